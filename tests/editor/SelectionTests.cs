/*
 * Checks how objects become selected and how work is put off to a later step. Hierarchy clicks and
 * the header button only queue their effect, which FrameStep then carries out, while a scene click
 * or a direct SetSelectedHeirarchyObject call acts at once. Tests that involve keys or the mouse
 * script the input and then step the host so that it is seen.
 */
namespace Scamperoo.Tests.Editor;

/// <summary>Selection through the hierarchy, the scene and the inspector header; the deferred-operation queue.</summary>
public class SelectionTests
{
    /// <summary>
    /// Counts focus changes. The lost handler does not call the base, yet _Selected still drops in
    /// the tests, so that flag does not depend on this override.
    /// </summary>
    sealed class Probe : REBaseInstance
    {
        public int Gained, Lost;
        public override void _OnGainedFocusInHeirarchy() { Gained++; base._OnGainedFocusInHeirarchy(); }
        public override void _OnLostFocusInHeirarchy() => Lost++;
    }

    [Fact]
    public void DeferredOperationsRunNewestFirstAndAFailingOneDoesNotStopTheRest()
    {
        var f = new EditorFixture();
        var order = new List<string>();
        REMain.Queue(() => order.Add("A"));
        // B is newest and runs first, queues C while the queue is being worked through, then
        // throws. A must still run in the same step, and C must wait for the next one.
        REMain.Queue(() => { order.Add("B"); REMain.Queue(() => order.Add("C")); throw new InvalidOperationException("B failed"); });
        f.Main.FrameStep(0.02f);
        Assert.Equal(new[] { "B", "A" }, order);
        Assert.True(Log.ContainsPart("B failed"));
        f.Main.FrameStep(0.02f);
        Assert.Equal(new[] { "B", "A", "C" }, order);
        Assert.Empty(f.Main.PendingGUIOperations);
    }

    [Fact]
    public void AHierarchyClickSelectsAtTheNextStepAndASceneClickAtOnce()
    {
        var f = new EditorFixture();
        var a = new Probe();
        var b = new Probe();
        Assert.Equal("Heirarchy Object", a._GetHeirarchyName());

        a._OnClickedInHeirarchy();
        Assert.False(a._Selected);
        f.Main.FrameStep(0.02f);
        Assert.True(a._Selected && a._IsSelectedInHierarchy());

        var selector = new SceneObject("mesh").AddComponent<RESelectableObject>();
        selector.REObject = b;
        selector.OnMouseDown();
        Assert.True(b._Selected);
        Assert.False(a._Selected);
        Assert.Equal(1, a.Lost);

        // Clicking the only selected object again changes nothing.
        f.Main.SetSelectedHeirarchyObject(b);
        Assert.Equal(1, b.Gained);

        // With no object attached a click has nothing to select, so the component logs an error
        // carrying its scene object's name.
        selector.REObject = null;
        selector.OnMouseDown();
        Assert.True(Log.ContainsPart("This selectable object has gone seriously wrong! (mesh)"));
    }

    [Fact]
    public void ControlClickTogglesOneObjectInAMultipleSelection()
    {
        var f = new EditorFixture();
        var (a, b, c) = (new Probe(), new Probe(), new Probe());
        f.Main.SetSelectedHeirarchyObject(a);
        ScriptedInput.KeyDown(KeyCode.LeftControl);
        // The held key has to be taken up by a step before the selections that depend on it.
        f.Host.Step();
        f.Main.SetSelectedHeirarchyObject(b);
        f.Main.SetSelectedHeirarchyObject(c);
        Assert.Equal(new REBaseInstance[] { a, b, c }, f.Main.m_SelectedHierarchyObjects);
        // With control held, a second selection of b removes it alone, and the others keep their
        // order.
        f.Main.SetSelectedHeirarchyObject(b);
        Assert.Equal(new REBaseInstance[] { a, c }, f.Main.m_SelectedHierarchyObjects);
        Assert.False(b._Selected);
    }

    [Fact]
    public void TheHeaderButtonUnselectsAtTheNextStepAndDoesNothingForAnUnselectedObject()
    {
        var f = new EditorFixture();
        var a = new Probe();
        var other = new Probe();
        f.Main.SetSelectedHeirarchyObject(a);
        ImmediateGui.AddDrawer(null, () => a._DrawInspectorHeader("Probe Inspector"));
        f.Host.Step();
        Assert.NotNull(ImmediateGui.Find("Probe Inspector"));
        Assert.Same(RESettings.LabelSelectedStyle, ImmediateGui.Find("Probe Inspector")!.Style);
        var underscore = ImmediateGui.Find("_", GuiControlKind.Button)!;
        Assert.Equal(Screen.width - 510f + 0f, ImmediateGui.LastFrameControls.First(c => c.Kind == GuiControlKind.Area).Rect.x);

        ScriptedInput.MouseClick(underscore.ScreenCenter);
        f.Host.StepFrames(2);
        // The click only queues the unselect; this step makes sure that the queue has been run
        // before the check.
        f.Main.FrameStep(0.02f);
        Assert.False(a._Selected);
        Assert.Empty(f.Main.m_SelectedHierarchyObjects);

        // The drawer still shows a's header while a different object is selected, so pressing the
        // button must not take the selection from other.
        f.Main.SetSelectedHeirarchyObject(other);
        ScriptedInput.MouseClick(underscore.ScreenCenter);
        f.Host.StepFrames(2);
        f.Main.FrameStep(0.02f);
        Assert.True(other._Selected);
    }

    [Fact]
    public void TheGridKeysNeverTakeTheStepToZeroAndTheSpeedKeysStayInTheBand()
    {
        var f = new EditorFixture();
        ScriptedInput.KeyDown(KeyCode.Minus);
        ScriptedInput.KeyDown(KeyCode.Comma);
        // Both keys stay down for 500 frames, long enough to run each value against its lower
        // limit, where it must stop exactly.
        f.Host.StepFrames(500);
        Assert.Equal(RESettings.GridStepMinimum, RESettings.Gridstep);
        Assert.Equal(GameConstants.MinSpeed, REMain.TestingSpeed);
    }
}
