/// <summary>
/// The one facade over the settings store for saved progress. Every key below is part of the saved-data format of
/// installed games: names, types and defaults must never change, odd spellings included. Twelve often-read values
/// are kept after their first read and read again only once the store has changed; everything else goes to the
/// store on each access.
/// </summary>
public static partial class SaveData
{
    // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
    static SaveData() => HeadlessHost.EngineReset += () =>
    {
        ResetCaches();
        s_Holds = 0;
        s_SaveAsked = false;
    };

    public const string FacebookLikeKey = "liktK";
    public const string TwitterLikeKey = "likfK";
    public const string DoubleCoinsKey = "dblCoins";
    public const string TokenOneKey = "tokenOneKey";
    public const string TokenTwoKey = "tokenTwoKey";
    public const string TokenThreeKey = "tokenThreeKey";
    /// <summary>The login calendar's last look: the local time the game last gained or lost focus, without an offset.</summary>
    public const string LastSignInDateKey = "LastSignInDate";
    /// <summary>The weekly challenge's last visit: an instant with its offset (an older save's, a local time alone).</summary>
    public const string WeeklyLastSignInDateKey = "WeeklyLastSignInDate";

    public const float DefaultSensitivity = 0.5f;
    public const float DefaultMusicLevel = 1.0f;
    public const float DefaultSoundLevel = 1.0f;

    /// <summary>Set when a run starts, cleared when the game-over screen shows.</summary>
    public static bool JustRun;

    // ----- by-key operations (also used by subsystems that own their keys) -----

    /// <summary>True only when the int entry holds exactly 1; the default when there is no entry.</summary>
    public static bool GetBool(string key, bool defaultValue) => KeyValueStore.GetInt(key, defaultValue ? 1 : 0) == 1;
    public static void SetBool(string key, bool value) => KeyValueStore.SetInt(key, value ? 1 : 0);
    public static int GetInt(string key, int defaultValue) => KeyValueStore.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => KeyValueStore.SetInt(key, value);

    /// <summary>Makes every write so far durable; while saves are held (<see cref="HoldSaves"/>), the hold's end does.</summary>
    public static void SaveAll()
    {
        if (s_Holds > 0) s_SaveAsked = true;
        else KeyValueStore.Save();
    }

    static void SetIntFlush(string key, int value) { KeyValueStore.SetInt(key, value); SaveAll(); }
    static void SetBoolFlush(string key, bool value) { SetBool(key, value); SaveAll(); }
    static void SetStringFlush(string key, string value) { KeyValueStore.SetString(key, value); SaveAll(); }

    // ----- one action, one save -----

    static int s_Holds;
    static bool s_SaveAsked;

    /// <summary>
    /// Holds every save asked for (by <see cref="SaveAll"/> or by a setter that saves by itself, such as the token
    /// counts) until the returned hold is disposed, and then makes them one save. An action that pays or changes
    /// several values in one go holds its saves around all of it, so a kill after any save finds the action whole or
    /// not begun, never half paid. Holds nest; only the outermost one saves, and only when a save was asked for.
    /// </summary>
    public static HeldSaves HoldSaves()
    {
        s_Holds++;
        return default;
    }

    public readonly struct HeldSaves : IDisposable
    {
        public void Dispose()
        {
            if (s_Holds == 0 || --s_Holds > 0 || !s_SaveAsked) return;
            s_SaveAsked = false;
            KeyValueStore.Save();
        }
    }

    // ----- caches -----

    /// <summary>
    /// A value kept after its first read, with the store's stamp at that moment and the entry as the store held it
    /// then. Reads see every change of the store, also those that did not come through here (a write by key, a
    /// delete, the store's own clear, another store put in): once the stamp has moved the entry is read again, and
    /// the store's word wins when it changed. The coin balance may hold a rise not yet written; it stays while its
    /// entry is untouched and the store was not cleared.
    /// </summary>
    struct CachedInt
    {
        public bool Loaded;
        public int Value;
        public int Stored;
        public StoreStamp At;
    }

    static CachedInt s_CurrentCharacter, s_Coins, s_Helmet, s_DoubleJump, s_DoubleScore, s_CoinMultiplier,
        s_CoinBoost, s_Magnet, s_SuperBoost, s_DeathRocket;
    static CachedInt s_CompletedTutorial, s_CompletedResTutorial;

