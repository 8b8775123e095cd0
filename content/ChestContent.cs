/*
 * Defines the contents of the chests as weighted tables and assembles the screen that sells, holds
 * and opens them. Build is the entry point: it creates the menu with its panel, then the opening
 * window with four reward cards, and last a chest manager that receives the menu and one new chest
 * of each type. Each chest comes from a function that builds its table through Row, so a call
 * gives a new chest, while the reward icons are shared. Build returns only the menu; the manager
 * is reached through its own object.
 */
using static Scamperoo.Content.Screens;

namespace Scamperoo.Content;

/// <summary>
/// The three chests the game sells and gives, with their unlock times and reward tables, and the chest screen
/// with its opening window. Every table has five rows of different kinds, so four draws never repeat a kind.
/// </summary>
public static class ChestContent
{
    /// <summary>
    /// In coins, while PremiumPrice is in gems. Build copies both to the menu, so these constants
    /// are the place to change a price.
    /// </summary>
    public const int StandardPrice = 1500;
    public const int PremiumPrice = 30;

    /// <summary>
    /// Loaded once and shared by the rows of all three chests. Character tokens have no icon here.
    /// </summary>
    static readonly Sprite CoinIcon = Sprite("rewardCoins"), GemIcon = Sprite("rewardGems"),
        ShieldIcon = Sprite("rewardShield"), BoostIcon = Sprite("rewardHeadStart");

    /// <summary>
    /// Makes one reward kind with its possible amounts. In the tables below the row chances of a
    /// chest add up to 100, and so do the amount chances within a row: the free chest has 40 + 10 +
    /// 20 + 20 + 10, and its coin row 50 + 35 + 15. When one chance is changed, adjust another to
    /// keep the sum.
    /// </summary>
    static ChestReward Row(ChestReward.RewardType kind, float chance, params (int value, float chance)[] amounts)
    {
        // The cast goes by number, so the two enums must give the same number to the same kind.
        // Neither the compiler nor the runtime checks this, and a member inserted in only one of
        // them would silently mislabel the amounts.
        var sub = (ChestReward.SubReward.SubRewardType)(int)kind;
        // Character tokens fall to the last case and get a null icon, as would a kind added later
        // without a case of its own.
        var icon = kind switch
        {
            ChestReward.RewardType.Coins => CoinIcon,
            ChestReward.RewardType.Gems => GemIcon,
            ChestReward.RewardType.Shields => ShieldIcon,
            ChestReward.RewardType.HeadStarts => BoostIcon,
            _ => null,
        };
        var row = new ChestReward { thisReward = kind, rewardChance = chance, rewardIcon = icon };
        // The tables write the amount first and its chance second, but the constructor takes the
        // chance first. For (200, 35f) it receives 35 as the chance and 200 as the value.
        foreach (var (value, weight) in amounts) row.subRewards.Add(new ChestReward.SubReward(sub, weight, value, icon));
        return row;
    }

    /// <summary>Opens at once; three a block for videos, so its amounts are small.</summary>
    public static Chest FreeChest() => new()
    {
        name = "Free", thisChest = "Free", thisChestType = Chest.ChestType.Free, minutesToOpen = 0, chestSprite = Sprite("chestFree"),
        rewards =
        {
            Row(ChestReward.RewardType.Coins, 40f, (100, 50f), (200, 35f), (400, 15f)),
            Row(ChestReward.RewardType.Gems, 10f, (1, 80f), (2, 20f)),
            Row(ChestReward.RewardType.Shields, 20f, (1, 100f)),
            Row(ChestReward.RewardType.HeadStarts, 20f, (1, 100f)),
            Row(ChestReward.RewardType.CharacterToken, 10f, (1, 100f)),
        },
    };

    /// <summary>Bought for coins and unlocked over three hours.</summary>
    public static Chest StandardChest() => new()
    {
        name = "Coins", thisChest = "Coins", thisChestType = Chest.ChestType.Standard, minutesToOpen = 180, chestSprite = Sprite("chestStandard"),
        rewards =
        {
            Row(ChestReward.RewardType.Coins, 35f, (500, 50f), (1000, 35f), (2500, 15f)),
            Row(ChestReward.RewardType.Gems, 15f, (2, 60f), (5, 30f), (10, 10f)),
            Row(ChestReward.RewardType.Shields, 20f, (1, 70f), (2, 30f)),
            Row(ChestReward.RewardType.HeadStarts, 20f, (1, 70f), (2, 30f)),
            Row(ChestReward.RewardType.CharacterToken, 10f, (1, 70f), (2, 30f)),
        },
    };

