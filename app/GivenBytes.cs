using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The arguments, the environment and the working folder as the bytes the process was given. The runtime reads them
/// as UTF-8 and puts U+FFFD in place of each byte that does not read, so a name holding such a byte would name another
/// file (one whose name holds U+FFFD itself): such a name is refused, shown with each of those bytes as \xNN. A name
/// that really holds U+FFFD is a name like any other. A launcher that read its words as text before starting the game
/// with them (<c>dotnet run</c>) passes each such byte on as U+FFFD's own bytes: where the process that started this one
/// was given the same words (its own last words, or the same variable), what it was given is what is checked. Where
/// the bytes cannot be read (no /proc), every U+FFFD is taken as a byte lost.
/// </summary>
internal static partial class GivenBytes
{
    /// <summary>The line that refuses the first argument whose bytes are not UTF-8; null when every one is.</summary>
    public static string? NotUtf8(IReadOnlyList<string> args)
    {
        if (!args.Any(Lossy)) return null;
        // The runtime's own words (dotnet and the program's file) come first; a launcher's own words come before ours.
        var given = Last(Pieces("/proc/self/cmdline"), args);
        var launcher = Last(Pieces(LauncherFile("cmdline")), args);
        for (int i = 0; i < args.Count; i++)
        {
            if (!Lossy(args[i])) continue;
            byte[]? bytes = given?[i];
            if (bytes != null && IsUtf8(bytes) && launcher != null) bytes = launcher[i];
            if (bytes is null || !IsUtf8(bytes))
                return "argument " + Shown(bytes, args[i]) + " is not UTF-8 text (each byte that does not read as UTF-8 is shown as \\xNN), so it names no file " +
                    "as given; nothing was done";
        }
        return null;
    }

    /// <summary>Why the variable's bytes are not UTF-8, in words naming it and its value; null when they are, or when it is not set.</summary>
    public static string? NotUtf8(string variable) =>
        NotText(variable) is { } shown ? variable + " " + shown + " is not UTF-8 text (each byte that does not read as UTF-8 is shown as \\xNN), so it names no folder as given" : null;

    /// <summary>The variable's value, quoted as <see cref="Shown"/> shows it, when its bytes are not UTF-8; null when they are, or when it is not set.</summary>
    static string? NotText(string variable)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (value is null || !Lossy(value)) return null;
        byte[]? bytes = First(Pieces("/proc/self/environ"), variable);
        if (bytes != null && IsUtf8(bytes) && First(Pieces(LauncherFile("environ")), variable) is { } launched && Same(launched, value)) bytes = launched;
        return bytes != null && IsUtf8(bytes) ? null : Shown(bytes, value);
    }

    /// <summary>
    /// Why a name relative to the working folder names no file as given: the working folder's own name is not UTF-8,
    /// so the runtime would put the name under another folder, or the folder the shell was in is not (PWD, which
    /// <c>dotnet run</c> passes on, while it starts the game in a folder of its own choosing). Null for a full name,
    /// or where both read.
    /// </summary>
    public static string? NotUtf8Relative(string name)
    {
        if (Path.IsPathRooted(name)) return null;
        string? folder = WorkingFolder() is { } bytes && !IsUtf8(bytes) ? Shown(bytes, Environment.CurrentDirectory) : NotText("PWD");
        return folder is null ? null : "it is relative to the working folder " + folder + ", whose name is not UTF-8 text (each byte that does not read as " +
            "UTF-8 is shown as \\xNN), so it names no file as given; give its full name, or start from another folder";
    }

    /// <summary>The working folder's own name, as the system gives it; null where it cannot be asked.</summary>
    static byte[]? WorkingFolder()
    {
        if (OperatingSystem.IsWindows()) return null;
        var buffer = new byte[4096];
        try
        {
            if (GetWorkingFolder(buffer, (nuint)buffer.Length) == IntPtr.Zero) return null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException) { return null; }
        return buffer[..Array.IndexOf(buffer, (byte)0)];
    }

    [DllImport("libc", EntryPoint = "getcwd", SetLastError = true)]
    static extern IntPtr GetWorkingFolder(byte[] buffer, nuint size);

    /// <summary>The pieces' last words when they read as <paramref name="words"/> (a byte that does not read as any U+FFFD); else null.</summary>
    static byte[][]? Last(List<byte[]>? pieces, IReadOnlyList<string> words)
    {
        if (pieces is null || pieces.Count < words.Count) return null;
        var last = pieces.GetRange(pieces.Count - words.Count, words.Count).ToArray();
        for (int i = 0; i < words.Count; i++)
            if (!Same(last[i], words[i])) return null;
        return last;
    }

    /// <summary>The first entry of the variable, as the runtime reads the first; null when there is none.</summary>
    static byte[]? First(List<byte[]>? environment, string variable)
    {
        byte[] prefix = Encoding.UTF8.GetBytes(variable + "=");
        foreach (var entry in environment ?? [])
            if (entry.AsSpan().StartsWith(prefix)) return entry[prefix.Length..];
        return null;
    }

    /// <summary>Whether the bytes read as the text, each run of U+FFFD in either standing for any other (decoders differ in how many they put).</summary>
    static bool Same(byte[] bytes, string text) => Runs(Encoding.UTF8.GetString(bytes)) == Runs(text);

    static string Runs(string text) => LostRuns().Replace(text, "\uFFFD");

    [GeneratedRegex("\uFFFD+")]
    private static partial Regex LostRuns();

    /// <summary>A file of the process that started this one (its words, its environment), as /proc names it; null where its number cannot be read.</summary>
    static string LauncherFile(string file)
    {
        string stat;
        try { stat = File.ReadAllText("/proc/self/stat"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ""; }
        // The program's name stands in brackets and may hold anything: the fields after its last bracket are the state, then the parent's number.
        var fields = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length > 1 && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent) && parent > 1
            ? "/proc/" + parent.ToString(CultureInfo.InvariantCulture) + "/" + file
            : "";
    }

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

    /// <summary>The name quoted, each byte that is not UTF-8 as \xNN and every character that works a terminal as an escape.</summary>
    static string Shown(byte[]? bytes, string read)
    {
        if (bytes is null) return "'" + CommandLineHost.Printable(read) + "'";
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

    /// <summary>The zero-ended pieces of a file of the process's own (its arguments, its environment); null where it cannot be read.</summary>
    static List<byte[]>? Pieces(string path)
    {
        byte[] all;
        if (path.Length == 0) return null;
        try { all = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        var pieces = new List<byte[]>();
        int start = 0;
        for (int i = 0; i < all.Length; i++)
            if (all[i] == 0)
            {
                pieces.Add(all[start..i]);
                start = i + 1;
            }
        if (start < all.Length) pieces.Add(all[start..]);
        return pieces;
    }
}
