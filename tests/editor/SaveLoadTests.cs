/*
 * Drives the editor object directly and checks the two JSON documents it writes, its in-memory
 * lists, its log and the requests it sends. A save under a base name writes that name plus
 * "_tiles.json" and "_segments.json" to the LXFile table, from which the helpers and Load read
 * them back. LXFile, REDataStore, BHSegmentManager and REMain's testing flag are static and shared
 * between tests, so each test builds its EditorFixture before touching them. The workspace tests
 * use the same fixture but look at layout, selection and the difference between removing and
 * deleting.
 */
using Lumbrix.IO;

namespace Scamperoo.Tests.Editor;

/// <summary>Saving into the file table, loading from it, the store's answers and the start of a test run.</summary>
public class SaveLoadTests
{
    /// <summary>
    /// The default base name is the one the editor uses for its own automatic saves, so a call
    /// without an argument shows what the last such save wrote.
    /// </summary>
    static string Tiles(string b = REMain.TempFileName) => LXFile.ReadAllText(b + "_tiles.json");
    static string Segments(string b = REMain.TempFileName) => LXFile.ReadAllText(b + "_segments.json");

    [Fact]
    public void AnEmptyEditorSavesTwoEmptyDocuments()
    {
        var f = new EditorFixture();
        f.Main.Save(REMain.LevelDataFileName, false);
        // The comparison is on the exact text, so key order, the missing whitespace and the Level
        // entry, which only the segment document has, are all part of the format.
        Assert.Equal("{\"Version\":1,\"Level\":\"default\",\"Segments\":[]}", Segments(REMain.LevelDataFileName));
        Assert.Equal("{\"Version\":1,\"Tiles\":[]}", Tiles(REMain.LevelDataFileName));
    }

    [Fact]
    public void AnOnlineSaveSendsEachChangedItemOnceSegmentsFirstAndAnOfflineSaveSendsNothing()
    {
        var f = new EditorFixture();
        using var server = new LevelStoreServer();
        REDataStore.ServiceAddress = server.Address;
        REDataStore.AccessToken = LevelStoreServer.Token;
        var tile = new RETileData { Name = "T" };
        f.Main.m_MasterTiles.Add(tile);
        var seg = new RESegmentInstance { Name = "S" };
        seg.AddTileToSegment(new RETileInstance(tile), false);
        f.Main.m_MasterSegments.Add(seg);

        // With false as second argument the files are written but the dirty flags stay set, which
        // leaves both items to be sent by the next online save.
        f.Main.Save(REMain.TempFileName, false);
        Assert.True(tile.IsDirty && seg.IsDirty);
        Assert.Equal(0, REDataStore.PendingRequests);

        f.Main.Save(REMain.TempFileName, true);
        // The flags are already down before any reply has been waited for. The repeated save below
        // therefore finds nothing changed, and the server gets two adds, not four.
        Assert.False(tile.IsDirty || seg.IsDirty);
        f.Main.Save(REMain.TempFileName, true);
        EditorFixture.Until(f.Host, () => server.Functions.Count(x => x == "level/add") >= 2 && REDataStore.PendingRequests == 0, what: "the adds");
        // Until returns as soon as two adds have arrived, so these extra frames give a surplus add
        // from the second save time to show up before the exact count.
        f.Host.StepFrames(5);
        Assert.Equal(2, server.Functions.Count(x => x == "level/add"));
        Assert.Equal(new[] { "S" }, server.Segments.Select(kv => kv.Key));
        Assert.Equal(new[] { "T" }, server.Tiles.Select(kv => kv.Key));
        // A segment refers to its tiles by name only; the tile's own data stays in the other
        // document.
        Assert.Contains("\"Tiles\":[\"T\"]", Segments());

        // Segments are handed to the store before tiles (seen here through the offline path, which answers at once).
        REDataStore.ServiceAddress = "";
        var order = new List<string>();
        REDataStore.Instance.OnAddFailed += (n, _) => order.Add(n);
        // The online save cleared both flags, and clean items are skipped, so they must be raised
        // again for the store to be called at all.
        tile.IsDirty = seg.IsDirty = true;
        f.Main.Save(REMain.TempFileName, true);
        Assert.Equal(new[] { "S", "T" }, order);
        // A failed add leaves the item dirty, so a later online save offers it again.
        Assert.True(tile.IsDirty && seg.IsDirty);
    }

