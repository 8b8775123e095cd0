using System.Globalization;

/// <summary>
/// One mission of the catalogue, and (as statics) the mission system: three active missions drawn in catalogue
/// order, the rank that multiplies every run's score, and the one progress sink. The catalogue is built when the
/// class is first used. Every saved key below is stored data of installed games: names and forms must not change.
/// </summary>
public class Mission
{
    public enum RankRewards
    {
        Multiplier = 0,
        MysteryBox = 1,
    }

    public class Rank
    {
        public string Name = "INVALID NAME";
        public int StarsInLevel = 1;
        public int CoinReward = 200;
        public RankRewards Reward = RankRewards.Multiplier;
    }

    public const string CompleteTitle = "Mission Complete";

    // ----- one entry -----

    public string m_Name;
    public int[,] goalsAndStars = new int[0, 2];
    public string m_Description;
    public bool m_Loopable;
    public float m_Progress;
    public int timesCompleted;
    public bool isComplete;
    public int m_Loop_Stars = 4;
    public int m_Cost;
    public MissionType m_MissionType;
    public bool m_OneRun;
    public bool m_IsDirty;

    public Mission()
    {
        m_Name = "INVALID NAME";
        m_Description = "INVALID DESC";
        m_Loopable = false;
        m_MissionList.Add(this);
    }

    Mission(string name, MissionType type, int goal, bool oneRun, int cost) : this()
    {
        m_Name = name;
        m_MissionType = type;
        goalsAndStars = new int[,] { { 1, goal } };
        m_OneRun = oneRun;
        m_Cost = cost;
    }

    int RowCount => goalsAndStars.GetLength(0);

    /// <summary>
    /// The goal of the current completion row. A completed entry has counted past its last row; it keeps answering
    /// the last row's goal rather than failing.
    /// </summary>
    public int Goal
    {
        get
        {
            int rows = RowCount;
            if (rows == 0) return 0;
            int row = Math.Clamp(timesCompleted, 0, rows - 1);
            return goalsAndStars[row, 1];
        }
    }

    int FirstGoal => RowCount == 0 ? 0 : goalsAndStars[0, 1];

    /// <summary>Progress towards the goal. A reached goal ignores further non-zero values; reaching it completes the entry.</summary>
    public float Progress
    {
        get => m_Progress;
        set
        {
            int goal = Goal;
            if (value != 0f && m_Progress >= goal) return;
            m_IsDirty = true;
            m_Progress = value;
            if (value >= goal)
            {
                m_Progress = goal;
                isComplete = true;
                NotificationRequested?.Invoke(CompleteTitle, GenerateDescriptionFromMission(this));
                Save();
            }
        }
    }

    public string Name => m_Name;
    public MissionType Type => m_MissionType;
    public string Description => m_Description;
    public bool Loopable => m_Loopable;
    public int TimesCompleted { get => timesCompleted; set => timesCompleted = value; }
    public bool IsComplete { get => isComplete; set => isComplete = value; }
    public int Cost => m_Cost;
    public int Stars => 1;

    public void Save()
    {
        if (!m_IsDirty) return;
        m_IsDirty = false;
        KeyValueStore.SetInt("M" + m_Name, (int)m_Progress);
        KeyValueStore.SetInt("TimesCompletedM" + m_Name, timesCompleted);
        SaveData.SetBool("CompletedM" + m_Name, isComplete);
    }

    public void Load()
    {
        m_Progress = KeyValueStore.GetInt("M" + m_Name, 0);
        timesCompleted = KeyValueStore.GetInt("TimesCompletedM" + m_Name, 0);
        isComplete = SaveData.GetBool("CompletedM" + m_Name, false);
    }

    // ----- the system -----

    /// <summary>The mission rank, at least 1: the score multiplier of every run.</summary>
    public static int CurrentRank = 1;
    /// <summary>Shown on the mission panel as "x" and this value + 1; rises with the rank.</summary>
    public static int CurrentMultiplier;
    public static int StarsInRank;
    public static int CurrentMissionA, CurrentMissionB, CurrentMissionC;
    public static bool M_IsRankDirty;

    public static readonly List<Mission> m_MissionList = new();
    public static Mission[] MissionList = Array.Empty<Mission>();
    public static Rank[] Ranks = Array.Empty<Rank>();

