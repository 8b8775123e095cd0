/*
 * Drives the main scene's menus and the challenge mode through the objects that a loaded scene
 * provides. A test starts ShellFixture, loads the main scene, sets saved or session values, then
 * clicks buttons or calls menu methods and reads the menu stack, labels and flags. The values live
 * in statics such as SaveData, TempData and GameClock, so they must be set after the fixture
 * starts and before the action that reads them. Screens and message boxes may open only after the
 * host has run.
 */
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Menus;

public class HubAndSettingsTests
{
    /// <summary>
    /// Loads the main scene and lets half a second pass before handing over the host and the menu
    /// manager, so a test acts on a hub that has already been running.
    /// </summary>
    static (HeadlessHost host, NMenuManager m) Hub(bool tutorialDone = true)
    {
        var host = ShellFixture.Start(tutorialDone: tutorialDone);
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        return (host, m);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTutorialGatesTheMetaGameButtons(bool done)
    {
        var (host, m) = Hub(done);
        var hub = m.m_MenuMain2!;
        // The gated buttons are judged by their own active flag, which must follow the tutorial.
        // The others are judged in the hierarchy, so their parents must be active too.
        foreach (var b in new[] { hub.Characters, hub.shieldBtn, hub.Shop, hub.challengeBtn, hub.missionsBtn, hub.rewardBtnLeft, hub.chestsBtnLower })
            Assert.Equal(done, b!.sceneObject.activeSelf);
        foreach (var b in new[] { hub.TapToPlay, hub.Settings, hub.wheelBtn, hub.minigamesBttn })
            Assert.True(b!.sceneObject.activeInHierarchy);
    }

    /// <summary>
    /// The limit is seven runs and reaching it is enough. With 5 runs the box says 7 - 5 = 2 runs
    /// are left and the stack keeps only the hub; with 7 the challenge screen opens.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(7, false)]
    public void ChallengeModeUnlocksAfterSevenRuns(int runs, bool locked)
    {
        var (host, m) = Hub();
        SaveData.TotalRuns = runs;
        ShellFixture.Click(m.m_MenuMain2!.challengeBtn);
        host.RunFor(0.5f);
        if (locked)
        {
            Assert.Equal("Unlocks in 2 Run(s)", LXMsgBox._Instance!.MainTextLabel!.text);
            Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        }
        else Assert.Equal(new[] { "MenuMain2", "MenuChallenges" }, ShellFixture.Stack(m));
    }

    [Fact]
    public void ScreenButtonsWaitForTheSlideAndIgnoreASecondPress()
    {
        var (host, m) = Hub();
        ShellFixture.Click(m.m_MenuMain2!.Settings);
        // This second press comes while the first is still waiting for the slide, so it must be
        // dropped, not queued. The settings screen is not yet there at 0.3 s and is there by 0.5
        // s, and the shop never follows.
        ShellFixture.Click(m.m_MenuMain2.Shop);
        host.RunFor(0.3f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        host.RunFor(0.2f);
        Assert.Equal(new[] { "MenuMain2", "MenuOptions" }, ShellFixture.Stack(m));
    }

    /// <summary>
    /// The price is met at exactly 300, leaving 0 coins. At 299 nothing is charged or given, and
    /// the purchase screen opens instead.
    /// </summary>
    [Theory]
    [InlineData(299, 0, 299)]
    [InlineData(300, 1, 0)]
    public void AShieldCostsThreeHundredCoins(int coins, int shields, int left)
    {
        var (host, m) = Hub();
        SaveData.Coins = coins;
        SaveData.Helmet = 0;
        m.m_MenuMain2!.BuyShieldOnClick();
        Assert.Equal(shields, SaveData.Helmet);
        Assert.Equal(left, SaveData.Coins);
        Assert.Equal(shields == 0, m.Top is MenuPurchases);
    }

    [Fact]
    public void TheWeeklyTimerShowsDaysAndHoursAndSurvivesADamagedDate()
    {
        var (host, m) = Hub();
        var timer = m.m_MenuMain2!.weeklyTimer!;
        // The label drops whole minutes, so the extra minute is slack: without it, the slightest
        // delay would leave 2 days, 4 hours and 59 minutes and read "2D 4H".
        SaveData.WeeklyChallengeEndDate = GameClock.Now.AddDays(2).AddHours(5).AddMinutes(1).ToString(GameClock.Culture);
        host.Step();
        Assert.Equal("2D 5H", timer.text);
        // A date that can't be parsed must leave the last good text standing and log no problem,
        // even though the label is updated every frame.
        SaveData.WeeklyChallengeEndDate = "not a date";
        host.StepFrames(3);
        Assert.Equal("2D 5H", timer.text);
        Assert.Equal("", ShellFixture.Problems());
    }

    [Fact]
    public void TheWeeklyTimerCountsDownAsTheClockMoves()
    {
        var (host, m) = Hub();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero));
        // The fake clock moves only when advanced. It has to be in place before the end date is
        // written, so that the date and the countdown use the same time.
        GameClock.Provider = clock;
        var timer = m.m_MenuMain2!.weeklyTimer!;
        SaveData.WeeklyChallengeEndDate = GameClock.Now.AddDays(2).AddHours(5).AddMinutes(1).ToString(GameClock.Culture);
        host.Step();
        Assert.Equal("2D 5H", timer.text);
        // 2 days, 5 hours and 1 minute less 2 minutes leaves 2 days, 4 hours and 59 minutes, which
        // is cut to "2D 4H". A day later only the day count drops.
        clock.Advance(TimeSpan.FromMinutes(2));
        host.Step();
        Assert.Equal("2D 4H", timer.text);
        clock.Advance(TimeSpan.FromDays(1));
        host.Step();
        Assert.Equal("1D 4H", timer.text);
        SaveData.WeeklyChallengeEndDate = GameClock.Now.AddDays(6).AddMinutes(1).ToString(GameClock.Culture);
        host.Step();
        Assert.Equal("6D 0H", timer.text);
    }

