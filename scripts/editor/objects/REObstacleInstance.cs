/*
 * Ties an obstacle record to its models, inspector fields and coin-set objects in the editor. The
 * constructor subscribes to the record and creates the coin-set objects, but models appear only
 * with _AddToScene, which builds the obstacle's model first because the coins hang under it.
 * Inspector edits and keys write to the record; the On...Changed methods carry a change to the
 * start model and the fields and mark the tile dirty. The end model is handled apart: _Update
 * creates, places and drops it, and losing focus destroys it. Node positions and rotations are
 * relative to the tile's model.
 */
using Anim = BHObstacleDefinition.AnimationType;
using Hit = BHObstacleDefinition.HitSound;
using Idle = BHObstacleDefinition.IdleSound;

/// <summary>
/// The workspace object of an obstacle: its model at the start node under the tile's model, a second model at the
/// end node while selected, its coin sets as children, and keyboard moves and turns of the nodes.
/// </summary>
public class REObstacleInstance : REBaseInstance
{
    public REObstacleData Data;
    public REGUIVector3Widget m_StartPositionWidget = new(), m_EndPositionWidget = new(), m_StartRotationWidget = new(), m_EndRotationWidget = new();
    public REGUIFloatWidget m_ActivationDistanceWidget, m_RotationActivationDistanceWidget, m_SpeedWidget, m_RotationSpeedWidget;
    public RETileInstance TileParent;
    public GUIPopup m_TypeDropDown = new(), m_HitSoundDropDown = new(), m_IdleSoundDropDown = new(), m_AnimationOverrideDropDown = new();
    /// <summary>
    /// Filled once and shared by the obstacles. A drop-down index is cast directly to its enum, so
    /// these enums need values running from 0 without gaps.
    /// </summary>
    public static string[]? m_ObstacleTypeDropdownContent, m_HitSoundDropdownContent, m_IdleSoundDropdownContent, m_AnimationOverrideDropDownContent;
    public SceneObject? ObstacleMesh;
    /// <summary>
    /// Present only while the start and end positions differ and _Update runs for this object.
    /// </summary>
    public SceneObject? ObstacleEndMesh;
    /// <summary>
    /// Corner offsets measured in SetMeshFromType; _OnPostRender adds them to the world position to
    /// draw the box.
    /// </summary>
    public Vector3 m_BoundsMin, m_BoundsMax;
    public static Rect m_InspectorWindowRect = InspectorWindowRect();
    /// <summary>
    /// One object per coin set of the record, kept in step by OnCoinSetCreated and
    /// OnCoinSetRemoved.
    /// </summary>
    public List<RECoinSetInstance> EditorCoinSets = new();

    public REObstacleInstance(RETileInstance tile, REObstacleData data)
    {
        Data = data;
        data.SubscribedObstacles.Add(this);
        TileParent = tile;
        m_StartPositionWidget.OnPositionChanged += p => Data.StartPosition = p;
        m_EndPositionWidget.OnPositionChanged += p => Data.EndPosition = p;
        m_StartRotationWidget.OnPositionChanged += p => Data.StartRotation = p;
        m_EndRotationWidget.OnPositionChanged += p => Data.EndRotation = p;
        m_ObstacleTypeDropdownContent ??= Enum.GetNames<BHObstacleType>();
        m_HitSoundDropdownContent ??= Enum.GetNames<Hit>();
        m_IdleSoundDropdownContent ??= Enum.GetNames<Idle>();
        m_AnimationOverrideDropDownContent ??= Enum.GetNames<Anim>();
        m_ActivationDistanceWidget = new REGUIFloatWidget("Activation Distance", data.ActivationDistance);
        m_RotationActivationDistanceWidget = new REGUIFloatWidget("Rotation Activation Distance", data.RotationActivationDistance);
        m_SpeedWidget = new REGUIFloatWidget("Speed", data.Speed);
        m_RotationSpeedWidget = new REGUIFloatWidget("Rotation Speed", data.RotationSpeed);
        // Coin sets already in the record get their objects here, still without models.
        foreach (var set in data.CoinSetData) EditorCoinSets.Add(new RECoinSetInstance(this, set));
        _UpdateGUIWidgets();
    }

    public static string GetMeshResourcePathFromType(BHObstacleType type) => RESettings.ResourceData.PathFor(type);

    public override void _OnScreenSizeChanged() => m_InspectorWindowRect = InspectorWindowRect();

    public override string _GetHeirarchyName() => "Obstacle: " + Data.ObsType;

