/*
 * Builds a bare engine for driving world pieces step by step, without loading a scene. The
 * constructor starts the host, puts the saved data and run statics back, and only then creates the
 * pool and the optional coin manager. The static helpers make cells, templates and obstacle
 * definitions, and Obstacle joins them by taking an instance from the pool and listing it on its
 * cell.
 */
namespace Scamperoo.Tests.Run;

/// <summary>A fresh engine with an object pool and a coin manager, and the run statics back at their first values.</summary>
internal sealed class RunBFixture
{
    public readonly HeadlessHost Host;
    public readonly PoolingManager Pool;
    /// <summary>
    /// Null when the fixture is built with withCoinManager false, although the type does not say
    /// so.
    /// </summary>
    public readonly GameCoinManager Coins;

    public RunBFixture(bool withCoinManager = true)
    {
        Host = new HeadlessHost();
        // The empty store goes in before the caches are reset, so values read again afterwards do
        // not come from an earlier test's store.
        KeyValueStore.Backend = new MemoryKeyValueStore();
        SaveData.ResetCaches();
        GameConstants.ResetToDefaults();
        TempData.ResetAll();
        Mission.ResetForTests();
        AudioManager.SFXMuted = false;
        CoinCurveGenerator.curveStartOffset = 0f;
        CoinCurveGenerator.curveEndOffset = 0f;
        Log.Clear();
        Pool = new SceneObject("Pool").AddComponent<PoolingManager>();
        Coins = withCoinManager ? new SceneObject("Coins").AddComponent<GameCoinManager>() : null!;
    }

    /// <summary>One frame of the engine, then the given world steps, as the run controller drives them.</summary>
    public void Frame(params Action[] steps)
    {
        // The engine's frame comes first, so the steps see its updated time; they then run in the
        // order given.
        Host.Step();
        foreach (var s in steps) s();
    }

    public static stCell Cell(Vector3 position, enCellDir dir) => new(position, dir, enCellType.Run, null);

    public static SceneObject BoxTemplate(string name, int layer = 0)
    {
        var root = SceneObject.CreateTemplate(name);
        var body = SceneObject.CreateTemplate("Body");
        body.layer = layer;
        body.transform.SetParent(root.transform, false);
        // Raising the body by half its height makes the unit box reach from y 0 to y 1 above the
        // root.
        body.transform.localPosition = new Vector3(0f, 0.5f, 0f);
        body.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        return root;
    }

    public static BHObstacleDefinition Def(ObstacleWrapMode mode, float speed, params Vector3[] nodes) => new()
    {
        PositionNodes = nodes.ToList(),
        NodeWrapMode = mode,
        MovementSpeed = speed,
        MovementActivationDistance = 1000f,
        RotationActivationDistance = 1000f,
    };

    public BHObstacle Obstacle(SceneObject template, BHObstacleDefinition def, stCell cell)
    {
        var obstacle = new BHObstacle(PoolingManager.Create(template), def, cell);
        // The obstacle must be on its cell's list as well, so that code walking the cell finds it.
        cell.m_ObstacleList.Add(obstacle);
        return obstacle;
    }
}
