/*
 * Checks the rendering data that game code reads and writes: materials, renderers, meshes, the
 * skybox and trails. Nothing is drawn; the tests set properties and read them back. Much of it
 * concerns ownership, that is, which reads give a private copy and which give the shared object.
 * Tests that touch scene objects or global settings create a HeadlessHost first, and the trail
 * test also steps frames because its points age with time.
 */
namespace Scamperoo.Tests.Platform;

/// <summary>
/// Stands in for an image where a test only needs a texture with an identity and a name.
/// </summary>
sealed class FakeTexture : Texture
{
    public FakeTexture(string name) { this.name = name; }
    public override int width => 4;
    public override int height => 4;
}

public class RenderingTests
{
    [Fact]
    public void MaterialSlotsHoldTexturesOffsetsAndValues()
    {
        new HeadlessHost();
        var tex = new FakeTexture("road");
        var light = new FakeTexture("road_lm");
        var m = new Material("Mobile/Unlit") { name = "road" };

        Assert.Null(m.mainTexture);
        Assert.Equal(Color.white, m.color);
        Assert.Equal(Vector2.one, m.mainTextureScale);
        m.mainTexture = tex;
        m.SetTexture("_LightMap", light);
        m.mainTextureOffset = new Vector2(0f, 0.05f);
        m.SetFloat("_Alpha", 0.9f);

        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Same(light, m.GetTexture("_LightMap"));
        Assert.Null(m.GetTexture("_Detail"));
        Assert.Equal(new Vector2(0f, 0.05f), m.GetTextureOffset("_MainTex"));
        Assert.Equal(0.9f, m.GetFloat("_Alpha"));
        // Reading a float that was never set gives 0 and does not throw.
        Assert.Equal(0f, m.GetFloat("_Missing"));
        // Names come in the order the slots were filled. The float is not listed, and neither is
        // "_Detail", which was only read.
        Assert.Equal(new[] { "_MainTex", "_LightMap" }, m.GetTexturePropertyNames());

        m.SetTexture("_LightMap", null);
        Assert.Null(m.GetTexture("_LightMap"));
    }

    [Theory]
    [InlineData("_MainTex", true)]
    [InlineData("_Color", true)]
    [InlineData("_Alpha", true)]
    [InlineData("_LightMap", true)]
    [InlineData("_Glow", false)]
    public void HasPropertyKnowsTheStandardSlotsAndWhatWasSet(string property, bool has)
    {
        var m = new Material("Custom/Rainbow");
        // Both values equal what an unset property would return, so the test shows that having
        // been set is what counts. The copy made below has to carry that knowledge too.
        m.SetFloat("_Alpha", 0f);
        m.SetTexture("_LightMap", null);
        Assert.Equal(has, m.HasProperty(property));
        Assert.Equal(has, new Material(m).HasProperty(property));
    }

    [Fact]
    public void CopiesAreIndependentAndCopyingPropertiesKeepsTheShader()
    {
        var tex = new FakeTexture("a");
        var src = new Material("Mobile/Unlit") { name = "sky" };
        src.mainTexture = tex;
        src.SetColor("_Tint", Color.red);

        var copy = new Material(src);
        Assert.Equal(("sky", "Mobile/Unlit"), (copy.name, copy.shader));
        // Changing the copy must leave the source alone, which the two checks on src confirm.
        copy.SetColor("_Tint", Color.blue);
        copy.mainTexture = null;
        Assert.Equal(Color.red, src.GetColor("_Tint"));
        Assert.Same(tex, src.mainTexture);

        var other = new Material("Editor/REUnlitAlpha");
        other.CopyPropertiesFromMaterial(src);
        Assert.Equal("Editor/REUnlitAlpha", other.shader);
        Assert.Same(tex, other.mainTexture);
        Assert.Equal(Color.red, other.GetColor("_Tint"));
    }

    [Fact]
    public void RendererMaterialIsItsOwnCopyWhileSharedMaterialIsShared()
    {
        new HeadlessHost();
        var shared = new Material("Standard") { name = "dog" };
        var a = new SceneObject("a").AddComponent<SkinnedMeshRenderer>();
        var b = new SceneObject("b").AddComponent<SkinnedMeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        // The first read of material makes a private copy, names it with "(Instance)" and puts it
        // in the renderer's slot. Later reads, including sharedMaterial, return that same copy,
        // while b still holds the shared one.
        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Equal("dog (Instance)", own.name);
        Assert.Same(own, a.material);
        Assert.Same(own, a.sharedMaterial);
        own.SetFloat("_Alpha", 0.5f);
        Assert.Equal(0f, shared.GetFloat("_Alpha"));
        Assert.Same(shared, b.sharedMaterial);

        var rainbow = new Material("Custom/Rainbow");
        // An assigned material is used as it is, without another copy, so the write through the
        // renderer reaches rainbow itself.
        a.material = rainbow;
        Assert.Same(rainbow, a.material);
        a.material.SetFloat("_Alpha", 0.9f);
        Assert.Equal(0.9f, rainbow.GetFloat("_Alpha"));

        b.sharedMaterials = new[] { shared, rainbow };
        // Reading materials copies slot by slot, so neither entry is the object that was assigned.
        var mats = b.materials;
        Assert.Equal(2, mats.Length);
        Assert.NotSame(shared, mats[0]);
        Assert.NotSame(rainbow, mats[1]);
        Assert.Equal("Custom/Rainbow", mats[1]!.shader);
    }

