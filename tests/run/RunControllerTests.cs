/*
 * Drives the loaded main scene through host frames and checks what the run controller does to the
 * chain of cells, the run clock, the analytics events, the banner sizes and the online flag. A
 * test usually starts a host, loads the scene, sets the static TempData to the state it needs,
 * steps the host and then reads the controller or the statics. The chain is a list whose index 0
 * is the oldest cell kept, so releasing cells shifts the index of those that stay. RunAWorldTests
 * uses the same set-up for coins and ground.
 */
namespace Scamperoo.Tests.Run;

/// <summary>The run controller's per-frame step: releasing cells behind the player, topping up, the run-time event.</summary>
public class RunControllerTests
{
    /// <summary>
    /// The play count is changed before the scene loads, so the controller sees a later session
    /// from its start. The state turns to Playing only after loading, so the load itself does not
    /// run as play.
    /// </summary>
    static (HeadlessHost host, csBrollyhop run) Playing(bool firstSession = true)
    {
        var host = RunFixture.Start();
        if (!firstSession) SaveData.NumTimesPlayed = 3;
        var run = RunScene.Load(host);
        TempData.GameState = GameState.Playing;
        return (host, run);
    }

    /// <summary>
    /// At index 0 there is nothing behind to release, however far the timer is. At index 2 a timer
    /// of 0.4 keeps both earlier cells, while 0.6 drops both in a single frame and the player's
    /// cell becomes index 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0.99f, false)]
    [InlineData(2, 0.4f, false)]
    [InlineData(2, 0.6f, true)]
    public void CellsBehindThePlayerGoOnlyPastHalfOfACellBeyondTheFirst(int index, float timer, bool released)
    {
        var (host, run) = Playing();
        // Copied before the step, because released cells leave m_cells and could not be found
        // there by index afterwards.
        var behind = run.m_cells.Take(index).ToList();
        var mine = run.m_cells[index];
        RunFixture.PlaceOn(run, index, timer);

        host.Step();

        Assert.Equal(released ? 0 : index, run.m_cells.IndexOf(mine));
        foreach (var c in behind)
        {
            Assert.Equal(!released, run.m_cells.Contains(c));
            // A released cell must also have let go of its model, coins and obstacles, not merely
            // have left the list.
            if (released) Assert.True(c.CellModel is null && c.m_Coins.Count == 0 && c.m_ObstacleList.Count == 0);
        }
        // Whatever was released, the first six cells are built and every later cell has its obstacles.
        for (int i = 0; i < run.m_cells.Count; i++)
        {
            Assert.Equal(i < 6, run.m_cells[i].HasInitialized);
            if (run.m_cells[i].CellType != enCellType.StartTile) Assert.True(run.m_cells[i].HasInitializedObstacles);
        }
        Assert.True(string.IsNullOrEmpty(RunScene.Problems()), RunScene.Problems());
    }

    [Fact]
    public void ACoinSprintQueuesOnlyEmptyStraightsUpToSevenTiles()
    {
        var (_, run) = Playing();
        run.DestroyAllCells();
        // One cell is left in the chain, far below the seven at which queueing stops, so the call
        // has to fill the queue.
        run.m_cells.Add(new stCell(Vector3.zero, enCellDir.North, enCellType.Run, null));
        TempData.CoinSprintEnabled = true;

        run.CreateNewCellsIfNeeded(false);

        Assert.Equal(7, TempData.TileSpawnList.Count);
        Assert.All(TempData.TileSpawnList, t => Assert.Same(LXTile.StraightEmpty, t));
    }

    [Fact]
    public void WithSevenCellsNoSegmentIsQueuedEvenWhenTheQueueIsEmpty()
    {
        var (_, run) = Playing();
        Assert.True(run.m_cells.Count >= 7);
        // The empty queue alone would call for a new segment, so the test shows that the length of
        // the chain is what holds it back.
        TempData.TileSpawnList.Clear();

        run.CreateNewCellsIfNeeded(false);

        Assert.Empty(TempData.TileSpawnList);
    }

