using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.Promotion;

/// <summary>The house-advert feed: download, merge, cache, refresh, pictures, slots and the country header.</summary>
public sealed class HouseAdFeedTests : IDisposable
{
    readonly PromotionFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    PluginInterface.LXHouseAdManager Feed => PluginInterface.HouseAdInstance;

    /// <summary>A forced download an hour after the last one (a forced call within the hour takes what that gave).</summary>
    PluginInterface.LXHouseAdManager Download(string xml, string? country = null)
    {
        m_F.ServeFeed(xml, country);
        var feed = Feed;
        m_F.Clock.Advance(TimeSpan.FromMinutes(PluginInterface.LXHouseAdManager.MINUTES_BEFORE_XML_REFRESH));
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
        Assert.True(Log.ContainsPart("LXHouseAdManager: the advert feed from " + m_F.Server.Url("/houseads/true") + " could not be read ("));
        Assert.Empty(Log.Errors);
    }

    /// <summary>A host that never gives a readable feed leaves the game without house adverts: told once a start, though it is asked again.</summary>
    [Fact]
    public void AFeedThatNeverComesIsToldOnceAStart()
    {
        m_F.Server.Serve("/houseads/true", "down", 503);
        var feed = Feed;
        // The run controller's poll forces the feed every second while house adverts wait.
        for (int second = 0; second < 120 && m_F.Gets("/houseads/true") < 3; second++)
        {
            feed.GetXMLFromServer(true);
            m_F.FeedSettles(feed);
            m_F.Host.RunFor(1f);
        }

        Assert.Equal(3, m_F.Gets("/houseads/true"));
        Assert.Single(Log.Warnings, e => e.Message == "Advert XML source was empty! From link: " + m_F.Server.Url("/houseads") + "/true");
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// A cached feed larger than any download the feed takes is not the cache's: it is not read, told once, and
    /// removed, so no later start meets it again.
    /// </summary>
    [Fact]
    public void ACachedFeedOverTheFeedsLimitIsNotReadAndRemoved()
    {
        string xml = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>";
        Directory.CreateDirectory(m_F.CacheFolder);
        string cache = Path.Combine(m_F.CacheFolder, "advertCache.xml");
        File.WriteAllText(cache, xml + new string(' ', PluginInterface.LXHouseAdManager.MaxFeedBytes));

        Feed.LoadXmlFromCache();
        Feed.LoadXmlFromCache();

        Assert.Null(Feed.m_AdvertList);
        Assert.Single(Log.Warnings, e => e.Message.Contains("advertCache.xml is not read (it is over the feed's limit of 262144 bytes; it is removed)", StringComparison.Ordinal));
        Assert.False(File.Exists(cache));
    }

    /// <summary>An unreadable cached feed leaves no house adverts, and is removed: the next start has none to read until a download.</summary>
    [Fact]
    public void AnUnreadableCacheDropsEveryAdvertAndIsRemoved()
    {
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>");
        string cache = Path.Combine(m_F.CacheFolder, "advertCache.xml");
        File.WriteAllText(cache, "<feed>" + Ad("B", 1, "com.b").Replace(" x=\"1.5\"", ""));
        feed.m_XmlSrc = "";

        feed.LoadXmlFromCache();

        Assert.Empty(feed.m_AdvertList!);
        Assert.False(File.Exists(cache));
        Assert.True(Log.Contains("LXHouseAdManager: the cached advert feed " + cache + " cannot be read: it is removed"));
    }

    /// <summary>
    /// Only the adverts of the first 24 slot ids a feed names are made, whatever it names after them; an advert of
    /// one of those slots later in the feed still replaces it, as it did when every advert was made, and a broken
    /// advert anywhere still makes the feed unreadable.
    /// </summary>
    [Fact]
    public void OnlyTheAdvertsOfTheSlotsTheListTakesAreMadeFromAFeed()
    {
        string xml = "<feed>" + string.Concat(Enumerable.Range(0, 2000).Select(i => Ad("S" + i, 1, "com.g" + i))) + Ad("S5", 2, "com.later") + "</feed>";
        var read = PluginInterface.LXHouseAdManager.ReadAdverts(xml, out _, out bool more)!;
        Assert.True(more);
        Assert.Equal(Enumerable.Range(0, 24).Select(i => "S" + i).Append("S5"), read.Select(a => a.slotId));

        var feed = Download(xml);
        Assert.Equal(Enumerable.Range(0, 24).Select(i => "S" + i), feed.m_AdvertList!.Select(a => a.slotId));
        Assert.Equal("com.later", feed.m_AdvertList![5].adURL);
        Assert.Single(Log.Warnings, e => e.Message == "LXHouseAdManager: the advert feed names more than 24 adverts; the game takes the first 24 and leaves the rest out");
        Assert.Null(PluginInterface.LXHouseAdManager.ReadAdverts(xml.Replace("</feed>", Ad("S9", 1, "com.b").Replace(" x=\"1.5\"", "") + "</feed>"), out _));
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
    public void WithinAnHourOfAGoodDownloadEvenAForcedCallTakesTheCacheAndAFailedOneCountsForNothing()
    {
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>");
        void Ask(bool force)
        {
            feed.GetXMLFromServer(force);
            m_F.FeedSettles(feed);
        }
        m_F.Clock.Advance(TimeSpan.FromMinutes(59));
        Ask(false);
        Ask(true);
        Assert.Equal(1, m_F.Gets("/houseads/true"));
        Assert.Single(feed.m_AdvertList!);
        // The stamp reads back under another culture; an unreadable one counts as missing.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("ar-SA");
            Assert.False(feed.RequiresXmlUpdate());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }

        m_F.Clock.Advance(TimeSpan.FromMinutes(1));
        Ask(false);
        Assert.Equal(2, m_F.Gets("/houseads/true"));

        // A failed download does not count as a good one: the next forced call tries again once its wait is over.
        m_F.Server.Serve("/houseads/true", "down", 503);
        m_F.Clock.Advance(TimeSpan.FromMinutes(60));
        Ask(true);
        m_F.Host.RunFor(RetryWait.FirstWaitSeconds);
        Ask(true);
        Assert.Equal(4, m_F.Gets("/houseads/true"));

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
        m_F.Clock.Advance(TimeSpan.FromHours(1));
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);

        Assert.Equal("FR", feed.m_CountryCode);
        // The game carries on with its cached adverts: a warning, not an error.
        Assert.Contains(Log.Warnings, e => e.Message.StartsWith("Xml Download Error(" + m_F.Server.Url("/houseads/true") + "): ", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
        Assert.Single(feed.m_AdvertList!);
    }

    public static TheoryData<string, bool> Pictures => new()
    {
        { "png", true }, { "jpeg", true }, { "404", false }, { "500", false }, { "garbage", false },
    };

    [Fact]
    public void FeedAddressesSetInTheEnvironmentComeBeforeTheKeys()
    {
        try
        {
            Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, "http://127.0.0.1:9/own-ads");
            Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, "");
            Assert.Equal("http://127.0.0.1:9/own-ads", PluginInterface.LXHouseAdManager.HouseAdUrls.GetUrlForCurrentPlatform());
            // An empty setting is no setting: the build's own address stays.
            Assert.Equal(m_F.Server.Url("/ad/71.json"), PluginInterface.LXHouseAdManager.HouseAdUrls.GetMoreGamesUrl());
        }
        finally
        {
            Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, null);
            Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, null);
        }
        Assert.Equal(m_F.Server.Url("/houseads"), PluginInterface.LXHouseAdManager.HouseAdUrls.GetUrlForCurrentPlatform());
    }

    [Theory]
    [MemberData(nameof(Pictures))]
    public void PicturesAreFetchedDecodedAndCachedUnderTheSlotName(string kind, bool decodes)
    {
        switch (kind)
        {
            case "png": m_F.Server.Serve("/img/a.png", Png(32)); break;
            case "jpeg": m_F.Server.Serve("/img/a.png", Jpeg(32)); break;
            case "404": break;
            case "500": m_F.Server.Serve("/img/a.png", "oops", 500); break;
            default: m_F.Server.Serve("/img/a.png", new byte[] { 1, 2, 3, 4, 5 }); break;
        }
        var feed = Download("<feed>" + Ad("ENDOFLEVEL2", 7, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>");
        var ad = feed.m_AdvertList![0];
        m_F.Until(() => ad.image != null || Log.ContainsPart("Image Download error: "), "a picture attempt");
        m_F.Host.Step();
        string file = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL2.7.png");

        Assert.Equal(decodes, ad.image != null);
        Assert.Equal(decodes, File.Exists(file));
        Assert.Equal(decodes, feed.downloaded);
        if (!decodes)
        {
            // Whatever the host gives, the game carries on without the picture.
            Assert.Single(Log.Warnings, e => e.Message.StartsWith("Image Download error: ", StringComparison.Ordinal));
            Assert.Empty(Log.Errors);
            return;
        }
        // The cached copy is used from now on.
        ad.image = null;
        feed.LoadXmlFromCache();
        Assert.NotNull(ad.image);
        Assert.Equal(1, m_F.Gets("/img/a.png"));
    }

    /// <summary>
    /// A picture too small to show from the host is not kept, told once as a warning (it fails no start), and not
    /// asked for again until the feed changes the advert.
    /// </summary>
    [Fact]
    public void APictureTooSmallFromTheHostIsRefusedUntilTheFeedChangesTheAdvert()
    {
        string url = m_F.Server.Url("/img/a.png");
        string xml = "<feed>" + Ad("ENDOFLEVEL2", 7, "com.a", url) + "</feed>";
        string file = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL2.7.png");
        m_F.Server.Serve("/img/a.png", Png(16));
        var feed = Download(xml);
        var ad = feed.m_AdvertList![0];
        m_F.Until(() => ad.image != null || Log.ContainsPart("too small to show") || Log.Errors.Count > 0, "the picture to be judged");
        // A minute of the run controller's forced polls, then the same feed an hour later.
        for (int second = 0; second < 60; second++)
        {
            feed.GetXMLFromServer(true);
            m_F.Host.RunFor(1f);
        }
        feed = Download(xml);
        m_F.Host.RunFor(2f);

        Assert.Same(ad, feed.m_AdvertList![0]);
        Assert.Null(ad.image);
        Assert.False(File.Exists(file));
        Assert.Equal(1, m_F.Gets("/img/a.png"));
        Assert.Single(Log.Warnings, e => e.Message.Contains("is 16 by 16 pixels, too small to show", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);

        m_F.Server.Serve("/img/a.png", Png(32));
        feed = Download("<feed>" + Ad("ENDOFLEVEL2", 8, "com.a", url) + "</feed>");
        m_F.Until(() => feed.m_AdvertList![0].image != null, "the changed advert's picture");
        Assert.True(File.Exists(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL2.8.png")));
    }

    /// <summary>Cached pictures the game does not show: one an earlier build kept, one a kill cut short, and one whose header claims a size no decoder takes.</summary>
    public static TheoryData<string, string> RefusedCachedPictures => new()
    {
        { "too small", "it is 16 by 16 pixels, too small to show" },
        { "cut short", "picture cut short or damaged" },
        { "claiming a huge size", "it claims 100000 x 100000 pixels, over the limit of 16777216" },
    };

    internal static byte[] CachedPicture(string kind)
    {
        byte[] good = Png(40);
        return kind switch
        {
            "too small" => Png(16),
            "claiming a huge size" => Scamperoo.Tests.Platform.PictureLimitTests.Claiming(100000, 100000),
            _ => good[..(good.Length / 2)],
        };
    }

    /// <summary>
    /// A cached picture the game does not show is removed and the picture fetched again, once: the host now gives
    /// a good one, which is shown and cached for the next start.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedCachedPictures))]
    public void ARefusedCachedPictureIsRemovedAndTheHostsGoodOneFetchedOnce(string kind, string told)
    {
        string xml = "<feed>" + Ad("ENDOFLEVEL2", 7, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>";
        string file = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL2.7.png");
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml"), xml);
        File.WriteAllBytes(file, CachedPicture(kind));
        m_F.Server.Serve("/img/a.png", Png(32));

        var feed = Download(xml);
        var ad = feed.m_AdvertList![0];
        m_F.Until(() => ad.image != null, "the host's picture");
        for (int second = 0; second < 10; second++)
        {
            feed.GetXMLFromServer(true);
            m_F.Host.RunFor(1f);
        }
        Assert.Single(Log.Warnings, e => e.Message.Contains(file + " (", StringComparison.Ordinal) && e.Message.Contains(told, StringComparison.Ordinal));
        Assert.Empty(Log.Errors);

        m_F.Restart();
        Feed.LoadXmlFromCache();
        Assert.Equal(32, Feed.m_AdvertList![0].image!.width);
        Assert.Equal(1, m_F.Gets("/img/a.png"));
    }

    /// <summary>
    /// A refused cached picture that cannot be removed (a file mounted at its name) is told as staying, with the
    /// system's reason, not as removed; the host's picture is shown all the same.
    /// </summary>
    [SmallFileSystemFact]
    public void ARefusedCachedPictureThatCannotBeRemovedIsToldSo()
    {
        string xml = "<feed>" + Ad("ENDOFLEVEL2", 7, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>";
        string file = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL2.7.png"), mounted = Path.Combine(m_F.Data, "mounted.png");
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml"), xml);
        File.WriteAllBytes(file, CachedPicture("cut short"));
        File.WriteAllBytes(mounted, CachedPicture("cut short"));
        m_F.Server.Serve("/img/a.png", Png(32));

        using (SmallFileSystem.BindOver(mounted, file))
        {
            var feed = Download(xml);
            m_F.Until(() => feed.m_AdvertList![0].image != null, "the host's picture");
            Assert.True(File.Exists(file));
        }
        string told = Assert.Single(Log.Warnings, e => e.Message.Contains(file + " (", StringComparison.Ordinal)).Message;
        Assert.Equal("LXHouseAdManager.GetLocalImage() - Error loading image: " + file + " (it is a 40 x 40 picture cut short or damaged); it could not be removed (Device or resource busy), " +
                     "and the picture is fetched again", told);
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// A host whose feed changes an advert's update time at every download, and later drops an advert: each start
    /// leaves the pictures the feed names and no more, and the more-games page's picture in the shared folder stays.
    /// </summary>
    [Fact]
    public void PicturesOfAdvertsTheFeedNoLongerNamesLeaveTheCache()
    {
        int downloads = 0;
        m_F.Server.Serve("/img/a.png", Png(32));
        m_F.Server.Handle("/houseads/true", r =>
        {
            if (r.Method != "GET") return new LoopbackServer.Reply();
            int n = Interlocked.Increment(ref downloads);
            string xml = "<feed>" + Ad("ENDOFLEVEL1", n, "com.a", m_F.Server.Url("/img/a.png")) +
                         (n < 4 ? Ad("INTERSTITIAL1", 1, "com.b", m_F.Server.Url("/img/a.png")) : "") + "</feed>";
            return new LoopbackServer.Reply { Body = Encoding.ASCII.GetBytes(xml) };
        });
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllText(Path.Combine(m_F.CacheFolder, "moreGames.json"),
            "{\"slots\":[{\"active\":true,\"updatetime\":4,\"slotid\":\"MG1\",\"adurl\":\"com.m\",\"imgurl\":\"" + m_F.Server.Url("/img/a.png") + "\"}]}");
        File.WriteAllBytes(Path.Combine(m_F.CacheFolder, "MG1.4.png"), Png(32));
        // What a picture's write stopped by a kill leaves beside it goes too; a file of the user's that only ends alike stays.
        File.WriteAllBytes(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.0.png.0123456789ab.tmp"), Png(32)[..10]);
        File.WriteAllText(Path.Combine(m_F.CacheFolder, "notes.tmp"), "mine");
        // A folder is never the cache's, whatever its name.
        string folder = Path.Combine(m_F.CacheFolder, "INTERSTITIAL9.2.png");
        Directory.CreateDirectory(folder);
        var counts = new List<int>();
        for (int start = 1; start <= 6; start++)
        {
            m_F.Restart();
            var feed = Feed;
            feed.GetXMLFromServer(true);
            m_F.FeedSettles(feed);
            m_F.Until(() => feed.m_AdvertList!.All(a => a.image != null), "the pictures of start " + start);
            counts.Add(Directory.GetFiles(m_F.CacheFolder, "*.png").Length);
        }

        // The fourth feed drops INTERSTITIAL1, which that start still holds from the cache it read.
        Assert.Equal(new[] { 3, 3, 3, 3, 2, 2 }, counts);
        Assert.Equal(new[] { "ENDOFLEVEL1.6.png", "MG1.4.png" }, Directory.GetFiles(m_F.CacheFolder, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "notes.tmp" }, Directory.GetFiles(m_F.CacheFolder, "*.tmp").Select(Path.GetFileName));
        Assert.True(Directory.Exists(folder));
        Assert.DoesNotContain(Log.Warnings, e => e.Message.Contains("lets no file be removed", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The cache's files are written beside their names and put in place: a link where one goes (left dangling into
    /// another folder) is replaced, never written through. The feed document's link stands where neither the
    /// loader nor the sweep removes anything, so only the writer meets it.
    /// </summary>
    [Theory]
    [InlineData("into another folder")]
    [InlineData("to itself")]
    public void APictureIsWrittenBesideItsFileAndNeverThroughALink(string leading)
    {
        string outside = Path.Combine(m_F.Data, "outside.png"), outsideXml = Path.Combine(m_F.Data, "outside.xml");
        string file = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.1.png"), xmlFile = Path.Combine(m_F.CacheFolder, "advertCache.xml");
        Directory.CreateDirectory(m_F.CacheFolder);
        // A link to itself cannot be followed: it is replaced all the same, and the folder is not told as taking no file.
        File.CreateSymbolicLink(file, leading == "to itself" ? file : outside);
        File.CreateSymbolicLink(xmlFile, leading == "to itself" ? xmlFile : outsideXml);
        m_F.Server.Serve("/img/a.png", Png(32));

        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>");
        m_F.Until(() => feed.m_AdvertList![0].image != null, "the picture");

        Assert.False(File.Exists(outside));
        Assert.False(File.Exists(outsideXml));
        Assert.Equal((null, null), (new FileInfo(file).LinkTarget, new FileInfo(xmlFile).LinkTarget));
        Assert.Equal(Png(32).Length, new FileInfo(file).Length);
        Assert.Equal(feed.m_XmlSrc, File.ReadAllText(xmlFile));
        Assert.Equal(new[] { "ENDOFLEVEL1.1.png", "advertCache.xml" }, Directory.GetFiles(m_F.CacheFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(Log.Warnings, e => e.Message.Contains("could not write", StringComparison.Ordinal) || e.Message.Contains("takes no new file", StringComparison.Ordinal));
    }

    /// <summary>
    /// A sandbox whose filter refuses the system's question about what stands in a folder: no cache folder is held,
    /// told once a start, the adverts play from memory, and nothing cached is removed at any start.
    /// </summary>
    [Fact]
    public void ACacheFolderTheSystemWillNotDescribeIsNotUsedAndLosesNothing()
    {
        string xml = "<feed>" + Ad("ENDOFLEVEL2", 7, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>";
        string file = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL2.7.png"), xmlFile = Path.Combine(m_F.CacheFolder, "advertCache.xml");
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllText(xmlFile, xml);
        File.WriteAllBytes(file, Png(40));
        m_F.Server.Serve("/img/a.png", Png(32));
        HeldFolder.StatusRefusedOnThisThread = 1;
        try
        {
            for (int start = 1; start <= 2; start++)
            {
                m_F.Restart();
                var feed = Download(xml);
                m_F.Until(() => feed.m_AdvertList![0].image != null, "the picture of start " + start);
                Assert.Equal(32, feed.m_AdvertList![0].image!.width);
                string told = Assert.Single(Log.Warnings, e => e.Message.Contains(m_F.CacheFolder, StringComparison.Ordinal)).Message;
                Assert.Equal("LXHouseAdManager: the advert cache folder " + m_F.CacheFolder + " cannot be opened (the system does not say what stands in it: " +
                             "Operation not permitted); adverts are shown without being cached", told);
            }
        }
        finally { HeldFolder.StatusRefusedOnThisThread = 0; }
        Assert.Equal(Png(40), File.ReadAllBytes(file));
        Assert.Equal(xml, File.ReadAllText(xmlFile));
        Assert.Equal(2, Directory.GetFileSystemEntries(m_F.CacheFolder).Length);
    }

    /// <summary>
    /// A cache folder that takes no new file is told once, however many files meet it, with the system's reason;
    /// a name where a folder stands is told for that file alone. The adverts play on from memory either way. A feed
    /// document in place in a folder that could not be forced to disk is told once, and no box calls it a full device.
    /// </summary>
    [Theory]
    [InlineData("no new file in the folder")]
    [InlineData("no write forced to disk")]
    [InlineData("the folder not forced to disk")]
    [InlineData("a folder at a picture's name")]
    public void ACacheThatCannotBeWrittenIsToldOnceForWhatStandsInTheWay(string trouble)
    {
        string url = m_F.Server.Url("/img/a.png");
        m_F.Server.Serve("/img/a.png", Png(32));
        var feed = Feed;
        using var disk = trouble == "no write forced to disk" ? new FailingForcing(p => p.StartsWith(m_F.CacheFolder, StringComparison.Ordinal))
            : trouble == "the folder not forced to disk" ? new FailingForcing(p => p == m_F.CacheFolder) : null;
        if (disk != null) Directory.CreateDirectory(m_F.CacheFolder);
        else if (trouble == "no new file in the folder")
        {
            // Whoever plays, no file can be made in the folder the game holds once it is removed, as a folder
            // without the right to write or a full disk refuses one.
            Directory.CreateDirectory(m_F.CacheFolder);
            feed.LoadXmlFromCache();
            Directory.Delete(m_F.CacheFolder);
        }
        else Directory.CreateDirectory(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.1.png"));

        feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", url) + Ad("ENDOFLEVEL2", 1, "com.b", url) + Ad("INTERSTITIAL1", 1, "com.c", url) + "</feed>");
        m_F.Until(() => feed.m_AdvertList!.All(a => a.image != null), "the pictures");
        feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", url) + Ad("ENDOFLEVEL2", 1, "com.b", url) + Ad("INTERSTITIAL1", 1, "com.c", url) + "</feed>");

        var told = Log.Warnings.Where(e => e.Message.Contains("could not write", StringComparison.Ordinal) ||
                                           e.Message.Contains("takes no new file", StringComparison.Ordinal) ||
                                           e.Message.Contains("forced to disk", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        string only = Assert.Single(told);
        if (trouble == "the folder not forced to disk")
            Assert.Matches("^LXHouseAdManager: the advert cache folder " + Regex.Escape(m_F.CacheFolder) + " could not be forced to disk once " +
                Regex.Escape(m_F.CacheFolder + Path.DirectorySeparatorChar) + @"\S+ was put in place \(Input/output error\); a power cut may undo what the cache writes there$", only);
        else if (trouble == "no write forced to disk")
        {
            Assert.Equal("LXHouseAdManager: the advert cache folder " + m_F.CacheFolder + " takes no new file (Input/output error); adverts are shown without being cached", only);
            Assert.Empty(Directory.GetFileSystemEntries(m_F.CacheFolder));
        }
        else if (trouble == "no new file in the folder")
            Assert.StartsWith("LXHouseAdManager: the advert cache folder " + m_F.CacheFolder + " takes no new file (", only);
        else
            Assert.StartsWith("LXHouseAdManager: could not write the picture " + Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.1.png") + ": ", only);
        // Only a feed document that did not reach the folder asks the player for room; one in place does not.
        Assert.Equal(trouble is "no new file in the folder" or "no write forced to disk", Log.Warnings.Any(e => e.Message.StartsWith("LXMsgBox", StringComparison.Ordinal)));
        if (trouble == "the folder not forced to disk") Assert.Equal(feed.m_XmlSrc, File.ReadAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml")));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// A name the system renames nothing over (a file mounted there) is told for that picture alone, while the
    /// other pictures are written into the folder.
    /// </summary>
    [SmallFileSystemFact]
    public void APictureNameThatCannotBeReplacedIsToldForThatNameAlone()
    {
        string url = m_F.Server.Url("/img/a.png");
        m_F.Server.Serve("/img/a.png", Png(32));
        string stuck = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.1.png"), mounted = Path.Combine(m_F.Data, "mounted.png");
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllBytes(stuck, Png(40)[..10]);
        File.WriteAllBytes(mounted, Png(40)[..10]);
        using (SmallFileSystem.BindOver(mounted, stuck))
        {
            var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", url) + Ad("ENDOFLEVEL2", 1, "com.b", url) + "</feed>");
            m_F.Until(() => feed.m_AdvertList!.All(a => a.image != null), "the pictures");
        }

        var told = Log.Warnings.Where(e => e.Message.Contains("could not write", StringComparison.Ordinal) ||
                                           e.Message.Contains("takes no new file", StringComparison.Ordinal)).Select(e => e.Message).ToList();
        Assert.Equal("LXHouseAdManager: could not write the picture " + stuck + ": Device or resource busy", Assert.Single(told));
        Assert.Equal(Png(32), File.ReadAllBytes(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL2.1.png")));
        Assert.Empty(Directory.GetFiles(m_F.CacheFolder, "*.tmp"));
    }

    [Fact]
    public void SlotsWhoseIdAndTimeRunTogetherKeepPicturesOfTheirOwnAndTheOldSharedNameIsNotRead()
    {
        // Id and time once ran together: "ENDOFLEVEL1" at 14 and "ENDOFLEVEL11" at 4 both made this name.
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllBytes(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL114.png"), Png(48));
        m_F.Server.Serve("/img/a.png", Png(32));
        m_F.Server.Serve("/img/b.png", Png(40));
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 14, "com.a", m_F.Server.Url("/img/a.png")) +
                            Ad("ENDOFLEVEL11", 4, "com.b", m_F.Server.Url("/img/b.png")) + "</feed>");
        m_F.Until(() => feed.m_AdvertList!.All(a => a.image != null), "both pictures");

        m_F.Restart();
        var again = Feed;
        again.LoadXmlFromCache();

        Assert.Equal(new[] { 32, 40 }, again.m_AdvertList!.Select(a => a.image!.width));
        Assert.Equal((1, 1), (m_F.Gets("/img/a.png"), m_F.Gets("/img/b.png")));
    }

    [Fact]
    public void AnUnfetchablePictureIsTriedLessAndLessOftenAndHoldsBackNeitherTheFeedNorTheNextAdvert()
    {
        m_F.Server.Serve("/img/b.png", Png(32));
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", m_F.Server.Url("/img/a.png")) +
                            Ad("ENDOFLEVEL2", 1, "com.b", m_F.Server.Url("/img/b.png")) + "</feed>");
        double start = Time.unscaledTimeAsDouble;
        m_F.Until(() => feed.m_AdvertList![1].image != null && feed.downloaded, "the second advert's picture");

        // A minute of the run controller's poll, which forces the feed every second while house adverts wait.
        for (int second = 0; second < 60; second++)
        {
            feed.GetXMLFromServer(true);
            m_F.Host.RunFor(1f);
        }
        m_F.FeedSettles(feed);
        m_F.Until(() => m_F.Gets("/img/a.png") >= 2, "a second try");

        Assert.Equal(1, m_F.Gets("/houseads/true"));
        // Loopback replies take wall time while frames run on, so the bound is what the waits allow in the game
        // time that passed: tries start 5, 10, 20, … s after the failure before them.
        double elapsed = Time.unscaledTimeAsDouble - start, next = 0;
        int allowed = 1;
        while ((next += RetryWait.WaitAfter(allowed)) <= elapsed) allowed++;
        Assert.InRange(m_F.Gets("/img/a.png"), 2, allowed);
        Assert.Contains(Log.Warnings, e => e.Message.Contains("the advert 'ENDOFLEVEL1' waits for its picture, tried again in 5 s", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
    }

    /// <summary>Without a cache folder the adverts play on from memory: told once, no error, no message box.</summary>
    [Fact]
    public void APictureThatCannotBeCachedIsKeptAndNotFetchedAgainByEachCacheRead()
    {
        // A file where the cache folder should be: nothing can be written there.
        Directory.CreateDirectory(m_F.Data);
        File.WriteAllText(m_F.CacheFolder, "in the way");
        m_F.Server.Serve("/img/a.png", Png(32));
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>");
        m_F.Until(() => feed.m_AdvertList![0].image != null, "the picture");

        for (int second = 0; second < 5; second++)
        {
            feed.GetXMLFromServer(true);
            m_F.Host.RunFor(1f);
        }

        Assert.NotNull(feed.m_AdvertList![0].image);
        Assert.Equal(1, m_F.Gets("/img/a.png"));
        Assert.Single(Log.Warnings, e => e.Message.Contains("adverts are shown without being cached", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
        Assert.DoesNotContain(Log.Warnings, e => e.Message.StartsWith("LXMsgBox", StringComparison.Ordinal));
    }

    [Fact]
    public void WhileEveryPictureWaitsTheFeedPollReadsNothingFromDiskAndTheDuePictureComesFromItsFile()
    {
        var feed = Download("<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>");
        var ad = feed.m_AdvertList![0];
        m_F.Until(() => !feed.PictureRetries.IsDue(ad), "the picture to fail");
        // The picture reaches the cache by another way (the more-games page shares it): only a read finds it.
        File.WriteAllBytes(HouseAdCache.PathFor(feed.cachePath, ad.slotId, ad.updateTime)!, Png(32));

        int polls = 0;
        while (!feed.PictureRetries.IsDue(ad))
        {
            feed.GetXMLFromServer(true);
            polls++;
            Assert.Null(ad.image);
            m_F.Host.RunFor(1f);
        }
        m_F.Until(() => ad.image != null, "the picture once its wait is over");

        Assert.InRange(polls, 3, 6);
        Assert.Equal(1, m_F.Gets("/img/a.png"));
        Assert.Equal(1, m_F.Gets("/houseads/true"));
    }

    /// <summary>
    /// The run controller's poll forces the feed every second while house adverts wait. A host that is down is
    /// asked after 5 s, then 10 s, with nothing read from disk meanwhile; a good download starts the waits afresh.
    /// </summary>
    [Fact]
    public void AFeedHostThatIsDownIsAskedLessAndLessOftenAndAGoodDownloadStartsTheWaitsAfresh()
    {
        // A port held but never listened on refuses every connection, and no other program can take it meanwhile.
        using var held = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        held.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        string down = "http://127.0.0.1:" + ((IPEndPoint)held.LocalEndPoint!).Port + "/houseads";
        void FeedAt(string link) =>
            Keys("{\"BaseLibrary\":{\"AndroidPackage\":\"" + OwnPackage + "\"},\"HouseAds\":{\"AndroidLink\":\"" + link + "\"}}");
        FeedAt(down);
        var feed = Feed;
        int Failures() => Log.Warnings.Count(e => e.Message.StartsWith("Xml Download Error(", StringComparison.Ordinal));
        void Poll()
        {
            feed.GetXMLFromServer(true);
            m_F.FeedSettles(feed);
        }
        // A refused connection takes wall time while frames run on: each poll lets a download it started end.
        int PollsWhileWaiting()
        {
            int polls = 0;
            for (; !feed.FeedRetries.IsDue && polls < 30; polls++)
            {
                Poll();
                m_F.Host.RunFor(1f);
            }
            return polls;
        }

        Poll();
        Assert.Equal(1, Failures());
        // A document reaches the cache meanwhile: only a read would find it.
        string xml = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", active: false) + "</feed>";
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml"), xml);
        Assert.InRange(PollsWhileWaiting(), 4, 6);
        Assert.Equal(1, Failures());
        Assert.Null(feed.m_AdvertList);

        Poll();
        Assert.Equal(2, Failures());
        Assert.Single(feed.m_AdvertList!);
        Assert.InRange(PollsWhileWaiting(), 9, 11);
        Assert.Equal(2, Failures());
        Assert.Contains(Log.Warnings, e => e.Message.EndsWith("the feed is not asked for again for 10 s", StringComparison.Ordinal));

        // The host is back; later it answers with an error page and the waits start from 5 s again.
        FeedAt(m_F.Server.Url("/houseads"));
        m_F.ServeFeed(xml);
        Poll();
        Assert.Equal((1, 0), (m_F.Gets("/houseads/true"), feed.FeedRetries.Failures));
        m_F.Server.Serve("/houseads/true", "down", 503);
        m_F.Clock.Advance(TimeSpan.FromMinutes(PluginInterface.LXHouseAdManager.MINUTES_BEFORE_XML_REFRESH));
        Poll();
        Assert.InRange(PollsWhileWaiting(), 4, 6);
        Assert.Equal((2, 3), (m_F.Gets("/houseads/true"), Failures()));
        Assert.Empty(Log.Errors);
    }

    public static TheoryData<string> HarmlessTrouble => new() { "no answer to HEAD", "no INTERSTITIAL advert", "host down, picture missing" };

    /// <summary>The game carries on with what it has in each, so each is told as a warning, never an error.</summary>
    [Theory]
    [MemberData(nameof(HarmlessTrouble))]
    public void HarmlessFeedTroubleIsAWarning(string trouble)
    {
        string xml = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.a", m_F.Server.Url("/img/a.png")) + "</feed>";
        var picture = new LoopbackServer.Reply { Body = Png(32) };
        var document = new LoopbackServer.Reply { Body = Encoding.ASCII.GetBytes(xml) };
        var refused = new LoopbackServer.Reply { Status = 405 };
        m_F.Server.Handle("/houseads/true", r => trouble == "no answer to HEAD" && r.Method == "HEAD" ? refused : document);
        m_F.Server.Handle("/img/a.png", r => trouble == "no answer to HEAD" && r.Method == "HEAD" ? refused : picture);
        var feed = Feed;
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
        m_F.Until(() => feed.m_AdvertList![0].image != null, "the picture");
        string told;
        switch (trouble)
        {
            case "no answer to HEAD":
                told = "Error retrieving size of data";
                break;
            case "no INTERSTITIAL advert":
                var renderer = new SceneObject("FullScreenAd").AddComponent<LXAdRenderer>();
                renderer.slotName = "GAMEOVER";
                renderer.advertType = AdvertType.FullScreen;
                renderer.Enable();
                Assert.Null(renderer.advert);
                told = "LXHouseAdSlot: Advert list was empty";
                break;
            default:
                m_F.Restart();
                File.Delete(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.1.png"));
                document.Drop = picture.Drop = true;
                feed = Feed;
                feed.GetXMLFromServer(true);
                m_F.FeedSettles(feed);
                m_F.Until(() => Log.ContainsPart("Image Download error: "), "the picture attempt");
                Assert.Equal(new[] { "ENDOFLEVEL1" }, feed.m_AdvertList!.Select(a => a.slotId));
                Assert.Contains(Log.Warnings, e => e.Message.StartsWith("Xml Download Error(", StringComparison.Ordinal));
                told = "Image Download error: ";
                break;
        }
        Assert.Contains(Log.Warnings, e => e.Message.Contains(told, StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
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
        Assert.Single(Log.Warnings, e => e.Message.Contains("the picture address of 'ENDOFLEVEL1' is not an http or https address", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
        Assert.False(File.Exists(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.1.png")));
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
        Assert.False(File.Exists(Path.GetFullPath(Path.Combine(m_F.CacheFolder, slot + ".3.png"))));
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
