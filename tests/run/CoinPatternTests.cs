/*
 * Checks the two coin patterns, the spinning ring and the jump arc, on cells made without a track.
 * WithPools gives each test a coin manager holding 20 plain and 20 special coins. A ring lives
 * over time: OnStart lays it from the special coins, OnUpdate has to run every frame to open and
 * turn it, and Release lets go of it. An arc is laid in a single call, and its coin count depends
 * on TempData.PlayerRunSpeed, which has to be set beforehand. Both add their coins to the cell's
 * list, which is where the tests count them.
 */
namespace Scamperoo.Tests.Run;

public class CoinPatternTests
{
    static RunFixture WithPools()
    {
        var f = new RunFixture();
        f.Coins.CreateCoins(20);
        f.Coins.CreateSpecialCoins(20);
        // Emptied after the pools are filled, so that errors counted in a test come from the test
        // itself.
        Log.Clear();
        return f;
    }

    /// <summary>
    /// Compares by distance, so small rounding on several axes is judged together and not axis by
    /// axis.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f)
        => Assert.True((expected - actual).magnitude < eps, "expected " + expected + " got " + actual);

    // ----- ring -----

    [Fact]
    public void ARingStartsAtItsCentreAndOpensTowardHalfAUnit()
    {
        var f = WithPools();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var centre = new Vector3(1.5f, 1.5f, 55f);
        var ring = new CoinCircleGenerator();
        ring.OnStart(cell, f.Coins, 5, centre);

        Assert.Equal(6, cell.m_Coins.Count); // the centre coin and five on the ring
        Assert.All(cell.m_Coins, c => Assert.True(c.isShiny && c.IsActive));
        Assert.All(ring.coins, c => Assert.Equal(centre, c!.Position));
        // The centre coin is first in the cell's list but is not one of the ring's own, so the
        // ring neither moves it nor pays it out.
        Assert.DoesNotContain(cell.m_Coins[0], ring.coins);
        Assert.True(ring.active);

        f.Frame(ring.OnUpdate);
        // A single frame moves the coins only a little way out, which shows that the ring eases
        // open and does not jump to its full size.
        float first = (ring.coins[0]!.Position - centre).magnitude;
        Assert.InRange(first, 0.01f, 0.1f);

        for (int i = 0; i < 300; i++) f.Frame(ring.OnUpdate);
        Assert.All(ring.coins, c =>
        {
            Assert.Equal(0.5f, (c!.Position - centre).magnitude, 3);
            Assert.Equal(centre.z, c.Position.z, 3); // the ring stands across the run direction
            Near(c.transform.position, c.Position);
        });
        // Neighbouring ring coins stand a fifth of a turn apart.
        Assert.Equal(72f, Vector3.Angle(ring.coins[0]!.Position - centre, ring.coins[1]!.Position - centre), 1);
    }

    [Fact]
    public void AReusedRingSpacesItsCoinsForItsNewSize()
    {
        var f = WithPools();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var centre = new Vector3(0f, 1f, 30f);
        var ring = new CoinCircleGenerator();
        // The ring first shrinks and then grows, so an array or angle kept from the round before
        // would show: 360 / 5 = 72, 360 / 4 = 90 and 360 / 8 = 45 degrees.
        foreach (var (amount, apart) in new[] { (5, 72f), (4, 90f), (8, 45f) })
        {
            // Also called before the first start, so releasing a ring that was never laid has to
            // be harmless. It does not refill the pool: with their centre coins the three rounds
            // take 6 + 5 + 9, just the 20 special coins there are.
            ring.Release();
            ring.OnStart(cell, f.Coins, amount, centre);
            for (int i = 0; i < 300; i++) f.Frame(ring.OnUpdate);
            Assert.Equal(amount, ring.coins.Length);
            Assert.All(ring.coins, c => Assert.Equal(0.5f, (c!.Position - centre).magnitude, 3));
            Assert.Equal(apart, Vector3.Angle(ring.coins[0]!.Position - centre, ring.coins[1]!.Position - centre), 1);
        }
    }

