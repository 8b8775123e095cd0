/*
 * Runs the web loading screen on a plain HeadlessHost, without the menu shell. Rig registers a
 * loader scene that builds and wires LoadWebGame, loads it and steps one frame, so tests start
 * after its first update. The Demo scene only counts its builds, which reveals whether and how
 * often the loader went on to it.
 */
namespace Scamperoo.Tests.Menus;

public class WebLoaderTests
{
    sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly LoadWebGame Loader;
        public int DemoBuilt;

        public Rig(int width = 1080, int height = 1920)
        {
            Host = new HeadlessHost(new HostOptions { ScreenWidth = width, ScreenHeight = height });
            SceneManager.Register("Demo", _ => DemoBuilt++);
            // Both scenes are registered before the load below, which runs this callback to build
            // the object that Rig then looks up.
            SceneManager.Register("Loader", _ =>
            {
                var l = new SceneObject("Loader").AddComponent<LoadWebGame>();
                l.backgroundTexture = new SceneObject("Background");
                l.LoaderParent = new SceneObject("Logo");
                l.loadingLabel = new SceneObject("Label");
                l.loadingRotationSpriteOne = new SceneObject("SpinnerOne");
                l.loadingRotationSpriteTwo = new SceneObject("SpinnerTwo");
                l.loadingBar = new SceneObject("Bar").AddComponent<Image>();
                l.Box10Button = new SceneObject("Box10").AddComponent<ButtonEventHandler>();
            });
            SceneManager.LoadScene("Loader");
            Loader = SceneManager.FindObjectOfType<LoadWebGame>()!;
            Host.Step();
        }
    }

    /// <summary>
    /// The scale follows height alone, from 1300 by 1140 at 1920: for 2048, 1300 * 2048 / 1920 =
    /// 1386.667 and 1140 * 2048 / 1920 = 1216. Width plays no part.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1300f, 1140f)]
    [InlineData(640, 960, 650f, 570f)]
    [InlineData(1536, 2048, 1386.667f, 1216f)]
    public void TheBackgroundCoversTheScreenHeight(int width, int height, float sx, float sy)
    {
        var r = new Rig(width, height);
        var scale = r.Loader.backgroundTexture!.transform.localScale;
        Assert.Equal(sx, scale.x, 2);
        Assert.Equal(sy, scale.y, 2);
        Assert.Equal(60, Application.targetFrameRate);
    }

    [Fact]
    public void TheLogoGrowsInTheBarFillsOverSixSecondsAndThenTheDemoLoads()
    {
        var r = new Rig();
        var l = r.Loader;
        Assert.Equal(0f, l.loadingBar!.fillAmount);
        Assert.False(l.loadingLabel!.activeSelf || l.loadingRotationSpriteOne!.activeSelf || l.loadingRotationSpriteTwo!.activeSelf);
        Assert.Equal(0.0001f, l.LoaderParent!.transform.localScale.x, 5);

        // The logo takes about a second to grow and the bar waits for it, so at 1.05 seconds the
        // fill is near 0.05 / 6 = 0.008.
        r.Host.RunFor(1.05f);
        Assert.Equal(Vector3.one, l.LoaderParent.transform.localScale);
        Assert.InRange(l.fillValue, 0f, 0.02f);

        // Three of the six seconds put the bar at about one half.
        r.Host.RunFor(3f);
        Assert.InRange(l.fillValue, 0.45f, 0.55f);

        // The frame in which the sum passes six seconds leaves the bar a little over full; the next sets it full
        // and starts the load.
        r.Host.RunUntil(() => l.fillValue > 1f, 400);
        Assert.Null(l.m_Load);
        r.Host.Step();
        Assert.Equal(1f, l.fillValue);
        Assert.NotNull(l.m_Load);
        Assert.True(l.loadingLabel.activeSelf && l.loadingRotationSpriteOne.activeSelf);
        Assert.Equal(0, Application.backgroundLoadingPriority);

        // Ten more frames complete the load, and a count of exactly one shows it was not started
        // again on later frames.
        r.Host.StepFrames(10);
        Assert.Equal(1, r.DemoBuilt);
    }

    [Fact]
    public void TheSpinnersTurnOppositeWaysAtSixDegreesASecond()
    {
        var r = new Rig();
        r.Host.RunFor(1f);
        float one = r.Loader.loadingRotationSpriteOne!.transform.localEulerAngles.z;
        float two = r.Loader.loadingRotationSpriteTwo!.transform.localEulerAngles.z;
        // One spinner reaches 6 degrees after a second. The other turns to -6, which Euler angles
        // report as 360 - 6 = 354.
        Assert.InRange(one, 5.8f, 6.2f);
        Assert.InRange(two, 353.8f, 354.2f);
    }
}
