using System.Collections;

/// <summary>
/// The full screens of the shop: an upper panel that slides in from the right and out to the left, a lower panel
/// that slides up from below, buttons that wait while a hide runs, and the lower panel and an advert backdrop kept
/// above the banner advert.
/// </summary>
public abstract class ShopSlidingMenu : IMenu
{
    public SceneObject? mainPanel, bottomPanel;
    public bool m_Animating;
    public Vector3 origMainPanelPos, origBottomPanelPos, adStart;
    public Vector3 end, adEnd;
    public bool assignedPos;

    /// <summary>The backdrop this screen keeps above the banner (its advert icon).</summary>
    protected abstract SceneObject? AdBackdrop { get; }

    /// <summary>Takes the content positions the slides return to.</summary>
    protected void StorePanelPositions()
    {
        if (mainPanel != null) origMainPanelPos = mainPanel.transform.localPosition;
        if (bottomPanel != null) origBottomPanelPos = bottomPanel.transform.localPosition;
        if (AdBackdrop != null) adStart = AdBackdrop.transform.localPosition;
    }

    public void AnimatedShow()
    {
        SlideIn(mainPanel, origMainPanelPos, RightOffset);
        SlideIn(bottomPanel, origBottomPanelPos, DownOffset);
    }

    /// <summary>Slides the screen away and runs the action once the slide is over, 0.4 s of game time later.</summary>
    public Sequence AnimatedHide(Action? finishAction) => StartSequence(HideThen(finishAction));

    IEnumerator HideThen(Action? finishAction)
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        SlideOut(mainPanel, origMainPanelPos, LeftOffset);
        SlideOut(bottomPanel, origBottomPanelPos, DownOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        try { finishAction?.Invoke(); }
        finally { m_Animating = false; }
    }

    /// <summary>Hides unless a hide already runs; false when the press was ignored.</summary>
    protected bool HideUnlessAnimating(Action finishAction)
    {
        if (m_Animating) return false;
        AnimatedHide(finishAction);
        return true;
    }

    /// <summary>Back first closes a note left open over the screen; true when there was one to close.</summary>
    protected static bool CloseOverlay(SceneObject? overlay)
    {
        if (overlay == null || !overlay.activeInHierarchy) return false;
        overlay.SetActive(false);
        return true;
    }

    protected override void Update() => KeepAboveBanner();

    /// <summary>While a banner shows, lifts the lower panel and the backdrop by the padded banner height once worked out.</summary>
    protected void KeepAboveBanner()
    {
        var ad = AdBackdrop;
        // A hidden screen's panel is off by its own flag: that alone answers, without the walk up its parents.
        bool active = Panel != null && Panel.activeSelf && Panel.activeInHierarchy;
        if (active && PluginInterface.AdsInstance.Banner.isShowing)
        {
            if (!assignedPos)
            {
                float lift = csBrollyhop.PaddedBannerHeight / 100f;
                end = origBottomPanelPos + new Vector3(0f, lift, 0f);
                adEnd = adStart + new Vector3(0f, lift, 0f);
                if (BannerBottom != null)
                    RectTransform.Of(BannerBottom).sizeDelta = new Vector2(csBrollyhop.PaddedBannerWidth, csBrollyhop.PaddedBannerHeight);
                assignedPos = true;
            }
            if (BannerBottom != null) BannerBottom.SetActive(true);
            RaiseTo(bottomPanel, end.y);
            if (ad != null)
            {
                ad.SetActive(true);
                RaiseTo(ad, adEnd.y);
            }
        }
        else if (active || (ad != null && ad.activeSelf))
        {
            assignedPos = false;
            if (BannerBottom != null) BannerBottom.SetActive(false);
            if (ad != null) ad.SetActive(false);
        }
    }

    static void RaiseTo(SceneObject? o, float y)
    {
        if (o == null) return;
        var p = o.transform.localPosition;
        if (p.y < y) o.transform.localPosition = new Vector3(p.x, y, p.z);
    }

    /// <summary>Leaves this screen for another: pops it, then opens the other.</summary>
    protected static void PopThen(Action<NMenuManager> open)
    {
        var m = Menus;
        if (m == null) return;
        m.PopMenu();
        open(m);
    }

    /// <summary>The screen stack; null outside the main scene.</summary>
    protected static NMenuManager? Menus => NMenuManager.Manager;
}