    /// <summary>Raised for every progress report, before it is applied (overlays, analytics).</summary>
    public static event Action<MissionType, float>? ProgressReported;

    /// <summary>
    /// A notice for the in-run overlay (title, description), raised when a mission completes. The shell forwards it
    /// to the overlay's notification queue.
    /// </summary>
    public static event Action<string, string>? NotificationRequested;

    static Mission()
    {
        BuildCatalogue();
        // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
        HeadlessHost.EngineReset += ResetForTests;
    }

    static void BuildCatalogue()
    {
        m_MissionList.Clear();
        MissionList = new[]
        {
            new Mission("Mission 1", MissionType.CollectCoins, 500, false, 1000),
            new Mission("Mission 2", MissionType.RunDistance, 1000, false, 1000),
            new Mission("Mission 3", MissionType.DailyTask, 1, false, 1000),
            new Mission("Mission 4", MissionType.Jumps, 20, true, 1250),
            new Mission("Mission 5", MissionType.PickUpPowerup, 5, false, 1250),
            new Mission("Mission 6", MissionType.SpendCoins, 1000, false, 1250),
            new Mission("Mission 7", MissionType.GainPoints, 10000, true, 1500),
            new Mission("Mission 8", MissionType.CollectCoins, 1000, false, 1500),
            new Mission("Mission 10", MissionType.PurchaseAndUseSuperBoost, 1, false, 1750),
            new Mission("Mission 11", MissionType.Crash, 5, false, 1750),
            new Mission("Mission 12", MissionType.Slide, 40, true, 1750),
            new Mission("Mission 13", MissionType.CollectLetters, 3, false, 2000),
            new Mission("Mission 14", MissionType.Jumps, 250, false, 2000),
            new Mission("Mission 15", MissionType.UseHelmet, 10, false, 2000),
            new Mission("Mission 16", MissionType.RunDistance, 10000, false, 2250),
            new Mission("Mission 17", MissionType.Revive, 1, false, 2250),
            new Mission("Mission 18", MissionType.DoubleJump, 10, true, 2250),
            new Mission("Mission 19", MissionType.UseSlides, 10, false, 2500),
            new Mission("Mission 20", MissionType.RunAsDevavoz, 1, false, 2500),
            new Mission("Mission 21", MissionType.PickUpMagnet, 10, false, 2500),
            new Mission("Mission 22", MissionType.PurchaseAndUseSuperBoost, 2, false, 2750),
            new Mission("Mission 23", MissionType.CollectMysteryBoxes, 5, false, 2750),
            new Mission("Mission 24", MissionType.Slide, 100, true, 2750),
            new Mission("Mission 25", MissionType.CollectCoins, 5000, false, 3000),
            new Mission("Mission 26", MissionType.PickUpMagnet, 3, true, 3000),
            new Mission("Mission 27", MissionType.RunDistance, 2000, true, 3000),
            new Mission("Mission 28", MissionType.GainPoints, 250000, false, 3250),
            new Mission("Mission 29", MissionType.MagnetCoins, 500, false, 3250),
            new Mission("Mission 30", MissionType.UseHelmet, 20, false, 3250),
            new Mission("Mission 31", MissionType.PickupDoubleScore, 20, false, 3500),
            new Mission("Mission 32", MissionType.RunDistance, 25000, false, 3500),
            new Mission("Mission 33", MissionType.Jumps, 250, true, 3500),
            new Mission("Mission 34", MissionType.GainPoints, 100000, true, 3750),
            new Mission("Mission 35", MissionType.CollectMysteryBoxes, 10, false, 3750),
            new Mission("Mission 36", MissionType.Slide, 1500, false, 3750),
            new Mission("Mission 37", MissionType.PurchaseAndUseSuperBoost, 5, false, 4000),
            new Mission("Mission 38", MissionType.PickupDoubleJump, 5, true, 4000),
            new Mission("Mission 39", MissionType.DailyTask, 1, false, 4000),
            new Mission("Mission 40", MissionType.Revive, 2, true, 4250),
            new Mission("Mission 41", MissionType.CollectCoins, 1500, true, 4250),
            new Mission("Mission 42", MissionType.BuyGiftBox, 10, false, 4250),
            new Mission("Mission 43", MissionType.CollectMysteryBoxes, 2, true, 4500),
            new Mission("Mission 44", MissionType.PickUpMagnet, 30, false, 4500),
            new Mission("Mission 45", MissionType.RunDistance, 3000, true, 4500),
            new Mission("Mission 46", MissionType.DieBefore100, 1, true, 4750),
            new Mission("Mission 47", MissionType.GiftBoxCoins, 5000, false, 4750),
            new Mission("Mission 48", MissionType.Slide, 300, true, 4750),
            new Mission("Mission 50", MissionType.PickUpMagnet, 5, true, 5000),
            new Mission("Mission 51", MissionType.MultPowerUps, 1, false, 5000),
            new Mission("Mission 52", MissionType.GainPoints, 500000, false, 5250),
            new Mission("Mission 53", MissionType.MagnetCoins, 1000, false, 5250),
            new Mission("Mission 54", MissionType.UseSlides, 50, false, 5250),
            new Mission("Mission 55", MissionType.CollectCoins, 2500, true, 5500),
            new Mission("Mission 56", MissionType.PurchaseAndUseSuperBoost, 10, false, 5500),
            new Mission("Mission 57", MissionType.CollectMysteryBoxes, 20, false, 5500),
            new Mission("Mission 58", MissionType.RunDistance, 5000, true, 5750),
            new Mission("Mission 59", MissionType.CollectLetters, 6, false, 5750),
            // Its own name: the name forms the saved keys, so it must not share "Mission 59" with the entry above.
            new Mission("Mission 60", MissionType.CollectCoins, 10000, false, 5750),
            new Mission("Mission 61", MissionType.NoMoreMissions, 1, false, 999999999),
            new Mission("Mission 62", MissionType.NoMoreMissions, 1, false, 999999999),
            new Mission("Mission 63", MissionType.NoMoreMissions, 1, false, 999999999),
        };

        Ranks = new Rank[99];
        for (int i = 0; i < Ranks.Length; i++)
            Ranks[i] = new Rank { Name = "RANK " + (i + 1).ToString(CultureInfo.InvariantCulture), StarsInLevel = 3, CoinReward = 200, Reward = RankRewards.Multiplier };
    }

