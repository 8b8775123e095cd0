using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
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

    static bool GiftWaiting(NMenuManager? menus) => menus?.Top is MenuDailyLogin && SaveData.GetRewardCollected(SaveData.CurrentDay) == 0;

    /// <summary>A habit as it is, noting when its visits that acted began and ended, and each that led back to the hub under a new day's login popup.</summary>
    sealed class Watched(HubHabit habit, Watch watch) : HubHabit
    {
        public override string Name => habit.Name;

        public override bool Visit(PlayVisit visit)
        {
            HeadlessHost.AddFrameHook(watch);
            bool giftBefore = GiftWaiting(visit.Menus);
            int dayBefore = SaveData.CurrentDay;
            var from = GameClock.UtcNow;
            bool acted = habit.Visit(visit);
            if (!acted) return false;
            watch.Spans[Name] = (from, GameClock.UtcNow);
            if (GiftWaiting(visit.Menus) && (!giftBefore || SaveData.CurrentDay != dayBefore)) watch.Interrupted.Add(Name);
            return true;
        }
    }

    /// <summary>
    /// The last span of what each habit did, and of a challenge run's result screens (the session itself answers
    /// them) up to the hub, with those that led back to the hub under a new day's login popup.
    /// </summary>
    sealed class Watch : IFrameHook
    {
        public readonly Dictionary<string, (DateTime From, DateTime To)> Spans = new();
        public readonly List<string> Interrupted = new();
        DateTime? m_ResultSince;

        public void EarlyFrame() { }

        public void LateFrame()
        {
            var top = NMenuManager.Manager?.Top;
            if (top is MenuChallengeFinish or MenuChallenges)
            {
                m_ResultSince ??= GameClock.UtcNow;
                return;
            }
            if (m_ResultSince is not { } since) return;
            m_ResultSince = null;
            Spans[ChallengeResult] = (since, GameClock.UtcNow);
            if (GiftWaiting(NMenuManager.Manager)) Interrupted.Add(ChallengeResult);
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
    // The runs a fresh store plays before the habit acts, the steering pilot letting go after 20 s.
    [InlineData("daily login", 2)]
    [InlineData("shop wish list", 2)]
    [InlineData("chests", 2)]
    [InlineData("prize wheel", 2)]
    [InlineData("word of the day", 2)]
    [InlineData("weekly challenge", 10)]
    [InlineData(ChallengeResult, 10)]
    public void APlayThroughMidnightTakesTheNewDaysLoginGiftAndPlaysEveryCalendarDayOnce(string habit, int runs)
    {
        // An evening's day finds when the habit last acted; midnight is then moved back through that span, a tenth
        // of a second at a time, until it falls where the hub comes back from the habit's screens under the new
        // day's popup. Every play on the way ends as it should.
        var evening = Midnight - TimeSpan.FromHours(1);
        var (_, found, _) = PlayFrom(evening, runs, days: 1);
        Assert.True(found.Spans.TryGetValue(habit, out var span), habit + " never acted");
        TimeSpan? into = null;
        for (var t = span.To - evening.UtcDateTime; into == null && t >= span.From - evening.UtcDateTime - TimeSpan.FromSeconds(2); t -= TimeSpan.FromSeconds(0.1))
            if (PlayFrom(Midnight - t, runs, days: 1).Watch.Interrupted.Contains(habit)) into = t;
        Assert.True(into != null, "midnight never came back under the popup from " + habit);

        var (session, watch, output) = PlayFrom(Midnight - into!.Value, runs, days: 2);

        Assert.Equal(new[] { habit }, watch.Interrupted);
        // Day 1 began before midnight and ran into the 5th, whose gift it took; day 2 is the morning of the 5th.
        Assert.Equal(new[] { "2026-05-04", "2026-05-05" }, DayLine().Matches(output).Select(m => m.Groups[1].Value));
        Assert.Contains("day 2: 2026-05-05 08:00", output);
        Assert.Equal(2, session.Tally.Get("login gifts"));
        Assert.Equal(new DateTime(2026, 5, 5), GameClock.Now.Date);
    }

    [Fact]
    public void APlayInTheDaysLastSecondTakesThatDaysGiftOnce()
    {
        // On the wall clock a headless play fits many hub visits into the last second of a day: a returning
        // player whose gift is due, on a clock standing at 23:59:59.5.
        PlayCommandTests.Reset();
        var store = PlayCommandTests.ReturningPlayer();
        store.SetString("NextRewardDeadline", RewardDates.Write(new DateTime(2026, 5, 4, 9, 0, 0)));
        var clock = new FakeTimeProvider(Midnight - TimeSpan.FromSeconds(0.5));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Runs = 4, Seed = 3, Store = store, Pilot = PilotKind.Crash, Clock = clock, Out = output });

        Assert.True(session.Play(), session.Failure + "\n" + output);
        Assert.Equal(1, session.Tally.Get("login gifts"));
        Assert.Equal((0, 1), (SaveData.CurrentDay, SaveData.GetRewardCollected(0)));
    }

    /// <summary>The shop habit as it is, with midnight passing while its eighth purchase of the visit is made.</summary>
    sealed class MidnightInRound(HubHabit habit, FakeTimeProvider clock, int round) : HubHabit
    {
        int m_Acted;
        public override string Name => habit.Name;

        public override bool Visit(PlayVisit visit)
        {
            if (m_Acted + 1 == round && visit.HubIdle) clock.SetUtcNow(Midnight + TimeSpan.FromSeconds(1));
            bool acted = habit.Visit(visit);
            if (acted) m_Acted++;
            return acted;
        }
    }

    [Fact]
    public void ANewDaysLoginPopupThatComesInTheVisitsLastRoundIsAnsweredBeforeTheRun()
    {
        // A returning player with today's gift taken and coins for every wish buys one wish a round; the eighth
        // comes back to the hub under the new day's popup.
        PlayCommandTests.Reset();
        var store = PlayCommandTests.ReturningPlayer();
        store.SetInt("Coins", 200000);
        store.SetInt("RewardCollected0", 1);
        store.SetString("NextRewardDeadline", RewardDates.Write(new DateTime(2026, 5, 4, 23, 59, 59)));
        var clock = new FakeTimeProvider(Midnight - TimeSpan.FromHours(2));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 1, Seed = 3, Store = store, Pilot = PilotKind.Crash, Clock = clock, Out = output,
            Habits = new HubHabit[]
            {
                new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit(),
                new MidnightInRound(new Scamperoo.App.Habits.ShopWishHabit(), clock, round: 8),
            },
        });

        Assert.True(session.Play(), session.Failure + "\n" + output);
        Assert.Single(session.Results);
        Assert.Equal(8, session.Tally.Get("upgrades bought") + session.Tally.Get("dogs chosen"));
        Assert.Equal(1, session.Tally.Get("login gifts"));
        Assert.Equal((1, 1), (SaveData.CurrentDay, SaveData.GetRewardCollected(1)));
    }
}
