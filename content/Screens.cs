/*
 * Builds the interface of the main scene in code: Build makes the objects under one root named
 * Screens, sets the fields of their behaviours and stores many of those behaviours on the menu
 * manager it is given. The methods for single screens mostly start with Screen, which makes the
 * screen object, its panel and its behaviour, and then hang widgets on that panel through Obj,
 * Btn, Txt and Img. The top bar comes before the screens because they keep a reference to it, and
 * some screens borrow objects from ones built earlier, so the order of calls in Build matters.
 * RegisterAll runs the content registrations and needs no menu manager. LoadingScene registers a
 * small separate scene under a fixed name.
 */
namespace Scamperoo.Content;

/// <summary>
/// The shell's screens built in code for the main scene: each screen object with its Panel child and the widgets
/// its behaviour names, wired into the screen stack. Panels start hidden; the stack shows them.
/// </summary>
public static class Screens
{
    public static void RegisterAll()
    {
        AudioClips.RegisterAll();
        PlayerContent.RegisterAll();
        DogContent.RegisterAll();
        LoadingScene.Register();
    }

    /// <summary>
    /// Gives a sprite that can be told apart by its name alone. Each call returns a new object, so
    /// two calls with the same name do not give equal references; code that compares sprites has to
    /// keep the instance stored in the field.
    /// </summary>
    internal static Sprite Sprite(string name)
    {
        // The Engine prefix is needed because inside this class the bare name Sprite in an
        // expression means this method. The texture is null, so the sprite has a 64 by 64
        // rectangle and a central pivot but no picture.
        var s = Engine.Sprite.Create(null, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f));
        s.name = name;
        return s;
    }

    /// <summary>
    /// The base of the other helpers: every Btn, Txt and Img makes its object here. An inactive
    /// object is switched off only after it has its parent, and this sets the object's own state,
    /// so children added to it later stay switched on themselves and appear as soon as it is
    /// activated.
    /// </summary>
    internal static SceneObject Obj(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name);
        // Passing false keeps the local position, rotation and scale instead of recalculating them
        // to hold the world position, so a new child sits at its parent's origin until someone
        // moves it.
        o.transform.SetParent(parent.transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Each call makes a new child object and returns the component on it. To put a second
    /// component on the same object, go through the result's sceneObject, as the rating stars and
    /// the sound toggle do.
    /// </summary>
    internal static Button Btn(SceneObject parent, string name) => Obj(parent, name).AddComponent<Button>();
    internal static Text Txt(SceneObject parent, string name) => Obj(parent, name).AddComponent<Text>();
    internal static Image Img(SceneObject parent, string name, bool active = true) => Obj(parent, name, active).AddComponent<Image>();

    /// <summary>A screen object with its (hidden) panel; the behaviour is added once the panel exists.</summary>
    internal static T Screen<T>(SceneObject root, string name, MenuTopBar bar, out SceneObject panel) where T : IMenu, new()
    {
        // The behaviour sits on this outer object, which stays active; only the Panel child is
        // hidden. Hiding a screen's panel therefore does not switch off its behaviour.
        var o = Obj(root, name);
        panel = Obj(o, "Panel", active: false);
        // The panel field is filled only after AddComponent returns, so code that runs while the
        // component is being added can find the child object but not yet read Panel, topBar or the
        // banners.
        var menu = o.AddComponent<T>();
        menu.Panel = panel;
        menu.topBar = bar;
        // The banner holders are siblings of the panel, not children, so they have to be shown and
        // hidden separately from it.
        menu.BannerTop = Obj(o, "BannerTop", active: false);
        menu.BannerBottom = Obj(o, "BannerBottom", active: false);
        return menu;
    }

    /// <summary>Builds every screen under the main scene's screen stack.</summary>
    public static void Build(NMenuManager menus)
    {
        var cameraObject = SceneObject.Find("Main Camera");
        // Without a main camera the music source and the filter are skipped, lowPassFilter keeps
        // whatever value it had, and the screens are still built.
        if (cameraObject != null)
        {
            AudioClips.AddMusicSource(cameraObject);
            // A filter already on the camera is reused, so a second one is not stacked on top of
            // it.
            menus.lowPassFilter = cameraObject.GetComponent<AudioLowPassFilter>() ?? cameraObject.AddComponent<AudioLowPassFilter>();
        }
        AudioClips.BuildAudioObject();

        var root = new SceneObject("Screens");
        // As the first children of the root, these two backdrops lie beneath the screens added
        // later, because later siblings draw over earlier ones.
        menus.ShadowBackgroundObject = Obj(root, "ShadowBackground", active: false);
        menus.ResurrectionWhiteBack = Img(root, "ResurrectionWhiteBack", active: false);

        var barObject = Obj(root, "TopBar");
        var bar = barObject.AddComponent<MenuTopBar>();
        // Only the strip is hidden, so the MenuTopBar behaviour stays on an active object. The
        // counters and plus buttons hang on the strip and appear with it. The strip must exist
        // before BuildHub runs, which passes it on to the mini-games.
        bar.panel = Obj(barObject, "Strip", active: false);
        bar.coinsTxt = Txt(bar.panel, "Coins");
        bar.gemsTxt = Txt(bar.panel, "Gems");
        bar.CoinBtn = Btn(bar.panel, "CoinPlus");
        bar.GemBtn = Btn(bar.panel, "GemPlus");
        // Holds the same two objects as CoinBtn and GemBtn, so switching an entry off here also
        // switches off that button.
        bar.plusBtns = new SceneObject?[] { bar.CoinBtn.sceneObject, bar.GemBtn.sceneObject };

        BuildMessageBox(root);
        menus.m_MenuMain2 = BuildHub(root, bar);
        menus.m_MenuPlay = BuildOverlay(root, bar);
        menus.m_MenuPause = BuildPause(root, bar);
        menus.m_MenuResurrection = BuildRevive(root, bar);
        menus.m_MenuDeath = BuildDeath(root, bar);
        menus.m_MenuSettings = BuildSettings(root, bar);
        menus.m_Story = BuildStory(root, bar);

        menus.m_MenuMissions = MissionScreens.BuildMissions(root, bar);
        ChallengeContent.Build(menus, root, bar);
        PrizeScreens.Build(menus, root, bar);

        // The character select shares the hub's character manager instead of making one, so
        // m_MenuMain2 must already be set; moved above BuildHub, this line would read a field of
        // null.
        menus.m_MenuCharacterSelect = ShopContent.BuildCharacterSelect(root, bar, menus.m_MenuMain2.CharacterBikeManager);
        menus.m_MenuShop = ShopContent.BuildShop(root, bar);
        menus.m_MenuPurchases = ShopContent.BuildPurchases(root, bar);
        menus.m_MenuFreeCoinGem = ShopContent.BuildFreeCoinGem(root, bar);
        menus.m_MenuNotEnoughCoins = ShopContent.BuildNotEnough<MenuNotEnoughCoins>(root, bar, "MenuNotEnoughCoins");
        menus.m_MenuNotEnoughGems = ShopContent.BuildNotEnough<MenuNotEnoughGems>(root, bar, "MenuNotEnoughGems");
        menus.m_MenuDivaz = ShopContent.BuildDivaz(root, bar);
        var consent = Screen<LXConsentForm>(root, "LXConsentForm", bar, out var cfPanel);
        consent.YesButton = Btn(cfPanel, "YesButton");
        consent.NoButton = Btn(cfPanel, "NoButton");
        consent.coinsGemsPanel = Obj(cfPanel, "CoinsGemsPanel");
        // The consent screen can open over the rate panel of the game-over screen; it puts it back when it closes.
        if (menus.m_MenuDeath != null) consent.ratePanel = menus.m_MenuDeath.Rate1;
        menus.m_ConsentForm = consent;

        // The more-games page may already be there (the run world's online test reads it).
        if (menus.m_MoreGamesMenu == null)
        {
            var more = Screen<MossfernMoreGamesManager>(root, "MoreGamesMenu", bar, out var mgPanel);
            more.Back = Btn(mgPanel, "CloseButton");
            MoreGamesTiles(more, mgPanel);
            menus.m_MoreGamesMenu = more;
        }
        else
        {
            // The existing page keeps its object and its place in the scene, and is not moved
            // under the Screens root. It gets a panel, the bar, a close button and the tiles, but
            // Screen is not called, so its banner fields stay as they were.
            var more = menus.m_MoreGamesMenu;
            more.Panel = Obj(more.sceneObject, "Panel", active: false);
            more.topBar = bar;
            more.Back = Btn(more.Panel, "CloseButton");
            MoreGamesTiles(more, more.Panel);
        }

        var age = Obj(root, "SliderAgePage").AddComponent<SliderAgePage>();
        // This page does not go through Screen: Parent takes the role of the hidden panel, while
        // the behaviour stays on the active outer object.
        age.Parent = Obj(age.sceneObject, "Panel", active: false);
        age.AgeSlider = Obj(age.Parent, "AgeSlider").AddComponent<Slider>();
        age.AgeSlider.maxValue = SliderAgePage.TopAge;
        age.AgeSlider.wholeNumbers = true;
        // The new slider value is dropped because OnSliderChange takes no argument. The listener
        // is attached after the limit and the whole-number rule are set, so setting those cannot
        // call the page through it while AgeText is still unassigned.
        age.AgeSlider.onValueChanged.AddListener(_ => age.OnSliderChange());
        age.AgeText = Txt(age.Parent, "AgeText");
        age.OkayButton = Btn(age.Parent, "OkayButton");

        // Takes the hub itself, so this call too has to stay after BuildHub.
        ChestContent.Build(root, bar, menus.m_MenuMain2);
        RewardContent.Build(root, bar, menus);

        // The rewarded-video flow with its loading overlay and its reward panel.
        var videos = Obj(root, "VideoRewardHelper").AddComponent<VideoRewardHelper>();
        // The loading overlay and the reward panel are hidden separately, each with its own
        // widgets, while the helper's object stays active so that it can work with both of them
        // closed.
        videos.videoLoadingScreen = Obj(videos.sceneObject, "VideoLoading", active: false);
        videos.videoLoadingText = Txt(videos.videoLoadingScreen, "Text");
        videos.videoWatchedObject = Obj(videos.sceneObject, "VideoWatched", active: false);
        videos.rewardText = Txt(videos.videoWatchedObject, "RewardText");
        videos.okButton = Btn(videos.videoWatchedObject, "OkButton");
        videos.closeButton = Btn(videos.videoWatchedObject, "CloseButton");
    }

    /// <summary>The more-games page's grid parent and its two tile templates (the first tile has its own).</summary>
    static void MoreGamesTiles(MossfernMoreGamesManager page, SceneObject panel)
    {
        // The grid parent starts empty. The two templates are built alike, differ only in name,
        // and are not children of the grid.
        page.adParent = Obj(panel, "Tiles");
        page.houseAdTemplateNew = MoreGamesTile("MoreGamesTileFirst");
        page.houseAdTemplate = MoreGamesTile("MoreGamesTile");
    }

    static SceneObject MoreGamesTile(string name)
    {
        var tile = SceneObject.CreateTemplate(name);
        // The picture, the button and the renderer share this one child, and the template's root
        // carries none of them. The renderer is added last, when the other two are already beside
        // it.
        var face = new SceneObject("Face");
        face.transform.SetParent(tile.transform, false);
        face.AddComponent<RawImage>();
        face.AddComponent<Button>();
        face.AddComponent<MossfernMoreGamesRenderer>();
        return tile;
    }

    /// <summary>A house-advert button of a slot: the renderer on the button, its picture on the first child.</summary>
    static LXAdRenderer HouseAdButton(SceneObject on, string slot, AdvertType type)
    {
        on.AddComponent<Button>();
        // Must be made before any other child of the button so that it stays child 0. BuildDeath
        // keeps to this by adding the advert's Close button only after this method has returned.
        Obj(on, "Picture").AddComponent<RawImage>();
        var renderer = on.AddComponent<LXAdRenderer>();
        renderer.slotName = slot;
        renderer.advertType = type;
        return renderer;
    }

    /// <summary>The five-star rating panel: the stars, close and confirm.</summary>
    internal static void RatePanel(SceneObject on)
    {
        // Unlike a screen made by Screen, the behaviour and its panel are one object here, so
        // hiding the panel switches off the behaviour as well.
        var rate = on.AddComponent<Rate1>();
        rate.panel = on;
        rate.closeBtn = Btn(on, "Close");
        rate.finishBtn = Btn(on, "Finish");
        var stars = new Button[5];
        var images = new Image[5];
        // Array index and star number differ by one: i = 0 makes Star1, which ends up in star1Btn
        // and star1. Each image sits on the same object as its button, so changing the image
        // changes the button's look.
        for (int i = 0; i < 5; i++)
        {
            stars[i] = Btn(on, "Star" + (i + 1));
            images[i] = stars[i].sceneObject.AddComponent<Image>();
        }
        (rate.star1Btn, rate.star2Btn, rate.star3Btn, rate.star4Btn, rate.star5Btn) = (stars[0], stars[1], stars[2], stars[3], stars[4]);
        (rate.star1, rate.star2, rate.star3, rate.star4, rate.star5) = (images[0], images[1], images[2], images[3], images[4]);
    }

    static void BuildMessageBox(SceneObject root)
    {
        var o = Obj(root, "LXMsgBox");
        // PanelParent is the switch for the whole box and ScaleParent below it holds all the
        // widgets, so scaling that one object scales the text and buttons together. The advert and
        // its label are also off by themselves and stay hidden when the box opens, until they are
        // switched on.
        var parent = Obj(o, "PanelParent", active: false);
        var scale = Obj(parent, "ScaleParent");
        var box = o.AddComponent<LXMsgBox>();
        box.PanelParent = parent;
        box.ScaleParent = scale;
        box.MainTextLabel = Txt(scale, "MainText");
        box.ButtonYes = Btn(scale, "ButtonYes");
        box.ButtonNo = Btn(scale, "ButtonNo");
        box.ButtonOk = Btn(scale, "ButtonOk");
        box.adLabel = Obj(scale, "AdLabel", active: false);
        box.advert = Obj(scale, "Advert", active: false);
    }

    static MenuMain2 BuildHub(SceneObject root, MenuTopBar bar)
    {
        var hub = Screen<MenuMain2>(root, "MenuMain2", bar, out var panel);
        hub.showTopBar = true;
        hub.TapToPlay = Btn(panel, "TapToPlay");
        // The same object as the TapToPlay button, so hiding it removes the button and the
        // AlphaGroup on it together.
        hub.TapToPlayObject = hub.TapToPlay.sceneObject;
        hub.TapToPlayObject.AddComponent<AlphaGroup>();
        hub.bottomPanel = Obj(panel, "BottomPanel");
        hub.bottomPanel.transform.localPosition = new Vector3(0f, -400f, 0f);
        var b = hub.bottomPanel;
        hub.Settings = Btn(b, "Settings");
        hub.Characters = Btn(b, "Characters");
        hub.Shop = Btn(b, "Shop");
        hub.wheelBtn = Btn(b, "Wheel");
        hub.challengeBtn = Btn(b, "Challenges");
        // Object names do not always follow the field names: this button is called Weekly and the
        // next one WordHunt. A search by name has to use these strings.
        hub.missionsBtn = Btn(b, "Weekly");
        hub.rewardBtnLeft = Btn(b, "WordHunt");
        hub.chestsBtnLower = Btn(b, "Chests");
        hub.minigamesBttn = Btn(b, "MiniGames");
        // The holder is not kept in a field; it can be reached as the parent of the more-games
        // button.
        var moreHolder = Obj(b, "MoreGamesHolder");
        hub.moreGamesButton = Btn(moreHolder, "MoreGames");
        hub.shieldBtn = Btn(b, "Shield");
        // Hangs on the panel and not on the bottom panel, so it does not move when the bottom
        // panel is shifted.
        hub.shieldWindow = Obj(panel, "ShieldWindow", active: false);
        hub.buyShieldBtn = Btn(hub.shieldWindow, "Buy");
        hub.closeShieldBtn = Btn(hub.shieldWindow, "Close");
        hub.shieldTxt = Txt(panel, "ShieldCount");
        hub.weeklyTimer = Txt(panel, "WeeklyTimer");
        hub.spinnerGO = Obj(panel, "Spinner");
        hub.smallExitHouseAd = Obj(panel, "SmallExitHouseAd", active: false);
        hub.fullScreenHouseAd = Obj(panel, "FullScreenHouseAd", active: false);
        var close = hub.fullScreenHouseAd.AddComponent<CloseBtn>();
        close.close = Btn(hub.fullScreenHouseAd, "Close");
        hub.MinigamesMenuObject = Minigames.Build(root, panel, bar.panel).Panel;
        // Placed under the root and not under the hub's panel, so hiding the hub does not switch
        // it off, and the character select can use it as well.
        hub.CharacterBikeManager = Obj(root, "PetTitleCharacterManager").AddComponent<PetTitleCharacterManager>();
        return hub;
    }

    static MenuPlay BuildOverlay(SceneObject root, MenuTopBar bar)
    {
        var play = Screen<MenuPlay>(root, "MenuPlay", bar, out var panel);
        // The run lays its score and pause button out below the banner, so the banner goes to the top.
        play.showBannerTop = true;
        play.ScorePanel = Obj(panel, "ScorePanel");
        play.ScoreText = Txt(play.ScorePanel, "Score");
        // The score glows and swells, with sparkles, while the score doubler runs.
        var pulse = play.ScoreText.sceneObject.AddComponent<TextPulse>();
        pulse.textMesh = play.ScoreText;
        pulse.pulseColor = new Color(1f, 0.84f, 0f, 1f);
        pulse.particles = Obj(play.ScoreText.sceneObject, "DoublerSparkles", active: false);
        play.CoinText = Txt(play.ScorePanel, "Coins");
        play.ScoreMultiplierText = Txt(play.ScorePanel, "Multiplier");
        play.PauseButton = Btn(panel, "PauseButton");
        // Btn has no active flag, so the button is switched off through its object. Showing the
        // run panel does not bring it up; it has to be activated by itself.
        play.PauseButton.sceneObject.SetActive(false);
        play.ResumeCountdownLabel = Img(panel, "ResumeCountdown", active: false);
        play.numberThree = Sprite("3");
        play.numberTwo = Sprite("2");
        play.numberOne = Sprite("1");
        play.CenterPanel = Obj(panel, "CenterPanel");
        play.SuperBoostButton = Btn(play.CenterPanel, "SuperBoost");
        play.boostBarSprite = Img(play.CenterPanel, "BoostBar");
        play.boostArrow = Img(play.CenterPanel, "BoostArrow");
        play.boostTxt = Obj(play.CenterPanel, "BoostText");
        play.boostbarOne = Sprite("boost1");
        play.boostbarTwo = Sprite("boost2");
        play.boostbarThree = Sprite("boost3");
        // Made with Obj and a separate AddComponent because it has to start hidden, which Btn
        // cannot do.
        play.DeathRocketButtonObject = Obj(play.CenterPanel, "DeathRocket", active: false);
        play.DeathRocketButton = play.DeathRocketButtonObject.AddComponent<Button>();
        play.shields = Obj(panel, "Shields");
        play.shieldTxt = Txt(play.shields, "Count");
        play.powerBarHolder = Obj(panel, "PowerBars");
        // Builds one power bar under powerBarHolder, so the holder must be assigned before the
        // first call. Inside this function the name bar means the new PowerBar and hides the top
        // bar parameter of the same name.
        PowerBar Bar(string n)
        {
            var o = Obj(play.powerBarHolder!, n);
            var bar = o.AddComponent<PowerBar>();
            // Makes ten segments, Segment0 to Segment9, with the array index equal to the number
            // in the name. ToArray runs the query once; left lazy, it would create new objects
            // each time it was enumerated.
            bar.bars = Enumerable.Range(0, 10).Select(i => (SceneObject?)Obj(o, "Segment" + i)).ToArray();
            bar.Magnet = Obj(o, "Magnet");
            bar.Shield = Obj(o, "Shield");
            bar.DoubleJump = Obj(o, "DoubleJump");
            bar.X2 = Obj(o, "X2");
            // Only the bar's own object is switched off. Its ten segments and four icons stay on
            // themselves, so activating the bar shows all of them unless the ones not wanted are
            // switched off.
            o.SetActive(false);
            return bar;
        }
        play.powerBar1 = Bar("PowerBar1");
        play.powerBar2 = Bar("PowerBar2");
        play.powerBar3 = Bar("PowerBar3");
        play.powerBar4 = Bar("PowerBar4");
        play.staminaBarHolder = Obj(panel, "Stamina");
        play.staminaBar = Img(play.staminaBarHolder, "Fill");
        play.CoinBoostTxt = Obj(play.staminaBarHolder, "CoinBoostText", active: false);
        play.adIcon = Obj(panel, "AdIcon", active: false);
        play.NotificationObject = Obj(panel, "Notification");
        // The notification is kept active and parked 600 units above the panel's origin, so its
        // place and not its active state sets it apart at the start.
        play.NotificationObject.transform.localPosition = new Vector3(0f, 600f, 0f);
        play.NotificationTitle = Txt(play.NotificationObject, "Title");
        play.NotificationDescription = Txt(play.NotificationObject, "Description");
        play.WordBlack = Txt(play.NotificationObject, "WordBlack");
        play.WordWhite = Txt(play.NotificationObject, "WordWhite");
        play.shoppingNotifText = Txt(play.NotificationObject, "Shopping");
        play.shoppingNotifIcon = Img(play.NotificationObject, "ShoppingIcon");
        play.shopSpriteOne = Sprite("shop1");
        play.shopSpriteTwo = Sprite("shop2");
        play.shopSpriteThree = Sprite("shop3");
        play.shopSpriteFour = Sprite("shop4");
        // The arrow and the tap clip below are also off by themselves, so showing the tutorial
        // brings up only its text until they are activated.
        play.tutorial = Obj(panel, "Tutorial", active: false);
        play.tutorialText = Txt(play.tutorial, "Text");
        play.tutArrow = Img(play.tutorial, "Arrow", active: false);
        play.tapClip = Obj(play.tutorial, "TapClip", active: false);
        play.challengeObject = Obj(panel, "Challenge", active: false);
        play.challengeBar = Img(play.challengeObject, "Bar");
        play.challengeBarIndicator = Obj(play.challengeObject, "Indicator");
        play.challengeInfoText = Txt(play.challengeObject, "Info");
        play.starOn = Sprite("starOn");
        play.starOff = Sprite("starOff");
        for (int i = 0; i < 3; i++)
        {
            // The glow and the image are not kept in fields, only the star is, so they have to be
            // reached through it: Glow is child 0 and Image child 1. The array is filled by index
            // and not created here, so it must already have room for three entries.
            var star = Obj(play.challengeObject, "Star" + i);
            Obj(star, "Glow");
            Img(star, "Image");
            play.starGOArray[i] = star;
        }
        return play;
    }

    static MenuPause BuildPause(SceneObject root, MenuTopBar bar)
    {
        var pause = Screen<MenuPause>(root, "MenuPause", bar, out var panel);
        pause.RequiresShadowBackground = true;
        pause.RequiresAudioFilter = true;
        pause.mainPanel = Obj(panel, "MainPanel");
        pause.bottomPanel = Obj(panel, "BottomPanel");
        // The starting position is read from the behaviour itself, so this can only run after
        // Screen has added it. Change origBottomPanelPos to move the panel, not a number here.
        pause.bottomPanel.transform.localPosition = pause.origBottomPanelPos;
        pause.ResumeButton = Btn(pause.mainPanel, "Resume");
        pause.HomeButton = Btn(pause.bottomPanel, "Home");
        pause.SettingsButton = Btn(pause.bottomPanel, "Settings");
        pause.missionPanel = MissionScreens.Panel(Obj(pause.mainPanel, "Missions"));
        pause.wordBack = Txt(pause.mainPanel, "WordBack");
        // A child of the back text, so the front text moves, scales and hides with it.
        pause.wordFront = Txt(pause.wordBack.sceneObject, "WordFront");
        pause.wordComplete = Obj(pause.mainPanel, "WordComplete", active: false);
        return pause;
    }

    static MenuResurrection BuildRevive(SceneObject root, MenuTopBar bar)
    {
        var res = Screen<MenuResurrection>(root, "MenuResurrection", bar, out var panel);
        // All widgets of this screen hang on Body instead of directly on the panel, so scaling
        // this one object scales them together.
        res.ScaleParent = Obj(panel, "Body");
        var body = res.ScaleParent;
        res.ButtonSaveMe = Btn(body, "SaveMe");
        res.ButtonSaveMeBig = Btn(body, "SaveMeBig");
        res.ButtonWatchVid = Btn(body, "WatchVideo");
        res.ButtonBuyDivaz = Btn(body, "BuyDivaz");
        res.SpeedUp = Btn(body, "SpeedUp");
        res.ButtonDecline = Btn(body, "NoThanks");
        res.GemsCostTextFront = Txt(body, "CostFront");
        res.GemsCostTextBack = Txt(body, "CostBack");
        res.currentGemsObj = Obj(body, "Gems");
        res.CurrentGems = Txt(res.currentGemsObj, "Count");
        res.timer = Obj(body, "Timer");
        res.CountdownFill = Img(res.timer, "Fill");
        res.tapAnim = Obj(body, "TapHint", active: false);
        return res;
    }

    static MenuDeath BuildDeath(SceneObject root, MenuTopBar bar)
    {
        var death = Screen<MenuDeath>(root, "MenuDeath", bar, out var panel);
        death.showTopBar = true;
        death.ScoreValue = Txt(panel, "Score");
        death.CoinsValue = Txt(panel, "Coins");
        death.DistanceValue = Txt(panel, "Distance");
        death.TotalCoins = Txt(panel, "TotalCoins");
        death.TotalGems = Txt(panel, "TotalGems");
        death.DeathText = Txt(panel, "DeathText");
        death.FreeCoinsAmount = Txt(panel, "FreeCoins");
        death.DoubleCoinsAmount = Txt(panel, "DoubleCoins");
        death.PlayButton = Btn(panel, "PlayButton");
        death.HomeButton = Btn(panel, "HomeButton");
        death.ShopButton = Btn(panel, "ShopButton");
        death.CharactersButton = Btn(panel, "CharactersButton");
        death.freeCoinsButton = Btn(panel, "CollectButton");
        death.DoubleCoinsBtn = Btn(panel, "DoubleCoinsButton");
        death.fullScreenHouseAd = Obj(panel, "FullScreenHouseAd", active: false);
        death.fullScreenAdRenderer = HouseAdButton(death.fullScreenHouseAd, "INTERSTITIAL", AdvertType.FullScreen);
        death.fullScreenAdCloseButton = Btn(death.fullScreenHouseAd, "Close");
        death.screenBlock = Obj(panel, "ScreenBlock", active: false);
        death.videoWatchedObject = Obj(panel, "VideoWatched", active: false);
        // Obj switches this panel off before RatePanel adds the Rate1 behaviour, so the behaviour
        // starts out on an inactive object.
        death.Rate1 = Obj(panel, "Rate1", active: false);
        RatePanel(death.Rate1);
        death.petPortait = Img(panel, "Portrait");
        // Portraits are appended in the order of DogSlots, so a list index is a position in
        // DogSlots. It equals the slot number only where the slots run 0, 1, 2 and so on without a
        // gap.
        foreach (int slot in DogCatalogue.DogSlots) death.portraits.Add(DogContent.Portrait(slot));
        // The player may be missing from the scene; then gp is null and the link is skipped.
        // Otherwise the player gets the very same rating panel as this screen, not a copy.
        var player = SceneObject.Find("GamePlayer");
        var gp = player != null ? player.GetComponent<GamePlayer>() : null;
        if (gp != null) gp.Rate1 = death.Rate1;
        return death;
    }

    /// <summary>
    /// One caption per slide, matched by position: entry 0 belongs to Slide1 and entry 3 to Slide4.
    /// The slide loop in BuildStory counts to a fixed 4, so adding or removing a caption means
    /// changing that loop too.
    /// </summary>
    static readonly string[] StoryCaptions =
    {
        "The dogs of the city love a good run.",
        "One morning every treat in town has gone!",
        "The trail of coins leads over roads and through the parks.",
        "Dash, jump and dodge to bring the treats home!",
    };

    /// <summary>
    /// The picture story of a first start: four slides, the first on top, each with its caption. The stack holds it;
    /// nothing in the game opens it yet.
    /// </summary>
    static StoryController BuildStory(SceneObject root, MenuTopBar bar)
    {
        var story = Screen<StoryController>(root, "StoryController", bar, out var panel);
        // Later siblings draw over earlier ones, so the last slide is made first and the first lies on top.
        for (int i = 4; i >= 1; i--) story.StoryImages.Insert(0, Img(panel, "Slide" + i));
        // Inserting at index 0 has turned the creation order 4, 3, 2, 1 round, so StoryImages now
        // runs Slide1 to Slide4 and each index matches the caption at the same index.
        story.Stories.AddRange(StoryCaptions);
        // Made after the slides so that the caption and the buttons are drawn over them.
        story.StoryText = Txt(panel, "Caption");
        story.NextBtn = Btn(panel, "NextButton");
        story.SkipBtn = Btn(panel, "SkipButton");
        return story;
    }

    static MenuOptions BuildSettings(SceneObject root, MenuTopBar bar)
    {
        var o = Screen<MenuOptions>(root, "MenuOptions", bar, out var panel);
        o.bottomPanel = Obj(panel, "BottomPanel");
        o.CloseButton = Btn(o.bottomPanel, "Close");
        o.SoundToggle = Btn(o.bottomPanel, "Sound");
        // The image sits on the sound button's own object, and the two sprites below are the
        // pictures for its on and off states.
        o.toggleImage = o.SoundToggle.sceneObject.AddComponent<Image>();
        o.toggleOn = Sprite("toggleOn");
        o.toggleOff = Sprite("toggleOff");
        o.TermsBtn = Btn(o.bottomPanel, "Terms");
        o.PrivacyBtn = Btn(o.bottomPanel, "Privacy");
        o.ConsentButton = Btn(o.bottomPanel, "Consent");
        o.versionText = Txt(o.bottomPanel, "Version");
        return o;
    }
}

/// <summary>The small loading scene: one object with the loader and its fill bar.</summary>
public static class LoadingScene
{
    /// <summary>
    /// The key the loading scene is registered under; code that loads the scene has to use the same
    /// string.
    /// </summary>
    public const string Name = "loading";

    /// <summary>
    /// Passes a callback that builds the objects when it is run, and ignores the argument it
    /// receives.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, _ =>
    {
        var o = new SceneObject("LoadGame");
        var bar = new SceneObject("LoadingBar");
        bar.transform.SetParent(o.transform, false);
        var image = bar.AddComponent<Image>();
        // The fill amount only shows on an image of the Filled type; starting at 0, the bar is
        // empty.
        image.type = Image.Type.Filled;
        image.fillAmount = 0f;
        // Added last, when the bar is already parented and set to empty.
        o.AddComponent<LoadGame>().loadingBar = image;
    });
}
