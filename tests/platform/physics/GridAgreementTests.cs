/*
 * Checks that physics queries narrowed by a grid answer exactly as a full scan does, and that the
 * grid keeps up with changes. World builds a seeded random scene and edits it; the main test asks
 * each question twice, once through Scanned, which switches the full scan on, and once plainly,
 * and SameHit compares the hits. The other tests use small hand-placed scenes with known
 * distances. Physics keeps its switches in static state, so these tests must not overlap with
 * others that change it.
 */
namespace Scamperoo.Tests.Platform;

using Physics = Scamperoo.Engine.Physics;

/// <summary>
/// The grid-narrowed queries against the same queries testing every collider, answer for answer (same colliders,
/// same order, same distances, points and normals), over a random world of boxes, balls and meshes, loose and
/// on moving rigs, changed between queries: moved, turned, resized, re-parented, disabled, deactivated,
/// destroyed, copied on top of each other (equal distances), looked at through their bounds.
/// </summary>
public class GridAgreementTests
{
    /// <summary>
    /// One seeded generator feeds the building, the edits and the query inputs, so a seed replays
    /// the same run. An extra draw anywhere shifts the values drawn after it.
    /// </summary>
    sealed class World
    {
        public readonly List<SceneObject> objects = new();
        public readonly List<SceneObject> rigs = new();
        public readonly HeadlessHost host;
        readonly Random rng;

        public World(int seed, HeadlessHost host) { rng = new Random(seed); this.host = host; }
        public float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        public int I(int n) => rng.Next(n);
        public Vector3 V(float lo, float hi, float zlo, float zhi) => new(F(lo, hi), F(-2, 5), F(zlo, zhi));

        static readonly Vector3[] s_Wedge =
        {
            new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1), new(0, 1.5f, 0),
        };
        static readonly int[] s_WedgeTris = { 0, 4, 1, 1, 4, 2, 2, 4, 3, 3, 4, 0, 0, 1, 2, 0, 2, 3 };

        public void Build(int count, bool outlier)
        {
            // Rigs are added in order, so index r - 2 is filled before it is used: rig 4 goes
            // under rig 2, and rig 5 under rig 3, which is both turned and unevenly scaled.
            for (int r = 0; r < 6; r++)
            {
                var rig = new SceneObject("rig" + r);
                rig.transform.position = new Vector3(F(-4, 4), 0, F(0, 350));
                if (r % 2 == 1) rig.transform.rotation = Quaternion.Euler(0, F(-30, 30), F(-10, 10));
                if (r == 3) rig.transform.localScale = new Vector3(1.5f, 0.8f, 2f);
                // deep chains: a rig under a rig under a rig
                if (r >= 4) rig.transform.SetParent(rigs[r - 2].transform, true);
                rigs.Add(rig);
            }
            for (int i = 0; i < count; i++) Add(i);
            if (outlier)
            {
                // one box far down the track stretches the filed span, so long rays fall back to testing everything
                var far = new SceneObject("far");
                far.transform.position = new Vector3(0, 0, 60000);
                far.AddComponent<BoxCollider>();
                objects.Add(far);
            }
        }