    static bool InCatalogue(int index) => index >= 0 && index < MissionList.Length;

    /// <summary>The one sink of mission progress: every active mission of the kind gains the amount.</summary>
    public static void AddProgressToMissions(MissionType type, float progress)
    {
        ProgressReported?.Invoke(type, progress);
        // A report of a kind no active mission has changes no progress, so over a settled set its three passes all
        // find the set as they left it.
        if (IsSettled(StoreStamp.Now) && !ActiveMissionOfKind(type))
        {
            M_IsRankDirty = true;
            return;
        }
        // Each index is read only when its turn comes: a set replaced on A's turn passes the report on to the new B and C.
        AddMissionProgressInner(type, progress, CurrentMissionA);
        AddMissionProgressInner(type, progress, CurrentMissionB);
        AddMissionProgressInner(type, progress, CurrentMissionC);
    }

    public static void AddMissionProgressInner(MissionType type, float progress, int currentMission)
    {
        if (InCatalogue(currentMission))
        {
            var mission = MissionList[currentMission];
            if (mission.m_MissionType == type) mission.Progress = mission.m_Progress + progress;
        }
        UpdateCurrentMissionSet();
    }

    /// <summary>Reads the active set; a set whose three missions are complete is replaced and the rank rises.</summary>
    public static void UpdateCurrentMissionSet()
    {
        var before = StoreStamp.Now;
        if (IsSettled(before))
        {
            M_IsRankDirty = true;
            return;
        }

        ReadActiveSet();
        if (CurrentMissionB == 0) CurrentMissionB = 1;
        if (CurrentMissionC == 0) CurrentMissionC = 2;

        RefillInvalidSlots();
        ReplaceSetIfComplete();
        M_IsRankDirty = true;

        // A pass that wrote nothing found every slot in the catalogue and the set not complete.
        s_Settled = StoreStamp.Now.Matches(before) ? before : default;
        s_SettledList = MissionList;
        s_SettledA = CurrentMissionA;
        s_SettledB = CurrentMissionB;
        s_SettledC = CurrentMissionC;
    }

