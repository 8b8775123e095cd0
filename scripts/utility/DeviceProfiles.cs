/*
 * Looks up fixed facts for known device models, reports screen turns to listeners, counts pauses
 * over the global time scale, and loads textures on demand with a low-quality variant. The device
 * table, pause counter and texture holder each stand alone. The orientation singleton decides
 * once, when it is constructed, whether to poll; each poll compares the current orientation with
 * the last one stored and passes a change to its event. Its wait runs on game time, so a pause
 * that sets the time scale to 0 also holds up orientation reports until time runs again.
 */
using System.Collections;

/// <summary>Known device models with their density and performance flags, looked up by the exact model text.</summary>
public static class DeviceProfiles
{
    public class Device
    {
        public string Name;
        public float DPI;
        public bool IsDeviceHighEnd;
        public bool ThrottleLowFrameRate;

        public Device(string name, float dpi) : this(name, dpi, false, false) { }
        public Device(string name, float dpi, bool highEnd) : this(name, dpi, highEnd, false) { }
        public Device(string name, float dpi, bool highEnd, bool throttleFPS)
        {
            Name = name; DPI = dpi; IsDeviceHighEnd = highEnd; ThrottleLowFrameRate = throttleFPS;
        }
    }

    public static readonly Device[] Profiles =
    {
        new("Macmini5,1", 0f, true),
        new("asus Nexus 7", 75f, true),
        new("Sony Ericsson ST25i", 282.622f),
        new("samsung GT-I9000", 235.3703f),
        new("motorola MotoA953", 144f, false, true),
        new("samsung GT-I9300", 200f, true),
        new("samsung GT-I9100", 300f, true),
    };

