/*
 * Rubs a ScratchOffImage with scripted swipes on a headless host and checks when its started and
 * completed events fire, then spot-checks AnimationCurve values. The rubbing test is one long
 * sequence: the counters and the erased area carry over from swipe to swipe, so an assertion
 * depends on the steps before it.
 */
namespace Scamperoo.Tests.Platform;

public class ScratchOffImageTests
{
    [Fact]
    public void RubbingRaisesStartedOnceAndCompletedOnceUntilClearedAndIgnoresTouchesWhileOff()
    {
        var host = new HeadlessHost();
        var layer = new SceneObject("Layer").AddComponent<ScratchOffImage>();
        layer.screenRect = new Rect(100f, 100f, 200f, 100f);
        int started = 0, completed = 0;
        layer.onScratchStarted.AddListener(() => started++);
        layer.onScratchCompleted.AddListener(() => completed++);

        layer.inputEnabled = false;
        host.StepFrames(ScriptedInput.Swipe(new Vector2(100f, 150f), new Vector2(300f, 150f)));
        Assert.Equal((0, 0f), (started, layer.ErasedShare));

        layer.inputEnabled = true;
        // A touch outside the layer erases nothing.
        host.StepFrames(ScriptedInput.Swipe(new Vector2(400f, 400f), new Vector2(600f, 400f)));
        Assert.Equal(0, started);
        host.StepFrames(ScriptedInput.Swipe(new Vector2(100f, 150f), new Vector2(300f, 150f)));
        Assert.Equal((1, 0), (started, completed));
        // Strokes at y = 105, 115, up to 195 cross the full width, ten units apart over the
        // layer's height of 100 to 200. Together they push the share to completeShare, while
        // started stays at 1 because the rubbing had already begun.
        for (int y = 105; y < 200; y += 10) host.StepFrames(ScriptedInput.Swipe(new Vector2(100f, y), new Vector2(300f, y)));
        Assert.Equal((1, 1), (started, completed));
        Assert.True(layer.ErasedShare >= layer.completeShare);

        layer.Clear();
        Assert.Equal(0f, layer.ErasedShare);
        host.StepFrames(ScriptedInput.Swipe(new Vector2(100f, 150f), new Vector2(300f, 150f)));
        Assert.Equal(2, started);
    }

    [Fact]
    public void AnEaseCurveHoldsItsEndsAndPassesTheMiddle()
    {
        var curve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal((0f, 0.5f, 1f, 1f), (curve.Evaluate(-1f), curve.Evaluate(0.5f), curve.Evaluate(1f), curve.Evaluate(2f)));
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
        // The line rises 1 over 2 units of time, so time 0.5 gives 0.5 / 2 = 0.25.
        Assert.Equal(0.25f, AnimationCurve.Linear(0f, 0f, 2f, 1f).Evaluate(0.5f), 5);
    }
}
