/*
 * Plays leaving and returning on a fake clock and reads back what was booked and paid. Losing the
 * focus stores the return time and books reminders under fixed ids; loading the main menu with
 * LastNotificationIntent set stands for opening the game from one of them. Start prepares a host,
 * a store and the loaded menu, and its hook lets a test write saved values before the manager
 * reads them. Coins rewards follow from the whole days between the stored return time and now, so
 * tests move one or the other.
 */
using System.Globalization;
using LXPlugins;
using Microsoft.Extensions.Time.Testing;
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Services;

/// <summary>The come-back reminders booked on leaving the game, and the reward for opening one after days away.</summary>
public class NotificationsTests
{
    static readonly DateTimeOffset Monday = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The hook runs after the default entries, so it can override them, and before LoadMain, where
    /// the manager reads the store and the opened reminder's id. The log is cleared after the hook,
    /// which leaves only what loading and the test itself write. The age entries and the finished
    /// tutorial keep the first-run pages out of the way.
    /// </summary>
    static (HeadlessHost Host, FakeTimeProvider Clock) Start(DateTimeOffset now, Action? before = null, string culture = "en-US")
    {
        var clock = new FakeTimeProvider(now);
        var host = new HeadlessHost(new HostOptions { Clock = clock, Culture = CultureInfo.GetCultureInfo(culture) });
        GameStatics.ResetAndRegisterContent();
        KeyValueStore.SetInt("HasSetAge", 1);
        KeyValueStore.SetInt("PlayersAge", 20);
        SaveData.CompletedTutorial = true;
        before?.Invoke();
        Log.Clear();
        ShellFixture.LoadMain(host);
        return (host, clock);
    }

    static NotificationsManager Manager => Singleton<NotificationsManager>.Instance!;

    /// <summary>
    /// Throws with the id, so a missing reminder is named in the failure instead of ending in a
    /// null reference.
    /// </summary>
    static ScheduledNotification Booked(int id) => LocalNotifications.Find(id) ?? throw new Xunit.Sdk.XunitException("nothing booked under " + id);

