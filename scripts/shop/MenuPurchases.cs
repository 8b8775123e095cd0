/// <summary>
/// The in-app store: six coin packs, four gem packs and a one-time resource pack bought with real money. It owns
/// the store catalogue: the rows and the action that pays each, which the purchaser runs when the store service
/// reports a purchase, whether or not this screen shows.
/// </summary>
public class MenuPurchases : ShopSlidingMenu
{
    /// <summary>What a price reads when the ready store does not know the product.</summary>
    public const string UnknownPrice = "Unavailable";
    public const int ResourcePackPosition = 10;
    const int ResourcePackCoins = 100000, ResourcePackGems = 100, ResourcePackShields = 5, ResourcePackHeadStarts = 5;

    public Button? Back, Pets, Shop, Free;
    public Button? coinBtn1, coinBtn2, coinBtn3, coinBtn4, coinBtn5, coinBtn6, gemBtn1, gemBtn2, gemBtn3, gemBtn4, resourceBtn;
    public Text? coinTxt1, coinTxt2, coinTxt3, coinTxt4, coinTxt5, coinTxt6, gemTxt1, gemTxt2, gemTxt3, gemTxt4, resourceTxt;
    public SceneObject? internet, noInternet, videoWatchedObject, messageBox;

    protected override SceneObject? AdBackdrop => null;

    static readonly (string Name, string Sku, string Price, int Coins, int Gems)[] Packs =
    {
        ("Small Coins", "scamperoocoins1", "£0.99", 6000, 0),
        ("Pile of Coins", "scamperoocoins2", "£4.79", 40000, 0),
        ("Stack of Coins", "scamperoocoins3", "£9.49", 85000, 0),
        ("Bag of Coins", "scamperoocoins4", "£17.99", 175000, 0),
        ("Chest of Coins", "scamperoocoins5", "£47.99", 495000, 0),
        ("Pot of Gold", "scamperoocoins6", "£95.99", 1100000, 0),
        ("Small Gems", "scamperoogems1", "£4.79", 0, 25),
        ("Pile of Gems", "scamperoogems2", "£17.99", 0, 125),
        ("Bag of Gems", "scamperoogems3", "£47.99", 0, 350),
        ("Chest of Gems", "scamperoogems4", "£95.99", 0, 750),
    };

    protected override void Start()
    {
        InitialisePurchases();
        Wire(Back, BackButtonOnClick);
        Wire(Pets, PetsClick);
        Wire(Shop, ShopClick);
        Wire(Free, FreeClick);
        Wire(coinBtn1, Coin1Click);
        Wire(coinBtn2, Coin2Click);
        Wire(coinBtn3, Coin3Click);
        Wire(coinBtn4, Coin4Click);
        Wire(coinBtn5, Coin5Click);
        Wire(coinBtn6, Coin6Click);
        Wire(gemBtn1, Gem1Click);
        Wire(gemBtn2, Gem2Click);
        Wire(gemBtn3, Gem3Click);
        Wire(gemBtn4, Gem4Click);
        Wire(resourceBtn, ResourceClick);
        StorePanelPositions();
        PluginInterface.PurchaserInstance.InitializePurchasing();
    }

    // ----- the catalogue -----

    /// <summary>Fills the catalogue with the eleven rows in store order; any earlier rows go first.</summary>
    public static void InitialisePurchases()
    {
        PluginInterface.products.Clear();
        foreach (var pack in Packs)
        {
            int coins = pack.Coins, gems = pack.Gems;
            PluginInterface.products.Add(Row(pack.Name, pack.Sku, pack.Price, true, () =>
            {
                if (coins > 0)
                {
                    SaveData.PayCoins(coins);
                    SaveData.SaveCoins();
                }
                if (gems > 0) SaveData.PayGems(gems);
                GameAudioController.PlayBuyIAP();
            }));
        }
        var resourcePack = Row("Resource Pack", "scamperooresourcepack", "£17.99", false, GiveResourcePack);
        resourcePack.owned = () => SaveData.BoughtResourcePack;
        PluginInterface.products.Add(resourcePack);
    }

    static PluginInterface.LXIAP Row(string name, string sku, string price, bool consumable, Action reward) => new()
    {
        name = name, displayName = name, androidSKU = sku, iOSSKU = sku, amazonSKU = "", price = price,
        consumable = consumable, type = consumable ? ProductType.Consumable : ProductType.NonConsumable,
        // The purchaser pays each transaction once and saves the reward with it.
        onPurchase = reward,
    };

    static void GiveResourcePack()
    {
        if (SaveData.BoughtResourcePack) return;
        SaveData.BoughtResourcePack = true;
        SaveData.PayGems(ResourcePackGems);
        SaveData.PayCoins(ResourcePackCoins);
        SaveData.PayHeadStarts(ResourcePackHeadStarts);
        SaveData.PayShields(ResourcePackShields);
        GameAudioController.PlayBuyIAP();
        SaveData.SaveCoins();
    }

    /// <summary>The catalogue row at a position; none (with an error) before the catalogue is filled.</summary>
    public static PluginInterface.LXIAP? RowAt(int position)
    {
        var rows = PluginInterface.products;
        if (position >= 0 && position < rows.Count) return rows[position];
        Log.Error("MenuPurchases: no catalogue row at " + position + " (" + rows.Count + " rows)");
        return null;
    }

