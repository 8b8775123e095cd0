/*
 * Pins down the exact results of the small helpers for colours, transforms, lists, numbers and
 * text, including their less expected edge cases. The constructor builds a headless host and
 * clears the log before each test, since several helpers report bad input only through Log. Most
 * tests are plain input and output pairs; those with scene objects use the host, and one steps a
 * frame to let destruction finish.
 */
using Extensions.Colors;
using Extensions.Ilist;
using Extensions.Transforms;
using LXUtils;

namespace Scamperoo.Tests.Utility;

using Utility = LXSharedScripts.Utility;

public sealed class TextAndNumberUtilityTests
{
    /// <summary>
    /// Kept in a field because the test for DestroyChildren has to step a frame.
    /// </summary>
    readonly HeadlessHost m_Host;
    public TextAndNumberUtilityTests() { m_Host = new HeadlessHost(); Log.Clear(); }

    [Fact]
    public void HexReadsSixOrEightDigits()
    {
        // The last two digits are alpha: hex 80 is 128, and 128 / 255 is about 0.50196. With six
        // digits alpha is 1.
        var c = "FF000080".Hex();
        Assert.Equal((1f, 0f, 0f), (c.r, c.g, c.b));
        Assert.Equal(128f / 255f, c.a, 5);
        Assert.Equal(new Color(0, 1, 0, 1), "00FF00".Hex());
        Assert.Throws<FormatException>(() => "GG0000".Hex());
    }

    [Fact]
    public void HexOfAnotherLengthLogsAndGivesWhite()
    {
        // The leading # is not stripped but counts as a character, so the length is 7. The helper
        // logs two messages and returns white without throwing.
        Assert.Equal(Color.white, "#FF0000".Hex());
        Assert.True(Log.Contains("hex length: 7"));
        Assert.True(Log.Contains("hex % 2 == 1"));
    }

    [Fact]
    public void InverseKeepsOrReplacesAlpha()
    {
        // Each colour channel becomes 1 minus its value, so 0.25 gives 0.75 and 1 gives 0. Alpha
        // is not inverted: it is kept, or replaced by the argument.
        Assert.Equal(new Color(0.75f, 0.5f, 0f, 0.3f), new Color(0.25f, 0.5f, 1f, 0.3f).Inverse());
        Assert.Equal(new Color(0.75f, 0.5f, 0f, 1f), new Color(0.25f, 0.5f, 1f, 0.3f).Inverse(1f));
    }

