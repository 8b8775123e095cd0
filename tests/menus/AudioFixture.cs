using Scamperoo.Content;

namespace Scamperoo.Tests.Menus;

/// <summary>A fresh engine and store with the main scene's audio: the camera's music source and the audio object.</summary>
internal sealed class AudioFixture
{
    public readonly HeadlessHost Host;
    public readonly SceneObject AudioObject;
    public readonly AudioSource Music;
    public AudioManager Manager => AudioManager.Manager!;
    public GameAudioController Cues => GameAudioController.Instance!;
    public MemoryKeyValueStore Store => (MemoryKeyValueStore)KeyValueStore.Backend;

    AudioFixture(HeadlessHost host, SceneObject audio, AudioSource music)
    {
        Host = host; AudioObject = audio; Music = music;
    }

    /// <summary>Engine and statics only; the caller may seed the store before <see cref="Build"/>.</summary>
    public static HeadlessHost Reset()
    {
        // The new host brings an empty store and puts the game's statics back.
        var host = new HeadlessHost();
        TempData.OptionSoundVolume = 1f;
        AudioManager.ResetStatics();
        GameAudioController.ResetStatics();
        csBrollyhop.Instance = null;
        GameRandom.ClearQueue();
        Log.Clear();
        AudioClips.RegisterAll();
        return host;
    }

    /// <summary>Builds the scene and runs the start steps.</summary>
    public static AudioFixture Build(HeadlessHost host, bool withCamera = true)
    {
        AudioSource music = null!;
        if (withCamera)
        {
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            music = AudioClips.AddMusicSource(cam);
        }
        var audio = AudioClips.BuildAudioObject();
        host.Step();
        AudioLog.Clear();
        Log.Clear();
        return new AudioFixture(host, audio, music);
    }

    public static AudioFixture Start()
    {
        var host = Reset();
        return Build(host);
    }

    public static AudioClip Clip(string path) => Resources.Load<AudioClip>(AudioClips.Folder + path)!;

    public int BusyPoolSources => Manager.PoolSources.Count(s => s.isPlaying);

    public List<AudioLogEntry> Plays => AudioLog.Played;
}
