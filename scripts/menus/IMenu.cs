using System.Collections;

/// <summary>
/// Base of every screen. Owns what all screens share: the root panel, the top bar's visibility, the banner
/// advert's place, the music and backdrop wishes read by the screen stack, and the slide offsets of show and hide.
/// </summary>
public class IMenu : Behaviour
{
    public const float TWEEN_POSITION_TIME = 0.4f;

    public static readonly Vector3 RightOffset = new(2000f, 0f, 0f);
    public static readonly Vector3 LeftOffset = new(-2000f, 0f, 0f);
    public static readonly Vector3 UpOffset = new(0f, 500f, 0f);
    public static readonly Vector3 DownOffset = new(0f, -500f, 0f);

    public MenuTopBar? topBar;
    public bool showTopBar;
    public bool showPlusButtons = true;
    public SceneObject? BannerTop, BannerBottom;
    /// <summary>The banner advert shows with this screen; the content turns it off where a screen must not carry one.</summary>
    public bool showBanner = true;
    public bool showBannerTop;
    public bool RequiresAudioFilter;
    public bool ShouldPlayMusic = true;
    public bool RequiresShadowBackground;
    public SceneObject? Panel;

    // Hiding a screen only turns its panel off, so its own loops would go on every frame for the rest of the
    // process; the ones started for a show end with it.
    readonly List<Sequence> m_WhileShown = new();

    /// <summary>Starts a sequence that lasts as long as this show: <see cref="Hide"/> stops it.</summary>
    protected Sequence StartWhileShown(IEnumerator routine)
    {
        m_WhileShown.RemoveAll(static s => !s.IsRunning);
        var sequence = StartSequence(routine);
        if (sequence.IsRunning) m_WhileShown.Add(sequence);
        return sequence;
    }

    public virtual void Show()
    {
        if (Panel != null) Panel.SetActive(true);
        if (BannerTop != null) BannerTop.SetActive(false);
        if (BannerBottom != null) BannerBottom.SetActive(false);
        if (topBar != null)
        {
            topBar.SetShouldShow(showTopBar, showPlusButtons);
            topBar.m_Menu = this;
        }
        ResetBanner();
    }

    /// <summary>Puts the banner advert where this screen wants it: hidden, at the top or at the bottom.</summary>
    public void ResetBanner()
    {
        var banner = PluginInterface.AdsInstance.Banner;
        if (!showBanner) banner.Hide();
        else if (showBannerTop)
        {
            // The middle hide brings a banner that already shows elsewhere back at the top.
            banner.Show(PluginInterface.BannerPosition.Top);
            banner.Hide();
            banner.Show(PluginInterface.BannerPosition.Top);
        }
        else banner.Show(PluginInterface.BannerPosition.Bottom);
    }

    public virtual void ResetTopBar()
    {
        if (topBar == null) return;
        topBar.SetShouldShow(showTopBar, showPlusButtons);
        topBar.m_Menu = this;
    }

