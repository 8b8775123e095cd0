using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

/// <summary>
/// Where the JSON helpers find how to read and write a type. The shape of every type they handle is written out
/// when the game is compiled (a <see cref="JsonSerializerContext"/>), never worked out by reflection at run time, so
/// the published ahead-of-time build reads and writes the same bytes as the just-in-time one. The game's own types
/// are in <see cref="GameJsonContext"/>; code with types of its own adds its context once with <see cref="AddTypes"/>.
/// A type known to no context is refused in every build alike (<see cref="NotSupportedException"/>). Added contexts
/// stay for the life of the process, as scene registrations do: they describe code, not game state.
/// </summary>
public static class GameJson
{
    static readonly object s_Lock = new();
    static readonly List<IJsonTypeInfoResolver> s_Sources = new() { GameJsonContext.Default };
    static JsonSerializerOptions s_Compact = Make(false), s_Pretty = Make(true);

    /// <summary>Adds a compiled context's types (its own options are not used: fields are always included).</summary>
    public static void AddTypes(IJsonTypeInfoResolver source)
    {
        lock (s_Lock)
        {
            if (s_Sources.Contains(source)) return;
            s_Sources.Add(source);
            // Options remember types they could not find: new ones see the added context.
            s_Compact = Make(false);
            s_Pretty = Make(true);
        }
    }

    /// <summary>How T is read and written, compact or indented.</summary>
    public static JsonTypeInfo<T> Info<T>(bool indented = false)
    {
        JsonSerializerOptions options;
        lock (s_Lock) options = indented ? s_Pretty : s_Compact;
        return (JsonTypeInfo<T>)options.GetTypeInfo(typeof(T));
    }

    static JsonSerializerOptions Make(bool indented)
    {
        var options = new JsonSerializerOptions { IncludeFields = true, WriteIndented = indented };
        foreach (var source in s_Sources) options.TypeInfoResolverChain.Add(source);
        options.MakeReadOnly();
        return options;
    }
}

/// <summary>The game's types that travel as JSON: the more-games feed and its entries.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(MFHouseAd), TypeInfoPropertyName = "MoreGamesEntry")]
[JsonSerializable(typeof(JsonHelper.Wrapper<MFHouseAd>), TypeInfoPropertyName = "MoreGamesEntries")]
public sealed partial class GameJsonContext : JsonSerializerContext
{
}
