using System.Collections;
using System.Globalization;

/// <summary>
/// A popup over the screen on top, never pushed on the stack: how much the player lacks and three store packs to
/// make it up. It scales in over 0.3 s, during which close and back are ignored.
/// </summary>
public abstract class NotEnoughOffer : IMenu
{
    public const float ScaleInTime = 0.3f;

    public SceneObject? ScaleParent;
    public Button? ButtonClose, ButtonBuy1, ButtonBuy2, ButtonBuy3;
    public Text? needAmountTxt, cost1, cost2, cost3;
    public bool m_Animating;

    /// <summary>The catalogue positions of the three packs, in button order.</summary>
    protected abstract int[] PackPositions { get; }

    /// <summary>The shortfall line for a cost that is not 0.</summary>
    protected abstract string ShortfallLine(int cost);

    /// <summary>How the screen stack closes this popup.</summary>
    protected abstract void Close(NMenuManager menus);

    protected override void Start()
    {
        Wire(ButtonClose, CloseOnClick);
        Wire(ButtonBuy1, Buy1OnClick);
        Wire(ButtonBuy2, Buy2OnClick);
        Wire(ButtonBuy3, Buy3OnClick);
    }

    public void Show(int cost)
    {
        base.Show();
        if (needAmountTxt != null) needAmountTxt.text = cost == 0 ? "" : ShortfallLine(cost);
        StartSequence(AnimatedShow());
        bool ready = MenuPurchases.StoreReady;
        var texts = new[] { cost1, cost2, cost3 };
        for (int i = 0; i < texts.Length; i++)
            if (texts[i] != null) texts[i]!.text = ready ? MenuPurchases.LocalizedPrice(PackPositions[i]) : "";
    }

    protected static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    public void Buy1OnClick() => BuyPack(0);
    public void Buy2OnClick() => BuyPack(1);
    public void Buy3OnClick() => BuyPack(2);

    void BuyPack(int button)
    {
        MenuPurchases.Buy(PackPositions[button]);
        PurchaseDone();
    }

    /// <summary>The popup closes at once; the pack arrives through the catalogue whenever the store completes it.</summary>
    public void PurchaseDone() => OnBackButtonPressed();

    public void CloseOnClick() => OnBackButtonPressed();

    public override void OnBackButtonPressed() => BackButtonOnClick();

    public void BackButtonOnClick()
    {
        if (m_Animating) return;
        GameAudioController.PlayMenuBack();
        AnimatedHide(() =>
        {
            var m = NMenuManager.Manager;
            if (m != null) Close(m);
        });
    }

    IEnumerator AnimatedShow()
    {
        m_Animating = true;
        if (ScaleParent != null)
        {
            ScaleParent.transform.localScale = Vector3.one * 0.25f;
            LXUtility.TweenScaleEaseInOut(ScaleParent, ScaleInTime, Vector3.one);
        }
        yield return new WaitForSeconds(ScaleInTime);
        m_Animating = false;
    }

    void AnimatedHide(Action finishAction)
    {
        GameAudioController.PlayMenuBack();
        finishAction();
    }
}
