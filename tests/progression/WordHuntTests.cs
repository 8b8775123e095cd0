using System.Globalization;

namespace Scamperoo.Tests.Progression;

public class WordHuntTests
{
    static readonly DateTimeOffset Now = new(2026, 6, 10, 12, 0, 0, TimeSpan.Zero);

    static string DateText(int daysAgo) => Now.DateTime.AddDays(-daysAgo).ToString(CultureInfo.GetCultureInfo("en-US"));

    /// <summary>The shipped scene with the default day rewards, on a save the test writes first.</summary>
    static (PrizeFixture F, DailyTaskManager Hunt) Start(Action? save = null)
    {
        var f = new PrizeFixture(() =>
        {
            RemoteConfig.SetDefaults(new Dictionary<string, object> { { "WordHuntDayRewards", "500, 750, 1050, 1500, 0" } });
            save?.Invoke();
        }, Now);
        return (f, DailyTaskManager.Manager!);
    }

    static void Saved(int day, int startedDaysAgo, string word = "Kept", int letters = 0, int checkedDaysAgo = 1)
    {
        KeyValueStore.SetInt("CurrentDay", day);
        KeyValueStore.SetString("StartingDate", DateText(startedDaysAgo));
        KeyValueStore.SetString("CurrentWord", word);
        KeyValueStore.SetInt("NumLetters", letters);
        KeyValueStore.SetString("TimeOfLastCheck", DateText(checkedDaysAgo));
    }

