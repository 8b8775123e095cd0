/*
 * Exercises PoolingManager, which keeps one pool per template and hands out LXManagedObject
 * handles. Create reuses the first free handle or adds a new one, and Recycle switches the
 * handle's object off and leaves it in the pool. The calls are static and act on the current
 * Manager, so every test first calls NewPool for a fresh host and manager. Destroyed objects are
 * gone only after a frame has been stepped, so tests that expect this call host.Step before they
 * look. EnableProbe lets a test see where an object stood at the moment it was switched on.
 */
namespace Scamperoo.Tests.Utility;

/// <summary>Records where its object stood each time it was enabled.</summary>
public class EnableProbe : Behaviour
{
    public List<Vector3> EnabledAt = new();
    /// <summary>
    /// Runs during activation, so it stores the position at that instant, before any move that the
    /// caller makes afterwards.
    /// </summary>
    protected internal override void OnEnable() => EnabledAt.Add(transform.position);
}

public class PoolingManagerTests
{
    /// <summary>
    /// Adding the component is enough to make it PoolingManager.Manager; no frame has to be stepped
    /// first. Clearing the log beforehand keeps the error counts in the tests free of start-up
    /// entries.
    /// </summary>
    static (HeadlessHost Host, PoolingManager Manager) NewPool()
    {
        var host = new HeadlessHost();
        Log.Clear();
        var manager = new SceneObject("Pool").AddComponent<PoolingManager>();
        return (host, manager);
    }

    /// <summary>
    /// The position is set on the template itself, so a test can tell a place taken from the
    /// template from one passed to Create. With null the transform stays as CreateTemplate made it.
    /// </summary>
    static SceneObject Template(string name, Vector3? at = null)
    {
        var t = SceneObject.CreateTemplate(name);
        if (at.HasValue) t.transform.position = at.Value;
        return t;
    }

    [Fact]
    public void FirstRequestMakesAPoolAndOneParentedObjectAtTheRequestedPlace()
    {
        var (_, manager) = NewPool();
        Assert.Same(manager, PoolingManager.Manager);
        var template = Template("Crate", new Vector3(5, 0, 0));
        template.AddComponent<EnableProbe>();

        // Create returns null when the template or the manager is missing, hence the
        // null-forgiving mark here and in the tests below.
        var handle = PoolingManager.Create(template, new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0))!;

