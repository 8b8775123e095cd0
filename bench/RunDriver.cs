using Microsoft.Extensions.Time.Testing;
using Scamperoo.Content;

namespace Scamperoo.Bench;

/// <summary>
/// A run on the shipped content in a fresh headless engine, stepped at a fixed frame time, with a small pilot that
/// swipes away from obstacles ahead. The dog is invincible so that a run can go on for as long as a measurement needs.
/// </summary>
public sealed class RunDriver
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Where the game's wall clock starts in every measurement: a Monday morning.</summary>
    public static readonly DateTimeOffset ClockStart = new(2026, 5, 4, 9, 0, 0, TimeSpan.Zero);

    public HeadlessHost Host { get; }
    public csBrollyhop Run { get; }
    public Pilot Pilot { get; }

    RunDriver(HeadlessHost host, csBrollyhop run, bool invincible)
    {
        Host = host;
        Run = run;
        Pilot = new Pilot();
        run.IsInvincible = invincible;
    }

    /// <summary>
    /// A new host stepped at <see cref="FrameTime"/>, its wall clock starting at <see cref="ClockStart"/> and moved on
    /// by each frame's time, as a device's clock moves at 60 frames a second. What the game does once some wall
    /// seconds have passed (the word hunt looks at the date every ten) then falls on the same frames on any machine
    /// under any load, and as often as on a device. On the real clock a headless second holds thousands of frames,
    /// so such a moment came wherever the machine's speed put it: on a loaded machine, inside a measurement.
    /// </summary>
    public static HeadlessHost NewHost(int seed)
    {
        var clock = new FakeTimeProvider(ClockStart);
        var host = new HeadlessHost(new HostOptions { Seed = seed, FrameTime = FrameTime, Clock = clock });
        HeadlessHost.AddFrameHook(new FrameClock(clock));
        return host;
    }

    /// <summary>Resets the engine and the game's statics, registers the shipped content.</summary>
    public static HeadlessHost FreshEngine(int seed)
    {
        // The new host puts every game static back through its one reset list; only the content registrations of an
        // earlier measurement (internal to the engine) are cleared here, so the shipped content is registered afresh.
        var host = NewHost(seed);
        Internal.Call(typeof(Resources), "Reset", false);
        ContentRegistry.RegisterAll();
        PlayerContent.RegisterAll();
        SaveData.CompletedTutorial = true;
        SaveData.CompletedResTutorial = true;
        // As the figures have always been taken: no word-hunt letters among the pick-ups.
        DailyTaskManager.SpawningLetters = false;
        Log.Clear();
        return host;
    }

    /// <summary>Loads the main scene, runs its start steps and starts a run.</summary>
    public static RunDriver StartRun(int seed = 2026, bool invincible = true)
    {
        var host = FreshEngine(seed);
        SceneManager.LoadScene(MainScene.Name);
        host.Step();
        var run = csBrollyhop.Instance ?? throw new InvalidOperationException("the main scene has no run controller");
        var driver = new RunDriver(host, run, invincible);
        run.StartNewGame();
        host.Step();
        return driver;
    }

    /// <summary>
    /// A fresh engine from the loading scene to the hub's panel on screen, as a returning player sees it (age given,
    /// tutorial done). Returns the frames it took; throws when the hub never comes.
    /// </summary>
    public static int LoadingToHub(int seed = 2026)
    {
        var host = FreshEngine(seed);
        KeyValueStore.SetInt("HasSetAge", 1);
        KeyValueStore.SetInt("PlayersAge", 20);
        SceneManager.LoadScene(LoadingScene.Name);
        const int MaxFrames = 60 * 60;
        for (int i = 1; i <= MaxFrames; i++)
        {
            host.Step();
            var menus = NMenuManager.Manager;
            // The first visit of a day opens the login gift over the hub, which is then on screen beneath it.
            if (menus != null && menus.Top is MenuMain2 hub && hub.IsPanelShowing()) return i;
            if (menus != null && menus.Top is MenuDailyLogin login && login.IsPanelShowing()) return i;
        }
        throw new InvalidOperationException("the hub did not come within a simulated minute");
    }

    /// <summary>One frame: the pilot looks ahead, then the engine steps.</summary>
    public void Frame()
    {
        Pilot.Steer();
        Host.Step(FrameTime);
        Observe();
        if (Time.frameCount % RecordsKeptFrames == 0) ClearRecords();
    }

    /// <summary>How many frames of headless records (sounds, animations, particles, events, log) are kept.</summary>
    public const int RecordsKeptFrames = 600;

    /// <summary>
    /// The headless engine records every sound, animation, particle burst, analytics event and log line for the
    /// tests to read, and those lists only grow; a long run empties them now and then (their capacity stays), so
    /// their growth is neither measured as the game's garbage nor kept in memory for hours.
    /// </summary>
    public static void ClearRecords()
    {
        AudioLog.Clear();
        AnimationLog.Clear();
        ParticleLog.Clear();
        Analytics.Clear();
        Log.Clear();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Plays on until the run is past the speed ramp and running at top speed.</summary>
    public void PastSpeedRamp()
    {
        int frames = (int)((GameConstants.TimeTillMaxSpeed + 10f) / FrameTime);
        Frames(frames);
    }

    /// <summary>Steps frame by frame until the next frame is predicted to be of the kind, at most maxFrames.</summary>
    public bool AdvanceUntilNext(Func<RunDriver, bool> nextIs, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (nextIs(this)) return true;
            Frame();
        }
        return false;
    }

    float m_LastTimer = -1f, m_TimerStep;

    /// <summary>Keeps the last frame's progress through the cell, for the predictions below.</summary>
    public void Observe()
    {
        float t = TempData.PlayerTimer;
        if (m_LastTimer >= 0f && t > m_LastTimer) m_TimerStep = t - m_LastTimer;
        m_LastTimer = t;
    }

    /// <summary>The next frame passes half of a cell at index one or more, so cells are released and built.</summary>
    public bool NextIsCellChange()
    {
        var cell = TempData.PlayerCurrentCell;
        if (cell is null || m_TimerStep <= 0f) return false;
        int i = Run.m_cells.IndexOf(cell);
        float t = TempData.PlayerTimer;
        return i >= 1 && t <= 0.5f && t + m_TimerStep * 1.05f > 0.5f && t + m_TimerStep * 0.95f > 0.5f;
    }

    /// <summary>The next cell change also builds an area transition, which rebuilds the cells ahead in the same frame.</summary>
    public bool NextIsAreaTransition()
    {
        if (!NextIsCellChange()) return false;
        // After the release the dog's cell is the first; the first six cells are furnished, queued tiles included.
        int i = Run.m_cells.IndexOf(TempData.PlayerCurrentCell!);
        for (int j = i; j < i + 6 && j < Run.m_cells.Count; j++)
        {
            var c = Run.m_cells[j];
            if (!c.HasInitialized && c.CellType == enCellType.AreaTransition) return true;
        }
        var queue = TempData.TileSpawnList;
        for (int q = 0; q < queue.Count; q++)
            if (Run.m_cells.Count - i + q < 6 && queue[q].Type == enCellType.AreaTransition) return true;
        return false;
    }

    /// <summary>The next frame places a coin-sprint ring.</summary>
    public bool NextIsRing()
    {
        var player = GamePlayer.m_GamePlayer;
        return player != null && TempData.CoinSprintTime > 0.5f && player.timeSinceLastCoin + FrameTime > 0.9f && !NextIsCellChange();
    }

    /// <summary>Starts a coin sprint as the coins collected would.</summary>
    public void StartCoinSprint() => TempData.CoinSprint = TempData.CoinSprintValue;

    public bool Playing => TempData.GameState == GameState.Playing;
}

/// <summary>Moves the wall clock on by the frame's time at the start of the frame, before the game's steps read it.</summary>
sealed class FrameClock(FakeTimeProvider clock) : IFrameHook
{
    public void EarlyFrame() => clock.Advance(TimeSpan.FromSeconds(Time.unscaledDeltaTime));
    public void LateFrame() { }
}

internal static class Internal
{
    const System.Reflection.BindingFlags Flags =
        System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;

    public static void Call(Type type, string method, params object[] args)
    {
        var m = type.GetMethod(method, Flags, args.Select(a => a.GetType()).ToArray())
            ?? throw new MissingMethodException(type.Name, method);
        m.Invoke(null, args);
    }
}