    // Read every frame: while the store has not changed since the last look, the answer is the kept value.
    static int GetCached(ref CachedInt cache, string key, int defaultValue) =>
        cache.Loaded && cache.At.IsCurrent ? cache.Value : Follow(ref cache, key, defaultValue, false);

    static bool GetCachedBool(ref CachedInt cache, string key) =>
        (cache.Loaded && cache.At.IsCurrent ? cache.Value : Follow(ref cache, key, 0, true)) == 1;

    /// <summary>Brings the kept value up to the store, whose stamp has moved since the last look (or which was never read).</summary>
    static int Follow(ref CachedInt cache, string key, int defaultValue, bool isBool)
    {
        var now = StoreStamp.Now;
        int stored = isBool ? (GetBool(key, false) ? 1 : 0) : KeyValueStore.GetInt(key, defaultValue);
        if (!cache.Loaded || stored != cache.Stored || now.ClearedSince(cache.At)) cache.Value = stored;
        cache.Loaded = true;
        cache.Stored = stored;
        cache.At = now;
        return cache.Value;
    }

    /// <summary>The entry now holds this value, written here: a later read needs no look-up for it.</summary>
    static void Wrote(ref CachedInt cache, int value)
    {
        cache.Value = value;
        cache.Stored = value;
        cache.At = StoreStamp.Now;
    }

    static void SetCached(ref CachedInt cache, string key, int value)
    {
        KeyValueStore.SetInt(key, value);
        Wrote(ref cache, value);
    }

    static void SetCachedBool(ref CachedInt cache, string key, bool value)
    {
        SetBool(key, value);
        Wrote(ref cache, value ? 1 : 0);
    }

    /// <summary>Forgets every cached value, as at start-up (a reopened store, tests).</summary>
    internal static void ResetCaches()
    {
        s_CurrentCharacter = s_Coins = s_Helmet = s_DoubleJump = s_DoubleScore = s_CoinMultiplier = default;
        s_CoinBoost = s_Magnet = s_SuperBoost = s_DeathRocket = s_CompletedTutorial = s_CompletedResTutorial = default;
        JustRun = false;
    }

    /// <summary>
    /// The coin balance. A fall is written at once; a rise stays in memory until <see cref="SaveCoins"/>. The cache
    /// is always loaded before a set, so a rise set before any read is still compared with (and later saved over)
    /// the stored balance instead of being dropped by the first read.
    /// </summary>
    public static int Coins
    {
        get => Balance(GetCached(ref s_Coins, "Coins", 0));
        set
        {
            int current = Balance(GetCached(ref s_Coins, "Coins", 0));
            if (value < current) SetCached(ref s_Coins, "Coins", value);
            else s_Coins.Value = value;
        }
    }

    /// <summary>
    /// Banks coins into the balance and makes it durable at once: the end of a run banks its coins so, and a kill
    /// right after it loses nothing the player was shown as earned.
    /// </summary>
    public static void BankRunCoins(int coins)
    {
        PayCoins(coins);
        SaveCoins();
        SaveAll();
    }

    /// <summary>Writes the cached balance when it has been loaded.</summary>
    public static void SaveCoins()
    {
        if (s_Coins.Loaded) SetCached(ref s_Coins, "Coins", Coins);
    }

    // ----- payments into the balances -----

    /// <summary>
    /// A sum that stops at the largest (or smallest) value an int holds instead of wrapping around: the balances,
    /// the counts and the lifetime totals add through it.
    /// </summary>
    public static int SaturatingAdd(int a, int b)
    {
        long sum = (long)a + b;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }

    /// <summary>Whether a payment fits into a balance whole, without stopping at the largest value.</summary>
    public static bool Fits(int balance, int amount) => (long)balance + amount <= int.MaxValue;

    /// <summary>
    /// A balance, count or lifetime total as stored. Nothing takes one below zero, so a negative one is one an earlier
    /// version let wrap around past the largest value: it reads as the largest value, the most the player can hold.
    /// </summary>
    static int Balance(int stored) => stored < 0 ? int.MaxValue : stored;

    /// <summary>Pays coins into the balance, which stops at the largest value it can hold; <see cref="SaveCoins"/> writes it.</summary>
    public static void PayCoins(int coins) => Coins = SaturatingAdd(Coins, coins);

