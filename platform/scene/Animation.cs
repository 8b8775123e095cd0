using System.Collections;

namespace Scamperoo.Engine;

/// <summary>Which other states a play or cross-fade stops.</summary>
public enum PlayMode { StopSameLayer = 0, StopAll = 4 }

/// <summary>
/// The playback of one named clip on a <see cref="Animation"/>: its own speed, time, wrap mode, weight and whether
/// it plays (<see cref="enabled"/>).
/// </summary>
public sealed class AnimationState
{
    readonly Animation m_Owner;
    AnimationClip m_Clip;
    float m_Speed = 1f;
    internal double m_Time;
    internal bool m_Enabled;
    float m_Weight;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        m_Owner = owner; m_Clip = clip; m_Name = name; wrapMode = clip.wrapMode;
    }

    string m_Name;

    public string name { get => m_Name; set { m_Name = value; m_Owner.ForgetKeys(); } }
    public AnimationClip clip => m_Clip;
    public float length => m_Clip.length;
    public int layer { get; set; }

    /// <summary>Wrap mode of this state; <see cref="WrapMode.Default"/> defers to the component's, then plays once.</summary>
    public WrapMode wrapMode { get; set; }

    /// <summary>Playback rate; 0 freezes the state where it is, a negative rate plays backwards.</summary>
    public float speed { get => m_Speed; set { if (float.IsFinite(value)) m_Speed = value; } }

    /// <summary>Seconds into the clip (a ping-pong state reports its position on the way back too).</summary>
    public float time
    {
        get
        {
            if (EffectiveWrap == WrapMode.PingPong && m_Time > length) return (float)(2.0 * length - m_Time);
            return (float)m_Time;
        }
        set { if (float.IsFinite(value)) m_Time = Math.Max(0.0, value); }
    }

    /// <summary>Time as a fraction of the length (0 for a clip of no length).</summary>
    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set { if (float.IsFinite(value)) time = value * length; }
    }

    public float weight { get => m_Weight; set { if (float.IsFinite(value)) m_Weight = Mathx.Clamp01(value); } }

    /// <summary>Playing. Setting it starts or stops the state alone, leaving the others as they are.</summary>
    public bool enabled
    {
        get => m_Enabled;
        set
        {
            if (value == m_Enabled) return;
            if (value) { m_Enabled = true; m_Weight = 1f; m_Owner.m_MayPlay = true; }
            else StopHere();
        }
    }

    internal WrapMode EffectiveWrap
    {
        get
        {
            var w = wrapMode != WrapMode.Default ? wrapMode : m_Owner.wrapMode;
            return w == WrapMode.Default ? WrapMode.Once : w;
        }
    }

    internal void SetClip(AnimationClip c) { m_Clip = c; wrapMode = c.wrapMode; }

    internal void StopHere()
    {
        m_Enabled = false;
        m_Time = 0;
        m_Weight = 0f;
    }

    internal void CopySettingsFrom(AnimationState s)
    {
        m_Speed = s.m_Speed; wrapMode = s.wrapMode; layer = s.layer;
    }

    /// <summary>True when the state ran out this step.</summary>
    internal bool Advance(float dt)
    {
        double d = dt * (double)m_Speed;
        if (d == 0) return false;
        double len = length;
        m_Time += d;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                m_Time = len > 1e-6 ? PositiveMod(m_Time, len) : 0;
                if (len - m_Time < 1e-5) m_Time = 0;
                return false;
            case WrapMode.PingPong:
                m_Time = len > 1e-6 ? PositiveMod(m_Time, 2 * len) : 0;
                return false;
            case WrapMode.ClampForever:
                m_Time = Math.Clamp(m_Time, 0, len);
                return false;
            default:
                if (m_Time >= len - 1e-5 || m_Time < 0) { StopHere(); return true; }
                return false;
        }
    }

    static double PositiveMod(double v, double m) { double r = v % m; return r < 0 ? r + m : r; }
}

