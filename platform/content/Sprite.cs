namespace Scamperoo.Engine;

/// <summary>A rectangle of a texture shown by interface images.</summary>
public sealed class Sprite : Asset
{
    Sprite(Texture? texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        this.texture = texture; this.rect = rect; this.pivot = pivot; this.pixelsPerUnit = pixelsPerUnit;
    }

    public Texture? texture { get; }
    /// <summary>The sprite's area in the texture, in pixels.</summary>
    public Rect rect { get; }
    public Rect textureRect => rect;
    /// <summary>Pivot in pixels from the rectangle's corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    /// <summary>A sprite of the given area; the pivot is a fraction of the area (0.5, 0.5 is the centre).</summary>
    public static Sprite Create(Texture? texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        var ppu = float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0f ? pixelsPerUnit : 100f;
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), ppu)
        {
            name = texture is null ? "" : texture.name,
        };
    }
}
