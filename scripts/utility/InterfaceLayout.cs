namespace LXUtils;

/// <summary>Layout helpers for interface rectangles: scroll-view centring, anchors from offsets, screen rectangles.</summary>
public static class UI
{
    [ThreadStatic] static Vector3[]? s_Corners;

    /// <summary>The vertical normalised scroll position (0..1) that centres the item in the scroll view's viewport.</summary>
    public static float ScrollView_GetVerticalNormalizedCentre(RectTransform? item, ScrollRect scrollView) =>
        NormalizedCentre(item, scrollView, 1, "GetNormalizedVerticalPosition");

    /// <summary>The horizontal normalised scroll position (0..1) that centres the item in the scroll view's viewport.</summary>
    public static float ScrollView_GetHorizontalNormalizedCentre(RectTransform? item, ScrollRect scrollView) =>
        NormalizedCentre(item, scrollView, 0, "GetNormalizedHorizontalPosition");

    static float NormalizedCentre(RectTransform? item, ScrollRect scrollView, int axis, string what)
    {
        if (item == null)
        {
            EditorDebug.LogError(what + ":/ Item passed was null");
            return 0f;
        }
        var content = scrollView == null ? null : scrollView.content;
        // The item's distance from the content's edge: one term for it and one for each rectangle between.
        float sum = 0f;
        for (var r = item; ;)
        {
            var size = r.rect.size;
            float contribution = MathF.Abs(Axis(r.anchoredPosition, axis)) - Axis(size, axis) * (1f - Axis(r.pivot, axis));
            var p = r.parentRect;
            if (p == null)
            {
                EditorDebug.LogError(what + ":/ Item passed was outside of scrollview");
                return 0f;
            }
            sum += contribution;
            if (content != null && ReferenceEquals(p, content)) break;
            r = p;
        }
        var viewport = scrollView!.viewport != null ? scrollView.viewport : RectTransform.Of(scrollView.sceneObject);
        float half = Axis(viewport.rect.size, axis) * 0.5f;
        float target = sum + Axis(item.rect.size, axis) * 0.5f;
        float range = Axis(content!.rect.size, axis) - half - half;
        if (range == 0f) return 0f;
        return Mathx.Clamp01((target - half) / range);
    }

    static float Axis(Vector2 v, int axis) => axis == 0 ? v.x : v.y;

    /// <summary>
    /// Moves each rectangle's anchors onto its corners and zeroes its offsets, so it keeps its place and size and
    /// from then on stretches with its parent. A missing entry, or one whose parent is no layout rectangle, ends the pass.
    /// </summary>
    public static void AnchorsToCorners(params RectTransform?[]? rects)
    {
        if (rects is null) return;
        foreach (var rt in rects)
        {
            if (rt == null) return;
            var parent = rt.parentRect;
            if (parent == null) return;
            var ps = parent.rect.size;
            if (!(ps.x != 0f) || !(ps.y != 0f))
            {
                // Anchors are fractions of the parent: a parent with no width or height has none to give.
                EditorDebug.LogError("LXUtils.UI:/ AnchorsToCorners [" + rt.name + "] parent has no size");
                continue;
            }
            var aMin = rt.anchorMin; var aMax = rt.anchorMax;
            var oMin = rt.offsetMin; var oMax = rt.offsetMax;
            rt.anchorMin = new Vector2(aMin.x + oMin.x / ps.x, aMin.y + oMin.y / ps.y);
            rt.anchorMax = new Vector2(aMax.x + oMax.x / ps.x, aMax.y + oMax.y / ps.y);
            rt.offsetMin = Vector2.zero;
            rt.offsetMax = Vector2.zero;
        }
    }

    /// <summary><see cref="AnchorsToCorners"/> for the rectangle and, depth-first, every rectangle below it; an inactive subtree is left alone.</summary>
    public static void AnchorsToCornersAllChildren(RectTransform? rect)
    {
        if (rect == null || !rect.sceneObject.activeInHierarchy) return;
        AnchorsToCorners(rect);
        var t = rect.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).GetComponent<RectTransform>();
            if (child != null) AnchorsToCornersAllChildren(child);
        }
    }

    /// <summary>The element's world rectangle (screen pixels on a screen-space canvas).</summary>
    public static Rect GetScreenCoordinates(RectTransform? element)
    {
        if (element == null) return default;
        var corners = s_Corners ??= new Vector3[4];
        element.GetWorldCorners(corners);
        return new Rect(corners[0].x, corners[0].y, corners[2].x - corners[0].x, corners[2].y - corners[0].y);
    }

    /// <summary>The layout rectangle of the outermost active canvas on the object or above it; none without one.</summary>
    public static RectTransform? GetCanvasLayoutRect(Transform? transform)
    {
        Canvas? outermost = null;
        for (var t = transform; t != null; t = t.parent)
        {
            foreach (var c in t.sceneObject.GetComponents<Canvas>())
                if (c.isActiveAndEnabled) outermost = c;
        }
        return outermost == null ? null : outermost.rectTransform;
    }
}
