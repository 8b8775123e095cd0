/*
 * Checks the rules for held chests by pressing the screen's buttons and moving the fixture's
 * clock, then comparing keeper state, button texts and stored values. A test builds a
 * ChestFixture, on a prepared store when it needs an existing save, opens the screen, and usually
 * goes on through Buy and StartUnlock. Advance moves time on, RevealAll finishes an opened chest,
 * and KillAndRestart brings the game back from what was saved. Balances, analytics counts and the
 * log are reached through statics, so the fixture has to be built before they are used.
 */
using Scamperoo.Content;
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

/// <summary>Held chests unlocking on the wall clock, the free block, opening early, and surviving a kill.</summary>
public class ChestTests
{
    /// <summary>
    /// Looked up at each use instead of kept in a field, so an assertion after a restart or scene
    /// load goes to the keeper the fixture has then.
    /// </summary>
    static ChestManager Keeper => ChestFixture.Keeper;
    static MenuChests Screen => ChestFixture.Screen;

    /// <summary>
    /// Replaces the coin balance with the price of count chests plus 100, so 100 is left when they
    /// are all bought. The presses come without a step between them. Click only proves that the
    /// button took the press, so callers check the held list themselves.
    /// </summary>
    static void Buy(ChestFixture f, int count)
    {
        SaveData.Coins = count * ChestContent.StandardPrice + 100;
        SaveData.SaveCoins();
        for (int i = 0; i < count; i++) Assert.True(Screen.paidChestUnlockBtn!.Click());
        f.Host.Step();
    }

    /// <summary>
    /// The same button starts the countdown of a waiting chest and opens one that is ready or needs
    /// no wait, so tests also call this to open a chest.
    /// </summary>
    static void StartUnlock(ChestFixture f)
    {
        Assert.True(Screen.openNowButton!.Click());
        f.Host.Step();
    }

    [Fact]
    public void ABoughtChestWaitsUntilStartedThenCountsDownAtOnceAndOpensWhenReady()
    {
        var f = new ChestFixture();
        f.Open();
        Buy(f, 2);
        Assert.Equal(2, Keeper.curChests.Count);
        Assert.Equal(100, KeyValueStore.GetInt("Coins"));
        Assert.False(Keeper.isOpening);
        Assert.Equal("START OPENING!", Screen.openNowText!.text);

        StartUnlock(f);
        f.Host.Step();
        Assert.True(Keeper.isOpening);
        Assert.False(Screen.openNowButton!.sceneObject.activeSelf);
        Assert.Equal("03:00:00", Screen.openEarlyNonPupupText!.text);
        // 180 minutes less 61 leaves 119, shown as 01:59:00.
        f.Advance(TimeSpan.FromMinutes(61));
        // The countdown runs on the screen that started it, without the screen being opened again.
        Assert.Equal("01:59:00", Screen.openEarlyNonPupupText.text);
        Assert.False(Keeper.readyToOpen);

        // 61 and 119 minutes make up the full 180; the extra second puts the clock past the end
        // and not exactly on it.
        f.Advance(TimeSpan.FromMinutes(119) + TimeSpan.FromSeconds(1));
        Assert.True(Keeper.readyToOpen);
        Assert.Equal("OPEN NOW!", Screen.openNowText.text);
        Assert.Equal("READY!", Screen.openEarlyNonPupupText.text);

        StartUnlock(f);
        Assert.True(Screen.chestOpeningWindow!.activeSelf);
        // The chest leaves the held list when its window opens, before its rewards are revealed.
        Assert.Single(Keeper.curChests);
        f.RevealAll();
        Assert.False(Keeper.isOpening);
        Assert.False(Keeper.readyToOpen);
        Assert.Equal(1, Analytics.Count("ChestOpen"));

        // The second chest is next in line and waits for its own start.
        Assert.Same(Keeper.standardChest, Keeper.currentUnlockingChest);
        Assert.False(Keeper.isOpening);
        StartUnlock(f);
        Assert.True(Keeper.isOpening);
        Assert.Equal("03:00:00", Screen.openEarlyNonPupupText.text);
    }

