/*
 * Checks plane and billboard builders, the fade texture, material copying, sprite extraction and
 * rigidbody pushes. LXUtility and LXSharedScripts.Utility offer the same builders, so small
 * dispatch helpers take a maker name and the theories hold both to one set of expectations. The
 * constructor sets up a headless host and resets DrawingSettings, whose fade texture is kept in a
 * static; Dispose resets it again. No test steps a frame, so the results must be there as soon as
 * the call returns.
 */
using Extensions.Materials;
using Extensions.Sprites;
using Mossfern.Extensions;

namespace Scamperoo.Tests.Utility;

public sealed class DrawingAndBodyHelperTests : IDisposable
{
    public DrawingAndBodyHelperTests()
    {
        // The host is not kept because no test steps it; constructing it is enough to prepare the
        // engine state.
        new HeadlessHost();
        DrawingSettings.Reset();
    }

    public void Dispose() => DrawingSettings.Reset();

    /// <summary>
    /// The names select a branch in the Make helpers below. Any string other than "LXUtility" goes
    /// to LXSharedScripts, so a third maker needs changes there too.
    /// </summary>
    public static TheoryData<string> PlaneMakers => new() { "LXUtility", "LXSharedScripts" };

    static SceneObject MakePlane(string maker, float size) =>
        maker == "LXUtility" ? LXUtility.CreatePlane(size) : LXSharedScripts.Utility.CreatePlane(size);

    static SceneObject? MakeTexturedPlane(string maker, string? path) =>
        maker == "LXUtility" ? LXUtility.CreatePlaneWithTexture(path) : LXSharedScripts.Utility.CreatePlaneWithTexture(path);

    static SceneObject MakeBillboard(string maker, Material? material, float size) =>
        maker == "LXUtility" ? LXUtility.CreateBillboardWithMaterial(material, size)
            : LXSharedScripts.Utility.CreateBillboardWithMaterial(material, size);

