/*
 * Runs one revive offer from opening to close. Show resets the state, prices the revive and picks
 * the buttons, then ShowSequence plays the opening and may start Countdown. The offer ends through
 * PaySequence, FreeRevive, BackButtonOnClick or a Hide from elsewhere; these clear m_Showing, and
 * the waiting sequences check it before acting, so one offer gives at most one outcome. The static
 * InResMenu tells NMenuManager that an offer is open.
 */
using System.Collections;

/// <summary>
/// The revive offer after a crash: a revive for gems or a video, with a 3 s countdown; declining (or the time
/// running out) hands the run to the end-of-run path. The first revive ever is free and has no countdown.
/// </summary>
public class MenuResurrection : IMenu
{
    public const float TIME_ALLOWED = 3f;

    public Button? ButtonSaveMe, ButtonSaveMeBig, ButtonWatchVid, ButtonBuyDivaz, SpeedUp, ButtonDecline;
    public Text? GemsCostTextFront, GemsCostTextBack, CurrentGems;
    public SceneObject? currentGemsObj;
    public Image? CountdownFill;
    public SceneObject? timer, tapAnim, ScaleParent;
    public GamePlayer? m_GamePlayer;
    public int resurrectionCost = 1;
    /// <summary>
    /// Counts up from 0 to TIME_ALLOWED in seconds; the fill image shows what is left.
    /// </summary>
    public float timeInCountdown;
    /// <summary>
    /// True while the offer can still be taken or declined. Whoever closes the offer clears it
    /// before handing the run on, so a late click, video or sequence finds it false and stops.
    /// </summary>
    public bool m_Showing;
    /// <summary>
    /// Set during the opening and the hand-over to the death menu; BackButtonOnClick ignores
    /// presses meanwhile.
    /// </summary>
    public bool m_Animating;
    public bool watchingVideo;
    public bool canGemRevive = true;
    /// <summary>When the speed-up button is held the countdown runs out at once.</summary>
    public bool speedUp;

    /// <summary>
    /// While true, NMenuManager does not open the pause menu over the offer when focus is lost.
    /// </summary>
    public static bool InResMenu;

    static MenuResurrection() => HeadlessHost.EngineReset += () => InResMenu = false;

    /// <summary>Video completions that came after the offer had closed; they change nothing.</summary>
    public int LateVideoCompletions { get; private set; }

    /// <summary>
    /// Null until the opening has played, and for the whole of the first free offer, which has no
    /// countdown.
    /// </summary>
    Sequence? m_Countdown;

    protected override void Start()
    {
        Wire(ButtonSaveMe, ButtonSaveMeOnClick);
        Wire(ButtonSaveMeBig, ButtonSaveMeOnClick);
        Wire(ButtonWatchVid, WatchVidPressed);
        Wire(ButtonBuyDivaz, BuyDivaz);
        Wire(SpeedUp, SpeedPressed);
        Wire(ButtonDecline, BackButtonOnClick);
        if (m_GamePlayer == null) m_GamePlayer = SceneManager.FindObjectOfType<GamePlayer>();
    }

    /// <summary>The gem price of the next revive: doubles with each revive of the run, saturating instead of overflowing.</summary>
    public static int PriceFor(int revivesThisRun)
    {
        int price = 1;
        for (int i = 0; i < revivesThisRun; i++)
        {
            // The check comes before doubling, so the product cannot wrap. 3 revives cost 8 and 30
            // cost 1,073,741,824; from 31 on the price is int.MaxValue. Zero or a negative count
            // gives 1.
            if (price >= int.MaxValue / 2) return int.MaxValue;
            price *= 2;
        }
        return price;
    }

