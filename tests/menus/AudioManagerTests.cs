/*
 * Checks how AudioManager hands clips to its ten pooled sources, its one-shot source and its pitch
 * source. A test builds the scene through AudioFixture, calls the manager and then reads the
 * sources, AudioLog for what was played and Log for messages. AudioFixture.Start has already run
 * the step that creates the pool and cleared both logs, so counted entries come from the test
 * itself. Time passes only when a test runs the host, so calls made in a row happen at the same
 * moment.
 */
namespace Scamperoo.Tests.Menus;

public class AudioManagerTests
{
    [Fact]
    public void TheStartStepMakesTenPoolSourcesBesideTheTwoFixedOnes()
    {
        var f = AudioFixture.Start();
        var sources = f.AudioObject.GetComponents<AudioSource>();

        // Two fixed sources plus ten pooled ones. The fixed ones must come first on the object,
        // because the checks below find them by position.
        Assert.Equal(12, sources.Length);
        Assert.Same(sources[0], f.Manager.OneShotSource);
        Assert.Same(sources[1], f.Manager.PitchSource);
        Assert.Equal(sources.Skip(2), f.Manager.PoolSources);
        Assert.All(f.Manager.PoolSources, s => Assert.False(s.isPlaying));
    }

    [Fact]
    public void AnEleventhOverlappingEffectIsDroppedWhileTheFixedSourcesStillPlay()
    {
        var f = AudioFixture.Start();
        var tally = AudioFixture.Clip("Menu/ScoreTally");
        // No time passes inside the loop, so no clip can finish and give its source back before
        // the eleventh request.
        for (int i = 0; i < 10; i++) f.Manager.PlaySound(tally);
        Assert.Equal(10, f.BusyPoolSources);

        f.Manager.PlaySound(AudioFixture.Clip("Menu/Equip"));
        Assert.Equal(0, AudioLog.PlayCount("Equip"));
        Assert.Empty(Log.Entries); // dropped without a message

        // These two calls use sources outside the pool, so a full pool must not silence them.
        f.Manager.PlayVideoRewardSound();
        f.Manager.PlaySoundWithIncreasingPitch(AudioFixture.Clip("Coins/MoneyChing"));
        Assert.True(f.Manager.OneShotSource!.isPlaying);
        Assert.True(f.Manager.PitchSource!.isPlaying);
    }

    [Fact]
    public void AFinishedEffectFreesItsSourceAndTheLowestFreeSourceIsTaken()
    {
        var f = AudioFixture.Start();
        var tally = AudioFixture.Clip("Menu/ScoreTally"); // 2 s
        var click = AudioFixture.Clip("Menu/StandardClick"); // 0.15 s
        // The click takes source 0 and the nine tallies take 1 to 9. After 0.3 s the 0.15 s click
        // is over while the 2 s tallies still run, so 0 is the single free source and the next
        // clip must land there.
        f.Manager.PlaySound(click);
        for (int i = 0; i < 9; i++) f.Manager.PlaySound(tally);
        f.Host.RunFor(0.3f);

        f.Manager.PlaySound(AudioFixture.Clip("Menu/Equip"));

        Assert.Equal("Equip", f.Manager.PoolSources[0].clip!.name);
        Assert.Equal(10, f.BusyPoolSources);
    }

    [Fact]
    public void PausedSourcesAreNotReusedAndResumeAllResumesExactlyThem()
    {
        var f = AudioFixture.Start();
        var tally = AudioFixture.Clip("Menu/ScoreTally");
        f.Manager.PlaySound(tally);
        f.Manager.PlaySound(tally);
        f.Manager.PauseAll();
        Assert.True(f.Manager.IsMarkedPaused(0));
        Assert.True(f.Manager.IsMarkedPaused(1));

        // Sources 0 and 1 are silent but marked as paused, so the search has to pass over them and
        // take 2. Choosing by isPlaying alone would overwrite a paused clip.
        f.Manager.PlaySound(AudioFixture.Clip("Menu/Equip"));
        Assert.Equal("Equip", f.Manager.PoolSources[2].clip!.name);
        Assert.True(f.Manager.PoolSources[0].isPaused);

        // Clearing here leaves only the plays that ResumeAll causes. The two tallies are logged
        // again, while Equip, which was never paused, is not restarted.
        AudioLog.Clear();
        f.Manager.ResumeAll();
        Assert.Equal(3, f.BusyPoolSources);
        Assert.False(f.Manager.IsMarkedPaused(0));
        Assert.Equal(new[] { "ScoreTally", "ScoreTally" }, AudioLog.Played.Select(e => e.Clip));
    }

