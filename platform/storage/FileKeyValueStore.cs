using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Scamperoo.Engine;

/// <summary>
/// The key-value store kept in one file: the app's default backend. Same reading rules as
/// <see cref="MemoryKeyValueStore"/> (a missing key or one of another type reads as the caller's default).
/// The file is read once, when the store is made. <see cref="Save"/> writes a temporary file next to it, forces it
/// to disk and renames it over the old one, so a crash at any moment leaves either the old or the new contents.
/// A file that cannot be read, or whose header or checksum is wrong, is moved aside as "name.corrupt-N" with a
/// logged error, and the store starts empty.
/// <para>File layout (UTF-8 text a person can read, one entry a line, keys sorted ordinally):</para>
/// <code>
/// SCAMPEROO-KV 2
/// &lt;entry count&gt;
/// i Coins = 1250
/// f BestScore = 123.456
/// s WheelNotification = "03/01/2026 12:00:00"
/// end &lt;SHA-256 hex of every byte before this line&gt;
/// </code>
/// A key made only of letters, digits and <c>_ . - : / [ ]</c> stands as it is; any other key, and every text value,
/// is written in double quotes with <c>\\ \" \n \r \t \uXXXX</c> escapes. Floats are written in their shortest
/// form that reads back to the same value ("NaN", "Infinity" and "-Infinity" included). Files of the first layout
/// (keys and texts in base64, floats as bit patterns) are still read; the next save writes the current layout.
/// </summary>
public sealed class FileKeyValueStore : MemoryKeyValueStore
{
    const string Magic = "SCAMPEROO-KV 2";
    const string FirstLayout = "SCAMPEROO-KV 1";
    public string FilePath { get; }
    string TempPath => FilePath + ".tmp";

    /// <summary>Where a corrupt file was moved to when this store was opened; null when the file was sound or missing.</summary>
    public string? MovedAsideTo { get; private set; }

    public FileKeyValueStore(string path)
    {
        FilePath = Path.GetFullPath(path);
        Load();
    }

    void Load()
    {
        // A temporary file left by a save that never finished is not the store: the real file holds the old state.
        TryDelete(TempPath);
        if (!File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            MoveAside("cannot be read (" + ex.Message + ")");
            return;
        }
        var parsed = Parse(bytes, out string? problem);
        if (parsed is null)
        {
            MoveAside(problem ?? "is damaged");
            return;
        }
        foreach (var kv in parsed) { m_Live[kv.Key] = kv.Value; }
        m_Saved = new Dictionary<string, StoredValue>(m_Live, StringComparer.Ordinal);
    }

    void MoveAside(string problem)
    {
        string target;
        int n = 1;
        do target = FilePath + ".corrupt-" + n.ToString(CultureInfo.InvariantCulture); while (File.Exists(target) && ++n < 10000);
        try
        {
            File.Move(FilePath, target, overwrite: true);
            MovedAsideTo = target;
            Log.Error("Settings file " + FilePath + " " + problem + "; moved aside to " + target + ", starting from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings file " + FilePath + " " + problem + " and could not be moved aside (" + ex.Message + "); starting from defaults");
        }
    }

