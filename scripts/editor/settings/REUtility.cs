using LXSharedScripts;

/// <summary>
/// Helpers every part of the level editor uses: modifier keys, outlined and shadowed labels, the click test of the
/// immediate-mode interface, click selectors and colliders on freshly made models, bounds and triangle counts.
/// The level-document reading and writing routines are in <see cref="JSONParsing"/>.
/// </summary>
public static partial class REUtility
{
    /// <summary>A running counter that gives every float field drawn its own control name; never reset.</summary>
    public static int DrawCalls;

    public static bool CommandControlHeld()
        => Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) ||
           Input.GetKey(KeyCode.LeftCommand) || Input.GetKey(KeyCode.RightCommand);

    public static bool ShiftHeld() => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    /// <summary>
    /// Runs the action once for each mouse button that went down this frame while the pointer is over the control
    /// drawn last. Passes repeat within a frame, so the action must be idempotent work (a queued selection). A
    /// control its scroll view has scrolled away, or one under another window, is not under the pointer.
    /// </summary>
    public static void CheckLastGUIObjectMouseDown(Action? act)
    {
        var mouse = ImmediateGui.current.mousePosition;
        if (!ImmediateGui.GetLastRect().Contains(mouse) || !ImmediateGui.PointerReaches(mouse)) return;
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButtonDown(b)) act?.Invoke();
    }

    /// <summary>An outlined label: black copies one pixel off on the four diagonals, then the text on top.</summary>
    public static void Label(string text, params GuiLayoutOption[] options)
    {
        ImmediateGui.Label(text, options);
        var r = ImmediateGui.GetLastRect();
        var previous = ImmediateGui.color;
        ImmediateGui.color = Color.black;
        foreach (var d in s_Outline) ImmediateGui.Label(Add(r, d), text);
        ImmediateGui.color = previous;
        ImmediateGui.Label(r, text);
    }

    /// <summary>A shadowed label: black in the style, then the text one pixel up and to the left.</summary>
    public static void Label(string text, GuiStyle style, params GuiLayoutOption[] options)
    {
        var previous = ImmediateGui.color;
        ImmediateGui.color = Color.black;
        ImmediateGui.Label(text, style, options);
        var r = ImmediateGui.GetLastRect();
        ImmediateGui.color = previous;
        ImmediateGui.Label(Add(r, new Vector2(-1f, -1f)), text, style);
    }

    static readonly Vector2[] s_Outline = { new(1, 1), new(-1, -1), new(-1, 1), new(1, -1) };

    /// <summary>The rectangle moved by the offset, size unchanged.</summary>
    public static Rect Add(Rect src, Vector2 offset) => new(src.x + offset.x, src.y + offset.y, src.width, src.height);

    public static void ApplyMeshCollidersToObject(SceneObject? go)
    {
        try
        {
            if (go == null) { LXDebug.Log("ApplyMeshCollidersToObject: missing object (no object)"); return; }
            foreach (var filter in go!.GetComponentsInChildren<MeshFilter>())
            {
                var holder = filter.sceneObject;
                if (holder.GetComponent<MeshCollider>() is not null) continue;
                var mesh = filter.sharedMesh;
                var collider = holder.AddComponent<MeshCollider>();
                if (mesh is not null) collider.SetTriangles(mesh.vertices, mesh.triangles);
            }
        }
        catch (NullReferenceException ex) { LXDebug.Log("ApplyMeshCollidersToObject: missing object (" + ex.Message + ")"); }
        catch (Exception ex) { LXDebug.Log("ApplyMeshCollidersToObject: " + ex.GetType().Name + " (" + ex.Message + ")"); }
    }

    public static void ApplyMouseSelectorsToObject(SceneObject? go, REBaseInstance? obj)
    {
        try
        {
            if (go == null) { LXDebug.Log("ApplyMouseSelectorsToObject: missing object (no object)"); return; }
            foreach (var collider in go!.GetComponentsInChildren<Collider>())
            {
                var holder = collider.sceneObject;
                if (holder.GetComponent<RESelectableObject>() is not null) continue;
                holder.AddComponent<RESelectableObject>().REObject = obj;
            }
        }
        catch (NullReferenceException ex) { LXDebug.Log("ApplyMouseSelectorsToObject: missing object (" + ex.Message + ")"); }
        catch (Exception ex) { LXDebug.Log("ApplyMouseSelectorsToObject: " + ex.GetType().Name + " (" + ex.Message + ")"); }
    }

    /// <summary>The world box of every collider, widened to hold the origin (both corners start at zero).</summary>
    public static void CalculateColliderBounds(SceneObject? go, out Vector3 minBounds, out Vector3 maxBounds)
    {
        minBounds = Vector3.zero;
        maxBounds = Vector3.zero;
        if (go == null) return;
        foreach (var c in go!.GetComponentsInChildren<Collider>())
        {
            var b = c.bounds;
            minBounds = Vector3.Min(minBounds, b.min);
            maxBounds = Vector3.Max(maxBounds, b.max);
        }
    }

    public static int CalculateObjectTriangleCount(SceneObject? go)
    {
        if (go == null) return 0;
        int total = 0;
        foreach (var f in go!.GetComponentsInChildren<MeshFilter>())
            if (f.sharedMesh is { } m) total += m.triangles.Length / 3;
        return total;
    }
}

public static partial class REUtility
{
    /// <summary>The engine's loose vector equality: closer than 0.00001 counts as the same.</summary>
    public static bool SameVector(Vector3 a, Vector3 b)
    {
        var d = a - b;
        return d.x * d.x + d.y * d.y + d.z * d.z < 1e-10f;
    }

    /// <summary>"(x, y, z)" with one decimal each, as hierarchy lines show positions.</summary>
    public static string PositionText(Vector3 p)
        => "(" + p.x.ToString("F1", GameClock.Culture) + ", " + p.y.ToString("F1", GameClock.Culture) + ", " + p.z.ToString("F1", GameClock.Culture) + ")";
}
