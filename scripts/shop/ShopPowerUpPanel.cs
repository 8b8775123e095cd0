using System.Globalization;

/// <summary>
/// An upgrade row of the coin shop: one of four power-ups, its level bars and the coin price of the next level.
/// The run reads the saved levels to size the power-ups.
/// </summary>
public class ShopPowerUpPanel : Behaviour
{
    /// <summary>The highest level a purchase reaches; the price tables go further than the shop sells.</summary>
    public const int MaxLevel = 5;

    public Image? icon;
    public Text? title, description, costTxt;
    public Button? buyBtn;
    public SceneObject? coin;
    public SceneObject?[] bars = Array.Empty<SceneObject?>();
    public Sprite? coinMult, magnet, spring, x2;
    public MenuShop.PowerUpType m_PowerupType;

    protected override void Start()
    {
        if (buyBtn != null) buyBtn.onClick.AddListener(BuyClick);
    }

    public static int LevelOf(MenuShop.PowerUpType kind) => kind switch
    {
        MenuShop.PowerUpType.CoinBoost => SaveData.CoinBoost,
        MenuShop.PowerUpType.Magnet => SaveData.Magnet,
        MenuShop.PowerUpType.DoubleJump => SaveData.DoubleJump,
        _ => SaveData.DoubleScore,
    };

    static void SetLevelOf(MenuShop.PowerUpType kind, int level)
    {
        switch (kind)
        {
            case MenuShop.PowerUpType.CoinBoost: SaveData.CoinBoost = level; break;
            case MenuShop.PowerUpType.Magnet: SaveData.Magnet = level; break;
            case MenuShop.PowerUpType.DoubleJump: SaveData.DoubleJump = level; break;
            default: SaveData.DoubleScore = level; break;
        }
    }

    static int[] PricesOf(MenuShop.PowerUpType kind) => kind switch
    {
        MenuShop.PowerUpType.CoinBoost => SaveData.CoinBoostPrices,
        MenuShop.PowerUpType.Magnet => SaveData.MagnetPrices,
        MenuShop.PowerUpType.DoubleJump => SaveData.DoubleJumpPrices,
        _ => SaveData.DoubleScorePrices,
    };

    /// <summary>The coin price of the level after this one; 0 for a level the tables do not hold (a damaged save).</summary>
    public static int PriceAt(MenuShop.PowerUpType kind, int level)
    {
        var prices = PricesOf(kind);
        return level >= 0 && level < prices.Length ? prices[level] : 0;
    }

    /// <summary>Whether the shop still sells the next level (a damaged negative level sells nothing).</summary>
    public static bool CanUpgrade(int level) => level >= 0 && level < MaxLevel;

    static string AnalyticsName(MenuShop.PowerUpType kind) => kind switch
    {
        MenuShop.PowerUpType.CoinBoost => "Coin_Boost",
        MenuShop.PowerUpType.Magnet => "Magnet",
        MenuShop.PowerUpType.DoubleJump => "Double_Jump",
        _ => "x2_Score",
    };

    public void SetType(MenuShop.PowerUpType powerupType)
    {
        m_PowerupType = powerupType;
        var (sprite, name, text) = powerupType switch
        {
            MenuShop.PowerUpType.CoinBoost => (coinMult, "COIN BOOST", "Upgrade to stay in Coin Boost for longer!"),
            MenuShop.PowerUpType.Magnet => (magnet, "MAGNET", "Upgrade to attract coins to you for longer!"),
            MenuShop.PowerUpType.DoubleJump => (spring, "Double Jump", "Upgrade to double jump over obstacles for longer!"),
            _ => (x2, "Score Boost", "Upgrade to double your score for longer!"),
        };
        if (icon != null) icon.sprite = sprite;
        if (title != null) title.text = name;
        if (description != null) description.text = text;
        int level = LevelOf(powerupType);
        if (costTxt != null) costTxt.text = PriceAt(powerupType, level).ToString(CultureInfo.InvariantCulture);
        SetLevel(level);
    }

    public void SetLevel(int level)
    {
        for (int i = 0; i < bars.Length; i++)
            if (bars[i] != null) bars[i]!.SetActive(level >= i + 1);
        if (level != bars.Length) return;
        if (costTxt != null) costTxt.sceneObject.SetActive(false);
        if (buyBtn != null) buyBtn.sceneObject.SetActive(false);
        if (coin != null) coin.SetActive(false);
    }

    public void BuyClick()
    {
        int level = LevelOf(m_PowerupType);
        if (!CanUpgrade(level)) return;
        int price = PriceAt(m_PowerupType, level);
        if (!MenuShop.SpendCoinsOrOpenStore(price)) return;
        SetLevelOf(m_PowerupType, level + 1);
        Analytics.LogEvent("Powerup", AnalyticsName(m_PowerupType), (level + 1).ToString(CultureInfo.InvariantCulture));
        SetType(m_PowerupType);
    }
}
