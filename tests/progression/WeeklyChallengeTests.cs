/*
 * Checks the weekly challenge: a ladder of thirty coin tiers, the week's score, the claims, and
 * the end date that decides when all of these start over. Most tests build a PrizeFixture on a
 * fake clock, write the score or dates into SaveData, then open the menu or send the game to the
 * background and back. The week is checked at startup and when focus returns, so stored dates must
 * be set in the before callback or be followed by a trip away. Dates are compared as instants,
 * because their text depends on the culture and time zone.
 */
using System.Globalization;
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

public class WeeklyChallengeTests
{
    /// <summary>A date as older saves hold it: the local time alone.</summary>
    static string Date(DateTimeOffset at) => at.DateTime.ToString(CultureInfo.GetCultureInfo("en-US"));

    /// <summary>A stored date read back as the instant it names.</summary>
    static DateTimeOffset Instant(string text)
    {
        // The text is passed as the failure message, so a date that does not parse shows what was
        // stored.
        Assert.True(RewardDates.TryParseInstant(text, out var at), text);
        return at;
    }

    /// <summary>
    /// The threshold has to be passed, not just reached: 300 coins leave the 300 tier closed and
    /// 301 open it. The other tests therefore set a score one coin above their tier, such as 1501
    /// for row 4, whose threshold is 300 * 5 = 1500.
    /// </summary>
    [Theory]
    [InlineData(300, false)]
    [InlineData(301, true)]
    public void ATierOpensOnlyOnceTheWeeksCoinsPassItsThreshold(int coins, bool claimable)
    {
        var f = new PrizeFixture();
        SaveData.WeeklyScore = coins;
        var menu = f.OpenWeekly();

        var first = f.Row(0);
        Assert.Equal("300", first.scoreRequiredText!.text);
        Assert.Equal(claimable, first.claimHolder!.activeSelf);
        Assert.Equal(claimable, first.ray!.activeSelf);
        Assert.False(f.Row(1).claimHolder!.activeSelf);
        // UpdateWeeklyObjects reports whether a tier is waiting to be claimed, so with the second
        // tier closed it must agree with the first row.
        Assert.Equal(claimable, f.Weekly.UpdateWeeklyObjects());
        Assert.Equal(coins.ToString(CultureInfo.InvariantCulture), menu.weeklyScore!.text);
        Assert.Equal(coins * WeeklyChallengeMenu.BarPerCoin, menu.scoreProgressBar!.fillAmount, 5);
    }

