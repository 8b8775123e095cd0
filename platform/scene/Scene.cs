namespace Scamperoo.Engine;

/// <summary>A loaded scene: its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> m_Roots = new();
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    /// <summary>The holder of objects kept across loads; not counted among the loaded scenes.</summary>
    public bool isKeptHolder { get; }

    internal Scene(string name, int buildIndex, bool keptHolder = false)
    {
        this.name = name; this.buildIndex = buildIndex; isKeptHolder = keptHolder; isLoaded = true;
    }

    public int rootCount => m_Roots.Count;
    public SceneObject[] GetRootObjects() => m_Roots.ToArray();
    public void GetRootObjects(List<SceneObject> into) { into.Clear(); into.AddRange(m_Roots); }
    public override string ToString() => name;
}

/// <summary>Background scene load; progress stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal readonly string SceneName;
    internal float m_Progress;
    public bool allowSceneActivation { get; set; } = true;
    internal SceneLoadOperation(string name) { SceneName = name; }
    public override float progress { get => isDone ? 1f : m_Progress; protected set => m_Progress = value; }
    internal void Step()
    {
        if (isDone) return;
        if (m_Progress < 0.9f) m_Progress = MathF.Min(0.9f, m_Progress + SceneManager.LoadProgressPerFrame);
        else if (allowSceneActivation)
        {
            SceneManager.LoadSceneNow(SceneName);
            Complete();
        }
    }
}

/// <summary>
/// Scenes registered by name with code builders. A single load destroys every object not kept across loads, then
/// builds the new scene; the builder's objects get their creation and enable steps after the builder returns, in
/// scene order, and their start steps at the next frame's start phase. Static state is untouched.
/// </summary>
public static class SceneManager
{
    static readonly List<(string Name, Action<Scene> Builder)> s_Registered = new();
    static readonly List<Scene> s_Loaded = new();
    static readonly List<SceneLoadOperation> s_Async = new();
    internal static Scene? s_Active;
    internal static Scene s_Kept = new("KeptAcrossLoads", -1, true);
    static string? s_DeferredLoad;

    /// <summary>How far a background load gets per frame before it holds at 0.9.</summary>
    public static float LoadProgressPerFrame { get; set; } = 0.3f;

    public static event Action<Scene>? sceneLoaded;

    public static void Register(string name, Action<Scene> builder)
    {
        int i = s_Registered.FindIndex(r => r.Name == name);
        if (i >= 0) s_Registered[i] = (name, builder); else s_Registered.Add((name, builder));
    }
    public static bool IsRegistered(string name) => s_Registered.Exists(r => r.Name == name);

    public static int sceneCount => s_Loaded.Count;
    public static Scene GetSceneAt(int index) => s_Loaded[index];
    public static Scene? GetActiveScene() => s_Active;
    public static Scene? GetSceneByName(string name) => s_Loaded.Find(s => s.name == name);
    internal static Scene KeptScene => s_Kept;

    /// <summary>Loads at once when called between frames; from inside a frame the load happens at the frame's end,
    /// and from inside a scene builder or a creation step it happens once the current load has finished. When several
    /// loads are asked for before that point, the last one wins.</summary>
    public static void LoadScene(string name)
    {
        if (Runtime.InFrame || Runtime.IsLoading) { s_DeferredLoad = name; return; }
        LoadSceneNow(name);
    }

    /// <summary>A load asked for that has not happened yet (null when none).</summary>
    public static string? PendingLoad => s_DeferredLoad;

    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        s_Async.Add(op);
        return op;
    }

    internal static void ProcessAsync()
    {
        for (int i = 0; i < s_Async.Count; i++)
        {
            var op = s_Async[i];
            op.Step();
            if (op.isDone) { s_Async.RemoveAt(i); i--; }
        }
    }

    internal static void ProcessDeferred()
    {
        if (s_DeferredLoad is null) return;
        var n = s_DeferredLoad; s_DeferredLoad = null;
        LoadSceneNow(n);
    }

    internal static void LoadSceneNow(string name)
    {
        int idx = s_Registered.FindIndex(r => r.Name == name);
        if (idx < 0) { Log.Error("Scene '" + name + "' is not registered"); return; }
        foreach (var s in s_Loaded.ToArray())
        {
            // Destroy steps may make new objects in the scene going away: they go with it.
            for (int round = 0; round < 16 && s.m_Roots.Count > 0; round++)
                foreach (var root in s.m_Roots.ToArray()) Runtime.DestroyNow(root);
            s.isLoaded = false;
        }
        s_Loaded.Clear();
        var scene = new Scene(name, idx);
        s_Loaded.Add(scene);
        s_Active = scene;
        Time.s_LevelLoadTime = Time.s_Time;
        Runtime.BeginLoading();
        try { s_Registered[idx].Builder(scene); }
        catch (Exception ex) { Log.Exception(ex); }
        finally { Runtime.EndLoading(); }
        try { sceneLoaded?.Invoke(scene); } catch (Exception ex) { Log.Exception(ex); }
        if (!Runtime.InFrame && !Runtime.IsLoading) ProcessDeferred();
    }

    /// <summary>Makes an empty scene active (used by the host when no scene is loaded yet).</summary>
    internal static Scene CreateEmptyActive(string name)
    {
        var scene = new Scene(name, -1);
        s_Loaded.Add(scene);
        s_Active = scene;
        return scene;
    }

    /// <summary>Every T in the loaded scenes (scene order, root order, depth-first), then in the kept holder.</summary>
    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        FindObjectsOfType(includeInactive, r);
        return r;
    }

    public static void FindObjectsOfType<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < s_Loaded.Count; i++)
        {
            var roots = s_Loaded[i].m_Roots;
            for (int r = 0; r < roots.Count; r++) SceneObject.CollectInTree(roots[r], includeInactive, results);
        }
        var kept = s_Kept.m_Roots;
        for (int r = 0; r < kept.Count; r++) SceneObject.CollectInTree(kept[r], includeInactive, results);
    }

    /// <summary>First live T in the loaded scenes and kept holder, in the same order.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in s_Loaded)
            foreach (var root in s.m_Roots) { var c = root.GetComponentInChildren<T>(includeInactive); if (c != null) return c; }
        foreach (var root in s_Kept.m_Roots) { var c = root.GetComponentInChildren<T>(includeInactive); if (c != null) return c; }
        return null;
    }

    internal static SceneObject? FindObjectByName(string name)
    {
        foreach (var s in s_Loaded) foreach (var root in s.m_Roots) { var f = FindByName(root, name); if (f is not null) return f; }
        foreach (var root in s_Kept.m_Roots) { var f = FindByName(root, name); if (f is not null) return f; }
        return null;
    }

    static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name) return o;
        foreach (var c in o.transform.m_Children) { var f = FindByName(c.sceneObject, name); if (f is not null) return f; }
        return null;
    }

    internal static IEnumerable<Scene> AllWithKept()
    {
        var all = new List<Scene>(s_Loaded) { s_Kept };
        return all;
    }

    internal static void Reset()
    {
        s_Loaded.Clear(); s_Async.Clear(); s_Active = null; s_DeferredLoad = null;
        s_Kept = new Scene("KeptAcrossLoads", -1, true);
        sceneLoaded = null;
    }

    internal static void ClearRegistrations() => s_Registered.Clear();
}