    [Fact]
    public void CollectionContractsTheRingOnceAndTheMagnetFreezesIt()
    {
        var f = WithPools();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var ring = new CoinCircleGenerator();
        ring.OnStart(cell, f.Coins, 4, new Vector3(0f, 1f, 10f));
        for (int i = 0; i < 200; i++) f.Frame(ring.OnUpdate);

        ring.CollectAllCoins(f.Coins);
        ring.moveTarget = 0.25f; // a second trigger must not put the target back
        ring.CollectAllCoins(f.Coins);
        Assert.Equal(0.25f, ring.moveTarget);
        Assert.Equal(5f, ring.ringSpeed);

        var magnetised = new CoinCircleGenerator();
        // Not updated before the magnet acts, so its coins are still at the centre and the
        // distance they move can be worked out exactly.
        magnetised.OnStart(cell, f.Coins, 4, new Vector3(0f, 1f, 20f));
        var player = new Vector3(0f, 1f, 0f);
        f.Frame(() => magnetised.ApplyMagnet(player));
        var before = magnetised.coins[0]!.Position;
        // The pull is 10 units a second and the frame a sixtieth of one, so the coin goes from 20
        // to about 19.833, straight towards the player.
        Assert.Equal(20f - 10f / 60f, before.z, 3);
        f.Frame(magnetised.OnUpdate); // no more spinning or easing
        Assert.Equal(before, magnetised.coins[0]!.Position);
    }

    [Fact]
    public void AReleasedRingReportsFarAwayAndHandsItsCoinsBackUnharmed()
    {
        var f = WithPools();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var ring = new CoinCircleGenerator();
        ring.OnStart(cell, f.Coins, 5, new Vector3(0f, 1f, 10f));
        Assert.Equal(new Vector3(0f, 1f, 10f), ring.GetRingPos());

        ring.Release();
        f.Host.Step(); // the holder goes at the end of the frame
        // The coins go back to the pool through the cell's list and not through the ring, whose
        // Release only lets go of them.
        foreach (var c in cell.m_Coins) GameCoinManager.RecycleCoin(c, GameCoinManager.CoinDestroyReason.RECYCLING_TILE);

        Assert.Equal(CoinCircleGenerator.GonePosition, ring.GetRingPos());
        Assert.False(ring.active);
        // Six were out, five on the ring and one in the centre, so a full 20 means that none was
        // lost or given back twice.
        Assert.Equal(20, f.Coins.InactiveSpecialCoins.Count);
        // Had the coins still hung under the ring's holder when it went, they would have gone with
        // it and the pool would hand out dead ones.
        Assert.All(f.Coins.InactiveSpecialCoins, c => Assert.True(c.IsAlive));
    }

    [Fact]
    public void ARingForgetsACoinOnceItIsGivenBack()
    {
        var f = WithPools();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var ring = new CoinCircleGenerator();
        ring.OnStart(cell, f.Coins, 3, new Vector3(0f, 1f, 10f));
        var taken = ring.coins[1]!;
        // Taken out of the cell's list first, as the cell would otherwise give the same coin back
        // again later.
        cell.m_Coins.Remove(taken);
        f.Coins.DestroyCoin(taken, GameCoinManager.CoinDestroyReason.PLAYER_PICKUP);
        Assert.Null(ring.coins[1]);
        // Back under the coin manager at once, so it no longer depends on the ring's holder.
        Assert.Same(f.Coins.transform, taken.transform.parent);

        // The pool hands the coin to someone else while the ring still spins.
        while (!ReferenceEquals(f.Coins.InactiveSpecialCoins[0], taken)) f.Coins.SpawnSpecialCoin(Vector3.zero);
        var reused = f.Coins.SpawnSpecialCoin(new Vector3(-1.5f, 0.5f, 30f));
        Assert.Same(taken, reused);
        for (int i = 0; i < 30; i++) f.Frame(ring.OnUpdate);
        // Thirty frames of the spinning ring must not move the coin at all, so the position is
        // compared exactly.
        Assert.Equal(new Vector3(-1.5f, 0.5f, 30f), reused.Position);

        ring.Release();
        f.Host.Step();
        Assert.True(reused.IsAlive);
    }

