/*
 * Shows one power-up record in the editor as a model under its tile, a hierarchy row and an
 * inspector. The inspector widgets write into Data, and the constructor adds this object to the
 * record's subscribers. The On...Changed methods then bring model and widgets into line with the
 * new value and mark the tile dirty. PowerupMesh is null while no model stands in the scene, and
 * those methods test it before touching model or widgets.
 */
using LXSharedScripts;

/// <summary>The workspace object of a power-up spawn: the model of its kind under the tile's model and keyboard moves.</summary>
public class REPowerupInstance : REBaseInstance
{
    public REPowerupData Data;
    public GUIPopup m_TypeDropDown = new();
    public static string[]? m_PowerupTypeDropdownContent;
    public RETileInstance TileParent;
    public REGUIVector3Widget m_PositionWidget = new();
    public SceneObject? PowerupMesh;
    /// <summary>
    /// The text as typed, kept apart from the number: clearing the box leaves "" here while
    /// Data.SpawnChance keeps its last value.
    /// </summary>
    public string m_SpawnChanceStr = "0";
    public static Rect m_InspectorWindowRect = InspectorWindowRect();

    public REPowerupInstance(RETileInstance parent, REPowerupData data)
    {
        TileParent = parent;
        Data = data;
        data.SubscribedPowerups.Add(this);
        // The drop-down works by index and the choice is cast straight back to PowerUpType, so the
        // enum values must run 0, 1, 2 and so on without gaps.
        m_PowerupTypeDropdownContent ??= Enum.GetNames<PowerUpType>();
        // Set before the handler below is attached, so loading the record's position does not
        // write it back.
        m_PositionWidget.Position = data.Position;
        m_PositionWidget.OnPositionChanged += p => Data.Position = p;
    }

    public static void UpdateInspectorRect() => m_InspectorWindowRect = InspectorWindowRect();

    public override void _OnScreenSizeChanged() => UpdateInspectorRect();

    public override string _GetHeirarchyName() => "Powerup: " + Data.PowType;

    public override void _DrawGUIInHierarchy(int level) => DrawHierarchyRow(level, false);

    public override bool _DrawInspectorWindow() => DrawInspector("Powerup Inspector", m_InspectorWindowRect, () =>
    {
        DrawTypeDropdownWidget();
        ImmediateGui.Space(8);
        DrawSpawnChanceWidget();
        ImmediateGui.Space(8);
        ImmediateGui.BeginHorizontal();
        bool global = ImmediateGui.Toggle(Data.UseGlobalChance, "Use Global Spawn Chance");
        ImmediateGui.EndHorizontal();
        // Written only on a difference, so an idle redraw does not run the record's setter.
        if (global != Data.UseGlobalChance) Data.UseGlobalChance = global;
        ImmediateGui.Space(8);
        m_PositionWidget.OnDraw();
        ImmediateGui.Space(8);
        DrawButtonWidgets();
    });

    public void DrawTypeDropdownWidget()
    {
        if (DropDownRow("Type:", m_TypeDropDown, m_PowerupTypeDropdownContent!, (int)Data.PowType) is int chosen) Data.PowType = (PowerUpType)chosen;
    }

    public void DrawSpawnChanceWidget()
    {
        ImmediateGui.BeginHorizontal();
        REUtility.Label("Spawn Chance (%):");
        m_SpawnChanceStr = ImmediateGui.TextField(m_SpawnChanceStr, GuiLayoutOption.Width(46));
        ImmediateGui.EndHorizontal();
        // IsFinite keeps out "NaN" and "Infinity", which parse as floats; NaN also differs from
        // every number, so it would be written again on each draw.
        if (float.TryParse(m_SpawnChanceStr, System.Globalization.NumberStyles.Float, GameClock.Culture, out var chance) && float.IsFinite(chance) && chance != Data.SpawnChance)
            Data.SpawnChance = chance;
    }

    public void DrawLocationWidget() => m_PositionWidget.OnDraw();

    public void DrawButtonWidgets()
    {
        // The tile queues the removal, so this object stays in its lists until the drawing is
        // over.
        if (ImmediateGui.Button("Remove Powerup from Tile")) TileParent.RemoveFromTile(this);
    }

    public override void _UpdateGUIWidgets()
    {
        m_TypeDropDown.SetSelectedItemIndex((int)Data.PowType);
        m_PositionWidget.Position = Data.Position;
        m_SpawnChanceStr = REUtility.JSONParsing.FloatText(Data.SpawnChance);
    }

