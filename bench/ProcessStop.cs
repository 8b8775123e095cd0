using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Scamperoo.Bench;

/// <summary>
/// Stops a process the runner found (<see cref="LimitedProcess"/>), if it is still the one that was read: a number a
/// new process took again meanwhile is never signalled.
/// </summary>
internal static class ProcessStop
{
    /// <summary>
    /// Sends the process SIGKILL, if it is still the one that was read (its number and start): 0 once sent, the
    /// system's error number where it may not be stopped (EPERM), ESRCH where it is gone. The process is held by a
    /// handle of its own while it is checked, so a number taken again by a new process meanwhile is never signalled;
    /// once sent, the handle is kept (<paramref name="held"/>, else -1) for <see cref="AwaitEnds"/>.
    /// </summary>
    internal static int Send(ProcFs.Entry process, out int held)
    {
        held = -1;
        int handle;
        try { handle = SystemCalls.OpenProcess(process.Pid, 0); }
        catch (EntryPointNotFoundException) { handle = -1; Marshal.SetLastPInvokeError(SystemCalls.NotImplemented); }
        if (handle < 0)
        {
            int why = Marshal.GetLastPInvokeError();
            if (why != SystemCalls.NotImplemented) return why;
            // A system without process handles: the check and the signal are a moment apart.
            if (ProcFs.Read(process.Pid)?.Start != process.Start) return SystemCalls.NoSuchProcess;
            return SystemCalls.SendSignal(process.Pid, SystemCalls.Kill) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        if (ProcFs.Read(process.Pid)?.Start != process.Start)
        {
            _ = SystemCalls.Close(handle);
            return SystemCalls.NoSuchProcess;
        }
        if (SystemCalls.SendSignalTo(handle, SystemCalls.Kill, IntPtr.Zero, 0) != 0)
        {
            int why = Marshal.GetLastPInvokeError();
            _ = SystemCalls.Close(handle);
            return why;
        }
        held = handle;
        return 0;
    }

    /// <summary>
    /// Waits, until <paramref name="until"/> (a <see cref="Stopwatch"/> timestamp), for each process sent its stop to
    /// end, then lets go of their handles. A stop takes effect only once the process next runs, and it closes its
    /// files before it ends: without the wait, one told as stopped could still be seen running, its output just closed.
    /// </summary>
    internal static void AwaitEnds(IReadOnlyList<int> handles, long until)
    {
        var waited = handles.Select(h => new SystemCalls.Waited { Descriptor = h, Asked = SystemCalls.Ready }).ToArray();
        int left = waited.Length;
        while (left > 0)
        {
            long wait = (until - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (wait <= 0) break;
            int came = SystemCalls.WaitFor(waited, (nuint)waited.Length, (int)Math.Min(wait, int.MaxValue));
            if (came < 0 && Marshal.GetLastPInvokeError() == SystemCalls.Interrupted) continue;
            if (came <= 0) break;
            for (int i = 0; i < waited.Length; i++)
            {
                if (waited[i].Came == 0) continue;
                // A negative descriptor is passed over by the wait.
                waited[i].Descriptor = -1;
                waited[i].Came = 0;
                left--;
            }
        }
        foreach (int h in handles) _ = SystemCalls.Close(h);
    }

    /// <summary>Whether <see cref="Send"/>'s answer says the process is gone.</summary>
    public static bool Gone(int error) => error == SystemCalls.NoSuchProcess;

    /// <summary>The system's words for an error number ("Operation not permitted").</summary>
    public static string Words(int error) => Marshal.GetPInvokeErrorMessage(error);
}