    /// <summary>Writes every entry durably. A failed write is logged and leaves the file as it was.</summary>
    public override void Save()
    {
        byte[] data = Serialize(m_Live);
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(data, 0, data.Length);
                fs.Flush(true);
            }
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not save settings to " + FilePath + ": " + ex.Message);
            TryDelete(TempPath);
            return;
        }
        base.Save();
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Could not remove " + path + ": " + ex.Message); }
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, StoredValue> entries)
    {
        var keys = new List<string>(entries.Keys);
        keys.Sort(StringComparer.Ordinal);
        var sb = new StringBuilder();
        sb.Append(Magic).Append('\n');
        sb.Append(keys.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var k in keys)
        {
            var v = entries[k];
            sb.Append(v.Type switch { 'i' => 'i', 'f' => 'f', _ => 's' }).Append(' ');
            if (IsPlainKey(k)) sb.Append(k); else Quote(sb, k);
            sb.Append(" = ");
            switch (v.Type)
            {
                case 'i': sb.Append(v.Int.ToString(CultureInfo.InvariantCulture)); break;
                case 'f': sb.Append(v.Float.ToString("R", CultureInfo.InvariantCulture)); break;
                default: Quote(sb, v.Text ?? ""); break;
            }
            sb.Append('\n');
        }
        byte[] body = Encoding.UTF8.GetBytes(sb.ToString());
        byte[] tail = Encoding.UTF8.GetBytes("end " + Convert.ToHexStringLower(SHA256.HashData(body)) + "\n");
        var all = new byte[body.Length + tail.Length];
        body.CopyTo(all, 0);
        tail.CopyTo(all, body.Length);
        return all;
    }

    /// <summary>The entries of a stored file, or null (with the reason) when it is not a complete, sound store file.</summary>
    internal static Dictionary<string, StoredValue>? Parse(byte[] bytes, out string? problem)
    {
        problem = null;
        // The checksum line is the last line; everything before it is covered by the hash.
        int end = bytes.Length;
        if (end == 0 || bytes[end - 1] != (byte)'\n') { problem = "is incomplete"; return null; }
        int lineStart = Array.LastIndexOf(bytes, (byte)'\n', end - 2) + 1;
        if (lineStart <= 0) { problem = "is incomplete"; return null; }
        string last;
        try { last = new UTF8Encoding(false, true).GetString(bytes, lineStart, end - 1 - lineStart); }
        catch (DecoderFallbackException) { problem = "is damaged"; return null; }
        if (!last.StartsWith("end ", StringComparison.Ordinal)) { problem = "is incomplete"; return null; }
        string expected = Convert.ToHexStringLower(SHA256.HashData(bytes.AsSpan(0, lineStart)));
        if (!string.Equals(last[4..], expected, StringComparison.Ordinal)) { problem = "fails its checksum"; return null; }

        string body;
        try { body = new UTF8Encoding(false, true).GetString(bytes, 0, lineStart); }
        catch (DecoderFallbackException) { problem = "is damaged"; return null; }
        var lines = body.Split('\n');
        // body ends with '\n', so the split leaves one empty piece at the end.
        if (lines.Length < 3 || (lines[0] != Magic && lines[0] != FirstLayout)) { problem = "has an unknown header"; return null; }
        bool first = lines[0] == FirstLayout;
        if (!int.TryParse(lines[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count != lines.Length - 3)
        {
            problem = "has a wrong entry count"; return null;
        }
        var result = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        for (int i = 2; i < lines.Length - 1; i++)
        {
            if (!(first ? ParseFirstLayoutEntry(lines[i], out string? key, out var v, out problem)
                        : ParseEntry(lines[i], out key, out v, out problem))) return null;
            result[key!] = v;
        }
        return result;
    }

    static bool IsPlainKey(string key)
    {
        if (key.Length == 0) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-' or ':' or '/' or '[' or ']')) return false;
        return true;
    }

    static void Quote(StringBuilder sb, string text)
    {
        sb.Append('"');
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        sb.Append(c).Append(text[++i]);
                    }
                    // Control characters and a lone half of a pair would not survive as UTF-8 text.
                    else if (char.IsControl(c) || char.IsSurrogate(c))
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Reads a quoted text starting at <paramref name="at"/>; leaves <paramref name="at"/> after the closing quote.</summary>
    static string? Unquote(string line, ref int at)
    {
        if (at >= line.Length || line[at] != '"') return null;
        var sb = new StringBuilder();
        for (at++; at < line.Length; at++)
        {
            char c = line[at];
            if (c == '"') { at++; return sb.ToString(); }
            if (c != '\\') { sb.Append(c); continue; }
            if (++at >= line.Length) return null;
            switch (line[at])
            {
                case '\\': sb.Append('\\'); break;
                case '"': sb.Append('"'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (at + 4 >= line.Length || !int.TryParse(line.AsSpan(at + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)) return null;
                    sb.Append((char)code);
                    at += 4;
                    break;
                default: return null;
            }
        }
        return null;
    }

    static bool ParseEntry(string line, out string? key, out StoredValue value, out string? problem)
    {
        key = null;
        value = default;
        problem = "has a malformed entry";
        if (line.Length < 7 || line[1] != ' ') return false;
        char type = line[0];
        int at = 2;
        if (at < line.Length && line[at] == '"')
        {
            key = Unquote(line, ref at);
            if (key is null) { problem = "has a malformed key"; return false; }
        }
        else
        {
            int space = line.IndexOf(' ', at);
            if (space < 0) return false;
            key = line[at..space];
            if (!IsPlainKey(key)) { problem = "has a malformed key"; return false; }
            at = space;
        }
        if (string.CompareOrdinal(line, at, " = ", 0, 3) != 0) return false;
        string rest = line[(at + 3)..];
        switch (type)
        {
            case 'i':
                if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv)) { problem = "has a malformed number"; return false; }
                value = StoredValue.OfInt(iv);
                break;
            case 'f':
                if (!float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out float fv)) { problem = "has a malformed number"; return false; }
                value = StoredValue.OfFloat(fv);
                break;
            case 's':
                int from = 0;
                string? text = Unquote(rest, ref from);
                if (text is null || from != rest.Length) { problem = "has a malformed text"; return false; }
                value = StoredValue.OfString(text);
                break;
            default: problem = "has an unknown entry type"; return false;
        }
        problem = null;
        return true;
    }

    /// <summary>An entry of the first layout: "t keyBase64 value", texts in base64 and floats as 8 hex digits of their bits.</summary>
    static bool ParseFirstLayoutEntry(string line, out string? key, out StoredValue v, out string? problem)
    {
        v = default;
        key = null;
        var parts = line.Split(' ');
        if (parts.Length != 3 || parts[0].Length != 1) { problem = "has a malformed entry"; return false; }
        key = UnB64(parts[1]);
        if (key is null) { problem = "has a malformed key"; return false; }
        switch (parts[0][0])
        {
            case 'i':
                if (!int.TryParse(parts[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int iv)) { problem = "has a malformed number"; return false; }
                v = StoredValue.OfInt(iv); break;
            case 'f':
                if (parts[2].Length != 8 || !int.TryParse(parts[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int bits)) { problem = "has a malformed number"; return false; }
                v = StoredValue.OfFloat(BitConverter.Int32BitsToSingle(bits)); break;
            case 's':
                string? text = UnB64(parts[2]);
                if (text is null) { problem = "has a malformed text"; return false; }
                v = StoredValue.OfString(text); break;
            default: problem = "has an unknown entry type"; return false;
        }
        problem = null;
        return true;
    }

    static string? UnB64(string s)
    {
        try { return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(s)); }
        catch (Exception ex) when (ex is FormatException or DecoderFallbackException) { return null; }
    }
}
