using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Scamperoo.App;

/// <summary>
/// Room for open files. Past the process's limit the runtime fails wherever it stands: the published build at its
/// first line of output, the just-in-time build (which keeps every assembly it loads open) at the next one it loads,
/// exiting without a word or waiting for a thread that died. So the limit is raised to the most the system allows,
/// as the just-in-time runtime does for itself, and a command that would still run short is refused at the start.
/// </summary>
internal static class OpenFileLimit
{
    /// <summary>
    /// The files a command may need open at once besides those open at its start: about twice the most either build
    /// was seen to open over a two-day play with the mini-games and the feeds, and over an edit's save and test run
    /// (the just-in-time build 82 beside the 27 open when it reaches the game's code, most of them assemblies; the
    /// published one 10 beside 5).
    /// </summary>
    public static int Needed => RuntimeFeature.IsDynamicCodeSupported ? 160 : 24;

    /// <summary>
    /// Raises the process's limit on open files to the most it may have, and says why a command cannot run when that
    /// still leaves less room than <see cref="Needed"/>; null when it leaves enough, or where the system cannot be asked.
    /// </summary>
    public static string? Shortfall()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        SystemCalls.Limit limit;
        try
        {
            if (SystemCalls.GetLimit(SystemCalls.OpenFiles, out limit) != 0) return null;
            if (limit.Current < limit.Most && SystemCalls.SetLimit(SystemCalls.OpenFiles, new SystemCalls.Limit { Current = limit.Most, Most = limit.Most }) == 0) limit.Current = limit.Most;
        }
        catch (TypeLoadException) { return null; }
        int counted = ProcFs.OpenFiles();
        // With no room to open the list of open files, there is none for the game either; where there is no list to
        // open (no /proc), the limit alone is weighed.
        ulong open = counted == ProcFs.NotListed ? 0 : counted < 0 ? limit.Current : (ulong)counted;
        ulong room = limit.Current > open ? limit.Current - open : 0;
        if (room >= (ulong)Needed) return null;
        return "too few open files: the limit is " + Whole(limit.Current) + " (ulimit -n)" + (counted == ProcFs.NotListed ? "" : " and " + Whole(open) + " are open at the start") +
               ", which leaves room for " + Whole(room) + " where the game needs " + Whole((ulong)Needed) + "; nothing was run. Raise the limit to at least " + Whole(open + (ulong)Needed);
    }

    /// <summary>
    /// A count written out digit by digit. Short of files or of memory, the runtime's number formats would first
    /// load its globalization library, for which there may be no room, and it ends the process where that fails.
    /// </summary>
    internal static string Whole(ulong count)
    {
        Span<char> digits = stackalloc char[20];
        int at = digits.Length;
        do
        {
            digits[--at] = (char)('0' + (int)(count % 10));
            count /= 10;
        } while (count != 0);
        return new string(digits[at..]);
    }

    /// <summary>
    /// Writes the line to standard error straight to its descriptor: the runtime's console opens files of its own at
    /// its first use, for which there may be no room, and so would the library that shows outside text in a line.
    /// The lines told here quote nothing from outside that is not shown so already.
    /// </summary>
    public static void TellOnStandardError(string line)
    {
        try
        {
            using var error = new FileStream(new SafeFileHandle(2, ownsHandle: false), FileAccess.Write, 1);
            error.Write(Encoding.UTF8.GetBytes(line + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException) { }
    }
}
