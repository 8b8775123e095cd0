/*
 * Drives the editor's windows and panels on a headless host with scripted pointer and keys, then
 * reads back window fields, drawn controls, the editor's lists and what a test level store
 * received. Editing makes a fixture with the interface switched on, and tests find controls by
 * their text, so a control must have been drawn before it can be used. Input takes effect as
 * frames are stepped, and the store's answers arrive over further frames, which is why the store
 * tests poll with Until. The interface flag, log list, store address and token are static, so they
 * are not tied to one fixture object.
 */
using RunEdit;

namespace Scamperoo.Tests.Editor;

/// <summary>The editor's floating windows and editing panels, driven by scripted mouse and keys.</summary>
public class WindowTests
{
    /// <summary>
    /// The interface flag is set before the two frames are stepped, so the buttons and panels have
    /// been drawn by the time a test looks them up.
    /// </summary>
    static EditorFixture Editing()
    {
        var f = new EditorFixture();
        REMain.EditingInterface = true;
        f.Host.StepFrames(2);
        return f;
    }

    [Fact]
    public void EachKindOfWindowExistsOnceAndComesBackOnScreen()
    {
        var f = Editing();
        var log = BaseWindow.GetWindow<DebugLogWindow>();
        Assert.Same(log, BaseWindow.GetWindow<DebugLogWindow>());
        // The window starts 400 high against the bottom edge of the screen. The close button is
        // placed relative to the window: 400 wide, less 20 for the button and 5 of margin, gives x
        // 375.
        Assert.Equal(new Rect(75, Screen.height - 400, 400, 400), log.m_WindowRect);
        Assert.Equal(new Rect(375, 5, 20, 20), log.m_CloseButtonRect);
        // Open pulls a window lost off the left edge back just as far as the edge: x goes from
        // -1000 to 0, not to the starting 75.
        log.m_WindowRect.x = -1000;
        log.Open();
        Assert.Equal(0f, log.m_WindowRect.x);

        f.Host.Step();
        Assert.True(EditorFixture.Shows("Logs"));
        f.Click("X");
        Assert.False(log.m_IsOpen);
        Assert.Single(BaseWindow.Windows);
    }

    [Fact]
    public void TheCreateSegmentDialogRefusesATakenName()
    {
        var f = Editing();
        f.Main.CreateNewSegment("Park Walk");
        f.Click("New Seg.");
        var dialog = BaseWindow.GetWindow<CreateSegmentDialog>();
        Assert.Equal("New Segment 1", dialog.m_NewSegmentName);
        // Thirteen backspaces erase the suggested "New Segment 1", which is 13 characters long,
        // before the taken name is typed.
        f.TypeInto(0, new string('\b', 13) + "Park Walk");
        Assert.True(EditorFixture.Shows("Name already in use."));
        f.Click("Create");
        Assert.Single(f.Main.m_MasterSegments);
        Assert.True(dialog.m_IsConflicting);

        f.TypeInto(0, "s");
        Assert.False(EditorFixture.Shows("Name already in use."));
        f.Click("Create");
        Assert.Equal(new[] { "Park Walk", "Park Walks" }, f.Main.m_MasterSegments.Select(s => s.Name));
        // Just the dialog's segment is in the workspace, because CreateNewSegment called directly
        // adds to the master list and leaves the workspace alone.
        Assert.Equal("Park Walks", Assert.Single(f.Main.m_WorkspaceSegments).Name);
        Assert.False(dialog.m_IsOpen);
    }

