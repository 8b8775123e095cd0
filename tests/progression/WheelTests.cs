/*
 * Checks the prize wheel, from the random draws that choose a prize to the popups shown after the
 * spin. Draws are queued in GameRandom, so each test knows the prize beforehand. A prize is paid
 * into SaveData when it is drawn, before the player collects it; collecting only plays effects and
 * offers another spin. The tests therefore compare balances taken before the spin and again after
 * the popup opens. PrizesPaid is static and is compared with plain counts, so it has to stand at
 * zero when a test begins.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

public class WheelTests
{
    /// <summary>
    /// A first draw of 22 or 23 gives five gems and 24 gives 5000 coins; the lower values tried
    /// here go on to a second draw from 0 to 5. A second draw of 4 means a token and takes a third
    /// draw to choose which. The three tokens have pictures 7, 8 and 9 but share one place on the
    /// wheel, so their angle and mask are the same.
    /// </summary>
    public static TheoryData<bool, double[], string, string, string, string, string> Draws => new()
    {
        // free spin, scripted draws, picture, name, amount, stop angle, mask
        { false, new double[] { 24 }, "2", "Coins", "5000", "245", "2" },
        { false, new double[] { 22 }, "4", "Gem", "5", "165", "4" },
        { false, new double[] { 23 }, "4", "Gem", "5", "165", "4" },
        { false, new double[] { 0, 0 }, "0", "Coins", "750", "345", "0" },
        { false, new double[] { 21, 1 }, "6", "Shield", "3", "65", "6" },
        { false, new double[] { 5, 2 }, "5", "Boost", "1", "115", "5" },
        { false, new double[] { 9, 3 }, "3", "Gem", "1", "205", "3" },
        { false, new double[] { 1, 4, 0 }, "7", "Treat Token", "1", "25", "7" },
        { false, new double[] { 1, 4, 1 }, "8", "Yarn Token", "1", "25", "7" },
        { false, new double[] { 1, 4, 2 }, "9", "Fish Token", "1", "25", "7" },
        { false, new double[] { 13, 5 }, "1", "Coins", "1250", "295", "1" },
        // The free spin's second draw replaces the first: only five gems or 5000 coins.
        { true, new double[] { 0, 22 }, "4", "Gem", "5", "165", "4" },
        { true, new double[] { 0, 24 }, "2", "Coins", "5000", "245", "2" },
    };

    [Theory]
    [MemberData(nameof(Draws))]
    public void EachDrawGivesItsPrizeAndPaysItIntoTheStore(bool free, double[] draws, string picture, string name, string amount, string angle, string mask)
    {
        var f = new PrizeFixture();
        var before = (SaveData.Coins, SaveData.Gems, SaveData.SuperBoost, SaveData.Helmet, SaveData.TokenOne, SaveData.TokenTwo, SaveData.TokenThree);
        // The draws must be queued before RandomReward, which uses them up and pays the prize in
        // the same call.
        GameRandom.Queue(draws);
        var prize = new MenuWheel.SpinnerReward();
        prize.RandomReward(free);

        Assert.Equal(new[] { picture, name, amount, angle, mask }, prize.GetRewardVals());
        int n = int.Parse(amount);
        var after = (SaveData.Coins, SaveData.Gems, SaveData.SuperBoost, SaveData.Helmet, SaveData.TokenOne, SaveData.TokenTwo, SaveData.TokenThree);
        // The whole set of balances is compared, so a prize that also changed another balance
        // would fail. The last arm stands for the Fish Token, the one name not listed above it.
        var expected = name switch
        {
            "Coins" => before with { Coins = before.Coins + n },
            "Gem" => before with { Gems = before.Gems + n },
            "Boost" => before with { SuperBoost = before.SuperBoost + n },
            "Shield" => before with { Helmet = before.Helmet + n },
            "Treat Token" => before with { TokenOne = before.TokenOne + 1 },
            "Yarn Token" => before with { TokenTwo = before.TokenTwo + 1 },
            _ => before with { TokenThree = before.TokenThree + 1 },
        };
        Assert.Equal(expected, after);
        Assert.Equal(after.Coins, KeyValueStore.GetInt("Coins", 0));
        // Coins are the one prize reported as earned currency, so for the others no such event may
        // exist.
        var earned = Analytics.Last(Analytics.EarnVirtualCurrency);
        if (name != "Coins") Assert.Null(earned);
        else
        {
            Assert.Equal("coins", earned![Analytics.ParameterVirtualCurrencyName]!.Value.Text);
            Assert.Equal(amount, earned[Analytics.ParameterValue]!.Value.Text);
        }
    }

    static (PrizeFixture, MenuWheel) OpenWheel()
    {
        var f = new PrizeFixture();
        f.Menus.DisplayWheelMenu();
        f.Host.Step();
        return (f, f.Menus.m_wheel!);
    }

    [Fact]
    public void AWatchedVideoSpinsPaysOnceAndStopsFiveTurnsPastThePrizesAngle()
    {
        var (f, wheel) = OpenWheel();
        // A known extra distance makes the stopping point exact: 245 for the prize, 5 * 360 = 1800
        // for the full turns and 10 here, 2055 in all.
        wheel.distanceToSpin = 10;
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        // The video has to be created and given a frame before the click, otherwise the wheel
        // would answer with a message and stay still. The queued outcome then lets the viewing
        // count as earned.
        rewarded.Create("test-rewarded");
        f.Host.Step();
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 2));
        int coins = SaveData.Coins;
        GameRandom.Queue(24);

        Assert.True(ShellFixture.Click(wheel.TapToSpin));
        Assert.True(f.Host.RunUntil(() => wheel.spinning, 300));
        // Every press while it turns is turned away; none pays again.
        wheel.TapToSpinOnClick();
        wheel.FreeSpin();
        wheel.OnBackButtonPressed();
        Assert.Equal("MenuWheel", ShellFixture.Stack(f.Menus)[^1]);
        Assert.True(f.Host.RunUntil(() => wheel.collectPopUp!.activeSelf, 60 * 30));

        Assert.Equal(coins + 5000, SaveData.Coins);
        Assert.Equal(1, MenuWheel.SpinnerReward.PrizesPaid);
        Assert.Equal("Coins x5000", wheel.PrizeText!.text);
        Assert.Equal(245f + 1800f + 10f, wheel.totalDistance);
        // The wheel turns in steps per frame, so the distance reached is allowed to miss the
        // target by a little.
        Assert.InRange(wheel.distanceTraveled, wheel.totalDistance - 1f, wheel.totalDistance + 5f);
        Assert.True(wheel.rewardSpriteArray[2]!.activeSelf);
        // Of the eight masks, the one at the prize's index 2 is off and the rest stay on.
        Assert.Equal(new[] { true, true, false, true, true, true, true, true }, wheel.maskArray.Select(m => m!.activeSelf).ToArray());
        Assert.False(wheel.spinning);
        Assert.True(wheel.fade!.alpha >= MenuWheel.FadeTarget - 0.001f);
    }

    [Fact]
    public void TwoFreeSpinsPressedInOneFramePayOnce()
    {
        var (f, wheel) = OpenWheel();
        wheel.freeSpinBtn!.sceneObject.SetActive(true);
        // Two full spins are queued with different prizes. The first uses 0 and 22 for five gems;
        // a second would take 0 and 24 and show up as 5000 coins, so unchanged coins prove it
        // never drew.
        GameRandom.Queue(0, 22, 0, 24);
        int gems = SaveData.Gems, coins = SaveData.Coins;

        Assert.True(ShellFixture.Click(wheel.freeSpinBtn));
        wheel.FreeSpin();
        Assert.True(f.Host.RunUntil(() => wheel.collectPopUp!.activeSelf, 60 * 30));
        // The extra second gives a late second payment time to appear before the balances are
        // compared.
        f.Host.RunFor(1f);

        Assert.Equal(gems + 5, SaveData.Gems);
        Assert.Equal(coins, SaveData.Coins);
        Assert.Equal(1, MenuWheel.SpinnerReward.PrizesPaid);
    }

    [Fact]
    public void CollectingPlaysTheEffectsOnlyAndOffersAnotherSpin()
    {
        var (f, wheel) = OpenWheel();
        GameRandom.Queue(22);
        // The spin is started directly as a sequence, which leaves the video out of this test.
        wheel.StartSequence(wheel.Spin(false));
        Assert.True(f.Host.RunUntil(() => wheel.collectPopUp!.activeSelf, 60 * 30));
        // The balance is read after the prize popup opens, when the gems are already paid, so any
        // rise from here on would be a second payment.
        int gems = SaveData.Gems;

        // The device back button on the prize collects rather than leaving.
        wheel.OnBackButtonPressed();
        // Back has already begun collecting, so this is a second collect on the same prize and
        // must not pay either.
        wheel.CollectFunction();
        Assert.True(wheel.collectParticles!.sceneObject.activeSelf);
        f.Host.RunFor(MenuWheel.CollectSeconds + 0.1f);

        Assert.False(wheel.collectPopUp!.activeSelf);
        Assert.True(wheel.spinAgainPopup!.activeSelf && wheel.spinAgainBtn!.sceneObject.activeSelf);
        Assert.Equal(gems, SaveData.Gems);
        Assert.Equal("MenuWheel", ShellFixture.Stack(f.Menus)[^1]);

        Assert.True(ShellFixture.Click(wheel.backBtn));
        Assert.True(wheel.HomeBtn!.sceneObject.activeSelf && wheel.TapToSpin!.sceneObject.activeSelf);
        Assert.False(wheel.spinAgainPopup.activeSelf);
        Assert.True(ShellFixture.Click(wheel.HomeBtn));
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(f.Menus));
    }

    [Fact]
    public void LeftByTheDeviceBackFromTheSpinAgainOfferTheWheelStillHasAWayOutNextTime()
    {
        var (f, wheel) = OpenWheel();
        GameRandom.Queue(22);
        wheel.StartSequence(wheel.Spin(false));
        Assert.True(f.Host.RunUntil(() => wheel.collectPopUp!.activeSelf, 60 * 30));
        wheel.CollectFunction();
        Assert.True(f.Host.RunUntil(() => wheel.spinAgainPopup!.activeSelf, 600));
        wheel.OnBackButtonPressed();
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(f.Menus));

        // The wheel was left with the spin again offer open and its home button out of use. The
        // same wheel object is checked after reopening, so opening has to put the buttons back, or
        // the player would have no way out.
        f.Menus.DisplayWheelMenu();
        f.Host.Step();
        Assert.True(wheel.HomeBtn!.sceneObject.activeSelf);
        wheel.OnBackButtonPressed();
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(f.Menus));
    }

    [Fact]
    public void WithoutAVideoTheWheelStaysIdle()
    {
        var (f, wheel) = OpenWheel();
        int coins = SaveData.Coins, gems = SaveData.Gems;
        // No video was created in this test, so the click must end in a message, with no spin and
        // nothing paid.
        Assert.True(ShellFixture.Click(wheel.TapToSpin));
        f.Host.RunFor(1f);
        Assert.True(LXMsgBox.IsShowingDialog());
        Assert.False(wheel.spinning);
        Assert.Equal((coins, gems), (SaveData.Coins, SaveData.Gems));
        Assert.Equal(0, MenuWheel.SpinnerReward.PrizesPaid);
    }
}
