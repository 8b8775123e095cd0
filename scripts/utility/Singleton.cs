using LXUtils;

/// <summary>
/// Base of scene components that must exist once and may be made on first use. Reading <see cref="Instance"/>
/// finds the one T in the loaded scenes or makes one on a new empty object; a T that comes to life while another
/// is registered removes itself. Nothing new is made once T's instance has seen the application quit.
///
/// Search order, which decides which of several T's is kept: scene index 0 upward (unloaded scenes skipped), each
/// scene's root objects in order, and on each root every T on the root and its descendants, inactive ones included,
/// depth-first pre-order (an object's own components in the order they were added, then its children in sibling
/// order). The first T found wins.
/// </summary>
public abstract class Singleton<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Component.ReflectedMembers)] T> : Behaviour where T : Singleton<T>
{
    static T? instance;

    /// <summary>Set by T's instance when the application quits; never cleared while the game runs.</summary>
    public static bool Quitting { get; set; }

    /// <summary><see cref="Create"/> has run, or this component found itself a duplicate.</summary>
    [NotCopied] protected internal bool created;

    /// <summary>This component found itself a duplicate and removed its object.</summary>
    [NotCopied] protected internal bool destroyed;

    static Singleton()
    {
        // A fresh engine (a new host) starts with no objects at all: forget what the old one held.
        HeadlessHost.EngineReset += () => { instance = null; Quitting = false; };
    }

    /// <summary>Forgets the instance and the quitting flag, as a fresh engine does.</summary>
    internal static void ResetForTests() { instance = null; Quitting = false; }

    /// <summary>True when an instance is registered and its object still exists. Never searches.</summary>
    public static bool InstanceExists => instance != null;

    public static T? Instance
    {
        get
        {
            if (instance != null) return instance;
            if (Quitting) return instance;

            var found = FindObjectsOfTypeAll();
            if (found.Count == 0)
            {
                var holder = new SceneObject("New Object");
                var made = (T)holder.AddComponent(typeof(T));
                instance = made;
                return instance;
            }

            instance = found[0];
            for (int i = 1; i < found.Count; i++)
            {
                var extra = found[i];
                extra.created = true;
                extra.destroyed = true;
                RemoveDuplicate(extra, instance);
            }
            return instance;
        }
    }

    /// <summary>Every T in the loaded scenes, inactive ones included, in the search order above.</summary>
    public static List<T> FindObjectsOfTypeAll()
    {
        var result = new List<T>();
        var scratch = new List<T>();
        for (int s = 0; s < SceneManager.sceneCount; s++)
        {
            var scene = SceneManager.GetSceneAt(s);
            if (!scene.isLoaded) continue;
            foreach (var root in scene.GetRootObjects())
            {
                root.GetComponentsInChildren(true, scratch);
                foreach (var c in scratch)
                    if (!c.destroyed) result.Add(c);
            }
        }
        return result;
    }

    /// <summary>Registration. A subclass that needs its own creation step overrides this and calls the base first;
    /// one-time set-up belongs in <see cref="Constructor"/>.</summary>
    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            created = true;
            destroyed = true;
            RemoveDuplicate(this, instance);
            return;
        }

        instance = (T)this;
        string full = typeof(T).FullName ?? typeof(T).Name;
        sceneObject.name = full[(full.LastIndexOf('.') + 1)..];
        Create();
    }

    /// <summary>Runs <see cref="Constructor"/> the first time only.</summary>
    public void Create()
    {
        if (created) return;
        EditorDebug.Log("Created Singleton: {0}", sceneObject.name);
        created = true;
        Constructor();
    }

    /// <summary>One-time set-up of the surviving instance.</summary>
    public virtual void Constructor() { }

    /// <summary>The application is quitting: no new instance of T is made from now on.</summary>
    public virtual void OnQuit()
    {
        Quitting = true;
    }

    /// <summary>A subclass that overrides this calls the base, or its type never learns of the quit.</summary>
    protected override void OnApplicationQuit() => OnQuit();

    // A duplicate normally takes its whole object with it; when it sits on the kept instance's own object only the
    // component goes, or the instance would be lost with it.
    static void RemoveDuplicate(Singleton<T> duplicate, T keep)
    {
        if (ReferenceEquals(duplicate.sceneObject, keep.sceneObject)) Destroy(duplicate);
        else Destroy(duplicate.sceneObject);
    }
}