    public virtual void GemClick()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayPurchaseMenu(name);
    }

    public virtual void CoinClick()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayPurchaseMenu(name);
    }

    public virtual void Hide()
    {
        foreach (var s in m_WhileShown) StopSequence(s);
        m_WhileShown.Clear();
        if (Panel != null) Panel.SetActive(false);
        if (showBanner) PluginInterface.AdsInstance.Banner.Hide();
    }

    public virtual void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        if (m == null) return;
        if (m.m_ConsentForm != null && m.m_ConsentForm.Panel != null && m.m_ConsentForm.Panel.activeInHierarchy) return;
        m.PopMenu();
        Log.Warning("IMenu: OnBackButtonPressed Not Implemented!!!");
    }

    public virtual void StartCameraTransition() { }

    public bool IsPanelShowing() => Panel != null && Panel.activeSelf;

    public IEnumerator AdPulse(SceneObject button)
    {
        while (true)
        {
            while (button != null && button.transform.localScale.x > 0.9f)
            {
                button.transform.localScale -= new Vector3(0.14f * Time.deltaTime, 0.12f * Time.deltaTime, 0f);
                yield return Wait.FixedStep;
            }
            while (button != null && button.transform.localScale.x < 1f)
            {
                button.transform.localScale += new Vector3(0.14f * Time.deltaTime, 0.12f * Time.deltaTime, 0f);
                yield return Wait.FixedStep;
            }
            if (button == null) yield break;
        }
    }

    public IEnumerator ButtonPulse(SceneObject button, bool condition, float minScale, float maxScale, float speed)
    {
        if (!condition) yield break;
        while (button != null)
        {
            while (button != null && button.transform.localScale.x > minScale)
            {
                button.transform.localScale -= new Vector3(speed * Time.deltaTime, speed * Time.deltaTime, 0f);
                yield return Wait.FixedStep;
            }
            while (button != null && button.transform.localScale.x < maxScale)
            {
                button.transform.localScale += new Vector3(speed * Time.deltaTime, speed * Time.deltaTime, 0f);
                yield return Wait.FixedStep;
            }
        }
    }

    public IEnumerator HideBanner()
    {
        var wait = new WaitForSeconds(0.5f);
        while (Panel != null && Panel.activeInHierarchy) yield return wait;
    }

    /// <summary>Slides a panel in from an offset to its resting local position.</summary>
    protected static void SlideIn(SceneObject? panel, Vector3 rest, Vector3 offset)
    {
        if (panel == null) return;
        panel.transform.localPosition = rest + offset;
        LXUtility.TweenPositionEaseInOut(panel, TWEEN_POSITION_TIME, rest);
    }

    protected static void SlideOut(SceneObject? panel, Vector3 rest, Vector3 offset)
    {
        if (panel == null) return;
        LXUtility.TweenPositionEaseInOut(panel, TWEEN_POSITION_TIME, rest + offset);
    }

    /// <summary>Wires a button's click to an action; a missing button is left alone.</summary>
    protected static void Wire(Button? button, Action action)
    {
        if (button != null) button.onClick.AddListener(action);
    }
}

/// <summary>A screen-stack operation this stack does not provide.</summary>
public sealed class MenuNotImplementedException(string message) : Exception(message);

/// <summary>
/// The screen stack's interface. Every operation reports itself as not provided unless the stack overrides it; the
/// report is logged and the stack is left as it was, so reaching one never stops the game.
/// </summary>
public class IMenuManager : Behaviour
{
    protected static void NotImplemented(string message) => Log.Exception(new MenuNotImplementedException(message));

    public virtual void PopMenu() => NotImplemented("IMenuManager: PopMenu Not Implemented");
    public virtual void DisplayMainMenu() => NotImplemented("IMenuManager: DisplayMainMenu Not Implemented");
    public virtual void DisplaySettingsMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayMoreCoinsMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayAchievementsMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayDailyTaskMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayLevelEndMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayMissionsMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayPauseMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayPlayMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayShopMenu() => NotImplemented("IMenuManager: DisplayOptionsMenu Not Implemented");
    public virtual void DisplayGetJarMenu() => NotImplemented("IMenuManager: DisplayGetJarMenu Not Implemented");
    public virtual void DisplayNotEnoughGemsMenu(int cost) => NotImplemented("IMenuManager: DisplayNotEnoughGems Not Implemented");
    public virtual void HideNotEnoughGemsMenu() => NotImplemented("IMenuManager: HideNotEnoughGems Not Implemented");
    public virtual void DisplayCharacterSelect() => NotImplemented("IMenuManager: CharacterSelect Not Implemented");
    public virtual void DisplayFreeCoinsGemsMenu() => NotImplemented("IMenuManager: FreeCoinsGems Not Implemented");
    public virtual void DisplayFriendsMenu() => NotImplemented("IMenuManager: DisplayFriendsMenu Not Implemented");
    public virtual void DisplayFacebookPopup() => NotImplemented("IMenuManager: DisplayFacebookPopup Not Implemented");
    public virtual void DisplayPurchaseMenu(string prevMenu) => NotImplemented("IMenuManager: DisplayPurchaseMenu Not Implemented");
    public virtual void DisplayPrizeMenu() => NotImplemented("IMenuManager: DisplayPrizeMenu Not Implemented");
    public virtual void DisplayGiftBoxMenu() => NotImplemented("IMenuManager: DisplayGiftBoxMenu Not Implemented");
    public virtual void DisplayNotEnoughCoinsMenu(int cost) => NotImplemented("IMenuManager: DisplayNotEnoughCoinsMenu Not Implemented");
    public virtual void HideNotEnoughCoinsMenu() => NotImplemented("IMenuManager: HideNotEnoughCoinsMenu Not Implemented");
    public virtual void DisplayEventMenu() => NotImplemented("IMenuManager: DisplayEventMenu Not Implemented");
}
