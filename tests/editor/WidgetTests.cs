/*
 * Exercises the editor's input widgets as a user would, with scripted clicks and typing. The
 * nested Screen registers a drawing callback that runs on each host frame; Click finds a control
 * among those drawn, and Type feeds characters to the focused one. A frame must therefore have
 * been drawn before the first click, and a control must be clicked before typing.
 */
namespace Scamperoo.Tests.Editor;

/// <summary>The editor's number fields and drop-down, driven by scripted mouse and keys through the interface.</summary>
public class WidgetTests
{
    sealed class Screen
    {
        public readonly EditorFixture F = new();
        public void Draw(Action draw) => ImmediateGui.AddDrawer(null, draw);
        public void Frame(int n = 1) => F.Host.StepFrames(n);

        /// <summary>
        /// The index counts only the controls left after the text filter. The frames run afterwards
        /// let the click take effect and the controls be redrawn in their new state.
        /// </summary>
        public void Click(GuiControlKind kind, int index = 0, string? text = null)
        {
            var c = ImmediateGui.FindAll(kind).Where(x => text is null || x.Text == text).ElementAt(index);
            ScriptedInput.MouseClick(c.ScreenCenter);
            Frame(2);
        }

        public void Type(string text)
        {
            ImmediateGui.Type(text);
            Frame();
        }
    }

    [Fact]
    public void AFieldCommitsOnlyWhenEditingEndsAndIgnoresTextThatIsNoNumber()
    {
        var s = new Screen();
        var w = new REGUIFloatWidget("Speed", 1f);
        // Starts as NaN so that the first check can pass only if OnDraw really ran.
        float shown = float.NaN;
        s.Draw(() => shown = w.OnDraw());
        s.Frame();
        Assert.Equal(1f, shown);

        s.Click(GuiControlKind.TextArea);
        // The backspace removes the initial "1" before abc is typed.
        s.Type("\babc");
        Assert.Equal(1f, shown); // still being edited
        Assert.Equal("abc", w.m_TextString);
        s.Type("\n");
        // Ending the edit with abc keeps the last good value, and the bad text stays in the field
        // for the user to correct.
        Assert.Equal(1f, w.GetValue());
        Assert.Equal("abc", w.m_TextString);

        s.Click(GuiControlKind.TextArea);
        s.Type("\b\b\b2.5");
        Assert.Equal(1f, shown);
        // Here the edit is ended by the Return key itself, not by a typed newline as above.
        ScriptedInput.KeyPress(KeyCode.Return);
        s.Frame(2);
        Assert.Equal(2.5f, shown);
        Assert.Equal(2.5f, w.GetValue());

        // A pasted line break ends the edit too and leaves no newline behind.
        s.Click(GuiControlKind.TextArea);
        s.Type("\b\b\b3\n");
        Assert.Equal(3f, shown);
        Assert.Equal("3", w.m_TextString);
        Assert.Equal(0, ImmediateGui.KeyboardControl);
    }

    [Fact]
    public void MovingFocusAwayCommitsTheEdit()
    {
        var s = new Screen();
        var a = new REGUIFloatWidget("A", 0f);
        var b = new REGUIFloatWidget("B", 0f);
        s.Draw(() => { a.OnDraw(); b.OnDraw(); });
        s.Frame();
        s.Click(GuiControlKind.TextArea, 0);
        s.Type("\b7");
        Assert.Equal(0f, a.GetValue());
        // Clicking the second field takes focus from the first, which commits its 7; the second
        // has only gained focus and keeps 0.
        s.Click(GuiControlKind.TextArea, 1);
        Assert.Equal(7f, a.GetValue());
        Assert.Equal(0f, b.GetValue());
    }

    [Fact]
    public void APositionFieldRaisesOneEventPerCommittedAxisAndNoneWhenSetFromOutside()
    {
        var s = new Screen();
        var w = new REGUIVector3Widget();
        var events = new List<Vector3>();
        // Subscribed before Position is set, so an event raised by the assignments or by the first
        // draw would be caught.
        w.OnPositionChanged += events.Add;
        w.Position = new Vector3(1f, 2f, 3f);
        Assert.Equal(("1", "2", "3"), (w.m_XWidget.m_TextString, w.m_YWidget.m_TextString, w.m_ZWidget.m_TextString));
        w.Position = new Vector3(1f, 2f, 3f);
        s.Draw(w.OnDraw);
        s.Frame();
        Assert.Empty(events);

        s.Click(GuiControlKind.TextArea, 0);
        s.Type("\b5\n");
        // The event carries the full vector, with the untouched axes at their previous values.
        Assert.Equal(new[] { new Vector3(5f, 2f, 3f) }, events);
    }

    [Fact]
    public void ADropDownOpensOnItsButtonAndPickingClosesIt()
    {
        var s = new Screen();
        var popup = new GUIPopup();
        var items = new[] { "STANDARD", "SPRING", "RAMP" };
        var returned = new List<int>();
        s.Draw(() => returned.Add(popup.List(new Rect(), items, null, null)));
        s.Frame();
        Assert.False(popup.isVisible);

        s.Click(GuiControlKind.Button, text: "STANDARD");
        Assert.True(popup.isVisible);
        // The open list draws one grid control per item, so three items give three.
        Assert.Equal(3, ImmediateGui.FindAll(GuiControlKind.SelectionGrid).Count());

        // Emptied so that a 2 found below can only come from the pick.
        returned.Clear();
        s.Click(GuiControlKind.SelectionGrid, text: "RAMP");
        Assert.Equal(2, popup.GetSelectedItemIndex());
        Assert.Contains(2, returned);
        Assert.False(popup.isVisible);
        Assert.Empty(ImmediateGui.FindAll(GuiControlKind.SelectionGrid));
        Assert.NotNull(ImmediateGui.Find("RAMP", GuiControlKind.Button));
    }

    [Fact]
    public void AStatelessFieldGivesItsDefaultUnlessTheTextChanged()
    {
        var s = new Screen();
        string text = "4";
        var results = new List<float>();
        s.Draw(() => results.Add(EditorGUIWidget.FloatArea("Height", ref text, -1f)));
        s.Frame();
        // The widget keeps no value of its own: while the text is unchanged it returns the
        // caller's default, here -1, even though the text reads "4".
        Assert.All(results, r => Assert.Equal(-1f, r));
        s.Click(GuiControlKind.TextArea);
        results.Clear();
        s.Type("2");
        Assert.Equal("42", text);
        // Typing 2 after the 4 gives "42", and a frame in which the text changes returns the
        // parsed number.
        Assert.Contains(42f, results);
        s.Type("x");
        Assert.Equal("42x", text);
        // "42x" does not parse and must not surface as NaN. The check works because the assertion
        // compares with Equals, for which NaN equals NaN, unlike the == operator.
        Assert.All(results, r => Assert.NotEqual(float.NaN, r));
    }
}