    [Fact]
    public void TheStoredLadderReadsBackToTheThirtyTiersOfTheFixedTable()
    {
        var f = new PrizeFixture();
        string text = SaveData.GetRewardData();
        // Each entry is id, threshold, reward kind and quantity, closed by a slash. The slash also
        // ends the last entry, so thirty tiers give thirty slashes.
        Assert.StartsWith("0,300,2,1/1,600,6,1/2,900,0,300/", text);
        Assert.EndsWith("29,9000,1,5000/", text);
        Assert.Equal(30, text.Count(c => c == '/'));

        var weekly = f.Weekly;
        // The array is emptied first, so the values checked below can come only from reading the
        // stored text and not from what startup left in memory.
        weekly.rewardArray = new int[30, 3];
        weekly.GetRewardData();
        for (int id = 0; id < 30; id++)
        {
            // Column 0 is the threshold, 300 coins more for each tier: id 0 needs 300 and id 29
            // needs 9000. Columns 1 and 2 are the kind and quantity, which the fixed table holds
            // in its columns 0 and 1.
            Assert.Equal(300 * (id + 1), weekly.rewardArray[id, 0]);
            Assert.Equal(weekly.hardcodedRewardArray[id, 0], weekly.rewardArray[id, 1]);
            Assert.Equal(weekly.hardcodedRewardArray[id, 1], weekly.rewardArray[id, 2]);
        }
        Assert.Equal(text, WeeklyChallengeManager.LadderText(weekly.rewardArray));
        Assert.Equal(5000, f.Row(29).quantity);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The three kinds of damage are an entry without fields, a field that is not a number, and an
    /// id outside 0 to 29. The first entry is sound in each case, so one bad entry is enough to
    /// have the ladder rebuilt.
    /// </summary>
    [Theory]
    [InlineData("0,300,2,1/garbage")]
    [InlineData("0,300,2,1/1,600,x,1/")]
    [InlineData("0,300,2,1/99,600,6,1/")]
    public void ADamagedLadderIsFilledFromTheFixedTableAndKeepsTheWeeksProgress(string damaged)
    {
        var f = new PrizeFixture(before: () =>
        {
            // The end is three days ahead and the last visit was yesterday, so the week itself is
            // still on. If the score or the claim were lost, the ladder repair would be the cause
            // and not an ordinary restart.
            SaveData.WeeklyChallengeEndDate = Date(PrizeFixture.Monday.AddDays(3));
            SaveData.WeeklyLastSignInDate = Date(PrizeFixture.Monday.AddDays(-1));
            SaveData.SetRewardData(damaged);
            SaveData.WeeklyScore = 1234;
            SaveData.SetWeeklyChallengeClaimed(0, 1);
        });

        Assert.Contains(Log.Errors, e => e.Message.Contains("ladder is damaged"));
        Assert.Equal(1234, SaveData.WeeklyScore);
        Assert.Equal(1, SaveData.GetWeeklyChallengeClaimed(0));
        Assert.Equal(30, SaveData.GetRewardData().Count(c => c == '/'));
        // Tier 1 is the entry that was damaged, and it must hold the fixed table's 600 coins and
        // kind 6 again.
        Assert.Equal(600, f.Weekly.rewardArray[1, 0]);
        Assert.Equal(6, f.Weekly.rewardArray[1, 1]);
    }

    /// <summary>A week in progress from the day before; what the store holds when the clock stands where the case says.</summary>
    static void WeekUnderWay(string lastSignIn, string endDate)
    {
        SaveData.WeeklyLastSignInDate = lastSignIn;
        SaveData.WeeklyChallengeEndDate = endDate;
        SaveData.SetRewardData(WeeklyChallengeManager.LadderText(WeeklyChallengeManager.NewLadder(WeeklyChallengeManager.FixedTable)));
        SaveData.WeeklyScore = 2500;
        // Score and claim are both set to values a new week would clear, so the tests can tell a
        // kept week from a restarted one.
        SaveData.SetWeeklyChallengeClaimed(3, 1);
    }

    [Theory]
    // The device clock was set back before the last visit: the week goes on, and its end stays where it was.
    [InlineData(+2, 6, false, 6)]
    // Set back by more than the week had left: the week goes on, but ends no later than a week from now.
    [InlineData(+3, 10, false, 7)]
    [InlineData(+366, 370, false, 7)]
    // An ordinary visit in the middle of the week.
    [InlineData(-1, 6, false, 6)]
    // The week ran out before this start.
    [InlineData(-8, -1, true, 7)]
    // An end date that does not read (another culture, a damaged store) counts as missing.
    [InlineData(-1, 0, true, 7)]
    public void TheWeekCheckAtStartKeepsOrRestartsTheWeek(int lastSignInDays, int endDays, bool restarts, int endsInDays)
    {
        var now = PrizeFixture.Monday;
        // An endDays of 0 is a marker in the case data for an end date that cannot be read, not
        // for a week ending now. The same marker decides below whether the log must hold the "is
        // not a date" error.
        var f = new PrizeFixture(before: () => WeekUnderWay(Date(now.AddDays(lastSignInDays)),
            endDays == 0 ? "31/31/2026 99:00" : Date(now.AddDays(endDays))));

        Assert.Equal(restarts ? 0 : 2500, SaveData.WeeklyScore);
        Assert.Equal(restarts ? 0 : 1, SaveData.GetWeeklyChallengeClaimed(3));
        Assert.Equal(now, Instant(SaveData.WeeklyLastSignInDate));
        // A kept week ends at the stored date or seven days from now, whichever comes first: an
        // end 6 days away stays at 6, one 10 days away is pulled in to 7. A restarted week gets
        // the full seven.
        Assert.Equal(now.AddDays(endsInDays), Instant(SaveData.WeeklyChallengeEndDate));
        Assert.Equal(endDays == 0, Log.Errors.Any(e => e.Message.Contains("is not a date")));
    }

    /// <summary>
    /// Each case gives the zone left, the zone returned to, the local time of leaving and the real
    /// minutes away. The Paris case leaves at 10:00, which is 08:00 UTC, and forty minutes later
    /// the London clock shows 09:40.
    /// </summary>
    public static TheoryData<string, string, DateTimeOffset, int> Journeys => new()
    {
        // The autumn clock change: left at 01:50 summer time, back twenty minutes later at 01:10 winter time.
        { "Europe/London", "Europe/London", new DateTimeOffset(2026, 10, 25, 1, 50, 0, TimeSpan.FromHours(1)), 20 },
        // A short hop from Paris to London, an hour behind.
        { "Europe/Paris", "Europe/London", new DateTimeOffset(2026, 6, 3, 10, 0, 0, TimeSpan.FromHours(2)), 40 },
        // A long flight west, from Tokyo to Los Angeles: landing the same day, six hours earlier on the local clock.
        { "Asia/Tokyo", "America/Los_Angeles", new DateTimeOffset(2026, 6, 3, 20, 0, 0, TimeSpan.FromHours(9)), 600 },
    };

    [Theory]
    [MemberData(nameof(Journeys))]
    public void AClockThatReadsEarlierAfterAClockChangeOrAFlightKeepsTheWeekToItsRealEnd(string leftIn, string backIn, DateTimeOffset leftAt, int minutesAway)
    {
        var from = TimeZoneInfo.FindSystemTimeZoneById(leftIn);
        // The week starts exactly two real days before the player leaves, so about five days
        // remain at that point in each case.
        var weekStart = leftAt.ToUniversalTime().AddDays(-2);
        var f = new PrizeFixture(start: weekStart, zone: from);
        var end = Instant(SaveData.WeeklyChallengeEndDate);
        Assert.Equal(weekStart.AddDays(7), end);
        f.Clock.Advance(leftAt - weekStart);
        f.Host.Step();
        SaveData.WeeklyScore = 2500;
        SaveData.SetWeeklyChallengeClaimed(3, 1);

        // The zone changes while the game has no focus, with a frame run on each side. The return
        // of focus then triggers the week check with the new zone already in force.
        f.Host.SetFocus(false);
        f.Host.Step();
        f.Clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById(backIn));
        f.Clock.Advance(TimeSpan.FromMinutes(minutesAway));
        // This guards the case data: if the local clock did not read earlier, the test would pass
        // without trying the situation it is about.
        Assert.True(GameClock.Now < leftAt.DateTime, "the local clock reads earlier than when the player left");
        f.Host.SetFocus(true);
        f.Host.Step();

        Assert.Equal(2500, SaveData.WeeklyScore);
        Assert.Equal(1, SaveData.GetWeeklyChallengeClaimed(3));
        Assert.Equal(end, Instant(SaveData.WeeklyChallengeEndDate));
        // What is left is taken between two instants, so the zone plays no part. After twenty
        // minutes away it is 4 days, 23 hours and 40 minutes, shown as "4D 23H" on the hub and "4
        // Days" in the menu.
        var left = end - GameClock.Provider.GetUtcNow();
        Assert.Equal(left.Days + "D " + left.Hours + "H", f.Menus.m_MenuMain2!.weeklyTimer!.text);
        Assert.Equal("4 Days", f.OpenWeekly().daysRemaining!.text);

        // The week ends when its seven real days are over, not an hour or a zone later.
        f.AwayFor(end - GameClock.Provider.GetUtcNow() + TimeSpan.FromSeconds(1));
        Assert.Equal(0, SaveData.WeeklyScore);
        Assert.Equal(0, SaveData.GetWeeklyChallengeClaimed(3));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    [InlineData("th-TH")]
    [InlineData("ja-JP")]
    public void AStoredInstantReadsBackUnderTheLanguageThatWroteItAndAfterAChangeOfZone(string culture)
    {
        // At 00:50 UTC London reads 01:50, a local time that comes twice that night. The written
        // text must therefore say which of the two it means, or the instant could not be read back
        // exactly.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2026, 10, 25, 0, 50, 0, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Europe/London"));
        using var host = new HeadlessHost(new HostOptions { Clock = clock, Culture = CultureInfo.GetCultureInfo(culture) });
        var at = clock.GetUtcNow();
        string text = RewardDates.WriteInstant(at);
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("America/Los_Angeles"));
        Assert.Equal(at, Instant(text));
        // The local time alone, as older saves hold it, is read on the zone of now.
        Assert.Equal(new DateTimeOffset(2026, 10, 24, 17, 50, 0, TimeSpan.FromHours(-7)),
            Instant(new DateTime(2026, 10, 24, 17, 50, 0).ToString(CultureInfo.GetCultureInfo(culture))));
    }

