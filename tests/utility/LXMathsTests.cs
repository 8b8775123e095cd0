/*
 * Checks the numeric, vector, transform and layer extension methods together with the
 * LXMathFunctions and LXMaths helpers, mostly at the values where a comparison or rounding rule
 * tips over. The constructor runs before each test case, giving it a HeadlessHost and an empty
 * Log. Tests of chance first queue values in GameRandom, which the calls then draw in order, so
 * the queue must match the calls that follow.
 */
using LXUtils;
using Mossfern.Extensions;

namespace Scamperoo.Tests.Utility;

public sealed class LXMathsTests
{
    public LXMathsTests() { new HeadlessHost(); Log.Clear(); }

    /// <summary>
    /// No tolerance applies here: even 1e-30 is not zero. NaN counts as zero because it compares
    /// neither below nor above 0.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(float.NaN, true)]
    [InlineData(1e-30f, false)]
    public void FloatIsZeroOnlyWhenNeitherBelowNorAbove(float v, bool expected)
    {
        Assert.Equal(expected, v.IsZero());
        Assert.Equal(expected, (-v).IsZero());
    }

    /// <summary>
    /// The limit applies to the sum of squares. 0.000007 twice gives 9.8e-11 and still counts as
    /// zero, while 0.00002 gives 4e-10 and does not.
    /// </summary>
    [Theory]
    [InlineData(0.000001f, 0f, true)]
    [InlineData(0.00002f, 0f, false)]
    [InlineData(0.000007f, 0.000007f, true)]
    public void VectorIsZeroUsesTheSquaredTolerance(float x, float y, bool expected)
    {
        Assert.Equal(expected, new Vector2(x, y).IsZero());
        Assert.Equal(expected, new Vector3(x, y, 0).IsZero());
        Assert.Equal(expected, new Vector2(x, y).IsEqual(Vector2.zero));
    }

    /// <summary>
    /// The vector (3, 4.02) is about 5.016 long and stays within the slack over 5; (3, 4.1) is
    /// about 5.080 long and exceeds it. Exactly 5 is not exceeding.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 5f, false)]
    [InlineData(3f, 4.1f, 5f, true)]
    [InlineData(3f, 4.02f, 5f, false)]
    public void IsExceedingAllowsOnePercent(float x, float y, float m, bool expected)
    {
        Assert.Equal(expected, new Vector2(x, y).IsExceeding(m));
        Assert.Equal(expected, new Vector3(x, y, 0).IsExceeding(m));
    }

    /// <summary>
    /// A value equal to a limit is neither between nor outside, so the two methods are not
    /// opposites: 2 in the range 1 to 2 gives false for both.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 2f, false, false)]
    [InlineData(2f, 1f, 2f, false, false)]
    [InlineData(1.5f, 1f, 2f, true, false)]
    [InlineData(0.5f, 1f, 2f, false, true)]
    [InlineData(2.5f, 1f, 2f, false, true)]
    public void BetweenAndOutsideAreStrict(float v, float min, float max, bool between, bool outside)
    {
        Assert.Equal(between, v.IsBetween(min, max));
        Assert.Equal(between, v.IsBetween(new Vector2(min, max)));
        Assert.Equal(outside, v.IsOutside(min, max));
        Assert.Equal(outside, v.IsOutside(new Vector2(min, max)));
    }

    /// <summary>
    /// A tie goes to the even neighbour, so 2.5 gives 2 but 3.5 gives 4. Negative places round to
    /// the left of the decimal point: 1250 at -2 is 12.5 hundreds, which becomes 12 and gives 1200.
    /// The last argument of Equal is the number of decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(-0.135f, 2, -0.14f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(3.5f, 0, 4f)]
    [InlineData(-1.25f, 1, -1.2f)]
    [InlineData(1.26f, 1, 1.3f)]
    [InlineData(1250f, -2, 1200f)]
    public void RoundIsHalfToEvenAtPlaces(float f, int places, float expected) => Assert.Equal(expected, f.Round(places), 5);