    [Fact]
    public void LeavingTheGameBooksTheWholeScheduleForTheComingDays()
    {
        var (host, _) = Start(Monday);
        host.SetFocus(false);
        host.SetFocus(true);
        host.SetFocus(false); // a second leave replaces the first set

        // The ids are fixed, so two leaves still give 0 to 47 and not 96 entries. Coins reminders
        // start at id 7 with 750 and gain 250 per day: id 15 names 750 + 8 * 250 = 2750, id 16
        // reaches 3000, and the amount stays there up to id 47.
        Assert.Equal(Enumerable.Range(0, 48), LocalNotifications.Scheduled.Select(n => n.Id));
        var expected = new (int Id, string When, string Text)[]
        {
            (0, "2026-03-03 08:45", NotificationsManager.PlayText),
            (3, "2026-03-06 08:45", NotificationsManager.PlayText),
            (4, "2026-03-02 16:00", NotificationsManager.WordText),
            (5, "2026-03-03 10:00", NotificationsManager.SpinText),
            (6, "2026-03-04 18:00", NotificationsManager.SpinText),
            // Left at nine: five whole days away first at nine on the 7th, so the first morning after it.
            (7, "2026-03-08 08:45", "🐶🎁 Get 750 free coins now!💰🐕"),
            (15, "2026-03-16 08:45", "🐶🎁 Get 2750 free coins now!💰🐕"),
            (16, "2026-03-17 08:45", "🐶🎁 Get 3000 free coins now!💰🐕"),
            (47, "2026-04-17 08:45", "🐶🎁 Get 3000 free coins now!💰🐕"),
        };
        foreach (var (id, when, text) in expected)
        {
            var n = Booked(id);
            Assert.Equal((when, text), (n.Notification.FireTime.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), n.Notification.Text));
        }
        Assert.All(LocalNotifications.Scheduled, n =>
        {
            Assert.Equal(("channel_id", "Scamperoo", "notif_icon_sml", true), (n.ChannelId, n.Notification.Title, n.Notification.SmallIcon, n.Notification.BigTextStyle));
            Assert.Equal(new Color32(255, 68, 68, 255), n.Notification.Color);
        });
        var channel = LocalNotifications.GetChannel("channel_id")!;
        Assert.Equal(("Default", "Default notifications", 4, false), (channel.Name, channel.Description, channel.Importance, channel.EnableVibration));
        Assert.Equal(Monday.DateTime, DateTime.Parse(KeyValueStore.GetString("returnTime"), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
    }

    /// <summary>
    /// The id only has to belong to a coins reminder; the sum comes from the whole days away. Five
    /// days pay 750 and each further day 250, up to 3000: nine days give 750 + 4 * 250 = 1750,
    /// though the text of id 20 names 3000. An hour short of five days pays nothing, and neither
    /// does an absence of 46 days. Id 3 is not a coins reminder, so 20 days away earn nothing.
    /// </summary>
    [Theory]
    [InlineData(20, 9 * 24, 1750)]
    [InlineData(7, 4 * 24 + 23, 0)]
    [InlineData(7, 5 * 24, 750)]
    [InlineData(8, 14 * 24, 3000)]
    [InlineData(47, 46 * 24, 0)]
    [InlineData(3, 20 * 24, 0)]
    public void OpeningACoinsReminderPaysForTheDaysActuallyAway(int id, int hoursAway, int paid)
    {
        var (host, _) = Start(Monday, () =>
        {
            KeyValueStore.SetString("returnTime", Monday.DateTime.AddHours(-hoursAway).ToString("o", CultureInfo.InvariantCulture));
            KeyValueStore.SetInt("Coins", 100);
            LocalNotifications.LastNotificationIntent = id;
        });

        Assert.Equal(100 + paid, SaveData.Coins);
        // The reward is in the store itself, not only in the cached balance.
        Assert.Equal(100 + paid, KeyValueStore.GetInt("Coins"));
        Assert.Equal(paid == 0 ? 0 : 1, Analytics.Count("notification_reward"));
        if (paid == 0) return;
        Assert.Equal(paid.ToString(CultureInfo.InvariantCulture), Analytics.Last("notification_reward")!["coins"]!.Value.Text);
        // The message box shows its text only after a frame has passed, unlike the coins, which
        // are there as soon as the menu has loaded.
        host.Step();
        Assert.Equal("You have been awarded " + paid + " coins for returning!", LXMsgBox._Instance!.MainTextLabel!.text);
        Assert.Equal(Monday.DateTime, Manager.returnTime);

        // Paid once per absence: the next focus gain finds no days away.
        host.SetFocus(false);
        host.SetFocus(true);
        Assert.Equal(100 + paid, SaveData.Coins);
    }

    [Theory]
    // Left in the evening, at the reminders' own time, a second before and after it, at midnight.
    [InlineData("UTC", "2026-03-02T20:00:00")]
    [InlineData("UTC", "2026-03-02T08:45:00")]
    [InlineData("UTC", "2026-03-02T08:44:59")]
    [InlineData("UTC", "2026-03-02T08:45:01")]
    [InlineData("UTC", "2026-03-02T00:00:00")]
    // Across the spring and autumn clock changes.
    [InlineData("Europe/Paris", "2026-03-20T20:00:00")]
    [InlineData("Europe/Paris", "2026-10-20T08:45:00")]
    public void EachCoinsReminderOpenedWhenItFiresPaysWhatItsTextNames(string zoneId, string leftAt)
    {
        var zone = TimeZoneInfo.FindSystemTimeZoneById(zoneId);
        var left = DateTime.Parse(leftAt, CultureInfo.InvariantCulture);
        // The fake clock runs on UTC, so the local leaving time is converted first. The zone is
        // set only after loading but before the focus is lost, because the booking must already
        // work in local time; the check on GameClock.Now confirms that it does.
        var (host, clock) = Start(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(left, zone), TimeSpan.Zero));
        clock.SetLocalTimeZone(zone);
        Assert.Equal(left, GameClock.Now);
        host.SetFocus(false);

        // Ids 7 to 47, which makes 41 reminders. Fire times are local wall times, so they stay
        // exactly one day apart at 08:45 even where a clock change makes the real gap 23 or 25
        // hours.
        var reminders = Enumerable.Range(7, 41).Select(Booked).ToList();
        Assert.All(reminders.Zip(reminders.Skip(1)), pair => Assert.Equal(TimeSpan.FromDays(1), pair.Second.Notification.FireTime - pair.First.Notification.FireTime));
        foreach (var reminder in reminders)
        {
            var fires = reminder.Notification.FireTime;
            Assert.Equal(new TimeSpan(8, 45, 0), fires.TimeOfDay);
            int named = int.Parse(System.Text.RegularExpressions.Regex.Match(reminder.Notification.Text, @"Get (\d+) free coins").Groups[1].Value, CultureInfo.InvariantCulture);
            // Each reminder is opened on its own, after the same absence.
            Manager.returnTime = left;
            clock.SetUtcNow(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(fires, zone), TimeSpan.Zero));
            // The balance grows from one reminder to the next, so only the difference is compared
            // with the amount in the text.
            int coins = SaveData.Coins;
            Manager.SendFromNotification(reminder.Id);
            Assert.True(named == SaveData.Coins - coins, "reminder " + reminder.Id + " at " + fires.ToString("s", CultureInfo.InvariantCulture) + " names " + named + " and pays " + (SaveData.Coins - coins));
        }
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public void AfterOpeningAWheelReminderNoWheelRemindersAreBooked(int id)
    {
        var (host, _) = Start(Monday, () => LocalNotifications.LastNotificationIntent = id);
        Assert.True(Manager.openedFromSpinWheel);
        host.SetFocus(false);
        Assert.Null(LocalNotifications.Find(5));
        Assert.Null(LocalNotifications.Find(6));
        // The usual 48 less the two wheel reminders.
        Assert.Equal(46, LocalNotifications.Scheduled.Count);
    }

