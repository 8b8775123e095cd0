using System.Diagnostics;
using System.Globalization;
using Scamperoo.App.Habits;
using Scamperoo.Content;

namespace Scamperoo.App;

public enum PilotKind { Steer, Crash }

/// <summary>How a run leaves the game-over screen.</summary>
public enum ExitPath { Home, PlayAgain, Collect }

public sealed class PlayOptions
{
    public int Runs = 3;
    public int Seed = 1;
    public PilotKind Pilot = PilotKind.Steer;
    /// <summary>The store; null keeps the progress in memory only.</summary>
    public IKeyValueStore? Store;
    /// <summary>The game's files (caches, logs) as on a device; null gives the host a temporary folder of its own.</summary>
    public string? DataFolder;
    /// <summary>Simulated seconds after which the pilot lets go, so a run always ends.</summary>
    public float MaxRunSeconds = 90f;
    public ExitPath Exit = ExitPath.Home;
    /// <summary>After the runs, play the three mini-games from the hub.</summary>
    public bool Minigames;
    /// <summary>In the tutorial, the lesson (counted from 1) the pilot leaves unanswered; 0 answers every one.</summary>
    public int FailLesson;
    /// <summary>Simulated seconds the tutorial may take before the session gives up on it.</summary>
    public float MaxTutorialSeconds = 600f;
    public TextWriter? Out;
    /// <summary>Days played one after another; each after the first starts the next morning.</summary>
    public int Days = 1;
    /// <summary>The wall clock the days move on from; the system's when not given.</summary>
    public TimeProvider? Clock;
    /// <summary>Where the last session on this save left the game's clock; the session never starts before it.</summary>
    public DateTimeOffset? ClockEndedAt;
    /// <summary>What the stand-in for the advert network's location service answers: in the consent area or not.</summary>
    public bool ConsentInArea = true;
    /// <summary>The hub habits, in order; all of <see cref="HubHabits.All"/> when not given.</summary>
    public IReadOnlyList<HubHabit>? Habits;
}

/// <summary>What one day gave.</summary>
public sealed record DayResult(int Day, int Runs, int Coins, int Gems, long Best)
{
    /// <summary>Coins of the come-back reward paid when the day started.</summary>
    public int Comeback { get; init; }
    /// <summary>Reminders booked when the phone was put away at the end of the day.</summary>
    public int Reminders { get; init; }
    /// <summary>Letters of the word hunt caught and words completed in the day's runs.</summary>
    public int Letters { get; init; }
    public int Words { get; init; }
    /// <summary>Gift boxes and mega gift boxes opened over the day, whichever way they came.</summary>
    public int BoxesOpened { get; init; }
    /// <summary>The mission rank at the end of the day.</summary>
    public int Rank { get; init; }
}

