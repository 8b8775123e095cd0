namespace Scamperoo.Engine;

/// <summary>A typeface asset; headless, so it is only a name that styles carry and tests read.</summary>
public sealed class Font : Asset
{
    public Font() { }
    public Font(string name) { this.name = name; }
}

/// <summary>How an immediate-mode control looks: plain data, copied freely, recorded with each control drawn.</summary>
public sealed class GuiStyle
{
    public string name = "";
    public Font? font;
    /// <summary>Colour of the text in the normal state.</summary>
    public Color normalTextColor = Color.white;
    public int fontSize;

    public GuiStyle() { }
    public GuiStyle(string name) { this.name = name; }

    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        name = other.name;
        font = other.font;
        normalTextColor = other.normalTextColor;
        fontSize = other.fontSize;
    }

    public override string ToString() => name;
}

/// <summary>The set of styles the immediate-mode controls use when none is given.</summary>
public sealed class GuiSkin
{
    public GuiStyle label = new("label");
    public GuiStyle button = new("button");
    public GuiStyle box = new("box");
    public GuiStyle textArea = new("textarea");
    public GuiStyle toggle = new("toggle");
    public GuiStyle window = new("window");
    public GuiStyle horizontalScrollbar = new("horizontalscrollbar");
    public Font? font;
}

/// <summary>A fixed width or height for one laid-out control.</summary>
public readonly record struct GuiLayoutOption(bool IsWidth, float Value)
{
    public static GuiLayoutOption Width(float w) => new(true, w);
    public static GuiLayoutOption Height(float h) => new(false, h);
}

public enum GuiEventType { Layout, MouseDown, MouseUp, MouseDrag, ScrollWheel, KeyDown, Repaint, Used }

/// <summary>The event an immediate-mode pass handles. Positions are in interface pixels, y down from the top.</summary>
public sealed class GuiEvent
{
    public GuiEventType type;
    public Vector2 mousePosition;
    public int button;
    public KeyCode keyCode;
    /// <summary>The character typed with a key event; '\0' for none.</summary>
    public char character;
    /// <summary>How far the pointer moved since the last frame (a drag), or the wheel's turn in rows, positive down the page.</summary>
    public Vector2 delta;

    public GuiEvent(GuiEventType type) { this.type = type; }

    public void Use() => type = GuiEventType.Used;

    /// <summary>The event as one control sees it; headless controls all see the same.</summary>
    public GuiEventType GetTypeForControl(int controlId) => type;
}

public enum GuiControlKind { Label, Button, TextArea, Toggle, Box, SelectionGrid, Scrollbar, Window, Area, ScrollView, Space }

/// <summary>One control as drawn in a pass; what the interface "showed". Tests read these.</summary>
public sealed record GuiControl(GuiControlKind Kind, Rect Rect, string Text, string Name, Color Color, GuiStyle? Style, int Pass)
{
    /// <summary>The value shown by a toggle, the chosen index of a grid or the value of a scrollbar.</summary>
    public float Value { get; init; }
    /// <summary>The centre of the control in screen pixels (y up from the bottom), for scripted mouse input.</summary>
    public Vector2 ScreenCenter => ImmediateGui.ToScreen(Rect.center);
}
