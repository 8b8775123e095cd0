/*
 * Checks loading, replacing and searching scenes. A test registers builder functions by name,
 * loads one through the host or SceneManager, and looks at the active scene, the surviving objects
 * and the journal lines written by probes. Loads asked for while a frame or another load is
 * running are deferred, and several tests pin down the point at which they take effect. The last
 * tests cover the order in which objects are found and how sibling order is changed.
 */
namespace Scamperoo.Tests.Platform;

public class SceneTests
{
    /// <summary>
    /// The journal and the counter are static and outlive a test instance, so both are reset before
    /// each test.
    /// </summary>
    public SceneTests() { Journal.Reset(); s_Counter = 0; }

    /// <summary>
    /// Counts builder runs. Being static, it also shows that a load leaves static fields as they
    /// were.
    /// </summary>
    static int s_Counter;

    static void RegisterScenes()
    {
        SceneManager.Register("first", _ =>
        {
            s_Counter++;
            new SceneObject("a"); new SceneObject("b"); new SceneObject("c");
        });
        SceneManager.Register("second", _ => { s_Counter++; Probe.Make("second-probe"); });
    }

    [Fact]
    public void SingleLoadReplacesTheSceneKeepsKeptObjectsAndStatics()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("first");
        var scene = SceneManager.GetActiveScene()!;
        Assert.Equal(new[] { "a", "b", "c" }, scene.GetRootObjects().Select(o => o.name));
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Same(scene, SceneManager.GetSceneAt(0));
        var keptChild = new SceneObject("kept child");
        var kept = new SceneObject("kept");
        keptChild.transform.SetParent(kept.transform, false);
        EngineObject.DontDestroyOnLoad(keptChild); // keeps its whole root
        var a = SceneObject.Find("a")!;

