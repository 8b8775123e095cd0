/*
 * Pins down ValueTween frame by frame: how many updates a tween makes, how eases shape its value,
 * when it completes and what ends it early. Tests build a HeadlessHost, create tweens, step frames
 * and then read what the callbacks recorded. Running tweens are static state seen through
 * RunningCount, and building a new host clears them, so the host must come before the tweens for
 * the exact counts to hold.
 */
namespace Scamperoo.Tests.Platform;

public class ValueTweenTests
{
    // Frames of 1/60 s: steps = ceil(duration * 60), after ceil(delay * 60) frames of waiting.
    [Theory]
    [InlineData(0.5f, 0f, 0, 30)]
    [InlineData(0.3f, 0f, 0, 18)]
    [InlineData(1f, 0.5f, 30, 60)]
    [InlineData(0f, 0f, 0, 1)]
    public void TweenRunsTheRightNumberOfFramesAndEndsOnTheTarget(float duration, float delay, int idleFrames, int updates)
    {
        var host = new HeadlessHost();
        var values = new List<float>();
        int completed = 0, completedAtFrame = -1;
        var t = ValueTween.Value(null, 2f, 10f, duration, v => values.Add(v))
            .SetDelay(delay)
            .OnComplete(() => { completed++; completedAtFrame = Time.frameCount; });

        Assert.Empty(values); // nothing happens inside the call
        // The 20 extra frames would expose a late update or a second completion. For the delayed
        // row, 30 idle frames and 60 updates put the completion at frame 90; a zero duration still
        // takes one frame.
        host.StepFrames(idleFrames + updates + 20);

        Assert.Equal(updates, values.Count);
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1, completed);
        Assert.Equal(idleFrames + updates, completedAtFrame);
        Assert.False(t.isRunning);
        for (int i = 1; i < values.Count; i++) Assert.True(values[i] >= values[i - 1]);
    }

    [Fact]
    public void EasesShapeTheValueBetweenTheEnds()
    {
        var host = new HeadlessHost();
        float linear = 0, outQuad = 0, inQuad = 0;
        ValueTween.Value(null, 0f, 1f, 1f, v => linear = v);
        ValueTween.Value(null, 0f, 1f, 1f, v => outQuad = v).SetEase(Ease.OutQuad);
        ValueTween.Value(null, 0f, 1f, 1f, v => inQuad = v).SetEase(Ease.InQuad);
        // 30 of 60 frames is t = 0.5: linear gives 0.5, OutQuad 1 - 0.5 * 0.5 = 0.75 and InQuad
        // 0.5 * 0.5 = 0.25.
        host.StepFrames(30);
        Assert.Equal(0.5f, linear, 3);
        Assert.Equal(0.75f, outQuad, 3);
        Assert.Equal(0.25f, inQuad, 3);
        foreach (Ease e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, ValueTween.Evaluate(e, 0f), 4);
            Assert.Equal(1f, ValueTween.Evaluate(e, 1f), 4);
        }
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        var host = new HeadlessHost();
        Time.timeScale = 0f;
        // Starting at -1, a value outside the tween's range, tells "callback never ran" apart from
        // "callback ran with 0".
        float scaled = -1, unscaled = -1;
        ValueTween.Value(null, 0f, 1f, 0.5f, v => scaled = v);
        ValueTween.Value(null, 0f, 1f, 0.5f, v => unscaled = v).SetUnscaled();
        host.StepFrames(30);
        Assert.Equal(1f, unscaled);
        Assert.Equal(-1f, scaled); // frozen clock: not a single step yet
        // This amounts to a RunningCount of 1: the unscaled tween has finished its 30 frames and
        // left, while the frozen one is still held.
        Assert.Equal(2, ValueTween.RunningCount + 1);
        Time.timeScale = 1f;
    }

    [Fact]
    public void CancelStopsByIdOrOwnerAndDeadOwnersEndTheirTweens()
    {
        var host = new HeadlessHost();
        var owner = new SceneObject("Arrow");
        int a = 0, b = 0, c = 0, completes = 0;
        var ta = ValueTween.Value(owner, 0f, 1f, 1f, _ => a++).OnComplete(() => completes++);
        ValueTween.Value(owner, 0f, 1f, 1f, _ => b++).OnComplete(() => completes++);
        var other = new SceneObject("Other");
        var tc = ValueTween.Value(other, Vector3.zero, Vector3.one, 1f, _ => c++).OnComplete(() => completes++);
        host.StepFrames(5);

        Assert.True(ValueTween.Cancel(ta.id));
        // A cancelled id is no longer known, so a repeated cancel reports false instead of
        // failing.
        Assert.False(ValueTween.Cancel(ta.id));
        // Only the second tween of this owner is left, hence the count of 1.
        Assert.Equal(1, ValueTween.CancelAll(owner));
        EngineObject.Destroy(other);
        host.StepFrames(100);

        // The cancelled tweens stop at their 5 updates. Destroy takes effect at the end of a
        // frame, so the tween of the other object gets one more update, its sixth, before its
        // owner is dead. None of the three calls its completion callback.
        Assert.Equal((5, 5, 6), (a, b, c));
        Assert.Equal(0, completes);
        Assert.False(tc.isRunning);
        Assert.Equal(0, ValueTween.RunningCount);

        // Jumping to the end applies the target and completes.
        Color last = Color.black;
        var jump = ValueTween.Value(null, Color.black, Color.white, 5f, v => last = v).OnComplete(() => completes++);
        jump.Cancel(jumpToEnd: true);
        Assert.Equal(Color.white, last);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void LocalMovesAndScalesReachTheirTargets()
    {
        var host = new HeadlessHost();
        var arrow = new SceneObject("Arrow");
        arrow.transform.localPosition = new Vector3(-90, 5, 1);
        ValueTween.MoveLocalX(arrow, 90, 0.3f);
        var box = new SceneObject("Reward");
        box.transform.localScale = Vector3.zero;
        ValueTween.ScaleLocal(box, Vector3.one, 1f).SetDelay(0.5f);

        host.RunFor(0.3f);
        Assert.Equal(new Vector3(90, 5, 1), arrow.transform.localPosition);
        Assert.Equal(Vector3.zero, box.transform.localScale);
        // The scale tween needs 0.5 s of delay plus 1 s of growth. The two runs total 1.55 s, just
        // past that; at the 0.3 s check above it is still waiting and must not have touched the
        // scale.
        host.RunFor(1.25f);
        Assert.Equal(Vector3.one, box.transform.localScale);
    }

    [Fact]
    public void TweensMadeByCallbacksStartNextFrameAndResetClearsAll()
    {
        var host = new HeadlessHost();
        var frames = new List<int>();
        // The outer tween lasts one frame and completes in frame 1. The tween made by its callback
        // is not stepped in that same frame, so its single update falls in frame 2. A null update
        // callback is accepted.
        ValueTween.Value(null, 0f, 1f, 1f / 60f, null).OnComplete(() =>
            ValueTween.Value(null, 0f, 1f, 1f / 60f, _ => frames.Add(Time.frameCount)));
        host.StepFrames(3);
        Assert.Equal(new[] { 2 }, frames);

        ValueTween.Value(null, 0f, 1f, 10f, null);
        new HeadlessHost();
        Assert.Equal(0, ValueTween.RunningCount);
    }

    [Fact]
    public void RunningTweensDoNotAllocatePerFrame()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("panel");
        float sink = 0;
        for (int i = 0; i < 8; i++) ValueTween.Value(o, 0f, 1f, 100f, v => sink += v).SetEase(Ease.InOutSine);
        ValueTween.Value(o, Vector3.zero, Vector3.one, 100f, v => o.transform.localPosition = v);
        // These frames let first-use allocations happen before the measurement. 60 + 600 frames
        // are 11 s of the 100 s duration, so all nine tweens run throughout and no completion
        // disturbs the byte count.
        host.StepFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        long grown = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(9, ValueTween.RunningCount);
        Assert.Equal(0, grown);
        Assert.True(sink > 0);
    }
}
