/*
 * Probes log each lifecycle step under their name, and the tests filter those lines by step to
 * compare the order of components within a frame. Two orders are kept apart: Update and LateUpdate
 * follow creation, while Start follows the moment a component was enabled. A loaded scene counts
 * as created in traversal order once its builder has run.
 */
namespace Scamperoo.Tests.Platform;

/// <summary>The order the engine read-me writes down for the steps of one frame among components and objects.</summary>
public class FrameOrderTests
{
    public FrameOrderTests() { Journal.Reset(); }

    /// <summary>
    /// Journal lines have the form name:Step. Matching on the colon plus the step keeps "Update"
    /// from also picking up "LateUpdate" lines.
    /// </summary>
    static string[] Steps(string step) =>
        Journal.Lines.Where(l => l.EndsWith(":" + step, StringComparison.Ordinal)).Select(l => l[..l.IndexOf(':')]).ToArray();

    [Fact]
    public void ComponentsStepInTheOrderTheyWereCreatedWhereverTheirObjectsMoveLater()
    {
        var host = new HeadlessHost();
        SceneManager.Register("order", scene =>
        {
            var first = Probe.Make("first");
            Probe.Make("second");
            // Made after "second" but under "first": a loaded scene is created in traversal order.
            Probe.Make("child").transform.SetParent(first.transform, false);
        });
        host.LoadScene("order");
        host.Step();
        Assert.Equal(new[] { "first", "child", "second" }, Steps("Update"));

        var late = Probe.Make("late");
        // Put on an object that already has a probe, so the order is shown to belong to components
        // and not to their objects.
        Probe.Make("extra", SceneObject.Find("second"));
        // Moving objects about, or switching a component off and on, keeps each component's place.
        late.transform.SetParent(SceneObject.Find("first")!.transform, false);
        late.transform.SetAsFirstSibling();
        var first = SceneObject.Find("first")!.GetComponent<Probe>()!;
        first.enabled = false;
        first.enabled = true;
        // This frame lets the new probes start; the journal is then cleared so the next frame is
        // recorded alone.
        host.Step();
        Journal.Reset();
        host.Step();
        var created = new[] { "first", "child", "second", "late", "extra" };
        Assert.Equal(created, Steps("Update"));
        Assert.Equal(created, Steps("LateUpdate"));
        Assert.True(Journal.IndexOf("extra:Update") < Journal.IndexOf("first:LateUpdate"), "every Update comes before any LateUpdate");
    }

    [Fact]
    public void StartStepsRunInTheOrderComponentsWereEnabledAndNewOnesWaitForTheNextFrame()
    {
        var host = new HeadlessHost();
        var waiting = Probe.Make("waiting");
        waiting.enabled = false;
        Probe.Make("ready");
        host.Step();
        Assert.Equal(new[] { "ready" }, Steps("Start"));

        Journal.Reset();
        Probe.Make("later");
        waiting.enabled = true;
        // Spawns during Update, after this frame's starts have run. The guard holds after the
        // reset below too, because the spawned probe logs its Start before this Update runs again.
        Probe.Make("spawner").OnUpdateDo = p => { if (Journal.For("spawned").Length == 0) Probe.Make("spawned"); };
        host.Step();
        // "later" was enabled on creation, before "waiting" was switched on, so it starts first
        // although "waiting" is older.
        Assert.Equal(new[] { "later", "waiting", "spawner" }, Steps("Start"));
        Assert.DoesNotContain("spawned", Steps("Update"));
        Assert.DoesNotContain("spawned", Steps("LateUpdate"));

        Journal.Reset();
        host.Step();
        Assert.Equal(new[] { "spawned" }, Steps("Start"));
        // Updates go back to creation order, which puts "waiting" at the front despite its late
        // start.
        Assert.Equal(new[] { "waiting", "ready", "later", "spawner", "spawned" }, Steps("Update"));
    }
}
