/*
 * Steps a headless engine by hand and checks how scenery behaves in a run: spinning and moving
 * props, breakable and smashable ones, animation speed under pause and tutorial slow-down, clouds
 * and cars. Each test starts an engine first, builds scene objects, then advances frames and reads
 * transforms or component state. Components act during those steps, so a change to game state
 * shows only after the next one. Game state, tutorial speed and the animation pause list are
 * static, shared by the props, the controller and the test.
 */
namespace Scamperoo.Tests.Run;

public class BreakablePropTests
{
    /// <summary>
    /// Compares the length of the whole difference, not each component, and the distance must be
    /// strictly below eps.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True((expected - actual).magnitude < eps, "expected " + expected + " got " + actual);

    // ----- spinning scenery -----

    [Fact]
    public void ASpinningPropTurnsByItsRateTimesEachFramesStepWhenTheStepChanges()
    {
        var f = new RunFixture();
        var prop = new SceneObject("Windmill");
        prop.AddComponent<GameSceneryObject>().Rotation = 90f;
        var twin = new SceneObject("Twin").transform;
        // The uneven steps catch a turn that assumes a fixed frame time: at 90 degrees a second,
        // 1/60 s gives 1.5 degrees, 1/30 s gives 3, and the zero step must give none.
        foreach (float dt in new[] { 1f / 60f, 1f / 60f, 1f / 30f, 0f, 1f / 60f })
        {
            f.Host.Step(dt);
            // The twin repeats the same small turns in the same order, so rounding builds up alike
            // and the rotations can be compared exactly, without a tolerance.
            twin.Rotate(90f * dt, 0f, 0f, Space.Self);
            Assert.Equal(twin.localRotation, prop.transform.localRotation);
        }
    }

    // ----- breakable props -----

    [Fact]
    public void APropGoesBackToWhereItStoodAtItsFirstReset()
    {
        var f = new RunFixture();
        var model = new SceneObject("Model");
        var prop = new SceneObject("Bin");
        prop.transform.SetParent(model.transform, false);
        prop.transform.localPosition = new Vector3(1f, 0f, 5f);
        var breakable = prop.AddComponent<BHBreakableObject>();

        // The first reset moves nothing; it fixes (1, 0, 5) as the resting place. The prop is then
        // displaced twice, to different places, so a later reset that recorded the position afresh
        // would end at one of those instead.
        breakable.ResetPosition();
        prop.transform.localPosition = new Vector3(9f, 9f, 9f);
        breakable.ResetPosition();
        prop.transform.localPosition = new Vector3(3f, 3f, 3f);
        breakable.ResetPosition();

        Assert.Equal(new Vector3(1f, 0f, 5f), prop.transform.localPosition);
        Assert.True(breakable.IsActive);
    }

    [Fact]
    public void AFlyingPropFallsUnderGravityAndStopsAtItsRestingPoseWhenReset()
    {
        var f = new RunFixture();
        var prop = new SceneObject("Bin");
        var breakable = prop.AddComponent<BHBreakableObject>();
        breakable.BreakWithVelocity(Vector3.up * 5f);
        Assert.True(breakable.IsActive); // never reset: it has no resting pose to leave

        // This reset, made at the origin, gives the prop its resting pose, so the next break can
        // take effect.
        breakable.ResetPosition();
        breakable.BreakWithVelocity(new Vector3(0f, 5f, 2f), new Vector3(0f, 90f, 0f));
        f.Host.RunFor(0.5f);
        // IsActive is false while the prop flies and true while it stands.
        Assert.False(breakable.IsActive);
        // Half a second at 2 units a second forward gives z of about 1; the bound leaves room for
        // frame rounding.
        Assert.True(prop.transform.position.z > 0.9f);
        float high = prop.transform.position.y;
        Assert.True(high > 1f);
        f.Host.RunFor(1f);
        Assert.True(prop.transform.position.y < high); // gravity has turned it round

        breakable.ResetPosition();
        // Steps on after the reset, since a velocity left over from the flight would carry the
        // prop off the origin again.
        f.Host.StepFrames(3);
        Assert.Equal(Vector3.zero, prop.transform.position);
    }

