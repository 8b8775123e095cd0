/*
 * Pins down the world queries with small scenes whose answers can be worked out by hand. A test
 * creates a HeadlessHost, places a few colliders, mostly through Box, and then compares hits,
 * distances and normals with the geometry. Distances run from the ray's origin to the collider's
 * surface, so a unit box centred at z = 5 is met at 4.5. Several tests change the scene between
 * queries without stepping the host, and so require the next query to see the change.
 */
namespace Scamperoo.Tests.Platform;

using Physics = Scamperoo.Engine.Physics;

public class RaycastTests
{
    /// <summary>
    /// Without a size the box keeps the component's default, which the expected distances take to
    /// be a cube with sides of 1.
    /// </summary>
    static BoxCollider Box(string name, Vector3 pos, Vector3? size = null, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = pos;
        var b = o.AddComponent<BoxCollider>();
        if (size.HasValue) b.size = size.Value;
        return b;
    }

    [Fact]
    public void ClosestHitWinsAmongSeveral()
    {
        new HeadlessHost();
        Box("far", new Vector3(0, 0, 10));
        var near = Box("near", new Vector3(0, 0, 5));
        // This box is nearer than the others but spans x from 2.5 to 3.5, so the ray along z
        // passes it by. Choosing by distance to the centre alone would give the wrong answer.
        Box("beside", new Vector3(3, 0, 2));

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var hit, 100f));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.point);
        Assert.Equal(Vector3.back, hit.normal);
        Assert.Same(near.sceneObject, hit.sceneObject);
        Assert.Same(near.transform, hit.transform);

        // The maximum distance is inclusive: the face is at 4.5, so 4.4 falls short and 4.5 just
        // reaches it.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 4.4f));
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, 4.5f));
    }

    [Fact]
    public void RaycastAllIsSortedAndNonAllocKeepsTheNearest()
    {
        new HeadlessHost();
        // Created out of order, so the sorted result cannot come from the order of creation.
        Box("c", new Vector3(0, 0, 9));
        Box("a", new Vector3(0, 0, 3));
        Box("b", new Vector3(0, 0, 6));

        var all = Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward), 100f);
        Assert.Equal(new[] { "a", "b", "c" }, all.Select(h => h.sceneObject!.name));

        // The list starts with a leftover entry that has no object. The query must clear it first,
        // or the names below would not match.
        var list = new List<RaycastHit> { default };
        // Within 7 units only the faces at 2.5 and 5.5 are reached, as c begins at 8.5. That makes
        // 2 hits, and 2 + 1 = 3.
        Assert.Equal(3, Physics.RaycastAll(Vector3.zero, Vector3.forward, list, 7f) + 1);
        Assert.Equal(new[] { "a", "b" }, list.Select(h => h.sceneObject!.name));

        // Three boxes lie on the ray but only two fit, so the furthest one must be the one
        // dropped.
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.zero, Vector3.forward, two, 100f));
        Assert.Equal(new[] { "a", "b" }, two.Select(h => h.sceneObject!.name));
    }

    /// <summary>
    /// The crate stands in front of the wall, so the name that comes back tells which layers the
    /// mask let through. The last mask holds neither layer and expects no hit at all.
    /// </summary>
    [Theory]
    [InlineData(~(1 << 13), "wall")]          // breakable layer masked out: the ray reaches the wall behind
    [InlineData(Physics.AllLayers, "crate")]
    [InlineData(1 << 0, "wall")]
    [InlineData(1 << 13, "crate")]
    [InlineData(1 << 4, null)]
    public void LayerMaskFiltersColliders(int mask, string? expected)
    {
        new HeadlessHost();
        Box("crate", new Vector3(0, 0, 3), layer: 13);
        Box("wall", new Vector3(0, 0, 6), layer: 0);

        bool hit = Physics.Raycast(Vector3.zero, Vector3.forward, out var h, 100f, mask);
        Assert.Equal(expected is not null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.sceneObject!.name);
        Assert.Equal(expected == "crate" ? 13 : 0, h.sceneObject.layer);
    }

    [Fact]
    public void DefaultMaskSkipsIgnoreRaycastLayer()
    {
        new HeadlessHost();
        // The box lies straight on the ray. The first query, which passes no mask, must miss it,
        // while the one with AllLayers must hit it, so the layer alone explains the miss.
        Box("ignored", new Vector3(0, 0, 3), layer: Physics.IgnoreRaycastLayer);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward));
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, 100f, Physics.AllLayers));
    }

    [Fact]
    public void DisabledInactiveAndTemplateCollidersAreNeverHit()
    {
        new HeadlessHost();
        var disabled = Box("disabled", new Vector3(0, 0, 2));
        disabled.enabled = false;

        var parent = new SceneObject("parent");
        // The child itself stays switched on; only its parent is inactive, and that must be enough
        // to hide it.
        var child = Box("inactive", new Vector3(0, 0, 3));
        child.transform.SetParent(parent.transform);
        parent.SetActive(false);

        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<BoxCollider>().size = new Vector3(10, 10, 10);
        template.transform.position = new Vector3(0, 0, 4);

        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 100f, Physics.AllLayers));
        // The point lies inside both the inactive child and the template's box, which spans z from
        // -1 to 9, so either one being live would show up here.
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 3), 0.001f, Physics.AllLayers));
        // A collider that is not live reports empty bounds, and BoundsContain is false even at the
        // centre of the inactive child.
        Assert.Equal(Vector3.zero, disabled.bounds.size);
        Assert.False(disabled.BoundsContain(Vector3.zero));
        Assert.False(child.BoundsContain(new Vector3(0, 0, 3)));

        // coming back to life makes them visible again, and a copy of the template is a live collider
        parent.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var h, 100f));
        Assert.Equal("inactive", h.sceneObject!.name);
        // Enabled after the child was checked because it is the nearer one, at z = 2. Enabled
        // earlier, it would have hidden the child from the ray.
        disabled.enabled = true;
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out h, 100f));
        Assert.Equal("disabled", h.sceneObject!.name);
        // The copy takes over the box size of 10 and spans z from -25 to -15. The ray starts at
        // -30 with length 5, so it only just reaches the copy, and a smaller box would be missed.
        var copy = EngineObject.Instantiate(template, new Vector3(0, 0, -20), Quaternion.identity);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -30), Vector3.forward, out h, 5f));
        Assert.Same(copy, h.sceneObject);

        // destroyed objects drop out
        EngineObject.DestroyImmediate(copy);
        Assert.False(Physics.Raycast(new Vector3(0, 0, -30), Vector3.forward, 5f));
    }

    [Fact]
    public void LoadingAnotherSceneDropsTheOldColliders()
    {
        var host = new HeadlessHost();
        SceneManager.Register("physics-a", _ => Box("a", new Vector3(0, 0, 3)));
        // Placed behind the spot where the first scene has its box. If that box outlived the
        // change of scene, the ray would meet it first, and the live count would be 2 instead of
        // 1.
        SceneManager.Register("physics-b", _ => Box("b", new Vector3(0, 0, 6)));
        host.LoadScene("physics-a");
        host.Step();
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var h, 100f));
        Assert.Equal("a", h.sceneObject!.name);
        host.LoadScene("physics-b");
        host.Step();
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out h, 100f));
        Assert.Equal("b", h.sceneObject!.name);
        Assert.Equal(1, Physics.liveColliderCount);
    }

    [Fact]
    public void RayStartingInsideDoesNotHitThatCollider()
    {
        new HeadlessHost();
        // a ground slab under the dog: the ground ray starts 0.55 above the feet, a step is 0.4 high
        var ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var step = Box("step", new Vector3(0, 0.2f, 0), new Vector3(1, 0.4f, 1));

        // The step's top is at y = 0.4 and the ray starts at 0.55, which leaves 0.15. The ground's
        // top at y = 0 is further down and must lose.
        Assert.True(Physics.Raycast(new Vector3(0, 0.55f, 0), Vector3.down, out var h, 1000f));
        Assert.Same(step, h.collider);
        Assert.Equal(0.15f, h.distance, 4);

        // from inside the step only the ground below is found
        Assert.True(Physics.Raycast(new Vector3(0, 0.1f, 0), Vector3.down, out h, 1000f));
        Assert.Same(ground, h.collider);
        Assert.Equal(0.1f, h.distance, 4);

        // pointing away from a box it is inside of finds nothing
        Assert.False(Physics.Raycast(new Vector3(0, -0.5f, 0), Vector3.up, 0.45f));
    }

    [Fact]
    public void RotatedAndScaledBoxesAreHitOnTheirTrueShape()
    {
        new HeadlessHost();
        // a 2x2x2 cube turned 45° about y: its corner points at the ray, sqrt(2) from the centre
        var turned = Box("turned", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        turned.transform.rotation = Quaternion.Euler(0, 45, 0);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var h, 100f));
        // The leading edge is half the cube's diagonal from the centre: 10 - 1.414 = 8.586.
        Assert.Equal(10f - MathF.Sqrt(2f), h.distance, 3);
        // the bounds grow to cover the turned box
        Assert.Equal(2f * MathF.Sqrt(2f), turned.bounds.size.x, 3);
        // beside the rotated box but inside its axis-aligned bounds: a miss
        Assert.False(Physics.Raycast(new Vector3(1.3f, 0, 7.5f), Vector3.forward, 1.5f));

        // negative scale mirrors the box; size and centre are local
        var mirrored = Box("mirrored", new Vector3(5, 0, 0), new Vector3(1, 1, 1));
        mirrored.center = new Vector3(1, 0, 0);
        mirrored.transform.localScale = new Vector3(-2, 1, 1);
        // The local centre 1 times the scale -2 gives -2, so the box sits at x = 5 - 2 = 3. Its
        // size stays positive at 2, which puts the near face at x = 2, and the normal must still
        // point back at the ray.
        Assert.Equal(new Vector3(3, 0, 0), mirrored.bounds.center);
        Assert.Equal(new Vector3(2, 1, 1), mirrored.bounds.size);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.right, out h, 100f));
        Assert.Same(mirrored, h.collider);
        Assert.Equal(2f, h.distance, 4);
        Assert.Equal(Vector3.left, h.normal);

        // scale through a parent, and a turned parent
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(0, 0, -10);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(3, 1, 1);
        var child = Box("child", Vector3.zero);
        // With false the child keeps its local position and scale, so it lands on the parent at z
        // = -10 and is stretched with it. It then spans z from -11.5 to -8.5, and a ray from -20
        // meets it after 8.5.
        child.transform.SetParent(parent.transform, false);
        // local x (scaled 3) now runs along world -z... or +z: the box spans 3 units along z either way
        Assert.Equal(3f, child.bounds.size.z, 4);
        Assert.True(Physics.Raycast(new Vector3(0, 0, -20), Vector3.forward, out h, 100f));
        Assert.Same(child, h.collider);
        Assert.Equal(8.5f, h.distance, 3);
        Assert.Equal(-1f, h.normal.z, 4);
    }

    [Fact]
    public void ShearedChildBoxIsHitExactly()
    {
        new HeadlessHost();
        // non-uniform scale above a turned child shears it into a parallelogram prism
        var parent = new SceneObject("parent");
        parent.transform.localScale = new Vector3(4, 1, 1);
        var child = Box("child", Vector3.zero, new Vector3(1, 1, 1));
        child.transform.SetParent(parent.transform, false);
        // The turn happens below the uneven scale, so the shape is no longer a box and cannot be
        // described by a position, a rotation and a size.
        child.transform.localRotation = Quaternion.Euler(0, 0, 45);
        // the prism's corners: local (±0.5, ±0.5) turned 45° then stretched 4x along x; at y = 0 it spans
        // x = ±0.707*4 = ±2.83
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 0), Vector3.right, out var h, 100f));
        Assert.Equal(10f - 4f * MathF.Sqrt(0.5f), h.distance, 3);
        // a rhombus: at y = 0.6 it spans only |x| <= 2.83 * (1 - 0.6 / 0.707) = 0.43, where its bounds reach 2.83
        float half = 4f * MathF.Sqrt(0.5f) * (1f - 0.6f / MathF.Sqrt(0.5f));
        // The length of 9.5 ends at x = -0.5, well inside the bounds but just short of the edge at
        // -0.43. A test against the bounds alone would report a hit here.
        Assert.False(Physics.Raycast(new Vector3(-10, 0.6f, 0), Vector3.right, 9.5f));
        Assert.True(Physics.Raycast(new Vector3(-10, 0.6f, 0), Vector3.right, out h, 100f));
        Assert.Equal(10f - half, h.distance, 3);
    }

    [Fact]
    public void MovedTransformIsSeenAtOnce()
    {
        new HeadlessHost();
        var b = Box("mover", new Vector3(0, 0, 5));
        // A query runs before the first move, so a position remembered from it would give a wrong
        // answer afterwards.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, 100f));
        b.transform.position = new Vector3(4, 0, 5);
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 100f));
        Assert.True(Physics.CheckSphere(new Vector3(4, 0, 5), 0.001f));
        // Setting the parent keeps the box where it is in the world, at (4, 0, 5). Moving the
        // holder by -4 then carries it back onto the ray, with its face at 4.5.
        b.transform.parent = new SceneObject("holder").transform;
        b.transform.parent.position = new Vector3(-4, 0, 0);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var h, 100f));
        Assert.Equal(4.5f, h.distance, 4);
        // a rescale or turn above the collider, right after a query, is seen by the next one
        b.transform.parent.localScale = new Vector3(1, 1, 3);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out h, 100f));
        // The box's offset of 5 along z becomes 15 and its depth becomes 3, so the near face is at
        // 15 - 1.5 = 13.5.
        Assert.Equal(13.5f, h.distance, 3);
        b.transform.parent.rotation = Quaternion.Euler(0, 180, 0); // the box swings round to (-8, 0, -15)
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 100f));
        Assert.True(Physics.Raycast(new Vector3(-8, 0, 0), Vector3.back, out h, 100f));
        Assert.Equal(13.5f, h.distance, 3);
    }

    [Fact]
    public void SphereColliderIsHitAtItsSurface()
    {
        new HeadlessHost();
        var o = new SceneObject("ball");
        o.transform.position = new Vector3(0, 0, 10);
        o.transform.localScale = new Vector3(1, 3, 1);
        var s = o.AddComponent<SphereCollider>();
        s.radius = 1f; // the largest scale (3) applies
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out var h, 100f));
        // The radius of 1 times the largest scale gives 3, also along z where the scale is 1: 10 -
        // 3 = 7. The shape stays a ball, so its bounds are 6 on each axis.
        Assert.Equal(7f, h.distance, 4);
        Assert.Equal(Vector3.back, h.normal);
        Assert.Equal(new Vector3(6, 6, 6), s.bounds.size);
        // from inside: not hit
        Assert.False(Physics.Raycast(new Vector3(0, 0, 10), Vector3.forward, 100f));
        Assert.True(Physics.CheckSphere(new Vector3(0, 2.9f, 10), 0.001f));
        // The point is 3.5 from the centre, so the gap to the surface is 0.5: a radius of 0.6
        // bridges it, 0.4 does not.
        Assert.True(Physics.CheckSphere(new Vector3(0, 3.5f, 10), 0.6f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 3.5f, 10), 0.4f));
    }

    /// <summary>
    /// UseGlobal takes the value of the setting, while Collide and Ignore win over it; their two
    /// rows set it the opposite way to prove that.
    /// </summary>
    [Theory]
    [InlineData(true, QueryTriggerInteraction.UseGlobal, true)]
    [InlineData(false, QueryTriggerInteraction.UseGlobal, false)]
    [InlineData(false, QueryTriggerInteraction.Collide, true)]
    [InlineData(true, QueryTriggerInteraction.Ignore, false)]
    public void TriggersFollowTheGlobalSettingUnlessTheQuerySaysOtherwise(bool global, QueryTriggerInteraction q, bool hits)
    {
        new HeadlessHost();
        Box("trigger", new Vector3(0, 0, 3)).isTrigger = true;
        // Set after the host is made, because making a host turns the setting back on. The second
        // host below relies on the same thing, so a false does not linger after the test.
        Physics.queriesHitTriggers = global;
        Assert.Equal(hits, Physics.Raycast(Vector3.zero, Vector3.forward, 100f, Physics.DefaultRaycastLayers, q));
        Assert.Equal(hits, Physics.CheckSphere(new Vector3(0, 0, 3), 0.001f, Physics.AllLayers, q));
        new HeadlessHost();
        Assert.True(Physics.queriesHitTriggers);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(float.NaN, 1f, 0f)]
    public void DegenerateRaysFindNothing(float dx, float dy, float dz)
    {
        new HeadlessHost();
        Box("box", Vector3.zero, new Vector3(100, 100, 100));
        // The box spans z from -50 to 50, so a proper ray from -60 would enter it after 10. Only
        // the direction, zero or not a number, makes this a miss.
        Assert.False(Physics.Raycast(new Vector3(0, 0, -60), new Vector3(dx, dy, dz), 100f));
        // The direction is good here but the length is negative, which must find nothing instead
        // of searching backwards or without limit. The line below it has the same start and end,
        // and so no direction at all.
        Assert.False(Physics.Raycast(new Vector3(0, 0, -60), Vector3.forward, -1f));
        Assert.False(Physics.Linecast(new Vector3(0, 0, -60), new Vector3(0, 0, -60)));
        // Adds a ball so that the origins that are not a number are tried on both kinds of
        // collider. Comparisons with NaN are false, so a test written as a rejection could let
        // such a value through as a hit.
        var ball = new SceneObject("ball").AddComponent<SphereCollider>();
        ball.transform.position = new Vector3(0, 0, 80);
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.forward, 1000f, Physics.AllLayers));
        Assert.False(Physics.CheckSphere(new Vector3(float.NaN, 0, 80), 1f));
    }

    [Fact]
    public void ZeroScaleBoxIsNeverHit()
    {
        new HeadlessHost();
        var b = Box("flat", new Vector3(0, 0, 5));
        // The box is squashed flat in y, and the ray comes down right through its middle. A shape
        // without thickness counts as no shape and must not disturb the query.
        b.transform.localScale = new Vector3(1, 0, 1);
        Assert.False(Physics.Raycast(new Vector3(0, 5, 5), Vector3.down, 100f));
    }

    [Fact]
    public void LinecastStopsAtTheEndPoint()
    {
        new HeadlessHost();
        Box("box", new Vector3(0, 0, 5));
        Assert.False(Physics.Linecast(Vector3.zero, new Vector3(0, 0, 4)));
        // The box's face is at 4.5, so a line ending at 4 stops short and one ending at 4.6 gets
        // through. The distance is in world units, not a fraction of the line.
        Assert.True(Physics.Linecast(Vector3.zero, new Vector3(0, 0, 4.6f), out var h));
        Assert.Equal(4.5f, h.distance, 4);
    }
}
