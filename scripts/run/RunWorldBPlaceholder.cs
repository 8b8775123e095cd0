// Stand-ins for the obstacle, coin, ring, arc, breakable, scenery, rainbow-wall and trash-dumper classes, with the
// members the track cells and the run controller call. Removed when those classes land.

public class BrollyhopObstacles
{
    public SceneObject? Barricade;
    public SceneObject? Bench;
    public SceneObject? FlyingBirds;
    public SceneObject? Hydrant;
    public SceneObject? Pond;
    public SceneObject? PostBox;
    public SceneObject? TelephoneLine;
    public SceneObject? TrashCan;
    public SceneObject? Tree;
    public SceneObject? TreeBranch;
    public SceneObject? TreeBranchFlipped;
    public SceneObject? WoodenLog;
    public SceneObject? Bunting;
    public SceneObject? BirdNest;
    public SceneObject? Ramp;
    public SceneObject? Tunnel;
    public SceneObject? Hoop;
    public SceneObject? SignDuck;
    public SceneObject? Slide;
    public SceneObject? RampBlueLong;
    public SceneObject? RampBlueLongDown;
    public SceneObject? RampBlueLongPlatform;
    public SceneObject? RampBlueLongUp;
    public SceneObject? RampBlueSmall;
    public SceneObject? RampBlueSmallDown;
    public SceneObject? RampBlueSmallUp;
    public SceneObject? RampPinkLong;
    public SceneObject? RampPinkLongDown;
    public SceneObject? RampPinkLongPlatform;
    public SceneObject? RampPinkLongUp;
    public SceneObject? RampPinkSmall;
    public SceneObject? RampPinkSmallDown;
    public SceneObject? RampPinkSmallUp;
    public SceneObject? SlowLane;
    public SceneObject? FastLane;
    public SceneObject? JumpPad;
}

/// <summary>
/// Holds a mesh from the pool until Release hands it back. The update, sound and pause methods do
/// nothing, and CheckIfCollides reports no hit for any position.
/// </summary>
public class BHObstacle
{
    public LXManagedObject? ObjectMesh;
    public Transform? m_CachedTransform;

    /// <summary>
    /// Places the mesh at the first position node, counted from the cell: a cell at (10, 0, 20) and
    /// a node (0, 0, 3) give (10, 0, 23). With a null mesh or an empty node list nothing is moved.
    /// </summary>
    public BHObstacle(LXManagedObject? mesh, BHObstacleDefinition objDef, stCell cell)
    {
        ObjectMesh = mesh;
        m_CachedTransform = mesh?.transform;
        if (m_CachedTransform != null && objDef.PositionNodes.Count > 0)
            m_CachedTransform.position = cell.CellPosition + objDef.PositionNodes[0];
    }

    public void OnUpdate() { }
    public Transform? CheckIfCollides(Vector3 pos) => null;
    public void Mute() { }
    public void UnMute() { }
    public void Pause() { }
    public void UnPause() { }
    public void StopIdleSounds() { }
    public void StopMovement() { }

    public void Release()
    {
        // Recycled while the reference is still held; then both references are cleared so this
        // obstacle cannot move an object the pool may hand to someone else.
        PoolingManager.Recycle(ObjectMesh);
        ObjectMesh = null;
        m_CachedTransform = null;
    }
}

public class Coin : Behaviour
{
    /// <summary>
    /// World position. SpawnCoin and DestroyCoin set it together with the transform; a coin fresh
    /// from Make is parked by its transform alone and keeps the default here until spawned.
    /// </summary>
    public Vector3 Position;
    public bool IsActive;
    /// <summary>
    /// Chooses the lists DestroyCoin moves the coin between, so it must not change after Make has
    /// set it.
    /// </summary>
    public bool isShiny;
}

public class GameCoinManager : Behaviour
{
    public enum CoinDestroyReason { DEFAULT = 0, RECYCLING_TILE = 1, PLAYER_PICKUP = 2, DELETE_ALL = 3 }

    public SceneObject? CoinTemplate;
    public SceneObject? SpecialCoinTemplate;
    public List<Coin> Coins = new();
    public List<Coin> InactiveCoins = new();
    public List<Coin> SpecialCoins = new();
    public List<Coin> InactiveSpecialCoins = new();
    public static GameCoinManager? m_Instance;

    protected override void Awake() => m_Instance = this;

    public static GameCoinManager? GetInstance() => m_Instance == null ? null : m_Instance;

