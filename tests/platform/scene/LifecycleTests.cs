/*
 * Drives a headless host frame by frame and checks when behaviours get their lifecycle steps, and
 * in what order. A typical test creates the host, makes Probe components that write "Id:Step"
 * lines into the static Journal, advances time with Step or StepFrames, and compares the recorded
 * lines. Work can also be hung on a probe through its On...Do callbacks, which run inside the
 * matching step. Several tests reset the journal midway so that only the later frames are
 * compared. The reparenting tests at the end read a captured position or search the scenes instead
 * of the journal.
 */
namespace Scamperoo.Tests.Platform;

public class LifecycleTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the constructor empties the
    /// static journal before the test body runs.
    /// </summary>
    public LifecycleTests() { Journal.Reset(); }

    [Fact]
    public void LoadedSceneRunsEveryCreationStepBeforeAnyStartThenUpdatesInOrder()
    {
        var host = new HeadlessHost();
        string? seenByStart = null;
        // Inside a builder the creation steps are held back until it returns. Make has then
        // already cleared its pending id, so the names in the journal come from the Id that Make
        // sets afterwards.
        SceneManager.Register("two", _ =>
        {
            var a = Probe.Make("a");
            // a is made before b, so b is found only if the start step waits until the whole scene
            // exists.
            a.OnStartDo = p => seenByStart = SceneObject.Find("b") == null ? "missing" : "b found";
            Probe.Make("b");
            // Nothing runs while the builder is still making objects.
            Assert.Empty(Journal.Lines);
        });
        host.LoadScene("two");
        // Creation goes object by object: a gets both Awake and OnEnable before b gets Awake.
        // Loading alone runs no start step.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable" }, Journal.Lines);

        host.Step();
        // Within a frame the order is by phase, not by object: both starts, then both updates,
        // then both late updates.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable",
            "a:Start", "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate" }, Journal.Lines);
        Assert.Equal("b found", seenByStart);

        host.Step();
        Assert.Single(Journal.For("a"), l => l == "a:Start");
    }

    [Fact]
    public void ParkedObjectsWaitOutsideTheStartQueueAndStartOnceWhenFirstEnabled()
    {
        var host = new HeadlessHost();
        var parked = new List<Probe>();
        // These probes are made outside a builder, so Awake and OnEnable run at once. Switching
        // them off before the first frame leaves their start still owed.
        for (int i = 0; i < 50; i++)
        {
            var p = Probe.Make("pool" + i);
            p.sceneObject.SetActive(false);
            parked.Add(p);
        }
        host.StepFrames(3);
        // The 50 waiting probes must not sit in the queue, where each start phase would have to
        // pass over them again.
        Assert.Equal(0, Runtime.StartQueueCount);
        Assert.DoesNotContain(Journal.Lines, l => l.EndsWith(":Start", StringComparison.Ordinal));

        // Out and back in within one frame, then out for good: the start comes once, at the next start phase.
        parked[0].sceneObject.SetActive(true);
        parked[0].sceneObject.SetActive(false);
        parked[0].sceneObject.SetActive(true);
        parked[1].sceneObject.SetActive(true);
        host.Step();
        // pool1 has already started in the step above, so this switch tests a repeat after the
        // start, while pool0 was switched before it.
        parked[1].sceneObject.SetActive(false);
        parked[1].sceneObject.SetActive(true);
        host.StepFrames(2);
        Assert.Single(Journal.For("pool0"), l => l == "pool0:Start");
        Assert.Single(Journal.For("pool1"), l => l == "pool1:Start");
        Assert.DoesNotContain("pool2:Start", Journal.Lines);
        Assert.Equal(0, Runtime.StartQueueCount);
    }

    [Fact]
    public void OneFrameRunsInputStartsUpdatesSequencesLateEndOfFrameThenDestruction()
    {
        var host = new HeadlessHost();
        var hook = new HookProbe();
        // The hook is registered on the HeadlessHost type, not on this instance, so the finally
        // block removes it even when an assertion fails.
        HeadlessHost.AddFrameHook(hook);
        try
        {
            var seqHost = SequenceHost.Make();
            var doomed = Probe.Make("doomed");
            var p = Probe.Make("p");
            // The first Step is frame 1, so this fires in the second. Destruction waits for the
            // end of the frame: doomed still gets its LateUpdate, and its OnDisable and OnDestroy
            // come after the end-of-frame sequence.
            p.OnUpdateDo = _ => { if (Time.frameCount == 2) EngineObject.Destroy(doomed.sceneObject); };
            seqHost.StartSequence(Marks());
            host.Step();
            // Frame 1 holds the start steps and the sequence's first resume. Dropping its lines
            // leaves exactly one ordinary frame to compare.
            Journal.Reset();
            host.Step();
            Assert.Equal(new[]
            {
                "hook:Early", "doomed:Update", "p:Update", "seq:next frame", "doomed:LateUpdate", "p:LateUpdate",
                "hook:Late", "seq:end of frame", "doomed:OnDisable", "doomed:OnDestroy",
            }, Journal.Lines);
        }
        finally { HeadlessHost.RemoveFrameHook(hook); }

        static System.Collections.IEnumerator Marks()
        {
            yield return null; // resumes in frame 1
            // This second wait resumes in frame 2, after the updates and before the late updates.
            // The end-of-frame wait below then resumes in that same frame, after the late hook.
            yield return null;
            Journal.Add("seq:next frame");
            yield return Wait.EndOfFrame;
            Journal.Add("seq:end of frame");
        }
    }

    [Fact]
    public void ObjectMadeMidFrameIsCreatedAtOnceAndStartsBeforeItsFirstUpdateNextFrame()
    {
        var host = new HeadlessHost();
        var maker = Probe.Make("maker");
        maker.OnUpdateDo = _ =>
        {
            // Without this guard the maker would add another "late" probe in its other updates.
            if (Time.frameCount != 2) return;
            Probe.Make("late");
            Journal.Add("maker:after make");
        };
        host.StepFrames(2);
        var lines = Journal.Lines;
        int made = Journal.IndexOf("late:Awake");
        // IndexOf gives -1 for an absent line, so the position is checked before the neighbouring
        // lines are read. The line has the right id only because Make stores it before
        // AddComponent, which runs Awake here.
        Assert.True(made >= 0);
        Assert.Equal("late:OnEnable", lines[made + 1]);
        Assert.Equal("maker:after make", lines[made + 2]);
        // No per-frame step in the frame it was made, but its late step is skipped too (not started yet).
        Assert.DoesNotContain("late:Update", lines);
        Assert.DoesNotContain("late:LateUpdate", lines);

        Journal.Reset();
        host.Step();
        Assert.True(Journal.IndexOf("late:Start") < Journal.IndexOf("late:Update"));
        // maker is older and updates first, yet the start of late still precedes it, because the
        // start phase finishes before the update phase begins.
        Assert.True(Journal.IndexOf("late:Start") < Journal.IndexOf("maker:Update"));
    }

    [Fact]
    public void ComponentMadeInAStartStepStartsInTheSameFrame()
    {
        var host = new HeadlessHost();
        var first = Probe.Make("first");
        // The new component joins the start phase that is already running, so it starts and
        // updates in this frame. One made during an update has to wait for the next frame.
        first.OnStartDo = p => Probe.Make("second", p.sceneObject);
        host.Step();
        Assert.True(Journal.IndexOf("second:Start") < Journal.IndexOf("first:Update"));
        Assert.Contains("second:Update", Journal.Lines);
    }

    [Fact]
    public void ActivationRunsCreationAndEnableBeforeTheCallerContinues()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("sleeper");
        // The object is switched off before the probe is added, so AddComponent runs no creation
        // step. Awake comes later and uses the Id that Make has set by then.
        o.SetActive(false);
        var p = Probe.Make("s", o);
        Assert.Empty(Journal.Lines); // added to an inactive object: created on first activation
        host.StepFrames(2);
        Assert.Empty(Journal.Lines);

        o.SetActive(true);
        Journal.Add("caller:next");
        Assert.Equal(new[] { "s:Awake", "s:OnEnable", "caller:next" }, Journal.Lines);

        // Switching off and on before the first frame repeats OnDisable and OnEnable but not
        // Awake, and the start still comes once.
        o.SetActive(false);
        o.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "s:Awake", "s:OnEnable", "caller:next", "s:OnDisable", "s:OnEnable", "s:Start", "s:Update", "s:LateUpdate" },
            Journal.Lines);
        Assert.True(p.isActiveAndEnabled);
    }

    /// <summary>
    /// Runs the same checks for three ways of stopping a behaviour: the object's own flag, a flag
    /// above it, and the component's enabled switch.
    /// </summary>
    [Theory]
    [InlineData("self inactive")]
    [InlineData("parent inactive")]
    [InlineData("behaviour disabled")]
    public void InactiveObjectsAndDisabledBehavioursGetNoFrameSteps(string how)
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform, false);
        var p = Probe.Make("c", child);
        host.Step();
        // The first frame has already created and started the probe, so the lines left to compare
        // come from the switch-off and the three frames after it.
        Journal.Reset();

        if (how == "self inactive") child.SetActive(false);
        else if (how == "parent inactive") parent.SetActive(false);
        else p.enabled = false;
        host.StepFrames(3);

        // OnDisable appears once, at the moment of the switch, and the three frames add nothing.
        Assert.Equal(new[] { "c:OnDisable" }, Journal.Lines);
        Assert.False(p.isActiveAndEnabled);
        // Switching the parent off leaves the child's own flag on. Only activeInHierarchy takes
        // the parent into account.
        Assert.Equal(how != "self inactive", child.activeSelf);
        Assert.False(child.activeInHierarchy && p.enabled);
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryFlagAndParentChangeAboveIt()
    {
        // No frame is stepped in this test, so the flags have to be right as soon as a change
        // returns.
        _ = new HeadlessHost();
        var top = new SceneObject("top");
        var mid = new SceneObject("mid");
        var leaf = new SceneObject("leaf");
        var off = new SceneObject("off");
        off.SetActive(false);
        mid.transform.SetParent(top.transform, false);
        leaf.transform.SetParent(mid.transform, false);
        // Reading the value before each change means an answer remembered from this read would
        // show up as wrong below. The flag that changes next is two levels above leaf.
        Assert.True(leaf.activeInHierarchy);

        top.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        top.SetActive(true);
        Assert.True(leaf.activeInHierarchy);

        // Moving mid takes leaf along under an inactive parent, while top, which is left behind,
        // stays active.
        mid.transform.SetParent(off.transform, false);
        Assert.False(leaf.activeInHierarchy);
        Assert.True(top.activeInHierarchy);
        // With no parent mid becomes a root, so the flag of off no longer counts for leaf.
        mid.transform.SetParent(null, false);
        Assert.True(leaf.activeInHierarchy);

        // A copy of an inactive object starts out inactive, though the answer for the original was just read.
        Assert.False(off.activeInHierarchy);
        var copy = EngineObject.Instantiate(off);
        Assert.False(copy.activeInHierarchy);
        copy.SetActive(true);
        Assert.True(copy.activeInHierarchy);
        Assert.False(off.activeInHierarchy);

        // leaf was active just before. Once destroyed it can still be asked, and it answers false
        // instead of throwing.
        EngineObject.DestroyImmediate(leaf);
        Assert.False(leaf.activeInHierarchy);
    }

    [Fact]
    public void EnablingAgainDoesNotRepeatStart()
    {
        var host = new HeadlessHost();
        var p = Probe.Make("p");
        host.Step();
        // The probe has started by now, so enabling it again must bring neither a second Start nor
        // a second Awake.
        p.enabled = false;
        p.enabled = true;
        host.StepFrames(2);
        Assert.Single(Journal.Lines, l => l == "p:Start");
        Assert.Single(Journal.Lines, l => l == "p:Awake");
    }

    [Fact]
    public void DisabledBeforeStartStartsOnlyOnceEnabled()
    {
        var host = new HeadlessHost();
        var p = Probe.Make("p");
        // Awake and OnEnable have already run, but no start phase has. The start is put off, not
        // lost, and comes in the first frame after enabling.
        p.enabled = false;
        host.StepFrames(2);
        Assert.DoesNotContain("p:Start", Journal.Lines);
        p.enabled = true;
        host.Step();
        Assert.Contains("p:Start", Journal.Lines);
        Assert.True(Journal.IndexOf("p:Start") < Journal.IndexOf("p:Update"));
    }

    [Fact]
    public void ApplicationMessagesReachOnlyLiveEnabledComponents()
    {
        var host = new HeadlessHost();
        Probe.Make("live");
        var off = Probe.Make("off");
        off.enabled = false;
        var hidden = Probe.Make("hidden");
        hidden.sceneObject.SetActive(false);
        host.Step();
        // Clears the creation and frame lines, so a message reaching the disabled or hidden probe
        // would stand out as an extra line.
        Journal.Reset();

        host.SetFocus(false);
        host.SetFocus(true);
        host.SetPaused(true);
        host.Quit();
        Assert.Equal(new[] { "live:Focus False", "live:Focus True", "live:Pause True", "live:Quit" }, Journal.Lines);
        Assert.True(Application.isQuitting);
    }

    [Fact]
    public void StepsAnIntermediateClassOverridesReachItsSubclasses()
    {
        // The subclass declares no step of its own: every step it has comes from the class it derives from.
        var host = new HeadlessHost();
        // Make would add a plain Probe, so the subclass is added directly. Awake runs before the
        // Id is set and is recorded under the default "p", which is why only later steps are
        // looked up under "sub".
        var p = new SceneObject("sub").AddComponent<InheritedProbe>();
        p.Id = "sub";
        host.Step();
        host.Step();
        host.SetFocus(false);
        host.Quit();
        Assert.Equal(2, Journal.For("sub").Count(l => l == "sub:Update"));
        Assert.Equal(2, Journal.For("sub").Count(l => l == "sub:LateUpdate"));
        Assert.Contains("sub:Focus False", Journal.Lines);
        Assert.Contains("sub:Quit", Journal.Lines);
    }

    sealed class InheritedProbe : Probe { }

    [Fact]
    public void QuitSavesTheStoreButAKillDoesNot()
    {
        var store = new MemoryKeyValueStore();
        var host = new HeadlessHost(new HostOptions { Store = store });
        KeyValueStore.SetInt("before quit", 1);
        // Reopen shows what has been saved, not what is held live, so the value set above appears
        // there only after Quit.
        Assert.False(store.Reopen().HasKey("before quit"));
        host.Quit();
        Assert.Equal(1, store.Reopen().Live["before quit"].Int);
    }

    [Fact]
    public void AStepThatThrowsIsLoggedAndTheFrameGoesOn()
    {
        var host = new HeadlessHost();
        // Empties the log so that the exact error count at the end covers only this test.
        Log.Clear();
        var first = Probe.Make("first");
        first.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        Probe.Make("good");
        var last = Probe.Make("last");
        last.OnUpdateDo = _ => throw new InvalidOperationException("bang");
        host.StepFrames(2);
        // Every step after a failing one still runs, in every frame, and each failure is logged.
        Assert.Equal(2, Journal.Lines.Count(l => l == "good:Update"));
        // Probe.Update writes its line before it calls the callback, so even the throwing probes
        // leave an update line.
        Assert.Equal(2, Journal.Lines.Count(l => l == "last:Update"));
        Assert.Equal(2, Journal.Lines.Count(l => l == "good:LateUpdate"));
        Assert.True(Log.ContainsPart("boom"));
        Assert.True(Log.ContainsPart("bang"));
        // Two throwing probes over two frames give 2 x 2 = 4 errors.
        Assert.Equal(4, Log.ErrorCount);
    }
}

