/*
 * Exercises the immediate-mode interface by running drawers in a headless host and reading back
 * what they drew. Each test registers a drawer that runs again on every pass, steps frames, and
 * queues pointer or typed input between steps for later passes to receive. State lives in locals
 * captured by the drawer, so a value returned by one pass is the argument of the next. A frame has
 * to be stepped before Find can give a control's rectangle, because lookups work on controls that
 * have been drawn.
 */
namespace Scamperoo.Tests.Platform;

/// <summary>The headless immediate-mode interface: passes per frame, layout, clicks, toggles, focus and the line drawer.</summary>
public class ImmediateGuiTests
{
    /// <summary>
    /// The drawer notes the event type of each pass, so the list is the exact pass order of the
    /// stepped frames.
    /// </summary>
    [Fact]
    public void EachFrameRunsALayoutPassAnEventPassPerInputAndARepaintPass()
    {
        var host = new HeadlessHost();
        var kinds = new List<GuiEventType>();
        ImmediateGui.AddDrawer(null, () => kinds.Add(ImmediateGui.current.type));
        host.Step();
        Assert.Equal(new[] { GuiEventType.Layout, GuiEventType.Repaint }, kinds);

        kinds.Clear();
        // The click spans two frames: the press arrives in the first step and the release in the
        // second, each between that frame's layout and repaint. One step would leave the release
        // undelivered.
        ScriptedInput.MouseClick(new Vector2(10, 10));
        host.Step();
        host.Step();
        Assert.Equal(new[] { GuiEventType.Layout, GuiEventType.MouseDown, GuiEventType.Repaint, GuiEventType.Layout, GuiEventType.MouseUp, GuiEventType.Repaint }, kinds);
    }

    [Fact]
    public void AButtonFiresOnceOnReleaseOverItAndRowsLayOutLeftToRight()
    {
        var host = new HeadlessHost();
        int ok = 0, cancel = 0;
        bool flag = false;
        // Button returns true only in the pass that handles the release, so the counters count
        // firings, not frames. Toggle returns the state to keep, which is why the result is stored
        // back into flag.
        ImmediateGui.AddDrawer(null, () =>
        {
            ImmediateGui.BeginArea(new Rect(100, 50, 300, 200));
            ImmediateGui.Label("Title");
            ImmediateGui.BeginHorizontal();
            if (ImmediateGui.Button("OK")) ok++;
            if (ImmediateGui.Button("Cancel")) cancel++;
            ImmediateGui.EndHorizontal();
            flag = ImmediateGui.Toggle(flag, "Flag");
            ImmediateGui.EndArea();
        });
        host.Step();
        var okRect = ImmediateGui.Find("OK")!.Rect;
        var cancelRect = ImmediateGui.Find("Cancel")!.Rect;
        Assert.Equal(okRect.y, cancelRect.y);
        Assert.True(cancelRect.x >= okRect.xMax);
        Assert.True(okRect.y > ImmediateGui.Find("Title")!.Rect.y);
        // Rect includes the offset of the enclosing area: the first button of the row starts at
        // the area's left edge, 100, not at 0.
        Assert.Equal(100f, okRect.x);

        ScriptedInput.MouseClick(ImmediateGui.Find("Cancel")!.ScreenCenter);
        // Press and release use two frames; the third would expose a button that fired again.
        host.StepFrames(3);
        Assert.Equal((0, 1), (ok, cancel));

        ScriptedInput.MouseClick(ImmediateGui.Find("Flag")!.ScreenCenter);
        host.StepFrames(3);
        Assert.True(flag);
        Assert.Equal(1f, ImmediateGui.Find("Flag")!.Value);
    }

    [Fact]
    public void FocusFollowsTheControlByPlaceAndIsReportedUnderTheNameOfThisPass()
    {
        var host = new HeadlessHost();
        string text = "";
        int pass = 0;
        string focusedName = "";
        ImmediateGui.AddDrawer(null, () =>
        {
            pass++;
            // The name differs on every pass, so focus can't be carried over by name. The control
            // keeps it by its position in the drawing order, and the query answers with the name
            // given in the current pass.
            ImmediateGui.SetNextControlName("field" + pass);
            text = ImmediateGui.TextArea(text);
            focusedName = ImmediateGui.GetNameOfFocusedControl();
            // The focused name is read before this call, so the change shows in focusedName only
            // on a later pass. The Step after typing still sees it, because a repaint pass follows
            // in the same frame.
            if (text.EndsWith('!')) ImmediateGui.FocusControl("");
        });
        host.Step();
        ScriptedInput.MouseClick(ImmediateGui.FindAll(GuiControlKind.TextArea).First().ScreenCenter);
        host.StepFrames(2);
        Assert.Equal("field" + pass, focusedName);
        ImmediateGui.Type("hi!");
        host.Step();
        Assert.Equal("hi!", text);
        Assert.Equal("", focusedName);
        // Focus was dropped by the previous frame, so this typing reaches no field and text stays
        // as it was.
        ImmediateGui.Type("more");
        host.Step();
        Assert.Equal("hi!", text);
    }

    [Fact]
    public void AThrowingDrawerIsLoggedAndLinesAreKeptForOneFrame()
    {
        var host = new HeadlessHost();
        Log.Clear();
        bool draw = true;
        // The exception must end up in the log and not escape Step, and the line drawer still has
        // to run in that frame.
        ImmediateGui.AddDrawer(null, () => throw new InvalidOperationException("boom"));
        LineDrawer.AddPostRender(null, () => { if (draw) LineDrawer.DrawLine(Vector3.zero, Vector3.one); });
        host.Step();
        Assert.True(Log.ContainsPart("boom"));
        Assert.Single(LineDrawer.Lines);
        draw = false;
        host.Step();
        Assert.Empty(LineDrawer.Lines);
    }

