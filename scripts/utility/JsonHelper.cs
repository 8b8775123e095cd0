using System.Text.Json;

/// <summary>
/// Reads and writes JSON arrays through the object mapper, which handles objects only: an array travels as the
/// object {"Items": [...]}. Public fields are mapped; output is compact unless asked otherwise. Text that is not
/// valid JSON for the type is logged and read as an empty array. T and Wrapper&lt;T&gt; must be known to
/// <see cref="GameJson"/>.
/// </summary>
public static class JsonHelper
{
    [Serializable]
    public class Wrapper<T>
    {
        public T[]? Items;
    }

    public static T[] FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("JsonHelper: no JSON text to read");
            return Array.Empty<T>();
        }
        try
        {
            var wrapper = JsonSerializer.Deserialize(json, GameJson.Info<Wrapper<T>>());
            return wrapper?.Items ?? Array.Empty<T>();
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            Log.Error("JsonHelper: could not read " + typeof(T).Name + " items: " + ex.Message);
            return Array.Empty<T>();
        }
    }

    /// <summary>Reads a bare JSON array.</summary>
    public static List<T> FromJsonBatch<T>(string json) => new(FromJson<T>("{\"Items\": " + json + "}"));

    public static string ToJson<T>(T[]? array) => ToJson(array, false);

    public static string ToJson<T>(T[]? array, bool prettyPrint) =>
        JsonSerializer.Serialize(new Wrapper<T> { Items = array }, GameJson.Info<Wrapper<T>>(prettyPrint));

    public static string ToJson<T>(List<T>? list) => ToJson(list?.ToArray());

    /// <summary>A bare JSON array, each element written alone; an empty list gives "[]".</summary>
    public static string ToJsonBatch<T>(List<T>? list)
    {
        if (list is null || list.Count == 0) return "[]";
        var item = GameJson.Info<T>();
        var parts = new string[list.Count];
        for (int i = 0; i < list.Count; i++) parts[i] = JsonSerializer.Serialize(list[i], item);
        return "[" + string.Join(",", parts) + "]";
    }
}

namespace Mossfern.Extensions
{
    /// <summary>Holder that lets the object mapper carry a list.</summary>
    [Serializable]
    public class ListWrapper<T>
    {
        public List<T> list = new();
    }
}
