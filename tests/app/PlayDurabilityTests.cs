using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>Hands every line to a look at the disk before it is shown, as a kill the moment it appears would.</summary>
sealed class KillAtLineWriter(Action<string> atLine) : StringWriter
{
    public override void WriteLine(string? value)
    {
        atLine(value ?? "");
        base.WriteLine(value);
    }
}

public sealed class PlayDurabilityTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-durable-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    /// <summary>The store a new process would open if this one were killed now: a copy of the files as they are.</summary>
    FileKeyValueStore OpenAfterKill(string path, int n)
    {
        string copy = Path.Combine(m_Dir, "kill-" + n);
        Directory.CreateDirectory(copy);
        foreach (var f in new[] { path, path + ".prev" })
            if (File.Exists(f)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
        return new FileKeyValueStore(Path.Combine(copy, "settings.kv"));
    }

    [Fact]
    public void AKillTheMomentARunLineShowsFindsThatRunSaved()
    {
        PlayCommandTests.Reset();
        string path = Path.Combine(m_Dir, "play", "settings.kv");
        var file = new FileKeyValueStore(path, writeInBackground: true);
        var seen = new List<(int Line, int Runs, int Distance, int Coins)>();
        var output = new KillAtLineWriter(line =>
        {
            if (!line.StartsWith("run ", StringComparison.Ordinal)) return;
            // Read without touching the live game's statics: the reopened store is asked directly.
            var after = OpenAfterKill(path, seen.Count + 1);
            after.TryGetInt("TotalRuns", out int runs);
            after.TryGetInt("TotalDistance", out int distance);
            after.TryGetInt("TotalCoins", out int coins);
            seen.Add((seen.Count + 1, runs, distance, coins));
        });
        var session = new PlaySession(new PlayOptions
        {
            Runs = 3, Seed = 2, Pilot = PilotKind.Crash, Store = new SlowDiskStore(file), Out = output,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Play(), session.Failure);

        Assert.Equal(3, seen.Count);
        for (int i = 0; i < seen.Count; i++)
        {
            var upTo = session.Results.Take(i + 1).ToList();
            Assert.Equal((i + 1, i + 1, upTo.Sum(r => r.Distance), upTo.Sum(r => r.Coins)), seen[i]);
        }
    }
}

public class PlayAgainSameDayTests
{
    static readonly string[] ChestKeys = { "firstChest", "secondChest", "thirdChest", "fourthChest", "isOpening", "readyToOpen", "freeBlock" };

    [Fact]
    public void ASecondPlayTheSameDayFindsTheChestsTheWheelAndTheFreeVideoAsTheFirstLeftThem()
    {
        PlayCommandTests.Reset();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 10, 0, 0, TimeSpan.Zero));
        var store = new MemoryKeyValueStore();
        var first = new PlaySession(new PlayOptions { Runs = 2, Seed = 3, Store = store, MaxRunSeconds = 20f, Clock = clock });
        Assert.True(first.Play(), first.Failure);
        var keeper = ChestManager.instance!;
        var left = (keeper.curChests.Count, keeper.isOpening, keeper.freeBlock, keeper.isOpening ? keeper.thisEndTime : default, keeper.nextFreeChestEndTime);
        Assert.True(first.Tally.Get("chests opened") >= 3, "the first play took the free chests");
        Assert.Equal((1, 1), (first.Tally.Get(Scamperoo.App.Habits.WheelSpinHabit.Spins), first.Tally.Get("free-coins videos")));
        Assert.All(ChestKeys, k => Assert.True(store.Saved.ContainsKey(k), k + " was not saved"));

        PlayCommandTests.Reset();
        clock.Advance(TimeSpan.FromMinutes(10));
        var second = new PlaySession(new PlayOptions { Runs = 1, Seed = 4, Store = store.Reopen(), MaxRunSeconds = 20f, Clock = clock });
        Assert.True(second.Boot(), second.Failure);
        keeper = ChestManager.instance!;
        Assert.Equal(left, (keeper.curChests.Count, keeper.isOpening, keeper.freeBlock, keeper.isOpening ? keeper.thisEndTime : default, keeper.nextFreeChestEndTime));
        Assert.True(second.PlayRun(1), second.Failure);
        // The day's free things were had: the free chests' block holds, no second spin, no second free-coins video.
        Assert.Equal((0, 0, 0), (second.Tally.Get("chests opened"), second.Tally.Get(Scamperoo.App.Habits.WheelSpinHabit.Spins), second.Tally.Get("free-coins videos")));
    }
}
