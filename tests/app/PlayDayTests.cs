using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public class PlayDayTests
{
    [Fact]
    public void TwoDaysOnAFreshStoreGiveTwoDayRowsWithTheNightBetween()
    {
        PlayCommandTests.Reset();
        var start = new DateTimeOffset(2026, 5, 4, 18, 30, 0, TimeSpan.Zero);
        var clock = new FakeTimeProvider(start);
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Runs = 1, Days = 2, Seed = 3, Store = new MemoryKeyValueStore(), MaxRunSeconds = 20f, Clock = clock, Out = output });
        Assert.True(session.Play(), session.Failure);

        Assert.Equal(new[] { 1, 2 }, session.Days.Select(d => d.Day));
        Assert.All(session.Days, d => Assert.Equal(1, d.Runs));
        Assert.Equal(session.Results.Sum(r => r.Coins), session.Days.Sum(d => d.Coins));
        Assert.Equal(new DateTime(2026, 5, 5, 8, 0, 0), GameClock.Now);
        Assert.Contains("day 2: 2026-05-05 08:00", output.ToString());
        // Each night books the reminders; one night away earns no come-back reward, and the morning's reminder
        // (the word reminder of 16:00, already due at 18:30) opens the game without one.
        Assert.All(session.Days, d => Assert.InRange(d.Reminders, 46, 48));
        Assert.All(session.Days, d => Assert.Equal(0, d.Comeback));
        Assert.Equal(4, LocalNotifications.LastNotificationIntent);
        Assert.Equal(0, Analytics.Count("notification_reward"));

        // The age page and the consent answer came first; adverts then started and the banner showed on the hub.
        Assert.Equal((1, 1), (session.Tally.Get("age given"), session.Tally.Get("consent answers")));
        Assert.True(PluginInterface.MossfernAdManager.Started);
        Assert.True(Adverts.BannerShows >= 1);
        Assert.Equal(1, Adverts.InitializeCalls);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);

        session.PrintSummary(0);
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd()).ToList();
        int header = lines.IndexOf("day runs coins gems best comeback reminders");
        Assert.True(header >= 0, output.ToString());
        Assert.Matches(@"^\s+1\s+1\s+\d+\s+\d+\s+\d+\s+0\s+4[678](  \S.*)?$", lines[header + 1]);
        Assert.Matches(@"^\s+2\s+1\s+\d+\s+\d+\s+\d+\s+0\s+4[678](  \S.*)?$", lines[header + 2]);
        // The chests unlock across the days: the free chests of each morning are opened and what they paid is shown.
        Assert.Contains("free chest: ", lines[header + 2]);
        Assert.StartsWith("services: adverts shown ", lines[header + 3]);
        Assert.Contains("consent answers 1", lines[header + 3]);
    }

    /// <summary>Looks in on every hub visit and keeps the most sequences running at any visit of each day.</summary>
    sealed class SequenceCount : HubHabit
    {
        public readonly SortedDictionary<int, int> MostByDay = new();
        public override string Name => "sequence count";

        public override bool Visit(PlayVisit visit)
        {
            int now = Sequencer.RunningCount;
            MostByDay[visit.Day] = Math.Max(now, MostByDay.GetValueOrDefault(visit.Day));
            return false;
        }
    }

    [Fact]
    public void AWeekAndMoreOfLoginPopupsAndScreensLeaveNoMoreSequencesRunningThanTheFirstDays()
    {
        PlayCommandTests.Reset();
        var count = new SequenceCount();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero));
        var session = new PlaySession(new PlayOptions
        {
            Runs = 2, Days = 10, Seed = 3, Store = new MemoryKeyValueStore(), Pilot = PilotKind.Crash, Clock = clock,
            Habits = HubHabits.All().Append(count).ToArray(),
        });
        Assert.True(session.Play(), session.Failure);

        // Every morning shows the login popup and the habits open the wheel, the chests and the word of the day; what
        // those screens started must end with them, so later days run no more sequences than the first ones did.
        Assert.Equal(10, count.MostByDay.Count);
        int early = count.MostByDay.Where(d => d.Key <= 3).Max(d => d.Value);
        Assert.All(count.MostByDay.Where(d => d.Key > 3), d => Assert.True(d.Value <= early, "day " + d.Key + ": " + d.Value + " sequences running, against " + early + " in the first days (" + string.Join(", ", count.MostByDay.Values) + ")"));
    }

    [Fact]
    public void TheCommandTakesDays()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-days-" + Guid.NewGuid().ToString("N"));
        try
        {
            PlayCommandTests.Reset();
            var output = new StringWriter();
            int code = Program.Play(new[] { "--days", "2", "--runs", "1", "--pilot", "crash", "--data", dir, "--fresh" }, output);
            Assert.True(code == 0, output.ToString());
            Assert.Matches(@"day runs coins gems best comeback reminders\r?\n\s+1 .*\r?\n\s+2 ", output.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    // The clocks go back in the night to Sunday 25 October and forward in the night to Sunday 29 March.
    [InlineData(2026, 10, 24)]
    [InlineData(2026, 3, 28)]
    [InlineData(2026, 5, 4)]
    public void TheNextMorningIsEightOClockAlsoWhenTheClocksChangeInTheNight(int y, int mo, int d)
    {
        var london = TimeZoneInfo.FindSystemTimeZoneById("Europe/London");
        var evening = TimeZoneInfo.ConvertTimeToUtc(new DateTime(y, mo, d, 21, 15, 0), london);
        var fake = new FakeTimeProvider(new DateTimeOffset(evening, TimeSpan.Zero));
        fake.SetLocalTimeZone(london);
        var clock = new DayClock(fake);
        clock.NextMorning();
        var morning = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), london);
        Assert.Equal(new DateTime(y, mo, d, 8, 0, 0).AddDays(1), morning.DateTime);
    }
}
