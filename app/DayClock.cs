using System.Globalization;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// The game's clock for a headless player: the instant the play started from (the wall clock as it began, or later
/// where an earlier play left the game ahead of it: <see cref="PlayStart"/>), moved on by the game time of the frames
/// played and by whole nights, so a session can play several days in a row in seconds. It never reads how long the
/// host took: a seeded play started from the same instant is the same game on a slow disk or a busy machine, as every
/// date the game stores and every timer it compares comes from this clock.
/// </summary>
public sealed class DayClock : TimeProvider
{
    public const int MorningHour = 8;

    readonly TimeProvider m_Base;
    readonly Func<TimeSpan> m_Played;
    TimeSpan m_Shift;

    /// <summary>
    /// A clock at <paramref name="baseClock"/>'s time (which a test may move on), moved to <paramref name="start"/> (where
    /// the play starts, <see cref="PlayStart"/>) when given, plus the game time <paramref name="played"/> says the frames
    /// took; none when not given.
    /// </summary>
    public DayClock(TimeProvider? baseClock = null, DateTimeOffset? start = null, Func<TimeSpan>? played = null)
    {
        m_Base = baseClock ?? System;
        m_Played = played ?? (() => TimeSpan.Zero);
        if (start is { } at) m_Shift = at - GetUtcNow();
    }

    /// <summary>
    /// The clock a play starts from: the given one as it is (a test's, which the test moves), or else the system's
    /// read once, now, and standing there, so that only the frames played and the nights move the game on.
    /// </summary>
    public static TimeProvider StartingClock(TimeProvider? given) => given ?? new Standing(System.GetUtcNow(), System.LocalTimeZone);

