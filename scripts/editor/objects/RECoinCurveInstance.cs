/// <summary>The workspace object of a coin curve: the preview's coin models, a hierarchy line and keyboard nudging.</summary>
public class RECoinCurveInstance : RECoinRunInstance
{
    public RECoinCurveData Data;
    public REGUIFloatWidget m_CurrentSpeed, m_MinCoin, m_MaxCoin;
    public REGUIVector3Widget m_PositionWidget = new();
    public GUIPopup m_JumpTypeDropdown = new();
    public static string[]? m_JumpTypeDropdownContent;
    /// <summary>
    /// Shared by the curve objects and computed once; _OnScreenSizeChanged refreshes it, also on
    /// gaining focus, since the base's focus handler calls that method.
    /// </summary>
    public static Rect m_InspectorWindowRect = InspectorWindowRect();

    public RECoinCurveInstance(REBaseInstance parent, RECoinCurveData data) : base(parent)
    {
        Data = data;
        data.SubscribedEditorCoinSets.Add(this);
        m_CurrentSpeed = new REGUIFloatWidget("Current Speed:", data.CurrentSpeed);
        m_MinCoin = new REGUIFloatWidget("Min Coins:", data.MinCoins);
        m_MaxCoin = new REGUIFloatWidget("Max Coins:", data.MaxCoins);
        // The names are read once and shared. They come in order of value and the inspector casts
        // a chosen index straight to JumpType, so the enum's values must run 0, 1, 2 and on
        // without gaps.
        m_JumpTypeDropdownContent ??= Enum.GetNames<CoinCurveGenerator.JumpType>();
        m_PositionWidget.OnPositionChanged += p => Data.Position = p;
        _UpdateGUIWidgets();
    }

    /// <summary>
    /// The base class reads and writes the record through these three members, so its keyboard
    /// moves change Data and never the models directly.
    /// </summary>
    protected override Vector3 RecordPosition { get => Data.Position; set => Data.Position = value; }
    protected override Vector3[] RecordCoins => Data.CoinPositions;
    protected override void DuplicateInParent() => Parent.Duplicate(Data);

    public override void _OnScreenSizeChanged() => m_InspectorWindowRect = InspectorWindowRect();

    public override string _GetHeirarchyName() => "Coin Curve " + REUtility.PositionText(Data.Position);

    public override bool _DrawInspectorWindow() => DrawInspector("Coin Set Inspector", m_InspectorWindowRect, () =>
    {
        REUtility.Label("Position:");
        m_PositionWidget.OnDraw();
        ImmediateGui.Space(8);
        ImmediateGui.BeginHorizontal();
        ImmediateGui.EndHorizontal();
        ImmediateGui.Space(8);
        Data.CurrentSpeed = m_CurrentSpeed.OnDraw();
        // Cuts the fraction towards zero (7.9 gives 7, -7.9 gives -7) and clamps while still a
        // double, so a huge entry lands on the limit instead of overflowing the int cast.
        Data.MinCoins = (int)Math.Clamp(Math.Truncate((double)m_MinCoin.OnDraw()), -RECoinCurveData.MaxPreviewCoins, RECoinCurveData.MaxPreviewCoins);
        Data.MaxCoins = (int)Math.Clamp(Math.Truncate((double)m_MaxCoin.OnDraw()), -RECoinCurveData.MaxPreviewCoins, RECoinCurveData.MaxPreviewCoins);
        ImmediateGui.Space(8);
        if (DropDownRow("Type Of Jump:", m_JumpTypeDropdown, m_JumpTypeDropdownContent!, (int)Data.JumpType) is int chosen)
            Data.JumpType = (CoinCurveGenerator.JumpType)chosen;
        ImmediateGui.Space(8);
        Data.FromCenter = ImmediateGui.Toggle(Data.FromCenter, "From Center");
        ImmediateGui.Space(8);
        if (ImmediateGui.Button("Remove Coin")) Parent.RemoveChild(this);
    });

    /// <summary>
    /// The inspector writes the number fields back to the record on every draw, so they must be
    /// reloaded after the record changes elsewhere, or a stale field would overwrite the new value.
    /// </summary>
    public override void _UpdateGUIWidgets()
    {
        m_PositionWidget.Position = Data.Position;
        m_PositionWidget.UpdateStrings();
        m_CurrentSpeed.SetValue(Data.CurrentSpeed);
        m_MinCoin.SetValue(Data.MinCoins);
        m_MaxCoin.SetValue(Data.MaxCoins);
        m_JumpTypeDropdown.SetSelectedItemIndex((int)Data.JumpType);
    }

    /// <summary>
    /// Changed puts the existing models on the record's current CoinPositions; it neither creates
    /// nor destroys models.
    /// </summary>
    public void OnJumpTypeChanged() => Changed();
    public void OnCoinSetDataPositionChanged() => Changed();
    public void OnFromCenterChanged() => Changed();
}
