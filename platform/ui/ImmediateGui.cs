namespace Scamperoo.Engine;

/// <summary>
/// A headless immediate-mode interface: code draws every control again in each pass and gets its current value
/// back. Each frame (after the late steps) the registered drawers run once per event of that frame: a layout pass,
/// one pass per mouse press, mouse release and key or typed character, then a repaint pass. The layout is a fixed,
/// deterministic flow (a point-sized character is 7 pixels wide, a row 20 high), so a control sits at the same
/// place in every pass and a test can click it with <see cref="ScriptedInput.MouseClick"/> at
/// <see cref="GuiControl.ScreenCenter"/>. What the repaint pass drew is kept in <see cref="LastFrameControls"/>.
/// Buttons, toggles and grids react to the release of the left button over them; text areas take keyboard focus
/// on a press over them and then take typed characters (<see cref="Type"/>), Return and Backspace. A pointer that
/// moves with a button held makes a drag pass, a turned wheel a wheel pass: windows are dragged by their drag
/// strip, and scroll views given a size scroll by wheel and by drag and clip what they hold to their rectangle.
/// </summary>
public static class ImmediateGui
{
    public const float CharWidth = 7f, RowHeight = 20f, Spacing = 2f, WindowTitleHeight = 20f;

    sealed class Group
    {
        public Vector2 Origin;
        public Vector2 ViewOrigin;
        public bool Horizontal;
        public float Main, Cross;
        public Vector2 Next => Horizontal ? Origin + new Vector2(Main, 0f) : Origin + new Vector2(0f, Main);
    }

    sealed record Drawer(Behaviour? Owner, Action Draw);

    /// <summary>A scroll view being drawn: where it stands, and its size where it was given one.</summary>
    sealed class View
    {
        public long Id;
        public Vector2 At;
        public float? Width, Height;
    }

    sealed class FrameHook : IFrameHook
    {
        public void EarlyFrame() => LineDrawer.BeginFrame();
        public void LateFrame() { MouseDown.Dispatch(); LineDrawer.RunPostRender(); RunFrame(); }
    }

    static readonly FrameHook s_Hook = new();
    static readonly List<Drawer> s_Drawers = new();
    static readonly List<Group> s_Groups = new();
    static readonly List<GuiControl> s_Controls = new();
    static List<GuiControl> s_LastFrame = new();
    static readonly Dictionary<int, string> s_Names = new();
    static readonly List<(KeyCode Key, char Char)> s_Typed = new();
    static int s_ControlCounter, s_KeyboardControl, s_Pass;
    static string? s_NextName, s_PendingFocus;
    static Rect s_LastRect;

    /// <summary>Rows a turn of the wheel by one step scrolls.</summary>
    public const float WheelRows = 3f;
    static readonly List<View> s_Views = new();
    static readonly List<Rect> s_Clips = new();
    // Scroll views are known by the window they are in and their order in it, so that a panel or window coming
    // or going leaves the others' keys as they were; their content's size from the last pass bounds the scroll.
    static readonly Dictionary<long, Vector2> s_ContentSizes = new();
    static readonly List<(int Id, Rect Rect)> s_Windows = new();
    // The windows the last pass drew, bottom first: the later ones lie over the earlier.
    static List<(int Id, Rect Rect)> s_Drawn = new(), s_LastDrawn = new();
    static int s_ViewCounter, s_DraggedWindow = -1;
    static long s_DraggedView;
    static bool s_DragMoved;
    static Vector2 s_DragStartMouse, s_DragStartScroll, s_LastMouse;
    static Rect s_DragStartRect, s_WindowResult;

    public static GuiSkin skin = new();
    public static Color color = Color.white;
    /// <summary>Set when a control changed its value in this pass; cleared at the start of every pass.</summary>
    public static bool changed;
    public static GuiEvent current { get; private set; } = new(GuiEventType.Layout);
    public static IReadOnlyList<GuiControl> LastFrameControls => s_LastFrame;
    /// <summary>Passes run since the engine started; each recorded control carries the pass it was drawn in.</summary>
    public static int PassCount => s_Pass;

    static ImmediateGui()
    {
        HeadlessHost.EngineReset += Reset;
        Reset();
    }

