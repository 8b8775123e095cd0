namespace Scamperoo.Tests.Menus;

/// <summary>The revive offer and the game-over screen around a run's end.</summary>
public class RunScreensTests
{
    static (HeadlessHost host, NMenuManager m) InRun(bool reviveTaught = true)
    {
        var host = ShellFixture.Start(reviveTaught: reviveTaught);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ShellFixture.Click(m.m_MenuMain2!.TapToPlay);
        host.RunFor(1.5f);
        return (host, m);
    }

    /// <summary>Opens the revive offer as a crash would and lets it grow in.</summary>
    static MenuResurrection Offer(HeadlessHost host, NMenuManager m)
    {
        GamePlayer.m_GamePlayer!.currentPlayerState = PlayerState.Dead;
        NMenuManager.OpenResurrectionMenu();
        var offer = m.m_MenuResurrection!;
        host.RunFor(0.35f);
        Assert.False(offer.m_Animating);
        return offer;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(3, 8)]
    [InlineData(40, int.MaxValue)]
    public void ThePriceDoublesWithEachReviveAndSaturates(int revives, int price) => Assert.Equal(price, MenuResurrection.PriceFor(revives));

    [Fact]
    public void TheCountdownDeclinesAfterThreeSecondsAndFreezesUnderAMessage()
    {
        var (host, m) = InRun();
        var offer = Offer(host, m);
        Assert.True(MenuResurrection.InResMenu);
        Assert.Equal("1", offer.GemsCostTextFront!.text);
        host.RunFor(1f);
        LXMsgBox.Show("t", "hold", false);
        host.RunFor(2.5f);
        Assert.True(offer.m_Showing);
        float frozen = offer.timeInCountdown;
        host.RunFor(0.5f);
        Assert.Equal(frozen, offer.timeInCountdown);
        ShellFixture.Click(LXMsgBox._Instance!.ButtonOk);
        host.RunFor(2.2f);
        Assert.False(offer.m_Showing);
        Assert.False(MenuResurrection.InResMenu);
        Assert.Equal("MenuDeath", ShellFixture.Stack(m)[^1]);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuDeath" }, ShellFixture.Stack(m));
    }

    [Fact]
    public void TheFirstReviveEverIsFreeAndWaitsWithoutACountdown()
    {
        var (host, m) = InRun(reviveTaught: false);
        int gems = SaveData.Gems;
        var offer = Offer(host, m);
        Assert.Equal(0, offer.resurrectionCost);
        Assert.False(offer.timer!.activeSelf);
        Assert.True(offer.tapAnim!.activeSelf);
        host.RunFor(5f);
        Assert.True(offer.m_Showing);
        ShellFixture.Click(offer.ButtonSaveMeBig);
        host.Step();
        Assert.False(offer.m_Showing);
        Assert.Equal(gems, SaveData.Gems);
        Assert.True(SaveData.CompletedResTutorial);
        Assert.Equal(1, TempData.BoughtResurrectionsThisRun);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
        Assert.Contains(Analytics.Events, e => e.Name == "Used" && (string?)e.Parameters["Revive"] == "Gems_0");
    }

    [Fact]
    public void GemsArrivingWhileThePanelShowsCompleteTheRevive()
    {
        var (host, m) = InRun();
        SaveData.Gems = 0;
        var offer = Offer(host, m);
        ShellFixture.Click(offer.ButtonSaveMeBig);
        Assert.True(m.m_MenuNotEnoughGems!.IsPanelShowing());
        host.RunFor(4f);
        Assert.True(offer.m_Showing);
        SaveData.Gems = 3;
        host.StepFrames(2);
        Assert.False(offer.m_Showing);
        Assert.Equal(2, SaveData.Gems);
    }

    [Fact]
    public void AVideoCompletionAfterTheOfferClosedChangesNothing()
    {
        var (host, m) = InRun();
        var offer = Offer(host, m);
        offer.BackButtonOnClick();
        var stack = ShellFixture.Stack(m);
        int bought = TempData.BoughtResurrectionsThisRun;
        VideoRewardHelper.lastVideoRewardType = RewardType.Resurrection;
        offer.VideoWatched();
        host.StepFrames(3);
        Assert.Equal(stack, ShellFixture.Stack(m));
        Assert.Equal(bought, TempData.BoughtResurrectionsThisRun);
        Assert.Equal(1, offer.LateVideoCompletions);
    }

