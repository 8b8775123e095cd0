using System.Text.Json.Nodes;
using Scamperoo.App;
using Scamperoo.Tests.Editor;

namespace Scamperoo.Tests.AppPlay;

/// <summary>A level edited through the editor's interface, saved, loaded again and played by the runner.</summary>
public class EditorSessionTests
{
    static void Click(HeadlessHost host, string text, GuiControlKind kind = GuiControlKind.Button)
    {
        var c = ImmediateGui.Find(text, kind);
        Assert.True(c is not null, "nothing showed \"" + text + "\"");
        ScriptedInput.MouseClick(c!.ScreenCenter);
        host.StepFrames(3);
    }

    static void Hold(HeadlessHost host, KeyCode key, int frames)
    {
        ScriptedInput.KeyDown(key);
        host.StepFrames(frames);
        ScriptedInput.KeyUp(key);
        host.Step();
    }

    [Fact]
    public void ATileMadeInTheEditorIsSavedReloadedAndPlayed()
    {
        PlayCommandTests.Reset();
        var store = new MemoryKeyValueStore();
        store.SetInt("HasSetAge", 1);
        store.SetInt("PlayersAge", 30);
        store.SetInt("CompTut", 1);
        var session = new PlaySession(new PlayOptions { Runs = 1, Seed = 5, MaxRunSeconds = 20, Store = store });
        Assert.True(session.Boot(), session.Failure);
        var host = session.Host;
        RESettings.ResetToDefaults();
        REDataStore.Reset();
        REDataStore.ServiceAddress = "";
        RunEdit.BaseWindow.DestroyAllWindows();
        REMain.EditingInterface = true;
        try
        {
            var editor = new SceneObject("Level Editor").AddComponent<REMain>();
            editor.LoadDocuments(JsonNode.Parse(EditorFixture.ShippedText("ServerData_tiles")), JsonNode.Parse(EditorFixture.ShippedText("ServerData_segments")), "shipped");
            host.StepFrames(2);

            // A new tile through the toolbox and its dialog.
            Click(host, "New Tile");
            var dialog = RunEdit.BaseWindow.GetWindow<RunEdit.CreateTileDialog>();
            var field = ImmediateGui.FindAll(GuiControlKind.TextArea).First();
            ScriptedInput.MouseClick(field.ScreenCenter);
            host.StepFrames(2);
            ImmediateGui.Type(new string('\b', dialog.m_NewSegmentName.Length) + "Designer Tile");
            host.StepFrames(2);
            Click(host, "Create");
            var tile = Assert.Single(editor.m_WorkspaceTiles);
            Assert.Equal("Designer Tile", tile.data.Name);
            Assert.Same(tile, Assert.Single(editor.m_SelectedHierarchyObjects));

            // An obstacle from the tile's inspector, selected in the hierarchy and moved with the keys.
            Click(host, "Tile Inspector", GuiControlKind.Label);
            Click(host, "+ Obstacle");
            var obstacle = Assert.Single(tile.EditorObstacles);
            Click(host, "+");
            Click(host, "Obstacle: BARRICADE", GuiControlKind.Label);
            Assert.Same(obstacle, Assert.Single(editor.m_SelectedHierarchyObjects));
            ScriptedInput.KeyPress(KeyCode.RightBracket);
            host.StepFrames(2);
            Hold(host, KeyCode.W, 30);
            Assert.Equal(1.5f, obstacle.Data.StartPosition.x);
            Assert.True(obstacle.Data.StartPosition.z > 3f);
            Assert.Equal(obstacle.Data.StartPosition, obstacle.Data.EndPosition);

            // A coin set from the tile's inspector, with shift held so the new set is selected.
            Click(host, "Designer Tile", GuiControlKind.Label);
            Assert.Same(tile, Assert.Single(editor.m_SelectedHierarchyObjects));
            ScriptedInput.KeyDown(KeyCode.LeftShift);
            Click(host, "+ Coin Set");
            ScriptedInput.KeyUp(KeyCode.LeftShift);
            host.StepFrames(2);
            var set = Assert.Single(tile.EditorCoinSets);
            Assert.Same(set, Assert.Single(editor.m_SelectedHierarchyObjects));

            // Into a city segment, saved from the toolbox and loaded into a fresh editor.
            var city = editor.m_MasterSegments.First(s => s.SegmentLocation == SegmentSpawnLoc.City && s.MinSpawn == 0f);
            editor.AddNewTileWithDataToSegment(tile.data, city);
            Click(host, "Save");
            var copy = new SceneObject("Second Editor").AddComponent<REMain>();
            copy.Load(REMain.LevelDataFileName);
            var reloaded = copy.GetTileByName("Designer Tile")!;
            Assert.Equal(obstacle.Data.StartPosition.x, Assert.Single(reloaded.Obstacles).StartPosition.x, 2);
            Assert.Equal(4, Assert.Single(reloaded.CoinSetData).CoinPositions.Length);
            EngineObject.DestroyImmediate(copy.sceneObject);
            REMain.Instance = editor;

            // The toolbox's Test button hands the levels to the runner, which plays them.
            Click(host, "Test");
            host.Step();
            Assert.True(REMain.IsInTestingMode);
            Assert.True(session.PlayRun(1), session.Failure);
            var played = LXTileLoader.tileList()!["Designer Tile"];
            Assert.Equal(1.5f, Assert.Single(played.Obstacles).PositionNodes[0].x, 2);
            Assert.Equal(4, played.CoinLocations.Count);
            Assert.Contains(BHSegmentManager.Segments[SegmentSpawnLoc.City], s => s.Definitions.Any(d => d.Name == "Designer Tile"));
        }
        finally
        {
            REMain.IsInTestingMode = false;
            REMain.EditingInterface = false;
        }
    }
}
