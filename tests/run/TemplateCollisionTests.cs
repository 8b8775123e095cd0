/*
 * Checks that the colliders, layers and tags of the obstacle templates give a running, jumping or
 * sliding dog what it needs. Registered sets up the fixture and the templates, and Place puts a
 * pooled copy at the origin and runs one frame. The tests then probe that copy with a point
 * through CheckIfCollides, with a ray along the run filtered by a layer mask, or with a ray
 * straight down. The heights and masks at the top feed these probes, so changing one changes what
 * the obstacle kinds mean.
 */
using Scamperoo.Content;

namespace Scamperoo.Tests.Run;

public class TemplateCollisionTests
{
    // The dog's probes: 0.1 above its feet, 0.25 more while rising; a jump lifts the feet to about 1.06.
    const float Feet = 0.1f;
    /// <summary>
    /// Comes to 1.16; the blocking kind is also probed 0.25 higher, at 1.41.
    /// </summary>
    const float JumpPeak = 1.06f + 0.1f;
    /// <summary>
    /// The listed bits are the layers the ray ignores, since the whole mask is inverted.
    /// </summary>
    static readonly int ForwardMask = ~((1 << 9) | (1 << 11) | (1 << 13) | (1 << 14) | (1 << 17) | (1 << 18));
    /// <summary>
    /// Unlike the forward mask this one ignores layers 15 and 16 and sees layer 11. A collider on
    /// 15 or 16 therefore stops a runner's ray and lets a slider's through.
    /// </summary>
    static readonly int SlidingMask = ~((1 << 9) | (1 << 13) | (1 << 14) | (1 << 15) | (1 << 16) | (1 << 17) | (1 << 18));

    /// <summary>
    /// These names are looked up as field names of BrollyhopObstacles, so renaming a field there
    /// means renaming it here.
    /// </summary>
    static readonly string[] Jumpable = { "WoodenLog", "TrashCan" };
    static readonly string[] Blocking = { "Barricade", "Bench", "Hydrant", "PostBox", "Tree", "BirdNest", "Hoop" };
    static readonly string[] Overhead = { "SignDuck", "TelephoneLine", "Bunting", "TreeBranch", "TreeBranchFlipped", "FlyingBirds" };

    static RunFixture Registered()
    {
        var f = new RunFixture();
        RunTemplates.RegisterAll();
        return f;
    }

    /// <summary>
    /// Reflection lets a theory row name its template by a string. A name without a matching public
    /// field gives null, and the test then ends in a null reference exception.
    /// </summary>
    static SceneObject Template(string field) =>
        (SceneObject)typeof(BrollyhopObstacles).GetField(field)!.GetValue(RunTemplates.Obstacles)!;

    /// <summary>An obstacle of the template placed at the origin of a North cell and shown.</summary>
    static BHObstacle Place(RunFixture f, string field)
    {
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var obstacle = new BHObstacle(PoolingManager.Create(Template(field)),
            new BHObstacleDefinition { PositionNodes = { Vector3.zero } }, cell);
        // The probes must see the obstacle after its first update, not as it was created.
        f.Frame(obstacle.OnUpdate);
        return obstacle;
    }

    /// <summary>
    /// The ray starts 3 units in front of the obstacle's origin and runs 10 units along the track,
    /// to z = 7.
    /// </summary>
    static bool RayHits(float height, int mask) =>
        Physics.Raycast(new Vector3(0f, height, -3f), Vector3.forward, out _, 10f, mask);

    [Fact]
    public void EveryObstacleTypeHasATemplateWithABoxCollider()
    {
        var f = Registered();
        foreach (BHObstacleType type in Enum.GetValues<BHObstacleType>())
        {
            var template = RunTemplates.Obstacles.Get(type);
            Assert.True(template != null, type + " has no template");
            // The argument true includes inactive children, so a template that is kept switched
            // off still counts.
            Assert.NotNull(template!.GetComponentInChildren<BoxCollider>(true));
        }
        // Pins the number of public fields; whoever adds an obstacle field has to raise it.
        Assert.Equal(36, typeof(BrollyhopObstacles).GetFields().Length);
        // Loading by path must hand out the registered object itself, not an equal copy.
        Assert.Same(RunTemplates.Obstacles.Barricade, Resources.Load<SceneObject>("Obstacles/Barricade"));
        Assert.Same(RunTemplates.CoinTemplate, Resources.Load<SceneObject>("Coins/Coin"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ObstaclesBlockWhatTheLevelsExpect(string field, string kind)
    {
        var f = Registered();
        var obstacle = Place(f, field);
        bool Point(float y) => obstacle.CheckIfCollides(new Vector3(0f, y, 0f)) != null;

        switch (kind)
        {
            case "jump":
                Assert.True(Point(Feet) && RayHits(Feet, ForwardMask), "a running dog must hit " + field);
                // Both probes have to miss at 1.16; one hit is enough to fail.
                Assert.False(Point(JumpPeak) || RayHits(JumpPeak, ForwardMask), "a jump must clear " + field);
                break;
            case "block":
                // The second point is at 1.41, the probe of a dog still rising at the top of its
                // jump.
                Assert.True(Point(Feet) && Point(JumpPeak + 0.25f), field + " must stop a running and a jumping dog");
                break;
            case "slide":
                // The two rays run at the same height and differ only in the mask, so what the
                // runner hits must lie on layer 15 or 16. The point check at that height has to
                // stay clear as well, while the one at 1.16 meets the part overhead.
                Assert.True(RayHits(Feet, ForwardMask), "a running dog must hit " + field);
                Assert.False(RayHits(Feet, SlidingMask) || Point(Feet), "a sliding dog must pass under " + field);
                Assert.True(Point(JumpPeak), "a jumping dog must hit " + field);
                break;
        }
    }

    /// <summary>
    /// Flattens the three lists into 2 + 7 + 6 = 15 rows. The second value must equal one of the
    /// case labels above, as it chooses the checks.
    /// </summary>
    public static IEnumerable<object[]> Kinds() =>
        Jumpable.Select(n => new object[] { n, "jump" })
            .Concat(Blocking.Select(n => new object[] { n, "block" }))
            .Concat(Overhead.Select(n => new object[] { n, "slide" }));

    [Theory]
    [InlineData("RampBlueLong", 10f, 2f, true)]
    [InlineData("RampPinkSmallDown", 5f, 1f, false)]
    [InlineData("Ramp", 6f, 1.5f, true)]
    public void RampsAreGroundThatRisesOrFallsAlongTheRun(string field, float length, float height, bool up)
    {
        var f = Registered();
        Place(f, field);
        Assert.False(RayHits(Feet, ForwardMask));
        // Looks down from well above the ramp at 90% of its length and ignores layer 13 only.
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, length * 0.9f), Vector3.down, out var hit, 20f, ~(1 << 13)));
        // A rising ramp has 90% of its height there and a falling one 10% left: 0.9 × 2 = 1.8 for
        // RampBlueLong, 0.1 × 1 = 0.1 for RampPinkSmallDown.
        float expected = (up ? 0.9f : 0.1f) * height;
        Assert.InRange(hit.point.y, expected - 0.01f, expected + 0.01f);
    }