    [Fact]
    public void AWatchedVideoRevivesAndLeavesTheOverlayOnTop()
    {
        var (host, m) = InRun();
        PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
        host.Step();
        var offer = Offer(host, m);
        ShellFixture.Click(offer.ButtonWatchVid);
        Assert.True(offer.watchingVideo);
        host.RunFor(1f);
        Assert.False(offer.m_Showing);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
        Assert.Equal(1, TempData.FreeResurrectionsThisRun);
    }

    [Theory]
    [InlineData(5, RewardedOutcome.Earned)]
    [InlineData(30, RewardedOutcome.Earned)]
    [InlineData(30, RewardedOutcome.Skipped)]
    public void TheOfferWaitsFrozenFromTheTapUntilTheVideosOutcome(int seconds, RewardedOutcome outcome)
    {
        var (host, m) = InRun();
        Adverts.RewardedScript.ShowFrames = seconds * 60;
        Adverts.RewardedShows.Enqueue(new RewardedShow(outcome));
        PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
        host.Step();
        var offer = Offer(host, m);
        host.RunFor(1f);
        float left = offer.timeInCountdown;
        ShellFixture.Click(offer.ButtonWatchVid);
        host.RunFor(seconds - 0.5f);
        // The video has the screen and the focus; the offer still waits where the tap left it.
        Assert.True(offer.m_Showing);
        Assert.True(offer.watchingVideo);
        Assert.Equal(left, offer.timeInCountdown);
        host.RunFor(1f);
        if (outcome == RewardedOutcome.Earned)
        {
            Assert.False(offer.m_Showing);
            Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
            Assert.Equal(1, TempData.FreeResurrectionsThisRun);
            return;
        }
        // Skipped: the countdown goes on from where it stood, and declines once its time is out.
        Assert.True(offer.m_Showing);
        Assert.False(offer.watchingVideo);
        Assert.InRange(offer.timeInCountdown, left, left + 1f);
        host.RunFor(MenuResurrection.TIME_ALLOWED - left);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuDeath" }, ShellFixture.Stack(m));
        Assert.Equal(0, TempData.FreeResurrectionsThisRun);
    }

    static MenuDeath GameOver(HeadlessHost host, NMenuManager m, int coins)
    {
        var offer = Offer(host, m);
        TempData.CoinsCollectedOnRun = coins;
        offer.BackButtonOnClick();
        var death = m.m_MenuDeath!;
        Assert.True(host.RunUntil(() => death.CountUpDone, 600));
        return death;
    }

