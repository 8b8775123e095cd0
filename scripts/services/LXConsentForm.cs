using System.Collections;
using System.Text.Json;
using System.Text.Json.Nodes;

/// <summary>
/// The advert-consent screen and the decision behind it. From the moment the screen exists it asks the advertising
/// network's location service, once a second until an answer comes, whether the device is in the European
/// Economic Area or cannot be placed; from that answer and the player's age it decides whether personalised
/// adverts are allowed, whether the player must be asked, and when the advert manager may start. Without an
/// answer the game runs without adverts.
/// </summary>
public class LXConsentForm : IMenu
{
    public const string LocationPath = "/getconfig/pubvendors";
    public const string EeaField = "is_request_in_eea_or_unknown";
    const string Prefix = "MF_DEBUG: GDPR | ";

    /// <summary>Answer of the location service.</summary>
    public static bool isInEEAOrUnknown;
    /// <summary>The location service has answered.</summary>
    public static bool downloadedEEALocation;
    /// <summary>A lookup is on its way; no second one starts meanwhile.</summary>
    public static bool downloadingJSON;
    /// <summary>The consent screen is on screen.</summary>
    public static bool showing;
    /// <summary>Where the location service lives; the "Keys" document's "Consent/Host" unless set.</summary>
    public static string? LocationHost;
    /// <summary>Seconds before a lookup is given up.</summary>
    public static int LookupTimeoutSeconds = 10;
    /// <summary>Lookups started in this process (diagnostics).</summary>
    public static int LookupsStarted;

    public Button? YesButton, NoButton;
    public SceneObject? coinsGemsPanel;
    public SceneObject? ratePanel;
    public bool fromRate;
    public bool fromAge;
    public SceneObject? Screen1, Screen2;

    static LXConsentForm() => HeadlessHost.EngineReset += () =>
    {
        isInEEAOrUnknown = false;
        downloadedEEALocation = false;
        downloadingJSON = false;
        showing = false;
        LocationHost = null;
        LookupTimeoutSeconds = 10;
        LookupsStarted = 0;
    };

    static bool Flag(string key) => KeyValueStore.GetInt(key, 0) > 0;
    static void SetFlag(string key, bool value) => KeyValueStore.SetInt(key, value ? 1 : 0);

    public static bool hasPickedConsent { get => Flag("hasPickedConsent"); set => SetFlag("hasPickedConsent", value); }
    public static bool hasPickedConsentManually { get => Flag("hasPickedConsentManually"); set => SetFlag("hasPickedConsentManually", value); }
    public static bool personalisedAdsAllowed { get => Flag("personalisedAdsAllowed"); set => SetFlag("personalisedAdsAllowed", value); }
    public static bool isGermany { get => Flag("isGermany"); set => SetFlag("isGermany", value); }

    protected override void Awake() => StartSequence(PollLocation());

    protected override void Start()
    {
        Wire(YesButton, YesOnClick);
        Wire(NoButton, NoOnClick);
    }

    IEnumerator PollLocation()
    {
        var second = new WaitForSeconds(1f);
        while (!downloadedEEALocation)
        {
            if (!downloadingJSON && Network.internetReachability != NetworkReachability.NotReachable)
                StartSequence(LookUpLocation());
            yield return second;
        }
    }

    static string Host
    {
        get
        {
            string host = (LocationHost ?? PluginInterface.GetKey("Consent/Host") ?? "").TrimEnd('/');
            OutsideText.Given(host);
            return host;
        }
    }

    IEnumerator LookUpLocation()
    {
        downloadingJSON = true;
        LookupsStarted++;
        string host = Host;
        if (host.Length == 0)
        {
            Log.Info(Prefix + "no consent-location host configured; adverts stay off");
            yield break; // stays "downloading": without a host no lookup can ever answer
        }
        using var request = HttpRequest.Get(host + LocationPath);
        request.timeout = LookupTimeoutSeconds;
        yield return request.SendWebRequest();
        downloadingJSON = false;
        bool? answer = ReadAnswer(request);
        if (answer is null || downloadedEEALocation) yield break;
        downloadedEEALocation = true;
        isInEEAOrUnknown = answer.Value;
        isGermany = PluginInterface.HouseAdInstance.m_CountryCode == "DE";
        Log.Info(Prefix + "location answered, in the area or unknown = " + answer.Value);
        ShouldShow(true);
    }

