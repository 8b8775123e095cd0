namespace Scamperoo.Engine;

public enum AudioEventKind { Play, OneShot, Stop, Pause, UnPause }

/// <summary>One recorded audio request. Volume is the source's volume; a one-shot's own scale is kept apart.</summary>
public readonly record struct AudioLogEntry(
    AudioEventKind Kind, string Clip, string Source, float Pitch, float Volume, float VolumeScale, bool Loop, bool Mute, int Frame)
{
    public bool OneShot => Kind == AudioEventKind.OneShot;
}

/// <summary>
/// Everything the audio sources were asked to do, in order: what played (clip, source object, pitch, volume,
/// one-shot or not, frame) and stops, pauses and resumes. Cleared when a new host resets the engine.
/// </summary>
public static class AudioLog
{
    static readonly List<AudioLogEntry> s_Entries = new();

    static AudioLog() => PresentationClock.Ensure();

    public static IReadOnlyList<AudioLogEntry> Entries => s_Entries;

    /// <summary>Only the plays and one-shots.</summary>
    public static List<AudioLogEntry> Played => s_Entries.FindAll(e => e.Kind is AudioEventKind.Play or AudioEventKind.OneShot);

    /// <summary>How often the clip was started (plays and one-shots).</summary>
    public static int PlayCount(string clipName) =>
        s_Entries.FindAll(e => e.Clip == clipName && e.Kind is AudioEventKind.Play or AudioEventKind.OneShot).Count;

    public static AudioLogEntry? Last => s_Entries.Count == 0 ? null : s_Entries[^1];

    public static void Clear() => s_Entries.Clear();
    internal static void Reserve(int entries) => s_Entries.EnsureCapacity(entries);

    internal static void Add(AudioLogEntry e) { Records.MakeRoom(s_Entries); s_Entries.Add(e); }
}
