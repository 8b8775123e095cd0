using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Scamperoo.Engine;

/// <summary>Which lifecycle steps a component type overrides, worked out once per type.</summary>
internal sealed class ComponentTypeInfo
{
    static readonly Dictionary<Type, ComponentTypeInfo> s_Cache = new();
    public readonly bool HasAwake, HasEnable, HasStart, HasUpdate, HasLateUpdate, HasFixedUpdate, HasDisable, HasDestroy,
        HasQuit, HasFocus, HasPause;

    ComponentTypeInfo([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        HasAwake = Overrides(t, "Awake");
        HasEnable = Overrides(t, "OnEnable");
        HasStart = Overrides(t, "Start");
        HasUpdate = Overrides(t, "Update");
        HasLateUpdate = Overrides(t, "LateUpdate");
        HasFixedUpdate = Overrides(t, "FixedUpdate");
        HasDisable = Overrides(t, "OnDisable");
        HasDestroy = Overrides(t, "OnDestroy");
        HasQuit = Overrides(t, "OnApplicationQuit");
        HasFocus = Overrides(t, "OnApplicationFocus");
        HasPause = Overrides(t, "OnApplicationPause");
    }

    static bool Overrides([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t, string method)
    {
        for (Type? c = t; c is not null && c != typeof(Component) && c != typeof(Behaviour); c = c.BaseType)
        {
            var m = c.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    public static ComponentTypeInfo Of([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        lock (s_Cache)
        {
            if (!s_Cache.TryGetValue(t, out var info)) s_Cache[t] = info = new ComponentTypeInfo(t);
            return info;
        }
    }
}
