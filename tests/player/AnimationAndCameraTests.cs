/*
 * Covers the dog's clips and animation states, the target the camera follows, the csSmoothFollow
 * camera and the rainbow wall. The animation tests call PlayerAnimation directly and read its
 * state next to the clips that really play, since the two can differ. The camera tests either feed
 * positions to GameCamera by hand or let a host step the follow component. Only the rainbow test
 * loads a full run through PlayerFixture and RunScene.
 */
using Scamperoo.Content;

namespace Scamperoo.Tests.Player;

public class AnimationAndCameraTests
{
    /// <summary>
    /// Hands out the animation driver together with the Animation component of the same dog, so a
    /// test can compare the state with the playing clip. The host must exist before the dog is
    /// created.
    /// </summary>
    static (PlayerAnimation anim, Animation clips) Dog()
    {
        new HeadlessHost();
        var dog = EngineObject.Instantiate(PlayerContent.BuildDog("Test Dog"));
        var anim = new PlayerAnimation(dog, null);
        return (anim, dog.GetComponent<Animation>()!);
    }

    [Fact]
    public void EveryShippedDogCarriesEveryClipAndAHelmetHolder()
    {
        new HeadlessHost();
        // Dropping earlier registrations makes sure the dogs found below come from RegisterAll.
        Resources.Reset(keepRegistrations: false);
        PlayerContent.RegisterAll();
        foreach (var path in PlayerContent.DogPaths)
        {
            var dog = Resources.Load<SceneObject>(path);
            Assert.True(dog != null, path);
            var clips = dog!.GetComponent<Animation>()!;
            foreach (var clip in PlayerAnimation.AllClips) Assert.True(clips[clip] != null, path + " lacks " + clip);
            Assert.True(dog.GetComponent<MagnetController>() != null);
            Assert.True(dog.GetComponentInChildren<SkinnedMeshRenderer>(true) != null);
            // The search includes inactive children, so a collider hidden on a disabled child
            // fails the check too.
            Assert.True(dog.GetComponentInChildren<Collider>(true) == null, "a dog must not stand in its own rays");
        }
        // The slide lasts as long as its clip; the clip must outlast the slide timer's 0.92 s only slightly.
        var slide = Array.Find(PlayerContent.Clips, c => c.Name == "slide1");
        // The upper bound, 1.5 / 1.63, is about 0.920 s.
        Assert.InRange(slide.Length, 0.5f, 1.5f / 1.63f);
    }

    [Fact]
    public void TheFirstRunCrossFadesEvenWhileRunPlaysAndLaterOnesDoNot()
    {
        var (anim, clips) = Dog();
        clips.Play("run");
        anim.PlayRun();
        Assert.True(anim.playedStartRun);
        Assert.Equal(PlayerAnimation.AnimationState.RUNNING, anim.m_playerAnimationState);
        // JUMPING serves as a marker: the run clip is already playing, so a second PlayRun must
        // return without writing RUNNING over it.
        anim.m_playerAnimationState = PlayerAnimation.AnimationState.JUMPING;
        anim.PlayRun();
        Assert.Equal(PlayerAnimation.AnimationState.JUMPING, anim.m_playerAnimationState);
    }

    [Fact]
    public void DuringAHeadStartMovesChangeNoClipAndADoubleJumpCountsNothing()
    {
        var (anim, clips) = Dog();
        // StartBoost comes first because the state it sets makes the following moves keep the
        // "basket" clip and stops DoubleJump from reporting mission progress.
        anim.StartBoost();
        int reported = 0;
        Mission.ProgressReported += (type, _) => { if (type == MissionType.DoubleJump) reported++; };
        anim.ChangeLane(true, true);
        anim.Jump();
        anim.DoubleJump();
        anim.Slide(false);
        Assert.Equal(PlayerAnimation.AnimationState.SUPER_BOOST, anim.m_playerAnimationState);
        Assert.True(clips.IsPlaying("basket"));
        Assert.Equal(0, reported);
    }

