using Scamperoo.App;

namespace Scamperoo.Tests.Minigames;

public class PilotTests
{
    [Fact]
    public void PilotPlaysEveryGameToARealScore()
    {
        var host = MinigameFixture.Start();
        var pilot = new MinigamePilot(host) { TargetScore = 8 };
        bool ok = pilot.PlayAll();
        var o = new StringWriter();
        pilot.PrintSummary(o);
        Assert.True(ok, pilot.Failure + o);
        Assert.Fail(o.ToString());
    }
}
