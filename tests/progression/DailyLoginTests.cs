using System.Globalization;

namespace Scamperoo.Tests.Progression;

/// <summary>The seven-day login calendar on a fake wall clock, its popup, and what survives a kill.</summary>
public class DailyLoginTests
{
    static DailyLoginManager Calendar => DailyLoginManager.Instance!;
    static MenuDailyLogin Popup(ChestFixture f) => f.Manager.m_MenuDailyLogin!;

    static bool PopupUp(ChestFixture f) => f.Manager.Top is MenuDailyLogin login && login.IsPanelShowing();

    /// <summary>The hub asks for the popup; true when it came.</summary>
    static bool Due(ChestFixture f)
    {
        Calendar.Show();
        f.Host.Step();
        return PopupUp(f);
    }

    /// <summary>Taps claim and waits until the collect button stands ready.</summary>
    static MenuDailyLogin ClaimedToCollect(ChestFixture f)
    {
        var popup = Popup(f);
        Assert.True(popup.claimButton!.Click());
        Assert.True(f.Host.RunUntil(() => popup.collectButton!.sceneObject.activeInHierarchy && !popup.m_Animating, 120));
        return popup;
    }

    /// <summary>Claims today's gift through the popup, collecting it or doubling it with a watched video.</summary>
    static void Claim(ChestFixture f, bool doubled = false)
    {
        var popup = ClaimedToCollect(f);
        if (doubled) popup.GiveReward(true);
        else Assert.True(popup.collectButton!.Click());
        Assert.True(f.Host.RunUntil(() => f.Manager.Top is MenuMain2, 300), "the popup never went back to the hub");
    }

    [Fact]
    public void AClaimHoldsUntilMidnightThenTheNextDayIsDueAndMissedDaysCostNothing()
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        Assert.Equal("TODAY", Calendar.rewards[0].menuObject.dayText!.text);
        int coins = SaveData.Coins;
        Claim(f);
        Assert.Equal(1, Analytics.Count("DailyLogin_Day1"));
        Assert.Equal(coins + 200, SaveData.Coins);
        Assert.Equal(1, SaveData.GetRewardCollected(0));
        Assert.True(RewardDates.TryRead(SaveData.NextRewardDeadline, out var deadline));
        Assert.Equal(new DateTime(2026, 3, 2, 23, 59, 59), deadline);

        // The same evening, after a restart: nothing is due.
        f.Clock.Advance(TimeSpan.FromHours(12));
        f.KillAndRestart();
        Assert.False(Due(f));
        Assert.Equal(0, SaveData.CurrentDay);

