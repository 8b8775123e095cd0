using System.Globalization;

namespace Scamperoo.App.Habits;

/// <summary>
/// Now and then (every third run, once challenges are open) the player picks the first open challenge level not
/// yet three-starred and plays it; after a few tries at a level without the three stars the player moves on to the
/// next such level, and comes back to it once every open level has had its tries. The result screen's reward is
/// claimed when it is offered; otherwise the player goes back to the level list and home. The run line says which
/// level it was and how many stars it earned. Where the player stands in that round is kept with the progress, under
/// keys of the habit's own, so a play of one run and a play of many follow the same round.
/// </summary>
public sealed class ChallengeHabit : HubHabit
{
    public const string Runs = "challenge runs";
    public const string Claims = "challenge rewards claimed";

    /// <summary>The level (counted from 1) of the challenge run under way; 0 when the run is an ordinary one.</summary>
    public static int LevelPlaying { get; private set; }

    /// <summary>Tries at a level without its three stars before the player moves on.</summary>
    public const int TriesBeforeMovingOn = 3;

    /// <summary>
    /// The runs ever when the last challenge run began, or when the list was last found with no level to play: a
    /// challenge run does not count among them, so this keeps the next hub visit at the same count from playing
    /// another, or from opening the list again for nothing. Set as the run begins, it reaches the disk with the first
    /// save after that (the run's own end at the latest), so a play stopped before it plays the challenge again.
    /// </summary>
    const string AtRunsKey = "PlayHabitChallengeAtRuns";

    /// <summary>The tries a level has had in the round, by level (counted from 0) after the name.</summary>
    const string TriesKey = "PlayHabitChallengeTries";

    public override string Name => "challenge";

    public override bool Visit(PlayVisit visit)
    {
        var menus = visit.Menus;
        var hub = menus.m_MenuMain2;
        var list = menus.m_MenuChallenges;
        LevelPlaying = 0;
        if (hub == null || list == null || hub.challengeBtn == null) return false;
        if (!visit.HubIdle || !hub.challengeBtn.sceneObject.activeInHierarchy) return false;
        int runs = SaveData.TotalRuns;
        long unlock = RemoteConfig.HasValue("Challenge_Mode_Unlock") ? RemoteConfig.GetLong("Challenge_Mode_Unlock") : 7;
        if (runs < unlock || runs % 3 != 0 || runs == KeyValueStore.GetInt(AtRunsKey, -1)) return false;

        PlayVisit.Click(hub.challengeBtn);
        if (!visit.StepUntil(() => list.IsPanelShowing(), 120)) throw new InvalidOperationException("the challenge list did not open");
        int level = NextLevel();
        if (level < 0)
        {
            KeyValueStore.SetInt(AtRunsKey, runs);
            PlayVisit.Click(list.backButton);
            if (!visit.BackOnHub()) throw new InvalidOperationException("the challenge list did not lead back to the hub");
            return true;
        }
        var entry = ChallengeObjectClass.challengeArray[level]!;
        visit.Host.Step();
        PlayVisit.Click(entry.select);
        PlayVisit.Click(list.playButton);
        if (!visit.StepUntil(() => menus.Top is MenuPlay && TempData.GameState == GameState.Playing, 600))
            throw new InvalidOperationException("challenge " + (level + 1) + " did not start");
        LevelPlaying = level + 1;
        KeyValueStore.SetInt(AtRunsKey, runs);
        KeyValueStore.SetInt(TriesKey + level.ToString(CultureInfo.InvariantCulture), Tries(level) + 1);
        visit.Tally.Add(Runs);
        return true;
    }

    /// <summary>
    /// The first open level without three stars that has not had its tries; when every such level has, the tries
    /// start again from the first. -1 when every open level has its three stars.
    /// </summary>
    int NextLevel()
    {
        int first = -1;
        for (int i = 0; i < ChallengeObjectClass.totalChallengeObjects; i++)
        {
            if (ChallengeObjectClass.IsLocked(i) || SaveData.GetChallengeProgress(i) >= 3) continue;
            if (first < 0) first = i;
            if (Tries(i) < TriesBeforeMovingOn) return i;
        }
        if (first >= 0)
            for (int i = 0; i < ChallengeObjectClass.totalChallengeObjects; i++) KeyValueStore.DeleteKey(TriesKey + i.ToString(CultureInfo.InvariantCulture));
        return first;
    }

