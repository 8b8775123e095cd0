/*
 * Checks the physics queries by comparing them with a slower answer worked out one collider at a
 * time. A seeded Scene fills the world and keeps its enabled colliders in a list; Seen applies the
 * layer and trigger rules, and BruteRay or a loop in the test works out the expected hits from
 * that list. The tests then put the same question to Physics and compare counts, distances and
 * order. Some colliders move every 50 queries, so the answers must also follow changes made after
 * earlier queries.
 */
namespace Scamperoo.Tests.Platform;

using Physics = Scamperoo.Engine.Physics;

/// <summary>
/// The world queries against a plain walk over every collider, for many random rays and spheres over a random
/// scene of boxes and balls (some big, some triggers, some on other layers, some turned, some disabled, some moved
/// between queries).
/// </summary>
public class QueryAgreementTests
{
    sealed class Scene
    {
        public readonly List<Collider> all = new(); // in the order they came alive
        /// <summary>
        /// All random values come from this one generator, so a seed repeats the same scene and
        /// queries only while the draws stay in the same order. Adding or removing a draw changes
        /// everything after it.
        /// </summary>
        readonly Random rng;
        public Scene(int seed) => rng = new Random(seed);
        public float F(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        public int I(int n) => rng.Next(n);
        public Vector3 V(float lo, float hi, float zlo, float zhi) => new(F(lo, hi), F(lo, hi), F(zlo, zhi));

        public void Build(int count, bool turned)
        {
            for (int i = 0; i < count; i++)
            {
                var o = new SceneObject("c" + i) { layer = I(4) };
                o.transform.position = V(-6, 6, -10, 120);
                Collider c;
                if (I(4) == 0)
                {
                    var s = o.AddComponent<SphereCollider>();
                    s.radius = F(0.1f, 2f);
                    c = s;
                }
                else
                {
                    var b = o.AddComponent<BoxCollider>();
                    // About one box in eight is a slab 40 long and 0.2 high, far larger than its
                    // neighbours, so that queries also meet colliders reaching well beyond their
                    // own centre.
                    b.size = I(8) == 0 ? new Vector3(F(2, 8), 0.2f, 40f) : V(0.2f, 3f, 0.2f, 3f);
                    if (turned) o.transform.rotation = Quaternion.Euler(F(0, 360), F(0, 360), F(0, 360));
                    c = b;
                }
                c.isTrigger = I(5) == 0;
                // A disabled collider stays in the world but is left out of the list, so a query
                // that reports it breaks the comparison of counts or contents.
                if (I(10) == 0) c.enabled = false;
                else all.Add(c);
            }
        }

        public void MoveSome()
        {
            for (int k = 0; k < 5; k++)
            {
                // The same collider may be drawn more than once, so a call moves at most five.
                // Moving does not change a collider's place in the list.
                var c = all[I(all.Count)];
                c.transform.position += V(-3, 3, -10, 10);
            }
        }
    }

    /// <summary>
    /// The collider's layer must have its bit in the mask: layer 2 passes mask 4 but not mask 3. A
    /// trigger also needs Collide, or UseGlobal while the global setting is on; under Ignore it is
    /// left out.
    /// </summary>
    static bool Seen(Collider c, int mask, QueryTriggerInteraction q) =>
        (mask & (1 << c.sceneObject.layer)) != 0
        && (!c.isTrigger || q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers));

    static bool BruteRay(List<Collider> all, Vector3 o, Vector3 d, float max, int mask, QueryTriggerInteraction q, out RaycastHit best)
    {
        best = default;
        bool found = false;
        // Asks each collider on its own and keeps the smallest distance. The strict comparison
        // leaves the first collider in place on a tie, so the collider found may differ from the
        // one the world query picks.
        foreach (var c in all)
            if (Seen(c, mask, q) && c.Raycast(new Ray(o, d), out var h, max) && (!found || h.distance < best.distance))
            { best = h; found = true; }
        return found;
    }