    /// <summary>
    /// The search is case-sensitive: "Cross" keeps "CrossRoad A" and drops "crossroad b".
    /// </summary>
    [Fact]
    public void TheTileExplorerSearchesNamesExactlyAndAddsTheChosenTile()
    {
        var f = Editing();
        f.Main.ParseTile(EditorFixture.Node("{'Name':'CrossRoad A','Type':'Run'}"));
        f.Main.ParseTile(EditorFixture.Node("{'Name':'crossroad b','Type':'Run'}"));
        f.Main.ParseTile(EditorFixture.Node("{'Name':'Straight','Type':'Run'}"));
        f.Click("Tiles");
        Assert.True(EditorFixture.Shows("crossroad b"));
        f.TypeInto(0, "Cross");
        f.Host.Step();
        Assert.True(EditorFixture.Shows("CrossRoad A"));
        Assert.False(EditorFixture.Shows("crossroad b"));
        Assert.False(EditorFixture.Shows("Straight"));

        f.Click("CrossRoad A", GuiControlKind.Label);
        var explorer = BaseWindow.GetWindow<TileExplorerWindow>();
        Assert.Equal("CrossRoad A", explorer.m_SelectedTile?.Name);
        f.Click("Add To Workspace");
        Assert.Equal("CrossRoad A", Assert.Single(f.Main.m_WorkspaceTiles).data.Name);
    }

    /// <summary>
    /// A delete goes to the store first and the segment leaves the editor's list on the answer, so
    /// the test has to wait for it.
    /// </summary>
    [Fact]
    public void DeletingWithoutASelectionSendsNothingAndAConfirmedDeleteLeavesTheList()
    {
        var f = Editing();
        using var server = new LevelStoreServer();
        REDataStore.ServiceAddress = server.Address;
        REDataStore.AccessToken = LevelStoreServer.Token;
        f.Main.CreateNewSegment("Doomed");
        EditorFixture.Until(f.Host, () => REDataStore.PendingRequests == 0 && server.Segments.Count == 1, what: "the segment's add");
        int before = server.Requests.Count;
        f.Click("Segments");
        f.Click("Delete");
        // Nothing is selected, so Delete has no name to send. Five frames give a stray request
        // time to reach the server before the count is compared.
        f.Host.StepFrames(5);
        Assert.Equal(before, server.Requests.Count);

        f.Click("Doomed", GuiControlKind.Label);
        f.Click("Delete");
        EditorFixture.Until(f.Host, () => f.Main.m_MasterSegments.Count == 0, what: "the confirmed delete");
        Assert.Empty(server.Segments);
    }

    [Fact]
    public void AnEditorOnlySegmentIsDeletedByItsNameAndAStoreThatLacksItIsTold()
    {
        var f = Editing();
        using var server = new LevelStoreServer();
        REDataStore.ServiceAddress = server.Address;
        REDataStore.AccessToken = LevelStoreServer.Token;
        f.Main.CreateNewSegment("Draft").m_IsEditorDevVersion = true;
        f.Main.CreateNewSegment("Lost");
        EditorFixture.Until(f.Host, () => REDataStore.PendingRequests == 0 && server.Segments.Count == 2, what: "the segments' adds");
        lock (server.Tiles) server.Segments.RemoveAll(kv => kv.Key == "Lost");

        f.Click("Segments");
        f.Click("Draft [DEV]", GuiControlKind.Label);
        f.Click("Delete");
        EditorFixture.Until(f.Host, () => f.Main.m_MasterSegments.Count == 1, what: "the confirmed delete");
        // A form's first field is the action and its second the segment's name, here the plain
        // "Draft" without the " [DEV]" that its row shows. Last picks the newest delete.
        Assert.Equal("Draft", server.Forms.Last(form => form[0].Value == "level/delete")[1].Value);
        Assert.Empty(server.Segments);

        f.Click("Lost", GuiControlKind.Label);
        f.Click("Delete");
        // The segment list cannot be polled here, because a refused delete leaves it unchanged;
        // the log entry is the sign that the answer has come.
        EditorFixture.Until(f.Host, () => REDataStore.PendingRequests == 0 && REMain.DebugLogs.Any(l => l.Message.Contains("\"Lost\"; nothing was deleted")), what: "the store's answer");
        Assert.Equal("Lost", Assert.Single(f.Main.m_MasterSegments).Name);
        Assert.Equal(LogType.Warning, REMain.DebugLogs.Last(l => l.Message.Contains("\"Lost\"")).LType);
    }

