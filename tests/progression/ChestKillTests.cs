/*
 * Checks that whatever is on disk at the moment of a kill makes a consistent state. The single
 * tests perform one action, then restart the game or read the reopened store. The theory goes
 * further: EverySaveStore records each save, the action runs between two full saves, and the game
 * is restarted on the recorded saves. Each must match the state before the action or the state
 * after it. Draws are queued there so that the rewards are known to include a token card.
 */
using Scamperoo.Content;
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

/// <summary>
/// A kill right after a chest changed (no pause, no quit first) restarts into a state that holds together: a chest
/// and its price both there, a claimed tier with its chest, an opened chest opened and paid once.
/// </summary>
public class ChestKillTests
{
    static ChestManager Keeper => ChestFixture.Keeper;
    static MenuChests Screen => ChestFixture.Screen;

    static readonly string[] Slots = { "firstChest", "secondChest", "thirdChest", "fourthChest" };

    /// <summary>
    /// A slot counts as held when its key exists with a code other than 0; a missing key and a
    /// stored 0 both mean empty.
    /// </summary>
    static int HeldOnDisk(MemoryKeyValueStore saved) =>
        Slots.Count(k => saved.TryGetInt(k, out int code) && code != 0);

    static (int Coins, int Gems, int Shields, int Boosts, int Tokens) Balances() =>
        (SaveData.Coins, SaveData.Gems, SaveData.Helmet, SaveData.SuperBoost, SaveData.TokenOne + SaveData.TokenTwo + SaveData.TokenThree);

    [Fact]
    public void ABoughtChestAndItsPriceSurviveAKillTogether()
    {
        var f = new ChestFixture();
        f.Open();
        SaveData.Coins = ChestContent.StandardPrice + 100;
        // The starting coins are put on disk before the purchase, so the restart can tell a paid
        // price from coins that were never saved. Exactly 100 must be left over.
        SaveData.SaveCoins();
        SaveData.SaveAll();
        Assert.True(Screen.paidChestUnlockBtn!.Click());

        f.KillAndRestart();
        Assert.Equal(100, SaveData.Coins);
        Assert.Same(Keeper.standardChest, Assert.Single(Keeper.curChests));
    }

    [Fact]
    public void AClaimedChestTierSurvivesAKillWithItsChest()
    {
        var f = new PrizeFixture();
        SaveData.WeeklyScore = 1501;
        SaveData.SaveAll();
        f.OpenWeekly();
        Assert.True(ShellFixture.Click(f.Row(4).claimButton));

        // Reopening shows what was saved up to the click, with no pause in between. The store is
        // read directly, without restarting the game.
        var saved = ((MemoryKeyValueStore)KeyValueStore.Backend).Reopen();
        Assert.True(saved.TryGetInt("WeeklyChallengeClaimed4", out int claimed) && claimed == 1);
        Assert.Equal(1, HeldOnDisk(saved));
    }

    [Fact]
    public void AClaimedUltraChestTierSurvivesAKillOpenedAndPaid()
    {
        var f = new PrizeFixture();
        SaveData.WeeklyScore = 3001;
        SaveData.SaveAll();
        f.OpenWeekly();
        var before = Balances();
        Assert.True(ShellFixture.Click(f.Row(9).claimButton));
        // This chest opens straight from the claim, so the balances have already changed here and
        // no slot may hold it on disk.
        var paid = Balances();
        Assert.NotEqual(before, paid);

        // What a restart reads: the tier claimed, the chest opened and everything it paid.
        var saved = ((MemoryKeyValueStore)KeyValueStore.Backend).Reopen();
        Assert.True(saved.TryGetInt("WeeklyChallengeClaimed9", out int claimed) && claimed == 1);
        Assert.Equal(0, HeldOnDisk(saved));
        // A key that was never written reads as the given fallback. Gems use 5 where the others
        // use 0, so an untouched balance still compares equal with the one in memory.
        int Read(string key, int missing) => saved.TryGetInt(key, out int v) ? v : missing;
        Assert.Equal(paid, (Read("Coins", 0), Read("GemValue", 5), Read("Helmet", 0), Read("SuperBoost", 0),
            Read(SaveData.TokenOneKey, 0) + Read(SaveData.TokenTwoKey, 0) + Read(SaveData.TokenThreeKey, 0)));
    }

