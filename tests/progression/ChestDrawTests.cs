/*
 * Checks which rewards a chest opening draws, when they are paid and shown, and that a doubling
 * pays once. ChestDrawTests queues numbers in GameRandom to script MenuChests.GetReward, or runs
 * whole openings and compares balances around them. ChestVideoTests reaches the free chest and the
 * doubling through queued rewarded videos instead of direct calls. Every test must build a
 * ChestFixture first, because the keeper and the screen are looked up statically and belong to the
 * game booted last.
 */
using System.Globalization;

namespace Scamperoo.Tests.Progression;

/// <summary>The four draws of an opening, what each card pays, and the doubling after a video.</summary>
public class ChestDrawTests
{
    /// <summary>
    /// Looked up anew on each use, so it follows a restart of the game. It throws if no fixture has
    /// booted a chest keeper.
    /// </summary>
    static ChestManager Keeper => ChestFixture.Keeper;
    static MenuChests Screen => ChestFixture.Screen;

    /// <summary>Four rows weighted 40, 30, 20, 10, one amount each.</summary>
    static Chest Table()
    {
        var chest = new Chest { name = "Table", thisChestType = Chest.ChestType.Premium };
        var kinds = new[] { ChestReward.RewardType.Coins, ChestReward.RewardType.Gems, ChestReward.RewardType.Shields, ChestReward.RewardType.HeadStarts };
        var weights = new[] { 40f, 30f, 20f, 10f };
        for (int i = 0; i < 4; i++)
        {
            var row = new ChestReward { thisReward = kinds[i], rewardChance = weights[i] };
            // A single amount with chance 1 makes the amount draw irrelevant, so the tests depend
            // on row numbers alone. The cast relies on both enums giving these kinds the same
            // numeric value.
            row.subRewards.Add(new ChestReward.SubReward((ChestReward.SubReward.SubRewardType)(int)kinds[i], 1f, 10 * (i + 1)));
            chest.rewards.Add(row);
        }
        return chest;
    }

    /// <summary>The rows drawn for a scripted row number per draw (each draw also takes one number for its amount).</summary>
    static int[] Draw(params double[] rowNumbers)
    {
        var chest = Table();
        // Each draw takes two numbers, the row first and then the amount. Leaving out the 0.5
        // would make the next row number serve as an amount and shift all later draws.
        foreach (var u in rowNumbers) GameRandom.Queue(u, 0.5);
        var s = Screen;
        // The rewards already drawn are handed to the next call, which leaves those rows out; null
        // means no earlier draw.
        var d1 = s.GetReward(out _, out int r1, chest, null, null, null);
        var d2 = s.GetReward(out _, out int r2, chest, d1, null, null);
        var d3 = s.GetReward(out _, out int r3, chest, d1, d2, null);
        s.GetReward(out _, out int r4, chest, d1, d2, d3);
        return new[] { r1, r2, r3, r4 };
    }

    /// <summary>
    /// The weight of a drawn row is shared equally among the rest: 40 / 3 = 13.33 goes to each, so
    /// 30, 20 and 10 still add up to 100. A number of 0.43 then stands for 43, just inside 43.33,
    /// while 0.44 stands for 44 and falls into the next row.
    /// </summary>
    [Theory]
    // After the 40 row, the others weigh 43.33, 33.33 and 23.33: 0.43 still lands on the 30 row, 0.44 passes it.
    [InlineData(new[] { 0.1, 0.43, 0.0, 0.0 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0.1, 0.44, 0.0, 0.0 }, new[] { 0, 2, 1, 3 })]
    // A draw of exactly 1 runs past the last row: it takes the last row that may still be given.
    [InlineData(new[] { 1.0, 1.0, 1.0, 1.0 }, new[] { 3, 2, 1, 0 })]
    [InlineData(new[] { 0.0, 1.0, 1.0, 0.99 }, new[] { 0, 3, 2, 1 })]
    public void FourDrawsNeverRepeatAKindAndADrawAtOneStaysOnTheTable(double[] rowNumbers, int[] rows)
    {
        _ = new ChestFixture();
        Assert.Equal(rows, Draw(rowNumbers));
    }

    [Fact]
    public void TheLastDrawAlwaysTakesTheOneRowLeft()
    {
        _ = new ChestFixture();
        // A number of 0.3 falls into the first remaining row each time, so the first three draws
        // take rows 0, 1 and 2. A sum of 6 then means the last draw took row 3, for numbers swept
        // from 0 to 1 with both ends included.
        for (int i = 0; i < 20; i++) Assert.Equal(6, Draw(0.3, 0.3, 0.3, i / 19.0).Sum());
    }