    /// <summary>
    /// Running to 45 s goes well past the second event, so an extra one between 39 and 45 would
    /// also break the comparison. A play count of 3 gives an empty list.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { 20f, 39f })]
    [InlineData(false, new float[0])]
    public void RunEventsGoOutAt20And39SecondsOfA45SecondRunInTheFirstSessionOnly(bool firstSession, float[] expected)
    {
        var (host, run) = Playing(firstSession);
        RunFixture.PlaceOn(run, 0, 0f);

        host.RunFor(45f);

        var sent = Analytics.Events.Where(e => e.Name == "Run").Select(e => (float)e["RunTime"]!.Value.Double).ToArray();
        Assert.Equal(expected, sent);
    }

    [Fact]
    public void WhilePausedTheTrackIsToppedUpButTheRunClockStandsStill()
    {
        var (host, run) = Playing();
        TempData.IsPaused = true;
        // Index 2 at 0.7 is past the half-cell mark, so the two cells behind are released even
        // while paused; the timer must still read exactly 0.7 after 30 frames.
        RunFixture.PlaceOn(run, 2, 0.7f);
        var mine = run.m_cells[2];

        host.StepFrames(30);

        Assert.Same(mine, run.m_cells[0]);
        Assert.Equal(0.7f, TempData.PlayerTimer);
        Assert.Equal(0f, run.tempTime);
        Assert.Equal(0f, BHSegmentManager.timeSinceTransition);
    }

    [Fact]
    public void TheInvincibleSceneFlagHoldsInEveryFrameAlsoInMenus()
    {
        var host = RunFixture.Start();
        var run = RunScene.Load(host);
        run.IsInvincible = true;
        foreach (var state in new[] { GameState.MainMenu, GameState.Playing, GameState.Death })
        {
            TempData.GameState = state;
            // Cleared before each step, so a true value afterwards can only come from that frame
            // and not from the one before.
            TempData.IsInvincible = false;
            host.Step();
            Assert.True(TempData.IsInvincible);
        }
    }

    [Fact]
    public void OneShoppingItemTimerPerSessionRaisesTheFlagAfterItsDelayOfUnpausedTime()
    {
        var (host, run) = Playing();
        TempData.shoppingItemDelay = 10f;
        var menus = NMenuManager.Manager!;
        TempData.IsPaused = true;
        int others = menus.RunningSequenceCount; // the segments' cool-down clock runs there too
        run.StartShoppingItemTimer(menus);
        // The second call must not start another sequence, hence one more than the count taken
        // before, not two.
        run.StartShoppingItemTimer(menus);
        Assert.Equal(others + 1, menus.RunningSequenceCount);

        // Twenty paused seconds are twice the delay of 10, yet none of them count. After the pause
        // 9 s is still too short, and 9 + 1.5 = 10.5 s is enough.
        host.RunFor(20f);
        Assert.False(run.shoppingCardSpawn);

        TempData.IsPaused = false;
        host.RunFor(9f);
        Assert.False(run.shoppingCardSpawn);
        host.RunFor(1.5f);
        Assert.True(run.shoppingCardSpawn);
    }

    [Fact]
    public void BannerHelpersScaleTheBannerToCanvasUnits()
    {
        var host = RunFixture.Start();
        RunScene.Load(host);
        Assert.Equal(0f, csBrollyhop.PaddedBannerHeight);

        var banner = PluginInterface.AdsInstance.Banner;
        Adverts.BannerHeightPixels = 100f;
        Adverts.BannerWidthPixels = 540f;
        banner.Create("test-banner");
        host.Step();
        var canvas = csBrollyhop.Instance!.UICanvas!.size;
        // Canvas units per screen pixel, separately for height and width. The padding is 0.2 pixel
        // scaled the same way: at a factor of 0.5, a 100 pixel banner is 50 units high and 50.1
        // with padding.
        float hm = canvas.y / Screen.height, wm = canvas.x / Screen.width;

        Assert.Equal(hm * 100f, csBrollyhop.BannerHeight, 4);
        Assert.Equal(hm * 100f + 0.2f * hm, csBrollyhop.PaddedBannerHeight, 4);
        Assert.Equal(wm * 540f + 0.2f * wm, csBrollyhop.PaddedBannerWidth, 4);
    }

