using System.Diagnostics;
using System.Text;
using Scamperoo.App;
using Scamperoo.Tests.Platform;
using static Scamperoo.Tests.Promotion.PromotionFixture;
using Feeds = PluginInterface.LXHouseAdManager.HouseAdUrls;

namespace Scamperoo.Tests.AppPlay;

/// <summary>
/// The most memory a play takes, each in a process of its own, against what a feed or the advert cache holds that
/// claims more than the game keeps: near what a sound play takes, fetched or cached; and a play whose memory runs out.
/// </summary>
public sealed class PlayMemoryTests : IDisposable
{
    readonly LoopbackServer m_Server = new();
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-memory-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        m_Server.Dispose();
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// Room above a sound play's peak: a play's own peak varies by tens of megabytes with what the collector
    /// keeps; a picture or a document that costs what it claims takes gigabytes.
    /// </summary>
    const long MarginKilobytes = 200 * 1024;

    /// <summary>No host answers here: the port is one no server listens on.</summary>
    const string Down = "http://127.0.0.1:1";

    string Data(string name) => Path.Combine(m_Dir, name);

    /// <summary>A two-run play on a data folder, its feeds at those addresses, with the most memory it held.</summary>
    static (int Code, string Output, string Error, long PeakKilobytes) Play(string data, string houseAds, string moreGames, string? heapLimit = null)
    {
        string app = typeof(Program).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(app)!, "scamperoo");
        var psi = File.Exists(apphost) ? new ProcessStartInfo(apphost) : new ProcessStartInfo("dotnet") { ArgumentList = { app } };
        foreach (var a in new[] { "play", "--runs", "2", "--pilot", "crash", "--data", data }) psi.ArgumentList.Add(a);
        psi.Environment[Feeds.FeedAddressVariable] = houseAds;
        psi.Environment[Feeds.MoreGamesAddressVariable] = moreGames;
        if (heapLimit != null) psi.Environment["DOTNET_GCHeapHardLimit"] = heapLimit;
        using var child = ChildProcess.Start(psi);
        long peak = 0;
        var held = new object();
        int pid = child.Process.Id;
        // The system keeps the high-water mark for the process: read while it runs, it only grows, so a read now and
        // then misses none of a peak that lasts longer than the wait between reads. None is read once it ended.
        using var watch = new Timer(_ =>
        {
            if (ProcFs.PeakKilobytes(pid) is { } kb) lock (held) peak = Math.Max(peak, kb);
        }, null, 0, 5);
        var (code, output, error) = child.Finish();
        lock (held) return (code, output, error, peak);
    }

    void ServeHouseFeed(string picture, byte[] bytes)
    {
        m_Server.Serve("/houseads/true", Encoding.ASCII.GetBytes("<feed>" + Ad("ENDOFLEVEL1", 1, "com.other.a", m_Server.Url(picture)) + "</feed>"));
        m_Server.Serve(picture, bytes);
    }

    static void AssertNear(long sound, long peak, string what, string output)
    {
        Assert.True(peak > 0, "no peak was read for " + what);
        Assert.True(peak < sound + MarginKilobytes, what + " peaked at " + peak + " kB, a sound play at " + sound + " kB" + Environment.NewLine + output);
    }

    /// <summary>
    /// A PNG of three megabytes whose header claims one pixel and whose data inflates to 3 GB is refused as damaged,
    /// fetched from the feed's host and read from the cache, at about the memory of a play whose picture is sound; the
    /// cached one is removed.
    /// </summary>
    [Fact]
    public void APictureThatInflatesToGigabytesIsRefusedFetchedOrCachedAtASoundPlaysMemory()
    {
        ServeHouseFeed("/img/sound.png", Png(64));
        var sound = Play(Data("sound"), m_Server.Url("/houseads"), Down);
        Assert.True(sound.Code == 0, sound.Output + sound.Error);
        Assert.True(File.Exists(Path.Combine(Data("sound"), "HouseAds", "ENDOFLEVEL1.1.png")), sound.Output);

        byte[] bomb = PictureLimitTests.Inflating(1, 1, 3L << 30);
        ServeHouseFeed("/img/bomb.png", bomb);
        var fetched = Play(Data("bomb"), m_Server.Url("/houseads"), Down);
        Assert.True(fetched.Code == 0, fetched.Output + fetched.Error);
        Assert.Contains(m_Server.Log, r => r.Method == "GET" && r.Path == "/img/bomb.png");
        Assert.Contains("is no picture the game shows (it is a 1 x 1 picture damaged: its data runs past the pixels its header gives)", fetched.Output, StringComparison.Ordinal);
        AssertNear(sound.PeakKilobytes, fetched.PeakKilobytes, "the play fetching it", fetched.Output);

        // The next start finds it in the cache, as the feed it cached names it, with the host gone.
        string cached = Path.Combine(Data("bomb"), "HouseAds", "ENDOFLEVEL1.1.png");
        File.WriteAllBytes(cached, bomb);
        var later = Play(Data("bomb"), Down + "/houseads", Down);
        Assert.True(later.Code == 0, later.Output + later.Error);
        Assert.Contains("ENDOFLEVEL1.1.png (it is a 1 x 1 picture damaged: its data runs past the pixels its header gives); it is removed", later.Output, StringComparison.Ordinal);
        Assert.False(File.Exists(cached));
        AssertNear(sound.PeakKilobytes, later.PeakKilobytes, "the play reading it from the cache", later.Output);
    }

    /// <summary>
    /// A more-games page up to the feed's limit, cached whole by an earlier build (millions of empty entries, one
    /// entry with a member of megabytes the game never reads, a slot id of megabytes), costs the start that reads it
    /// about what a sound play takes, and is kept as what the page takes of it, so the starts after it read no more.
    /// </summary>
    [Theory]
    [InlineData("millions of empty entries")]
    [InlineData("a member of megabytes the game never reads")]
    [InlineData("a slot id of megabytes")]
    public void AHugeCachedPageCostsLaterStartsAboutASoundPlaysMemory(string kind)
    {
        var sound = Play(Data("sound"), Down + "/houseads", Down);
        Assert.True(sound.Code == 0, sound.Output + sound.Error);

        string page = Path.Combine(Data("page"), "HouseAds", "moreGames.json");
        Directory.CreateDirectory(Path.GetDirectoryName(page)!);
        File.WriteAllText(page, Scamperoo.Tests.Promotion.MoreGamesTests.HugePage(kind).Document);
        foreach (string start in new[] { "the start that reads it", "the start after it" })
        {
            var play = Play(Data("page"), Down + "/houseads", Down);
            Assert.True(play.Code == 0, play.Output + play.Error);
            AssertNear(sound.PeakKilobytes, play.PeakKilobytes, start, play.Output);
            Assert.True(new FileInfo(page).Length < 4096, start + " left the cached page at " + new FileInfo(page).Length + " bytes");
        }
    }

    /// <summary>
    /// Memory that runs out where the game catches it (a picture's decoding, which takes a failure for a damaged
    /// picture) ends the play there all the same, told in the limit's one line naming the heap limit as the runtime
    /// reads it (hexadecimal), exit 1, with no trace.
    /// </summary>
    [Fact]
    public void MemoryThatRunsOutWhereTheGameCatchesItEndsThePlayWithTheLimitsLine()
    {
        ServeHouseFeed("/img/huge.png", new Texture2D(4096, 4096).EncodeToPNG());
        var play = Play(Data("heap"), m_Server.Url("/houseads"), Down, heapLimit: "2000000");
        Assert.True(play.Code == 1, play.Output + play.Error);
        Assert.Contains(m_Server.Log, r => r.Method == "GET" && r.Path == "/img/huge.png");
        Assert.Equal("error: the process ran out of memory or threads under the heap limit of 33554432 bytes (DOTNET_GCHeapHardLimit=2000000, read as hexadecimal); " +
                     "it stopped there, and what it saved before is kept\n", play.Error);
        Assert.DoesNotContain("picture cut short or damaged", play.Output, StringComparison.Ordinal);
    }
}
