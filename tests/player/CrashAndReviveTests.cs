/*
 * Follows a run from the crash to its end: the revive offer, its price, the rebuilt track, the
 * death rocket and the forced end. Tests start a real run through PlayerFixture and RunScene,
 * place a wall ahead of the dog and step the host until the player state changes. Timing is
 * checked by counting offers over a span of play, so the spans in a test add up and their order
 * matters. Game state lives in the static TempData and SaveData, which tests read and set
 * directly.
 */
namespace Scamperoo.Tests.Player;

public class CrashAndReviveTests
{
    /// <summary>Steps for a while and tells how many times the revive offer opened meanwhile.</summary>
    static int OffersDuring(HeadlessHost host, float seconds)
    {
        var player = PlayerFixture.Player;
        int offers = 0;
        // An offer already open at the start is not counted; only a change from closed to open is.
        bool open = player.m_IsInResurrectionMenu;
        host.RunUntil(() =>
        {
            if (player.m_IsInResurrectionMenu && !open) offers++;
            open = player.m_IsInResurrectionMenu;
            // Returning false keeps RunUntil going up to its frame limit, which makes it a plain
            // wait with a look at each frame. Rounding stops a product such as 0.15 * 60 from
            // losing a frame to float error.
            return false;
        }, (int)MathF.Round(seconds * 60f));
        return offers;
    }

    /// <summary>
    /// Holds the wall from the latest CrashInto, so that a test can remove it before reviving the
    /// dog.
    /// </summary>
    static SceneObject? s_Wall;