    static void Reset()
    {
        s_Drawers.Clear(); s_Groups.Clear(); s_Controls.Clear(); s_LastFrame = new(); s_Names.Clear(); s_Typed.Clear();
        s_ControlCounter = 0; s_KeyboardControl = 0; s_Pass = 0; s_NextName = null; s_PendingFocus = null;
        skin = new GuiSkin(); color = Color.white; changed = false; current = new GuiEvent(GuiEventType.Layout);
        s_Views.Clear(); s_Clips.Clear(); s_ContentSizes.Clear(); s_Windows.Clear(); s_Drawn = new(); s_LastDrawn = new();
        s_ViewCounter = 0; s_DraggedView = 0; s_DraggedWindow = -1; s_DragMoved = false; s_LastMouse = Vector2.zero;
        HeadlessHost.AddFrameHook(s_Hook);
        LineDrawer.Reset();
        MouseDown.Reset();
    }

    /// <summary>Makes sure the frame hook is in place (the static constructor does the work).</summary>
    public static void EnsureHooked() { }

    /// <summary>Draws with this every frame while the owner is live and enabled (always when there is no owner).</summary>
    public static void AddDrawer(Behaviour? owner, Action draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        s_Drawers.Add(new Drawer(owner, draw));
    }

    public static void RemoveDrawer(Action draw) => s_Drawers.RemoveAll(d => d.Draw == draw);

    /// <summary>Characters (and "\n" for Return, "\b" for Backspace) typed in the next frame.</summary>
    public static void Type(string text)
    {
        EnsureHooked();
        foreach (var c in text ?? "")
            s_Typed.Add(c switch { '\n' => (KeyCode.Return, '\n'), '\b' => (KeyCode.Backspace, '\0'), _ => (KeyCode.None, c) });
    }

    /// <summary>An interface point (y down) as a screen point (y up).</summary>
    public static Vector2 ToScreen(Vector2 gui) => new(gui.x, Screen.height - gui.y);

    public static Vector2 MouseGuiPosition => new(Input.mousePosition.x, Screen.height - Input.mousePosition.y);

    /// <summary>The first control of the last frame showing exactly this text, or null.</summary>
    public static GuiControl? Find(string text, GuiControlKind? kind = null)
        => s_LastFrame.FirstOrDefault(c => c.Text == text && (kind is null || c.Kind == kind));

    public static IEnumerable<GuiControl> FindAll(GuiControlKind kind) => s_LastFrame.Where(c => c.Kind == kind);

    /// <summary>Runs the registered drawers once per event of this frame.</summary>
    public static void RunFrame()
    {
        // Nothing to draw is the game's usual frame: it must cost nothing and make no garbage.
        // (The drawing itself lives in another method: its closure would be made on entry even when nothing draws.)
        if (s_Drawers.Count == 0) { if (s_Typed.Count > 0) s_Typed.Clear(); return; }
        RunLiveDrawers();
    }

    static void RunLiveDrawers()
    {
        var live = s_Drawers.Where(d => d.Owner is null || (d.Owner.IsAlive && d.Owner.isActiveAndEnabled)).ToList();
        if (live.Count == 0) { s_Typed.Clear(); return; }
        RunFrame(() => { foreach (var d in live) d.Draw(); });
    }

