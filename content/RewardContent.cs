/*
 * Builds the login calendar, scratch card, gift box and mega gift box menus and stores them in the
 * menu manager. Build first places two counter targets, because the login menu's reward animations
 * need them as end points. BuildLogin also creates the calendar manager and ties each of its
 * reward days to a tile on the screen, so the data and the widgets share one list. The two box
 * builders share BoxAnimation and RewardModels, but each gets its own set of models under its own
 * name prefix.
 */
using static Scamperoo.Content.Screens;

namespace Scamperoo.Content;

/// <summary>
/// The login calendar with its seven gifts and popup, the gift box, the mega gift box and the scratch cards, as the
/// main scene holds them.
/// </summary>
public static class RewardContent
{
    /// <summary>The seven gifts of the login calendar, day 1 first.</summary>
    public static List<DailyLoginManager.RewardDay> LoginDays() => new()
    {
        new("DAY 1", DailyLoginManager.RewardDay.RewardType.Coins, 200),
        new("DAY 2", DailyLoginManager.RewardDay.RewardType.Shields, 1),
        new("DAY 3", DailyLoginManager.RewardDay.RewardType.Coins, 500),
        new("DAY 4", DailyLoginManager.RewardDay.RewardType.CharacterTokens, 2, 500),
        new("DAY 5", DailyLoginManager.RewardDay.RewardType.Gems, 2),
        new("DAY 6", DailyLoginManager.RewardDay.RewardType.Coins, 1000),
        new("DAY 7", DailyLoginManager.RewardDay.RewardType.Gems, 5),
    };

    public static void Build(SceneObject root, MenuTopBar bar, NMenuManager menus)
    {
        // These empty objects are markers: coin rewards fly to the upper left one and gem rewards
        // to the upper right one. The positions are in world space, 640 either side of the centre,
        // so they don't follow a panel that moves.
        var counters = Obj(root, "RewardTargets");
        var coinCounter = Obj(counters, "CoinCounter").transform;
        coinCounter.position = new Vector3(-640f, 1255f, 0f);
        var gemCounter = Obj(counters, "GemCounter").transform;
        gemCounter.position = new Vector3(640f, 1255f, 0f);
        menus.m_MenuDailyLogin = BuildLogin(root, bar, coinCounter, gemCounter);
        menus.m_MenuScratchCards = BuildScratch(root, bar);
        menus.m_MenuGiftBox = BuildGiftBox(root, bar);
        menus.m_MenuMegaGiftBox = BuildMegaGiftBox(root, bar);
    }

