/*
 * Runs small display components frame by frame and checks what they leave on their scene objects:
 * scrolling, billboards, depth sorting, mesh cycling and animation logging. Each test builds its
 * own host first, usually choosing a frame time that makes the expected numbers short, then
 * creates objects, sets the component's fields and steps. Fields are filled after AddComponent but
 * before the first step, so the frame update sees them. Several tests also leave a dependency out
 * and expect no logged error.
 */
namespace Scamperoo.Tests.Utility;

public sealed class DisplayBehaviourTests
{
    static Camera MainCamera(Vector3 at)
    {
        // The tag is what lets the billboard find this camera as the main one.
        var o = new SceneObject("camera") { tag = Camera.MainCameraTag };
        o.transform.position = at;
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The offset must end up on a material belonging to this renderer, because writing to the
    /// shared one would scroll every object that uses it. Only y moves.
    /// </summary>
    [Fact]
    public void ScrollingWrapsTheOffsetAndTouchesOnlyItsOwnMaterial()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.021f });
        var shared = new Material("Unlit/Texture");
        var belt = new SceneObject("belt");
        belt.AddComponent<MeshFilter>();
        var renderer = belt.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = shared;
        var scroll = belt.AddComponent<ScrollTexture>();
        scroll.meshRenderer = renderer;

        host.Step(); // 0.021 s × 50 = 1.05 → 0.05

        Assert.Equal(0.05f, scroll.offset, 4);
        Assert.Equal(0.05f, renderer.sharedMaterial!.GetTextureOffset("_MainTex").y, 4);
        Assert.Equal(0f, renderer.sharedMaterial.GetTextureOffset("_MainTex").x);
        Assert.Equal(Vector2.zero, shared.mainTextureOffset);
    }

    [Fact]
    public void ScrollingWithoutARendererOnlyCounts()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.01f });
        var scroll = new SceneObject("belt").AddComponent<ScrollTexture>();

        host.StepFrames(3);

        // Three frames add 3 × 0.01 × 50 = 1.5, which wraps to 0.5 even with no renderer to write
        // to.
        Assert.Equal(0.5f, scroll.offset, 4);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BillboardTurnsItsFaceToTheMainCamera(bool rotated)
    {
        var host = new HeadlessHost();
        MainCamera(new Vector3(3f, 4f, -10f));
        var board = new SceneObject("board");
        // Board and camera share x and y, so the direction between them is exactly (0, 0, -1).
        board.transform.position = new Vector3(3f, 4f, 2f);
        board.AddComponent<BillboardPlane>().rotated = rotated;

        host.Step();

        var toCamera = new Vector3(0f, 0f, -1f);
        // rotated: the x-z plane's face (up) looks at the camera; otherwise the x-y quad's axis (forward) does
        var face = rotated ? board.transform.up : board.transform.forward;
        Assert.True((face - toCamera).magnitude < 1e-4f, face.ToString());
        // Facing alone leaves the roll open. The unrotated quad must also have its right axis
        // along world up.
        if (!rotated) Assert.True((board.transform.right - Vector3.up).magnitude < 1e-4f, board.transform.right.ToString());
    }

    [Fact]
    public void BillboardWithoutACameraStaysPut()
    {
        var host = new HeadlessHost();
        var board = new SceneObject("board").AddComponent<BillboardPlane>();

        host.StepFrames(2);

        Assert.Equal(Quaternion.identity, board.transform.rotation);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void SortSwitchMakesItsCameraSortByDepth()
    {
        var host = new HeadlessHost();
        var cam = MainCamera(Vector3.zero);
        cam.sceneObject.AddComponent<CameraOrthoTransparencySort>();
        // This object has no Camera and is itself named "no camera", hence the doubled wording
        // expected in the log.
        new SceneObject("no camera").AddComponent<CameraOrthoTransparencySort>();

        host.Step();

        Assert.Equal(TransparencySortMode.Orthographic, cam.transparencySortMode);
        Assert.True(Log.ContainsPart("no camera on no camera"));
    }

    /// <summary>
    /// Four frames of 0.25 s make a second, so swaps fall on frames 4, 8, 12 and 16. The first
    /// three frames show no mesh, and the fourth swap wraps to the first.
    /// </summary>
    [Fact]
    public void MeshTestCyclesItsMeshesOncePerSecond()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.25f });
        var target = new SceneObject("model");
        var filter = target.AddComponent<MeshFilter>();
        var meshes = new[] { new Mesh("a"), new Mesh("b"), new Mesh("c") };
        var test = new SceneObject("tester").AddComponent<MeshFilterTest>();
        test.m_baseObject = target;
        test.m_MeshArray = meshes;

        var seen = new List<string>();
        for (int i = 0; i < 16; i++)
        {
            host.Step();
            seen.Add(filter.sharedMesh == null ? "-" : filter.sharedMesh.name);
        }

        Assert.Equal(new[] { "-", "-", "-", "a", "a", "a", "a", "b", "b", "b", "b", "c", "c", "c", "c", "a" }, seen);
        Assert.Same(meshes[0], filter.sharedMesh); // the listed assets themselves, not copies
    }

    [Fact]
    public void MeshTestWithNothingToShowDoesNotFail()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.5f });
        var empty = new SceneObject("a").AddComponent<MeshFilterTest>();
        var noTarget = new SceneObject("b").AddComponent<MeshFilterTest>();
        noTarget.m_MeshArray = new[] { new Mesh("a"), new Mesh("b") };

        host.StepFrames(4);

        Assert.Empty(Log.Errors);
        Assert.Equal(0f, empty.m_Timer);
        // Four frames of 0.5 s give two swaps, so the index goes 0, 1, 0. It advances although
        // there is no target object.
        Assert.Equal(0, noTarget.m_MeshArrayIndex); // two swaps of two meshes
    }

    [Fact]
    public void BarkLogsHowFarTheTakeHasPlayed()
    {
        var host = new HeadlessHost(new HostOptions { FrameTime = 0.5f });
        var model = new SceneObject("dog");
        var anim = model.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("Take 001", 4f, WrapMode.Loop), "Take 001");
        anim.Play("Take 001");
        model.AddComponent<BarkOnFrame>().anim = anim;
        new SceneObject("no animation").AddComponent<BarkOnFrame>();

        host.StepFrames(2);

        Assert.Empty(Log.Errors);
        // Counts only messages that are entirely a number, so other entries do not matter. Two
        // frames give two, which means the object without an animation adds none.
        Assert.Equal(2, Log.Entries.Count(e => float.TryParse(e.Message, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out _)));
    }
}
