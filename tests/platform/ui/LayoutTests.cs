/*
 * Checks the rectangle arithmetic of the interface: canvas scaling, anchors and offsets, layout
 * groups, content fitting and scrolling. The helpers build small hierarchies, and the tests
 * compare sizes and positions with values that can be worked out by hand. Layout groups take
 * effect either through an explicit rebuild or when the host steps a frame, so a test must do one
 * of these before reading child positions. Plain anchor changes are read back at once.
 */
namespace Scamperoo.Tests.Platform;

public class LayoutTests
{
    /// <summary>
    /// The anchors are left at their default, the parent's centre, so sizeDelta is the child's
    /// actual size until a test spreads the anchors apart.
    /// </summary>
    static RectTransform Child(RectTransform parent, string name, Vector2 size)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        var rt = RectTransform.Of(o);
        rt.sizeDelta = size;
        return rt;
    }

    static (Canvas Canvas, CanvasScaler Scaler) ScaledCanvas(float match, CanvasScaler.ScreenMatchMode mode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight)
    {
        var o = new SceneObject("UICanvas");
        var canvas = o.AddComponent<Canvas>();
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 960);
        scaler.matchWidthOrHeight = match;
        scaler.screenMatchMode = mode;
        return (canvas, scaler);
    }

    /// <summary>
    /// Canvas size is screen size divided by the scale. At 1080 x 1920 the width ratio is 1080 /
    /// 640 = 1.6875 and the height ratio 1920 / 960 = 2. Match 0 takes the first, match 1 the
    /// second; Expand takes the smaller and Shrink the larger. Halfway is the geometric mean: for
    /// 1440 x 2560, the root of 2.25 * 2.6667 is about 2.4495, and 1440 / 2.4495 is about 587.88.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 640f, 1137.7778f)]
    [InlineData(1080, 1920, 1f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 540f, 960f)]
    [InlineData(1440, 2560, 0.5f, CanvasScaler.ScreenMatchMode.MatchWidthOrHeight, 587.8775f, 1045.1156f)]
    [InlineData(1080, 1920, 0f, CanvasScaler.ScreenMatchMode.Expand, 640f, 1137.7778f)]
    [InlineData(1080, 1920, 0f, CanvasScaler.ScreenMatchMode.Shrink, 540f, 960f)]
    public void CanvasRectComesFromTheScreenAndTheScaler(int w, int h, float match, CanvasScaler.ScreenMatchMode mode, float cw, float ch)
    {
        new HeadlessHost(new HostOptions { ScreenWidth = w, ScreenHeight = h });
        var (canvas, _) = ScaledCanvas(match, mode);
        var r = canvas.rectTransform.rect;
        Assert.Equal(cw, r.width, 2);
        Assert.Equal(ch, r.height, 2);
        Assert.Equal(cw, canvas.size.x, 2);
        // Widgets under a screen-space canvas have their corners in screen pixels.
        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        Assert.Equal(0f, corners[0].x, 2);
        Assert.Equal(0f, corners[0].y, 2);
        Assert.Equal(w, corners[2].x, 2);
        Assert.Equal(h, corners[2].y, 2);
    }

    [Fact]
    public void ChildRectFollowsAnchorsAndLandsInScreenPixels()
    {
        new HeadlessHost();
        var (canvas, _) = ScaledCanvas(1f); // scale 2, canvas 540 x 960
        // Once the anchors span the full width, a sizeDelta.x of 0 means exactly as wide as the
        // parent, here 540. The pivot on the top edge keeps the bar hanging from the canvas top at
        // position zero.
        var bar = Child(canvas.rectTransform, "BannerTop", new Vector2(0, 100));
        bar.anchorMin = new Vector2(0, 1);
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1);
        bar.anchoredPosition = Vector2.zero;

        Assert.Equal(new Vector2(540, 100), bar.rect.size);
        var corners = new Vector3[4];
        bar.GetWorldCorners(corners);
        // The bar is 100 canvas units high, which is 200 pixels at scale 2, so its lower edge is
        // at 1920 - 200 = 1720.
        Assert.Equal(new Vector3(0, 1720, 0), corners[0]);
        Assert.Equal(new Vector3(1080, 1920, 0), corners[2]);

        bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 60);
        Assert.Equal(60f, bar.rect.height);
        // Banner multiplier: canvas height over screen height.
        Assert.Equal(0.5f, canvas.rectTransform.rect.height / Screen.height, 4);
    }

    /// <summary>
    /// Turns a fixed-size item into one that stretches with its parent: each offset, as a fraction
    /// of the parent's size, is added to its anchor, and then the offsets are zeroed.
    /// </summary>
    [Fact]
    public void OffsetsBecomeAnchorsWithoutMovingTheRect()
    {
        new HeadlessHost();
        var parent = RectTransform.Of(new SceneObject("parent"));
        parent.sizeDelta = new Vector2(200, 100);
        var r = Child(parent, "item", new Vector2(100, 100));
        Assert.Equal(new Vector2(-50, -50), r.offsetMin);
        Assert.Equal(new Vector2(50, 50), r.offsetMax);

        var size = parent.rect.size;
        // Both offsets are taken before an anchor is touched, so the two conversions start from
        // the same rectangle.
        var oMin = r.offsetMin; var oMax = r.offsetMax;
        // Horizontally 0.5 - 50 / 200 = 0.25, vertically 0.5 - 50 / 100 = 0. The upper anchor
        // mirrors this to 0.75 and 1. A parent side of zero would break the division.
        r.anchorMin = new Vector2(r.anchorMin.x + oMin.x / size.x, r.anchorMin.y + oMin.y / size.y);
        r.anchorMax = new Vector2(r.anchorMax.x + oMax.x / size.x, r.anchorMax.y + oMax.y / size.y);
        r.offsetMin = Vector2.zero;
        r.offsetMax = Vector2.zero;

        Assert.Equal(new Vector2(0.25f, 0f), r.anchorMin);
        Assert.Equal(new Vector2(0.75f, 1f), r.anchorMax);
        Assert.Equal(new Rect(-50, -50, 100, 100), r.rect);
        Assert.Equal(Vector3.zero, r.transform.localPosition);

        // Stretching with the parent now.
        parent.sizeDelta = new Vector2(400, 300);
        // The anchors span half the width and the full height: 0.5 * 400 = 200 and 1 * 300 = 300.
        Assert.Equal(new Vector2(200, 300), r.rect.size);
    }

    [Fact]
    public void AnchoredPositionSurvivesAParentResizeAndFollowsSlides()
    {
        new HeadlessHost();
        var parent = RectTransform.Of(new SceneObject("parent"));
        parent.sizeDelta = new Vector2(200, 200);
        var r = Child(parent, "corner", new Vector2(20, 20));
        r.anchorMin = r.anchorMax = new Vector2(1, 1);
        r.anchoredPosition = new Vector2(-10, -10);
        // The parent's upper-right corner is 100 from its centre on each axis, and 100 - 10 = 90.
        // At size 400 the corner is at 200, giving 190 with the anchored position unchanged.
        Assert.Equal(new Vector3(90, 90, 0), r.transform.localPosition);

        parent.sizeDelta = new Vector2(400, 400);
        Assert.Equal(new Vector2(-10, -10), r.anchoredPosition);
        Assert.Equal(new Vector3(190, 190, 0), r.transform.localPosition);

        // Moving the transform directly must show in the anchored position too: -10 + 2000 = 1990.
        r.transform.localPosition += new Vector3(2000, 0, 0);
        Assert.Equal(new Vector2(1990, -10), r.anchoredPosition);
    }

    /// <summary>
    /// Children start at 10 x 10, unlike the 100 x 50 cell, so a test can tell that the grid has
    /// resized them. Padding is 20 on the left and 10 at the top, with none on the other sides.
    /// </summary>
    static GridLayoutGroup Grid(int children, out List<RectTransform> kids)
    {
        var o = new SceneObject("Grid");
        var rt = RectTransform.Of(o);
        rt.sizeDelta = new Vector2(400, 300);
        var g = o.AddComponent<GridLayoutGroup>();
        g.cellSize = new Vector2(100, 50);
        g.spacing = new Vector2(10, 5);
        g.padding = new RectOffset(20, 0, 10, 0);
        g.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        g.constraintCount = 3;
        kids = new List<RectTransform>();
        for (int i = 0; i < children; i++) kids.Add(Child(rt, "c" + i, new Vector2(10, 10)));
        return g;
    }

    // Positions are the cell centres measured from the grid's upper-left corner (y downwards negative).
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, new float[] { 70, -35, 180, -35, 290, -35, 70, -90, 180, -90 })]
    [InlineData(GridLayoutGroup.Corner.UpperRight, new float[] { 290, -35, 180, -35, 70, -35, 290, -90, 180, -90 })]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, new float[] { 70, -90, 180, -90, 290, -90, 70, -35, 180, -35 })]
    public void GridPlacesChildrenByFixedColumnCount(GridLayoutGroup.Corner corner, float[] expected)
    {
        new HeadlessHost();
        var g = Grid(5, out var kids);
        g.startCorner = corner;
        LayoutRebuilder.ForceRebuildLayoutImmediate(g.rectTransform);

        for (int i = 0; i < kids.Count; i++)
        {
            Assert.Equal(new Vector2(100, 50), kids[i].rect.size);
            Assert.Equal(new Vector2(0, 1), kids[i].anchorMin);
            Assert.Equal(expected[2 * i], kids[i].anchoredPosition.x, 3);
            Assert.Equal(expected[2 * i + 1], kids[i].anchoredPosition.y, 3);
        }
        // Left padding, three cells and two gaps make 340; top padding, two rows and one gap make
        // 115.
        Assert.Equal(new Vector2(20 + 3 * 100 + 2 * 10, 10 + 2 * 50 + 5), g.preferredSize);
    }

    [Fact]
    public void GridSkipsInactiveAndIgnoredChildrenAndRelaysOutEachFrame()
    {
        var host = new HeadlessHost();
        var g = Grid(4, out var kids);
        kids[0].sceneObject.SetActive(false);
        kids[1].sceneObject.AddComponent<LayoutElement>().ignoreLayout = true;
        // No rebuild is requested here: stepping a frame lays the grid out. The inactive and the
        // ignored child take up no cell, so the third child gets the first one.
        host.Step();

        Assert.Equal(new Vector2(70, -35), kids[2].anchoredPosition);
        Assert.Equal(new Vector2(180, -35), kids[3].anchoredPosition);

        // Once active again, the first child reclaims the first cell and pushes the third to the
        // second cell. The ignored child still counts for nothing.
        kids[0].sceneObject.SetActive(true);
        host.Step();
        Assert.Equal(new Vector2(70, -35), kids[0].anchoredPosition);
        Assert.Equal(new Vector2(180, -35), kids[2].anchoredPosition);
    }

    [Fact]
    public void VerticalGroupStacksAndFitterSizesTheContent()
    {
        new HeadlessHost();
        var o = new SceneObject("Content");
        var rt = RectTransform.Of(o);
        rt.sizeDelta = new Vector2(300, 0);
        var v = o.AddComponent<VerticalLayoutGroup>();
        v.spacing = 10;
        v.padding = new RectOffset(0, 0, 5, 5);
        o.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var a = Child(rt, "a", new Vector2(300, 100));
        var b = Child(rt, "b", new Vector2(300, 40));
        // The preferred height overrides the child's own 40, so the group gives it 60.
        b.sceneObject.AddComponent<LayoutElement>().preferredHeight = 60;

        LayoutRebuilder.ForceRebuild(rt);

        // Padding, both children and the gap add up to 5 + 100 + 10 + 60 + 5 = 180. The centres
        // lie 5 + 50 = 55 and 5 + 100 + 10 + 30 = 145 below the top.
        Assert.Equal(180f, rt.rect.height);
        Assert.Equal(-55f, a.anchoredPosition.y);
        Assert.Equal(-145f, b.anchoredPosition.y);
        Assert.Equal(60f, b.rect.height);
    }

    [Fact]
    public void ScrollRectNormalisedPositionMovesTheContent()
    {
        new HeadlessHost();
        var view = RectTransform.Of(new SceneObject("Viewport"));
        view.sizeDelta = new Vector2(300, 400);
        var content = Child(view, "Content", new Vector2(300, 1000));
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = view;

        // The content overflows the view by 1000 - 400 = 600. With its top aligned to the view the
        // position is 1; 0 shifts it up by the whole 600, and 0.5 by 300.
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 4);
        scroll.verticalNormalizedPosition = 0f;
        Assert.Equal(600f, content.anchoredPosition.y, 3);
        scroll.normalizedPosition = new Vector2(0, 0.5f);
        Assert.Equal(300f, content.anchoredPosition.y, 3);

        scroll.velocity = new Vector2(0, 100);
        scroll.StopMovement();
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    [Fact]
    public void FlingSlowsDownAndStopsAtTheEnd()
    {
        var host = new HeadlessHost();
        var view = RectTransform.Of(new SceneObject("Viewport"));
        view.sizeDelta = new Vector2(300, 400);
        var content = Child(view, "Content", new Vector2(300, 1000));
        content.anchorMin = content.anchorMax = new Vector2(0.5f, 1);
        content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        // Clamped movement makes the end a hard stop: the fling may not carry the content beyond
        // the 600 overflow, and reaching it must also clear the velocity. No viewport is assigned
        // here, so the scroll object's own rectangle serves as the view.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        scroll.velocity = new Vector2(0, 3000);

        host.StepFrames(120);
        Assert.Equal(600f, content.anchoredPosition.y, 2);
        Assert.Equal(Vector2.zero, scroll.velocity);
    }
}
