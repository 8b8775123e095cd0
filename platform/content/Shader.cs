namespace Scamperoo.Engine;

/// <summary>A shader asset: headless, only its name, which materials carry.</summary>
public sealed class Shader : Asset
{
    public Shader(string name) { this.name = name; }

    /// <summary>The shader registered under the path, or null.</summary>
    public static Shader? Find(string path) => Resources.Load<Shader>(path);
}
