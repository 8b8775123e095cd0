using System.Collections;

namespace Scamperoo.Engine;

/// <summary>Handle of one running timed sequence; yield it from another sequence to wait for it.</summary>
public sealed class Sequence
{
    internal enum WaitKind { None, NextFrame, Seconds, Realtime, EndOfFrame, Fixed, Custom, Nested, Async }

    internal readonly Behaviour Host;
    internal readonly IEnumerator Routine;
    internal WaitKind Kind;
    internal double Until;
    internal int RegisteredFrame;
    internal int RegisteredPhase;
    internal int RegisteredFixedStep;
    internal object? WaitObject;
    internal Sequence? Parent; // the sequence waiting for this one
    internal bool OwnedByParent; // made from an enumerator the parent yielded: it is part of the parent
    public bool IsRunning
    {
        get => m_Running;
        internal set
        {
            m_Running = value;
            if (!value) Sequencer.s_AnyStopped = true;
        }
    }
    bool m_Running = true;
    public bool IsFinished => !IsRunning;

    internal Sequence(Behaviour host, IEnumerator routine)
    {
        Host = host;
        Routine = routine;
        CreatedCount++;
    }

    /// <summary>
    /// Sequences made since the engine was reset, nested ones included. Each brings its handle and its routine, so a
    /// frame that raises the count made records of its own; the bench tells such frames from quiet ones by it.
    /// </summary>
    public static long CreatedCount { get; internal set; }
}

/// <summary>Runs timed sequences in the frame phases the runtime gives it.</summary>
internal static class Sequencer
{
    internal const int PhaseBeforeFrame = 0, PhaseFixed = 1, PhaseUpdate = 2, PhaseSequences = 3, PhaseLate = 4, PhaseEnd = 5;
    static readonly List<Sequence> s_Running = new(64);
    static int s_Phase = PhaseBeforeFrame;
    static int s_FixedStep;
    static int s_Depth;
    // Whether a sequence may wait for a fixed step or for the end of the frame. Set whenever one starts such a wait
    // and kept only while a pass of that phase still finds one, so frames where nothing waits so skip the walk.
    static bool s_FixedWaiting, s_EndWaiting;
    // A sequence stopped or finished since the run list was last swept: only then has the sweep anything to drop.
    internal static bool s_AnyStopped;
    const int MaxDepth = 64;
    const double Eps = 1e-6;

    internal static int Phase { get => s_Phase; set => s_Phase = value; }
    internal static int RunningCount => s_Running.Count;

    /// <summary>Counts fixed steps, so a frame with two fixed steps resumes a fixed-step waiter twice.</summary>
    internal static void BeginFixedStep() => s_FixedStep++;

    internal static void Reset()
    {
        s_Running.Clear(); s_Phase = PhaseBeforeFrame; s_FixedStep = 0; s_Depth = 0;
        s_FixedWaiting = false; s_EndWaiting = false;
        Sequence.CreatedCount = 0;
    }

    public static Sequence Start(Behaviour host, IEnumerator routine)
    {
        var s = new Sequence(host, routine);
        if (!host.IsAlive || !host.sceneObject.isLive)
        {
            Log.Warning("Sequence not started: " + host.name + " is not active");
            s.IsRunning = false;
            return s;
        }
        host.m_Sequences.Add(s);
        s_Running.Add(s);
        Advance(s);
        return s;
    }

