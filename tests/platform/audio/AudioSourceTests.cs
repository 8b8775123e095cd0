/*
 * Checks how an AudioSource moves its playhead, when it counts as playing and what it writes to
 * AudioLog. Each test creates a HeadlessHost first, makes a source with MakeSource, then steps
 * whole frames of 1/60 s, so clip lengths turn into exact frame counts. The playhead advances by
 * scaled frame time times pitch, and a clip or one-shot that runs out makes the source fall silent
 * without a further call.
 */
namespace Scamperoo.Tests.Platform;

public class AudioSourceTests
{
    /// <summary>
    /// Nothing sounds until a test calls Play or PlayOneShot; the default clip of 1 s lasts 60
    /// frames at pitch 1.
    /// </summary>
    static AudioSource MakeSource(string name = "speaker", float clipLength = 1f, bool playOnAwake = false)
    {
        var src = new SceneObject(name).AddComponent<AudioSource>();
        src.playOnAwake = playOnAwake;
        src.clip = AudioClip.Create("tune", clipLength);
        return src;
    }

    [Fact]
    public void PauseHoldsThePlayheadAndUnPauseContinuesFromIt()
    {
        var host = new HeadlessHost();
        var src = MakeSource();
        src.Play();
        host.StepFrames(30);
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, src.time, 3);

        src.Pause();
        Assert.False(src.isPlaying);
        host.StepFrames(30);
        Assert.Equal(0.5f, src.time, 3);

