/// <summary>
/// Owns the pools of plain and special coins. Coins are made up front and recycled for the whole session: a spawn
/// takes the first free coin, a given-back coin is parked, and a pool that runs dry grows one coin at a time. Every
/// coin sits in exactly one of the four lists. Each frame the coins of the player's cell and the next cell spin.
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
        HeadlessHost.EngineReset += () => m_Instance = null;
    }

    public float rot;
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
            obj.transform.SetParent(transform, true);
        }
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
        Coins.Add(c);
    }

    public void ActivateSpecialCoin(Coin c, Vector3 pos)
    {
        c.m_Ring = null;
        c.Activate(pos, null, SpecialCoins.Count);
        c.MonetaryValue = 1;
        c.FromCurve = false;
        SpecialCoins.Add(c);
    }

    public void DestroyCoin(Coin c) => DestroyCoin(c, CoinDestroyReason.DEFAULT);

    public void DestroyCoin(Coin c, CoinDestroyReason reason)
    {
        if (c == null) return;
        if (IndexOf(InactiveCoins, c) >= 0 || IndexOf(InactiveSpecialCoins, c) >= 0)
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
            InactiveSpecialCoins.Add(c);
            RemoveFrom(SpecialCoins, c);
        }
        else
        {
            InactiveCoins.Add(c);
            RemoveFrom(Coins, c);
        }
    }

    // A live coin equals only itself, so walking the references finds what the lists' own search finds, about
    // four times faster: that search calls the engine's equality on every entry, and a released cell gives back
    // its coins one by one against some 400 entries.
    static int IndexOf(List<Coin> list, Coin c)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    static void RemoveFrom(List<Coin> list, Coin c)
    {
        int i = IndexOf(list, c);
        if (i >= 0) list.RemoveAt(i);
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
        var spin = Quaternion.Euler(0f, rot, 0f);
        var cell = TempData.PlayerCurrentCell;
        if (cell is null) return;
        SpinCoins(cell, dt, spin);
        // The chain normally holds cells ahead; a short chain simply has nothing more to spin.
        var next = cell.NeighbourN;
        if (next is not null) SpinCoins(next, dt, spin);
    }

    void SpinCoins(stCell cell, float dt, Quaternion spin)
    {
        var list = cell.m_Coins;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var coin = list[i];
            if (coin != null) coin.UpdateCoin(dt, spin, rot);
        }
    }
}
