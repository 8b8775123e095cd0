/*
 * Keeps a segment's own values and its tile list, and builds both the scene objects and the JSON
 * text from them. Unlike a tile, which is a view of a shared record, the segment is itself the
 * data, so its setters raise IsDirty directly. The order of m_Tiles is the order along the run: a
 * tile's place follows from its index, so methods that change the list call _RefreshPositions
 * afterwards. Each tile needs CurrentParent set before it is added to the scene, because it picks
 * its scenery by the segment's location.
 */
using System.Text;
using J = REUtility.JSONParsing;

/// <summary>
/// One segment of the segments document and its workspace object at once: a named run of tiles with a spawn
/// location, spawn distances, the test and editor-only flags and the largest triangle count of six tiles in a row.
/// In the scene it is an empty parent with its tiles 39.99 apart along the run.
/// </summary>
public class RESegmentInstance : REBaseInstance
{
    /// <summary>
    /// Has to equal RETileInstance.TileLength, or the tiles' squares would overlap or leave gaps.
    /// Tile 0 sits at z = 0, tile 1 at 39.99, tile 2 at 79.98.
    /// </summary>
    public const float TileSpacing = 39.99f;

    string m_Name = "";
    float m_MinSpawn;
    float m_MaxSpawn;
    public List<RETileInstance> m_Tiles = new();
    int m_MaxPolyCount;
    bool m_ShouldTest;
    /// <summary>
    /// True from the start, so a new segment counts as changed; nothing in this class sets it back
    /// to false.
    /// </summary>
    bool m_IsDirty = true;
    public bool m_IsEditorDevVersion;
    SegmentSpawnLoc m_SegmentLocation = SegmentSpawnLoc.Anywhere;
    public SceneObject? RenderParent;
    public static Rect m_InspectorWindowRect = InspectorWindowRect();
    public GUIPopup m_TypeDropDown = new();
    public static string[]? m_TileTypeDropdownContent;
    /// <summary>Set by a rename; cleared when the segment is read.</summary>
    public bool m_NameChanged;

    /// <summary>The cool-down the segment was read with, written back since the runner reads it; 0 for a new segment.</summary>
    public float TimeUntilNextAllowed;

    public RESegmentInstance()
    {
        // The chosen index is cast straight to SegmentSpawnLoc, so this works only while the enum
        // values run from 0 without gaps.
        m_TileTypeDropdownContent ??= Enum.GetNames<SegmentSpawnLoc>();
        _UpdateGUIWidgets();
    }

    /// <summary>
    /// A rename raises m_NameChanged and not IsDirty, so IsDirty alone does not reveal it. Null is
    /// stored as an empty name.
    /// </summary>
    public string Name { get => m_Name; set { if (value != m_Name) { m_Name = value ?? ""; m_NameChanged = true; } } }
    public float MinSpawn { get => m_MinSpawn; set { if (!SameNumber(value, m_MinSpawn)) { m_MinSpawn = value; IsDirty = true; } } }
    public float MaxSpawn { get => m_MaxSpawn; set { if (!SameNumber(value, m_MaxSpawn)) { m_MaxSpawn = value; IsDirty = true; } } }

