/*
 * Pins down sphere overlaps, layer masks and mesh colliders with hand-placed shapes whose edges
 * can be worked out on paper. The Box and Quad helpers build a collider, and the tests then probe
 * just inside and just outside its surface. Creating a HeadlessHost clears the colliders of the
 * test before, so it comes first wherever colliders are made. Layer names and the backface switch
 * are static too, and the tests that change them put them back by hand.
 */
namespace Scamperoo.Tests.Platform;

using Physics = Scamperoo.Engine.Physics;

public class OverlapAndMaskTests
{
    static BoxCollider Box(string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    [Fact]
    public void TinySphereAtAPointFindsTheBoxContainingIt()
    {
        new HeadlessHost();
        // The obstacle spans x 1 to 2, y 0 to 1 and z 29.5 to 30.5, so the first probe lies inside
        // it. Turned a quarter about y, the second box spans z 29 to 31 but only x -1.6 to -1.4.
        var obstacle = Box("obstacle", new Vector3(1.5f, 0.5f, 30f), new Vector3(1, 1, 1));
        var turned = Box("turned", new Vector3(-1.5f, 0.5f, 30f), new Vector3(2, 1, 0.2f));
        turned.transform.rotation = Quaternion.Euler(0, 90, 0);

        var found = Physics.OverlapSphere(new Vector3(1.7f, 0.9f, 30.3f), 0.001f);
        Assert.Equal(new Collider[] { obstacle }, found);
        Assert.True(Physics.CheckSphere(new Vector3(-1.5f, 0.5f, 30.9f), 0.001f));  // along the turned box's long side
        Assert.False(Physics.CheckSphere(new Vector3(-1.0f, 0.5f, 30f), 0.001f));   // across its width the turned box is only 0.2 thick
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 0.5f, 30f), 0.001f));

        // touching from outside within the radius
        Assert.True(Physics.CheckSphere(new Vector3(2.5f, 0.5f, 30f), 0.51f));
        Assert.False(Physics.CheckSphere(new Vector3(2.5f, 0.5f, 30f), 0.49f));
    }

    [Fact]
    public void OverlapNonAllocFillsAtMostTheArray()
    {
        new HeadlessHost();
        // The probe at x 0.25 lies inside all three boxes, but c is disabled and must not count.
        // The results come in the order of creation, and a short array caps the returned count as
        // well as the contents.
        var a = Box("a", Vector3.zero, Vector3.one);
        var b = Box("b", new Vector3(0.5f, 0, 0), Vector3.one);
        Box("c", new Vector3(0.2f, 0, 0), Vector3.one).enabled = false;

        var room = new Collider[4];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(new Vector3(0.25f, 0, 0), 0.001f, room));
        Assert.Same(a, room[0]);
        Assert.Same(b, room[1]);
        var one = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0.25f, 0, 0), 0.001f, one));
        // A negative radius finds nothing, even with its centre inside two boxes.
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0.25f, 0, 0), -1f, room));
    }

    [Fact]
    public void QueriesDoNotAllocateInSteadyState()
    {
        new HeadlessHost();
        for (int i = 0; i < 300; i++)
        {
            var b = Box("b" + i, new Vector3(i % 3 - 1, 0, i * 2), Vector3.one);
            if (i % 5 == 0) b.transform.rotation = Quaternion.Euler(0, 30, 0);
        }
        var hits = new RaycastHit[8];
        var cols = new Collider[8];
        // Room for 400 hits exceeds the 300 boxes, so the list never has to grow while allocations
        // are being counted.
        var list = new List<RaycastHit>(400);
        void Run()
        {
            // At height 0.55 this ray passes just above the box tops at 0.5, so a complete miss is
            // measured as well.
            Physics.Raycast(new Vector3(0, 0.55f, 0), Vector3.forward, out _, 1000f, ~(1 << 13));
            Physics.RaycastNonAlloc(new Vector3(0, 0, -5), Vector3.forward, hits, 1000f);
            Physics.RaycastAll(new Vector3(0, 0, -5), Vector3.forward, list, 1000f);
            Physics.CheckSphere(new Vector3(0, 0, 100), 0.001f);
            Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 100), 3f, cols);
            Physics.Linecast(Vector3.zero, new Vector3(0, 0, 50));
        }
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The column at x 0 holds 100 boxes, far more than the 8 slots, so the count stops at the
        // array's length.
        Assert.Equal(8, Physics.RaycastNonAlloc(new Vector3(0, 0, -5), Vector3.forward, hits, 1000f));
        Assert.True(hits[0].distance <= hits[7].distance);
    }

    [Fact]
    public void EngineResetForgetsOldColliders()
    {
        new HeadlessHost();
        Box("old", Vector3.zero, Vector3.one);
        Assert.Equal(1, Physics.liveColliderCount);
        new HeadlessHost();
        Assert.Equal(0, Physics.liveColliderCount);
        Assert.False(Physics.CheckSphere(Vector3.zero, 1f));
    }

    [Fact]
    public void LayerNamesAndMasks()
    {
        new HeadlessHost();
        LayerMask.ResetNames();
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal(-1, LayerMask.NameToLayer("Breakable"));
        // An unknown name adds no bit: Water gives 16, TransparentFX gives 2, and the mask is 18.
        Assert.Equal((1 << 4) | (1 << 1), LayerMask.GetMask("Water", "TransparentFX", "Nope"));
        LayerMask.SetLayerName(13, "Breakable");
        Assert.Equal(13, LayerMask.NameToLayer("Breakable"));
        Assert.Equal("Breakable", LayerMask.LayerToName(13));
        Assert.Equal("", LayerMask.LayerToName(40));

        LayerMask m = ~(1 << 13);
        Assert.False(m.Contains(13));
        Assert.True(m.Contains(0));
        int back = m;
        Assert.Equal(~(1 << 13), back);
        Assert.Equal(Physics.DefaultRaycastLayers, ~(1 << Physics.IgnoreRaycastLayer));
        // The name given to layer 13 is static and would otherwise still be there for later tests.
        LayerMask.ResetNames();
    }
}

