/*
 * Checks how an obstacle is placed, shown, moved, heard and given back according to its
 * definition. A test builds a template, a definition and a cell with RunFixture, creates the
 * obstacle through the fixture, and runs frames through cell.OnUpdate, which steps the obstacles
 * in the cell's list. Results are read from the animation position and rotation, from the mesh
 * object, or from Log in the failure cases. Player position and run speed are static TempData
 * values, so they must be set before the frame that is to use them. The expected distances rest on
 * frames of a sixtieth of a second.
 */
namespace Scamperoo.Tests.Run;

public class ObstacleTests
{
    /// <summary>
    /// The cell stands away from the origin, so a position that misses the cell's offset cannot
    /// pass by chance.
    /// </summary>
    static readonly Vector3 CellAt = new(100f, 0f, 50f);

    /// <summary>
    /// Turning vectors leaves small rounding errors, hence the tolerance. Angles are compared as
    /// plain numbers too, so 0 and 360 degrees do not count as near.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True((expected - actual).magnitude < eps, "expected " + expected + " got " + actual);

    /// <summary>
    /// The expected values are the local offset (1, 0, 2) and a yaw of 10 turned by the heading.
    /// East adds 90 degrees, which takes (x, z) to (z, -x), so the offset becomes (2, 0, -1) and
    /// the yaw 100.
    /// </summary>
    [Theory]
    [InlineData(enCellDir.North, 1f, 0f, 2f, 10f)]
    [InlineData(enCellDir.East, 2f, 0f, -1f, 100f)]
    [InlineData(enCellDir.West, -2f, 0f, 1f, 280f)]
    [InlineData(enCellDir.South, -1f, 0f, -2f, 190f)]
    public void ContentIsTurnedToTheCellsHeading(enCellDir dir, float x, float y, float z, float yaw)
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(CellAt, dir);
        var def = RunFixture.Def(ObstacleWrapMode.Once, 0f, new Vector3(1f, 0f, 2f));
        def.RotationNodes.Add(new Vector3(0f, 10f, 0f));

        var obstacle = f.Obstacle(RunFixture.BoxTemplate("Crate"), def, cell);

