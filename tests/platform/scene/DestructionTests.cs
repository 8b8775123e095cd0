/*
 * Covers the life of objects after they are destroyed: when it takes effect, what goes with them,
 * and how references that outlive them behave. Probe components write their lifecycle steps to the
 * static Journal as name:Step lines, which the tests read back to check order. Destroy takes
 * effect at the end of a stepped frame, and DestroyImmediate inside the call. A destroyed object
 * compares equal to null although the C# reference still points to it, so its members can still be
 * called.
 */
namespace Scamperoo.Tests.Platform;

public class DestructionTests
{
    // Through a method so the compiler's null tracking does not treat a destroyed object as a null reference.
    static bool Gone(EngineObject o) => o == null;

    /// <summary>
    /// The journal is static and xUnit builds a new instance for each test, so clearing it here
    /// keeps lines from earlier tests out.
    /// </summary>
    public DestructionTests() { Journal.Reset(); }

    [Fact]
    public void DeferredDestroyWaitsForTheFrameEndImmediateDoesNot()
    {
        var host = new HeadlessHost();
        var later = Probe.Make("later");
        var now = Probe.Make("now");
        // One full frame first, so both probes are past their start steps and the later journal
        // shows only regular updates and teardown.
        host.Step();

        EngineObject.Destroy(later.sceneObject);
        Assert.True(later.sceneObject.IsAlive);
        Assert.False(Gone(later.sceneObject));

        EngineObject.DestroyImmediate(now.sceneObject);
        // Only the last two lines matter, as the journal still holds the creation and first frame
        // steps. Disable comes before destroy.
        Assert.Equal(new[] { "now:OnDisable", "now:OnDestroy" }, Journal.For("now").TakeLast(2));
        Assert.True(Gone(now));
        Assert.DoesNotContain(now.sceneObject, SceneManager.GetActiveScene()!.GetRootObjects());

        Journal.Reset();
        host.Step();
        // An object marked for destruction still takes part in the whole frame; teardown follows
        // its LateUpdate.
        Assert.Equal(new[] { "later:Update", "later:LateUpdate", "later:OnDisable", "later:OnDestroy" }, Journal.For("later"));
        Assert.False(later.sceneObject.IsAlive);
        Assert.Empty(Journal.For("now"));
    }