    [Fact]
    public void ASmashLeavesOnlyTheIgnoredColliderOnUntilTheObstacleIsUsedAgain()
    {
        var f = new RunFixture();
        var obj = new SceneObject("Crate");
        var boxes = new BoxCollider?[3];
        for (int i = 0; i < 3; i++)
        {
            var piece = new SceneObject("Piece" + i);
            piece.transform.SetParent(obj.transform, false);
            boxes[i] = piece.AddComponent<BoxCollider>();
        }
        var smash = obj.AddComponent<SmashObstacle>();
        smash.OnStart(boxes);
        // Ignore is an index into the array given to OnStart, so the middle box is the one that
        // stays enabled.
        smash.Ignore = 1;

        smash.OnHit(true);

        Assert.True(smash.beenHit);
        Assert.Equal(new[] { false, true, false }, boxes.Select(b => b!.enabled));

        obj.SetActive(false); // parked by the pool, then handed out for another cell
        obj.SetActive(true);
        Assert.False(smash.beenHit);
        Assert.All(boxes, b => Assert.True(b!.enabled));
    }

    // ----- prop animation speed -----

    static (Animation Anim, AnimationState Walk, AnimationState Idle) AnimatedProp(RunFixture f, float idleSpeed = 1f)
    {
        var prop = new SceneObject("Prop");
        var anim = prop.AddComponent<Animation>();
        anim.AddClip(AnimationClip.Create("walk", 1f), "walk");
        anim.AddClip(AnimationClip.Create("idle", 1f), "idle");
        // Set before the AnimationSpeed component is added and started, so the clip already has
        // this speed when the prop is registered.
        anim["idle"]!.speed = idleSpeed;
        prop.AddComponent<AnimationSpeed>();
        f.Host.Step(); // start steps register the prop
        return (anim, anim["walk"]!, anim["idle"]!);
    }

    /// <summary>
    /// Resuming takes two steps: the first brings back the speed from before the slow-down (1), the
    /// second applies the tutorial speed again (0.5). Had the pause recorded the slowed 0.5 as
    /// normal, the first would give 0.5. The idle clip starts at 0 and must still be stopped at the
    /// end.
    /// </summary>
    [Fact]
    public void APauseDuringTheSlowedTutorialRestoresTheSpeedFromBeforeTheSlowDown()
    {
        var f = new RunFixture();
        new SceneObject("Controller").AddComponent<AnimationSpeedController>();
        var (_, walk, idle) = AnimatedProp(f, idleSpeed: 0f);
        TempData.GameState = GameState.Playing;
        f.Host.Step(); // records the normal speeds

        TempData.TutorialSpeed = 0.5f;
        f.Host.Step();
        Assert.Equal(0.5f, walk.speed);

        TempData.GameState = GameState.Pause;
        f.Host.StepFrames(2);
        Assert.Equal(0f, walk.speed);

        TempData.GameState = GameState.Playing;
        f.Host.Step();
        Assert.Equal(1f, walk.speed);
        f.Host.Step();
        Assert.Equal(0.5f, walk.speed);
        Assert.Equal(0f, idle.speed);
    }

    [Fact]
    public void AfterTheTutorialPropsKeepTheirSpeedAndOnlyPausesAct()
    {
        var f = new RunFixture();
        SaveData.CompletedTutorial = true;
        new SceneObject("Controller").AddComponent<AnimationSpeedController>();
        var (_, walk, _) = AnimatedProp(f);
        walk.speed = 2f;
        TempData.GameState = GameState.Playing;
        // With the tutorial completed this value must have no effect; otherwise the walk clip
        // would leave its speed of 2.
        TempData.TutorialSpeed = 0.5f;
        f.Host.StepFrames(2);
        Assert.Equal(2f, walk.speed);

        TempData.TutorialSpeed = 1f;
        TempData.GameState = GameState.Pause;
        f.Host.Step();
        Assert.Equal(0f, walk.speed);
        TempData.GameState = GameState.Playing;
        f.Host.Step();
        Assert.Equal(2f, walk.speed);
    }

