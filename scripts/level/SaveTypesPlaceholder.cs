// Stand-ins for types other parts of the game and engine are adding right now; this file goes when they land.

/// <summary>Stand-in: only the member the editor's statics read.</summary>
public static class GameConstants
{
    public static float MinSpeed = 0.3f;
}

namespace Scamperoo.Engine
{
    /// <summary>Stand-in for the engine's texture base.</summary>
    public abstract class Texture : Asset
    {
        public virtual int width => 0;
        public virtual int height => 0;
    }

    /// <summary>Stand-in for the engine's material: a main texture and named texture slots.</summary>
    public class Material : Asset
    {
        readonly Dictionary<string, Texture?> m_Textures = new(StringComparer.Ordinal);
        public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }
        public void SetTexture(string name, Texture? tex) => m_Textures[name] = tex;
        public Texture? GetTexture(string name) => m_Textures.TryGetValue(name, out var t) ? t : null;
        public bool HasProperty(string name) => true;
    }
}
