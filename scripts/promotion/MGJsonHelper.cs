using System.Text.Json;

/// <summary>Reads the more-games document: an object whose "slots" member is the array of entries.</summary>
public static class MGJsonHelper
{
    [Serializable]
    public class Wrapper<T>
    {
        public T[]? slots;
    }

    static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>The "slots" array, or null when the document cannot be read.</summary>
    public static T[]? FromJson<T>(string json)
    {
        try
        {
            var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(json ?? "", s_Options);
            if (wrapper?.slots == null) return null;
            foreach (var entry in wrapper.slots)
                if (entry == null) return null;
            return wrapper.slots;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }
}
