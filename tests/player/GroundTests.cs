/*
 * Checks how the running dog reacts to what lies under it: which layers carry it and its shadow,
 * and what water, springs, pipes and fast lanes do. Most tests get a dog already running on a
 * cleared track, lay a thin tagged slab or a low box ahead of it, and step the host until the dog
 * reaches it. State is read from the player and from the static TempData, which the fixture resets
 * for each start.
 */
namespace Scamperoo.Tests.Player;

public class GroundTests
{
    /// <summary>
    /// Takes z as the near edge, not the centre: z 10 and length 3 cover 10 to 13. The slab is 0.02
    /// high and centred at 0.01, so it lies from 0 to 0.02, low enough to be ground rather than an
    /// obstacle.
    /// </summary>
    static SceneObject GroundPiece(string name, string tag, float z, float length)
    {
        var piece = new SceneObject(name) { tag = tag };
        piece.transform.position = new Vector3(0f, 0.01f, z + length / 2f);
        var box = piece.AddComponent<BoxCollider>();
        box.size = new Vector3(1.2f, 0.02f, length);
        return piece;
    }

    static (HeadlessHost host, GamePlayer player) Running(float toZ = 5f)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, toZ);
        return (host, player);
    }

    // A piece the dog runs through (breakable) still carries its shadow; a rail's side carries the dog but not
    // the shadow, which falls to the ground below it.
    [Theory]
    [InlineData(GamePlayer.BREAKABLE_LAYER, 0f, 0.31f)]
    [InlineData(GamePlayer.GRIND_SIDE_LAYER, 0.3f, 0.01f)]
    public void TheShadowAndTheDogEachRestOnTheGroundTheirLayersSee(int layer, float dogY, float shadowY)
    {
        var (host, player) = Running();
        var piece = new SceneObject("Low piece") { layer = layer };
        piece.transform.position = new Vector3(0f, 0.15f, TempData.PlayerPosition.z + 4f);
        // The box is 0.3 high around y 0.15, so its top is at 0.3, and it spans 1 to 7 ahead of
        // the dog. Stopping 5 ahead therefore leaves the dog within it. The breakable row expects
        // the dog at 0 and the shadow at 0.31, just above the top; the rail row expects the dog at
        // 0.3 and the shadow at 0.01.
        piece.AddComponent<BoxCollider>().size = new Vector3(1.2f, 0.3f, 6f);
        PlayerFixture.RunToZ(host, TempData.PlayerPosition.z + 5f);
        Assert.Equal(dogY, player.PlayerTransform!.position.y, 3);
        Assert.Equal(shadowY, player.PlayerShadowTransform!.position.y, 3);
        Assert.Equal(player.PlayerTransform.position.z, player.PlayerShadowTransform.position.z);
    }

    [Fact]
    public void WaterUnderfootDrownsTheDogAtOnceButNotInAHeadStart()
    {
        var (host, player) = Running();
        GroundPiece("Pond", "Water", TempData.PlayerPosition.z + 2f, 3f);
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 120), "the water did not stop the dog");
        Assert.Equal(BHObstacleDefinition.AnimationType.SWIM, player.deathAnim);
        Assert.False(player.m_PlayerShadow!.activeSelf);

        // A second start resets the shared state, so the drowned dog does not carry over; the
        // first host and player must not be used after it.
        var (host2, player2) = Running();
        player2.currentPlayerState = PlayerState.SuperBoost;
        TempData.SuperBoostTime = 1f;
        GroundPiece("Pond", "Water", TempData.PlayerPosition.z + 2f, 3f);
        // RunToZ also returns when the dog dies, so the state check after it is what proves the
        // water was crossed.
        PlayerFixture.RunToZ(host2, TempData.PlayerPosition.z + 6f);
        Assert.NotEqual(PlayerState.Dead, player2.currentPlayerState);
    }

    [Fact]
    public void ASpringUnderfootThrowsTheDogAtOneAndAHalfTimesTheJump()
    {
        var (host, player) = Running();
        GroundPiece("Spring pad", "Spring", TempData.PlayerPosition.z + 1f, 1f);
        float best = 0f;
        host.RunUntil(() =>
        {
            best = MathF.Max(best, player.m_PlayerJumpVelocity);
            return !player.canSpring;
        }, 120);
        // Waiting stopped on the first frame with canSpring false, so the speed is read right at
        // the launch, before gravity takes much from it.
        Assert.False(player.canSpring);
        Assert.Equal(GameConstants.PlayerJumpForce * 1.5f, player.m_PlayerJumpVelocity, 1);
        host.RunFor(0.55f);
        Assert.True(player.canSpring);
    }

    [Fact]
    public void ASlideLastsAboutNineTenthsOfASecondAndStandsStillInAPipe()
    {
        var (host, player) = Running();
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Down);
        Assert.Equal(1.5f, player.m_PlayerSlide);
        // The slide starts at 1.5 but is not a count of seconds: it must still be running at 0.8 s
        // and be over at 1.1 s.
        host.RunFor(0.8f);
        Assert.True(player.m_PlayerSlide > 0f);
        host.RunFor(0.3f);
        Assert.Equal(0f, player.m_PlayerSlide);

        player.OnSwipeReceived(this, Swipe.SwipeDirection.Down);
        player.inPipe = true;
        float slide = player.m_PlayerSlide;
        // Called directly with a 0.1 s step, so only the slide update runs and nothing else in a
        // frame can change the value.
        player.playerMovement.UpdateSlide(0.1f, player, player.playerAnim, player.playerAnim!.Clips);
        Assert.Equal(slide, player.m_PlayerSlide);
        // In a pipe there is no lane change, jump or slide.
        player.OnSwipeReceived(this, Swipe.SwipeDirection.Left);
        Assert.Equal(0f, player.m_TargetTilt);
    }

    [Fact]
    public void AFastLanePieceSpeedsTheDogOnceAsItCrossesIt()
    {
        var (host, player) = Running();
        GroundPiece("FastLane piece", "FastLane", TempData.PlayerPosition.z + 1f, 6f);
        Assert.True(host.RunUntil(() => TempData.speedoveride, 120), "the fast lane did nothing");
        // The factor is taken from the unaffected speed, so the boost does not build on itself: a
        // base of 10 would give 15.
        Assert.Equal(TempData.UnaffectedPlayerRunSpeed * 1.5f, TempData.PlayerRunSpeed, 4);
        Assert.True(player._obstaclePowerUpDisabled);
        host.RunFor(0.5f);
        Assert.False(TempData.speedoveride);
        Assert.True(Log.Contains("GamePlayer: SPEED LANE DISABLED."));
    }
}
