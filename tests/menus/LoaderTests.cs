/*
 * Tests LoadGame in its two roles: bringing in the main scene behind a loading bar, and filling
 * RemoteConfig with defaults before fetching newer values. A successful fetch copies the speed
 * band into GameConstants and the rating thresholds into TempData; any other outcome only logs and
 * leaves both as they were. Remote values and the fetch outcome must be set up before
 * InitRemoteConfig runs, which the Fetch helper takes care of for the outcome.
 */
namespace Scamperoo.Tests.Menus;

public class LoaderTests
{
    [Fact]
    public void TheLoaderCapsTheFrameRateWaitsTwoSecondsAndActivatesAtNinetyPercent()
    {
        var host = ShellFixture.Start();
        SceneManager.LoadScene(Scamperoo.Content.LoadingScene.Name);
        host.Step();
        Assert.Equal(60, Application.targetFrameRate);
        var loader = SceneManager.FindObjectOfType<LoadGame>()!;
        host.RunFor(1.9f);
        // The load must not have begun just short of two seconds; the next check lets it begin
        // soon after.
        Assert.Null(loader.op);
        Assert.True(host.RunUntil(() => loader.op is not null, 30));
        Assert.True(host.RunUntil(() => loader.op!.progress >= 0.9f, 600));
        // The load stops at 90% and is held there until the loader allows activation. One step
        // later the bar is shown full, although the main scene is not up yet.
        Assert.False(loader.op!.isDone);
        host.Step();
        Assert.Equal(1f, loader.loadingBar!.fillAmount);
        Assert.True(NMenuManager.Manager == null);
        Assert.True(host.RunUntil(() => NMenuManager.Manager != null, 30));
        // The main scene's start step hands the frame rate back to the platform.
        host.StepFrames(2);
        Assert.NotEqual(60, Application.targetFrameRate);
    }

    [Fact]
    public void AllSeventeenDefaultsAreRegisteredInOrder()
    {
        var host = ShellFixture.Start();
        RemoteConfig.Reset();
        LoadGame.InitRemoteConfig();
        Assert.Equal(LoadGame.RemoteDefaults.Select(d => d.Key), RemoteConfig.DefaultKeys);
        // The fixed count catches an entry removed from the table, which the comparison above
        // would miss because both sides would shrink together.
        Assert.Equal(17, RemoteConfig.DefaultKeys.Count);
        Assert.Equal(7L, RemoteConfig.GetLong("Challenge_Mode_Unlock"));
        Assert.Equal(0.3, RemoteConfig.GetDouble("MinSpeed"), 6);
        Assert.Equal("1, 5", RemoteConfig.GetString("NewRateMeDeath"));
    }

