using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;
using Scamperoo.App.Habits;

namespace Scamperoo.Tests.AppPlay;

/// <summary>A week of play on a fresh store meets what a player meets: the word hunt, the missions, the gift boxes.</summary>
public class PlayWeekTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void AWeekCatchesLettersCompletesAWordRaisesTheRankAndOpensAGiftBoxFromARun(int seed)
    {
        PlayCommandTests.Reset();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Days = 7, Seed = seed, Store = new MemoryKeyValueStore(), Clock = clock, Out = output });
        Assert.True(session.Play(), session.Failure + "\n" + output);
        session.PrintSummary(0);
        string text = output.ToString();

        var ordinary = session.Results.Where(r => !r.Tutorial).ToList();
        Assert.True(session.Results.Sum(r => r.Letters) >= 5, text);
        Assert.True(session.Results.Sum(r => r.Words) >= 1, text);
        Assert.True(Mission.CurrentRank > 1, text);
        // A box picked up in a run is opened at its end, before the game-over screen (or at the next run's end, when a
        // scratch card or a challenge result comes first).
        Assert.Contains(session.Results, r => r.Boxes > 0);
        Assert.True(session.Tally.Get(EndOfRunRewards.BoxesOpened) + SaveData.UnopenedBoxes >= session.Results.Sum(r => r.Boxes),
            "waiting " + SaveData.UnopenedBoxes + "\n" + text);
        // The pilot still dodges: most runs last until it lets go.
        Assert.True(ordinary.Count(r => r.Ending.StartsWith("pilot let go", StringComparison.Ordinal)) * 2 > ordinary.Count, text);

        // The day table tells the letters, words, boxes and rank of each day.
        var days = DayTable.Days(text);
        Assert.Equal(7, days.Count);
        var rows = days.Select(d => d.Row.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();
        Assert.Equal(session.Results.Sum(r => r.Letters), rows.Sum(r => int.Parse(r[7])));
        Assert.Equal(session.Results.Sum(r => r.Words), rows.Sum(r => int.Parse(r[8])));
        Assert.Equal(Mission.CurrentRank.ToString(), rows[^1][10]);
        Assert.Contains("missions          rank " + Mission.CurrentRank + " (from 1)", text);

        // A completed word's row says which word it was and what it paid; the summary adds up what the words paid
        // and, once today's word is done, names it (the game already holds the next draw then).
        string events = string.Join("\n", days.Select(d => d.Events));
        var paid = System.Text.RegularExpressions.Regex.Matches(events, @"word ([A-Z]+) completed: (\d+ coins|a mega gift box)");
        Assert.Equal(session.Results.Sum(r => r.Words), paid.Count);
        int coins = paid.Sum(m => m.Groups[2].Value.EndsWith(" coins", StringComparison.Ordinal) ? int.Parse(m.Groups[2].Value.Split(' ')[0]) : 0);
        string caught = DayTable.SummaryLine(text, "caught in runs ");
        Assert.Contains(" words of the day completed (" + coins + " coins paid), ", caught);
        string hunt = DayTable.SummaryLine(text, "word hunt ");
        Assert.Matches(@"^word hunt         day [1-5] of the 5-day streak, \d words? completed in it; word of the day ", hunt);
        if (!DailyTaskManager.SpawningLetters) Assert.EndsWith("word of the day " + paid[^1].Groups[1].Value + " completed, paid " + paid[^1].Groups[2].Value, hunt);
        // The boxes a scratch card or a challenge result held back are told as waiting.
        Assert.Equal(SaveData.UnopenedBoxes > 0, caught.Contains(SaveData.UnopenedBoxes + (SaveData.UnopenedBoxes == 1 ? " gift box" : " gift boxes") + " still waiting", StringComparison.Ordinal));
        // What a gift pays in is told as the chests tell it.
        Assert.Matches(@"login day 4: \d+ (tokens|coins)", events);
        Assert.DoesNotMatch(@"gift box: token \d|charactertokens", text);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }
    /// <summary>Notes the week's stored end at each day's first hub visit.</summary>
    sealed class WeekEnds : HubHabit
    {
        public readonly SortedDictionary<int, DateTimeOffset> AtFirstVisit = new();
        public override string Name => "week ends";

        public override bool Visit(PlayVisit visit)
        {
            if (!AtFirstVisit.ContainsKey(visit.Day) && RewardDates.TryParseInstant(SaveData.WeeklyChallengeEndDate, out var end)) AtFirstVisit[visit.Day] = end;
            return false;
        }
    }

    [Fact]
    public void AWeekBegunAtAMorningsFirstVisitIsStillOnAtTheSameVisitSevenMorningsOnAndEndsAtTheNextCheckHoweverLongThatMorningTook()
    {
        PlayCommandTests.Reset();
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-week-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A returning player whose week runs out in the first night, on the disk: the next week begins as the
            // second morning's hub comes back.
            var firstMorning = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(new DateTime(2100, 6, 2, 8, 0, 0), TimeZoneInfo.Local));
            var store = new FileKeyValueStore(Path.Combine(dir, "settings.kv"), writeInBackground: true);
            PlayCommandTests.ReturningPlayer(store);
            store.SetString("WeeklyEndDate", RewardDates.WriteInstant(firstMorning.AddHours(12)));
            store.Save();
            store.Flush();
            var weeks = new WeekEnds();
            // That night, and the clock kept for the second morning, take their time on the disk; the ninth's do not.
            bool holding = false;
            var output = new KillAtLineWriter(line =>
            {
                if (line.StartsWith("run 1:", StringComparison.Ordinal)) holding = true;
                if (line.StartsWith("day 2:", StringComparison.Ordinal)) holding = false;
            });
            var session = new PlaySession(new PlayOptions
            {
                Runs = 1, Days = 10, Seed = 3, Store = store, DataFolder = dir, ClockEndedAt = new ClockLeft(firstMorning.AddHours(-12), DayGoesOn: false), MaxRunSeconds = 20f, Out = output,
                Habits = new HubHabit[] { new DailyLoginHabit(), weeks },
            });
            bool played;
            using (new HeldForcing(() => holding, 30)) played = session.Play();
            store.Dispose();

            Assert.True(played, session.Failure + "\n" + output);
            Assert.Contains("day 1: 2100-06-02 08:00", output.ToString());
            var began = weeks.AtFirstVisit[2];
            Assert.InRange(began, firstMorning.AddDays(8), firstMorning.AddDays(8).AddSeconds(1));
            Assert.Equal(began, weeks.AtFirstVisit[8]);
            // The ninth morning's look comes at the end itself, where the week is still on; the next look starts a new one.
            Assert.Equal(began, weeks.AtFirstVisit[9]);
            Assert.InRange(weeks.AtFirstVisit[10], began.AddDays(8), began.AddDays(8).AddSeconds(1));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
