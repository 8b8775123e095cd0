using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.Promotion;

/// <summary>The more-games page: its feed and cache, the tile grid, pictures and taps.</summary>
public sealed class MoreGamesTests : IDisposable
{
    readonly PromotionFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    string JsonCache => Path.Combine(m_F.CacheFolder, "moreGames.json");

    static string Entry(string slot, string package, string img = "", bool active = true) =>
        "{\"hd\":false,\"active\":" + (active ? "true" : "false") + ",\"defaultad\":true,\"updatetime\":4,\"x\":0,\"y\":1.5," +
        "\"slotid\":\"" + slot + "\",\"adurl\":\"" + package + "\",\"imgurl\":\"" + img + "\"}";

    static string Doc(params string[] entries) => "{\"slots\":[" + string.Join(",", entries) + "]}";

    /// <summary>The page as the game builds it: its tiles come from two templates under a parent.</summary>
    MossfernMoreGamesManager Page()
    {
        SceneManager.Register("more-games", _ =>
        {
            var o = new SceneObject("MoreGamesMenu");
            var parent = new SceneObject("Tiles");
            parent.transform.SetParent(o.transform, false);
            var page = o.AddComponent<MossfernMoreGamesManager>();
            page.adParent = parent;
            page.houseAdTemplateNew = Template("First");
            page.houseAdTemplate = Template("Tile");
        });
        m_F.Host.LoadScene("more-games");
        return SceneManager.FindObjectOfType<MossfernMoreGamesManager>()!;
    }

    static SceneObject Template(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        var face = new SceneObject("Face");
        face.transform.SetParent(t.transform, false);
        face.AddComponent<RawImage>();
        face.AddComponent<Button>();
        face.AddComponent<MossfernMoreGamesRenderer>();
        return t;
    }

    [Fact]
    public void TilesLeaveOutTheGameItselfAndFillTwoColumnsDownThePage()
    {
        m_F.Server.Serve("/ad/71.json", Doc(Entry("MG1", "com.a"), Entry("MG2", OwnPackage), Entry("MG3", "com.c"), Entry("MG4", "com.d")));
        var page = Page();
        m_F.Until(() => page.adverts.Count > 0, "the tiles");

        var tiles = page.adParent!.transform;
        Assert.Equal(3, tiles.childCount);
        var laid = Enumerable.Range(0, 3).Select(i => (tiles.GetChild(i).sceneObject.name, tiles.GetChild(i).localPosition)).ToList();
        Assert.Equal(("First", new Vector3(-140f, 550f, 0f)), laid[0]);
        Assert.Equal(("Tile", new Vector3(140f, 550f, 0f)), laid[1]);
        Assert.Equal(("Tile", new Vector3(-140f, 275f, 0f)), laid[2]);
        Assert.Equal(new Vector3(2.5f, 2.5f, 1f), tiles.GetChild(0).localScale);
        var renderer = tiles.GetChild(1).GetComponentInChildren<MossfernMoreGamesRenderer>()!;
        Assert.Equal(("MG3", "com.c"), (renderer.slotName, renderer.advert!.adURL));
        var first = page.adverts[0];
        Assert.Equal((true, true, 4, 1.5f), (first.active, first.defaultAd, first.updateTime, first.y));
    }