    [Fact]
    public void OfflineStartAsksNoFeedAndAFailedFetchAppliesNothing()
    {
        var host = ShellFixture.Start();
        // Has to be set before the scene loads, because the loader's start is what asks for the
        // feed and the fetch.
        Network.internetReachability = NetworkReachability.NotReachable;
        SceneManager.LoadScene(Scamperoo.Content.LoadingScene.Name);
        host.StepFrames(5);
        Assert.Equal(0, PluginInterface.HouseAdInstance.Requests);
        // Zero shows that not even the default thresholds "1, 5" were applied, since they are read
        // only after a successful fetch.
        Assert.Equal(0, TempData.rateOpens);
        Assert.Equal(240f, GameConstants.TimeTillMaxSpeed);
        Assert.Contains(Log.Entries, e => e.Message.StartsWith("LoadGame: fetch failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Numbers of one, two and three digits show that the text is split at the comma, not read at
    /// fixed positions.
    /// </summary>
    [Theory]
    [InlineData("( 2, 7 )", 2, 7)]
    [InlineData("1, 5", 1, 5)]
    [InlineData("( 12, 30 )", 12, 30)]
    [InlineData("123, 456", 123, 456)]
    public void RateThresholdsReadBothForms(string text, int opens, int runs)
    {
        Assert.True(LoadGame.TryReadRateThresholds(text, out int o, out int r));
        Assert.Equal((opens, runs), (o, r));
    }

    /// <summary>
    /// Refusal means returning false without throwing. The last row has the comma but no numbers
    /// around it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("5")]
    [InlineData("a, b")]
    [InlineData(", ")]
    public void RateThresholdsRefuseAnythingElse(string text) => Assert.False(LoadGame.TryReadRateThresholds(text, out _, out _));

    /// <summary>
    /// Scripts the outcome first, then starts the fetch, then runs three frames so that its
    /// completion is handled before the caller checks anything.
    /// </summary>
    static void Fetch(HeadlessHost host, FetchOutcome outcome)
    {
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        RemoteConfig.ScriptFetch(outcome);
        LoadGame.InitRemoteConfig();
        host.StepFrames(3);
    }

    [Fact]
    public void ASuccessfulFetchWritesTheSpeedBandAndThresholds()
    {
        var host = ShellFixture.Start();
        RemoteConfig.SetRemoteValue("MinSpeed", 0.35);
        RemoteConfig.SetRemoteValue("MaxSpeed", 0.6);
        RemoteConfig.SetRemoteValue("MaxSpeedTime", 180L);
        RemoteConfig.SetRemoteValue("NewRateMeDeath", "( 2, 7 )");
        Fetch(host, FetchOutcome.Success);
        Assert.Equal(0.35f, GameConstants.MinSpeed, 4);
        Assert.Equal(0.6f, GameConstants.MaxSpeed, 4);
        Assert.Equal(180f, GameConstants.TimeTillMaxSpeed);
        Assert.Equal((2, 7), (TempData.rateOpens, TempData.rateRuns));
    }

    [Fact]
    public void WithoutRemoteValuesTheDefaultThresholdsAreRead()
    {
        var host = ShellFixture.Start();
        // Success without remote values still reads the registered defaults, so "1, 5" becomes 1
        // and 5.
        Fetch(host, FetchOutcome.Success);
        Assert.Equal((1, 5), (TempData.rateOpens, TempData.rateRuns));
        Assert.Equal(0.3f, GameConstants.MinSpeed, 4);
    }

    /// <summary>
    /// The rows are a minimum above the maximum, a time of zero, a negative minimum and NaN. NaN
    /// needs its own check because comparisons such as min &gt; max are false for it. The defaults
    /// must stay in place.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.3, 240L)]
    [InlineData(0.3, 0.5, 0L)]
    [InlineData(-0.1, 0.5, 240L)]
    [InlineData(double.NaN, 0.5, 240L)]
    public void AnUnsoundRemoteSpeedBandIsRefused(double min, double max, long time)
    {
        var host = ShellFixture.Start();
        RemoteConfig.SetRemoteValue("MinSpeed", min);
        RemoteConfig.SetRemoteValue("MaxSpeed", max);
        RemoteConfig.SetRemoteValue("MaxSpeedTime", time);
        Fetch(host, FetchOutcome.Success);
        Assert.Equal(0.3f, GameConstants.MinSpeed, 4);
        Assert.Equal(0.5f, GameConstants.MaxSpeed, 4);
        Assert.Equal(240f, GameConstants.TimeTillMaxSpeed);
        Assert.Contains(Log.Entries, e => e.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(FetchOutcome.Throttled, "LoadGame: fetch throttled until")]
    [InlineData(FetchOutcome.Pending, "LoadGame: latest fetch still pending")]
    [InlineData(FetchOutcome.Failure, "LoadGame: fetch failed")]
    public void AFetchThatDidNotSucceedOnlyLogs(FetchOutcome outcome, string line)
    {
        var host = ShellFixture.Start();
        // These differ from the defaults, so a value applied by mistake would show.
        RemoteConfig.SetRemoteValue("MaxSpeedTime", 180L);
        RemoteConfig.SetRemoteValue("NewRateMeDeath", "( 2, 7 )");
        Fetch(host, outcome);
        Assert.Contains(Log.Entries, e => e.Message.StartsWith(line, StringComparison.Ordinal));
        Assert.Equal(240f, GameConstants.TimeTillMaxSpeed);
        Assert.Equal(0, TempData.rateOpens);
    }
}
