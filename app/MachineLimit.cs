using System.ComponentModel;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// A limit of the machine, or one a shell set (ulimit -v, ulimit -u, a heap limit the runtime keeps to), that leaves
/// the process short of memory or of threads. One that leaves less than a build needs is refused at the start
/// (<see cref="Shortfall"/>). Past the start, running out comes as an OutOfMemoryException wherever it strikes: the
/// runtime tells an unhandled one with its stack trace, and the game's own guards (around a frame's update, a
/// button's handler, a picture's decoding) catch and log it and go on with a screen half made, so the command fails
/// later for a reason of its own or never ends. So the first one thrown on any thread, caught or not, ends the
/// process, told in one line that names the limits, exit 1. Nothing saved is lost by it: a save is in place whole or
/// not at all, and a run line shows only once its save is on disk.
/// </summary>
public static class MachineLimit
{
    const int AddressSpace = 9, Processes = 6, NoMemory = 12, NoThread = 11, ArenaMost = -8;
    const ulong NoLimit = ulong.MaxValue;
    const string HeapVariable = "DOTNET_GCHeapHardLimit";

    /// <summary>
    /// The address space a command needs (kB, ulimit -v): what the build was seen to need to run every command to its
    /// end, or to the limit's line, every time. Below it the runtime fails in its own words wherever the address
    /// space runs out (its globalization or cryptography library it could not map), or with none.
    /// </summary>
    public static ulong NeededKilobytes => RuntimeFeature.IsDynamicCodeSupported ? 2_500_000UL : 450_000UL;

    /// <summary>
    /// The heap a command needs (bytes): a little more than the least either build was seen to run every command in
    /// (10 MiB). Below that the game runs out before it has played much, and the runtime may fail to start a thread of
    /// its own pool, in its own words.
    /// </summary>
    public const ulong NeededHeapBytes = 12UL << 20;

    /// <summary>
    /// The threads a command runs at once, with a few to spare: the published build was seen to run 10, the
    /// just-in-time one 14 (on a machine of 15 processors). Without room for them under a limit on the user's
    /// processes and threads, the runtime may fail to start a thread of its own pool, in its own words.
    /// </summary>
    public static int NeededThreads => RuntimeFeature.IsDynamicCodeSupported ? 16 : 12;

    /// <summary>The line told when memory runs out, made at the start: by then there may be none to make it with.</summary>
    public static readonly string Told = Describe();

    static readonly byte[] s_Told = Encoding.UTF8.GetBytes(Told + "\n");
    static int s_Stopping;

    /// <summary>
    /// Says why a command cannot run where a limit on memory, the heap or threads leaves less than the build needs;
    /// null where each leaves enough, or where the system cannot be asked. Numbers are written out digit by digit:
    /// short of memory, the runtime's number formats would load a library there may be no room for.
    /// </summary>
    public static string? Shortfall()
    {
        if (Current(AddressSpace) is { } memory)
        {
            // Each thread's own part of the C library's allocator takes 64 MiB of address space (128 MiB reserved)
            // however little it holds: a dozen threads hold most of a limit that would leave a play room. One part
            // shared by every thread keeps the address space to what is used.
            _ = MallocOption(ArenaMost, 1);
            if (memory / 1024 < NeededKilobytes)
                return "too little memory: the limit is " + OpenFileLimit.Whole(memory / 1024) + " kB on its memory (ulimit -v), where the game needs at least " +
                       OpenFileLimit.Whole(NeededKilobytes) + " kB; nothing was run. Raise the limit to at least that";
        }
        if (HeapLimit() is { } heap && heap < NeededHeapBytes)
            return "too small a heap: " + HeapWords(heap) + " leaves less than the " + OpenFileLimit.Whole(NeededHeapBytes) +
                   " bytes the game needs; nothing was run. Raise it to at least that (" + HeapVariable + "=" + Convert.ToString((long)NeededHeapBytes, 16) + ")";
        // The superuser starts threads past the limit on processes.
        if (Environment.IsPrivilegedProcess || Current(Processes) is not { } processes) return null;
        ulong others = OthersThreads();
        ulong room = processes > others ? processes - others : 0;
        if (room >= (ulong)NeededThreads) return null;
        return "too few threads: the limit is " + OpenFileLimit.Whole(processes) + " processes and threads for its user (ulimit -u) and " + OpenFileLimit.Whole(others) +
               " run in the user's other processes, which leaves room for " + OpenFileLimit.Whole(room) + " where the game needs " +
               OpenFileLimit.Whole((ulong)NeededThreads) + "; nothing was run. Raise the limit to at least " + OpenFileLimit.Whole(others + (ulong)NeededThreads);
    }

    /// <summary>
    /// Tells why the command cannot run and ends the process, exit 1, without the runtime's own way out: with room
    /// for no more threads, that waits for good for one it cannot start.
    /// </summary>
    [DoesNotReturn]
    public static void Refuse(string line)
    {
        OpenFileLimit.TellOnStandardError(line);
        Quit(1);
    }

    /// <summary>From now on, running out of memory or threads on any thread is told in <see cref="Told"/>, exit 1.</summary>
    public static void TellWhenReached()
    {
        // The system call is made ready now: when the line is told, there may be no memory to make it ready with.
        _ = WriteOut(2, s_Told, 0);
        AppDomain.CurrentDomain.FirstChanceException += (_, e) =>
        {
            if (!Reached(e.Exception)) return;
            // One thread tells it; another that runs out meanwhile waits for the end that thread brings.
            if (Interlocked.Exchange(ref s_Stopping, 1) != 0) Thread.Sleep(Timeout.Infinite);
            _ = WriteOut(2, s_Told, s_Told.Length);
            Quit(1);
        };
    }

