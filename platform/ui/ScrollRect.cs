/*
 * Scrolls by shifting the content's anchoredPosition and derives the scroll position from live
 * geometry on each read, so no position is stored that could go stale. Bounds measures content and
 * view along one axis; GetNormalized turns that into a fraction and SetNormalized inverts it into
 * a shift. LateUpdate applies the velocity, then lets ClampToEnds pull the content back through
 * the same getter and setter. Listeners of onValueChanged hear both routes.
 */
namespace Scamperoo.Engine;

/// <summary>
/// A content rectangle that moves inside a viewport. The normalised position runs 0..1 on each axis (0 = content at
/// its left or bottom end in view). A velocity set by a fling carries the content on in the late step, slowing by
/// <see cref="decelerationRate"/> per second of real time while <see cref="inertia"/> is on; positions are
/// clamped to the content's ends.
/// </summary>
public class ScrollRect : Behaviour
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    /// <summary>
    /// The axis switches gate only velocity in LateUpdate; setting a normalised position moves the
    /// content regardless.
    /// </summary>
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public bool inertia = true;
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public Vector2 velocity;
    public readonly UiEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Scratch buffer overwritten by each Bounds call, which spares an allocation per measurement.
    /// </summary>
    [NonSerialized] readonly Vector3[] m_Corners = new Vector3[4];

    RectTransform View => viewport is not null && viewport.IsAlive ? viewport : RectTransform.Of(sceneObject);

    /// <summary>Content and view bounds along one axis, in the view's space.</summary>
    bool Bounds(int axis, out float contentMin, out float contentSize, out float viewMin, out float viewSize)
    {
        contentMin = contentSize = viewMin = viewSize = 0f;
        if (content is null || !content.IsAlive) return false;
        var view = View;
        var vr = view.rect;
        viewMin = axis == 0 ? vr.xMin : vr.yMin;
        viewSize = axis == 0 ? vr.width : vr.height;
        // Taking the min and max of all four corners gives the extent even when the content is
        // rotated or mirrored relative to the view.
        content.GetWorldCorners(m_Corners);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = view.transform.InverseTransformPoint(m_Corners[i]);
            float v = axis == 0 ? p.x : p.y;
            lo = MathF.Min(lo, v); hi = MathF.Max(hi, v);
        }
        contentMin = lo;
        contentSize = hi - lo;
        return true;
    }

    float GetNormalized(int axis)
    {
        if (!Bounds(axis, out float cMin, out float cSize, out float vMin, out float vSize)) return 0f;
        float hidden = cSize - vSize;
        // Content that fits leaves nothing to divide by, so the result is just one end or the
        // other.
        if (hidden <= 0f) return cMin > vMin ? 1f : 0f;
        // With content 300 long, a view of 100 starting at 0 and content starting at -50, 200 is
        // hidden and the result is 50 / 200 = 0.25.
        return (vMin - cMin) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value)) return;
        if (!Bounds(axis, out float cMin, out float cSize, out float vMin, out float vSize)) return;
        float hidden = cSize - vSize;
        // The value is not clamped here, so one outside 0..1 places the content beyond its ends.
        float wantMin = vMin - value * hidden;
        float delta = wantMin - cMin;
        // A negligible shift neither moves the content nor raises the event.
        if (MathF.Abs(delta) < 1e-4f) return;
        var a = content!.anchoredPosition;
        if (axis == 0) a.x += delta; else a.y += delta;
        content.anchoredPosition = a;
        onValueChanged.Invoke(normalizedPosition);
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis that moves raises its own event, so the first can report the new x with the
        // old y.
        set { SetNormalized(0, value.x); SetNormalized(1, value.y); }
    }

    public void StopMovement() => velocity = Vector2.zero;

    protected internal override void LateUpdate()
    {
        if (content is null || !content.IsAlive) return;
        if (!inertia) velocity = Vector2.zero;
        if (velocity == Vector2.zero) return;
        float dt = Time.unscaledDeltaTime;
        var v = velocity;
        if (!horizontal) v.x = 0f;
        if (!vertical) v.y = 0f;
        var a = content.anchoredPosition;
        content.anchoredPosition = new Vector2(a.x + v.x * dt, a.y + v.y * dt);
        // The rate is the share of speed left after one second, whatever the frame rate: at 0.135,
        // half a second keeps about 0.37.
        float keep = MathF.Pow(Mathx.Clamp01(decelerationRate), dt);
        // Speeds under 1 snap to zero, since decay alone would only approach it and the early
        // return above would stay out of reach.
        velocity = new Vector2(MathF.Abs(v.x * keep) < 1f ? 0f : v.x * keep, MathF.Abs(v.y * keep) < 1f ? 0f : v.y * keep);
        // Elastic and Clamped behave alike here.
        if (movementType != MovementType.Unrestricted) ClampToEnds();
        onValueChanged.Invoke(normalizedPosition);
    }

    void ClampToEnds()
    {
        for (int axis = 0; axis < 2; axis++)
        {
            float n = GetNormalized(axis);
            if (n < 0f || n > 1f)
            {
                SetNormalized(axis, Mathx.Clamp01(n));
                // Only the axis that hit its end stops; the other keeps gliding.
                if (axis == 0) velocity.x = 0f; else velocity.y = 0f;
            }
        }
    }
}