    // Compared as written, not as numbers: a -0 read over the default 0 is kept, and saved as the "-0" it was.
    static bool SameNumber(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    public int MaxPolyCount { get => m_MaxPolyCount; set { if (value != m_MaxPolyCount) { m_MaxPolyCount = value; IsDirty = true; } } }
    public bool ShouldTest { get => m_ShouldTest; set { if (value != m_ShouldTest) { m_ShouldTest = value; IsDirty = true; } } }
    public bool IsDirty { get => m_IsDirty; set { if (value != m_IsDirty) m_IsDirty = value; } }

    public SegmentSpawnLoc SegmentLocation
    {
        get => m_SegmentLocation;
        set
        {
            if (value == m_SegmentLocation) return;
            m_SegmentLocation = value;
            IsDirty = true;
            // Without a scene object there is nothing to rebuild; the tiles pick their scenery
            // when the segment is added to the scene.
            if (RenderParent == null) return;
            // The scenery of every tile follows the location (park or city).
            for (int i = 0; i < m_Tiles.Count; i++)
            {
                // Must come before _AddToScene, which asks CurrentParent for the location, already
                // changed above, and replaces the old model.
                m_Tiles[i].CurrentParent = this;
                m_Tiles[i]._AddToScene(RenderParent, TilePosition(i));
            }
        }
    }

    public static void UpdateInspectorRect() => m_InspectorWindowRect = InspectorWindowRect();
    public override void _OnScreenSizeChanged() => UpdateInspectorRect();
    public override string _GetHeirarchyName() => m_Name + (m_IsEditorDevVersion ? " [DEV]" : "");
    public override void _UpdateGUIWidgets() => m_TypeDropDown.SetSelectedItemIndex((int)m_SegmentLocation);

    static Vector3 TilePosition(int i) => new(0f, 0f, i * TileSpacing);

    public void AddTileToSegment(RETileInstance t) => AddTileToSegment(t, true);

    /// <summary>
    /// With addToScene false only the list, the positions and the dirty flag are touched; the tile
    /// gets its model when the segment's _AddToScene runs.
    /// </summary>
    public void AddTileToSegment(RETileInstance t, bool addToScene)
    {
        m_Tiles.Add(t);
        t.CurrentParent = this;
        if (addToScene) t._AddToScene(RenderParent, TilePosition(m_Tiles.IndexOf(t)));
        _RefreshPositions();
        IsDirty = true;
    }

    /// <summary>Swaps the tile with the one before it; a changed order is a change of the segment.</summary>
    public void MoveTileUpList(RETileInstance t)
    {
        int i = m_Tiles.IndexOf(t);
        // Covers two cases at once: the first tile (0) has nothing before it, and a tile that is
        // not in the list gives -1.
        if (i > 0)
        {
            (m_Tiles[i - 1], m_Tiles[i]) = (m_Tiles[i], m_Tiles[i - 1]);
            IsDirty = true;
        }
        _RefreshPositions();
    }

    public void MoveTileDownList(RETileInstance t)
    {
        int i = m_Tiles.IndexOf(t);
        // The lower bound is needed here: -1 for an unknown tile would pass the upper test and
        // index outside the list. With three tiles, index 1 is the last that can move down.
        if (i >= 0 && i < m_Tiles.Count - 1)
        {
            (m_Tiles[i + 1], m_Tiles[i]) = (m_Tiles[i], m_Tiles[i + 1]);
            IsDirty = true;
        }
        _RefreshPositions();
    }

    public void RemoveTileFromList(RETileInstance t)
    {
        // A tile that is not in the list changes nothing, so the segment is not marked dirty.
        if (!m_Tiles.Remove(t)) return;
        REMain.Instance?.UnselectObjectIfSelected(t);
        t._RemoveFromScene();
        // Closes the gap: each tile behind the removed one moves forward by one TileSpacing.
        _RefreshPositions();
        IsDirty = true;
    }

    /// <summary>
    /// An index outside the list counts as 0 triangles, which lets GetMaxPolys look past the last
    /// tile without a check of its own.
    /// </summary>
    public int GetPolysAtTileIndex(int index) => index < 0 || index >= m_Tiles.Count ? 0 : m_Tiles[index]._GetPolyCountIncludingChildren();

    /// <summary>
    /// Sums a window of tiles starting at each tile in turn and keeps the largest sum. With counts
    /// 100, 200, 50 and a window of 2 the sums are 300, 250 and 50, so the result is 300. No tiles,
    /// or a window of 0, gives 0.
    /// </summary>
    public int GetMaxPolys(int numTilesToCheck)
    {
        int best = 0;
        for (int i = 0; i < m_Tiles.Count; i++)
        {
            int sum = 0;
            for (int j = 0; j < numTilesToCheck; j++) sum += GetPolysAtTileIndex(i + j);
            best = Math.Max(best, sum);
        }
        return best;
    }

    public override void _AddToScene(SceneObject? parent, Vector3 position)
    {
        // The parent object is made once and reused on later calls, so it keeps the segment name
        // it was created with.
        if (RenderParent == null) RenderParent = new SceneObject("Segment " + m_Name);
        if (parent != null) RenderParent!.transform.SetParent(parent.transform, true);
        // A world position, set after the parenting so that it holds whatever the parent's place
        // is; the tiles below it use local positions.
        RenderParent!.transform.position = position;
        for (int i = 0; i < m_Tiles.Count; i++)
        {
            m_Tiles[i].CurrentParent = this;
            m_Tiles[i]._AddToScene(RenderParent, TilePosition(i));
        }
        _RefreshPositions();
    }

    public override void _SetPosition(Vector3 position)
    {
        if (RenderParent != null) RenderParent!.transform.position = position;
        _RefreshPositions();
    }

    public override void _RefreshPositions()
    {
        for (int i = 0; i < m_Tiles.Count; i++)
        {
            m_Tiles[i]._SetPosition(TilePosition(i));
            m_Tiles[i]._RefreshPositions();
        }
    }

    public override void _RemoveFromScene()
    {
        // Each tile clears its own reference first, so none keeps pointing at a model destroyed
        // along with RenderParent.
        foreach (var t in m_Tiles) t._RemoveFromScene();
        if (RenderParent != null) EngineObject.Destroy(RenderParent);
        RenderParent = null;
    }

    public override Vector3 _GetWorldPosition() => RenderParent != null ? RenderParent!.transform.position : Vector3.zero;

    public override int _GetPolyCountIncludingChildren() => m_Tiles.Sum(t => t._GetPolyCountIncludingChildren());

    public override void _Refresh()
    {
        foreach (var t in m_Tiles) t._Refresh();
    }

    public override void _DrawGUIInHierarchy(int level)
    {
        DrawHierarchyRow(level, true);
        _DrawExpandedGUI(level + 1);
    }

    public override void _DrawExpandedGUI(int level)
    {
        if (!_Expanded) return;
        // Draws from a copy, so a change to m_Tiles while the rows are drawn does not break the
        // loop.
        foreach (var t in m_Tiles.ToArray())
        {
            // The tile's move and remove buttons act on CurrentParent, so it is pointed at the
            // segment under which the row is drawn.
            t.CurrentParent = this;
            t._DrawGUIInHierarchy(level);
        }
    }

    public override bool _DrawInspectorWindow() => DrawInspector("Segment Inspector", m_InspectorWindowRect, () =>
    {
        DrawNameWidget();
        ImmediateGui.Space(16);
        for (int i = 0; i < m_Tiles.Count; i++) REUtility.Label("Poly Count (" + i + "): " + GetPolysAtTileIndex(i));
        ImmediateGui.Space(16);
        DrawTypeDropdownWidget();
        ImmediateGui.Space(16);
        DrawMinMaxWidget();
        ImmediateGui.Space(16);
        DrawButtonsWidget();
    }, scroll: false);

    public void DrawNameWidget()
    {
        ImmediateGui.BeginHorizontal();
        REUtility.Label(m_Name);
        REUtility.Label("Polys: " + GetMaxPolys(RESettings.NumTilesToCheckForLimits));
        // The dialog is opened from the queue, not in the middle of drawing, and takes the name as
        // it stands when the queue runs.
        if (ImmediateGui.Button("Rename"))
            REMain.Queue(() =>
            {
                var dialog = RunEdit.BaseWindow.GetWindow<RunEdit.RenameDialog>();
                dialog.IsTile = false;
                dialog.OriginalName = m_Name;
                dialog.Open();
            });
        ImmediateGui.EndHorizontal();
    }

    public void DrawTypeDropdownWidget()
    {
        if (DropDownRow("Type:", m_TypeDropDown, m_TileTypeDropdownContent!, (int)m_SegmentLocation) is int chosen) SegmentLocation = (SegmentSpawnLoc)chosen;
    }

    /// <summary>The two spawn distances: an edit that reads as a number of at least 0 is kept, anything else dropped.</summary>
    public void DrawMinMaxWidget()
    {
        ImmediateGui.BeginHorizontal();
        REUtility.Label("Min Spawn:");
        // The text is rebuilt from the stored number on each draw, so a rejected entry does not
        // stay in the box.
        var min = ImmediateGui.TextField(J.FloatText(m_MinSpawn), GuiLayoutOption.Width(40));
        ImmediateGui.Space(40);
        REUtility.Label("Max Spawn:");
        var max = ImmediateGui.TextField(J.FloatText(m_MaxSpawn), GuiLayoutOption.Width(40));
        ImmediateGui.EndHorizontal();
        // Compared as numbers here, unlike in the setter: 0 and -0 count as equal, so drawing or
        // typing 0 over a stored -0 does not change the segment.
        if (ReadSpawn(min) is float a && a != m_MinSpawn) MinSpawn = a;
        if (ReadSpawn(max) is float b && b != m_MaxSpawn) MaxSpawn = b;
    }

    /// <summary>
    /// Reads with the invariant culture, so "12.5" means the same on every machine. Empty text,
    /// "-3", "NaN" and "Infinity" all give null.
    /// </summary>
    static float? ReadSpawn(string text)
        => float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) && v >= 0f ? v : null;

