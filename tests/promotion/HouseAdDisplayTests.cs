/*
 * Checks how house adverts are picked, shown, tapped and closed in a headless host. The button
 * tests serve a feed from the fixture's local server, force its download into the shared
 * HouseAdInstance and wait for the pictures they need; only then do they call Enable on a button,
 * which takes the next advert of its slot. Results are read from the component and from shared
 * records such as Application.OpenedUrls and Analytics. The strip, close button and fixed advert
 * need no feed, so their tests build the component directly and drive it by time or by calls.
 */
using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.Promotion;

/// <summary>House-advert buttons, the sliding strip, the close button and the fixed full-screen advert.</summary>
public sealed class HouseAdDisplayTests : IDisposable
{
    readonly PromotionFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Wraps the adverts in one feed document, forces its download and returns once the feed has
    /// settled. The list is then filled, but pictures may still be loading, so a test that needs
    /// one must wait for it.
    /// </summary>
    void Feed(params string[] ads)
    {
        m_F.ServeFeed("<feed>" + string.Concat(ads) + "</feed>");
        var feed = PluginInterface.HouseAdInstance;
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
    }

    /// <summary>
    /// Builds the button by hand with its picture as the first child, which is where Shown looks
    /// for it. Nothing is drawn from the feed until the test calls Enable.
    /// </summary>
    static LXAdRenderer Renderer(string slot, AdvertType type)
    {
        var o = new SceneObject("HouseAd");
        o.AddComponent<Button>();
        var picture = new SceneObject("Picture");
        picture.transform.SetParent(o.transform, false);
        picture.AddComponent<RawImage>();
        var r = o.AddComponent<LXAdRenderer>();
        r.slotName = slot;
        r.advertType = type;
        return r;
    }

    /// <summary>A feed whose adverts all have their pictures loaded before any button asks.</summary>
    void FeedWithPictures(params (string Slot, string Package)[] ads)
    {
        m_F.Server.Serve("/img/p.png", Png(32));
        // Every advert shares one picture address and update time 1, so the adverts differ only in
        // slot and package.
        Feed(ads.Select(a => Ad(a.Slot, 1, a.Package, m_F.Server.Url("/img/p.png"))).ToArray());
        var feed = PluginInterface.HouseAdInstance;
        m_F.Until(() => feed.m_AdvertList!.All(a => a.image != null), "the pictures");
    }

    static Texture? Shown(LXAdRenderer r) => r.transform.GetChild(0).GetComponent<RawImage>()!.texture;

    /// <summary>
    /// The slot is served from the last advert to the first, and a fallback draws from the same
    /// cursor. Two Enable calls therefore draw four times: 3, 2, then 1, 3.
    /// </summary>
    [Fact]
    public void ASmallButtonSkipsTheGameItselfAndShowsNothingWhenTheFallbackIsItselfToo()
    {
        FeedWithPictures(("ENDOFLEVEL1", OwnPackage), ("ENDOFLEVEL2", "com.other"), ("ENDOFLEVEL3", OwnPackage));
        var r = Renderer("ENDOFLEVEL", AdvertType.Small);

        r.Enable(); // ENDOFLEVEL3 is the game itself: the fallback takes ENDOFLEVEL2
        Assert.Equal("ENDOFLEVEL2", r.advert!.slotId);
        r.Enable(); // ENDOFLEVEL1, then the fallback wraps to ENDOFLEVEL3: both the game itself
        Assert.Null(r.advert);
    }

    /// <summary>
    /// The feed has no ENDSCREEN advert, so the only one a full-screen button can show is
    /// INTERSTITIAL1.
    /// </summary>
    [Fact]
    public void AFullScreenButtonFallsBackToTheInterstitialSlotAndShowsItsPicture()
    {
        m_F.Server.Serve("/img/i.png", Png(32));
        Feed(Ad("INTERSTITIAL1", 1, "com.other", m_F.Server.Url("/img/i.png")));
        var feed = PluginInterface.HouseAdInstance;
        m_F.Until(() => feed.m_AdvertList![0].image != null, "the picture");
        var r = Renderer("ENDSCREEN", AdvertType.FullScreen);

        r.Enable();

        Assert.Equal("INTERSTITIAL1", r.advert!.slotId);
        // The button shows the very texture the feed holds, not a copy of it.
        Assert.Same(feed.m_AdvertList![0].image, r.transform.GetChild(0).GetComponent<RawImage>()!.texture);
    }

