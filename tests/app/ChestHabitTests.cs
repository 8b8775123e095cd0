using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public class ChestHabitTests
{
    [Fact]
    public void ABoughtChestStartsUnlockingOneDayAndOpensOnALaterOne()
    {
        PlayCommandTests.Reset();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 18, 30, 0, TimeSpan.Zero));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Runs = 3, Days = 3, Seed = 3, Store = new MemoryKeyValueStore(), MaxRunSeconds = 90f, Clock = clock, Out = output });
        Assert.True(session.Play(), session.Failure);
        session.PrintSummary(0);
        var rows = DayTable.Days(output.ToString()).Select(d => d.Events).ToList();
        Assert.Equal(3, rows.Count);
        int started = rows.FindIndex(r => r.Contains("chest unlocking"));
        Assert.True(started >= 0, output.ToString());
        Assert.Matches(@"standard chest: \w+ \d+, \w+", string.Join("\n", rows.Skip(started + 1)));
        Assert.True(session.Tally.Get("chests bought") >= 1);
    }
}
