/*
 * Loads the shipped main scene, starts a run from the hub and lets it go on without input, failing
 * if an error was logged.
 */
namespace Scamperoo.Tests.Menus;

public class SmokeTests
{
    [Fact]
    public void HubThenPlayPushesTheOverlay()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        host.RunFor(0.5f);
        ShellFixture.Click(m.m_MenuMain2!.TapToPlay);
        host.StepFrames(2);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.Playing, TempData.GameState);
        // Stops when the state leaves Playing or the revive offer tops the stack; either is
        // accepted.
        host.RunUntil(() => TempData.GameState != GameState.Playing || m.Top is MenuResurrection, 60 * 120);
        Assert.True(string.IsNullOrEmpty(ShellFixture.Problems()), ShellFixture.Problems());
    }
}
