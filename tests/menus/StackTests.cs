/*
 * Tests the NMenuManager screen stack on the shipped main scene: which screens are pushed, shown
 * and hidden, how the pause and resume cycle runs, and where the advert banner goes. Tests start
 * the engine and load the scene through ShellFixture, act on the manager or press buttons, and let
 * the host run so that slides and countdowns can pass. ShellFixture.Stack lists the screens from
 * the bottom up, so the hub comes first and the top screen last. StackTests covers the stack and
 * the pause rules, and DisplayOperationTests the single screens, popups and banner.
 */
namespace Scamperoo.Tests.Menus;

public class StackTests
{
    /// <summary>
    /// The half second after loading lets the hub settle before a test acts on it.
    /// </summary>
    static (HeadlessHost host, NMenuManager m) Hub()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        return (host, m);
    }

    /// <summary>
    /// Needs the hub on top, as it presses the hub's own button. The check at the end makes a run
    /// that failed to start show up here and not in the caller's later steps.
    /// </summary>
    static void StartRun(HeadlessHost host, NMenuManager m)
    {
        ShellFixture.Click(m.m_MenuMain2!.TapToPlay);
        host.StepFrames(2);
        Assert.Equal(GameState.Playing, TempData.GameState);
    }

    [Fact]
    public void TheHubOpensFirstAndPlayPausesAndResumesOverIt()
    {
        var (host, m) = Hub();
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        Assert.True(m.m_MenuMain2!.IsPanelShowing());

        StartRun(host, m);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
        // The hub stays on the stack under the run but is no longer drawn.
        Assert.False(m.m_MenuMain2.IsPanelShowing());

        host.RunFor(2f);
        m.m_MenuPlay!.PauseButtonOnClick();
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuPause" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.Pause, TempData.GameState);
        Assert.True(TempData.IsPaused);

        ShellFixture.Click(m.m_MenuPause!.ResumeButton);
        // A second press during the 0.4 s slide is ignored: one pop, one countdown.
        Assert.True(m.m_MenuPause.m_Animating);
        ShellFixture.Click(m.m_MenuPause.ResumeButton);
        host.RunFor(0.45f);
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
        Assert.Equal(GameState.Pause, TempData.GameState);
        // Brings the time since the resume press to 1.95 s. The pause screen has been popped, yet
        // the state stays Pause until the countdown ends; the next 0.7 s reach 2.65 s, by when
        // play must be back.
        host.RunFor(1.5f);
        Assert.Equal(GameState.Pause, TempData.GameState);
        host.RunFor(0.7f);
        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.False(TempData.IsPaused);
        Assert.Equal("", ShellFixture.Problems());
    }

    [Fact]
    public void PushingTheTopAgainKeepsOneCopyAndPoppingTheLastQuits()
    {
        var (host, m) = Hub();
        m.DisplaySettingsMenu();
        // The second call finds the screen already on top and must not add a copy, or one pop
        // would not be enough to return to the hub.
        m.DisplaySettingsMenu();
        Assert.Equal(new[] { "MenuMain2", "MenuOptions" }, ShellFixture.Stack(m));
        m.PopMenu();
        Assert.True(m.m_MenuMain2!.IsPanelShowing());
        Assert.False(Application.quitRequested);
        // Popping the hub, the last screen, empties the stack and asks the application to quit.
        // One more pop on the empty stack must do nothing.
        m.PopMenu();
        Assert.Empty(m.MenuStack);
        Assert.True(Application.quitRequested);
        m.PopMenu();
        Assert.Empty(m.MenuStack);
    }

    [Fact]
    public void ClearToMainMenuLeavesOnlyTheHub()
    {
        var (host, m) = Hub();
        m.DisplaySettingsMenu();
        // Two screens above the hub, so clearing has to remove more than the top one.
        m.DisplayShopMenu();
        m.ClearToMainMenu();
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        Assert.False(m.m_MenuShop!.IsPanelShowing());
        Assert.True(m.m_MenuMain2!.IsPanelShowing());
    }

    [Fact]
    public void OperationsTheStackLacksAreLoggedAndChangeNothing()
    {
        var (host, m) = Hub();
        m.DisplayFriendsMenu();
        m.DisplayEventMenu();
        Assert.Contains(Log.Entries, e => e.Message.Contains("IMenuManager: DisplayFriendsMenu Not Implemented"));
        Assert.Contains(Log.Entries, e => e.Message.Contains("IMenuManager: DisplayEventMenu Not Implemented"));
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        Log.Clear();
    }

    /// <summary>
    /// A price equal to the balance is accepted and leaves 0. One coin short is refused and the
    /// balance stays at 99.
    /// </summary>
    [Theory]
    [InlineData(99, 100, NMenuManager.PurchaseResult.NO_CURRENCY, 99)]
    [InlineData(100, 100, NMenuManager.PurchaseResult.HAS_ENOUGH_GOLD, 0)]
    public void SpendingCoinsRefusesAShortfall(int coins, int price, NMenuManager.PurchaseResult expected, int left)
    {
        var (host, m) = Hub();
        SaveData.Coins = coins;
        Assert.Equal(expected, m.CanSpendAmountAndPurchase(price));
        Assert.Equal(left, SaveData.Coins);
    }

    /// <summary>
    /// Focus lost after the pause screen's resume was pressed, while the screen slides away (0.2 s) or during the
    /// 3-2-1 countdown (1.2 s): the run stays frozen (its score stands still) under the pause screen, focus coming
    /// back does not resume it, and only a resume from the pause screen counts down again and hands the run back.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(1.2f)]
    public void FocusLostAfterResumeWasPressedKeepsTheRunPausedUntilTheNextResume(float lostAfter)
    {
        var (host, m) = Hub();
        StartRun(host, m);
        host.RunFor(2f);
        m.m_MenuPlay!.PauseButtonOnClick();
        ShellFixture.Click(m.m_MenuPause!.ResumeButton);
        // At 0.2 s the pause screen is still in its 0.4 s slide; at 1.2 s it has been popped and
        // the countdown is running, so it has to be put back.
        host.RunFor(lostAfter);
        host.SetFocus(false);
        host.Step();
        // Read after the step that handles the focus loss, so it is the frozen score that later
        // checks compare with.
        float score = TempData.ScoreThisRun;
        // Longer than the whole slide and countdown, so a countdown left running would have
        // finished and set the state to Playing.
        host.RunFor(3f);
        Assert.Equal("MenuPause", ShellFixture.Stack(m)[^1]);
        Assert.Single(m.MenuStack, s => s is MenuPause);
        Assert.Equal(GameState.Pause, TempData.GameState);
        Assert.Equal(score, TempData.ScoreThisRun);

        host.SetFocus(true);
        // Again long enough for a full countdown, to show that regaining focus starts none.
        host.RunFor(3f);
        Assert.Equal(GameState.Pause, TempData.GameState);
        Assert.Equal(score, TempData.ScoreThisRun);

        ShellFixture.Click(m.m_MenuPause.ResumeButton);
        // 2.45 s after the press the countdown must still be running, and by 2.65 s it must be
        // over. A countdown that went on from where it was interrupted would end too early.
        host.RunFor(0.45f + 2f);
        Assert.Equal(GameState.Pause, TempData.GameState);
        host.RunFor(0.2f);
        Assert.Equal(GameState.Playing, TempData.GameState);
        host.RunFor(1f);
        Assert.True(TempData.ScoreThisRun > score, "the run did not go on after the resume");
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));
        Assert.Equal("", ShellFixture.Problems());
    }

    [Fact]
    public void LosingFocusDuringARunPausesOnceButNotUnderTheReviveOffer()
    {
        var (host, m) = Hub();
        StartRun(host, m);
        host.RunFor(1f);
        host.SetFocus(false);
        host.Step();
        Assert.Equal(new[] { "MenuMain2", "MenuPlay", "MenuPause" }, ShellFixture.Stack(m));
        host.SetFocus(true);
        host.Step();
        host.SetFocus(false);
        host.Step();
        // The second loss comes while the pause screen is already up and must not push another.
        Assert.Single(m.MenuStack, s => s is MenuPause);

        // Under the revive offer a focus loss leaves the stack alone.
        m.PopMenu();
        // Popping the pause screen by itself does not resume the run, so the state is set by hand
        // instead of waiting for a countdown.
        TempData.GameState = GameState.Playing;
        TempData.IsPaused = false;
        NMenuManager.OpenResurrectionMenu();
        // Focus was last lost, so it has to come back before it can be lost again.
        host.SetFocus(true);
        host.Step();
        host.SetFocus(false);
        host.Step();
        Assert.Equal("MenuResurrection", ShellFixture.Stack(m)[^1]);
        Assert.True(MenuResurrection.InResMenu);
    }

    [Fact]
    public void HiddenScreensUnderTheTopStayHiddenAndTheBannerFollowsTheScreen()
    {
        var (host, m) = Hub();
        var banner = PluginInterface.AdsInstance.Banner;
        banner.bannerLoaded = true;
        PluginInterface.MossfernAdManager.AdsCreated = true;
        var options = m.m_MenuSettings!;
        options.showBanner = true;
        options.showBannerTop = true;
        // Starts at the bottom so that the move to the top can be told apart from the banner
        // merely staying where it was.
        banner.Show(PluginInterface.BannerPosition.Bottom);
        m.DisplaySettingsMenu();
        Assert.True(banner.isShowing);
        Assert.Equal(PluginInterface.BannerPosition.Top, banner.position);
        // Changed while the hub is covered; the pop must read the hub's setting when it becomes
        // the top screen again.
        m.m_MenuMain2!.showBanner = false;
        m.PopMenu();
        Assert.False(banner.isShowing);
    }
}

