/*
 * Covers the rounding, curve, text and URL helpers of LXUtility, the weighted choice, aspect label
 * and list helpers of MFHelpers, and the screen multipliers of DrawingSettings. Pure calculations
 * are called directly, whereas tests that depend on random draws, the log or the screen size
 * create a HeadlessHost first. DrawingSettings keeps its multipliers in static state, so its test
 * resets them before detecting.
 */
using Mossfern;

namespace Scamperoo.Tests.Utility;

public class LXUtilityTests
{
    /// <summary>
    /// The fraction must be more than a half to round up, so 2.5 stays 2. Negative values drop
    /// their fraction: -2.7 gives -2, not the nearer -3.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(2.51f, 3)]
    [InlineData(2.0f, 2)]
    [InlineData(0.49f, 0)]
    [InlineData(-2.7f, -2)]
    [InlineData(-2.2f, -2)]
    public void RoundFloatToInt(float value, int expected) => Assert.Equal(expected, LXUtility.RoundFloatToInt(value));

    [Theory]
    [InlineData(2.0f, 2)]
    [InlineData(2.01f, 3)]
    [InlineData(-2.5f, -2)]
    public void RoundUp(float value, int expected) => Assert.Equal(expected, LXUtility.RoundUp(value));

    /// <summary>
    /// Shared by all the Bezier cases, so it must never be written to.
    /// </summary>
    static readonly Vector3[] Arc = { new(0, 0, 0), new(0, 2, 4), new(0, 2, 8), new(0, 0, 12) };

    /// <summary>
    /// Values of t outside 0 to 1 are clamped to the end points. At 0.5 the weights are 1/8, 3/8,
    /// 3/8, 1/8, so y = 3/8 * 2 + 3/8 * 2 = 1.5 and z = 1.5 + 3 + 1.5 = 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(1f, 0f, 12f)]
    [InlineData(-0.5f, 0f, 0f)]
    [InlineData(1.7f, 0f, 12f)]
    [InlineData(0.5f, 1.5f, 6f)]
    public void BezierOfTheCoinArc(float t, float y, float z)
    {
        var p = LXUtility.Bezier(Arc, t);
        Assert.Equal(0f, p.x, 5);
        Assert.Equal(y, p.y, 5);
        Assert.Equal(z, p.z, 5);
    }

