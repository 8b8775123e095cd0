/// <summary>
/// The game's sound catalogue: clip fields filled by the content, and one static cue per occasion, so callers never
/// handle a clip. Cues hand their clip to <see cref="AudioManager"/> or set the music on the main camera's source.
/// Without a controller or an audio manager in the scene a cue does nothing.
/// </summary>
public class GameAudioController : Behaviour
{
    public enum RideState { NONE = 0, NORMAL = 1, MEGA_HILL = 2, MEGA_RAMP = 3, FLYING = 4, GRINDING = 5, INAIR = 6 }

    public const float TIME_BEFORE_COIN_RESET = 0.8f;
    public const float TIME_BEFORE_SKID = 1.0f;

    public static GameAudioController? Instance;

    public RideState m_CurrentRideState = RideState.NONE;
    public float timeSinceLastCoinIncrease;
    public int currentCoin;

    // ----- clips and clip sets (content) -----
    public AudioClip[] MoneyChings = Array.Empty<AudioClip>();
    public AudioClip? MenuForward, MenuBack, ShopUpgrade, FacebookOpen;
    public AudioClip? MenuBongoTry;
    public AudioClip[] Countdown = Array.Empty<AudioClip>();
    public AudioClip? CountdownGo, ScoreTally, StandardUIClick;
    public AudioClip[] Jumps = Array.Empty<AudioClip>(), Slides = Array.Empty<AudioClip>(),
        Lands = Array.Empty<AudioClip>(), Dodges = Array.Empty<AudioClip>();
    public AudioClip[] PondHits = Array.Empty<AudioClip>(), BirdHits = Array.Empty<AudioClip>(),
        WaterHits = Array.Empty<AudioClip>(), StandardHits = Array.Empty<AudioClip>(),
        MetalHits = Array.Empty<AudioClip>(), WoodHits = Array.Empty<AudioClip>();
    public AudioClip? Magnet, Shield, HeadStart;
    public AudioClip? PickupLetter, MissionComplete, Equip, SaveMeCountdown, Resurrect, OpenGiftBox, BuyIAP;
    public AudioClip? MainMusic, AmbientNoise;
    public AudioClip[] DogBarks = Array.Empty<AudioClip>();

    // Kept for the content; no cue plays them.
    public AudioClip[] MoneyChingsNoPitch = Array.Empty<AudioClip>();
    public AudioClip? MenuAchievement, MenuMultiplierPower;
    public AudioClip[] CatMeows = Array.Empty<AudioClip>(), RabbitSqueek = Array.Empty<AudioClip>(),
        ReindeerSounds = Array.Empty<AudioClip>();
    public AudioClip? DogSad, CatSad, RabbitSad, ReindeerSad;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void ResetSounds() => m_CurrentRideState = RideState.NONE;

    /// <summary>Mutes music and effects for the moment, leaving the saved settings alone.</summary>
    public void MuteGame()
    {
        AudioManager.MuteMusic(true, true);
        AudioManager.MuteSFX(true, true);
    }

    /// <summary>Unmutes what the saved settings allow.</summary>
    public void UnMuteGame()
    {
        AudioManager.UnMuteMusic(true);
        AudioManager.UnMuteSFX(true);
    }

    // ----- plumbing -----

    static bool Ready(out GameAudioController cues, out AudioManager audio)
    {
        cues = Instance!;
        audio = AudioManager.Manager!;
        return cues != null && audio != null;
    }

    static AudioClip? Element(AudioClip[]? set, int index) =>
        set is not null && index >= 0 && index < set.Length ? set[index] : null;

    /// <summary>A random clip of the set; none for an empty set, which the audio manager reports.</summary>
    static AudioClip? AnyOf(AudioClip[]? set) =>
        set is null || set.Length == 0 ? null : set[GameRandom.Range(0, set.Length)];

    static void Play(Func<GameAudioController, AudioClip?> pick)
    {
        if (Ready(out var cues, out var audio)) audio.PlaySound(pick(cues));
    }

    static void Loop(Func<GameAudioController, AudioClip?> pick)
    {
        if (Ready(out var cues, out var audio)) audio.PlaySoundLooping(pick(cues));
    }

    static void Stop(Func<GameAudioController, AudioClip?> pick)
    {
        if (Ready(out var cues, out var audio)) audio.StopSound(pick(cues));
    }

    /// <summary>Plays only when the clip is set: screen cues stay quiet in scenes without these sounds.</summary>
    static void PlayIfSet(Func<GameAudioController, AudioClip?> pick)
    {
        if (!Ready(out var cues, out var audio)) return;
        var clip = pick(cues);
        if (clip != null) audio.PlaySound(clip);
    }

