namespace Scamperoo.Tests.Run;

/// <summary>Ten simulated minutes on the shipped content, the player's progress driven along the track.</summary>
public class LongRunTests
{
    static int PooledObjects()
    {
        int n = 0;
        foreach (var pool in PoolingManager.Manager!.m_ManagedObjectPools.Values) n += pool.Objects.Count;
        return n;
    }

    static int ActivePooledObjects()
    {
        int n = 0;
        foreach (var pool in PoolingManager.Manager!.m_ManagedObjectPools.Values)
            foreach (var o in pool.Objects) if (o.activeInScene) n++;
        return n;
    }

    /// <summary>Pooled objects the chain holds: every one that is out must belong to a cell still on the track.</summary>
    static int HeldByTheChain(csBrollyhop run)
    {
        int n = 0;
        foreach (var c in run.m_cells)
        {
            if (c.CellModel is not null) n++;
            n += c.m_Clouds.Count;
            n += c.m_ObstacleList.Count(o => o.ObjectMesh is not null);
            n += c.PowerUps.Count(p => p.mesh is not null);
        }
        return n;
    }

    static int Coins(GameCoinManager m) => m.Coins.Count + m.InactiveCoins.Count + m.SpecialCoins.Count + m.InactiveSpecialCoins.Count;

    [Theory]
    [InlineData(2026)]
    [InlineData(31)]
    [InlineData(77)]
    public void TenMinutesBuildAheadReleaseBehindAndReuseEveryPooledObject(int seed)
    {
        const float dt = 1f / 60f;
        var host = RunFixture.Start(seed: seed);
        var run = RunScene.Load(host);
        var coins = run.m_CoinManager!;
        TempData.GameState = GameState.Playing;
        RunFixture.PlaceOn(run, 0, 0f);
        // The pools were filled while the track was first built, to what the tiles can ask for.
        int loaded = PooledObjects();
        Assert.True(csBrollyhop.WarmedCopies > 0);

        int cellsPassed = 0, transitions = 0, maxCells = 0, warm = 0;
        var subThemes = new HashSet<enCellSubTheme>();
        float elapsed = 0f;
        for (int frame = 0; frame < 10 * 60 * 60; frame++)
        {
            elapsed += dt;
            float speed = GameConstants.MinSpeed + (GameConstants.MaxSpeed - GameConstants.MinSpeed) * MathF.Min(elapsed / GameConstants.TimeTillMaxSpeed, 1f);
            TempData.PlayerRunSpeed = speed;
            TempData.PlayerTimer += speed * dt;
            while (TempData.PlayerTimer >= 1f)
            {
                var next = TempData.PlayerCurrentCell!.GetNextCell();
                Assert.True(next is not null, "the track ended under the player after " + cellsPassed + " cells");
                if (next!.CellType == enCellType.AreaTransition) transitions++;
                TempData.PlayerCurrentCell = next;
                TempData.PlayerTimer -= 1f;
                cellsPassed++;
            }
            var cell = TempData.PlayerCurrentCell!;
            TempData.PlayerPosition = cell.CellPosition + new Vector3(0f, 0f, TempData.PlayerTimer * GameConstants.CellSpacing);

            host.Step(dt);

            int index = run.m_cells.IndexOf(cell);
            Assert.True(index >= 0 && index <= 1, "the player's cell is at index " + index);
            Assert.True(run.m_cells.Count - index >= 3, "only " + (run.m_cells.Count - index) + " cells from the player on");
            Assert.True(run.m_cells[index].HasInitialized && (run.m_cells[index].CellModel is not null || run.m_cells[index].CellType == enCellType.CoinBurst));
            maxCells = Math.Max(maxCells, run.m_cells.Count);
            subThemes.Add(cell.CellSubTheme);

            // Every pooled object out in the scene belongs to a cell still on the track, so nothing leaks and the
            // pools only grow to the most the track holds at once.
            if (frame == 5 * 60 * 60) warm = PooledObjects();
            if (frame % 600 == 0)
            {
                Assert.Equal(HeldByTheChain(run), ActivePooledObjects());
                Assert.Equal(run.m_cells.Sum(c => c.m_Coins.Count), coins.Coins.Count + coins.SpecialCoins.Count);
            }
        }

        Assert.True(string.IsNullOrEmpty(RunScene.Problems()), RunScene.Problems());
        Assert.InRange(cellsPassed, 200, 400);
        // A transition falls due every 30 s of play and each due one leads into another area; the segment that
        // carries it still has to come up the queue, so ten minutes give somewhat fewer than twenty.
        Assert.True(transitions >= 12, "area transitions in ten minutes: " + transitions);
        Assert.True(subThemes.Count >= 2, "sub-themes visited: " + string.Join(",", subThemes));
        Assert.InRange(maxCells, 7, 30);
        // Every coin out is held by a cell (checked above); the 300 made at the start are all still there.
        Assert.True(Coins(coins) >= 300);
        Assert.InRange(loaded, 50, 1000);
        Assert.True(PooledObjects() == loaded, "pools grew from " + loaded + " at load to " + PooledObjects() + " (" + warm + " after five minutes)");
    }
}