    public override void Show()
    {
        base.Show();
        if (ButtonSaveMe != null) ButtonSaveMe.interactable = true;
        var run = csBrollyhop.Instance;
        if (run != null && run.isChallengeMode) run.StopChallengeProgress();
        watchingVideo = false;
        GameAudioController.PlaySaveMeCountdown();
        GameAudioController.StopHeadStart();
        GameAudioController.StopMagnet();
        GameAudioController.StopShield();
        InResMenu = true;
        Analytics.LogEvent("Resurrection");

        resurrectionCost = PriceFor(TempData.BoughtResurrectionsThisRun);
        Log.Info("Current Gems Cost To Revive: " + resurrectionCost);
        // Written before the free branch below sets the cost to 0; that branch hides the labels,
        // so the paid price is not seen there.
        WriteCost();
        m_Showing = true;
        if (CurrentGems != null) CurrentGems.text = SaveData.Gems.ToString(GameClock.Culture);
        StartSequence(ShowSequence());

        SetActive(ButtonSaveMe, false);
        SetActive(ButtonWatchVid, true);
        SetActive(ButtonSaveMeBig, true);
        SetActive(ButtonBuyDivaz, false);
        Set(timer, true);
        SetCostTexts(true);
        Set(tapAnim, false);

        LXConsentForm.isGermany = PluginInterface.HouseAdInstance.m_CountryCode == "DE";
        Set(currentGemsObj, true);

        if (SaveData.CompletedResTutorial)
        {
            SetActive(ButtonWatchVid, true);
            SetCostTexts(true);
            Set(timer, true);
            SetActive(ButtonSaveMe, false);
            SetActive(ButtonSaveMeBig, true);
            SetActive(ButtonBuyDivaz, false);
            Set(tapAnim, false);
        }
        else
        {
            SetCostTexts(false);
            Set(timer, false);
            // A cost of 0 lets the free revive use the same path as a paid one: PaySequence takes
            // 0 gems and marks the tutorial as completed.
            resurrectionCost = 0;
            SetActive(ButtonSaveMe, false);
            SetActive(ButtonWatchVid, false);
            SetActive(ButtonSaveMeBig, true);
            SetActive(ButtonBuyDivaz, false);
            Set(tapAnim, true);
        }

        bool germany = LXConsentForm.isGermany;
        if (germany) Set(currentGemsObj, false);
        // Runs last because it overrides the buttons chosen above: the gem revive gives way to the
        // Divaz button, while the video stays. The first free revive is left as it was.
        if (germany && SaveData.CompletedResTutorial)
        {
            if (ButtonSaveMe != null) ButtonSaveMe.interactable = false;
            SetActive(ButtonSaveMe, false);
            SetActive(ButtonWatchVid, true);
            SetActive(ButtonSaveMeBig, false);
            SetActive(ButtonBuyDivaz, true);
            Set(currentGemsObj, false);
        }
    }

    void WriteCost()
    {
        string text = resurrectionCost.ToString("N0", GameClock.Culture);
        if (GemsCostTextFront != null) GemsCostTextFront.text = text;
        if (GemsCostTextBack != null) GemsCostTextBack.text = text;
    }

    void SetCostTexts(bool on)
    {
        if (GemsCostTextFront != null) GemsCostTextFront.sceneObject.SetActive(on);
        if (GemsCostTextBack != null) GemsCostTextBack.sceneObject.SetActive(on);
    }

    IEnumerator ShowSequence()
    {
        m_Animating = true;
        if (ScaleParent != null)
        {
            ScaleParent.transform.localScale = new Vector3(0.25f, 0.25f, 0.25f);
            TweenScale.Begin(ScaleParent, 0.3f, Vector3.one, TweenMethod.EaseInOut);
        }
        // Lasts as long as the scale tween, so the countdown starts and declining becomes possible
        // only once the panel has reached full size.
        yield return new WaitForSeconds(0.3f);
        if (SaveData.CompletedResTutorial) m_Countdown = StartSequence(Countdown());
        m_Animating = false;
    }

    /// <summary>Whether something on screen holds the countdown still.</summary>
    public bool CountdownFrozen
    {
        get
        {
            var m = NMenuManager.Manager;
            bool gems = m != null && m.m_MenuNotEnoughGems != null && m.m_MenuNotEnoughGems.IsPanelShowing();
            bool divaz = m != null && m.m_MenuDivaz != null && m.m_MenuDivaz.IsPanelShowing();
            // Freezing keeps the time already spent: an offer frozen at 2 s goes on from 2 s. The
            // speed-up has no effect while frozen.
            return gems || watchingVideo || LXMsgBox.IsShowingDialog() || VideoRewardHelper.isLoadingVideo || divaz;
        }
    }

