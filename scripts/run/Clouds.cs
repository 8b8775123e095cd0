/// <summary>Spawns pooled clouds high above a new cell, on a three by two grid with a little jitter.</summary>
public class Clouds : Behaviour
{
    public const float GridSpacing = 17.5f;
    public const float Height = 24f;
    /// <summary>Places of the grid over one cell.</summary>
    public const int GridPlaces = 6;

    public SceneObject?[] CloudObjects = Array.Empty<SceneObject?>();

    public static Clouds? m_Instance;
    static bool s_Warned;

    static Clouds()
    {
        HeadlessHost.EngineReset += () => { m_Instance = null; s_Warned = false; };
    }

    protected override void Awake() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>A random cloud over grid place <paramref name="posInGrid"/> (columns of three, rows of two) of a cell at <paramref name="pos"/>.</summary>
    public static LXManagedObject? SpawnCloud(Vector3 pos, Quaternion rot, int posInGrid)
    {
        var clouds = m_Instance;
        if (clouds == null || clouds.CloudObjects is null || clouds.CloudObjects.Length == 0)
        {
            // A scene without clouds simply has a clear sky; say so once.
            if (!s_Warned) Log.Warning("Clouds: no cloud templates in the scene; no clouds are made");
            s_Warned = true;
            return null;
        }
        var template = clouds.CloudObjects[GameRandom.Range(0, clouds.CloudObjects.Length)];
        int column = posInGrid % 3;
        int row = posInGrid / 3;
        float a = GameRandom.Range(-2.5f, 2.5f);
        float b = GameRandom.Range(-2.5f, 2.5f);
        float h = GameRandom.Range(0f, 5f);
        var at = pos + new Vector3(column * GridSpacing - GridSpacing + a, Height + h, row * GridSpacing - GridSpacing + b);
        return PoolingManager.Create(template, at, rot);
    }
}
