namespace Scamperoo.Tests.Run;

/// <summary>
/// The run's test engine. The static helpers start a host on the shipped content and load the main scene; an
/// instance is a bare engine with an object pool (and a coin manager unless told otherwise) and the run statics back
/// at their first values, for the world pieces that are driven step by step.
/// </summary>
internal sealed class RunFixture
{
    public readonly HeadlessHost Host;
    public readonly PoolingManager Pool;
    public readonly GameCoinManager Coins;

    public RunFixture(bool withCoinManager = true, HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        AudioManager.SFXMuted = false;
        CoinCurveGenerator.curveStartOffset = 0f;
        CoinCurveGenerator.curveEndOffset = 0f;
        Log.Clear();
        Pool = new SceneObject("Pool").AddComponent<PoolingManager>();
        Coins = withCoinManager ? new SceneObject("Coins").AddComponent<GameCoinManager>() : null!;
    }

    public static HeadlessHost Start(bool tutorialDone = true, int seed = 4242)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed });
        GameStatics.ResetAndRegisterContent();
        SaveData.CompletedTutorial = tutorialDone;
        Log.Clear();
        return host;
    }


    /// <summary>Puts the player on a cell of the chain at a progress through it.</summary>
    public static void PlaceOn(csBrollyhop run, int index, float timer)
    {
        TempData.PlayerCurrentCell = run.m_cells[index];
        TempData.PlayerTimer = timer;
    }

    /// <summary>One frame of the engine, then the given world steps, as the run controller drives them.</summary>
    public void Frame(params Action[] steps)
    {
        Host.Step();
        foreach (var s in steps) s();
    }

    public static stCell Cell(Vector3 position, enCellDir dir) => new(position, dir, enCellType.Run, null);

    public static SceneObject Template(string name) => SceneObject.CreateTemplate(name);

    public static SceneObject BoxTemplate(string name, int layer = 0)
    {
        var root = SceneObject.CreateTemplate(name);
        var body = SceneObject.CreateTemplate("Body");
        body.layer = layer;
        body.transform.SetParent(root.transform, false);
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
        cell.m_ObstacleList.Add(obstacle);
        return obstacle;
    }

    public static ParticleSystem Dust()
    {
        var o = new SceneObject("Dust");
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

    public int ActiveFromPool(SceneObject template) =>
        Pool.m_ManagedObjectPools.TryGetValue(template, out var pool) ? pool.Objects.Count(o => o.activeInScene) : 0;
}
