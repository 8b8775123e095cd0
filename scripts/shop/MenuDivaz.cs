using System.Globalization;

/// <summary>
/// The offer panel for Divaz, the eighth dog, at 500 gems in every price variant. It opens over the revive offer
/// without touching the screen stack; the revive countdown waits while it shows.
/// </summary>
public class MenuDivaz : ShopSlidingMenu
{
    public const int Price = 500;
    public const int DivazSlot = 7;
    static readonly Vector3 PurchasedTextPosition = new(0f, 0f, -0.1f);
    static readonly Vector3 PriceTextPosition = new(-0.6f, 0f, -0.1f);
    static readonly Vector3 GemPosition = new(0.6f, 0f, -0.1f);

    public Button? ButtonBuy, ButtonClose;
    public Text? costText;
    public SceneObject? Gem;

    protected override SceneObject? AdBackdrop => null;

    protected override void Start()
    {
        Wire(ButtonBuy, BuyOnClick);
        Wire(ButtonClose, CloseOnClick);
        StorePanelPositions();
    }

    public override void Show()
    {
        base.Show();
        if (SaveData.CharacterEightUnlocked) ShowPurchased();
        else
        {
            if (costText != null)
            {
                costText.text = Price.ToString(CultureInfo.InvariantCulture);
                costText.transform.localPosition = PriceTextPosition;
            }
            if (Gem != null)
            {
                Gem.SetActive(true);
                Gem.transform.localPosition = GemPosition;
            }
        }
        AnimatedShow();
    }

    void ShowPurchased()
    {
        if (costText != null)
        {
            costText.text = "Purchased";
            costText.transform.localPosition = PurchasedTextPosition;
        }
        if (Gem != null) Gem.SetActive(false);
    }

    public void BuyOnClick()
    {
        if (SaveData.CharacterEightUnlocked) return;
        if (SaveData.Gems < Price)
        {
            // Hidden first: its hide takes the banner down, and the gems offer puts up its own.
            Hide();
            Menus?.DisplayNotEnoughGemsMenu(Price);
            return;
        }
        SaveData.Gems -= Price;
        SaveData.CharacterEightUnlocked = true;
        Analytics.LogEvent("Purchase", "Character", "divaz");
        SaveData.CurrentCharacter = DivazSlot;
    }

    public void CloseOnClick() => OnBackButtonPressed();

    public override void OnBackButtonPressed() => HideUnlessAnimating(() => Menus?.HideMenuDivaz());

    protected override void Update()
    {
        // The store is asked only while the screen shows.
        if (Panel != null && Panel.activeInHierarchy && SaveData.CharacterEightUnlocked) ShowPurchased();
    }
}
