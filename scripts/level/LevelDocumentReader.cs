using System.Globalization;
using System.Text.Json;

/// <summary>Raised while reading a level document; the loaders turn it into one logged error and a failed load.</summary>
public sealed class LevelDocumentException : Exception
{
    public LevelDocumentException(string message) : base(message) { }

    /// <summary>The same error seen from the entry it stands in: obstacle 2: "speed" ...; obstacle 2, coin set 1: ...</summary>
    public LevelDocumentException(string entry, LevelDocumentException inner)
        : base(entry + (inner.m_Placed ? ", " : ": ") + inner.Message, inner) => m_Placed = true;

    readonly bool m_Placed;
}

/// <summary>
/// The text rules shared by the tiles and segments documents: every scalar is taken by its text whether it stands
/// quoted or bare, an empty text counts as absent, numbers use a point as decimal separator whatever the device's
/// language, a key given twice counts with its last value, and enumerations are spelled by member name (or value).
/// </summary>
public static class LevelDocumentReader
{
    /// <summary>Largest document accepted, in characters; our own levels are a few tens of kilobytes.</summary>
    public const int MaxDocumentChars = 4 * 1024 * 1024;

    /// <summary>
    /// How a level document is parsed: plain JSON (no comments, no trailing commas) nested at most 32 deep, deeper
    /// than any level needs. The editor parses with these too, so a document the game refuses it refuses.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new() { MaxDepth = 32 };

    /// <summary>
    /// A document's text from its bytes as the game reads a shipped one: UTF-8 (a byte that is none reads as
    /// U+FFFD), a UTF-8 byte-order mark left out. A UTF-16 document reads as no JSON.
    /// </summary>
    public static string TextOf(byte[] bytes) => new TextAsset(bytes).text;

    /// <summary>Where a level document comes from: the editor's hand-over table in test mode, else the shipped text.</summary>
    public static string ReadSource(string filename, string testModePath)
    {
        string? text;
        if (REMain.IsInTestingMode)
        {
            try { text = Lumbrix.IO.LXFile.ReadAllText(testModePath); }
            catch (Exception ex) when (ex is FileNotFoundException or ArgumentNullException)
            {
                throw new LevelDocumentException("no edited document under \"" + testModePath + "\"");
            }
        }
        else
        {
            var asset = Resources.Load<TextAsset>("JSON/LevelData/" + filename);
            if (asset == null) throw new LevelDocumentException("no text resource \"JSON/LevelData/" + filename + "\"");
            text = asset.text;
        }
        if (text.Length > MaxDocumentChars)
            throw new LevelDocumentException("the document is larger than " + MaxDocumentChars + " characters");
        return text;
    }

