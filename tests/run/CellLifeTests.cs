namespace Scamperoo.Tests.Run;

/// <summary>
/// Cells over their lives on a running track: handles kept from an earlier life, the area a coin sprint leaves
/// behind, what a tile lays and what a cell carries besides its tile.
/// </summary>
public class CellLifeTests
{
    static (HeadlessHost host, csBrollyhop run) Running(int seed = 4242)
    {
        var host = RunFixture.Start(seed: seed);
        var run = RunScene.Load(host);
        run.IsInvincible = true;
        run.StartNewGame();
        return (host, run);
    }

    [Fact]
    public void AHandleKeptFromAnEarlierLifeOfACellCannotEmptyItNow()
    {
        var (host, run) = Running();
        var cell = run.m_cells[1];
        var handle = cell.GetHandle();
        Assert.Same(cell, handle.Cell);

        // The dog runs on: the cell is released behind it and the same object comes back for a tile ahead.
        Assert.True(host.RunUntil(() => stCell.IsFree(cell), 60 * 60));
        Assert.Null(handle.Cell);
        Assert.True(host.RunUntil(() => run.m_cells.Contains(cell) && cell.HasInitializedObstacles, 60 * 120));
        Assert.False(handle.IsLive);

        int coins = cell.m_Coins.Count, obstacles = cell.m_ObstacleList.Count, clouds = cell.m_Clouds.Count;
        var model = cell.CellModel;
        handle.Release();
        Assert.Equal(coins, cell.m_Coins.Count);
        Assert.Equal(obstacles, cell.m_ObstacleList.Count);
        Assert.Equal(clouds, cell.m_Clouds.Count);
        Assert.Same(model, cell.CellModel);
        Assert.True(cell.HasInitializedObstacles);

        // A handle of the present life reaches it, and the run goes on with the cell as it was.
        Assert.Same(cell, cell.GetHandle().Cell);
        host.RunFor(1f);
        Assert.Equal(GameState.Playing, TempData.GameState);
    }

    [Fact]
    public void AfterACoinSprintABuiltTransitionAtTheEndOfTheChainStillLeadsIntoItsArea()
    {
        var (host, run) = Running();
        host.RunFor(2f);
        var last = run.m_cells[^1];
        Assert.True(run.m_cells.IndexOf(last) > run.m_cells.IndexOf(TempData.PlayerCurrentCell!) + 2);
        last.CellType = enCellType.AreaTransition;
        last.HasInitialized = true;
        last.ToTheme = enCellSubTheme.Park2;
        TempData.CurrentSubTheme = enCellSubTheme.City2;

        // The end of a coin sprint rebuilds the track ahead of the dog.
        run.DestroyAndCreate(false, true);

        Assert.Equal(enCellSubTheme.Park2, TempData.CurrentSubTheme);
        Assert.Contains(Log.Entries, e => e.Message == "Area Transition");
    }

    [Fact]
    public void ATileWithArcsButNoLooseCoinsStillGetsItsArcs()
    {
        var (host, run) = Running();
        var tile = new LXTile { Name = "arcs only", Type = enCellType.Run };
        tile.CoinCurves.Add(new LXCoinCurveDefinition { JumpType = CoinCurveGenerator.JumpType.STANDARD, Position = new Vector3(0f, 0.5f, 0f), MinCoins = 6, MaxCoins = 6 });
        var cell = new stCell(new Vector3(0f, 0f, 4000f), enCellDir.North, enCellType.Run, null) { TileDefinition = tile };

        run.CreateCoins(cell);

        Assert.Equal(6, cell.m_Coins.Count);
    }

    [Fact]
    public void ACellGivesItsCarsBackWhenReleasedAndDeclaresNoCollisionAreas()
    {
        var (host, run) = Running();
        var cell = run.m_cells[2];
        Assert.Null(cell.CarManager);
        Assert.Null(cell.ContainedCollisionAreas);
        var cars = new SceneObject("Cars").AddComponent<CarSceneryObjectManager>();
        cars.CarMeshTemplate = SceneObject.CreateTemplate("Car");
        cars.OnConstruct(3, cell);
        cell.CarManager = cars;
        var meshes = cars.m_CarMeshes!.Select(c => c!.Mesh!).ToList();
        Assert.All(meshes, m => Assert.True(m.activeInScene));

        cell.Release();

        Assert.All(meshes, m => Assert.False(m.activeInScene));
        Assert.Null(cell.CarManager);
        Assert.Null(cars.m_CarMeshes);
    }
}
