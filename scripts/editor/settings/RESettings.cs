/// <summary>
/// The level editor's fixed sizes, speeds and limits, the global coin settings that coin sets and curves follow,
/// and the drawing resources every panel shares (built on first use, kept for the life of the program).
/// </summary>
public static class RESettings
{
    // Put back as a new launch finds it; every new host runs this.
    static RESettings() => HeadlessHost.EngineReset += ResetToDefaults;

    public const float HierarchyWidth = 240f;
    public const float InspectorWidth = 270f;
    public const float InspectorHeight = 800f;
    public const float HeirarchyTabSize = 20f;
    public const float ToolboxWidth = 75f;
    public const float WindowHeaderHeight = 32f;
    public const float ExplorerWidth = 270f, ExplorerHeight = 400f;
    public const float DialogWidth = 400f, DialogHeight = 150f;
    public const float CoinDialogWidth = 200f;
    public const float CameraHeightDamping = 20f, CameraDistanceDamping = 20f, CameraRotationDamping = 20f;
    public const float CameraDefaultHeight = 30f, CameraDefaultDistance = 30f;
    public const float CameraRotationSpeed = 140f;
    public const float CameraZoomSpeed = 1f;
    public const float ObjectMoveSpeedZ = 8f;
    public const float ObjectMoveSpeedY = 2f;
    public const float ObjectMoveSpeedX = 4f;
    public const float ObjectMoveSpeedRot = 50f;
    public const float LaneWidth = 1.5f;
    public const int PolyCountWarning = 25000;
    public const int PolyCountError = 30000;
    public const int NumTilesToCheckForLimits = 6;
    public const float GridStepDefault = 1.5f;
    /// <summary>The grid keys never take the step below this, so drawing the grid always ends.</summary>
    public const float GridStepMinimum = 0.1f;
    public const int MaxDebugLogs = 5000;

    public static KeyCode CreateAndSelectModifier = KeyCode.LeftShift;
    public static float Gridstep = GridStepDefault;
    public static Color GridColor = new(0.5f, 0.5f, 0.5f, 0.5f);
    public static Color LineObstaclePositionColor = new(1f, 1f, 0.5f, 1f);
    public static Color BoundsColor = new(0f, 1f, 0.5f, 1f);
    public static float CoinHeightCurve = 0.8f;
    public static float CoinLength = 8f;
    public static int CoinNumberPerSpawn = 4;

    /// <summary>Raised by the global coin settings window after any of the three coin values changes.</summary>
    public static event Action? OnCoinSettingsChanged;

    public static void SendCoinSettingsChanged() => OnCoinSettingsChanged?.Invoke();

    /// <summary>Puts the statics back to their start values; the coin-settings listeners are dropped too.</summary>
    public static void ResetToDefaults()
    {
        CreateAndSelectModifier = KeyCode.LeftShift;
        Gridstep = GridStepDefault;
        GridColor = new(0.5f, 0.5f, 0.5f, 0.5f);
        LineObstaclePositionColor = new(1f, 1f, 0.5f, 1f);
        BoundsColor = new(0f, 1f, 0.5f, 1f);
        CoinHeightCurve = 0.8f;
        CoinLength = 8f;
        CoinNumberPerSpawn = 4;
        OnCoinSettingsChanged = null;
        s_LabelSelectedStyle = null;
        s_ButtonRedStyle = null;
        s_LineMaterial = null;
    }

    public const string EditorFontPath = "Editor/Fonts/OpenSans-ExtraBold";
    /// <summary>The engine's unlit mobile shader, light-map variant.</summary>
    public const string UnlitShader = "Mobile/Unlit (Supports Lightmap)";
    public const string SemiAlphaShader = "Editor/REUnlitAlpha";
    public const string AlphaBlendedShader = "Mobile/Particles/Alpha Blended";

    static GuiStyle? s_LabelSelectedStyle;
    static GuiStyle? s_ButtonRedStyle;
    static Material? s_LineMaterial;

    /// <summary>The skin's label style in the editor's bold font.</summary>
    public static GuiStyle LabelSelectedStyle
        => s_LabelSelectedStyle ??= new GuiStyle(ImmediateGui.skin.label) { name = "LabelSelected", font = Resources.Load<Font>(EditorFontPath) };

    /// <summary>The skin's button style with red text, for destructive buttons.</summary>
    public static GuiStyle ButtonRedStyle
        => s_ButtonRedStyle ??= new GuiStyle(ImmediateGui.skin.button) { name = "ButtonRed", normalTextColor = Color.red };

    /// <summary>The material every editor line drawing uses; hidden and never saved.</summary>
    public static Material LineMaterial => s_LineMaterial ??= new Material(UnlitShader) { name = "RELineMaterial" };