    [Fact]
    public void AFifthChestFindsNoSpaceButAPremiumChestStillOpensWithoutAHeldSlot()
    {
        var f = new ChestFixture();
        f.Open();
        Buy(f, 4);
        // Buy left only 100 coins. A fresh, known balance lets the unchanged 5000 show that the
        // refused purchase charged nothing.
        SaveData.Coins = 5000;
        // Click returns true although the purchase is refused, so the message, the balance and the
        // held count are what prove the refusal.
        Assert.True(Screen.paidChestUnlockBtn!.Click());
        f.Host.Step();
        Assert.Equal("NOT ENOUGH SPACE", ChestFixture.BoxTitle);
        Assert.Equal(5000, SaveData.Coins);
        Assert.Equal(4, Keeper.curChests.Count);

        LXMsgBox._Instance!.ButtonOk!.Click();
        SaveData.Gems = ChestContent.PremiumPrice;
        Assert.True(Screen.gemsChestUnlockBtn!.Click());
        // The price is taken; the gems now held are what the chest itself paid.
        Assert.Equal(Screen.storedRewards.Where(p => p.Key == ChestReward.SubReward.SubRewardType.Gems).Sum(p => p.Value), SaveData.Gems);
        Assert.Equal(4, Keeper.curChests.Count);
        // The gems were compared before this reveal, so the rewards are credited when the chest
        // opens and the reveal only shows them.
        f.RevealAll();
        Assert.Equal(4, Keeper.curChests.Count);
    }

    [Fact]
    public void TheThirdFreeChestStartsAnHourBlockThatEndsWithItsMessage()
    {
        var f = new ChestFixture();
        f.Open();
        for (int i = 0; i < 3; i++)
        {
            // Grants the chest directly, without pressing the free button. The third grant is the
            // one that starts the block.
            Screen.GiveFreeChest();
            f.RevealAll();
        }
        Assert.Equal(3, Analytics.Count("Ad_Chest_Bought"));
        Assert.True(Keeper.freeBlock);
        f.Advance(TimeSpan.FromMinutes(20));
        Assert.False(Screen.freeChestBttn!.interactable);
        Assert.Equal("00:40:00", Screen.freeChestBttnText!.text);
        Assert.False(Screen.freeChestBttnImage!.sceneObject.activeSelf);

        f.Advance(TimeSpan.FromMinutes(40) + TimeSpan.FromSeconds(1));
        f.Host.Step();
        Assert.False(Keeper.freeBlock);
        // The count starts again from zero once the block ends.
        Assert.Equal(0, Keeper.freeChestsOpened);
        Assert.Equal("FREE CHESTS", ChestFixture.BoxTitle);
        Assert.Equal("FREE!", Screen.freeChestBttnText.text);
        Assert.True(Screen.freeChestBttn.interactable);
    }

    /// <summary>
    /// The price is 20 gems times the minutes left over the full unlock time: 90 of 180 gives 10,
    /// 4.5 gives 0.5 and rounds to 0, 13.5 gives 1.5 and rounds to 2. With an unlock time of zero
    /// the share would be a division by zero, and the expected price is 0.
    /// </summary>
    [Theory]
    [InlineData(180, 180.0, 20)]
    [InlineData(180, 90.0, 10)]
    [InlineData(180, 4.5, 0)]   // exactly half a gem rounds to the even neighbour
    [InlineData(180, 13.5, 2)]  // one and a half rounds up to two
    [InlineData(0, 90.0, 0)]    // a standard chest that opens at once costs nothing
    public void OpeningEarlyCostsTheShareOfTheUnlockStillToRun(int standardMinutes, double minutesLeft, int gems)
    {
        var f = new ChestFixture();
        f.Open();
        Buy(f, 1);
        StartUnlock(f);
        // Both times are replaced only after the start, because starting sets its own end three
        // hours ahead. The half-gem cases need the exact minutes, so they rely on the steps below
        // not moving the clock.
        Keeper.standardChest!.minutesToOpen = standardMinutes;
        Keeper.thisEndTime = GameClock.Now + TimeSpan.FromMinutes(minutesLeft);
        f.Host.Step();
        f.Host.Step();
        Assert.Equal(gems, Screen.earlyUnlockCost);
        Assert.Equal(gems.ToString(), Screen.openEarlyAmountText!.text);
    }

