using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Scamperoo.Engine;

/// <summary>
/// Text the game did not write itself (a path, a saved value, what a feed, a file or a server holds), made fit to be
/// shown: nothing in it can work a terminal or start a line of its own, and no address in it shows a user name, a
/// password or a key. Every line the host prints passes through <see cref="Line"/>, so a new message cannot forget it.
/// </summary>
public static partial class OutsideText
{
    /// <summary>
    /// One line as it is shown: every address in it masked (<see cref="Masked"/>), and every character that could
    /// break, hide or reorder a terminal's line shown as an escape (a newline as \u000a, ESC as \u001b).
    /// </summary>
    public static string Line(string text) => Escaped(Masked(text), keepLayout: false);

    /// <summary>
    /// A piece of a text that lays out its own lines (a help screen, a benchmark table): escaped as a line is, except
    /// for its line breaks (a carriage return only as part of one) and the tabs that indent it.
    /// </summary>
    public static string Piece(string text) => Escaped(text, keepLayout: true);

    /// <summary>Whether the character is shown as an escape in a line.</summary>
    public static bool Hidden(char c) => char.IsControl(c) || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

    /// <summary>The escape a hidden character is shown as: the form JSON and C# read back as the same character.</summary>
    public static string Escape(char c) => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture);

    static string Escaped(string text, bool keepLayout)
    {
        int first = -1;
        for (int i = 0; i < text.Length && first < 0; i++)
            if (Hidden(text[i]) && !(keepLayout && Layout(text, i))) first = i;
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
            if (Hidden(text[i]) && !(keepLayout && Layout(text, i))) sb.Append(Escape(text[i]));
            else sb.Append(text[i]);
        return sb.ToString();
    }

    static bool Layout(string text, int at) => text[at] is '\n' or '\t' || (text[at] == '\r' && at + 1 < text.Length && text[at + 1] == '\n');

    /// <summary>
    /// The text with every address in it (scheme://…) masked as the download queue shows one: its user name and
    /// password as "***@", and the value of every query or fragment parameter whose name holds key, token, secret,
    /// pass, pwd, auth, sig, sid, session or credential as "name=***". Nothing else of the text changes.
    /// </summary>
    public static string Masked(string text)
    {
        if (!text.Contains("://", StringComparison.Ordinal)) return text;
        return Address().Replace(text, m => MaskedAddress(m.Value));
    }

    static string MaskedAddress(string address)
    {
        int start = address.IndexOf("://", StringComparison.Ordinal) + 3;
        int end = address.IndexOfAny(['/', '?', '#', '\\'], start);
        if (end < 0) end = address.Length;
        // A password may hold an '@' of its own: the host follows the last one.
        int at = end > start ? address.LastIndexOf('@', end - 1, end - start) : -1;
        if (at >= 0) address = address[..start] + "***" + address[at..];
        int query = address.IndexOfAny(['?', '#'], start);
        if (query >= 0) address = address[..query] + MaskedParameters(address[query..]);
        return address;
    }

    /// <summary>
    /// The text with the value of every secret-looking parameter masked wherever it stands, in an address or not (a
    /// server's words may quote a request's query without its address).
    /// </summary>
    public static string MaskedParameters(string text) => text.Contains('=') ? Secret().Replace(text, m => m.Groups["name"].Value + "=***") : text;

    /// <summary>An address as a message quotes it: a scheme, "://", and everything up to a space, a quote or a bracket of a tag.</summary>
    [GeneratedRegex(@"[A-Za-z][A-Za-z0-9+.\-]*://[^\s""'<>`]*", RegexOptions.CultureInvariant)]
    private static partial Regex Address();

    /// <summary>
    /// A parameter whose name looks like it carries a credential; its value runs to the next parameter, a space, a
    /// quote or a bracket (the end of the address in a message such as "Error(address): why").
    /// </summary>
    [GeneratedRegex(@"(?<name>[^?&#;=\s""'()<>]*(?:key|token|secret|pass|pwd|auth|sig|sid|session|credential)[^?&#;=\s""'()<>]*)=(?<value>[^&#;\s""'()<>]*)",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Secret();
}
