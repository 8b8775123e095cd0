namespace Scamperoo.Engine;

/// <summary>
/// Geometry: vertices, texture coordinates, normals and a triangle list. Arrays are copied in and out, as the
/// engine's meshes do, so changing a returned array changes nothing until it is assigned back. Triangles that
/// reference vertices the mesh does not have are refused with a logged error.
/// </summary>
public sealed class Mesh : Asset
{
    Vector3[] m_Vertices = Array.Empty<Vector3>();
    Vector2[] m_Uv = Array.Empty<Vector2>();
    Vector3[] m_Normals = Array.Empty<Vector3>();
    int[] m_Triangles = Array.Empty<int>();
    Bounds m_Bounds;

    public Mesh() { }
    public Mesh(string name) { this.name = name; }

    /// <summary>A copy with the same geometry.</summary>
    public Mesh(Mesh source)
    {
        ArgumentNullException.ThrowIfNull(source);
        name = source.name;
        m_Vertices = (Vector3[])source.m_Vertices.Clone();
        m_Uv = (Vector2[])source.m_Uv.Clone();
        m_Normals = (Vector3[])source.m_Normals.Clone();
        m_Triangles = (int[])source.m_Triangles.Clone();
        m_Bounds = source.m_Bounds;
    }

    public int vertexCount => m_Vertices.Length;

    /// <summary>Setting the vertices also fits the bounds around them.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])m_Vertices.Clone();
        set { m_Vertices = value is null ? Array.Empty<Vector3>() : (Vector3[])value.Clone(); RecalculateBounds(); }
    }

    public Vector2[] uv
    {
        get => (Vector2[])m_Uv.Clone();
        set => m_Uv = value is null ? Array.Empty<Vector2>() : (Vector2[])value.Clone();
    }

    public Vector3[] normals
    {
        get => (Vector3[])m_Normals.Clone();
        set => m_Normals = value is null ? Array.Empty<Vector3>() : (Vector3[])value.Clone();
    }

    /// <summary>Index triples into the vertices.</summary>
    public int[] triangles
    {
        get => (int[])m_Triangles.Clone();
        set
        {
            var t = value ?? Array.Empty<int>();
            if (t.Length % 3 != 0)
            {
                Log.Error("Failed setting triangles. The number of supplied triangle indices must be a multiple of 3. (" + name + ")");
                return;
            }
            foreach (var i in t)
                if (i < 0 || i >= m_Vertices.Length)
                {
                    Log.Error("Failed setting triangles. Some indices are referencing out of bounds vertices. (" + name + ")");
                    return;
                }
            m_Triangles = (int[])t.Clone();
        }
    }

    public Bounds bounds { get => m_Bounds; set => m_Bounds = value; }

    public void Clear()
    {
        m_Vertices = Array.Empty<Vector3>(); m_Uv = Array.Empty<Vector2>(); m_Normals = Array.Empty<Vector3>();
        m_Triangles = Array.Empty<int>(); m_Bounds = default;
    }

    /// <summary>Normals from the triangles: each vertex gets the normalised sum of its faces' normals.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[m_Vertices.Length];
        for (int i = 0; i + 2 < m_Triangles.Length; i += 3)
        {
            int a = m_Triangles[i], b = m_Triangles[i + 1], c = m_Triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var face = Vector3.Cross(m_Vertices[b] - m_Vertices[a], m_Vertices[c] - m_Vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        m_Normals = n;
    }

    /// <summary>Fits the bounds around the vertices (empty bounds at the origin without vertices).</summary>
    public void RecalculateBounds()
    {
        if (m_Vertices.Length == 0) { m_Bounds = default; return; }
        var b = new Bounds(m_Vertices[0], Vector3.zero);
        for (int i = 1; i < m_Vertices.Length; i++) b.Encapsulate(m_Vertices[i]);
        m_Bounds = b;
    }
}
