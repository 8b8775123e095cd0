/*
 * Tests the Animation component as it is driven by the host's frames. MakeDog supplies a model
 * with five clips of known length and wrap mode; a test starts states, steps frames and reads back
 * the time, weight or playing flag. Sixty frames make one second, so 30 frames bring a state at
 * normal speed to 0.5. AnimationLog and Log serve as a second witness for starts, ends and refused
 * clips.
 */
namespace Scamperoo.Tests.Platform;

public class AnimationTests
{
    /// <summary>
    /// One clip for each wrap behaviour under test, with slide1 left on the default. The order of
    /// adding matters, as one test reads the states back in this order.
    /// </summary>
    static Animation MakeDog()
    {
        var anim = new SceneObject("dog").AddComponent<Animation>();
        anim.AddClip(AnimationClip.Create("run", 1f, WrapMode.Loop), "run");
        anim.AddClip(AnimationClip.Create("jump1", 0.5f, WrapMode.Once), "jump1");
        anim.AddClip(AnimationClip.Create("slide1", 1f), "slide1");
        anim.AddClip(AnimationClip.Create("wave", 1f, WrapMode.PingPong), "wave");
        anim.AddClip(AnimationClip.Create("crash1", 1f, WrapMode.ClampForever), "crash1");
        return anim;
    }

    [Fact]
    public void PlaySwitchesAtOnceAndStopsTheOthers()
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        Assert.False(anim.isPlaying);
        Assert.True(anim.Play("run"));
        // Lets run get to 0.25 s first, so the zero read below shows that switching clips reset
        // it.
        host.StepFrames(15);
        Assert.True(anim.Play("jump1"));

        Assert.True(anim.IsPlaying("jump1"));
        Assert.False(anim.IsPlaying("run"));
        Assert.Equal(0f, anim["run"]!.time);
        Assert.Equal(1f, anim["jump1"]!.weight);

