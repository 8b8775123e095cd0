/*
 * Exercises the coin manager's two pools, ordinary and special, and the shared spin it gives to
 * coins in OnUpdate. Each test builds its own fixture through WithPools, spawns and gives back
 * coins, and then reads the manager's active and inactive lists to see where every coin went. The
 * spin tests also set the static TempData.PlayerCurrentCell and put the spawned coins into a
 * cell's m_Coins themselves, because the cells decide which coins are visited in a frame.
 */
namespace Scamperoo.Tests.Run;

public class CoinTests
{
    /// <summary>
    /// The pool sizes matter to the tests: 300 objects in all, 201 spawns to run one past the
    /// ordinary pool, and 199 spawns to bring a given-back coin to the front again.
    /// </summary>
    static RunFixture WithPools()
    {
        var f = new RunFixture();
        f.Coins.CoinTemplate = SceneObject.CreateTemplate("CoinModel");
        f.Coins.SpecialCoinTemplate = SceneObject.CreateTemplate("SpecialCoinModel");
        f.Coins.CreateCoins(200);
        f.Coins.CreateSpecialCoins(100);
        return f;
    }

    /// <summary>
    /// Passing true includes inactive objects, so parked coins are counted along with those in use.
    /// </summary>
    static int CoinObjects() => SceneManager.FindObjectsOfType<Coin>(true).Count;

    [Fact]
    public void PoolsAreMadeUpFrontParkedAndGrowOneCoinAtATime()
    {
        var f = WithPools();
        Assert.Equal(200, f.Coins.InactiveCoins.Count);
        Assert.Equal(100, f.Coins.InactiveSpecialCoins.Count);
        Assert.Equal(300, CoinObjects());
        Assert.All(f.Coins.InactiveSpecialCoins, c => Assert.True(c.isShiny));
        Assert.All(f.Coins.InactiveCoins, c =>
        {
            Assert.False(c.isShiny || c.IsActive);
            Assert.Equal(Coin.ParkPosition, c.transform.position);
            Assert.Same(f.Coins.transform, c.transform.parent);
        });

        var out1 = new List<Coin>();
        // The 200 free coins run out on the last of these spawns, which has to make one more, so
        // the total becomes 301 and not a larger batch.
        for (int i = 0; i < 201; i++) out1.Add(f.Coins.SpawnCoin(new Vector3(0f, 0.5f, i)));
        Assert.Equal(301, CoinObjects());
        Assert.Empty(f.Coins.InactiveCoins);

        // The loop walks the test's own list, since giving a coin back changes the manager's
        // lists.
        foreach (var c in out1) f.Coins.DestroyCoin(c, GameCoinManager.CoinDestroyReason.RECYCLING_TILE);
        // A frame is stepped before counting, so that a coin handed to a delayed destroy would be
        // missing from the total.
        f.Host.Step();
        Assert.Equal(301, CoinObjects()); // given back, never destroyed
        Assert.Equal(201, f.Coins.InactiveCoins.Count);
        Assert.Empty(f.Coins.Coins);
    }

    [Fact]
    public void AGivenBackCoinIsParkedAndTheNextSpawnTakesTheFirstFreeCoin()
    {
        var f = WithPools();
        var first = f.Coins.InactiveCoins[0];
        var coin = f.Coins.SpawnCoin(new Vector3(1.5f, 0.5f, 20f));
        Assert.Same(first, coin);
        Assert.True(coin.IsActive);
        Assert.Equal(new Vector3(1.5f, 0.5f, 20f), coin.transform.position);
        // Both values are moved off their defaults so that the reset at the next activation, back
        // to 1 and false, can be seen.
        coin.MonetaryValue = 5;
        coin.FromCurve = true;

        f.Coins.DestroyCoin(coin, GameCoinManager.CoinDestroyReason.PLAYER_PICKUP);
        Assert.False(coin.IsActive);
        Assert.Equal(Coin.ParkPosition, coin.Position);
        Assert.Equal(Coin.ParkPosition, coin.transform.position);
        Assert.Equal(5, coin.MonetaryValue); // reset only by the next activation
        // Coins are taken from the front of the free list and returned to its end, so a coin just
        // given back is the last to be reused.
        Assert.Same(coin, f.Coins.InactiveCoins[^1]);

        var special = f.Coins.SpawnSpecialCoin(Vector3.zero);
        // This call is static and names no list, so the coin itself has to lead to the special
        // pool.
        GameCoinManager.RecycleCoin(special, GameCoinManager.CoinDestroyReason.DEFAULT);
        Assert.Same(special, f.Coins.InactiveSpecialCoins[^1]);
        Assert.Empty(f.Coins.SpecialCoins);

        // Walk the free list round until the given-back coin is first again.
        for (int i = 0; i < 199; i++) f.Coins.SpawnCoin(Vector3.zero);
        // After the coin went to the end, 199 others stood before it. The loop used those up, so
        // this 200th spawn reaches it.
        var again = f.Coins.SpawnCoin(Vector3.zero);
        Assert.Same(coin, again);
        Assert.Equal(1, again.MonetaryValue);
        Assert.False(again.FromCurve);
    }

    [Fact]
    public void GivingBackTwiceWarnsOnceAndChangesNothing()
    {
        var f = WithPools();
        var coin = f.Coins.SpawnCoin(Vector3.zero);
        f.Coins.DestroyCoin(coin);
        // The log is emptied here so that the check below sees only what the second give-back
        // writes.
        Log.Clear();

        f.Coins.DestroyCoin(coin);

        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Inactive coins already has this coin!");
        Assert.Equal(200, f.Coins.InactiveCoins.Count);
        // The count of 200 alone could hide one coin listed twice and another lost, so this coin
        // is also looked for by reference.
        Assert.Single(f.Coins.InactiveCoins, c => ReferenceEquals(c, coin));
    }

