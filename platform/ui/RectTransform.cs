namespace Scamperoo.Engine;

/// <summary>
/// The layout rectangle of an interface object, kept beside its <see cref="Transform"/>. The transform's local
/// position is the pivot's place in the parent rectangle's space (the parent's pivot at the origin);
/// <see cref="anchoredPosition"/> is that place measured from the anchor reference point. When the parent's size or
/// the anchors change, the local position follows on the next read so the anchored position stays what it was, the
/// way a laid-out interface behaves. Moving the transform directly (slides and tweens) moves the anchored position
/// with it.
/// </summary>
public sealed class RectTransform : Component
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    Vector2 m_AnchorMin = new(0.5f, 0.5f);
    Vector2 m_AnchorMax = new(0.5f, 0.5f);
    Vector2 m_Pivot = new(0.5f, 0.5f);
    Vector2 m_SizeDelta = new(100f, 100f);
    // The anchor reference the local position was last placed against.
    Vector2 m_AppliedRef;
    bool m_Placed;

    /// <summary>The rectangle of the object, added when it has none.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();

    /// <summary>The parent's layout rectangle; null when the parent has none (or there is no parent).</summary>
    public RectTransform? parentRect
    {
        get
        {
            if (m_Destroyed) return null;
            var p = transform.parent;
            return p is null ? null : p.GetComponent<RectTransform>();
        }
    }

    public Vector2 anchorMin { get => m_AnchorMin; set { Sync(); m_AnchorMin = value; } }
    public Vector2 anchorMax { get => m_AnchorMax; set { Sync(); m_AnchorMax = value; } }
    public Vector2 pivot { get => m_Pivot; set { Sync(); m_Pivot = value; } }
    public Vector2 sizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            var lp = transform.localPosition;
            return new Vector2(lp.x - m_AppliedRef.x, lp.y - m_AppliedRef.y);
        }
        set
        {
            Sync();
            var lp = transform.localPosition;
            transform.localPosition = new Vector3(m_AppliedRef.x + value.x, m_AppliedRef.y + value.y, lp.z);
        }
    }

    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, transform.localPosition.z); }
        set { anchoredPosition = new Vector2(value.x, value.y); var lp = transform.localPosition; transform.localPosition = new Vector3(lp.x, lp.y, value.z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var a = anchoredPosition; return new Vector2(a.x - m_SizeDelta.x * m_Pivot.x, a.y - m_SizeDelta.y * m_Pivot.y); }
        set
        {
            var cur = offsetMin;
            var d = new Vector2(value.x - cur.x, value.y - cur.y);
            m_SizeDelta = new Vector2(m_SizeDelta.x - d.x, m_SizeDelta.y - d.y);
            var a = anchoredPosition;
            anchoredPosition = new Vector2(a.x + d.x * (1f - m_Pivot.x), a.y + d.y * (1f - m_Pivot.y));
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { var a = anchoredPosition; return new Vector2(a.x + m_SizeDelta.x * (1f - m_Pivot.x), a.y + m_SizeDelta.y * (1f - m_Pivot.y)); }
        set
        {
            var cur = offsetMax;
            var d = new Vector2(value.x - cur.x, value.y - cur.y);
            m_SizeDelta = new Vector2(m_SizeDelta.x + d.x, m_SizeDelta.y + d.y);
            var a = anchoredPosition;
            anchoredPosition = new Vector2(a.x + d.x * m_Pivot.x, a.y + d.y * m_Pivot.y);
        }
    }

    /// <summary>The rectangle in the object's own space (its pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-m_Pivot.x * size.x, -m_Pivot.y * size.y, size.x, size.y);
        }
    }

    Vector2 Size()
    {
        if (m_Destroyed) return Vector2.zero;
        var canvas = DrivingCanvas();
        if (canvas is not null) return canvas.size;
        var ps = ParentSize();
        return new Vector2(ps.x * (m_AnchorMax.x - m_AnchorMin.x) + m_SizeDelta.x, ps.y * (m_AnchorMax.y - m_AnchorMin.y) + m_SizeDelta.y);
    }

    /// <summary>A root screen-space canvas on this object sets its size from the screen.</summary>
    Canvas? DrivingCanvas()
    {
        var c = sceneObject.GetComponent<Canvas>();
        return c is not null && c.drivesOwnRect ? c : null;
    }

    Vector2 ParentSize()
    {
        var p = parentRect;
        return p is null ? Vector2.zero : p.rect.size;
    }

    Vector2 AnchorReference()
    {
        var p = parentRect;
        if (p is null) return Vector2.zero;
        var pr = p.rect;
        float ax = m_AnchorMin.x + (m_AnchorMax.x - m_AnchorMin.x) * m_Pivot.x;
        float ay = m_AnchorMin.y + (m_AnchorMax.y - m_AnchorMin.y) * m_Pivot.y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    /// <summary>Brings the local position in line with the current anchors and parent size.</summary>
    internal void Sync()
    {
        if (m_Destroyed) return;
        var canvas = DrivingCanvas();
        if (canvas is not null) { canvas.PlaceRoot(); return; }
        var r = AnchorReference();
        if (!m_Placed)
        {
            m_Placed = true;
            m_AppliedRef = r;
            return;
        }
        if (r == m_AppliedRef) return;
        var lp = transform.localPosition;
        transform.localPosition = new Vector3(lp.x + r.x - m_AppliedRef.x, lp.y + r.y - m_AppliedRef.y, lp.z);
        m_AppliedRef = r;
    }

    /// <summary>Brings this rectangle and every layout rectangle above it in line (before world-space reads).</summary>
    internal void SyncChain()
    {
        for (var t = transform; t is not null; t = t.parent!)
        {
            t.GetComponent<RectTransform>()?.Sync();
            if (t.parent is null) break;
        }
    }

    /// <summary>Bottom-left, top-left, top-right, bottom-right in world space (screen pixels under a screen-space canvas).</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) { Log.Error("RectTransform: GetWorldCorners needs an array of four"); return; }
        GetLocalCorners(corners);
        SyncChain();
        for (int i = 0; i < 4; i++) corners[i] = transform.TransformPoint(corners[i]);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners is null || corners.Length < 4) { Log.Error("RectTransform: GetLocalCorners needs an array of four"); return; }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Sets the width or height while keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = ParentSize();
        if (axis == Axis.Horizontal) m_SizeDelta = new Vector2(size - ps.x * (m_AnchorMax.x - m_AnchorMin.x), m_SizeDelta.y);
        else m_SizeDelta = new Vector2(m_SizeDelta.x, size - ps.y * (m_AnchorMax.y - m_AnchorMin.y));
    }

    /// <summary>Places the rectangle at an inset from one parent edge with the given size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Sync();
        if (axis == 0) { m_AnchorMin = new Vector2(anchor, m_AnchorMin.y); m_AnchorMax = new Vector2(anchor, m_AnchorMax.y); }
        else { m_AnchorMin = new Vector2(m_AnchorMin.x, anchor); m_AnchorMax = new Vector2(m_AnchorMax.x, anchor); }
        var sd = m_SizeDelta;
        if (axis == 0) sd.x = size; else sd.y = size;
        m_SizeDelta = sd;
        var a = anchoredPosition;
        float piv = axis == 0 ? m_Pivot.x : m_Pivot.y;
        float v = end ? -inset - size * (1f - piv) : inset + size * piv;
        if (axis == 0) a.x = v; else a.y = v;
        anchoredPosition = a;
    }

    public enum Edge { Left, Right, Top, Bottom }
}

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a tree of interface objects. A root canvas in a screen-space mode covers the screen: its rectangle is
/// the screen size divided by the scale factor (from a <see cref="CanvasScaler"/> on the same object, else
/// <see cref="scaleFactor"/>), and its transform sits at the screen centre scaled by that factor, so world corners
/// of the widgets under it are screen pixels. A canvas kept across loads is an ordinary object marked with
/// <see cref="EngineObject.DontDestroyOnLoad"/>.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    public bool overrideSorting;
    float m_ScaleFactor = 1f;

    public RectTransform rectTransform => RectTransform.Of(sceneObject);

    Rect? m_FixedRect;

    /// <summary>The canvas rectangle in canvas units; a scene may pin it to a fixed design size.</summary>
    public Rect rect { get => m_FixedRect ?? rectTransform.rect; set => m_FixedRect = value; }

    /// <summary>The outermost enabled canvas above (or at) this one.</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                var c = t.GetComponent<Canvas>();
                if (c is not null && c.enabled) root = c;
            }
            return root;
        }
    }

    public bool isRootCanvas => ReferenceEquals(rootCanvas, this);

    internal bool drivesOwnRect => enabled && renderMode != RenderMode.WorldSpace && isRootCanvas;

    /// <summary>Pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var scaler = sceneObject.GetComponent<CanvasScaler>();
            float f = scaler is not null && scaler.enabled ? scaler.ComputeScaleFactor() : m_ScaleFactor;
            return float.IsFinite(f) && f > 0f ? f : 1f;
        }
        set { if (float.IsFinite(value) && value > 0f) m_ScaleFactor = value; }
    }

    /// <summary>Size of the canvas rectangle in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            if (!drivesOwnRect) return rectTransform.rect.size;
            float f = scaleFactor;
            return new Vector2(Screen.width / f, Screen.height / f);
        }
    }

    /// <summary>Pixel rectangle the canvas covers.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    internal void PlaceRoot()
    {
        float f = scaleFactor;
        transform.localScale = new Vector3(f, f, f);
        transform.localPosition = new Vector3(Screen.width * 0.5f, Screen.height * 0.5f, 0f);
        var rt = sceneObject.GetComponent<RectTransform>();
        if (rt is not null)
        {
            // Keep the stored values meaningful for code that reads them.
            rt.sizeDelta = new Vector2(Screen.width / f, Screen.height / f);
        }
    }

    protected internal override void OnEnable()
    {
        if (drivesOwnRect) PlaceRoot();
    }

    /// <summary>Brings every rectangle of the loaded scenes in line with its parent and lays out groups now.</summary>
    public static void ForceUpdateCanvases()
    {
        foreach (var c in SceneManager.FindObjectsOfType<Canvas>())
            if (c.isRootCanvas) LayoutRebuilder.ForceRebuildLayoutImmediate(c.rectTransform);
    }
}

