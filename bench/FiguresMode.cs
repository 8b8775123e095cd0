using System.Globalization;

namespace Scamperoo.Bench;

/// <summary>
/// Every figure the targets name, from one run on one machine: the steady frame and the track changes' garbage in
/// this process, then the published and the just-in-time builds side by side (start-up, <c>play --runs 16</c>,
/// peak memory over a long play, a month of days), and one table of figure, target and whether it is met.
/// </summary>
public static class FiguresMode
{
    public const int SteadySeconds = 300;
    const int LongPlayRuns = 400;

    public static int Run(string published, string justInTime, int samples, int plays, TimeSpan limit, TextWriter w, TextWriter error)
    {
        // A build that is not there is told before the frames are measured, not after.
        if (ColdStart.Refused("--figures", [published, justInTime], error)) return 2;
        // As in the other modes: the frames are measured without the log's records of every line.
        Log.Capture = false;
        w.WriteLine($"## Steady state: {SteadySeconds} s of a run past the speed ramp, every frame timed on its own");
        var d = RunDriver.StartRun();
        d.PastSpeedRamp();
        var stats = new FrameStats();
        for (int i = 0; i < (int)(SteadySeconds / RunDriver.FrameTime); i++) stats.Step(d);
        stats.Print(w);
        double frame = FrameStats.Percentile(stats.All, 50);
        double quietBytes = stats.BytesPerFrame(FrameKind.Quiet);
        double eventBytes = stats.BytesPerFrame(FrameKind.Event);
        double transitionBytes = stats.BytesPerFrame(FrameKind.AreaTransition);
        double changeBytes = stats.BytesPerFrame(FrameKind.CellChange);
        w.WriteLine();

        int code = ColdStart.Measure("--figures", new[] { published, justInTime }, samples, plays, LongPlayRuns, limit, w, error, out var builds);
        if (code != 0) return code;
        w.WriteLine();
        w.WriteLine("## A month of days on the published build");
        if (ColdStart.LastDaysAgainstEarly(published, limit, w, error) is not { } days) return 1;
        w.WriteLine();

        var aot = builds[0];
        var jit = builds[1];
        double growth = (aot.LongPeakMegabytes / aot.PeakMegabytes - 1) * 100;
        w.WriteLine("## Figures against the targets");
        w.WriteLine("machine: " + MachineInfo.Describe());
        w.WriteLine("| figure | measured | target | met |");
        w.WriteLine("|---|---:|---:|---|");
        Row(w, "process start to the hub on screen, published (just in time)", $"{aot.HubMs:0} ms ({jit.HubMs:0} ms)", "≤ 100 ms", aot.HubMs <= 100);
        Row(w, "one-run play, start to exit, published (just in time)", $"{aot.ExitMs:0} ms ({jit.ExitMs:0} ms)", "≤ 200 ms", aot.ExitMs <= 200);
        Row(w, "play --runs 16, published (just in time), median", $"{aot.PlaySpeed:0} × ({jit.PlaySpeed:0} ×)", "≥ 2,500 ×", aot.PlaySpeed >= 2500);
        Row(w, "steady frame, median", $"{frame:0.0} µs", "≤ 5 µs", frame <= 5);
        Row(w, "quiet frame past the ramp, per frame", $"{quietBytes:0.0} B", "0 B", quietBytes == 0);
        Row(w, "event frame past the ramp (sequence, analytics event, notice), per frame",
            double.IsNaN(eventBytes) ? "no events" : $"{eventBytes:0} B", "< 1,024 B", !(eventBytes >= 1024));
        Row(w, "area transition past the ramp, per frame", $"{transitionBytes:0.0} B", "0 B", transitionBytes == 0);
        Row(w, "cell change past the ramp, per frame", $"{changeBytes:0.0} B", "0 B", changeBytes == 0);
        Row(w, $"peak memory, published, 16 → {LongPlayRuns} runs", $"{aot.PeakMegabytes:0.0} → {aot.LongPeakMegabytes:0.0} MB ({growth:+0.0;-0.0;0.0} %)", "within 10 %", Math.Abs(growth) <= 10);
        Row(w, "play --days 30, last ten runs against runs 11 to 20", days.ToString("0.00", CultureInfo.InvariantCulture), "≥ 0.90", days >= 0.9);
        w.WriteLine();
        w.WriteLine(TargetMachineNote);
        return 0;
    }

    /// <summary>
    /// The class of machine the absolute targets (start-up, play speed, steady frame) were set on; the others are
    /// ratios and byte counts, which hold on any machine.
    /// </summary>
    public const string TargetMachineNote =
        "The start-up, play --runs 16 and steady-frame targets assume a server core of about 2.6 GHz (an AMD EPYC, as in bench/README.md) " +
        "on a machine not busier than a load average of about 8; on a slower class of machine \"not met\" there speaks of the machine, " +
        "not the build: compare the two builds of this run, side by side in each row.";

    static void Row(TextWriter w, string figure, string measured, string target, bool met) =>
        w.WriteLine($"| {figure} | {measured} | {target} | {(met ? "met" : "not met")} |");
}
