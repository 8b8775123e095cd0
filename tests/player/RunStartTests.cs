namespace Scamperoo.Tests.Player;

public class RunStartTests
{
    [Fact]
    public void ARunStartsOnTheTrackWithTheDogAndTheGlide()
    {
        var host = PlayerFixture.Start();
        var run = PlayerFixture.LoadMain(host);
        run.StartNewGame();
        var player = PlayerFixture.Player;

        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.True(player.m_PlayerObject != null);
        Assert.Same(run.m_cells[0], TempData.PlayerCurrentCell);
        Assert.Equal(0.348f, TempData.PlayerTimer, 4);
        Assert.True(TempData.InCutscene);
        host.RunFor(2f);
        Assert.False(TempData.InCutscene);
        Assert.True(TempData.PlayerTimer > 0.348f);
        Assert.True(TempData.ScoreThisRun > 0f);
        Assert.Equal("", PlayerFixture.Problems());
    }
}
