/*
 * Builds four menus and hands them to the menu manager through its fields. Build is the entry
 * point and calls one private builder per menu; each creates its screen under the shared root,
 * fills the panel it gets back and returns the behaviour with its widgets set. The wheel builder
 * also looks up a message box in the scene, so that box has to exist before Build runs if the
 * wheel is to use it. Popups, ticks and rewards start inactive and wait for the behaviours to show
 * them.
 */
using static Scamperoo.Content.Screens;

namespace Scamperoo.Content;

/// <summary>
/// The weekly challenge with its ladder keeper and row template, the prize wheel, the shopping list and the
/// prizes panel, with every widget their behaviours name.
/// </summary>
public static class PrizeScreens
{
    public static void Build(NMenuManager menus, SceneObject root, MenuTopBar bar)
    {
        menus.m_WeeklyChallengeMenu = BuildWeekly(root, bar);
        menus.m_wheel = BuildWheel(root, bar);
        menus.m_MenuShoppingList = BuildShopping(root, bar);
        menus.m_MenuPrizes = BuildPrizes(root, bar);
    }

    // Effects the screens play on purpose do not start by themselves; the wheel's collect bursts play as they show.
    static ParticleSystem Particles(SceneObject parent, string name, bool active = true, bool playOnShow = false)
    {
        // The object stays inactive until playOnAwake is set. A particle system added to an active
        // object could start with its default setting before the flag is changed. The requested
        // active state is applied last for the same reason.
        var o = Obj(parent, name, active: false);
        var p = o.AddComponent<ParticleSystem>();
        var main = p.main;
        main.playOnAwake = playOnShow;
        o.SetActive(active);
        return p;
    }

    static WeeklyChallengeMenu BuildWeekly(SceneObject root, MenuTopBar bar)
    {
        var menu = Screen<WeeklyChallengeMenu>(root, "WeeklyChallengeMenu", bar, out var panel);
        menu.showTopBar = true;
        menu.closeButton = Btn(panel, "CloseButton");
        menu.daysRemaining = Txt(panel, "DaysRemaining");
        menu.weeklyScore = Txt(panel, "WeeklyScore");
        menu.scoreProgressBar = Img(panel, "ScoreBar");
        menu.scoreProgressBar.type = Image.Type.Filled;
        menu.confettiParticles = Particles(panel, "Confetti");

        // The row is a template outside the screen's tree. The manager below receives its
        // component together with the Content transform, the parent for the rows, so the template
        // itself is not a row on the screen.
        var row = SceneObject.CreateTemplate("WeeklyChallengeObject");
        var tier = row.AddComponent<WeeklyChallengeObject>();
        tier.pressBtn = row.AddComponent<Button>();
        tier.claimHolder = Obj(row, "ClaimHolder", active: false);
        tier.claimButton = Btn(tier.claimHolder, "ClaimButton");
        tier.rewardSprite = Img(row, "RewardSprite");
        tier.rewardQuantityText = Txt(row, "Quantity");
        tier.scoreRequiredText = Txt(row, "ScoreRequired");
        tier.ray = Obj(row, "Ray", active: false);
        tier.tick = Obj(row, "Tick", active: false);

        var manager = Obj(root, "WeeklyChallengeManager").AddComponent<WeeklyChallengeManager>();
        manager.weeklyObject = tier;
        manager.weeklyObjectParent = Obj(panel, "Content").transform;
        string[] kinds = { "coins", "bigCoins", "gems", "bigGems", "tokenOne", "scratch", "shield", "boost", "chest", "ultraChest" };
        // The position in kinds is the index in rewardSpriteArray: 0 gets weekly_coins and 9 gets
        // weekly_ultraChest. Reordering the names changes which picture an index shows, and the
        // array must already have room for ten entries.
        for (int i = 0; i < kinds.Length; i++) manager.rewardSpriteArray[i] = Sprite("weekly_" + kinds[i]);
        menu.weeklyChallengeManager = manager;
        return menu;
    }

