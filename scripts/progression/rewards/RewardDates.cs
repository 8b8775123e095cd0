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
    public static bool TryParse(string text, out DateTime when)
        => DateTime.TryParse(text, GameClock.Culture, DateTimeStyles.None, out when)
           || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out when);
}
