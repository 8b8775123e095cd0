/*
 * Plays rewarded videos from request to payout on a headless host. A Game starts the shell over an
 * in-memory store, loads the main menu and, unless told otherwise, one rewarded advert. A test
 * then asks VideoRewardHelper for a video, runs frames until it ends and checks balances, stored
 * values, overlay and message box. SaveData, TempData and the helper's flags are static, so tests
 * set them only after start-up. The unlock ladder's counting is also tested directly, without a
 * Game.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Services;

public class VideoRewardTests
{
    sealed class Game
    {
        public readonly MemoryKeyValueStore Store = new();
        public readonly HeadlessHost Host;
        public readonly NMenuManager Menus;
        public readonly VideoRewardHelper Videos;

        public Game(bool withVideo = true)
        {
            // The order matters: the menu needs the host, and the helper's Instance is read only
            // once the main menu is loaded.
            Host = ShellFixture.Start(store: Store);
            Menus = ShellFixture.LoadMain(Host);
            Videos = VideoRewardHelper.Instance!;
            // Drops the start-up messages, so tests that count errors or warnings see only what is
            // logged from here on.
            Log.Clear();
            if (withVideo) AdvertFixture.LoadedRewarded(Host);
        }

        /// <summary>The text of the message box on screen, or null.</summary>
        public string? Message()
        {
            // Runs a frame before looking, so calling this also moves the game on. The label is
            // read only while a dialog is showing, so a leftover text can't pass for a visible
            // one.
            Host.Step();
            var box = LXMsgBox._Instance!;
            return LXMsgBox.IsShowingDialog() ? box.MainTextLabel!.text : null;
        }

        public void WatchToTheEnd(int frames = 30) => Host.StepFrames(frames);

        /// <summary>The coins a restarted game would read.</summary>
        public int SavedCoins() => Store.Reopen().TryGetInt("Coins", out int coins) ? coins : 0;
    }

    [Fact]
    public void AFreeCoinsVideoPaysTheRemoteAmountSavesItAndShowsThePanel()
    {
        var g = new Game();
        // A start other than zero tells adding from overwriting: 50 + 1000 must give 1050.
        SaveData.Coins = 50;
        SaveData.SaveCoins();
        g.Videos.WatchVideoCoins();
        Assert.True(VideoRewardHelper.isLoadingVideo);
        Assert.True(g.Videos.videoLoadingScreen!.activeSelf);
        g.WatchToTheEnd();
        Assert.False(VideoRewardHelper.isLoadingVideo);
        Assert.Equal(1050, SaveData.Coins);
        Assert.Equal(1050, g.SavedCoins());
        Assert.Equal("You earned 1000 coins", g.Videos.rewardText!.text);
        Assert.True(g.Videos.videoWatchedObject!.activeSelf);
        Assert.Equal("watched", Analytics.Last("RewardedVideo")!["Coins"]!.Value.Text);

        g.Videos.CloseVideoWatchedBox();
        Assert.False(g.Videos.videoWatchedObject.activeSelf);
    }

    /// <summary>
    /// The remote value counts only when it is usable: 3 pays 3 gems, while -5 pays the default of
    /// 1 and logs one error naming the key.
    /// </summary>
    [Theory]
    [InlineData(3L, 3)]
    [InlineData(-5L, 1)]
    public void AFreeGemsVideoPaysTheRemoteAmountOrTheDefaultForABadOne(long remote, int expected)
    {
        var g = new Game();
        RemoteConfig.SetValue(VideoRewardHelper.FreeGemsKey, remote);
        int gems = SaveData.Gems;
        g.Videos.WatchVideoGems();
        g.WatchToTheEnd();
        Assert.Equal(gems + expected, SaveData.Gems);
        Assert.Equal("You earned " + expected + "  gems", g.Videos.rewardText!.text);
        Assert.Equal(remote < 0 ? 1 : 0, Log.Errors.Count(e => e.Message.Contains(VideoRewardHelper.FreeGemsKey)));
    }

    [Fact]
    public void TheDoubleCoinsVideoBanksTheRunsCoinsAgainAndSaysTwiceThem()
    {
        var g = new Game();
        TempData.CoinsCollectedOnRun = 1234;
        // The end of the run banked them once.
        SaveData.Coins = 1234;
        g.Videos.WatchVideoDeathDoubleCoins();
        g.WatchToTheEnd(24);
        // The video's 1234 once more, and the play button it presses banks nothing again.
        Assert.Equal(2468, SaveData.Coins);
        Assert.Equal(2468, g.SavedCoins());
        // The box names the run's doubled total, 2 x 1234 with a thousands separator, although the
        // video itself adds only 1234.
        Assert.Equal("You've earned 2,468 coins!", g.Message());
    }

    [Theory]
    [InlineData(RewardType.Coins)]
    [InlineData(RewardType.Gems)]
    [InlineData(RewardType.Wheel)]
    [InlineData(RewardType.BasicChest)]
    public void OfflineOrWithoutAVideoTheBoxSaysSoAndNothingStarts(RewardType purpose)
    {
        void Ask(VideoRewardHelper v)
        {
            switch (purpose)
            {
                case RewardType.Coins: v.WatchVideoCoins(); break;
                case RewardType.Gems: v.WatchVideoGems(); break;
                case RewardType.Wheel: v.WatchWheel(); break;
                default: v.WatchVideoChest(); break;
            }
        }

        var g = new Game(withVideo: false);
        Ask(g.Videos);
        Assert.Equal("No Video Available", g.Message());
        Assert.False(VideoRewardHelper.isLoadingVideo);
        ShellFixture.Click(LXMsgBox._Instance!.ButtonOk);

        // With an advert now ready, the lost connection is the only reason left to refuse.
        AdvertFixture.LoadedRewarded(g.Host);
        Network.internetReachability = NetworkReachability.NotReachable;
        Ask(g.Videos);
        Assert.Equal("No Internet Connection", g.Message());
        Assert.False(VideoRewardHelper.isLoadingVideo);
        Assert.Equal(0, Adverts.RewardedShown);
    }

    [Fact]
    public void WithoutAFailureActionTheOverlayWaitsOutItsSevenSeconds()
    {
        var g = new Game();
        // The queued outcome decides how the next advert ends. This one fails to show, so no
        // completion arrives to lift the overlay early.
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.FailedToShow));
        g.Videos.WatchWheel();
        // 6.5 seconds fall short of the seven and the extra second below makes 7.5, so the two
        // checks bracket the limit.
        g.Host.RunFor(6.5f);
        Assert.True(VideoRewardHelper.isLoadingVideo);
        Assert.StartsWith("Video Loading\n. ", g.Videos.videoLoadingText!.text);
        g.Host.RunFor(1f);
        Assert.False(VideoRewardHelper.isLoadingVideo);
        Assert.False(g.Videos.videoLoadingScreen!.activeSelf);
    }

    [Fact]
    public void ASecondCompletionOfOneVideoOnlyLogs()
    {
        var g = new Game();
        g.Videos.WatchVideoCoins();
        g.WatchToTheEnd();
        int coins = SaveData.Coins;
        // Reports the same video as finished a second time; the balance and the count of paid
        // videos must both stay as they were.
        g.Videos.VideoWatched();
        Assert.Equal(coins, SaveData.Coins);
        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("second completion"));
        Assert.Equal(1, VideoRewardHelper.VideosPaid[RewardType.Coins]);
    }

    [Fact]
    public void AVideoThatEndsAfterItsScreenClosedStillPays()
    {
        var g = new Game();
        g.Menus.DisplayFreeCoinsGemsMenu();
        g.Videos.WatchVideoCoins();
        // Removes the screen the video was started from while the video is still running, so the
        // payment can't depend on that screen.
        g.Menus.PopMenu();
        Assert.IsType<MenuMain2>(g.Menus.Top);
        int coins = SaveData.Coins;
        g.WatchToTheEnd();
        Assert.Equal(coins + 1000, SaveData.Coins);
    }

    [Fact]
    public void TheBannerTheOverlayHidBackOnceAndAnOverlayWithoutBannerBringsNone()
    {
        var g = new Game();
        var banner = PluginInterface.AdsInstance.Banner;
        banner.Create("b");
        g.Host.Step();
        PluginInterface.MossfernAdManager.AdsCreated = true;
        banner.Show(PluginInterface.BannerPosition.Bottom);
        g.Videos.WatchVideoCoins();
        Assert.False(banner.isShowing);
        Assert.True(VideoRewardHelper.hasBanner);
        g.WatchToTheEnd();
        Assert.True(banner.isShowing);
        // One show by the test and one by the helper after the video make 2; a repeated restore
        // would give 3.
        Assert.Equal(2, banner.bannerView!.ShowCount);

        // Now no banner is up when the overlay opens, so its closing must leave the banner hidden.
        banner.Hide();
        AdvertFixture.LoadedRewarded(g.Host);
        g.Videos.WatchVideoCoins();
        g.WatchToTheEnd();
        Assert.False(banner.isShowing);
    }

    /// <summary>
    /// The number given is the count before the video, and the call adds one: 9 becomes 10, which
    /// reaches CharacterTwo. Owned dogs are passed over, so 9 with that dog owned gives null, and
    /// 14 becomes 15 and gives CharacterTen. One call returns one dog: 44 with none owned still
    /// gives CharacterTwo.
    /// </summary>
    [Theory]
    [InlineData(9, new string[0], "CharacterTwoUnlocked")]
    [InlineData(9, new[] { "CharacterTwoUnlocked" }, null)]
    [InlineData(14, new[] { "CharacterTwoUnlocked" }, "CharacterTenUnlocked")]
    [InlineData(26, new[] { "CharacterTwoUnlocked", "CharacterTenUnlocked", "CharacterThreeUnlocked" }, "CharacterElevenUnlocked")]
    [InlineData(44, new string[0], "CharacterTwoUnlocked")]
    [InlineData(3, new string[0], null)]
    public void TheLadderUnlocksTheFirstReachedDogNotYetOwned(int watched, string[] owned, string? unlocked)
    {
        AdvertFixture.Start();
        csBrollyhop.CharVideosWatched = watched;
        foreach (var flag in owned) KeyValueStore.SetInt(flag, 1);
        Assert.Equal(unlocked, VideoRewardHelper.CountUnlockVideo());
        Assert.Equal(watched + 1, KeyValueStore.GetInt("CharVideosWatched", 0));
        if (unlocked != null) Assert.Equal(1, KeyValueStore.GetInt(unlocked, 0));
    }

    [Theory]
    [InlineData(3, null)]
    [InlineData(9, "CharacterTwoUnlocked")]
    public void ALadderVideoIsSavedAtOnceWithTheDogItUnlocks(int watched, string? unlocked)
    {
        var g = new Game();
        csBrollyhop.CharVideosWatched = watched;
        g.Videos.WatchVideoCharacterUnlock();
        g.WatchToTheEnd();
        // The test neither saves nor quits before this read, so the payout itself must have
        // written the count and the flag.
        var saved = g.Store.Reopen();
        Assert.Equal(watched + 1, saved.TryGetInt("CharVideosWatched", out int count) ? count : 0);
        if (unlocked != null) Assert.Equal(1, saved.TryGetInt(unlocked, out int flag) ? flag : 0);
    }

    [Fact]
    public void ALadderVideoThatUnlocksNothingOffersAnotherOne()
    {
        var g = new Game();
        // The count goes from 0 to 1, short of the first unlock at 10, so the box offers another
        // video.
        csBrollyhop.CharVideosWatched = 0;
        g.Videos.WatchVideoCharacterUnlock();
        g.WatchToTheEnd();
        Assert.Equal("Would you like to watch another video?", g.Message());
        AdvertFixture.LoadedRewarded(g.Host);
        ShellFixture.Click(LXMsgBox._Instance!.ButtonYes);
        Assert.True(VideoRewardHelper.isLoadingVideo);
        Assert.Equal(RewardType.CharacterVideoUnlock, VideoRewardHelper.lastVideoRewardType);
    }
}
