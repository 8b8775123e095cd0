using System.Collections;

/// <summary>
/// The screen stack: the only owner of which screen shows. Pushes, pops and clears screens, carries the game flow
/// around a run, and hosts timed sequences that must outlive screens and runs (segment cool-downs, the
/// shopping-item timer, the revive flash).
/// </summary>
public class NMenuManager : IMenuManager
{
    public enum PurchaseResult { HAS_ENOUGH_GOLD = 0, HAS_ENOUGH_GEMS = 1, NO_CURRENCY = 2 }

    public static NMenuManager? Manager;
    public static string PrevMenu = "";

    /// <summary>
    /// The flow operations the run has asked of the stack since the engine started, in order ("PopMenu(False)",
    /// "OnDeathMenuShow", ...): a journal of how a run left the track, read by diagnostics and tests.
    /// </summary>
    public static readonly List<string> FlowCalls = new();

    static NMenuManager()
    {
        HeadlessHost.EngineReset += () => { Manager = null; PrevMenu = ""; FlowCalls.Clear(); };
    }

    static void Note(string call)
    {
        if (FlowCalls.Count >= 1000) FlowCalls.RemoveRange(0, 500);
        FlowCalls.Add(call);
    }

    public readonly Stack<IMenu> MenuStack = new();
    public AudioLowPassFilter? lowPassFilter;
    public SceneObject? ShadowBackgroundObject;
    public Image? ResurrectionWhiteBack;

    public MenuMain2? m_MenuMain2;
    public MenuPlay? m_MenuPlay;
    public MenuPause? m_MenuPause;
    public MenuResurrection? m_MenuResurrection;
    public MenuDeath? m_MenuDeath;
    public MenuOptions? m_MenuSettings;
    public IMenu? m_Story;
    public MenuMissions? m_MenuMissions;
    public MenuShopping? m_MenuShoppingList;
    public MenuDailyLogin? m_MenuDailyLogin;
    public MenuScratchCard? m_MenuScratchCards;
    public WeeklyChallengeMenu? m_WeeklyChallengeMenu;
    public MenuChallenges? m_MenuChallenges;
    public MenuChallengeFinish? m_MenuChallengesFinish;
    public MenuWheel? m_wheel;
    public MenuGiftBox? m_MenuGiftBox;
    public MenuMegaGiftBox? m_MenuMegaGiftBox;
    public MenuPrizes? m_MenuPrizes;
    public MenuCharacterSelect? m_MenuCharacterSelect;
    public MenuShop? m_MenuShop;
    public MenuPurchases? m_MenuPurchases;
    public MenuFreeCoinGem? m_MenuFreeCoinGem;
    public MenuNotEnoughCoins? m_MenuNotEnoughCoins;
    public MenuNotEnoughGems? m_MenuNotEnoughGems;
    public MenuDivaz? m_MenuDivaz;
    public LXConsentForm? m_ConsentForm;
    public MossfernMoreGamesManager? m_MoreGamesMenu;

    /// <summary>The screen on show, or null with an empty stack.</summary>
    public IMenu? Top => MenuStack.Count > 0 ? MenuStack.Peek() : null;

    protected override void Awake()
    {
        Manager = this;
        DrawingSettings.DetectDimensions();
        // Every screen starts hidden; the stack shows them.
        foreach (var menu in SceneManager.FindObjectsOfType<IMenu>(true))
            if (menu.Panel != null) menu.Panel.SetActive(false);
        VantroEnvironmentManager.Instance.Initialise();
        Mission.NotificationRequested += OnMissionNotification;
    }

    protected override void Start()
    {
        LoadGameData();
        if (KeyValueStore.HasKey("HasSetAge"))
        {
            csBrollyhop.hasPickedAge = true;
            csBrollyhop.PlayersAge = KeyValueStore.GetInt("PlayersAge", 0);
            DisplayMainMenu();
        }
    }

