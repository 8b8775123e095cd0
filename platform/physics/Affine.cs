namespace Scamperoo.Engine;

/// <summary>
/// A transform's full local-to-world map as three basis columns and a translation, composed up the parent chain.
/// Unlike the per-level TRS chain it keeps shear from non-uniform scale under a rotated parent, so box tests stay
/// exact for any hierarchy.
/// </summary>
internal readonly struct Affine
{
    public readonly Vector3 c0, c1, c2, t;

    public Affine(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 t) { this.c0 = c0; this.c1 = c1; this.c2 = c2; this.t = t; }

    /// <summary>Scale, then rotate, then translate: the rotation matrix (same terms as quaternion × vector) with
    /// its columns scaled.</summary>
    public static Affine Local(Transform tr)
    {
        Quaternion q = tr.m_LocalRotation;
        Vector3 s = tr.m_LocalScale;
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Affine(
            new Vector3((1f - (yy + zz)) * s.x, (xy + wz) * s.x, (xz - wy) * s.x),
            new Vector3((xy - wz) * s.y, (1f - (xx + zz)) * s.y, (yz + wx) * s.y),
            new Vector3((xz + wy) * s.z, (yz - wx) * s.z, (1f - (xx + yy)) * s.z),
            tr.m_LocalPosition);
    }

    public static Affine World(Transform tr)
    {
        Affine m = Local(tr);
        for (Transform? p = tr.m_Parent; p is not null; p = p.m_Parent) m = Local(p).Then(m);
        return m;
    }

    /// <summary>this ∘ inner: apply inner first.</summary>
    public Affine Then(in Affine inner) => new(Vector(inner.c0), Vector(inner.c1), Vector(inner.c2), Point(inner.t));

    public Vector3 Point(Vector3 p) => c0 * p.x + c1 * p.y + c2 * p.z + t;
    public Vector3 Vector(Vector3 v) => c0 * v.x + c1 * v.y + c2 * v.z;

    public float Determinant => Vector3.Dot(c0, Vector3.Cross(c1, c2));

    /// <summary>World extents of a local box of the given half-size.</summary>
    public Vector3 Extents(Vector3 h) => new(
        MathF.Abs(c0.x) * h.x + MathF.Abs(c1.x) * h.y + MathF.Abs(c2.x) * h.z,
        MathF.Abs(c0.y) * h.x + MathF.Abs(c1.y) * h.y + MathF.Abs(c2.y) * h.z,
        MathF.Abs(c0.z) * h.x + MathF.Abs(c1.z) * h.y + MathF.Abs(c2.z) * h.z);

    public float MaxColumnLength => MathF.Max(c0.magnitude, MathF.Max(c1.magnitude, c2.magnitude));
}

/// <summary>The inverse of an <see cref="Affine"/> as rows; rows are also the directions of face normals.</summary>
internal readonly struct AffineInverse
{
    public readonly Vector3 r0, r1, r2, t;

    public AffineInverse(in Affine m, float det)
    {
        float k = 1f / det;
        r0 = Vector3.Cross(m.c1, m.c2) * k;
        r1 = Vector3.Cross(m.c2, m.c0) * k;
        r2 = Vector3.Cross(m.c0, m.c1) * k;
        t = m.t;
    }

    public Vector3 Point(Vector3 p) { Vector3 q = p - t; return new Vector3(Vector3.Dot(r0, q), Vector3.Dot(r1, q), Vector3.Dot(r2, q)); }
    public Vector3 Vector(Vector3 v) => new(Vector3.Dot(r0, v), Vector3.Dot(r1, v), Vector3.Dot(r2, v));
    public Vector3 Row(int i) => i == 0 ? r0 : i == 1 ? r1 : r2;
}

/// <summary>
/// The world map of a transform chain, kept between queries: it is built again only when a transform on the chain
/// (a move, turn, rescale or re-parent anywhere above included) carries a change stamp newer than the map.
/// </summary>
internal sealed class ChainCache
{
    long m_BuiltAt = -1;
    Affine m_World;
    // The inverse goes with the map: made at the first query that needs it after a build, then shared by every ray
    // and overlap until the chain moves.
    AffineInverse m_Inverse;
    float m_Determinant;
    bool m_HasInverse;

    public Affine Get(Transform tr)
    {
        if (!IsCurrent(tr)) Rebuild(tr);
        return m_World;
    }

    /// <summary>Brings the map up to date; true when it had to be built again.</summary>
    public bool Update(Transform tr)
    {
        if (IsCurrent(tr)) return false;
        Rebuild(tr);
        return true;
    }

    /// <summary>The map as of the last <see cref="Update"/> or <see cref="Get"/>.</summary>
    public ref readonly Affine World => ref m_World;

    /// <summary>The inverse of <see cref="World"/> and its determinant; the inverse is only meaningful when the
    /// determinant is not (nearly) zero.</summary>
    public ref readonly AffineInverse Inverse(out float determinant)
    {
        if (!m_HasInverse)
        {
            m_Determinant = m_World.Determinant;
            m_Inverse = new AffineInverse(m_World, m_Determinant);
            m_HasInverse = true;
        }
        determinant = m_Determinant;
        return ref m_Inverse;
    }

    bool IsCurrent(Transform tr)
    {
        long at = m_BuiltAt;
        if (at < 0) return false;
        for (Transform? t = tr; t is not null; t = t.m_Parent)
            if (t.m_Stamp > at) return false;
        return true;
    }

    void Rebuild(Transform tr)
    {
        m_BuiltAt = Transform.s_ChangeClock;
        m_World = Affine.World(tr);
        m_HasInverse = false;
    }

    public void Clear() => m_BuiltAt = -1;
}
