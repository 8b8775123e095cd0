/*
 * Plays the hopping game by clicking its single and double hop buttons on a staircase fixed in
 * advance through queued random draws. Open queues the draws and opens the game, Settle waits
 * until the dog can hop again, and Hops chains single hops with a Settle round each. The game sets
 * the global time scale to 2, so tests that measure its length use unscaled time. Most scenarios
 * rest on GapAtFive: the dog starts on index 0, so four single hops leave it right before the gap.
 */
namespace Scamperoo.Tests.Minigames;

/// <summary>The hopping game: the double-time clock, the staircase, the hops and what a game keeps.</summary>
public class HoppyTests
{
    const string Whole = HoppyManager.WholeName;

    /// <summary>Opens hoppy with the given platform draws (0 to 99, at or below 25 is missing) queued first.</summary>
    static (HeadlessHost Host, HoppyManager Game, HoppyPlayerMovement Dog) Open(IKeyValueStore? store = null, float frameTime = 1f / 60f, params double[] draws)
    {
        var host = MinigameFixture.Start(frameTime: frameTime, store: store);
        // Queued after the host has started and before the game opens, because the staircase takes
        // its draws while opening.
        GameRandom.Queue(draws);
        var game = MinigameFixture.Open<HoppyManager>(host, p => p.HoppyBttn);
        host.RunFor(0.1f);
        return (host, game, game.player!);
    }

    /// <summary>Twelve platforms: the fifth (index 5) missing, every other whole, and no start coins.</summary>
    static readonly double[] GapAtFive = { 99, 99, 99, 99, 99, 0, 99, 99, 99, 99, 99, 99, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };

    /// <summary>
    /// Waits for both the end of the slide and a known next platform, since the latter reads None
    /// while the dog is mid-animation and a click would then do nothing. Fails after 600 frames.
    /// </summary>
    static void Settle(HeadlessHost host, HoppyPlayerMovement dog) =>
        Assert.True(host.RunUntil(() => !dog.movePlatform && dog.NextPlatform != HoppyPlayerMovement.platformType.None, 600));