    public void CreateCoins(int maxCoins) => Make(maxCoins, CoinTemplate, false, InactiveCoins);
    public void CreateSpecialCoins(int maxCoins) => Make(maxCoins, SpecialCoinTemplate, true, InactiveSpecialCoins);

    void Make(int n, SceneObject? template, bool shiny, List<Coin> into)
    {
        for (int i = 0; i < n; i++)
        {
            var obj = template != null ? Instantiate(template) : new SceneObject("Coin");
            var c = obj.AddComponent<Coin>();
            c.isShiny = shiny;
            obj.transform.SetParent(transform, false);
            // Set after parenting and in world space, so the manager's own place does not shift
            // the parking spot.
            obj.transform.position = new Vector3(0f, -10000f, 0f);
            into.Add(c);
        }
    }

    public Coin SpawnCoin(Vector3 pos) => SpawnCoin(pos, null);

    public Coin SpawnCoin(Vector3 pos, SceneObject? parentObject)
    {
        // Growing an empty pool by one guarantees the index 0 below. Coins leave from the front
        // and come back at the end, so the one waiting longest is used first.
        if (InactiveCoins.Count == 0) CreateCoins(1);
        var c = InactiveCoins[0];
        InactiveCoins.RemoveAt(0);
        c.IsActive = true;
        // With a parent, pos is an offset along the world axes: a parent at (5, 0, 10) and pos (0,
        // 1, 2) give (5, 1, 12). The parent is read once, so the coin does not follow it later.
        c.Position = parentObject != null ? parentObject.transform.position + pos : pos;
        c.transform.position = c.Position;
        Coins.Add(c);
        return c;
    }

    public void DestroyCoin(Coin c) => DestroyCoin(c, CoinDestroyReason.DEFAULT);

    public void DestroyCoin(Coin c, CoinDestroyReason reason)
    {
        // Searching the free lists ignores a coin given back twice; otherwise it would be listed
        // twice and could be spawned in two places at once.
        if (c == null || InactiveCoins.Contains(c) || InactiveSpecialCoins.Contains(c)) return;
        c.IsActive = false;
        c.Position = new Vector3(0f, -10000f, 0f);
        c.transform.position = c.Position;
        if (c.isShiny) { InactiveSpecialCoins.Add(c); SpecialCoins.Remove(c); }
        else { InactiveCoins.Add(c); Coins.Remove(c); }
    }

    public static void RecycleCoin(Coin c, CoinDestroyReason reason)
    {
        var m = GetInstance();
        if (m != null) m.DestroyCoin(c, reason);
    }

    public void OnUpdate() { }
}

public class CoinCircleGenerator
{
    public void OnUpdate() { }
    public void Release() { }
}

public partial class CoinCurveGenerator
{
    public static void GenerateCurve(Vector3 Position, float length, stCell cell, GameCoinManager m_CoinManager, int minCoins,
        int maxCoins, JumpType jumpType, bool fromCenter, float boostMult) { }
}

public class BHBreakableObject : Behaviour
{
    public void ResetPosition() { }
}

public class Clouds : Behaviour
{
    public SceneObject?[] CloudObjects = System.Array.Empty<SceneObject?>();
    public static Clouds? m_Instance;

    protected override void Awake() => m_Instance = this;

    /// <summary>
    /// Returns null without an instance or with an empty template array, before a random number is
    /// drawn.
    /// </summary>
    public static LXManagedObject? SpawnCloud(Vector3 pos, Quaternion rot, int posInGrid)
    {
        var m = m_Instance;
        if (m == null || m.CloudObjects.Length == 0) return null;
        var template = m.CloudObjects[GameRandom.Range(0, m.CloudObjects.Length)];
        // posInGrid counts along rows of three, the remainder giving x and the whole-number
        // division giving z: 4 gives an offset of (0, 24, 0) and 5 gives (17.5, 24, 0). The
        // division must stay ahead of the float factor, or rows would come out fractional.
        return PoolingManager.Create(template, pos + new Vector3(posInGrid % 3 * 17.5f - 17.5f, 24f, posInGrid / 3 * 17.5f - 17.5f), rot);
    }
}

public class RainbowWall : Behaviour
{
    public void StartRainbow() { }
}

public class BHTrashDumperManager : Behaviour
{
    public static BHTrashDumperManager? m_Instance;

    protected override void Awake() => m_Instance = this;

    /// <summary>
    /// Static, so callers need no manager to exist.
    /// </summary>
    public static void OnUpdate() { }
    public static void Release() { }
}
