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
        MoveTo(MorningAfter(ended, LocalTimeZone));
    }

    public override DateTimeOffset GetUtcNow() => m_Base.GetUtcNow() + m_Shift;
    public override TimeZoneInfo LocalTimeZone => m_Base.LocalTimeZone;

    /// <summary>
    /// Moves the clock to eight in the morning of the local day after <paramref name="dayBegan"/>, the date the day
    /// now ending began on. A day played past midnight is over before that morning, so the night is shorter but
    /// no date is skipped; a day that ran past that morning too goes on at the first eight o'clock after the clock.
    /// </summary>
    public void NextMorning(DateTime dayBegan)
    {
        var now = GetUtcNow();
        var morning = MorningOf(dayBegan.Date.AddDays(1), LocalTimeZone);
        if (morning <= now)
        {
            morning = MorningOf(TimeZoneInfo.ConvertTime(now, LocalTimeZone).Date, LocalTimeZone);
            if (morning <= now) morning = MorningAfter(now, LocalTimeZone);
        }
        MoveTo(morning);
    }

    void MoveTo(DateTimeOffset at) => m_Shift += at - GetUtcNow();

    static DateTimeOffset MorningAfter(DateTimeOffset now, TimeZoneInfo zone) =>
        MorningOf(TimeZoneInfo.ConvertTime(now, zone).Date.AddDays(1), zone);

    /// <summary>
    /// Eight o'clock of that date in the zone, at the morning's own offset: on a night the clocks change, the
    /// evening's would give seven or nine o'clock. Where the clocks spring forward over eight o'clock, that time never
    /// shows and the morning is the first minute after the gap.
    /// </summary>
    static DateTimeOffset MorningOf(DateTime date, TimeZoneInfo zone)
    {
        var morning = DateTime.SpecifyKind(date.AddHours(MorningHour), DateTimeKind.Unspecified);
        // Every offset change falls on a whole minute; the longest gap a zone ever made skipped one whole day.
        for (int minutes = 0; zone.IsInvalidTime(morning) && minutes < MaxGapMinutes; minutes++) morning = morning.AddMinutes(1);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(morning, zone), TimeSpan.Zero);
    }

    const int MaxGapMinutes = 2 * 24 * 60;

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
        // Past the end of the calendar, or a zone whose gap no minute of two days gets out of.
        catch (ArgumentException)
        {
            return false;
        }
    }
}
