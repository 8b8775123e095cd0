/*
 * Checks which clip each GameAudioController cue plays, on which audio source, and what happens
 * when a clip, the controller or the manager is absent. Most tests start an AudioFixture, call
 * static cues and then read the recorded plays and the state of the sources. Random choices among
 * clips are fixed beforehand through GameRandom.Queue, so the draw must be queued before the cue
 * is called. AudioSceneTests at the end builds its own scene and loads it twice to see what
 * survives a reload.
 */
using Scamperoo.Content;
using HitSound = BHObstacleDefinition.HitSound;

namespace Scamperoo.Tests.Menus;

public class SoundCueTests
{
    /// <summary>
    /// Where a cue is expected to sound: a pooled source played once, a pooled source that loops,
    /// the separate pitch source, or the music source on the camera.
    /// </summary>
    public enum On { Pool, PoolLoop, Pitch, Music }

    /// <summary>
    /// Attribute arguments cannot hold delegates, so the theory rows name a cue by its key here and
    /// the test looks it up. A row whose key is missing fails with a KeyNotFoundException.
    /// CuesDoNothingWithoutAControllerOrAManagerInTheScene also runs through all these entries, so
    /// a cue added here is covered there too.
    /// </summary>
    static readonly Dictionary<string, Action> Cues = new()
    {
        ["PlayCoin(false)"] = () => GameAudioController.PlayCoin(false),
        ["PlayCoin(true)"] = () => GameAudioController.PlayCoin(true),
        ["PlayJump"] = GameAudioController.PlayJump,
        ["PlaySlide"] = GameAudioController.PlaySlide,
        ["PlayLand(0.99)"] = () => GameAudioController.PlayLand(0.99f),
        ["PlayDodge"] = GameAudioController.PlayDodge,
        ["PlayMagnet"] = GameAudioController.PlayMagnet,
        ["PlayShield"] = GameAudioController.PlayShield,
        ["PlayHeadStart"] = GameAudioController.PlayHeadStart,
        ["PlaySaveMeCountdown"] = GameAudioController.PlaySaveMeCountdown,
        ["PlayResurrect"] = GameAudioController.PlayResurrect,
        ["PlayPickupLetter"] = GameAudioController.PlayPickupLetter,
        ["PlayMissionComplete"] = GameAudioController.PlayMissionComplete,
        ["PlayEquip"] = GameAudioController.PlayEquip,
        ["PlayScoreTally"] = GameAudioController.PlayScoreTally,
        ["PlayOpenGiftBox"] = GameAudioController.PlayOpenGiftBox,
        ["PlayBuyIAP"] = GameAudioController.PlayBuyIAP,
        ["PlayDog(2)"] = () => GameAudioController.PlayDog(2),
        ["PlayCountdown(1)"] = () => GameAudioController.PlayCountdown(1),
        ["PlayCountdownGo"] = GameAudioController.PlayCountdownGo,
        ["PlayMenuForward"] = GameAudioController.PlayMenuForward,
        ["PlayMenuBack"] = GameAudioController.PlayMenuBack,
        ["PlayShopUpgrade"] = GameAudioController.PlayShopUpgrade,
        ["PlayFacebookPopupOpen"] = GameAudioController.PlayFacebookPopupOpen,
        ["PlayStandardUIClick"] = GameAudioController.PlayStandardUIClick,
        ["PlayObstacleHit(POND)"] = () => GameAudioController.PlayObstacleHit(HitSound.POND),
        ["PlayObstacleHit(BIRDS)"] = () => GameAudioController.PlayObstacleHit(HitSound.BIRDS),
        ["PlayObstacleHit(WATER)"] = () => GameAudioController.PlayObstacleHit(HitSound.WATER),
        ["PlayObstacleHit(METAL)"] = () => GameAudioController.PlayObstacleHit(HitSound.METAL),
        ["PlayObstacleHit(WOOD)"] = () => GameAudioController.PlayObstacleHit(HitSound.WOOD),
        ["PlayMainMusic"] = GameAudioController.PlayMainMusic,
        ["PlayAmbientStreet"] = GameAudioController.PlayAmbientStreet,
    };

