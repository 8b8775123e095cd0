namespace Scamperoo.Engine;

/// <summary>
/// Which per-frame and application steps a component type overrides, worked out once per type: only those are put
/// on the frame's lists. The other steps (awake, enable, start, disable, destroy) are called on every component,
/// as the engine's own bodies of them are empty.
/// </summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> s_Cache = new();
    public readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasQuit, HasFocus, HasPause;

    // A delegate made from a virtual step binds the most derived body of it, so its method tells at once whether the
    // type has its own: listing a type's methods by reflection cost the published build half of its start-up.
    ComponentTypeInfo(Component c)
    {
        HasUpdate = Own(new Action(c.Update));
        HasLateUpdate = Own(new Action(c.LateUpdate));
        HasFixedUpdate = Own(new Action(c.FixedUpdate));
        HasQuit = Own(new Action(c.OnApplicationQuit));
        HasFocus = Own(new Action<bool>(c.OnApplicationFocus));
        HasPause = Own(new Action<bool>(c.OnApplicationPause));
    }

    static bool Own(Delegate step) => step.Method.DeclaringType != typeof(Component);

    public static ComponentTypeInfo Of(Component c)
    {
        var t = c.GetType();
        lock (s_Cache)
        {
            if (!s_Cache.TryGetValue(t, out var info)) s_Cache[t] = info = new ComponentTypeInfo(c);
            return info;
        }
    }
}
