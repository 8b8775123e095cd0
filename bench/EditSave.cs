using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Scamperoo.Bench;

/// <summary>
/// <c>edit --save</c> on the shipped pair (the baseline), on the fullest tiles document the game takes
/// (<see cref="LargeLevels"/>, 3.6 MB, with its segments) and on the two documents of curved coin sets on evenly
/// spaced coins (each with one segment naming its first tile). Both documents are written afresh before every
/// save, since a save replaces them with the editor's form.
/// </summary>
public abstract class EditSaveDocuments
{
    string m_Folder = "";
    (string Tiles, string Segments) m_Shipped, m_Large, m_EveryOtherCoin, m_EveryCoin;

    protected string TilesFile => Path.Combine(m_Folder, "tiles.json");
    protected string SegmentsFile => Path.Combine(m_Folder, "segments.json");

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("scamperoo-bench-edit-").FullName;
        _ = new HeadlessHost();
        Scamperoo.Content.ContentRegistry.RegisterAll();
        static string Shipped(string name) => Resources.Load<TextAsset>("JSON/LevelData/" + name)?.text ?? throw new InvalidOperationException("no shipped " + name);
        m_Shipped = (Shipped("ServerData_tiles"), Shipped("ServerData_segments"));
        m_Large = (LargeLevels.TilesDocument(), LargeLevels.SegmentsDocument());
        m_EveryOtherCoin = (LargeLevels.ArcsOnEveryOtherCoin(), LargeLevels.SegmentsDocument(1));
        m_EveryCoin = (LargeLevels.ArcsOnEveryCoin(), LargeLevels.SegmentsDocument(1));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_Folder, recursive: true);

    void Write((string Tiles, string Segments) documents)
    {
        File.WriteAllText(TilesFile, documents.Tiles);
        File.WriteAllText(SegmentsFile, documents.Segments);
    }

    [IterationSetup(Target = nameof(ShippedPair))]
    public void WriteShipped() => Write(m_Shipped);

    [IterationSetup(Target = nameof(FullestTiles))]
    public void WriteLarge() => Write(m_Large);

    [IterationSetup(Target = nameof(ArcsOnEveryOtherCoin))]
    public void WriteEveryOtherCoin() => Write(m_EveryOtherCoin);

    [IterationSetup(Target = nameof(ArcsOnEveryCoin))]
    public void WriteEveryCoin() => Write(m_EveryCoin);

    protected abstract int Save();

    /// <summary>The shipped tiles and segments documents.</summary>
    [Benchmark(Baseline = true), InvocationCount(1)]
    public int ShippedPair() => Save();

    /// <summary>90 tiles of 512 coins and 256 curved coin sets each; the target is 20 times the shipped pair or less.</summary>
    [Benchmark, InvocationCount(1)]
    public int FullestTiles() => Save();

    /// <summary>90 tiles of 512 coins a metre apart and a curved coin set on every other coin; the target is 20 times the shipped pair or less.</summary>
    [Benchmark, InvocationCount(1)]
    public int ArcsOnEveryOtherCoin() => Save();

    /// <summary>59 tiles of 512 coins a metre apart and a curved coin set on every coin; the target is 20 times the shipped pair or less.</summary>
    [Benchmark, InvocationCount(1)]
    public int ArcsOnEveryCoin() => Save();
}

/// <summary>The command as a designer runs it: a fresh just-in-time process of the app, start-up and exit included.</summary>
[Config(typeof(ShortConfig))]
public class EditSave : EditSaveDocuments
{
    protected override int Save()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "scamperoo.dll"), "edit", "--tiles", TilesFile, "--segments", SegmentsFile, "--save" },
        };
        // The bench compiles every method once, fully optimised; the app starts as a user's does, tiered.
        psi.Environment.Remove("DOTNET_TieredCompilation");
        using var p = LimitedProcess.Start(psi, TimeSpan.FromSeconds(ColdStart.DefaultTimeLimit), ColdStart.ErrorKept);
        var (code, _, errors) = p.Finish();
        if (p.Stopped) throw new TimeoutException("edit --save did not end within " + ColdStart.DefaultTimeLimit + " s, so it was stopped with every process it started that could be found");
        return code == 0 ? 0 : throw new InvalidOperationException("edit --save exited " + code + ": " + errors);
    }
}

/// <summary>The command's own work, called in this process with its code compiled: reading, the save and its checks.</summary>
[Config(typeof(ShortConfig))]
public class EditSaveWork : EditSaveDocuments
{
    protected override int Save()
    {
        int code = Scamperoo.App.Program.Run(["edit", "--tiles", TilesFile, "--segments", SegmentsFile, "--save"], TextWriter.Null, TextWriter.Null);
        return code == 0 ? code : throw new InvalidOperationException("edit --save exited " + code);
    }
}