    [Theory]
    [InlineData("home")]
    [InlineData("play")]
    [InlineData("collect")]
    [InlineData("shop")]
    [InlineData("characters")]
    public void TheEndOfTheRunBanksItsCoinsAndNoExitBanksThemAgain(string exit)
    {
        var (host, m) = InRun();
        SaveData.Coins = 100;
        var death = GameOver(host, m, 40);
        Assert.Equal(140, SaveData.Coins);
        // The screen counts the balance up by the run's coins as ever, from what it was without them.
        Assert.Equal(("40", "140"), (death.CoinsValue!.text, death.TotalCoins!.text));
        switch (exit)
        {
            case "home": ShellFixture.Click(death.HomeButton); break;
            case "play": ShellFixture.Click(death.PlayButton); break;
            case "collect":
                ShellFixture.Click(death.freeCoinsButton);
                host.Step();
                ShellFixture.Click(LXMsgBox._Instance!.ButtonOk);
                break;
            case "shop": ShellFixture.Click(death.ShopButton); break;
            case "characters": ShellFixture.Click(death.CharactersButton); break;
        }
        host.RunFor(0.5f);
        const int expected = 140;
        Assert.Equal(expected, SaveData.Coins);
        // Whatever the player presses next on the way out, the run is not banked twice.
        var top = m.Top;
        if (top is MenuCharacterSelect select) ShellFixture.Click(select.BackButton);
        host.RunFor(0.5f);
        Assert.Equal(expected, SaveData.Coins);
        Assert.Equal("", ShellFixture.Problems());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADoublingAnsweredAfterHomePaysTheRunsCoinsOnceAndPressesNothing(bool home)
    {
        var (host, m) = InRun();
        SaveData.Coins = 100;
        var death = GameOver(host, m, 40);
        PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
        host.Step();
        // The reward report comes a few frames after the video closed; the player presses Home first.
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 6));
        death.DoubleCoins_OnClick();
        host.StepFrames(6);
        Assert.Equal(140, SaveData.Coins);
        if (home) ShellFixture.Click(death.HomeButton);
        host.StepFrames(20);
        Assert.Equal(180, SaveData.Coins);
        Assert.Equal(180, KeyValueStore.GetInt("Coins", -1));
        Assert.True(KeyValueStore.AllSaved);
        Assert.Equal("You've earned 80 coins!", LXMsgBox._Instance!.MainTextLabel!.text);
        // Left for the hub, the player stays there; still on the game-over screen, the video plays on for them.
        Assert.Equal(home ? new[] { "MenuMain2" } : new[] { "MenuMain2", "MenuPlay", "MenuCharacterSelect" }, ShellFixture.Stack(m));
        ShellFixture.Click(LXMsgBox._Instance.ButtonOk);
        host.RunFor(1f);
        Assert.Equal(180, SaveData.Coins);
    }

    /// <summary>
    /// A run of 40 coins on a balance of 100 ends and the player asks for its doubling, with the videos
    /// <paramref name="shows"/> queued: the first is shown and closed, its answer still to come.
    /// </summary>
    static (HeadlessHost Host, NMenuManager Menus, MenuDeath Death) DoublingVideoClosed(params RewardedShow[] shows)
    {
        var (host, m) = InRun();
        PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
        host.Step();
        SaveData.Coins = 100;
        var death = GameOver(host, m, 40);
        foreach (var show in shows) Adverts.RewardedShows.Enqueue(show);
        Assert.True(ShellFixture.Click(death.DoubleCoinsBtn));
        Assert.True(host.RunUntil(() => !Application.isFocused, 60));
        Assert.True(host.RunUntil(() => Application.isFocused, 60));
        return (host, m, death);
    }

    /// <summary>
    /// A run of 40 coins on a balance of 100 ends, its coins are doubled by a watched video, and the player leaves game
    /// over by <paramref name="leave"/> before the doubling's answer, which comes a few frames after the video closes.
    /// </summary>
    static HeadlessHost DoubledThenLeft(Func<MenuDeath, Button?> leave)
    {
        var (host, _, death) = DoublingVideoClosed(new RewardedShow(RewardedOutcome.Earned, 5));
        Assert.True(ShellFixture.Click(leave(death)));
        host.StepFrames(20);
        Assert.Equal(180, SaveData.Coins);
        ShellFixture.Click(LXMsgBox._Instance!.ButtonOk);
        return host;
    }

    [Fact]
    public void AfterHomeTheRunsCoinsAreNothingSoADoublingAskedOnceMorePaysNothingMore()
    {
        // The answer pays the run's coins once more, as they were at the ask.
        var host = DoubledThenLeft(death => death.HomeButton);

        // The video panel's watch-again asks for the last purpose once more: the run was left, so it pays nothing.
        PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
        host.Step();
        VideoRewardHelper.Instance!.WatchLastVideoAgain();
        host.StepFrames(30);
        Assert.Equal(180, SaveData.Coins);
        Assert.Equal(180, Support.OnDisk.Int("Coins", -1));
    }

    [Theory]
    [InlineData("home")]
    [InlineData("shop")]
    [InlineData("characters")]
    public void ADoublingPaysOnceHoweverTheGameOverIsLeftAndAWatchAgainPaysNothingMore(string exit)
    {
        var host = DoubledThenLeft(death => exit switch { "home" => death.HomeButton, "shop" => death.ShopButton, _ => death.CharactersButton });
        host.Step();

        // The video panel's watch-again asks for the doubling once more: it has nothing left to pay.
        PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
        host.Step();
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 5));
        VideoRewardHelper.Instance!.WatchLastVideoAgain();
        host.StepFrames(30);
        Assert.Equal(180, SaveData.Coins);
        Assert.Equal("This run's coins have been doubled already!", LXMsgBox._Instance!.MainTextLabel!.text);
        Assert.Equal(180, Support.OnDisk.Int("Coins", -1));
    }

    [Fact]
    public void ADoublingAnsweredOnceTheNextRunStartedPaysItsOwnRunAndLeavesTheNextOneItsDoubling()
    {
        var (host, m) = InRun();
        // Play goes straight into the next run rather than by the dog select.
        RemoteConfig.SetValue("DeathsBeforeCharSelect", 2L);
        PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
        host.Step();
        SaveData.Coins = 100;
        var death = GameOver(host, m, 40);
        int run = TempData.runsThisSession;
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 5));
        Assert.True(ShellFixture.Click(death.DoubleCoinsBtn));
        Assert.True(host.RunUntil(() => !Application.isFocused, 60));
        Assert.True(host.RunUntil(() => Application.isFocused, 60));
        // The player presses Play before the answer comes, a few frames after the video closed.
        Assert.True(ShellFixture.Click(death.PlayButton));
        Assert.Equal(run + 1, TempData.runsThisSession);
        Assert.Equal(140, SaveData.Coins);

        // The answer comes in the next run: the earlier run's 40 coins are paid once more, as the screen showed.
        host.StepFrames(20);
        Assert.Equal(180, SaveData.Coins);
        Assert.Equal(180, Support.OnDisk.Int("Coins", -1));
        Assert.Equal("You've earned 80 coins!", LXMsgBox._Instance!.MainTextLabel!.text);
        ShellFixture.Click(LXMsgBox._Instance.ButtonOk);
        host.RunFor(1f);

        // The next run's own doubling plays its video and pays its own coins.
        var next = GameOver(host, m, 25);
        Assert.Equal(205, SaveData.Coins);
        PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
        host.Step();
        int shown = Adverts.RewardedShown;
        Assert.True(ShellFixture.Click(next.DoubleCoinsBtn));
        host.StepFrames(30);
        Assert.Equal(shown + 1, Adverts.RewardedShown);
        Assert.Equal("You've earned 50 coins!", LXMsgBox._Instance.MainTextLabel.text);
        Assert.Equal(230, SaveData.Coins);
        Assert.Equal(230, Support.OnDisk.Int("Coins", -1));
    }

    [Theory]
    [InlineData("free coins", 1180, 1)]
    [InlineData("doubling again", 180, 0)]
    public void ADoublingAnsweredAfterAnotherVideoWasAskedPaysItsOwnRunOnce(string asked, int balance, int freeCoinsVideos)
    {
        var (host, m, death) = DoublingVideoClosed(new RewardedShow(RewardedOutcome.Earned, 8));
        // Within the doubling's grace the player asks for another video: the free coins one from the hub, or the
        // doubling once more.
        Assert.True(host.RunUntil(() => PluginInterface.AdsInstance.Rewarded.IsReady(), 5));
        if (asked == "free coins")
        {
            Assert.True(ShellFixture.Click(death.HomeButton));
            m.DisplayFreeCoinsGemsMenu();
            Assert.True(ShellFixture.Click(m.m_MenuFreeCoinGem!.WatchVideoCoin));
        }
        else Assert.True(ShellFixture.Click(death.DoubleCoinsBtn));
        host.StepFrames(40);

        Assert.Equal(2, Adverts.RewardedShown);
        Assert.Equal(1, VideoRewardHelper.VideosPaid.GetValueOrDefault(RewardType.DeathDoubleCoins));
        Assert.Equal(freeCoinsVideos, VideoRewardHelper.VideosPaid.GetValueOrDefault(RewardType.Coins));
        Assert.Equal(balance, SaveData.Coins);
        Assert.Equal(balance, Support.OnDisk.Int("Coins", -1));
        Assert.Equal("You've earned 80 coins!", LXMsgBox._Instance!.MainTextLabel!.text);
    }

    [Fact]
    public void ADoublingsFailureAnsweredAfterTheFreeCoinsVideoWasAskedLeavesThatVideoItsPay()
    {
        // The doubling is closed early: its failure comes only once its grace after the close is over, and the free
        // coins video asked within that grace reports its reward later still.
        var (host, m, death) = DoublingVideoClosed(new RewardedShow(RewardedOutcome.Skipped), new RewardedShow(RewardedOutcome.Earned, 8));
        Assert.True(host.RunUntil(() => PluginInterface.AdsInstance.Rewarded.IsReady(), 5));
        Assert.Empty(VideoRewardHelper.VideosPaid);
        Assert.True(ShellFixture.Click(death.HomeButton));
        m.DisplayFreeCoinsGemsMenu();
        Assert.True(ShellFixture.Click(m.m_MenuFreeCoinGem!.WatchVideoCoin));
        host.StepFrames(40);

        Assert.Equal(2, Adverts.RewardedShown);
        Assert.Equal(0, VideoRewardHelper.VideosPaid.GetValueOrDefault(RewardType.DeathDoubleCoins));
        Assert.Equal(1, VideoRewardHelper.VideosPaid.GetValueOrDefault(RewardType.Coins));
        Assert.Equal(1140, SaveData.Coins);
        Assert.Equal(1140, Support.OnDisk.Int("Coins", -1));
    }

    [Fact]
    public void ARunsCoinsIntoANearlyFullBalanceStopAtTheLargestValue()
    {
        var (host, m) = InRun();
        SaveData.Coins = 2_147_483_600;
        SaveData.SaveCoins();
        GameOver(host, m, 277);
        Assert.Equal(int.MaxValue, SaveData.Coins);
        Assert.Equal(int.MaxValue, Support.OnDisk.Int("Coins", -1));
    }

    [Fact]
    public void TheThirdRunEverShowsAnInterstitialAndTheFirstDoesNot()
    {
        var (host, m) = InRun();
        var interstitial = PluginInterface.AdsInstance.Interstitial;
        GameOver(host, m, 0);
        Assert.Equal(0, interstitial.ShowRequests);
        Assert.Equal(1, SaveData.TotalRuns);
        // The end of the third run has counted it; the screen, shown again, does not count it twice.
        SaveData.TotalRuns = 3;
        m.m_MenuDeath!.Show();
        Assert.Equal(1, interstitial.ShowRequests);
        Assert.Equal(3, SaveData.TotalRuns);
    }

    [Fact]
    public void ShowingTheGameOverAgainWritesTheFinalValuesAtOnce()
    {
        var (host, m) = InRun();
        var death = GameOver(host, m, 12);
        TempData.DistanceThisRun = 1234;
        m.DisplayShopMenu();
        m.PopMenu();
        Assert.Equal("1,234m", death.DistanceValue!.text);
        Assert.Equal("12", death.CoinsValue!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReviveFlashIsGoneOnceTheRunIsLeftFromThePauseScreen(bool playAgain)
    {
        var (host, m) = InRun(reviveTaught: false);
        Offer(host, m);
        ShellFixture.Press("SaveMeBig");
        host.StepFrames(3);
        var flash = m.ResurrectionWhiteBack!.sceneObject;
        Assert.True(flash.activeInHierarchy);
        host.SetFocus(false);
        host.SetFocus(true);
        host.Step();
        Assert.Equal("MenuPause", ShellFixture.Stack(m)[^1]);

        ShellFixture.Press("Home");
        host.Step();
        ShellFixture.Press("ButtonYes");
        host.RunFor(0.6f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        Assert.False(flash.activeInHierarchy);
        if (playAgain)
        {
            ShellFixture.Press("TapToPlay");
            host.RunFor(1f);
            Assert.False(flash.activeInHierarchy);
        }
        Assert.Equal("", ShellFixture.Problems());
    }
}
