/*
 * Exercises the preference wrappers and the static Prefs helpers against an in-memory key-value
 * store. Tests put raw values in through KeyValueStore and read them through a wrapper, or go the
 * other way, so both the visible value and the exact stored text are pinned. xUnit builds a new
 * instance for each test case, so the constructor gives each one an empty store and a cleared log.
 * Backend and Log are static state, which is why that setup has to run before a wrapper is
 * created.
 */
using LXSharedScripts;
using LXUtils;
using LXUtils.LXUserPrefs;

namespace Scamperoo.Tests.Utility;

public sealed class UserPrefsTests
{
    readonly MemoryKeyValueStore m_Store = new();

    public UserPrefsTests()
    {
        new HeadlessHost();
        TestJsonContext.Register();
        // Assigned after the host is built, so the wrappers in the tests read and write m_Store
        // whatever the host set up before.
        KeyValueStore.Backend = m_Store;
        Log.Clear();
    }

    /// <summary>
    /// Holds public fields, not properties, so the JSON setup must include fields for text such as
    /// {"Name":"Bo","Level":1} to load.
    /// </summary>
    public class Profile { public string Name = ""; public int Level; }

    [Fact]
    public void IntPrefReadsDefaultWithoutWritingThenStoredValue()
    {
        var p = new LXPrefInt("lives", 5);
        Assert.Equal(5, p.Value);
        // Reading a default must not create the key, or a later change of the default would be
        // hidden by the stored copy.
        Assert.False(KeyValueStore.HasKey("lives"));

        KeyValueStore.SetInt("lives2", 9);
        Assert.Equal(9, new LXPrefInt("lives2", 5).Value);
        Assert.True(Log.Contains("LXPrefInt: lives\nDefault:5"));
    }

    [Fact]
    public void SetBeforeFirstReadWritesAndWins()
    {
        KeyValueStore.SetInt("lives", 9);
        // The initializer runs the setter after the constructor and before any read, so the stored
        // 9 must not be loaded later over the 7.
        var p = new LXPrefInt("lives", 5) { Value = 7 };
        Assert.Equal(7, KeyValueStore.GetInt("lives", 0));
        Assert.Equal(7, p.Value);
    }

    /// <summary>
    /// The default passed below is true, so the false results for 0, 2 and -1 come from the stored
    /// number and not from a fallback.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void BoolPrefIsTrueOnlyForOne(int stored, bool expected)
    {
        KeyValueStore.SetInt("flag", stored);
        Assert.Equal(expected, new LXPrefBool("flag", true).Value);
    }

    [Fact]
    public void PlainPrefsStoreNatively()
    {
        new LXPrefBool("b", false).Value = true;
        new LXPrefFloat("f", 0f).Value = 2.5f;
        new LXPrefString("s", "").Value = "hi";
        Assert.Equal(1, KeyValueStore.GetInt("b", 0));
        Assert.Equal(2.5f, KeyValueStore.GetFloat("f", 0));
        Assert.Equal("hi", KeyValueStore.GetString("s", ""));
        Assert.True(Log.Contains("LXPrefBool: b\nDefault:False"));
    }

    [Fact]
    public void RecordChangedInPlaceSavesOnlyThroughSaveData()
    {
        var p = new LXPrefCClean<Profile>("profile", new Profile { Name = "a" });
        var held = p.Value!;
        held.Level = 4;
        // Assigning back the same object counts as no save, even though its Level changed. Only
        // SaveData turns the current state into text.
        p.Value = held;
        Assert.False(KeyValueStore.HasKey("profile"));
        p.SaveData();
        Assert.Contains("\"Level\":4", KeyValueStore.GetString("profile", ""));
    }

    [Fact]
    public void RecordSetBeforeFirstReadIsReadBackAsAnEqualNewObject()
    {
        var p = new LXPrefCClean<Profile>("profile", new Profile());
        var mine = new Profile { Name = "Rex", Level = 2 };
        p.Value = mine;
        var read = p.Value!;
        // The setter's object is not handed back: the first read yields another object with equal
        // fields. Later reads return that same one, so in-place edits are kept between reads.
        Assert.NotSame(mine, read);
        Assert.Equal(("Rex", 2), (read.Name, read.Level));
        Assert.Same(read, p.Value);
    }

