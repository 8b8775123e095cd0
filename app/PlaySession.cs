using System.Diagnostics;
using System.Globalization;
using Scamperoo.App.Habits;
using Scamperoo.Content;

namespace Scamperoo.App;

/// <summary>
/// Plays the game headless from the loading scene with the real frame loop: the age page, the hub, runs steered
/// by an autopilot that looks ahead with the game's own obstacle queries and swipes through scripted touches, the
/// crash, the revive offer declined, the game-over screen and back to the hub.
/// </summary>
public sealed class PlaySession
{
    const int MaxFramesPerStep = 60 * 60;
    // A loopback reply takes a tenth of a second of game time, on any machine and under any load.
    const int NetworkReplyFrames = 6;
    const int YoungGarbageRuns = 8;

    readonly PlayOptions m_Options;
    HeadlessHost? m_Host;
    Autopilot? m_Pilot;
    public readonly List<RunResult> Results = new();
    public readonly List<DayResult> Days = new();
    public readonly PlayTally Tally = new();
    readonly IReadOnlyList<HubHabit> m_Habits;
    DayClock? m_Clock;
    ConsentEndpoint? m_Consent;
    int m_Day = 1;
    /// <summary>The last day the hub was visited on.</summary>
    int m_HubDay;
    /// <summary>The mission rank the save had when the session started.</summary>
    int m_StartRank = 1;
    public string? Failure { get; private set; }

    public PlaySession(PlayOptions options)
    {
        m_Options = options;
        m_Habits = options.Habits ?? HubHabits.All();
        m_Summaries = new SavedSummaries(Summary);
        m_OnRecorded = RecordedSaved;
    }

    /// <summary>
    /// Where the game's clock stands now, and whether its day goes on (after the session: where it left the game, for
    /// the next session to start from). The day is over once the session has put the phone away for the night after
    /// its days (it played several, or its one day ran past midnight); a session stopped within a day leaves it going on.
    /// </summary>
    public ClockLeft ClockNow
    {
        get
        {
            var clock = m_Clock ?? new DayClock(m_Options.Clock, m_Options.Start?.At);
            return new ClockLeft(clock.GetUtcNow(), !m_DayOver);
        }
    }

    /// <summary>The session has played its days and put the phone away for the night.</summary>
    bool m_DayOver;

    /// <summary>Each save holds where the game's clock stands as it is taken, so the next play never starts before its dates.</summary>
    void StampClock()
    {
        if (m_Clock != null) KeyValueStore.SetString(PlayClockFile.SaveKey, ClockNow.Text);
    }

    void BeforeEachSave()
    {
        if (m_Options.DataFolder != null) StampClock();
        m_Summaries.AtSave();
    }

    /// <summary>The game time of the frames this session's host has stepped: what moves the game's clock within a day.</summary>
    TimeSpan Played() => m_Host is null ? TimeSpan.Zero : TimeSpan.FromSeconds(Time.unscaledTimeAsDouble);

    public HeadlessHost Host => m_Host ?? throw new InvalidOperationException("the session has not started");

    NMenuManager Menus => NMenuManager.Manager ?? throw new InvalidOperationException("no screen stack in the scene");

    TextWriter Out => m_Options.Out ?? TextWriter.Null;

    /// <summary>
    /// Runs a step of the play. The player meeting a screen it does not expect stops the play there, told in one line
    /// with <see cref="Failure"/> as any other reason a play stops.
    /// </summary>
    bool StopsAtAnUnexpectedScreen(Func<bool> step)
    {
        try { return step(); }
        catch (UnexpectedScreenException ex) { return Fail(ex.Message); }
    }

    /// <summary>Boots the engine, loads the loading scene and waits for the hub. False (with <see cref="Failure"/>) when it never came.</summary>
    public bool Boot() => StopsAtAnUnexpectedScreen(BootToHub);

    bool BootToHub()
    {
        var store = m_Options.Store ?? new MemoryKeyValueStore();
        var wall = DayClock.StartingClock(m_Options.Clock);
        // Only a play on a data folder left the clock and the looks in its store for this one.
        var start = m_Options.Start ?? new PlayStart(wall, m_Options.Days, m_Options.ClockEndedAt, m_Options.DataFolder != null ? store : null);
        foreach (string note in start.Notes) Out.WriteLine("note: " + note);
        if (start.Refusal != null) return Fail(start.Refusal);
        m_Clock = new DayClock(wall, start.At, Played);
        // Only a play on a data folder leaves a clock for a later one; a test's store is its own to set. Every save
        // has the summary taken as it begins, for a play a later failed save stops to tell.
        if (store is MemoryKeyValueStore stamped) stamped.BeforeEachSave = BeforeEachSave;
        m_Host = new HeadlessHost(new HostOptions
        {
            Seed = m_Options.Seed, Store = store, Clock = m_Clock,
            PersistentDataPath = m_Options.DataFolder, PersistentDataFolder = FolderHolder?.Folder, WorkerReplyFrames = NetworkReplyFrames,
        });
        // The new engine's record starts empty; its more-games views are counted from here on.
        m_MoreGames = 0;
        Analytics.Logged += CountMoreGames;
        // Kept once the host has started its log, so a clock that cannot be kept is told with the play's errors.
        KeepClock();
        GameRandom.Seed(m_Options.Seed);
        // One made to serve every session (a test's, beneath a client of its own) answers as well as our own would.
        var consent = m_Consent ?? ConsentEndpoint.Shared;
        if (consent == null || consent.InArea != m_Options.ConsentInArea) consent = m_Consent = new ConsentEndpoint(m_Options.ConsentInArea);
        LXConsentForm.LocationHost = consent.BaseUrl;
        // The new host put every game static back as a new launch finds it; the launch then reads what is saved.
        TempData.ResetData();
        GameConstants.SetSpeedBand(0.3f, 0.5f, 240f);
        ContentRegistry.RegisterAll();
        SceneManager.LoadScene(LoadingScene.Name);
        bool ready = RunUntil(() => NMenuManager.Manager != null && (HubOrItsPopup || AgePageShowing), MaxFramesPerStep);
        if (!ready) return Fail("the game never reached the hub or the age page");
        if (AgePageShowing)
        {
            // The age page, and the consent screen after it, lead straight into the first run.
            for (int i = 0; i < 8 && VisitHub(); i++) m_Host.Step();
            if (!RunUntil(() => HubShowing || Menus.Top is MenuPlay, MaxFramesPerStep)) return Fail("the age page led nowhere (top " + NMenuManager.Manager?.Top?.GetType().Name + ", state " + TempData.GameState + ", quit " + Application.quitRequested + ")");
        }
        return true;
    }