    [Fact]
    public void AllChildrenListsLastFirstAndFiltersOnlyWithIncludeInactive()
    {
        var root = new SceneObject("root");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("c" + i)).ToArray();
        foreach (var k in kids) k.transform.SetParent(root.transform, false);
        kids[1].SetActive(false);
        kids[0].AddComponent<Rotate>();
        kids[2].AddComponent<Rotate>();
        // Passing false lists inactive children too, and passing true leaves out the inactive c1.
        // Callers must go by this behaviour.
        Assert.Equal(new[] { "c2", "c1", "c0" }, root.transform.AllChildren(false).Select(t => t.name));
        Assert.Equal(new[] { "c2", "c0" }, root.transform.AllChildren(true).Select(t => t.name));
        // k = 2 children listed, so only children 0 and 1 are looked at
        Assert.Single(root.transform.AllChildrenOfType<Rotate>(true));
        // With false all three children are counted, so the loop reaches index 2 and finds both
        // components.
        Assert.Equal(2, root.transform.AllChildrenOfType<Rotate>(false).Count);
    }

    [Fact]
    public void ShuffleAndRandomOfOneItem()
    {
        var one = new List<int> { 7 };
        one.Shuffle();
        Assert.Equal(new[] { 7 }, one);
        Assert.Equal(7, one.GetRandom());
        // An empty list has nothing to pick, so this throws and returns no default value.
        Assert.Throws<ArgumentException>(() => new List<int>().GetRandom());
        var many = Enumerable.Range(0, 20).ToList();
        many.Shuffle();
        // The shuffled order is random, so the items are sorted before comparing. This proves only
        // that none was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), many.OrderBy(x => x));
        var shared = new object();
        // Every slot holds the same reference, so changing one element's object changes it for
        // all.
        Assert.All(IListExtension.CreateArrayWithDefault(3, shared), o => Assert.Same(shared, o));
    }

    /// <summary>
    /// 3725 is 3600 + 2 * 60 + 5. 90000 seconds are 25 hours, and the whole day is dropped, which
    /// leaves 01h.
    /// </summary>
    [Theory]
    [InlineData(3725, "01h02m05s")]
    [InlineData(90000, "01h00m00s")]
    [InlineData(0, "00h00m00s")]
    public void SecondsToTimeFormatDropsWholeDays(double s, string expected) => Assert.Equal(expected, Generic.SecondsToTimeFormat(s));

    [Fact]
    public void GenericOperations()
    {
        // In the string itself each slash follows a single backslash, the way JSON may escape it,
        // and the helper removes the backslashes.
        Assert.Equal("http://a.b/c/d", Generic.FixURL("http:\\/\\/a.b\\/c\\/d"));
        Assert.Equal(new[] { ShortcutManager.ShortcutType.TimeScale, ShortcutManager.ShortcutType.Invincibility, ShortcutManager.ShortcutType.InstaDeath },
            Generic.GetEnumValues<ShortcutManager.ShortcutType>());
        // A null transform is logged and otherwise ignored.
        Generic.DestroyChildren(null);
        Assert.True(Log.Contains("LXUtils:/ DestroyChildren [transform == null]"));

        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        var grandchild = new SceneObject("grand");
        grandchild.transform.SetParent(child.transform, false);
        Generic.SetLayer(root.transform, 5);
        // Only direct children get the layer; the grandchild stays on 0.
        Assert.Equal((5, 0), (child.layer, grandchild.layer));
        Generic.DestroyChildren(root.transform);
        Assert.Equal(1, root.transform.childCount); // removal lands at the end of the frame
        m_Host.Step();
        Assert.Equal(0, root.transform.childCount);

        Rotate? cached = null;
        var holder = new SceneObject("h").AddComponent<Rotate>();
        // The cache starts out as null, so the component is looked up and stored through the ref
        // argument.
        Assert.Same(holder, Generic.GetComponentOfType(holder, ref cached));
        Assert.Same(holder, cached);
    }

    [Fact]
    public void PrintObjectListsPropertiesThenFields()
    {
        Generic.PrintObject(new ShortcutManager.Shortcuts { Label = "boost", TimeScaleAmount = 2f });
        // Only parts of the text are matched, so further members on Shortcuts do not break this
        // test.
        Assert.True(Log.ContainsPart("Contents of type Shortcuts:\n"));
        Assert.True(Log.ContainsPart("Label: boost\n"));
        Assert.True(Log.ContainsPart("TimeScaleAmount: 2\n"));
    }

    /// <summary>
    /// 25 / 10 is cut to 2 and multiplied back to 20. A value below the target gives 0, and an
    /// exact multiple stays as it is.
    /// </summary>
    [Theory]
    [InlineData(25, 10, 20)]
    [InlineData(9, 10, 0)]
    [InlineData(30, 10, 30)]
    public void RoundToNumberFloorsToMultiples(int v, int target, int expected) => Assert.Equal(expected, Utility.RoundToNumber(v, target));

    /// <summary>
    /// "Anna M." has 7 characters and fits into 8, but not into 5, where the name is just cut and
    /// keeps its blank. With a double blank there is no initial to take, so the text is cut at 8
    /// characters.
    /// </summary>
    [Theory]
    [InlineData("Anna Maria Smith", 8, "Anna M.")]
    [InlineData("Anna Maria Smith", 5, "Anna ")]
    [InlineData("Bartholomewss", 5, "Barth")]
    [InlineData("Bo", 5, "Bo")]
    [InlineData("Anna  Smith", 8, "Anna  Sm")]
    public void ShortenNamePrefersFirstNameAndInitial(string name, int len, string expected) => Assert.Equal(expected, Utility.ShortenName(name, len));

    /// <summary>
    /// Negative digits round to the left of the point: 1250 with -2 is 12.5 hundreds, a tie that
    /// goes to the even 12. 1.005 has no exact double and is stored slightly below, so it rounds
    /// down to 1.
    /// </summary>
    [Theory]
    [InlineData(1234.5, -2, 1200.0)]
    [InlineData(2.5, 0, 2.0)]
    [InlineData(3.5, 0, 4.0)]
    [InlineData(1.005, 2, 1.0)]
    [InlineData(1250.0, -2, 1200.0)]
    public void RoundIsHalfToEven(double v, int digits, double expected) => Assert.Equal(expected, Utility.Round(v, digits), 9);

    [Fact]
    public void RoundRejectsDigitsOutOfRange()
    {
        // 16 is the first value above the allowed range.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Utility.Round(1, 16));
        Assert.Equal("digits", ex.ParamName);
        // Only the start is compared, because the exception appends the parameter name to its
        // message.
        Assert.StartsWith("Rounding digits must be between -15 and 15, inclusive.", ex.Message);
    }

    /// <summary>
    /// 2.5 is a tie and goes to the even 2, while RoundUp takes any fraction to the next whole
    /// number.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 2, 2)]
    [InlineData(2.1f, 3, 2)]
    [InlineData(2.5f, 3, 2)]
    [InlineData(2.6f, 3, 3)]
    public void RoundUpAndRoundFloatToInt(float v, int up, int nearest)
    {
        Assert.Equal(up, Utility.RoundUp(v));
        Assert.Equal(nearest, Utility.RoundFloatToInt(v));
    }

    /// <summary>
    /// Each output line ends with a newline, including the last. A word longer than the width is
    /// cut, so ten letters at width 4 give 4, 4 and 2, and blanks at a break are dropped. An empty
    /// text or a width of 0 comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 7, "aaa bbb\nccc\n")]
    [InlineData("", 7, "")]
    [InlineData("abcdefghij", 4, "abcd\nefgh\nij\n")]
    [InlineData("one\n\ntwo", 10, "one\n\ntwo\n")]
    [InlineData("hello world", 0, "hello world")]
    [InlineData("aa   bb", 3, "aa\nbb\n")]
    public void WordWrapBreaksAtBlanks(string text, int width, string expected) => Assert.Equal(expected, Utility.WordWrap(text, width));

    [Theory]
    [InlineData("http://ex.com/my file/a&b.png", "http://ex.com/my+file/a%26b.png")]
    [InlineData("path/with space", "path/with+space")]
    [InlineData("https://ex.com/a b", "https%3a//ex.com/a+b")]
    public void UrlEscapeKeepsSlashesAndTheHttpPrefix(string url, string expected) => Assert.Equal(expected, Utility.URLEscape(url));

    [Fact]
    public void NumberWithCommasUsesTheCulture() => Assert.Equal("1,234,567", Utility.NumberWithCommas(1234567));

    [Fact]
    public void ProfilerStoppedTwiceLogsTheSameTime()
    {
        var p = new LXStopWatchProfiler("load");
        p.Stop();
        // The second Stop logs again, but with the time fixed by the first, so the two lines must
        // be identical.
        p.Stop();
        var lines = Log.Entries.Where(e => e.Message.StartsWith("Profiler Stopping [load]: ", StringComparison.Ordinal)).Select(e => e.Message).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Equal(lines[0], lines[1]);
        Assert.EndsWith(" ms", lines[0]);
    }
}