        // Pools are looked up by the template object, not by its name.
        var pool = manager.m_ManagedObjectPools[template];
        Assert.Single(pool.Objects);
        Assert.Same(handle, pool.Objects[0]);
        Assert.True(handle.activeInScene);
        Assert.Same(template, handle.template);
        var obj = handle.sceneObject!;
        Assert.NotSame(template, obj);
        Assert.True(obj.activeInHierarchy);
        Assert.Same(manager.transform, obj.transform.parent);
        Assert.Equal(new Vector3(1, 2, 3), obj.transform.position);
        // Compared to three decimals, because the angle goes through a quaternion and back and
        // need not come out as exactly 90.
        Assert.Equal(90f, obj.transform.eulerAngles.y, 3);
        Assert.Same(obj.transform, handle.transform);
        // The template keeps its own place, so the requested position was applied to the copy
        // alone.
        Assert.Equal(new Vector3(5, 0, 0), template.transform.position);
    }

    [Fact]
    public void ObjectIsEnabledBeforeItIsMoved()
    {
        var (_, _) = NewPool();
        var template = Template("Crate");
        // Copying an inactive template triggers no enable, so the probe records only the
        // activations that Create makes: two calls, two entries.
        template.SetActive(false);
        template.AddComponent<EnableProbe>();

        var handle = PoolingManager.Create(template, new Vector3(0, 0, 10))!;
        // The object is at z = 10 by now, and recycling switches it off without moving it. The
        // next Create therefore enables it at 10 and only then moves it to 20, so code in OnEnable
        // cannot rely on the new position.
        PoolingManager.Recycle(handle);
        var again = PoolingManager.Create(template, new Vector3(0, 0, 20))!;

        Assert.Same(handle, again);
        var probe = again.sceneObject!.GetComponent<EnableProbe>()!;
        // Each enable saw the parked place, not the new one.
        Assert.Equal(new[] { Vector3.zero, new Vector3(0, 0, 10) }, probe.EnabledAt.ToArray());
        Assert.Equal(new Vector3(0, 0, 20), again.transform!.position);
    }

    [Fact]
    public void HandOutsAndGiveBacksInAnyOrderAlwaysTakeTheLowestFreeIndex()
    {
        var (_, manager) = NewPool();
        var template = Template("Crate");
        // The fixed seed makes the sequence of steps the same on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        var outNow = new List<LXManagedObject>();
        for (int step = 0; step < 400; step++)
        {
            // About one step in three gives a random handle back and the others take one, so the
            // pool both grows and gets gaps in the middle. With nothing handed out the step has to
            // be a Create.
            if (outNow.Count > 0 && rng.Next(3) == 0)
            {
                var back = outNow[rng.Next(outNow.Count)];
                outNow.Remove(back);
                PoolingManager.Recycle(back);
                continue;
            }
            // There is no pool before the first Create. The empty list then makes FindIndex return
            // -1, the same as when no handle is free.
            var objects = manager.m_ManagedObjectPools.TryGetValue(template, out var p) ? p.Objects : new List<LXManagedObject>();
            // Has to be worked out before Create runs, because Create marks the chosen handle as
            // active.
            int expected = objects.FindIndex(e => !e.activeInScene);
            var handle = PoolingManager.Create(template)!;
            var pool = manager.m_ManagedObjectPools[template].Objects;
            // With three handles and only index 1 free, index 1 is expected. With none free,
            // expected is -1 and the new handle must be the last one, index 3 of 4.
            Assert.Equal(expected < 0 ? pool.Count - 1 : expected, pool.IndexOf(handle));
            outNow.Add(handle);
        }
    }

    [Fact]
    public void ReuseTakesLowestFreeIndexAndGrowsWhenNoneIsFree()
    {
        var (_, manager) = NewPool();
        var template = Template("Car");
        var a = PoolingManager.Create(template)!;
        var b = PoolingManager.Create(template)!;
        var c = PoolingManager.Create(template)!;

        // c goes back before b, yet b is handed out first: the position in the pool decides, not
        // the order of return.
        PoolingManager.Recycle(c);
        PoolingManager.Recycle(b);
        Assert.False(b.sceneObject!.activeSelf);
        Assert.Same(b, PoolingManager.Create(template));
        Assert.Same(c, PoolingManager.Create(template));

        var d = PoolingManager.Create(template)!;
        var objects = manager.m_ManagedObjectPools[template].Objects;
        Assert.Equal(new[] { a, b, c, d }, objects.ToArray());
        // Counts distinct scene objects, since four different handles could still share one
        // object.
        Assert.Equal(4, new HashSet<SceneObject>(objects.Select(o => o.sceneObject!)).Count);
    }

    [Fact]
    public void TemplatesWithTheSameNameGetTheirOwnPools()
    {
        var (_, manager) = NewPool();
        var first = Template("Cloud");
        var second = Template("Cloud");
        var h1 = PoolingManager.Create(first)!;
        // Leaves a free handle in the first pool. If pools were matched by name, the next call
        // would return it.
        PoolingManager.Recycle(h1);

        var h2 = PoolingManager.Create(second)!;

        Assert.NotSame(h1, h2);
        Assert.Same(second, h2.template);
        Assert.Equal(2, manager.m_ManagedObjectPools.Count);
    }

    [Fact]
    public void RecyclingTwiceOrRecyclingNoneChangesNothingFurther()
    {
        var (host, manager) = NewPool();
        var template = Template("Letter");
        var handle = PoolingManager.Create(template)!;

        PoolingManager.Recycle(handle);
        PoolingManager.Recycle(handle);
        // The casts are needed to choose between the two Recycle overloads, as a bare null fits
        // both.
        PoolingManager.Recycle((LXManagedObject?)null);
        PoolingManager.Recycle((SceneObject?)null);
        // Gives any destruction queued by the calls above the chance to happen before the object
        // is checked for being alive.
        host.Step();

        Assert.False(handle.activeInScene);
        Assert.True(handle.sceneObject!.IsAlive);
        Assert.Single(manager.m_ManagedObjectPools[template].Objects);
        Assert.Same(handle, PoolingManager.Create(template));
        Assert.Single(manager.m_ManagedObjectPools[template].Objects);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void RecyclingAnObjectNoPoolMadeDestroysIt()
    {
        var (host, _) = NewPool();
        var lookAt = new SceneObject("Camera Lookat");
        var wrapped = new LXManagedObject(lookAt);
        Assert.True(wrapped.template == null);
        // Wrapping an object by hand neither ties it to a template nor marks it as active, so
        // there is no pool it could go back to.
        Assert.False(wrapped.activeInScene);

        PoolingManager.Recycle(lookAt);
        host.Step();

        // The variable still holds a reference. The engine's own == treats a destroyed object as
        // null, so this comparison is used where Assert.Null would look at the reference and fail.
        Assert.True(lookAt == null);
    }

    [Fact]
    public void ElementWhoseObjectWasDestroyedIsNeverHandedOutAgain()
    {
        var (host, manager) = NewPool();
        var template = Template("Pedestrian");
        var handle = PoolingManager.Create(template)!;

        // Misuse: the bare object is destroyed, and later the handle is recycled anyway.
        PoolingManager.Recycle(handle.sceneObject);
        // Recycling the bare object destroys it although a pool made it; only the handle leads
        // back to the pool. The step completes the destruction before the handle itself is
        // recycled.
        host.Step();
        PoolingManager.Recycle(handle);

        var next = PoolingManager.Create(template)!;
        Assert.NotSame(handle, next);
        Assert.True(next.sceneObject!.IsAlive);
        // The dead element keeps its slot and is passed over, so the pool holds it and the new
        // one.
        Assert.Equal(2, manager.m_ManagedObjectPools[template].Objects.Count);
    }

    [Theory]
    [InlineData(0, "A")]
    [InlineData(2, "C")]
    public void CreateRandomDrawsTheTemplateIndex(int drawn, string expected)
    {
        var (_, _) = NewPool();
        var templates = new[] { Template("A"), Template("B"), Template("C") };
        // Sets the next random draw in advance, so the chosen index is known. The cases 0 and 2
        // are the first and last index of three templates.
        GameRandom.Queue(drawn);

        var handle = PoolingManager.CreateRandom(templates)!;

        Assert.Equal(expected, handle.template!.name);
        Assert.Equal(Vector3.zero, handle.transform!.position);
    }

    [Fact]
    public void CreateRandomWithOneTemplateAlwaysUsesIt()
    {
        var (_, _) = NewPool();
        var only = Template("Only");
        // No draw is queued here: with one template, whatever is drawn has to lead to index 0.
        for (int i = 0; i < 5; i++)
            Assert.Same(only, PoolingManager.CreateRandom(new[] { only })!.template);
    }

    [Fact]
    public void MissingTemplateOrManagerIsLoggedAndGivesNone()
    {
        var (_, manager) = NewPool();
        Assert.Null(PoolingManager.Create(null));
        Assert.Null(PoolingManager.CreateRandom(Array.Empty<SceneObject>()));
        // A refused request must not leave an empty pool behind.
        Assert.Empty(manager.m_ManagedObjectPools);
        // One error for the null template and one for the empty array. This is checked before the
        // next host is built.
        Assert.Equal(2, Log.Errors.Count);

        // A new host starts without a manager, so the static Manager from the earlier host must no
        // longer be seen.
        new HeadlessHost();
        Assert.Null(PoolingManager.Manager);
        Assert.Null(PoolingManager.Create(Template("Crate")));
    }

    [Fact]
    public void NukeDestroysEveryPooledObjectAndForgetsThePools()
    {
        var (host, manager) = NewPool();
        var template = Template("Crate");
        var inUse = PoolingManager.Create(template)!;
        var parked = PoolingManager.Create(template)!;
        // One object in use and one parked, so both states are covered when the pools are cleared.
        PoolingManager.Recycle(parked);

        PoolingManager._NUKE();
        host.Step();

        Assert.Empty(manager.m_ManagedObjectPools);
        // The handle itself outlives the call; only its scene object is gone, and it compares
        // equal to null.
        Assert.True(inUse.sceneObject == null);
        Assert.True(parked.sceneObject == null);
        // The template was not touched, so the next request simply starts a new pool for it.
        Assert.NotSame(inUse, PoolingManager.Create(template));
    }

    [Fact]
    public void PooledObjectCollectsRenderersOfItsActiveBranch()
    {
        var (_, _) = NewPool();
        var template = Template("Prop");
        var own = template.AddComponent<MeshRenderer>();
        var shown = SceneObject.CreateTemplate("Shown");
        shown.transform.SetParent(template.transform);
        shown.AddComponent<MeshRenderer>();
        var hidden = SceneObject.CreateTemplate("Hidden");
        hidden.transform.SetParent(template.transform);
        // Switched off on the template, so the copy's child is inactive too and its renderer is
        // left out: the root's and the shown child's make two.
        hidden.SetActive(false);
        hidden.AddComponent<MeshRenderer>();
        template.AddComponent<PooledObject>();

        var obj = PoolingManager.Create(template)!.sceneObject!;
        var pooled = obj.GetComponent<PooledObject>()!;

        Assert.Same(obj, pooled.objCached);
        Assert.Same(obj.transform, pooled.transformCached);
        Assert.Equal(2, pooled.Renderers.Length);
        // The root's renderer comes first, ahead of those on its children. It is the copy's own
        // component, not the template's.
        Assert.Same(obj.GetComponent<MeshRenderer>(), pooled.Renderers[0]);
        Assert.NotSame(own, pooled.Renderers[0]);
    }
}