    /// <summary>Bought for gems and opened at once, never held.</summary>
    public static Chest PremiumChest() => new()
    {
        name = "Gem", thisChest = "Gem", thisChestType = Chest.ChestType.Premium, minutesToOpen = 0, chestSprite = Sprite("chestPremium"),
        rewards =
        {
            Row(ChestReward.RewardType.Coins, 30f, (2500, 50f), (5000, 35f), (10000, 15f)),
            Row(ChestReward.RewardType.Gems, 20f, (10, 60f), (20, 30f), (40, 10f)),
            Row(ChestReward.RewardType.Shields, 20f, (3, 70f), (5, 30f)),
            Row(ChestReward.RewardType.HeadStarts, 20f, (3, 70f), (5, 30f)),
            Row(ChestReward.RewardType.CharacterToken, 10f, (2, 70f), (5, 30f)),
        },
    };

    /// <summary>
    /// Builds a template whose animation sits on the child "Lid", not on the model itself, so code
    /// that plays it must look among the children.
    /// </summary>
    static SceneObject ChestModel(string name)
    {
        var model = SceneObject.CreateTemplate(name);
        var lid = new SceneObject("Lid");
        lid.transform.SetParent(model.transform, false);
        var anim = lid.AddComponent<Animation>();
        // The clip carries only a name and a length of half a second. It is registered under the
        // same name, "Close", by which it has to be played.
        anim.AddClip(new AnimationClip { name = "Close", length = 0.5f }, "Close");
        return model;
    }