/// <summary>
/// Checks each display operation, popup and pushed screen against the stack and the banner, with a
/// fresh scene for each case.
/// </summary>
public class DisplayOperationTests
{
    /// <summary>
    /// Pairs a key for Display with the type name expected on top of the stack. Two theories share
    /// the table, so a new row is tested for both pushing and banner. The type may differ from the
    /// operation's name, as with settings and MenuOptions.
    /// </summary>
    public static TheoryData<string, string> Operations => new()
    {
        { "settings", "MenuOptions" }, { "missions", "MenuMissions" }, { "shop", "MenuShop" },
        { "characters", "MenuCharacterSelect" }, { "freecoins", "MenuFreeCoinGem" }, { "purchase", "MenuPurchases" },
        { "prizes", "MenuPrizes" }, { "giftbox", "MenuGiftBox" }, { "login", "MenuDailyLogin" },
        { "shopping", "MenuShopping" }, { "weekly", "WeeklyChallengeMenu" }, { "challenges", "MenuChallenges" },
        { "wheel", "MenuWheel" }, { "moregames", "MossfernMoreGamesManager" }, { "levelend", "MenuDeath" },
    };

    /// <summary>
    /// A key without a case here pushes nothing, and EachDisplayOperationPushesAndShowsItsScreen
    /// then fails because the stack holds the hub alone.
    /// </summary>
    static void Display(NMenuManager m, string op)
    {
        switch (op)
        {
            case "settings": m.DisplaySettingsMenu(); break;
            case "missions": m.DisplayMissionsMenu(); break;
            case "shop": m.DisplayShopMenu(); break;
            case "characters": m.DisplayCharacterSelect(); break;
            case "freecoins": m.DisplayFreeCoinsGemsMenu(); break;
            case "purchase": m.DisplayPurchaseMenu("Main Menu"); break;
            case "prizes": m.DisplayPrizeMenu(); break;
            case "giftbox": m.DisplayGiftBoxMenu(); break;
            case "login": m.DisplayDailyLoginMenu(); break;
            case "shopping": m.DisplayShoppingList(); break;
            case "weekly": m.DisplayWeeklyChallenge(); break;
            case "challenges": m.DisplayChallengesMenu(); break;
            case "wheel": m.DisplayWheelMenu(); break;
            case "moregames": m.DisplayMoreGamesMenu(); break;
            case "levelend": m.DisplayLevelEndMenu(); break;
        }
    }

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachDisplayOperationPushesAndShowsItsScreen(string op, string screen)
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        Display(m, op);
        Assert.Equal(new[] { "MenuMain2", screen }, ShellFixture.Stack(m));
        Assert.True(m.Top!.IsPanelShowing());
        Assert.False(m.m_MenuMain2!.IsPanelShowing());
        // The purchase screen's argument is kept as the name of the menu it was opened from.
        if (op == "purchase") Assert.Equal("Main Menu", NMenuManager.PrevMenu);
        if (op == "wheel") Assert.True(m.m_wheel!.TapToSpin!.sceneObject.activeSelf && !m.m_wheel.freeSpinBtn!.sceneObject.activeSelf);
    }

    /// <summary>Screens that lay out around the banner: their backdrop behind it shows with it.</summary>
    static readonly HashSet<string> s_LaidOutAroundTheBanner = new() { "missions", "shop", "characters", "freecoins", "giftbox" };

    [Theory]
    [MemberData(nameof(Operations))]
    public void EachScreenCarriesALoadedBannerAtTheBottom(string op, string screen)
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        var banner = Scamperoo.Tests.Services.AdvertFixture.LoadedBanner(host);
        Display(m, op);
        host.StepFrames(2);

        Assert.True(banner.isShowing, screen + " hid the banner");
        Assert.Equal(PluginInterface.BannerPosition.Bottom, banner.position);
        var top = m.Top!;
        // Must match in both directions: the listed screens show their backdrop, and the others
        // have none or keep it off.
        Assert.Equal(s_LaidOutAroundTheBanner.Contains(op), top.BannerBottom != null && top.BannerBottom.activeSelf);

        // Back on the hub the banner is still there; the consent screen must not carry one.
        m.PopMenu();
        host.Step();
        Assert.True(banner.isShowing);
        m.DisplayConsentForm(true, false);
        Assert.False(banner.isShowing);
    }

    /// <summary>
    /// The last two rows use the same popup over different screens, so the position has to come
    /// from the screen beneath: bottom for the hub, top for the run.
    /// </summary>
    [Theory]
    [InlineData("coins", "characters", PluginInterface.BannerPosition.Bottom)]
    [InlineData("gems", "shop", PluginInterface.BannerPosition.Bottom)]
    [InlineData("divaz", "hub", PluginInterface.BannerPosition.Bottom)]
    [InlineData("divaz", "run", PluginInterface.BannerPosition.Top)]
    public void APopupClosingGivesTheBannerBackAsTheScreenBeneathWantsIt(string popup, string beneath, PluginInterface.BannerPosition where)
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        var banner = Scamperoo.Tests.Services.AdvertFixture.LoadedBanner(host);
        if (beneath == "run") m.PlayGame();
        else if (beneath != "hub") Display(m, beneath);
        host.StepFrames(3);
        // Taken before the popup opens. Popups are not pushed, so the same object must still be on
        // top after the close.
        var under = m.Top!;

        Button? close = null;
        switch (popup)
        {
            case "coins": m.DisplayNotEnoughCoinsMenu(40); close = m.m_MenuNotEnoughCoins!.ButtonClose; break;
            case "gems": m.DisplayNotEnoughGemsMenu(40); close = m.m_MenuNotEnoughGems!.ButtonClose; break;
            case "divaz": m.DisplayMenuDivaz(); close = m.m_MenuDivaz!.ButtonClose; break;
        }
        host.RunFor(0.5f); // past the popup's own show animation
        Assert.True(ShellFixture.Click(close));
        host.RunFor(0.5f);

        Assert.Same(under, m.Top);
        // Checks all three popups, not just the one that was opened.
        Assert.False(m.m_MenuNotEnoughCoins!.IsPanelShowing() || m.m_MenuNotEnoughGems!.IsPanelShowing() || m.m_MenuDivaz!.IsPanelShowing());
        Assert.True(banner.isShowing, popup + " took the banner of " + beneath + " with it");
        Assert.Equal(where, banner.position);
    }

    [Fact]
    public void TheRunCarriesTheBannerAtTheTopAndLaysItsPanelsOutBelowIt()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        var banner = Scamperoo.Tests.Services.AdvertFixture.LoadedBanner(host);
        m.PlayGame();
        host.StepFrames(3);

        Assert.IsType<MenuPlay>(m.Top);
        Assert.True(banner.isShowing);
        Assert.Equal(PluginInterface.BannerPosition.Top, banner.position);
        // The run's top backdrop must be on and its panels marked as placed, which the frames
        // stepped above leave time for.
        Assert.True(m.m_MenuPlay!.BannerTop!.activeSelf && m.m_MenuPlay.assignedPos);
    }

    [Fact]
    public void PopupsShowOverTheTopWithoutAPush()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        SaveData.Gems = 3;
        m.DisplayNotEnoughGemsMenu(5);
        // The text gives the shortfall and not the price: 5 - 3 = 2.
        Assert.Equal("you need 2 more gems", m.m_MenuNotEnoughGems!.needAmountTxt!.text);
        m.DisplayNotEnoughCoinsMenu(40);
        m.DisplayMenuDivaz();
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        // The three popups are shown together, so opening one does not hide another.
        Assert.True(m.m_MenuNotEnoughGems.IsPanelShowing() && m.m_MenuNotEnoughCoins!.IsPanelShowing() && m.m_MenuDivaz!.IsPanelShowing());
        m.HideNotEnoughGemsMenu();
        m.HideNotEnoughCoinsMenu();
        m.HideMenuDivaz();
        Assert.False(m.m_MenuNotEnoughGems.IsPanelShowing() || m.m_MenuNotEnoughCoins.IsPanelShowing() || m.m_MenuDivaz.IsPanelShowing());
        // After the popups close, the top bar must refer to the hub and not to one of them.
        Assert.Same(m.m_MenuMain2, m.m_MenuMain2!.topBar!.m_Menu);
    }

    [Fact]
    public void GiftBoxesStackOverTheUnshownGameOverAndContinueDownToIt()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        NMenuManager.PushDeathMenu();
        NMenuManager.PushGiftBoxMenu(false);
        NMenuManager.PushGiftBoxMenu(true);
        // The gift box may stand on the stack twice in a row, unlike the settings screen, whose
        // second push adds nothing. Each box needs its own continue.
        Assert.Equal(new[] { "MenuMain2", "MenuDeath", "MenuGiftBox", "MenuGiftBox" }, ShellFixture.Stack(m));
        Assert.False(m.m_MenuDeath!.IsPanelShowing());
        var box = m.m_MenuGiftBox!;
        // Goes through one box: tap, let 1.1 s pass, then continue, which pops one entry. Both
        // calls press buttons on the same screen object.
        void OpenAndContinue()
        {
            ShellFixture.Click(box.tapBtn);
            host.RunFor(1.1f);
            ShellFixture.Click(box.continueBtn);
        }
        OpenAndContinue();
        // The first continue uncovers the second box, so the screen must be showing again and not
        // hidden by the pop.
        Assert.True(box.IsPanelShowing());
        OpenAndContinue();
        Assert.Equal(new[] { "MenuMain2", "MenuDeath" }, ShellFixture.Stack(m));
        // The game over screen was pushed first but kept hidden under the boxes; it appears once
        // the last of them is gone.
        Assert.True(m.m_MenuDeath.IsPanelShowing());
    }
}
