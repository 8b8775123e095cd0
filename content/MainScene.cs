namespace Scamperoo.Content;

/// <summary>The object templates the main scene hands to the run world's managers.</summary>
public sealed class RunWorldTemplates
{
    public BrollyhopObstacles Obstacles = new();
    public csBrollyhop.Powerups Powerups = new();
    public SceneObject? Coin;
    public SceneObject? SpecialCoin;
    public SceneObject?[] Clouds = System.Array.Empty<SceneObject?>();
    public SceneObject? Letter;
}

/// <summary>
/// The game scene "main", built in code: the run controller and every manager it reaches, with their scene
/// values filled.
/// </summary>
public static class MainScene
{
    public const string Name = "main";

    /// <summary>Where the scene takes its run-world templates from.</summary>
    public static Func<RunWorldTemplates> Templates = FromRunTemplates;

    static SceneObject? s_Letter;

    /// <summary>The kinds an ordinary pick-up spot draws from, each as often as it is listed.</summary>
    public static PowerUpType[] PickupPool => new[]
    {
        PowerUpType.Magnet, PowerUpType.ScoreMultiplier, PowerUpType.DoubleJump,
        PowerUpType.Magnet, PowerUpType.ScoreMultiplier, PowerUpType.DoubleJump,
        PowerUpType.Magnet, PowerUpType.ScoreMultiplier, PowerUpType.DoubleJump,
        PowerUpType.MysteryBox,
    };

    /// <summary>The shipped run-world templates, plus the word hunt's letter.</summary>
    public static RunWorldTemplates FromRunTemplates() => new()
    {
        Obstacles = RunTemplates.ObstacleTemplates(),
        Powerups = RunTemplates.Powerups(),
        Coin = RunTemplates.CoinTemplate,
        SpecialCoin = RunTemplates.SpecialCoinTemplate,
        Clouds = RunTemplates.CloudTemplates,
        Letter = s_Letter ??= LetterTemplate(),
    };

    static SceneObject LetterTemplate()
    {
        // Taken by distance like every pick-up, so it has no collider: the dog's forward ray must not meet it as an
        // obstacle.
        var letter = SceneObject.CreateTemplate("Letter");
        var model = new SceneObject("Model");
        model.transform.SetParent(letter.transform, false);
        // The word hunt puts the letter's picture on this material; the model draws with it.
        var look = new Material("Letter");
        model.AddComponent<MeshFilter>();
        model.AddComponent<MeshRenderer>().sharedMaterial = look;
        model.AddComponent<LetterMaterial>().letterMat = look;
        return letter;
    }

    public static void Register() => SceneManager.Register(Name, Build);

    static void Build(Scene scene)
    {
        var templates = Templates();

        new SceneObject("PoolingManager").AddComponent<PoolingManager>();
        new SceneObject("CrashReportManager").AddComponent<CrashReportManager>();

        var loaders = new SceneObject("LevelLoaders");
        loaders.AddComponent<LXTileLoader>();
        loaders.AddComponent<LXSegmentLoader>();

        var menus = new SceneObject("NMenuManager").AddComponent<NMenuManager>();
        var moreGames = new SceneObject("MoreGamesMenu");
        moreGames.transform.SetParent(menus.transform, false);
        menus.m_MoreGamesMenu = moreGames.AddComponent<MossfernMoreGamesManager>();

        var coins = new SceneObject("GameCoinManager").AddComponent<GameCoinManager>();
        coins.CoinTemplate = templates.Coin;
        coins.SpecialCoinTemplate = templates.SpecialCoin;

        var clouds = new SceneObject("Clouds").AddComponent<Clouds>();
        clouds.CloudObjects = templates.Clouds;

        new SceneObject("BHTrashDumperManager").AddComponent<BHTrashDumperManager>();
        new SceneObject("AnimationSpeedController").AddComponent<AnimationSpeedController>();

        var rainbowObject = new SceneObject("RainbowWall");
        var rainbow = rainbowObject.AddComponent<RainbowWall>();
        rainbowObject.SetActive(false);

        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        cameraObject.transform.position = new Vector3(0f, 5f, -6f);

        var canvasObject = new SceneObject("UI Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        // The interface is laid out against the 640 by 960 reference and scaled to the screen.
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640f, 960f);
        scaler.matchWidthOrHeight = 0.5f;

        var words = new SceneObject("DailyTaskManager").AddComponent<DailyTaskManager>();
        words.LetterPrefab = templates.Letter;

        var playerObject = new SceneObject("GamePlayer");
        var player = playerObject.AddComponent<GamePlayer>();
        playerObject.AddComponent<VantroCharaceBikeManager>();

        var run = new SceneObject("csBrollyhop").AddComponent<csBrollyhop>();
        run.UICanvas = canvas;
        run.RuverudodPack = new BrollyhopThemePack { SkyboxMaterial = new Material("Skybox/City") };
        run.PowerupTemplates = templates.Powerups;
        // Every pick-up kind a run offers; letters come through the word hunt. A gift box is a prize worth a shop
        // purchase, so it is one draw in ten and the power-ups share the rest.
        run.randomPowerupsForSpawn = PickupPool;
        run.Obstacles = templates.Obstacles;
        run.m_GamePlayer = player;
        run.m_CoinManager = coins;
        run.RainbowObject = rainbow;
        run.IsInvincible = false;

        Screens.Build(menus);

        // Last, so that a come-back reward paid at start finds the message box.
        new SceneObject("NotificationsManager").AddComponent<LXPlugins.NotificationsManager>();
    }
}
