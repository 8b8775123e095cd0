using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The names the process was given (its arguments, the variables the default data folder lies under, the working
/// folder a relative name is under), judged by one rule: a name is used as the bytes it was given, and refused where
/// those are not UTF-8 text or where the game cannot know them. The runtime reads every name as UTF-8 and puts U+FFFD
/// in place of each byte that does not read, so a name holding such a byte would name another file (one whose name
/// holds U+FFFD itself). <c>dotnet run</c> reads the words, the environment and its own folder as text before it starts
/// the game, and passes on U+FFFD's own bytes for each byte that did not read: the project's run arguments tell the
/// game it was started so (<see cref="Taken"/>), and there a name holding U+FFFD is refused, the line saying how to
/// start the game for such a name. On any other start the bytes are the process's own: its words as the system holds
/// them (/proc/self/cmdline; where that cannot be read, an argument holding U+FFFD is refused, as a byte may have been
/// lost), its variables as the C library holds them, and its working folder as the system gives it. Nothing another
/// process says (its words, its environment, the PWD a shell passed on) decides anything.
/// </summary>
public static partial class GivenBytes
{
    /// <summary>How the game was started, as far as the names it was given go.</summary>
    public enum Start
    {
        /// <summary>The program, or <c>dotnet</c> on its dll: every name is the process's own bytes.</summary>
        Direct,
        /// <summary><c>dotnet run</c>, started in a folder whose name reads as UTF-8 text, which it starts the game in.</summary>
        DotnetRun,
        /// <summary><c>dotnet run</c>, started in a folder whose name it could not read (a byte that does not read, or U+FFFD), which it cannot start the game in.</summary>
        DotnetRunFromAnUnreadFolder,
    }

    /// <summary>
    /// The words the project's run arguments put before the user's under <c>dotnet run</c> (Directory.Build.targets),
    /// one for each way it was started there. Never words of a command: a user who gives one first only asks for the
    /// rule of <c>dotnet run</c>.
    /// </summary>
    public const string DotnetRunMark = "--started-by-dotnet-run", DotnetRunFromAnUnreadFolderMark = "--started-by-dotnet-run-from-an-unread-folder";

    /// <summary>How this process was started (<see cref="Taken"/>); a direct start until told otherwise.</summary>
    public static Start Started { get; private set; }

    /// <summary>
    /// The arguments without the word <c>dotnet run</c> puts first, which says how the game was started
    /// (<see cref="Started"/>); the arguments as they are on a direct start.
    /// </summary>
    public static string[] Taken(string[] args)
    {
        Started = args.Length > 0 ? args[0] switch
        {
            DotnetRunMark => Start.DotnetRun,
            DotnetRunFromAnUnreadFolderMark => Start.DotnetRunFromAnUnreadFolder,
            _ => Start.Direct,
        } : Start.Direct;
        return Started == Start.Direct ? args : args[1..];
    }

    /// <summary>The line that refuses the first argument whose bytes are not UTF-8 or cannot be known; null when there is none.</summary>
    public static string? NotUtf8(IReadOnlyList<string> args) =>
        args.Any(Lossy) ? NotUtf8(args, Started, Started == Start.Direct ? Last(ProcFs.OwnWords(), args) : null) : null;

    /// <summary>
    /// <see cref="NotUtf8(IReadOnlyList{string})"/> for a start, with the process's own words for the arguments
    /// (<paramref name="given"/>, one each); null where they could not be read, and every U+FFFD may be a byte lost.
    /// </summary>
    public static string? NotUtf8(IReadOnlyList<string> args, Start started, IReadOnlyList<byte[]>? given)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (!Lossy(args[i])) continue;
            if (started != Start.Direct) return "argument " + ShownLost(args[i]) + UnderDotnetRun("name") + "; nothing was done. " + HowToStart("name");
            if (given is null) return "argument " + ShownLost(args[i]) + WithoutProc + "; nothing was done";
            if (!IsUtf8(given[i])) return "argument " + Shown(given[i]) + NotText + "file as given; nothing was done";
        }
        return null;
    }

    const string NotText = " is not UTF-8 text (each byte that does not read as UTF-8 is shown as \\xNN), so it names no ";

    const string WithoutProc = " holds U+FFFD (shown as \\ufffd), and without /proc the game cannot read the bytes it was given, so it cannot " +
        "know whether that stands for a byte that does not read as UTF-8; start it where /proc is mounted to use such a name";

    /// <summary>Why a name holding U+FFFD is refused under <c>dotnet run</c>, after the name shown.</summary>
    static string UnderDotnetRun(string what) =>
        " holds U+FFFD (shown as \\ufffd), which dotnet run passes on in place of each byte that does not read as UTF-8, so the game cannot know the " +
        what + "'s bytes";

    /// <summary>How to start the game so that it knows the bytes of the names it is given.</summary>
    static string HowToStart(string what)
    {
        // The program started: the game's, or the bench's that shares this rule.
        string name = System.Reflection.Assembly.GetEntryAssembly()?.GetName().Name ?? "scamperoo";
        string program = Path.Combine(AppContext.BaseDirectory, name), dll = program + ".dll";
        return "To use such a " + what + ", start the program itself (" + CommandLineHost.Printable(program) + ") or dotnet on its dll (dotnet " +
            CommandLineHost.Printable(dll) + ")";
    }

    /// <summary>Why the variable's bytes are not UTF-8 or cannot be known, in words naming it and its value; null when they are known and UTF-8, or when it is not set.</summary>
    public static string? NotUtf8(string variable)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (value is null || !Lossy(value)) return null;
        if (Started != Start.Direct) return variable + " " + ShownLost(value) + UnderDotnetRun("folder") + ". " + HowToStart("folder");
        byte[]? bytes = Variable(variable);
        return bytes is null || IsUtf8(bytes) ? null : variable + " " + Shown(bytes) + NotText + "folder as given";
    }

    /// <summary>
    /// The variable's first entry in the environment as the C library holds it (the one the runtime reads, and what
    /// the C library itself opens for it), as bytes; null when it is not set.
    /// </summary>
    public static byte[]? Variable(string variable)
    {
        if (OperatingSystem.IsWindows()) return null;
        IntPtr value;
        try { value = SystemCalls.GetVariable(Encoding.UTF8.GetBytes(variable + "\0")); }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return null; }
        if (value == IntPtr.Zero) return null;
        int length = 0;
        while (Marshal.ReadByte(value, length) != 0) length++;
        var bytes = new byte[length];
        Marshal.Copy(value, bytes, 0, length);
        return bytes;
    }

    /// <summary>
    /// Why a name relative to the working folder names no file as given: the working folder's own name is not UTF-8,
    /// so the runtime would put the name under another folder; or, under <c>dotnet run</c>, the folder it was started
    /// in is one it could not read, so it started the game in another. Null for a full name, or where the folder reads.
    /// </summary>
    public static string? NotUtf8Relative(string name)
    {
        if (Path.IsPathRooted(name)) return null;
        if (WorkingFolder() is { } bytes && !IsUtf8(bytes))
            return "it is relative to the working folder " + Shown(bytes) + ", whose name is not UTF-8 text (each byte that does not read as UTF-8 is shown as \\xNN), " +
                "so it names no file as given; give its full name, or start from another folder";
        if (Started == Start.DotnetRunFromAnUnreadFolder)
            return "it is relative to the working folder, and dotnet run was started in a folder whose name it could not read as UTF-8 text (it holds a byte " +
                "that does not read, or U+FFFD), so it started the game in another folder (" + CommandLineHost.Printable(Environment.CurrentDirectory) +
                "); give its full name, or start from another folder";
        return null;
    }

    /// <summary>The working folder's own name, as the system gives it; null where it cannot be asked.</summary>
    static byte[]? WorkingFolder()
    {
        if (OperatingSystem.IsWindows()) return null;
        var buffer = new byte[4096];
        try
        {
            if (SystemCalls.GetWorkingFolder(buffer, (nuint)buffer.Length) == IntPtr.Zero) return null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return buffer[..Array.IndexOf(buffer, (byte)0)];
    }

    /// <summary>
    /// The pieces' last words when they read as <paramref name="words"/> (each byte that does not read as the one
    /// U+FFFD the runtime puts for it, or for a run of them); null where they do not, or there are none.
    /// </summary>
    static byte[][]? Last(List<byte[]>? pieces, IReadOnlyList<string> words)
    {
        if (pieces is null || pieces.Count < words.Count) return null;
        var last = pieces.GetRange(pieces.Count - words.Count, words.Count).ToArray();
        for (int i = 0; i < words.Count; i++)
            if (!Same(last[i], words[i])) return null;
        return last;
    }

    /// <summary>Whether the bytes read as the text, each run of U+FFFD in either standing for any other (decoders differ in how many they put).</summary>
    static bool Same(byte[] bytes, string text) => Runs(Encoding.UTF8.GetString(bytes)) == Runs(text);

    static string Runs(string text) => LostRuns().Replace(text, "\uFFFD");

    [GeneratedRegex("\uFFFD+")]
    private static partial Regex LostRuns();

    static bool Lossy(string text) => text.Contains('\uFFFD');

    static bool IsUtf8(byte[] bytes)
    {
        try
        {
            _ = new UTF8Encoding(false, true).GetCharCount(bytes);
            return true;
        }
        catch (DecoderFallbackException) { return false; }
    }

    /// <summary>The bytes shown as <see cref="Shown"/> shows them, without its quotes, when they are not UTF-8 text; null when they are.</summary>
    public static string? ShownIfNotUtf8(byte[] bytes) => IsUtf8(bytes) ? null : Shown(bytes)[1..^1];

    /// <summary>A name holding U+FFFD, quoted with each U+FFFD shown as \ufffd and every character that works a terminal as an escape.</summary>
    static string ShownLost(string read) => "'" + CommandLineHost.Printable(read).Replace("\uFFFD", "\\ufffd", StringComparison.Ordinal) + "'";

    /// <summary>The name quoted, each byte that is not UTF-8 as \xNN and every character that works a terminal as an escape.</summary>
    public static string Shown(byte[] bytes)
    {
        var strict = new UTF8Encoding(false, true);
        var shown = new StringBuilder("'");
        int at = 0;
        while (at < bytes.Length)
        {
            // One character's sequence at a time, as long as its first byte says: it reads whole, or its first byte is shown.
            int length = bytes[at] switch { < 0x80 => 1, >= 0xC2 and <= 0xDF => 2, >= 0xE0 and <= 0xEF => 3, >= 0xF0 and <= 0xF4 => 4, _ => 0 };
            if (length > 0 && at + length <= bytes.Length && Whole(strict, bytes, at, length))
            {
                shown.Append(CommandLineHost.Printable(strict.GetString(bytes, at, length)));
                at += length;
            }
            else shown.Append("\\x").Append(bytes[at++].ToString("x2", CultureInfo.InvariantCulture));
        }
        return shown.Append('\'').ToString();
    }

    static bool Whole(UTF8Encoding strict, byte[] bytes, int from, int length)
    {
        try
        {
            _ = strict.GetCharCount(bytes, from, length);
            return true;
        }
        catch (DecoderFallbackException) { return false; }
    }
}
