/*
 * Checks how a camera is picked as main and how it maps between screen pixels and world points.
 * Screen positions carry pixels in x and y and a depth along the view direction in z, and the
 * mapping is tested both ways, by round trips and by hand-computed values. Constructing a
 * HeadlessHost sets the screen size and starts with no cameras, so a test builds its host before
 * it makes a camera or reads Screen.
 */
namespace Scamperoo.Tests.Platform;

public class CameraTests
{
    /// <summary>
    /// Half of the 60 degree vertical field of view, so depth times this is half the height of the
    /// view at that depth.
    /// </summary>
    const float Tan30 = 0.57735026f;

    static Camera MakeCamera(string name = "cam", string tag = Camera.MainCameraTag)
    {
        var o = new SceneObject(name) { tag = tag };
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// Compares by the length of the difference, so the tolerance bounds the total error and not
    /// the error of a single component. For screen points it is mostly a pixel tolerance, since x
    /// and y are in pixels.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f)
    {
        Assert.True((expected - actual).magnitude <= tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The steps build on each other: which camera wins depends on the enabled, active and tag
    /// state left by the lines before, so reordering them changes the expected answers.
    /// </summary>
    [Fact]
    public void MainIsTheFirstEnabledLiveCameraTaggedMain()
    {
        new HeadlessHost();
        Assert.True(Camera.main == null);
        MakeCamera("untagged", "Untagged");
        var first = MakeCamera("first");
        var second = MakeCamera("second");
        Assert.Same(first, Camera.main);

        first.enabled = false;
        Assert.Same(second, Camera.main);
        // The component stays enabled here; an inactive object alone is enough to rule its camera
        // out.
        second.sceneObject.SetActive(false);
        Assert.True(Camera.main == null);

        first.enabled = true;
        // Enabling the camera again is enough to win; its earlier absence leaves nothing to reset.
        Assert.Same(first, Camera.main);
        EngineObject.DestroyImmediate(first.sceneObject);
        // The second camera is still on an inactive object, so nothing takes over when the first
        // is destroyed.
        Assert.True(Camera.main == null);

        var template = SceneObject.CreateTemplate("template");
        template.tag = Camera.MainCameraTag;
        template.AddComponent<Camera>();
        // The template's camera is enabled and has the right tag, yet it is not live, so it does
        // not count.
        Assert.True(Camera.main == null);

        // A tag given or taken after the camera was found still decides.
        var untagged = MakeCamera("later tagged", "Untagged");
        var tagged = MakeCamera("tagged");
        Assert.Same(tagged, Camera.main);
        untagged.tag = Camera.MainCameraTag;
        // This camera was made before the tagged one, so once it has the tag it comes first, even
        // though the other had already been returned.
        Assert.Same(untagged, Camera.main);
        // The tag is set through the object here and through the component above; both must reach
        // the same value.
        untagged.sceneObject.tag = "Untagged";
        tagged.tag = "Untagged";
        Assert.True(Camera.main == null);

        // A new host drops the cameras of the one before, including those still alive with a tag
        // removed.
        new HeadlessHost();
        Assert.True(Camera.main == null);
        Assert.Equal(0, Camera.allCamerasCount);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 540f, 960f, 2f)]
    [InlineData(1f, 2f, -5f, 20f, 0f, 0f, 0f, 0f, 2f)]
    [InlineData(-3f, 4f, 10f, 15f, 135f, 5f, 1080f, 1920f, 37.5f)]
    [InlineData(0f, 8f, -12f, 35f, 270f, 0f, 123f, 1700f, 0.5f)]
    public void ScreenToWorldAndBackIsTheSamePoint(float px, float py, float pz, float rx, float ry, float rz, float sx, float sy, float depth)
    {
        // The pixel values in the rows assume this size: 540, 960 is the centre and 1080, 1920 is
        // the upper right corner.
        new HeadlessHost(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var cam = MakeCamera();
        cam.transform.position = new Vector3(px, py, pz);
        cam.transform.rotation = Quaternion.Euler(rx, ry, rz);

        var screen = new Vector3(sx, sy, depth);
        Vector3 world = cam.ScreenToWorldPoint(screen);
        Near(screen, cam.WorldToScreenPoint(world), 1e-2f);
        // The depth is the distance along the view direction, not along the ray.
        Assert.Equal(depth, Vector3.Dot(world - cam.transform.position, cam.transform.forward), 3);

        // The same pose and pixels are used again, since the orthographic mapping is separate
        // arithmetic in which depth must not scale x and y.
        cam.orthographic = true;
        world = cam.ScreenToWorldPoint(screen);
        Near(screen, cam.WorldToScreenPoint(world), 1e-2f);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 0f)]
    [InlineData(-10f, 200f, 15f)]
    public void RayThroughTheScreenCentreRunsAlongTheViewDirection(float rx, float ry, float rz)
    {
        new HeadlessHost();
        var cam = MakeCamera();
        cam.transform.position = new Vector3(2, 3, 4);
        cam.transform.rotation = Quaternion.Euler(rx, ry, rz);

        Ray ray = cam.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0));
        Near(cam.transform.forward, ray.direction, 1e-4f);
        // The ray starts on the near plane and not at the camera's position, so distances measured
        // along it leave out the near clip distance.
        Near(cam.transform.position + cam.transform.forward * cam.nearClipPlane, ray.origin, 1e-4f);

        // Off-centre rays pass through the points the same screen position maps to at every depth.
        var corner = new Vector3(100, 1800, 0);
        ray = cam.ScreenPointToRay(corner);
        Vector3 at10 = cam.ScreenToWorldPoint(new Vector3(corner.x, corner.y, 10));
        Vector3 toPoint = at10 - ray.origin;
        // Only direction is compared, because the ray's origin is already off the camera position
        // and the distance to the point is not 10.
        Near(ray.direction, toPoint.normalized, 1e-4f);
        Assert.Equal(1f, ray.direction.magnitude, 4);

        // Screen right and screen up follow the camera's own right and up however it is turned.
        Vector3 centre = cam.ScreenToWorldPoint(new Vector3(Screen.width / 2f, Screen.height / 2f, 5));
        // Dotting with the camera's own axis keeps the check valid under any rotation, including
        // the rolled row, where world x or y would give the wrong sign.
        Assert.True(Vector3.Dot(cam.ScreenToWorldPoint(new Vector3(Screen.width, Screen.height / 2f, 5)) - centre, cam.transform.right) > 0.5f);
        Assert.True(Vector3.Dot(cam.ScreenToWorldPoint(new Vector3(Screen.width / 2f, Screen.height, 5)) - centre, cam.transform.up) > 0.5f);
    }

