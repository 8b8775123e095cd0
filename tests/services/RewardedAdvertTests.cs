/*
 * Pins down how a call to Rewarded.Show is answered: by one of its two callbacks, chosen by
 * whether the reward arrives within a short grace after the advert closes. A test loads an advert
 * through AdvertFixture, queues a RewardedShow for the show to come, and steps the host until the
 * answer is in. The number in a RewardedShow places the reward in frames relative to the close,
 * negative meaning before it. The later tests follow the next advert: when it is made, when a
 * failed load is retried, and how it waits for the network.
 */
namespace Scamperoo.Tests.Services;

public class RewardedAdvertTests
{
    /// <summary>
    /// Shows one scripted advert and returns its answer with the frame it came in. The outcome is
    /// appended rather than assigned, so a show answered twice would read "completefailed" instead
    /// of hiding the first answer; with no answer it stays null and the frame stays -1.
    /// </summary>
    static (string? Outcome, int Frame) Watch(HeadlessHost host, RewardedShow show, int frames = 40)
    {
        var rewarded = AdvertFixture.LoadedRewarded(host);
        Adverts.RewardedShows.Enqueue(show);
        string? outcome = null;
        int at = -1;
        rewarded.Show(RewardType.Coins, () => { outcome += "complete"; at = Time.frameCount; }, () => { outcome += "failed"; at = Time.frameCount; });
        host.StepFrames(frames);
        return (outcome, at);
    }

    /// <summary>
    /// The grace has an inclusive end: a reward 10 frames after the close still completes, and one
    /// 11 frames after has already failed. A reward before the close or in the same frame completes
    /// too.
    /// </summary>
    [Theory]
    [InlineData(-2, "complete")]
    [InlineData(0, "complete")]
    [InlineData(3, "complete")]
    [InlineData(10, "complete")]
    [InlineData(11, "failed")]
    public void ARewardWithinTenFrameEndsOfTheCloseCompletesLaterFails(int rewardFrames, string expected)
    {
        var host = AdvertFixture.Start();
        Assert.Equal(expected, Watch(host, new RewardedShow(RewardedOutcome.Earned, rewardFrames)).Outcome);
    }

