/// <summary>
/// The one keeper of the player's chests: the held chests (at most four), the chest unlocking on the real clock and
/// its end time, the chest being opened, and the block that follows three free chests. Every change of that state is
/// saved as it happens (a paid change together with its payment, in one flush), and again when the game goes to the
/// background or quits; display and opening are the chest screen's.
/// </summary>
public class ChestManager : Behaviour
{
    public const int MaxChests = 4;
    /// <summary>How long free chests stay blocked after the third.</summary>
    public const int FreeBlockMinutes = 60;

    public static ChestManager? instance;

    public MenuChests? chestUI;
    public List<Chest> curChests = new();
    public Chest? currentOpeningChest;
    public Chest? currentUnlockingChest;
    public DateTime thisEndTime;
    public TimeSpan timeRemaining;
    public DateTime nextFreeChestEndTime;
    public TimeSpan nextFreeChestTimeRemaining;
    public bool isOpening;
    public bool readyToOpen;
    public bool freeBlock;
    public int freeChestsOpened;
    public int firstChest;
    public int openedFirstChest;
    public SceneObject? tutorialPanel;
    public Chest? freeChest, standardChest, premiumChest;
    public int standardChestCount, ultimateChestCount;

    /// <summary>What the saved keys hold, to see a change no caller saved (a timer run out, a block ended).</summary>
    readonly record struct SavedState(int Slots, bool Opening, bool Ready, bool FreeBlock, DateTime End, DateTime FreeEnd);
    SavedState m_Saved;
    bool m_Loaded;

    // The wall clock as last read, so a clock set back while the game runs moves the end times back with it.
    DateTime m_LastNow;
    bool m_HasLastNow;

    static readonly string[] SlotKeys = { "firstChest", "secondChest", "thirdChest", "fourthChest" };
    static readonly string[] EndKeys = { "endYear", "endMonth", "endDay", "endHours", "endMins", "endSecs" };
    static readonly string[] FreeEndKeys = { "freeEndYear", "freeEndMonth", "freeEndDay", "freeEndHours", "freeEndMins", "freeEndSecs" };

    static ChestManager() => HeadlessHost.EngineReset += () => instance = null;

