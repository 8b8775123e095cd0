namespace Scamperoo.Engine;

/// <summary>Padding inside a layout group, in canvas units.</summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Sizes a layout group uses for its child instead of the child's own rectangle; -1 means not set.</summary>
public class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1f, minHeight = -1f;
    public float preferredWidth = -1f, preferredHeight = -1f;
    public float flexibleWidth = -1f, flexibleHeight = -1f;
    public int layoutPriority = 1;
}

/// <summary>
/// Base of the groups that place their children. Children take part when they are active, have a layout
/// rectangle and no enabled <see cref="LayoutElement"/> that ignores layout, in child order. Placement happens in the
/// late step of every frame and whenever <see cref="LayoutRebuilder.ForceRebuildLayoutImmediate"/> is called;
/// placed children are anchored to the group's upper-left corner.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    [NonSerialized] readonly List<RectTransform> m_Children = new();

    public RectTransform rectTransform => RectTransform.Of(sceneObject);

    protected List<RectTransform> Children()
    {
        m_Children.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.sceneObject.activeSelf) continue;
            var rt = c.GetComponent<RectTransform>();
            if (rt is null) continue;
            var le = c.GetComponent<LayoutElement>();
            if (le is not null && le.enabled && le.ignoreLayout) continue;
            m_Children.Add(rt);
        }
        return m_Children;
    }

    /// <summary>Places the children now.</summary>
    public abstract void SetLayout();

    /// <summary>The size the group needs for its children, padding included.</summary>
    public abstract Vector2 preferredSize { get; }

    protected internal override void LateUpdate() => SetLayout();

    /// <summary>Offset of the content along an axis for the group's alignment, from the upper-left inner corner.</summary>
    protected float StartOffset(int axis, float requiredWithoutPadding)
    {
        var size = rectTransform.rect.size;
        float required = requiredWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float surplus = (axis == 0 ? size.x : size.y) - required;
        int a = (int)childAlignment;
        float f = axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (axis == 0 ? padding.left : padding.top) + surplus * f;
    }

    /// <summary>Places a child with its upper-left corner at (x, y) from the group's upper-left corner (y downwards).</summary>
    protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        var p = child.pivot;
        child.anchoredPosition = new Vector2(x + w * p.x, -y - h * (1f - p.y));
    }

    protected static Vector2 ChildSize(RectTransform child)
    {
        var size = child.rect.size;
        var le = child.GetComponent<LayoutElement>();
        if (le is not null && le.enabled)
        {
            if (le.preferredWidth >= 0f) size.x = le.preferredWidth;
            else if (le.minWidth >= 0f) size.x = MathF.Max(size.x, le.minWidth);
            if (le.preferredHeight >= 0f) size.y = le.preferredHeight;
            else if (le.minHeight >= 0f) size.y = MathF.Max(size.y, le.minHeight);
        }
        return size;
    }
}

/// <summary>Children in a grid of equal cells.</summary>
public class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft, UpperRight, LowerLeft, LowerRight }
    public enum Axis { Horizontal, Vertical }
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing = Vector2.zero;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    int m_ConstraintCount = 2;

    public int constraintCount { get => m_ConstraintCount; set => m_ConstraintCount = Math.Max(1, value); }

    void CellCounts(int n, out int countX, out int countY)
    {
        switch (constraint)
        {
            case Constraint.FixedColumnCount:
                countX = m_ConstraintCount;
                countY = n > 0 ? (n + countX - 1) / countX : 1;
                return;
            case Constraint.FixedRowCount:
                countY = m_ConstraintCount;
                countX = n > 0 ? (n + countY - 1) / countY : 1;
                return;
            default:
            {
                var size = rectTransform.rect.size;
                countX = cellSize.x + spacing.x <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.x - padding.horizontal + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                countY = cellSize.y + spacing.y <= 0f ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((size.y - padding.vertical + spacing.y + 0.001f) / (cellSize.y + spacing.y)));
                return;
            }
        }
    }

    void Actual(int n, out int cellsPerMain, out int ax, out int ay)
    {
        CellCounts(n, out int cx, out int cy);
        int safeN = Math.Max(1, n);
        if (startAxis == Axis.Horizontal)
        {
            cellsPerMain = cx;
            ax = Math.Clamp(cx, 1, safeN);
            ay = Math.Clamp(cy, 1, (safeN + cellsPerMain - 1) / Math.Max(1, cellsPerMain));
        }
        else
        {
            cellsPerMain = cy;
            ay = Math.Clamp(cy, 1, safeN);
            ax = Math.Clamp(cx, 1, (safeN + cellsPerMain - 1) / Math.Max(1, cellsPerMain));
        }
    }

    public override Vector2 preferredSize
    {
        get
        {
            int n = Children().Count;
            CellCounts(n, out int cx, out int cy);
            if (constraint == Constraint.Flexible) { cx = Math.Min(cx, Math.Max(1, n)); cy = n > 0 ? (n + cx - 1) / cx : 1; }
            return new Vector2(padding.horizontal + cx * cellSize.x + (cx - 1) * spacing.x,
                               padding.vertical + cy * cellSize.y + (cy - 1) * spacing.y);
        }
    }

    public override void SetLayout()
    {
        if (m_Destroyed) return;
        var kids = Children();
        int n = kids.Count;
        if (n == 0) return;
        Actual(n, out int perMain, out int ax, out int ay);
        float reqX = ax * cellSize.x + (ax - 1) * spacing.x;
        float reqY = ay * cellSize.y + (ay - 1) * spacing.y;
        float sx = StartOffset(0, reqX), sy = StartOffset(1, reqY);
        int cornerX = (int)startCorner % 2, cornerY = (int)startCorner / 2;
        for (int i = 0; i < n; i++)
        {
            int px, py;
            if (startAxis == Axis.Horizontal) { px = i % perMain; py = i / perMain; }
            else { px = i / perMain; py = i % perMain; }
            if (cornerX == 1) px = ax - 1 - px;
            if (cornerY == 1) py = ay - 1 - py;
            Place(kids[i], sx + (cellSize.x + spacing.x) * px, sy + (cellSize.y + spacing.y) * py, cellSize.x, cellSize.y);
        }
    }
}

