/*
 * Mirrors a tile record in the scene, the hierarchy and the inspector, with one child object per
 * coin, obstacle, power-up, coin set and coin curve. Edits go to the record, not to the child
 * lists: a button or key asks data to create, copy or remove, and the On...Created and
 * On...Removed callbacks then change the lists and models. TileMesh is null while the tile is off
 * the scene; otherwise the children's models hang under it, so replacing it means adding them
 * again. A tile that leaves its segment or the workspace must also leave data.SubscribedTiles.
 */
using LXSharedScripts;

/// <summary>
/// The workspace view of one tile record: the scenery of its type (park or city by its segment's location) with
/// the objects of everything on the tile under it. Several tile objects may show one record; each follows the
/// record's callbacks and carries out its children's remove and duplicate requests.
/// </summary>
public class RETileInstance : REBaseInstance
{
    /// <summary>
    /// The side of the square the grid covers; it has to match RESegmentInstance.TileSpacing so
    /// that neighbouring squares meet.
    /// </summary>
    public const float TileLength = 39.99f;

    public readonly RETileData data;
    public List<REPowerupInstance> EditorPowerups = new();
    public List<REObstacleInstance> EditorObstacles = new();
    public List<RECoinInstance> EditorCoins = new();
    public List<RECoinSetInstance> EditorCoinSets = new();
    public List<RECoinCurveInstance> EditorCoinCurves = new();
    public RESegmentInstance? CurrentParent;
    public GUIPopup m_TypeDropDown = new();
    public static string[]? m_TileTypeDropdownContent;
    public SceneObject? TileMesh;
    /// <summary>
    /// Kept together with m_Position from the last placing, so that a type change can rebuild the
    /// model in the same place.
    /// </summary>
    public SceneObject? m_Parent;
    public Vector3 m_Position;
    /// <summary>
    /// Set just before a create or duplicate request and cleared by the next Created call, so it
    /// applies to one new object and only in the tile that asked.
    /// </summary>
    public bool m_SelectNextCreatedObject;
    public static Rect m_InspectorWindowRect = InspectorWindowRect();
    public Dictionary<string, int> m_PolyCounts = new();

    public RETileInstance(RETileData tileData)
    {
        data = tileData;
        // From here on the record holds a reference to this tile; RemoveFromParentSegment and
        // RemoveFromWorkspace take it out again.
        tileData.SubscribedTiles.Add(this);
        m_TileTypeDropdownContent ??= Enum.GetNames<enCellType>();
        // The children are only created and listed here; their models are built when _AddToScene
        // runs.
        foreach (var c in tileData.CoinData) EditorCoins.Add(new RECoinInstance(this, c));
        foreach (var o in tileData.Obstacles) EditorObstacles.Add(new REObstacleInstance(this, o));
        foreach (var p in tileData.Powerups) EditorPowerups.Add(new REPowerupInstance(this, p));
        foreach (var s in tileData.CoinSetData) EditorCoinSets.Add(new RECoinSetInstance(this, s));
        foreach (var c in tileData.CoinCurveData) EditorCoinCurves.Add(new RECoinCurveInstance(this, c));
        _UpdateGUIWidgets();
    }

    public static void UpdateInspectorRect() => m_InspectorWindowRect = InspectorWindowRect();
    public override void _OnScreenSizeChanged() => UpdateInspectorRect();
    public override string _GetHeirarchyName() => data.Name;
    public override void _UpdateGUIWidgets() => m_TypeDropDown.SetSelectedItemIndex((int)data.Type);
    /// <summary>
    /// The flag sits on the shared record, so a change made through one tile object counts for all
    /// that show the same record.
    /// </summary>
    public override void _SetDirty() => data.IsDirty = true;

    public override bool _DrawInspectorWindow() => DrawInspector("Tile Inspector", m_InspectorWindowRect, () =>
    {
        DrawNameWidget();
        ImmediateGui.Space(16);
        foreach (var (key, count) in m_PolyCounts) REUtility.Label(key + ": " + count);
        ImmediateGui.Space(16);
        DrawTypeDropdownWidget();
        ImmediateGui.Space(16);
        DrawButtonsWidget();
    });