    /// <summary>
    /// Whatever the key suggests, 1 shows the button and 0 hides it.
    /// </summary>
    [Theory]
    [InlineData(0L, false)]
    [InlineData(1L, true)]
    public void TheMiniGamesButtonFollowsTheRemoteSwitch(long value, bool shown)
    {
        var (host, m) = Hub();
        RemoteConfig.SetValue("mini_games_disabled", value);
        // Opening the settings and popping them brings the hub back, which makes it take up the
        // value changed after it was first shown.
        m.DisplaySettingsMenu();
        m.PopMenu();
        Assert.Equal(shown, m.m_MenuMain2!.minigamesBttn!.sceneObject.activeSelf);
    }

    [Fact]
    public void FromTheSecondRunTheShoppingListComesFirstAndItsPlayStartsTheRun()
    {
        var (host, m) = Hub();
        // One run already finished this session makes the next one the second, which is when the
        // shopping list comes in between.
        TempData.runsThisSession = 1;
        ShellFixture.Click(m.m_MenuMain2!.TapToPlay);
        Assert.Equal(new[] { "MenuMain2", "MenuShopping" }, ShellFixture.Stack(m));
        ShellFixture.Click(m.m_MenuShoppingList!.tapToPlayBtn);
        // The play screen takes the place of the shopping list instead of stacking on it, so the
        // list isn't waiting underneath when the run ends.
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.Playing, TempData.GameState);
    }

    [Fact]
    public void TheQuitQuestionsYesQuits()
    {
        var (host, m) = Hub();
        m.m_MenuMain2!.OnBackButtonPressed();
        // The question is only queued by the back press; the box opens on the next step.
        host.Step();
        Assert.True(LXMsgBox._Instance!.advert!.activeSelf);
        ShellFixture.Click(LXMsgBox._Instance.ButtonYes);
        Assert.True(Application.quitRequested);
    }

    [Fact]
    public void TheSoundSwitchMutesAndUnmutesMusicAndEffectsTogether()
    {
        var (host, m) = Hub();
        m.DisplaySettingsMenu();
        var options = m.m_MenuSettings!;
        // Only the effects are muted at first, so the two flags disagree. Flipping each one
        // separately would keep them apart; a single click must bring both to muted.
        AudioManager.MuteSFX(true, false);
        ShellFixture.Click(options.SoundToggle);
        Assert.True(AudioManager.MusicMuted && AudioManager.SFXMuted);
        Assert.Same(options.toggleOff, options.toggleImage!.sprite);
        ShellFixture.Click(options.SoundToggle);
        Assert.False(AudioManager.MusicMuted || AudioManager.SFXMuted);
        Assert.Same(options.toggleOn, options.toggleImage.sprite);
    }

    [Fact]
    public void MutedMusicStaysSilentWhenTheSettingsScreenStarts()
    {
        // The saved mute has to exist before the scene loads, so the Hub helper can't be used. The
        // saved volume of 1 must not win over the mute.
        var host = ShellFixture.Start();
        SaveData.SetBool("MusicMuted", true);
        SaveData.Music = 1f;
        ShellFixture.LoadMain(host);
        Assert.Equal(0f, AudioManager.MusicSource!.volume);
    }

    /// <summary>
    /// Each row after the first drops one of the three conditions, and any one missing hides the
    /// button.
    /// </summary>
    [Theory]
    [InlineData(20, true, true, true)]
    [InlineData(12, true, true, false)]
    [InlineData(20, false, true, false)]
    [InlineData(20, true, false, false)]
    public void TheConsentButtonNeedsAnAdultInTheEeaOrUnknown(int age, bool answered, bool eea, bool shown)
    {
        var (host, m) = Hub();
        csBrollyhop.PlayersAge = age;
        LXConsentForm.downloadedEEALocation = answered;
        LXConsentForm.isInEEAOrUnknown = eea;
        m.DisplaySettingsMenu();
        Assert.Equal(shown, m.m_MenuSettings!.ConsentButton!.sceneObject.activeSelf);
    }

    [Fact]
    public void TheFeedbackMailEscapesSpacesAsPercentTwenty()
    {
        var (host, m) = Hub();
        DeviceInfo.model = "Pixel 9 Pro";
        string link = m.m_MenuSettings!.MailLink();
        // %3A is the colon and %20 the space. Form encoding would write spaces as plus signs,
        // which a mailto link passes on as literal plus signs.
        Assert.Contains("model%3APixel%209%20Pro", link);
        Assert.DoesNotContain("+", link);
        Assert.StartsWith("mailto:", link);
    }
}

