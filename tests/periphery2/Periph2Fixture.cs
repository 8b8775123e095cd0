/*
 * Gives a test a new engine, clears the static state that would outlast a test, then adds the
 * pool. The static helpers build inputs for code under test.
 */
namespace Scamperoo.Tests.Periphery2;

/// <summary>A fresh engine with an object pool and the run statics back at their first values.</summary>
internal sealed class Periph2Fixture
{
    public readonly HeadlessHost Host;
    public readonly PoolingManager Pool;

    public Periph2Fixture(HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        SaveData.ResetCaches();
        GameConstants.ResetToDefaults();
        TempData.ResetAll();
        Pool = new SceneObject("Pool").AddComponent<PoolingManager>();
    }

    public static SceneObject Template(string name) => SceneObject.CreateTemplate(name);

    public static stCell Cell(Vector3 position, enCellDir dir) => new(position, dir, enCellType.Run, null);

    public static ParticleSystem Dust()
    {
        var o = new SceneObject("Dust");
        // Kept inactive until playOnAwake is off, so activating the object does not start the
        // system.
        o.SetActive(false);
        var ps = o.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.playOnAwake = false;
        main.startLifetime = 100f;
        var emission = ps.emission;
        emission.rateOverTime = 0f;
        o.SetActive(true);
        return ps;
    }

    /// <summary>
    /// A template that has no pool yet counts as 0, the same as one whose objects are all inactive.
    /// </summary>
    public int ActiveFromPool(SceneObject template) =>
        Pool.m_ManagedObjectPools.TryGetValue(template, out var pool) ? pool.Objects.Count(o => o.activeInScene) : 0;
}