    /// <summary>
    /// Level 23 is the first to keep every symbol. Below it, characters outside the basic plane are
    /// dropped and the spaces beside them stay, which is why the expected play text begins and ends
    /// with a space. The alarm clock lies inside the plane and survives, and the wheel text is the
    /// same at each level tested.
    /// </summary>
    [Theory]
    [InlineData(33, "⏰ Get your daily word reward! 💰🐶", "🐶🐕 Dogs needs your help! Play now! 🏃🏃")]
    [InlineData(23, "⏰ Get your daily word reward! 💰🐶", "🐶🐕 Dogs needs your help! Play now! 🏃🏃")]
    [InlineData(22, "⏰ Get your daily word reward! ", " Dogs needs your help! Play now! ")]
    [InlineData(0, "⏰ Get your daily word reward! ", " Dogs needs your help! Play now! ")]
    public void OlderSystemsGetTheTextsWithoutSymbolsOutsideTheBasicPlane(int level, string word, string play)
    {
        var (host, _) = Start(Monday, () => LocalNotifications.SystemLevel = level);
        host.SetFocus(false);
        Assert.Equal(word, Booked(4).Notification.Text);
        Assert.Equal(play, Booked(0).Notification.Text);
        Assert.Equal(NotificationsManager.SpinText, Booked(5).Notification.Text);
    }