    /// <summary>Pays gems into the balance, which stops at the largest value it can hold.</summary>
    public static void PayGems(int gems) => Gems = SaturatingAdd(Gems, gems);

    /// <summary>Pays tokens of one kind (1, 2 or 3) into their count, which stops at the largest value it can hold; it saves by itself.</summary>
    public static void PayTokens(int kind, int tokens)
    {
        switch (kind)
        {
            case 1: TokenOne = SaturatingAdd(TokenOne, tokens); break;
            case 2: TokenTwo = SaturatingAdd(TokenTwo, tokens); break;
            case 3: TokenThree = SaturatingAdd(TokenThree, tokens); break;
            default: Log.Error("SaveData: there is no token kind " + kind); break;
        }
    }

    /// <summary>Pays rainbow shields into their count, which stops at the largest value it can hold.</summary>
    public static void PayShields(int shields) => Helmet = SaturatingAdd(Helmet, shields);

    /// <summary>Pays head starts into their count, which stops at the largest value it can hold.</summary>
    public static void PayHeadStarts(int headStarts) => SuperBoost = SaturatingAdd(SuperBoost, headStarts);

    /// <summary>Puts gift boxes waiting for a run's end into their count, which stops at the largest value it can hold.</summary>
    public static void PayGiftBoxes(int boxes) => UnopenedBoxes = SaturatingAdd(UnopenedBoxes, boxes);

    /// <summary>Puts mega gift boxes waiting for a run's end into their count, which stops at the largest value it can hold.</summary>
    public static void PayMegaGiftBoxes(int boxes) => UnopenedMegaBoxes = SaturatingAdd(UnopenedMegaBoxes, boxes);

    /// <summary>Pays scratch cards into their count, which stops at the largest value it can hold.</summary>
    public static void PayScratchCards(int cards) => ScratchCardTotal = SaturatingAdd(ScratchCardTotal, cards);

    public static int CurrentCharacter { get => GetCached(ref s_CurrentCharacter, "CurrentCharacter", 0); set => SetCached(ref s_CurrentCharacter, "CurrentCharacter", value); }
    public static int Helmet { get => Balance(GetCached(ref s_Helmet, "Helmet", 0)); set => SetCached(ref s_Helmet, "Helmet", value); }
    public static int DoubleJump { get => GetCached(ref s_DoubleJump, "DoubleJump", 0); set => SetCached(ref s_DoubleJump, "DoubleJump", value); }
    public static int DoubleScore { get => GetCached(ref s_DoubleScore, "DoubleScore", 0); set => SetCached(ref s_DoubleScore, "DoubleScore", value); }
    public static int CoinMultiplier { get => GetCached(ref s_CoinMultiplier, "CoinMultiplier", 0); set => SetCached(ref s_CoinMultiplier, "CoinMultiplier", value); }
    public static int CoinBoost { get => GetCached(ref s_CoinBoost, "CoinBoost", 0); set => SetCached(ref s_CoinBoost, "CoinBoost", value); }
    public static int Magnet { get => GetCached(ref s_Magnet, "Magnet", 0); set => SetCached(ref s_Magnet, "Magnet", value); }
    public static int SuperBoost { get => Balance(GetCached(ref s_SuperBoost, "SuperBoost", 0)); set => SetCached(ref s_SuperBoost, "SuperBoost", value); }
    public static bool CompletedTutorial { get => GetCachedBool(ref s_CompletedTutorial, "CompTut"); set => SetCachedBool(ref s_CompletedTutorial, "CompTut", value); }
    public static bool CompletedResTutorial { get => GetCachedBool(ref s_CompletedResTutorial, "CompletedResTutorial"); set => SetCachedBool(ref s_CompletedResTutorial, "CompletedResTutorial", value); }

    // ----- dogs owned -----

