using System.Text.RegularExpressions;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public partial class PlayMidnightTests
{
    /// <summary>A wall clock that moves with the frames, as a device's clock moves at 60 frames a second.</summary>
    sealed class FrameClock(DateTimeOffset start) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => start + TimeSpan.FromSeconds(Time.unscaledTimeAsDouble);
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    /// <summary>A habit as it is, noting each visit that led back to the hub under a new day's login popup.</summary>
    sealed class Watched(HubHabit habit, Watch watch) : HubHabit
    {
        public override string Name => habit.Name;

        public override bool Visit(PlayVisit visit)
        {
            HeadlessHost.AddFrameHook(watch);
            bool giftBefore = GiftWaiting(visit);
            int dayBefore = SaveData.CurrentDay;
            watch.Begin(Name);
            bool acted = habit.Visit(visit);
            watch.End(acted);
            if (acted && GiftWaiting(visit) && (!giftBefore || SaveData.CurrentDay != dayBefore)) watch.Interrupted.Add(Name);
            return acted;
        }
    }

    static bool GiftWaiting(PlayVisit visit) => visit.Menus.Top is MenuDailyLogin && SaveData.GetRewardCollected(SaveData.CurrentDay) == 0;

    /// <summary>
    /// When the hub last showed itself again (it looks at the date then) in the last visit each habit acted in,
    /// and after the last challenge run's result, which the session itself answers. The hub logs "Main" as it shows.
    /// </summary>
    sealed class Watch : IFrameHook
    {
        public readonly Dictionary<string, DateTime> HubShown = new();
        public readonly List<string> Interrupted = new();
        string? m_Visiting;
        DateTime? m_ShownInVisit;
        int m_Shows;
        DateTime m_LastFrame;
        bool m_ChallengesUp;

        public void Begin(string habit)
        {
            Note(GameClock.UtcNow);
            (m_Visiting, m_ShownInVisit) = (habit, null);
        }

        public void End(bool acted)
        {
            Note(GameClock.UtcNow);
            if (acted && m_ShownInVisit is { } at) HubShown[m_Visiting!] = at;
            m_Visiting = null;
        }

        public void EarlyFrame() { }

        public void LateFrame()
        {
            // A show between two frames read the clock of the earlier one.
            Note(m_LastFrame);
            m_LastFrame = GameClock.UtcNow;
            m_ChallengesUp = NMenuManager.Manager?.Top is MenuChallenges;
        }

        void Note(DateTime at)
        {
            int shows = Analytics.Events.Count(e => e.Name == "Main");
            if (shows <= m_Shows) return;
            m_Shows = shows;
            if (m_Visiting != null) m_ShownInVisit = at;
            else if (m_ChallengesUp) HubShown[ChallengeResult] = at;
        }
    }

    const string ChallengeResult = "challenge result";

    static (PlaySession Session, Watch Watch, string Output) PlayFrom(DateTimeOffset start, int runs, int days)
    {
        PlayCommandTests.Reset();
        var output = new StringWriter();
        var watch = new Watch();
        var session = new PlaySession(new PlayOptions
        {
            Runs = runs, Days = days, Seed = 3, Store = new MemoryKeyValueStore(), MaxRunSeconds = 20f, Clock = new FrameClock(start), Out = output,
            Habits = HubHabits.All().Select(h => (HubHabit)new Watched(h, watch)).ToArray(),
        });
        Assert.True(session.Play(), session.Failure + "\n" + output);
        return (session, watch, output.ToString());
    }

    static readonly DateTimeOffset Midnight = new(2026, 5, 5, 0, 0, 0, TimeSpan.Zero);

    [GeneratedRegex(@"^day \d+: (\d{4}-\d\d-\d\d) \d\d:\d\d$", RegexOptions.Multiline)]
    private static partial Regex DayLine();

    [Theory]
    // The runs a fresh store plays before the habit first acts, the steering pilot letting go after 20 s.
    [InlineData("daily login", 2)]
    [InlineData("shop wish list", 2)]
    [InlineData("chests", 2)]
    [InlineData("prize wheel", 2)]
    [InlineData("word of the day", 2)]
    [InlineData("weekly challenge", 10)]
    [InlineData(ChallengeResult, 10)]
    public void APlayThroughMidnightTakesTheNewDaysLoginGiftAndPlaysEveryCalendarDayOnce(string habit, int runs)
    {
        // An evening's day finds when the hub last showed itself again at the end of what the habit does; the play
        // is then started so that midnight falls three quarters of a second before that, while the habit is still in
        // its screens.
        var evening = Midnight - TimeSpan.FromHours(1);
        var (_, found, _) = PlayFrom(evening, runs, days: 1);
        Assert.True(found.HubShown.TryGetValue(habit, out var shown), "the hub never came back from " + habit);
        var (session, watch, output) = PlayFrom(Midnight - (shown - evening.UtcDateTime) + TimeSpan.FromSeconds(-0.75), runs, days: 2);

        if (habit != ChallengeResult) Assert.Equal(new[] { habit }, watch.Interrupted);
        // Day 1 began before midnight and ran into the 5th, whose gift it took; day 2 is the morning of the 5th.
        Assert.Equal(new[] { "2026-05-04", "2026-05-05" }, DayLine().Matches(output).Select(m => m.Groups[1].Value));
        Assert.Contains("day 2: 2026-05-05 08:00", output);
        Assert.Equal(2, session.Tally.Get("login gifts"));
        Assert.Equal(new DateTime(2026, 5, 5), GameClock.Now.Date);
    }
}
