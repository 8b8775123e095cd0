/*
 * Takes BHTrashDumperManager through its life: placed by CreateDumper, waiting for the player,
 * driving and throwing under OnUpdate, and released at the end of its path or by Release. Rig
 * builds a manager with its templates and steps the host and the manager together. The manager's
 * steps are static and do nothing until a manager exists, so a test makes its Rig first. Whether
 * objects went back is read from the number still active in the pool for each template.
 */
namespace Scamperoo.Tests.Run;

public class TrashDumperTests
{
    sealed class Rig
    {
        /// <summary>
        /// Field initialisers run in textual order, so the fixture exists before the templates and
        /// the dust below are made.
        /// </summary>
        public readonly RunFixture F = new(withCoinManager: false);
        public readonly BHTrashDumperManager Dumper;
        public readonly SceneObject Vehicle = RunFixture.Template("Dumper");
        public readonly SceneObject Trash = RunFixture.Template("Trash");
        public readonly ParticleSystem Dust = RunFixture.Dust();

        public Rig()
        {
            Dumper = new SceneObject("DumperManager").AddComponent<BHTrashDumperManager>();
            Dumper.DumperTemplate = Vehicle;
            Dumper.TrashItemTemplates = new SceneObject?[] { Trash };
            Dumper.DustParticles = Dust;
            // The distances in the tests follow from this speed: 0.5 × 6.6 = 3.3 units a second,
            // or 0.055 a frame.
            TempData.PlayerRunSpeed = 0.5f;
        }

