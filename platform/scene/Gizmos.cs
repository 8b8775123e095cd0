namespace Scamperoo.Engine;

public enum GizmoKind { Sphere, WireSphere, Line, WireCube }

/// <summary>One guide shape drawn by an editor drawing step.</summary>
public readonly record struct GizmoShape(GizmoKind Kind, Vector3 A, Vector3 B, float Radius, Color Color);

/// <summary>
/// Editor guides (spheres, lines, boxes) that components draw to show paths and areas. Headless there is no scene
/// view, so the shapes are kept in a list for the level tools and tests to read; the list is emptied by
/// <see cref="Clear"/> and by an engine reset.
/// </summary>
public static class Gizmos
{
    static readonly List<GizmoShape> s_Shapes = new();

    static Gizmos() => HeadlessHost.EngineReset += () => { s_Shapes.Clear(); color = Color.white; };

    public static Color color { get; set; } = Color.white;

    public static IReadOnlyList<GizmoShape> Shapes => s_Shapes;

    public static void Clear() => s_Shapes.Clear();

    public static void DrawSphere(Vector3 center, float radius) => s_Shapes.Add(new(GizmoKind.Sphere, center, center, radius, color));

    public static void DrawWireSphere(Vector3 center, float radius) => s_Shapes.Add(new(GizmoKind.WireSphere, center, center, radius, color));

    public static void DrawLine(Vector3 from, Vector3 to) => s_Shapes.Add(new(GizmoKind.Line, from, to, 0f, color));

    /// <summary>An axis-aligned wire box; A is its centre and B its size.</summary>
    public static void DrawWireCube(Vector3 center, Vector3 size) => s_Shapes.Add(new(GizmoKind.WireCube, center, size, 0f, color));
}
