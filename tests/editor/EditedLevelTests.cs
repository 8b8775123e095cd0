/*
 * Drives the editor by clicks, typing and keys to make a segment, a tile, an obstacle and a coin
 * set, then follows them through saving, loading into a second editor and a run of the game
 * program. The saved texts are carried along in locals: they go back into the file table for the
 * second editor and onto disk for the program. The obstacle's z position and the coin count are
 * compared at each stage, so a loss can be placed.
 */
using System.Text.Json.Nodes;
using Lumbrix.IO;
using Scamperoo.App;
using Scamperoo.Content;
using Scamperoo.Tests.AppPlay;

namespace Scamperoo.Tests.Editor;

/// <summary>A level built through the editing interface alone, saved, read back into a new editor and played.</summary>
public sealed class EditedLevelTests : IDisposable
{
    /// <summary>
    /// The random part keeps runs that overlap on one machine out of each other's files.
    /// </summary>
    readonly string m_Folder = Path.Combine(Path.GetTempPath(), "scamperoo-edited-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder is made late in the test, so an earlier failure leaves nothing to delete. The
        // flag and the file table are static and would otherwise reach later tests.
        if (Directory.Exists(m_Folder)) Directory.Delete(m_Folder, recursive: true);
        REMain.EditingInterface = false;
        LXFile.Clear();
    }

    /// <summary>Types over the name a create dialog proposes.</summary>
    static void Rename(EditorFixture f, string proposed, string name)
    {
        var fields = ImmediateGui.FindAll(GuiControlKind.TextArea).ToList();
        // The index counts text areas in the same order TypeInto does. Twenty backspaces outnumber
        // the letters of the proposed names, "New Segment" having 11. If nothing matches, the
        // index is -1 and TypeInto throws.
        f.TypeInto(fields.FindIndex(c => c.Text.StartsWith(proposed)), new string('\b', 20) + name);
    }

    [Fact]
    public void ALevelEditedThroughTheInterfaceIsSavedReloadedAndPlayed()
    {
        var f = new EditorFixture();
        ContentRegistry.RegisterAll();
        f.Main.LoadDocuments(JsonNode.Parse(EditorFixture.ShippedText("ServerData_tiles")), JsonNode.Parse(EditorFixture.ShippedText("ServerData_segments")), "shipped");
        REMain.EditingInterface = true;
        // Click searches the controls of the last drawn frame, so frames must pass before the
        // first click.
        f.Host.StepFrames(2);

        // A new city segment with a new tile in it.
        f.Click("New Seg.");
        Rename(f, "New Segment", "Edited Walk");
        f.Click("Create");
        var seg = Assert.Single(f.Main.m_WorkspaceSegments);
        f.Click("Edited Walk", GuiControlKind.Label);
        f.Click("Anywhere");
        f.Click("City", GuiControlKind.SelectionGrid);
        Assert.Equal(SegmentSpawnLoc.City, seg.SegmentLocation);
        f.Click("Create New Tile");
        Rename(f, "New Tile", "Edited Tile");
        f.Click("Create");
        var tile = Assert.Single(seg.m_Tiles);
        Assert.Equal("Edited Tile", tile.data.Name);

        // An obstacle placed and moved forward with the keys, and a coin set.
        f.Click("Edited Tile", GuiControlKind.Label);
        f.Click("+ Obstacle");
        var obstacle = Assert.Single(tile.data.Obstacles);
        f.Click("+");
        f.Click("Obstacle: " + obstacle.ObsType, GuiControlKind.Label);
        // The keys are meant for the obstacle, so it must be the latest selection before W goes
        // down.
        Assert.Same(tile.EditorObstacles[0], f.Main.m_SelectedHierarchyObjects[^1]);
        ScriptedInput.KeyDown(KeyCode.W);
        // 25 frames of 0.02 s hold the key for half a second, which moves the obstacle about 4
        // units.
        f.Host.StepFrames(25, 0.02f);
        ScriptedInput.KeyUp(KeyCode.W);
        f.Host.Step();
        float z = obstacle.StartPosition.z;
        Assert.InRange(z, 3.9f, 4.2f);
        f.Click("Edited Tile", GuiControlKind.Label);
        f.Click("+ Coin Set");
        Assert.Single(tile.data.CoinSetData);

        f.Click("Save");
        string tiles = LXFile.ReadAllText(REMain.LevelDataFileName + "_tiles.json");
        string segments = LXFile.ReadAllText(REMain.LevelDataFileName + "_segments.json");

        // Read back by a new editor, the edits are all there.
        var g = new EditorFixture();
        LXFile.WriteAllText(REMain.LevelDataFileName + "_tiles.json", tiles);
        LXFile.WriteAllText(REMain.LevelDataFileName + "_segments.json", segments);
        g.Main.Load(REMain.LevelDataFileName);
        var read = g.Main.m_MasterTiles.Single(t => t.Name == "Edited Tile");
        // Vectors are written with two decimals, so z can only be compared to that precision.
        Assert.Equal(z, Assert.Single(read.Obstacles).StartPosition.z, 2);
        Assert.Equal(4, read.CoinSetData.Single().CoinPositions.Length);
        var readSeg = g.Main.m_MasterSegments.Single(s => s.Name == "Edited Walk");
        Assert.Equal(SegmentSpawnLoc.City, readSeg.SegmentLocation);
        Assert.Equal(new[] { "Edited Tile" }, readSeg.m_Tiles.Select(t => t.data.Name));

        // The runner plays them: the new segment and its tile, obstacle and coins are in what the run reads.
        Directory.CreateDirectory(m_Folder);
        // The program is given paths on disk, whereas the editor saved through LXFile.
        File.WriteAllText(Path.Combine(m_Folder, "tiles.json"), tiles);
        File.WriteAllText(Path.Combine(m_Folder, "segments.json"), segments);
        PlayCommandTests.Reset();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(new[] { "edit", "--tiles", Path.Combine(m_Folder, "tiles.json"), "--segments", Path.Combine(m_Folder, "segments.json"), "--test", "--let-go", "20" }, output, error);
        // Both streams form the failure message, so a bad exit code comes with its explanation.
        Assert.True(code == 0, output + "" + error);
        Assert.Contains(output.ToString().Split(Environment.NewLine), l => l.StartsWith("run 1: ") && l.Contains("distance"));
        // The run leaves its parsed segments in this static table, which shows what the game read
        // and not merely that it ended well.
        var played = Assert.Single(BHSegmentManager.Segments[SegmentSpawnLoc.City], s => s.Name == "Edited Walk");
        var def = Assert.Single(played.Definitions);
        Assert.Equal(z, Assert.Single(def.Obstacles).PositionNodes[0].z, 2);
        Assert.Equal(4, def.CoinLocations.Count);
        REMain.IsInTestingMode = false;
    }
}