    // Every progress report passes over the active set three times, and nearly every pass reads what the last one
    // left and finds nothing to do. Such a pass is skipped while it would read the same: the store unchanged since
    // the last pass (which wrote nothing), the slots as it left them, the same catalogue and the set still not
    // complete.
    static StoreStamp s_Settled;
    static Mission[]? s_SettledList;
    static int s_SettledA, s_SettledB, s_SettledC;

    // Only over a settled set: its slots lie in the catalogue.
    static bool ActiveMissionOfKind(MissionType type)
    {
        var list = MissionList;
        return list[CurrentMissionA].m_MissionType == type || list[CurrentMissionB].m_MissionType == type
            || list[CurrentMissionC].m_MissionType == type;
    }

    static bool IsSettled(StoreStamp now)
    {
        var list = MissionList;
        if (!now.Matches(s_Settled) || !ReferenceEquals(list, s_SettledList)) return false;
        int a = CurrentMissionA, b = CurrentMissionB, c = CurrentMissionC;
        if (a != s_SettledA || b != s_SettledB || c != s_SettledC) return false;
        // the pass found these slots in this catalogue
        return !(list[a].isComplete && list[b].isComplete && list[c].isComplete);
    }

    // Progress is reported several times a frame and each report reads the active set: what was read is kept
    // until the store changes (any write or delete, or another store), which reads exactly what the store holds.
    static readonly StoreRead<(int A, int B, int C)> s_StoredSet = new(() =>
        (KeyValueStore.GetInt("CurrentMissionA", 0), KeyValueStore.GetInt("CurrentMissionB", 0), KeyValueStore.GetInt("CurrentMissionC", 0)));

    static void ReadActiveSet()
    {
        (CurrentMissionA, CurrentMissionB, CurrentMissionC) = s_StoredSet.Value;
    }

    /// <summary>
    /// A stored index outside the catalogue (a damaged entry) is never used as an index: the slot counts as empty
    /// and takes the next open mission, without counting a completion or raising the rank.
    /// </summary>
    static void RefillInvalidSlots()
    {
        if (!InCatalogue(CurrentMissionA)) RefillSlot(ref CurrentMissionA, "CurrentMissionA");
        if (!InCatalogue(CurrentMissionB)) RefillSlot(ref CurrentMissionB, "CurrentMissionB");
        if (!InCatalogue(CurrentMissionC)) RefillSlot(ref CurrentMissionC, "CurrentMissionC");
    }

    static void RefillSlot(ref int slot, string key)
    {
        Log.Warning("Mission: active mission " + key + " = " + slot.ToString(CultureInfo.InvariantCulture) + " is outside the catalogue; refilling the slot");
        ReplaceMission(ref slot, key);
    }

    static bool SlotComplete(int index) => InCatalogue(index) && MissionList[index].isComplete;

    static void ReplaceSetIfComplete()
    {
        if (SlotComplete(CurrentMissionA) && SlotComplete(CurrentMissionB) && SlotComplete(CurrentMissionC))
        {
            ReplaceMission(ref CurrentMissionA, "CurrentMissionA");
            ReplaceMission(ref CurrentMissionB, "CurrentMissionB");
            ReplaceMission(ref CurrentMissionC, "CurrentMissionC");
            CurrentRank = SaveData.SaturatingAdd(CurrentRank, 1);
            CurrentMultiplier = SaveData.SaturatingAdd(CurrentMultiplier, 1);
        }
    }

