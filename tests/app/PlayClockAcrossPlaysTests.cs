using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;
using Scamperoo.App.Habits;

namespace Scamperoo.Tests.AppPlay;

/// <summary>
/// Plays one after another on one folder: each starts where the last one left the game, whatever became of that
/// play (its end, a kill, a failed save) or of its clock file, so no date is played twice or skipped.
/// </summary>
public sealed class PlayClockAcrossPlaysTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-clock-plays-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, recursive: true);
        if (Directory.Exists(m_Dir + "-copy")) Directory.Delete(m_Dir + "-copy", recursive: true);
    }

    string ClockPath => PlayClockFile.PathIn(m_Dir);
    string SavePath => Path.Combine(m_Dir, "settings.kv");

    /// <summary>A local time of the machine's zone, as a person pins the clock.</summary>
    static DateTimeOffset Local(int year, int month, int day, int hour, int minute) =>
        new(TimeZoneInfo.ConvertTimeToUtc(new DateTime(year, month, day, hour, minute, 0), TimeZoneInfo.Local), TimeSpan.Zero);

    static string Pin(DateTimeOffset at) => at.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'sszzz", CultureInfo.InvariantCulture) + "\n";

    string Play(params string[] args)
    {
        PlayCommandTests.Reset();
        var output = new StringWriter();
        // A quick crash unless the play asks for the pilot that steers.
        var pilot = args.Contains("--pilot") ? [] : new[] { "--pilot", "crash" };
        int code = Program.Play(args.Concat(pilot).Concat(new[] { "--data", m_Dir }).ToArray(), output);
        Assert.True(code == 0, output.ToString());
        return output.ToString();
    }

    /// <summary>Where each day of a play began, from its "day N: yyyy-MM-dd HH:mm" lines.</summary>
    static List<DateTime> DaysBegan(string output) => Regex.Matches(output, @"^day \d+: (\d{4}-\d\d-\d\d \d\d:\d\d)", RegexOptions.Multiline)
        .Select(m => DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)).ToList();

    /// <summary>
    /// The dates the save holds that move on as the game is played (the last looks, the deadlines and ends ahead, the
    /// habits' days), each as a local time; the ones it does not hold are left out.
    /// </summary>
    static Dictionary<string, DateTime> StoredDates(string save)
    {
        var live = SavedStore.Read(save).Live;
        var dates = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (var key in new[] { "LastSignInDate", "NextRewardDeadline", "TimeOfLastCheck" })
            if (live.TryGetValue(key, out var v) && RewardDates.TryRead(v.Text ?? "", out var when)) dates[key] = when;
        foreach (var key in new[] { "WeeklyLastSignInDate", "WeeklyEndDate" })
            if (live.TryGetValue(key, out var v) && RewardDates.TryParseInstant(v.Text ?? "", out var at)) dates[key] = TimeZoneInfo.ConvertTime(at, TimeZoneInfo.Local).DateTime;
        foreach (var key in new[] { "PlayHabitWheelDay", "PlayHabitFreeCoinsVideoDay" })
            if (live.TryGetValue(key, out var v)) dates[key] = DateTime.ParseExact(v.Text ?? "", "yyyy-MM-dd", CultureInfo.InvariantCulture);
        return dates;
    }

    static void NoneWentBack(Dictionary<string, DateTime> before, Dictionary<string, DateTime> after)
    {
        Assert.NotEmpty(before);
        foreach (var (key, was) in before)
        {
            Assert.True(after.TryGetValue(key, out var now), key + " is gone");
            Assert.True(now >= was, key + " went back from " + was.ToString("o", CultureInfo.InvariantCulture) + " to " + now.ToString("o", CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void PlaysInARowOnOneFolderStayOnOneDateWithOneLoginGift()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(ClockPath, Pin(Local(2100, 1, 4, 12, 0)));
        var plays = new[] { Play("--runs", "1"), Play("--runs", "1"), Play("--runs", "2"), Play("--runs", "1") };

        var began = plays.Select(p => DaysBegan(p).Single()).ToList();
        // A pinned time alone is a day that is over: the first play starts the morning after; the rest carry on.
        Assert.Equal(new DateTime(2100, 1, 5, 8, 0, 0), began[0]);
        Assert.All(began, b => Assert.Equal(began[0].Date, b.Date));
        for (int i = 1; i < began.Count; i++) Assert.True(began[i] >= began[i - 1], string.Join("\n", plays));
        Assert.Contains("login day 1: ", plays[0]);
        Assert.All(plays.Skip(1), p => Assert.DoesNotContain("login day", p));
        Assert.All(plays.Skip(1), p => Assert.DoesNotContain("wheel", p.Split(PlaySession.DayTableHeader)[1]));
    }

    [Fact]
    public void APlayAfterOneThatPlayedNightsStartsTheMorningAfterItsLastDay()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(ClockPath, Pin(Local(2100, 1, 4, 12, 0)));
        var days = DaysBegan(Play("--runs", "1", "--days", "2"));
        Assert.Equal(new DateTime(2100, 1, 6, 8, 0, 0), days[1]);
        var next = DaysBegan(Play("--runs", "1")).Single();
        Assert.Equal(new DateTime(2100, 1, 7, 8, 0, 0), next);
    }

    /// <summary>
    /// A clock left just past midnight (a day that ran into the next date): the next play starts that date's
    /// morning, so the date is played, where the morning after it would skip it.
    /// </summary>
    [Fact]
    public void AClockLeftPastMidnightIsFollowedByTheMorningOfTheDateItRanInto()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(ClockPath, Pin(Local(2100, 1, 4, 12, 0)));
        string first = Play("--runs", "1");
        Assert.Equal(new DateTime(2100, 1, 5, 8, 0, 0), DaysBegan(first).Single());
        File.WriteAllText(ClockPath, Pin(Local(2100, 1, 6, 0, 3)));

        string second = Play("--runs", "1");
        Assert.Equal(new DateTime(2100, 1, 6, 8, 0, 0), DaysBegan(second).Single());
        Assert.Contains("login day 2: ", second);
    }

    /// <summary>
    /// A play whose own day runs past midnight leaves the day over: the next one starts the morning of the date it
    /// ran into, so that date is played and the word hunt's streak, begun before midnight and carried into the new
    /// date, goes on there.
    /// </summary>
    [Fact]
    public void APlayWhoseDayRanPastMidnightIsFollowedByTheMorningOfTheDateItRanInto()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(ClockPath, new ClockLeft(Local(2100, 1, 4, 23, 37), DayGoesOn: true).Text + "\n");
        string late = Play("--runs", "14", "--seed", "2", "--pilot", "steer");
        Assert.Equal(new DateTime(2100, 1, 4, 23, 37, 0), DaysBegan(late).Single());
        Assert.True(ClockLeft.TryParse(File.ReadAllText(ClockPath), out var left));
        Assert.True(TimeZoneInfo.ConvertTime(left.At, TimeZoneInfo.Local).Date == new DateTime(2100, 1, 5) && !left.DayGoesOn, late);
        Assert.Equal(2, StreakDay(late));

        string next = Play("--runs", "1", "--seed", "2", "--pilot", "steer");
        Assert.Equal(new DateTime(2100, 1, 5, 8, 0, 0), DaysBegan(next).Single());
        Assert.Equal(2, StreakDay(next));
    }

    static int StreakDay(string output) =>
        int.Parse(Regex.Match(output, @"word hunt +day (\d) of the 5-day streak").Groups[1].Value, CultureInfo.InvariantCulture);

    /// <summary>
    /// A returning player's play from a wall clock a few minutes before midnight, stopped at the first run told
    /// after it (killed there, or by the saves that fail from then on), then another play with the wall clock
    /// still before midnight: the next play goes on after every date the kept save holds, and pays no reward of that
    /// date again.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlayStoppedAfterItsGameTimeCrossedMidnightLeavesTheNextPlayAfterItsDates(bool failedSave)
    {
        var wall = new FakeTimeProvider(Local(2100, 3, 9, 23, 57));
        // The game plays in the machine's zone, whose midnight the play crosses.
        wall.SetLocalTimeZone(TimeZoneInfo.Local);
        string folder = failedSave ? m_Dir : m_Dir + "-copy";
        Directory.CreateDirectory(m_Dir);
        var store = PlayCommandTests.ReturningPlayer(new FileKeyValueStore(SavePath, writeInBackground: true));
        store.Save();
        store.Flush();
        bool failing = false;
        var output = new KillAtLineWriter(line =>
        {
            // Once the new date's login is taken, at the hub before a run, that run's line tells its save is kept.
            if (!line.StartsWith("run ", StringComparison.Ordinal) || failing || Directory.Exists(m_Dir + "-copy")) return;
            if (!RewardDates.TryRead(SaveData.LastSignInDate, out var signedIn) || signedIn.Date != new DateTime(2100, 3, 10)) return;
            if (failedSave) failing = true;
            else
            {
                Directory.CreateDirectory(m_Dir + "-copy");
                foreach (var f in Directory.GetFiles(m_Dir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)))
                    File.Copy(f, Path.Combine(m_Dir + "-copy", Path.GetFileName(f)));
            }
        });
        PlayCommandTests.Reset();
        var first = new PlaySession(new PlayOptions
        {
            Runs = 12, Seed = 4, Store = store, DataFolder = m_Dir, Clock = wall, MaxRunSeconds = 20f, Out = output,
            ClockEndedAt = PlayClockFile.Read(m_Dir, out _),
        });
        bool played;
        using (new FailingForcing(p => failing && Path.GetFileName(p).StartsWith("settings.kv", StringComparison.Ordinal)))
            played = first.Play();
        store.Dispose();
        Assert.True(failedSave ? !played && first.StoppedUnsaved : played, first.Failure + "\n" + output);
        Assert.Contains("run 1:", output.ToString());
        Assert.Equal(new DateTime(2100, 3, 9, 23, 57, 0), DaysBegan(output.ToString()).Single());
        Assert.True(failing || Directory.Exists(m_Dir + "-copy"), output.ToString());
        var kept = StoredDates(Path.Combine(folder, "settings.kv"));
        Assert.Equal(new DateTime(2100, 3, 10), kept["LastSignInDate"].Date);

        PlayCommandTests.Reset();
        var again = new FileKeyValueStore(Path.Combine(folder, "settings.kv"), writeInBackground: true);
        var next = new StringWriter();
        var second = new PlaySession(new PlayOptions
        {
            Runs = 1, Seed = 5, Store = again, DataFolder = folder, Clock = wall, MaxRunSeconds = 20f, Out = next,
            ClockEndedAt = PlayClockFile.Read(folder, out _),
        });
        Assert.True(second.Play(), second.Failure + "\n" + next);
        again.Dispose();

        var began = DaysBegan(next.ToString()).Single();
        // The day's line tells the minute; every last look the save holds lies within it or before.
        foreach (var look in new[] { "LastSignInDate", "TimeOfLastCheck", "WeeklyLastSignInDate" })
            Assert.True(began.AddMinutes(1) > kept[look], look + " " + kept[look].ToString("o", CultureInfo.InvariantCulture) + "\n" + next);
        NoneWentBack(kept, StoredDates(Path.Combine(folder, "settings.kv")));
        // The date the kept save last saw had its gift, its spin and its video; the next play on it pays none of them again.
        if (kept["LastSignInDate"].Date == began.Date) Assert.Equal(0, second.Tally.Get("login gifts"));
        if (kept.TryGetValue("PlayHabitWheelDay", out var spun) && spun == began.Date) Assert.Equal(0, second.Tally.Get(WheelSpinHabit.Spins));
        if (kept.TryGetValue("PlayHabitFreeCoinsVideoDay", out var watched) && watched == began.Date) Assert.Equal(0, second.Tally.Get("free-coins videos"));
    }

    /// <summary>
    /// Whatever became of the clock file after a play of two days (removed, unreadable, behind the wall clock, a
    /// folder, read-only all along, a link), the next play starts after every date the save holds: the morning after
    /// the days it played.
    /// </summary>
    [Theory]
    [InlineData("removed")]
    [InlineData("garbage")]
    [InlineData("behind")]
    [InlineData("folder")]
    [InlineData("read-only")]
    [InlineData("link")]
    public void WhateverBecameOfTheClockFileTheNextPlayStartsAfterTheDatesItsSaveHolds(string what)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(ClockPath, Pin(Local(2100, 1, 4, 12, 0)));
        if (what == "read-only") SpecialFiles.SetMode(ClockPath, SpecialFiles.ReadOnly);
        var days = DaysBegan(Play("--runs", "1", "--days", "2"));
        Assert.Equal(new DateTime(2100, 1, 6, 8, 0, 0), days[1]);
        var kept = StoredDates(SavePath);

        switch (what)
        {
            case "removed": File.Delete(ClockPath); break;
            case "garbage": File.WriteAllText(ClockPath, "half a time\n"); break;
            case "behind": File.WriteAllText(ClockPath, "2001-02-03T04:05:06+00:00\n"); break;
            case "folder": File.Delete(ClockPath); Directory.CreateDirectory(ClockPath); break;
            case "link":
                string elsewhere = Path.Combine(m_Dir, "old-clock.txt");
                File.WriteAllText(elsewhere, "2001-02-03T04:05:06+00:00\n");
                File.Delete(ClockPath);
                File.CreateSymbolicLink(ClockPath, elsewhere);
                break;
        }
        string next = Play("--runs", "1");
        Assert.Equal(new DateTime(2100, 1, 7, 8, 0, 0), DaysBegan(next).Single());
        Assert.Contains("login day 3: ", next);
        NoneWentBack(kept, StoredDates(SavePath));
    }

    /// <summary>
    /// Whatever became of the save's own clock (removed, as in a save an earlier version wrote, unreadable, behind the
    /// wall clock), with the clock file gone too, the next play starts no earlier than the
    /// game's own last looks in it, and a clock it cannot use is told.
    /// </summary>
    [Theory]
    [InlineData("removed", null)]
    [InlineData("garbage", "note: the save's clock (PlayClock) does not hold a time (\"half a time\"); it is not used")]
    [InlineData("behind", null)]
    public void WhateverBecameOfTheSavesOwnClockTheNextPlayStartsAfterItsLastLooks(string what, string? told)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(ClockPath, Pin(Local(2100, 1, 4, 12, 0)));
        Play("--runs", "1", "--days", "2");
        using (var store = new FileKeyValueStore(SavePath))
        {
            switch (what)
            {
                case "removed": store.DeleteKey(PlayClockFile.SaveKey); break;
                case "garbage": store.SetString(PlayClockFile.SaveKey, "half a time"); break;
                case "behind": store.SetString(PlayClockFile.SaveKey, "2001-02-03T04:05:06+00:00 day over"); break;
            }
            store.Save();
        }
        File.Delete(ClockPath);
        var kept = StoredDates(SavePath);

        string next = Play("--runs", "1", "--pilot", "steer");
        var began = DaysBegan(next).Single();
        Assert.Equal(new DateTime(2100, 1, 6), began.Date);
        Assert.True(began.AddMinutes(1) > kept["LastSignInDate"], kept["LastSignInDate"].ToString("o", CultureInfo.InvariantCulture));
        NoneWentBack(kept, StoredDates(SavePath));
        var notes = next.Split(Environment.NewLine).Where(l => l.StartsWith("note: the save's", StringComparison.Ordinal));
        if (told is null) Assert.Empty(notes);
        else Assert.Equal(told, Assert.Single(notes));
    }

    /// <summary>
    /// Plays in a row on one folder from a pinned clock with the machine's zone moved between them, west across
    /// midnight and back east (the game keeps its looks as local times without an offset): every play is on the
    /// save's date or later, the date's login gift, wheel spin, free-coins video and word of the day are paid once,
    /// and no stored date goes back.
    /// </summary>
    [Fact]
    public void AZoneMovedWestAndBackEastBetweenPlaysRunsNoDateBackAndPaysNoDateTwice()
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(ClockPath, "2100-01-04T01:00:00+01:00 day goes on\n");
        var plays = new List<string>();
        Dictionary<string, DateTime>? kept = null;
        foreach (string zone in new[] { "Europe/Paris", "America/New_York", "Asia/Kolkata" })
        {
            string played;
            using (new ProcessZone(zone)) played = Play("--seed", "1", "--pilot", "steer");
            var began = DaysBegan(played).Single();
            var dates = StoredDates(SavePath);
            if (kept != null)
            {
                Assert.True(began.Date >= kept["LastSignInDate"].Date, zone + "\n" + played);
                NoneWentBack(kept, dates);
            }
            kept = dates;
            plays.Add(played);
        }
        Assert.Equal(new DateTime(2100, 1, 4, 1, 0, 0), DaysBegan(plays[0]).Single());
        Assert.All(plays, p => Assert.Equal(new DateTime(2100, 1, 4), DaysBegan(p).Single().Date));
        string all = string.Join("\n", plays);
        Assert.Equal(1, Regex.Count(all, @"login day \d+: "));
        Assert.Equal(1, Regex.Count(all, "wheel: "));
        Assert.Equal(1, Regex.Count(all, @"rewarded videos watched \d+ \(paid: [^)]*\bCoins \d"));
        Assert.Equal(1, Regex.Count(all, @"word of the day \w+ completed, paid"));
    }

    /// <summary>
    /// The clock's writes as the session starts and on the next morning fail: told once, the later writes (the
    /// third morning's, the end's) still tried, and the next play starts after the save's dates either way.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(int.MaxValue, false)]
    public void AClockWriteThatFailsIsToldOnceTheLaterOnesAreTriedAndTheNextPlayStartsAfterTheSave(int failingWrites, bool keptAtTheEnd)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(ClockPath, Pin(Local(2100, 1, 4, 12, 0)));
        int failed = 0;
        int code;
        var output = new StringWriter();
        var error = new StringWriter();
        PlayCommandTests.Reset();
        using (new FailingForcing(p => Path.GetFileName(p).StartsWith(PlayClockFile.FileName, StringComparison.Ordinal) && failed++ < failingWrites))
            code = Program.Run(new[] { "play", "--runs", "1", "--days", "3", "--pilot", "crash", "--data", m_Dir }, output, error);

        Assert.True(code == 1, output.ToString() + error);
        Assert.Equal("error: the play clock could not be kept in " + ClockPath + ": Input/output error" + Environment.NewLine, error.ToString());
        Assert.True(failed >= 4, failed.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(3, DaysBegan(output.ToString()).Count);
        Assert.True(ClockLeft.TryParse(File.ReadAllText(ClockPath), out var left));
        Assert.Equal(keptAtTheEnd, left.At > Local(2100, 1, 7, 8, 0) && !left.DayGoesOn);

        string next = Play("--runs", "1");
        Assert.Equal(new DateTime(2100, 1, 8, 8, 0, 0), DaysBegan(next).Single());
    }
}
