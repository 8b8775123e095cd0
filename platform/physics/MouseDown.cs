namespace Scamperoo.Engine;

/// <summary>A behaviour that wants to hear when a mouse button goes down over a collider of its object.</summary>
public interface IMouseDownHandler
{
    void OnMouseDown();
}

/// <summary>
/// Reports a press of the left mouse button over a collider: each frame the button goes down, a ray from the main
/// camera through the pointer finds the nearest collider, and every enabled <see cref="IMouseDownHandler"/> on
/// its object hears of it, in the same frame (after the late steps).
/// </summary>
public static class MouseDown
{
    /// <summary>The object the last press hit, for tests; null when it hit nothing.</summary>
    public static SceneObject? LastHit { get; private set; }

    internal static void Reset() => LastHit = null;

    internal static void Dispatch()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        LastHit = null;
        var camera = Camera.main;
        if (camera == null) return;
        if (!Physics.Raycast(camera!.ScreenPointToRay(Input.mousePosition), out var hit) || hit.collider == null) return;
        var target = hit.collider!.sceneObject;
        LastHit = target;
        foreach (var b in target.GetComponents<Behaviour>())
            if (b is IMouseDownHandler h && b.isActiveAndEnabled)
            {
                try { h.OnMouseDown(); }
                catch (Exception ex) { Log.Exception(ex); }
            }
    }
}
