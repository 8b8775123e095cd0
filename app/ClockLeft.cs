using System.Globalization;

namespace Scamperoo.App;

/// <summary>
/// Where a play left the game's clock: the instant, and whether the day goes on from there. A play that stops
/// within its one day (or is killed in it) leaves the day going on, and the next play carries on from that instant;
/// one that put the phone away for the night (it played several days, or its day ran past midnight) leaves the day
/// over, and the next play starts the first morning after it (<see cref="PlayStart"/>).
/// </summary>
public readonly record struct ClockLeft(DateTimeOffset At, bool DayGoesOn)
{
    const string GoesOnMark = "day goes on";
    const string OverMark = "day over";

    // Written in the round-trip form, seven decimals of a second; a time set by hand often has none, or three, or
    // nine, and is a time all the same: the decimals past the clock's seven are dropped.
    const string SecondsForm = "yyyy'-'MM'-'dd'T'HH':'mm':'ss";
    const int SecondsLength = 19;
    const int DecimalsKept = 7;

    /// <summary>"2100-01-04T10:05:00.0000000+00:00 day goes on": the instant, then what follows it.</summary>
    public string Text => At.ToString("o", CultureInfo.InvariantCulture) + " " + (DayGoesOn ? GoesOnMark : OverMark);

    /// <summary>
    /// Reads <see cref="Text"/>. A time alone, as a person pins the clock by hand (and as earlier versions wrote it),
    /// leaves the day over: the next play starts the morning after it.
    /// </summary>
    public static bool TryParse(string text, out ClockLeft left)
    {
        left = default;
        text = text.Trim();
        int space = text.IndexOf(' ', StringComparison.Ordinal);
        string time = space < 0 ? text : text[..space];
        string mark = space < 0 ? OverMark : text[(space + 1)..].Trim();
        if (mark is not (GoesOnMark or OverMark)) return false;
        if (!TryParseTime(time, out var at)) return false;
        left = new ClockLeft(at, mark == GoesOnMark);
        return true;
    }

    /// <summary>
    /// "2100-01-04T10:05:00+00:00" with any number of decimals of a second after the seconds (a point and at least
    /// one digit), and its offset from UTC, or Z for UTC.
    /// </summary>
    static bool TryParseTime(string time, out DateTimeOffset at)
    {
        at = default;
        if (time.Length <= SecondsLength) return false;
        int offset = SecondsLength;
        if (time[SecondsLength] == '.')
            do offset++; while (offset < time.Length && char.IsAsciiDigit(time[offset]));
        string decimals = offset > SecondsLength ? time[(SecondsLength + 1)..offset] : "";
        if (offset > SecondsLength && decimals.Length == 0) return false;
        string zone = time[offset..] == "Z" ? "+00:00" : time[offset..];
        string kept = decimals.Length >= DecimalsKept ? decimals[..DecimalsKept] : decimals.PadRight(DecimalsKept, '0');
        return DateTimeOffset.TryParseExact(time[..SecondsLength] + "." + kept + zone, SecondsForm + "'.'fffffffzzz",
            CultureInfo.InvariantCulture, DateTimeStyles.None, out at);
    }
}
