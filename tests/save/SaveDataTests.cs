/*
 * Pins how SaveData maps properties and by-key calls to store entries: the key, the entry type,
 * the default, and when a value is written and flushed. The tests tell three layers apart: values
 * SaveData keeps in memory, entries in the store's Live view, and flushed entries in Saved. Tests
 * that touch the store call GameFixture.Start first, since the store and the caches are static,
 * and Restart then shows what outlives the process. One large table drives plain properties by
 * name through reflection; the other tests cover per-id keys, conversions, the delayed coin
 * balance, kept values, held saves and the upgrade tables.
 */
using System.Reflection;

namespace Scamperoo.Tests.Save;

public class SaveDataTests
{
    /// <summary>
    /// Looks the property up by the name in the table row. A misspelt or renamed property throws
    /// with that name, instead of failing later on a null reference.
    /// </summary>
    static PropertyInfo Prop(string name) =>
        typeof(SaveData).GetProperty(name, BindingFlags.Public | BindingFlags.Static) ?? throw new ArgumentException(name);

    /// <summary>
    /// Static properties have no target object, hence the null. Values travel boxed, so one test
    /// body can serve bool, int, float and text rows.
    /// </summary>
    static object? Get(string name) => Prop(name).GetValue(null);
    static void Set(string name, object value) => Prop(name).SetValue(null, value);

    /// <summary>
    /// Gives a value that differs from the row's default, so reading it back proves that the write
    /// took effect. A bool is the negated default; the fixed int, float and text values match no
    /// default in the table, so a new row must not use one of them as its default.
    /// </summary>
    static object Sample(string kind, object def) => kind switch
    {
        "bool" => !(bool)def,
        "int" => 4321,
        "float" => 0.25f,
        "text" => "2026-12-18 10:00:00",
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Builds the entry the store should hold for a property value. The store has no bool type
    /// here: true is expected as the int 1 and false as the int 0, so CharacterOneUnlocked, whose
    /// default is true, is sampled as false and must appear as 0.
    /// </summary>
    static StoredValue Stored(string kind, object value) => kind switch
    {
        "bool" => StoredValue.OfInt((bool)value ? 1 : 0),
        "int" => StoredValue.OfInt((int)value),
        "float" => StoredValue.OfFloat((float)value),
        _ => StoredValue.OfString((string)value),
    };