    sealed class Standing(DateTimeOffset at, TimeZoneInfo zone) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => at;
        public override TimeZoneInfo LocalTimeZone => zone;
    }

    public override DateTimeOffset GetUtcNow() => m_Base.GetUtcNow() + m_Played() + m_Shift;
    public override TimeZoneInfo LocalTimeZone => m_Base.LocalTimeZone;

    /// <summary>
    /// Moves the clock to eight in the morning of the local day after <paramref name="dayBegan"/>, the date the day
    /// now ending began on. A day played past midnight is over before that morning, so the night is shorter but
    /// no date is skipped; a day that ran past that morning too goes on at the first eight o'clock after the clock.
    /// The clock never goes back: a morning at or before it is never the next one.
    /// </summary>
    public void NextMorning(DateTime dayBegan)
    {
        var now = GetUtcNow();
        var morning = MorningOf(dayBegan.Date.AddDays(1), LocalTimeZone);
        if (morning <= now) morning = FirstMorningAfter(now, LocalTimeZone);
        MoveTo(morning);
    }

    void MoveTo(DateTimeOffset at) => m_Shift += at - GetUtcNow();

    /// <summary>
    /// The first eight o'clock after the instant: that same date's when the instant lies before it (a day that ran
    /// past midnight ends on the morning of the date it ran into), else the next date's. Where the zone's clocks went
    /// back over midnight, a later date's morning can lie before the instant; two dates on, none can, as no offset is
    /// more than fourteen hours from UTC.
    /// </summary>
    public static DateTimeOffset FirstMorningAfter(DateTimeOffset now, TimeZoneInfo zone)
    {
        var morning = MorningOf(TimeZoneInfo.ConvertTime(now, zone).Date, zone, out var date);
        while (morning <= now) morning = MorningOf(date.AddDays(1), zone, out date);
        return morning;
    }

    static DateTimeOffset MorningOf(DateTime date, TimeZoneInfo zone) => MorningOf(date, zone, out _);

    /// <summary>
    /// Eight o'clock of that date in the zone, at the morning's own offset: on a night the clocks change, the
    /// evening's would give seven or nine o'clock. Where the clocks spring forward over eight o'clock, that time never
    /// shows and the morning is the first minute after the gap. A date the zone skipped whole (its clocks jumped past
    /// a day) has no morning: the next date's is the one, and <paramref name="shown"/> is the date it reads as.
    /// </summary>
    static DateTimeOffset MorningOf(DateTime date, TimeZoneInfo zone, out DateTime shown)
    {
        for (int skipped = 0; ; skipped++)
        {
            shown = date.Date.AddDays(skipped);
            var morning = DateTime.SpecifyKind(shown.AddHours(MorningHour), DateTimeKind.Unspecified);
            // Every offset change falls on a whole minute; the longest gap a zone ever made skipped one whole day.
            for (int minutes = 0; zone.IsInvalidTime(morning) && minutes < MaxGapMinutes; minutes++) morning = morning.AddMinutes(1);
            var at = new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(morning, zone), TimeSpan.Zero);
            // A zone that changed its standard offset does not count the time it skipped as a gap, and converts a
            // time in it as if it existed: to an instant that shows another date.
            if (TimeZoneInfo.ConvertTime(at, zone).Date == shown) return at;
            // No offset is more than fourteen hours from UTC, so no jump skips two dates.
            if (skipped >= MaxDatesSkipped)
                throw new ArgumentException("the zone " + zone.Id + " shows no morning from " +
                    date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " to " +
                    shown.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), nameof(zone));
        }
    }

    const int MaxDatesSkipped = 2;
    const int MaxGapMinutes = 2 * 24 * 60;

    /// <summary>
    /// What to tell when the zone the days are played in is not the one <paramref name="tz"/> (the TZ setting) asks for:
    /// the runtime reads zone names and zone files only, and takes anything else (a POSIX rule such as
    /// "CET-1CEST,M3.5.0,M10.5.0/3", a name it has no file for) as UTC without a word. Null when it read the setting,
    /// when the setting asks for UTC, or when there is none.
    /// </summary>
    public static string? ZoneNotRead(string? tz, TimeZoneInfo local)
    {
        if (string.IsNullOrEmpty(tz) || local.Id != "UTC") return null;
        // Every set of zone files holds the universal zone's own; the runtime finds plain "UTC" without one. Looked
        // at, not opened: the runtime's open of it would wait where it is a pipe.
        return ZoneNotRead(tz, local, RegularFile.Describe(Path.Combine(ZoneFolder(), "Etc", "UTC")) == "a file" ? null : ZoneFolder());
    }

    /// <summary>
    /// <see cref="ZoneNotRead(string?, TimeZoneInfo)"/> with the folder the zone files were looked for in and not
    /// found (<paramref name="zoneFilesMissingFrom"/>); null where they are there.
    /// </summary>
    public static string? ZoneNotRead(string? tz, TimeZoneInfo local, string? zoneFilesMissingFrom)
    {
        // The runtime stands in for a setting it cannot read with the zone it names UTC; any other zone came from the setting.
        if (string.IsNullOrEmpty(tz) || local.Id != "UTC") return null;
        // A leading colon is the POSIX way of naming a zone rather than giving a rule.
        string name = tz.TrimStart(':');
        if (AsksForUtc(name)) return null;
        string told = "TZ is \"" + CommandLineHost.Printable(tz) + "\"";
        if (zoneFilesMissingFrom is null) told += ", which is not a zone name or zone file this player reads (a name such as Europe/Paris is)";
        else
        {
            // With no zone files no name is read, so the name cannot be told from one that names no zone.
            string folder = CommandLineHost.Printable(zoneFilesMissingFrom);
            told += IsZoneNameForm(name)
                ? ", but the zone files for it are missing on this machine (none in " + folder + ")"
                : ", which is not a zone name or zone file this player reads (a name such as Europe/Paris would be, but the zone files are missing on this machine: none in " + folder + ")";
        }
        return told + "; the days are played in " + local.Id;
    }

    /// <summary>Where the runtime looks for zone files: the TZDIR setting, else the system's folder.</summary>
    static string ZoneFolder() => Environment.GetEnvironmentVariable("TZDIR") is { Length: > 0 } folder ? folder : "/usr/share/zoneinfo";

    /// <summary>The universal zone's names in the zone database, found under "Etc/" too.</summary>
    static readonly string[] UtcNames = { "UTC", "UCT", "GMT", "Greenwich", "Universal", "Zulu" };

    /// <summary>
    /// The setting asks for UTC, so the runtime's stand-in is what was asked: none at all, a zone at UTC with no
    /// summer time, one of UTC's own names (read without the zone files too), or a POSIX rule that keeps UTC.
    /// </summary>
    static bool AsksForUtc(string name)
    {
        if (name.Length == 0) return true;
        if (TimeZoneInfo.TryFindSystemTimeZoneById(name, out var asked)) return asked.BaseUtcOffset == TimeSpan.Zero && asked.GetAdjustmentRules().Length == 0;
        string bare = name.StartsWith("Etc/", StringComparison.Ordinal) ? name[4..] : name;
        return Array.IndexOf(UtcNames, bare) >= 0 || KeepsUtc(bare);
    }

    /// <summary>
    /// A POSIX rule of an abbreviation and an offset of zero with no summer-time part ("UTC0", "GMT+0", "UTC-00:00",
    /// "&lt;+00&gt;0"): UTC under another name.
    /// </summary>
    static bool KeepsUtc(string rule)
    {
        int at;
        if (rule.StartsWith('<'))
        {
            at = rule.IndexOf('>') + 1;
            if (at < 5 || !rule[1..(at - 1)].All(c => char.IsAsciiLetterOrDigit(c) || c is '+' or '-')) return false;
        }
        else
        {
            at = 0;
            while (at < rule.Length && char.IsAsciiLetter(rule[at])) at++;
            if (at < 3) return false;
        }
        if (at < rule.Length && rule[at] is '+' or '-') at++;
        // hh[:mm[:ss]], every part of it zero.
        string[] parts = rule[at..].Split(':');
        return parts.Length <= 3 && parts.All(p => p is "0" or "00");
    }

    /// <summary>
    /// The form of a zone name ("Europe/Paris", "America/Port-au-Prince", "Etc/GMT+5", "Japan"): parts of letters,
    /// digits and "_+-." joined by "/", the first starting with a letter. A name of one part with a digit in it is an
    /// abbreviation with an offset, a POSIX rule ("CET-1CEST", "EST5EDT").
    /// </summary>
    static bool IsZoneNameForm(string name) =>
        char.IsAsciiLetter(name[0]) &&
        name.Split('/').All(p => p.Length > 0 && p != "." && p != ".." && p.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '+' or '-' or '.')) &&
        (name.Contains('/') || !name.Any(char.IsAsciiDigit));
}
