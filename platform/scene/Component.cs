using System.Diagnostics.CodeAnalysis;

namespace Scamperoo.Engine;

/// <summary>
/// A part of a scene object. Behaviours and engine components override the lifecycle steps they need; the engine
/// calls a step only if the type overrides it.
/// Steps: creation (<see cref="Awake"/>), enable, start (once, before the first per-frame step), per-frame, late
/// per-frame, fixed step, disable, destroy, application quit, focus and pause.
/// The engine reads every component type's fields (to copy it), its steps and its constructor by reflection; the
/// annotation makes the trimmer keep those members on every type derived from this one, in any assembly.
/// </summary>
[DynamicallyAccessedMembers(ReflectedMembers)]
public abstract class Component : EngineObject
{
    /// <summary>What the engine reads of a component type by reflection: see <see cref="Instantiator"/> and
    /// <see cref="ComponentTypeInfo"/>.</summary>
    public const DynamicallyAccessedMemberTypes ReflectedMembers =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFieldsWithInherited |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethodsWithInherited;

    SceneObject? m_Owner;
    bool m_Enabled = true;
    internal bool m_Awakened;
    internal bool m_Started;
    internal bool m_InStartQueue;
    internal bool m_EnabledCalled;
    internal ComponentTypeInfo? m_TypeInfo;

    internal void Attach(SceneObject owner) { m_Owner = owner; m_TypeInfo = ComponentTypeInfo.Of(this); }

    public SceneObject sceneObject => m_Owner!;
    public Transform transform => m_Owner!.transform;
    /// <summary>The name of the component's object; reading and writing go to the object.</summary>
    public override string name { get => m_Owner?.name ?? ""; set { if (m_Owner is not null) m_Owner.name = value; } }
    public string tag { get => m_Owner!.tag; set => m_Owner!.tag = value; }
    public bool CompareTag(string t) => m_Owner!.tag == t;

    /// <summary>Disabled components get no per-frame steps; disabled colliders are not hit; disabled sources do not play.</summary>
    public bool enabled
    {
        get => m_Enabled && !m_Destroyed;
        set
        {
            if (m_Destroyed || m_Enabled == value) return;
            m_Enabled = value;
            if (m_Owner is not null && m_Owner.isLive && m_Awakened)
            {
                if (value) Runtime.CallEnable(this); else Runtime.CallDisable(this);
            }
        }
    }

    internal bool EnabledRaw => m_Enabled;
    internal void SetEnabledRaw(bool v) => m_Enabled = v;

    /// <summary>Enabled and its object live in a scene.</summary>
    public bool isActiveAndEnabled => m_Enabled && !m_Destroyed && m_Owner is not null && m_Owner.isLive;

    public T? GetComponent<T>() where T : class => m_Owner?.GetComponent<T>();
    public Component? GetComponent(Type t) => m_Owner?.GetComponent(t);
    public T[] GetComponents<T>() where T : class => m_Owner?.GetComponents<T>() ?? Array.Empty<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => m_Owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        m_Owner?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => m_Owner?.GetComponentInParent<T>(includeInactive);

    /// <summary>Creation: once, when the component is first on a live object (inside AddComponent, Instantiate or
    /// SetActive(true); for a loaded scene after its builder returns, in traversal order).</summary>
    protected internal virtual void Awake() { }
    /// <summary>Right after <see cref="Awake"/>, and each time the component is enabled on a live object again,
    /// before the caller's next statement.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, in the start phase of the next frame (the current one when made during it), before the first
    /// <see cref="Update"/>; waits while the component is disabled.</summary>
    protected internal virtual void Start() { }
    /// <summary>Once a frame after the fixed steps, for started, enabled components of live objects, in creation order.</summary>
    protected internal virtual void Update() { }
    /// <summary>Once a frame after every <see cref="Update"/> and the frame's timed sequences, in creation order.</summary>
    protected internal virtual void LateUpdate() { }
    /// <summary>Once per fixed step due this frame (zero or more times), before <see cref="Update"/>, in creation order.</summary>
    protected internal virtual void FixedUpdate() { }
    /// <summary>When the component is disabled, its object deactivated (itself or a parent), or before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>When the component or its object is destroyed, after every <see cref="OnDisable"/> of the tree; only
    /// if <see cref="Awake"/> ran.</summary>
    protected internal virtual void OnDestroy() { }
    /// <summary>When the host quits, to every live, enabled component that overrides it; the store is saved after.</summary>
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>When the host's focus changes (a full-screen advert opens or closes, say), to live, enabled components.</summary>
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    /// <summary>When the host goes to the background or comes back, to live, enabled components.</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called on an engine-level copy after field values were copied (engine components copy internal state here).</summary>
    internal virtual void CopyFrom(Component source) { }
}
