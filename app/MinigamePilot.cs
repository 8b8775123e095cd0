using System.Globalization;

namespace Scamperoo.App;

public sealed record MinigameResult(string Game, int Score, int Coins, int HighScore, double SimSeconds)
{
    /// <summary>The coin balance as the game opened: what a save holds of its coins is the rise from there.</summary>
    public int BalanceBefore { get; init; }
}

/// <summary>How a pilot touches the screen: taps and holds in the play area, presses of on-screen buttons.</summary>
public interface IMinigameTouches
{
    void Tap(Vector2 at);
    void Hold(Vector2 at, float seconds);
    void Press(Button? button);
}

/// <summary>Touches given to the engine's scripted input: a tap or hold starts with the next frame.</summary>
public sealed class ScriptedTouches : IMinigameTouches
{
    readonly HeadlessHost m_Host;
    public ScriptedTouches(HeadlessHost host) => m_Host = host;

    public void Tap(Vector2 at) => ScriptedInput.Tap(at);

    /// <summary>Held for the whole number of frames nearest to the given time (at least one).</summary>
    public void Hold(Vector2 at, float seconds) =>
        ScriptedInput.Hold(at, Math.Max(1, (int)MathF.Round(seconds / m_Host.Options.FrameTime)));

    public void Press(Button? button) => PlayVisit.Click(button);
}

/// <summary>
/// Plays the three mini-games from the hub with simple touch pilots: flappy taps whenever the dog sinks below the
/// next gap, the plank walk holds for as long as the next gap needs and flips under the plank for hanging coins,
/// hoppy presses the hop that clears what lies ahead. Each pilot plays to its target score, then lets the game
/// end and quits back to the hub from the pause menu.
/// </summary>
public sealed class MinigamePilot
{
    /// <summary>Flappy and the plank walk stop trying at this score; hoppy plays its whole countdown.</summary>
    public int TargetScore = 12;
    public int MaxFrames = 60 * 240;
    /// <summary>Real seconds between hops: about the pace of a person.</summary>
    public float HopInterval = 0.5f;
    public string? Failure { get; private set; }
    public readonly List<MinigameResult> Results = new();

    readonly HeadlessHost m_Host;
    static readonly Vector2 s_PlayTouch = new(540f, 600f);

    public IMinigameTouches Touches;
    /// <summary>Seconds the plank pilot waits once a new gap is ready, as a person would.</summary>
    public float PlankSettleSeconds = 0.2f;

    public MinigamePilot(HeadlessHost host)
    {
        m_Host = host;
        Touches = new ScriptedTouches(host);
    }

    static MinigamesMenu Picker => SceneManager.FindObjectOfType<MinigamesMenu>(true) ?? throw new InvalidOperationException("no mini-game picker in the scene");

    bool Fail(string why)
    {
        Failure = why;
        return false;
    }

    static void Click(Button? b) => PlayVisit.Click(b);

    /// <summary>Opens the picker from the hub's button and then the game through its button.</summary>
    public static void Open(Func<MinigamesMenu, Button?> game)
    {
        var hub = NMenuManager.Manager?.m_MenuMain2 ?? throw new InvalidOperationException("no hub");
        Click(hub.minigamesBttn);
        Click(game(Picker));
    }

    /// <summary>The three games by name, in the order they are played.</summary>
    public (string Name, Func<bool> Play)[] Games => [("flappy", PlayFlappy), ("plank walk", PlayPlankWalk), ("hoppy", PlayHoppy)];

    public bool PlayAll() => Games.All(game => game.Play());

    /// <summary>The three games' best scores as the store holds them.</summary>
    public readonly record struct Bests(int Flappy, int PlankWalk, int Hoppy)
    {
        public static Bests Take() => new(SaveData.FlappyHighScore, SaveData.PlankHighScore, SaveData.HoppyHighScore);

        public int Of(string game) => game switch { "flappy" => Flappy, "plank walk" => PlankWalk, _ => Hoppy };
    }

    /// <summary>
    /// Once the result panel is up the game has paid: its coins are the rise of the balance since it opened, which
    /// counts a coin caught after the game's own end too (hoppy's dog still hops into one in the pause after its timer).
    /// </summary>
    bool Finish(string name, SceneObject? root, SceneObject? result, Func<int> score, Func<int> best, double started, int balanceBefore)
    {
        if (!m_Host.RunUntil(() => result != null && result.activeSelf, MaxFrames)) return Fail(name + " never reached its result panel");
        Results.Add(new MinigameResult(name, score(), SaveData.Coins - balanceBefore, best(), Time.time - started) { BalanceBefore = balanceBefore });
        // Back to the hub from the pause menu's quit.
        var ui = root!.transform.Find("UI")!;
        Click(ui.Find("PauseBttn")!.GetComponent<Button>());
        Click(ui.Find("PauseMenu/Quit")!.GetComponent<Button>());
        m_Host.Step();
        if (root.activeSelf) return Fail(name + " did not close");
        return true;
    }

