using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Scamperoo.Cli;

namespace Scamperoo.Bench;

/// <summary>
/// Start-up and throughput as a user meets them, for one build or several side by side: fresh processes, timed
/// from the moment each is started to the "hub on screen" line it prints and to its exit after one run (the crash
/// pilot, so the run is short); then whole <c>play --runs 16</c> processes, their simulated seconds per wall second
/// as each prints them and their peak memory; optionally one long play per build against that peak. The builds take
/// turns sample by sample, so a change in the machine's load falls on all of them alike. A build is the
/// ahead-of-time executable, or the just-in-time one started through dotnet. A first, unmeasured process makes the
/// saved progress, so every sample is a returning player.
/// </summary>
public static partial class ColdStart
{
    public const int DefaultSamples = 16;
    public const int DefaultPlays = 8;

    /// <summary>
    /// Seconds a process of a build may run before it is stopped: many times the longest a sound build takes (a
    /// --long-play of 10,000 runs, or --figures' month of days), so only one that hangs or waits on something meets it.
    /// </summary>
    public const int DefaultTimeLimit = 900;
    const int PlayRuns = 16;

    [GeneratedRegex(@"^time\s+([\d.]+) s simulated, ([\d.]+) s wall")]
    private static partial Regex TimeLine();

    /// <summary>The medians one build showed; NaN for what was not measured.</summary>
    public sealed record Figures(string App)
    {
        public double HubMs { get; set; } = double.NaN;
        public double ExitMs { get; set; } = double.NaN;
        public double PlaySpeed { get; set; } = double.NaN;
        public double PeakMegabytes { get; set; } = double.NaN;
        public double LongPeakMegabytes { get; set; } = double.NaN;
    }

    public static int Run(IReadOnlyList<string> apps, int samples, int plays, int longRuns, TimeSpan limit, TextWriter w, TextWriter error) =>
        Measure("--cold", apps, samples, plays, longRuns, limit, w, error, out _);

