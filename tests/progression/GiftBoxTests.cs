/*
 * Checks what the two gift boxes pay, when a payment reaches the save, and how the boxes left by a
 * run are opened one after another. GameRandom.Queue fixes the coming random numbers: one pair per
 * draw, first the band and then the choice within it. SaveData and GameRandom are static, so a
 * test builds its ChestFixture first, then sets balances and queues numbers, and only then taps.
 * The save tests use EverySaveStore, which keeps the saves as a list, and restart the game from
 * them to see what a kill at that moment would leave.
 */
namespace Scamperoo.Tests.Progression;

/// <summary>The gift box's draw table at its boundaries, the mega box's three draws, and the end-of-run order.</summary>
public class GiftBoxTests
{
    /// <summary>
    /// The flags live in static SaveData, so call this after the fixture is built and before Draw.
    /// The box counts the dogs as all owned only when the three are true together; Owned(false,
    /// true, false) leaves two locked.
    /// </summary>
    static void Owned(bool eight, bool fourteen, bool fifteen)
    {
        SaveData.CharacterEightUnlocked = eight;
        SaveData.CharacterFourteenUnlocked = fourteen;
        SaveData.CharacterFifteenUnlocked = fifteen;
    }

    /// <summary>
    /// The rows sit on the edges of the bands of a: 0 is the jackpot, 1 to 499999 the tokens,
    /// 500000 to 849999 the middle band, and 850000 upwards the top band. With all dogs owned, a =
    /// 499999 and a second draw of 1 gives a shield instead of TokenTwo, because the token band
    /// then pays like the middle one.
    /// </summary>
    [Theory]
    // a, all token dogs owned (T), "DE" (G), the second draw (b or c), then the payment
    [InlineData(0, false, false, 0, "Coins", 100000)]
    [InlineData(1, false, false, 0, "TokenOne", 1)]
    [InlineData(499999, false, false, 1, "TokenTwo", 1)]
    [InlineData(499999, false, false, 2, "TokenThree", 1)]
    [InlineData(1, true, false, 0, "Coins", 500)]          // every token dog owned: the middle band
    [InlineData(499999, true, false, 1, "Shields", 1)]
    [InlineData(1, false, true, 1, "Shields", 1)]           // "DE": the token band gives shields and head starts
    [InlineData(1, false, true, 2, "HeadStarts", 1)]
    [InlineData(500000, false, false, 2, "HeadStarts", 1)]
    [InlineData(849999, false, true, 1, "Shields", 2)]      // "DE" doubles the middle band's shields
    [InlineData(850000, false, false, 0, "Coins", 5000)]
    [InlineData(999999, false, false, 1, "Gems", 1)]
    public void TheBoxPaysByItsBandsAndTheDogsStillLocked(int a, bool allDogs, bool germany, int second, string kind, int amount)
    {
        var f = new ChestFixture();
        Owned(allDogs, allDogs, allDogs);
        // Only the second number is queued, since a is handed to Draw directly; it must be in the
        // queue before Draw asks for it.
        GameRandom.Queue(second);
        var (k, n, _) = f.Manager.m_MenuGiftBox!.Draw(a, germany);
        Assert.Equal((kind, amount), (k.ToString(), n));
    }

