namespace Scamperoo.Engine;

public enum BannerPosition { Top, Bottom }

public enum MaxAdContentRating { G, PG, T, MA }

/// <summary>Which thread the advert service's reports arrive on (tests choose; a real service may use either).</summary>
public enum AdReportThread { Main, Worker }

/// <summary>How a shown rewarded advert ends (tests script these).</summary>
public enum RewardedOutcome
{
    /// <summary>Watched to the end: the reward is reported.</summary>
    Earned,
    /// <summary>Closed early: no reward.</summary>
    Skipped,
    /// <summary>The advert cannot be shown.</summary>
    FailedToShow,
}

/// <summary>
/// One scripted show of a rewarded advert. <see cref="RewardFrames"/> places the reward report against the close
/// report: negative is that many frames before it, positive that many after, 0 in the same frame just before it.
/// </summary>
public readonly record struct RewardedShow(RewardedOutcome Outcome, int RewardFrames = -1);

/// <summary>An advert request: extras the service passes on, and devices that get test adverts.</summary>
public sealed class AdRequest
{
    readonly Dictionary<string, string> m_Extras;
    public IReadOnlyDictionary<string, string> Extras => m_Extras;
    public IReadOnlyList<string> TestDevices { get; }

    public AdRequest(IEnumerable<KeyValuePair<string, string>>? extras = null, IEnumerable<string>? testDevices = null)
    {
        m_Extras = new Dictionary<string, string>(StringComparer.Ordinal);
        if (extras is not null) foreach (var kv in extras) m_Extras[kv.Key] = kv.Value;
        TestDevices = testDevices?.ToArray() ?? Array.Empty<string>();
    }

    public string? Extra(string key) => m_Extras.TryGetValue(key, out var v) ? v : null;
}

/// <summary>Rules that apply to every advert the service serves.</summary>
public sealed record RequestConfiguration(MaxAdContentRating MaxAdContentRating, bool TagForChildDirectedTreatment);

/// <summary>A reward as the service reports it.</summary>
public readonly record struct AdReward(double Amount, string Type);

/// <summary>Scripted behaviour of one kind of advert; each new engine starts from these defaults.</summary>
public sealed class AdScript
{
    /// <summary>Whether a load succeeds when <see cref="NextLoads"/> holds nothing.</summary>
    public bool LoadSucceeds { get; set; } = true;
    /// <summary>Outcomes of the next loads, in order; they win over <see cref="LoadSucceeds"/>.</summary>
    public Queue<bool> NextLoads { get; } = new();
    /// <summary>Frames between a load and its report.</summary>
    public int LoadFrames { get; set; } = 1;
    /// <summary>Frames a full-screen advert stays open.</summary>
    public int ShowFrames { get; set; } = 3;
    /// <summary>A full-screen advert takes the application's focus while it is open, as on a device.</summary>
    public bool TakesFocus { get; set; } = true;

    internal bool NextLoad() => NextLoads.Count > 0 ? NextLoads.Dequeue() : LoadSucceeds;
}

/// <summary>Base of the three advert objects: load bookkeeping and report delivery.</summary>
public abstract class LocalAdvert
{
    public string UnitId { get; }
    public AdRequest? LastRequest { get; private set; }
    public int LoadRequests { get; private set; }
    public bool IsDestroyed { get; private set; }
    protected bool m_Loaded;

    protected LocalAdvert(string unitId) => UnitId = unitId ?? "";

    protected abstract AdScript Script { get; }
    protected abstract void RaiseLoaded();
    protected abstract void RaiseFailedToLoad(string message);

    /// <summary>Asks for an advert with the request; the outcome is reported <see cref="AdScript.LoadFrames"/> frames later.</summary>
    public void LoadAd(AdRequest request)
    {
        if (IsDestroyed) return;
        LastRequest = request;
        LoadRequests++;
        bool ok = Script.NextLoad();
        Later(Script.LoadFrames, () =>
        {
            m_Loaded = ok;
            if (ok) RaiseLoaded();
            else RaiseFailedToLoad("No fill.");
        });
    }

    public void Destroy() => IsDestroyed = true;

    /// <summary>
    /// Runs a report in a later frame, on the thread the test chose, unless the advert was destroyed. A focus
    /// change that goes with it is the operating system's and reaches the game on the main thread first.
    /// </summary>
    protected void Later(int frames, Action report, bool? focus = null)
    {
        var script = Script;
        ServiceClock.After(frames, () =>
        {
            if (focus.HasValue && script.TakesFocus) Runtime.SendFocus(focus.Value);
            if (!IsDestroyed) Adverts.Deliver(report);
        });
    }
}

/// <summary>The banner view: an advert strip placed at the top or bottom of the screen.</summary>
public sealed class BannerView : LocalAdvert
{
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;

