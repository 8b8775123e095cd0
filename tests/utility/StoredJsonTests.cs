/*
 * Reads saved JSON samples through the array helpers, the preference classes and the more-games
 * reader, checks the values, then writes them out and compares the whole text. The constructor
 * registers the test types with the game's JSON helpers and puts an in-memory store behind
 * KeyValueStore, and both must be done before a test body runs. The last test covers a type that
 * no context knows.
 */
using LXUtils.LXUserPrefs;

namespace Scamperoo.Tests.Utility;

/// <summary>
/// JSON that earlier builds wrote (files under Data/, made by the build that mapped types by reflection) reads back
/// and is written again byte for byte, so stored preferences and cached feeds survive an update.
/// </summary>
public sealed class StoredJsonTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test starts with an empty
    /// store.
    /// </summary>
    readonly MemoryKeyValueStore m_Store = new();

    public StoredJsonTests()
    {
        new HeadlessHost();
        TestJsonContext.Register();
        KeyValueStore.Backend = m_Store;
    }

    /// <summary>
    /// The samples are read from the output folder, so they have to be copied there by the build.
    /// They are compared in full: even a changed final newline in a sample fails a test.
    /// </summary>
    internal static string Stored(string name) => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "utility", "Data", name));

    /// <summary>
    /// The expected values are those of the first record in StoredSamples.Records, so the two must
    /// change together. Version is not set there; 3 is the default from StoredBase. Floats are
    /// compared exactly, because their written form has to read back to the same value.
    /// </summary>
    static void AssertFirstRecord(StoredRecord r)
    {
        Assert.Equal(("first", 3, 7), (r.Tag, r.Version, r.Count));
        Assert.Equal("Rex \"the\" <dog> & café 🐕\n\t\\", r.Name);
        Assert.Equal((0.1f, 1234.5678901234, 1L << 40), (r.Speed, r.Distance, r.Stamp));
        Assert.Equal(new[] { "bone", "ü", "" }, r.Words);
        Assert.Equal(2.75f, r.Inner!.Weight);
    }

    [Theory]
    [InlineData("helper-compact.json", false)]
    [InlineData("helper-pretty.json", true)]
    public void HelperArraysReadAndWriteAsBefore(string file, bool pretty)
    {
        string stored = Stored(file);
        var items = JsonHelper.FromJson<StoredRecord>(stored);

        Assert.Equal(2, items.Length);
        AssertFirstRecord(items[0]);
        Assert.Equal(stored, JsonHelper.ToJson(items, pretty));
        // Writing the items just read proves the round trip. Writing freshly built samples also
        // proves that no value was lost in reading, since a lost field would be missing from both
        // sides of the first comparison only if the file lacked it too.
        Assert.Equal(stored, JsonHelper.ToJson(StoredSamples.Records(), pretty));
    }

    [Fact]
    public void HelperBatchReadsAndWritesAsBefore()
    {
        string stored = Stored("helper-batch.json");
        var items = JsonHelper.FromJsonBatch<StoredRecord>(stored);
        AssertFirstRecord(items[0]);
        Assert.Equal(stored, JsonHelper.ToJsonBatch(items));
    }

    [Fact]
    public void StoredPreferencesReadAndSaveAsBefore()
    {
        // The texts go in under the keys that the preference objects below use, before those
        // objects are created.
        KeyValueStore.SetString("rec", Stored("pref-record.json"));
        KeyValueStore.SetString("list", Stored("pref-list.json"));
        KeyValueStore.SetString("pt", Stored("pref-point.json"));

        var rec = new LXPrefCClean<StoredRecord>("rec", null);
        AssertFirstRecord(rec.Value!);
        var list = new LXPrefListClean<StoredRecord>("list", true);
        Assert.Equal(2, list.Value!.Count);
        var point = new LXPrefSClean<StoredPoint>("pt", default);
        Assert.Equal((-4, 9, 1e-7f), (point.Value.X, point.Value.Y, point.Value.Z));

        // Saving writes to the same three keys, so the comparisons below read what the store holds
        // afterwards.
        rec.SaveData();
        list.SaveData();
        point.SaveData();
        Assert.Equal(Stored("pref-record.json"), KeyValueStore.GetString("rec", ""));
        Assert.Equal(Stored("pref-list.json"), KeyValueStore.GetString("list", ""));
        Assert.Equal(Stored("pref-point.json"), KeyValueStore.GetString("pt", ""));
    }

    /// <summary>The probe the published build is checked with: a more-games feed read and written back.</summary>
    [Fact]
    public void MoreGamesFeedReadsAndWritesBackAsBefore()
    {
        var entries = MGJsonHelper.FromJson<MFHouseAd>(Stored("more-games.json"), MossfernMoreGamesManager.MaxEntries, null, out _);
        Assert.NotNull(entries);
        // Compared with a second sample and not with the feed itself, since the output has the
        // helper's own wrapper and layout.
        Assert.Equal(Stored("more-games-read.json"), JsonHelper.ToJson(entries, true));
    }

    [Fact]
    public void TypeUnknownToEveryContextIsRefusedAlike()
    {
        Log.Clear();
        // The JSON is well formed, so the refusal is due to the type alone. Reading logs an error
        // and gives an empty array, the more-games reader gives null, and writing throws.
        Assert.Empty(JsonHelper.FromJson<Version>("{\"Items\":[]}"));
        Assert.Single(Log.Errors);
        Assert.Null(MGJsonHelper.FromJson<Version>("{\"slots\":[]}", 1, null, out _));
        Assert.Throws<NotSupportedException>(() => JsonHelper.ToJson(new[] { new Version() }));
    }
}