    public void DrawNameWidget()
    {
        ImmediateGui.BeginHorizontal();
        REUtility.Label(data.Name);
        REUtility.Label("Polys: " + _GetPolyCountIncludingChildren());
        if (ImmediateGui.Button("Rename"))
            REMain.Queue(() =>
            {
                var dialog = RunEdit.BaseWindow.GetWindow<RunEdit.RenameDialog>();
                dialog.IsTile = true;
                dialog.OriginalName = data.Name;
                dialog.Open();
            });
        ImmediateGui.EndHorizontal();
    }

    public void DrawTypeDropdownWidget()
    {
        if (DropDownRow("Type:", m_TypeDropDown, m_TileTypeDropdownContent!, (int)data.Type) is int chosen) data.Type = (enCellType)chosen;
    }

    /// <summary>The add, move and remove buttons; true when the tile was taken away (the rest is not drawn).</summary>
    public bool DrawButtonsWidget()
    {
        // Runs the creation from the queue, so the child lists do not change while the inspector
        // is being drawn.
        void Create(Action make) => REMain.Queue(() =>
        {
            // Shift is read when the queue runs, not at the click. The flag has to be set before
            // make(), since Created reads and clears it.
            if (REUtility.ShiftHeld()) m_SelectNextCreatedObject = true;
            make();
        });
        ImmediateGui.BeginHorizontal();
        if (ImmediateGui.Button("+ Powerup")) Create(() => data.CreateNewPowerup());
        if (ImmediateGui.Button("+ Obstacle")) Create(() => data.CreateNewObstacle());
        ImmediateGui.EndHorizontal();
        ImmediateGui.BeginHorizontal();
        if (ImmediateGui.Button("+ Coin Set")) Create(() => data.CreateNewCoinSet());
        if (ImmediateGui.Button("+ Coin Curve")) Create(() => data.CreateNewCoinCurve());
        ImmediateGui.EndHorizontal();
        ImmediateGui.Space(16);
        // The button is tested first so that it is drawn without a segment too; a click then does
        // nothing.
        if (ImmediateGui.Button("Move Up List") && CurrentParent is not null) MoveUpParentSegmentList(CurrentParent);
        if (ImmediateGui.Button("Move Down List") && CurrentParent is not null) MoveDownParentSegmentList(CurrentParent);
        ImmediateGui.Space(32);
        // A tile in a segment is taken out of that segment only; the workspace button is offered
        // just to tiles without one.
        if (CurrentParent is not null)
        {
            if (ImmediateGui.Button("Remove Tile From Segment")) { RemoveFromParentSegment(CurrentParent); return true; }
        }
        else if (ImmediateGui.Button("Remove Tile From Workspace")) { RemoveFromWorkspace(); return true; }
        return false;
    }

    IEnumerable<REBaseInstance> Children()
        => EditorCoins.Cast<REBaseInstance>().Concat(EditorObstacles).Concat(EditorPowerups).Concat(EditorCoinSets).Concat(EditorCoinCurves);

    public override void _DrawGUIInHierarchy(int level)
    {
        DrawHierarchyRow(level, true);
        _DrawExpandedGUI(level + 1);
    }

    public override void _DrawExpandedGUI(int level)
    {
        if (!_Expanded) return;
        // Drawn from a copy, so a list that changes while the rows are drawn does not break the
        // loop.
        foreach (var c in EditorPowerups.Cast<REBaseInstance>().Concat(EditorObstacles).Concat(EditorCoins).Concat(EditorCoinSets).Concat(EditorCoinCurves).ToArray())
            c._DrawGUIInHierarchy(level);
    }

    /// <summary>
    /// The "or" belongs to the pattern, so SegmentLocation is tested against both park values. A
    /// tile without a segment, or in one set to Anywhere, gets city scenery.
    /// </summary>
    bool InPark => CurrentParent is { } s && s.SegmentLocation is SegmentSpawnLoc.Park or SegmentSpawnLoc.Park2;

    /// <summary>
    /// Only CrossRoad and Run come in a park and a city form; every other type gets the
    /// park-to-city piece whatever the location.
    /// </summary>
    public string GetResourcePathFromType(enCellType type) => type switch
    {
        enCellType.CrossRoad => InPark ? "Env/Park1/Park_Var1_Crossroad" : "Env/City1/City_Var1_Crossroad",
        enCellType.Run => InPark ? "Env/Park1/Park_Var1_Straight" : "Env/City1/City_Var1_Straight",
        _ => "Env/Park1/Park_Var1_to_City1",
    };

