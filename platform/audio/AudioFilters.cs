namespace Scamperoo.Engine;

/// <summary>Muffles the sources of its object while enabled; headless it only keeps its settings.</summary>
public sealed class AudioLowPassFilter : Behaviour
{
    float m_Cutoff = 5000f;
    float m_Resonance = 1f;

    /// <summary>Hz, 10..22000.</summary>
    public float cutoffFrequency { get => m_Cutoff; set { if (float.IsFinite(value)) m_Cutoff = Mathx.Clamp(value, 10f, 22000f); } }

    /// <summary>1..10.</summary>
    public float lowpassResonanceQ { get => m_Resonance; set { if (float.IsFinite(value)) m_Resonance = Mathx.Clamp(value, 1f, 10f); } }
}

/// <summary>The ears of the scene (on the main camera). The global volume and pause apply to every source.</summary>
public sealed class AudioListener : Behaviour
{
    static float s_Volume = 1f;

    static AudioListener() => PresentationClock.Ensure();

    /// <summary>Master volume 0..1.</summary>
    public static float volume { get => s_Volume; set { if (float.IsFinite(value)) s_Volume = Mathx.Clamp01(value); } }

    /// <summary>While set, no source advances (sources keep their playing flags).</summary>
    public static bool pause { get; set; }

    internal static void ResetGlobals() { s_Volume = 1f; pause = false; }
}