    // Every saved value: property, key, entry type, default, and whether its setter flushes the store.
    [Theory]
    [InlineData("CharacterOneUnlocked", "CharacterOneUnlocked", "bool", true, false)]
    [InlineData("CharacterTwoUnlocked", "CharacterTwoUnlocked", "bool", false, false)]
    [InlineData("CharacterThreeUnlocked", "CharacterThreeUnlocked", "bool", false, false)]
    [InlineData("CharacterFourUnlocked", "CharacterFourUnlocked", "bool", false, false)]
    [InlineData("CharacterFiveUnlocked", "CharacterFiveUnlocked", "bool", false, false)]
    [InlineData("CharacterSixUnlocked", "CharacterSixUnlocked", "bool", false, false)]
    [InlineData("CharacterSevenUnlocked", "CharacterSevenUnlocked", "bool", false, false)]
    [InlineData("CharacterEightUnlocked", "CharacterEightUnlocked", "bool", false, false)]
    [InlineData("CharacterNineUnlocked", "CharacterNineUnlocked", "bool", true, false)]
    [InlineData("CharacterTenUnlocked", "CharacterTenUnlocked", "bool", false, false)]
    [InlineData("CharacterElevenUnlocked", "CharacterElevenUnlocked", "bool", false, false)]
    [InlineData("CharacterTwelveUnlocked", "CharacterTwelveUnlocked", "bool", false, false)]
    [InlineData("CharacterThirteenUnlocked", "CharacterThirteenUnlocked", "bool", false, false)]
    [InlineData("CharacterFourteenUnlocked", "CharacterFourteenUnlocked", "bool", false, false)]
    [InlineData("CharacterFifteenUnlocked", "CharacterFifteenUnlocked", "bool", false, false)]
    [InlineData("CharacterSixteenUnlocked", "CharacterSixteenUnlocked", "bool", false, false)]
    [InlineData("ClosedMinigameMask", "ClosedMinigameMask", "bool", false, false)]
    [InlineData("Tweeted", "Tweeted", "bool", false, false)]
    [InlineData("Facebooked", "Facebooked", "bool", false, false)]
    [InlineData("BoughtResourcePack", "BoughtResourcePack", "bool", false, false)]
    [InlineData("WeeklyChallengeEndDate", "WeeklyEndDate", "text", "", false)]
    [InlineData("WeeklyScore", "WeeklyScore", "int", 0, false)]
    [InlineData("WeeklyLastSignInDate", "WeeklyLastSignInDate", "text", "", false)]
    [InlineData("LastVideoGem", "LastVideoGem", "text", "", false)]
    [InlineData("FacebookLiked", "liktK", "int", 0, false)]
    [InlineData("TwitterLiked", "likfK", "int", 0, false)]
    [InlineData("CoinDoubler", "dblCoins", "int", 0, true)]
    [InlineData("EventDaysCompleted", "EventDaysCompletedChristmas2016", "int", 0, true)]
    [InlineData("PrevEventDate", "PrevEventDate", "text", "", true)]
    [InlineData("TotalRuns", "TotalRuns", "int", 0, true)]
    [InlineData("TokenOne", "tokenOneKey", "int", 0, true)]
    [InlineData("TokenTwo", "tokenTwoKey", "int", 0, true)]
    [InlineData("TokenThree", "tokenThreeKey", "int", 0, true)]
    [InlineData("HoppyHighScore", "HoppyHighScore", "int", 0, true)]
    [InlineData("PlankHighScore", "PlankHighScore", "int", 0, true)]
    [InlineData("FlappyHighScore", "FlappyHighScore", "int", 0, true)]
    [InlineData("NumTimesPlayed", "TimesPlayed", "int", 0, false)]
    [InlineData("AskedToRate", "Rated", "int", 0, false)]
    [InlineData("Sensitivity", "Sensitivity", "float", 0.5f, false)]
    [InlineData("Music", "Music", "float", 1f, false)]
    [InlineData("Sound", "Sound", "float", 1f, false)]
    [InlineData("Tutorial", "Tutorial", "int", 0, false)]
    [InlineData("CurrentCharacter", "CurrentCharacter", "int", 0, false)]
    [InlineData("Helmet", "Helmet", "int", 0, false)]
    [InlineData("Gems", "GemValue", "int", 5, false)]
    [InlineData("FurthestDistance", "FurthestDistance", "int", 0, false)]
    [InlineData("MostCoins", "MostCoins", "int", 0, false)]
    [InlineData("TotalDistance", "TotalDistance", "int", 0, false)]
    [InlineData("TotalCoins", "TotalCoins", "int", 0, false)]
    [InlineData("TimeSlow", "TimeSlow", "int", 0, false)]
    [InlineData("DoubleJump", "DoubleJump", "int", 0, false)]
    [InlineData("DoubleScore", "DoubleScore", "int", 0, false)]
    [InlineData("CoinMultiplier", "CoinMultiplier", "int", 0, false)]
    [InlineData("CoinBoost", "CoinBoost", "int", 0, false)]
    [InlineData("Magnet", "Magnet", "int", 0, false)]
    [InlineData("TripleValue", "TripleValue", "int", 0, false)]
    [InlineData("DeathRocket", "DeathRocket", "int", 0, false)]
    [InlineData("SuperBoost", "SuperBoost", "int", 0, false)]
    [InlineData("UnopenedBoxes", "UnopenedBoxes", "int", 0, false)]
    [InlineData("UnopenedMegaBoxes", "UnopenedMegaBoxes", "int", 0, false)]
    [InlineData("CompletedTutorial", "CompTut", "bool", false, false)]
    [InlineData("CompletedResTutorial", "CompletedResTutorial", "bool", false, false)]
    [InlineData("CompletedChestTutorial", "compChestTut", "bool", false, true)]
    [InlineData("FirstOpen", "FirstOpen", "bool", false, false)]
    [InlineData("DeathCount", "DeathCount", "int", 0, false)]
    [InlineData("ShowingNewMissionTag", "ShowingNewMissionTag", "bool", true, true)]
    [InlineData("ShowingNewDailyMissionTag", "ShowingNewDailyMissionTag", "bool", true, true)]
    [InlineData("CurrentDay", "CurrentDayDailyLogin", "int", 0, false)]
    [InlineData("DailyStartDate", "DailyStartDate", "text", "", false)]
    [InlineData("LastSignInDate", "LastSignInDate", "text", "", false)]
    [InlineData("NextRewardDeadline", "NextRewardDeadline", "text", "", false)]
    [InlineData("ShoppingItem1Current", "ShoppingItem1Current", "int", 0, true)]
    [InlineData("ShoppingItem2Current", "ShoppingItem2Current", "int", 0, true)]
    [InlineData("ShoppingItem3Current", "ShoppingItem3Current", "int", 0, true)]
    [InlineData("ShoppingItem4Current", "ShoppingItem4Current", "int", 0, true)]
    [InlineData("ShoppingItem1Total", "ShoppingItem1Total", "int", 10, false)]
    [InlineData("ShoppingItem2Total", "ShoppingItem2Total", "int", 15, false)]
    [InlineData("ShoppingItem3Total", "ShoppingItem3Total", "int", 20, false)]
    [InlineData("ShoppingItem4Total", "ShoppingItem4Total", "int", 30, false)]
    [InlineData("ScratchCardTotal", "ScratchCardTotal", "int", 0, false)]
    public void EveryKeyHasItsDefaultIsWrittenUnderItsKeyAndSurvivesARestart(string property, string key, string kind, object def, bool flushes)
    {
        GameFixture.Start();

        Assert.Equal(def, Get(property));
        Assert.False(KeyValueStore.HasKey(key)); // reading a default writes nothing

        var value = Sample(kind, def);
        Set(property, value);
        // Live holds the entry as soon as the setter returns, whether or not it was flushed.
        Assert.Equal(Stored(kind, value), GameFixture.Store.Live[key]);
        // Saved holds flushed entries alone, and the store started empty, so the key is present
        // here only if the setter itself asked for a flush.
        Assert.Equal(flushes, GameFixture.Store.Saved.ContainsKey(key));

        // Rows whose setter does not flush depend on this call, because Restart drops unflushed
        // entries. Restart also empties the caches, so the last read has to come from the store.
        SaveData.SaveAll();
        GameFixture.Restart();
        Assert.Equal(value, Get(property));
    }

