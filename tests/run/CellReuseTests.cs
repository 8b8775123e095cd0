/*
 * Checks that cells and coin rings can go back to their free lists and be taken out again without
 * traces of their earlier use. One test furnishes a cell with everything it can point at, recycles
 * it and compares it field by field with a new one; another runs a used ring beside a new one from
 * the same random seed. The last plays the real scene for minutes and checks after each frame that
 * links stay within the chain. Free lists and serial counters are static, so the tests clear them
 * or measure differences from a starting value.
 */
using System.Reflection;
using Scamperoo.Content;

namespace Scamperoo.Tests.Run;

/// <summary>Cells handed back by the run controller come out again as new ones, and nothing points at them meanwhile.</summary>
public class CellReuseTests
{
    /// <summary>
    /// Reflection brings a field added to stCell into the comparison by itself, so forgetting to
    /// reset it on reuse fails the test. Non-public fields include the backing fields of
    /// auto-properties, whose names only contain the property name; that is why Generation is
    /// matched by Contains below.
    /// </summary>
    static readonly FieldInfo[] CellFields =
        typeof(stCell).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);

    /// <summary>Every field of a reused cell equals the same field of a new cell; lists only need to be empty.</summary>
    static void AssertLikeNew(stCell expected, stCell actual)
    {
        foreach (var field in CellFields)
        {
            // The serial number and the life count are what tell a reused cell from its earlier self.
            if (field.Name == nameof(stCell.id) || field.Name.Contains(nameof(stCell.Generation), StringComparison.Ordinal)) continue;
            object? e = field.GetValue(expected), a = field.GetValue(actual);
            // Lists are separate objects in the two cells and would never be equal by reference,
            // so both must be empty instead. Other references go through Equals, which is why the
            // caller must build both cells with the same arguments.
            if (e is System.Collections.IList le)
            {
                var la = (System.Collections.IList)a!;
                Assert.True(le.Count == 0 && la.Count == 0, field.Name + " is not empty");
            }
            else if (e is Array ae) Assert.True(ae.Length == 0 && ((Array)a!).Length == 0, field.Name + " is not empty");
            else Assert.True(Equals(e, a), $"{field.Name}: {a} where a new cell has {e}");
        }
    }

    [Fact]
    public void ARecycledCellIsTakenAgainAsANewOneAndForgottenByEverythingThatPointedAtIt()
    {
        var f = new RunFixture();
        // The free list outlives a test. Emptying it makes the later count of 1 and the identity
        // of the reused cell depend on this cell alone.
        stCell.ClearFreeList();
        var dumper = new SceneObject("Dumper").AddComponent<BHTrashDumperManager>();
        var behind = RunFixture.Cell(new Vector3(0f, 0f, -40f), enCellDir.North);
        var cell = stCell.Obtain(Vector3.zero, enCellDir.North, enCellType.CrossRoad, behind);
        var ahead = RunFixture.Cell(new Vector3(0f, 0f, 40f), enCellDir.North);
        behind.NeighbourN = cell; cell.NeighbourS = behind;
        cell.NeighbourN = ahead; ahead.NeighbourS = cell; ahead.Previous = cell;
        var side = RunFixture.Cell(new Vector3(40f, 0f, 0f), enCellDir.East);
        side.NeighbourW = cell; // a one-way link from a cell that is only in the chain list

        // Furnish it: a model with a sliding prop and cars pointed at it, an obstacle, coins, a pick-up, a ring.
        var model = SceneObject.CreateTemplate("Tile");
        var prop = SceneObject.CreateTemplate("Prop");
        prop.transform.SetParent(model.transform, false);
        prop.AddComponent<GameSceneryObject>();
        prop.AddComponent<CarSceneryObjectManager>();
        // The pooled model is created after the prop is attached to the template, so that the
        // instance carries the two components looked up next.
        cell.CellModel = PoolingManager.Create(model);
        cell.CellModel!.sceneObject!.GetComponentInChildren<GameSceneryObject>(true)!.CurrentCell = cell;
        cell.CellModel.sceneObject.GetComponentInChildren<CarSceneryObjectManager>(true)!.CurrentCell = cell;
        var obstacle = f.Obstacle(RunFixture.BoxTemplate("Crate"), RunFixture.Def(ObstacleWrapMode.Once, 1f, Vector3.zero), cell);
        cell.m_Coins.Add(f.Coins.SpawnCoin(new Vector3(0f, 0.5f, 10f)));
        cell.PowerUps.Add(PowerUpObject.Obtain(PoolingManager.Create(RunFixture.BoxTemplate("Magnet")), PowerUpType.Magnet));
        var ring = CoinCircleGenerator.Obtain();
        ring.OnStart(cell, f.Coins, 5, new Vector3(0f, 1f, 20f));
        cell.m_CoinCircles.Add(ring);
        cell.TileDefinition = new LXTile { Name = "Busy" };
        cell.CellSubTheme = enCellSubTheme.Park2;
        cell.ToTheme = enCellSubTheme.City2;
        cell.CellDirectionSecondary = enCellDir.East;
        cell.Visited = cell.RezUsedOnCell = cell.HasInitialized = cell.HasInitializedObstacles = cell.HasInitializedPowerups = true;
        cell.CreateNewInsertionSet(stCell.CellSetType.JUNCTION_LEFT);
        cell.InsertionCellSetType = stCell.CellSetType.JUNCTION_LEFT;
        TempData.PlayerCurrentCell = cell;
        dumper.m_StartCell = cell;
        // Kept before recycling, since the cell gives up its model and the components could no
        // longer be reached through it.
        var props = cell.CellModel.sceneObject;
        f.Frame();

        // The cell has no link back to side, so only this list can lead Recycle to the one-way
        // link that side holds.
        var chain = new List<stCell> { behind, ahead, side };
        stCell.Recycle(cell, chain);

        Assert.True(stCell.IsFree(cell));
        Assert.Null(behind.NeighbourN);
        Assert.Null(ahead.NeighbourS);
        Assert.Null(ahead.Previous);
        Assert.Null(side.NeighbourW);
        Assert.Null(cell.NeighbourN);
        Assert.Null(cell.Previous);
        Assert.Null(TempData.PlayerCurrentCell);
        Assert.Null(dumper.m_StartCell);
        Assert.Null(props.GetComponentInChildren<GameSceneryObject>(true)!.CurrentCell);
        Assert.Null(props.GetComponentInChildren<CarSceneryObjectManager>(true)!.CurrentCell);
        Assert.Null(obstacle.ParentCell);
        // This takes in the coins of the ring as well as the loose one.
        Assert.Empty(f.Coins.Coins);
        Assert.Equal(1, CoinCircleGenerator.FreeRingCount);
        // Handed back twice, it is still kept once.
        stCell.Recycle(cell, chain);
        Assert.Equal(1, stCell.FreeCount);

        // Reuse draws a serial number from the same counter as construction. The next two cells
        // must therefore be made in this order: the reused one gets ids and the new one ids + 1.
        int ids = stCell.idIndex;
        var reused = stCell.Obtain(new Vector3(0f, 0f, 80f), enCellDir.North, enCellType.Run, ahead);
        var fresh = new stCell(new Vector3(0f, 0f, 80f), enCellDir.North, enCellType.Run, ahead);
        Assert.Same(cell, reused);
        Assert.False(stCell.IsFree(reused));
        Assert.Equal(ids, reused.id);
        Assert.Equal(ids + 1, fresh.id);
        AssertLikeNew(fresh, reused);
        Assert.Same(ahead, reused.Previous);
        Assert.Equal(0, stCell.FreeCount);
        Assert.Same(ring, CoinCircleGenerator.Obtain());
        f.Host.Step();
    }

    [Fact]
    public void AReusedRingStartsLikeANewOne()
    {
        var f = new RunFixture();
        CoinCircleGenerator.ClearFreeLists();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var used = CoinCircleGenerator.Obtain();
        used.OnStart(cell, f.Coins, 5, new Vector3(0f, 1f, 30f));
        cell.m_CoinCircles.Add(used);
        // Thirty frames of movement, a collection and a magnet leave the ring with values that
        // differ from its starting state, so that a missed reset can show.
        for (int i = 0; i < 30; i++) f.Frame(used.OnUpdate);
        used.CollectAllCoins(f.Coins);
        used.ApplyMagnet(Vector3.zero);
        string name = used.coins[0]!.sceneObject.name;
        cell.Release();
        Assert.Empty(cell.m_CoinCircles);
        f.Host.Step();

        // Starting a ring uses random numbers, so the seed is set again before each of the two
        // starts. A draw slipped in between seeding and OnStart for one ring only would make
        // speeds and targets differ.
        GameRandom.Seed(5);
        var reused = CoinCircleGenerator.Obtain();
        reused.OnStart(cell, f.Coins, 5, new Vector3(0f, 1f, 60f));
        GameRandom.Seed(5);
        var fresh = new CoinCircleGenerator();
        fresh.OnStart(cell, f.Coins, 5, new Vector3(0f, 1f, 60f));
        Assert.Same(used, reused);
        Assert.Equal(fresh.ringNumber, reused.ringNumber);
        Assert.False(reused.OnMagnet);
        Assert.False(reused.collected);
        Assert.True(reused.active);
        Assert.Equal(fresh.currentMoveAmount, reused.currentMoveAmount);
        Assert.Equal(fresh.ringSpeed, reused.ringSpeed);
        Assert.Equal(fresh.moveTarget, reused.moveTarget);
        for (int i = 0; i < 20; i++)
        {
            // Both rings advance within the same frame, so equal move amounts after each of 20
            // frames show that their hidden state matches too.
            f.Frame(reused.OnUpdate, fresh.OnUpdate);
            Assert.Equal(fresh.currentMoveAmount, reused.currentMoveAmount);
        }
        // The coins of one ring share one name, the same text each time the ring is placed.
        Assert.All(reused.coins, c => Assert.Same(name, c!.sceneObject.name));
        Assert.All(fresh.coins, c => Assert.NotEqual(name, c!.sceneObject.name));
    }

    /// <summary>A link from the chain must lead to a cell of the chain, never to one handed back.</summary>
    static void AssertChainIsClosed(csBrollyhop run, string when)
    {
        var chain = run.m_cells;
        // Null counts as inside, because a cell at the end of the chain has no neighbour there and
        // the player may have no current cell.
        bool InChain(stCell? c) => c is null || chain.Contains(c);
        foreach (var c in chain)
        {
            Assert.False(stCell.IsFree(c), when + ": a handed-back cell is on the track");
            Assert.True(InChain(c.NeighbourN) && InChain(c.NeighbourS) && InChain(c.NeighbourE) && InChain(c.NeighbourW),
                when + ": " + c + " links to a cell off the track");
            Assert.True(InChain(c.Previous), when + ": " + c + " has a previous cell off the track");
            foreach (var o in c.m_ObstacleList) Assert.Same(c, o.ParentCell);
        }
        Assert.True(InChain(TempData.PlayerCurrentCell), when + ": the player's cell is off the track");
        var dumper = BHTrashDumperManager.m_Instance;
        if (dumper != null) Assert.True(InChain(dumper.m_StartCell), when + ": the trash dumper starts on a cell off the track");
    }

    [Fact]
    public void OnTheShippedTrackNothingHoldsAHandedBackCellThroughTransitionsSprintsAndTheEndOfARun()
    {
        const float dt = 1f / 60f;
        var host = new HeadlessHost(new HostOptions { Seed = 2026, FrameTime = dt });
        GameStatics.ResetAndRegisterContent();
        SaveData.CompletedTutorial = true;
        SaveData.CompletedResTutorial = true;
        SceneManager.LoadScene(MainScene.Name);
        host.Step();
        var run = csBrollyhop.Instance!;
        // Nothing steers the dog here, and the run has to last through five minutes and a sprint;
        // the state is checked to be still Playing afterwards.
        run.IsInvincible = true;
        run.StartNewGame();
        // Read after the first track is built, so its cells count neither as attached nor as made
        // in the ratio below.
        int made = stCell.Constructed, firstId = stCell.idIndex;

        // Area transitions (one every 30 s or so), then a coin sprint, which rebuilds the track ahead.
        var theme = TempData.CurrentSubTheme;
        int transitions = 0;
        // 300 * 60 frames of 1/60 s are five minutes of play.
        for (int frame = 0; frame < 300 * 60; frame++)
        {
            host.Step(dt);
            if (TempData.CurrentSubTheme != theme) { transitions++; theme = TempData.CurrentSubTheme; }
            AssertChainIsClosed(run, "frame " + frame);
        }
        TempData.CoinSprint = TempData.CoinSprintValue;
        // The first two frames run whatever the timer says, since setting CoinSprint does not by
        // itself start CoinSprintTime. After that the loop ends with the sprint, or at 1800 frames
        // at the latest.
        for (int frame = 0; frame < 30 * 60 && (frame < 2 || TempData.CoinSprintTime > 0f); frame++)
        {
            host.Step(dt);
            AssertChainIsClosed(run, "sprint frame " + frame);
        }
        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.True(transitions >= 2, "area transitions: " + transitions);
        // The track was built many times over from a few dozen cell records.
        Assert.True(stCell.idIndex - firstId > 4 * (stCell.Constructed - made) + 40,
            $"{stCell.idIndex - firstId} cells attached, {stCell.Constructed - made} of them made new");

        run.EndGame();
        // Checked before the next step as well, so EndGame itself must leave the links closed and
        // cannot rely on a later frame to tidy them.
        AssertChainIsClosed(run, "after the end of the run");
        host.Step(dt);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
