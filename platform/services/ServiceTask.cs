namespace Scamperoo.Engine;

public enum ServiceTaskStatus { Running, Completed, Canceled, Faulted }

/// <summary>
/// The answer of a service call that takes a while. It completes on the main thread, in the frame loop, never
/// inside the call that made it; continuations run right then. A sequence can yield it.
/// </summary>
public class ServiceTask : AsyncOperation
{
    readonly List<Action<ServiceTask>> m_Continuations = new();

    public ServiceTaskStatus Status { get; private set; } = ServiceTaskStatus.Running;
    public bool IsCompleted => Status != ServiceTaskStatus.Running;
    public bool IsCanceled => Status == ServiceTaskStatus.Canceled;
    public bool IsFaulted => Status == ServiceTaskStatus.Faulted;
    public bool IsCompletedSuccessfully => Status == ServiceTaskStatus.Completed;
    /// <summary>The error text of a faulted task; empty otherwise.</summary>
    public string ErrorText { get; private set; } = "";

    /// <summary>Runs the action when the task ends (at once when it already has). A throwing continuation is logged.</summary>
    public ServiceTask ContinueWith(Action<ServiceTask> continuation)
    {
        if (continuation is null) return this;
        if (IsCompleted) Run(continuation);
        else m_Continuations.Add(continuation);
        return this;
    }

    void Run(Action<ServiceTask> c)
    {
        try { c(this); } catch (Exception ex) { Log.Exception(ex); }
    }

    internal void Finish(ServiceTaskStatus status, string? error = null)
    {
        if (IsCompleted || status == ServiceTaskStatus.Running) return;
        Status = status;
        ErrorText = error ?? "";
        Complete();
        var list = m_Continuations.ToArray();
        m_Continuations.Clear();
        foreach (var c in list) Run(c);
    }
}

/// <summary>A task with a result.</summary>
public sealed class ServiceTask<T> : ServiceTask
{
    public T? Result { get; private set; }

    internal void Finish(T result)
    {
        Result = result;
        Finish(ServiceTaskStatus.Completed);
    }
}

/// <summary>
/// Delivers the service stand-ins' answers on the main thread, a chosen number of frames later, at the start of a
/// frame. Cleared with the engine.
/// </summary>
internal static class ServiceClock
{
    static readonly List<(int Due, Action Run)> s_Pending = new();
    static readonly List<(int Due, Action Run)> s_Due = new();
    static readonly Hook s_Hook = new();

    static ServiceClock()
    {
        HeadlessHost.EngineReset += () => { s_Pending.Clear(); HeadlessHost.AddFrameHook(s_Hook); };
        HeadlessHost.AddFrameHook(s_Hook);
    }

    /// <summary>Runs the action in the frame that is <paramref name="frames"/> frames ahead (at least the next one).</summary>
    internal static void After(int frames, Action run)
    {
        s_Pending.Add((Time.frameCount + Math.Max(1, frames), run));
    }

    internal static int PendingCount => s_Pending.Count;

    static void Step()
    {
        if (s_Pending.Count == 0) return;
        int now = Time.frameCount;
        s_Due.Clear();
        for (int i = 0; i < s_Pending.Count; i++)
        {
            if (s_Pending[i].Due > now) continue;
            s_Due.Add(s_Pending[i]);
            s_Pending.RemoveAt(i); i--;
        }
        foreach (var (_, run) in s_Due)
        {
            try { run(); } catch (Exception ex) { Log.Exception(ex); }
        }
        s_Due.Clear();
    }

    sealed class Hook : IFrameHook
    {
        public void EarlyFrame() => Step();
        public void LateFrame() { }
    }
}