    [Fact]
    public void CoinsGivenBackInAnyOrderLeaveEveryCoinInExactlyOneList()
    {
        var f = WithPools();
        // The fixed seed repeats the same mix of spawns and give-backs on every run, so a failure
        // can be reproduced.
        var rng = new Random(11);
        var onTrack = new List<Coin>();
        for (int step = 0; step < 600; step++)
        {
            bool special = rng.Next(4) == 0;
            if (onTrack.Count > 0 && rng.Next(2) == 0)
            {
                var back = onTrack[rng.Next(onTrack.Count)];
                onTrack.Remove(back);
                f.Coins.DestroyCoin(back);
            }
            else onTrack.Add(special ? f.Coins.SpawnSpecialCoin(Vector3.zero) : f.Coins.SpawnCoin(Vector3.zero));
        }
        var all = f.Coins.Coins.Concat(f.Coins.InactiveCoins).Concat(f.Coins.SpecialCoins).Concat(f.Coins.InactiveSpecialCoins).ToList();
        // A coin present in two lists, or twice in one, would make the distinct count smaller than
        // the full count.
        Assert.Equal(all.Count, all.Distinct().Count());
        // The test's list and the manager's lists hold the same coins in different orders. Sorting
        // both by hash code gives them a common order to compare in.
        Assert.Equal(onTrack.OrderBy(c => c.GetHashCode()), f.Coins.Coins.Concat(f.Coins.SpecialCoins).OrderBy(c => c.GetHashCode()));
        Assert.All(f.Coins.Coins.Concat(f.Coins.SpecialCoins), c => Assert.True(c.IsActive));
        Assert.All(f.Coins.InactiveCoins.Concat(f.Coins.InactiveSpecialCoins), c => Assert.False(c.IsActive));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void EachCoinIsOffsetByTwentyDegreesPerCoinAlreadyOut()
    {
        var f = WithPools();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        TempData.PlayerCurrentCell = cell;
        var a = f.Coins.SpawnCoin(Vector3.zero);
        var b = f.Coins.SpawnCoin(Vector3.zero);
        var c = f.Coins.SpawnCoin(Vector3.zero);
        cell.m_Coins.AddRange(new[] { a, b, c });

        f.Frame(f.Coins.OnUpdate); // 3 degrees of common spin at 60 frames a second

        // The coins have 0, 1 and 2 others before them, so their offsets are 0, 20 and 40 degrees.
        // With the 3 degrees of spin added, that gives 3, 23 and 43.
        Assert.Equal(3f, a.DrawRotation.eulerAngles.y, 2);
        Assert.Equal(23f, b.DrawRotation.eulerAngles.y, 2);
        Assert.Equal(43f, c.DrawRotation.eulerAngles.y, 2);
    }

    [Fact]
    public void OnlyThePlayersCellAndTheNextOneSpinAndFollowTheirParents()
    {
        var f = WithPools();
        var here = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var next = RunFixture.Cell(new Vector3(0f, 0f, 39.99f), enCellDir.North);
        var later = RunFixture.Cell(new Vector3(0f, 0f, 79.98f), enCellDir.North);
        here.NeighbourN = next;
        next.NeighbourN = later;
        TempData.PlayerCurrentCell = here;

        var carrier = new SceneObject("Carrier");
        carrier.transform.position = new Vector3(0f, 0f, 50f);
        var riding = f.Coins.SpawnCoin(new Vector3(0f, 2f, 0f), carrier);
        next.m_Coins.Add(riding);
        var farCarrier = new SceneObject("FarCarrier");
        farCarrier.transform.position = new Vector3(0f, 0f, 90f);
        var far = f.Coins.SpawnCoin(new Vector3(0f, 2f, 0f), farCarrier);
        later.m_Coins.Add(far);
        // The spawn position is relative to the carrier: (0, 2, 0) on a carrier at z 50 gives z 50
        // in the world.
        Assert.Equal(new Vector3(0f, 2f, 50f), riding.Position);

        carrier.transform.position = new Vector3(1.5f, 0f, 55f);
        farCarrier.transform.position = new Vector3(1.5f, 0f, 95f);
        f.Frame(f.Coins.OnUpdate);

        Assert.Equal(new Vector3(1.5f, 2f, 55f), riding.transform.position);
        // The far carrier has moved to x 1.5 and z 95, but its coin lies two cells ahead of the
        // player and keeps the place it had when spawned.
        Assert.Equal(new Vector3(0f, 2f, 90f), far.transform.position);
        Assert.Equal(0f, far.transform.eulerAngles.y, 3);

        // Stepping the player on one cell makes the far coin's cell the next one, so a single
        // frame brings the coin up to its carrier.
        TempData.PlayerCurrentCell = next;
        f.Frame(f.Coins.OnUpdate);
        Assert.Equal(new Vector3(1.5f, 2f, 95f), far.transform.position);
    }

    [Fact]
    public void TheSpinGoesOnWhenThePlayersCellHasNoNextCell()
    {
        var f = WithPools();
        var last = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var coin = f.Coins.SpawnCoin(Vector3.zero);
        last.m_Coins.Add(coin);
        TempData.PlayerCurrentCell = last;

        f.Frame(f.Coins.OnUpdate);
        // With no current cell there are no coins to visit in this frame, yet the spin must still
        // advance by 3 degrees, making 6 over the two frames.
        TempData.PlayerCurrentCell = null;
        f.Frame(f.Coins.OnUpdate);

        // The spin is shared: it goes on for every coin, with or without a cell to look at.
        Assert.Equal(6f, coin.DrawRotation.eulerAngles.y, 2);
        Assert.Empty(Log.Errors);
    }
}
