using System.Globalization;
using System.Text.RegularExpressions;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>
/// A store that keeps its first <c>keep</c> saves and refuses every later one, as a disk that filled up at that
/// moment: the saves refused are asked and begin as any other, and only those kept are in place.
/// </summary>
sealed class RefusingStore(int keep, bool inPlace = false) : MemoryKeyValueStore
{
    public const string Why = "/data/settings.kv: No space left on device";
    public const string NotForced = "/data/settings.kv was put in place, but its folder /data could not be forced to disk (Input/output error)";
    long m_Asked;

    public override void Save()
    {
        if (inPlace || m_Asked < keep) base.Save();
        else BeforeEachSave?.Invoke();
        m_Asked++;
    }

    public override bool AllSaved => m_Asked <= keep;
    public override string? LastSaveError => AllSaved ? null : inPlace ? NotForced : Why;
    public override long SavesAsked => m_Asked;
}

public sealed class PlayStoppedSummaryTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-stopped-" + Guid.NewGuid().ToString("N"));

    public void Dispose() { try { Directory.Delete(m_Dir, true); } catch (IOException) { } }

    static readonly DateTimeOffset Monday = new(2100, 1, 4, 9, 0, 0, TimeSpan.Zero);

    /// <summary>The summary's figures that the save holds: coins, runs, best, the week's coins and tiers, the rank, the word coins.</summary>
    static string Told(string summary)
    {
        string Figure(string pattern) => Regex.Match(summary, pattern, RegexOptions.Multiline).Groups[1].Value;
        return string.Join(" ", "coins " + Figure(@"^coin balance +(\d+)$"), "runs " + Figure(@"^runs ever +(\d+),"), "best " + Figure(@"^best score +(\d+)$"),
            "week " + Figure(@"(\d+) coins this week"), "tiers " + Figure(@"^weekly challenge +(\d+) of"), "rank " + Figure(@"^missions +rank (\d+)"),
            // A new player's week began with this play: every tier claimed is this session's, and told in a day's row.
            "tiers claimed in this session " + Figure(@"\((\d+) claimed in this session"), "tiers in the day rows " + Regex.Count(summary, @"weekly tier \d+:"),
            "word coins " + Figure(@"of the day completed \((\d+) coins? paid\)"));
    }

    /// <summary>
    /// The same figures as the save holds them; the words completed from the streak a new player's save holds, each
    /// paying its streak day's coins.
    /// </summary>
    static string OnDisk(IReadOnlyDictionary<string, StoredValue> saved)
    {
        int Int(string key, int fallback = 0) => saved.TryGetValue(key, out var v) ? v.Int : fallback;
        int tiers = Enumerable.Range(0, WeeklyChallengeManager.TierCount).Count(id => Int("WeeklyChallengeClaimed" + id.ToString(CultureInfo.InvariantCulture)) == 1);
        int wordCoins = DailyTaskManager.Rewards.Take(Int("CurrentDay")).Sum();
        return string.Join(" ", "coins " + Int("Coins"), "runs " + Int("TotalRuns"), "best " + Int("BestScore"), "week " + Int("WeeklyScore"),
            "tiers " + tiers, "rank " + Int("CurrentRank", 1), "tiers claimed in this session " + tiers, "tiers in the day rows " + tiers, "word coins " + wordCoins);
    }

    /// <summary>The runs and the coins of a new player's day rows, added up.</summary>
    static string DayRows(string summary)
    {
        var rows = Regex.Matches(summary[summary.IndexOf(PlaySession.DayTableHeader, StringComparison.Ordinal)..], @"^ +\d+ +(\d+) +(\d+) ", RegexOptions.Multiline);
        return "runs " + rows.Sum(r => int.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture)) +
            " coins " + rows.Sum(r => int.Parse(r.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>The same as the save holds them: the runs it counts (and the challenge runs, which it does not) and the coins they picked up.</summary>
    static string DayRowsOnDisk(IReadOnlyDictionary<string, StoredValue> saved, string summary)
    {
        int challenges = int.Parse(Regex.Match(summary, @"challenge runs in this play (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        int Int(string key) => saved.TryGetValue(key, out var v) ? v.Int : 0;
        return "runs " + (Int("TotalRuns") + challenges) + " coins " + Int("TotalCoins");
    }

    static (PlaySession Session, string Summary) Play(MemoryKeyValueStore store, int runs, int days, bool minigames = false)
    {
        PlayCommandTests.Reset();
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = runs, Days = days, Seed = 1, Store = store, Out = output, Minigames = minigames,
            Clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(Monday),
        });
        bool played = session.Play();
        int before = output.ToString().Length;
        session.PrintSummary(0);
        Assert.True(played || session.StoppedUnsaved, session.Failure);
        return (session, output.ToString()[before..]);
    }

    /// <summary>
    /// A new player's two days of four runs, stopped at every save from the first run to the second day by a disk
    /// that takes no more: the summary tells what the last save kept holds, figure for figure, however many saves
    /// a frame asked for, whatever the frame did after them, and whenever the game wrote its new rank.
    /// </summary>
    [Fact]
    public void APlayStoppedAtAnySaveTellsWhatTheLastSaveKeptHolds()
    {
        var differing = new List<string>();
        for (int keep = 5; keep <= 80; keep++)
        {
            var store = new RefusingStore(keep);
            var (session, summary) = Play(store, runs: 4, days: 2);
            Assert.True(session.StoppedUnsaved, "the play went past save " + keep);
            Assert.Equal(keep, store.SaveCount);
            string told = Told(summary), held = OnDisk(store.Saved);
            if (told != held) differing.Add("after save " + keep + ": told " + told + ", on disk " + held);
            string rows = DayRows(summary), rowsHeld = DayRowsOnDisk(store.Saved, summary);
            if (rows != rowsHeld) differing.Add("after save " + keep + ": day rows " + rows + ", on disk " + rowsHeld);
        }
        Assert.Empty(differing);
    }

    /// <summary>
    /// A new player's run and the mini-games after it, stopped at every save of the mini-games: the play stops at the
    /// game whose save failed, plays none after it, and the summary tells the coins and the three bests the last save
    /// kept holds; the stopped game's row and the stop line tell the coins of it that save holds (a game pays its
    /// coins in a save before its later ones), and the line its new best where that save holds it.
    /// </summary>
    [Fact]
    public void APlayStoppedInTheMinigamesTellsTheCoinsAndBestsTheLastSaveKeptHolds()
    {
        var whole = new MemoryKeyValueStore();
        Play(whole, runs: 1, days: 1, minigames: false);
        int beforeMinigames = whole.SaveCount;
        var stoppedIn = new HashSet<string>();
        var coinsKeptIn = new HashSet<string>();
        var bestAloneKeptIn = new HashSet<string>();
        int firstInFlappy = -1;
        var differing = new List<string>();
        for (int keep = beforeMinigames - 1; keep < beforeMinigames + 12; keep++)
        {
            var store = new RefusingStore(keep);
            var (session, summary) = Play(store, runs: 1, days: 1, minigames: true);
            if (!session.StoppedUnsaved) continue;
            var game = session.MinigamesPlayed?.Games.Select(g => g.Name).FirstOrDefault(name => Regex.IsMatch(session.Failure!, "^" + name + " is not saved( whole)?: "));
            if (game == null) continue;
            stoppedIn.Add(game);
            if (game == "flappy" && firstInFlappy < 0) firstInFlappy = keep;
            Assert.Equal(game, session.MinigamesPlayed!.Results[^1].Game);
            int Int(string key) => store.Saved.TryGetValue(key, out var v) ? v.Int : 0;
            string Best(string name) => Regex.Match(summary, "^" + name + @" +\S+ +\S+ +(\d+)$", RegexOptions.Multiline).Groups[1].Value;
            string told = string.Join(" ", Regex.Match(summary, @"^coin balance +(\d+)$", RegexOptions.Multiline).Groups[1].Value, Best("flappy"), Best("plank walk"), Best("hoppy"));
            string held = string.Join(" ", Int("Coins"), Int("FlappyHighScore"), Int("PlankHighScore"), Int("HoppyHighScore"));
            if (told != held) differing.Add("after save " + keep + " in " + game + ": told " + told + ", on disk " + held);
            // The stopped game's coins the save holds: its row's, and the stop line's; and its new best, where the
            // save holds it (a new player's first games: any best is new).
            var played = session.MinigamesPlayed!.Results[^1];
            int coinsHeld = Int("Coins") - played.BalanceBefore;
            int bestHeld = Int(game switch { "flappy" => "FlappyHighScore", "plank walk" => "PlankHighScore", _ => "HoppyHighScore" });
            string row = Regex.Match(summary, "^" + game + @" +\S+ +(\S+) +\d+$", RegexOptions.Multiline).Groups[1].Value;
            string? kept = coinsHeld > 0 ? "its " + coinsHeld + " coins" + (bestHeld > 0 ? " and its best of " + bestHeld + " are" : " are")
                : bestHeld > 0 ? "its best of " + bestHeld + " is" : null;
            string line = kept != null ? game + " is not saved whole: " + RefusingStore.Why + "; " + kept + " kept" : game + " is not saved: " + RefusingStore.Why + "; ";
            if (row != (coinsHeld > 0 ? coinsHeld.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-") || !session.Failure!.StartsWith(line, StringComparison.Ordinal))
                differing.Add("after save " + keep + " in " + game + ": row " + row + ", line " + session.Failure + ", coins of it on disk " + coinsHeld + ", its best on disk " + bestHeld);
            if (coinsHeld > 0) coinsKeptIn.Add(game);
            if (coinsHeld == 0 && bestHeld > 0) bestAloneKeptIn.Add(game);
        }
        Assert.Equal(["flappy", "hoppy", "plank walk"], stoppedIn.Order());
        Assert.Empty(differing);
        Assert.Contains("flappy", coinsKeptIn);
        Assert.Contains("hoppy", bestAloneKeptIn);

        // Saves all in place while the folder could not be forced: the first game is told, and the play stops there.
        var notForced = new RefusingStore(firstInFlappy, inPlace: true);
        var (stopped, table) = Play(notForced, runs: 1, days: 1, minigames: true);
        Assert.Equal("flappy is in place but may not survive a power cut: " + RefusingStore.NotForced, stopped.Failure);
        Assert.Equal("flappy", stopped.MinigamesPlayed!.Results.Single().Game);
        Assert.Matches(@"(?m)^flappy +\d+ +\d+ +\d+$", table);
        Assert.Matches(@"(?m)^plank walk +- +- +0$", table);
    }

    /// <summary>
    /// A run whose saves are all in place while the folder could not be forced is counted, with the coins its word
    /// paid, as the same run told whole is.
    /// </summary>
    [Fact]
    public void ARunInPlaceWhoseFolderWasNotForcedTellsWhatItsWordPaid()
    {
        var (whole, wholeSummary) = Play(new MemoryKeyValueStore(), runs: 1, days: 1);
        Assert.Matches(@"1 word of the day completed \([1-9]\d* coins paid\)", wholeSummary);

        var store = new RefusingStore(0, inPlace: true);
        var (session, summary) = Play(store, runs: 1, days: 1);
        Assert.Equal("run 1 is in place but may not survive a power cut: " + RefusingStore.NotForced, session.Failure);
        Assert.Equal(whole.Results.Single() with { WallSeconds = 0 }, session.Results.Single() with { WallSeconds = 0 });
        string Caught(string s) => DayTable.SummaryLine(s, "caught in runs ");
        Assert.Equal(Caught(wholeSummary), Caught(summary));
        Assert.Equal(OnDisk(store.Saved), Told(summary));
    }

    /// <summary>
    /// A real file store whose writer is held in the middle of a save while the game goes on, and then fails that
    /// save and every later one: the summary tells the last save written whole, as the game stood when it asked for
    /// it, not as the game stood when the writer gave up, nor the save the writer had in hand.
    /// </summary>
    [Fact]
    public void AStopOnAFileStoreWhoseWriterIsHeldAndThenFailsTellsTheLastSaveInPlace()
    {
        PlayCommandTests.Reset();
        string path = Path.Combine(m_Dir, "settings.kv");
        using var file = new FileKeyValueStore(path, writeInBackground: true);
        using var writerHeld = new ManualResetEventSlim();
        using var letGo = new ManualResetEventSlim();
        bool holding = false, failing = false;
        SideFiles.ForceOutInstead = p =>
        {
            if (!Path.GetFileName(p).StartsWith("settings.kv", StringComparison.Ordinal)) return 0;
            if (Volatile.Read(ref holding) && !failing)
            {
                failing = true;
                writerHeld.Set();
                letGo.Wait();
            }
            return failing ? FailingForcing.InputOutputError : 0;
        };
        try
        {
            var output = new StringWriter();
            // After the first run is told, the player earns coins twice on the hub, each saved at once: the writer
            // is held in the first of those saves while the second is asked, and the frames after it play on.
            PlaySession session = null!;
            var earner = new EarnOnHub(() => session.Results.Count >= 1, () => Volatile.Write(ref holding, true), writerHeld, letGo);
            session = new PlaySession(new PlayOptions
            {
                Runs = 3, Seed = 2, Pilot = PilotKind.Crash, Store = PlayCommandTests.ReturningPlayer(file), Out = output,
                Habits = new HubHabit[] { new Scamperoo.App.Habits.DailyLoginHabit(), earner },
            });
            bool played = session.Play();
            file.Dispose();

            Assert.False(played);
            Assert.Equal("run 2 is not saved: " + path + ".prev: Input/output error; the run before it is kept", session.Failure);
            Assert.Equal(2, earner.Earned);
            int before = output.ToString().Length;
            session.PrintSummary(0);
            string summary = output.ToString()[before..];
            var onDisk = SavedStore.Read(path).Live;
            Assert.Equal(1, onDisk["TotalRuns"].Int);
            Assert.Equal(OnDisk(onDisk), Told(summary));
            Assert.NotEqual(onDisk["Coins"].Int, SaveData.Coins);
        }
        finally
        {
            letGo.Set();
            SideFiles.ForceOutInstead = null;
        }
    }

    /// <summary>A store whose saves are counted as asked and as in place where the test says, the writer's pace in its hands.</summary>
    sealed class CountedStore : MemoryKeyValueStore
    {
        public long Asked { get; set; }
        public long InPlace { get; set; }
        public override void Save()
        {
            BeforeEachSave?.Invoke();
            Asked++;
        }
        public override long SavesAsked => Asked;
        public override long SavesInPlace => InPlace;
    }

    /// <summary>
    /// What the play records of an action (a weekly tier claimed) goes only with the saves the action made: the save
    /// asked just before the claim, still being written as the play stops, tells the tally as it stood before it.
    /// </summary>
    [Fact]
    public void WhatAnActionRecordsGoesWithItsOwnSavesNotWithTheOneJustBeforeIt()
    {
        var store = new CountedStore();
        var previous = KeyValueStore.Backend;
        KeyValueStore.Backend = store;
        try
        {
            int tally = 1;
            var summaries = new SavedSummaries(() => new PlaySummary { Missions = [], Services = new(0, 0, 0, [], 0, 0, false), TallyMark = tally });
            store.BeforeEachSave = summaries.AtSave;
            summaries.Begin();
            store.Save();
            long savesBefore = store.SavesAsked;
            // The claim is paid in a save of its own, then the play records it.
            store.Save();
            tally = 2;
            summaries.Recorded(savesBefore, runs: 0, tallyMark: tally, minigames: 0);

            store.InPlace = savesBefore;
            Assert.Equal(1, summaries.Kept!.TallyMark);
            store.InPlace = store.SavesAsked;
            Assert.Equal(2, summaries.Kept!.TallyMark);
        }
        finally
        {
            KeyValueStore.Backend = previous;
        }
    }

    /// <summary>
    /// Once the first run is told, earns coins on the hub in two saves of their own, holding the writer in the
    /// first, then lets the writer go on its next visit.
    /// </summary>
    sealed class EarnOnHub(Func<bool> told, Action hold, ManualResetEventSlim writerHeld, ManualResetEventSlim letGo) : HubHabit
    {
        bool m_LetGo;
        public int Earned { get; private set; }
        public override string Name => "earn on hub";

        public override bool Visit(PlayVisit visit)
        {
            if (!told() || m_LetGo) return false;
            if (Earned == 2)
            {
                m_LetGo = true;
                letGo.Set();
                return false;
            }
            if (Earned == 0) hold();
            SaveData.PayCoins(100);
            SaveData.SaveCoins();
            SaveData.SaveAll();
            // The writer has the first save in hand before the second is asked for.
            if (Earned == 0) Assert.True(writerHeld.Wait(Stepping.HangGuard), "the writer never took the save");
            Earned++;
            return true;
        }
    }
}