        src.UnPause();
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, src.time, 3);
        // The 30 frames before the pause and these 29 make 59 of the clip's 60, so the next single
        // step ends it.
        host.StepFrames(29);
        Assert.True(src.isPlaying);
        host.Step();
        Assert.False(src.isPlaying);
        // Running out at the end of the clip adds no entry, so the log holds just the three calls
        // made here.
        Assert.Equal(new[] { AudioEventKind.Play, AudioEventKind.Pause, AudioEventKind.UnPause },
            AudioLog.Entries.Select(e => e.Kind));
    }

    [Fact]
    public void ASourceThatFellSilentRunsAgainWhenNextPlayedOrShot()
    {
        var host = new HeadlessHost();
        var src = MakeSource(clipLength: 0.5f);
        var ping = AudioClip.Create("ping", 0.5f);
        src.Play();
        host.StepFrames(40);
        Assert.False(src.isPlaying);
        // A silent source leaves the clock and is no longer ticked. Playing it has to put it back,
        // or isPlaying would be true with a playhead that never moves.
        Assert.Equal(0, PresentationClock.TickingCount);

        src.Play();
        host.StepFrames(15);
        Assert.True(src.isPlaying);
        Assert.Equal(0.25f, src.time, 3);
        // With the 15 frames above this makes 35, past the clip's 30, so the source is silent
        // again before the one-shot.
        host.StepFrames(20);

        src.PlayOneShot(ping);
        // The one-shot's 0.5 s is 30 frames: still heard after 29, over after one more.
        host.StepFrames(29);
        Assert.True(src.isPlaying);
        host.Step();
        Assert.False(src.isPlaying);

        // Stopped and enabled again while silent, it still starts from the clip's beginning when played.
        src.enabled = false;
        src.enabled = true;
        src.Play();
        host.StepFrames(6);
        Assert.Equal(0.1f, src.time, 3);
    }

    [Fact]
    public void PlayResumesAPausedSourceButRestartsOtherwise()
    {
        var host = new HeadlessHost();
        var src = MakeSource();
        src.Play();
        host.StepFrames(30);
        src.Pause();
        src.Play();
        Assert.True(src.isPlaying);
        Assert.Equal(0.5f, src.time, 3);

        // The source is now playing and not paused, so the same call goes back to the start.
        src.Play();
        Assert.Equal(0f, src.time);
        Assert.True(src.isPlaying);
    }

    /// <summary>
    /// A clip of 1 s at pitch 2 ends after 30 frames; at pitch 0.5, 119 frames reach 119 / 60 * 0.5
    /// = 119 / 120. A loop of 90 frames, or 1.5 s, wraps to 0.5. An empty clip is over after one
    /// frame, and a finished source reads 0.
    /// </summary>
    [Theory]
    // length, pitch, loop, frames at 1/60 s, still playing, playhead
    [InlineData(1f, 1f, false, 59, true, 59f / 60f)]
    [InlineData(1f, 1f, false, 60, false, 0f)]
    [InlineData(1f, 2f, false, 30, false, 0f)]
    [InlineData(1f, 0.5f, false, 119, true, 119f / 120f)]
    [InlineData(1f, 1f, true, 90, true, 0.5f)]
    [InlineData(0f, 1f, false, 1, false, 0f)]
    public void PlaybackRunsOnScaledFrameTimeTimesPitch(float length, float pitch, bool loop, int frames, bool playing, float time)
    {
        var host = new HeadlessHost();
        var src = MakeSource(clipLength: length);
        src.pitch = pitch;
        src.loop = loop;
        src.Play();
        host.StepFrames(frames);
        Assert.Equal(playing, src.isPlaying);
        Assert.Equal(time, src.time, 3);
    }

    [Fact]
    public void TimeScaleZeroAndListenerPauseFreezePlayback()
    {
        var host = new HeadlessHost();
        var src = MakeSource();
        src.Play();
        Time.timeScale = 0f;
        host.StepFrames(120);
        // Frozen is not stopped: the source still counts as playing while its playhead stands
        // still.
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.time);

        // Time runs again here, so it is the listener's pause alone that holds the playhead.
        Time.timeScale = 1f;
        AudioListener.pause = true;
        host.StepFrames(120);
        Assert.Equal(0f, src.time);

        // The pause flag is static and would carry over into later tests; starting a host clears
        // it.
        new HeadlessHost();
        Assert.False(AudioListener.pause);
    }

    [Fact]
    public void MuteIsSeparateFromVolumeAndNeitherStopsPlayback()
    {
        var host = new HeadlessHost();
        var src = MakeSource();
        src.volume = 0.25f;
        src.mute = true;
        src.Play();
        Assert.Equal(0.25f, src.volume);
        Assert.True(src.isPlaying);

        src.mute = false;
        src.volume = 0f;
        Assert.False(src.mute);
        host.StepFrames(10);
        Assert.True(src.isPlaying);

        src.volume = 3f;
        // Volume is held to at most 1.
        Assert.Equal(1f, src.volume);
        // The entry keeps the values from the moment of Play, so the later unmuting and volume
        // changes do not show in it.
        var played = AudioLog.Played.Single();
        Assert.True(played.Mute);
        Assert.Equal(0.25f, played.Volume);
    }

    [Fact]
    public void OneShotPlaysBesideTheClipWithoutReplacingIt()
    {
        var host = new HeadlessHost();
        Log.Clear();
        var src = MakeSource("sfx");
        var tune = src.clip;
        var ping = AudioClip.Create("ping", 0.5f);
        src.pitch = 1.5f;
        // Moves the engine on to frame 1, which is the last value in the entry expected below.
        host.Step();
        src.PlayOneShot(ping, 0.4f);

        Assert.Same(tune, src.clip);
        // The clip itself was never played; a running one-shot is enough to count as playing.
        Assert.True(src.isPlaying);
        var e = AudioLog.Last!.Value;
        Assert.Equal(new AudioLogEntry(AudioEventKind.OneShot, "ping", "sfx", 1.5f, 1f, 0.4f, false, false, 1), e);
        Assert.True(e.OneShot);

        host.StepFrames(20); // 0.5 s at pitch 1.5 is 20 frames
        Assert.False(src.isPlaying);

        src.PlayOneShot(ping);
        // Stop ends one-shots as well as the clip.
        src.Stop();
        Assert.False(src.isPlaying);

        src.PlayOneShot(null);
        Assert.True(Log.ContainsPart("null AudioClip"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADisabledSourceOrInactiveObjectDoesNotPlay(bool disableComponent)
    {
        var host = new HeadlessHost();
        // Emptied so that the message looked for below can only come from this test's calls.
        Log.Clear();
        var src = MakeSource();
        if (disableComponent) src.enabled = false; else src.sceneObject.SetActive(false);

        src.Play();
        src.PlayOneShot(src.clip);
        Assert.False(src.isPlaying);
        Assert.Empty(AudioLog.Entries);
        Assert.True(Log.ContainsPart("disabled audio source"));
        // A further frame shows that the refused calls were not put off until later.
        host.Step();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void DisablingStopsAndEnablingPlaysOnlyWithPlayOnAwake()
    {
        var host = new HeadlessHost();
        var src = MakeSource();
        // A looping clip does not run out, so the silence below can only come from disabling.
        src.loop = true;
        src.Play();
        host.StepFrames(5);
        src.enabled = false;
        Assert.False(src.isPlaying);
        src.enabled = true;
        Assert.False(src.isPlaying);

        src.playOnAwake = true;
        src.sceneObject.SetActive(false);
        // Reactivating the object counts as enabling the source, and with playOnAwake it starts
        // from 0 and not from where it was stopped.
        src.sceneObject.SetActive(true);
        Assert.True(src.isPlaying);
        Assert.Equal(0f, src.time);
    }

    [Fact]
    public void ChangingTheClipStopsTheOldOne()
    {
        var host = new HeadlessHost();
        var src = MakeSource();
        src.Play();
        host.StepFrames(3);
        // Assigning another clip stops playback and rewinds; the new clip is heard only after
        // another Play.
        src.clip = AudioClip.Create("other", 2f);
        Assert.False(src.isPlaying);
        Assert.Equal(0f, src.time);
        src.Play();
        Assert.Equal("other", AudioLog.Last!.Value.Clip);
    }
}
