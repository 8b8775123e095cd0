namespace Scamperoo.Engine;

public enum AnimationEventKind { Play, CrossFade, Stop, StopAll, Rewind, Ended }

/// <summary>One call on a clip animation (or the end of a clip that ran out). State is empty for whole-component calls.</summary>
public readonly record struct AnimationLogEntry(AnimationEventKind Kind, string Object, string State, float FadeLength, int Frame);

/// <summary>Calls made on clip animations, in order, and clips that ended by themselves. Cleared when a new host resets the engine.</summary>
public static class AnimationLog
{
    static readonly List<AnimationLogEntry> s_Entries = new();

    static AnimationLog() => PresentationClock.Ensure();

    public static IReadOnlyList<AnimationLogEntry> Entries => s_Entries;
    public static AnimationLogEntry? Last => s_Entries.Count == 0 ? null : s_Entries[^1];

    /// <summary>Names of the states started by play or cross-fade, in order.</summary>
    public static List<string> Started =>
        s_Entries.FindAll(e => e.Kind is AnimationEventKind.Play or AnimationEventKind.CrossFade).ConvertAll(e => e.State);

    public static int Count(AnimationEventKind kind, string state) => s_Entries.FindAll(e => e.Kind == kind && e.State == state).Count;

    public static void Clear() => s_Entries.Clear();
    internal static void Reserve(int entries) => s_Entries.EnsureCapacity(entries);

    internal static void Add(AnimationLogEntry e) { Records.MakeRoom(s_Entries); s_Entries.Add(e); }
}