    /// <summary>Offers the visit to every habit in turn; true when one of them acted.</summary>
    bool VisitHub()
    {
        var visit = NewVisit();
        // A message box the game put up is answered before anything else on the screen.
        bool acted = AnswerMessageBox(visit);
        foreach (var habit in m_Habits)
        {
            try
            {
                if (habit.Visit(visit)) acted = true;
            }
            catch (InvalidOperationException ex)
            {
                throw new UnexpectedScreenException("the " + habit.Name + " habit failed: " + ex.Message, ex);
            }
        }
        return acted;
    }

    // Found once a play: a search of the whole scene each time it is asked cost more than the question.
    SliderAgePage? m_AgePage;

    bool AgePageShowing
    {
        get
        {
            if (m_AgePage == null) m_AgePage = SceneManager.FindObjectOfType<SliderAgePage>(true);
            var page = m_AgePage;
            return page != null && page.Parent != null && page.Parent.activeInHierarchy;
        }
    }

    bool HubShowing => NMenuManager.Manager != null && NMenuManager.Manager.Top is MenuMain2 hub && hub.IsPanelShowing();

    /// <summary>The hub, or the login popup the hub opens over itself (a habit claims it on the visit).</summary>
    bool HubOrItsPopup => HubShowing || (NMenuManager.Manager != null && NMenuManager.Manager.Top is MenuDailyLogin login && login.IsPanelShowing());

    bool Fail(string why)
    {
        Failure = why + BoxShowing();
        return false;
    }

    /// <summary>A play that stops with a message box up says what it was.</summary>
    static string BoxShowing()
    {
        var box = LXMsgBox._Instance?.m_CurrentMessage;
        if (box == null) return "";
        bool paused = NMenuManager.Manager?.Top is MenuPause;
        return "; the game showed the message box \"" + PlayVisit.BoxText(box) + "\"" + (paused ? " and paused the run under it" : "");
    }

    /// <summary>Steps frames until the condition holds, a message box the game put up meanwhile answered first; false after the frame limit.</summary>
    bool RunUntil(Func<bool> condition, int maxFrames) => Host.RunUntil(() => AnswerMessageBoxes() && condition(), maxFrames);

    /// <summary>A run a message box paused, to be resumed once the box is answered.</summary>
    bool m_ResumeAfterBox;

    /// <summary>
    /// Answers a message box the game put up, whenever it comes, as a person would (its button); a box over a run
    /// pauses the run, which the player then resumes from the pause screen. True when nothing of it is left to do.
    /// </summary>
    bool AnswerMessageBoxes()
    {
        var menus = NMenuManager.Manager;
        if (menus == null) return true;
        if (LXMsgBox.IsShowingDialog())
        {
            AnswerMessageBox(NewVisit());
            return false;
        }
        if (!m_ResumeAfterBox) return true;
        if (menus.Top is MenuPause pause)
        {
            if (!pause.m_Animating && pause.ResumeButton != null && pause.ResumeButton.CanReceiveInput) Click(pause.ResumeButton);
            return false;
        }
        // The resume's countdown runs out, then the run goes on.
        if (menus.Top is MenuPlay && TempData.GameState == GameState.Pause) return false;
        m_ResumeAfterBox = false;
        return true;
    }

    /// <summary>Answers the message box on screen, if one is; true when it did. A run under it is resumed after.</summary>
    bool AnswerMessageBox(PlayVisit visit)
    {
        bool inRun = Menus.Top is MenuPlay or MenuPause && TempData.GameState is GameState.Playing or GameState.Pause;
        if (!visit.AnswerMessageBox()) return false;
        if (inRun) m_ResumeAfterBox = true;
        return true;
    }

    // A visit is made every frame of a run's end screens; the one delegate serves them all.
    readonly Action<long> m_OnRecorded;

    PlayVisit NewVisit() => new() { Host = Host, Day = m_Day, Tally = Tally, OnRecorded = m_OnRecorded };

    static void Click(Button? b) => PlayVisit.Click(b);

    /// <summary>Plays one run from the hub (or from a run the age page started) back to the hub.</summary>
    public bool PlayRun(int index) => StopsAtAnUnexpectedScreen(() => PlayRunFromHub(index));