/// <summary>Works out a root canvas's scale factor from the screen.</summary>
public sealed class CanvasScaler : Component
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }
    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;
    public Vector2 referenceResolution = new(800f, 600f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, between them a blend in log space.</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;
    public float defaultSpriteDPI = 96f;
    public float fallbackScreenDPI = 96f;

    public float ComputeScaleFactor()
    {
        switch (uiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
            {
                if (!(referenceResolution.x > 0f) || !(referenceResolution.y > 0f)) return 1f;
                float w = Screen.width / referenceResolution.x, h = Screen.height / referenceResolution.y;
                switch (screenMatchMode)
                {
                    case ScreenMatchMode.Expand: return MathF.Min(w, h);
                    case ScreenMatchMode.Shrink: return MathF.Max(w, h);
                    default:
                    {
                        float m = Mathx.Clamp01(matchWidthOrHeight);
                        float lw = MathF.Log2(w), lh = MathF.Log2(h);
                        return MathF.Pow(2f, lw + (lh - lw) * m);
                    }
                }
            }
            case ScaleMode.ConstantPhysicalSize:
            {
                float dpi = Screen.dpi > 0f ? Screen.dpi : fallbackScreenDPI;
                return defaultSpriteDPI > 0f ? dpi / defaultSpriteDPI : 1f;
            }
            default: return scaleFactor;
        }
    }
}

