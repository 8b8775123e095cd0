/*
 * Checks how LXSmartMaterial shares textures through a static cache that counts users per path,
 * and how the resource manager, template and mesh holders work with resource paths. A texture
 * enters the cache at its first load, each further material adds one to its count, and the entry
 * goes when the count falls to zero. Fresh runs first in each test, because the cache and the
 * lightmap switch are static.
 */
namespace Scamperoo.Tests.Level;

public class ResourceCacheTests
{
    sealed class TestTexture : Texture { public override int width => 1; public override int height => 1; }

    /// <summary>
    /// The host is constructed for its effect on the engine's static state. The textures are
    /// registered as factories, so one is made when its path is loaded.
    /// </summary>
    static void Fresh()
    {
        new HeadlessHost();
        LXSmartMaterial.ResetCache();
        LXSmartMaterial.UsingLightmaps = true;
        Log.Clear();
        Resources.Register("Tex/Wall", () => new TestTexture());
        Resources.Register("Tex/WallLight", () => new TestTexture());
    }

    static LXSmartMaterial Mat(string tex, string light = "") => new() { Mat = new Material("Standard"), TexturePath = tex, LightmapTexturePath = light };

    [Fact]
    public void MaterialsShareOneCountedTexture()
    {
        Fresh();
        var a = Mat("Tex/Wall");
        var b = Mat("Tex/Wall");
        a.Load();
        a.Load(); // already has its texture: nothing more is counted
        b.Load();

        Assert.Same(a.Mat!.mainTexture, b.Mat!.mainTexture);
        Assert.Equal(2, LXSmartMaterial.m_CachedTextures["Tex/Wall"].RefCount);

        a.Unload();
        Assert.Null(a.Mat.mainTexture);
        Assert.Equal(1, LXSmartMaterial.m_CachedTextures["Tex/Wall"].RefCount);
        b.Unload();
        Assert.False(LXSmartMaterial.m_CachedTextures.ContainsKey("Tex/Wall"));
        Assert.Equal(1, Resources.LoadCount("Tex/Wall"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void LightmapsLoadOnlyWhenInUse(bool usingLightmaps, bool expectLightmap)
    {
        Fresh();
        LXSmartMaterial.UsingLightmaps = usingLightmaps;
        var m = Mat("Tex/Wall", "Tex/WallLight");
        m.Load();
        // With the switch off the lightmap neither reaches the material nor enters the cache, so
        // Unload has just the main texture to release.
        Assert.Equal(expectLightmap, m.Mat!.GetTexture("_LightMap") != null);
        Assert.Equal(expectLightmap, LXSmartMaterial.m_CachedTextures.ContainsKey("Tex/WallLight"));
        m.Unload();
        Assert.Null(m.Mat.GetTexture("_LightMap"));
        Assert.Empty(LXSmartMaterial.m_CachedTextures);
    }

    [Fact]
    public void AMissingTextureIsLoggedOnceAndCachedAsNone()
    {
        Fresh();
        Assert.Null(LXSmartMaterial.LoadTextureFromString("Tex/Missing"));
        Assert.Null(LXSmartMaterial.LoadTextureFromString("Tex/Missing"));
        Assert.Equal(1, Log.Count("LXSmartMaterial: Problem loading texture from path: Tex/Missing"));
        // The failed load is stored in the cache and counted like a real one, which is why the
        // second call logs nothing.
        Assert.Equal(2, LXSmartMaterial.m_CachedTextures["Tex/Missing"].RefCount);
        LXSmartMaterial.RemoveTextureByString("Tex/Unknown"); // ignored
    }

    [Fact]
    public void UnloadingWithoutAMaterialLogsAndStops()
    {
        Fresh();
        // Mat is null here, so there is no material to clear; the path is logged and the call
        // returns without throwing.
        new LXSmartMaterial { TexturePath = "Tex/Wall" }.Unload();
        Assert.True(Log.Contains("Problem Unloading texture: Tex/Wall"));
    }

    [Fact]
    public void ManagerLoadsAndReleasesItsListSkippingGaps()
    {
        Fresh();
        var mgr = new SceneObject("Resources").AddComponent<VantroResourceManager>();
        Assert.Same(mgr, VantroResourceManager.Instance);
        // The null gap is skipped both ways: the count is 2 after loading and the cache is empty
        // after unloading.
        var list = new List<LXSmartMaterial> { Mat("Tex/Wall"), null!, Mat("Tex/Wall") };
        mgr.LoadTextureList(list);
        Assert.Equal(2, LXSmartMaterial.m_CachedTextures["Tex/Wall"].RefCount);
        mgr.UnloadTextureList(list);
        Assert.Empty(LXSmartMaterial.m_CachedTextures);
        Assert.False(mgr.IsInEditor());
    }

    [Fact]
    public void TemplatesLoadOnFirstUse()
    {
        Fresh();
        var template = SceneObject.CreateTemplate("Crate");
        Resources.Register("Props/Crate", template);
        var holder = new SceneObject("Holder").AddComponent<LXSmartTemplate>();
        // Without a name the result is null; the first call after the name is set loads the
        // template, and Unload drops the reference.
        Assert.Null(holder.GetTemplate());
        holder.templateName = "Props/Crate";
        Assert.Same(template, holder.GetTemplate());
        holder.Unload();
        Assert.Null(holder.templateObject);
        Assert.Equal("Unset", new LXSmartMesh().ToString());
        Assert.Equal("Meshes/Bench", new LXSmartMesh { MeshPath = "Meshes/Bench" }.ToString());
    }
}