    [Fact]
    public void PauseAndResumeOfOneClipLeaveTheOthersAlone()
    {
        var f = AudioFixture.Start();
        var magnet = AudioFixture.Clip("Powerups/MagnetLoop");
        var tally = AudioFixture.Clip("Menu/ScoreTally");
        f.Manager.PlaySoundLooping(magnet);
        f.Manager.PlaySound(tally);

        f.Manager.PauseSound(magnet);
        Assert.True(f.Manager.PoolSources[0].isPaused);
        Assert.True(f.Manager.PoolSources[1].isPlaying);

        f.Manager.ResumeSound(tally); // never paused: nothing to resume
        f.Manager.ResumeSound(magnet);
        Assert.True(f.Manager.PoolSources[0].isPlaying);
        Assert.False(f.Manager.IsMarkedPaused(0));
    }

    [Fact]
    public void LoopingTheSameClipTwiceRestartsOneSource()
    {
        var f = AudioFixture.Start();
        var magnet = AudioFixture.Clip("Powerups/MagnetLoop");
        f.Manager.PlaySoundLooping(magnet);
        // Moves the loop off its start, so that the zero position checked below proves a restart
        // and not a resume.
        f.Host.RunFor(0.5f);
        f.Manager.PauseAll();

        f.Manager.PlaySoundLooping(magnet);

        // The second call must find the source that already holds the clip, even while it is
        // paused, instead of taking another from the pool. It also has to clear the paused mark.
        var holding = f.Manager.PoolSources.Where(s => s.clip == magnet).ToList();
        Assert.Single(holding);
        Assert.True(holding[0].isPlaying && holding[0].loop);
        Assert.Equal(0f, holding[0].time);
        Assert.False(f.Manager.IsMarkedPaused(0));
    }

    [Fact]
    public void StopSoundEndsTheLoopAndStopAllClearsEverySourceAndTheRideState()
    {
        var f = AudioFixture.Start();
        var shield = AudioFixture.Clip("Powerups/ShieldLoop");
        f.Manager.PlaySoundLooping(shield);
        f.Manager.StopSound(shield);
        Assert.False(f.Manager.PoolSources[0].isPlaying);
        Assert.False(f.Manager.PoolSources[0].loop);

        f.Manager.PlaySoundLooping(shield);
        f.Manager.PlaySound(AudioFixture.Clip("Menu/ScoreTally"));
        f.Manager.PauseAll();
        // StopAll reaches beyond the pool: it also puts the ride state of GameAudioController back
        // to NONE.
        f.Cues.m_CurrentRideState = GameAudioController.RideState.FLYING;

        f.Manager.StopAll();

        Assert.Equal(0, f.BusyPoolSources);
        Assert.All(f.Manager.PoolSources, s => Assert.False(s.loop || s.isPaused));
        Assert.False(f.Manager.IsMarkedPaused(0));
        Assert.Equal(GameAudioController.RideState.NONE, f.Cues.m_CurrentRideState);
    }

    [Fact]
    public void AMissingClipIsReportedExceptWhereItIsIgnoredSilently()
    {
        var f = AudioFixture.Start();
        const string message = "AudioManager: PlaySound() - * AudioClip == null *";

        // All four calls log the same text, which names PlaySound whichever method was called.
        f.Manager.PlaySound(null);
        f.Manager.PlaySoundLooping(null);
        f.Manager.PlaySoundOneShot(null);
        f.Manager.PauseSound(null);
        Assert.Equal(4, Log.Entries.Count(e => e.Message == message));

        Log.Clear();
        f.Manager.PlaySoundWithIncreasingPitch(null);
        f.Manager.StopSound(null);
        f.Manager.ResumeSound(null);
        Assert.Empty(Log.Entries);
        // AudioLog was not cleared halfway, so this covers all seven calls with a null clip.
        Assert.Empty(AudioLog.Entries);
    }

    [Fact]
    public void OneShotsPlayAtPitchOneScaledByTheSoundOption()
    {
        var f = AudioFixture.Start();
        TempData.OptionSoundVolume = 0.5f;
        // A leftover pitch shows that the one-shot sets its own pitch of 1 before it plays.
        f.Manager.OneShotSource!.pitch = 1.4f;

        f.Manager.PlayVideoRewardSound();

        var e = AudioLog.Last!.Value;
        Assert.True(e.OneShot);
        Assert.Equal("VideoReward", e.Clip);
        Assert.Equal(1f, e.Pitch);
        Assert.Equal(0.5f, e.VolumeScale);
    }