    /// <summary>
    /// The arguments of some cues matter. PlayCoin(true) moves the same clip from the pool to the
    /// pitch source, and 0.99 is just under the fall value of 1 at which PlayLand turns silent. The
    /// indexes count from zero, so PlayDog(2) gives Bark3 and PlayCountdown(1) gives Two.
    /// </summary>
    [Theory]
    [InlineData("PlayCoin(false)", "MoneyChing", On.Pool)]
    [InlineData("PlayCoin(true)", "MoneyChing", On.Pitch)]
    [InlineData("PlayJump", "Jump2", On.Pool)]
    [InlineData("PlaySlide", "Slide2", On.Pool)]
    [InlineData("PlayLand(0.99)", "Land2", On.Pool)]
    [InlineData("PlayDodge", "Dodge2", On.Pool)]
    [InlineData("PlayMagnet", "MagnetLoop", On.PoolLoop)]
    [InlineData("PlayShield", "ShieldLoop", On.PoolLoop)]
    [InlineData("PlayHeadStart", "HeadStartLoop", On.PoolLoop)]
    [InlineData("PlaySaveMeCountdown", "SaveMeCountdown", On.Pool)]
    [InlineData("PlayResurrect", "Resurrect", On.Pool)]
    [InlineData("PlayPickupLetter", "Letter", On.Pool)]
    [InlineData("PlayMissionComplete", "MissionComplete", On.Pool)]
    [InlineData("PlayEquip", "Equip", On.Pool)]
    [InlineData("PlayScoreTally", "ScoreTally", On.Pool)]
    [InlineData("PlayOpenGiftBox", "OpenGiftBox", On.Pool)]
    [InlineData("PlayBuyIAP", "BuyIAP", On.Pool)]
    [InlineData("PlayDog(2)", "Bark3", On.Pool)]
    [InlineData("PlayCountdown(1)", "Two", On.Pool)]
    [InlineData("PlayCountdownGo", "Go", On.Pool)]
    [InlineData("PlayMenuForward", "Forward", On.Pool)]
    [InlineData("PlayMenuBack", "Back", On.Pool)]
    [InlineData("PlayShopUpgrade", "ShopUpgrade", On.Pool)]
    [InlineData("PlayFacebookPopupOpen", "FacebookOpen", On.Pool)]
    [InlineData("PlayStandardUIClick", "StandardClick", On.Pool)]
    [InlineData("PlayObstacleHit(POND)", "Pond", On.Pool)]
    [InlineData("PlayObstacleHit(BIRDS)", "Birds", On.Pool)]
    [InlineData("PlayObstacleHit(WATER)", "Water", On.Pool)]
    [InlineData("PlayObstacleHit(METAL)", "Metal", On.Pool)]
    [InlineData("PlayObstacleHit(WOOD)", "Wood", On.Pool)]
    [InlineData("PlayMainMusic", "MainMusic", On.Music)]
    [InlineData("PlayAmbientStreet", "AmbientStreet", On.Music)]
    public void EachCuePlaysItsClipOnItsSource(string cue, string clip, On source)
    {
        var f = AudioFixture.Start();
        GameRandom.Queue(1); // the second clip of a set, where there is one

        Cues[cue]();

        // Fails on no play as well as on two, so a cue that sounds on a second source is caught
        // here.
        var played = Assert.Single(f.Plays);
        Assert.Equal(clip, played.Clip);
        switch (source)
        {
            case On.Pool:
            case On.PoolLoop:
                // Nothing else has played in this fresh fixture, so the cue must have taken the
                // first pooled source.
                var s = f.Manager.PoolSources[0];
                Assert.False(played.OneShot);
                Assert.Equal(clip, s.clip!.name);
                Assert.True(s.isPlaying);
                Assert.Equal(source == On.PoolLoop, s.loop);
                break;
            case On.Pitch:
                // A one-shot on the pitch source, so the clip is checked through the play record
                // above and not through the source's own clip.
                Assert.True(played.OneShot);
                Assert.True(f.Manager.PitchSource!.isPlaying);
                // The cue must not take up a pooled source as well.
                Assert.Equal(0, f.BusyPoolSources);
                break;
            case On.Music:
                // The music source sits on the camera object, so the record carries the camera's
                // name.
                Assert.Equal("Main Camera", played.Source);
                Assert.Equal(clip, f.Music.clip!.name);
                Assert.Equal(0, f.BusyPoolSources);
                break;
        }
    }

