/*
 * Covers the dog selection screen: the price line, the ways to unlock a dog (coins, gems, tokens,
 * videos), selecting an owned dog, leaving the screen, and the title models it displays. A test
 * prepares SaveData, opens the screen through ShopFixture, shows a dog by its slot and clicks,
 * then checks labels, ticks, balances and the menu stack. Slots count from 0 while the saved flags
 * and ticks count from one, so slot 1 is CharacterTwo and CharTwoTick. The static SaveData is
 * shared by the screen, the hub and the next run, which is how a selection reaches them.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Shop;

public class DogPriceLineTests
{
    /// <summary>
    /// Expected price lines. Slots 5 and 7 show the tokens still missing, 25 - 5 = 20 and 500 - 120
    /// = 380, never below 0. Slots 13 and 15 show their full 50 and 300 although 30 and 120 tokens
    /// are held. In the German variant slots 6, 7, 14 and 15 cost gems, while slot 5 keeps its
    /// token price.
    /// </summary>
    public static TheoryData<int, int, bool, string, string> Lines => new()
    {
        // slot, tokens of the dog's kind, German variant, price text, price icon
        { 1, 0, false, "10000", "coin" },
        { 5, 5, false, "20", "token1" },
        // Chests give tokens without unlocking: the count passes the threshold of a locked dog, the line stays at 0.
        { 5, 27, false, "0", "token1" },
        { 13, 30, false, "50", "token1" },
        { 7, 120, false, "380", "token3" },
        { 15, 120, false, "300", "token3" },
        { 6, 0, true, "250", "gem" },
        { 7, 0, true, "500", "gem" },
        { 14, 0, true, "250", "gem" },
        { 15, 0, true, "500", "gem" },
        { 5, 5, true, "20", "token1" },
        { 0, 0, false, "Select", "coin" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EachDogShowsItsPriceInCoinsTokensOrGems(int slot, int tokens, bool germany, string text, string icon)
    {
        using var f = new ShopFixture();
        var dog = DogCatalogue.Get(slot)!;
        // Only the balance of the dog's own token kind is filled, so a line that read another kind
        // would show a wrong number.
        if (dog.TokenKind == 1) SaveData.TokenOne = tokens;
        if (dog.TokenKind == 2) SaveData.TokenTwo = tokens;
        if (dog.TokenKind == 3) SaveData.TokenThree = tokens;
        var s = f.OpenSelect();
        // Set after the screen has opened but before the dog is shown, because showing a dog is
        // what writes its price line.
        LXConsentForm.isGermany = germany;
        f.ShowDog(slot);
        Assert.Equal(dog.Name, s.nameTxt!.text);
        Assert.Equal(text, s.costTxt!.text);
        Assert.Equal(text, s.lowerCostTxt!.text);
        Assert.Equal(icon, s.coin!.sprite!.name);
        // "Select" instead of a price marks an owned dog, and then the equip button takes the
        // place of the lower buy button.
        Assert.Equal(text != "Select", s.lowerBuyBtn!.sceneObject.activeSelf);
        Assert.Equal(text == "Select", s.EquipButton!.sceneObject.activeSelf);
    }

    [Fact]
    public void TheVideoLineShowsWatchedVideosOnlyForLockedVideoDogs()
    {
        using var f = new ShopFixture();
        csBrollyhop.CharVideosWatched = 12;
        var s = f.OpenSelect();
        f.ShowDog(9);
        Assert.True(s.videoBtn!.sceneObject.activeSelf && s.lowerVideoBtn!.sceneObject.activeSelf);
        Assert.Equal("12 / 15", s.videoTxt!.text);
        // This dog is locked as well but is unlocked by tokens, so being locked is not enough to
        // bring up the video buttons.
        f.ShowDog(5);
        Assert.False(s.videoBtn.sceneObject.activeSelf || s.lowerVideoBtn.sceneObject.activeSelf);
    }
}

public class DogUnlockTests
{
    [Fact]
    public void ACoinDogIsBoughtSelectedAndStored()
    {
        using var f = new ShopFixture();
        // The dog costs 10000, so 500 must remain both in memory and in the store.
        ShopFixture.GiveCoins(10500);
        var s = f.OpenSelect();
        f.ShowDog(1);
        ShellFixture.Click(s.buyBtn);

        Assert.True(SaveData.CharacterTwoUnlocked);
        Assert.Equal(1, SaveData.CurrentCharacter);
        Assert.Equal(500, SaveData.Coins);
        Assert.Equal(500, KeyValueStore.GetInt("Coins", -1));
        Assert.Contains((MissionType.SpendCoins, 10000f), f.Progress);
        Assert.Equal(1, f.Events("Purchase", "Character", "coco"));
        Assert.Equal("Select", s.costTxt!.text);
        Assert.True(s.CharTwoTick!.activeSelf);
        Assert.True(s.selected!.activeSelf);
    }

    [Fact]
    public void ACoinDogWithTooFewCoinsOpensTheStoreAfterTheSlideAndSpendsNothing()
    {
        using var f = new ShopFixture();
        // One coin short of the price.
        ShopFixture.GiveCoins(9999);
        var s = f.OpenSelect();
        f.ShowDog(1);
        ShellFixture.Click(s.buyBtn);
        // The store opens only when the slide has ended, so right after the click this screen is
        // still on top.
        Assert.IsType<MenuCharacterSelect>(f.Menus.Top);
        f.Host.RunFor(0.5f);

        Assert.IsType<MenuPurchases>(f.Menus.Top);
        Assert.Equal("Character Select", NMenuManager.PrevMenu);
        Assert.Equal(9999, SaveData.Coins);
        Assert.False(SaveData.CharacterTwoUnlocked);
        // Leaving the screen also has to let go of the displayed model.
        Assert.True(s.bikeOrCharacter == null);
    }

    /// <summary>
    /// Daisy costs 250 gems: 300 leaves 50, while 249 is one short, spends nothing and leads to the
    /// store.
    /// </summary>
    [Theory]
    [InlineData(300, true)]
    [InlineData(249, false)]
    public void InTheGermanVariantDaisyIsBoughtForGems(int gems, bool bought)
    {
        using var f = new ShopFixture();
        SaveData.Gems = gems;
        var s = f.OpenSelect();
        LXConsentForm.isGermany = true;
        f.ShowDog(6);
        ShellFixture.Click(s.buyBtn);
        f.Host.RunFor(0.5f);

        Assert.Equal(bought, SaveData.CharacterSevenUnlocked);
        Assert.Equal(bought ? 50 : gems, SaveData.Gems);
        Assert.Equal(bought ? 1 : 0, f.Events("Purchase", "Character", "daisy"));
        Assert.Equal(bought ? typeof(MenuCharacterSelect) : typeof(MenuPurchases), f.Menus.Top!.GetType());
    }

    [Fact]
    public void ATokenDogOpensTheUnlockPanelWhoseGiftBoxIsBoughtOnceInTwoSeconds()
    {
        using var f = new ShopFixture();
        ShopFixture.GiveCoins(2000);
        var s = f.OpenSelect();
        f.ShowDog(5);
        // For a token dog the buy button only opens the panel; coins and the unlock flag stay
        // untouched.
        ShellFixture.Click(s.buyBtn);
        Assert.True(s.unlockPetPanel!.activeSelf);
        Assert.Equal(2000, SaveData.Coins);
        Assert.False(SaveData.CharacterSixUnlocked);

        ShellFixture.Click(s.buyPetBtn);
        // 2000 coins would cover two boxes at 750, so 1250 left proves that the second click was
        // held back by the lock and not by the balance.
        ShellFixture.Click(s.buyPetBtn);
        Assert.Equal(1250, SaveData.Coins);
        Assert.Single(f.Progress, p => p.Kind == MissionType.BuyGiftBox);
        f.Host.RunFor(0.5f);
        Assert.IsType<MenuGiftBox>(f.Menus.Top);
        Assert.False(s.unlockPetPanel.activeSelf);
        // With the half second above, 2.5 seconds have passed since the purchase, so the
        // two-second lock must be open again.
        f.Host.RunFor(2f);
        Assert.True(s.canBuyGiftBox);
    }

    [Fact]
    public void TokenDogsUnlockWhenTheirKindReachesTheThreshold()
    {
        using var f = new ShopFixture();
        // One below the 25 tokens that slot 5 needs.
        SaveData.TokenOne = 24;
        Assert.Empty(DogCatalogue.UnlockTokenDogs());
        // 50 tokens of the first kind reach slots 5 and 13, and 300 of the third reach slot 15 but
        // not slot 7, which needs 500.
        SaveData.TokenOne = 50;
        SaveData.TokenThree = 300;
        Assert.Equal(new[] { 5, 13, 15 }, DogCatalogue.UnlockTokenDogs());
        // Only newly unlocked dogs are returned, so a second call with the same tokens gives an
        // empty list.
        Assert.Empty(DogCatalogue.UnlockTokenDogs());

        var s = f.OpenSelect();
        f.ShowDog(5);
        Assert.Equal("Select", s.costTxt!.text);
        Assert.True(s.CharSixTick!.activeSelf && s.CharFourteenTick!.activeSelf && s.CharSixteenTick!.activeSelf);
        Assert.False(s.CharEightTick!.activeSelf);
    }

    [Fact]
    public void AVideoUnlockRefreshesTheLineAndTickWithoutTouchingTheModel()
    {
        using var f = new ShopFixture();
        csBrollyhop.CharVideosWatched = 9;
        var s = f.OpenSelect();
        f.ShowDog(1);
        // Kept for comparison: UpdateButtons may rewrite the line and the ticks but must not
        // rebuild the model.
        var model = s.bikeOrCharacter;
        Assert.True(s.videoBtn!.sceneObject.activeSelf);

        // What the video ladder does at its tenth video.
        csBrollyhop.CharVideosWatched = 10;
        SaveData.CharacterTwoUnlocked = true;
        s.UpdateButtons();

        Assert.Equal("Select", s.costTxt!.text);
        Assert.False(s.videoBtn.sceneObject.activeSelf || s.lowerVideoBtn!.sceneObject.activeSelf);
        Assert.True(s.CharTwoTick!.activeSelf);
        Assert.Same(model, s.bikeOrCharacter);
    }

    /// <summary>
    /// The first row meets all the conditions and each other row breaks exactly one: already asked,
    /// too few runs, too few opens. With both limits set to 3 below, 5 passes and 2 fails.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 5, true)]
    [InlineData(1, 5, 5, false)]
    [InlineData(0, 2, 5, false)]
    [InlineData(0, 5, 2, false)]
    public void TheRatePanelOpensAfterAPurchaseOnlyWhenAllRateConditionsHold(int asked, int runs, int opens, bool opened)
    {
        using var f = new ShopFixture();
        ShopFixture.GiveCoins(10000);
        SaveData.AskedToRate = asked;
        SaveData.TotalRuns = runs;
        SaveData.NumTimesPlayed = opens;
        TempData.rateRuns = 3;
        TempData.rateOpens = 3;
        var s = f.OpenSelect();
        f.ShowDog(9);
        ShellFixture.Click(s.buyBtn);
        // The dog is bought in every row, so a closed panel can only come from the rate
        // conditions.
        Assert.True(SaveData.CharacterTenUnlocked);
        Assert.Equal(opened, s.Rate1!.activeSelf);
    }
}

public class DogSelectScreenTests
{
    [Fact]
    public void AnOwnedDogIsSelectedWithTheEquipCueAndNothingSpent()
    {
        using var f = new ShopFixture();
        ShopFixture.GiveCoins(100);
        var s = f.OpenSelect();
        Assert.True(s.selected!.activeSelf);
        // Slot 8 is owned from the start, so its buy button stays visible but selects the dog
        // instead of charging for it.
        f.ShowDog(8);
        Assert.False(s.selected.activeSelf);
        Assert.True(s.buyBtn!.sceneObject.activeSelf);
        // Sounds are compared with a count taken just before the click, so earlier plays don't
        // matter.
        int equips = AudioLog.PlayCount(GameAudioController.Instance!.Equip!.name);

        ShellFixture.Click(s.buyBtn);
        Assert.Equal(8, SaveData.CurrentCharacter);
        Assert.True(s.selected.activeSelf);
        Assert.False(s.buyBtn.sceneObject.activeSelf);
        Assert.Equal(equips + 1, AudioLog.PlayCount(GameAudioController.Instance!.Equip!.name));
        Assert.Equal(100, SaveData.Coins);
        Assert.Equal(0, Analytics.Count("Purchase"));
    }

    [Fact]
    public void PressingTheShownDogAgainKeepsItsModelOnTheSecondStand()
    {
        using var f = new ShopFixture();
        var s = f.OpenSelect();
        f.ShowDog(8);
        var model = s.bikeOrCharacter!;
        Assert.StartsWith("FloppyEarIdle", model.name);
        Assert.Same(s.petHolder!.transform, model.transform.parent);
        // Character9 is the button of slot 8, which is already shown. The same model object must
        // stay, at the same place on its stand.
        ShellFixture.Click(s.Character9);
        Assert.Same(model, s.bikeOrCharacter);
        Assert.Equal(new Vector3(0.2411f, -0.0547f, -1.2212f), model.transform.localPosition);
        ShellFixture.Click(s.Character2);
        // The replaced model is checked only after a frame has run, which gives its removal time
        // to take effect.
        f.Host.Step();
        Assert.StartsWith("CocoTitle", s.bikeOrCharacter!.name);
        Assert.False(model.IsAlive);
    }

    [Fact]
    public void TheEquipButtonLeadsToTheShoppingListAndTheNextRunUsesTheSelectedDog()
    {
        using var f = new ShopFixture();
        var s = f.OpenSelect();
        f.ShowDog(8);
        ShellFixture.Click(s.buyBtn);
        ShellFixture.Click(s.EquipButton);
        f.Host.RunFor(0.5f);
        // The selection screen is not left in the stack here: the shopping list lies directly on
        // the hub.
        Assert.Equal(new[] { "MenuMain2", "MenuShopping" }, f.Screens);

        ShellFixture.Click(f.Menus.m_MenuShoppingList!.tapToPlayBtn);
        f.Host.RunFor(0.5f);
        Assert.Equal(GameState.Playing, TempData.GameState);
        // The run takes its dog from the saved selection, which ties the click on this screen to
        // the game itself.
        Assert.Equal(8, TempData.CharacterUsedOnRun);
        Assert.Equal("", ShellFixture.Problems());
    }

    [Fact]
    public void TheHubDogFollowsTheSelection()
    {
        using var f = new ShopFixture();
        Assert.StartsWith("MaxTitle", f.Hub.m_PetObject!.name);
        var s = f.OpenSelect();
        f.ShowDog(8);
        ShellFixture.Click(s.buyBtn);
        ShellFixture.Click(s.BackButton);
        // The second press falls into the slide and must not pop the hub as well.
        ShellFixture.Click(s.BackButton);
        f.Host.RunFor(0.5f);
        Assert.Equal(new[] { "MenuMain2" }, f.Screens);
        Assert.StartsWith("FloppyEarIdle", f.Hub.m_PetObject!.name);
        Assert.Equal("", ShellFixture.Problems());
    }

    /// <summary>
    /// 99 and -2 lie outside the slots 0 to 15, while 3 and 10 lie inside but can't be used as a
    /// saved choice. All four must end at slot 0.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(99)]
    [InlineData(-2)]
    public void ALockedOrDamagedSavedDogFallsBackToTheFirstDogWithOneError(int saved)
    {
        using var f = new ShopFixture();
        SaveData.CurrentCharacter = saved;
        // Cleared just before the screen opens, so the error count below covers this screen and
        // the return to the hub.
        Log.Clear();
        var s = f.OpenSelect();
        ShellFixture.Click(s.BackButton);
        f.Host.RunFor(0.5f);

        Assert.Equal(0, SaveData.CurrentCharacter);
        Assert.Equal("Max", s.nameTxt!.text);
        Assert.StartsWith("MaxTitle", f.Hub.m_PetObject!.name);
        // One error for both screens means the first to meet the bad value also corrects it, and
        // the hub then reads a valid slot.
        Assert.Equal(1, ShopFixture.Errors);
        Assert.True(Log.ContainsPart("saved dog " + saved));
    }

    [Fact]
    public void DeviceBackClosesTheRatePanelFirstThenLeavesForTheHubOnce()
    {
        using var f = new ShopFixture();
        var s = f.OpenSelect();
        // Opened by hand, since only the order of closing matters: the first back press takes the
        // panel, the next one the screen.
        s.Rate1!.SetActive(true);
        s.OnBackButtonPressed();
        Assert.False(s.Rate1.activeSelf);
        Assert.IsType<MenuCharacterSelect>(f.Menus.Top);

        int backs = AudioLog.PlayCount(GameAudioController.Instance!.MenuBack!.name);
        s.OnBackButtonPressed();
        s.OnBackButtonPressed();
        f.Host.RunFor(0.5f);
        Assert.Equal(new[] { "MenuMain2" }, f.Screens);
        // Two presses but one sound, so the second press is dropped entirely during the slide.
        Assert.Equal(backs + 1, AudioLog.PlayCount(GameAudioController.Instance!.MenuBack!.name));
    }

    [Fact]
    public void AboveTheBannerTheLowerPanelIsLiftedAndTheBackdropHidesWhenTheBannerGoes()
    {
        using var f = new ShopFixture();
        // The banner must be up before the screen opens, because the lift is checked from the
        // screen's first frames.
        var banner = Scamperoo.Tests.Services.AdvertFixture.LoadedBanner(f.Host);
        var s = f.OpenSelect();
        f.Host.StepFrames(2);
        Assert.True(banner.isShowing);
        // The banner height divided by 100 is the distance both panels must move up from their
        // starting positions.
        float lift = csBrollyhop.PaddedBannerHeight / 100f;
        Assert.True(lift > 0f);
        Assert.Equal(s.origBottomPanelPos.y + lift, s.bottomPanel!.transform.localPosition.y, 3);
        Assert.Equal(s.adStart.y + lift, s.adBot!.transform.localPosition.y, 3);
        Assert.True(s.adBot.activeSelf && s.BannerBottom!.activeSelf);

        banner.Hide();
        f.Host.Step();
        Assert.False(s.adBot.activeSelf || s.BannerBottom.activeSelf);
        // Hiding the banner removes only the backdrop; the bottom panel keeps its lifted position.
        Assert.Equal(s.origBottomPanelPos.y + lift, s.bottomPanel.transform.localPosition.y, 3);
        Assert.False(s.assignedPos);
    }
}

public class TitleModelTests
{
    [Fact]
    public void SlotsOutsideTheListGiveNoRecordAndSlotTenSharesSlotNine()
    {
        ShellFixture.Start();
        var titles = new SceneObject("Titles").AddComponent<PetTitleCharacterManager>();
        Assert.Null(titles.GetCharacter(16, 0));
        Assert.Null(titles.GetCharacter(-1, 0));
        Assert.Null(titles.GetCharacter(0, 1));
        // Both slots return the same record object, so loading or clearing through one is seen
        // through the other, as the steps below check.
        Assert.Same(titles.GetCharacter(9, 0), titles.GetCharacter(10, 0));
        Assert.Equal("Characters/Dogs/TitleAnims/BatDoggieIdle", titles.GetCharacter(15, 0)!.Path);

        // Starts from unloaded records, so the loaded state seen through slot 10 can only come
        // from the load through slot 9.
        titles.ClearCharacters();
        titles.GetCharacter(9, 0)!.Load();
        Assert.True(titles.GetCharacter(10, 0)!.IsLoaded());
        titles.ClearCharacters();
        Assert.False(titles.GetCharacter(10, 0)!.IsLoaded());
        Assert.Equal("", ShellFixture.Problems());
    }

    [Fact]
    public void EveryDogHasATitleModelAndAPortrait()
    {
        ShellFixture.Start();
        var titles = new SceneObject("Titles").AddComponent<PetTitleCharacterManager>();
        foreach (int slot in DogCatalogue.DogSlots)
        {
            var record = titles.GetCharacter(slot, 0)!;
            record.Load();
            // The path is passed as the failure message, so a missing model is named.
            Assert.True(record.IsLoaded(), record.Path);
            Assert.NotNull(Resources.Load<Sprite>(Scamperoo.Content.DogContent.PortraitPath + DogCatalogue.Get(slot)!.Name));
        }
        // Without a fixed count, an empty or shortened list would let the loop pass while checking
        // too little.
        Assert.Equal(15, DogCatalogue.DogSlots.Count());
        Assert.Equal("", ShellFixture.Problems());
    }
}

public class DogVideoTests
{
    [Fact]
    public void AWatchedLadderVideoUnlocksCocoOnDisplayAndRefreshesTheScreen()
    {
        using var f = new ShopFixture();
        // The count is set both in the store and in memory, so the screen and the ladder start
        // from the same 9.
        KeyValueStore.SetInt("CharVideosWatched", 9);
        csBrollyhop.CharVideosWatched = 9;
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        rewarded.Create("shop-rewarded");
        f.Host.Step();
        var s = f.OpenSelect();
        f.ShowDog(1);
        Assert.Equal("9 / 10", s.videoTxt!.text);

        // Queued before the click, because the next advert shown takes its outcome from here.
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 1));
        ShellFixture.Click(s.videoBtn);
        // The advert takes some frames to finish. The wait ends at the unlock and gives up at 600,
        // so a lost reward fails the test instead of hanging it.
        Assert.True(f.Host.RunUntil(() => SaveData.CharacterTwoUnlocked, 600));
        // One more frame lets the screen pick up the unlock before its labels are read.
        f.Host.Step();

        Assert.Equal("Select", s.costTxt!.text);
        Assert.False(s.videoBtn!.sceneObject.activeSelf || s.lowerVideoBtn!.sceneObject.activeSelf);
        Assert.True(s.CharTwoTick!.activeSelf);
        Assert.Equal(10, KeyValueStore.GetInt("CharVideosWatched", 0));
    }
}