/// <summary>
/// Children in a row or a column, each at its preferred size (its layout element's preferred size, else its own
/// rectangle), or stretched across the group when <see cref="childControlWidth"/>/<see cref="childControlHeight"/>
/// and the matching force-expand flag are set for the cross axis. Flexible sizes along the main axis are not shared
/// out.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;

    protected abstract bool vertical { get; }

    public override Vector2 preferredSize
    {
        get
        {
            float main = 0f, cross = 0f;
            var kids = Children();
            for (int i = 0; i < kids.Count; i++)
            {
                var s = ChildSize(kids[i]);
                main += vertical ? s.y : s.x;
                cross = MathF.Max(cross, vertical ? s.x : s.y);
            }
            if (kids.Count > 1) main += spacing * (kids.Count - 1);
            return vertical ? new Vector2(cross + padding.horizontal, main + padding.vertical)
                            : new Vector2(main + padding.horizontal, cross + padding.vertical);
        }
    }

    public override void SetLayout()
    {
        if (m_Destroyed) return;
        var kids = Children();
        if (kids.Count == 0) return;
        var inner = rectTransform.rect.size;
        float innerCross = vertical ? inner.x - padding.horizontal : inner.y - padding.vertical;
        float total = 0f;
        for (int i = 0; i < kids.Count; i++) { var s = ChildSize(kids[i]); total += vertical ? s.y : s.x; }
        total += spacing * (kids.Count - 1);
        float pos = StartOffset(vertical ? 1 : 0, total);
        bool stretchCross = vertical ? childControlWidth && childForceExpandWidth : childControlHeight && childForceExpandHeight;
        for (int i = 0; i < kids.Count; i++)
        {
            var s = ChildSize(kids[i]);
            float mainSize = vertical ? s.y : s.x;
            float crossSize = stretchCross ? innerCross : (vertical ? s.x : s.y);
            float crossStart = CrossOffset(innerCross, crossSize);
            if (vertical) Place(kids[i], crossStart, pos, crossSize, mainSize);
            else Place(kids[i], pos, crossStart, mainSize, crossSize);
            pos += mainSize + spacing;
        }
    }

    float CrossOffset(float innerCross, float size)
    {
        int a = (int)childAlignment;
        float f = vertical ? (a % 3) * 0.5f : (a / 3) * 0.5f;
        return (vertical ? padding.left : padding.top) + (innerCross - size) * f;
    }
}

public class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool vertical => false;
}

public class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool vertical => true;
}

/// <summary>Sizes its own rectangle to what its layout group (or its text) needs.</summary>
public class ContentSizeFitter : Behaviour
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    public void SetLayout()
    {
        if (m_Destroyed) return;
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained) return;
        var want = Preferred();
        var rt = RectTransform.Of(sceneObject);
        if (horizontalFit != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, want.x);
        if (verticalFit != FitMode.Unconstrained) rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, want.y);
    }

    Vector2 Preferred()
    {
        var g = sceneObject.GetComponent<LayoutGroup>();
        if (g is not null && g.enabled) return g.preferredSize;
        var t = sceneObject.GetComponent<Text>();
        if (t is not null) return new Vector2(t.preferredWidth, t.preferredHeight);
        var le = sceneObject.GetComponent<LayoutElement>();
        var size = RectTransform.Of(sceneObject).rect.size;
        if (le is not null) return new Vector2(le.preferredWidth >= 0 ? le.preferredWidth : size.x, le.preferredHeight >= 0 ? le.preferredHeight : size.y);
        return size;
    }

    protected internal override void LateUpdate() => SetLayout();
}

/// <summary>Lays out a tree of interface objects now instead of at the frame's late step.</summary>
public static class LayoutRebuilder
{
    /// <summary>
    /// Sizes come first, from the leaves up (fitters); then each group places its children, from the root down, so a
    /// group inside a grid cell sees its cell size.
    /// </summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? root)
    {
        if (root is null || !root.IsAlive) return;
        Fit(root.transform);
        Place(root.transform);
    }

    /// <summary>Short name for <see cref="ForceRebuildLayoutImmediate"/>.</summary>
    public static void ForceRebuild(RectTransform? root) => ForceRebuildLayoutImmediate(root);

    static void Fit(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.sceneObject.activeSelf) Fit(c);
        }
        foreach (var f in t.sceneObject.GetComponents<ContentSizeFitter>()) if (f.enabled) f.SetLayout();
    }

    static void Place(Transform t)
    {
        t.GetComponent<RectTransform>()?.Sync();
        foreach (var g in t.sceneObject.GetComponents<LayoutGroup>()) if (g.enabled) g.SetLayout();
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (c.sceneObject.activeSelf) Place(c);
        }
    }
}