/// <summary>What one run gave.</summary>
public sealed record RunResult(int Index, int Distance, int Coins, long Score, double SimSeconds, double WallSeconds, int Swipes)
{
    /// <summary>How the run ended, as the run line tells it ("crashed into …", "pilot let go after 90 s, then …").</summary>
    public string Ending { get; init; } = "";
    /// <summary>The run was the tutorial; how many of its lessons were met and passed.</summary>
    public bool Tutorial { get; init; }
    public int LessonsReached { get; init; }
    public int LessonsPassed { get; init; }
    /// <summary>What became of the lesson left unanswered on purpose; empty when none was.</summary>
    public string Unanswered { get; init; } = "";
    /// <summary>Letters of the day's word caught, words completed and gift boxes picked up in the run.</summary>
    public int Letters { get; init; }
    public int Words { get; init; }
    public int Boxes { get; init; }
}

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
    }

    /// <summary>The game's clock now (after the session: where it left the game, for the next session to start from).</summary>
    public DateTimeOffset ClockNow => (m_Clock ?? new DayClock(m_Options.Clock, m_Options.ClockEndedAt)).GetUtcNow();

    public HeadlessHost Host => m_Host ?? throw new InvalidOperationException("the session has not started");

    NMenuManager Menus => NMenuManager.Manager ?? throw new InvalidOperationException("no screen stack in the scene");

    TextWriter Out => m_Options.Out ?? TextWriter.Null;

    /// <summary>Boots the engine, loads the loading scene and waits for the hub. False (with <see cref="Failure"/>) when it never came.</summary>
    public bool Boot()
    {
        m_Clock = new DayClock(m_Options.Clock, m_Options.ClockEndedAt);
        KeepClock();
        m_Host = new HeadlessHost(new HostOptions
        {
            Seed = m_Options.Seed, Store = m_Options.Store ?? new MemoryKeyValueStore(), Clock = m_Clock,
            PersistentDataPath = m_Options.DataFolder, WorkerReplyFrames = NetworkReplyFrames,
        });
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
        bool ready = m_Host.RunUntil(() => NMenuManager.Manager != null && (HubOrItsPopup || AgePageShowing), MaxFramesPerStep);
        if (!ready) return Fail("the game never reached the hub or the age page");
        if (AgePageShowing)
        {
            // The age page, and the consent screen after it, lead straight into the first run.
            for (int i = 0; i < 8 && VisitHub(); i++) m_Host.Step();
            if (!m_Host.RunUntil(() => HubShowing || Menus.Top is MenuPlay, MaxFramesPerStep)) return Fail("the age page led nowhere (top " + NMenuManager.Manager?.Top?.GetType().Name + ", state " + TempData.GameState + ", quit " + Application.quitRequested + ")");
        }
        return true;
    }

    /// <summary>Offers the visit to every habit in turn; true when one of them acted.</summary>
    bool VisitHub()
    {
        var visit = new PlayVisit { Host = Host, Day = m_Day, Tally = Tally };
        bool acted = false;
        foreach (var habit in m_Habits)
        {
            try
            {
                if (habit.Visit(visit)) acted = true;
            }
            catch (InvalidOperationException ex)
            {
                throw new InvalidOperationException("the " + habit.Name + " habit failed: " + ex.Message, ex);
            }
        }
        return acted;
    }

    bool AgePageShowing
    {
        get
        {
            var page = SceneManager.FindObjectOfType<SliderAgePage>(true);
            return page != null && page.Parent != null && page.Parent.activeInHierarchy;
        }
    }

    bool HubShowing => NMenuManager.Manager != null && NMenuManager.Manager.Top is MenuMain2 hub && hub.IsPanelShowing();

    /// <summary>The hub, or the login popup the hub opens over itself (a habit claims it on the visit).</summary>
    bool HubOrItsPopup => HubShowing || (NMenuManager.Manager != null && NMenuManager.Manager.Top is MenuDailyLogin login && login.IsPanelShowing());

    bool Fail(string why)
    {
        Failure = why;
        return false;
    }

    static void Click(Button? b) => PlayVisit.Click(b);

    /// <summary>Plays one run from the hub (or from a run the age page started) back to the hub.</summary>
    public bool PlayRun(int index)
    {
        var host = Host;
        // The engine records every sound, animation and particle burst for tests to read; a long play reads none
        // of them, so each run starts them afresh and memory stays flat however many runs are played.
        AudioLog.Clear();
        AnimationLog.Clear();
        ParticleLog.Clear();
        // The last runs' young garbage goes now and then, on the hub, as a game collects on a loading screen: left
        // to itself the collector lets the youngest generation grow over tens of runs, and a long play would hold
        // some 15 MB more than a short one for it. Eight runs make about 2 MB of it.
        if (index % YoungGarbageRuns == 1) GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var wall = Stopwatch.StartNew();
        double simStart = Time.time;

        if (!(Menus.Top is MenuPlay && TempData.GameState == GameState.Playing))
        {
            if (!host.RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub before run " + index);
            m_HubDay = m_Day;
            // A habit may start a run of its own (a challenge level); the visits end there.
            for (int i = 0; i < 8 && !RunPlaying && VisitHub(); i++)
                if (!RunPlaying && !host.RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub after the habits before run " + index);
            if (!RunPlaying) Click(Menus.m_MenuMain2!.TapToPlay);
            host.Step();
            if (Menus.Top is MenuShopping shopping)
            {
                Click(shopping.tapToPlayBtn);
                host.Step();
            }
        }
        if (!(Menus.Top is MenuPlay) || TempData.GameState != GameState.Playing) return Fail("run " + index + " did not start");

        m_Pilot = new Autopilot(m_Options.Pilot);
        if (GamePlayer.m_GamePlayer != null) GamePlayer.m_GamePlayer.CrashCause = null;
        // A new player's first run is the tutorial: its lessons are answered from the prompts on screen, and the
        // steering pilot takes the free stretches and the run once the tutorial is done.
        var teacher = SaveData.CompletedTutorial ? null : new TutorialPilot(m_Options.Seed * 31 + index, m_Options.FailLesson);
        float runStart = Time.time;
        var catches = new RunCatches();
        int frames = 0;
        bool letGo = false;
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
                m_Pilot.LetGo();
                letGo = true;
            }
            if (teacher != null) teacher.Update(Menus);
            if (!TutorialPilot.OnLessonCell) m_Pilot.Update();
            host.Step();
            catches.Sample();
            if (++frames > 60 * 60 * 30) return Fail("run " + index + " never ended");
            if (Application.quitRequested) return Fail("the game quit during run " + index);
        }
        int distance = TempData.DistanceThisRun;
        string ending = Ending(letGo);

        if (Menus.Top is MenuResurrection offer)
        {
            // The offer takes presses once it has grown in.
            host.RunUntil(() => !offer.m_Animating, 120);
            Click(offer.ButtonDecline);
            host.Step();
        }

        // Scratch cards and gift boxes come before the game-over screen; each is closed in turn.
        int guard = 0;
        while (!(Menus.Top is MenuDeath death && death.IsPanelShowing()))
        {
            if (Menus.Top is MenuChallengeFinish finish && finish.IsPanelShowing())
            {
                // A challenge run ends on its result screen, which leads back to the hub.
                int runCoins = TempData.CoinsCollectedOnRun;
                long runScore = (long)TempData.ScoreThisRun;
                string challenge = ChallengeHabit.TakeResult(new PlayVisit { Host = host, Day = m_Day, Tally = Tally }, finish);
                return ChallengeRunDone(index, challenge, ending, distance, runCoins, runScore, simStart, wall);
            }
            Scamperoo.App.Habits.EndOfRunRewards.Act(new PlayVisit { Host = host, Day = m_Day, Tally = Tally });
            host.Step();
            if (++guard > MaxFramesPerStep) return Fail("no game-over screen after run " + index + " (top " + Menus.Top?.GetType().Name + ")");
        }
        var over = (MenuDeath)Menus.Top!;
        if (!host.RunUntil(() => over.CountUpDone, MaxFramesPerStep)) return Fail("the count-up never finished");
        if (over.fullScreenHouseAd != null && over.fullScreenHouseAd.activeSelf) Tally.Add(HouseAdverts);
        // The game-over screen may ask for the advert consent first.
        for (int i = 0; i < 8 && LXConsentForm.showing && VisitHub(); i++) host.Step();
        int coins = TempData.CoinsCollectedOnRun;
        long score = (long)TempData.ScoreThisRun;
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
        if (!host.RunUntil(() => HubOrItsPopup || Menus.Top is MenuPlay || LXConsentForm.showing, MaxFramesPerStep)) return Fail("no way back after run " + index);
        for (int i = 0; i < 8 && LXConsentForm.showing && VisitHub(); i++) host.Step();
        if (!host.RunUntil(() => HubOrItsPopup || Menus.Top is MenuPlay, MaxFramesPerStep)) return Fail("no way back after run " + index);

        var result = new RunResult(index, distance, coins, score, Time.time - simStart, wall.Elapsed.TotalSeconds,
            m_Pilot.Swipes + (teacher?.Moves ?? 0))
        {
            Ending = ending,
            Tutorial = teacher != null,
            LessonsReached = teacher?.Reached ?? 0,
            LessonsPassed = teacher?.Passed ?? 0,
            Unanswered = teacher?.Unanswered ?? "",
            Letters = catches.Letters,
            Words = catches.Words,
            Boxes = catches.Boxes,
        };
        Tally.Add(WordCoins, catches.WordCoins);
        Results.Add(result);
        string kind = teacher == null ? ""
            : string.Format(CultureInfo.InvariantCulture, "tutorial, {0} of {1} lessons passed{2}{3}; ", teacher.Passed, teacher.Reached,
                SaveData.CompletedTutorial ? "" : ", not finished", teacher.Unanswered.Length > 0 ? " (" + teacher.Unanswered + ")" : "");
        ReportRun(string.Format(CultureInfo.InvariantCulture,
            "run {0}: {1}{2}; distance {3} m, coins {4}, score {5}, best {6}, swipes {7}, letters {10}, words {11}, gift boxes {12}, {8:0.0} s simulated, {9:0.00} s wall",
            index, kind, ending, distance, coins, score, (long)SaveData.BestScore, result.Swipes, result.SimSeconds, result.WallSeconds,
            result.Letters, result.Words, result.Boxes));
        return true;
    }

    /// <summary>
    /// A run line tells the player the run is kept, so it waits (between frames, never inside one) until the
    /// writer has that run's save on disk: a kill the moment the line shows still finds the run.
    /// </summary>
    void ReportRun(string line)
    {
        KeyValueStore.Flush();
        Out.WriteLine(line);
    }

    int BoxesOpened => Tally.Get(EndOfRunRewards.BoxesOpened) + Tally.Get(EndOfRunRewards.MegaBoxesOpened);

    /// <summary>The tally of coins the completed words paid.</summary>
    public const string WordCoins = "word coins";

    bool RunPlaying => Menus.Top is MenuPlay && TempData.GameState == GameState.Playing;

    bool ChallengeRunDone(int index, string challenge, string ending, int distance, int coins, long score, double simStart, Stopwatch wall)
    {
        var result = new RunResult(index, distance, coins, score, Time.time - simStart, wall.Elapsed.TotalSeconds, m_Pilot?.Swipes ?? 0) { Ending = ending };
        Results.Add(result);
        ReportRun(string.Format(CultureInfo.InvariantCulture,
            "run {0}: {1}; {2}; distance {3} m, coins {4}{10}, score {5}, best {6}, swipes {7}, {8:0.0} s simulated, {9:0.00} s wall",
            index, challenge, ending, distance, coins, score, (long)SaveData.BestScore, result.Swipes, result.SimSeconds, result.WallSeconds,
            ChallengeHabit.Banked ? "" : " (not banked)"));
        return true;
    }

    string Ending(bool letGo)
    {
        string? cause = GamePlayer.m_GamePlayer?.CrashCause;
        string crash = cause == null ? "crashed" : cause == "water" ? "fell into the water" : "crashed into " + ObstacleName(cause);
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
            if (!Boot()) return false;
            m_StartRank = Mission.CurrentRank;
            // Start-up benchmarks time fresh processes to this line.
            if (HubOrItsPopup) Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "hub on screen after {0:0.00} s simulated", Time.time));
            int index = 0;
            for (m_Day = 1; m_Day <= Math.Max(1, m_Options.Days); m_Day++)
            {
                int comeback = 0;
                if (m_Day > 1 && !NextMorning(out comeback)) return false;
                int firstRun = Results.Count;
                int opened = BoxesOpened;
                for (int i = 1; i <= m_Options.Runs; i++)
                    if (!PlayRun(++index)) return false;
                if (m_HubDay != m_Day && !VisitHubBeforeNight(ref index)) return false;
                var today = Results.Skip(firstRun).ToList();
                Days.Add(new DayResult(m_Day, today.Count, today.Sum(r => r.Coins), SaveData.Gems, today.Count == 0 ? 0 : today.Max(r => r.Score))
                {
                    Comeback = comeback, Letters = today.Sum(r => r.Letters), Words = today.Sum(r => r.Words),
                    BoxesOpened = BoxesOpened - opened, Rank = Mission.CurrentRank,
                });
            }
            if (m_Options.Minigames && !PlayMinigames()) return false;
            PutPhoneAway();
            // The game's own quit path: whatever the game keeps only on quit (chests among it) is saved too.
            Host.Quit();
            return true;
        }
        finally
        {
            m_Consent?.Dispose();
            m_Consent = null;
        }
    }

    /// <summary>
    /// A first start leads from the age page straight into the tutorial, so a day of one run would never see the
    /// hub: the player looks in on it (the login gift, the chests, …) before putting the phone away, as a person who
    /// opened the game that day would.
    /// </summary>
    bool VisitHubBeforeNight(ref int index)
    {
        var host = Host;
        if (!host.RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub at the end of day " + m_Day);
        m_HubDay = m_Day;
        for (int i = 0; i < 8 && !RunPlaying && VisitHub(); i++)
            if (!RunPlaying && !host.RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub after the habits at the end of day " + m_Day);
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
        m_Clock!.NextMorning();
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
        Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "day {0}: {1:yyyy-MM-dd HH:mm}", m_Day, GameClock.Now));
        return host.RunUntil(() => HubOrItsPopup, MaxFramesPerStep) || Fail("no hub on the morning of day " + m_Day);
    }

    /// <summary>
    /// Keeps where the clock stands beside the save before the game runs on it. The game saves dates of the day it
    /// sees, so a session killed during a day must still leave the next one starting after them; one left behind
    /// them would have the login calendar and the weekly challenge see time run back and start over.
    /// </summary>
    void KeepClock()
    {
        if (m_Options.DataFolder == null || m_Clock == null) return;
        if (!PlayClockFile.Write(m_Options.DataFolder, m_Clock.GetUtcNow(), out string? problem)) Log.Error(problem!);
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
        if (Host.RunUntil(() => HubOrItsPopup && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep))
            for (int i = 0; i < 8 && !HubShowing && VisitHub(); i++) Host.Step();
        if (!Host.RunUntil(() => HubShowing && !Menus.m_MenuMain2!.m_Animating, MaxFramesPerStep)) return Fail("no hub before the mini-games");
        MinigamesPlayed = new MinigamePilot(Host);
        return MinigamesPlayed.PlayAll() || Fail(MinigamesPlayed.Failure ?? "a mini-game stopped");
    }

    static string Count(int n, string one, string? many = null) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many ?? one + "s");

    public const string DayTableHeader = "day runs coins gems best comeback reminders letters words boxes rank";

    public void PrintSummary(double wallSeconds)
    {
        var o = Out;
        o.WriteLine();
        o.WriteLine("run  distance  coins      score");
        foreach (var r in Results)
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,3}  {1,8}  {2,5}  {3,9}", r.Index, r.Distance, r.Coins, r.Score));
        o.WriteLine();
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "best score        {0}", (long)SaveData.BestScore));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "furthest          {0} m", SaveData.FurthestDistance));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "lifetime distance {0} m", SaveData.TotalDistance));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "lifetime coins    {0}", SaveData.TotalCoins));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "coin balance      {0}", SaveData.Coins));
        // The game counts the runs of the endless track; challenge runs are told apart.
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "runs ever         {0}, challenge runs {1}", SaveData.TotalRuns, Tally.Get(ChallengeHabit.Runs)));
        // A finished mission stays in the active set until all three are finished, so the set is told apart from
        // the completions the rank has already counted.
        int counted = Mission.MissionList.Sum(x => x.timesCompleted);
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "missions          rank {0}{1}, {2} completed before this set", Mission.CurrentRank,
            Mission.CurrentRank != m_StartRank ? " (from " + m_StartRank.ToString(CultureInfo.InvariantCulture) + ")" : "", counted));
        foreach (int i in new[] { Mission.CurrentMissionA, Mission.CurrentMissionB, Mission.CurrentMissionC })
        {
            if (i < 0 || i >= Mission.MissionList.Length) continue;
            var m = Mission.MissionList[i];
            string state = m.isComplete ? "done" : string.Format(CultureInfo.InvariantCulture, "{0:0} of {1}", Math.Floor(m.Progress), m.Goal);
            string what = string.Join(' ', Mission.GenerateDescriptionFromMission(m).Split(' ', StringSplitOptions.RemoveEmptyEntries));
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-15} {1}", state, what));
        }
        ShopWishHabit.PrintSummary(o);
        WeeklyClaimHabit.PrintSummary(o, Tally);
        ChallengeHabit.PrintSummary(o);
        WordOfTheDayHabit.PrintSummary(o);
        o.WriteLine("caught in runs    " + Count(Results.Sum(r => r.Letters), "letter") + ", " + Count(Results.Sum(r => r.Words), "word") + " completed, "
            + Count(Results.Sum(r => r.Boxes), "gift box", "gift boxes") + "; opened " + Count(Tally.Get(EndOfRunRewards.BoxesOpened), "gift box", "gift boxes")
            + ", " + Count(Tally.Get(EndOfRunRewards.MegaBoxesOpened), "mega gift box", "mega gift boxes"));
        MinigamesPlayed?.PrintSummary(o);
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "time              {0:0.0} s simulated, {1:0.00} s wall", Time.time, wallSeconds));
        o.WriteLine();
        o.WriteLine(DayTableHeader);
        foreach (var d in Days)
            o.WriteLine((string.Format(CultureInfo.InvariantCulture, "{0,3} {1,4} {2,5} {3,4} {4,4} {5,8} {6,9} {7,7} {8,5} {9,5} {10,4}",
                    d.Day, d.Runs, d.Coins, d.Gems, d.Best, d.Comeback, d.Reminders, d.Letters, d.Words, d.BoxesOpened, d.Rank)
                + "  " + Tally.DayNotes(d.Day)).TrimEnd());
        o.WriteLine(ServiceLine());
    }

    /// <summary>
    /// What the advert service showed, what the videos paid (each purpose, also those paid through a screen of their
    /// own), the house adverts and more-games pages shown, and what the habits answered over the session.
    /// </summary>
    public string ServiceLine()
    {
        var paid = VideoRewardHelper.VideosPaid.OrderBy(kv => kv.Key).Select(kv => kv.Key + " " + kv.Value).ToList();
        var coins = new SortedDictionary<string, long>(StringComparer.Ordinal);
        // The free-coins video and the doubled run coins pay through the reward helper itself.
        if (VideoRewardHelper.CoinsPaid > 0) coins["Coins"] = VideoRewardHelper.CoinsPaid;
        foreach (var (purpose, n) in Tally.Starting(PlayTally.VideoCoins(RewardType.Coins)[..^"Coins".Length]))
            if (n > 0) coins[purpose] = coins.GetValueOrDefault(purpose) + n;
        int moreGames = Analytics.Events.Count(e => e.Name == "Page_View" && e["More_Games"] is not null);
        return string.Format(CultureInfo.InvariantCulture,
            "services: adverts shown {0} (banner {1}, interstitial {2}), rewarded videos watched {3} (paid: {4}), coins paid by videos {5}{6}, house adverts shown {7}, more-games pages shown {8}, adverts started {9}, consent answers {10}",
            Adverts.BannerShows + Adverts.InterstitialsShown, Adverts.BannerShows, Adverts.InterstitialsShown, Adverts.RewardedShown,
            paid.Count == 0 ? "none" : string.Join(", ", paid), coins.Values.Sum(),
            coins.Count == 0 ? "" : " (" + string.Join(", ", coins.Select(kv => kv.Key + " " + kv.Value.ToString(CultureInfo.InvariantCulture))) + ")",
            Tally.Get(HouseAdverts), moreGames, PluginInterface.MossfernAdManager.Started ? "yes" : "no", Tally.Get("consent answers"));
    }

    /// <summary>The tally of full-screen house adverts the game-over screen showed.</summary>
    public const string HouseAdverts = "house adverts";
}

