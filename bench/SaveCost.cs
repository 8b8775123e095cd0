using System.Diagnostics;

namespace Scamperoo.Bench;

/// <summary>
/// What a save costs the frame that asks for it: the settings file of a played game (about a hundred entries),
/// saved 100 times (the first, which also compiles the code, reported apart) with the writer on the frame thread and with the background writer. Each figure is the time
/// the Save call itself takes, which is what the frame waits for. Saves that do not reach the disk (a full disk, a
/// file size limit) are no save's cost: the run is told as measuring nothing, exit 1.
/// </summary>
public static class SaveCost
{
    public static int Run(TextWriter w, TextWriter error)
    {
        Log.Capture = false;
        string dir = Path.Combine(Path.GetTempPath(), "scamperoo-savecost-" + Guid.NewGuid().ToString("N"));
        if (ColdStart.CannotMake(dir) is { } cannot)
        {
            error.WriteLine("error: --saves " + cannot);
            return 1;
        }
        try
        {
            w.WriteLine("## Save on the frame: 100 saves of a 100-entry settings file, time of the Save call");
            foreach (bool background in new[] { false, true })
            {
                string path = Path.Combine(dir, (background ? "background" : "frame") + ".kv");
                var store = new FileKeyValueStore(path, background);
                for (int i = 0; i < 100; i++) store.SetString("key" + i, "value of entry " + i);
                var times = new List<double>();
                for (int i = 0; i < 100; i++)
                {
                    store.SetInt("Coins", i);
                    long t0 = Stopwatch.GetTimestamp();
                    store.Save();
                    times.Add((Stopwatch.GetTimestamp() - t0) * 1e3 / Stopwatch.Frequency);
                }
                long f0 = Stopwatch.GetTimestamp();
                store.Flush();
                double flush = (Stopwatch.GetTimestamp() - f0) * 1e3 / Stopwatch.Frequency;
                if (store.FailedSaves > 0)
                {
                    error.WriteLine($"error: --saves measured nothing: {store.FailedSaves} saves of {path} did not reach the disk" +
                        (store.LastSaveError is { } why ? " (" + why + ")" : ""));
                    return 1;
                }
                // The first call also compiles the save's code: told apart.
                var later = times.Skip(1).ToList();
                int over = later.Count(t => t > 1.0);
                w.WriteLine($"{(background ? "background writer" : "on the frame     ")}: median {FrameStats.Percentile(later, 50):0.000} ms, " +
                    $"max {later.Max():0.000} ms, {over} of 99 over 1 ms (first call {times[0]:0.00} ms); waiting for the writer at the end {flush:0.0} ms");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
