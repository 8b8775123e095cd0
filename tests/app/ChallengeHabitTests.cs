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
        Assert.Contains("word hunt         streak day", text);
        Assert.Equal(3, text.Split('\n').Count(l => l.Contains("word of the day: ")));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
