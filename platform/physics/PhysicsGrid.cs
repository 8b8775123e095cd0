namespace Scamperoo.Engine;

/// <summary>
/// The broad phase of the 3D queries: the live colliders' world boxes filed in square cells over x and z, so a ray
/// or a sphere looks only at the colliders near it.
/// <list type="bullet">
/// <item>Cells are hashed into a fixed table of buckets, so a long track needs no fixed extent and filing never
/// allocates once the entry pool has grown to the largest number of filings seen.</item>
/// <item>Boxes are filed again only when they changed: before a query the registry is brought up to date, which
/// costs nothing when no transform at or above a collider changed and no collider came, went or changed its shape
/// since the last query, and otherwise one walk of each collider's chain comparing change stamps.</item>
/// <item>A box spanning more than <see cref="MaxCellsPerCollider"/> cells, or one too far out or not finite, goes in
/// a short list that every query looks at.</item>
/// <item>Rays are clipped to the span of the filed cells, so an endless ray ends; when the walk would cross more
/// cells than there are colliders, a query tests every collider instead.</item>
/// </list>
/// </summary>
public static partial class Physics
{
    internal const float CellSize = 10f;
    const float InvCellSize = 1f / CellSize;
    internal const int MaxCellsPerCollider = 64;
    const int BucketBits = 10;
    const int BucketCount = 1 << BucketBits;
    // widening of filed boxes and walked rays, so that rounding never puts a touching pair in different cells
    const float Pad = 1e-3f;
    const float RelativePad = 4e-7f;
    const float CellLimit = 1e8f;

    static readonly int[] s_Heads = new int[BucketCount];
    static int[] s_Next = new int[512];
    static Collider?[] s_Entry = new Collider?[512];
    static int s_FreeEntry = -1, s_EntriesUsed;
    static readonly List<Collider> s_Always = new(32);

    static int s_FiledCount;
    static int s_MinCellX, s_MaxCellX, s_MinCellZ, s_MaxCellZ;
    static bool s_ExtentStale;

    static long s_SyncedClock = -1;
    static bool s_GridPending;
    static int s_Mark;
    static int[] s_Candidates = new int[256];

    /// <summary>Every query tests every collider (the grid is kept but not read). For checking the grid's answers.</summary>
    internal static bool scanEveryCollider;

    internal static void GridPending() => s_GridPending = true;

    static void ResetGrid()
    {
        Array.Fill(s_Heads, -1);
        Array.Clear(s_Entry);
        s_FreeEntry = -1; s_EntriesUsed = 0;
        s_Always.Clear();
        s_FiledCount = 0; s_ExtentStale = false;
        s_SyncedClock = -1; s_GridPending = true;
        scanEveryCollider = false;
    }

