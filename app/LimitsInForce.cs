using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The limits in force that may leave the process short of memory or of threads: a limit on its memory (ulimit -v), on
/// its user's processes and threads (ulimit -u), and the heap limit the runtime keeps to, each named as a line names
/// it. Numbers are written out digit by digit (<see cref="OpenFileLimit.Whole"/>): short of memory, the runtime's
/// number formats would load a library there may be no room for.
/// </summary>
internal static class LimitsInForce
{
    public const string HeapVariable = "DOTNET_GCHeapHardLimit";

    /// <summary>The limit on the process's memory, in bytes; null where there is none or the system cannot be asked.</summary>
    public static ulong? Memory => Current(SystemCalls.AddressSpace);

    /// <summary>The limit on the processes and threads of the process's user; null where there is none or the system cannot be asked.</summary>
    public static ulong? Processes => Current(SystemCalls.Processes);

    /// <summary>
    /// The heap limit the runtime keeps to, in bytes, as it read it: the setting is hexadecimal (400000 is 4 MiB),
    /// and the published build takes no "0x" before it. Null where there is none.
    /// </summary>
    public static ulong? Heap =>
        GC.GetConfigurationVariables().TryGetValue("GCHeapHardLimit", out object? value) ? value switch { long bytes and > 0 => (ulong)bytes, ulong bytes and > 0 => bytes, _ => null } : null;

    /// <summary>The heap limit in words, with the setting that made it where one did.</summary>
    public static string HeapWords(ulong heap) =>
        "the heap limit of " + OpenFileLimit.Whole(heap) + " bytes" + (Environment.GetEnvironmentVariable(HeapVariable) is { Length: > 0 } set
            ? " (" + HeapVariable + "=" + CommandLineHost.Printable(set) + ", read as hexadecimal)"
            : " the runtime keeps to");

    /// <summary>Each limit in force that could be reached, in words; the limit on processes only for a user it holds for.</summary>
    public static List<string> Named()
    {
        var limits = new List<string>();
        if (Memory is { } memory)
            limits.Add("the limit of " + OpenFileLimit.Whole(memory / 1024) + " kB on its memory (ulimit -v)");
        // The superuser starts threads past the limit on processes.
        if (!Environment.IsPrivilegedProcess && Processes is { } processes)
            limits.Add("the limit of " + OpenFileLimit.Whole(processes) + " processes and threads for its user (ulimit -u)");
        if (Heap is { } heap) limits.Add(HeapWords(heap));
        return limits;
    }

    /// <summary>The limit now in force on the resource; null where there is none or the system cannot be asked.</summary>
    static ulong? Current(int resource)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        try { return SystemCalls.GetLimit(resource, out var limit) == 0 && limit.Current != SystemCalls.NoLimit ? limit.Current : null; }
        catch (TypeLoadException) { return null; }
    }
}
