/*
 * Measures frame times, start-up and autopilot throughput in one process, printing each part's
 * results before the next begins. Frame figures come from a RunDriver stepped through FrameStats,
 * while start-up and throughput put a stopwatch round whole calls. The game's state is static, and
 * each StartRun or LoadingToHub resets it, so a part must be done with its driver before the next
 * start. LevelDocuments.Load leans on the same state: it refills the tables of the scene StartRun
 * has just loaded.
 */
using System.Diagnostics;

namespace Scamperoo.Bench;

/// <summary>
/// The same measurements as the benchmarks, each frame timed on its own, in one process and a few seconds:
/// median, 99th percentile and worst frame per kind, bytes per frame, start-up and autopilot throughput.
/// </summary>
public static class QuickMode
{
    public const int DefaultSeconds = 300;

    /// <summary>
    /// The seconds set the length of the steady part alone; their range, 1 to 3600, is held by the
    /// command line option and not checked here.
    /// </summary>
    public static int Run(int seconds, TextWriter w)
    {
        Log.Capture = false;

        w.WriteLine($"## Steady state: {seconds} s of a run past the speed ramp at dt 1/60 s, pilot steering");
        var d = RunDriver.StartRun();
        // The ramp is played before the statistics exist, so its slower frames stay out of them.
        d.PastSpeedRamp();
        var stats = new FrameStats();
        // Sixty frames a simulated second: the default 300 gives 18000.
        int frames = (int)(seconds / RunDriver.FrameTime);
        for (int i = 0; i < frames; i++) stats.Step(d);
        stats.Print(w);
        w.WriteLine($"allocating frames: {stats.AllocatingFrames} of {stats.Frames} ({stats.QuietAllocatingFrames} of them quiet); speed {TempData.PlayerRunSpeed:0.00}; swipes {d.Pilot.Swipes}; cells on the track {d.Run.m_cells.Count}");
        w.WriteLine();

        w.WriteLine("## Coin sprints: three sprints at top speed");
        var sprint = new FrameStats();
        for (int n = 0; n < 3; n++)
        {
            d.StartCoinSprint();
            // StartCoinSprint sets CoinSprint, while the loop below tests CoinSprintTime: one
            // frame, left out of the statistics, lets the game act on it first.
            d.Frame();
            while (TempData.CoinSprintTime > 0f) sprint.Step(d);
            // Two more simulated seconds, so the frames just after a sprint count too.
            for (int i = 0; i < 120; i++) sprint.Step(d);
        }
        sprint.Print(w);
        w.WriteLine();

        w.WriteLine("## Start-up (fresh engine, main scene's first frame: level documents, 300 coins, first cells)");
        var starts = new List<double>();
        var docs = new List<double>();
        for (int n = 0; n < 8; n++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var s = RunDriver.StartRun(seed: 100 + n);
            long t1 = Stopwatch.GetTimestamp();
            starts.Add((t1 - t0) * 1e3 / Stopwatch.Frequency);
            long t2 = Stopwatch.GetTimestamp();
            // Needs the scene StartRun loaded, and is timed apart from it as a second read of the
            // same documents.
            LevelDocuments.Load();
            long t3 = Stopwatch.GetTimestamp();
            docs.Add((t3 - t2) * 1e3 / Stopwatch.Frequency);
            GC.KeepAlive(s);
        }
        w.WriteLine($"main scene to a running run: median {FrameStats.Percentile(starts, 50):0.00} ms, first {starts[0]:0.00} ms (cold)");
        w.WriteLine($"of which filling the pools for the track: {csBrollyhop.WarmedCopies} objects and records in {csBrollyhop.WarmedMilliseconds:0.00} ms (the last start)");
        w.WriteLine($"level documents load (tiles + segments): median {FrameStats.Percentile(docs, 50):0.00} ms");
        var boots = new List<double>();
        int bootFrames = 0;
        for (int n = 0; n < 8; n++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // Keeps the last pass's frame count, whereas the time printed is a median of all
            // eight.
            bootFrames = RunDriver.LoadingToHub(seed: 200 + n);
            boots.Add((Stopwatch.GetTimestamp() - t0) * 1e3 / Stopwatch.Frequency);
        }
        w.WriteLine($"loading scene to the hub: median {FrameStats.Percentile(boots, 50):0.00} ms, first {boots[0]:0.00} ms (cold), " +
            $"{bootFrames} frames ({bootFrames * RunDriver.FrameTime:0.00} s simulated)");
        w.WriteLine();

        w.WriteLine("## Autopilot throughput: 600 simulated seconds from start-up, invincible dog");
        // The clock also covers StartRun; 600 simulated seconds in 0.5 s of wall time would print
        // as 1200 x.
        var clock = Stopwatch.StartNew();
        var a = RunDriver.StartRun(seed: 7);
        int total = (int)(600 / RunDriver.FrameTime);
        a.Frames(total);
        clock.Stop();
        double sim = Time.time;
        w.WriteLine($"simulated {sim:0.0} s in {clock.Elapsed.TotalSeconds:0.000} s wall: {sim / clock.Elapsed.TotalSeconds:0} x real time");

        var crash = Stopwatch.StartNew();
        var c = RunDriver.StartRun(seed: 7, invincible: false);
        int cap = (int)(900 / RunDriver.FrameTime), played = 0;
        // Ends at 15 simulated minutes, or earlier once the player is dead or gone; either early
        // end prints as "crashed".
        while (played < cap && GamePlayer.m_GamePlayer != null && GamePlayer.m_GamePlayer.currentPlayerState != PlayerState.Dead) { c.Frame(); played++; }
        crash.Stop();
        w.WriteLine($"pilot without invincibility: ran {played * RunDriver.FrameTime:0.0} s ({(played >= cap ? "no crash" : "crashed")}), {played * RunDriver.FrameTime / crash.Elapsed.TotalSeconds:0} x real time");
        return 0;
    }
}

/// <summary>The shipped tiles and segments documents, read as the run controller's start step reads them.</summary>
public static class LevelDocuments
{
    /// <summary>Empties the tile and segment tables of the loaded scene and reads both documents again.</summary>
    public static void Load()
    {
        var tiles = LXTileLoader.tileList() ?? throw new InvalidOperationException("no tile loader in the scene");
        tiles.Clear();
        BHSegmentManager.Segments.Clear();
        // A failed tile load skips the segments, and the exception leaves the tables already
        // emptied.
        if (!LXTileLoader.Load("ServerData_tiles") || !LXSegmentLoader.Load("ServerData_segments"))
            throw new InvalidOperationException("the shipped level documents did not load");
    }
}