    /// <summary>
    /// In both rows the slide speed is 0.7 times the jump speed. A multiplier of 1.5 gives the jump
    /// only 1, while 0.5 passes through and gives 0.5 and 0.35. The run clip stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f, 0.7f)]
    [InlineData(0.5f, 0.5f, 0.35f)]
    public void ClipSpeedsFollowTheUpdateMultiplier(float multiplier, float jump, float slide)
    {
        var (anim, _) = Dog();
        anim.UpdateAnimationSpeeds(multiplier);
        Assert.Equal(jump, anim.GetSpeed("jump1"), 4);
        Assert.Equal(slide, anim.GetSpeed("slide3"), 4);
        Assert.Equal(1f, anim.GetSpeed("run"), 4);
    }

    [Fact]
    public void SlidesStumblesAndDropsPickTheirClips()
    {
        var (anim, clips) = Dog();
        anim.Slide(true);
        Assert.Equal(PlayerAnimation.AnimationState.SLIDING, anim.m_playerAnimationState);
        Assert.True(clips.IsPlaying("slide2"));

        anim.Stumble(true);
        Assert.Equal(PlayerAnimation.AnimationState.STUMBLE_RIGHT, anim.m_playerAnimationState);

        // Stopping the clips gives the drop checks a clean start. JumpDrop sets FALLING even when
        // it plays nothing; the clip needs a negative first argument and a last argument above
        // 0.75, so 0.75 fails and 0.76 plays.
        clips.Stop();
        anim.JumpDrop(0f, false, 2f);
        Assert.Equal(PlayerAnimation.AnimationState.FALLING, anim.m_playerAnimationState);
        Assert.False(clips.IsPlaying("drop"));
        anim.JumpDrop(-1f, false, 0.75f);
        Assert.False(clips.IsPlaying("drop"));
        anim.JumpDrop(-1f, false, 0.76f);
        Assert.True(clips.IsPlaying("drop"));

        // The swim death plays the run clip but sets HIT_MOVING, so the clip alone does not tell
        // the state.
        anim.PlayDeathAnim(BHObstacleDefinition.AnimationType.SWIM);
        Assert.True(clips.IsPlaying("run"));
        Assert.Equal(PlayerAnimation.AnimationState.HIT_MOVING, anim.m_playerAnimationState);
    }

    [Fact]
    public void TheTargetKeepsGroundHeightInAJumpAndThePushFollowsTheHeadStart()
    {
        new HeadlessHost();
        var dog = new SceneObject("Dog");
        var camera = new GameCamera();
        camera.CreateNewCameraTarget(dog.transform);
        camera.UpdatePosition(new Vector3(0f, 0f, 10f), Quaternion.identity, true, 0f, 1f / 60f, PlayerState.Running, null, false, false);
        // On the ground the target sits 1 above and 0.4 ahead of the dog: z = 10 + 0.4.
        Assert.Equal(new Vector3(0f, 1f, 10.4f), camera.cameraTran!.position);

        // The dog is now 1 higher and the third argument is false. The target stays at y = 1
        // instead of rising to 2, so a jump does not lift the camera.
        camera.UpdatePosition(new Vector3(0f, 1f, 10f), Quaternion.identity, false, 0f, 1f / 60f, PlayerState.Running, null, false, false);
        Assert.Equal(1f, camera.cameraTran!.position.y, 4);

        // The forward push depends on the head start time that is left: 0.4 at 1.75 and nothing at
        // 1.5.
        TempData.SuperBoostTime = 1.75f;
        camera.UpdatePosition(new Vector3(0f, 0f, 10f), Quaternion.identity, true, 0f, 1f / 60f, PlayerState.SuperBoost, null, false, false);
        Assert.Equal(0.4f, camera.BoostMod.z, 4);
        TempData.SuperBoostTime = 1.5f;
        camera.UpdatePosition(new Vector3(0f, 0f, 10f), Quaternion.identity, true, 0f, 1f / 60f, PlayerState.SuperBoost, null, false, false);
        Assert.Equal(0f, camera.BoostMod.z, 4);
    }