    [Theory]
    [InlineData("ChallengeProgress")]
    [InlineData("RewardCollected")]
    [InlineData("WeeklyChallengeClaimed")]
    public void PerIdValuesUseThePrefixFollowedByTheId(string prefix)
    {
        GameFixture.Start();
        Func<int, int> get; Action<int, int> set;
        switch (prefix)
        {
            case "ChallengeProgress": get = SaveData.GetChallengeProgress; set = SaveData.SetChallengeProgress; break;
            case "RewardCollected": get = SaveData.GetRewardCollected; set = SaveData.SetRewardCollected; break;
            // The default branch serves WeeklyChallengeClaimed. A new prefix needs its own case
            // above; otherwise it would run against these methods and fail on the key check below.
            default: get = SaveData.GetWeeklyChallengeClaimed; set = SaveData.SetWeeklyChallengeClaimed; break;
        }
        Assert.Equal(0, get(12));
        set(12, 2);
        // The key is the prefix and the decimal id with no separator: ChallengeProgress with id 12
        // is stored as ChallengeProgress12.
        Assert.Equal(StoredValue.OfInt(2), GameFixture.Store.Live[prefix + "12"]);
        Assert.Equal(0, get(1)); // ids do not bleed into each other ("1" vs "12")
        SaveData.SaveAll();
        GameFixture.Restart();
        Assert.Equal(2, get(12));
    }