    [Fact]
    public void PayingOutTheWholeRingCountsEveryCoinStillOut()
    {
        var f = WithPools();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        TempData.PlayerCurrentCell = cell;
        var ring = new CoinCircleGenerator();
        ring.OnStart(cell, f.Coins, 3, new Vector3(0f, 1f, 10f));
        var early = ring.coins[0]!;
        cell.m_Coins.Remove(early);
        f.Coins.DestroyCoin(early, GameCoinManager.CoinDestroyReason.PLAYER_PICKUP);

        // This overload pays out at once and ends the ring, while the one that is given the coin
        // manager makes the ring contract first.
        ring.CollectAllCoins();

        // Three less the one taken earlier leaves two, worth 10 points each. The early coin went
        // straight to DestroyCoin, which adds nothing to the run's count.
        Assert.Equal(2, TempData.CoinsCollectedOnRun);
        Assert.Equal("2", TempData.CoinHUDString);
        Assert.Equal(20f, TempData.ScoreThisRun);
        Assert.Single(cell.m_Coins); // only the centre coin is left
        Assert.False(ring.active);
    }

    // ----- arc -----

    [Theory]
    [InlineData(0.3f, 6)]
    [InlineData(0.4f, 9)]
    [InlineData(0.5f, 12)]
    [InlineData(0.2f, 4)]
    public void TheArcsCoinCountFollowsTheRunSpeed(float speed, int expected)
    {
        var f = WithPools();
        TempData.PlayerRunSpeed = speed;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);

        // The 6 and 12 passed here are the counts at speeds 0.3 and 0.5, and 0.4 gives the 9
        // halfway between. At 0.2 only 4 are laid, so the 6 is not a lower limit.
        CoinCurveGenerator.GenerateCurve(new Vector3(0f, 0.5f, 10f), 10f, cell, f.Coins, 6, 12, CoinCurveGenerator.JumpType.STANDARD, false, 1f);

