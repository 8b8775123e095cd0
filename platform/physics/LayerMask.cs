namespace Scamperoo.Engine;

/// <summary>
/// A set of the 32 object layers as a bit field (bit n set = layer n included). Converts to and from int so masks
/// can be written as <c>1 &lt;&lt; layer</c> or <c>~(1 &lt;&lt; 13)</c>.
/// Layer names: 0 "Default", 1 "TransparentFX", 2 "Ignore Raycast", 4 "Water", 5 "UI" are built in; content may
/// name the others with <see cref="SetLayerName"/>. Names survive an engine reset, like scene registrations.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    public const int LayerCount = 32;
    static readonly string[] s_Names = new string[LayerCount];

    static LayerMask() => ResetNames();

    int m_Mask;

    public LayerMask(int value) { m_Mask = value; }

    public int value { readonly get => m_Mask; set => m_Mask = value; }

    public static implicit operator int(LayerMask mask) => mask.m_Mask;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>True when the layer's bit is set; layers outside 0..31 are never contained.</summary>
    public readonly bool Contains(int layer) => layer >= 0 && layer < LayerCount && (m_Mask & (1 << layer)) != 0;

    /// <summary>Layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < LayerCount; i++) if (s_Names[i] == layerName) return i;
        return -1;
    }

    /// <summary>Name of a layer; empty for unnamed layers and numbers outside 0..31.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < LayerCount ? s_Names[layer] : "";

    /// <summary>Mask of the named layers; unknown names are skipped with a warning.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        if (layerNames is null) return 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
            else Log.Warning("LayerMask: no layer named \"" + n + "\"");
        }
        return mask;
    }

    /// <summary>Names a layer (content set-up). Built-in names can be changed too; an empty name clears it.</summary>
    public static void SetLayerName(int layer, string? layerName)
    {
        if (layer < 0 || layer >= LayerCount)
        {
            Log.Error("LayerMask: layer " + layer + " is outside 0.." + (LayerCount - 1));
            return;
        }
        s_Names[layer] = layerName ?? "";
    }

    /// <summary>Back to the built-in names only.</summary>
    public static void ResetNames()
    {
        Array.Fill(s_Names, "");
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
    }

    public static bool operator ==(LayerMask a, LayerMask b) => a.m_Mask == b.m_Mask;
    public static bool operator !=(LayerMask a, LayerMask b) => a.m_Mask != b.m_Mask;
    public readonly bool Equals(LayerMask o) => m_Mask == o.m_Mask;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.m_Mask == m_Mask;
    public override readonly int GetHashCode() => m_Mask;
    public override readonly string ToString() => "0x" + ((uint)m_Mask).ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
}
