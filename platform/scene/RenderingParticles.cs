namespace Scamperoo.Engine;

public enum ParticleSystemStopBehavior { StopEmittingAndClear = 0, StopEmitting = 1 }

public enum ParticleEventKind { Play, Stop, Pause, Clear, Emit }

/// <summary>One call on a particle system. Count is the number asked for by an emit.</summary>
public readonly record struct ParticleLogEntry(ParticleEventKind Kind, string System, int Count, int Frame);

/// <summary>Calls made on particle systems, in order. Cleared when a new host resets the engine.</summary>
public static class ParticleLog
{
    static readonly List<ParticleLogEntry> s_Entries = new();

    static ParticleLog() => PresentationClock.Ensure();

    public static IReadOnlyList<ParticleLogEntry> Entries => s_Entries;
    public static int Count(ParticleEventKind kind, string system) => s_Entries.FindAll(e => e.Kind == kind && e.System == system).Count;
    /// <summary>Particles asked for by emits on the named system.</summary>
    public static int EmittedBy(string system)
    {
        int n = 0;
        foreach (var e in s_Entries) if (e.Kind == ParticleEventKind.Emit && e.System == system) n += e.Count;
        return n;
    }
    public static void Clear() => s_Entries.Clear();
    internal static void Reserve(int entries) => s_Entries.EnsureCapacity(entries);
    internal static void Add(ParticleLogEntry e) { Records.MakeRoom(s_Entries); s_Entries.Add(e); }
}

/// <summary>Main settings of a particle system (copied with the system).</summary>
[Serializable]
public sealed class ParticleMainSettings
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.white;
    public float simulationSpeed = 1f;
    public int maxParticles = 1000;
}

/// <summary>Emission over time (copied with the system).</summary>
[Serializable]
public sealed class ParticleEmissionSettings
{
    public bool enabled = true;
    public float rateOverTime = 10f;
}

/// <summary>
/// A particle effect, simulated only by counts: emitted particles live for the start lifetime, a playing system
/// emits at its rate, a non-looping system stops emitting after its duration and stops playing once its last
/// particle has died.
/// <list type="bullet">
/// <item><see cref="Play"/> starts a stopped system from time 0, resumes a paused one and leaves a playing one as it is.</item>
/// <item><see cref="Stop"/> ends playing and emitting at once; the particles already out live on unless the stop
/// clears them.</item>
/// <item><see cref="Emit"/> works whether or not the system plays.</item>
/// <item>A system that is disabled or whose object is not live ignores every request. Deactivating (or disabling)
/// clears and stops it; activating plays it when it plays on awake.</item>
/// <item>The "withChildren" forms also apply to the particle systems below it.</item>
/// </list>
/// </summary>
public sealed class ParticleSystem : Component, IPresentationTick
{
    ParticleMainSettings m_Main = new();
    ParticleEmissionSettings m_Emission = new();

    [NotCopied] bool m_Playing;
    [NotCopied] bool m_Emitting;
    [NotCopied] bool m_Paused;
    [NotCopied] double m_Time;
    [NotCopied] double m_EmitCarry;
    [NotCopied] int m_TotalEmitted;
    [NotCopied] readonly List<Batch> m_Batches = new();
    [NotCopied] bool m_Ticking;

    struct Batch
    {
        public int Count;
        public double Life;
    }

    public MainModule main => new(this);
    public EmissionModule emission => new(this);

    public bool isPlaying => m_Playing && !m_Paused;
    public bool isEmitting => m_Emitting && !m_Paused;
    public bool isPaused => m_Paused;
    /// <summary>Not playing and no particle left.</summary>
    public bool isStopped => !m_Playing && !m_Paused && particleCount == 0;
    /// <summary>Seconds since the system was played.</summary>
    public float time => (float)m_Time;

    public int particleCount
    {
        get { int n = 0; for (int i = 0; i < m_Batches.Count; i++) n += m_Batches[i].Count; return n; }
    }

