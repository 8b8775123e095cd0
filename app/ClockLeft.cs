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

    // Written in the round-trip form; a time set by hand is often written without the fractions of a second, and is
    // a time all the same.
    static readonly string[] TimeForms = { "o", "yyyy'-'MM'-'dd'T'HH':'mm':'sszzz" };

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
        if (!DateTimeOffset.TryParseExact(time, TimeForms, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at)) return false;
        left = new ClockLeft(at, mark == GoesOnMark);
        return true;
    }
}
