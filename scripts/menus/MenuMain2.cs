/*
 * Start wires the buttons and records the panel's resting place, and Show refreshes what can
 * change between visits: the dog, the labels, the wheel and which buttons are visible. Many
 * buttons go through HideThen, which slides the panel out, runs the button's action and uses
 * m_Animating to refuse another press meanwhile. Play skips that slide but may lead through the
 * shopping list first. Two nested sequences turn the wheel while the hub is shown, and Update
 * keeps the helmet count and weekly timer current. Hide destroys the dog, so the next Show builds
 * it again.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// The main hub: the dog in the street, the play button, and the doors to the rest of the meta-game. Several
/// buttons wait for the tutorial run; three remote values switch parts of it.
/// </summary>
public class MenuMain2 : IMenu
{
    public Button? TapToPlay;
    public SceneObject? TapToPlayObject;
    public Button? Settings, Characters, Shop, wheelBtn, challengeBtn, missionsBtn, rewardBtnLeft, chestsBtnLower, minigamesBttn, moreGamesButton;
    public Button? shieldBtn, buyShieldBtn, closeShieldBtn;
    public SceneObject? shieldWindow;
    public Text? shieldTxt;
    public SceneObject? bottomPanel;
    /// <summary>
    /// The resting place that both SlideIn and SlideOut are given, so the panel returns to the same
    /// spot after each hide.
    /// </summary>
    public Vector3 origBottomPanelPos;
    public SceneObject? MinigamesMenuObject;
    public SceneObject? smallExitHouseAd, fullScreenHouseAd;
    public MossfernMoreGamesManager? gtMoreGames;
    public PetTitleCharacterManager? CharacterBikeManager;
    public SceneObject? m_PetObject;
    public bool createdCharacter;
    /// <summary>
    /// True until the first Show, which therefore logs no "Main" event; later shows do.
    /// </summary>
    public bool initalLoad = true;
    public Text? weeklyTimer;
    /// <summary>
    /// The turn running at the moment, replaced at each change of speed. m_SpinnerLoop is the outer
    /// sequence that does the replacing.
    /// </summary>
    public Sequence? spinner;
    public SceneObject? spinnerGO;
    /// <summary>
    /// True from the start of a hide slide until its action has finished. HideThen and the play
    /// button both check it.
    /// </summary>
    public bool m_Animating;
    Sequence? m_SpinnerLoop;

    protected override void Start()
    {
        Wire(TapToPlay, TapToPlayOnClick);
        Wire(Settings, () => HideThen(() =>
        {
            Analytics.LogEvent("MainMenuButtons", "ButtonsClicked", "Settings");
            Menus()?.DisplaySettingsMenu();
        }));
        Wire(Characters, () => HideThen(() =>
        {
            Analytics.LogEvent("MainMenuButtons", "ButtonClicked", "Character_Select");
            Menus()?.DisplayCharacterSelect();
        }));
        Wire(Shop, () => HideThen(() =>
        {
            Analytics.LogEvent("MainMenuButtons", "ButtonClicked", "IAPShop");
            Menus()?.DisplayShopMenu();
        }));
        Wire(wheelBtn, () => HideThen(() =>
        {
            Analytics.LogEvent("MainMenuButtons", "ButtonClicked", "Lucky_Wheel");
            Menus()?.DisplayWheelMenu();
        }));
        Wire(missionsBtn, () => HideThen(() => Menus()?.DisplayWeeklyChallenge()));
        Wire(rewardBtnLeft, () => HideThen(() =>
        {
            Analytics.LogEvent("MainMenuButtons", "ButtonClicked", "WordHunt");
            var m = Menus();
            if (m == null) return;
            m.DisplayMissionsMenu();
            // The missions menu is displayed first, and then its daily task tab is opened as if it
            // had been clicked.
            if (m.m_MenuMissions != null) m.m_MenuMissions.DailyTaskClick();
        }));
        Wire(challengeBtn, ChallengeOnClick);
        Wire(minigamesBttn, MinigamesOnClick);
        Wire(moreGamesButton, MoreGamesOnClick);
        Wire(shieldBtn, () => { if (shieldWindow != null) shieldWindow.SetActive(true); });
        Wire(closeShieldBtn, () => { if (shieldWindow != null) shieldWindow.SetActive(false); });
        Wire(buyShieldBtn, BuyShieldOnClick);
        // The panel must still be at rest when this is read, because later slides are measured
        // from the stored value.
        if (bottomPanel != null) origBottomPanelPos = bottomPanel.transform.localPosition;
        gtMoreGames = SceneManager.FindObjectOfType<MossfernMoreGamesManager>(true);
    }

    static NMenuManager? Menus() => NMenuManager.Manager;

    static bool Online => Network.internetReachability != NetworkReachability.NotReachable;

    /// <summary>A remote whole number; null when the service cannot give one.</summary>
    static long? RemoteLong(string key)
    {
        // A failed read becomes null, so each caller picks its own fallback: the minigames button
        // hides, the challenge unlock uses 7 and the daily login is skipped with a log line.
        try { return RemoteConfig.GetLong(key); }
        catch (Exception) { return null; }
    }

    public override void Show()
    {
        // The button's parent is switched, so anything else under that parent appears and
        // disappears with it.
        if (moreGamesButton != null && moreGamesButton.transform.parent is { } p) p.sceneObject.SetActive(Online);

        // Kept in the form every language reads: one an older build wrote in the device language is written again.
        string stored = KeyValueStore.GetString("WheelNotification", "");
        // A text that does not parse is replaced by the current time. The store is written only if
        // the result differs, so a date already in the right form costs no write.
        string kept = RewardDates.Write(RewardDates.TryParse(stored, out var wheel) ? wheel : GameClock.Now);
        if (kept != stored) KeyValueStore.SetString("WheelNotification", kept);

        // The value 1 shows the button. Any other number hides it, and so does null, because null
        // == 1 is false.
        if (minigamesBttn != null) minigamesBttn.sceneObject.SetActive(RemoteLong("mini_games_disabled") == 1);

        if (initalLoad) initalLoad = false;
        else Analytics.LogEvent("Main");

        if (!createdCharacter) CreateCharacterModels();
        // Set even if no model could be made, so a repeated Show does not try again until Hide has
        // cleared the flag.
        createdCharacter = true;
        StartCameraTransition();

        base.Show();
        ShowLabels();
        if (bottomPanel != null) SlideIn(bottomPanel, origBottomPanelPos, DownOffset);
        // One spinner loop per show of the hub; a show while it runs keeps the running one, and hiding stops it.
        if (m_SpinnerLoop is null || !m_SpinnerLoop.IsRunning) m_SpinnerLoop = StartWhileShown(WheelSpinner());

        bool tutorialDone = SaveData.CompletedTutorial;
        // Play, settings and the wheel are not in this list, so they do not depend on the
        // tutorial.
        foreach (var b in new[] { Characters, shieldBtn, Shop, challengeBtn, missionsBtn, rewardBtnLeft, chestsBtnLower })
            if (b != null) b.sceneObject.SetActive(tutorialDone);

        var m = Menus();
        if (m != null) m.DisplayConsentForm(false, false);

        // Three outcomes: null is logged, 0 opens the daily login window, and any other number
        // does nothing.
        var login = RemoteLong("Daily_Login_Reward");
        if (login is null) Log.Info("LOGIN REMOTE CONFIG FAILED");
        else if (login == 0)
        {
            var daily = DailyLoginManager.Instance;
            if (daily != null) daily.Show();
        }
    }

    /// <summary>
    /// Replaces the dog with a new copy of the current dog's model. It leaves m_PetObject null when
    /// the manager, the record or the loaded model is missing, and the rest of the hub copes with
    /// that.
    /// </summary>
    public void CreateCharacterModels()
    {
        if (m_PetObject != null) EngineObject.Destroy(m_PetObject);
        m_PetObject = null;
        if (CharacterBikeManager == null) return;
        var record = CharacterBikeManager.GetCharacter(DogCatalogue.CheckedCurrentDog(), 0);
        if (record is null) return;
        if (!record.IsLoaded())
        {
            CharacterBikeManager.ClearCharacters();
            record.Load();
        }
        // Load may not have succeeded, so the state is checked again before ObjectData is taken as
        // present.
        if (!record.IsLoaded()) return;
        m_PetObject = EngineObject.Instantiate(record.ObjectData!);
        m_PetObject.transform.position = new Vector3(-0.177f, 0.018f, -5.89f);
        m_PetObject.transform.localRotation = Quaternion.Euler(0f, 70f, 0f);
        m_PetObject.transform.localScale = Vector3.one;
    }

    public override void Hide()
    {
        createdCharacter = false;
        if (m_PetObject != null) EngineObject.Destroy(m_PetObject);
        m_PetObject = null;
        base.Hide();
    }

    public override void StartCameraTransition() => StartSequence(CameraAtEndOfFrame());

    static IEnumerator CameraAtEndOfFrame()
    {
        // The camera is placed at the end of the frame, after that frame's updates, so the run
        // object is looked up then and not when Show is called.
        yield return Wait.EndOfFrame;
        var run = csBrollyhop.Instance;
        if (run != null) run.ApplyInstantCameraTransform(CutsceneCameraTransform.BHT2_MAINMENU, false);
    }

    /// <summary>
    /// A press during a slide is dropped, not remembered, so two quick presses cannot open two
    /// menus.
    /// </summary>
    void HideThen(Action action)
    {
        if (m_Animating) return;
        StartSequence(HideSequence(action));
    }

    IEnumerator HideSequence(Action action)
    {
        m_Animating = true;
        if (TapToPlayObject != null) TweenAlpha.Begin(TapToPlayObject, TWEEN_POSITION_TIME, 0f);
        SlideOut(bottomPanel, origBottomPanelPos, DownOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        // The flag is cleared even if the action throws; otherwise HideThen would refuse every
        // later press.
        try { action(); }
        finally { m_Animating = false; }
    }

    /// <summary>
    /// Alternates a slow and a fast turn in an eight-second cycle: 5 s at 120 degrees a second is
    /// 600 degrees, then 3 s at 340 is 1020. Spin never ends by itself, so the old turn must be
    /// stopped first, or the two would add up to 460 degrees a second.
    /// </summary>
    IEnumerator WheelSpinner()
    {
        while (true)
        {
            if (spinner is not null) StopSequence(spinner);
            spinner = StartWhileShown(Spin(120f));
            yield return new WaitForSeconds(5f);
            if (spinner is not null) StopSequence(spinner);
            spinner = StartWhileShown(Spin(340f));
            yield return new WaitForSeconds(3f);
        }
    }

    IEnumerator Spin(float speed)
    {
        while (true)
        {
            // Speed is in degrees per second. With a step of 0.02 s, a speed of 120 turns the
            // wheel by 2.4 degrees, and the minus sign reverses the direction around z.
            if (spinnerGO != null) spinnerGO.transform.Rotate(0f, 0f, -speed * Time.deltaTime, Space.Self);
            yield return Wait.FixedStep;
        }
    }

    protected override void Update()
    {
        // Both labels sit on the panel: hidden under a run they wait, and a show brings them up to date at once.
        if (IsPanelShowing()) ShowLabels();
    }

    // A label is written only when what it says changes, and the stored end date is read as a date only when its
    // text, the culture it is read in or the day (a text with no date reads as today) changes.
    int m_ShownHelmets = int.MinValue;
    /// <summary>
    /// The remembered text and culture start as null, so the first check in ShowLabels finds a
    /// difference and reads the date.
    /// </summary>
    string? m_EndText;
    CultureInfo? m_EndCulture;
    DateTime m_EndReadDay;
    /// <summary>
    /// Null both before the first read and when the stored text is not a date; either way the timer
    /// label is left alone.
    /// </summary>
    DateTimeOffset? m_End;
    (int Days, int Hours)? m_ShownLeft;

    void ShowLabels()
    {
        int helmets = SaveData.Helmet;
        if (shieldTxt != null && helmets != m_ShownHelmets)
        {
            shieldTxt.text = helmets.ToString(CultureInfo.InvariantCulture);
            m_ShownHelmets = helmets;
        }
        // The helmet count is handled above this return, so it stays current even while the timer
        // is inactive.
        if (weeklyTimer == null || !weeklyTimer.sceneObject.activeInHierarchy) return;
        string text = SaveData.WeeklyChallengeEndDate;
        var culture = GameClock.Culture;
        var now = GameClock.Now;
        if (!string.Equals(text, m_EndText, StringComparison.Ordinal) || !ReferenceEquals(culture, m_EndCulture) || now.Date != m_EndReadDay)
        {
            m_EndText = text;
            m_EndCulture = culture;
            m_EndReadDay = now.Date;
            m_End = RewardDates.TryParseInstant(text, out var parsed) ? parsed : null;
        }
        // A damaged end date leaves the timer as it was instead of failing every frame.
        if (m_End is not { } end) return;
        // Subtracting two DateTimeOffset values compares instants, so their offsets do not distort
        // the result. Days and Hours are separate parts of the span: 2 days, 5 hours and 40
        // minutes reads "2D 5H", and the label next changes when the hour part does.
        var left = end - GameClock.Provider.GetUtcNow();
        if (m_ShownLeft == (left.Days, left.Hours)) return;
        weeklyTimer.text = string.Format(CultureInfo.InvariantCulture, "{0}D {1}H", left.Days, left.Hours);
        m_ShownLeft = (left.Days, left.Hours);
    }

    /// <summary>
    /// Once the tutorial is done and a run has been played this session, the first press opens the
    /// shopping list and stops there. A press while the list is showing takes it off the stack and
    /// starts the run. Without a list, or before the session's first run, play starts directly.
    /// </summary>
    public void TapToPlayOnClick()
    {
        Analytics.LogEvent("run_started");
        var m = Menus();
        if (m == null) return;
        bool listShowing = m.m_MenuShoppingList != null && m.m_MenuShoppingList.IsPanelShowing();
        if (!listShowing && SaveData.CompletedTutorial && TempData.runsThisSession > 0 && m.m_MenuShoppingList != null)
        {
            m.DisplayShoppingList();
            return;
        }
        if (m_Animating) return;
        if (m_PetObject != null) EngineObject.Destroy(m_PetObject);
        m_PetObject = null;
        if (listShowing) m.PopMenu();
        m.PlayGame();
    }

    public void ChallengeOnClick()
    {
        // Falls back to 7 runs when no remote value can be read. With 5 runs done the message says
        // 2 remain; at exactly 7 the menu opens.
        long unlock = RemoteLong("Challenge_Mode_Unlock") ?? 7;
        int runs = SaveData.TotalRuns;
        if (runs < unlock)
        {
            LXMsgBox.Show("Locked", string.Format(CultureInfo.InvariantCulture, "Unlocks in {0} Run(s)", unlock - runs), LXMsgBoxType.OK, false);
            return;
        }
        HideThen(() => Menus()?.DisplayChallengesMenu());
    }

    public void MinigamesOnClick()
    {
        Analytics.LogEvent("MainMenuButtons", "ButtonsClicked", "MiniGames");
        // Opened directly, without HideThen, so the hub's panel does not slide away.
        if (MinigamesMenuObject != null) MinigamesMenuObject.SetActive(true);
    }

    public void MoreGamesOnClick()
    {
        Analytics.LogEvent("MainMenuButtons", "ButtonClicked", "More_Games");
        if (!Online)
        {
            LXMsgBox.Show("You Are Offline", "Please connect your device to the internet to continue", LXMsgBoxType.OK, false);
            return;
        }
        var page = gtMoreGames;
        // Being online is not enough: the page found in Start must also have adverts and their
        // images. If anything is missing, the details are logged and the player gets a general
        // message.
        if (page != null && page.adverts.Count > 0 && csBrollyhop.isOnline && page.gotImages)
        {
            Menus()?.DisplayMoreGamesMenu();
            return;
        }
        Log.Info("MoreGames");
        Log.Info("MoreGames: isOnline = " + csBrollyhop.isOnline);
        Log.Info("MoreGames: Ad Count = " + (page != null ? page.adverts.Count : 0));
        Log.Info("MoreGames: Internet = " + Network.internetReachability);
        LXMsgBox.Show("Failed", "Currently Unavailable. Please try again later.", LXMsgBoxType.OK, false);
    }

    public void BuyShieldOnClick()
    {
        // Room is checked before coins, so a player who can hold no more shields is not sent to
        // the purchase menu.
        if (!ShopBoosterPanel.HasRoomForOne(MenuShop.ItemType.RainbowShield)) return;
        // Having exactly the price is enough and leaves 0 coins. With less, the purchase menu
        // opens and the shield window stays open.
        if (SaveData.Coins < SaveData.RainbowShieldPrice)
        {
            Menus()?.DisplayPurchaseMenu("Main Menu");
            return;
        }
        SaveData.PayShields(1);
        SaveData.Coins -= SaveData.RainbowShieldPrice;
        if (shieldWindow != null) shieldWindow.SetActive(false);
    }

    public override void OnBackButtonPressed()
    {
        // Back deals with the topmost thing first: an open consent form or dialog swallows the
        // press, a full-screen advert is closed, and only then is quitting offered.
        if (LXConsentForm.showing || LXMsgBox.IsShowingDialog()) return;
        if (fullScreenHouseAd != null && fullScreenHouseAd.activeSelf)
        {
            // The advert's own close button is preferred, even if inactive, so that its closing
            // code runs; plain hiding is the fallback.
            var close = fullScreenHouseAd.GetComponentInChildren<CloseBtn>(true);
            if (close != null) close.CloseClick();
            else fullScreenHouseAd.SetActive(false);
            return;
        }
        if (Online && smallExitHouseAd != null) smallExitHouseAd.SetActive(true);
        SaveData.SaveAll();
        LXMsgBox.Show("Are You Sure?", LXMsgBox.QuitQuestion, LXMsgBoxType.YES_NO, answer =>
        {
            // Any answer other than YES keeps the hub and takes down the small advert shown beside
            // the question.
            if (answer == LXMsgBoxResponse.YES) Menus()?.PopMenu();
            else if (smallExitHouseAd != null) smallExitHouseAd.SetActive(false);
        }, false);
    }
}