    /// <summary>One frame's passes of the given drawing code, with the events that input holds for this frame.</summary>
    public static void RunFrame(Action draw)
    {
        var events = new List<GuiEvent> { new(GuiEventType.Layout) };
        var mouse = MouseGuiPosition;
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButtonDown(b)) events.Add(new GuiEvent(GuiEventType.MouseDown) { button = b, mousePosition = mouse });
        foreach (var key in new[] { KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Backspace, KeyCode.Escape })
            if (Input.GetKeyDown(key))
                events.Add(new GuiEvent(GuiEventType.KeyDown) { keyCode = key, character = key is KeyCode.Return or KeyCode.KeypadEnter ? '\n' : '\0' });
        foreach (var (key, ch) in s_Typed) events.Add(new GuiEvent(GuiEventType.KeyDown) { keyCode = key, character = ch });
        s_Typed.Clear();
        if (mouse != s_LastMouse)
            for (int b = 0; b < 3; b++)
                if ((Input.GetMouseButton(b) || Input.GetMouseButtonUp(b)) && !Input.GetMouseButtonDown(b))
                    events.Add(new GuiEvent(GuiEventType.MouseDrag) { button = b, delta = mouse - s_LastMouse });
        var wheel = Input.mouseScrollDelta;
        // The wheel turned away from the user reads positive and goes up the page.
        if (wheel != Vector2.zero) events.Add(new GuiEvent(GuiEventType.ScrollWheel) { delta = new Vector2(-wheel.x, -wheel.y) });
        for (int b = 0; b < 3; b++)
            if (Input.GetMouseButtonUp(b)) events.Add(new GuiEvent(GuiEventType.MouseUp) { button = b, mousePosition = mouse });
        events.Add(new GuiEvent(GuiEventType.Repaint));
        foreach (var e in events)
        {
            if (e.type != GuiEventType.MouseDown && e.type != GuiEventType.MouseUp) e.mousePosition = mouse;
            RunPass(draw, e);
        }
        s_LastFrame = new List<GuiControl>(s_Controls);
        s_LastMouse = mouse;
        // A drag ends with its button, wherever the pointer was let go and whatever was drawn then.
        if (!Input.GetMouseButton(0)) { s_DraggedView = 0; s_DraggedWindow = -1; }
    }

    /// <summary>One pass of the drawing code for one event; a throwing drawer is logged and the pass ends.</summary>
    public static void RunPass(Action draw, GuiEvent e)
    {
        s_Pass++;
        current = e;
        changed = false;
        s_Controls.Clear(); s_Names.Clear(); s_Groups.Clear(); s_Views.Clear(); s_Clips.Clear(); s_Windows.Clear(); s_Drawn.Clear();
        s_ControlCounter = 0; s_ViewCounter = 0; s_NextName = null;
        s_Groups.Add(new Group());
        try { draw(); }
        catch (Exception ex) { Log.Exception(ex); }
        s_Groups.Clear(); s_Views.Clear(); s_Clips.Clear(); s_Windows.Clear();
        (s_LastDrawn, s_Drawn) = (s_Drawn, s_LastDrawn);
    }

    // ----- layout -----

    static Group Top => s_Groups.Count > 0 ? s_Groups[^1] : Push(new Group());

    static Group Push(Group g) { s_Groups.Add(g); return g; }

    static void Pop()
    {
        if (s_Groups.Count > 1) s_Groups.RemoveAt(s_Groups.Count - 1);
    }

    static void Advance(Group g, float w, float h)
    {
        if (g.Horizontal) { g.Main += w + Spacing; g.Cross = MathF.Max(g.Cross, h); }
        else { g.Main += h + Spacing; g.Cross = MathF.Max(g.Cross, w); }
    }

    /// <summary>Space for a control of this natural size (options override it) at the layout's next place.</summary>
    public static Rect GetRect(float width, float height, GuiLayoutOption[]? options)
    {
        foreach (var o in options ?? System.Array.Empty<GuiLayoutOption>())
        {
            if (o.IsWidth) width = o.Value; else height = o.Value;
        }
        var g = Top;
        var r = new Rect(g.Next, new Vector2(width, height));
        Advance(g, width, height);
        s_LastRect = r;
        return r;
    }

    public static float TextWidth(string? text) => MathF.Max(1, (text ?? "").Length) * CharWidth + 6f;

    public static void Space(float pixels)
    {
        var g = Top;
        g.Main += pixels;
        Record(GuiControlKind.Space, new Rect(g.Next, Vector2.zero), "", null);
    }

    public static void BeginHorizontal() => Push(new Group { Origin = Top.Next, Horizontal = true });
    public static void EndHorizontal() => EndGroup();
    public static void BeginVertical() => Push(new Group { Origin = Top.Next });
    public static void EndVertical() => EndGroup();

    static void EndGroup()
    {
        if (s_Groups.Count <= 1) return;
        var g = s_Groups[^1];
        Pop();
        float w = g.Horizontal ? g.Main : g.Cross, h = g.Horizontal ? g.Cross : g.Main;
        Advance(Top, w, h);
    }

    public static void BeginArea(Rect rect, GuiStyle? style = null)
    {
        Record(GuiControlKind.Area, rect, "", style);
        Push(new Group { Origin = rect.position });
    }

    public static void EndArea() => Pop();

    /// <summary>Where the layout puts the next control, for drawing code that sizes a view to the space left.</summary>
    public static Vector2 LayoutCursor => Top.Next;

    /// <summary>
    /// A scrolled column. Given a width or a height, the view is that big, clips what it holds to itself and
    /// scrolls by the wheel over it and by a drag that began on it (the content follows the pointer), within its
    /// content's size; the scroll position handed back is the caller's to keep. Without a size it is as big as
    /// its content and never scrolls.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params GuiLayoutOption[] options)
    {
        long window = s_Windows.Count > 0 ? s_Windows[^1].Id + 1L : 0L;
        var view = new View { Id = (window << 32) | (uint)++s_ViewCounter, At = Top.Next };
        foreach (var o in options)
        {
            if (o.IsWidth) view.Width = o.Value; else view.Height = o.Value;
        }
        s_ContentSizes.TryGetValue(view.Id, out var content);
        var rect = new Rect(view.At, new Vector2(view.Width ?? content.x, view.Height ?? content.y));
        var most = new Vector2(view.Width is null ? 0f : MathF.Max(0f, content.x - rect.width), view.Height is null ? 0f : MathF.Max(0f, content.y - rect.height));
        var scroll = Clamp(scrollPosition, most);
        bool scrolls = most.x > 0f || most.y > 0f;
        var e = current;
        switch (e.type)
        {
            case GuiEventType.ScrollWheel when scrolls && rect.Contains(e.mousePosition) && InClip(e.mousePosition):
                scroll = Clamp(scroll + e.delta * (WheelRows * RowHeight), most);
                e.Use();
                break;
            case GuiEventType.MouseDown when e.button == 0 && scrolls && rect.Contains(e.mousePosition) && InClip(e.mousePosition):
                // Not used up: the press still reaches the row under it, and becomes a drag only if it moves.
                s_DraggedView = view.Id;
                s_DragStartMouse = e.mousePosition;
                s_DragStartScroll = scroll;
                s_DragMoved = false;
                break;
            case GuiEventType.MouseDrag when e.button == 0 && s_DraggedView == view.Id:
                scroll = Clamp(s_DragStartScroll - (e.mousePosition - s_DragStartMouse), most);
                s_DragMoved = true;
                e.Use();
                break;
            case GuiEventType.MouseUp when e.button == 0 && s_DraggedView == view.Id:
                s_DraggedView = 0;
                // The end of a drag is no click on whatever the pointer stopped over.
                if (s_DragMoved) e.Use();
                break;
        }
        Record(GuiControlKind.ScrollView, rect, "", null, value: scroll.y);
        s_Views.Add(view);
        if (view.Width is not null || view.Height is not null)
        {
            var clip = new Rect(view.Width is null ? -1e9f : rect.x, view.Height is null ? -1e9f : rect.y, view.Width ?? 2e9f, view.Height ?? 2e9f);
            PushClip(clip);
        }
        Push(new Group { Origin = view.At - scroll, ViewOrigin = view.At });
        return scroll;
    }

    static Vector2 Clamp(Vector2 v, Vector2 most) => new(Mathx.Clamp(v.x, 0f, most.x), Mathx.Clamp(v.y, 0f, most.y));

    public static void EndScrollView()
    {
        if (s_Groups.Count <= 1 || s_Views.Count == 0) return;
        var view = s_Views[^1];
        s_Views.RemoveAt(s_Views.Count - 1);
        var g = s_Groups[^1];
        Pop();
        s_ContentSizes[view.Id] = new Vector2(g.Cross, g.Main);
        if (view.Width is not null || view.Height is not null) PopClip();
        var size = new Vector2(view.Width ?? g.Cross, view.Height ?? g.Main);
        Advance(Top, size.x, size.y);
        // The view's own place counts as the last laid-out rectangle, as for any control.
        s_LastRect = new Rect(view.At, size);
    }

    /// <summary>
    /// A window: its frame, then its content drawn by <paramref name="content"/> below the title, clipped to the
    /// window. The rectangle handed back is where a drag by its strip (<see cref="DragWindow"/>) moved it.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> content, string title)
    {
        Record(GuiControlKind.Window, rect, title ?? "", skin.window);
        int depth = s_Groups.Count, clips = s_Clips.Count, views = s_ViewCounter;
        s_Windows.Add((id, rect));
        s_Drawn.Add((id, rect));
        s_WindowResult = rect;
        s_ViewCounter = 0;
        PushClip(rect);
        // Under a window drawn over it, the pointer reaches nothing in this one: a press, a release or a wheel
        // goes to what is seen. (What a drag already took keeps following the pointer.)
        if (IsPointerEvent(current.type) && Covered(id, current.mousePosition)) PushClip(new Rect(current.mousePosition, Vector2.zero));
        Push(new Group { Origin = rect.position + new Vector2(4f, WindowTitleHeight) });
        try { content?.Invoke(id); }
        finally
        {
            while (s_Groups.Count > depth) Pop();
            while (s_Clips.Count > clips) PopClip();
            s_Windows.RemoveAt(s_Windows.Count - 1);
            s_ViewCounter = views;
        }
        return s_WindowResult;
    }

    static bool IsPointerEvent(GuiEventType type) => type is GuiEventType.MouseDown or GuiEventType.MouseUp or GuiEventType.ScrollWheel;

    /// <summary>A window the last pass drew after this one holds the point.</summary>
    static bool Covered(int id, Vector2 point)
    {
        bool above = false;
        foreach (var (drawn, rect) in s_LastDrawn)
        {
            if (above && rect.Contains(point)) return true;
            above |= drawn == id;
        }
        return false;
    }

    /// <summary>
    /// Inside a window's content: a press of the left button on this strip (window coordinates) takes the
    /// window, which then moves with the pointer until the button is let go.
    /// </summary>
    public static void DragWindow(Rect dragArea)
    {
        if (s_Windows.Count == 0) return;
        var (id, rect) = s_Windows[^1];
        var strip = new Rect(rect.position + dragArea.position, dragArea.size);
        var e = current;
        if (e.type == GuiEventType.MouseDown && e.button == 0 && strip.Contains(e.mousePosition) && InClip(e.mousePosition))
        {
            s_DraggedWindow = id;
            s_DragStartMouse = e.mousePosition;
            s_DragStartRect = rect;
            e.Use();
        }
        else if (e.type == GuiEventType.MouseDrag && e.button == 0 && s_DraggedWindow == id)
        {
            s_WindowResult = new Rect(s_DragStartRect.position + (e.mousePosition - s_DragStartMouse), rect.size);
            e.Use();
        }
        else if (e.type == GuiEventType.MouseUp && e.button == 0 && s_DraggedWindow == id)
        {
            s_DraggedWindow = -1;
            e.Use();
        }
    }

    // ----- clipping -----

    static void PushClip(Rect r)
    {
        if (s_Clips.Count > 0)
        {
            var outer = s_Clips[^1];
            float x = MathF.Max(r.x, outer.x), y = MathF.Max(r.y, outer.y);
            r = new Rect(x, y, MathF.Max(0f, MathF.Min(r.xMax, outer.xMax) - x), MathF.Max(0f, MathF.Min(r.yMax, outer.yMax) - y));
        }
        s_Clips.Add(r);
    }

    static void PopClip()
    {
        if (s_Clips.Count > 0) s_Clips.RemoveAt(s_Clips.Count - 1);
    }

    /// <summary>The point is inside every view and window being drawn: the pointer reaches nothing they clip away.</summary>
    static bool InClip(Vector2 point) => s_Clips.Count == 0 || s_Clips[^1].Contains(point);

    /// <summary>
    /// The pointer at this point reaches what is being drawn now: no view or window clips it away and no window
    /// lies over it. For drawing code that reads the mouse itself rather than through a control.
    /// </summary>
    public static bool PointerReaches(Vector2 point) => InClip(point) && !(s_Windows.Count > 0 && Covered(s_Windows[^1].Id, point));

    /// <summary>The place the layout gave the last laid-out control (controls drawn at a given rectangle do not count).</summary>
    public static Rect GetLastRect() => s_LastRect;

    /// <summary>Keeps what a pass drew; of a control a view or window clips, only the part it shows, and nothing of one it hides.</summary>
    static void Record(GuiControlKind kind, Rect rect, string text, GuiStyle? style, string? name = null, float value = 0f)
    {
        if (s_Clips.Count > 0)
        {
            var clip = s_Clips[^1];
            float x = MathF.Max(rect.x, clip.x), y = MathF.Max(rect.y, clip.y);
            float xMax = MathF.Min(rect.xMax, clip.xMax), yMax = MathF.Min(rect.yMax, clip.yMax);
            if (xMax < x || yMax < y || (xMax == x && rect.width > 0f) || (yMax == y && rect.height > 0f)) return;
            rect = new Rect(x, y, xMax - x, yMax - y);
        }
        s_Controls.Add(new GuiControl(kind, rect, text ?? "", name ?? "", color, style, s_Pass) { Value = value });
    }

    static bool ReleasedOver(Rect r)
    {
        var e = current;
        if (e.type != GuiEventType.MouseUp || e.button != 0 || !r.Contains(e.mousePosition) || !InClip(e.mousePosition)) return false;
        e.Use();
        return true;
    }

    // ----- controls -----

    public static void Label(string text, params GuiLayoutOption[] options) => Label(text, skin.label, options);

    public static void Label(string text, GuiStyle? style, params GuiLayoutOption[] options)
        => Record(GuiControlKind.Label, GetRect(TextWidth(text), RowHeight, options), text, style ?? skin.label);

    public static void Label(Rect rect, string text, GuiStyle? style = null) => Record(GuiControlKind.Label, rect, text, style ?? skin.label);

    public static void Box(Rect rect, string text, GuiStyle? style = null) => Record(GuiControlKind.Box, rect, text, style ?? skin.box);

    public static void Box(string text, params GuiLayoutOption[] options)
        => Record(GuiControlKind.Box, GetRect(TextWidth(text), RowHeight, options), text, skin.box);

    public static bool Button(string text, params GuiLayoutOption[] options) => Button(text, skin.button, options);

    public static bool Button(string text, GuiStyle? style, params GuiLayoutOption[] options)
        => Button(GetRect(TextWidth(text) + 10f, RowHeight, options), text, style);

    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        Record(GuiControlKind.Button, rect, text, style ?? skin.button);
        if (!ReleasedOver(rect)) return false;
        changed = true;
        return true;
    }

    public static bool Toggle(bool value, string text, params GuiLayoutOption[] options)
        => Toggle(GetRect(TextWidth(text) + RowHeight, RowHeight, options), value, text);

    public static bool Toggle(Rect rect, bool value, string text)
    {
        Record(GuiControlKind.Toggle, rect, text, skin.toggle, value: value ? 1f : 0f);
        if (!ReleasedOver(rect)) return value;
        changed = true;
        return !value;
    }

    /// <summary>A column (or grid) of items; a release over an item picks it.</summary>
    public static int SelectionGrid(int selected, string[] items, int xCount, GuiStyle? style, params GuiLayoutOption[] options)
    {
        items ??= System.Array.Empty<string>();
        xCount = Math.Max(1, xCount);
        float w = items.Length == 0 ? CharWidth : items.Max(TextWidth) + 10f;
        int rows = (items.Length + xCount - 1) / xCount;
        var area = GetRect(w * xCount, RowHeight * Math.Max(1, rows), options);
        float cw = area.width / xCount, ch = rows == 0 ? area.height : area.height / rows;
        int result = selected;
        for (int i = 0; i < items.Length; i++)
        {
            var cell = new Rect(area.x + (i % xCount) * cw, area.y + (i / xCount) * ch, cw, ch);
            Record(GuiControlKind.SelectionGrid, cell, items[i], style ?? skin.button, value: i == selected ? 1f : 0f);
            if (ReleasedOver(cell) && i != selected) { result = i; changed = true; }
        }
        return result;
    }

    public static float HorizontalScrollbar(Rect rect, float value, float size, float leftValue, float rightValue)
    {
        Record(GuiControlKind.Scrollbar, rect, "", skin.horizontalScrollbar, value: value);
        var e = current;
        if (e.type == GuiEventType.MouseDown && e.button == 0 && rect.Contains(e.mousePosition) && InClip(e.mousePosition) && rect.width > 0)
        {
            e.Use();
            float t = (e.mousePosition.x - rect.x) / rect.width;
            float hi = MathF.Max(leftValue, rightValue - size);
            float v = Mathx.Clamp(leftValue + t * (rightValue - leftValue), MathF.Min(leftValue, hi), MathF.Max(leftValue, hi));
            if (v != value) changed = true;
            return v;
        }
        return value;
    }

    // ----- text and keyboard focus -----

    /// <summary>Gives the next control drawn this name (for focus queries).</summary>
    public static void SetNextControlName(string name) => s_NextName = name;

    /// <summary>The name the focused control was given in this pass; empty when none has focus or it has no name.</summary>
    public static string GetNameOfFocusedControl()
        => s_KeyboardControl != 0 && s_Names.TryGetValue(s_KeyboardControl, out var n) ? n : "";

    /// <summary>Moves keyboard focus to the control of that name; an empty or unknown name clears it.</summary>
    public static void FocusControl(string? name)
    {
        s_PendingFocus = null;
        if (string.IsNullOrEmpty(name)) { s_KeyboardControl = 0; return; }
        foreach (var (id, n) in s_Names)
            if (n == name) { s_KeyboardControl = id; return; }
        s_PendingFocus = name;
    }

    public static int KeyboardControl => s_KeyboardControl;

    /// <summary>A control id that takes no focus, for reading the event as a control sees it.</summary>
    public static int GetPassiveControlId() => ++s_ControlCounter;

    public static string TextArea(string text, params GuiLayoutOption[] options) => TextControl(text, true, options);

    public static string TextField(string text, params GuiLayoutOption[] options) => TextControl(text, false, options);

    static string TextControl(string? text, bool multiLine, GuiLayoutOption[] options)
    {
        text ??= "";
        int id = ++s_ControlCounter;
        string name = s_NextName ?? "";
        s_NextName = null;
        if (name.Length > 0) s_Names[id] = name;
        if (s_PendingFocus is not null && name == s_PendingFocus) { s_KeyboardControl = id; s_PendingFocus = null; }
        var rect = GetRect(TextWidth(text), RowHeight, options);
        var e = current;
        if (e.type == GuiEventType.MouseDown && e.button == 0)
        {
            if (rect.Contains(e.mousePosition) && InClip(e.mousePosition)) { s_KeyboardControl = id; e.Use(); }
        }
        else if (e.type == GuiEventType.KeyDown && s_KeyboardControl == id)
        {
            if (e.keyCode == KeyCode.Backspace)
            {
                if (text.Length > 0) { text = text[..^1]; changed = true; }
                e.Use();
            }
            else if (e.character == '\n')
            {
                if (multiLine) { text += "\n"; changed = true; }
                else s_KeyboardControl = 0;
                e.Use();
            }
            else if (e.character != '\0')
            {
                text += e.character;
                changed = true;
                e.Use();
            }
        }
        Record(GuiControlKind.TextArea, rect, text, skin.textArea, name);
        return text;
    }
}