    /// <summary>An interface point (y down) as the screen point a scripted pointer takes.</summary>
    static Vector2 At(float x, float y) => ImmediateGui.ToScreen(new Vector2(x, y));

    [Fact]
    public void AWindowFollowsAPointerThatTookItByItsStripOnly()
    {
        var host = new HeadlessHost();
        var rect = new Rect(100, 100, 300, 200);
        int clicks = 0;
        // The window's returned rectangle is fed back in on the next pass; without the assignment
        // a drag would have no lasting effect. The drag strip is given in window coordinates, 250
        // by 28 from the window's upper-left corner.
        ImmediateGui.AddDrawer(null, () => rect = ImmediateGui.Window(0, rect, _ =>
        {
            ImmediateGui.DragWindow(new Rect(0, 0, 250, 28));
            if (ImmediateGui.Button("Inside")) clicks++;
        }, "Moving"));
        host.Step();

        // The press is 50 right and 10 down inside the window, so it hits the strip. The pointer
        // moves by (60, -30), taking the corner from (100, 100) to (160, 70). MouseDrag returns
        // the number of frames to step.
        host.StepFrames(ScriptedInput.MouseDrag(At(150, 110), At(210, 80), movedFrames: 4));
        Assert.Equal(new Rect(160, 70, 300, 200), rect);
        Assert.Equal(new Rect(160, 70, 300, 200), ImmediateGui.Find("Moving", GuiControlKind.Window)!.Rect);

        // Pressed below the strip, the window stays and the button under the release still works.
        var button = ImmediateGui.Find("Inside")!.Rect;
        // With the window's top now at 70, a press at 260 is 190 down inside it, well below the
        // 28-pixel strip.
        host.StepFrames(ScriptedInput.MouseDrag(At(button.center.x, 260), At(button.center.x, button.center.y), movedFrames: 3));
        Assert.Equal(new Rect(160, 70, 300, 200), rect);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ASizedScrollViewClipsScrollsByWheelAndDragWithinItsContentAndKeepsEachPositionApart()
    {
        var host = new HeadlessHost();
        Vector2 first = Vector2.zero, second = Vector2.zero;
        var pressed = new List<string>();
        ImmediateGui.AddDrawer(null, () =>
        {
            ImmediateGui.BeginArea(new Rect(0, 0, 200, 400));
            first = ImmediateGui.BeginScrollView(first, GuiLayoutOption.Width(200), GuiLayoutOption.Height(100));
            for (int i = 0; i < 30; i++)
                if (ImmediateGui.Button("Row " + i)) pressed.Add("Row " + i);
            ImmediateGui.EndScrollView();
            Assert.Equal(new Rect(0, 0, 200, 100), ImmediateGui.GetLastRect());
            second = ImmediateGui.BeginScrollView(second, GuiLayoutOption.Width(200), GuiLayoutOption.Height(100));
            for (int i = 0; i < 30; i++) ImmediateGui.Label("Line " + i);
            ImmediateGui.EndScrollView();
            ImmediateGui.EndArea();
        });
        host.StepFrames(2);
        // Rows 22 pixels apart: five show (the fifth cut at the view's edge), the rest are clipped away and take no click.
        Assert.Equal((88f, 100f), (ImmediateGui.Find("Row 4")!.Rect.yMin, ImmediateGui.Find("Row 4")!.Rect.yMax));
        Assert.Null(ImmediateGui.Find("Row 5"));
        ScriptedInput.MouseClick(At(50, 115)); // where Row 5 would be, below the first view
        host.StepFrames(3);
        Assert.Empty(pressed);

        // The wheel over the first view scrolls it three rows a step; the second stays.
        ScriptedInput.MouseMove(At(100, 50));
        ScriptedInput.Scroll(new Vector2(0, -2));
        host.StepFrames(2);
        // Two wheel steps of 60 pixels give 120. Row 0 has left the view, and Row 6, starting at 6
        // * 22 = 132, is inside it.
        Assert.Equal(new Vector2(0, 120), first);
        Assert.Equal(Vector2.zero, second);
        Assert.NotNull(ImmediateGui.Find("Row 6"));
        Assert.Null(ImmediateGui.Find("Row 0"));
        ScriptedInput.Scroll(new Vector2(0, -100));
        host.StepFrames(2);
        // A hundred steps would go far past the end, so the position is held at content height
        // minus view height: 660 - 100 = 560.
        Assert.Equal(new Vector2(0, 30 * 22 - 100), first);
        Assert.NotNull(ImmediateGui.Find("Row 29"));

        // A drag moves the content with the pointer and presses nothing on its release.
        ScriptedInput.MouseMove(At(100, 180));
        host.StepFrames(ScriptedInput.MouseDrag(At(100, 200), At(100, 140), movedFrames: 3));
        // The pointer goes up from 200 to 140, so the content follows it and the scroll position
        // grows by 60.
        Assert.Equal(new Vector2(0, 60), second);
        Assert.Empty(pressed);
        Assert.NotNull(ImmediateGui.Find("Line 3"));

        // At scroll position 560, Row 27 starts at 594 - 560 = 34, inside the first view, so its
        // button can be clicked.
        ScriptedInput.MouseClick(ImmediateGui.Find("Row 27")!.ScreenCenter);
        host.StepFrames(3);
        Assert.Equal(new[] { "Row 27" }, pressed);
    }
}