    /// <summary>The chest keeper and the chest screen; the hub's chest button opens the screen.</summary>
    public static MenuChests Build(SceneObject root, MenuTopBar bar, MenuMain2? hub)
    {
        var o = Obj(root, "MenuChests");
        // The menu component goes on the outer object and the panel is a hidden child, so hiding
        // the panel does not switch off the menu itself.
        var panel = Obj(o, "Panel", active: false);
        var menu = o.AddComponent<MenuChests>();
        menu.Panel = panel;
        menu.topBar = bar;
        menu.showTopBar = true;
        // Without a hub there is no button to open the screen, and the field stays null. With one,
        // its button is read now, so the hub must be built first.
        menu.openWindow = hub != null ? hub.chestsBtnLower : null;
        menu.back = Btn(panel, "Back");
        menu.lowerPanel = Obj(panel, "LowerPanel");
        // Starts hidden along with its children: the rays, the large chest picture and the buttons
        // to open or unlock. The lower panel with the slots and the buy buttons is separate, so
        // either can be shown alone.
        menu.topStuff = Obj(panel, "TopStuff", active: false);
        menu.rayEffect = Obj(menu.topStuff, "Rays", active: false);
        menu.mainChestIcon = Img(menu.topStuff, "MainChest");
        menu.firstChest = Img(menu.lowerPanel, "Slot1");
        menu.secondChest = Img(menu.lowerPanel, "Slot2");
        menu.thirdChest = Img(menu.lowerPanel, "Slot3");
        menu.standardChestPrice = StandardPrice;
        // What the menu calls ultimate is the premium chest: this price, the gem button and the
        // model named ChestModelPremium belong together.
        menu.ultimateChestPrice = PremiumPrice;
        menu.paidChestUnlockBtn = Btn(menu.lowerPanel, "BuyStandard");
        menu.standardChestAmount = Txt(menu.paidChestUnlockBtn.sceneObject, "Price");
        menu.gemsChestUnlockBtn = Btn(menu.lowerPanel, "BuyPremium");
        menu.ultimateChestAmount = Txt(menu.gemsChestUnlockBtn.sceneObject, "Price");
        menu.freeChestBttn = Btn(menu.lowerPanel, "FreeChest");
        menu.freeChestBttnText = Txt(menu.freeChestBttn.sceneObject, "Label");
        menu.freeChestBttnImage = Img(menu.freeChestBttn.sceneObject, "VideoIcon");
        menu.openNowButton = Btn(menu.topStuff, "OpenNow");
        menu.openNowText = Txt(menu.openNowButton.sceneObject, "Label");
        menu.openEarlyNonPopupButton = Btn(menu.topStuff, "OpenEarly");
        menu.openEarlyNonPupupText = Txt(menu.openEarlyNonPopupButton.sceneObject, "Label");
        // The popup holds its own pay and close buttons, so it must be made before them.
        menu.popUpFade = Obj(panel, "EarlyPopup", active: false);
        menu.openEarlyButton = Btn(menu.popUpFade, "Pay");
        menu.openEarlyAmountText = Txt(menu.openEarlyButton.sceneObject, "Cost");
        menu.closePopUpbtn = Btn(menu.popUpFade, "Close");
        menu.unlockNowBtn = Btn(menu.topStuff, "UnlockNow");
        menu.unlockEarlyBtn = Btn(menu.topStuff, "UnlockEarly");
        menu.mask = Obj(panel, "Mask", active: false);
        menu.homeMask = Obj(panel, "HomeMask", active: false);
        // The hands hang under the mask and start hidden too, so showing one takes both the mask
        // and that hand switched on.
        for (int i = 0; i < 3; i++) menu.chestTutorialAnimation[i] = Obj(menu.mask, "Hand" + i, active: false);

        // A sibling of the panel, not a child, so the window can be shown while the panel is
        // hidden.
        var window = Obj(o, "OpeningWindow", active: false);
        menu.chestOpeningWindow = window;
        menu.chestSpawnArea = Obj(window, "SpawnArea").transform;
        menu.chestOpeningFree = ChestModel("ChestModelFree");
        menu.chestOpeningStandard = ChestModel("ChestModelStandard");
        menu.chestOpeningUltimate = ChestModel("ChestModelPremium");
        menu.lightEffect = Obj(window, "Light", active: false);
        var counters = Obj(root, "RewardCounters");
        var coinTarget = Obj(counters, "CoinCounter").transform;
        // Sets the world position, unlike the cards below, which are placed relative to the
        // window. The counter hangs under root, so it does not move with the window.
        coinTarget.position = new Vector3(-640f, 1255f, 0f);
        var texts = new Text[4];
        var icons = new Image[4];
        // Collects the menu's four separate lists so the loop can reach them by index. The Add
        // calls below go into the menu's own lists, which must therefore exist already.
        var styles = new[] { menu.reward1Animations, menu.reward2Animations, menu.reward3Animations, menu.reward4Animations };
        for (int i = 0; i < 4; i++)
        {
            var card = Obj(window, "Card" + (i + 1), active: false);
            // Spreads the cards evenly about the centre, 160 apart: x is -240, -80, 80 and 240.
            card.transform.localPosition = new Vector3(-240f + 160f * i, 0f, 0f);
            menu.rewardCardArray[i] = card;
            var flight = card.AddComponent<RewardCollection>();
            var burst = Obj(card, "Burst", active: false).AddComponent<UIParticleEffect>();
            flight.startParticleSystemCont = burst;
            texts[i] = Txt(card, "Amount");
            icons[i] = Img(card, "Icon");
            // The card is both the flying object and its own starting point. All four share the
            // one coin target, whatever kind of reward they come to show.
            styles[i].Add(new RewardCollection.AnimationStyle { rewardAnimationObject = flight, startTarget = card.transform, endTarget = coinTarget });
        }
        (menu.chestRewardText, menu.chestReward2Text, menu.chestReward3Text, menu.chestReward4Text) = (texts[0], texts[1], texts[2], texts[3]);
        (menu.chestRewardIcon, menu.chestReward2Icon, menu.chestReward3Icon, menu.chestReward4Icon) = (icons[0], icons[1], icons[2], icons[3]);
        menu.clickToContinueButton = Btn(window, "Continue");
        menu.tapToContinue = Obj(window, "TapToContinue", active: false);
        menu.doubleBtn = Btn(window, "Double");
        // Switched off after creation, so doubling is not offered until something turns it on.
        menu.doubleBtn.sceneObject.SetActive(false);
        menu.tokenSprites = new Sprite?[] { Sprite("tokenOne"), Sprite("tokenTwo"), Sprite("tokenThree") };
        menu.chestToOpen = Img(window, "ChestPicture");

        // Created without a parent, so it is not tied to the screen being shown or to root.
        var keeperObject = new SceneObject("ChestManager");
        var keeper = keeperObject.AddComponent<ChestManager>();
        // The link is set in this direction only: the manager knows the menu, but nothing here
        // gives the menu its manager.
        keeper.chestUI = menu;
        keeper.freeChest = FreeChest();
        keeper.standardChest = StandardChest();
        keeper.premiumChest = PremiumChest();
        // Sits inside the chest panel though the manager holds it, so it can be seen only while
        // that panel is open.
        keeper.tutorialPanel = Obj(panel, "TutorialPanel", active: false);
        return menu;
    }
}
