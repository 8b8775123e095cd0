using System.Collections;

namespace Scamperoo.Engine;

/// <summary>
/// A scripted component that can host timed sequences. A sequence runs synchronously up to its first wait, then
/// resumes when the wait is over. All of a host's sequences stop for good when its object is deactivated or
/// destroyed; disabling the behaviour alone does not stop them.
/// </summary>
public abstract class Behaviour : Component
{
    internal readonly List<Sequence> m_Sequences = new();

    public Sequence StartSequence(IEnumerator routine) => Sequencer.Start(this, routine);
    public Sequence StartSequence(IEnumerable routine) => Sequencer.Start(this, routine.GetEnumerator());
    public void StopSequence(Sequence? sequence) => Sequencer.Stop(sequence);
    public void StopAllSequences() => Sequencer.StopAll(this);
    public int RunningSequenceCount { get { int n = 0; foreach (var s in m_Sequences) if (s.IsRunning) n++; return n; } }

    /// <summary>Calls the method after the given seconds of scaled time.</summary>
    public void Invoke(Action action, float delaySeconds) => StartSequence(InvokeAfter(action, delaySeconds));

    static IEnumerator InvokeAfter(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}
