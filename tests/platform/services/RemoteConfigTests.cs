/*
 * Drives the static RemoteConfig through fetches, activation and typed reads, with a fake clock
 * and a HeadlessHost whose steps bring its tasks to their end. Host() builds both and resets
 * RemoteConfig; Defaults() registers values to fall back on. Fetched values become readable only
 * after an activation, and fetch and throttle times follow the clock, which moves only when a test
 * advances it.
 */
using Microsoft.Extensions.Time.Testing;
namespace Scamperoo.Tests.Platform;

public class RemoteConfigTests
{
    /// <summary>
    /// The offset is zero, so Start.UtcDateTime is the same 09:00 and can be compared directly with
    /// the times in Info.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 3, 1, 9, 0, 0, TimeSpan.Zero);

    static (HeadlessHost Host, FakeTimeProvider Clock) Host()
    {
        var clock = new FakeTimeProvider(Start);
        var host = new HeadlessHost(new HostOptions { Clock = clock });
        RemoteConfig.Reset();
        return (host, clock);
    }

    /// <summary>
    /// "1, 5" reads as a string but is no number, which the FormatException check on GetLong relies
    /// on.
    /// </summary>
    static void Defaults() => RemoteConfig.SetDefaults(new Dictionary<string, object>
    {
        ["mini_games_disabled"] = 1,
        ["MinSpeed"] = 0.3,
        ["MaxSpeedTime"] = 240,
        ["NewRateMeDeath"] = "1, 5",
    });

    /// <summary>
    /// The task's status and the fetch's status are separate. A failed or throttled fetch still
    /// completes its task, and only Info tells what went wrong; the Pending row even completes the
    /// task while Info stays Pending. A cancelled fetch puts Info back to NoFetchYet.
    /// </summary>
    [Theory]
    [InlineData(FetchOutcome.Success, ServiceTaskStatus.Completed, LastFetchStatus.Success, FetchFailureReason.Unknown)]
    [InlineData(FetchOutcome.Failure, ServiceTaskStatus.Completed, LastFetchStatus.Failure, FetchFailureReason.Error)]
    [InlineData(FetchOutcome.Throttled, ServiceTaskStatus.Completed, LastFetchStatus.Failure, FetchFailureReason.Throttled)]
    [InlineData(FetchOutcome.Pending, ServiceTaskStatus.Completed, LastFetchStatus.Pending, FetchFailureReason.Unknown)]
    [InlineData(FetchOutcome.Cancelled, ServiceTaskStatus.Canceled, LastFetchStatus.NoFetchYet, FetchFailureReason.Unknown)]
    [InlineData(FetchOutcome.Faulted, ServiceTaskStatus.Faulted, LastFetchStatus.Failure, FetchFailureReason.Error)]
    public void ScriptedFetchEndsOnTheChosenFrameWithItsInformation(FetchOutcome outcome, ServiceTaskStatus task,
        LastFetchStatus status, FetchFailureReason reason)
    {
        var (host, clock) = Host();
        Defaults();
        RemoteConfig.SetRemoteValue("MaxSpeedTime", 180L);
        RemoteConfig.ScriptFetch(new FetchScript(outcome, Frames: 3, ErrorText: "backend down"));

        var fetch = RemoteConfig.FetchAsync(TimeSpan.Zero);
        // Frame numbers are not negative, so -1 shows that the continuation has not run.
        int seenAt = -1;
        fetch.ContinueWith(t => seenAt = Time.frameCount);
        Assert.Equal(LastFetchStatus.Pending, RemoteConfig.Info.LastFetchStatus);
        host.StepFrames(2);
        // Moved after the fetch began but before the step that ends it, so the times checked below
        // show that Info takes the moment of the end, 09:00:30, not that of the call.
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.False(fetch.isDone);
        host.Step();

        // Two steps and then one more make frame 3, the script's Frames value.
        Assert.Equal(3, seenAt);
        Assert.Equal(task, fetch.Status);
        Assert.Equal(outcome == FetchOutcome.Faulted ? "backend down" : "", fetch.ErrorText);
        var info = RemoteConfig.Info;
        Assert.Equal(status, info.LastFetchStatus);
        Assert.Equal(reason, info.LastFetchFailureReason);
        Assert.Equal(outcome == FetchOutcome.Success ? Start.UtcDateTime.AddSeconds(30) : DateTime.UnixEpoch, info.FetchTime);
        // The script gives no ThrottleSeconds, and the throttle then lasts 3600 seconds from the
        // end of the fetch: 09:00:30 becomes 10:00:30. The epoch stands for no throttle.
        Assert.Equal(outcome == FetchOutcome.Throttled ? Start.UtcDateTime.AddSeconds(30 + 3600) : DateTime.UnixEpoch, info.ThrottledEndTime);

        // Fetched values stay invisible until activated; only a successful fetch brings any.
        Assert.Equal(240, RemoteConfig.GetLong("MaxSpeedTime"));
        var activate = RemoteConfig.ActivateAsync();
        host.Step();
        // With nothing fetched to bring in, activation yields false and the default 240 stays.
        Assert.Equal(outcome == FetchOutcome.Success, activate.Result);
        Assert.Equal(outcome == FetchOutcome.Success ? 180 : 240, RemoteConfig.GetLong("MaxSpeedTime"));
    }

