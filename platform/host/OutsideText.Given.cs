using System.Globalization;
using System.Text;

namespace Scamperoo.Engine;

/// <summary>
/// The secrets the user gave the game and its tools (the user information and secret values of the addresses they
/// are set up with, a token), masked as the exact values they are wherever they stand in a text: raw, percent-encoded
/// in any mix and case, JSON- or C#-escaped, with '+' for a space, or with a '+' of its own read as one. A secret's
/// shape in the text does not matter, so one holding a quote, a space, a ';' or an '@' is masked whole. What a host
/// or a document sends the game (an address it redirects to, one a feed names) is never taken for one: its values
/// would mask whatever words the host chose, the game's own among them.
/// </summary>
public static partial class OutsideText
{
    /// <summary>
    /// A secret shorter than this is masked by the shape around it only: a value of a few characters stands in
    /// ordinary words and numbers too, and masking it everywhere would eat the text.
    /// </summary>
    const int ShortestGivenSecret = 4;

    /// <summary>
    /// The most secrets kept (the first ones given), so that what every line costs stays bounded however many
    /// settings name one.
    /// </summary>
    const int MostGivenSecrets = 64;

    static readonly object s_GivenLock = new();
    static volatile GivenSecret[] s_Given = [];

    static OutsideText() => HeadlessHost.EngineReset += () => { lock (s_GivenLock) s_Given = []; };

    /// <summary>
    /// An address the user gave the game (a setting, a variable of the environment): its user information (whole,
    /// and the password alone) and the value of every parameter with a secret name (<see cref="SecretName"/>) are
    /// masked from now on in every line and log entry, whatever surrounds them.
    /// </summary>
    public static void Given(string? address)
    {
        if (string.IsNullOrEmpty(address)) return;
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        int host = scheme < 0 ? 0 : scheme + 3;
        var (authorityEnd, at) = Authority(address, host, address.Length);
        if (scheme >= 0 && at > host)
        {
            string user = address[host..at];
            GivenValue(user);
            if (user.IndexOf(':') is int colon and >= 0) GivenValue(user[(colon + 1)..]);
        }
        int query = address.IndexOfAny(['?', '#'], authorityEnd);
        if (query < 0) return;
        foreach (string part in address[(query + 1)..].Split(['&', '#']))
            if (part.IndexOf('=') is int equals and > 0 && SecretName(part.AsSpan(0, equals))) GivenValue(part[(equals + 1)..]);
    }

    /// <summary>
    /// A secret the user gave the game as it was written (an access token, a value of an address, percent-encoded
    /// or not): masked from now on as <see cref="Given"/> masks one. A server may echo it decoded as a query or as a
    /// form is ('+' a space), or encoded again either way, so each of those readings is kept.
    /// </summary>
    public static void GivenValue(string? written)
    {
        if (string.IsNullOrEmpty(written)) return;
        string plain = Uri.UnescapeDataString(written);
        Keep(plain);
        Keep(written);
        if (plain.Contains(' ')) Keep(plain.Replace(' ', '+'));
        if (written.Contains('+')) Keep(Uri.UnescapeDataString(written.Replace('+', ' ')));
    }

    static void Keep(string secret)
    {
        if (secret.Length < ShortestGivenSecret) return;
        lock (s_GivenLock)
        {
            var given = s_Given;
            if (given.Length >= MostGivenSecrets || Array.Exists(given, g => g.Text == secret)) return;
            s_Given = [.. given, new GivenSecret(secret)];
        }
    }

