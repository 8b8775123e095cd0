using Scamperoo.Tests.Progression;
using Wheel = MenuWheel.SpinnerReward;

namespace Scamperoo.Tests.Save;

public class BalanceLimitTests
{
    const int NearlyFull = int.MaxValue - 3;

    /// <summary>The value a game killed now would find.</summary>
    static int OnDisk(string key) => Support.OnDisk.Int(key, -1);

    public static TheoryData<string, string> Payouts => new()
    {
        { "gift box coins", "Coins" },
        { "wheel coins", "Coins" },
        { "gift box gems", "GemValue" },
        { "wheel gems", "GemValue" },
        { "gift box token", SaveData.TokenOneKey },
        { "wheel token", SaveData.TokenThreeKey },
    };

    [Theory]
    [MemberData(nameof(Payouts))]
    public void APaymentIntoANearlyFullBalanceStopsAtTheLargestValueInMemoryAndOnDisk(string payout, string key)
    {
        var f = new PrizeFixture(() => KeyValueStore.SetInt(key, NearlyFull));
        using (SaveData.HoldSaves())
        {
            switch (payout)
            {
                case "gift box coins": GiftBoxRewards.Pay(GiftBoxRewards.Kind.Coins, 500); break;
                case "wheel coins": Wheel.Coins5000.Award(); break;
                case "gift box gems": GiftBoxRewards.Pay(GiftBoxRewards.Kind.Gems, 10); break;
                case "wheel gems": Wheel.FiveGems.Award(); break;
                case "gift box token": GiftBoxRewards.Pay(GiftBoxRewards.Kind.TokenOne, 5); break;
                case "wheel token": Wheel.FishToken.Award(); Wheel.FishToken.Award(); Wheel.FishToken.Award(); Wheel.FishToken.Award(); break;
            }
            SaveData.SaveAll();
        }
        f.Host.Step();

        int held = key switch
        {
            "Coins" => SaveData.Coins,
            "GemValue" => SaveData.Gems,
            _ => DogCatalogue.TokensHeld(key == SaveData.TokenOneKey ? 1 : 3),
        };
        Assert.Equal(int.MaxValue, held);
        Assert.Equal(int.MaxValue, OnDisk(key));
    }

    [Theory]
    [InlineData("Coins")]
    [InlineData("GemValue")]
    [InlineData(SaveData.TokenTwoKey)]
    public void ANegativeBalanceAnEarlierVersionLetWrapReadsAsTheLargestValueAndSpendsFromThere(string key)
    {
        // 2,147,483,600 and a run's 277 coins, as an earlier version saved them.
        new PrizeFixture(() => KeyValueStore.SetInt(key, -2_147_483_419));
        switch (key)
        {
            case "Coins":
                Assert.Equal(int.MaxValue, SaveData.Coins);
                SaveData.PayCoins(40);
                SaveData.SaveCoins();
                Assert.Equal(int.MaxValue, KeyValueStore.GetInt(key, 0));
                Assert.Equal(NMenuManager.PurchaseResult.HAS_ENOUGH_GOLD, NMenuManager.Manager!.CanSpendAmountAndPurchase(100));
                Assert.Equal(int.MaxValue - 100, SaveData.Coins);
                break;
            case "GemValue":
                Assert.Equal(int.MaxValue, SaveData.Gems);
                Assert.Equal(NMenuManager.PurchaseResult.HAS_ENOUGH_GEMS, NMenuManager.Manager!.CanSpendGemAmountAndPurchase(100));
                Assert.Equal(int.MaxValue - 100, SaveData.Gems);
                break;
            default:
                Assert.Equal(int.MaxValue, DogCatalogue.TokensHeld(2));
                DogCatalogue.GiveTokens(2, 1);
                Assert.Equal(int.MaxValue, KeyValueStore.GetInt(key, 0));
                break;
        }
    }
}
