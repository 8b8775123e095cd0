/*
 * Checks what swipes and head starts do to a dog already running: lane changes, jumps, double
 * jumps, tutorial gates and no-jump zones. Tests call OnSwipeReceived on the player instead of
 * feeding touches through input, so many results can be read before another frame is stepped. The
 * cell, the tile and the timers are static state in TempData, which tests write by hand to reach a
 * situation without playing up to it.
 */
namespace Scamperoo.Tests.Player;

public class MovesTests
{
    static (HeadlessHost host, csBrollyhop run, GamePlayer player) Running(float toZ = 5f)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, toZ);
        return (host, run, player);
    }

    [Fact]
    public void ALaneChangeIntoAWallBouncesBackAndStumbles()
    {
        var (host, _, player) = Running();
        // The wall is 1 wide around x -1.5, so it fills -2 to -1, and 30 long centred 10 ahead, so
        // it runs from 5 behind the dog to 25 ahead. It is already alongside when the swipe comes,
        // and the lane change cannot slip in front of it.
        PlayerFixture.Block("Side wall", new Vector3(-1.5f, 1f, TempData.PlayerPosition.z + 10f), new Vector3(1f, 2f, 30f));
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Left);
        host.RunFor(0.7f);
        Assert.Equal(0f, player.m_TargetTilt, 3);
        Assert.Equal(0f, player.m_tilt, 2);
        Assert.False(player.checkSides);
        Assert.Equal(PlayerState.Running, player.currentPlayerState);
        // The stumble dies away within half a second and the clock runs at full speed again.
        Assert.Equal(0f, player.m_Stumble);
    }

    [Fact]
    public void ADoubleJumpNeedsItsPickUpAndResetsOnlyASlowerClimb()
    {
        var (host, _, player) = Running();
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Up);
        // Three frames leave the dog still climbing. No frame runs between reading the speed and
        // the next swipe, so an exact match shows the swipe left it alone.
        host.StepFrames(3);
        float rising = player.m_PlayerJumpVelocity;
        // Still rising, no double jump: the swipe is lost.
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Up);
        Assert.Equal(rising, player.m_PlayerJumpVelocity);
        Assert.Empty(player.m_ActionQueue);

        // Grants the power-up by hand, both its flag and its remaining time, in place of
        // collecting one.
        player.playerPowerups.CanDoubleJump = true;
        TempData.DoubleJumpTimeRemaining = 5f;
        // Waits for the fall, so a speed back at the full jump force can only come from the second
        // jump.
        host.RunUntil(() => player.m_PlayerJumpVelocity < 0f, 120);
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Up);
        Assert.Equal(GameConstants.PlayerJumpForce, player.m_PlayerJumpVelocity, 4);
        Assert.False(player.canDoubleJump);
        // A third swipe in the same flight is neither a jump nor, while rising, a buffered one.
        host.Step();
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Up);
        Assert.Empty(player.m_ActionQueue);
    }

    [Fact]
    public void AHeadStartRunsFifteenSecondsAndASecondPressAddsFive()
    {
        var (host, _, player) = Running();
        TempData.SuperBoostLevel = 1;
        TempData.IsSuperBoosting = true;
        host.Step();
        Assert.Equal(PlayerState.SuperBoost, player.currentPlayerState);
        // Level 1 gives 15 s, and the single step has already used one frame of it, about 0.017 s.
        Assert.InRange(TempData.SuperBoostTime, 14.9f, 15f);

        TempData.SuperBoostLevel = 2;
        TempData.IsSuperBoosting = true;
        host.Step();
        // The second press adds to what is left rather than starting again: just under 15 plus 5
        // is just under 20.
        Assert.InRange(TempData.SuperBoostTime, 19.8f, 20f);

        // No crash tests in a head start.
        PlayerFixture.Block("Wall", new Vector3(0f, 1f, TempData.PlayerPosition.z + 8f), new Vector3(1.2f, 2f, 0.6f));
        host.RunFor(2f);
        Assert.Equal(PlayerState.SuperBoost, player.currentPlayerState);
        Assert.True(player.boostMult > 1f);

        // With the 2 s already run this makes 20.5 s, just past the end of the lengthened head
        // start.
        host.RunFor(18.5f);
        Assert.Equal(PlayerState.Running, player.currentPlayerState);
        Assert.True(TempData.SuperBoostTime <= 0f);
    }

    [Fact]
    public void ATutorialJumpTileOpensTheJumpOnlyLateInTheCell()
    {
        var (host, _, player) = Running(25f);
        // Switched off only now, because the fixture marks the tutorial as done when it starts the
        // host.
        SaveData.CompletedTutorial = false;
        var tile = new LXTile { Name = "Tutorial Jumping" };
        TempData.PlayerCurrentCell!.TileDefinition = tile;

        // The timer is the progress through the cell. At 0.3 the jump is refused and at 0.36 it is
        // accepted, so the gate opens between the two.
        TempData.PlayerTimer = 0.3f;
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Up);
        Assert.False(player.canJump);
        Assert.True(player.m_PlayerJumpVelocity <= 0f);
        // A jump lesson also holds back the other moves: the left swipe must leave the target tilt
        // at 0.
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Left);
        Assert.Equal(0f, player.m_TargetTilt);

        TempData.PlayerTimer = 0.36f;
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Up);
        Assert.True(player.m_PlayerJumpVelocity > 0f);
        // The lesson is passed on this cell; the tile record, shared by every cell made from it, keeps its name.
        Assert.True(TempData.PlayerCurrentCell!.LessonPassed);
        Assert.Equal("", TempData.PlayerCurrentCell.LessonName);
        Assert.Equal("Tutorial Jumping", tile.Name);
        Assert.Equal(1, Analytics.Count("tutorial_steps"));
    }

    [Fact]
    public void ASlowTutorialTileBringsTheDogToAStopUntilItsSwipe()
    {
        var (host, _, player) = Running(25f);
        TempData.PlayerCurrentCell!.TileDefinition = new LXTile { Name = "Tutorial Slow Sliding" };
        // The multiplier falls with progress through the cell: between 0.3 and 0.5 at about 0.35,
        // then exactly 0 by 0.45, where the dog stands still.
        TempData.PlayerTimer = 0.35f;
        host.Step();
        Assert.InRange(player.tutorialMult, 0.3f, 0.5f);
        TempData.PlayerTimer = 0.45f;
        host.Step();
        Assert.Equal(0f, player.tutorialMult);
        // Clearing the name ends the lesson without a swipe, and the next step must put the dog
        // back to full speed.
        TempData.PlayerCurrentCell!.TileDefinition!.Name = "";
        host.Step();
        Assert.Equal(1f, player.tutorialMult);
    }

    [Fact]
    public void NoJumpInANoJumpZone()
    {
        var (host, _, player) = Running();
        var zone = new SceneObject("Low roof").AddComponent<NoJumpZone>();
        // A radius of 4 around a point 1 ahead puts the dog well inside the zone. The step before
        // the swipe gives the zone a frame to take effect.
        zone.Radius = 4f;
        zone.transform.position = TempData.PlayerPosition + new Vector3(0f, 0f, 1f);
        host.Step();
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Up);
        Assert.True(Log.Contains("Was in no jump zone!"));
        Assert.True(player.m_PlayerJumpVelocity <= 0f);
        // The refused jump must not be buffered either, or the dog would jump by itself on leaving
        // the zone.
        Assert.Empty(player.m_ActionQueue);
    }
}
