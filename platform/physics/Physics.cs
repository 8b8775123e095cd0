namespace Scamperoo.Engine;

/// <summary>
/// 3D queries against the live colliders.
/// <list type="bullet">
/// <item>Only enabled colliders on objects active in a loaded scene are seen; the set is kept up to date by the
/// colliders' enable and disable steps, so a query never walks the scene and never allocates (except the
/// array-returning forms). A grid over x and z narrows each query to the colliders near it (see PhysicsGrid.cs).</item>
/// <item>Shapes are read from the transforms as they stand at the moment of the call: an object moved earlier in the
/// same frame is found at its new place.</item>
/// <item>A ray that starts inside a collider does not hit that collider (it can still hit others); a ray starting
/// exactly on a surface and pointing in hits it at distance 0.</item>
/// <item>Layer masks hold one bit per layer (<c>1 &lt;&lt; layer</c>). The forms without a mask use
/// <see cref="DefaultRaycastLayers"/>: every layer but "Ignore Raycast" (2).</item>
/// <item>Triggers are seen while <see cref="queriesHitTriggers"/> is true (the default), unless a query says otherwise.</item>
/// <item>Equal distances keep the order in which the colliders came alive.</item>
/// </list>
/// </summary>
public static partial class Physics
{
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    /// <summary>Whether queries without their own trigger setting see trigger colliders. True by default; reset
    /// to true with the engine.</summary>
    public static bool queriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit the back of mesh triangles. False by default; reset to false with the engine.</summary>
    public static bool queriesHitBackfaces { get; set; }

    static readonly List<Collider> s_Colliders = new(256);
    static readonly List<RaycastHit> s_Scratch = new(32);
    static readonly List<Collider> s_OverlapScratch = new(32);

    static Physics()
    {
        ResetGrid();
        HeadlessHost.EngineReset += Reset;
    }

    static void Reset()
    {
        foreach (var c in s_Colliders) { c.m_RegistryIndex = -1; c.m_Filed = 0; c.m_Refile = true; }
        s_Colliders.Clear();
        ResetGrid();
        queriesHitTriggers = true;
        queriesHitBackfaces = false;
    }

    /// <summary>Number of colliders that queries currently see.</summary>
    public static int liveColliderCount => s_Colliders.Count;

    internal static void Register(Collider c)
    {
        if (c.m_RegistryIndex >= 0) return;
        c.m_RegistryIndex = s_Colliders.Count;
        s_Colliders.Add(c);
        c.m_QueryMark = 0;
        c.m_Refile = true;
        s_GridPending = true;
        c.transform.Watch();
    }

    internal static void Unregister(Collider c)
    {
        Unfile(c);
        int i = c.m_RegistryIndex;
        if (i < 0 || i >= s_Colliders.Count || !ReferenceEquals(s_Colliders[i], c)) { c.m_RegistryIndex = -1; return; }
        // keep registration order (it breaks distance ties); the list stays short enough for a shift
        s_Colliders.RemoveAt(i);
        for (int k = i; k < s_Colliders.Count; k++) s_Colliders[k].m_RegistryIndex = k;
        c.m_RegistryIndex = -1;
    }

    // the set only holds enabled colliders on live objects: their enable and disable steps keep it so
    // Steps of every ray and overlap, small enough that the published build should not pay a call for each.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Accepts(Collider c, int mask, QueryTriggerInteraction q)
    {
        int layer = c.sceneObject.layer;
        if (layer < 0 || layer > 31 || (mask & (1 << layer)) == 0) return false;
        if (c.isTrigger)
        {
            bool hit = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
            if (!hit) return false;
        }
        return true;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool RayHitsBounds(Vector3 lo, Vector3 hi, Vector3 o, Vector3 d, float maxDistance)
    {
        float tEnter = 0f, tExit = maxDistance;
        return Slab(lo.x, hi.x, o.x, d.x, ref tEnter, ref tExit)
            && Slab(lo.y, hi.y, o.y, d.y, ref tEnter, ref tExit)
            && Slab(lo.z, hi.z, o.z, d.z, ref tEnter, ref tExit);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Slab(float lo, float hi, float o, float d, ref float tEnter, ref float tExit)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float t1 = (lo - o) / d, t2 = (hi - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tEnter) tEnter = t1;
        if (t2 < tExit) tExit = t2;
        return tEnter <= tExit;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Prepare(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f || !Finite(origin)) return false;
        direction = direction.normalized;
        return direction != Vector3.zero;
    }

    static bool HitCollider(Collider c, Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!RayHitsBounds(c.WorldLo, c.WorldHi, origin, dir, maxDistance)) return false;
        if (!c.IntersectRay(c.WorldMap, origin, dir, maxDistance, out float d, out Vector3 n)) return false;
        hit = new RaycastHit { collider = c, distance = d, normal = n, point = origin + dir * d };
        return true;
    }