        /// <summary>
        /// Adds one collider object and sometimes a twin, so the list can end longer than the count
        /// asked for. Parenting comes before the local position, so for about one object in three
        /// the position is read in the rig's frame.
        /// </summary>
        void Add(int i)
        {
            var o = new SceneObject("c" + i) { layer = I(4) };
            if (I(3) == 0) o.transform.SetParent(rigs[I(rigs.Count)].transform, false);
            o.transform.localPosition = V(-9, 9, -20, 400);
            int kind = I(12);
            if (kind < 3)
            {
                var s = o.AddComponent<SphereCollider>();
                s.radius = F(0.1f, 2.5f);
                s.center = new Vector3(0, F(-0.5f, 0.5f), 0);
            }
            else if (kind < 5)
            {
                var m = o.AddComponent<MeshCollider>();
                m.SetTriangles(s_Wedge, s_WedgeTris);
                o.transform.localScale = new Vector3(F(0.5f, 3f), F(0.5f, 2f), F(0.5f, 3f));
            }
            else
            {
                var b = o.AddComponent<BoxCollider>();
                b.size = kind switch
                {
                    5 => new Vector3(8, 0.2f, 40),                  // a ground piece over several cells
                    6 => I(3) == 0 ? new Vector3(300, 0.5f, 300) : new Vector3(1, 1, 120), // too many cells / a long rail
                    _ => new Vector3(F(0.2f, 4f), F(0.2f, 3f), F(0.2f, 4f)),
                };
                if (I(3) == 0) o.transform.rotation = Quaternion.Euler(F(0, 360), F(0, 360), F(0, 360));
            }
            // The branches above each add one collider, so this lookup finds one. Disabled
            // colliders stay in the list, because Change can switch them on later.
            var c = o.GetComponent<Collider>()!;
            c.isTrigger = I(5) == 0;
            if (I(10) == 0) c.enabled = false;
            objects.Add(o);
            if (I(8) == 0)
            {
                // a copy on the very same spot: equal distances, broken by the order they came alive
                var copy = EngineObject.Instantiate(o, o.transform.position, o.transform.rotation);
                objects.Add(copy);
            }
        }

        /// <summary>
        /// Needs a non-empty list. One edit in eleven destroys an object, so the main test's 375
        /// edits remove about 34 of the 160 or more built.
        /// </summary>
        SceneObject Pick() => objects[I(objects.Count)];