    // Steps of every ray and overlap, small enough that the published build should not pay a call for each.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static float PadOf(float v) => Pad + MathF.Abs(v) * RelativePad;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int CellOf(float v) => (int)MathF.Floor(v * InvCellSize);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static int Bucket(int cx, int cz)
    {
        uint h = (uint)cz * 0x9E3779B1u + (uint)cx * 0x85EBCA77u;
        return (int)(h >> (32 - BucketBits));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool CellRange(float lo, float hi, out int c0, out int c1)
    {
        c0 = c1 = 0;
        float a = lo - PadOf(lo), b = hi + PadOf(hi);
        if (!(a > -CellLimit && b < CellLimit && a <= b)) return false; // not finite, too far out, or empty
        c0 = CellOf(a); c1 = CellOf(b);
        return true;
    }

    /// <summary>Brings every registered collider's box and filing up to date with the transforms as they stand.</summary>
    static void Sync()
    {
        long clock = Transform.s_WatchedChangeClock;
        if (clock == s_SyncedClock && !s_GridPending) return;
        s_GridPending = false;
        for (int i = 0; i < s_Colliders.Count; i++)
        {
            var c = s_Colliders[i];
            c.Refresh();
            if (c.m_Refile) File(c);
        }
        s_GridPending = false;
        s_SyncedClock = clock;
    }

    static void File(Collider c)
    {
        c.m_Refile = false;
        Vector3 lo = c.WorldLo, hi = c.WorldHi;
        bool inCells = CellRange(lo.x, hi.x, out int x0, out int x1) & CellRange(lo.z, hi.z, out int z0, out int z1)
            && (long)(x1 - x0 + 1) * (z1 - z0 + 1) <= MaxCellsPerCollider;
        if (!inCells)
        {
            if (c.m_Filed == 2) return;
            Unfile(c);
            s_Always.Add(c);
            c.m_Filed = 2;
            return;
        }
        if (c.m_Filed == 1 && x0 == c.m_CellX0 && x1 == c.m_CellX1 && z0 == c.m_CellZ0 && z1 == c.m_CellZ1) return;
        Unfile(c);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                Link(Bucket(x, z), c);
        c.m_CellX0 = x0; c.m_CellX1 = x1; c.m_CellZ0 = z0; c.m_CellZ1 = z1;
        c.m_Filed = 1;
        if (s_FiledCount++ == 0 || s_ExtentStale)
        {
            if (s_ExtentStale) RecomputeExtent();
            else { s_MinCellX = x0; s_MaxCellX = x1; s_MinCellZ = z0; s_MaxCellZ = z1; }
        }
        else
        {
            if (x0 < s_MinCellX) s_MinCellX = x0;
            if (x1 > s_MaxCellX) s_MaxCellX = x1;
            if (z0 < s_MinCellZ) s_MinCellZ = z0;
            if (z1 > s_MaxCellZ) s_MaxCellZ = z1;
        }
    }

    static void Unfile(Collider c)
    {
        if (c.m_Filed == 1)
        {
            for (int z = c.m_CellZ0; z <= c.m_CellZ1; z++)
                for (int x = c.m_CellX0; x <= c.m_CellX1; x++)
                    Unlink(Bucket(x, z), c);
            s_FiledCount--;
            if (c.m_CellX0 == s_MinCellX || c.m_CellX1 == s_MaxCellX || c.m_CellZ0 == s_MinCellZ || c.m_CellZ1 == s_MaxCellZ)
                s_ExtentStale = true;
        }
        else if (c.m_Filed == 2)
        {
            for (int i = 0; i < s_Always.Count; i++)
                if (ReferenceEquals(s_Always[i], c))
                {
                    s_Always[i] = s_Always[^1];
                    s_Always.RemoveAt(s_Always.Count - 1);
                    break;
                }
        }
        c.m_Filed = 0;
        c.m_Refile = true;
    }

    static void RecomputeExtent()
    {
        s_ExtentStale = false;
        bool any = false;
        for (int i = 0; i < s_Colliders.Count; i++)
        {
            var c = s_Colliders[i];
            if (c.m_Filed != 1) continue;
            if (!any)
            {
                s_MinCellX = c.m_CellX0; s_MaxCellX = c.m_CellX1; s_MinCellZ = c.m_CellZ0; s_MaxCellZ = c.m_CellZ1;
                any = true;
                continue;
            }
            if (c.m_CellX0 < s_MinCellX) s_MinCellX = c.m_CellX0;
            if (c.m_CellX1 > s_MaxCellX) s_MaxCellX = c.m_CellX1;
            if (c.m_CellZ0 < s_MinCellZ) s_MinCellZ = c.m_CellZ0;
            if (c.m_CellZ1 > s_MaxCellZ) s_MaxCellZ = c.m_CellZ1;
        }
    }

    static void EnsureExtent()
    {
        if (s_ExtentStale) RecomputeExtent();
    }

    static void Link(int bucket, Collider c)
    {
        int e;
        if (s_FreeEntry >= 0) { e = s_FreeEntry; s_FreeEntry = s_Next[e]; }
        else
        {
            if (s_EntriesUsed == s_Entry.Length)
            {
                Array.Resize(ref s_Entry, s_Entry.Length * 2);
                Array.Resize(ref s_Next, s_Next.Length * 2);
            }
            e = s_EntriesUsed++;
        }
        s_Entry[e] = c;
        s_Next[e] = s_Heads[bucket];
        s_Heads[bucket] = e;
    }

    static void Unlink(int bucket, Collider c)
    {
        int prev = -1;
        for (int e = s_Heads[bucket]; e >= 0; prev = e, e = s_Next[e])
        {
            if (!ReferenceEquals(s_Entry[e], c)) continue;
            if (prev < 0) s_Heads[bucket] = s_Next[e]; else s_Next[prev] = s_Next[e];
            s_Entry[e] = null;
            s_Next[e] = s_FreeEntry;
            s_FreeEntry = e;
            return;
        }
    }

    static int NextMark()
    {
        if (++s_Mark == int.MaxValue)
        {
            for (int i = 0; i < s_Colliders.Count; i++) s_Colliders[i].m_QueryMark = 0;
            s_Mark = 1;
        }
        return s_Mark;
    }

    /// <summary>Whether the collider in this bucket entry is really filed in cell (cx, cz) and not yet seen by
    /// this query; marks it seen.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static bool Take(Collider c, int cx, int cz, int mark)
    {
        if (c.m_QueryMark == mark || cx < c.m_CellX0 || cx > c.m_CellX1 || cz < c.m_CellZ0 || cz > c.m_CellZ1) return false;
        c.m_QueryMark = mark;
        return true;
    }

    /// <summary>More cells than this and a query is cheaper as a test of every collider.</summary>
    static int WalkLimit => 4 * s_Colliders.Count + 32;

    static void AddCandidate(ref int n, int registryIndex)
    {
        if (n == s_Candidates.Length) Array.Resize(ref s_Candidates, n * 2);
        s_Candidates[n++] = registryIndex;
    }

    /// <summary>Candidates in the order the colliders came alive, so that loops over them keep the tie order of
    /// a walk over every collider.</summary>
    static void SortCandidates(int n)
    {
        if (n > 24) { Array.Sort(s_Candidates, 0, n); return; }
        for (int i = 1; i < n; i++)
        {
            int v = s_Candidates[i], k = i;
            while (k > 0 && s_Candidates[k - 1] > v) { s_Candidates[k] = s_Candidates[k - 1]; k--; }
            s_Candidates[k] = v;
        }
    }

    static int AllCandidates()
    {
        int n = 0;
        for (int i = 0; i < s_Colliders.Count; i++) AddCandidate(ref n, i);
        return n;
    }

    /// <summary>Colliders whose cells the ray crosses, plus the always-tested ones, sorted by registry order.</summary>
    static int RayCandidates(Vector3 origin, Vector3 dir, float maxDistance)
    {
        if (scanEveryCollider || !BeginRay(origin, dir, maxDistance, out var walk)) return AllCandidates();
        int n = 0;
        for (int i = 0; i < s_Always.Count; i++) AddCandidate(ref n, s_Always[i].m_RegistryIndex);
        int mark = NextMark();
        while (walk.Next(out int cx, out int cz, out _))
            for (int e = s_Heads[Bucket(cx, cz)]; e >= 0; e = s_Next[e])
            {
                var c = s_Entry[e]!;
                if (Take(c, cx, cz, mark)) AddCandidate(ref n, c.m_RegistryIndex);
            }
        SortCandidates(n);
        return n;
    }

    /// <summary>Colliders whose cells the sphere's square touches, plus the always-tested ones, sorted by
    /// registry order.</summary>
    static int SphereCandidates(Vector3 center, float radius)
    {
        if (scanEveryCollider || !SphereCells(center, radius, out int x0, out int x1, out int z0, out int z1)) return AllCandidates();
        int n = 0;
        for (int i = 0; i < s_Always.Count; i++) AddCandidate(ref n, s_Always[i].m_RegistryIndex);
        int mark = NextMark();
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                for (int e = s_Heads[Bucket(x, z)]; e >= 0; e = s_Next[e])
                {
                    var c = s_Entry[e]!;
                    if (Take(c, x, z, mark)) AddCandidate(ref n, c.m_RegistryIndex);
                }
        SortCandidates(n);
        return n;
    }

    /// <summary>The filed cells a sphere's bounding square touches (an empty range when it touches none); false
    /// when there are so many that every collider should be tested instead.</summary>
    static bool SphereCells(Vector3 center, float radius, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = z0 = 0; x1 = z1 = -1;
        if (!(radius < CellLimit)) return false;
        if (s_FiledCount == 0) return true;
        EnsureExtent();
        if (!CellRange(center.x - radius, center.x + radius, out int a0, out int a1)
            || !CellRange(center.z - radius, center.z + radius, out int b0, out int b1)) return false;
        a0 = Math.Max(a0, s_MinCellX); a1 = Math.Min(a1, s_MaxCellX);
        b0 = Math.Max(b0, s_MinCellZ); b1 = Math.Min(b1, s_MaxCellZ);
        if (a0 > a1 || b0 > b1) return true;
        if ((long)(a1 - a0 + 1) * (b1 - b0 + 1) > WalkLimit) return false;
        x0 = a0; x1 = a1; z0 = b0; z1 = b1;
        return true;
    }

    /// <summary>Sets up the walk of the ray's cells within the filed span; false when the walk would be longer
    /// than a test of every collider.</summary>
    static bool BeginRay(Vector3 o, Vector3 d, float maxDistance, out RayCells walk)
    {
        walk = default;
        if (s_FiledCount == 0) return true;
        EnsureExtent();
        float t0 = 0f, t1 = maxDistance;
        float xlo = s_MinCellX * CellSize, xhi = (s_MaxCellX + 1) * CellSize;
        float zlo = s_MinCellZ * CellSize, zhi = (s_MaxCellZ + 1) * CellSize;
        if (!Slab(xlo - PadOf(xlo), xhi + PadOf(xhi), o.x, d.x, ref t0, ref t1)
            || !Slab(zlo - PadOf(zlo), zhi + PadOf(zhi), o.z, d.z, ref t0, ref t1)) return true;
        return walk.Start(o, d, t0, t1) && walk.Rows * 3L <= WalkLimit;
    }

    /// <summary>
    /// The cells a ray segment crosses, row by row across its main axis (z or x), nearest row first, each with the
    /// ray distance at which the row is entered. Rows and the stretch of each row are widened a little for
    /// rounding, so a cell may come twice (queries take each collider once). The default value walks no cell.
    /// </summary>
    internal struct RayCells
    {
        bool m_AlongZ, m_Fixed;
        float m_OMajor, m_DMajor, m_OMinor, m_DMinor, m_T0, m_T1;
        int m_Row, m_Step, m_RowsLeft, m_Col, m_ColEnd, m_FixedCol0, m_FixedCol1;
        float m_Entry;
        public int Rows;

        /// <summary>False when the segment lies too far out to be walked.</summary>
        public bool Start(Vector3 o, Vector3 d, float t0, float t1)
        {
            m_T0 = t0; m_T1 = t1;
            float x0 = o.x + d.x * t0, z0 = o.z + d.z * t0;
            // an endless t1 is left only when the ray runs straight up or down
            float x1 = float.IsFinite(t1) ? o.x + d.x * t1 : x0, z1 = float.IsFinite(t1) ? o.z + d.z * t1 : z0;
            float dx = MathF.Abs(x1 - x0), dz = MathF.Abs(z1 - z0);
            m_Fixed = dx < Pad && dz < Pad;
            if (m_Fixed)
            {
                // the segment stays within one small square: every cell of that square, entered at t0
                if (!CellRange(MathF.Min(x0, x1), MathF.Max(x0, x1), out m_FixedCol0, out m_FixedCol1)
                    || !CellRange(MathF.Min(z0, z1), MathF.Max(z0, z1), out int r0, out int r1)) return false;
                m_AlongZ = true;
                m_Row = r0; m_Step = 1; m_RowsLeft = r1 - r0 + 1;
                m_Entry = t0;
                Rows = m_RowsLeft;
                m_Col = m_ColEnd = 0;
                return true;
            }
            m_AlongZ = dz >= dx;
            m_OMajor = m_AlongZ ? o.z : o.x; m_DMajor = m_AlongZ ? d.z : d.x;
            m_OMinor = m_AlongZ ? o.x : o.z; m_DMinor = m_AlongZ ? d.x : d.z;
            float a = m_AlongZ ? z0 : x0, b = m_AlongZ ? z1 : x1;
            if (!(MathF.Abs(a) < CellLimit && MathF.Abs(b) < CellLimit)) return false;
            int first, last;
            if (b >= a) { first = CellOf(a - PadOf(a)); last = CellOf(b + PadOf(b)); m_Step = 1; }
            else { first = CellOf(a + PadOf(a)); last = CellOf(b - PadOf(b)); m_Step = -1; }
            m_Row = first;
            m_RowsLeft = Math.Abs(last - first) + 1;
            Rows = m_RowsLeft;
            m_Col = m_ColEnd = 0;
            return true;
        }

        public bool Next(out int cx, out int cz, out float entry)
        {
            while (m_Col >= m_ColEnd)
            {
                if (m_RowsLeft <= 0) { cx = cz = 0; entry = 0f; return false; }
                OpenRow();
            }
            int row = m_Row - m_Step; // OpenRow moved on to the next row
            if (m_AlongZ) { cz = row; cx = m_Col; } else { cx = row; cz = m_Col; }
            m_Col++;
            entry = m_Entry;
            return true;
        }

        void OpenRow()
        {
            int row = m_Row;
            m_Row += m_Step;
            m_RowsLeft--;
            if (m_Fixed)
            {
                m_Col = m_FixedCol0; m_ColEnd = m_FixedCol1 + 1;
                return;
            }
            float lo = row * CellSize, hi = (row + 1) * CellSize;
            lo -= PadOf(lo); hi += PadOf(hi);
            float ta = (lo - m_OMajor) / m_DMajor, tb = (hi - m_OMajor) / m_DMajor;
            if (ta > tb) (ta, tb) = (tb, ta);
            if (ta < m_T0) ta = m_T0;
            if (tb > m_T1) tb = m_T1;
            if (!(ta <= tb)) { m_Col = m_ColEnd = 0; return; }
            float p = m_OMinor + m_DMinor * ta, q = m_OMinor + m_DMinor * tb;
            if (p > q) (p, q) = (q, p);
            m_Col = CellOf(p - PadOf(p));
            m_ColEnd = CellOf(q + PadOf(q)) + 1;
            m_Entry = ta;
        }
    }
}