    /// <summary>
    /// Makes the first open mission that is not already active the active one of this slot, and counts the
    /// completion of the mission it replaces. The slot keeps its index when no mission qualifies.
    /// </summary>
    public static void ReplaceMission(ref int currentMission, string MissionString)
    {
        int old = currentMission;
        // A stored 0 reads back as 1 for the second slot and as 2 for the third, so 0 cannot be given to them.
        bool zeroReadsBack = MissionString != "CurrentMissionA";
        for (int i = 0; i < MissionList.Length; i++)
        {
            var candidate = MissionList[i];
            if (candidate.isComplete || i == CurrentMissionA || i == CurrentMissionB || i == CurrentMissionC) continue;
            if (i == 0 && zeroReadsBack) continue;
            SaveData.ShowingNewMissionTag = true;
            currentMission = i;
            candidate.Progress = 0f;
            KeyValueStore.SetInt(MissionString, currentMission);
            break;
        }
        KeyValueStore.SetInt(MissionString, currentMission);

        // An empty (damaged) slot has no old mission to count.
        if (!InCatalogue(old)) return;
        var previous = MissionList[old];
        if (previous.timesCompleted < previous.RowCount - 1)
        {
            previous.isComplete = false;
            previous.Progress = 0f;
        }
        else if (previous.m_Loopable)
        {
            previous.isComplete = false;
            previous.Progress = 0f;
            KeyValueStore.SetInt(MissionString, currentMission);
            return;
        }
        previous.timesCompleted = SaveData.SaturatingAdd(previous.timesCompleted, 1);
        KeyValueStore.SetInt(MissionString, currentMission);
    }

    /// <summary>Missions that must be done within one run lose their progress at the end of a run unless reached.</summary>
    public static void ResetOneRunMissions()
    {
        foreach (var mission in m_MissionList)
            if (mission.m_OneRun && mission.m_Progress < mission.FirstGoal) mission.m_Progress = 0f;
    }

    /// <summary>Writes every changed mission and, when changed, the rank values. Does not flush.</summary>
    public static void SaveAll()
    {
        foreach (var mission in m_MissionList) mission.Save();
        SaveRank();
    }

    public static void LoadAll()
    {
        foreach (var mission in m_MissionList) mission.Load();
        LoadRank();
    }

    public static void SaveRank()
    {
        if (!M_IsRankDirty) return;
        Log.Info("SAVE RANK");
        M_IsRankDirty = false;
        KeyValueStore.SetInt("CurrentRank", CurrentRank);
        KeyValueStore.SetInt("CurrentMultiplier", CurrentMultiplier);
        KeyValueStore.SetInt("StarsInRank", StarsInRank);
    }

    public static void LoadRank()
    {
        CurrentMultiplier = KeyValueStore.GetInt("CurrentMultiplier", 0);
        CurrentRank = KeyValueStore.GetInt("CurrentRank", 1);
        StarsInRank = KeyValueStore.GetInt("StarsInRank", 0);
        if (CurrentRank < 1)
        {
            // The rank multiplies every score: a damaged entry must not zero or negate the player's runs.
            Log.Warning("Mission: stored rank " + CurrentRank.ToString(CultureInfo.InvariantCulture) + " is below 1; using 1");
            CurrentRank = 1;
        }
    }

