namespace Scamperoo.Content;

/// <summary>
/// The game's sound clips (silent headless, with the lengths the game's timers expect) by resource path, and the
/// set-up of the main scene's audio object and music source with them.
/// </summary>
public static class AudioClips
{
    public const string Folder = "Sounds/";

    // Path under Sounds/ and length in seconds.
    static readonly (string Path, float Length)[] s_Clips =
    {
        ("Coins/MoneyChing", 0.3f),
        ("Coins/MoneyChingNoPitch", 0.3f),
        ("Menu/Forward", 0.25f),
        ("Menu/Back", 0.25f),
        ("Menu/ShopUpgrade", 0.6f),
        ("Menu/FacebookOpen", 0.4f),
        ("Menu/BongoTry", 1.2f),
        ("Menu/StandardClick", 0.15f),
        ("Menu/Achievement", 1.0f),
        ("Menu/MultiplierPower", 1.0f),
        ("Countdown/Three", 0.8f),
        ("Countdown/Two", 0.8f),
        ("Countdown/One", 0.8f),
        ("Countdown/Go", 0.8f),
        ("Menu/ScoreTally", 2.0f),
        ("Player/Jump1", 0.4f),
        ("Player/Jump2", 0.4f),
        ("Player/Slide1", 0.5f),
        ("Player/Slide2", 0.5f),
        ("Player/Land1", 0.3f),
        ("Player/Land2", 0.3f),
        ("Player/Dodge1", 0.25f),
        ("Player/Dodge2", 0.25f),
        ("Hits/Pond", 0.8f),
        ("Hits/Birds", 1.0f),
        ("Hits/Water", 0.8f),
        ("Hits/Standard1", 0.6f),
        ("Hits/Standard2", 0.6f),
        ("Hits/Metal", 0.7f),
        ("Hits/Wood", 0.6f),
        // Loops: the power-ups run for several seconds, the loop wraps.
        ("Powerups/MagnetLoop", 2.0f),
        ("Powerups/ShieldLoop", 2.0f),
        ("Powerups/HeadStartLoop", 2.0f),
        ("Pickups/Letter", 0.5f),
        ("Menu/MissionComplete", 1.5f),
        ("Menu/Equip", 0.7f),
        // The revive offer counts down 3 s.
        ("Revive/SaveMeCountdown", 3.0f),
        ("Revive/Resurrect", 1.2f),
        ("Rewards/OpenGiftBox", 1.5f),
        ("Rewards/BuyIAP", 1.5f),
        ("Rewards/VideoReward", 1.5f),
        ("Music/MainMusic", 120.0f),
        ("Music/AmbientStreet", 60.0f),
        ("Dogs/Bark1", 0.6f),
        ("Dogs/Bark2", 0.6f),
        ("Dogs/Bark3", 0.6f),
        ("Dogs/Sad", 1.0f),
        ("Pets/CatMeow", 0.8f),
        ("Pets/CatSad", 1.0f),
        ("Pets/RabbitSqueek", 0.5f),
        ("Pets/RabbitSad", 1.0f),
        ("Pets/Reindeer", 0.8f),
        ("Pets/ReindeerSad", 1.0f),
    };

    public static IEnumerable<string> Paths
    {
        get { foreach (var c in s_Clips) yield return Folder + c.Path; }
    }

    /// <summary>
    /// Registers every clip under "Sounds/…". One clip object per path, so a clip loaded again after the cache was
    /// emptied is still the clip the sources hold. Safe to call again.
    /// </summary>
    public static void RegisterAll()
    {
        foreach (var (path, length) in s_Clips)
        {
            string name = path[(path.LastIndexOf('/') + 1)..];
            Resources.Register(Folder + path, new AudioClip(name, length));
        }
    }

    static AudioClip? Clip(string path)
    {
        var clip = Resources.Load<AudioClip>(Folder + path);
        if (clip == null) Log.Error("AudioClips: missing clip " + Folder + path);
        return clip;
    }

    static AudioClip[] Set(params string[] paths)
    {
        var list = new List<AudioClip>(paths.Length);
        foreach (var p in paths)
        {
            var c = Clip(p);
            if (c != null) list.Add(c);
        }
        return list.ToArray();
    }