    [Fact]
    public void WeeklyRewardDataIsOneTextEntry()
    {
        GameFixture.Start();
        Assert.Equal("", SaveData.GetRewardData());
        SaveData.SetRewardData("[1,2,3]");
        // The text is stored unchanged under one fixed key, with no parsing or per-item entries.
        Assert.Equal(StoredValue.OfString("[1,2,3]"), GameFixture.Store.Live["WeeklyRewardData"]);
    }

    [Theory]
    [InlineData(1234.9f, 1234)]
    [InlineData(-3.7f, -3)]
    [InlineData(0.99f, 0)]
    public void BestScoreIsKeptAsATruncatedWholeNumber(float set, int expected)
    {
        GameFixture.Start();
        SaveData.BestScore = set;
        // The fraction is cut toward zero, not floored or rounded: -3.7 becomes -3 and 0.99
        // becomes 0. Reading gives back this whole number, not the float that was set.
        Assert.Equal(StoredValue.OfInt(expected), GameFixture.Store.Live["BestScore"]);
        Assert.Equal(expected, SaveData.BestScore);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void SavedBoolsAreTrueOnlyForExactlyOne(int entry, bool expected)
    {
        GameFixture.Start();
        // The raw entries are written past SaveData to cover three ways of reading a bool: a
        // property that defaults to true, a kept property that defaults to false, and a read by
        // key with default true. An entry of 2 gives false in all three, so an existing entry
        // beats the default even when it is not a valid bool.
        KeyValueStore.SetInt("CharacterOneUnlocked", entry);
        KeyValueStore.SetInt("CompTut", entry);
        KeyValueStore.SetInt("own", entry);
        Assert.Equal(expected, SaveData.CharacterOneUnlocked);
        Assert.Equal(expected, SaveData.CompletedTutorial);
        Assert.Equal(expected, SaveData.GetBool("own", true));
    }

    [Fact]
    public void ByKeyOperationsUseDefaultsOnlyWhenThereIsNoEntry()
    {
        GameFixture.Start();
        // Reading the same key with both defaults shows that a default is returned but not
        // remembered; otherwise the second read would give true.
        Assert.True(SaveData.GetBool("k", true));
        Assert.False(SaveData.GetBool("k", false));
        Assert.Equal(7, SaveData.GetInt("n", 7));
        SaveData.SetBool("k", false);
        SaveData.SetInt("n", 0);
        // What counts is that the entry exists, not its value: a stored false or 0 must win over a
        // default of true or 7.
        Assert.False(SaveData.GetBool("k", true));
        Assert.Equal(0, SaveData.GetInt("n", 7));
        Assert.Equal(StoredValue.OfInt(0), GameFixture.Store.Live["k"]);
    }

    [Fact]
    public void CoinRiseWaitsForSaveCoinsAndAFallIsWrittenAtOnce()
    {
        GameFixture.Start();
        KeyValueStore.SetInt("Coins", 100);
        Assert.Equal(100, SaveData.Coins);

        // A rise stays in memory: the property reads 150 while the entry is still 100, until
        // SaveCoins copies the balance over.
        SaveData.Coins = 150;
        Assert.Equal(150, SaveData.Coins);
        Assert.Equal(100, KeyValueStore.GetInt("Coins"));
        SaveData.SaveCoins();
        Assert.Equal(150, KeyValueStore.GetInt("Coins"));

        // A balance below the current one skips the wait, so 80 is in the entry without a call to
        // SaveCoins.
        SaveData.Coins = 80;
        Assert.Equal(80, KeyValueStore.GetInt("Coins"));
    }

    [Fact]
    public void SaveCoinsBeforeAnyReadWritesNothing()
    {
        GameFixture.Start();
        // With no balance read or set there is nothing to save, so no Coins entry may appear, not
        // even one holding 0.
        SaveData.SaveCoins();
        Assert.False(KeyValueStore.HasKey("Coins"));
    }

    [Fact]
    public void CoinRiseSetBeforeTheFirstReadIsKeptAndSaved()
    {
        GameFixture.Start();
        KeyValueStore.SetInt("Coins", 100);
        // The first read after this must not load the stored 100 over the pending 300.
        SaveData.Coins = 300;           // no read first
        Assert.Equal(300, SaveData.Coins);
        // Two steps are used before the restart: SaveCoins moves the balance from memory into its
        // entry, and SaveAll flushes the entry so that it is still there afterwards.
        SaveData.SaveCoins();
        SaveData.SaveAll();
        GameFixture.Restart();
        Assert.Equal(300, SaveData.Coins);
    }

    [Fact]
    public void CoinFallSetBeforeTheFirstReadIsWrittenAtOnce()
    {
        GameFixture.Start();
        KeyValueStore.SetInt("Coins", 100);
        // Nothing was read yet, so the fall can only be recognised against the stored 100. Were 40
        // compared with an empty cache's 0, it would look like a rise and stay in memory.
        SaveData.Coins = 40;
        Assert.Equal(40, KeyValueStore.GetInt("Coins"));
    }

    [Theory]
    [InlineData("CurrentCharacter", "CurrentCharacter", 0)]
    [InlineData("Coins", "Coins", 0)]
    [InlineData("Helmet", "Helmet", 0)]
    [InlineData("DoubleJump", "DoubleJump", 0)]
    [InlineData("DoubleScore", "DoubleScore", 0)]
    [InlineData("CoinMultiplier", "CoinMultiplier", 0)]
    [InlineData("CoinBoost", "CoinBoost", 0)]
    [InlineData("Magnet", "Magnet", 0)]
    [InlineData("SuperBoost", "SuperBoost", 0)]
    [InlineData("DeathRocket", "DeathRocket", 0)]
    [InlineData("CompletedTutorial", "CompTut", false)]
    [InlineData("CompletedResTutorial", "CompletedResTutorial", false)]
    public void AKeptValueSeesWritesByKeyDeletesAndTheStoresOwnClear(string property, string key, object def)
    {
        GameFixture.Start();
        bool flag = def is bool;
        // Turns a raw int entry into what the property should return: the int itself, or for a
        // flag true only when the entry is 1. Each branch is boxed on its own, so the result
        // compares as a bool or an int.
        object Written(int entry) => flag ? entry == 1 : entry;
        Assert.Equal(def, Get(property)); // kept from here on

        SaveData.SetInt(key, 1);
        Assert.Equal(Written(1), Get(property));
        // A second way to write the same entry, past SaveData. The value differs from the 1 read
        // just before, so a stale kept value would show.
        LXSharedScripts.Prefs.SetInt(key, flag ? 0 : 7);
        Assert.Equal(Written(flag ? 0 : 7), Get(property));
        // The direct store calls are a third way in. Once the entry is deleted the property must
        // fall back to its default, not to the last value it kept.
        KeyValueStore.SetInt(key, 1);
        KeyValueStore.DeleteKey(key);
        Assert.Equal(def, Get(property));

        // For Coins this set is a rise from 0 to 1 and so lives in memory only. The write to an
        // unrelated key must not make SaveData drop it, while the full clear after it must.
        Set(property, Written(1));
        KeyValueStore.SetInt("SomethingElse", 2);
        Assert.Equal(Written(1), Get(property));
        LXSharedScripts.Prefs.DeleteAll();
        Assert.Equal(def, Get(property));

        Set(property, Written(1));
        // Replacing the whole backend also ends the kept values, although no entry was written or
        // deleted through the store's calls.
        KeyValueStore.Backend = new MemoryKeyValueStore();
        Assert.Equal(def, Get(property));
    }

    [Fact]
    public void AnUnsavedCoinRiseOutlivesOtherWritesButNotAClearOrAWriteOfTheBalance()
    {
        GameFixture.Start();
        SaveData.Coins = 0;
        SaveData.Coins += 100; // no entry yet: the rise is all in memory
        KeyValueStore.SetInt("WeeklyScore", 1);
        KeyValueStore.DeleteKey("Helmet");
        Assert.Equal(100, SaveData.Coins);
        SaveData.SaveCoins();
        Assert.Equal(100, KeyValueStore.GetInt("Coins"));

        // Memory holds 150 and the entry 100 at this point. The clear discards both, so the next
        // rise counts from 0 and saves 20, not 170.
        SaveData.Coins += 50;
        KeyValueStore.DeleteAll();
        Assert.Equal(0, SaveData.Coins);
        SaveData.Coins += 20;
        SaveData.SaveCoins();
        Assert.Equal(20, KeyValueStore.GetInt("Coins"));

        SaveData.Coins += 30;
        // Writing the balance by key replaces the pending 50 (20 saved plus 30). The later
        // SaveCoins must not bring that 50 back over the 5.
        SaveData.SetInt("Coins", 5);
        Assert.Equal(5, SaveData.Coins);
        SaveData.SaveCoins();
        Assert.Equal(5, KeyValueStore.GetInt("Coins"));
    }

    [Fact]
    public void SavesAskedForDuringAHoldAreOneSaveAtTheEndOfTheOutermostHold()
    {
        GameFixture.Start();
        var store = GameFixture.Store;
        // Save counts are compared with this starting number, so saves made during setup do not
        // matter.
        int saves = store.SaveCount;
        using (SaveData.HoldSaves())
        {
            SaveData.TokenOne = 3; // a setter that saves by itself
            // Closing the inner hold must not save, because the outer one is still open; the
            // request is carried to the outer end.
            using (SaveData.HoldSaves()) SaveData.SaveAll();
            Assert.Equal(saves, store.SaveCount);
            // Set after both save requests, yet part of the result, because the one save runs when
            // the outer hold closes and takes the entries as they are then.
            SaveData.Helmet = 2;
        }
        Assert.Equal(saves + 1, store.SaveCount);
        Assert.Equal((3, 2), (store.Saved[SaveData.TokenOneKey].Int, store.Saved["Helmet"].Int));

        // A hold in which nothing asked for a save makes none.
        using (SaveData.HoldSaves()) SaveData.Helmet = 4;
        Assert.Equal(saves + 1, store.SaveCount);
        // With no hold open, a setter that flushes saves at once again, which also shows that the
        // holds above were fully released.
        SaveData.TokenOne = 4;
        Assert.Equal(saves + 2, store.SaveCount);
    }

    [Fact]
    public void CachedSetBeforeAnyReadIsReadBackFromTheEntry()
    {
        GameFixture.Start();
        // Setting first must leave the cache usable: the next read gives 4 and not the default,
        // and the entry is already written.
        SaveData.Magnet = 4;
        Assert.Equal(4, SaveData.Magnet);
        Assert.Equal(StoredValue.OfInt(4), GameFixture.Store.Live["Magnet"]);
    }

    [Fact]
    public void PriceAndLengthTablesByLevel()
    {
        Assert.Equal(10f, SaveData.MagnetLengths[0]);
        Assert.Equal(250, SaveData.MagnetPrices[0]);
        Assert.Equal(30f, SaveData.MagnetLengths[5]);
        Assert.Equal(50000, SaveData.MagnetPrices[5]);
        Assert.Equal(22f, SaveData.CoinBoostTimes[3]);
        Assert.Equal(30f, SaveData.InvincibilityTime);
        // Levels 6 to 9 have no price but can still be indexed: the tables hold zeros there, so
        // shortening them to the priced levels would throw.
        for (int level = 6; level < 10; level++)
        {
            Assert.Equal(0, SaveData.CoinBoostPrices[level]);
            Assert.Equal(0, SaveData.DoubleScorePrices[level]);
        }
        // Table lengths differ, so a level that is valid in one may be out of range in another:
        // index 9 exists in SprintLengths but not in ScoreMultiplierLengths.
        Assert.Equal(12, SaveData.SprintLengths.Length);
        Assert.Equal(9, SaveData.ScoreMultiplierLengths.Length);
        // Tables with equal values are still separate arrays: changing one must not change another.
        Assert.NotSame(SaveData.MagnetPrices, SaveData.CoinBoostPrices);
        Assert.NotSame(SaveData.MagnetLengths, SaveData.DoubleJumpLengths);
    }
}