    [Theory]
    [InlineData("SlowLane", "SlowLane")]
    [InlineData("FastLane", "FastLane")]
    [InlineData("JumpPad", "JumpPad")]
    [InlineData("Pond", "Water")]
    public void SpecialGroundIsRunOverAndNamedForWhatItDoes(string field, string tag)
    {
        var f = Registered();
        var obstacle = Place(f, field);
        Assert.False(RayHits(Feet, ForwardMask));
        Assert.Null(obstacle.CheckIfCollides(new Vector3(0f, Feet, 0.5f)));
        // The ray starts at 0.55, so it finds the surface under the dog and not something above
        // it.
        Assert.True(Physics.Raycast(new Vector3(0f, 0.55f, 0.5f), Vector3.down, out var hit, 5f, ~(1 << 13)));
        Assert.Equal(tag, hit.collider!.sceneObject.tag);
        Assert.Contains(tag, hit.collider.sceneObject.name);
        if (tag == "JumpPad") Assert.NotNull(hit.collider.sceneObject.GetComponent<JumpPadClass>());
    }

    [Fact]
    public void ASmashedObstacleLeavesOnlyHarmlessDebris()
    {
        var f = Registered();
        var obstacle = Place(f, "Barricade");
        var root = obstacle.ObjectMesh!.sceneObject!;
        root.GetComponent<SmashObstacle>()!.OnHit(true);

        Assert.Null(obstacle.CheckIfCollides(new Vector3(0f, Feet, 0f)));
        // Inactive children are skipped by the search and disabled colliders by the filter, which
        // leaves what can still be hit.
        var left = root.GetComponentsInChildren<BoxCollider>().Where(b => b.enabled).ToList();
        Assert.Equal("HarmlessObstacle", Assert.Single(left).sceneObject.tag);
    }

    [Fact]
    public void AnIdleSoundAskedForByATilePlaysTheTemplatesLoop()
    {
        var f = Registered();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var obstacle = new BHObstacle(PoolingManager.Create(RunTemplates.Obstacles.FlyingBirds),
            new BHObstacleDefinition { PositionNodes = { Vector3.zero }, idleSoundToPlay = BHObstacleDefinition.IdleSound.BUS_STATIONARY }, cell);
        f.Frame(obstacle.OnUpdate);

        var source = obstacle.ObjectMesh!.sceneObject!.GetComponent<AudioSource>()!;
        Assert.True(source.isPlaying && source.loop);
        // The definition asks for BUS_STATIONARY, yet the birds' clip plays: the setting turns the
        // sound on, and the template decides which one it is.
        Assert.Equal("idle_birds", source.clip!.name);
    }

    [Fact]
    public void TheTunnelIsAPipeAndTheSlideStartsABellySlide()
    {
        var f = Registered();
        var tunnel = Place(f, "Tunnel");
        var hit = tunnel.CheckIfCollides(new Vector3(0f, Feet, 1f))!;
        // The tag sits on the parent of the collider that was hit, so code looking for a pipe has
        // to go up one level.
        Assert.Equal("Pipe", hit.parent!.sceneObject.tag);
        Assert.Equal("SlideStart", RunTemplates.Obstacles.Slide!.tag);
    }

    [Fact]
    public void EveryPickupHasATemplate()
    {
        var f = new RunFixture();
        var powerups = RunTemplates.Powerups();
        // The type test also fails on null, so a field nobody filled is reported by its name.
        foreach (var field in typeof(csBrollyhop.Powerups).GetFields())
            Assert.True(field.GetValue(powerups) is SceneObject, field.Name + " has no template");
        Assert.Equal(11, typeof(csBrollyhop.Powerups).GetFields().Length);
        Assert.Same(powerups, RunTemplates.Powerups());
    }
}