    /// <summary>
    /// The band edges match the ordinary box, but 0 is a plain token draw here and the choices
    /// inside a band are numbered differently: in the top band 1 gives a gem and 0 the 5000 coins,
    /// while in "DE" a second draw of 0 in the token band already gives a shield.
    /// </summary>
    [Theory]
    // a, "DE" (G), the second draw (b or c), then the payment; every token dog is owned, which the mega box ignores
    [InlineData(0, false, 0, "TokenOne", 1)]                 // no jackpot here
    [InlineData(499999, false, 2, "TokenThree", 1)]
    [InlineData(499999, true, 0, "Shields", 1)]             // "DE" with Zezaz owned
    [InlineData(500000, false, 0, "Coins", 500)]
    [InlineData(849999, true, 2, "HeadStarts", 2)]
    [InlineData(850000, false, 1, "Gems", 1)]
    [InlineData(999999, false, 0, "Coins", 5000)]
    public void TheMegaBoxPaysByItsOwnBands(int a, bool germany, int second, string kind, int amount)
    {
        var f = new ChestFixture();
        // Owning the three dogs would turn the ordinary box's token band into its middle band. The
        // TokenOne and TokenThree rows still expect tokens, which proves that this box does not
        // look at the flags in that way.
        Owned(true, true, true);
        GameRandom.Queue(second);
        var (k, n, _) = f.Manager.m_MenuMegaGiftBox!.Draw(a, germany);
        Assert.Equal((kind, amount), (k.ToString(), n));
    }

    [Fact]
    public void WithZezazOwnedInDeTheTokenBandGivesNoTokens()
    {
        var f = new ChestFixture();
        // Only the second flag is set, so the box cannot leave the token band by way of "all dogs
        // owned"; the country and this one dog must be what rules the tokens out.
        Owned(false, true, false);
        // a = 7 lies in the token band, and b runs through its three choices, so no second draw is
        // left that could still give a token.
        for (int b = 0; b < 3; b++)
        {
            GameRandom.Queue(b);
            var (k, _, _) = f.Manager.m_MenuGiftBox!.Draw(7, germany: true);
            Assert.DoesNotContain("Token", k.ToString());
        }
    }

    /// <summary>
    /// The payment belongs to the tap and not to Continue: coins, stored value and mission report
    /// are checked before any time passes on the host.
    /// </summary>
    [Fact]
    public void TheJackpotPaysAtTheTapReportsItsCoinsAndStillOffersContinue()
    {
        var f = new ChestFixture();
        var reports = new List<(MissionType, float)>();
        void Record(MissionType t, float p) => reports.Add((t, p));
        Mission.ProgressReported += Record;
        // ProgressReported is a static event, so the handler is removed even when an assertion
        // throws; otherwise it would go on recording the reports of later tests.
        try
        {
            NMenuManager.PushGiftBoxMenu(true);
            var box = f.Manager.m_MenuGiftBox!;
            int coins = SaveData.Coins;
            // The band number 0 is the jackpot, worth 100000 coins.
            GameRandom.Queue(0);
            // Back on a closed box opens it.
            box.OnBackButtonPressed();
            Assert.Equal(coins + 100000, SaveData.Coins);
            Assert.Equal(coins + 100000, KeyValueStore.GetInt("Coins"));
            Assert.Contains((MissionType.GiftBoxCoins, 100000f), reports);
            // The jackpot leaves no reward object on the screen, so code that reads reward after a
            // tap has to accept null.
            Assert.Null(box.reward);
            // A second tap on an opened box must not pay again: the balance stays at coins +
            // 100000.
            box.TapClick();
            Assert.Equal(coins + 100000, SaveData.Coins);
            // The continue button of the ordinary box is checked a little over one second after
            // the opening, the same wait that OpenTopBox uses.
            f.Host.RunFor(1.05f);
            Assert.True(box.continueBtn!.sceneObject.activeSelf);
        }
        finally { Mission.ProgressReported -= Record; }
    }

