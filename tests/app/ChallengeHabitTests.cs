using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;
using Scamperoo.App.Habits;

namespace Scamperoo.Tests.AppPlay;

public class ChallengeHabitTests
{
    [Fact]
    public void PlayTakesAChallengeLevelNowAndThenAndReadsTheWordOfTheDay()
    {
        PlayCommandTests.Reset();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 18, 30, 0, TimeSpan.Zero));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Runs = 5, Days = 3, Seed = 3, Store = new MemoryKeyValueStore(), MaxRunSeconds = 30f, Clock = clock, Out = output });
        Assert.True(session.Play(), session.Failure + "\n" + output);
        session.PrintSummary(0);
        string text = output.ToString();

        int challenges = session.Tally.Get(ChallengeHabit.Runs);
        Assert.True(challenges > 0, text);
        Assert.Equal(challenges, text.Split('\n').Count(l => l.StartsWith("run ") && l.Contains(": challenge 1,")));
        // The level's stars are stored: the summary counts them.
        int stars = ChallengeObjectClass.Instance!.TotalStars();
        Assert.Contains("challenge stars   " + stars + " of 150", text);
        Assert.Contains("word hunt         day ", text);
        Assert.Equal(3, text.Split('\n').Count(l => l.Contains("word of the day: ")));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>A returning player: past the tutorial and the age page, with the runs that open the challenges.</summary>
    static MemoryKeyValueStore ReturningPlayerWithChallengesOpen()
    {
        var store = PlayCommandTests.ReturningPlayer();
        store.SetInt("TotalRuns", 9);
        return store;
    }

    /// <summary>What each run line says it was: the challenge level, or an ordinary run.</summary>
    static IEnumerable<string> RunKinds(string output) => output.Split('\n').Where(l => l.StartsWith("run ", StringComparison.Ordinal))
        .Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^run \d+: (challenge \d+)?").Groups[1].Value is { Length: > 0 } c ? c : "ordinary");

    static PlaySession OneRun(MemoryKeyValueStore store, int minutesOn, StringWriter output)
    {
        PlayCommandTests.Reset();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero).AddMinutes(minutesOn));
        return new PlaySession(new PlayOptions
        {
            Runs = 1, Seed = 3, Store = store, Pilot = PilotKind.Crash, Clock = clock, Out = output,
            Habits = new HubHabit[] { new GiveAgeHabit(), new AnswerConsentHabit(), new DailyLoginHabit(), new ChallengeHabit() },
        });
    }

    /// <summary>
    /// Thirteen plays of one run each, every one a new process on what the last one saved, keep the round a play of
    /// many runs keeps: three ordinary runs between challenges, three tries at a level without its three stars before
    /// the next (the crash pilot never earns them at level 6), and the gift box left waiting opened at the first
    /// ordinary run's end.
    /// </summary>
    [Fact]
    public void PlaysOfOneRunEachKeepTheRoundOfChallengesAndOpenTheWaitingBox()
    {
        var store = ReturningPlayerWithChallengesOpen();
        for (int level = 0; level < 5; level++) store.SetInt("ChallengeProgress" + level, 3);
        store.SetInt("UnopenedBoxes", 1);
        store.Save();

        var kinds = new List<string>();
        int opened = 0;
        for (int play = 0; play < 13; play++)
        {
            var output = new StringWriter();
            store = store.Reopen();
            var one = OneRun(store, 10 * play, output);
            Assert.True(one.Play(), one.Failure + "\n" + output);
            kinds.AddRange(RunKinds(output.ToString()));
            opened += one.Tally.Get(EndOfRunRewards.BoxesOpened);
        }
        string[] round = ["ordinary", "ordinary", "ordinary"];
        Assert.Equal(["challenge 6", .. round, "challenge 6", .. round, "challenge 6", .. round, "challenge 7"], kinds);
        Assert.Equal(1, opened);
        Assert.False(store.Reopen().TryGetInt("UnopenedBoxes", out int waiting) && waiting > 0);
    }

    [Fact]
    public void AChallengeRunThatEarnsTheThirdStarSaysTheDogStoppedThere()
    {
        PlayCommandTests.Reset();
        // The first hub visit takes the first level.
        var store = ReturningPlayerWithChallengesOpen();
        store.Save();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 1, Seed = 3, Store = store, Clock = clock, Out = output,
            Habits = new HubHabit[] { new GiveAgeHabit(), new AnswerConsentHabit(), new DailyLoginHabit(), new ChallengeHabit() },
        });
        Assert.True(session.Play(), session.Failure + "\n" + output);

        // The third star slows the dog to a stop, which ends the run without a crash.
        Assert.Matches(@"(?m)^run 1: challenge 1, 3 stars, reward claimed; (pilot let go after 90 s, then )?stopped at the third star; distance ", output.ToString());
    }

    /// <summary>
    /// Three tries at a level without its three stars, then the next level's; a round whose every open level has had
    /// its tries starts over from the first of them; a count of tries edited below none reads as none.
    /// </summary>
    [Theory]
    [InlineData(false, null)]
    [InlineData(true, null)]
    [InlineData(false, -2)]
    [InlineData(false, int.MinValue)]
    public void ALevelWithoutItsThreeStarsGetsThreeTriesThenTheNextLevelItsTurn(bool roundSpent, int? editedTries)
    {
        PlayCommandTests.Reset();
        // The first five levels done.
        var store = ReturningPlayerWithChallengesOpen();
        for (int level = 0; level < 5; level++) store.SetInt("ChallengeProgress" + level, 3);
        // Every level has had its tries in this round.
        if (roundSpent)
            for (int level = 0; level < 50; level++) store.SetInt("PlayHabitChallengeTries" + level, ChallengeHabit.TriesBeforeMovingOn);
        // The sixth level's count edited out of range.
        if (editedTries is { } tries) store.SetInt("PlayHabitChallengeTries5", tries);
        store.Save();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 17, Seed = 3, Store = store, Pilot = PilotKind.Crash, Clock = clock, Out = output,
            Habits = new HubHabit[] { new GiveAgeHabit(), new AnswerConsentHabit(), new DailyLoginHabit(), new ChallengeHabit() },
        });
        Assert.True(session.Play(), session.Failure + "\n" + output);
        var lines = output.ToString().Split('\n').Where(l => l.StartsWith("run ", StringComparison.Ordinal) && l.Contains(": challenge ")).ToList();

        // The crash pilot never earns three stars at level 6: three tries there, then level 7.
        Assert.Equal(new[] { 6, 6, 6, 7 }, lines.Select(l => int.Parse(System.Text.RegularExpressions.Regex.Match(l, @": challenge (\d+),").Groups[1].Value)).Take(4));
        // Each run's coins were banked by its end, claim or not.
        Assert.All(lines.Take(4), l => Assert.DoesNotContain("banked", l));
    }

    /// <summary>The habit, its visits that acted counted.</summary>
    sealed class CountedChallenges : HubHabit
    {
        readonly ChallengeHabit m_Inner = new();
        public int Acted;

        public override string Name => m_Inner.Name;

        public override bool Visit(PlayVisit visit)
        {
            bool acted = m_Inner.Visit(visit);
            if (acted) Acted++;
            return acted;
        }
    }

    /// <summary>With every open level three-starred the list is opened once, found with nothing to play, and left alone after.</summary>
    [Fact]
    public void WithEveryOpenLevelThreeStarredTheListIsOpenedOnce()
    {
        PlayCommandTests.Reset();
        var store = ReturningPlayerWithChallengesOpen();
        for (int level = 0; level < 50; level++) store.SetInt("ChallengeProgress" + level, 3);
        store.Save();
        var challenges = new CountedChallenges();
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 2, Seed = 3, Store = store, Pilot = PilotKind.Crash, Clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero)), Out = output,
            Habits = new HubHabit[] { new GiveAgeHabit(), new AnswerConsentHabit(), new DailyLoginHabit(), challenges },
        });
        Assert.True(session.Play(), session.Failure + "\n" + output);
        Assert.Equal(["ordinary", "ordinary"], RunKinds(output.ToString()));
        Assert.Equal(1, challenges.Acted);
    }
}
