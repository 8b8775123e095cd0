using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

public static partial class REUtility
{
    /// <summary>
    /// Reading and writing of the level documents. Every number is written and read with a point as decimal
    /// separator whatever the device's language: vector parts with two decimals, other numbers as general text of
    /// at most seven significant digits. Keys and texts are escaped, so any name reads back unchanged.
    /// </summary>
    public static class JSONParsing
    {
        static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

        /// <summary>Seven significant digits, no trailing zeros, exponent form outside 0.0001 to 10 000 000.</summary>
        public static string FloatText(float f) => f.ToString("G7", Inv);

        public static string TwoDecimals(float f) => f.ToString("F2", Inv);

        /// <summary>Parses a level document; null (and one logged error naming it) when it is not a JSON object.</summary>
        public static JsonObject? ParseDocument(string? text, string what)
        {
            try
            {
                if (JsonNode.Parse(text ?? "", documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) is JsonObject o) return o;
                Log.Error(what + ": the document is not a JSON object");
            }
            catch (Exception ex) when (ex is JsonException or ArgumentException)
            {
                Log.Error(what + ": not a JSON document (" + ex.Message + ")");
            }
            return null;
        }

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

        public static bool Has(JsonNode? node, string key) => node is JsonObject o && o.TryGetPropertyValue(key, out var m) && m is not null;

        /// <summary>The elements of an array member; none when it is missing or not an array.</summary>
        public static IEnumerable<JsonNode?> Elements(JsonNode? node, string key)
            => node is JsonObject o && o.TryGetPropertyValue(key, out var m) && m is JsonArray a ? a : Enumerable.Empty<JsonNode?>();

        public static bool SafeParse(JsonNode? node, string key, bool defaultValue)
        {
            if (!Has(node, key)) return defaultValue;
            var t = Text(node, key) ?? "";
            if (string.Equals(t, "True", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(t, "False", StringComparison.OrdinalIgnoreCase)) return false;
            return t.Length > 0;
        }

        public static int SafeParse(JsonNode? node, string key, int defaultValue)
        {
            if (!Has(node, key)) return defaultValue;
            var t = Text(node, key);
            if (int.TryParse(t, NumberStyles.Integer, Inv, out var i)) return i;
            // "7.0" or "7e0" still names a whole number.
            return float.TryParse(t, NumberStyles.Float, Inv, out var f) && float.IsFinite(f) && f >= int.MinValue && f <= int.MaxValue ? (int)f : 0;
        }

        public static float SafeParse(JsonNode? node, string key, float defaultValue)
        {
            if (!Has(node, key)) return defaultValue;
            return float.TryParse(Text(node, key), NumberStyles.Float, Inv, out var f) && float.IsFinite(f) ? f : 0f;
        }

        /// <summary>The vector of a member; the default when it is missing, a <see cref="FormatException"/> when malformed.</summary>
        public static Vector3 SafeParse(JsonNode? node, string key, Vector3 defaultValue)
            => Has(node, key) ? JSONToVec3(Text(node, key) ?? "") : defaultValue;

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

        public static void AppendKeyValueJSONPair(string key, float value, StringBuilder builder)
            => builder.Append(Quote(key)).Append(':').Append(FloatText(value));

        public static void AppendKeyValueJSONPair(string key, Vector3 value, StringBuilder builder)
            => builder.Append(Quote(key)).Append(':').Append(Vec3ToJSON(value));

        public static void AppendKeyValueJSONPair(string key, bool value, StringBuilder builder)
            => builder.Append(Quote(key)).Append(':').Append(value ? "\"True\"" : "\"False\"");

        /// <summary>An array member of already-written JSON values, joined by commas.</summary>
        public static void AppendKeyArrayJSONPair(string key, IEnumerable<string> values, StringBuilder builder)
            => builder.Append(Quote(key)).Append(":[").Append(string.Join(",", values.Where(v => v.Length > 0))).Append(']');

        /// <summary>A member name that is an enumeration's member, exactly as spelled; no numbers, no lists.</summary>
        public static bool TryParseName<T>(string? text, out T value) where T : struct, Enum
        {
            value = default;
            if (string.IsNullOrEmpty(text)) return false;
            foreach (var n in Enum.GetNames<T>())
                if (n == text) { value = Enum.Parse<T>(n); return true; }
            return false;
        }
    }
}
