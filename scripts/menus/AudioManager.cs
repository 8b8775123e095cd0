/// <summary>
/// Plays the game's sound effects through two fixed sources (one-shots and the rising-pitch coin) and a pool of ten
/// effect sources made at start, and owns the two mute settings. Music plays on the main camera's source; this
/// class only mutes and unmutes it.
/// </summary>
public class AudioManager : Behaviour
{
    public const int MAX_AUDIO_SOURCES = 10;
    public const float TIME_BEFORE_PITCH_RESET = 0.4f;
    public const string MUSIC_MUTED = "MusicMuted";
    public const string SOUND_MUTED = "SoundMuted";
    public const int InitialPitch = 1;
    const string NullClipMessage = "AudioManager: PlaySound() - * AudioClip == null *";

    public static AudioManager? Manager;
    public static bool SFXMuted;
    public static bool MusicMuted;

    public AudioClip? videoRewardClip;

    /// <summary>Game time of the last rising-pitch play; minus infinity until the first, so the first coin is never raised.</summary>
    public float timeSinceLastPitchIncrease = float.NegativeInfinity;
    public int pitchCount = InitialPitch;

    AudioSource? m_AudioSource;
    AudioSource? m_PitchAudioSource;
    AudioSource[] m_AudioSourcePool = Array.Empty<AudioSource>();
    bool[] m_AudioPaused = new bool[MAX_AUDIO_SOURCES];

    public AudioSource? OneShotSource => m_AudioSource;
    public AudioSource? PitchSource => m_PitchAudioSource;
    public IReadOnlyList<AudioSource> PoolSources => m_AudioSourcePool;

    /// <summary>Whether the pool source at the index was paused by the manager and waits to be resumed.</summary>
    public bool IsMarkedPaused(int index) => index >= 0 && index < m_AudioSourcePool.Length && m_AudioPaused[index];

