/*
 * Checks what a gift box purchase takes and saves when it starts in the coin shop, on the dog
 * select or by calling the sale directly. Buy starts the sale, and OnDisk reads the outcome from a
 * reopened copy of the key-value store, as a restarted game would. One test has the sale refused
 * at the largest box count; the other stops the game at three different moments, then starts a
 * second game on what was saved to see the waiting box pay out.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Shop;

/// <summary>A gift box bought for coins, in the coin shop and on the dog select's unlock panel.</summary>
public class GiftBoxPurchaseTests
{
    /// <summary>
    /// A key that was not saved gives the fallback, so callers pass what a new profile would hold:
    /// 0 for coins and boxes, 5 for gems.
    /// </summary>
    static int OnDisk(MemoryKeyValueStore saved, string key, int fallback = 0) => saved.TryGetInt(key, out int v) ? v : fallback;

    /// <summary>Buys one box in the given shop; the box screen comes up once the shop has slid away.</summary>
    static void Buy(ShopFixture f, string shop)
    {
        // Any other caller of the sale, as a new shop would be.
        if (shop == "the sale itself")
        {
            MenuGiftBox.Buy(SaveData.GiftBoxCost);
            return;
        }
        if (shop == "coin shop")
        {
            Assert.True(ShellFixture.Click(f.OpenShop().PrizeBuyBtn));
            return;
        }
        var select = f.OpenSelect();
        f.ShowDog(5);
        Assert.True(ShellFixture.Click(select.buyBtn));
        Assert.True(ShellFixture.Click(select.buyPetBtn));
    }

    [Theory]
    [InlineData("coin shop")]
    [InlineData("dog select")]
    [InlineData("the sale itself")]
    public void ABoxBuyWithTheWaitingCountAtTheLargestValueTakesNoCoinsAndTellsThePlayer(string shop)
    {
        using var f = new ShopFixture();
        ShopFixture.GiveCoins(2000);
        // One more box would overflow the count to a negative number, so the sale has to be
        // refused even though 2000 coins cover the cost.
        SaveData.UnopenedBoxes = int.MaxValue;
        Buy(f, shop);
        f.Host.RunFor(0.5f);

        Assert.Equal((2000, int.MaxValue), (SaveData.Coins, SaveData.UnopenedBoxes));
        Assert.DoesNotContain(f.Progress, p => p.Kind == MissionType.BuyGiftBox);
        Assert.IsNotType<MenuGiftBox>(f.Menus.Top);
        Assert.Equal("You already hold as many gift boxes as you can!", LXMsgBox._Instance!.MainTextLabel!.text);
    }

    [Theory]
    [InlineData("coin shop", "purchase")]
    [InlineData("coin shop", "focus lost")]
    [InlineData("coin shop", "tap")]
    [InlineData("dog select", "purchase")]
    [InlineData("dog select", "focus lost")]
    [InlineData("dog select", "tap")]
    public void ABoxIsNeverPaidForWithoutTheBoxHeldOrItsPrizePaidWhereverTheGameIsKilled(string shop, string killedAfter)
    {
        var store = new MemoryKeyValueStore();
        MemoryKeyValueStore saved;
        int gems;
        using (var f = new ShopFixture(store))
        {
            ShopFixture.GiveCoins(2000);
            SaveData.SaveAll();
            gems = SaveData.Gems;
            Buy(f, shop);
            // The purchase case runs no frame after the click, so coins and box must be saved
            // within the click itself.
            if (killedAfter != "purchase")
            {
                f.Host.RunFor(0.5f);
                Assert.IsType<MenuGiftBox>(f.Menus.Top);
            }
            if (killedAfter == "focus lost")
            {
                f.Host.SetFocus(false);
                f.Host.Step();
            }
            if (killedAfter == "tap")
            {
                // The prize is a gem.
                GameRandom.Queue(999999, 1);
                Assert.True(ShellFixture.Click(f.Menus.m_MenuGiftBox!.tapBtn));
            }
            saved = store.Reopen();
        }

        bool opened = killedAfter == "tap";
        // A box costs 750, so 2000 becomes 1250 in all three cases. Untapped, the save holds one
        // box and the old gems; tapped, no box and one gem more.
        Assert.Equal((1250, opened ? 0 : 1, gems + (opened ? 1 : 0)),
            (OnDisk(saved, "Coins"), OnDisk(saved, "UnopenedBoxes"), OnDisk(saved, "GemValue", 5)));
        if (opened) return;

        // The game started again opens the waiting box at the end of the next run.
        using var again = new ShopFixture(saved);
        // Ending a run brings up the box without a new purchase, because the saved count is still
        // 1.
        SceneManager.FindObjectOfType<GamePlayer>()!.SendToDeathMenu();
        again.Host.Step();
        var box = Assert.IsType<MenuGiftBox>(again.Menus.Top);
        GameRandom.Queue(999999, 1);
        Assert.True(ShellFixture.Click(box.tapBtn));
        var reopened = again.Store.Reopen();
        Assert.Equal((0, gems + 1), (OnDisk(reopened, "UnopenedBoxes"), OnDisk(reopened, "GemValue", 5)));
    }
}