    [Theory]
    // No word completed since the game started, on the 1st of a month.
    [InlineData(1, 0, 0, false, true)]
    // A word completed on this day of last month is not today's.
    [InlineData(3, 0, 0, true, true)]
    // Today's word completed (the first or the second of the streak), and the game started again: the save tells it.
    [InlineData(3, 1, 0, false, false)]
    [InlineData(1, 2, 1, false, false)]
    // Yesterday's word completed, today's not yet.
    [InlineData(3, 1, 1, false, true)]
    public void TheWordReminderIsBookedUnlessTodaysWordIsDone(int day, int wordsDone, int startedDaysAgo, bool doneOnThisDayLastMonth, bool booked)
    {
        // The day varies because a default DateTime falls on day 1 of a month: comparing day
        // numbers alone would take the 1st for a day with its word already done. The row with last
        // month's date guards the same comparison from the other side.
        var now = new DateTimeOffset(2026, 3, day, 9, 0, 0, TimeSpan.Zero);
        var (host, _) = Start(now, () =>
        {
            if (wordsDone == 0) return;
            // The streak as an earlier start saved it: the word done today is taken off, the next one not yet drawn.
            bool doneToday = wordsDone > startedDaysAgo;
            // A streak begun today needs one word to be up to date, one begun yesterday needs two.
            // So one word with a start yesterday means today's is open: the current word is kept
            // and the last check lies a day back.
            KeyValueStore.SetInt("CurrentDay", wordsDone);
            KeyValueStore.SetString("StartingDate", RewardDates.Write(now.DateTime.AddDays(-startedDaysAgo)));
            KeyValueStore.SetString("CurrentWord", doneToday ? "" : "Kept");
            KeyValueStore.SetString("TimeOfLastCheck", RewardDates.Write(now.DateTime.AddDays(doneToday ? 0 : -1).AddHours(-1)));
        });
        // Set on the running manager after loading, since it stands for a word completed in this
        // session and not for one read from the save.
        if (doneOnThisDayLastMonth) DailyTaskManager.Manager!.DateOfMostRecentTaskComplete = new DateTime(2026, 2, day, 20, 0, 0);
        host.SetFocus(false);
        Assert.Equal(booked, LocalNotifications.Find(4) != null);
        Assert.Equal(booked ? 48 : 47, LocalNotifications.Scheduled.Count);
    }

    [Fact]
    public void TheReturnTimeReadsBackUnderAnyLanguageAndUnreadableTextCountsAsMissing()
    {
        // The default calendar of ar-SA is not the Gregorian one, so a time written in the current
        // culture would not read back under de-DE.
        var (host, _) = Start(Monday, culture: "ar-SA");
        host.SetFocus(false);
        string stored = KeyValueStore.GetString("returnTime");

        Start(Monday.AddDays(6), () =>
        {
            KeyValueStore.SetString("returnTime", stored);
            LocalNotifications.LastNotificationIntent = 9;
        }, culture: "de-DE");
        // Six days away pay 750 + 250, which shows that the stored time was read back as the same
        // day.
        Assert.Equal(1000, SaveData.Coins);

        Start(Monday, () => KeyValueStore.SetString("returnTime", "last tuesday"));
        // With no usable time the absence counts from now, and the bad text is replaced in the
        // store by a readable one.
        Assert.Equal(Monday.DateTime, Manager.returnTime);
        Assert.True(Log.ContainsPart("cannot be read; counted as missing"));
        Assert.Equal(Monday.DateTime.ToString("o", CultureInfo.InvariantCulture), KeyValueStore.GetString("returnTime"));
    }

    [Fact]
    public void TheOlderSchedulerLeavesTheBookedRemindersAlone()
    {
        var (host, _) = Start(Monday);
        host.SetFocus(false);
        // Copied into a list of value tuples before the older scheduler runs, so a later change to
        // the bookings cannot alter what is compared.
        var booked = LocalNotifications.Scheduled.Select(n => (n.Id, n.Notification.FireTime, n.Notification.Text)).ToList();

        var older = new SceneObject("ShowNotification").AddComponent<ShowNotification>();
        host.Step(); // its first frame asks the native manager for permission and to cancel its own
        older.SetUpNotifications();
        older.SetUpNotifications();

        // Shows that the older scheduler did go through its set-up, so the unchanged bookings
        // below are not just the result of it doing nothing.
        Assert.True(older.notifsSet);
        Assert.Equal(booked, LocalNotifications.Scheduled.Select(n => (n.Id, n.Notification.FireTime, n.Notification.Text)));
    }
}
