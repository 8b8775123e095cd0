using System.Globalization;

/// <summary>A booster row of the coin shop: rainbow shields or head starts, bought one at a time for coins.</summary>
public class ShopBoosterPanel : Behaviour
{
    public Image? icon;
    public Text? title, description, costTxt, amountTxt;
    public Button? buyBtn;
    public Sprite? shield, boost;
    public MenuShop.ItemType m_ItemType;

    protected override void Start()
    {
        if (buyBtn != null) buyBtn.onClick.AddListener(BuyClick);
    }

    public static int PriceOf(MenuShop.ItemType kind) =>
        kind == MenuShop.ItemType.RainbowShield ? SaveData.RainbowShieldPrice : SaveData.SuperBoostPrice;

    public static int OwnedOf(MenuShop.ItemType kind) =>
        kind == MenuShop.ItemType.RainbowShield ? SaveData.Helmet : SaveData.SuperBoost;

    /// <summary>
    /// Whether one more of the kind fits its count. A count stops at the largest value it can hold, so a buy at the
    /// limit is refused before it costs a coin, and the player is told.
    /// </summary>
    public static bool HasRoomForOne(MenuShop.ItemType kind)
    {
        if (SaveData.Fits(OwnedOf(kind), 1)) return true;
        bool shieldRow = kind == MenuShop.ItemType.RainbowShield;
        string name = shieldRow ? "shields" : "headstarts";
        Log.Info("ShopBoosterPanel: no more " + name + " are sold: the count is at the most it holds");
        LXMsgBox.Show(shieldRow ? "RAINBOW" : "HEADSTART", "You already hold as many " + name + " as you can!", LXMsgBoxType.OK, false);
        return false;
    }

    /// <summary>Pays one of the kind into its count.</summary>
    public static void GiveOne(MenuShop.ItemType kind)
    {
        if (kind == MenuShop.ItemType.RainbowShield) SaveData.PayShields(1);
        else SaveData.PayHeadStarts(1);
    }

    public void SetType(MenuShop.ItemType itemType)
    {
        m_ItemType = itemType;
        bool shieldRow = itemType == MenuShop.ItemType.RainbowShield;
        if (icon != null) icon.sprite = shieldRow ? shield : boost;
        if (title != null) title.text = shieldRow ? "RAINBOW" : "HEADSTART";
        if (description != null)
            description.text = shieldRow ? "double Tap to become invincible for 30 seconds!" : "Boost ahead at the start of a run up to 3 times!";
        if (costTxt != null) costTxt.text = PriceOf(itemType).ToString(CultureInfo.InvariantCulture);
        if (amountTxt != null) amountTxt.text = "Owned:" + OwnedOf(itemType).ToString(CultureInfo.InvariantCulture);
    }

    public void BuyClick()
    {
        int price = PriceOf(m_ItemType);
        if (!HasRoomForOne(m_ItemType) || !MenuShop.SpendCoinsOrOpenStore(price)) return;
        GiveOne(m_ItemType);
        string count = OwnedOf(m_ItemType).ToString(CultureInfo.InvariantCulture);
        if (amountTxt != null) amountTxt.text = "Owned: " + count;
        Analytics.LogEvent(m_ItemType == MenuShop.ItemType.RainbowShield ? "Bought_Helmet" : "Bought_Boost", "Amount_Owned", count);
    }
}