    public void SetMeshFromType(enCellType type)
    {
        _RemoveFromScene();
        TileMesh = InstantiateTemplate(GetResourcePathFromType(type));
        if (TileMesh == null) return;
        REUtility.ApplyMeshCollidersToObject(TileMesh);
        REUtility.ApplyMouseSelectorsToObject(TileMesh, this);
        _PolyCount = REUtility.CalculateObjectTriangleCount(TileMesh);
        // The parent is the one _AddToScene stored, so m_Parent must be set before this method
        // runs. Passing false keeps the model's local values under the new parent.
        if (m_Parent != null) TileMesh!.transform.SetParent(m_Parent!.transform, false);
    }

    /// <summary>
    /// The order matters: the parent is stored for SetMeshFromType, the new model is placed, and
    /// only then are the children added under it. It also serves as a rebuild, since the old model
    /// is removed on the way.
    /// </summary>
    public override void _AddToScene(SceneObject? parent, Vector3 position)
    {
        m_Parent = parent;
        SetMeshFromType(data.Type);
        _SetPosition(position);
        foreach (var c in EditorCoins) c._AddToScene(TileMesh, c.Data.Position);
        foreach (var o in EditorObstacles) o._AddToScene(TileMesh, o.Data.StartPosition);
        foreach (var p in EditorPowerups) p._AddToScene(TileMesh, p.Data.Position);
        foreach (var s in EditorCoinSets) s._AddToScene(TileMesh, s.Data.Position);
        foreach (var c in EditorCoinCurves) c._AddToScene(TileMesh, c.Data.Position);
        // Comes last, because a child's triangle count is known only once its model is built.
        UpdatePolyCounts();
    }

    public override void _SetPosition(Vector3 position)
    {
        // Remembered even without a model, so a later rebuild on a type change knows the place.
        m_Position = position;
        if (TileMesh != null) TileMesh!.transform.localPosition = position;
    }

    public override void _RemoveFromScene()
    {
        if (TileMesh != null) EngineObject.Destroy(TileMesh);
        TileMesh = null;
    }

    public override Vector3 _GetWorldPosition() => TileMesh != null ? TileMesh!.transform.position : Vector3.zero;

    /// <summary>
    /// Gives null while the tile is off the scene, so a caller has to check before parenting to it,
    /// as REPowerupInstance does.
    /// </summary>
    public override Transform? GetCurrentTransform()
    {
        if (TileMesh != null) return TileMesh!.transform;
        LXDebug.Log("Bad Transform for RETileInstance[" + GetHashCode() + "]");
        return null;
    }

    /// <summary>
    /// Adds each child's own count to the scenery's; the children have no further levels to descend
    /// into.
    /// </summary>
    public override int _GetPolyCountIncludingChildren() => _PolyCount + Children().Sum(c => c._PolyCount);

    /// <summary>
    /// Groups the counts for the inspector: coin sets of 120 and 80 triangles make one "Coins"
    /// entry of 200, while obstacles get an entry per obstacle type.
    /// </summary>
    public void UpdatePolyCounts()
    {
        var d = new Dictionary<string, int>();
        SetDictValue(d, "Scenery", _PolyCount);
        foreach (var s in EditorCoinSets) AddToDictValue(d, "Coins", s._PolyCount);
        foreach (var c in EditorCoinCurves) AddToDictValue(d, "Coins", c._PolyCount);
        foreach (var o in EditorObstacles) AddToDictValue(d, o.Data.ObsType.ToString(), o._PolyCount);
        foreach (var p in EditorPowerups) AddToDictValue(d, "Powerups", p._PolyCount);
        // A finished new table replaces the old one, so a loop over the old table is not
        // disturbed.
        m_PolyCounts = d;
    }

    public static void SetDictValue(Dictionary<string, int> dict, string key, int val) => dict[key] = val;
    /// <summary>
    /// A key not seen yet counts as 0, so the first value needs no special case.
    /// </summary>
    public static void AddToDictValue(Dictionary<string, int> dict, string key, int val) => dict[key] = dict.GetValueOrDefault(key) + val;

