/// <summary>The workspace object of a coin curve: the preview's coin models, a hierarchy line and keyboard nudging.</summary>
public class RECoinCurveInstance : REBaseInstance
{
    public RECoinCurveData Data;
    public REBaseInstance Parent;
    public SceneObject?[]? CoinMeshes;
    public REGUIFloatWidget m_CurrentSpeed, m_MinCoin, m_MaxCoin;
    public REGUIVector3Widget m_PositionWidget = new();
    public GUIPopup m_JumpTypeDropdown = new();
    public static string[]? m_JumpTypeDropdownContent;
    public static Rect m_InspectorWindowRect = InspectorWindowRect();

    public RECoinCurveInstance(REBaseInstance parent, RECoinCurveData data)
    {
        Data = data;
        data.SubscribedEditorCoinSets.Add(this);
        Parent = parent;
        m_CurrentSpeed = new REGUIFloatWidget("Current Speed:", data.CurrentSpeed);
        m_MinCoin = new REGUIFloatWidget("Min Coins:", data.MinCoins);
        m_MaxCoin = new REGUIFloatWidget("Max Coins:", data.MaxCoins);
        m_JumpTypeDropdownContent ??= Enum.GetNames<CoinCurveGenerator.JumpType>();
        m_PositionWidget.OnPositionChanged += p => Data.Position = p;
        _UpdateGUIWidgets();
    }

    public override void _OnScreenSizeChanged() => m_InspectorWindowRect = InspectorWindowRect();

    public override string _GetHeirarchyName() => "Coin Curve " + REUtility.PositionText(Data.Position);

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
        m_CurrentSpeed.SetValue(Data.CurrentSpeed);
        m_MinCoin.SetValue(Data.MinCoins);
        m_MaxCoin.SetValue(Data.MaxCoins);
        m_JumpTypeDropdown.SetSelectedItemIndex((int)Data.JumpType);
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

    public void OnJumpTypeChanged() => Changed();
    public void OnCoinSetDataPositionChanged() => Changed();
    public void OnFromCenterChanged() => Changed();
}