    public static void StopAll(Behaviour host)
    {
        var list = host.m_Sequences;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            if (s.IsRunning) { s.IsRunning = false; s.Parent = null; }
        }
        list.Clear();
    }

    public static void Stop(Sequence? s)
    {
        if (s is null || !s.IsRunning) return;
        // A parent waiting for a stopped child is not resumed from inside this call: it sees the child gone at the
        // next sequence phase and carries on from there.
        s.IsRunning = false;
        s.Parent = null;
        s.Host.m_Sequences.Remove(s);
        if (s.Kind == Sequence.WaitKind.Nested && s.WaitObject is Sequence child && child.OwnedByParent) Stop(child);
    }

    /// <summary>The routine ran to its end (or threw): a parent waiting for it resumes at once.</summary>
    static void Finish(Sequence s)
    {
        s.IsRunning = false;
        s.Host.m_Sequences.Remove(s);
        var parent = s.Parent;
        s.Parent = null;
        if (parent is not null && parent.IsRunning && parent.Kind == Sequence.WaitKind.Nested && ReferenceEquals(parent.WaitObject, s))
        {
            // A loop of children that end at once would otherwise recurse without bound inside one frame.
            if (s_Depth < MaxDepth) Advance(parent);
            else { parent.Kind = Sequence.WaitKind.NextFrame; parent.RegisteredFrame = Time.frameCount; }
        }
    }

    /// <summary>Runs the routine to its next wait.</summary>
    static void Advance(Sequence s)
    {
        s_Depth++;
        try
        {
            bool more;
            try { more = s.Routine.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex);
                more = false;
            }
            if (!s.IsRunning) return; // stopped from inside its own step
            if (!more) { Finish(s); return; }
            SetWait(s, s.Routine.Current);
        }
        finally { s_Depth--; }
    }

    static void SetWait(Sequence s, object? w)
    {
        s.RegisteredFrame = Time.frameCount;
        s.RegisteredPhase = s_Phase;
        s.RegisteredFixedStep = s_FixedStep;
        s.WaitObject = w;
        switch (w)
        {
            case null: s.Kind = Sequence.WaitKind.NextFrame; break;
            case WaitForSeconds ws: s.Kind = Sequence.WaitKind.Seconds; s.Until = Time.s_Time + ws.Seconds; break;
            case WaitForSecondsRealtime wr: s.Kind = Sequence.WaitKind.Realtime; s.Until = Time.s_UnscaledTime + wr.Seconds; break;
            case WaitForEndOfFrame: s.Kind = Sequence.WaitKind.EndOfFrame; s_EndWaiting = true; break;
            case WaitForFixedUpdate: s.Kind = Sequence.WaitKind.Fixed; s_FixedWaiting = true; break;
            case CustomWait: s.Kind = Sequence.WaitKind.Custom; break;
            case AsyncOperation: s.Kind = Sequence.WaitKind.Async; break;
            case Sequence child:
                if (!child.IsRunning) { s.Kind = Sequence.WaitKind.NextFrame; break; }
                s.Kind = Sequence.WaitKind.Nested; child.Parent = s; break;
            case IEnumerator nested:
                s.Kind = Sequence.WaitKind.Nested;
                var c = new Sequence(s.Host, nested);
                s.WaitObject = c;
                c.Parent = s;
                c.OwnedByParent = true;
                s.Host.m_Sequences.Add(c);
                s_Running.Add(c);
                Advance(c);
                break;
            default: s.Kind = Sequence.WaitKind.NextFrame; break; // any other value waits one frame
        }
    }

    /// <summary>Resumes every sequence whose wait is over in this phase; sequences started or re-armed in this
    /// same phase wait for the next one.</summary>
    internal static void RunPhase(int phase)
    {
        s_Phase = phase;
        if (phase == PhaseFixed) { if (!s_FixedWaiting) return; s_FixedWaiting = false; }
        else if (phase == PhaseEnd) { if (!s_EndWaiting) return; s_EndWaiting = false; }
        int frame = Time.frameCount;
        int count = s_Running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = s_Running[i];
            if (!s.IsRunning) continue;
            bool due = false;
            bool earlier = s.RegisteredFrame < frame || (s.RegisteredFrame == frame && s.RegisteredPhase < phase);
            switch (s.Kind)
            {
                case Sequence.WaitKind.NextFrame: due = phase == PhaseSequences && s.RegisteredFrame < frame; break;
                case Sequence.WaitKind.Seconds: due = phase == PhaseSequences && s.RegisteredFrame < frame && Time.s_Time + Eps >= s.Until; break;
                case Sequence.WaitKind.Realtime: due = phase == PhaseSequences && s.RegisteredFrame < frame && Time.s_UnscaledTime + Eps >= s.Until; break;
                case Sequence.WaitKind.EndOfFrame: due = phase == PhaseEnd && earlier; break;
                case Sequence.WaitKind.Fixed: due = phase == PhaseFixed && s.RegisteredFixedStep < s_FixedStep; break;
                case Sequence.WaitKind.Nested: due = phase == PhaseSequences && !((Sequence)s.WaitObject!).IsRunning; break;
                case Sequence.WaitKind.Custom: due = phase == PhaseSequences && s.RegisteredFrame < frame && !((CustomWait)s.WaitObject!).keepWaiting; break;
                case Sequence.WaitKind.Async: due = phase == PhaseSequences && ((AsyncOperation)s.WaitObject!).isDone; break;
            }
            if (due) Advance(s);
            if (s.IsRunning)
            {
                if (s.Kind == Sequence.WaitKind.Fixed) s_FixedWaiting = true;
                else if (s.Kind == Sequence.WaitKind.EndOfFrame) s_EndWaiting = true;
            }
        }
    }

    /// <summary>Drops finished sequences from the run list; no allocation.</summary>
    internal static void Compact()
    {
        if (!s_AnyStopped) return;
        s_AnyStopped = false;
        int w = 0;
        for (int r = 0; r < s_Running.Count; r++)
        {
            var s = s_Running[r];
            if (s.IsRunning) s_Running[w++] = s;
        }
        if (w < s_Running.Count) s_Running.RemoveRange(w, s_Running.Count - w);
    }
}
