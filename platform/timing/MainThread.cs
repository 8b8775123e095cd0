namespace Scamperoo.Engine;

/// <summary>
/// Carries work from other threads onto the engine's main thread. Vendor services may answer from a worker
/// thread; game code hands such answers to <see cref="Run"/>, which runs them at once on the main thread and
/// otherwise queues them for the start of the next frame.
/// </summary>
public static class MainThread
{
    static readonly object s_Lock = new();
    static readonly Queue<Action> s_Queue = new();
    // The queue's length, written under the lock and read without it, so a frame with nothing queued (nearly every
    // frame) takes no lock.
    static int s_Queued;
    static readonly Hook s_Hook = new();
    static int s_MainThreadId;

    /// <summary>The thread making a new engine is its main thread from then on (the host calls this).</summary>
    internal static void Reset()
    {
        s_MainThreadId = Environment.CurrentManagedThreadId;
        lock (s_Lock) { s_Queue.Clear(); s_Queued = 0; }
        HeadlessHost.AddFrameHook(s_Hook);
    }

    /// <summary>True on the thread that made the engine (the one that steps frames).</summary>
    public static bool IsCurrent => Environment.CurrentManagedThreadId == s_MainThreadId;

    /// <summary>Work waiting for the next frame.</summary>
    public static int PendingCount { get { lock (s_Lock) return s_Queue.Count; } }

    /// <summary>Runs the action now when called on the main thread, else at the start of the next frame.</summary>
    public static void Run(Action action)
    {
        if (action is null) return;
        if (IsCurrent)
        {
            action();
            return;
        }
        Post(action);
    }

    /// <summary>Queues the action for the start of the next frame, whatever thread calls.</summary>
    public static void Post(Action action)
    {
        if (action is null) return;
        lock (s_Lock) { s_Queue.Enqueue(action); s_Queued = s_Queue.Count; }
    }

    static void Drain()
    {
        // Only what was queued before this frame: work posted while draining waits for the next one.
        if (Volatile.Read(ref s_Queued) == 0) return;
        int count;
        lock (s_Lock) count = s_Queue.Count;
        for (int i = 0; i < count; i++)
        {
            Action next;
            lock (s_Lock) { next = s_Queue.Dequeue(); s_Queued = s_Queue.Count; }
            try { next(); } catch (Exception ex) { Log.Exception(ex); }
        }
    }

    sealed class Hook : IFrameHook
    {
        public void EarlyFrame() => Drain();
        public void LateFrame() { }
    }
}
