/*
 * Checks the cells of the running track: how they link and release, and how they get their models,
 * coins, obstacles, clouds and pick-ups. Every test loads a fresh run, then either looks at cells
 * the track has built or makes a Bare cell from a tile of its own and hands it to the run's
 * furnishing methods. Random choices are fixed by queuing numbers in GameRandom in the order the
 * furnishing code draws them, or else judged by counts over many draws. Much of the state sits in
 * statics such as TempData and DailyTaskManager, so a test sets its flags after the load and
 * before the call they are meant to affect.
 */
namespace Scamperoo.Tests.Run;

/// <summary>Track cells and cell building: chain links, release, furnishing rules and pick-up draws.</summary>
public class CellTests
{
    /// <summary>
    /// The host has to be started before the run can be loaded into it. With tutorialDone false the
    /// run is still in the tutorial, so its cells carry the Tutorial sub-theme and the first one
    /// has no coins.
    /// </summary>
    static (HeadlessHost host, csBrollyhop run) Scene(bool tutorialDone = true)
    {
        var host = RunFixture.Start(tutorialDone);
        return (host, RunScene.Load(host));
    }

    /// <summary>
    /// Makes one pick-up spot for each pair. With global false the spot is rolled against its own
    /// chance, which is what the tests here rely on when they pass 0 or 100.
    /// </summary>
    static LXTile PowerupTile(params (float chance, bool global)[] spots)
    {
        var t = new LXTile { Name = "spots", Type = enCellType.Run };
        // Raised before it is used, so the spots stand at z 5, 10, 15 and so on, and none at the
        // very start of the tile.
        int i = 0;
        foreach (var (chance, global) in spots)
            t.Powerups.Add(new LXPowerupDefinition { Chance = chance, UseGlobalPowerupChance = global, Position = new Vector3(0f, 0.5f, 5f * ++i) });
        return t;
    }

    /// <summary>
    /// A cell made by hand with its tile already attached, so that a test can run a single
    /// furnishing step on it. Its type comes from the tile, which is how the transition and coin
    /// burst tests get their kind of cell.
    /// </summary>
    static stCell Bare(LXTile tile) => new(new Vector3(0f, 0f, 400f), enCellDir.North, tile.Type, null) { TileDefinition = tile };

    [Fact]
    public void ReleasingACellTwiceNeverTakesAModelThePoolHasHandedOnSince()
    {
        var (_, run) = Scene();
        var cell = run.m_cells[1];
        // Kept before the release, because Release clears CellModel and the element could not be
        // recognised afterwards.
        var model = cell.CellModel!;
        cell.Release();
        Assert.Null(cell.CellModel);
        Assert.False(cell.HasInitialized || cell.HasInitializedObstacles);

        // The pool hands the same element to another cell …
        var other = new stCell(new Vector3(0f, 0f, 800f), enCellDir.North, enCellType.Run, null);
        // Asking for the same template makes the pool hand back the element just released. The
        // check that it is the same one matters: with a new element the second release would prove
        // nothing.
        other.CellModel = PoolingManager.Create(model.template, other.CellPosition, Quaternion.identity);
        Assert.Same(model, other.CellModel);

        // … and a second release of the first cell leaves it alone.
        cell.Release();
        Assert.True(other.CellModel!.activeInScene);
        Assert.Empty(cell.m_Clouds);
    }

    [Fact]
    public void ALetterOnAReleasedCellLetsTheWordHuntPlaceTheNextOne()
    {
        var (_, run) = Scene();
        var words = DailyTaskManager.Manager!;
        words.m_CurrentWord = "BONE";
        DailyTaskManager.SpawningLetters = true;
        // The letter the track placed while it was built goes first: one letter is out at a time.
        DailyTaskManager.KillLetter();
        var cell = run.m_cells[2];
        int Letters(stCell c) => c.PowerUps.Count(p => p.type == PowerUpType.DailyTaskLetter);
        // Counted beforehand so that the checks compare differences, whatever letters the two
        // cells already list.
        int inCell = Letters(cell), inNext = Letters(run.m_cells[3]);

        DailyTaskManager.SpawnLetter(cell, new Vector3(0f, 0f, cell.CellPosition.z + 5f));
        // Asked for while the first letter is still out, so nothing may be added to this cell.
        DailyTaskManager.SpawnLetter(run.m_cells[3], Vector3.zero);
        Assert.Equal(inCell + 1, Letters(cell));
        Assert.Equal(inNext, Letters(run.m_cells[3]));

        // Releasing the cell that holds the letter also clears LetterOnTrack. If that stayed set,
        // the hunt would count a letter as still out and place no other.
        cell.Release();
        Assert.Null(words.LetterOnTrack);
        DailyTaskManager.SpawnLetter(run.m_cells[3], Vector3.zero);
        Assert.NotNull(words.LetterOnTrack);
    }

