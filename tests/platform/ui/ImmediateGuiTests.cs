namespace Scamperoo.Tests.Platform;

/// <summary>The headless immediate-mode interface: passes per frame, layout, clicks, toggles, focus and the line drawer.</summary>
public class ImmediateGuiTests
{
    [Fact]
    public void EachFrameRunsALayoutPassAnEventPassPerInputAndARepaintPass()
    {
        var host = new HeadlessHost();
        var kinds = new List<GuiEventType>();
        ImmediateGui.AddDrawer(null, () => kinds.Add(ImmediateGui.current.type));
        host.Step();
        Assert.Equal(new[] { GuiEventType.Layout, GuiEventType.Repaint }, kinds);

        kinds.Clear();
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
        Assert.Equal(100f, okRect.x);

        ScriptedInput.MouseClick(ImmediateGui.Find("Cancel")!.ScreenCenter);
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
            ImmediateGui.SetNextControlName("field" + pass);
            text = ImmediateGui.TextArea(text);
            focusedName = ImmediateGui.GetNameOfFocusedControl();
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
        ImmediateGui.AddDrawer(null, () => throw new InvalidOperationException("boom"));
        LineDrawer.AddPostRender(null, () => { if (draw) LineDrawer.DrawLine(Vector3.zero, Vector3.one); });
        host.Step();
        Assert.True(Log.ContainsPart("boom"));
        Assert.Single(LineDrawer.Lines);
        draw = false;
        host.Step();
        Assert.Empty(LineDrawer.Lines);
    }
}
