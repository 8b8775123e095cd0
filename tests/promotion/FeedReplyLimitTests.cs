/*
 * Checks that advert feed downloads end in a logged warning when the reply is too large or never
 * finishes, and that the failed reply leaves no trace in memory, cache or save. ServeFault
 * installs a reply for one path that misbehaves in one of three ways, the test starts the
 * download, and Settle steps the host until it has ended. Told then gives the text the warning
 * must contain for that fault. The two tests of the house adverts load a good feed first and
 * expect it to survive, while the more-games test starts with nothing cached and expects nothing
 * afterwards.
 */
using System.Text;
using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.Promotion;

/// <summary>
/// A feed host that answers with far too much, or never stops answering, is cut off by the web queue's limits:
/// the failure is logged and what the game already had stays.
/// </summary>
public sealed class FeedReplyLimitTests : IDisposable
{
    readonly PromotionFixture m_F = new();

    /// <summary>
    /// Request time limits run on the fixture's fake clock, so Settle can pass one by advancing it
    /// instead of waiting in real time.
    /// </summary>
    public FeedReplyLimitTests() => HttpRequest.Clock = m_F.Clock;
    public void Dispose() => m_F.Dispose();

    /// <summary>A GET reply that breaks the limits (the queue's size probe gets a plain answer).</summary>
    void ServeFault(string path, string fault)
    {
        // Five bytes, far below the limits, so a HEAD probe cannot be what fails and the fault is
        // met on the GET.
        var probe = new LoopbackServer.Reply { Body = Encoding.UTF8.GetBytes("probe") };
        LoopbackServer.Reply reply = fault switch
        {
            "announced huge" => new()
            {
                Raw = (stream, stop) =>
                {
                    // Announces 1 GiB (1073741824 bytes) but sends six bytes of body, so an
                    // over-the-limit failure here can only come from the announced length.
                    stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1073741824\r\nConnection: close\r\n\r\n<feed>"));
                    // Holds the connection open for up to five seconds, or until the server stops,
                    // so that the reply is not cut short by the server at once.
                    stop.WaitHandle.WaitOne(TimeSpan.FromSeconds(5));
                },
            },
            "endless body" => new()
            {
                Raw = (stream, stop) =>
                {
                    // No Content-Length is sent, so the size only shows as the bytes are counted
                    // on arrival.
                    stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n<feed>"));
                    var chunk = Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat(Ad("ENDOFLEVEL9", 1, "com.z"), 512)));
                    while (!stop.IsCancellationRequested) stream.Write(chunk);
                },
            },
            _ => new()
            {
                Raw = (stream, stop) =>
                {
                    // Never finishes: a byte now and then of a reply that says it is short.
                    stream.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\nConnection: close\r\n\r\n"));
                    // One byte each 20 ms of real time would need over half an hour for the
                    // promised 100000, so the time limit has to end it.
                    while (!stop.IsCancellationRequested) { stream.Write("<"u8); stop.WaitHandle.WaitOne(20); }
                },
            },
        };
        m_F.Server.Handle(path, r => r.Method == "HEAD" ? probe : reply);
    }

    /// <summary>Steps until done; once a trickling GET has reached the server its time limit is passed on the fake clock.</summary>
    void Settle(Func<bool> done, string path, string fault)
    {
        bool advanced = false;
        // The advert test has fetched its good feed from this same path, so only a count above
        // this one may set off the clock jump.
        int before = m_F.Gets(path);
        var guard = System.Diagnostics.Stopwatch.StartNew();
        // The guard measures real time, because the fake clock stands still unless a test advances
        // it and could not end a hang.
        while (!done() && guard.Elapsed < Stepping.HangGuard)
        {
            m_F.Host.Step();
            if (fault == "trickles" && !advanced && m_F.Gets(path) > before)
            {
                advanced = true;
                // One second beyond the default limit, and only once, so the request is past its
                // time on a following step.
                m_F.Clock.Advance(TimeSpan.FromSeconds(HttpRequest.DefaultTimeoutSeconds + 1));
            }
            Thread.Yield();
        }
        Assert.True(done(), "the download from a host whose reply " + fault + " never ended");
    }

    /// <summary>
    /// The limit is ignored for a trickling reply, which fails on time and not on size. Callers
    /// pass different limits: the house feed has its own, the more-games feed uses the request
    /// default.
    /// </summary>
    static string Told(string fault, long limit) => fault == "trickles" ? "Request timeout" : "over the limit of " + limit + " bytes";

    [Theory]
    [InlineData("announced huge")]
    [InlineData("endless body")]
    [InlineData("trickles")]
    public void AnOversizedOrEndlessAdvertFeedIsCutOffAndTheCachedFeedStays(string fault)
    {
        string good = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>";
        m_F.ServeFeed(good);
        var feed = PluginInterface.HouseAdInstance;
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
        string stamp = KeyValueStore.GetString("TimeOfLastAdvertUpdate");
        string cacheFile = Path.Combine(m_F.CacheFolder, "advertCache.xml");

        ServeFault("/houseads/true", fault);
        // An hour on, a time stamp written by the failed download would differ from the one saved
        // above, so the equality below shows that none was written.
        m_F.Clock.Advance(TimeSpan.FromHours(1));
        feed.GetXMLFromServer(true);
        m_F.Host.Step();
        Settle(() => !feed.m_IsDownloadingNewXML, "/houseads/true", fault);

        // The feed is kept in the save, so it has a bound of its own; a host over it, like one that stops
        // answering, is trouble the game carries on through.
        var told = Assert.Single(Log.Entries, e => e.Message.StartsWith("Xml Download Error(" + m_F.Server.Url("/houseads/true") + "): ", StringComparison.Ordinal));
        Assert.Contains(Told(fault, PluginInterface.LXHouseAdManager.MaxFeedBytes), told.Message);
        Assert.Equal(LogLevel.Warning, told.Level);
        Assert.Empty(Log.Errors);
        // The good feed must survive in the cache file, in the save and in the list in memory,
        // each checked separately.
        Assert.Equal(good, File.ReadAllText(cacheFile));
        Assert.Equal(good, KeyValueStore.GetString("HOUSEADXML"));
        Assert.Equal(stamp, KeyValueStore.GetString("TimeOfLastAdvertUpdate"));
        Assert.Equal(new[] { "ENDOFLEVEL1" }, feed.m_AdvertList!.Select(a => a.slotId));
    }

    [Fact]
    public void AWellFormedFeedTooLargeForTheSaveLeavesTheProgressAndTheSaveAsTheyWere()
    {
        string path = Path.Combine(m_F.Data, "settings.kv");
        Directory.CreateDirectory(m_F.Data);
        using var store = new FileKeyValueStore(path);
        // A store on disk replaces the fixture's, so the test can measure the save file and read
        // it back.
        KeyValueStore.Backend = store;
        KeyValueStore.SetInt("Coins", 4321);
        string good = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.a") + "</feed>";
        m_F.ServeFeed(good);
        var feed = PluginInterface.HouseAdInstance;
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
        KeyValueStore.Save();
        // Taken after the good feed is saved, so any growth later comes from the refused feed.
        long size = new FileInfo(path).Length;

        // About 9 MB of adverts, each one readable: a feed that only its size makes wrong.
        var huge = new StringBuilder("<feed>");
        for (int i = 0; huge.Length < 9_000_000; i++) huge.Append(Ad("ENDOFLEVEL" + i, 1, "com.game" + i));
        m_F.ServeFeed(huge.Append("</feed>").ToString());
        m_F.Clock.Advance(TimeSpan.FromHours(1));
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
        KeyValueStore.Save();

        Assert.Equal(size, new FileInfo(path).Length);
        // Closed before the file is read again, so the values below come from the disk and not
        // from the store's memory.
        store.Dispose();
        var reopened = SavedStore.Read(path);
        Assert.True(reopened.TryGetInt("Coins", out int coins) && coins == 4321);
        Assert.True(reopened.TryGetString("HOUSEADXML", out string kept) && kept == good);
        Assert.Equal(good, File.ReadAllText(Path.Combine(m_F.CacheFolder, "advertCache.xml")));
        Assert.Equal(new[] { "ENDOFLEVEL1" }, feed.m_AdvertList!.Select(a => a.slotId));
        Assert.Contains(Log.Warnings, e => e.Message.Contains("one over " + PluginInterface.LXHouseAdManager.MaxFeedBytes + " bytes is refused", StringComparison.Ordinal));
        Assert.Empty(Log.Errors);
    }

    [Theory]
    [InlineData("announced huge")]
    [InlineData("endless body")]
    [InlineData("trickles")]
    public void AnOversizedOrEndlessMoreGamesFeedIsCutOffAndNothingIsCached(string fault)
    {
        ServeFault("/ad/71.json", fault);
        SceneManager.Register("more-games", _ =>
        {
            var o = new SceneObject("MoreGamesMenu");
            o.AddComponent<MossfernMoreGamesManager>().adParent = new SceneObject("Tiles");
        });
        m_F.Host.LoadScene("more-games");
        var page = SceneManager.FindObjectOfType<MossfernMoreGamesManager>()!;

        // Both flags are needed: not downloading could also be true of a page that has yet to
        // begin.
        Settle(() => page.settingUp && !page.isDownloadingNew, "/ad/71.json", fault);

        Assert.Contains(Log.Warnings, e => e.Message.StartsWith("MFMGManager: the more-games feed from " + m_F.Server.Url("/ad/71.json") + " could not be downloaded: ", StringComparison.Ordinal) &&
                                           e.Message.Contains(Told(fault, HttpRequest.DefaultMaxReplyBytes), StringComparison.Ordinal));
        Assert.Empty(page.adverts);
        // The part of the body that did arrive, such as the opening feed tag, must not be kept as
        // the page's text either.
        Assert.Equal("", page.adString);
        Assert.False(File.Exists(Path.Combine(m_F.CacheFolder, "moreGames.json")));
    }
}