    static MenuDailyLogin BuildLogin(SceneObject root, MenuTopBar bar, Transform coinCounter, Transform gemCounter)
    {
        // The manager is created without a parent, not under root, so hiding or removing the
        // screens' root does not take the calendar with it.
        var calendarObject = new SceneObject("DailyLoginManager");
        var calendar = calendarObject.AddComponent<DailyLoginManager>();
        calendar.coinSprite = Sprite("loginCoins");
        calendar.gemSprite = Sprite("loginGems");
        calendar.shieldSprite = Sprite("loginShield");
        calendar.tokenSprite = Sprite("loginToken");
        // LoginDays builds a new list on each call. The tiles must be attached to the list stored
        // here, since objects from another call would not be the ones the calendar holds.
        calendar.rewards = LoginDays();

        var login = Screen<MenuDailyLogin>(root, "MenuDailyLogin", bar, out var panel);
        login.showTopBar = true;
        login.mainPanel = Obj(panel, "MainPanel");
        login.bottomPanel = Obj(panel, "BottomPanel");
        login.bottomPanel.transform.localPosition = new Vector3(0f, -400f, 0f);
        login.rewardsPanel = Obj(login.mainPanel, "Days");
        // One tile is made per reward, so the count follows LoginDays. Index 0 becomes "Day1", and
        // the same index links the tile's widgets to its reward through menuObject.
        for (int i = 0; i < calendar.rewards.Count; i++)
        {
            var tile = Obj(login.rewardsPanel, "Day" + (i + 1));
            var starburst = Obj(tile, "Starburst", active: false);
            var tick = Img(tile, "Tick");
            // The tick is an image component, so it is hidden through the object that carries it.
            // It starts hidden like the starburst, leaving a day unmarked until the behaviour
            // shows it.
            tick.sceneObject.SetActive(false);
            calendar.rewards[i].menuObject = new DailyLoginManager.RewardDay.RewardDayObject
            {
                dayText = Txt(tile, "Day"), amountText = Txt(tile, "Amount"), icon = Img(tile, "Icon"), tick = tick, starburst = starburst,
            };
        }
        login.claimButton = Btn(login.bottomPanel, "Claim");
        // The claim view starts hidden, and with it the gift icon, amount and both buttons, since
        // they are its children. Activating this one object brings them up together.
        login.claimPanel = Obj(login.mainPanel, "ClaimView", active: false);
        login.starBurst = Obj(login.claimPanel, "Starburst");
        login.rewardIcon = Img(login.claimPanel, "Gift");
        login.rewardAmount = Txt(login.claimPanel, "Amount");
        login.collectButton = Btn(login.claimPanel, "Collect");
        login.doubleButton = Btn(login.claimPanel, "Double");
        // The three styles below share this one flight object and differ in where it ends. Two of
        // them running at once would drive the same object.
        var flight = Obj(login.claimPanel, "Flight", active: false).AddComponent<RewardCollection>();
        login.coinRewardAnimation = new RewardCollection.AnimationStyle { rewardAnimationObject = flight, startTarget = login.rewardIcon.transform, endTarget = coinCounter };
        login.gemRewardAnimation = new RewardCollection.AnimationStyle { rewardAnimationObject = flight, startTarget = login.rewardIcon.transform, endTarget = gemCounter };
        // Start and end are the same transform, so rewards other than coins and gems stay at the
        // gift icon instead of flying to a counter.
        login.otherRewardAnimation = new RewardCollection.AnimationStyle { rewardAnimationObject = flight, startTarget = login.rewardIcon.transform, endTarget = login.rewardIcon.transform };
        return login;
    }

    static MenuScratchCard BuildScratch(SceneObject root, MenuTopBar bar)
    {
        var scratch = Screen<MenuScratchCard>(root, "MenuScratchCard", bar, out var panel);
        scratch.showTopBar = true;
        for (int k = 0; k < 3; k++)
        {
            var card = Obj(panel, "Card" + (k + 1));
            // Cards stand 360 apart around the centre: x is -360, 0 and 360 for k = 0, 1 and 2.
            // The scratch area below is set separately in screen units, so moving a card here does
            // not move the area that reacts to scratching.
            card.transform.position = new Vector3(-360f + 360f * k, 0f, 0f);
            var layer = Obj(card, "ScratchLayer").AddComponent<ScratchOffImage>();
            // The cards sit side by side across the middle of the screen.
            layer.screenRect = new Rect(60f + 340f * k, 700f, 280f, 400f);
            // Cards are added from left to right, so index k in images is the card named "Card" +
            // (k + 1).
            scratch.images.Add(card.transform);
        }
        scratch.completeCardPosition = Obj(panel, "CompletePlace").transform;
        scratch.completeCardPosition.position = new Vector3(0f, 200f, 0f);
        // The loop counts here and below are fixed numbers, so the arrays must already have at
        // least that many slots: five prizes, three flying images and three hands.
        for (int i = 0; i < 5; i++) scratch.rewardSprites[i] = Img(panel, "Prize" + i);
        // This needs the images from the loop before it. Prize i always shows scratchPrize i, so
        // the index is what ties a prize to its picture.
        for (int i = 0; i < 5; i++) scratch.rewardSprites[i]!.sprite = Sprite("scratchPrize" + i);
        for (int i = 0; i < 3; i++) scratch.rewardAnimationSprites[i] = Img(panel, "Flying" + i);
        scratch.rewardText = Txt(panel, "Caption");
        scratch.confettiParticles = Obj(panel, "Confetti").AddComponent<ParticleSystem>();
        var confetti = scratch.confettiParticles.main;
        confetti.playOnAwake = false;
        for (int i = 0; i < 3; i++) scratch.scratchAnimation[i] = Obj(panel, "Hand" + i, active: false);
        scratch.scratchCardNum = Txt(panel, "MoreCards");
        // The glow starts inactive and is put in the list of items to enable, so the behaviour can
        // show it without a field of its own.
        scratch.itemsToEnable.Add(Obj(panel, "PrizeGlow", active: false));
        return scratch;
    }