    protected override void Awake()
    {
        // The newest keeper wins. The one it replaces saves first, so nothing it held is lost with it.
        if (instance != null && !ReferenceEquals(instance, this))
        {
            instance.SaveChests();
            SaveData.SaveAll();
            EngineObject.Destroy(instance.sceneObject);
        }
        instance = this;
        EngineObject.DontDestroyOnLoad(sceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        LoadChests();
        CheckChestCounts();
        m_Saved = Current();
        m_Loaded = true;
    }

    protected override void Update()
    {
        // One clock read serves the whole frame: the countdowns and the block's end all judge the same moment.
        var now = GameClock.Now;
        FollowClock(now);
        CheckIfCanOpen(now);
        if (freeBlock)
        {
            nextFreeChestTimeRemaining = nextFreeChestEndTime - now;
            if (nextFreeChestEndTime < now)
            {
                if (TempData.GameState != GameState.Playing)
                    LXMsgBox.Show("FREE CHESTS", "Your timer on free chests have reset.", LXMsgBoxType.OK, false);
                freeChestsOpened = 0;
                freeBlock = false;
            }
        }
        // Changes that come with a payment are saved by their caller at once; this catches the rest within a frame.
        if (m_Loaded && Current() != m_Saved) SaveNow();
    }

    /// <summary>
    /// Writes the chest state and makes it durable together with whatever was written with it (the coins or gems a
    /// chest cost or paid, a claim that gave it), so a kill finds both or neither.
    /// </summary>
    public void SaveNow()
    {
        SaveChests();
        SaveData.SaveCoins();
        SaveData.SaveAll();
        m_Saved = Current();
    }

    SavedState Current()
    {
        int slots = 0;
        for (int i = curChests.Count - 1; i >= 0; i--) slots = slots * 4 + Code(curChests[i]);
        return new SavedState(slots, isOpening, readyToOpen, freeBlock, isOpening ? thisEndTime : default, nextFreeChestEndTime);
    }

    int Code(Chest? c) => ReferenceEquals(c, freeChest) ? 1 : ReferenceEquals(c, standardChest) ? 2 : ReferenceEquals(c, premiumChest) ? 3 : 0;

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) return;
        // A phone may end a game in the background without warning; what was just written must already be durable.
        SaveNow();
    }

    protected override void OnApplicationQuit() => SaveChests();

    /// <summary>
    /// A clock set back while the game runs would add that much to every wait; the end times move back by the same
    /// amount, so what was left stays left. Time passing forward (also while the game was away) counts as usual.
    /// </summary>
    void FollowClock(DateTime now)
    {
        if (m_HasLastNow && now < m_LastNow)
        {
            var back = m_LastNow - now;
            if (isOpening) thisEndTime -= back;
            if (freeBlock) nextFreeChestEndTime -= back;
        }
        m_LastNow = now;
        m_HasLastNow = true;
        ClampWaits(now);
    }

    /// <summary>
    /// No wait is ever longer than the whole wait it stands for, so a clock that was set back while the game was
    /// closed cannot hold a chest or the free block for longer than a fresh start would.
    /// </summary>
    void ClampWaits(DateTime now)
    {
        if (isOpening && currentUnlockingChest != null)
        {
            var full = TimeSpan.FromMinutes(Math.Max(0, currentUnlockingChest.minutesToOpen));
            if (thisEndTime - now > full) thisEndTime = now + full;
        }
        if (freeBlock)
        {
            var full = TimeSpan.FromMinutes(FreeBlockMinutes);
            if (nextFreeChestEndTime - now > full) nextFreeChestEndTime = now + full;
        }
    }

    public void AddChest(int _rarity)
    {
        if (curChests.Count < MaxChests)
        {
            var chest = _rarity switch { 3 => premiumChest, 2 => standardChest, 1 => freeChest, _ => null };
            if (chest != null) curChests.Add(chest);
        }
        // Written at once so the flush that pays or claims for the chest carries it too.
        if (m_Loaded) SaveChests();
        if (chestUI != null) chestUI.AssignChestInfo();
        CheckChestCounts();
    }

    /// <summary>Opens a premium chest at once without holding it.</summary>
    public void ImmediateUltraChest()
    {
        currentOpeningChest = premiumChest;
        if (chestUI != null) chestUI.OpenChest(premiumChest);
    }

    /// <summary>Pays the chest just opened a second time; the chest screen makes sure it happens once.</summary>
    public void DoubleChest()
    {
        if (chestUI != null) chestUI.DoubleChests();
    }

    public void OpenCurrentChest()
    {
        if (chestUI != null) chestUI.OpenChest((Chest?)null);
    }

    public void SetThisChestToOpen(Chest? _chest) => currentOpeningChest = _chest;

    /// <summary>
    /// The first held chest when it is one that opens at once (a free or a premium chest a save holds): it needs no
    /// unlock, so it is next to open whatever the unlock flags say of the chests behind it.
    /// </summary>
    public Chest? FirstHeldOpeningAtOnce => curChests.Count > 0 && curChests[0].OpensAtOnce ? curChests[0] : null;

    /// <summary>Starts the unlock timer of the unlocking chest.</summary>
    public void SelectedChestToOpen()
    {
        if (readyToOpen) return;
        if (currentUnlockingChest != null)
        {
            var now = GameClock.Now;
            isOpening = true;
            thisEndTime = now.AddMinutes(Math.Max(0, currentUnlockingChest.minutesToOpen));
            timeRemaining = thisEndTime - now;
        }
        else if (currentOpeningChest != null && !currentOpeningChest.OpensAtOnce)
        {
            readyToOpen = true;
        }
    }

    /// <summary>
    /// Refreshes the countdown and the ready flag. The countdown belongs to the unlocking chest, so it runs as soon
    /// as a timer starts, whichever screen started it; which chest is shown opening decides only the ready flag.
    /// </summary>
    public void CheckIfCanOpen() => CheckIfCanOpen(GameClock.Now);

    void CheckIfCanOpen(DateTime now)
    {
        if (currentUnlockingChest == null || !isOpening) return;
        timeRemaining = thisEndTime - now;
        if (timeRemaining < TimeSpan.Zero) timeRemaining = TimeSpan.Zero;
        if (thisEndTime < now)
        {
            var judged = currentOpeningChest ?? currentUnlockingChest;
            readyToOpen = !judged.OpensAtOnce;
        }
    }

    public void StartFreeChestBlock()
    {
        nextFreeChestEndTime = GameClock.Now.AddMinutes(FreeBlockMinutes);
        nextFreeChestTimeRemaining = TimeSpan.FromMinutes(FreeBlockMinutes);
        freeBlock = true;
    }

    public void CheckChestCounts()
    {
        standardChestCount = 0;
        ultimateChestCount = 0;
        foreach (var c in curChests)
        {
            if (c == null) continue;
            if (c.thisChestType == Chest.ChestType.Standard) standardChestCount++;
            else if (c.thisChestType == Chest.ChestType.Premium) ultimateChestCount++;
        }
    }

    public void SaveChests()
    {
        for (int i = 0; i < SlotKeys.Length; i++)
        {
            if (i >= curChests.Count)
            {
                KeyValueStore.SetInt(SlotKeys[i], 0);
                continue;
            }
            var c = curChests[i];
            if (ReferenceEquals(c, freeChest)) KeyValueStore.SetInt(SlotKeys[i], 1);
            else if (ReferenceEquals(c, standardChest)) KeyValueStore.SetInt(SlotKeys[i], 2);
            else if (ReferenceEquals(c, premiumChest)) KeyValueStore.SetInt(SlotKeys[i], 3);
        }
        KeyValueStore.SetInt("isOpening", isOpening ? 1 : 0);
        KeyValueStore.SetInt("readyToOpen", readyToOpen ? 1 : 0);
        KeyValueStore.SetInt("freeBlock", freeBlock ? 1 : 0);
        if (isOpening) WriteTime(EndKeys, thisEndTime);
        else
        {
            KeyValueStore.SetInt("hoursRemaining", 0);
            KeyValueStore.SetInt("minsRemaining", 0);
            KeyValueStore.SetInt("secsRemaining", 0);
        }
        WriteTime(FreeEndKeys, nextFreeChestEndTime);
    }

    public void LoadChests()
    {
        foreach (var key in SlotKeys)
        {
            int code = KeyValueStore.GetInt(key, 0);
            if (code != 0) AddChest(code);
        }
        var now = GameClock.Now;
        thisEndTime = HasTimeKey(EndKeys[0], EndKeys[1], EndKeys[2], EndKeys[3], EndKeys[4], EndKeys[5]) ? ReadTime(EndKeys, now) : now;
        nextFreeChestEndTime = HasTimeKey(FreeEndKeys[0], FreeEndKeys[1], FreeEndKeys[2], FreeEndKeys[3], FreeEndKeys[4], FreeEndKeys[5]) ? ReadTime(FreeEndKeys, now) : now;
        isOpening = KeyValueStore.GetInt("isOpening", 0) != 0;
        readyToOpen = KeyValueStore.GetInt("readyToOpen", 0) != 0;
        freeBlock = KeyValueStore.GetInt("freeBlock", 0) != 0;
        if (freeBlock) ClampWaits(now);
    }

    public bool HasTimeKey(string _year, string _month, string _day, string _hrs, string _mins, string _secs) =>
        KeyValueStore.HasKey(_year) && KeyValueStore.HasKey(_month) && KeyValueStore.HasKey(_day)
        && KeyValueStore.HasKey(_hrs) && KeyValueStore.HasKey(_mins) && KeyValueStore.HasKey(_secs);

    static void WriteTime(string[] keys, DateTime t)
    {
        KeyValueStore.SetInt(keys[0], t.Year);
        KeyValueStore.SetInt(keys[1], t.Month);
        KeyValueStore.SetInt(keys[2], t.Day);
        KeyValueStore.SetInt(keys[3], t.Hour);
        KeyValueStore.SetInt(keys[4], t.Minute);
        KeyValueStore.SetInt(keys[5], t.Second);
    }

    /// <summary>A stored time whose parts make no date (a damaged store) counts as now, like a missing one.</summary>
    static DateTime ReadTime(string[] keys, DateTime fallback)
    {
        int y = KeyValueStore.GetInt(keys[0]), mo = KeyValueStore.GetInt(keys[1]), d = KeyValueStore.GetInt(keys[2]);
        int h = KeyValueStore.GetInt(keys[3]), mi = KeyValueStore.GetInt(keys[4]), s = KeyValueStore.GetInt(keys[5]);
        bool valid = y >= 1 && y <= 9999 && mo >= 1 && mo <= 12 && d >= 1 && d <= DateTime.DaysInMonth(Math.Clamp(y, 1, 9999), Math.Clamp(mo, 1, 12))
            && h >= 0 && h < 24 && mi >= 0 && mi < 60 && s >= 0 && s < 60;
        if (valid) return new DateTime(y, mo, d, h, mi, s);
        Log.Warning("Chests: stored time " + string.Join("/", y, mo, d, h, mi, s) + " is not a date; using now");
        return fallback;
    }
}