public class MeshColliderTests
{
    // a 2x2 quad in the x-y plane facing -z (clockwise seen from -z), and one far triangle facing +z
    static MeshCollider Quad(Vector3 pos)
    {
        var o = new SceneObject("quad");
        o.transform.position = pos;
        var m = o.AddComponent<MeshCollider>();
        // The two triangles share the diagonal from corner 0 to corner 2. Asserting here makes a
        // refused mesh fail at once instead of as a puzzling missed ray later.
        Assert.True(m.SetTriangles(
            new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) },
            new[] { 0, 1, 2, 0, 2, 3 }));
        return m;
    }

    [Fact]
    public void RaysHitTheFrontOfTrianglesAndTheBackOnlyWhenAsked()
    {
        new HeadlessHost();
        var quad = Quad(new Vector3(0, 0, 5));
        // The point (0.5, 0.5) lies exactly on the shared diagonal, so this also checks that a ray
        // does not slip between the two triangles.
        Assert.True(Scamperoo.Engine.Physics.Raycast(new Vector3(0.5f, 0.5f, 0), Vector3.forward, out var h, 100f));
        Assert.Same(quad, h.collider);
        Assert.Equal(5f, h.distance, 4);
        Assert.Equal(Vector3.back, h.normal);
        Assert.False(Scamperoo.Engine.Physics.Raycast(new Vector3(1.5f, 0, 0), Vector3.forward, 100f));

        Assert.False(Scamperoo.Engine.Physics.Raycast(new Vector3(0, 0, 10), Vector3.back, 100f));
        Scamperoo.Engine.Physics.queriesHitBackfaces = true;
        Assert.True(Scamperoo.Engine.Physics.Raycast(new Vector3(0, 0, 10), Vector3.back, out h, 100f));
        // The normal of a back hit points to the side the ray came from, not along the triangle's
        // front.
        Assert.Equal(Vector3.forward, h.normal);
        Scamperoo.Engine.Physics.queriesHitBackfaces = false;

        // turned and scaled with its object; bounds follow
        quad.transform.rotation = Quaternion.Euler(0, 90, 0);
        quad.transform.localScale = new Vector3(3, 1, 1);
        // The quarter turn lays the quad's local x along z, and the scale of 3 stretches it to z 2
        // to 8, which gives 6. At z 7.9 the flat mesh is still there, but 0.5 to its side a radius
        // of 0.4 falls short.
        Assert.Equal(6f, quad.bounds.size.z, 3);
        Assert.True(Scamperoo.Engine.Physics.CheckSphere(new Vector3(0, 0, 7.9f), 0.001f));
        Assert.False(Scamperoo.Engine.Physics.CheckSphere(new Vector3(0.5f, 0, 7.9f), 0.4f));
    }

    /// <summary>
    /// The three lists break one rule each: a count that is not a multiple of three, an index past
    /// the three vertices, and a negative index. A refusal must leave no triangles behind and log
    /// an error.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 7 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void BadTriangleListsAreRefused(int[] tris)
    {
        new HeadlessHost();
        Log.Clear();
        var m = new SceneObject("bad").AddComponent<MeshCollider>();
        Assert.False(m.SetTriangles(new[] { Vector3.zero, Vector3.up, Vector3.right }, tris));
        Assert.Equal(0, m.triangleCount);
        Assert.NotEmpty(Log.Errors);
        Assert.False(Scamperoo.Engine.Physics.Raycast(new Vector3(0.2f, 0.2f, -1), Vector3.forward, 10f));
    }
}
