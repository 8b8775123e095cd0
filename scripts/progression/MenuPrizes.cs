using System.Collections;

/// <summary>
/// What the gift box can hold, shown from the coin shop. The content comes in two versions, for players in
/// Germany and for everyone else; the house-advert feed's country code picks one.
/// </summary>
public class MenuPrizes : IMenu
{
    public Button? Back;
    public bool m_Animating;
    public SceneObject? mainPanel;
    public Vector3 origMainPanelPos;
    public SceneObject? gemsIcon, coinsIcon;
    public SceneObject? isGermany, notGermany;

    protected override void Start()
    {
        Wire(Back, BackButtonOnClick);
        if (mainPanel != null) origMainPanelPos = mainPanel.transform.localPosition;
    }

    public override void Show()
    {
        base.Show();
        Analytics.LogEvent("Prizes");
        SlideIn(mainPanel, origMainPanelPos, RightOffset);
        bool germany = PluginInterface.HouseAdInstance.m_CountryCode == "DE";
        LXConsentForm.isGermany = germany;
        if (isGermany != null) isGermany.SetActive(germany);
        if (notGermany != null) notGermany.SetActive(!germany);
    }

    public override void OnBackButtonPressed() => BackButtonOnClick();

    public void BackButtonOnClick()
    {
        if (m_Animating) return;
        StartSequence(HideAnimation(() => NMenuManager.Manager?.PopMenu()));
    }

    IEnumerator HideAnimation(Action finishAction)
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        SlideOut(mainPanel, origMainPanelPos, LeftOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        try { finishAction(); }
        finally { m_Animating = false; }
    }
}
