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
        // The second morning's clock went on by the game time of its run, not by how long the host took.
        Assert.InRange(GameClock.Now, new DateTime(2026, 5, 5, 8, 0, 0), new DateTime(2026, 5, 5, 8, 5, 0));
        // Each day starts with its date, the first one too.
        Assert.Matches(@"^day 1: 2026-05-04 18:\d\d\r?\nrun 1: ", output.ToString());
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
        string text = output.ToString();
        Assert.Equal(2, DayTable.Days(text).Count);
        Assert.Matches(@"^\s+1\s+1\s+\d+\s+\d+\s+\d+\s+0\s+4[678]\s+\d+\s+\d+\s+\d+\s+\d+(  \S.*)?$", DayTable.Day(text, 1));
        Assert.Matches(@"^\s+2\s+1\s+\d+\s+\d+\s+\d+\s+0\s+4[678]\s+\d+\s+\d+\s+\d+\s+\d+(  \S.*)?$", DayTable.Day(text, 2));
        // The chests unlock across the days: the free chests of each morning are opened and what they paid is shown.
        Assert.Contains("free chest: ", DayTable.Days(text)[1].Events);
        Assert.StartsWith("services: adverts shown ", DayTable.After(text));
        Assert.Contains("consent answers 1", DayTable.SummaryLine(text, "services: "));
    }

    /// <summary>Looks in on every hub visit and keeps the most sequences running at any visit of each day.</summary>
    sealed class SequenceCount : HubHabit
    {
        /// <summary>The fewest sequences running at any visit of the day: a short timed one (a lock, a notice) may
        /// be under way at one visit, but one left running for good is there at every visit after.</summary>
        public readonly SortedDictionary<int, int> FewestByDay = new();
        public override string Name => "sequence count";

        public override bool Visit(PlayVisit visit)
        {
            int now = Sequencer.RunningCount;
            FewestByDay[visit.Day] = Math.Min(now, FewestByDay.GetValueOrDefault(visit.Day, int.MaxValue));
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
        Assert.Equal(10, count.FewestByDay.Count);
        int early = count.FewestByDay.Where(d => d.Key <= 3).Max(d => d.Value);
        // A timed one (a segment lock of a few minutes) can span a day's visits, never two days; one that never ends
        // is there on every day after it began.
        var later = count.FewestByDay.Where(d => d.Key > 3).ToList();
        for (int i = 1; i < later.Count; i++)
            Assert.True(Math.Min(later[i - 1].Value, later[i].Value) <= early, "days " + later[i - 1].Key + " and " + later[i].Key + ": more sequences running than the "
                + early + " of the first days (" + string.Join(", ", count.FewestByDay.Values) + ")");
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
            Assert.Matches(System.Text.RegularExpressions.Regex.Escape(PlaySession.DayTableHeader) + @"\r?\n\s+1 .*\r?\n(      \S.*\r?\n)*\s+2 ", output.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    static (int Tiers, int Coins) Week(string text)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text, @"weekly challenge  (\d+) of \d+ tiers claimed this week .*, (\d+) coins this week");
        Assert.True(m.Success, text);
        return (int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
    }

    [Fact]
    public void APlayAfterSimulatedDaysGoesOnTheNextMorningAndFreshStartsTheClockAgain()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-clock-" + Guid.NewGuid().ToString("N"));
        try
        {
            string Play(params string[] args)
            {
                PlayCommandTests.Reset();
                var output = new StringWriter();
                int code = Program.Play(args.Concat(new[] { "--runs", "1", "--data", dir }).ToArray(), output);
                Assert.True(code == 0, output.ToString());
                return output.ToString();
            }
            string Row(string text, int day) => DayTable.Day(text, day);

            string first = Play("--days", "2", "--fresh");
            // The first day's one run is the tutorial the age page starts; the hub is visited after it, that day.
            Assert.Contains("login day 1: ", Row(first, 1));
            Assert.Contains("login day 2: ", Row(first, 2));
            Assert.True(File.Exists(PlayClockFile.PathIn(dir)));

            // The save's dates are ahead of the wall clock: the next play starts the morning after, not back in time.
            string second = Play();
            Assert.Contains("login day 3: ", Row(second, 1));
            var (tiers, coins) = Week(first);
            var (tiersAfter, coinsAfter) = Week(second);
            Assert.True(tiers > 0 && tiersAfter >= tiers && coinsAfter >= coins, first + second);

            File.WriteAllText(PlayClockFile.PathIn(dir), "not a time");
            Assert.Contains("does not hold a time", Play());
            string fresh = Play("--fresh");
            Assert.Contains("login day 1: ", Row(fresh, 1));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AKillOnASimulatedDayLeavesTheNextPlayAfterItsDatesAndTheWeekGoesOn()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-clock-kill-" + Guid.NewGuid().ToString("N"));
        string copy = dir + "-after-kill";
        try
        {
            PlayCommandTests.Reset();
            // Killed the moment the second day's run shows (its save is on disk by then): the files as they are.
            var first = new KillAtLineWriter(line =>
            {
                if (!line.StartsWith("run 2:", StringComparison.Ordinal) || Directory.Exists(copy)) return;
                Directory.CreateDirectory(copy);
                // The lock file is held by the play itself; it holds nothing a next start would read.
                foreach (var f in Directory.GetFiles(dir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)))
                    File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            });
            Assert.Equal(0, Program.Play(new[] { "--days", "2", "--runs", "1", "--pilot", "crash", "--data", dir, "--fresh" }, first));
            var week = SavedStore.Read(Path.Combine(copy, "settings.kv"));
            int weekCoins = week.TryGetInt("WeeklyScore", out int w) ? w : 0;
            Assert.True(weekCoins > 0, first.ToString());

            PlayCommandTests.Reset();
            var second = new StringWriter();
            Assert.Equal(0, Program.Play(new[] { "--runs", "1", "--pilot", "crash", "--data", copy }, second));
            // The killed day goes on where the kill left it: its date again, its login gift not paid twice.
            string killedDay = System.Text.RegularExpressions.Regex.Match(first.ToString(), @"day 2: (\d{4}-\d\d-\d\d) ").Groups[1].Value;
            Assert.Contains("day 1: " + killedDay + " ", second.ToString());
            Assert.DoesNotContain("login day", second.ToString());
            Assert.True(Week(second.ToString()).Coins > weekCoins, second.ToString());
        }
        finally
        {
            foreach (var d in new[] { dir, copy })
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>
    /// A clock from which not one day can be played (the end of the calendar) is where the play would start, so it is
    /// refused with one line and nothing in the folder written or moved; one with room for the days asked is played on from.
    /// </summary>
    [Theory]
    [InlineData("9999-12-31T12:00:00.0000000+00:00", 1, false)]
    [InlineData("9999-12-30T12:00:00.0000000+00:00", 1, false)]
    [InlineData("9998-06-01T12:00:00.0000000+00:00", 2, true)]
    [InlineData("9999-12-31T12:00:00+00:00 day goes on", 1, false)]
    [InlineData("9998-06-01T12:00:00+00:00", 2, true)]
    public void APlayClockFromWhichNoDayCanBePlayedIsWhereThePlayStartsAndItIsRefused(string kept, int days, bool used) => InAFolderWithItsClock(kept, dir =>
    {
        var before = FolderBytes(dir);
        var (code, output, error) = Play("--runs", "1", "--days", days.ToString(System.Globalization.CultureInfo.InvariantCulture), "--pilot", "crash", "--data", dir);
        if (used)
        {
            Assert.True(code == 0, output + error);
            Assert.Contains("day 2: 9998-06-0", output);
            Assert.True(ClockLeft.TryParse(File.ReadAllText(PlayClockFile.PathIn(dir)), out var left));
            Assert.Equal(9998, left.At.Year);
        }
        else
        {
            Assert.Equal(2, code);
            Assert.Matches(@"^error: --days 1 would run past the end of the calendar from where this play starts \(9999-12-3\d \d\d:\d\d\): " +
                @"not one day can be played from there; nothing was played\. The play clock play-clock\.txt in " + System.Text.RegularExpressions.Regex.Escape(dir) + @" puts the start there " +
                @"\(it holds 9999-12-3[^)]*\); if that date is wrong, correct or remove play-clock\.txt; else give this play another folder with --data " +
                @"\(a play keeps a year of the calendar after its last morning\)\r?\n$", error);
            Assert.DoesNotContain("day 1:", output);
            Assert.Equal(before, FolderBytes(dir));
        }
    });

    /// <summary>A clock pinned by hand with milliseconds is a time: the play goes on from it, with no note.</summary>
    [Fact]
    public void APlayClockWithMillisecondsIsPlayedOnFrom() => InAFolderWithItsClock("2100-03-01T10:56:31.150+00:00 day goes on", dir =>
    {
        var (code, output, error) = Play("--runs", "1", "--pilot", "crash", "--data", dir);
        Assert.True(code == 0, output + error);
        var pinned = TimeZoneInfo.ConvertTime(new DateTimeOffset(2100, 3, 1, 10, 56, 31, 150, TimeSpan.Zero), TimeZoneInfo.Local);
        Assert.Contains("day 1: " + pinned.ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture) + "\n", output.Replace("\r", "", StringComparison.Ordinal));
        Assert.DoesNotContain(PlayClockFile.FileName, output);
    });

    /// <summary>
    /// A day played on past midnight at the end of the calendar leaves a clock and looks with no room for a day after
    /// them: the next play would start before them on the wall clock and pay that date's rewards again, so it is
    /// refused, with the save and the clock as they were.
    /// </summary>
    [Fact]
    public void TheCalendarsEndAfterADayPastMidnightIsRefusedWithTheSaveUnchanged() =>
        // Three minutes before the last instant from which a day can be played.
        InAFolderWithItsClock("9998-12-30T23:57:00+00:00 day goes on", dir =>
        {
            var first = Play("--seed", "1", "--data", dir);
            Assert.True(first.Code == 0, first.Output + first.Error);
            Assert.True(ClockLeft.TryParse(File.ReadAllText(PlayClockFile.PathIn(dir)), out var left));
            Assert.Equal(0, PlayStart.MostDays(left.At, 1, TimeZoneInfo.Local));
            var before = FolderBytes(dir);

            var (code, output, error) = Play("--seed", "1", "--data", dir);
            Assert.Equal(2, code);
            Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            // The save holds the date, so the way on is another folder or a new player.
            Assert.Contains("not one day can be played from there; nothing was played. The save's ", error);
            Assert.Contains(" in " + Path.Combine(dir, "settings.kv") + " puts the start there (it holds ", error);
            Assert.EndsWith("give this play another folder with --data, or start a new player in this one with --fresh (which loses this progress) " +
                "(a play keeps a year of the calendar after its last morning)", error.TrimEnd());
            Assert.DoesNotContain("day 1:", output);
            Assert.Equal(before, FolderBytes(dir));
        });

    /// <summary>
    /// A refused play opens no store: a damaged save in the folder is not put aside, and the folder is byte for byte
    /// as it was.
    /// </summary>
    [Fact]
    public void ARefusedPlayLeavesADamagedSaveAndTheWholeFolderAsTheyWere() => InAFolderWithItsClock("9998-12-20T20:00:00+00:00", dir =>
    {
        var first = Play("--runs", "1", "--pilot", "crash", "--data", dir);
        Assert.True(first.Code == 0, first.Output + first.Error);
        string save = Path.Combine(dir, "settings.kv");
        File.WriteAllBytes(save, File.ReadAllBytes(save)[..40]);
        var before = FolderBytes(dir);

        var (code, _, error) = Play("--runs", "1", "--days", "30", "--pilot", "crash", "--data", dir);
        Assert.Equal(2, code);
        Assert.Contains("--days 30 would run past the end of the calendar", error);
        Assert.Equal(before, FolderBytes(dir));
    });

    /// <summary>Runs the test on a folder of its own that holds only the play clock given.</summary>
    static void InAFolderWithItsClock(string clock, Action<string> test)
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-clock-end-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(PlayClockFile.PathIn(dir), clock + "\n");
            test(dir);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    static (int Code, string Output, string Error) Play(params string[] args)
    {
        PlayCommandTests.Reset();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(["play", .. args], output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>Every file in the folder by its name, with its bytes as hex.</summary>
    static SortedDictionary<string, string> FolderBytes(string dir) =>
        new(Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(File.ReadAllBytes(f))), StringComparer.Ordinal);

    /// <summary>
    /// A play whose days would run past the end of the calendar from where it starts (the clock a play near that end
    /// left) is refused before it plays: exit 2, one line naming the most days that can be played from there, and the
    /// save and the clock as they were. Those days can then be played, and after them not one more.
    /// </summary>
    [Fact]
    public void DaysThatWouldRunPastTheEndOfTheCalendarAreRefusedBeforeAnythingIsPlayedOrWritten()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-clock-end-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(dir);
            File.WriteAllText(PlayClockFile.PathIn(dir), "9998-12-20T20:00:00+00:00\n");
            int Play(int days, StringWriter output, StringWriter error)
            {
                PlayCommandTests.Reset();
                return Program.Run(["play", "--runs", "1", "--days", days.ToString(System.Globalization.CultureInfo.InvariantCulture), "--pilot", "crash", "--data", dir], output, error);
            }
            var first = new StringWriter();
            Assert.True(Play(1, first, first) == 0, first.ToString());
            string save = Path.Combine(dir, "settings.kv");
            byte[] saved = File.ReadAllBytes(save), clock = File.ReadAllBytes(PlayClockFile.PathIn(dir));
            string began = System.Text.RegularExpressions.Regex.Match(first.ToString(), @"day 1: (\S+ \S+)").Groups[1].Value;

            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(2, Play(30, output, error));
            var refused = System.Text.RegularExpressions.Regex.Match(error.ToString(),
                @"^error: --days 30 would run past the end of the calendar from where this play starts \((\S+ \S+)\): at most (\d+) days can be played from there; nothing was played\. " +
                @"The save's clock \(PlayClock\) in \S+ puts the start there \(it holds [^)]*\)\r?\n$");
            Assert.True(refused.Success, error.ToString());
            Assert.True(string.CompareOrdinal(refused.Groups[1].Value, began) >= 0, refused.Groups[1].Value + " before " + began);
            Assert.DoesNotContain("day 1:", output.ToString());
            Assert.Equal(saved, File.ReadAllBytes(save));
            Assert.Equal(clock, File.ReadAllBytes(PlayClockFile.PathIn(dir)));

            int most = int.Parse(refused.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(most, 2, 29);
            var last = new StringWriter();
            Assert.True(Play(most, last, last) == 0, last.ToString());
            Assert.Contains("day " + most.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": 9998-12-", last.ToString());
            saved = File.ReadAllBytes(save);
            clock = File.ReadAllBytes(PlayClockFile.PathIn(dir));

            // Those were the last days there were: the morning after them has no room for another.
            output = new StringWriter();
            error = new StringWriter();
            Assert.Equal(2, Play(1, output, error));
            string lastDay = System.Text.RegularExpressions.Regex.Matches(last.ToString(), @"(?m)^day \d+: (\S+) ").Last().Groups[1].Value;
            string morning = DateTime.ParseExact(lastDay, "yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture).AddDays(1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            Assert.StartsWith("error: --days 1 would run past the end of the calendar from where this play starts (" + morning + " 08:00): " +
                "not one day can be played from there; nothing was played. The save's clock (PlayClock) in " + save + " puts the start there (it holds ", error.ToString());
            Assert.EndsWith("; a play never starts behind a date its save holds, so this progress plays on no further: give this play another folder with --data, " +
                "or start a new player in this one with --fresh (which loses this progress) (a play keeps a year of the calendar after its last morning)" + Environment.NewLine, error.ToString());
            Assert.Equal(saved, File.ReadAllBytes(save));
            Assert.Equal(clock, File.ReadAllBytes(PlayClockFile.PathIn(dir)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("9999-12-31T12:00:00+00:00", 1, "UTC", 0)]
    [InlineData("9999-12-30T12:00:00+00:00", 1, "UTC", 0)]
    // The game books its reminders weeks ahead of the last morning.
    [InlineData("9999-12-01T12:00:00+00:00", 1, "UTC", 0)]
    [InlineData("9998-12-25T12:00:00+00:00", 5, "UTC", 5)]
    [InlineData("9998-12-25T12:00:00+00:00", 7, "UTC", 6)]
    // The longest play the command allows.
    [InlineData("9998-01-01T12:00:00+00:00", 365, "UTC", 364)]
    [InlineData("2026-05-04T18:30:00+00:00", 365, "UTC", 365)]
    // The end of the calendar in the evening, in a zone well ahead of it.
    [InlineData("9999-12-31T23:59:59+00:00", 1, "Pacific/Kiritimati", 0)]
    [InlineData("2026-05-04T18:30:00+00:00", 365, "Pacific/Kiritimati", 365)]
    public void ADayCanBePlayedOnlyWhenItsMorningAndTheRoomAfterItAreInTheCalendar(string start, int asked, string zone, int most)
    {
        var at = DateTimeOffset.Parse(start, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(most, PlayStart.MostDays(at, asked, TimeZoneInfo.FindSystemTimeZoneById(zone)));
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
        clock.NextMorning(new DateTime(y, mo, d));
        var morning = TimeZoneInfo.ConvertTime(clock.GetUtcNow(), london);
        Assert.Equal(new DateTime(y, mo, d, 8, 0, 0).AddDays(1), morning.DateTime);
    }

    [Theory]
    // A day begun late on the 18th and played past midnight: the 19th is not skipped.
    [InlineData("2026-12-18", "2026-12-19T00:05", "2026-12-19T08:00")]
    // A day begun early in the morning ends at the next day's morning, not at eight the same day.
    [InlineData("2026-12-19", "2026-12-19T07:10", "2026-12-20T08:00")]
    [InlineData("2026-12-19", "2026-12-19T21:00", "2026-12-20T08:00")]
    // A day that ran past the next morning too goes on at the first eight o'clock after the clock.
    [InlineData("2026-12-17", "2026-12-19T05:00", "2026-12-19T08:00")]
    [InlineData("2026-12-17", "2026-12-19T09:00", "2026-12-20T08:00")]
    public void TheNextMorningFollowsTheDayThatBeganAndNeverLiesBehindTheClock(string began, string now, string morning)
    {
        var at = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var clock = new DayClock(new FakeTimeProvider(new DateTimeOffset(at, TimeSpan.Zero)));
        clock.NextMorning(DateTime.Parse(began, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(DateTime.Parse(morning, System.Globalization.CultureInfo.InvariantCulture), clock.GetUtcNow().UtcDateTime);
    }

    /// <summary>
    /// A zone an hour ahead of UTC whose clocks spring forward at eight in the morning of the last Sunday of March
    /// (to nine) and fall back at nine of the last Sunday of October: its morning of the change has no eight o'clock.
    /// </summary>
    internal static readonly TimeZoneInfo GapAtEight = TimeZoneInfo.CreateCustomTimeZone("Gap/AtEight", TimeSpan.FromHours(1),
        "Gap at eight", "Gap at eight", "Gap at eight summer",
        [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 8, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 9, 0, 0), 10, 5, DayOfWeek.Sunday))]);

    [Fact]
    public void AMorningInsideTheSpringForwardGapIsTheFirstMinuteAfterIt()
    {
        Assert.True(GapAtEight.IsInvalidTime(new DateTime(2026, 3, 29, 8, 0, 0)));
        // Saturday evening before the change, 21:15 local.
        var fake = new FakeTimeProvider(new DateTimeOffset(2026, 3, 28, 20, 15, 0, TimeSpan.Zero));
        fake.SetLocalTimeZone(GapAtEight);
        var clock = new DayClock(fake);
        clock.NextMorning(new DateTime(2026, 3, 28));
        Assert.Equal(new DateTimeOffset(2026, 3, 29, 9, 0, 0, TimeSpan.FromHours(2)), clock.GetUtcNow());
        clock.NextMorning(new DateTime(2026, 3, 29));
        Assert.Equal(new DateTimeOffset(2026, 3, 30, 8, 0, 0, TimeSpan.FromHours(2)), clock.GetUtcNow());

        // A play that ended that Saturday evening goes on from the morning after, and has room for a week.
        var ended = new DateTimeOffset(2026, 3, 28, 20, 15, 0, TimeSpan.Zero);
        var wall = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        wall.SetLocalTimeZone(GapAtEight);
        var start = new PlayStart(wall, 7, new ClockLeft(ended, DayGoesOn: false), save: null);
        Assert.Null(start.Refusal);
        Assert.Equal(new DateTimeOffset(2026, 3, 29, 9, 0, 0, TimeSpan.FromHours(2)), new DayClock(wall, start.At).GetUtcNow());
    }

    [Fact]
    public void APlayThroughTheMorningOfASpringForwardGapPlaysEveryDay()
    {
        PlayCommandTests.Reset();
        var fake = new FakeTimeProvider(new DateTimeOffset(2026, 3, 28, 17, 30, 0, TimeSpan.Zero));
        fake.SetLocalTimeZone(GapAtEight);
        var session = new PlaySession(new PlayOptions { Runs = 1, Days = 2, Seed = 5, Store = new MemoryKeyValueStore(), MaxRunSeconds = 20f, Clock = fake });
        Assert.True(session.Play(), session.Failure);
        Assert.Equal(new[] { 1, 2 }, session.Days.Select(d => d.Day));
        Assert.InRange(GameClock.Now, new DateTime(2026, 3, 29, 9, 0, 0), new DateTime(2026, 3, 29, 9, 5, 0));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// A zone ten hours behind UTC that jumps to fourteen hours ahead at the midnight ending Sunday 29 March 2026, as
    /// Samoa did in 2011: Monday 30 March never shows. The jump is a change of its standard offset, not a daylight
    /// saving gap, so the runtime finds no time of that day invalid.
    /// </summary>
    internal static readonly TimeZoneInfo JumpPastADay = TimeZoneInfo.CreateCustomTimeZone("Jump/PastADay", TimeSpan.FromHours(-10),
        "Jump past a day", "Jump past a day", "Jump past a day",
        [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2026, 3, 30), DateTime.MaxValue.Date, TimeSpan.Zero,
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 23, 59, 59, 999), 12, 31), TimeSpan.FromHours(24))]);

    static TimeZoneInfo Zone(string id) => id == JumpPastADay.Id ? JumpPastADay : TimeZoneInfo.FindSystemTimeZoneById(id);

    [Theory]
    [InlineData("Jump/PastADay", "2026-03-29", "2026-03-31")]
    [InlineData("Pacific/Apia", "2011-12-29", "2011-12-31")]
    public void TheMorningAfterADayTheZoneSkippedIsOnTheDateAfterItAndTheClockOnlyGoesOn(string id, string before, string after)
    {
        var zone = Zone(id);
        var day = DateTime.Parse(before, System.Globalization.CultureInfo.InvariantCulture);
        var next = DateTime.Parse(after, System.Globalization.CultureInfo.InvariantCulture);
        var fake = new FakeTimeProvider(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(day.AddHours(21), zone), TimeSpan.Zero));
        fake.SetLocalTimeZone(zone);
        var clock = new DayClock(fake);
        DateTimeOffset Local() => TimeZoneInfo.ConvertTime(clock.GetUtcNow(), zone);

        clock.NextMorning(day);
        Assert.Equal(next.AddHours(8), Local().DateTime);
        clock.NextMorning(next);
        Assert.Equal(next.AddDays(1).AddHours(8), Local().DateTime);

        // A day that began before the skipped one and ran into the morning after it goes on the next morning, never back.
        fake.SetUtcNow(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(next.AddHours(9), zone), TimeSpan.Zero));
        var dayAfterNext = new DayClock(fake);
        var was = dayAfterNext.GetUtcNow();
        dayAfterNext.NextMorning(day);
        Assert.True(dayAfterNext.GetUtcNow() > was);
        Assert.Equal(next.AddDays(1).AddHours(8), TimeZoneInfo.ConvertTime(dayAfterNext.GetUtcNow(), zone).DateTime);

        // A play that ended the evening before the skipped day goes on from the morning after it.
        var ended = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(day.AddHours(21), zone), TimeSpan.Zero);
        var wall = new FakeTimeProvider(ended.AddDays(-30));
        wall.SetLocalTimeZone(zone);
        var start = new PlayStart(wall, 7, new ClockLeft(ended, DayGoesOn: false), save: null);
        Assert.Null(start.Refusal);
        Assert.Equal(next.AddHours(8), TimeZoneInfo.ConvertTime(new DayClock(wall, start.At).GetUtcNow(), zone).DateTime);
    }

    [Theory]
    [InlineData("Jump/PastADay", "2026-03-28", "2026-03-29", "2026-03-31", "2026-04-01")]
    [InlineData("Pacific/Apia", "2011-12-28", "2011-12-29", "2011-12-31", "2012-01-01")]
    public void APlayAcrossADayTheZoneSkippedPlaysEveryDayOnADateOfItsOwnWithItsLoginGift(string id, params string[] played)
    {
        PlayCommandTests.Reset();
        var zone = Zone(id);
        var first = DateTime.Parse(played[0], System.Globalization.CultureInfo.InvariantCulture).AddHours(18.5);
        var fake = new FakeTimeProvider(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(first, zone), TimeSpan.Zero));
        fake.SetLocalTimeZone(zone);
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Runs = 1, Days = 4, Seed = 5, Store = new MemoryKeyValueStore(), MaxRunSeconds = 20f, Clock = fake, Out = output });
        Assert.True(session.Play(), session.Failure);
        session.PrintSummary(0);
        string text = output.ToString();

        var dates = System.Text.RegularExpressions.Regex.Matches(text, @"(?m)^day \d: (\S+)").Select(m => m.Groups[1].Value);
        Assert.Equal(played, dates);
        var rows = DayTable.Days(text).Select(d => d.Events).ToList();
        Assert.Equal(4, rows.Count);
        for (int day = 1; day <= 4; day++) Assert.Contains("login day " + day + ": ", rows[day - 1]);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// A zone no morning of which reads back as its date: twelve hours behind UTC, each day of March and April 2026
    /// alternately fourteen hours ahead and three behind, so each eight o'clock converts into another date.
    /// </summary>
    static readonly TimeZoneInfo NoMorning = TimeZoneInfo.CreateCustomTimeZone("No/Morning", TimeSpan.FromHours(-12),
        "No morning", "No morning", "No morning",
        Enumerable.Range(0, 61).Select(d => TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(2026, 3, 1).AddDays(d), new DateTime(2026, 3, 1).AddDays(d),
            TimeSpan.Zero, TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 0, 0, 0), 1, 1),
            TimeZoneInfo.TransitionTime.CreateFixedDateRule(new DateTime(1, 1, 1, 23, 59, 59, 999), 12, 31), TimeSpan.FromHours(d % 2 == 0 ? 26 : 9))).ToArray());

    [Fact]
    public void AZoneThatShowsNoMorningCannotBeMovedOnIn()
    {
        var ended = new DateTimeOffset(2026, 3, 20, 12, 0, 0, TimeSpan.Zero);
        // A day from where the play starts, and no next morning.
        Assert.Equal(1, PlayStart.MostDays(ended, 2, NoMorning));
        // A clock whose day is over has no morning to start from: it is told and not used.
        var wall = new FakeTimeProvider(ended.AddDays(-1));
        wall.SetLocalTimeZone(NoMorning);
        var start = new PlayStart(wall, 1, new ClockLeft(ended, DayGoesOn: false), save: null);
        Assert.Equal(wall.GetUtcNow(), start.At);
        Assert.EndsWith("; it is not used", Assert.Single(start.Notes));
        // Out of the days it shows no morning on, it is a zone as any other.
        Assert.Equal(7, PlayStart.MostDays(ended.AddDays(60), 7, NoMorning));
    }

    [Theory]
    [InlineData("CET-1CEST,M3.5.0,M10.5.0/3", "UTC", true)]
    [InlineData("<+0330>-3:30", "UTC", true)]
    [InlineData("Nowhere/Atall", "UTC", true)]
    [InlineData("europe/paris", "UTC", true)]
    [InlineData("Europe/Paris", "Europe/Paris", false)]
    [InlineData(":Europe/Paris", "Europe/Paris", false)]
    [InlineData("UTC", "UTC", false)]
    [InlineData("", "UTC", false)]
    [InlineData(null, "Etc/UTC", false)]
    // POSIX rules that keep UTC: an abbreviation, an offset of zero and no summer time.
    [InlineData("UTC0", "UTC", false)]
    [InlineData("UTC+0", "UTC", false)]
    [InlineData("GMT-00:00", "UTC", false)]
    [InlineData("<+00>0", "UTC", false)]
    [InlineData(":UTC0", "UTC", false)]
    [InlineData("UTC0EDT", "UTC", true)]
    [InlineData("UTC1", "UTC", true)]
    [InlineData("UT0", "UTC", true)]
    public void AZoneSettingTheRuntimeDoesNotReadIsToldWithTheZoneThePlayIsIn(string? tz, string local, bool told)
    {
        string? note = DayClock.ZoneNotRead(tz, TimeZoneInfo.FindSystemTimeZoneById(local));
        if (!told) Assert.Null(note);
        else Assert.Equal("TZ is \"" + tz + "\", which is not a zone name or zone file this player reads (a name such as Europe/Paris is); the days are played in UTC", note);
    }

    /// <summary>
    /// Where the machine has no zone files, a zone name is told as missing its files, and a setting that is no name
    /// is told with what a name needs; one that asks for UTC is not told at all.
    /// </summary>
    [Theory]
    [InlineData("Europe/Paris", "TZ is \"Europe/Paris\", but the zone files for it are missing on this machine (none in /zones); the days are played in UTC")]
    [InlineData(":Japan", "TZ is \":Japan\", but the zone files for it are missing on this machine (none in /zones); the days are played in UTC")]
    [InlineData("America/Port-au-Prince", "TZ is \"America/Port-au-Prince\", but the zone files for it are missing on this machine (none in /zones); the days are played in UTC")]
    [InlineData("CET-1CEST,M3.5.0,M10.5.0/3", "TZ is \"CET-1CEST,M3.5.0,M10.5.0/3\", which is not a zone name or zone file this player reads " +
                                              "(a name such as Europe/Paris would be, but the zone files are missing on this machine: none in /zones); the days are played in UTC")]
    [InlineData("UTC0", null)]
    [InlineData("Etc/UTC", null)]
    public void WithoutZoneFilesTheNoteSaysTheyAreMissing(string tz, string? told) =>
        Assert.Equal(told, DayClock.ZoneNotRead(tz, TimeZoneInfo.Utc, "/zones"));

    /// <summary>
    /// A player whose zone folder (the runtime's TZDIR) holds no zone files is told so for a zone name, and not at all
    /// for one of UTC's own names, which it reads as UTC without them.
    /// </summary>
    [Theory]
    [InlineData("Europe/Paris", true)]
    [InlineData("Etc/UTC", false)]
    [InlineData("Zulu", false)]
    public void APlayWithoutZoneFilesTellsAZoneNameAsMissingThem(string tz, bool told)
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zones-" + Guid.NewGuid().ToString("N"));
        string zones = Path.Combine(dir, "zones");
        Directory.CreateDirectory(zones);
        try
        {
            string output = PlayInItsOwnProcess(Path.Combine(dir, "data"), ("TZ", tz), ("TZDIR", zones));
            var notes = output.Split(Environment.NewLine).Where(l => l.StartsWith("note: TZ", StringComparison.Ordinal));
            if (told) Assert.Equal("note: TZ is \"" + tz + "\", but the zone files for it are missing on this machine (none in " + zones + "); the days are played in UTC", Assert.Single(notes));
            else Assert.Empty(notes);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A TZ that names a device, a pipe or a file that is no zone file (a path, a link, or a name in the zone folder
    /// that leads to one) is told in the zone note, and the play goes on in UTC, to its end within the least address
    /// space the build plays in (2.5 GB for the just-in-time one): the runtime would read a device, or a file of /proc that tells no length, to its end (gigabytes), and
    /// wait on a pipe for a writer, or on /proc/kmsg for the kernel's next line, before the first day began; it would
    /// size its tables from the counts of a zone file that is not what its header claims (counts read from bytes
    /// that are no header, two billion transitions in 144 bytes: gigabytes) before it looked at the file's length,
    /// and end the process at the first look at the zone where a transition names a type the file does not hold.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", "a device")]
    [InlineData(":/dev/zero", "a device")]
    [InlineData("a link to a device", "a device")]
    [InlineData("pipe", "a pipe")]
    [InlineData("/proc/self/pagemap", "a file of 0 bytes")]
    [InlineData("/proc/kmsg", "a file of 0 bytes")]
    [InlineData("long", "a file of 1048576 bytes")]
    [InlineData("text", "a file without a zone file's mark (TZif)")]
    [InlineData("bytes 0 to 255 four times", "a file of 1028 bytes that is cut short of what its zone header claims")]
    [InlineData("two billion transitions", "a file of 144 bytes that is cut short of what its zone header claims")]
    [InlineData("a transition to a type it does not hold", "a file of 56 bytes whose transitions name a local time type it does not hold")]
    [InlineData("transitions and no type", "a file of 50 bytes whose zone header claims no local time type")]
    public void AZoneSettingThatNamesNoZoneFileIsToldAndThePlayGoesOnInUtc(string tz, string what)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zone-file-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string made = Path.Combine(dir, "zone");
            if (tz == "pipe") SpecialFiles.MakePipe(made);
            else if (tz == "a link to a device") File.CreateSymbolicLink(made, "/dev/zero");
            // A zone file's mark, and then far more than any zone file holds.
            else if (tz == "long") File.WriteAllBytes(made, [.. "TZif"u8, .. new byte[1024 * 1024 - 4]]);
            else if (tz == "text") File.WriteAllText(made, "Europe/Paris is the zone this machine is meant to be in, or so says this line.\n");
            else if (!tz.StartsWith('/') && !tz.StartsWith(':')) File.WriteAllBytes(made, ZoneFileHeaderTests.Damaged(tz));
            if (!tz.StartsWith('/') && !tz.StartsWith(':')) tz = made;
            PinEvening(dir);
            // Under the least address space the build plays in: a few gigabytes for a zone would end the play.
            var (code, output, error) = ShellStart.Run(typeof(Program).Assembly, "ulimit -v " + RoomToRun.NeededKilobytes + " && export TZ='" + tz + "'", "",
                ["play", "--runs", "1", "--pilot", "crash", "--data", dir]);
            Assert.True(code == 0, output + error);
            var lines = output.Split(Environment.NewLine);
            Assert.Contains("note: TZ is \"" + tz + "\", which names " + what + ", not a zone file; the days are played in UTC", lines);
            Assert.Contains("day 1: 2100-01-04 20:00", lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A zone file whose header holds but whose rule for the years after its last transition names an offset of
    /// ten thousand days: the runtime overflows building the zone and ended the process at the first look at it.
    /// Now it is told in the zone note and the play goes on in UTC.
    /// </summary>
    [Fact]
    public void AZoneFileWhoseRuleTheRuntimeCannotHoldIsToldAndThePlayGoesOnInUtc()
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zone-rule-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            byte[] newYork = File.ReadAllBytes("/usr/share/zoneinfo/America/New_York");
            int footer = Array.LastIndexOf(newYork, (byte)'\n', newYork.Length - 2);
            string zone = Path.Combine(dir, "zone");
            File.WriteAllBytes(zone, [.. newYork.AsSpan(0, footer), .. "\nX-9Y-10675199:02:48:05,M3.5.0,M10.5.0\n"u8]);
            PinEvening(dir);
            var lines = PlayInItsOwnProcess(dir, ("TZ", zone)).Split(Environment.NewLine);
            Assert.Contains(lines, l => l.StartsWith("note: TZ is \"" + zone + "\", whose zone file ends in a rule the runtime cannot hold (", StringComparison.Ordinal) &&
                l.EndsWith("); the days are played in UTC", StringComparison.Ordinal));
            Assert.Contains("day 1: 2100-01-04 20:00", lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Pins the folder's play clock at 20:00 UTC of a day far ahead, as a play left the game with its day going on.</summary>
    static void PinEvening(string dir) =>
        File.WriteAllText(PlayClockFile.PathIn(dir), new ClockLeft(new DateTimeOffset(2100, 1, 4, 20, 0, 0, TimeSpan.Zero), DayGoesOn: true).Text + "\n");

    /// <summary>
    /// A zone name or path that leads through links to a zone file plays as that zone, with no note: most zone names
    /// are links (UTC, US/Eastern), and a link may lead to another. A clock pinned at 20:00 UTC is 15:00 in New York
    /// and five the next morning in Tokyo.
    /// </summary>
    [Theory]
    [InlineData("UTC", null, "day 1: 2100-01-04 20:00")]
    [InlineData("US/Eastern", null, "day 1: 2100-01-04 15:00")]
    [InlineData(":US/Eastern", null, "day 1: 2100-01-04 15:00")]
    [InlineData("/usr/share/zoneinfo/US/Eastern", null, "day 1: 2100-01-04 15:00")]
    [InlineData("a link to a link", null, "day 1: 2100-01-04 15:00")]
    [InlineData("Made/Tokyo", "made", "day 1: 2100-01-05 05:00")]
    public void AZoneSettingThatLeadsThroughLinksToAZoneFilePlaysAsThatZone(string tz, string? zoneFolder, string dayLine)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zone-link-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "made", "Made"));
        try
        {
            var environment = new List<(string, string)>();
            if (tz == "a link to a link")
            {
                tz = Path.Combine(dir, "zone");
                File.CreateSymbolicLink(tz, "/usr/share/zoneinfo/US/Eastern");
            }
            if (zoneFolder is not null)
            {
                File.CreateSymbolicLink(Path.Combine(dir, "made", "Made", "Tokyo"), "/usr/share/zoneinfo/Asia/Tokyo");
                environment.Add(("TZDIR", Path.Combine(dir, zoneFolder)));
            }
            environment.Add(("TZ", tz));
            PinEvening(dir);
            var lines = PlayInItsOwnProcess(dir, [.. environment]).Split(Environment.NewLine);
            Assert.DoesNotContain(lines, l => l.StartsWith("note: TZ", StringComparison.Ordinal));
            Assert.Contains(dayLine, lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// What a link leads to is what is judged, in the zone folder and at a path alike: a link to a zone file, or to a
    /// link to one, is a zone file; a link to a device or a pipe is set aside; a link to nothing is nothing.
    /// </summary>
    [Theory]
    [InlineData("Here/UTC", null)]
    [InlineData("Here/Twice", null)]
    [InlineData("Here/Zero", "a device")]
    [InlineData("Here/Pipe", "a pipe")]
    [InlineData("Here/Nowhere", null)]
    [InlineData("/Here/Twice", null)]
    [InlineData("/Here/Zero", "a device")]
    public void AZoneSettingIsJudgedByWhatItsLinksLeadTo(string tz, string? what)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zone-links-" + Guid.NewGuid().ToString("N"));
        string here = Path.Combine(dir, "Here");
        Directory.CreateDirectory(here);
        try
        {
            File.CreateSymbolicLink(Path.Combine(here, "UTC"), "/usr/share/zoneinfo/Etc/UTC");
            File.CreateSymbolicLink(Path.Combine(here, "Twice"), "UTC");
            File.CreateSymbolicLink(Path.Combine(here, "Zero"), "/dev/zero");
            File.CreateSymbolicLink(Path.Combine(here, "Nowhere"), Path.Combine(dir, "gone"));
            SpecialFiles.MakePipe(Path.Combine(dir, "pipe"));
            File.CreateSymbolicLink(Path.Combine(here, "Pipe"), "../pipe");
            Assert.Equal(what, ZoneSetting.NotAFile(tz.StartsWith('/') ? dir + tz : tz, dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Without TZ the runtime reads the system's zone (/etc/localtime, normally a link), else the zone folder's
    /// "localtime" where that is not there or is a folder; the one it reads is judged as a TZ's file is, by where
    /// its links lead, and named with what it is when it is no zone file.
    /// </summary>
    [Theory]
    [InlineData("a link to a zone file", null, null)]
    [InlineData("a link to a device", null, "system:a device")]
    [InlineData("a damaged zone file", null, "system:a file of 144 bytes that is cut short of what its zone header claims")]
    [InlineData(null, "a pipe", "folder:a pipe")]
    [InlineData("a folder", "a link to a device", "folder:a device")]
    [InlineData("a link to a zone file", "a pipe", null)]
    [InlineData("a folder", null, "system:a folder")]
    [InlineData("a link that leads round", null, "system:a link that leads to no file")]
    [InlineData("a link to nothing", null, "system:a link that leads to no file")]
    [InlineData("a folder", "a link to a zone file", null)]
    [InlineData(null, null, null)]
    public void WithoutTzTheSystemsZoneIsJudgedByWhatItsLinksLeadTo(string? system, string? inFolder, string? told)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zone-system-" + Guid.NewGuid().ToString("N"));
        string systemZone = Path.Combine(dir, "localtime"), zones = Path.Combine(dir, "zones");
        Directory.CreateDirectory(zones);
        try
        {
            void Plant(string path, string? what)
            {
                switch (what)
                {
                    case null: break;
                    case "a link to a zone file": File.CreateSymbolicLink(path, "/usr/share/zoneinfo/US/Eastern"); break;
                    case "a link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                    case "a damaged zone file": File.WriteAllBytes(path, ZoneFileHeaderTests.Damaged("two billion transitions")); break;
                    case "a pipe": SpecialFiles.MakePipe(path); break;
                    case "a folder": Directory.CreateDirectory(path); break;
                    case "a link that leads round": File.CreateSymbolicLink(path, Path.GetFileName(path)); break;
                    case "a link to nothing": File.CreateSymbolicLink(path, Path.Combine(dir, "gone")); break;
                    default: throw new ArgumentException(what);
                }
            }
            Plant(systemZone, system);
            Plant(Path.Combine(zones, "localtime"), inFolder);
            var found = ZoneSetting.SystemZoneNotAFile(zones, systemZone);
            Assert.Equal(told, found is { } f ? (f.Path == systemZone ? "system:" : f.Path == Path.Combine(zones, "localtime") ? "folder:" : f.Path + ":") + f.What : null);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A zone setting the C library would open as bytes the runtime reads as another name (a TZ that is not UTF-8,
    /// naming a link to a pipe), a zone folder the runtime would wait on as it names the zone it read by the file with
    /// the same bytes there (a pipe in TZDIR, TZ a zone file's path), and one whose universal zone is a pipe where the
    /// setting names no zone: each is told in one note, and the play ends in time, in UTC. Each waited for ever before.
    /// </summary>
    [Theory]
    [InlineData("export TZ=\"$PWD/$(printf 'zone\\377')\"", "TZ is \"{0}/zone\\xff\", which is not UTF-8 text (each byte that does not read as UTF-8 is " +
                "shown as \\xNN), so the runtime and the C library would read different files for it")]
    [InlineData("export TZDIR=\"$PWD/$(printf 'zones\\377')\" TZ=America/New_York", "TZDIR is \"{0}/zones\\xff\", which is not UTF-8 text (each byte that does " +
                "not read as UTF-8 is shown as \\xNN), so the runtime and the C library would read different files for it")]
    [InlineData("export TZ=\"$PWD/New_York\" TZDIR=\"$PWD/zones\"", "TZ is \"{0}/New_York\", and the runtime names its zone by the file with the same bytes " +
                "in the zone folder {0}/zones (TZDIR), which it looks through in turn, but the folder holds a pipe ({0}/zones/pipe), which it would wait on")]
    [InlineData("export TZ=No/Such TZDIR=\"$PWD/zones\"", "TZ is \"No/Such\", but the zone files for it are missing on this machine (none in {0}/zones)")]
    public void AZoneSettingTheRuntimeOrTheCLibraryWouldWaitOnIsToldAndThePlayEndsInTime(string setting, string told)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zone-wait-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "zones", "Etc"));
        try
        {
            SpecialFiles.MakePipe(Path.Combine(dir, "pipe"));
            SpecialFiles.MakePipe(Path.Combine(dir, "zones", "pipe"));
            SpecialFiles.MakePipe(Path.Combine(dir, "zones", "Etc", "UTC"));
            File.Copy("/usr/share/zoneinfo/America/New_York", Path.Combine(dir, "New_York"));
            // Under the names the C library reads for the settings that are not UTF-8: a link to the pipe, and a zone folder of pipes.
            var made = ShellStart.Run(typeof(Program).Assembly, "cd \"" + dir + "\" && ln -s pipe \"$(printf 'zone\\377')\" && ln -s zones \"$(printf 'zones\\377')\" && " +
                "mkdir -p zones/America && ln -s ../pipe zones/America/New_York", "", ["--version"]);
            Assert.True(made.Code == 0, made.Output + made.Error);
            Directory.CreateDirectory(Path.Combine(dir, "data"));
            PinEvening(Path.Combine(dir, "data"));
            var (code, output, error) = ShellStart.Run(typeof(Program).Assembly, "cd \"" + dir + "\" && " + setting, "", ["play", "--runs", "1", "--pilot", "crash", "--data", "data"]);
            Assert.True(code == 0, output + error);
            var lines = output.Split(Environment.NewLine);
            Assert.Equal("note: " + string.Format(told, dir) + "; the days are played in UTC", Assert.Single(lines, l => l.StartsWith("note: TZ", StringComparison.Ordinal)));
            Assert.Contains("day 1: 2100-01-04 20:00", lines);
        }
        finally
        {
            // Names that are not UTF-8 are ones the runtime cannot name: the shell removes them.
            Assert.Equal(0, ShellStart.Run(typeof(Program).Assembly, "rm -rf -- \"" + dir + "\"", "", ["--version"]).Code);
        }
    }

    /// <summary>
    /// Links that lead round in the zone folder would have the runtime walk it without end as it names a zone by its
    /// bytes: that is told, within a bound of its own; a folder where the zone's bytes are found, or where the zone is
    /// named by its link, is no wait.
    /// </summary>
    [Theory]
    [InlineData("two links round", "more than 100000 files and folders to look through (links that lead round, say), which it would walk without end")]
    [InlineData("the zone's own file", null)]
    [InlineData("a link into the zone folder", null)]
    public void AZoneFolderTheRuntimeWouldWalkWithoutEndIsTold(string folder, string? holds)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zone-walk-" + Guid.NewGuid().ToString("N"));
        string zones = Path.Combine(dir, "zones"), zone = Path.Combine(dir, "zone");
        Directory.CreateDirectory(zones);
        try
        {
            File.Copy("/usr/share/zoneinfo/Asia/Tokyo", zone);
            SpecialFiles.MakePipe(Path.Combine(zones, "pipe"));
            if (folder == "two links round")
            {
                File.CreateSymbolicLink(Path.Combine(zones, "round"), ".");
                File.CreateSymbolicLink(Path.Combine(zones, "again"), ".");
                File.Delete(Path.Combine(zones, "pipe"));
            }
            else if (folder == "the zone's own file")
            {
                // The walk ends at the match wherever it stands, so the pipe is left where the walk finds the match first.
                File.Delete(Path.Combine(zones, "pipe"));
                File.Copy(zone, Path.Combine(zones, "Tokyo"));
            }
            else
            {
                Directory.CreateDirectory(Path.Combine(zones, "Asia"));
                File.Move(zone, Path.Combine(zones, "Asia", "Tokyo"));
                File.CreateSymbolicLink(zone, Path.Combine(zones, "Asia", "Tokyo"));
            }
            string? note = ZoneSetting.NamingWaits(zone, zones, "/nowhere");
            Assert.Equal(holds, note is null ? null : note[(note.IndexOf("holds ", StringComparison.Ordinal) + 6)..]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Where the runtime looks for the file a zone setting names: the path itself, or the name in the zone folder
    /// (TZDIR, else the system's), a leading colon left off; only what is there and is no regular file is told.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero", null, "a device")]
    [InlineData(":/dev/null", null, "a device")]
    [InlineData("../../../dev/zero", null, "a device")]
    [InlineData("zero", "/dev", "a device")]
    [InlineData("zero", "/dev/", "a device")]
    // An empty zone folder setting is none: the runtime looks in the system's folder.
    [InlineData("dev/zero", "", null)]
    [InlineData("/tmp", null, "a folder")]
    [InlineData("pagemap", "/proc/self", "a file of 0 bytes")]
    [InlineData("Etc/UTC", null, null)]
    [InlineData("Nowhere/Atall", null, null)]
    [InlineData("CET-1CEST,M3.5.0,M10.5.0/3", null, null)]
    [InlineData(":", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void AZoneSettingIsLookedForWhereTheRuntimeLooksForIt(string? tz, string? zoneFolder, string? what) =>
        Assert.Equal(what, ZoneSetting.NotAFile(tz, zoneFolder));

    /// <summary>
    /// Within a day the game's clock moves with the game time of the frames played, not with the host: a fake wall
    /// clock that never moves still sees the day's looks, its week's visits and its saves go on through the day.
    /// </summary>
    [Fact]
    public void WithinADayTheClockMovesWithTheGameTimeOfTheFramesPlayed()
    {
        PlayCommandTests.Reset();
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-frames-" + Guid.NewGuid().ToString("N"));
        try
        {
            var start = new DateTimeOffset(2100, 6, 2, 9, 0, 0, TimeSpan.Zero);
            var wall = new FakeTimeProvider(start);
            var store = PlayCommandTests.ReturningPlayer(new FileKeyValueStore(Path.Combine(dir, "settings.kv"), writeInBackground: true));
            var session = new PlaySession(new PlayOptions { Runs = 3, Seed = 2, Store = store, DataFolder = dir, Clock = wall, MaxRunSeconds = 20f });
            Assert.True(session.Play(), session.Failure);
            store.Dispose();

            var played = TimeSpan.FromSeconds(Time.unscaledTimeAsDouble);
            Assert.True(played > TimeSpan.FromMinutes(1), played.ToString());
            Assert.Equal(start + played, session.ClockNow.At);
            // The week's last visit is the last hub's, late in the day's game time.
            Assert.True(RewardDates.TryParseInstant(SavedStore.Read(Path.Combine(dir, "settings.kv")).Live["WeeklyLastSignInDate"].Text!, out var visited));
            Assert.InRange(visited, start + played / 2, start + played);
            Assert.True(ClockLeft.TryParse(SavedStore.Read(Path.Combine(dir, "settings.kv")).Live[PlayClockFile.SaveKey].Text!, out var saved));
            Assert.InRange(saved.At, visited, start + played);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A timer shorter than a day's play runs out within it: over a day of more than an hour of game time the free
    /// chests' hour-long block ends, and the player takes the next three the same day.
    /// </summary>
    [Fact]
    public void AnHourLongTimerRunsOutWithinADayOfMoreThanAnHoursPlay()
    {
        PlayCommandTests.Reset();
        var wall = new FakeTimeProvider(new DateTimeOffset(2100, 1, 4, 9, 0, 0, TimeSpan.Zero));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Runs = 40, Seed = 2, Store = new MemoryKeyValueStore(), Clock = wall, Out = output });
        Assert.True(session.Play(), session.Failure);
        session.PrintSummary(0);

        Assert.True(Time.unscaledTimeAsDouble > 3600, Time.unscaledTimeAsDouble.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Single(session.Days);
        Assert.Equal(6, System.Text.RegularExpressions.Regex.Count(output.ToString(), "free chest: "));
    }

    /// <summary>
    /// The clock a play starts from reads its dates in the machine's zone (TZ): a clock pinned at 20:00 UTC is ten
    /// the next morning in Kiritimati, fourteen hours ahead.
    /// </summary>
    [Theory]
    [InlineData("Pacific/Kiritimati", "day 1: 2100-01-05 10:00")]
    [InlineData("Etc/UTC", "day 1: 2100-01-04 20:00")]
    public void ThePlaysClockIsInTheMachinesZone(string tz, string dayLine)
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-zone-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            PinEvening(dir);
            Assert.Contains(dayLine, PlayInItsOwnProcess(dir, ("TZ", tz)).Split(Environment.NewLine));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A one-run play in a process of its own, where the zone settings are read as the process starts; its standard
    /// output, once it exited 0.
    /// </summary>
    static string PlayInItsOwnProcess(string data, params (string Name, string Value)[] environment)
    {
        string app = typeof(Program).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(app)!, "scamperoo");
        var psi = File.Exists(apphost) ? new System.Diagnostics.ProcessStartInfo(apphost) : new System.Diagnostics.ProcessStartInfo("dotnet") { ArgumentList = { app } };
        foreach (var a in new[] { "play", "--runs", "1", "--pilot", "crash", "--data", data }) psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment) psi.Environment[name] = value;
        var (code, output, error) = ChildProcess.Run(psi);
        Assert.True(code == 0, output + error);
        return output;
    }

    [Fact]
    public void AZoneSettingIsQuotedWithNothingInItLeftToWorkTheTerminal()
    {
        string? note = DayClock.ZoneNotRead("Bad\u001b[2J\u0007", TimeZoneInfo.Utc);
        Assert.StartsWith("TZ is \"Bad\\u001b[2J\\u0007\", which is not a zone name", note);
    }
}