    /// <summary>
    /// A link is opened only when the game is online and the package is a plain id. The click is
    /// counted whenever the game is online, so "com.x&amp;id=evil" counts 1 and opens nothing.
    /// </summary>
    [Theory]
    [InlineData(true, "com.other", "market://details?id=com.other")]
    [InlineData(false, "com.other", null)]
    [InlineData(true, "com.x&id=evil", null)]
    [InlineData(true, "com.x\"; rm -rf", null)]
    public void TappingOpensTheStorePageOnlineForAPackageIdOnly(bool online, string package, string? opened)
    {
        FeedWithPictures(("ENDOFLEVEL1", package));
        var r = Renderer("ENDOFLEVEL", AdvertType.Small);
        r.Enable();
        // Set after Enable, so the offline case still has an advert on the button and only the tap
        // meets the lost connection.
        Network.internetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

        m_F.Host.Step();
        r.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, Application.OpenedUrls);
        Assert.Equal(online ? 1 : 0, Analytics.Count("HouseAd"));
        if (online) Assert.Equal("ENDOFLEVEL1", Analytics.Last("HouseAd")!["Clicked"]!.Value.Text);
    }

    [Fact]
    public void AnAdvertWhosePictureHasNotLoadedIsNotShownSoThePictureAndTheLinkStayOneGames()
    {
        // ENDOFLEVEL1's picture never comes; the slot rotates ENDOFLEVEL2 (the last in the feed comes first), then 1.
        m_F.Server.Serve("/img/two.png", Png(32));
        Feed(Ad("ENDOFLEVEL1", 1, "com.one", m_F.Server.Url("/img/missing.png")),
             Ad("ENDOFLEVEL2", 1, "com.two", m_F.Server.Url("/img/two.png")));
        var feed = PluginInterface.HouseAdInstance;
        // Waiting for a request for the missing picture as well shows that its address was tried,
        // not merely still queued.
        m_F.Until(() => feed.m_AdvertList![1].image != null && m_F.Gets("/img/missing.png") > 0, "both pictures tried");
        var two = feed.m_AdvertList![1];
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;

        var fresh = Renderer("ENDOFLEVEL", AdvertType.Small);
        fresh.Enable(); // another button takes ENDOFLEVEL2 (the cursor is the type's)
        var r = Renderer("ENDOFLEVEL", AdvertType.Small);
        r.Enable(); // ENDOFLEVEL1, without its picture: a button with nothing before shows nothing
        Assert.Null(r.advert);
        Assert.Null(Shown(r));

        r.Enable(); // ENDOFLEVEL2
        Assert.Same(two, r.advert);
        r.Enable(); // ENDOFLEVEL1 again: the button goes on showing ENDOFLEVEL2, picture and link
        Assert.Same(two, r.advert);
        Assert.Same(two.image, Shown(r));
        m_F.Host.Step();
        r.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(new[] { "market://details?id=com.two" }, Application.OpenedUrls);
    }

    /// <summary>
    /// The targets are the strip's index after each slide. Three children turn back at 2 and 0; a
    /// single child still moves, between 0 and 1.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 2, 1, 0, 1 })]
    [InlineData(1, new[] { 1, 0, 1, 0 })]
    public void TheStripPausesSlidesAndBouncesBetweenItsEnds(int children, int[] targets)
    {
        var o = new SceneObject("Slider");
        var holder = new SceneObject("Holder");
        holder.transform.SetParent(o.transform, false);
        for (int i = 0; i < children; i++) new SceneObject("Ad" + i).transform.SetParent(holder.transform, false);
        // Inactive while the component is added, so adHolder is set before activation runs its
        // start-up code.
        o.SetActive(false);
        var slider = o.AddComponent<HouseAdSlider>();
        slider.adHolder = holder;
        o.SetActive(true);
        Assert.Equal(1080f, holder.transform.localPosition.x);

        // Just short of the first 5 s rest. The 3.2 s that follow end at 8.1 s, 0.1 s after the
        // first slide stops, and each further 8 s lands on the same point of the cycle.
        m_F.Host.RunFor(4.9f);
        Assert.Equal(1080f, holder.transform.localPosition.x);
        var seen = new List<int>();
        for (int slide = 0; slide < targets.Length; slide++)
        {
            // Each slide takes 3 s, then the strip rests 5 s at its target.
            m_F.Host.RunFor(slide == 0 ? 3.2f : 8f);
            seen.Add(slider.adIndex);
            // Each index is 16 units further along: index 2 rests at 1112.
            Assert.Equal(1080f + 16f * slider.adIndex, holder.transform.localPosition.x, 3);
        }
        Assert.Equal(targets, seen);
    }

    /// <summary>
    /// The interstitial is asked for only when its own flag is set and the banner's is not: with
    /// both set, none is requested.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(false, true, 1)]
    [InlineData(true, true, 0)]
    public void ClosingTheFullScreenAdvertMayBeFollowedByAnInterstitial(bool banner, bool interstitial, int shown)
    {
        var advert = new SceneObject("FullScreenHouseAd");
        var close = advert.AddComponent<CloseBtn>();
        close.showBannerAfterClose = banner;
        close.showInterstitialAfterClose = interstitial;
        // The counter belongs to the shared ads instance, so only its growth during this test is
        // compared.
        int before = PluginInterface.AdsInstance.Interstitial.ShowRequests;

        close.CloseClick();

        Assert.False(advert.activeSelf);
        Assert.Equal(shown, PluginInterface.AdsInstance.Interstitial.ShowRequests - before);
    }

    /// <summary>
    /// Pictures and links are paired by index. Before the first SetNewTexture no picture is
    /// current, so GoToLink opens nothing.
    /// </summary>
    [Fact]
    public void TheFixedAdvertCyclesItsThreePicturesAndOpensTheShownOnesLink()
    {
        var o = new SceneObject("Fixed");
        var ad = o.AddComponent<FullScreenHouseAd>();
        ad.houseAdObject = o;
        ad.quadMaterial = new Material("Unlit");
        var pictures = Enumerable.Range(0, 3).Select(_ => (Texture)new Texture2D(2, 2)).ToList();
        ad.adTextures = pictures;
        ad.androidAdLinks = new() { "market://details?id=a", "market://details?id=b", "market://details?id=c" };

        ad.GoToLink();
        Assert.Empty(Application.OpenedUrls);
        var shown = new List<Texture?>();
        // The fourth call wraps from the third picture to the first, so the link opened next must
        // be the first one.
        for (int i = 0; i < 4; i++) { ad.SetNewTexture(); shown.Add(ad.quadMaterial.mainTexture); }
        Assert.Equal(new[] { pictures[0], pictures[1], pictures[2], pictures[0] }, shown);
        ad.GoToLink();
        Assert.Equal(new[] { "market://details?id=a" }, Application.OpenedUrls);
        ad.CloseAd();
        Assert.False(o.activeSelf);
    }
}
