/// <summary>
/// A material whose textures are loaded by path on demand and shared through a reference-counted cache, so that
/// materials using one texture hold it once and it is released when the last of them lets go.
/// </summary>
public class LXSmartMaterial
{
    public class SmartTexture
    {
        public Texture? Tex;
        /// <summary>How many materials hold the texture.</summary>
        public int RefCount;
    }

    const string LightmapSlot = "_LightMap";

    public static bool UsingLightmaps = true;

    static Dictionary<string, SmartTexture>? s_CachedTextures;
    public static Dictionary<string, SmartTexture> m_CachedTextures => s_CachedTextures ??= new(StringComparer.Ordinal);

    public Material? Mat;
    public string TexturePath = "";
    public string LightmapTexturePath = "";
    public string MatPath = "";
    public int RefCount;

    public void Load()
    {
        if (Mat == null) return;
        if (Mat.mainTexture == null) Mat.mainTexture = LoadTextureFromString(TexturePath);
        if (!string.IsNullOrEmpty(LightmapTexturePath) && Mat.GetTexture(LightmapSlot) == null && UsingLightmaps)
            Mat.SetTexture(LightmapSlot, LoadTextureFromString(LightmapTexturePath));
    }

    public void Unload()
    {
        if (Mat == null)
        {
            Log.Error("Problem Unloading texture: " + TexturePath);
            return;
        }
        RemoveTextureByString(TexturePath);
        Mat.mainTexture = null;
        if (!string.IsNullOrEmpty(LightmapTexturePath))
        {
            Mat.SetTexture(LightmapSlot, null);
            RemoveTextureByString(LightmapTexturePath);
        }
    }

    /// <summary>The cached texture of a path, counting one more holder; loads it on first use.</summary>
    public static Texture? LoadTextureFromString(string path)
    {
        path ??= "";
        if (m_CachedTextures.TryGetValue(path, out var cached))
        {
            cached.RefCount++;
            return cached.Tex;
        }
        var entry = LoadNewTextureFromRes(path);
        entry.RefCount = 1;
        m_CachedTextures[path] = entry;
        return entry.Tex;
    }

    /// <summary>One holder fewer; the last one drops the texture.</summary>
    public static void RemoveTextureByString(string path)
    {
        if (path is null || !m_CachedTextures.TryGetValue(path, out var entry)) return;
        entry.RefCount--;
        if (entry.RefCount <= 0)
        {
            if (entry.Tex != null) Resources.UnloadAsset(entry.Tex);
            entry.Tex = null;
            m_CachedTextures.Remove(path);
        }
    }

    public static SmartTexture LoadNewTextureFromRes(string path)
    {
        var entry = new SmartTexture { Tex = Resources.Load<Texture>(path ?? "") };
        if (entry.Tex == null)
        {
            entry.Tex = null;
            Log.Error("LXSmartMaterial: Problem loading texture from path: " + path);
        }
        return entry;
    }

    /// <summary>Forgets the cache; tests only.</summary>
    internal static void ResetCache() => s_CachedTextures = null;
}

/// <summary>A mesh record with the materials it draws with.</summary>
public class LXSmartMesh
{
    public SceneObject? obj;
    public string Name = "";
    public string MeshPath = "";
    public List<LXSmartMaterial> Materials = new();

    public override string ToString() => string.IsNullOrEmpty(MeshPath) ? "Unset" : MeshPath;
}

/// <summary>An object template loaded by resource path the first time it is asked for.</summary>
public class LXSmartTemplate : Behaviour
{
    public string templateName = "";
    public SceneObject? templateObject;

    public SceneObject? GetTemplate()
    {
        if (templateObject == null) Load();
        return templateObject;
    }

    public void Load()
    {
        if (string.IsNullOrEmpty(templateName)) return;
        var t = Resources.Load<SceneObject>(templateName);
        if (t != null) templateObject = t;
    }

    public void Unload() => templateObject = null;
}

/// <summary>Loads and releases the textures of a list of materials together.</summary>
public class VantroResourceManager : Behaviour
{
    public static bool SimulateLoadingInEditor = true;

    static VantroResourceManager? s_Instance;

    public List<LXSmartMaterial> NewYorkMaterials = new();

    public static VantroResourceManager? Instance
    {
        get
        {
            if (s_Instance == null) s_Instance = SceneManager.FindObjectOfType<VantroResourceManager>();
            return s_Instance;
        }
    }

    protected override void Awake() => s_Instance = this;

    protected override void OnApplicationQuit() { }

    public void LoadTextureList(List<LXSmartMaterial>? list)
    {
        if (list is null) return;
        foreach (var m in list) if (m is not null) m.Load();
    }

    public void UnloadTextureList(List<LXSmartMaterial>? list)
    {
        if (list is null) return;
        foreach (var m in list) if (m is not null) m.Unload();
        Resources.UnloadUnusedAssets();
    }

    public bool IsInEditor() => false;
}
