namespace Scamperoo.Engine;

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>How a camera orders transparent objects: by distance from it, or by depth along its view.</summary>
public enum TransparencySortMode { Default = 0, Perspective = 1, Orthographic = 2, CustomAxis = 3 }

/// <summary>
/// A view into the world filling the screen. It looks along its own +z with +y up and +x to the right
/// (left-handed), so screen x grows to the right and screen y upwards from the bottom-left corner.
/// Screen points carry in z the distance in world units in front of the camera, measured along its forward axis.
/// Nothing is drawn headless; clear flags, background and depth are kept as plain values for the game to read.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    static readonly List<Camera> s_Enabled = new();

    // The main camera is asked for several times a frame; the answer is kept until a camera is enabled or disabled
    // or a tag changes, the only things that can put another camera ahead of it, and while it stays live and enabled.
    static Camera? s_Main;

    static Camera() => HeadlessHost.EngineReset += () => { s_Enabled.Clear(); ForgetMain(); };

    internal static void ForgetMain() => s_Main = null;

    float m_FieldOfView = 60f;
    float m_Aspect;
    bool m_AspectSet;

    /// <summary>Vertical field of view in degrees, kept between 0.00001 and 179.</summary>
    public float fieldOfView
    {
        get => m_FieldOfView;
        set { if (float.IsFinite(value)) m_FieldOfView = Math.Clamp(value, 1e-5f, 179f); }
    }
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public bool orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize = 5f;
    /// <summary>Drawing order among cameras (lower first).</summary>
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public int cullingMask = -1;
    /// <summary>Kept for the game to read; nothing is drawn headless.</summary>
    public TransparencySortMode transparencySortMode = TransparencySortMode.Default;

    /// <summary>Width over height; follows the screen unless set.</summary>
    public float aspect
    {
        get => m_AspectSet ? m_Aspect : pixelWidth / (float)pixelHeight;
        set { if (float.IsFinite(value) && value > 0f) { m_Aspect = value; m_AspectSet = true; } }
    }
    public void ResetAspect() => m_AspectSet = false;

    public int pixelWidth => Math.Max(1, Screen.width);
    public int pixelHeight => Math.Max(1, Screen.height);

    /// <summary>The first enabled camera on a live object tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            var kept = s_Main;
            if (kept is not null && kept.IsAlive && kept.isActiveAndEnabled) return kept;
            s_Main = null;
            foreach (var c in s_Enabled)
                if (c.IsAlive && c.isActiveAndEnabled && c.sceneObject.tag == MainCameraTag) return s_Main = c;
            return null;
        }
    }

    public static int allCamerasCount => s_Enabled.Count;
    public static Camera[] allCameras => s_Enabled.ToArray();

    protected internal override void OnEnable()
    {
        if (!s_Enabled.Contains(this)) s_Enabled.Add(this);
        ForgetMain();
    }

    protected internal override void OnDisable()
    {
        s_Enabled.Remove(this);
        ForgetMain();
    }

    // ----- projection -----

    Quaternion ViewRotation => transform.rotation.normalized;

    float HalfHeightAt(float distance) => orthographic ? orthographicSize : distance * MathF.Tan(m_FieldOfView * 0.5f * Mathx.Deg2Rad);

    /// <summary>Viewport (0..1 across the screen, z the distance in front) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float halfH = HalfHeightAt(viewport.z), halfW = halfH * aspect;
        var local = new Vector3((viewport.x * 2f - 1f) * halfW, (viewport.y * 2f - 1f) * halfH, viewport.z);
        return transform.position + ViewRotation * local;
    }

    /// <summary>World to viewport; z is the distance in front of the camera (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 local = Quaternion.Inverse(ViewRotation) * (world - transform.position);
        float z = local.z;
        float halfH = orthographic ? orthographicSize : HalfHeightAt(MathF.Abs(z) < 1e-6f ? MathF.CopySign(1e-6f, z) : z);
        if (MathF.Abs(halfH) < 1e-12f) halfH = MathF.CopySign(1e-12f, halfH);
        float halfW = halfH * aspect;
        return new Vector3((local.x / halfW + 1f) * 0.5f, (local.y / halfH + 1f) * 0.5f, z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.x / pixelWidth, screen.y / pixelHeight, screen.z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.x * pixelWidth, viewport.y * pixelHeight, viewport.z);

    /// <summary>Screen pixels plus a distance in front of the camera (z) to world.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>World to screen pixels; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The ray from the near plane through a screen point (z is ignored).</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var onNear = new Vector3(viewport.x, viewport.y, nearClipPlane);
        Vector3 origin = ViewportToWorldPoint(onNear);
        if (orthographic) return new Ray(origin, transform.forward);
        Vector3 through = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, 1f));
        return new Ray(origin, through - transform.position);
    }
}