    /// <summary>
    /// Starts a run, lets the dog reach runFirstTo, puts a wall wallAhead in front of it and
    /// returns once the player is Dead. The delay before the offer therefore starts at about the
    /// moment this returns.
    /// </summary>
    static (HeadlessHost host, csBrollyhop run, GamePlayer player) CrashInto(float wallAhead = 6f, float runFirstTo = 2f)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, runFirstTo);
        s_Wall = PlayerFixture.Block("Wall", new Vector3(0f, 1f, TempData.PlayerPosition.z + wallAhead), new Vector3(1.2f, 2f, 0.6f));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 600), "the dog did not crash");
        return (host, run, player);
    }

    [Fact]
    public void ACrashOpensTheReviveOfferAfterOnePointSixSecondsOfUnpausedPlay()
    {
        var (host, _, player) = CrashInto();
        Assert.Equal(0, OffersDuring(host, 1f));
        // The paused second must not count: 1 + 0.5 s of play is still short of 1.6 s, and the
        // last 0.15 s brings it to 1.65 s.
        TempData.GameState = GameState.Pause;
        Assert.Equal(0, OffersDuring(host, 1f));
        TempData.GameState = GameState.Playing;
        Assert.Equal(0, OffersDuring(host, 0.5f));
        Assert.Equal(1, OffersDuring(host, 0.15f));
        Assert.True(player.m_IsInResurrectionMenu);
    }

    [Fact]
    public void LeavingTheRunCancelsThePendingCrashSteps()
    {
        var (host, _, player) = CrashInto();
        TempData.GameState = GameState.MainMenu;
        // 3 s is well past the 1.6 s delay, so an offer still pending would have opened.
        Assert.Equal(0, OffersDuring(host, 3f));
        Assert.False(player.m_IsInResurrectionMenu);
    }

    [Fact]
    public void ARevivePutsTheTrackBackAtTheOriginAndProtectsTheRestOfTheCell()
    {
        var (host, run, player) = CrashInto(wallAhead: 5f, runFirstTo: 28f);
        float timer = TempData.PlayerTimer;
        Assert.True(timer >= 0.3f, "the crash should come late enough in its cell for the protection window");
        // Waits past the 1.6 s delay, so the revive is asked for while the offer is open.
        host.RunFor(1.7f);
        // The rebuilt track takes the cell's obstacles with it; this wall stands outside the track.
        EngineObject.DestroyImmediate(s_Wall!);
        player.OnMenuResurrect();
        host.RunFor(0.6f);

        Assert.Equal(PlayerState.Running, player.currentPlayerState);
        Assert.Equal(Vector3.zero, run.m_cells[0].CellPosition);
        Assert.Equal(enCellType.Run, run.m_cells[0].CellType);
        Assert.True(TempData.IsResurrectionActive);
        Assert.True(TempData.PlayerCurrentCell!.RezUsedOnCell);

        // A second crash in the same cell revives without the offer.
        PlayerFixture.ClearTrack(run);
        // The wall stands only 3 ahead, so the dog hits it before leaving the cell whose
        // RezUsedOnCell is set. The player must be Running again within 2.3 s without an offer
        // having opened.
        PlayerFixture.Block("Wall 2", new Vector3(0f, 1f, TempData.PlayerPosition.z + 3f), new Vector3(1.2f, 2f, 0.6f));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 120), "no second crash");
        Assert.Equal(0, OffersDuring(host, 2.3f));
        Assert.Equal(PlayerState.Running, player.currentPlayerState);
    }

    /// <summary>
    /// The price is 2 to the power of the revives bought: 3 gives 8. 30 is the last that fits, as 2
    /// to the power of 31 is one more than int.MaxValue; from there on the price is capped.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 8)]
    [InlineData(30, 1 << 30)]
    [InlineData(31, int.MaxValue)]
    [InlineData(5000, int.MaxValue)]
    public void TheGemPriceDoublesAndStopsAtTheLargestWholeNumber(int bought, int price)
        => Assert.Equal(price, GamePlayer.ResurrectionGemPrice(bought));

    [Fact]
    public void TheFirstReviveEverIsFreeAndLaterOnesCostDoublingGems()
    {
        var (host, _, player) = CrashInto();
        // An uncompleted tutorial is what makes the first revive free. It must be set before
        // paying, and paying marks it completed.
        SaveData.CompletedResTutorial = false;
        SaveData.Gems = 5;
        host.RunFor(1.7f);

        Assert.True(player.PayForResurrection());
        Assert.Equal(5, SaveData.Gems);
        Assert.True(SaveData.CompletedResTutorial);
        Assert.Equal(1, TempData.BoughtResurrectionsThisRun);

        host.RunFor(0.6f);
        // The free revive counted as bought, so this one costs 2 and leaves 3 of the 5 gems. The
        // next would cost 4: it is refused, and neither the gems nor the count change.
        Assert.True(player.PayForResurrection());
        Assert.Equal(3, SaveData.Gems);
        host.RunFor(0.6f);
        Assert.False(player.PayForResurrection());
        Assert.Equal(3, SaveData.Gems);
        Assert.Equal(2, TempData.BoughtResurrectionsThisRun);
    }

    [Fact]
    public void AnArmedDeathRocketFliesOnAndLiesDownLater()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 2f);
        // Must be armed before the crash. The crash then leads to DeathRocket instead of Dead and
        // uses the flag up.
        TempData.ShouldDeathRocket = true;
        PlayerFixture.Block("Wall", new Vector3(0f, 1f, TempData.PlayerPosition.z + 6f), new Vector3(1.2f, 2f, 0.6f));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.DeathRocket, 600), "the rocket did not start");
        Assert.False(TempData.ShouldDeathRocket);

        host.RunFor(1.3f);
        Assert.True(player.m_PlayerJumpHeight > 0.1f || player.m_PlayerJumpVelocity > 0f, "the rocket did not climb");
        // With the 1.3 s above this makes 16 s of flight without an offer. Only after the dog lies
        // down does the usual delay run, and the offer opens within the next 1.7 s.
        Assert.Equal(0, OffersDuring(host, 14.7f));
        Assert.Equal(PlayerState.Dead, player.currentPlayerState);
        Assert.Equal(1, OffersDuring(host, 1.7f));
    }

    [Fact]
    public void AForcedEndAddsThePartialCellAndReleasesTheDog()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 30f);
        // Both values are read before the kill, since KillPlayer adds to the distance. The part of
        // the cell already run counts as timer * 25, cut to a whole number: a timer of 0.5 adds
        // 12.
        int before = TempData.DistanceThisRun;
        float timer = TempData.PlayerTimer;
        player.KillPlayer(true, null, false);
        Assert.Equal(before + (int)(timer * 25f), TempData.DistanceThisRun);
        Assert.True(player.m_PlayerObject == null);
        Assert.Equal(0, OffersDuring(host, 1f));
    }

    /// <summary>
    /// The wall stands 5 past the given z, so one crash comes near the start and the other beyond
    /// 200; only the first may report progress.
    /// </summary>
    [Theory]
    [InlineData(2f, true)]
    [InlineData(200f, false)]
    public void TheEarlyCrashMissionCountsTheRunsDistance(float crashNearZ, bool counts)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        int early = 0;
        Mission.ProgressReported += (type, _) => { if (type == MissionType.DieBefore100) early++; };
        PlayerFixture.RunToZ(host, crashNearZ);
        PlayerFixture.Block("Wall", new Vector3(0f, 1f, TempData.PlayerPosition.z + 5f), new Vector3(1.2f, 2f, 0.6f));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 600));
        Assert.Equal(counts ? 1 : 0, early);
    }
}
