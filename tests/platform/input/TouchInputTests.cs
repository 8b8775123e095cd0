/*
 * Plays scripted touches frame by frame and checks the phase, position, finger id and tap count
 * that Input reports. ScriptedInput queues events for coming frames and returns either a frame
 * count or a touch handle; stepping the host then brings the queued events into the list Input
 * shows. A touch goes from Began through Moved or Stationary to Ended or Canceled, is still listed
 * for that last frame, and is gone on the next step.
 */
namespace Scamperoo.Tests.Platform;

public class TouchInputTests
{
    /// <summary>
    /// The fixed 1/60 s frame lets the tests turn frames into seconds: 6 frames are 0.1 s.
    /// </summary>
    static HeadlessHost NewHost() => new(new HostOptions { FrameTime = 1f / 60f, ScreenWidth = 1080, ScreenHeight = 1920 });

    static Touch Only()
    {
        Assert.Equal(1, Input.touchCount);
        return Input.GetTouch(0);
    }

    [Fact]
    public void SwipeGoesThroughBeganMovedEndedWithEvenSteps()
    {
        var host = NewHost();
        int frames = ScriptedInput.Swipe(new Vector2(100, 200), new Vector2(400, 500), movedFrames: 3);
        Assert.Equal(5, frames);

        host.Step();
        var t = Only();
        Assert.Equal((TouchPhase.Began, new Vector2(100, 200), Vector2.zero, 1, 0), (t.phase, t.position, t.deltaPosition, t.tapCount, t.fingerId));
        Assert.Equal(0f, t.deltaTime);

        // The way of (300, 300) is split over 3 moves, so step k stands at the start plus 100 * k
        // on both axes.
        for (int k = 1; k <= 3; k++)
        {
            host.Step();
            t = Only();
            Assert.Equal(TouchPhase.Moved, t.phase);
            Assert.Equal(new Vector2(100 + 100 * k, 200 + 100 * k), t.position);
            Assert.Equal(new Vector2(100, 100), t.deltaPosition);
            Assert.Equal(1f / 60f, t.deltaTime, 5);
        }

        host.Step();
        t = Only();
        Assert.Equal((TouchPhase.Ended, new Vector2(400, 500), Vector2.zero), (t.phase, t.position, t.deltaPosition));

        host.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.True(ScriptedInput.IsIdle);
    }