    IEnumerator Countdown()
    {
        timeInCountdown = 0f;
        while (timeInCountdown < TIME_ALLOWED)
        {
            if (!CountdownFrozen)
            {
                // Speeding up jumps to 2.9995 s plus the frame time, so a 16 ms frame passes 3 s
                // at once. Max keeps a timer already beyond that point from moving back.
                timeInCountdown = speedUp ? MathF.Max(timeInCountdown, 2.9995f) + Time.deltaTime : timeInCountdown + Time.deltaTime;
                float fill = 1f - timeInCountdown / TIME_ALLOWED;
                // At 1.5 s the fill is 0.5; at the end it stops at 0.0001 instead of reaching zero
                // or going negative.
                if (CountdownFill != null) CountdownFill.fillAmount = fill <= 0f ? 0.0001f : fill;
            }
            yield return Wait.EndOfFrame;
        }
        if (m_Showing) BackButtonOnClick();
    }

    public void ButtonSaveMeOnClick()
    {
        if (!canGemRevive || !m_Showing) return;
        if (SaveData.Gems < resurrectionCost)
        {
            var m = NMenuManager.Manager;
            if (m != null) m.DisplayNotEnoughGemsMenu(resurrectionCost);
        }
        // Started even when gems are short: the sequence waits behind the popup and pays as soon
        // as the balance is enough. Pressing twice starts two sequences, but the first to pay
        // clears m_Showing and the other ends without charging.
        StartSequence(PaySequence());
    }

    IEnumerator PaySequence()
    {
        while (SaveData.Gems < resurrectionCost)
        {
            if (!m_Showing) yield break;
            yield return null;
        }
        while (LXMsgBox.IsShowingDialog()) yield return null;
        // The offer may have closed during the waits above. From here to the end nothing yields,
        // so the charge and the revive happen in one step.
        if (!m_Showing) yield break;
        int price = resurrectionCost;
        SaveData.Gems -= price;
        Analytics.LogEvent("Used", "Revive", "Gems_" + price);
        m_Showing = false;
        SaveData.CompletedResTutorial = true;
        TempData.BoughtResurrectionsThisRun += 1;
        StopCountdown();
        if (m_GamePlayer != null) m_GamePlayer.OnMenuResurrect();
        InResMenu = false;
        var m = NMenuManager.Manager;
        if (m != null)
        {
            // The popup is not on the stack, so it is hidden separately; PopMenu then hides this
            // screen and shows the one beneath.
            m.HideNotEnoughGemsMenu();
            m.PopMenu();
        }
    }

    public void WatchVidPressed()
    {
        if (!m_Showing) return;
        VideoRewardHelper.lastRequestedVideo = RewardType.Resurrection;
        var ads = PluginInterface.AdsInstance.Rewarded;
        if (!ads.IsReady())
        {
            // The offer stays open, and the dialog itself freezes the countdown until it is
            // dismissed.
            LXMsgBox.Show("Video Advert", "No Video Available", LXMsgBoxType.OK, false);
            return;
        }
        GameAudioController.StopSaveMeCountdown();
        var videos = VideoRewardHelper.Instance;
        if (videos != null) StartSequence(videos.SetVideoLoadingScreen());
        // Set before the ad is shown, so a callback arriving during Show can still clear it and
        // the countdown is not left frozen.
        watchingVideo = true;
        ads.Show(VideoRewardHelper.lastRequestedVideo, VideoWatched, VideoIncomplete);
    }

    public void VideoWatched()
    {
        Log.Info("Resurrection: Video Watched: " + VideoRewardHelper.lastVideoRewardType);
        Analytics.LogEvent("Used", "Revive", "Video");
        if (VideoRewardHelper.lastVideoRewardType != RewardType.Resurrection) return;
        if (!m_Showing)
        {
            // The offer closed while the video played (its countdown ran out): the run has moved on.
            LateVideoCompletions++;
            Log.Info("Resurrection: video finished after the offer closed; no revive");
            watchingVideo = false;
            return;
        }
        StartSequence(FreeRevive());
        watchingVideo = false;
    }