    [Fact]
    public void LoadingAddsToTheListsKeepsTheFirstTileOfANameAndDoublesSegments()
    {
        var f = new EditorFixture();
        // The two entries named A differ in type, so the Run expected below proves that the first
        // was kept and not overwritten by the CrossRoad.
        LXFile.WriteAllText("L_tiles.json", "{\"Tiles\":[{\"Name\":\"A\",\"Type\":\"Run\"},{\"Name\":\"A\",\"Type\":\"CrossRoad\"},{\"Name\":\"B\",\"Type\":\"Run\"}]}");
        LXFile.WriteAllText("L_segments.json", "{\"Segments\":[{\"Name\":\"S\",\"location\":\"City\",\"Tiles\":[\"A\",\"B\"]}]}");
        f.Main.Load("L");
        Assert.Equal(new[] { "A", "B" }, f.Main.m_MasterTiles.Select(t => t.Name));
        Assert.Equal(enCellType.Run, f.Main.m_MasterTiles[0].Type);
        Assert.All(f.Main.m_MasterTiles, t => Assert.False(t.IsDirty));

        // Loading never empties the lists first. The saved A and B are refused because their names
        // are taken, so tiles stay at 2, while the one saved segment is added to the one present
        // and makes 2.
        f.Main.Save("L", false);
        f.Main.Load("L");
        Assert.Equal(2, f.Main.m_MasterTiles.Count);
        Assert.Equal(2, f.Main.m_MasterSegments.Count);
        Assert.Empty(f.Main.m_WorkspaceSegments);
    }

    /// <summary>
    /// Loading is all or nothing across the pair: several rows hold a readable tile A, yet the tile
    /// list must stay empty because something else in either document is missing or unreadable. A
    /// null argument means that the document is never written.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"Segments\":[]}")]
    [InlineData("{\"Tiles\":[]}", null)]
    [InlineData("{\"Tiles\":[{\"Name\":\"A\"}]}", "not json")]
    // Half of a character pair: the document parses, but the text cannot be read.
    [InlineData("{\"Tiles\":[{\"Name\":\"A\"},{\"Name\":\"B\",\"CameraEffect\":\"\\ud83d\"}]}", "{\"Segments\":[]}")]
    [InlineData("{\"Tiles\":[{\"Name\":\"A\"}]}", "{\"Segments\":[{\"Name\":\"S\",\"Tiles\":[\"A\"],\"location\":\"\\udc00\"}]}")]
    public void MissingOrBrokenDocumentsLoadNothing(string? tiles, string? segments)
    {
        var f = new EditorFixture();
        if (tiles is not null) LXFile.WriteAllText("M_tiles.json", tiles);
        if (segments is not null) LXFile.WriteAllText("M_segments.json", segments);
        f.Main.Load("M");
        Assert.Empty(f.Main.m_MasterTiles);
        Assert.Empty(f.Main.m_MasterSegments);
        if ((tiles + segments).Contains("\\u")) Assert.Single(Log.Errors, e => e.Message.StartsWith("Error Loading [M]: ") && e.Message.EndsWith(REUtility.JSONParsing.UnreadableReason));
    }

