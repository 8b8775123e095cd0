/*
 * Checks how challenge levels are locked, shown, chosen and played, and how saved stars decide it.
 * Most tests go through OpenList, which passes a seeding callback to PrizeFixture, displays the
 * challenge menu and steps the host once. They then read the static state of ChallengeObjectClass:
 * its entries by id, the level count and the keeper in Instance. One test builds its keeper and
 * entry template by hand to get a shorter list. Ids count from 0 while the texts on screen count
 * from 1, so the milestone with id 9 is shown as level 10.
 */
using Scamperoo.Tests.Menus;
using Kind = ChallengeObjectClass.Challenge.RewardType;

namespace Scamperoo.Tests.Progression;

public class ChallengeTests
{
    static bool Locked(int level) => ChallengeObjectClass.IsLocked(level);
    static string LockText(int level) => ChallengeObjectClass.challengeArray[level]!.lockedText!.text;

    /// <summary>
    /// The callback goes into the fixture's constructor, ahead of DisplayChallengesMenu, so the
    /// stars it saves are there when the list is shown. Stars saved later would not be covered by
    /// these checks.
    /// </summary>
    static (PrizeFixture F, MenuChallenges List) OpenList(Action? before = null)
    {
        var f = new PrizeFixture(before);
        f.Menus.DisplayChallengesMenu();
        f.Host.Step();
        return (f, f.Menus.m_MenuChallenges!);
    }

    /// <summary>
    /// Both ends are included: Stars(0, 8, 1) gives one star to each of the nine levels before
    /// milestone 9.
    /// </summary>
    static void Stars(int from, int to, int stars)
    {
        for (int id = from; id <= to; id++) SaveData.SetChallengeProgress(id, stars);
    }

    [Fact]
    public void WithNoProgressOnlyTheFirstNineLevelsAreOpenAndTheLocksSayWhatOpensThem()
    {
        var (f, list) = OpenList();
        Assert.Equal(50, ChallengeObjectClass.totalChallengeObjects);
        for (int l = 0; l <= 8; l++) Assert.False(Locked(l));
        for (int l = 9; l < 50; l++) Assert.True(Locked(l));
        Assert.Equal(ChallengeObjectClass.MilestoneLockText, LockText(9));
        // Ids 10 to 18 wait for id 9, which the text calls level 10; id 25 waits for id 19, called
        // level 20. The milestones 9 and 19 share a text of their own because a whole block opens
        // them.
        Assert.Equal("Complete level 10 to unlock!", LockText(10));
        Assert.Equal("Complete level 10 to unlock!", LockText(18));
        Assert.Equal(ChallengeObjectClass.MilestoneLockText, LockText(19));
        Assert.Equal("Complete level 20 to unlock!", LockText(25));
        Assert.True(Log.Contains("CHALLENGE PROGRESS: MILESTONE INCOMPLETE ID = 9"));

        // Opening the list chooses level 1 and allows play.
        var keeper = ChallengeObjectClass.Instance!;
        Assert.Equal(0, keeper.currentID);
        Assert.True(list.playAllowed);
        Assert.True(ChallengeObjectClass.challengeArray[0]!.selected[0]!.activeSelf);
        Assert.Equal(1, Analytics.Count("Challange_Visited"));
        Assert.Equal("Collect 100 coins", ChallengeObjectClass.challengeArray[0]!.descText!.text);
        Assert.Equal("1", ChallengeObjectClass.challengeArray[0]!.idText!.text);
    }

    /// <summary>
    /// The second row separates the two rules: with no stars in levels 0 to 8, a single star on
    /// milestone 9 still counts it as open and opens 10 to 18. Milestone 19 stays locked because
    /// its own block has no stars yet.
    /// </summary>
    public static TheoryData<int, int, int[], int[]> Progress => new()
    {
        // levels 0..8 starred, milestone 9's stars, levels open, levels locked
        { 1, 0, new[] { 8, 9 }, new[] { 10, 18, 19 } },
        { 0, 1, new[] { 8, 9, 10, 18 }, new[] { 19, 20 } },
        { 3, 3, new[] { 9, 10, 18 }, new[] { 19, 29 } },
    };

    [Theory]
    [MemberData(nameof(Progress))]
    public void AMilestoneOpensWithItsBlockAndItsOwnFirstStarOpensTheNextBlock(int blockStars, int milestoneStars, int[] open, int[] locked)
    {
        OpenList(() =>
        {
            Stars(0, 8, blockStars);
            Stars(9, 9, milestoneStars);
        });
        foreach (int l in open) Assert.False(Locked(l), "level " + l);
        foreach (int l in locked) Assert.True(Locked(l), "level " + l);
        var entry = ChallengeObjectClass.challengeArray[9]!;
        // The stars light from the first one up: one star expects true, false, false. The
        // completed mark needs all three.
        Assert.Equal(Enumerable.Range(0, 3).Select(s => s < milestoneStars).ToArray(), entry.stars.Select(s => s!.activeSelf).ToArray());
        Assert.Equal(milestoneStars == 3, entry.completed[0]!.activeSelf);
    }

    [Fact]
    public void MilestoneNineteenIsJudgedByItsOwnBlockOnceNineHasAStar()
    {
        OpenList(() =>
        {
            Stars(0, 9, 1);
            Stars(10, 18, 2);
        });
        // Level 9 has its star and 10 to 18 have two each, so 19 opens. It has no star of its own,
        // so 20 stays locked. Id 35 is gated by id 29, hence level 30 in the text.
        Assert.False(Locked(19));
        Assert.True(Locked(20));
        Assert.Equal("Complete level 30 to unlock!", LockText(35));
    }

