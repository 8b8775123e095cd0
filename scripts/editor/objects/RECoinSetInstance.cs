/// <summary>The workspace object of a coin set: one coin model per coin under its owner's model, a hierarchy line and keyboard nudging.</summary>
public class RECoinSetInstance : RECoinRunInstance
{
    public RECoinSetData Data;
    public REGUIFloatWidget m_XOffsetArea, m_YOffsetArea, m_ZOffsetArea, m_CoinNumOffset;
    public REGUIVector3Widget m_PositionWidget = new();
    /// <summary>
    /// One rectangle serves the coin sets' inspectors, so a refresh through one object reaches the
    /// others too.
    /// </summary>
    public static Rect m_InspectorWindowRect = InspectorWindowRect();

    public RECoinSetInstance(REBaseInstance parent, RECoinSetData data) : base(parent)
    {
        Data = data;
        // Puts this object on the record's subscriber list; REObstacleInstance.OnCoinSetRemoved
        // takes it off again when the set is removed from an obstacle.
        data.SubscribedEditorCoinSets.Add(this);
        m_XOffsetArea = new REGUIFloatWidget("X Offset:", data.XOffset);
        m_YOffsetArea = new REGUIFloatWidget("Y Offset:", data.YOffset);
        m_ZOffsetArea = new REGUIFloatWidget("Z Offset:", data.ZOffset);
        m_CoinNumOffset = new REGUIFloatWidget("Coin Num Offset:", data.CoinNumOffset);
        m_PositionWidget.OnPositionChanged += p => Data.Position = p;
        // The number widgets already got their values above, but the position widget has none from
        // the record until this call.
        _UpdateGUIWidgets();
    }

    protected override Vector3 RecordPosition { get => Data.Position; set => Data.Position = value; }
    /// <summary>
    /// Read anew at each placement, so the models follow the record's present positions; the base
    /// stops at the shorter of the model and position arrays.
    /// </summary>
    protected override Vector3[] RecordCoins => Data.CoinPositions;
    protected override void DuplicateInParent() => Parent.Duplicate(Data);

    public static void UpdateInspectorRect() => m_InspectorWindowRect = InspectorWindowRect();

    public override void _OnScreenSizeChanged() => UpdateInspectorRect();

    public override string _GetHeirarchyName() => "Coin Set " + REUtility.PositionText(Data.Position);

    public override bool _DrawInspectorWindow() => DrawInspector("Coin Set Inspector", m_InspectorWindowRect, () =>
    {
        REUtility.Label("Position:");
        m_PositionWidget.OnDraw();
        ImmediateGui.Space(8);
        ImmediateGui.BeginHorizontal();
        Data.Curved = ImmediateGui.Toggle(Data.Curved, "Curved");
        ImmediateGui.EndHorizontal();
        ImmediateGui.Space(8);
        Data.XOffset = m_XOffsetArea.OnDraw();
        Data.YOffset = m_YOffsetArea.OnDraw();
        Data.ZOffset = m_ZOffsetArea.OnDraw();
        // Truncates towards zero and limits before the cast: 3.8 becomes 3, and an entry beyond
        // MaxCoins becomes MaxCoins rather than an overflowed int.
        Data.CoinNumOffset = (int)Math.Clamp(Math.Truncate((double)m_CoinNumOffset.OnDraw()), -RECoinSetData.MaxCoins, RECoinSetData.MaxCoins);
        ImmediateGui.Space(8);
        DrawButtonWidgets();
    });

    public void DrawButtonWidgets()
    {
        // The parent decides how to remove the set; an obstacle queues the work, so its list does
        // not change while the inspector is being drawn.
        if (ImmediateGui.Button("Remove Coin")) Parent.RemoveChild(this);
    }

    /// <summary>
    /// Needed after a change made outside the inspector: the next draw copies the offset fields
    /// into the record, and fields not reloaded would undo that change.
    /// </summary>
    public override void _UpdateGUIWidgets()
    {
        m_PositionWidget.Position = Data.Position;
        m_PositionWidget.UpdateStrings();
        m_XOffsetArea.SetValue(Data.XOffset);
        m_YOffsetArea.SetValue(Data.YOffset);
        m_ZOffsetArea.SetValue(Data.ZOffset);
        m_CoinNumOffset.SetValue(Data.CoinNumOffset);
    }

    /// <summary>
    /// These handlers share one path: re-place the models, reload the fields, then mark the owner
    /// dirty, which an obstacle passes on to its tile.
    /// </summary>
    public void OnCoinSetDataPositionChanged() => Changed();
    public void OnCoinSetDataCurveChanged() => Changed();
    public void OnCoinSetDataLaneOffsetChanged() => Changed();
    public void OnCoinSetDataYOffsetChanged() => Changed();
    public void OnCoinSetDataZOffsetChanged() => Changed();
    public void OnCoinSetDataCoinNumOffsetChanged() => Changed();
}
