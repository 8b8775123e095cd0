/*
 * Checks the world position and rotation that a transform derives through its parents, and the
 * change stamp it keeps in m_Stamp. Compose works out the expected world values independently for
 * the theory, while the other tests use hand-worked positions or compare stamps. Each test makes a
 * HeadlessHost before its first SceneObject.
 */
namespace Scamperoo.Tests.Platform;

public class TransformChainTests
{
    // A reference composition of the chain, level by level, with every turn and scale applied.
    static (Vector3 pos, Quaternion rot) Compose(Transform t, Vector3 local)
    {
        Vector3 p = local;
        Quaternion r = Quaternion.identity;
        for (var x = t; x != null; x = x.parent!)
        {
            // Scale, then turn, then shift, from the inner level outwards. In the row with scale 2
            // and yaw 45, (0.5, 1, -2) scales to (1, 2, -4), turns to about (-2.12, 2, -3.54) and
            // shifts to (-2.12, 2, 36.46); the top level then adds (1, 2, 3).
            p = x.localPosition + x.localRotation * Vector3.Scale(x.localScale, p);
            // The outer turn multiplies from the left, as it applies after the inner ones.
            r = x.localRotation * r;
            if (x.parent == null) break;
        }
        return (p, r);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]     // every level plain
    [InlineData(30f, 1f, 0f, 1f)]    // the top level turns
    [InlineData(0f, 2f, 45f, 1f)]    // a scaled level, then a turned one
    [InlineData(0f, 1f, 0f, 0.5f)]   // only the child is scaled
    public void WorldValuesMatchTheFullCompositionWhateverMixOfPlainAndTurnedLevels(float topYaw, float midScale, float midYaw, float childScale)
    {
        new HeadlessHost();
        var top = new SceneObject("top").transform;
        var mid = new SceneObject("mid").transform;
        var child = new SceneObject("child").transform;
        mid.SetParent(top, false);
        child.SetParent(mid, false);
        top.localPosition = new Vector3(1f, 2f, 3f);
        top.localRotation = Quaternion.Euler(0f, topYaw, 0f);
        mid.localPosition = new Vector3(0f, 0f, 40f);
        mid.localScale = new Vector3(midScale, midScale, midScale);
        mid.localRotation = Quaternion.Euler(0f, midYaw, 0f);
        child.localPosition = new Vector3(0.5f, 1f, -2f);
        child.localScale = Vector3.one * childScale;
        child.localRotation = Quaternion.Euler(10f, 20f, 0f);

        // Starts at mid because the child's localPosition is given in mid's space. The child's own
        // scale does not move it, so the 0.5 row expects the same position as the plain one.
        var (p, r) = Compose(mid, child.localPosition);
        Assert.Equal(p, child.position);
        // r covers the parents only, so the child's own turn is multiplied on the right. The dot
        // product of equal unit quaternions is 1; the negated quaternion, though the same
        // rotation, would give -1 and fail here.
        Assert.True(Quaternion.Dot(r * child.localRotation, child.rotation) > 0.99999f);

        // Setting world values and reading them back goes through the same chain.
        var target = new Vector3(7f, -1f, 90f);
        child.position = target;
        Assert.True((child.position - target).magnitude < 1e-4f);
        var turn = Quaternion.Euler(0f, 75f, 0f);
        child.rotation = turn;
        Assert.True(Quaternion.Dot(turn, child.rotation) > 0.99999f);
        Assert.True((mid.InverseTransformPoint(mid.TransformPoint(new Vector3(3f, 4f, 5f))) - new Vector3(3f, 4f, 5f)).magnitude < 1e-4f);
    }

    [Fact]
    public void AParentTurnedAndTurnedBackCountsAsPlainAgain()
    {
        new HeadlessHost();
        var parent = new SceneObject("parent").transform;
        var child = new SceneObject("child").transform;
        child.SetParent(parent, false);
        child.localPosition = new Vector3(1f, 0f, 0f);
        parent.localRotation = Quaternion.Euler(0f, 90f, 0f);
        // A yaw of 90 degrees carries +x to -z; the tolerance takes up the rounding of sine and
        // cosine.
        Assert.True((child.position - new Vector3(0f, 0f, -1f)).magnitude < 1e-5f);
        parent.localRotation = Quaternion.identity;
        // Compared without a tolerance: no residue of the earlier turn may remain once the parent
        // is back at identity.
        Assert.Equal(new Vector3(1f, 0f, 0f), child.position);
        parent.localScale = new Vector3(2f, 2f, 2f);
        Assert.Equal(new Vector3(2f, 0f, 0f), child.position);
    }

    [Fact]
    public void WritingTheValueATransformHoldsKeepsItsChangeStampAndAnyOtherValueMovesIt()
    {
        new HeadlessHost();
        var t = new SceneObject("t").transform;
        t.localPosition = new Vector3(1f, 2f, 3f);
        t.localRotation = Quaternion.Euler(0f, 30f, 0f);
        long stamp = t.m_Stamp;
        t.localPosition = new Vector3(1f, 2f, 3f);
        // Reading the rotation and writing it back must give the very value held, or the stamp
        // would move.
        t.rotation = t.rotation;
        t.localScale = Vector3.one;
        Assert.Equal(stamp, t.m_Stamp);
        t.localPosition = new Vector3(1f, 2f, 3.0001f);
        Assert.NotEqual(stamp, t.m_Stamp);
        stamp = t.m_Stamp;
        // A freshly computed vector with equal components counts as the same value.
        t.localPosition = new Vector3(1f, 2f, 3.0001f) * 1f;
        Assert.Equal(stamp, t.m_Stamp);
        // Only the sign of one axis differs from the scale held, and that is a change too.
        t.localScale = new Vector3(1f, 1f, -1f);
        Assert.NotEqual(stamp, t.m_Stamp);
    }
}