    // Camera at the origin looking along +z, 60 degrees vertical field of view, 1080 x 1920 screen.
    [Theory]
    [InlineData(540f, 960f, 2f, 0f, 0f, 2f)]
    [InlineData(540f, 1920f, 2f, 0f, 2f * Tan30, 2f)]
    [InlineData(540f, 0f, 10f, 0f, -10f * Tan30, 10f)]
    [InlineData(1080f, 960f, 2f, 2f * Tan30 * 0.5625f, 0f, 2f)]
    [InlineData(0f, 1920f, 1f, -Tan30 * 0.5625f, Tan30, 1f)]
    public void KnownPerspectiveProjections(float sx, float sy, float depth, float wx, float wy, float wz)
    {
        new HeadlessHost(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var cam = MakeCamera();
        // The expected values rest on these two defaults; if either changes, the rows must be
        // worked out again.
        Assert.Equal(60f, cam.fieldOfView);
        Assert.Equal(0.5625f, cam.aspect, 5);
        // For the second row, the top edge at depth 2 is 2 * 0.57735 = 1.1547 above the axis. For
        // the fourth, the right edge is that height times the aspect, 1.1547 * 0.5625 = 0.6495.
        Near(new Vector3(wx, wy, wz), cam.ScreenToWorldPoint(new Vector3(sx, sy, depth)), 1e-4f);
        Near(new Vector3(sx, sy, depth), cam.WorldToScreenPoint(new Vector3(wx, wy, wz)), 1e-2f);
    }

    [Fact]
    public void SwipeThresholdAtDepthTwoNeedsAboutSixtySevenPixelsOnAPortraitScreen()
    {
        // How the runner's 0.08 world-unit swipe translates to the screen with the default camera.
        new HeadlessHost(new HostOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var cam = MakeCamera();
        // Both points lie at depth 2. The view there is 4 * 0.57735 * 0.5625 = 1.299 units wide
        // over 1080 pixels, about 0.0012 units a pixel, so 66 pixels give 0.0794 and 67 give
        // 0.0806.
        float Distance(float px) => Vector3.Distance(cam.ScreenToWorldPoint(new Vector3(540, 960, 2)), cam.ScreenToWorldPoint(new Vector3(540 + px, 960, 2)));
        Assert.True(Distance(66f) < 0.08f);
        Assert.True(Distance(67f) >= 0.08f);
    }

    [Fact]
    public void PointsBehindTheCameraHaveNegativeDepthAndOrthographicUsesTheSize()
    {
        new HeadlessHost(new HostOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        var cam = MakeCamera();
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -3)).z < 0f);
        Vector3 onCamera = cam.WorldToScreenPoint(cam.transform.position);
        // The camera's own position has depth zero, where a plain perspective divide would yield
        // infinity or NaN; callers get finite numbers instead.
        Assert.True(float.IsFinite(onCamera.x) && float.IsFinite(onCamera.y));

        cam.orthographic = true;
        cam.orthographicSize = 4f;
        // The size is half the view height, so the top is at 4 and the right edge at 4 times the
        // aspect of 2, which is 8. Depth passes straight through as z.
        Near(new Vector3(8f, 4f, 3f), cam.ScreenToWorldPoint(new Vector3(1000, 500, 3)), 1e-4f);
        Ray ray = cam.ScreenPointToRay(new Vector3(0, 0, 0));
        Near(Vector3.forward, ray.direction, 1e-5f);
        // Orthographic rays are parallel, so the screen position moves the origin across the near
        // plane and leaves the direction alone.
        Near(new Vector3(-8f, -4f, cam.nearClipPlane), ray.origin, 1e-4f);

        cam.aspect = 1f;
        Assert.Equal(1f, cam.aspect);
        // An assigned aspect overrides the screen's until this call; afterwards it is derived
        // again from 1000 / 500.
        cam.ResetAspect();
        Assert.Equal(2f, cam.aspect);
    }
}
