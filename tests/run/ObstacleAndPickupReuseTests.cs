/*
 * Checks the static free lists from which obstacles, pick-up records and coin ring holders are
 * reused. Each test first clears the list it is about, because entries left by other tests would
 * upset the counts. It then uses an object, hands it back through its cell or directly, and takes
 * it out again to compare it with a new one or with the state a new one would have.
 */
namespace Scamperoo.Tests.Run;

/// <summary>Obstacles, pick-up records and ring holders handed back by a cell come out again as good as new.</summary>
public class ObstacleAndPickupReuseTests
{
    static readonly Vector3[] Path = { new(0f, 0f, 5f), new(1.5f, 0f, 15f), new(-1.5f, 0f, 25f) };

    [Fact]
    public void AReusedObstacleStartsAndMovesExactlyLikeANewOne()
    {
        var f = new RunFixture();
        BHObstacle.ClearFreeList();
        var template = RunFixture.BoxTemplate("Crate");
        var def = RunFixture.Def(ObstacleWrapMode.PingPong, 4f, Path);

        var first = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var used = BHObstacle.Obtain(PoolingManager.Create(template), def, first);
        first.m_ObstacleList.Add(used);
        // At 4 units a second, 200 frames cover about 13 units, more than the first leg of about
        // 10.1. The obstacle is therefore handed back part way along its path, heading for a later
        // node.
        for (int i = 0; i < 200; i++) f.Frame(first.OnUpdate);
        first.Release();
        Assert.Empty(first.m_ObstacleList);
        Assert.Equal(1, BHObstacle.FreeCount);

        // The second cell has another place and another heading, so anything kept from the first
        // cell would show in the positions.
        var east = RunFixture.Cell(new Vector3(0f, 0f, 40f), enCellDir.East);
        var reused = BHObstacle.Obtain(PoolingManager.Create(template), def, east);
        // Calling the constructor goes round the free list and gives a truly new obstacle to
        // compare with, stepped in the same cell and the same frames.
        var fresh = new BHObstacle(PoolingManager.Create(template), def, east);
        Assert.Same(used, reused);
        Assert.Equal(0, BHObstacle.FreeCount);
        east.m_ObstacleList.Add(reused);
        east.m_ObstacleList.Add(fresh);
        for (int i = 0; i < 120; i++)
        {
            f.Frame(east.OnUpdate);
            Assert.Equal(fresh.AnimationPosition, reused.AnimationPosition);
            Assert.Equal(fresh.m_CachedTransform!.position, reused.m_CachedTransform!.position);
            Assert.Equal(fresh.canMove, reused.canMove);
        }

        // Released twice (cell and caller) it is still kept once only.
        east.Release();
        BHObstacle.Recycle(reused);
        // The two are the reused obstacle, counted once, and the one made by the constructor,
        // which also joins the free list on release.
        Assert.Equal(2, BHObstacle.FreeCount);
        // If the double release had listed one obstacle twice, both calls would return the same
        // object. The mesh is null because only identity matters here.
        Assert.NotSame(BHObstacle.Obtain(null, def, east), BHObstacle.Obtain(null, def, east));
    }

    [Fact]
    public void APickUpRecordIsReusedOnlyAfterItsCellDroppedIt()
    {
        var f = new RunFixture();
        PowerUpObject.ClearFreeList();
        var template = RunFixture.BoxTemplate("Magnet");
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var pick = PowerUpObject.Obtain(PoolingManager.Create(template), PowerUpType.Magnet);
        cell.PowerUps.Add(pick);
        cell.RemoveObstacles();
        Assert.Empty(cell.PowerUps);
        Assert.Null(pick.mesh);
        cell.Release(); // nothing left to hand back a second time
        Assert.Equal(1, PowerUpObject.FreeCount);

        // Another type is asked for this time, so a type left on the record from its first use
        // would be noticed.
        var again = PowerUpObject.Obtain(PoolingManager.Create(template), PowerUpType.ChallengeToken);
        Assert.Same(pick, again);
        Assert.Equal(PowerUpType.ChallengeToken, again.type);
        Assert.NotNull(again.mesh);
        f.Host.Step();
    }

    [Fact]
    public void ARingReusesItsHolderTurnedBackAndNoHolderIsLeftOver()
    {
        var f = new RunFixture();
        CoinCircleGenerator.ClearFreeLists();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);

        var ring = new CoinCircleGenerator();
        ring.OnStart(cell, f.Coins, 5, new Vector3(0f, 1f, 30f));
        var holder = ring.coinHolder!;
        // The list is remembered because the next ring has to take over this same list as well as
        // the holder.
        var coins = ring.coins;
        // These frames turn the holder, which gives the identity check on its rotation further
        // down something to prove.
        for (int i = 0; i < 30; i++) f.Frame(ring.OnUpdate);
        ring.Release();
        f.Host.Step();
        Assert.Empty(ring.coins);
        Assert.Equal(1, CoinCircleGenerator.FreeHolderCount);

        var next = new CoinCircleGenerator();
        next.OnStart(cell, f.Coins, 5, new Vector3(1.5f, 0.7f, 60f));
        Assert.Same(holder, next.coinHolder);
        Assert.Same(coins, next.coins);
        Assert.True(holder.activeSelf);
        Assert.Equal(Quaternion.identity, holder.transform.rotation);
        Assert.Equal(new Vector3(1.5f, 0.7f, 60f), holder.transform.position);
        // Only the second ring's five coins may hang here. Ten would mean that the first ring's
        // coins were never taken off the holder.
        Assert.Equal(5, holder.transform.childCount);
        Assert.All(next.coins, c => Assert.True(c != null && ReferenceEquals(c.m_Ring, next)));
        Assert.Single(SceneManager.GetActiveScene()!.GetRootObjects(), o => o.name == "Coin Ring");

        // A holder left from a scene that has gone is not handed out.
        next.Release();
        new HeadlessHost();
        var f2 = new RunFixture();
        var third = new CoinCircleGenerator();
        third.OnStart(RunFixture.Cell(Vector3.zero, enCellDir.North), f2.Coins, 3, Vector3.zero);
        Assert.NotSame(holder, third.coinHolder);
        Assert.True(third.coinHolder != null && third.coinHolder.isLive);
    }
}
