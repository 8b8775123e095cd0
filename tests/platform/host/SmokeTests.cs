/*
 * Steps a headless host ten frames over an empty registered scene and checks the frame count and
 * clock.
 */
namespace Scamperoo.Tests.Platform;

public class SmokeTests
{
    [Fact]
    public void HostStepsFramesOfAnEmptyScene()
    {
        var host = new HeadlessHost();
        SceneManager.Register("empty", _ => { });
        host.LoadScene("empty");
        host.StepFrames(10);
        Assert.Equal(10, host.FrameCount);
        Assert.Equal(10f / 60f, Time.time, 4);
    }
}
