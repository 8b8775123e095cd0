/*
 * Checks device profiles, counted pausing, the orientation watcher and quality-dependent textures,
 * all on a headless host that advances frames on demand. The tested classes keep their state in
 * statics, so each test sets that state through DeviceInfo, Time or Resources, acts, and reads it
 * back. xUnit builds a new instance for each test case, so the constructor's resets run before
 * every one and Dispose runs after it. Tests that need time to pass drive it with StepFrames or
 * RunFor.
 */
namespace Scamperoo.Tests.Utility;

public sealed class DeviceProfileAndPauseTests : IDisposable
{
    readonly HeadlessHost m_Host;

    public DeviceProfileAndPauseTests()
    {
        // The host comes first and Log.Clear last, so entries written during set-up cannot satisfy
        // a later Log.Contains.
        m_Host = new HeadlessHost();
        DeviceInfo.Reset();
        PauseController.Reset();
        Singleton<ScreenOrientationHandler>.ResetForTests();
        Log.Clear();
    }

    public void Dispose() { DeviceInfo.Reset(); PauseController.Reset(); }

    /// <summary>
    /// The first and fourth rows differ only in the case of one letter, and the fourth falls back
    /// to the screen's 160. The second row expects 0, so a profile's value is returned even when it
    /// is zero.
    /// </summary>
    [Theory]
    [InlineData("samsung GT-I9100", 300f, true, false)]
    [InlineData("Macmini5,1", 0f, true, false)]
    [InlineData("motorola MotoA953", 144f, false, true)]
    [InlineData("Samsung GT-I9100", 160f, false, false)]
    [InlineData("", 160f, false, false)]
    public void ProfilesMatchTheExactModelTextElseTheScreenDpi(string model, float dpi, bool highEnd, bool throttle)
    {
        DeviceInfo.model = model;
        DeviceInfo.dpi = 160f;
        Assert.Equal(dpi, DeviceProfiles.GetDeviceDPI());
        Assert.Equal(highEnd, DeviceProfiles.IsCurrentDeviceHighEnd());
        Assert.Equal(throttle, DeviceProfiles.IsCurrentDeviceRequiringFPSThrottle());
    }

    /// <summary>
    /// The count runs 1, 2, 1, 0. Time stays stopped at 1 and restarts only at 0, so nested pauses
    /// need as many releases.
    /// </summary>
    [Fact]
    public void PausesAreCounted()
    {
        PauseController.Pause();
        PauseController.Pause();
        PauseController.Pause(false);
        Assert.True(PauseController.paused);
        Assert.Equal(1, PauseController.pauses);
        Assert.Equal(0f, Time.timeScale);
        PauseController.Pause(false);
        Assert.False(PauseController.paused);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ForcedUnpauseLogsMinusOneAndEndsAtZero()
    {
        PauseController.Pause();
        PauseController.Pause();
        // Drops what the two pauses logged, so the -1 entry can only come from the forced unpause.
        Log.Clear();
        PauseController.Unpause(true);
        Assert.True(Log.Contains("pauses = -1"));
        Assert.Equal(0, PauseController.pauses);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// While paused, the controller's timeScale holds the value to restore, 0.5, and the engine's
    /// stays 0 until the count returns to zero.
    /// </summary>
    [Fact]
    public void TimeScaleSetWhilePausedAppliesWhenTheLastPauseEnds()
    {
        PauseController.Pause();
        PauseController.timeScale = 0.5f;
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0.5f, PauseController.timeScale);
        PauseController.Pause(false);
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void OrientationWatchFiresOnChangeEveryFifthOfASecond()
    {
        DeviceInfo.autorotateToLandscapeLeft = true;
        var seen = new List<ScreenOrientation>();
        ScreenOrientationHandler.AddListener(seen.Add);
        Assert.True(Singleton<ScreenOrientationHandler>.Instance!.IsPolling);
        m_Host.StepFrames(3);
        DeviceInfo.orientation = ScreenOrientation.LandscapeLeft;
        // A run of 0.25 s is just longer than the 0.2 s polling interval, so it must contain a
        // poll.
        m_Host.RunFor(0.25f);
        Assert.Equal(new[] { ScreenOrientation.LandscapeLeft }, seen);
        Assert.True(Log.Contains("Screen Orientation changed to: LandscapeLeft"));
        // About five more polls see the same orientation, and none may report it again.
        m_Host.RunFor(1f);
        Assert.Single(seen);
    }

    [Fact]
    public void OrientationWatchStandsStillAtTimeScaleZero()
    {
        DeviceInfo.autorotateToLandscapeRight = true;
        DeviceInfo.autorotateToPortrait = false;
        DeviceInfo.autorotateToPortraitUpsideDown = true;
        var seen = new List<ScreenOrientation>();
        ScreenOrientationHandler.AddListener(seen.Add);
        m_Host.StepFrames(2);
        Time.timeScale = 0f;
        DeviceInfo.orientation = ScreenOrientation.LandscapeRight;
        // Two seconds would hold ten polls if the watcher ran on real time. The change is not
        // lost: it is reported once after time restarts.
        m_Host.RunFor(2f);
        Assert.Empty(seen);
        Time.timeScale = 1f;
        m_Host.RunFor(0.25f);
        Assert.Single(seen);
    }

    [Fact]
    public void PortraitOnlyDeviceNeverPolls()
    {
        var seen = new List<ScreenOrientation>();
        ScreenOrientationHandler.AddListener(seen.Add);
        Assert.False(Singleton<ScreenOrientationHandler>.Instance!.IsPolling);
        DeviceInfo.orientation = ScreenOrientation.LandscapeLeft;
        m_Host.RunFor(1f);
        Assert.Empty(seen);
    }

    [Fact]
    public void ListenersAreIgnoredWhileQuitting()
    {
        Singleton<ScreenOrientationHandler>.Quitting = true;
        ScreenOrientationHandler.AddListener(_ => { });
        Assert.False(Singleton<ScreenOrientationHandler>.InstanceExists);
        // Dispose does not touch the singleton, so the quitting flag is cleared here.
        Singleton<ScreenOrientationHandler>.ResetForTests();
    }

    [Fact]
    public void SmartTexturePrefersTheLowResolutionVariantAtLowestQuality()
    {
        var hd = new Texture2D(4, 4);
        var sd = new Texture2D(2, 2);
        Resources.Register("Tex/logo", hd);
        Resources.Register("Tex/logo-sd", sd);
        // Quality is set before each SmartTexture2D is built. At level 0 the 2-pixel variant is
        // chosen with multiplier 2, which gives the 4 pixels of the full one.
        DeviceInfo.qualityLevel = 0;
        var low = new SmartTexture2D("Tex/logo");
        Assert.Same(sd, low.Texture);
        Assert.Equal(2f, low.SizeMultiplier);

        DeviceInfo.qualityLevel = 2;
        var high = new SmartTexture2D("Tex/logo");
        Assert.Same(hd, high.Texture);
        Assert.Equal(1f, high.SizeMultiplier);
        high.Unload();
        Assert.Null(high.m_BaseTex);
        Assert.False(Resources.IsLoaded("Tex/logo"));
        Assert.Same(hd, high.Texture); // loads again
    }

    [Fact]
    public void SmartTextureWithoutResourceRetriesEveryRead()
    {
        var t = new SmartTexture2D("Tex/none");
        Assert.Null(t.Texture);
        // The path is registered only after a failed read, so a remembered null would fail the
        // next assertion.
        Resources.Register("Tex/none", new Texture2D(1, 1));
        Assert.NotNull(t.Texture);
    }
}
