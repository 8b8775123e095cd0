namespace Scamperoo.Engine;

public enum PrimitiveType { Sphere = 0, Capsule = 1, Cylinder = 2, Cube = 3, Plane = 4, Quad = 5 }

/// <summary>
/// The engine's built-in shapes: a new active object (named after the shape) with a <see cref="MeshFilter"/> and a
/// <see cref="MeshRenderer"/> that share one default material. The plane is 10 × 10 units lying in x-z and facing up,
/// the quad 1 × 1 in x-y facing -z, the cube 1 unit; sphere, capsule and cylinder are boxes of their size
/// (1, 1 × 2 × 1, 1 × 2 × 1), which is all that matters headless. No collider is added.
/// </summary>
public static class Primitives
{
    static Material? s_Default;

    static Primitives() => PresentationClock.Ensure();

    /// <summary>The material every primitive starts with.</summary>
    public static Material DefaultMaterial => s_Default ??= new Material("Standard") { name = "Default-Material" };

    public static SceneObject CreatePrimitive(PrimitiveType type)
    {
        var o = new SceneObject(type.ToString());
        o.AddComponent<MeshFilter>().sharedMesh = MeshOf(type);
        o.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        return o;
    }

    static Mesh MeshOf(PrimitiveType type) => type switch
    {
        PrimitiveType.Plane => Flat("Plane", new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5)),
        PrimitiveType.Quad => Flat("Quad", new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)),
        PrimitiveType.Cube => Box("Cube", new Vector3(1, 1, 1)),
        PrimitiveType.Sphere => Box("Sphere", new Vector3(1, 1, 1)),
        _ => Box(type.ToString(), new Vector3(1, 2, 1)),
    };

    static Mesh Flat(string name, Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var m = new Mesh(name)
        {
            vertices = new[] { a, b, c, d },
            uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
        };
        // wound so the plane faces up (+y) and the quad faces -z
        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        m.RecalculateNormals();
        return m;
    }

    static Mesh Box(string name, Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) != 0 ? h.x : -h.x, (i & 2) != 0 ? h.y : -h.y, (i & 4) != 0 ? h.z : -h.z);
        var m = new Mesh(name) { vertices = v, uv = new Vector2[8] };
        m.triangles = new[]
        {
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
        };
        m.RecalculateNormals();
        return m;
    }

    internal static void Reset() => s_Default = null;
}
