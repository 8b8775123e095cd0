/*
 * Covers the Singleton base class through small subclasses: how the first read of Instance finds
 * or makes the object, how surplus copies are removed, and what scene loads and quitting change.
 * NewHost starts each test with no instance, counters at zero and an empty log. Reading Instance
 * has side effects, since it may create an object or destroy duplicates, so the place of each read
 * within a test matters. A removed object is flagged at once but leaves the scene only when the
 * next frame is stepped.
 */
namespace Scamperoo.Tests.Utility;

public class ProbeSingleton : Singleton<ProbeSingleton>
{
    public static int Constructed;
    /// <summary>
    /// This is an ordinary method that Singleton calls once it accepts an instance, not a C#
    /// constructor, so the count shows how many instances were accepted and not how many were made.
    /// </summary>
    public override void Constructor() => Constructed++;
}

/// <summary>
/// Survives scene loads, so that a kept instance can meet a second one placed in a newly loaded
/// scene.
/// </summary>
public class KeptSingleton : Singleton<KeptSingleton>
{
    public static int Constructed;
    public override void Constructor()
    {
        Constructed++;
        DontDestroyOnLoad(sceneObject);
    }
}

/// <summary>
/// Left without an instance until after the quit, to show that the quit flag belongs to each type
/// separately.
/// </summary>
public class IdleSingleton : Singleton<IdleSingleton> { }

/// <summary>
/// A second component beside a singleton. If it disappears too, the whole object was destroyed and
/// not just the singleton component.
/// </summary>
public class Marker : Behaviour { }