    bool PlayRunFromHub(int index)
    {
        StartRecordsAfresh(index);
        var wall = Stopwatch.StartNew();
        double simStart = Time.time;
        if (!StartRun(index)) return false;
        m_Playing = index;

        m_Pilot = new Autopilot(m_Options.Pilot);
        if (GamePlayer.m_GamePlayer != null) GamePlayer.m_GamePlayer.CrashCause = null;
        // A new player's first run is the tutorial: its lessons are answered from the prompts on screen, and the
        // steering pilot takes the free stretches and the run once the tutorial is done.
        var teacher = SaveData.CompletedTutorial ? null : new TutorialPilot(m_Options.Seed * 31 + index, m_Options.FailLesson);
        var catches = m_Catching = new RunCatches();
        m_Steering = true;
        bool steered = SteerRun(index, teacher, catches, simStart, out bool letGo);
        m_Steering = false;
        if (!steered) return false;
        NoteWordsCompleted(catches);
        int distance = TempData.DistanceThisRun;
        string ending = Ending(letGo);
        DeclineRevive();

        var over = ReachGameOver(index, ending, distance, simStart, wall, out bool failed);
        // A challenge run has told its line on its way back from its result screen.
        if (over == null) return !failed;
        if (!LeaveGameOver(index, over, out int coins, out long score, out distance)) return false;
        return ReportOrdinaryRun(index, teacher, catches, ending, distance, coins, score, simStart, wall);
    }

    static void StartRecordsAfresh(int index)
    {
        // The engine records every sound, animation and particle burst for tests to read; a long play reads none
        // of them, so each run starts them afresh and memory stays flat however many runs are played.
        AudioLog.Clear();
        AnimationLog.Clear();
        ParticleLog.Clear();
        // The last runs' young garbage goes now and then, on the hub, as a game collects on a loading screen: left
        // to itself the collector lets the youngest generation grow over tens of runs, and a long play would hold
        // some 15 MB more than a short one for it. Eight runs make about 2 MB of it; before the first run there are
        // no last runs, only the start-up's objects, which a collection there would just move to an older generation.
        if (index > 1 && index % YoungGarbageRuns == 1) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
    }

