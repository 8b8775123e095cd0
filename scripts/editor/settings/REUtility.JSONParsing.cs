using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BigInteger = System.Numerics.BigInteger;

public static partial class REUtility
{
    /// <summary>
    /// Reading and writing of the level documents. Every number is written and read with a point as decimal
    /// separator whatever the device's language: vector parts with two decimals, other numbers as general text of
    /// at most seven significant digits (a bare negative zero as -0.0). Keys and texts are escaped, so any name
    /// reads back unchanged.
    /// </summary>
    public static class JSONParsing
    {
        static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

        /// <summary>
        /// Seven significant digits, no trailing zeros, exponent form outside 0.0001 to 10 000 000; a number that
        /// seven digits would change takes the fewest digits that read back as the same number.
        /// </summary>
        public static string FloatText(float f)
        {
            string text = f.ToString("G7", Inv);
            return float.Parse(text, NumberStyles.Float, Inv) == f ? text : f.ToString("R", Inv);
        }

        public static string TwoDecimals(float f) => f.ToString("F2", Inv);

        /// <summary>A scalar's text: a string's content, or a bare number or truth value as written; null otherwise.</summary>
        public static string? Text(JsonNode? node)
        {
            if (node is not JsonValue v) return null;
            switch (v.GetValueKind())
            {
                case JsonValueKind.String: return v.GetValue<string>();
                case JsonValueKind.Number:
                case JsonValueKind.True:
                case JsonValueKind.False: return v.ToJsonString();
                default: return null;
            }
        }

        public static string? Text(JsonNode? node, string key) => node is JsonObject o && o.TryGetPropertyValue(key, out var m) ? Text(m) : null;

        // The game's own reader settings, depth limit and all; only a repeated name, which the game reads as its
        // last value, the editor refuses, since it keeps one value per name.
        static readonly JsonDocumentOptions s_NoRepeats = LevelDocumentReader.Options with { AllowDuplicateProperties = false };

        /// <summary>
        /// Parses a tile, a segment or a whole document as the editor reads them, with the game's reader settings
        /// (<see cref="LevelDocumentReader.Options"/>): what the game cannot parse, nested too deep for instance,
        /// fails as a <see cref="JsonException"/>, and so does a member name given twice (only one of the two could be kept), and a name or text that cannot be
        /// read as text as a <see cref="FormatException"/> saying where it stands, from <paramref name="place"/> on.
        /// </summary>
        public static JsonNode? ParseLevelText(string text, string place = "")
        {
            JsonNode? node;
            try { node = JsonNode.Parse(text, documentOptions: s_NoRepeats); }
            catch (JsonException) when (RepeatedName(text, place) is { } repeated)
            {
                throw new FormatException(repeated + " is given more than once, and the editor keeps one value per name");
            }
            catch (InvalidOperationException)
            {
                // Looking for repeats reads every name while parsing, and one of them cannot be read. A parse that
                // lets repeats through finds where, unless a repeat comes first.
                string where;
                try { where = UnreadableText(JsonNode.Parse(text, documentOptions: LevelDocumentReader.Options), place) ?? Where(place, "a member name"); }
                catch (Exception ex) when (ex is ArgumentException or JsonException) { where = Where(place, "a member name"); }
                throw new FormatException(where + " " + UnreadableReason);
            }
            if (UnreadableText(node, place) is { } found) throw new FormatException(found + " " + UnreadableReason);
            return node;
        }

        /// <summary>
        /// Where the first name given twice in one object stands (tile "Park Pond", obstacle 2: "speed"), or null
        /// when the text has none or is no JSON at all.
        /// </summary>
        static string? RepeatedName(string text, string place)
        {
            try
            {
                using var doc = JsonDocument.Parse(text, LevelDocumentReader.Options);
                return Repeated(doc.RootElement, place, null);
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException) { return null; }
        }

