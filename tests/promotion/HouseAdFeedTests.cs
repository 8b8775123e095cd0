using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.Promotion;

/// <summary>The house-advert feed: download, merge, cache, refresh, pictures, slots and the country header.</summary>
public sealed class HouseAdFeedTests : IDisposable
{
    readonly PromotionFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    PluginInterface.LXHouseAdManager Feed => PluginInterface.HouseAdInstance;

    PluginInterface.LXHouseAdManager Download(string xml, string? country = null)
    {
        m_F.ServeFeed(xml, country);
        var feed = Feed;
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
        return feed;
    }

    [Fact]
    public void NestedAdvertsMergeBySlotAndTheCountryHeaderIsTaken()
    {
        string xml = "<feed><group><inner>" + Ad("ENDOFLEVEL1", 3, "com.a") + "</inner>" + Ad("ENDOFLEVEL1", 4, "com.b") +
                     "</group>" + Ad("INTERSTITIAL1", 1, "com.c\u00e9", extra: " hd=\"true\"") + "<other/></feed>";
        var feed = Download(xml, country: "DE");

        Assert.Equal(1, m_F.Gets("/houseads/true"));
        Assert.Equal(new[] { "ENDOFLEVEL1", "INTERSTITIAL1" }, feed.m_AdvertList!.Select(a => a.slotId));
        var first = feed.m_AdvertList![0];
        Assert.Equal((4, "com.b", 1.5f, 0f, true, false), (first.updateTime, first.adURL, first.x, first.y, first.active, first.HD));
        Assert.Equal("com.c?", feed.m_AdvertList[1].adURL); // the body is read as ASCII
        Assert.True(feed.m_AdvertList[1].HD);
        Assert.Equal("DE", feed.m_CountryCode);
        Assert.Equal(xml.Replace('\u00e9', '?'), File.ReadAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml")));
        Assert.Equal(xml.Replace('\u00e9', '?'), KeyValueStore.GetString("HOUSEADXML"));

        // A later reply without the header keeps the country; a changed update time replaces the advert in place.
        var again = Download("<feed>" + Ad("ENDOFLEVEL1", 5, "com.new") + "</feed>");
        Assert.Equal("DE", again.m_CountryCode);
        Assert.Equal(new[] { ("ENDOFLEVEL1", 5), ("INTERSTITIAL1", 1) }, again.m_AdvertList!.Select(a => (a.slotId, a.updateTime)));
    }

    [Theory]
    [InlineData("<feed><ad updatetime=\"1\" slotid=\"A\" adurl=\"com.a\" x=\"1\" y=\"2\" active=\"1\"></feed>")]
    [InlineData("<feed><ad updatetime=\"1\" slotid=\"A\" adurl=\"com.a\" y=\"2\" active=\"1\"/></feed>")]
    [InlineData("<feed><ad updatetime=\"soon\" slotid=\"A\" adurl=\"com.a\" x=\"1\" y=\"2\" active=\"1\"/></feed>")]
    [InlineData("<html><body>502 Bad Gateway</body>")]
    public void AnUnreadableDownloadKeepsTheCacheTheTimeAndTheList(string broken)
    {
        string good = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>";
        var feed = Download(good);
        string stamp = KeyValueStore.GetString("TimeOfLastAdvertUpdate");
        m_F.Clock.Advance(TimeSpan.FromMinutes(5));

        Download(broken);

        Assert.Equal(2, m_F.Gets("/houseads/true"));
        Assert.Equal(good, File.ReadAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml")));
        Assert.Equal(stamp, KeyValueStore.GetString("TimeOfLastAdvertUpdate"));
        Assert.Equal(new[] { "ENDOFLEVEL1" }, feed.m_AdvertList!.Select(a => a.slotId));
        Assert.True(Log.ContainsPart("the downloaded advert feed could not be read"));
    }

    [Fact]
    public void AnUnreadableCacheDropsEveryAdvert()
    {
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>");
        File.WriteAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml"), "<feed>" + Ad("B", 1, "com.b").Replace(" x=\"1.5\"", ""));
        feed.m_XmlSrc = "";

        feed.LoadXmlFromCache();

        Assert.Empty(feed.m_AdvertList!);
    }

