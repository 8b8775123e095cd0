/*
 * Steps a headless host at 60 frames a second and checks at which frame reward animations reach a
 * given state. The fades and the coin run-down are sequences from AnimationClass, started on a
 * bare owner object, while the flight is a RewardCollection component started through
 * PerformAnimation. Start builds the scene objects and FramesUntil turns a condition into a frame
 * count. The bounds in the tests therefore hold only for this frame time.
 */
namespace Scamperoo.Tests.Progression;

/// <summary>The reward fades, the coin run-down and the reward icon's flight, counted in frames.</summary>
public class RewardAnimationTests
{
    /// <summary>
    /// Adds nothing of its own; it exists because a sequence has to be started on a behaviour.
    /// </summary>
    sealed class Host : Behaviour { }

    static (HeadlessHost, Host, Image) Start()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 1f / 60f });
        var o = new SceneObject("Owner");
        var image = new SceneObject("Image").AddComponent<Image>();
        return (host, o.AddComponent<Host>(), image);
    }

    /// <summary>
    /// Tests the condition before stepping, so one that already holds gives 0. One that is never
    /// met gives 1000, which falls outside the expected counts instead of hanging the test.
    /// </summary>
    static int FramesUntil(HeadlessHost host, Func<bool> done)
    {
        int n = 0;
        while (!done() && n < 1000) { host.Step(); n++; }
        return n;
    }

    [Fact]
    public void TheTrailFadesInOverTwentyFramesHoldsAndFadesOutInElevenMore()
    {
        var (host, owner, image) = Start();
        image.color = new Color(0.2f, 0.4f, 0.6f, 0f);
        owner.StartSequence(AnimationClass.RewardTrailAnimation(image, 0f));
        int inFrames = FramesUntil(host, () => image.color.a >= 0.999f);
        Assert.InRange(inFrames, 19, 21);
        host.RunFor(0.65f);
        Assert.True(image.color.a >= 0.999f);
        // Waits for an alpha strictly below zero, because the fade is expected to overshoot rather
        // than stop at 0. The colour check after it shows that only alpha was changed.
        int outFrames = FramesUntil(host, () => image.color.a < 0f);
        Assert.InRange(outFrames, 11, 14);
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.color.r, image.color.g, image.color.b));
    }

    [Fact]
    public void TheVanishFallsBelowZeroInSeventeenFramesAndIsOpaqueThreeSecondsLater()
    {
        var (host, owner, image) = Start();
        var second = new SceneObject("Second").AddComponent<Image>();
        owner.StartSequence(AnimationClass.RewardVanishAnimation(image, second, 0f));
        // The helper has to return 16, and the added one makes 17. That agrees with steps of 0.06
        // down from 1: sixteen leave 0.04 and the seventeenth gives -0.02.
        Assert.Equal(17, FramesUntil(host, () => image.color.a < 0f) + 1);
        Assert.Equal(image.color.a - 0.06f, second.color.a, 4);
        host.RunFor(3.05f);
        Assert.Equal(1f, image.color.a);
        Assert.Equal(1f, second.color.a);
    }

    [Fact]
    public void TheRunDownEndsOnZeroWellWithinTenSeconds()
    {
        var (host, owner, _) = Start();
        // The run-down takes its starting amount from this static, not from an argument, so the
        // test puts it back to 0 at the end.
        TempData.CoinsCollectedOnRun = 1000;
        var text = new SceneObject("Coins").AddComponent<Text>();
        bool done = false;
        owner.StartSequence(AnimationClass.ReduceValue(5, text, () => done = true));
        Assert.True(host.RunUntil(() => text.text == "0", 600));
        Assert.True(Time.time < 10f);
        // Reaching zero and finishing are separate moments: the callback must still be waiting
        // when the text shows 0, and must have come 1.25 seconds later.
        Assert.False(done);
        host.RunFor(1.25f);
        Assert.True(done);
        TempData.CoinsCollectedOnRun = 0;
    }

    [Fact]
    public void AFlightLandsOnItsTargetAtItsDurationAndEndsOneFrameLater()
    {
        var (host, _, _) = Start();
        var from = new SceneObject("From");
        from.transform.position = new Vector3(100f, 100f, 0f);
        var to = new SceneObject("To");
        to.transform.position = new Vector3(-640f, 1255f, 5f);
        var widget = new SceneObject("Icon");
        // The icon starts hidden so that the test can show that PerformAnimation itself activates
        // it.
        widget.SetActive(false);
        var flight = widget.AddComponent<RewardCollection>();
        var endBurst = new SceneObject("EndBurst");
        endBurst.SetActive(false);
        flight.endParticleSystemCont = endBurst.AddComponent<UIParticleEffect>();
        int exits = 0;
        flight.onExit.AddListener(() => exits++);
        // Despite its name, speed is the length of the flight in seconds, so a larger value makes
        // a slower flight.
        var style = new RewardCollection.AnimationStyle { rewardAnimationObject = flight, startTarget = from.transform, endTarget = to.transform, speed = 0.75f };

        style.PerformAnimation();
        Assert.True(widget.activeSelf);
        Assert.Equal(new Vector3(1f, 1f, 0f), widget.transform.localScale);
        // 44 frames are about 0.733 seconds, just short of 0.75, so the icon must still be on its
        // way.
        for (int i = 0; i < 44; i++) host.Step();
        Assert.True((widget.transform.position - to.transform.position).magnitude > 1f);
        // 0.75 s at 60 frames a second: the icon lands on the 45th frame (or the 46th, as the frame times add up)
        // and the end event follows on the frame after.
        int frames = 44 + FramesUntil(host, () => exits > 0);
        Assert.InRange(frames, 46, 47);
        Assert.True((widget.transform.position - to.transform.position).magnitude < 0.01f);
        Assert.True((widget.transform.localScale - new Vector3(0.1f, 0.1f, 1f)).magnitude < 1e-4f);
        Assert.Equal(1, exits);
        Assert.Equal(1, flight.endParticleSystemCont.PlayCount);
        // The burst takes x and y from the target but has z 0, while the icon itself lands at the
        // target's z of 5.
        Assert.Equal(new Vector3(-640f, 1255f, 0f), endBurst.transform.position);
    }

    [Fact]
    public void AFlightOfNoDurationStaysAtItsStartAndEndsOnTheNextStep()
    {
        var (host, _, _) = Start();
        var flight = new SceneObject("Icon").AddComponent<RewardCollection>();
        flight.startPosition = new Vector3(3f, 4f, 0f);
        // No end target is set either, so a zero duration must finish without one and leave a
        // usable position.
        flight.speed = 0f;
        int exits = 0;
        flight.onExit.AddListener(() => exits++);
        flight.PerformAnimation();
        host.Step();
        Assert.Equal(1, exits);
        Assert.Equal(new Vector3(3f, 4f, 0f), flight.transform.position);
    }
}
