using System.Text.Json;
using System.Text.Json.Nodes;
using LXSharedScripts;
using J = REUtility.JSONParsing;

public partial class REMain
{
    public Camera? m_MainCamera;
    public csSmoothFollow? m_SmoothFollowCamera;
    public SceneObject? m_CameraTarget;
    public Vector3 m_CameraTargetPosition;
    public Vector3 m_CameraTargetTargetPosition;
    public float m_CameraZoom = 1f;
    public float m_CameraHeight = 1f;

    protected override void Awake()
    {
        var store = REDataStore.Instance;
        store.OnTileLoad += OnTileLoad;
        store.OnSegmentLoad += OnSegmentLoad;
        store.OnRenameSuccess += OnRenameSuccess;
        store.OnDeleteResponse += OnDeleteResponse;
        store.OnAddFailed += OnAddFailed;
    }

    protected override void Start()
    {
        Instance = this;
        BuildCameraRig();
        if (!IsInTestingMode) Load();
        Log.Written -= OnEngineLog;
        Log.Written += OnEngineLog;
        LineDrawer.AddPostRender(this, PostRender);
        ImmediateGui.AddDrawer(this, OnInterfacePass);
        RunEdit.BaseWindow.ReportRefreshRequired();
    }

    protected override void OnDestroy()
    {
        var store = REDataStore.Instance;
        store.OnTileLoad -= OnTileLoad;
        store.OnSegmentLoad -= OnSegmentLoad;
        store.OnRenameSuccess -= OnRenameSuccess;
        store.OnDeleteResponse -= OnDeleteResponse;
        store.OnAddFailed -= OnAddFailed;
        LineDrawer.RemovePostRender(PostRender);
        ImmediateGui.RemoveDrawer(OnInterfacePass);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Asks the level store for everything it holds.</summary>
    public void Load()
    {
        LXDebug.Log("Load");
        REDataStore.Instance.Load();
    }

    partial void SendToStore(string name, string json, bool isTile) => REDataStore.Instance.Add(name, json, isTile);

    // ----- store answers -----

    /// <summary>One store entry, or null (and one logged error naming it) when it is not JSON or holds a text that cannot be read.</summary>
    static JsonNode? ParseStoreText(string what, string name, string text)
    {
        try { return J.ParseLevelText(text, what + " \"" + name + "\""); }
        catch (JsonException ex)
        {
            Log.Error("REMain: the level store's " + what + " \"" + REDataStore.Mask(name) + "\" is not JSON (" + REDataStore.Mask(ex.Message) + "); it is left out.");
        }
        catch (FormatException ex)
        {
            Log.Error(REDataStore.Mask("REMain: the level store's " + ex.Message + "; the " + what + " is left out."));
        }
        return null;
    }

    /// <summary>The level store's entry each tile read from it came from, and the load-all reply it was in.</summary>
    readonly Dictionary<string, (int Load, string Entry)> m_StoreTiles = new(StringComparer.Ordinal);

    /// <summary>
    /// A tile of the store's reply. A tile the editor holds already keeps its record (a second download brings back
    /// the tiles being edited); one reply naming a tile twice keeps the first, and the warning names both entries.
    /// </summary>
    public void OnTileLoad(string name, string tileData)
    {
        var node = ParseStoreText("tile", name, tileData);
        if (node is null) return;
        string tile = J.Text(node, "Name") ?? "";
        if (m_StoreTiles.TryGetValue(tile, out var first) && first.Load == REDataStore.Loads)
            Log.Warning(REDataStore.Mask("Editor: the level store's entries " + J.Quote(first.Entry) + " and " + J.Quote(name) + " are both tile " + J.Quote(tile) +
                                         "; only the first is kept."));
        else if (ParseTile(node)) m_StoreTiles[tile] = (REDataStore.Loads, name);
        Downloaded();
    }

    public void OnSegmentLoad(string name, string segmentData)
    {
        var node = ParseStoreText("segment", name, segmentData);
        if (node is null) return;
        ParseSegment(name, node);
        Downloaded();
    }

    void Downloaded()
    {
        m_HasEverDownloaded = true;
        m_LastUpdateTime = GameClock.Now;
    }

    /// <summary>
    /// The store confirmed a rename. The dialog found the new name free when it asked, but the answer comes later, and
    /// the editor may hold an item of that name by then (one made meanwhile): the editor never holds two of one name,
    /// so that rename is refused and told, and both items count as changed, so the next online save sends each of
    /// them again under its own name, whatever the store did with the rename.
    /// </summary>
    public void OnRenameSuccess(string src, string dest, bool isTile)
    {
        if (isTile)
        {
            var tile = GetTileByName(src);
            if (tile is null) return;
            if (GetTileByName(dest) is { } held && held != tile)
            {
                tile.IsDirty = held.IsDirty = true;
                RefuseRename("tile", src, dest);
                return;
            }
            tile.Name = dest;
            foreach (var seg in m_MasterSegments)
                if (seg.m_Tiles.Any(t => t.data == tile)) seg.IsDirty = true;
            Save(TempFileName, true);
        }
        else
        {
            var seg = m_MasterSegments.FirstOrDefault(s => s.Name == src);
            if (seg is null) return;
            if (m_MasterSegments.FirstOrDefault(s => s.Name == dest) is { } held && held != seg)
            {
                seg.IsDirty = held.IsDirty = true;
                RefuseRename("segment", src, dest);
                return;
            }
            seg.Name = dest;
        }
    }

    static void RefuseRename(string kind, string src, string dest) =>
        Log.Warning(REDataStore.Mask("Editor: the level store renamed " + kind + " " + J.Quote(src) + " to " + J.Quote(dest) + ", a name the editor holds already; " +
                                     "the rename is refused, and both are sent again with the next save."));

    /// <summary>
    /// The store no longer holds the item, so neither does the editor. A deleted tile is also taken out of every
    /// segment that used it, and those segments are saved, so the store's segments name no tile it lacks: the game
    /// refuses a segments document naming one whole.
    /// </summary>
    public void OnDeleteResponse(string name, bool isTile)
    {
        if (!isTile)
        {
            DeleteSegment(m_MasterSegments.FirstOrDefault(s => s.Name == name));
            return;
        }
        var tile = GetTileByName(name);
        if (tile is null) return;
        var users = m_MasterSegments.Where(seg => seg.m_Tiles.Any(t => t.data == tile)).ToList();
        foreach (var seg in users)
            foreach (var t in seg.m_Tiles.Where(t => t.data == tile).ToList()) seg.RemoveTileFromList(t);
        DeleteTile(tile);
        if (users.Count == 0) return;
        Log.Warning("Editor: tile \"" + name + "\" is deleted from the level store, so it is taken out of " +
                    (users.Count == 1 ? "segment " : "segments ") + string.Join(", ", users.Select(seg => "\"" + seg.Name + "\"")) + ".");
        Save(TempFileName, true);
    }

    /// <summary>The store did not take an item: it counts as changed again, so the next online save resends it.</summary>
    public void OnAddFailed(string name, bool isTile)
    {
        if (isTile)
        {
            var tile = GetTileByName(name);
            if (tile is not null) tile.IsDirty = true;
        }
        else
        {
            var seg = m_MasterSegments.FirstOrDefault(s => s.Name == name);
            if (seg is not null) seg.IsDirty = true;
        }
    }

    // ----- test runs -----

    /// <summary>Hands the edited levels to the runner: saves the hand-over documents, enters test mode, loads the run scene.</summary>
    public void StartTest()
    {
        BHSegmentManager.EditorReset();
        REDataStore.Instance.ClearEvents();
        Save(TempFileName, true);
        IsInTestingMode = true;
        CloseAllWindows();
        Instance = null;
        SceneManager.LoadScene(LoadGame.GameScene);
    }

    partial void CloseAllWindows();

    // ----- log keeping -----

    static LogType TypeOf(LogLevel level) => level switch
    {
        LogLevel.Error => LogType.Error,
        LogLevel.Warning => LogType.Warning,
        LogLevel.Exception => LogType.Exception,
        _ => LogType.Log,
    };

    static void OnEngineLog(LogEntry e)
    {
        var type = TypeOf(e.Level);
        DebugLogCallback(e.Message, e.Exception?.StackTrace ?? "", type);
    }

    /// <summary>
    /// Keeps one log message (the newest 5000); the level store's token never reaches the kept text, and what the
    /// message quotes (a store's names, a document's text) is kept as one line of text that works nothing.
    /// </summary>
    public static void DebugLogCallback(string condition, string stackTrace, LogType type)
    {
        string shown = OutsideText.Line(REDataStore.Mask(condition));
        string text = type == LogType.Exception ? shown + "\n" + REDataStore.Mask(stackTrace) : shown;
        DebugLogs.Add(new RELog(type, text));
        if ((type == LogType.Exception || type == LogType.Error) && Instance != null) OpenLogWindow();
        int excess = DebugLogs.Count - RESettings.MaxDebugLogs;
        if (excess > 0) DebugLogs.RemoveRange(0, excess);
    }

    static partial void OpenLogWindow();

    // ----- camera -----

    void BuildCameraRig()
    {
        m_MainCamera = Camera.main;
        m_CameraTarget = new SceneObject("Camera Target");
        m_CameraZoom = 1f;
        m_CameraHeight = 1f;
        if (m_MainCamera == null) return;
        m_SmoothFollowCamera = m_MainCamera!.sceneObject.AddComponent<csSmoothFollow>();
        m_SmoothFollowCamera.target = m_CameraTarget.transform;
        m_SmoothFollowCamera.MaxDistance = 100f;
        m_SmoothFollowCamera.rotationDamping = RESettings.CameraRotationDamping;
        m_SmoothFollowCamera.heightDamping = RESettings.CameraHeightDamping;
        m_SmoothFollowCamera.distanceDamping = RESettings.CameraDistanceDamping;
    }

    public void SetCameraTarget(Vector3 pos) => m_CameraTargetTargetPosition = pos;

    partial void UpdateCamera(float dt)
    {
        if (m_SelectedHierarchyObjects.Count > 0)
        {
            var sum = Vector3.zero;
            foreach (var o in m_SelectedHierarchyObjects) sum += o._GetWorldPosition();
            m_CameraTargetTargetPosition = sum / m_SelectedHierarchyObjects.Count;
        }
        m_CameraTargetPosition = Vector3.Lerp(m_CameraTargetPosition, m_CameraTargetTargetPosition, 10f * dt);
        if (m_CameraTarget != null)
        {
            m_CameraTarget!.transform.position = m_CameraTargetPosition;
            if (Input.GetKey(KeyCode.LeftArrow)) m_CameraTarget.transform.Rotate(0f, RESettings.CameraRotationSpeed * dt, 0f);
            if (Input.GetKey(KeyCode.RightArrow)) m_CameraTarget.transform.Rotate(0f, -RESettings.CameraRotationSpeed * dt, 0f);
        }
        float a = 0f;
        if (Input.GetKey(KeyCode.UpArrow)) a -= dt;
        if (Input.GetKey(KeyCode.DownArrow)) a += dt;
        if (!HasInteractedWithGUILastFrame) a += Input.mouseScrollDelta.y * -0.00003f;
        if (!(Input.GetKey(KeyCode.LeftCommand) || REUtility.CommandControlHeld())) m_CameraZoom += a * MathF.Max(m_CameraZoom, 0.1f);
        m_CameraHeight += a * MathF.Max(m_CameraHeight, 0.1f);
        if (m_CameraZoom <= 0.01f) m_CameraZoom = 0.01f;
        if (m_CameraHeight <= 0.01f) m_CameraHeight = 0.01f;
        if (m_SmoothFollowCamera != null)
        {
            m_SmoothFollowCamera!.height = m_CameraHeight * RESettings.CameraDefaultHeight;
            m_SmoothFollowCamera.TargetDistance = m_CameraZoom * RESettings.CameraDefaultDistance;
        }
        if (m_MainCamera != null)
        {
            if (Input.GetKeyDown(KeyCode.P)) m_MainCamera!.orthographic = false;
            if (Input.GetKeyDown(KeyCode.O)) m_MainCamera!.orthographic = true;
        }
    }
}
