using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public class PlayCommandTests
{
    /// <summary>What a new process would start with: no cached saves, no run state, no earlier test's content.</summary>
    static void Reset()
    {
        Resources.Reset(keepRegistrations: false);
        SaveData.ResetCaches();
        TempData.ResetAll();
        GameConstants.ResetToDefaults();
        Mission.ResetForTests();
        BHSegmentManager.ResetForTests();
        VantroEnvironmentManager.ResetForTests();
        NoJumpZone.JumpZones.Clear();
        stCell.ForgetFailures();
        DailyTaskManager.SpawningLetters = false;
        csBrollyhop.isOnline = false;
        csBrollyhop.hasPickedAge = false;
    }

    static PlaySession Play(int runs, ExitPath exit, IKeyValueStore store, int seed = 3)
    {
        Reset();
        var session = new PlaySession(new PlayOptions { Runs = runs, Seed = seed, Exit = exit, Store = store, MaxRunSeconds = 30f });
        Assert.True(session.Play(), session.Failure);
        return session;
    }

    [Theory]
    [InlineData(ExitPath.Home)]
    [InlineData(ExitPath.PlayAgain)]
    [InlineData(ExitPath.Collect)]
    public void TwoSteeredRunsSaveTheirTotalsAndBankTheCoinsOnce(ExitPath exit)
    {
        var store = new MemoryKeyValueStore();
        var session = Play(2, exit, store);
        var runs = session.Results;
        Assert.Equal(2, runs.Count);
        Assert.All(runs, r => Assert.True(r.Distance > 0));

        // What reached the store survives a restart of the process.
        var saved = store.Reopen();
        KeyValueStore.Backend = saved;
        SaveData.ResetCaches();
        Assert.Equal(2, SaveData.TotalRuns);
        Assert.Equal(runs.Sum(r => r.Distance), SaveData.TotalDistance);
        Assert.Equal(runs.Sum(r => r.Coins), SaveData.TotalCoins);
        Assert.Equal(runs.Sum(r => r.Coins), SaveData.Coins);
        Assert.Equal(runs.Max(r => r.Distance), SaveData.FurthestDistance);
        Assert.Equal(runs.Max(r => r.Score), (long)SaveData.BestScore);
        Assert.Equal(1, KeyValueStore.GetInt("HasSetAge", 0));
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void ASecondPlayContinuesTheSameProgress()
    {
        var store = new MemoryKeyValueStore();
        var first = Play(1, ExitPath.Home, store);
        int coins = first.Results[0].Coins;
        var second = Play(1, ExitPath.Home, store.Reopen(), seed: 4);
        Assert.Equal(2, SaveData.TotalRuns);
        Assert.Equal(coins + second.Results[0].Coins, SaveData.Coins);
    }

    [Fact]
    public void TheCommandWritesALinePerRunAndASummaryAndExitsCleanly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            Reset();
            var output = new StringWriter();
            int code = Program.Play(new[] { "--runs", "2", "--seed", "5", "--pilot", "crash", "--data", dir, "--fresh" }, output);
            string text = output.ToString();
            Assert.True(code == 0, text);
            Assert.Contains("run 1: distance", text);
            Assert.Contains("run 2: distance", text);
            Assert.Contains("lifetime coins", text);
            Assert.True(File.Exists(Path.Combine(dir, "settings.kv")));
            Assert.Equal(2, Program.Play(new[] { "--pilot", "fly" }, new StringWriter()));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
