using Scamperoo.Tests.Menus;
using Kind = ChallengeObjectClass.Challenge.RewardType;

namespace Scamperoo.Tests.Progression;

public class ChallengeResultTests
{
    /// <summary>
    /// A run of level 1 (200 coins) ended with these stars and run coins; the result screen is up. The end of the run
    /// banked the run's coins, so the screen must bank none of them.
    /// </summary>
    static (PrizeFixture F, MenuChallengeFinish Screen) Finish(int stars, int runCoins = 0, int savedStars = 0, Kind kind = Kind.Coins, int reward = 200,
        int coins = 1000, bool tokenDogsOwned = false, int level = 0)
    {
        var f = new PrizeFixture(() =>
        {
            SaveData.SetChallengeProgress(0, savedStars);
            KeyValueStore.SetInt("Coins", coins);
            if (!tokenDogsOwned) return;
            SaveData.CharacterEightUnlocked = true;
            SaveData.CharacterFourteenUnlocked = true;
            SaveData.CharacterFifteenUnlocked = true;
        });
        f.Menus.DisplayChallengesMenu();
        f.Host.Step();
        var keeper = ChallengeObjectClass.Instance!;
        if (level != 0) keeper.currentID = level;
        keeper.currentRewardType = (int)kind;
        keeper.currentRewardValue = reward;
        TempData.starsEarned = stars;
        TempData.CoinsCollectedOnRun = runCoins;
        NMenuManager.DisplayChallengesFinishedMenu();
        f.Host.Step();
        return (f, f.Menus.m_MenuChallengesFinish!);
    }

    static bool Shown(Component? c) => c != null && c.sceneObject.activeInHierarchy;

    /// <summary>The value a game killed now would find.</summary>
    static int OnDisk(string key, int fallback = 0) => Support.OnDisk.Int(key, fallback);

    [Fact]
    public void AFirstThreeStarResultOffersTheRewardAndAClaimPaysItOnceWithItsStars()
    {
        var (f, s) = Finish(3, runCoins: 40);
        Assert.Equal("CHALLENGE COMPLETE", s.title!.text);
        Assert.Equal("Reward", s.rewardDesc!.text);
        Assert.Equal("200", s.rewardText!.text);
        Assert.True(Shown(s.claimButton) && Shown(s.doubleButton));
        Assert.False(Shown(s.exitButton));
        // The three stars are saved only with their reward.
        Assert.Equal(0, SaveData.GetChallengeProgress(0));
        Assert.True(f.Host.RunUntil(() => Shown(s.fullStarArray[2]) && s.fullStarArray[2]!.transform.localScale.x >= 1f, 120));

        Assert.True(ShellFixture.Click(s.claimButton));
        // A second press, or a doubling video coming back late, pays nothing more.
        s.CollectMenuShow(false);
        s.CollectMenuShow(true);
        Assert.True(f.Host.RunUntil(() => ShellFixture.Stack(f.Menus)[^1] == "MenuChallenges", 600));
        Assert.Equal(1000 + 200, SaveData.Coins);
        Assert.Equal(1200, KeyValueStore.GetInt("Coins"));
        Assert.Equal(3, SaveData.GetChallengeProgress(0));
        Assert.Equal(0, TempData.starsEarned);
    }

