using System.Collections;

/// <summary>
/// The mega gift box: one tap opens it and pays three rewards, each drawn on its own, shown side by side. At the
/// end of a run each waiting mega box is shown, before any ordinary boxes and the game-over screen beneath them.
/// Back leaves a box unopened and still waiting for the next run's end.
/// </summary>
public class MenuMegaGiftBox : IMenu
{
    public SceneObject? mainPanel, tapText, youWon;
    public Button? tapBtn, continueBtn;
    public Animation? boxAnimation;
    public SceneObject? starburst;
    public Transform? BoxHolder;
    public SceneObject? TokenOneTemplate, TokenTwoTemplate, TokenThreeTemplate, BigCoinTemplate, GemTemplate, SmallCoinTemplate,
        ShieldTemplate, HeadStartTemplate, DoubleShieldTemplate, DoubleHeadStartTemplate, JackPotTemplate;

    public SceneObject? reward1, reward2, reward3;
    public bool m_Animating;
    public Vector3 origMainPanelPos;

    /// <summary>What the three slots paid at the last opening.</summary>
    public readonly List<(GiftBoxRewards.Kind Kind, int Amount)> Paid = new();
    // A slot is filled once per showing; its reward object may be missing in content without a template.
    readonly bool[] m_Filled = new bool[3];

    /// <summary>
    /// Set by the end of a run to the waiting mega boxes it put on the stack, one screen each: each opening takes one
    /// off their saved count in the same save as its three rewards; one left by back still waits.
    /// </summary>
    public static int StackedWaitingBoxes;

    static MenuMegaGiftBox() => HeadlessHost.EngineReset += () => StackedWaitingBoxes = 0;

    static readonly Vector3[] Locations = { new(-0.5f, 0f, 0f), new(0f, 0f, 0f), new(0.5f, 0f, 0f) };

    protected override void Start()
    {
        Wire(tapBtn, TapClick);
        Wire(continueBtn, ContinueClick);
        if (mainPanel != null) origMainPanelPos = mainPanel.transform.localPosition;
    }

    public override void Show()
    {
        base.Show();
        if (starburst != null) starburst.SetActive(false);
        Analytics.LogEvent("Giftbox");
        foreach (var r in new[] { reward1, reward2, reward3 })
            if (r != null) EngineObject.Destroy(r);
        reward1 = reward2 = reward3 = null;
        Array.Clear(m_Filled);
        Paid.Clear();
        StartSequence(GiftBoxRewards.CloseBox(boxAnimation));
        SlideIn(mainPanel, origMainPanelPos, RightOffset);
        if (tapText != null) tapText.SetActive(true);
        if (youWon != null) youWon.SetActive(false);
        if (continueBtn != null) continueBtn.sceneObject.SetActive(false);
    }

    public override void OnBackButtonPressed() => BackButtonOnClick();

    public void TapClick()
    {
        if (boxAnimation != null)
        {
            boxAnimation.sceneObject.SetActive(true);
            boxAnimation.Play();
        }
        if (starburst != null) starburst.SetActive(true);
        if (tapText != null) tapText.SetActive(false);
        if (continueBtn != null) continueBtn.sceneObject.SetActive(true);
        GameAudioController.PlayOpenGiftBox();
        if (m_Filled[0] && m_Filled[1] && m_Filled[2]) return;
        // The three rewards of one tap and the box leaving the waiting count reach the disk together.
        using var whole = SaveData.HoldSaves();
        if (!m_Filled[0]) reward1 = AddReward(0);
        if (!m_Filled[1]) reward2 = AddReward(1);
        if (!m_Filled[2]) reward3 = AddReward(2);
        if (StackedWaitingBoxes <= 0) return;
        StackedWaitingBoxes--;
        SaveData.UnopenedMegaBoxes = Math.Max(0, SaveData.UnopenedMegaBoxes - 1);
        SaveData.SaveAll();
    }

    /// <summary>Draws, pays and places the reward of one slot.</summary>
    public SceneObject? AddReward(int slot)
    {
        int a = GameRandom.Range(0, 1000000);
        m_Filled[slot] = true;
        bool g = GiftBoxRewards.CheckGermany();
        var (kind, amount, template) = Draw(a, g);
        GiftBoxRewards.Pay(kind, amount);
        Paid.Add((kind, amount));
        var made = GiftBoxRewards.Place(template, BoxHolder, Locations[slot] + new Vector3(0f, 0.35f, 0f));
        StartSequence(ShowYouWon());
        return made;
    }

    /// <summary>The mega table: no jackpot, and outside "DE" its token band ignores the dogs already owned.</summary>
    public (GiftBoxRewards.Kind, int, SceneObject?) Draw(int a, bool germany)
    {
        if (a < 500000)
        {
            int b = GameRandom.Range(0, 3);
            if (germany) return GiftBoxRewards.GermanTokenBand(b, TokenOneTemplate, ShieldTemplate, HeadStartTemplate);
            return b switch
            {
                0 => (GiftBoxRewards.Kind.TokenOne, 1, TokenOneTemplate),
                1 => (GiftBoxRewards.Kind.TokenTwo, 1, TokenTwoTemplate),
                _ => (GiftBoxRewards.Kind.TokenThree, 1, TokenThreeTemplate),
            };
        }
        if (a < 850000) return GiftBoxRewards.MiddleBand(germany, SmallCoinTemplate, ShieldTemplate, HeadStartTemplate, DoubleShieldTemplate, DoubleHeadStartTemplate);
        return GiftBoxRewards.TopBand(GemTemplate, BigCoinTemplate);
    }

    public void ContinueClick() => NMenuManager.PopMenu(true);

    public void PurchaseClick()
    {
        SaveData.PayCoins(5000);
        SaveData.SaveCoins();
    }

    /// <summary>Back leaves without opening the box: a waiting box stays waiting for the next run's end.</summary>
    public void BackButtonOnClick()
    {
        if (m_Animating) return;
        StartSequence(AnimatedHide(() => NMenuManager.PopMenu(true)));
    }

    IEnumerator ShowYouWon()
    {
        yield return new WaitForSeconds(0.5f);
        if (youWon != null) youWon.SetActive(true);
        yield return new WaitForSeconds(0.5f);
        if (starburst != null) starburst.SetActive(false);
    }

    public void ResetTransformsForAnimation()
    {
        if (mainPanel != null) mainPanel.transform.localPosition = origMainPanelPos + RightOffset;
    }

    IEnumerator AnimatedHide(Action finishAction)
    {
        m_Animating = true;
        SlideOut(mainPanel, origMainPanelPos, LeftOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        try { finishAction(); }
        finally { m_Animating = false; }
    }
}
