/*
 * Plays the plank walk in a headless engine and checks what the game does with touches, random
 * draws and money. Each test calls Open, which queues the random draws and opens the game from the
 * picker, so the layout is known in advance. Bridge then turns a wanted plank length into a hold
 * of so many frames and returns at the first sign of a landing or a fall. The tests read the
 * game's own fields, and compare saved values with a balance taken earlier, because the coins are
 * only banked when a game ends or is quit.
 */
namespace Scamperoo.Tests.Minigames;

/// <summary>The plank walk: growing and dropping the plank, the flips, arrivals and what a game keeps.</summary>
public class PlankWalkTests
{
    static readonly Vector2 TopBand = new(540f, 1920f - 100f);

    static (HeadlessHost Host, PlankWalkMinigame Game) Open(IKeyValueStore? store = null, params double[] draws)
    {
        var host = MinigameFixture.Start(store: store);
        // The draws must be queued before the game opens, since its first level already takes one
        // for the gap.
        GameRandom.Queue(draws);
        var game = MinigameFixture.Open<PlankWalkMinigame>(host, p => p.PlankWalkBttn);
        host.RunFor(0.3f);
        return (host, game);
    }

    /// <summary>
    /// The plank grows along its own y axis, so its scale there is its length whichever way it is
    /// turned.
    /// </summary>
    static float Length(PlankWalkMinigame g) => g.Plank!.localScale.y;

    /// <summary>Holds long enough for a plank of the given length, then lets the dog walk until it lands or falls.</summary>
    static void Bridge(HeadlessHost host, PlankWalkMinigame game, float length, Action<HeadlessHost>? whileWalking = null)
    {
        Assert.True(host.RunUntil(() => game.canGrowPlatform && !game.changingLevel, 60 * 5));
        // The plank grows 3 units a second at 60 frames a second: a length of 6.5 is held for 6.5
        // / 3 * 60 = 130 frames, and 0.1 for 2.
        ScriptedInput.Hold(MinigameFixture.PlayTouch, (int)MathF.Round(length / 3f * 60f));
        Assert.True(host.RunUntil(() => game.moving, 60 * 10));
        whileWalking?.Invoke(host);
        // Returns as soon as either flag is set, so a caller that needs the next level laid out
        // has to wait for changingLevel to clear.
        Assert.True(host.RunUntil(() => game.changingLevel || game.inDeathSequence, 60 * 10));
    }

    [Fact]
    public void ScriptedHoldsAndFlipsPlayToAKnownScoreAndTheWinningsAreKept()
    {
        var store = new MemoryKeyValueStore();
        // Gaps: the first target at x 2; the second at x 4 with the colour 0 and its coins under the plank at x 1.
        var (host, game) = Open(store, 2.0, 4.0, 0, -3.0);
        int balance = SaveData.Coins;
        Bridge(host, game, 6.5f);
        Assert.Equal((1, 5), (game.score, game.coins));
        Assert.True(game.shownHighScore); // 1 is at or above a stored best of 0

        // The gap of 4 gets hanging coins, and the draw of -3 puts them at 4 - 3 = 1, which the
        // dog passes while upside down.
        Bridge(host, game, 8.5f, h =>
        {
            h.RunFor(0.5f);
            ScriptedInput.Tap(MinigameFixture.PlayTouch); // under the plank
            h.RunFor(0.1f);
            Assert.True(game.upsideDown);
            h.RunFor(0.5f);
            ScriptedInput.Tap(MinigameFixture.PlayTouch); // back on top before the building
            h.RunFor(0.1f);
            Assert.False(game.upsideDown);
        });
        // The 5 coins of the first arrival, 5 for the second and 1 taken from under the plank make
        // 11.
        Assert.Equal((2, 11), (game.score, game.coins));

        // A plank held for two frames cannot reach the next building, so this ends the game.
        Bridge(host, game, 0.1f);
        Assert.True(game.inDeathSequence);
        Assert.True(host.RunUntil(() => game.ResetMenu!.activeSelf, 60 * 10));
        Assert.Equal("Score: 2", game.ScoreText!.text);
        Assert.Equal("Coins Earned: 11", game.CoinsText!.text);
        Assert.Equal(balance + 11, SaveData.Coins);
        // Reading through a reopened store shows that the values were written out and are not just
        // held in SaveData.
        var reopened = store.Reopen();
        Assert.True(reopened.TryGetInt("PlankHighScore", out int best) && best == 2);
        Assert.True(reopened.TryGetInt("Coins", out int coins) && coins == balance + 11);

        // The result panel's pause menu can still quit: the coins are not paid a second time.
        var ui = game.transform.Find("UI")!;
        Assert.True(ui.Find("PauseBttn")!.GetComponent<Button>()!.Click());
        Assert.True(ui.Find("PauseMenu/Quit")!.GetComponent<Button>()!.Click());
        Assert.Equal(balance + 11, SaveData.Coins);
        Assert.False(game.sceneObject.activeSelf);
    }

