using System.Globalization;
using System.Text;

namespace Scamperoo.Engine;

/// <summary>
/// Text the game did not write itself (a path, a saved value, what a feed, a file or a server holds), made fit to be
/// shown: nothing in it can work a terminal or start a line of its own, no secret the game was given shows in it in
/// any form (<see cref="Given"/>), and no address in it shows a user name, a password or a key. Every line the host
/// prints passes through <see cref="Line"/> or <see cref="Piece"/>, so a new message cannot forget it. The work grows
/// with the length of the text and no faster, whatever it holds.
/// </summary>
public static partial class OutsideText
{
    /// <summary>
    /// The most characters a message quotes of one outside value (<see cref="Quoted"/>): a slot id, a picture address
    /// or a document a feed names may be megabytes long, and a line shows what it is about, not all of it.
    /// </summary>
    public const int QuotedLength = 256;

    /// <summary>
    /// One line as it is shown: masked (<see cref="Masked"/>), and every character that could break, hide or reorder
    /// a terminal's line shown as an escape (a newline as \u000a, ESC as \u001b).
    /// </summary>
    public static string Line(string text) => Escaped(Masked(text), keepLayout: false);

    /// <summary>
    /// A piece of a text that lays out its own lines (a help screen, a benchmark table): masked and escaped as a line
    /// is, except for its line breaks (a carriage return only as part of one) and the tabs that indent it.
    /// </summary>
    public static string Piece(string text) => Escaped(Masked(text), keepLayout: true);

    /// <summary>
    /// A line of data a command prints for a reader to take back (the JSON <c>feed</c> writes), whose values were
    /// masked one by one as they stood before it was written: escaped as a line is and masked no further, since
    /// masking the written form again would take the writer's escapes for parts of an address.
    /// </summary>
    public static string DataLine(string line) => Escaped(line, keepLayout: false);

    /// <summary>
    /// An outside value as a message quotes it: masked, and cut after <see cref="QuotedLength"/> characters with the
    /// number of characters left out ("… (15728640 more characters)"). Masked before it is cut, so a secret the cut
    /// would halve is masked whole.
    /// </summary>
    public static string Quoted(string? text)
    {
        string masked = Masked(text ?? "");
        if (masked.Length <= QuotedLength) return masked;
        int cut = char.IsHighSurrogate(masked[QuotedLength - 1]) ? QuotedLength - 1 : QuotedLength;
        return masked[..cut] + "… (" + (masked.Length - cut).ToString(CultureInfo.InvariantCulture) + " more characters)";
    }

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
    /// The text with every secret the game was given masked wherever and however it stands in it
    /// (<see cref="Given"/>), then every address in it masked by its shape (<see cref="MaskedAddresses"/>). Nothing
    /// else of the text changes.
    /// </summary>
    public static string Masked(string text) => MaskedAddresses(MaskedGiven(text));
}