        Assert.Equal(expected, cell.m_Coins.Count);
        Assert.All(cell.m_Coins, c => Assert.True(c.FromCurve && !c.isShiny));
        Near(new Vector3(0f, 0.5f, 10f), cell.m_Coins[0].Position);
        // A standard arc is not cut at its ends: the last coin lies the full length of 10 beyond
        // the first.
        Near(new Vector3(0f, 0.5f, 20f), cell.m_Coins[^1].Position);
    }

    [Fact]
    public void ASpringArcIsLongerHigherAndCutAtBothEnds()
    {
        var f = WithPools();
        TempData.PlayerRunSpeed = 0.3f;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        var start = new Vector3(1.5f, 0.5f, 0f);

        CoinCurveGenerator.GenerateCurve(start, 8f, cell, f.Coins, 3, 12, CoinCurveGenerator.JumpType.SPRING, false, 1f);

        Assert.Equal(0.2f, CoinCurveGenerator.curveStartOffset);
        Assert.Equal(0.2f, CoinCurveGenerator.curveEndOffset);
        Assert.Equal(3, cell.m_Coins.Count);
        // A spring stretches the length by 2.5, so 8 becomes 20, and lifts the two middle points
        // by 5.3. With 0.2 cut from each end, the three coins sit at 0.2, 0.5 and 0.8 along the
        // curve.
        var p = new[] { start, start + new Vector3(0f, 5.3f, 20f * 0.33f), start + new Vector3(0f, 5.3f, 20f * 0.66f), start + new Vector3(0f, 0f, 20f) };
        Near(LXUtility.Bezier(p, 0.2f), cell.m_Coins[0].Position);
        Near(LXUtility.Bezier(p, 0.5f), cell.m_Coins[1].Position);
        Near(LXUtility.Bezier(p, 0.8f), cell.m_Coins[2].Position);
        // Halfway along a cubic curve the two middle points weigh 3/8 each, so the top is at three
        // quarters of their height: 0.5 + 3.975 = 4.475.
        Assert.Equal(0.5f + 5.3f * 0.75f, cell.m_Coins[1].Position.y, 1);
    }

    [Fact]
    public void AnArcFromItsCentreStartsHalfItsLengthBack()
    {
        var f = WithPools();
        TempData.PlayerRunSpeed = 0.3f;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);

        CoinCurveGenerator.GenerateCurve(new Vector3(0f, 0.5f, 30f), 10f, cell, f.Coins, 2, 2, CoinCurveGenerator.JumpType.RAMP, true, 1f);

        Assert.Equal(2, cell.m_Coins.Count);
        Assert.Equal(0.1f, CoinCurveGenerator.curveStartOffset);
        // A ramp stretches the length from 10 to 16. Centred on z 30, the arc runs from 22 to 38,
        // with its middle points 1.95 above the start.
        var p = new[] { new Vector3(0f, 0.5f, 22f), new Vector3(0f, 2.45f, 22f + 16f * 0.33f), new Vector3(0f, 2.45f, 22f + 16f * 0.66f), new Vector3(0f, 0.5f, 38f) };
        Near(LXUtility.Bezier(p, 0.1f), cell.m_Coins[0].Position);
        Near(LXUtility.Bezier(p, 0.9f), cell.m_Coins[1].Position);
    }

    [Theory]
    [InlineData(CoinCurveGenerator.JumpType.STANDARD, 10f, 1.25f)]
    [InlineData(CoinCurveGenerator.JumpType.SPRING, 25f, 5.3f)]
    public void ALoneCoinSitsAtTheMiddleOfTheArc(CoinCurveGenerator.JumpType type, float length, float h)
    {
        var f = WithPools();
        TempData.PlayerRunSpeed = 0.3f;
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);

        CoinCurveGenerator.GenerateCurve(new Vector3(0f, 0.5f, 0f), 10f, cell, f.Coins, 1, 1, type, false, 1f);

        var coin = Assert.Single(cell.m_Coins);
        // One coin has no gaps to spread over, and a spacing divided by zero gaps would give a
        // position that is not a number. The coin has to sit at the middle of the curve instead.
        Assert.True(float.IsFinite(coin.Position.x) && float.IsFinite(coin.Position.y) && float.IsFinite(coin.Position.z));
        var start = new Vector3(0f, 0.5f, 0f);
        // The length given is 10 in both cases; the row holds the length after the jump type has
        // stretched it, 10 for the standard arc and 25 for the spring.
        var p = new[] { start, start + new Vector3(0f, h, length * 0.33f), start + new Vector3(0f, h, length * 0.66f), start + new Vector3(0f, 0f, length) };
        Near(LXUtility.Bezier(p, 0.5f), coin.Position);
    }

    [Fact]
    public void NoArcIsLaidDuringACoinSprintOrWithoutAUsableBoost()
    {
        var f = WithPools();
        var cell = RunFixture.Cell(Vector3.zero, enCellDir.North);
        TempData.CoinSprintEnabled = true;
        // The boost of 1 is usable here, so the sprint alone keeps the arc from being laid.
        CoinCurveGenerator.GenerateCurve(Vector3.zero, 10f, cell, f.Coins, 6, 12, CoinCurveGenerator.JumpType.STANDARD, false, 1f);
        Assert.Empty(cell.m_Coins);

        TempData.CoinSprintEnabled = false;
        // The sprint is off again, so this time it is the boost of 0 that stops the arc.
        CoinCurveGenerator.GenerateCurve(Vector3.zero, 10f, cell, f.Coins, 6, 12, CoinCurveGenerator.JumpType.STANDARD, false, 0f);
        Assert.Empty(cell.m_Coins);
        // One error for two refusals: one of them is reported and the other passes without a word.
        Assert.Single(Log.Errors);
    }
}