    [Fact]
    public void AnOpenedChestStaysOpenedAndPaidOnceAfterAKillDuringItsReveal()
    {
        var f = new ChestFixture();
        f.Open();
        SaveData.Coins = ChestContent.StandardPrice;
        Assert.True(Screen.paidChestUnlockBtn!.Click());
        f.Host.Step();
        Assert.True(Screen.openNowButton!.Click());
        f.Host.Step();
        // One minute past three hours takes the clock beyond the chest's waiting time.
        f.Advance(TimeSpan.FromHours(3) + TimeSpan.FromMinutes(1));
        Assert.True(Keeper.readyToOpen);
        // The ready chest was already on disk (a trip to the background), so a lost opening would give it back.
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);

        Assert.True(Screen.openNowButton!.Click());
        // Taken right after the click, when the opening has paid in full and the reveal has barely
        // begun.
        var paid = Balances();
        // Killed after the first card, before the others show.
        f.Host.RunFor(2f);
        f.KillAndRestart();
        Assert.Empty(Keeper.curChests);
        Assert.False(Keeper.readyToOpen || Keeper.isOpening);
        Assert.Equal(paid, Balances());
    }

    /// <summary>What a game restarted on a save shows of the chests and of everything a chest pays.</summary>
    readonly record struct Restarted(string Held, bool Ready, bool Unlocking, int Coins, int Gems, int Shields, int Boosts,
        int TokenOne, int TokenTwo, int TokenThree, int UltraTierClaimed);

    static Restarted Restart(IReadOnlyDictionary<string, StoredValue> save)
    {
        // Every restart gets a new clock set to ChestFixture.Start, so all saves are judged at the
        // same time of day, however far the action had moved its own clock.
        _ = new ChestFixture(EverySaveStore.Holding(save));
        var k = Keeper;
        // The held chests are joined into one string because the record compares by value, while
        // two lists with equal contents would count as different.
        return new(string.Join(",", k.curChests.Select(c => c.name)), k.readyToOpen, k.isOpening, SaveData.Coins, SaveData.Gems,
            SaveData.Helmet, SaveData.SuperBoost, SaveData.TokenOne, SaveData.TokenTwo, SaveData.TokenThree,
            SaveData.GetWeeklyChallengeClaimed(UltraTier));
    }

    /// <summary>
    /// The same index serves for the tier's row and for its claimed mark.
    /// </summary>
    const int UltraTier = 9;

    /// <summary>
    /// The four draws every opening below makes: a token card first, then the table's biggest coin card, then gems
    /// and shields; the token is of the second kind.
    /// </summary>
    static void QueueTokenThenCoins() => GameRandom.Queue(0.95, 0.0, 0.0, 0.99, 0.0, 0.0, 0.0, 0.0, 1);

    static void BuyAndStartAStandardChest(ChestFixture f)
    {
        SaveData.Coins = ChestContent.StandardPrice;
        Assert.True(Screen.paidChestUnlockBtn!.Click());
        f.Host.Step();
        // The same button has two uses: on a waiting chest it starts the countdown, and once the
        // chest is ready it opens it.
        Assert.True(Screen.openNowButton!.Click());
        f.Host.Step();
        Assert.True(Keeper.isOpening);
    }

    static void OpenTheReadyChest(ChestFixture f)
    {
        BuyAndStartAStandardChest(f);
        f.Advance(TimeSpan.FromHours(3) + TimeSpan.FromMinutes(1));
        Assert.True(Keeper.readyToOpen);
    }

    /// <summary>Everything the game holds is made durable (a trip to the background), as before and after an action.</summary>
    static void SaveEverything(ChestFixture f)
    {
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);
    }

    [Theory]
    [InlineData("a held chest opened once ready")]
    [InlineData("a chest opened early for gems")]
    [InlineData("a premium chest bought for gems")]
    [InlineData("a free chest after a video")]
    [InlineData("an opened chest doubled after a video")]
    [InlineData("the weekly ultra chest tier claimed")]
    public void EverySaveDuringAChestActionRestartsAsTheStateBeforeItOrAfterIt(string action)
    {
        var store = new EverySaveStore();
        var f = new ChestFixture(store);
        f.Open();
        // Only assigned in the switch and run later, so that the saves made by the preparation
        // stay apart from those made by the action.
        Action act;
        switch (action)
        {
            case "a held chest opened once ready":
                OpenTheReadyChest(f);
                act = () => Assert.True(Screen.openNowButton!.Click());
                break;
            case "a chest opened early for gems":
                BuyAndStartAStandardChest(f);
                f.Advance(TimeSpan.FromHours(1));
                SaveData.Gems = 100;
                act = () =>
                {
                    // The first click brings up the offer, the second accepts it and spends the
                    // gems.
                    Assert.True(Screen.openEarlyNonPopupButton!.Click());
                    Assert.True(Screen.openEarlyButton!.Click());
                };
                break;
            case "a premium chest bought for gems":
                SaveData.Gems = 100;
                act = () => Assert.True(Screen.gemsChestUnlockBtn!.Click());
                break;
            case "a free chest after a video":
                act = Screen.GiveFreeChest;
                break;
            case "an opened chest doubled after a video":
                OpenTheReadyChest(f);
                // Queued before the opening here, because the doubling repeats rewards already
                // drawn and makes its action after them.
                QueueTokenThenCoins();
                Assert.True(Screen.openNowButton!.Click());
                Assert.True(TapToTheDouble(f));
                act = Keeper.DoubleChest;
                break;
            default:
                SaveData.WeeklyScore = 3001;
                f.Manager.DisplayWeeklyChallenge();
                f.Host.Step();
                var tier = SceneManager.FindObjectOfType<WeeklyChallengeManager>(true)!.weeklyObjectArray[UltraTier]!;
                act = () => Assert.True(ShellFixture.Click(tier.claimButton));
                break;
        }
        SaveEverything(f);
        // Everything recorded from this index on belongs to the action. The save just before it is
        // the full state the action starts from.
        int first = store.Saves.Count;
        var before = store.Saves[first - 1];

        // The doubling case queued its numbers before its chest was opened; queuing them again
        // would leave them unused.
        if (action != "an opened chest doubled after a video") QueueTokenThenCoins();
        act();
        if (Screen.chestOpeningWindow!.activeSelf) f.RevealAll();
        SaveEverything(f);
        var after = store.Saves[^1];
        var during = store.Saves.Skip(first).ToList();

        // Restarting boots another game and replaces the static keeper and screen, so all that is
        // needed from the first game is collected above.
        var was = Restart(before);
        var now = Restart(after);
        // If both states were equal, the comparison below would prove nothing. The token check
        // likewise makes sure the queued draws were really used.
        Assert.NotEqual(was, now);
        Assert.True(now.TokenTwo > was.TokenTwo, "the token card was not drawn");
        // A save with the same contents as the one before it is skipped, since each restart boots
        // the whole game. The first is always tried.
        foreach (var save in during.Where((s, i) => i == 0 || !EverySaveStore.SameContents(s, during[i - 1])))
        {
            var found = Restart(save);
            // A save in which the chest is gone but its coins are not yet paid matches neither
            // state and fails here.
            Assert.True(found == was || found == now, "a save restarts as neither the state before (" + was + ") nor after (" + now + "): " + found);
        }
    }

    /// <summary>Taps continue until the doubling is offered.</summary>
    static bool TapToTheDouble(ChestFixture f)
    {
        var s = Screen;
        // Stops as soon as the doubling is offered, where RevealAll would tap on until the window
        // closes. After four taps without an offer it returns false and leaves the failure to the
        // caller.
        for (int i = 0; i < 4 && !s.doubleBtn!.sceneObject.activeSelf; i++)
        {
            Assert.True(f.Host.RunUntil(() => s.clickToContinueButton!.interactable, 600));
            s.clickToContinueButton!.Click();
            f.Host.RunFor(1.6f);
        }
        return s.doubleBtn!.sceneObject.activeSelf;
    }
}
