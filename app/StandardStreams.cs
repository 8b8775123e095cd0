using System.Runtime.InteropServices;

namespace Scamperoo.App;

/// <summary>
/// Which standard streams the process was started without. The just-in-time runtime takes the lowest free
/// descriptors for a pipe of its own as it starts, so a standard output closed by the shell (<c>&gt;&amp;-</c>, with
/// standard input closed too) is that pipe by the time anything writes, and every line would go into it unseen. A
/// descriptor the process was started with cannot be one that closes when a program is started, as it would not
/// have survived the start; one made by the runtime is. Asked first of all, before the console is touched.
/// Shared by the app and the benchmarks (the bench project links this file).
/// </summary>
internal static class StandardStreams
{
    /// <summary>The refusal a closed descriptor gives, in the system's words.</summary>
    public static string Closed => Marshal.GetPInvokeErrorMessage(SystemCalls.BadDescriptor);

    /// <summary>
    /// The stream, or where the descriptor was not given to the process at its start, a stream that refuses every
    /// use as a closed descriptor does. Read once at the start: the answer is kept for the stream's first use.
    /// </summary>
    public static Func<TextWriter> Given(int descriptor, Func<TextWriter> stream)
    {
        if (!NotGiven(descriptor)) return stream;
        return () => throw new IOException(Closed, SystemCalls.BadDescriptor);
    }

    static bool NotGiven(int descriptor)
    {
        if (OperatingSystem.IsWindows()) return false;
        int flags = SystemCalls.Control(descriptor, SystemCalls.GetDescriptorFlags, 0);
        // A descriptor closed outright is refused by the console itself.
        return flags >= 0 && (flags & SystemCalls.CloseOnStart) != 0;
    }
}
