/*
 * Plays one seeded week against a fake clock and an in-memory store, then checks the wheel and
 * weekly-tier habits twice: first in the session's tallies and the static game state, then in the
 * printed summary and day table. The static state is reset before the session is built, and
 * everything checked afterwards depends on that one play having succeeded.
 */
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;
using Scamperoo.App.Habits;

namespace Scamperoo.Tests.AppPlay;

public class WeeklyHabitTests
{
    [Fact]
    public void AWeekOfPlaySpinsTheWheelEachDayAndClaimsTheTiersTheCoinsPass()
    {
        PlayCommandTests.Reset();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 18, 30, 0, TimeSpan.Zero));
        var output = new StringWriter();
        // Runs counts per day, so the week makes 21 runs; the day rows checked below each show 3.
        var session = new PlaySession(new PlayOptions { Runs = 3, Days = 7, Seed = 5, Store = new MemoryKeyValueStore(), MaxRunSeconds = 90f, Clock = clock, Out = output });
        Assert.True(session.Play(), session.Failure);

        Assert.Equal(Enumerable.Range(1, 7), session.Days.Select(d => d.Day));
        Assert.Equal(7, session.Tally.Get(WheelSpinHabit.Spins));
        Assert.Equal(7, VideoRewardHelper.VideosPaid.GetValueOrDefault(RewardType.Wheel));
        Assert.Equal(7, MenuWheel.SpinnerReward.PrizesPaid);

        // Every tier the week's coins passed is claimed.
        int claimed = session.Tally.Get(WeeklyClaimHabit.Claimed);
        // Without this, a week that claimed nothing would pass the next check as 0 equal to 0.
        Assert.True(claimed > 0, output.ToString());
        Assert.Equal(WeeklyChallengeManager.ClaimedCount(), claimed);
        // The last run's coins come after the last visit of the hub.
        int beforeLastRun = SaveData.WeeklyScore - session.Results[^1].Coins;
        // Tiers passed only in the last run may stay unclaimed. With 3400 coins before that run
        // and 3600 after, a threshold of 3300 must be claimed, 3500 may be either and 3700 must
        // not be.
        for (int id = 0; id < WeeklyChallengeManager.TierCount; id++)
        {
            int threshold = WeeklyChallengeManager.Threshold(id);
            bool isClaimed = SaveData.GetWeeklyChallengeClaimed(id) == 1;
            if (isClaimed) Assert.True(threshold < SaveData.WeeklyScore, "tier " + id);
            else Assert.False(threshold < beforeLastRun, "tier " + id + " of " + SaveData.WeeklyScore + " coins, " + beforeLastRun + " before the last run");
        }
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);

        session.PrintSummary(0);
        string text = output.ToString();
        // The store began empty, so the week's claims and the session's are the same number.
        Assert.Matches(new Regex(@"weekly challenge  " + claimed + @" of 30 tiers claimed this week \(" + claimed + @" claimed in this session, 0 refused\), " + SaveData.WeeklyScore + " coins this week"),
            DayTable.SummaryLine(text, "weekly challenge  "));
        var days = DayTable.Days(text);
        for (int day = 1; day <= 7; day++)
        {
            Assert.Matches(@"^\s+" + day + @"\s+3\s", days[day - 1].Row);
            Assert.Contains("wheel: ", days[day - 1].Events);
        }
        // Joining the days leaves open which day a tier was claimed on.
        string events = string.Join("\n", days.Select(d => d.Events));
        Assert.Contains("weekly tier 1: gems 1", events);
        // The tenth tier's premium chest opens at once and its cards are tapped through.
        Assert.True(SaveData.WeeklyScore > 3300, text);
        Assert.Matches(@"weekly tier 10: ultra chest: \w", events);
        // The sixth tier's scratch card is scratched over the ladder, which the player then closes.
        Assert.Contains("weekly tier 6: scratch cards 1", events);
        Assert.Matches(@"weekly tier 6: scratch cards 1; scratch card: \w", events);
        // Zero here means the card won at tier 6 was used up.
        Assert.Equal(0, SaveData.ScratchCardTotal);
    }
}