    public static bool CharacterOneUnlocked { get => GetBool("CharacterOneUnlocked", true); set => SetBool("CharacterOneUnlocked", value); }
    public static bool CharacterTwoUnlocked { get => GetBool("CharacterTwoUnlocked", false); set => SetBool("CharacterTwoUnlocked", value); }
    public static bool CharacterThreeUnlocked { get => GetBool("CharacterThreeUnlocked", false); set => SetBool("CharacterThreeUnlocked", value); }
    public static bool CharacterFourUnlocked { get => GetBool("CharacterFourUnlocked", false); set => SetBool("CharacterFourUnlocked", value); }
    public static bool CharacterFiveUnlocked { get => GetBool("CharacterFiveUnlocked", false); set => SetBool("CharacterFiveUnlocked", value); }
    public static bool CharacterSixUnlocked { get => GetBool("CharacterSixUnlocked", false); set => SetBool("CharacterSixUnlocked", value); }
    public static bool CharacterSevenUnlocked { get => GetBool("CharacterSevenUnlocked", false); set => SetBool("CharacterSevenUnlocked", value); }
    public static bool CharacterEightUnlocked { get => GetBool("CharacterEightUnlocked", false); set => SetBool("CharacterEightUnlocked", value); }
    public static bool CharacterNineUnlocked { get => GetBool("CharacterNineUnlocked", true); set => SetBool("CharacterNineUnlocked", value); }
    public static bool CharacterTenUnlocked { get => GetBool("CharacterTenUnlocked", false); set => SetBool("CharacterTenUnlocked", value); }
    public static bool CharacterElevenUnlocked { get => GetBool("CharacterElevenUnlocked", false); set => SetBool("CharacterElevenUnlocked", value); }
    public static bool CharacterTwelveUnlocked { get => GetBool("CharacterTwelveUnlocked", false); set => SetBool("CharacterTwelveUnlocked", value); }
    public static bool CharacterThirteenUnlocked { get => GetBool("CharacterThirteenUnlocked", false); set => SetBool("CharacterThirteenUnlocked", value); }
    public static bool CharacterFourteenUnlocked { get => GetBool("CharacterFourteenUnlocked", false); set => SetBool("CharacterFourteenUnlocked", value); }
    public static bool CharacterFifteenUnlocked { get => GetBool("CharacterFifteenUnlocked", false); set => SetBool("CharacterFifteenUnlocked", value); }
    public static bool CharacterSixteenUnlocked { get => GetBool("CharacterSixteenUnlocked", false); set => SetBool("CharacterSixteenUnlocked", value); }

    // ----- flags -----

    public static bool ClosedMinigameMask { get => GetBool("ClosedMinigameMask", false); set => SetBool("ClosedMinigameMask", value); }
    public static bool Tweeted { get => GetBool("Tweeted", false); set => SetBool("Tweeted", value); }
    public static bool Facebooked { get => GetBool("Facebooked", false); set => SetBool("Facebooked", value); }
    public static bool BoughtResourcePack { get => GetBool("BoughtResourcePack", false); set => SetBool("BoughtResourcePack", value); }
    public static bool CompletedChestTutorial { get => GetBool("compChestTut", false); set => SetBoolFlush("compChestTut", value); }
    public static bool FirstOpen { get => GetBool("FirstOpen", false); set => SetBool("FirstOpen", value); }
    public static bool ShowingNewMissionTag { get => GetBool("ShowingNewMissionTag", true); set => SetBoolFlush("ShowingNewMissionTag", value); }
    public static bool ShowingNewDailyMissionTag { get => GetBool("ShowingNewDailyMissionTag", true); set => SetBoolFlush("ShowingNewDailyMissionTag", value); }

    // ----- weekly challenge -----

    public static string WeeklyChallengeEndDate { get => KeyValueStore.GetString("WeeklyEndDate", ""); set => KeyValueStore.SetString("WeeklyEndDate", value); }
    public static int WeeklyScore { get => Balance(KeyValueStore.GetInt("WeeklyScore", 0)); set => KeyValueStore.SetInt("WeeklyScore", value); }
    public static string WeeklyLastSignInDate { get => KeyValueStore.GetString(WeeklyLastSignInDateKey, ""); set => KeyValueStore.SetString(WeeklyLastSignInDateKey, value); }
    public static int GetWeeklyChallengeClaimed(int id) => KeyValueStore.GetInt(IdKey("WeeklyChallengeClaimed", id), 0);
    public static void SetWeeklyChallengeClaimed(int id, int claimed) => KeyValueStore.SetInt(IdKey("WeeklyChallengeClaimed", id), claimed);
    public static string GetRewardData() => KeyValueStore.GetString("WeeklyRewardData", "");
    public static void SetRewardData(string data) => KeyValueStore.SetString("WeeklyRewardData", data);

