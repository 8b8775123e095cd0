using System.Globalization;
using System.Text;

/// <summary>
/// The weekly coin challenge: every coin picked up in a run this week counts, and each 300 coins open the next of
/// thirty prizes on the ladder, claimed by hand on the challenge screen. A week runs seven days of real time from its
/// start, whatever the local clock does meanwhile (a clock change, a flight); a new one clears the count, rebuilds
/// the ladder from the fixed table and clears every claim.
/// </summary>
public class WeeklyChallengeManager : Behaviour
{
    public const int TierCount = 30;
    public const int TierStep = 300;
    public const int WeekDays = 7;

    /// <summary>What a ladder prize is: the kinds differ only in their icon and in what they pay.</summary>
    public const int Coins = 0, BigCoins = 1, Gems = 2, BigGems = 3, TokensOne = 4, ScratchCards = 5,
        RainbowShields = 6, SuperBoosts = 7, StandardChest = 8, UltraChest = 9;

    public bool objectsSpawned;
    /// <summary>Per tier: threshold, reward kind, quantity.</summary>
    public int[,] rewardArray = new int[TierCount, 3];
    /// <summary>The fixed ladder every week starts from: reward kind, quantity.</summary>
    public static readonly int[,] FixedTable =
    {
        { Gems, 1 }, { RainbowShields, 1 }, { Coins, 300 }, { SuperBoosts, 1 }, { StandardChest, 1 },
        { ScratchCards, 1 }, { RainbowShields, 1 }, { Coins, 400 }, { Gems, 2 }, { UltraChest, 1 },
        { Gems, 2 }, { RainbowShields, 1 }, { Coins, 400 }, { SuperBoosts, 1 }, { StandardChest, 1 },
        { ScratchCards, 1 }, { RainbowShields, 1 }, { SuperBoosts, 1 }, { BigGems, 3 }, { UltraChest, 1 },
        { BigGems, 3 }, { RainbowShields, 1 }, { Coins, 500 }, { SuperBoosts, 1 }, { UltraChest, 1 },
        { RainbowShields, 1 }, { BigCoins, 800 }, { ScratchCards, 1 }, { BigGems, 5 }, { BigCoins, 5000 },
    };

    public int[,] hardcodedRewardArray = (int[,])FixedTable.Clone();
    public string rewardDataString = "";
    public Transform? weeklyObjectParent;
    public WeeklyChallengeObject? weeklyObject;
    public WeeklyChallengeObject?[] weeklyObjectArray = new WeeklyChallengeObject?[TierCount];
    public Sprite?[] rewardSpriteArray = new Sprite?[10];
    public int currentWeeklyScore;

    protected override void Awake()
    {
        objectsSpawned = false;
        WeeklyChallengeCheck();
    }

