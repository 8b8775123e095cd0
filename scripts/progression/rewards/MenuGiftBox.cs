using System.Collections;

/// <summary>
/// One gift box: tap it and it opens, one reward is drawn from a fixed table (with a one-in-a-million jackpot),
/// paid at once and shown growing out of the box; continue closes the screen and shows the one beneath.
/// </summary>
public class MenuGiftBox : IMenu
{
    public SceneObject? mainPanel, tapText, youWon;
    public Button? tapBtn, continueBtn;
    public Animation? boxAnimation;
    public Transform? BoxHolder;
    public SceneObject? TokenOneTemplate, TokenTwoTemplate, TokenThreeTemplate, BigCoinTemplate, GemTemplate, SmallCoinTemplate,
        ShieldTemplate, HeadStartTemplate, DoubleShieldTemplate, DoubleHeadStartTemplate;
    public SceneObject? adIcon;

    public SceneObject? reward;
    public bool m_Animating;
    public Vector3 origMainPanelPos, adStart, adEnd;
    public bool assignedPos;

    /// <summary>What the last opening paid, for the screens and tools that report it.</summary>
    public GiftBoxRewards.Kind LastKind { get; private set; }
    public int LastAmount { get; private set; }
    bool m_Opened;

    /// <summary>
    /// Set by the end of a run to the waiting boxes it put on the stack, and raised by a challenge result for the
    /// boxes its reward put waiting and by a shop for the box it sold; each of them, as it is paid, leaves the saved
    /// count of waiting boxes.
    /// </summary>
    public static int StackedWaitingBoxes;

    /// <summary>
    /// Sells a gift box for coins: the price, the spending missions and the box waiting reach the disk in one save,
    /// so a game stopped before the box is opened has it waiting for the next ordinary run's end. The caller then
    /// shows it with <see cref="OpenBought"/>. The waiting count stops at the largest value it holds, so a box sold at
    /// the limit would be paid for and then leave the count one lower once opened: at the limit nothing is sold, no
    /// coin is taken, the player is told, and the result is false.
    /// </summary>
    public static bool Buy(int price)
    {
        if (!SaveData.Fits(SaveData.UnopenedBoxes, 1))
        {
            Log.Info("MenuGiftBox: no gift box is sold: the waiting count is at the most it holds");
            LXMsgBox.Show("GIFT BOX", "You already hold as many gift boxes as you can!", LXMsgBoxType.OK, false);
            return false;
        }
        using var whole = SaveData.HoldSaves();
        SaveData.Coins -= price;
        SaveData.PayGiftBoxes(1);
        Mission.AddProgressToMissions(MissionType.BuyGiftBox, 1);
        Mission.AddProgressToMissions(MissionType.SpendCoins, price);
        SaveData.SaveAll();
        return true;
    }

    /// <summary>Shows a box sold by <see cref="Buy"/>: its opening takes it off the waiting count with its prize.</summary>
    public static void OpenBought(IMenuManager menus)
    {
        StackedWaitingBoxes += 1;
        menus.DisplayGiftBoxMenu();
    }

    static MenuGiftBox() => HeadlessHost.EngineReset += () => StackedWaitingBoxes = 0;

    protected override void Start()
    {
        Wire(tapBtn, TapClick);
        Wire(continueBtn, ContinueClick);
        if (mainPanel != null) origMainPanelPos = mainPanel.transform.localPosition;
        if (adIcon != null) adStart = adIcon.transform.localPosition;
    }

    public override void Show()
    {
        base.Show();
        if (tapBtn != null) tapBtn.sceneObject.SetActive(true);
        if (boxAnimation != null) boxAnimation.sceneObject.SetActive(true);
        Analytics.LogEvent("Giftbox");
        if (reward != null) EngineObject.Destroy(reward);
        reward = null;
        m_Opened = false;
        StartSequence(GiftBoxRewards.CloseBox(boxAnimation));
        AnimatedShow();
        if (tapText != null) tapText.SetActive(true);
        if (youWon != null) youWon.SetActive(false);
        if (continueBtn != null) continueBtn.sceneObject.SetActive(false);
    }

    public override void OnBackButtonPressed() => BackButtonOnClick();