/// <summary>
/// Steers the dog: looks ahead in each lane with the run controller's obstacle test and forward physics rays at
/// the height the dog's own forward test uses, and swipes up, down or to a free lane with scripted touches. With
/// nothing to dodge it plays like a person after the pick-ups: it moves into the lane of the next letter, gift box
/// or power-up it can reach, and jumps for a letter (which floats above a jump's lowest reach) when the lane is
/// clear until well after it lands. The crash pilot never swipes.
/// </summary>
public sealed class Autopilot
{
    const float Reach = 7f;
    const float LowProbe = 0.1f, HighProbe = 1.4f;
    const int CooldownFrames = 14;
    /// <summary>How far ahead the pilot looks for something to pick up.</summary>
    const float PickupReach = 26f;
    /// <summary>Seconds a lane change takes, with room to settle in the new lane.</summary>
    const float LaneChangeSeconds = 0.4f;
    /// <summary>Frames between a scripted swipe and the dog's answer to it.</summary>
    const int SwipeFrames = 3;
    /// <summary>Pick-ups are taken within this height of the dog's feet (the game's own pick-up test).</summary>
    const float PickupHeight = 1f;
    /// <summary>Metres after a jump's landing the dog needs to jump or slide again.</summary>
    const float AfterLanding = 3f;

