/*
 * Lays out the level data and builds, in code, the objects that show it. Build is the entry point:
 * it makes the list and result screens, hands both to the menu manager, then creates the keeper
 * component that joins the level data, the parent for list entries and the entry template.
 * BuildList has to come before the keeper, because the parent it passes out is what the keeper
 * receives. The top bar must already hold its coin and gem texts, since the result screen reads
 * them while it is being built.
 */
using static Scamperoo.Content.Screens;
using ChallengeType = ChallengeObjectClass.ChallengeType;
using Kind = ChallengeObjectClass.Challenge.RewardType;

namespace Scamperoo.Content;

/// <summary>
/// The fifty challenge levels, the level keeper with its list entry template, the level list and the result screen.
/// Levels measure score, coins, distance or tokens: the run counts nothing else yet. Each block of ten rises in its
/// targets; its tenth level pays gems and opens the next block.
/// </summary>
public static class ChallengeContent
{
    /// <summary>
    /// Keeps the table below to one line a level. The three stage values go in from easiest to
    /// hardest, and backup is non-zero only on the character token rows, so a new row of another
    /// kind passes 0.
    /// </summary>
    static ChallengeObjectClass.Challenge Row(int id, ChallengeType type, int s1, int s2, int s3, Kind reward, int value, int backup) => new()
    {
        id = id, type = type, stage1Value = s1, stage2Value = s2, stage3Value = s3, rewardType = reward, rewardValue = value,
        backupRewardValue = backup,
    };