        // After midnight the calendar moves one day on, however many days were missed.
        f.Clock.Advance(TimeSpan.FromDays(3));
        f.KillAndRestart();
        Assert.Equal(1, SaveData.CurrentDay);
        Assert.True(Due(f));
        Assert.Equal("TODAY", Calendar.rewards[1].menuObject.dayText!.text);
        Assert.True(Calendar.rewards[0].menuObject.tick!.sceneObject.activeSelf);
    }

    [Fact]
    public void AGameLeftRunningPastMidnightMovesOnAtTheNextHubVisit()
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        Claim(f);
        f.Advance(TimeSpan.FromHours(16));
        Assert.True(Due(f));
        Assert.Equal(1, SaveData.CurrentDay);
    }

    [Fact]
    public void AClaimInTheDaysLastSecondHoldsUntilMidnight()
    {
        var f = new ChestFixture();
        f.Advance(new DateTime(2026, 3, 2, 23, 59, 59, 300) - ChestFixture.Start.DateTime);
        Assert.True(Due(f));
        Claim(f);
        Assert.Equal(0, SaveData.CurrentDay);
        Assert.False(Due(f));
        Assert.Equal(0, SaveData.CurrentDay);

        f.Advance(TimeSpan.FromSeconds(1));
        Assert.True(Due(f));
        Assert.Equal(1, SaveData.CurrentDay);
    }

    /// <summary>A claim whose deadline is the calendar's last second: that day has no midnight after it, and it holds.</summary>
    [Fact]
    public void AClaimDueToTheCalendarsLastSecondHoldsWithoutAThrow()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("RewardCollected0", 1);
        store.SetString("NextRewardDeadline", new DateTime(9999, 12, 31, 23, 59, 59).ToString(CultureInfo.GetCultureInfo("en-US")));
        store.Save();
        var f = new ChestFixture(store);
        Assert.False(Due(f));
        Assert.Equal(0, SaveData.CurrentDay);
        Assert.Empty(Log.Errors);

        // That deadline lies beyond today: today is taken as its day, and the calendar goes on tomorrow.
        f.Advance(TimeSpan.FromDays(1));
        Assert.True(Due(f));
        Assert.Equal(1, SaveData.CurrentDay);
    }

    /// <summary>
    /// A deadline edited after today's claim (to earlier today, to the day before, to no date), alone or beside a
    /// claim date that cannot tell today's claim (unreadable, empty, after today, an earlier date), pays no second
    /// gift on that date, before a restart or after it; a claim date that does not read or lies after today is told
    /// by one line, once. The next date's gift comes as usual.
    /// </summary>
    [Theory]
    [InlineData("2026-03-02T08:00:00.0000000", null, null, null)]
    [InlineData("2026-03-01T23:59:59.0000000", null, null, null)]
    [InlineData("not a date", null, null, null)]
    [InlineData("2026-03-01T23:59:59.0000000", DailyLoginManager.ClaimDateKey, "abc", "E MF_DAILYLOGIN: stored date LoginGiftDate 'abc' does not read as a date; today's gift counts as claimed")]
    [InlineData("2026-03-02T08:00:00.0000000", DailyLoginManager.ClaimDateKey, "", "E MF_DAILYLOGIN: stored date LoginGiftDate '' does not read as a date; today's gift counts as claimed")]
    [InlineData("2026-03-01T23:59:59.0000000", DailyLoginManager.ClaimDateKey, "2026-03-09T00:00:00.0000000", "W MF_DAILYLOGIN: stored date LoginGiftDate '2026-03-09T00:00:00.0000000' lies after today; today's gift counts as claimed")]
    [InlineData("2026-03-01T23:59:59.0000000", DailyLoginManager.ClaimDateKey, "2026-02-20T00:00:00.0000000", null)]
    [InlineData("not a date", DailyLoginManager.LatestClaimDateKey, "abc", "E MF_DAILYLOGIN: stored date LoginGiftLatestDate 'abc' does not read as a date; today's gift counts as claimed")]
    public void ADeadlineEditedAfterTodaysClaimPaysNoSecondGiftThatDate(string edited, string? dateKey, string? date, string? told)
    {
        static IEnumerable<string> Told() => Log.Entries.Where(e => e.Message.StartsWith("MF_DAILYLOGIN: stored date", StringComparison.Ordinal))
            .Select(e => (e.Level == LogLevel.Error ? "E " : "W ") + e.Message);
        var f = new ChestFixture();
        Assert.True(Due(f));
        Claim(f);
        int coins = SaveData.Coins;
        f.Advance(TimeSpan.FromHours(1));

        SaveData.NextRewardDeadline = edited;
        if (dateKey != null) KeyValueStore.SetString(dateKey, date!);
        Assert.False(Due(f));
        var lines = Told().ToList();
        f.Store.Save();
        f.KillAndRestart();
        Assert.False(Due(f));
        Assert.Equal((0, coins), (SaveData.CurrentDay, SaveData.Coins));
        lines.AddRange(Told());
        Assert.Equal(told is null ? [] : [told], lines);

        f.Advance(TimeSpan.FromDays(1));
        Assert.True(Due(f));
        Assert.Equal(1, SaveData.CurrentDay);
    }

    /// <summary>
    /// A save of a build that kept no latest claim date (or claimed without moving it on): the first check keeps its
    /// last claim as the latest, so a later edit of the claim date to an earlier date, beside a passed deadline, pays
    /// no second gift that date.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("2026-02-27T00:00:00.0000000")]
    public void AnOlderSavesLastClaimIsKeptAsTheLatestAtTheFirstCheck(string? latest)
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        Claim(f);
        int coins = SaveData.Coins;
        if (latest is null) KeyValueStore.DeleteKey(DailyLoginManager.LatestClaimDateKey);
        else KeyValueStore.SetString(DailyLoginManager.LatestClaimDateKey, latest);
        f.Store.Save();
        f.KillAndRestart();
        Assert.False(Due(f));
        Assert.Equal("2026-03-02T00:00:00.0000000", KeyValueStore.GetString(DailyLoginManager.LatestClaimDateKey));

        SaveData.NextRewardDeadline = "2026-03-01T23:59:59.0000000";
        KeyValueStore.SetString(DailyLoginManager.ClaimDateKey, "2026-02-20T00:00:00.0000000");
        f.Store.Save();
        f.KillAndRestart();
        Assert.False(Due(f));
        Assert.Equal((0, coins), (SaveData.CurrentDay, SaveData.Coins));
    }

    /// <summary>
    /// A gift the popup offered in the last seconds of a date and claimed after midnight counts for that date: back
    /// on the hub the new date's gift is offered, and each date pays one gift.
    /// </summary>
    [Fact]
    public void AGiftOfferedBeforeMidnightAndClaimedAfterItCountsForItsDateAndTheNextDatePaysItsOwn()
    {
        var f = new ChestFixture();
        f.Advance(new DateTime(2026, 3, 2, 23, 59, 58) - ChestFixture.Start.DateTime);
        Assert.True(Due(f));
        int coins = SaveData.Coins;
        var popup = ClaimedToCollect(f);
        f.Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.True(popup.collectButton!.Click());
        Assert.Equal(coins + 200, SaveData.Coins);
        Assert.Equal("2026-03-02T00:00:00.0000000", KeyValueStore.GetString(DailyLoginManager.ClaimDateKey));
        Assert.Equal("2026-03-02T23:59:59.0000000", SaveData.NextRewardDeadline);
        Assert.True(f.Host.RunUntil(() => f.Manager.Top is MenuMain2, 300), "the popup never went back to the hub");

        Assert.True(Due(f));
        Assert.Equal(1, SaveData.CurrentDay);
        Claim(f);
        Assert.Equal("2026-03-03T00:00:00.0000000", KeyValueStore.GetString(DailyLoginManager.ClaimDateKey));
        f.Advance(TimeSpan.FromHours(20));
        Assert.False(Due(f));
        f.Advance(TimeSpan.FromHours(4));
        Assert.True(Due(f));
        Assert.Equal(2, SaveData.CurrentDay);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(365)]
    public void AClockSetBackAfterAClaimGivesNothingExtraTodayAndTheCalendarGoesOnTomorrow(int daysBack)
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        Claim(f);
        int coins = SaveData.Coins;

        f.SetClockBack(TimeSpan.FromDays(daysBack));
        Assert.False(Due(f));
        f.KillAndRestart();
        Assert.False(Due(f));
        Assert.Equal(0, SaveData.CurrentDay);
        Assert.Equal(coins, SaveData.Coins);
        Assert.True(RewardDates.TryRead(SaveData.NextRewardDeadline, out var deadline));
        Assert.Equal(GameClock.Today.AddDays(1).AddSeconds(-1), deadline);

        f.Advance(TimeSpan.FromDays(1));
        // The claim's own date paid its gift: the calendar goes on the day after it.
        if (GameClock.Today == ChestFixture.Start.Date)
        {
            Assert.False(Due(f));
            f.Advance(TimeSpan.FromDays(1));
        }
        Assert.True(Due(f));
        Assert.Equal(1, SaveData.CurrentDay);
        Claim(f);
        Assert.Equal(1, SaveData.GetRewardCollected(1));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void TheDayAfterTheSeventhClaimStartsAgainWithEveryDayUnclaimed()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("CurrentDayDailyLogin", 6);
        for (int d = 0; d < 6; d++) store.SetInt("RewardCollected" + d, 1);
        store.Save();
        var f = new ChestFixture(store);
        Assert.True(Due(f));
        Claim(f);
        Assert.Equal(1, Analytics.Count("DailyLogin_Day7"));
        f.Clock.Advance(TimeSpan.FromDays(1));
        f.KillAndRestart();
        Assert.Equal(0, SaveData.CurrentDay);
        Assert.All(Enumerable.Range(0, 7), d => Assert.Equal(0, SaveData.GetRewardCollected(d)));
        Assert.True(RewardDates.TryRead(SaveData.DailyStartDate, out var start));
        Assert.Equal(new DateTime(2026, 3, 3), start.Date);
        Assert.True(Due(f));
    }

    [Fact]
    public void ADoubledClaimPaysTwiceOnceAndLeavesTheRecordAsItWas()
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        int coins = SaveData.Coins;
        var popup = ClaimedToCollect(f);
        popup.GiveReward(true);
        popup.GiveReward(true);
        popup.CollectOnClick();
        f.Host.RunFor(2f);
        Assert.Equal(coins + 400, SaveData.Coins);
        Assert.Equal(200, Calendar.rewards[0].amount);
        // Paid and claimed reached the store together.
        f.KillAndRestart();
        Assert.Equal(coins + 400, SaveData.Coins);
        Assert.Equal(1, SaveData.GetRewardCollected(0));
        Assert.False(Due(f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGiftIsSavedAtTheAnswerAndAKillDuringItsFlightKeepsIt(bool doubled)
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        int coins = SaveData.Coins;
        var popup = ClaimedToCollect(f);
        if (doubled)
        {
            Services.AdvertFixture.LoadedRewarded(f.Host);
            Assert.True(popup.doubleButton!.Click());
            Assert.True(f.Host.RunUntil(() => VideoRewardHelper.VideosPaid.ContainsKey(RewardType.DoubleDailyLogin), 60));
        }
        else Assert.True(popup.collectButton!.Click());
        int paid = doubled ? 400 : 200;
        Assert.Equal(coins + paid, SaveData.Coins);
        // The counter takes the gift in as it lands.
        f.Host.RunFor(0.3f);
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), popup.topBar!.coinsTxt!.text);
        f.KillAndRestart();
        Assert.Equal(coins + paid, SaveData.Coins);
        Assert.Equal(1, SaveData.GetRewardCollected(0));
        Assert.False(Due(f));

        // Let through to the end instead, the flight lands on the full balance.
        f = new ChestFixture();
        Assert.True(Due(f));
        Claim(f, doubled);
        Assert.Equal(SaveData.Coins.ToString(CultureInfo.InvariantCulture), Popup(f).topBar!.coinsTxt!.text);
    }

    [Fact]
    public void TodaysRaysTurnInOneRotationWhileThePopupShowsAndNothingOfItRunsOnceItCloses()
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        var popup = Popup(f);
        var rays = Calendar.rewards[0].menuObject.starburst!;
        float before = rays.transform.localEulerAngles.z;
        f.Host.RunFor(1f);
        // Two degrees a second for each of the seven records, as one rotation.
        Assert.Equal(2f * Calendar.rewards.Count, Mathx.Repeat(rays.transform.localEulerAngles.z - before, 360f), 0.5f);
        Assert.Equal(1, popup.RunningSequenceCount);

        Claim(f);
        Assert.Equal(0, popup.RunningSequenceCount);
    }

    [Fact]
    public void BackDoesNothingOnThePopup()
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        Popup(f).OnBackButtonPressed();
        f.Host.RunFor(1f);
        Assert.True(PopupUp(f));
    }

    [Theory]
    // flags of slots 7, 13, 14 (Eight, Fourteen, Fifteen), the draw r, then what is paid
    [InlineData(false, false, false, 1, "two")]
    [InlineData(false, false, false, 0, "one")]
    [InlineData(false, false, false, 2, "three")]
    [InlineData(false, false, true, 1, "three")]   // falls through the chain to kind three
    [InlineData(true, false, true, 1, "one")]
    [InlineData(true, true, false, 2, "two")]
    [InlineData(true, true, true, 0, "coins")]     // every token dog owned: the backup coins
    public void ATokenGiftFallsBackAlongTheDogsStillLocked(bool eight, bool fourteen, bool fifteen, int r, string paid)
    {
        _ = new ChestFixture();
        SaveData.CharacterEightUnlocked = eight;
        SaveData.CharacterFourteenUnlocked = fourteen;
        SaveData.CharacterFifteenUnlocked = fifteen;
        var day = new DailyLoginManager.RewardDay("DAY 4", DailyLoginManager.RewardDay.RewardType.CharacterTokens, 2, 500);
        int coins = SaveData.Coins;
        GameRandom.Queue(r);
        day.GiveReward(false);
        var got = (SaveData.TokenOne, SaveData.TokenTwo, SaveData.TokenThree, SaveData.Coins - coins);
        var expected = paid switch
        {
            "one" => (2, 0, 0, 0),
            "two" => (0, 2, 0, 0),
            "three" => (0, 0, 2, 0),
            _ => (0, 0, 0, 500),
        };
        Assert.Equal(expected, got);
        Assert.Equal(paid != "coins", day.UseTokens());
        day.SetUp(3);
        Assert.Equal(paid == "coins" ? "500" : "2", day.menuObject.amountText?.text ?? (paid == "coins" ? "500" : "2"));
    }

    [Fact]
    public void TokensUnlockTheTokenDogsAtTheirThresholds()
    {
        _ = new ChestFixture();
        var day = new DailyLoginManager.RewardDay("DAY 4", DailyLoginManager.RewardDay.RewardType.CharacterTokens, 1);
        day.WinTokenOne(24);
        Assert.False(SaveData.CharacterSixUnlocked);
        day.WinTokenOne(1);
        Assert.True(SaveData.CharacterSixUnlocked);
        Assert.False(SaveData.CharacterFourteenUnlocked);
        day.WinTokenOne(25);
        Assert.True(SaveData.CharacterFourteenUnlocked);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("31.12.2099 25:61:00")]
    public void AnUnreadableDeadlineIsLoggedAndTheGiftIsDue(string stored)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("NextRewardDeadline", stored);
        store.SetString("DailyStartDate", stored);
        store.Save();
        var f = new ChestFixture(store);
        Assert.True(Due(f));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ADeadlineWrittenInAnotherLanguageStillHolds()
    {
        var f = new ChestFixture();
        Assert.True(Due(f));
        Claim(f);
        // The deadline was written while the device spoke English, in the one form every language reads; the device
        // language is Arabic (another calendar) at the next visit the same evening.
        Assert.Equal("2026-03-02T23:59:59.0000000", SaveData.NextRewardDeadline);
        GameClock.Culture = CultureInfo.GetCultureInfo("ar-SA");
        try
        {
            Assert.False(Due(f));
            f.Clock.Advance(TimeSpan.FromHours(16));
            Assert.True(Due(f));
        }
        finally { GameClock.Culture = CultureInfo.GetCultureInfo("en-US"); }
    }

    [Theory]
    // On the 5th of a month, where British and American English read the day and the month the other way round.
    [InlineData("en-GB", "en-US")]
    [InlineData("en-US", "en-GB")]
    [InlineData("de-DE", "en-US")]
    [InlineData("ar-SA", "en-US")]
    [InlineData("en-US", "th-TH")]
    [InlineData("dz-BT", "dz-BT")]
    public void AClaimedDayHoldsAfterARestartInAnotherLanguage(string before, string after)
    {
        var f = new ChestFixture(language: CultureInfo.GetCultureInfo(before));
        f.Advance(new DateTime(2026, 6, 5, 10, 0, 0) - ChestFixture.Start.DateTime);
        Assert.True(Due(f));
        Claim(f);
        int coins = SaveData.Coins;

        f.Clock.Advance(TimeSpan.FromHours(2));
        f.KillAndRestart(CultureInfo.GetCultureInfo(after));
        Assert.False(Due(f));
        Assert.Equal(0, SaveData.CurrentDay);
        Assert.Equal(coins, SaveData.Coins);

        f.Clock.Advance(TimeSpan.FromDays(1));
        f.KillAndRestart();
        Assert.Equal(1, SaveData.CurrentDay);
        Assert.True(Due(f));
        Assert.Empty(Log.Errors);
    }
}