    /// <summary>Particles emitted since the system became live (by emits and by its rate).</summary>
    public int emittedCount => m_TotalEmitted;

    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlayThis(); return; }
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true)) p.PlayThis();
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (!withChildren) { StopThis(stopBehavior); return; }
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true)) p.StopThis(stopBehavior);
    }

    public void Pause(bool withChildren = true)
    {
        if (!withChildren) { PauseThis(); return; }
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true)) p.PauseThis();
    }

    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { ClearThis(); return; }
        foreach (var p in GetComponentsInChildren<ParticleSystem>(true)) p.ClearThis();
    }

    /// <summary>Emits the given number of particles at once (up to the particle limit).</summary>
    public void Emit(int count)
    {
        if (!Live) return;
        ParticleLog.Add(new ParticleLogEntry(ParticleEventKind.Emit, name, count, Time.frameCount));
        Add(count);
    }

    bool Live => isActiveAndEnabled;

    void PlayThis()
    {
        if (!Live) return;
        ParticleLog.Add(new ParticleLogEntry(ParticleEventKind.Play, name, 0, Time.frameCount));
        if (m_Paused) { m_Paused = false; return; }
        if (m_Playing) return;
        m_Playing = true;
        m_Emitting = true;
        m_Time = 0;
        m_EmitCarry = 0;
    }

    void StopThis(ParticleSystemStopBehavior behavior)
    {
        if (!Live) return;
        ParticleLog.Add(new ParticleLogEntry(ParticleEventKind.Stop, name, 0, Time.frameCount));
        m_Playing = false;
        m_Emitting = false;
        m_Paused = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) m_Batches.Clear();
    }

    void PauseThis()
    {
        if (!Live) return;
        ParticleLog.Add(new ParticleLogEntry(ParticleEventKind.Pause, name, 0, Time.frameCount));
        if (m_Playing || m_Batches.Count > 0) m_Paused = true;
    }

    void ClearThis()
    {
        if (!Live) return;
        ParticleLog.Add(new ParticleLogEntry(ParticleEventKind.Clear, name, 0, Time.frameCount));
        m_Batches.Clear();
    }

    void Add(int count)
    {
        int room = Math.Max(0, m_Main.maxParticles) - particleCount;
        int n = Math.Min(count, room);
        if (n <= 0) return;
        m_TotalEmitted += n;
        if (m_Main.startLifetime <= 0f) return; // born dead
        m_Batches.Add(new Batch { Count = n, Life = m_Main.startLifetime });
    }

    bool IPresentationTick.Tick(float scaledDelta)
    {
        if (m_Paused) return true;
        double dt = scaledDelta * (double)Math.Max(0f, m_Main.simulationSpeed);
        if (dt <= 0) return true;
        for (int i = m_Batches.Count - 1; i >= 0; i--)
        {
            var b = m_Batches[i];
            b.Life -= dt;
            if (b.Life <= 1e-6) m_Batches.RemoveAt(i); else m_Batches[i] = b;
        }
        if (!m_Playing) return true;
        m_Time += dt;
        if (m_Emitting && m_Emission.enabled && m_Emission.rateOverTime > 0f)
        {
            m_EmitCarry += m_Emission.rateOverTime * dt;
            int whole = (int)Math.Floor(m_EmitCarry + 1e-9);
            if (whole > 0) { m_EmitCarry -= whole; Add(whole); }
        }
        if (!m_Main.loop && m_Time >= m_Main.duration - 1e-5)
        {
            m_Emitting = false;
            if (m_Batches.Count == 0) m_Playing = false;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        PresentationClock.Ensure();
        if (!m_Ticking) { PresentationClock.Register(this); m_Ticking = true; }
        if (m_Main.playOnAwake) PlayThis();
    }

    protected internal override void OnDisable()
    {
        m_Playing = m_Emitting = m_Paused = false;
        m_Batches.Clear();
        m_Time = 0;
        if (m_Ticking) { PresentationClock.Unregister(this); m_Ticking = false; }
    }

    protected internal override void OnDestroy()
    {
        if (m_Ticking) { PresentationClock.Unregister(this); m_Ticking = false; }
    }

    /// <summary>View of the main settings; writes go straight to the system.</summary>
    public readonly struct MainModule
    {
        readonly ParticleSystem m_System;
        internal MainModule(ParticleSystem s) { m_System = s; }
        ParticleMainSettings S => m_System.m_Main;
        public float duration { get => S.duration; set { if (float.IsFinite(value)) S.duration = Math.Max(0.05f, value); } }
        public bool loop { get => S.loop; set => S.loop = value; }
        public bool playOnAwake { get => S.playOnAwake; set => S.playOnAwake = value; }
        public float startLifetime { get => S.startLifetime; set { if (float.IsFinite(value)) S.startLifetime = Math.Max(0f, value); } }
        public float startSpeed { get => S.startSpeed; set { if (float.IsFinite(value)) S.startSpeed = value; } }
        public float startSize { get => S.startSize; set { if (float.IsFinite(value)) S.startSize = value; } }
        public Color startColor { get => S.startColor; set => S.startColor = value; }
        public float simulationSpeed { get => S.simulationSpeed; set { if (float.IsFinite(value)) S.simulationSpeed = Math.Max(0f, value); } }
        public int maxParticles { get => S.maxParticles; set => S.maxParticles = Math.Max(0, value); }
    }

    /// <summary>View of the emission settings; writes go straight to the system.</summary>
    public readonly struct EmissionModule
    {
        readonly ParticleSystem m_System;
        internal EmissionModule(ParticleSystem s) { m_System = s; }
        public bool enabled { get => m_System.m_Emission.enabled; set => m_System.m_Emission.enabled = value; }
        public float rateOverTime
        {
            get => m_System.m_Emission.rateOverTime;
            set { if (float.IsFinite(value)) m_System.m_Emission.rateOverTime = Math.Max(0f, value); }
        }
    }
}
