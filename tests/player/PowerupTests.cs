/*
 * Checks pick-ups, the magnet, coin sprints, shields and coin rings, from the moment they start
 * until their timers run out. Tests usually start a run on a cleared track, put an object into the
 * dog's current cell or set a TempData timer, then step the host and read the timers, counts and
 * saved values. Upgrade levels and shield counts are written to the save before the run starts.
 * The rank label test goes through the menu shell instead, as it needs the real play screen.
 */
namespace Scamperoo.Tests.Player;

public class PowerupTests
{
    /// <summary>
    /// Adds the pick-up to the cell the dog is in at the time of the call, at the dog's height and
    /// straight ahead. The object alone is not enough: collection is seen as its removal from that
    /// cell's PowerUps list, so it has to be in it. Keep aheadZ small, so the pick-up stays within
    /// reach of that cell.
    /// </summary>
    static PowerUpObject PlacePickUp(PowerUpType type, float aheadZ)
    {
        var cell = TempData.PlayerCurrentCell!;
        var obj = new SceneObject("PickUp " + type);
        obj.transform.position = new Vector3(0f, 0.5f, TempData.PlayerPosition.z + aheadZ);
        var pick = new PowerUpObject(new LXManagedObject(obj), type);
        cell.PowerUps.Add(pick);
        return pick;
    }

    /// <summary>
    /// Each row holds the pick-up, the upgrade level and the seconds it should last: a magnet at
    /// level 2 runs 15 s, a double jump at level 4 runs 24 s.
    /// </summary>
    public static IEnumerable<object[]> Lengths() => new[]
    {
        new object[] { PowerUpType.Sprint, 3, 8f },
        new object[] { PowerUpType.Magnet, 2, 15f },
        new object[] { PowerUpType.ScoreMultiplier, 1, 12f },
        new object[] { PowerUpType.DoubleJump, 4, 24f },
    };

    /// <summary>
    /// The last arm stands for the double jump, so a new type added to Lengths needs its own arm
    /// here or it would be checked against the double jump's timer.
    /// </summary>
    static float Timer(PowerUpType type) => type switch
    {
        PowerUpType.Sprint => TempData.BoostTimeRemaining,
        PowerUpType.Magnet => TempData.MagnetTimeRemaining,
        PowerUpType.ScoreMultiplier => TempData.ScoreMultiplierTimeRemaining,
        _ => TempData.DoubleJumpTimeRemaining,
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EachPickUpRunsForItsUpgradeLength(PowerUpType type, int level, float seconds)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        // The level goes into all three saved upgrades, so a row needs no mapping from its type to
        // a field. The sprint is not among them, so its level has no effect on its 8 s.
        SaveData.DoubleJump = SaveData.Magnet = SaveData.DoubleScore = level;
        var player = PlayerFixture.StartRun(host, run);
        var pick = PlacePickUp(type, 2f);

        Assert.True(host.RunUntil(() => !TempData.PlayerCurrentCell!.PowerUps.Contains(pick), 120), "the pick-up was not collected");
        // The timer may already have lost a few frames when the wait ends, hence the 0.1 s allowed
        // below the full length.
        Assert.InRange(Timer(type), seconds - 0.1f, seconds);
        Assert.Equal(1, TempData.PowerupsCollected);
        if (type == PowerUpType.Magnet) Assert.True(player.magnetController!.MagnetHelmet!.activeSelf);
        if (type == PowerUpType.DoubleJump) Assert.True(player.playerPowerups.CanDoubleJump);
        if (type == PowerUpType.ScoreMultiplier) Assert.Equal(2, TempData.InnerScoreMultiplier);

        // Runs a little past the full length, so the effect itself must be gone as well as its
        // timer: helmet hidden, double jump withdrawn, multiplier back to 1.
        host.RunFor(seconds + 0.2f);
        Assert.True(Timer(type) <= 0f);
        if (type == PowerUpType.Magnet) Assert.False(player.magnetController!.MagnetHelmet!.activeSelf);
        if (type == PowerUpType.DoubleJump) Assert.False(player.playerPowerups.CanDoubleJump);
        if (type == PowerUpType.ScoreMultiplier) Assert.Equal(1, TempData.InnerScoreMultiplier);
    }