    /// <summary>
    /// The expand button shows only when there are coin sets; the children are drawn one level
    /// deeper, and only when expanded.
    /// </summary>
    public override void _DrawGUIInHierarchy(int level)
    {
        DrawHierarchyRow(level, EditorCoinSets.Count > 0);
        _DrawExpandedGUI(level + 1);
    }

    public override void _DrawExpandedGUI(int level)
    {
        if (!_Expanded) return;
        // Walks a copy, so a change to the list during the drawing can't break the loop.
        foreach (var s in EditorCoinSets.ToArray()) s._DrawGUIInHierarchy(level);
    }

    /// <summary>
    /// The inspector copies the four number fields to the record on every draw, so the change
    /// handlers call this to keep an old field value from being written back.
    /// </summary>
    public override void _UpdateGUIWidgets()
    {
        m_StartPositionWidget.Position = Data.StartPosition;
        m_EndPositionWidget.Position = Data.EndPosition;
        m_StartRotationWidget.Position = Data.StartRotation;
        m_EndRotationWidget.Position = Data.EndRotation;
        m_ActivationDistanceWidget.SetValue(Data.ActivationDistance);
        m_RotationActivationDistanceWidget.SetValue(Data.RotationActivationDistance);
        m_SpeedWidget.SetValue(Data.Speed);
        m_RotationSpeedWidget.SetValue(Data.RotationSpeed);
        m_TypeDropDown.SetSelectedItemIndex((int)Data.ObsType);
        m_HitSoundDropDown.SetSelectedItemIndex((int)Data.HitSound);
        m_IdleSoundDropDown.SetSelectedItemIndex((int)Data.IdleSound);
        m_AnimationOverrideDropDown.SetSelectedItemIndex((int)Data.AnimationOverride);
    }

    public override bool _DrawInspectorWindow() => DrawInspector("Obstacle Inspector", m_InspectorWindowRect, () =>
    {
        // DropDownRow gives null while the choice is unchanged, so the enum properties are written
        // only on a real choice, unlike the number fields below.
        if (DropDownRow("Type:", m_TypeDropDown, m_ObstacleTypeDropdownContent!, (int)Data.ObsType) is int t) Data.ObsType = (BHObstacleType)t;
        if (DropDownRow("Hit Sound:", m_HitSoundDropDown, m_HitSoundDropdownContent!, (int)Data.HitSound) is int h) Data.HitSound = (Hit)h;
        if (DropDownRow("Idle Sound:", m_IdleSoundDropDown, m_IdleSoundDropdownContent!, (int)Data.IdleSound) is int i) Data.IdleSound = (Idle)i;
        if (DropDownRow("Animation Override:", m_AnimationOverrideDropDown, m_AnimationOverrideDropDownContent!, (int)Data.AnimationOverride) is int a)
            Data.AnimationOverride = (Anim)a;
        Data.ActivationDistance = m_ActivationDistanceWidget.OnDraw();
        Data.RotationActivationDistance = m_RotationActivationDistanceWidget.OnDraw();
        Data.Speed = m_SpeedWidget.OnDraw();
        Data.RotationSpeed = m_RotationSpeedWidget.OnDraw();
        REUtility.Label("Start/End Position:");
        m_StartPositionWidget.OnDraw();
        m_EndPositionWidget.OnDraw();
        REUtility.Label("Start/End Rotation:");
        m_StartRotationWidget.OnDraw();
        m_EndRotationWidget.OnDraw();
        ImmediateGui.Space(8);
        if (ImmediateGui.Button("Remove Obstacle from Tile")) TileParent.RemoveFromTile(this);
        // Queued because a new coin set would otherwise change the children in the middle of a
        // drawing pass.
        if (ImmediateGui.Button("Add Coin Set")) REMain.Queue(() => Data.CreateNewCoinSet());
    });

    public override void _OnLostFocusInHeirarchy() => DestroyEndMesh();

    void DestroyEndMesh()
    {
        if (ObstacleEndMesh != null) EngineObject.Destroy(ObstacleEndMesh);
        ObstacleEndMesh = null;
    }