    /// <summary>A level's tries in the round; a count edited out of range reads as none or as the tries done.</summary>
    static int Tries(int level) => Math.Clamp(KeyValueStore.GetInt(TriesKey + level.ToString(CultureInfo.InvariantCulture)), 0, TriesBeforeMovingOn);

    /// <summary>
    /// On the result screen of a challenge run: claims the reward when offered (the claim leads to the level list),
    /// else leaves for the list; then back to the hub. Returns the run line's part ("challenge 3, 2 stars").
    /// </summary>
    public static string TakeResult(PlayVisit visit, MenuChallengeFinish finish)
    {
        var menus = visit.Menus;
        int level = LevelPlaying;
        LevelPlaying = 0;
        int stars = Math.Clamp(TempData.starsEarned, 0, 3);
        string part = string.Format(CultureInfo.InvariantCulture, "challenge {0}, {1} star{2}", level, stars, stars == 1 ? "" : "s");
        if (finish.ClaimOffered)
        {
            int reward = finish.rewardValue;
            PlayVisit.Click(finish.claimButton);
            visit.Tally.Add(Claims);
            visit.Tally.Note(visit.Day, string.Format(CultureInfo.InvariantCulture, "challenge {0} reward: {1}", level, RewardText(finish.rewardType, reward)));
            part += ", reward claimed";
        }
        else PlayVisit.Click(finish.exitButton);
        if (!visit.StepUntil(() => menus.Top is MenuChallenges && menus.m_MenuChallenges!.IsPanelShowing() || menus.Top is MenuGiftBox, 60 * 10))
            throw new InvalidOperationException("the challenge result did not lead to the level list");
        for (int i = 0; i < 600 && menus.Top is not MenuChallenges; i++)
        {
            EndOfRunRewards.Act(visit);
            visit.Host.Step();
        }
        PlayVisit.Click(menus.m_MenuChallenges!.backButton);
        if (!visit.BackOnHub()) throw new InvalidOperationException("the challenge list did not lead back to the hub");
        return part;
    }

    /// <summary>A challenge reward with its kind: "200 coins", "5 tokens", "1 gift box".</summary>
    public static string RewardText(int kind, int amount)
    {
        string what = (ChallengeObjectClass.Challenge.RewardType)kind switch
        {
            ChallengeObjectClass.Challenge.RewardType.Coins => amount == 1 ? "coin" : "coins",
            ChallengeObjectClass.Challenge.RewardType.Gems => amount == 1 ? "gem" : "gems",
            ChallengeObjectClass.Challenge.RewardType.CharToken => amount == 1 ? "token" : "tokens",
            ChallengeObjectClass.Challenge.RewardType.GiftBox => amount == 1 ? "gift box" : "gift boxes",
            _ => "of kind " + kind.ToString(CultureInfo.InvariantCulture),
        };
        return amount.ToString(CultureInfo.InvariantCulture) + " " + what;
    }

    /// <summary>The stars earned over the challenge levels and the levels three-starred, as the save holds them now.</summary>
    public readonly record struct Figures(int Stars, int Levels, int Full);

    /// <summary>Null before the challenge keeper is there.</summary>
    public static Figures? Take()
    {
        var keeper = ChallengeObjectClass.InstanceExists ? ChallengeObjectClass.Instance : null;
        if (keeper == null) return null;
        return new Figures(keeper.TotalStars(), keeper.challenges.Count, keeper.challenges.Count(c => SaveData.GetChallengeProgress(c.id) >= 3));
    }

    public static void PrintSummary(TextWriter o, Figures? figures)
    {
        if (figures is not { } f) return;
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "challenge stars   {0} of {1}, {2} of {3} levels three-starred",
            f.Stars, f.Levels * 3, f.Full, f.Levels));
    }
}
