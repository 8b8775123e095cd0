/*
 * Plays one unsteered run on the shipped track from start to saved totals, then starts another.
 * The fixed seed keeps the run repeatable. The ScreenRecorder replaces the static end-of-run
 * screens, so it must be installed before SendToDeathMenu, which saves the totals and asks for the
 * death screen.
 */
namespace Scamperoo.Tests.Player;

public class WholeRunTests
{
    [Fact]
    public void AWholeRunOnTheShippedTrackEndsInTheSavedTotals()
    {
        var host = PlayerFixture.Start(seed: 99);
        var run = RunScene.Load(host);
        run.StartNewGame();
        var player = PlayerFixture.Player;
        var screens = ScreenRecorder.Install();

        // Nobody steers: the dog runs down the middle lane until the track stops it.
        bool crashed = host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 60 * 240);
        Assert.True(crashed, "the dog ran four minutes of the shipped track without meeting anything");
        Assert.True(host.RunUntil(() => player.m_IsInResurrectionMenu, 200));

        // Copied now because RunAgain sets the distance back to zero. The saved totals can equal
        // this one run's figures only when the save starts out empty.
        int distance = TempData.DistanceThisRun, coins = TempData.CoinsCollectedOnRun;
        Assert.True(distance > 0);
        Assert.Equal("", RunScene.Problems());
        player.SendToDeathMenu();

        Assert.Equal(GameState.Death, TempData.GameState);
        Assert.Equal(distance, SaveData.TotalDistance);
        Assert.Equal(coins, SaveData.TotalCoins);
        Assert.Equal(distance, SaveData.FurthestDistance);
        Assert.Equal(new[] { "OnDeathMenuShow" }, screens.Calls);

        // The game-over screen lays a fresh menu track; the next run starts on it.
        run.EndGame();
        run.RunAgain();
        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.Equal(0, TempData.DistanceThisRun);
        host.RunFor(3f);
        Assert.True(player.m_PlayerObject != null);
        Assert.Empty(Log.Errors);
    }
}
