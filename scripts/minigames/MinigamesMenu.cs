using System.Globalization;

/// <summary>
/// The mini-game picker and the games' common referee: it opens and closes the three games by switching their
/// roots, counts unpaused play time towards the next interstitial, raises the music again after a game and shows
/// the three best scores.
/// </summary>
public class MinigamesMenu : Behaviour
{
    /// <summary>Seconds of play that must pass (strictly) before a game's end may offer an interstitial.</summary>
    public const float InterstitialPlaySeconds = 60f;

    public SceneObject? Panel;
    public Button? CloseBttn, HoppyBttn, PlankWalkBttn, FlappyDogBttn;
    public SceneObject? HoppyParent, PlankParent, FlappyDogParent;
    public SceneObject? CameraManager;
    public List<SceneObject?> ObjectsToDisable = new();
    public Text? HoppyHighscoreText, PlankHighscoreText, FlappyDogHighscoreText;
    public bool minigamePaused;
    public float TimePlayed;
    public bool canShowInterstitial;

    protected override void Start()
    {
        if (CloseBttn != null) CloseBttn.onClick.AddListener(OnClosedClicked);
        if (HoppyBttn != null) HoppyBttn.onClick.AddListener(ClickedHoppy);
        if (PlankWalkBttn != null) PlankWalkBttn.onClick.AddListener(ClickedPlankWalk);
        if (FlappyDogBttn != null) FlappyDogBttn.onClick.AddListener(ClickedFlappyDog);
    }

    public void OnClosedClicked()
    {
        if (Panel != null) Panel.SetActive(false);
    }

    public void ClickedHoppy() => Open(HoppyParent);
    public void ClickedPlankWalk() => Open(PlankParent);
    public void ClickedFlappyDog() => Open(FlappyDogParent);
    public void ClosedHoppy() => Close(HoppyParent);
    public void ClosedPlank() => Close(PlankParent);
    public void ClosedFlappy() => Close(FlappyDogParent);

    public void SetPaused(bool pauseState) => minigamePaused = pauseState;

    /// <summary>Whether one of the games has its root switched on.</summary>
    public bool AnyGameRunning => IsOn(HoppyParent) || IsOn(PlankParent) || IsOn(FlappyDogParent);

    // Asked every frame with the games closed: a root switched off by its own flag answers without the walk up.
    static bool IsOn(SceneObject? root) => root != null && root.activeSelf && root.activeInHierarchy;

    void Open(SceneObject? root)
    {
        if (Panel != null) Panel.SetActive(false);
        if (root != null) root.SetActive(true);
        if (CameraManager != null) CameraManager.SetActive(true);
        foreach (var o in ObjectsToDisable) if (o != null) o.SetActive(false);
    }

    void Close(SceneObject? root)
    {
        if (root != null) root.SetActive(false);
        if (CameraManager != null) CameraManager.SetActive(false);
        foreach (var o in ObjectsToDisable) if (o != null) o.SetActive(true);
    }

    protected override void Update()
    {
        if (Panel != null && Panel.activeSelf)
        {
            SetBest(HoppyHighscoreText, SaveData.HoppyHighScore);
            SetBest(PlankHighscoreText, SaveData.PlankHighScore);
            SetBest(FlappyDogHighscoreText, SaveData.FlappyHighScore);
        }
        if (AnyGameRunning)
        {
            if (!minigamePaused)
            {
                TimePlayed += Time.deltaTime;
                canShowInterstitial = TimePlayed > InterstitialPlaySeconds;
            }
            return;
        }
        var music = AudioManager.MusicSource;
        if (music != null && music.volume != 1f && !AudioManager.MusicMuted)
            music.volume = Mathx.Lerp(music.volume, 1f, Time.deltaTime * 1.25f);
    }

    static void SetBest(Text? label, int best)
    {
        if (label != null) label.text = "HIGHSCORE: " + best.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The end-of-game gate: once more than a minute has been played, an interstitial that is ready is shown
    /// behind the game's blocker; either way the play time starts again from zero.
    /// </summary>
    public void InterstitialGate(Behaviour game, SceneObject? screenBlock)
    {
        var interstitial = PluginInterface.AdsInstance.Interstitial;
        if (canShowInterstitial && interstitial.IsReady())
        {
            if (screenBlock != null && game.sceneObject.isLive)
            {
                screenBlock.SetActive(true);
                game.Invoke(() => { if (screenBlock != null) screenBlock.SetActive(false); }, 2f);
            }
            interstitial.Show();
        }
        canShowInterstitial = false;
        TimePlayed = 0f;
    }
}
