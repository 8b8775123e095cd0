/*
 * Provides a mutable four-component float vector with arithmetic, dot product, length and exact
 * equality. The w component is treated like the other three throughout, and magnitude and
 * normalized both rest on Dot.
 */
namespace Scamperoo.Engine;

public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static readonly Vector4 zero = new(0, 0, 0, 0);
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// Equality goes through Equals, which compares components with no tolerance, so results that
    /// differ by rounding are unequal.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => a.Equals(b);
    public static bool operator !=(Vector4 a, Vector4 b) => !a.Equals(b);
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public readonly float magnitude => MathF.Sqrt(Dot(this, this));
    /// <summary>
    /// Scales by the reciprocal of the length: (0, 3, 0, 4) has length 5 and becomes about (0, 0.6,
    /// 0, 0.8). Lengths of 1e-5 or less give zero.
    /// </summary>
    public readonly Vector4 normalized { get { float m = magnitude; return m > 1e-5f ? this * (1f / m) : zero; } }
    public readonly bool Equals(Vector4 o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F2}, {y:F2}, {z:F2}, {w:F2})");
}