    /// <summary>
    /// Ids run from 0 to 49 in list order. The lower stages are a quarter and a half of the third,
    /// rounded down: level 4 asks 130 coins, so 130 / 2 = 65 and 130 / 4 = 32. From one block to
    /// the next the third stage grows by 60 coins, 3000 score, 300 distance or 3 tokens. Coin
    /// rewards are 200, plus 20 per place in the block, plus 100 per block: level 24 pays 200 + 80
    /// + 200 = 480. Keep these steps when changing a row, or the curve gets a kink.
    /// </summary>
    public static readonly IReadOnlyList<ChallengeObjectClass.Challenge> Levels = new[]
    {
        Row(0, ChallengeType.Coins, 25, 50, 100, Kind.Coins, 200, 0),
        Row(1, ChallengeType.Score, 1375, 2750, 5500, Kind.Coins, 220, 0),
        Row(2, ChallengeType.Distance, 150, 300, 600, Kind.Coins, 240, 0),
        Row(3, ChallengeType.Tokens, 1, 3, 6, Kind.CharToken, 5, 300),
        Row(4, ChallengeType.Coins, 32, 65, 130, Kind.Coins, 280, 0),
        Row(5, ChallengeType.Score, 1750, 3500, 7000, Kind.Coins, 300, 0),
        Row(6, ChallengeType.Distance, 187, 375, 750, Kind.GiftBox, 1, 0),
        Row(7, ChallengeType.Coins, 40, 80, 160, Kind.Coins, 340, 0),
        Row(8, ChallengeType.Tokens, 2, 4, 8, Kind.CharToken, 5, 300),
        Row(9, ChallengeType.Score, 2125, 4250, 8500, Kind.Gems, 5, 0),
        Row(10, ChallengeType.Coins, 40, 80, 160, Kind.Coins, 300, 0),
        Row(11, ChallengeType.Score, 2125, 4250, 8500, Kind.Coins, 320, 0),
        Row(12, ChallengeType.Distance, 225, 450, 900, Kind.Coins, 340, 0),
        Row(13, ChallengeType.Tokens, 2, 4, 9, Kind.CharToken, 10, 500),
        Row(14, ChallengeType.Coins, 47, 95, 190, Kind.Coins, 380, 0),
        Row(15, ChallengeType.Score, 2500, 5000, 10000, Kind.Coins, 400, 0),
        Row(16, ChallengeType.Distance, 262, 525, 1050, Kind.GiftBox, 1, 0),
        Row(17, ChallengeType.Coins, 55, 110, 220, Kind.Coins, 440, 0),
        Row(18, ChallengeType.Tokens, 2, 5, 11, Kind.CharToken, 10, 500),
        Row(19, ChallengeType.Score, 2875, 5750, 11500, Kind.Gems, 10, 0),
        Row(20, ChallengeType.Coins, 55, 110, 220, Kind.Coins, 400, 0),
        Row(21, ChallengeType.Score, 2875, 5750, 11500, Kind.Coins, 420, 0),
        Row(22, ChallengeType.Distance, 300, 600, 1200, Kind.Coins, 440, 0),
        Row(23, ChallengeType.Tokens, 3, 6, 12, Kind.CharToken, 15, 700),
        Row(24, ChallengeType.Coins, 62, 125, 250, Kind.Coins, 480, 0),
        Row(25, ChallengeType.Score, 3250, 6500, 13000, Kind.Coins, 500, 0),
        Row(26, ChallengeType.Distance, 337, 675, 1350, Kind.GiftBox, 1, 0),
        Row(27, ChallengeType.Coins, 70, 140, 280, Kind.Coins, 540, 0),
        Row(28, ChallengeType.Tokens, 3, 7, 14, Kind.CharToken, 15, 700),
        Row(29, ChallengeType.Score, 3625, 7250, 14500, Kind.Gems, 15, 0),
        Row(30, ChallengeType.Coins, 70, 140, 280, Kind.Coins, 500, 0),
        Row(31, ChallengeType.Score, 3625, 7250, 14500, Kind.Coins, 520, 0),
        Row(32, ChallengeType.Distance, 375, 750, 1500, Kind.Coins, 540, 0),
        Row(33, ChallengeType.Tokens, 3, 7, 15, Kind.CharToken, 20, 900),
        Row(34, ChallengeType.Coins, 77, 155, 310, Kind.Coins, 580, 0),
        Row(35, ChallengeType.Score, 4000, 8000, 16000, Kind.Coins, 600, 0),
        Row(36, ChallengeType.Distance, 412, 825, 1650, Kind.GiftBox, 1, 0),
        Row(37, ChallengeType.Coins, 85, 170, 340, Kind.Coins, 640, 0),
        Row(38, ChallengeType.Tokens, 4, 8, 17, Kind.CharToken, 20, 900),
        Row(39, ChallengeType.Score, 4375, 8750, 17500, Kind.Gems, 20, 0),
        Row(40, ChallengeType.Coins, 85, 170, 340, Kind.Coins, 600, 0),
        Row(41, ChallengeType.Score, 4375, 8750, 17500, Kind.Coins, 620, 0),
        Row(42, ChallengeType.Distance, 450, 900, 1800, Kind.Coins, 640, 0),
        Row(43, ChallengeType.Tokens, 4, 9, 18, Kind.CharToken, 25, 1100),
        Row(44, ChallengeType.Coins, 92, 185, 370, Kind.Coins, 680, 0),
        Row(45, ChallengeType.Score, 4750, 9500, 19000, Kind.Coins, 700, 0),
        Row(46, ChallengeType.Distance, 487, 975, 1950, Kind.GiftBox, 1, 0),
        Row(47, ChallengeType.Coins, 100, 200, 400, Kind.Coins, 740, 0),
        Row(48, ChallengeType.Tokens, 5, 10, 20, Kind.CharToken, 25, 1100),
        Row(49, ChallengeType.Score, 5125, 10250, 20500, Kind.Gems, 25, 0),
    };

