namespace Scamperoo.Engine;

/// <summary>What an <see cref="Animator"/> layer is playing.</summary>
public readonly struct AnimatorStateInfo
{
    readonly string m_Name;
    public AnimatorStateInfo(string name, float time, float length)
    {
        m_Name = name;
        length = float.IsFinite(length) && length > 0f ? length : 0f;
        this.length = length;
        normalizedTime = length > 0f ? time / length : 1f;
    }

    public string name => m_Name ?? "";
    public float length { get; }
    /// <summary>Time into the state as a share of its length (1 and over once a timed state has run through).</summary>
    public float normalizedTime { get; }
    public bool IsName(string stateName) => string.Equals(m_Name, stateName, StringComparison.Ordinal);
}

/// <summary>
/// A named-state animator with one layer. The content declares the states: a length, the state that follows when
/// the length has run out, and optionally a turn of the object from one pose to another over the state's length
/// (enough for a plank that falls flat or a sign that swings). Playing an undeclared state simply enters it.
/// States advance by scaled frame time while the animator is enabled; every play is written to
/// <see cref="AnimationLog"/>.
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class StateDef
    {
        public float Length;
        public string? Next;
        public bool Turns;
        public Vector3 FromEuler, ToEuler;
    }

    [NotCopied] readonly Dictionary<string, StateDef> m_States = new(StringComparer.Ordinal);
    string m_Current = "";
    float m_Time;
    /// <summary>The state entered when the animator is first enabled.</summary>
    public string defaultState = "New State";
    public float speed = 1f;

    /// <summary>Declares a state; a length of 0 stays in the state until another play.</summary>
    public void AddState(string name, float length = 0f, string? next = null)
    {
        if (string.IsNullOrEmpty(name)) return;
        var def = Def(name);
        def.Length = float.IsFinite(length) && length > 0f ? length : 0f;
        def.Next = next;
    }

    /// <summary>The state turns the object from one local pose to another over its length.</summary>
    public void AddTurn(string name, Vector3 fromEuler, Vector3 toEuler)
    {
        if (string.IsNullOrEmpty(name)) return;
        var def = Def(name);
        def.Turns = true; def.FromEuler = fromEuler; def.ToEuler = toEuler;
    }

    StateDef Def(string name)
    {
        if (!m_States.TryGetValue(name, out var def)) m_States[name] = def = new StateDef();
        return def;
    }

    public bool HasState(string name) => m_States.ContainsKey(name);

    /// <summary>Enters a state from its start (or from normalizedTime when given).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (stateName is null) return;
        m_Current = stateName;
        m_Time = 0f;
        if (float.IsFinite(normalizedTime) && normalizedTime > 0f && m_States.TryGetValue(stateName, out var d))
            m_Time = normalizedTime * d.Length;
        AnimationLog.Add(new AnimationLogEntry(AnimationEventKind.Play, name, stateName, 0f, Time.frameCount));
        Apply();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        float length = m_States.TryGetValue(m_Current, out var d) ? d.Length : 0f;
        return new AnimatorStateInfo(m_Current, m_Time, length);
    }

    protected internal override void OnEnable()
    {
        if (m_Current.Length == 0) m_Current = defaultState;
    }

    protected internal override void Update() => Advance(Time.deltaTime * speed);

    /// <summary>Moves the current state on by dt seconds, following timed states into their successors.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt)) return;
        m_Time += dt;
        for (int guard = 0; guard < 8 && m_States.TryGetValue(m_Current, out var d) && d.Length > 0f && m_Time >= d.Length && d.Next is not null; guard++)
        {
            Apply();
            m_Time -= d.Length;
            m_Current = d.Next;
        }
        Apply();
    }

    void Apply()
    {
        if (!m_States.TryGetValue(m_Current, out var d) || !d.Turns) return;
        float t = d.Length > 0f ? Mathx.Clamp01(m_Time / d.Length) : 1f;
        transform.localEulerAngles = Vector3.Lerp(d.FromEuler, d.ToEuler, t);
    }
}
