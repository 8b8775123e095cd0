namespace Scamperoo.Engine;

/// <summary>
/// Plays a clip headless: nothing is heard, but playback position, the playing flag and every request are kept so
/// the game can be checked.
/// <list type="bullet">
/// <item>Playback advances once per frame by the scaled frame time × |pitch| (a time scale of 0 freezes sound, as it
/// freezes everything else of the run); <see cref="AudioListener.pause"/> freezes every source.</item>
/// <item>A non-looping clip stops playing once its length has run; a looping clip wraps.</item>
/// <item><see cref="Play"/> starts from the beginning, except on a paused source, which it resumes (as
/// <see cref="UnPause"/> does).</item>
/// <item>One-shots play beside the clip without replacing it; they count towards <see cref="isPlaying"/>, follow
/// pause and are cut by <see cref="Stop"/>.</item>
/// <item><see cref="mute"/> silences without touching <see cref="volume"/>; neither changes playback.</item>
/// <item>A disabled source, or one on an inactive object, does not play: requests are refused with a warning, and
/// disabling or deactivating stops playback. Enabling a source with <see cref="playOnAwake"/> starts its clip.</item>
/// <item>Changing the clip stops the clip that was playing.</item>
/// <item>A copy made by instantiation keeps clip and settings but starts silent (it plays on enable only through
/// <see cref="playOnAwake"/>).</item>
/// </list>
/// </summary>
public sealed class AudioSource : Behaviour, IPresentationTick
{
    AudioClip? m_Clip;
    bool m_Loop;
    float m_Pitch = 1f;
    float m_Volume = 1f;
    bool m_Mute;
    bool m_PlayOnAwake = true;
    public float spatialBlend;
    public int priority = 128;
    public bool ignoreListenerPause;

    [NotCopied] bool m_Playing;
    [NotCopied] bool m_Paused;
    [NotCopied] double m_Time;
    // One-shots overlap: a magnet sweeping a line of coins sounds a dozen chimes at once. Room for that is made up
    // front, so a run never grows the list in the middle of play.
    [NotCopied] readonly List<Voice> m_OneShots = new(32);
    // On the presentation clock only while something sounds: most sources sit silent between their sounds.
    [NotCopied] bool m_Ticking;

    struct Voice
    {
        public double Remaining;
        public Voice(double remaining) { Remaining = remaining; }
    }

    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            m_Clip = value;
            m_Playing = false;
            m_Paused = m_OneShots.Count > 0 && m_Paused;
            m_Time = 0;
        }
    }

    public bool loop { get => m_Loop; set => m_Loop = value; }

    /// <summary>Playback rate, kept within -3..3; the clock runs at its magnitude.</summary>
    public float pitch { get => m_Pitch; set { if (float.IsFinite(value)) m_Pitch = Mathx.Clamp(value, -3f, 3f); } }

    /// <summary>0..1.</summary>
    public float volume { get => m_Volume; set { if (float.IsFinite(value)) m_Volume = Mathx.Clamp01(value); } }

    public bool mute { get => m_Mute; set => m_Mute = value; }
    public bool playOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }

    /// <summary>The clip or a one-shot is sounding (false while paused and once a non-looping clip has ended).</summary>
    public bool isPlaying => !m_Paused && (m_Playing || m_OneShots.Count > 0);

    /// <summary>Paused by <see cref="Pause"/> and waiting for <see cref="UnPause"/> or <see cref="Play"/>.</summary>
    public bool isPaused => m_Paused;

    /// <summary>Position in the clip in seconds; setting it moves the playhead (kept within the clip).</summary>
    public float time
    {
        get => (float)m_Time;
        set
        {
            if (!float.IsFinite(value)) return;
            float len = m_Clip is null ? 0f : m_Clip.length;
            m_Time = Mathx.Clamp(value, 0f, len);
        }
    }

    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (m_Paused) { Resume(AudioEventKind.Play); return; }
        if (m_Clip is null) return;
        m_Time = 0;
        m_Playing = true;
        JoinClock();
        Record(AudioEventKind.Play, m_Clip, 1f);
    }

    /// <summary>Plays the clip once beside whatever plays; the source's own clip is left as it is.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (oneShot is null) { Log.Warning("PlayOneShot was called with a null AudioClip."); return; }
        m_OneShots.Add(new Voice(oneShot.length));
        JoinClock();
        Record(AudioEventKind.OneShot, oneShot, float.IsFinite(volumeScale) ? volumeScale : 1f);
    }

    public void Stop()
    {
        bool was = m_Playing || m_Paused || m_OneShots.Count > 0;
        Silence();
        if (was) Record(AudioEventKind.Stop, m_Clip, 1f);
    }

    public void Pause()
    {
        if (m_Paused || !(m_Playing || m_OneShots.Count > 0)) return;
        m_Paused = true;
        Record(AudioEventKind.Pause, m_Clip, 1f);
    }

    /// <summary>Continues a paused source where it stopped; nothing otherwise.</summary>
    public void UnPause()
    {
        if (!m_Paused) return;
        if (!CanPlay("UnPause")) return;
        Resume(AudioEventKind.UnPause);
    }

    void Resume(AudioEventKind kind)
    {
        m_Paused = false;
        Record(kind, m_Clip, 1f);
    }

    bool CanPlay(string what)
    {
        if (isActiveAndEnabled) return true;
        if (IsAlive) Log.Warning("Can not " + what + " a disabled audio source (" + name + ")");
        return false;
    }

    void Silence()
    {
        m_Playing = false;
        m_Paused = false;
        m_Time = 0;
        m_OneShots.Clear();
    }

    void Record(AudioEventKind kind, AudioClip? c, float scale) =>
        AudioLog.Add(new AudioLogEntry(kind, c is null ? "" : c.name, name, m_Pitch, m_Volume, scale, m_Loop, m_Mute, Time.frameCount));

    /// <summary>Joins the presentation clock, as something starts sounding.</summary>
    void JoinClock()
    {
        if (!m_Ticking) { PresentationClock.Register(this); m_Ticking = true; }
    }

    bool IPresentationTick.Tick(float scaledDelta)
    {
        // A source with nothing sounding has no clock to move: it leaves the clock until it sounds again.
        if (!m_Playing && m_OneShots.Count == 0) { m_Ticking = false; return false; }
        if (m_Paused || (AudioListener.pause && !ignoreListenerPause)) return true;
        double step = scaledDelta * (double)MathF.Abs(m_Pitch);
        if (step <= 0) return true;
        if (m_Playing && m_Clip is not null)
        {
            double len = m_Clip.length;
            m_Time += step;
            if (m_Time >= len - 1e-5)
            {
                if (!m_Loop) { m_Playing = false; m_Time = 0; }
                else m_Time = len > 0 ? m_Time % len : 0;
                if (m_Loop && m_Time >= len - 1e-5) m_Time = 0;
            }
        }
        for (int i = m_OneShots.Count - 1; i >= 0; i--)
        {
            var v = m_OneShots[i];
            v.Remaining -= step;
            if (v.Remaining <= 1e-5) m_OneShots.RemoveAt(i); else m_OneShots[i] = v;
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        PresentationClock.Ensure();
        if (m_PlayOnAwake && m_Clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Silence();
        if (m_Ticking) { PresentationClock.Unregister(this); m_Ticking = false; }
    }

    protected internal override void OnDestroy()
    {
        if (m_Ticking) { PresentationClock.Unregister(this); m_Ticking = false; }
    }
}
