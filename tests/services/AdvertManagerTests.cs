/*
 * Drives the advert manager on a headless host against a simulated advert service, and checks both
 * what reaches the service (rating, consent, load requests) and what comes back as flags and
 * events. A test takes its host from AdvertFixture.Start and then sets static inputs such as
 * consent, reachability or the report thread before the Create call that depends on them. Step and
 * StepFrames let pending reports arrive, while RunFor lets the waits between loads run out.
 */
namespace Scamperoo.Tests.Services;

public class AdvertManagerTests
{
    /// <summary>
    /// The ages sit on both sides of the limits: 6 to 7 moves G to PG, and 12 to 13 drops the child
    /// flag while the rating stays T. The configuration is still null straight after Create and is
    /// there one frame later, so it cannot be read without a step.
    /// </summary>
    [Theory]
    [InlineData(12, MaxAdContentRating.T, true)]
    [InlineData(13, MaxAdContentRating.T, false)]
    [InlineData(6, MaxAdContentRating.G, true)]
    [InlineData(7, MaxAdContentRating.PG, true)]
    [InlineData(18, MaxAdContentRating.MA, false)]
    [InlineData(0, MaxAdContentRating.G, true)]
    public void TheServiceGetsTheRatingAndChildFlagOfThePlayersAge(int age, MaxAdContentRating rating, bool child)
    {
        var host = AdvertFixture.Start(age);
        PluginInterface.AdsInstance.Create();
        Assert.Null(Adverts.Configuration);
        host.Step();
        Assert.Equal(new RequestConfiguration(rating, child), Adverts.Configuration);
        Assert.True(Log.Contains("MF_ADVERT -MaxContentAgeRating = " + rating + " -TagForChildDirectedTreatment = " + child));
    }

    /// <summary>
    /// The rewarded advert comes with the first frame, the banner and then the interstitial within
    /// 5.05 s each, and AdsCreated within 0.55 s more. The time scale is 0 all the while, so a wait
    /// on scaled time would never end. The Create call in mid-sequence must not add a second set,
    /// which the closing counts of 1 show.
    /// </summary>
    [Fact]
    public void TheServiceStartsOnceAndCreatesItsAdvertsOnRealTimeWhilePaused()
    {
        var host = AdvertFixture.Start();
        LXConsentForm.personalisedAdsAllowed = true;
        var ads = PluginInterface.AdsInstance;
        ads.Create();
        ads.Create();
        Assert.Equal(1, Adverts.InitializeCalls);
        Assert.Equal(1, Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("started already")));
        Assert.All(Adverts.MediationNetworks, n => Assert.True(Adverts.Consent[n]));