        /// <summary>
        /// The host steps first so that the manager works with the new frame's time. Sixty frames
        /// count as one second here.
        /// </summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                F.Host.Step();
                BHTrashDumperManager.OnUpdate();
            }
        }
    }

    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, "expected " + expected + " got " + actual);

    /// <summary>
    /// The four rows are one path turned by the cell's heading. 159.96 is four cells of 39.99 along
    /// the run, and the 43.989 sideways comes from the turn at the end.
    /// </summary>
    [Theory]
    [InlineData(enCellDir.North, 43.989f, 0f, 159.96f)]
    [InlineData(enCellDir.East, 159.96f, 0f, -43.989f)]
    [InlineData(enCellDir.West, -159.96f, 0f, 43.989f)]
    [InlineData(enCellDir.South, -43.989f, 0f, -159.96f)]
    public void ThePathTurnsWithTheStartCellAndEndsAfterFourCellsAndATurn(enCellDir dir, float x, float y, float z)
    {
        var r = new Rig();
        // A start away from the origin shows that the nodes are laid relative to the cell.
        var start = new Vector3(10f, 0f, 20f);
        var cell = RunFixture.Cell(start, dir);
        BHTrashDumperManager.CreateDumper(cell);

        var nodes = r.Dumper.PositionNodes!;
        Assert.Equal(7, nodes.Length);
        Near(start, nodes[0]);
        Near(start + new Vector3(x, y, z), nodes[6]);
        float heading = dir switch { enCellDir.East => 90f, enCellDir.West => 270f, enCellDir.South => 180f, _ => 0f };
        var rot = r.Dumper.RotationNodes!;
        // The last two nodes turn by 60 and 120 degrees. The angle is not wrapped, so heading west
        // the last one is 390 and not 30.
        Assert.Equal(heading + 60f, rot[5].y, 3);
        Assert.Equal(heading + 120f, rot[6].y, 3);
        for (int i = 0; i <= 4; i++)
        {
            Assert.Equal(heading, rot[i].y, 3);
            // The tilt of the first five nodes varies, so any whole number from -5 to 4 is
            // accepted; the next check compares it with its own rounding.
            Assert.InRange(rot[i].z, -5f, 4f);
            Assert.Equal(MathF.Round(rot[i].z), rot[i].z);
        }
    }

    [Fact]
    public void TheDumperWaitsForThePlayerThenDrivesThrowsAndReleasesItselfAtTheEnd()
    {
        var r = new Rig();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        // The player stands one cell length before the dumper's cell, so nothing may start yet.
        TempData.PlayerCurrentCell = RunFixture.Cell(new Vector3(0f, 0f, -39.99f), enCellDir.North);
        BHTrashDumperManager.CreateDumper(cell);
        var vehicle = r.Dumper.m_DumperObject!.transform!;

        r.Frames(120);
        Assert.Equal(Vector3.zero, vehicle.position);
        Assert.False(r.Dumper.m_HasHitPlayerCell);
        Assert.Empty(r.Dumper.m_ObstacleObjects!);

        TempData.PlayerCurrentCell = cell;
        // One frame is enough to notice the player, move the first 0.055 units and throw the first
        // item.
        r.Frames(1);
        Assert.True(r.Dumper.m_HasHitPlayerCell);
        // 0.5 × 6.6 units a second along the first leg.
        Near(new Vector3(0f, 0f, 0.5f * 6.6f / 60f), vehicle.position);
        Assert.Single(r.Dumper.m_ObstacleObjects!);

        // The player moving on does not stop it again.
        TempData.PlayerCurrentCell = null;
        r.Frames(60);
        // 61 frames of 0.055 come to about 3.36 units.
        Assert.True(vehicle.position.z > 3f);
        Assert.InRange(r.Dumper.m_ObstacleObjects!.Count, 2, 6);

        // About 200 units at 3.3 a second: a minute and a bit.
        r.Frames(70 * 60);
        Assert.Null(r.Dumper.m_DumperObject);
        Assert.Equal(0, r.F.ActiveFromPool(r.Vehicle));
        Assert.Equal(0, r.F.ActiveFromPool(r.Trash));
        // The end of the path also resets the node and the throw flag, so the manager is ready for
        // another placement.
        Assert.Equal(1, r.Dumper.m_CurrentNode);
        Assert.True(r.Dumper.m_CanSpawnObstacle);
    }

    [Fact]
    public void AnItemThrownAtSpeedTwoLandsAfterHalfASecondAndRaisesDustOnce()
    {
        var r = new Rig();
        var mesh = PoolingManager.Create(r.Trash)!;
        // At speed 2 the curve is run through in half a second, which is 30 frames; float rounding
        // may need one more. The curve rises in the middle and ends 0.5 behind its start.
        var item = new BHTrashDumperManager.TrashObstacle(mesh, r.Dust)
        {
            Speed = 2f,
            BezierControlPoints = new[] { Vector3.zero, new Vector3(0f, 0.5f, 0f), new Vector3(0f, 0f, -0.5f) },
        };

        int landedAt = -1;
        for (int frame = 1; frame <= 60; frame++)
        {
            r.F.Host.Step();
            item.Update();
            // Keeps the first landing frame only, while the loop runs on to frame 60.
            if (landedAt < 0 && item.HasLanded) landedAt = frame;
        }
        Assert.InRange(landedAt, 30, 31);
        // About 30 more updates follow the landing, so a second burst would show up as more than
        // 20.
        Assert.Equal(20, r.Dust.emittedCount);
        Assert.True(mesh.transform!.position.z < -0.4f, "the item came down behind its start");
        Near(mesh.transform.position, r.Dust.transform.position);
    }

    [Fact]
    public void AfterAReleaseTheNextPlacementStartsAtTheFirstNodeWithThrowsAllowed()
    {
        var r = new Rig();
        var first = RunFixture.Cell(Vector3.zero, enCellDir.North);
        TempData.PlayerCurrentCell = first;
        BHTrashDumperManager.CreateDumper(first);
        // 13 seconds at 3.3 units make about 43, more than the 39.99 of a cell, so the first node
        // is behind it.
        r.Frames(13 * 60);
        Assert.True(r.Dumper.m_CurrentNode > 1);

        BHTrashDumperManager.Release();
        Assert.Equal(0, r.F.ActiveFromPool(r.Vehicle));
        Assert.Equal(0, r.F.ActiveFromPool(r.Trash));
        Assert.Null(r.Dumper.m_StartCell);
        Assert.Null(r.Dumper.PositionNodes);

        var second = RunFixture.Cell(new Vector3(0f, 0f, 400f), enCellDir.East);
        TempData.PlayerCurrentCell = second;
        BHTrashDumperManager.CreateDumper(second);
        Assert.Equal(1, r.Dumper.m_CurrentNode);
        Assert.True(r.Dumper.m_CanSpawnObstacle);
        r.Frames(1);
        // A throw in the very first frame shows that no waiting time was carried over from the
        // first dumper.
        Assert.Single(r.Dumper.m_ObstacleObjects!);
        // The cell lies at x = 0, so a positive x can only come from driving east.
        Assert.True(r.Dumper.m_DumperObject!.transform!.position.x > 0f, "it drives east along the new cell");
    }

    [Fact]
    public void PlacingASecondDumperPutsTheFirstBackInThePool()
    {
        var r = new Rig();
        var first = RunFixture.Cell(Vector3.zero, enCellDir.North);
        TempData.PlayerCurrentCell = first;
        BHTrashDumperManager.CreateDumper(first);
        r.Frames(5 * 60);

        var second = RunFixture.Cell(new Vector3(100f, 0f, 0f), enCellDir.North);
        // There is no Release before this call; CreateDumper itself has to return the first
        // vehicle and its trash.
        BHTrashDumperManager.CreateDumper(second);
        Assert.Equal(1, r.F.ActiveFromPool(r.Vehicle));
        Assert.Equal(0, r.F.ActiveFromPool(r.Trash));
        Assert.Equal(1, r.Dumper.m_CurrentNode);
        // The player still stands in the first cell, so the new dumper has to wait again.
        Assert.False(r.Dumper.m_HasHitPlayerCell);
        Assert.Same(second, r.Dumper.m_StartCell);
    }

    [Fact]
    public void WithoutAManagerOrADumperTheStaticStepsDoNothing()
    {
        // No manager exists at this point. Nothing is asserted, because an exception from one of
        // the three calls would fail the test.
        new RunFixture(withCoinManager: false);
        BHTrashDumperManager.OnUpdate();
        BHTrashDumperManager.Release();
        BHTrashDumperManager.CreateDumper(RunFixture.Cell(Vector3.zero, enCellDir.North));

        var r = new Rig();
        r.Dumper.DumperTemplate = null;
        BHTrashDumperManager.CreateDumper(RunFixture.Cell(Vector3.zero, enCellDir.North));
        Assert.Null(r.Dumper.m_DumperObject);
        // Updating a manager that has no dumper must pass without an exception too.
        r.Frames(2);
    }
}