    static MenuWheel BuildWheel(SceneObject root, MenuTopBar bar)
    {
        var w = Screen<MenuWheel>(root, "MenuWheel", bar, out var panel);
        w.showTopBar = true;
        w.HomeBtn = Btn(panel, "HomeButton");
        w.TapToSpin = Btn(panel, "TapToSpin");
        w.freeSpinBtn = Btn(panel, "FreeSpin");
        // The free spin button starts hidden while TapToSpin starts visible, so the two are not
        // both on show at first.
        w.freeSpinBtn.sceneObject.SetActive(false);
        w.PrizeText = Txt(panel, "PrizeText");
        w.fade = Img(panel, "Fade");
        w.wheelParticles = Particles(panel, "WheelParticles");
        w.spinnerPos = Obj(panel, "SpinnerRest").transform;
        w.spinner = Obj(panel, "Spinner");
        // Both fields point to one object, so moving, turning or hiding it through either field
        // affects the other.
        w.spinnerGOHolder = w.spinner;
        // The masks are children of the spinner and so turn with it, while the pointer is a child
        // of the panel and stays still. The array's own length sets how many are made.
        for (int i = 0; i < w.maskArray.Length; i++) w.maskArray[i] = Obj(w.spinner, "Mask" + i, active: false);
        w.pointer = Obj(panel, "Pointer");
        w.spinnerParticles = Particles(panel, "SpinnerParticles");
        w.spinnerParticles2 = Particles(panel, "SpinnerParticles2");
        // The holder and each reward inside start inactive, so showing a reward takes two steps:
        // activate the holder and activate that one entry.
        w.rewardGOHolder = Obj(panel, "Rewards", active: false);
        for (int i = 0; i < w.rewardSpriteArray.Length; i++) w.rewardSpriteArray[i] = Obj(w.rewardGOHolder, "Reward" + i, active: false);

        w.collectPopUp = Obj(panel, "CollectPopUp", active: false);
        w.popUpPrizeBox = Obj(w.collectPopUp, "PrizeBox");
        w.collectHolder = Obj(w.collectPopUp, "CollectHolder");
        w.CollectBtn = Btn(w.collectHolder, "CollectButton");
        // The four collect bursts are inactive inside an inactive popup. One plays when its own
        // object and the popup are both active, with no call to Play needed.
        w.collectParticles = Particles(w.collectPopUp, "CollectGems", active: false, playOnShow: true);
        w.collectParticles2 = Particles(w.collectPopUp, "CollectCoins", active: false, playOnShow: true);
        w.collectParticles3 = Particles(w.collectPopUp, "CollectBurst", active: false, playOnShow: true);
        w.collectParticles4 = Particles(w.collectPopUp, "CollectBurst2", active: false, playOnShow: true);

        w.spinAgainPopup = Obj(panel, "SpinAgainPopUp", active: false);
        w.spinAgainBtn = Btn(w.spinAgainPopup, "SpinAgainButton");
        w.backBtn = Btn(w.spinAgainPopup, "BackButton");
        w.noPopUpBtn = Btn(w.spinAgainPopup, "NoButton");

        // The true argument makes the search include inactive objects, which matters for a box
        // that is hidden until needed. With no box in the scene the field is null, so its users
        // must allow for that.
        var box = SceneManager.FindObjectOfType<LXMsgBox>(true);
        w.LXMessageGO = box != null ? box.PanelParent : null;
        return w;
    }

    static MenuShopping BuildShopping(SceneObject root, MenuTopBar bar)
    {
        var s = Screen<MenuShopping>(root, "MenuShopping", bar, out var panel);
        s.BG = Obj(root, "ShoppingBackdrop", active: false);
        s.mainPanel = Obj(panel, "MainPanel");
        s.tapToPlayBtn = Btn(panel, "PlayButton");
        // One row is made per enum value, so a new ItemType gets a row without a change here.
        // GetValues returns values in ascending order, which is also the order of
        // shoppingItemObjects.
        foreach (ShoppingItem.ItemType kind in Enum.GetValues<ShoppingItem.ItemType>())
        {
            var rowObject = Obj(s.mainPanel, kind.ToString());
            // The height comes from the enum's number, not from a loop counter: value 0 sits at
            // 200, 1 at 50 and 2 at -100. A gap in the enum's numbers would leave a gap in the
            // list.
            rowObject.transform.localPosition = new Vector3(0f, 200f - 150f * (int)kind, 0f);
            var row = rowObject.AddComponent<ShoppingItem>();
            row.type = kind;
            row.ParentObject = rowObject;
            row.barHolder = Obj(rowObject, "BarHolder");
            row.progressBar = Img(row.barHolder, "Bar");
            row.progressBar.type = Image.Type.Filled;
            row.progressText = Txt(row.barHolder, "Progress");
            row.descText = Txt(rowObject, "Description");
            s.shoppingItemObjects.Add(row);
        }
        return s;
    }

    static MenuPrizes BuildPrizes(SceneObject root, MenuTopBar bar)
    {
        var p = Screen<MenuPrizes>(root, "MenuPrizes", bar, out var panel);
        p.mainPanel = Obj(panel, "MainPanel");
        p.Back = Btn(panel, "BackButton");
        p.gemsIcon = Obj(p.mainPanel, "GemsIcon");
        p.coinsIcon = Obj(p.mainPanel, "CoinsIcon");
        // The two prize lists are alternatives. The one for elsewhere is visible at first, so a
        // switch to the German list has to hide one and show the other.
        p.isGermany = Obj(p.mainPanel, "PrizesGermany", active: false);
        p.notGermany = Obj(p.mainPanel, "PrizesElsewhere");
        return p;
    }
}