    public override void _OnClickedInHeirarchy()
    {
        // Changes made while the model is off the scene skip the widget refresh, so the widgets
        // are filled from the record before the click is handled.
        _UpdateGUIWidgets();
        base._OnClickedInHeirarchy();
    }

    /// <summary>
    /// Paths are chosen case by case, not built from the enum name; a value without a case of its
    /// own gets the GiftBox template.
    /// </summary>
    public static string GetPowerupTemplatePathFromType(PowerUpType type) => type switch
    {
        PowerUpType.Invincibility => "Powerups/Tobbleway/Invincibility",
        PowerUpType.Sprint => "Editor/Powerups/mesh_pickup_sprint",
        PowerUpType.Magnet => "Powerups/Tobbleway/Magnet2",
        PowerUpType.ScoreMultiplier => "Powerups/Tobbleway/Double Score",
        PowerUpType.DailyTaskLetter => "Powerups/Tobbleway/PetTag",
        PowerUpType.MonthlyCollectable => "Editor/Powerups/mesh_pickup_slowtime",
        PowerUpType.DoubleJump => "Powerups/Tobbleway/Sprint",
        _ => "Powerups/Tobbleway/GiftBox",
    };

    public void SetMeshFromType(PowerUpType type)
    {
        LXDebug.Log("SetMeshFromType [" + type + "]");
        // Clears the old model first, so repeated calls never leave two, and the triangle count
        // stays 0 if no template can be made.
        _RemoveFromScene();
        PowerupMesh = InstantiateTemplate(GetPowerupTemplatePathFromType(type));
        if (PowerupMesh != null)
        {
            // Colliders come before selectors, because the selectors sit on the colliders.
            REUtility.ApplyMeshCollidersToObject(PowerupMesh);
            REUtility.ApplyMouseSelectorsToObject(PowerupMesh, this);
            _PolyCount = REUtility.CalculateObjectTriangleCount(PowerupMesh);
            LXDebug.Log("Parenting PowerupMesh to " + TileParent.data.Name);
            var under = TileParent.GetCurrentTransform();
            if (under != null) PowerupMesh!.transform.SetParent(under, false);
        }
        // Comes after the parenting, as the position is local to the tile's model.
        _SetPosition(Data.Position);
    }

    /// <summary>
    /// Both arguments are ignored: the parent is taken from TileParent and the position from Data,
    /// so the tile's own model must exist before this call.
    /// </summary>
    public override void _AddToScene(SceneObject? parent, Vector3 position) => SetMeshFromType(Data.PowType);

    public override void _SetPosition(Vector3 position)
    {
        if (PowerupMesh != null) PowerupMesh!.transform.localPosition = position;
    }

    public override void _RemoveFromScene()
    {
        if (PowerupMesh != null)
        {
            LXDebug.Log("Destroying PowerupMesh");
            EngineObject.Destroy(PowerupMesh);
        }
        PowerupMesh = null;
        _PolyCount = 0;
    }

    public override Vector3 _GetWorldPosition() => PowerupMesh != null ? PowerupMesh!.transform.position : Vector3.zero;

    /// <summary>
    /// Draws the grid of the tile the power-up stands on.
    /// </summary>
    public override void _OnPostRender() => TileParent._OnPostRender();

    public override void _Update(float dt) => KeyboardEdit(dt, () => Data.Position, p => Data.Position = p, () => TileParent.Duplicate(Data));

    public void OnTypeChanged(PowerUpType type)
    {
        // Off the scene there is no model to swap; _AddToScene reads the type from Data later. The
        // tile is marked dirty in either case.
        if (PowerupMesh != null) { SetMeshFromType(type); _UpdateGUIWidgets(); }
        TileParent._SetDirty();
    }

    public void OnPositionChanged(Vector3 location)
    {
        if (PowerupMesh != null) { _SetPosition(location); _UpdateGUIWidgets(); }
        TileParent._SetDirty();
    }

    public void OnSpawnChanceChanged(float chance)
    {
        // The chance does not alter the model, so only the widgets are refreshed.
        if (PowerupMesh != null) _UpdateGUIWidgets();
        TileParent._SetDirty();
    }

    public void OnUseGlobalSpawnChanged(bool useGlobal)
    {
        if (PowerupMesh != null) _UpdateGUIWidgets();
        TileParent._SetDirty();
    }
}
