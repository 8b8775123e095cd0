using System.Globalization;
using Scamperoo.Cli;

namespace Scamperoo.App;

/// <summary>
/// Where a play starts, decided once before anything plays, and what it tells of that. The start is the latest of
/// the wall clock and of where the earlier plays left the game: the clock file's time
/// (<see cref="PlayClockFile.FileName"/>), the save's own copy of it (<see cref="PlayClockFile.SaveKey"/>) and, always,
/// the game's own last looks in the save. The game keeps those as local times without an offset, so they are read as
/// local times of the zone this play runs in: a zone moved west between plays would otherwise start the next play on
/// a date before the save's, and moved back east, pay that date's rewards a second time. A play whose days would run
/// past the end of the calendar from its start is refused before it plays: the morning after a play that played the
/// last days there were, and a time with no room for a day after it, which a day played on past midnight at the end of
/// the calendar leaves, and which is as much a place the game stood as any other.
/// </summary>
public sealed class PlayStart
{
    /// <summary>The instant the play starts at: never before the wall clock, nor before any look its save holds.</summary>
    public DateTimeOffset At { get; }

    /// <summary>What the play tells before it plays: each clock or look it could not use, and why.</summary>
    public IReadOnlyList<string> Notes { get; }

    /// <summary>Why the play cannot be played as asked (its days would run past the end of the calendar); null when it can.</summary>
    public string? Refusal { get; }

    /// <summary>
    /// The start of a play of <paramref name="days"/> days on the wall clock <paramref name="wall"/> (read once, in its
    /// zone), after the clock the file holds (<paramref name="file"/>, null where there is none that reads) and after
    /// the save's own clock and last looks (<paramref name="save"/>, null for a play whose store is no one's save).
    /// </summary>
    /// <remarks><paramref name="folder"/>, the data folder, is named where a refusal tells where a date stands.</remarks>
    public PlayStart(TimeProvider wall, int days, ClockLeft? file, IKeyValueStore? save, string? folder = null)
    {
        var zone = wall.LocalTimeZone;
        var now = wall.GetUtcNow();
        var notes = new List<string>();
        var start = now;
        // What put the start past the wall clock: a refusal names it, where it stands and the way on from it.
        Cause? cause = null;
        void After(string what, string held, ClockLeft left, bool inSave)
        {
            var at = left.At;
            // No day can follow a time at the end of the calendar, nor its morning: the play starts there and is refused.
            if (MostDays(left.At, 1, zone) != 0)
            {
                if (StartAfter(left, now, zone) is not { } after)
                {
                    notes.Add(what + " holds " + held + ", and no morning follows it in " + zone.Id + "; it is not used");
                    return;
                }
                at = after;
            }
            // On a tie the save's date is named: a play clock put right would still leave the play there.
            if (at < start || (at == start && !(inSave && cause is { InSave: false }))) return;
            start = at;
            cause = new Cause(what, held, inSave);
        }

        if (file is { } kept) After("the play clock " + PlayClockFile.FileName, kept.Text, kept, inSave: false);
        if (save != null)
        {
            const string Saved = "the save's clock (" + PlayClockFile.SaveKey + ")";
            if (save.TryGetString(PlayClockFile.SaveKey, out string text))
            {
                string held = CommandLineHost.Printable(text.Trim());
                if (ClockLeft.TryParse(text, out var left)) After(Saved, held, left, inSave: true);
                else notes.Add(Saved + " does not hold a time (\"" + held + "\"); it is not used");
            }
            // The game's own looks are where it stood whatever became of the clocks; the play carries on from them.
            foreach (var (key, look, at) in LastLooks(save, zone))
                After("the save's " + key, "\"" + CommandLineHost.Printable(look) + "\"", new ClockLeft(at, DayGoesOn: true), inSave: true);
        }

        At = start;
        Notes = notes;
        int most = MostDays(start, days, zone);
        if (most < days) Refusal = TooManyDays(days, most, start, zone, cause, folder);
    }

    /// <summary>A stored date that put the play's start where it is: what holds it, its text as shown, and whether the save does.</summary>
    readonly record struct Cause(string What, string Held, bool InSave);

