/*
 * Exercises Analytics and LocalNotifications, which keep what they are given in static collections
 * that a test can read back. Each test first makes a HeadlessHost, and a new host starts with no
 * recorded events. A notification needs a registered channel before it can be booked, and delivery
 * moves it from Scheduled to Displayed.
 */
namespace Scamperoo.Tests.Platform;

public class ServiceStandInTests
{
    [Fact]
    public void AnalyticsRecordsEventsWithTheirParameters()
    {
        new HeadlessHost();
        Analytics.LogEvent("Pause");
        Analytics.LogEvent("highscore", "new_highscore", 1200L);
        Analytics.LogEvent("Run", "RunTime", 20.5);
        Analytics.LogEvent("Purchase", new Parameter("Character", "divaz"), new Parameter("Cost", 500L));
        Analytics.LogEarnedCurrency("coins", "750");
        // An empty name records nothing: six calls leave five events.
        Analytics.LogEvent("");

        Assert.Equal(5, Analytics.Events.Count);
        Assert.Equal(1, Analytics.Count("Pause"));
        Assert.Equal("1200", Analytics.Last("highscore")!["new_highscore"]!.Value.ValueText);
        Assert.Equal(20.5, Analytics.Last("Run")!["RunTime"]!.Value.Double);
        Assert.Equal("Purchase {Character=divaz, Cost=500}", Analytics.Events[3].ToString());
        // Earned currency is recorded as an ordinary event under its own name, with the amount
        // kept as the text it was given.
        var earned = Analytics.Last(Analytics.EarnVirtualCurrency)!;
        Assert.Equal("coins", earned[Analytics.ParameterVirtualCurrencyName]!.Value.Text);
        Assert.Equal("750", earned[Analytics.ParameterValue]!.Value.Text);

        new HeadlessHost();
        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void NotificationsAreBookedReplacedAndCancelledById()
    {
        new HeadlessHost();
        Log.Clear();
        var note = new Notification { Title = "Scamperoo", Text = "Come back!", FireTime = new DateTime(2026, 3, 2, 18, 0, 0) };
        // Refused with false and a log line, not an exception; the log was cleared above, so the
        // line comes from this call.
        Assert.False(LocalNotifications.SendWithExplicitId(note, "channel_id", 1));
        Assert.True(Log.ContainsPart("no channel 'channel_id'"));

        LocalNotifications.RegisterChannel(new NotificationChannel("channel_id", "Default", "Default notifications", 4));
        // Booked from 3 down to 0, so the ascending list below shows that Scheduled is ordered by
        // id, not by booking.
        for (int id = 3; id >= 0; id--)
            LocalNotifications.SendWithExplicitId(new Notification { Title = "Scamperoo", Text = "day " + id }, "channel_id", id);
        // Id 2 is taken already, so this replaces its notification and the count stays at four.
        LocalNotifications.SendWithExplicitId(note, "channel_id", 2);

        Assert.Equal(new[] { 0, 1, 2, 3 }, LocalNotifications.Scheduled.Select(n => n.Id));
        Assert.Equal("Come back!", LocalNotifications.Find(2)!.Notification.Text);

        ScheduledNotification? received = null;
        LocalNotifications.onReceived += n => received = n;
        Assert.True(LocalNotifications.Deliver(0));
        Assert.Equal(0, received!.Id);
        Assert.Single(LocalNotifications.Displayed);

        LocalNotifications.Cancel(1);
        Assert.Equal(new[] { 2, 3 }, LocalNotifications.Scheduled.Select(n => n.Id));
        // Clears only what is still waiting; the delivered notification stays displayed until
        // CancelAll.
        LocalNotifications.CancelAllScheduled();
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Single(LocalNotifications.Displayed);
        LocalNotifications.CancelAll();
        Assert.Empty(LocalNotifications.Displayed);
    }
}
