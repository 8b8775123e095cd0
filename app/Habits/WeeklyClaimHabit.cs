using System.Globalization;

namespace Scamperoo.App.Habits;

/// <summary>
/// When the week's coins have passed tiers of the weekly ladder, the player opens the weekly challenge from the
/// hub, claims every open tier in order and goes back. A scratch-card tier opens the scratch cards over the ladder;
/// the cards held are scratched, up to <see cref="EndOfRunRewards.CardsAVisit"/> of them, before going on. A chest
/// tier refused because four chests are held is answered and stays open for a later visit; a premium chest tier
/// opens its chest at once, whose cards are tapped through.
/// </summary>
public sealed class WeeklyClaimHabit : HubHabit
{
    public const string Claimed = "weekly tiers claimed";
    public const string Refused = "weekly chests refused";

    public override string Name => "weekly challenge";

    static readonly string[] KindWords = { "coins", "coins", "gems", "gems", "tokens", "scratch cards", "shields", "head starts", "standard chest", "ultra chest" };

    static List<int> OpenTiers(WeeklyChallengeManager weekly)
    {
        var open = new List<int>();
        for (int id = 0; id < WeeklyChallengeManager.TierCount; id++)
            if (WeeklyChallengeManager.IsClaimable(weekly.rewardArray[id, 0], id))
                open.Add(id);
        return open;
    }

    public override bool Visit(PlayVisit visit)
    {
        var menus = visit.Menus;
        var hub = menus.m_MenuMain2;
        var screen = menus.m_WeeklyChallengeMenu;
        var weekly = screen != null ? screen.weeklyChallengeManager : null;
        if (hub == null || screen == null || weekly == null || hub.missionsBtn == null) return false;
        if (!visit.HubIdle || !hub.missionsBtn.sceneObject.activeInHierarchy) return false;
        var open = OpenTiers(weekly);
        if (open.Count == 0) return false;

        PlayVisit.Click(hub.missionsBtn);
        if (!visit.StepUntil(() => screen.IsPanelShowing(), 120)) throw new InvalidOperationException("the weekly challenge did not open");
        // The rows take presses from their first frame on screen.
        visit.Host.Step();
        foreach (int id in open)
        {
            var row = weekly.weeklyObjectArray[id];
            if (row == null || row.claimHolder == null || !row.claimHolder.activeInHierarchy) continue;
            long savesBefore = KeyValueStore.SavesAsked;
            PlayVisit.Click(row.claimButton);
            visit.Host.Step();
            var chests = ChestManager.instance;
            if (row.type == WeeklyChallengeManager.UltraChest && chests != null && chests.chestUI != null
                && chests.chestUI.chestOpeningWindow != null && chests.chestUI.chestOpeningWindow.activeSelf)
            {
                // The premium chest opens over the ladder at once; its cards are tapped through before going on.
                visit.Tally.Add(Claimed);
                visit.Recorded(savesBefore);
                ChestHabit.Reveal(visit, chests.chestUI, string.Format(CultureInfo.InvariantCulture, "weekly tier {0}: ultra chest", id + 1));
            }
            else if (SaveData.GetWeeklyChallengeClaimed(id) == 1)
            {
                visit.Tally.Add(Claimed);
                visit.Tally.Note(visit.Day, string.Format(CultureInfo.InvariantCulture, "weekly tier {0}: {1} {2}", id + 1,
                    KindWords[Math.Clamp(row.type, 0, KindWords.Length - 1)], row.quantity));
                // The claim is in the save the game made as it paid the tier.
                visit.Recorded(savesBefore);
                // The scratch cards return to the ladder once no card is left, or once the player has had enough.
                if (row.type == WeeklyChallengeManager.ScratchCards
                    && !visit.StepUntil(() => !EndOfRunRewards.Act(visit) && ReferenceEquals(menus.Top, screen), 60 * 120))
                    throw new InvalidOperationException("the weekly tier's scratch cards did not lead back to the ladder");
            }
            else
            {
                visit.Tally.Add(Refused);
                visit.Tally.Note(visit.Day, string.Format(CultureInfo.InvariantCulture, "weekly tier {0} refused: four chests held", id + 1));
            }
            visit.AnswerMessages();
        }
        PlayVisit.Click(screen.closeButton);
        if (!visit.BackOnHub()) throw new InvalidOperationException("the weekly challenge did not lead back to the hub");
        return true;
    }

    /// <summary>The tiers claimed this week, the week's coins and the days left, as the save holds them now.</summary>
    public readonly record struct Figures(int Claimed, int Score, int DaysLeft);

    public static Figures Take() => new(WeeklyChallengeManager.ClaimedCount(), SaveData.WeeklyScore, WeeklyChallengeManager.DaysLeft());

    public static void PrintSummary(TextWriter o, Figures f, PlayTally tally)
    {
        o.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "weekly challenge  {0} of {1} tiers claimed this week ({2} claimed in this session, {3} refused), {4} coins this week, {5} day{6} left",
            f.Claimed, WeeklyChallengeManager.TierCount, tally.Get(Claimed), tally.Get(Refused), f.Score, f.DaysLeft, f.DaysLeft == 1 ? "" : "s"));
    }
}
