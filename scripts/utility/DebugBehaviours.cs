using System.Globalization;

namespace LXUtils
{
    /// <summary>
    /// Switch for the desktop debug keys (time scale, invincibility, instant death, screenshots). Off unless a
    /// development build or a test turns it on, so the keys do nothing on a player's device.
    /// </summary>
    public static class DebugSettings
    {
        public static bool CheatsEnabled { get; set; }
    }
}

/// <summary>Keypad digits set the time scale (debug builds only).</summary>
public class TimeScaleChanger : Behaviour
{
    public float Keypad0TimeScaleAmount = 0f;
    public float Keypad1TimeScaleAmount = 1f;
    public float Keypad2TimeScaleAmount = 2f;
    public float Keypad3TimeScaleAmount = 3f;
    public float Keypad4TimeScaleAmount = 0.5f;
    public float Keypad5TimeScaleAmount = 0.00001f;
    public float Keypad6TimeScaleAmount = 0.01f;
    public float Keypad7TimeScaleAmount = 0f;
    public float Keypad8TimeScaleAmount = 40f;
    public float Keypad9TimeScaleAmount = 20f;

    float Amount(int digit) => digit switch
    {
        0 => Keypad0TimeScaleAmount, 1 => Keypad1TimeScaleAmount, 2 => Keypad2TimeScaleAmount,
        3 => Keypad3TimeScaleAmount, 4 => Keypad4TimeScaleAmount, 5 => Keypad5TimeScaleAmount,
        6 => Keypad6TimeScaleAmount, 7 => Keypad7TimeScaleAmount, 8 => Keypad8TimeScaleAmount,
        _ => Keypad9TimeScaleAmount,
    };

    protected override void Update()
    {
        if (!LXUtils.DebugSettings.CheatsEnabled) return;
        for (int d = 0; d <= 9; d++)
            if (Keyboard.GetKeyDown(KeyCode.Keypad0 + d)) Time.timeScale = Amount(d);
    }
}

/// <summary>Keys bound to debug actions in the content (debug builds only).</summary>
public class ShortcutManager : Behaviour
{
    public enum ShortcutType { TimeScale = 0, Invincibility = 1, InstaDeath = 2 }

    [Serializable]
    public class Shortcuts
    {
        public string Label = "";
        public KeyCode keyCode;
        public ShortcutType type;
        public float TimeScaleAmount;

        public void RunShortcut()
        {
            if (!LXUtils.DebugSettings.CheatsEnabled) return;
            switch (type)
            {
                case ShortcutType.TimeScale:
                    Time.timeScale = TimeScaleAmount;
                    break;
                case ShortcutType.Invincibility:
                    var run = csBrollyhop.Instance;
                    if (run != null) run.IsInvincible = !run.IsInvincible;
                    break;
                case ShortcutType.InstaDeath:
                    var player = csBrollyhop.Instance != null ? csBrollyhop.Instance.m_GamePlayer : null;
                    if (player != null) player.KillPlayer(false, null, false);
                    break;
            }
        }
    }

    public List<Shortcuts> shortcuts = new();

    protected override void Update()
    {
        if (!LXUtils.DebugSettings.CheatsEnabled) return;
        foreach (var s in shortcuts)
            if (Keyboard.GetKeyDown(s.keyCode)) s.RunShortcut();
    }
}

/// <summary>A captures the screen to numbered files, Q toggles the listed menus (debug builds only).</summary>
public class ScreenShotUtility : Behaviour
{
    public List<SceneObject> menus = new();
    public static int index;

    internal static string FileFor(int i) => "Screenshots/Screenshot-" + i.ToString(CultureInfo.InvariantCulture) + ".png";

    protected override void Update()
    {
        if (!LXUtils.DebugSettings.CheatsEnabled) return;
        if (Keyboard.GetKeyDown(KeyCode.A))
        {
            if (File.Exists(Path.Combine(ScreenCapture.BaseFolder, FileFor(index)))) index++;
            try { ScreenCapture.CaptureScreenshot(FileFor(index)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error("Screenshot failed: " + ex.Message); }
        }
        if (Keyboard.GetKeyDown(KeyCode.Q))
        {
            foreach (var m in menus)
                if (m != null) m.SetActive(!m.activeInHierarchy);
        }
    }
}

/// <summary>Placed in content; does nothing.</summary>
public class TrackManager : Behaviour
{
    protected override void Start() { }
}

/// <summary>Placed in content; does nothing.</summary>
public class CameraAttachment : Behaviour { }

/// <summary>The build's time stamp text.</summary>
public static class CurrentCompileTime
{
    public static readonly string Time = "04/20/2015 10:27:40";
}

/// <summary>
/// Compares the build stamp with the clock. It only reports a stale stamp: stamping belongs to the build
/// pipeline, and nothing at run time may rewrite the game's source files.
/// </summary>
public class CompileTimeChecker
{
    public const string ClassName = "CurrentCompileTime";
    public bool IsStale { get; }

    public CompileTimeChecker()
    {
        string now = GameClock.Now.ToString(CultureInfo.CurrentCulture);
        IsStale = now != CurrentCompileTime.Time;
        if (IsStale) Log.Info(ClassName + " stamp " + CurrentCompileTime.Time + " differs from " + now);
    }
}

/// <summary>Bobs its object gently over its parent once it has been alive for two seconds.</summary>
public class MeshFloat : Behaviour
{
    public Transform? m_MeshTransform;
    public float yOffset;
    public float m_ActiveTime;
    public Vector3 m_Position;

    protected override void Start()
    {
        m_MeshTransform = transform;
        yOffset = transform.position.y;
    }

    protected override void Update()
    {
        m_ActiveTime += Time.deltaTime;
        if (m_ActiveTime <= 2f || m_MeshTransform == null) return;
        var anchor = m_MeshTransform.parent != null ? m_MeshTransform.parent.position : m_MeshTransform.position;
        m_Position = new Vector3(anchor.x, yOffset + MathF.Sin(m_ActiveTime * 5f) * 0.02f, anchor.z);
        m_MeshTransform.position = m_Position;
    }
}

/// <summary>Spins its object about its own z axis.</summary>
public class Rotate : Behaviour
{
    public float rotationSpeed = 360f;

    protected override void Update()
    {
        if (!sceneObject.activeInHierarchy) return;
        transform.Rotate(0f, 0f, rotationSpeed * Time.deltaTime);
    }
}