    /// <summary>
    /// Works by filling fields on the given menu manager and adding objects under root. It returns
    /// nothing and does not look for earlier screens, so a second call would build a second set and
    /// point the manager at it.
    /// </summary>
    public static void Build(NMenuManager menus, SceneObject root, MenuTopBar bar)
    {
        menus.m_MenuChallenges = BuildList(root, bar, out var listContent);
        menus.m_MenuChallengesFinish = BuildFinish(root, bar);

        var keeper = Obj(root, "ChallengeObjectClass").AddComponent<ChallengeObjectClass>();
        // The keeper gets a list of its own, so adding or removing entries there leaves the shared
        // Levels table as it is.
        keeper.challenges = new List<ChallengeObjectClass.Challenge>(Levels);
        keeper.challengeParent = listContent.transform;
        keeper.challengeObject = EntryTemplate();
    }

    /// <summary>
    /// Returns the screen component and, through content, the empty object under its panel that
    /// becomes the parent of the level entries.
    /// </summary>
    static MenuChallenges BuildList(SceneObject root, MenuTopBar bar, out SceneObject content)
    {
        var list = Screen<MenuChallenges>(root, "MenuChallenges", bar, out var panel);
        list.showTopBar = true;
        list.backButton = Btn(panel, "BackButton");
        list.playButton = Btn(panel, "PlayButton");
        // The button needs a graphic before it can be tinted, so the image is added and assigned
        // first. The colour then starts as the screen's own blocked colour, which makes play look
        // unavailable until something else changes it.
        list.playButton.targetGraphic = list.playButton.sceneObject.AddComponent<Image>();
        list.playButton.targetGraphic.color = list.playBlocked;
        content = Obj(panel, "Content");
        return list;
    }

    /// <summary>
    /// Made as a template rather than as a child of the screen, so it takes no root. The texts are
    /// left unfilled here, and the parts that depend on a level's state start switched off.
    /// </summary>
    static ChallengeObject EntryTemplate()
    {
        var o = SceneObject.CreateTemplate("ChallengeObject");
        var e = o.AddComponent<ChallengeObject>();
        e.select = o.AddComponent<Button>();
        e.idText = Txt(o, "Id");
        e.descText = Txt(o, "Description");
        e.rewardText = Txt(o, "Reward");
        var highlight = Obj(o, "Highlight", active: false);
        // Slot 0 is the hidden highlight and slot 1 the frame. The rays below are children of the
        // highlight, so they are hidden and shown together with it.
        e.selected = new SceneObject?[] { highlight, Obj(o, "Frame") };
        // Two rings of rays behind the highlight turn opposite ways while the entry is the chosen one.
        e.rotate = new Rotate?[] { Spinner(highlight, "Rays", RaysTurn), Spinner(highlight, "RaysBack", -RaysBackTurn) };
        // Both completion marks start off, so a fresh entry does not look finished.
        e.completed = new SceneObject?[] { Obj(o, "ThreeStars", active: false), Obj(o, "Done", active: false) };
        // The count comes from the component's own array, so a change of its size is followed here
        // without an edit.
        for (int i = 0; i < e.stars.Length; i++) e.stars[i] = Obj(o, "Star" + i, active: false);
        // The order decides the slot: 0 coins, 1 gems, 2 token, 3 gift box. Only the index ties a
        // picture to its kind, so a reordering must be matched by whatever reads the array, and
        // the array needs at least four slots.
        string[] kinds = { "Coins", "Gems", "Token", "GiftBox" };
        for (int i = 0; i < kinds.Length; i++) e.rewardSprite[i] = Obj(o, "Reward" + kinds[i], active: false);
        e.lockedObject = Obj(o, "Locked", active: false);
        // The text hangs under the locked object, which is why that object is made first and why
        // one switch hides both.
        e.lockedText = Txt(e.lockedObject, "LockedText");
        return e;
    }

    /// <summary>Degrees per second of the chosen entry's two rings of rays.</summary>
    public const float RaysTurn = 45f, RaysBackTurn = 30f;