    enum Ahead { Clear, Jump, Slide, Wall, Water }

    static readonly float[] s_RightFirst = { 1f, -1f }, s_LeftFirst = { -1f, 1f };

    PilotKind m_Kind;
    int m_Cooldown;
    Vector3 m_LastPosition;
    float m_LastTime = -1f;
    float m_Speed;
    public int Swipes { get; private set; }
    /// <summary>Lane changes and jumps made to reach a pick-up rather than to dodge.</summary>
    public int PickupMoves { get; private set; }

    // Whether a pond lies on the dog's cell or the two after it, read once per look: only then are water rays cast.
    bool m_WaterNear;

    public Autopilot(PilotKind kind) => m_Kind = kind;

    /// <summary>Stops steering so the run ends at the next obstacle.</summary>
    public void LetGo() => m_Kind = PilotKind.Crash;

    static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    void Swipe(Vector2 delta)
    {
        ScriptedInput.Swipe(Centre, Centre + delta, movedFrames: 2);
        Swipes++;
        m_Cooldown = CooldownFrames;
    }

    public void Update()
    {
        if (m_Kind == PilotKind.Crash) return;
        var player = GamePlayer.m_GamePlayer;
        var run = csBrollyhop.Instance;
        if (player == null || run == null || player.PlayerTransform == null) return;
        TrackSpeed(player);
        if (m_Cooldown > 0) { m_Cooldown--; return; }
        if (TempData.GameState != GameState.Playing || TempData.IsPaused || TempData.InCutscene) return;
        if (player.currentPlayerState is not (PlayerState.Running or PlayerState.SuperBoost)) return;
        if (player.m_PlayerJumpHeight > 0.05f || player.m_PlayerSlide > 0f) return;
        // A person looks again every thirtieth of a second or so, not every frame.
        if ((Time.frameCount & 1) != 0) return;

        float lane = player.m_TargetTilt;
        m_WaterNear = WaterNear();
        var ahead = Look(run, player, lane, Reach, out float near);
        if (ahead == Ahead.Clear)
        {
            GoForPickup(run, player, lane);
            return;
        }
        if (ahead == Ahead.Slide && player.canSlide) { Swipe(new Vector2(0f, -300f)); return; }

        // A free neighbouring lane beats a jump; a wall leaves no other way.
        foreach (float side in lane <= 0f ? s_RightFirst : s_LeftFirst)
        {
            float target = lane + side * PlayerMovement.LaneWidth;
            if (!OnTrack(target)) continue;
            if (side > 0f ? !player.canSwipeRight : !player.canSwipeLeft) continue;
            if (Look(run, player, target, Reach, out _) != Ahead.Clear) continue;
            if (ahead is Ahead.Jump or Ahead.Water && near > 4f) break;
            Swipe(new Vector2(side * 300f, 0f));
            return;
        }
        if (ahead == Ahead.Water && near <= 2f && player.canJump) Swipe(new Vector2(0f, 300f));
        else if (ahead == Ahead.Jump && near <= 4f && player.canJump) Swipe(new Vector2(0f, 300f));
        else if (ahead == Ahead.Wall && player.canJump && near <= 3f) Swipe(new Vector2(0f, 300f));
    }