    protected override void Awake() => Manager = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Manager, this)) Manager = null;
    }

    protected override void Start()
    {
        MusicMuted = SaveData.GetBool(MUSIC_MUTED, false);
        SFXMuted = SaveData.GetBool(SOUND_MUTED, false);
        Log.Info("START YER ENGINES");

        var fixedSources = sceneObject.GetComponents<AudioSource>();
        m_AudioSource = fixedSources.Length > 0 ? fixedSources[0] : AddMissingFixedSource("one-shot");
        m_PitchAudioSource = fixedSources.Length > 1 ? fixedSources[1] : AddMissingFixedSource("rising pitch");

        var pool = new AudioSource[MAX_AUDIO_SOURCES];
        for (int i = 0; i < pool.Length; i++)
        {
            var s = sceneObject.AddComponent<AudioSource>();
            s.playOnAwake = false;
            pool[i] = s;
        }
        m_AudioSourcePool = pool;
        m_AudioPaused = new bool[MAX_AUDIO_SOURCES];

        // Writes both settings back, so the keys exist from the first start on.
        MuteMusic(MusicMuted, false);
        MuteSFX(SFXMuted, false);
    }

    AudioSource AddMissingFixedSource(string role)
    {
        // A broken audio object should cost the sound of that source, not every effect of the game.
        Log.Warning("AudioManager: the audio object lacks its " + role + " source; one was added");
        var s = sceneObject.AddComponent<AudioSource>();
        s.playOnAwake = false;
        return s;
    }

    bool IsFree(int i)
    {
        var s = m_AudioSourcePool[i];
        return (s.clip == null || !s.isPlaying) && !m_AudioPaused[i];
    }

    int FirstFree()
    {
        for (int i = 0; i < m_AudioSourcePool.Length; i++)
            if (IsFree(i)) return i;
        return -1;
    }

    public void PlaySound(AudioClip? clip)
    {
        if (clip == null) { Log.Warning(NullClipMessage); return; }
        int i = FirstFree();
        if (i < 0) return; // a full pool drops the sound
        var s = m_AudioSourcePool[i];
        s.clip = clip;
        s.Play();
        m_AudioPaused[i] = false;
    }

    public void PlaySoundLooping(AudioClip? clip)
    {
        if (clip == null) { Log.Warning(NullClipMessage); return; }
        for (int i = 0; i < m_AudioSourcePool.Length; i++)
        {
            var s = m_AudioSourcePool[i];
            if (!ReferenceEquals(s.clip, clip)) continue;
            s.loop = true;
            // Play alone would only resume a paused source; the loop starts over.
            if (s.isPlaying || s.isPaused) s.Stop();
            s.Play();
            m_AudioPaused[i] = false;
            return;
        }
        int f = FirstFree();
        if (f < 0) return;
        var free = m_AudioSourcePool[f];
        free.clip = clip;
        free.loop = true;
        free.Play();
        m_AudioPaused[f] = false;
    }

    public void PlaySoundOneShot(AudioClip? clip)
    {
        if (clip == null) { Log.Warning(NullClipMessage); return; }
        if (m_AudioSource == null) return;
        m_AudioSource.pitch = 1f;
        m_AudioSource.PlayOneShot(clip, TempData.OptionSoundVolume);
    }

    public void PlayVideoRewardSound() => PlaySoundOneShot(videoRewardClip);

    public void PlaySoundWithIncreasingPitch(AudioClip? clip)
    {
        if (clip == null || m_PitchAudioSource == null) return;
        float now = Time.time;
        if (now - timeSinceLastPitchIncrease > TIME_BEFORE_PITCH_RESET)
        {
            m_PitchAudioSource.pitch = 1f;
            pitchCount = InitialPitch;
        }
        else
        {
            if (pitchCount <= 9) pitchCount++;
            m_PitchAudioSource.pitch = GetSoundTone(pitchCount);
        }
        m_PitchAudioSource.PlayOneShot(clip, TempData.OptionSoundVolume);
        timeSinceLastPitchIncrease = now;
    }

    /// <summary>Piano key i over key 49 (A 440 Hz) against key 1 (27.5 Hz): 2^((i − 1) / 12), a semitone a step.</summary>
    public static float GetSoundTone(int i) => (float)(Math.Pow(2.0, (i - 49) / 12.0) * 440.0 / 27.5);

    public void StopSound(AudioClip? clip)
    {
        if (clip == null) return;
        for (int i = 0; i < m_AudioSourcePool.Length; i++)
        {
            var s = m_AudioSourcePool[i];
            if (!ReferenceEquals(s.clip, clip)) continue;
            s.Stop();
            s.loop = false;
            m_AudioPaused[i] = false;
        }
    }

    public void PauseSound(AudioClip? clip)
    {
        if (clip == null) { Log.Warning(NullClipMessage); return; }
        for (int i = 0; i < m_AudioSourcePool.Length; i++)
        {
            var s = m_AudioSourcePool[i];
            if (!ReferenceEquals(s.clip, clip) || !s.isPlaying) continue;
            s.Pause();
            m_AudioPaused[i] = true;
        }
    }

    public void ResumeSound(AudioClip? clip)
    {
        if (clip == null) return;
        for (int i = 0; i < m_AudioSourcePool.Length; i++)
        {
            if (!ReferenceEquals(m_AudioSourcePool[i].clip, clip) || !m_AudioPaused[i]) continue;
            m_AudioSourcePool[i].Play();
            m_AudioPaused[i] = false;
        }
    }

    public void PauseAll()
    {
        for (int i = 0; i < m_AudioSourcePool.Length; i++)
        {
            if (!m_AudioSourcePool[i].isPlaying) continue;
            m_AudioSourcePool[i].Pause();
            m_AudioPaused[i] = true;
        }
    }

    public void ResumeAll()
    {
        for (int i = 0; i < m_AudioSourcePool.Length; i++)
        {
            if (!m_AudioPaused[i]) continue;
            m_AudioSourcePool[i].Play();
            m_AudioPaused[i] = false;
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < m_AudioSourcePool.Length; i++)
        {
            var s = m_AudioSourcePool[i];
            s.Pause();
            s.Stop();
            s.loop = false;
            m_AudioPaused[i] = false;
        }
        var cues = GameAudioController.Instance;
        if (cues != null) cues.ResetSounds();
    }

    // ----- mute settings -----

    /// <summary>The music plays on the main camera's own source.</summary>
    public static AudioSource? MusicSource
    {
        get
        {
            var cam = Camera.main;
            if (cam == null) return null;
            // Screens ask every frame. Sources are only ever added after the ones an object has, so the first live
            // one found stays the first for as long as it lives on the same camera.
            if (ReferenceEquals(cam, s_MusicCamera) && s_Music is not null && s_Music.IsAlive) return s_Music;
            var s = cam.GetComponent<AudioSource>();
            s_MusicCamera = cam;
            s_Music = s == null ? null : s;
            return s_Music;
        }
    }

    static Camera? s_MusicCamera;
    static AudioSource? s_Music;

    public static void MuteMusic(bool muted, bool check)
    {
        Log.Info("Muteings + " + muted);
        if (!muted) { UnMuteMusic(false); return; }
        var music = MusicSource;
        if (music != null) music.volume = 0f;
        MusicMuted = true;
        if (!check) StoreSetting(MUSIC_MUTED, true);
    }

    public static void UnMuteMusic(bool check)
    {
        if (check && SaveData.GetBool(MUSIC_MUTED, MusicMuted)) return;
        var music = MusicSource;
        if (music != null) music.volume = 1f;
        MusicMuted = false;
        StoreSetting(MUSIC_MUTED, false);
    }

    public static void MuteSFX(bool muted, bool check)
    {
        Log.Info("MuteSFX + " + muted);
        if (!muted) { UnMuteSFX(false); return; }
        SetEffectVolume(0f);
        SFXMuted = true;
        var run = csBrollyhop.Instance;
        if (run != null) run.MuteObstacles(true);
        if (!check) StoreSetting(SOUND_MUTED, true);
    }

    /// <summary>Obstacles are left as they are: the settings switch unmutes them itself.</summary>
    public static void UnMuteSFX(bool check)
    {
        if (check && SaveData.GetBool(SOUND_MUTED, SFXMuted)) return;
        SetEffectVolume(1f);
        SFXMuted = false;
        StoreSetting(SOUND_MUTED, false);
    }

    /// <summary>
    /// Sets the music to a volume option, keeping muted music silent: the mute setting wins over the option, so a
    /// screen that applies the option cannot make a muted game audible.
    /// </summary>
    public static void SetMusicVolume(float volume)
    {
        var music = MusicSource;
        if (music == null) return;
        bool muted = MusicMuted || SaveData.GetBool(MUSIC_MUTED, false);
        music.volume = muted ? 0f : volume;
    }

    static void SetEffectVolume(float volume)
    {
        var m = Manager;
        if (m == null) return;
        foreach (var s in m.m_AudioSourcePool) s.volume = volume;
        if (m.m_AudioSource != null) m.m_AudioSource.volume = volume;
        if (m.m_PitchAudioSource != null) m.m_PitchAudioSource.volume = volume;
    }

    static void StoreSetting(string key, bool value)
    {
        SaveData.SetBool(key, value);
        // A switch the player flipped must survive the app being killed.
        KeyValueStore.Save();
    }

    /// <summary>Both mute flags back to their launch values (tests).</summary>
    internal static void ResetStatics()
    {
        Manager = null;
        SFXMuted = false;
        MusicMuted = false;
    }
}
