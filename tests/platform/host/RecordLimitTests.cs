/*
 * Checks that the log, analytics, audio, animation and particle records stay bounded by
 * Records.MaxEntries, first with quick loops and then over a long simulated run of the game. The
 * limit is static and a new host restores its default, so each test lowers it after constructing
 * the host.
 */
namespace Scamperoo.Tests.Platform;

public class RecordLimitTests
{
    [Fact]
    public void EachRecordKeepsItsMostRecentEntriesOnly()
    {
        new HeadlessHost();
        Records.MaxEntries = 100;
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        var clip = AudioClip.Create("beep", 1f);
        for (int i = 0; i < 1000; i++)
        {
            Log.Info("line " + i);
            Analytics.LogEvent("event " + i);
            source.PlayOneShot(clip);
        }
        // The lower bound of 50 lets a record drop up to half its entries at once when it trims;
        // the last entry must still be the newest.
        Assert.InRange(Log.Entries.Count, 50, 100);
        Assert.Equal("line 999", Log.Entries[^1].Message);
        Assert.InRange(Analytics.Events.Count, 50, 100);
        Assert.Equal("event 999", Analytics.Events[^1].Name);
        Assert.InRange(AudioLog.Entries.Count, 50, 100);
        new HeadlessHost();
        Assert.Equal(Records.DefaultMaxEntries, Records.MaxEntries);
    }

    [Fact]
    public void ErrorsStillCountAfterTheyLeaveTheLog()
    {
        new HeadlessHost();
        Records.MaxEntries = 10;
        Log.Error("first");
        for (int i = 0; i < 50; i++) Log.Info("filler");
        Assert.DoesNotContain(Log.Entries, e => e.Message == "first");
        // The error was pushed out by 50 later lines, so the total has to be kept apart from the
        // entries.
        Assert.Equal(1, Log.ErrorCount);
    }
}

public class LongSessionRecordTests
{
    [Fact]
    public void TenMinutesOfRunningHoldEveryRecordWithinItsLimit()
    {
        var host = new HeadlessHost(new HostOptions { Seed = 5 });
        Scamperoo.Tests.Support.GameStatics.ResetAndRegisterContent();
        SaveData.CompletedTutorial = true;
        SaveData.CompletedResTutorial = true;
        Records.MaxEntries = 200;
        SceneManager.LoadScene(Scamperoo.Content.MainScene.Name);
        // The scene has to be loaded and stepped once before Instance is read on the next line.
        host.Step();
        var run = csBrollyhop.Instance!;
        // Keeps the run from ending early, which would leave the records quiet; the GameState
        // check at the end confirms that play went on.
        run.IsInvincible = true;
        run.StartNewGame();
        int peakAudio = 0, peakAnimation = 0, peakParticles = 0, peakLog = 0, peakEvents = 0;
        // 600 × 60 is 36,000 frames, sampled every 600th, so each peak comes from 60 readings.
        for (int f = 0; f < 600 * 60; f++)
        {
            host.Step();
            if (f % 600 != 0) continue;
            peakAudio = Math.Max(peakAudio, AudioLog.Entries.Count);
            peakAnimation = Math.Max(peakAnimation, AnimationLog.Entries.Count);
            peakParticles = Math.Max(peakParticles, ParticleLog.Entries.Count);
            peakLog = Math.Max(peakLog, Log.Entries.Count);
            peakEvents = Math.Max(peakEvents, Analytics.Events.Count);
        }
        Assert.Equal(GameState.Playing, TempData.GameState);
        // Without plenty of sounds the upper bound of 200 would hold trivially and prove nothing.
        Assert.True(peakAudio > 100, "too few sounds to show the limit: " + peakAudio);
        Assert.All(new[] { peakAudio, peakAnimation, peakParticles, peakLog, peakEvents }, n => Assert.InRange(n, 0, 200));
    }
}
