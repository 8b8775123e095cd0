using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Scamperoo.Engine;

/// <summary>
/// Deep copy of an object tree. Every component is copied with its field values: numbers, texts, structs and
/// enumerations by value (fields of structs that hold references are treated like the component's own fields); references to objects and components inside the copied tree point at the copies, others
/// (assets, objects outside the tree) are kept; arrays and lists are new, with their elements treated the same way;
/// [Serializable] plain classes are copied member by member. Fields of other reference types (dictionaries,
/// delegates, caches) and fields marked [NonSerialized] or [NotCopied] keep the value the constructor gave them.
/// Creation and enable steps of the copy run before Instantiate returns.
/// Components keep what this reads through the annotation on <see cref="Component"/>. Structs, plain classes and
/// lists are reached through the declared types of those fields, which the trimmer cannot follow: the published
/// build keeps the game's assemblies whole for them and the list constructors for every list type it holds (see
/// platform/README.md).
/// </summary>
internal static class Instantiator
{
    enum Kind { Value, Engine, Array, List, Plain, Struct }
    sealed record FieldPlan(FieldInfo Field, Kind Kind);
    static readonly Dictionary<Type, FieldPlan[]> s_Plans = new();
    static readonly Dictionary<Type, bool> s_StructHasRefs = new();

