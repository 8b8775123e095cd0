/*
 * Runs a game of growing a plank across a gap and walking over it. HandleTouch grows the plank
 * and, on release, FinishGrowing drops it and starts the walk; FixedUpdate drives the dog while
 * Update casts rays to tell a coin, a landing and a fall apart. A landing goes through
 * CompletedLevel and ResetLevel into Slide, which moves the scene until the next plank can grow. A
 * fall begins in StartFall and ends when the kill-zone check calls EndGame. The flags moving,
 * changingLevel, inDeathSequence and canGrowPlatform together hold the phase, so a change to one
 * has to fit the others.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// The plank walk: hold a finger down to grow a plank, let go to drop it towards the next building, and the dog
/// walks across. Reaching the building scores and the scene slides on to a new gap; a plank too short, or walking
/// into the building's side, drops the dog into the kill zone. A tap while walking flips the dog under the plank,
/// where the coins of wide gaps hang.
/// </summary>
public class PlankWalkMinigame : Behaviour
{
    /// <summary>Touches in this many pixels at the top of the screen neither grow the plank nor flip the dog.</summary>
    public const float TopBandPixels = 250f;
    public const float MaxPlankLength = 75f;
    /// <summary>The growth speed is given per frame of a 60 frames-a-second screen.</summary>
    public const float GrowthFrameRate = 60f;
    public const string TargetName = "Building (1)";
    public const string CoinsName = "Coins";

    static readonly Vector3 s_BuildingStart = new(-5.7f, -13.73f, 0f);
    static readonly Vector3 s_DogRest = new(-5.75f, 1.05f, 0f);
    static readonly Vector3 s_BuildingLeft = new(-15f, -13.73f, 0f);
    /// <summary>
    /// World x at which the target building waits after a landing, before Slide draws it in to
    /// nextPlatX.
    /// </summary>
    const float TargetWaitX = 15f;

    public Transform? Plank;
    public float PlankGrowthSpeed = 0.05f;
    public Transform? MoveableBuilding;
    public SceneObject? CoinParticle;
    public Animator? PlankAnimator;
    public Rigidbody2D? PlayerRB;
    public float MoveSpeed = 6f;
    public Collider2D? Bridge;
    public Animator? anim;
    public MinigamesMenu? menuManager;
    public LayerMask MinigamesLM;
    public SceneObject? PauseMenu;
    public Transform? FakeBuilding;
    public int score, coins;
    public Text? ScoreTxt, CoinsTxt;
    public SceneObject? Player;
    public bool upsideDown;
    /// <summary>
    /// Scene objects, not counts: Coins is the pick-up of wide gaps, worth 1, and Coins5 is hidden
    /// on a landing, which adds 5.
    /// </summary>
    public SceneObject? Coins, Coins5;
    /// <summary>
    /// World x of the target building, drawn from 0 to 5.75. A larger value means a wider gap and a
    /// longer plank.
    /// </summary>
    public float nextPlatX;
    public bool canGrowPlatform = true;
    /// <summary>
    /// Set from StartFall until a reset. It keeps the rays in Update from starting a second fall or
    /// accepting a landing while the dog drops.
    /// </summary>
    public bool inDeathSequence;
    public SceneObject? Sparkles;
    public float timePlayed;
    public SceneObject? ResetMenu;
    public Text? HighscoreText, ScoreText, CoinsText;
    public Transform? Building1;
    public bool changingLevel;
    public bool moving;
    public bool shownHighScore;
    public List<Color> BuildingColors = new();
    public SceneObject? Instructions;
    public SceneObject? ScoreTxtObject, CoinBG, PauseBttn, adIcon;
    public SceneObject? BannerTop, BannerBottom;
    public SceneObject? screenBlock;
    [NonSerialized] public readonly ScoreBarLayout ScoreBar = new();
    /// <summary>This game's coins have been paid.</summary>
    public bool banked;
    bool m_SlideCuePlayed;
    static readonly WaitForSeconds s_CoinGap = new(0.15f);

    public bool assignedPos => ScoreBar.assignedPos;

    bool Paused => menuManager != null && menuManager.minigamePaused;
    bool ResultShowing => ResetMenu != null && ResetMenu.activeSelf;

    protected override void Start() => ScoreBar.Remember(adIcon, ScoreTxtObject, CoinBG, PauseBttn);

    protected override void OnEnable()
    {
        MinigameRules.ShowTopBanner(BannerTop, BannerBottom);
        canGrowPlatform = true;
        moving = false;
        if (FakeBuilding != null) FakeBuilding.localPosition = s_BuildingStart;
        if (Building1 != null)
        {
            Building1.localPosition = s_BuildingStart;
            var c = Building1.GetComponent<Collider2D>();
            if (c != null) c.enabled = true;
            Building1.sceneObject.SetActive(true);
        }
        timePlayed = 0f;
        // OnDisable leaves changingLevel set through ResetLevel, so without this the next game
        // would open with a slide.
        shownHighScore = changingLevel = false;
        if (Player != null) Player.transform.localPosition = s_DogRest;
        score = coins = 0;
        banked = false;
        nextPlatX = GameRandom.Range(0f, 5.75f);
        SetTargetX(nextPlatX);
        MinigameRules.HidePlaceholders(BannerTop, BannerBottom);
    }

    protected override void OnDisable()
    {
        MinigameRules.HideBanner(BannerTop, BannerBottom);
        ResetLevel();
    }

    void SetTargetX(float x)
    {
        if (MoveableBuilding == null) return;
        var p = MoveableBuilding.position;
        MoveableBuilding.position = new Vector3(x, p.y, p.z);
    }

    protected override void FixedUpdate()
    {
        if (PlayerRB != null)
        {
            if (moving)
            {
                // Lifts the freeze on x that StopDogAt left behind. The vertical speed is kept in
                // both branches so that gravity goes on acting.
                PlayerRB.constraints = RigidbodyConstraints2D.None;
                PlayerRB.velocity = new Vector2(MoveSpeed, PlayerRB.velocity.y);
            }
            else PlayerRB.velocity = new Vector2(0f, PlayerRB.velocity.y);
        }
        MinigameRules.DuckMusic(Time.deltaTime);
        timePlayed += Time.deltaTime;
        if (ScoreTxt != null) ScoreTxt.text = score.ToString(CultureInfo.InvariantCulture);
        if (CoinsTxt != null) CoinsTxt.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        MinigameRules.LayoutScoreBar(ScoreBar, adIcon, BannerTop);
        HandleTouch();
        if (changingLevel) Slide();
        if (Player == null) return;
        Vector2 at = Player.transform.position;
        int mask = MinigamesLM.value;

        var ahead = Physics2D.Raycast(at, Vector2.right, 1f, mask);
        if (ahead)
        {
            string hit = ahead.collider!.name;
            if (hit == CoinsName && Coins != null && Coins.activeSelf)
            {
                Coins.SetActive(false);
                GameAudioController.PlayCoin(false);
                MinigameRules.Burst(CoinParticle, transform);
                coins += 1;
            }
            else if (hit == TargetName && !inDeathSequence && !changingLevel)
            {
                // The flip has to come first: FlipCharacter does nothing once moving is off or the
                // death sequence has begun, and with gravity still reversed the dog would fall
                // upwards.
                if (upsideDown) FlipCharacter();
                moving = false;
                StartFall();
            }
        }

        // The ray looks for the dog's footing. An upside-down dog hangs under the plank, so its
        // footing is above it.
        var below = Physics2D.Raycast(at, upsideDown ? Vector2.up : Vector2.down, 10f, mask);
        if (!below)
        {
            if (!inDeathSequence && !changingLevel)
            {
                if (upsideDown) FlipCharacter();
                StartFall();
                moving = false;
            }
        }
        else if (below.collider!.name == TargetName && !changingLevel && !inDeathSequence)
        {
            // The dog is set on the target's own x, which has to happen before CompletedLevel
            // leads to a new draw of nextPlatX.
            StopDogAt(nextPlatX);
            if (Coins != null) Coins.SetActive(false);
            moving = false;
            StartSequence(FiveCoinCues());
            CompletedLevel();
        }
    }

    void HandleTouch()
    {
        if (Input.touchCount < 1 || ResultShowing) return;
        var touch = Input.GetTouch(0);
        // Touch y counts from the bottom: on a screen 1920 pixels high, play is below 1670. The
        // release branch runs whatever this says, so a finger that ends its hold in the top band
        // still drops the plank.
        bool inPlay = touch.position.y < Screen.height - TopBandPixels;
        bool ending = touch.phase is TouchPhase.Ended or TouchPhase.Canceled;
        if (ending && canGrowPlatform && !Paused)
        {
            // The finger was down for the whole of this frame too, so the plank grows for it before it drops.
            if (inPlay) Grow();
            GameAudioController.StopScoreTally();
            if (Instructions != null) Instructions.SetActive(false);
            FinishGrowing();
            return;
        }
        if (!inPlay || Paused) return;
        if (touch.phase == TouchPhase.Began)
        {
            // Once the plank has been released a new touch means a flip; FlipCharacter turns it
            // down while the dog is not walking.
            if (canGrowPlatform) GameAudioController.PlayScoreTally();
            else FlipCharacter();
        }
        else if (touch.phase is TouchPhase.Stationary or TouchPhase.Moved && canGrowPlatform) Grow();
    }

    /// <summary>
    /// Grows the plank by the held frame's share of the growth speed, measured against a 60 frames-a-second screen
    /// so that a hold of the same length gives the same plank at any frame rate.
    /// </summary>
    void Grow()
    {
        if (Plank == null || ResultShowing || !canGrowPlatform) return;
        var s = Plank.localScale;
        if (s.y >= MaxPlankLength) return;
        GameAudioController.PlayScoreTally();
        // The default speed gives 0.05 x 60 = 3 units of scale a second: 0.05 a frame at 60 frames
        // a second, 0.1 at 30. The Min keeps a long frame from passing 75.
        float y = MathF.Min(MaxPlankLength, s.y + PlankGrowthSpeed * GrowthFrameRate * Time.deltaTime);
        Plank.localScale = new Vector3(s.x, y, s.z);
    }

    void Slide()
    {
        if (Coins != null) Coins.SetActive(false);
        moving = false;
        // One cue per slide: started on every frame it would fill the sound pool and drown the arrival's coins.
        if (!m_SlideCuePlayed) GameAudioController.PlayOpenGiftBox();
        m_SlideCuePlayed = true;
        if (PlayerRB != null) PlayerRB.velocity = Vector2.zero;
        float f = Time.deltaTime * 2.5f;
        if (Building1 != null) Building1.localPosition = Vector3.Lerp(Building1.localPosition, s_BuildingStart, f);
        if (FakeBuilding != null) FakeBuilding.localPosition = Vector3.Lerp(FakeBuilding.localPosition, s_BuildingLeft, f);
        if (MoveableBuilding != null)
        {
            var p = MoveableBuilding.position;
            MoveableBuilding.position = new Vector3(Mathx.Lerp(p.x, nextPlatX, f), p.y, p.z);
        }
        if (Player != null) Player.transform.localPosition = Vector3.Lerp(Player.transform.localPosition, s_DogRest, f);
        // Easing closes in on -5.7 without a clean arrival, so the slide counts as done within 0.1
        // of it. From 9.7 units away that takes about 1.8 seconds.
        if (Building1 == null || Building1.localPosition.x > -5.6f) return;

        Building1.localPosition = s_BuildingStart;
        if (Bridge != null) Bridge.enabled = true;
        SetTargetCollider(true);
        var startCollider = Building1.GetComponent<Collider2D>();
        if (startCollider != null) startCollider.enabled = true;
        var targetSprite = MoveableBuilding != null ? MoveableBuilding.GetComponent<SpriteRenderer>() : null;
        var startSprite = Building1.GetComponent<SpriteRenderer>();
        if (targetSprite != null)
        {
            // The start building now plays the one just reached, so it takes over that colour
            // before the target gets a random one for the next gap.
            if (startSprite != null) startSprite.color = targetSprite.color;
            if (BuildingColors.Count > 0) targetSprite.color = BuildingColors[GameRandom.Range(0, BuildingColors.Count)];
        }
        if (Player != null) Player.SetActive(true);
        if (Coins != null) Coins.SetActive(true);
        if (Coins5 != null) Coins5.SetActive(true);
        changingLevel = false;
        if (Coins != null)
        {
            // A target at 4.2 puts the pick-up at a random x over the gap; at 3.5 or less it is
            // hidden again, undoing the activation a few lines up.
            if (nextPlatX > 3.5f) Coins.transform.localPosition = new Vector3(GameRandom.Range(-5f, -1.75f), 12.75f, 0f);
            else Coins.SetActive(false);
        }
        canGrowPlatform = true;
    }

    void SetTargetCollider(bool on)
    {
        if (MoveableBuilding == null) return;
        var c = MoveableBuilding.GetComponent<BoxCollider2D>();
        if (c != null) c.enabled = on;
    }

    void StopDogAt(float worldX)
    {
        if (PlayerRB == null) return;
        var p = PlayerRB.position;
        PlayerRB.position = new Vector2(worldX, p.y);
        // The freeze holds the dog's x until FixedUpdate lifts it at the next walk.
        PlayerRB.constraints = RigidbodyConstraints2D.FreezePositionX;
        PlayerRB.velocity = Vector2.zero;
        PlayerRB.rotation = 0f;
    }

    public void FlipCharacter()
    {
        // The dog rests at local x -5.75, so the first 1.5 units of the walk allow no flip.
        if (inDeathSequence || !moving || Player == null || Player.transform.localPosition.x <= -4.25f) return;
        upsideDown = !upsideDown;
        var t = Player.transform;
        var p = t.localPosition;
        // Reversed gravity presses the dog against the underside of the plank, and the y of 1.05
        // is mirrored to match.
        if (PlayerRB != null) PlayerRB.gravityScale = upsideDown ? -1f : 1f;
        t.localPosition = new Vector3(p.x, upsideDown ? -1.05f : 1.05f, p.z);
    }

    public void FinishGrowing()
    {
        // Growth is closed at once, but the walk starts 0.33 seconds later, after the plank has
        // had time to turn. Taps in between do nothing, because FlipCharacter asks for moving.
        canGrowPlatform = false;
        if (PlankAnimator != null) PlankAnimator.Play("PlankRotate");
        Invoke(() => moving = true, 0.33f);
    }

    /// <summary>The start of the end: the dog is thrown up a little and drops through everything to the kill zone.</summary>
    void StartFall()
    {
        MinigameRules.PlayFirstJump();
        // Target, bridge and start building all lose their colliders, so none of them can catch
        // the dog on its way down. The game is not over yet: score and coins are settled in
        // EndGame, once the dog meets the kill zone.
        SetTargetCollider(false);
        if (Bridge != null) Bridge.enabled = false;
        var startCollider = Building1 != null ? Building1.GetComponent<Collider2D>() : null;
        if (startCollider != null) startCollider.enabled = false;
        if (PlayerRB != null)
        {
            PlayerRB.velocity = new Vector2(0f, PlayerRB.velocity.y);
            PlayerRB.AddForce(Vector2.up * 300f);
        }
        inDeathSequence = true;
        Analytics.LogEvent("PlankWalk", "Complete", timePlayed.ToString(GameClock.Culture) + "_Seconds");
    }

    IEnumerator FiveCoinCues()
    {
        for (int i = 0; i < 5; i++)
        {
            // Five cues with four pauses take 0.6 seconds in all. The coins themselves are added
            // in one go by CompletedLevel.
            if (i > 0) yield return s_CoinGap;
            PlayFiveCoinSounds();
        }
    }

    public void PlayFiveCoinSounds()
    {
        GameAudioController.PlayCoin(false);
        MinigameRules.Burst(CoinParticle, Player != null ? Player.transform : transform);
    }

    public void CompletedLevel()
    {
        if (Coins5 != null) Coins5.SetActive(false);
        if (Sparkles != null) Sparkles.SetActive(true);
        score += 1;
        coins += 5;
        // Equalling the best is enough: with a best of 10 the pop-up plays at the tenth building,
        // once per game. The new best is stored later, in EndGame.
        if (score >= SaveData.PlankHighScore && !shownHighScore)
        {
            if (anim != null) anim.Play("HighScorePopup");
            shownHighScore = true;
        }
        ResetLevel();
    }

    public void ResetLevel()
    {
        inDeathSequence = false;
        if (Bridge != null) Bridge.enabled = true;
        SetTargetCollider(true);
        ResetPlank();
        changingLevel = true;
        m_SlideCuePlayed = false;
        // The building just reached becomes the new start: Building1 jumps to the target's place
        // and FakeBuilding takes the old start position, to slide off left. This has to precede
        // the move of the target to 15, or Building1 would be put there too.
        if (Building1 != null && MoveableBuilding != null) Building1.position = MoveableBuilding.position;
        if (FakeBuilding != null) FakeBuilding.localPosition = s_BuildingStart;
        SetTargetX(TargetWaitX);
        nextPlatX = GameRandom.Range(0f, 5.75f);
    }

    void ResetPlank()
    {
        if (Plank != null)
        {
            // A y scale of 0 leaves no plank, and Grow adds to it from there. Rotation and
            // animator state are put back because the drop has turned the plank.
            Plank.localScale = new Vector3(1f, 0f, 1f);
            Plank.localRotation = Quaternion.identity;
        }
        if (PlankAnimator != null) PlankAnimator.Play("New State");
    }

    public void EndGame(bool fromMenu)
    {
        StopDogAt(nextPlatX);
        // Stored ahead of the fromMenu branch, so a quit keeps it too, and ahead of the panel text
        // that reads it back.
        if (score > SaveData.PlankHighScore) SaveData.PlankHighScore = score;
        // The result panel's pause menu can still quit: the game's coins are paid once.
        if (!banked) MinigameRules.BankCoins(coins);
        banked = true;
        if (PauseMenu != null) PauseMenu.SetActive(false);
        if (menuManager != null) menuManager.minigamePaused = false;
        if (fromMenu)
        {
            if (menuManager != null) menuManager.ClosedPlank();
            return;
        }
        if (menuManager != null) menuManager.InterstitialGate(this, screenBlock);
        if (ResetMenu != null) ResetMenu.SetActive(true);
        if (HighscoreText != null) HighscoreText.text = "Highscore: " + SaveData.PlankHighScore.ToString(CultureInfo.InvariantCulture);
        if (ScoreText != null) ScoreText.text = "Score: " + score.ToString(CultureInfo.InvariantCulture);
        if (CoinsText != null) CoinsText.text = "Coins Earned: " + coins.ToString(CultureInfo.InvariantCulture);
    }

    public void RestartGame()
    {
        score = coins = 0;
        ResetPlank();
        if (Bridge != null) Bridge.enabled = true;
        SetTargetCollider(true);
        inDeathSequence = false;
        if (Player != null) Player.transform.localPosition = s_DogRest;
        // A restart does not switch the object off and on, so the set-up is called directly. It
        // also clears banked, which lets the new game's coins be paid.
        OnEnable();
        if (Coins != null) Coins.SetActive(true);
        canGrowPlatform = true;
        // HandleTouch ignores touches while the result panel is up, so the delay keeps the tap on
        // the button from growing a plank.
        Invoke(disableResetMenu, 0.2f);
    }

    /// <summary>
    /// The paused flag stays set for these 0.2 seconds and holds back the resuming tap in the same
    /// way.
    /// </summary>
    public void ResumeGame() => Invoke(disablePauseMenu, 0.2f);

    public void SetMidGameQuit() => Analytics.LogEvent("PlankWalk", "Quit", "Mid Game");

    public void disablePauseMenu()
    {
        if (PauseMenu != null) PauseMenu.SetActive(false);
        if (menuManager != null) menuManager.minigamePaused = false;
    }

    public void disableResetMenu()
    {
        if (ResetMenu != null) ResetMenu.SetActive(false);
    }
}
