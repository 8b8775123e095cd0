using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>
/// Where a play starts: the latest of the wall clock, the clock file's time, the save's own clock and the game's own
/// last looks in the save, those read as local times of the zone the play runs in.
/// </summary>
public sealed class PlayStartTests
{
    /// <summary>Zones at the two ends of the offsets, so that one of them is far from whatever zone the machine is in.</summary>
    static readonly TimeZoneInfo FarEast = TimeZoneInfo.CreateCustomTimeZone("Far/East", TimeSpan.FromHours(14), "Far east", "Far east");
    static readonly TimeZoneInfo FarWest = TimeZoneInfo.CreateCustomTimeZone("Far/West", TimeSpan.FromHours(-12), "Far west", "Far west");

    static TimeZoneInfo Zone(string id) => id switch { "Far/East" => FarEast, "Far/West" => FarWest, _ => TimeZoneInfo.FindSystemTimeZoneById(id) };

    static FakeTimeProvider Wall(string at, TimeZoneInfo zone)
    {
        var wall = new FakeTimeProvider(DateTimeOffset.Parse(at, CultureInfo.InvariantCulture));
        wall.SetLocalTimeZone(zone);
        return wall;
    }

    static string Local(DateTimeOffset at, TimeZoneInfo zone) => TimeZoneInfo.ConvertTime(at, zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// A clock the wall clock has caught up with is left behind, even one whose day is over minutes before the wall
    /// clock (the next morning would put the play hours ahead of the wall clock for nothing); one ahead of it is
    /// carried on from while its day goes on, and followed by the first morning after it once the day is over.
    /// </summary>
    [Theory]
    [InlineData("2100-01-04T23:30:00+00:00 day over", "2100-01-04T23:35:00+00:00", "2100-01-04 23:35")]
    [InlineData("2100-01-05T00:10:00+00:00 day over", "2100-01-05T00:14:00+00:00", "2100-01-05 00:14")]
    [InlineData("2100-01-04T23:30:00+00:00 day over", "2100-01-04T23:25:00+00:00", "2100-01-05 08:00")]
    [InlineData("2100-01-05T00:10:00+00:00 day over", "2100-01-05T00:05:00+00:00", "2100-01-05 08:00")]
    [InlineData("2100-01-04T23:30:00+00:00 day goes on", "2100-01-04T23:25:00+00:00", "2100-01-04 23:30")]
    [InlineData("2100-01-04T23:30:00+00:00 day goes on", "2100-01-04T23:35:00+00:00", "2100-01-04 23:35")]
    [InlineData("2001-02-03T04:05:06+00:00 day over", "2100-01-04T12:00:00+00:00", "2100-01-04 12:00")]
    public void AClockTheWallClockCaughtUpWithIsLeftBehindAndOneAheadOfItIsPlayedOnFrom(string clock, string wall, string start)
    {
        Assert.True(ClockLeft.TryParse(clock, out var left));
        var decided = new PlayStart(Wall(wall, TimeZoneInfo.Utc), 1, left, save: null);
        Assert.Equal(start, Local(decided.At, TimeZoneInfo.Utc));
        Assert.Empty(decided.Notes);
        Assert.Null(decided.Refusal);
    }

    /// <summary>
    /// A clock pinned by hand is read to the tick with any number of decimals of a second (those past the clock's
    /// seven dropped), and with Z for UTC; a point without digits, a time without its offset or a cut one is none.
    /// </summary>
    [Theory]
    [InlineData("2030-03-01T10:56:31.150+00:00", 1_500_000L)]
    [InlineData("2030-03-01T10:56:31+00:00", 0L)]
    [InlineData("2030-03-01T10:56:31.1+00:00", 1_000_000L)]
    [InlineData("2030-03-01T10:56:31.1500000+00:00", 1_500_000L)]
    [InlineData("2030-03-01T10:56:31.123456789+00:00", 1_234_567L)]
    [InlineData("2030-03-01T10:56:31.150Z", 1_500_000L)]
    [InlineData("2030-03-01T12:56:31.150+02:00", 1_500_000L)]
    [InlineData("2030-03-01T10:56:31.+00:00", null)]
    [InlineData("2030-03-01T10:56:31.150", null)]
    [InlineData("2030-03-01T10:56:31.15x+00:00", null)]
    [InlineData("2030-03-01T10:56", null)]
    public void AClockPinnedByHandIsReadToTheTickWithAnyNumberOfDecimals(string time, long? ticks)
    {
        Assert.Equal(ticks is not null, ClockLeft.TryParse(time + " day goes on", out var left));
        if (ticks is not { } t) return;
        Assert.Equal(new DateTimeOffset(2030, 3, 1, 10, 56, 31, TimeSpan.Zero).AddTicks(t).UtcTicks, left.At.UtcTicks);
        Assert.True(left.DayGoesOn);
    }

    /// <summary>
    /// The game keeps its last looks as local times without an offset: each is read as that time in the zone the
    /// play runs in, not the machine's, and the play starts no earlier than any of them, whatever the file and the
    /// save's own clock say. The weekly challenge's look holds its offset and is the same instant in any zone.
    /// </summary>
    [Theory]
    [InlineData("Far/East", "LastSignInDate", "2100-01-04T01:05:00.0000000", "2100-01-04 01:05")]
    [InlineData("Far/West", "LastSignInDate", "2100-01-04T01:05:00.0000000", "2100-01-04 01:05")]
    [InlineData("Far/East", "TimeOfLastCheck", "2100-01-04T01:05:00.0000000", "2100-01-04 01:05")]
    [InlineData("Far/West", "TimeOfLastCheck", "2100-01-04T01:05:00.0000000", "2100-01-04 01:05")]
    // An older save's weekly look holds the local time alone.
    [InlineData("Far/East", "WeeklyLastSignInDate", "2100-01-04T01:05:00.0000000", "2100-01-04 01:05")]
    [InlineData("Far/West", "WeeklyLastSignInDate", "2100-01-04T01:05:00.0000000", "2100-01-04 01:05")]
    [InlineData("Far/East", "WeeklyLastSignInDate", "2100-01-04T01:05:00.0000000+01:00", "2100-01-04 14:05")]
    [InlineData("Far/West", "WeeklyLastSignInDate", "2100-01-04T01:05:00.0000000+01:00", "2100-01-03 12:05")]
    // A look the zone's clocks skipped is the first minute after the gap.
    [InlineData("Europe/Paris", "LastSignInDate", "2100-03-28T02:30:00.0000000", "2100-03-28 03:00")]
    public void TheSavesLastLooksAreReadAsLocalTimesOfTheZoneThePlayRunsIn(string zone, string key, string look, string start)
    {
        var tz = Zone(zone);
        var save = new MemoryKeyValueStore();
        save.SetString(key, look);
        // The file and the save's own clock both say the game stood a day earlier, with its day going on.
        var behind = new ClockLeft(new DateTimeOffset(2100, 1, 2, 12, 0, 0, TimeSpan.Zero), DayGoesOn: true);
        save.SetString(PlayClockFile.SaveKey, behind.Text);
        var decided = new PlayStart(Wall("2026-05-04T12:00:00+00:00", tz), 1, behind, save);
        Assert.Equal(start, Local(decided.At, tz));
        Assert.Empty(decided.Notes);
    }

    /// <summary>
    /// The save's own clock that does not read is told, with what it holds shown so that none of it works the
    /// terminal, and not used; the start comes from the game's last looks.
    /// </summary>
    [Theory]
    [InlineData("half\u001b[2J a time\u0007", "the save's clock (PlayClock) does not hold a time (\"half\\u001b[2J a time\\u0007\"); it is not used")]
    public void ASavesClockThatCannotBeUsedIsToldEscapedAndTheLastLooksAreUsed(string held, string told)
    {
        var save = new MemoryKeyValueStore();
        save.SetString(PlayClockFile.SaveKey, held);
        save.SetString(SaveData.LastSignInDateKey, "2100-01-06T08:04:00.0000000");
        var decided = new PlayStart(Wall("2026-05-04T12:00:00+00:00", TimeZoneInfo.Utc), 1, file: null, save);
        Assert.Equal("2100-01-06 08:04", Local(decided.At, TimeZoneInfo.Utc));
        Assert.Equal(told, Assert.Single(decided.Notes));
        Assert.Null(decided.Refusal);
    }

    /// <summary>
    /// A clock or a look with no room for a day after it (the end of the calendar, where a day played on past
    /// midnight leaves them) is where the game stood: the play would start there, so it is refused, with nothing told
    /// of the clock or look as not used.
    /// </summary>
    [Theory]
    [InlineData("file", "9999-12-31T12:00:00+00:00", "9999-12-31 12:00", "The play clock play-clock.txt in /data puts the start there (it holds 9999-12-31T12:00:00.0000000+00:00 day over)")]
    [InlineData("file", "9998-12-31T00:03:00+00:00 day over", "9998-12-31 00:03", "The play clock play-clock.txt in /data puts the start there (it holds 9998-12-31T00:03:00.0000000+00:00 day over)")]
    [InlineData(PlayClockFile.SaveKey, "\r9999-12-31T12:00:00+00:00\u000b", "9999-12-31 12:00", "The save's clock (PlayClock) in /data/settings.kv puts the start there (it holds 9999-12-31T12:00:00+00:00)")]
    [InlineData(PlayClockFile.SaveKey, "9998-12-31T00:03:00+00:00 day goes on", "9998-12-31 00:03", "The save's clock (PlayClock) in /data/settings.kv puts the start there (it holds 9998-12-31T00:03:00+00:00 day goes on)")]
    [InlineData(SaveData.LastSignInDateKey, "9999-12-31T08:00:00.0000000", "9999-12-31 08:00", "The save's LastSignInDate in /data/settings.kv puts the start there (it holds \"9999-12-31T08:00:00.0000000\")")]
    [InlineData(DailyTaskManager.TimeOfLastCheckKey, "9998-12-31T00:00:02.0000000", "9998-12-31 00:00", "The save's TimeOfLastCheck in /data/settings.kv puts the start there (it holds \"9998-12-31T00:00:02.0000000\")")]
    public void AClockOrLookWithNoRoomForADayAfterItIsWhereThePlayStartsAndItIsRefused(string where, string held, string from, string cause)
    {
        var save = new MemoryKeyValueStore();
        save.SetString(DailyTaskManager.TimeOfLastCheckKey, "2100-01-06T08:00:00.0000000");
        ClockLeft? file = null;
        if (where == "file") { Assert.True(ClockLeft.TryParse(held, out var left)); file = left; }
        else save.SetString(where, held);
        var decided = new PlayStart(Wall("2026-05-04T12:00:00+00:00", TimeZoneInfo.Utc), 1, file, save, "/data");
        Assert.Equal(from, Local(decided.At, TimeZoneInfo.Utc));
        Assert.Empty(decided.Notes);
        // The refusal names the date in the way, where it stands and what the player can do.
        string way = where == "file"
            ? "if that date is wrong, correct or remove play-clock.txt; else give this play another folder with --data"
            : "a play never starts behind a date its save holds, so this progress plays on no further: give this play another folder with --data, " +
              "or start a new player in this one with --fresh (which loses this progress)";
        Assert.Equal("--days 1 would run past the end of the calendar from where this play starts (" + from +
            "): not one day can be played from there; nothing was played. " + cause + "; " + way + " (a play keeps a year of the calendar after its last morning)", decided.Refusal);
    }

    /// <summary>
    /// Days that would run past the end of the calendar from the start are refused, naming the most that can be
    /// played from there; that many are not.
    /// </summary>
    [Theory]
    [InlineData(30, "--days 30 would run past the end of the calendar from where this play starts (9998-12-21 08:05): at most 10 days can be played from there; nothing was played. " +
        "The play clock play-clock.txt puts the start there (it holds 9998-12-21T08:05:00.0000000+00:00 day goes on)")]
    [InlineData(11, "--days 11 would run past the end of the calendar from where this play starts (9998-12-21 08:05): at most 10 days can be played from there; nothing was played. " +
        "The play clock play-clock.txt puts the start there (it holds 9998-12-21T08:05:00.0000000+00:00 day goes on)")]
    [InlineData(10, null)]
    public void DaysPastTheEndOfTheCalendarAreRefusedNamingTheMostThatCanBePlayed(int days, string? refusal)
    {
        var left = new ClockLeft(new DateTimeOffset(9998, 12, 21, 8, 5, 0, TimeSpan.Zero), DayGoesOn: true);
        var decided = new PlayStart(Wall("2026-05-04T12:00:00+00:00", TimeZoneInfo.Utc), days, left, save: null);
        Assert.Equal(left.At, decided.At);
        Assert.Equal(refusal, decided.Refusal);
    }
}
