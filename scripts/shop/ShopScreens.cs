using System.Globalization;

// The store screens the shell opens, with the least each caller relies on.

public class MenuPurchases : ClosableMenu { }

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