/// <summary>Opacity and input switch for an object and everything under it.</summary>
public class CanvasGroup : Component, IAlphaTarget
{
    float m_Alpha = 1f;
    public float alpha { get => m_Alpha; set => m_Alpha = float.IsNaN(value) ? m_Alpha : Mathx.Clamp01(value); }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Groups further up no longer apply below this one.</summary>
    public bool ignoreParentGroups;

    /// <summary>
    /// Whether the groups on the object and its ancestors let input reach it: every enabled group up to the first
    /// that ignores its parents must be interactable (and, for pointer input, block raycasts).
    /// </summary>
    public static bool AllowsInteraction(SceneObject o, bool pointer)
    {
        for (var t = o.transform; t is not null; t = t.parent!)
        {
            bool stop = false;
            foreach (var g in t.sceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.enabled) continue;
                if (!g.interactable) return false;
                if (pointer && !g.blocksRaycasts) return false;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop || t.parent is null) break;
        }
        return true;
    }

    /// <summary>The product of the group alphas that apply to the object.</summary>
    public static float EffectiveAlpha(SceneObject o)
    {
        float a = 1f;
        for (var t = o.transform; t is not null; t = t.parent!)
        {
            bool stop = false;
            foreach (var g in t.sceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.enabled) continue;
                a *= g.alpha;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop || t.parent is null) break;
        }
        return a;
    }
}
