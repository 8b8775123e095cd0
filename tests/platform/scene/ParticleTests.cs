/*
 * Checks how a particle system emits, ages, pauses, stops and restarts when the host steps frames.
 * MakeSystem builds a configured system, the tests call Play, Emit, Stop or Pause, and the
 * particle counts are read after a known number of frames. The counts rest on 60 frames making one
 * second and on a particle lifetime of one second. ParticleLog separately records emissions and
 * plays by object name.
 */
namespace Scamperoo.Tests.Platform;

public class ParticleTests
{
    static ParticleSystem MakeSystem(string name = "dust", bool playOnAwake = false, float rate = 0f)
    {
        var o = new SceneObject(name);
        // Switched off while being set up, so that playOnAwake and the rate are in place when
        // activation reads them.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.playOnAwake = playOnAwake;
        main.startLifetime = 1f;
        var emission = ps.emission;
        emission.rateOverTime = rate;
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void EmitAddsParticlesThatLiveTheirLifetime()
    {
        var host = new HeadlessHost();
        var ps = MakeSystem();
        ps.Emit(20);
        Assert.False(ps.isPlaying);
        Assert.Equal(20, ps.particleCount);
        Assert.Equal(20, ParticleLog.EmittedBy("dust"));
        // One second is 60 frames, so the particles are still there after 59 and gone after the
        // next. emittedCount is a running total and stays at 20.
        host.StepFrames(59);
        Assert.Equal(20, ps.particleCount);
        host.Step();
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(20, ps.emittedCount);

        ps.Emit(5);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void PlayEmitsAtItsRateAndStopEndsEmittingButLetsParticlesLive()
    {
        var host = new HeadlessHost();
        var ps = MakeSystem(rate: 10f);
        ps.Play();
        Assert.True(ps.isPlaying);
        Assert.True(ps.isEmitting);
        host.StepFrames(30);
        // 30 frames are half a second, and 10 a second gives 5.
        Assert.Equal(5, ps.particleCount);

        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        // Stopped means no emitting and no live particles, so it turns true only after the last
        // one dies, at about frame 90.
        Assert.False(ps.isStopped);
        host.StepFrames(30);
        Assert.Equal(5, ps.particleCount); // particles already out live their second
        host.StepFrames(30);
        Assert.True(ps.isStopped);

        ps.Play();
        host.StepFrames(6);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.Equal(2, ParticleLog.Count(ParticleEventKind.Play, "dust"));
    }

    [Fact]
    public void ANonLoopingSystemStopsEmittingAfterItsDurationAndPlayingWhenItsParticlesDie()
    {
        var host = new HeadlessHost();
        var ps = MakeSystem(rate: 10f);
        var main = ps.main;
        main.loop = false;
        main.duration = 1f;
        ps.Play();
        host.StepFrames(60);
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        // The last particle leaves at about one second and lives one more, so the system keeps
        // playing until frame 120.
        host.StepFrames(60);
        Assert.False(ps.isPlaying);
        Assert.Equal(10, ps.emittedCount);
    }

    [Fact]
    public void AnInactiveSystemIgnoresRequestsAndSwitchingItOffAndOnReplaysIt()
    {
        var host = new HeadlessHost();
        var ps = MakeSystem(playOnAwake: true);
        Assert.True(ps.isPlaying);
        ps.Emit(3);

        ps.sceneObject.SetActive(false);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
        // Requests made while inactive are dropped, not saved up: the count below is exactly 20,
        // without these 4.
        ps.Play();
        ps.Emit(4);
        Assert.Equal(0, ps.particleCount);

        ps.sceneObject.SetActive(true);
        Assert.True(ps.isPlaying);
        ps.Emit(20);
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void PauseFreezesAndChildrenFollowTheParent()
    {
        var host = new HeadlessHost();
        var parent = MakeSystem("stars");
        var child = MakeSystem("sparks");
        child.transform.SetParent(parent.transform);
        parent.Play();
        Assert.True(child.isPlaying);
        child.Emit(1);

        parent.Pause();
        Assert.True(child.isPaused);
        // Two seconds would outlast the one-second lifetime if time ran for a paused system.
        host.StepFrames(120);
        Assert.Equal(1, child.particleCount);
        parent.Play();
        Assert.True(child.isPlaying);

        parent.Stop(withChildren: false);
        Assert.False(parent.isPlaying);
        Assert.True(child.isPlaying);
    }
}
