/*
 * Drives the overlay shown during a run through a headless host and checks what the player would
 * see: power-up bars, banner layout, score effects, notifications, boosts and pausing. Most tests
 * enter through InRun, then set values in TempData or SaveData, step frames and read the widgets.
 * Values that the scene should find when it loads are set before LoadMain, so those tests do the
 * start-up themselves. TempData and SaveData are static, so each test begins by starting a host
 * afresh.
 */
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Menus;

public class OverlayTests
{
    static (HeadlessHost host, NMenuManager m, MenuPlay play) InRun()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        // The hub gets half a second before the tap, and one more frame passes after it before the
        // play menu is read.
        host.RunFor(0.5f);
        ShellFixture.Click(m.m_MenuMain2!.TapToPlay);
        host.Step();
        return (host, m, m.m_MenuPlay!);
    }

    [Fact]
    public void TheLongestRunningPowerUpGetsTheFirstBar()
    {
        var (host, m, play) = InRun();
        // Times are set as a share of the full length at the current upgrade level, so 0.4 lights
        // 4 of 10 segments and 0.8 lights 8 whatever that length is.
        TempData.MagnetTimeRemaining = 0.4f * SaveData.MagnetLengths[SaveData.Magnet];
        TempData.DoubleJumpTimeRemaining = 0.8f * SaveData.DoubleJumpLengths[SaveData.DoubleJump];
        TempData.GameState = GameState.Pause;
        host.Step();
        Assert.Equal(PowerBar.PowerType.DoubleJump, play.powerBar1!.ShownType);
        Assert.Equal(8, play.powerBar1.bars.Count(b => b!.activeSelf));
        Assert.Equal(PowerBar.PowerType.Magnet, play.powerBar2!.ShownType);
        Assert.Equal(4, play.powerBar2.bars.Count(b => b!.activeSelf));
        Assert.False(play.powerBar3!.sceneObject.activeSelf);
        Assert.False(play.powerBar4!.sceneObject.activeSelf);
    }

    [Fact]
    public void ABarFollowsItsPowerUpFrameByFrameAndHandsItsIconOnWhenOvertaken()
    {
        var (host, m, play) = InRun();
        TempData.GameState = GameState.Pause;
        float magnet = SaveData.MagnetLengths[SaveData.Magnet];
        float jump = SaveData.DoubleJumpLengths[SaveData.DoubleJump];
        var bar = play.powerBar1!;

        TempData.MagnetTimeRemaining = 0.95f * magnet;
        host.Step();
        // Half a segment counts as a lit one: 0.95 of the length lights 10, 0.45 lights 5, and
        // 0.65 further down lights 7.
        Assert.Equal(10, bar.bars.Count(b => b!.activeSelf));
        TempData.MagnetTimeRemaining = 0.45f * magnet;
        host.Step();
        Assert.Equal(5, bar.bars.Count(b => b!.activeSelf));
        Assert.True(bar.Magnet!.activeSelf);

        // The double jump takes the first bar with fewer segments lit, then leaves it back to the magnet.
        TempData.DoubleJumpTimeRemaining = 0.65f * jump;
        host.Step();
        Assert.Equal(PowerBar.PowerType.DoubleJump, bar.ShownType);
        // The bar holds an icon per power-up, so a handover has to switch the old one off as well
        // as the new one on.
        Assert.True(bar.DoubleJump!.activeSelf);
        Assert.False(bar.Magnet.activeSelf);
        Assert.Equal(7, bar.bars.Count(b => b!.activeSelf));
        TempData.DoubleJumpTimeRemaining = 0f;
        host.Step();
        Assert.Equal(PowerBar.PowerType.Magnet, bar.ShownType);
        Assert.True(bar.Magnet.activeSelf);
        Assert.False(bar.DoubleJump.activeSelf);
        Assert.Equal(5, bar.bars.Count(b => b!.activeSelf));

        // Gone and back: the bar hides, stays hidden over frames with nothing running, and shows the segments of
        // the new value.
        TempData.MagnetTimeRemaining = 0f;
        host.Step();
        Assert.False(bar.sceneObject.activeSelf);
        host.Step();
        Assert.False(bar.sceneObject.activeSelf);
        // An idle bar reports X2, so ShownType alone does not tell whether a bar is in use; its
        // active state does.
        Assert.Equal(PowerBar.PowerType.X2, bar.ShownType);
        // A quarter lights 3 segments, unlike the 5 lit before the bar hid, so segments left over
        // from the last showing would be noticed.
        TempData.MagnetTimeRemaining = 0.25f * magnet;
        host.Step();
        Assert.True(bar.sceneObject.activeSelf);
        Assert.Equal(3, bar.bars.Count(b => b!.activeSelf));
    }

    [Fact]
    public void ThePanelsGoBelowEachShowingOfTheBannerAndBackWhenItGoes()
    {
        var (host, m, play) = InRun();
        TempData.GameState = GameState.Pause;
        var banner = PluginInterface.AdsInstance.Banner;
        // The ad icon comes last so that Take(3) below can leave it out: once the banner goes it
        // is hidden, and its place no longer matters.
        var panels = new[] { play.PauseButton!.sceneObject, play.ScorePanel!, play.CenterPanel!, play.adIcon! };
        Vector3[] Places() => panels.Select(p => p.transform.localPosition).ToArray();
        var start = Places();

        banner.isShowing = true;
        host.Step();
        var below = Places();
        Assert.NotEqual(start, below);
        Assert.True(play.adIcon!.activeSelf);
        host.Step();
        // A second frame under the same banner must not push the panels down again.
        Assert.Equal(below, Places());

        banner.isShowing = false;
        host.Step();
        Assert.Equal(start.Take(3), Places().Take(3));
        Assert.False(play.adIcon.activeSelf);

        banner.isShowing = true;
        host.Step();
        // The second showing ends at the same places as the first, so the shift does not add up
        // from one banner to the next.
        Assert.Equal(below, Places());
        Assert.True(play.adIcon.activeSelf);
    }

    [Fact]
    public void TheScorePulsesWhileTheScoreDoublerRunsAndSettlesAfter()
    {
        var (host, m, play) = InRun();
        var pulse = play.ScoreText!.GetComponent<TextPulse>()!;
        // The colour is taken before the doubler starts, because the pulse overwrites it and has
        // to give it back.
        var before = play.ScoreText.color;
        TempData.GameState = GameState.Pause;
        TempData.ScoreMultiplierTimeRemaining = 5f;
        host.RunFor(0.5f);
        Assert.Equal(pulse.pulseColor, play.ScoreText.color);
        Assert.True(pulse.transform.localScale.x > 1.05f, "swells with the sine of the pulse");
        Assert.True(pulse.particles!.activeSelf);

        TempData.ScoreMultiplierTimeRemaining = 0f;
        host.Step();
        Assert.Equal(before, play.ScoreText.color);
        Assert.Equal(Vector3.one, pulse.transform.localScale);
        Assert.False(pulse.particles.activeSelf);
    }

    [Theory]
    [InlineData(1, false, "")]
    [InlineData(3, true, "X3")]
    public void TheMultiplierShowsFromTwo(int inner, bool shown, string text)
    {
        var (host, m, play) = InRun();
        TempData.ScoreMultiplier = inner;
        // This call refreshes the display by itself, so no frame is stepped. For a multiplier of 1
        // the text is not compared, as it is hidden.
        NMenuManager.UpdateMultiplyerDisplay();
        Assert.Equal(shown, play.ScoreMultiplierText!.sceneObject.activeSelf);
        if (shown) Assert.Equal(text, play.ScoreMultiplierText.text);
    }

    /// <summary>
    /// A cooldown of 1.6 falls in a hidden part of the blink and 1.3 in a shown one; at 0 there is
    /// no cooldown and the icon shows.
    /// </summary>
    [Theory]
    [InlineData(1.6f, false)]
    [InlineData(1.3f, true)]
    [InlineData(0f, true)]
    public void TheShieldIconBlinksDuringTheCooldown(float cooldown, bool shown)
    {
        var (host, m, play) = InRun();
        SaveData.Helmet = 1;
        TempData.GameState = GameState.Pause;
        TempData.InvincibilityCooldown = cooldown;
        host.Step();
        // The cooldown is set again so that the second frame starts from the same value as the
        // first.
        TempData.InvincibilityCooldown = cooldown;
        host.Step();
        Assert.Equal(shown, play.shields!.activeSelf);
    }

    [Fact]
    public void NotificationsDropOneAfterAnother()
    {
        var (host, m, play) = InRun();
        NMenuManager.SendNotification("Mission Complete", "one");
        NMenuManager.SendNotification("Mission Complete", "two");
        // The argument counts from zero: 1 stands for the second shopping item, hence
        // ShoppingItem2 and shopSpriteTwo below.
        NMenuManager.SendShoppingNotification(1);
        Assert.Equal("one", play.NotificationDescription!.text);
        // The first text shows at once and the others wait their turn: the second is up by 3.9
        // seconds and the shopping one by 7.7 in all.
        host.RunFor(3.9f);
        Assert.Equal("two", play.NotificationDescription.text);
        host.RunFor(3.8f);
        Assert.Equal(SaveData.ShoppingItem2Current + "/" + SaveData.ShoppingItem2Total, play.shoppingNotifText!.text);
        Assert.True(play.shoppingNotifIcon!.sceneObject.activeSelf);
        Assert.Same(play.shopSpriteTwo, play.shoppingNotifIcon.sprite);
    }

    [Fact]
    public void AMessageDuringARunPausesIt()
    {
        var (host, m, play) = InRun();
        host.RunFor(1f);
        LXMsgBox.Show("t", "m", false);
        host.StepFrames(2);
        Assert.Equal("MenuPause", ShellFixture.Stack(m)[^1]);
        Assert.Equal(GameState.Pause, TempData.GameState);
    }

    [Fact]
    public void TwoHeadStartsGiveLevelTwoAndHideTheButton()
    {
        // The device clock stands still: the guard between presses runs on the game's clock alone.
        var host = new HeadlessHost(new HostOptions { Seed = 777, Clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 1, 9, 0, 0, TimeSpan.Zero)) });
        // This host needs its own clock, so the set-up is written out here, with both tutorials
        // marked as done. The two boosts are stored before the scene loads.
        GameStatics.ResetAndRegisterContent();
        SaveData.CompletedTutorial = true;
        SaveData.CompletedResTutorial = true;
        KeyValueStore.SetInt("HasSetAge", 1);
        RemoteConfig.SetDefaults(new Dictionary<string, object>());
        SaveData.SuperBoost = 2;
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ShellFixture.Press("TapToPlay");
        host.Step();
        var play = m.m_MenuPlay!;
        Assert.True(play.SuperBoostButton!.sceneObject.activeSelf);
        ShellFixture.Press("SuperBoost");
        Assert.Equal(1, TempData.SuperBoostLevel);
        // Pressed again at once, the button is ignored and the level stays at 1. After 0.4 seconds
        // the same press counts, and the boost has not begun yet, so it can still raise the level.
        ShellFixture.Press("SuperBoost");
        Assert.Equal(1, TempData.SuperBoostLevel);
        host.RunFor(0.4f);
        Assert.False(TempData.IsSuperBoosting);
        ShellFixture.Press("SuperBoost");
        Assert.Equal(2, TempData.SuperBoostLevel);
        Assert.Equal(0, SaveData.SuperBoost);
        Assert.False(play.SuperBoostButton.sceneObject.activeSelf);
        host.RunFor(0.4f);
        // arrowPositions counts from zero, so level 2 uses entry 1. The arrow needs time to
        // travel, and its place is compared to three decimals.
        Assert.Equal(play.arrowPositions[1], play.boostArrow!.transform.localPosition.x, 3);
    }

    [Fact]
    public void APlayerCanPauseByTheButtonOnceTheRunIsUnderWayAndByTheBackKey()
    {
        var (host, m, play) = InRun();
        Assert.False(ShellFixture.Shows("PauseButton"));
        // The button is missing at the start of a run, so the test plays on to a distance of 20
        // before pressing it; the wait gives up after 60 * 30 = 1800.
        Assert.True(host.RunUntil(() => TempData.DistanceThisRun >= 20, 60 * 30));
        host.Step();
        ShellFixture.Press("PauseButton");
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuPause" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.Pause, TempData.GameState);

        ShellFixture.Press("Resume");
        host.RunFor(0.5f);
        // Resume does not continue the run at once. The button is still hidden after half a
        // second, and both it and the Playing state are back by 2.7 seconds.
        Assert.False(ShellFixture.Shows("PauseButton"));
        host.RunFor(2.2f);
        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.True(ShellFixture.Shows("PauseButton"));

        ScriptedInput.KeyPress(KeyCode.Escape);
        host.StepFrames(2);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuPause" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.Pause, TempData.GameState);
        // One event came from the button and one from the back key, so the count is 2 and the
        // subtraction leaves 1.
        Assert.Equal(1, Analytics.Events.Count(e => e.Name == "Pause") - 1);
    }

    [Fact]
    public void TheBackKeyDoesNothingOnTheHub()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ScriptedInput.KeyPress(KeyCode.Escape);
        host.StepFrames(2);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
    }

    [Fact]
    public void AnOwnedDeathRocketIsOfferedAndArmedByItsButton()
    {
        var host = ShellFixture.Start();
        // The rocket is owned before the scene loads, so InRun, which loads it straight away,
        // cannot be used.
        SaveData.DeathRocket = 1;
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ShellFixture.Press("TapToPlay");
        host.Step();
        Assert.True(ShellFixture.Shows("DeathRocket"));
        ShellFixture.Press("DeathRocket");
        // The press uses up the rocket immediately, while the button goes with the next frame.
        Assert.Equal(0, SaveData.DeathRocket);
        host.Step();
        Assert.False(ShellFixture.Shows("DeathRocket"));
        // A head-on hit, as an obstacle gives it: the armed rocket takes the dog up instead of the crash.
        host.RunFor(0.5f);
        GamePlayer.m_GamePlayer!.KillPlayer(false, null, false);
        Assert.Equal(PlayerState.DeathRocket, GamePlayer.m_GamePlayer.currentPlayerState);
    }

    [Fact]
    public void WithoutADeathRocketNoButtonIsOffered()
    {
        var (host, m, play) = InRun();
        // A whole second passes so that a button appearing late would also be caught.
        host.RunFor(1f);
        Assert.False(ShellFixture.Shows("DeathRocket"));
    }
}