    [Fact]
    public void AMegaBoxPaysThreeIndependentDrawsOnceAndNoTokensTwoOrThreeInDe()
    {
        var f = new ChestFixture();
        NMenuManager.PushMegaGiftBoxMenu(true);
        var mega = f.Manager.m_MenuMegaGiftBox!;
        // Three pairs, one per draw: 100 with 0 is TokenOne, twice, and 900000 with 1 is a gem.
        // The repeated pair shows that one draw does not exclude the same reward in the next.
        GameRandom.Queue(100, 0, 100, 0, 900000, 1);
        mega.TapClick();
        Assert.Equal(new[] { (GiftBoxRewards.Kind.TokenOne, 1), (GiftBoxRewards.Kind.TokenOne, 1), (GiftBoxRewards.Kind.Gems, 1) }, mega.Paid);
        Assert.Equal(2, SaveData.TokenOne);
        Assert.NotNull(mega.reward1);
        Assert.True(mega.continueBtn!.sceneObject.activeSelf);
        // The second tap adds nothing to Paid, which would hold six entries if the box could be
        // opened twice.
        mega.TapClick();
        Assert.Equal(3, mega.Paid.Count);

        // CheckGermany works from this country code, and the assertion after the loop shows that
        // it also leaves its answer in LXConsentForm.isGermany.
        PluginInterface.HouseAdInstance.m_CountryCode = "DE";
        // This is a sample of 30 draws over the full range of a, not a walk through the cases;
        // TokenOne remains a permitted result, as Zezaz is not owned here.
        for (int i = 0; i < 30; i++)
        {
            var (k, _, _) = mega.Draw(GameRandom.Range(0, 1000000), GiftBoxRewards.CheckGermany());
            Assert.NotEqual(GiftBoxRewards.Kind.TokenTwo, k);
            Assert.NotEqual(GiftBoxRewards.Kind.TokenThree, k);
        }
        Assert.True(LXConsentForm.isGermany);
        // The country code outlives this test, so it is set back; a later test that asks
        // CheckGermany would otherwise draw by the German rules.
        PluginInterface.HouseAdInstance.m_CountryCode = "XX";
    }

    /// <summary>
    /// The test neither presses Continue nor calls SaveAll, so whatever is found after the restart
    /// was saved by the taps themselves.
    /// </summary>
    [Fact]
    public void WhatABoxPaidSurvivesAKillOnItsScreen()
    {
        var f = new ChestFixture();
        NMenuManager.PushGiftBoxMenu(true);
        int gems = SaveData.Gems;
        // Top band, choice 1: one gem.
        GameRandom.Queue(999999, 1);
        f.Manager.m_MenuGiftBox!.TapClick();
        NMenuManager.PushMegaGiftBoxMenu(true);
        // The pairs give a shield, a head start and a TokenThree. Shields are kept in
        // SaveData.Helmet and head starts in SaveData.SuperBoost, which is where the last
        // assertion looks for them.
        GameRandom.Queue(700000, 1, 700000, 2, 100, 2);
        f.Manager.m_MenuMegaGiftBox!.TapClick();
        f.KillAndRestart();
        Assert.Equal((gems + 1, 1, 1, 1), (SaveData.Gems, SaveData.Helmet, SaveData.SuperBoost, SaveData.TokenThree));
    }

    [Fact]
    public void AGiftBoxTokenAtTheThresholdUnlocksItsDog()
    {
        _ = new ChestFixture();
        // One below the threshold: the single token paid next makes 25, and Pay itself must unlock
        // the dog, as no box screen is involved.
        SaveData.TokenOne = 24;
        GiftBoxRewards.Pay(GiftBoxRewards.Kind.TokenOne, 1);
        Assert.True(SaveData.CharacterSixUnlocked);
    }

    /// <summary>
    /// Token count and unlock flag have to change within one save. A save with 25 tokens and a
    /// locked dog would be a state that a kill could make permanent.
    /// </summary>
    [Fact]
    public void ATokenThatReachesADogsThresholdIsSavedWithTheDogUnlocked()
    {
        var store = new EverySaveStore();
        _ = new ChestFixture(store);
        SaveData.TokenOne = 24;
        // Counting the saves here lets Skip(first) pass over those made before the payment.
        int first = store.Saves.Count;
        GiftBoxRewards.Pay(GiftBoxRewards.Kind.TokenOne, 1);
        // Without this check the loop below would pass on an empty list and prove nothing.
        Assert.True(store.Saves.Count > first);
        foreach (var save in store.Saves.Skip(first))
            Assert.Equal(save[SaveData.TokenOneKey].Int >= 25, save.TryGetValue("CharacterSixUnlocked", out var six) && six.Int == 1);
    }

