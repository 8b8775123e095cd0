/// <summary>
/// The coin shop: run coins buy boosters (rainbow shields, head starts), level upgrades of four power-ups and gift
/// boxes. Every purchase is stored at once; too few coins always leads to the in-app store.
/// </summary>
public class MenuShop : ShopSlidingMenu
{
    public const string MenuName = "Shop";

    public enum ItemType { SuperBoost = 0, RainbowShield = 1 }
    public enum PowerUpType { CoinBoost = 0, Magnet = 1, DoubleJump = 2, DoubleScore = 3 }

    public ShopBoosterPanel? booster1, booster2;
    public ShopPowerUpPanel? powerUp1, powerUp2, powerUp3, powerUp4;
    public Button? Back, petSelectBtn, MoreCoins, FreeCoins, PrizeViewBtn, PrizeBuyBtn;
    public SceneObject? videoWatchedObject;
    public SceneObject? adIcon;

    public Vector3 adIconStart { get => adStart; set => adStart = value; }

    protected override SceneObject? AdBackdrop => adIcon;

    protected override void Start()
    {
        Wire(Back, OnBackButtonPressed);
        SetRowKinds();
        Wire(petSelectBtn, PetClick);
        Wire(MoreCoins, MoreCoinsClick);
        Wire(FreeCoins, FreeCoinsClick);
        Wire(PrizeViewBtn, PrizeClick);
        Wire(PrizeBuyBtn, PrizeBuyClick);
        StorePanelPositions();
    }

    /// <summary>Gives every row its kind, which also refreshes its texts from the saved counts and levels.</summary>
    void SetRowKinds()
    {
        if (booster1 != null) booster1.SetType(ItemType.RainbowShield);
        if (booster2 != null) booster2.SetType(ItemType.SuperBoost);
        if (powerUp1 != null) powerUp1.SetType(PowerUpType.Magnet);
        if (powerUp2 != null) powerUp2.SetType(PowerUpType.DoubleJump);
        if (powerUp3 != null) powerUp3.SetType(PowerUpType.DoubleScore);
        if (powerUp4 != null) powerUp4.SetType(PowerUpType.CoinBoost);
    }

    public override void Show()
    {
        base.Show();
        SetRowKinds();
        Analytics.LogEvent("Shop");
        AnimatedShow();
    }

    public override void GemClick() => HideUnlessAnimating(OpenStore);
    public override void CoinClick() => HideUnlessAnimating(OpenStore);
    public override void OnBackButtonPressed() => BackButtonOnClick();

    static void OpenStore() => Menus?.DisplayPurchaseMenu(MenuName);

    /// <summary>
    /// Pays a shop price in coins and counts it for the spending missions; with too few coins the store opens
    /// instead and nothing is paid.
    /// </summary>
    public static bool SpendCoinsOrOpenStore(int price)
    {
        if (SaveData.Coins < price)
        {
            NMenuManager.Manager?.DisplayPurchaseMenu(MenuName);
            return false;
        }
        SaveData.Coins -= price;
        Mission.AddProgressToMissions(MissionType.SpendCoins, price);
        return true;
    }

    public void BackButtonOnClick()
    {
        if (CloseOverlay(videoWatchedObject)) return;
        HideUnlessAnimating(() => Menus?.ClearToMainMenu());
    }

    public void PetClick() => HideUnlessAnimating(() => Menus?.DisplayCharacterSelect());
    public void MoreCoinsClick() => HideUnlessAnimating(OpenStore);
    public void FreeCoinsClick() => HideUnlessAnimating(() => Menus?.DisplayFreeCoinsGemsMenu());
    public void PrizeClick() => HideUnlessAnimating(() => Menus?.DisplayPrizeMenu());

    /// <summary>A gift box for coins; with too few coins the store opens once the slide is over.</summary>
    public void PrizeBuyClick()
    {
        if (SaveData.Coins >= SaveData.GiftBoxCost)
        {
            if (m_Animating || !MenuGiftBox.Buy(SaveData.GiftBoxCost)) return;
            AnimatedHide(() =>
            {
                if (Menus is { } m) MenuGiftBox.OpenBought(m);
            });
            return;
        }
        AnimatedHide(OpenStore);
    }

    public void PurchaseItem(ItemType itemType)
    {
        int price = ShopBoosterPanel.PriceOf(itemType);
        if (SaveData.Coins < price || !ShopBoosterPanel.HasRoomForOne(itemType)) return;
        SaveData.Coins -= price;
        ShopBoosterPanel.GiveOne(itemType);
    }

    public void ResourcePackClick() { }
}
