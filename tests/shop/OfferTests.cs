/*
 * Tests the character offer that is paid in gems, and the screen that hands out free coins and
 * gems. Both classes drive the menus of the loaded main scene through ShopFixture, except the
 * label test, which loads the scene itself. A test presses a button or calls its handler, runs
 * frames where a slide or label needs them, then compares balances, saved values, analytics,
 * sounds or the menu stack.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Shop;

public class DivazOfferTests
{
    static MenuDivaz Open(ShopFixture f)
    {
        // Half a second passes after the display call so that a test starts from a settled panel.
        f.Menus.DisplayMenuDivaz();
        f.Host.RunFor(0.5f);
        return f.Menus.m_MenuDivaz!;
    }

    [Fact]
    public void ExactlyFiveHundredGemsBuyDivazForTheNextRunAndThePanelStaysOpen()
    {
        using var f = new ShopFixture();
        SaveData.Gems = 500;
        var d = Open(f);
        Assert.Equal("500", d.costText!.text);
        Assert.True(d.Gem!.activeSelf);
        ShellFixture.Click(d.ButtonBuy);
        Assert.Equal(0, SaveData.Gems);
        Assert.True(SaveData.CharacterEightUnlocked);
        Assert.Equal(7, SaveData.CurrentCharacter);
        Assert.Equal(1, f.Events("Purchase", "Character", "divaz"));
        // The price label and gem icon are checked one frame after the sale, while the balance,
        // unlock and event are already right within the click.
        f.Host.Step();
        Assert.True(d.IsPanelShowing());
        Assert.Equal("Purchased", d.costText.text);
        Assert.False(d.Gem.activeSelf);

        // A press on the sold offer must neither take the balance below 0 nor report a sale, so
        // the count of Purchase events stays at 1.
        ShellFixture.Click(d.ButtonBuy);
        Assert.Equal(0, SaveData.Gems);
        Assert.Equal(1, Analytics.Count("Purchase"));
    }

    [Fact]
    public void TooFewGemsOpenTheGemsOfferAndHideThePanel()
    {
        using var f = new ShopFixture();
        var banner = Scamperoo.Tests.Services.AdvertFixture.LoadedBanner(f.Host);
        // One gem below the price of 500 is the nearest failing balance, and it also gives the
        // singular "1 more gem".
        SaveData.Gems = 499;
        var d = Open(f);
        ShellFixture.Click(d.ButtonBuy);
        Assert.False(d.IsPanelShowing());
        Assert.True(f.Menus.m_MenuNotEnoughGems!.IsPanelShowing());
        // The panel's hide must not take away the banner the gems offer has just put up.
        f.Host.Step();
        Assert.True(banner.isShowing, "the gems offer shows without its banner");
        Assert.Equal(PluginInterface.BannerPosition.Bottom, banner.position);
        Assert.Equal("you need 1 more gem", f.Menus.m_MenuNotEnoughGems.needAmountTxt!.text);
        Assert.Equal(499, SaveData.Gems);
        Assert.False(SaveData.CharacterEightUnlocked);
    }

    [Fact]
    public void ACloseDuringTheHideIsIgnored()
    {
        using var f = new ShopFixture();
        var d = Open(f);
        // The same sound may have played before this point, so the test compares against a
        // starting count instead of expecting exactly 1.
        int backs = AudioLog.PlayCount(GameAudioController.Instance!.MenuBack!.name);
        ShellFixture.Click(d.ButtonClose);
        // At 0.2 seconds the hide is still running and the panel still counts as showing. The
        // second click must not restart it: 0.3 seconds later the panel is gone and the sound has
        // played once.
        f.Host.RunFor(0.2f);
        ShellFixture.Click(d.ButtonClose);
        Assert.True(d.IsPanelShowing());
        f.Host.RunFor(0.3f);
        Assert.False(d.IsPanelShowing());
        Assert.Equal(backs + 1, AudioLog.PlayCount(GameAudioController.Instance!.MenuBack!.name));
    }
}

public class FreeCoinsTests
{
    [Theory]
    [InlineData(1L, "FREE GEM")]
    [InlineData(3L, "3 FREE GEMS")]
    public void TheVideoLabelsComeFromRemoteValuesAtStart(long gems, string label)
    {
        var host = ShellFixture.Start();
        // The values go in after the engine starts and before the scene loads, so the menu finds
        // them when it fills its labels. A value of 1 drops the number and the plural.
        RemoteConfig.SetValue(VideoRewardHelper.FreeGemsKey, gems);
        RemoteConfig.SetValue(VideoRewardHelper.FreeCoinsKey, 2500L);
        var m = ShellFixture.LoadMain(host);
        host.Step();
        Assert.Equal(label, m.m_MenuFreeCoinGem!.videoGemAmount!.text);
        Assert.Equal("2500 COINS", m.m_MenuFreeCoinGem.videoCoinsAmount!.text);
    }

    static void SocialPages(string facebook, string twitter)
    {
        // LoadKeys has to run again after the text is registered, because the fixture has already
        // loaded the scene by the time this is called.
        Resources.Register(PluginInterface.KeysResource, new TextAsset(
            "{\"Social\":{\"FacebookPage\":\"" + facebook + "\",\"TwitterPage\":\"" + twitter + "\"}}"));
        PluginInterface.LoadKeys();
    }

    [Theory]
    [InlineData(true, 1000, "https://example.org/fb")]
    [InlineData(false, 500, "https://example.org/tw")]
    public void ASocialBonusIsPaidAndStoredOnceAndThePageOpensEveryTime(bool facebook, int bonus, string page)
    {
        using var f = new ShopFixture();
        SocialPages("https://example.org/fb", "https://example.org/tw");
        ShopFixture.GiveCoins(10);
        var free = f.Menus.m_MenuFreeCoinGem!;
        Action press = facebook ? free.LikeFacebookOnClick : free.LikeTwitterOnClick;

        press();
        // The fallback of -1 makes an unsaved balance fail. With 10 coins held, the first press
        // must save 1010 for Facebook or 510 for Twitter.
        Assert.Equal(10 + bonus, KeyValueStore.GetInt("Coins", -1));
        Assert.True(facebook ? SaveData.Facebooked : SaveData.Tweeted);
        // The second press leaves the coins alone but still opens the page, hence two entries in
        // the list of opened pages.
        press();
        Assert.Equal(10 + bonus, SaveData.Coins);
        Assert.Equal(new[] { page, page }, Application.OpenedUrls);
    }

    [Fact]
    public void WithoutNetworkTheBonusWaitsAndTheBoxSaysSo()
    {
        using var f = new ShopFixture();
        // Reachability is static and would carry over into other tests, so the finally block puts
        // it back even when an assertion fails.
        Network.internetReachability = NetworkReachability.NotReachable;
        try
        {
            f.Menus.m_MenuFreeCoinGem!.LikeFacebookOnClick();
            f.Host.Step();
            Assert.True(LXMsgBox.IsShowingDialog());
            Assert.Equal("try again later", LXMsgBox._Instance!.MainTextLabel!.text);
            Assert.Equal(0, SaveData.Coins);
            Assert.False(SaveData.Facebooked);
            Assert.Empty(Application.OpenedUrls);
        }
        finally { Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork; }
    }

    [Fact]
    public void BackClosesTheVideoOverlayFirstThenReturnsToTheScreenBelow()
    {
        using var f = new ShopFixture();
        f.OpenShop();
        ShellFixture.Click(f.Shop.FreeCoins);
        f.Host.RunFor(0.5f);
        var free = f.Menus.m_MenuFreeCoinGem!;
        // The overlay is switched on by hand, without watching a video. The first back press must
        // use itself up on the overlay; the second leaves the screen and uncovers the shop it was
        // opened from.
        free.videoWatchedObject!.SetActive(true);
        free.OnBackButtonPressed();
        Assert.False(free.videoWatchedObject.activeSelf);
        Assert.IsType<MenuFreeCoinGem>(f.Menus.Top);
        free.OnBackButtonPressed();
        f.Host.RunFor(0.5f);
        Assert.Equal(new[] { "MenuMain2", "MenuShop" }, f.Screens);
    }

    [Theory]
    [InlineData("pets", "MenuCharacterSelect")]
    [InlineData("shop", "MenuShop")]
    [InlineData("more", "MenuPurchases")]
    [InlineData("home", null)]
    public void NavigationReplacesThisScreen(string button, string? screen)
    {
        using var f = new ShopFixture();
        f.Menus.DisplayFreeCoinsGemsMenu();
        f.Host.RunFor(0.5f);
        var free = f.Menus.m_MenuFreeCoinGem!;
        ShellFixture.Click(button switch { "pets" => free.Pets, "shop" => free.Shop, "more" => free.MoreCoins, _ => free.Home });
        f.Host.RunFor(0.5f);
        Assert.Equal(screen is null ? new[] { "MenuMain2" } : new[] { "MenuMain2", screen }, f.Screens);
        // The store is told which screen it was opened from, and this name is what a later
        // purchase would be reported under.
        if (button == "more") Assert.Equal("Free Coins", NMenuManager.PrevMenu);
    }
}
