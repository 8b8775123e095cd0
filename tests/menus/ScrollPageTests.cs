/*
 * Drives an LXScrollPage strip with scripted touches in a headless engine and checks where it
 * comes to rest and which events it raises. Each test builds its own Rig, which holds the host,
 * the strip and two lists filled by the strip's listeners. A test then queues input through
 * ScriptedInput, steps the host so the strip can react to it, and reads the strip's x or the
 * lists. Positions are written in world units and turned into pixels by Rig.Screen.
 */
namespace Scamperoo.Tests.Menus;

public class ScrollPageTests
{
    // An orthographic camera 10 units high on a 1080 by 1920 screen: 192 pixels to the world unit, the centre at
    // (540, 960).
    const float PxPerUnit = 192f;

    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly LXScrollPage Strip;
        public readonly List<(int index, string page)> Nearest = new(), Selected = new();

        public Rig(int pages = 4)
        {
            var cam = new SceneObject("Camera") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            cam.orthographic = true;
            cam.orthographicSize = 5f;
            cam.transform.position = new Vector3(0f, 0f, -10f);

            // The region covers x from -15 to 15 and y from -2 to 2. At z 1 it lies behind the
            // pages, which are at z 0, as seen from the camera at z -10.
            var region = new SceneObject("DragRegion").AddComponent<BoxCollider>();
            region.transform.position = new Vector3(0f, 0f, 1f);
            region.size = new Vector3(30f, 4f, 0.1f);

            Strip = new SceneObject("Strip").AddComponent<LXScrollPage>();
            Strip.draggableRegion = region;
            Strip.selectableObjects = new Transform?[pages];
            for (int i = 0; i < pages; i++)
            {
                var page = new SceneObject("Page" + i);
                page.transform.SetParent(Strip.transform, false);
                page.AddComponent<BoxCollider>().size = new Vector3(2f, 2f, 0.1f);
                Strip.selectableObjects[i] = page.transform;
            }
            Strip.nearestObjectChanged.AddListener((t, i) => Nearest.Add((i, t.name)));
            Strip.objectSelected.AddListener((t, i) => Selected.Add((i, t.name)));
            // Runs past the 0.2 s in which a newly enabled strip ignores touches; with a shorter
            // wait a test's first touch would be lost.
            Host.RunFor(0.3f);
        }

        public float X => Strip.transform.localPosition.x;