        // The fade does not keep the old clip playing: jump1 counts as stopped at once, and the
        // fade length is read back from the log.
        anim.CrossFade("slide1", 0.175f);
        Assert.True(anim.IsPlaying("slide1"));
        Assert.False(anim.IsPlaying("jump1"));
        var last = AnimationLog.Last!.Value;
        Assert.Equal((AnimationEventKind.CrossFade, "dog", "slide1", 0.175f), (last.Kind, last.Object, last.State, last.FadeLength));
        Assert.Equal(new[] { "run", "jump1", "slide1" }, AnimationLog.Started);
    }

    [Fact]
    public void PlayingAPlayingClipKeepsItsTimeAndRewindRestartsIt()
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        anim.Play("run");
        host.StepFrames(30);
        // Playing a clip that already runs must not start it over: its time stays at the 0.5
        // reached after 30 frames.
        anim.Play("run");
        Assert.Equal(0.5f, anim["run"]!.time, 3);

        // Only the time goes back; the state keeps playing.
        anim.Rewind("run");
        Assert.Equal(0f, anim["run"]!.time);
        Assert.True(anim.IsPlaying("run"));
    }

    [Theory]
    // clip, playing after 1.5 lengths, time then
    [InlineData("jump1", false, 0f)]     // once: stops at its end and goes back to the start
    [InlineData("slide1", false, 0f)]    // default wrap plays once
    [InlineData("run", true, 0.5f)]      // loop wraps
    [InlineData("wave", true, 0.5f)]     // ping-pong is on its way back
    [InlineData("crash1", true, 1f)]     // clamp-forever holds the end
    public void WrapModesDecideWhatHappensAtTheEnd(string clip, bool playing, float time)
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        anim.Play(clip);
        // One and a half lengths in frames: 45 for jump1, which lasts 0.5 s, and 90 for the clips
        // of 1 s.
        int frames = (int)Math.Round(anim[clip]!.length * 1.5f * 60f);
        host.StepFrames(frames);
        Assert.Equal(playing, anim.IsPlaying(clip));
        Assert.Equal(time, anim[clip]!.time, 3);
        // A clip that stopped must have logged its end exactly once, and one still playing must
        // not have logged any, even after it wrapped or reached its end.
        Assert.Equal(playing ? 0 : 1, AnimationLog.Count(AnimationEventKind.Ended, clip));
    }

    [Fact]
    public void OnceClipEndsOnTheFrameItsLengthHasRun()
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        anim.Play("jump1");
        // The clip lasts 0.5 s, which is 30 frames, so after 29 it is still playing and the next
        // frame ends it. This catches an end that comes one frame early or late.
        host.StepFrames(29);
        Assert.True(anim.IsPlaying("jump1"));
        Assert.Equal(29f / 30f, anim["jump1"]!.normalizedTime, 3);
        host.Step();
        Assert.False(anim.isPlaying);
    }

    /// <summary>
    /// The speed divides the playing time: 0.5 s at speed 2 lasts 0.25 s, or 15 frames. The pairs
    /// of rows test the last playing frame and the one after it.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 149, true)]  // 0.5 s at 0.2 lasts 2.5 s, 150 frames
    [InlineData(0.2f, 150, false)]
    [InlineData(2f, 14, true)]
    [InlineData(2f, 15, false)]
    [InlineData(0f, 1000, true)]   // speed 0 freezes the state (the pause of scenery props)
    public void EachStateRunsAtItsOwnSpeed(float speed, int frames, bool playing)
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        anim["jump1"]!.speed = speed;
        Assert.Equal(1f, anim["run"]!.speed);
        anim.Play("jump1");
        host.StepFrames(frames);
        Assert.Equal(playing, anim.IsPlaying("jump1"));
    }

    [Fact]
    public void StatesKeepTheOrderTheirClipsWereAdded()
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        Assert.Equal(new[] { "run", "jump1", "slide1", "wave", "crash1" }, anim.Select(s => s.name));
        Assert.Equal(5, anim.GetClipCount());

        var longer = AnimationClip.Create("jump1", 2f);
        // Adding under a name already in use replaces the clip in the existing state, so the count
        // stays at 5.
        anim.AddClip(longer, "jump1");
        Assert.Equal(5, anim.GetClipCount());
        Assert.Same(longer, anim["jump1"]!.clip);
        Assert.Equal(2f, anim["jump1"]!.length);

        // Assigning a clip the component does not hold yet also adds a state for it, at the end of
        // the order.
        anim.clip = AnimationClip.Create("idle", 1f);
        Assert.Equal("idle", anim.Last().name);
        Assert.Null(anim["nope"]);
    }

    [Fact]
    public void AModelThatWentIdlePlaysAgainWhenAStateIsStarted()
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        anim.Play("jump1");
        host.StepFrames(60); // the once clip has run out: nothing plays
        Assert.False(anim.isPlaying);

        // Starts the state through its own flag and not through Play, so the component must notice
        // that it has work again after nothing was playing.
        anim["run"]!.enabled = true;
        host.StepFrames(30);
        Assert.Equal(0.5f, anim["run"]!.time, 3);

        anim.Stop();
        host.StepFrames(5);
        // The same return from idle, this time after Stop and through CrossFade: 30 frames must
        // again give 0.5.
        anim.CrossFade("slide1");
        host.StepFrames(30);
        Assert.Equal(0.5f, anim["slide1"]!.time, 3);
    }

    [Fact]
    public void AStateIsFoundByItsTextAndARenameIsSeenAtOnce()
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        // Strings built at run time: the same text as the state names in other string objects.
        string run = string.Concat("ru", "n"), jump = string.Concat("jum", "p1");
        Assert.Same(anim["run"], anim[run]);
        // Asked twice with the same string object, so a repeated lookup is checked as well as a
        // first one.
        Assert.Same(anim["run"], anim[run]);
        Assert.Same(anim["jump1"], anim[jump]);

        anim[run]!.name = "sprint";
        // This very string found the state a moment ago, so an answer remembered from before the
        // rename would show up here.
        Assert.Null(anim[run]);
        Assert.Null(anim["run"]);
        Assert.Equal("sprint", anim[string.Concat("spr", "int")]!.name);
        Assert.Same(anim["jump1"], anim[jump]);
    }

    [Fact]
    public void UnknownClipIsRefusedWithAWarning()
    {
        var host = new HeadlessHost();
        // Clears earlier warnings so that the count below covers this test alone: one for the
        // refused Play and one for the refused CrossFade.
        Log.Clear();
        var anim = MakeDog();
        Assert.False(anim.Play("fly"));
        anim.CrossFade("fly");
        Assert.False(anim.isPlaying);
        Assert.Equal(2, Log.WarningCount);
    }

    [Fact]
    public void StopEndsEveryStateAndStopByNameOnlyThatOne()
    {
        var host = new HeadlessHost();
        var anim = MakeDog();
        // The flags are set directly because Play would stop the other state, and this test needs
        // two running together.
        anim["run"]!.enabled = true;
        anim["wave"]!.enabled = true;
        host.StepFrames(6);
        anim.Stop("run");
        Assert.False(anim.IsPlaying("run"));
        Assert.True(anim.IsPlaying("wave"));
        anim.Stop();
        Assert.False(anim.isPlaying);
        Assert.Equal(0f, anim["wave"]!.time);
    }

    [Fact]
    public void DefaultClipPlaysAutomaticallyWhenEnabledAndNotWhileInactive()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("prop");
        // Inactive before the component and its clip are added, so the automatic start has to wait
        // for the activation below.
        o.SetActive(false);
        var anim = o.AddComponent<Animation>();
        anim.clip = AnimationClip.Create("spin", 1f, WrapMode.Loop);
        Assert.False(anim.isPlaying);

        o.SetActive(true);
        Assert.True(anim.IsPlaying("spin"));
        // Twelve frames bring the clip to 0.2 s. The twelve after the object is switched off must
        // add nothing, or the time would read 0.4.
        host.StepFrames(12);
        o.SetActive(false);
        host.StepFrames(12);
        Assert.Equal(0.2f, anim["spin"]!.time, 3); // no time passes while inactive
    }
}