    [Fact]
    public void OpeningEarlyTakesTheGemsAndOpensAtOnceButNotWithoutThem()
    {
        var f = new ChestFixture();
        f.Open();
        Buy(f, 1);
        StartUnlock(f);
        // Half of the 180 minutes is left, which costs 10 gems; the 9 set next are one too few.
        f.Advance(TimeSpan.FromMinutes(90));
        SaveData.Gems = 9;
        // This button only brings up the confirming popup. The gems are asked for by
        // openEarlyButton on it, which can be pressed again after a refusal.
        Assert.True(Screen.openEarlyNonPopupButton!.Click());
        Assert.True(Screen.popUpFade!.activeSelf);
        Assert.True(Screen.openEarlyButton!.Click());
        Assert.False(Screen.chestOpeningWindow!.activeSelf);
        Assert.Equal(9, SaveData.Gems);

        SaveData.Gems = 10;
        Assert.True(Screen.openEarlyButton!.Click());
        Assert.True(Screen.chestOpeningWindow.activeSelf);
        Assert.Empty(Keeper.curChests);
        f.RevealAll();
        Assert.False(Keeper.isOpening);
    }

    [Fact]
    public void AnUnlockSurvivesAKillAfterTheGameWentToTheBackgroundAndEndsOnTime()
    {
        var f = new ChestFixture();
        f.Open();
        Buy(f, 3);
        StartUnlock(f);
        Screen.GiveFreeChest();
        f.RevealAll();
        // Starts the block directly, since one free chest is not enough to trigger it.
        Keeper.StartFreeChestBlock();
        f.Advance(TimeSpan.FromMinutes(30));
        // Going to the background is the moment to save before the kill; the restarted game knows
        // only what is in the store.
        f.Host.SetPaused(true);

        f.KillAndRestart();
        Assert.Equal(3, Keeper.curChests.Count);
        // Held chests are references to the keeper's one standard chest object, so loading must
        // give back that object and not a copy.
        Assert.All(Keeper.curChests, c => Assert.Same(Keeper.standardChest, c));
        Assert.True(Keeper.isOpening);
        Assert.True(Keeper.freeBlock);
        f.Open();
        Assert.Equal("02:30:00", Screen.openEarlyNonPupupText!.text);
        Assert.Equal("00:30:00", Screen.freeChestBttnText!.text);

        // Longer than the 2 hours 30 minutes left, so the unlock is over whatever the exact
        // second.
        f.Advance(TimeSpan.FromHours(3));
        Assert.True(Keeper.readyToOpen);
        StartUnlock(f);
        f.RevealAll();
        Assert.Equal(2, Keeper.curChests.Count);
    }

