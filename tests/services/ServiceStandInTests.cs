/*
 * Checks the scripted in-memory analytics, advert, purchase, notification and crash-report
 * services. Their state is static, and making a new HeadlessHost resets it, so each test makes one
 * before it touches a service. Most requests return at once and are answered in a later frame: a
 * test scripts the outcome, makes the call, checks that nothing has been reported yet, then steps
 * the host and reads the result. Several tests also count frames or events, because code that uses
 * these services depends on the order of the callbacks.
 */
namespace Scamperoo.Tests.Services;

public class ServiceStandInTests
{
    /// <summary>
    /// Notes each focus change with its frame, so that a test can compare the whole sequence and
    /// not only the last state.
    /// </summary>
    sealed class FocusWatcher : Behaviour
    {
        public readonly List<(int Frame, bool Focus)> Seen = new();
        protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add((Time.frameCount, hasFocus));
    }

    [Fact]
    public void AnalyticsRecordsEventsWithTheirParameters()
    {
        new HeadlessHost();
        Analytics.LogEvent("Pause");
        Analytics.LogEvent("highscore", "new_highscore", 1200L);
        Analytics.LogEvent("Run", "RunTime", 20.5);
        Analytics.LogEvent("Purchase", new Parameter("Character", "divaz"), new Parameter("Cost", 500L));
        Analytics.LogEarnedCurrency("coins", "750");
        // An event without a name is dropped: six calls are made and five events are kept.
        Analytics.LogEvent("");

        Assert.Equal(5, Analytics.Events.Count);
        Assert.Equal(1, Analytics.Count("Pause"));
        // The value was logged as a long and can also be read back as text.
        Assert.Equal("1200", Analytics.Last("highscore")!["new_highscore"]!.Value.ValueText);
        Assert.Equal(20.5, Analytics.Last("Run")!["RunTime"]!.Value.Double);
        Assert.Equal("Purchase {Character=divaz, Cost=500}", Analytics.Events[3].ToString());
        var earned = Analytics.Last(Analytics.EarnVirtualCurrency)!;
        Assert.Equal("coins", earned[Analytics.ParameterVirtualCurrencyName]!.Value.Text);
        // The amount was passed as a string and stays text; it is not turned into a number.
        Assert.Equal("750", earned[Analytics.ParameterValue]!.Value.Text);

        // A new host empties the record, so events do not leak from one test into the next.
        new HeadlessHost();
        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void BannerHasNoSizeUntilOneIsLoaded()
    {
        var host = new HeadlessHost();
        var banner = Adverts.Banner;
        Assert.Equal((false, 0f, 0f), (banner.loaded, banner.HeightInPixels, banner.WidthInPixels));
        banner.Show(BannerPosition.Top);
        // Show on a banner that has not loaded does nothing, and it is not remembered for later.
        Assert.False(banner.isShowing);

        banner.LoadBanner(168);
        banner.Show(BannerPosition.Top);
        banner.Show(BannerPosition.Bottom); // already showing: stays where it is
        // The second Show changed nothing: the position is still Top and the count is 1.
        Assert.Equal((true, BannerPosition.Top, 1, 168f, 1080f), (banner.isShowing, banner.position, banner.ShowCount, banner.HeightInPixels, banner.WidthInPixels));
        banner.Hide();
        Assert.False(banner.isShowing);

        banner.Unload();
        banner.LoadHeightPixels = 150;
        // Unlike LoadBanner, which has the banner ready at once, Load takes its height from
        // LoadHeightPixels and finishes in the next frame.
        banner.Load();
        Assert.False(banner.loaded);
        host.Step();
        Assert.Equal(150f, banner.HeightInPixels);

        new HeadlessHost();
        Assert.False(Adverts.Banner.loaded);
    }

    [Fact]
    public void InterstitialShowsOnlyWhenLoadedAndTakesFocusWhileOpen()
    {
        var host = new HeadlessHost();
        var watcher = new SceneObject("w").AddComponent<FocusWatcher>();
        var ad = Adverts.Interstitial;
        // Show refuses when nothing is loaded, and the refused call is not counted.
        Assert.False(ad.Show());
        Assert.Equal(0, ad.ShownCount);

        ad.LoadSucceeds = false;
        string? failure = null;
        ad.onFailedToLoad += m => failure = m;
        ad.Load();
        host.Step();
        Assert.False(ad.IsLoaded);
        Assert.NotNull(failure);

        ad.LoadSucceeds = true;
        ad.Load();
        host.Step();
        Assert.True(ad.Show());
        // Showing uses up the loaded advert at once, so another Load is needed before the next
        // Show.
        Assert.False(ad.IsLoaded);
        host.StepFrames(4);
        Assert.Equal(1, ad.ShownCount);
        // The two loads took a frame each, so Show is called in frame 2. Focus goes in frame 3 and
        // comes back in frame 5, when the advert closes.
        Assert.Equal(new[] { (3, false), (5, true) }, watcher.Seen);
        Assert.False(ad.isShowing);
    }

    /// <summary>
    /// The last number is the shown count: a skipped video was still shown, while one that failed
    /// to show does not count.
    /// </summary>
    [Theory]
    [InlineData(RewardedOutcome.Earned, true, 1)]
    [InlineData(RewardedOutcome.Skipped, false, 1)]
    [InlineData(RewardedOutcome.FailedToShow, false, 0)]
    public void RewardedReportsAfterItClosedInALaterFrame(RewardedOutcome outcome, bool earned, int shown)
    {
        var host = new HeadlessHost();
        var ad = Adverts.Rewarded;
        Assert.False(ad.IsReady());
        ad.SetLoaded();
        ad.ScriptOutcome(outcome);
        var order = new List<string>();
        ad.onEarned += () => order.Add("earned");
        ad.onClosed += () => order.Add("closed");
        bool? result = null;
        int reportedAt = -1;

        // Show returns true even when the scripted outcome is FailedToShow, because an advert was
        // loaded. The failure is told only through the callback.
        Assert.True(ad.Show(e => { result = e; reportedAt = Time.frameCount; order.Add("reported"); }));
        Assert.Null(result);
        host.StepFrames(10);

        Assert.Equal(earned, result);
        Assert.Equal(shown, ad.ShownCount);
        Assert.False(ad.IsReady());
        // The final report comes after the earned and closed events, and a failed show raises
        // neither of them.
        var expected = outcome switch
        {
            RewardedOutcome.Earned => new[] { "earned", "closed", "reported" },
            RewardedOutcome.Skipped => new[] { "closed", "reported" },
            _ => new[] { "reported" },
        };
        Assert.Equal(expected, order);
        // A failed show reports in the next frame, frame 1. A video that opened has to close first
        // and reports in frame 4.
        Assert.Equal(outcome == RewardedOutcome.FailedToShow ? 1 : 4, reportedAt);
    }

    [Fact]
    public void RewardedWithoutAnAdvertAnswersFalseNextFrame()
    {
        var host = new HeadlessHost();
        bool? result = null;
        // The return value says at once that nothing will be shown, but the callback is still
        // answered, one frame later, so a caller that waits for it is not left hanging.
        Assert.False(Adverts.Rewarded.Show(e => result = e));
        Assert.Null(result);
        host.Step();
        Assert.False(result);
    }

    /// <summary>
    /// With no script, a known product succeeds. The last two cases fail without one: an unknown id
    /// gives ProductUnavailable, and a store that was never initialised gives PurchasingUnavailable
    /// even for a known product.
    /// </summary>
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
        // Initialising also finishes in a later frame, so without this step the purchase would
        // meet a store that is not ready.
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
        // Exactly one of the two events is raised, and it agrees with the task's result.
        Assert.Equal(outcome == PurchaseOutcome.Success ? 1 : 0, bought.Count);
        Assert.Equal(outcome == PurchaseOutcome.Success ? 0 : 1, failed.Count);
        // The product and its price can be read even in the case where the store was never
        // initialised.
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
        // Asked for in the same frame, while the first purchase is still open, so it is refused as
        // pending; the first one goes through unharmed.
        var second = Purchases.Buy("scamperoocoins1");
        host.Step();
        Assert.True(pack.Result!.Succeeded);
        Assert.Equal(PurchaseFailureReason.ExistingPurchasePending, second.Result!.Reason);
        Assert.True(Purchases.IsOwned("scamperooresourcepack"));

        var restored = new List<string>();
        // Subscribed only after the purchase, so the list holds just what Restore reports. A
        // restored product arrives through the same event as a new purchase, and the task's result
        // is the number restored.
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
        // Empties the log so that the message looked for below can only come from this test.
        Log.Clear();
        var note = new Notification { Title = "Scamperoo", Text = "Come back!", FireTime = new DateTime(2026, 3, 2, 18, 0, 0) };
        // A notification for a channel that is not registered is refused with false and a log
        // line.
        Assert.False(LocalNotifications.SendWithExplicitId(note, "channel_id", 1));
        Assert.True(Log.ContainsPart("no channel 'channel_id'"));

        LocalNotifications.RegisterChannel(new NotificationChannel("channel_id", "Default", "Default notifications", 4));
        // Booked from 3 down to 0, yet the list below reads 0 to 3, so it is ordered by id and not
        // by booking.
        for (int id = 3; id >= 0; id--)
            LocalNotifications.SendWithExplicitId(new Notification { Title = "Scamperoo", Text = "day " + id }, "channel_id", id);
        // Id 2 is already booked, so this replaces its text and time and the list keeps four
        // entries.
        LocalNotifications.SendWithExplicitId(note, "channel_id", 2);

        Assert.Equal(new[] { 0, 1, 2, 3 }, LocalNotifications.Scheduled.Select(n => n.Id));
        Assert.Equal("Come back!", LocalNotifications.Find(2)!.Notification.Text);

        ScheduledNotification? received = null;
        LocalNotifications.onReceived += n => received = n;
        // Delivering moves the notification from the scheduled list to the displayed one, which is
        // why id 0 is missing from the list after the next Cancel.
        Assert.True(LocalNotifications.Deliver(0));
        Assert.Equal(0, received!.Id);
        Assert.Single(LocalNotifications.Displayed);

        LocalNotifications.Cancel(1);
        Assert.Equal(new[] { 2, 3 }, LocalNotifications.Scheduled.Select(n => n.Id));
        LocalNotifications.CancelAllScheduled();
        Assert.Empty(LocalNotifications.Scheduled);
        // CancelAllScheduled leaves what is already on display; CancelAll clears that as well.
        Assert.Single(LocalNotifications.Displayed);
        LocalNotifications.CancelAll();
        Assert.Empty(LocalNotifications.Displayed);
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableMissing)]
    public void CrashReportCheckAnswersWithTheScriptedStatus(DependencyStatus status)
    {
        var host = new HeadlessHost();
        CrashReports.NextStatus = status;
        // The answer takes two frames: still null after the first step, set after the second.
        CrashReports.ResponseFrames = 2;
        DependencyStatus? seen = null;
        // The continuation receives the task under a more general type, so it is cast back to read
        // the status.
        CrashReports.CheckAndFixDependenciesAsync().ContinueWith(t => seen = ((ServiceTask<DependencyStatus>)t).Result);
        host.Step();
        Assert.Null(seen);
        host.Step();
        Assert.Equal(status, seen);
    }
}
