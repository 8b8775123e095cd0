namespace Scamperoo.Engine;

/// <summary>Draws a sprite in the x-y plane (headless: the sprite, tint and flags are recorded for tests).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.white;
    public bool flipX, flipY;
}