    [Fact]
    public void ADoubledClaimPaysTwiceTheRewardOnceAndTheLevelKeepsItsReward()
    {
        var (f, s) = Finish(3, runCoins: 40);
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        rewarded.Create("test-rewarded");
        f.Host.Step();
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 2));
        Assert.True(ShellFixture.Click(s.doubleButton));
        // The plain claim pressed while the video plays is the only payout.
        Assert.True(f.Host.RunUntil(() => s.collectPopUpMenu!.activeSelf, 300));
        Assert.True(f.Host.RunUntil(() => ShellFixture.Stack(f.Menus)[^1] == "MenuChallenges", 600));
        Assert.Equal(1000 + 400, SaveData.Coins);
        Assert.Equal(1400, KeyValueStore.GetInt("Coins"));
        Assert.Equal(200, ChallengeObjectClass.Instance!.currentRewardValue);
    }

    [Fact]
    public void AClaimDuringTheDoublingVideoPaysOnceWhenTheVideoComesBack()
    {
        var (f, s) = Finish(3);
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        rewarded.Create("test-rewarded");
        f.Host.Step();
        Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 5));
        Assert.True(ShellFixture.Click(s.doubleButton));
        s.CollectMenuShow(false);
        Assert.True(f.Host.RunUntil(() => ShellFixture.Stack(f.Menus)[^1] == "MenuChallenges", 600));
        f.Host.RunFor(1f);
        Assert.Equal(1200, SaveData.Coins);
    }

    /// <summary>Claims the reward, or doubles it with a video watched to the end, and waits for the pop-up that shows what was paid.</summary>
    static void Claim(PrizeFixture f, MenuChallengeFinish s, bool doubled)
    {
        if (doubled)
        {
            PluginInterface.AdsInstance.Rewarded.Create("test-rewarded");
            f.Host.Step();
            Adverts.RewardedShows.Enqueue(new RewardedShow(RewardedOutcome.Earned, 2));
            Assert.True(ShellFixture.Click(s.doubleButton));
        }
        else Assert.True(ShellFixture.Click(s.claimButton));
        Assert.True(f.Host.RunUntil(() => s.collectPopUpMenu!.activeSelf, 300));
    }

    /// <summary>What the player holds of each reward kind, as a game started now would find it; boxes waiting for gift boxes.</summary>
    static int HeldOnDisk(Kind kind) => kind switch
    {
        Kind.Coins => OnDisk("Coins"),
        Kind.Gems => OnDisk("GemValue", 5),
        Kind.CharToken => OnDisk(SaveData.TokenOneKey) + OnDisk(SaveData.TokenTwoKey) + OnDisk(SaveData.TokenThreeKey),
        _ => OnDisk("UnopenedBoxes"),
    };

    [Fact]
    public void AGiftBoxRewardIntoANearlyFullCountStopsAtTheLargestValue()
    {
        var (f, s) = Finish(3, kind: Kind.GiftBox, reward: 2);
        KeyValueStore.SetInt("UnopenedBoxes", int.MaxValue - 1);
        Claim(f, s, false);
        Assert.Equal(int.MaxValue, OnDisk("UnopenedBoxes"));
    }

    public static TheoryData<Kind, int, bool> Claims => new()
    {
        // kind, the level's reward, doubled after the video
        { Kind.Coins, 200, false },
        { Kind.Coins, 200, true },
        { Kind.Gems, 5, false },
        { Kind.Gems, 5, true },
        { Kind.CharToken, 30, false },
        { Kind.CharToken, 30, true },
        { Kind.GiftBox, 1, false },
        { Kind.GiftBox, 1, true },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void EveryRewardKindPaysWhatTheClaimShowsAtTheAnswerAndKeepsItThroughAKillDuringTheAnimation(Kind kind, int reward, bool doubled)
    {
        var (f, s) = Finish(3, kind: kind, reward: reward);
        int held = HeldOnDisk(kind);
        Claim(f, s, doubled);
        int shown = int.Parse(s.collectRewardText!.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(reward * (doubled ? 2 : 1), shown);

        // The collect animation runs: a game killed now finds the reward and the stars it was paid with.
        Assert.Equal((held + shown, 3), (HeldOnDisk(kind), OnDisk("ChallengeProgress0")));

        Assert.True(f.Host.RunUntil(() => ShellFixture.Stack(f.Menus)[^1] != "MenuChallengeFinish", 600));
        if (kind != Kind.GiftBox)
        {
            Assert.Equal("MenuChallenges", ShellFixture.Stack(f.Menus)[^1]);
            Assert.Equal(held + shown, HeldOnDisk(kind));
            return;
        }
        // Each box shown gets its screen over the level list, and each opening pays a prize.
        int opened = 0, gems = SaveData.Gems;
        while (f.Menus.Top is MenuGiftBox box)
        {
            GameRandom.Queue(999999, 1);
            Assert.True(ShellFixture.Click(box.tapBtn));
            opened++;
            Assert.Equal(shown - opened, OnDisk("UnopenedBoxes"));
            f.Host.RunFor(1.05f);
            Assert.True(ShellFixture.Click(box.continueBtn));
            f.Host.Step();
        }
        Assert.Equal("MenuChallenges", ShellFixture.Stack(f.Menus)[^1]);
        Assert.Equal((shown, gems + shown), (opened, OnDisk("GemValue", 5)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATokenRewardOnceEveryTokenDogIsOwnedShowsAndPaysTheLevelRowsBackupCoinsDoubledWhenDoubled(bool doubled)
    {
        // The level was chosen while a token dog was still to win; by the result every one is owned.
        var (f, s) = Finish(3, kind: Kind.CharToken, reward: 5, tokenDogsOwned: true, level: 8);
        // Level 9's row: 5 tokens, or 300 coins; the screen's own backup is another figure.
        int backup = ChallengeObjectClass.Instance!.challenges.Single(r => r.id == 8).backupRewardValue;
        Assert.NotEqual(backup, s.backupRewardValue);
        Assert.Equal(backup.ToString(System.Globalization.CultureInfo.InvariantCulture), s.rewardText!.text);
        Assert.True(Shown(s.rewardImage[(int)Kind.Coins]));
        Assert.False(Shown(s.rewardImage[(int)Kind.CharToken]));

        Claim(f, s, doubled);
        int paid = backup * (doubled ? 2 : 1);
        Assert.Equal(paid.ToString(System.Globalization.CultureInfo.InvariantCulture), s.collectRewardText!.text);
        Assert.Equal(s.rewardImage[(int)Kind.Coins]!.sprite, s.collectRewardImage!.sprite);
        Assert.Equal((1000 + paid, 0, 0, 0), (OnDisk("Coins"), SaveData.TokenOne, SaveData.TokenTwo, SaveData.TokenThree));
    }

    [Fact]
    public void ADoubledCoinRewardIntoANearlyFullBalanceStopsAtTheLargestValue()
    {
        var (f, s) = Finish(3, coins: int.MaxValue - 300);
        Claim(f, s, doubled: true);
        Assert.Equal((int.MaxValue, int.MaxValue), (SaveData.Coins, OnDisk("Coins")));
    }

    public static TheoryData<int, int, string, string, bool, int> Results => new()
    {
        // stars earned, saved before, title, description, claim offered, saved after
        { 3, 3, "CHALLENGE COMPLETE", "Reward already Earned!", false, 3 },
        { 2, 1, "CHALLENGE FAILED", "Gain 3 Stars to earn...", false, 2 },
        { 1, 3, "CHALLENGE FAILED", "Reward already Earned!", false, 3 },
        { 0, 0, "CHALLENGE FAILED", "Gain 3 Stars to earn...", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void OtherResultsOfferNoClaimAndStoreOnlyABetterResult(int stars, int before, string title, string desc, bool claim, int after)
    {
        var (f, s) = Finish(stars, runCoins: 30, savedStars: before);
        Assert.Equal(title, s.title!.text);
        Assert.Equal(desc, s.rewardDesc!.text);
        Assert.Equal(claim, Shown(s.claimButton));
        Assert.True(Shown(s.exitButton));
        Assert.Equal(after, SaveData.GetChallengeProgress(0));
        if (stars == 0) Assert.All(s.emptyStarArray, e => Assert.True(e!.sceneObject.activeSelf));

        // Leaving without a claim pays nothing.
        Assert.True(ShellFixture.Click(s.exitButton));
        f.Host.Step();
        Assert.Equal("MenuChallenges", ShellFixture.Stack(f.Menus)[^1]);
        Assert.Equal(1000, SaveData.Coins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGiftBoxRewardWaitsWithItsStarsAndOpensOverTheLevelListOrAtTheNextRunsEnd(bool claim)
    {
        var (f, s) = Finish(3, kind: Kind.GiftBox, reward: 1);
        if (!claim)
        {
            // Back before the claim: the box is paid by waiting for the end of the next ordinary run.
            s.OnBackButtonPressed();
            f.Host.RunFor(0.6f);
            Assert.Equal("MenuMain2", ShellFixture.Stack(f.Menus)[^1]);
            Assert.Equal((3, 1), (OnDisk("ChallengeProgress0"), OnDisk("UnopenedBoxes")));
            return;
        }
        Assert.True(ShellFixture.Click(s.claimButton));
        Assert.True(f.Host.RunUntil(() => ShellFixture.Stack(f.Menus)[^1] != "MenuChallengeFinish", 600));
        Assert.Equal(new[] { "MenuChallenges", "MenuGiftBox" }, ShellFixture.Stack(f.Menus)[^2..]);
        // A game killed before the box is tapped still has it waiting.
        Assert.Equal((3, 1), (OnDisk("ChallengeProgress0"), OnDisk("UnopenedBoxes")));
        var box = f.Menus.m_MenuGiftBox!;
        Assert.True(ShellFixture.Click(box.tapBtn));
        Assert.Equal(0, OnDisk("UnopenedBoxes"));
    }

    public static TheoryData<bool, bool, bool, int, string> Tokens => new()
    {
        // Zezaz, Rerovivo, Divaz owned, draw, kind paid
        { false, false, false, 1, "two" },
        { false, false, false, 0, "one" },
        { false, false, false, 2, "three" },
        { true, true, false, 0, "three" },
        { true, true, false, 1, "three" },
        { true, false, true, 0, "two" },
        { false, true, true, 2, "one" },
        { true, true, true, 1, "coins" },
    };

    [Theory]
    [MemberData(nameof(Tokens))]
    public void TokenRewardsGoToAKindWithADogStillToWin(bool zezaz, bool rerovivo, bool divaz, int draw, string paid)
    {
        var (f, s) = Finish(3);
        SaveData.CharacterFourteenUnlocked = zezaz;
        SaveData.CharacterFifteenUnlocked = rerovivo;
        SaveData.CharacterEightUnlocked = divaz;
        s.backupRewardValue = 700;
        s.GiveTokens(30, draw);
        var got = (SaveData.TokenOne, SaveData.TokenTwo, SaveData.TokenThree, SaveData.Coins);
        var expected = paid switch
        {
            "one" => (30, 0, 0, 1000),
            "two" => (0, 30, 0, 1000),
            "three" => (0, 0, 30, 1000),
            _ => (0, 0, 0, 1700),
        };
        Assert.Equal(expected, got);
        Assert.True(SaveData.CharacterSixUnlocked == false || paid == "one");
    }

    [Fact]
    public void TokensUnlockTheirDogsAtTheirCounts()
    {
        var (_, s) = Finish(3);
        s.WinTokenOne(25);
        Assert.True(DogCatalogue.IsOwned(5));
        Assert.False(DogCatalogue.IsOwned(13));
        s.WinTokenOne(25);
        Assert.True(DogCatalogue.IsOwned(13));
    }
}
