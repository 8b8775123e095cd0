/*
 * Builds, combines, blends and reads back rotations. The builders (AngleAxis, Euler,
 * FromToRotation, LookRotation) turn degrees or directions into quaternions, which the two *
 * operators then chain or apply to vectors. A quaternion and its negation are the same turn, so
 * the blends flip one input to take the shorter way, and Angle ignores the sign. Normalize
 * underlies most of the rest and turns a near-zero quaternion into identity.
 */
namespace Scamperoo.Engine;

/// <summary>
/// Rotation quaternion. Euler angles are degrees applied z first, then x, then y (roll, pitch, yaw), so adding a
/// heading to the yaw of a rotation turns it about the world up axis. The raw constructor keeps whatever values it
/// is given (the game holds a few non-normalised constants); operations do not renormalise behind the caller's back.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;
    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// Not the same as default(Quaternion), whose w is 0.
    /// </summary>
    public static readonly Quaternion identity = new(0, 0, 0, 1);

    /// <summary>
    /// The product applies b first and then a, so swapping the operands generally gives another
    /// rotation.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands q into a rotation matrix, which assumes unit length. Nothing normalises q here, so
    /// with another length the result is in general not a pure rotation of v.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// For unit quaternions this accepts turns up to about 0.16 degrees apart. It does keep the
    /// sign: q and -q have a dot of -1 and compare as different, although Angle between them is 0.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        if (n == Vector3.zero) return identity;
        // A quaternion stores the half angle: 90 degrees about up gives (0, 0.7071, 0, 0.7071).
        float h = degrees * Mathx.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    /// <summary>Rotation of z degrees about forward, then x about right, then y about up.</summary>
    public static Quaternion Euler(float ex, float ey, float ez)
    {
        float hx = ex * Mathx.Deg2Rad * 0.5f, hy = ey * Mathx.Deg2Rad * 0.5f, hz = ez * Mathx.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // qy * qx * qz
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 eulerAngles
    {
        readonly get
        {
            Quaternion q = Normalize(this);
            // Sine of the pitch, which can only tell -90 to 90 degrees. Angles therefore may not
            // read back as they were set: Euler(120, 0, 0) returns (60, 180, 180), the same
            // rotation.
            float sinX = 2f * (q.w * q.x - q.y * q.z);
            float ex, ey, ez;
            // Looking almost straight up or down, yaw and roll turn about the same axis and cannot
            // be told apart. Roll is set to 0 and yaw takes the whole turn: Euler(90, 30, 10)
            // reads back as (90, 20, 0). The branch also keeps Asin away from inputs that rounding
            // pushed past 1.
            if (MathF.Abs(sinX) > 0.99999f)
            {
                ex = MathF.CopySign(90f, sinX);
                ey = MathF.Atan2(2f * (q.w * q.y - q.x * q.z), 1f - 2f * (q.y * q.y + q.z * q.z)) * Mathx.Rad2Deg;
                ez = 0f;
            }
            else
            {
                ex = MathF.Asin(sinX) * Mathx.Rad2Deg;
                ey = MathF.Atan2(2f * (q.w * q.y + q.x * q.z), 1f - 2f * (q.x * q.x + q.y * q.y)) * Mathx.Rad2Deg;
                ez = MathF.Atan2(2f * (q.w * q.z + q.x * q.y), 1f - 2f * (q.x * q.x + q.z * q.z)) * Mathx.Rad2Deg;
            }
            return new Vector3(Wrap360(ex), Wrap360(ey), Wrap360(ez));
        }
        set => this = Euler(value);
    }

    static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -30 needs the added 360 to become 330.
        a %= 360f;
        if (a < 0f) a += 360f;
        // A tiny negative angle plus 360 can round to 360 itself; this sends it to 0 and keeps the
        // result below 360.
        if (a >= 359.9999f) a = 0f;
        return a;
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }
    public readonly Quaternion normalized => Normalize(this);

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing by the squared length makes this a true inverse for non-unit input as well. The
        // limit is on that square, so identity is returned for lengths below 1e-6.
        float d = Dot(q, q);
        if (d < 1e-12f) return identity;
        return new Quaternion(-q.x / d, -q.y / d, -q.z / d, q.w / d);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Taking the absolute value makes q and -q count as the same turn, so the result stays
        // within 0 to 180. The cap at 1 stops rounding from making Acos return NaN.
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathx.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        a = Normalize(a); b = Normalize(b);
        float cos = Dot(a, b);
        // Negating b keeps its rotation but makes the blend go the shorter way round.
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        float k0, k1;
        // For nearly equal inputs the sine below approaches zero and the division would break
        // down, so plain linear weights are used; the final Normalize restores the length.
        if (cos > 0.9995f) { k0 = 1f - t; k1 = t; }
        else
        {
            float th = MathF.Acos(cos), s = MathF.Sin(th);
            k0 = MathF.Sin((1f - t) * th) / s; k1 = MathF.Sin(t * th) / s;
        }
        return Normalize(new Quaternion(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1));
    }

    /// <summary>
    /// Blends the components in a straight line and normalises after. Cheaper than Slerp, but the
    /// turning speed varies slightly over t. The inputs are not normalised first, so unequal
    /// lengths shift the weighting.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathx.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // The fraction is the step over the remaining angle: 30 of 90 degrees gives t = 1/3. The
        // cap at 1 prevents overshoot, and the zero case avoids a division by zero.
        return angle == 0f ? to : SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The rotation that turns direction from onto direction to.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 f = from.normalized, t = to.normalized;
        if (f == Vector3.zero || t == Vector3.zero) return identity;
        float d = Vector3.Dot(f, t);
        if (d >= 1f - 1e-6f) return identity;
        if (d <= -1f + 1e-6f)
        {
            // For opposite directions the cross product vanishes and any perpendicular axis
            // serves. Right is tried first, then up when f lies along right.
            Vector3 axis = Vector3.Cross(Vector3.right, f);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, f);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(f, t);
        // The cross product has length sin θ and 1 + d is 1 + cos θ. Normalising that pair gives
        // the sine and cosine of θ/2, with no trigonometric call.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>Rotation whose forward is the given direction and whose up is as close to upwards as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f == Vector3.zero) return identity;
        Vector3 r = Vector3.Cross(upwards, f).normalized;
        // When upwards is zero or parallel to f there is no side direction, so a substitute up is
        // used: world up, or forward when f itself is nearly vertical.
        if (r == Vector3.zero) r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.forward, f).normalized;
        Vector3 u = Vector3.Cross(f, r);
        // Rotation matrix with columns r, u, f.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch first derives a component that is not small, because s, four times that
        // component, divides the others. Facing backwards with up upwards gives a diagonal of -1,
        // 1, -1: the trace is -1, the m11 branch runs, s is 4 and y is 1.
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public readonly bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;

    /// <summary>The same to the bit, unlike <c>==</c>, which takes nearly the same turn as the same.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x)
        && BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y)
        && BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z)
        && BitConverter.SingleToInt32Bits(a.w) == BitConverter.SingleToInt32Bits(b.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    /// <summary>
    /// Pairs with the exact Equals, not with ==, so two rotations that are == may hash differently
    /// and act as separate dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture, $"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