    [Fact]
    public void AMegaBoxTapReachesTheDiskWithAllThreeRewardsOrNone()
    {
        var store = new EverySaveStore();
        var f = new ChestFixture(store);
        NMenuManager.PushMegaGiftBoxMenu(true);
        // Forces a save so that there is a complete "before" state to compare with. As first is
        // counted after it, that save itself is not among those examined.
        SaveData.SaveAll();
        int first = store.Saves.Count;
        var before = store.Saves[^1];
        // Shields, head starts and a token of the third kind.
        GameRandom.Queue(700000, 1, 700000, 2, 100, 2);
        f.Manager.m_MenuMegaGiftBox!.TapClick();
        // Forces a final save, so that "after" surely holds the whole tap even if the tap had left
        // something unsaved.
        SaveData.SaveAll();
        var after = store.Saves[^1];
        Assert.Equal((1, 1, 1), (after["Helmet"].Int, after["SuperBoost"].Int, after[SaveData.TokenThreeKey].Int));
        // Comparing whole contents, not just the three rewards, also catches a save in which the
        // waiting count and the rewards disagree.
        foreach (var save in store.Saves.Skip(first))
            Assert.True(EverySaveStore.SameContents(save, before) || EverySaveStore.SameContents(save, after), "a save holds part of the tap");
    }

    /// <summary>
    /// Opens the top box through its real buttons and leaves it by Continue. Numbers for the draw
    /// must be queued beforehand if the payment matters. The mega box offers Continue at once, the
    /// ordinary one only after its wait.
    /// </summary>
    static void OpenTopBox(ChestFixture f)
    {
        switch (f.Manager.Top)
        {
            case MenuMegaGiftBox mega:
                Assert.True(mega.tapBtn!.Click());
                Assert.True(mega.continueBtn!.Click());
                break;
            case MenuGiftBox box:
                Assert.True(box.tapBtn!.Click());
                f.Host.RunFor(1.05f);
                Assert.True(box.continueBtn!.Click());
                break;
            default:
                Assert.Fail("no box on top but " + f.Manager.Top?.GetType().Name);
                break;
        }
        // One step lets the host act on Continue, so callers can read the next screen from
        // Manager.Top.
        f.Host.Step();
    }

    [Fact]
    public void TheEndOfARunShowsTheMegaBoxFirstThenTheBoxesThenTheGameOverScreen()
    {
        var f = new ChestFixture();
        SaveData.UnopenedBoxes = 2;
        SaveData.UnopenedMegaBoxes = 1;
        var player = SceneManager.FindObjectOfType<GamePlayer>()!;
        player.SendToDeathMenu();
        f.Host.Step();
        // The stack is listed from the bottom up, so the mega box, last in the list, is the one
        // the player sees first. Only the top four entries are compared, leaving room for screens
        // beneath.
        Assert.Equal(new[] { "MenuDeath", "MenuGiftBox", "MenuGiftBox", "MenuMegaGiftBox" }, ScamperooStack(f).Skip(ScamperooStack(f).Length - 4));
        var order = new List<string>();
        while (f.Manager.Top is not MenuDeath)
        {
            order.Add(f.Manager.Top!.GetType().Name);
            OpenTopBox(f);
        }
        Assert.Equal(new[] { "MenuMegaGiftBox", "MenuGiftBox", "MenuGiftBox" }, order);
        Assert.True(f.Manager.m_MenuDeath!.IsPanelShowing());
        Assert.Equal((0, 0), (SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes));
    }

    /// <summary>What a game restarted on a save finds waiting, and what the boxes of the run paid into it.</summary>
    readonly record struct Restarted(int Boxes, int MegaBoxes, int Gems, int Shields);