    [Fact]
    public void MeshBuildsFromArraysAndRefusesBrokenTriangles()
    {
        new HeadlessHost();
        Log.Clear();
        float s = 2f;
        var mesh = new Mesh("Scripted_Plane_New_Mesh")
        {
            vertices = new[] { new Vector3(-s, -s, 0.01f), new Vector3(s, -s, 0.01f), new Vector3(s, s, 0.01f), new Vector3(-s, s, 0.01f) },
            uv = new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        // Corners 0, 1, 2 run along x and then y, and that winding gives a normal along +z. The
        // corners span -2 to 2, so the size is 4 by 4 with no depth.
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.forward, n));
        Assert.Equal(new Vector3(4f, 4f, 0f), mesh.bounds.size);
        Assert.Equal(2, mesh.triangles.Length / 3);

        // There are four vertices, so index 7 points at nothing. The whole assignment is refused:
        // the old six indices stay and one error is logged.
        mesh.triangles = new[] { 0, 1, 7 };
        Assert.Equal(6, mesh.triangles.Length);
        Assert.Single(Log.Errors);

        // The getter hands out a copy, so editing the array does not change the mesh until it is
        // assigned back.
        var got = mesh.vertices;
        got[0] = Vector3.zero;
        Assert.NotEqual(Vector3.zero, mesh.vertices[0]);
    }

    [Fact]
    public void MeshRendererBoundsFollowTheObjectAndPrimitivesComeReady()
    {
        new HeadlessHost();
        var plane = Primitives.CreatePrimitive(PrimitiveType.Plane);
        plane.transform.position = new Vector3(0f, 1f, 20f);
        plane.transform.localScale = new Vector3(2f, 1f, 2f);
        var r = plane.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector3(0f, 1f, 20f), r.bounds.center);
        // The plane is 10 units wide before scaling, so a scale of 2 gives 20. It is flat, so its
        // height stays 0.
        Assert.Equal(new Vector3(20f, 0f, 20f), r.bounds.size);
        Assert.Equal(Vector3.up, plane.GetComponent<MeshFilter>()!.sharedMesh!.normals[0]);
        Assert.Same(Primitives.DefaultMaterial, r.sharedMaterial);

        // Reading mesh instead of sharedMesh must not give two planes the same object, or editing
        // one would change the other.
        var own = plane.GetComponent<MeshFilter>()!.mesh!;
        Assert.NotSame(own, Primitives.CreatePrimitive(PrimitiveType.Plane).GetComponent<MeshFilter>()!.mesh);
    }

    [Fact]
    public void SkyboxIsAGlobalThatANewHostClears()
    {
        new HeadlessHost();
        RenderSettings.skybox = new Material("Skybox/6 Sided");
        Assert.NotNull(RenderSettings.skybox);
        new HeadlessHost();
        Assert.Null(RenderSettings.skybox);
    }

    [Fact]
    public void TrailLeavesPointsWhileEmittingAndClears()
    {
        var host = new HeadlessHost();
        var trail = new SceneObject("trail").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        // One point is left per moving frame. Ten frames are about 0.17 seconds, so none has
        // reached the 0.5 second limit.
        for (int i = 0; i < 10; i++) { trail.transform.position = new Vector3(0, 0, i); host.Step(); }
        Assert.Equal(10, trail.positionCount);

        trail.emitting = false;
        for (int i = 0; i < 10; i++) { trail.transform.position = new Vector3(0, 0, 10 + i); host.Step(); }
        Assert.Equal(10, trail.positionCount);
        // Turning emitting off only stops new points. The old ones age out, and after 30 more
        // frames the newest is about 0.67 seconds old.
        host.StepFrames(30);
        Assert.Equal(0, trail.positionCount);

        trail.emitting = true;
        host.Step();
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        // Points that expired by age earlier do not count as a clear; only the explicit call does.
        Assert.Equal(1, trail.clearCount);
    }
}