        /// <summary>
        /// Applies one of eleven equally likely edits. The cases that edit a rig reach colliders
        /// only through the parent chain, which is how stale positions of children would show.
        /// </summary>
        public void Change()
        {
            var o = Pick();
            var c = o.GetComponent<Collider>()!;
            switch (I(11))
            {
                case 0: o.transform.position += V(-4, 4, -15, 15); break;
                case 1: rigs[I(rigs.Count)].transform.Rotate(0, F(-20, 20), 0); break;
                case 2: rigs[I(rigs.Count)].transform.position += new Vector3(F(-3, 3), 0, F(-25, 25)); break;
                case 3: o.transform.SetParent(I(3) == 0 ? null : rigs[I(rigs.Count)].transform, I(2) == 0); break;
                case 4: c.enabled = !c.enabled; break;
                case 5: o.SetActive(!o.activeSelf); break;
                case 6:
                    // The object leaves the list first, so a later Pick cannot return it. Destroy
                    // is followed by a host step so that its deferred work is done before the next
                    // query.
                    objects.Remove(o);
                    if (I(2) == 0) EngineObject.DestroyImmediate(o);
                    else { EngineObject.Destroy(o); host.Step(); }
                    break;
                case 7:
                    if (c is BoxCollider b) b.size = new Vector3(F(0.2f, 12f), F(0.2f, 3f), F(0.2f, 30f));
                    else if (c is SphereCollider s) s.radius = F(0.1f, 6f);
                    else o.transform.localScale *= F(0.5f, 2f);
                    break;
                case 8:
                    // reading the bounds brings the box up to date outside a query
                    o.transform.position += V(-3, 3, -20, 20);
                    _ = c.bounds;
                    break;
                case 9: rigs[I(rigs.Count)].SetActive(I(3) != 0); break;
                default:
                    // back to the end of the registry: ties now go the other way
                    c.enabled = false; c.enabled = true;
                    break;
            }
        }
    }

    /// <summary>
    /// Runs a query with the full scan switched on. The finally matters: if the flag stayed set
    /// after an exception, later plain queries would scan too and the comparison would test the
    /// scan against itself.
    /// </summary>
    static T Scanned<T>(Func<T> query)
    {
        Physics.scanEveryCollider = true;
        try { return query(); }
        finally { Physics.scanEveryCollider = false; }
    }

    /// <summary>
    /// Compares without tolerance, so both routes must arrive at the same numbers. On a miss both
    /// colliders are null and Same passes, but distance, point and normal still have to match.
    /// </summary>
    static void SameHit(RaycastHit expected, RaycastHit actual)
    {
        Assert.Same(expected.collider, actual.collider);
        Assert.Equal(expected.distance, actual.distance);
        Assert.Equal(expected.point, actual.point);
        Assert.Equal(expected.normal, actual.normal);
        if (actual.collider is not null) Assert.True(actual.collider.isLive);
    }

    /// <summary>
    /// Cycles through eight slots by the loop index, the last two being free directions. The
    /// vectors are not all of unit length, so both routes must also treat length alike.
    /// </summary>
    Vector3 RayDirection(World w, int i) => (i % 8) switch
    {
        0 => Vector3.forward,
        1 => Vector3.back,
        2 => Vector3.down,
        3 => new Vector3(w.I(2) == 0 ? 1 : -1, 0, 0),
        4 => new Vector3(0.00001f, -1f, 0.00003f), // all but straight down
        5 => new Vector3(w.F(-0.3f, 0.3f), w.F(-0.2f, 0.2f), 1f),
        _ => new Vector3(w.F(-1, 1), w.F(-1, 1), w.F(-1, 1)),
    };

    [Theory]
    [InlineData(31, false)]
    [InlineData(32, false)]
    [InlineData(33, true)]
    public void QueriesAgreeWithTestingEveryCollider(int seed, bool outlier)
    {
        var host = new HeadlessHost();
        var w = new World(seed, host);
        w.Build(160, outlier);
        var template = SceneObject.CreateTemplate("template");
        template.AddComponent<BoxCollider>().size = new Vector3(50, 50, 500);

        // Separate A and B buffers keep the scanned answer intact while the plain query writes its
        // own. The 3-slot arrays force truncation where a ray meets more.
        var listA = new List<RaycastHit>();
        var listB = new List<RaycastHit>();
        var fewA = new RaycastHit[3];
        var fewB = new RaycastHit[3];
        var manyA = new RaycastHit[64];
        var manyB = new RaycastHit[64];
        var colsA = new Collider[4];
        var colsB = new Collider[4];
        int hits = 0, ties = 0;
        for (int i = 0; i < 1500; i++)
        {
            // Changing the world on every fourth round, 375 times in all, lets several queries run
            // against an unchanged world too.
            if (i % 4 == 0) w.Change();
            if (i % 300 == 0) Physics.queriesHitTriggers = !Physics.queriesHitTriggers;
            Physics.queriesHitBackfaces = i % 5 == 0;
            int mask = i % 3 == 0 ? Physics.AllLayers : (1 << w.I(4)) | (1 << w.I(4));
            var q = (QueryTriggerInteraction)w.I(3);

            Vector3 o = w.V(-12, 12, -60, 440);
            Vector3 d = RayDirection(w, i);
            // Dividing by 8 first holds the range kind still while the direction runs through its
            // slots: rounds 0 to 7 are endless, 8 to 15 reach 1000 and 16 to 31 at most 80. So 32
            // rounds pair each direction slot with each kind.
            float max = (i / 8 % 4) switch { 0 => float.PositiveInfinity, 1 => 1000f, _ => w.F(0, 80) };

            // The inputs are drawn before either call, so both see the same ray. Tuple elements
            // are evaluated left to right, so eh is filled by the raycast before it is read.
            var (expect, expected) = Scanned(() => (Physics.Raycast(o, d, out var eh, max, mask, q), eh));
            Assert.Equal(expect, Physics.Raycast(o, d, out var h, max, mask, q));
            SameHit(expected, h);
            if (expect) hits++;

            int na = Scanned(() => Physics.RaycastAll(o, d, listA, max, mask, q));
            int nb = Physics.RaycastAll(o, d, listB, max, mask, q);
            Assert.Equal(na, nb);
            for (int k = 0; k < na; k++)
            {
                SameHit(listA[k], listB[k]);
                // Only neighbours in the list are compared; the check after the loop needs at
                // least one tie, or the order of equal distances would go untested.
                if (k > 0 && listA[k].distance == listA[k - 1].distance) ties++;
            }

            Assert.Equal(Scanned(() => Physics.RaycastNonAlloc(o, d, fewA, max, mask, q)), Physics.RaycastNonAlloc(o, d, fewB, max, mask, q));
            for (int k = 0; k < Math.Min(3, na); k++) SameHit(fewA[k], fewB[k]);
            int ma = Scanned(() => Physics.RaycastNonAlloc(o, d, manyA, max, mask, q));
            Assert.Equal(ma, Physics.RaycastNonAlloc(o, d, manyB, max, mask, q));
            for (int k = 0; k < ma; k++) SameHit(manyA[k], manyB[k]);

            Vector3 p = w.V(-12, 12, -30, 420);
            float r = (i % 6) switch { 0 => 0.001f, 1 => 0f, 2 => w.F(10, 40), _ => w.F(0, 6) };
            Assert.Equal(Scanned(() => Physics.CheckSphere(p, r, mask, q)), Physics.CheckSphere(p, r, mask, q));
            Assert.Equal(Scanned(() => Physics.OverlapSphere(p, r, mask, q)), Physics.OverlapSphere(p, r, mask, q));
            int oa = Scanned(() => Physics.OverlapSphereNonAlloc(p, r, colsA, mask, q));
            Assert.Equal(oa, Physics.OverlapSphereNonAlloc(p, r, colsB, mask, q));
            for (int k = 0; k < oa; k++) Assert.Same(colsA[k], colsB[k]);
        }
        // the world was busy enough to mean something
        Assert.True(hits > 100, "hits " + hits + " ties " + ties);
        Assert.True(ties > 0, "no equal distances met");
    }

    /// <summary>
    /// Each case ends with a box at z 150 instead of the origin, reached by a different route. The
    /// first raycast runs before the change, so the box has already been found at its old place and
    /// a stale position would show.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("parent moved")]
    [InlineData("re-parented")]
    [InlineData("new parent moved")]
    [InlineData("resized")]
    [InlineData("bounds read after the move")]
    [InlineData("moved while disabled")]
    [InlineData("copied into place")]
    public void ChangesAreSeenByTheNextQuery(string change)
    {
        new HeadlessHost();
        var rig = new SceneObject("rig");
        var other = new SceneObject("other");
        other.transform.position = new Vector3(0, 0, 200);
        var o = new SceneObject("box");
        o.transform.SetParent(rig.transform, false);
        var box = o.AddComponent<BoxCollider>();
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), Vector3.forward, out var h, 20f));
        Assert.Equal(4.5f, h.distance, 4);

        switch (change)
        {
            case "moved": o.transform.position = new Vector3(0, 0, 150); break;
            case "parent moved": rig.transform.position = new Vector3(0, 0, 150); break;
            case "re-parented": o.transform.SetParent(other.transform, false); o.transform.localPosition = new Vector3(0, 0, -50); break;
            case "new parent moved":
                o.transform.SetParent(other.transform, false);
                o.transform.localPosition = Vector3.zero;
                // Looks the box up under its new parent first, so the parent's later move has to
                // reach a child that was already found at z 200.
                Assert.True(Physics.CheckSphere(new Vector3(0, 0, 200), 0.1f));
                other.transform.position = new Vector3(0, 0, 150);
                break;
            // The transform stays at the origin here; only the collider's centre offset moves the
            // box, and its depth of 1 puts the near face at 149.5 as in the other cases.
            case "resized": box.size = new Vector3(2, 1, 1); box.center = new Vector3(0, 0, 150); break;
            case "bounds read after the move": o.transform.position = new Vector3(0, 0, 150); Assert.Equal(150f, box.bounds.center.z); break;
            case "moved while disabled": box.enabled = false; o.transform.position = new Vector3(0, 0, 150); box.enabled = true; break;
            case "copied into place":
                EngineObject.DestroyImmediate(o);
                EngineObject.Instantiate(SceneObject.CreateTemplate("t").AddComponent<BoxCollider>().sceneObject, new Vector3(0, 0, 150), Quaternion.identity);
                break;
        }
        // The ray reaches z 15 and the sphere 0.6, past the old half width of 0.5, so either would
        // find a box left behind. From z 100 the near face at 149.5 is 49.5 away.
        Assert.False(Physics.Raycast(new Vector3(0, 0, -5), Vector3.forward, 20f));
        Assert.False(Physics.CheckSphere(Vector3.zero, 0.6f));
        Assert.True(Physics.Raycast(new Vector3(0, 0, 100), Vector3.forward, out h));
        Assert.Equal(49.5f, h.distance, 3);
        Assert.Single(Physics.OverlapSphere(new Vector3(0, 0, 150), 0.1f));
    }

    [Fact]
    public void EndlessRaysOverALongTrackMeetTheNearestBoxEitherWay()
    {
        new HeadlessHost();
        // a long track: a box every 7 units for 7 km, and a second one on the spot of the last but one (equal distances)
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("b" + i);
            // The x position cycles through -1, 0 and 1 and a box reaches 0.5 to either side, so a
            // ray along x 0 passes b0 and first meets b1 at z 7 - 0.5 = 6.5. Since 998 % 3 is 2,
            // b998 stands at x 1, as does b500.
            o.transform.position = new Vector3(i % 3 - 1, 0, i * 7f);
            o.AddComponent<BoxCollider>();
        }
        var twin = new SceneObject("twin");
        twin.transform.position = new Vector3(1, 0, 998 * 7f);
        twin.AddComponent<BoxCollider>();

        Assert.True(Physics.Raycast(new Vector3(0, 0, -100), Vector3.forward, out var h));
        Assert.Equal("b1", h.sceneObject!.name);
        Assert.Equal(new Vector3(0, 0, 6.5f), h.point);
        Assert.True(Physics.Raycast(new Vector3(1, 0, 8000), Vector3.back, out h));
        Assert.Equal("b998", h.sceneObject!.name);
        Assert.False(Physics.Raycast(new Vector3(5, 0, -100), Vector3.forward));
        Assert.True(Physics.Raycast(new Vector3(1, 100, 3500), Vector3.down, out h));
        Assert.Equal("b500", h.sceneObject!.name);
        // The ray ends at z 6980, short of b995 at z 6965, the next box in that column. Only the
        // tied pair is listed, in the order of creation.
        var all = Physics.RaycastAll(new Vector3(1, 0, 8000), Vector3.back, 1020f);
        Assert.Equal(new[] { "b998", "twin" }, all.Select(x => x.sceneObject!.name));
    }

    /// <summary>
    /// Twenty warm-up rounds let buffers grow to size; the 200 measured rounds may then not
    /// allocate a single byte on this thread.
    /// </summary>
    [Fact]
    public void MovingAndTogglingCollidersDoesNotAllocateOnceWarm()
    {
        new HeadlessHost();
        var boxes = new List<BoxCollider>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("b" + i);
            o.transform.position = new Vector3(i % 3 - 1, 0, i * 3f);
            boxes.Add(o.AddComponent<BoxCollider>());
        }
        var hits = new RaycastHit[4];
        var cols = new Collider[4];
        void Round(int r)
        {
            // boxes hop between cells and come and go, so their filings are dropped and made again
            for (int k = 0; k < 20; k++)
            {
                // Steps of 11 pick 20 different boxes in a round. Over the 200 measured rounds a
                // box is picked ten times in even and ten times in odd rounds, so the moves of +35
                // and -35 cancel and nothing drifts away.
                var t = boxes[(r * 7 + k * 11) % boxes.Count].transform;
                t.position += new Vector3(0, 0, r % 2 == 0 ? 35f : -35f);
            }
            var b = boxes[r % boxes.Count];
            b.enabled = false;
            Physics.Raycast(new Vector3(0, 0, -5), Vector3.forward, out _);
            b.enabled = true;
            Physics.RaycastNonAlloc(new Vector3(0, 0, 700), Vector3.back, hits, 1000f);
            Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 300), 8f, cols);
            Physics.CheckSphere(new Vector3(1, 0, 150), 0.001f);
        }
        for (int r = 0; r < 20; r++) Round(r);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int r = 20; r < 220; r++) Round(r);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