    [Fact]
    public void ASegmentWithABadLocationKeepsWhatWasReadAndNamesItselfInTheLog()
    {
        var f = new EditorFixture();
        // The segment resolves tile names against the master list, so A has to exist before the
        // segment is parsed.
        f.Main.ParseTile(EditorFixture.Node("{'Name':'A','Type':'Run'}"));
        var seg = f.Main.ParseSegment(EditorFixture.Node("{'Name':'S','MaxPolyCount':7,'ShouldTest':'True','location':'Moon','EditorDev':'True','MinSpawnDistance':'0.4','Tiles':['A']}"));
        // Tiles stands after the bad location in the input and still gives a count of 1, so
        // parsing goes on past the error. The unknown "Moon" becomes Anywhere.
        Assert.Equal((7, true, SegmentSpawnLoc.Anywhere, true, 0.4f, 1), (seg.MaxPolyCount, seg.ShouldTest, seg.SegmentLocation, seg.m_IsEditorDevVersion, seg.MinSpawn, seg.m_Tiles.Count));
        Assert.Contains(Log.Errors, e => e.Message.Contains("segment \"S\"") && e.Message.Contains("Moon"));
        var blank = f.Main.ParseSegment(EditorFixture.Node("{'Name':'B','location':''}"));
        Assert.Contains("\"location\":\"Anywhere\"", blank.ConstructJSONString());
    }

    [Fact]
    public void StoreAnswersAddRenameAndDelete()
    {
        var f = new EditorFixture();
        // The two answers settle names differently: a tile takes the name inside its JSON (T1, not
        // "ignored"), a segment the name given beside it (A, not B).
        f.Main.OnTileLoad("ignored", "{\"Name\":\"T1\",\"Type\":\"Run\"}");
        f.Main.OnSegmentLoad("A", "{\"Name\":\"B\",\"location\":\"City\",\"Tiles\":[\"T1\"]}");
        Assert.True(f.Main.m_HasEverDownloaded);
        Assert.Equal("T1", Assert.Single(f.Main.m_MasterTiles).Name);
        var seg = Assert.Single(f.Main.m_MasterSegments);
        Assert.Equal("A", seg.Name);

        f.Main.OnRenameSuccess("T1", "T2", true);
        // The text comes from the temp document, so the rename must have changed the tile and also
        // saved. The last argument of the call picks tiles when true and segments when false.
        Assert.Contains("\"Tiles\":[\"T2\"]", Segments());
        f.Main.OnRenameSuccess("A", "C", false);
        Assert.Equal("C", seg.Name);

        // Placed twice so that the delete has to clear every workspace entry of the tile, and the
        // selection with it, not just the first match.
        f.Main.AddToWorkspace(f.Main.m_MasterTiles[0]);
        f.Main.AddToWorkspace(f.Main.m_MasterTiles[0]);
        f.Main.OnDeleteResponse("T2", true);
        Assert.Empty(f.Main.m_MasterTiles);
        Assert.Empty(f.Main.m_WorkspaceTiles);
        Assert.Empty(f.Main.m_SelectedHierarchyObjects);
        f.Main.OnDeleteResponse("C", false);
        Assert.Empty(f.Main.m_MasterSegments);
        // An answer for an unknown name must pass without an exception.
        f.Main.OnDeleteResponse("nothing", true);
    }

    [Fact]
    public void StartingATestHandsTheLevelsOverAndLeavesTheEditorForTheRunScene()
    {
        var f = new EditorFixture();
        f.Main.ParseTile(EditorFixture.Node("{'Name':'A','Type':'Run'}"));
        f.Main.ParseSegment(EditorFixture.Node("{'Name':'S','location':'City','ShouldTest':'True','Tiles':['A']}"));
        Assert.True(REDataStore.Instance.HasListeners);
        // An entry is planted so that the empty table after StartTest shows it was cleared, not
        // that it had been empty from the start.
        BHSegmentManager.Segments[SegmentSpawnLoc.City] = System.Array.Empty<BHSegmentManager.BHSegment>();

        f.Main.StartTest();

        Assert.True(REMain.IsInTestingMode);
        Assert.Null(REMain.Instance);
        Assert.Empty(BHSegmentManager.Segments);
        Assert.Contains("\"ShouldTest\":\"True\"", Segments());
        Assert.Contains("\"Name\":\"A\"", Tiles());
        Assert.False(REDataStore.Instance.HasListeners);
        // The editor does nothing more in test mode.
        f.Main.PendingGUIOperations.Add(() => throw new InvalidOperationException("ran"));
        // A failing queued operation would be logged with its message, so the absence of "ran"
        // shows that the queue was not processed.
        f.Host.Step();
        Assert.False(Log.ContainsPart("ran"));
        // The flag is static and would otherwise carry over into later tests.
        REMain.IsInTestingMode = false;
    }
}

