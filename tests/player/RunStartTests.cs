/*
 * Pins down the state a new run begins in, read from the static TempData and from the player. One
 * test starts through StartNewGame and lets the opening cut scene end; the other uses the
 * fixture's StartRun and checks the ground after one frame. Both load the scene before starting
 * the run.
 */
namespace Scamperoo.Tests.Player;

public class RunStartTests
{
    [Fact]
    public void ARunStartsOnTheTrackWithTheDogAndTheGlide()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        run.StartNewGame();
        var player = PlayerFixture.Player;

        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.True(player.m_PlayerObject != null);
        Assert.Same(run.m_cells[0], TempData.PlayerCurrentCell);
        Assert.Equal(0.348f, TempData.PlayerTimer, 4);
        Assert.True(TempData.InCutscene);
        host.RunFor(2f);
        Assert.False(TempData.InCutscene);
        // The clock is held while InCutscene is set, so a timer past 0.348 shows the run itself
        // got going within the two seconds.
        Assert.True(TempData.PlayerTimer > 0.348f);
        Assert.True(TempData.ScoreThisRun > 0f);
        Assert.Equal("", RunScene.Problems());
    }

    [Fact]
    public void TheDogStandsOnGroundFromTheFirstFrameOfARun()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        host.Step();
        // The dog starts behind the start cell's entry edge; the start tile's ground must reach back there.
        Assert.True(PlayerFixture.ZAt(TempData.PlayerCurrentCell!, TempData.PlayerTimer) < run.m_cells[0].CellPosition.z);
        Assert.True(player.IsOnGround());
    }
}