    /// <summary>
    /// Building the fixture replaces the running game, since SaveData is static. Callers must have
    /// finished with their own game and collected its saves before the first call.
    /// </summary>
    static Restarted Restart(IReadOnlyDictionary<string, StoredValue> save)
    {
        _ = new ChestFixture(EverySaveStore.Holding(save));
        return new(SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes, SaveData.Gems, SaveData.Helmet);
    }

    /// <summary>Opens the box on top; every gift box pays a gem and the mega box three shields, so a save tells which were paid.</summary>
    static void OpenTopBoxPayingAGemOrThreeShields(ChestFixture f)
    {
        // Three middle-band pairs make one shield each, and one top-band pair makes a gem. With
        // different currencies, gems count the opened gift boxes and shields, divided by three,
        // the opened mega boxes.
        if (f.Manager.Top is MenuMegaGiftBox) GameRandom.Queue(700000, 1, 700000, 1, 700000, 1);
        else GameRandom.Queue(999999, 1);
        OpenTopBox(f);
    }

    [Theory]
    [InlineData(3, 1)]
    [InlineData(3, 0)]
    [InlineData(1, 2)]   // each waiting mega box has its own screen
    [InlineData(0, 3)]
    [InlineData(0, 1)]
    public void EverySaveWhileARunsBoxesOpenHoldsTheBoxesItHasNotPaidStillWaiting(int boxes, int mega)
    {
        var store = new EverySaveStore();
        var f = new ChestFixture(store);
        SaveData.UnopenedBoxes = boxes;
        SaveData.UnopenedMegaBoxes = mega;
        SaveData.SaveAll();
        // One less than the count, so the save just made is included and becomes saves[0], the
        // state before any box was opened.
        int first = store.Saves.Count - 1;

        EndTheRun(f);
        int screens = 0;
        while (f.Manager.Top is not MenuDeath)
        {
            OpenTopBoxPayingAGemOrThreeShields(f);
            screens++;
        }
        Assert.Equal(boxes + mega, screens);
        Assert.Equal((0, 0), (SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes));
        // Makes sure that the last save in the list shows the finished state, which is compared as
        // saves[^1].
        SaveData.SaveAll();
        var saves = store.Saves.Skip(first).ToList();

        // A kill may come after any save: each must restart with exactly the boxes whose rewards it does not hold.
        var before = Restart(saves[0]);
        Assert.Equal((boxes, mega), (before.Boxes, before.MegaBoxes));
        Assert.Equal(new Restarted(0, 0, before.Gems + boxes, before.Shields + 3 * mega), Restart(saves[^1]));
        // The rule is that waiting plus paid stays constant. With 3 boxes and 1 mega box, a save
        // that still holds 2 boxes and no mega box must show one gem and three shields more than
        // the first save.
        foreach (var save in saves)
        {
            var found = Restart(save);
            Assert.InRange(found.MegaBoxes, 0, mega);
            Assert.InRange(found.Boxes, 0, boxes);
            Assert.Equal((before.Gems + boxes - found.Boxes, before.Shields + 3 * (mega - found.MegaBoxes)), (found.Gems, found.Shields));
        }
    }

    /// <summary>Ends the run, which stacks its box screens over the game-over screen.</summary>
    static void EndTheRun(ChestFixture f)
    {
        // SendToDeathMenu needs one host step before the screens are on the stack and Manager.Top
        // can be read.
        SceneManager.FindObjectOfType<GamePlayer>()!.SendToDeathMenu();
        f.Host.Step();
    }