        host.LoadScene("second");
        Assert.False(scene.isLoaded);
        // The variable still holds a reference, but a destroyed object compares equal to null.
        // Assert.Null would look at the bare reference, so the comparison is written out.
        Assert.True(a == null);
        Assert.True(kept.IsAlive && keptChild.IsAlive);
        Assert.Equal(2, s_Counter);
        Assert.Equal("second", SceneManager.GetActiveScene()!.name);
        Assert.True(SceneManager.GetActiveScene()!.isLoaded);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.NotNull(SceneObject.Find("kept child"));
    }

    [Fact]
    public void KeptObjectsKeepTheirStepsAndSequencesAcrossLoads()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("first");
        var kept = Probe.Make("kept");
        EngineObject.DontDestroyOnLoad(kept);
        // The one-second wait begins before the load and ends after it, so the sequence finishes
        // only if it survives the change of scene.
        var seq = kept.StartSequence(SequenceHost.Steps("seq", new WaitForSeconds(1f)));
        host.Step();
        host.LoadScene("second");
        host.RunFor(1.1f);
        Assert.False(seq.IsRunning);
        Assert.Contains(Journal.Lines, l => l.StartsWith("seq:end", StringComparison.Ordinal));
        Assert.DoesNotContain("kept:OnDestroy", Journal.Lines);
        Assert.Equal(1, Journal.Lines.Count(l => l == "kept:Start"));
        Assert.Contains(kept, SceneManager.FindObjectsOfType<Probe>());
    }

    sealed class KeepsItself : Behaviour
    {
        /// <summary>
        /// Keeping the object moves its root out of the scene while the load is still going through
        /// the roots. The root after it must not be skipped or started twice because of that.
        /// </summary>
        protected internal override void Awake() => DontDestroyOnLoad(sceneObject);
    }

    [Fact]
    public void ARootKeptByItsOwnCreationStepLetsTheNextRootBeCreatedToo()
    {
        var host = new HeadlessHost();
        SceneManager.Register("keeps", _ =>
        {
            new SceneObject("keeper").AddComponent<KeepsItself>();
            Probe.Make("after");
        });
        host.LoadScene("keeps");
        host.Step();
        Assert.Contains("after:Awake", Journal.Lines);
        Assert.Equal(1, Journal.Lines.Count(l => l == "after:Start"));
    }

    [Fact]
    public void LoadFromInsideAFrameHappensAtTheFrameEnd()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("first");
        var p = Probe.Make("loader");
        // The request only records the load. The rest of the frame still runs for the old scene,
        // so the loader gets its LateUpdate before it is destroyed and the new scene is created.
        p.OnUpdateDo = _ => { if (Time.frameCount == 1) { SceneManager.LoadScene("second"); Journal.Add("loader:asked"); } };
        host.Step();
        Assert.Equal("second", SceneManager.GetActiveScene()!.name);
        int asked = Journal.IndexOf("loader:asked");
        Assert.True(asked < Journal.IndexOf("loader:LateUpdate"));
        Assert.True(Journal.IndexOf("loader:LateUpdate") < Journal.IndexOf("loader:OnDestroy"));
        Assert.True(Journal.IndexOf("loader:OnDestroy") < Journal.IndexOf("second-probe:Awake"));
    }

    [Fact]
    public void LoadAskedForByABuilderRunsAfterThatLoad()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        // The inner request waits until the outer load is complete, then runs before the host's
        // LoadScene returns, which leaves nothing pending.
        SceneManager.Register("bounce", _ => SceneManager.LoadScene("second"));
        host.LoadScene("bounce");
        Assert.Equal("second", SceneManager.GetActiveScene()!.name);
        Assert.Null(SceneManager.PendingLoad);
    }

    [Fact]
    public void LoadAskedForByACreationStepRunsAfterThatLoad()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        SceneManager.Register("redirect", _ =>
        {
            var p = Probe.Make("redirector");
            // Setting the callback after Make works here because creation steps wait for the
            // builder to return. Outside a builder Awake would already have run.
            p.OnAwakeDo = _ => SceneManager.LoadScene("second");
            Probe.Make("after redirector");
        });
        host.LoadScene("redirect");
        Assert.Equal("second", SceneManager.GetActiveScene()!.name);
        // The load waited for every creation step of the first scene.
        int last = Journal.IndexOf("after redirector:OnEnable");
        // The second root finishes its creation before the first scene is torn down, even though
        // the redirect was asked for by the first root.
        Assert.True(last >= 0 && last < Journal.IndexOf("redirector:OnDestroy"));
        Assert.True(Journal.IndexOf("redirector:OnDestroy") < Journal.IndexOf("second-probe:Awake"));
    }

    [Fact]
    public void UnknownSceneIsAnErrorAndKeepsTheCurrentOne()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("first");
        // The name is looked up before the current scene is given up, so a failed load costs only
        // a logged error.
        host.LoadScene("no such scene");
        Assert.Equal("first", SceneManager.GetActiveScene()!.name);
        Assert.True(Log.ContainsPart("no such scene"));
    }

    [Fact]
    public void BackgroundLoadHoldsAtNinetyPercentUntilActivationIsAllowed()
    {
        var host = new HeadlessHost();
        RegisterScenes();
        host.LoadScene("first");
        var op = SceneManager.LoadSceneAsync("second");
        // With activation held back, progress stops at 0.9 and the old scene stays active however
        // many of these ten frames pass.
        op.allowSceneActivation = false;
        host.StepFrames(10);
        Assert.Equal(0.9f, op.progress, 4);
        Assert.False(op.isDone);
        Assert.Equal("first", SceneManager.GetActiveScene()!.name);
        op.allowSceneActivation = true;
        host.Step();
        Assert.True(op.isDone);
        Assert.Equal(1f, op.progress);
        Assert.Equal("second", SceneManager.GetActiveScene()!.name);
        // Activation happens at the frame's start, so the new scene starts in the same frame.
        Assert.True(Journal.IndexOf("second-probe:Awake") < Journal.IndexOf("second-probe:Start"));
        Assert.Contains("second-probe:Update", Journal.Lines);
    }

    [Fact]
    public void TraversalIsDepthFirstPreOrderInSiblingOrderWithInactiveOnlyWhenAsked()
    {
        var host = new HeadlessHost();
        SceneManager.Register("tree", _ =>
        {
            //  r1 ─ x ─ x1          r2 (inactive) ─ y
            //     └ z (inactive)
            var r1 = new SceneObject("r1"); var x = new SceneObject("x"); var x1 = new SceneObject("x1");
            var z = new SceneObject("z"); var r2 = new SceneObject("r2"); var y = new SceneObject("y");
            x.transform.SetParent(r1.transform, false); x1.transform.SetParent(x.transform, false);
            z.transform.SetParent(r1.transform, false); y.transform.SetParent(r2.transform, false);
            foreach (var o in new[] { r1, x, x1, z, r2, y }) Probe.Make(o.name, o);
            // A second probe on the same object shows that components of one object are listed in
            // the order they were added, before any child's.
            r1.AddComponent<Probe>().Id = "r1-second";
            z.SetActive(false); r2.SetActive(false);
        });
        host.LoadScene("tree");
        var r1 = SceneObject.Find("r1")!;

        // An object comes first, then its whole subtree, then its next sibling: x1 is listed
        // before z, and r1's tree before r2.
        Assert.Equal(new[] { "r1", "r1-second", "x", "x1", "z", "r2", "y" },
            SceneManager.FindObjectsOfType<Probe>(true).Select(p => p.Id));
        // y is left out although its own flag is on, because its parent r2 is inactive.
        Assert.Equal(new[] { "r1", "r1-second", "x", "x1" }, SceneManager.FindObjectsOfType<Probe>().Select(p => p.Id));
        Assert.Equal(new[] { "r1", "r1-second", "x", "x1", "z" }, r1.GetComponentsInChildren<Probe>(true).Select(p => p.Id));
        Assert.Equal(new[] { "r1", "r1-second" }, r1.GetComponents<Probe>().Select(p => p.Id));
        Assert.Equal("r1", r1.GetComponentInChildren<Probe>()!.Id);
        Assert.Equal("y", SceneManager.FindObjectsOfType<Probe>(true).Last().Id);
        Assert.Null(SceneObject.Find("y")); // under an inactive root

        var x1 = r1.transform.Find("x/x1")!;
        Assert.Equal("x1", x1.GetComponentInParent<Probe>()!.Id);
        var z = r1.transform.Find("z")!;
        // The search starts at the object itself and goes upward. Without the flag it passes over
        // the inactive z and stops at r1; with it, z is the answer.
        Assert.Equal("r1", z.GetComponentInParent<Probe>()!.Id); // z itself is inactive
        Assert.Equal("z", z.GetComponentInParent<Probe>(true)!.Id);
        Assert.Null(z.sceneObject.GetComponentInChildren<Probe>());
        Assert.Equal("z", z.sceneObject.GetComponentInChildren<Probe>(true)!.Id);
        Assert.Equal(1, r1.transform.GetChild(1).GetSiblingIndex());
    }

    [Fact]
    public void SiblingOrderCanBeChangedForChildrenAndRoots()
    {
        var host = new HeadlessHost();
        var a = new SceneObject("a"); var b = new SceneObject("b");
        // Roots have an order of their own in the scene, so moving b first changes the list of
        // root objects.
        b.transform.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, SceneManager.GetActiveScene()!.GetRootObjects().Select(o => o.name));
        var c1 = new SceneObject("c1"); var c2 = new SceneObject("c2");
        c1.transform.SetParent(a.transform, false); c2.transform.SetParent(a.transform, false);
        // Index 0 puts c2 in front of c1, although it was attached later.
        c2.transform.SetSiblingIndex(0);
        Assert.Equal("c2", a.transform.GetChild(0).name);
    }
}