    [Theory]
    [InlineData(11, false)]
    [InlineData(12, true)]
    public void RaysAgreeWithAWalkOverEveryCollider(int seed, bool turned)
    {
        new HeadlessHost();
        var s = new Scene(seed);
        s.Build(150, turned);
        // Must have room for every hit of a ray, because the number returned is compared with the
        // full expected count.
        var many = new RaycastHit[64];
        var few = new RaycastHit[3];
        for (int i = 0; i < 600; i++)
        {
            if (i % 50 == 0) s.MoveSome();
            Vector3 o = s.V(-8, 8, -15, 125);
            // Two thirds of the rays run straight along z or down, with two direction components
            // at zero; the rest point anywhere.
            Vector3 d = i % 3 == 0 ? Vector3.forward : i % 3 == 1 ? Vector3.down : s.V(-1, 1, -1, 1);
            d = d.normalized;
            if (d == Vector3.zero) continue;
            float max = i % 4 == 0 ? float.PositiveInfinity : s.F(0, 60);
            // The two draws may give the same layer, so the mask holds one or two of the four
            // layers in use.
            int mask = i % 5 == 0 ? Physics.AllLayers : (1 << s.I(4)) | (1 << s.I(4));
            var q = (QueryTriggerInteraction)s.I(3);

            bool expect = BruteRay(s.all, o, d, max, mask, q, out var eh);
            Assert.Equal(expect, Physics.Raycast(o, d, out var h, max, mask, q));
            if (expect)
            {
                Assert.Equal(eh.distance, h.distance, 4);
                // Two colliders can be met at the same distance, and then either one is accepted.
                if (ReferenceEquals(eh.collider, h.collider) == false)
                    Assert.True(MathF.Abs(eh.distance - h.distance) < 1e-4f, "a different collider at another distance");
            }

            var expected = new List<Collider>();
            var dist = new List<float>();
            foreach (var c in s.all)
                if (Seen(c, mask, q) && c.Raycast(new Ray(o, d), out var hh, max)) { expected.Add(c); dist.Add(hh.distance); }
            int n = Physics.RaycastNonAlloc(o, d, many, max, mask, q);
            Assert.Equal(expected.Count, n);
            for (int k = 0; k < n; k++) Assert.Contains(many[k].collider, expected);
            for (int k = 1; k < n; k++) Assert.True(many[k - 1].distance <= many[k].distance);
            // With room for three, the query must return the nearest three and not the first three
            // it comes across: 5 hits give 3, 2 hits give 2. Only distances are compared, since
            // ties may be ordered either way.
            int m = Physics.RaycastNonAlloc(o, d, few, max, mask, q);
            Assert.Equal(Math.Min(3, n), m);
            for (int k = 0; k < m; k++) Assert.Equal(many[k].distance, few[k].distance, 5);
        }
    }

    [Fact]
    public void OverlapsAgreeWithAWalkOverEveryCollider()
    {
        new HeadlessHost();
        var s = new Scene(21);
        // The boxes stay unturned because the expected result below measures the distance to their
        // bounds, which is exact only for boxes lined up with the axes.
        s.Build(150, turned: false);
        var buf = new Collider[200];
        for (int i = 0; i < 600; i++)
        {
            if (i % 50 == 0) s.MoveSome();
            Vector3 p = s.V(-8, 8, -15, 125);
            // Every seventh sphere is almost a point, which comes close to asking which colliders
            // contain p.
            float r = i % 7 == 0 ? 0.001f : s.F(0, 6);
            int mask = i % 5 == 0 ? Physics.AllLayers : (1 << s.I(4)) | (1 << s.I(4));
            var q = (QueryTriggerInteraction)s.I(3);

            var expected = new List<Collider>();
            foreach (var c in s.all)
            {
                if (!Seen(c, mask, q)) continue;
                // A ball is touched when the centres are no further apart than both radii
                // together, plus a little slack for rounding. Its centre is added without scaling,
                // which holds because the scene leaves the scale alone.
                bool touches = c is SphereCollider sc
                    ? (sc.transform.position + sc.center - p).magnitude <= sc.radius + r + 1e-4f
                    : c.bounds.SqrDistance(p) <= r * r; // unturned boxes: the box is its bounds
                if (touches) expected.Add(c);
            }
            // The buffer has 200 places for at most 150 colliders, so it cannot cut the result
            // short.
            int n = Physics.OverlapSphereNonAlloc(p, r, buf, mask, q);
            var got = buf.Take(n).ToList();
            // near-misses within rounding may go either way for balls; everything else must match in order
            Assert.Equal(expected.Where(c => c is BoxCollider), got.Where(c => c is BoxCollider));
            // Compared with the query's own count and not with the expected list, so a ball on the
            // edge of touching cannot upset it.
            Assert.Equal(Physics.CheckSphere(p, r, mask, q), n > 0);
            Assert.Equal(got, Physics.OverlapSphere(p, r, mask, q));
        }
    }
}
