using System.Text;
using System.Text.Json.Nodes;
using Lumbrix.IO;
using LXSharedScripts;
using J = REUtility.JSONParsing;

/// <summary>
/// The level editor's main behaviour: the master lists of every tile and segment it knows, the workspace laid out
/// in the scene, the selection and the queue of interface operations deferred to the next frame step. Its statics
/// outlive the editor scene: the level loaders and the runner's speed read them during a test run.
/// </summary>
public partial class REMain : Behaviour
{
    // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
    // The log callback outlives the editor (a test run keeps collecting), but not the engine it listens to.
    static REMain() => HeadlessHost.EngineReset += () =>
    {
        IsInTestingMode = false;
        IsIncrementingSpeed = false;
        TestingSpeed = GameConstants.MinSpeed;
        EditingInterface = false;
        Instance = null;
        DebugLogs.Clear();
        Log.Written -= OnEngineLog;
    };

    /// <summary>Base name of the documents handed to the runner for a test run.</summary>
    public const string TempFileName = "tempeditorfile";

    /// <summary>Base name of the documents the toolbox saves and loads.</summary>
    public const string LevelDataFileName = "Assets/Resources/JSON/LevelData/ServerData";

    /// <summary>Workspace segments sit this far apart along x (two cells).</summary>
    public const float WorkspaceSpacing = 79.98f;

    public static REMain? Instance;

    /// <summary>Fixed run speed of a test run, set from the editor's speed bar.</summary>
    public static float TestingSpeed = GameConstants.MinSpeed;

    /// <summary>A test run of the edited levels is under way; set once and never cleared.</summary>
    public static bool IsInTestingMode;

    /// <summary>The test run ramps its speed as in play instead of holding <see cref="TestingSpeed"/>.</summary>
    public static bool IsIncrementingSpeed;

    /// <summary>Every log message since start, oldest first, at most <see cref="RESettings.MaxDebugLogs"/>.</summary>
    public static List<RELog> DebugLogs = new();

    public GuiSkin? EditorSkin;
    public List<RESegmentInstance> m_MasterSegments = new();
    public List<RETileData> m_MasterTiles = new();
    public List<RESegmentInstance> m_WorkspaceSegments = new();
    public List<RETileInstance> m_WorkspaceTiles = new();
    public Vector2 m_WorkspaceHierarchyScrollVector;
    public List<REBaseInstance> m_SelectedHierarchyObjects = new();
    public List<Action> PendingGUIOperations = new();
    public bool RequiresRefresh;
    public bool m_PolyWarning;
    public Vector2 m_ScreenSize;
    public bool m_HasEverDownloaded;
    public DateTime m_LastUpdateTime;
    public RESelectableObject? m_ScheduledSelectableObj;

    // The top-level values of the documents read last, as JSON text, written back as they were read (a number
    // as it was spelled): nothing in the editor reads them, so nothing in it may change them.
    public string m_TilesVersion = "1";
    public string m_SegmentsVersion = "1";
    public string m_SegmentsLevel = "\"default\"";
    public bool HasInteractedWithGUILastFrame;

    /// <summary>Defers an interface operation to the live editor's next frame step; without an editor it is dropped.</summary>
    public static void Queue(Action op)
    {
        if (Instance != null) Instance!.PendingGUIOperations.Add(op);
    }

    public List<RESegmentInstance> GetMasterSegmentList() => m_MasterSegments;
    public List<RETileData> GetMasterTileList() => m_MasterTiles;

    /// <summary>Runs the deferred operations newest first; one that throws is logged and the rest still run.</summary>
    public void RunPendingGUIOperations()
    {
        int count = PendingGUIOperations.Count;
        var batch = PendingGUIOperations.GetRange(0, count);
        PendingGUIOperations.RemoveRange(0, count);
        for (int i = batch.Count - 1; i >= 0; i--)
        {
            try { batch[i](); }
            catch (Exception ex) { Log.Error(ex.ToString()); }
        }
    }

    // ----- selection -----

    public bool IsObjectSelected(REBaseInstance? obj) => obj is not null && m_SelectedHierarchyObjects.Any(o => ReferenceEquals(o, obj));

    public void SetSelectedHeirarchyObject(REBaseInstance obj)
    {
        bool modifier = REUtility.CommandControlHeld();
        bool selected = IsObjectSelected(obj);
        if (!modifier)
        {
            if (selected && m_SelectedHierarchyObjects.Count < 2) return;
            UnselectAllObjects();
        }
        else if (selected)
        {
            UnselectObjectIfSelected(obj);
            return;
        }
        m_SelectedHierarchyObjects.Add(obj);
        obj._Selected = true;
        obj._OnGainedFocusInHeirarchy();
    }