    [Fact]
    public void DirtyRecordLoadsInItsConstructorAndCorruptTextKeepsTheDefault()
    {
        KeyValueStore.SetString("good", "{\"Name\":\"Bo\",\"Level\":1}");
        KeyValueStore.SetString("bad", "{{not json");
        Assert.Equal("Bo", new LXPrefCDirty<Profile>("good", null).Value!.Name);
        var fallback = new Profile { Name = "default" };
        // Unreadable text gives back the very default object, not a copy, with a warning. The bad
        // text stays under its key.
        Assert.Same(fallback, new LXPrefCDirty<Profile>("bad", fallback).Value);
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("SetUpPref:\"bad\" of type Profile caught exception:\n", StringComparison.Ordinal));
        Assert.Equal("{{not json", KeyValueStore.GetString("bad", ""));
    }

    [Fact]
    public void AutosaveListSavesOnNotifyingChangesOnly()
    {
        var p = new LXPrefListClean<int>("list", autosave: true);
        var list = p.Value!;
        list.Add(3);
        Assert.Equal("[3]", KeyValueStore.GetString("list", ""));
        // Setting by index and Insert change the list in memory only, so the text stays [3] while
        // the list is already [1,8]. The next notifying call writes the whole list, which brings
        // those silent edits along.
        list[0] = 8;
        list.Insert(0, 1);
        Assert.Equal("[3]", KeyValueStore.GetString("list", ""));
        list.Remove(42); // not in the list, still a notifying change
        Assert.Equal("[1,8]", KeyValueStore.GetString("list", ""));
        list.RemoveRange(0, 1);
        Assert.Equal("[8]", KeyValueStore.GetString("list", ""));
    }

    [Fact]
    public void ListWithoutAutosaveWaitsForSaveData()
    {
        var p = new LXPrefListDirty<string>("names", autosave: false);
        p.Value!.Add("a");
        Assert.False(KeyValueStore.HasKey("names"));
        p.SaveData();
        Assert.Equal("[\"a\"]", KeyValueStore.GetString("names", ""));
    }

    [Fact]
    public void CorruptStoredListStartsEmptyAndIsOverwrittenByTheNextChange()
    {
        KeyValueStore.SetString("list", "oops");
        var p = new LXPrefListClean<int>("list", true);
        Assert.Empty(p.Value!);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("SetUpPref:\"list\"", StringComparison.Ordinal));
        // Loading does not repair the key; the corrupt text lasts until a notifying change
        // replaces it.
        Assert.Equal("oops", KeyValueStore.GetString("list", ""));
        p.Value!.Add(1);
        Assert.Equal("[1]", KeyValueStore.GetString("list", ""));
    }

    [Fact]
    public void ReplacedListNoLongerWritesTheKey()
    {
        var p = new LXPrefListClean<int>("list", true);
        var old = p.Value!;
        var fresh = new EventList<int> { 5 };
        // Assigning a list saves it at once and moves the autosave link from the old list to the
        // new one. Without the unlinking, old.Add(99) would overwrite the key with a list the
        // preference no longer holds.
        p.Value = fresh;
        Assert.Equal("[5]", KeyValueStore.GetString("list", ""));
        old.Add(99);
        Assert.Equal("[5]", KeyValueStore.GetString("list", ""));
        fresh.Add(6);
        Assert.Equal("[5,6]", KeyValueStore.GetString("list", ""));
    }

    [Fact]
    public void PrefObjectsCompareByTheirHeldValue()
    {
        var shared = new Profile();
        var a = new LXPrefCDirty<Profile>("a", shared);
        var b = new LXPrefCDirty<Profile>("b", shared);
        // Profile has no Equals of its own, so this separate object differs from shared although
        // its fields match. The keys "a" and "b" play no part in the comparison.
        var c = new LXPrefCDirty<Profile>("c", new Profile());
        LXPrefC<Profile>? none = null;
        Assert.True(a == b);
        Assert.True(a != c);
        Assert.True(none == null);
        Assert.False(a == none);
    }

    [Theory]
    [InlineData(new[] { 1, 2, 3 }, "1,2,3,")]
    [InlineData(new[] { -1, 0 }, "-1,0,")]
    [InlineData(new int[0], "")]
    public void IntArraysStoreWithTrailingCommas(int[] values, string text)
    {
        Prefs.SaveIntArray("arr", values);
        // The fallback "x" tells an empty stored text from a missing key: an empty array does
        // write its key.
        Assert.Equal(text, KeyValueStore.GetString("arr", "x"));
        Assert.Equal(values, Prefs.LoadIntArray("arr"));
    }

    [Theory]
    [InlineData(",,5,", new[] { 5 })]
    [InlineData("1,2,3", new[] { 1, 2, 3 })]
    [InlineData("", new int[0])]
    [InlineData("4,x,6,", new[] { 4, 6 })]
    [InlineData("9999999999,7", new[] { 7 })]
    public void IntArraysLoadSkippingEmptyAndCorruptPieces(string text, int[] expected)
    {
        KeyValueStore.SetString("arr", text);
        Assert.Equal(expected, Prefs.LoadIntArray("arr"));
        // One warning is due for each non-empty piece that failed to parse. "4,x,6," has three
        // such pieces and two results, so one warning; ",,5," has one and one, so none.
        Assert.Equal(text.Split(',').Count(p => p.Length > 0) - expected.Length, Log.Entries.Count(e => e.Level == LogLevel.Warning));
    }

    [Fact]
    public void NullArrayStoresNothingAndBoolsAreOneOrZero()
    {
        Prefs.SaveIntArray("arr", null);
        Assert.False(Prefs.HasKey("arr"));
        Prefs.SetBool("b", true);
        Assert.Equal(1, Prefs.GetInt("b"));
        KeyValueStore.SetInt("c", 3);
        // A stored 3 is false even with a default of true; the default counts only when the key is
        // missing.
        Assert.False(Prefs.GetBool("c", true));
        Assert.True(Prefs.GetBool("missing", true));
        Assert.Equal("", Prefs.GetString("missing"));
    }
}
