namespace Scamperoo.Engine;

/// <summary>
/// A flat shape in the x-y plane for the 2D queries and bodies. It follows its transform (position, rotation about
/// z, scale including negative) at the moment of each query and step. Only an enabled collider on a live object
/// takes part, and not while the body it belongs to (the nearest <see cref="Rigidbody2D"/> on it or above it) has
/// simulation switched off.
/// </summary>
public abstract class Collider2D : Component
{
    static int s_NextId;
    [NonSerialized] internal int m_RegistryIndex = -1;
    [NonSerialized] internal readonly int m_Id = Interlocked.Increment(ref s_NextId);
    [NotCopied] readonly ChainCache m_Chain = new();
    bool m_IsTrigger;
    Vector2 m_Offset;

    public bool isTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }
    /// <summary>Local shift of the shape's centre.</summary>
    public Vector2 offset { get => m_Offset; set => m_Offset = value; }

    /// <summary>The body this collider moves with: the nearest one on its object or a parent, or null.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    internal bool TakesPart(Rigidbody2D? body) => isActiveAndEnabled && (body is null || !body.isActiveAndEnabled || body.simulated);

    /// <summary>Axis-aligned world box (z from the transform, zero depth); empty when not taking part.</summary>
    public Bounds bounds
    {
        get
        {
            if (!TakesPart(attachedRigidbody) || !Shape(out var s)) return new Bounds(Vector3.zero, Vector3.zero);
            s.Bounds(out var min, out var max);
            return new Bounds(new Vector3((min.x + max.x) * 0.5f, (min.y + max.y) * 0.5f, transform.position.z),
                new Vector3(max.x - min.x, max.y - min.y, 0f));
        }
    }

    /// <summary>The point lies inside (or on the edge of) the shape.</summary>
    public bool OverlapPoint(Vector2 point) => TakesPart(attachedRigidbody) && Shape(out var s) && s.Contains(point);

    protected internal sealed override void OnEnable() => Physics2D.Register(this);
    protected internal sealed override void OnDisable() { Physics2D.Unregister(this); m_Chain.Clear(); }

    /// <summary>World shape; false when a zero scale flattens it.</summary>
    internal bool Shape(out Shape2D shape)
    {
        var m = m_Chain.Get(transform);
        return BuildShape(m, out shape);
    }

    internal abstract bool BuildShape(in Affine m, out Shape2D shape);

    internal static Vector2 XY(Vector3 v) => new(v.x, v.y);
}

public sealed class BoxCollider2D : Collider2D
{
    Vector2 m_Size = Vector2.one;

    /// <summary>Local size; negative components are taken by their magnitude.</summary>
    public Vector2 size { get => m_Size; set => m_Size = value; }

    internal override bool BuildShape(in Affine m, out Shape2D shape)
    {
        shape = default;
        Vector2 a = XY(m.c0), b = XY(m.c1), t = XY(m.t);
        float det = a.x * b.y - a.y * b.x;
        if (!(MathF.Abs(det) > 1e-12f)) return false;
        float hx = MathF.Abs(m_Size.x) * 0.5f, hy = MathF.Abs(m_Size.y) * 0.5f;
        Vector2 c = t + a * offset.x + b * offset.y;
        Vector2 ax = a * hx, by = b * hy;
        shape.isCircle = false;
        shape.center = c;
        // counter-clockwise whatever the mirroring, so edge normals point out
        if (det > 0) { shape.v0 = c - ax - by; shape.v1 = c + ax - by; shape.v2 = c + ax + by; shape.v3 = c - ax + by; }
        else { shape.v0 = c - ax - by; shape.v1 = c - ax + by; shape.v2 = c + ax + by; shape.v3 = c + ax - by; }
        return true;
    }
}

public sealed class CircleCollider2D : Collider2D
{
    float m_Radius = 0.5f;

    /// <summary>Local radius, scaled by the larger of the x and y scales.</summary>
    public float radius { get => m_Radius; set => m_Radius = value; }

    internal override bool BuildShape(in Affine m, out Shape2D shape)
    {
        shape = default;
        Vector2 a = XY(m.c0), b = XY(m.c1);
        float r = MathF.Abs(m_Radius) * MathF.Max(a.magnitude, b.magnitude);
        if (!(r > 0f)) return false;
        shape.isCircle = true;
        shape.center = XY(m.t) + a * offset.x + b * offset.y;
        shape.radius = r;
        return true;
    }
}

/// <summary>A world shape of one step: a convex quadrilateral (counter-clockwise) or a circle.</summary>
internal struct Shape2D
{
    public bool isCircle;
    public Vector2 center;
    public float radius;
    public Vector2 v0, v1, v2, v3;

    public readonly Vector2 V(int i) => i switch { 0 => v0, 1 => v1, 2 => v2, _ => v3 };

    /// <summary>Outward unit normal of edge i (from vertex i to i+1).</summary>
    public readonly Vector2 Normal(int i)
    {
        Vector2 e = V((i + 1) & 3) - V(i);
        return new Vector2(e.y, -e.x).normalized;
    }

    public readonly void Bounds(out Vector2 min, out Vector2 max)
    {
        if (isCircle) { min = center - new Vector2(radius, radius); max = center + new Vector2(radius, radius); return; }
        min = max = v0;
        for (int i = 1; i < 4; i++) { var v = V(i); min = new Vector2(MathF.Min(min.x, v.x), MathF.Min(min.y, v.y)); max = new Vector2(MathF.Max(max.x, v.x), MathF.Max(max.y, v.y)); }
    }

