using System.Diagnostics;
using System.Globalization;

namespace Scamperoo.Bench;

/// <summary>
/// Start-up as a user meets it: a fresh process for every sample, timed from the moment it is started to the
/// "hub on screen" line it prints and to its exit after one run (the crash pilot, so the run is short). The app is
/// whatever build is named: the ahead-of-time executable, or the just-in-time one started through dotnet.
/// A first, unmeasured process makes the saved progress, so every sample is a returning player.
/// </summary>
public static class ColdStart
{
    public const int DefaultSamples = 16;

    public static int Run(string app, int samples, TextWriter w)
    {
        if (!File.Exists(app))
        {
            Console.Error.WriteLine("error: --cold " + app + " does not exist");
            return 2;
        }
        string data = Path.Combine(Path.GetTempPath(), "scamperoo-cold-" + Guid.NewGuid().ToString("N"));
        try
        {
            w.WriteLine($"## Cold processes: {samples} fresh processes of {Path.GetFileName(app)}, one crash-pilot run each");
            if (Sample(app, data, fresh: true) is null) return 1;
            var hub = new List<double>();
            var exit = new List<double>();
            for (int i = 0; i < samples; i++)
            {
                var s = Sample(app, data, fresh: false);
                if (s is null) return 1;
                hub.Add(s.Value.HubMs);
                exit.Add(s.Value.ExitMs);
            }
            w.WriteLine($"process start to the hub on screen: median {FrameStats.Percentile(hub, 50):0.0} ms, min {hub.Min():0.0}, max {hub.Max():0.0}");
            w.WriteLine($"one-run play process, start to exit: median {FrameStats.Percentile(exit, 50):0.0} ms, min {exit.Min():0.0}, max {exit.Max():0.0}");
            return 0;
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    readonly record struct Timing(double HubMs, double ExitMs);

    static Timing? Sample(string app, string data, bool fresh)
    {
        var psi = app.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)
            ? new ProcessStartInfo("dotnet") { ArgumentList = { app } }
            : new ProcessStartInfo(app);
        foreach (var a in new[] { "play", "--runs", "1", "--pilot", "crash", "--data", data }) psi.ArgumentList.Add(a);
        if (fresh) psi.ArgumentList.Add("--fresh");
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;

        double hubMs = double.NaN;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string? line;
        var lines = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            if (double.IsNaN(hubMs) && line.StartsWith("hub on screen", StringComparison.Ordinal)) hubMs = clock.Elapsed.TotalMilliseconds;
            lines.Add(line);
        }
        p.WaitForExit();
        double exitMs = clock.Elapsed.TotalMilliseconds;
        if (p.ExitCode != 0 || (double.IsNaN(hubMs) && !fresh))
        {
            Console.Error.WriteLine("error: the play process exited with " + p.ExitCode.ToString(CultureInfo.InvariantCulture) +
                (double.IsNaN(hubMs) ? " without reaching the hub" : ""));
            foreach (var l in lines.TakeLast(10)) Console.Error.WriteLine("  " + l);
            Console.Error.Write(errors.Result);
            return null;
        }
        return new Timing(hubMs, exitMs);
    }
}