    [Fact]
    public void AShortLevelListEndingOnAMilestoneIsWalkedWithoutReadingPastIt()
    {
        new HeadlessHost();
        var template = SceneObject.CreateTemplate("Entry");
        var e = template.AddComponent<ChallengeObject>();
        e.lockedObject = new SceneObject("Lock");
        e.lockedObject.transform.SetParent(template.transform, false);
        e.lockedObject.SetActive(false);
        var keeper = new SceneObject("Keeper").AddComponent<ChallengeObjectClass>();
        keeper.challengeObject = e;
        // Ids 0 to 8 fill one block exactly, so the milestone that would follow at id 9 is not in
        // the list. A walk that looked it up regardless would run past the end and throw.
        keeper.challenges = Enumerable.Range(0, 9).Select(i => new ChallengeObjectClass.Challenge { id = i, stage3Value = 10 }).ToList();
        for (int i = 0; i < 9; i++) SaveData.SetChallengeProgress(i, 1);
        keeper.SetUpChallengeObjects();
        // The count follows the keeper's list, not the fifty levels of the shipped content.
        Assert.Equal(9, ChallengeObjectClass.totalChallengeObjects);
        for (int i = 0; i < 9; i++) Assert.False(Locked(i));
    }

    [Fact]
    public void WithTheLastTokenDogsOwnedTokenLevelsShowAndPayTheirCoins()
    {
        var (f, _) = OpenList(() =>
        {
            SaveData.CharacterEightUnlocked = true;
            SaveData.CharacterFourteenUnlocked = true;
            SaveData.CharacterFifteenUnlocked = true;
        });
        // The row is looked up in the content table, so the test follows whichever token level
        // comes first there.
        var row = Scamperoo.Content.ChallengeContent.Levels.First(l => l.rewardType == Kind.CharToken);
        var entry = ChallengeObjectClass.challengeArray[row.id]!;
        // The reward kind doubles as the index into rewardSprite, so the entry must switch both
        // its kind and the sprite it shows from token to coins.
        Assert.Equal((int)Kind.Coins, entry.rewardType);
        Assert.Equal(row.backupRewardValue, entry.rewardValue);
        Assert.True(entry.rewardSprite[(int)Kind.Coins]!.activeSelf);
        Assert.False(entry.rewardSprite[(int)Kind.CharToken]!.activeSelf);
        Assert.False(ChallengeObjectClass.UseTokens());
    }

    [Fact]
    public void PressingAnOpenLevelChoosesItAndTheRunPlaysIt()
    {
        var (f, list) = OpenList();
        var entry = ChallengeObjectClass.challengeArray[2]!;
        Assert.True(ShellFixture.Click(entry.select));
        var keeper = ChallengeObjectClass.Instance!;
        Assert.Equal(2, keeper.currentID);
        Assert.Equal(entry.challengeValue.Select(v => (float)v).ToArray(), keeper.currentChallengeValue);
        Assert.False(ChallengeObjectClass.challengeArray[0]!.selected[0]!.activeSelf);
        Assert.True(entry.selected[0]!.activeSelf);

        // A covered level cannot be chosen.
        ChallengeObjectClass.challengeArray[12]!.ButtonPress();
        // ButtonPress was called directly, past any cover over the button, so the refusal has to
        // come from the press handler itself.
        Assert.Equal(2, keeper.currentID);

        Assert.True(ShellFixture.Click(list.playButton));
        f.Host.Step();
        Assert.True(csBrollyhop.Instance!.isChallengeMode);
        Assert.Equal("MenuPlay", ShellFixture.Stack(f.Menus)[^1]);
    }

    [Fact]
    public void TheChosenEntrysTwoRingsOfRaysTurnOppositeWaysAndTheOthersStandStill()
    {
        var (f, _) = OpenList();
        var chosen = ChallengeObjectClass.challengeArray[2]!;
        var other = ChallengeObjectClass.challengeArray[0]!;
        Assert.True(ShellFixture.Click(chosen.select));
        float Angle(Rotate? r) => r!.transform.localEulerAngles.z;
        // The angles lie in the order chosen 0, chosen 1, other 0, other 1, which relies on each
        // entry having two rings. They are read after the click and before the two seconds run.
        var before = chosen.rotate.Concat(other.rotate).Select(Angle).ToArray();
        f.Host.RunFor(2f);

        // Each entry turns its own rays, not the template's.
        Assert.All(chosen.rotate, r => Assert.True(r!.transform.IsChildOf(chosen.transform)));
        Assert.Equal((before[0] + Scamperoo.Content.ChallengeContent.RaysTurn * 2f) % 360f, Angle(chosen.rotate[0]), 1);
        // The remainder operator keeps the sign, so a full turn is added first to stay in the 0 to
        // 360 range of Euler angles. For example, from 10 degrees a back turn of 40 gives (10 +
        // 360 - 40) % 360 = 330, not -30.
        Assert.Equal((before[1] + 360f - Scamperoo.Content.ChallengeContent.RaysBackTurn * 2f) % 360f, Angle(chosen.rotate[1]), 1);
        Assert.Equal(before[2], Angle(other.rotate[0]), 3);
        Assert.Equal(before[3], Angle(other.rotate[1]), 3);
    }
}
