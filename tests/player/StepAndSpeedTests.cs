/*
 * Checks the frame-time arithmetic of the player and the rules that hold from frame to frame. The
 * first two theories call static functions of GamePlayer with plain numbers and need no scene. The
 * others start a run through the fixture, set TempData or player fields directly to reach the case
 * they want, and then step the host or call the player's own methods.
 */
namespace Scamperoo.Tests.Player;

public class StepAndSpeedTests
{
    /// <summary>
    /// The count is the frame time over 0.016, rounded, and at least 1: 0.1 s gives 6.25 and so 6
    /// points, while 0.001 s gives 0.06 and still gets one.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.05f, 3)]
    [InlineData(0.1f, 6)]
    [InlineData(0.024f, 1)]   // 1.5 points: a half rounds down
    [InlineData(0.0241f, 2)]
    [InlineData(0.001f, 1)]
    public void AFrameIsTestedAtOnePointPerSixteenMilliseconds(float dt, int points)
        => Assert.Equal(points, GamePlayer.TestPointCount(dt));

    /// <summary>
    /// Speed rises in a straight line from min to max over the ramp and then stays at max: 120 of
    /// 240 seconds gives 0.3 + 0.5 x 0.2 = 0.4. A minimum that is negative, infinite or above the
    /// maximum must still give 0.3 at time zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.3f, 0.5f, 240f, 0.3f)]
    [InlineData(120f, 0.3f, 0.5f, 240f, 0.4f)]
    [InlineData(1000f, 0.3f, 0.5f, 240f, 0.5f)]
    [InlineData(10f, 0.3f, 0.5f, 0f, 0.5f)]                  // no ramp time: straight to the top
    [InlineData(10f, 0.3f, 0.5f, float.NaN, 0.5f)]
    [InlineData(0f, 0.6f, 0.4f, 240f, 0.3f)]                 // an upside-down band falls back to the shipped one
    [InlineData(0f, -1f, 0.5f, 240f, 0.3f)]                  // never backwards
    [InlineData(0f, float.PositiveInfinity, 0.5f, 240f, 0.3f)]
    public void TheSpeedRampNeverDividesByZeroOrRunsBackwards(float time, float min, float max, float ramp, float expected)
    {
        float speed = GamePlayer.RampSpeed(time, min, max, ramp);
        Assert.True(float.IsFinite(speed) && speed > 0f);
        Assert.Equal(expected, speed, 4);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    public void TheClockAdvancesTheSameWhateverTheSlices(float dt)
    {
        var host = PlayerFixture.Start(dt);
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        float t0 = TempData.PlayerTimer, run0 = player.timeRunning;
        host.RunFor(0.6f);
        // 0.6 s at the bottom of the band: 0.6 x 0.3 of a cell, whatever the frame length.
        float advanced = TempData.PlayerTimer - t0;
        Assert.InRange(player.timeRunning - run0, 0.6f - dt, 0.6f + dt);
        // Dividing by the time really run cancels an extra or missing frame. The upper bound
        // leaves room for the ramp: from 0.3 to 0.5 over 240 s, as in the table above, it would
        // add about 0.00025 on average over 0.6 s.
        Assert.InRange(advanced / (player.timeRunning - run0), 0.2999f, 0.3003f);
    }

    [Fact]
    public void ACrossedCellCountsOnceAndTheOvershootIsDropped()
    {
        var host = PlayerFixture.Start(0.1f);
        var run = RunScene.Load(host);
        PlayerFixture.StartRun(host, run);
        var first = TempData.PlayerCurrentCell!;
        // One 0.1 s frame adds about 0.03, taking the timer to 1.02. The cell is crossed, the 0.02
        // is dropped, and the distance is exactly one cell's 25 metres.
        TempData.PlayerTimer = 0.99f;
        host.Step();
        Assert.Equal(25, TempData.DistanceThisRun);
        Assert.Same(first.NeighbourN, TempData.PlayerCurrentCell);
        Assert.Equal(0f, TempData.PlayerTimer);
        Assert.True(first.NeighbourN!.Visited);
    }

    [Fact]
    public void ACutSceneHoldsTheClockButQueuedJumpsStillExpire()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        TempData.InCutscene = true;
        player.m_ActionQueue.Add(new QueueableAction(QueueableActionType.JUMP, Time.time));
        float timer = TempData.PlayerTimer, score = TempData.ScoreThisRun;
        player.UpdateRunSpeed(1f / 60f);
        // The jump was queued at the current time, so the first call must keep it; half a second
        // later it has outlived its time in the queue.
        Assert.Single(player.m_ActionQueue);
        host.RunFor(0.5f);
        player.UpdateRunSpeed(1f / 60f);
        Assert.Empty(player.m_ActionQueue);
        Assert.Equal(timer, TempData.PlayerTimer);
        Assert.Equal(score, TempData.ScoreThisRun);
    }

    [Fact]
    public void EachRunTestsObstaclesFromItsOwnStart()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 40f);
        // Without this check, the zeros after RunAgain could simply mean that the position had
        // never been recorded.
        Assert.NotEqual(Vector3.zero, player.previousPlayerPos);
        player.KillPlayer(true, null, false);
        run.RunAgain();
        Assert.Equal(Vector3.zero, player.previousPlayerPos);
        Assert.Equal(Vector3.zero, player.m_PreviousPositionForCoinCalc);
    }

    [Fact]
    public void FromTheRightLaneARightSwipeStumblesAndTheDogStays()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 2f);
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Right);
        host.RunFor(0.4f);
        Assert.Equal(1.5f, player.m_tilt, 3);
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Right);
        // The swipe first aims one lane further, 1.5 + 1.5 = 3, and marks a stumble. The next
        // frame puts the target back to 1.5, so the dog itself never leaves its lane.
        Assert.Equal(3f, player.m_TargetTilt, 3);
        Assert.Equal(1f, player.m_Stumble);
        host.Step();
        Assert.Equal(1.5f, player.m_TargetTilt, 3);
        Assert.Equal(1.5f, player.m_tilt, 3);
        Assert.Equal(PlayerState.Running, player.currentPlayerState);
    }

    [Fact]
    public void SwipesOutsideAPlayingRunAreDropped()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        // The two conditions are tried one at a time: first paused with the state still Playing,
        // then not paused with the state Pause. An accepted swipe would move m_TargetTilt at once,
        // so no frame is needed.
        TempData.IsPaused = true;
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Left);
        TempData.IsPaused = false;
        TempData.GameState = GameState.Pause;
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Left);
        Assert.Equal(0f, player.m_TargetTilt);
    }
}
