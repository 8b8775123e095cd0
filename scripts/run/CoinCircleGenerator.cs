/// <summary>
/// A small spinning ring of special coins laid ahead of the player during a coin sprint. The ring opens from its
/// centre, contracts once collection is triggered, and freezes when the magnet takes its coins. Its coins also sit
/// in the owning cell's coin list, so the ordinary pick-up collects them and the cell gives them back.
/// </summary>
public class CoinCircleGenerator
{
    public static readonly Vector3 GonePosition = new(0f, 1000f, 0f);

    public Coin?[] coins = Array.Empty<Coin?>();
    public int coinsInCircle = 30;
    public float ringSpeed = 5f;
    public float radius = 0.5f;
    public float moveTarget;
    public float currentMoveAmount;
    public SceneObject? coinHolder;
    public Transform? coinHolderTran;
    public bool collected;
    public bool active;
    public GameCoinManager? m_CoinManager;
    public bool OnMagnet;
    /// <summary>The random number drawn for the ring when it was placed.</summary>
    public int ringNumber;

    // Rings given back wait here for the next: one every 0.9 s during a sprint, each released with its cell.
    static readonly FreeList<CoinCircleGenerator> s_FreeRings = new(16);
    static readonly List<string> s_CoinNames = new();
    static int s_Slots;
    int m_Slot = -1;

    public CoinCircleGenerator() => Constructed++;

    // Holders kept from an earlier engine belong to that engine's scene: a new engine starts without them.
    static CoinCircleGenerator()
    {
        HeadlessHost.EngineReset += () => { s_FreeHolders.Clear(); s_FreeArrays.Clear(); };
    }

    /// <summary>Rings made new rather than taken from the free list, over the session.</summary>
    internal static int Constructed;

    /// <summary>A ring as a new one would be, reusing one given back when there is one.</summary>
    public static CoinCircleGenerator Obtain()
    {
        if (!s_FreeRings.TryTake(out var ring)) return new CoinCircleGenerator();
        ring.coins = Array.Empty<Coin?>();
        ring.coinsInCircle = 30;
        ring.ringSpeed = 5f;
        ring.radius = 0.5f;
        ring.moveTarget = 0f;
        ring.currentMoveAmount = 0f;
        ring.coinHolder = null;
        ring.coinHolderTran = null;
        ring.collected = false;
        ring.active = false;
        ring.m_CoinManager = null;
        ring.OnMagnet = false;
        ring.ringNumber = 0;
        return ring;
    }

    /// <summary>Releases the ring and keeps it for reuse; the caller must hold it no longer.</summary>
    internal static void Recycle(CoinCircleGenerator ring)
    {
        ring.Release();
        s_FreeRings.Give(ring);
    }

    internal static int FreeRingCount => s_FreeRings.Count;

