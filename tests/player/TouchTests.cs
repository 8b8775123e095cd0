/*
 * Feeds scripted touches to an InputManager and checks which swipe and tap events come out. Setup
 * builds a host with only a camera and the input component, and works out how many pixels make up
 * the swipe threshold, so that the tests can state movements as multiples of it. A Recorder must
 * subscribe before the touches are played. Touches are scheduled by frame offset and take effect
 * only as the host steps.
 */
namespace Scamperoo.Tests.Player;

public class TouchTests
{
    sealed class Recorder
    {
        public readonly List<Swipe.SwipeDirection> Swipes = new();
        public int Taps, DoubleTaps;

        public Recorder(InputManager input)
        {
            input.TouchSwipe += (_, d) => Swipes.Add(d);
            input.TouchTap += (_, _) => Taps++;
            input.TouchDoubleTap += (_, _) => DoubleTaps++;
        }
    }

    /// <summary>
    /// The threshold is in world units, so it is turned into pixels by measuring 100 pixels at
    /// depth 2. If they spanned 0.5 units, a pixel would be 0.005 and a threshold of 0.1 would be
    /// 20 pixels.
    /// </summary>
    static (HeadlessHost host, InputManager input, float pixelsPerThreshold) Setup()
    {
        var host = new HeadlessHost();
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        var input = new SceneObject("Input").AddComponent<InputManager>();
        var a = camera.ScreenToWorldPoint(new Vector3(0f, 0f, 2f));
        var b = camera.ScreenToWorldPoint(new Vector3(100f, 0f, 2f));
        float unitsPerPixel = Vector3.Distance(a, b) / 100f;
        host.Step();
        return (host, input, Swipe.minSwipeDistance / unitsPerPixel);
    }

    static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    /// <summary>
    /// The longer side decides, so -1.5 across beats 1.4 up. Equal sides count as vertical.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f, Swipe.SwipeDirection.Right)]
    [InlineData(-1.2f, 0f, Swipe.SwipeDirection.Left)]
    [InlineData(0f, 1.2f, Swipe.SwipeDirection.Up)]
    [InlineData(0f, -1.2f, Swipe.SwipeDirection.Down)]
    [InlineData(1f, 1f, Swipe.SwipeDirection.Up)]
    [InlineData(1f, -1f, Swipe.SwipeDirection.Down)]
    [InlineData(-1.5f, 1.4f, Swipe.SwipeDirection.Left)]
    public void AMovementPastTheThresholdIsOneSwipeByItsLongerSide(float dxThresholds, float dyThresholds, Swipe.SwipeDirection expected)
    {
        var (host, input, px) = Setup();
        var recorder = new Recorder(input);
        var end = Centre + new Vector2(dxThresholds * px, dyThresholds * px);
        int contact = ScriptedInput.TouchDown(Centre);
        ScriptedInput.TouchMove(contact, end, 1);
        // The finger keeps going: still one swipe for this touch.
        ScriptedInput.TouchMove(contact, end + (end - Centre), 2);
        ScriptedInput.TouchUp(contact, end + (end - Centre), 3);
        host.StepFrames(6);
        Assert.Equal(new[] { expected }, recorder.Swipes);
        Assert.Equal(0, recorder.Taps);
    }

    [Fact]
    public void AShortMovementIsATapAndACancelledOneIsNothing()
    {
        var (host, input, px) = Setup();
        var recorder = new Recorder(input);
        // A quiet second keeps this tap from being paired with anything earlier as a double tap.
        host.RunFor(1f);
        int contact = ScriptedInput.TouchDown(Centre);
        ScriptedInput.TouchMove(contact, Centre + new Vector2(px * 0.8f, 0f), 1);
        ScriptedInput.TouchUp(contact, Centre + new Vector2(px * 0.8f, 0f), 2);
        host.StepFrames(4);
        Assert.Empty(recorder.Swipes);
        Assert.Equal(1, recorder.Taps);
        Assert.Equal(0, recorder.DoubleTaps);

        host.RunFor(1f);
        contact = ScriptedInput.TouchDown(Centre);
        ScriptedInput.TouchMove(contact, Centre + new Vector2(px * 0.5f, 0f), 1);
        ScriptedInput.TouchCancel(contact, 2);
        host.StepFrames(4);
        // The recorder keeps counting through both touches, so a total still at 1 means the
        // cancelled one added nothing.
        Assert.Equal(1, recorder.Taps);
        Assert.Empty(recorder.Swipes);
    }

    [Fact]
    public void TapsWithinAThirdOfASecondAreDoubleTaps()
    {
        var (host, input, _) = Setup();
        var recorder = new Recorder(input);
        host.RunFor(1f);
        // Three taps 0.2 s apart (12 frames): the second and the third each also count as a double tap.
        ScriptedInput.Tap(Centre);
        ScriptedInput.Tap(Centre, 12);
        // This tap comes 0.4 s after the first, beyond a third of a second, so it counts as double
        // only because the gap is measured from the second tap.
        ScriptedInput.Tap(Centre, 24);
        host.StepFrames(30);
        Assert.Equal(3, recorder.Taps);
        Assert.Equal(2, recorder.DoubleTaps);

        // 0.4 s later is a fresh single tap.
        ScriptedInput.Tap(Centre, 24);
        host.StepFrames(30);
        Assert.Equal(4, recorder.Taps);
        Assert.Equal(2, recorder.DoubleTaps);
        // Taps must leave no swipe waiting to be read.
        Assert.Equal(Swipe.SwipeDirection.None, input.GetSwipeData());
        Assert.Equal(0, input.SwipeDataAvailable());
    }
}