    /// <summary>The text shown for a mission: its kind's wording around the goal, and whether it is one run.</summary>
    public static string GenerateDescriptionFromMission(Mission mission)
    {
        int goal = mission.Goal;
        string n = goal.ToString("N0", CultureInfo.CurrentCulture);
        string body = mission.m_MissionType switch
        {
            MissionType.CollectCoins => "Collect " + n + "  coins",
            MissionType.RunDistance => "Run " + n + "  meters",
            MissionType.GainPoints => "Score " + n + "  points",
            MissionType.GainPointsWithMultiplier => "Score " + n + "  points with 2X multiplier",
            MissionType.Jumps => "Jump " + n + "  times",
            MissionType.PlayGame => "Play the game" + n + " times",
            MissionType.PickupWithMagnet => "Collect " + n + " coins with Magnet Powerup",
            MissionType.PickupWithCoinMultiplier => "Collect " + n + " coins with Coin Multiplier Powerup",
            MissionType.DistanceWithoutPowerup => "Run " + n + " meters without collecting a Powerup",
            MissionType.DistanceWithoutCoins => "Run " + n + " meters without collecting any Coins",
            MissionType.UseHelmet => "Use " + n + " Rainbow Shields",
            MissionType.PurchaseAndUseSuperBoost => "use " + n + " headstart",
            MissionType.PurchaseAnItem => "Purchase " + n + " Item(s) from the Shop",
            MissionType.GainRank => "Gain " + n + " Rank(s)",
            MissionType.Revive => "Resurrect " + n + " Times",
            MissionType.DoubleJump => "Double Jump " + n + " Times",
            MissionType.PickUpPowerup => "Pick Up " + n + " Powerups",
            MissionType.ChangeLanes => "Change Lanes " + n + " Times",
            MissionType.Slide => "Slide " + n + " Times",
            MissionType.DailyTask => "Complete a daily word",
            MissionType.JumpSlide => "",
            MissionType.SpendCoins => "Spend " + n + " coins",
            MissionType.Crash => "Crash " + n + " times",
            MissionType.CollectLetters => "Collect " + n + " letters",
            MissionType.UseSlides => "Slide down " + n + " slides",
            MissionType.RunAsDevavoz => "Run as Devavoz",
            MissionType.PickUpMagnet => "Pickup " + n + " magnets",
            MissionType.CollectMysteryBoxes => "Collect " + n + " gift boxes",
            MissionType.PickupDoubleScore => "Collect " + n + " double scores",
            MissionType.PickupDoubleJump => "Collect " + n + " double jumps",
            MissionType.BuyGiftBox => "Buy " + n + " Gift boxes",
            MissionType.DieBefore100 => "Crash in the first 100m",
            MissionType.GiftBoxCoins => "Earn " + n + " coins from gift boxes",
            MissionType.MultPowerUps => "Have 2 powers active at once",
            MissionType.MagnetCoins => "Collect " + n + " coins with the magnet",
            MissionType.BeatFriendsScore => "Beat " + n + " Friends Score",
            MissionType.ShareOnFacebook => "Share Score On Facebook",
            MissionType.NoMoreMissions => "More Missions Coming Soon",
            _ => mission.m_MissionType.ToString() + ": " + goal.ToString(CultureInfo.InvariantCulture) + " units",
        };
        return body + (mission.m_OneRun ? " in one run." : ".");
    }

    // ----- the star path (kept for the star-based rank screens; no flow of the game uses it) -----

    public static void UpdateIndividualMission(int pos)
    {
        switch (pos)
        {
            case 0:
                CurrentMissionA = KeyValueStore.GetInt("CurrentMissionA", 0);
                CheckComplete(ref CurrentMissionA, "CurrentMissionA");
                break;
            case 1:
                CurrentMissionB = KeyValueStore.GetInt("CurrentMissionB", 0);
                if (CurrentMissionB == 0) CurrentMissionB = 1;
                CheckComplete(ref CurrentMissionB, "CurrentMissionB");
                break;
            default:
                CurrentMissionC = KeyValueStore.GetInt("CurrentMissionC", 0);
                if (CurrentMissionC == 0) CurrentMissionC = 2;
                CheckComplete(ref CurrentMissionC, "CurrentMissionC");
                break;
        }
        RefillInvalidSlots();
        ReplaceSetIfComplete();
    }

    public static void CheckComplete(ref int currentMission, string MissionString)
    {
        if (InCatalogue(currentMission) && MissionList[currentMission].isComplete)
        {
            MissionList[currentMission].Progress = 0f;
            Log.Info("IS COMPLETE");
            StarsInRank = SaveData.SaturatingAdd(StarsInRank, 1);
            M_IsRankDirty = true;
            var rank = Ranks[Math.Clamp(CurrentRank, 0, Ranks.Length - 1)];
            if (StarsInRank >= rank.StarsInLevel)
            {
                if (rank.Reward == RankRewards.Multiplier) CurrentMultiplier = SaveData.SaturatingAdd(CurrentMultiplier, 1);
                SaveData.PayCoins(rank.CoinReward);
                SaveData.SaveCoins();
                StarsInRank = 0;
                AddProgressToMissions(MissionType.GainRank, 1f);
            }
        }
        SaveAll();
    }

    public static void UpdateCurrentTile() { }

    /// <summary>Back to a fresh install's state in memory: catalogue rebuilt, rank 1, no active set read yet.</summary>
    internal static void ResetForTests()
    {
        CurrentRank = 1;
        CurrentMultiplier = 0;
        StarsInRank = 0;
        CurrentMissionA = CurrentMissionB = CurrentMissionC = 0;
        M_IsRankDirty = false;
        ProgressReported = null;
        NotificationRequested = null;
        BuildCatalogue();
    }
}