        /// <summary>
        /// World (1, 0) becomes pixel (732, 960).
        /// </summary>
        public static Vector2 Screen(float worldX, float worldY = 0f) => new(540f + worldX * PxPerUnit, 960f + worldY * PxPerUnit);
    }

    [Fact]
    public void ThePagesAreLaidOutInARowAndTheLimitsFollowThem()
    {
        // Pages sit 2.8 apart, so the third is at 5.6 and the strip must move to -5.6 to centre
        // it. The outer limits lie 2 units beyond the manual ones: 0 + 2 and -5.6 - 2.
        var r = new Rig(pages: 3);
        Assert.Equal(new[] { 0f, 2.8f, 5.6f }, r.Strip.selectableObjects.Select(p => p!.localPosition.x));
        Assert.Equal(0f, r.Strip.minManualScrollPoint);
        Assert.Equal(-5.6f, r.Strip.maxManualScrollPoint, 4);
        Assert.Equal(2f, r.Strip.minScrollPoint);
        Assert.Equal(-7.6f, r.Strip.maxScrollPoint, 4);
    }

    /// <summary>
    /// At -4.1 page 1 is at -1.3 and page 2 at 1.5, so page 1 wins. At -1.4 pages 0 and 1 are both
    /// 1.4 away and the lower index wins; at -1.41 page 1 is closer. The last two rows lie beyond
    /// the ends and give the end pages.
    /// </summary>
    [Theory]
    [InlineData(-4.1f, 1)]
    [InlineData(-1.4f, 0)]
    [InlineData(-1.41f, 1)]
    [InlineData(3f, 0)]
    [InlineData(-20f, 3)]
    public void TheNearestPageIsTheClosestToTheCentreAndTheFirstOnATie(float x, int nearest)
    {
        var r = new Rig();
        r.Strip.transform.localPosition = new Vector3(x, 0f, 0f);
        Assert.Equal(nearest, r.Strip.NearestIndex());
    }

    [Fact]
    public void ATouchStartingOutsideTheRegionIsIgnoredEvenWhenItCrossesIt()
    {
        var r = new Rig();
        // World y 4 is above the region's top edge at 2, while the later moves at y 0 are inside
        // it.
        int c = ScriptedInput.TouchDown(Rig.Screen(0f, 4f));
        r.Host.Step();
        ScriptedInput.TouchMove(c, Rig.Screen(-1f, 0f));
        r.Host.Step();
        ScriptedInput.TouchMove(c, Rig.Screen(-2f, 0f));
        r.Host.Step();
        ScriptedInput.TouchUp(c, Rig.Screen(-2f, 0f));
        r.Host.StepFrames(60);
        Assert.Equal(0f, r.X);
        Assert.Empty(r.Selected);
        Assert.Empty(r.Nearest);
    }

    [Fact]
    public void DraggingPastTheFirstPageMovesTheStripAtHalfTheFingersSpeed()
    {
        var r = new Rig();
        int c = ScriptedInput.TouchDown(Rig.Screen(0f));
        r.Host.Step();
        ScriptedInput.TouchMove(c, Rig.Screen(1f));
        r.Host.Step();
        Assert.True(r.Strip.touchHasScrolled);
        Assert.Equal(0.5f, r.X, 3);

        // Back the other way the strip follows the finger one to one.
        ScriptedInput.TouchMove(c, Rig.Screen(-1f));
        r.Host.Step();
        // The result is the finger's net move from where it went down. Adding the two-unit move
        // back to the 0.5 above would give -1.5 instead.
        Assert.Equal(-1f, r.X, 3);
    }

    [Fact]
    public void AFlickGlidesOnAndSnapsToTheNearestPage()
    {
        var r = new Rig();
        int c = ScriptedInput.TouchDown(Rig.Screen(1f));
        r.Host.Step();
        for (int i = 1; i <= 4; i++)
        {
            ScriptedInput.TouchMove(c, Rig.Screen(1f - 0.5f * i));
            r.Host.Step();
        }
        Assert.Equal(-2f, r.X, 3);
        // The finger leaves the glass still moving: the strip glides on by that last step.
        ScriptedInput.TouchUp(c, Rig.Screen(-1.5f));
        r.Host.Step();
        Assert.Equal(-2.5f, r.X, 3);
        Assert.Equal(-0.5f, r.Strip.lastSwipeSpeed, 3);
        r.Host.Step();
        Assert.Equal(-3f, r.X, 3);

        // From -3 the closest rest position is page 1 at -2.8, as page 2 would need -5.6.
        r.Host.RunFor(1f);
        Assert.False(r.Strip.autoScrollActive);
        Assert.Equal(-2.8f, r.X, 3);
        Assert.Equal((1, "Page1"), r.Nearest.Last());
        Assert.Empty(r.Selected);
    }

    [Fact]
    public void ATouchHeldStillForASecondBecomesADragAndSnapsBackOnRelease()
    {
        var r = new Rig();
        int c = ScriptedInput.TouchDown(Rig.Screen(0.05f));
        r.Host.RunFor(0.9f);
        Assert.False(r.Strip.touchHasScrolled);
        // Brings the hold to 1.1 s, past the one-second mark that the 0.9 s above stayed short of.
        r.Host.RunFor(0.2f);
        Assert.True(r.Strip.touchHasScrolled);
        ScriptedInput.TouchUp(c, Rig.Screen(0.05f));
        r.Host.RunFor(1f);
        Assert.False(r.Strip.autoScrollActive);
        Assert.Equal(0f, r.X, 4);
        Assert.Empty(r.Selected);
    }

    [Fact]
    public void ATapOnAPageSelectsIt()
    {
        var r = new Rig();
        r.Strip.MoveToIndex(1, false);
        // A move without animation takes effect at once, before any step.
        Assert.Equal(-2.8f, r.X, 4);
        r.Host.Step();

        ScriptedInput.Tap(Rig.Screen(0f));
        r.Host.StepFrames(3);
        Assert.Equal(new[] { (1, "Page1") }, r.Selected);

        // A tap beside the pages selects nothing.
        ScriptedInput.Tap(Rig.Screen(1.4f));
        // Page 1 now covers x from -1 to 1 and page 2 starts at 1.8, so 1.4 falls in the gap but
        // still inside the region.
        r.Host.StepFrames(3);
        Assert.Single(r.Selected);
    }

    [Fact]
    public void ForAFifthOfASecondAfterBeingEnabledTheStripIgnoresTouchesAndDoesNotAnimate()
    {
        var r = new Rig();
        r.Strip.MoveToIndex(2, true);
        // Switching the object off and on restarts the 0.2 s wait while the animated move is still
        // pending. The touch goes down and up within 0.15 s, so it falls wholly inside the wait.
        r.Strip.sceneObject.SetActive(false);
        r.Strip.sceneObject.SetActive(true);
        int c = ScriptedInput.TouchDown(Rig.Screen(0f));
        r.Host.RunFor(0.15f);
        Assert.Equal(0f, r.X);
        Assert.False(r.Strip.touchActive);
        ScriptedInput.TouchUp(c, Rig.Screen(0f));
        r.Host.RunFor(1f);
        // The pending move to page 2 resumes after the wait: 2 * -2.8.
        Assert.Equal(-5.6f, r.X, 3);
        Assert.Equal(2, r.Nearest.Last().index);
        Assert.Empty(r.Selected);
    }

    [Fact]
    public void AStripWithoutPagesStaysStillAndSaysWhy()
    {
        var r = new Rig(pages: 0);
        r.Strip.MoveToIndex(0, true);
        r.Host.RunFor(0.5f);
        Assert.True(Log.ContainsPart("has no pages"));
        Assert.Equal(0f, r.X);
    }
}
