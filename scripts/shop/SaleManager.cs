using System.Globalization;

/// <summary>
/// The weekend sale clock: the sale runs on Saturdays and Sundays of the device's calendar, with countdowns to
/// the end of the sale (Monday 00:00) and to the start of the next (Saturday 00:00). It keeps nothing.
/// </summary>
public static class SaleManager
{
    public static bool IsSaleDay()
    {
        var day = GameClock.Now.DayOfWeek;
        return day is DayOfWeek.Saturday or DayOfWeek.Sunday;
    }

    /// <summary>The countdown to the next Monday midnight; from a Monday, the Monday a week later.</summary>
    public static string TimeUntilSaleEnd()
    {
        var now = GameClock.Now;
        int weekday = (int)now.DayOfWeek;
        int ahead = weekday == 0 ? 1 : 8 - weekday;
        return Countdown(now.Date.AddDays(ahead));
    }

    /// <summary>The countdown to the next Saturday midnight; from a Saturday, the Saturday a week later.</summary>
    public static string TimeUntilNextSale()
    {
        var now = GameClock.Now;
        int weekday = (int)now.DayOfWeek;
        int ahead = weekday == 6 ? 13 - weekday : 6 - weekday;
        return Countdown(now.Date.AddDays(ahead));
    }

    /// <summary>The date moved forward to that weekday, strictly later (the same weekday gives a week on); the time of day stays.</summary>
    public static DateTime Next(DateTime curr, DayOfWeek dayOfWeek)
    {
        int ahead = ((int)dayOfWeek - (int)curr.DayOfWeek + 7) % 7;
        return curr.AddDays(ahead == 0 ? 7 : ahead);
    }

    /// <summary>
    /// "d DAYS hh:mm:ss" of the time left until that local midnight. The span is real time: across the night the
    /// clocks change, a countdown by the wall clock would reach zero an hour early or late.
    /// </summary>
    static string Countdown(DateTime localTarget)
    {
        var left = UntilLocal(localTarget);
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return ((int)left.TotalDays).ToString(CultureInfo.InvariantCulture) + " DAYS "
            + TwoDigits(left.Hours) + ":" + TwoDigits(left.Minutes) + ":" + TwoDigits(left.Seconds);
    }

    static TimeSpan UntilLocal(DateTime localTarget)
    {
        var zone = GameClock.Provider.LocalTimeZone;
        var target = DateTime.SpecifyKind(localTarget, DateTimeKind.Unspecified);
        // Where the clocks spring forward at midnight, that midnight never shows: the day starts at the gap's end.
        while (zone.IsInvalidTime(target)) target = target.AddMinutes(30);
        var targetUtc = TimeZoneInfo.ConvertTimeToUtc(target, zone);
        return targetUtc - GameClock.UtcNow;
    }

    static string TwoDigits(int v) => v.ToString("00", CultureInfo.InvariantCulture);
}
