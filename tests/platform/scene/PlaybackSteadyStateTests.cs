/*
 * Runs looping audio, animation, particles and a trail together and checks that, once warmed up,
 * stepping frames allocates no managed memory on the current thread.
 */
namespace Scamperoo.Tests.Platform;

public class PlaybackSteadyStateTests
{
    [Fact]
    public void PlaybackAdvancesWithoutAllocatingOnceRunning()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("busy");
        var src = o.AddComponent<AudioSource>();
        src.clip = AudioClip.Create("music", 3f);
        src.loop = true;
        src.Play();
        var anim = o.AddComponent<Animation>();
        anim.clip = AnimationClip.Create("run", 0.7f, WrapMode.Loop);
        anim.Play();
        var ps = o.AddComponent<ParticleSystem>();
        ps.Play();
        var trail = o.AddComponent<TrailRenderer>();
        trail.time = 0.2f;

        // These 200 frames let buffers and first-use work settle before measuring. Moving the
        // object keeps the trail adding points while old ones expire.
        for (int i = 0; i < 200; i++) { o.transform.position = new Vector3(0, 0, i); host.Step(); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 200; i < 2200; i++) { o.transform.position = new Vector3(0, 0, i); host.Step(); }
        long grown = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(src.isPlaying && anim.isPlaying && ps.isPlaying);
        Assert.Equal(0, grown);
    }
}
