using System.Globalization;

namespace Scamperoo.Engine;

/// <summary>
/// Frame clock. Scaled time stops at time scale 0; unscaled time always advances. Set by the host, read by the game.
/// </summary>
public static class Time
{
    internal static double s_Time, s_UnscaledTime, s_FixedTime;
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since start-up.</summary>
    public static float time => (float)s_Time;
    /// <summary>Scaled seconds since start-up, full precision.</summary>
    public static double timeAsDouble => s_Time;
    public static float unscaledTime => (float)s_UnscaledTime;
    public static double unscaledTimeAsDouble => s_UnscaledTime;
    /// <summary>Unscaled seconds since start-up.</summary>
    public static float realtimeSinceStartup => (float)s_UnscaledTime;
    public static float timeSinceLevelLoad => (float)(s_Time - s_LevelLoadTime);
    internal static double s_LevelLoadTime;
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>
    /// The most scaled time one frame may hand to fixed steps (a third of a second: 16 steps of 0.02 s). A longer
    /// hitch runs that many steps and lets the rest go, so one slow frame cannot pile up a hundred physics steps.
    /// </summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    public static float fixedTime => (float)s_FixedTime;
    public static bool inFixedTimeStep { get; internal set; }

    static float s_TimeScale = 1f;
    public static float timeScale
    {
        get => s_TimeScale;
        set => s_TimeScale = float.IsFinite(value) && value >= 0f ? value : s_TimeScale;
    }
    public static int frameCount { get; internal set; }

    internal static void Reset()
    {
        s_Time = s_UnscaledTime = s_FixedTime = s_LevelLoadTime = 0;
        deltaTime = unscaledDeltaTime = 0;
        s_TimeScale = 1f; frameCount = 0; fixedDeltaTime = 0.02f; maximumDeltaTime = 1f / 3f; inFixedTimeStep = false;
    }
}

/// <summary>Application-wide settings and requests the host observes.</summary>
public static class Application
{
    /// <summary>-1 is the platform default.</summary>
    public static int targetFrameRate { get; set; } = -1;
    public static bool isQuitting { get; internal set; }
    public static bool quitRequested { get; private set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isEditor => false;
    public static string version { get; set; } = "1.0.0";
    public static string identifier { get; set; } = "com.scamperoo.game";
    /// <summary>Folder for files the game writes; the host sets it (a temp folder in tests).</summary>
    public static string persistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "scamperoo-data");
    /// <summary>The folder at <see cref="persistentDataPath"/> as the game's store holds it; null where it is not held (see <see cref="HostOptions.PersistentDataFolder"/>).</summary>
    public static HeldFolder? persistentDataFolder { get; internal set; }
    public static bool runInBackground { get; set; }
    public static int backgroundLoadingPriority { get; set; } = 2;
    public static readonly List<string> OpenedUrls = new();

    public static void Quit() => quitRequested = true;
    public static void OpenURL(string url) { OpenedUrls.Add(url); Log.Info("OpenURL " + url); }

    internal static void Reset()
    {
        targetFrameRate = -1; isQuitting = false; quitRequested = false; isFocused = true; OpenedUrls.Clear();
    }
}

/// <summary>
/// The wall clock and the culture for number and date texts. Game code never reads DateTime.Now directly: tests
/// set <see cref="Provider"/> and <see cref="Culture"/>.
/// </summary>
public static class GameClock
{
    public static TimeProvider Provider { get; set; } = TimeProvider.System;
    public static DateTime Now => LocalNow().DateTime;
    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;
    public static DateTime Today => Now.Date;
    public static TimeSpan UtcOffset => LocalNow().Offset;
    /// <summary>Seconds since 1970-01-01 UTC.</summary>
    public static double UnixSeconds => (UtcNow - DateTime.UnixEpoch).TotalSeconds;

    // Screens read the local time many times a frame, and finding a zone's offset walks its rules each time. Every
    // offset change of a zone falls on a whole minute, so the offset found for one minute holds for all of it; the
    // zone is part of the key because a test may move its clock to another one. The lock keeps the three together
    // for the service threads that read the clock too.
    static readonly Lock s_MinuteLock = new();
    static TimeZoneInfo? s_MinuteZone;
    static long s_Minute = long.MinValue;
    static TimeSpan s_MinuteOffset;

    static DateTimeOffset LocalNow()
    {
        var provider = Provider;
        var utc = provider.GetUtcNow();
        var zone = provider.LocalTimeZone;
        long minute = utc.UtcTicks / TimeSpan.TicksPerMinute;
        TimeSpan offset;
        lock (s_MinuteLock)
        {
            if (s_Minute != minute || !ReferenceEquals(s_MinuteZone, zone))
            {
                s_MinuteOffset = zone.GetUtcOffset(utc);
                s_Minute = minute;
                s_MinuteZone = zone;
            }
            offset = s_MinuteOffset;
        }
        long ticks = Math.Clamp(utc.UtcTicks + offset.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTimeOffset(ticks, offset);
    }

    static CultureInfo s_Culture = CultureInfo.GetCultureInfo("en-US");
    public static CultureInfo Culture
    {
        get => s_Culture;
        set { s_Culture = value; CultureInfo.CurrentCulture = value; CultureInfo.DefaultThreadCurrentCulture = value; }
    }
}
