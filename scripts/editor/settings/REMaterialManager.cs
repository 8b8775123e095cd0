/// <summary>
/// One material per texture and kind (opaque, semi-transparent, transparent), so editor models that share a
/// texture share a material. The manager owns every material it makes and never releases one.
/// </summary>
public sealed class REMaterialManager
{
    static REMaterialManager? m_Instance;

    // A new launch has made no materials; every new host runs this.
    static REMaterialManager() => HeadlessHost.EngineReset += () => m_Instance = null;

    readonly Dictionary<Texture, Material> m_MaterialList = new();
    readonly Dictionary<Texture, Material> m_SemiAlphaMaterialList = new();
    readonly Dictionary<Texture, Material> m_AlphaMaterialList = new();

    public static REMaterialManager Instance => m_Instance ??= new REMaterialManager();

    public Material? GetBasicMaterial(Texture? tex) => Get(m_MaterialList, tex, RESettings.UnlitShader);
    public Material? GetSemiAlphaMaterial(Texture? tex) => Get(m_SemiAlphaMaterialList, tex, Shader.Find(RESettings.SemiAlphaShader)?.name ?? RESettings.SemiAlphaShader);
    public Material? GetBasicAlphaMaterial(Texture? tex) => Get(m_AlphaMaterialList, tex, RESettings.AlphaBlendedShader);

    static Material? Get(Dictionary<Texture, Material> map, Texture? tex, string shader)
    {
        if (tex == null) return null;
        if (map.TryGetValue(tex!, out var m)) return m;
        m = new Material(shader) { mainTexture = tex, name = shader + " " + tex!.name };
        map[tex!] = m;
        return m;
    }

    public void SetAllChildRenderersBasic(SceneObject obj, bool alpha = false, bool semi = false)
    {
        if (obj == null) return;
        foreach (var r in obj.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            var current = r.sharedMaterial;
            if (current is null) continue;
            var tex = current.mainTexture;
            var m = !alpha ? GetBasicMaterial(tex) : semi ? GetSemiAlphaMaterial(tex) : GetBasicAlphaMaterial(tex);
            if (m is not null) r.sharedMaterial = m;
        }
    }
}
