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
        var paid = Balances();
        Assert.NotEqual(before, paid);

        // What a restart reads: the tier claimed, the chest opened and everything it paid.
        var saved = ((MemoryKeyValueStore)KeyValueStore.Backend).Reopen();
        Assert.True(saved.TryGetInt("WeeklyChallengeClaimed9", out int claimed) && claimed == 1);
        Assert.Equal(0, HeldOnDisk(saved));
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
        f.Advance(TimeSpan.FromHours(3) + TimeSpan.FromMinutes(1));
        Assert.True(Keeper.readyToOpen);
        // The ready chest was already on disk (a trip to the background), so a lost opening would give it back.
        f.Host.SetPaused(true);
        f.Host.SetPaused(false);

        Assert.True(Screen.openNowButton!.Click());
        var paid = Balances();
        // Killed after the first card, before the others show.
        f.Host.RunFor(2f);
        f.KillAndRestart();
        Assert.Empty(Keeper.curChests);
        Assert.False(Keeper.readyToOpen || Keeper.isOpening);
        Assert.Equal(paid, Balances());
    }
}