    // A week that ended while the game was in the background is replaced as soon as the player is back.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) WeeklyChallengeCheck();
    }

    public static int Threshold(int id) => TierStep * (id + 1);

    /// <summary>A new week's ladder from a table of kinds and quantities: threshold, kind, quantity per tier.</summary>
    public static int[,] NewLadder(int[,] table)
    {
        var ladder = new int[TierCount, 3];
        for (int id = 0; id < TierCount; id++)
        {
            ladder[id, 0] = Threshold(id);
            ladder[id, 1] = table[id, 0];
            ladder[id, 2] = table[id, 1];
        }
        return ladder;
    }

    public void WeeklyChallengeCheck()
    {
        var now = GameClock.Provider.GetUtcNow();
        var longest = now.AddDays(WeekDays);
        SaveData.WeeklyLastSignInDate = RewardDates.WriteInstant(now);
        // A new week starts only once the end has passed: at the end itself the week is still on, and what its last
        // moments earned is still its own to claim.
        if (!TryReadDate(SaveData.WeeklyChallengeEndDate, "end date", out var end) || now > end) StartWeek(now);
        // A clock set back (by hand, or a wrong one set right) keeps the week's coins and claims, but a week never
        // lasts longer than a week from now: it would otherwise run on for as long as the clock was set back. The
        // end is written again as read, so one an older build wrote in the device language is held from now on in
        // the form every language reads, and a change of language before the week is over keeps it.
        else SaveData.WeeklyChallengeEndDate = RewardDates.WriteInstant(end > longest ? longest : end);
        GetRewardData();
        CreateWeeklyObjects();
    }

    void StartWeek(DateTimeOffset now)
    {
        SaveData.WeeklyChallengeEndDate = RewardDates.WriteInstant(now.AddDays(WeekDays));
        CreateNewRewards();
    }

    /// <summary>
    /// Reads a stored instant (<see cref="RewardDates.TryParseInstant"/>): in the form every language reads, or as an
    /// older build wrote it in the device language; one of a still older save without its offset reads as local time.
    /// An empty or unreadable entry reads as missing.
    /// </summary>
    public static bool TryReadDate(string text, string what, out DateTimeOffset value)
    {
        value = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (RewardDates.TryParseInstant(text, out value)) return true;
        Log.Error("WeeklyChallengeManager: the stored " + what + " \"" + text + "\" is not a date; it counts as missing");
        return false;
    }

    /// <summary>Whole days left in the week (0 once it is over), as the screens show them.</summary>
    public static int DaysLeft()
    {
        if (!TryReadDate(SaveData.WeeklyChallengeEndDate, "end date", out var end)) return 0;
        return Math.Max(0, (end - GameClock.Provider.GetUtcNow()).Days);
    }

    public void CreateNewRewards()
    {
        SaveData.WeeklyScore = 0;
        rewardArray = NewLadder(hardcodedRewardArray);
        for (int id = 0; id < TierCount; id++) SaveData.SetWeeklyChallengeClaimed(id, 0);
        rewardDataString = LadderText(rewardArray);
        SaveData.SetRewardData(rewardDataString);
    }

    /// <summary>The ladder as it is stored: "ID,threshold,kind,quantity/" per tier, tier 0 first, nothing between.</summary>
    public static string LadderText(int[,] rewards)
    {
        var text = new StringBuilder();
        for (int id = 0; id < rewards.GetLength(0); id++)
            text.Append(id.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(rewards[id, 0].ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(rewards[id, 1].ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(rewards[id, 2].ToString(CultureInfo.InvariantCulture)).Append('/');
        return text.ToString();
    }

    /// <summary>
    /// Reads the stored ladder into <see cref="rewardArray"/>. A damaged ladder text (a tier that does not read,
    /// one outside the ladder, a tier missing) keeps the fixed table for those tiers and is written back whole,
    /// so the week's count and claims stay as they were.
    /// </summary>
    public void GetRewardData()
    {
        rewardDataString = SaveData.GetRewardData();
        currentWeeklyScore = SaveData.WeeklyScore;
        var seen = new bool[TierCount];
        int damaged = 0;
        var fields = new List<string>(4);
        var token = new StringBuilder();
        foreach (char c in rewardDataString)
        {
            if (c == ',' && fields.Count < 3)
            {
                fields.Add(token.ToString());
                token.Clear();
            }
            else if (c == '/')
            {
                fields.Add(token.ToString());
                token.Clear();
                if (TryTier(fields, out int id, out int threshold, out int kind, out int quantity))
                {
                    rewardArray[id, 0] = threshold;
                    rewardArray[id, 1] = kind;
                    rewardArray[id, 2] = quantity;
                    seen[id] = true;
                }
                else damaged++;
                fields.Clear();
            }
            else token.Append(c);
        }
        if (token.Length > 0 || fields.Count > 0) damaged++;
        for (int id = 0; id < TierCount; id++)
        {
            if (seen[id]) continue;
            damaged++;
            rewardArray[id, 0] = Threshold(id);
            rewardArray[id, 1] = hardcodedRewardArray[id, 0];
            rewardArray[id, 2] = hardcodedRewardArray[id, 1];
        }
        if (damaged == 0) return;
        Log.Error("WeeklyChallengeManager: the stored ladder is damaged (" + damaged + " tier(s)); the fixed table fills in");
        rewardDataString = LadderText(rewardArray);
        SaveData.SetRewardData(rewardDataString);
    }

    static bool TryTier(List<string> fields, out int id, out int threshold, out int kind, out int quantity)
    {
        id = threshold = kind = quantity = 0;
        return fields.Count == 4
            && int.TryParse(fields[0], NumberStyles.None, CultureInfo.InvariantCulture, out id) && id >= 0 && id < TierCount
            && int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out threshold)
            && int.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out kind) && kind <= UltraChest
            && int.TryParse(fields[3], NumberStyles.None, CultureInfo.InvariantCulture, out quantity);
    }

    public void CreateWeeklyObjects()
    {
        if (!objectsSpawned)
        {
            objectsSpawned = true;
            if (weeklyObject == null || weeklyObjectParent == null)
                Log.Error("WeeklyChallengeManager: no row template or parent for the ladder");
            else
                for (int id = 0; id < TierCount; id++)
                {
                    var row = EngineObject.Instantiate(weeklyObject.sceneObject, weeklyObjectParent).GetComponent<WeeklyChallengeObject>();
                    if (row == null) continue;
                    row.name = "Tier" + id;
                    row.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
                    row.transform.localPosition = new Vector3(-41f, -190f - 340f * id, 1f);
                    weeklyObjectArray[id] = row;
                }
        }
        for (int id = 0; id < TierCount; id++)
        {
            var row = weeklyObjectArray[id];
            if (row == null) continue;
            row.ID = id;
            row.scoreRequired = rewardArray[id, 0];
            row.type = rewardArray[id, 1];
            row.quantity = rewardArray[id, 2];
            if (row.rewardSprite != null && row.type >= 0 && row.type < rewardSpriteArray.Length) row.rewardSprite.sprite = rewardSpriteArray[row.type];
            if (row.rewardQuantityText != null) row.rewardQuantityText.text = row.quantity.ToString(CultureInfo.InvariantCulture);
        }
        UpdateWeeklyObjects();
    }

    /// <summary>Whether the tier's threshold is passed this week and it is not claimed yet.</summary>
    public static bool IsClaimable(int threshold, int id) => threshold < SaveData.WeeklyScore && SaveData.GetWeeklyChallengeClaimed(id) != 1;

    /// <summary>Shows each row as locked, claimable or claimed; true when at least one prize can be claimed.</summary>
    public bool UpdateWeeklyObjects()
    {
        bool any = false;
        foreach (var row in weeklyObjectArray)
        {
            if (row == null) continue;
            if (row.scoreRequiredText != null) row.scoreRequiredText.text = row.scoreRequired.ToString(CultureInfo.InvariantCulture);
            bool claimed = SaveData.GetWeeklyChallengeClaimed(row.ID) == 1;
            bool claimable = IsClaimable(row.scoreRequired, row.ID);
            any |= claimable;
            row.ShowState(claimable, claimed);
        }
        return any;
    }

    /// <summary>Tiers claimed this week.</summary>
    public static int ClaimedCount()
    {
        int n = 0;
        for (int id = 0; id < TierCount; id++)
            if (SaveData.GetWeeklyChallengeClaimed(id) == 1) n++;
        return n;
    }
}