    /// <summary>
    /// Measures the builds <paramref name="option"/> named; a build that is not there or cannot be started is told
    /// on <paramref name="error"/> in one line naming it, with exit 2, before anything is measured; a process still
    /// running after <paramref name="limit"/> is stopped with every process it started, told, and exit 1.
    /// </summary>
    public static int Measure(string option, IReadOnlyList<string> apps, int samples, int plays, int longRuns, TimeSpan limit, TextWriter w, TextWriter error, out Figures[] figures)
    {
        figures = apps.Select(a => new Figures(a)).ToArray();
        if (Refused(option, apps, error)) return 2;
        var data = apps.Select(_ => Path.Combine(Path.GetTempPath(), "scamperoo-cold-" + Guid.NewGuid().ToString("N"))).ToArray();
        try
        {
            foreach (var d in data)
            {
                if (CannotMake(d) is not { } why) continue;
                error.WriteLine("error: " + option + " " + why);
                return 1;
            }
            // A build that cannot be started fails at its first process, which measures nothing: told before the heading.
            for (int a = 0; a < apps.Count; a++)
            {
                Timing? first;
                try { first = Sample(apps[a], data[a], "--runs 1 --pilot crash --fresh", limit, error); }
                catch (Win32Exception ex)
                {
                    error.WriteLine("error: " + option + " " + apps[a] + " cannot be run (" + CannotStart(apps[a], ex) + ")");
                    return 2;
                }
                if (first is null) return 1;
            }
            string names = string.Join(" and ", apps.Select(Name));
            w.WriteLine($"## Cold processes: {samples} fresh processes of {names} each, taking turns, one crash-pilot run each");
            var hub = apps.Select(_ => new List<double>()).ToArray();
            var exit = apps.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < samples; i++)
            {
                for (int a = 0; a < apps.Count; a++)
                {
                    if (Sample(apps[a], data[a], "--runs 1 --pilot crash", limit, error) is not { } s) return 1;
                    hub[a].Add(s.HubMs);
                    exit[a].Add(s.ExitMs);
                }
            }
            w.WriteLine("| build | to the hub, median (min–max) ms | one-run play, start to exit, median (min–max) ms |");
            w.WriteLine("|---|---:|---:|");
            for (int a = 0; a < apps.Count; a++)
            {
                w.WriteLine($"| {Name(apps[a])} | {Spread(hub[a])} | {Spread(exit[a])} |");
                figures[a].HubMs = FrameStats.Percentile(hub[a], 50);
                figures[a].ExitMs = FrameStats.Percentile(exit[a], 50);
            }
            w.WriteLine();
            if (plays <= 0) return 0;

            w.WriteLine($"## play --runs {PlayRuns}: {plays} processes of each build, taking turns, each from the same save of a returning player");
            var saves = data.Select(Snapshot).ToArray();
            var speed = apps.Select(_ => new List<double>()).ToArray();
            var peak = apps.Select(_ => new List<double>()).ToArray();
            for (int i = 0; i < plays; i++)
            {
                for (int a = 0; a < apps.Count; a++)
                {
                    Restore(saves[a], data[a]);
                    if (Sample(apps[a], data[a], "--runs " + PlayRuns, limit, error) is not { } s) return 1;
                    speed[a].Add(s.SimSeconds / s.PlayWallSeconds);
                    peak[a].Add(s.PeakMegabytes);
                }
            }
            w.WriteLine("| build | simulated s per wall s, median (min–max) | peak memory, median (min–max) MB |");
            w.WriteLine("|---|---:|---:|");
            for (int a = 0; a < apps.Count; a++)
            {
                w.WriteLine($"| {Name(apps[a])} | {Spread(speed[a], "0")} × | {Spread(peak[a], "0.0")} |");
                figures[a].PlaySpeed = FrameStats.Percentile(speed[a], 50);
                figures[a].PeakMegabytes = FrameStats.Percentile(peak[a], 50);
            }
            if (longRuns <= 0) return 0;

            w.WriteLine();
            w.WriteLine($"## Memory over a long play: one play --runs {longRuns} of each build against the {PlayRuns}-run median");
            for (int a = 0; a < apps.Count; a++)
            {
                Restore(saves[a], data[a]);
                if (Sample(apps[a], data[a], "--runs " + longRuns, limit, error) is not { } s) return 1;
                double shortPeak = FrameStats.Percentile(peak[a], 50);
                figures[a].LongPeakMegabytes = s.PeakMegabytes;
                w.WriteLine($"{Name(apps[a])}: peak {shortPeak:0.0} MB for {PlayRuns} runs, {s.PeakMegabytes:0.0} MB for {longRuns} " +
                    $"({(s.PeakMegabytes / shortPeak - 1) * 100:+0.0;-0.0;0.0} %), {s.SimSeconds / s.PlayWallSeconds:0} × real time");
            }
            return 0;
        }
        finally
        {
            foreach (var d in data)
                if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>Whether a build <paramref name="option"/> named is no file to start, told on <paramref name="error"/> in one line naming it.</summary>
    public static bool Refused(string option, IReadOnlyList<string> apps, TextWriter error)
    {
        foreach (var app in apps)
        {
            if (Unusable(app) is not { } why) continue;
            error.WriteLine("error: " + option + " " + app + " " + why);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Why the path is no build to start, or null: a build is a file, and a just-in-time one an assembly for dotnet
    /// to run. Whether a file may be started at all only starting it tells (see <see cref="CannotStart"/>).
    /// </summary>
    static string? Unusable(string app)
    {
        if (Directory.Exists(app)) return "is a folder, not a build of the app";
        if (!File.Exists(app)) return "does not exist";
        // A pipe (or a link to standard input) would hold the bench as it reads it, a device feed it for ever.
        if (RegularFile.Describe(app) is { } what and not "a file") return "is " + what + ", not a build of the app";
        if (!IsJustInTime(app)) return null;
        try { AssemblyName.GetAssemblyName(app); }
        catch (BadImageFormatException) { return "cannot be run (not a .NET assembly)"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return "cannot be read (" + ex.Message + ")"; }
        return null;
    }

    /// <summary>
    /// Makes the folder of the bench's own files in the temporary folder; why it cannot (a TMPDIR that is not there or
    /// may not be written), in words for a line, or null once it is made.
    /// </summary>
    public static string? CannotMake(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return CommandLineHost.Printable("cannot make its folder in the temporary folder " + Path.GetTempPath() + " (TMPDIR): " + ex.Message);
        }
    }

    /// <summary>The system's words for why the build's process could not be started.</summary>
    static string CannotStart(string app, Win32Exception ex)
    {
        string why = Marshal.GetPInvokeErrorMessage(ex.NativeErrorCode);
        return IsJustInTime(app) ? "dotnet, which runs it, cannot be started: " + why : why;
    }

    static bool IsJustInTime(string app) => app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);

    // Every measured play starts from the same save, so each sample (and each build) plays the same game.
    static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    static void Restore(Dictionary<string, byte[]> files, string folder)
    {
        foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
        foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
    }

    static string Name(string app) => (IsJustInTime(app) ? "just-in-time " : "ahead-of-time ") + app;

    static string Spread(List<double> v, string format = "0.0") =>
        FrameStats.Percentile(v, 50).ToString(format, CultureInfo.InvariantCulture) + " (" + v.Min().ToString(format, CultureInfo.InvariantCulture)
        + "–" + v.Max().ToString(format, CultureInfo.InvariantCulture) + ")";

    readonly record struct Timing(double HubMs, double ExitMs, double SimSeconds, double PlayWallSeconds, double PeakMegabytes, RunFigures Runs);

    /// <summary>
    /// The figures of a play's run lines that <see cref="LastDaysAgainstEarly"/> compares, simulated and wall seconds
    /// of runs 11 to 20 and of the last ten, and how many there were: a build printing run lines without end holds
    /// no more than these.
    /// </summary>
    sealed class RunFigures
    {
        public readonly List<(double Sim, double Wall)> Early = new();
        public readonly Queue<(double Sim, double Wall)> Last = new();
        public long Count;

        public void Add(double sim, double wall)
        {
            if (++Count is > 10 and <= 20) Early.Add((sim, wall));
            Last.Enqueue((sim, wall));
            if (Last.Count > 10) Last.Dequeue();
        }
    }

    /// <summary>
    /// The characters of a build's standard error kept for a failed process's lines: the bench shows its last
    /// <see cref="ErrorLinesShown"/> lines.
    /// </summary>
    public const int ErrorKept = 64 * 1024;

    const int ErrorLinesShown = 20, OutputLinesShown = 10;

    /// <summary>
    /// Throughput of the last ten runs of a <c>play --days 30</c> from a fresh save against that of runs 11 to 20
    /// (simulated seconds per wall second of each block, from the run lines); NaN when it told fewer than 30 runs,
    /// null when the play failed (told on <paramref name="error"/>).
    /// </summary>
    public static double? LastDaysAgainstEarly(string app, TimeSpan limit, TextWriter w, TextWriter error)
    {
        string data = Path.Combine(Path.GetTempPath(), "scamperoo-days-" + Guid.NewGuid().ToString("N"));
        try
        {
            if (Sample(app, data, "--days 30 --fresh", limit, error) is not { } s) return null;
            if (s.Runs.Count < 30) return double.NaN;
            static double Speed(IEnumerable<(double Sim, double Wall)> block) => block.Sum(r => r.Sim) / Math.Max(1e-9, block.Sum(r => r.Wall));
            double early = Speed(s.Runs.Early), late = Speed(s.Runs.Last);
            w.WriteLine($"{Name(app)}: play --days 30, {s.Runs.Count} runs: runs 11 to 20 at {early:0} ×, the last ten at {late:0} × ({late / early:0.00})");
            return late / early;
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [GeneratedRegex(@"^run \d+: .*, ([\d.]+) s simulated, ([\d.]+) s wall$")]
    private static partial Regex RunLine();

    /// <exception cref="Win32Exception">The build's process cannot be started.</exception>
    static Timing? Sample(string app, string data, string options, TimeSpan limit, TextWriter error)
    {
        var psi = IsJustInTime(app)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { app } }
            : new ProcessStartInfo(app);
        psi.ArgumentList.Add("play");
        foreach (var a in options.Split(' ')) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data");
        psi.ArgumentList.Add(data);

        double hubMs = double.NaN, sim = double.NaN, wall = double.NaN;
        string? unreadable = null, unreadableRun = null;
        var runs = new RunFigures();
        var clock = Stopwatch.StartNew();
        // A build that hangs (or waits on something that never comes) is stopped at the limit, with what it started
        // and what it left holding its output: the wait for it ends then.
        using var p = LimitedProcess.Start(psi, limit, ErrorKept);
        using var memory = new PeakMemory(p.Process.Id);
        string? line;
        // Only the last lines are shown of a failed process: a build printing without end holds no more than those.
        var last = new Queue<string>();
        while ((line = p.ReadLine()) != null)
        {
            if (double.IsNaN(hubMs) && line.StartsWith("hub on screen", StringComparison.Ordinal)) hubMs = clock.Elapsed.TotalMilliseconds;
            if (TimeLine().Match(line) is { Success: true } m && !(Number(m.Groups[1].Value, out sim) && Number(m.Groups[2].Value, out wall))) unreadable ??= line;
            if (RunLine().Match(line) is { Success: true } r)
            {
                if (Number(r.Groups[1].Value, out double runSim) && Number(r.Groups[2].Value, out double runWall)) runs.Add(runSim, runWall);
                else unreadableRun ??= r.Value;
            }
            // The last line comes as the process ends: its high-water mark is final.
            if (line.StartsWith("progress saved in", StringComparison.Ordinal)) memory.Read();
            last.Enqueue(line);
            if (last.Count > OutputLinesShown) last.Dequeue();
        }
        var (code, _, errors) = p.Finish();
        double exitMs = clock.Elapsed.TotalMilliseconds;
        string unstopped = p.UnstoppedWords() is { } words ? "; still running: " + words : "";
        string build = CommandLineHost.Printable(app);
        if (p.Stopped)
        {
            error.WriteLine("error: the play process of " + build + " did not end within " + limit.TotalSeconds.ToString(CultureInfo.InvariantCulture) +
                " s (--time-limit), so it was stopped with every process it started that could be found" + unstopped);
            return null;
        }
        if (p.LeftRunning.Count > 0)
        {
            error.WriteLine("error: the play process of " + build + " ended, leaving " + p.LeftWords() + ", stopped since" + unstopped);
            return null;
        }
        if (unstopped.Length > 0)
        {
            error.WriteLine("error: the play process of " + build + " ended" + unstopped);
            return null;
        }
        bool fresh = options.Contains("--fresh", StringComparison.Ordinal);
        if (code != 0 || (double.IsNaN(hubMs) && !fresh))
        {
            error.WriteLine("error: the play process of " + build + " exited with " + code.ToString(CultureInfo.InvariantCulture) +
                (double.IsNaN(hubMs) ? " without reaching the hub" : ""));
            foreach (var l in last) error.WriteLine(Shown(l));
            ShowLastLines(errors, p.NotKept.Error, error);
            return null;
        }
        if (unreadable != null || unreadableRun != null)
        {
            error.WriteLine("error: the play process of " + build + " printed a " + (unreadable != null ? "time" : "run") + " line the bench cannot read: " +
                CommandLineHost.Printable(OutsideText.Quoted(unreadable ?? unreadableRun)));
            return null;
        }
        return new Timing(hubMs, exitMs, sim, wall, memory.PeakKilobytes / 1024.0, runs);
    }

    /// <summary>
    /// Each line the build wrote as one line here, indented under the bench's own, escaped and masked as they are, and
    /// cut as a quoted value is, so a build cannot print a line that looks like the bench's own, nor an endless one.
    /// </summary>
    static string Shown(string line) => "  " + CommandLineHost.Printable(OutsideText.Quoted(line));

    /// <summary>
    /// The last lines of a failed process's standard error, under the bench's line; where it wrote more, how many of
    /// its characters are not shown.
    /// </summary>
    static void ShowLastLines(string errors, long notKept, TextWriter error)
    {
        var lines = errors.Split('\n').Select(e => e.TrimEnd('\r')).ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        int from = Math.Max(0, lines.Count - ErrorLinesShown);
        // A cut text starts within a line: that part of it is not shown either.
        if (notKept > 0 && from == 0 && lines.Count > 1) from = 1;
        long notShown = notKept + lines.Take(from).Sum(l => l.Length + 1L);
        if (notShown > 0)
            error.WriteLine("  … (" + notShown.ToString(CultureInfo.InvariantCulture) + " earlier characters of its standard error not shown)");
        foreach (var l in lines.Skip(from).Where(l => l.Length > 0)) error.WriteLine(Shown(l));
    }

    /// <summary>A figure of a line the build printed; false where it is no number (two points, say).</summary>
    static bool Number(string text, out double value) => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// The most memory a child process held, from the high-water mark the system keeps for it, read every few
    /// milliseconds while it runs and once more when it says it is done.
    /// </summary>
    sealed class PeakMemory : IDisposable
    {
        readonly int m_Pid;
        readonly Timer m_Timer;
        long m_Peak;

        public PeakMemory(int pid)
        {
            m_Pid = pid;
            m_Timer = new Timer(_ => Read(), null, 0, 5);
        }

        public long PeakKilobytes => Interlocked.Read(ref m_Peak);

        public void Read()
        {
            // Gone, or not Linux: nothing read.
            if (ProcFs.PeakKilobytes(m_Pid) is not { } kb) return;
            long seen;
            while (kb > (seen = Interlocked.Read(ref m_Peak)) && Interlocked.CompareExchange(ref m_Peak, kb, seen) != seen) { }
        }

        public void Dispose() => m_Timer.Dispose();
    }
}