    [Fact]
    public void OneDownloadPerRunAndNoneOnceAGoodCacheExists()
    {
        m_F.Server.Serve("/ad/71.json", "down", 503);
        var page = Page();
        m_F.Until(() => page.settingUp && !page.isDownloadingNew, "the download to end");
        m_F.Host.RunFor(4f);
        Assert.Equal(1, m_F.Gets("/ad/71.json"));
        Assert.Empty(page.adverts);
        Assert.False(File.Exists(JsonCache));

        // Building the page again in the same run tries no second download.
        m_F.Server.Serve("/ad/71.json", Doc(Entry("MG1", "com.a")));
        int errors = Log.Errors.Count;
        page = Page();
        m_F.Host.RunFor(4f);
        Assert.True(page.settingUp && !page.isDownloadingNew);
        Assert.Equal(1, m_F.Gets("/ad/71.json"));
        Assert.Equal(errors, Log.Errors.Count);

        // The next run fetches and caches it; the one after reads only the cache.
        m_F.Restart();
        page = Page();
        m_F.Until(() => page.adverts.Count == 1, "the tile");
        Assert.True(File.Exists(JsonCache));
        m_F.Restart();
        page = Page();
        m_F.Host.RunFor(8f);
        Assert.False(page.settingUp); // a cached document is never downloaded again
        Assert.Equal(2, m_F.Gets("/ad/71.json"));
        Assert.Single(page.adverts);
        Assert.True(page.cacheExists);
    }

    [Theory]
    [InlineData("{\"slots\":[{\"updatetime\":\"soon\"}]}")]
    [InlineData("<html>not json</html>")]
    [InlineData("{\"slots\":[null]}")]
    public void AnUnreadableCacheIsRemovedAndAnUnreadableDownloadIsNotCached(string broken)
    {
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllText(JsonCache, broken);
        m_F.Server.Serve("/ad/71.json", broken);
        var page = Page();
        m_F.Until(() => page.settingUp && !page.isDownloadingNew, "the download to end");
        Assert.Equal(1, m_F.Gets("/ad/71.json"));
        Assert.Empty(page.adverts);
        // Read and refused, it goes: no later start reads it again, the host down or not.
        Assert.False(File.Exists(JsonCache));
        Assert.Single(Log.Warnings, e => e.Message == "MFMGManager: the cached more-games document could not be read; it is removed, and it will be downloaded again");

        m_F.Server.Serve("/ad/71.json", Doc(Entry("MG1", "com.a")));
        m_F.Restart();
        page = Page();
        m_F.Until(() => page.adverts.Count == 1, "the tile");
        Assert.Equal(Doc(Entry("MG1", "com.a")), File.ReadAllText(JsonCache));
    }

    [Fact]
    public void PicturesLoadInTurnAndTheLastInactiveAdvertKeepsThePollRunning()
    {
        m_F.Server.Serve("/img/1.png", Png(32));
        m_F.Server.Serve("/ad/71.json", Doc(Entry("MG1", "com.a", m_F.Server.Url("/img/1.png")), Entry("MG2", "com.b", m_F.Server.Url("/img/2.png"), active: false)));
        var page = Page();
        m_F.Until(() => page.adverts.Count == 2 && page.adverts[0].image != null, "the first picture");
        m_F.Host.RunFor(3f);
        Assert.False(page.isDownloadingImg);

        Assert.True(File.Exists(Path.Combine(m_F.CacheFolder, "MG1.4.png")));
        Assert.Null(page.adverts[1].image);
        Assert.False(page.gotImages);
        Assert.Equal(0, m_F.Gets("/img/2.png"));
    }

    string Doc2(string img1, string img2) => Doc(Entry("MG1", "com.a", m_F.Server.Url(img1)), Entry("MG2", "com.b", m_F.Server.Url(img2)));

    /// <summary>A cached document, as a later start finds it, with the given cached pictures.</summary>
    void Cached(string doc, params (string Name, byte[] Bytes)[] pictures)
    {
        Directory.CreateDirectory(m_F.CacheFolder);
        File.WriteAllText(JsonCache, doc);
        foreach (var (name, bytes) in pictures) File.WriteAllBytes(Path.Combine(m_F.CacheFolder, name), bytes);
    }