    public bool PlayFlappy()
    {
        double started = Time.time;
        int balance = SaveData.Coins;
        Open(p => p.FlappyDogBttn);
        var game = SceneManager.FindObjectOfType<FlappyMinigame>()!;
        var dog = game.player!.GetComponent<FlappyCharacter>()!;
        var body = dog.rb!;
        for (int f = 0; f < MaxFrames && !dog.dead; f++)
        {
            if (ScriptedInput.IsIdle && game.score < TargetScore && WantsFlap(game, dog, body)) Touches.Tap(s_PlayTouch);
            m_Host.Step();
        }
        return Finish("flappy", game.sceneObject, game.ResetGame, () => game.score, () => SaveData.FlappyHighScore, started, balance);
    }

    static bool WantsFlap(FlappyMinigame game, FlappyCharacter dog, Rigidbody2D body)
    {
        if (!dog.gameStarted) return true;
        float x = dog.transform.position.x, y = dog.transform.position.y;
        Transform? next = null;
        foreach (var g in game.Goals)
            if (g != null && g.position.x + 1.5f > x && (next == null || g.position.x < next.position.x)) next = g;
        float target = next != null ? next.position.y - 0.4f : 0f;
        return y < target && body.velocity.y <= 0f;
    }

    public bool PlayPlankWalk()
    {
        double started = Time.time;
        int balance = SaveData.Coins;
        Open(p => p.PlankWalkBttn);
        var game = SceneManager.FindObjectOfType<PlankWalkMinigame>()!;
        double readySince = double.NaN;
        for (int f = 0; f < MaxFrames && !(game.ResetMenu != null && game.ResetMenu.activeSelf); f++)
        {
            bool ready = game.canGrowPlatform && !game.changingLevel && game.Plank != null && game.Plank.localScale.y <= 0f;
            if (!ready) readySince = double.NaN;
            else if (double.IsNaN(readySince)) readySince = Time.time;
            if (ScriptedInput.IsIdle)
            {
                if (ready && Time.time - readySince >= PlankSettleSeconds - 1e-4) HoldForGap(game);
                else if (!game.canGrowPlatform) FlipForCoins(game);
            }
            m_Host.Step();
        }
        return Finish("plank walk", game.sceneObject, game.ResetMenu, () => game.score, () => SaveData.PlankHighScore, started, balance);
    }

    /// <summary>Long enough to end over the middle of the next building; past the target, a stub that drops the dog.</summary>
    void HoldForGap(PlankWalkMinigame game)
    {
        float length = game.score < TargetScore ? game.nextPlatX + 4.5f : 0.1f;
        Touches.Hold(s_PlayTouch, length / (game.PlankGrowthSpeed * PlankWalkMinigame.GrowthFrameRate));
    }

    /// <summary>Under the plank for hanging coins, and back on top before the next building.</summary>
    void FlipForCoins(PlankWalkMinigame game)
    {
        if (!game.moving || game.changingLevel || game.inDeathSequence || game.Player == null) return;
        float x = game.Player.transform.position.x;
        bool coinsHanging = game.Coins != null && game.Coins.activeSelf;
        float coinX = coinsHanging ? game.Coins!.transform.position.x : float.NegativeInfinity;
        if (!game.upsideDown && coinsHanging && x > -4.1f && x < coinX - 1.6f) Touches.Tap(s_PlayTouch);
        else if (game.upsideDown && (!coinsHanging || x > game.nextPlatX - 3f)) Touches.Tap(s_PlayTouch);
    }

    public bool PlayHoppy()
    {
        double started = Time.time;
        int balance = SaveData.Coins;
        Open(p => p.HoppyBttn);
        var game = SceneManager.FindObjectOfType<HoppyManager>()!;
        var dog = game.player!;
        // The end clears hoppy's counts as it pays them: the score is the one the timer ended at.
        int scoreAtEnd = 0;
        double nextHop = 0;
        for (int f = 0; f < MaxFrames && !dog.complete; f++)
        {
            if (!dog.movePlatform && Time.unscaledTime >= nextHop && dog.NextPlatform != HoppyPlayerMovement.platformType.None)
            {
                Touches.Press(dog.NextPlatform == HoppyPlayerMovement.platformType.Double ? dog.doubleBtn : dog.singleBtn);
                nextHop = Time.unscaledTime + HopInterval;
            }
            m_Host.Step();
            scoreAtEnd = game.Score;
        }
        return Finish("hoppy", game.sceneObject, dog.ResetMenu, () => scoreAtEnd, () => SaveData.HoppyHighScore, started, balance);
    }

    /// <summary>
    /// The table: each game's score and coins where its result is among the first <paramref name="told"/> (its saves
    /// reached the disk), a dash where it is not, and every game's best as <paramref name="bests"/> holds it.
    /// </summary>
    public void PrintSummary(TextWriter o, int told, Bests bests)
    {
        o.WriteLine();
        o.WriteLine("mini-game    score  coins  high score");
        foreach (var (name, _) in Games)
        {
            var r = Results.Take(told).FirstOrDefault(x => x.Game == name);
            string score = r == null ? "-" : r.Score.ToString(CultureInfo.InvariantCulture), coins = r == null ? "-" : r.Coins.ToString(CultureInfo.InvariantCulture);
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,-10}  {1,6}  {2,5}  {3,10}", name, score, coins, bests.Of(name)));
        }
    }
}
