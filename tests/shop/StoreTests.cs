/*
 * Tests real-money purchases: the product catalogue, the store screen, and the popups offered when
 * coins or gems run short. WithStore lists the products before the main scene loads, a test buys
 * through a button or MenuPurchases.Buy, and Answer runs the frames in which the store replies and
 * the reward is paid. Flushed shows what would survive a kill, and Restart starts a new game on
 * that save with the same store account. The account keeps its unfinished transactions across
 * restarts, which is how the tests check that a charge is paid once and finished after its reward
 * is saved.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Shop;

public class StoreTests
{
    /// <summary>
    /// The order matters: the index is the product's position in the catalogue, in the button
    /// arrays and in MenuPurchases.Buy. Positions 0 to 5 are coins, 6 to 9 gems, and 10 is the
    /// one-time resource pack.
    /// </summary>
    static readonly string[] Skus =
    {
        "scamperoocoins1", "scamperoocoins2", "scamperoocoins3", "scamperoocoins4", "scamperoocoins5", "scamperoocoins6",
        "scamperoogems1", "scamperoogems2", "scamperoogems3", "scamperoogems4", "scamperooresourcepack",
    };

    /// <summary>The store lists every product with a price in its own currency, but one it does not know.</summary>
    static ShopFixture WithStore(string? unknown = null, MemoryKeyValueStore? store = null, StoreAccount? account = null) => new(store, () =>
    {
        // The account must be in place before the scene loads, so that the purchaser finds its
        // unfinished transactions when it starts.
        if (account != null) Purchases.Account = account;
        // Prices differ by position, so a label wired to the wrong product shows up: position 5
        // costs "6,49 €" and position 10 "11,49 €". The unknown product is skipped without
        // shifting the others.
        for (int i = 0; i < Skus.Length; i++)
            if (Skus[i] != unknown)
                Purchases.AddStoreProduct(Skus[i], i == 10 ? ProductType.NonConsumable : ProductType.Consumable, (i + 1) + ",49 €");
    });

    static MenuPurchases OpenStore(ShopFixture f, string from = "Main Menu")
    {
        // The name passed here comes back as the parameter value of the IAP event, which is how
        // tests tell where a purchase began.
        f.Menus.DisplayPurchaseMenu(from);
        f.Host.RunFor(0.5f);
        return f.Menus.m_MenuPurchases!;
    }

    /// <summary>What a restart would read of the key: only what was flushed.</summary>
    static int Flushed(ShopFixture f, string key, int missing = -1) => f.Store.Reopen().TryGetInt(key, out int v) ? v : missing;

    /// <summary>Lets the store answer a started purchase.</summary>
    static void Answer(ShopFixture f) => f.Host.StepFrames(3);

    [Fact]
    public void TheCatalogueHoldsElevenRowsInStoreOrderHoweverOftenItIsFilled()
    {
        using var f = WithStore();
        // Filling the catalogue twice in a row must leave eleven rows, not twenty-two, and keep
        // their order, because positions are used as product numbers.
        MenuPurchases.InitialisePurchases();
        MenuPurchases.InitialisePurchases();
        var rows = PluginInterface.products;
        Assert.Equal(Skus, rows.Select(r => r.androidSKU));
        Assert.Equal(Skus, rows.Select(r => r.iOSSKU));
        Assert.Equal(new[] { "Small Coins", "Pile of Coins", "Stack of Coins", "Bag of Coins", "Chest of Coins", "Pot of Gold",
            "Small Gems", "Pile of Gems", "Bag of Gems", "Chest of Gems", "Resource Pack" }, rows.Select(r => r.name));
        Assert.All(rows.Take(10), r => Assert.True(r.consumable && r.type == ProductType.Consumable));
        Assert.False(rows[10].consumable);
        Assert.Equal(ProductType.NonConsumable, rows[10].type);
        // The row carries a built-in price of its own, which differs from the "1,49 €" the store
        // lists for the same product.
        Assert.Equal(("£0.99", ""), (rows[0].price, rows[0].amazonSKU));
    }

    [Fact]
    public void TheStoreShowsTheServicePricesAndAPlaceholderForAProductItDoesNotKnow()
    {
        using var f = WithStore(unknown: "scamperoogems3");
        var store = OpenStore(f);
        Assert.True(store.internet!.activeSelf);
        Assert.False(store.noInternet!.activeSelf);
        Assert.Equal("1,49 €", store.coinTxt1!.text);
        Assert.Equal("6,49 €", store.coinTxt6!.text);
        Assert.Equal("7,49 €", store.gemTxt1!.text);
        // This product would have cost "9,49 €". Its missing listing must leave a placeholder in
        // its own label and not disturb the prices around it.
        Assert.Equal(MenuPurchases.UnknownPrice, store.gemTxt3!.text);
        Assert.Equal("11,49 €", store.resourceTxt!.text);
        Assert.Equal("", ShellFixture.Problems());
    }

    [Fact]
    public void WithoutTheStoreServiceTheNoConnectionPanelShowsAndABuyOnlyLogs()
    {
        using var f = new ShopFixture(beforeLoad: () => Purchases.InitializeSucceeds = false);
        var store = OpenStore(f);
        Assert.False(store.internet!.activeSelf);
        Assert.True(store.noInternet!.activeSelf);
        // The handler is called directly instead of clicking the button, so the press reaches it
        // whichever panel is showing. Answer then gives a wrongly started purchase the frames it
        // would need to appear.
        store.Coin1Click();
        Answer(f);
        Assert.Empty(Purchases.Requested);
        Assert.Equal(0, SaveData.Coins);
    }

    [Theory]
    [InlineData(0, 6000, 0)]
    [InlineData(5, 1100000, 0)]
    [InlineData(6, 0, 25)]
    [InlineData(9, 0, 750)]
    public void EachPackPaysItsContentsAndStoresThem(int position, int coins, int gems)
    {
        using var f = WithStore();
        var store = OpenStore(f, "Character Select");
        int gemsBefore = SaveData.Gems;
        // The buttons stand in catalogue order, so one position picks the button, the expected
        // product and the row name for the event.
        var buttons = new[] { store.coinBtn1, store.coinBtn2, store.coinBtn3, store.coinBtn4, store.coinBtn5, store.coinBtn6,
            store.gemBtn1, store.gemBtn2, store.gemBtn3, store.gemBtn4 };
        ShellFixture.Click(buttons[position]);
        Answer(f);

        Assert.Equal(coins, SaveData.Coins);
        Assert.Equal(gemsBefore + gems, SaveData.Gems);
        // A gem pack need not write the coin key, and the -1 fallback would then fail against 0,
        // so the saved coins are checked for coin packs alone.
        if (coins > 0) Assert.Equal(coins, KeyValueStore.GetInt("Coins", -1));
        // The fallback of 5 is a new profile's gem count, for a coin pack that leaves the key
        // unwritten. The pack at position 6 must save 5 + 25 = 30.
        Assert.Equal(gemsBefore + gems, Flushed(f, "GemValue", 5));
        Assert.Equal(1, f.Events("IAP", PluginInterface.products[position].name, "Character Select"));
        Assert.Equal(new[] { Skus[position] }, Purchases.Requested);
    }

    /// <summary>
    /// Several rows sit one unit past the limit. The first pack pays 6000 coins, so a balance of
    /// int.MaxValue - 5999 would end one too high; the resource pack pays 100 gems, 5 shields and 5
    /// head starts, hence the - 99 and - 4 rows. At position 5, 2,147,000,000 + 1,100,000 exceeds
    /// 2,147,483,647. The other rows check how the message joins two or more names.
    /// </summary>
    public static TheoryData<int, int, int, int, int, string> FullBalances => new()
    {
        // position, coins, gems, shields and head starts held, what the message names
        { 0, int.MaxValue - 5999, 5, 0, 0, "coins" },
        { 5, 2_147_000_000, 5, 0, 0, "coins" },
        { 9, 0, int.MaxValue - 100, 0, 0, "gems" },
        { MenuPurchases.ResourcePackPosition, 0, int.MaxValue - 99, 0, 0, "gems" },
        { MenuPurchases.ResourcePackPosition, int.MaxValue, int.MaxValue, 0, 0, "coins and gems" },
        { MenuPurchases.ResourcePackPosition, 0, 5, int.MaxValue - 4, 0, "shields" },
        { MenuPurchases.ResourcePackPosition, 0, 5, 0, int.MaxValue - 4, "headstarts" },
        { MenuPurchases.ResourcePackPosition, 0, 5, int.MaxValue, int.MaxValue - 1, "shields and headstarts" },
        { MenuPurchases.ResourcePackPosition, int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue, "coins, gems, shields and headstarts" },
    };

    [Theory]
    [MemberData(nameof(FullBalances))]
    public void APackWhoseContentsTheBalancesCannotTakeInFullIsRefusedBeforeTheStoreCharges(int position, int coins, int gems,
        int shields, int headStarts, string full)
    {
        using var f = WithStore();
        // The balances are written by key before the store opens. Helmet holds the shields and
        // SuperBoost the head starts.
        KeyValueStore.SetInt("Coins", coins);
        KeyValueStore.SetInt("GemValue", gems);
        KeyValueStore.SetInt("Helmet", shields);
        KeyValueStore.SetInt("SuperBoost", headStarts);
        var store = OpenStore(f);
        var buttons = new[] { store.coinBtn1, store.coinBtn2, store.coinBtn3, store.coinBtn4, store.coinBtn5, store.coinBtn6,
            store.gemBtn1, store.gemBtn2, store.gemBtn3, store.gemBtn4, store.resourceBtn };
        ShellFixture.Click(buttons[position]);
        Answer(f);

        // The refusal has to come before the request, since after it the player would have been
        // charged. Answer has already run, so a late request or delivery would be seen here.
        Assert.Empty(Purchases.Requested);
        Assert.Empty(Purchases.Account.Deliveries);
        // Nothing is added in part either: a resource pack with room for its coins but not its
        // gems leaves both balances as they were.
        Assert.Equal((coins, gems, shields, headStarts, false),
            (SaveData.Coins, SaveData.Gems, SaveData.Helmet, SaveData.SuperBoost, SaveData.BoughtResourcePack));
        Assert.Equal("You already hold as many " + full + " as you can! This pack could not be added in full, so it was not bought.",
            LXMsgBox._Instance!.MainTextLabel!.text);
        Assert.Equal(0, f.Events("IAP", PluginInterface.products[position].name, "Main Menu"));
    }

    [Fact]
    public void APackThatFillsTheBalanceExactlyIsSoldAndOneRedeemedOutsideTheGameStopsAtTheLargestValue()
    {
        // There is no using here because Restart disposes this fixture and returns the next one;
        // the test disposes the last itself.
        var f = WithStore();
        // This is the highest balance that still takes the pack whole: int.MaxValue - 6000 + 6000
        // lands exactly on the limit. One coin more and the sale is refused.
        KeyValueStore.SetInt("Coins", int.MaxValue - 6000);
        var store = OpenStore(f);
        ShellFixture.Click(store.coinBtn1);
        Answer(f);
        Assert.Equal((int.MaxValue, int.MaxValue), (SaveData.Coins, Flushed(f, "Coins")));

        // A code redeemed for a pack while the balance is full: the store charged already, the balance stops at its limit.
        var account = Purchases.Account;
        Purchases.PurchaseOutsideGame("scamperoocoins2");
        f = Restart(f, account);
        // Here the transaction is finished although its coins did not fit. It was charged outside
        // the game, where the check at the button could not stop it.
        Assert.Empty(account.Unfinished);
        Assert.Equal((int.MaxValue, int.MaxValue), (SaveData.Coins, Flushed(f, "Coins")));
        f.Dispose();
    }

    [Fact]
    public void TheResourcePackIsGivenOnceAndRefusedAtTheButtonAfterwards()
    {
        using var f = WithStore();
        var store = OpenStore(f);
        int gems = SaveData.Gems;
        ShellFixture.Click(store.resourceBtn);
        Answer(f);
        Assert.True(SaveData.BoughtResourcePack);
        // The one-time pack gives 100000 coins, 100 gems, 5 head starts and 5 shields. The later
        // checks compare against these same four numbers.
        Assert.Equal((100000, gems + 100, 5, 5), (SaveData.Coins, SaveData.Gems, SaveData.SuperBoost, SaveData.Helmet));
        Assert.Equal(100000, KeyValueStore.GetInt("Coins", -1));

        // A restore, or the store handing the pack over again, adds nothing.
        store.RestoreClick();
        // Calling the row's reward directly skips the purchaser, so the reward itself has to
        // refuse a second payment.
        PluginInterface.products[MenuPurchases.ResourcePackPosition].onPurchase!();
        // With the product's paid mark deleted, the refusal cannot depend on that mark.
        KeyValueStore.DeleteKey(PluginInterface.IAPPurchaser.PaidMarkKey + "scamperooresourcepack");
        PluginInterface.products[MenuPurchases.ResourcePackPosition].onPurchase!();
        Assert.Equal((100000, gems + 100, 5, 5), (SaveData.Coins, SaveData.Gems, SaveData.SuperBoost, SaveData.Helmet));

        // The screen is closed and opened again so that its label is filled anew, now from the
        // saved purchase.
        f.Menus.PopMenu();
        store = OpenStore(f);
        Assert.Equal("purchased", store.resourceTxt!.text);
        ShellFixture.Click(store.resourceBtn);
        f.Host.Step();
        Assert.Equal("Sorry! You already received this ONE-TIME purchase pack.", LXMsgBox._Instance!.MainTextLabel!.text);
        Answer(f);
        // The one request is the first purchase; the refused press did not reach the store.
        Assert.Single(Purchases.Requested);
    }

    [Theory]
    [InlineData(MenuPurchases.ResourcePackPosition)]
    [InlineData(0)]
    public void ASecondTapBeforeTheStoreAnswersBuysNothingMore(int position)
    {
        using var f = WithStore();
        var store = OpenStore(f);
        var button = position == 0 ? store.coinBtn1 : store.resourceBtn;
        ShellFixture.Click(button);
        // No frame runs between the two clicks, so the second arrives while the first purchase is
        // still waiting for its answer.
        ShellFixture.Click(button);
        Answer(f);
        Assert.Equal(new[] { Skus[position] }, Purchases.Requested);
        Assert.Single(Purchases.Account.Deliveries);
        Assert.Empty(Purchases.Account.Unfinished);
        Assert.Equal(1, f.Events("IAP", PluginInterface.products[position].name, "Main Menu"));
        int coins = position == 0 ? 6000 : 100000;
        Assert.Equal(coins, SaveData.Coins);
        // The resource pack cannot be bought again, so the rest applies to the coin pack.
        if (position != 0) return;

        // Once answered, paid or not, the pack is on sale again.
        Purchases.ScriptPurchase(false, PurchaseFailureReason.UserCancelled);
        // This attempt is scripted to be cancelled and pays nothing, but it must release the hold
        // on the pack so that the next click goes through.
        ShellFixture.Click(button);
        Answer(f);
        ShellFixture.Click(button);
        Answer(f);
        // Three requests were made, the paid first, the cancelled second and the paid third, so
        // the coins are 2 * 6000 = 12000.
        Assert.Equal(3, Purchases.Requested.Count);
        Assert.Equal(2 * coins, SaveData.Coins);
    }

    [Fact]
    public void ASecondPurchaseOfTheOneTimePackIsLeftUnfinishedRatherThanTakenForNothing()
    {
        var f = WithStore();
        var store = OpenStore(f);
        ShellFixture.Click(store.resourceBtn);
        Answer(f);
        var account = Purchases.Account;
        // These are the balances after the first, paid pack. They must stay the same through the
        // restarts below.
        var held = (SaveData.Coins, SaveData.Gems, SaveData.Helmet);
        // The store charged for the pack once more (a code redeemed for it, say).
        var second = Purchases.PurchaseOutsideGame("scamperooresourcepack");
        const string told = "You already own this ONE-TIME pack, so this purchase of it was not taken. It is left unfinished for the store to refund.";
        // Three starts are needed to tell the cases apart: the first shows the message, and the
        // later two must stay silent although the same transaction is handed over again.
        for (int start = 0; start < 3; start++)
        {
            f = Restart(f, account);
            Assert.Equal(held, (SaveData.Coins, SaveData.Gems, SaveData.Helmet));
            // The transaction has to stay open, since finishing it would close a charge for which
            // the player received nothing.
            Assert.Equal(new[] { second }, account.Unfinished);
            Assert.True(Log.ContainsPart("transaction " + second.TransactionId + " is a second purchase of a one-time product"));
            // No paid record may be saved for it, or the next start would take it for a paid
            // transaction and finish it.
            Assert.Equal(0, Flushed(f, PluginInterface.IAPPurchaser.PaidTransactionKey + second.TransactionId, 0));
            // The player, charged, hears what became of it at the first start that found it, and only then.
            var box = LXMsgBox._Instance!;
            // Another message may be on screen first, so the text is looked for both in the
            // current message and in the queue.
            bool shown = box.m_CurrentMessage?.Message == told || box.m_MessageBoxQueue.Any(m => m.Message == told);
            Assert.Equal(start == 0, shown);
            if (shown) Assert.Equal("RESOURCE PACK", (box.m_CurrentMessage ?? box.m_MessageBoxQueue.First(m => m.Message == told)).Title);
        }
        f.Dispose();

        // A pack an earlier version paid and marked, handed over again because the store never heard: finished.
        var save = new MemoryKeyValueStore();
        // This save has the bought flag and the product's paid mark but no transaction id. The
        // transaction handed over therefore counts as the purchase already paid, not as a second
        // one, and is finished without a reward.
        save.SetInt("BoughtResourcePack", 1);
        save.SetInt(PluginInterface.IAPPurchaser.PaidMarkKey + "scamperooresourcepack", 1);
        save.Save();
        account = new StoreAccount();
        account.Unfinished.Add(new StoreTransaction("scamperooresourcepack", account.NewTransactionId()));
        // The first start only loads the save; Restart then reopens it with the account that holds
        // the unfinished transaction. The save had to be flushed above, because Reopen reads
        // nothing else.
        f = Restart(WithStore(store: save), account);
        Assert.Empty(account.Unfinished);
        Assert.Equal(0, SaveData.Coins);
        f.Dispose();
    }

    [Fact]
    public void AReportForARowThatIsGoneOrARepeatedReportPaysOnce()
    {
        using var f = WithStore();
        f.Host.StepFrames(3);
        var purchaser = PluginInterface.PurchaserInstance;
        // The same report is used three times below, so the purchaser sees one purchase repeated
        // and not three purchases.
        var pack = new PurchaseEventArgs(new Product("scamperoocoins1", ProductType.Consumable));

        PluginInterface.products.Clear();
        // Without a catalogue row there is no reward to pay, and Pending keeps the purchase open
        // with the store. Complete here would lose what the player paid for.
        Assert.Equal(PurchaseProcessingResult.Pending, purchaser.ProcessPurchase(pack));
        Assert.Equal(0, SaveData.Coins);

        MenuPurchases.InitialisePurchases();
        Assert.Equal(PurchaseProcessingResult.Complete, purchaser.ProcessPurchase(pack));
        // The repeat is answered Complete so that the store stops sending it, but the coins stay
        // at 6000.
        Assert.Equal(PurchaseProcessingResult.Complete, purchaser.ProcessPurchase(pack));
        Assert.Equal(6000, SaveData.Coins);

        // A new purchase of the same pack pays again.
        MenuPurchases.Buy(0);
        Answer(f);
        Assert.Equal(12000, SaveData.Coins);
        Assert.Equal(12000, Flushed(f, "Coins"));
    }

    /// <summary>The game is killed and started again on what was flushed, with the same store account, and the store opened.</summary>
    static ShopFixture Restart(ShopFixture before, StoreAccount account)
    {
        // The order copies a kill: the old fixture stops listening, then the new game starts on
        // the flushed values alone. Opening the store and running three frames gives unfinished
        // transactions time to be dealt with. A caller must go on with the returned fixture.
        before.Dispose();
        var f = WithStore(store: before.Store.Reopen(), account: account);
        OpenStore(f);
        Answer(f);
        return f;
    }

    [Fact]
    public void EachTransactionPaysOnceAPaidOneHandedOverAgainIsFinishedAndANewOneOfTheSamePackPays()
    {
        var f = WithStore();
        OpenStore(f);
        MenuPurchases.Buy(0);
        Answer(f);
        // The account is kept in a variable because the next game has to be given the same one.
        var account = Purchases.Account;
        var first = Assert.Single(account.Deliveries);
        // The coins and the transaction's paid record must both be on disk. A record without coins
        // would lose the reward, and coins without a record would let it be paid twice.
        Assert.Equal((6000, 1), (SaveData.Coins, Flushed(f, PluginInterface.IAPPurchaser.PaidTransactionKey + first.TransactionId)));
        Assert.Empty(account.Unfinished);

        // Killed after the reward was saved but before the store heard: the store hands the same transaction over.
        account.Unfinished.Add(first);
        // The saved id marks this transaction as paid, so it is finished and the balance stays at
        // 6000.
        f = Restart(f, account);
        Assert.Equal(6000, SaveData.Coins);
        Assert.Empty(account.Unfinished);
        Assert.True(Log.ContainsPart("transaction " + first.TransactionId + " was handed over again and is already paid"));

        // A promotion code redeemed outside the game for the same pack, no buy press: a new transaction, paid.
        var redeemed = Purchases.PurchaseOutsideGame("scamperoocoins1");
        Assert.NotEqual(first.TransactionId, redeemed.TransactionId);
        f = Restart(f, account);
        // A second transaction for the same product pays its own 6000, which shows that payment is
        // tracked by transaction and not by product.
        Assert.Equal(12000, SaveData.Coins);
        Assert.Equal(12000, Flushed(f, "Coins"));
        Assert.Empty(account.Unfinished);
        f.Dispose();
    }

    [Fact]
    public void AnEarlierVersionsPaidMarkRefusesNoTransaction()
    {
        var save = new MemoryKeyValueStore();
        // This mark belongs to the product as a whole. For a pack that can be bought repeatedly it
        // says nothing about a new transaction, unlike for the one-time pack.
        save.SetInt(PluginInterface.IAPPurchaser.PaidMarkKey + "scamperoogems1", 1);
        save.Save();
        var account = new StoreAccount();
        // A code redeemed for a pack last bought in a version that kept no transactions, with no buy press since.
        var redeemed = new StoreTransaction("scamperoogems1", account.NewTransactionId());
        account.Unfinished.Add(redeemed);
        var f = Restart(WithStore(store: save), account);
        // A new profile's 5 gems plus the 25 of the pack.
        Assert.Equal(5 + 25, SaveData.Gems);
        Assert.Empty(account.Unfinished);
        Assert.Equal(1, Flushed(f, PluginInterface.IAPPurchaser.PaidTransactionKey + redeemed.TransactionId));

        // Handed over again, it is known by its transaction.
        account.Unfinished.Add(redeemed);
        // The first handover saved the transaction's id, so this one is finished without a second
        // 25 gems.
        f = Restart(f, account);
        Assert.Equal(5 + 25, SaveData.Gems);
        Assert.Empty(account.Unfinished);
        f.Dispose();
    }

    [Fact]
    public void APurchaseIsFinishedWithTheStoreOnlyOnceItsRewardIsOnDisk()
    {
        var f = WithStore();
        OpenStore(f);
        var account = Purchases.Account;
        // The slow store holds writes back from f.Store, so the reward can be in memory while
        // nothing of it is on disk yet. It is put in after the store screen is open, just before
        // the purchase.
        KeyValueStore.Backend = new SlowDiskStore(f.Store);
        MenuPurchases.Buy(0);
        Answer(f);
        Assert.Equal(6000, SaveData.Coins);
        // The coins are already showing, but finishing now would lose them if the game died before
        // the write landed.
        Assert.Single(account.Unfinished);

        // Killed before the write landed: the store hands the purchase over again and it pays, as nothing of it was kept.
        f = Restart(f, account);
        // The balance is 6000 and not 12000: the first payment vanished with the old game, and the
        // repeated handover replaced it.
        Assert.Equal(6000, SaveData.Coins);
        Assert.Empty(account.Unfinished);

        // The new game has its own store, so the slow one must be wrapped around that before the
        // next purchase.
        KeyValueStore.Backend = new SlowDiskStore(f.Store);
        MenuPurchases.Buy(0);
        Answer(f);
        Assert.Single(account.Unfinished);
        KeyValueStore.Flush();
        // Once the write has landed, one more frame is enough for the waiting purchase to be
        // finished with the store.
        f.Host.Step();
        Assert.Empty(account.Unfinished);
        Assert.Equal(12000, Flushed(f, "Coins"));
        f.Dispose();
    }

    [Theory]
    [InlineData("pets", "MenuCharacterSelect")]
    [InlineData("shop", "MenuShop")]
    [InlineData("free", "MenuFreeCoinGem")]
    [InlineData("back", null)]
    public void NavigationReplacesTheStore(string button, string? screen)
    {
        using var f = WithStore();
        var store = OpenStore(f);
        ShellFixture.Click(button switch { "pets" => store.Pets, "shop" => store.Shop, "free" => store.Free, _ => store.Back });
        f.Host.RunFor(0.5f);
        // The chosen screen takes the store's place above the hub instead of lying on top of it;
        // back leaves the hub alone.
        Assert.Equal(screen is null ? new[] { "MenuMain2" } : new[] { "MenuMain2", screen }, f.Screens);
    }

    [Fact]
    public void BackClosesTheOverlaysFirst()
    {
        using var f = WithStore();
        var store = OpenStore(f);
        // Both overlays are switched on together so that the order shows: the first back press
        // closes the video overlay and the second the message box.
        store.videoWatchedObject!.SetActive(true);
        store.messageBox!.SetActive(true);
        store.OnBackButtonPressed();
        Assert.False(store.videoWatchedObject.activeSelf);
        Assert.True(store.messageBox.activeSelf);
        store.OnBackButtonPressed();
        Assert.False(store.messageBox.activeSelf);
        // This leaves time for a slide that must not happen. Two back presses were spent on
        // overlays, so the store is still the top screen.
        f.Host.RunFor(0.5f);
        Assert.IsType<MenuPurchases>(f.Menus.Top);
    }
}

public class NotEnoughOfferTests
{
    /// <summary>
    /// The product behind the second gem price is left out on purpose, so that one popup shows a
    /// placeholder between two real prices.
    /// </summary>
    static ShopFixture WithStore() => new(beforeLoad: () =>
    {
        foreach (var (sku, price) in new[] { ("scamperoocoins1", "0,99 €"), ("scamperoocoins3", "9,49 €"), ("scamperoocoins6", "95,99 €"),
                     ("scamperoogems1", "4,79 €"), ("scamperoogems4", "95,99 €") })
            Purchases.AddStoreProduct(sku, ProductType.Consumable, price);
    });

    [Theory]
    [InlineData(0, "")]
    [InlineData(40, "you need 40 more coins")]
    [InlineData(12500, "you need 12500 more coins")]
    public void TheCoinsOfferShowsTheShortfallItIsGiven(int cost, string line)
    {
        using var f = WithStore();
        // The coins popup is given the shortfall itself, whereas the gems popup is given the price
        // and works the shortfall out. With 0 the line stays empty.
        f.Menus.DisplayNotEnoughCoinsMenu(cost);
        var popup = f.Menus.m_MenuNotEnoughCoins!;
        Assert.Equal(line, popup.needAmountTxt!.text);
        Assert.Equal(("0,99 €", "9,49 €", "95,99 €"), (popup.cost1!.text, popup.cost2!.text, popup.cost3!.text));
        // The popup lies over the hub without joining the menu stack.
        Assert.Equal(new[] { "MenuMain2" }, f.Screens);
    }

    [Theory]
    [InlineData(500, 499, "you need 1 more gem")]
    [InlineData(5, 2, "you need 3 more gems")]
    [InlineData(5, 9, "you need 0 more gems")]
    public void TheGemsOfferCountsWhatTheGemsHeldLackOfThePrice(int price, int held, string line)
    {
        using var f = WithStore();
        SaveData.Gems = held;
        f.Menus.DisplayNotEnoughGemsMenu(price);
        var popup = f.Menus.m_MenuNotEnoughGems!;
        // The shortfall is the price less the gems held, and it stops at 0: 500 - 499 gives 1 in
        // the singular, 5 - 2 gives 3, and 5 against 9 held gives 0 instead of -4.
        Assert.Equal(line, popup.needAmountTxt!.text);
        Assert.Equal(("4,79 €", MenuPurchases.UnknownPrice, "95,99 €"), (popup.cost1!.text, popup.cost2!.text, popup.cost3!.text));
    }

    [Fact]
    public void CloseIsIgnoredDuringTheScaleInAndABuyClosesInTheSameFrame()
    {
        using var f = WithStore();
        SaveData.Gems = 0;
        f.Menus.DisplayNotEnoughGemsMenu(5);
        var popup = f.Menus.m_MenuNotEnoughGems!;
        // This click comes before a single frame has run, while the popup is still growing. After
        // 0.35 seconds the scale has reached one and buttons take effect.
        ShellFixture.Click(popup.ButtonClose);
        Assert.True(popup.IsPanelShowing());
        f.Host.RunFor(0.35f);
        Assert.Equal(Vector3.one, popup.ScaleParent!.transform.localScale);

        ShellFixture.Click(popup.ButtonBuy3);
        // The popup is gone before another frame runs, without waiting for the store; the purchase
        // is answered in the frames that follow.
        Assert.False(popup.IsPanelShowing());
        f.Host.StepFrames(3);
        Assert.Equal(new[] { "scamperoogems4" }, Purchases.Requested);
        Assert.Equal(750, SaveData.Gems);
    }

    [Fact]
    public void WithoutTheStoreThePricesAreEmptyAndTheCoinsOfferClosesToTheTopScreensBar()
    {
        using var f = new ShopFixture(beforeLoad: () => Purchases.InitializeSucceeds = false);
        f.Host.StepFrames(3);
        f.Menus.DisplayNotEnoughCoinsMenu(100);
        var popup = f.Menus.m_MenuNotEnoughCoins!;
        // With the whole service missing the prices are blank, unlike the placeholder used for a
        // single product the store does not know.
        Assert.Equal(("", "", ""), (popup.cost1!.text, popup.cost2!.text, popup.cost3!.text));
        f.Host.RunFor(0.35f);
        ShellFixture.Click(popup.ButtonBuy1);
        Assert.False(popup.IsPanelShowing());
        // Closing the popup must hand the top bar back to the screen underneath, or its buttons
        // would go on serving a popup that is no longer showing.
        Assert.Same(f.Hub, f.Hub.topBar!.m_Menu);
        f.Host.StepFrames(3);
        Assert.Equal(0, SaveData.Coins);
    }
}
