using System.Globalization;

/// <summary>
/// The challenge levels: the level list, one list entry per level, stars and locks worked out from the saved
/// progress, and the chosen level that the run reads. Levels come in blocks of ten; the tenth level of a block is
/// a milestone whose first star opens the next block.
/// </summary>
public class ChallengeObjectClass : Singleton<ChallengeObjectClass>
{
    public enum ChallengeType { Score = 0, Coins = 1, Jump = 2, Slide = 3, Catch = 4, Tokens = 5, Distance = 6 }

    // The run compares the chosen kind as a number.
    public const int Score = (int)ChallengeType.Score, Coins = (int)ChallengeType.Coins, Jump = (int)ChallengeType.Jump,
        Slide = (int)ChallengeType.Slide, Catch = (int)ChallengeType.Catch, Tokens = (int)ChallengeType.Tokens,
        Distance = (int)ChallengeType.Distance;

    public const int MaxLevels = 50;
    public const string MilestoneLockText = "Complete all previous levels to unlock!";

    /// <summary>One level: its measure, the three star targets (−1 where a star is unused) and its first-time reward.</summary>
    public struct Challenge
    {
        /// <summary>What a level pays; kept apart from the video purposes of the advert helper.</summary>
        public enum RewardType { Coins = 0, Gems = 1, CharToken = 2, GiftBox = 3 }

        public int id;
        public ChallengeType type;
        public int stage1Value, stage2Value, stage3Value;
        public RewardType rewardType;
        public int rewardValue;
        /// <summary>Coins paid instead of tokens once every token dog of the levels is owned.</summary>
        public int backupRewardValue;
    }

    public int currentID = -1;
    public int currentChallengeType;
    public float[] currentChallengeValue = { -1f, -1f, -1f };
    public int currentRewardType, currentRewardValue;

    public ChallengeObject? challengeObject;
    public Transform? challengeParent;
    public float offset = -5f;
    public List<Challenge> challenges = new();

    public static ChallengeObject?[] challengeArray = new ChallengeObject?[MaxLevels];
    public static int totalChallengeObjects;
    public static int previousID;
    public static int unlockedMax;

    static ChallengeObjectClass()
    {
        HeadlessHost.EngineReset += () =>
        {
            challengeArray = new ChallengeObject?[MaxLevels];
            totalChallengeObjects = 0;
            previousID = 0;
            unlockedMax = 0;
        };
    }

    protected override void Start() => SetUpChallengeObjects();

    public void SetUpChallengeObjects()
    {
        if (challenges.Count > MaxLevels)
            Log.Error("ChallengeObjectClass: " + challenges.Count + " levels in the list; only the first " + MaxLevels + " are used");
        for (int k = 0; k < challenges.Count && k < MaxLevels; k++)
        {
            var row = challenges[k];
            var entry = CreateChallengeObject(k);
            if (entry == null) break;
            totalChallengeObjects++;
            entry.id = row.id;
            entry.challengeType = (int)row.type;
            entry.challengeValue = new[] { row.stage1Value, row.stage2Value, row.stage3Value };
            if (entry.idText != null) entry.idText.text = (row.id + 1).ToString(CultureInfo.InvariantCulture);
            string? desc = Description(row.type, row.stage3Value);
            if (desc != null && entry.descText != null) entry.descText.text = desc;
            ApplyReward(entry, row);
        }
        DetermineLocked();
    }

    /// <summary>The list entry's task text; null for a kind the list does not know (the text is left).</summary>
    public static string? Description(ChallengeType type, int target)
    {
        string v = target.ToString(CultureInfo.InvariantCulture);
        return type switch
        {
            ChallengeType.Score => "Get " + v + " score",
            ChallengeType.Coins => "Collect " + v + " coins",
            ChallengeType.Jump => "Jump " + v + " times",
            ChallengeType.Slide => "Slide " + v + " times",
            ChallengeType.Catch => target > 1 ? "Catch " + v + " rats" : "Catch " + v + " rat",
            ChallengeType.Tokens => "Collect " + v + " tokens",
            ChallengeType.Distance => "Travel " + v + "m",
            _ => null,
        };
    }

    /// <summary>Copies the row's reward into the entry; a token reward pays its coins once no token dog is left to win.</summary>
    static void ApplyReward(ChallengeObject entry, Challenge row)
    {
        foreach (var picture in entry.rewardSprite)
            if (picture != null) picture.SetActive(false);
        entry.rewardType = (int)row.rewardType;
        entry.rewardValue = row.rewardValue;
        if (row.rewardType == Challenge.RewardType.CharToken && !UseTokens())
        {
            entry.rewardType = (int)Challenge.RewardType.Coins;
            entry.rewardValue = row.backupRewardValue;
        }
        if (entry.rewardText != null) entry.rewardText.text = entry.rewardValue.ToString(CultureInfo.InvariantCulture);
        if (entry.rewardType >= 0 && entry.rewardType < entry.rewardSprite.Length)
        {
            var shown = entry.rewardSprite[entry.rewardType];
            if (shown != null) shown.SetActive(true);
        }
    }

