/// <summary>A hand-made box on a cell in track terms: along the cell from start to end, across it between two leans.</summary>
public class CellCollisionArea
{
    /// <summary>0 at the cell's +z end, 1 at its -z end.</summary>
    public float LengthStart;
    public float LengthEnd;
    /// <summary>Lateral position of one side, drawn at x = -LeanStart.</summary>
    public float LeanStart;
    public float LeanEnd;
    public Color color = Color.white;
    public bool Jumpable;
    public bool Duckable;
}

/// <summary>
/// Collision areas a cell model can carry, kept within their ranges and drawn as editor guides. The run tests
/// obstacles through their colliders; nothing reads these areas during play.
/// </summary>
public class CellCollisionManager : Behaviour
{
    public const float MaxLean = 1.5f;
    public const float Height = 0.6f;
    static readonly Color s_GuideColour = new(1f, 1f, 0f, 1f);

    public CellCollisionArea[]? CollisionAreas;

    public void ForceConstraints()
    {
        if (CollisionAreas is null) return;
        foreach (var area in CollisionAreas)
        {
            if (area is null) continue;
            area.LengthStart = Mathx.Clamp01(area.LengthStart);
            area.LengthEnd = Mathx.Clamp01(area.LengthEnd);
            area.LeanStart = Mathx.Clamp(area.LeanStart, -MaxLean, MaxLean);
            area.LeanEnd = Mathx.Clamp(area.LeanEnd, -MaxLean, MaxLean);
        }
    }

    public static Vector3 RotateAroundPoint(Vector3 point, Vector3 pivot, Quaternion angle) => angle * (point - pivot) + pivot;

    /// <summary>The two opposite corners of an area's box in world space, turned with the manager.</summary>
    public (Vector3 a, Vector3 b) Corners(CellCollisionArea area)
    {
        float half = GameConstants.CellSpacing / 2f;
        var pos = transform.position;
        var rot = transform.rotation;
        var a = pos + new Vector3(-area.LeanStart, 0f, Mathx.Lerp(half, -half, area.LengthStart));
        var b = pos + new Vector3(-area.LeanEnd, Height, Mathx.Lerp(half, -half, area.LengthEnd));
        return (RotateAroundPoint(a, pos, rot), RotateAroundPoint(b, pos, rot));
    }

    /// <summary>Editor guides: every area as the twelve edges of its box, in yellow.</summary>
    public void OnDrawGizmos()
    {
        ForceConstraints();
        if (CollisionAreas is null) return;
        foreach (var area in CollisionAreas)
        {
            if (area is null) continue;
            var (a, b) = Corners(area);
            area.color = s_GuideColour;
            Gizmos.color = area.color;
            DrawBox(Vector3.Min(a, b), Vector3.Max(a, b));
        }
    }

    static void DrawBox(Vector3 lo, Vector3 hi)
    {
        Vector3 C(int x, int y, int z) => new(x == 0 ? lo.x : hi.x, y == 0 ? lo.y : hi.y, z == 0 ? lo.z : hi.z);
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
            {
                Gizmos.DrawLine(C(0, i, j), C(1, i, j));
                Gizmos.DrawLine(C(i, 0, j), C(i, 1, j));
                Gizmos.DrawLine(C(i, j, 0), C(i, j, 1));
            }
    }
}