    /// <summary>
    /// Returns a template root with one child named "Mesh". Passing false to SetParent keeps the
    /// child's local values, so it sits at the root's origin wherever the root is placed.
    /// </summary>
    static SceneObject RewardModel(string name)
    {
        var model = SceneObject.CreateTemplate(name);
        new SceneObject("Mesh").transform.SetParent(model.transform, false);
        return model;
    }

    /// <summary>The ten reward objects a box can show, in the order the boxes name them.</summary>
    static (SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject, SceneObject) RewardModels(string prefix) =>
        (RewardModel(prefix + "TokenOne"), RewardModel(prefix + "TokenTwo"), RewardModel(prefix + "TokenThree"), RewardModel(prefix + "BigCoin"),
         RewardModel(prefix + "Gem"), RewardModel(prefix + "SmallCoin"), RewardModel(prefix + "Shield"), RewardModel(prefix + "HeadStart"),
         RewardModel(prefix + "DoubleShield"), RewardModel(prefix + "DoubleHeadStart"));

    static Animation BoxAnimation(SceneObject parent)
    {
        var anim = Obj(parent, "Box").AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Base Stack", 1f), "Base Stack");
        // The lookup by name works only after AddClip has registered the clip, and the name must
        // match exactly. Setting it as the default clip lets Play be called without a name, and
        // nothing plays until then because automatic play is off.
        anim.clip = anim["Base Stack"]!.clip;
        anim.playAutomatically = false;
        return anim;
    }

    /// <summary>
    /// The ten templates are assigned from a tuple by position. All have the same type, so the
    /// compiler would not notice two swapped entries; the order here must match RewardModels
    /// exactly.
    /// </summary>
    static MenuGiftBox BuildGiftBox(SceneObject root, MenuTopBar bar)
    {
        var box = Screen<MenuGiftBox>(root, "MenuGiftBox", bar, out var panel);
        box.mainPanel = Obj(panel, "MainPanel");
        box.tapText = Obj(box.mainPanel, "TapText");
        box.youWon = Obj(box.mainPanel, "YouWon", active: false);
        box.tapBtn = Btn(box.mainPanel, "TapBox");
        box.continueBtn = Btn(box.mainPanel, "Continue");
        box.boxAnimation = BoxAnimation(box.mainPanel);
        box.BoxHolder = Obj(box.mainPanel, "BoxHolder").transform;
        (box.TokenOneTemplate, box.TokenTwoTemplate, box.TokenThreeTemplate, box.BigCoinTemplate, box.GemTemplate, box.SmallCoinTemplate,
            box.ShieldTemplate, box.HeadStartTemplate, box.DoubleShieldTemplate, box.DoubleHeadStartTemplate) = RewardModels("Gift");
        box.adIcon = Obj(panel, "AdIcon", active: false);
        return box;
    }

    static MenuMegaGiftBox BuildMegaGiftBox(SceneObject root, MenuTopBar bar)
    {
        var box = Screen<MenuMegaGiftBox>(root, "MenuMegaGiftBox", bar, out var panel);
        box.mainPanel = Obj(panel, "MainPanel");
        box.tapText = Obj(box.mainPanel, "TapText");
        box.youWon = Obj(box.mainPanel, "YouWon", active: false);
        box.tapBtn = Btn(box.mainPanel, "TapBox");
        box.continueBtn = Btn(box.mainPanel, "Continue");
        box.boxAnimation = BoxAnimation(box.mainPanel);
        box.starburst = Obj(box.mainPanel, "Starburst", active: false);
        box.BoxHolder = Obj(box.mainPanel, "BoxHolder").transform;
        (box.TokenOneTemplate, box.TokenTwoTemplate, box.TokenThreeTemplate, box.BigCoinTemplate, box.GemTemplate, box.SmallCoinTemplate,
            box.ShieldTemplate, box.HeadStartTemplate, box.DoubleShieldTemplate, box.DoubleHeadStartTemplate) = RewardModels("Mega");
        // The jackpot model is made on its own because RewardModels covers just the ten rewards
        // that both boxes share.
        box.JackPotTemplate = RewardModel("MegaJackpot");
        return box;
    }
}
