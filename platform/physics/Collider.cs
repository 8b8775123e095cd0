namespace Scamperoo.Engine;

/// <summary>
/// A shape that physics queries can meet. Only a collider that is enabled and whose object is active in a loaded
/// scene takes part: a disabled one, one on an inactive object and one in a template are never hit and report
/// empty bounds (zero size at the world origin; use <see cref="BoundsContain"/> for a point test that is false for
/// them even at the origin). Shapes follow the transform at the moment of each query; there is no sync step.
/// </summary>
public abstract class Collider : Component
{
    [NonSerialized] internal int m_RegistryIndex = -1;
    [NotCopied] readonly ChainCache m_Chain = new();
    // world box corners, kept with the chain map: rebuilt only when the chain or the local shape changed
    [NonSerialized] Vector3 m_Lo, m_Hi;
    [NonSerialized] Bounds m_Bounds;
    [NonSerialized] bool m_ShapeDirty = true;
    // where the broad phase filed the box: a range of grid cells, or the short list that every query looks at
    [NonSerialized] internal int m_CellX0, m_CellX1, m_CellZ0, m_CellZ1;
    [NonSerialized] internal byte m_Filed;
    // the box changed since it was filed
    [NonSerialized] internal bool m_Refile = true;
    // the query that last looked at this collider, so one filed in many cells is tested once
    [NonSerialized] internal int m_QueryMark;
    bool m_IsTrigger;

    /// <summary>Trigger colliders are seen by queries only while <see cref="Physics.queriesHitTriggers"/> allows it.</summary>
    public bool isTrigger { get => m_IsTrigger; set => m_IsTrigger = value; }

    /// <summary>The object this collider sits on.</summary>
    public SceneObject attachedSceneObject => sceneObject;

    /// <summary>Enabled and on a live object: the collider takes part in queries.</summary>
    public bool isLive => isActiveAndEnabled;

    /// <summary>Axis-aligned world box around the shape; empty when the collider does not take part.</summary>
    public Bounds bounds
    {
        get
        {
            if (!isLive) return new Bounds(Vector3.zero, Vector3.zero);
            Refresh();
            return m_Bounds;
        }
    }

    /// <summary>The point lies in <see cref="bounds"/>; always false for a collider that does not take part.</summary>
    public bool BoundsContain(Vector3 point) => isLive && bounds.Contains(point);

    /// <summary>This collider alone; same rules as <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, QueryTriggerInteraction)"/>
    /// except that layers and the trigger setting are not looked at.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!isLive || ray.direction == Vector3.zero || !(maxDistance >= 0f) || !Physics.Finite(ray.origin)) return false;
        var m = WorldMatrix();
        if (!IntersectRay(m, ray.origin, ray.direction, maxDistance, out float d, out Vector3 n)) return false;
        hit = new RaycastHit { collider = this, distance = d, point = ray.origin + ray.direction * d, normal = n };
        return true;
    }

    protected internal sealed override void OnEnable() => Physics.Register(this);
    protected internal sealed override void OnDisable() { Physics.Unregister(this); m_Chain.Clear(); m_ShapeDirty = true; m_Refile = true; }

    internal Affine WorldMatrix() { Refresh(); return m_Chain.World; }

    /// <summary>Local shape values changed: the cached world box must be built again.</summary>
    internal void ShapeChanged()
    {
        m_ShapeDirty = true;
        if (m_RegistryIndex >= 0) Physics.GridPending();
    }

    /// <summary>Brings the world map and box up to date with the transforms as they stand now.</summary>
    internal void Refresh()
    {
        if (m_Chain.Update(transform) | m_ShapeDirty)
        {
            var b = WorldBounds(m_Chain.World);
            m_Bounds = b;
            m_Lo = b.center - b.extents;
            m_Hi = b.center + b.extents;
            m_ShapeDirty = false;
            m_Refile = true;
            if (m_RegistryIndex >= 0) Physics.GridPending();
        }
    }

    /// <summary>The world map as of the last <see cref="Refresh"/>.</summary>
    internal ref readonly Affine WorldMap => ref m_Chain.World;

    /// <summary>The inverse of m and its determinant: kept with the world map when m is that map, else made now.</summary>
    internal AffineInverse InverseOf(in Affine m, out float det)
    {
        if (System.Runtime.CompilerServices.Unsafe.AreSame(ref System.Runtime.CompilerServices.Unsafe.AsRef(in m),
                ref System.Runtime.CompilerServices.Unsafe.AsRef(in m_Chain.World)))
            return m_Chain.Inverse(out det);
        det = m.Determinant;
        return new AffineInverse(m, det);
    }
    internal Vector3 WorldLo => m_Lo;
    internal Vector3 WorldHi => m_Hi;

    internal abstract Bounds WorldBounds(in Affine m);

    /// <summary>Nearest entry of the ray into the shape within maxDistance; a ray starting inside does not hit.</summary>
    internal abstract bool IntersectRay(in Affine m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal);

    internal abstract bool OverlapsSphere(in Affine m, Vector3 center, float radius);
}

