/*
 * Runs the purchaser from PluginInterface against the scripted store in Purchases, from start-up
 * through buying to payout. A test puts a product in the store and a matching row in
 * PluginInterface.products, initialises the purchaser and steps the host, because the store
 * answers in a later frame. The row's onPurchase callback is the payout, and
 * Purchases.Account.Unfinished lists what the store has not yet been told is done. Comparing the
 * two shows that a purchase is finished only once a row has paid it.
 */
namespace Scamperoo.Tests.Services;

public class PurchaseTests
{
    /// <summary>
    /// Uses one string as the name and as both store ids, and derives the consumable flag from the
    /// type so that the two cannot disagree.
    /// </summary>
    static PluginInterface.LXIAP Row(string sku, Action pay, ProductType type = ProductType.Consumable) =>
        new() { name = sku, androidSKU = sku, iOSSKU = sku, type = type, consumable = type == ProductType.Consumable, onPurchase = pay };

    /// <summary>
    /// Initialises the purchaser and allows the store one frame to answer. Tests in which the start
    /// should fail, or in which the store reports from a worker thread and needs two frames, make
    /// these calls themselves.
    /// </summary>
    static PluginInterface.IAPPurchaser Started(HeadlessHost host)
    {
        var purchaser = PluginInterface.PurchaserInstance;
        purchaser.InitializePurchasing();
        host.Step();
        Assert.True(PluginInterface.IAPPurchaser.IsInitialized());
        return purchaser;
    }

    [Fact]
    public void APaidPurchasePaysEveryMatchingRowOnceAndFinishes()
    {
        var host = AdvertFixture.Start();
        Purchases.AddStoreProduct("scamperoocoins1", ProductType.Consumable, "$0.99", 0.99m);
        int paid = 0;
        PluginInterface.products.Add(Row("scamperoocoins1", () => paid += 1));
        // Two rows share one product but add different amounts, so the total shows which ran: 1 +
        // 10 = 11 means each paid once, while 12 would mean that the first paid twice.
        PluginInterface.products.Add(Row("scamperoocoins1", () => paid += 10));
        var purchaser = Started(host);
        Assert.Equal("IAPManager", purchaser.sceneObject.name);
        // Initialising again after a successful start must not reach the store, so the call count
        // stays at 1.
        purchaser.InitializePurchasing();
        Assert.Equal(1, Purchases.InitializeCalls);

        purchaser.BuyProductID("scamperoocoins1");
        // BuyProductID only places the request; the payout comes with the next frame.
        Assert.Equal(0, paid);
        host.Step();
        Assert.Equal(11, paid);
        Assert.Empty(Purchases.Account.Unfinished);
        Assert.True(Log.Contains("Purchasing product asychronously: 'scamperoocoins1'"));
    }

    [Fact]
    public void FailuresUnknownProductsAndBuyingTooEarlyPayNothing()
    {
        var host = AdvertFixture.Start();
        Purchases.AddStoreProduct("scamperoogems1", ProductType.Consumable);
        int paid = 0;
        PluginInterface.products.Add(Row("scamperoogems1", () => paid++));
        var purchaser = PluginInterface.PurchaserInstance;
        purchaser.BuyProductID("scamperoogems1");
        // Before initialisation the purchaser keeps the request to itself, so the store sees none.
        Assert.Empty(Purchases.Requested);

        Started(host);
        purchaser.BuyProductID("no.such.product");
        Assert.True(Log.Contains("BuyProduct IF FAIL. Not Initialized"));
        // Scripts the answer to the purchase that follows, so it has to come before BuyProductID.
        Purchases.ScriptPurchase(false, PurchaseFailureReason.UserCancelled);
        purchaser.BuyProductID("scamperoogems1");
        host.Step();
        Assert.Equal(0, paid);
        Assert.True(Log.Contains("OnPurchaseFailed: FAIL: Product: 'scamperoogems1', PurchaseFailureReason: 'UserCancelled'"));
    }

    [Fact]
    public void AFailedStartIsTriedAgainByTheNextStart()
    {
        var host = AdvertFixture.Start();
        Purchases.InitializeSucceeds = false;
        var purchaser = PluginInterface.PurchaserInstance;
        purchaser.InitializePurchasing();
        host.Step();
        Assert.False(PluginInterface.IAPPurchaser.IsInitialized());
        Assert.True(Log.Contains("OnInitializeFailed InitializationFailureReason:PurchasingUnavailable"));
        purchaser.RestorePurchases();
        Assert.True(Log.Contains("RestorePurchases FAIL. Not initialized."));

        Purchases.InitializeSucceeds = true;
        Started(host);
        // One failed call and one successful call: a failed start does not block the next attempt,
        // whereas a successful one does.
        Assert.Equal(2, Purchases.InitializeCalls);
    }