    [Fact]
    public void ComponentsSeeTheFramesTouchesFromTheirFirstStep()
    {
        var host = NewHost();
        var rec = new SceneObject("rec").AddComponent<TouchRecorder>();
        ScriptedInput.Swipe(new Vector2(10, 10), new Vector2(10, 70), movedFrames: 2);
        // Four frames carry the touch and the fifth is empty; the way of 60 in two moves gives 30
        // each.
        host.StepFrames(5);

        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Ended }, rec.Phases);
        Assert.Equal(new[] { 0f, 30f, 30f, 0f }, rec.DeltaY);
    }

    sealed class TouchRecorder : Behaviour
    {
        public readonly List<TouchPhase> Phases = new();
        public readonly List<float> DeltaY = new();
        protected internal override void Update()
        {
            foreach (var t in Input.touches) { Phases.Add(t.phase); DeltaY.Add(t.deltaPosition.y); }
        }
    }

    /// <summary>
    /// The gap runs from the first tap's Ended to the second's Began: 17 frames are about 0.283 s
    /// and still count, 19 are about 0.317 s and do not.
    /// </summary>
    [Theory]
    [InlineData(6, 0f, 2)]      // 0.1 s later, same spot
    [InlineData(17, 40f, 2)]    // just inside the window, close by
    [InlineData(19, 0f, 1)]     // just outside the window
    [InlineData(6, 250f, 1)]    // too far away to be a repeat
    public void SecondTapCountsAsRepeatOnlyWithinTimeAndDistance(int gapFrames, float dx, int expected)
    {
        var host = NewHost();
        var p = new Vector2(500, 800);
        ScriptedInput.Tap(p);
        // The first tap takes two frames, so a delay of 1 + gapFrames starts the second exactly
        // gapFrames after the first has ended.
        ScriptedInput.Tap(p + new Vector2(dx, 0), delayFrames: 1 + gapFrames);

        host.Step();
        Assert.Equal(1, Only().tapCount);
        host.Step();
        Assert.Equal((TouchPhase.Ended, 1), (Only().phase, Only().tapCount));
        host.StepFrames(gapFrames);
        Assert.Equal((TouchPhase.Began, expected), (Only().phase, Only().tapCount));
        host.Step();
        Assert.Equal((TouchPhase.Ended, expected), (Only().phase, Only().tapCount));
    }

    [Fact]
    public void DoubleAndTripleTapsCountUpAndASwipeBreaksTheChain()
    {
        var host = NewHost();
        var p = new Vector2(300, 300);
        var counts = new List<int>();
        // Notes the tap count only on Began frames, so each touch is counted once.
        void Play(int frames) { for (int i = 0; i < frames; i++) { host.Step(); if (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began) counts.Add(Input.GetTouch(0).tapCount); } }

        Play(ScriptedInput.DoubleTap(p, gapFrames: 5));
        Play(ScriptedInput.Tap(p, delayFrames: 4));
        Play(ScriptedInput.Swipe(p, p + new Vector2(0, 400), 3, delayFrames: 2));
        // This tap begins on its third frame, so the returned count must include the delay for
        // Play to reach it.
        Play(ScriptedInput.Tap(p, delayFrames: 2));

        // The swipe starts as a fourth quick touch; having travelled, it does not lead on to the next tap.
        Assert.Equal(new[] { 1, 2, 3, 4, 1 }, counts);
    }

    [Fact]
    public void SecondFingerIsListedAfterTheFirstUnlessMultiTouchIsOff()
    {
        var host = NewHost();
        int a = ScriptedInput.TouchDown(new Vector2(100, 100));
        ScriptedInput.TouchDown(new Vector2(900, 900), delayFrames: 1);
        host.StepFrames(2);
        Assert.Equal(2, Input.touchCount);
        Assert.Equal((0, TouchPhase.Stationary), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase));
        Assert.Equal((1, TouchPhase.Began), (Input.GetTouch(1).fingerId, Input.GetTouch(1).phase));

        // The first lifts; its id is free again for the next finger.
        ScriptedInput.TouchUp(a, new Vector2(100, 100));
        // One step shows Ended and the next drops the touch, which moves finger 1 to index 0.
        host.StepFrames(2);
        Assert.Equal(1, Input.GetTouch(0).fingerId);
        // The new finger takes id 0 yet is listed second: the list follows the order of landing,
        // not the id.
        ScriptedInput.TouchDown(new Vector2(50, 50));
        host.Step();
        Assert.Equal(0, Input.GetTouch(1).fingerId);

        host = NewHost();
        Input.multiTouchEnabled = false;
        int first = ScriptedInput.TouchDown(new Vector2(100, 100));
        int second = ScriptedInput.TouchDown(new Vector2(900, 900), delayFrames: 1);
        ScriptedInput.TouchMove(second, new Vector2(950, 900), delayFrames: 2);
        // The first finger lifts while the second is still down; the second must not take its
        // place in the list.
        ScriptedInput.TouchUp(first, new Vector2(100, 100), delayFrames: 3);
        ScriptedInput.TouchUp(second, new Vector2(950, 900), delayFrames: 5);
        for (int i = 0; i < 7; i++)
        {
            host.Step();
            foreach (var t in Input.touches) Assert.Equal(new Vector2(100, 100), t.position);
        }
    }

    [Fact]
    public void ReleaseQueuedForTheFrameATouchBeganIsSeenOneFrameLater()
    {
        var host = NewHost();
        int c = ScriptedInput.TouchDown(new Vector2(1, 1));
        // Both events are due on the same frame, but a frame shows one phase per touch, so the
        // release waits a frame.
        ScriptedInput.TouchUp(c, new Vector2(1, 1));
        host.Step();
        Assert.Equal(TouchPhase.Began, Only().phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Only().phase);
    }

    [Fact]
    public void ClearCancelsFingersStillDownAndDropsWhatWasQueued()
    {
        var host = NewHost();
        ScriptedInput.Swipe(new Vector2(0, 0), new Vector2(0, 500), movedFrames: 10);
        ScriptedInput.KeyDown(KeyCode.Space);
        host.StepFrames(3);
        ScriptedInput.Clear();
        // Clear shows on the next step: the finger is Canceled and the key goes up for one frame,
        // then both are gone.
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Only().phase);
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        host.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.True(ScriptedInput.IsIdle);
    }

    [Fact]
    public void GetTouchOutsideTheListThrows()
    {
        var host = NewHost();
        host.Step();
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(-1));
    }
}