    [Fact]
    public void ArrivalPaysFiveCoinCuesAFifteenthApart()
    {
        var (host, game) = Open(null, 2.0);
        AudioLog.Clear();
        Bridge(host, game, 6.5f);
        host.RunFor(1f);
        var frames = AudioLog.Played.Where(e => e.Clip.Contains("MoneyChing")).Select(e => e.Frame).ToArray();
        Assert.Equal(5, frames.Length);
        // Nine frames at 60 a second put 0.15 s between cues; five cues give four gaps to compare.
        Assert.All(frames.Zip(frames.Skip(1), (a, b) => b - a), gap => Assert.Equal(9, gap));
    }

    [Fact]
    public void TheTopBandNeitherGrowsNorFlipsButItsReleaseDropsThePlank()
    {
        var (host, game) = Open(null, 2.0);
        // The hold lasts 30 frames, or 0.5 s: the first check at 0.4 s falls inside it, the second
        // at 0.6 s after the release.
        ScriptedInput.Hold(TopBand, 30);
        host.RunFor(0.4f);
        Assert.Equal(0f, Length(game));
        Assert.True(game.canGrowPlatform);
        host.RunFor(0.2f);
        Assert.False(game.canGrowPlatform);
        Assert.Contains("PlankRotate", AnimationLog.Started);
    }

    [Fact]
    public void ThePlankStopsGrowingAtSeventyFive()
    {
        var (host, game) = Open(null, 2.0);
        ScriptedInput.TouchDown(MinigameFixture.PlayTouch);
        host.RunFor(30f); // far longer than 75 takes
        // At 3 units a second the limit of 75 is reached after 25 s, and 30 s would give 90, so an
        // exact match shows the length is held at the limit.
        Assert.Equal(PlankWalkMinigame.MaxPlankLength, Length(game));
    }

    [Fact]
    public void NoFlipWhileStillOnTheStartBuilding()
    {
        var (host, game) = Open(null, 2.0);
        ScriptedInput.Hold(MinigameFixture.PlayTouch, 130);
        Assert.True(host.RunUntil(() => game.moving, 600));
        // Makes sure the dog is still on the start building when the tap comes; further on, the
        // same tap would flip it.
        Assert.True(game.Player!.transform.localPosition.x <= -4.25f);
        ScriptedInput.Tap(MinigameFixture.PlayTouch);
        host.Step();
        Assert.False(game.upsideDown);
    }

    /// <summary>
    /// A gap of exactly 3.5 still counts as narrow, so the pair pins the limit from both sides.
    /// </summary>
    [Theory]
    [InlineData(3.5, false)]
    [InlineData(3.6, true)]
    public void OnlyWideGapsHaveHangingCoins(double gap, bool coins)
    {
        var (host, game) = Open(null, 2.0, gap, 0, -2.0);
        Bridge(host, game, 6.5f);
        Assert.True(host.RunUntil(() => !game.changingLevel, 600));
        Assert.Equal(coins, game.Coins!.activeSelf);
        if (coins) Assert.Equal(new Vector3(-2f, 12.75f, 0f), game.Coins.transform.localPosition);
    }

    [Fact]
    public void QuittingMidGameBanksTheCoinsAndTheBestAndClosesWithoutAnAdvert()
    {
        var (host, game) = Open(null, 2.0);
        Bridge(host, game, 6.5f);
        MinigameFixture.LoadInterstitial(host);
        // An advert is loaded and allowed, so an unchanged count comes from the way the game was
        // left and not from having nothing to show.
        MinigameFixture.Picker.TimePlayed = 100f;
        MinigameFixture.Picker.canShowInterstitial = true;
        // Taken after the arrival, so the 5 coins found on top of it later were paid by quitting.
        int balance = SaveData.Coins;
        int shown = Adverts.InterstitialsShown;
        var ui = game.transform.Find("UI")!;
        Assert.True(ui.Find("PauseBttn")!.GetComponent<Button>()!.Click());
        Assert.True(ui.Find("PauseMenu/Quit")!.GetComponent<Button>()!.Click());
        Assert.False(game.sceneObject.activeSelf);
        Assert.False(game.ResetMenu!.activeSelf);
        Assert.Equal(shown, Adverts.InterstitialsShown);
        Assert.Equal(balance + 5, SaveData.Coins);
        Assert.Equal(1, SaveData.PlankHighScore);
        Assert.Contains(Analytics.Events, e => e.Name == "PlankWalk");
    }
}
