using System.Text.Json;

/// <summary>Reads the more-games document: an object whose "slots" member is the array of entries.</summary>
public static class MGJsonHelper
{
    [Serializable]
    public class Wrapper<T>
    {
        public T[]? slots;
    }

    /// <summary>The "slots" array, or null when the document cannot be read. Wrapper&lt;T&gt; must be known to
    /// <see cref="GameJson"/>; members are matched by their exact names.</summary>
    public static T[]? FromJson<T>(string json)
    {
        try
        {
            var wrapper = JsonSerializer.Deserialize(json ?? "", GameJson.Info<Wrapper<T>>());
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