    [Fact]
    public void BezierOfOneOrTwoPointsAndOfNoArray()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(3, 2, 1);
        Assert.Equal(a, LXUtility.Bezier(new[] { a }, 0.7f));
        Assert.Equal(new Vector3(2, 2, 2), LXUtility.Bezier(new[] { a, b }, 0.5f));
        Assert.Equal(Vector3.zero, LXUtility.Bezier(null, 0.5f));
        var points = new[] { a, b };
        LXUtility.Bezier(points, 0.5f);
        Assert.Equal(a, points[0]); // the caller's control points are left alone
    }

    /// <summary>
    /// The draw is scaled by the total weight, and an index is taken only while the remainder is
    /// strictly below its weight. With weights 1 and 1, a draw of 0.49 gives 0.98 and picks index
    /// 0; 0.5 gives 1.0, which is not below 1, and moves on.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, 1f }, 0.0, 0f)]
    [InlineData(new[] { 1f, 1f }, 0.49, 0f)]
    [InlineData(new[] { 1f, 1f }, 0.5, 1f)]   // exactly half the total: the walk moves past the first weight
    [InlineData(new[] { 1f, 1f }, 1.0, 1f)]   // exactly the total: the last index, never past the end
    [InlineData(new[] { 0f, 3f, 1f }, 0.0, 1f)] // a zero weight is never drawn
    [InlineData(new[] { 2f, 0f }, 1.0, 1f)]   // ...except by the past-the-end rule
    [InlineData(new[] { 5f }, 0.3, 0f)]
    public void ChooseWalksTheWeights(float[] weights, double draw, float expected)
    {
        new HeadlessHost();
        GameRandom.Queue(draw);
        Assert.Equal(expected, MFHelpers.Choose(weights));
    }

    /// <summary>
    /// The reference is 640 by 960, and the scale is the smaller multiplier: 1920 / 640 = 3 and
    /// 1080 / 960 = 1.125 give 1.125.
    /// </summary>
    [Theory]
    [InlineData(640, 960, 1f, 1f, 1f)]
    [InlineData(1080, 1920, 1.6875f, 2f, 1.6875f)]
    [InlineData(1920, 1080, 3f, 1.125f, 1.125f)]
    public void DetectDimensionsAgainstTheReferenceLayout(int w, int h, float wm, float hm, float sm)
    {
        new HeadlessHost(new HostOptions { ScreenWidth = w, ScreenHeight = h });
        DrawingSettings.Reset();
        Assert.Equal(1f, DrawingSettings.WidthMultiplier); // nothing until detected
        DrawingSettings.DetectDimensions();
        Assert.Equal(wm, DrawingSettings.WidthMultiplier);
        Assert.Equal(hm, DrawingSettings.HeightMultiplier);
        Assert.Equal(sm, DrawingSettings.ScaleMultiplier);
    }

    [Fact]
    public void UrlEscapeKeepsDelimitersAndEncodesTheRest()
    {
        new HeadlessHost();
        Log.Clear();
        Assert.Equal("https://example.com/level/add?name=My%20Level&x=1",
            LXUtility.URLEscape("https://example.com/level/add?name=My Level&x=1"));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void UrlEscapeOfNoTextLogsAndReturnsNoText()
    {
        new HeadlessHost();
        Log.Clear();
        Assert.Null(LXUtility.URLEscape(null));
        // Only the start of the message is matched, since the exception text follows it. The
        // brackets are empty because the URL is null.
        Assert.True(Log.ContainsPart("LXUtility.URLEscape Exception on URL []: "));
    }

    [Theory]
    [InlineData(640, 1248, "19.5:9")]
    [InlineData(1080, 1920, "16:9")]
    [InlineData(600, 1000, "5:3")]
    [InlineData(800, 1280, "16:10")]
    [InlineData(768, 1024, "4:3")]
    public void AspectRatioLabels(float w, float h, string expected) => Assert.Equal(expected, MFHelpers.GetAspectRatio(w, h));

    [Fact]
    public void TextHelpers()
    {
        Assert.Equal("Rover", LXUtility.ShortenName("Rover", 5));
        // The second word shrinks to an initial and a full stop when that fits the limit; with
        // room for only 3 characters the first word stands alone.
        Assert.Equal("Sir W.", LXUtility.ShortenName("Sir Woofington", 7));
        Assert.Equal("Barkleyb", LXUtility.ShortenName("Barkleybottom", 8));
        Assert.Equal("Sir", LXUtility.ShortenName("Sir Woofington", 3));
        // Each output line ends with a newline, so the newline already in the input adds an empty
        // line at the end.
        Assert.Equal("the quick\nbrown fox\n\n", LXUtility.WordWrap("the quick brown fox\n", 10));
        // A word longer than the width is cut at the width.
        Assert.Equal("abcdefghij\nkl\n", LXUtility.WordWrap("abcdefghijkl", 10));
        // Goes down to a multiple of 50, not to the nearest: 149 gives 100.
        Assert.Equal(100, LXUtility.RoundToNumber(149, 50));
        Assert.Equal(0, LXUtility.RoundToNumber(49, 50));
        Assert.Equal(2.4, LXUtility.Round(2.45, 1), 10);
        Assert.Equal(1200, LXUtility.Round(1250, -2));
        Assert.Throws<ArgumentOutOfRangeException>(() => LXUtility.Round(1, 16));
        // The remainder of -3 by 2 is -1 in C#, so comparing it with 1 alone would miss negative
        // odd numbers.
        Assert.True(MFHelpers.IsOdd(-3));
        var list = new List<int> { 1, 2, 3, 4 };
        // Index 3 is valid only as the end of the list once the item has been removed.
        MFHelpers.Move(list, 0, 3);
        Assert.Equal(new[] { 2, 3, 4, 1 }, list);
    }
}
