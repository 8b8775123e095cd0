namespace Scamperoo.Engine;

/// <summary>How time runs on past the end of a clip (or a movement path).</summary>
public enum WrapMode
{
    /// <summary>Use the owner's setting; plays as <see cref="Once"/> when nothing else is set.</summary>
    Default = 0,
    /// <summary>Stop at the end and go back to the start.</summary>
    Once = 1,
#pragma warning disable CA1069 // Clamp is the other name clips have always been written with for Once.
    Clamp = 1,
#pragma warning restore CA1069
    /// <summary>Start again from the beginning.</summary>
    Loop = 2,
    /// <summary>Run back and forth between the ends.</summary>
    PingPong = 4,
    /// <summary>Hold the last frame and keep playing.</summary>
    ClampForever = 8,
}

/// <summary>A clip of a model's animation: a name, a length in seconds and how it wraps. Headless clips carry no curves.</summary>
public sealed class AnimationClip : Asset
{
    float m_Length;

    public AnimationClip() { }
    public AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Default)
    {
        this.name = name; this.length = length; this.wrapMode = wrapMode;
    }

    /// <summary>Seconds at speed 1; never negative.</summary>
    public float length { get => m_Length; set => m_Length = float.IsFinite(value) && value > 0f ? value : 0f; }
    public WrapMode wrapMode { get; set; }
    public float frameRate { get; set; } = 30f;
    public bool legacy { get; set; } = true;

    public static AnimationClip Create(string name, float length, WrapMode wrapMode = WrapMode.Default) => new(name, length, wrapMode);
}