    public void UnselectObjectIfSelected(REBaseInstance? obj)
    {
        if (obj is null) return;
        foreach (var o in m_SelectedHierarchyObjects.ToArray())
        {
            if (!ReferenceEquals(o, obj)) continue;
            o._Selected = false;
            o._OnLostFocusInHeirarchy();
        }
        m_SelectedHierarchyObjects.RemoveAll(o => ReferenceEquals(o, obj));
    }

    public void UnselectAllObjects()
    {
        foreach (var o in m_SelectedHierarchyObjects.ToArray())
        {
            o._Selected = false;
            o._OnLostFocusInHeirarchy();
        }
        m_SelectedHierarchyObjects.Clear();
    }

    public void ScheduleSelectHeirarchyObject(RESelectableObject selectableObj) => m_ScheduledSelectableObj = selectableObj;

    // ----- creating -----

    /// <summary>A new segment in the master list, saved at once so the level store hears of it.</summary>
    public RESegmentInstance CreateNewSegment(string name)
    {
        var seg = new RESegmentInstance();
        m_MasterSegments.Add(seg);
        seg.Name = name;
        Save(TempFileName, true);
        return seg;
    }

    public RESegmentInstance CreateNewSegment() => CreateNewSegment("New Segment " + m_MasterSegments.Count);

    public void CreateNewSegmentInWorkspace(string name) => AddToWorkspace(CreateNewSegment(name));

    /// <summary>A new tile record in the master list, saved at once; the tile object returned is not placed yet.</summary>
    public RETileInstance CreateNewTile(string name)
    {
        var data = new RETileData();
        m_MasterTiles.Add(data);
        data.Name = name;
        Save(TempFileName, true);
        return new RETileInstance(data);
    }

    public RETileInstance CreateNewTile() => CreateNewTile("New Tile " + m_MasterTiles.Count);

    public void CreateNewTileInWorkspace(string name) => AddToWorkspace(CreateNewTile(name));

    public void CreateNewTileInSegment(RESegmentInstance segment, string name)
    {
        segment.AddTileToSegment(CreateNewTile(name), true);
        segment._Expanded = true;
    }

    /// <summary>Adds a tile to the one selected segment; with anything else selected nothing happens.</summary>
    public void AddToSegment(RETileData data)
    {
        if (m_SelectedHierarchyObjects.Count == 1 && m_SelectedHierarchyObjects[0] is RESegmentInstance seg)
            AddNewTileWithDataToSegment(data, seg);
    }

    public void AddNewTileWithDataToSegment(RETileData tileData, RESegmentInstance segment)
        => segment.AddTileToSegment(new RETileInstance(tileData), true);

    // ----- workspace -----

    public void AddToWorkspace(RESegmentInstance seg)
    {
        if (m_WorkspaceSegments.Contains(seg))
            LXDebug.Log("Workspace already contains this segment: " + seg.Name);
        else
        {
            m_WorkspaceSegments.Add(seg);
            seg._AddToScene(null, new Vector3((m_WorkspaceSegments.Count - 1) * WorkspaceSpacing, 0f, 0f));
            SetSelectedHeirarchyObject(seg);
        }
        RequiresRefresh = true;
    }

    public void AddToWorkspace(RETileInstance tile)
    {
        m_WorkspaceTiles.Add(tile);
        tile._AddToScene(null, new Vector3((m_WorkspaceSegments.Count + m_WorkspaceTiles.Count - 1) * WorkspaceSpacing, 0f, 0f));
        SetSelectedHeirarchyObject(tile);
        RequiresRefresh = true;
    }

    public void AddToWorkspace(RETileData tile) => AddToWorkspace(new RETileInstance(tile));

    public void RemoveFromWorkspace(RESegmentInstance seg)
    {
        if (m_WorkspaceSegments.Remove(seg)) seg._RemoveFromScene();
        UnselectObjectIfSelected(seg);
        RequiresRefresh = true;
    }

    public void RemoveFromWorkspace(RETileInstance tile)
    {
        if (m_WorkspaceTiles.Remove(tile)) tile._RemoveFromScene();
        UnselectObjectIfSelected(tile);
        RequiresRefresh = true;
    }