/// <summary>Creating, placing and deleting tiles and segments in the workspace.</summary>
public class WorkspaceTests
{
    [Fact]
    public void NewItemsAreSavedAtOnceAndTheWorkspaceLaysThemOutLeftToRight()
    {
        var f = new EditorFixture();
        var segs = Enumerable.Range(0, 3).Select(i => f.Main.CreateNewSegment("S" + i)).ToList();
        // No Save is called here: creating an item writes the temp document by itself.
        Assert.Contains("\"Name\":\"S2\"", LXFile.ReadAllText("tempeditorfile_segments.json"));
        foreach (var s in segs) f.Main.AddToWorkspace(s);
        // A segment already in the workspace is not added again, hence the count of 3 below.
        f.Main.AddToWorkspace(segs[0]);
        f.Main.CreateNewTileInWorkspace("T0");
        f.Main.CreateNewTileInWorkspace("T1");
        Assert.Contains("\"Name\":\"T1\"", LXFile.ReadAllText("tempeditorfile_tiles.json"));
        Assert.Equal(3, f.Main.m_WorkspaceSegments.Count);
        f.Main.FrameStep(0.02f);
        // Slots are 79.98 apart and segments come first: three segments at 0, 79.98 and 159.96,
        // then the tiles at 3 × 79.98 = 239.94 and 4 × 79.98 = 319.92.
        Assert.Equal(new[] { 239.94f, 319.92f }, f.Main.m_WorkspaceTiles.Select(t => t.m_Position.x), new Near());
        Assert.Equal(new[] { 0f, 79.98f, 159.96f }, segs.Select(s => s._GetWorldPosition().x), new Near());
        Assert.Same(f.Main.m_WorkspaceTiles[1], Assert.Single(f.Main.m_SelectedHierarchyObjects));

        // AddToSegment is given only a tile; the selected segment is its target, so the selection
        // must be made first.
        f.Main.SetSelectedHeirarchyObject(segs[1]);
        f.Main.AddToSegment(f.Main.m_MasterTiles[0]);
        f.Main.CreateNewTileInSegment(segs[1], "T2");
        Assert.Equal(new[] { "T0", "T2" }, segs[1].m_Tiles.Select(t => t.data.Name));
        Assert.True(segs[1]._Expanded);
        Assert.Equal(RESegmentInstance.TileSpacing, segs[1].m_Tiles[1].m_Position.z, 3);

        f.Main.DeleteTile(f.Main.m_MasterTiles[0]);
        Assert.Equal(new[] { "T1", "T2" }, f.Main.m_MasterTiles.Select(t => t.Name));
        Assert.Single(f.Main.m_WorkspaceTiles);
        Assert.Equal(2, segs[1].m_Tiles.Count); // a segment keeps naming a deleted tile until it is edited

        // Removing takes S1 out of the workspace only, while deleting S2 takes it out of the
        // master list too. That leaves S0 in the first list and S0 and S1 in the second.
        f.Main.RemoveFromWorkspace(segs[1]);
        f.Main.DeleteSegment(segs[2]);
        Assert.Equal(new[] { segs[0] }, f.Main.m_WorkspaceSegments);
        Assert.Equal(new[] { "S0", "S1" }, f.Main.m_MasterSegments.Select(s => s.Name));
    }

    sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values within the tolerance count as equal, and equal values must share a hash code; a
        /// constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