    [Fact]
    public void ARewardBeforeTheCloseCompletesOneFrameEndAfterTheClose()
    {
        var host = AdvertFixture.Start();
        var rewarded = AdvertFixture.LoadedRewarded(host);
        int closedAt = -1;
        rewarded.rewardedAd!.OnAdClosed += () => closedAt = Time.frameCount;
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, -1));
        int completedAt = -1;
        rewarded.Show(RewardType.Gems, () => completedAt = Time.frameCount, null);
        host.StepFrames(20);
        // Even with the reward already in hand, the answer waits for the close and comes one frame
        // after it: closed in frame 8, say, completes in frame 9.
        Assert.Equal(closedAt + 1, completedAt);
    }

    [Fact]
    public void ClosingWithoutTheRewardFailsAndTheVideoTakesFocusWhileItShows()
    {
        var host = AdvertFixture.Start();
        var watcher = new SceneObject("w").AddComponent<FocusWatcher>();
        Assert.Equal("failed", Watch(host, new RewardedShow(RewardedOutcome.Skipped)).Outcome);
        // Focus is lost once when the video opens and regained once when it closes.
        Assert.Equal(new[] { false, true }, watcher.Seen.Select(s => s.Focus));
    }

    [Fact]
    public void AFailedShowIsReportedFailsAndLoadsAgain()
    {
        var host = AdvertFixture.Start();
        // Three frames are enough because a show that fails does not wait out the grace.
        var (outcome, _) = Watch(host, new RewardedShow(RewardedOutcome.FailedToShow), frames: 3);
        Assert.Equal("failed", outcome);
        Assert.Equal("The advert could not be shown.", Analytics.Last("RewardedVideo")!["Failed"]!.Value.Text);
        // The advert that failed and the one made to replace it, which has already loaded by now.
        Assert.Equal(2, Adverts.RewardedAds.Count);
        Assert.True(PluginInterface.AdsInstance.Rewarded.IsReady());
    }

    /// <summary>
    /// The first reward comes 8 frames after its close, when the second advert is already in place.
    /// If answers were not tied to their own advert, the skipped second video could be paid with
    /// the first one's reward.
    /// </summary>
    [Theory]
    [InlineData(RewardedOutcome.Earned, "first complete, second complete")]
    [InlineData(RewardedOutcome.Skipped, "first complete, second failed")]
    public void ARewardReportedLateAfterTheNextVideoWasShownAnswersItsOwnShow(RewardedOutcome second, string expected)
    {
        var host = AdvertFixture.Start();
        var rewarded = AdvertFixture.LoadedRewarded(host);
        var answers = new List<string>();
        void ShowOne(string name) => rewarded.Show(RewardType.Coins, () => answers.Add(name + " complete"), () => answers.Add(name + " failed"));
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 8));
        Adverts.RewardedShows.Enqueue(new RewardedShow(second));
        ShowOne("first");
        var firstAd = rewarded.rewardedAd;
        // The next advert is loaded a frame after the first closed, well within its grace.
        Assert.True(host.RunUntil(() => rewarded.rewardedAd != firstAd && rewarded.IsReady(), 60));
        ShowOne("second");
        host.StepFrames(40);
        // The second, short video may well be answered first; each is answered once, by its own advert.
        Assert.Equal(expected, string.Join(", ", answers.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void WithNothingLoadedTheFailureRunsAtOnceAndThePurposeIsStillNoted()
    {
        AdvertFixture.Start();
        // Starts from a different purpose, so that finding Resurrection afterwards proves that
        // Show wrote it even though no advert was there.
        VideoRewardHelper.lastVideoRewardType = RewardType.Coins;
        string? outcome = null;
        PluginInterface.AdsInstance.Rewarded.Show(RewardType.Resurrection, () => outcome = "complete", () => outcome = "failed");
        // No frame is stepped here: the failure callback runs inside Show itself.
        Assert.Equal("failed", outcome);
        Assert.Equal(RewardType.Resurrection, VideoRewardHelper.lastVideoRewardType);
    }

    [Fact]
    public void AfterACloseANewAdvertIsMadeAndIsNotReadyUntilItLoaded()
    {
        var host = AdvertFixture.Start();
        var rewarded = AdvertFixture.LoadedRewarded(host);
        var first = rewarded.rewardedAd;
        // Set once the first advert has loaded, so the slower load applies only to its
        // replacement.
        Adverts.RewardedScript.LoadFrames = 5;
        rewarded.Show(RewardType.Coins, null, null);
        Assert.True(host.RunUntil(() => rewarded.rewardedAd != first, 60));
        Assert.False(rewarded.IsReady());
        host.StepFrames(5);
        Assert.True(rewarded.IsReady());
    }

    [Fact]
    public void AFailedLoadAsksAgainSevenSecondsLaterNotEveryFrame()
    {
        var host = AdvertFixture.Start();
        Adverts.RewardedScript.LoadSucceeds = false;
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        rewarded.Create("test-rewarded");
        // The first load fails near 0 s and the retry near 7 s; a third is not due until about 14
        // s, so two adverts exist after 10 s. Retrying each frame would have made hundreds.
        host.RunFor(10f);
        Assert.Equal(2, Adverts.RewardedAds.Count); // the first, and one more after 7 s

        Adverts.RewardedScript.LoadSucceeds = true;
        // Another full wait takes the clock past the next retry, which now succeeds.
        host.RunFor(PluginInterface.MossfernAdManager.FailedLoadWaitSeconds);
        Assert.True(rewarded.IsReady());
    }

    [Fact]
    public void OfflineAfterACloseTheNextAdvertWaitsForTheNetwork()
    {
        var host = AdvertFixture.Start();
        var rewarded = AdvertFixture.LoadedRewarded(host);
        // The network goes after the first advert has loaded, so that advert can still be shown
        // and only its replacement is held back.
        Network.internetReachability = NetworkReachability.NotReachable;
        rewarded.Show(RewardType.Coins, null, null);
        host.RunFor(5f);
        Assert.Single(Adverts.RewardedAds);
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The return of the network has to be noticed within 1.1 seconds, without any further call
        // from the game.
        host.RunFor(1.1f);
        Assert.Equal(2, Adverts.RewardedAds.Count);
    }
}
