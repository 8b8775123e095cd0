namespace Scamperoo.Engine;

/// <summary>Base of every image asset (textures loaded, decoded, downloaded or made in code).</summary>
public abstract class Texture : Asset
{
    public abstract int width { get; }
    public abstract int height { get; }
}