    /// <summary>Parses the text; the root must be an object.</summary>
    public static JsonDocument Parse(string text)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException ex) { throw new LevelDocumentException("not a JSON document (" + ex.Message + ")"); }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            throw new LevelDocumentException("the document is not a JSON object");
        }
        return doc;
    }

    /// <summary>The value of a key, the last one when it is given twice.</summary>
    public static bool TryGetLast(JsonElement obj, string key, out JsonElement value)
    {
        // The document's own lookup takes the last of repeated names, without walking every name for every key;
        // like a walk of the names, it refuses anything but an object, which the loaders report as a bad document.
        return obj.TryGetProperty(key, out value);
    }

    /// <summary>
    /// The text of a scalar: a string's content, or a bare number or truth value as written. Null for a key that
    /// is missing, empty, or JSON null. Objects and arrays are no scalar.
    /// </summary>
    public static string? Text(JsonElement obj, string key)
    {
        if (!TryGetLast(obj, key, out var v)) return null;
        return ScalarText(v, key);
    }

    public static string? ScalarText(JsonElement v, string what)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.String:
                var s = v.GetString();
                return string.IsNullOrEmpty(s) ? null : s;
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False:
                return v.GetRawText();
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            default:
                throw new LevelDocumentException("\"" + what + "\" holds " + v.ValueKind.ToString().ToLowerInvariant() + " where a value was expected");
        }
    }

    public static string Required(JsonElement obj, string key) => Required(Text(obj, key), key);

    // The readings below take a member's text as Text gives it (null for missing or empty), so the loaders and the
    // level editor, which holds the document in another form, read every member alike.

    public static string Required(string? text, string key)
        => text ?? throw new LevelDocumentException("required \"" + key + "\" is missing or empty");

    /// <summary>
    /// The elements of an array, skipping empty texts; none when the key is missing or empty. More than
    /// <paramref name="max"/> elements fail the read, so a document cannot make the track allocate without bound.
    /// </summary>
    public static List<JsonElement> Array(JsonElement obj, string key, int max)
    {
        var list = new List<JsonElement>();
        if (!TryGetLast(obj, key, out var v)) return list;
        switch (v.ValueKind)
        {
            case JsonValueKind.Array:
                break;
            case JsonValueKind.Null:
                return list;
            case JsonValueKind.String when v.GetString()!.Length == 0:
                return list;
            default:
                throw new LevelDocumentException("\"" + key + "\" is not an array");
        }
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) continue;
            if (e.ValueKind == JsonValueKind.String && e.GetString()!.Length == 0) continue;
            if (list.Count == max) throw new LevelDocumentException("\"" + key + "\" has more than " + max + " entries");
            list.Add(e);
        }
        return list;
    }

    /// <summary>The objects of an array key; any other non-empty element fails the read.</summary>
    public static List<JsonElement> Objects(JsonElement obj, string key, int max)
    {
        var list = Array(obj, key, max);
        foreach (var e in list)
            if (e.ValueKind != JsonValueKind.Object)
                throw new LevelDocumentException("an entry of \"" + key + "\" is not an object");
        return list;
    }

    public static List<Vector3> Vectors(JsonElement obj, string key, int max)
    {
        var list = new List<Vector3>();
        foreach (var e in Array(obj, key, max))
            list.Add(Vector(ScalarText(e, key) ?? ""));
        return list;
    }

    public static bool TryParseFloat(string? text, out float value)
    {
        value = 0f;
        if (text is null) return false;
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return false;
        return float.IsFinite(value);
    }

    public static float Float(string text, string key)
        => TryParseFloat(text, out var f) ? f : throw new LevelDocumentException("\"" + key + "\" is not a number: \"" + text + "\"");

    public static float RequiredFloat(JsonElement obj, string key) => RequiredFloat(Text(obj, key), key);

    public static float RequiredFloat(string? text, string key) => Float(Required(text, key), key);

    public static float OptionalFloat(JsonElement obj, string key, float absent) => OptionalFloat(Text(obj, key), key, absent);

    public static float OptionalFloat(string? text, string key, float absent) => text is null ? absent : Float(text, key);

    /// <summary>An obstacle's turning speed: 1 when it is missing, and 0 for a text that is no number, which turns nothing.</summary>
    public static float RotationSpeed(string? text) => text is null ? 1f : TryParseFloat(text, out var speed) ? speed : 0f;

    public static int OptionalInt(JsonElement obj, string key, int absent) => OptionalInt(Text(obj, key), key, absent);

    public static int OptionalInt(string? t, string key, int absent)
    {
        if (t is null) return absent;
        if (!int.TryParse(t, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var i))
            throw new LevelDocumentException("\"" + key + "\" is not a whole number: \"" + t + "\"");
        return i;
    }

    /// <summary>
    /// The lenient reading of a flag: the runner's for a segment's "ShouldTest" and "EditorDev", and the editor's
    /// for those and for the flags only it reads, so that a save in the editor never changes what plays. "True" or
    /// "False" in any letter case; any other text counts as true; a missing or empty text is absent.
    /// </summary>
    public static bool LenientTruth(string? text, bool absent)
        => string.IsNullOrEmpty(text) ? absent : !string.Equals(text, "false", StringComparison.OrdinalIgnoreCase);

    /// <summary>"True" or "False" in any letter case.</summary>
    public static bool OptionalBool(JsonElement obj, string key, bool absent) => Truth(Text(obj, key), key, absent);

    /// <summary>A place: the origin when it is missing, else three numbers (<see cref="Vector"/>).</summary>
    public static Vector3 VectorOrZero(string? text) => text is null ? Vector3.zero : Vector(text);

    /// <summary>The strict reading of a flag's text: "True" or "False" in any letter case; a missing or empty text is absent.</summary>
    public static bool Truth(string? text, string key, bool absent)
    {
        if (string.IsNullOrEmpty(text)) return absent;
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new LevelDocumentException("\"" + key + "\" is not True or False: \"" + text + "\"");
    }

    /// <summary>Three comma-joined numbers; spaces around a part are fine and parts past the third are ignored.</summary>
    public static Vector3 Vector(string text)
    {
        var parts = text.Split(',');
        if (parts.Length < 3) throw new LevelDocumentException("vector \"" + text + "\" has fewer than three parts");
        if (!TryParseFloat(parts[0].Trim(), out var x) || !TryParseFloat(parts[1].Trim(), out var y) || !TryParseFloat(parts[2].Trim(), out var z))
            throw new LevelDocumentException("vector \"" + text + "\" has a part that is not a number");
        return new Vector3(x, y, z);
    }
}

/// <summary>
/// Member names to values for one enumeration, exactly as spelled (letter case counts); a decimal number names
/// the member with that value. Nothing else is accepted: no comma lists, no spaces, no undefined values.
/// </summary>
public static class EnumNames<T> where T : struct, Enum
{
    static readonly Dictionary<string, T> s_ByName = Build();

    static Dictionary<string, T> Build()
    {
        var d = new Dictionary<string, T>(StringComparer.Ordinal);
        foreach (var name in Enum.GetNames<T>()) d[name] = Enum.Parse<T>(name);
        return d;
    }

    public static bool TryParse(string? text, out T value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (s_ByName.TryGetValue(text, out value)) return true;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            var candidate = (T)Enum.ToObject(typeof(T), n);
            if (Enum.IsDefined(candidate)) { value = candidate; return true; }
        }
        value = default;
        return false;
    }

    /// <summary>The member, or a read error naming the kind and the text.</summary>
    public static T Parse(string? text)
        => TryParse(text, out var v) ? v : throw new LevelDocumentException("\"" + text + "\" is no " + typeof(T).Name.Replace('+', '.'));
}