    [Fact]
    public void StoredTimesThatMakeNoDateCountAsNow()
    {
        var store = new MemoryKeyValueStore();
        foreach (var (k, v) in new[] { ("firstChest", 2), ("isOpening", 1), ("endYear", 2026), ("endMonth", 14), ("endDay", 40), ("endHours", 99), ("endMins", 0), ("endSecs", 0),
                     ("freeBlock", 1), ("freeEndYear", -5), ("freeEndMonth", 0), ("freeEndDay", 0), ("freeEndHours", 0), ("freeEndMins", 0), ("freeEndSecs", 0) })
            store.SetInt(k, v);
        store.Save();
        // The stored values are read while the fixture is built. Impossible dates must fall back
        // to the current time without logging an error.
        var f = new ChestFixture(store);
        Assert.Empty(Log.Errors);
        f.Open();
        // With both ends taken as the time of loading, one second is enough to finish the unlock
        // and the free block.
        f.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Keeper.readyToOpen);
        Assert.False(Keeper.freeBlock);
    }

    [Fact]
    public void AClockSetBackNeitherOpensAChestEarlyNorHoldsItForEver()
    {
        var f = new ChestFixture();
        f.Open();
        Buy(f, 1);
        StartUnlock(f);
        f.Advance(TimeSpan.FromHours(1));
        f.SetClockBack(TimeSpan.FromDays(2));
        // Two of the three hours were left before the clock went back, and the same two must be
        // left after it.
        Assert.False(Keeper.readyToOpen);
        Assert.Equal("02:00:00", Screen.openEarlyNonPupupText!.text);
        f.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));
        Assert.True(Keeper.readyToOpen);

        // Set back while the game was closed: the wait is never longer than the chest's own unlock time.
        var g = new ChestFixture();
        g.Open();
        Buy(g, 1);
        StartUnlock(g);
        g.Host.SetPaused(true);
        // Moved directly between the pause and the restart, with no step here for the running game
        // to notice it. Taken literally, the stored end would now be 30 days and 3 hours away; the
        // wait is cut to 3 hours.
        g.Shifted.Shift -= TimeSpan.FromDays(30);
        g.KillAndRestart();
        g.Open();
        Assert.False(Keeper.readyToOpen);
        Assert.Equal("03:00:00", Screen.openEarlyNonPupupText!.text);
        g.Advance(TimeSpan.FromHours(3) + TimeSpan.FromSeconds(1));
        Assert.True(Keeper.readyToOpen);
    }

    /// <summary>
    /// Save keys in the order of the line: index 0 is the chest that opens next. A value of 0 or a
    /// missing key means an empty slot.
    /// </summary>
    static readonly string[] SlotKeys = { "firstChest", "secondChest", "thirdChest", "fourthChest" };

    /// <summary>
    /// A save may hold a free or a premium chest (codes 1 and 3) in any slot. First in line, it opens with one press
    /// of open-now and a standard chest's unlock behind it runs on; behind a standard chest, it is next once that one
    /// has opened. Each opening shows its window and leaves the held list one shorter.
    /// </summary>
    [Theory]
    [InlineData("1", 0, "Free", "")]
    [InlineData("3", 0, "Premium", "")]
    [InlineData("3 2", 60, "Premium", "2")]
    [InlineData("2 3", -1, "Standard Premium", "")]
    [InlineData("1 1 3 2", 0, "Free Free Premium", "2")]
    public void AHeldChestThatOpensAtOnceOpensWithOnePressOfOpenNow(string held, int unlockEndsInMinutes, string opens, string left)
    {
        var store = new MemoryKeyValueStore();
        var codes = held.Split(' ').Select(int.Parse).ToArray();
        for (int i = 0; i < codes.Length; i++) store.SetInt(SlotKeys[i], codes[i]);
        // 0 stands for no unlock running, 60 for one ending in an hour, and -1 for one that ended
        // a minute ago, so its chest is ready at load.
        if (unlockEndsInMinutes != 0)
        {
            var end = ChestFixture.Start.UtcDateTime.AddMinutes(unlockEndsInMinutes);
            store.SetInt("isOpening", 1);
            foreach (var (k, v) in new[] { ("endYear", end.Year), ("endMonth", end.Month), ("endDay", end.Day), ("endHours", end.Hour), ("endMins", end.Minute), ("endSecs", end.Second) })
                store.SetInt(k, v);
        }
        store.Save();
        var f = new ChestFixture(store);
        f.Open();

        foreach (var kind in opens.Split(' '))
        {
            // Copied, because opening removes the chest from the live list and the checks below
            // need the line as it was.
            var before = Keeper.curChests.ToList();
            Assert.True(Screen.openNowButton!.sceneObject.activeInHierarchy, "open-now is not shown before the " + kind + " chest");
            StartUnlock(f);
            Assert.True(Screen.chestOpeningWindow!.activeSelf, "the " + kind + " chest did not open");
            Assert.Equal(kind, before[0].thisChestType.ToString());
            // Compares the order as well as the number: only the first chest may go, and the
            // others keep their places.
            Assert.Equal(before.Skip(1), Keeper.curChests);
            f.RevealAll();
        }
        f.Host.Step();
        // Reads a reopened store, so this checks what was saved and not what the keeper holds in
        // memory.
        Assert.Equal(left, string.Join(" ", Enumerable.Range(0, 4).Select(i => f.Store.Reopen().TryGetInt(SlotKeys[i], out int c) ? c : 0).Where(c => c != 0)));
        // A standard chest whose unlock ran behind the opened chests still counts down from where it was.
        Assert.Equal(unlockEndsInMinutes > 0, Keeper.isOpening);
        // The loop never advances the clock, so the whole hour must still be left.
        if (unlockEndsInMinutes > 0) Assert.Equal("01:00:00", Screen.openEarlyNonPupupText!.text);
        else if (left.Length > 0) Assert.Equal("START OPENING!", Screen.openNowText!.text);
    }

    [Fact]
    public void AReplacedKeeperSavesWhatItHeldBeforeItGoes()
    {
        var f = new ChestFixture();
        f.Open();
        Buy(f, 2);
        // A change no save followed yet (the kept state of a test that wrote it behind the keeper's back).
        Keeper.curChests.Add(Keeper.premiumChest!);
        // Loading the main scene again replaces the keeper. The old one has to save before the new
        // one reads the store, or the added chest is lost.
        ShellFixture.LoadMain(f.Host);
        f.Host.Step();
        // This 3 is the saved code of a premium chest; the 3 on the next line is the number of
        // chests the new keeper loaded.
        Assert.Equal(3, f.Store.Reopen().TryGetInt("thirdChest", out var after) ? after : 0);
        Assert.Equal(3, Keeper.curChests.Count);
    }
}