    static string CoinName(int slot)
    {
        while (s_CoinNames.Count <= slot) s_CoinNames.Add("coin " + s_CoinNames.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return s_CoinNames[slot];
    }

    public void OnStart(stCell cell, GameCoinManager? m_CoinManager, int amount, Vector3 startPos)
    {
        if (m_CoinManager == null) m_CoinManager = GameCoinManager.GetInstance();
        if (m_CoinManager == null)
        {
            Log.Error("CoinCircleGenerator: no coin manager; no ring made");
            return;
        }
        this.m_CoinManager = m_CoinManager;
        if (m_Slot < 0) m_Slot = s_Slots++;
        if (amount < 0) amount = 0;
        coinsInCircle = amount;
        coinHolder = TakeHolder();
        coinHolderTran = coinHolder.transform;
        coinHolderTran.position = startPos;
        coins = TakeArray(amount);

        // The ring still draws its number, so the random stream is what it always was; its coins are named after
        // the ring's place among the rings made so far, a name made once per place instead of once per ring.
        ringNumber = GameRandom.Range(0, 1000000000);
        string ringCoinName = CoinName(m_Slot);

        var centre = m_CoinManager.SpawnSpecialCoin(startPos);
        cell.m_Coins.Add(centre);

        for (int i = 0; i < amount; i++)
        {
            var coin = m_CoinManager.SpawnSpecialCoin(startPos);
            coins[i] = coin;
            cell.m_Coins.Add(coin);
            coin.transform.SetParent(coinHolderTran, true);
            coin.sceneObject.name = ringCoinName;
            coin.m_Ring = this;
        }

        collected = false;
        active = true;
        moveTarget = radius;
        ringSpeed = 3f;
    }

    public void OnUpdate()
    {
        if (OnMagnet) return;
        var holder = coinHolderTran;
        if (holder == null) return;
        float dt = Time.deltaTime;
        currentMoveAmount = Mathx.Lerp(currentMoveAmount, moveTarget, dt * ringSpeed);
        // One degree per frame, not per second.
        holder.RotateAround(holder.position, Vector3.forward, 1f);

        int n = coins.Length;
        if (m_SlotCos.Length != n) MakeSlotDirections(n);
        float r = currentMoveAmount;
        for (int i = 0; i < n; i++)
        {
            var coin = coins[i];
            if (coin == null || !coin.IsActive) continue;
            var t = coin.transform;
            t.localPosition = new Vector3(r * m_SlotCos[i], r * m_SlotSin[i], 0f);
            coin.Position = t.position;
        }
    }

    // Each coin keeps its angle on the ring, so the cosine and sine of each are worked out once for the ring's size
    // rather than every frame.
    float[] m_SlotCos = Array.Empty<float>(), m_SlotSin = Array.Empty<float>();

    void MakeSlotDirections(int n)
    {
        m_SlotCos = new float[n];
        m_SlotSin = new float[n];
        for (int i = 0; i < n; i++)
        {
            float theta = 360f / n * i * Mathx.Deg2Rad;
            m_SlotCos[i] = MathF.Cos(theta);
            m_SlotSin[i] = MathF.Sin(theta);
        }
    }

    public Vector3 GetRingPos() => coinHolderTran != null ? coinHolderTran.position : GonePosition;

    /// <summary>Starts the ring contracting; the player's ordinary pick-up takes the coins as they come in.</summary>
    public void CollectAllCoins(GameCoinManager CoinManager)
    {
        if (collected) return;
        moveTarget = 0f;
        m_CoinManager = CoinManager;
        collected = true;
        ringSpeed = 5f;
    }

    /// <summary>Pays out every coin of the ring still on the track at once.</summary>
    public void CollectAllCoins()
    {
        var manager = Manager;
        bool lastTaken = false;
        for (int i = 0; i < coins.Length; i++)
        {
            var coin = coins[i];
            if (coin == null || !coin.IsActive) continue;
            TempData.AddCoinsToRun(coin.MonetaryValue, coin.isShiny);
            TempData.CoinHUDString = TempData.CoinsCollectedOnRun.ToString(GameClock.Culture);
            TempData.AddScoreToRun(10f * TempData.ScoreMultiplier);
            var cell = TempData.PlayerCurrentCell;
            if (cell is not null) cell.m_Coins.Remove(coin);
            if (manager != null) manager.DestroyCoin(coin, GameCoinManager.CoinDestroyReason.PLAYER_PICKUP);
            if (i == coins.Length - 1) lastTaken = true;
        }
        if (lastTaken) GameAudioController.PlayCoin(false);
        NMenuManager.UpdateCoinDisplay();
        active = false;
    }

    public void ApplyMagnet(Vector3 playerPosition)
    {
        OnMagnet = true;
        float step = 10f * Time.deltaTime;
        foreach (var coin in coins)
        {
            if (coin == null || !coin.IsActive) continue;
            coin.Position += (playerPosition - coin.Position).normalized * step;
        }
    }

    public void Release()
    {
        var manager = Manager;
        foreach (var coin in coins)
        {
            if (coin == null) continue;
            coin.m_Ring = null;
            if (coin.IsAlive && manager != null) coin.transform.SetParent(manager.transform, true);
        }
        if (coinHolder != null) GiveBackHolder(coinHolder);
        coinHolder = null;
        coinHolderTran = null;
        GiveBackArray(coins);
        coins = Array.Empty<Coin?>();
        active = false;
    }

    // A ring a few seconds apart during a sprint: the holders and coin arrays of rings given back wait here for the
    // next, so placing a ring makes no garbage. A holder lives in the scene and goes with it on a scene change.
    const int FreeListCap = 8;
    static readonly Stack<SceneObject> s_FreeHolders = new(FreeListCap);
    static readonly List<Coin?[]> s_FreeArrays = new(FreeListCap);

    static SceneObject TakeHolder()
    {
        while (s_FreeHolders.Count > 0)
        {
            var holder = s_FreeHolders.Pop();
            var scene = holder == null ? null : holder.scene;
            if (scene is null || !scene.isLoaded || !ReferenceEquals(scene, SceneManager.GetActiveScene())) continue;
            holder!.SetActive(true);
            return holder;
        }
        return new SceneObject("Coin Ring");
    }

    static void GiveBackHolder(SceneObject holder)
    {
        if (s_FreeHolders.Count >= FreeListCap || s_FreeHolders.Contains(holder))
        {
            EngineObject.Destroy(holder);
            return;
        }
        var t = holder.transform;
        // A fresh ring starts unturned; the coins were moved out above, anything else left under it goes.
        for (int i = t.childCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).sceneObject);
        t.localRotation = Quaternion.identity;
        t.localScale = Vector3.one;
        holder.SetActive(false);
        s_FreeHolders.Push(holder);
    }

    static Coin?[] TakeArray(int amount)
    {
        if (amount == 0) return Array.Empty<Coin?>();
        for (int i = s_FreeArrays.Count - 1; i >= 0; i--)
        {
            var a = s_FreeArrays[i];
            if (a.Length != amount) continue;
            s_FreeArrays.RemoveAt(i);
            return a;
        }
        return new Coin?[amount];
    }

    static void GiveBackArray(Coin?[] a)
    {
        if (a.Length == 0 || s_FreeArrays.Count >= FreeListCap) return;
        foreach (var held in s_FreeArrays) if (ReferenceEquals(held, a)) return;
        Array.Clear(a);
        s_FreeArrays.Add(a);
    }

    internal static int FreeHolderCount => s_FreeHolders.Count;

    internal static void ClearFreeLists()
    {
        s_FreeHolders.Clear();
        s_FreeArrays.Clear();
        s_FreeRings.Clear();
    }

    GameCoinManager? Manager => m_CoinManager != null ? m_CoinManager : GameCoinManager.GetInstance();

    /// <summary>A ring coin went back to the pool: drop it from the ring and from under the ring's holder.</summary>
    internal void Forget(Coin coin, GameCoinManager manager)
    {
        for (int i = 0; i < coins.Length; i++)
            if (ReferenceEquals(coins[i], coin)) coins[i] = null;
        if (coin.IsAlive && coinHolderTran != null && coin.transform.parent == coinHolderTran)
            coin.transform.SetParent(manager.transform, true);
    }
}
