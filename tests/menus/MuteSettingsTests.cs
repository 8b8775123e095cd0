/*
 * Checks how the mute settings travel between the saved store, the static flags on AudioManager
 * and the volumes of the live sources. Tests that need saved values or a run in place first call
 * AudioFixture.Reset, prepare them and then call Build; others take a ready fixture from Start.
 * The flags and the store are static, so the order of reset, preparation and build decides what
 * the manager finds when it starts. Results are read back as source volumes, flags and stored
 * values.
 */
namespace Scamperoo.Tests.Menus;

public class MuteSettingsTests
{
    /// <summary>
    /// Music is left out on purpose, since it has its own switch. The two appended sources keep the
    /// sequence from being empty, so an Assert.All over it cannot pass without checking anything.
    /// </summary>
    static IEnumerable<AudioSource> EffectSources(AudioFixture f) =>
        f.Manager.PoolSources.Append(f.Manager.OneShotSource!).Append(f.Manager.PitchSource!);

    /// <summary>A track cell carrying one obstacle with an idle sound; its volume shows what the run was told.</summary>
    static AudioSource TrackWithSoundingObstacle(csBrollyhop run)
    {
        var mesh = new SceneObject("Bench");
        var source = mesh.AddComponent<AudioSource>();
        var def = new BHObstacleDefinition();
        def.PositionNodes.Add(Vector3.zero);
        var cell = new stCell();
        // The obstacle hangs in the cell's list and the cell in the run's m_cells. That chain
        // links the returned source to the run, so both Add calls are needed.
        cell.m_ObstacleList.Add(new BHObstacle(new LXManagedObject(mesh), def, cell));
        run.m_cells.Add(cell);
        return source;
    }

    [Fact]
    public void AFirstStartWithAnEmptyStoreWritesBothSettingsAsOffAndLeavesEverythingAudible()
    {
        var host = AudioFixture.Reset();
        AudioManager.MusicMuted = true; // left over from an earlier scene
        var f = AudioFixture.Build(host);

        Assert.False(AudioManager.MusicMuted);
        Assert.False(AudioManager.SFXMuted);
        var reopened = f.Store.Reopen(); // only what was flushed survives
        // TryGetInt tells a written 0 from a missing key, which a read with a default of 0 would
        // not.
        Assert.True(reopened.TryGetInt(AudioManager.MUSIC_MUTED, out var music) && music == 0);
        Assert.True(reopened.TryGetInt(AudioManager.SOUND_MUTED, out var sound) && sound == 0);
        Assert.Equal(1f, f.Music.volume);
        Assert.All(EffectSources(f), s => Assert.Equal(1f, s.volume));
    }

    [Fact]
    public void StoredSettingsAreAppliedAtStart()
    {
        var host = AudioFixture.Reset();
        SaveData.SetBool("MusicMuted", true);
        SaveData.SetBool("SoundMuted", true);
        var run = new SceneObject("Run").AddComponent<csBrollyhop>();
        // The run and its obstacle must stand before Build, because the test expects the start
        // itself to silence them.
        csBrollyhop.Instance = run;
        var obstacleSound = TrackWithSoundingObstacle(run);

        var f = AudioFixture.Build(host);

        Assert.True(AudioManager.MusicMuted);
        Assert.True(AudioManager.SFXMuted);
        Assert.Equal(0f, f.Music.volume);
        Assert.All(EffectSources(f), s => Assert.Equal(0f, s.volume));
        Assert.Equal(0f, obstacleSound.volume);
    }

    [Fact]
    public void TheSwitchPersistsBothSettingsAcrossARestart()
    {
        var f = AudioFixture.Start();
        // With false as the second argument the change is saved, as the restart below shows. The
        // volume theory further down passes true for a mute that is not saved.
        AudioManager.MuteSFX(true, false);
        AudioManager.MuteMusic(true, false);
        Assert.Contains(Log.Entries, e => e.Message == "MuteSFX + True");
        Assert.Contains(Log.Entries, e => e.Message == "Muteings + True");

        // The process dies; a new launch builds the scene again over what reached the disk.
        var saved = f.Store.Reopen();
        var host = AudioFixture.Reset();
        // The saved backend goes in after Reset and before Build, so the second start reads what
        // the first one flushed.
        KeyValueStore.Backend = saved;
        var g = AudioFixture.Build(host);

        Assert.True(AudioManager.MusicMuted && AudioManager.SFXMuted);
        Assert.Equal(0f, g.Music.volume);

        AudioManager.MuteSFX(false, false);
        AudioManager.MuteMusic(false, false);
        // The default is true, so a false result proves that false was really stored and not just
        // that the key is missing.
        Assert.False(SaveData.GetBool("MusicMuted", true));
        Assert.False(SaveData.GetBool("SoundMuted", true));
        Assert.Equal(1f, g.Music.volume);
        Assert.All(EffectSources(g), s => Assert.Equal(1f, s.volume));
    }