    [Fact]
    public void ValuesReadAsTheirTypeAndFallBackToDefaults()
    {
        Host();
        Defaults();
        Assert.Equal(new[] { "mini_games_disabled", "MinSpeed", "MaxSpeedTime", "NewRateMeDeath" }, RemoteConfig.DefaultKeys);
        // A second call merges into the first: MinSpeed takes 0.25 but keeps its place in the key
        // order, Dog_Size goes to the end, and the other keys remain.
        RemoteConfig.SetDefaults(new Dictionary<string, object> { ["MinSpeed"] = 0.25, ["Dog_Size"] = 1 });
        Assert.Equal(new[] { "mini_games_disabled", "MinSpeed", "MaxSpeedTime", "NewRateMeDeath", "Dog_Size" }, RemoteConfig.DefaultKeys);

        Assert.Equal(1, RemoteConfig.GetLong("mini_games_disabled"));
        Assert.Equal(0.25, RemoteConfig.GetDouble("MinSpeed"));
        Assert.Equal("1, 5", RemoteConfig.GetString("NewRateMeDeath"));
        Assert.Equal("240", RemoteConfig.GetString("MaxSpeedTime"));
        // An unknown key reads as 0, while a known one whose text is no number throws.
        Assert.Equal(0, RemoteConfig.GetLong("not registered"));
        Assert.Throws<FormatException>(() => RemoteConfig.GetLong("NewRateMeDeath"));

        // Once set, this exception comes out of a read even though the key has a default.
        RemoteConfig.ReadFailure = new InvalidOperationException("not ready");
        Assert.Throws<InvalidOperationException>(() => RemoteConfig.GetDouble("MinSpeed"));
    }

    [Fact]
    public void CacheAgeOfflineAndThrottleDecideWhetherTheServerIsAsked()
    {
        var (host, clock) = Host();
        RemoteConfig.SetRemoteValue("MinSpeed", 0.4);
        var first = RemoteConfig.FetchAndActivateAsync();
        host.Step();
        Assert.True(first.Result);
        Assert.Equal(0.4, RemoteConfig.GetDouble("MinSpeed"));
        Assert.Equal(1, RemoteConfig.FetchCount);

        // Within the default cache age the cached answer comes back without asking the server.
        RemoteConfig.SetRemoteValue("MinSpeed", 0.45);
        clock.Advance(TimeSpan.FromHours(1));
        // Called without an argument, so the default cache age applies, and the answer fetched an
        // hour ago is still young enough.
        RemoteConfig.FetchAsync();
        host.Step();
        Assert.Equal(1, RemoteConfig.FetchCount);
        // Still the 09:00 of the first fetch, although the clock now stands at 10:00.
        Assert.Equal(Start.UtcDateTime, RemoteConfig.Info.FetchTime);

        // Offline a fetch fails for an error and changes nothing.
        Network.internetReachability = NetworkReachability.NotReachable;
        // A cache age of zero rules the cached answer out, so the failure comes from being
        // offline.
        var offline = RemoteConfig.FetchAsync(TimeSpan.Zero);
        host.Step();
        Assert.True(offline.IsCompletedSuccessfully);
        Assert.Equal((LastFetchStatus.Failure, FetchFailureReason.Error), (RemoteConfig.Info.LastFetchStatus, RemoteConfig.Info.LastFetchFailureReason));
        // The throttle steps need the network back, or their fetches would end with Error instead.
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        // A throttle holds later fetches back until it ends.
        RemoteConfig.ScriptFetch(new FetchScript(FetchOutcome.Throttled, ThrottleSeconds: 600));
        RemoteConfig.FetchAsync(TimeSpan.Zero);
        host.Step();
        var end = RemoteConfig.Info.ThrottledEndTime;
        // The clock stands at 10:00, and 600 seconds more give 10:10.
        Assert.Equal(Start.UtcDateTime.AddHours(1).AddMinutes(10), end);
        RemoteConfig.FetchAsync(TimeSpan.Zero);
        host.Step();
        Assert.Equal(FetchFailureReason.Throttled, RemoteConfig.Info.LastFetchFailureReason);
        // 10:11 is past the 10:10 end, so the next fetch gets through.
        clock.Advance(TimeSpan.FromMinutes(11));
        RemoteConfig.FetchAsync(TimeSpan.Zero);
        host.Step();
        Assert.Equal(LastFetchStatus.Success, RemoteConfig.Info.LastFetchStatus);
        // The successful fetch brought 0.45, but reads keep the activated 0.4 until the next
        // activation.
        Assert.Equal(0.4, RemoteConfig.GetDouble("MinSpeed"));
        var activate = RemoteConfig.ActivateAsync();
        host.Step();
        Assert.True(activate.Result);
        Assert.Equal(0.45, RemoteConfig.GetDouble("MinSpeed"));
    }
}
