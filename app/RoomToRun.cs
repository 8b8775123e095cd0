using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Scamperoo.App;

/// <summary>
/// Room in memory, the heap and threads for a command, weighed at its start as <see cref="OpenFileLimit"/> weighs room
/// for open files: a limit of the machine, or one a shell set (ulimit -v, ulimit -u, a heap limit the runtime keeps to),
/// that leaves less than a build needs refuses the command before anything runs, where the runtime would fail wherever
/// it ran out. Running out later is told by <see cref="RunningOut"/>.
/// </summary>
public static class RoomToRun
{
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

    /// <summary>
    /// Says why a command cannot run where a limit on memory, the heap or threads leaves less than the build needs;
    /// null where each leaves enough, or where the system cannot be asked. Numbers are written out digit by digit:
    /// short of memory, the runtime's number formats would load a library there may be no room for.
    /// </summary>
    public static string? Shortfall()
    {
        if (LimitsInForce.Memory is { } memory)
        {
            // Each thread's own part of the C library's allocator takes 64 MiB of address space (128 MiB reserved)
            // however little it holds: a dozen threads hold most of a limit that would leave a play room. One part
            // shared by every thread keeps the address space to what is used.
            _ = SystemCalls.MallocOption(SystemCalls.ArenaMost, 1);
            if (memory / 1024 < NeededKilobytes)
                return "too little memory: the limit is " + OpenFileLimit.Whole(memory / 1024) + " kB on its memory (ulimit -v), where the game needs at least " +
                       OpenFileLimit.Whole(NeededKilobytes) + " kB; nothing was run. Raise the limit to at least that";
        }
        if (LimitsInForce.Heap is { } heap && heap < NeededHeapBytes)
            return "too small a heap: " + LimitsInForce.HeapWords(heap) + " leaves less than the " + OpenFileLimit.Whole(NeededHeapBytes) +
                   " bytes the game needs; nothing was run. Raise it to at least that (" + LimitsInForce.HeapVariable + "=" + Convert.ToString((long)NeededHeapBytes, 16) + ")";
        // The superuser starts threads past the limit on processes.
        if (Environment.IsPrivilegedProcess || LimitsInForce.Processes is not { } processes) return null;
        ulong others = ProcFs.ThreadsOf(SystemCalls.UserId(), Environment.ProcessId);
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
        SystemCalls.Quit(1);
    }
}