    [Fact]
    public void ATableThatBreaksTheRulesIsLoggedAndPaysNothingInsteadOfFailing()
    {
        _ = new ChestFixture();
        var empty = new Chest { name = "Empty", thisChestType = Chest.ChestType.Premium };
        // A table without rows gives null. The row without amounts below is still returned, with
        // -1 as its amount index, and together the two tables log two errors.
        Assert.Null(Screen.GetReward(out _, out _, empty, null, null, null));
        var bare = new Chest { name = "Bare", thisChestType = Chest.ChestType.Premium };
        bare.rewards.Add(new ChestReward { thisReward = ChestReward.RewardType.Coins, rewardChance = 1f });
        Assert.NotNull(Screen.GetReward(out int sub, out int row, bare, null, null, null));
        Assert.Equal((-1, 0), (sub, row));
        Assert.Equal(2, Log.Errors.Count);
    }

    /// <summary>
    /// The three token kinds are added up, so this shows how many tokens were paid but not of which
    /// kind. ChestVideoTests uses it too.
    /// </summary>
    internal static (int Coins, int Gems, int Shields, int Boosts, int Tokens) Balances() =>
        (SaveData.Coins, SaveData.Gems, SaveData.Helmet, SaveData.SuperBoost, SaveData.TokenOne + SaveData.TokenTwo + SaveData.TokenThree);

    [Fact]
    public void AnOpeningPaysEveryCardAtOnceTheCardsOnlyShowItAndADoublingPaysEverythingOnceMore()
    {
        var f = new ChestFixture();
        f.Open();
        var before = Balances();
        Screen.GiveFreeChest();
        // Paid as the chest leaves: a kill during the reveal must find the chest opened and paid, not one or the other.
        Assert.Equal(4, Screen.storedRewards.Count);
        var paid = Balances();
        Assert.NotEqual(before, paid);
        var s = Screen;
        // The first card shows without a tap, so the taps start at card 2. The balances are
        // compared again after each one to prove that showing a card pays nothing.
        for (int card = 2; card <= 4; card++)
        {
            Assert.True(f.Host.RunUntil(() => s.clickToContinueButton!.interactable, 600));
            s.clickToContinueButton!.Click();
            f.Host.RunFor(1.6f);
            Assert.Equal(paid, Balances());
        }
        Assert.True(s.doubleBtn!.sceneObject.activeSelf);
        Assert.Equal(4, s.storedRewards.Select(p => p.Key).Distinct().Count());
        var once = Balances();
        // The sum is zero when no coin card was drawn; the checks on stored coins hold in that
        // case as well.
        int coins = s.storedRewards.Where(p => p.Key == ChestReward.SubReward.SubRewardType.Coins).Sum(p => p.Value);
        // Coin rewards reach the store at once, not only at the next flush.
        Assert.Equal(SaveData.Coins, KeyValueStore.GetInt("Coins"));
        // Taken before the doubling, so the later comparison proves that the second payment is
        // reported as well.
        int earned = Analytics.Events.Count;

        // Three requests, two to the keeper and one through the screen, must end in one payment.
        ChestFixture.Keeper.DoubleChest();
        ChestFixture.Keeper.DoubleChest();
        s.DoubleChests();
        var twice = Balances();
        // Gains are compared, not totals: from 100 coins, an opening that pays 50 leads to 150 and
        // the doubling to 200, so (150 - 100) * 2 equals 200 - 100. A second doubling would give
        // 250 and fail.
        Assert.Equal((once.Coins - before.Coins) * 2, twice.Coins - before.Coins);
        Assert.Equal((once.Gems - before.Gems) * 2, twice.Gems - before.Gems);
        Assert.Equal((once.Shields - before.Shields) * 2, twice.Shields - before.Shields);
        Assert.Equal((once.Boosts - before.Boosts) * 2, twice.Boosts - before.Boosts);
        Assert.Equal((once.Tokens - before.Tokens) * 2, twice.Tokens - before.Tokens);
        // Read from the store itself, so it also proves that the doubled coins were written
        // without waiting for a flush.
        Assert.Equal(before.Coins + 2 * coins, KeyValueStore.GetInt("Coins"));
        Assert.Equal(1, Analytics.Count("Ad_Chest_Double"));
        Assert.False(s.doubleBtn.sceneObject.activeSelf);
        Assert.True(Analytics.Events.Count > earned);

        f.RevealAll();
        // The window is closed by now, and asking again for the finished opening must leave the
        // balances alone.
        s.DoubleChests();
        Assert.Equal(twice, Balances());
    }