    /// <summary>
    /// Each name must have both a Play and a Stop method, public, static and without parameters,
    /// because they are found by reflection. A renamed method makes GetMethod return null and the
    /// test fails with a NullReferenceException.
    /// </summary>
    [Theory]
    [InlineData("Magnet")]
    [InlineData("Shield")]
    [InlineData("HeadStart")]
    [InlineData("SaveMeCountdown")]
    [InlineData("ScoreTally")]
    public void StopCuesEndTheirOwnSoundOnly(string name)
    {
        var f = AudioFixture.Start();
        var type = typeof(GameAudioController);
        // Played first so that it takes pooled source 0 and the cue under test gets source 1. It
        // then serves as the sound that the stop must leave alone.
        GameAudioController.PlayEquip();
        type.GetMethod("Play" + name)!.Invoke(null, null);

        type.GetMethod("Stop" + name)!.Invoke(null, null);

        Assert.Equal(1, f.BusyPoolSources);
        Assert.Equal("Equip", f.Manager.PoolSources.Single(s => s.isPlaying).clip!.name);
        // The loop flag must be cleared too, or the next sound given this source could repeat
        // without end.
        Assert.False(f.Manager.PoolSources[1].loop);
    }

    [Theory]
    [InlineData(HitSound.DEFAULT)]
    [InlineData(HitSound.STANDARD)]
    public void DefaultAndStandardHitsDrawFromTheStandardSet(HitSound hit)
    {
        var f = AudioFixture.Start();
        // One draw for each hit: 0 picks Standard1 and 1 picks Standard2. Were DEFAULT or STANDARD
        // to use another set, the names would differ.
        GameRandom.Queue(0, 1);
        GameAudioController.PlayObstacleHit(hit);
        GameAudioController.PlayObstacleHit(hit);
        Assert.Equal(new[] { "Standard1", "Standard2" }, f.Plays.Select(p => p.Clip));
    }