/// <summary>
/// Named clips on a model, played headless: states advance once per frame (at the start of the frame, see
/// <see cref="PresentationClock"/>) by the scaled frame time × the state's speed, while the component is enabled on
/// a live object. A clip that plays once stops at its end (its time returns to 0); a looping clip wraps to the start;
/// ping-pong runs back and forth; clamp-forever holds at the end and keeps playing.
/// <list type="bullet">
/// <item><see cref="Play(string, PlayMode)"/> switches at once: the named state plays and the others of its layer stop. A state
/// that is already playing is not rewound (use <see cref="Rewind(string)"/>).</item>
/// <item><see cref="CrossFade"/> is the same switch headless (no blend weights), logged with its fade length.</item>
/// <item>States are enumerated in the order their clips were added; the default <see cref="clip"/> is added under its
/// own name if no state holds it.</item>
/// <item>With <see cref="playAutomatically"/> the default clip starts whenever the component is enabled on a live
/// object.</item>
/// <item>A copy made by instantiation has the same clips, names, order, speeds and wrap modes, with nothing playing.</item>
/// </list>
/// </summary>
public sealed class Animation : Behaviour, IPresentationTick, IEnumerable<AnimationState>
{
    AnimationClip? m_Clip;
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;

    [NotCopied] readonly List<AnimationState> m_States = new();
    // For each state, the string object it was last asked for by (at first its own name), side by side so the
    // lookup the game makes several times a frame walks one small array: content names and the game's constants
    // hold the same text in different objects, and once one is seen the next ask finds its state by reference.
    // Made again whenever the states or their names change.
    [NotCopied] string[]? m_Keys;
    // Set whenever a state starts playing, cleared by a tick that leaves none playing: an idle model's tick returns
    // at once.
    [NotCopied] internal bool m_MayPlay;
    [NotCopied] bool m_Ticking;

    /// <summary>The default clip.</summary>
    public AnimationClip? clip
    {
        get => m_Clip;
        set
        {
            m_Clip = value;
            if (value is not null && m_States.FindIndex(s => ReferenceEquals(s.clip, value)) < 0) AddClip(value, value.name);
        }
    }

    /// <summary>The state of that name, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public int GetClipCount() => m_States.Count;

    public AnimationClip? GetClip(string name) => Find(name)?.clip;

    /// <summary>Adds a state for the clip under the name; an existing state of that name takes the new clip.</summary>
    public void AddClip(AnimationClip? clip, string newName)
    {
        if (clip is null || string.IsNullOrEmpty(newName))
        {
            Log.Warning("Animation.AddClip: a clip and a name are needed (" + name + ")");
            return;
        }
        var existing = Find(newName);
        if (existing is not null) { existing.SetClip(clip); return; }
        m_States.Add(new AnimationState(this, clip, newName));
        m_Keys = null;
    }

    public void RemoveClip(string clipName)
    {
        int i = m_States.FindIndex(s => s.name == clipName);
        if (i >= 0) { m_States.RemoveAt(i); m_Keys = null; }
    }

    public void RemoveClip(AnimationClip clip)
    {
        m_States.RemoveAll(s => ReferenceEquals(s.clip, clip));
        m_Keys = null;
    }

