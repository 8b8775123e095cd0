namespace Scamperoo.Engine;

/// <summary>
/// Draws its object with one or more materials. Headless nothing is drawn; the materials, the enabled flag and the
/// bounds are what the game reads and sets.
/// <list type="bullet">
/// <item><see cref="sharedMaterial"/>/<see cref="sharedMaterials"/> are the assets as assigned, shared with every
/// renderer that uses them.</item>
/// <item><see cref="material"/>/<see cref="materials"/> give this renderer a copy of its own on first read (named
/// "... (Instance)") and return that copy from then on; assigning through them makes the assigned material the
/// renderer's own (it is not copied).</item>
/// <item>A copy made by instantiation shares the original's materials until it reads <see cref="material"/>, which
/// then copies them for it alone.</item>
/// </list>
/// </summary>
public abstract class Renderer : Component
{
    Material?[] m_Materials = new Material?[1];
    public int sortingOrder;
    public string sortingLayerName = "Default";
    public bool receiveShadows = true;

    [NotCopied] readonly List<Material> m_Owned = new();

    public Material? sharedMaterial
    {
        get => m_Materials.Length > 0 ? m_Materials[0] : null;
        set
        {
            if (m_Materials.Length == 0) m_Materials = new Material?[1];
            m_Materials[0] = value;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_Materials.Clone();
        set => m_Materials = value is null ? Array.Empty<Material?>() : (Material?[])value.Clone();
    }

    /// <summary>This renderer's own first material (copied from the shared one on first read).</summary>
    public Material? material
    {
        get => m_Materials.Length > 0 ? Own(0) : null;
        set
        {
            sharedMaterial = value;
            if (value is not null && !m_Owned.Contains(value)) m_Owned.Add(value);
        }
    }

    /// <summary>This renderer's own materials, one per slot.</summary>
    public Material?[] materials
    {
        get
        {
            var r = new Material?[m_Materials.Length];
            for (int i = 0; i < r.Length; i++) r[i] = Own(i);
            return r;
        }
        set
        {
            sharedMaterials = value;
            foreach (var m in m_Materials) if (m is not null && !m_Owned.Contains(m)) m_Owned.Add(m);
        }
    }

    Material? Own(int slot)
    {
        var m = m_Materials[slot];
        if (m is null || m_Owned.Contains(m)) return m;
        var copy = new Material(m) { name = m.name + " (Instance)" };
        m_Materials[slot] = copy;
        m_Owned.Add(copy);
        return copy;
    }

    /// <summary>World-space box around what is drawn.</summary>
    public virtual Bounds bounds => new(transform.position, Vector3.zero);

    /// <summary>Enabled on a live object.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>World box of a local box under the given transform.</summary>
    internal static Bounds ToWorld(Transform t, Bounds local)
    {
        Vector3 mn = local.min, mx = local.max;
        var b = new Bounds(t.TransformPoint(mn), Vector3.zero);
        for (int i = 1; i < 8; i++)
            b.Encapsulate(t.TransformPoint(new Vector3((i & 1) != 0 ? mx.x : mn.x, (i & 2) != 0 ? mx.y : mn.y, (i & 4) != 0 ? mx.z : mn.z)));
        return b;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    Mesh? m_Mesh;
    [NotCopied] bool m_Owned;

    public Mesh? sharedMesh
    {
        get => m_Mesh;
        set { m_Mesh = value; m_Owned = false; }
    }

    /// <summary>This filter's own mesh (copied from the shared one on first read).</summary>
    public Mesh? mesh
    {
        get
        {
            if (m_Mesh is null || m_Owned) return m_Mesh;
            m_Mesh = new Mesh(m_Mesh) { name = m_Mesh.name + " Instance" };
            m_Owned = true;
            return m_Mesh;
        }
        set { m_Mesh = value; m_Owned = value is not null; }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Bounds bounds
    {
        get
        {
            var f = GetComponent<MeshFilter>();
            var m = f is null ? null : f.sharedMesh;
            return m is null ? base.bounds : ToWorld(transform, m.bounds);
        }
    }
}

/// <summary>Draws a skinned model (the dogs, pedestrians).</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? sharedMesh;
    Bounds m_LocalBounds;
    bool m_HasLocalBounds;

    /// <summary>Box in the object's own space; the mesh's bounds until set.</summary>
    public Bounds localBounds
    {
        get => m_HasLocalBounds ? m_LocalBounds : (sharedMesh is null ? default : sharedMesh.bounds);
        set { m_LocalBounds = value; m_HasLocalBounds = true; }
    }

    public override Bounds bounds => ToWorld(transform, localBounds);
}

/// <summary>Scene-wide look: the sky material and fog. Reset when a new host resets the engine.</summary>
public static class RenderSettings
{
    static RenderSettings() => PresentationClock.Ensure();

    public static Material? skybox { get; set; }
    public static bool fog { get; set; }
    public static Color fogColor { get; set; } = Color.grey;
    public static Color ambientLight { get; set; } = Color.grey;

    internal static void Reset()
    {
        skybox = null; fog = false; fogColor = Color.grey; ambientLight = Color.grey;
    }
}

/// <summary>
/// A ribbon left behind a moving object. Headless it keeps the points it would draw: while it emits on a live
/// object, a point is added each frame the object has moved at least <see cref="minVertexDistance"/> since the last
/// point, and points older than <see cref="time"/> seconds fade away. <see cref="Clear"/> removes them all.
/// </summary>
public sealed class TrailRenderer : Renderer, IPresentationTick
{
    float m_Time = 5f;
    public bool emitting = true;
    public bool autodestruct;
    public float minVertexDistance = 0.1f;
    public float startWidth = 1f;
    public float endWidth = 1f;
    public float widthMultiplier = 1f;

    [NotCopied] readonly List<(Vector3 Position, double Age)> m_Points = new();
    [NotCopied] bool m_Ticking;

    /// <summary>Seconds a point lives.</summary>
    public float time { get => m_Time; set { if (float.IsFinite(value)) m_Time = Math.Max(0f, value); } }

    public int positionCount => m_Points.Count;
    public Vector3 GetPosition(int index) => m_Points[index].Position;

    /// <summary>Times the trail was cleared (by the game) since it became live.</summary>
    [NotCopied] public int clearCount;

    public void Clear() { m_Points.Clear(); clearCount++; }

    bool IPresentationTick.Tick(float scaledDelta)
    {
        for (int i = m_Points.Count - 1; i >= 0; i--)
        {
            var p = m_Points[i];
            p.Age += scaledDelta;
            if (p.Age > m_Time) m_Points.RemoveAt(i); else m_Points[i] = p;
        }
        if (!emitting) return true;
        var pos = transform.position;
        if (m_Points.Count == 0 || (pos - m_Points[^1].Position).magnitude >= minVertexDistance)
            m_Points.Add((pos, 0));
        return true;
    }

    protected internal override void OnEnable()
    {
        PresentationClock.Ensure();
        if (!m_Ticking) { PresentationClock.Register(this); m_Ticking = true; }
    }

    protected internal override void OnDisable()
    {
        m_Points.Clear();
        if (m_Ticking) { PresentationClock.Unregister(this); m_Ticking = false; }
    }

    protected internal override void OnDestroy()
    {
        if (m_Ticking) { PresentationClock.Unregister(this); m_Ticking = false; }
    }
}
