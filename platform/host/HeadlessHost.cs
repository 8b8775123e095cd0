using System.Diagnostics;
using System.Globalization;

namespace Scamperoo.Engine;

public sealed class HostOptions
{
    /// <summary>Seconds per frame for the fixed-step clock.</summary>
    public float FrameTime { get; set; } = 1f / 60f;
    /// <summary>Advance by measured wall time instead of a fixed step (the app's real-time mode).</summary>
    public bool RealTime { get; set; }
    public int Seed { get; set; } = 12345;
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    public string? PersistentDataPath { get; set; }
    /// <summary>
    /// The folder at <see cref="PersistentDataPath"/> as the game's store holds it (see <see cref="FileKeyValueStore.Folder"/>):
    /// the files the game keeps there besides the save are reached through it, never by path. Null where it is not held.
    /// </summary>
    public HeldFolder? PersistentDataFolder { get; set; }
    public CultureInfo? Culture { get; set; }
    public TimeProvider? Clock { get; set; }
    /// <summary>The key-value store backend for this run; a fresh in-memory store when not given.</summary>
    public IKeyValueStore? Store { get; set; }
    /// <summary>Keep earlier log entries instead of starting from an empty log.</summary>
    public bool KeepLog { get; set; }
    /// <summary>
    /// Frames after which a web reply worked out on another thread reaches the game, the frame waiting for a late
    /// worker: a replayable session sets it so its outcome never depends on the machine's speed. Null (a device)
    /// shows each reply as soon as the main thread sees it.
    /// </summary>
    public int? WorkerReplyFrames { get; set; }
}

/// <summary>
/// Runs the engine frame by frame without a screen. Creating a host resets every piece of engine state (scenes,
/// objects, clock, sequences, resources cache, random seed) and every game static registered on
/// <see cref="EngineReset"/>; registered scene builders and resource providers stay. Without a
/// <see cref="HostOptions.PersistentDataPath"/> the host gets a data folder of its own under the temporary folder,
/// removed when the host is disposed, when the next host is made, or when the process ends.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HostOptions Options { get; }
    /// <summary>The temporary data folder this host made for itself; null when the options named one.</summary>
    public string? OwnDataFolder { get; }
    static string? s_LiveOwnFolder;
    readonly Stopwatch m_Wall = new();
    long m_LastTicks;

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        ResetEngine();
        if (!Options.KeepLog) Log.Clear();
        KeyValueStore.Backend = Options.Store ?? new MemoryKeyValueStore();
        GameRandom.Seed(Options.Seed);
        Screen.SetSize(Options.ScreenWidth, Options.ScreenHeight);
        GameClock.Culture = Options.Culture ?? CultureInfo.GetCultureInfo("en-US");
        GameClock.Provider = Options.Clock ?? TimeProvider.System;
        HttpRequest.ReplyFrames = Options.WorkerReplyFrames;
        // Only one engine lives at a time, so the previous host's own folder goes now even if it was not disposed.
        RemoveOwnFolder(s_LiveOwnFolder);
        Application.persistentDataFolder = Options.PersistentDataPath is not null ? Options.PersistentDataFolder : null;
        if (Options.PersistentDataPath is not null) Application.persistentDataPath = Options.PersistentDataPath;
        else
        {
            OwnDataFolder = Path.Combine(Path.GetTempPath(), "scamperoo-host-" + Guid.NewGuid().ToString("N"));
            Application.persistentDataPath = OwnDataFolder;
            s_LiveOwnFolder = OwnDataFolder;
        }
        m_Wall.Start();
        m_LastTicks = m_Wall.ElapsedTicks;
    }

    static HeadlessHost() => AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveOwnFolder(s_LiveOwnFolder);

    /// <summary>Removes this host's own data folder (a folder named in the options is left alone).</summary>
    public void Dispose()
    {
        RemoveOwnFolder(OwnDataFolder);
    }

    static void RemoveOwnFolder(string? folder)
    {
        if (folder is null) return;
        if (s_LiveOwnFolder == folder) s_LiveOwnFolder = null;
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("Could not remove " + folder + ": " + ex.Message); }
    }

    /// <summary>Wipes engine state, keeping scene registrations and resource providers.</summary>
    public static void ResetEngine()
    {
        Runtime.Reset();
        SceneManager.Reset();
        Time.Reset();
        Application.Reset();
        Resources.Reset(keepRegistrations: true);
        MainThread.Reset();
        EngineReset?.Invoke();
    }

    /// <summary>
    /// The one reset list: every static that outlives a host (engine pieces and the game's own statics alike)
    /// registers here, from its static constructor, how to put itself back as a new launch finds it. Every new
    /// host runs the list, in the order of registration.
    /// </summary>
    public static event Action? EngineReset;

    public int FrameCount => Time.frameCount;

    /// <summary>One frame. With the fixed-step clock time advances by the frame time (or the given dt).</summary>
    public void Step(float? dt = null)
    {
        float d = dt ?? Options.FrameTime;
        if (Options.RealTime && dt is null)
        {
            long now = m_Wall.ElapsedTicks;
            d = (float)((now - m_LastTicks) / (double)Stopwatch.Frequency);
            m_LastTicks = now;
        }
        if (!(d >= 0f) || float.IsInfinity(d)) d = 0f; // the clock never runs backwards
        Runtime.Step(d, d);
    }

    public void StepFrames(int n, float? dt = null) { for (int i = 0; i < n; i++) Step(dt); }

    /// <summary>Runs frames until at least the given simulated (unscaled) seconds have passed.</summary>
    public void RunFor(float seconds, float? dt = null)
    {
        float d = dt ?? Options.FrameTime;
        if (!Options.RealTime && !(d > 0f))
        {
            Log.Error("RunFor needs a positive frame time");
            return;
        }
        double end = Time.s_UnscaledTime + seconds - 1e-6;
        while (Time.s_UnscaledTime < end) Step(dt);
    }

    /// <summary>Runs until the condition holds (checked before each frame); false when the frame limit is reached first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100000, float? dt = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    public void LoadScene(string name) => SceneManager.LoadScene(name);

    public void SetFocus(bool focus) => Runtime.SendFocus(focus);
    /// <summary>Sends the pause step; going into the background also waits for saves still being written, since a
    /// paused app may be killed without another word.</summary>
    public void SetPaused(bool paused)
    {
        Runtime.SendPause(paused);
        if (paused) FlushStore();
    }

    static void FlushStore()
    {
        try { KeyValueStore.Flush(); } catch (Exception ex) { Log.Exception(ex); }
    }
    /// <summary>Sends the quit step to every live component, then saves the key-value store (a normal quit keeps
    /// what was written, waiting for the writer; only a kill loses unsaved writes).</summary>
    public void Quit()
    {
        Runtime.SendQuit();
        try { KeyValueStore.Save(); } catch (Exception ex) { Log.Exception(ex); }
        FlushStore();
    }

    public static void AddFrameHook(IFrameHook hook) => Runtime.AddHook(hook);
    public static void RemoveFrameHook(IFrameHook hook) => Runtime.RemoveHook(hook);
}

/// <summary>The device screen in pixels; the host sets it.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1080;
    public static int height { get; private set; } = 1920;
    public static float dpi { get; set; } = 420f;
    public static void SetSize(int w, int h) { width = w; height = h; }
}