    public readonly bool Contains(Vector2 p)
    {
        if (isCircle) return (p - center).sqrMagnitude <= radius * radius;
        for (int i = 0; i < 4; i++) if (Dot(Normal(i), p - V(i)) > 1e-6f) return false;
        return true;
    }

    static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    readonly void Project(Vector2 axis, out float min, out float max)
    {
        if (isCircle) { float c = Dot(axis, center); min = c - radius; max = c + radius; return; }
        min = max = Dot(axis, v0);
        for (int i = 1; i < 4; i++) { float d = Dot(axis, V(i)); if (d < min) min = d; if (d > max) max = d; }
    }

    /// <summary>Whether two shapes touch; normal is the unit direction that pushes a out of b, depth how far.</summary>
    public static bool Contact(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        normal = Vector2.up; depth = 0f;
        if (a.isCircle && b.isCircle)
        {
            Vector2 d = a.center - b.center;
            float dist = d.magnitude, sum = a.radius + b.radius;
            if (dist > sum) return false;
            normal = dist > 1e-6f ? d / dist : Vector2.up;
            depth = sum - dist;
            return true;
        }
        if (a.isCircle) return CirclePoly(a, b, out normal, out depth);
        if (b.isCircle)
        {
            bool hit = CirclePoly(b, a, out normal, out depth);
            normal = -normal;
            return hit;
        }
        float best = float.PositiveInfinity;
        for (int s = 0; s < 2; s++)
        {
            ref readonly Shape2D owner = ref (s == 0 ? ref a : ref b);
            for (int i = 0; i < 4; i++)
            {
                Vector2 axis = owner.Normal(i);
                a.Project(axis, out float amin, out float amax);
                b.Project(axis, out float bmin, out float bmax);
                float overlap = MathF.Min(amax, bmax) - MathF.Max(amin, bmin);
                if (overlap < 0f) return false;
                if (overlap < best)
                {
                    best = overlap;
                    normal = Dot(a.center - b.center, axis) < 0f ? -axis : axis;
                }
            }
        }
        depth = best;
        return true;
    }

    static bool CirclePoly(in Shape2D c, in Shape2D p, out Vector2 normal, out float depth)
    {
        normal = Vector2.up; depth = 0f;
        float maxSd = float.NegativeInfinity; int maxEdge = 0;
        for (int i = 0; i < 4; i++)
        {
            float sd = Dot(p.Normal(i), c.center - p.V(i));
            if (sd > maxSd) { maxSd = sd; maxEdge = i; }
        }
        if (maxSd <= 0f)
        {
            normal = p.Normal(maxEdge);
            depth = c.radius - maxSd;
            return true;
        }
        float bestSq = float.PositiveInfinity; Vector2 closest = default;
        for (int i = 0; i < 4; i++)
        {
            Vector2 a = p.V(i), e = p.V((i + 1) & 3) - a;
            float t = Math.Clamp(Dot(c.center - a, e) / MathF.Max(Dot(e, e), 1e-12f), 0f, 1f);
            Vector2 q = a + e * t;
            float sq = (c.center - q).sqrMagnitude;
            if (sq < bestSq) { bestSq = sq; closest = q; }
        }
        float dist = MathF.Sqrt(bestSq);
        if (dist > c.radius) return false;
        normal = dist > 1e-6f ? (c.center - closest) / dist : p.Normal(maxEdge);
        depth = c.radius - dist;
        return true;
    }

    /// <summary>Entry of a ray (unit direction) into the shape within maxDistance. A ray starting inside reports
    /// inside = true and distance 0.</summary>
    public readonly bool Ray(Vector2 o, Vector2 d, float maxDistance, out float distance, out Vector2 normal, out bool inside)
    {
        distance = 0f; normal = Vector2.zero; inside = false;
        if (isCircle)
        {
            Vector2 oc = o - center;
            float cc = oc.sqrMagnitude - radius * radius;
            if (cc <= 0f) { inside = cc < 0f; if (inside) { normal = -d; return true; } }
            float b = Dot(oc, d);
            if (b > 0f) return false;
            float disc = b * b - cc;
            if (disc < 0f) return false;
            float t = MathF.Max(0f, -b - MathF.Sqrt(disc));
            if (t > maxDistance) return false;
            distance = t;
            normal = (o + d * t - center).normalized;
            return true;
        }
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity; int edge = -1;
        for (int i = 0; i < 4; i++)
        {
            Vector2 n = Normal(i);
            float num = Dot(n, o - V(i)); // > 0: outside this edge
            float den = Dot(n, d);
            if (MathF.Abs(den) < 1e-12f)
            {
                if (num > 0f) return false;
                continue;
            }
            float t = -num / den;
            if (den < 0f) { if (t > tEnter) { tEnter = t; edge = i; } }
            else if (t < tExit) tExit = t;
            if (tEnter > tExit) return false;
        }
        if (tExit < 0f) return false;
        if (tEnter < 0f || edge < 0) { inside = true; normal = -d; return true; }
        if (tEnter > maxDistance) return false;
        distance = tEnter;
        normal = Normal(edge);
        return true;
    }
}
