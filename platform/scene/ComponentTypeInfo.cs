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
        var found = Overridden(t);
        HasAwake = found.Contains("Awake");
        HasEnable = found.Contains("OnEnable");
        HasStart = found.Contains("Start");
        HasUpdate = found.Contains("Update");
        HasLateUpdate = found.Contains("LateUpdate");
        HasFixedUpdate = found.Contains("FixedUpdate");
        HasDisable = found.Contains("OnDisable");
        HasDestroy = found.Contains("OnDestroy");
        HasQuit = found.Contains("OnApplicationQuit");
        HasFocus = found.Contains("OnApplicationFocus");
        HasPause = found.Contains("OnApplicationPause");
    }

    // One listing of each class's own methods, not a look-up per step: in the published build every look-up by name
    // lists the class's methods anew, and a scene has a hundred component types.
    static HashSet<string> Overridden([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        for (Type? c = t; c is not null && c != typeof(Component) && c != typeof(Behaviour); c = c.BaseType)
            foreach (var m in c.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) found.Add(m.Name);
        return found;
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
