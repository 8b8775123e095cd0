/*
 * Provides two mutable float value types for box tests: a 2D rectangle kept as a corner plus size,
 * and a 3D axis-aligned box kept as centre plus half-size. The edges of both are computed on every
 * read, so changing a field takes effect at once. The rectangle tests use half-open or strict
 * limits, whereas the box tests include the boundary.
 */
namespace Scamperoo.Engine;

public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    /// <summary>
    /// A negative width or height is allowed: x 5 with width -3 gives xMin 2 and xMax 5.
    /// </summary>
    public readonly float xMin => MathF.Min(x, x + width);
    public readonly float xMax => MathF.Max(x, x + width);
    public readonly float yMin => MathF.Min(y, y + height);
    public readonly float yMax => MathF.Max(y, y + height);
    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    /// <summary>
    /// The low edges are inside and the high edges outside, so a point on the border shared by two
    /// adjacent rectangles belongs to one of them.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= xMin && p.x < xMax && p.y >= yMin && p.y < yMax;
    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}

/// <summary>Axis-aligned box given by centre and half-size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; extents = size * 0.5f; }

    /// <summary>
    /// Setting the size leaves the centre in place, so the box grows or shrinks equally on both
    /// sides.
    /// </summary>
    public Vector3 size { readonly get => extents * 2f; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly bool Contains(Vector3 p) =>
        p.x >= center.x - extents.x && p.x <= center.x + extents.x &&
        p.y >= center.y - extents.y && p.y <= center.y + extents.y &&
        p.z >= center.z - extents.z && p.z <= center.z + extents.z;
    /// <summary>
    /// Unlike Rect.Overlaps, boxes that merely touch do intersect.
    /// </summary>
    public readonly bool Intersects(Bounds o) =>
        min.x <= o.max.x && max.x >= o.min.x && min.y <= o.max.y && max.y >= o.min.y && min.z <= o.max.z && max.z >= o.min.z;
    public void Encapsulate(Vector3 p)
    {
        // Both corners are worked out before center or extents is written, because min and max
        // derive from them. On one axis, -1..1 grown to 3 becomes centre 1, extent 2.
        Vector3 mn = Vector3.Min(min, p), mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f; extents = (mx - mn) * 0.5f;
    }
    /// <summary>
    /// Two opposite corners are enough, since the second call extends the already grown box.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.min); Encapsulate(b.max); }
    public readonly float SqrDistance(Vector3 p)
    {
        float d = 0f;
        for (int i = 0; i < 3; i++)
        {
            float v = p[i], lo = center[i] - extents[i], hi = center[i] + extents[i];
            // An axis adds nothing while the point lies within its span, so a point inside gives
            // 0. For a box spanning -1..1, point (3, 2, 0) gives 4 + 1 = 5.
            if (v < lo) d += (lo - v) * (lo - v); else if (v > hi) d += (v - hi) * (v - hi);
        }
        return d;
    }
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