    /// <summary>
    /// Where the next play starts on account of a clock left at the wall clock's <paramref name="wall"/>: the wall clock
    /// once it has caught up with the clock's time, else that time itself while the day goes on, or the first morning
    /// after it once the day is over. Null where the zone shows no morning after it.
    /// </summary>
    static DateTimeOffset? StartAfter(ClockLeft left, DateTimeOffset wall, TimeZoneInfo zone)
    {
        if (left.At <= wall) return wall;
        if (left.DayGoesOn) return left.At;
        // A time with room for a day has a morning after it in the calendar, unless the zone shows none.
        try { return DayClock.FirstMorningAfter(left.At, zone); }
        // A zone whose gap no minute of two days gets out of, or whose dates no morning reads back as.
        catch (ArgumentException) { return null; }
    }

    /// <summary>
    /// The game's own last looks in the save, each with its key, its text and the instant it names on the zone: the
    /// login calendar's and the word hunt's, local times without an offset, and the weekly challenge's, an instant
    /// (in an older save, a local time alone). A look that does not read says nothing of where the game stood.
    /// </summary>
    static IEnumerable<(string Key, string Text, DateTimeOffset At)> LastLooks(IKeyValueStore save, TimeZoneInfo zone)
    {
        foreach (string key in new[] { SaveData.LastSignInDateKey, DailyTaskManager.TimeOfLastCheckKey })
            if (save.TryGetString(key, out string local) && RewardDates.TryParse(local, out var when))
                yield return (key, local, RewardDates.InZone(when, zone));
        if (save.TryGetString(SaveData.WeeklyLastSignInDateKey, out string visit) && RewardDates.TryParseInstantIn(visit, zone, out var visited))
            yield return (SaveData.WeeklyLastSignInDateKey, visit, visited);
    }

    /// <summary>
    /// Room the game needs after the last morning a play reaches: it books dates ahead of the day it sees (its
    /// reminders reach six weeks ahead), and a date past the end of the calendar stops it.
    /// </summary>
    static readonly TimeSpan RoomAhead = TimeSpan.FromDays(366);

    /// <summary>
    /// How many of <paramref name="asked"/> days a play that starts at <paramref name="start"/> can play: the first
    /// from the start, each further one from the next morning, with <see cref="RoomAhead"/> left after the last.
    /// </summary>
    public static int MostDays(DateTimeOffset start, int asked, TimeZoneInfo zone)
    {
        var morning = start;
        int day = 0;
        try
        {
            while (day < asked)
            {
                if (day > 0) morning = DayClock.FirstMorningAfter(morning, zone);
                if (morning > DateTimeOffset.MaxValue - RoomAhead) break;
                day++;
            }
        }
        // Past the end of the calendar, or a zone that shows no morning: its gap no minute of two days gets out of,
        // or its dates no morning reads back as.
        catch (ArgumentException)
        {
        }
        return day;
    }

    /// <summary>
    /// The one line that refuses a play whose days would run past the end of the calendar: where the play starts and
    /// the stored date that puts it there, with where that stands, and, where not one day is left, the way on.
    /// </summary>
    static string TooManyDays(int days, int most, DateTimeOffset start, TimeZoneInfo zone, Cause? cause, string? folder)
    {
        static string Days(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " day" : " days");
        // A time whose local time in this zone would be past the end of the calendar converts to its last minute.
        string from = TimeZoneInfo.ConvertTime(start, zone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        string line = "--days " + days.ToString(CultureInfo.InvariantCulture) + " would run past the end of the calendar from where this play starts (" + from +
            "): " + (most > 0 ? "at most " + Days(most) + " can be played from there" : "not one day can be played from there") + "; nothing was played";
        if (cause is { } c)
            line += ". " + char.ToUpperInvariant(c.What[0]) + c.What[1..] + (folder == null ? "" : " in " + (c.InSave ? Path.Combine(folder, PlayCommand.StoreName) : folder)) +
                " puts the start there (it holds " + c.Held + ")";
        if (most > 0) return line;
        // A play keeps a year of the calendar after the last morning it plays: past that the folder's days are over.
        return line + "; " + (cause switch
        {
            { InSave: true } => "a play never starts behind a date its save holds, so this progress plays on no further: give this play another folder " +
                "with --data, or start a new player in this one with --fresh (which loses this progress)",
            not null => "if that date is wrong, correct or remove " + PlayClockFile.FileName + "; else give this play another folder with --data",
            _ => "the machine's clock stands there: set it right",
        }) + " (a play keeps a year of the calendar after its last morning)";
    }
}
