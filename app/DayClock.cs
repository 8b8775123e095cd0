namespace Scamperoo.App;

/// <summary>
/// The game's wall clock for a headless player: another clock (the system's, or a test's) moved on by whole
/// nights, so a session can play several days in a row in seconds.
/// </summary>
public sealed class DayClock : TimeProvider
{
    public const int MorningHour = 8;

    readonly TimeProvider m_Base;
    TimeSpan m_Shift;

    public DayClock(TimeProvider? baseClock = null) => m_Base = baseClock ?? System;

    /// <summary>
    /// A clock that never starts before where an earlier session left the game: when the earlier one ended ahead of
    /// the base clock (it played simulated days), this one starts the next morning after it, as the player who put
    /// the phone away at the end of that day would come back.
    /// </summary>
    public DayClock(TimeProvider? baseClock, DateTimeOffset? endedAt) : this(baseClock)
    {
        if (endedAt is not { } ended || ended <= GetUtcNow()) return;
        m_Shift = ended - GetUtcNow();
        NextMorning();
    }

    public override DateTimeOffset GetUtcNow() => m_Base.GetUtcNow() + m_Shift;
    public override TimeZoneInfo LocalTimeZone => m_Base.LocalTimeZone;

    /// <summary>Moves the clock to eight in the morning of the next local day.</summary>
    public void NextMorning()
    {
        var now = GetUtcNow();
        m_Shift += MorningAfter(now, LocalTimeZone) - now;
    }

    static DateTimeOffset MorningAfter(DateTimeOffset now, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(now, zone);
        // The morning's own offset: on a night the clocks change, the evening's would give seven or nine o'clock.
        var morning = DateTime.SpecifyKind(local.Date.AddDays(1).AddHours(MorningHour), DateTimeKind.Unspecified);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(morning, zone), TimeSpan.Zero);
    }

    /// <summary>
    /// Room the game needs after the last morning it is moved to: it books dates ahead of the day it sees (its
    /// reminders reach six weeks ahead), and a date past the end of the calendar stops it.
    /// </summary>
    static readonly TimeSpan RoomAhead = TimeSpan.FromDays(366);

    /// <summary>
    /// Whether a session that starts where an earlier one ended (<paramref name="endedAt"/>) can be moved on to the
    /// mornings of <paramref name="days"/> days, with <see cref="RoomAhead"/> left after the last one.
    /// </summary>
    public static bool CanMoveOn(DateTimeOffset endedAt, int days, TimeZoneInfo zone)
    {
        try
        {
            // One morning starts the session after the earlier one; each further day is another.
            var at = endedAt;
            for (int day = 1; day <= Math.Max(1, days); day++) at = MorningAfter(at, zone);
            return at <= DateTimeOffset.MaxValue - RoomAhead;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }
}
