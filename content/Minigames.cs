/*
 * Build makes the picker under the screens root, then hands it to one builder per game. Each
 * builder makes a switched-off root, fills the game component with its world objects, and calls Ui
 * for the shared panels, whose parts it copies into the game's own fields. Ui wires what the games
 * have in common, while each builder adds its own resume, quit and restart listeners, so a
 * button's behaviour may be split between the two. The small helpers at the top make all the
 * objects; positions are local to the parent unless a line sets the world position.
 */
namespace Scamperoo.Content;

/// <summary>
/// The three mini-games and their picker, built in code: each game is one inactive root beside the hub with its
/// 2D world, its score bar, pause panel and result panel, wired to the picker.
/// </summary>
public static class Minigames
{
    /// <summary>The layer the plank walk's rays see (buildings, plank, hanging coins).</summary>
    public const int Layer = 8;
    public const string LayerName = "Minigames";

    /// <summary>
    /// Adds a plain object under a parent, or at the top of the scene when the parent is null.
    /// Parenting with false keeps the local values as they are, so local is always measured from
    /// the parent. The object is switched off last, before the caller can add any component to it.
    /// </summary>
    static SceneObject Obj(SceneObject? parent, string name, Vector3 local = default, bool active = true)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = local;
        if (!active) o.SetActive(false);
        return o;
    }

    static SceneObject Template(string name) => SceneObject.CreateTemplate(name);

    static Button Btn(SceneObject parent, string name) => Obj(parent, name).AddComponent<Button>();
    static Text Txt(SceneObject parent, string name) => Obj(parent, name).AddComponent<Text>();

    /// <summary>
    /// The offset moves the collider against its object, so the object's origin can stay at a
    /// useful pivot such as the foot of the plank. A trigger reports overlaps without pushing
    /// bodies away.
    /// </summary>
    static BoxCollider2D Box(SceneObject o, Vector2 size, Vector2 offset = default, bool trigger = false)
    {
        var b = o.AddComponent<BoxCollider2D>();
        b.size = size;
        b.offset = offset;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>
    /// A coin is a trigger, so a dog passes through it and is not stopped. It is a template that
    /// spawners refer to, not an object placed in the scene.
    /// </summary>
    static SceneObject CoinTemplate(float radius)
    {
        var coin = Template("Coin");
        var c = coin.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = true;
        return coin;
    }

    /// <summary>Builds the picker and the games; hubObjects are hidden while a game runs.</summary>
    public static MinigamesMenu Build(SceneObject screensRoot, params SceneObject?[] hubObjects)
    {
        // The name goes with the layer number before any object is put on it. The plank walk uses
        // the number itself for its objects and its ray mask, so changing Layer moves them all
        // together.
        LayerMask.SetLayerName(Layer, LayerName);
        var pickerObject = Obj(screensRoot, "MinigamesMenu");
        var picker = pickerObject.AddComponent<MinigamesMenu>();
        picker.Panel = Obj(pickerObject, "Panel", active: false);
        picker.CloseBttn = Btn(picker.Panel, "Close");
        picker.HoppyBttn = Btn(picker.Panel, "Hoppy");
        picker.PlankWalkBttn = Btn(picker.Panel, "PlankWalk");
        picker.FlappyDogBttn = Btn(picker.Panel, "FlappyDog");
        picker.HoppyHighscoreText = Txt(picker.Panel, "HoppyHighscore");
        picker.PlankHighscoreText = Txt(picker.Panel, "PlankHighscore");
        picker.FlappyDogHighscoreText = Txt(picker.Panel, "FlappyDogHighscore");
        // The entries may be null and are passed on as they are, so whatever walks this list has
        // to allow for gaps.
        picker.ObjectsToDisable.AddRange(hubObjects);

        // This root has no parent, so hiding the hub or the screens does not hide the games. Each
        // game's own root is what switches it on or off.
        var games = Obj(null, "Minigames");
        picker.CameraManager = Obj(games, "MinigamesCameraRig", active: false);
        picker.FlappyDogParent = BuildFlappy(games, picker);
        picker.PlankParent = BuildPlankWalk(games, picker);
        picker.HoppyParent = BuildHoppy(games, picker);
        return picker;
    }

    /// <summary>Score bar, banner placeholders, pause panel, result panel and blocker shared by the three layouts.</summary>
    sealed class GameUi
    {
        /// <summary>
        /// Every field starts as null and is filled by Ui before it returns the object. A field
        /// added here needs a line there too, since the null! silences the compiler's warning.
        /// </summary>
        public SceneObject Score = null!, CoinBG = null!, PauseBttn = null!, AdIcon = null!, BannerTop = null!, BannerBottom = null!;
        public Text ScoreTxt = null!, CoinsTxt = null!;
        public SceneObject PauseMenu = null!, ResetMenu = null!, ScreenBlock = null!;
        public Button Pause = null!, Resume = null!, Quit = null!, Restart = null!;
        public Text Highscore = null!, ScoreLine = null!, CoinsLine = null!;
    }

    /// <summary>
    /// Builds one set of panels per game, so no two games share a button or its listeners. Resume
    /// and Restart get no listener here, because the games differ in what they do on them; each
    /// builder must add its own.
    /// </summary>
    static GameUi Ui(SceneObject root, MinigamesMenu picker)
    {
        var ui = new GameUi();
        var canvas = Obj(root, "UI");
        ui.Score = Obj(canvas, "ScorePanel");
        RectTransform.Of(ui.Score).anchoredPosition = new Vector2(0f, -60f);
        ui.ScoreTxt = Txt(ui.Score, "Score");
        ui.CoinBG = Obj(canvas, "CoinBG");
        RectTransform.Of(ui.CoinBG).anchoredPosition = new Vector2(-220f, -60f);
        ui.CoinsTxt = Txt(ui.CoinBG, "Coins");
        ui.PauseBttn = Obj(canvas, "PauseBttn");
        RectTransform.Of(ui.PauseBttn).anchoredPosition = new Vector2(240f, -60f);
        ui.Pause = ui.PauseBttn.AddComponent<Button>();
        ui.AdIcon = Obj(canvas, "AdIcon", active: false);
        ui.BannerTop = Obj(canvas, "BannerTop", active: false);
        ui.BannerBottom = Obj(canvas, "BannerBottom", active: false);
        ui.PauseMenu = Obj(canvas, "PauseMenu", active: false);
        ui.Resume = Btn(ui.PauseMenu, "Resume");
        ui.Quit = Btn(ui.PauseMenu, "Quit");
        ui.ResetMenu = Obj(canvas, "ResetMenu", active: false);
        ui.Highscore = Txt(ui.ResetMenu, "Highscore");
        ui.ScoreLine = Txt(ui.ResetMenu, "Score");
        ui.CoinsLine = Txt(ui.ResetMenu, "Coins");
        ui.Restart = Btn(ui.ResetMenu, "Restart");
        ui.ScreenBlock = Obj(canvas, "ScreenBlock", active: false);
        var pauseMenu = ui.PauseMenu;
        // The listener captures the picker and the panel, so it works for whichever game this set
        // was built for.
        ui.Pause.onClick.AddListener(() => { picker.SetPaused(true); pauseMenu.SetActive(true); });
        // A quit from over the result panel takes the panel along, so the game opens fresh the next time.
        var resetMenu = ui.ResetMenu;
        // This listener is added before the builder's own quit listener on the same button, and
        // listeners run in the order they were added, so the result panel is hidden before the
        // game handles the quit.
        ui.Quit.onClick.AddListener(() => resetMenu.SetActive(false));
        return ui;
    }

    /// <summary>
    /// Adds the idle state first, under the one name all the games share, then the given states in
    /// order. Next names the state to follow; the short effects give the idle state, and null names
    /// none.
    /// </summary>
    static Animator StateAnimator(SceneObject o, params (string Name, float Length, string? Next)[] states)
    {
        var a = o.AddComponent<Animator>();
        a.AddState(HoppyPlayerMovement.IdleState);
        foreach (var s in states) a.AddState(s.Name, s.Length, s.Next);
        return a;
    }

    // ----- flappy -----

    static SceneObject BuildFlappy(SceneObject games, MinigamesMenu picker)
    {
        var root = Obj(games, "FlappyDog", active: false);
        var game = root.AddComponent<FlappyMinigame>();
        game.menu = picker;
        game.minHeight = -2f;
        game.maxHeight = 3f;
        game.movingSpeed = 4f;

        // One template serves the spawners of all three goals.
        var coin = CoinTemplate(0.4f);
        var goals = Obj(root, "Goals");
        game.GoalsParent = goals.transform;
        for (int i = 0; i < 3; i++)
        {
            // The goals start 12 apart, at x = 8, 20 and 32.
            var g = Obj(goals, "Goal " + i, new Vector3(8f + 12f * i, 0.5f, 0f));
            // The gap is set by the centres and half heights: the top box ends at 12.25 - 10 =
            // 2.25 and the bottom one at -2.25. That leaves 4.5, exactly the height of the scoring
            // trigger below, so change the three together.
            Box(Obj(g, "Top", new Vector3(0f, 12.25f, 0f)), new Vector2(2f, 20f));
            Box(Obj(g, "Bottom", new Vector3(0f, -12.25f, 0f)), new Vector2(2f, 20f));
            Box(Obj(g, "Goal"), new Vector2(0.5f, 4.5f), trigger: true);
            var spawnerObject = Obj(g, "CoinSpawner");
            var spawner = spawnerObject.AddComponent<MG_CoinsSpawner>();
            spawner.Coins = coin;
            spawner.SpawnPoint = Obj(spawnerObject, "SpawnPoint").transform;
            game.Goals.Add(g.transform);
        }

        var ground = Obj(root, "Ground", new Vector3(5f, 2f, 0f));
        // Each piece is 20 wide but only 12.5 from the next, so neighbours overlap by 7.5 and
        // leave no hole. With the holder at y = 2, the offset of -9 and a half height of 1, the
        // ground's top is at y = -6.
        for (int i = 0; i < 3; i++) Box(Obj(ground, "Ground " + i, new Vector3(12.5f * i, 0f, 0f)), new Vector2(20f, 2f), new Vector2(0f, -9f));
        game.platHolder = ground.transform;

        var dogObject = Obj(root, "Dog", new Vector3(-3f, 2f, 0f));
        var body = dogObject.AddComponent<Rigidbody2D>();
        // Without gravity the dog hangs still at its start until something gives the body a scale
        // or a speed.
        body.gravityScale = 0f;
        var circle = dogObject.AddComponent<CircleCollider2D>();
        circle.radius = 0.45f;
        var dog = dogObject.AddComponent<FlappyCharacter>();
        dog.JumpForce = 9f;
        dog.col = circle;
        dog.anim = StateAnimator(dogObject, ("FlapAnimation", 0.3f, HoppyPlayerMovement.IdleState));
        dog.Instruction = Obj(root, "Instruction");
        dog.Stars = Obj(root, "Stars", active: false);
        game.player = dogObject.transform;

        var ui = Ui(root, picker);
        // The score panel has an animator of its own, apart from the dog's, so a popup does not
        // interrupt a flap.
        dog.scoreAnim = StateAnimator(ui.Score, ("HighScorePopup", 1f, HoppyPlayerMovement.IdleState));
        game.ScorePanel = ui.Score; game.CoinBG = ui.CoinBG; game.PauseBttn = ui.PauseBttn; game.adIcon = ui.AdIcon;
        game.BannerTop = ui.BannerTop; game.BannerBottom = ui.BannerBottom;
        game.ScoreTxt = ui.ScoreTxt; game.CoinsTxt = ui.CoinsTxt;
        game.PauseMenu = ui.PauseMenu; game.ResetGame = ui.ResetMenu; game.screenBlock = ui.ScreenBlock;
        game.DeathHSText = ui.Highscore; game.DeathScoreText = ui.ScoreLine; game.DeathCoinsText = ui.CoinsLine;
        var pauseMenu = ui.PauseMenu;
        ui.Resume.onClick.AddListener(() => { pauseMenu.SetActive(false); picker.SetPaused(false); });
        // The quit mark is set before the game is ended, so EndGame already finds it.
        ui.Quit.onClick.AddListener(() => { game.SetMidGameQuit(); game.EndGame(true); });
        var result = ui.ResetMenu;
        ui.Restart.onClick.AddListener(() => { result.SetActive(false); game.RestartGame(); });
        return root;
    }

    // ----- plank walk -----

    static SceneObject BuildPlankWalk(SceneObject games, MinigamesMenu picker)
    {
        var root = Obj(games, "PlankWalk", active: false);
        var game = root.AddComponent<PlankWalkMinigame>();
        game.menuManager = picker;
        // Bit 8 alone, which is 256: rays using this mask meet only the objects given Layer below.
        // The dog, the feet and the kill zone are not given it, so such rays pass them by.
        game.MinigamesLM = 1 << Layer;
        game.MoveSpeed = 6f;
        game.PlankGrowthSpeed = 0.05f;
        game.BuildingColors.AddRange(new[] { new Color(0.85f, 0.4f, 0.3f, 1f), new Color(0.3f, 0.55f, 0.85f, 1f), new Color(0.45f, 0.75f, 0.4f, 1f) });

        // With centres at y = -13.73, half of 27.46, both roofs lie at y = 0. The plank, dog and
        // coin heights below all count on that, so a new height needs a new centre.
        var buildingSize = new Vector2(2.4f, 27.46f);
        var start = Obj(root, "Building", new Vector3(-5.7f, -13.73f, 0f));
        start.layer = Layer;
        Box(start, buildingSize);
        start.AddComponent<SpriteRenderer>();
        game.Building1 = start.transform;

        // Spans x = 1.8 to 4.2. The start building ends at -4.5, so the gap as built is 6.3 wide.
        var target = Obj(root, "Building (1)", new Vector3(3f, -13.73f, 0f));
        target.layer = Layer;
        Box(target, buildingSize);
        target.AddComponent<SpriteRenderer>().color = game.BuildingColors[0];
        game.MoveableBuilding = target.transform;
        // A child of the target building, so it moves along with it. As built it sits at x = 0 in
        // the gap, with its top at -13.73 + 12.75 + 0.5 = -0.48, under the fallen plank.
        var coins = Obj(target, "Coins", new Vector3(-3f, 12.75f, 0f), active: false);
        coins.layer = Layer;
        Box(coins, Vector2.one, trigger: true);
        game.Coins = coins;
        game.Coins5 = Obj(target, "Coins5", new Vector3(0f, 14.2f, 0f));

        // Stands exactly where the start building does but has only a picture: without a collider
        // it neither carries the dog nor stops a ray.
        var fake = Obj(root, "FakeBuilding", new Vector3(-5.7f, -13.73f, 0f));
        fake.AddComponent<SpriteRenderer>();
        game.FakeBuilding = fake.transform;

        // The plank stands on the start building's right edge and, once it falls, lies just below the roofs.
        var plank = Obj(root, "Plank", new Vector3(-4.5f, -0.07f, 0f));
        plank.layer = Layer;
        // The plank starts with no length; its y scale is its length.
        plank.transform.localScale = new Vector3(1f, 0f, 1f);
        // The offset of half the height puts the collider's foot on the pivot, so growing the
        // scale lengthens the plank upwards only. At scale 7 it reaches from 0 to 7 above its
        // foot.
        game.Bridge = Box(plank, new Vector2(0.1f, 1f), new Vector2(0f, 0.5f));
        var plankAnim = StateAnimator(plank, ("PlankRotate", 0.25f, null));
        // Turning -90 degrees about z swings the top towards positive x around the foot. A plank 7
        // long then ends at -4.5 + 7 = 2.5, on the target's roof; as built, lengths from 6.3 to
        // 8.7 end on it.
        plankAnim.AddTurn("PlankRotate", Vector3.zero, new Vector3(0f, 0f, -90f));
        game.Plank = plank.transform;
        game.PlankAnimator = plankAnim;

        // The body box is 2 high, so its underside starts at 1.05 - 1 = 0.05, just above the roof.
        var dog = Obj(root, "Dog", new Vector3(-5.75f, 1.05f, 0f));
        game.PlayerRB = dog.AddComponent<Rigidbody2D>();
        Box(dog, new Vector2(0.5f, 2f));
        // The foot trigger's lower edge is at -0.9 - 0.1 = -1, level with the underside of the
        // body box. Keep the two in step if the dog's size changes.
        var feet = Obj(dog, "Feet", new Vector3(0f, -0.9f, 0f));
        Box(feet, new Vector2(0.4f, 0.2f), trigger: true);
        feet.AddComponent<MinigameCollisionCheck>();
        game.Player = dog;

        // Reaches 100 to either side, with its top at y = -38, well below the feet of the
        // buildings at -27.46, so only something that has fallen past them touches it.
        var kill = Obj(root, "Killzone", new Vector3(0f, -40f, 0f));
        Box(kill, new Vector2(200f, 4f), trigger: true);

        game.Sparkles = Obj(root, "Sparkles", active: false);
        game.Instructions = Obj(root, "Instructions");
        var ui = Ui(root, picker);
        game.anim = StateAnimator(ui.Score, ("HighScorePopup", 1f, HoppyPlayerMovement.IdleState));
        game.ScoreTxtObject = ui.Score; game.CoinBG = ui.CoinBG; game.PauseBttn = ui.PauseBttn; game.adIcon = ui.AdIcon;
        game.BannerTop = ui.BannerTop; game.BannerBottom = ui.BannerBottom;
        game.ScoreTxt = ui.ScoreTxt; game.CoinsTxt = ui.CoinsTxt;
        game.PauseMenu = ui.PauseMenu; game.ResetMenu = ui.ResetMenu; game.screenBlock = ui.ScreenBlock;
        game.HighscoreText = ui.Highscore; game.ScoreText = ui.ScoreLine; game.CoinsText = ui.CoinsLine;
        // Resume and restart go straight to the game's methods, and no panel is switched here as
        // in the other two games. Look at those methods before changing how the panels close.
        ui.Resume.onClick.AddListener(game.ResumeGame);
        ui.Quit.onClick.AddListener(() => { game.SetMidGameQuit(); game.EndGame(true); });
        ui.Restart.onClick.AddListener(game.RestartGame);
        return root;
    }

    // ----- hoppy -----

    static SceneObject PlatformTemplate(string name, bool whole, SceneObject coin)
    {
        // Both kinds of platform carry the same tag and the same step collider. A missing one only
        // has its picture switched off and gets no coin spawner, so the coin argument goes unused
        // for it.
        var p = Template(name);
        p.tag = HoppyManager.PlatformTag;
        var step = Obj(p, "Step");
        // The top of the step is at -0.9 + 1 = 0.1 above the platform's origin.
        Box(step, new Vector2(1.6f, 2f), new Vector2(0f, -0.9f));
        step.AddComponent<SpriteRenderer>().enabled = whole;
        if (whole)
        {
            var spawnerObject = Obj(p, "CoinSpawner");
            var spawner = spawnerObject.AddComponent<MG_CoinsSpawner>();
            spawner.Coins = coin;
            spawner.SpawnPoint = Obj(spawnerObject, "SpawnPoint", new Vector3(0f, 0.5f, 0f)).transform;
        }
        return p;
    }

    static SceneObject BuildHoppy(SceneObject games, MinigamesMenu picker)
    {
        var root = Obj(games, "Hoppy", active: false);
        var game = root.AddComponent<HoppyManager>();
        game.men = picker;
        game.amountToSpawn = 12;
        var coin = CoinTemplate(0.3f);
        game.Platforms.Add(PlatformTemplate(HoppyManager.WholeName, true, coin));
        game.Platforms.Add(PlatformTemplate(HoppyManager.MissingName, false, coin));

        // The staircase's parent sits so that the platforms' local start (-2, -7.75) is the slide's home (-2, -3).
        var world = Obj(root, "World", new Vector3(0f, 4.75f, 0f));
        var platforms = Obj(world, "Platforms", new Vector3(-2f, -7.75f, 0f));
        game.PlatMan = platforms.transform;

        var dogObject = Obj(world, "Dog");
        // This is the world position, unlike the local ones around it; as a local position it
        // would put the dog 4.75 higher. The box below ends at -2.5 - 0.4 = -2.9, the same height
        // as the top of a step at the holder's origin, -3 + 0.1. The dog is beside the platforms'
        // holder, not in it, so sliding the holder does not carry the dog along.
        dogObject.transform.position = new Vector3(-2f, -2.5f, 0f);
        // A kinematic body is not moved by gravity or collisions, so the dog goes only where code
        // puts it.
        dogObject.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        Box(dogObject, new Vector2(0.8f, 0.8f));
        dogObject.AddComponent<SpriteRenderer>();
        StateAnimator(dogObject, ("HopperSmallJump", 0.3f, HoppyPlayerMovement.IdleState),
            ("HopperLargeJump", 0.4f, HoppyPlayerMovement.IdleState), ("HopperDeathAnim", 0f, null));
        var dog = dogObject.AddComponent<HoppyPlayerMovement>();
        // Both fields must point to the same manager.
        dog.man = dog.hoppyManager = game;
        dog.menu = picker;
        dog.PlatformHolder = platforms.transform;
        dog.GameTime = 60f;
        game.player = dog;
        // Copied from the dog, so it has to come after GameTime is set; both then hold 60.
        game.ReferenceTime = dog.GameTime;
        dog.Sparkles = Obj(root, "Sparkles", active: false);

        var ui = Ui(root, picker);
        // Ui does not hand out its canvas, so it is reached as the score panel's parent. That
        // breaks if the score panel is ever nested deeper.
        var timer = Obj(ui.Score.transform.parent!.sceneObject, "TimerPanel");
        RectTransform.Of(timer).anchoredPosition = new Vector2(0f, -140f);
        dog.Fill = Obj(timer, "Fill").AddComponent<Image>();
        dog.pointBonus = StateAnimator(Obj(ui.Score, "PointBonus"), ("ScoreBonus", 0.5f, HoppyPlayerMovement.IdleState),
            ("HighScorePopup", 1f, HoppyPlayerMovement.IdleState));
        var buttons = Obj(ui.Score.transform.parent!.sceneObject, "HopButtons");
        dog.singleBtn = Btn(buttons, "Single");
        dog.doubleBtn = Btn(buttons, "Double");
        dog.singleBtn.onClick.AddListener(dog.SingleJump);
        dog.doubleBtn.onClick.AddListener(dog.DoubleJump);
        game.ScoreTxtObject = ui.Score; game.CoinBG = ui.CoinBG; game.TimerPanel = timer; game.PauseBttn = ui.PauseBttn; game.adIcon = ui.AdIcon;
        game.BannerTop = ui.BannerTop; game.BannerBottom = ui.BannerBottom;
        game.ScoreTxt = ui.ScoreTxt; game.CoinsTxt = ui.CoinsTxt;
        dog.ResetMenu = ui.ResetMenu; dog.screenBlock = ui.ScreenBlock;
        dog.HighscoreText = ui.Highscore; dog.ScoreText = ui.ScoreLine; dog.CoinsText = ui.CoinsLine;
        var pauseMenu = ui.PauseMenu;
        ui.Resume.onClick.AddListener(() => { pauseMenu.SetActive(false); picker.SetPaused(false); });
        // This game leaves through the picker's ClosedHoppy, not an EndGame call as the other two
        // do, so the pause panel and the pause itself are cleared here first.
        ui.Quit.onClick.AddListener(() => { game.SetMidGameQuit(); pauseMenu.SetActive(false); picker.SetPaused(false); picker.ClosedHoppy(); });
        var result = ui.ResetMenu;
        ui.Restart.onClick.AddListener(() => { result.SetActive(false); dog.RestartGame(); });
        return root;
    }
}