    [Fact]
    public void ADestroyedPropLeavesTheList()
    {
        var f = new RunFixture();
        var (anim, _, _) = AnimatedProp(f);
        Assert.Single(AnimationSpeedController.AnimationPauseList);
        // The list is static and would outlive the prop, so the entry has to go when its object is
        // destroyed, within one step.
        EngineObject.Destroy(anim.sceneObject);
        f.Host.Step();
        Assert.Empty(AnimationSpeedController.AnimationPauseList);
    }

    // ----- clouds, cars and moving props -----

    [Theory]
    [InlineData(4, 0f, 0f)]
    [InlineData(0, -17.5f, -17.5f)]
    [InlineData(5, 17.5f, 0f)]
    public void CloudsSitOnAThreeByTwoGridHighAboveTheCell(int slot, float x, float z)
    {
        // The expected centres follow from column = slot % 3 and row = slot / 3, each less one,
        // times 17.5. Slot 5 is column 2, row 1, which gives x 17.5 and z 0; slot 0 gives -17.5
        // for both.
        var f = new RunFixture();
        var clouds = new SceneObject("Clouds").AddComponent<Clouds>();
        clouds.CloudObjects = new SceneObject?[] { SceneObject.CreateTemplate("Cloud") };
        var cellAt = new Vector3(0f, 0f, 400f);

        // A cloud may lie up to 2.5 units from its slot's centre on either axis, so many are
        // spawned to sample that spread.
        for (int i = 0; i < 20; i++)
        {
            var cloud = Clouds.SpawnCloud(cellAt, Quaternion.identity, slot)!;
            var p = cloud.transform!.position - cellAt;
            Assert.InRange(p.x, x - 2.5f, x + 2.5f);
            Assert.InRange(p.y, 24f, 29f);
            Assert.InRange(p.z, z - 2.5f, z + 2.5f);
        }
    }