    [Fact]
    public void RandomChanceComparesWithADrawFrom0To100()
    {
        // One value per call below. A draw of 0 must succeed against a chance of 0, so the
        // comparison includes equality.
        GameRandom.Queue(0, 0.001, 100);
        Assert.True(0f.RandomChance());
        Assert.False(0f.RandomChance());
        Assert.True(100f.RandomChance());
    }

    [Fact]
    public void VectorPartsAndReplacements()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 3), v.xz());
        Assert.Equal(new Vector2(2, 3), v.yz());
        Assert.Equal(new Vector3(1, 0, 3), v.OnlyXZ());
        Assert.Equal(new Vector3(1, 9, 3), v.WithY(9));
        Assert.Equal(new Vector3(4, 5, 6), new Vector2(4, 5).WithZ(6));
        Assert.True(new Vector3(float.NaN, 0, 0).IsNaN());
        Assert.Equal(0.5f, Color.red.WithA(0.5f).a);
        // The normal has length 2 on purpose. The point lies 5 above the plane and lands on y = 0
        // only if that length is divided out; used raw, it would end at y = -15.
        Assert.Equal(new Vector3(1, 0, 3), new Vector3(1, 5, 3).ProjectPointOnPlane(Vector3.zero, new Vector3(0, 2, 0)));
    }

    [Fact]
    public void MoveTakesTheIndexAfterRemoval()
    {
        var l = new List<string> { "a", "b", "c" };
        // Removing a leaves b, c, and index 2 of that shorter list is its end. An index corrected
        // for the removal would give b, a, c.
        l.Move(0, 2);
        Assert.Equal(new[] { "b", "c", "a" }, l);
    }

    [Fact]
    public void ResetAndDestroyChildrenActOnTheTransform()
    {
        var root = new SceneObject("root");
        root.transform.position = new Vector3(1, 2, 3);
        root.transform.localScale = new Vector3(2, 2, 2);
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).transform.SetParent(root.transform, false);
        root.transform.ResetTransform();
        root.transform.DestroyChildren();
        Assert.Equal(Vector3.zero, root.transform.position);
        Assert.Equal(Vector3.one, root.transform.localScale);
        // Checked with no host step in between, so the children must be detached by the time
        // DestroyChildren returns.
        Assert.Equal(0, root.transform.childCount);
    }

    [Fact]
    public void CheckComponentQuitsWhenMissing()
    {
        var o = new SceneObject("Player");
        // No Rotate was added, so the extension method is called on a missing component and has to
        // cope with that itself.
        o.GetComponent<Rotate>().CheckComponent("Rotate", "Player");
        Assert.True(Log.Contains("Information: A Rotate has not been attached to the \"Player\" game object. Please ensure one is added."));
        Assert.True(Log.Contains("*****Quitting Game*****"));
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void LayerMaskDropsTheRaycastIgnoringLayer()
    {
        // Start with every bit set, so that a cleared bit can only come from SetLayerMask.
        int mask = ~0;
        ExtensionsLibrary.SetLayerMask(ref mask, out int ignore);
        Assert.Equal(2, ignore);
        Assert.False(mask.Contains(2));
        Assert.True(mask.Contains(3));
    }

    /// <summary>
    /// The derivative carries the motion from one call to the next and starts at zero. The dot
    /// product of identity and far is about -0.707, so heading for far with its sign unchanged
    /// would go the long way round. Besides arriving, the result must keep unit length and the
    /// derivative must stay perpendicular to it.
    /// </summary>
    [Fact]
    public void QuaternionSmoothDampConvergesAndTakesTheShortWay()
    {
        var target = Quaternion.Euler(0, 90, 0);
        var far = new Quaternion(-target.x, -target.y, -target.z, -target.w); // the same rotation, other sign
        var rot = Quaternion.identity;
        var deriv = new Quaternion(0, 0, 0, 0);
        new HeadlessHost().Step();
        for (int i = 0; i < 300; i++) rot = rot.SmoothDamp(far, ref deriv, 0.1f);
        Assert.True(Quaternion.Angle(rot, target) < 0.5f);
        Assert.Equal(1f, MathF.Sqrt(Quaternion.Dot(rot, rot)), 4);
        Assert.Equal(0f, Quaternion.Dot(rot, deriv), 4);
    }

    /// <summary>
    /// Six digits with a minus sign are the delicate case: the sign must not count as a digit, or a
    /// separator would follow it.
    /// </summary>
    [Theory]
    [InlineData(100L, ",", "100")]
    [InlineData(1000L, ".", "1.000")]
    [InlineData(1234567L, ",", "1,234,567")]
    [InlineData(-123456L, ",", "-123,456")]
    [InlineData(0L, ",", "0")]
    public void NumberCoderGroupsByThree(long n, string sep, string expected) => Assert.Equal(expected, LXMathFunctions.NumberCoder(n, sep));

    [Fact]
    public void OldTwoDimensionalOperations()
    {
        Assert.Equal(90f, LXMathFunctions.AngleBetweenTwoPoints(new Vector2(0, 1), Vector2.zero), 4);
        Assert.Equal(0f, LXMathFunctions.AngleBetweenTwoPoints(Vector2.one, Vector2.one));
        // The offset from the centre is (1, 0); a turn of 90 degrees makes it (0, 1), giving (1,
        // 2).
        var r = LXMathFunctions.RotatePoint(new Vector2(2, 1), new Vector2(1, 1), 90);
        Assert.Equal(1f, r.x, 4);
        Assert.Equal(2f, r.y, 4);
        Assert.Equal(5.0, LXMathFunctions.DistanceBetweenPoints(Vector2.zero, new Vector2(3, 4)), 6);
        // The position is a percentage: 50 means t = 0.5, so the point is half the middle control
        // point plus a quarter of each end, (1, 1).
        var mid = LXMathFunctions.bezierCurvePoint(Vector2.zero, new Vector2(1, 2), new Vector2(2, 0), 50);
        Assert.Equal(new Vector2(1, 1), mid);
        Assert.Equal(180f, LXMathFunctions.RadiansToDegrees(3.1415927f), 3);
    }

    /// <summary>
    /// 0.5 maps to itself on this curve, so repeats leave 5 unchanged. For 0.25 one pass gives
    /// 0.015625 * 6.625 = 0.103515625, times the range of 10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0, 5f)]
    [InlineData(0.5f, 1, 5f)]
    [InlineData(0.5f, 3, 5f)]
    [InlineData(0.25f, 1, 1.03515625f)]
    public void SmootherStepRepeatsAtLeastOnce(float t, int count, float expected) =>
        Assert.Equal(expected, LXMaths.SmootherStep(0, 10, t, count), 4);

    [Fact]
    public void PowerClampsAndAbsolutes()
    {
        Assert.Equal(1f, LXMaths.PowerClamp(3f, 2f));
        Assert.Equal(0.25f, LXMaths.PowerClamp(0.5f, 2f));
        Assert.Equal(0.75f, LXMaths.PowerClampMinus1(0.5f, 2f));
        // The input is clamped before the power: -4 becomes 0, and 1 - 0 = 1. Clamping the square,
        // 16, afterwards would give 0.
        Assert.Equal(1f, LXMaths.PowerClampMinus1(-4f, 2f));
        Assert.Equal(new Vector3(1, 2, 3), LXMaths.Abs(new Vector3(-1, 2, -3)));
        Assert.Equal(1.5f, LXMaths.SmootherStep(1f, 2f, 0.5f), 5);
        GameRandom.Queue(0, 1);
        // Each read of the property takes a new draw, so two reads in a row may differ.
        Assert.True(LXMaths.RandomFiftyFifty);
        Assert.False(LXMaths.RandomFiftyFifty);
    }
}