    internal static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldStays) where T : EngineObject
    {
        if (!EngineObject.Exists(original))
        {
            // Copying something already gone gives the same gone reference back (it tests as null), not a crash.
            Log.Error("Instantiate of a missing or destroyed object");
            return original;
        }
        if (original is not SceneObject && original is not Component)
            return original; // assets are shared
        SceneObject src = original is Component oc ? oc.sceneObject : (SceneObject)(EngineObject)original;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Src, Component Dst)>();
        SceneObject copy = Shell(src, map, pairs);
        foreach (var (s, d) in pairs) CopyFields(s, d, map);
        foreach (var (s, d) in pairs) d.CopyFrom(s);

        var t = copy.transform;
        if (parent is not null && !parent.IsAlive) parent = null;
        if (position.HasValue)
        {
            t.m_LocalPosition = position.Value;
            t.m_LocalRotation = rotation ?? Quaternion.identity;
            if (parent is not null)
            {
                // position and rotation are world values
                Runtime.PlaceCopyDetached(copy, parent);
                t.position = position.Value; t.rotation = rotation ?? Quaternion.identity;
                Runtime.ActivateCopy(copy);
                return Result(original, map);
            }
        }
        else
        {
            t.m_LocalPosition = src.transform.position;
            t.m_LocalRotation = src.transform.rotation;
            if (parent is not null)
            {
                Runtime.PlaceCopyDetached(copy, parent);
                if (!worldStays)
                {
                    t.m_LocalPosition = src.transform.m_LocalPosition;
                    t.m_LocalRotation = src.transform.m_LocalRotation;
                }
                else { t.position = src.transform.position; t.rotation = src.transform.rotation; }
                Runtime.ActivateCopy(copy);
                return Result(original, map);
            }
        }
        Runtime.PlaceCopy(copy, null);
        return Result(original, map);
    }

    static T Result<T>(T original, Dictionary<EngineObject, EngineObject> map) where T : EngineObject => (T)map[original];

    static SceneObject Shell(SceneObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.name, null, true)
        {
            tag = src.tag,
            layer = src.layer,
        };
        dst.m_ActiveSelf = src.m_ActiveSelf;
        SceneObject.s_HierarchyClock++;
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.m_LocalPosition = src.transform.m_LocalPosition;
        dst.transform.m_LocalRotation = src.transform.m_LocalRotation;
        dst.transform.m_LocalScale = src.transform.m_LocalScale;
        foreach (var c in src.m_Components)
        {
            if (c is Transform || c.m_Destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Attach(dst);
            dst.m_Components.Add(nc);
            nc.SetEnabledRaw(c.EnabledRaw);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var ch in src.transform.m_Children)
        {
            if (ch.m_Destroyed) continue;
            var cc = Shell(ch.sceneObject, map, pairs);
            cc.transform.m_Parent = dst.transform;
            dst.transform.m_Children.Add(cc.transform);
        }
        return dst;
    }

    static FieldPlan[] PlanOf([DynamicallyAccessedMembers(Component.ReflectedMembers)] Type t)
    {
        lock (s_Plans)
        {
            if (s_Plans.TryGetValue(t, out var plan)) return plan;
            var list = new List<FieldPlan>();
            for (Type? c = t; c is not null && c != typeof(Component) && c != typeof(Behaviour) && c != typeof(object); c = c.BaseType)
            {
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NotCopiedAttribute))) continue;
                    var k = KindOf(f.FieldType);
                    if (k.HasValue) list.Add(new FieldPlan(f, k.Value));
                }
            }
            plan = list.ToArray();
            s_Plans[t] = plan;
            return plan;
        }
    }

    static Kind? KindOf(Type ft)
    {
        if (ft.IsValueType) return StructHasReferences(ft, 0) ? Kind.Struct : Kind.Value;
        if (ft == typeof(string)) return Kind.Value;
        if (typeof(EngineObject).IsAssignableFrom(ft)) return Kind.Engine;
        if (ft.IsArray) return Kind.Array;
        if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>)) return Kind.List;
        if (typeof(Delegate).IsAssignableFrom(ft)) return null;
        if (ft.IsClass && ft.IsDefined(typeof(SerializableAttribute), false) && !typeof(IEnumerable).IsAssignableFrom(ft)) return Kind.Plain;
        return null;
    }

    /// <summary>True for a struct holding (possibly inside nested structs) fields that copying must treat one by one:
    /// object references, arrays, lists or plain classes. Plain number structs are copied as they are.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = FieldTypesKept)]
    static bool StructHasReferences(Type t, int depth)
    {
        if (t.IsPrimitive || t.IsEnum || depth > 8) return false;
        lock (s_StructHasRefs)
        {
            if (s_StructHasRefs.TryGetValue(t, out bool known)) return known;
        }
        bool has = false;
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            if (ft.IsValueType ? StructHasReferences(ft, depth + 1) : ft != typeof(string) && KindOf(ft).HasValue) { has = true; break; }
        }
        lock (s_StructHasRefs) s_StructHasRefs[t] = has;
        return has;
    }

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var p in PlanOf(src.GetType()))
        {
            object? v = p.Field.GetValue(src);
            p.Field.SetValue(dst, CopyValue(v, p.Kind, map, 0));
        }
    }

    const string FieldTypesKept = "The types of copied fields are the game's own, kept whole in the published build.";

    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = FieldTypesKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = FieldTypesKept)]
    // Lists are the framework's, which the published build trims: without this their constructors are gone there
    // and a copied list field throws (MissingMethodException) only in that build.
    [DynamicDependency(DynamicallyAccessedMemberTypes.PublicConstructors, typeof(List<>))]
    static object? CopyValue(object? v, Kind kind, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (v is null) return null;
        switch (kind)
        {
            case Kind.Value: return v;
            case Kind.Engine: return map.TryGetValue((EngineObject)v, out var m) ? m : v;
            case Kind.Array:
            {
                var a = (Array)v;
                if (a.Rank != 1) return a.Clone(); // grids: a new array with the same elements
                var et = a.GetType().GetElementType()!;
                var na = Array.CreateInstanceFromArrayType(a.GetType(), a.Length);
                var ek = KindOf(et) ?? Kind.Value;
                for (int i = 0; i < a.Length; i++) na.SetValue(CopyValue(a.GetValue(i), ek, map, depth + 1), i);
                return na;
            }
            case Kind.List:
            {
                var l = (IList)v;
                var et = v.GetType().GetGenericArguments()[0];
                var nl = (IList)Activator.CreateInstance(v.GetType(), l.Count)!;
                var ek = KindOf(et) ?? Kind.Value;
                foreach (var e in l) nl.Add(CopyValue(e, ek, map, depth + 1));
                return nl;
            }
            case Kind.Struct:
            {
                if (depth > 16) return v;
                object boxed = v; // already a boxed copy of the struct
                foreach (var f in v.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NotCopiedAttribute))) continue;
                    var k = KindOf(f.FieldType);
                    if (k.HasValue && k.Value != Kind.Value) f.SetValue(boxed, CopyValue(f.GetValue(boxed), k.Value, map, depth + 1));
                }
                return boxed;
            }
            case Kind.Plain:
            {
                if (depth > 16) return v;
                var t = v.GetType();
                if (t.GetConstructor(Type.EmptyTypes) is null) return v;
                var n = Activator.CreateInstance(t)!;
                for (Type? c = t; c is not null && c != typeof(object); c = c.BaseType)
                    foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(NotCopiedAttribute))) continue;
                        var k = KindOf(f.FieldType);
                        if (k.HasValue) f.SetValue(n, CopyValue(f.GetValue(v), k.Value, map, depth + 1));
                    }
                return n;
            }
        }
        return v;
    }
}
