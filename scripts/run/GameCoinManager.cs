/// <summary>
/// Owns the pools of plain and special coins. Coins are made up front and recycled for the whole session: a spawn
/// takes the first free coin, a given-back coin is parked, and a pool that runs dry grows one coin at a time. Every
/// coin sits in exactly one of the four lists and knows which (and its place among the coins on the track), so
/// giving one back costs the same however many there are. All coins share one spin; each frame the coins of the
/// player's cell and the next that ride on moving objects follow them.
/// </summary>
public class GameCoinManager : Behaviour
{
    /// <summary>Why a coin is given back to its pool. Passed through for the record; every reason parks the coin the same way.</summary>
    public enum CoinDestroyReason
    {
        DEFAULT = 0,
        RECYCLING_TILE = 1,
        PLAYER_PICKUP = 2,
        DELETE_ALL = 3,
    }

    public const float RotationSpeed = 180f;

    public static GameCoinManager? m_Instance;

    static GameCoinManager()
    {
        HeadlessHost.EngineReset += () => { m_Instance = null; s_SpinAngle = null; };
    }

    public float rot;

    // Only drawing reads the spin, far less often than the frames set it, so only its angle is kept each frame.
    /// <summary>The one spin every coin is drawn with (see <see cref="Coin.DrawRotation"/>).</summary>
    public static Quaternion SharedSpin => s_SpinAngle is float angle ? Quaternion.Euler(0f, angle, 0f) : Quaternion.identity;

    static float? s_SpinAngle;
    public SceneObject? CoinTemplate;
    public SceneObject? SpecialCoinTemplate;
    public List<Coin> Coins = new();
    public List<Coin> InactiveCoins = new();
    public List<Coin> SpecialCoins = new();
    public List<Coin> InactiveSpecialCoins = new();

    protected override void Awake() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    public static GameCoinManager? GetInstance() => m_Instance != null ? m_Instance : null;

    public void CreateCoins(int maxCoins) => Create(maxCoins, false);

    public void CreateSpecialCoins(int maxCoins) => Create(maxCoins, true);

    void Create(int count, bool shiny)
    {
        var template = shiny ? SpecialCoinTemplate : CoinTemplate;
        var free = shiny ? InactiveSpecialCoins : InactiveCoins;
        for (int i = 0; i < count; i++)
        {
            SceneObject obj;
            if (template != null)
            {
                obj = Instantiate(template);
            }
            else
            {
                // A scene without the template still gets working (invisible) coins rather than none.
                if (i == 0) Log.Error("GameCoinManager: no " + (shiny ? "special coin" : "coin") + " template; making bare coins");
                obj = new SceneObject(shiny ? "SpecialCoin" : "Coin");
            }
            var coin = obj.GetComponent<Coin>() ?? obj.AddComponent<Coin>();
            coin.isShiny = shiny;
            coin.Reset();
            free.Add(coin);
            coin.m_PoolState = Coin.PoolState.Free;
            obj.transform.SetParent(transform, true);
        }
        // The list of coins on the track can come to hold the whole pool: sized for it now, not in a run frame.
        var onTrack = shiny ? SpecialCoins : Coins;
        if (onTrack.Capacity < onTrack.Count + free.Count) onTrack.Capacity = onTrack.Count + free.Count;
    }

    public Coin SpawnCoin(Vector3 pos) => SpawnCoin(pos, null);

    public Coin SpawnCoin(Vector3 pos, SceneObject? parentObject)
    {
        while (InactiveCoins.Count == 0) CreateCoins(1);
        var coin = InactiveCoins[0];
        InactiveCoins.RemoveAt(0);
        ActivateCoin(coin, pos, parentObject);
        return coin;
    }

    public Coin SpawnSpecialCoin(Vector3 pos)
    {
        while (InactiveSpecialCoins.Count == 0) CreateSpecialCoins(1);
        var coin = InactiveSpecialCoins[0];
        InactiveSpecialCoins.RemoveAt(0);
        ActivateSpecialCoin(coin, pos);
        return coin;
    }

    public void ActivateCoin(Coin c, Vector3 pos) => ActivateCoin(c, pos, null);

    public void ActivateCoin(Coin c, Vector3 pos, SceneObject? parentObject)
    {
        c.m_Ring = null;
        c.Activate(pos, parentObject, Coins.Count);
        c.MonetaryValue = 1;
        c.FromCurve = false;
        PutOnTrack(Coins, c);
    }

    public void ActivateSpecialCoin(Coin c, Vector3 pos)
    {
        c.m_Ring = null;
        c.Activate(pos, null, SpecialCoins.Count);
        c.MonetaryValue = 1;
        c.FromCurve = false;
        PutOnTrack(SpecialCoins, c);
    }

    static void PutOnTrack(List<Coin> list, Coin c)
    {
        c.m_TrackIndex = list.Count;
        c.m_PoolState = Coin.PoolState.OnTrack;
        list.Add(c);
    }

    public void DestroyCoin(Coin c) => DestroyCoin(c, CoinDestroyReason.DEFAULT);

    public void DestroyCoin(Coin c, CoinDestroyReason reason)
    {
        if (c == null) return;
        if (c.m_PoolState == Coin.PoolState.Free)
        {
            Log.Warning("Inactive coins already has this coin!");
            return;
        }
        // A ring must not keep steering a coin that may soon belong to someone else.
        var ring = c.m_Ring;
        if (ring is not null) ring.Forget(c, this);
        c.m_Ring = null;

        c.Deactivate(reason);
        if (c.isShiny)
        {
            TakeOffTrack(SpecialCoins, c);
            InactiveSpecialCoins.Add(c);
        }
        else
        {
            TakeOffTrack(Coins, c);
            InactiveCoins.Add(c);
        }
        c.m_PoolState = Coin.PoolState.Free;
    }

    /// <summary>Takes the coin out of the list of coins on the track from its kept place, the last coin filling the gap.</summary>
    static void TakeOffTrack(List<Coin> list, Coin c)
    {
        int i = c.m_TrackIndex;
        c.m_TrackIndex = -1;
        if (c.m_PoolState != Coin.PoolState.OnTrack || (uint)i >= (uint)list.Count || !ReferenceEquals(list[i], c)) return;
        int last = list.Count - 1;
        if (i != last)
        {
            var moved = list[last];
            list[i] = moved;
            moved.m_TrackIndex = i;
        }
        list.RemoveAt(last);
    }

    public static void RecycleCoin(Coin c, CoinDestroyReason reason)
    {
        var manager = GetInstance();
        if (manager != null) manager.DestroyCoin(c, reason);
    }

    /// <summary>Spins the coins of the player's cell and of the cell after it.</summary>
    public void OnUpdate()
    {
        float dt = Time.deltaTime;
        rot += dt * RotationSpeed;
        s_SpinAngle = rot;
        var cell = TempData.PlayerCurrentCell;
        if (cell is null) return;
        SpinCoins(cell);
        // The chain normally holds cells ahead; a short chain simply has nothing more to spin.
        var next = cell.NeighbourN;
        if (next is not null) SpinCoins(next);
    }

    // Only the coins that ride on a moving object have anything to do; the rest are passed over on the reference.
    static void SpinCoins(stCell cell)
    {
        var list = cell.m_Coins;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var coin = list[i];
            if (coin is not null && coin.parentObject is not null && coin != null) coin.UpdateCoin();
        }
    }
}
