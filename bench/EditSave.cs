using BenchmarkDotNet.Attributes;

namespace Scamperoo.Bench;

/// <summary>
/// <c>edit --save</c> as a designer runs it, in this process: on the shipped pair (the baseline) and on the fullest
/// tiles document the game takes (<see cref="LargeLevels"/>, 3.6 MB, with its segments). Both documents are written
/// afresh before every save, since a save replaces them with the editor's form.
/// </summary>
[Config(typeof(ShortConfig))]
public class EditSave
{
    string m_Folder = "";
    (string Tiles, string Segments) m_Shipped, m_Large;

    string TilesFile => Path.Combine(m_Folder, "tiles.json");
    string SegmentsFile => Path.Combine(m_Folder, "segments.json");

    [GlobalSetup]
    public void Setup()
    {
        m_Folder = Directory.CreateTempSubdirectory("scamperoo-bench-edit-").FullName;
        _ = new HeadlessHost();
        Scamperoo.Content.ContentRegistry.RegisterAll();
        static string Shipped(string name) => Resources.Load<TextAsset>("JSON/LevelData/" + name)?.text ?? throw new InvalidOperationException("no shipped " + name);
        m_Shipped = (Shipped("ServerData_tiles"), Shipped("ServerData_segments"));
        m_Large = (LargeLevels.TilesDocument(), LargeLevels.SegmentsDocument());
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_Folder, recursive: true);

    void Write((string Tiles, string Segments) documents)
    {
        File.WriteAllText(TilesFile, documents.Tiles);
        File.WriteAllText(SegmentsFile, documents.Segments);
    }

    int Save()
    {
        int code = Scamperoo.App.Program.Run(["edit", "--tiles", TilesFile, "--segments", SegmentsFile, "--save"], TextWriter.Null, TextWriter.Null);
        return code == 0 ? code : throw new InvalidOperationException("edit --save exited " + code);
    }

    [IterationSetup(Target = nameof(ShippedPair))]
    public void WriteShipped() => Write(m_Shipped);

    [IterationSetup(Target = nameof(FullestTiles))]
    public void WriteLarge() => Write(m_Large);

    /// <summary>The shipped tiles and segments documents.</summary>
    [Benchmark(Baseline = true), InvocationCount(1)]
    public int ShippedPair() => Save();

    /// <summary>90 tiles of 512 coins and 256 curved coin sets each; the target is 20 times the shipped pair or less.</summary>
    [Benchmark, InvocationCount(1)]
    public int FullestTiles() => Save();
}
