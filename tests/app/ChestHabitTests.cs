/*
 * Plays whole sessions on a fake clock and checks that chests are bought, unlocked over time and
 * opened. The first test reads the printed day table and the session's tally. The second writes
 * chest codes straight into a saved store, plays on it through PlayOn and reopens it to see what
 * the slots still hold. Those plays share one store and one clock, so each goes on from what the
 * last one left.
 */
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
        // Searches the rows after the day the unlock began, so an opening on that same day would
        // not count.
        Assert.Matches(@"standard chest: \w+ \d+, \w+", string.Join("\n", rows.Skip(started + 1)));
        Assert.True(session.Tally.Get("chests bought") >= 1);
    }

    static readonly string[] SlotKeys = { "firstChest", "secondChest", "thirdChest", "fourthChest" };

    static PlaySession PlayOn(MemoryKeyValueStore store, FakeTimeProvider clock, int runs)
    {
        PlayCommandTests.Reset();
        var session = new PlaySession(new PlayOptions { Runs = runs, Seed = 5, Store = store, MaxRunSeconds = 60f, Clock = clock, Out = new StringWriter() });
        Assert.True(session.Play(), session.Failure);
        Assert.Equal(runs, session.Results.Count);
        // Moves the shared clock on, so the next play on this store starts at least an hour later.
        clock.Advance(TimeSpan.FromHours(1));
        return session;
    }

    /// <summary>
    /// A save holding a free or a premium chest (codes 1 and 3), alone or behind a standard chest whose unlock has run
    /// out: every play on it goes to its end, and the chest is opened on the way.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(2, 1)]
    [InlineData(2, 3)]
    public void ASaveHoldingAChestThatOpensAtOnceIsPlayedToItsEndTwice(int first, int second)
    {
        var store = new MemoryKeyValueStore();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 18, 30, 0, TimeSpan.Zero));
        PlayOn(store, clock, 1);
        int[] slots = { first, second, 0, 0 };
        for (int i = 0; i < 4; i++) store.SetInt(SlotKeys[i], slots[i]);
        bool behind = first == 2;
        store.SetInt("isOpening", behind ? 1 : 0);
        store.SetInt("readyToOpen", 0);
        // The standard chest's unlock ended long ago.
        if (behind) store.SetInt("endYear", 2000);
        store.Save();

        var plays = new[] { PlayOn(store, clock, 2), PlayOn(store, clock, 2) };
        var saved = store.Reopen();
        Assert.DoesNotContain(SlotKeys, k => saved.TryGetInt(k, out int code) && code is 1 or 3);
        // Behind a standard chest two openings are due, the standard one and the one after it;
        // alone, one is enough.
        Assert.True(plays.Sum(p => p.Tally.Get("chests opened")) >= (behind ? 2 : 1));
    }
}