    [Fact]
    public void ADocumentTypeWithAnExternalEntityIsSkippedAndNeverFetched()
    {
        string xml = "<?xml version=\"1.0\"?><!DOCTYPE feed [<!ENTITY secret SYSTEM \"" + m_F.Server.Url("/entity") + "\">]>" +
                     "<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>";
        var feed = Download(xml);

        Assert.Equal(new[] { "ENDOFLEVEL1" }, feed.m_AdvertList!.Select(a => a.slotId));
        Assert.DoesNotContain(m_F.Server.Log, r => r.Path == "/entity");
    }

    [Fact]
    public void WithinAnHourOnlyAForcedCallDownloadsAgain()
    {
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>");
        m_F.Clock.Advance(TimeSpan.FromMinutes(59));
        feed.GetXMLFromServer(false);
        m_F.FeedSettles(feed);
        Assert.Equal(1, m_F.Gets("/houseads/true"));

        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
        Assert.Equal(2, m_F.Gets("/houseads/true"));

        m_F.Clock.Advance(TimeSpan.FromMinutes(60));
        feed.GetXMLFromServer(false);
        m_F.FeedSettles(feed);
        Assert.Equal(3, m_F.Gets("/houseads/true"));

        // The stamp reads back under another culture; an unreadable one counts as missing.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.False(feed.RequiresXmlUpdate());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
        KeyValueStore.SetString("TimeOfLastAdvertUpdate", "a while ago");
        Assert.True(feed.RequiresXmlUpdate());
    }

    [Fact]
    public void WithoutAFeedAddressNothingIsSentAndNothingIsAnError()
    {
        Keys("{}");
        var feed = Feed;
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
        feed.GetXMLFromServer(false);
        m_F.Host.RunFor(3f);

        Assert.Equal(0, m_F.Server.Count);
        Assert.Empty(Log.Errors);
        Assert.Equal("XX", feed.m_CountryCode);
        Assert.False(feed.downloaded);
    }

    [Fact]
    public void ADownloadErrorKeepsTheCountryAndIsLogged()
    {
        var feed = Download("<feed>" + Ad("A", 1, "com.a") + "</feed>", country: "FR");
        m_F.Server.Serve("/houseads/true", new LoopbackServer.Reply { Status = 500, Headers = { ["IP_COUNTRY"] = "DE" } });
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);

