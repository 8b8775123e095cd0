/*
 * Each test sets up a presentation component, copies its object with Instantiate, and then checks
 * two things: that settings arrived, and that the copy's running state is its own. Assets such as
 * clips and materials are expected to be the same instance in source and copy, while playback,
 * animation states and particle settings must be separate. Changing or playing one side and then
 * reading the other is how the separation is shown.
 */
namespace Scamperoo.Tests.Platform;

/// <summary>Templates built in code are copied by instantiation; the presentation parts must come along intact.</summary>
public class CopyTests
{
    [Fact]
    public void ACopiedAudioSourceKeepsClipAndSettingsButNotPlayback()
    {
        var host = new HeadlessHost();
        var bus = AudioClip.Create("BUS_MOVING", 2f);
        var live = new SceneObject("bus").AddComponent<AudioSource>();
        // Switched off so that the copy stays silent until told to play; otherwise isPlaying could
        // not tell copied playback from a start on awake.
        live.playOnAwake = false;
        live.clip = bus;
        live.loop = true;
        live.pitch = 1.2f;
        live.volume = 0.5f;
        live.mute = true;
        live.Play();
        // Moves the source's playback on, so that a time of zero in the copy proves the position
        // was not carried over.
        host.StepFrames(30);

        var copy = EngineObject.Instantiate(live.sceneObject).GetComponent<AudioSource>()!;
        Assert.Same(bus, copy.clip);
        Assert.Equal((true, 1.2f, 0.5f, true, false), (copy.loop, copy.pitch, copy.volume, copy.mute, copy.playOnAwake));
        Assert.False(copy.isPlaying);
        Assert.Equal(0f, copy.time);

        copy.Play();
        // Stopping the source right after starting the copy shows that the two do not share a
        // playback position or a playing flag.
        live.Stop();
        host.StepFrames(6);
        Assert.True(copy.isPlaying);
        Assert.False(live.isPlaying);
        Assert.Equal(0.12f, copy.time, 3); // 0.1 s at pitch 1.2
    }

    [Fact]
    public void ATemplateSourceThatPlaysOnAwakeStartsInEveryCopy()
    {
        var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("obstacle");
        var src = template.AddComponent<AudioSource>();
        src.clip = AudioClip.Create("BUS_STATIONARY", 1f);
        src.loop = true;
        Assert.False(src.isPlaying);

        EngineObject.Instantiate(template);
        EngineObject.Instantiate(template);
        // Two starts are counted before any frame has run, so playing on awake happens inside
        // Instantiate. The template adds none.
        Assert.Equal(2, AudioLog.PlayCount("BUS_STATIONARY"));
        host.StepFrames(10);
        Assert.False(src.isPlaying); // the template itself never plays
    }

    [Fact]
    public void ACopiedAnimationHasTheSameClipsInOrderWithItsOwnStates()
    {
        var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("dog");
        // The model is made as an ordinary object and joins the template only by being parented to
        // it, so the animation sits on a child and has to be looked up in children.
        var model = new SceneObject("model");
        model.transform.SetParent(template.transform);
        var anim = model.AddComponent<Animation>();
        anim.playAutomatically = false;
        foreach (var n in new[] { "run", "jump1", "jump2", "slide1" })
            anim.AddClip(AnimationClip.Create(n, 1f, n == "run" ? WrapMode.Loop : WrapMode.Once), n);
        // Speed belongs to the state under this name and not to the clip, so it must be copied
        // separately while the clip stays shared.
        anim["jump1"]!.speed = 0.2f;

        var a = EngineObject.Instantiate(template).GetComponentInChildren<Animation>()!;
        var b = EngineObject.Instantiate(template).GetComponentInChildren<Animation>()!;
        Assert.NotSame(anim, a);
        Assert.Equal(new[] { "run", "jump1", "jump2", "slide1" }, a.Select(s => s.name));
        Assert.Same(anim["run"]!.clip, a["run"]!.clip);
        Assert.Equal(0.2f, a["jump1"]!.speed);
        Assert.False(a.isPlaying);

        a.Play("run");
        // Set on a copy that is not playing; if the copies shared states, the other one would run
        // at triple speed and fail the time check below.
        b["run"]!.speed = 3f;
        host.StepFrames(30);
        Assert.True(a.IsPlaying("run"));
        Assert.False(b.isPlaying);
        Assert.Equal(1f, a["run"]!.speed);
        // Thirty frames make 0.5 s at speed 1.
        Assert.Equal(0.5f, a["run"]!.time, 3);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void ATemplateAnimationWithADefaultClipPlaysItInTheCopy()
    {
        var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("car");
        var anim = template.AddComponent<Animation>();
        // Setting the clip is enough here: no AddClip call is made, and playAutomatically keeps
        // its default.
        anim.clip = AnimationClip.Create("drive", 1f, WrapMode.Loop);

        var copy = EngineObject.Instantiate(template).GetComponent<Animation>()!;
        Assert.True(copy.IsPlaying("drive"));
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void CopiedParticlesAndRenderersKeepSettingsAndStayApart()
    {
        var host = new HeadlessHost();
        var template = SceneObject.CreateTemplate("wall");
        var ps = template.AddComponent<ParticleSystem>();
        // The local acts as a handle onto the system's settings: values written to it are read
        // back later from the copies, with nothing assigned back to the system.
        var main = ps.main;
        main.loop = false;
        main.duration = 2f;
        main.playOnAwake = false;
        var shared = new Material("Standard") { name = "arc" };
        var r = template.AddComponent<MeshRenderer>();
        r.sharedMaterial = shared;

        var c1 = EngineObject.Instantiate(template);
        var c2 = EngineObject.Instantiate(template);
        var p1 = c1.GetComponent<ParticleSystem>()!;
        Assert.False(p1.main.loop);
        Assert.Equal(2f, p1.main.duration);
        var m1 = p1.main;
        m1.duration = 4f;
        // Changing one copy to 4 must leave both the other copy and the template at 2, so none of
        // them may share the settings object.
        Assert.Equal(2f, c2.GetComponent<ParticleSystem>()!.main.duration);
        Assert.Equal(2f, ps.main.duration);

        p1.Emit(3);
        Assert.Equal(0, c2.GetComponent<ParticleSystem>()!.particleCount);

        var r1 = c1.GetComponent<MeshRenderer>()!;
        var r2 = c2.GetComponent<MeshRenderer>()!;
        Assert.Same(shared, r1.sharedMaterial);
        // Reading material gives each renderer its own instance, while sharedMaterial on the
        // template still returns the common one.
        Assert.NotSame(r1.material, r2.material);
        Assert.Same(shared, r.sharedMaterial);
    }
}