    [Fact]
    public void TheCoinAndGemCountersTakeEachCardInAsItShows()
    {
        var f = new ChestFixture();
        f.Open();
        var s = Screen;
        var bar = s.topBar!;
        (int Coins, int Gems) Shown() => (int.Parse(bar.coinsTxt!.text, CultureInfo.InvariantCulture), int.Parse(bar.gemsTxt!.text, CultureInfo.InvariantCulture));
        var before = (SaveData.Coins, SaveData.Gems);
        Screen.GiveFreeChest();
        f.Host.Step();
        // Everything is paid at the open, yet the counters wait for the cards.
        Assert.NotEqual(before, (SaveData.Coins, SaveData.Gems));
        Assert.Equal(before, Shown());
        // Collected after GiveFreeChest, which has drawn the cards by then. Each entry holds the
        // reward row, the index of the amount within it and the amount itself.
        var cards = new[] { (s.thisReward, s.subRewardChance, s.amount), (s.thisReward2, s.subRewardChance2, s.amount2),
            (s.thisReward3, s.subRewardChance3, s.amount3), (s.thisReward4, s.subRewardChance4, s.amount4) };
        var expected = before;
        for (int card = 0; card < 4; card++)
        {
            var sub = cards[card].Item1!.subRewards[cards[card].Item2];
            // Cards of other kinds leave the expectation unchanged, so the counters must stand
            // still while those show.
            if (sub.thisReward == ChestReward.SubReward.SubRewardType.Coins) expected.Coins += cards[card].Item3;
            if (sub.thisReward == ChestReward.SubReward.SubRewardType.Gems) expected.Gems += cards[card].Item3;
            if (card > 0)
            {
                s.clickToContinueButton!.Click();
                f.Host.RunFor(1.6f);
            }
            Assert.True(f.Host.RunUntil(() => s.clickToContinueButton!.interactable, 600));
            Assert.Equal(expected, Shown());
        }
        Assert.Equal((SaveData.Coins, SaveData.Gems), Shown());
        f.RevealAll();
        Assert.Equal((SaveData.Coins, SaveData.Gems), Shown());
    }

    [Fact]
    public void ATokenCardShowsAndPaysTheTokenChosenForThisOpening()
    {
        var f = new ChestFixture();
        var token = new Chest { name = "Tokens", thisChestType = Chest.ChestType.Premium };
        foreach (var kind in new[] { ChestReward.RewardType.CharacterToken, ChestReward.RewardType.Coins, ChestReward.RewardType.Gems, ChestReward.RewardType.Shields })
        {
            // Out of a total weight of 1003 the token row holds 1000, and it comes first, so a row
            // number of 0.0 lands on it.
            var row = new ChestReward { thisReward = kind, rewardChance = kind == ChestReward.RewardType.CharacterToken ? 1000f : 1f };
            row.subRewards.Add(new ChestReward.SubReward((ChestReward.SubReward.SubRewardType)(int)kind, 1f, 3));
            token.rewards.Add(row);
        }
        f.Open();
        // Eight numbers feed the four draws in pairs, and the ninth picks the token: index 2, the
        // third kind.
        GameRandom.Queue(0.0, 0.0, 0.5, 0.5, 0.5, 0.5, 0.5, 0.5, 2);
        // The table is not a chest the player bought, so the keeper has to be told which chest is
        // being opened before the screen opens it.
        Keeper.currentOpeningChest = token;
        Screen.OpenChest(token);
        Assert.Equal(2, Screen.chosenToken);
        Assert.Same(Screen.tokenSprites[2], Screen.chestRewardIcon!.sprite);
        f.Host.RunFor(1.7f);
        // All three tokens of the card go to the chosen kind; the other two stay at zero.
        Assert.Equal((0, 0, 3), (SaveData.TokenOne, SaveData.TokenTwo, SaveData.TokenThree));
        Assert.False(SaveData.CharacterTwoUnlocked);
    }
}

