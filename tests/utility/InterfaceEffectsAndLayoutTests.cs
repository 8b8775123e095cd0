/*
 * Covers interface effects, layout components, the activators that open panels, and the LXUtils.UI
 * geometry helpers. Effect tests choose a frame time that divides the cycle evenly, step the host
 * and compare sampled values with hand-computed ones. Layout tests build small trees of rectangles
 * through the Rect, Grid and ScrollView helpers. The activators keep a flag and an event in
 * statics per type argument, so both test types are reset before and after each test case.
 */
namespace Scamperoo.Tests.Utility;

public sealed class InterfaceEffectsAndLayoutTests : IDisposable
{
    /// <summary>
    /// These two empty types only serve as type arguments. A generic class has separate statics for
    /// each argument, so the tests share no activator state with real panels.
    /// </summary>
    sealed class TestPanel { }
    sealed class TestPopUp { }

    public InterfaceEffectsAndLayoutTests()
    {
        ObjectActivator<TestPanel>.ResetStatics();
        PopUpActivator<TestPopUp>.ResetStatics();
    }

    public void Dispose()
    {
        ObjectActivator<TestPanel>.ResetStatics();
        PopUpActivator<TestPopUp>.ResetStatics();
    }

    /// <summary>
    /// Sets sizeDelta, which equals the rectangle's size only while the two anchors coincide, as
    /// they do by default at (0.5, 0.5). With the default pivot the rectangle then sits centred in
    /// its parent.
    /// </summary>
    static RectTransform Rect(string name, Transform? parent, Vector2 size)
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent, false);
        var rt = RectTransform.Of(o);
        rt.sizeDelta = size;
        return rt;
    }

    // ----- effects -----

    [Fact]
    public void PulsePeaksEveryPointEightRealSecondsEvenWithTimeStopped()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.1f });
        // With game time stopped, any movement of the scale must come from unscaled time.
        Time.timeScale = 0f;
        var o = new SceneObject("badge");
        o.transform.localScale = new Vector3(2f, 3f, 7f);
        var pulse = o.AddComponent<UIPulseEffect>();
        pulse.sizeMultiplier = 1.2f;

        var xs = new List<float>();
        for (int i = 0; i < 20; i++) { host.Step(); xs.Add(o.transform.localScale.x); }

        // unscaled time 0.4, 1.2 and 2.0 s (frames 4, 12, 20) are the peaks
        Assert.Equal(2.4f, xs[3], 4);
        Assert.Equal(2.4f, xs[11], 4);
        Assert.Equal(2.4f, xs[19], 4);
        Assert.Equal(2f, xs[7], 4);   // 0.8 s: back at the stored size
        Assert.Equal(3.6f, o.transform.localScale.y, 4);
        // The effect scales x and y from their stored values but sets z to 1, whatever it was
        // before.
        Assert.Equal(1f, o.transform.localScale.z);
        Assert.All(xs, x => Assert.InRange(x, 2f - 1e-4f, 2.4f + 1e-4f));
    }

    [Fact]
    public void PulseOfOneLeavesTheScaleAndStopsWhenDisabled()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.1f });
        var o = new SceneObject("badge");
        o.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
        var pulse = o.AddComponent<UIPulseEffect>();
        // No multiplier has been set yet, so five frames at the default must leave the scale as it
        // is.
        host.StepFrames(5);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), o.transform.localScale);

        pulse.sizeMultiplier = 2f;
        pulse.enabled = false;
        host.StepFrames(5);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), o.transform.localScale);
    }

    /// <summary>
    /// The way to the flash colour takes 0.4 s and the way back another 0.4 s. Re-enabling halfway
    /// must not store the blended colour as the base, or the button would drift towards blue with
    /// each toggle.
    /// </summary>
    [Fact]
    public void FlashKeepsTheColourOfItsFirstEnable()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.2f });
        var o = new SceneObject("button");
        var image = o.AddComponent<Image>();
        image.color = Color.red;
        var flash = o.AddComponent<ButtonFlash>();
        flash.flashColour = Color.blue;

        host.Step(); // real time 0.2 s: 0.5 of the way
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 1f), image.color);

        o.SetActive(false);
        o.SetActive(true); // the image is half blue now; the base stays red
        host.Step();       // 0.4 s: all the way
        Assert.Equal(Color.red, flash.originalColour);
        Assert.Equal(Color.blue, image.color);
        host.StepFrames(2); // 0.8 s: back to the base
        Assert.Equal(Color.red, image.color);
    }

    /// <summary>
    /// The first target is the second entry, green, reached from the image's own white; red comes
    /// last, after wrapping round.
    /// </summary>
    [Fact]
    public void ColourChangeWalksTheListOneSecondAPiece()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.25f });
        var images = new[] { new SceneObject("a").AddComponent<Image>(), new SceneObject("b").AddComponent<Image>() };
        var change = new SceneObject("fx").AddComponent<ColorChange>();
        change.sprites.AddRange(images);
        change.allowedColours.AddRange(new[] { Color.red, Color.green, Color.blue });

        var seen = new List<Color>();
        for (int i = 0; i < 13; i++) { host.Step(); seen.Add(images[1].color); }

        // start step runs in frame 1, then one colour per four frames
        Assert.Equal(Color.white, seen[0]);
        // Frame 1 only starts the effect, so frame 3 is two steps or 0.5 s into the first blend.
        Assert.Equal(Color.Lerp(Color.white, Color.green, 0.5f), seen[2]);
        Assert.Equal(Color.green, seen[4]);
        Assert.Equal(Color.blue, seen[8]);
        Assert.Equal(Color.red, seen[12]);
        Assert.Equal(images[0].color, images[1].color);
    }

    /// <summary>
    /// With no colours the image stays white, and with one it takes that colour. The zero duration
    /// also checks that the loop still yields a frame between changes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void ColourChangeWithFewColoursOrNoTime(int colours)
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.25f });
        var image = new SceneObject("a").AddComponent<Image>();
        var change = new SceneObject("fx").AddComponent<ColorChange>();
        change.sprites.Add(image);
        for (int i = 0; i < colours; i++) change.allowedColours.Add(Color.red);
        change.changeDuration = 0f; // would spin for ever without a frame in between

        host.StepFrames(3);

        Assert.Equal(colours == 0 ? Color.white : Color.red, image.color);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void FadeBreathesInGameTimeAndStopsWhenTheImageHides()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.1f });
        var imageObject = new SceneObject("glow");
        var image = imageObject.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var fade = new SceneObject("fx").AddComponent<FadeColour>();
        fade.spriteToFade = image;
        // AddComponent enabled the effect before it had an image, so it is switched off and on to
        // run the enable step again with the field set.
        fade.enabled = false;
        fade.enabled = true; // enable step with game time 0

        Assert.Equal(0.25f, image.color.a, 5);
        host.Step(); // 0.1 s × 2.5 = 0.25
        Assert.Equal(0.5f, image.color.a, 4);
        // Only alpha may change; the other channels keep the content's colour.
        Assert.Equal((0.2f, 0.4f, 0.6f), (image.color.r, image.color.g, image.color.b));
        host.Step();
        Assert.Equal(0.75f, image.color.a, 4);

        // Hiding the image for one frame ends the loop for good: showing it again does not resume
        // the fade, and alpha stays at 0.75.
        imageObject.SetActive(false);
        host.Step();
        imageObject.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(0.75f, image.color.a, 4); // the loop ended with the image hidden
    }

    /// <summary>
    /// Builds the grid, its cells and the GridFit. The fit's references are set after it is added,
    /// so callers must step the host before reading cellSize.
    /// </summary>
    static (GridFit Fit, GridLayoutGroup Grid) Grid(GridLayoutGroup.Constraint constraint, int count, Vector2 size, Vector2 spacing, int children)
    {
        var root = Rect("grid", null, size);
        var grid = root.sceneObject.AddComponent<GridLayoutGroup>();
        grid.constraint = constraint;
        grid.constraintCount = count;
        grid.spacing = spacing;
        for (int i = 0; i < children; i++)
            Rect("cell" + i, root.transform, new Vector2(10, 10)).sceneObject.AddComponent<LayoutElement>();
        var fit = root.sceneObject.AddComponent<GridFit>();
        fit.grid = grid;
        fit.rectTransform = root;
        return (fit, grid);
    }

    /// <summary>
    /// The height allows (300 − 10) / 2 = 145 per cell. Seven children over two rows give 3 by
    /// integer division, as the log shows, and 700 units of width leave more than 145 for each, so
    /// the height decides.
    /// </summary>
    [Fact]
    public void GridWithFixedRowsGetsSquareCellsOfTheSmallerSide()
    {
        var host = new HeadlessHost();
        var (fit, grid) = Grid(GridLayoutGroup.Constraint.FixedRowCount, 2, new Vector2(700, 300), new Vector2(10, 10), 7);

        host.Step();

        Assert.Equal(new Vector2(145, 145), grid.cellSize);
        Assert.Equal(7, fit.gridActiveChildren);
        Assert.True(Log.Contains("row size: 3"));
    }

    [Fact]
    public void GridWithFixedColumnsCountsItsOwnRectangleAndRefitsOnlyOnChange()
    {
        var host = new HeadlessHost();
        // 5 cells + the grid's own rectangle = 6 rectangles, 2 columns → 3 rows
        var (fit, grid) = Grid(GridLayoutGroup.Constraint.FixedColumnCount, 2, new Vector2(410, 920), new Vector2(10, 10), 5);

        host.Step();
        // The width allows (410 − 10) / 2 = 200.
        Assert.Equal(new Vector2(200, 200), grid.cellSize); // height (920 − 20) / 3 = 300, lowered to the width

        // A marker value: it survives as long as the fit does not write, and disappears at the
        // next refit.
        grid.cellSize = new Vector2(1, 1);
        host.Step();
        Assert.Equal(new Vector2(1, 1), grid.cellSize); // nothing changed: left alone

        // Hiding a child changes the active count, which is what triggers the refit.
        grid.transform.GetChild(4).sceneObject.SetActive(false);
        host.Step();
        Assert.Equal(4, fit.gridActiveChildren);
        Assert.Equal(new Vector2(200, 200), grid.cellSize); // 5 rectangles → 2 rows, (920 − 10) / 2 = 455 → 200
    }

    [Fact]
    public void GridWithFlexibleLayoutOrNoRowsIsLeftAlone()
    {
        var host = new HeadlessHost();
        var (_, flexible) = Grid(GridLayoutGroup.Constraint.Flexible, 2, new Vector2(700, 300), Vector2.zero, 3);
        var (_, empty) = Grid(GridLayoutGroup.Constraint.FixedRowCount, 2, new Vector2(700, 300), Vector2.zero, 0);

        host.StepFrames(2);

        // This is the group's default cell size, so a flexible grid is not written to.
        Assert.Equal(new Vector2(100, 100), flexible.cellSize);
        Assert.Equal(new Vector2(150, 150), empty.cellSize); // no columns: the width is unbounded, the height decides
    }

    [Theory]
    // matchWidth, sprite w, h, rect w, h, expected preferred width, height (-1 untouched)
    [InlineData(true, 200f, 100f, 400f, 100f, 200f, -1f)]  // too wide for a 2:1 sprite: width follows the height
    [InlineData(true, 100f, 200f, 400f, 100f, 50f, -1f)]
    [InlineData(true, 200f, 100f, 200.5f, 100f, -1f, -1f)] // inside the 1-unit margin
    [InlineData(false, 100f, 200f, 100f, 400f, -1f, 200f)] // too tall for a 1:2 sprite: height follows the width
    [InlineData(false, 200f, 100f, 100f, 400f, -1f, 50f)]
    [InlineData(false, 100f, 100f, 100f, 90f, -1f, -1f)]
    public void LayoutCorrectionKeepsTheSpriteProportions(bool matchWidth, float sw, float sh, float rw, float rh, float ew, float eh)
    {
        var host = new HeadlessHost();
        var rt = Rect("picture", null, new Vector2(rw, rh));
        var image = rt.sceneObject.AddComponent<Image>();
        image.sprite = Sprite.Create(new Texture2D((int)sw, (int)sh), new Rect(0, 0, sw, sh), Vector2.zero);
        // The object is inactive while the component is added, so its creation step waits until
        // matchWidth is set and the object is activated.
        rt.sceneObject.SetActive(false);
        var fix = rt.sceneObject.AddComponent<LayoutElementCorrection>();
        fix.matchWidth = matchWidth;
        rt.sceneObject.SetActive(true); // creation step with the content's values in place

        // The test adds no LayoutElement itself, so finding one here relies on the correction
        // having supplied it.
        var element = rt.sceneObject.GetComponent<LayoutElement>()!;
        Assert.Equal(ew, element.preferredWidth, 3);
        Assert.Equal(eh, element.preferredHeight, 3);
        // A further frame must give the same width; the correction may not build on its own
        // earlier result.
        host.Step();
        Assert.Equal(ew, element.preferredWidth, 3);
        Assert.Same(image, fix.image);
    }

    /// <summary>
    /// The ratio is height divided by width: 1920 / 1080 = 1.78 passes, 2160 / 1440 = 1.5 is
    /// rescaled, and 1700 / 1000 equals the limit and is left alone.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false)] // 1.78
    [InlineData(1440, 2160, true)]  // 1.5
    [InlineData(1000, 1700, false)] // exactly the minimum: not below it
    public void NarrowScreenRescaleOnlyBelowTheRatio(int w, int h, bool scaled)
    {
        new HeadlessHost(new HostOptions { ScreenWidth = w, ScreenHeight = h });
        var o = new SceneObject("panel");
        // Inactive until the fields are filled, because the check runs when the object first
        // becomes active.
        o.SetActive(false);
        var s = o.AddComponent<ScaleIfBelowScreenRatio>();
        s.minRatio = 1.7f; s.XScale = 0.8f; s.yScale = 0.9f;
        o.SetActive(true);

        Assert.Equal(scaled ? new Vector3(0.8f, 0.9f, 1f) : Vector3.one, o.transform.localScale);
        Assert.Equal(scaled, s.Check());
    }

    [Fact]
    public void DisableObjectWaitsAFrameOrTheDelay()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.1f });
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var now = new SceneObject("switch").AddComponent<DisableObject>();
        // The null sits between two real entries, so stopping at it would leave b active.
        now.objectsToDisable.AddRange(new[] { a, null!, b });
        var later = new SceneObject("later").AddComponent<DisableObject>();
        var c = new SceneObject("c");
        later.objectsToDisable.Add(c);

        now.DisableObjects();
        later.DisableObjectsWithDelay(0.5f);
        // The call itself changes nothing yet; the objects go inactive during the next frame.
        Assert.True(a.activeSelf);
        host.Step();
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);
        // Four frames make 0.4 s, still short of the delay, and six make 0.6 s. Frame five is not
        // checked because summed steps of 0.1 may land on either side of 0.5.
        host.StepFrames(3);
        Assert.True(c.activeSelf);
        host.StepFrames(2);
        Assert.False(c.activeSelf);
    }

    [Fact]
    public void ButtonHandlerRaisesItsEventWithItselfAsSender()
    {
        new HeadlessHost();
        var o = new SceneObject("retry");
        var button = o.AddComponent<Button>();
        var handler = o.AddComponent<ButtonEventHandler>();
        // The handler is wired to the button by hand, so Click reaches its event only through this
        // listener.
        button.onClick.AddListener(handler.OnClick);
        handler.OnClick(); // nobody listening: nothing happens
        var senders = new List<object>();
        handler.onTouchUpInside += (s, _) => senders.Add(s);

        Assert.True(button.Click());

        Assert.Equal(new object[] { handler }, senders);
    }

    /// <summary>
    /// Counts the calls to Open and still runs the base version, so the activator's own behaviour
    /// stays in place.
    /// </summary>
    sealed class Panel : ObjectActivator<TestPanel>
    {
        public int opened;
        public override void Open() { base.Open(); opened++; }
    }

    sealed class PopUp : PopUpActivator<TestPopUp>
    {
        public int opened;
        public override void Open() { base.Open(); opened++; }
    }

    /// <summary>
    /// A request made while nobody is live is kept in the flag, used up by the first instance, and
    /// not seen by the second. After that, a call reaches each live instance through the event.
    /// </summary>
    [Fact]
    public void ActivatorOpensLiveInstancesAndRemembersForLaterOnes()
    {
        new HeadlessHost();
        // nobody live: the flag waits for the first instance
        ObjectActivator<TestPanel>.Activate();
        var first = new SceneObject("p1").AddComponent<Panel>();
        Assert.Equal(1, first.opened);
        Assert.False(ObjectActivator<TestPanel>.activate);

        var second = new SceneObject("p2").AddComponent<Panel>();
        Assert.Equal(0, second.opened);
        ObjectActivator<TestPanel>.Activate(true);
        Assert.Equal((2, 1), (first.opened, second.opened));

        // Destruction must end the subscription: the next call raises only the second count, and
        // the first stays at 2.
        EngineObject.DestroyImmediate(first.sceneObject);
        ObjectActivator<TestPanel>.Activate(true);
        Assert.Equal((2, 2), (first.opened, second.opened));

        // another type has its own flag and event
        var pop = new SceneObject("pop").AddComponent<PopUp>();
        // The panel requests made above must not open a pop-up, since its type has separate
        // statics.
        Assert.Equal(0, pop.opened);
        PopUpActivator<TestPopUp>.Activate(true);
        Assert.Equal((1, 2), (pop.opened, second.opened));
    }

    // ----- layout utilities -----

    static (ScrollRect Scroll, RectTransform Content) ScrollView(Vector2 viewport, Vector2 content)
    {
        var root = Rect("scroll", null, viewport);
        var scroll = root.sceneObject.AddComponent<ScrollRect>();
        var view = Rect("viewport", root.transform, viewport);
        var c = Rect("content", view.transform, content);
        scroll.viewport = view;
        scroll.content = c;
        return (scroll, c);
    }

    /// <summary>
    /// The item lies 300 from the content's reference edge: 300 − 50 + 50. Taking off half the
    /// viewport, 200, and dividing by the range of 600 gives 1/6, and the same on both axes.
    /// </summary>
    [Fact]
    public void CentreOfADirectChildOfTheContent()
    {
        new HeadlessHost();
        var (scroll, content) = ScrollView(new Vector2(400, 400), new Vector2(1000, 1000));
        var item = Rect("item", content.transform, new Vector2(100, 100));
        item.anchoredPosition = new Vector2(-300, -300);

        Assert.Equal(1f / 6f, LXUtils.UI.ScrollView_GetVerticalNormalizedCentre(item, scroll), 5);
        Assert.Equal(1f / 6f, LXUtils.UI.ScrollView_GetHorizontalNormalizedCentre(item, scroll), 5);
    }

    [Fact]
    public void CentreAddsATermForEachRectangleBelowTheContentAndClamps()
    {
        new HeadlessHost();
        var (scroll, content) = ScrollView(new Vector2(400, 400), new Vector2(1000, 1000));
        var row = Rect("row", content.transform, new Vector2(1000, 200));
        // With the pivot at the top edge the row's own height contributes nothing to its term.
        row.pivot = new Vector2(0.5f, 1f);
        row.anchoredPosition = new Vector2(0, -400); // 400 − 200 × 0 = 400
        var item = Rect("item", row.transform, new Vector2(100, 100));
        item.anchoredPosition = new Vector2(0, -100); // 100 − 50 = 50

        // target 400 + 50 + 50 = 500 → (500 − 200) / 600
        Assert.Equal(0.5f, LXUtils.UI.ScrollView_GetVerticalNormalizedCentre(item, scroll), 5);

        // The target becomes 400 + 1950 + 50 = 2400, far beyond the range, so the result is
        // clamped to 1.
        item.anchoredPosition = new Vector2(0, -2000);
        Assert.Equal(1f, LXUtils.UI.ScrollView_GetVerticalNormalizedCentre(item, scroll));
    }

    [Fact]
    public void CentreOfAnItemOutsideTheScrollViewOrMissingIsAnError()
    {
        new HeadlessHost();
        var (scroll, content) = ScrollView(new Vector2(400, 400), new Vector2(400, 400));
        // The holder has no RectTransform, so the walk up from the item ends there without
        // reaching the content.
        var loose = new SceneObject("holder"); // not a layout rectangle
        var outside = Rect("outside", loose.transform, new Vector2(10, 10));
        var inside = Rect("inside", content.transform, new Vector2(10, 10));

        Assert.Equal(0f, LXUtils.UI.ScrollView_GetVerticalNormalizedCentre(outside, scroll));
        Assert.True(Log.Contains("GetNormalizedVerticalPosition:/ Item passed was outside of scrollview"));
        Assert.Equal(0f, LXUtils.UI.ScrollView_GetHorizontalNormalizedCentre(null, scroll));
        Assert.True(Log.Contains("GetNormalizedHorizontalPosition:/ Item passed was null"));
        // Counted before the last call, so exactly the two bad items account for the errors.
        Assert.Equal(2, Log.Errors.Count);
        // content exactly as tall as the viewport: no scrolling to do
        Assert.Equal(0f, LXUtils.UI.ScrollView_GetVerticalNormalizedCentre(inside, scroll));
    }

    /// <summary>
    /// The box spans 50 to 150 of the parent's 200 units and its full height, so the anchors become
    /// 0.25 to 0.75 and 0 to 1. The offsets fall to zero while the screen rectangle stays the same.
    /// </summary>
    [Fact]
    public void AnchorsMoveOntoTheCornersAndTheRectangleStaysPut()
    {
        new HeadlessHost();
        var parent = Rect("parent", null, new Vector2(200, 100));
        var box = Rect("box", parent.transform, new Vector2(100, 100));
        var before = LXUtils.UI.GetScreenCoordinates(box);

        LXUtils.UI.AnchorsToCorners(box);

        Assert.Equal(new Vector2(0.25f, 0f), box.anchorMin);
        Assert.Equal(new Vector2(0.75f, 1f), box.anchorMax);
        Assert.Equal(Vector2.zero, box.offsetMin);
        Assert.Equal(Vector2.zero, box.offsetMax);
        Assert.Equal(before, LXUtils.UI.GetScreenCoordinates(box));

        parent.sizeDelta = new Vector2(400, 200); // now it stretches with its parent
        Assert.Equal(new Vector2(200, 200), box.rect.size);
    }

    /// <summary>
    /// An entry without a layout parent ends the pass and is not merely skipped: last keeps its
    /// default anchors although its own parent is valid. The order of the arguments therefore
    /// matters.
    /// </summary>
    [Fact]
    public void AnchorPassEndsAtAnEntryWithoutALayoutParent()
    {
        new HeadlessHost();
        var parent = Rect("parent", null, new Vector2(200, 100));
        var first = Rect("first", parent.transform, new Vector2(100, 50));
        var orphan = Rect("orphan", null, new Vector2(10, 10));
        var last = Rect("last", parent.transform, new Vector2(100, 50));

        LXUtils.UI.AnchorsToCorners(first, orphan, last);

        Assert.Equal(new Vector2(0.25f, 0.25f), first.anchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), last.anchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), orphan.anchorMin);
    }

    /// <summary>
    /// Each rectangle is anchored relative to its direct parent: 200 in 400 and 100 in 200 both
    /// start at 0.25. An inactive object is left alone together with everything below it.
    /// </summary>
    [Fact]
    public void AnchorsForATreeSkipInactiveBranches()
    {
        new HeadlessHost();
        var root = Rect("root", null, new Vector2(400, 400));
        var shown = Rect("shown", root.transform, new Vector2(200, 200));
        var deep = Rect("deep", shown.transform, new Vector2(100, 100));
        var hidden = Rect("hidden", root.transform, new Vector2(200, 200));
        var underHidden = Rect("under", hidden.transform, new Vector2(100, 100));
        hidden.sceneObject.SetActive(false);

        LXUtils.UI.AnchorsToCornersAllChildren(root);

        Assert.Equal(new Vector2(0.25f, 0.25f), shown.anchorMin);
        Assert.Equal(new Vector2(0.25f, 0.25f), deep.anchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), hidden.anchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), underHidden.anchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), root.anchorMin); // no layout parent: left as it is
    }

    /// <summary>
    /// The rectangle is (280, 475, 100, 50), measured from the lower left corner. The search for a
    /// canvas prefers the outermost enabled one, falls back to the inner one when that is disabled,
    /// and gives null when there is none.
    /// </summary>
    [Fact]
    public void ScreenRectangleAndOutermostCanvas()
    {
        new HeadlessHost(new HostOptions { ScreenWidth = 640, ScreenHeight = 960 });
        var outer = new SceneObject("outer");
        var canvas = outer.AddComponent<Canvas>();
        var inner = new SceneObject("inner");
        inner.transform.SetParent(outer.transform, false);
        inner.AddComponent<Canvas>();
        var button = Rect("button", inner.transform, new Vector2(100, 50));
        // Gives the inner canvas the screen's size and centre, so the button's offset can be read
        // as measured from the middle of the screen.
        RectTransform.Of(inner).sizeDelta = new Vector2(640, 960);
        button.anchoredPosition = new Vector2(10, 20);

        // the root canvas covers the screen, centred on it
        Assert.Equal(new Rect(320 + 10 - 50, 480 + 20 - 25, 100, 50), LXUtils.UI.GetScreenCoordinates(button));
        Assert.Same(canvas.rectTransform, LXUtils.UI.GetCanvasLayoutRect(button.transform));

        canvas.enabled = false;
        Assert.Same(inner.GetComponent<RectTransform>(), LXUtils.UI.GetCanvasLayoutRect(button.transform));
        Assert.Null(LXUtils.UI.GetCanvasLayoutRect(new SceneObject("loose").transform));
    }
}
