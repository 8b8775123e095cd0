/*
 * Runs the 2D physics for a known number of fixed steps and compares positions, velocities and
 * contact messages with values worked out by hand. Host creates an engine whose frame equals one
 * fixed step, Wall adds a collider without a body, and Ball adds a circle with one. ContactLog
 * sits on an object and records its messages in order, so a test can check that none is missing or
 * repeated. Host must be called before any object is made, since a new host clears the old
 * colliders and settings.
 */
namespace Scamperoo.Tests.Platform;

public class Physics2DTests
{
    /// <summary>
    /// Writes "+" for an enter and "-" for an exit, followed by the name of the other collider, so
    /// one list shows both kind and order.
    /// </summary>
    sealed class ContactLog : Behaviour2DMessages
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) => Events.Add("trigger+" + other.name);
        protected internal override void OnTriggerExit2D(Collider2D other) => Events.Add("trigger-" + other.name);
        protected internal override void OnCollisionEnter2D(Collision2D c) => Events.Add("hit+" + c.collider.name);
        protected internal override void OnCollisionExit2D(Collision2D c) => Events.Add("hit-" + c.collider.name);
    }

    static HeadlessHost Host() => new(new HostOptions { FrameTime = 0.02f }); // one fixed step per frame

    static BoxCollider2D Wall(string name, Vector2 pos, Vector2 size, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = pos;
        var b = o.AddComponent<BoxCollider2D>();
        b.size = size;
        return b;
    }

    static Rigidbody2D Ball(string name, Vector2 pos, float radius = 0.5f)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.AddComponent<CircleCollider2D>().radius = radius;
        return o.AddComponent<Rigidbody2D>();
    }

    /// <summary>
    /// The second parameter is the expected sign of the height change: negative when falling, zero
    /// without gravity, positive when the scale is negative and the body rises.
    /// </summary>
    [Theory]
    [InlineData(1f, -1f)]
    [InlineData(3f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 1f)]
    public void BodiesFallByGravityTimesScale(float scale, float sign)
    {
        var host = Host();
        var body = Ball("dog", new Vector2(0, 10));
        body.gravityScale = scale;
        host.StepFrames(50); // 50 fixed steps of 0.02 s = 1 s (the first frame starts the body and steps too)
        float expectedV = -9.81f * scale;
        Assert.Equal(expectedV, body.velocity.y, 2);
        // semi-implicit Euler: the drop is a little more than g t² / 2
        float drop = body.position.y - 10f;
        Assert.Equal(sign, MathF.Sign(drop));
        // Each step updates the velocity first, so 50 steps add up to 9.81 * 0.0004 * 1275, about
        // 5.00, against 4.905 from the formula. The bounds scale with gravity; zero is left out
        // because the sign check already covers it.
        if (scale != 0f) Assert.InRange(MathF.Abs(drop), 4.9f * MathF.Abs(scale), 5.2f * MathF.Abs(scale));
    }

    [Fact]
    public void DynamicBodyLandsOnGroundAndReportsTheContact()
    {
        var host = Host();
        // The ground's top is at y 0, so a ball of radius 0.5 rests at y 0.5. Falling 2.5 units
        // takes about 36 steps, well within the 120.
        var ground = Wall("Ground", new Vector2(0, -0.5f), new Vector2(20, 1));
        var dog = Ball("dog", new Vector2(0, 3));
        var log = dog.sceneObject.AddComponent<ContactLog>();
        host.StepFrames(120);
        Assert.Equal(0.5f, dog.position.y, 2);
        Assert.Equal(0f, dog.velocity.y, 3);
        Assert.Equal(new[] { "hit+Ground" }, log.Events);

        // a jump leaves the ground: one exit
        dog.velocity = new Vector2(0, 8);
        host.StepFrames(5);
        Assert.Equal(new[] { "hit+Ground", "hit-Ground" }, log.Events);

        // walking along it: horizontal speed is kept while resting
        host.StepFrames(120);
        dog.velocity = new Vector2(2, dog.velocity.y);
        host.StepFrames(50);
        Assert.Equal(2f, dog.velocity.x, 3);
        Assert.Equal(0.5f, dog.position.y, 2);

        // a disabled ground lets the dog fall through
        ground.enabled = false;
        // Thirty steps are 0.6 s, enough to fall about 1.8 units, from 0.5 to below zero.
        // Disabling the ground must also end the contact, which is why the last event is an exit.
        host.StepFrames(30);
        Assert.True(dog.position.y < 0f);
        Assert.Equal("hit-Ground", log.Events[^1]);
    }

    [Fact]
    public void BoxBodyWalksAcrossTheSeamOfTwoBoxesWithoutSnagging()
    {
        var host = Host();
        Wall("Building", new Vector2(-3, -1), new Vector2(4, 2));     // top at y 0, right edge at x -1
        Wall("Plank", new Vector2(1, -0.1f), new Vector2(4, 0.2f));   // top at y 0 too, from x -1 to 3
        var o = new SceneObject("dog");
        o.transform.position = new Vector3(-4, 0.5f, 0);
        o.AddComponent<BoxCollider2D>();
        var dog = o.AddComponent<Rigidbody2D>();
        host.StepFrames(10);
        // The sideways speed is set again before each step while the falling speed is kept, so
        // gravity goes on pressing the box onto the tops. Without a snag, 100 steps cover 6 units,
        // from x -4 to about 2, crossing the seam at x -1.
        for (int i = 0; i < 100; i++) { dog.velocity = new Vector2(3, dog.velocity.y); host.Step(); }
        Assert.True(dog.position.x > 1.5f, "stopped at x " + dog.position.x);
        Assert.Equal(0.5f, dog.position.y, 2);
    }

    [Fact]
    public void TriggersReportEnterAndExitWithoutStoppingTheBody()
    {
        var host = Host();
        var coin = Wall("Coin", new Vector2(3, 0), new Vector2(0.5f, 0.5f));
        coin.isTrigger = true;
        var goal = Wall("Goal", new Vector2(6, 0), new Vector2(0.5f, 4));
        goal.isTrigger = true;
        var dog = Ball("dog", Vector2.zero);
        dog.gravityScale = 0;
        // At 0.1 units a step the ball covers 8 units in 80 steps. It clears the goal's far edge
        // at 6.25 once its centre passes 6.75, so both exits fall within the run.
        dog.velocity = new Vector2(5, 0);
        var log = dog.sceneObject.AddComponent<ContactLog>();
        var goalLog = goal.sceneObject.AddComponent<ContactLog>();

        host.StepFrames(80);
        Assert.Equal(5f, dog.velocity.x, 3);
        Assert.Equal(new[] { "trigger+Coin", "trigger-Coin", "trigger+Goal", "trigger-Goal" }, log.Events);
        Assert.Equal(new[] { "trigger+dog", "trigger-dog" }, goalLog.Events);
    }

    [Fact]
    public void ChildColliderOfABodyReportsToItsOwnObjectAndTheBodys()
    {
        var host = Host();
        Wall("Killzone", new Vector2(0, -10), new Vector2(50, 1));
        var dog = new SceneObject("dog");
        var body = dog.AddComponent<Rigidbody2D>();
        var dogLog = dog.AddComponent<ContactLog>();
        var feet = new SceneObject("feet");
        feet.transform.SetParent(dog.transform, false);
        // The child has a collider but no body of its own, while the parent has a body but no
        // collider. One landing must therefore give one message on each object, not two on either.
        feet.transform.localPosition = new Vector3(0, -0.5f, 0);
        feet.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.2f);
        var feetLog = feet.AddComponent<ContactLog>();
        host.StepFrames(150);
        Assert.Equal(new[] { "hit+Killzone" }, feetLog.Events);
        Assert.Equal(new[] { "hit+Killzone" }, dogLog.Events);
        // The zone's top is at -9.5, and the feet reach 0.5 + 0.1 below the body's position.
        Assert.Equal(-9.5f + 0.1f + 0.5f, body.position.y, 2); // the feet rest on the zone's top
    }

    [Fact]
    public void CollectedTriggerThatIsDestroyedSendsNoMoreEnters()
    {
        var host = Host();
        var coin = Wall("Coin", new Vector2(0, 0), new Vector2(1, 1));
        coin.isTrigger = true;
        var dog = Ball("dog", Vector2.zero);
        dog.gravityScale = 0;
        var log = dog.sceneObject.AddComponent<ContactLog>();
        // The ball starts inside the coin, so the enter comes without any movement.
        host.StepFrames(2);
        Assert.Equal(new[] { "trigger+Coin" }, log.Events);
        EngineObject.Destroy(coin.sceneObject);
        host.StepFrames(5);
        Assert.Equal(2, log.Events.Count);
        // Destroying the coin must produce one exit and nothing after it. Only the 8 characters of
        // the prefix are compared, so the test does not depend on the name reported for a
        // destroyed object.
        Assert.Equal("trigger-", log.Events[1][..8]);
    }

    [Fact]
    public void ForcesConstraintsAndSimulationSwitch()
    {
        var host = Host();
        var dog = Ball("dog", Vector2.zero);
        dog.gravityScale = 0;
        host.Step();
        dog.AddForce(new Vector2(0, 300));
        host.Step();
        Assert.Equal(6f, dog.velocity.y, 3); // 300 N on 1 kg for one 0.02 s step

        dog.constraints = RigidbodyConstraints2D.FreezePositionX;
        dog.velocity = new Vector2(4, 1);
        // Freezing x takes effect on the velocity as soon as it is set, before any step runs; y
        // keeps its speed of 1.
        Assert.Equal(0f, dog.velocity.x);
        float x = dog.position.x;
        host.StepFrames(5);
        Assert.Equal(x, dog.position.x);

        dog.simulated = false;
        // The body still has upward speed here, so an unchanged y shows that switching simulation
        // off stops the motion. The ray from below must miss it too.
        float y = dog.position.y;
        host.StepFrames(5);
        Assert.Equal(y, dog.position.y);
        Assert.False(Physics2D.Raycast(new Vector2(0, -10), Vector2.up, 100f));

        dog.isKinematic = true;
        dog.simulated = true;
        dog.gravityScale = 1;
        // Clears the leftover upward speed, so that gravity is the only thing that could move the
        // body in the following steps.
        dog.velocity = Vector2.zero;
        host.StepFrames(5);
        Assert.Equal(y, dog.position.y); // kinematic bodies ignore gravity
    }

    [Fact]
    public void RaycastFindsNearestOnMaskedLayersAndSkipsTheCastersOwnCollider()
    {
        Host();
        var dog = Ball("dog", Vector2.zero);
        Wall("Building (1)", new Vector2(5, 0), new Vector2(2, 10));
        Wall("Coins", new Vector2(2, 0), new Vector2(0.5f, 0.5f), layer: 8);
        Wall("Plank", new Vector2(0, -1), new Vector2(4, 0.2f));

        var forward = Physics2D.Raycast(dog.position, Vector2.right, 10f);
        Assert.True(forward);
        Assert.Equal("Coins", forward.sceneObject!.name);
        // The coin's near face is at 2 - 0.25 = 1.75, measured from the dog's centre. The dog's
        // own circle, 0.5 in radius, surrounds the start of the ray and is skipped.
        Assert.Equal(1.75f, forward.distance, 4);
        Assert.Equal(new Vector2(-1, 0), forward.normal);

        var masked = Physics2D.Raycast(dog.position, Vector2.right, 10f, ~(1 << 8));
        Assert.Equal("Building (1)", masked.sceneObject!.name);
        Assert.False(Physics2D.Raycast(dog.position, Vector2.right, 1f));

        var down = Physics2D.Raycast(dog.position, Vector2.down, 10f);
        Assert.Equal("Plank", down.sceneObject!.name);
        // The plank's top is at -1 + 0.1 = -0.9, and the fraction is that distance over the range:
        // 0.9 / 10 = 0.09.
        Assert.Equal(0.9f, down.distance, 4);
        Assert.Equal(0.09f, down.fraction, 4);

        Physics2D.queriesStartInColliders = true;
        Assert.Equal("dog", Physics2D.Raycast(dog.position, Vector2.down, 10f).sceneObject!.name);
        // The switch is static, so it is put back for whatever runs next.
        Physics2D.queriesStartInColliders = false;
    }

    [Fact]
    public void TurnedAndMirroredBoxesKeepTheirShape()
    {
        Host();
        var plank = Wall("Plank", new Vector2(0, 0), new Vector2(4, 0.2f));
        plank.transform.rotation = Quaternion.Euler(0, 0, 90); // stood upright
        // Upright, the plank spans x -0.1 to 0.1 and y -2 to 2. A range of 3 ends at x -2, short
        // of it, while the longer ray meets the face after 5 - 0.1 = 4.9.
        Assert.False(Physics2D.Raycast(new Vector2(-5, 1.5f), Vector2.right, 3f));
        var hit = Physics2D.Raycast(new Vector2(-5, 1.5f), Vector2.right, 10f);
        Assert.Equal(4.9f, hit.distance, 3);
        Assert.Equal(0.2f, plank.bounds.size.x, 3);
        Assert.Equal(4f, plank.bounds.size.y, 3);

        // A negative scale flips the box, but its extents must stay positive, so the same ray
        // finds the same distance.
        plank.transform.localScale = new Vector3(-1, 1, 1);
        Assert.Equal(4.9f, Physics2D.Raycast(new Vector2(-5, 1.5f), Vector2.right, 10f).distance, 3);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, -1.9f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.2f, 0)));
        // The gap to the face is 0.3 - 0.1 = 0.2, just within the radius of 0.21.
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(0.3f, 0), 0.21f));
    }

    [Fact]
    public void EngineResetRestoresDefaults()
    {
        Host();
        Ball("dog", Vector2.zero);
        Physics2D.gravity = new Vector2(0, -1);
        Physics2D.queriesStartInColliders = true;
        // The second host must bring back gravity and the query switch and also drop the ball,
        // which the last ray would otherwise meet at the origin.
        Host();
        Assert.Equal(new Vector2(0, -9.81f), Physics2D.gravity);
        Assert.False(Physics2D.queriesStartInColliders);
        Assert.False(Physics2D.Raycast(new Vector2(0, -5), Vector2.up, 10f));
    }
}