    [Fact]
    public void APurchaseWithoutItsRowStaysUnfinishedAndIsPaidOnceWhenTheCatalogueHasIt()
    {
        var host = AdvertFixture.Start();
        Purchases.AddStoreProduct("scamperoocoins2", ProductType.Consumable);
        // The store screen has not filled the catalogue yet, but the store knows the product.
        PluginInterface.products.Add(Row("scamperoocoins2", () => { }));
        var purchaser = Started(host);
        // The row is present while the purchaser starts and is removed before the purchase, so the
        // answer finds nothing to pay and the purchase must stay open.
        PluginInterface.products.Clear();
        purchaser.BuyProductID("scamperoocoins2");
        host.Step();
        Assert.Equal(new[] { "scamperoocoins2" }, Purchases.Account.Unfinished.Select(t => t.ProductId));
        Assert.True(Log.ContainsPart("no catalogue row for 'scamperoocoins2'"));

        // The next start of the game: the catalogue is filled and the store hands the purchase over again.
        var account = Purchases.Account;
        // Each round starts afresh but is given the same store account. Round 0 receives the open
        // purchase, pays 2500 and finishes it; round 1 has nothing left to receive, so the coins
        // stay at the 0 set below.
        for (int start = 0; start < 2; start++)
        {
            host = AdvertFixture.Start();
            Purchases.Account = account;
            Purchases.AddStoreProduct("scamperoocoins2", ProductType.Consumable);
            SaveData.Coins = 0;
            PluginInterface.products.Add(Row("scamperoocoins2", () => { SaveData.Coins += 2500; SaveData.SaveCoins(); }));
            Started(host);
            Assert.Equal(start == 0 ? 2500 : 0, SaveData.Coins);
        }
        Assert.Empty(account.Unfinished);
        // One delivery when it was bought and one in round 0; a third would mean that a finished
        // purchase was handed over again.
        Assert.Equal(2, account.Deliveries.Count);
    }

    [Fact]
    public void ReportsFromAnotherThreadPayOnTheMainThreadAndThenFinish()
    {
        var host = AdvertFixture.Start();
        Purchases.ReportOnWorker = true;
        Purchases.AddStoreProduct("scamperooresourcepack", ProductType.NonConsumable);
        bool? onMain = null;
        PluginInterface.products.Add(Row("scamperooresourcepack", () => onMain = MainThread.IsCurrent, ProductType.NonConsumable));
        var purchaser = PluginInterface.PurchaserInstance;
        purchaser.InitializePurchasing();
        // With reports coming from a worker thread, initialising takes two frames rather than one.
        host.StepFrames(2);
        Assert.True(PluginInterface.IAPPurchaser.IsInitialized());
        purchaser.BuyProductID("scamperooresourcepack");
        host.Step();
        // After one frame the store has the purchase, but the row has not been paid. The second
        // frame runs the payout on the main thread, and only then is the purchase finished.
        Assert.Null(onMain);
        Assert.Single(Purchases.Account.Unfinished);
        host.Step();
        Assert.True(onMain);
        Assert.Empty(Purchases.Account.Unfinished);
        Assert.Contains("scamperooresourcepack", Purchases.Account.Owned);
    }

    [Fact]
    public void RestoringOnlySaysItIsNotOfferedAndARowRemembersItsOwnPurchase()
    {
        var host = AdvertFixture.Start();
        Purchases.AddStoreProduct("scamperooresourcepack", ProductType.NonConsumable);
        // The account already owns the product, so a restore that did work would have something to
        // pay, and the zero below carries weight.
        Purchases.Account.Owned.Add("scamperooresourcepack");
        int paid = 0;
        var row = Row("scamperooresourcepack", () => paid++, ProductType.NonConsumable);
        PluginInterface.products.Add(row);
        var purchaser = Started(host);
        purchaser.RestorePurchases();
        host.StepFrames(3);
        Assert.Equal(0, paid);
        Assert.True(Log.Contains("RestorePurchases FAIL. Not supported on this platform. Current = Android"));

        Assert.False(row.HasBeenPurchased());
        row.Purchase();
        // Calling Purchase on the row goes round the store: it runs the payout and stores a count
        // of 1 under "LXPurchases" followed by the product string.
        Assert.Equal((1, true, 1), (paid, row.HasBeenPurchased(), KeyValueStore.GetInt("LXPurchasescamperooresourcepack", 0)));
    }
}
