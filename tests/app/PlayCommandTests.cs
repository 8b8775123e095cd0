using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public class PlayCommandTests
{
    /// <summary>What a new process would start with: no cached saves, no run state, no earlier test's content.</summary>
    internal static void Reset()
    {
        // The session's own host puts the game's statics back; only content of earlier tests must go.
        Resources.Reset(keepRegistrations: false);
    }

    /// <summary>Coins banked beside the runs' own: the login gift and the gift boxes picked up on the way.</summary>
    static int CoinsBesideRuns(PlaySession session) =>
        session.Tally.Get(Scamperoo.App.Habits.DailyLoginHabit.CoinsPaid) + session.Tally.Get(Scamperoo.App.Habits.EndOfRunRewards.BoxCoins);

    static PlaySession Play(int runs, ExitPath exit, IKeyValueStore store, int seed = 3, TextWriter? output = null)
    {
        Reset();
        // Only the start-up habits and the login popup the hub opens: the balance is what the runs bank and the
        // login gift paid.
        var session = new PlaySession(new PlayOptions
        {
            Runs = runs, Seed = seed, Exit = exit, Store = store, MaxRunSeconds = 30f, Out = output,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Play(), session.Failure);
        return session;
    }

    /// <summary>A habit pressing a button that is not on screen, as the chest habit once did on a save it did not foresee.</summary>
    sealed class PressesAHiddenButton : HubHabit
    {
        public override string Name => "hidden button";

        public override bool Visit(PlayVisit visit)
        {
            if (!visit.HubIdle) return false;
            PlayVisit.Click(ChestManager.instance!.chestUI!.openNowButton);
            return true;
        }
    }

    [Fact]
    public void AHabitThatMeetsAScreenItDoesNotExpectStopsThePlayWithOneLine()
    {
        Reset();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 2, Seed = 3, Store = new MemoryKeyValueStore(), MaxRunSeconds = 30f,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit(), new PressesAHiddenButton() },
        });
        Assert.False(session.Play());
        Assert.Equal("the hidden button habit failed: button OpenNow did not take the press", session.Failure);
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
        Assert.Equal(runs.Sum(r => r.Coins) + CoinsBesideRuns(session), SaveData.Coins);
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
        Assert.Equal(coins + second.Results[0].Coins + CoinsBesideRuns(first) + CoinsBesideRuns(second), SaveData.Coins);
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
            // A fresh store starts with the tutorial; then the crash pilot runs into the first obstacle, and the
            // line says what it was.
            Assert.Matches(@"run 1: tutorial, (\d+) of \1 lessons passed; (crashed into \w+|fell into the water); distance \d+ m", text);
            Assert.Matches(@"run 2: (crashed into \w+|fell into the water); distance \d+ m", text);
            Assert.Matches(@"missions +rank \d+, \d+ completed before this set", text);
            Assert.Contains("lifetime coins", text);
            Assert.True(File.Exists(Path.Combine(dir, "settings.kv")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>A returning player: past the tutorial and the age page.</summary>
    internal static MemoryKeyValueStore ReturningPlayer() => ReturningPlayer(new MemoryKeyValueStore());

    /// <summary>The store given, made a returning player's.</summary>
    internal static T ReturningPlayer<T>(T store) where T : MemoryKeyValueStore
    {
        store.SetInt("CompTut", 1);
        store.SetInt("HasSetAge", 1);
        store.SetInt("PlayersAge", 20);
        return store;
    }

    [Fact]
    public void TheMissionsLineCountsTheMissionsTheSaveHoldsCompletedBeforeTheSet()
    {
        // A save as the game leaves it after the first set: those three complete, the next three active, rank 2. The
        // game counts each completion in memory only, so a new process reads none of them back.
        var store = ReturningPlayer();
        foreach (var name in new[] { "Mission 1", "Mission 2", "Mission 3" }) store.SetInt("CompletedM" + name, 1);
        store.SetInt("CurrentMissionA", 3);
        store.SetInt("CurrentMissionB", 4);
        store.SetInt("CurrentMissionC", 5);
        store.SetInt("CurrentRank", 2);
        store.Save();
        var output = new StringWriter();
        Play(1, ExitPath.Home, store, output: output).PrintSummary(0);

        Assert.Contains("missions          rank 2, 3 completed before this set", output.ToString());
    }

    [Fact]
    public void TheSummaryLabelsTheSpanOfEachRunCountAndWhereTheBoxesOpenedCameFrom()
    {
        // A returning player with two gift boxes a scratch card kept waiting at the end of the last play.
        var store = ReturningPlayer();
        store.SetInt("TotalRuns", 20);
        store.SetInt("UnopenedBoxes", 2);
        store.Save();
        var output = new StringWriter();
        var session = Play(1, ExitPath.Home, store, output: output);
        session.PrintSummary(0);
        string text = output.ToString();

        Assert.Contains("runs ever         21, challenge runs in this play 0", text);
        var boxes = System.Text.RegularExpressions.Regex.Match(DayTable.SummaryLine(text, "caught in runs    "), @"(\d+) gift box(es)? picked up; opened (\d+) gift box(es)? \((\d+) picked up, 2 left waiting by an earlier play\)");
        Assert.True(boxes.Success, text);
        Assert.Equal(boxes.Groups[1].Value, boxes.Groups[5].Value);
        Assert.Equal(int.Parse(boxes.Groups[1].Value) + 2, int.Parse(boxes.Groups[3].Value));
    }

    [Theory]
    // boxes waiting at the start, picked up in the runs, opened; where the opened ones came from
    [InlineData(1, 2, 2, "(1 picked up, 1 left waiting by an earlier play)")]
    [InlineData(2, 1, 2, "(0 picked up, 2 left waiting by an earlier play)")]
    [InlineData(0, 1, 2, "(1 picked up, 1 reward)")]
    public void TheBoxesOpenedAreToldApartByWhereTheyCameFromAndABoxPickedUpButStillWaitingIsNotAmongThem(int waiting, int picked, int opened, string from)
    {
        // Boxes left by an earlier play open first; a box picked up in the last run whose end showed a scratch card
        // first still waits, so more boxes were picked up than this play opened of its own.
        var store = ReturningPlayer();
        store.SetInt("UnopenedBoxes", waiting);
        store.Save();
        var output = new StringWriter();
        var session = Play(0, ExitPath.Home, store, output: output);
        session.Results.Add(new RunResult(1, 500, 20, 1000, 30, 0, 4) { Boxes = picked });
        session.Tally.Add(Scamperoo.App.Habits.EndOfRunRewards.BoxesOpened, opened);
        session.PrintSummary(0);

        Assert.Contains(Count(picked, "gift box") + " picked up; opened " + Count(opened, "gift box") + " " + from + ",", DayTable.SummaryLine(output.ToString(), "caught in runs    "));
    }

    static string Count(int n, string one) => n + " " + (n == 1 ? one : one + "es");

    [Fact]
    public void BoxesLeftWaitingByAnEarlierPlayAreToldAsWaitingUntilAPlayOpensThem()
    {
        // A play that only looks in on the hub opens no box: the two still wait, and none is told as opened.
        var store = ReturningPlayer();
        store.SetInt("UnopenedBoxes", 2);
        store.Save();
        var output = new StringWriter();
        Play(0, ExitPath.Home, store, output: output).PrintSummary(0);

        Assert.Contains("picked up; opened 0 gift boxes, 0 mega gift boxes; 2 gift boxes still waiting (they open at the end of the next ordinary run)",
            DayTable.SummaryLine(output.ToString(), "caught in runs    "));
    }

    /// <summary>Puts up a message box once, the moment the run on screen is 100 m long, and keeps the answer.</summary>
    sealed class BoxInRun(LXMsgBoxType type) : IFrameHook
    {
        public LXMsgBoxResponse? Answer;
        public int PostedAt = -1;

        public void EarlyFrame() { }

        public void LateFrame()
        {
            if (PostedAt >= 0 || TempData.GameState != GameState.Playing || TempData.DistanceThisRun < 100) return;
            PostedAt = TempData.DistanceThisRun;
            LXMsgBox.Show("Main Menu", "return to the title screen?", type, answer => Answer = answer, false);
        }
    }

    [Theory]
    [InlineData(LXMsgBoxType.OK, LXMsgBoxResponse.OK)]
    [InlineData(LXMsgBoxType.YES_NO, LXMsgBoxResponse.NO)]
    public void AMessageBoxOverARunIsAnsweredWithItsButtonAndTheRunGoesOn(LXMsgBoxType type, LXMsgBoxResponse expected)
    {
        Reset();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 1, Seed = 3, Store = ReturningPlayer(), MaxRunSeconds = 30f,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Boot(), session.Failure);
        var box = new BoxInRun(type);
        HeadlessHost.AddFrameHook(box);
        Assert.True(session.PlayRun(1), session.Failure);

        // The box paused the run; the answer came from its button, and the run was resumed and went on past it.
        Assert.Equal(expected, box.Answer);
        Assert.Equal(1, session.Tally.Get(PlayTally.BoxAnswered + "MAIN MENU return to the title screen?"));
        Assert.True(session.Results.Single().Distance > box.PostedAt + 50, "the run did not go on after the box");
        Assert.Equal(1, Analytics.Count("Pause"));
    }

    [Fact]
    public void ABoxARewardGaveIsToldAsARewardNotAsOnePickedUp()
    {
        // Challenges open and the first six levels three-starred: the one run is the seventh level, whose reward
        // is a gift box, opened over the level list. No box was picked up in a run or left by an earlier play.
        var store = ReturningPlayer();
        store.SetInt("TotalRuns", 9);
        for (int level = 0; level < 6; level++) store.SetInt("ChallengeProgress" + level, 3);
        store.Save();
        Reset();
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 1, Seed = 3, Store = store, MaxRunSeconds = 300f, Out = output,
            Habits = new HubHabit[]
            {
                new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(),
                new Scamperoo.App.Habits.DailyLoginHabit(), new Scamperoo.App.Habits.ChallengeHabit(),
            },
        });
        Assert.True(session.Play(), session.Failure);
        session.PrintSummary(0);
        string text = output.ToString();

        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(text, @"(?m)^run 1: challenge 7, 3 stars, reward claimed"), text);
        Assert.Contains("0 gift boxes picked up; opened 1 gift box (0 picked up, 1 reward), 0 mega gift boxes", DayTable.SummaryLine(text, "caught in runs    "));
    }

    [Fact]
    public void ALessonToLeaveUnansweredOnAStoreWithoutATutorialIsToldToHaveNothingToActOn()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            Reset();
            Assert.Equal(0, Program.Play(new[] { "--runs", "1", "--pilot", "crash", "--data", dir, "--fail-lesson", "2" }, new StringWriter()));
            Reset();
            var output = new StringWriter();
            Assert.Equal(0, Program.Play(new[] { "--runs", "1", "--pilot", "crash", "--data", dir, "--fail-lesson", "2" }, output));
            var notes = output.ToString().Split('\n').Where(l => l.Contains("--fail-lesson", StringComparison.Ordinal)).ToList();
            Assert.Equal(new[] { "note: --fail-lesson 2 has nothing to act on: the tutorial of this store is done (--fresh starts a new player)" }, notes.Select(l => l.TrimEnd()));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // The lessons of the shipped tutorial that ask for a move: four swipes, two jumps and slides each counted
    // once per lesson tile, and the double tap for the shield.
    const int ShippedLessons = TutorialPilot.Lessons;

    [Fact]
    public void OnAFreshStoreTheFirstRunIsTheTutorialPassedLessonByLessonAndTheNextPlayIsOrdinary()
    {
        var store = new MemoryKeyValueStore();
        var first = Play(2, ExitPath.Home, store);
        var tutorial = first.Results[0];
        Assert.True(tutorial.Tutorial);
        Assert.Equal(ShippedLessons, tutorial.LessonsReached);
        Assert.Equal(ShippedLessons, tutorial.LessonsPassed);
        Assert.Equal("", tutorial.Unanswered);
        Assert.True(tutorial.Distance > 0);
        Assert.False(first.Results[1].Tutorial);
        // Each swiped lesson reports its step; the shield lesson has no step event.
        Assert.Equal(ShippedLessons - 1, Analytics.Events.Count(e => e.Name == "tutorial_steps"));

        // The completion is on disk: a new process on this store starts with an ordinary run.
        var reopened = store.Reopen();
        Assert.True(reopened.TryGetInt("CompTut", out int done) && done == 1);
        var second = Play(1, ExitPath.Home, reopened, seed: 4);
        Assert.False(second.Results[0].Tutorial);
        Assert.Equal(0, second.Results[0].LessonsReached);
    }

    [Theory]
    [InlineData(3, "\"Swipe Up To Jump!\" left unanswered: the dog stood and waited for the move", 0)]
    [InlineData(8, "\"Double Tap For Rainbow Shield!\" left unanswered: the dog ran on without it", 1)]
    public void ALessonLeftUnansweredOnPurposeShowsWhatTheGameDoesThen(int lesson, string told, int notPassed)
    {
        Reset();
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Runs = 1, Seed = 3, Store = new MemoryKeyValueStore(), MaxRunSeconds = 10f, FailLesson = lesson, Out = output });
        Assert.True(session.Play(), session.Failure);
        var run = session.Results[0];
        Assert.Contains("lesson " + lesson + " " + told, run.Unanswered);
        Assert.Equal(ShippedLessons, run.LessonsReached);
        Assert.Equal(ShippedLessons - notPassed, run.LessonsPassed);
        // A lesson left undone does not hold the tutorial back: its coin sprint still ends it.
        Assert.True(SaveData.CompletedTutorial);
        Assert.Contains(run.Unanswered, output.ToString());
    }

    [Fact]
    public void ASteeredRunThatOutlastsThePilotSaysThePilotLetGo()
    {
        Reset();
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions { Runs = 1, Seed = 3, Store = new MemoryKeyValueStore(), MaxRunSeconds = 5f, Out = output });
        Assert.True(session.Play(), session.Failure);
        Assert.StartsWith("pilot let go after 5 s, then ", session.Results[0].Ending);
        // The pilot's clock starts once the tutorial has handed over to the ordinary run.
        Assert.Matches(@"run 1: tutorial, \d+ of \d+ lessons passed; pilot let go after 5 s, then ", output.ToString());
    }

    [Theory]
    [InlineData("--runs 0", "--runs must be from 1 to 10000 (got 0)")]
    [InlineData("--runs 10001", "--runs must be from 1 to 10000 (got 10001)")]
    [InlineData("--runs abc", "--runs: 'abc' is not a whole number")]
    [InlineData("--runs", "--runs")]
    [InlineData("--seed 1.5", "--seed: '1.5' is not a whole number")]
    // A whole number past the seed's range is told as out of range.
    [InlineData("--seed 3000000000", "--seed must be from -2147483648 to 2147483647 (got 3000000000)")]
    [InlineData("--runs 99999999999", "--runs must be from 1 to 10000 (got 99999999999)")]
    [InlineData("--pilot fly", "--pilot must be one of steer, crash (got 'fly')")]
    [InlineData("--let-go 0", "--let-go must be from 1 to 3600 (got 0)")]
    [InlineData("--days 0", "--days must be from 1 to 365 (got 0)")]
    [InlineData("--fail-lesson -1", "--fail-lesson must be from 0 to 8 (got -1)")]
    [InlineData("--fail-lesson 9", "--fail-lesson must be from 0 to 8 (got 9)")]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--data", "--data")]
    // What was typed is quoted with nothing in it left to work the terminal.
    [InlineData("--seed=\u001b[31m\u0007", "--seed: '\\u001b[31m\\u0007' is not a whole number")]
    [InlineData("--\u001b[2J", "Unrecognized command or argument '--\\u001b[2J'.")]
    // So are the marks that turn the direction a line is shown in: the Arabic letter mark, the marks, and the embeddings and isolates, their ends too.
    [InlineData("--seed=\u061c\u200e\u200f\u202a\u2067\u2068\u2069", "--seed: '\\u061c\\u200e\\u200f\\u202a\\u2067\\u2068\\u2069' is not a whole number")]
    public void ABadOptionIsNamedOnTheErrorStreamWithExitTwo(string args, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(("play " + args).Split(' '), output, error);
        Assert.Equal(2, code);
        Assert.Contains(expected, error.ToString());
        Assert.Contains("scamperoo play --help", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void ADataPathThatIsAFileOrCannotBeMadeOrWrittenIsAUsageError()
    {
        string file = Path.Combine(Path.GetTempPath(), "scamperoo-file-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "not a folder");
        try
        {
            var error = new StringWriter();
            Assert.Equal(2, Program.Run(new[] { "play", "--data", file }, new StringWriter(), error));
            Assert.Contains("is a file, not a folder", error.ToString());

            error = new StringWriter();
            // A file where a folder above it is needed is named, as the system's own answer would not.
            foreach (var under in new[] { Path.Combine(file, "inside"), Path.Combine(file, "deeper", "inside") })
            {
                error = new StringWriter();
                Assert.Equal(2, Program.Run(new[] { "play", "--data", under }, new StringWriter(), error));
                Assert.Equal("error: --data " + under + " cannot be used: " + file + " is a file, where a folder is needed" + Environment.NewLine, error.ToString());
            }

            // What was typed is quoted with nothing in it left to work the terminal.
            error = new StringWriter();
            Assert.Equal(2, Program.Run(new[] { "play", "--data", Path.Combine(file, "in\u001b[31mside") }, new StringWriter(), error));
            Assert.Equal("error: --data " + Path.Combine(file, "in\\u001b[31mside") + " cannot be used: " + file + " is a file, where a folder is needed" + Environment.NewLine, error.ToString());

            // A folder that is there but takes no files (for root too): refused before a single frame is played.
            var output = new StringWriter();
            error = new StringWriter();
            Assert.Equal(2, Program.Run(new[] { "play", "--data", "/proc" }, output, error));
            Assert.Contains("--data /proc cannot be used", error.ToString());
            Assert.Equal("", output.ToString());
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>What stands at the data folder's name, or above it where a folder is needed, is told for what it is.</summary>
    [Theory]
    [InlineData("pipe", "a pipe")]
    [InlineData("device", "a device")]
    [InlineData("link to nothing", "a link that leads nowhere")]
    [InlineData("link to itself", "a link that leads nowhere")]
    [InlineData("link to a device", "a link to a device")]
    [InlineData("link to a pipe", "a link to a pipe")]
    [InlineData("link to a file", "a link to a file")]
    public void WhatStandsAboveTheDataFolderIsToldForWhatItIs(string what, string told)
    {
        string made = Path.Combine(Path.GetTempPath(), "scamperoo-above-" + Guid.NewGuid().ToString("N"));
        string above = what == "device" ? "/dev/null" : made;
        switch (what)
        {
            case "pipe": SpecialFiles.MakePipe(above); break;
            case "device": break;
            case "link to nothing": File.CreateSymbolicLink(above, above + "-gone"); break;
            case "link to itself": File.CreateSymbolicLink(above, above); break;
            case "link to a pipe": SpecialFiles.MakePipe(above + "-pipe"); File.CreateSymbolicLink(above, above + "-pipe"); break;
            case "link to a file": File.WriteAllText(above + "-file", "not a folder"); File.CreateSymbolicLink(above, above + "-file"); break;
            default: File.CreateSymbolicLink(above, "/dev/null"); break;
        }
        try
        {
            string under = Path.Combine(above, "data");
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.Equal(2, Program.Run(new[] { "play", "--data", under }, output, error));
            Assert.Equal("error: --data " + under + " cannot be used: " + above + " is " + told + ", where a folder is needed" + Environment.NewLine, error.ToString());
            Assert.Equal("", output.ToString());

            // Given as the data folder itself, it is a usage error naming the same.
            output = new StringWriter();
            error = new StringWriter();
            Assert.Equal(2, Program.Run(new[] { "play", "--data", above }, output, error));
            Assert.StartsWith("error: --data " + above + " is " + told + ", not a folder" + Environment.NewLine, error.ToString());
            Assert.Equal("", output.ToString());
        }
        finally
        {
            foreach (var f in new[] { made, made + "-pipe", made + "-file" }) File.Delete(f);
        }
    }

    [Fact]
    public void HelpListsEveryOptionWithItsDefault()
    {
        foreach (var flag in new[] { "--help", "-h" })
        {
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(new[] { "play", flag }, output, new StringWriter()));
            string help = output.ToString();
            Assert.Contains("--runs <N>", help);
            Assert.Contains("[default: 3]", help);
            Assert.Contains("--seed <S>", help);
            Assert.Contains("(-2147483648 to 2147483647)", help);
            Assert.Contains("[default: steer]", help);
            Assert.Contains("--let-go <SECONDS>", help);
            Assert.Contains("--fail-lesson <N>", help);
            Assert.Contains("[default: 90]", help);
            Assert.Contains("--data <DIR>", help);
            Assert.Contains("--fresh", help);
        }
        var top = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--help" }, top, new StringWriter()));
        Assert.Contains("play", top.ToString());
    }

    [Theory]
    [InlineData("newest damaged", 0)]
    [InlineData("newest missing", 0)]
    [InlineData("both damaged", 1)]
    [InlineData("cannot save", 2)]
    // A folder of the user's at the first name a damaged save is kept under.
    [InlineData("aside name taken", 0)]
    [InlineData("cannot be kept aside", 2)]
    public void PlayTellsWhatBecameOfTheSavedProgress(string state, int exitCode)
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-play-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "settings.kv");
        try
        {
            Reset();
            string[] args = { "--runs", "1", "--pilot", "crash", "--data", dir };
            Assert.Equal(0, Program.Play(args, new StringWriter()));
            Reset();
            Assert.Equal(0, Program.Play(args, new StringWriter()));
            int runsBefore = SavedStore.Read(file + ".prev").Live["TotalRuns"].Int;
            if (state == "newest missing") File.Delete(file);
            else if (state != "cannot save") File.WriteAllText(file, "damaged");
            if (state == "both damaged") File.WriteAllText(file + ".prev", "damaged too");
            if (state == "cannot save") SpecialFiles.SetMode(file, SpecialFiles.ReadOnly);
            if (state == "aside name taken")
            {
                Directory.CreateDirectory(file + ".corrupt-1");
                File.WriteAllText(Path.Combine(file + ".corrupt-1", "notes.txt"), "the user's");
            }
            if (state == "cannot be kept aside")
                for (int n = 1; n <= 9999; n++) File.WriteAllText(file + ".corrupt-" + n, "");
            var before = File.Exists(file) ? File.ReadAllBytes(file) : null;

            Reset();
            var output = new StringWriter();
            var error = new StringWriter();
            int code = Program.Run(new[] { "play" }.Concat(args).ToArray(), output, error);
            Assert.True(code == exitCode, output + "\n" + error);
            switch (state)
            {
                case "newest damaged":
                case "aside name taken":
                case "newest missing":
                    Assert.Contains("note: Settings file " + file, output.ToString());
                    Assert.Contains("restored the save before it", output.ToString());
                    Assert.Equal(runsBefore + 1, SavedStore.Read(file).Live["TotalRuns"].Int);
                    // The play saved many times over; the generation before it still holds the restored progress.
                    Assert.True(SavedStore.Read(file + ".prev").Live["TotalRuns"].Int >= runsBefore);
                    if (state != "aside name taken") break;
                    Assert.Contains("(kept as " + file + ".corrupt-2)", output.ToString());
                    Assert.Equal("damaged", File.ReadAllText(file + ".corrupt-2"));
                    Assert.Equal("the user's", File.ReadAllText(Path.Combine(file + ".corrupt-1", "notes.txt")));
                    break;
                case "cannot be kept aside":
                    // Refused before anything plays, the damaged save left as it was: it may be all there is of the progress.
                    Assert.Equal("", output.ToString());
                    Assert.Equal("error: the data folder " + dir + " cannot be used: " + file + " is incomplete and could not be kept aside (every name from " +
                        file + ".corrupt-1 to .corrupt-9999 is taken), so it is left as it is and no save could reach it; nothing was played. " +
                        "Put it right, or give this play another folder with --data." + Environment.NewLine, error.ToString());
                    Assert.Equal(before, File.ReadAllBytes(file));
                    break;
                case "both damaged":
                    // Told once, before anything plays, with what the play does then.
                    Assert.Single(error.ToString().Split(Environment.NewLine), l => l.Contains("STARTING FROM DEFAULTS", StringComparison.Ordinal));
                    Assert.StartsWith("error: Settings file " + file, error.ToString());
                    Assert.Contains("this play goes on from defaults", error.ToString());
                    Assert.True(File.Exists(file + ".corrupt-1") && File.Exists(file + ".prev.corrupt-1"));
                    break;
                default:
                    // Refused before anything plays, the save left as it was, rather than a whole session played unsaved.
                    Assert.Equal("", output.ToString());
                    Assert.Equal("error: the data folder " + dir + " cannot be used: " + file + " is read-only, so it is left as it is and no save " +
                        "could reach it; nothing was played. Put it right, or give this play another folder with --data." + Environment.NewLine, error.ToString());
                    Assert.Equal(before, File.ReadAllBytes(file));
                    Assert.Equal(SpecialFiles.ReadOnly, SpecialFiles.ModeOf(file));
                    break;
            }
            // Every error, the game's logged ones included, is on standard error.
            Assert.DoesNotContain(output.ToString().Split(Environment.NewLine), l => l.StartsWith("error", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ADamagedDogNumberIsRepairedOnceAndTheRunCounterStopsAtItsMaximum()
    {
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-play-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(dir, "settings.kv");
        try
        {
            Directory.CreateDirectory(dir);
            using (var seed = new FileKeyValueStore(file))
            {
                seed.SetInt("CurrentCharacter", 99);
                seed.SetInt("TotalRuns", int.MaxValue);
                seed.Save();
            }
            string[] args = { "--runs", "1", "--pilot", "crash", "--data", dir };

            Reset();
            var first = new StringWriter();
            Program.Play(args, first);
            Assert.Contains("99", first.ToString()); // told once
            var stored = SavedStore.Read(file);
            Assert.NotEqual(99, stored.Live["CurrentCharacter"].Int);
            Assert.Equal(int.MaxValue, stored.Live["TotalRuns"].Int);

            Reset();
            var second = new StringWriter();
            Assert.True(Program.Play(args, second) == 0, second.ToString());
            Assert.DoesNotContain("99", second.ToString().Split('\n').Where(l => l.StartsWith("Error", StringComparison.Ordinal)));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AReturningPlayerIsToldTheHubIsOnScreenEvenUnderTheDaysLoginGift()
    {
        // The first play goes from the age page straight into the tutorial, so the second opens the day's login gift
        // over the hub; start-up benchmarks time fresh processes to this line.
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-play-" + Guid.NewGuid().ToString("N"));
        try
        {
            string[] args = { "--runs", "1", "--pilot", "crash", "--data", dir };
            Reset();
            Program.Play(args, new StringWriter());
            Reset();
            var second = new StringWriter();
            Assert.True(Program.Play(args, second) == 0, second.ToString());
            Assert.Contains("hub on screen after", second.ToString());
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheDefaultDataFolderIsOnlyLookedForWithoutDataAndItsFailureIsOneError()
    {
        string blocker = Path.Combine(Path.GetTempPath(), "scamperoo-nohome-" + Guid.NewGuid().ToString("N"));
        string dir = blocker + "-data";
        File.WriteAllText(blocker, "a file where the data folder's parent should be");
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(blocker, "share"));
            Reset();
            var error = new StringWriter();
            Assert.Equal(2, Program.Run(new[] { "play", "--runs", "1" }, new StringWriter(), error));
            Assert.Contains("the default data folder cannot be used", error.ToString());

            Reset();
            var output = new StringWriter();
            Assert.True(Program.Run(new[] { "play", "--runs", "1", "--pilot", "crash", "--data", dir }, output, new StringWriter()) == 0, output.ToString());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
            File.Delete(blocker);
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
