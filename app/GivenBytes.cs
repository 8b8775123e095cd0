using System.Globalization;
using System.Text;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The arguments and environment as the bytes the process was given. The runtime reads them as UTF-8 and puts
/// U+FFFD in place of each byte that does not read, so a name holding such a byte would name another file (one
/// whose name holds U+FFFD itself): such a name is refused, shown with each of those bytes as \xNN. A name that
/// really holds U+FFFD is a name like any other. Where the bytes cannot be read (no /proc), every U+FFFD is taken
/// as a byte lost.
/// </summary>
internal static class GivenBytes
{
    /// <summary>The line that refuses the first argument whose bytes are not UTF-8; null when every one is.</summary>
    public static string? NotUtf8(IReadOnlyList<string> args)
    {
        if (!args.Any(Lossy)) return null;
        var given = Pieces("/proc/self/cmdline");
        // The runtime's own words (dotnet and the program's file) come first.
        int skipped = given is null ? 0 : given.Count - args.Count;
        for (int i = 0; i < args.Count; i++)
        {
            if (!Lossy(args[i])) continue;
            byte[]? bytes = given != null && skipped >= 0 ? given[skipped + i] : null;
            if (bytes is null || !IsUtf8(bytes))
                return "argument " + Shown(bytes, args[i]) + " is not UTF-8 text (each byte that does not read as UTF-8 is shown as \\xNN), so it names no file " +
                    "as given; nothing was done";
        }
        return null;
    }

    /// <summary>Why the variable's bytes are not UTF-8, in words naming it and its value; null when they are, or when it is not set.</summary>
    public static string? NotUtf8(string variable)
    {
        string? value = Environment.GetEnvironmentVariable(variable);
        if (value is null || !Lossy(value)) return null;
        byte[]? bytes = null;
        byte[] prefix = Encoding.UTF8.GetBytes(variable + "=");
        foreach (var entry in Pieces("/proc/self/environ") ?? [])
            if (entry.AsSpan().StartsWith(prefix)) bytes = entry[prefix.Length..];
        if (bytes != null && IsUtf8(bytes)) return null;
        return variable + " " + Shown(bytes, value) + " is not UTF-8 text (each byte that does not read as UTF-8 is shown as \\xNN), so it names no folder as given";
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
