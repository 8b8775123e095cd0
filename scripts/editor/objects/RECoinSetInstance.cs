/// <summary>The workspace object of a coin set: one coin model per coin under its owner's model, a hierarchy line and keyboard nudging.</summary>
public class RECoinSetInstance : REBaseInstance
{
    public const string CoinTemplatePath = "Powerups/Tobbleway/Coin";

    public RECoinSetData Data;
    public REBaseInstance Parent;
    public SceneObject?[]? CoinMeshes;
    public REGUIFloatWidget m_XOffsetArea, m_YOffsetArea, m_ZOffsetArea, m_CoinNumOffset;
    public REGUIVector3Widget m_PositionWidget = new();
    public static Rect m_InspectorWindowRect = InspectorWindowRect();

    public RECoinSetInstance(REBaseInstance parent, RECoinSetData data)
    {
        Data = data;
        data.SubscribedEditorCoinSets.Add(this);
        Parent = parent;
        m_XOffsetArea = new REGUIFloatWidget("X Offset:", data.XOffset);
        m_YOffsetArea = new REGUIFloatWidget("Y Offset:", data.YOffset);
        m_ZOffsetArea = new REGUIFloatWidget("Z Offset:", data.ZOffset);
        m_CoinNumOffset = new REGUIFloatWidget("Coin Num Offset:", data.CoinNumOffset);
        m_PositionWidget.OnPositionChanged += p => Data.Position = p;
        _UpdateGUIWidgets();
    }

    public static void UpdateInspectorRect() => m_InspectorWindowRect = InspectorWindowRect();

    public override void _OnScreenSizeChanged() => UpdateInspectorRect();

    public override string _GetHeirarchyName() => "Coin Set " + REUtility.PositionText(Data.Position);

    public override void _DrawGUIInHierarchy(int level)
    {
        ImmediateGui.BeginHorizontal();
        ImmediateGui.Space(level * RESettings.HeirarchyTabSize);
        DrawHierarchyName(level);
        ImmediateGui.EndHorizontal();
    }

    public override void _UpdateGUIWidgets()
    {
        m_PositionWidget.Position = Data.Position;
        m_PositionWidget.UpdateStrings();
        m_XOffsetArea.SetValue(Data.XOffset);
        m_YOffsetArea.SetValue(Data.YOffset);
        m_ZOffsetArea.SetValue(Data.ZOffset);
        m_CoinNumOffset.SetValue(Data.CoinNumOffset);
    }

    public override void _OnClickedInHeirarchy()
    {
        _UpdateGUIWidgets();
        base._OnClickedInHeirarchy();
    }

    public override void _AddToScene(SceneObject? parent, Vector3 position)
        => CoinMeshes = RECoinModels.Build(Parent, this, Data.CoinPositions, out _PolyCount);

    public override void _SetPosition(Vector3 position) => RECoinModels.Place(CoinMeshes, Data.CoinPositions);

    public override void _RemoveFromScene()
    {
        RECoinModels.Destroy(CoinMeshes);
        CoinMeshes = null;
        _PolyCount = 0;
    }

    public override Vector3 _GetWorldPosition() => RECoinModels.WorldPosition(CoinMeshes, Parent);

    public override void _OnPostRender() => Parent._OnPostRender();

    public override void _Update(float dt)
    {
        KeyboardMove(dt, () => Data.Position, p => Data.Position = p);
        if (DuplicatePressed()) Parent.Duplicate(Data);
        LaneSnap(() => Data.Position, p => Data.Position = p);
    }

    void Changed()
    {
        _SetPosition(Data.Position);
        _UpdateGUIWidgets();
        Parent._SetDirty();
    }

    public void OnCoinSetDataPositionChanged() => Changed();
    public void OnCoinSetDataCurveChanged() => Changed();
    public void OnCoinSetDataLaneOffsetChanged() => Changed();
    public void OnCoinSetDataYOffsetChanged() => Changed();
    public void OnCoinSetDataZOffsetChanged() => Changed();
    public void OnCoinSetDataCoinNumOffsetChanged() => Changed();
}