    static void SetMusic(Func<GameAudioController, AudioClip?> pick)
    {
        var cues = Instance;
        if (cues == null) return;
        var music = AudioManager.MusicSource;
        if (music == null) return;
        var clip = pick(cues);
        if (ReferenceEquals(music.clip, clip)) return;
        music.clip = clip;
        music.Play();
    }

    // ----- cues -----

    public static void PlayCoin(bool raisePitch)
    {
        if (!Ready(out var cues, out var audio)) return;
        var clip = Element(cues.MoneyChings, 0);
        if (raisePitch) audio.PlaySoundWithIncreasingPitch(clip);
        else audio.PlaySound(clip);
        cues.timeSinceLastCoinIncrease = Time.time;
    }

    public static void PlayObstacleHit(BHObstacleDefinition.HitSound hit)
    {
        if (!Ready(out var cues, out var audio)) return;
        AudioClip[]? set = hit switch
        {
            BHObstacleDefinition.HitSound.DEFAULT or BHObstacleDefinition.HitSound.STANDARD => cues.StandardHits,
            BHObstacleDefinition.HitSound.POND => cues.PondHits,
            BHObstacleDefinition.HitSound.BIRDS => cues.BirdHits,
            BHObstacleDefinition.HitSound.WATER => cues.WaterHits,
            BHObstacleDefinition.HitSound.METAL => cues.MetalHits,
            BHObstacleDefinition.HitSound.WOOD => cues.WoodHits,
            _ => null,
        };
        if (set is null) return;
        audio.PlaySound(AnyOf(set));
    }

    public static void PlayJump() => Play(c => AnyOf(c.Jumps));
    public static void PlaySlide() => Play(c => AnyOf(c.Slides));

    public static void PlayLand(float timeInAir)
    {
        if (timeInAir < 1f) Play(c => AnyOf(c.Lands));
    }

    public static void PlayDodge() => Play(c => AnyOf(c.Dodges));

    public static void PlayMagnet() => Loop(c => c.Magnet);
    public static void StopMagnet() => Stop(c => c.Magnet);
    public static void PlayShield() => Loop(c => c.Shield);
    public static void StopShield() => Stop(c => c.Shield);
    public static void PlayHeadStart() => Loop(c => c.HeadStart);
    public static void StopHeadStart() => Stop(c => c.HeadStart);

    public static void PlaySaveMeCountdown() => Play(c => c.SaveMeCountdown);
    public static void StopSaveMeCountdown() => Stop(c => c.SaveMeCountdown);
    public static void PlayResurrect() => Play(c => c.Resurrect);
    public static void PlayPickupLetter() => Play(c => c.PickupLetter);
    public static void PlayMissionComplete() => Play(c => c.MissionComplete);
    public static void PlayEquip() => Play(c => c.Equip);
    public static void PlayScoreTally() => Play(c => c.ScoreTally);
    public static void StopScoreTally() => Stop(c => c.ScoreTally);
    public static void PlayOpenGiftBox() => Play(c => c.OpenGiftBox);
    public static void PlayBuyIAP() => Play(c => c.BuyIAP);
    public static void PlayDog(int index) => Play(c => Element(c.DogBarks, index));
    public static void PlayCountdown(int index) => Play(c => Element(c.Countdown, index));
    public static void PlayCountdownGo() => Play(c => c.CountdownGo);
    public static void PlayStandardUIClick() => Play(c => c.StandardUIClick);

    public static void PlayMenuForward() => PlayIfSet(c => c.MenuForward);
    public static void PlayMenuBack() => PlayIfSet(c => c.MenuBack);
    public static void PlayShopUpgrade() => PlayIfSet(c => c.ShopUpgrade);
    public static void PlayFacebookPopupOpen() => PlayIfSet(c => c.FacebookOpen);

    /// <summary>Starts the main music unless it already is the music, so a new run does not restart it.</summary>
    public static void PlayMainMusic() => SetMusic(c => c.MainMusic);
    public static void PlayAmbientStreet() => SetMusic(c => c.AmbientNoise);

    public static void PauseMusic()
    {
        var music = AudioManager.MusicSource;
        if (music != null) music.mute = true;
    }

    /// <summary>Follows the saved effects setting, which the settings switch always keeps equal to the music one.</summary>
    public static void ResumeMusic()
    {
        var music = AudioManager.MusicSource;
        if (music == null) return;
        if (SaveData.GetBool(AudioManager.SOUND_MUTED, false)) return;
        music.mute = false;
    }

    // Occasions that have no sound of their own.
    public static void PlayPowerUp() { }
    public static void PlayCurrentPetSound(int index) { }
    public static void PlayCurrentPetSad() { }
    public static void PlaySpring() { }
    public static void PlayCarSkid() { }

    /// <summary>Back to launch state (tests).</summary>
    internal static void ResetStatics() => Instance = null;
}