    public static TheoryData<int, int, int, int, bool, bool> Streaks => new()
    {
        // words done, streak started days ago, then: words done, day into streak, letters today, new word drawn
        { 1, 1, 1, 1, true, true },     // day 2 of a streak
        { 1, 0, 1, 0, false, false },   // today's word already done (checked today)
        { 1, 2, 0, 0, true, true },     // a missed day starts a new streak
        { 3, 5, 0, 0, true, true },
        { 5, 5, 0, 0, true, true },     // the day after the fifth word begins a new streak
        { 2, 12, 0, 0, true, true },    // long away: a new streak, never a hunt without letters
        { 0, 15, 0, 0, true, true },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void TheStreakFollowsTheCalendar(int done, int startedDaysAgo, int doneAfter, int dayInto, bool letters, bool newWord)
    {
        var (_, hunt) = Start(() => Saved(done, startedDaysAgo, checkedDaysAgo: startedDaysAgo == 0 ? 0 : 1));
        Assert.Equal(doneAfter, hunt.GetDaysCompleted());
        Assert.Equal(dayInto, hunt.GetCurrentDayIntoStreak());
        Assert.Equal(letters, DailyTaskManager.SpawningLetters);
        Assert.Equal(newWord, hunt.GetCurrentWord() != "Kept");
        if (newWord) Assert.Contains(hunt.GetCurrentWord(), DailyTaskManager.Words);
        if (doneAfter == 0) Assert.Equal(Now.Date, hunt.DateOfStartingTaskStreak.Date);
    }

    [Fact]
    public void TheFirstStartDrawsAWordAndLettersSpawn()
    {
        var (f, hunt) = Start();
        Assert.Contains(hunt.m_CurrentWord, DailyTaskManager.Words);
        Assert.Equal((0, 0, 0), (hunt.CurrentDay, hunt.DaysSinceStarting, hunt.m_WordLetterIndex));
        Assert.True(DailyTaskManager.SpawningLetters);
        Assert.Equal(new[] { 500, 750, 1050, 1500, 0 }, DailyTaskManager.Rewards);
        Assert.Equal(hunt.m_CurrentWord, KeyValueStore.GetString("CurrentWord"));
        Assert.True(SaveData.ShowingNewDailyMissionTag);
    }

    [Fact]
    public void TheWordFollowsTheGameClocksDayAndNotTheHour()
    {
        var morning = new DateTimeOffset(2026, 6, 10, 6, 0, 0, TimeSpan.Zero);
        static string FirstWord(DateTimeOffset start)
        {
            _ = new PrizeFixture(start: start);
            return DailyTaskManager.Manager!.m_CurrentWord;
        }
        string first = FirstWord(morning), late = FirstWord(morning.AddHours(16).AddSeconds(7));
        Assert.Equal(DailyTaskManager.WordOfDay(morning.DateTime), first);
        Assert.Equal(first, late);
        // Over a month the days draw many different words.
        var month = Enumerable.Range(0, 30).Select(d => DailyTaskManager.WordOfDay(morning.DateTime.AddDays(d))).ToList();
        Assert.All(month, w => Assert.Contains(w, DailyTaskManager.Words));
        Assert.True(month.Distinct().Count() >= 12, string.Join(" ", month));
    }

    [Fact]
    public void CompletingDayOnePaysAndLogsAndStopsTheLettersUntilTomorrow()
    {
        var reports = new List<MissionType>();
        void Record(MissionType t, float p) => reports.Add(t);
        var (f, hunt) = Start();
        int coins = SaveData.Coins;
        hunt.m_CurrentWord = "Dog";
        hunt.m_WordLetterIndex = 0;
        Mission.ProgressReported += Record;
        try
        {
            DailyTaskManager.AwardLetter();
            DailyTaskManager.AwardLetter();
            Assert.Equal("Do", hunt.GetCurrentProgress());
            Assert.Equal(2, KeyValueStore.GetInt("NumLetters"));
            DailyTaskManager.AwardLetter();
        }
        finally { Mission.ProgressReported -= Record; }

        Assert.Equal(coins + 500, SaveData.Coins);
        Assert.Equal(coins + 500, KeyValueStore.GetInt("Coins"));
        Assert.Equal(3, reports.Count(r => r == MissionType.CollectLetters));
        Assert.Equal(1, reports.Count(r => r == MissionType.DailyTask));
        Assert.Equal("day_1", Analytics.Last("daily_word_collected")!["dailyword"]!.Value.Text);
        Assert.Equal(1, hunt.CurrentDay);
        Assert.Equal(1, KeyValueStore.GetInt("CurrentDay"));
        Assert.Equal(Now.DateTime, hunt.DateOfMostRecentTaskComplete);

        // The next check draws tomorrow's word at once, but no letter is placed today.
        f.Host.Step();
        Assert.Contains(hunt.m_CurrentWord, DailyTaskManager.Words);
        Assert.Equal(hunt.m_CurrentWord, KeyValueStore.GetString("CurrentWord"));
        Assert.False(DailyTaskManager.SpawningLetters);

        f.Clock.Advance(TimeSpan.FromDays(1));
        f.Host.Step();
        Assert.True(DailyTaskManager.SpawningLetters);
        Assert.Equal((1, 1), (hunt.CurrentDay, hunt.DaysSinceStarting));
    }

    /// <summary>
    /// Today's word paid, then the streak's start edited far back or far ahead, alone or beside a date of the last
    /// word that does not read or lies after today: the next start begins a new streak, but places no letter today,
    /// so the date's word pays once, and a date of the last word that cannot tell it is told by one line, once;
    /// tomorrow's word comes as usual.
    /// </summary>
    [Theory]
    [InlineData("2001-01-01T00:00:00.0000000", null, null)]
    [InlineData("2200-01-01T00:00:00.0000000", null, null)]
    [InlineData("1900-01-01T00:00:00.0000000", "abc", "E DailyTaskManager: stored date LastWordDate 'abc' does not read as a date; today's word counts as paid")]
    [InlineData("1900-01-01T00:00:00.0000000", "", "E DailyTaskManager: stored date LastWordDate '' does not read as a date; today's word counts as paid")]
    [InlineData("1900-01-01T00:00:00.0000000", "2200-01-01T00:00:00.0000000", "W DailyTaskManager: stored date LastWordDate '2200-01-01T00:00:00.0000000' lies after today; today's word counts as paid")]
    public void AStreakStartEditedAfterTodaysWordPaysNoSecondWordThatDate(string edited, string? lastWord, string? told)
    {
        static List<string> Told() => Log.Entries.Where(e => e.Message.Contains(DailyTaskManager.WordPaidKey, StringComparison.Ordinal))
            .Select(e => (e.Level == LogLevel.Error ? "E " : "W ") + e.Message).ToList();
        var (f, hunt) = Start();
        hunt.m_CurrentWord = "Dog";
        hunt.m_WordLetterIndex = 0;
        for (int i = 0; i < 3; i++) DailyTaskManager.AwardLetter();
        f.Host.Step();
        Assert.False(DailyTaskManager.SpawningLetters);

        f.Store.SetString("StartingDate", edited);
        if (lastWord != null) f.Store.SetString(DailyTaskManager.WordPaidKey, lastWord);
        f.Store.Save();
        var later = Restart(f.Store, Now.AddHours(1));
        Assert.False(DailyTaskManager.SpawningLetters);
        Assert.Equal(told is null ? [] : [told], Told());
        later = Restart(later.Store, Now.AddHours(2));
        Assert.False(DailyTaskManager.SpawningLetters);
        Assert.Empty(Told());

        later.Clock.Advance(TimeSpan.FromDays(1));
        later.Host.Step();
        Assert.True(DailyTaskManager.SpawningLetters);
    }

    /// <summary>The game killed and started again at <paramref name="at"/> on what the store saved.</summary>
    static PrizeFixture Restart(MemoryKeyValueStore store, DateTimeOffset at) =>
        new(() => RemoteConfig.SetDefaults(new Dictionary<string, object> { { "WordHuntDayRewards", "500, 750, 1050, 1500, 0" } }), at, store: store.Reopen());

    /// <summary>
    /// The last letter of a word caught in the seconds after midnight, before the day check has seen the new date,
    /// completes that date's word and pays its streak day; the check that sees the new date draws the new date's
    /// word, whose letters are placed, and the streak goes on to its next day.
    /// </summary>
    [Fact]
    public void AWordFinishedInTheSecondsAfterMidnightCountsForItsOwnDateAndTheStreakGoesOn()
    {
        // Day 2 of a streak, two letters of its word caught, and the hunt checked ten seconds before midnight.
        var (f, hunt) = Start(() => Saved(1, 1, word: "Dog", letters: 2, checkedDaysAgo: 0));
        f.Clock.Advance(new DateTime(2026, 6, 10, 23, 59, 50) - Now.DateTime);
        f.Host.Step();
        Assert.Equal(new DateTime(2026, 6, 10, 23, 59, 50), hunt.TimeOfLastCheck);
        int coins = SaveData.Coins;

        f.Clock.Advance(TimeSpan.FromSeconds(10));
        DailyTaskManager.AwardLetter();
        Assert.Equal(coins + 750, SaveData.Coins);
        Assert.Equal("2026-06-10T00:00:00.0000000", KeyValueStore.GetString(DailyTaskManager.WordPaidKey));
        f.Host.Step();
        Assert.False(DailyTaskManager.SpawningLetters);

        // The check sees the new date.
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        f.Host.Step();
        Assert.Equal(DailyTaskManager.WordOfDay(new DateTime(2026, 6, 11)), hunt.m_CurrentWord);
        Assert.True(DailyTaskManager.SpawningLetters);
        Assert.Equal((2, 2), (hunt.CurrentDay, hunt.DaysSinceStarting));
        for (int i = hunt.m_WordLetterIndex; i < hunt.m_CurrentWord.Length; i++) DailyTaskManager.AwardLetter();
        Assert.Equal(coins + 750 + 1050, SaveData.Coins);

        f.Clock.Advance(TimeSpan.FromDays(1));
        f.Host.Step();
        Assert.True(DailyTaskManager.SpawningLetters);
        Assert.Equal((3, 3), (hunt.CurrentDay, hunt.DaysSinceStarting));
    }

    [Fact]
    public void TheFifthDayGivesAMegaGiftBoxAndNoCoins()
    {
        var (_, hunt) = Start(() => Saved(4, 4, word: "Pup", letters: 2, checkedDaysAgo: 0));
        Assert.True(DailyTaskManager.SpawningLetters);
        int coins = SaveData.Coins, boxes = SaveData.UnopenedMegaBoxes;
        DailyTaskManager.AwardLetter();
        Assert.Equal(coins, SaveData.Coins);
        Assert.Equal(boxes + 1, SaveData.UnopenedMegaBoxes);
        Assert.Equal("day_5", Analytics.Last("daily_word_collected")!["dailyword"]!.Value.Text);
        Assert.Equal(5, hunt.CurrentDay);
    }

    [Fact]
    public void TheFifthDaysMegaGiftBoxIntoAFullCountStopsAtTheLargestValue()
    {
        Start(() =>
        {
            Saved(4, 4, word: "Pup", letters: 2, checkedDaysAgo: 0);
            KeyValueStore.SetInt("UnopenedMegaBoxes", int.MaxValue);
        });
        DailyTaskManager.AwardLetter();
        Assert.Equal(int.MaxValue, KeyValueStore.GetInt("UnopenedMegaBoxes", -1));
    }

    [Fact]
    public void TheFifthWordsMegaGiftBoxOpensAtTheEndOfTheRun()
    {
        var (f, _) = Start(() => Saved(4, 4, word: "Pup", letters: 2, checkedDaysAgo: 0));
        DailyTaskManager.AwardLetter();
        SceneManager.FindObjectOfType<GamePlayer>()!.SendToDeathMenu();
        f.Host.Step();
        Assert.Equal("MenuMegaGiftBox", Scamperoo.Tests.Menus.ShellFixture.Stack(f.Menus)[^1]);
        Assert.Equal(1, SaveData.UnopenedMegaBoxes);
        Assert.True(f.Menus.m_MenuMegaGiftBox!.tapBtn!.Click());
        Assert.Equal(0, SaveData.UnopenedMegaBoxes);
    }

    [Theory]
    [InlineData(1)]
    // The same day of the next month, and the same day and month a year on, are other days all the same.
    [InlineData(30)]
    [InlineData(365)]
    public void ADayChangeInTheMiddleOfAWordDiscardsItsLetters(int daysOn)
    {
        var (f, hunt) = Start(() => Saved(1, 1, word: "Bark", letters: 2, checkedDaysAgo: 0));
        Assert.Equal("Ba", hunt.GetCurrentProgress());
        f.Clock.Advance(TimeSpan.FromDays(daysOn));
        f.Host.Step();
        Assert.Equal(0, hunt.m_WordLetterIndex);
        Assert.Equal("", hunt.GetCurrentProgress());
        // The unfinished day was missed, so the new word starts a new streak.
        Assert.Equal((0, 0), (hunt.CurrentDay, hunt.DaysSinceStarting));
        Assert.True(DailyTaskManager.SpawningLetters);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("2026-06-09T12:00:00")]
    public void ADateThatDoesNotReadIsLoggedAndCountsAsNow(string stored)
    {
        var (_, hunt) = Start(() =>
        {
            Saved(2, 1);
            KeyValueStore.SetString("StartingDate", stored);
        });
        if (stored.StartsWith("2026"))
        {
            Assert.Equal(1, hunt.DaysSinceStarting);
            Assert.Equal(2, hunt.CurrentDay);
        }
        else
        {
            Assert.True(Log.ContainsPart("does not read as a date"));
            Assert.Equal(Now.Date, hunt.DateOfStartingTaskStreak.Date);
        }
    }

    [Theory]
    // A word under way, letters caught, and the clock set back a day, a week, a year.
    [InlineData(1, 0, 2)]
    [InlineData(7, 0, 2)]
    [InlineData(365, 0, 2)]
    // Today's word done ("come back tomorrow"), and the clock set back.
    [InlineData(1, 1, 0)]
    [InlineData(7, 1, 0)]
    [InlineData(365, 1, 0)]
    public void AClockSetBackIsANewDayForTheHuntAndTakesNowAsItsCheck(int daysBack, int done, int letters)
    {
        var (f, hunt) = Start(() => Saved(done, -daysBack, word: "Kept", letters: letters, checkedDaysAgo: -daysBack));
        Assert.Equal(DailyTaskManager.WordOfDay(Now.DateTime), hunt.m_CurrentWord);
        Assert.Equal((0, 0, 0), (hunt.m_WordLetterIndex, hunt.CurrentDay, hunt.DaysSinceStarting));
        Assert.True(DailyTaskManager.SpawningLetters);
        Assert.Equal(Now.DateTime, hunt.TimeOfLastCheck);
        Assert.Equal("2026-06-10T12:00:00.0000000", KeyValueStore.GetString("TimeOfLastCheck"));

        // The next day draws that day's word, its letters from the first.
        DailyTaskManager.AwardLetter();
        f.Clock.Advance(TimeSpan.FromDays(1));
        f.Host.Step();
        Assert.Equal(DailyTaskManager.WordOfDay(Now.DateTime.AddDays(1)), hunt.m_CurrentWord);
        Assert.Equal(0, hunt.m_WordLetterIndex);
        Assert.True(DailyTaskManager.SpawningLetters);
    }

    [Theory]
    // Back on the same day of the same month a year later, and a year and a day later.
    [InlineData(365)]
    [InlineData(366)]
    public void AYearAwayIsAYearAwayAndStartsANewStreak(int daysAway)
    {
        var (_, hunt) = Start(() => Saved(1, daysAway, word: "Kept", checkedDaysAgo: daysAway));
        Assert.NotEqual("Kept", hunt.m_CurrentWord);
        Assert.Equal((0, 0), (hunt.CurrentDay, hunt.DaysSinceStarting));
        Assert.True(DailyTaskManager.SpawningLetters);
        int coins = SaveData.Coins;
        CollectTodaysWord(hunt);
        Assert.Equal(coins + 500, SaveData.Coins);
        Assert.Equal("day_1", Analytics.Last("daily_word_collected")!["dailyword"]!.Value.Text);
    }

    /// <summary>Collects the whole of the day's word (a short one, set for the test) as the dog would.</summary>
    static void CollectTodaysWord(DailyTaskManager hunt)
    {
        hunt.m_CurrentWord = "Dog";
        hunt.m_WordLetterIndex = 0;
        for (int i = 0; i < 3; i++) DailyTaskManager.AwardLetter();
    }

    [Theory]
    // The streak starts on the 10th: British English writes it first, so American English reads it as a month.
    [InlineData("en-GB", "en-US")]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-US", "en-GB")]
    [InlineData("th-TH", "en-US")]
    [InlineData("dz-BT", "dz-BT")]
    public void AWordStreakGoesOnAfterARestartInAnotherLanguage(string before, string after)
    {
        var f = new PrizeFixture(() => RemoteConfig.SetDefaults(new Dictionary<string, object> { { "WordHuntDayRewards", "500, 750, 1050, 1500, 0" } }),
            Now, language: CultureInfo.GetCultureInfo(before));
        CollectTodaysWord(DailyTaskManager.Manager!);
        f.Clock.Advance(TimeSpan.FromDays(1));
        f.Host.Step();
        CollectTodaysWord(DailyTaskManager.Manager!);
        Assert.Equal(2, DailyTaskManager.Manager!.GetDaysCompleted());

        // The next morning, in the other language: the third word of the streak, with its letters on the track.
        f = f.LeaveAndRestart(TimeSpan.FromHours(20), CultureInfo.GetCultureInfo(after));
        var hunt = DailyTaskManager.Manager!;
        Assert.Equal((2, 2), (hunt.GetDaysCompleted(), hunt.GetCurrentDayIntoStreak()));
        Assert.Equal(Now.DateTime, hunt.DateOfStartingTaskStreak);
        Assert.True(DailyTaskManager.SpawningLetters);
        int coins = SaveData.Coins;
        CollectTodaysWord(hunt);
        Assert.Equal(coins + 1050, SaveData.Coins);
        Assert.Empty(Log.Errors);
    }
}
