using System.Collections;

public static partial class PluginInterface
{
    public partial class MossfernAdManager
    {
        /// <summary>
        /// The rewarded video. A show waits for its advert to close, then gives the service ten frame ends to report
        /// the reward, and runs its completion action or its failure action, never both. After every show a new
        /// advert is made and loaded. Each show hears only its own advert's reports, so a reward reported late, once
        /// another video was shown, is the answer of the show it was earned in.
        /// </summary>
        public class MFRewarded
        {
            /// <summary>Frame ends after the close in which a reward report still counts.</summary>
            public const int RewardGraceFrames = 10;

            /// <summary>One show: its advert, its two actions and what its advert reported.</summary>
            sealed class Showing
            {
                public readonly RewardedAd Ad;
                public readonly Action? Complete, Fail;
                public readonly Action<AdReward> OnEarned;
                public readonly Action OnClosed;
                public readonly Action<string> OnFailedToShow;
                public bool Earned, Closed, Answered;

                public Showing(MFRewarded owner, RewardedAd ad, Action? complete, Action? fail)
                {
                    Ad = ad;
                    Complete = complete;
                    Fail = fail;
                    OnEarned = reward => MainThread.Run(() =>
                    {
                        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "MF_ADVERT REWARDED: earned {0} {1}", reward.Amount, reward.Type));
                        Earned = true;
                    });
                    OnClosed = () => MainThread.Run(() => Closed = true);
                    OnFailedToShow = error => MainThread.Run(() => owner.OnFailedToShow(this, error));
                    ad.OnUserEarnedReward += OnEarned;
                    ad.OnAdClosed += OnClosed;
                    ad.OnAdFailedToShow += OnFailedToShow;
                }
            }

            readonly MossfernAdManager m_Manager;
            public RewardedAd? rewardedAd;
            public Sequence? m_ILoadRewardedAdvert;
            public event Action? RewardedAdOpening;
            public event Action? RewardedAdClosing;

            readonly Action m_OnLoaded, m_OnOpening;
            readonly Action<string> m_OnFailedToLoad;

            public MFRewarded(MossfernAdManager manager)
            {
                m_Manager = manager;
                m_OnLoaded = () => MainThread.Run(() => Log.Info("MF_ADVERT REWARDED: loaded"));
                m_OnFailedToLoad = message => MainThread.Run(() =>
                {
                    Log.Info("MF_ADVERT REWARDED: failed to load: " + message);
                    // As the banner and the interstitial do: asking again at once would ask every frame while the
                    // service has nothing to give.
                    Load(FailedLoadWaitSeconds);
                });
                m_OnOpening = () => MainThread.Run(() => { Log.Info("MF_ADVERT REWARDED: opening"); RewardedAdOpening?.Invoke(); });
            }

            // The load sequence and the reward wait belong to the screen stack's object, which lives for the scene.
            Behaviour? Host => NMenuManager.Manager != null ? NMenuManager.Manager : m_Manager;

            public void Create(string key)
            {
                if (rewardedAd is not null)
                {
                    // A show of the old advert keeps hearing its own reports until it is answered.
                    rewardedAd.OnAdLoaded -= m_OnLoaded;
                    rewardedAd.OnAdFailedToLoad -= m_OnFailedToLoad;
                    rewardedAd.OnAdOpening -= m_OnOpening;
                    rewardedAd = null;
                }
                if (string.IsNullOrEmpty(key))
                {
                    Log.Warning("MF_ADVERT REWARDED: no advert unit configured; no rewarded video");
                    return;
                }
                var ad = Adverts.CreateRewarded(key);
                ad.OnAdLoaded += m_OnLoaded;
                ad.OnAdFailedToLoad += m_OnFailedToLoad;
                ad.OnAdOpening += m_OnOpening;
                rewardedAd = ad;
                var request = BuildRequest();
                ad.LoadAd(request);
                Log.Info("MF_ADVERT REWARDED -Consent = " + LXConsentForm.personalisedAdsAllowed + " -NPA = " + request.Extra("npa"));
            }

            public bool IsReady() => rewardedAd is not null && rewardedAd.IsLoaded();

            /// <summary>Shows a loaded video for the purpose; with none loaded the failure action runs at once.</summary>
            public void Show(RewardType rewardType, Action? onComplete, Action? onFail)
            {
                VideoRewardHelper.lastVideoRewardType = rewardType;
                if (!IsReady())
                {
                    Run(onFail);
                    return;
                }
                var showing = new Showing(this, rewardedAd!, onComplete, onFail);
                showing.Ad.Show();
                if (m_Manager != null) m_Manager.StartSequence(WatchForFinish(showing));
            }

            IEnumerator WatchForFinish(Showing showing)
            {
                while (!showing.Closed)
                {
                    // A video that could not be shown never closes; it has had its answer.
                    if (showing.Answered) yield break;
                    yield return Wait.EndOfFrame;
                }
                var host = Host;
                if (host != null) host.StartSequence(RewardWait(showing));
                Load();
                RewardedAdClosing?.Invoke();
            }

            IEnumerator RewardWait(Showing showing)
            {
                for (int i = 0; i < RewardGraceFrames; i++)
                {
                    yield return Wait.EndOfFrame;
                    if (showing.Earned)
                    {
                        Answer(showing, watched: true);
                        yield break;
                    }
                }
                Answer(showing, watched: false);
            }

            // Each show hands out one outcome, and its advert's reports are not listened to after it.
            static void Answer(Showing showing, bool watched)
            {
                if (showing.Answered) return;
                showing.Answered = true;
                showing.Ad.OnUserEarnedReward -= showing.OnEarned;
                showing.Ad.OnAdClosed -= showing.OnClosed;
                showing.Ad.OnAdFailedToShow -= showing.OnFailedToShow;
                Run(watched ? showing.Complete : showing.Fail);
            }

            /// <summary>(Re)starts the load sequence: a new advert as soon as the network is there.</summary>
            public void Load() => Load(0f);

            /// <summary>(Re)starts the load sequence, which first waits the given real seconds.</summary>
            public void Load(float delaySeconds)
            {
                var host = Host;
                Stop(host, ref m_ILoadRewardedAdvert);
                if (host != null) m_ILoadRewardedAdvert = host.StartSequence(LoadWhenOnline(delaySeconds));
            }

            IEnumerator LoadWhenOnline(float delaySeconds)
            {
                if (delaySeconds > 0f) yield return new WaitForSecondsRealtime(delaySeconds);
                var wait = new WaitForSeconds(1f);
                while (Network.internetReachability == NetworkReachability.NotReachable) yield return wait;
                if (m_Manager != null) Create(m_Manager.RewardedKey);
            }

            void OnFailedToShow(Showing showing, string error)
            {
                Log.Info("MF_ADVERT REWARDED: failed to show: " + error);
                Analytics.LogEvent("RewardedVideo", "Failed", error ?? "");
                Answer(showing, watched: false);
                Load();
            }

            static void Run(Action? action)
            {
                if (action is null) return;
                try { action(); } catch (Exception ex) { Log.Exception(ex); }
            }

            static void Stop(Behaviour? host, ref Sequence? sequence)
            {
                if (sequence is { IsRunning: true } && host != null) host.StopSequence(sequence);
                sequence = null;
            }
        }
    }
}
