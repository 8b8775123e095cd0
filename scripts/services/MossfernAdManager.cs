using System.Collections;

public static partial class PluginInterface
{
    /// <summary>
    /// Wraps the advertising service. Once the consent decision allows adverts it passes the player's consent on,
    /// starts the service, sets the content rating and the child-directed flag from the player's age, and then
    /// makes the rewarded advert, the banner and the interstitial one after another. The service is started once
    /// per process: a second start would bring a second banner and a second round of loads.
    /// </summary>
    public partial class MossfernAdManager : Behaviour
    {
        /// <summary>Staggered creation has finished; never cleared.</summary>
        public static bool AdsCreated;
        static bool s_Started;

        public const string ageRating = "G";

        /// <summary>Real seconds an advert waits after a failed load before it asks again.</summary>
        public const float FailedLoadWaitSeconds = 7f;

        public string AppID = "";
        public string BannerKey = "";
        public string StaticInterstitialKey = "";
        public string VideoInterstitialKey = "";
        public string RewardedKey = "";

        public MFBanner Banner { get; }
        public MFInterstitial Interstitial { get; }
        public MFRewarded Rewarded { get; }

        static MossfernAdManager() => HeadlessHost.EngineReset += () => { AdsCreated = false; s_Started = false; };

        /// <summary>Whether <see cref="Create"/> has started the service in this process.</summary>
        public static bool Started => s_Started;

        public MossfernAdManager()
        {
            Banner = new MFBanner(this);
            Interstitial = new MFInterstitial(this);
            Rewarded = new MFRewarded(this);
        }

        protected override void Awake()
        {
            // Advert units are settings of the build.
            AppID = GetKey("Adverts/AppID") ?? "";
            BannerKey = GetKey("Adverts/BannerKey") ?? "";
            StaticInterstitialKey = GetKey("Adverts/StaticInterstitialKey") ?? "";
            VideoInterstitialKey = GetKey("Adverts/VideoInterstitialKey") ?? "";
            RewardedKey = GetKey("Adverts/RewardedKey") ?? "";
        }

        /// <summary>The highest content rating the player's age allows.</summary>
        public static MaxAdContentRating SelectedAgeContentRating => RatingForAge(csBrollyhop.PlayersAge);

        public static MaxAdContentRating RatingForAge(int age) =>
            age >= 18 ? MaxAdContentRating.MA : age >= 12 ? MaxAdContentRating.T : age >= 7 ? MaxAdContentRating.PG : MaxAdContentRating.G;

        /// <summary>Adverts for players under 13 (or of unknown age) are child-directed.</summary>
        public static bool ChildDirectedForAge(int age) => age < 13;

        /// <summary>A request as the service wants it: "npa" from the consent state and the test devices.</summary>
        public static AdRequest BuildRequest()
        {
            var extras = new[] { new KeyValuePair<string, string>("npa", LXConsentForm.personalisedAdsAllowed ? "0" : "1") };
            var devices = new List<string>();
            var list = GetArray("Adverts/TestDevices");
            if (list is not null)
                foreach (var d in list)
                    if (d is System.Text.Json.Nodes.JsonValue v && v.TryGetValue<string>(out var id) && id.Length > 0) devices.Add(id);
            return new AdRequest(extras, devices);
        }

        /// <summary>Starts the advertising service; only the first call in a process does anything.</summary>
        public void Create()
        {
            if (s_Started)
            {
                Log.Warning("MF_ADVERT: the advert service was started already; this start is ignored");
                return;
            }
            s_Started = true;
            Log.Info("MF_ADVERT: starting the advert service");
            bool consent = LXConsentForm.personalisedAdsAllowed;
            foreach (var network in Adverts.MediationNetworks) Adverts.SetConsent(network, consent);
            Adverts.Initialize(() => MainThread.Run(OnInitialised));
        }

        void OnInitialised()
        {
            if (this == null) return;
            int age = csBrollyhop.PlayersAge;
            var rating = RatingForAge(age);
            bool child = ChildDirectedForAge(age);
            Adverts.SetRequestConfiguration(new RequestConfiguration(rating, child));
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "MF_ADVERT -MaxContentAgeRating = {0} -TagForChildDirectedTreatment = {1}", rating, child));
            StartSequence(StaggeredCreation());
        }

        // Spread over ten seconds so the three first loads do not land on one frame. Real time: the game may be paused.
        IEnumerator StaggeredCreation()
        {
            Rewarded.Create(RewardedKey);
            yield return new WaitForSecondsRealtime(5f);
            Banner.Create(BannerKey);
            yield return new WaitForSecondsRealtime(5f);
            Interstitial.Create(VideoInterstitialKey);
            yield return new WaitForSecondsRealtime(0.5f);
            AdsCreated = true;
        }

        // Offline, a reload waits in steps of 10 s, then its own delay.
        internal static IEnumerator ReloadAfter(float waitTime, Func<bool> exists, Action load)
        {
            var offline = new WaitForSecondsRealtime(10f);
            while (Network.internetReachability == NetworkReachability.NotReachable) yield return offline;
            if (!exists()) yield break;
            yield return new WaitForSecondsRealtime(waitTime);
            load();
        }
    }
}
