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
    /// handle of its own while it is checked, so a number taken again by a new process meanwhile is never signalled.
    /// </summary>
    internal static int Send(ProcFs.Entry process)
    {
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
        try
        {
            if (ProcFs.Read(process.Pid)?.Start != process.Start) return SystemCalls.NoSuchProcess;
            return SystemCalls.SendSignalTo(handle, SystemCalls.Kill, IntPtr.Zero, 0) == 0 ? 0 : Marshal.GetLastPInvokeError();
        }
        finally { _ = SystemCalls.Close(handle); }
    }

    /// <summary>Whether <see cref="Send"/>'s answer says the process is gone.</summary>
    public static bool Gone(int error) => error == SystemCalls.NoSuchProcess;

    /// <summary>The system's words for an error number ("Operation not permitted").</summary>
    public static string Words(int error) => Marshal.GetPInvokeErrorMessage(error);
}