/// <summary>The free chest and the doubling reached through real rewarded videos.</summary>
public class ChestVideoTests
{
    /// <summary>
    /// Clicks a video button and sees the video through to an earned reward. The outcome must be
    /// queued before the click, and an advert is created first if none is ready, which lets a test
    /// watch several in a row. The thirty frames give the reward time to arrive.
    /// </summary>
    static void Watch(ChestFixture f, Button? button)
    {
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        if (!rewarded.IsReady())
        {
            rewarded.Create("test-rewarded");
            f.Host.Step();
        }
        Assert.True(rewarded.IsReady());
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 0));
        Assert.True(button!.Click());
        f.Host.StepFrames(30);
    }

    [Fact]
    public void AWatchedVideoGivesTheFreeChestAndASecondVideoDoublesItOnce()
    {
        var f = new ChestFixture();
        f.Open();
        var s = ChestFixture.Screen;
        Watch(f, s.freeChestBttn);
        Assert.True(s.chestOpeningWindow!.activeSelf);
        Assert.Equal(1, ChestFixture.Keeper.freeChestsOpened);
        f.Host.RunFor(1.7f);
        for (int card = 2; card <= 4; card++)
        {
            Assert.True(f.Host.RunUntil(() => s.clickToContinueButton!.interactable, 600));
            s.clickToContinueButton!.Click();
            f.Host.RunFor(1.6f);
        }
        // Balances after the opening was paid and before the doubling, so the expected result is
        // these plus the stored rewards once more.
        int coins = SaveData.Coins, gems = SaveData.Gems;
        int paidCoins = s.storedRewards.Where(p => p.Key == ChestReward.SubReward.SubRewardType.Coins).Sum(p => p.Value);
        int paidGems = s.storedRewards.Where(p => p.Key == ChestReward.SubReward.SubRewardType.Gems).Sum(p => p.Value);
        Watch(f, s.doubleBtn);
        Assert.Equal((coins + paidCoins, gems + paidGems), (SaveData.Coins, SaveData.Gems));
        Assert.False(s.doubleBtn!.sceneObject.activeSelf);
        // Asked again (the button is gone, but a late second video must not pay either).
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 0));
        // Calls the helper directly because the button is hidden, so the payment itself has to
        // refuse the second video.
        VideoRewardHelper.Instance!.WatchChestDouble();
        f.Host.StepFrames(30);
        Assert.Equal((coins + paidCoins, gems + paidGems), (SaveData.Coins, SaveData.Gems));
        Assert.Equal(1, Analytics.Count("Ad_Chest_Double"));
    }
    [Fact]
    public void ADoublingAnsweredAfterContinuePaysTheOpeningItWasAskedForOnce()
    {
        var f = new ChestFixture();
        f.Open();
        var s = ChestFixture.Screen;
        Watch(f, s.freeChestBttn);
        f.Host.RunFor(1.7f);
        for (int card = 2; card <= 4; card++)
        {
            Assert.True(f.Host.RunUntil(() => s.clickToContinueButton!.interactable, 600));
            s.clickToContinueButton!.Click();
            f.Host.RunFor(1.6f);
        }
        var once = ChestDrawTests.Balances();
        // Copied before the player taps on, so the expected sums do not depend on what closing the
        // window does to the list.
        var paid = s.storedRewards.ToArray();
        // The reward report comes a few frames after the video closed; the player taps on first.
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 6));
        Assert.True(s.doubleBtn!.Click());
        f.Host.StepFrames(6);
        // The video has been shown but its reward is still outstanding, so nothing may be paid
        // yet.
        Assert.Equal(once, ChestDrawTests.Balances());
        Assert.True(s.clickToContinueButton!.Click());
        f.Host.Step();
        Assert.False(s.chestOpeningWindow!.activeSelf);
        // The window is already closed when the reward arrives in these frames; it must still pay
        // the opening it was asked for.
        f.Host.StepFrames(20);
        int Sum(ChestReward.SubReward.SubRewardType kind) => paid.Where(p => p.Key == kind).Sum(p => p.Value);
        Assert.Equal((once.Coins + Sum(ChestReward.SubReward.SubRewardType.Coins), once.Gems + Sum(ChestReward.SubReward.SubRewardType.Gems)),
            (SaveData.Coins, SaveData.Gems));
        Assert.Equal(1, Analytics.Count("Ad_Chest_Double"));
        var twice = ChestDrawTests.Balances();
        Assert.NotEqual(once, twice);

        // Kept on disk, and a second answer for the same opening pays nothing.
        f.KillAndRestart();
        Assert.Equal(twice, ChestDrawTests.Balances());
        ChestFixture.Keeper.DoubleChest();
        Assert.Equal(twice, ChestDrawTests.Balances());
    }
}
