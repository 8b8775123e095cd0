namespace Scamperoo.Tests.Utility;

// Shapes that stored JSON takes: a base with a property, fields of every kind, text that needs escaping.
public class StoredBase
{
    public int Version = 3;
    public string Tag { get; set; } = "base";
}

public class StoredNested
{
    public string Label = "";
    public float Weight;
}

public class StoredRecord : StoredBase
{
    public string Name = "";
    public float Speed;
    public double Distance;
    public bool Owned;
    public long Stamp;
    public int[] Scores = Array.Empty<int>();
    public List<string> Words = new();
    public StoredNested? Inner;
    public string? Missing;
    public int Count { get; set; }
}

public struct StoredPoint
{
    public int X;
    public int Y;
    public float Z;
}

public static class StoredSamples
{
    public static StoredRecord[] Records() => new[]
    {
        new StoredRecord
        {
            Tag = "first", Name = "Rex \"the\" <dog> & café 🐕\n\t\\", Speed = 0.1f, Distance = 1234.5678901234, Owned = true,
            Stamp = 1L << 40, Scores = new[] { 3, -1, 2_000_000_000 }, Words = new() { "bone", "ü", "" },
            Inner = new StoredNested { Label = "collar", Weight = 2.75f }, Count = 7,
        },
        new StoredRecord { Version = 0, Name = "", Speed = float.Epsilon, Distance = -0.0 },
    };

    public static StoredPoint Point => new() { X = -4, Y = 9, Z = 1e-7f };
}

/// <summary>The test types the JSON helpers and preferences read and write, compiled as the game's own are.</summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(JsonHelper.Wrapper<StoredRecord>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<StoredRecord>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(StoredPoint))]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<StoredPoint>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(JsonHelper.Wrapper<Advert>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(Mossfern.Extensions.ListWrapper<int>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(UserPrefsTests.Profile))]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<UserPrefsTests.Profile>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<int>))]
[System.Text.Json.Serialization.JsonSerializable(typeof(List<string>))]
internal sealed partial class TestJsonContext : System.Text.Json.Serialization.JsonSerializerContext
{
    /// <summary>Makes the test types known to the game's JSON helpers (once per process is enough).</summary>
    public static void Register() => GameJson.AddTypes(Default);
}