    public void DrawButtonsWidget()
    {
        ImmediateGui.BeginHorizontal();
        if (ImmediateGui.Button("Create New Tile"))
            REMain.Queue(() =>
            {
                var dialog = RunEdit.BaseWindow.GetWindow<RunEdit.CreateTileDialog>();
                // Tells the dialog which segment gets the new tile, and so is set before it opens.
                dialog.SegmentToAddTo = this;
                dialog.Open();
            });
        if (ImmediateGui.Button("Add Existing Tile")) RunEdit.BaseWindow.GetWindow<RunEdit.TileExplorerWindow>().Open();
        ImmediateGui.EndHorizontal();
        ImmediateGui.Space(32);
        if (ImmediateGui.Button("Remove Segment From Workspace")) REMain.Queue(() => REMain.Instance?.RemoveFromWorkspace(this));
        ImmediateGui.BeginHorizontal();
        REUtility.Label("Editor Use Only:");
        bool dev = ImmediateGui.Toggle(m_IsEditorDevVersion, "");
        ImmediateGui.EndHorizontal();
        // The flag is a plain field without a setter, so the segment has to be marked dirty by
        // hand.
        if (dev != m_IsEditorDevVersion) { m_IsEditorDevVersion = dev; IsDirty = true; }
    }

    /// <summary>
    /// Writes the pairs in a fixed order and adds each comma by hand, so a new pair needs its own
    /// comma and the last one must have none after it.
    /// </summary>
    public string ConstructJSONString()
    {
        var sb = new StringBuilder("{");
        J.AppendKeyValueJSONPair("Name", m_Name, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("ShouldTest", m_ShouldTest, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("EditorDev", m_IsEditorDevVersion, sb);
        sb.Append(',');
        // Writes the stored count, not a fresh GetMaxPolys result, so it has to be brought up to
        // date before saving.
        J.AppendKeyValueJSONPair("MaxPolyCount", m_MaxPolyCount, sb);
        sb.Append(',');
        // Stored as the enum member's name: renaming a member of SegmentSpawnLoc changes what is
        // written.
        J.AppendKeyValueJSONPair("location", m_SegmentLocation.ToString(), sb);
        sb.Append(',');
        // Tiles go in by name only and in list order. Their contents are not part of this text,
        // and a renamed tile changes it.
        J.AppendKeyArrayJSONPair("Tiles", m_Tiles.Select(t => J.Quote(t.data.Name)), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("MinSpawnDistance", J.FloatText(m_MinSpawn), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("MaxSpawnDistance", J.FloatText(m_MaxSpawn), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("TimeUntilNextAllowed", J.FloatText(TimeUntilNextAllowed), sb);
        return sb.Append('}').ToString();
    }
}