    static Device? Current()
    {
        string model = DeviceInfo.model;
        foreach (var d in Profiles)
            if (string.Equals(d.Name, model, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>
    /// A listed model's own value wins even when it is 0: "Macmini5,1" yields 0, and DeviceInfo.dpi
    /// is read only when no profile matches.
    /// </summary>
    public static float GetDeviceDPI() => Current()?.DPI ?? DeviceInfo.dpi;
    public static bool IsCurrentDeviceHighEnd() => Current()?.IsDeviceHighEnd ?? false;
    public static bool IsCurrentDeviceRequiringFPSThrottle() => Current()?.ThrottleLowFrameRate ?? false;
}

/// <summary>An event carrying one screen orientation.</summary>
public class ScreenOrientationEvent
{
    readonly List<Action<ScreenOrientation>> m_Listeners = new();
    public void AddListener(Action<ScreenOrientation> a) => m_Listeners.Add(a);
    public void RemoveListener(Action<ScreenOrientation> a) => m_Listeners.Remove(a);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public int ListenerCount => m_Listeners.Count;

    public void Invoke(ScreenOrientation o)
    {
        // Walks a copy of the list, so a listener may add or remove listeners while it is called.
        // One removed during the round is still called in it, and one added waits for the next
        // change.
        foreach (var l in m_Listeners.ToArray()) l(o);
    }
}

/// <summary>
/// On devices allowed to turn between portrait and landscape, watches the orientation every 0.2 s of game time
/// and tells listeners when it changes.
/// </summary>
public class ScreenOrientationHandler : Singleton<ScreenOrientationHandler>
{
    public static ScreenOrientation lastScreenOrientation;
    public ScreenOrientationEvent OnScreenOrientationChange = new();
    public bool IsPolling { get; private set; }

    static readonly WaitForSeconds s_Poll = new(0.2f);

    public static ScreenOrientation screenOrientation => DeviceInfo.orientation;

    public static void AddListener(Action<ScreenOrientation> action)
    {
        // Quitting is tested before Instance is read, so a call made during shutdown leaves the
        // singleton alone.
        if (Quitting) return;
        var i = Instance;
        if (i != null) i.OnScreenOrientationChange.AddListener(action);
    }

    public static void RemoveListener(Action<ScreenOrientation> action)
    {
        if (Quitting) return;
        var i = Instance;
        if (i != null) i.OnScreenOrientationChange.RemoveListener(action);
    }

    public static void RemoveAllListeners()
    {
        if (Quitting) return;
        var i = Instance;
        if (i != null) i.OnScreenOrientationChange.RemoveAllListeners();
    }

    public override void Constructor()
    {
        EngineObject.DontDestroyOnLoad(sceneObject);
        // Stored before polling starts, so the first pass finds no difference and the starting
        // orientation is not reported as a change.
        lastScreenOrientation = screenOrientation;
        bool portrait = DeviceInfo.autorotateToPortrait || DeviceInfo.autorotateToPortraitUpsideDown;
        bool landscape = DeviceInfo.autorotateToLandscapeLeft || DeviceInfo.autorotateToLandscapeRight;
        // Needs one direction of each kind: portrait with landscape left polls, while portrait
        // with upside down does not, and listeners are then never called from here.
        if (portrait && landscape)
        {
            IsPolling = true;
            StartSequence(DetectChangeInOrientation());
        }
    }

    IEnumerator DetectChangeInOrientation()
    {
        while (true)
        {
            var now = screenOrientation;
            if (now != lastScreenOrientation)
            {
                Log.Info("Screen Orientation changed to: " + now);
                // Updated before the listeners run, so one that reads lastScreenOrientation
                // already sees the new value.
                lastScreenOrientation = now;
                OnScreenOrientationChange.Invoke(now);
            }
            yield return s_Poll;
        }
    }
}

/// <summary>A counted pause over the time scale: every Pause() needs its own Pause(false).</summary>
public static class PauseController
{
    public static int pauses;
    public static float unpausedTime = 1f;

    public static bool paused => pauses > 0;

    /// <summary>
    /// Reads back the running speed, not the 0 in force during a pause. Setting 2 while paused only
    /// stores it; it takes effect when the last pause is released.
    /// </summary>
    public static float timeScale
    {
        get => unpausedTime;
        set { unpausedTime = value; SetTime(); }
    }

    public static void Pause() => Pause(true);

    public static void Pause(bool p)
    {
        pauses += p ? 1 : -1;
        Log.Info("pauses = " + pauses);
        // An unmatched release is clamped to 0, so it cannot cancel out a later Pause().
        if (pauses < 0) pauses = 0;
        SetTime();
    }

    /// <summary>
    /// Without force this releases one pause. With force, three open pauses drop to 0, the release
    /// makes -1, and the clamp in Pause brings back 0 before the time scale is restored.
    /// </summary>
    public static void Unpause(bool force)
    {
        if (force) pauses = 0;
        Pause(false);
    }

    public static void SetTime() => Time.timeScale = paused ? 0f : unpausedTime;

    /// <summary>Back to the start state (tests, and a fresh start of the game).</summary>
    public static void Reset() { pauses = 0; unpausedTime = 1f; }
}

/// <summary>A texture loaded by path on first use, with a "-sd" variant at the lowest quality level.</summary>
public class SmartTexture2D
{
    public const string SDSuffix = "-sd";
    public string m_TexturePath = "";
    public Texture2D? m_BaseTex;
    /// <summary>
    /// Holds 1 until a load picks the "-sd" variant, so read Texture before relying on it.
    /// </summary>
    public float SizeMultiplier = 1f;

    public SmartTexture2D() { }
    public SmartTexture2D(string texturePath) { m_TexturePath = texturePath ?? ""; }

    public Texture2D? Texture
    {
        get
        {
            // A failed load leaves the field null, so the next read tries again.
            if (m_BaseTex == null) LoadTexture();
            return m_BaseTex;
        }
    }

    public void LoadTexture()
    {
        if (DeviceInfo.qualityLevel == 0)
        {
            var sd = Resources.Load<Texture2D>(m_TexturePath + SDSuffix);
            if (sd != null)
            {
                m_BaseTex = sd;
                SizeMultiplier = 2f;
                return;
            }
        }
        // Reached at higher quality levels, and also at level 0 when the path has no "-sd"
        // variant.
        m_BaseTex = Resources.Load<Texture2D>(m_TexturePath);
    }

    public void Unload()
    {
        if (m_BaseTex == null) return;
        Resources.UnloadAsset(m_BaseTex);
        // Clearing the reference makes the next read of Texture load it afresh.
        m_BaseTex = null;
    }
}
