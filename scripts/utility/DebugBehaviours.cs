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
    public float Keypad0TimeScaleAmount; // stops time
    public float Keypad1TimeScaleAmount = 1f;
    public float Keypad2TimeScaleAmount = 2f;
    public float Keypad3TimeScaleAmount = 3f;
    public float Keypad4TimeScaleAmount = 0.5f;
    public float Keypad5TimeScaleAmount = 0.00001f;
    public float Keypad6TimeScaleAmount = 0.01f;
    public float Keypad7TimeScaleAmount; // stops time
    public float Keypad8TimeScaleAmount = 40f;
    public float Keypad9TimeScaleAmount = 20f;

    float Amount(int digit) => digit switch
    {
        0 => Keypad0TimeScaleAmount,
        1 => Keypad1TimeScaleAmount,
        2 => Keypad2TimeScaleAmount,
        3 => Keypad3TimeScaleAmount,
        4 => Keypad4TimeScaleAmount,
        5 => Keypad5TimeScaleAmount,
        6 => Keypad6TimeScaleAmount,
        7 => Keypad7TimeScaleAmount,
        8 => Keypad8TimeScaleAmount,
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

/// <summary>A component without behaviour; no shipped scene carries it (see scripts/README.md).</summary>
public class TrackManager : Behaviour
{
    protected override void Start() { }
}

/// <summary>A marker without behaviour; no shipped scene carries it (see scripts/README.md).</summary>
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

/// <summary>Scrolls the renderer's main texture upward, wrapping every whole texture length.</summary>
public class ScrollTexture : Behaviour
{
    public float scrollSpeed = 50f;
    public float offset;
    public MeshRenderer? meshRenderer;

    protected override void Update()
    {
        offset = (offset + Time.deltaTime * scrollSpeed) % 1f;
        if (meshRenderer == null) return;
        var material = meshRenderer.material;
        if (material != null) material.SetTextureOffset(Material.MainTexture, new Vector2(0f, offset));
    }
}

/// <summary>Keeps its plane turned toward the main camera.</summary>
public class BillboardPlane : Behaviour
{
    public bool rotated = true;
    public Transform? CameraTransform;
    public Transform? m_Transform;

    protected override void Start()
    {
        var cam = Camera.main;
        CameraTransform = cam != null ? cam.transform : null;
        m_Transform = transform;
    }

    protected override void Update()
    {
        if (CameraTransform == null || m_Transform == null) return;
        m_Transform.LookAt(CameraTransform.position);
        // The plane lies in its own x-y plane, so a quarter turn brings its face round to the camera.
        if (rotated) m_Transform.Rotate(90f, 0f, 0f);
        else m_Transform.Rotate(0f, 0f, 90f);
    }
}

/// <summary>Makes its camera order transparent objects by depth along the view, as flat layered scenery needs.</summary>
public class CameraOrthoTransparencySort : Behaviour
{
    protected override void Start()
    {
        var cam = GetComponent<Camera>();
        if (cam == null)
        {
            Log.Warning("CameraOrthoTransparencySort: no camera on " + name);
            return;
        }
        cam.transparencySortMode = TransparencySortMode.Orthographic;
    }
}

/// <summary>Logs trigger contacts. The 3D layer raises no trigger messages, so this only logs when it is called.</summary>
public class TriggerCollisions : Behaviour
{
    public void OnTriggerEnter(Collider other) => Log.Info("HIT SOMETHING");
}

/// <summary>Swaps the base object's mesh for the next one of the list every second.</summary>
public class MeshFilterTest : Behaviour
{
    public SceneObject? m_baseObject;
    public Mesh[] m_MeshArray = Array.Empty<Mesh>();
    public int m_MeshArrayIndex;
    public float m_Timer;

    protected override void Start() { }

    protected override void Update()
    {
        m_Timer += Time.deltaTime;
        if (m_Timer < 1f) return;
        m_Timer = 0f;
        if (m_MeshArray == null || m_MeshArray.Length == 0) return;
        if (m_MeshArrayIndex < 0 || m_MeshArrayIndex >= m_MeshArray.Length) m_MeshArrayIndex = 0;
        var filter = m_baseObject != null ? m_baseObject.GetComponent<MeshFilter>() : null;
        if (filter != null) filter.sharedMesh = m_MeshArray[m_MeshArrayIndex];
        m_MeshArrayIndex = (m_MeshArrayIndex + 1) % m_MeshArray.Length;
    }
}

/// <summary>Logs how far the model's "Take 001" clip has played, each frame.</summary>
public class BarkOnFrame : Behaviour
{
    public const string ClipName = "Take 001";

    public Animation? anim;
    public int[] framesToBarkOn = Array.Empty<int>();

    protected override void Update()
    {
        if (anim == null) return;
        var state = anim[ClipName];
        if (state == null) return;
        Log.Info(state.normalizedTime.ToString(CultureInfo.InvariantCulture));
    }

    public void Bark() { }
}

/// <summary>Holds a banner holder and its camera for a scene to set; nothing reads them and no shipped scene carries it.</summary>
public class AdAdjuster : Behaviour
{
    public SceneObject? holder;
    public Camera? cam;
}
