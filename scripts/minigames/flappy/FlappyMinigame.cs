/*
 * Scrolls the goals of a flap-through-the-gaps game and closes each round. Every fixed step moves
 * the goals' shared parent left and sends goals that have left the view back to the right with a
 * new height and fresh coins. StartGame sets the heights for a round, RestartGame adds a reset of
 * the dog, and EndGame parks the scene, stores the best score and fills the result panel. The
 * score, coins and moving fields are shared state: this class shows the two counts and switches
 * moving off, but leaves raising them to others.
 */
using System.Globalization;

/// <summary>
/// The flappy game: goals scroll in from the right and are sent back to the right edge with a new gap height once
/// they leave on the left; the dog (<see cref="FlappyCharacter"/>) scores a point for every gap it passes.
/// </summary>
public class FlappyMinigame : Behaviour
{
    /// <summary>A goal that has scrolled to this world x or less goes back to <see cref="RecycleX"/>.</summary>
    public const float LeaveX = -10f, RecycleX = 26f;

    public Transform? GoalsParent;
    public List<Transform?> Goals = new();
    public bool moving;
    public float minHeight = -2f, maxHeight = 3f;
    public float movingSpeed = 4f;
    public int score, coins;
    public Text? ScoreTxt, CoinsTxt;
    public Transform? player;
    public Transform? platHolder;
    public MinigamesMenu? menu;
    public SceneObject? PauseMenu;
    public Text? DeathScoreText, DeathCoinsText, DeathHSText;
    public SceneObject? ResetGame;
    public float timePlayed;
    public SceneObject? ScorePanel, CoinBG, PauseBttn, adIcon;
    public SceneObject? BannerTop, BannerBottom;
    public SceneObject? screenBlock;
    [NonSerialized] public readonly ScoreBarLayout ScoreBar = new();

    public bool assignedPos => ScoreBar.assignedPos;

    protected override void OnEnable() => MinigameRules.ShowTopBanner(BannerTop, BannerBottom);

    protected override void Start() => ScoreBar.Remember(adIcon, ScorePanel, CoinBG, PauseBttn);

    protected override void Update() => MinigameRules.LayoutScoreBar(ScoreBar, adIcon, BannerTop);

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        MinigameRules.DuckMusic(dt);
        // Time counts ahead of the moving check, so waiting with the goals at rest also adds to
        // the figure that EndGame logs.
        timePlayed += dt;
        if (ScoreTxt != null) ScoreTxt.text = "x <size=155> " + score.ToString(CultureInfo.InvariantCulture) + " </size>";
        if (CoinsTxt != null) CoinsTxt.text = coins.ToString(CultureInfo.InvariantCulture);
        if (!moving || GoalsParent == null) return;
        // No goal is scrolled by itself: goals travel because their parent does, so each has to
        // hang below GoalsParent. At speed 4 a step of 0.02 shifts them by 0.08.
        GoalsParent.position += new Vector3(-movingSpeed * dt, 0f, 0f);
        foreach (var goal in Goals)
        {
            // This is the world position, so the parent's growing offset does not matter. A goal
            // at -10.03 goes back to 26, one at -9.99 waits for a later step.
            if (goal == null || goal.position.x > LeaveX) continue;
            goal.position = new Vector3(RecycleX, GameRandom.Range(minHeight, maxHeight), goal.position.z);
            var spawner = goal.GetComponentInChildren<MG_CoinsSpawner>();
            if (spawner != null) spawner.Spawn(true);
        }
    }

    protected override void OnDisable()
    {
        SaveData.ClosedMinigameMask = true;
        MinigameRules.HideBanner(BannerTop, BannerBottom);
    }

    FlappyCharacter? Dog => player != null ? player.GetComponent<FlappyCharacter>() : null;

    /// <summary>New gap heights for every goal but the first.</summary>
    public void StartGame()
    {
        for (int i = 1; i < Goals.Count; i++)
        {
            var g = Goals[i];
            if (g == null) continue;
            var p = g.position;
            // The goal keeps its x, so the spacing between gaps survives a new height.
            g.position = new Vector3(p.x, GameRandom.Range(minHeight, maxHeight), p.z);
        }
    }

    public void EndGame(bool fromMenu)
    {
        if (player != null) player.localPosition = new Vector3(-3f, 2f, 0f);
        var body = player != null ? player.GetComponent<Rigidbody2D>() : null;
        // With gravity at zero and, further down, simulation off, the dog stays where it was just
        // parked.
        if (body != null) body.gravityScale = 0f;
        if (platHolder != null)
        {
            platHolder.localPosition = new Vector3(5f, 2f, 0f);
            // The first three children end up at 0, 12.5 and 25 inside the holder; the childCount
            // test lets a holder with fewer pass.
            for (int i = 0; i < 3 && i < platHolder.childCount; i++) platHolder.GetChild(i).localPosition = new Vector3(12.5f * i, 0f, 0f);
        }
        // The best score has to be stored before the panel text below reads it back; a tie writes
        // nothing.
        if (score > SaveData.FlappyHighScore) SaveData.FlappyHighScore = score;
        if (PauseMenu != null) PauseMenu.SetActive(false);
        if (menu != null) menu.minigamePaused = false;
        if (body != null) body.simulated = false;
        moving = false;
        if (fromMenu)
        {
            // A quit from the pause menu keeps the best score but not this game's coins.
            if (menu != null) menu.ClosedFlappy();
            return;
        }
        if (menu != null) menu.InterstitialGate(this, screenBlock);
        Analytics.LogEvent("FlappyDog", "Complete", timePlayed.ToString(GameClock.Culture) + "_Seconds");
        if (ResetGame != null) ResetGame.SetActive(true);
        if (DeathHSText != null) DeathHSText.text = "Highscore: " + SaveData.FlappyHighScore.ToString(CultureInfo.InvariantCulture);
        if (DeathScoreText != null) DeathScoreText.text = "Score: " + score.ToString(CultureInfo.InvariantCulture);
        if (DeathCoinsText != null) DeathCoinsText.text = "Coins Earned: " + coins.ToString(CultureInfo.InvariantCulture);
    }

    public void RestartGame()
    {
        GameAudioController.PlayResurrect();
        StartGame();
        var dog = Dog;
        if (dog != null) dog.ResetForGame();
    }

    public void SetMidGameQuit() => Analytics.LogEvent("FlappyDog", "Quit", "Mid Game");
}
