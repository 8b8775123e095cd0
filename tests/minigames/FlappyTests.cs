/*
 * Drives the flappy game in a headless host: a test opens it through the picker, taps or places
 * the dog by hand, runs some frames, then checks the game, the saved values and the analytics
 * events. Scripted taps are given before the frames that read them. Save data and random draws are
 * reached through static classes, so each test calls Open first and only then reads a balance or
 * queues draws. A reopened store shows what was really written, as opposed to what is only held in
 * memory.
 */
namespace Scamperoo.Tests.Minigames;

/// <summary>The flappy game: the first tap, the goals, the crash and what is kept of a game.</summary>
public class FlappyTests
{
    /// <summary>
    /// Sixty units below 1920, so y is 1860, inside the strip where the game ignores touches.
    /// </summary>
    static readonly Vector2 TopBand = new(540f, 1920f - 60f);

    static (HeadlessHost Host, FlappyMinigame Game, FlappyCharacter Dog) Open(IKeyValueStore? store = null)
    {
        var host = MinigameFixture.Start(store: store);
        var game = MinigameFixture.Open<FlappyMinigame>(host, p => p.FlappyDogBttn);
        return (host, game, game.player!.GetComponent<FlappyCharacter>()!);
    }

    [Fact]
    public void TouchesInTheTopBandAreIgnoredAndTheFirstTapStartsAndFlaps()
    {
        var (host, game, dog) = Open();
        ScriptedInput.Tap(TopBand);
        host.RunFor(0.5f);
        Assert.False(dog.gameStarted);
        // Half a second without falling shows that the dog hangs at its start height until the
        // first accepted tap.
        Assert.Equal(new Vector3(-3f, 2f, 0f), dog.transform.localPosition);
        Assert.False(game.moving);

        ScriptedInput.Tap(MinigameFixture.PlayTouch);
        host.Step();
        Assert.True(dog.gameStarted && game.moving);
        Assert.Equal(FlappyCharacter.FlyingGravity, dog.rb!.gravityScale);
        // The velocity equals the full jump force after one step, so the tap that starts the game
        // is also the first flap.
        Assert.Equal(dog.JumpForce, dog.rb.velocity.y);
        Assert.False(dog.Instruction!.activeSelf);
        host.RunFor(0.2f);
        Assert.True(dog.transform.localPosition.y > 2.5f);
    }

    [Fact]
    public void GoalsThatLeaveOnTheLeftComeBackOnTheRightWithARowOfCoins()
    {
        var (host, game, dog) = Open();
        dog.rb!.simulated = false; // the dog stays out of the way
        game.moving = true;
        var first = game.Goals[0]!;
        var spawn = first.GetComponentInChildren<MG_CoinsSpawner>()!.SpawnPoint!;
        int before = spawn.childCount;
        // Goals travel left, so an x above 20 can only be seen after the goal has wrapped round.
        // The limit is 600 frames, ten seconds at this frame length.
        Assert.True(host.RunUntil(() => first.position.x > 20f, 60 * 10));
        Assert.InRange(first.position.x, 25.8f, 26f);
        Assert.InRange(first.position.y, game.minHeight, game.maxHeight);
        host.Step();
        Assert.Equal(before + 5, spawn.childCount);
        // The new coins are the last five children, at indices before to before + 4. They are
        // sorted because only their spacing matters: 2.5 apart and centred on the spawn point.
        var xs = Enumerable.Range(before, 5).Select(i => spawn.GetChild(i).localPosition.x).OrderBy(x => x);
        Assert.Equal(new[] { -5f, -2.5f, 0f, 2.5f, 5f }, xs);
    }

    [Theory]
    [InlineData(42, 0)]
    [InlineData(43, 1)]
    public void SpawnerStartDrawMakesAGroupFromFortyThree(int draw, int groups)
    {
        var (host, _, _) = Open();
        var spawnerObject = new SceneObject("Spawner");
        // The object stays inactive while its fields are filled and the draw is queued, so that
        // the spawner's start code finds both when the object is switched on.
        spawnerObject.SetActive(false);
        var spawner = spawnerObject.AddComponent<MG_CoinsSpawner>();
        spawner.Coins = SceneObject.CreateTemplate("Coin");
        spawner.SpawnPoint = spawnerObject.transform;
        GameRandom.Queue(draw);
        spawnerObject.SetActive(true);
        host.Step();
        Assert.Equal(groups, spawnerObject.transform.childCount);
    }