/// <summary>
/// Lines drawn in world space after the scene is rendered, with a material and a colour. Headless, so the lines of
/// the current frame are recorded for tests; post-render callbacks run in the late frame, before the interface.
/// </summary>
public static class LineDrawer
{
    public readonly record struct Line(Vector3 From, Vector3 To, Color Color, Material? Material);

    static readonly List<Line> s_Lines = new();
    static readonly List<(Behaviour? Owner, Action Draw)> s_PostRender = new();

    public static Color color = Color.white;
    public static Material? material;

    public static IReadOnlyList<Line> Lines => s_Lines;

    internal static void Reset() { s_Lines.Clear(); s_PostRender.Clear(); color = Color.white; material = null; }

    internal static void BeginFrame() { if (s_Lines.Count > 0) s_Lines.Clear(); }

    /// <summary>Sets the material the next lines use.</summary>
    public static void SetPass(Material? m) => material = m;

    public static void DrawLine(Vector3 from, Vector3 to) => s_Lines.Add(new Line(from, to, color, material));

    /// <summary>Calls this after the scene renders each frame while the owner is live and enabled.</summary>
    public static void AddPostRender(Behaviour? owner, Action draw)
    {
        ImmediateGui.EnsureHooked();
        s_PostRender.Add((owner, draw));
    }

    public static void RemovePostRender(Action draw) => s_PostRender.RemoveAll(p => p.Draw == draw);

    internal static void RunPostRender()
    {
        if (s_PostRender.Count == 0) return;
        foreach (var (owner, draw) in s_PostRender.ToList())
        {
            if (owner is not null && !(owner.IsAlive && owner.isActiveAndEnabled)) continue;
            try { draw(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