    public ChallengeObject? CreateChallengeObject(int id)
    {
        if (challengeObject == null)
        {
            Log.Error("ChallengeObjectClass: no list entry template");
            return null;
        }
        var made = EngineObject.Instantiate(challengeObject.sceneObject, challengeParent).GetComponent<ChallengeObject>();
        if (made == null) return null;
        made.name = "Challenge" + id.ToString(CultureInfo.InvariantCulture);
        made.sceneObject.SetActive(true);
        made.transform.localPosition = new Vector3(0f, 2900f - 200f * id, 1f);
        made.transform.localScale = new Vector3(2f, 2f, 1f);
        challengeArray[id] = made;
        return made;
    }

    /// <summary>Token rewards are given while one of the dogs they unlock last (Divaz, Zezaz, Rerovivo) is still locked.</summary>
    public static bool UseTokens() => !SaveData.CharacterEightUnlocked || !SaveData.CharacterFourteenUnlocked || !SaveData.CharacterFifteenUnlocked;

    public static void DetermineLocked()
    {
        var keeper = InstanceExists ? Instance : null;
        int count = Math.Min(totalChallengeObjects, MaxLevels);
        for (int i = 0; i < count; i++)
        {
            var entry = challengeArray[i];
            if (entry == null) break;
            int p = SaveData.GetChallengeProgress(entry.id);
            for (int s = 0; s < entry.stars.Length; s++)
                if (entry.stars[s] != null) entry.stars[s]!.SetActive(s < p);
            if (entry.completed.Length > 0 && entry.completed[0] != null) entry.completed[0]!.SetActive(p == 3);
            if (keeper != null && i < keeper.challenges.Count) ApplyReward(entry, keeper.challenges[i]);
        }

        // A milestone at the end of a short list has no entry: the walk stays inside the list.
        int m = 9;
        while (m < count && HasStar(m))
        {
            for (int l = m + 1; l <= m + 9 && l < count; l++) SetLocked(l, false);
            m += 10;
        }
        if (m >= count) return;

        Log.Info(string.Format(CultureInfo.InvariantCulture, "CHALLENGE PROGRESS: MILESTONE INCOMPLETE ID = {0}", m));
        int milestoneShown = m;
        for (int l = m; l < count; l++)
        {
            SetLocked(l, true);
            var entry = challengeArray[l];
            if (entry?.lockedText == null) continue;
            if (l % 10 == 9)
            {
                entry.lockedText.text = MilestoneLockText;
                milestoneShown = l + 1;
            }
            else entry.lockedText.text = string.Format(CultureInfo.InvariantCulture, "Complete level {0} to unlock!", milestoneShown);
        }
        bool blockStarred = true;
        for (int l = m - 9; l < m; l++)
            if (!HasStar(l)) { blockStarred = false; break; }
        if (blockStarred) SetLocked(m, false);
    }

    static bool HasStar(int index)
    {
        var entry = challengeArray[index];
        return entry != null && SaveData.GetChallengeProgress(entry.id) >= 1;
    }

    static void SetLocked(int index, bool locked)
    {
        var entry = challengeArray[index];
        if (entry?.lockedObject != null) entry.lockedObject.SetActive(locked);
    }

    /// <summary>Whether a level's lock cover is up (its button cannot be pressed).</summary>
    public static bool IsLocked(int index)
    {
        if (index < 0 || index >= MaxLevels) return true;
        var entry = challengeArray[index];
        return entry == null || (entry.lockedObject != null && entry.lockedObject.activeSelf);
    }

    public static void ChallengeSelected()
    {
        var keeper = Instance;
        if (keeper == null) return;
        Highlight(previousID, false);
        previousID = keeper.currentID;
        Highlight(keeper.currentID, true);
        GameAudioController.PlayShopUpgrade();
    }

    static void Highlight(int index, bool shown)
    {
        if (index < 0 || index >= MaxLevels) return;
        var entry = challengeArray[index];
        if (entry == null || entry.selected.Length == 0 || entry.selected[0] == null) return;
        entry.selected[0]!.SetActive(shown);
    }

    /// <summary>Copies a list entry into the chosen level.</summary>
    public void Select(ChallengeObject entry)
    {
        currentID = entry.id;
        currentChallengeType = entry.challengeType;
        for (int i = 0; i < 3; i++) currentChallengeValue[i] = i < entry.challengeValue.Length ? entry.challengeValue[i] : -1f;
        currentRewardType = entry.rewardType;
        currentRewardValue = entry.rewardValue;
    }

    /// <summary>Tells analytics when the chosen level's band of ten (up to level 30) is fully three-starred.</summary>
    public void ReportProgress()
    {
        int band = currentID / 10;
        if (currentID < 0 || band > 2) return;
        for (int id = band * 10; id < band * 10 + 10; id++)
            if (SaveData.GetChallengeProgress(id) < 3) return;
        Analytics.LogEvent("Challange_" + ((band + 1) * 10).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Stars earned over every level of the list.</summary>
    public int TotalStars()
    {
        int total = 0;
        foreach (var row in challenges) total += Math.Clamp(SaveData.GetChallengeProgress(row.id), 0, 3);
        return total;
    }
}