    /// <summary>From the hub (its habits first) into a run; a run the age page or a habit started is taken as it is.</summary>
    bool StartRun(int index)
    {
        var host = Host;
        if (!(Menus.Top is MenuPlay && TempData.GameState == GameState.Playing))
        {
            if (!RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub before run " + index);
            m_HubDay = m_Day;
            if (!VisitHubRounds("before run " + index)) return false;
            if (!RunPlaying) Click(Menus.m_MenuMain2!.TapToPlay);
            host.Step();
            if (Menus.Top is MenuShopping shopping)
            {
                Click(shopping.tapToPlayBtn);
                host.Step();
            }
        }
        if (!(Menus.Top is MenuPlay) || TempData.GameState != GameState.Playing) return Fail("run " + index + " did not start");
        return true;
    }

    const int VisitRounds = 8;

    /// <summary>
    /// Offers the hub's visit round after round while a habit acts, up to <see cref="VisitRounds"/> rounds. A habit
    /// may come back under a popup the hub opened over itself (the login gift of a day that began meanwhile): one
    /// that came in the last round earns rounds past it, so the run never starts under it. A habit may also start
    /// a run of its own (a challenge level); the visits end there.
    /// </summary>
    bool VisitHubRounds(string when)
    {
        for (int round = 1; !RunPlaying && VisitHub(); round++)
        {
            if (RunPlaying) break;
            if (!RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub after the habits " + when);
            if (round >= VisitRounds && (HubShowing || round >= 2 * VisitRounds)) break;
        }
        if (RunPlaying || HubShowing) return true;
        return Fail("the hub was still under " + Menus.Top?.GetType().Name + " after the habits " + when);
    }

    /// <summary>Steers the run (the tutorial's lessons by the tutorial pilot) until the revive offer or a result screen comes.</summary>
    bool SteerRun(int index, TutorialPilot? teacher, RunCatches catches, double simStart, out bool letGo)
    {
        var host = Host;
        var pilot = m_Pilot!;
        float runStart = Time.time;
        int frames = 0;
        letGo = false;
        while (!(Menus.Top is MenuResurrection res && res.m_Showing) && Menus.Top is not MenuDeath and not MenuChallengeFinish)
        {
            if (teacher != null && !SaveData.CompletedTutorial)
            {
                // The steering clock starts when the tutorial has handed over to the ordinary run.
                runStart = Time.time;
                if (Time.time - simStart > m_Options.MaxTutorialSeconds) return Fail("the tutorial never finished in run " + index);
            }
            if (!letGo && m_Options.Pilot == PilotKind.Steer && Time.time - runStart > m_Options.MaxRunSeconds)
            {
                pilot.LetGo();
                letGo = true;
            }
            if (AnswerMessageBoxes())
            {
                if (teacher != null) teacher.Update(Menus);
                if (!TutorialPilot.OnLessonCell) pilot.Update();
            }
            host.Step();
            catches.Sample();
            if (++frames > 60 * 60 * 30) return Fail("run " + index + " never ended");
            if (Application.quitRequested) return Fail("the game quit during run " + index);
        }
        return true;
    }

    void DeclineRevive()
    {
        var host = Host;
        if (Menus.Top is MenuResurrection offer)
        {
            // The offer takes presses once it has grown in.
            RunUntil(() => !offer.m_Animating, 120);
            Click(offer.ButtonDecline);
            host.Step();
        }
    }

    /// <summary>
    /// Closes the scratch cards and gift boxes that come before the game-over screen and returns it; null when a
    /// challenge run ended on its result screen instead (its line told), or when the screen never came
    /// (<paramref name="failed"/>).
    /// </summary>
    MenuDeath? ReachGameOver(int index, string ending, int distance, double simStart, Stopwatch wall, out bool failed)
    {
        var host = Host;
        failed = false;
        // Scratch cards and gift boxes come before the game-over screen; each is closed in turn. However many a
        // store holds, each card and box has a step's frames of its own: the wait gives up only when nothing moved
        // on for that long.
        int guard = 0;
        var progress = RewardProgress();
        while (!(Menus.Top is MenuDeath death && death.IsPanelShowing()))
        {
            if (Menus.Top is MenuChallengeFinish finish && finish.IsPanelShowing())
            {
                // A challenge run ends on its result screen, which leads back to the hub.
                int runCoins = TempData.CoinsCollectedOnRun;
                long runScore = (long)TempData.ScoreThisRun;
                string challenge = ChallengeHabit.TakeResult(NewVisit(), finish);
                failed = !ChallengeRunDone(index, challenge, ending, distance, runCoins, runScore, simStart, wall);
                return null;
            }
            if (AnswerMessageBoxes()) Scamperoo.App.Habits.EndOfRunRewards.Act(NewVisit());
            host.Step();
            var now = RewardProgress();
            if (now != progress)
            {
                progress = now;
                guard = 0;
            }
            if (++guard > MaxFramesPerStep)
            {
                failed = !Fail("no game-over screen after run " + index + " (top " + Menus.Top?.GetType().Name + ")");
                return null;
            }
        }
        return (MenuDeath)Menus.Top!;
    }

    /// <summary>What changes as the end-of-run screens go on: the screen on top, the cards and boxes still held, those opened.</summary>
    (IMenu? Top, int Cards, int Boxes, int MegaBoxes, int Opened) RewardProgress() =>
        (Menus.Top, SaveData.ScratchCardTotal, SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes, BoxesOpened);

    /// <summary>Lets the count-up finish, reads the run's result, and leaves the game-over screen the chosen way, back to the hub.</summary>
    bool LeaveGameOver(int index, MenuDeath over, out int coins, out long score, out int distance)
    {
        var host = Host;
        coins = 0;
        score = 0;
        distance = 0;
        if (!RunUntil(() => over.CountUpDone, MaxFramesPerStep)) return Fail("the count-up never finished");
        if (over.fullScreenHouseAd != null && over.fullScreenHouseAd.activeSelf) Tally.Add(HouseAdverts);
        // The game-over screen may ask for the advert consent first.
        for (int i = 0; i < 8 && LXConsentForm.showing && VisitHub(); i++) host.Step();
        coins = TempData.CoinsCollectedOnRun;
        score = (long)TempData.ScoreThisRun;
        distance = TempData.DistanceThisRun;

        switch (m_Options.Exit)
        {
            case ExitPath.Home:
                Click(over.HomeButton);
                break;
            case ExitPath.Collect:
                Click(over.freeCoinsButton);
                host.RunUntil(() => LXMsgBox.IsShowingDialog(), 10);
                Click(LXMsgBox._Instance!.ButtonOk);
                break;
            case ExitPath.PlayAgain:
                Click(over.PlayButton);
                break;
        }
        host.Step();
        if (m_Options.Exit != ExitPath.Home && Menus.Top is MenuCharacterSelect select)
        {
            // Back to the hub from the dog select; the next run starts there like any other.
            Click(select.BackButton);
            host.Step();
        }
        if (!RunUntil(() => HubOrItsPopup || Menus.Top is MenuPlay || LXConsentForm.showing, MaxFramesPerStep)) return Fail("no way back after run " + index);
        for (int i = 0; i < 8 && LXConsentForm.showing && VisitHub(); i++) host.Step();
        if (!RunUntil(() => HubOrItsPopup || Menus.Top is MenuPlay, MaxFramesPerStep)) return Fail("no way back after run " + index);
        return true;
    }

    bool ReportOrdinaryRun(int index, TutorialPilot? teacher, RunCatches catches, string ending, int distance, int coins, long score, double simStart, Stopwatch wall)
    {
        var result = new RunResult(index, distance, coins, score, Time.time - simStart, wall.Elapsed.TotalSeconds,
            m_Pilot!.Swipes + (teacher?.Moves ?? 0))
        {
            Ending = ending,
            Tutorial = teacher != null,
            LessonsReached = teacher?.Reached ?? 0,
            LessonsPassed = teacher?.Passed ?? 0,
            Unanswered = teacher?.Unanswered ?? "",
            Letters = catches.Letters,
            Words = catches.Words,
            WordCoins = catches.WordCoins,
            Boxes = catches.Boxes,
        };
        string kind = teacher == null ? ""
            : string.Format(CultureInfo.InvariantCulture, "tutorial, {0} of {1} lessons passed{2}{3}; ", teacher.Passed, teacher.Reached,
                SaveData.CompletedTutorial ? "" : ", not finished", teacher.Unanswered.Length > 0 ? " (" + teacher.Unanswered + ")" : "");
        return ReportRun(result, string.Format(CultureInfo.InvariantCulture,
            "run {0}: {1}{2}; distance {3} m, coins {4}, score {5}, best {6}, swipes {7}, letters {10}, words {11}, gift boxes {12}, {8:0.0} s simulated, {9:0.00} s wall",
            index, kind, ending, distance, coins, score, (long)SaveData.BestScore, result.Swipes, result.SimSeconds, result.WallSeconds,
            result.Letters, result.Words, result.Boxes));
    }

    /// <summary>
    /// A run line tells the player the run is kept, so it waits (between frames, never inside one) until the
    /// writer has that run's save on disk: a kill the moment the line shows still finds the run. A run whose save
    /// did not reach the disk is not told and not counted, and the play stops there: every run after it would be
    /// played into a save that keeps nothing.
    /// </summary>
    bool ReportRun(RunResult result, string line)
    {
        KeyValueStore.Flush();
        m_Playing = 0;
        if (!KeyValueStore.AllSaved)
        {
            StoppedUnsaved = true;
            string run = "run " + result.Index.ToString(CultureInfo.InvariantCulture);
            string why = KeyValueStore.LastSaveError ?? "its save did not reach the disk";
            long asked = KeyValueStore.SavesAsked;
            if (asked > 0 && KeyValueStore.SavesInPlace == asked)
            {
                // Every save is in place, so the next start reads the run whole; only a power cut may still take it back.
                Told(result);
                return Fail(run + " is in place but may not survive a power cut: " + why);
            }
            m_Catching = null;
            int kept = Results.Count;
            bool endKept = m_Summaries.Kept?.EndOf == result.Index;
            string before = kept == 0 ? endKept ? "" : "no run of this play is kept"
                : kept == 1 ? "the run before it is kept" : "the " + kept.ToString(CultureInfo.InvariantCulture) + " runs before it are kept";
            string end = endKept ? "the save on disk holds its end, not what came after it" : "";
            return Fail(run + " is not saved: " + why + "; " + before + (before.Length > 0 && end.Length > 0 ? ", and " : "") + end);
        }
        // A run line longer than any other (the tutorial's, with its lessons) carries on under its start.
        LineWrap.Write(Out, line, LineWrap.MostWidth, "run ".Length);
        Told(result);
        return true;
    }

    /// <summary>
    /// A run told is in every save in place (the newest holds its end), which the summary of the newest tells; what
    /// it caught is counted in its line from now on, not as the run being played.
    /// </summary>
    void Told(RunResult result)
    {
        Results.Add(result);
        m_Catching = null;
        KeepTold();
    }

    /// <summary>The run being played, from its start until its line is told or the play stops at it; 0 between runs.</summary>
    int m_Playing;

    /// <summary>The play stopped at a run whose save did not reach the disk (<see cref="Failure"/> says which and why).</summary>
    public bool StoppedUnsaved { get; private set; }

    int BoxesOpened => PlaySummary.BoxesOpened(Tally);

    /// <summary>The last word of the day completed in this session (the game keeps only the word drawn after it).</summary>
    WordCompleted? m_LastWord;

    /// <summary>What each word completed in the run paid goes into the day's events.</summary>
    void NoteWordsCompleted(RunCatches catches)
    {
        foreach (var done in catches.Completed)
        {
            Tally.Note(m_Day, "word " + done.Word.ToUpperInvariant() + " completed: " + WordOfTheDayHabit.Paid(done));
            m_LastWord = done;
        }
    }

    bool RunPlaying => Menus.Top is MenuPlay && TempData.GameState == GameState.Playing;

    bool ChallengeRunDone(int index, string challenge, string ending, int distance, int coins, long score, double simStart, Stopwatch wall)
    {
        // The level's reward box comes as the run ends, not told apart from one picked up: a challenge run counts its word hunt only.
        var catches = m_Catching;
        var result = new RunResult(index, distance, coins, score, Time.time - simStart, wall.Elapsed.TotalSeconds, m_Pilot?.Swipes ?? 0)
        {
            Ending = ending, Letters = catches?.Letters ?? 0, Words = catches?.Words ?? 0, WordCoins = catches?.WordCoins ?? 0,
        };
        return ReportRun(result, string.Format(CultureInfo.InvariantCulture,
            "run {0}: {1}; {2}; distance {3} m, coins {4}, score {5}, best {6}, swipes {7}, {8:0.0} s simulated, {9:0.00} s wall",
            index, challenge, ending, distance, coins, score, (long)SaveData.BestScore, result.Swipes, result.SimSeconds, result.WallSeconds));
    }

    string Ending(bool letGo)
    {
        string? cause = GamePlayer.m_GamePlayer?.CrashCause;
        // A challenge level's third star slows the dog to a stop, which ends the run without a crash.
        string crash = cause == null ? ChallengeHabit.LevelPlaying > 0 && TempData.starsEarned >= 3 ? "stopped at the third star" : "crashed"
            : cause == "water" ? "fell into the water" : "crashed into " + ObstacleName(cause);
        return letGo
            ? string.Format(CultureInfo.InvariantCulture, "pilot let go after {0:0} s, then {1}", m_Options.MaxRunSeconds, crash)
            : crash;
    }

    /// <summary>A placed obstacle is a copy of its template; its name without the copy mark is the template's.</summary>
    static string ObstacleName(string name)
    {
        int mark = name.IndexOf("(Clone)", StringComparison.Ordinal);
        return (mark >= 0 ? name[..mark] : name).Trim();
    }

    /// <summary>Boots and plays every run; false with <see cref="Failure"/> on the first thing that went wrong.</summary>
    public bool Play()
    {
        try
        {
            m_Wall.Restart();
            if (!Boot()) return false;
            m_StartRank = Mission.CurrentRank;
            m_StartBoxesWaiting = SaveData.UnopenedBoxes;
            // Start-up benchmarks time fresh processes to this line.
            if (HubOrItsPopup) Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "hub on screen after {0:0.00} s simulated", Time.time));
            int index = 0;
            for (m_Day = 1; m_Day <= Math.Max(1, m_Options.Days); m_Day++)
            {
                int comeback = 0;
                if (m_Day == 1) WriteDayLine();
                else if (!NextMorning(out comeback)) return false;
                m_Today = new PlaySummary.DayBegun(m_Day, Results.Count, BoxesOpened, comeback);
                if (m_Day == 1) m_Summaries.Begin();
                for (int i = 1; i <= m_Options.Runs; i++)
                    if (!PlayRun(++index)) return false;
                if (m_HubDay != m_Day && !VisitHubBeforeNight(ref index)) return false;
                Days.Add(Summary().DayRow(Results, Tally));
                m_Today = null;
            }
            if (m_Options.Minigames && !PlayMinigames()) return false;
            PutPhoneAway();
            // Several days, or one that ran past midnight, end with the night: the next play starts in the morning.
            m_DayOver = m_Options.Days > 1 || GameClock.Now.Date > m_DayBegan;
            // The game's own quit path: whatever the game keeps only on quit (chests among it) is saved too.
            Host.Quit();
            return true;
        }
        catch (UnexpectedScreenException ex)
        {
            return Fail(ex.Message);
        }
        finally
        {
            if (m_Options.Store is MemoryKeyValueStore stamped) stamped.BeforeEachSave = null;
            Analytics.Logged -= CountMoreGames;
            m_Consent?.Dispose();
            m_Consent = null;
        }
    }

