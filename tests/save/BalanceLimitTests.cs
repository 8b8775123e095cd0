/*
 * Checks that a balance stops at int.MaxValue instead of wrapping round to a negative number, both
 * in memory and in the key-value store. The first test seeds the store, makes one payment through
 * the code that really pays it, saves, and compares the live value with the stored one. The second
 * starts from a negative value left by a wrap and checks that it reads as the largest value and
 * can be spent or paid into from there. PrizeFixture takes the seeding as a callback, so each test
 * decides what the store holds at the start.
 */
using Scamperoo.Tests.Progression;
using SubReward = ChestReward.SubReward;
using Wheel = MenuWheel.SpinnerReward;

namespace Scamperoo.Tests.Save;

public class BalanceLimitTests
{
    /// <summary>
    /// 2,147,483,644: three more still fit and a fourth would wrap. Smaller payments start closer
    /// to the limit.
    /// </summary>
    const int NearlyFull = int.MaxValue - 3;

    /// <summary>The value a game killed now would find.</summary>
    static int OnDisk(string key) => Support.OnDisk.Int(key, -1);

    /// <summary>
    /// The first value chooses the case in the test's switch, so the two texts must match. The
    /// start is set against the size of the payment: two gift box shields on top of int.MaxValue -
    /// 1 would be one too many.
    /// </summary>
    public static TheoryData<string, string, int> Payouts => new()
    {
        // what pays, the count's key, what the count holds before it
        { "gift box coins", "Coins", NearlyFull },
        { "wheel coins", "Coins", NearlyFull },
        { "gift box gems", "GemValue", NearlyFull },
        { "wheel gems", "GemValue", NearlyFull },
        { "gift box token", SaveData.TokenOneKey, NearlyFull },
        { "wheel token", SaveData.TokenThreeKey, NearlyFull },
        { "gift box shields", "Helmet", int.MaxValue - 1 },
        { "gift box head starts", "SuperBoost", int.MaxValue - 1 },
        { "wheel shields", "Helmet", int.MaxValue - 2 },
        { "wheel head start", "SuperBoost", int.MaxValue },
        { "chest shields", "Helmet", NearlyFull },
        { "chest head starts", "SuperBoost", NearlyFull },
        { "login gift shields", "Helmet", int.MaxValue - 1 },
        { "weekly shield tier", "Helmet", int.MaxValue },
        { "weekly head start tier", "SuperBoost", int.MaxValue },
        { "resource pack shields", "Helmet", NearlyFull },
        { "resource pack head starts", "SuperBoost", NearlyFull },
        { "weekly scratch card tier", "ScratchCardTotal", int.MaxValue },
        { "gift box bought", "UnopenedBoxes", int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void APaymentIntoANearlyFullBalanceStopsAtTheLargestValueInMemoryAndOnDisk(string payout, string key, int before)
    {
        var f = new PrizeFixture(() => KeyValueStore.SetInt(key, before));
        // The payment and the save run inside one hold. The store is read only after the hold has
        // ended and the host has made a step.
        using (SaveData.HoldSaves())
        {
            switch (payout)
            {
                case "gift box coins": GiftBoxRewards.Pay(GiftBoxRewards.Kind.Coins, 500); break;
                case "wheel coins": Wheel.Coins5000.Award(); break;
                case "gift box gems": GiftBoxRewards.Pay(GiftBoxRewards.Kind.Gems, 10); break;
                case "wheel gems": Wheel.FiveGems.Award(); break;
                case "gift box token": GiftBoxRewards.Pay(GiftBoxRewards.Kind.TokenOne, 5); break;
                // The count starts three below the limit, so with single tokens it takes a fourth
                // award to go past it.
                case "wheel token": Wheel.FishToken.Award(); Wheel.FishToken.Award(); Wheel.FishToken.Award(); Wheel.FishToken.Award(); break;
                case "gift box shields": GiftBoxRewards.Pay(GiftBoxRewards.Kind.Shields, 2); break;
                case "gift box head starts": GiftBoxRewards.Pay(GiftBoxRewards.Kind.HeadStarts, 2); break;
                case "wheel shields": Wheel.Shields.Award(); break;
                case "wheel head start": Wheel.HeadStart.Award(); break;
                case "chest shields": ChestManager.instance!.chestUI!.GiveReward(SubReward.SubRewardType.Shields, 5, false); break;
                case "chest head starts": ChestManager.instance!.chestUI!.GiveReward(SubReward.SubRewardType.HeadStarts, 5, false); break;
                case "login gift shields": new DailyLoginManager.RewardDay("DAY 2", DailyLoginManager.RewardDay.RewardType.Shields, 1).GiveReward(true); break;
                // The weekly rows start at the limit, so the balance alone could not tell a
                // payment from none; ClaimTier checks that the claim was taken.
                case "weekly shield tier": ClaimTier(f, 1); break;
                case "weekly head start tier": ClaimTier(f, 3); break;
                // One purchase pays both goods, so the two rows run the same code and differ in
                // the key they check.
                case "resource pack shields":
                case "resource pack head starts":
                    // Has to come first, because the next line looks up the pack in the product
                    // list and calls its purchase handler.
                    MenuPurchases.InitialisePurchases();
                    PluginInterface.products[MenuPurchases.ResourcePackPosition].onPurchase!();
                    break;
                case "weekly scratch card tier": ClaimTier(f, 5); break;
                // The count is already full, so Buy turns the purchase down, as the second test
                // asserts, and the count only has to stay where it is.
                case "gift box bought": MenuGiftBox.Buy(SaveData.GiftBoxCost); break;
            }
            SaveData.SaveAll();
        }
        f.Host.Step();

        // Finds the live value that belongs to the stored key. The last arm serves the token keys,
        // of which the table uses the first and the third.
        int held = key switch
        {
            "Coins" => SaveData.Coins,
            "GemValue" => SaveData.Gems,
            "Helmet" => SaveData.Helmet,
            "SuperBoost" => SaveData.SuperBoost,
            "ScratchCardTotal" => SaveData.ScratchCardTotal,
            "UnopenedBoxes" => SaveData.UnopenedBoxes,
            _ => DogCatalogue.TokensHeld(key == SaveData.TokenOneKey ? 1 : 3),
        };
        Assert.Equal(int.MaxValue, held);
        // A key that was never written reads as -1, so a missing save cannot pass for a full
        // balance.
        Assert.Equal(int.MaxValue, OnDisk(key));
    }

    /// <summary>Claims a tier of the weekly ladder once the week's coins have passed it.</summary>
    static void ClaimTier(PrizeFixture f, int id)
    {
        // One coin past the threshold opens the tier. The score is set before the weekly screen
        // opens, so the row is there to be claimed.
        SaveData.WeeklyScore = WeeklyChallengeManager.Threshold(id) + 1;
        f.OpenWeekly();
        f.Row(id).ClaimPressed();
        // Proves that the press was accepted; a refused claim would leave a full balance looking
        // right.
        Assert.Equal(1, SaveData.GetWeeklyChallengeClaimed(id));
    }

    /// <summary>
    /// The stored number is a real wrap: 2,147,483,600 + 277 = 2,147,483,877, which is 230 over the
    /// limit, and less 4,294,967,296 that gives -2,147,483,419.
    /// </summary>
    [Theory]
    [InlineData("Coins")]
    [InlineData("GemValue")]
    [InlineData(SaveData.TokenTwoKey)]
    [InlineData("Helmet")]
    [InlineData("SuperBoost")]
    [InlineData("ScratchCardTotal")]
    [InlineData("UnopenedBoxes")]
    [InlineData("UnopenedMegaBoxes")]
    public void ANegativeBalanceAnEarlierVersionLetWrapReadsAsTheLargestValueAndSpendsFromThere(string key)
    {
        // 2,147,483,600 and a run's 277 coins, as an earlier version saved them.
        new PrizeFixture(() => KeyValueStore.SetInt(key, -2_147_483_419));
        switch (key)
        {
            case "Coins":
                Assert.Equal(int.MaxValue, SaveData.Coins);
                // Paying into a full balance adds nothing, but the save that follows replaces the
                // negative number in the store.
                SaveData.PayCoins(40);
                SaveData.SaveCoins();
                Assert.Equal(int.MaxValue, KeyValueStore.GetInt(key, 0));
                // A balance read as negative would be refused here. The price is taken from the
                // largest value, so exactly 100 are missing afterwards.
                Assert.Equal(NMenuManager.PurchaseResult.HAS_ENOUGH_GOLD, NMenuManager.Manager!.CanSpendAmountAndPurchase(100));
                Assert.Equal(int.MaxValue - 100, SaveData.Coins);
                break;
            case "GemValue":
                Assert.Equal(int.MaxValue, SaveData.Gems);
                Assert.Equal(NMenuManager.PurchaseResult.HAS_ENOUGH_GEMS, NMenuManager.Manager!.CanSpendGemAmountAndPurchase(100));
                Assert.Equal(int.MaxValue - 100, SaveData.Gems);
                break;
            case "Helmet":
            case "SuperBoost":
                // What the shop's row shows as owned.
                var kind = key == "Helmet" ? MenuShop.ItemType.RainbowShield : MenuShop.ItemType.SuperBoost;
                Assert.Equal(int.MaxValue, ShopBoosterPanel.OwnedOf(kind));
                // After one more item the store must hold the limit itself, neither the old
                // negative number nor a new wrap.
                GiftBoxRewards.Pay(key == "Helmet" ? GiftBoxRewards.Kind.Shields : GiftBoxRewards.Kind.HeadStarts, 1);
                Assert.Equal(int.MaxValue, KeyValueStore.GetInt(key, 0));
                break;
            case "ScratchCardTotal":
                Assert.Equal(int.MaxValue, SaveData.ScratchCardTotal);
                SaveData.PayScratchCards(1);
                Assert.Equal(int.MaxValue, KeyValueStore.GetInt(key, 0));
                break;
            case "UnopenedBoxes":
                Assert.Equal(int.MaxValue, SaveData.UnopenedBoxes);
                // Full, it sells no box; a box a run picked up stops there.
                Assert.False(MenuGiftBox.Buy(SaveData.GiftBoxCost));
                // Unlike a purchase, a box found on a run is not refused; it is taken in and the
                // count stays at the limit.
                SaveData.PayGiftBoxes(1);
                Assert.Equal(int.MaxValue, KeyValueStore.GetInt(key, 0));
                break;
            case "UnopenedMegaBoxes":
                Assert.Equal(int.MaxValue, SaveData.UnopenedMegaBoxes);
                break;
            // TokenTwoKey is the one row without a case of its own. It is checked through the
            // catalogue, which numbers the token kinds.
            default:
                Assert.Equal(int.MaxValue, DogCatalogue.TokensHeld(2));
                DogCatalogue.GiveTokens(2, 1);
                Assert.Equal(int.MaxValue, KeyValueStore.GetInt(key, 0));
                break;
        }
    }
}