    public BannerPosition Position { get; private set; }
    public bool IsVisible { get; private set; }
    public int ShowCount { get; private set; }

    public BannerView(string unitId, BannerPosition position) : base(unitId)
    {
        Position = position;
        IsVisible = true;
    }

    protected override AdScript Script => Adverts.BannerScript;
    protected override void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);

    public bool IsLoaded => m_Loaded && !IsDestroyed;

    /// <summary>Size in screen pixels: the adaptive height the test set and the full screen width.</summary>
    public float HeightInPixels => IsDestroyed ? 0f : Adverts.BannerHeightPixels;
    public float WidthInPixels => IsDestroyed ? 0f : Adverts.BannerWidthPixels ?? Screen.width;

    public void SetPosition(BannerPosition position) => Position = position;

    public void Show()
    {
        if (IsDestroyed) return;
        if (!IsVisible) ShowCount++;
        IsVisible = true;
    }

    public void Hide() => IsVisible = false;

    /// <summary>The player taps the banner (test hook): it opens and leaves the game.</summary>
    public void SimulateTap()
    {
        Later(1, () => OnAdOpening?.Invoke());
        Later(1, () => OnAdLeavingApplication?.Invoke());
    }

    /// <summary>The player comes back from the banner's page (test hook); the service refreshes the strip after.</summary>
    public void SimulateReturn()
    {
        Later(1, () => { m_Loaded = false; OnAdClosed?.Invoke(); });
        Later(1 + Math.Max(1, Script.LoadFrames), () => { m_Loaded = true; OnAdLoaded?.Invoke(); });
    }
}

/// <summary>A full-screen advert between screens.</summary>
public sealed class InterstitialAd : LocalAdvert
{
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public int ShownCount { get; private set; }
    public bool IsOpen { get; private set; }

    public InterstitialAd(string unitId) : base(unitId) { }

    protected override AdScript Script => Adverts.InterstitialScript;
    protected override void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);

    public bool IsLoaded() => m_Loaded && !IsDestroyed;

    /// <summary>Shows a loaded advert (it is used up); it opens next frame and closes <see cref="AdScript.ShowFrames"/> later.</summary>
    public void Show()
    {
        if (!IsLoaded() || IsOpen) return;
        m_Loaded = false;
        IsOpen = true;
        ShownCount++;
        Adverts.InterstitialsShown++;
        Later(1, () => OnAdOpening?.Invoke(), focus: false);
        Later(1 + Math.Max(1, Script.ShowFrames), () => { IsOpen = false; OnAdClosed?.Invoke(); }, focus: true);
    }

    /// <summary>The open advert fails while on screen (test hook): a failure report, then the close.</summary>
    public void SimulateFailureWhileOpen()
    {
        Later(1, () => OnAdFailedToLoad?.Invoke("Advert failed while open."));
    }
}

/// <summary>A rewarded video advert. A new object is made for every load.</summary>
public sealed class RewardedAd : LocalAdvert
{
    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public int ShownCount { get; private set; }

    public RewardedAd(string unitId) : base(unitId) { }

    protected override AdScript Script => Adverts.RewardedScript;
    protected override void RaiseLoaded() => OnAdLoaded?.Invoke();
    protected override void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);

    public bool IsLoaded() => m_Loaded && !IsDestroyed;

    /// <summary>Shows the loaded advert (used up) with the next scripted outcome; unscripted shows are watched to the end.</summary>
    public void Show()
    {
        if (!IsLoaded()) return;
        m_Loaded = false;
        var show = Adverts.RewardedShows.Count > 0 ? Adverts.RewardedShows.Dequeue() : new RewardedShow(RewardedOutcome.Earned);
        if (show.Outcome == RewardedOutcome.FailedToShow)
        {
            Later(1, () => OnAdFailedToShow?.Invoke("The advert could not be shown."));
            return;
        }
        ShownCount++;
        Adverts.RewardedShown++;
        var script = Script;
        // The reward may come up to a few frames before the close; the advert is open for at least that long.
        int open = 1, close = open + Math.Max(Math.Max(1, script.ShowFrames), -show.RewardFrames + 1);
        Later(open, () => OnAdOpening?.Invoke(), focus: false);
        if (show.Outcome == RewardedOutcome.Earned)
        {
            var reward = new AdReward(1, "Reward");
            if (show.RewardFrames > 0)
            {
                Later(close, () => OnAdClosed?.Invoke(), focus: true);
                Later(close + show.RewardFrames, () => OnUserEarnedReward?.Invoke(reward));
            }
            else
            {
                Later(close + show.RewardFrames, () => OnUserEarnedReward?.Invoke(reward));
                Later(close, () => OnAdClosed?.Invoke(), focus: true);
            }
        }
        else Later(close, () => OnAdClosed?.Invoke(), focus: true);
    }
}