    static bool OnTrack(float lane) => lane >= -PlayerMovement.LaneWidth - 0.01f && lane <= PlayerMovement.LaneWidth + 0.01f;

    /// <summary>The dog's speed along the track, from its own movement between frames.</summary>
    void TrackSpeed(GamePlayer player)
    {
        var position = player.PlayerTransform!.position;
        float now = Time.time;
        if (m_LastTime >= 0f && now > m_LastTime)
        {
            float along = Vector3.Dot(position - m_LastPosition, player.Vec3Forward) / (now - m_LastTime);
            // A restart or a revive moves the dog at once; such a jump is no speed.
            if (along >= 0f && along < 60f) m_Speed = m_Speed <= 0f ? along : m_Speed + (along - m_Speed) * 0.2f;
        }
        m_LastPosition = position;
        m_LastTime = now;
    }

    /// <summary>
    /// With the lane ahead clear: steps toward the lane of the nearest pick-up ahead when the way there is clear and
    /// there is time to get there, or, in its lane, jumps for a letter so that the dog is high enough as it passes.
    /// </summary>
    void GoForPickup(csBrollyhop run, GamePlayer player, float lane)
    {
        if (m_Speed < 1f || !NearestPickup(player, out float targetLane, out float ahead, out float lift)) return;
        float latency = SwipeFrames * Time.deltaTime;
        float lanes = MathF.Abs(targetLane - lane) / PlayerMovement.LaneWidth;
        if (lanes > 0.5f)
        {
            float side = MathF.Sign(targetLane - lane);
            float next = lane + side * PlayerMovement.LaneWidth;
            if (side > 0f ? !player.canSwipeRight : !player.canSwipeLeft) return;
            if (ahead < m_Speed * (lanes * LaneChangeSeconds + latency)) return;
            if (Look(run, player, next, Reach, out _) != Ahead.Clear) return;
            Swipe(new Vector2(side * 300f, 0f));
            PickupMoves++;
            return;
        }
        // Low pick-ups are taken running through; a letter floats out of reach of a dog on the ground.
        if (lift <= 0f || !player.canJump || !JumpWindow(lift, out float rise, out float fall, out float landing)) return;
        float arrive = ahead / m_Speed - latency;
        if (arrive > (rise + fall) * 0.5f || arrive < rise) return;
        // Nothing to dodge in the air; after landing, room to jump or slide again, or a full look-ahead's room for
        // what needs a lane change.
        float down = m_Speed * (landing + latency);
        var after = Look(run, player, lane, down + Reach, out float near);
        if (after != Ahead.Clear && !(after is Ahead.Jump or Ahead.Slide && near > down + AfterLanding)) return;
        Swipe(new Vector2(0f, 300f));
        PickupMoves++;
    }