    protected override void OnDestroy()
    {
        Mission.NotificationRequested -= OnMissionNotification;
        if (ReferenceEquals(Manager, this)) Manager = null;
    }

    static void OnMissionNotification(string title, string description) => SendNotification(title, description);

    // Going to the background is the last moment the game is sure to be alive: a swipe-away after it must not
    // lose what is only in memory (coins banked at Home, a rise of the balance not yet written).
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        SaveData.SaveCoins();
        SaveData.SaveAll();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            TempData.IsPaused = false;
            return;
        }
        if (TempData.GameState == GameState.Playing && !TempData.IsPaused && !MenuResurrection.InResMenu)
        {
            TempData.IsPaused = true;
            DisplayPauseMenu();
            return;
        }
        // The resume countdown would hand the run back with nobody there: the run stays paused under the pause
        // screen, and the countdown starts again only when the player resumes from it.
        if (m_MenuPlay != null && m_MenuPlay.StopResumeCountdown()) DisplayPauseMenu();
    }

    // ----- stack primitives -----

    public void PushMenu(IMenu? menu)
    {
        SaveData.SaveCoins();
        GameAudioController.PlayMenuForward();
        if (menu == null)
        {
            Log.Error("NMenuManager: a screen asked for is not in the scene");
            return;
        }
        if (MenuStack.Count > 0)
        {
            var top = MenuStack.Peek();
            if (ReferenceEquals(top, menu)) return;
            top.Hide();
        }
        MenuStack.Push(menu);
        ShowMenu(menu);
    }

    public void ShowMenu(IMenu menu)
    {
        menu.Show();
        if (ShadowBackgroundObject != null)
        {
            if (!menu.RequiresShadowBackground) ShadowBackgroundObject.SetActive(false);
            else if (!ShadowBackgroundObject.activeSelf) ShadowBackgroundObject.SetActive(true);
        }
        if (lowPassFilter != null) lowPassFilter.enabled = menu.RequiresAudioFilter;
        if (menu.ShouldPlayMusic) GameAudioController.ResumeMusic();
        else GameAudioController.PauseMusic();
    }

    public override void PopMenu() => Pop(true);

    /// <summary>Pops and hides the top; shows the new top, or quits when none is left.</summary>
    public static void PopMenu(bool showNextMenu)
    {
        Note("PopMenu(" + showNextMenu + ")");
        Pop(showNextMenu);
    }

    static void Pop(bool showNextMenu)
    {
        var m = Manager;
        if (m == null || m.MenuStack.Count == 0) return;
        m.MenuStack.Pop().Hide();
        if (!showNextMenu) return;
        if (m.MenuStack.Count == 0)
        {
            Application.Quit();
            return;
        }
        m.ShowMenu(m.MenuStack.Peek());
    }

    public void ClearToMainMenu()
    {
        if (MenuStack.Count > 0) MenuStack.Pop().Hide();
        MenuStack.Clear();
        DisplayMainMenu();
    }

    public IEnumerator ShowMenuAfterSeconds(IMenu menu, float time)
    {
        yield return new WaitForSeconds(time);
        ShowMenu(menu);
    }

    // ----- screens -----

    public override void DisplayMainMenu()
    {
        MenuStack.Clear();
        PushMenu(m_MenuMain2);
    }

    public override void DisplaySettingsMenu() => PushMenu(m_MenuSettings);
    public override void DisplayMoreCoinsMenu() { }
    public override void DisplayLevelEndMenu() => PushMenu(m_MenuDeath);
    public override void DisplayMissionsMenu() => PushMenu(m_MenuMissions);

    public override void DisplayPauseMenu()
    {
        GameAudioController.StopHeadStart();
        GameAudioController.StopMagnet();
        GameAudioController.StopShield();
        TempData.IsPaused = true;
        PushMenu(m_MenuPause);
    }

    public override void DisplayPlayMenu()
    {
        TempData.IsPaused = false;
        PushMenu(m_MenuPlay);
    }

    public override void DisplayShopMenu() => PushMenu(m_MenuShop);

    public override void DisplayNotEnoughGemsMenu(int cost)
    {
        if (m_MenuNotEnoughGems != null) m_MenuNotEnoughGems.Show(cost);
    }

    public override void HideNotEnoughGemsMenu()
    {
        if (m_MenuNotEnoughGems != null) m_MenuNotEnoughGems.Hide();
        RestoreTopScreen();
    }

    /// <summary>
    /// A popup over a screen set the top bar and the banner for itself, and hid the banner as it closed; once it
    /// has closed, both are again as the screen on top wants them (the bar shown or hidden and acting for that
    /// screen, the banner hidden or in its place).
    /// </summary>
    public static void RestoreTopScreen()
    {
        var m = Manager;
        if (m == null || m.MenuStack.Count == 0) return;
        var top = m.MenuStack.Peek();
        top.ResetTopBar();
        top.ResetBanner();
    }

    public override void DisplayCharacterSelect() => PushMenu(m_MenuCharacterSelect);
    public override void DisplayFreeCoinsGemsMenu() => PushMenu(m_MenuFreeCoinGem);

    public override void DisplayPurchaseMenu(string prevMenu)
    {
        PrevMenu = prevMenu ?? "";
        PushMenu(m_MenuPurchases);
    }

    public override void DisplayPrizeMenu() => PushMenu(m_MenuPrizes);
    public override void DisplayGiftBoxMenu() => PushMenu(m_MenuGiftBox);

    public override void DisplayNotEnoughCoinsMenu(int cost)
    {
        if (m_MenuNotEnoughCoins != null) m_MenuNotEnoughCoins.Show(cost);
    }

    public override void HideNotEnoughCoinsMenu()
    {
        if (m_MenuNotEnoughCoins != null) m_MenuNotEnoughCoins.Hide();
        RestoreTopScreen();
    }

    public void DisplayMenuDivaz()
    {
        if (m_MenuDivaz != null) m_MenuDivaz.Show();
    }

    public void HideMenuDivaz()
    {
        if (m_MenuDivaz != null) m_MenuDivaz.Hide();
        RestoreTopScreen();
    }

    public void DisplayDailyLoginMenu() => PushMenu(m_MenuDailyLogin);
    public void DisplayShoppingList() => PushMenu(m_MenuShoppingList);

    public static void DisplayScratchCard()
    {
        Note("DisplayScratchCard");
        if (Manager != null) Manager.PushMenu(Manager.m_MenuScratchCards);
    }

    public void DisplayWeeklyChallenge() => PushMenu(m_WeeklyChallengeMenu);
    public void DisplayChallengesMenu() => PushMenu(m_MenuChallenges);

    public static void DisplayChallengesFinishedMenu()
    {
        Note("DisplayChallengesFinishedMenu");
        if (Manager != null) Manager.PushMenu(Manager.m_MenuChallengesFinish);
    }

    public void DisplayWheelMenu()
    {
        if (m_wheel != null)
        {
            if (m_wheel.freeSpinBtn != null) m_wheel.freeSpinBtn.sceneObject.SetActive(false);
            if (m_wheel.TapToSpin != null) m_wheel.TapToSpin.sceneObject.SetActive(true);
        }
        PushMenu(m_wheel);
    }

    public void DisplayMoreGamesMenu() => PushMenu(m_MoreGamesMenu);

    public static void OpenResurrectionMenu()
    {
        Note("OpenResurrectionMenu");
        if (Manager != null) Manager.PushMenu(Manager.m_MenuResurrection);
    }

    /// <summary>Puts the game-over screen on the stack unshown, beneath the gift boxes.</summary>
    public static void PushDeathMenu()
    {
        Note("PushDeathMenu");
        var m = Manager;
        if (m != null && m.m_MenuDeath != null) m.MenuStack.Push(m.m_MenuDeath);
    }

    public static void PushGiftBoxMenu(bool show)
    {
        Note("PushGiftBoxMenu(" + show + ")");
        var m = Manager;
        if (m == null || m.m_MenuGiftBox == null) return;
        m.MenuStack.Push(m.m_MenuGiftBox);
        if (show) m.m_MenuGiftBox.Show();
    }

    public static void PushMegaGiftBoxMenu(bool show)
    {
        Note("PushMegaGiftBoxMenu(" + show + ")");
        var m = Manager;
        if (m == null || m.m_MenuMegaGiftBox == null) return;
        m.MenuStack.Push(m.m_MenuMegaGiftBox);
        if (show) m.m_MenuMegaGiftBox.Show();
    }

    public static void OnDeathMenuShow()
    {
        Note("OnDeathMenuShow");
        Pop(false);
        if (Manager != null) Manager.DisplayLevelEndMenu();
    }

    public void DisplayConsentForm(bool _fromOptions, bool _fromAge)
    {
        var form = m_ConsentForm;
        if (form != null && (_fromOptions || form.ShouldShow(false)))
        {
            form.Show();
            form.fromAge = _fromAge;
            LXConsentForm.showing = true;
            return;
        }
        if (form != null) form.fromAge = _fromAge;
        if (_fromAge)
        {
            DisplayMainMenu();
            if (m_MenuMain2 != null) m_MenuMain2.TapToPlayOnClick();
        }
    }

    public void HideConsentForm()
    {
        if (m_ConsentForm != null) m_ConsentForm.Hide();
        LXConsentForm.showing = false;
    }

    public LXConsentForm? GetConsentForm() => m_ConsentForm;
    public MossfernMoreGamesManager? GetMoreGamesMenu() => m_MoreGamesMenu;

    // ----- game flow -----

    public void PlayGame()
    {
        LoadGameData();
        var run = SceneManager.FindObjectOfType<csBrollyhop>();
        if (run == null)
        {
            Log.Error("NMenuManager: no run controller in the scene");
            return;
        }
        // One shopping-item timer for the session; a second run must not double the item rate.
        run.StartShoppingItemTimer(this);
        run.StartNewGame();
        DisplayPlayMenu();
    }

    public void RestartGame()
    {
        LoadGameData();
        var run = SceneManager.FindObjectOfType<csBrollyhop>();
        if (run != null) run.RunAgain();
    }

    public void EndGame()
    {
        var run = SceneManager.FindObjectOfType<csBrollyhop>();
        if (run != null) run.EndGame();
        TempData.GameState = GameState.MainMenu;
    }

    public void ResumeGame()
    {
        if (!TempData.IsPaused) return;
        PopMenu();
        SetPlayResumeCountdown();
    }

    public void SetPlayResumeCountdown()
    {
        if (m_MenuPlay == null) return;
        // Focus that went while the pause screen slid away leaves the run paused: no countdown runs unattended.
        if (!Application.isFocused) DisplayPauseMenu();
        else m_MenuPlay.StartResumeCountdown();
    }

    public static void LoadGameData()
    {
        TempData.LoadSavedData();
        TempData.OptionSensitivity = SaveData.Sensitivity;
        TempData.OptionSoundVolume = SaveData.Sound;
        TempData.OptionMusicVolume = SaveData.Music;
    }

    public static void SaveGameData()
    {
        SaveData.Sensitivity = TempData.OptionSensitivity;
        SaveData.Sound = TempData.OptionSoundVolume;
        SaveData.Music = TempData.OptionMusicVolume;
    }

    // ----- forwards to the in-run overlay -----

    static MenuPlay? Overlay => Manager != null ? Manager.m_MenuPlay : null;

    public static void SendNotification(string title, string message)
    {
        Note("SendNotification");
        var o = Overlay;
        if (o != null) o.ShowNotification(title, message);
    }

    public static void SendLetterNotification()
    {
        var o = Overlay;
        if (o != null) o.DisplayLetterNotification();
    }

    public static void SendShoppingNotification(int _id)
    {
        Note("SendShoppingNotification");
        var o = Overlay;
        if (o != null) o.DisplayShoppingNotification(_id);
    }

    public static void UpdateCoinDisplay()
    {
        var o = Overlay;
        if (o != null) o.UpdateCoinDisplay();
    }

    public static void UpdateMultiplyerDisplay()
    {
        var o = Overlay;
        if (o != null) o.UpdateMultiplier();
    }

    public static void OnHideStartingConsumables()
    {
        var o = Overlay;
        if (o != null) o.ShowPause();
    }

    public static void OnDeathOccurred()
    {
        var o = Overlay;
        if (o != null) o.HidePauseButton();
    }

    public static void OnResurrectionUsed() { }

    public void AlertToMoreCoinsScreen() => DisplayMoreCoinsMenu();

    // ----- revive flash -----

    public static void OpenResurrectionWhiteBack()
    {
        Note("OpenResurrectionWhiteBack");
        var m = Manager;
        if (m == null || m.ResurrectionWhiteBack == null) return;
        m.ResurrectionWhiteBack.sceneObject.SetActive(true);
        m.StartSequence(m.FadeImageAlpha(m.ResurrectionWhiteBack.sceneObject, 0f, 1f, 0.2f, null));
    }

    public static void CloseResurrectionWhiteBack()
    {
        Note("CloseResurrectionWhiteBack");
        var m = Manager;
        if (m == null || m.ResurrectionWhiteBack == null) return;
        var back = m.ResurrectionWhiteBack.sceneObject;
        m.StartSequence(m.FadeImageAlpha(back, 1f, 0f, 0.2f, () => back.SetActive(false)));
    }

    /// <summary>
    /// Takes the revive flash off the screen at once. A fade stops without its end step when the run is left
    /// (pause then home, focus lost mid-flash), so every way out of a run clears the flash here.
    /// </summary>
    public static void ClearResurrectionWhiteBack()
    {
        var m = Manager;
        if (m == null || m.ResurrectionWhiteBack == null) return;
        var back = m.ResurrectionWhiteBack;
        var c = back.color;
        c.a = 0f;
        back.color = c;
        if (back.sceneObject.activeSelf) back.sceneObject.SetActive(false);
    }

    public IEnumerator FadeImageAlpha(SceneObject go, float startAlpha, float endAlpha, float time, Action? onComplete)
    {
        var image = go != null ? go.GetComponent<Image>() : null;
        if (image == null) yield break;
        float t = 0f;
        var c = image.color;
        c.a = startAlpha;
        while (t < time)
        {
            if (TempData.GameState != GameState.Pause) t += Time.deltaTime;
            if (TempData.GameState != GameState.Playing && TempData.GameState != GameState.Pause) yield break;
            c.a -= (startAlpha - endAlpha) / time * Time.deltaTime;
            if (image == null) yield break;
            image.color = c;
            yield return Wait.EndOfFrame;
        }
        onComplete?.Invoke();
    }

    // ----- spending -----

    public PurchaseResult CanSpendAmountAndPurchase(int moneyVal)
    {
        if (SaveData.Coins < moneyVal) return PurchaseResult.NO_CURRENCY;
        SaveData.Coins -= moneyVal;
        GameAudioController.PlayShopUpgrade();
        return PurchaseResult.HAS_ENOUGH_GOLD;
    }

    public PurchaseResult CanSpendGemAmountAndPurchase(int gemVal)
    {
        if (SaveData.Gems < gemVal) return PurchaseResult.NO_CURRENCY;
        SaveData.Gems -= gemVal;
        GameAudioController.PlayShopUpgrade();
        return PurchaseResult.HAS_ENOUGH_GEMS;
    }
}
