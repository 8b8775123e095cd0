using System.ComponentModel;
using System.Globalization;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// A limit of the machine, or one a shell set (ulimit -v, ulimit -u), that leaves the process short of memory or of
/// threads. The runtime tells it as an unhandled OutOfMemoryException with its stack trace and aborts, wherever it
/// came (a thread of its pool that could not be started, a line being written): it is told instead in one line that
/// names the limit, and the process exits 1. Nothing saved is lost by it: a save is in place whole or not at all,
/// and a run line shows only once its save is on disk.
/// </summary>
public static class MachineLimit
{
    const int AddressSpace = 9, Processes = 6, NoMemory = 12, NoThread = 11;
    const ulong NoLimit = ulong.MaxValue;

    /// <summary>The line told when memory runs out, made at the start: by then there may be none to make it with.</summary>
    public static readonly string Told = Describe();

    /// <summary>From now on, running out of memory on any thread is told in <see cref="Told"/>, exit 1.</summary>
    public static void TellWhenReached()
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception ex || !Reached(ex)) return;
            OpenFileLimit.TellOnStandardError(Told);
            Environment.Exit(1);
        };
    }

    /// <summary>
    /// The exception tells memory or threads that could not be had: the runtime's own for it, or the system's refusal
    /// of memory or of a thread (ENOMEM, EAGAIN) where the runtime passes that on as it stands (the console's first
    /// use starts a thread of its own), or either inside one that wraps it (a type that could not be made ready).
    /// </summary>
    public static bool Reached(Exception ex)
    {
        for (Exception? at = ex; at != null; at = at.InnerException)
            if (at is OutOfMemoryException or Win32Exception { NativeErrorCode: NoMemory or NoThread }) return true;
        return false;
    }

    /// <summary>The line, naming each limit in force that could have been reached.</summary>
    static string Describe()
    {
        var limits = new List<string>();
        if (Current(AddressSpace) is { } memory)
            limits.Add("the limit of " + (memory / 1024).ToString(CultureInfo.InvariantCulture) + " kB on its memory (ulimit -v)");
        // The superuser starts threads past the limit on processes.
        if (!Environment.IsPrivilegedProcess && Current(Processes) is { } processes)
            limits.Add("the limit of " + processes.ToString(CultureInfo.InvariantCulture) + " processes and threads for its user (ulimit -u)");
        if (Environment.GetEnvironmentVariable("DOTNET_GCHeapHardLimit") is { Length: > 0 } heap)
            limits.Add("the heap limit of " + CommandLineHost.Printable(heap) + " bytes (DOTNET_GCHeapHardLimit)");
        string under = limits.Count > 0 ? " under " + string.Join(" or ", limits) : " (the machine had no more to give it)";
        return "error: the process ran out of memory or threads" + under + "; it stopped there, and what it saved before is kept";
    }

    /// <summary>The limit now in force on the resource; null where there is none or the system cannot be asked.</summary>
    static ulong? Current(int resource)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        try { return OpenFileLimit.GetLimit(resource, out var limit) == 0 && limit.Current != NoLimit ? limit.Current : null; }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return null; }
    }
}