    // ----- social, events, tokens, mini-games -----

    public static string LastVideoGem { get => KeyValueStore.GetString("LastVideoGem", ""); set => KeyValueStore.SetString("LastVideoGem", value); }
    public static int FacebookLiked { get => KeyValueStore.GetInt(FacebookLikeKey, 0); set => KeyValueStore.SetInt(FacebookLikeKey, value); }
    public static int TwitterLiked { get => KeyValueStore.GetInt(TwitterLikeKey, 0); set => KeyValueStore.SetInt(TwitterLikeKey, value); }
    public static int CoinDoubler { get => KeyValueStore.GetInt(DoubleCoinsKey, 0); set => SetIntFlush(DoubleCoinsKey, value); }
    public static int EventDaysCompleted { get => KeyValueStore.GetInt("EventDaysCompletedChristmas2016", 0); set => SetIntFlush("EventDaysCompletedChristmas2016", value); }
    public static string PrevEventDate { get => KeyValueStore.GetString("PrevEventDate", ""); set => SetStringFlush("PrevEventDate", value); }
    public static int TotalRuns { get => Balance(KeyValueStore.GetInt("TotalRuns", 0)); set => SetIntFlush("TotalRuns", value); }
    public static int TokenOne { get => Balance(KeyValueStore.GetInt(TokenOneKey, 0)); set => SetIntFlush(TokenOneKey, value); }
    public static int TokenTwo { get => Balance(KeyValueStore.GetInt(TokenTwoKey, 0)); set => SetIntFlush(TokenTwoKey, value); }
    public static int TokenThree { get => Balance(KeyValueStore.GetInt(TokenThreeKey, 0)); set => SetIntFlush(TokenThreeKey, value); }
    public static int HoppyHighScore { get => KeyValueStore.GetInt("HoppyHighScore", 0); set => SetIntFlush("HoppyHighScore", value); }
    public static int PlankHighScore { get => KeyValueStore.GetInt("PlankHighScore", 0); set => SetIntFlush("PlankHighScore", value); }
    public static int FlappyHighScore { get => KeyValueStore.GetInt("FlappyHighScore", 0); set => SetIntFlush("FlappyHighScore", value); }

    // ----- options and counters -----

    public static int NumTimesPlayed { get => KeyValueStore.GetInt("TimesPlayed", 0); set => KeyValueStore.SetInt("TimesPlayed", value); }
    public static int AskedToRate { get => KeyValueStore.GetInt("Rated", 0); set => KeyValueStore.SetInt("Rated", value); }
    public static float Sensitivity { get => KeyValueStore.GetFloat("Sensitivity", DefaultSensitivity); set => KeyValueStore.SetFloat("Sensitivity", value); }
    public static float Music { get => KeyValueStore.GetFloat("Music", DefaultMusicLevel); set => KeyValueStore.SetFloat("Music", value); }
    public static float Sound { get => KeyValueStore.GetFloat("Sound", DefaultSoundLevel); set => KeyValueStore.SetFloat("Sound", value); }
    public static int Tutorial { get => KeyValueStore.GetInt("Tutorial", 0); set => KeyValueStore.SetInt("Tutorial", value); }
    public static int DeathCount { get => KeyValueStore.GetInt("DeathCount", 0); set => KeyValueStore.SetInt("DeathCount", value); }

    // ----- balances, bests and totals -----

    public static int Gems { get => Balance(KeyValueStore.GetInt("GemValue", 5)); set => KeyValueStore.SetInt("GemValue", value); }
    public static int FurthestDistance { get => KeyValueStore.GetInt("FurthestDistance", 0); set => KeyValueStore.SetInt("FurthestDistance", value); }
    public static int MostCoins { get => KeyValueStore.GetInt("MostCoins", 0); set => KeyValueStore.SetInt("MostCoins", value); }
    public static int TotalDistance { get => Balance(KeyValueStore.GetInt("TotalDistance", 0)); set => KeyValueStore.SetInt("TotalDistance", value); }

    /// <summary>
    /// Kept as a whole number in an int entry: truncated toward zero when written, and stopping at the int's limits.
    /// Read as a double, which holds every value the entry can, so a best at the largest value reads as stored.
    /// </summary>
    public static double BestScore
    {
        get => KeyValueStore.GetInt("BestScore", 0);
        set => KeyValueStore.SetInt("BestScore", (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue));
    }

