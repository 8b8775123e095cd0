namespace Scamperoo.Engine;

/// <summary>
/// A shader (by name) and its property values. Every material has a main texture slot "_MainTex" and a colour
/// "_Color" (white until set); other properties exist once they are set on the material or copied into it, which is
/// what <see cref="HasProperty"/> reports. Reading a property that was never set gives 0, no colour or no texture.
/// Materials are shared assets: renderers that share one see each other's changes; a renderer's
/// <see cref="Renderer.material"/> gives it a copy of its own.
/// </summary>
public sealed class Material : Asset
{
    public const string MainTexture = "_MainTex";
    public const string MainColor = "_Color";

    readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> m_Colors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> m_Offsets = new(StringComparer.Ordinal);
    readonly Dictionary<string, Vector2> m_Scales = new(StringComparer.Ordinal);
    readonly List<string> m_TextureOrder = new() { MainTexture };
    readonly HashSet<string> m_Keywords = new(StringComparer.Ordinal);
    string m_Shader;

    /// <summary>A material on the named shader.</summary>
    public Material(string shaderName)
    {
        m_Shader = shaderName ?? "";
        name = "";
    }

    /// <summary>A copy of another material: same shader, name and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Shader = source.m_Shader;
        name = source.name;
        renderQueue = source.renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The shader's name.</summary>
    public string shader { get => m_Shader; set => m_Shader = value ?? ""; }

    /// <summary>Draw order; -1 uses the shader's own.</summary>
    public int renderQueue { get; set; } = -1;

    public Texture? mainTexture { get => GetTexture(MainTexture); set => SetTexture(MainTexture, value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset(MainTexture); set => SetTextureOffset(MainTexture, value); }
    public Vector2 mainTextureScale { get => GetTextureScale(MainTexture); set => SetTextureScale(MainTexture, value); }
    public Color color { get => GetColor(MainColor); set => SetColor(MainColor, value); }

    public bool HasProperty(string name) =>
        name == MainTexture || name == MainColor || m_Floats.ContainsKey(name) || m_Colors.ContainsKey(name) ||
        m_Vectors.ContainsKey(name) || m_Textures.ContainsKey(name);

    public void SetFloat(string name, float value) => m_Floats[name] = value;
    public float GetFloat(string name) => m_Floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetInt(string name, int value) => m_Floats[name] = value;
    public int GetInt(string name) => (int)GetFloat(name);

    public void SetColor(string name, Color value) => m_Colors[name] = value;
    public Color GetColor(string name) =>
        m_Colors.TryGetValue(name, out var c) ? c : (name == MainColor ? Color.white : default);

    public void SetVector(string name, Vector4 value) => m_Vectors[name] = value;
    public Vector4 GetVector(string name) => m_Vectors.TryGetValue(name, out var v) ? v : Vector4.zero;

    /// <summary>Puts a texture (or none) into the named slot.</summary>
    public void SetTexture(string name, Texture? texture)
    {
        m_Textures[name] = texture;
        if (!m_TextureOrder.Contains(name)) m_TextureOrder.Add(name);
    }

    public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var t) ? t : null;
    public bool HasTexture(string name) => m_TextureOrder.Contains(name);

    /// <summary>Texture slots: the main texture first, then the others in the order they were first set.</summary>
    public string[] GetTexturePropertyNames() => m_TextureOrder.ToArray();

    public void SetTextureOffset(string name, Vector2 offset) => m_Offsets[name] = offset;
    public Vector2 GetTextureOffset(string name) => m_Offsets.TryGetValue(name, out var v) ? v : Vector2.zero;
    public void SetTextureScale(string name, Vector2 scale) => m_Scales[name] = scale;
    public Vector2 GetTextureScale(string name) => m_Scales.TryGetValue(name, out var v) ? v : Vector2.one;

    public void EnableKeyword(string keyword) => m_Keywords.Add(keyword);
    public void DisableKeyword(string keyword) => m_Keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>Takes every property value (and keyword) of the other material; the shader stays as it is.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (ReferenceEquals(source, this)) return;
        Replace(m_Floats, source.m_Floats);
        Replace(m_Colors, source.m_Colors);
        Replace(m_Vectors, source.m_Vectors);
        Replace(m_Textures, source.m_Textures);
        Replace(m_Offsets, source.m_Offsets);
        Replace(m_Scales, source.m_Scales);
        m_TextureOrder.Clear(); m_TextureOrder.AddRange(source.m_TextureOrder);
        m_Keywords.Clear(); m_Keywords.UnionWith(source.m_Keywords);
    }

    static void Replace<T>(Dictionary<string, T> dst, Dictionary<string, T> src)
    {
        dst.Clear();
        foreach (var kv in src) dst[kv.Key] = kv.Value;
    }
}
