using System.Globalization;

/// <summary>
/// Dates the reward calendars store as text. They are written as the device language writes them, and read back
/// in that language first, then in the invariant one, so a changed language or a damaged entry never stops the
/// game: an unreadable text is logged and counts as missing.
/// </summary>
public static class RewardDates
{
    public static string Write(DateTime when) => when.ToString(GameClock.Culture);

    public static bool TryRead(string text, out DateTime when)
    {
        when = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (TryParse(text, out when)) return true;
        Log.Warning("Rewards: the stored date \"" + text + "\" is not readable; it counts as missing");
        return false;
    }

    /// <summary>Reads a stored date in the device language, then in the invariant one; the caller logs a failure.</summary>
    public static bool TryParse(string text, out DateTime when) => TryParse(text, DateTimeStyles.None, out when);

    static bool TryParse(string text, DateTimeStyles styles, out DateTime when)
        => DateTime.TryParse(text, GameClock.Culture, styles, out when)
           || DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out when);

    /// <summary>
    /// An instant as a calendar that counts real time stores it: the local date and time in the device language,
    /// followed by the offset from UTC, so a clock change or a flight between the write and the read moves nothing.
    /// </summary>
    public static string WriteInstant(DateTimeOffset at)
        => TimeZoneInfo.ConvertTime(at, GameClock.Provider.LocalTimeZone).ToString(GameClock.Culture);

    /// <summary>
    /// Reads an instant written by <see cref="WriteInstant"/>. A text of an older save holds the local time alone; it
    /// is read as that time on the device's zone now (a time the clocks skipped as the first minute after the gap).
    /// The caller logs a failure.
    /// </summary>
    public static bool TryParseInstant(string text, out DateTimeOffset at)
    {
        at = default;
        if (string.IsNullOrWhiteSpace(text) || !TryParse(text, DateTimeStyles.AdjustToUniversal, out var when)) return false;
        if (when.Kind == DateTimeKind.Utc)
        {
            at = new DateTimeOffset(when, TimeSpan.Zero);
            return true;
        }
        var zone = GameClock.Provider.LocalTimeZone;
        var local = DateTime.SpecifyKind(when, DateTimeKind.Unspecified);
        for (int minutes = 0; minutes < MaxGapMinutes && local < DateTime.MaxValue.AddMinutes(-1) && zone.IsInvalidTime(local); minutes++)
            local = local.AddMinutes(1);
        // A local time at an end of the calendar may lie past it in UTC: it stays at that end.
        long utcTicks = Math.Clamp(local.Ticks - zone.GetUtcOffset(local).Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks);
        at = new DateTimeOffset(utcTicks, TimeSpan.Zero);
        return true;
    }

    const int MaxGapMinutes = 2 * 24 * 60;
}
