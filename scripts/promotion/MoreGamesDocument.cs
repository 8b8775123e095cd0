using System.Buffers;
using System.Text;
using System.Text.Json;

/// <summary>
/// What the more-games page takes of its feed's document (<see cref="Read"/>), and the form the cache keeps of it
/// (<see cref="Cached"/>): what the page reads, and no more, so what a document held beyond that costs a start once.
/// </summary>
public static class MoreGamesDocument
{
    /// <summary>
    /// The most characters a text of an entry (its slot id, store id or picture address) may hold: the longest
    /// request line most web servers take, so no picture address the page could fetch is longer, and no store or
    /// slot id comes near it. An entry holding a longer one is damaged, and is left out.
    /// </summary>
    public const int MaxTextLength = 8192;

    /// <summary>
    /// What the page takes of a more-games document: <see cref="Entries"/>, at most
    /// <see cref="MossfernMoreGamesManager.MaxEntries"/>; how many entries the document <see cref="Named"/>; how many
    /// of them were left out for a text over <see cref="MaxTextLength"/> (<see cref="TooLong"/>) and how many were
    /// not looked at, once the page had its entries (<see cref="NotLookedAt"/>).
    /// </summary>
    public sealed record Reading(MFHouseAd[] Entries, int Named, int TooLong, int NotLookedAt);

    /// <summary>
    /// Reads a more-games document as the page takes it: its first <see cref="MossfernMoreGamesManager.MaxEntries"/>
    /// entries for games other than <paramref name="ownPackage"/> (for any game, where it is null) whose texts are
    /// within <see cref="MaxTextLength"/>; null when the document cannot be read.
    /// </summary>
    public static Reading? Read(string document, string? ownPackage)
    {
        int looked = 0, tooLong = 0;
        bool Takes(MFHouseAd entry, int at)
        {
            // An array named again is the one read: what was counted of the one before goes.
            if (at == 0) tooLong = 0;
            looked = at + 1;
            if (entry.adurl == ownPackage && ownPackage != null) return false;
            if (entry.slotid?.Length > MaxTextLength || entry.adurl?.Length > MaxTextLength || entry.imgurl?.Length > MaxTextLength)
            {
                tooLong++;
                return false;
            }
            return true;
        }
        return MGJsonHelper.FromJson<MFHouseAd>(document, MossfernMoreGamesManager.MaxEntries, Takes, out int named) is { } entries
            ? new Reading(entries, named, tooLong, named - looked)
            : null;
    }

    /// <summary>
    /// The document the cache keeps of the entries the page took: each entry's members that the game reads, and no
    /// other, as it read them. So a later start reads those alone, whatever else the host's document held (more
    /// entries, members of megabytes); read again, it gives the same entries and is itself.
    /// </summary>
    public static string Cached(IEnumerable<MFHouseAd> entries)
    {
        var written = new ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(written))
        {
            json.WriteStartObject();
            json.WriteStartArray("slots");
            foreach (var e in entries)
            {
                json.WriteStartObject();
                json.WriteBoolean("hd", e.hd);
                json.WriteBoolean("active", e.active);
                json.WriteBoolean("defaultad", e.defaultad);
                json.WriteNumber("updatetime", e.updatetime);
                Number(json, "x", e.x);
                Number(json, "y", e.y);
                json.WriteString("slotid", e.slotid);
                json.WriteString("adurl", e.adurl);
                json.WriteString("imgurl", e.imgurl);
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(written.WrittenSpan);
    }

    /// <summary>
    /// A number as JSON writes it; one beyond the game's number range, which the game reads as infinity, as a number
    /// beyond it again, since JSON has no infinity.
    /// </summary>
    static void Number(Utf8JsonWriter json, string name, float value)
    {
        if (float.IsFinite(value)) json.WriteNumber(name, value);
        else
        {
            json.WritePropertyName(name);
            json.WriteRawValue(value > 0 ? "1e39" : "-1e39");
        }
    }
}