    /// <summary>Starts the purchase of a catalogue row; false when there is no such row or it is being bought already.</summary>
    public static bool Buy(int position)
    {
        var row = RowAt(position);
        if (row == null || !HasRoomFor(position, row.name)) return false;
        // A second tap before the store answered the first buys nothing more.
        if (PluginInterface.IAPPurchaser.IsBuying(row.androidSKU)) return false;
        // An earlier version's mark of the last paid purchase means nothing once the player buys again.
        KeyValueStore.DeleteKey(PluginInterface.IAPPurchaser.PaidMarkKey + row.androidSKU);
        PluginInterface.PurchaserInstance.BuyProductID(row.androidSKU);
        return true;
    }

    /// <summary>What the row at a position pays: coins, gems, shields and head starts.</summary>
    static (int Coins, int Gems, int Shields, int HeadStarts) Contents(int position) =>
        position >= 0 && position < Packs.Length ? (Packs[position].Coins, Packs[position].Gems, 0, 0)
        : position == ResourcePackPosition ? (ResourcePackCoins, ResourcePackGems, ResourcePackShields, ResourcePackHeadStarts)
        : (0, 0, 0, 0);

    /// <summary>
    /// Whether the balances and counts take everything the row pays in full. Each stops at the largest value it can
    /// hold, so a pack that would pass one is not sold at all, and the player is told, rather than charged for what
    /// is never paid.
    /// </summary>
    static bool HasRoomFor(int position, string name)
    {
        var (coins, gems, shields, headStarts) = Contents(position);
        var full = new List<string>(4);
        if (!SaveData.Fits(SaveData.Coins, coins)) full.Add("coins");
        if (!SaveData.Fits(SaveData.Gems, gems)) full.Add("gems");
        if (!SaveData.Fits(SaveData.Helmet, shields)) full.Add("shields");
        if (!SaveData.Fits(SaveData.SuperBoost, headStarts)) full.Add("headstarts");
        if (full.Count == 0) return true;
        string what = full.Count == 1 ? full[0] : string.Join(", ", full.Take(full.Count - 1)) + " and " + full[^1];
        Log.Info("MenuPurchases: " + name + " is not bought: the " + what + " would pass the most a balance holds");
        LXMsgBox.Show(name, "You already hold as many " + what + " as you can! This pack could not be added in full, so it was not bought.", LXMsgBoxType.OK, false);
        return false;
    }

    /// <summary>Whether the store service is up (the prices and purchases need it).</summary>
    public static bool StoreReady => PluginInterface.IAPPurchaser.m_StoreController is not null;

    /// <summary>The store's own price text of a row; a clear placeholder when the store does not know it.</summary>
    public static string LocalizedPrice(int position)
    {
        var controller = PluginInterface.IAPPurchaser.m_StoreController;
        var row = position >= 0 && position < PluginInterface.products.Count ? PluginInterface.products[position] : null;
        var product = controller is not null && row != null ? controller.products.WithID(row.androidSKU) : null;
        return product is null || string.IsNullOrEmpty(product.priceString) ? UnknownPrice : product.priceString;
    }

    // ----- the screen -----

    public override void Show()
    {
        base.Show();
        AnimatedShow();
        Analytics.LogEvent("IAPs");
        if (BannerBottom != null) BannerBottom.SetActive(false);
        if (BannerTop != null) BannerTop.SetActive(false);
        bool ready = StoreReady;
        if (internet != null) internet.SetActive(ready);
        if (noInternet != null) noInternet.SetActive(!ready);
        if (!ready) return;
        if (resourceTxt != null) resourceTxt.text = SaveData.BoughtResourcePack ? "purchased" : LocalizedPrice(ResourcePackPosition);
        var texts = new[] { coinTxt1, coinTxt2, coinTxt3, coinTxt4, coinTxt5, coinTxt6, gemTxt1, gemTxt2, gemTxt3, gemTxt4 };
        for (int i = 0; i < texts.Length; i++)
            if (texts[i] != null) texts[i]!.text = LocalizedPrice(i);
    }

    // The store has no banner layout of its own.
    protected override void Update() { }

    void BuyAndReport(int position)
    {
        if (!Buy(position)) return;
        Analytics.LogEvent("IAP", PluginInterface.products[position].name, NMenuManager.PrevMenu);
    }

    public void Coin1Click() => BuyAndReport(0);
    public void Coin2Click() => BuyAndReport(1);
    public void Coin3Click() => BuyAndReport(2);
    public void Coin4Click() => BuyAndReport(3);
    public void Coin5Click() => BuyAndReport(4);
    public void Coin6Click() => BuyAndReport(5);
    public void Gem1Click() => BuyAndReport(6);
    public void Gem2Click() => BuyAndReport(7);
    public void Gem3Click() => BuyAndReport(8);
    public void Gem4Click() => BuyAndReport(9);

    public void ResourceClick()
    {
        if (SaveData.BoughtResourcePack)
        {
            LXMsgBox.Show("Dog Pack", "Sorry! You already received this ONE-TIME purchase pack.", LXMsgBoxType.OK, false);
            return;
        }
        BuyAndReport(ResourcePackPosition);
    }

    public void RestoreClick() => PluginInterface.PurchaserInstance.RestorePurchases();

    public void PetsClick() => HideUnlessAnimating(() => PopThen(m => m.DisplayCharacterSelect()));
    public void ShopClick() => HideUnlessAnimating(() => PopThen(m => m.DisplayShopMenu()));
    public void FreeClick() => HideUnlessAnimating(() => PopThen(m => m.DisplayFreeCoinsGemsMenu()));

    public void BackButtonOnClick()
    {
        if (CloseOverlay(videoWatchedObject) || CloseOverlay(messageBox)) return;
        HideUnlessAnimating(() => Menus?.ClearToMainMenu());
    }

    public override void OnBackButtonPressed() => BackButtonOnClick();
}