    /// <summary>Fills every clip field of the cue catalogue.</summary>
    public static void Fill(GameAudioController c)
    {
        RegisterIfMissing();
        c.MoneyChings = Set("Coins/MoneyChing");
        c.MoneyChingsNoPitch = Set("Coins/MoneyChingNoPitch");
        c.MenuForward = Clip("Menu/Forward");
        c.MenuBack = Clip("Menu/Back");
        c.ShopUpgrade = Clip("Menu/ShopUpgrade");
        c.FacebookOpen = Clip("Menu/FacebookOpen");
        c.MenuBongoTry = Clip("Menu/BongoTry");
        c.StandardUIClick = Clip("Menu/StandardClick");
        c.MenuAchievement = Clip("Menu/Achievement");
        c.MenuMultiplierPower = Clip("Menu/MultiplierPower");
        c.Countdown = Set("Countdown/Three", "Countdown/Two", "Countdown/One");
        c.CountdownGo = Clip("Countdown/Go");
        c.ScoreTally = Clip("Menu/ScoreTally");
        c.Jumps = Set("Player/Jump1", "Player/Jump2");
        c.Slides = Set("Player/Slide1", "Player/Slide2");
        c.Lands = Set("Player/Land1", "Player/Land2");
        c.Dodges = Set("Player/Dodge1", "Player/Dodge2");
        c.PondHits = Set("Hits/Pond");
        c.BirdHits = Set("Hits/Birds");
        c.WaterHits = Set("Hits/Water");
        c.StandardHits = Set("Hits/Standard1", "Hits/Standard2");
        c.MetalHits = Set("Hits/Metal");
        c.WoodHits = Set("Hits/Wood");
        c.Magnet = Clip("Powerups/MagnetLoop");
        c.Shield = Clip("Powerups/ShieldLoop");
        c.HeadStart = Clip("Powerups/HeadStartLoop");
        c.PickupLetter = Clip("Pickups/Letter");
        c.MissionComplete = Clip("Menu/MissionComplete");
        c.Equip = Clip("Menu/Equip");
        c.SaveMeCountdown = Clip("Revive/SaveMeCountdown");
        c.Resurrect = Clip("Revive/Resurrect");
        c.OpenGiftBox = Clip("Rewards/OpenGiftBox");
        c.BuyIAP = Clip("Rewards/BuyIAP");
        c.MainMusic = Clip("Music/MainMusic");
        c.AmbientNoise = Clip("Music/AmbientStreet");
        c.DogBarks = Set("Dogs/Bark1", "Dogs/Bark2", "Dogs/Bark3");
        c.DogSad = Clip("Dogs/Sad");
        c.CatMeows = Set("Pets/CatMeow");
        c.CatSad = Clip("Pets/CatSad");
        c.RabbitSqueek = Set("Pets/RabbitSqueek");
        c.RabbitSad = Clip("Pets/RabbitSad");
        c.ReindeerSounds = Set("Pets/Reindeer");
        c.ReindeerSad = Clip("Pets/ReindeerSad");
    }

    public static void Fill(AudioManager m)
    {
        RegisterIfMissing();
        m.videoRewardClip = Clip("Rewards/VideoReward");
    }

    /// <summary>
    /// Builds the main scene's audio object: the one-shot and rising-pitch sources first (the manager takes the first
    /// two sources of its object), then the manager and the cue catalogue, all filled.
    /// </summary>
    public static SceneObject BuildAudioObject(string name = "Audio")
    {
        var go = new SceneObject(name);
        for (int i = 0; i < 2; i++)
        {
            var s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
        }
        Fill(go.AddComponent<AudioManager>());
        Fill(go.AddComponent<GameAudioController>());
        return go;
    }

    /// <summary>Gives the main camera its music source (looping, silent until a cue sets the music) unless it has one.</summary>
    public static AudioSource AddMusicSource(SceneObject camera)
    {
        var s = camera.GetComponent<AudioSource>();
        if (s != null) return s;
        s = camera.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.loop = true;
        return s;
    }

    static void RegisterIfMissing()
    {
        if (!Resources.Exists(Folder + s_Clips[0].Path)) RegisterAll();
    }
}