    /// <summary>
    /// The pairs mix day and month order, calendars and digits between the language that writes the
    /// dates and the one that reads them after the restart. A date misread here would end the week
    /// early or move its end.
    /// </summary>
    [Theory]
    [InlineData("de-DE", "en-US")]
    [InlineData("en-GB", "en-US")]
    [InlineData("fr-FR", "en-US")]
    [InlineData("ar-SA", "en-US")]
    [InlineData("en-US", "de-DE")]
    [InlineData("en-US", "en-GB")]
    [InlineData("en-US", "fr-FR")]
    [InlineData("en-US", "ar-SA")]
    [InlineData("th-TH", "ja-JP")]
    [InlineData("dz-BT", "dz-BT")]
    public void AWeekUnderWayKeepsItsCoinsAndClaimsAfterARestartInAnotherLanguage(string before, string after)
    {
        var f = new PrizeFixture(language: CultureInfo.GetCultureInfo(before));
        // The end is read while the first language is still active and kept as an instant, so the
        // check after the restart does not depend on how either language writes dates.
        var end = Instant(SaveData.WeeklyChallengeEndDate);
        f.Clock.Advance(TimeSpan.FromDays(2));
        SaveData.WeeklyScore = 2500;
        SaveData.SetWeeklyChallengeClaimed(3, 1);

        // The variable is replaced by the restarted fixture, so the menu opened below belongs to
        // the new run. Two days and one hour have passed, which leaves 4 days and 23 hours, shown
        // as 4 whole days.
        f = f.LeaveAndRestart(TimeSpan.FromHours(1), CultureInfo.GetCultureInfo(after));
        Assert.Equal(2500, SaveData.WeeklyScore);
        Assert.Equal(1, SaveData.GetWeeklyChallengeClaimed(3));
        Assert.Equal(PrizeFixture.Monday.AddDays(7), end);
        Assert.Equal(end, Instant(SaveData.WeeklyChallengeEndDate));
        Assert.Equal("4 Days", f.OpenWeekly().daysRemaining!.text);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AWeekThatEndsInTheBackgroundIsReplacedWhenThePlayerComesBack()
    {
        var f = new PrizeFixture();
        SaveData.WeeklyScore = 4000;
        SaveData.SetWeeklyChallengeClaimed(0, 1);
        // Six days away stays inside the week. The second absence brings the total to seven days
        // and one minute, just past the end.
        f.AwayFor(TimeSpan.FromDays(6));
        Assert.Equal(4000, SaveData.WeeklyScore);

        f.AwayFor(TimeSpan.FromDays(1) + TimeSpan.FromMinutes(1));
        Assert.Equal(0, SaveData.WeeklyScore);
        Assert.Equal(0, SaveData.GetWeeklyChallengeClaimed(0));
        Assert.Equal(30, SaveData.GetRewardData().Count(c => c == '/'));
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void AWeekIsStillOnAtItsEndItselfAndIsReplacedAtTheFirstCheckAfterIt()
    {
        var f = new PrizeFixture();
        var end = Instant(SaveData.WeeklyChallengeEndDate);
        SaveData.WeeklyScore = 4000;
        SaveData.SetWeeklyChallengeClaimed(0, 1);
        // The fake clock does not move with frames: the check as focus comes back sees the end to the tick.
        f.AwayFor(end - f.Clock.GetUtcNow());
        Assert.Equal(end, f.Clock.GetUtcNow());
        Assert.Equal(4000, SaveData.WeeklyScore);
        Assert.Equal(end, Instant(SaveData.WeeklyChallengeEndDate));

        f.AwayFor(TimeSpan.FromSeconds(1));
        Assert.Equal(0, SaveData.WeeklyScore);
        Assert.Equal(0, SaveData.GetWeeklyChallengeClaimed(0));
        // The new week is counted from the check that found the old one over, not from the old
        // end, so it finishes one second later than a straight seven days on.
        Assert.Equal(end.AddSeconds(1).AddDays(7), Instant(SaveData.WeeklyChallengeEndDate));
    }

    [Theory]
    [InlineData("Etc/UTC", 5)]
    // Far from UTC the local clock reads most of a day away from it: the days left are counted in real time all the same.
    [InlineData("Pacific/Honolulu", 5)]
    [InlineData("Pacific/Kiritimati", 12)]
    public void TheDaysTextCountsWholeDaysLeft(string zone, int hoursIn)
    {
        var f = new PrizeFixture(zone: TimeZoneInfo.FindSystemTimeZoneById(zone));
        // Five hours in leaves 6 days and 19 hours, twelve hours in leaves 6 days and 12 hours.
        // Both are cut down to 6, not rounded up.
        f.Clock.Advance(TimeSpan.FromHours(hoursIn));
        Assert.Equal("6 Days", f.OpenWeekly().daysRemaining!.text);
    }

    [Fact]
    public void ACoinTierPaysDurablyOnceAndTheThirtiethCountsAsAMilestone()
    {
        var f = new PrizeFixture();
        SaveData.WeeklyScore = 9001;
        int before = SaveData.Coins;
        var menu = f.OpenWeekly();
        var last = f.Row(29);

        Assert.True(ShellFixture.Click(last.claimButton));
        Assert.Equal(before + 5000, SaveData.Coins);
        // The rise is in the store, not only in the balance's cache.
        Assert.Equal(before + 5000, KeyValueStore.GetInt("Coins", 0));
        Assert.Equal(1, SaveData.GetWeeklyChallengeClaimed(29));
        Assert.True(last.tick!.activeSelf);
        Assert.False(last.claimHolder!.activeSelf);
        Assert.Equal(1, Analytics.Count("Event_Prize_Earned"));
        Assert.Equal(1, Analytics.Count("Event_Prize_Earned_30"));
        Assert.True(menu.confettiParticles!.isPlaying);
        Assert.True(Log.Contains("WEEKLY REWARD: BIG COINS, 5000"));

        // The handler is called directly because the row's button is now hidden. The claim itself
        // has to turn the second press away, without paying or sending the event again.
        last.ClaimPressed();
        Assert.Equal(before + 5000, SaveData.Coins);
        Assert.Equal(1, Analytics.Count("Event_Prize_Earned"));
    }

    [Fact]
    public void TheUltraChestTierOpensAChestAtOnceWithoutTheCelebration()
    {
        var f = new PrizeFixture();
        SaveData.WeeklyScore = 3001;
        var menu = f.OpenWeekly();

        Assert.True(ShellFixture.Click(f.Row(9).claimButton));
        Assert.True(Log.Contains("WEEKLY REWARD: ULTRA CHEST, 1"));
        // The chest goes straight to opening and takes none of the player's chest places, so the
        // list of held chests stays empty.
        var chests = ChestManager.instance!;
        Assert.Same(chests.premiumChest, chests.currentOpeningChest);
        Assert.Empty(chests.curChests);
        Assert.Equal(0, Analytics.Count("Event_Prize_Earned"));
        Assert.False(menu.confettiParticles!.isPlaying);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void AStandardChestTierIsRefusedWhileFourChestsAreHeld(int held, bool refused)
    {
        var f = new PrizeFixture();
        var chests = ChestManager.instance!;
        // The list is emptied first so that exactly the number of chests in the case is held when
        // the claim is made.
        chests.curChests.Clear();
        for (int i = 0; i < held; i++) chests.AddChest(1);
        SaveData.WeeklyScore = 1501;
        var menu = f.OpenWeekly();
        var row = f.Row(4);

        Assert.True(ShellFixture.Click(row.claimButton));
        Assert.Equal(refused ? 0 : 1, SaveData.GetWeeklyChallengeClaimed(4));
        // A refused row must look untouched, with its claim button and ray showing and no tick, so
        // the player can come back to it after opening a chest.
        Assert.Equal(refused, row.claimHolder!.activeSelf && row.ray!.activeSelf && !row.tick!.activeSelf);
        // One frame is run before looking for the message box, which is expected on screen from
        // then on.
        f.Host.Step();
        Assert.Equal(refused, LXMsgBox.IsShowingDialog());
        if (refused) Assert.Equal("Open more chests before claiming a new one", LXMsgBox._Instance!.m_CurrentMessage!.Message);
        else Assert.Same(chests.standardChest, chests.curChests[^1]);
        // Both cases end at four chests: three held plus the one paid, or four held and none
        // added.
        Assert.Equal(4, chests.curChests.Count);
        // A refused claim is no prize: no celebration, no prize event, no prize in the log.
        Assert.Equal(refused ? 0 : 1, Analytics.Count("Event_Prize_Earned"));
        Assert.Equal(!refused, menu.confettiParticles!.isPlaying);
        Assert.Equal(!refused, Log.Contains("WEEKLY REWARD: MEDIUM CHEST, 1"));
    }

    [Fact]
    public void AScratchCardTierAddsACardAndOpensTheScratchScreen()
    {
        var f = new PrizeFixture();
        // Row 5 needs 300 * 6 = 1800 coins, so 1801 is the lowest score that opens it.
        SaveData.WeeklyScore = 1801;
        f.OpenWeekly();
        Assert.True(ShellFixture.Click(f.Row(5).claimButton));
        Assert.Equal(1, SaveData.ScratchCardTotal);
        Assert.Equal("MenuScratchCard", ShellFixture.Stack(f.Menus)[^1]);
    }

    [Fact]
    public void AWeeksCoinsAnEarlierVersionLetWrapReadAsTheLargestValueAndLeaveEveryTierClaimable()
    {
        var f = new PrizeFixture();
        // 21 coins past the largest value, as an earlier version saved them.
        KeyValueStore.SetInt("WeeklyScore", -2_147_483_627);
        // The negative stored score must read as int.MaxValue. Taken as it stands, it would lie
        // below each threshold and close the whole ladder.
        var menu = f.OpenWeekly();
        Assert.Equal(int.MaxValue.ToString(CultureInfo.InvariantCulture), menu.weeklyScore!.text);
        Assert.True(f.Row(29).claimHolder!.activeSelf);
        Assert.True(ShellFixture.Click(f.Row(29).claimButton));
        Assert.Equal(1, SaveData.GetWeeklyChallengeClaimed(29));
    }

    [Fact]
    public void TheCloseButtonGoesBackToTheHub()
    {
        var f = new PrizeFixture();
        var menu = f.OpenWeekly();
        Assert.True(ShellFixture.Click(menu.closeButton));
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(f.Menus));
        Assert.Equal(1, Analytics.Count("Weekly_Visited"));
    }
}