    [Fact]
    public void UnmutingEffectsLeavesTheObstaclesToTheSwitch()
    {
        var host = AudioFixture.Reset();
        var run = new SceneObject("Run").AddComponent<csBrollyhop>();
        csBrollyhop.Instance = run;
        var obstacleSound = TrackWithSoundingObstacle(run);
        AudioFixture.Build(host);
        // 0.5 is neither muted nor full volume, so it shows whether a call touched the source:
        // muting takes it to 0, while unmuting must leave it at 0.5.
        obstacleSound.volume = 0.5f;

        AudioManager.MuteSFX(true, false);
        Assert.Equal(0f, obstacleSound.volume);
        obstacleSound.volume = 0.5f;
        AudioManager.MuteSFX(false, false);
        Assert.Equal(0.5f, obstacleSound.volume);
    }

    [Fact]
    public void ACheckedUnmuteDoesNothingWhileTheSavedSettingSaysMuted()
    {
        var f = AudioFixture.Start();
        AudioManager.MuteMusic(true, false);
        AudioManager.MuteSFX(true, false);

        // Passing true makes the unmute ask the saved setting first. Both mutes above were saved,
        // so flags and volumes stay as they are.
        AudioManager.UnMuteMusic(true);
        AudioManager.UnMuteSFX(true);

        Assert.True(AudioManager.MusicMuted && AudioManager.SFXMuted);
        Assert.Equal(0f, f.Music.volume);
        Assert.All(EffectSources(f), s => Assert.Equal(0f, s.volume));
    }

    [Fact]
    public void MuteGameSilencesWithoutSavingAndUnMuteGameRestoresWhatTheSettingsAllow()
    {
        var f = AudioFixture.Start();

        f.Cues.MuteGame();
        Assert.Equal(0f, f.Music.volume);
        Assert.True(AudioManager.MusicMuted && AudioManager.SFXMuted);
        // The flags say muted while the store still says false. UnMuteGame relies on that
        // difference to know it may restore the sound.
        Assert.False(SaveData.GetBool("MusicMuted", true));
        Assert.False(SaveData.GetBool("SoundMuted", true));

        f.Cues.UnMuteGame();
        Assert.Equal(1f, f.Music.volume);
        Assert.False(AudioManager.MusicMuted || AudioManager.SFXMuted);
        Assert.All(EffectSources(f), s => Assert.Equal(1f, s.volume));
    }

    [Fact]
    public void MuteSettingsWorkWithoutACameraOrRunController()
    {
        var host = AudioFixture.Reset();
        var f = AudioFixture.Build(host, withCamera: false);
        AudioManager.MuteMusic(true, false);
        AudioManager.MuteSFX(true, false);
        Assert.True(SaveData.GetBool("MusicMuted", false));
        Assert.All(EffectSources(f), s => Assert.Equal(0f, s.volume));
    }

    /// <summary>
    /// The 0.6 reaches the source only when neither mute is on; a saved mute and a momentary one
    /// each hold it at 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0.6f)]
    [InlineData(true, false, 0f)]
    [InlineData(false, true, 0f)] // muted for the moment, not saved
    public void ApplyingTheMusicVolumeOptionNeverMakesMutedMusicAudible(bool savedMuted, bool mutedNow, float expected)
    {
        var f = AudioFixture.Start();
        if (savedMuted) AudioManager.MuteMusic(true, false);
        if (mutedNow) AudioManager.MuteMusic(true, true);

        AudioManager.SetMusicVolume(0.6f);

        Assert.Equal(expected, f.Music.volume);
    }

    [Fact]
    public void TheMusicVolumeOptionRespectsASavedMuteEvenBeforeTheManagerStarted()
    {
        AudioFixture.Reset();
        SaveData.SetBool("MusicMuted", true);
        // Build is not called here, so the camera and its music source are made by hand. The 0
        // must come from the saved setting, as no manager has applied it.
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        var music = Scamperoo.Content.AudioClips.AddMusicSource(cam);

        AudioManager.SetMusicVolume(1f);

        Assert.Equal(0f, music.volume);
    }
}