    public void DeleteSegment(RESegmentInstance? seg)
    {
        if (seg is null) return;
        UnselectObjectIfSelected(seg);
        m_WorkspaceSegments.Remove(seg);
        m_MasterSegments.Remove(seg);
    }

    public void DeleteTile(RETileData? tile)
    {
        if (tile is null) return;
        for (int i = m_WorkspaceTiles.Count - 1; i >= 0; i--)
        {
            var t = m_WorkspaceTiles[i];
            if (t.data != tile) continue;
            m_WorkspaceTiles.RemoveAt(i);
            UnselectObjectIfSelected(t);
        }
        for (int i = m_MasterTiles.Count - 1; i >= 0; i--)
            if (m_MasterTiles[i] == tile) m_MasterTiles.RemoveAt(i);
    }

    public RETileData? GetTileByName(string name) => m_MasterTiles.FirstOrDefault(t => t.Name == name);

    // ----- documents -----

    public string BuildSegmentsDocument(bool saveOnline)
    {
        var sb = new StringBuilder("{\"Version\":").Append(m_SegmentsVersion).Append(",\"Level\":").Append(m_SegmentsLevel).Append(",\"Segments\":[");
        for (int i = 0; i < m_MasterSegments.Count; i++)
        {
            var seg = m_MasterSegments[i];
            var text = seg.ConstructJSONString();
            if (saveOnline && seg.IsDirty)
            {
                // Cleared before sending: an add the store does not take marks the item again, even at once.
                seg.IsDirty = false;
                SendToStore(seg.Name, text, false);
            }
            if (i > 0) sb.Append(',');
            sb.Append(text);
        }
        return sb.Append("]}").ToString();
    }

    public string BuildTilesDocument(bool saveOnline)
    {
        var sb = new StringBuilder("{\"Version\":").Append(m_TilesVersion).Append(",\"Tiles\":[");
        for (int i = 0; i < m_MasterTiles.Count; i++)
        {
            var tile = m_MasterTiles[i];
            var text = tile.ConstructJSONString();
            if (saveOnline && tile.IsDirty)
            {
                // Cleared before sending: an add the store does not take marks the item again, even at once.
                tile.IsDirty = false;
                SendToStore(tile.Name, text, true);
            }
            if (i > 0) sb.Append(',');
            sb.Append(text);
        }
        return sb.Append("]}").ToString();
    }

    /// <summary>Writes both documents into the file table (segments first); online, every dirty item goes to the store.</summary>
    public void Save(string filename, bool saveOnline)
    {
        LXDebug.Log("Save");
        LXFile.WriteAllText(filename + "_segments.json", BuildSegmentsDocument(saveOnline));
        LXFile.WriteAllText(filename + "_tiles.json", BuildTilesDocument(saveOnline));
    }

    public void Save(string filename) => Save(filename, true);

    public static void SaveForStandaloneBuild()
    {
        if (Instance != null) Instance!.Save(LevelDataFileName, false);
    }

    /// <summary>Adds both documents of the file table to the master lists, tiles first.</summary>
    public void Load(string filename)
    {
        string tilesPath = filename + "_tiles.json", segmentsPath = filename + "_segments.json";
        if (!LXFile.Exists(tilesPath) || !LXFile.Exists(segmentsPath))
        {
            LXDebug.Log("Tile/Segment file doesn't exist");
            return;
        }
        JsonNode? tiles, segments;
        try
        {
            tiles = J.ParseLevelText(LXFile.ReadAllText(tilesPath));
            segments = J.ParseLevelText(LXFile.ReadAllText(segmentsPath));
        }
        catch (Exception ex)
        {
            LXDebug.Log("Error Loading [" + filename + "]: " + ex.Message);
            Log.Error("Error Loading [" + filename + "]: " + ex.Message);
            return;
        }
        LoadDocuments(tiles, segments, tilesPath, segmentsPath);
    }

