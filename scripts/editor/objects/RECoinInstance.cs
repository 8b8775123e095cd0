/// <summary>The workspace object of a single coin: its model under the tile's model and keyboard moves while selected.</summary>
public class RECoinInstance : REBaseInstance
{
    public const string MeshPath = "Editor/mesh_pickup_coin";

    public RECoinData Data;
    public RETileInstance TileParent;
    public REGUIVector3Widget m_PositionWidget = new();
    public SceneObject? CoinMesh;
    public Rect m_InspectorWindowRect = InspectorWindowRect();

    public RECoinInstance(RETileInstance parent, RECoinData data)
    {
        Data = data;
        data.SubscribedEditorCoins.Add(this);
        TileParent = parent;
        // A typed position goes to the record only; the model is moved by
        // OnCoinDataPositionChanged.
        m_PositionWidget.OnPositionChanged += p => Data.Position = p;
    }

    public override string _GetHeirarchyName() => "Coin " + REUtility.PositionText(Data.Position);

    public override void _DrawGUIInHierarchy(int level) => DrawHierarchyRow(level, false);

    public override bool _DrawInspectorWindow() => DrawInspector("Coin Inspector", m_InspectorWindowRect, () =>
    {
        REUtility.Label("Position:");
        m_PositionWidget.OnDraw();
        ImmediateGui.Space(8);
        DrawButtonWidgets();
    });

    public void DrawButtonWidgets()
    {
        if (ImmediateGui.Button("Remove Coin from Tile")) TileParent.RemoveFromTile(this);
    }

    public override void _UpdateGUIWidgets()
    {
        m_PositionWidget.Position = Data.Position;
        m_PositionWidget.UpdateStrings();
    }

    /// <summary>
    /// The fields are loaded from the record at once, while the selection itself waits in the
    /// editor's queue.
    /// </summary>
    public override void _OnClickedInHeirarchy()
    {
        _UpdateGUIWidgets();
        base._OnClickedInHeirarchy();
    }

    /// <summary>
    /// Removes an earlier model first, so a repeated call doesn't leave two coins in the scene. The
    /// parent argument is not used: the model goes under the tile's current transform. Without a
    /// template the coin stays without a model and its polygon count stays 0.
    /// </summary>
    public override void _AddToScene(SceneObject? parent, Vector3 position)
    {
        Log.Info("RECoinInstance._AddToScene");
        _RemoveFromScene();
        CoinMesh = InstantiateTemplate(MeshPath);
        if (CoinMesh != null)
        {
            REUtility.ApplyMeshCollidersToObject(CoinMesh);
            REUtility.ApplyMouseSelectorsToObject(CoinMesh, this);
            _PolyCount = REUtility.CalculateObjectTriangleCount(CoinMesh);
            var under = TileParent.GetCurrentTransform();
            // Passing false keeps the model's local values, so the position set below counts from
            // the tile's origin.
            if (under != null) CoinMesh!.transform.SetParent(under, false);
        }
        _SetPosition(position);
    }

    public override void _SetPosition(Vector3 position)
    {
        if (CoinMesh != null) CoinMesh!.transform.localPosition = position;
    }

    public override void _RemoveFromScene()
    {
        if (CoinMesh != null) EngineObject.Destroy(CoinMesh);
        CoinMesh = null;
        _PolyCount = 0;
    }

    public override Vector3 _GetWorldPosition()
    {
        // Without a model the coin reports its tile's position, so callers still get a place in
        // the scene.
        if (CoinMesh != null) return CoinMesh!.transform.position;
        return TileParent._GetWorldPosition();
    }

    public override void _OnPostRender() => TileParent._OnPostRender();

    /// <summary>
    /// The base gets a getter and a setter instead of a value because it applies one key at a time:
    /// with W and A held it reads and writes the record twice in one frame, the second step
    /// starting from the first one's result.
    /// </summary>
    public override void _Update(float dt) => KeyboardEdit(dt, () => Data.Position, p => Data.Position = p, () => TileParent.Duplicate(Data));

    public void OnCoinDataPositionChanged(Vector3 position)
    {
        // Takes the new position as given and reloads the fields from the record, so the record
        // must already hold the new value when this is called.
        if (CoinMesh != null) CoinMesh!.transform.localPosition = position;
        _UpdateGUIWidgets();
    }
}