        Time.timeScale = 0f;
        host.Step();
        Assert.Single(Adverts.RewardedAds);
        Assert.Empty(Adverts.Banners);
        host.RunFor(5.05f);
        Assert.Single(Adverts.Banners);
        Assert.Empty(Adverts.Interstitials);
        ads.Create();
        host.RunFor(5.05f);
        Assert.Single(Adverts.Interstitials);
        Assert.False(PluginInterface.MossfernAdManager.AdsCreated);
        host.RunFor(0.55f);
        Assert.True(PluginInterface.MossfernAdManager.AdsCreated);
        Assert.Equal((1, 1, 1, 1), (Adverts.InitializeCalls, Adverts.RewardedAds.Count, Adverts.Banners.Count, Adverts.Interstitials.Count));
    }

    /// <summary>
    /// The npa value is the consent turned round: allowed gives 0, refused gives 1. LastRequest is
    /// read with no frame in between, so the consent has to be set before the Create calls.
    /// </summary>
    [Theory]
    [InlineData(false, "1")]
    [InlineData(true, "0")]
    public void EveryRequestCarriesTheNpaExtraOfTheConsent(bool personalised, string npa)
    {
        var host = AdvertFixture.Start();
        LXConsentForm.personalisedAdsAllowed = personalised;
        var ads = PluginInterface.AdsInstance;
        ads.Rewarded.Create("r");
        ads.Banner.Create("b");
        ads.Interstitial.Create("i");
        Assert.Equal(npa, Adverts.RewardedAds[0].LastRequest!.Extra("npa"));
        Assert.Equal(npa, Adverts.Banners[0].LastRequest!.Extra("npa"));
        Assert.Equal(npa, Adverts.Interstitials[0].LastRequest!.Extra("npa"));
        Assert.True(Log.Contains("MF_ADVERT REWARDED -Consent = " + personalised + " -NPA = " + npa));
    }

    [Fact]
    public void TheBannerShowsOnceWhereverAskedAndHidesOnlyOnceAdvertsExist()
    {
        var host = AdvertFixture.Start();
        Adverts.BannerHeightPixels = 168f;
        var banner = PluginInterface.AdsInstance.Banner;
        Assert.Equal(0f, banner.GetBannerHeight());
        banner.Show(PluginInterface.BannerPosition.Bottom);
        Assert.False(banner.isShowing);

        banner.Create("b");
        Assert.False(banner.bannerView!.IsVisible);
        host.Step();
        Assert.Equal((168f, 1080f), (banner.GetBannerHeight(), banner.GetBannerWidth()));
        // The first Show wins while the banner is up: Bottom is ignored, so the position stays Top
        // and ShowCount is 1.
        banner.Show(PluginInterface.BannerPosition.Top);
        banner.Show(PluginInterface.BannerPosition.Bottom);
        Assert.Equal((true, Scamperoo.Engine.BannerPosition.Top, 1), (banner.isShowing, banner.bannerView.Position, banner.bannerView.ShowCount));

        // AdsCreated is still false here, so this Hide is ignored; the same call works once the
        // flag is set.
        banner.Hide();
        Assert.True(banner.isShowing);
        PluginInterface.MossfernAdManager.AdsCreated = true;
        banner.Hide();
        Assert.False(banner.isShowing);
        Assert.False(banner.bannerView.IsVisible);
    }

    [Fact]
    public void AFailedBannerLoadWaitsForTheNetworkThenSevenSeconds()
    {
        var host = AdvertFixture.Start();
        var banner = PluginInterface.AdsInstance.Banner;
        // Only the first load is queued to fail, and the second succeeds. Thirty seconds offline
        // is far longer than the 7 s delay, so a single load request shows that the delay does not
        // begin until the network is back.
        Adverts.BannerScript.NextLoads.Enqueue(false);
        Network.internetReachability = NetworkReachability.NotReachable;
        banner.Create("b");
        host.RunFor(30f);
        var view = banner.bannerView!;
        Assert.Equal(1, view.LoadRequests);
        Assert.False(banner.bannerLoaded);

        // The bound is 60 * 18 = 1080 frames, or 18 s at 60 frames a second: one more than the 10
        // + 7 s the two waits can take.
        Network.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The offline wait looks again within 10 s; the reload comes 7 s after that look.
        Assert.True(host.RunUntil(() => view.LoadRequests == 2, 60 * 18));
        host.Step();
        Assert.True(banner.bannerLoaded);
    }

    [Fact]
    public void AnInterstitialShowsOnlyWhenLoadedAndReloadsFiveSecondsAfterItClosed()
    {
        var host = AdvertFixture.Start();
        var watcher = new SceneObject("w").AddComponent<FocusWatcher>();
        var inter = PluginInterface.AdsInstance.Interstitial;
        int opened = 0, closed = 0;
        inter.OnInterstitialOpened += () => opened++;
        inter.OnInterstitialClosed += () => closed++;
        inter.Show();
        Assert.Equal((0, false), (opened, inter.isOpen));

        inter.Create("i");
        host.Step();
        Assert.True(inter.IsReady());
        inter.Show();
        Assert.Equal((1, true), (opened, inter.isOpen));
        host.StepFrames(6);
        Assert.Equal((false, 1), (inter.isOpen, closed));
        Assert.Equal(new[] { false, true }, watcher.Seen.Select(s => s.Focus));
        Assert.False(inter.IsReady());

        // 4.8 s is short of the five second wait and 5.2 s is past it, which pins the reload
        // between the two.
        host.RunFor(4.8f);
        Assert.Equal(1, inter.interstitial!.LoadRequests);
        host.RunFor(0.4f);
        Assert.Equal(2, inter.interstitial.LoadRequests);
        host.Step();
        Assert.True(inter.IsReady());
    }

    [Fact]
    public void ReportsFromAWorkerThreadReachTheGameOnTheMainThread()
    {
        var host = AdvertFixture.Start();
        Adverts.ReportThread = AdReportThread.Worker;
        var banner = PluginInterface.AdsInstance.Banner;
        banner.Create("b");
        // Nullable so that a report that never comes fails as well, since Assert.False rejects
        // null.
        bool? rawOnMain = null;
        banner.bannerView!.OnAdLoaded += () => rawOnMain = MainThread.IsCurrent;
        host.StepFrames(2);
        Assert.False(rawOnMain);
        Assert.True(Adverts.WorkerReports > 0);
        Assert.True(banner.bannerLoaded);

        // The rewarded flow's flags are the hand-over between reports and sequences; they must land on the main thread.
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        rewarded.Create("r");
        host.StepFrames(2);
        Assert.True(rewarded.IsReady());
        string? outcome = null;
        rewarded.Show(RewardType.Coins, () => outcome = MainThread.IsCurrent ? "main" : "worker", () => outcome = "failed");
        host.StepFrames(20);
        Assert.Equal("main", outcome);
    }
}
