using System.Diagnostics;
using System.Globalization;

namespace Scamperoo.App;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--store-stress") return StoreStress.Run(args[1]);
        // Playing is the host's one job, so it is also what a bare start does.
        if (args.Length == 0) return Play(Array.Empty<string>(), Console.Out);
        if (args[0] == "play") return Play(args.Skip(1).ToArray(), Console.Out);
        Console.WriteLine(Usage);
        return 2;
    }

    const string Usage = "usage: scamperoo play [--runs N] [--seed S] [--pilot steer|crash] [--data DIR] [--fresh]";

    /// <summary>The saved progress lives here unless --data says otherwise, so a second play continues it.</summary>
    public static string DefaultDataFolder =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "scamperoo");

    public static int Play(string[] args, TextWriter output)
    {
        var options = new PlayOptions { Out = output };
        string dataFolder = DefaultDataFolder;
        bool fresh = false;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (a)
            {
                case "--runs" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int runs) && runs >= 0:
                    options.Runs = runs;
                    break;
                case "--seed" when int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed):
                    options.Seed = seed;
                    break;
                case "--pilot":
                    switch (Next())
                    {
                        case "steer": options.Pilot = PilotKind.Steer; break;
                        case "crash": options.Pilot = PilotKind.Crash; break;
                        default: output.WriteLine(Usage); return 2;
                    }
                    break;
                case "--data" when Next() is { Length: > 0 } dir:
                    dataFolder = Path.GetFullPath(dir);
                    break;
                case "--fresh":
                    fresh = true;
                    break;
                default:
                    output.WriteLine(Usage);
                    return 2;
            }
        }

        string storePath = Path.Combine(dataFolder, "settings.kv");
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (fresh && File.Exists(storePath)) File.Delete(storePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            output.WriteLine("cannot use the data folder " + dataFolder + ": " + ex.Message);
            return 1;
        }
        options.Store = new FileKeyValueStore(storePath);

        var wall = Stopwatch.StartNew();
        var session = new PlaySession(options);
        bool ok;
        try
        {
            ok = session.Play();
        }
        catch (Exception ex)
        {
            output.WriteLine("unhandled error: " + ex);
            return 1;
        }
        session.PrintSummary(wall.Elapsed.TotalSeconds);
        output.WriteLine("progress saved in " + storePath);
        var errors = Log.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        foreach (var e in errors.Take(20)) output.WriteLine(e.Level + ": " + e.Message);
        if (!ok) output.WriteLine("play stopped: " + session.Failure);
        return ok && errors.Count == 0 ? 0 : 1;
    }
}