    [Fact]
    public void WindowsMoveByTheirTitleAndLongListsScrollInsideThemEachOnItsOwn()
    {
        var f = Editing();
        for (int i = 0; i < 40; i++) f.Main.CreateNewSegment("Walk " + i);
        REMain.DebugLogs.Clear();
        for (int i = 0; i < 60; i++) REMain.DebugLogCallback("entry " + i, "", LogType.Log);
        var log = BaseWindow.GetWindow<DebugLogWindow>();
        log.Open();
        f.Host.Step();

        // Taken by its title, the log follows the pointer out of the explorer's way.
        var start = log.m_WindowRect;
        var title = start.position + new Vector2(100, 10);
        f.Host.StepFrames(ScriptedInput.MouseDrag(ImmediateGui.ToScreen(title), ImmediateGui.ToScreen(title + new Vector2(400, -600))));
        Assert.Equal(start.position + new Vector2(400, -600), log.m_WindowRect.position);
        Assert.Equal(start.size, log.m_WindowRect.size);

        // The log shows what fits in it and the wheel brings the newest entries in.
        Assert.True(EditorFixture.Shows("entry 0"));
        Assert.False(EditorFixture.Shows("entry 59"));
        // The wheel goes to the window under the pointer, so the pointer is put over the log
        // first. A negative y scrolls towards the end of the list.
        ScriptedInput.MouseMove(ImmediateGui.ToScreen(log.m_WindowRect.center));
        ScriptedInput.Scroll(new Vector2(0, -50));
        f.Host.StepFrames(2);
        Assert.True(EditorFixture.Shows("entry 59"));
        Assert.False(EditorFixture.Shows("entry 0"));
        // Rows scrolled out of the window must not be drawn over what lies around it, so each
        // entry found has its centre inside the window.
        Assert.True(ImmediateGui.FindAll(GuiControlKind.Label).Where(l => l.Text.StartsWith("entry ")).All(l => log.m_WindowRect.Contains(l.Rect.center)));
        var logScroll = log.m_ScrollVector;

        // The explorer's list is dragged up until a segment far down shows, and that one is picked.
        f.Click("Segments");
        var explorer = BaseWindow.GetWindow<SegmentExplorerWindow>();
        Assert.False(EditorFixture.Shows("Walk 20"));
        var list = explorer.m_ScrollViewRect;
        // The list's rectangle is relative to its window, so the window's position is added. The
        // drag starts 10 above the list's lower edge and goes up by 250, which scrolls the content
        // by the same 250.
        var from = explorer.m_WindowRect.position + new Vector2(list.center.x, list.yMax - 10);
        f.Host.StepFrames(ScriptedInput.MouseDrag(ImmediateGui.ToScreen(from), ImmediateGui.ToScreen(from - new Vector2(0, 250))));
        f.Click("Walk 20", GuiControlKind.Label);
        Assert.Equal("Walk 20", explorer.m_SelectedSegment?.Name);
        Assert.Equal(250f, explorer.m_ScrollVector.y);
        Assert.Equal(logScroll, log.m_ScrollVector);
    }

    /// <summary>The segment explorer opened with a long list dragged down by 250 pixels.</summary>
    static SegmentExplorerWindow ScrolledExplorer(EditorFixture f)
    {
        for (int i = 0; i < 40; i++) f.Main.CreateNewSegment("Walk " + i);
        f.Click("Segments");
        var explorer = BaseWindow.GetWindow<SegmentExplorerWindow>();
        var list = explorer.m_ScrollViewRect;
        var from = explorer.m_WindowRect.position + new Vector2(list.center.x, list.yMax - 10);
        f.Host.StepFrames(ScriptedInput.MouseDrag(ImmediateGui.ToScreen(from), ImmediateGui.ToScreen(from - new Vector2(0, 250))));
        Assert.Equal(250f, explorer.m_ScrollVector.y);
        return explorer;
    }