    [Fact]
    public void AKillBetweenARunsBoxesKeepsTheUnopenedOnesForTheNextRun()
    {
        var f = new ChestFixture();
        SaveData.UnopenedBoxes = 3;
        SaveData.UnopenedMegaBoxes = 1;
        EndTheRun(f);
        // The first call opens the mega box and the second one gift box, leaving two of the three
        // gift boxes waiting.
        OpenTopBoxPayingAGemOrThreeShields(f);
        OpenTopBoxPayingAGemOrThreeShields(f);
        Assert.IsType<MenuGiftBox>(f.Manager.Top);

        f.KillAndRestart();
        Assert.Equal((2, 0), (SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes));
        EndTheRun(f);
        Assert.Equal(new[] { "MenuDeath", "MenuGiftBox", "MenuGiftBox" }, ScamperooStack(f)[^3..]);
        OpenTopBoxPayingAGemOrThreeShields(f);
        OpenTopBoxPayingAGemOrThreeShields(f);
        Assert.IsType<MenuDeath>(f.Manager.Top);
        Assert.Equal((0, 0), (SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes));
    }

    /// <summary>
    /// Back means different things on the two closed boxes: it opens the ordinary one, as the
    /// jackpot test shows, but leaves the mega box unopened, with its count still in the save.
    /// </summary>
    [Fact]
    public void AMegaBoxLeftByBackPaysNothingAndWaitsForTheNextRunsEnd()
    {
        var f = new ChestFixture();
        SaveData.UnopenedBoxes = 1;
        SaveData.UnopenedMegaBoxes = 2;
        EndTheRun(f);
        int shields = SaveData.Helmet;
        // The first mega box is left by back; the second is opened, then the gift box.
        f.Manager.m_MenuMegaGiftBox!.OnBackButtonPressed();
        // Gives the screen left by back time to go, so that the second mega box is on top.
        f.Host.RunFor(0.5f);
        Assert.IsType<MenuMegaGiftBox>(f.Manager.Top);
        Assert.Equal(shields, SaveData.Helmet);
        OpenTopBoxPayingAGemOrThreeShields(f);
        Assert.IsType<MenuGiftBox>(f.Manager.Top);
        OpenTopBoxPayingAGemOrThreeShields(f);
        Assert.IsType<MenuDeath>(f.Manager.Top);
        Assert.Equal(shields + 3, SaveData.Helmet);

        // The one left waiting is in the save, and the next run's end opens it.
        f.KillAndRestart();
        // Of two mega boxes one was opened, for three shields, and the skipped one is still
        // counted; it brings the total to shields + 6 after the next run.
        Assert.Equal((1, 0, shields + 3), (SaveData.UnopenedMegaBoxes, SaveData.UnopenedBoxes, SaveData.Helmet));
        EndTheRun(f);
        Assert.IsType<MenuMegaGiftBox>(f.Manager.Top);
        OpenTopBoxPayingAGemOrThreeShields(f);
        Assert.IsType<MenuDeath>(f.Manager.Top);
        f.KillAndRestart();
        Assert.Equal((0, shields + 6), (SaveData.UnopenedMegaBoxes, SaveData.Helmet));
    }

    [Fact]
    public void ABoxFromTheShopLeavesTheWaitingBoxesWaiting()
    {
        var f = new ChestFixture();
        SaveData.UnopenedBoxes = 2;
        SaveData.Coins = 1000;
        // The box sold waits with the others until its screen opens it.
        MenuGiftBox.Buy(SaveData.GiftBoxCost);
        Assert.Equal(3, SaveData.UnopenedBoxes);
        // Opening a bought box puts up one screen only, unlike the end of a run, which stacks a
        // screen for each waiting box.
        MenuGiftBox.OpenBought(f.Manager);
        GameRandom.Queue(999999, 1);
        Assert.True(f.Manager.m_MenuGiftBox!.tapBtn!.Click());
        // The count falls from 3 to 2 at the tap, before Continue is pressed.
        Assert.Equal(2, SaveData.UnopenedBoxes);
    }

    static string[] ScamperooStack(ChestFixture f) => Scamperoo.Tests.Menus.ShellFixture.Stack(f.Manager);
}
