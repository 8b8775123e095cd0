/*
 * Plays the hopping dog's side of the game: countdown, judging of hops, slide of the staircase and
 * end of the game. Each fixed step runs the clock, eases PlatformHolder towards newPosition and,
 * once it has settled, casts rays to fill NextPlatform and NextNextPlatform. SingleJump and
 * DoubleJump judge a hop by those values, then either call Die or go on to Hop, which scores and
 * sets the next slide. Score and coins live in the HoppyManager; Death and RestartGame pay them
 * out and clear the staircase.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// The hopping dog: it never moves; each good hop slides the staircase one or two steps down and left. It keeps
/// the countdown, looks one and two platforms ahead, judges the hops and collects the coins it meets.
/// </summary>
public class HoppyPlayerMovement : Behaviour2DMessages
{
    /// <summary>
    /// The values name the hop that reaches a whole platform: Single when the next one is whole,
    /// Double when it is missing, None when nothing ahead has been judged.
    /// </summary>
    public enum platformType { Single = 0, Double = 1, None = 2 }

    public const string IdleState = "New State";
    public const float CoinBonusSeconds = 0.75f;
    static readonly Vector3 s_HolderStart = new(-2f, -3f, 0f);

    public platformType NextPlatform = platformType.None, NextNextPlatform = platformType.None;
    public HoppyManager? man, hoppyManager;
    public Transform? PlatformHolder;
    public Vector3 newPosition = s_HolderStart;
    public bool movePlatform = true;
    public SceneObject? CoinParticle;
    public Animator? pointBonus;
    public Animator? anim;
    public float GameTime = 60f;
    public Image? Fill;
    /// <summary>
    /// Time left in game seconds. HoppyManager reads it too: once it is under half of
    /// ReferenceTime, the threshold for missing platforms goes from 25 to 50.
    /// </summary>
    public float curTime;
    public Button? singleBtn, doubleBtn;
    public SceneObject? ResetMenu;
    public Text? HighscoreText, ScoreText, CoinsText;
    public MinigamesMenu? menu;
    public SceneObject? Sparkles;
    public bool complete, shownHighScore;
    public SceneObject? screenBlock;
    static readonly WaitForSeconds s_DeathPause = new(1f);

    HoppyManager? Game => man != null ? man : hoppyManager;
    bool Paused => menu != null && menu.minigamePaused;

    protected override void Start() => anim = GetComponent<Animator>();

    protected override void OnEnable()
    {
        complete = shownHighScore = false;
        curTime = GameTime;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.deltaTime;
        MinigameRules.DuckMusic(dt);
        // The cap comes before the subtraction, so coin bonuses cannot pile up time above
        // GameTime: 59.8 plus 0.75 is 60.55, cut to 60 on the next step. This is game time at
        // double speed, so 60 lasts about 30 real seconds without bonuses.
        if (!Paused && !complete) curTime = MathF.Min(curTime, GameTime) - dt;
        if (Fill != null && GameTime > 0f) Fill.fillAmount = curTime / GameTime;
        if (curTime <= 0f && !complete)
        {
            GameAudioController.PlayOpenGiftBox();
            // Setting complete stops the clock and blocks Die, so the death sequence is not
            // started a second time.
            complete = true;
            Analytics.LogEvent("Hoppy", "Complete", "60_Seconds");
            StartSequence(Death());
        }
        if (movePlatform && PlatformHolder != null)
        {
            // Each step closes a fixed share of the distance left, 0.4 with a step of 0.02. A
            // small hop is 2.5 units long, so the gap falls under 0.1 after seven steps; the snap
            // then ends the slide and lets LookAhead judge again.
            var p = Vector3.Lerp(PlatformHolder.position, newPosition, dt * 20f);
            if ((p - newPosition).magnitude < 0.1f) { p = newPosition; movePlatform = false; }
            PlatformHolder.position = p;
        }
        LookAhead();
    }

    void LookAhead()
    {
        // While the staircase still slides the dog is between platforms: a hop then would be judged on a
        // half-moved staircase and start from a half-way position, so nothing ahead counts until it settles.
        if (anim == null || !anim.GetCurrentAnimatorStateInfo(0).IsName(IdleState) || movePlatform)
        {
            NextPlatform = platformType.None;
            return;
        }
        // The ray covers 1 to 3 units to the right of the dog, and platforms stand 2 apart, so it
        // is aimed at the next one. The tag and name tested belong to the parent of the object
        // hit. A ray that meets nothing leaves the earlier values standing.
        var first = Physics2D.Raycast((Vector2)transform.position + Vector2.right, Vector2.right, 2f, Physics2D.AllLayers);
        if (!first) return;
        var parent = first.transform!.parent;
        if (parent == null || !HoppyManager.IsPlatform(parent.sceneObject)) return;
        if (!HoppyManager.IsWholePlatform(parent.sceneObject))
        {
            NextPlatform = platformType.Double;
            return;
        }
        NextPlatform = platformType.Single;
        var second = Physics2D.Raycast((Vector2)first.transform.position + Vector2.right, Vector2.right, 2f, Physics2D.AllLayers);
        if (!second) return;
        var parent2 = second.transform!.parent;
        if (parent2 == null || !HoppyManager.IsPlatform(parent2.sceneObject)) return;
        NextNextPlatform = HoppyManager.IsWholePlatform(parent2.sceneObject) ? platformType.Single : platformType.Double;
    }

    public void SingleJump()
    {
        switch (NextPlatform)
        {
            case platformType.Double:
                Die();
                return;
            case platformType.None:
                return;
        }
        Hop("HopperSmallJump", 2f, 1.5f);
    }

    public void DoubleJump()
    {
        if (NextPlatform == platformType.None) return;
        // Double passes without a look further ahead, because the manager does not place two
        // missing platforms in a row. With Single, the second platform has to be known and whole:
        // Double and None both end the game.
        if (NextPlatform == platformType.Single && NextNextPlatform != platformType.Single)
        {
            Die();
            return;
        }
        Hop("HopperLargeJump", 4f, 3f);
    }

    void Hop(string state, float dx, float dy)
    {
        var game = Game;
        if (anim != null) anim.Play(state);
        GameAudioController.PlayEquip();
        // Either hop is worth one point, added before RemoveOldPlatforms because that call writes
        // the score text.
        if (game != null) game.Score += 1;
        if (PlatformHolder != null)
        {
            var h = PlatformHolder.position;
            // The target is measured from where the holder stands now: from (-2, -3) a small hop
            // leads to (-4, -4.5), a large one to (-6, -6).
            StartSequence(MovePlatforms(h.x - dx, h.y - dy));
        }
        if (game != null) game.RemoveOldPlatforms();
    }

    /// <summary>Ends the game (also bound in the content) unless it has already ended.</summary>
    public void Die()
    {
        if (complete) return;
        complete = true;
        StartSequence(Death());
    }

    IEnumerator MovePlatforms(float x, float y)
    {
        newPosition = new Vector3(x, y, 0f);
        Vector3 stand = transform.position;
        var holder = PlatformHolder!;
        if (anim != null) { anim.Play(IdleState); anim.enabled = false; }
        transform.SetParent(holder, true);
        transform.position = stand;
        movePlatform = true;
        ShowBody(false);
        var game = Game;
        if (pointBonus != null && game != null)
        {
            // Equalling the best is enough for the pop-up: with a best of 10 it plays at the tenth
            // point, and later points get the plain bonus.
            if (game.Score < SaveData.HoppyHighScore || shownHighScore) pointBonus.Play("ScoreBonus");
            else { pointBonus.Play("HighScorePopup"); shownHighScore = true; }
        }
        if (anim != null) anim.enabled = true;
        if (Sparkles != null) Sparkles.SetActive(true);
        yield return null;
        // The dog stays where it stood: only the staircase slides.
        transform.SetParent(holder.parent, true);
        transform.position = stand;
        ShowBody(true);
    }

    void ShowBody(bool on)
    {
        var box = GetComponent<BoxCollider2D>();
        if (box != null) box.enabled = on;
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.enabled = on;
    }

    IEnumerator Death()
    {
        // Normal speed has to be back before the pause, which counts game time: at double speed it
        // would last half a real second.
        Time.timeScale = 1f;
        if (anim != null) anim.Play("HopperDeathAnim");
        MinigameRules.PlayFirstJump();
        yield return s_DeathPause;
        if (menu != null) menu.InterstitialGate(this, screenBlock);
        var game = Game;
        // Read before Bank, further down, sets the manager's counts to 0.
        int score = game != null ? game.Score : 0, coins = game != null ? game.Coins : 0;
        if (score > SaveData.HoppyHighScore) SaveData.HoppyHighScore = score;
        if (ResetMenu != null) ResetMenu.SetActive(true);
        if (HighscoreText != null) HighscoreText.text = "Highscore: " + SaveData.HoppyHighScore.ToString(CultureInfo.InvariantCulture);
        if (ScoreText != null) ScoreText.text = "Score: " + score.ToString(CultureInfo.InvariantCulture);
        if (CoinsText != null) CoinsText.text = "Coins Earned: " + coins.ToString(CultureInfo.InvariantCulture);
        ResetStaircase();
        Bank(game, storeBest: false);
        ClearPlatforms(game);
    }

    public void RestartGame()
    {
        Time.timeScale = HoppyManager.GameTimeScale;
        if (menu != null) menu.InterstitialGate(this, screenBlock);
        ResetStaircase();
        var game = Game;
        // After a death the counts are already 0, so nothing is paid twice; a restart in mid-game
        // still gets its coins and best score.
        Bank(game, storeBest: true);
        ClearPlatforms(game);
        anim = GetComponent<Animator>();
        complete = shownHighScore = false;
        curTime = GameTime;
        if (game != null) game.BeginGame();
        if (anim != null) anim.Play(IdleState);
    }

    void ResetStaircase()
    {
        var game = Game;
        if (game != null && game.PlatMan != null) game.PlatMan.localPosition = HoppyManager.s_PlatManStart;
        newPosition = s_HolderStart;
    }

    /// <summary>Pays the game's coins into the balance (saved at once) and starts the counts again.</summary>
    static void Bank(HoppyManager? game, bool storeBest)
    {
        if (game == null) return;
        if (storeBest && game.Score > SaveData.HoppyHighScore) SaveData.HoppyHighScore = game.Score;
        MinigameRules.BankCoins(game.Coins);
        game.Coins = game.Score = 0;
    }

    void ClearPlatforms(HoppyManager? game)
    {
        if (game != null) game.DestroyPlatforms();
        if (pointBonus != null) pointBonus.Play(IdleState);
        if (anim != null) anim.Play(IdleState);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.name.Contains("Coin", StringComparison.Ordinal)) return;
        curTime += CoinBonusSeconds;
        GameAudioController.PlayCoin(false);
        MinigameRules.Burst(CoinParticle, transform);
        var game = Game;
        if (game != null) game.Coins += 1;
        EngineObject.Destroy(other.sceneObject);
    }
}