    /// <summary>
    /// Clears the old models first, the end model included, so the next _Update builds an end model
    /// of the new type. If the type has no template, the obstacle stays without a model and with a
    /// polygon count of 0.
    /// </summary>
    public void SetMeshFromType(BHObstacleType type)
    {
        _RemoveFromScene();
        var template = Resources.Load<SceneObject>(GetMeshResourcePathFromType(type));
        if (template != null)
        {
            ObstacleMesh = EngineObject.Instantiate(template);
            REUtility.ApplyMeshCollidersToObject(ObstacleMesh);
            // Measured before the model is parented and moved, so the tile's place and the start
            // node have no part in the bounds.
            REUtility.CalculateColliderBounds(ObstacleMesh, out m_BoundsMin, out m_BoundsMax);
            REUtility.ApplyMouseSelectorsToObject(ObstacleMesh, this);
            _PolyCount = REUtility.CalculateObjectTriangleCount(ObstacleMesh);
            // Parent first, then place: the local position and rotation set next are relative to
            // the tile's model.
            ParentObjectToTile(ObstacleMesh, TileParent);
            ObstacleMesh.transform.localPosition = Data.StartPosition;
            ObstacleMesh.transform.localRotation = Quaternion.Euler(Data.StartRotation.x, Data.StartRotation.y, Data.StartRotation.z);
        }
        _UpdateGUIWidgets();
    }

    /// <summary>
    /// Logs which piece is missing and leaves the model unparented. With a tile model present,
    /// false keeps the model's local values.
    /// </summary>
    public static void ParentObjectToTile(SceneObject? model, RETileInstance? tile)
    {
        if (model == null) { Log.Info("ParentObjectToTile: model null"); return; }
        if (tile is null) { Log.Info("ParentObjectToTile: tile null"); return; }
        if (tile.TileMesh == null) { Log.Info("ParentObjectToTile: tile.TileMesh null"); return; }
        model!.transform.SetParent(tile.TileMesh!.transform, false);
    }

    /// <summary>
    /// Neither argument is used; type and position come from the record. The obstacle's model must
    /// come first, since a coin set asks GetCurrentTransform for its parent and would get null
    /// without it.
    /// </summary>
    public override void _AddToScene(SceneObject? parent, Vector3 position)
    {
        SetMeshFromType(Data.ObsType);
        foreach (var s in EditorCoinSets) s._AddToScene(ObstacleMesh, s.Data.Position);
    }

    public override void _RemoveFromScene()
    {
        if (ObstacleMesh != null) EngineObject.Destroy(ObstacleMesh);
        ObstacleMesh = null;
        DestroyEndMesh();
        _PolyCount = 0;
    }

    public override Vector3 _GetWorldPosition()
    {
        // Shift picks the end node here as it does in _Update, so the bounds box moves to the end
        // model while Shift is held.
        if (REUtility.ShiftHeld() && ObstacleEndMesh != null) return ObstacleEndMesh!.transform.position;
        return ObstacleMesh != null ? ObstacleMesh!.transform.position : Vector3.zero;
    }

    /// <summary>
    /// The tile's grid, the path between the two position nodes and the model's bounds box. The nodes are in the
    /// tile model's coordinates, so the path goes through the tile's transform to land where the model moves.
    /// </summary>
    public override void _OnPostRender()
    {
        TileParent._OnPostRender();
        LineDrawer.SetPass(RESettings.LineMaterial);
        var lift = new Vector3(0f, 0.01f, 0f);
        if (!REUtility.SameVector(Data.StartPosition, Data.EndPosition))
        {
            var tile = TileParent.TileMesh != null ? TileParent.TileMesh!.transform : null;
            // Without a tile model the node coordinates are taken as world coordinates.
            var a = tile != null ? tile!.TransformPoint(Data.StartPosition) : Data.StartPosition;
            var b = tile != null ? tile!.TransformPoint(Data.EndPosition) : Data.EndPosition;
            LineDrawer.color = RESettings.LineObstaclePositionColor;
            LineDrawer.DrawLine(a + lift, b + lift);
        }
        var at = _GetWorldPosition() + lift;
        var lo = at + m_BoundsMin;
        var hi = at + m_BoundsMax;
        LineDrawer.color = RESettings.BoundsColor;
        // The corner number is read as bits: 1 chooses the high x, 2 the high y, 4 the high z.
        // Corner 5 is 4 + 1, so it is (hi.x, lo.y, hi.z).
        Vector3 C(int i) => new((i & 1) != 0 ? hi.x : lo.x, (i & 2) != 0 ? hi.y : lo.y, (i & 4) != 0 ? hi.z : lo.z);
        foreach (var (i, j) in s_BoxEdges) LineDrawer.DrawLine(C(i), C(j));
    }

    /// <summary>
    /// The box's twelve edges as corner pairs that differ in one bit: four along x, then four along
    /// y, then four along z.
    /// </summary>
    static readonly (int, int)[] s_BoxEdges = { (0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7) };

    public override Transform? GetCurrentTransform() => ObstacleMesh != null ? ObstacleMesh!.transform : null;