    [Theory]
    // the pick-up, the count it adds to, what that count holds before, what it holds after
    [InlineData(PowerUpType.MysteryBox, "UnopenedBoxes", int.MaxValue, int.MaxValue)]
    // The last item of a shopping list pays a scratch card.
    [InlineData(PowerUpType.ShoppingItem1, "ScratchCardTotal", int.MaxValue, int.MaxValue)]
    // A list count at the largest value completes the list rather than wrapping below it.
    [InlineData(PowerUpType.ShoppingItem1, "ShoppingItem1Current", int.MaxValue, 0)]
    public void APickUpIntoAFullCountStopsAtTheLargestValue(PowerUpType type, string key, int before, int after)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        PlayerFixture.StartRun(host, run);
        // Leaves the list one item short, so a single pick-up completes it.
        SaveData.ShoppingItem1Current = SaveData.ShoppingItem1Total - 1;
        // Must come after the line above: in the last row the key is that same list count, and the
        // largest value has to replace the nearly full one. Writing to the store directly sets the
        // raw number without going through SaveData.
        KeyValueStore.SetInt(key, before);
        var pick = PlacePickUp(type, 2f);

        Assert.True(host.RunUntil(() => !TempData.PlayerCurrentCell!.PowerUps.Contains(pick), 120), "the pick-up was not collected");
        // The default of -1 keeps a missing key apart from a stored 0, which the last row expects.
        Assert.Equal(after, KeyValueStore.GetInt(key, -1));
    }

    [Fact]
    public void TheRunLabelFollowsTheRankOnceDoubleScoreIsOver()
    {
        var host = Menus.ShellFixture.Start();
        var m = Menus.ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        Menus.ShellFixture.Click(m.m_MenuMain2!.TapToPlay);
        host.RunFor(1f);
        var label = m.m_MenuPlay!.ScoreMultiplierText!;

        // With no double score running the label shows the rank itself, so rank 2 reads X2 and
        // rank 3 reads X3 one step after the change.
        Mission.CurrentRank = 2;
        host.Step();
        Assert.True(label.sceneObject.activeSelf);
        Assert.Equal("X2", label.text);

        Mission.CurrentRank = 3;
        host.Step();
        Assert.Equal("X3", label.text);

        // a label changed behind the step's back is written again after a frame without it
        label.text = "";
        // A sliver of double score, meant to run out within the two steps below so that the label
        // is refreshed when it ends.
        TempData.ScoreMultiplierTimeRemaining = 0.01f;
        host.Step();
        host.Step();
        Assert.Equal("X3", label.text);
    }

    [Fact]
    public void TheMagnetPullsCoinsWithinTenOnEachAxisByTenAThSecond()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 2f);
        TempData.MagnetTimeRemaining = 5f;
        var cell = TempData.PlayerCurrentCell!;
        var z = TempData.PlayerPosition.z;
        // At 9 across and 8 ahead this coin is about 12 away in a straight line, yet it must move,
        // since each axis is within 10. The other is 10.5 across and must stay exactly where it
        // was.
        var near = PlayerFixture.AddCoin(cell, new Vector3(9f, 0.5f, z + 8f));
        var far = PlayerFixture.AddCoin(cell, new Vector3(10.5f, 0.5f, z + 8f));
        var nearStart = near.Position;
        host.Step();
        float moved = Vector3.Distance(nearStart, near.Position);
        // Ten units a second over one frame of 1/60 s is about 0.167.
        Assert.InRange(moved, 10f / 60f - 0.001f, 10f / 60f + 0.001f);
        Assert.Equal(new Vector3(10.5f, 0.5f, z + 8f), far.Position);
    }

    /// <summary>
    /// The goal rises by 300, 300 and 400 coins, then stays: 1200 gives 1200 again.
    /// </summary>
    [Theory]
    [InlineData(200, 500)]
    [InlineData(500, 800)]
    [InlineData(800, 1200)]
    [InlineData(1200, 1200)]
    public void EachCoinSprintNeedsMoreCoinsUpToTwelveHundred(int current, int next)
        => Assert.Equal(next, PlayerPowerups.NextSprintValue(current));

    [Fact]
    public void ACoinSprintShowsTheRainbowAndLaysRingsAhead()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        SaveData.CoinBoost = 2;
        PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 25f);
        // Puts the count right at the first goal of 200, so the next step starts the sprint and
        // moves the goal on to 500.
        TempData.CoinSprint = 200;
        host.Step();

        Assert.True(TempData.CoinSprintEnabled);
        Assert.Equal(500, TempData.CoinSprintValue);
        Assert.InRange(TempData.CoinSprintTime, 17f - 0.1f, 17f);
        Assert.True(run.RainbowObject!.sceneObject.activeSelf);

        // Counts over the cells present at the time of each call, so the two readings show rings
        // added while the dog runs.
        int Rings() => run.m_cells.Sum(c => c.m_CoinCircles.Count);
        int before = Rings();
        host.RunFor(1f);
        Assert.True(Rings() > before, "no coin ring was laid ahead");

        // The rainbow hides itself 3 s after it started.
        host.RunFor(2.5f);
        Assert.False(run.RainbowObject!.sceneObject.activeSelf);
    }

    [Fact]
    public void ADoubleTapInARunSpendsAShieldAndTheDogPassesThroughObstacles()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        SaveData.Helmet = 2;
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 2f);

        ScriptedInput.DoubleTap(new Vector2(Screen.width / 2f, Screen.height / 2f));
        // The taps come through scripted input, so frames must pass before they are played and
        // recognised. Those frames also run the 30 s shield down a little, which is why the range
        // starts at 29.
        host.StepFrames(12);
        Assert.Equal(1, SaveData.Helmet);
        Assert.InRange(TempData.InvincibilityTimeRemaining, 29f, 30f);

        PlayerFixture.Block("Wall", new Vector3(0f, 1f, TempData.PlayerPosition.z + 6f), new Vector3(1.2f, 2f, 0.6f));
        // The wall is 6 ahead and the target 10, so the dog has to go through it. A crash would
        // also end this wait, and the state check below tells the two apart.
        PlayerFixture.RunToZ(host, TempData.PlayerPosition.z + 10f);
        Assert.Equal(PlayerState.Running, player.currentPlayerState);

        // A second shield while one runs is refused.
        ScriptedInput.DoubleTap(new Vector2(Screen.width / 2f, Screen.height / 2f));
        host.StepFrames(12);
        // The first tap took the count from 2 to 1; a shield still running must leave that last
        // one unspent.
        Assert.Equal(1, SaveData.Helmet);
    }

    [Fact]
    public void ADoubleTapOnTheHubSpendsNothingAndBreaksNothing()
    {
        var host = PlayerFixture.Start();
        RunScene.Load(host);
        SaveData.Helmet = 3;
        Assert.Equal(GameState.MainMenu, TempData.GameState);

        ScriptedInput.DoubleTap(new Vector2(Screen.width / 2f, Screen.height / 2f));
        host.StepFrames(12);
        Assert.Equal(3, SaveData.Helmet);
        Assert.True(TempData.InvincibilityTimeRemaining <= 0f);
        // The log was cleared when the host started, so any error here comes from loading the
        // scene or from the tap.
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARingInReachIsCollectedAndAMagnetPullsItInstead(bool magnet)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 2f);
        var cell = TempData.PlayerCurrentCell!;
        var ring = new CoinCircleGenerator();
        // The ring is started by hand and then added to the cell's list, 3 ahead of the dog, close
        // enough to be reached within the 0.4 s run.
        ring.OnStart(cell, null, 5, new Vector3(0f, 0.7f, TempData.PlayerPosition.z + 3f));
        cell.m_CoinCircles.Add(ring);
        if (magnet) TempData.MagnetTimeRemaining = 5f;
        host.RunFor(0.4f);
        // The two flags are opposites here: without a magnet the ring is collected and not pulled,
        // with one it is being pulled and not yet collected.
        Assert.Equal(!magnet, ring.collected);
        Assert.Equal(magnet, ring.OnMagnet);
    }
}
