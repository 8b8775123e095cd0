using System.Globalization;

/// <summary>
/// The hopping game's staircase: it builds the platforms (some missing, never two missing in a row), recycles
/// the ones that slid off to the left, and owns the score and coins. The whole game runs at double time.
/// </summary>
public class HoppyManager : Behaviour
{
    public const float GameTimeScale = 2f;
    public const float RecycleX = -7f;
    public const int FirstWholePlatforms = 5;
    public const string PlatformTag = "Platform";
    public const string WholeName = "SinglePlatform", MissingName = "MissingPlatform";
    static readonly Vector2 s_Step = new(2f, 1.5f);
    internal static readonly Vector3 s_PlatManStart = new(-2f, -7.75f, 0f);

    public int Score, Coins;
    public int amountToSpawn = 12;
    public List<SceneObject?> curPlatforms = new();
    public List<SceneObject?> Platforms = new();
    public Transform? PlatMan;
    public Text? ScoreTxt, CoinsTxt;
    public MinigamesMenu? men;
    public bool nextPlatformShouldBeWhole;
    public Vector2 LastSpawnPos;
    public SceneObject? ScoreTxtObject, CoinBG, TimerPanel, PauseBttn, adIcon;
    public SceneObject? BannerTop, BannerBottom;
    /// <summary>Below this much time left the missing share rises; 0 keeps the lower share all game.</summary>
    public float ReferenceTime;
    public HoppyPlayerMovement? player;
    [NonSerialized] public readonly ScoreBarLayout ScoreBar = new();

    public bool assignedPos => ScoreBar.assignedPos;

    protected override void Start() => ScoreBar.Remember(adIcon, ScoreTxtObject, CoinBG, TimerPanel, PauseBttn);

    protected override void OnEnable() => BeginGame();

    /// <summary>A new staircase at double time (enabling and restart).</summary>
    public void BeginGame()
    {
        MinigameRules.ShowTopBanner(BannerTop, BannerBottom);
        DestroyPlatforms();
        if (PlatMan != null) PlatMan.localPosition = s_PlatManStart;
        Time.timeScale = GameTimeScale;
        for (int i = 0; i < amountToSpawn; i++) SpawnNewPlatform(2f * i, 1.5f * i, i < FirstWholePlatforms);
        MinigameRules.HidePlaceholders(BannerTop, BannerBottom);
    }

    protected override void Update() => MinigameRules.LayoutScoreBar(ScoreBar, adIcon, BannerTop);

    protected override void OnDisable()
    {
        MinigameRules.HideBanner(BannerTop, BannerBottom);
        Time.timeScale = 1f;
        // Leaving mid-game drops what this game had not banked.
        Score = Coins = 0;
    }

    /// <summary>Destroys every live platform and forgets them.</summary>
    public void DestroyPlatforms()
    {
        foreach (var p in curPlatforms) if (p != null) EngineObject.Destroy(p);
        curPlatforms.Clear();
    }

    /// <summary>Draws of 0 to 99 at or below this make a platform missing.</summary>
    public int MissingThreshold()
    {
        var p = player;
        if (ReferenceTime > 0f && p != null && p.curTime < ReferenceTime * 0.5f) return 50;
        return 25;
    }

    public void SpawnNewPlatform(float x, float y, bool first)
    {
        if (Platforms.Count < 2 || PlatMan == null) return;
        var template = GameRandom.Range(0, 100) <= MissingThreshold() ? Platforms[1] : Platforms[0];
        if (first || nextPlatformShouldBeWhole) template = Platforms[0];
        if (template == null) return;
        var made = EngineObject.Instantiate(template, PlatMan);
        made.transform.localPosition = new Vector3(x, y, 0f);
        curPlatforms.Add(made);
        LastSpawnPos = new Vector2(x, y);
        nextPlatformShouldBeWhole = IsMissing(made);
    }

    /// <summary>A missing platform is the one whose first sprite is hidden.</summary>
    public static bool IsMissing(SceneObject platform)
    {
        var sprite = platform.GetComponentInChildren<SpriteRenderer>(true);
        return sprite != null && !sprite.enabled;
    }

    public static bool IsPlatform(SceneObject? o) => o != null && o.CompareTag(PlatformTag) &&
        (o.name is WholeName or MissingName or WholeName + "(Clone)" or MissingName + "(Clone)");

    public static bool IsWholePlatform(SceneObject? o) => IsPlatform(o) && o!.name.StartsWith(WholeName, StringComparison.Ordinal);

    public void RemoveOldPlatforms()
    {
        if (ScoreTxt != null) ScoreTxt.text = string.Format(CultureInfo.InvariantCulture, "{0}", Score);
        if (CoinsTxt != null) CoinsTxt.text = string.Format(CultureInfo.InvariantCulture, "{0}", Coins);
        for (int i = curPlatforms.Count - 1; i >= 0; i--)
        {
            var p = curPlatforms[i];
            if (p == null || p.transform.position.x >= RecycleX) continue;
            SpawnNewPlatform(LastSpawnPos.x + s_Step.x, LastSpawnPos.y + s_Step.y, false);
            curPlatforms.RemoveAt(i);
            EngineObject.Destroy(p);
        }
    }

    public void SetMidGameQuit() => Analytics.LogEvent("Hoppy", "Quit", "Mid Game");
}