        Assert.Equal("FR", feed.m_CountryCode);
        Assert.True(Log.ContainsPart("Xml Download Error(" + m_F.Server.Url("/houseads/true") + "): "));
        Assert.Single(feed.m_AdvertList!);
    }

    public static TheoryData<string, bool> Pictures => new()
    {
        { "png", true }, { "jpeg", true }, { "small", true }, { "404", false }, { "500", false }, { "garbage", false },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PicturesAreFetchedDecodedAndCachedUnderTheSlotName(string kind, bool decodes)
    {
        switch (kind)
        {
            case "png": m_F.Server.Serve("/img/a.png", Png(32)); break;
            case "jpeg": m_F.Server.Serve("/img/a.png", Jpeg(32)); break;
            case "small": m_F.Server.Serve("/img/a.png", Png(16)); break;
            case "404": break;
            case "500": m_F.Server.Serve("/img/a.png", "oops", 500); break;
            default: m_F.Server.Serve("/img/a.png", new byte[] { 1, 2, 3, 4, 5 }); break;
        }
        var feed = Download("<feed>" + Ad("ENDOFLEVEL2", 7, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>");
        var ad = feed.m_AdvertList![0];
        m_F.Until(() => ad.image != null || m_F.Gets("/img/a.png") >= 2, "a picture attempt");
        m_F.Host.Step();
        string file = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL27.png");

        Assert.Equal(decodes, ad.image != null);
        Assert.Equal(decodes, File.Exists(file));
        Assert.Equal(decodes, feed.downloaded);
        if (!decodes)
        {
            Assert.True(Log.ContainsPart("Image Download error: "));
            return;
        }
        // The cached copy is used from now on; a tiny one is refused and fetched again.
        ad.image = null;
        int before = m_F.Gets("/img/a.png");
        feed.LoadXmlFromCache();
        Assert.Equal(kind != "small", ad.image != null);
        m_F.Until(() => ad.image != null, "the picture again");
        Assert.Equal(kind == "small" ? before + 1 : before, m_F.Gets("/img/a.png"));
    }

    [Fact]
    public void APictureAddressThatIsNotAWebAddressIsNeverOpenedAndIsToldOnce()
    {
        Directory.CreateDirectory(m_F.Data);
        string local = Path.Combine(m_F.Data, "local.png");
        File.WriteAllBytes(local, Png(32));
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", new Uri(local).AbsoluteUri) + "</feed>");
        m_F.Host.RunFor(2f);

        Assert.Null(feed.m_AdvertList![0].image);
        Assert.False(feed.downloaded);
        Assert.Single(Log.Errors, e => e.Message.Contains("the picture address of 'ENDOFLEVEL1' is not an http or https address", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL11.png")));
    }

    [Fact]
    public void AnInactiveFirstAdvertLetsHouseAdvertsShowAtOnceAndIsNeverFetched()
    {
        m_F.Server.Serve("/img/b.png", Png(32));
        var feed = Download("<feed>" + Ad("A", 1, "com.a", m_F.Server.Url("/img/a.png"), active: false) +
                            Ad("B", 1, "com.b", m_F.Server.Url("/img/b.png")) + "</feed>");
        m_F.Host.Step();
        Assert.True(feed.downloaded);
        m_F.Until(() => feed.m_AdvertList![1].image != null, "the second picture");
        Assert.Equal(0, m_F.Gets("/img/a.png"));
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("..\\..\\outside")]
    [InlineData("/tmp/evil")]
    [InlineData("sub/dir")]
    public void AFeedSlotIdNeverWritesOutsideTheCacheFolder(string slot)
    {
        m_F.Server.Serve("/img/a.png", Png(32));
        var feed = Download("<feed>" + Ad(slot, 3, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>");
        m_F.Until(() => feed.m_AdvertList![0].image != null, "the picture");

        var written = Directory.GetFiles(m_F.Data, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(m_F.CacheFolder, p)).ToList();
        Assert.All(written, p => Assert.False(p.StartsWith("..") || p.Contains(Path.DirectorySeparatorChar), p));
        Assert.Contains(written, p => p.StartsWith("ad-") && p.EndsWith("-3.png"));
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(m_F.CacheFolder, slot + "3.png"))));
    }

    [Fact]
    public void SlotsRotateOnCursorsSharedByAdvertType()
    {
        var feed = Feed;
        // Before any download has ended the first request gets an empty slot that is not kept.
        Assert.Null(feed.GetAdFromSlot("ENDOFLEVEL", AdvertType.Small));
        Assert.True(Log.Contains("LXHouseAdSlot: Advert list was empty"));

        Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + Ad("ENDOFLEVEL2", 1, "com.b") + Ad("ENDOFLEVEL3", 1, "com.c") +
                 Ad("INTERSTITIAL1", 1, "com.d") + "</feed>");
        string Next(string slot, AdvertType t = AdvertType.Small) => feed.GetAdFromSlot(slot, t)!.slotId;

        Assert.Equal("ENDOFLEVEL3", Next("ENDOFLEVEL"));
        Assert.Equal("ENDOFLEVEL2", Next("ENDOFLEVEL"));
        Assert.Equal("INTERSTITIAL1", Next("INTERSTITIAL")); // the shared cursor (2) is past this slot's end: back to 0
        Assert.Equal("ENDOFLEVEL2", Next("ENDOFLEVEL"));
        Assert.Equal("ENDOFLEVEL1", Next("ENDOFLEVEL"));
        Assert.Equal("ENDOFLEVEL3", Next("ENDOFLEVEL"));
        Assert.Equal("INTERSTITIAL1", Next("INTERSTITIAL", AdvertType.FullScreen));
        Assert.Null(feed.GetAdFromSlot("ENDOFLEVEL", AdvertType.Inactive));
    }

    [Fact]
    public void InstalledGamesAreLeftOutOfASlotUnlessEveryAdvertIsInstalled()
    {
        InstalledApps.Install("com.a");
        InstalledApps.Install("com.b");
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + Ad("ENDOFLEVEL2", 1, "com.b") + Ad("ENDOFLEVEL3", 1, "com.c") +
                            Ad("INTERSTITIAL1", 1, "com.a") + Ad("INTERSTITIAL2", 1, "com.b") + "</feed>");

        Assert.Equal(new[] { "ENDOFLEVEL3" }, feed.GetAdsWithSlotID("ENDOFLEVEL").m_AdList.Select(a => a.slotId));
        Assert.Equal(new[] { "INTERSTITIAL2", "INTERSTITIAL1" }, feed.GetAdsWithSlotID("INTERSTITIAL").m_AdList.Select(a => a.slotId));
        InstalledApps.QueryFails = true;
        Assert.False(PluginInterface.MFCheckInstalledPackages.CheckInstalledPackage("com.a"));
    }
}