    /// <summary>
    /// Reads parsed documents; a tile that cannot be read is logged by name and left out, and so is a second tile
    /// of a name already read from the document (the editor keeps one record per name). The documents are as
    /// <see cref="REUtility.JSONParsing.ParseLevelText"/> gives them; their names (the segments' defaults to the
    /// tiles') are what the messages call them.
    /// </summary>
    public void LoadDocuments(JsonNode? tiles, JsonNode? segments, string what, string? segmentsWhat = null)
    {
        segmentsWhat ??= what;
        m_TilesVersion = TopLevel(tiles, "Version", m_TilesVersion, what);
        m_SegmentsVersion = TopLevel(segments, "Version", m_SegmentsVersion, segmentsWhat);
        m_SegmentsLevel = TopLevel(segments, "Level", m_SegmentsLevel, segmentsWhat);
        var first = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (index, t) in Listed(tiles, "Tiles", what))
        {
            if (!IsObject(t, "Tiles", index, what)) continue;
            string name = J.Text(t, "Name") ?? "";
            if (first.TryAdd(name, index)) ParseTile(t, what, index);
            else if (name.Length > 0) Log.Warning("Editor: tile \"" + name + "\" appears more than once in " + what + "; only the first is kept.");
            else Log.Warning("Editor: tile " + index + " in " + what + " has no name, and neither has tile " + first[name] + "; only the first is kept.");
        }
        foreach (var (index, s) in Listed(segments, "Segments", segmentsWhat))
            if (IsObject(s, "Segments", index, segmentsWhat)) ParseSegment("", s, segmentsWhat, index);
    }

    /// <summary>
    /// The fewest characters the editor's form of a tiles document can hold, reckoned without looking for any coin
    /// set's coins among a tile's coins, which is most of the time a full reading of the fullest tiles takes: every
    /// coin read is written once whichever set it falls to, and a set whose coins are not found writes more. Tiles
    /// the reading would leave out (unreadable, or a name read before) count nothing, and nothing is logged.
    /// </summary>
    public static long LeastTilesFormLength(JsonNode? tiles)
    {
        long length = "{\"Version\":,\"Tiles\":[]}".Length + 1;
        IEnumerable<(int Number, JsonNode? Entry)> entries;
        try { entries = J.Entries(tiles, "Tiles", LXTileLoader.MaxTiles); }
        catch (LevelDocumentException) { return length; }
        var names = new HashSet<string>(StringComparer.Ordinal);
        int kept = 0;
        foreach (var (index, t) in entries)
        {
            if (t is not JsonObject || !names.Add(J.Text(t, "Name") ?? "")) continue;
            try { length += RETileData.CreateFromJSONNode(t, null, index, findSetCoins: false).ConstructJSONString().Length; }
            catch (Exception ex) when (ex is FormatException or LevelDocumentException) { continue; }
            if (kept++ > 0) length++;
        }
        return length;
    }

    /// <summary>
    /// A top-level value of a document as JSON text, as it was written; <paramref name="absent"/> when there is
    /// none. A list or an object has no place in the editor's form: an error names it, and the form keeps <paramref name="absent"/>.
    /// </summary>
    static string TopLevel(JsonNode? document, string key, string absent, string what)
    {
        if (document is not JsonObject o || !o.TryGetPropertyValue(key, out var value)) return absent;
        try
        {
            return J.EntryText(value, "\"" + key + "\"") is { } text && value!.GetValueKind() == System.Text.Json.JsonValueKind.String
                ? J.Quote(text)
                : value?.ToJsonString() ?? "null";
        }
        catch (LevelDocumentException ex)
        {
            Log.Error("Editor: " + what + ": top level: " + ex.Message + ".");
            return absent;
        }
    }

    /// <summary>A document's list of tiles or segments, by number; none, and an error, when it is something else.</summary>
    static IEnumerable<(int Number, JsonNode? Entry)> Listed(JsonNode? document, string list, string what)
    {
        try { return J.Entries(document, list, list == "Tiles" ? LXTileLoader.MaxTiles : LXSegmentLoader.MaxSegments); }
        catch (LevelDocumentException ex)
        {
            Log.Error("Editor: " + what + ": " + ex.Message + "; nothing of it is read.");
            return Enumerable.Empty<(int, JsonNode?)>();
        }
    }

    /// <summary>Only an object is a tile or a segment; anything else in the list is told and left out, never read as an empty one.</summary>
    static bool IsObject(JsonNode? entry, string list, int index, string what)
    {
        if (entry is JsonObject) return true;
        Log.Error("Editor: entry " + index + " of the \"" + list + "\" list in " + what + " is " + (entry is null ? "null" : entry.ToJsonString()) + ", not an object; it is left out.");
        return false;
    }

    /// <summary>
    /// Adds a tile record; a name already known keeps the record there. False when the tile cannot be read; the
    /// error names the tile (by its number in the list when its name cannot be read), and the document when given.
    /// </summary>
    public bool ParseTile(JsonNode? tileNode, string? document = null, int number = 0)
    {
        RETileData tile;
        try { tile = RETileData.CreateFromJSONNode(tileNode, document, number); }
        catch (Exception ex) when (ex is FormatException or LevelDocumentException)
        {
            // A tile may come from the level store's reply: what it quotes is masked like the store's address.
            Log.Error(REDataStore.Mask("Editor: " + Entry("Tiles", number, tileNode) + In(document) + " could not be read: " + ex.Message));
            return false;
        }
        tile.IsDirty = false;
        if (GetTileByName(tile.Name) is null) m_MasterTiles.Add(tile);
        return true;
    }

    static string In(string? document) => document is null ? "" : " in " + document;

    /// <summary>A tile or segment by its name; by its number when the name is missing or cannot be read, so no message tells of tile "".</summary>
    static string Entry(string list, int number, JsonNode? entry)
    {
        string? name;
        try { name = J.Scalar(entry, "Name"); }
        catch (LevelDocumentException) { name = null; }
        return J.EntryName(list, number, name);
    }

    public RESegmentInstance ParseSegment(JsonNode? segmentNode) => ParseSegment("", segmentNode);

    /// <summary>
    /// Adds a segment. A member that cannot be read is logged (naming the segment, and the document when given)
    /// and keeps its default; the segment is added all the same.
    /// </summary>
    public RESegmentInstance ParseSegment(string name, JsonNode? segmentNode, string? document = null, int number = 0)
    {
        var seg = new RESegmentInstance();
        string Named() => seg.Name.Length > 0 ? "segment \"" + seg.Name + "\"" : Entry("Segments", number, null);
        void Failed(Exception ex)
        {
            LXDebug.Log("Exception on le parsing: " + ex.Message);
            Log.Error(REDataStore.Mask("Editor: " + Named() + In(document) + ": " + ex.Message));
        }
        seg.Name = name;
        if (string.IsNullOrEmpty(name))
        {
            try { seg.Name = J.Scalar(segmentNode, "Name") ?? ""; }
            catch (LevelDocumentException ex) { Failed(ex); }
        }
        try { seg.m_IsEditorDevVersion = J.SafeParse(segmentNode, "EditorDev", false); }
        catch (LevelDocumentException ex) { Failed(ex); }
        try
        {
            seg.MaxPolyCount = J.SafeParse(segmentNode, "MaxPolyCount", 0);
            seg.ShouldTest = J.SafeParse(segmentNode, "ShouldTest", false);
            if (seg.ShouldTest) LXDebug.Log("Should test: " + seg.Name);
            // The runner reads an empty location as Anywhere, so the editor does too and writes it out by name.
            seg.SegmentLocation = J.OptionalName(segmentNode, "location", SegmentSpawnLoc.Anywhere);
        }
        catch (Exception ex) when (ex is FormatException or LevelDocumentException) { Failed(ex); }
        try
        {
            // The runner needs all three of a segment it plays; one the editor keeps to itself it never reads.
            if (seg.m_IsEditorDevVersion)
            {
                seg.MinSpawn = J.SafeParse(segmentNode, "MinSpawnDistance", 0f);
                seg.MaxSpawn = J.SafeParse(segmentNode, "MaxSpawnDistance", 0f);
                seg.TimeUntilNextAllowed = J.SafeParse(segmentNode, "TimeUntilNextAllowed", 0f);
            }
            else
            {
                seg.MinSpawn = J.RequiredFloat(segmentNode, "MinSpawnDistance");
                seg.MaxSpawn = J.RequiredFloat(segmentNode, "MaxSpawnDistance");
                seg.TimeUntilNextAllowed = J.RequiredFloat(segmentNode, "TimeUntilNextAllowed");
            }
        }
        catch (LevelDocumentException ex) { Failed(ex); }
        try
        {
            foreach (var tileName in J.Texts(segmentNode, "Tiles", LXSegmentLoader.MaxTilesPerSegment))
            {
                var tile = GetTileByName(tileName ?? "");
                if (tile is not null) seg.AddTileToSegment(new RETileInstance(tile), false);
                else Log.Warning("Editor: " + Named() + In(document) + " names tile \"" + tileName + "\", which is not among the tiles; it is left out.");
            }
        }
        catch (LevelDocumentException ex) { Failed(ex); }
        seg.m_NameChanged = false;
        seg._UpdateGUIWidgets();
        m_MasterSegments.Add(seg);
        seg.IsDirty = false;
        return seg;
    }


    /// <summary>Hands one item to the remote level store; the store client joins this class with its own part.</summary>
    partial void SendToStore(string name, string json, bool isTile);
}
