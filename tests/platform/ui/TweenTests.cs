/*
 * Checks the component tweens that move, scale, rotate or fade a SceneObject. Most tests start a
 * tween through LXUtility, a Begin method or Tweener.Prepare, let a HeadlessHost run longer than
 * the duration, and compare the end value exactly. The easing test needs no host because
 * Tweener.Evaluate is called directly.
 */
namespace Scamperoo.Tests.Platform;

public class TweenTests
{
    [Fact]
    public void PositionTweenSlidesTheLocalPositionAndEndsExactly()
    {
        var host = new HeadlessHost();
        var panel = new SceneObject("panel");
        panel.transform.localPosition = new Vector3(2000, 0, 0);

        LXUtility.TweenPositionEaseInOut(panel, 0.4f, Vector3.zero);
        var tween = panel.GetComponent<TweenPosition>();
        Assert.True(tween != null);

        host.RunFor(0.2f);
        float mid = panel.transform.localPosition.x;
        Assert.InRange(mid, 500f, 1500f); // about half-way at half time on the symmetric curve
        // 0.2 s and 0.3 s add up to 0.5 s, past the 0.4 s duration, so the position must equal the
        // target with no tolerance and the finished tween must have disabled itself.
        host.RunFor(0.3f);
        Assert.Equal(Vector3.zero, panel.transform.localPosition);
        Assert.True(tween!.isFinished);
        Assert.False(tween.enabled);
    }

    [Fact]
    public void EaseInOutStartsAndEndsSlowly()
    {
        float early = Tweener.Evaluate(TweenMethod.EaseInOut, 0.1f);
        float late = Tweener.Evaluate(TweenMethod.EaseInOut, 0.9f);
        Assert.True(early < 0.1f);
        Assert.True(late > 0.9f);
        Assert.Equal(0.5f, Tweener.Evaluate(TweenMethod.EaseInOut, 0.5f), 5);
        Assert.True(Tweener.Evaluate(TweenMethod.EaseOut, 0.1f) > 0.1f);
        Assert.Equal(1f, Tweener.Evaluate(TweenMethod.EaseOut, 1f), 5);
        Assert.Equal(0f, Tweener.Evaluate(TweenMethod.EaseIn, 0f), 5);
    }

    [Fact]
    public void ANewTweenOfTheSameKindReplacesTheRunningOne()
    {
        var host = new HeadlessHost();
        var panel = new SceneObject("panel");
        LXUtility.TweenScaleEaseInOut(panel, 1f, new Vector3(2, 2, 2));
        host.RunFor(0.5f);
        // The first tween still has half a second to go here. If it were kept, it would go on
        // writing the scale after the shorter one ended, and the final zero would not hold.
        LXUtility.TweenScaleEaseInOut(panel, 0.2f, Vector3.zero);
        Assert.Single(panel.GetComponents<TweenScale>());
        host.RunFor(0.3f);
        Assert.Equal(Vector3.zero, panel.transform.localScale);
    }

    [Fact]
    public void TweensRunOnScaledTimeUnlessToldOtherwise()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        TweenPosition.Begin(a, 0.5f, new Vector3(0, 10, 0));
        // The flag is set after Begin but before any frame runs, so the whole tween uses unscaled
        // time. With the time scale at 0, only b arrives.
        TweenPosition.Begin(b, 0.5f, new Vector3(0, 10, 0)).ignoreTimeScale = true;
        Time.timeScale = 0f;
        host.RunFor(1f);
        Assert.Equal(0f, a.transform.localPosition.y);
        Assert.Equal(10f, b.transform.localPosition.y);
    }

    [Fact]
    public void ZeroDurationJumpsAtOnceAndFinishedIsCalledOnce()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("o");
        int finished = 0;
        // Prepare leaves the tween waiting for Play, which gives time to set from, to and
        // onFinished. They must be in place first, because a zero duration applies the target
        // inside Play, before a frame is stepped.
        var tw = Tweener.Prepare<TweenRotation>(obj, 0f, TweenMethod.EaseOut);
        tw.from = Vector3.zero;
        tw.to = new Vector3(0, 90, 0);
        tw.onFinished = _ => finished++;
        tw.Play();
        Assert.Equal(90f, obj.transform.localEulerAngles.y, 3);
        host.StepFrames(3);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void AlphaTweenDrivesTheObjectsOpacity()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("o");
        TweenAlpha.Begin(obj, 0.25f, 0f, TweenMethod.EaseOut);
        host.RunFor(0.5f);
        // The object carries no widget to fade, and the test adds no AlphaGroup itself; the tween
        // supplies one and writes the opacity there.
        Assert.Equal(0f, obj.GetComponent<AlphaGroup>()!.alpha);
    }

    [Fact]
    public void ATweenCanBeFoundAndDestroyedMidWay()
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("o");
        TweenPosition.Begin(obj, 1f, new Vector3(10, 0, 0));
        host.RunFor(0.3f);
        EngineObject.Destroy(obj.GetComponent<TweenPosition>());
        host.Step(); // removed at the end of this frame
        float x = obj.transform.localPosition.x;
        Assert.InRange(x, 0.1f, 9.9f);
        host.RunFor(1f);
        // A whole further second passes, enough for the tween to have reached 10, so an unchanged
        // x shows that the removed component no longer writes.
        Assert.Equal(x, obj.transform.localPosition.x);
        Assert.True(obj.GetComponent<TweenPosition>() == null);
    }
}