    // ----- single ray -----

    /// <summary>Closest hit along the ray within maxDistance on the masked layers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        if (!Prepare(origin, ref direction, maxDistance)) return false;
        Sync();
        bool found = false;
        float best = maxDistance;
        if (scanEveryCollider || !BeginRay(origin, direction, maxDistance, out var walk))
        {
            for (int i = 0; i < s_Colliders.Count; i++)
                Closest(s_Colliders[i], origin, direction, maxDistance, layerMask, queryTriggerInteraction, ref found, ref best, ref hitInfo);
            return found;
        }
        for (int i = 0; i < s_Always.Count; i++)
            Closest(s_Always[i], origin, direction, maxDistance, layerMask, queryTriggerInteraction, ref found, ref best, ref hitInfo);
        int mark = NextMark();
        // rows come nearest first: once a row starts beyond the best hit, nothing further can beat it
        while (walk.Next(out int cx, out int cz, out float entry))
        {
            if (found && entry > best + PadOf(best)) break;
            for (int e = s_Heads[Bucket(cx, cz)]; e >= 0; e = s_Next[e])
            {
                var c = s_Entry[e]!;
                if (Take(c, cx, cz, mark))
                    Closest(c, origin, direction, maxDistance, layerMask, queryTriggerInteraction, ref found, ref best, ref hitInfo);
            }
        }
        return found;
    }

    /// <summary>Keeps the nearer of the best hit so far and this collider's; equal distances go to the collider
    /// that came alive first, whatever order the candidates come in. Once there is a hit, a candidate is tested a
    /// little beyond it: the box test in front of the exact one rounds on its own, and must not turn away a hit
    /// at the same distance that came alive earlier.</summary>
    static void Closest(Collider c, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q,
        ref bool found, ref float best, ref RaycastHit hitInfo)
    {
        if (!Accepts(c, layerMask, q)) return;
        float limit = found ? MathF.Min(best + PadOf(best), maxDistance) : maxDistance;
        if (!HitCollider(c, origin, direction, limit, out var h)) return;
        if (found && !(h.distance < best || (h.distance == best && c.m_RegistryIndex < hitInfo.collider!.m_RegistryIndex))) return;
        hitInfo = h; best = h.distance; found = true;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Closest hit on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        Vector3 d = end - start;
        float len = d.magnitude;
        if (len <= 0f) { hitInfo = default; return false; }
        return Raycast(start, d / len, out hitInfo, len, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    // ----- every hit -----

    /// <summary>Every collider the ray meets, nearest first, into the caller's list (cleared first). Returns the count.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        results.Clear();
        if (!Prepare(origin, ref direction, maxDistance)) return 0;
        Sync();
        int count = RayCandidates(origin, direction, maxDistance);
        for (int i = 0; i < count; i++)
        {
            var c = s_Colliders[s_Candidates[i]];
            if (Accepts(c, layerMask, queryTriggerInteraction) && HitCollider(c, origin, direction, maxDistance, out var h)) results.Add(h);
        }
        InsertionSort(results);
        return results.Count;
    }

    /// <summary>Every collider the ray meets, nearest first, as a new array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        RaycastAll(origin, direction, s_Scratch, maxDistance, layerMask, queryTriggerInteraction);
        var a = s_Scratch.ToArray();
        s_Scratch.Clear();
        return a;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Hits into the caller's array, nearest first; when there are more hits than room, the nearest ones are kept.
    /// Returns how many entries were written. Never allocates.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null || results.Length == 0 || !Prepare(origin, ref direction, maxDistance)) return 0;
        Sync();
        int count = RayCandidates(origin, direction, maxDistance);
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var c = s_Colliders[s_Candidates[i]];
            if (!Accepts(c, layerMask, queryTriggerInteraction) || !HitCollider(c, origin, direction, maxDistance, out var h)) continue;
            if (n == results.Length)
            {
                if (h.distance >= results[n - 1].distance) continue;
                n--; // drop the farthest
            }
            int k = n++;
            while (k > 0 && results[k - 1].distance > h.distance) { results[k] = results[k - 1]; k--; }
            results[k] = h;
        }
        return n;
    }

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    static void InsertionSort(List<RaycastHit> l)
    {
        for (int i = 1; i < l.Count; i++)
        {
            var h = l[i];
            int k = i;
            while (k > 0 && l[k - 1].distance > h.distance) { l[k] = l[k - 1]; k--; }
            l[k] = h;
        }
    }

    // ----- sphere overlap -----

    static bool Overlaps(Collider c, Vector3 center, float radius)
    {
        if (SqrDistance(c.WorldLo, c.WorldHi, center) > radius * radius) return false;
        return c.OverlapsSphere(c.WorldMap, center, radius);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float SqrDistance(Vector3 lo, Vector3 hi, Vector3 p)
    {
        float d = 0f;
        if (p.x < lo.x) d += (lo.x - p.x) * (lo.x - p.x); else if (p.x > hi.x) d += (p.x - hi.x) * (p.x - hi.x);
        if (p.y < lo.y) d += (lo.y - p.y) * (lo.y - p.y); else if (p.y > hi.y) d += (p.y - hi.y) * (p.y - hi.y);
        if (p.z < lo.z) d += (lo.z - p.z) * (lo.z - p.z); else if (p.z > hi.z) d += (p.z - hi.z) * (p.z - hi.z);
        return d;
    }

    /// <summary>Any collider touching or inside the sphere (a point test with a tiny radius).</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (!(radius >= 0f) || !Finite(position)) return false;
        Sync();
        if (scanEveryCollider || !SphereCells(position, radius, out int x0, out int x1, out int z0, out int z1))
        {
            for (int i = 0; i < s_Colliders.Count; i++)
            {
                var c = s_Colliders[i];
                if (Accepts(c, layerMask, queryTriggerInteraction) && Overlaps(c, position, radius)) return true;
            }
            return false;
        }
        for (int i = 0; i < s_Always.Count; i++)
        {
            var c = s_Always[i];
            if (Accepts(c, layerMask, queryTriggerInteraction) && Overlaps(c, position, radius)) return true;
        }
        int mark = NextMark();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int e = s_Heads[Bucket(x, z)]; e >= 0; e = s_Next[e])
                {
                    var c = s_Entry[e]!;
                    if (Take(c, x, z, mark) && Accepts(c, layerMask, queryTriggerInteraction) && Overlaps(c, position, radius)) return true;
                }
        return false;
    }

    /// <summary>Colliders touching or inside the sphere into the caller's array, in the order they came alive;
    /// returns the count written (at most the array's length). Never allocates.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        if (results is null || !(radius >= 0f) || !Finite(position)) return 0;
        Sync();
        int count = SphereCandidates(position, radius);
        int n = 0;
        for (int i = 0; i < count && n < results.Length; i++)
        {
            var c = s_Colliders[s_Candidates[i]];
            if (Accepts(c, layerMask, queryTriggerInteraction) && Overlaps(c, position, radius)) results[n++] = c;
        }
        return n;
    }

    /// <summary>Colliders touching or inside the sphere, as a new array.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        s_OverlapScratch.Clear();
        if (radius >= 0f && Finite(position))
        {
            Sync();
            int count = SphereCandidates(position, radius);
            for (int i = 0; i < count; i++)
            {
                var c = s_Colliders[s_Candidates[i]];
                if (Accepts(c, layerMask, queryTriggerInteraction) && Overlaps(c, position, radius)) s_OverlapScratch.Add(c);
            }
        }
        var a = s_OverlapScratch.ToArray();
        s_OverlapScratch.Clear();
        return a;
    }
}