    /// <summary>Resource paths of the obstacle models, one per obstacle type name.</summary>
    public static class ResourceData
    {
        public const string ObstaclePath = "Obstacles/";
        public const string DogObstaclePath = "Dog/";
        public const string BARRICADE = "Obstacles/Pet_Barricade";
        public const string BENCH = "Obstacles/Pet_Bench";
        public const string FLYING_BIRDS = "Obstacles/Pet_FlyingBirds";
        public const string HYDRANT = "Obstacles/Dog/metal_barrier_low";
        public const string POND = "Obstacles/Dog/tea_cups";
        public const string POST_BOX = "Obstacles/Pet_PostBox";
        public const string TELEPHONE_LINE = "Obstacles/Pet_TeleophoneLine";
        public const string TRASH_CAN = "Obstacles/Dog/cookie_jar";
        public const string TREE = "Obstacles/Pet_Tree";
        public const string TREE_BRANCH = "Obstacles/Pet_TreeBranch";
        public const string TREE_BRANCH_FLIPPED = "Obstacles/Pet_TreeBranchFlipped";
        public const string WOODEN_LOG = "Obstacles/Pet_WoodenLog";
        public const string BUNTING = "Obstacles/Dog/metal_fence";
        public const string BIRD_NEST = "Obstacles/Pet_BirdNest";
        public const string RAMP = "Obstacles/Pet_Ramp";
        public const string TUNNEL = "Obstacles/Dog/metal_tunnel";
        public const string HOOP = "Obstacles/Pet_Hoop";
        public const string SIGN_DUCK = "Obstacles/Pet_DuckSign";
        public const string SLIDE = "Obstacles/Dog/metal_slide";
        public const string RAMP_BLUE_LONG = "Obstacles/Ramps/Pet_RampBlueLong";
        public const string RAMP_BLUE_LONG_DOWN = "Obstacles/Ramps/Pet_RampBlueLongDown";
        public const string RAMP_BLUE_LONG_PLATFORM = "Obstacles/Ramps/Pet_RampBlueLongPlatform";
        public const string RAMP_BLUE_LONG_UP = "Obstacles/Ramps/Pet_RampBlueLongUp";
        public const string RAMP_BLUE_SMALL = "Obstacles/Ramps/Pet_RampBlueSmall";
        public const string RAMP_BLUE_SMALL_DOWN = "Obstacles/Ramps/Pet_RampBlueSmallDown";
        public const string RAMP_BLUE_SMALL_UP = "Obstacles/Ramps/Pet_RampBlueSmallUp";
        public const string RAMP_PINK_LONG = "Obstacles/Ramps/Pet_RampPinkLong";
        public const string RAMP_PINK_LONG_DOWN = "Obstacles/Ramps/Pet_RampPinkLongDown";
        public const string RAMP_PINK_LONG_PLATFORM = "Obstacles/Ramps/Pet_RampPinkLongPlatform";
        public const string RAMP_PINK_LONG_UP = "Obstacles/Ramps/Pet_RampPinkLongUp";
        public const string RAMP_PINK_SMALL = "Obstacles/Ramps/Pet_RampPinkSmall";
        public const string RAMP_PINK_SMALL_DOWN = "Obstacles/Ramps/Pet_RampPinkSmallDown";
        public const string RAMP_PINK_SMALL_UP = "Obstacles/Ramps/Pet_RampPinkSmallUp";
        public const string SLOWLANE = "Obstacles/Speed Lanes/SlowLane";
        public const string FASTLANE = "Obstacles/Speed Lanes/FastLane";
        public const string JUMPPAD = "Obstacles/JumpPad/JumpPad";

        /// <summary>The model path of an obstacle type; a value past the last type gives the post box.</summary>
        public static string PathFor(BHObstacleType type)
            => (int)type >= 0 && (int)type < s_ByType.Length ? s_ByType[(int)type] : POST_BOX;

        static readonly string[] s_ByType =
        {
            BARRICADE,
            BENCH,
            FLYING_BIRDS,
            HYDRANT,
            POND,
            POST_BOX,
            TELEPHONE_LINE,
            TRASH_CAN,
            TREE,
            TREE_BRANCH,
            TREE_BRANCH_FLIPPED,
            WOODEN_LOG,
            BUNTING,
            BIRD_NEST,
            RAMP,
            TUNNEL,
            HOOP,
            SIGN_DUCK,
            SLIDE,
            RAMP_BLUE_LONG,
            RAMP_BLUE_LONG_DOWN,
            RAMP_BLUE_LONG_PLATFORM,
            RAMP_BLUE_LONG_UP,
            RAMP_BLUE_SMALL,
            RAMP_BLUE_SMALL_DOWN,
            RAMP_BLUE_SMALL_UP,
            RAMP_PINK_LONG,
            RAMP_PINK_LONG_DOWN,
            RAMP_PINK_LONG_PLATFORM,
            RAMP_PINK_LONG_UP,
            RAMP_PINK_SMALL,
            RAMP_PINK_SMALL_DOWN,
            RAMP_PINK_SMALL_UP,
            SLOWLANE,
            FASTLANE,
            JUMPPAD,
        };
    }
}