    /// <summary>
    /// The explorer's offset must not depend on what is drawn before it. An offset tied to drawing
    /// order could be lost when the inspector appears or when the log, made earlier, is closed.
    /// </summary>
    [Fact]
    public void AListKeepsItsPlaceWhileOtherPanelsAndWindowsComeAndGo()
    {
        var f = Editing();
        var log = BaseWindow.GetWindow<DebugLogWindow>();
        log.Open();
        // The two windows open at the same position, so the log is moved aside to leave the
        // explorer's list free for the drag.
        log.m_WindowRect.x += 500;
        var explorer = ScrolledExplorer(f);

        // An inspector shows, a window made before the explorer closes, the inspector goes.
        var walk = f.Main.m_MasterSegments[0];
        f.Main.AddToWorkspace(walk);
        f.Main.SetSelectedHeirarchyObject(walk);
        f.Host.StepFrames(2);
        log._Close();
        f.Host.StepFrames(2);
        f.Main.UnselectAllObjects();
        f.Host.StepFrames(2);
        Assert.Equal(250f, explorer.m_ScrollVector.y);
    }

    [Fact]
    public void OnlyTheWindowOnTopTakesThePointer()
    {
        var f = Editing();
        var explorer = ScrolledExplorer(f);
        REMain.DebugLogs.Clear();
        for (int i = 0; i < 60; i++) REMain.DebugLogCallback("entry " + i, "", LogType.Log);
        // The log opens where the explorer stands, over it.
        var log = BaseWindow.GetWindow<DebugLogWindow>();
        log.Open();
        f.Host.Step();
        Assert.Equal(explorer.m_WindowRect.position, log.m_WindowRect.position);

        ScriptedInput.MouseMove(ImmediateGui.ToScreen(explorer.m_WindowRect.center));
        ScriptedInput.Scroll(new Vector2(0, -5));
        f.Host.StepFrames(2);
        Assert.True(log.m_ScrollVector.y > 0f);
        Assert.Equal(250f, explorer.m_ScrollVector.y);

        // A press on a row of the hidden explorer picks nothing, and the shared title strip takes the log.
        f.Click("Walk 20", GuiControlKind.Label);
        // The covered row is still found by its text, but the press lands on the log above it.
        Assert.Null(explorer.m_SelectedSegment);
        var title = log.m_WindowRect.position + new Vector2(100, 10);
        var explorerAt = explorer.m_WindowRect;
        f.Host.StepFrames(ScriptedInput.MouseDrag(ImmediateGui.ToScreen(title), ImmediateGui.ToScreen(title + new Vector2(400, 0))));
        Assert.Equal(explorerAt, explorer.m_WindowRect);
        Assert.Equal(explorerAt.position + new Vector2(400, 0), log.m_WindowRect.position);

        // Out from under the log, the explorer takes the pointer again.
        f.Click("Walk 20", GuiControlKind.Label);
        Assert.Equal("Walk 20", explorer.m_SelectedSegment?.Name);
    }

    [Fact]
    public void ALongWorkspaceScrollsInsideItsPanel()
    {
        var f = Editing();
        for (int i = 0; i < 100; i++) f.Main.AddToWorkspace(f.Main.CreateNewSegment("Row " + i));
        // Clears the selection, so that the one object selected at the end can only come from the
        // click on its row.
        f.Main.UnselectAllObjects();
        f.Host.Step();
        var panel = new Rect(Screen.width - RESettings.HierarchyWidth, RESettings.WindowHeaderHeight, RESettings.HierarchyWidth, Screen.height - RESettings.WindowHeaderHeight);
        Assert.True(EditorFixture.Shows("Row 0"));
        Assert.False(EditorFixture.Shows("Row 99"));

        ScriptedInput.MouseMove(ImmediateGui.ToScreen(panel.center));
        ScriptedInput.Scroll(new Vector2(0, -100));
        f.Host.StepFrames(2);
        Assert.False(EditorFixture.Shows("Row 0"));
        f.Click("Row 99", GuiControlKind.Label);
        Assert.Equal("Row 99", (f.Main.m_SelectedHierarchyObjects.Single() as RESegmentInstance)?.Name);
    }