    public void TapClick()
    {
        // One box pays once, however often it is tapped.
        if (m_Opened) return;
        m_Opened = true;
        if (tapBtn != null) tapBtn.sceneObject.SetActive(false);
        if (tapText != null) tapText.SetActive(false);
        if (boxAnimation != null)
        {
            boxAnimation.sceneObject.SetActive(true);
            boxAnimation.Play();
        }
        bool g = GiftBoxRewards.CheckGermany();
        StartSequence(ShowContinue());
        GameAudioController.PlayOpenGiftBox();
        int a = GameRandom.Range(0, 1000000);
        var (kind, amount, template) = Draw(a, g);
        LastKind = kind;
        LastAmount = amount;
        // The reward and the box leaving the waiting count reach the disk together, never one without the other.
        using (SaveData.HoldSaves())
        {
            GiftBoxRewards.Pay(kind, amount);
            if (StackedWaitingBoxes > 0)
            {
                StackedWaitingBoxes--;
                SaveData.UnopenedBoxes -= 1;
            }
        }
        if (a == 0 && boxAnimation != null) boxAnimation.sceneObject.SetActive(false);
        var made = GiftBoxRewards.Place(template, BoxHolder, new Vector3(0f, 0.35f, 0f));
        if (made != null)
        {
            reward = made;
            StartSequence(ShowYouWon());
        }
    }

    /// <summary>The reward for a draw a of 0 to 999 999 (the other draws are made here as they are needed).</summary>
    public (GiftBoxRewards.Kind, int, SceneObject?) Draw(int a, bool germany)
    {
        if (a == 0) return (GiftBoxRewards.Kind.Coins, 100000, null);
        bool allTokenDogs = SaveData.CharacterEightUnlocked && SaveData.CharacterFourteenUnlocked && SaveData.CharacterFifteenUnlocked;
        if (a < 500000 && !allTokenDogs)
        {
            int b = GameRandom.Range(0, 3);
            if (germany) return GiftBoxRewards.GermanTokenBand(b, TokenOneTemplate, ShieldTemplate, HeadStartTemplate);
            if (b == 0 && !SaveData.CharacterFourteenUnlocked) return (GiftBoxRewards.Kind.TokenOne, 1, TokenOneTemplate);
            if (b <= 1 && !SaveData.CharacterFifteenUnlocked) return (GiftBoxRewards.Kind.TokenTwo, 1, TokenTwoTemplate);
            return (GiftBoxRewards.Kind.TokenThree, 1, TokenThreeTemplate);
        }
        if (a < 850000) return GiftBoxRewards.MiddleBand(germany, SmallCoinTemplate, ShieldTemplate, HeadStartTemplate, DoubleShieldTemplate, DoubleHeadStartTemplate);
        return GiftBoxRewards.TopBand(GemTemplate, BigCoinTemplate);
    }

    public void ContinueClick()
    {
        if (reward != null) EngineObject.Destroy(reward);
        reward = null;
        if (boxAnimation != null) boxAnimation.sceneObject.SetActive(false);
        NMenuManager.PopMenu(true);
    }

    public void PurchaseClick()
    {
        SaveData.PayCoins(5000);
        SaveData.SaveCoins();
    }

    public void BackButtonOnClick()
    {
        bool closed = (continueBtn == null || !continueBtn.sceneObject.activeSelf) && (tapText == null || tapText.activeSelf);
        if (closed)
        {
            TapClick();
            return;
        }
        if (m_Animating) return;
        StartSequence(AnimatedHide(() => NMenuManager.PopMenu(true)));
    }

    protected override void Update()
    {
        bool panel = IsPanelShowing();
        // Hidden, with its advert icon already down, the screen has nothing to place or take down.
        if (!panel && (adIcon == null || !adIcon.activeSelf)) return;
        var banner = PluginInterface.AdsInstance.Banner;
        if (panel && banner.isShowing)
        {
            if (!assignedPos)
            {
                assignedPos = true;
                adEnd = new Vector3(adStart.x, adStart.y + csBrollyhop.PaddedBannerHeight / 100f, adStart.z);
                if (BannerBottom != null) RectTransform.Of(BannerBottom).sizeDelta = new Vector2(csBrollyhop.PaddedBannerWidth, csBrollyhop.PaddedBannerHeight);
            }
            if (BannerBottom != null) BannerBottom.SetActive(true);
            if (adIcon != null)
            {
                adIcon.SetActive(true);
                var p = adIcon.transform.localPosition;
                if (p.y < adEnd.y) adIcon.transform.localPosition = new Vector3(p.x, adEnd.y, p.z);
            }
        }
        else
        {
            assignedPos = false;
            if (BannerBottom != null) BannerBottom.SetActive(false);
            if (adIcon != null) adIcon.SetActive(false);
        }
    }

    IEnumerator ShowContinue()
    {
        yield return new WaitForSeconds(1f);
        if (continueBtn != null) continueBtn.sceneObject.SetActive(true);
    }

    IEnumerator ShowYouWon()
    {
        yield return new WaitForSeconds(0.5f);
        if (youWon != null) youWon.SetActive(true);
    }

    public void ResetTransformsForAnimation()
    {
        if (mainPanel != null) mainPanel.transform.localPosition = origMainPanelPos + RightOffset;
    }

    void AnimatedShow()
    {
        SlideIn(mainPanel, origMainPanelPos, RightOffset);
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