    /// <summary>
    /// Only coin sets are children here; null or another kind of object is ignored.
    /// </summary>
    public override void RemoveChild(REBaseInstance? obj)
    {
        if (obj is RECoinSetInstance set) RemoveFromTile(set);
    }

    /// <summary>
    /// Runs from the queue because the request comes from a button in an inspector being drawn. The
    /// set leaves the record first, then loses its selection.
    /// </summary>
    public void RemoveFromTile(RECoinSetInstance set)
        => REMain.Queue(() => { Data.RemoveCoinSet(set.Data); REMain.Instance?.UnselectObjectIfSelected(set); });

    /// <summary>An edit of one of the obstacle's coin sets is an edit of the tile.</summary>
    public override void _SetDirty() => TileParent._SetDirty();

    /// <summary>
    /// Works in a fixed order: held moves and turns, quarter turns, the duplicate key, the end
    /// model, then lane snaps. The end model therefore shows this frame's held moves, while a snap
    /// of the end node reaches it in the next _Update.
    /// </summary>
    public override void _Update(float dt)
    {
        var m = HeldMove(dt);
        var r = Vector3.zero;
        if (Input.GetKey(KeyCode.Q)) r.y -= RESettings.ObjectMoveSpeedRot * dt;
        if (Input.GetKey(KeyCode.E)) r.y += RESettings.ObjectMoveSpeedRot * dt;
        bool shift = REUtility.ShiftHeld();
        if (shift)
        {
            Data.EndPosition += m;
            Data.EndRotation += r;
        }
        else
        {
            // Nodes that coincide move together, and the start is copied from the end so they stay
            // equal: both at z 5 with a move of 1 end at z 6. Moving the start alone would part
            // them and bring up a path and an end model. Once they differ, only the start moves.
            // Rotations follow the same rule on their own.
            if (REUtility.SameVector(Data.StartPosition, Data.EndPosition)) { Data.EndPosition += m; Data.StartPosition = Data.EndPosition; }
            else Data.StartPosition += m;
            if (REUtility.SameVector(Data.StartRotation, Data.EndRotation)) { Data.EndRotation += r; Data.StartRotation = Data.EndRotation; }
            else Data.StartRotation += r;
        }
        // Quarter turns act on the start rotation with or without Shift: a y of 30 becomes 120
        // with comma and -60 with period.
        if (Input.GetKeyDown(KeyCode.Comma)) Data.StartRotation += new Vector3(0f, 90f, 0f);
        if (Input.GetKeyDown(KeyCode.Period)) Data.StartRotation -= new Vector3(0f, 90f, 0f);
        // HeldMove ignores D while the command or control key is held, so duplicating doesn't also
        // push the obstacle sideways.
        if (DuplicatePressed()) TileParent.Duplicate(Data);

        // Only a difference in position calls for an end model; a difference in rotation alone
        // does not.
        if (!REUtility.SameVector(Data.StartPosition, Data.EndPosition))
        {
            // Created once and then only re-placed in later frames. It gets no mouse selectors and
            // adds nothing to the polygon count.
            if (ObstacleEndMesh == null)
            {
                var template = Resources.Load<SceneObject>(GetMeshResourcePathFromType(Data.ObsType));
                if (template != null)
                {
                    ObstacleEndMesh = EngineObject.Instantiate(template);
                    var under = TileParent.GetCurrentTransform();
                    if (under != null) ObstacleEndMesh.transform.SetParent(under, false);
                }
            }
            if (ObstacleEndMesh != null)
            {
                ObstacleEndMesh!.transform.localPosition = Data.EndPosition;
                ObstacleEndMesh.transform.localRotation = Quaternion.Euler(Data.EndRotation.x, Data.EndRotation.y, Data.EndRotation.z);
            }
        }
        else DestroyEndMesh();

        // The lane functions step through the middle: from a positive x, "[" gives 0, and from 0
        // it gives -LaneWidth, where further presses leave it. "]" mirrors this.
        SnapKey(KeyCode.LeftBracket, LaneLeft, shift);
        SnapKey(KeyCode.RightBracket, LaneRight, shift);
    }

    /// <summary>
    /// Changes x only and keeps y and z. With Shift the end node snaps alone.
    /// </summary>
    void SnapKey(KeyCode key, Func<float, float> lane, bool shift)
    {
        if (!Input.GetKeyDown(key)) return;
        if (shift)
        {
            var e = Data.EndPosition;
            Data.EndPosition = new Vector3(lane(e.x), e.y, e.z);
            return;
        }
        var s = Data.StartPosition;
        float x = lane(s.x);
        // Coinciding nodes snap together: with both at x 0, "]" puts both at LaneWidth, so no path
        // opens between them.
        if (REUtility.SameVector(s, Data.EndPosition)) Data.EndPosition = new Vector3(x, s.y, s.z);
        Data.StartPosition = new Vector3(x, s.y, s.z);
    }