    // The reply is outside input: anything but a JSON object with a true or false member leaves the status unknown.
    static bool? ReadAnswer(HttpRequest request)
    {
        if (request.result != HttpResult.Success)
        {
            // A status the service answered is told by its number; anything else (no connection, a reply over the
            // size limit, a redirect loop) in the request's own words.
            Log.Warning(Prefix + (request.result == HttpResult.ProtocolError && request.responseCode >= 400
                ? "location lookup answered HTTP " + request.responseCode
                : "location lookup failed: " + request.error));
            return null;
        }
        try
        {
            if (JsonNode.Parse(request.text ?? "") is JsonObject obj && obj[EeaField] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False)
                return v.GetValue<bool>();
            Log.Warning(Prefix + "location reply has no true or false \"" + EeaField + "\"");
        }
        catch (JsonException)
        {
            Log.Warning(Prefix + "location reply is not JSON");
        }
        catch (ArgumentException)
        {
            // The parsed object refuses a name given twice when it is read: two answers at once are none.
            Log.Warning(Prefix + "location reply gives one member name more than once");
        }
        return null;
    }

    /// <summary>
    /// The decision. With <paramref name="justAds"/> false it answers whether the consent screen must show; with it
    /// true it never asks for the screen. Either way it starts adverts when they are allowed.
    /// </summary>
    public bool ShouldShow(bool justAds)
    {
        if (PluginInterface.MossfernAdManager.AdsCreated) return false;
        if (!downloadedEEALocation) return false;
        int age = csBrollyhop.PlayersAge;
        bool picked = csBrollyhop.hasPickedAge;
        if (isInEEAOrUnknown)
        {
            if (!picked)
            {
                Log.Info(Prefix + "in the area, no age yet");
                return false;
            }
            if (age >= 13 && !hasPickedConsentManually)
            {
                Log.Info(Prefix + "in the area, 13 or over, not asked yet");
                return !justAds;
            }
            if (age >= 13)
            {
                Log.Info(Prefix + "in the area, 13 or over, answered; starting adverts");
                StartAdverts();
                return false;
            }
            Log.Info(Prefix + "in the area, under 13; non-personalised adverts");
            SetPersonalisedAdsStatus(false);
            StartAdverts();
            return false;
        }
        if (picked)
        {
            Log.Info(Prefix + "outside the area, age " + age);
            SetPersonalisedAdsStatus(age >= 13);
            StartAdverts();
            return false;
        }
        if (KeyValueStore.HasKey("personalisedAdsAllowed"))
        {
            Log.Info(Prefix + "outside the area, no age, status stored");
            SetPersonalisedAdsStatus(personalisedAdsAllowed);
            StartAdverts();
            return false;
        }
        Log.Info(Prefix + "outside the area, no age, no status; adverts stay off");
        SetPersonalisedAdsStatus(false);
        return false;
    }

    // The manager itself ignores a second start in the process.
    // The decision runs on every hub visit until the adverts exist, which takes seconds after their start.
    static void StartAdverts()
    {
        if (!PluginInterface.MossfernAdManager.Started) PluginInterface.AdsInstance.Create();
    }

    public static void SetPersonalisedAdsStatus(bool areAllowed)
    {
        if (hasPickedConsent && personalisedAdsAllowed == areAllowed) return;
        hasPickedConsent = true;
        personalisedAdsAllowed = areAllowed;
        Log.Info("MF_ADVERT GDPR SET = " + areAllowed);
        Analytics.LogEvent("GDPR", "Consent", areAllowed ? "True" : "False");
    }

    public void YesOnClick() => Answer(true);
    public void NoOnClick() => Answer(false);

    // The answer starts nothing itself: the next decision (the hub asks on every show) does.
    void Answer(bool yes)
    {
        hasPickedConsentManually = true;
        SetPersonalisedAdsStatus(yes);
        Hide();
        NMenuManager.RestoreTopScreen();
        Analytics.LogEvent("GDPR", "Accepted", yes ? "Yes" : "No");
    }

    public override void Show()
    {
        showing = true;
        showBanner = false;
        showTopBar = false;
        base.Show();
        if (ratePanel != null && ratePanel.activeSelf)
        {
            ratePanel.SetActive(false);
            fromRate = true;
        }
        StartSequence(HideCoinsGemsSoon());
    }

    IEnumerator HideCoinsGemsSoon()
    {
        yield return new WaitForSeconds(0.1f);
        if (coinsGemsPanel != null) coinsGemsPanel.SetActive(false);
    }

    public override void Hide()
    {
        showing = false;
        if (fromRate)
        {
            if (ratePanel != null) ratePanel.SetActive(true);
            fromRate = false;
        }
        if (fromAge)
        {
            var m = NMenuManager.Manager;
            if (m != null)
            {
                m.DisplayMainMenu();
                if (m.m_MenuMain2 != null) m.m_MenuMain2.TapToPlayOnClick();
            }
            SaveData.CurrentCharacter = 0;
        }
        base.Hide();
    }

    /// <summary>The screen can only be left through an answer.</summary>
    public override void OnBackButtonPressed() { }

    public void ShowConsentForm()
    {
        if (hasPickedConsentManually || !isInEEAOrUnknown || !ShouldShow(false)) return;
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayConsentForm(false, false);
    }
}
