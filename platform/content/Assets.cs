namespace Scamperoo.Engine;

/// <summary>Base of shared assets (texts, clips, textures, materials): copies of objects keep referring to the same asset.</summary>
public abstract class Asset : EngineObject
{
    string m_Name = "";
    public override string name { get => m_Name; set => m_Name = value; }
    /// <summary>The resource path it was loaded from, if any.</summary>
    public string? ResourcePath { get; internal set; }
}

/// <summary>A text resource.</summary>
public sealed class TextAsset : Asset
{
    readonly byte[] m_Bytes;
    string? m_Text;
    public TextAsset(string text, string name = "") { m_Text = text; m_Bytes = System.Text.Encoding.UTF8.GetBytes(text); this.name = name; }
    public TextAsset(byte[] bytes, string name = "") { m_Bytes = bytes; this.name = name; }
    public string text => m_Text ??= DecodeText(m_Bytes);
    public byte[] bytes => m_Bytes;

    static string DecodeText(byte[] b)
    {
        var s = System.Text.Encoding.UTF8.GetString(b);
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }
}