    [Fact]
    public void EveryLetterOfTheWordsHasItsOwnPictureAndThePlacedLetterShowsIt()
    {
        var (_, run) = Scene();
        var pictures = new Dictionary<char, string>();
        // Distinct tells capitals from small letters, so "D" and "d" are both loaded and compared,
        // but both write to the one entry kept under the capital.
        foreach (char c in DailyTaskManager.Words.SelectMany(w => w).Distinct())
        {
            // The track asks for a letter as the word spells it ("Dog": D, o, g); both cases give the capital's picture.
            var texture = Assert.IsType<Texture2D>(Resources.Load<Texture>("Letters/" + c));
            Assert.Same(Resources.Load<Texture>("Letters/" + char.ToUpperInvariant(c)), texture);
            // The pixels are compared rather than the texture objects, so two letters with
            // separate textures but the same picture would still be caught as a duplicate.
            pictures[char.ToUpperInvariant(c)] = Convert.ToBase64String(texture.EncodeToPNG());
        }
        Assert.Equal(pictures.Count, pictures.Values.Distinct().Count());

        DailyTaskManager.KillLetter();
        DailyTaskManager.Manager!.m_CurrentWord = "Dog";
        // Index 1 of "Dog" is the small o, and the picture expected below is the one loaded for
        // the capital O.
        DailyTaskManager.Manager.m_WordLetterIndex = 1;
        DailyTaskManager.SpawningLetters = true;
        DailyTaskManager.SpawnLetter(run.m_cells[3], run.m_cells[3].CellPosition);
        var shown = DailyTaskManager.LetterObject!.sceneObject!.GetComponentInChildren<MeshRenderer>()!.sharedMaterial!.GetTexture("_MainTex");
        Assert.Same(Resources.Load<Texture>("Letters/O"), shown);
        // Taken by distance: a dog jumping for it must not meet it as an obstacle with its forward ray.
        var at = DailyTaskManager.LetterObject.sceneObject!.transform.position;
        // The ray starts 2 units before the letter and is 4 long, so it passes right through the
        // letter's place and ends 2 units behind it.
        Assert.False(Physics.Raycast(at - new Vector3(0f, 0f, 2f), Vector3.forward, out _, 4f, GamePlayer.m_ForwardCollisionMask));
    }

    [Fact]
    public void TheShippedSpotsDrawEveryPickUpKindOfThePoolTheGiftBoxAmongThem()
    {
        var (_, run) = Scene();
        Assert.Contains(PowerUpType.MysteryBox, run.randomPowerupsForSpawn);
        // With letters off, a spot whose draw falls on a letter stays empty, which is why the
        // total below is well under 200.
        DailyTaskManager.SpawningLetters = false;
        var drawn = new Dictionary<PowerUpType, int>();
        for (int i = 0; i < 200; i++)
        {
            var cell = Bare(PowerupTile((100f, false)));
            run.CreatePowerups(cell);
            foreach (var p in cell.PowerUps) drawn[p.type] = drawn.GetValueOrDefault(p.type) + 1;
            // Given back in every round, so that 200 rounds of pick-ups do not pile up outside the
            // pool. The types are read in the loop before, while the objects still belong to this
            // cell.
            foreach (var p in cell.PowerUps) PowerUpObject.Recycle(p);
        }
        // A spot that passes its chance gives a letter one time in four; the rest are shared by the pool's kinds,
        // a gift box about one in ten.
        Assert.Equal(run.randomPowerupsForSpawn.Distinct().OrderBy(k => k), drawn.Keys.OrderBy(k => k));
        // Three quarters of 200 spots is 150, with 30 allowed either way. A tenth of those is
        // about 15 gift boxes, hence the range of 5 to 30 on the next check.
        Assert.InRange(drawn.Values.Sum(), 120, 180);
        Assert.InRange(drawn[PowerUpType.MysteryBox], 5, 30);
        Assert.All(drawn.Values, n => Assert.True(n >= 5, string.Join(", ", drawn)));
    }

    [Fact]
    public void ChainLinksAndHeadings()
    {
        var (_, run) = Scene();
        Assert.Null(run.m_cells[^1].GetNextCell());
        Assert.Same(run.m_cells[1], run.m_cells[0].GetNextCell());
        Assert.Same(run.m_cells[0], run.m_cells[1].Previous);

        // Which neighbour is the previous cell depends on the heading: the eastern one for a cell
        // heading west, the western one for a cell heading east. Both sides are filled, so that
        // taking the wrong one fails instead of giving null.
        var west = new stCell(Vector3.zero, enCellDir.West, enCellType.Run, null);
        var east = new stCell(Vector3.zero, enCellDir.East, enCellType.Run, null);
        var a = new stCell(); var b = new stCell();
        west.NeighbourE = a; west.NeighbourW = b;
        east.NeighbourW = a; east.NeighbourE = b;
        Assert.Same(a, west.Previous);
        Assert.Same(a, east.Previous);
    }