    /// <summary>
    /// Common frame of the change handlers: log if there is text, do the work, then mark the tile
    /// dirty. A return inside the work ends only the work, so the tile is still marked.
    /// </summary>
    void Changed(string? log, Action? work = null)
    {
        if (log is not null) Log.Info(log);
        work?.Invoke();
        TileParent._SetDirty();
    }

    /// <summary>A new model for the new type, with the coin sets' models rebuilt on it (the old ones went with the old model).</summary>
    public void OnTypeChanged(BHObstacleType type) => Changed("REObstacleInstance.OnTypeChanged", () =>
    {
        // Without a model there is nothing to rebuild; _AddToScene will read the type from the
        // record later.
        if (ObstacleMesh == null) return;
        SetMeshFromType(type);
        foreach (var s in EditorCoinSets)
        {
            // A coin set's _AddToScene replaces its model array without destroying the old models,
            // so the removal has to come first.
            s._RemoveFromScene();
            s._AddToScene(ObstacleMesh, s.Data.Position);
        }
    });
    /// <summary>
    /// The argument is not used: the fields are reloaded from the record, which must already hold
    /// the new value. The sound, speed and distance handlers work the same way.
    /// </summary>
    public void OnAnimationOverrideChanged(Anim a) => Changed("REObstacleInstance.Onanimationchanged", _UpdateGUIWidgets);
    public void OnHitSoundChanged(Hit s) => Changed("REObstacleInstance.onhitsoundchanged", _UpdateGUIWidgets);
    public void OnIdleSoundChanged(Idle s) => Changed("REObstacleInstance.onidlesoundchanged", _UpdateGUIWidgets);

    public void OnScaleChanged(float scale) => Changed("REObstacleInstance.OnScaleChanged", () =>
    {
        // The coin models are children of this model, so they scale with it.
        if (ObstacleMesh != null) ObstacleMesh!.transform.localScale = new Vector3(scale, scale, scale);
        _UpdateGUIWidgets();
    });

    public void OnSpeedChanged(float v) => Changed("REObstacleInstance.OnSpeedChanged", _UpdateGUIWidgets);
    public void OnRotationSpeedChanged(float v) => Changed("REObstacleInstance.OnRotationSpeedChanged", _UpdateGUIWidgets);
    public void OnActivationDistanceChanged(float v) => Changed("REObstacleInstance.OnActivationDistanceChanged", _UpdateGUIWidgets);
    public void OnRotationActivationDistanceChanged(float v) => Changed("REObstacleInstance.OnRotationActivationDistanceChanged", _UpdateGUIWidgets);

    public void OnPositionsChanged(Vector3 start, Vector3 end) => Changed(null, () =>
    {
        // Only the start node places this model; the end position reaches its own model in
        // _Update.
        if (ObstacleMesh != null) ObstacleMesh!.transform.localPosition = start;
        _UpdateGUIWidgets();
    });

    public void OnRotationsChanged(Vector3 start, Vector3 end) => Changed(null, () =>
    {
        // The rotation is held as Euler angles in degrees and turned into a quaternion here; as
        // with positions, the end value is left to _Update.
        if (ObstacleMesh != null) ObstacleMesh!.transform.localRotation = Quaternion.Euler(start.x, start.y, start.z);
        _UpdateGUIWidgets();
    });

    public void OnCoinSetCreated(RECoinSetData record)
    {
        var set = new RECoinSetInstance(this, record);
        EditorCoinSets.Add(set);
        // Without an obstacle model the set is only listed; _AddToScene builds its coins together
        // with the obstacle.
        if (ObstacleMesh != null) set._AddToScene(ObstacleMesh, record.Position);
        TileParent._SetDirty();
    }

    public void OnCoinSetRemoved(RECoinSetData record)
    {
        // Looked up by its record; when no object matches, the method returns without marking the
        // tile dirty.
        var set = EditorCoinSets.FirstOrDefault(s => s.Data == record);
        if (set is null) return;
        set._RemoveFromScene();
        // Takes the object off the record's subscriber list, so the record no longer refers to an
        // object that has left the editor.
        record.SubscribedEditorCoinSets.Remove(set);
        EditorCoinSets.Remove(set);
        TileParent._SetDirty();
    }
}
