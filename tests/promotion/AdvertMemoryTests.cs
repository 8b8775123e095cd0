using LXUtils;
using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.Promotion;

/// <summary>
/// What the adverts of both feeds may cost a start whatever the feeds name: how many are taken, how large a picture
/// is kept, and how many picture downloads a cached feed may have fail in a later start.
/// </summary>
public sealed class AdvertMemoryTests : IDisposable
{
    readonly PromotionFixture m_F = new();
    public void Dispose() => m_F.Dispose();

    const int Side = 4096;
    /// <summary>A valid 4096 × 4096 PNG, grey (a quarter of the bytes to inflate that a colour one has, so the test is quick), mid-grey all over.</summary>
    static readonly Lazy<byte[]> s_Huge = new(() =>
    {
        var grey = new byte[Side * Side];
        Array.Fill(grey, (byte)128);
        using var png = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(grey, Side, Side, StbImageWriteSharp.ColorComponents.Grey, png);
        return png.ToArray();
    });

    /// <summary>Both feeds together: every advert held and its picture's pixels, four bytes each.</summary>
    const long HeldBound = (PluginInterface.LXHouseAdManager.MaxAdverts + MossfernMoreGamesManager.MaxEntries) * HouseAdCache.KeptPixels * 4;

    static string MoreGamesEntry(string slot, string img) =>
        "{\"active\":true,\"updatetime\":4,\"slotid\":\"" + slot + "\",\"adurl\":\"com.other." + slot + "\",\"imgurl\":\"" + img + "\"}";

    MossfernMoreGamesManager Page()
    {
        SceneManager.Register("more-games", _ => new SceneObject("MoreGamesMenu").AddComponent<MossfernMoreGamesManager>());
        m_F.Host.LoadScene("more-games");
        return SceneManager.FindObjectOfType<MossfernMoreGamesManager>()!;
    }

    /// <summary>Feeds naming more adverts than the game takes, every picture a valid 4096 × 4096 PNG.</summary>
    void ServeHugeFeeds(int houseAdverts, int moreGames)
    {
        m_F.ServeFeed("<feed>" + string.Concat(Enumerable.Range(0, houseAdverts).Select(i =>
            Ad("ENDOFLEVEL" + i, 1, "com.other.h" + i, m_F.Server.Url("/img/h" + i + ".png")))) + "</feed>");
        m_F.Server.Serve("/ad/71.json", "{\"slots\":[" + string.Join(",", Enumerable.Range(0, moreGames).Select(i =>
            MoreGamesEntry("MG" + i, m_F.Server.Url("/img/m" + i + ".png")))) + "]}");
        for (int i = 0; i < Math.Max(houseAdverts, moreGames); i++)
        {
            m_F.Server.Serve("/img/h" + i + ".png", s_Huge.Value);
            m_F.Server.Serve("/img/m" + i + ".png", s_Huge.Value);
        }
    }

    static long Held(IEnumerable<LXHouseAd> adverts) => adverts.Sum(a => a.image is { } p ? (long)p.width * p.height * 4 : 0);

    static void AssertBounded(PluginInterface.LXHouseAdManager feed, MossfernMoreGamesManager page)
    {
        Assert.Equal(PluginInterface.LXHouseAdManager.MaxAdverts, feed.m_AdvertList!.Count);
        Assert.Equal(MossfernMoreGamesManager.MaxEntries, page.adverts.Count);
        var all = feed.m_AdvertList.Concat(page.adverts).ToList();
        // Every picture is in, scaled down to the kept size with its shape.
        Assert.All(all, a => Assert.Equal((512, 512), (a.image!.width, a.image.height)));
        Assert.InRange(Held(all), 1, HeldBound);
    }

    /// <summary>
    /// A play against feeds of many huge pictures, and the next start offline from the cache, hold a bounded
    /// number of adverts with pictures of a bounded size; the cache keeps them at that size, so the next start
    /// decodes nothing larger.
    /// </summary>
    [Fact]
    public void ManyHugePicturesHoldABoundedMemoryInThePlayAndInTheNextStartFromTheCache()
    {
        ServeHugeFeeds(houseAdverts: 30, moreGames: 30);
        var feed = PluginInterface.HouseAdInstance;
        feed.GetXMLFromServer(true);
        // One feed after the other, each decoding its 24 pictures within the hang guard on a busy machine.
        m_F.Until(() => feed.m_AdvertList is { Count: > 0 } list && list.All(a => a.image != null), "every house advert's picture");
        var page = Page();
        m_F.Until(() => page.adverts.Count > 0 && page.adverts.All(a => a.image != null), "every more-games picture");
        AssertBounded(feed, page);
        Assert.Contains(Log.Warnings, e => e.Message == "LXHouseAdManager: the advert feed names more than 24 adverts; the game takes the first 24 and leaves the rest out");
        Assert.Equal(0, Enumerable.Range(24, 6).Sum(i => m_F.Gets("/img/h" + i + ".png")));
        var cached = Directory.GetFiles(m_F.CacheFolder, "*.png");
        Assert.Equal(48, cached.Length);
        Assert.All(cached, f => Assert.InRange(new FileInfo(f).Length, 1, 5 * HouseAdCache.KeptPixels));

        // The next start meets the host down and reads both feeds from the cache.
        m_F.Restart();
        m_F.Server.Serve("/houseads/true", "down", 503);
        int pictures = m_F.Server.Log.Count(r => r.Path.StartsWith("/img/", StringComparison.Ordinal));
        var later = PluginInterface.HouseAdInstance;
        later.GetXMLFromServer(true);
        var again = Page();
        m_F.FeedSettles(later);
        m_F.Host.RunFor(3f);
        AssertBounded(later, again);
        Assert.Equal(pictures, m_F.Server.Log.Count(r => r.Path.StartsWith("/img/", StringComparison.Ordinal)));
    }

