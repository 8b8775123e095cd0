namespace Scamperoo.Engine;

public enum BannerPosition { Top, Bottom }

/// <summary>How a shown rewarded advert ends (tests script these).</summary>
public enum RewardedOutcome
{
    /// <summary>Watched to the end: the reward is earned, then the advert closes.</summary>
    Earned,
    /// <summary>Closed early: no reward.</summary>
    Skipped,
    /// <summary>The advert cannot be shown.</summary>
    FailedToShow,
}

public enum MaxAdContentRating { G, PG, T, MA }

/// <summary>Consent and age settings handed to the advert service before it starts; plain values headless.</summary>
public sealed class AdvertSettings
{
    public bool personalisedAdsAllowed;
    public bool tagForChildDirectedTreatment;
    public MaxAdContentRating maxAdContentRating = MaxAdContentRating.G;
    /// <summary>Consent per mediation network, by the network's name.</summary>
    public readonly Dictionary<string, bool> networkConsent = new(StringComparer.Ordinal);
    public readonly List<string> testDeviceIds = new();
}

/// <summary>The banner advert.</summary>
public interface IBannerAdvert
{
    bool loaded { get; }
    bool isShowing { get; }
    BannerPosition position { get; }
    /// <summary>Places and shows a loaded banner; nothing while it shows already or has not loaded.</summary>
    void Show(BannerPosition position);
    void Hide();
    /// <summary>Size in screen pixels; 0 when no banner is loaded.</summary>
    float HeightInPixels { get; }
    float WidthInPixels { get; }
}

/// <summary>
/// Headless banner: nothing is loaded until a test (or the game's start-up through <see cref="Load"/>) loads one,
/// so layout code sees "no banner" by default.
/// </summary>
public sealed class LocalBannerAdvert : IBannerAdvert
{
    float m_Height, m_Width;
    public bool loaded { get; private set; }
    public bool isShowing { get; private set; }
    public BannerPosition position { get; private set; } = BannerPosition.Bottom;
    public int ShowCount { get; private set; }
    public event Action? onLoaded;
    public event Action<string>? onFailedToLoad;

    /// <summary>Height of the banner a <see cref="Load"/> brings (test hook); the width is the screen width.</summary>
    public float LoadHeightPixels { get; set; } = 150f;
    /// <summary>Whether a <see cref="Load"/> succeeds (test hook).</summary>
    public bool LoadSucceeds { get; set; } = true;

    public float HeightInPixels => loaded ? m_Height : 0f;
    public float WidthInPixels => loaded ? m_Width : 0f;

    /// <summary>Asks for a banner; it loads (or fails) in the next frame.</summary>
    public void Load()
    {
        ServiceClock.After(1, () =>
        {
            if (LoadSucceeds) LoadBanner(LoadHeightPixels);
            else onFailedToLoad?.Invoke("no fill");
        });
    }

    /// <summary>A banner of that size is there now (test hook); the width defaults to the screen width.</summary>
    public void LoadBanner(float heightPx, float? widthPx = null)
    {
        m_Height = MathF.Max(0f, heightPx);
        m_Width = MathF.Max(0f, widthPx ?? Screen.width);
        loaded = true;
        onLoaded?.Invoke();
    }

    /// <summary>No banner any more (test hook).</summary>
    public void Unload()
    {
        loaded = false;
        isShowing = false;
    }

    public void Show(BannerPosition where)
    {
        if (isShowing || !loaded) return;
        position = where;
        isShowing = true;
        ShowCount++;
    }

    public void Hide() => isShowing = false;
}

/// <summary>The interstitial advert.</summary>
public interface IInterstitialAdvert
{
    bool IsLoaded { get; }
    void Load();
    /// <summary>Shows a loaded advert; false (and nothing happens) when none has loaded.</summary>
    bool Show();
}

/// <summary>The rewarded advert.</summary>
public interface IRewardedAdvert
{
    bool IsReady();
    void Load();
    /// <summary>Shows a loaded advert; the callback hears whether the reward was earned, after the advert closed.</summary>
    bool Show(Action<bool>? onClosed);
}

/// <summary>
/// Base of the full-screen adverts. Loading completes a scripted number of frames later; showing takes the
/// application's focus in the next frame and gives it back when the advert closes, as a real full-screen advert does.
/// Every report arrives on the main thread in a later frame than the call that caused it.
/// </summary>
public abstract class LocalFullScreenAdvert
{
    public bool IsLoaded { get; protected set; }
    public bool isShowing { get; protected set; }
    public int ShownCount { get; protected set; }
    public int LoadRequests { get; private set; }