    [Fact]
    public void TheLogWindowColoursEntriesByKind()
    {
        var f = Editing();
        REMain.DebugLogs.Clear();
        REMain.DebugLogCallback("plain", "", LogType.Log);
        REMain.DebugLogCallback("careful", "", LogType.Warning);
        REMain.DebugLogCallback("broken", "at Foo()", LogType.Exception);
        f.Host.StepFrames(2); // the exception opened the window
        Assert.True(BaseWindow.GetWindow<DebugLogWindow>().m_IsOpen);
        Assert.Equal(Color.white, ImmediateGui.Find("plain", GuiControlKind.Label)!.Color);
        Assert.Equal(Color.yellow, ImmediateGui.Find("careful", GuiControlKind.Label)!.Color);
        // A stack trace is put under the message after a line break; entries with an empty trace
        // show the message alone.
        Assert.Equal(Color.red, ImmediateGui.Find("broken\nat Foo()", GuiControlKind.Label)!.Color);

        // One entry more than the limit is added, from n0 up to n followed by MaxDebugLogs. The
        // oldest entries are dropped first, so n0 is gone and n1 leads.
        for (int i = 0; i < RESettings.MaxDebugLogs + 1; i++) REMain.DebugLogCallback("n" + i, "", LogType.Log);
        Assert.Equal(RESettings.MaxDebugLogs, REMain.DebugLogs.Count);
        Assert.Equal("n1", REMain.DebugLogs[0].Message);
    }

    /// <summary>A message quoting what the level store holds is kept in the log window as one line that works nothing.</summary>
    [Fact]
    public void TheLogWindowKeepsWhatAMessageQuotesAsText()
    {
        Editing();
        REMain.DebugLogs.Clear();
        Log.Warning("REDataStore: the store holds no segment \"Lo\u001b[31m\nst\"; nothing was deleted.");
        // The escape character and the line break each become a visible backslash, a u and four
        // hex digits, while the quotation marks stay as they are.
        Assert.Equal("REDataStore: the store holds no segment \"Lo\\u001b[31m\\u000ast\"; nothing was deleted.", Assert.Single(REMain.DebugLogs).Message);
    }

    [Fact]
    public void CoinSettingsReLayEveryCoinRun()
    {
        var f = Editing();
        // The set exists before the setting changes, so its new length shows that existing runs
        // are laid again, not just later ones.
        var set = new RECoinSetData();
        f.Click("Coin Sett.");
        // Field 2 is the third text field, counted from 0. The backspace removes its last
        // character, 6 is typed in its place and the line break ends the entry.
        f.TypeInto(2, "\b6\n");
        Assert.Equal(6, RESettings.CoinNumberPerSpawn);
        Assert.Equal(6, set.CoinPositions.Length);
    }

