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

    internal void Attach(SceneObject owner) { m_Owner = owner; m_TypeInfo = ComponentTypeInfo.Of(GetType()); }

    public SceneObject sceneObject => m_Owner!;
    public Transform transform => m_Owner!.transform;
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

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Called on an engine-level copy after field values were copied (engine components copy internal state here).</summary>
    internal virtual void CopyFrom(Component source) { }
}
