namespace Scamperoo.Engine;

/// <summary>
/// A burst drawn in the interface layer. It plays each time its object becomes active and whenever asked; every
/// play is recorded in the particle log under the object's name so tests can count bursts.
/// </summary>
public sealed class UIParticleEffect : Behaviour
{
    /// <summary>Plays when the object is activated (the usual way a screen fires it).</summary>
    public bool playOnEnable = true;

    public int PlayCount { get; private set; }
    public bool isPlaying { get; private set; }

    protected internal override void OnEnable()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnDisable() => isPlaying = false;

    public void Play()
    {
        PlayCount++;
        isPlaying = true;
        ParticleLog.Add(new ParticleLogEntry(ParticleEventKind.Play, sceneObject.name, 0, Time.frameCount));
    }

    public void Stop()
    {
        isPlaying = false;
        ParticleLog.Add(new ParticleLogEntry(ParticleEventKind.Stop, sceneObject.name, 0, Time.frameCount));
    }
}