    /// <summary>A picture too small to show from the host is not kept, told once as a warning, and not asked for again.</summary>
    [Fact]
    public void APictureTooSmallFromTheHostIsRefused()
    {
        m_F.Server.Serve("/img/1.png", Png(32));
        m_F.Server.Serve("/img/2.png", Png(16));
        m_F.Server.Serve("/ad/71.json", Doc2("/img/1.png", "/img/2.png"));
        var page = Page();
        m_F.Until(() => page.adverts.Count == 2 && page.adverts[0].image != null && Log.ContainsPart("too small to show"), "the pictures to be judged");
        m_F.Host.RunFor(10f);

        Assert.Null(page.adverts[1].image);
        Assert.False(page.gotImages);
        Assert.False(File.Exists(Path.Combine(m_F.CacheFolder, "MG2.4.png")));
        Assert.Equal(1, m_F.Gets("/img/2.png"));
        Assert.Single(Log.Warnings, e => e.Message.Contains("is 16 by 16 pixels, too small to show", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// A cached picture the game does not show is removed and fetched again, once: the host's good one is shown
    /// and cached for the next start.
    /// </summary>
    [Theory]
    [MemberData(nameof(HouseAdFeedTests.RefusedCachedPictures), MemberType = typeof(HouseAdFeedTests))]
    public void ARefusedCachedPictureIsRemovedAndTheHostsGoodOneFetchedOnce(string kind, string told)
    {
        m_F.Server.Serve("/img/2.png", Png(32));
        Cached(Doc2("/img/1.png", "/img/2.png"), ("MG1.4.png", Png(40)), ("MG2.4.png", HouseAdFeedTests.CachedPicture(kind)));
        var page = Page();
        m_F.Until(() => page.gotImages, "the host's picture");
        m_F.Host.RunFor(5f);
        Assert.Single(Log.Warnings, e => e.Message.Contains("MG2.4.png (", StringComparison.Ordinal) && e.Message.Contains(told, StringComparison.Ordinal));
        Assert.Empty(Log.Errors);

        m_F.Restart();
        page = Page();
        m_F.Host.RunFor(5f);
        Assert.Equal(new[] { 40, 32 }, page.adverts.Select(a => a.image!.width));
        Assert.Equal((0, 1), (m_F.Gets("/img/1.png"), m_F.Gets("/img/2.png")));
    }

    /// <summary>
    /// The hub waits for the last entry's picture, but every entry's is asked for: an earlier one missing from the
    /// cache is fetched, after the same wait as a house advert's when the host fails it once, and then cached.
    /// </summary>
    [Fact]
    public void EveryEntryWithoutItsPictureIsAskedForWhenTheLastHasIts()
    {
        int asked = 0;
        var failing = new LoopbackServer.Reply { Status = 500 };
        var good = new LoopbackServer.Reply { Body = Png(32) };
        m_F.Server.Handle("/img/1.png", r => r.Method == "GET" && Interlocked.Increment(ref asked) == 1 ? failing : good);
        Cached(Doc2("/img/1.png", "/img/2.png"), ("MG2.4.png", Png(40)));

        var page = Page();
        m_F.Host.Step();
        Assert.True(page.gotImages);
        m_F.Until(() => m_F.Gets("/img/1.png") == 1 && !page.isDownloadingImg, "the first try");
        double failed = Time.unscaledTimeAsDouble;
        m_F.Until(() => page.adverts[0].image != null, "the first entry's picture");
        Assert.True(Time.unscaledTimeAsDouble - failed >= RetryWait.FirstWaitSeconds);
        for (int start = 0; start < 2; start++)
        {
            m_F.Restart();
            page = Page();
            m_F.Host.RunFor(5f);
            Assert.All(page.adverts, a => Assert.NotNull(a.image));
        }

        Assert.Equal(2, m_F.Gets("/img/1.png"));
        Assert.Equal(0, m_F.Gets("/img/2.png"));
    }

    /// <summary>
    /// A feed that names far more games than the page shows gives the page its first 24, with one warning, and
    /// the cache holds their pictures only: those of entries an earlier build took beyond them are removed, while
    /// the house-advert feed's picture in the shared folder stays.
    /// </summary>
    [Fact]
    public void AFeedOfManyEntriesGivesThePageItsFirstTwentyFourAndTheCacheNoMore()
    {
        m_F.Server.Serve("/img/p.png", Png(32));
        m_F.Server.Serve("/ad/71.json", Doc(Enumerable.Range(0, 2000).Select(i => Entry("MG" + i, "com.g" + i, m_F.Server.Url("/img/p.png"))).ToArray()));
        Directory.CreateDirectory(m_F.CacheFolder);
        foreach (int i in new[] { 30, 500, 1999 }) File.WriteAllBytes(Path.Combine(m_F.CacheFolder, "MG" + i + ".4.png"), Png(32));
        File.WriteAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml"), "<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>");
        File.WriteAllBytes(Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.1.png"), Png(32));

        var page = Page();
        m_F.Until(() => page.gotImages, "the pictures");
        m_F.Host.RunFor(3f);

        Assert.Equal(MossfernMoreGamesManager.MaxEntries, page.adverts.Count);
        Assert.Equal(MossfernMoreGamesManager.MaxEntries, page.adParent!.transform.childCount);
        Assert.Equal(MossfernMoreGamesManager.MaxEntries, m_F.Gets("/img/p.png"));
        var pictures = Directory.GetFiles(m_F.CacheFolder, "*.png").Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(Enumerable.Range(0, MossfernMoreGamesManager.MaxEntries).Select(i => "MG" + i + ".4.png").Append("ENDOFLEVEL1.1.png").Order(StringComparer.Ordinal), pictures);
        Assert.Single(Log.Warnings, e => e.Message.Contains("the more-games feed names 2000 games; the page takes the first 24 and leaves the rest out", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
    }

    /// <summary>
    /// The cache keeps what the page takes of a document, each entry as the host wrote it: a downloaded one, and a
    /// whole one an earlier build cached, which the next start reads once more and replaces. Later starts read
    /// those entries alone, and tell no more of what was left out.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCacheKeepsTheEntriesThePageTakesDownloadedOrCachedWhole(bool downloaded)
    {
        var entries = Enumerable.Range(0, 30).Select(i => Entry("MG" + i, "com.g" + i)).ToArray();
        string whole = "{ \"version\": 3,\n  \"slots\": [ " + string.Join(" ,\n ", entries) + " ] }";
        if (downloaded) m_F.Server.Serve("/ad/71.json", whole);
        else Cached(whole);
        var page = Page();
        m_F.Until(() => page.adverts.Count == MossfernMoreGamesManager.MaxEntries && File.Exists(JsonCache), "the tiles");
        Assert.Equal(Doc(entries[..MossfernMoreGamesManager.MaxEntries]), File.ReadAllText(JsonCache));
        Assert.Single(Log.Warnings, e => e.Message.Contains("the more-games feed names 30 games; the page takes the first 24", StringComparison.Ordinal));

        m_F.Restart();
        Log.Clear();
        page = Page();
        m_F.Until(() => page.adverts.Count == MossfernMoreGamesManager.MaxEntries, "the tiles");
        m_F.Host.RunFor(3f);
        Assert.Equal(Enumerable.Range(0, MossfernMoreGamesManager.MaxEntries).Select(i => "MG" + i), page.adverts.Select(a => a.slotId));
        Assert.Equal(downloaded ? 1 : 0, m_F.Gets("/ad/71.json"));
        Assert.DoesNotContain(Log.Warnings, e => e.Message.Contains("leaves the rest out", StringComparison.Ordinal));
    }

    /// <summary>An entry as the cache keeps it: every member the game reads, in the document's order.</summary>
    internal static string Kept(string slot = "", string package = "") =>
        "{\"hd\":false,\"active\":false,\"defaultad\":false,\"updatetime\":0,\"x\":0,\"y\":0,\"slotid\":\"" + slot + "\",\"adurl\":\"" + package + "\",\"imgurl\":\"\"}";

    /// <summary>
    /// Pages up to the feed's limit as an earlier build cached them whole, and what the page takes of each: millions
    /// of empty entries; one entry with a member the game never reads of megabytes; an entry whose slot id is of
    /// megabytes, which is left out, before one that is sound.
    /// </summary>
    internal static (string Document, string[] Taken) HugePage(string kind)
    {
        long room = MossfernMoreGamesManager.MaxFeedBytes - 64;
        return kind switch
        {
            "millions of empty entries" => ("{\"slots\":[" + string.Join(",", Enumerable.Repeat("{}", (int)(room / 3))) + "]}", Enumerable.Repeat(Kept(), MossfernMoreGamesManager.MaxEntries).ToArray()),
            "a member of megabytes the game never reads" => ("{\"slots\":[{\"slotid\":\"MG0\",\"notes\":\"" + new string('n', (int)room) + "\",\"adurl\":\"com.g0\"}]}", [Kept("MG0", "com.g0")]),
            "a slot id of megabytes" => ("{\"slots\":[{\"slotid\":\"" + new string('s', (int)room) + "\"},{\"slotid\":\"MG1\",\"adurl\":\"com.g1\"}]}", [Kept("MG1", "com.g1")]),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
    }

    /// <summary>
    /// A cached page up to the feed's limit costs the start that reads it about its text, not what it names, and is
    /// kept as what the page takes of it, each entry's members the game reads and no others: the starts after it
    /// read only those.
    /// </summary>
    [Theory]
    [InlineData("millions of empty entries")]
    [InlineData("a member of megabytes the game never reads")]
    [InlineData("a slot id of megabytes")]
    public void AHugeCachedPageCostsOneStartItsTextAndLaterOnesNothing(string kind)
    {
        var (document, taken) = HugePage(kind);
        Cached(document);
        Assert.InRange(new FileInfo(JsonCache).Length, MossfernMoreGamesManager.MaxFeedBytes - 64, MossfernMoreGamesManager.MaxFeedBytes);
        long Start()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var page = Page();
            m_F.Until(() => page.downloadedJson, "the cached page");
            Assert.Equal(taken.Length, page.adverts.Count);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        long first = Start();
        Assert.True(first < 12 * MossfernMoreGamesManager.MaxFeedBytes, "the first start took " + first + " bytes");
        Assert.Equal(Doc(taken), File.ReadAllText(JsonCache));
        m_F.Restart();
        long later = Start();
        Assert.True(later < 4 << 20, "a later start took " + later + " bytes");
        Assert.Equal(Doc(taken), File.ReadAllText(JsonCache));
    }

    /// <summary>
    /// The page takes its first 24 entries of other games: the game's own entries take no place among them, nor do
    /// entries left out for a text over the limit (told once); past those 24 the rest are only counted (told once).
    /// The reader stops making entries at once when it has them, so a document of many costs a few.
    /// </summary>
    [Theory]
    [InlineData("own first", 25, 24, 0, 0)]
    [InlineData("own first", 26, 24, 0, 1)]
    [InlineData("own every third", 36, 24, 0, 0)]
    [InlineData("over the limit first", 25, 24, 1, 0)]
    [InlineData("at the limit first", 25, 24, 0, 1)]
    [InlineData("none own", 100000, 24, 0, 99976)]
    // The array named last is the one read, as the object mapper takes it: what the one before held counts for nothing.
    [InlineData("own first, after an array of many", 25, 24, 0, 0)]
    public void ThePageTakesItsFirstTwentyFourEntriesOfOtherGames(string layout, int count, int taken, int tooLong, int notLookedAt)
    {
        bool Own(int i) => layout.StartsWith("own first", StringComparison.Ordinal) ? i == 0 : layout == "own every third" && i % 3 == 0;
        string Slot(int i) => i == 0 && layout.EndsWith("limit first", StringComparison.Ordinal)
            ? new string('s', MoreGamesDocument.MaxTextLength + (layout.StartsWith("over", StringComparison.Ordinal) ? 1 : 0))
            : "MG" + i;
        string document = Doc(Enumerable.Range(0, count).Select(i => Entry(Slot(i), Own(i) ? OwnPackage : "com.g" + i)).ToArray());
        if (layout.EndsWith("after an array of many", StringComparison.Ordinal))
            document = "{\"slots\":[" + Entry(new string('s', MoreGamesDocument.MaxTextLength + 1), "com.s") + "," +
                       string.Join(",", Enumerable.Range(0, 40).Select(i => Entry("X" + i, "com.x"))) + "]," + document[1..];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var reading = MoreGamesDocument.Read(document, OwnPackage);
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(reading);
        Assert.Equal((count, tooLong, notLookedAt), (reading.Named, reading.TooLong, reading.NotLookedAt));
        var expected = Enumerable.Range(0, count).Where(i => !Own(i) && Slot(i).Length <= MoreGamesDocument.MaxTextLength).Take(taken);
        Assert.Equal(expected.Select(Slot), reading.Entries.Select(e => e.slotid));
        // The document's text as bytes, and the entries taken.
        Assert.True(used < 2 * document.Length + (1 << 20), "reading took " + used + " bytes of a " + document.Length + "-character document");
    }

    /// <summary>
    /// The form the cache keeps reads back as the entries the page took, member for member (a text with quotes,
    /// marks and characters beyond ASCII, a null text, numbers the game reads as infinity or rounds), holds none of
    /// the members the game does not read, and is itself once read again, so a later start writes nothing.
    /// </summary>
    [Fact]
    public void TheCachedFormReadsBackAsTheEntriesTakenAndIsItself()
    {
        string document = "{\"slots\":[{\"hd\":true,\"x\":1e400,\"y\":-1e400,\"slotid\":\"\u00e9 \\\"q\\\" <a> \\u2028\\n\",\"adurl\":null," +
                          "\"imgurl\":\"http://h/p?a=1&b=2\",\"updatetime\":-7,\"notes\":{\"n\":[1,2,\"x\"]}}," +
                          "{\"active\":true,\"defaultad\":true,\"x\":0.1,\"y\":1.50000000000000000000001,\"updatetime\":2147483647}]}";
        var read = MoreGamesDocument.Read(document, OwnPackage)!.Entries;
        string kept = MoreGamesDocument.Cached(read);
        Assert.DoesNotContain("notes", kept, StringComparison.Ordinal);
        var back = MoreGamesDocument.Read(kept, OwnPackage)!.Entries;
        static object Members(MFHouseAd e) => (e.hd, e.active, e.defaultad, e.updatetime, e.x, e.y, e.slotid, e.adurl, e.imgurl);
        Assert.Equal(read.Select(Members), back.Select(Members));
        Assert.Equal((float.PositiveInfinity, float.NegativeInfinity, "\u00e9 \"q\" <a> \u2028\n", (string?)null), (back[0].x, back[0].y, back[0].slotid, back[0].adurl));
        Assert.Equal((0.1f, 1.5f), (back[1].x, back[1].y));
        Assert.Equal(kept, MoreGamesDocument.Cached(back));
    }

    /// <summary>
    /// A feed of 25 entries whose first is the game's own shows the other 24, all told, and tells nothing was left
    /// out; the cache keeps those 24.
    /// </summary>
    [Fact]
    public void TwentyFiveEntriesWithTheGamesOwnFirstShowTheOtherTwentyFour()
    {
        var entries = Enumerable.Range(0, 25).Select(i => Entry("MG" + i, i == 0 ? OwnPackage : "com.g" + i)).ToArray();
        m_F.Server.Serve("/ad/71.json", Doc(entries));
        var page = Page();
        m_F.Until(() => page.adverts.Count > 0 && File.Exists(JsonCache), "the tiles");
        m_F.Host.RunFor(3f);
        Assert.Equal(Enumerable.Range(1, 24).Select(i => "MG" + i), page.adverts.Select(a => a.slotId));
        Assert.Equal(24, page.adParent!.transform.childCount);
        Assert.Equal(Doc(entries[1..]), File.ReadAllText(JsonCache));
        Assert.DoesNotContain(Log.Warnings, e => e.Message.Contains("leaves the rest out", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptySlotListGivesNoTiles()
    {
        m_F.Server.Serve("/ad/71.json", Doc());
        var page = Page();
        m_F.Until(() => page.downloadedJson, "the document");
        m_F.Host.Step();
        Assert.Empty(page.adverts);
        Assert.False(page.gotImages);
    }

    [Fact]
    public void ATileOpensItsStorePageOnlyOnlineAndShowingThePageIsCounted()
    {
        m_F.Server.Serve("/ad/71.json", Doc(Entry("MG1", "com.a")));
        var page = Page();
        m_F.Until(() => page.adverts.Count == 1, "the tile");
        var tile = page.adParent!.transform.GetChild(0).GetComponentInChildren<MossfernMoreGamesRenderer>()!;

        Network.internetReachability = NetworkReachability.NotReachable;
        tile.Click();
        Assert.Empty(Application.OpenedUrls);
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        tile.Click();
        Assert.Equal(new[] { "market://details?id=com.a" }, Application.OpenedUrls);
        Assert.Equal("MG1", Analytics.Last("MoreGames")!["Clicked"]!.Value.Text);

        page.Show();
        page.Show();
        Assert.Equal(2, Analytics.Count("Page_View"));
        Assert.Equal(0L, Analytics.Last("Page_View")!["More_Games"]!.Value.Long);
    }

    [Fact]
    public void WithoutAFeedAddressThePageStaysEmptyWithoutAnError()
    {
        Keys("{}");
        var page = Page();
        m_F.Host.RunFor(5f);
        Assert.Equal(0, m_F.Server.Count);
        Assert.Empty(page.adverts);
        Assert.Empty(Log.Errors);
    }
}

/// <summary>The page as the shipped main scene holds it: the hub opens it once every advert has its picture.</summary>
public sealed class MoreGamesInTheGameTests : IDisposable
{
    readonly PromotionFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    [Fact]
    public void TheHubOpensThePageOnceItsPicturesAreInAndItsTilesShowThem()
    {
        m_F.Server.Serve("/img/1.png", Png(32));
        m_F.Server.Serve("/img/2.png", Jpeg(24));
        m_F.Server.Serve("/ad/71.json", "{\"slots\":[" +
            "{\"active\":true,\"updatetime\":1,\"slotid\":\"MG1\",\"adurl\":\"com.a\",\"imgurl\":\"" + m_F.Server.Url("/img/1.png") + "\"}," +
            "{\"active\":true,\"updatetime\":1,\"slotid\":\"MG2\",\"adurl\":\"com.b\",\"imgurl\":\"" + m_F.Server.Url("/img/2.png") + "\"}]}");
        Scamperoo.Tests.Support.GameStatics.ResetAndRegisterContent();
        string keys = "{\"BaseLibrary\":{\"AndroidPackage\":\"" + OwnPackage + "\"},\"HouseAds\":{\"MoreGamesLink\":\"" + m_F.Server.Url("/ad/71.json") + "\"}}";
        Keys(keys);
        KeyValueStore.SetInt("HasSetAge", 1);
        KeyValueStore.SetInt("PlayersAge", 20);
        SaveData.CompletedTutorial = true;
        var menus = Scamperoo.Tests.Menus.ShellFixture.LoadMain(m_F.Host);
        var page = menus.m_MoreGamesMenu!;

        m_F.Until(() => page.gotImages && csBrollyhop.isOnline, "both pictures");
        menus.m_MenuMain2!.MoreGamesOnClick();
        m_F.Host.RunFor(0.5f);

        Assert.Same(page, menus.MenuStack.Peek());
        var tiles = page.adParent!.GetComponentsInChildren<MossfernMoreGamesRenderer>();
        Assert.Equal(new[] { "MG1", "MG2" }, tiles.Select(t => t.slotName));
        Assert.All(tiles, t => Assert.Same(t.advert!.image, t.GetComponent<RawImage>()!.texture));
        Assert.Empty(Log.Errors);
    }
}