    /// <summary>
    /// With size 2 the corners lie at ±2, so size is half the side length. The texture coordinates
    /// are turned: u follows y and v follows x, so corner (2, -2) has (0, 1). Both triangles share
    /// the diagonal from corner 0 to corner 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlaneMakers))]
    public void ScriptedPlaneHasTheFixedQuadGeometry(string maker)
    {
        var plane = MakePlane(maker, 2f);

        Assert.Equal("New_Plane_Fom_Script", plane.name);
        Assert.True(plane.isLive);
        Assert.NotNull(plane.GetComponent<MeshRenderer>());
        var mesh = plane.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal("Scripted_Plane_New_Mesh", mesh.name);
        Assert.Equal(new[] { new Vector3(-2, -2, 0.01f), new Vector3(2, -2, 0.01f), new Vector3(2, 2, 0.01f), new Vector3(-2, 2, 0.01f) }, mesh.vertices);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, mesh.uv);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.triangles);
        // Only the absolute z is compared, so a normal may point to either side of the plane.
        Assert.All(mesh.normals, n => Assert.Equal(1f, MathF.Abs(n.z), 5));
    }

    /// <summary>
    /// If the builder wrote to the default material instead of one of its own, each primitive made
    /// later would show the wall texture. The last two assertions guard against that.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlaneMakers))]
    public void TexturedPlaneTakesTheTextureOnItsOwnMaterial(string maker)
    {
        var tex = new Texture2D(4, 4) { name = "wall" };
        Resources.Register("Env/wall", () => tex);

        var plane = MakeTexturedPlane(maker, "Env/wall")!;

        var renderer = plane.GetComponent<MeshRenderer>()!;
        Assert.Same(tex, renderer.sharedMaterial!.mainTexture);
        // every other primitive keeps the untextured default
        Assert.Null(Primitives.DefaultMaterial.mainTexture);
        Assert.Null(Primitives.CreatePrimitive(PrimitiveType.Plane).GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
    }

    /// <summary>
    /// Three ways to end up without a texture: a path with nothing registered, a resource of
    /// another type, and a null path. Each still yields a live plane, and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("LXUtility", "Env/nothing-here")]
    [InlineData("LXSharedScripts", "Env/notes")]
    [InlineData("LXUtility", null)]
    public void TexturedPlaneWithoutATextureIsAPlainPlane(string maker, string? path)
    {
        Resources.Register("Env/notes", () => new TextAsset("not a picture"));

        var plane = MakeTexturedPlane(maker, path)!;

        Assert.True(plane.isLive);
        Assert.Null(plane.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [MemberData(nameof(PlaneMakers))]
    public void BillboardCarriesTheMaterialAndAnUnrotatedFacer(string maker)
    {
        var mat = new Material("Unlit/Transparent") { name = "glow" };

        var board = MakeBillboard(maker, mat, 0.5f);

        Assert.Same(mat, board.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.False(board.GetComponent<BillboardPlane>()!.rotated);
        // Vertex 2 is the corner where x and y are both positive, so it shows the size directly.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.01f), board.GetComponent<MeshFilter>()!.sharedMesh!.vertices[2]);
    }

    [Fact]
    public void FadeTextureIsOneTranslucentBlackPixelMadeOnce()
    {
        DrawingSettings._FadeTextureAlpha = 0.4f; // set before first use, so the texture takes it

        var tex = DrawingSettings.FadeTexture;

        Assert.Equal((1, 1), (tex.width, tex.height));
        var p = tex.GetPixel(0, 0);
        Assert.Equal((0f, 0f, 0f), (p.r, p.g, p.b));
        Assert.Equal(0.4f, p.a, 2);
        // One Apply call shows that the pixel was uploaded once, when the texture was made.
        Assert.Equal(1, tex.ApplyCount);
        Assert.Same(tex, DrawingSettings.FadeTexture);

        // The static still refers to the destroyed texture, so the getter has to notice that it is
        // no longer alive and build another.
        EngineObject.DestroyImmediate(tex);
        var again = DrawingSettings.FadeTexture;
        Assert.NotSame(tex, again);
        Assert.True(again.IsAlive);
    }

    [Fact]
    public void CopyMaterialTakesShaderAndReplacesEveryProperty()
    {
        var source = new Material("Mobile/Diffuse");
        source.SetFloat("_Glossiness", 0.3f);
        source.mainTexture = new Texture2D(2, 2);
        source.mainTextureOffset = new Vector2(0.5f, 0f);
        var target = new Material("Standard");
        // A property the source lacks. It must be gone afterwards, which shows that properties are
        // replaced and not merged.
        target.SetFloat("_Cutoff", 0.9f);

        target.CopyMaterial(source);

        Assert.Equal("Mobile/Diffuse", target.shader);
        Assert.Equal(0.3f, target.GetFloat("_Glossiness"));
        Assert.Same(source.mainTexture, target.mainTexture);
        Assert.Equal(new Vector2(0.5f, 0f), target.mainTextureOffset);
        Assert.False(target.HasProperty("_Cutoff"));
    }

    [Fact]
    public void CopyMaterialWithoutASourceLogsAndKeepsTheMaterial()
    {
        var target = new Material("Standard");

        // A null source is reported with one logged error instead of an exception, and the target
        // keeps its shader.
        target.CopyMaterial(null!);

        Assert.Equal("Standard", target.shader);
        Assert.Single(Log.Errors);
    }

    /// <summary>
    /// Each pixel has a colour of its own, so a copied pixel reveals where it came from: (3, 1) is
    /// red 0.75, green 0.5.
    /// </summary>
    static Texture2D Sheet()
    {
        // 4 × 2 sheet: pixel (x, y) has red x/4 and green y/2
        var t = new Texture2D(4, 2) { name = "sheet" };
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 4; x++) t.SetPixel(x, y, new Color(x / 4f, y / 2f, 0f, 1f));
        return t;
    }

    /// <summary>
    /// A rectangle of the full 4 × 2 size needs no copy, so the caller receives the sheet itself
    /// and changes to the result would change the sheet.
    /// </summary>
    [Fact]
    public void SpriteCoveringItsTextureGivesThatTexture()
    {
        var sheet = Sheet();
        var sprite = Sprite.Create(sheet, new Rect(0, 0, 4, 2), new Vector2(0.5f, 0.5f));

        Assert.Same(sheet, sprite.TextureFromSprite());
    }

    /// <summary>
    /// Position and size are truncated separately. The third row, (2.7, 0.2) with size 1.9 × 1.5,
    /// becomes the single pixel at (2, 0).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 2f, 2f)]   // a column pair
    [InlineData(0f, 1f, 4f, 1f)]   // a full-width strip is still only its own rows
    [InlineData(2.7f, 0.2f, 1.9f, 1.5f)] // fractional rectangles are cut to whole pixels
    public void PartOfASheetIsCopiedIntoATextureOfItsOwn(float x, float y, float w, float h)
    {
        var sheet = Sheet();
        var sprite = Sprite.Create(sheet, new Rect(x, y, w, h), Vector2.zero);

        var tex = Assert.IsType<Texture2D>(sprite.TextureFromSprite());

        Assert.NotSame(sheet, tex);
        Assert.Equal(((int)w, (int)h), (tex.width, tex.height));
        Assert.Equal(TextureFormat.ARGB32, tex.format);
        Assert.False(tex.mipChain);
        Assert.Equal(1, tex.ApplyCount);
        for (int j = 0; j < (int)h; j++)
            for (int i = 0; i < (int)w; i++)
                Assert.Equal((Color32)sheet.GetPixel((int)x + i, (int)y + j), (Color32)tex.GetPixel(i, j));
    }

    [Fact]
    public void SpriteWithoutATextureGivesNoneAndAnError()
    {
        var sprite = Sprite.Create(null, new Rect(0, 0, 8, 8), Vector2.zero);

        Assert.Null(sprite.TextureFromSprite());
        Assert.Single(Log.Errors);
    }

    /// <summary>
    /// The result is the velocity with y set to 0, plus impulse × direction. In the first row (3,
    /// -5, 4) becomes (3, 0, 4), and adding 2 × (1, 0, 0) gives (5, 0, 4). The direction is not
    /// normalised: in the last row 1.5 × -2 gives -3.
    /// </summary>
    [Theory]
    [InlineData(3f, -5f, 4f, 2f, 1f, 0f, 0f, 5f, 0f, 4f)]   // vertical speed dropped, horizontal kept
    [InlineData(3f, 7f, 4f, 2f, 0f, 1f, 0f, 3f, 2f, 4f)]
    [InlineData(0f, 0f, 0f, 1.5f, 0f, 0f, -2f, 0f, 0f, -3f)]
    public void ImpulseReplacesTheVerticalSpeed(float vx, float vy, float vz, float impulse, float dx, float dy, float dz, float ex, float ey, float ez)
    {
        var body = new SceneObject("ball").AddComponent<Rigidbody>();
        body.velocity = new Vector3(vx, vy, vz);

        body.ApplyImpulse(impulse, new Vector3(dx, dy, dz));

        Assert.Equal(new Vector3(ex, ey, ez), body.velocity);
    }

    /// <summary>
    /// The falling speed of -9 is discarded before the push, so the body rises at 6 and not at -3.
    /// </summary>
    [Fact]
    public void UpwardImpulseKeepsHorizontalSpeed()
    {
        var body = new SceneObject("ball").AddComponent<Rigidbody>();
        body.velocity = new Vector3(3f, -9f, 4f);

        body.ApplyUpwardImpulse(6f);

        Assert.Equal(new Vector3(3f, 6f, 4f), body.velocity);
    }

    /// <summary>
    /// Force 4 on mass 2 gives 2, 4, 0.04 and 0.08 in row order. Only Impulse and Force divide by
    /// the mass, and only Force and Acceleration scale by the 0.02 s step. The velocity changes at
    /// once, without a frame.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f)]            // force / mass
    [InlineData(ForceMode.VelocityChange, 4f)]
    [InlineData(ForceMode.Force, 4f * 0.02f / 2f)] // one fixed step of it, over the mass
    [InlineData(ForceMode.Acceleration, 4f * 0.02f)]
    public void AddForceChangesTheVelocityByItsMode(ForceMode mode, float expectedX)
    {
        var body = new SceneObject("ball").AddComponent<Rigidbody>();
        body.mass = 2f;

        body.AddForce(new Vector3(4f, 0f, 0f), mode);

        Assert.Equal(expectedX, body.velocity.x, 5);
    }

    [Fact]
    public void KinematicBodiesIgnorePushesAndBadValuesAreRefused()
    {
        var body = new SceneObject("ball").AddComponent<Rigidbody>();
        body.velocity = new Vector3(1f, 0f, 0f);
        // Zero and NaN masses, a NaN velocity and an infinite force are each dropped silently, so
        // the earlier values remain and the error log stays empty.
        body.mass = 0f;
        body.mass = float.NaN;
        body.velocity = new Vector3(float.NaN, 0f, 0f);
        body.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f), ForceMode.Impulse);
        Assert.Equal(1f, body.mass);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.velocity);

        body.isKinematic = true;
        // VelocityChange ignores mass, so only the kinematic flag can be what stops this push.
        body.AddForce(new Vector3(0f, 10f, 0f), ForceMode.VelocityChange);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.velocity);
        Assert.Empty(Log.Errors);
    }
}
