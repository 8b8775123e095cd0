/*
 * Drives keys, mouse buttons, the pointer and the accelerometer through ScriptedInput and reads
 * the result back through Input. Scripted events are only queued; they show in Input when the host
 * steps a frame, so the tests queue first, step, then assert. That state is static, and creating a
 * HeadlessHost resets it, which is why each test starts with one.
 */
namespace Scamperoo.Tests.Platform;

public class KeyAndDeviceInputTests
{
    [Fact]
    public void KeyDownAndUpLastExactlyOneFrameEach()
    {
        var host = new HeadlessHost();
        int frames = ScriptedInput.KeyPress(KeyCode.Escape, holdFrames: 3);
        var seen = new List<(bool Down, bool Held, bool Up, bool Any)>();
        // KeyPress returns 4 here, three held frames and the release frame; the extra step shows
        // that the up state is gone again.
        for (int i = 0; i < frames + 1; i++)
        {
            host.Step();
            seen.Add((Input.GetKeyDown(KeyCode.Escape), Input.GetKey(KeyCode.Escape), Input.GetKeyUp(KeyCode.Escape), Input.anyKeyDown));
        }
        Assert.Equal(new[]
        {
            (true, true, false, true),
            (false, true, false, false),
            (false, true, false, false),
            (false, false, true, false),
            (false, false, false, false),
        }, seen);
        Assert.False(Input.GetKeyDown(KeyCode.Space));
    }

    [Fact]
    public void MouseClickMovesThePointerAndPressesTheButton()
    {
        var host = new HeadlessHost();
        ScriptedInput.MouseClick(new Vector2(320, 640), button: 1);
        host.Step();
        Assert.Equal(new Vector3(320, 640, 0), Input.mousePosition);
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetKeyDown(KeyCode.Mouse1));
        Assert.False(Input.GetMouseButton(0));
        host.Step();
        Assert.True(Input.GetMouseButtonUp(1));
        // A button number with no press behind it reads as false rather than throwing.
        Assert.False(Input.GetMouseButton(7));
    }

    [Fact]
    public void AccelerationChangesFromItsFrameAndIgnoresBrokenReadings()
    {
        var host = new HeadlessHost();
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);
        // A delay of 1 leaves the next step at rest and takes effect on the one after.
        ScriptedInput.SetAcceleration(new Vector3(0.4f, -0.2f, -0.9f), delayFrames: 1);
        host.Step();
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);
        host.Step();
        Assert.Equal(new Vector3(0.4f, -0.2f, -0.9f), Input.acceleration);

        // A NaN reading is dropped whole: the last good value stays and the log tells it.
        ScriptedInput.SetAcceleration(new Vector3(float.NaN, 0, 0));
        host.Step();
        Assert.Equal(new Vector3(0.4f, -0.2f, -0.9f), Input.acceleration);
        Assert.True(Log.ContainsPart("accelerometer"));
    }

    [Fact]
    public void NewHostForgetsEverythingAndStillTakesInput()
    {
        var host = new HeadlessHost();
        ScriptedInput.TouchDown(new Vector2(10, 10));
        ScriptedInput.KeyDown(KeyCode.A);
        ScriptedInput.SetAcceleration(new Vector3(1, 0, 0));
        ScriptedInput.Tap(new Vector2(10, 10), delayFrames: 30);
        host.StepFrames(2);
        Assert.Equal(1, Input.touchCount);
        Assert.True(Input.GetKey(KeyCode.A));
        Input.multiTouchEnabled = false;

        host = new HeadlessHost();
        Assert.Equal(0, Input.touchCount);
        Assert.False(Input.GetKey(KeyCode.A));
        Assert.False(Input.anyKey);
        Assert.Equal(new Vector3(0, 0, -1), Input.acceleration);
        Assert.True(Input.multiTouchEnabled);
        Assert.True(ScriptedInput.IsIdle);

        // Forty steps run past the 30-frame delay of the tap queued before the reset, so a
        // leftover would show here.
        host.StepFrames(40);
        Assert.Equal(0, Input.touchCount);

        ScriptedInput.Tap(new Vector2(5, 5));
        host.Step();
        Assert.Equal((0, TouchPhase.Began, 1), (Input.GetTouch(0).fingerId, Input.GetTouch(0).phase, Input.GetTouch(0).tapCount));
    }
}
