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
        if (DateTime.TryParse(text, GameClock.Culture, DateTimeStyles.None, out when)) return true;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out when)) return true;
        Log.Warning("Rewards: the stored date \"" + text + "\" is not readable; it counts as missing");
        return false;
    }
}