    [Fact]
    public void DelayedDestroyUsesScaledSeconds()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.1f });
        var o = new SceneObject("timed");
        EngineObject.Destroy(o, 0.5f);
        // Four frames of 0.1 s reach 0.4 s, short of the 0.5 s delay.
        host.StepFrames(4);
        Assert.True(o.IsAlive);
        Time.timeScale = 0f;
        // At scale zero these ten frames add no scaled time. Measured in real time, the delay
        // would have run out here.
        host.StepFrames(10);
        Assert.True(o.IsAlive);
        Time.timeScale = 1f;
        // The fifth scaled frame brings the total to 0.5 s, and the object goes in that same
        // frame.
        host.Step();
        Assert.False(o.IsAlive);
    }

    [Fact]
    public void ChildrenAndComponentsGoWithTheirParent()
    {
        var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        var grandchild = new SceneObject("grandchild");
        child.transform.SetParent(root.transform, false);
        grandchild.transform.SetParent(child.transform, false);
        var cp = Probe.Make("child", child);
        var gp = Probe.Make("grand", grandchild);
        host.Step();

        // Only the root is named; two levels below it must go as well, along with their
        // components.
        EngineObject.Destroy(root);
        host.Step();
        Assert.True(Gone(child));
        Assert.True(Gone(grandchild));
        Assert.True(Gone(cp));
        Assert.True(Gone(gp));
        Assert.Contains("grand:OnDestroy", Journal.Lines);
        // Passing true widens the search to inactive objects, so a probe that was merely switched
        // off would still be found.
        Assert.Empty(SceneManager.FindObjectsOfType<Probe>(true));
        Assert.Null(SceneObject.Find("grandchild"));
    }

    [Fact]
    public void AnObjectHasExactlyOneTransform()
    {
        new HeadlessHost();
        var o = new SceneObject("one");
        // Adding a second transform hands back the existing one and does not fail, so callers may
        // ask for it without checking.
        Assert.Same(o.transform, o.AddComponent<Transform>());
        Assert.Single(o.GetComponents<Transform>());
#pragma warning disable CA2263 // the by-type overloads are what is tested here
        Assert.Same(o.transform, o.AddComponent(typeof(Transform)));
        // A type that is not a component is a caller's mistake and throws, unlike calls on
        // destroyed objects, which are tolerated.
        Assert.Throws<ArgumentException>(() => o.AddComponent(typeof(string)));
#pragma warning restore CA2263
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var host = new HeadlessHost();
        var p = Probe.Make("p");
        var o = p.sceneObject;
        // Passing the component and not its object limits the destruction to that component.
        EngineObject.DestroyImmediate(p);
        Assert.True(Gone(p));
        Assert.True(o.IsAlive);
        Assert.Null(o.GetComponent<Probe>());
        Assert.Contains("p:OnDestroy", Journal.Lines);
        // The frame is stepped after the destruction, so an Update line would mean the probe was
        // still registered for updates.
        host.Step();
        Assert.DoesNotContain("p:Update", Journal.Lines);
    }

    /// <summary>
    /// Game code may hold references past an object's end, so reads give neutral values (false,
    /// null, zero or empty) and writes do nothing. The object sits between a live parent and a
    /// child to show that neither link survives.
    /// </summary>
    [Fact]
    public void StaleReferencesReadAsAbsentAndNeverThrow()
    {
        var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var o = new SceneObject("gone");
        o.transform.SetParent(parent.transform, false);
        new SceneObject("kid").transform.SetParent(o.transform, false);
        var p = Probe.Make("p", o);
        var t = o.transform;
        EngineObject.DestroyImmediate(o);

        // Presence tests.
        Assert.True(Gone(o)); Assert.False(o.IsAlive); Assert.False((bool)o); Assert.True(o.Equals(null));
        Assert.True(Gone(p)); Assert.True(Gone(t)); Assert.Equal("null", o!.ToString());

        // Object reads and writes.
        Assert.False(o.activeSelf); Assert.False(o.activeInHierarchy); Assert.False(o.isLive); Assert.Null(o.scene);
        o.SetActive(true); o.SetActive(false); o.name = "renamed";
#pragma warning disable CA2263 // the by-type lookup on a gone object is what is tested here
        Assert.Null(o.GetComponent<Probe>()); Assert.Null(o.GetComponent(typeof(Probe)));
#pragma warning restore CA2263
        Assert.Empty(o.GetComponents<Probe>()); Assert.Null(o.GetComponentInChildren<Probe>(true));
        Assert.Empty(o.GetComponentsInChildren<Probe>(true)); Assert.Null(o.GetComponentInParent<Probe>(true));
        var added = o.AddComponent<Probe>();
        // The result of adding to a destroyed object must itself test as null, so one null check
        // covers both cases.
        Assert.True(Gone(added));

        // Component reads and writes.
        Assert.False(p.enabled); p.enabled = true; Assert.False(p.isActiveAndEnabled);
        Assert.Null(p.GetComponent<Transform>());
        var seq = p.StartSequence(Forever());
        // A sequence handle still comes back, already stopped, so it can be queried and passed to
        // StopSequence without a null check.
        Assert.False(seq.IsRunning);
        p.StopAllSequences(); p.StopSequence(seq);

        // Transform reads and writes.
        Assert.Null(t.parent); Assert.Equal(0, t.childCount); Assert.Null(t.Find("kid"));
        t.position = new Vector3(1, 2, 3); t.localPosition = Vector3.one; t.rotation = Quaternion.Euler(0, 90, 0);
        t.localScale = Vector3.zero; t.eulerAngles = new Vector3(0, 10, 0); t.SetParent(parent.transform);
        t.Translate(Vector3.forward); t.Rotate(0, 90, 0); t.RotateAround(Vector3.zero, Vector3.up, 5); t.LookAt(Vector3.one);
        t.SetAsFirstSibling(); t.DetachChildren();
        _ = t.forward; _ = t.TransformPoint(Vector3.one); _ = t.InverseTransformPoint(Vector3.one); _ = t.lossyScale;
        // SetParent was called on the stale transform above; the live parent must not have gained
        // a child from it.
        Assert.Equal(0, parent.transform.childCount);

        // Destroying again is harmless.
        EngineObject.Destroy(o); EngineObject.DestroyImmediate(o); EngineObject.Destroy(p);
        host.Step();
        // These calls are silent as well as harmless. The count covers everything above, including
        // the repeated destruction.
        Assert.Empty(Log.Errors);
        Assert.True(parent.IsAlive);

        // Never ends by itself, so a sequence that is not running was refused and did not simply
        // finish.
        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }
}

public class StaleInstantiateTests
{
    /// <summary>
    /// Unlike the other calls on a stale reference, copying one is logged. The result can still be
    /// dereferenced, and it is not added to the scene.
    /// </summary>
    [Fact]
    public void InstantiatingADestroyedObjectLogsAndGivesBackSomethingThatTestsAsNull()
    {
        new HeadlessHost();
        var o = new SceneObject("gone");
        EngineObject.DestroyImmediate(o);
        var copy = EngineObject.Instantiate(o);
        Assert.False(copy.IsAlive);
        Assert.True(Log.ContainsPart("Instantiate of a missing"));
        Assert.Equal(0, SceneManager.GetActiveScene()!.rootCount);
    }
}
