using System.Text;

namespace Scamperoo.Engine;

/// <summary>
/// Addresses in a text masked by their shape: for an address the user did not give the game (one a feed names, a
/// host redirects to or a server quotes), the shape is all there is to go by. Each is parsed as an address is, and only the secret in it is replaced.
/// </summary>
public static partial class OutsideText
{
    /// <summary>
    /// The words that make a parameter's name a secret one. A name is read percent-decoded and split into words at
    /// every character that is no letter or digit, between letters and digits, and where a small letter is followed
    /// by a capital ("api_key", "apiKey", "X-Amz-Signature", "%74oken"), so a name that merely holds one of them inside
    /// a word of its own ("author", "designer", "monkey") is no secret's.
    /// </summary>
    static readonly HashSet<string> s_SecretWords = new(StringComparer.Ordinal)
    {
        "key", "keys", "apikey", "token", "tokens", "accesstoken", "authtoken", "secret", "secrets", "pass", "passwd", "password",
        "passphrase", "pwd", "auth", "authorization", "sig", "signature", "sid", "sessid", "session", "sessionid", "jsessionid",
        "phpsessid", "credential", "credentials",
    };

    /// <summary>
    /// The text with every address in it (scheme://…) masked as the download queue shows one: the user information
    /// (up to the last '@' before the host, so a password may hold '@', a quote or a bracket) as "***", and the value
    /// of every query or fragment parameter with a secret name (<see cref="SecretName"/>) as "name=***". Parameters
    /// are split at '&amp;' (or its JSON escape, \u0026) and '#'; a value runs to the next of them, whatever else it
    /// holds. An address ends at white space, a double quote, an angle bracket or a backtick, or, when it stands
    /// after an opening bracket or quote, at the last closing one before that. Nothing else of the text changes.
    /// </summary>
    public static string MaskedAddresses(string text)
    {
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        if (scheme < 0) return text;
        var sb = new StringBuilder(text.Length);
        int copied = 0;
        for (; scheme >= 0; scheme = text.IndexOf("://", Math.Max(scheme + 3, copied), StringComparison.Ordinal))
        {
            int start = scheme;
            while (start > copied && SchemeCharacter(text[start - 1])) start--;
            while (start < scheme && !char.IsAsciiLetter(text[start])) start++;
            if (start == scheme) continue;
            int end = Closed(text, start, scheme + 3, AddressEnd(text, scheme + 3));
            sb.Append(text, copied, start - copied);
            AppendMaskedAddress(sb, text, start, scheme + 3, end);
            copied = end;
        }
        return copied == 0 ? text : sb.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>
    /// A value that stands on its own (a member of a document) masked as <see cref="Masked"/> masks a text, except
    /// that a value that is an address from its first character is one address to its end, whatever it holds.
    /// </summary>
    public static string MaskedValue(string value)
    {
        value = MaskedGiven(value);
        int scheme = value.IndexOf("://", StringComparison.Ordinal);
        bool address = scheme > 0 && char.IsAsciiLetter(value[0]);
        for (int i = 1; i < scheme && address; i++) address = SchemeCharacter(value[i]);
        if (!address) return MaskedAddresses(value);
        var sb = new StringBuilder(value.Length);
        AppendMaskedAddress(sb, value, 0, scheme + 3, value.Length);
        return sb.ToString();
    }

    /// <summary>
    /// The text with the value of every parameter with a secret name masked wherever it stands, in an address or not:
    /// a server's words may quote a request's query without its address ("500 Broken token=…"). A value runs to the
    /// next '&amp;' or '#', white space, a double quote, an angle bracket or a backtick.
    /// </summary>
    public static string MaskedParameters(string text)
    {
        int equals = text.IndexOf('=');
        if (equals < 0) return text;
        StringBuilder? sb = null;
        int copied = 0, from = 0;
        for (; equals >= 0; equals = from < text.Length ? text.IndexOf('=', from) : -1)
        {
            int name = equals;
            while (name > from && !NameStop(text[name - 1])) name--;
            from = equals + 1;
            if (name == equals || !SecretName(text.AsSpan(name, equals - name))) continue;
            int end = Closed(text, name, equals + 1, ValueEnd(text, equals + 1, text.Length, bare: true));
            if (end == equals + 1) continue;
            sb ??= new StringBuilder(text.Length);
            sb.Append(text, copied, equals + 1 - copied).Append("***");
            copied = from = end;
        }
        return sb is null ? text : sb.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>Whether a parameter's name, as an address writes it, names a secret (see <see cref="s_SecretWords"/>).</summary>
    public static bool SecretName(ReadOnlySpan<char> written)
    {
        string name = written.Contains('%') || written.Contains('+') ? Uri.UnescapeDataString(written.ToString().Replace('+', ' ')) : written.ToString();
        int start = 0;
        for (int i = 1; i <= name.Length; i++)
        {
            if (i < name.Length && !WordBreak(name[i - 1], name[i])) continue;
            if (char.IsLetterOrDigit(name[start]) && s_SecretWords.Contains(name[start..i].ToLowerInvariant())) return true;
            start = i;
        }
        return false;
    }

    static bool WordBreak(char before, char c) =>
        !char.IsLetterOrDigit(before) || !char.IsLetterOrDigit(c) || char.IsDigit(before) != char.IsDigit(c) || (char.IsLower(before) && char.IsUpper(c));

    /// <summary>The address from its scheme (start) to end, its user information and secret values masked.</summary>
    static void AppendMaskedAddress(StringBuilder sb, string text, int start, int host, int end)
    {
        var (authorityEnd, at) = Authority(text, host, end);
        sb.Append(text, start, host - start);
        if (at >= 0) sb.Append("***");
        int rest = at >= 0 ? at : host;
        int query = text.IndexOfAny(['?', '#'], authorityEnd, end - authorityEnd);
        if (query < 0)
        {
            sb.Append(text, rest, end - rest);
            return;
        }
        sb.Append(text, rest, query - rest);
        // Past the '?' (or '#') that starts them, another '?' is part of a value.
        for (int part = query; part < end;)
        {
            int name = part + (part == query ? 1 : SeparatorLength(text, part));
            sb.Append(text, part, name - part);
            int next = ValueEnd(text, name, end, bare: false);
            int equals = text.IndexOf('=', name, next - name);
            if (equals > name && next > equals + 1 && SecretName(text.AsSpan(name, equals - name))) sb.Append(text, name, equals + 1 - name).Append("***");
            else sb.Append(text, name, next - name);
            part = next;
        }
    }

    /// <summary>
    /// Where the authority of an address (from host on, before end) ends, and the '@' that ends its user information
    /// (-1 when it has none): a password may hold an '@' of its own, so the host follows the last one.
    /// </summary>
    static (int End, int At) Authority(string text, int host, int end)
    {
        int authorityEnd = text.IndexOfAny(['/', '?', '#', '\\'], host, end - host);
        if (authorityEnd < 0) authorityEnd = end;
        return (authorityEnd, authorityEnd > host ? text.LastIndexOf('@', authorityEnd - 1, authorityEnd - host) : -1);
    }

    /// <summary>
    /// Where the parameter value starting at from ends: the next separator, or end; a bare one (no address around it
    /// says where it ends) also at white space, a double quote, an angle bracket or a backtick.
    /// </summary>
    static int ValueEnd(string text, int from, int end, bool bare)
    {
        for (int i = from; i < end; i++)
            if (SeparatorLength(text, i) > 0 || (bare && AddressStop(text[i]))) return i;
        return end;
    }

    /// <summary>The length of the parameter separator at i ('&amp;', '#' or \u0026); 0 where there is none.</summary>
    static int SeparatorLength(string text, int i) => text[i] switch
    {
        '&' or '#' => 1,
        '\\' when string.CompareOrdinal(text, i, "\\u0026", 0, 6) == 0 => 6,
        _ => 0,
    };

    /// <summary>Where an address starting at from ends at the latest.</summary>
    static int AddressEnd(string text, int from)
    {
        for (int i = from; i < text.Length; i++)
            if (AddressStop(text[i])) return i;
        return text.Length;
    }

    static bool AddressStop(char c) => char.IsWhiteSpace(c) || c is '"' or '<' or '>' or '`';

    /// <summary>
    /// The end of what stands from start: after an opening bracket or quote, the last closing one between after and
    /// end ("Error(http://h/?token=a(b)c): why" ends before "): why"); otherwise end.
    /// </summary>
    static int Closed(string text, int start, int after, int end)
    {
        char closer = start > 0 ? text[start - 1] switch { '(' => ')', '[' => ']', '{' => '}', '\'' => '\'', _ => '\0' } : '\0';
        if (closer == '\0' || end <= after) return end;
        int closing = text.LastIndexOf(closer, end - 1, end - after);
        return closing >= 0 ? closing : end;
    }

    static bool SchemeCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '.' or '-';

    static bool NameStop(char c) => char.IsWhiteSpace(c) || c is '?' or '&' or '#' or ';' or '=' or '"' or '\'' or '(' or ')' or '<' or '>' or '[' or ']' or '{' or '}' or '`';
}