    /// <summary>Any state plays.</summary>
    public bool isPlaying
    {
        get
        {
            for (int i = 0; i < m_States.Count; i++) if (m_States[i].m_Enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name)
    {
        var s = Find(name);
        return s is not null && s.m_Enabled;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play(PlayMode mode = PlayMode.StopSameLayer)
    {
        if (m_Clip is null) return false;
        var s = m_States.Find(x => ReferenceEquals(x.clip, m_Clip));
        return s is not null && Switch(s, mode, AnimationEventKind.Play, 0f);
    }

    /// <summary>Plays the named clip at once; false when there is no such clip.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = FindOrWarn(name);
        return s is not null && Switch(s, mode, AnimationEventKind.Play, 0f);
    }

    /// <summary>Moves to the named clip; headless this is the same switch as <see cref="Play(string, PlayMode)"/>.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var s = FindOrWarn(name);
        if (s is not null) Switch(s, mode, AnimationEventKind.CrossFade, fadeLength);
    }

    /// <summary>Stops every state and rewinds them.</summary>
    public void Stop()
    {
        for (int i = 0; i < m_States.Count; i++) m_States[i].StopHere();
        AnimationLog.Add(new AnimationLogEntry(AnimationEventKind.StopAll, name, "", 0f, Time.frameCount));
    }

    public void Stop(string name)
    {
        var s = Find(name);
        if (s is null) return;
        s.StopHere();
        AnimationLog.Add(new AnimationLogEntry(AnimationEventKind.Stop, this.name, s.name, 0f, Time.frameCount));
    }

    /// <summary>Back to the start of the clip; a playing state keeps playing.</summary>
    public void Rewind(string name)
    {
        var s = Find(name);
        if (s is null) return;
        s.m_Time = 0;
        AnimationLog.Add(new AnimationLogEntry(AnimationEventKind.Rewind, this.name, s.name, 0f, Time.frameCount));
    }

    public void Rewind()
    {
        for (int i = 0; i < m_States.Count; i++) m_States[i].m_Time = 0;
        AnimationLog.Add(new AnimationLogEntry(AnimationEventKind.Rewind, name, "", 0f, Time.frameCount));
    }

    /// <summary>Poses the model at the current times; nothing to do headless.</summary>
    public void Sample() { }

    public List<AnimationState>.Enumerator GetEnumerator() => m_States.GetEnumerator();
    IEnumerator<AnimationState> IEnumerable<AnimationState>.GetEnumerator() => m_States.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => m_States.GetEnumerator();

    AnimationState? Find(string name)
    {
        // Callers ask every frame with the same few string objects: found without comparing text once each has been
        // matched by its text below.
        var keys = m_Keys ??= MakeKeys();
        for (int i = 0; i < keys.Length; i++) if (ReferenceEquals(keys[i], name)) return m_States[i];
        for (int i = 0; i < keys.Length; i++)
        {
            var s = m_States[i];
            if (s.name == name) { keys[i] = name; return s; }
        }
        return null;
    }

    string[] MakeKeys()
    {
        var keys = new string[m_States.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = m_States[i].name;
        return keys;
    }

    internal void ForgetKeys() => m_Keys = null;

    AnimationState? FindOrWarn(string name)
    {
        var s = Find(name);
        if (s is null) Log.Warning("The animation state " + name + " could not be played because it couldn't be found! (" + this.name + ")");
        return s;
    }

    bool Switch(AnimationState target, PlayMode mode, AnimationEventKind kind, float fade)
    {
        for (int i = 0; i < m_States.Count; i++)
        {
            var s = m_States[i];
            if (ReferenceEquals(s, target) || !s.m_Enabled) continue;
            if (mode == PlayMode.StopAll || s.layer == target.layer) s.StopHere();
        }
        target.enabled = true;
        AnimationLog.Add(new AnimationLogEntry(kind, name, target.name, fade, Time.frameCount));
        return true;
    }

    bool IPresentationTick.Tick(float scaledDelta)
    {
        if (!m_MayPlay) return true;
        bool playing = false;
        // The log is all a tick touches besides the states, so the list stays as it is while it is walked.
        var states = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_States);
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (!s.m_Enabled) continue;
            if (s.Advance(scaledDelta))
                AnimationLog.Add(new AnimationLogEntry(AnimationEventKind.Ended, name, s.name, 0f, Time.frameCount));
            playing |= s.m_Enabled;
        }
        m_MayPlay = playing;
        return true;
    }

    protected internal override void OnEnable()
    {
        PresentationClock.Ensure();
        if (!m_Ticking) { PresentationClock.Register(this); m_Ticking = true; }
        if (playAutomatically && m_Clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        if (m_Ticking) { PresentationClock.Unregister(this); m_Ticking = false; }
    }

    protected internal override void OnDestroy()
    {
        if (m_Ticking) { PresentationClock.Unregister(this); m_Ticking = false; }
    }

    internal override void CopyFrom(Component source)
    {
        if (source is not Animation src) return;
        m_States.Clear();
        m_Keys = null;
        foreach (var s in src.m_States)
        {
            var n = new AnimationState(this, s.clip, s.name);
            n.CopySettingsFrom(s);
            m_States.Add(n);
        }
    }
}
