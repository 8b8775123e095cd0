using System.Runtime.CompilerServices;

namespace Scamperoo.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects and components). A destroyed object compares equal to
/// null through <c>==</c>, tests false as a bool and as <see cref="IsAlive"/>, and is safe to touch through a stale
/// reference: reads return harmless values and writes are ignored. Use <c>== null</c> or <see cref="IsAlive"/>,
/// never <c>is null</c> or <c>?.</c>, to test for presence.
/// </summary>
public abstract class EngineObject
{
    static int s_NextId;
    internal bool m_Destroyed;
    internal bool m_DestroyPending;
    readonly int m_Id = Interlocked.Increment(ref s_NextId);

    public int InstanceId => m_Id;
    public abstract string name { get; set; }

    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !m_Destroyed;

    public static bool Exists(EngineObject? o) => o is not null && !o.m_Destroyed;

    // Presence tests run everywhere in every frame; inlined, a test against null folds to one field read.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.m_Destroyed;
        bool bNull = b is null || b.m_Destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator bool(EngineObject? o) => o is not null && !o.m_Destroyed;
    public override bool Equals(object? obj)
    {
        // Lists of objects compare with this on every search: an object is equal to itself, and a live one to
        // nothing else, so only a destroyed one needs the type test below.
        if (ReferenceEquals(this, obj)) return true;
        if (!m_Destroyed) return false;
        return obj is EngineObject o ? this == o : obj is null;
    }
    public override int GetHashCode() => m_Id;
    public override string ToString() => m_Destroyed ? "null" : name;

    /// <summary>Destroys the object (with its children) or component at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj) => Runtime.DestroyDeferred(obj, 0f);

    /// <summary>Destroys after the given seconds of scaled time.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds) => Runtime.DestroyDeferred(obj, delaySeconds);

    /// <summary>Destroys at once: destroy steps run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj) => Runtime.DestroyNow(obj);

    /// <summary>Deep copy of a template or live object; see <see cref="Instantiator"/>.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject => Instantiator.Instantiate(original, null, null, null, false);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        Instantiator.Instantiate(original, position, rotation, null, false);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        Instantiator.Instantiate(original, position, rotation, parent, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Instantiator.Instantiate(original, null, null, parent, worldPositionStays);

    /// <summary>Keeps the object's root across single scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        // Asked for the object itself every time a service is reached: that test is one type compare (the class is
        // sealed), so it goes first.
        SceneObject so = obj as SceneObject ?? ((Component)obj!).sceneObject;
        so.transform.root.sceneObject.MarkKeptAcrossLoads();
    }
}

/// <summary>Marks a field that instantiation must not copy (it keeps the freshly constructed value).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
