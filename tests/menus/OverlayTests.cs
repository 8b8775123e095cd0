namespace Scamperoo.Tests.Menus;

public class OverlayTests
{
    static (HeadlessHost host, NMenuManager m, MenuPlay play) InRun()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ShellFixture.Click(m.m_MenuMain2!.TapToPlay);
        host.Step();
        return (host, m, m.m_MenuPlay!);
    }

    [Fact]
    public void TheLongestRunningPowerUpGetsTheFirstBar()
    {
        var (host, m, play) = InRun();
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

    [Theory]
    [InlineData(1, false, "")]
    [InlineData(3, true, "X3")]
    public void TheMultiplierShowsFromTwo(int inner, bool shown, string text)
    {
        var (host, m, play) = InRun();
        TempData.ScoreMultiplier = inner;
        NMenuManager.UpdateMultiplyerDisplay();
        Assert.Equal(shown, play.ScoreMultiplierText!.sceneObject.activeSelf);
        if (shown) Assert.Equal(text, play.ScoreMultiplierText.text);
    }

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
        NMenuManager.SendShoppingNotification(1);
        Assert.Equal("one", play.NotificationDescription!.text);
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
        var host = ShellFixture.Start();
        SaveData.SuperBoost = 2;
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ShellFixture.Click(m.m_MenuMain2!.TapToPlay);
        host.Step();
        var play = m.m_MenuPlay!;
        Assert.True(play.SuperBoostButton!.sceneObject.activeSelf);
        play.SuperBoostButtonOnClick();
        Assert.Equal(1, TempData.SuperBoostLevel);
        play.SuperBoostButtonOnClick();
        Assert.Equal(1, TempData.SuperBoostLevel);
        host.RunFor(0.4f);
        play.lastClick = 0;
        TempData.IsSuperBoosting = false;
        play.SuperBoostButtonOnClick();
        Assert.Equal(2, TempData.SuperBoostLevel);
        Assert.Equal(0, SaveData.SuperBoost);
        Assert.False(play.SuperBoostButton.sceneObject.activeSelf);
        host.RunFor(0.4f);
        Assert.Equal(play.arrowPositions[1], play.boostArrow!.transform.localPosition.x, 3);
    }
}