    /// <summary>
    /// The seconds after take-off between which a jump holds the dog at least <paramref name="lift"/> above the
    /// ground, and when it lands; false when a jump never gets that high.
    /// </summary>
    static bool JumpWindow(float lift, out float rise, out float fall, out float landing)
    {
        // Height over time: v t + g t² / 2 on the jump's own clock, which runs JumpSpeedMod times the game's.
        float v = GameConstants.PlayerJumpForce, g = GameConstants.PlayerJumpGravity, k = GameConstants.JumpSpeedMod;
        rise = fall = landing = 0f;
        if (g >= 0f || k <= 0f) return false;
        float disc = v * v + 2f * g * lift;
        if (disc <= 0f) return false;
        float root = MathF.Sqrt(disc);
        rise = (-v + root) / g / k;
        fall = (-v - root) / g / k;
        landing = -2f * v / g / k;
        return fall > rise;
    }

    /// <summary>
    /// The nearest pick-up ahead on the dog's cell and the two after it: its lane, how far ahead it is, and how far
    /// the dog must rise to take it (0 for one taken running).
    /// </summary>
    static bool NearestPickup(GamePlayer player, out float lane, out float ahead, out float lift)
    {
        lane = ahead = lift = 0f;
        var position = player.PlayerTransform!.position;
        var forward = player.Vec3Forward;
        var right = player.Vec3Right;
        float feet = position.y - player.m_PlayerJumpHeight;
        bool found = false;
        var cell = TempData.PlayerCurrentCell;
        for (int c = 0; c < 3 && cell is not null; c++, cell = cell.GetNextCell())
        {
            var pickups = cell.PowerUps;
            for (int i = 0; i < pickups.Count; i++)
            {
                var obj = pickups[i].mesh?.sceneObject;
                if (obj == null || !obj.activeInHierarchy) continue;
                var offset = obj.transform.position - position;
                float along = Vector3.Dot(offset, forward);
                if (along < 0.5f || along > PickupReach || (found && along >= ahead)) continue;
                float across = player.m_tilt + Vector3.Dot(offset, right);
                float snapped = MathF.Round(across / PlayerMovement.LaneWidth) * PlayerMovement.LaneWidth;
                if (MathF.Abs(across - snapped) > 0.4f || !OnTrack(snapped)) continue;
                found = true;
                lane = snapped;
                ahead = along;
                lift = MathF.Max(0f, obj.transform.position.y - feet - PickupHeight + 0.05f);
            }
        }
        return found;
    }

