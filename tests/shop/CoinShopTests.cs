/*
 * Drives the shop screen by its buttons and checks what each purchase does to coins, owned counts,
 * stored values, labels, mission progress and analytics events. A test sets the balance through
 * ShopFixture, opens the shop, clicks, and reads the results from the static SaveData and from the
 * fixture's records. Purchases take effect within the click, while screen changes that slide need
 * half a second of host time before the menu stack is checked. The last test carries one store
 * across two fixtures to prove that purchases survive a restart.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Shop;

public class CoinShopTests
{
    /// <summary>
    /// Finds a row by its kind, not its position. Single throws when no row or more than one has
    /// that kind, so a wrongly set up shop fails here.
    /// </summary>
    static ShopPowerUpPanel Row(MenuShop shop, MenuShop.PowerUpType kind) =>
        new[] { shop.powerUp1!, shop.powerUp2!, shop.powerUp3!, shop.powerUp4! }.Single(r => r.m_PowerupType == kind);

    [Fact]
    public void AFreshProfileShowsTheFirstPricesNoBarsAndNothingOwned()
    {
        using var f = new ShopFixture();
        var shop = f.OpenShop();
        foreach (var row in new[] { shop.powerUp1!, shop.powerUp2!, shop.powerUp3!, shop.powerUp4! })
        {
            Assert.Equal("250", row.costTxt!.text);
            Assert.DoesNotContain(row.bars, b => b!.activeSelf);
        }
        Assert.Equal(new[] { "MAGNET", "Double Jump", "Score Boost", "COIN BOOST" },
            new[] { shop.powerUp1!, shop.powerUp2!, shop.powerUp3!, shop.powerUp4! }.Select(r => r.title!.text));
        Assert.Equal(("RAINBOW", "300", "Owned:0"), (shop.booster1!.title!.text, shop.booster1.costTxt!.text, shop.booster1.amountTxt!.text));
        Assert.Equal(("HEADSTART", "2000", "Owned:0"), (shop.booster2!.title!.text, shop.booster2.costTxt!.text, shop.booster2.amountTxt!.text));
        Assert.Equal("", ShellFixture.Problems());
    }

    [Theory]
    [InlineData(MenuShop.PowerUpType.Magnet, "Magnet")]
    [InlineData(MenuShop.PowerUpType.DoubleJump, "Double_Jump")]
    [InlineData(MenuShop.PowerUpType.DoubleScore, "x2_Score")]
    [InlineData(MenuShop.PowerUpType.CoinBoost, "Coin_Boost")]
    public void AnUpgradeClimbsItsPriceTableToLevelFiveAndThenStops(MenuShop.PowerUpType kind, string parameter)
    {
        using var f = new ShopFixture();
        // The five prices add up to 34250, so exactly 100 coins must be left at the end.
        ShopFixture.GiveCoins(34250 + 100);
        var row = Row(f.OpenShop(), kind);
        // Indexed by the level owned before the purchase: level 0 pays 250, level 4 pays 20000.
        int[] paid = { 250, 1000, 3000, 10000, 20000 };
        int coins = SaveData.Coins;
        for (int level = 0; level < 5; level++)
        {
            Assert.Equal(paid[level].ToString(), row.costTxt!.text);
            ShellFixture.Click(row.buyBtn);
            coins -= paid[level];
            Assert.Equal(coins, SaveData.Coins);
            // The fallback of -1 keeps a missing key from passing for a stored balance.
            Assert.Equal(coins, KeyValueStore.GetInt("Coins", -1));
            Assert.Equal(level + 1, ShopPowerUpPanel.LevelOf(kind));
            Assert.Equal(level + 1, row.bars.Count(b => b!.activeSelf));
            Assert.Equal(1, f.Events("Powerup", parameter, (level + 1).ToString()));
        }
        Assert.False(row.buyBtn!.sceneObject.activeSelf || row.costTxt!.sceneObject.activeSelf || row.coin!.activeSelf);
        // The button is hidden by now, so its handler is called directly; level and balance must
        // not move.
        row.BuyClick();
        Assert.Equal(5, ShopPowerUpPanel.LevelOf(kind));
        Assert.Equal(100, SaveData.Coins);
        // Each purchase reports its own price once and in order, and the refused sixth one adds no
        // entry.
        Assert.Equal(paid.Select(p => (MissionType.SpendCoins, (float)p)), f.Progress);
    }

    [Fact]
    public void AnUpgradeOrBoosterWithTooFewCoinsOpensTheStoreAtOnce()
    {
        using var f = new ShopFixture();
        // One coin short of the 300 that the first booster costs.
        ShopFixture.GiveCoins(299);
        var shop = f.OpenShop();
        ShellFixture.Click(shop.booster1!.buyBtn);
        Assert.IsType<MenuPurchases>(f.Menus.Top);
        Assert.Equal("Shop", NMenuManager.PrevMenu);
        f.Menus.PopMenu();
        f.Host.RunFor(0.5f);
        // 299 coins would cover the first Magnet price of 250. At level 1 the next price is 1000,
        // so the click has to be refused.
        SaveData.Magnet = 1;
        ShellFixture.Click(Row(shop, MenuShop.PowerUpType.Magnet).buyBtn);
        Assert.IsType<MenuPurchases>(f.Menus.Top);
        Assert.Equal((299, 0, 1), (SaveData.Coins, SaveData.Helmet, SaveData.Magnet));
    }

    [Theory]
    [InlineData(0, 300, "Bought_Helmet")]
    [InlineData(1, 2000, "Bought_Boost")]
    public void ABoosterBoughtWithExactlyItsPriceIsCountedAndStored(int row, int price, string eventName)
    {
        using var f = new ShopFixture();
        // A balance equal to the price is enough and leaves 0.
        ShopFixture.GiveCoins(price);
        var shop = f.OpenShop();
        var booster = row == 0 ? shop.booster1! : shop.booster2!;
        ShellFixture.Click(booster.buyBtn);
        Assert.Equal(0, SaveData.Coins);
        // The label is rewritten by the purchase with a space after the colon; on opening the shop
        // it reads "Owned:0" without one.
        Assert.Equal("Owned: 1", booster.amountTxt!.text);
        Assert.Equal(1, row == 0 ? SaveData.Helmet : SaveData.SuperBoost);
        Assert.Equal(1, KeyValueStore.GetInt(row == 0 ? "Helmet" : "SuperBoost", 0));
        Assert.Equal(1, f.Events(eventName, "Amount_Owned", "1"));
        Assert.Equal(new[] { (MissionType.SpendCoins, (float)price) }, f.Progress);
    }

    /// <summary>
    /// Three routes lead to the shield count (shop button, PurchaseItem and hub) and one to the
    /// headstart count. Each must check the limit before it takes coins.
    /// </summary>
    [Theory]
    [InlineData("shop shield", "Helmet")]
    [InlineData("shop head start", "SuperBoost")]
    [InlineData("shop item shield", "Helmet")]
    [InlineData("hub shield", "Helmet")]
    public void ABoosterBuyWithItsCountAtTheLargestValueTakesNoCoinsAndTellsThePlayer(string buy, string key)
    {
        using var f = new ShopFixture();
        ShopFixture.GiveCoins(5000);
        // One more than int.MaxValue would wrap round to a negative count, so the buy has to stop
        // here although 5000 coins cover either price.
        KeyValueStore.SetInt(key, int.MaxValue);
        var shop = f.OpenShop();
        switch (buy)
        {
            case "shop shield": ShellFixture.Click(shop.booster1!.buyBtn); break;
            case "shop head start": ShellFixture.Click(shop.booster2!.buyBtn); break;
            case "shop item shield": shop.PurchaseItem(MenuShop.ItemType.RainbowShield); break;
            case "hub shield": f.Hub.BuyShieldOnClick(); break;
        }
        f.Host.Step();

        Assert.Equal((5000, int.MaxValue), (SaveData.Coins, KeyValueStore.GetInt(key, 0)));
        // A refused buy must not count as spending for the missions either.
        Assert.Empty(f.Progress);
        Assert.Equal("You already hold as many " + (key == "Helmet" ? "shields" : "headstarts") + " as you can!",
            LXMsgBox._Instance!.MainTextLabel!.text);
    }

    [Fact]
    public void AGiftBoxIsPaidOnceAndOpensAfterTheSlide()
    {
        using var f = new ShopFixture();
        ShopFixture.GiveCoins(1600);
        var shop = f.OpenShop();
        ShellFixture.Click(shop.PrizeBuyBtn);
        // 1600 coins would pay for two boxes at 750 each, so the 850 left shows that the second
        // click was ignored, not that it was unaffordable.
        ShellFixture.Click(shop.PrizeBuyBtn);
        Assert.Equal(850, SaveData.Coins);
        Assert.Equal(new[] { (MissionType.BuyGiftBox, 1f), (MissionType.SpendCoins, 750f) }, f.Progress);
        f.Host.RunFor(0.5f);
        Assert.Equal(new[] { "MenuMain2", "MenuShop", "MenuGiftBox" }, f.Screens);
    }

    [Fact]
    public void AGiftBoxWithTooFewCoinsOpensTheStoreAfterTheSlide()
    {
        using var f = new ShopFixture();
        ShopFixture.GiveCoins(749);
        var shop = f.OpenShop();
        ShellFixture.Click(shop.PrizeBuyBtn);
        // Unlike the booster and upgrade rows, this button starts the slide first, so the shop is
        // still on top until it ends.
        Assert.IsType<MenuShop>(f.Menus.Top);
        f.Host.RunFor(0.5f);
        Assert.IsType<MenuPurchases>(f.Menus.Top);
        Assert.Equal(749, SaveData.Coins);
    }

    [Theory]
    [InlineData("pets", "MenuCharacterSelect")]
    [InlineData("free", "MenuFreeCoinGem")]
    [InlineData("prizes", "MenuPrizes")]
    [InlineData("more", "MenuPurchases")]
    public void NavigationSlidesAwayAndLeavesTheShopUnderTheNewScreen(string button, string screen)
    {
        using var f = new ShopFixture();
        var shop = f.OpenShop();
        ShellFixture.Click(button switch
        {
            "pets" => shop.petSelectBtn,
            "free" => shop.FreeCoins,
            "prizes" => shop.PrizeViewBtn,
            _ => shop.MoreCoins,
        });
        f.Host.RunFor(0.5f);
        // The stack is listed from the bottom up; the shop stays under the new screen, so going
        // back can return to it.
        Assert.Equal(new[] { "MenuMain2", "MenuShop", screen }, f.Screens);
    }

    [Fact]
    public void BackClosesTheVideoOverlayFirstThenReturnsToTheHubOnce()
    {
        using var f = new ShopFixture();
        var shop = f.OpenShop();
        // Switched on by hand, so no video has to be played. While it is up, Back closes only the
        // overlay.
        shop.videoWatchedObject!.SetActive(true);
        ShellFixture.Click(shop.Back);
        Assert.False(shop.videoWatchedObject.activeSelf);
        Assert.IsType<MenuShop>(f.Menus.Top);
        ShellFixture.Click(shop.Back);
        // A second press during the slide must not pop another screen, or the hub would go too.
        ShellFixture.Click(shop.Back);
        f.Host.RunFor(0.5f);
        Assert.Equal(new[] { "MenuMain2" }, f.Screens);
    }

    [Fact]
    public void TheHeaderIsHeldAtItsLimit()
    {
        using var f = new ShopFixture();
        var shop = f.OpenShop();
        var limit = shop.GetComponentsInChildren<ShopBannerHeadLimit>(true).Single();
        // At 100 the header takes the limit's world height; at 900 the limit no longer holds it
        // and it returns to its own local height.
        limit.yLimit!.transform.localPosition = new Vector3(0f, 100f, 0f);
        f.Host.Step();
        Assert.Equal(limit.yLimit.transform.position.y, limit.transform.position.y, 3);
        limit.yLimit.transform.localPosition = new Vector3(0f, 900f, 0f);
        f.Host.Step();
        Assert.Equal(limit.origLocalY, limit.transform.localPosition.y, 3);
    }

    [Fact]
    public void EverythingBoughtIsStillOwnedAfterTheGameIsReopened()
    {
        // Kept outside the fixtures because it has to outlive the first one, which is disposed at
        // the end of the block before the second game starts.
        var store = new MemoryKeyValueStore();
        using (var f = new ShopFixture(store))
        {
            ShopFixture.GiveCoins(20000);
            var s = f.OpenSelect();
            f.ShowDog(1);
            ShellFixture.Click(s.buyBtn);
            ShellFixture.Click(s.BackButton);
            f.Host.RunFor(0.5f);
            var shop = f.OpenShop();
            ShellFixture.Click(Row(shop, MenuShop.PowerUpType.Magnet).buyBtn);
            ShellFixture.Click(shop.booster1!.buyBtn);
            f.Host.Quit();
        }

        // A reopened store gives the second game only what was really stored. The balance must be
        // 20000 - 10000 - 250 - 300 = 9450.
        using var again = new ShopFixture(store.Reopen());
        Assert.True(SaveData.CharacterTwoUnlocked);
        Assert.Equal(1, SaveData.CurrentCharacter);
        Assert.Equal((1, 1, 20000 - 10000 - 250 - 300), (SaveData.Magnet, SaveData.Helmet, SaveData.Coins));
        Assert.StartsWith("CocoTitle", again.Hub.m_PetObject!.name);
        var reopened = again.OpenShop();
        Assert.Equal("1000", Row(reopened, MenuShop.PowerUpType.Magnet).costTxt!.text);
        Assert.Equal("Owned:1", reopened.booster1!.amountTxt!.text);
    }
}
