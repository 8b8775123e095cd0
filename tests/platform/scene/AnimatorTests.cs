/*
 * Drives an Animator by hand-stepped frames to check timed states, the turn tied to a state, and
 * what a disabled animator still answers.
 */
namespace Scamperoo.Tests.Platform;

public class AnimatorTests
{
    [Fact]
    public void TimedStatesFollowOnAndTurnTheirObject()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.1f });
        var o = new SceneObject("plank");
        var a = o.AddComponent<Animator>();
        a.AddState("New State");
        a.AddState("Drop", 0.5f, "Lying");
        // The turn shares its state's half second, going from no rotation to -90 degrees about z.
        a.AddTurn("Drop", Vector3.zero, new Vector3(0f, 0f, -90f));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("New State"));

        a.Play("Drop");
        Assert.Equal(AnimationEventKind.Play, AnimationLog.Last!.Value.Kind);
        host.Step(); host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Drop"));
        // Two frames of 0.1 s out of 0.5 s give 0.4; the range absorbs float error.
        Assert.InRange(a.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.39f, 0.41f);
        host.RunFor(0.4f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Lying"));
        // The total is now 0.6 s, past the end of Drop, so the full turn holds in Lying and local
        // up points along +x.
        Assert.Equal(new Vector3(1f, 0f, 0f), RoundTo(o.transform.TransformDirection(Vector3.up)));

        a.enabled = false;
        a.Play("Drop");
        host.RunFor(1f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Drop")); // a switched-off animator holds its state
        a.Play("Unknown");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Unknown"));
    }

    static Vector3 RoundTo(Vector3 v) => new(MathF.Round(v.x, 4), MathF.Round(v.y, 4), MathF.Round(v.z, 4));
}
