namespace Scamperoo.Engine;

/// <summary>A sound. Headless clips carry no samples, only a name and a length in seconds.</summary>
public sealed class AudioClip : Asset
{
    float m_Length;

    public AudioClip() { }
    public AudioClip(string name, float length) { this.name = name; this.length = length; }

    /// <summary>Seconds of sound at pitch 1; never negative.</summary>
    public float length
    {
        get => m_Length;
        set => m_Length = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public int channels { get; set; } = 1;
    public int frequency { get; set; } = 44100;
    public int samples => (int)Math.Round(m_Length * (double)frequency);

    public static AudioClip Create(string name, float length) => new(name, length);

    /// <summary>A clip of the given sample count at the given rate.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        int f = frequency > 0 ? frequency : 44100;
        return new AudioClip(name, Math.Max(0, lengthSamples) / (float)f) { channels = Math.Max(1, channels), frequency = f };
    }
}