/// <summary>
/// The mobile-advertising service. Headless: it initialises a frame after it is asked, serves banner,
/// interstitial and rewarded adverts whose loads and shows follow the scripts below, raises focus lost and gained
/// around full-screen adverts, and counts what it showed. Reports come on the main thread unless
/// <see cref="ReportThread"/> says otherwise. Everything starts afresh with a new engine.
/// </summary>
public static class Adverts
{
    /// <summary>The mediation networks the service drives; each is told the player's consent.</summary>
    public static readonly IReadOnlyList<string> MediationNetworks = new[] { "Ravelin", "Brightcell", "Otterline" };

    static readonly Dictionary<string, bool> s_Consent = new(StringComparer.Ordinal);

    public static AdScript BannerScript { get; private set; } = new();
    public static AdScript InterstitialScript { get; private set; } = new();
    public static AdScript RewardedScript { get; private set; } = new();
    /// <summary>How the next rewarded shows end, in order.</summary>
    public static Queue<RewardedShow> RewardedShows { get; } = new();
    public static float BannerHeightPixels { get; set; } = 150f;
    /// <summary>Null is the full screen width.</summary>
    public static float? BannerWidthPixels { get; set; }
    public static AdReportThread ReportThread { get; set; } = AdReportThread.Main;
    /// <summary>Frames between the start of the service and its completion report.</summary>
    public static int InitializeFrames { get; set; } = 1;

    public static bool Initialized { get; private set; }
    public static int InitializeCalls { get; private set; }
    public static RequestConfiguration? Configuration { get; private set; }
    public static IReadOnlyDictionary<string, bool> Consent => s_Consent;
    /// <summary>Reports raised on a worker thread, for tests.</summary>
    public static int WorkerReports { get; private set; }

    public static readonly List<BannerView> Banners = new();
    public static readonly List<InterstitialAd> Interstitials = new();
    public static readonly List<RewardedAd> RewardedAds = new();
    public static int InterstitialsShown { get; internal set; }
    public static int RewardedShown { get; internal set; }

    static Adverts() => HeadlessHost.EngineReset += Reset;

    public static void Reset()
    {
        BannerScript = new AdScript();
        InterstitialScript = new AdScript();
        RewardedScript = new AdScript();
        RewardedShows.Clear();
        BannerHeightPixels = 150f;
        BannerWidthPixels = null;
        ReportThread = AdReportThread.Main;
        InitializeFrames = 1;
        Initialized = false;
        InitializeCalls = 0;
        Configuration = null;
        s_Consent.Clear();
        WorkerReports = 0;
        Banners.Clear(); Interstitials.Clear(); RewardedAds.Clear();
        InterstitialsShown = 0; RewardedShown = 0;
    }

    /// <summary>Passes the player's consent to one mediation network.</summary>
    public static void SetConsent(string network, bool personalised) => s_Consent[network ?? ""] = personalised;

    /// <summary>Starts the service; the completion is reported <see cref="InitializeFrames"/> frames later.</summary>
    public static void Initialize(Action? onComplete)
    {
        InitializeCalls++;
        ServiceClock.After(InitializeFrames, () => Deliver(() => { Initialized = true; onComplete?.Invoke(); }));
    }

    public static void SetRequestConfiguration(RequestConfiguration configuration) => Configuration = configuration;

    public static BannerView CreateBanner(string unitId, BannerPosition position)
    {
        var b = new BannerView(unitId, position);
        Banners.Add(b);
        return b;
    }

    public static InterstitialAd CreateInterstitial(string unitId)
    {
        var i = new InterstitialAd(unitId);
        Interstitials.Add(i);
        return i;
    }

    public static RewardedAd CreateRewarded(string unitId)
    {
        var r = new RewardedAd(unitId);
        RewardedAds.Add(r);
        return r;
    }

    /// <summary>Total banner shows over every banner view.</summary>
    public static int BannerShows => Banners.Sum(b => b.ShowCount);

    // A worker report runs on another thread and is waited for, so the game sees it arrive off the main thread
    // while the order of reports stays fixed.
    internal static void Deliver(Action report)
    {
        if (ReportThread == AdReportThread.Main)
        {
            report();
            return;
        }
        WorkerReports++;
        // A thread of its own: a waited-for pool task may run inline on the waiting thread.
        Exception? failure = null;
        var worker = new Thread(() => { try { report(); } catch (Exception ex) { failure = ex; } }) { IsBackground = true, Name = "advert-report" };
        worker.Start();
        worker.Join();
        if (failure is not null) throw failure;
    }
}