    [Fact]
    public void OnlineTestAndFeedPollFollowTheMoreGamesImages()
    {
        var host = RunFixture.Start();
        RunScene.Load(host);
        var page = NMenuManager.Manager!.m_MoreGamesMenu!;
        var feed = PluginInterface.HouseAdInstance;
        // The network is reported as reachable from the start, so what keeps isOnline false below
        // is the missing advert images.
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        host.RunFor(2.5f);
        Assert.False(csBrollyhop.isOnline);
        Assert.Equal(0, feed.ForcedRequests);

        page.adverts.Add(new LXHouseAd { image = new TestTexture() });
        // One advert without an image is enough to keep the flag false, even though the other has
        // one.
        page.adverts.Add(new LXHouseAd());
        host.Step();
        Assert.False(csBrollyhop.isOnline);

        page.adverts[1].image = new TestTexture();
        host.RunFor(2.1f);
        Assert.True(csBrollyhop.isOnline);
        // A range, because the number of polls that fall inside the window depends on where their
        // interval stands when the images become complete.
        Assert.InRange(feed.ForcedRequests, 1, 3);

        feed.downloaded = true;
        // Leaves time for a poll already waiting to finish before the count is taken; from then on
        // it must not rise.
        host.RunFor(1.1f);
        int after = feed.ForcedRequests;
        host.RunFor(3f);
        Assert.Equal(after, feed.ForcedRequests);
    }

    [Fact]
    public void ThePointTestFindsNothingWhereThereIsNoCollider()
    {
        var host = RunFixture.Start();
        var run = RunScene.Load(host);
        Assert.Null(run.CheckIfCollides(new Vector3(0f, 50f, 10f)));
    }

    /// <summary>
    /// A minimal texture that gives an advert a non-null image; its size plays no part in the test.
    /// </summary>
    sealed class TestTexture : Texture
    {
        public override int width => 1;
        public override int height => 1;
    }
}

public class RunAWorldTests
{
    [Fact]
    public void WhilePausedCoinsOnThePlayersCellKeepSpinning()
    {
        var host = RunFixture.Start();
        var run = RunScene.Load(host);
        TempData.GameState = GameState.Playing;
        TempData.IsPaused = true;
        RunFixture.PlaceOn(run, 0, 0.2f);
        // Needs at least one coin on the first cell; the host's fixed seed keeps the layout the
        // same from run to run.
        var coin = run.m_cells[0].m_Coins[0];
        // One frame passes before the rotation is read, so the later difference comes from the ten
        // paused frames alone.
        host.Step();
        var before = coin.DrawRotation;
        host.StepFrames(10);
        Assert.NotEqual(before, coin.DrawRotation);
        Assert.Equal(0.2f, TempData.PlayerTimer);
    }

    [Fact]
    public void TheGroundRayFindsTheStreetAlongEveryBuiltCell()
    {
        var host = RunFixture.Start();
        var run = RunScene.Load(host);
        host.Step();
        // Every layer except 13 can be hit.
        int mask = ~(1 << 13);
        // Six cells, the number that the controller keeps built at the front of the chain.
        float end = 6 * GameConstants.CellSpacing;
        for (float z = 0.25f; z < end; z += 0.5f)
        {
            bool hit = Physics.Raycast(new Vector3(-3.5f, 0.55f, z), Vector3.down, out var info, 1000f, mask);
            Assert.True(hit, "no ground at z " + z);
            // The ray starts at y 0.55, so a distance of 0.55 puts the ground at y 0; a greater
            // one would mean that it fell through a gap onto something lower.
            Assert.Equal(0.55f, info.distance, 3);
        }
    }
}