    [Fact]
    public void ThePanelsListTheWorkspaceAndTheSegmentsOverTheirPolygonLimits()
    {
        var f = Editing();
        Assert.True(EditorFixture.Shows(REMain.EmptyWorkspaceHint));
        // Hot and Warm are given high counts and Cool a low one. Warm also goes into the
        // workspace, where its count is worked out anew.
        var hot = f.Main.CreateNewSegment("Hot");
        var warm = f.Main.CreateNewSegment("Warm");
        f.Main.CreateNewSegment("Cool").MaxPolyCount = 100;
        hot.MaxPolyCount = 30001;
        warm.MaxPolyCount = 25001;
        f.Main.AddToWorkspace(warm);
        f.Host.Step();
        Assert.False(EditorFixture.Shows(REMain.EmptyWorkspaceHint));
        Assert.NotNull(ImmediateGui.Find("Warm", GuiControlKind.Label));
        Assert.Equal(1, ImmediateGui.LastFrameControls.Count(c => c.Text == REMain.PolyCountHeading));
        Assert.Equal(Color.red, ImmediateGui.Find("'Hot' Sequential Poly Count: 30001")!.Color);
        Assert.True(f.Main.m_PolyWarning);
        // The workspace segment's count is recomputed each step: with no tiles it is 0 again.
        Assert.Null(ImmediateGui.Find("'Warm' Sequential Poly Count: 25001"));
        Assert.True(warm.IsDirty);
    }
}

/// <summary>Renaming through the tile inspector's dialog, confirmed by the level store.</summary>
public class RenameDialogTests
{
    /// <summary>
    /// The rename has three stages, checked in this order: the store accepts the new tile name, the
    /// editor renames its tile and writes its segments file, and the segment naming the tile is
    /// sent to the store again.
    /// </summary>
    [Fact]
    public void ARenameWaitsForTheStoreAndThenReachesEverySegmentNamingTheTile()
    {
        var f = new EditorFixture();
        using var server = new LevelStoreServer();
        REDataStore.ServiceAddress = server.Address;
        REDataStore.AccessToken = LevelStoreServer.Token;
        REMain.EditingInterface = true;
        var seg = f.Main.CreateNewSegment("S");
        f.Main.CreateNewTileInSegment(seg, "T1");
        f.Main.AddToWorkspace(seg);
        f.Main.SetSelectedHeirarchyObject(seg.m_Tiles[0]);
        f.Until(() => REDataStore.PendingRequests == 0 && server.Tiles.Count == 1 && server.Segments.Count == 1, "the first adds");

        f.Host.StepFrames(2);
        f.Click("Rename");
        var dialog = RunEdit.BaseWindow.GetWindow<RunEdit.RenameDialog>();
        Assert.True(dialog.m_IsOpen && dialog.IsTile);
        Assert.Equal("T1", dialog.OriginalName);
        f.Host.Step();
        // The dialog opens with the tile's own name in the field, and that name is taken too, so
        // the message shows until it is edited.
        Assert.True(EditorFixture.Shows("Name already in use."));

        // The dialog's text area is drawn after the others, so it is the last one. One backspace
        // and a 2 turn T1 into T2.
        f.TypeInto(ImmediateGui.FindAll(GuiControlKind.TextArea).Count() - 1, "\b2");
        Assert.False(EditorFixture.Shows("Name already in use."));
        // The dialog's button, drawn after the inspector's own "Rename".
        ScriptedInput.MouseClick(ImmediateGui.FindAll(GuiControlKind.Button).Last(b => b.Text == "Rename").ScreenCenter);
        f.Host.StepFrames(2); // press, release: the request leaves at the end of the second frame
        Assert.Equal("T1", f.Main.m_MasterTiles[0].Name); // not before the store says so
        f.Until(() => f.Main.m_MasterTiles[0].Name == "T2", "the confirmed rename");
        // The segment in the editor's file already names T2, without waiting for the segment to
        // reach the store.
        Assert.Contains("\"Tiles\":[\"T2\"]", Lumbrix.IO.LXFile.ReadAllText("tempeditorfile_segments.json"));
        f.Until(() => REDataStore.PendingRequests == 0 && server.Segments.Single().Value.Contains("\"T2\""), "the segment sent again");
        Assert.Equal(new[] { "T2" }, server.Tiles.Select(kv => kv.Key));
        // The flag is static, so it is switched off here rather than left on for the next test.
        REMain.EditingInterface = false;
    }
}
