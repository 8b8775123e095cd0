using System.Globalization;

// The store screens the shell opens, with the least each caller relies on.

public class MenuPurchases : ClosableMenu { }

public class MenuFreeCoinGem : ClosableMenu
{
    public override void GemClick() => base.GemClick();
    public override void CoinClick() => base.CoinClick();
}

/// <summary>The not-enough-coins popup: over the current screen, never pushed.</summary>
public class MenuNotEnoughCoins : IMenu
{
    public Text? amountText;
    public Button? CloseButton;

    protected override void Start() => Wire(CloseButton, OnBackButtonPressed);

    public void Show(int cost)
    {
        base.Show();
        if (amountText != null) amountText.text = cost.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.HideNotEnoughCoinsMenu();
    }
}

/// <summary>The not-enough-gems popup: over the current screen, never pushed.</summary>
public class MenuNotEnoughGems : IMenu
{
    public Text? needText;
    public Button? CloseButton;

    protected override void Start() => Wire(CloseButton, OnBackButtonPressed);

    public void Show(int cost)
    {
        base.Show();
        int more = cost - SaveData.Gems;
        if (needText != null) needText.text = "you need " + more.ToString(CultureInfo.InvariantCulture) + (more == 1 ? " more gem" : " more gems");
    }

    public override void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.HideNotEnoughGemsMenu();
    }
}

/// <summary>The offer panel for dog 8 at 500 gems.</summary>
public class MenuDivaz : IMenu
{
    public const int Price = 500;
    public Button? BuyButton, CloseButton;
    public Text? priceText;

    protected override void Start()
    {
        Wire(BuyButton, BuyOnClick);
        Wire(CloseButton, OnBackButtonPressed);
    }

    public override void Show()
    {
        base.Show();
        if (priceText != null) priceText.text = SaveData.CharacterEightUnlocked ? "Purchased" : Price.ToString(CultureInfo.InvariantCulture);
    }

    public void BuyOnClick()
    {
        var m = NMenuManager.Manager;
        if (SaveData.CharacterEightUnlocked) return;
        if (SaveData.Gems < Price)
        {
            if (m != null) { m.DisplayNotEnoughGemsMenu(Price); m.HideMenuDivaz(); }
            return;
        }
        SaveData.Gems -= Price;
        SaveData.CharacterEightUnlocked = true;
        Analytics.LogEvent("Purchase", "Character", "divaz");
        SaveData.CurrentCharacter = 8;
        if (priceText != null) priceText.text = "Purchased";
    }

    public override void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.HideMenuDivaz();
    }
}

