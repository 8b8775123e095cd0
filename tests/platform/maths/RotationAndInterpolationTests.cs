/*
 * Fixes the conventions of the maths types and of transforms: rotation order and direction,
 * wrapping, clamping, rounding and the way a child's pose follows from its parent's. The maths
 * tests call the functions directly, largely with tables of inputs and expected results. The
 * transform tests make a HeadlessHost first, then SceneObjects, and check world and local values
 * against each other. Rotated vectors are compared through Near, since rotations bring rounding
 * errors.
 */
namespace Scamperoo.Tests.Platform;

public class RotationAndInterpolationTests
{
    const int P = 4; // decimal places for float comparisons

    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(90f, 3f, 2f, -1f)]    // (x,y,z) -> (z, y, -x)
    [InlineData(270f, -3f, 2f, 1f)]   // -> (-z, y, x)
    [InlineData(180f, -1f, 2f, -3f)]  // -> (-x, y, -z)
    [InlineData(-90f, -3f, 2f, 1f)]
    [InlineData(360f, 1f, 2f, 3f)]
    public void YawTurnsPointsAboutUp(float yaw, float ex, float ey, float ez)
    {
        Near(new Vector3(ex, ey, ez), Quaternion.Euler(0, yaw, 0) * new Vector3(1, 2, 3));
    }

    [Theory]
    [InlineData(30f, 45f, 60f)]
    [InlineData(-20f, 170f, 5f)]
    [InlineData(80f, 10f, -100f)]
    public void EulerAppliesZThenXThenYSoAddingHeadingTurnsAboutWorldUp(float x, float y, float z)
    {
        // The rightmost factor acts on the vector first: z, then x, then y.
        var expected = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right) * Quaternion.AngleAxis(z, Vector3.forward);
        var v = new Vector3(0.3f, -1.2f, 2f);
        Near(expected * v, Quaternion.Euler(x, y, z) * v);
        // Heading is applied last, so adding 25 to y equals turning the finished result by 25
        // degrees about world up.
        Near(Quaternion.AngleAxis(25f, Vector3.up) * (Quaternion.Euler(x, y, z) * v), Quaternion.Euler(x, y + 25f, z) * v);
    }

    /// <summary>
    /// Angles come back from 0 up to but not including 360: -10 reads 350, and 720.5 reads 0.5
    /// after two full turns. At pitch 90 yaw and roll turn about the same axis, so that row also
    /// fixes how they are split: all in yaw, none in roll.
    /// </summary>
    [Theory]
    [InlineData(-10f, -20f, -30f, 350f, 340f, 330f)]
    [InlineData(0f, 360f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(0f, 720.5f, 0f, 0f, 0.5f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(90f, 30f, 0f, 90f, 30f, 0f)]
    [InlineData(-90f, 0f, 0f, 270f, 0f, 0f)]
    [InlineData(45f, 180f, 90f, 45f, 180f, 90f)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z, float ex, float ey, float ez)
    {
        var e = Quaternion.Euler(x, y, z).eulerAngles;
        Near(new Vector3(ex, ey, ez), e, 2e-3f);
        // The upper bound stops short of 360, so rounding noise may not turn a zero angle into a
        // full turn.
        Assert.InRange(e.x, 0f, 359.999f); Assert.InRange(e.y, 0f, 359.999f); Assert.InRange(e.z, 0f, 359.999f);
    }

    [Fact]
    public void NormalisingZeroGivesZeroAndIdentity()
    {
        Assert.Equal(Vector3.zero, Vector3.zero.normalized);
        // A vector this short has no usable direction and counts as zero.
        Assert.Equal(Vector3.zero, new Vector3(1e-7f, 0, 0).normalized);
        Assert.Equal(Vector2.zero, Vector2.zero.normalized);
        Assert.Equal(1f, new Vector3(3, 4, 0).normalized.magnitude, P);
        Assert.True(Quaternion.identity == Quaternion.Normalize(new Quaternion(0, 0, 0, 0)));
        var raw = new Quaternion(0, 0.7f, 0, 0.7f); // raw constants keep their values
        Assert.Equal(0.7f, raw.y);
    }

    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 1.5f, 0f)]
    public void LerpClamps(float a, float b, float t, float expected) => Assert.Equal(expected, Mathx.Lerp(a, b, t), P);

    /// <summary>
    /// The result is not wrapped: from 350 to 10 the short way is +20, and half of it gives 360,
    /// not 0; from 0 to 270 it is -90, giving -45.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 270f, 0.5f, -45f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void LerpAngleTakesTheShorterWay(float a, float b, float t, float expected) => Assert.Equal(expected, Mathx.LerpAngle(a, b, t), P);

    /// <summary>
    /// The value runs up to len and back with a period of 2 * len: for len 2, 2.5 gives 4 - 2.5 =
    /// 1.5, and -1 wraps to 3, giving 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 2f, 1f)]
    [InlineData(2.5f, 2f, 1.5f)]
    [InlineData(3f, 2f, 1f)]
    [InlineData(5f, 2f, 1f)]
    [InlineData(-1f, 2f, 1f)]
    public void PingPongBounces(float t, float len, float expected) => Assert.Equal(expected, Mathx.PingPong(t, len), P);

    /// <summary>
    /// Unlike the % operator, a negative t wraps upwards: -1 in length 3 gives 2. A t equal to the
    /// length gives 0.
    /// </summary>
    [Theory]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(1.25f, 1f, 0.25f)]
    public void RepeatWraps(float t, float len, float expected) => Assert.Equal(expected, Mathx.Repeat(t, len), P);

    /// <summary>
    /// A half goes to the even neighbour: 2.5 down to 2, 3.5 up to 4.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-0.5f, 0)]
    [InlineData(2.6f, 3)]
    [InlineData(2.4f, 2)]
    public void RoundToIntHalvesToEven(float v, int expected) => Assert.Equal(expected, Mathx.RoundToInt(v));

    [Fact]
    public void SmoothDampApproachesWithoutOvershoot()
    {
        float v = 0f, x = 0f;
        float last = 0f;
        for (int i = 0; i < 600; i++)
        {
            // The velocity in v carries over from call to call; resetting it would restart the
            // easing each frame.
            x = Mathx.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            Assert.True(x <= 10f && x >= last);
            last = x;
        }
        // 600 frames are 10 s, over 30 times the smoothing time, so x must have arrived.
        Assert.Equal(10f, x, 2);
        float still = 0f, sv = 0f;
        Assert.Equal(0f, Mathx.SmoothDamp(still, 10f, ref sv, 0.3f, 0f));
    }

    [Fact]
    public void NegativeScaleMirrorsPointsBothWays()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("mirror");
        parent.transform.position = new Vector3(0, 1, 0);
        parent.transform.localScale = new Vector3(-5, 5, 5);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        child.transform.localPosition = new Vector3(1, 0, 1);
        Near(new Vector3(-5, 1, 5), child.transform.position);
        Near(new Vector3(1, 0, 1), parent.transform.InverseTransformPoint(child.transform.position));
        // Setting the world position is solved back to local: 10 / -5 = -2, and the height of 1 is
        // the parent's own.
        child.transform.position = new Vector3(10, 1, 0);
        Near(new Vector3(-2, 0, 0), child.transform.localPosition);
        Near(new Vector3(-5, 5, 5), child.transform.lossyScale);
    }

    /// <summary>
    /// Without keepWorld the local (1, 0, 0) is reread under the parent: doubled to (2, 0, 0),
    /// turned by 90 to (0, 0, -2), then moved by 5 to (5, 0, -2).
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 0f, 0f)]
    [InlineData(false, 5f, 0f, -2f)]
    public void SetParentKeepsWorldPoseOrLocalValues(bool keepWorld, float wx, float wy, float wz)
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(5, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child");
        child.transform.position = new Vector3(1, 0, 0);
        child.transform.SetParent(parent.transform, keepWorld);
        Near(new Vector3(wx, wy, wz), child.transform.position);
        Assert.Equal(keepWorld ? 0f : 90f, child.transform.eulerAngles.y, 2);
        Near(keepWorld ? Vector3.one : new Vector3(2, 2, 2), child.transform.lossyScale);
        child.transform.SetParent(null, true);
        Near(new Vector3(wx, wy, wz), child.transform.position);
    }

    [Fact]
    public void RotateTranslateRotateAroundAndLookAt()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("mover").transform;

        t.rotation = Quaternion.Euler(0, 90, 0);
        t.Translate(0, 0, 1);                       // own forward is world right
        Near(new Vector3(1, 0, 0), t.position);
        t.Translate(0, 0, 1, Space.World);
        Near(new Vector3(1, 0, 1), t.position);

        t.rotation = Quaternion.Euler(90, 0, 0);    // forward points down
        // Own forward turns to own right, which the pitch left at world right.
        t.Rotate(0, 90, 0, Space.Self);             // about own up
        Near(new Vector3(1, 0, 0), t.forward);
        t.rotation = Quaternion.Euler(90, 0, 0);
        // Forward lies on the world up axis here, so turning about that axis leaves it as it is.
        t.Rotate(0, 90, 0, Space.World);            // about world up
        Near(new Vector3(0, -1, 0), t.forward);

        t.rotation = Quaternion.identity;
        t.position = new Vector3(1, 0, 0);
        // Moves the position round the pivot and turns the object itself by the same angle.
        t.RotateAround(Vector3.zero, Vector3.up, 90f);
        Near(new Vector3(0, 0, -1), t.position);
        Assert.Equal(90f, t.eulerAngles.y, 2);

        t.position = Vector3.zero;
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.right, t.forward);
        var before = t.rotation;
        t.LookAt(t.position);                       // looking at itself changes nothing
        Assert.True(before == t.rotation);
    }

    [Fact]
    public void PointsDirectionsAndVectorsConvertBetweenSpaces()
    {
        var host = new HeadlessHost();
        var t = new SceneObject("frame").transform;
        t.position = new Vector3(0, 0, 10);
        t.rotation = Quaternion.Euler(0, 90, 0);
        t.localScale = new Vector3(2, 2, 2);
        // Points take scale, rotation and position; directions take rotation only; vectors take
        // scale and rotation.
        Near(new Vector3(2, 0, 10), t.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(1, 0, 0), t.TransformDirection(Vector3.forward));
        Near(new Vector3(2, 0, 0), t.TransformVector(Vector3.forward));
        Near(new Vector3(0, 0, 1), t.InverseTransformPoint(new Vector3(2, 0, 10)));
        Near(Vector3.forward, t.InverseTransformDirection(Vector3.right));
    }
}
