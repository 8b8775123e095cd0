namespace Scamperoo.Engine;

/// <summary>
/// A collider made of triangles in the object's own space (for models built at run time). Give it the model's
/// vertex positions and triangle index list (three indices per triangle). Rays hit the front of a triangle (the
/// side its clockwise winding faces, as for rendering) and also the back while
/// <see cref="Physics.queriesHitBackfaces"/> is set; a mesh has no inside, so the start-inside rule does not apply.
/// Sphere overlap tests the triangles' surfaces. Bad data (indices out of range, a count not a multiple of three)
/// is refused with an error and leaves the collider empty.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] m_Vertices = Array.Empty<Vector3>();
    int[] m_Triangles = Array.Empty<int>();
    Vector3 m_Min, m_Max;

    public int triangleCount => m_Triangles.Length / 3;
    public Vector3[] vertices => (Vector3[])m_Vertices.Clone();
    public int[] triangles => (int[])m_Triangles.Clone();

    /// <summary>Copies the shape in; false (and an empty collider) on bad data.</summary>
    public bool SetTriangles(Vector3[]? vertices, int[]? triangles)
    {
        m_Vertices = Array.Empty<Vector3>(); m_Triangles = Array.Empty<int>(); m_Min = m_Max = Vector3.zero;
        ShapeChanged();
        if (vertices is null || triangles is null || triangles.Length % 3 != 0)
        {
            Log.Error("MeshCollider on " + name + ": triangle list missing or not a multiple of three");
            return false;
        }
        foreach (int i in triangles)
            if (i < 0 || i >= vertices.Length)
            {
                Log.Error("MeshCollider on " + name + ": triangle index " + i + " outside " + vertices.Length + " vertices");
                return false;
            }
        m_Vertices = (Vector3[])vertices.Clone();
        m_Triangles = (int[])triangles.Clone();
        if (m_Vertices.Length > 0)
        {
            m_Min = m_Max = m_Vertices[0];
            foreach (var v in m_Vertices) { m_Min = Vector3.Min(m_Min, v); m_Max = Vector3.Max(m_Max, v); }
        }
        return true;
    }

    internal override Bounds WorldBounds(in Affine m)
    {
        if (m_Triangles.Length == 0) return new Bounds(m.t, Vector3.zero);
        var b = new Bounds(m.Point((m_Min + m_Max) * 0.5f), Vector3.zero);
        b.extents = m.Extents((m_Max - m_Min) * 0.5f);
        return b;
    }

    internal override bool IntersectRay(in Affine m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = Vector3.zero;
        float det = m.Determinant;
        if (m_Triangles.Length == 0 || !(MathF.Abs(det) > 1e-12f)) return false;
        var inv = new AffineInverse(m, det);
        Vector3 o = inv.Point(origin), d = inv.Vector(dir);
        bool backfaces = Physics.queriesHitBackfaces;
        bool found = false;
        float best = maxDistance;
        Vector3 bestN = default;
        for (int k = 0; k < m_Triangles.Length; k += 3)
        {
            Vector3 a = m_Vertices[m_Triangles[k]], b = m_Vertices[m_Triangles[k + 1]], c = m_Vertices[m_Triangles[k + 2]];
            Vector3 e1 = b - a, e2 = c - a;
            Vector3 n = Vector3.Cross(e1, e2);
            float facing = Vector3.Dot(d, n);
            if (facing >= 0f && !backfaces) continue;
            // Möller–Trumbore; t is a world distance because the map is affine
            Vector3 p = Vector3.Cross(d, e2);
            float a0 = Vector3.Dot(e1, p);
            if (MathF.Abs(a0) < 1e-12f) continue;
            float f = 1f / a0;
            Vector3 s = o - a;
            float u = f * Vector3.Dot(s, p);
            if (u < 0f || u > 1f) continue;
            Vector3 q = Vector3.Cross(s, e1);
            float v = f * Vector3.Dot(d, q);
            if (v < 0f || u + v > 1f) continue;
            float t = f * Vector3.Dot(e2, q);
            if (t < 0f || t > best || (found && t == best)) continue;
            best = t; found = true;
            bestN = facing < 0f ? n : -n;
        }
        if (!found) return false;
        distance = best;
        normal = TransposeApply(inv, bestN).normalized;
        return true;
    }

    // normals go through the inverse transpose: n_world = r0 * n.x + r1 * n.y + r2 * n.z
    static Vector3 TransposeApply(in AffineInverse inv, Vector3 n) => inv.r0 * n.x + inv.r1 * n.y + inv.r2 * n.z;

    internal override bool OverlapsSphere(in Affine m, Vector3 center, float radius)
    {
        float r2 = radius * radius;
        for (int k = 0; k < m_Triangles.Length; k += 3)
        {
            Vector3 a = m.Point(m_Vertices[m_Triangles[k]]), b = m.Point(m_Vertices[m_Triangles[k + 1]]), c = m.Point(m_Vertices[m_Triangles[k + 2]]);
            if ((ClosestOnTriangle(center, a, b, c) - center).sqrMagnitude <= r2) return true;
        }
        return false;
    }

    /// <summary>Closest point of a triangle to p (region tests on the triangle's plane).</summary>
    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
