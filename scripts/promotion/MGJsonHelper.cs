using System.Text;
using System.Text.Json;

/// <summary>
/// Reads the more-games document: an object whose "slots" member is the array of entries. Only the entries a
/// caller keeps are made: a document of millions of empty entries costs the reading of its text, not millions of
/// entries. The rest are counted, and each must still be a JSON object, so a document cut short or broken anywhere
/// is refused whole, as before.
/// </summary>
public static class MGJsonHelper
{
    /// <summary>
    /// The first <paramref name="keep"/> entries of the "slots" array, or null when the document cannot be read; T
    /// must be known to <see cref="GameJson"/>, and members are matched by their exact names. <paramref name="named"/>
    /// counts every entry the document names; <paramref name="kept"/> is the document as the caller keeps it: the
    /// text itself when it names no more, else a document of the kept entries alone, each as the text wrote it.
    /// </summary>
    public static T[]? FromJson<T>(string json, int keep, out int named, out string kept) where T : class
    {
        named = 0;
        kept = json ?? "";
        byte[] text = Encoding.UTF8.GetBytes(kept);
        try
        {
            var entry = GameJson.Info<T>();
            var reader = new Utf8JsonReader(text);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            List<T>? slots = null;
            var spans = new List<Range>();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                bool isSlots = reader.ValueTextEquals("slots"u8);
                reader.Read();
                if (!isSlots)
                {
                    reader.Skip();
                    continue;
                }
                // Named twice, the last one holds, as the object mapper takes it.
                slots = null;
                named = 0;
                spans.Clear();
                if (reader.TokenType == JsonTokenType.Null) continue;
                if (reader.TokenType != JsonTokenType.StartArray) return null;
                slots = new List<T>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.StartObject) return null;
                    named++;
                    long start = reader.TokenStartIndex;
                    if (slots.Count < keep)
                    {
                        if (JsonSerializer.Deserialize(ref reader, entry) is not { } read) return null;
                        slots.Add(read);
                        spans.Add(new Range((int)start, (int)reader.BytesConsumed));
                    }
                    else reader.Skip();
                }
            }
            // Past the object's end only white space may follow.
            if (reader.Read() || slots == null) return null;
            if (named > slots.Count)
                kept = "{\"slots\":[" + string.Join(",", spans.Select(span => Encoding.UTF8.GetString(text.AsSpan(span)))) + "]}";
            return slots.ToArray();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>As <see cref="FromJson{T}(string, int, out int, out string)"/>, for a caller that keeps no text.</summary>
    public static T[]? FromJson<T>(string json, int keep, out int named) where T : class => FromJson<T>(json, keep, out named, out _);
}
