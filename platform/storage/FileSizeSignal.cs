using System.Runtime.InteropServices;

namespace Scamperoo.Engine;

/// <summary>
/// A write past the process's file size limit (`ulimit -f`) is told by the system with a signal that ends the
/// process at once, with no line of its own and a side file left. Ignored, the write fails instead ("File too
/// large"), and is told as a write that found the disk full is. The runtime's own signal handling does not cover
/// this signal, so the system is asked directly.
/// </summary>
public static class FileSizeSignal
{
    /// <summary>The system's own words for a write refused at the limit ("File too large").</summary>
    public static string Refusal => Marshal.GetPInvokeErrorMessage(SystemCalls.FileTooLarge);

    /// <summary>
    /// Whether the exception is a write refused at the limit, as the runtime reports one on a console stream as on a
    /// file: an argument out of range naming the length written ("value"), where other refusals are IO errors. An
    /// argument out of range naming anything else is a caller's mistake, not the limit.
    /// </summary>
    public static bool IsPastTheLimit(Exception ex) => ex is ArgumentOutOfRangeException { ParamName: "value" };

    /// <summary>From now on a write past the limit fails as a write; for the whole process, and for good.</summary>
    public static void TakeAsWriteError()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        // The signal's number is the same on Linux and macOS.
        _ = SystemCalls.SetHandler(SystemCalls.PastTheFileSizeLimit, SystemCalls.Ignored);
    }
}
