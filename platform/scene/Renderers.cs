namespace Scamperoo.Engine;

/// <summary>
/// Draws a mesh on its object. Headless there is nothing to draw: the component only carries its switch and the
/// material it would draw with (an asset, shared by copies).
/// </summary>
public class MeshRenderer : Component
{
    public Asset? material;
}