/// <summary>An oriented box: <see cref="center"/> and <see cref="size"/> in the object's own space, so it turns,
/// scales (negative scale included) and shears with the transform chain.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 m_Center;
    Vector3 m_Size = Vector3.one;

    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    /// <summary>Local size; a negative component is taken by its magnitude.</summary>
    public Vector3 size { get => m_Size; set { m_Size = value; ShapeChanged(); } }

    Vector3 HalfSize => new(MathF.Abs(m_Size.x) * 0.5f, MathF.Abs(m_Size.y) * 0.5f, MathF.Abs(m_Size.z) * 0.5f);

    internal override Bounds WorldBounds(in Affine m)
    {
        var b = new Bounds(m.Point(m_Center), Vector3.zero);
        b.extents = m.Extents(HalfSize);
        return b;
    }

    internal override bool IntersectRay(in Affine m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = Vector3.zero;
        var inv = InverseOf(m, out float det);
        if (!(MathF.Abs(det) > 1e-12f)) return false; // flattened by a zero scale: no volume to enter
        Vector3 o = inv.Point(origin) - m_Center;
        Vector3 d = inv.Vector(dir); // an affine map keeps the ray parameter, so t stays a world distance
        Vector3 h = HalfSize;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        if (!Slab(0, o.x, d.x, h.x, ref tEnter, ref tExit, ref axis, ref sign)
            || !Slab(1, o.y, d.y, h.y, ref tEnter, ref tExit, ref axis, ref sign)
            || !Slab(2, o.z, d.z, h.z, ref tEnter, ref tExit, ref axis, ref sign)) return false;
        // behind the origin, or the origin is inside the box
        if (axis < 0 || tExit < 0f || tEnter < 0f || tEnter > maxDistance) return false;
        distance = tEnter;
        normal = (inv.Row(axis) * sign).normalized;
        return true;
    }

    /// <summary>One axis of the box in its own space; false when the ray misses the box.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Slab(int i, float oi, float di, float hi, ref float tEnter, ref float tExit, ref int axis, ref float sign)
    {
        if (MathF.Abs(di) < 1e-12f) return !(oi < -hi || oi > hi);
        float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
        float s = -1f; // entering through the min face
        if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
        if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
        if (t2 < tExit) tExit = t2;
        return !(tEnter > tExit);
    }

    internal override bool OverlapsSphere(in Affine m, Vector3 center, float radius)
    {
        var inv = InverseOf(m, out float det);
        Vector3 h = HalfSize;
        if (!(MathF.Abs(det) > 1e-12f))
        {
            var b = WorldBounds(m);
            return b.SqrDistance(center) <= radius * radius;
        }
        Vector3 q = inv.Point(center) - m_Center;
        if (MathF.Abs(q.x) <= h.x && MathF.Abs(q.y) <= h.y && MathF.Abs(q.z) <= h.z) return true;
        // clamped in box space; exact unless the chain shears the box
        var c = new Vector3(Math.Clamp(q.x, -h.x, h.x), Math.Clamp(q.y, -h.y, h.y), Math.Clamp(q.z, -h.z, h.z));
        return (m.Point(c + m_Center) - center).sqrMagnitude <= radius * radius;
    }
}

/// <summary>A ball: <see cref="center"/> local, <see cref="radius"/> scaled by the largest axis scale of the chain.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 m_Center;
    float m_Radius = 0.5f;

    public Vector3 center { get => m_Center; set { m_Center = value; ShapeChanged(); } }
    /// <summary>Local radius; a negative value is taken by its magnitude.</summary>
    public float radius { get => m_Radius; set { m_Radius = value; ShapeChanged(); } }

    void World(in Affine m, out Vector3 c, out float r) { c = m.Point(m_Center); r = MathF.Abs(m_Radius) * m.MaxColumnLength; }

    internal override Bounds WorldBounds(in Affine m)
    {
        World(m, out var c, out float r);
        return new Bounds(c, new Vector3(2 * r, 2 * r, 2 * r));
    }

    internal override bool IntersectRay(in Affine m, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = Vector3.zero;
        World(m, out var c, out float r);
        if (!(r > 0f)) return false;
        Vector3 oc = origin - c;
        float cc = oc.sqrMagnitude - r * r;
        if (cc < 0f) return false; // starts inside
        float b = Vector3.Dot(oc, dir);
        if (b > 0f) return false; // centre behind and origin outside
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        distance = t;
        normal = (origin + dir * t - c).normalized;
        return true;
    }

    internal override bool OverlapsSphere(in Affine m, Vector3 center, float radius)
    {
        World(m, out var c, out float r);
        float s = r + radius;
        return (center - c).sqrMagnitude <= s * s;
    }
}