    /// <summary>The grid over the tile's square; a step at or below zero draws nothing, so the loop always ends.</summary>
    public override void _OnPostRender()
    {
        if (TileMesh == null) return;
        float step = RESettings.Gridstep;
        // Written as a negation so that NaN, which fails every comparison, is turned away as well.
        if (!(step > 0f)) return;
        var w = TileMesh!.transform.position;
        // The model's position is the middle of the square, so half a length back gives the corner
        // the lines are measured from. The extra 0.01 lifts them off the ground.
        float x0 = w.x - TileLength / 2f, z0 = w.z - TileLength / 2f, y = m_Position.y + 0.01f;
        LineDrawer.SetPass(RESettings.LineMaterial);
        LineDrawer.color = RESettings.GridColor;
        for (int i = 0; ; i++)
        {
            // Multiplied afresh rather than added up, so rounding errors do not pile up. A step of
            // 10 gives lines at 0, 10, 20 and 30; 40 ends the loop.
            float s = i * step;
            if (!(s < TileLength)) break;
            LineDrawer.DrawLine(new Vector3(x0 + s, y, z0), new Vector3(x0 + s, y, z0 + TileLength));
            LineDrawer.DrawLine(new Vector3(x0, y, z0 + s), new Vector3(x0 + TileLength, y, z0 + s));
        }
    }

    // ----- record callbacks -----

    void Created<T>(List<T> list, T child, Vector3 at) where T : REBaseInstance
    {
        list.Add(child);
        // Off the scene the child is only listed; the tile's next _AddToScene builds its model.
        if (TileMesh != null) child._AddToScene(TileMesh, at);
        // Selecting comes after the model has been added, so the selected object is already in
        // place. The flag is cleared even if nothing was selected.
        if (m_SelectNextCreatedObject) SelectChildObject(child);
        m_SelectNextCreatedObject = false;
    }

    /// <summary>
    /// Finds the child by the record it shows and takes it out of the scene, the record's
    /// subscribers and the list. The unsubscribe step is passed in because each kind of record has
    /// its own subscriber list. If no child shows the record, nothing happens.
    /// </summary>
    static void Removed<T>(List<T> list, Func<T, bool> shows, Action<T> unsubscribe) where T : REBaseInstance
    {
        var child = list.FirstOrDefault(shows);
        if (child is null) return;
        child._RemoveFromScene();
        unsubscribe(child);
        list.Remove(child);
    }

    public void OnCoinCreated(RECoinData c) => Created(EditorCoins, new RECoinInstance(this, c), c.Position);
    public void OnCoinRemoved(RECoinData c) => Removed(EditorCoins, o => o.Data == c, o => c.SubscribedEditorCoins.Remove(o));
    public void OnCoinSetCreated(RECoinSetData c) => Created(EditorCoinSets, new RECoinSetInstance(this, c), c.Position);
    public void OnCoinSetRemoved(RECoinSetData c) => Removed(EditorCoinSets, o => o.Data == c, o => c.SubscribedEditorCoinSets.Remove(o));
    public void OnCoinCurveCreated(RECoinCurveData c) => Created(EditorCoinCurves, new RECoinCurveInstance(this, c), c.Position);
    /// <summary>
    /// The subscriber list of a curve record is called SubscribedEditorCoinSets, just like that of
    /// a coin set record.
    /// </summary>
    public void OnCoinCurveRemoved(RECoinCurveData c) => Removed(EditorCoinCurves, o => o.Data == c, o => c.SubscribedEditorCoinSets.Remove(o));
    public void OnObstacleCreated(REObstacleData o) => Created(EditorObstacles, new REObstacleInstance(this, o), o.StartPosition);
    public void OnObstacleRemoved(REObstacleData o) => Removed(EditorObstacles, x => x.Data == o, x => o.SubscribedObstacles.Remove(x));
    public void OnPowerupCreated(REPowerupData p) => Created(EditorPowerups, new REPowerupInstance(this, p), p.Position);
    public void OnPowerupRemoved(REPowerupData p) => Removed(EditorPowerups, x => x.Data == p, x => p.SubscribedPowerups.Remove(x));