public class ChallengeModeTests
{
    [Fact]
    public void StarsComeOnePerStepAtTheirTargets()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        var run = csBrollyhop.Instance!;
        var c = ChallengeObjectClass.Instance!;
        c.currentChallengeType = ChallengeObjectClass.Coins;
        c.currentChallengeValue = new[] { 100f, 200f, 400f };
        // The first two targets as shares of the last: 100 / 400 and 200 / 400.
        run.challengeVals = new[] { 0.25f, 0.5f };
        run.challengesCompleted = 0;
        TempData.GameState = GameState.Playing;

        run.UpdateChallengeValue(150f);
        Assert.Equal(1, run.challengesCompleted);
        // 400 passes both remaining targets, yet a call awards at most one star, so the third
        // needs another call.
        run.UpdateChallengeValue(400f);
        Assert.Equal(2, run.challengesCompleted);
        run.UpdateChallengeValue(400f);
        Assert.Equal(3, run.challengesCompleted);
        Assert.Equal(3, TempData.starsEarned);
        TempData.GameState = GameState.Death;
        // Outside play the update is ignored, so the value stays at 400 instead of falling to 0.
        run.UpdateChallengeValue(0f);
        Assert.Equal(400f, run.challengeValue);
    }

    /// <summary>
    /// With no stars yet, the text uses the first of the three targets. One rat is singular, and an
    /// unknown type gives an empty text instead of failing.
    /// </summary>
    [Theory]
    [InlineData(ChallengeObjectClass.Catch, 1f, "Catch 1 rat")]
    [InlineData(ChallengeObjectClass.Catch, 2f, "Catch 2 rats")]
    [InlineData(ChallengeObjectClass.Distance, 500f, "Travel 500m")]
    [InlineData(99, 5f, "")]
    public void TheGoalTextNamesTheNextTarget(int type, float target, string text)
    {
        var host = ShellFixture.Start();
        ShellFixture.LoadMain(host);
        var c = ChallengeObjectClass.Instance!;
        c.currentChallengeType = type;
        c.currentChallengeValue = new[] { target, target * 2, target * 3 };
        csBrollyhop.Instance!.challengesCompleted = 0;
        Assert.Equal(text, csBrollyhop.Instance.SetChallengePopupText());
    }

    /// <summary>
    /// The bonus grows with the level up to 0.13 at level 29; level 30 is past the end and gets
    /// none.
    /// </summary>
    [Theory]
    [InlineData(0, 0.03f)]
    [InlineData(12, 0.07f)]
    [InlineData(29, 0.13f)]
    [InlineData(30, 0f)]
    public void ChallengeLevelsRunALittleFaster(int level, float bonus) => Assert.Equal(bonus, csBrollyhop.ChallengeSpeedBonus(level));

    [Fact]
    public void AChallengeRunShowsItsBarAndStopsAtTheReviveOffer()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        var c = ChallengeObjectClass.Instance!;
        c.currentID = 12;
        c.currentChallengeType = ChallengeObjectClass.Distance;
        // A target of -1 is met by any distance, so the first star comes at once, while 200 is
        // still out of reach after 1.5 s. That makes exactly one completed.
        c.currentChallengeValue = new[] { -1f, 200f, 4000f };
        csBrollyhop.Instance!.isChallengeMode = true;
        csBrollyhop.Instance.updateChallenges = true;
        m.PlayGame();
        // Past the opening glide, once the dog runs and the distance counts.
        host.RunFor(1.5f);
        var overlay = m.m_MenuPlay!;
        Assert.True(overlay.challengeObject!.activeSelf);
        Assert.False(overlay.powerBarHolder!.activeSelf);
        Assert.Equal(0.07f, TempData.challengeSpeedMod, 4);
        Assert.Equal(1, csBrollyhop.Instance.challengesCompleted);
        Assert.True(csBrollyhop.Instance.dist > 0f);
        GamePlayer.m_GamePlayer!.currentPlayerState = PlayerState.Dead;
        // Opening the revive offer must switch off the challenge updates that were switched on
        // before the run.
        NMenuManager.OpenResurrectionMenu();
        Assert.False(csBrollyhop.Instance.updateChallenges);
    }
}