        static string? Repeated(JsonElement e, string place, string? key)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                {
                    var seen = new HashSet<string>(StringComparer.Ordinal);
                    foreach (var m in e.EnumerateObject())
                        if (!seen.Add(m.Name)) return Where(place, "\"" + m.Name + "\"");
                    foreach (var m in e.EnumerateObject())
                    {
                        string inner = m.Value.ValueKind == JsonValueKind.Object ? Within(place, "\"" + m.Name + "\"") : place;
                        if (Repeated(m.Value, inner, m.Name) is { } found) return found;
                    }
                    return null;
                }
                case JsonValueKind.Array:
                {
                    int number = 0;
                    foreach (var entry in e.EnumerateArray())
                    {
                        number++;
                        if (entry.ValueKind != JsonValueKind.Object) continue;
                        string? name = null;
                        if (key is "Tiles" or "Segments" && entry.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String) name = n.GetString();
                        if (Repeated(entry, Within(place, EntryName(key, number, name)), null) is { } found) return found;
                    }
                    return null;
                }
                default:
                    return null;
            }
        }

        /// <summary>Why <see cref="UnreadableText"/> refuses a text, for the messages that name where it stands.</summary>
        public const string UnreadableReason =
            "holds a character cut in half (a \\uD800 to \\uDFFF escape without its other half), which no text can hold";

        /// <summary>
        /// Where the first member name or text that cannot be read as text stands in the node, or null when all can
        /// (the node as <see cref="ParseLevelText"/> parses it: an object with a repeated name cannot be looked into).
        /// JSON allows any escape, so a name cut in the middle of an emoji parses, but reading it as text fails.
        /// The place reads as a designer looks for it: top level: "Note"; tile "Park Pond", obstacle 2: "type".
        /// </summary>
        public static string? UnreadableText(JsonNode? node, string place = "") => Unreadable(node, place, null, null);

        static string? Unreadable(JsonNode? node, string place, string? key, string? member)
        {
            switch (node)
            {
                case JsonObject o:
                {
                    string inner = member is null ? place : Within(place, member);
                    KeyValuePair<string, JsonNode?>[] members;
                    // The object decodes all its names at its first look-up.
                    try { members = o.ToArray(); }
                    catch (InvalidOperationException) { return Where(inner, "a member name"); }
                    foreach (var (k, v) in members)
                        if (Unreadable(v, inner, k, "\"" + k + "\"") is { } found) return found;
                    return null;
                }
                case JsonArray a:
                    for (int i = 0; i < a.Count; i++)
                    {
                        var found = a[i] is JsonObject
                            ? Unreadable(a[i], Within(place, EntryName(key, i + 1, a[i])), null, null)
                            : Unreadable(a[i], place, null, (member is null ? "" : member + " ") + "entry " + (i + 1));
                        if (found is not null) return found;
                    }
                    return null;
                case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                    try { v.GetValue<string>(); }
                    catch (InvalidOperationException) { return Where(place, member); }
                    return null;
                default:
                    return null;
            }
        }

        /// <summary>
        /// What a designer calls an entry of a list: tile "Park Pond", segment "City Easy", obstacle 2; an entry
        /// without a readable name goes by its number.
        /// </summary>
        public static string EntryName(string? list, int number, JsonNode? entry)
        {
            string? name = null;
            if (list is "Tiles" or "Segments")
            {
                try { name = Text(entry, "Name"); }
                catch (InvalidOperationException) { }
            }
            return EntryName(list, number, name);
        }

        /// <summary>An entry of a list by its name (tiles and segments only), else by its number (none: 0).</summary>
        public static string EntryName(string? list, int number, string? name)
        {
            string kind = list switch
            {
                "Tiles" => "tile",
                "Segments" => "segment",
                "Powerups" => "power-up",
                "Obstacles" => "obstacle",
                "CoinSetData" => "coin set",
                "CoinCurveData" => "coin curve",
                null => "entry",
                _ => "\"" + list + "\" entry",
            };
            if (list is not ("Tiles" or "Segments")) name = null;
            // A tile or segment of the level store's stands in no list: without a name it is only an unnamed one.
            return !string.IsNullOrEmpty(name) ? kind + " \"" + name + "\"" : number > 0 ? kind + " " + number : "an unnamed " + kind;
        }

        /// <summary>A place inside another: tile "Park Pond", obstacle 2.</summary>
        public static string Within(string place, string inner) => place.Length == 0 ? inner : place + ", " + inner;

        /// <summary>A member at a place: top level: "Note"; tile "Park Pond": "Author".</summary>
        public static string Where(string place, string? member) => (place.Length == 0 ? "top level" : place) + (member is null ? "" : ": " + member);

        /// <summary>
        /// Every member of a read document that a written one leaves out, by place (tile "X": "Author"; top level:
        /// "Note"). Lists are compared entry by entry where both hold as many entries.
        /// </summary>
        public static List<string> DroppedMembers(JsonNode? read, JsonNode? written)
        {
            var found = new List<string>();
            Dropped(read, written, "", null, found);
            return found;
        }

        static void Dropped(JsonNode? read, JsonNode? written, string place, string? key, List<string> found)
        {
            if (read is JsonObject r && written is JsonObject w)
            {
                foreach (var (k, v) in r)
                {
                    if (!w.TryGetPropertyValue(k, out var kept)) found.Add(Where(place, "\"" + k + "\""));
                    else Dropped(v, kept, v is JsonObject ? Within(place, "\"" + k + "\"") : place, k, found);
                }
            }
            else if (read is JsonArray ra && written is JsonArray wa && ra.Count == wa.Count)
            {
                for (int i = 0; i < ra.Count; i++)
                    if (ra[i] is JsonObject) Dropped(ra[i], wa[i], Within(place, EntryName(key, i + 1, ra[i])), null, found);
            }
        }

        public static bool Has(JsonNode? node, string key) => node is JsonObject o && o.TryGetPropertyValue(key, out var m) && m is not null;

        // The readers below take a member as the runner does: an object or a list where a value belongs, a value
        // where a list belongs, or a number that reads as none, is a read error (LevelDocumentException) of the
        // tile or segment, never read as empty or zero, so a save never writes less than the document held.

        /// <summary>A value member's text (<see cref="Text(JsonNode?)"/>); null when it is missing or JSON null.</summary>
        public static string? Scalar(JsonNode? node, string key)
            => node is JsonObject o && o.TryGetPropertyValue(key, out var m) && m is not null ? EntryText(m, "\"" + key + "\"") : null;

        /// <summary>The text of a value standing as <paramref name="what"/> ("Tiles" entry 2); an object or a list is a read error.</summary>
        public static string? EntryText(JsonNode? value, string what)
            => value is JsonObject or JsonArray
                ? throw new LevelDocumentException(what + " holds " + (value is JsonObject ? "an object" : "a list") + " where a value was expected")
                : Text(value);

        /// <summary>
        /// The entries of a list member as the runner reads them, each with its number in the written list: none
        /// when the member is missing, JSON null or an empty text, and a null or empty entry is passed over, as the
        /// runner passes it over. Anything else that is not a list, or more than <paramref name="max"/> entries (the
        /// runner's limit for the list), is a read error, as it is to the runner.
        /// </summary>
        public static List<(int Number, JsonNode? Entry)> Entries(JsonNode? node, string key, int max = int.MaxValue)
        {
            if (node is not JsonObject o || !o.TryGetPropertyValue(key, out var m) || m is null) return new();
            if (m is JsonValue && Text(m) is "") return new();
            if (m is not JsonArray a) throw new LevelDocumentException("\"" + key + "\" is not a list");
            var entries = a.Select((e, i) => (i + 1, e)).Where(e => !IsNothing(e.e)).ToList();
            if (entries.Count > max) throw new LevelDocumentException("\"" + key + "\" has more than " + max + " entries");
            return entries;
        }

        static bool IsNothing(JsonNode? entry) => entry is null || (entry is JsonValue v && v.GetValueKind() == JsonValueKind.String && Text(v) is "");

        /// <summary>The texts of a list member's entries, each a value (<see cref="EntryText"/>).</summary>
        public static List<string?> Texts(JsonNode? node, string key, int max = int.MaxValue)
            => Entries(node, key, max).Select(e => EntryText(e.Entry, "\"" + key + "\" entry " + e.Number)).ToList();

        /// <summary>
        /// Reads every entry of a list of objects; anything else in the list, or a read error inside an entry, is a
        /// read error naming the entry (obstacle 2: ...). Entries the reader gives null for are left out.
        /// </summary>
        public static List<T> Objects<T>(JsonNode? node, string key, Func<JsonObject, T?> read, int max = int.MaxValue) where T : class
        {
            var list = new List<T>();
            foreach (var (number, e) in Entries(node, key, max))
            {
                string entry = EntryName(key, number, e);
                if (e is not JsonObject o) throw new LevelDocumentException(entry + " is not an object");
                try
                {
                    if (read(o) is { } item) list.Add(item);
                }
                catch (LevelDocumentException ex) { throw new LevelDocumentException(entry, ex); }
            }
            return list;
        }

        /// <summary>A flag of the editor's own, or one the runner reads leniently ("ShouldTest", "EditorDev"): any text but "False" is true.</summary>
        public static bool SafeParse(JsonNode? node, string key, bool defaultValue)
            => LevelDocumentReader.LenientTruth(Scalar(node, key), defaultValue);

        /// <summary>A flag the runner takes only as "True" or "False" (any letter case); other text is a read error.</summary>
        public static bool Truth(JsonNode? node, string key, bool defaultValue)
            => LevelDocumentReader.Truth(Scalar(node, key), key, defaultValue);

        /// <summary>A whole number; "7.0" or "7e0" still names one. Missing or empty: the default.</summary>
        public static int SafeParse(JsonNode? node, string key, int defaultValue)
        {
            var t = Scalar(node, key);
            if (string.IsNullOrEmpty(t)) return defaultValue;
            if (int.TryParse(t, NumberStyles.Integer, Inv, out var i)) return i;
            if (double.TryParse(t, NumberStyles.Float, Inv, out var d) && d >= int.MinValue && d <= int.MaxValue && d == Math.Floor(d)) return (int)d;
            throw new LevelDocumentException("\"" + key + "\" is not a whole number: \"" + t + "\"");
        }

        /// <summary>
        /// A number the game's floats hold (no infinity, no NaN), which the form writes back as one number
        /// (<see cref="Held"/>). Missing or empty: the default.
        /// </summary>
        public static float SafeParse(JsonNode? node, string key, float defaultValue)
        {
            var t = Scalar(node, key);
            return string.IsNullOrEmpty(t) ? defaultValue : Held(LevelDocumentReader.Float(t, key), t, key);
        }

        /// <summary>
        /// The number <paramref name="value"/> read from <paramref name="read"/>, when the form's text of it
        /// (<see cref="FloatText"/>) names the number the text names ("2.50" is written 2.5, "0.1" 0.1) or the text
        /// names the float exactly ("123456792", written 123456790, which reads back as the very same float). A float
        /// holds about seven digits, so "16777217" reads as 16777216 and would be written so: that is a read error
        /// naming the member rather than a save that changes the number.
        /// </summary>
        static float Held(float value, string read, string key)
        {
            string written = FloatText(value);
            var named = Exactly(read);
            if (named == Exactly(written) || named == Exactly(value)) return value;
            throw new LevelDocumentException("\"" + key + "\" is \"" + read + "\", which a float holds only as " + written + ", so the editor's form would round it");
        }

        /// <summary>
        /// The number a text the float reader took names, exactly, in one form for every text that names it
        /// ("2.50", "25e-1", " +2.5"): its sign, its significant digits and the power of ten of the last; zero,
        /// of either sign, is ("", 0).
        /// </summary>
        static (bool Negative, string Digits, BigInteger Exponent) Exactly(string text)
        {
            // The reader passes over white space around the number, and NULs after it.
            var t = text.AsSpan().Trim().TrimEnd('\0').TrimEnd();
            bool negative = t.Length > 0 && t[0] == '-';
            if (t.Length > 0 && t[0] is '-' or '+') t = t[1..];
            int e = t.IndexOfAny('e', 'E');
            var mantissa = e < 0 ? t : t[..e];
            BigInteger exponent = e < 0 ? BigInteger.Zero : BigInteger.Parse(t[(e + 1)..], NumberStyles.AllowLeadingSign, Inv);
            int point = mantissa.IndexOf('.');
            string digits = point < 0 ? mantissa.ToString() : string.Concat(mantissa[..point], mantissa[(point + 1)..]);
            if (point >= 0) exponent -= mantissa.Length - point - 1;
            string significant = digits.TrimStart('0'), kept = significant.TrimEnd('0');
            exponent += significant.Length - kept.Length;
            return kept.Length == 0 ? (false, "", BigInteger.Zero) : (negative, kept, exponent);
        }

        /// <summary>The number a float is, exactly: its whole significand times a power of two, written out in full.</summary>
        static (bool Negative, string Digits, BigInteger Exponent) Exactly(float f)
        {
            int bits = BitConverter.SingleToInt32Bits(f);
            int biased = (bits >> 23) & 0xFF;
            BigInteger significand = bits & 0x7FFFFF;
            if (biased > 0) significand += 0x800000;
            else biased = 1;
            int power = biased - 150;
            // m times 2^-n is m times 5^n, n places after the point.
            string text = power >= 0 ? (significand << power).ToString(Inv) : (significand * BigInteger.Pow(5, -power)).ToString(Inv) + "e" + power.ToString(Inv);
            return Exactly((float.IsNegative(f) ? "-" : "") + text);
        }

        /// <summary>
        /// A number of the editor's own that its form writes with two decimals (a coin set's offsets): missing or
        /// empty, 0. One with more decimals, or one a float holds only rounded, would be rounded by a save, so it is
        /// a read error.
        /// </summary>
        public static float TwoDecimalNumber(JsonNode? node, string key)
        {
            var text = Scalar(node, key);
            if (string.IsNullOrEmpty(text)) return 0f;
            float f = LevelDocumentReader.Float(text, key);
            if (float.Parse(TwoDecimals(f), NumberStyles.Float, Inv) != f)
                throw new LevelDocumentException("\"" + key + "\" is \"" + text + "\", with more than two decimals, which the editor's form would round");
            if (!WrittenAsRead(text, f))
                throw new LevelDocumentException("\"" + key + "\" is \"" + text + "\", which a float holds only as " + TwoDecimals(f) + ", so the editor's form would round it");
            return f;
        }

        /// <summary>
        /// Whether the form's two decimals of <paramref name="value"/>, the float read from <paramref name="read"/>,
        /// name exactly the number the text names: a float holds about seven digits, so "16777217" reads as 16777216
        /// and would be written so.
        /// </summary>
        static bool WrittenAsRead(string read, float value) => Exactly(read) == Exactly(TwoDecimals(value));

        /// <summary>
        /// A member the runner cannot do without, naming a member of <typeparamref name="T"/> as the runner spells it
        /// (the exact name, or the member's number). Missing, empty or naming no member is a read error: read as
        /// some member, a save would turn a level the game refuses into a different one it plays.
        /// </summary>
        public static T RequiredName<T>(JsonNode? node, string key) where T : struct, Enum
            => Named<T>(LevelDocumentReader.Required(GameText(node, key), key), key);

        /// <summary>A member naming a member of <typeparamref name="T"/> as the runner spells it; missing or empty: <paramref name="absent"/>.</summary>
        public static T OptionalName<T>(JsonNode? node, string key, T absent) where T : struct, Enum
            => GameText(node, key) is { } t ? Named<T>(t, key) : absent;

        static T Named<T>(string t, string key) where T : struct, Enum
        {
            if (EnumNames<T>.TryParse(t, out var value)) return value;
            var names = Enum.GetNames<T>();
            string oneOf = names.Length == 1 ? names[0] : string.Join(", ", names[..^1]) + " or " + names[^1];
            throw new LevelDocumentException("\"" + key + "\" is not " + oneOf + ": \"" + t + "\"");
        }

        // The members the runner reads, read through its own readings of a member's text, so that what it refuses
        // the editor refuses and what it plays the editor keeps as the runner takes it.

        /// <summary>A member's text as the runner takes it: missing, JSON null or an empty text is none.</summary>
        public static string? GameText(JsonNode? node, string key)
        {
            var t = Scalar(node, key);
            return string.IsNullOrEmpty(t) ? null : t;
        }

        // The runner's numbers are written back by the form as single numbers, so each is kept only as read (Held).

        public static float RequiredFloat(JsonNode? node, string key)
        {
            var t = LevelDocumentReader.Required(GameText(node, key), key);
            return Held(LevelDocumentReader.Float(t, key), t, key);
        }

        public static float GameFloat(JsonNode? node, string key, float absent)
            => GameText(node, key) is { } t ? Held(LevelDocumentReader.Float(t, key), t, key) : absent;

        /// <summary>An obstacle's turning speed as the runner reads it (<see cref="LevelDocumentReader.RotationSpeed"/>); a number is kept as read.</summary>
        public static float RotationSpeed(JsonNode? node, string key)
        {
            var t = GameText(node, key);
            return t is not null && LevelDocumentReader.TryParseFloat(t, out var speed) ? Held(speed, t, key) : LevelDocumentReader.RotationSpeed(t);
        }

        /// <summary>A whole number as the runner reads one: digits only, so "7.0" or "7e0" is a read error.</summary>
        public static int WholeNumber(JsonNode? node, string key, int absent) => LevelDocumentReader.OptionalInt(GameText(node, key), key, absent);

        /// <summary>A place of the runner's: the origin when missing; a read error naming the member when it is not three numbers.</summary>
        public static Vector3 VectorOrZero(JsonNode? node, string key)
            => Member("\"" + key + "\"", () => Kept(LevelDocumentReader.VectorOrZero(GameText(node, key)), GameText(node, key)));

        /// <summary>The places of a list member, as the runner reads them; a read error names the member and the entry.</summary>
        public static List<Vector3> Vectors(JsonNode? node, string key, int max = int.MaxValue)
            => Entries(node, key, max).Select(e => Member("\"" + key + "\" entry " + e.Number, () =>
            {
                var text = EntryText(e.Entry, "\"" + key + "\" entry " + e.Number) ?? "";
                return Kept(LevelDocumentReader.Vector(text), text);
            })).ToList();

        /// <summary>
        /// The place, when the editor's form (three parts of two decimals) writes it as it was written: a part past
        /// the third would be left out, and a part with more decimals, or one a float holds only rounded, would
        /// move, so each is a read error rather than a save that changes the place.
        /// </summary>
        static Vector3 Kept(Vector3 v, string? text)
        {
            if (text is null) return v;
            var parts = text.Split(',');
            if (parts.Length > 3)
                throw new LevelDocumentException("vector \"" + text + "\" has more than three parts, and the editor's form would leave out all but the first three");
            float[] values = { v.x, v.y, v.z };
            for (int i = 0; i < values.Length; i++)
            {
                if (float.Parse(TwoDecimals(values[i]), NumberStyles.Float, Inv) != values[i])
                    throw new LevelDocumentException("vector \"" + text + "\" has a part with more than two decimals, which the editor's form would round");
                if (!WrittenAsRead(parts[i].Trim(), values[i]))
                    throw new LevelDocumentException("vector \"" + text + "\" has a part, " + parts[i].Trim() + ", that a float holds only as " + TwoDecimals(values[i]) +
                                                     ", so the editor's form would round it");
            }
            return v;
        }

        static T Member<T>(string member, Func<T> read)
        {
            try { return read(); }
            catch (LevelDocumentException ex) when (!ex.Message.StartsWith(member, StringComparison.Ordinal)) { throw new LevelDocumentException(member + ": " + ex.Message); }
        }

        /// <summary>The vector of a member; the default when it is missing, a <see cref="FormatException"/> when malformed.</summary>
        public static Vector3 SafeParse(JsonNode? node, string key, Vector3 defaultValue)
            => Has(node, key) ? JSONToVec3(Scalar(node, key) ?? "") : defaultValue;

        /// <summary>"x,y,z": the first three comma-separated numbers; fewer, or one that is no number, throws.</summary>
        public static Vector3 JSONToVec3(string jsonString)
        {
            var parts = (jsonString ?? "").Split(',');
            if (parts.Length < 3) throw new FormatException("vector \"" + jsonString + "\" has fewer than three parts");
            return new Vector3(Part(parts[0], jsonString!), Part(parts[1], jsonString!), Part(parts[2], jsonString!));
        }

        static float Part(string p, string whole)
            => float.TryParse(p.Trim(), NumberStyles.Float, Inv, out var f) && float.IsFinite(f)
                ? f : throw new FormatException("vector \"" + whole + "\" has a part that is not a number");

        /// <summary>The vector as one quoted text of its three parts with two decimals: "1.50,0.50,12.00".</summary>
        public static string Vec3ToJSON(Vector3 vec)
            => "\"" + TwoDecimals(vec.x) + "," + TwoDecimals(vec.y) + "," + TwoDecimals(vec.z) + "\"";

        /// <summary>A JSON string: quotation marks around the text, with quotes, backslashes and control characters escaped.</summary>
        public static string Quote(string? text)
        {
            text ??= "";
            var sb = new StringBuilder(text.Length + 2);
            sb.Append('"');
            foreach (var c in text)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        if (c < 0x20 || c == '\u2028' || c == '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", Inv));
                        else sb.Append(c);
                        break;
                }
            }
            return sb.Append('"').ToString();
        }

        public static void AppendKeyValueJSONPair(string key, string? value, StringBuilder builder)
            => builder.Append(Quote(key)).Append(':').Append(Quote(value));

        public static void AppendKeyValueJSONPair(string key, int value, StringBuilder builder)
            => builder.Append(Quote(key)).Append(':').Append(value.ToString(Inv));

        /// <summary>
        /// A bare number; a negative zero keeps its point, since readers that take a number without one as a whole
        /// number read "-0" as 0.
        /// </summary>
        public static void AppendKeyValueJSONPair(string key, float value, StringBuilder builder)
            => builder.Append(Quote(key)).Append(':').Append(value == 0f && float.IsNegative(value) ? "-0.0" : FloatText(value));

        public static void AppendKeyValueJSONPair(string key, Vector3 value, StringBuilder builder)
            => builder.Append(Quote(key)).Append(':').Append(Vec3ToJSON(value));

        public static void AppendKeyValueJSONPair(string key, bool value, StringBuilder builder)
            => builder.Append(Quote(key)).Append(':').Append(value ? "\"True\"" : "\"False\"");

        /// <summary>An array member of already-written JSON values, joined by commas.</summary>
        public static void AppendKeyArrayJSONPair(string key, IEnumerable<string> values, StringBuilder builder)
            => builder.Append(Quote(key)).Append(":[").Append(string.Join(",", values.Where(v => v.Length > 0))).Append(']');
    }
}