    /// <summary>
    /// The sign of the speed gives the direction: the entry passes 45 for one ring and -30 for the
    /// other, so they turn against each other at different rates.
    /// </summary>
    static Rotate Spinner(SceneObject parent, string name, float degreesPerSecond)
    {
        var spinner = Img(parent, name).sceneObject.AddComponent<Rotate>();
        spinner.rotationSpeed = degreesPerSecond;
        return spinner;
    }

    /// <summary>
    /// Win and lose blocks both start hidden, as do the stars and reward pictures, so the screen
    /// shows no result until one is set on it.
    /// </summary>
    static MenuChallengeFinish BuildFinish(SceneObject root, MenuTopBar bar)
    {
        var f = Screen<MenuChallengeFinish>(root, "MenuChallengeFinish", bar, out var panel);
        f.showTopBar = true;
        f.loseHolder = Obj(panel, "Lose", active: false);
        f.winHolder = Obj(panel, "Win", active: false);
        // The claim and double buttons belong to the win block: a lost result never offers them.
        f.claimButton = Btn(f.winHolder, "ClaimButton");
        f.doubleButton = Btn(f.winHolder, "DoubleButton");
        // Retry and exit hang on the panel itself, not on the win or lose block, so they do not
        // depend on which of the two is shown.
        f.retryButton = Btn(panel, "RetryButton");
        f.exitButton = Btn(panel, "ExitButton");
        for (int i = 0; i < 3; i++)
        {
            // Empty and full stars share an index, so slot i of both arrays stands for the same
            // star.
            f.emptyStarArray[i] = Img(panel, "EmptyStar" + i, active: false);
            f.fullStarArray[i] = Img(panel, "FullStar" + i, active: false);
        }
        f.rewardText = Txt(panel, "RewardText");
        f.rewardDesc = Txt(panel, "RewardDesc");
        f.title = Txt(panel, "Title");
        f.headerText = Txt(panel, "Header");
        // Same slot order as in the list entry's reward pictures. Here the name also picks the
        // sprite: "GiftBox" becomes "challenge_reward_giftbox", so renaming a kind changes which
        // sprite is asked for.
        string[] kinds = { "Coins", "Gems", "Token", "GiftBox" };
        for (int i = 0; i < kinds.Length; i++)
        {
            f.rewardImage[i] = Img(panel, "Reward" + kinds[i], active: false);
            f.rewardImage[i]!.sprite = Sprite("challenge_reward_" + kinds[i].ToLowerInvariant());
        }
        // Parent of the amount, the picture and the three flights below, so it has to exist before
        // them, and while it is off none of them shows.
        f.collectPopUpMenu = Obj(panel, "CollectPopUp", active: false);
        f.collectRewardText = Txt(f.collectPopUpMenu, "Amount");
        f.collectRewardImage = Img(f.collectPopUpMenu, "Picture", active: false);
        f.coinRewardAnimation = Flight(f.collectPopUpMenu, "CoinFlight", bar.coinsTxt);
        f.gemRewardAnimation = Flight(f.collectPopUpMenu, "GemFlight", bar.gemsTxt);
        // Coins and gems fly to their counters in the top bar. Other prizes have no counter there,
        // so this flight gets no end target.
        f.otherRewardAnimation = Flight(f.collectPopUpMenu, "PrizeFlight", null);
        // A value of the screen itself, apart from the backup values of 300 to 1100 that the token
        // levels carry.
        f.backupRewardValue = 500;
        return f;
    }

    /// <summary>
    /// Builds a hidden image with its flight component and wraps it in a style that starts at the
    /// parent. A null target is allowed and leaves endTarget null, so whatever plays the style has
    /// to cope with that.
    /// </summary>
    static RewardCollection.AnimationStyle Flight(SceneObject parent, string name, Text? target)
    {
        var o = Obj(parent, name, active: false);
        o.AddComponent<Image>();
        var flight = o.AddComponent<RewardCollection>();
        return new RewardCollection.AnimationStyle { rewardAnimationObject = flight, startTarget = parent.transform, endTarget = target?.transform };
    }
}