    [Fact]
    public void AnUnknownHitSoundAndALongFallAreSilent()
    {
        var f = AudioFixture.Start();
        // The cast yields a value with no matching enum member, which C# allows, so the cue has to
        // cope with it.
        GameAudioController.PlayObstacleHit((HitSound)99);
        // Exactly 1 is already silent, while 0.99 still plays Land2 in the table above. The empty
        // log shows that this silence is intended and not reported as a missing clip.
        GameAudioController.PlayLand(1.0f);
        GameAudioController.PlayLand(2.5f);
        Assert.Empty(f.Plays);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void ThePlainCoinCueRemembersWhenItPlayed()
    {
        var f = AudioFixture.Start();
        // Moves the clock off zero, so that a field still at its default could not pass.
        f.Host.StepFrames(30);
        GameAudioController.PlayCoin(false);
        // Despite its name the field holds the moment of the last plain coin cue, not the time
        // elapsed since then.
        Assert.Equal(Time.time, f.Cues.timeSinceLastCoinIncrease);
    }

    /// <summary>
    /// Four ways to end up without a clip: an empty set, a null clip, an index past the end and a
    /// negative index. Each must log the same message once, which makes the count of 4, and none
    /// may throw or play.
    /// </summary>
    [Fact]
    public void EmptyClipSetsAndMissingClipsAreReportedNotThrown()
    {
        var f = AudioFixture.Start();
        f.Cues.Jumps = Array.Empty<AudioClip>();
        f.Cues.Resurrect = null;

        GameAudioController.PlayJump();
        GameAudioController.PlayResurrect();
        GameAudioController.PlayDog(3);
        GameAudioController.PlayCountdown(-1);

        Assert.Equal(4, Log.Entries.Count(e => e.Message == "AudioManager: PlaySound() - * AudioClip == null *"));
        Assert.Empty(f.Plays);
    }

    /// <summary>
    /// Unlike the cues in the test above, the two menu cues log nothing when their clip is null.
    /// </summary>
    [Fact]
    public void ScreenCuesWithoutTheirClipStayQuiet()
    {
        var f = AudioFixture.Start();
        f.Cues.MenuForward = null;
        f.Cues.MenuBack = null;
        GameAudioController.PlayMenuForward();
        GameAudioController.PlayMenuBack();
        Assert.Empty(f.Plays);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void CuesDoNothingWithoutAControllerOrAManagerInTheScene()
    {
        var host = AudioFixture.Reset();
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        // The camera has a music source, so the music cues would have somewhere to play; they must
        // still do nothing while the scene has no audio object.
        AudioClips.AddMusicSource(cam);
        host.Step();

        foreach (var cue in Cues.Values) cue();
        GameAudioController.PauseMusic();
        GameAudioController.ResumeMusic();

        Assert.Empty(AudioLog.Entries);
        // Looks at errors alone, so a cue may still log something milder.
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TheMainMusicIsNotRestartedByASecondCue()
    {
        var f = AudioFixture.Start();
        GameAudioController.PlayMainMusic();
        f.Host.RunFor(1f);
        GameAudioController.PlayMainMusic();

        Assert.Equal(1, AudioLog.PlayCount("MainMusic"));
        // A restart would have put the time back near 0. The play count and the running time
        // together show that the second cue left the music alone.
        Assert.True(f.Music.time > 0.9f);

        // A different clip does replace the current one and starts from its beginning.
        GameAudioController.PlayAmbientStreet();
        Assert.Equal("AmbientStreet", f.Music.clip!.name);
        Assert.Equal(0f, f.Music.time);
    }

    [Fact]
    public void PauseAndResumeMusicToggleTheMuteFlagAndLeaveTheVolume()
    {
        var f = AudioFixture.Start();
        GameAudioController.PlayMainMusic();

        GameAudioController.PauseMusic();
        Assert.True(f.Music.mute);
        // Pausing works through the mute flag. AudioManager.MuteMusic shows up as volume 0
        // instead, as AudioSceneTests checks, so the two kinds of silence stay apart.
        Assert.Equal(1f, f.Music.volume);
        Assert.True(f.Music.isPlaying); // silenced, not paused: the music keeps its place

        GameAudioController.ResumeMusic();
        Assert.False(f.Music.mute);
    }

    [Fact]
    public void ResumeMusicLeavesTheMusicSilentWhileSoundIsSavedMuted()
    {
        var f = AudioFixture.Start();
        GameAudioController.PauseMusic();
        // Saved after the pause, so the resume has to read the setting at the moment it is called.
        // If it cleared the flag regardless, a player who had muted the sound would hear music
        // again.
        SaveData.SetBool("SoundMuted", true);

        GameAudioController.ResumeMusic();

        Assert.True(f.Music.mute);
    }

    [Fact]
    public void TheContentFillsEveryClipTheCuesDrawFrom()
    {
        AudioFixture.Reset();
        // Builds the object from the shipped content with no step run, so the checks below see the
        // clips as the content assigned them.
        var go = AudioClips.BuildAudioObject();
        var c = go.GetComponent<GameAudioController>()!;
        Assert.Empty(Log.Errors);
        Assert.NotNull(go.GetComponent<AudioManager>()!.videoRewardClip);
        // PlayDog(2) needs a third bark.
        Assert.True(c.DogBarks.Length >= 3);
        foreach (var set in new[] { c.MoneyChings, c.Jumps, c.Slides, c.Lands, c.Dodges, c.PondHits, c.BirdHits,
                     c.WaterHits, c.StandardHits, c.MetalHits, c.WoodHits, c.Countdown })
            Assert.NotEmpty(set);
        // Loads each listed path by itself, which also catches a clip that no field checked above
        // refers to.
        Assert.All(AudioClips.Paths, p => Assert.NotNull(Resources.Load<AudioClip>(p)));
        Assert.True(c.SaveMeCountdown!.length >= 3f);
    }
}

/// <summary>
/// Loads one registered scene twice and checks that the second load brings a new AudioManager,
/// while the music mute chosen under the first still holds.
/// </summary>
public class AudioSceneTests
{
    [Fact]
    public void AReloadedMainSceneGetsAFreshManagerThatKeepsTheSavedSettings()
    {
        var host = AudioFixture.Reset();
        // The callback builds the scene's objects anew on each load, which is how the second load
        // comes by its own manager and music source.
        SceneManager.Register("audio-main", _ =>
        {
            var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>();
            Scamperoo.Content.AudioClips.AddMusicSource(cam);
            Scamperoo.Content.AudioClips.BuildAudioObject();
        });
        SceneManager.LoadScene("audio-main");
        host.StepFrames(2);
        var first = AudioManager.Manager;
        Assert.True(first != null);
        // Muted before the reload, so the setting has to reach a music source that does not exist
        // yet.
        AudioManager.MuteMusic(true, false);
        GameAudioController.PlayMainMusic();

        SceneManager.LoadScene("audio-main");
        host.StepFrames(2);

        // Needs both a live manager and a different object from the first one.
        Assert.True(AudioManager.Manager != null && !ReferenceEquals(first, AudioManager.Manager));
        // A reload that added its sources to the old pool would leave more than 10.
        Assert.Equal(10, AudioManager.Manager!.PoolSources.Count);
        Assert.True(AudioManager.MusicMuted);
        Assert.Equal(0f, AudioManager.MusicSource!.volume);
        // With the music muted, effects must still play, and on the new manager's pool.
        GameAudioController.PlayJump();
        Assert.True(AudioManager.Manager.PoolSources[0].isPlaying);
    }
}