    /// <summary>
    /// The exception tells memory or threads that could not be had: the runtime's own for it, or the system's refusal
    /// of memory or of a thread (ENOMEM, EAGAIN) where the runtime passes that on as it stands (the console's first
    /// use starts a thread of its own), or either inside one that wraps it (a type that could not be made ready, a
    /// habit that failed). A socket's EAGAIN is no such refusal: it only says no data is there yet.
    /// </summary>
    public static bool Reached(Exception ex)
    {
        for (Exception? at = ex; at != null; at = at.InnerException)
            if (at is OutOfMemoryException || (at.GetType() == typeof(Win32Exception) && ((Win32Exception)at).NativeErrorCode is NoMemory or NoThread)) return true;
        return false;
    }

    /// <summary>The line, naming each limit in force that could have been reached.</summary>
    static string Describe()
    {
        var limits = new List<string>();
        if (Current(AddressSpace) is { } memory)
            limits.Add("the limit of " + OpenFileLimit.Whole(memory / 1024) + " kB on its memory (ulimit -v)");
        if (!Environment.IsPrivilegedProcess && Current(Processes) is { } processes)
            limits.Add("the limit of " + OpenFileLimit.Whole(processes) + " processes and threads for its user (ulimit -u)");
        if (HeapLimit() is { } heap) limits.Add(HeapWords(heap));
        string under = limits.Count > 0 ? " under " + string.Join(" or ", limits) : " (the machine had no more to give it)";
        return "error: the process ran out of memory or threads" + under + "; it stopped there, and what it saved before is kept";
    }

    /// <summary>
    /// The heap limit the runtime keeps to, in bytes, as it read it: the setting is hexadecimal (400000 is 4 MiB),
    /// and the published build takes no "0x" before it. Null where there is none.
    /// </summary>
    static ulong? HeapLimit() =>
        GC.GetConfigurationVariables().TryGetValue("GCHeapHardLimit", out object? value) ? value switch { long bytes and > 0 => (ulong)bytes, ulong bytes and > 0 => bytes, _ => null } : null;

    static string HeapWords(ulong heap) =>
        "the heap limit of " + OpenFileLimit.Whole(heap) + " bytes" + (Environment.GetEnvironmentVariable(HeapVariable) is { Length: > 0 } set
            ? " (" + HeapVariable + "=" + CommandLineHost.Printable(set) + ", read as hexadecimal)"
            : " the runtime keeps to");

    /// <summary>The limit now in force on the resource; null where there is none or the system cannot be asked.</summary>
    static ulong? Current(int resource)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        try { return OpenFileLimit.GetLimit(resource, out var limit) == 0 && limit.Current != NoLimit ? limit.Current : null; }
        catch (TypeLoadException) { return null; }
    }

    /// <summary>
    /// The threads of the user's other processes (the real user's, whom the limit counts), from each one's status;
    /// a process that ends while it is read is not counted.
    /// </summary>
    static ulong OthersThreads()
    {
        string user = OpenFileLimit.Whole(UserId()), own = OpenFileLimit.Whole((ulong)Environment.ProcessId);
        ulong threads = 0;
        try
        {
            foreach (string process in Directory.EnumerateDirectories("/proc"))
            {
                var name = Path.GetFileName(process.AsSpan());
                if (name.ContainsAnyExceptInRange('0', '9') || name.SequenceEqual(own)) continue;
                string status;
                try { status = File.ReadAllText(process + "/status"); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { continue; }
                // "Uid:" gives the real, effective, saved and file system user, tab after tab.
                if (Field(status, "Uid:") is not { } uid || !uid.StartsWith(user + "\t", StringComparison.Ordinal)) continue;
                threads += Field(status, "Threads:") is { } count ? Count(count) : 1;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return threads;
    }

    /// <summary>What follows a field's name and its tabs in a status, to the end of its line; null where it has no such field.</summary>
    static string? Field(string status, string name)
    {
        int at = status.StartsWith(name, StringComparison.Ordinal) ? 0 : status.IndexOf("\n" + name, StringComparison.Ordinal) is var line and >= 0 ? line + 1 : -1;
        if (at < 0) return null;
        int start = at + name.Length, end = status.IndexOf('\n', start);
        return status[start..(end < 0 ? status.Length : end)].TrimStart('\t');
    }

    /// <summary>The count a field of a status begins with, read digit by digit as <see cref="OpenFileLimit.Whole"/> writes one; 0 where it begins with none.</summary>
    static ulong Count(string field)
    {
        ulong count = 0;
        foreach (char c in field)
        {
            if (!char.IsAsciiDigit(c)) break;
            count = count * 10 + (ulong)(c - '0');
        }
        return count;
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallocOption(int option, int value);

    [DllImport("libc", EntryPoint = "getuid")]
    static extern uint UserId();

    [DllImport("libc", EntryPoint = "write")]
    static extern nint WriteOut(int descriptor, byte[] data, nint count);

    /// <summary>Ends the process at once: the runtime's own way out runs code of its own, which may need memory there is none of.</summary>
    [DllImport("libc", EntryPoint = "_exit")]
    [DoesNotReturn]
    static extern void Quit(int code);
}