    /// <summary>A picture a build before kept at full size is scaled down as it is read, and the cache keeps the smaller one.</summary>
    [Fact]
    public void AHugePictureAnEarlierBuildCachedIsKeptSmallerFromThenOn()
    {
        m_F.ServeFeed("<feed>" + Ad("ENDOFLEVEL1", 3, "com.other.a", m_F.Server.Url("/img/a.png")) + "</feed>");
        Directory.CreateDirectory(m_F.CacheFolder);
        string file = Path.Combine(m_F.CacheFolder, "ENDOFLEVEL1.3.png");
        File.WriteAllBytes(file, s_Huge.Value);
        var feed = PluginInterface.HouseAdInstance;
        feed.GetXMLFromServer(true);
        m_F.FeedSettles(feed);
        m_F.Until(() => feed.m_AdvertList![0].image != null, "the cached picture");

        var picture = feed.m_AdvertList![0].image!;
        Assert.Equal((512, 512), (picture.width, picture.height));
        Assert.Equal(new Color32(128, 128, 128, 255), ((Texture2D)picture).GetPixels32()[0]);
        var kept = new Texture2D(1, 1);
        Assert.True(kept.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((512, 512), (kept.width, kept.height));
        Assert.Equal(0, m_F.Gets("/img/a.png"));
    }

    /// <summary>
    /// A cached picture or feed document longer than the game takes (a gigabyte, sparse on the disk) is refused from
    /// its length before any of it is read, told and removed, so no later start pays for it again.
    /// </summary>
    [Theory]
    [InlineData("ENDOFLEVEL1.3.png")]
    [InlineData(HouseAdCache.MoreGamesFile)]
    public void ACachedFileOverTheGamesLimitIsRefusedFromItsLengthBeforeItIsRead(string name)
    {
        Directory.CreateDirectory(m_F.CacheFolder);
        string file = Path.Combine(m_F.CacheFolder, name);
        using (var sparse = new FileStream(file, FileMode.CreateNew)) sparse.SetLength(1L << 30);
        bool picture = name.EndsWith(".png", StringComparison.Ordinal);

        long before = GC.GetAllocatedBytesForCurrentThread();
        object? read = picture ? HouseAdCache.Load(file, "test: ") : HouseAdCache.ReadText(file, MossfernMoreGamesManager.MaxFeedBytes, "test: ");
        long taken = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(read);
        Assert.True(taken < 1024 * 1024, taken + " bytes taken");
        Assert.Single(Log.Warnings, e => e.Message.Contains(file, StringComparison.Ordinal) && e.Message.Contains(picture
            ? "(it is over " + HouseAdCache.MaxPictureBytes + " bytes, larger than any picture the game keeps); it is removed and fetched again"
            : "is not read (it is over the feed's limit of " + MossfernMoreGamesManager.MaxFeedBytes + " bytes; it is removed)", StringComparison.Ordinal));
        Assert.False(File.Exists(file));
    }

    /// <summary>
    /// Feeds cached by an earlier start name a host the game is no longer pointed at: a later start lets only a
    /// few of their pictures fail before the rest wait for the next start, however long it plays. A start that
    /// downloads its feed fetches every picture that feed names, as often as the waits after failures allow.
    /// </summary>
    [Fact]
    public void PicturesOfCachedFeedsFailOnlyTwiceInALaterStartWhileADownloadedFeedsAreAllTried()
    {
        m_F.ServeFeed("<feed>" + string.Concat(Enumerable.Range(0, 4).Select(i => Ad("ENDOFLEVEL" + i, 1, "com.other.h" + i, m_F.Server.Url("/down/h" + i + ".png")))) + "</feed>");
        m_F.Server.Serve("/ad/71.json", "{\"slots\":[" + string.Join(",", Enumerable.Range(0, 4).Select(i => MoreGamesEntry("MG" + i, m_F.Server.Url("/down/m" + i + ".png")))) + "]}");
        var feed = PluginInterface.HouseAdInstance;
        feed.GetXMLFromServer(true);
        Page();
        int PictureGets() => m_F.Server.Log.Count(r => r.Method == "GET" && r.Path.StartsWith("/down/", StringComparison.Ordinal));
        m_F.Until(() => PictureGets() >= 8 + CachedFeedPictures.MaxFailures, "every picture tried, some again");

        int before = PictureGets();
        m_F.Restart();
        // The later start is pointed at no feed host: it reads both feeds from the cache alone.
        Keys("{\"BaseLibrary\":{\"AndroidPackage\":\"" + OwnPackage + "\"}}");
        var later = PluginInterface.HouseAdInstance;
        later.GetXMLFromServer(true);
        var laterPage = Page();
        const string Told = "pictures that the cached advert feeds name have failed to download in this start";
        m_F.Until(() => Log.ContainsPart(Told), "the cached feeds' pictures to stop");
        m_F.Host.RunFor(600f);
        m_F.Until(() => WebRequest.QueuedCount == 0 && !later.m_IsDownloadingImage && !laterPage.isDownloadingImg, "the picture jobs to end");
        Assert.True(later.m_AdvertList!.Count == 4 && laterPage.adverts.Count == 4, "both cached feeds were read");
        // Each feed fetches one picture at a time: the other feed's may already be under way when the last allowed fails.
        Assert.InRange(PictureGets() - before, CachedFeedPictures.MaxFailures, CachedFeedPictures.MaxFailures + 1);
        Assert.Single(Log.Warnings, e => e.Message.Contains(Told, StringComparison.Ordinal));
    }
}
