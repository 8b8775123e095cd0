/*
 * Checks how collision areas, given as fractions along a cell and sideways leans, become yellow
 * wire boxes placed and turned with the cell model. Drawing first writes clamped values back into
 * the area, and Corners gives two opposite corners of its box. The drawn lines are read back from
 * the static Gizmos.Shapes, so each test makes its own HeadlessHost first.
 */
namespace Scamperoo.Tests.Run;

public class CellCollisionAreaTests
{
    static CellCollisionManager Manager(Vector3 position, float yaw, params CellCollisionArea[] areas)
    {
        var m = new SceneObject("CellModel").AddComponent<CellCollisionManager>();
        m.transform.position = position;
        m.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
        m.CollisionAreas = areas;
        return m;
    }

    /// <summary>
    /// Lengths are held to 0..1 and leans to -1.5..1.5, each value by itself: in the second row the
    /// end becomes 0 while the start stays 0.5, so the two are not put in order.
    /// </summary>
    [Theory]
    [InlineData(-0.2f, 1.4f, 0.3f, 2f, 0f, 1f, 0.3f, 1.5f)]
    [InlineData(0.5f, -3f, -1.7f, -1.5f, 0.5f, 0f, -1.5f, -1.5f)]
    [InlineData(0.1f, 0.9f, -1f, 1f, 0.1f, 0.9f, -1f, 1f)]
    public void DrawingFirstKeepsEveryValueInItsRange(float ls, float le, float lns, float lne, float els, float ele, float elns, float elne)
    {
        new HeadlessHost();
        var area = new CellCollisionArea { LengthStart = ls, LengthEnd = le, LeanStart = lns, LeanEnd = lne };
        Manager(Vector3.zero, 0f, area).OnDrawGizmos();
        Assert.Equal((els, ele, elns, elne), (area.LengthStart, area.LengthEnd, area.LeanStart, area.LeanEnd));
        Assert.Equal(new Color(1f, 1f, 0f, 1f), area.color);
    }

    [Fact]
    public void AnAreaOverTheWholeCellSpansItsLengthAndIsSixTenthsHigh()
    {
        new HeadlessHost();
        var area = new CellCollisionArea { LengthStart = 0f, LengthEnd = 1f, LeanStart = -1f, LeanEnd = 1f };
        var m = Manager(new Vector3(5f, 0f, 100f), 0f, area);
        m.OnDrawGizmos();

        var lines = Gizmos.Shapes.Where(s => s.Kind == GizmoKind.Line).ToList();
        Assert.Equal(12, lines.Count);
        var points = lines.SelectMany(l => new[] { l.A, l.B }).ToList();
        Assert.Equal(39.99f, points.Max(p => p.z) - points.Min(p => p.z), 3);
        Assert.Equal(0.6f, points.Max(p => p.y) - points.Min(p => p.y), 3);
        Assert.Equal(2f, points.Max(p => p.x) - points.Min(p => p.x), 3);
        Assert.Equal(100f + 19.995f, points.Max(p => p.z), 3);
        Assert.All(lines, l => Assert.Equal(new Color(1f, 1f, 0f, 1f), l.Color));
    }

    [Fact]
    public void AreasTurnWithTheCellModel()
    {
        new HeadlessHost();
        var area = new CellCollisionArea { LengthStart = 0f, LengthEnd = 0.5f, LeanStart = 0f, LeanEnd = 0f };
        // Length counts back from the front: 0 lies 19.995 ahead of the centre and 0.5 on it. A
        // yaw of 90 degrees turns forward into +x, so the first corner is at 10 + 19.995 on the
        // ground and the second at 10, raised by 0.6.
        var (a, b) = Manager(new Vector3(10f, 0f, 0f), 90f, area).Corners(area);
        // Along the cell is along x once the model faces east.
        Assert.True(Vector3.Distance(new Vector3(10f + 19.995f, 0f, 0f), a) < 1e-3f, a.ToString());
        Assert.True(Vector3.Distance(new Vector3(10f, 0.6f, 0f), b) < 1e-3f, b.ToString());
        Assert.Equal(new Vector3(1f, 0f, 0f), CellCollisionManager.RotateAroundPoint(new Vector3(0f, 0f, 1f), Vector3.zero, Quaternion.Euler(0f, 90f, 0f)), new Vector3Comparer());
    }

    [Fact]
    public void AManagerWithoutAreasDrawsNothing()
    {
        new HeadlessHost();
        var m = Manager(Vector3.zero, 0f);
        m.CollisionAreas = null;
        m.ForceConstraints();
        m.OnDrawGizmos();
        Assert.Empty(Gizmos.Shapes);
    }

    sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal, so they must share a hash; a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
