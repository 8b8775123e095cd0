/// <summary>
/// The flappy dog: it hangs still until the first tap, then falls under gravity; every tap gives it the same
/// upward speed. Passing a gap scores, coins add up, and any solid contact ends the game.
/// </summary>
public class FlappyCharacter : Behaviour2DMessages
{
    /// <summary>Touches in this many pixels at the top of the screen belong to the score bar, not the game.</summary>
    public const float TopBandPixels = 125f;
    public const float FlyingGravity = 3f;

    public Rigidbody2D? rb;
    public FlappyMinigame? game;
    public SceneObject? CoinParticle;
    public SceneObject? Instruction;
    public float JumpForce = 9f;
    public bool gameStarted, dead, shownHighScore;
    public bool canJump = true;
    public Collider2D? col;
    public SceneObject? Stars;
    public Animator? scoreAnim;
    public Animator? anim;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody2D>();
        game = GetComponentInParent<FlappyMinigame>();
        if (col == null) col = GetComponent<Collider2D>();
    }

    protected override void OnEnable() => ResetForGame();

    bool Paused => game != null && game.menu != null && game.menu.minigamePaused;
    bool ResultShowing => game != null && game.ResetGame != null && game.ResetGame.activeSelf;

    /// <summary>The dog's state at the start of a game (enabling and restart).</summary>
    public void ResetForGame()
    {
        transform.localPosition = new Vector3(-3f, 2f, 0f);
        if (rb != null) { rb.velocity = Vector2.zero; rb.simulated = true; rb.gravityScale = 0f; }
        if (game != null) { game.moving = false; game.score = 0; game.coins = 0; }
        shownHighScore = gameStarted = dead = false;
        if (col != null) col.enabled = true;
    }

    protected override void Update()
    {
        if (rb == null) return;
        if (Paused)
        {
            rb.gravityScale = 0f;
            rb.simulated = false;
            if (game != null) game.moving = false;
        }
        else if (gameStarted && !dead && !ResultShowing)
        {
            rb.gravityScale = FlyingGravity;
            rb.simulated = true;
            if (game != null) game.moving = true;
        }

        if (Input.touchCount < 1) return;
        var touch = Input.GetTouch(0);
        if (touch.position.y >= Screen.height - TopBandPixels) return;
        gameStarted = true;
        if (touch.phase != TouchPhase.Began || dead || Paused) return;
        if (rb.gravityScale == 0f)
        {
            if (Instruction != null) Instruction.SetActive(false);
            rb.gravityScale = FlyingGravity;
            if (game != null) game.moving = true;
        }
        Jump();
    }

    public void Jump()
    {
        if (Paused || rb == null) return;
        MinigameRules.PlayFirstJump();
        if (anim != null) anim.Play("FlapAnimation", -1, 0f);
        rb.velocity = new Vector2(rb.velocity.x, JumpForce);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (dead || game == null) return;
        if (other.name == "Goal")
        {
            GameAudioController.PlayOpenGiftBox();
            if (Stars != null) Stars.SetActive(true);
            game.score += 1;
            if (SaveData.FlappyHighScore < game.score && !shownHighScore)
            {
                if (scoreAnim != null) scoreAnim.Play("HighScorePopup");
                shownHighScore = true;
            }
        }
        else if (other.name.Contains("Coin", StringComparison.Ordinal))
        {
            GameAudioController.PlayCoin(false);
            MinigameRules.Burst(CoinParticle, transform);
            game.coins += 1;
            EngineObject.Destroy(other.sceneObject);
        }
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        // Two solid contacts in one step must not end the game (and bank its coins) twice.
        if (dead) return;
        GameAudioController.PlayObstacleHit(BHObstacleDefinition.HitSound.WOOD);
        Die();
    }

    public void Die()
    {
        if (dead) return;
        dead = true;
        if (game != null) game.moving = false;
        if (col != null) col.enabled = false;
        if (game != null) MinigameRules.BankCoins(game.coins);
        Invoke(() => { if (game != null) game.EndGame(false); }, 1.5f);
    }
}
