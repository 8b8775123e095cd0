/*
 * Checks on which frame a Sequence resumes after each kind of wait, and what ends it early. A test
 * makes a HeadlessHost, starts enumerators on a SequenceHost, steps frames by hand and compares
 * the Journal, whose lines carry the frame number they were written on. StartSequence runs the
 * body at once up to its first wait, so that part is stamped f0 and the first Step is frame 1.
 * Time, Log and Journal are static and shared, so the order of host creation, start and stepping
 * matters.
 */
using System.Collections;

namespace Scamperoo.Tests.Platform;

public class SequenceTests
{
    /// <summary>
    /// Journal is static, so lines left by an earlier test would shift the indexes and whole-list
    /// comparisons used here.
    /// </summary>
    public SequenceTests() { Journal.Reset(); }

    /// <summary>
    /// Lets a test pick the moment the operation completes, by making Complete callable from
    /// outside.
    /// </summary>
    sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }

    /// <summary>
    /// With 0.1 s a frame, a wait of n tenths begun on frame 0 is due on frame n, which keeps
    /// expected frames easy to work out.
    /// </summary>
    static HeadlessHost TenthSecondHost() => new(new HostOptions { FrameTime = 0.1f });

    /// <summary>
    /// Gives up silently after maxFrames so that a stuck sequence cannot hang the run; callers must
    /// check afterwards that it really ended.
    /// </summary>
    static void StepUntilDone(HeadlessHost host, Sequence seq, int maxFrames = 50)
    {
        for (int i = 0; i < maxFrames && seq.IsRunning; i++) host.Step();
    }

    /// <summary>
    /// At 0.1 s a frame, 0.5 s ends on frame 5 and 0.3 s on frame 3. A wait of zero seconds still
    /// costs one frame, and a yielded value that is no known wait, such as 42, acts like null.
    /// </summary>
    [Theory]
    [InlineData("next frame", 1)]
    [InlineData("seconds 0.5", 5)]
    [InlineData("seconds 0", 1)]
    [InlineData("realtime 0.3", 3)]
    [InlineData("end of frame", 1)]
    [InlineData("until frame 4", 4)]
    [InlineData("while frame < 3", 3)]
    [InlineData("unknown value", 1)]
    public void EachWaitResumesOnItsFrame(string wait, int expectedFrame)
    {
        var host = TenthSecondHost();
        object? w = wait switch
        {
            "next frame" => null,
            "seconds 0.5" => new WaitForSeconds(0.5f),
            "seconds 0" => new WaitForSeconds(0f),
            "realtime 0.3" => new WaitForSecondsRealtime(0.3f),
            "end of frame" => Wait.EndOfFrame,
            "until frame 4" => new WaitUntil(() => Time.frameCount >= 4),
            "while frame < 3" => new WaitWhile(() => Time.frameCount < 3),
            "unknown value" => 42,
            _ => throw new ArgumentException(wait),
        };
        var seq = SequenceHost.Make().StartSequence(SequenceHost.Steps("s", w));
        // Runs synchronously up to its first wait.
        Assert.Equal(new[] { "s:begin f0" }, Journal.Lines);
        Assert.True(seq.IsRunning);
        StepUntilDone(host, seq);
        Assert.Equal("s:after 0 f" + expectedFrame, Journal.Lines[1]);
        Assert.True(seq.IsFinished);
    }

    [Fact]
    public void SecondsWaitResumesOnTheFirstFrameAtOrPastItsEnd()
    {
        // 0.7 s three times at 60 frames a second: each wait ends on the first frame whose time reaches it.
        var host = new HeadlessHost();
        var wait = new WaitForSeconds(0.7f);
        var seq = SequenceHost.Make().StartSequence(SequenceHost.Steps("s", wait, wait, wait));
        StepUntilDone(host, seq, 1000);
        // 0.7 s at 60 frames a second is 42 frames, and each wait starts on the frame where the
        // last one ended: 42, 84, 126. A rounding error that pushed one wait a frame late would
        // show in all later lines.
        Assert.Equal(new[] { "s:begin f0", "s:after 0 f42", "s:after 1 f84", "s:after 2 f126", "s:end f126" }, Journal.Lines);
    }

    [Fact]
    public void TimeScaleZeroFreezesScaledWaitsOnly()
    {
        var host = TenthSecondHost();
        var seqHost = SequenceHost.Make();
        var scaled = seqHost.StartSequence(SequenceHost.Steps("scaled", new WaitForSeconds(0.3f)));
        var real = seqHost.StartSequence(SequenceHost.Steps("real", new WaitForSecondsRealtime(0.3f)));
        var frames = seqHost.StartSequence(SequenceHost.Steps("frame", null, null));
        // Set before the first step, so the scaled clock stays at 0 for five frames while the
        // unscaled one reaches 0.5 s. Once the scale is back at 1, the scaled wait still needs its
        // full 0.3 s, three more frames, and so ends on frame 8.
        Time.timeScale = 0f;
        host.StepFrames(5);
        Assert.True(scaled.IsRunning);
        Assert.False(real.IsRunning);
        Assert.False(frames.IsRunning);
        Assert.Equal(0f, Time.time);
        Assert.Equal(0.5f, Time.unscaledTime, 4);
        Time.timeScale = 1f;
        host.StepFrames(3);
        Assert.False(scaled.IsRunning);
        Assert.Contains("scaled:after 0 f8", Journal.Lines);
    }

    [Fact]
    public void AsyncOperationWaitResumesOnceItIsDone()
    {
        var host = TenthSecondHost();
        var op = new ManualOperation();
        var seq = SequenceHost.Make().StartSequence(SequenceHost.Steps("s", op));
        host.StepFrames(3);
        Assert.True(seq.IsRunning);
        // Finishing between frames 3 and 4 resumes nothing by itself; the sequence notices on the
        // next step, hence f4.
        op.Finish();
        host.Step();
        Assert.Equal("s:after 0 f4", Journal.Lines[1]);
    }

    [Fact]
    public void FixedStepWaitResumesAtEveryFixedStep()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.04f });
        int steps = 0;
        SequenceHost.Make().StartSequence(CountFixed());
        host.StepFrames(5);
        Assert.Equal(10, steps); // two fixed steps of 0.02 s in every 0.04 s frame

        IEnumerator CountFixed()
        {
            // The step is counted before the check. A failed check would throw inside the
            // sequence, which is logged and ends it, so it would surface as a count below 10
            // rather than as this assertion.
            while (true) { yield return Wait.FixedStep; steps++; Assert.Equal(0.02f, Time.deltaTime, 5); }
        }
    }

    [Fact]
    public void FixedAndEndOfFrameWaitsResumeAfterFramesWhereNothingWaitedForThem()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.04f });
        var seen = new List<string>();
        SequenceHost.Make().StartSequence(Mixed());
        host.StepFrames(8);
        // A fixed-step wait made in the sequence phase resumes at the next frame's first fixed step; the second one
        // in a frame of two fixed steps resumes at the second.
        Assert.Equal(new[] { "fixed f4", "end f4", "fixed f5", "fixed f5", "end f7" }, seen);

        // Three nulls lead to frame 3, where the fixed steps have already run, so the first fixed
        // wait lands in frame 4. The null yielded from a fixed step in frame 5 resumes in frame 6,
        // not later in frame 5; the next one gives frame 7, whose end is the last entry.
        IEnumerator Mixed()
        {
            yield return null;
            yield return null;
            yield return null;
            yield return Wait.FixedStep;
            seen.Add("fixed f" + Time.frameCount);
            yield return Wait.EndOfFrame;
            seen.Add("end f" + Time.frameCount);
            yield return Wait.FixedStep;
            seen.Add("fixed f" + Time.frameCount);
            yield return Wait.FixedStep;
            seen.Add("fixed f" + Time.frameCount);
            yield return null;
            yield return null;
            yield return Wait.EndOfFrame;
            seen.Add("end f" + Time.frameCount);
        }
    }

    [Fact]
    public void StoppedByHandleNeverResumes()
    {
        var host = TenthSecondHost();
        var seqHost = SequenceHost.Make();
        var a = seqHost.StartSequence(SequenceHost.Steps("a", null, null));
        var b = seqHost.StartSequence(SequenceHost.Steps("b", null, null));
        host.Step();
        seqHost.StopSequence(a);
        // Stopping an already stopped sequence must do no harm, either to it or to b on the same
        // host.
        seqHost.StopSequence(a);
        host.StepFrames(3);
        Assert.Equal(new[] { "a:begin f0", "a:after 0 f1" }, Journal.For("a"));
        Assert.Equal("b:end f2", Journal.For("b").Last());
        Assert.False(a.IsRunning);
    }

    [Fact]
    public void SequenceCanStopItselfOrEndEarly()
    {
        var host = TenthSecondHost();
        var seqHost = SequenceHost.Make();
        Sequence? self = null;
        self = seqHost.StartSequence(StopsItself());
        host.StepFrames(3);
        Assert.Equal(new[] { "x:one" }, Journal.Lines);

        IEnumerator StopsItself()
        {
            // This wait is needed: self is assigned only when StartSequence returns, and the body
            // runs synchronously until its first yield. After StopSequence the body still runs on
            // to its next yield, and is not resumed from there.
            yield return null;
            Journal.Add("x:one");
            seqHost.StopSequence(self);
            yield return null;
            Journal.Add("x:two");
        }
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("destroy object")]
    [InlineData("destroy behaviour")]
    public void HostLossStopsAllItsSequencesForGood(string how)
    {
        var host = TenthSecondHost();
        var parent = new SceneObject("parent");
        var seqHost = SequenceHost.Make();
        seqHost.transform.SetParent(parent.transform, false);
        var a = seqHost.StartSequence(SequenceHost.Steps("a", null, null, null));
        var b = seqHost.StartSequence(SequenceHost.Steps("b", new WaitForSeconds(0.2f), null));
        // Both sequences are now part way through. Left alone, a and b would both end on frame 3.
        host.Step();
        switch (how)
        {
            case "deactivate": seqHost.sceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(seqHost.sceneObject); break;
            default: EngineObject.DestroyImmediate(seqHost); break;
        }
        host.Step();
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        if (how.StartsWith("deactivate", StringComparison.Ordinal))
        {
            // Either object may be the one switched off, so both are switched on. The five frames
            // then run well past frame 3, where a sequence that woke up again would write its
            // lines.
            seqHost.sceneObject.SetActive(true);
            parent.SetActive(true);
            host.StepFrames(5);
        }
        // The count is asked only of a live host, since two of the cases destroy it.
        Assert.Equal(0, seqHost.IsAlive ? seqHost.RunningSequenceCount : 0);
        Assert.DoesNotContain(Journal.Lines, l => l.EndsWith("f3") || l.EndsWith("f4") || l.Contains(":end"));
    }

    [Fact]
    public void DisablingTheBehaviourAloneKeepsItsSequences()
    {
        var host = TenthSecondHost();
        var seqHost = SequenceHost.Make();
        var s = seqHost.StartSequence(SequenceHost.Steps("s", null, null));
        // Only the behaviour is switched off here; its object stays active, and that is what keeps
        // the sequence going.
        seqHost.enabled = false;
        host.StepFrames(2);
        Assert.False(s.IsRunning);
        Assert.Equal("s:end f2", Journal.Lines.Last());
    }

    [Fact]
    public void StartOnAnInactiveHostIsRefusedWithAWarning()
    {
        TenthSecondHost();
        var seqHost = SequenceHost.Make();
        seqHost.sceneObject.SetActive(false);
        // The cast makes null a single wait; a bare null would be taken as the whole params array.
        // The refusal still returns a handle, and not even the part before the first wait runs.
        var s = seqHost.StartSequence(SequenceHost.Steps("s", (object?)null));
        Assert.False(s.IsRunning);
        Assert.Empty(Journal.Lines);
        Assert.True(Log.ContainsPart("not active"));
    }

    [Fact]
    public void NestedSequencesRunInsideTheirParent()
    {
        var host = TenthSecondHost();
        var seqHost = SequenceHost.Make();
        var other = SequenceHost.Make("other");
        var outer = seqHost.StartSequence(Outer());
        Assert.Equal(new[] { "outer:begin", "inner:begin f0" }, Journal.Lines);
        StepUntilDone(host, outer);
        // A child's end costs its parent no extra frame: inner ends and outer carries on, both in
        // frame 2. The handle then starts in frame 2 and its 0.1 s end on frame 3, and the empty
        // child passes within that same frame.
        Assert.Equal(new[]
        {
            "outer:begin", "inner:begin f0", "inner:after 0 f1", "inner:after 1 f2", "inner:end f2",
            "outer:after inner f2", "handle:begin f2", "handle:after 0 f3", "handle:end f3", "outer:after handle f3",
            "outer:after empty f3",
        }, Journal.Lines);

        IEnumerator Outer()
        {
            Journal.Add("outer:begin");
            yield return SequenceHost.Steps("inner", null, null);
            Journal.Add("outer:after inner f" + Time.frameCount);
            yield return other.StartSequence(SequenceHost.Steps("handle", new WaitForSeconds(0.1f)));
            Journal.Add("outer:after handle f" + Time.frameCount);
            yield return Empty();
            Journal.Add("outer:after empty f" + Time.frameCount);
        }
        static IEnumerator Empty() { yield break; }
    }

    [Theory]
    [InlineData("stop child")]
    [InlineData("child host deactivated")]
    public void ParentCarriesOnAtTheNextSequencePhaseWhenItsChildIsStopped(string how)
    {
        var host = TenthSecondHost();
        var seqHost = SequenceHost.Make();
        var other = SequenceHost.Make("other");
        Sequence? child = null;
        var outer = seqHost.StartSequence(Outer());
        host.Step();
        if (how == "stop child") other.StopSequence(child);
        else other.sceneObject.SetActive(false);
        // Stopping the child must not run the parent from inside the stop call; it resumes during
        // the next step, on frame 2.
        Assert.DoesNotContain("outer:resumed", Journal.Lines.Select(l => l.Split(' ')[0]));
        host.Step();
        Assert.Equal("outer:resumed f2", Journal.Lines.Last());
        Assert.False(outer.IsRunning);
        // Cuts each line to the 11 characters of "child:end f" so that any frame number would
        // match; Math.Min keeps shorter lines from throwing.
        Assert.DoesNotContain("child:end f", Journal.Lines.Select(l => l[..Math.Min(l.Length, 11)]));

        IEnumerator Outer()
        {
            // Ten seconds would last until frame 100, so a parent resumed on frame 2 can only have
            // been released by the stop. The child runs on another host, so deactivating that one
            // leaves the parent's own host active.
            child = other.StartSequence(SequenceHost.Steps("child", new WaitForSeconds(10f)));
            yield return child;
            Journal.Add("outer:resumed f" + Time.frameCount);
        }
    }

    [Fact]
    public void StoppingAParentStopsTheChildItYielded()
    {
        var host = TenthSecondHost();
        var seqHost = SequenceHost.Make();
        var outer = seqHost.StartSequence(Outer());
        host.Step();
        seqHost.StopSequence(outer);
        host.StepFrames(3);
        Assert.Equal(new[] { "inner:begin f0", "inner:after 0 f1" }, Journal.Lines);
        // The yielded enumerator must not linger as a running sequence of its own once its parent
        // is stopped.
        Assert.Equal(0, seqHost.RunningSequenceCount);

        static IEnumerator Outer()
        {
            yield return SequenceHost.Steps("inner", null, null, null);
            Journal.Add("outer:after");
        }
    }

    [Fact]
    public void ASequenceThatThrowsIsLoggedAndEnds()
    {
        var host = TenthSecondHost();
        var s = SequenceHost.Make().StartSequence(Throws());
        // The throw comes on frame 1, and the exception must not escape from the stepping call.
        host.StepFrames(2);
        Assert.False(s.IsRunning);
        Assert.True(Log.ContainsPart("sequence broke"));

        static IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("sequence broke");
        }
    }
}

public class SequenceEdgeTests
{
    [Fact]
    public void LoopOfChildrenThatEndAtOnceNeitherHangsNorOverflows()
    {
        var host = new HeadlessHost();
        int rounds = 0;
        var s = SequenceHost.Make().StartSequence(Loop());
        host.StepFrames(3);
        Assert.True(s.IsRunning);
        // Each child ends at once, so the loop never really waits. The runner has to hand the
        // frame back by itself, or StartSequence would not return. At least one round a frame
        // gives the lower bound of 3; the upper one only rules out a runaway, not an exact count.
        Assert.InRange(rounds, 3, 1000);

        IEnumerator Loop()
        {
            while (true) { rounds++; yield return Empty(); }
        }
        static IEnumerator Empty() { yield break; }
    }
}
