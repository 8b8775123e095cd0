using System.Diagnostics.CodeAnalysis;

namespace Scamperoo.Engine;

/// <summary>
/// An object in a scene (or, as a template, in no scene). Owns a transform and an ordered list of components.
/// Traversals of "self and descendants" are depth-first, pre-order, children in sibling order; components on one
/// object in the order they were added.
/// </summary>
public sealed class SceneObject : EngineObject
{
    string m_Name;
    internal bool m_ActiveSelf = true;
    internal readonly List<Component> m_Components = new(4);
    internal Scene? m_Scene;
    internal bool m_IsTemplate;
    readonly Transform m_Transform;

    string m_Tag = "Untagged";
    public string tag
    {
        get => m_Tag;
        set
        {
            if (value == m_Tag) return;
            m_Tag = value;
            Camera.ForgetMain();
        }
    }
    public int layer;

    /// <summary>A new active object at the origin, a root of the active scene.</summary>
    public SceneObject(string name = "New Object") : this(name, Runtime.ActiveSceneForNewObjects(), false) { }

    /// <summary>A new object with the given components added in order.</summary>
    [RequiresUnreferencedCode("The component types are only known at run time; add them one by one with AddComponent.")]
    public SceneObject(string name, params Type[] components) : this(name)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal SceneObject(string name, Scene? scene, bool template)
    {
        m_Name = name;
        m_IsTemplate = template || scene == null;
        m_Transform = new Transform();
        m_Transform.Attach(this);
        m_Components.Add(m_Transform);
        if (scene != null) { m_Scene = scene; scene.m_Roots.Add(this); }
    }

    /// <summary>An object tree root that lives in no scene and gets no lifecycle calls; copy it with Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, true);

    public override string name { get => m_Name; set { if (!m_Destroyed) m_Name = value; } }
    public Transform transform => m_Transform;
    public SceneObject sceneObject => this;
    public Scene? scene => m_Destroyed ? null : m_Scene;
    public bool isTemplate => m_IsTemplate;
    public bool activeSelf => !m_Destroyed && m_ActiveSelf;

    // Screens ask whether their panels show many times a frame, while own flags and parents change far more
    // rarely: every such change takes the next value of this clock, and an answer worked out at the current value
    // is still the answer.
    internal static long s_HierarchyClock;
    long m_HierarchyStamp = -1;
    bool m_HierarchyActive;

    /// <summary>Own flag and every parent's flag set.</summary>
    public bool activeInHierarchy
    {
        get
        {
            if (m_Destroyed) return false;
            if (m_HierarchyStamp == s_HierarchyClock) return m_HierarchyActive;
            return WorkOutActiveInHierarchy();
        }
    }

    bool WorkOutActiveInHierarchy()
    {
        bool active = true;
        for (Transform? t = m_Transform; t is not null; t = t.m_Parent)
            if (!t.sceneObject.m_ActiveSelf) { active = false; break; }
        m_HierarchyActive = active;
        m_HierarchyStamp = s_HierarchyClock;
        return active;
    }

    bool ParentsActive()
    {
        for (Transform? t = m_Transform.m_Parent; t is not null; t = t.m_Parent)
            if (!t.sceneObject.m_ActiveSelf) return false;
        return true;
    }

    /// <summary>Active in a loaded scene: gets lifecycle steps and is seen by queries.</summary>
    public bool isLive => !m_IsTemplate && m_Scene != null && activeInHierarchy;

    public bool CompareTag(string t) => tag == t;

    // Screens set the flags of their parts every frame, mostly to what they already are: that test is inlined
    // into the caller and only a real change makes the call.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void SetActive(bool value)
    {
        if (m_Destroyed || m_ActiveSelf == value) return;
        ChangeActive(value);
    }

    void ChangeActive(bool value)
    {
        // Live before and after differ only by the own flag, so the chain above is walked once.
        bool chainLive = !m_IsTemplate && m_Scene != null && ParentsActive();
        m_ActiveSelf = value;
        s_HierarchyClock++;
        if (!chainLive) return;
        if (value) Runtime.OnBecameLive(this); else Runtime.OnBecameNotLive(this);
    }

    internal void MarkKeptAcrossLoads() => Runtime.MoveToKeptScene(this);

    // ----- components -----

    public T AddComponent<T>() where T : Component, new()
    {
        // An object has exactly one transform: asking for another gives the one it has.
        if (typeof(T) == typeof(Transform)) return (T)(Component)m_Transform;
        var c = new T();
        AddExisting(c);
        return c;
    }

    public Component AddComponent([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type type)
    {
        if (type == typeof(Transform)) return m_Transform;
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("Not an addable component type: " + type);
        var c = (Component)Activator.CreateInstance(type)!;
        AddExisting(c);
        return c;
    }

    internal void AddExisting(Component c)
    {
        c.Attach(this);
        if (m_Destroyed)
        {
            // Adding to a stale object gives a component that already reads as gone, never a half-made one.
            c.m_Destroyed = true;
            return;
        }
        m_Components.Add(c);
        Runtime.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        if (m_Destroyed) return null;
        var list = m_Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].m_Destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        if (m_Destroyed) return null;
        foreach (var c in m_Components) if (type.IsInstanceOfType(c) && !c.m_Destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        GetComponents(r);
        return r.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        if (m_Destroyed) return;
        foreach (var c in m_Components) if (c is T t && !c.m_Destroyed) results.Add(t);
    }

    /// <summary>First T on this object or a descendant, depth-first; only active objects unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (m_Destroyed) return null;
        return FindInTree<T>(this, includeInactive);
    }

    static T? FindInTree<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.activeInHierarchy) return null;
        return FindBelow<T>(o, includeInactive);
    }

    /// <summary>The search below an object already known to count: a child under an active parent is active in the
    /// hierarchy by its own flag alone, so the chain above is never walked again.</summary>
    static T? FindBelow<T>(SceneObject o, bool includeInactive) where T : class
    {
        var comp = o.GetComponent<T>();
        if (comp != null) return comp;
        var ch = o.transform.m_Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var c = ch[i].sceneObject;
            if (!includeInactive && (c.m_Destroyed || !c.m_ActiveSelf)) continue;
            var r = FindBelow<T>(c, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(includeInactive, r);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        if (m_Destroyed) return;
        CollectInTree(this, includeInactive, results);
    }

    internal static void CollectInTree<T>(SceneObject o, bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !o.activeInHierarchy) return;
        CollectBelow(o, includeInactive, results);
    }

    static void CollectBelow<T>(SceneObject o, bool includeInactive, List<T> results) where T : class
    {
        foreach (var c in o.m_Components) if (c is T t && !c.m_Destroyed) results.Add(t);
        var ch = o.transform.m_Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var so = ch[i].sceneObject;
            if (!includeInactive && (so.m_Destroyed || !so.m_ActiveSelf)) continue;
            CollectBelow(so, includeInactive, results);
        }
    }

    /// <summary>First T on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (Transform? t = m_Destroyed ? null : transform; t is not null; t = t.m_Parent)
        {
            var o = t.sceneObject;
            if (!includeInactive && !o.activeInHierarchy) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>First live object in the loaded scenes with that name (roots, then depth-first).</summary>
    public static SceneObject? Find(string name) => SceneManager.FindObjectByName(name);
}