    /// <summary>Whether the next load succeeds, and after how many frames (test hooks).</summary>
    public bool LoadSucceeds { get; set; } = true;
    public int LoadFrames { get; set; } = 1;
    /// <summary>Frames an advert stays open before it closes (test hook).</summary>
    public int ShowFrames { get; set; } = 2;
    /// <summary>Showing takes the application's focus (on by default).</summary>
    public bool TakesFocus { get; set; } = true;

    public event Action? onLoaded;
    public event Action<string>? onFailedToLoad;
    public event Action? onOpened;
    public event Action? onClosed;

    public void Load()
    {
        LoadRequests++;
        bool ok = LoadSucceeds;
        ServiceClock.After(LoadFrames, () =>
        {
            if (ok) { IsLoaded = true; onLoaded?.Invoke(); }
            else onFailedToLoad?.Invoke("no fill");
        });
    }

    /// <summary>An advert is loaded now (test hook).</summary>
    public void SetLoaded(bool value = true) => IsLoaded = value;

    protected void Open()
    {
        isShowing = true;
        ShownCount++;
        if (TakesFocus) Runtime.SendFocus(false);
        onOpened?.Invoke();
    }

    protected void Close()
    {
        isShowing = false;
        if (TakesFocus) Runtime.SendFocus(true);
        onClosed?.Invoke();
    }
}

public sealed class LocalInterstitialAdvert : LocalFullScreenAdvert, IInterstitialAdvert
{
    /// <summary>Shows the loaded advert; nothing (false) when none has loaded. The advert is used up.</summary>
    public bool Show()
    {
        if (!IsLoaded || isShowing) return false;
        IsLoaded = false;
        ServiceClock.After(1, Open);
        ServiceClock.After(1 + Math.Max(1, ShowFrames), Close);
        return true;
    }
}

public sealed class LocalRewardedAdvert : LocalFullScreenAdvert, IRewardedAdvert
{
    readonly Queue<RewardedOutcome> m_Outcomes = new();

    public event Action? onEarned;
    public event Action<string>? onFailedToShow;

    /// <summary>True when an advert has loaded.</summary>
    public bool IsReady() => IsLoaded;

    /// <summary>Queues how the next shown advert ends; unscripted adverts are watched to the end.</summary>
    public void ScriptOutcome(RewardedOutcome outcome) => m_Outcomes.Enqueue(outcome);

    /// <summary>
    /// Shows the loaded advert. <paramref name="onClosed"/> hears whether the reward was earned, in the frame after
    /// the advert closed (or after it failed to show). Without a loaded advert it hears false in the next frame and
    /// the call returns false.
    /// </summary>
    public bool Show(Action<bool>? onClosed)
    {
        if (!IsLoaded || isShowing)
        {
            ServiceClock.After(1, () => onClosed?.Invoke(false));
            return false;
        }
        IsLoaded = false;
        var outcome = m_Outcomes.Count > 0 ? m_Outcomes.Dequeue() : RewardedOutcome.Earned;
        if (outcome == RewardedOutcome.FailedToShow)
        {
            ServiceClock.After(1, () => { onFailedToShow?.Invoke("advert failed to show"); onClosed?.Invoke(false); });
            return true;
        }
        int close = 1 + Math.Max(1, ShowFrames);
        ServiceClock.After(1, Open);
        if (outcome == RewardedOutcome.Earned) ServiceClock.After(close - 1 > 1 ? close - 1 : close, () => onEarned?.Invoke());
        ServiceClock.After(close, Close);
        ServiceClock.After(close + 1, () => onClosed?.Invoke(outcome == RewardedOutcome.Earned));
        return true;
    }
}

/// <summary>
/// The advert service: banner, interstitial and rewarded adverts and the consent and age settings. Every advert
/// starts unloaded after an engine reset (no banner, nothing to show) and test hooks load them.
/// </summary>
public static class Adverts
{
    public static LocalBannerAdvert Banner { get; private set; } = new();
    public static LocalInterstitialAdvert Interstitial { get; private set; } = new();
    public static LocalRewardedAdvert Rewarded { get; private set; } = new();
    public static AdvertSettings Settings { get; private set; } = new();
    public static bool Initialized { get; private set; }

    static Adverts() => HeadlessHost.EngineReset += Reset;

    public static void Reset()
    {
        Banner = new LocalBannerAdvert();
        Interstitial = new LocalInterstitialAdvert();
        Rewarded = new LocalRewardedAdvert();
        Settings = new AdvertSettings();
        Initialized = false;
    }

    /// <summary>Starts the service; the completion comes in the next frame.</summary>
    public static void Initialize(Action? onComplete)
    {
        ServiceClock.After(1, () => { Initialized = true; onComplete?.Invoke(); });
    }
}
