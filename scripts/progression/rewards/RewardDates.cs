using System.Globalization;

/// <summary>
/// Dates the reward calendars store as text, in one form that reads back the same in every language and calendar:
/// the round-trip form of ISO 8601 in the invariant culture, a local date and time (<see cref="Write"/>) or an
/// instant with its offset from UTC (<see cref="WriteInstant"/>). Earlier builds wrote the device language's text;
/// such a text still reads as it always did, in the device language first, then in the invariant one, and last in
/// the device language's own pattern exactly (the general reader refuses a few languages' own texts). A text that
/// reads two ways (5 June written in British English, read in American English) takes the device language's
/// reading: the language that wrote it is by far the likeliest one at the first start of this build, and the
/// calendars write each such text anew once they have read it, so a later change of language moves nothing.
/// A damaged entry never stops the game: an unreadable text is logged and counts as missing.
/// </summary>
public static class RewardDates
{
    const string LocalForm = "yyyy'-'MM'-'dd'T'HH':'mm':'ss'.'fffffff";
    const string InstantForm = LocalForm + "zzz";

    /// <summary>A local date and time as the calendars store it, with no offset: the day it names is the device's.</summary>
    public static string Write(DateTime when) => when.ToString(LocalForm, CultureInfo.InvariantCulture);

    public static bool TryRead(string text, out DateTime when)
    {
        when = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (TryParse(text, out when)) return true;
        Log.Warning("Rewards: the stored date \"" + text + "\" is not readable; it counts as missing");
        return false;
    }

    /// <summary>Reads a stored local date, or an older build's text (see the class); the caller logs a failure.</summary>
    public static bool TryParse(string text, out DateTime when)
    {
        when = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        return DateTime.TryParseExact(text, LocalForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out when)
               || TryParseOlder(text, instant: false, out when);
    }

    /// <summary>An older build's text; an instant's comes back in UTC when it holds its offset.</summary>
    static bool TryParseOlder(string text, bool instant, out DateTime when)
    {
        var culture = GameClock.Culture;
        var styles = instant ? DateTimeStyles.AdjustToUniversal : DateTimeStyles.None;
        if (DateTime.TryParse(text, culture, styles, out when) || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out when))
            return true;
        // The device language's own text: its short date and long time, and an instant's offset after them.
        var format = culture.DateTimeFormat;
        string general = format.ShortDatePattern + " " + format.LongTimePattern;
        return instant
            ? DateTime.TryParseExact(text, [general, general + " zzz"], culture, styles, out when)
            : DateTime.TryParseExact(text, general, culture, styles, out when);
    }

    /// <summary>
    /// An instant as a calendar that counts real time stores it: the local date and time on the device's zone,
    /// followed by the offset from UTC, so a clock change or a flight between the write and the read moves nothing.
    /// </summary>
    public static string WriteInstant(DateTimeOffset at)
        => TimeZoneInfo.ConvertTime(at, GameClock.Provider.LocalTimeZone).ToString(InstantForm, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads an instant written by <see cref="WriteInstant"/>, or an older build's text (see the class). A text of a
    /// still older save holds the local time alone; it is read as that time on the device's zone now (a time the
    /// clocks skipped as the first minute after the gap). The caller logs a failure.
    /// </summary>
    public static bool TryParseInstant(string text, out DateTimeOffset at) => TryParseInstantIn(text, GameClock.Provider.LocalTimeZone, out at);

    /// <summary>As <see cref="TryParseInstant(string, out DateTimeOffset)"/>, a local time alone read on <paramref name="zone"/>.</summary>
    public static bool TryParseInstantIn(string text, TimeZoneInfo zone, out DateTimeOffset at)
    {
        at = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (DateTimeOffset.TryParseExact(text, InstantForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var written))
        {
            at = written.ToUniversalTime();
            return true;
        }
        if (!TryParseOlder(text, instant: true, out var when)) return false;
        at = when.Kind == DateTimeKind.Utc ? new DateTimeOffset(when, TimeSpan.Zero) : InZone(when, zone);
        return true;
    }

    /// <summary>
    /// The instant a local time names on the zone, a time the clocks skipped as the first minute after the gap.
    /// </summary>
    public static DateTimeOffset InZone(DateTime when, TimeZoneInfo zone)
    {
        var local = DateTime.SpecifyKind(when, DateTimeKind.Unspecified);
        for (int minutes = 0; minutes < MaxGapMinutes && local < DateTime.MaxValue.AddMinutes(-1) && zone.IsInvalidTime(local); minutes++)
            local = local.AddMinutes(1);
        // A local time at an end of the calendar may lie past it in UTC: it stays at that end.
        long utcTicks = Math.Clamp(local.Ticks - zone.GetUtcOffset(local).Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        return new DateTimeOffset(utcTicks, TimeSpan.Zero);
    }

    const int MaxGapMinutes = 2 * 24 * 60;
}