    /// <summary>
    /// The tone is 2 to the power (step - 1) / 12. Step 1 gives 1, step 10 gives 2^(9/12) = 1.6818,
    /// step 13 is an octave up at 2, and step 49 is four octaves up at 16.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 1.0594630943592953)]
    [InlineData(10, 1.681792830507429)]
    [InlineData(13, 2.0)]
    [InlineData(49, 16.0)]
    public void SoundToneIsASemitonePerStepFromOne(int step, double expected)
    {
        Assert.Equal(expected, AudioManager.GetSoundTone(step), 5);
    }

    [Fact]
    public void CoinsInQuickSuccessionRiseASemitoneEachUpToStepTenAndResetAfterAGap()
    {
        var f = AudioFixture.Start();
        var ching = AudioFixture.Clip("Coins/MoneyChing");
        for (int i = 0; i < 12; i++)
        {
            f.Manager.PlaySoundWithIncreasingPitch(ching);
            f.Host.StepFrames(6); // 0.1 s apart
        }
        // The loop already waited 0.1 s after the twelfth coin, so the gap before the thirteenth
        // is about 0.55 s, long enough to reset the pitch.
        f.Host.RunFor(0.45f);
        f.Manager.PlaySoundWithIncreasingPitch(ching);

        var pitches = AudioLog.Entries.Where(e => e.OneShot).Select(e => e.Pitch).ToList();
        Assert.Equal(13, pitches.Count);
        Assert.Equal(1f, pitches[0]);
        // Step n sits at index n - 1. Indexes 10 and 11, the eleventh and twelfth coins, stay at
        // the tone of step 10.
        for (int step = 2; step <= 10; step++) Assert.Equal(AudioManager.GetSoundTone(step), pitches[step - 1], 5);
        Assert.Equal(AudioManager.GetSoundTone(10), pitches[10], 5);
        Assert.Equal(AudioManager.GetSoundTone(10), pitches[11], 5);
        Assert.Equal(1f, pitches[12]);
        Assert.Equal(1, f.Manager.pitchCount);
        Assert.All(AudioLog.Entries.Where(e => e.OneShot), e => Assert.Equal(1f, e.VolumeScale));
    }

    [Fact]
    public void TheFirstCoinOfTheGameIsNotRaised()
    {
        // So early in the game the clock itself is still near zero, so a last-coin time of zero
        // would look recent and raise the first coin.
        var f = AudioFixture.Start(); // game time is one frame in
        f.Manager.PlaySoundWithIncreasingPitch(AudioFixture.Clip("Coins/MoneyChing"));
        Assert.Equal(1f, AudioLog.Last!.Value.Pitch);
    }

    [Fact]
    public void ABreakOfExactlyTheResetTimeKeepsThePitchRising()
    {
        var f = AudioFixture.Start();
        var ching = AudioFixture.Clip("Coins/MoneyChing");
        f.Manager.PlaySoundWithIncreasingPitch(ching);
        // Moves the last rise back by exactly the reset time. The limit itself still counts as
        // quick succession; only a longer gap resets.
        f.Manager.timeSinceLastPitchIncrease = Time.time - AudioManager.TIME_BEFORE_PITCH_RESET;
        f.Manager.PlaySoundWithIncreasingPitch(ching);
        Assert.Equal(2, f.Manager.pitchCount);
    }

    [Fact]
    public void NothingPlaysThroughThePoolBeforeTheStartStep()
    {
        // Uses Reset instead of Start because Start would run the step that fills the pool. The
        // manager is already registered once the object is built, so callers can reach it this
        // early and the calls must pass without throwing.
        var host = AudioFixture.Reset();
        var go = Scamperoo.Content.AudioClips.BuildAudioObject();
        var m = go.GetComponent<AudioManager>()!;
        Assert.Same(m, AudioManager.Manager);

        m.PlaySound(AudioFixture.Clip("Menu/Equip"));
        m.PlaySoundWithIncreasingPitch(AudioFixture.Clip("Coins/MoneyChing"));
        m.PauseAll();
        m.StopAll();

        Assert.Empty(AudioLog.Played);
        host.Step();
        Assert.Equal(10, m.PoolSources.Count);
        Assert.True(Log.Contains("START YER ENGINES"));
    }
}
