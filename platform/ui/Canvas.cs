namespace Scamperoo.Engine;

/// <summary>
/// The root of the interface. Its rectangle is in canvas units, which differ from screen pixels by the canvas
/// scaling; code that must convert between the two compares this rectangle with the screen size.
/// </summary>
public sealed class Canvas : Component
{
    public Rect rect = new(0f, 0f, 640f, 960f);
}