    IEnumerator FreeRevive()
    {
        while (LXMsgBox.IsShowingDialog()) yield return null;
        // Checked again because the offer can be closed while a dialog is up.
        if (!m_Showing) yield break;
        m_Showing = false;
        StopCountdown();
        if (m_GamePlayer != null) m_GamePlayer.OnMenuResurrect();
        InResMenu = false;
        TempData.ResurrectionsThisRun += 1;
        // PriceFor reads this counter, so a video revive doubles the next gem price too, for
        // example from 1 to 2.
        TempData.BoughtResurrectionsThisRun += 1;
        TempData.FreeResurrectionsThisRun += 1;
        yield return Wait.EndOfFrame;
        Log.Info("Resurrection: ResumeGame");
        TempData.IsPaused = false;
        var m = NMenuManager.Manager;
        // A frame has passed since the revive, so another screen may be on top by now; only this
        // one may be popped.
        if (m != null && ReferenceEquals(m.Top, this)) m.PopMenu();
    }

    /// <summary>
    /// No revive is given; the countdown goes on from where it stood.
    /// </summary>
    public void VideoIncomplete() => watchingVideo = false;

    /// <summary>
    /// Declines the offer; reached from the decline button, the back key and the end of the
    /// countdown.
    /// </summary>
    public void BackButtonOnClick()
    {
        var m = NMenuManager.Manager;
        if (m != null && m.m_MenuNotEnoughGems != null && m.m_MenuNotEnoughGems.IsPanelShowing()) return;
        if (m_Animating || !m_Showing) return;
        GameAudioController.StopSaveMeCountdown();
        InResMenu = false;
        // Cleared before SendToDeathMenu, so a PaySequence still waiting for gems cannot charge
        // for a run that has been given up.
        m_Showing = false;
        StopCountdown();
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        try
        {
            if (m_GamePlayer == null) m_GamePlayer = SceneManager.FindObjectOfType<GamePlayer>();
            if (m_GamePlayer != null) m_GamePlayer.SendToDeathMenu();
            if (BannerBottom != null) BannerBottom.SetActive(false);
            if (BannerTop != null) BannerTop.SetActive(false);
        }
        finally { m_Animating = false; }
    }

    void StopCountdown()
    {
        if (m_Countdown is not null) StopSequence(m_Countdown);
        m_Countdown = null;
    }

    public override void OnBackButtonPressed() => BackButtonOnClick();

    /// <summary>An offer taken off screen by someone else is closed: its countdown must not decline a later run.</summary>
    public override void Hide()
    {
        base.Hide();
        StopCountdown();
        if (m_Showing) GameAudioController.StopSaveMeCountdown();
        // Waiting PaySequence and FreeRevive sequences are not stopped here; they end when they
        // next check this flag.
        m_Showing = false;
        InResMenu = false;
    }

    public void BuyDivaz()
    {
        var m = NMenuManager.Manager;
        // Opens over the offer without being pushed on the stack; a push would call Hide and close
        // the offer. CountdownFrozen holds the time meanwhile.
        if (m != null) m.DisplayMenuDivaz();
    }

    public void SpeedPressed() => speedUp = true;
    public void SpeedReleased() => speedUp = false;

    /// <summary>
    /// Lets the countdown move again after 1.2 s without waiting for a video callback.
    /// </summary>
    public IEnumerator AutoDisableWatchVideo()
    {
        yield return new WaitForSeconds(1.2f);
        watchingVideo = false;
    }

    /// <summary>
    /// Fields not set in the scene are skipped, so callers need no null checks.
    /// </summary>
    static void SetActive(Component? c, bool on)
    {
        if (c != null) c.sceneObject.SetActive(on);
    }

    static void Set(SceneObject? o, bool on)
    {
        if (o != null) o.SetActive(on);
    }
}