    /// <summary>The text with every given secret in it, in any of its forms, as "***".</summary>
    static string MaskedGiven(string text)
    {
        var given = s_Given;
        if (given.Length == 0 || text.Length == 0) return text;
        var found = new List<(int Start, int End)>();
        Find(text, given, decoding: false, found);
        if (text.Contains('%') || text.Contains('\\')) Find(text, given, decoding: true, found);
        if (found.Count == 0) return text;
        found.Sort();
        var sb = new StringBuilder(text.Length);
        int copied = 0;
        for (int i = 0; i < found.Count;)
        {
            int start = found[i].Start, end = found[i].End;
            for (i++; i < found.Count && found[i].Start <= end; i++) end = Math.Max(end, found[i].End);
            sb.Append(text, copied, start - copied).Append("***");
            copied = end;
        }
        return sb.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>
    /// Every place a secret stands in the text, in one pass for all of them (each a matcher that never steps back):
    /// the text as it is, or read with its escapes decoded, each decoded character standing for the escape it came
    /// from.
    /// </summary>
    static void Find(string text, GivenSecret[] given, bool decoding, List<(int Start, int End)> found)
    {
        int longest = 0;
        foreach (var g in given) longest = Math.Max(longest, g.Text.Length);
        // Where each of the last characters read began in the text, to find where a match that ends here began.
        var began = new int[longest];
        var matched = new int[given.Length];
        long read = 0;
        Span<char> decoded = stackalloc char[2];
        for (int i = 0; i < text.Length;)
        {
            int count = 1;
            decoded[0] = text[i];
            int next = decoding ? Decoded(text, i, decoded, out count) : i + 1;
            for (int d = 0; d < count; d++)
            {
                began[read % longest] = i;
                read++;
                for (int s = 0; s < given.Length; s++)
                {
                    int at = given[s].Step(matched[s], decoded[d]);
                    if (at == given[s].Text.Length)
                    {
                        found.Add((began[(read - at) % longest], next));
                        at = given[s].Fallback[at - 1];
                    }
                    matched[s] = at;
                }
            }
            i = next;
        }
    }

    /// <summary>
    /// The character or two that the escape at i stands for (a run of %XX bytes that makes one UTF-8 character,
    /// \uXXXX, or \" \\ \/ \b \f \n \r \t), and where the text goes on after it; any other character stands for itself.
    /// </summary>
    static int Decoded(string text, int i, Span<char> decoded, out int count)
    {
        count = 1;
        decoded[0] = text[i];
        if (text[i] == '%' && Byte(text, i) is int lead)
        {
            int length = lead < 0x80 ? 1 : lead >= 0xC2 && lead < 0xE0 ? 2 : lead >= 0xE0 && lead < 0xF0 ? 3 : lead >= 0xF0 && lead < 0xF5 ? 4 : 0;
            Span<byte> bytes = stackalloc byte[4];
            int n = 0;
            for (; n < length && Byte(text, i + 3 * n) is int b && (n == 0 || (b & 0xC0) == 0x80); n++) bytes[n] = (byte)b;
            if (length > 0 && n == length && Rune.DecodeFromUtf8(bytes[..n], out var rune, out _) == System.Buffers.OperationStatus.Done)
            {
                count = rune.EncodeToUtf16(decoded);
                return i + 3 * n;
            }
            return i + 1;
        }
        if (text[i] != '\\' || i + 1 >= text.Length) return i + 1;
        char escaped = text[i + 1];
        if (escaped == 'u' && i + 6 <= text.Length && ushort.TryParse(text.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort unit))
        {
            decoded[0] = (char)unit;
            return i + 6;
        }
        char? plain = escaped switch { '"' or '\\' or '/' => escaped, 'b' => '\b', 'f' => '\f', 'n' => '\n', 'r' => '\r', 't' => '\t', _ => null };
        if (plain is not char c) return i + 1;
        decoded[0] = c;
        return i + 2;
    }

    /// <summary>The byte a %XX at i stands for; null where there is none.</summary>
    static int? Byte(string text, int i) =>
        i + 3 <= text.Length && text[i] == '%' && byte.TryParse(text.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b) ? b : null;

    /// <summary>A secret and its matcher's table: after a mismatch, how much of it the characters read still match.</summary>
    sealed class GivenSecret
    {
        public readonly string Text;
        public readonly int[] Fallback;

        public GivenSecret(string text)
        {
            Text = text;
            Fallback = new int[text.Length];
            for (int i = 1, k = 0; i < text.Length; i++)
            {
                while (k > 0 && text[i] != text[k]) k = Fallback[k - 1];
                if (text[i] == text[k]) k++;
                Fallback[i] = k;
            }
        }

        /// <summary>How much of the secret is matched after the character, given how much was before it.</summary>
        public int Step(int matched, char c)
        {
            while (matched > 0 && Text[matched] != c) matched = Fallback[matched - 1];
            return Text[matched] == c ? matched + 1 : 0;
        }
    }
}
