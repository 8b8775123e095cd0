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
        Analytics.LogEvent("");

        Assert.Equal(5, Analytics.Events.Count);
        Assert.Equal(1, Analytics.Count("Pause"));
        Assert.Equal("1200", Analytics.Last("highscore")!["new_highscore"]!.Value.ValueText);
        Assert.Equal(20.5, Analytics.Last("Run")!["RunTime"]!.Value.Double);
        Assert.Equal("Purchase {Character=divaz, Cost=500}", Analytics.Events[3].ToString());
        var earned = Analytics.Last(Analytics.EarnVirtualCurrency)!;
        Assert.Equal("coins", earned[Analytics.ParameterVirtualCurrencyName]!.Value.Text);
        Assert.Equal("750", earned[Analytics.ParameterValue]!.Value.Text);

        new HeadlessHost();
        Assert.Empty(Analytics.Events);
    }

    [Theory]
    [InlineData(true, "scamperoogems1", null, PurchaseOutcome.Success, PurchaseFailureReason.None)]
    [InlineData(true, "scamperoogems1", PurchaseOutcome.Cancelled, PurchaseOutcome.Cancelled, PurchaseFailureReason.UserCancelled)]
    [InlineData(true, "scamperoogems1", PurchaseOutcome.Failed, PurchaseOutcome.Failed, PurchaseFailureReason.Unknown)]
    [InlineData(true, "no.such.product", null, PurchaseOutcome.Failed, PurchaseFailureReason.ProductUnavailable)]
    [InlineData(false, "scamperoogems1", null, PurchaseOutcome.Failed, PurchaseFailureReason.PurchasingUnavailable)]
    public void PurchasesAnswerInALaterFrame(bool initialise, string product, PurchaseOutcome? script, PurchaseOutcome outcome, PurchaseFailureReason reason)
    {
        var host = new HeadlessHost();
        Purchases.AddProduct("scamperoogems1", ProductType.Consumable, "$0.99", 0.99m);
        if (initialise) { Purchases.Initialize(); host.Step(); }
        if (script.HasValue) Purchases.ScriptPurchase(script.Value);
        var bought = new List<string>();
        var failed = new List<PurchaseFailureReason>();
        Purchases.onPurchased += id => bought.Add(id);
        Purchases.onPurchaseFailed += (_, r) => failed.Add(r);

        var task = Purchases.Buy(product);
        Assert.False(task.isDone);
        host.Step();

        Assert.Equal(new PurchaseResult(product, outcome, reason), task.Result);
        Assert.Equal(outcome == PurchaseOutcome.Success ? 1 : 0, bought.Count);
        Assert.Equal(outcome == PurchaseOutcome.Success ? 0 : 1, failed.Count);
        Assert.Equal("$0.99", Purchases.WithId("scamperoogems1")!.priceString);
    }

    [Fact]
    public void OnePurchaseAtATimeAndRestoreBringsBackNonConsumables()
    {
        var host = new HeadlessHost();
        Purchases.AddProduct("scamperooresourcepack", ProductType.NonConsumable, "$4.99", 4.99m);
        Purchases.AddProduct("scamperoocoins1", ProductType.Consumable, "$0.99", 0.99m);
        Purchases.Initialize();
        host.Step();

        var pack = Purchases.Buy("scamperooresourcepack");
        var second = Purchases.Buy("scamperoocoins1");
        host.Step();
        Assert.True(pack.Result!.Succeeded);
        Assert.Equal(PurchaseFailureReason.ExistingPurchasePending, second.Result!.Reason);
        Assert.True(Purchases.IsOwned("scamperooresourcepack"));

        var restored = new List<string>();
        Purchases.onPurchased += id => restored.Add(id);
        var restore = Purchases.Restore();
        host.Step();
        Assert.Equal(1, restore.Result);
        Assert.Equal(new[] { "scamperooresourcepack" }, restored);
    }

    [Fact]
    public void NotificationsAreBookedReplacedAndCancelledById()
    {
        new HeadlessHost();
        Log.Clear();
        var note = new Notification { Title = "Scamperoo", Text = "Come back!", FireTime = new DateTime(2026, 3, 2, 18, 0, 0) };
        Assert.False(LocalNotifications.SendWithExplicitId(note, "channel_id", 1));
        Assert.True(Log.ContainsPart("no channel 'channel_id'"));

        LocalNotifications.RegisterChannel(new NotificationChannel("channel_id", "Default", "Default notifications", 4));
        for (int id = 3; id >= 0; id--)
            LocalNotifications.SendWithExplicitId(new Notification { Title = "Scamperoo", Text = "day " + id }, "channel_id", id);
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
        LocalNotifications.CancelAllScheduled();
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Single(LocalNotifications.Displayed);
        LocalNotifications.CancelAll();
        Assert.Empty(LocalNotifications.Displayed);
    }
}