    [Fact]
    public void RestartKeepsTheFirstGoalsHeightAndDrawsTheOthers()
    {
        var (_, game, _) = Open();
        float firstY = game.Goals[0]!.position.y;
        var others = game.Goals.Skip(1).Select(g => g!.position.y).ToArray();
        // Two draws serve three goals because the first goal takes none. If it did take one, the
        // second goal would land at 2.5 instead of -1.5.
        GameRandom.Queue(-1.5, 2.5);
        game.RestartGame();
        Assert.Equal(firstY, game.Goals[0]!.position.y);
        Assert.Equal(new[] { -1.5f, 2.5f }, game.Goals.Skip(1).Select(g => g!.position.y));
        // Guards against a seed that had already given these heights, which would let the test
        // pass with no redraw.
        Assert.NotEqual(others, game.Goals.Skip(1).Select(g => g!.position.y));
    }

    [Fact]
    public void ACrashBanksTheCoinsAtOnceAndTheBestIsKeptAcrossAReopen()
    {
        var store = new MemoryKeyValueStore();
        var (host, game, dog) = Open(store);
        int balance = SaveData.Coins;
        ScriptedInput.Tap(MinigameFixture.PlayTouch);
        host.Step();
        game.score = 4;
        game.coins = 7;
        // Straight into the first goal's lower pipe.
        dog.transform.position = game.Goals[0]!.Find("Bottom")!.position;
        host.RunFor(0.1f);
        Assert.True(dog.dead);
        Assert.Equal(balance + 7, SaveData.Coins);
        // The coins are already paid and written while the result panel is still hidden, so
        // closing the game during that pause loses nothing.
        Assert.False(game.ResetGame!.activeSelf);
        Assert.True(store.Reopen().TryGetInt("Coins", out int saved) && saved == balance + 7);

        host.RunFor(1.6f);
        Assert.True(game.ResetGame.activeSelf);
        Assert.Equal("Score: 4", game.DeathScoreText!.text);
        Assert.Equal("Coins Earned: 7", game.DeathCoinsText!.text);
        Assert.Equal("Highscore: 4", game.DeathHSText!.text);
        Assert.True(store.Reopen().TryGetInt("FlappyHighScore", out int best) && best == 4);
        Assert.Contains(Analytics.Events, e => e.Name == "FlappyDog");
        // Read again after the panel has come up, to prove that showing the result does not pay
        // the seven coins a second time.
        Assert.Equal(balance + 7, SaveData.Coins);
    }

    [Fact]
    public void QuittingMidGameKeepsTheBestButNotTheCoins()
    {
        var (host, game, _) = Open();
        int balance = SaveData.Coins;
        ScriptedInput.Tap(MinigameFixture.PlayTouch);
        host.Step();
        game.score = 3;
        game.coins = 5;
        var ui = game.transform.Find("UI")!;
        Assert.True(ui.Find("PauseBttn")!.GetComponent<Button>()!.Click());
        Assert.True(MinigameFixture.Picker.minigamePaused);
        Assert.True(ui.Find("PauseMenu/Quit")!.GetComponent<Button>()!.Click());
        Assert.False(game.sceneObject.activeSelf);
        Assert.False(MinigameFixture.Picker.minigamePaused);
        Assert.Equal(3, SaveData.FlappyHighScore);
        // Coins are paid by a crash and not by quitting, so the five collected here are dropped
        // while the score of 3 still becomes the best.
        Assert.Equal(balance, SaveData.Coins);
        Assert.True(SaveData.ClosedMinigameMask);
        Assert.Contains(Analytics.Events, e => e.Name == "FlappyDog");
    }

    [Theory]
    [InlineData(2, 2, false)] // equal to the best: no popup
    [InlineData(2, 3, true)]  // strictly above
    public void HighScorePopupOnlyAboveTheStoredBest(int best, int reached, bool popup)
    {
        var (host, game, dog) = Open();
        SaveData.FlappyHighScore = best;
        ScriptedInput.Tap(MinigameFixture.PlayTouch);
        host.Step();
        // One below the target, because passing the goal adds the last point: with a best of 2, a
        // score of 1 becomes 2 and shows nothing, while 2 becomes 3 and shows the popup.
        game.score = reached - 1;
        var goal = game.Goals[0]!.Find("Goal")!;
        dog.transform.position = goal.position;
        host.RunFor(0.05f);
        Assert.Equal(reached, game.score);
        Assert.Equal(popup, dog.shownHighScore);
    }
}
