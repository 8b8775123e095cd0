namespace Scamperoo.Engine;

/// <summary>
/// Root of an interface laid out in virtual pixels: the whole interface is scaled so that <see cref="manualHeight"/>
/// virtual pixels fill the screen's height. Headless nothing is drawn; the scale is what layout code reads.
/// </summary>
public sealed class UIRoot : Behaviour
{
    /// <summary>The height in virtual pixels the interface is laid out for.</summary>
    public int manualHeight = 720;

    /// <summary>Screen pixels per virtual pixel.</summary>
    public float pixelScale => manualHeight <= 0 ? 1f : Math.Max(1, Screen.height) / (float)manualHeight;
}
