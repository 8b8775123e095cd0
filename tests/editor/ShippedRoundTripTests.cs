/*
 * Sends the shipped levels through the editor and compares the result in two ways.
 * LoadThroughTheGame fills the game's static tables from either the shipped or the edited
 * documents, and RunnerView flattens them into text lines that can be compared after the tables
 * are reloaded. SaveThroughTheEditor yields the edited texts, which are also compared directly
 * with a second pass. The last test uses a small handmade document to pin down coins, missing
 * tiles and spawn distances.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Lumbrix.IO;
using Scamperoo.Tests.Level;

namespace Scamperoo.Tests.Editor;

/// <summary>
/// The shipped levels read into the editor and written back: the game's own loaders read the written documents
/// to the same tiles, segments, coins, obstacles and power-ups as the shipped ones.
/// </summary>
public class ShippedRoundTripTests
{
    /// <summary>
    /// The round-trip format keeps small differences visible that a rounded one would hide, and the
    /// invariant culture keeps the decimal point the same on every machine.
    /// </summary>
    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string V(Vector3 v) => "(" + F(v.x) + "," + F(v.y) + "," + F(v.z) + ")";
    static string Vs(IEnumerable<Vector3> vs) => "[" + string.Join(";", vs.Select(V)) + "]";

    /// <summary>Everything the runner reads of the tile table and the segment tables, as one comparable text per line.</summary>
    internal static List<string> RunnerView()
    {
        var lines = new List<string>();
        // Sorted by ordinal name, so the order of tiles in the document has no influence on the
        // comparison.
        foreach (var t in LXTileLoader.tileList()!.Values.OrderBy(t => t.Name, StringComparer.Ordinal))
        {
            var sb = new StringBuilder("tile " + t.Name + " " + t.Type + " coins " + Vs(t.CoinLocations));
            foreach (var c in t.CoinCurves) sb.Append(" curve " + c.JumpType + V(c.Position) + c.MinCoins + "-" + c.MaxCoins + (c.FromCenter ? "C" : ""));
            foreach (var p in t.Powerups) sb.Append(" pow " + p.Type + V(p.Position) + F(p.Chance) + p.UseGlobalPowerupChance);
            foreach (var o in t.Obstacles)
                sb.Append(" obs " + o.Type + Vs(o.PositionNodes) + Vs(o.RotationNodes) + o.NodeWrapMode + " s" + F(o.MovementSpeed) + " r" + F(o.RotationSpeed) +
                          " a" + F(o.MovementActivationDistance) + "/" + F(o.RotationActivationDistance) + " " + o.animationToPlay + " " + o.hitSoundToPlay +
                          " " + o.idleSoundToPlay + " coins" + Vs(o.CoinLocations));
            lines.Add(sb.ToString());
        }
        // Locations are sorted, but the segments within one keep their loaded order, so a
        // reordering there shows up as a difference.
        foreach (var (loc, segs) in BHSegmentManager.Segments.OrderBy(kv => kv.Key))
            foreach (var s in segs)
                lines.Add("segment " + loc + " " + s.Name + " " + F(s.MinSpawnDistance) + "-" + F(s.MaxSpawnDistance) + " t" + F(s.TimeUntilNextAllowed) +
                          " [" + string.Join(",", s.Definitions.Select(d => d.Name)) + "]");
        return lines;
    }

    /// <summary>The shipped documents, or with hand-over texts given the edited ones, read by the game's loaders.</summary>
    internal static List<string> LoadThroughTheGame((string Tiles, string Segments)? handOver = null)
    {
        var f = new LevelFixture();
        Scamperoo.Content.ContentRegistry.RegisterAll();
        if (handOver is { } h)
        {
            // The edited texts go in under the loaders' test-mode names. The names passed to Load
            // below are the same in both cases; the testing flag is what switches the source.
            LXFile.WriteAllText(LXTileLoader.TestModeFile, h.Tiles);
            LXFile.WriteAllText(LXSegmentLoader.TestModeFile, h.Segments);
        }
        REMain.IsInTestingMode = handOver is not null;
        try
        {
            // Tiles are loaded before segments, whose definitions are lists of tiles. On failure
            // the logged errors become the assertion message.
            Assert.True(LXTileLoader.Load("ServerData_tiles"), string.Join("\n", Log.Errors.Select(e => e.Message)));
            Assert.True(LXSegmentLoader.Load("ServerData_segments"), string.Join("\n", Log.Errors.Select(e => e.Message)));
            return RunnerView();
        }
        finally { REMain.IsInTestingMode = false; GC.KeepAlive(f); }
    }

    static (string Tiles, string Segments) SaveThroughTheEditor(string tilesText, string segmentsText)
    {
        var f = new EditorFixture();
        f.Main.LoadDocuments(JsonNode.Parse(tilesText), JsonNode.Parse(segmentsText), "shipped");
        // Checked before saving, so that a record the editor complained about is reported here and
        // not as a puzzling difference later.
        Assert.Empty(Log.Errors);
        f.Main.Save(REMain.TempFileName, false);
        return (LXFile.ReadAllText(REMain.TempFileName + "_tiles.json"), LXFile.ReadAllText(REMain.TempFileName + "_segments.json"));
    }

    [Fact]
    public void SavingTheShippedLevelsChangesNothingTheRunnerReads()
    {
        // Taken as text before the edited documents are loaded, because the second load works on
        // the same static tables.
        var shipped = LoadThroughTheGame();
        var edited = SaveThroughTheEditor(EditorFixture.ShippedText("ServerData_tiles"), EditorFixture.ShippedText("ServerData_segments"));

        var saved = LoadThroughTheGame(edited);
        // Removes the handed-over documents from the shared file table.
        LXFile.Clear();

        // Comparing the counts first keeps the loop below in range, and comparing line by line
        // makes a failure show the one tile or segment that differs.
        Assert.Equal(shipped.Count, saved.Count);
        for (int i = 0; i < shipped.Count; i++) Assert.Equal(shipped[i], saved[i]);
    }

    [Fact]
    public void TheEditorsOwnFormIsStableAndKeepsEveryRecord()
    {
        var (tiles, segments) = SaveThroughTheEditor(EditorFixture.ShippedText("ServerData_tiles"), EditorFixture.ShippedText("ServerData_segments"));
        // The first pass may rewrite the shipped text, for instance by filling in an empty
        // location, so only the editor's own output is required to come back character for
        // character.
        var (tiles2, segments2) = SaveThroughTheEditor(tiles, segments);
        Assert.Equal(tiles, tiles2);
        Assert.Equal(segments, segments2);

        var shippedTiles = JsonNode.Parse(EditorFixture.ShippedText("ServerData_tiles"))!["Tiles"]!.AsArray();
        var savedTiles = JsonNode.Parse(tiles)!["Tiles"]!.AsArray();
        Assert.Equal(shippedTiles.Count, savedTiles.Count);
        // Compared by index, so the tiles must also keep their order. Obstacles and curves are
        // compared by number only, loose coin positions as exact text.
        for (int i = 0; i < shippedTiles.Count; i++)
        {
            Assert.Equal((string?)shippedTiles[i]!["Name"], (string?)savedTiles[i]!["Name"]);
            Assert.Equal(shippedTiles[i]!["Obstacles"]!.AsArray().Count, savedTiles[i]!["Obstacles"]!.AsArray().Count);
            Assert.Equal(shippedTiles[i]!["CoinCurveData"]!.AsArray().Count, savedTiles[i]!["CoinCurveData"]!.AsArray().Count);
            Assert.Equal(shippedTiles[i]!["CoinLocations"]!.ToJsonString(), savedTiles[i]!["CoinLocations"]!.ToJsonString());
        }
        // Every segment names its location, also the one the shipped document leaves empty.
        foreach (var s in JsonNode.Parse(segments)!["Segments"]!.AsArray())
            Assert.False(string.IsNullOrEmpty((string?)s!["location"]));
        // Pins the header and Name as the first key of a record.
        Assert.StartsWith("{\"Version\":1,\"Level\":\"default\",\"Segments\":[{\"Name\":", segments);
        Assert.StartsWith("{\"Version\":1,\"Tiles\":[{\"Name\":", tiles);
    }

    [Fact]
    public void ASegmentKeepsItsCoolDownAndLooseCoinsSurviveAlongsideCoinSets()
    {
        var f = new EditorFixture();
        // The coin set describes a straight row of four coins over a length of 8, at z 0, 2.67,
        // 5.33 and 8, which are the first four listed positions. Only the fifth coin, at
        // 1.5,0.5,3, belongs to no set.
        f.Main.LoadDocuments(
            EditorFixture.Node("{'Tiles':[{'Name':'A','Type':'Run','CoinLocations':['0.00,0.50,0.00','0.00,0.50,2.67','0.00,0.50,5.33','0.00,0.50,8.00','1.50,0.50,3.00']," +
                               "'CoinSetData':[{'Position':'0.00,0.50,0.00','Curved':'False','XOffset':'0','YOffset':'0','ZOffset':'0','CoinNumOffset':'0'}]}]}"),
            EditorFixture.Node("{'Segments':[{'Name':'S','location':'City','Tiles':['A','Missing','A'],'MinSpawnDistance':'0.46','MaxSpawnDistance':'0.5','TimeUntilNextAllowed':'20'}]}"),
            "doc");
        var tile = Assert.Single(f.Main.m_MasterTiles);
        Assert.Equal(new[] { new Vector3(1.5f, 0.5f, 3f) }, tile.LooseCoinLocations);
        // Saving writes the set's four coins followed by the loose one, so the list comes back
        // whole and no coin appears twice.
        Assert.Contains("\"CoinLocations\":[\"0.00,0.50,0.00\",\"0.00,0.50,2.67\",\"0.00,0.50,5.33\",\"0.00,0.50,8.00\",\"1.50,0.50,3.00\"]", tile.ConstructJSONString());

        var seg = Assert.Single(f.Main.m_MasterSegments);
        // The name "Missing" matches no tile and is dropped, while A may appear twice: three names
        // give two tiles.
        Assert.Equal(2, seg.m_Tiles.Count);
        // Dropping an unknown tile does not count as an edit, so the segment would not be sent by
        // an online save.
        Assert.False(seg.IsDirty);
        Assert.EndsWith("\"Tiles\":[\"A\",\"A\"],\"MinSpawnDistance\":\"0.46\",\"MaxSpawnDistance\":\"0.5\",\"TimeUntilNextAllowed\":\"20\"}", seg.ConstructJSONString());
    }
}