public class SingletonTests
{
    /// <summary>
    /// The counters are static and would carry over from test to test, so they are reset here after
    /// the host is built.
    /// </summary>
    static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        ProbeSingleton.Constructed = 0;
        KeptSingleton.Constructed = 0;
        Log.Clear();
        return host;
    }

    static int LiveProbes() => SceneManager.FindObjectsOfType<ProbeSingleton>(true).Count;

    [Fact]
    public void FirstReadMakesOneNamedObjectAndConstructsOnce()
    {
        var host = NewHost();
        // Asking whether an instance exists does not create one; the first read of Instance below
        // does.
        Assert.False(ProbeSingleton.InstanceExists);

        var first = ProbeSingleton.Instance;

        Assert.True(first != null);
        Assert.Equal("ProbeSingleton", first!.sceneObject.name);
        Assert.Equal(1, ProbeSingleton.Constructed);
        Assert.True(Log.Contains("Created Singleton: ProbeSingleton"));
        Assert.True(ProbeSingleton.InstanceExists);

        // Steps some frames to show that no later creation step adds a copy or calls Constructor
        // again.
        host.StepFrames(2);
        Assert.Same(first, ProbeSingleton.Instance);
        Assert.Equal(1, LiveProbes());
        Assert.Equal(1, ProbeSingleton.Constructed);
    }

    [Fact]
    public void SearchKeepsFirstInRootOrderThenDepthFirstAndDestroysTheOthersWholeObjects()
    {
        var host = NewHost();
        ProbeSingleton? deep = null, shallow = null, laterRoot = null;
        Marker? shallowMarker = null;
        SceneManager.Register("two", _ =>
        {
            // Inactive roots: nothing has registered before the first read.
            var root0 = new SceneObject("Root0");
            root0.SetActive(false);
            var a = new SceneObject("A"); a.transform.SetParent(root0.transform);
            var a1 = new SceneObject("A1"); a1.transform.SetParent(a.transform);
            deep = a1.AddComponent<ProbeSingleton>();
            var b = new SceneObject("B"); b.transform.SetParent(root0.transform);
            shallow = b.AddComponent<ProbeSingleton>();
            shallowMarker = b.AddComponent<Marker>();

            var root1 = new SceneObject("Root1");
            root1.SetActive(false);
            laterRoot = root1.AddComponent<ProbeSingleton>();
        });
        host.LoadScene("two");

        var found = ProbeSingleton.FindObjectsOfTypeAll();
        // A1 lies two levels deep and B only one, but A comes before B under Root0 and its branch
        // is searched to the end first. Root1 follows after the whole of Root0.
        Assert.Equal(new[] { deep, shallow, laterRoot }, found.ToArray());

        // Listing the objects changed nothing. This read picks the first match and marks the
        // others for destruction.
        var kept = ProbeSingleton.Instance;
        Assert.Same(deep, kept);
        host.Step();

        Assert.True(kept!.IsAlive);
        Assert.True(shallow == null);
        Assert.True(shallowMarker == null);
        Assert.True(laterRoot == null);
        // The reference can still be read after destruction, although the same variable compares
        // equal to null.
        Assert.True(shallow!.destroyed);
    }

    [Fact]
    public void FoundInactiveInstanceIsReturnedBeforeItsCreationStep()
    {
        var host = NewHost();
        var holder = new SceneObject("Holder");
        // Components on an inactive object do not run their creation step when added, so the probe
        // stays unregistered until it is searched for.
        holder.SetActive(false);
        var probe = holder.AddComponent<ProbeSingleton>();

        Assert.Same(probe, ProbeSingleton.Instance);
        // The read returns the probe as found: Constructor has not run and the object keeps its
        // name. Callers can therefore get an instance that is not yet set up.
        Assert.Equal(0, ProbeSingleton.Constructed);
        Assert.False(probe.created);
        Assert.Equal("Holder", holder.name);

        // Activation runs the delayed creation step, which calls Constructor and renames the
        // object after the type.
        holder.SetActive(true);
        Assert.Equal(1, ProbeSingleton.Constructed);
        Assert.Equal("ProbeSingleton", holder.name);
        Assert.Same(probe, ProbeSingleton.Instance);
    }

    [Fact]
    public void LaterCopyDestroysItsOwnObjectWithoutConstructing()
    {
        var host = NewHost();
        var instance = ProbeSingleton.Instance;

        var late = new SceneObject("Late");
        var dup = late.AddComponent<ProbeSingleton>();
        var marker = late.AddComponent<Marker>();
        // The copy is marked as destroyed while it is being added, but its object stays until the
        // step below. It also counts as created, although Constructor was not called for it.
        Assert.True(dup.destroyed);
        Assert.True(dup.created);
        host.Step();

        Assert.True(late == null);
        Assert.True(marker == null);
        Assert.Equal(1, ProbeSingleton.Constructed);
        Assert.Same(instance, ProbeSingleton.Instance);
    }

    [Fact]
    public void InstanceKeptAcrossLoadsRemovesTheOnePlacedInTheNewScene()
    {
        var host = NewHost();
        KeptSingleton? placed = null;
        SceneManager.Register("placed", _ => placed = new SceneObject("Placed").AddComponent<KeptSingleton>());
        var kept = KeptSingleton.Instance;

        // The kept instance is already registered when the scene adds its own, so the new one
        // gives way and the Constructor count stays at 1.
        host.LoadScene("placed");
        host.Step();

        Assert.True(placed == null);
        Assert.True(kept!.IsAlive);
        Assert.Same(kept, KeptSingleton.Instance);
        Assert.Equal(1, KeptSingleton.Constructed);
    }

    [Fact]
    public void DuplicateOnTheInstancesOwnObjectRemovesOnlyItself()
    {
        var host = NewHost();
        var instance = ProbeSingleton.Instance!;
        // Here the duplicate shares its object with the instance. Destroying the whole object, as
        // is done for other copies, would take the real instance with it.
        var second = instance.sceneObject.AddComponent<ProbeSingleton>();
        host.Step();

        Assert.True(second == null);
        Assert.True(instance.IsAlive);
        Assert.True(instance.sceneObject.IsAlive);
        Assert.Same(instance, ProbeSingleton.Instance);
    }

    [Fact]
    public void DestroyedInstanceCountsAsNoneAndTheNextReadMakesAnother()
    {
        var host = NewHost();
        var first = ProbeSingleton.Instance!;
        EngineObject.Destroy(first.sceneObject);
        host.Step();

        Assert.False(ProbeSingleton.InstanceExists);
        var second = ProbeSingleton.Instance;
        Assert.True(second != null);
        Assert.NotSame(first, second);
        // Both instances were accepted within one host, so the counter shows 2.
        Assert.Equal(2, ProbeSingleton.Constructed);
    }

    [Fact]
    public void QuittingStopsCreationOnlyForTypesWhoseInstanceSawTheQuit()
    {
        var host = NewHost();
        var instance = ProbeSingleton.Instance!;
        host.Step();
        host.Quit();

        // Static members of a generic class exist once per type argument, so the flag set for
        // ProbeSingleton says nothing about IdleSingleton.
        Assert.True(ProbeSingleton.Quitting);
        Assert.False(IdleSingleton.Quitting);

        EngineObject.Destroy(instance.sceneObject);
        host.Step();
        // With the flag set, a read after destruction returns null and makes no new object, so
        // code that runs during shutdown has to expect null.
        Assert.True(ProbeSingleton.Instance == null);
        Assert.Equal(0, LiveProbes());

        // No instance of this type saw the quit, so it may still be made.
        Assert.True(IdleSingleton.Instance != null);
    }

    [Fact]
    public void NewHostForgetsInstanceAndQuitFlag()
    {
        var host = NewHost();
        _ = ProbeSingleton.Instance;
        host.Step();
        host.Quit();
        Assert.True(ProbeSingleton.Quitting);

        // Building another host resets the static instance and the quit flag, which keeps the
        // tests independent of each other.
        NewHost();
        Assert.False(ProbeSingleton.InstanceExists);
        Assert.False(ProbeSingleton.Quitting);
        Assert.True(ProbeSingleton.Instance != null);
    }
}