    public void OnTileTypeChanged(enCellType type)
    {
        _UpdateGUIWidgets();
        // Rebuilds scenery and children together, since the children's models hang under the
        // scenery being replaced.
        _AddToScene(m_Parent, m_Position);
        CurrentParent?._RefreshPositions();
    }

    // ----- children's requests -----

    void QueueRemoval(REBaseInstance child, Action remove)
        => REMain.Queue(() => { remove(); REMain.Instance?.UnselectObjectIfSelected(child); });

    /// <summary>
    /// Asks the record to remove the power-up; the lists here change in OnPowerupRemoved. It is
    /// queued, so the inspector that asked can finish drawing, and the child is unselected after
    /// the removal.
    /// </summary>
    public void RemoveFromTile(REPowerupInstance c) => QueueRemoval(c, () => data.RemovePowerup(c.Data));
    public void RemoveFromTile(REObstacleInstance c) => QueueRemoval(c, () => data.RemoveObstacle(c.Data));
    public void RemoveFromTile(RECoinInstance c) => QueueRemoval(c, () => data.RemoveCoin(c.Data));
    public void RemoveFromTile(RECoinSetInstance c) => QueueRemoval(c, () => data.RemoveCoinSet(c.Data));
    public void RemoveFromTile(RECoinCurveInstance c) => QueueRemoval(c, () => data.RemoveCoinCurve(c.Data));

    /// <summary>
    /// Picks the RemoveFromTile overload by the child's actual type; null or any other kind of
    /// object is ignored.
    /// </summary>
    public override void RemoveChild(REBaseInstance? obj)
    {
        switch (obj)
        {
            case REPowerupInstance p: RemoveFromTile(p); break;
            case REObstacleInstance o: RemoveFromTile(o); break;
            case RECoinInstance c: RemoveFromTile(c); break;
            case RECoinSetInstance s: RemoveFromTile(s); break;
            case RECoinCurveInstance c: RemoveFromTile(c); break;
        }
    }

    /// <summary>
    /// The flag goes first because the copy arrives through Created, which reads it. Unlike the
    /// buttons, this runs at once without the queue.
    /// </summary>
    public void Duplicate(RECoinData d) { m_SelectNextCreatedObject = true; data.DuplicateCoin(d); }
    public void Duplicate(REPowerupData d) { m_SelectNextCreatedObject = true; data.DuplicatePowerup(d); }
    public void Duplicate(REObstacleData d) { m_SelectNextCreatedObject = true; data.DuplicateObstacle(d); }
    public override void Duplicate(RECoinSetData original) { m_SelectNextCreatedObject = true; data.DuplicateCoinSet(original); }
    public override void Duplicate(RECoinCurveData original) { m_SelectNextCreatedObject = true; data.DuplicateCoinCurve(original); }

    public void SelectChildObject(REBaseInstance newObj)
    {
        // Opens the tile's branch even when the key below is not held, so the new child's row can
        // be seen.
        _Expanded = true;
        // A second condition on top of m_SelectNextCreatedObject: the modifier key must be down at
        // this moment, also for a duplicate.
        if (Input.GetKey(RESettings.CreateAndSelectModifier)) newObj._OnClickedInHeirarchy();
    }

    // ----- queued segment and workspace operations -----

    public void MoveUpParentSegmentList(RESegmentInstance? parent) => REMain.Queue(() => parent?.MoveTileUpList(this));
    /// <summary>
    /// The segment is passed in at the click, so the queued move acts on that one even if
    /// CurrentParent changes before the queue runs.
    /// </summary>
    public void MoveDownParentSegmentList(RESegmentInstance? parent) => REMain.Queue(() => parent?.MoveTileDownList(this));

    /// <summary>
    /// Unsubscribes first: otherwise a later type change of the record would reach this tile
    /// through OnTileTypeChanged and build its model again.
    /// </summary>
    public void RemoveFromParentSegment(RESegmentInstance? parent)
        => REMain.Queue(() => { data.SubscribedTiles.Remove(this); parent?.RemoveTileFromList(this); });

    /// <summary>
    /// For a tile that stands in the workspace on its own. It unsubscribes for the same reason,
    /// then leaves the rest to REMain.
    /// </summary>
    public void RemoveFromWorkspace()
        => REMain.Queue(() => { data.SubscribedTiles.Remove(this); REMain.Instance?.RemoveFromWorkspace(this); });
}