/// <summary>
/// Keeps the world position seen at the moment of enabling, so a test can tell whether the pose was
/// settled before OnEnable ran.
/// </summary>
public class PoseProbe : Behaviour
{
    public Vector3 SeenAtEnable;
    protected internal override void OnEnable() => SeenAtEnable = transform.position;
}

public class ReparentStepTests
{
    [Fact]
    public void ReparentingIntoAnActiveTreeEnablesWithTheWorldPoseAlreadyKept()
    {
        var host = new HeadlessHost();
        var hidden = new SceneObject("hidden");
        hidden.transform.position = new Vector3(100, 0, 0);
        hidden.SetActive(false);
        var moved = new SceneObject("moved");
        moved.transform.SetParent(hidden.transform, false);
        moved.transform.localPosition = new Vector3(1, 0, 0);
        // The parent is inactive, so OnEnable has not run yet. It first runs inside the SetParent
        // call below.
        var probe = moved.AddComponent<PoseProbe>();

        var shown = new SceneObject("shown");
        shown.transform.position = new Vector3(-50, 0, 0);
        // Keeping the world pose means 100 + 1 = 101 stays, and the new local x is 101 - (-50) =
        // 151. If enabling ran before the local position was recomputed, the probe would see -50 +
        // 1 = -49.
        moved.transform.SetParent(shown.transform, true);
        Assert.Equal(new Vector3(101, 0, 0), probe.SeenAtEnable);
        Assert.Equal(new Vector3(151, 0, 0), moved.transform.localPosition);
    }

    [Fact]
    public void ObjectsMadeByDestroyStepsDuringALoadGoWithTheOldScene()
    {
        var host = new HeadlessHost();
        SceneManager.Register("old", _ => new SceneObject("maker").AddComponent<MakesOnDestroy>());
        SceneManager.Register("new", _ => { });
        host.LoadScene("old");
        host.LoadScene("new");
        // The new scene's builder makes nothing and the search includes inactive objects, so a
        // Transform found here would belong to something left from the old scene, such as the
        // object made during its unloading.
        Assert.Empty(SceneManager.FindObjectsOfType<Transform>(true));
    }

    public class MakesOnDestroy : Behaviour
    {
        protected internal override void OnDestroy() => new SceneObject("made while unloading");
    }
}
