/*
 * Drives the prize panel inside the loaded main scene, checking which country's version it shows
 * and that going back closes it once, after its slide.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

public class PrizesPanelTests
{
    [Theory]
    [InlineData("XX", false)]
    [InlineData("DE", true)]
    [InlineData("AT", false)]
    public void ThePanelShowsTheVersionOfTheFeedsCountry(string country, bool germany)
    {
        var f = new PrizeFixture();
        // Starts the static flag at the opposite of the expected value, so the check passes only
        // if opening the panel works it out again from the country code.
        LXConsentForm.isGermany = !germany;
        PluginInterface.HouseAdInstance.m_CountryCode = country;
        f.Menus.DisplayPrizeMenu();
        var panel = f.Menus.m_MenuPrizes!;

        Assert.Equal(germany, LXConsentForm.isGermany);
        Assert.Equal(germany, panel.isGermany!.activeSelf);
        Assert.Equal(!germany, panel.notGermany!.activeSelf);
        Assert.Equal(1, Analytics.Count("Prizes"));
    }

    [Fact]
    public void BackSlidesOutThenPopsAndASecondBackMeanwhileIsIgnored()
    {
        var f = new PrizeFixture();
        f.Menus.DisplayShopMenu();
        f.Menus.DisplayPrizeMenu();
        var panel = f.Menus.m_MenuPrizes!;
        f.Host.RunFor(0.5f);

        Assert.True(ShellFixture.Click(panel.Back));
        // This second back comes while the slide from the first still runs. If it were obeyed, the
        // shop would be popped too and only MenuMain2 would remain.
        panel.OnBackButtonPressed();
        Assert.Equal("MenuPrizes", ShellFixture.Stack(f.Menus)[^1]);
        f.Host.RunFor(IMenu.TWEEN_POSITION_TIME + 0.1f);
        Assert.Equal(new[] { "MenuMain2", "MenuShop" }, ShellFixture.Stack(f.Menus));
        Assert.False(panel.m_Animating);
    }
}