    /// <summary>Where the day being played began; null between days.</summary>
    PlaySummary.DayBegun? m_Today;

    /// <summary>
    /// A first start leads from the age page straight into the tutorial, so a day of one run would never see the
    /// hub: the player looks in on it (the login gift, the chests, …) before putting the phone away, as a person who
    /// opened the game that day would.
    /// </summary>
    bool VisitHubBeforeNight(ref int index)
    {
        var host = Host;
        if (!RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub at the end of day " + m_Day);
        m_HubDay = m_Day;
        if (!VisitHubRounds("at the end of day " + m_Day)) return false;
        // A habit that starts a run of its own (a challenge level) has it played out.
        return !RunPlaying || PlayRun(++index);
    }

    /// <summary>
    /// The player puts the phone away for the night and comes back in the morning: focus goes, the clock moves to
    /// the next morning, focus comes back on the hub.
    /// </summary>
    bool NextMorning(out int comeback)
    {
        var host = Host;
        PutPhoneAway();
        m_Clock!.NextMorning(m_DayBegan);
        KeepClock();
        // The player comes back through the newest reminder that went off overnight, if one did.
        var fired = LocalNotifications.Scheduled.Where(n => n.Notification.FireTime <= GameClock.Now)
            .OrderBy(n => n.Notification.FireTime).ThenBy(n => n.Id).LastOrDefault();
        LocalNotifications.LastNotificationIntent = fired?.Id;
        if (fired != null) LocalNotifications.Deliver(fired.Id);
        int before = SaveData.Coins;
        host.SetFocus(true);
        host.Step();
        comeback = SaveData.Coins - before;
        WriteDayLine();
        return RunUntil(() => HubOrItsPopup, MaxFramesPerStep) || Fail("no hub on the morning of day " + m_Day);
    }

    /// <summary>
    /// Keeps where the clock stands beside the save before the game runs on it, as the session starts and each
    /// morning (the save keeps its own copy with every save, whatever becomes of this one).
    /// </summary>
    void KeepClock()
    {
        if (m_Options.DataFolder == null || m_Clock == null || !m_Options.KeepClock) return;
        var holder = FolderHolder;
        if (PlayClockFile.Write(m_Options.DataFolder, ClockNow, out string? problem, holder)) return;
        // A hold lost is told once, by the save it stops; told once too, and the later writes still tried, as a disk
        // that refused one may take the next.
        if (ClockNotKept != null || holder?.HoldLost != null) return;
        ClockNotKept = problem;
        Log.Error(problem!);
    }

    /// <summary>
    /// The play's store, where it holds the data folder: the clock and the game's other files there are written
    /// through it, and not once it has lost it. Null for a store kept elsewhere, or none of a file.
    /// </summary>
    FileKeyValueStore? FolderHolder => m_Options.Store is FileKeyValueStore held && m_Options.DataFolder != null &&
        Path.GetDirectoryName(held.FilePath) == Path.GetFullPath(m_Options.DataFolder) ? held : null;

    /// <summary>Why the first write of the play clock that failed during the session failed (told as an error then); null while every one went well.</summary>
    public string? ClockNotKept { get; private set; }

    /// <summary>The local date the day being played began on.</summary>
    DateTime m_DayBegan;

    void WriteDayLine()
    {
        m_DayBegan = GameClock.Now.Date;
        Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "day {0}: {1:yyyy-MM-dd HH:mm}", m_Day, GameClock.Now));
    }

    /// <summary>Focus goes at the end of a day, which books the reminders; the day's row counts them.</summary>
    void PutPhoneAway()
    {
        Host.SetFocus(false);
        Host.Step();
        if (Days.Count > 0) Days[^1] = Days[^1] with { Reminders = LocalNotifications.Scheduled.Count };
    }

    public MinigamePilot? MinigamesPlayed { get; private set; }

    /// <summary>Back at the hub, each mini-game played by its pilot to its end.</summary>
    bool PlayMinigames()
    {
        // A first launch's age page starts a run at once: it is played out before the hub is reached.
        if (Menus.Top is MenuPlay && TempData.GameState == GameState.Playing && !PlayRun(Results.Count + 1)) return false;
        // The hub may have opened its login popup; the habits take it first.
        if (RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep))
            for (int i = 0; i < 8 && !HubShowing && VisitHub(); i++) Host.Step();
        if (!RunUntil(() => HubShowing && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub before the mini-games");
        MinigamesPlayed = new MinigamePilot(Host);
        foreach (var (name, play) in MinigamesPlayed.Games)
        {
            long before = KeyValueStore.SavesAsked;
            int bestBefore = MinigamePilot.Bests.Take().Of(name);
            if (!play()) return Fail(MinigamesPlayed.Failure ?? "a mini-game stopped");
            if (!MinigameSaved(name, before, bestBefore)) return false;
        }
        return true;
    }

    /// <summary>The mini-games told by the table: each one's winnings and best reached the disk.</summary>
    int m_MinigamesTold;

    /// <summary>
    /// A mini-game's winnings and best are told once its saves are on disk, as a run's are; one that did not reach
    /// the disk stops the play there, and the summary tells the newest save in place.
    /// </summary>
    bool MinigameSaved(string name, long savesBefore, int bestBefore)
    {
        KeyValueStore.Flush();
        if (KeyValueStore.AllSaved)
        {
            m_MinigamesTold++;
            RecordedSaved(savesBefore);
            return true;
        }
        StoppedUnsaved = true;
        string why = KeyValueStore.LastSaveError ?? "its save did not reach the disk";
        long asked = KeyValueStore.SavesAsked;
        if (asked > 0 && KeyValueStore.SavesInPlace == asked)
        {
            m_MinigamesTold++;
            RecordedSaved(savesBefore);
            return Fail(name + " is in place but may not survive a power cut: " + why);
        }
        static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        string before = m_MinigamesTold == 1 ? "the mini-game before it is" : "the " + N(m_MinigamesTold) + " mini-games before it are";
        // A game pays its coins in a save of their own before its later saves: where that one is on disk, so are its
        // coins, and its row tells them as the disk holds them. A new best is saved on its own too (before the
        // coins, in some games), and the line tells it where the disk holds it.
        var result = MinigamesPlayed!.Results[^1];
        var held = m_Summaries.Kept;
        int keptCoins = held != null ? Math.Clamp(held.Coins - result.BalanceBefore, 0, result.Coins) : 0;
        int keptBest = held != null ? held.MinigameBests.Of(name) : bestBefore;
        string andBefore = m_MinigamesTold == 0 ? "" : "; " + before + " kept too";
        string best = "its best of " + N(keptBest);
        if (keptCoins > 0)
        {
            MinigamesPlayed.Results[^1] = result with { Coins = keptCoins };
            bool part = keptCoins < result.Coins;
            string coins = part ? N(keptCoins) + " of its " + N(result.Coins) + " coins" : "its " + N(keptCoins) + (keptCoins == 1 ? " coin" : " coins");
            string what = keptBest > bestBefore ? coins + " and " + best + " are" : coins + (!part && keptCoins == 1 ? " is" : " are");
            m_MinigamesTold++;
            RecordedSaved(savesBefore);
            return Fail(name + " is not saved whole: " + why + "; " + what + " kept" + andBefore);
        }
        if (keptBest > bestBefore) return Fail(name + " is not saved whole: " + why + "; " + best + " is kept" + andBefore);
        string kept = m_MinigamesTold == 0 ? "no mini-game of this play is kept" : before + " kept";
        return Fail(name + " is not saved: " + why + "; " + kept);
    }

    /// <summary>The gift boxes the save held unopened when the session began.</summary>
    int m_StartBoxesWaiting;

    public const string DayTableHeader = "day runs coins gems   best comeback reminders letters words boxes rank";

    /// <summary>The tally of full-screen house adverts the game-over screen showed.</summary>
    public const string HouseAdverts = "house adverts";

    /// <summary>
    /// The summary a play stopped by a failed save tells: that of the newest save whose file is in place, which the
    /// next play reads, or of the play's start when none is (see <see cref="SavedSummaries"/>).
    /// </summary>
    readonly SavedSummaries m_Summaries;

    readonly Stopwatch m_Wall = new();

    /// <summary>The run being played, from its start until its line is told (or the play stops at it): what it caught so far.</summary>
    RunCatches? m_Catching;

    /// <summary>The run is being steered: what it catches is looked at as each frame ends, and as each save begins.</summary>
    bool m_Steering;

    /// <summary>The more-games pages shown, counted as their views are logged.</summary>
    int m_MoreGames;

    void CountMoreGames(AnalyticsEvent e)
    {
        if (e.Name == "Page_View" && e["More_Games"] is not null) m_MoreGames++;
    }

    /// <summary>A run was told: the newest save holds it, so its summary tells it, with what the play recorded by now.</summary>
    void KeepTold() => m_Summaries.Recorded(KeyValueStore.SavesAsked - 1, Results.Count, Tally.Mark, m_MinigamesTold);

    /// <summary>What the play has recorded of an action the game saved after <paramref name="savesBefore"/> saves goes with those saves.</summary>
    void RecordedSaved(long savesBefore) => m_Summaries.Recorded(savesBefore, Results.Count, Tally.Mark, m_MinigamesTold);

    /// <summary>The summary as the game stands now, in figures (taken at every save; see <see cref="PlaySummary"/>).</summary>
    public PlaySummary Summary()
    {
        // The run being played is looked at as the game stands now, within a frame too: what it caught by a save is in that save.
        var catching = m_Catching;
        if (m_Steering) catching?.Sample();
        var active = new[] { Mission.CurrentMissionA, Mission.CurrentMissionB, Mission.CurrentMissionC };
        int done = 0;
        for (int i = 0; i < Mission.MissionList.Length; i++)
            if (Mission.MissionList[i].isComplete && Array.IndexOf(active, i) < 0) done++;
        var lastWord = catching is { Completed.Count: > 0 } ? catching.Completed[^1] : m_LastWord;
        int endOf = m_Playing > 0 && GamePlayer.m_GamePlayer is { RunEnded: true } ? m_Playing : 0;
        return new PlaySummary
        {
            Best = (long)SaveData.BestScore, Furthest = SaveData.FurthestDistance, Distance = SaveData.TotalDistance,
            LifetimeCoins = SaveData.TotalCoins, Coins = SaveData.Coins, RunsEver = SaveData.TotalRuns, Gems = SaveData.Gems,
            Rank = StoredRank, MissionsDone = done, Missions = MissionLines(active),
            Shop = ShopWishHabit.Take(), Weekly = WeeklyClaimHabit.Take(), Stars = ChallengeHabit.Take(), Word = WordOfTheDayHabit.Take(), LastWord = lastWord,
            CardsWaiting = SaveData.ScratchCardTotal, BoxesWaiting = SaveData.UnopenedBoxes, MegaBoxesWaiting = SaveData.UnopenedMegaBoxes,
            Catching = catching is null ? default
                : new PlaySummary.RunCaught(catching.Letters, catching.Words, catching.WordCoins, ChallengeHabit.LevelPlaying > 0 ? 0 : catching.Boxes,
                    endOf > 0 ? TempData.CoinsCollectedOnRun : 0, endOf > 0 ? (long)TempData.ScoreThisRun : 0),
            Services = Services(), Simulated = Time.time, Wall = m_Wall.Elapsed.TotalSeconds,
            Runs = Results.Count, TallyMark = Tally.Mark, DaysDone = Days.Count, Today = m_Today,
            Minigames = m_MinigamesTold, MinigameBests = MinigamePilot.Bests.Take(),
            EndOf = endOf,
        };
    }

    /// <summary>
    /// The rank the store holds, read as a start reads it (below 1 as 1): the game raises its rank in memory and
    /// writes it only at its own times, and the summary tells what the save holds.
    /// </summary>
    static int StoredRank => Math.Max(1, KeyValueStore.GetInt("CurrentRank", 1));

    /// <summary>What each mission of the active set asks, by mission and goal: the words are made again only when one of them changes.</summary>
    readonly (Mission? Mission, int Goal, string What)[] m_MissionWords = new (Mission?, int, string)[3];

    PlaySummary.MissionLine[] MissionLines(int[] active)
    {
        var lines = new List<PlaySummary.MissionLine>(active.Length);
        for (int slot = 0; slot < active.Length; slot++)
        {
            int i = active[slot];
            if (i < 0 || i >= Mission.MissionList.Length) continue;
            var m = Mission.MissionList[i];
            int goal = m.Goal;
            ref var words = ref m_MissionWords[slot];
            if (!ReferenceEquals(words.Mission, m) || words.Goal != goal)
                words = (m, goal, string.Join(' ', Mission.GenerateDescriptionFromMission(m).Split(' ', StringSplitOptions.RemoveEmptyEntries)));
            lines.Add(new PlaySummary.MissionLine(m.isComplete, Math.Floor(m.Progress), goal, words.What));
        }
        return lines.ToArray();
    }

    PlaySummary.ServiceFigures? m_LastServices;

    /// <summary>The services' counts now; the last ones again while nothing changed, so a save between adverts makes nothing new.</summary>
    PlaySummary.ServiceFigures Services()
    {
        int banner = Adverts.BannerShows, interstitials = Adverts.InterstitialsShown, rewarded = Adverts.RewardedShown;
        bool started = PluginInterface.MossfernAdManager.Started;
        long coinsPaid = VideoRewardHelper.CoinsPaid;
        var last = m_LastServices;
        if (last != null && last.Banner == banner && last.Interstitials == interstitials && last.Rewarded == rewarded && last.Started == started
            && last.CoinsPaid == coinsPaid && last.MoreGames == m_MoreGames && SamePaid(last.Paid))
            return last;
        var paid = VideoRewardHelper.VideosPaid.OrderBy(kv => kv.Key).ToArray();
        return m_LastServices = new PlaySummary.ServiceFigures(banner, interstitials, rewarded, paid, coinsPaid, m_MoreGames, started);
    }

    static bool SamePaid(KeyValuePair<RewardType, int>[] paid)
    {
        if (paid.Length != VideoRewardHelper.VideosPaid.Count) return false;
        foreach (var (purpose, n) in paid)
            if (!VideoRewardHelper.VideosPaid.TryGetValue(purpose, out int now) || now != n) return false;
        return true;
    }

    public void PrintSummary(double wallSeconds)
    {
        // A play stopped by a failed save, or whose last save failed, tells what the disk holds; any other tells the game as it stands.
        var summary = (StoppedUnsaved || !KeyValueStore.AllSaved) && m_Summaries.Kept is { } kept ? kept
            : Summary() with { Wall = wallSeconds, Today = null, Catching = default };
        summary.Print(Out, Results, Days, Tally, m_StartRank, m_StartBoxesWaiting, MinigamesPlayed);
    }
}