    [Fact]
    public void WithoutCloudTemplatesNoCloudIsMadeAndTheSkyIsReportedOnce()
    {
        // No Clouds component exists here, so both calls return null, and the second must not add
        // another warning.
        var f = new RunFixture();
        Assert.Null(Clouds.SpawnCloud(Vector3.zero, Quaternion.identity, 0));
        Assert.Null(Clouds.SpawnCloud(Vector3.zero, Quaternion.identity, 1));
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void CarsStartEvenlySpacedAndCrossTheCellSideways()
    {
        var f = new RunFixture();
        var cars = new SceneObject("Cars").AddComponent<CarSceneryObjectManager>();
        cars.CarMeshTemplate = SceneObject.CreateTemplate("Car");
        var cell = RunFixture.Cell(new Vector3(0f, 0f, 80f), enCellDir.North);

        // Gives the engine a frame time before the cars are built: OnConstruct already moves them
        // on by one frame, as the timers below show without a further step.
        f.Host.Step();
        cars.OnConstruct(3, cell);

        // A timer gains 0.3 a second, so one frame adds 0.005. The first car is then at x = 0.005
        // * 39.99 - 19.995, about -19.795, just inside the cell's edge.
        float dt = 1f / 60f * 0.3f;
        Assert.Equal(new[] { dt, 1f / 3f + dt, 2f / 3f + dt }, cars.m_CarMeshes!.Select(c => c!.Timer), new FloatNear());
        var first = cars.m_CarMeshes![0]!.Mesh!.transform!;
        Assert.Equal(dt * 39.99f - 19.995f, first.position.x, 3);
        Assert.Equal(80f, first.position.z, 3);
        Assert.Equal(270f, first.eulerAngles.y, 2);

        // The first car's transform was fetched earlier because Release drops the array; its
        // object is switched off.
        cars.Release();
        Assert.Null(cars.m_CarMeshes);
        Assert.False(first.sceneObject.activeSelf);
    }

    sealed class FloatNear : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-4f;
        /// <summary>
        /// Equality within a tolerance is not transitive, so no useful hash could agree with it; a
        /// constant leaves the decision to Equals.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }

    [Fact]
    public void AScenePropSpinsAQuarterTurnASecondWhetherOrNotItMoves()
    {
        var f = new RunFixture();
        var prop = new SceneObject("Windmill").AddComponent<GameSceneryObject>();
        prop.Rotation = 90f;
        f.Host.RunFor(1f);
        // A quarter turn about x points forward straight down, (0, -1, 0). The tolerance of 0.05
        // allows nearly 3 degrees, about two frames' turn at 60 frames a second.
        Near(Quaternion.Euler(90f, 0f, 0f) * Vector3.forward, prop.transform.forward, 0.05f);
    }

    [Fact]
    public void TheParkStraightsPinwheelTurnsSwaysAndStandsStillWhileTheGameIsPaused()
    {
        var host = RunFixture.Start();
        RunScene.Load(host);
        var model = PoolingManager.Create(Resources.Load<SceneObject>(Scamperoo.Content.EnvironmentModels.PinwheelPath))!.sceneObject!;
        var pinwheel = model.transform.Find(Scamperoo.Content.EnvironmentModels.Pinwheel)!;
        var anim = pinwheel.GetComponent<Animation>()!;
        var sway = anim[Scamperoo.Content.EnvironmentModels.PinwheelClip]!;
        TempData.GameState = GameState.Playing;

        host.RunFor(1f);
        Assert.True(anim.IsPlaying(sway.name), "the pinwheel's start clip does not play");
        Assert.Contains(pinwheel.GetComponent<AnimationSpeed>()!, AnimationSpeedController.AnimationPauseList);
        Near(Quaternion.Euler(Scamperoo.Content.EnvironmentModels.PinwheelTurn, 0f, 0f) * Vector3.forward, pinwheel.forward, 0.05f);

        TempData.GameState = GameState.Pause;
        // The pause reaches the clip only in this step, so its time is read afterwards and must
        // then hold for half a second.
        host.Step();
        float stopped = sway.time;
        host.RunFor(0.5f);
        Assert.Equal(0f, sway.speed);
        Assert.Equal(stopped, sway.time);

        TempData.GameState = GameState.Playing;
        host.Step();
        Assert.Equal(1f, sway.speed);
        Assert.True(string.IsNullOrEmpty(RunScene.Problems()), RunScene.Problems());
    }

    /// <summary>
    /// On a crossroad the offset's x and z change places: North's (0, 19.995) becomes (19.995, 0),
    /// while West gives (0, -19.995). This is a swap of axes, not a quarter turn in one sense.
    /// </summary>
    [Theory]
    [InlineData(enCellDir.North, false, 0f, 19.995f)]
    [InlineData(enCellDir.North, true, 19.995f, 0f)]
    [InlineData(enCellDir.East, false, 19.995f, 0f)]
    [InlineData(enCellDir.West, true, 0f, -19.995f)]
    [InlineData(enCellDir.South, false, 0f, -19.995f)]
    public void AMovingPropStartsHalfACellAheadOfThePlayer(enCellDir dir, bool crossroad, float dx, float dz)
    {
        var f = new RunFixture();
        var cell = RunFixture.Cell(new Vector3(10f, 0f, 100f), dir);
        var prop = new SceneObject("Bus").AddComponent<GameSceneryObject>();
        prop.CurrentCell = cell;
        prop.IsMoving = true;
        prop.IsOnCrossroad = crossroad;
        prop.PositionOffset = new Vector3(0f, 1f, 0f);

        f.Host.Step();
        Near(new Vector3(10f + dx, 1f, 100f + dz), prop.transform.position);

        // With the player at the end of this cell (timer 1), the prop has crossed to the opposite
        // side. For North off a crossroad, z goes from 119.995 to 80.005, a full 39.99 towards the
        // player, while y keeps the offset's 1.
        TempData.PlayerCurrentCell = cell;
        TempData.PlayerTimer = 1f;
        f.Host.Step();
        Near(new Vector3(10f - dx, 1f, 100f - dz), prop.transform.position);
    }
}