    /// <summary>What stands ahead in the lane at that offset and how far, by the tests the dog's own crash uses.</summary>
    Ahead Look(csBrollyhop run, GamePlayer player, float laneOffset, float reach, out float distance)
    {
        var forward = player.Vec3Forward;
        var basePos = player.PlayerTransform!.position + player.Vec3Right * (laneOffset - player.m_tilt);
        basePos.y -= player.m_PlayerJumpHeight;
        distance = reach;
        var low = basePos + new Vector3(0f, LowProbe, 0f);
        Collider? lowHit = null;
        if (Physics.Raycast(low, forward, out var hit, reach, GamePlayer.m_ForwardCollisionMask, QueryTriggerInteraction.Ignore)
            && hit.collider is not null && IsHarmful(hit.collider))
        {
            lowHit = hit.collider;
            distance = hit.distance;
        }
        // A test each metre: the low ray already meets what stands across the lane, and the pilot's runs came
        // out the same as with a test every half metre.
        for (float d = 0.5f; d <= reach && lowHit is null; d += 1f)
        {
            var t = run.CheckIfCollides(low + forward * d);
            if (t != null)
            {
                distance = d;
                return Tall(basePos, forward, d) ? Ahead.Wall : Ahead.Jump;
            }
        }
        if (lowHit is null)
        {
            // Water under the lane ahead drowns the dog unless it jumps across.
            for (float d = 1f; m_WaterNear && d <= reach; d += 0.5f)
            {
                var top = basePos + forward * d + new Vector3(0f, 2f, 0f);
                if (Physics.Raycast(top, Vector3.down, out var ground, 4f, GamePlayer.m_BreakableLayerMask, QueryTriggerInteraction.Ignore)
                    && ground.collider is not null && ground.collider.sceneObject.tag == "Water")
                {
                    distance = d;
                    return Ahead.Water;
                }
            }
            return Ahead.Clear;
        }
        // Slide-under pieces sit on their own layer, which the dog's sliding test leaves out.
        if (lowHit.sceneObject.layer == GamePlayer.SLIDABLE_LAYER) return Ahead.Slide;
        // Tunnels and slide starts are entered sliding.
        var parent = lowHit.transform.parent;
        if (parent != null && parent.sceneObject.tag is "Pipe" or "SlideStart") return Ahead.Slide;
        return Tall(basePos, forward, distance) ? Ahead.Wall : Ahead.Jump;
    }

    static bool WaterNear()
    {
        var cell = TempData.PlayerCurrentCell;
        for (int c = 0; c < 3 && cell is not null; c++, cell = cell.GetNextCell())
        {
            var obstacles = cell.m_ObstacleList;
            for (int i = 0; i < obstacles.Count; i++)
                if (obstacles[i].ObstacleDefinition is { Type: BHObstacleType.POND }) return true;
        }
        return false;
    }

    static bool IsHarmful(Collider c)
    {
        string tag = c.sceneObject.tag;
        if (tag is "HarmlessObstacle" or "Grind" or "Spring") return false;
        var parent = c.transform.parent;
        return parent != null;
    }

    static bool Tall(Vector3 basePos, Vector3 forward, float near)
    {
        var high = basePos + new Vector3(0f, HighProbe, 0f);
        return Physics.Raycast(high, forward, out var hit, near + 1.5f, GamePlayer.m_ForwardCollisionMask, QueryTriggerInteraction.Ignore)
            && hit.collider is not null && IsHarmful(hit.collider);
    }
}