        var t = obstacle.ObjectMesh!.transform!;
        Near(CellAt + new Vector3(x, y, z), t.position);
        Near(new Vector3(0f, yaw, 0f), obstacle.AnimationRotation);
        // The stored angles could be right while the object itself was never turned, so the
        // transform's own direction is checked as well.
        Near((Quaternion.Euler(0f, yaw, 0f) * Vector3.forward), t.forward);
        Assert.False(t.sceneObject.activeSelf); // hidden until the player is near
    }

    [Theory]
    [InlineData(enCellDir.North, 0f)]
    [InlineData(enCellDir.East, 90f)]
    [InlineData(enCellDir.South, 180f)]
    public void WithoutRotationNodesTheObstacleFacesTheHeading(enCellDir dir, float yaw)
    {
        var f = new RunFixture();
        var obstacle = f.Obstacle(RunFixture.BoxTemplate("Crate"), RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero), RunFixture.Cell(CellAt, dir));
        Near(new Vector3(0f, yaw, 0f), obstacle.AnimationRotation);
    }

    // Fast enough to reach a node 1 unit away within one frame, even at the slowest run speed of a Once path.
    [Theory]
    [InlineData(ObstacleWrapMode.Once, new[] { 1f, 2f, 2f, 2f, 2f })]
    [InlineData(ObstacleWrapMode.Loop, new[] { 1f, 2f, 0f, 1f, 2f, 0f })]
    [InlineData(ObstacleWrapMode.PingPong, new[] { 1f, 2f, 1f, 0f, 1f, 2f, 1f })]
    public void NodePathsVisitTheirNodesInWrapOrder(ObstacleWrapMode mode, float[] zs)
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var obstacle = f.Obstacle(RunFixture.BoxTemplate("Mover"),
            RunFixture.Def(mode, 1000f, Vector3.zero, new Vector3(0f, 0f, 1f), new Vector3(0f, 0f, 2f)), cell);

        var seen = new List<float>();
        // One value is expected per frame. A step could cover over 16 units, but it ends at the
        // node it reaches and the rest is dropped. After z 2, Loop heads straight for the first
        // node, PingPong goes back through 1, and Once stays where it is.
        foreach (var _ in zs)
        {
            f.Frame(cell.OnUpdate);
            seen.Add(obstacle.ObjectMesh!.transform!.position.z);
        }
        // The comparison is exact, which holds because arriving sets the node's own position and
        // does not add up steps.
        Assert.Equal(zs, seen);
    }

    [Theory]
    [InlineData(ObstacleWrapMode.Loop)]
    [InlineData(ObstacleWrapMode.PingPong)]
    [InlineData(ObstacleWrapMode.Once)]
    public void AStepLongerThanTheRestLandsExactlyOnTheNode(ObstacleWrapMode mode)
    {
        var f = new RunFixture();
        // A Once path multiplies its speed by the run speed, so a value of 1 gives all three modes
        // the same 0.75 per frame.
        TempData.PlayerRunSpeed = 1f;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        // 0.75 per frame toward a node 1 away: the second step would pass it by 0.5.
        var obstacle = f.Obstacle(RunFixture.BoxTemplate("Mover"),
            RunFixture.Def(mode, 45f, Vector3.zero, new Vector3(0f, 0f, 1f)), cell);

        f.Frame(cell.OnUpdate);
        Assert.Equal(0.75f, obstacle.AnimationPosition.z, 4);
        f.Frame(cell.OnUpdate);
        Assert.Equal(new Vector3(0f, 0f, 1f), obstacle.AnimationPosition);
    }

    [Fact]
    public void OncePathsScaleWithRunSpeedWhileLoopsKeepTheirOwnPace()
    {
        var f = new RunFixture();
        TempData.PlayerRunSpeed = 0.5f;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var once = f.Obstacle(RunFixture.BoxTemplate("A"), RunFixture.Def(ObstacleWrapMode.Once, 6f, Vector3.zero, new Vector3(0f, 0f, 10f)), cell);
        var loop = f.Obstacle(RunFixture.BoxTemplate("B"), RunFixture.Def(ObstacleWrapMode.Loop, 6f, Vector3.zero, new Vector3(0f, 0f, 10f)), cell);

        f.Frame(cell.OnUpdate);

        // A speed of 6 is 0.1 per frame. The Once path is scaled by the run speed of 0.5 to 0.05,
        // while the loop keeps the full 0.1.
        Assert.Equal(0.05f, once.AnimationPosition.z, 4);
        Assert.Equal(0.1f, loop.AnimationPosition.z, 4);
    }

    [Fact]
    public void OnceRotationWalksItsOwnNodesAndLoopRotationSnapsAtEachNode()
    {
        var f = new RunFixture();
        TempData.PlayerRunSpeed = 1f;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.East);
        // There is one position node and no movement speed, so whatever turning is seen comes from
        // the rotation nodes and their own speed.
        var onceDef = RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero);
        onceDef.RotationNodes.AddRange(new[] { Vector3.zero, new Vector3(0f, 30f, 0f) });
        onceDef.RotationSpeed = 1200f; // 20 degrees a frame
        var turner = f.Obstacle(RunFixture.BoxTemplate("Turner"), onceDef, cell);

        // At this speed the loop reaches its second node in the first frame, which is when its
        // rotation has to change.
        var loopDef = RunFixture.Def(ObstacleWrapMode.Loop, 1000f, Vector3.zero, new Vector3(0f, 0f, 1f));
        loopDef.RotationNodes.AddRange(new[] { Vector3.zero, new Vector3(0f, 45f, 0f) });
        var looper = f.Obstacle(RunFixture.BoxTemplate("Looper"), loopDef, cell);

        f.Frame(cell.OnUpdate);
        // The heading of 90 degrees plus one step of 20 gives 110. The next step would pass the
        // last node at 30, so the turn ends at 120.
        Near(new Vector3(0f, 110f, 0f), turner.AnimationRotation);
        Near(new Vector3(0f, 135f, 0f), looper.AnimationRotation); // reached node 1: its rotation, turned East
        f.Frame(cell.OnUpdate);
        f.Frame(cell.OnUpdate);
        Near(new Vector3(0f, 120f, 0f), turner.AnimationRotation); // stays on its last node
        Near(Quaternion.Euler(0f, 120f, 0f) * Vector3.forward, turner.ObjectMesh!.transform!.forward);
    }

    [Fact]
    public void ObstaclesShowWithin200AlongZAndStayShown()
    {
        var f = new RunFixture();
        // Seen from a player at z 0 the cell is 250 away, beyond the limit of 200. From z 51 it is
        // 199 away and shows.
        var cell = RunFixture.Cell(new Vector3(0f, 0f, 250f), enCellDir.North);
        var obstacle = f.Obstacle(RunFixture.BoxTemplate("Far"), RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero), cell);
        var obj = obstacle.ObjectMesh!.sceneObject!;

        TempData.PlayerPosition = new Vector3(30f, 0f, 0f); // sideways distance does not count
        f.Frame(cell.OnUpdate);
        Assert.False(obj.activeSelf);
        Assert.Null(obstacle.CheckIfCollides(new Vector3(0f, 0.5f, 250f))); // a hidden obstacle blocks nothing

        TempData.PlayerPosition = new Vector3(0f, 0f, 51f);
        f.Frame(cell.OnUpdate);
        Assert.True(obj.activeSelf);

        // The player is now 1250 away, far outside the limit, which shows that the distance only
        // switches an obstacle on and never off again.
        TempData.PlayerPosition = new Vector3(0f, 0f, -1000f);
        f.Frame(cell.OnUpdate);
        Assert.True(obj.activeSelf);
    }

    [Fact]
    public void ActivationDistancesGateMovementAndStopMovementFreezesForGood()
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var def = RunFixture.Def(ObstacleWrapMode.Loop, 6f, Vector3.zero, new Vector3(0f, 0f, 10f));
        // With the obstacle at z 0, a player at z -20 is exactly 20 away and at z -19 is inside.
        // The comparison is strict, so only the second one starts the movement.
        def.MovementActivationDistance = 20f;
        var obstacle = f.Obstacle(RunFixture.BoxTemplate("Gate"), def, cell);

        TempData.PlayerPosition = new Vector3(0f, 0f, -20f); // exactly at the distance: not yet
        f.Frame(cell.OnUpdate);
        Assert.Equal(Vector3.zero, obstacle.AnimationPosition);

        TempData.PlayerPosition = new Vector3(0f, 0f, -19f);
        f.Frame(cell.OnUpdate);
        var moved = obstacle.AnimationPosition;
        Assert.True(moved.z > 0f);

        cell.m_ObstacleList.ForEach(o => o.StopMovement());
        // The player is still within the activation distance, so only StopMovement can be what
        // holds the obstacle in place.
        f.Frame(cell.OnUpdate);
        f.Frame(cell.OnUpdate);
        Assert.Equal(moved, obstacle.AnimationPosition);
        Assert.Equal(moved, obstacle.ObjectMesh!.transform!.position);
    }

    [Fact]
    public void CollisionsCountOnlyOnTheDefaultLayerAndInsideTheBox()
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var solid = f.Obstacle(RunFixture.BoxTemplate("Solid"), RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero), cell);
        // This obstacle differs from the first in its layer and its place. The last check probes
        // right at its position, so only the layer can explain the null.
        var other = f.Obstacle(RunFixture.BoxTemplate("Other", layer: 15), RunFixture.Def(ObstacleWrapMode.Once, 0f, new Vector3(0f, 0f, 5f)), cell);
        // Obstacles start hidden and a hidden one blocks nothing, so a frame has to show them
        // before collisions are tried.
        f.Frame(cell.OnUpdate);

        var hit = solid.CheckIfCollides(new Vector3(0.2f, 0.5f, 0.2f));
        Assert.NotNull(hit);
        // The result is the object that carries the box, here the template's Body, and not the
        // obstacle's root object.
        Assert.Equal("Body", hit!.name);
        // The same point raised to a height of 1.2 lies above the box, so height counts as well as
        // the ground position.
        Assert.Null(solid.CheckIfCollides(new Vector3(0.2f, 1.2f, 0.2f)));
        Assert.Null(other.CheckIfCollides(new Vector3(0f, 0.5f, 5f)));
    }

    [Fact]
    public void IdleSoundsFollowTheRecordAndTheMuteSetting()
    {
        var f = new RunFixture();
        // Muting is set before the obstacles are made. The sound then still plays, but at volume
        // 0, so that it can be made audible later without starting it again.
        AudioManager.SFXMuted = true;
        var template = RunFixture.BoxTemplate("Bus");
        var source = template.AddComponent<AudioSource>();
        source.clip = AudioClip.Create("engine", 2f);
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);

        var loud = RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero);
        loud.idleSoundToPlay = BHObstacleDefinition.IdleSound.BUS_MOVING;
        var withSound = f.Obstacle(template, loud, cell);
        // The same template is used with a record that names no idle sound, so the record alone
        // decides whether the source is switched on.
        var quiet = f.Obstacle(template, RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero), cell);

        var a = withSound.ObjectMesh!.sceneObject!.GetComponent<AudioSource>()!;
        var b = quiet.ObjectMesh!.sceneObject!.GetComponent<AudioSource>()!;
        f.Frame(cell.OnUpdate); // shown: both objects are live now
        Assert.True(a.enabled && a.loop && a.isPlaying);
        Assert.Equal(0f, a.volume);
        Assert.False(b.enabled);

        // The volume goes to 1 although the test leaves SFXMuted set, so unmuting an obstacle does
        // not wait for that setting to change.
        withSound.UnMute();
        withSound.Pause();
        Assert.True(a.isPaused);
        withSound.UnPause();
        quiet.UnPause(); // a switched-off source stays silent, without complaint
        Assert.True(a.isPlaying);
        Assert.Equal(1f, a.volume);
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("audio source"));

        withSound.StopIdleSounds();
        Assert.False(a.enabled);
    }

    [Fact]
    public void OverridesTakeTheRecordsChoicesAndFallBackToTheTemplatesDefaults()
    {
        var f = new RunFixture();
        var template = RunFixture.BoxTemplate("Sign");
        var over = template.AddComponent<ObstacleOverride>();
        // This default lives on the template and applies whenever a record names no animation of
        // its own.
        over.DefaultAnimationToPlay = BHObstacleDefinition.AnimationType.HIT_DUCK;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);

        var jump = RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero);
        jump.animationToPlay = BHObstacleDefinition.AnimationType.HIT_JUMP;
        var first = f.Obstacle(template, jump, cell);
        var firstObj = first.ObjectMesh!.sceneObject!;
        Assert.Equal(BHObstacleDefinition.AnimationType.HIT_JUMP, firstObj.GetComponent<ObstacleOverride>()!.animationToPlay);

        first.Release();
        var again = f.Obstacle(template, RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero), cell);
        Assert.Same(firstObj, again.ObjectMesh!.sceneObject); // the pool hands the same object out again
        // The object still carried HIT_JUMP from its first use. Each placement has to write the
        // value anew, or a pooled object would keep the choice of an earlier record.
        Assert.Equal(BHObstacleDefinition.AnimationType.HIT_DUCK, firstObj.GetComponent<ObstacleOverride>()!.animationToPlay);
    }

    [Fact]
    public void ReleaseGivesTheMeshBackAndTheObstacleIsNeverSteppedAgain()
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var obstacle = f.Obstacle(RunFixture.BoxTemplate("Gone"), RunFixture.Def(ObstacleWrapMode.Loop, 6f, Vector3.zero, Vector3.forward), cell);
        // Release clears the obstacle's reference to its mesh, so the handle is kept here to look
        // at the object afterwards.
        var handle = obstacle.ObjectMesh!;

        obstacle.Release();
        // The obstacle is stepped directly, not through the cell, to show that a late call after
        // release does nothing and logs no error.
        f.Frame(obstacle.OnUpdate);

        Assert.False(handle.activeInScene);
        Assert.False(handle.sceneObject!.activeSelf);
        Assert.Null(obstacle.ObjectMesh);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AnObstacleWithoutAMeshReportsOnceAndTheRestOfTheCellKeepsMoving()
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var mover = f.Obstacle(RunFixture.BoxTemplate("Mover"), RunFixture.Def(ObstacleWrapMode.Loop, 6f, Vector3.zero, new Vector3(0f, 0f, 10f)), cell);
        // The constructor is called directly because an obstacle without a mesh is wanted. It
        // accepts null, and the error is written once however many frames follow.
        var broken = new BHObstacle(null, RunFixture.Def(ObstacleWrapMode.Once, 0f, Vector3.zero), cell);
        cell.m_ObstacleList.Add(broken); // stepped first: the cell walks its list from the end

        for (int i = 0; i < 5; i++) f.Frame(cell.OnUpdate);

        Assert.Single(Log.Errors, e => e.Message == "Obstacle was created without any mesh data!");
        // Five frames at 0.1 each give 0.5, so the mover lost no step to the broken obstacle that
        // is handled before it in every frame.
        Assert.Equal(0.5f, mover.AnimationPosition.z, 3);
    }

    [Fact]
    public void AnObstacleThatFailsMidStepIsReportedOnceAndNothingEscapes()
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var faulty = f.Obstacle(RunFixture.BoxTemplate("Faulty"), RunFixture.Def(ObstacleWrapMode.Loop, 6f, Vector3.zero, Vector3.forward), cell);
        // Breaking the record only now lets placement succeed, so that the failure comes from
        // inside the step.
        faulty.ObstacleDefinition!.PositionNodes = null!; // a record broken after placement

        for (int i = 0; i < 3; i++) f.Frame(cell.OnUpdate);

        // Three frames ran and one error was written: a failing obstacle is caught, named in the
        // message, and not reported again.
        Assert.Single(Log.Errors);
        Assert.StartsWith("BHObstacle: obstacle (Faulty) failed", Log.Errors[0].Message);
    }

    [Fact]
    public void ABadWrapModeIsReportedOnceAndFreezesOnlyThatObstacle()
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        // ClampForever is no valid mode for a path. With two position nodes the obstacle has to
        // move, so the mode is needed and the error is raised.
        var bad = f.Obstacle(RunFixture.BoxTemplate("Bad"), RunFixture.Def(ObstacleWrapMode.ClampForever, 6f, Vector3.zero, new Vector3(0f, 0f, 10f)), cell);
        var good = f.Obstacle(RunFixture.BoxTemplate("Good"), RunFixture.Def(ObstacleWrapMode.PingPong, 6f, Vector3.zero, new Vector3(0f, 0f, 10f)), cell);

        for (int i = 0; i < 5; i++) f.Frame(cell.OnUpdate);

        Assert.Single(Log.Errors);
        Assert.Equal("Wrap mode not set correctly for obstacle (Bad)", Log.Errors[0].Message);
        Assert.Equal(Vector3.zero, bad.AnimationPosition);
        Assert.True(bad.ObjectMesh!.sceneObject!.activeSelf); // still shown, still in the way
        // The other obstacle covers its full 0.5 in five frames, so the bad record stops nothing
        // but its own movement.
        Assert.Equal(0.5f, good.AnimationPosition.z, 3);
    }

    [Fact]
    public void ABadWrapModeOnAStillObstacleWithFewRotationNodesIsHarmless()
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        // The mode is unusable here too, but with one position node and one rotation node there is
        // no next node to choose. Nothing is reported, and the obstacle simply stays in place.
        var def = RunFixture.Def(ObstacleWrapMode.Default, 6f, Vector3.zero);
        def.RotationNodes.Add(new Vector3(0f, 10f, 0f));
        var still = f.Obstacle(RunFixture.BoxTemplate("Still"), def, cell);

        for (int i = 0; i < 3; i++) f.Frame(cell.OnUpdate);

        Assert.Empty(Log.Errors);
        Assert.Equal(Vector3.zero, still.AnimationPosition);
    }
}