    [Fact]
    public void AGlideTakesOneSecondAndHoldsTheRunClockMeanwhile()
    {
        // Frames of 0.4 s make the one-second glide end in its third frame: 0.4 and 0.8 are still
        // inside it, 1.2 is past it. InCutscene must hold after two steps and clear after the
        // third.
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.4f });
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.AddComponent<Camera>();
        var follow = cameraObject.AddComponent<csSmoothFollow>();
        host.Step();
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(0f, 0f, 20f);
        follow.SetLerp(new Vector3(0f, 1.89f, -9.67848f), new Vector3(12.54398f, 0f, 0f));
        follow.SetNewTarget(target.transform);
        host.Step();
        host.Step();
        Assert.True(TempData.InCutscene);
        host.Step();
        Assert.False(TempData.InCutscene);
        Assert.False(follow.lerping);
        // The last glide frame also follows: the camera is behind and above the target, looking at it.
        Assert.True(cameraObject.transform.position.z < 20f);

        // With its target destroyed, the camera must stay where it is.
        EngineObject.DestroyImmediate(target);
        var before = cameraObject.transform.position;
        host.Step();
        Assert.Equal(before, cameraObject.transform.position);
    }

    [Fact]
    public void TheChaseSwingsBehindTheTargetWhenItTurnsAndBackWhenItTurnsBack()
    {
        var host = new HeadlessHost();
        var cameraObject = new SceneObject("Main Camera");
        var follow = cameraObject.AddComponent<csSmoothFollow>();
        var target = new SceneObject("Target");
        follow.SetNewTarget(target.transform);
        var own = cameraObject.transform;
        // Heading 0 looks along +z, so behind is z = -0.6; heading 90 looks along +x, so behind is
        // x = -0.6. The return to 0 checks the swing in the other direction, and 4 s per heading
        // lets the smoothing settle to within 0.01.
        foreach (var (heading, behind) in new[] { (0f, new Vector3(0f, 5f, -0.6f)), (90f, new Vector3(-0.6f, 5f, 0f)), (0f, new Vector3(0f, 5f, -0.6f)) })
        {
            target.transform.rotation = Quaternion.Euler(0f, heading, 0f);
            host.RunFor(4f);
            Assert.True((own.position - behind).magnitude < 0.01f, "heading " + heading + ": camera at " + own.position);
            Assert.Equal(heading, own.eulerAngles.y, 1);
        }
    }

    [Fact]
    public void TheRainbowSweepsHalfATurnClearsAheadAndHides()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 25f);
        var wall = run.RainbowObject!;
        var arc = new SceneObject("Arc");
        arc.transform.SetParent(wall.transform, false);
        wall.rainbow = arc;

        var cell = TempData.PlayerCurrentCell!;
        run.ShowRainbow();
        float wallZ = wall.transform.position.z;
        Assert.Equal(PlayerFixture.ZAt(cell, 0f) + GameConstants.CellSpacing / 2f + 59.985f, wallZ, 2);
        // One coin lies 0.01 past the wall and one exactly on it. The sweep removes only what is
        // strictly beyond, so the second must survive. Both have to be placed before the sweep
        // runs.
        var beyond = PlayerFixture.AddCoin(cell.GetNextCell()!, new Vector3(3f, 0.5f, wallZ + 0.01f));
        var at = PlayerFixture.AddCoin(cell.GetNextCell()!, new Vector3(3f, 0.5f, wallZ));

        // After 1.6 s the sweep has reached 180 and the wall is detached from its parent, yet it
        // is hidden only in the time that follows.
        host.RunFor(1.6f);
        Assert.True(wall.moveDistance >= 180f);
        Assert.Null(wall.transform.parent);
        Assert.False(beyond.IsActive);
        Assert.True(at.IsActive);
        host.RunFor(1.5f);
        Assert.False(wall.sceneObject.activeSelf);
        Assert.True(Log.ContainsPart("removing rainbow "));
    }
}
