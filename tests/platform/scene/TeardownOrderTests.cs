/*
 * Builds small sets of journaling probes in a headless host, destroys them and compares the
 * teardown lines of the shared static Journal with an exact list. The constructor empties the
 * Journal, and each test empties it again after a first Step, so that start-up lines stay out.
 * Destroy only queues an object; the next Step takes it apart.
 */
namespace Scamperoo.Tests.Platform;

/// <summary>The order the engine read-me writes down for taking an object tree apart.</summary>
public class TeardownOrderTests
{
    public TeardownOrderTests() { Journal.Reset(); }

    [Fact]
    public void EveryDisableStepRunsBeforeAnyDestroyStepParentsFirstComponentsInOrder()
    {
        var host = new HeadlessHost();
        var root = Probe.Make("root");
        Probe.Make("root2", root.sceneObject);
        var child = Probe.Make("child");
        child.transform.SetParent(root.transform, false);
        var grand = Probe.Make("grand");
        grand.transform.SetParent(child.transform, false);
        var sleeping = Probe.Make("sleeping");
        sleeping.transform.SetParent(root.transform, false);
        // An object already inactive when its tree is destroyed gets OnDestroy without OnDisable,
        // so "sleeping" appears once in the expected list.
        sleeping.sceneObject.SetActive(false);
        host.Step();
        Journal.Reset();

        EngineObject.Destroy(root.sceneObject);
        Assert.Empty(Journal.Lines); // nothing happens before the end of the frame
        host.Step();
        var teardown = Journal.Lines.Where(l => l.EndsWith(":OnDisable") || l.EndsWith(":OnDestroy")).ToArray();
        Assert.Equal(new[]
        {
            "root:OnDisable", "root2:OnDisable", "child:OnDisable", "grand:OnDisable",
            "root:OnDestroy", "root2:OnDestroy", "child:OnDestroy", "grand:OnDestroy", "sleeping:OnDestroy",
        }, teardown);
    }

    [Fact]
    public void ObjectsQueuedForDestructionGoInTheOrderTheyWereQueued()
    {
        var host = new HeadlessHost();
        var a = Probe.Make("a");
        var b = Probe.Make("b");
        host.Step();
        Journal.Reset();
        EngineObject.Destroy(b.sceneObject);
        EngineObject.Destroy(a.sceneObject);
        host.Step();
        // The disable-then-destroy grouping holds within one queued object: b finishes both steps
        // before a begins.
        Assert.Equal(new[] { "b:OnDisable", "b:OnDestroy", "a:OnDisable", "a:OnDestroy" },
            Journal.Lines.Where(l => !l.EndsWith(":Update") && !l.EndsWith(":LateUpdate")).ToArray());
    }
}