    static void Hops(HeadlessHost host, HoppyPlayerMovement dog, int singles)
    {
        for (int i = 0; i < singles; i++)
        {
            // Settling before each click makes sure that the hop counts, and the last Settle
            // leaves the dog ready for the caller's own click.
            Settle(host, dog);
            Assert.True(dog.singleBtn!.Click());
        }
        Settle(host, dog);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void AGameWithoutCoinsLastsThirtyRealSecondsAtDoubleTime(float frameTime)
    {
        var (host, _, dog) = Open(null, frameTime, GapAtFive);
        Assert.Equal(2f, Time.timeScale);
        // Open has already run the game for 0.1 seconds, so the start is moved back by that much.
        // Running at two frame lengths shows that the clock follows time and not the number of
        // frames.
        float realStart = Time.unscaledTime - 0.1f;
        Assert.True(host.RunUntil(() => dog.complete, 60 * 40));
        Assert.Equal(30f, Time.unscaledTime - realStart, 1);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(Analytics.Events, e => e.Name == "Hoppy");
        Assert.True(host.RunUntil(() => dog.ResetMenu!.activeSelf, 120));
        Assert.Equal(0f, dog.Fill!.fillAmount, 2);
    }

    [Fact]
    public void StaircaseStartsWholeAndNeverHasTwoGapsInARow()
    {
        // Forty zeros ask for a gap at every step, the worst case, so any whole platform found
        // here was forced by the game's own rules.
        var (_, game, _) = Open(null, 1f / 60f, Enumerable.Repeat(0.0, 40).ToArray());
        var names = game.curPlatforms.Select(p => p!.name).ToArray();
        Assert.All(names.Take(5), n => Assert.Equal(Whole, n));
        for (int i = 1; i < names.Length; i++) Assert.False(names[i] != Whole && names[i - 1] != Whole, string.Join(",", names));
    }

    [Fact]
    public void ASingleHopIntoTheGapEndsTheGameAndADoubleHopClearsIt()
    {
        var (host, game, dog) = Open(null, 1f / 60f, GapAtFive);
        Hops(host, dog, 4);
        Assert.Equal(4, game.Score);
        // Double means that the very next platform is missing and only a double hop gets across.
        // That hop lands on index 6 yet adds one point, from 4 to 5.
        Assert.Equal(HoppyPlayerMovement.platformType.Double, dog.NextPlatform);
        Assert.True(dog.doubleBtn!.Click());
        Settle(host, dog);
        Assert.Equal(5, game.Score);
        Assert.False(dog.complete);

        var (host2, game2, dog2) = Open(null, 1f / 60f, GapAtFive);
        Hops(host2, dog2, 4);
        Assert.True(dog2.singleBtn!.Click());
        Assert.True(dog2.complete);
        Assert.Equal(4, game2.Score);
    }

    [Fact]
    public void ADoubleHopOntoTheGapEndsTheGame()
    {
        var (host, game, dog) = Open(null, 1f / 60f, GapAtFive);
        Hops(host, dog, 3);
        Assert.Equal(HoppyPlayerMovement.platformType.Single, dog.NextPlatform);
        // From index 3 the next platform is whole and the one after it is the gap, so a double hop
        // lands in it. The hop that ends the game scores nothing.
        Assert.Equal(HoppyPlayerMovement.platformType.Double, dog.NextNextPlatform);
        Assert.True(dog.doubleBtn!.Click());
        Assert.True(dog.complete);
        Assert.Equal(3, game.Score);
    }

    [Fact]
    public void HopsDoNothingWhileTheDogIsMidAnimation()
    {
        var (host, game, dog) = Open(null, 1f / 60f, GapAtFive);
        Settle(host, dog);
        dog.anim!.Play("HopperSmallJump");
        host.RunFor(0.02f);
        Assert.Equal(HoppyPlayerMovement.platformType.None, dog.NextPlatform);
        // The click itself is accepted and returns true; it is the hop behind it that is skipped,
        // so the unchanged score is the real check.
        Assert.True(dog.singleBtn!.Click());
        Assert.True(dog.doubleBtn!.Click());
        Assert.Equal(0, game.Score);
        Assert.False(dog.complete);
    }

    [Fact]
    public void PlatformsThatSlideOffTheLeftAreReplacedAtTheTop()
    {
        var (host, game, dog) = Open(null, 1f / 60f, GapAtFive);
        var first = game.curPlatforms[0]!;
        // The check comes with the hop, before the slide: the oldest platform goes on the fourth hop.
        Hops(host, dog, 3);
        Assert.Equal(12, game.curPlatforms.Count);
        Assert.Same(first, game.curPlatforms[0]);
        Assert.True(dog.singleBtn!.Click());
        Settle(host, dog);
        // One more frame before asking whether the old platform is gone, while the count shows
        // that a new one took its place.
        host.Step();
        Assert.False(first.IsAlive);
        Assert.Equal(12, game.curPlatforms.Count);
        var top = game.curPlatforms[^1]!.transform.localPosition;
        Assert.Equal(new Vector3(24f, 18f, 0f), top);
    }

    [Fact]
    public void CoinsAddThreeQuartersOfASecondButNeverAboveTheGameTime()
    {
        var (host, game, dog) = Open(null, 1f / 60f, GapAtFive);
        // Puts a trigger collider right on the dog, so that the next physics step reports a touch
        // without any hop.
        SceneObject Coin()
        {
            var c = new SceneObject("Coin");
            c.transform.position = dog.transform.position;
            var col = c.AddComponent<CircleCollider2D>();
            col.isTrigger = true;
            col.radius = 0.2f;
            return c;
        }
        dog.curTime = 20f;
        var coin = Coin();
        host.Step();
        Assert.False(coin.IsAlive);
        Assert.Equal(1, game.Coins);
        // The coin gives 20.75, and the range leaves room for the time that the frame itself takes
        // off.
        Assert.InRange(dog.curTime, 20.6f, 20.75f);

        // Without a cap the clock would reach 0.65 above the game time. The check is strict
        // because the frames that follow also take time off.
        dog.curTime = dog.GameTime - 0.1f;
        Coin();
        host.Step();
        host.Step();
        Assert.True(dog.curTime < dog.GameTime, dog.curTime.ToString());
    }

    [Fact]
    public void TheEndBanksTheCoinsOnceAndTheBestSurvivesAReopen()
    {
        var store = new MemoryKeyValueStore();
        var (host, game, dog) = Open(store, 1f / 60f, GapAtFive);
        int balance = SaveData.Coins;
        Hops(host, dog, 3);
        game.Coins = 6;
        Assert.True(dog.doubleBtn!.Click()); // a whole platform then the gap: the end
        Assert.True(host.RunUntil(() => dog.ResetMenu!.activeSelf, 300));
        Assert.Equal("Score: 3", dog.ScoreText!.text);
        Assert.Equal("Coins Earned: 6", dog.CoinsText!.text);
        Assert.Equal(balance + 6, SaveData.Coins);
        var reopened = store.Reopen();
        Assert.True(reopened.TryGetInt("HoppyHighScore", out int best) && best == 3);
        Assert.True(reopened.TryGetInt("Coins", out int coins) && coins == balance + 6);

        var restart = dog.ResetMenu!.transform.Find("Restart")!.GetComponent<Button>()!;
        Assert.True(restart.Click());
        // Restarting must not pay again. The clock is compared exactly because no frame has run
        // since the click.
        Assert.Equal(balance + 6, SaveData.Coins);
        Assert.Equal(2f, Time.timeScale);
        Assert.False(dog.complete);
        Assert.Equal(dog.GameTime, dog.curTime);
        Assert.Equal(12, game.curPlatforms.Count);
    }

    [Fact]
    public void LeavingMidGameDropsWhatWasNotBanked()
    {
        var (host, game, dog) = Open(null, 1f / 60f, GapAtFive);
        int balance = SaveData.Coins;
        Hops(host, dog, 2);
        game.Coins = 3;
        MinigameFixture.Picker.ClosedHoppy();
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal((0, 0), (game.Score, game.Coins));
        Assert.Equal(balance, SaveData.Coins);
        // Unlike flappy, where quitting keeps the best, leaving hoppy early saves neither the
        // score of 2 nor the coins.
        Assert.Equal(0, SaveData.HoppyHighScore);
    }
}
