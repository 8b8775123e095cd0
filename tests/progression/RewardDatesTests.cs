/*
 * Checks that RewardDates writes dates in one form whatever the device language, and still reads
 * the texts earlier builds wrote in the language of the day. Two kinds are covered: plain local
 * dates, through Write and TryParse, and instants with an offset, through WriteInstant and
 * TryParseInstant. The tests set the static GameClock.Culture to choose the language and a fake
 * clock to choose the time zone. The last test takes a whole old save through two starts of the
 * game, with a change of language between them.
 */
using System.Globalization;
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Progression;

/// <summary>The stored dates of the reward calendars, in every language the system knows, and as earlier builds wrote them.</summary>
public class RewardDatesTests
{
    /// <summary>
    /// Day and month are both at most 12, so a text with the two swapped is still a valid date. The
    /// tests need that to tell a wrong reading from a failed one.
    /// </summary>
    static readonly DateTime Deadline = new(2027, 6, 5, 23, 59, 59);
    static readonly DateTimeOffset WeekEnd = new(2027, 6, 5, 10, 0, 0, TimeSpan.FromHours(2));

    /// <summary>
    /// Paris is two hours ahead of UTC in June, the same offset that WeekEnd carries.
    /// </summary>
    static HeadlessHost ParisHost()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 6, 1, 9, 0, 0, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById("Europe/Paris"));
        return new HeadlessHost(new HostOptions { Clock = clock });
    }

    [Fact]
    public void EveryLanguageWritesEachKindOfDateInOneFormThatEveryLanguageReadsBack()
    {
        using var host = ParisHost();
        var languages = CultureInfo.GetCultures(CultureTypes.AllCultures);
        // Mismatches are gathered instead of asserted at once, so one failing run names the
        // languages and texts concerned.
        var wrong = new List<string>();
        // The second reader is half the list away, wrapping at the end: with 800 languages, number
        // 500 is also read by (500 + 400) % 800 = 100. This tries distant pairs without testing
        // every language against every other.
        for (int i = 0; i < languages.Length; i++)
        {
            GameClock.Culture = languages[i];
            string day = RewardDates.Write(Deadline), instant = RewardDates.WriteInstant(WeekEnd);
            if (day != "2027-06-05T23:59:59.0000000" || instant != "2027-06-05T10:00:00.0000000+02:00")
                wrong.Add(languages[i].Name + " writes " + day + " / " + instant);
            // Read back in the language that wrote it, and in one far from it in the list.
            foreach (var reader in new[] { languages[i], languages[(i + languages.Length / 2) % languages.Length] })
            {
                GameClock.Culture = reader;
                if (!RewardDates.TryParse(day, out var readDay) || readDay != Deadline)
                    wrong.Add(reader.Name + " reads " + day + " as " + readDay.ToString("o", CultureInfo.InvariantCulture));
                if (!RewardDates.TryParseInstant(instant, out var readInstant) || readInstant != WeekEnd)
                    wrong.Add(reader.Name + " reads " + instant + " as " + readInstant.ToString("o", CultureInfo.InvariantCulture));
            }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// The columns are the writing language, the reading language, and the month and day expected
    /// back. Month 0 marks a text that must be refused. For instance, British English writes 5 June
    /// day first, as 05/06/2027, which American English reads as 6 May.
    /// </summary>
    [Theory]
    [InlineData("en-US", "en-US", 6, 5)]
    [InlineData("en-GB", "en-GB", 6, 5)]
    [InlineData("de-DE", "de-DE", 6, 5)]
    [InlineData("ar-SA", "ar-SA", 6, 5)]
    [InlineData("th-TH", "th-TH", 6, 5)]
    [InlineData("dz-BT", "dz-BT", 6, 5)]
    // A text that reads two ways takes the reading of the device language of the day.
    [InlineData("en-GB", "en-US", 5, 6)]
    [InlineData("en-US", "en-GB", 5, 6)]
    // One the language of the day cannot read counts as missing.
    [InlineData("ar-SA", "en-US", 0, 0)]
    public void AnEarlierBuildsTextInTheDeviceLanguageReadsAsItAlwaysDid(string writer, string reader, int month, int day)
    {
        using var host = ParisHost();
        var written = CultureInfo.GetCultureInfo(writer);
        string date = Deadline.ToString(written), instant = WeekEnd.ToString(written);
        GameClock.Culture = CultureInfo.GetCultureInfo(reader);

        Assert.Equal(month != 0, RewardDates.TryParse(date, out var readDate));
        Assert.Equal(month != 0, RewardDates.TryParseInstant(instant, out var readInstant));
        // A refused text has no reading to compare, and month 0 could not form a date below.
        if (month == 0) return;
        Assert.Equal(new DateTime(2027, month, day, 23, 59, 59), readDate);
        Assert.Equal(new DateTimeOffset(2027, month, day, 10, 0, 0, TimeSpan.FromHours(2)), readInstant);
    }

    /// <summary>
    /// Both gaps end at 01:00 UTC: 02:00 in London at one hour ahead, 03:00 in Paris at two. Moving
    /// the text on by an hour instead would turn London's 01:30 into 02:30, or 01:30 UTC, which
    /// this rejects.
    /// </summary>
    [Theory]
    // The spring clock change: London skips 01:00 to 02:00, Paris 02:00 to 03:00.
    [InlineData("Europe/London", "2026-03-29T01:30:00", "2026-03-29T01:00:00Z")]
    [InlineData("Europe/Paris", "2026-03-29T02:59:00", "2026-03-29T01:00:00Z")]
    public void AnOldLocalTextTheClocksSkippedReadsAsTheFirstMinuteAfterTheGap(string zone, string local, string instant)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        clock.SetLocalTimeZone(TimeZoneInfo.FindSystemTimeZoneById(zone));
        using var host = new HeadlessHost(new HostOptions { Clock = clock });
        // The local time alone, as a save older than the offset holds it.
        string text = DateTime.Parse(local, CultureInfo.InvariantCulture).ToString(GameClock.Culture);
        Assert.True(RewardDates.TryParseInstant(text, out var at));
        Assert.Equal(DateTimeOffset.Parse(instant, CultureInfo.InvariantCulture), at);
    }

    [Fact]
    public void ASaveOfTheBuildBeforeKeepsItsWeekItsLoginDayAndItsStreakThroughALaterChangeOfLanguage()
    {
        // The first start still runs in German, the language of the stored texts, so they can be
        // read then.
        var german = CultureInfo.GetCultureInfo("de-DE");
        var now = new DateTimeOffset(2026, 6, 17, 10, 0, 0, TimeSpan.Zero);
        var weekEnd = new DateTimeOffset(2026, 6, 22, 10, 0, 0, TimeSpan.Zero);
        var f = new PrizeFixture(() =>
        {
            // As the build before wrote them on a German phone: the week half over, today's gift claimed, the third
            // word of a streak under way.
            SaveData.WeeklyChallengeEndDate = weekEnd.ToString(german);
            SaveData.WeeklyLastSignInDate = now.AddDays(-1).ToString(german);
            SaveData.SetRewardData(WeeklyChallengeManager.LadderText(WeeklyChallengeManager.NewLadder(WeeklyChallengeManager.FixedTable)));
            SaveData.WeeklyScore = 2500;
            SaveData.SetWeeklyChallengeClaimed(3, 1);
            SaveData.SetRewardCollected(0, 1);
            SaveData.NextRewardDeadline = new DateTime(2026, 6, 17, 23, 59, 59).ToString(german);
            // Both login dates are today, which is what makes today's gift count as claimed after
            // the restart.
            SaveData.DailyStartDate = SaveData.LastSignInDate = new DateTime(2026, 6, 17, 9, 0, 0).ToString(german);
            KeyValueStore.SetInt("CurrentDay", 2);
            KeyValueStore.SetString("StartingDate", new DateTime(2026, 6, 15, 10, 0, 0).ToString(german));
            // One letter found of this word is why the progress is expected to read "K" later.
            KeyValueStore.SetString("CurrentWord", "Kept");
            KeyValueStore.SetInt("NumLetters", 1);
            KeyValueStore.SetString("TimeOfLastCheck", new DateTime(2026, 6, 17, 9, 0, 0).ToString(german));
        }, now, language: german);

        // The phone's language is English at the next start, the same day.
        f = f.LeaveAndRestart(TimeSpan.FromHours(1), CultureInfo.GetCultureInfo("en-US"));
        // American English puts the month first and cannot read a German 22.06.2026, which would
        // count as missing. The week therefore survives only if the first session stored its end
        // again in a form free of language.
        Assert.Equal(2500, SaveData.WeeklyScore);
        Assert.Equal(1, SaveData.GetWeeklyChallengeClaimed(3));
        Assert.True(RewardDates.TryParseInstant(SaveData.WeeklyChallengeEndDate, out var end));
        Assert.Equal(weekEnd, end);
        DailyLoginManager.Instance!.Show();
        f.Host.Step();
        // Asking for the daily login must not bring its menu up, because today's gift was already
        // taken before the restart.
        Assert.IsNotType<MenuDailyLogin>(f.Menus.Top);
        Assert.Equal(0, SaveData.CurrentDay);
        var hunt = DailyTaskManager.Manager!;
        // The streak began on 15 June, so on the 17th two days are complete and the position,
        // counted from zero, is 2. This is where the 2 stored under "CurrentDay" shows up;
        // SaveData.CurrentDay above stays 0.
        Assert.Equal((2, 2), (hunt.GetDaysCompleted(), hunt.GetCurrentDayIntoStreak()));
        Assert.Equal("K", hunt.GetCurrentProgress());
        Assert.True(DailyTaskManager.SpawningLetters);
        // The fixture clears the log just before it loads the scene, so this covers the second
        // start and what followed it.
        Assert.Empty(Log.Errors);
    }
}
