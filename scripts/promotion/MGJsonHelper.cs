using System.Text;
using System.Text.Json;

/// <summary>
/// Reads the more-games document: an object whose "slots" member is the array of entries. Entries are made only
/// until a caller has those it keeps: a document of millions of empty entries costs the reading of its text, not
/// millions of entries. The rest are counted, and each must still be a JSON object, so a document cut short or
/// broken anywhere is refused whole, as before.
/// </summary>
public static class MGJsonHelper
{
    /// <summary>
    /// The first <paramref name="keep"/> entries of the "slots" array that <paramref name="takes"/> takes (every
    /// one, without it), or null when the document cannot be read; T must be known to <see cref="GameJson"/>, and
    /// members are matched by their exact names. Entries are made and offered one after the other, with their place
    /// in the array, until that many are taken (an array named again starts again at 0); <paramref name="named"/>
    /// counts every entry the document names.
    /// </summary>
    public static T[]? FromJson<T>(string json, int keep, Func<T, int, bool>? takes, out int named) where T : class
    {
        named = 0;
        byte[] text = Encoding.UTF8.GetBytes(json ?? "");
        try
        {
            var entry = GameJson.Info<T>();
            var reader = new Utf8JsonReader(text);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
            List<T>? slots = null;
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
                if (reader.TokenType == JsonTokenType.Null) continue;
                if (reader.TokenType != JsonTokenType.StartArray) return null;
                slots = new List<T>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.StartObject) return null;
                    named++;
                    if (slots.Count < keep)
                    {
                        if (JsonSerializer.Deserialize(ref reader, entry) is not { } read) return null;
                        if (takes == null || takes(read, named - 1)) slots.Add(read);
                    }
                    else reader.Skip();
                }
            }
            // Past the object's end only white space may follow.
            if (reader.Read() || slots == null) return null;
            return slots.ToArray();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