    [Fact]
    public void ClearingPastTheRainbowTakesOnlyWhatLiesAheadOfIt()
    {
        var (_, run) = Scene();
        var cell = run.m_cells[0];
        Assert.NotEmpty(cell.m_Coins);
        float wall = cell.CellPosition.z + 25f;
        // Counted before the call, which shortens this list. A coin exactly at the wall counts as
        // behind it and has to stay.
        int behind = cell.m_Coins.Count(c => c.Position.z <= wall);

        // Coins go as well as obstacles, whatever the method's name says.
        run.RemoveObstaclesPastRainbow(new Vector3(0f, 0f, wall));

        Assert.Equal(behind, cell.m_Coins.Count);
        // The first cell is left out because the wall stands inside it and obstacles in front of
        // the wall may remain. The cells after it lie wholly beyond and must be empty.
        Assert.All(run.m_cells.Skip(1), c => Assert.Empty(c.m_ObstacleList));
    }

    [Theory]
    [InlineData(enCellSubTheme.Park1)]
    [InlineData(enCellSubTheme.Tutorial)]
    [InlineData(enCellSubTheme.Default)]
    public void AnAreaTransitionNeverLeadsBackIntoItsOwnArea(enCellSubTheme from)
    {
        var (_, run) = Scene();
        var seen = new HashSet<enCellSubTheme>();
        // Rolls 0, 1 and 2 are tried in turn, and each has to lead to a different area.
        for (int roll = 0; roll < 3; roll++)
        {
            // Set again for each roll, since CreateCellModel moves the current sub-theme on to the
            // area the cell leads to. Without this the second roll would start from wherever the
            // first one ended.
            TempData.CurrentSubTheme = from;
            var cell = Bare(new LXTile { Name = "t", Type = enCellType.AreaTransition });
            GameRandom.Queue(roll);
            run.CreateCellModel(cell);
            Assert.Equal(cell.ToTheme, TempData.CurrentSubTheme);
            seen.Add(cell.ToTheme);
            // A transition without a model is accepted for one pair alone, from the tutorial to
            // City1.
            Assert.True(cell.CellModel is not null || from == enCellSubTheme.Tutorial && cell.ToTheme == enCellSubTheme.City1,
                "no model for " + from + " to " + cell.ToTheme);
            cell.Release();
        }
        // Default stands for City1 here: a run that starts in Default must not be led into City1,
        // as that would be its own area.
        Assert.DoesNotContain(from == enCellSubTheme.Default ? enCellSubTheme.City1 : from, seen);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void ACoinBurstCellHasNoModel()
    {
        var (_, run) = Scene();
        var cell = Bare(new LXTile { Name = "burst", Type = enCellType.CoinBurst });
        run.CreateCellModel(cell);
        Assert.Null(cell.CellModel);
    }

    [Theory]
    [InlineData(0f, 0, true)]
    [InlineData(0f, 1, false)]
    [InlineData(100f, 99, true)]
    public void ASpotPassesItsChanceWhenTheRollIsNotAboveIt(float chance, int roll, bool placed)
    {
        var (_, run) = Scene();
        var cell = Bare(PowerupTile((chance, false)));
        // The first number is the chance roll, compared inclusively: 0 passes a chance of 0 while
        // 1 does not. The two after it serve the draws that follow once a spot has passed.
        GameRandom.Queue(roll, 1, 0);
        run.CreatePowerups(cell);
        Assert.Equal(placed ? 1 : 0, cell.PowerUps.Count);
    }

    [Fact]
    public void TheShoppingFlagGivesTheFirstSpotAShoppingItemAndTheRestRollAsUsual()
    {
        var (_, run) = Scene();
        var cell = Bare(PowerupTile((0f, false), (0f, false)));
        run.shoppingCardSpawn = true;
        // The first spot makes no chance roll while the flag is up: the 2 picks the third shopping
        // item, counting from zero. The 50 is the second spot's chance roll, which is above 0, so
        // that spot stays empty.
        GameRandom.Queue(2, 50);
        run.CreatePowerups(cell);
        Assert.Equal(PowerUpType.ShoppingItem3, Assert.Single(cell.PowerUps).type);
        // The flag is good for one item and is lowered once it has been used, otherwise later
        // cells would get shopping items too.
        Assert.False(run.shoppingCardSpawn);
    }

    [Fact]
    public void DuringACoinSprintNewCellsGetObstaclesButNoCoinsOrPickUps()
    {
        var (_, run) = Scene();
        // The tile has a sure pick-up, a coin and a bench, so an empty list below is down to the
        // sprint and not to a bare tile.
        var tile = PowerupTile((100f, false));
        tile.CoinLocations.Add(new Vector3(0f, 0.5f, 3f));
        tile.Obstacles.Add(new BHObstacleDefinition { Type = BHObstacleType.BENCH, PositionNodes = { new Vector3(0f, 0f, 10f) } });
        // Switched on only after the load, so that the cells the track built earlier were
        // furnished as usual and just this one is affected.
        TempData.CoinSprintEnabled = true;
        var cell = Bare(tile);

        run.InitializeTile(cell);
        run.InitializeTileObstacles(cell);

        Assert.Empty(cell.m_Coins);
        Assert.Empty(cell.PowerUps);
        Assert.Single(cell.m_ObstacleList);
    }

    [Theory]
    [InlineData(ChallengeObjectClass.Score, 0)]
    [InlineData(ChallengeObjectClass.Tokens, 3)]
    public void InChallengeModeOnlyATokenChallengePlacesPickUpsAndThenOnEverySpot(int type, int expected)
    {
        var (_, run) = Scene();
        run.isChallengeMode = true;
        ChallengeObjectClass.Instance!.currentChallengeType = type;
        // With a chance of 0 on all three spots, three tokens can only come from the chance being
        // passed over.
        var cell = Bare(PowerupTile((0f, false), (0f, false), (0f, false)));
        run.CreatePowerups(cell);
        Assert.Equal(expected, cell.PowerUps.Count);
        Assert.All(cell.PowerUps, p => Assert.Equal(PowerUpType.ChallengeToken, p.type));
    }

    [Fact]
    public void AnObstacleWithoutATemplateIsSkippedWithALogLine()
    {
        var (_, run) = Scene();
        // A fresh set holds no templates, so the bench cannot be built. The cell has to go without
        // it rather than stop the track from being built.
        run.Obstacles = new BrollyhopObstacles();
        var tile = new LXTile { Name = "bench", Type = enCellType.Run };
        tile.Obstacles.Add(new BHObstacleDefinition { Type = BHObstacleType.BENCH, PositionNodes = { Vector3.zero } });
        // Emptied here so that the line found below was written by this call and not during the
        // load.
        Log.Clear();
        var cell = Bare(tile);
        run.CreateObstacles(cell);
        Assert.Empty(cell.m_ObstacleList);
        Assert.True(Log.ContainsPart("no template for obstacle BENCH"));
    }

    [Fact]
    public void TheStartingPatternIsLaidOnlyAfterTheTutorial()
    {
        var (_, run) = Scene(tutorialDone: false);
        // With the tutorial done the first cell does have coins, as the rainbow test relies on, so
        // an empty list here means the pattern was held back.
        Assert.Empty(run.m_cells[0].m_Coins);
        Assert.Equal(enCellSubTheme.Tutorial, TempData.CurrentSubTheme);
        Assert.All(run.m_cells.Skip(1), c => Assert.Equal(enCellSubTheme.Tutorial, c.CellSubTheme));
    }
}

/// <summary>
/// Covers contents that show up without a tile made for the test: the clouds drawn as a cell is
/// constructed, and the colliders of obstacles the track has laid itself.
/// </summary>
public class CellContentTests
{
    [Fact]
    public void AboutAQuarterOfTheCloudSlotsOfACellGetACloud()
    {
        var host = RunFixture.Start();
        RunScene.Load(host);
        var counts = Enumerable.Range(0, 400).Select(i => new stCell(new Vector3(0f, 0f, 40f * i), enCellDir.North, enCellType.Run, null).m_Clouds.Count).ToList();
        Assert.All(counts, n => Assert.InRange(n, 0, 6));
        // 400 cells with 6 slots each make 2400 slots. At 0.26 that is 624 clouds, and 15 percent
        // either way allows 531 to 717.
        Assert.InRange(counts.Sum(), 0.26 * 2400 * 0.85, 0.26 * 2400 * 1.15);
    }

    [Fact]
    public void ThePointTestReturnsTheObstacleWhoseColliderHoldsThePoint()
    {
        var host = RunFixture.Start();
        var run = RunScene.Load(host);
        TempData.GameState = GameState.Playing;
        RunFixture.PlaceOn(run, 0, 0f);
        host.StepFrames(3);

        // Takes the first active box on layer 0 among the obstacles on the track. First throws if
        // there is none, so the test cannot pass without having checked anything.
        var box = run.m_cells.SelectMany(c => c.m_ObstacleList)
            .Select(o => o.ObjectMesh?.sceneObject)
            .Where(o => o != null && o.activeInHierarchy)
            .SelectMany(o => o!.GetComponentsInChildren<BoxCollider>(false))
            .First(b => b.sceneObject.layer == 0);

        // The centre of a box's bounds lies inside the box however it is turned, so the point is a
        // true hit.
        Assert.Same(box.transform, run.CheckIfCollides(box.bounds.center));
    }
}