    public static int TotalCoins { get => Balance(KeyValueStore.GetInt("TotalCoins", 0)); set => KeyValueStore.SetInt("TotalCoins", value); }
    public static int TimeSlow { get => KeyValueStore.GetInt("TimeSlow", 0); set => KeyValueStore.SetInt("TimeSlow", value); }
    public static int TripleValue { get => KeyValueStore.GetInt("TripleValue", 0); set => KeyValueStore.SetInt("TripleValue", value); }
    // Read every frame of a run by the overlay, which offers the rocket while one is owned.
    public static int DeathRocket { get => GetCached(ref s_DeathRocket, "DeathRocket", 0); set => SetCached(ref s_DeathRocket, "DeathRocket", value); }
    public static int UnopenedBoxes { get => Balance(KeyValueStore.GetInt("UnopenedBoxes", 0)); set => KeyValueStore.SetInt("UnopenedBoxes", value); }
    public static int UnopenedMegaBoxes { get => Balance(KeyValueStore.GetInt("UnopenedMegaBoxes", 0)); set => KeyValueStore.SetInt("UnopenedMegaBoxes", value); }

    // ----- daily login -----

    public static int CurrentDay { get => KeyValueStore.GetInt("CurrentDayDailyLogin", 0); set => KeyValueStore.SetInt("CurrentDayDailyLogin", value); }
    public static string DailyStartDate { get => KeyValueStore.GetString("DailyStartDate", ""); set => KeyValueStore.SetString("DailyStartDate", value); }
    public static string LastSignInDate { get => KeyValueStore.GetString(LastSignInDateKey, ""); set => KeyValueStore.SetString(LastSignInDateKey, value); }
    public static string NextRewardDeadline { get => KeyValueStore.GetString("NextRewardDeadline", ""); set => KeyValueStore.SetString("NextRewardDeadline", value); }
    public static int GetRewardCollected(int day) => KeyValueStore.GetInt(IdKey("RewardCollected", day), 0);
    public static void SetRewardCollected(int day, int value) => KeyValueStore.SetInt(IdKey("RewardCollected", day), value);

    // ----- shopping list, scratch cards, challenge levels -----

    public static int ShoppingItem1Current { get => KeyValueStore.GetInt("ShoppingItem1Current", 0); set => SetIntFlush("ShoppingItem1Current", value); }
    public static int ShoppingItem2Current { get => KeyValueStore.GetInt("ShoppingItem2Current", 0); set => SetIntFlush("ShoppingItem2Current", value); }
    public static int ShoppingItem3Current { get => KeyValueStore.GetInt("ShoppingItem3Current", 0); set => SetIntFlush("ShoppingItem3Current", value); }
    public static int ShoppingItem4Current { get => KeyValueStore.GetInt("ShoppingItem4Current", 0); set => SetIntFlush("ShoppingItem4Current", value); }
    public static int ShoppingItem1Total { get => KeyValueStore.GetInt("ShoppingItem1Total", 10); set => KeyValueStore.SetInt("ShoppingItem1Total", value); }
    public static int ShoppingItem2Total { get => KeyValueStore.GetInt("ShoppingItem2Total", 15); set => KeyValueStore.SetInt("ShoppingItem2Total", value); }
    public static int ShoppingItem3Total { get => KeyValueStore.GetInt("ShoppingItem3Total", 20); set => KeyValueStore.SetInt("ShoppingItem3Total", value); }
    public static int ShoppingItem4Total { get => KeyValueStore.GetInt("ShoppingItem4Total", 30); set => KeyValueStore.SetInt("ShoppingItem4Total", value); }
    public static int ScratchCardTotal { get => Balance(KeyValueStore.GetInt("ScratchCardTotal", 0)); set => KeyValueStore.SetInt("ScratchCardTotal", value); }
    public static int GetChallengeProgress(int id) => KeyValueStore.GetInt(IdKey("ChallengeProgress", id), 0);
    public static void SetChallengeProgress(int id, int progress) => KeyValueStore.SetInt(IdKey("ChallengeProgress", id), progress);

    static string IdKey(string prefix, int id) => prefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
