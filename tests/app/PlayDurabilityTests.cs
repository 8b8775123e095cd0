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

/// <summary>
/// A store whose saves stop reaching the disk once <see cref="Failing"/> is set, as a disk that filled up, or once
/// a save that reached it holds <see cref="FailAfterRuns"/> runs ever.
/// </summary>
sealed class FailingDiskStore : MemoryKeyValueStore
{
    public const string Why = "/data/settings.kv: No space left on device";
    public bool Failing;
    public int FailAfterRuns = int.MaxValue;
    bool m_Failed;
    long m_Asked;

    public override void Save()
    {
        m_Failed = Failing;
        // A save that fails begins as any other: what its owner keeps with each save is taken for it too.
        if (Failing) BeforeEachSave?.Invoke();
        else base.Save();
        m_Asked++;
        if (!m_Failed) Failing = TryGetInt("TotalRuns", out int runs) && runs >= FailAfterRuns;
    }

    public override bool AllSaved => !m_Failed;
    public override string? LastSaveError => m_Failed ? Why : null;
    public override long SavesAsked => m_Asked;
}

public sealed class PlayStoppedBySaveTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-unsaved-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    [Fact]
    public void ARunWhoseSaveFailsIsNotToldOrCountedAndNoRunIsPlayedAfterIt()
    {
        PlayCommandTests.Reset();
        var disk = PlayCommandTests.ReturningPlayer(new FailingDiskStore());
        disk.Save();
        PlaySession session = null!;
        string notesKept = "";
        var output = new KillAtLineWriter(line =>
        {
            if (!line.StartsWith("run 1:", StringComparison.Ordinal)) return;
            disk.Failing = true;
            notesKept = session.Tally.DayNotes(1);
        });
        session = new PlaySession(new PlayOptions
        {
            Runs = 3, Seed = 2, Pilot = PilotKind.Crash, Store = disk, Out = output,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.DailyLoginHabit(), new VisitNotes() },
        });

        Assert.False(session.Play());
        Assert.True(session.StoppedUnsaved);
        Assert.Equal("run 2 is not saved: " + FailingDiskStore.Why + "; the run before it is kept", session.Failure);
        string played = output.ToString();
        Assert.Contains("run 1: ", played);
        Assert.DoesNotContain("run 2: ", played);
        // Run 2 was played into the failed save; run 3 never started.
        Assert.Equal(2, SaveData.TotalRuns);
        Assert.Equal(1, disk.Reopen().Saved["TotalRuns"].Int);

        // The summary tells the one run kept, as the game stood when its line was told.
        session.PrintSummary(0);
        var summary = output.ToString()[played.Length..].Split(Environment.NewLine);
        var kept = Assert.Single(session.Results);
        Assert.Contains("runs ever         1, challenge runs in this play 0", summary);
        Assert.Single(summary, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^ +\d+ +\d+ +\d+ +\d+$"));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, "  1  {0,8}  {1,5}  {2,9}", kept.Distance, kept.Coins, kept.Score), summary);
        // The day's row holds the notes told by then, not those of the visits played into the failed save after it.
        var (row, events) = Assert.Single(DayTable.Days(string.Join("\n", summary)));
        Assert.StartsWith("  1    1 ", row);
        Assert.Equal(notesKept, events);
        Assert.StartsWith(notesKept + "; visit ", session.Tally.DayNotes(1));
    }

    /// <summary>
    /// The end of a run reached the disk and a save after it did not: the summary tells what the disk holds, which
    /// the next play reads, and the stop says the run's end is kept.
    /// </summary>
    [Fact]
    public void ARunWhoseEndReachedTheDiskBeforeALaterSaveFailedIsToldAsTheDiskHoldsIt()
    {
        PlayCommandTests.Reset();
        // A gift box waits: its opening after the run's end is a save of its own, and that one fails.
        var disk = PlayCommandTests.ReturningPlayer(new FailingDiskStore { FailAfterRuns = 2 });
        disk.SetInt("TotalRuns", 1);
        disk.SetInt("UnopenedBoxes", 1);
        disk.Save();
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 3, Seed = 2, Pilot = PilotKind.Crash, Store = disk, Out = output,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.DailyLoginHabit() },
        });

        Assert.False(session.Play());
        Assert.Equal("run 1 is not saved: " + FailingDiskStore.Why + "; the save on disk holds its end, not what came after it", session.Failure);
        var onDisk = disk.Reopen().Saved;
        Assert.Equal(2, onDisk["TotalRuns"].Int);
        session.PrintSummary(0);
        string summary = output.ToString();
        Assert.Contains("runs ever         2, challenge runs in this play 0", summary);
        Assert.Contains("coin balance      " + onDisk["Coins"].Int.ToString(System.Globalization.CultureInfo.InvariantCulture) + Environment.NewLine, summary);
        Assert.Empty(session.Results);
    }

    /// <summary>Notes every hub visit in the day's row.</summary>
    sealed class VisitNotes : HubHabit
    {
        int m_Visits;
        public override string Name => "visit notes";

        public override bool Visit(PlayVisit visit)
        {
            visit.Tally.Note(visit.Day, "visit " + ++m_Visits);
            return false;
        }
    }

    static (int Code, string Out, string Err) Play(string data, int runs, Action<string>? atLine = null)
    {
        PlayCommandTests.Reset();
        var output = new KillAtLineWriter(atLine ?? (_ => { }));
        var error = new StringWriter();
        int code = Program.Run(new[] { "play", "--runs", runs.ToString(System.Globalization.CultureInfo.InvariantCulture), "--pilot", "crash", "--data", data }, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void ThePlayStopsAtTheFirstRunItsSaveDidNotKeepWithOneErrorNamingTheFileAndWhy()
    {
        string save = Path.Combine(m_Dir, "settings.kv");
        Assert.Equal(0, Play(m_Dir, 1).Code);
        byte[]? clock = null;
        // Every save from the second run on fails: the save before it can no longer be written.
        var (code, output, error) = Play(m_Dir, 3, line =>
        {
            if (!line.StartsWith("run 1:", StringComparison.Ordinal)) return;
            clock = File.ReadAllBytes(PlayClockFile.PathIn(m_Dir));
            File.Delete(save + ".prev");
            Directory.CreateDirectory(save + ".prev");
        });

        Assert.True(code == 1, output + error);
        Assert.Contains("run 1: ", output);
        Assert.DoesNotContain("run 2: ", output);
        Assert.Equal("error: play stopped: run 2 is not saved: " + save + ".prev: Is a directory; the run before it is kept" + Environment.NewLine, error);
        Directory.Delete(save + ".prev");
        Assert.Equal(2, SavedStore.Read(save).Live["TotalRuns"].Int);
        // The clock stays where it was last written; the kept save holds its own, and the next play goes on from that.
        Assert.Equal(clock, File.ReadAllBytes(PlayClockFile.PathIn(m_Dir)));
    }

    /// <summary>
    /// A save that fails after the last run's line (the quit's) is told once, in the line that says the progress is
    /// not saved, not again in the store's own words; an earlier save that failed for another reason is still told.
    /// </summary>
    [Theory]
    [InlineData("a folder at the previous generation", "settings.kv.prev: Is a directory", null)]
    [InlineData("a read-only save", "settings.kv is read-only, so it is left as it is", null)]
    [InlineData("forcing fails", "settings.kv.prev: Input/output error", null)]
    [InlineData("quota exceeded", "settings.kv.prev: Disk quota exceeded", null)]
    [InlineData("quota exceeded", "settings.kv.prev: Disk quota exceeded", "settings.kv.prev: Input/output error")]
    public void AFinalSaveThatFailsIsToldOnce(string failure, string why, string? earlier)
    {
        string save = Path.Combine(m_Dir, "settings.kv");
        Assert.Equal(0, Play(m_Dir, 1).Code);
        FailingForcing? forcing = null;
        // The play's first save fails on its own, and the saves after it reach the disk until the last run's line.
        bool failedFirst = false;
        if (earlier != null)
            forcing = new FailingForcing(p => Path.GetFileName(p).StartsWith("settings.kv", StringComparison.Ordinal) && !failedFirst && (failedFirst = true));
        try
        {
            var (code, output, error) = Play(m_Dir, 1, line =>
            {
                if (!line.StartsWith("run 1:", StringComparison.Ordinal)) return;
                switch (failure)
                {
                    case "a folder at the previous generation":
                        File.Delete(save + ".prev");
                        Directory.CreateDirectory(save + ".prev");
                        break;
                    case "a read-only save": SpecialFiles.SetMode(save, SpecialFiles.ReadOnly); break;
                    default:
                        forcing?.Dispose();
                        forcing = new FailingForcing(p => Path.GetFileName(p).StartsWith("settings.kv", StringComparison.Ordinal),
                            failure == "forcing fails" ? FailingForcing.InputOutputError : FailingForcing.QuotaExceeded);
                        break;
                }
            });

            Assert.True(code == 1, output + error);
            Assert.Contains("run 1: ", output);
            Assert.DoesNotContain("progress saved in", output);
            Assert.Equal("error: progress NOT saved in " + save + ": " + Path.Combine(m_Dir, why) + Environment.NewLine
                + (earlier != null ? "error: Could not save settings to " + save + ": " + Path.Combine(m_Dir, earlier) + Environment.NewLine : ""), error);
        }
        finally
        {
            forcing?.Dispose();
        }
    }

    /// <summary>
    /// A save that failed once while every later one reached the disk: the last line says the last save holds the
    /// progress and that an earlier one failed, which its own error line tells, and the play exits 1.
    /// </summary>
    [Fact]
    public void AnEarlierFailedSaveIsToldApartFromTheLastOneThatReachedTheDisk()
    {
        string save = Path.Combine(m_Dir, "settings.kv");
        Assert.Equal(0, Play(m_Dir, 1).Code);
        bool failedFirst = false;
        (int Code, string Out, string Err) played;
        using (new FailingForcing(p => Path.GetFileName(p).StartsWith("settings.kv", StringComparison.Ordinal) && !failedFirst && (failedFirst = true)))
            played = Play(m_Dir, 1);
        var (code, output, error) = played;
        Assert.True(code == 1, output + error);
        Assert.EndsWith("progress saved in " + save + " by the last save; an earlier one failed, as told below" + Environment.NewLine, output);
        Assert.StartsWith("error: Could not save settings to " + save + ": ", error);
    }

    [Fact]
    public void AChallengeRunWhoseSaveFailsIsNotToldAndThePlayStopsThere()
    {
        PlayCommandTests.Reset();
        // A returning player with the challenges open: the first hub visit takes the first level.
        var disk = PlayCommandTests.ReturningPlayer(new FailingDiskStore());
        disk.SetInt("TotalRuns", 9);
        disk.Save();
        disk.Failing = true;
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 3, Seed = 3, Pilot = PilotKind.Crash, Store = disk, Out = output,
            Clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 9, 0, 0, TimeSpan.Zero)),
            Habits = new HubHabit[] { new Scamperoo.App.Habits.DailyLoginHabit(), new Scamperoo.App.Habits.ChallengeHabit() },
        });

        Assert.False(session.Play());
        Assert.True(session.StoppedUnsaved);
        Assert.Equal("run 1 is not saved: " + FailingDiskStore.Why + "; no run of this play is kept", session.Failure);
        Assert.DoesNotContain("run 1: ", output.ToString());
        Assert.Empty(session.Results);
        Assert.Equal(1, session.Tally.Get(Scamperoo.App.Habits.ChallengeHabit.Runs));
    }

    [Fact]
    public void KeepingTheSummaryAfterARunCostsTheSameHoweverManyRunsCameBefore()
    {
        PlayCommandTests.Reset();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 1, Seed = 2, Pilot = PilotKind.Crash, Store = PlayCommandTests.ReturningPlayer(),
            Habits = new HubHabit[] { new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Boot(), session.Failure);
        Assert.True(session.PlayRun(1), session.Failure);
        long Allocated()
        {
            session.Summary();
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Summary();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long afterOne = Allocated();
        // The longest day the command plays.
        var run = session.Results[0];
        for (int i = 2; i <= 10_000; i++) session.Results.Add(run with { Index = i });
        long afterMany = Allocated();
        Assert.True(afterMany < afterOne + 4096, afterOne + " bytes after one run, " + afterMany + " after 10,000");
    }

    /// <summary>
    /// Storage that takes every write and fails only when it is forced to disk: the write check refuses the folder
    /// before anything is played, and where only the saves fail, no run is told and one error names the file.
    /// </summary>
    [Theory]
    [InlineData("every file", FailingForcing.InputOutputError)]
    [InlineData("every file", FailingForcing.QuotaExceeded)]
    [InlineData("the save", FailingForcing.InputOutputError)]
    public void AFolderWhoseWritesDoNotReachTheDiskKeepsNoRunAndSaysSo(string failing, int error)
    {
        string save = Path.Combine(m_Dir, "settings.kv");
        Assert.Equal(0, Play(m_Dir, 1).Code);
        var before = File.ReadAllBytes(save);

        (int Code, string Out, string Err) played;
        using (new FailingForcing(p => failing == "every file" || Path.GetFileName(p).StartsWith("settings.kv", StringComparison.Ordinal), error))
            played = Play(m_Dir, 3);

        var (code, output, errors) = played;
        string why = System.Runtime.InteropServices.Marshal.GetPInvokeErrorMessage(error);
        if (failing == "every file")
        {
            Assert.True(code == 2, output + errors);
            Assert.Equal("", output);
            Assert.Equal("error: --data " + m_Dir + " cannot be used: no file can be written there (" + why + ")" + Environment.NewLine, errors);
        }
        else
        {
            Assert.True(code == 1, output + errors);
            Assert.DoesNotContain("run 1:", output);
            Assert.Equal("error: play stopped: run 1 is not saved: " + save + ".prev: " + why + "; no run of this play is kept" + Environment.NewLine, errors);
        }
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp"));
        Assert.Equal(before, File.ReadAllBytes(save));
    }

    /// <summary>
    /// Saves whose file is put in place while the folder they are in cannot be forced to disk: the next play reads
    /// them, so the stop says the run is in place but may not survive a power cut, and the summary tells what the
    /// file holds.
    /// </summary>
    [Fact]
    public void ARunInPlaceWhoseFolderWasNotForcedIsToldAsInPlaceWithWhatTheFileHolds()
    {
        string save = Path.Combine(m_Dir, "settings.kv");
        Assert.Equal(0, Play(m_Dir, 1).Code);

        (int Code, string Out, string Err) played;
        // Only the folder's forcing after a save's own files fails; the play clock's goes well.
        string? last = null;
        using (new FailingForcing(p =>
        {
            bool fails = p == m_Dir && last != null && Path.GetFileName(last).StartsWith("settings.kv", StringComparison.Ordinal);
            last = p;
            return fails;
        }))
            played = Play(m_Dir, 3);

        var (code, output, error) = played;
        Assert.True(code == 1, output + error);
        Assert.DoesNotContain("run 1:", output);
        Assert.Equal("error: play stopped: run 1 is in place but may not survive a power cut: " + save + " was put in place, but its folder " + m_Dir
            + " could not be forced to disk (Input/output error)" + Environment.NewLine, error);
        var onDisk = SavedStore.Read(save).Live;
        Assert.Equal(2, onDisk["TotalRuns"].Int);
        Assert.Contains(Environment.NewLine + "runs ever         2, challenge runs in this play 0" + Environment.NewLine, output);
        Assert.Contains(Environment.NewLine + "coin balance      " + onDisk["Coins"].Int.ToString(System.Globalization.CultureInfo.InvariantCulture) + Environment.NewLine, output);
        Assert.Matches(@"\n  1 +\d+ +\d+ +\d+\r?\n", output);
    }

    /// <summary>
    /// A clock whose write does not reach the disk fails the play, told once by the clock's own name, the one the
    /// session starts with too; the later writes are still tried, and the progress is saved all the same.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, false)]
    [InlineData(1, true)]
    public void AClockNotForcedToDiskFailsThePlayAndNamesTheClock(int failingWrites, bool keptAtTheEnd)
    {
        string clock = PlayClockFile.PathIn(m_Dir);
        (int Code, string Out, string Err) played;
        int failed = 0;
        using (new FailingForcing(p => Path.GetFileName(p).StartsWith(PlayClockFile.FileName, StringComparison.Ordinal) && failed++ < failingWrites))
            played = Play(m_Dir, 1);

        var (code, output, error) = played;
        Assert.True(code == 1, output + error);
        Assert.Contains("run 1: ", output);
        Assert.Contains("progress saved in " + Path.Combine(m_Dir, "settings.kv"), output);
        Assert.Equal("error: the play clock could not be kept in " + clock + ": Input/output error" + Environment.NewLine, error);
        Assert.Equal(keptAtTheEnd, File.Exists(clock));
        Assert.Empty(Directory.GetFiles(m_Dir, "*.tmp"));
    }

    /// <summary>A clock put in place whose folder could not be forced out is told as in place, named once, with what a power cut may do.</summary>
    [Fact]
    public void AClockInPlaceWhoseFolderIsNotForcedIsToldAsInPlace()
    {
        Directory.CreateDirectory(m_Dir);
        var left = new ClockLeft(new DateTimeOffset(2100, 1, 4, 12, 0, 0, TimeSpan.Zero), DayGoesOn: true);
        string? problem;
        using (new FailingForcing(p => p == m_Dir || p == m_Dir + Path.DirectorySeparatorChar))
            Assert.False(PlayClockFile.Write(m_Dir, left, out problem));
        Assert.Equal("the play clock was put in place in " + PlayClockFile.PathIn(m_Dir) + ", but its folder " + m_Dir +
            " could not be forced to disk (Input/output error); a power cut may undo it", problem);
        Assert.Equal(left.Text + "\n", File.ReadAllText(PlayClockFile.PathIn(m_Dir)));
    }

    /// <summary>A clock that finds the disk full is told by its own name, not that of the side file it was written to.</summary>
    [SmallFileSystemFact]
    public void AClockOnAFullDiskIsToldByItsOwnName()
    {
        using var disk = new SmallFileSystem(64);
        disk.Fill();
        Assert.False(PlayClockFile.Write(disk.Root, new ClockLeft(DateTimeOffset.UnixEpoch, DayGoesOn: true), out string? problem));
        Assert.Equal("the play clock could not be kept in " + PlayClockFile.PathIn(disk.Root) + ": No space left on device", problem);
        Assert.Empty(Directory.GetFiles(disk.Root, "*.tmp"));
    }

    [SmallFileSystemFact]
    public void ADataFolderOnAFullFileSystemIsRefusedBeforeAnythingIsPlayed()
    {
        using var disk = new SmallFileSystem(256);
        string data = Path.Combine(disk.Root, "data");
        Assert.Equal(0, Play(data, 1).Code);
        string save = Path.Combine(data, "settings.kv");
        var before = File.ReadAllBytes(save);
        disk.Fill();

        var (code, output, error) = Play(data, 3);
        Assert.True(code == 2, output + error);
        Assert.Equal("", output);
        Assert.Equal("error: --data " + data + " cannot be used: no file can be written there (No space left on device)" + Environment.NewLine, error);
        Assert.Equal(before, File.ReadAllBytes(save));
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
        // The save keeps a chest's times to the second.
        static DateTime Second(DateTime t) => new(t.Ticks - t.Ticks % TimeSpan.TicksPerSecond, t.Kind);
        var left = (keeper.curChests.Count, keeper.isOpening, keeper.freeBlock, keeper.isOpening ? Second(keeper.thisEndTime) : default, Second(keeper.nextFreeChestEndTime));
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
