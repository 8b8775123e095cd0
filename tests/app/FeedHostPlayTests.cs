using System.Text;
using Scamperoo.App;
using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.AppPlay;

/// <summary>
/// Sessions pointed at a loopback house-advert host with something harmless wrong with it: the game carries on
/// with what it has, tells it as a warning, and the session ends without an error (so play exits 0). A feed the
/// game cannot keep puts up a message box, which the player answers and plays on.
/// </summary>
public sealed class FeedHostPlayTests : IDisposable
{
    readonly LoopbackServer m_Server = new();
    readonly string m_Data = Path.Combine(Path.GetTempPath(), "scamperoo-feedhost-" + Guid.NewGuid().ToString("N"));
    readonly string? m_Before = Environment.GetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable);
    readonly string? m_MoreGamesBefore = Environment.GetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable);

    public FeedHostPlayTests()
    {
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, m_Server.Url("/houseads"));
        // As play makes it before the session: the session keeps its clock there from the start.
        Directory.CreateDirectory(m_Data);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, m_Before);
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, m_MoreGamesBefore);
        m_Server.Dispose();
        foreach (string folder in new[] { m_Data, UsersFolder })
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>A folder of the user's pictures, outside the data folder.</summary>
    string UsersFolder => m_Data + "-pictures";

    string CacheFolder => Path.Combine(m_Data, "HouseAds");

    /// <summary>Files with their contents, written to a folder.</summary>
    static Dictionary<string, byte[]> Put(string folder, params (string Name, byte[] Data)[] files)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, data) in files) File.WriteAllBytes(Path.Combine(folder, name), data);
        return files.ToDictionary(f => f.Name, f => f.Data);
    }

    static void AssertUnchanged(string folder, Dictionary<string, byte[]> files)
    {
        foreach (var (name, data) in files) Assert.True(File.Exists(Path.Combine(folder, name)) && File.ReadAllBytes(Path.Combine(folder, name)).SequenceEqual(data), name + " changed");
    }

    /// <summary>Boots a session and waits for the feed and its pictures to have been tried, then plays four runs (the fourth game over shows a house advert).</summary>
    PlaySession Play(IKeyValueStore store, Func<bool> feedTried)
    {
        PlayCommandTests.Reset();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 4, Seed = 2, Pilot = PilotKind.Crash, MaxRunSeconds = 20f, Store = store, DataFolder = m_Data,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Boot(), session.Failure);
        Stepping.Until(session.Host, feedTried, what: "the feed and its pictures");
        for (int run = 1; run <= 4; run++) Assert.True(session.PlayRun(run), session.Failure);
        return session;
    }

    static MemoryKeyValueStore Player()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("HasSetAge", 1);
        store.SetInt("PlayersAge", 30);
        store.SetInt("CompTut", 1);
        return store;
    }

    void ServeFeed(bool interstitial, bool answerHead)
    {
        string xml = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.other.a", m_Server.Url("/img/a.png")) +
                     (interstitial ? Ad("INTERSTITIAL1", 1, "com.other.b", m_Server.Url("/img/b.png")) : "") + "</feed>";
        var refused = new LoopbackServer.Reply { Status = 405 };
        LoopbackServer.Reply Answer(LoopbackServer.Received r, byte[] body) =>
            !answerHead && r.Method == "HEAD" ? refused : new LoopbackServer.Reply { Body = body };
        m_Server.Handle("/houseads/true", r => Answer(r, Encoding.ASCII.GetBytes(xml)));
        m_Server.Handle("/img/a.png", r => Answer(r, Png(32)));
        m_Server.Handle("/img/b.png", r => Answer(r, Png(32)));
    }

    static bool PicturesIn() => PluginInterface.HouseAdInstance.m_AdvertList is { } ads && ads.All(a => a.image != null);

    static void AssertWarnedAndNoError(string told)
    {
        Assert.Contains(Log.Warnings, e => e.Message.Contains(told, StringComparison.Ordinal));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void AHostThatDoesNotAnswerHead()
    {
        ServeFeed(interstitial: true, answerHead: false);
        Play(Player(), PicturesIn);
        AssertWarnedAndNoError("Error retrieving size of data @\"" + m_Server.Url("/houseads/true") + "\"");
    }

    [Fact]
    public void AFeedWithoutAnInterstitialAdvert()
    {
        ServeFeed(interstitial: false, answerHead: true);
        Play(Player(), PicturesIn);
        AssertWarnedAndNoError("LXHouseAdSlot: Advert list was empty");
    }

    [Fact]
    public void AHostThatIsDownWhileAPictureIsMissing()
    {
        ServeFeed(interstitial: true, answerHead: true);
        var store = Player();
        Play(store, PicturesIn);
        File.Delete(Path.Combine(m_Data, "HouseAds", "INTERSTITIAL1.1.png"));
        m_Server.Dispose();

        Play(store.Reopen(), () => Log.ContainsPart("Image Download error: "));

        AssertWarnedAndNoError("Xml Download Error(" + m_Server.Url("/houseads/true") + "): ");
        AssertWarnedAndNoError("the advert 'INTERSTITIAL1' waits for its picture");
        Assert.Equal(new[] { "ENDOFLEVEL1", "INTERSTITIAL1" }, PluginInterface.HouseAdInstance.m_AdvertList!.Select(a => a.slotId));
    }

    /// <summary>What an odd or hostile host serves, and what the warning says of it.</summary>
    public static TheoryData<string, string> Junk => new()
    {
        { "a picture that is no picture", "is no picture the game shows (it is not a PNG or JPEG picture)" },
        { "an empty picture", "is no picture the game shows (it is empty)" },
        { "a picture cut short", "is no picture the game shows (it is a 32 x 32 picture cut short or damaged)" },
        { "a picture claiming a huge size", "is no picture the game shows (it claims 16000 x 16000 pixels, over the limit of 16777216)" },
        { "a picture of thousands of empty scans", "is no picture the game shows (it is a 1024 x 1024 picture damaged: it holds 5000 scans, over the limit of 100)" },
        { "a picture address that is not a web address", "the picture address of 'ENDOFLEVEL1' is not an http or https address" },
        { "an HTML page for the feed", "LXHouseAdManager: the advert feed from " },
        { "a feed over its limit", "bytes is refused and the cached adverts stay" },
        { "a cached picture that does not decode", "ENDOFLEVEL1.1.png (it is not a PNG or JPEG picture); it is removed and fetched again" },
        { "an HTML page for the more-games feed", "MFMGManager: the more-games feed from " },
        { "a more-games picture that is no picture", "MFMGManager: Image Download Error: the reply from " },
    };

    /// <summary>
    /// Whatever the host serves, the game carries on without that advert or feed: each start tells it once, as a
    /// warning with the true reason, and ends without an error (so play exits 0), though the host is asked again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Junk))]
    public void WhatAHostServesFailsNoPlayAndIsToldOncePerStart(string junk, string told)
    {
        byte[] png = Png(32);
        byte[] picture = junk switch
        {
            "a picture that is no picture" => Encoding.ASCII.GetBytes("<html><body>Moved</body></html>"),
            "an empty picture" => Array.Empty<byte>(),
            "a picture cut short" => png[..(png.Length / 2)],
            "a picture claiming a huge size" => Scamperoo.Tests.Platform.PictureLimitTests.Claiming(16000, 16000),
            "a picture of thousands of empty scans" => Scamperoo.Tests.Platform.PictureLimitTests.ProgressiveJpeg(1024, 1024, 5000),
            _ => png,
        };
        string address = junk == "a picture address that is not a web address" ? "file:///etc/passwd" : m_Server.Url("/img/a.png");
        string xml = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.other.a", address) + Ad("INTERSTITIAL1", 1, "com.other.b", m_Server.Url("/img/b.png")) + "</feed>";
        byte[] feed = junk switch
        {
            "an HTML page for the feed" => Encoding.ASCII.GetBytes("<!DOCTYPE html><html><body><p>Sign in to the network<br></body></html>"),
            "a feed over its limit" => Encoding.ASCII.GetBytes("<feed>" + string.Concat(Enumerable.Repeat(Ad("ENDOFLEVEL1", 1, "com.other.a"), 3000)) + "</feed>"),
            _ => Encoding.ASCII.GetBytes(xml),
        };
        m_Server.Serve("/houseads/true", feed);
        m_Server.Serve("/img/a.png", picture);
        m_Server.Serve("/img/b.png", png);
        if (junk.Contains("more-games", StringComparison.Ordinal))
        {
            Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, m_Server.Url("/ad/71.json"));
            m_Server.Serve("/ad/71.json", junk == "an HTML page for the more-games feed"
                ? "<html><body>502 Bad Gateway</body></html>"
                : "{\"slots\":[{\"active\":true,\"updatetime\":1,\"slotid\":\"MG1\",\"adurl\":\"com.other.c\",\"imgurl\":\"" + m_Server.Url("/img/c.png") + "\"}]}");
            m_Server.Serve("/img/c.png", Encoding.ASCII.GetBytes("not a picture"));
        }
        var store = Player();
        // A cached picture is fetched again at once, so only the start that finds it tells of it.
        bool cached = junk == "a cached picture that does not decode";
        if (cached)
        {
            Play(store, PicturesIn);
            File.WriteAllBytes(Path.Combine(m_Data, "HouseAds", "ENDOFLEVEL1.1.png"), Encoding.ASCII.GetBytes("<html>gone</html>"));
            store = store.Reopen();
        }

        for (int start = 1; start <= (cached ? 1 : 2); start++)
        {
            Play(store, () => Log.ContainsPart(told));
            Assert.Single(Log.Warnings, e => e.Message.Contains(told, StringComparison.Ordinal));
            Assert.Equal(0, Log.ErrorCount);
            store = store.Reopen();
        }
        if (junk.StartsWith("a picture", StringComparison.Ordinal) && junk != "a picture address that is not a web address")
            Assert.True(m_Server.Log.Count(r => r.Method == "GET" && r.Path == "/img/a.png") > 2, "the picture was asked for again in each start");
    }

    /// <summary>
    /// A file where the advert cache folder goes: the game tells it once a start and plays on from memory, with
    /// no message box in its way, and no error.
    /// </summary>
    [Fact]
    public void AnAdvertCacheThatCannotBeMadeIsToldOnceAndEachPlayGoesOn()
    {
        ServeFeed(interstitial: true, answerHead: true);
        Directory.CreateDirectory(m_Data);
        File.WriteAllText(Path.Combine(m_Data, "HouseAds"), "in the way");
        var store = Player();
        for (int start = 1; start <= 2; start++)
        {
            Play(store, PicturesIn);
            Assert.Single(Log.Warnings, e => e.Message.Contains("adverts are shown without being cached", StringComparison.Ordinal));
            Assert.Equal(0, Log.ErrorCount);
            store = store.Reopen();
        }
    }

    /// <summary>
    /// The sweep after a feed download removes what the cache wrote and no feed names (an old picture, a hashed id's
    /// picture, side files a kill left); the user's files in the folder stay, those that only look like the
    /// cache's among them.
    /// </summary>
    [Fact]
    public void TheAdvertCacheRemovesOnlyNamesItWrites()
    {
        ServeFeed(interstitial: true, answerHead: true);
        var users = Put(CacheFolder, ("photo.png", Png(40)), ("photo.png.0123456789ab.tmp", Png(24)), ("ENDOFLEVEL1.png", Png(24)),
            ("notes.tmp", "mine"u8.ToArray()), ("ENDOFLEVEL1.1.jpg", "mine"u8.ToArray()));
        Put(CacheFolder, ("ENDOFLEVEL1.0.png", Png(32)), ("ad-" + new string('0', 64) + "-3.png", Png(32)),
            ("ENDOFLEVEL1.1.png.0123456789ab.tmp", Png(32)[..10]), ("advertCache.xml.3f09c2a7d1e4.tmp", "<fe"u8.ToArray()));

        Play(Player(), PicturesIn);

        AssertUnchanged(CacheFolder, users);
        Assert.Equal(users.Keys.Concat(new[] { "ENDOFLEVEL1.1.png", "INTERSTITIAL1.1.png", "advertCache.xml" }).Order(StringComparer.Ordinal),
            Directory.GetFiles(CacheFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// A cache folder that is a link leads to files of someone else's: the game reads, writes and removes nothing
    /// there, even at the cache's own names (a picture there that the game would refuse and remove from its own
    /// cache among them), tells it once a start, and shows the adverts from memory.
    /// </summary>
    [Theory]
    [InlineData("a folder of the user's", 24)]
    [InlineData("the data folder", 24)]
    [InlineData("a folder of the user's", 16)]
    public void ACacheFolderThatIsALinkIsLeftAsItIs(string target, int side)
    {
        ServeFeed(interstitial: true, answerHead: true);
        string folder = target == "the data folder" ? m_Data : UsersFolder;
        var users = Put(folder, ("holiday.png", Png(40)), ("scan.png", Png(48)), ("advertCache.xml", "<my>list</my>"u8.ToArray()),
            ("ENDOFLEVEL1.1.png", Png(side)), ("ENDOFLEVEL1.0.png", Png(24)), ("notes.txt.0123456789ab.tmp", "mine"u8.ToArray()));
        Directory.CreateDirectory(m_Data);
        File.CreateSymbolicLink(CacheFolder, target == "the data folder" ? "." : UsersFolder);
        var store = Player();
        for (int start = 1; start <= 2; start++)
        {
            Play(store, PicturesIn);
            Assert.Single(Log.Warnings, e => e.Message.Contains("the advert cache folder " + CacheFolder + " is a link, not a folder of the game's own", StringComparison.Ordinal));
            Assert.Equal(0, Log.ErrorCount);
            store = store.Reopen();
        }

        AssertUnchanged(folder, users);
        string[] cacheKinds = { ".png", ".xml", ".json", ".tmp" };
        Assert.Equal(users.Keys.Order(StringComparer.Ordinal), Directory.GetFiles(folder).Select(Path.GetFileName)
            .Where(n => cacheKinds.Contains(Path.GetExtension(n))).Order(StringComparer.Ordinal));
    }

    /// <summary>A moment of a play, told by a line the game logs as it comes; with frames, that many frames later.</summary>
    public static TheoryData<string, string, int> SwapMoments => new()
    {
        // Inside the cache's own work: a cached picture it refuses read and about to be removed, and the sweep
        // past its reading of the documents and about to list the folder.
        { "as a cached picture it refuses is removed", "ENDOFLEVEL1.1.png (it is 16 by 16 pixels, too small to show); it is removed", 0 },
        { "as the sweep meets a document it does not read", "moreGames.json is not read (", 0 },
        { "before the feed is asked for", "ENDOFLEVEL1.1.png (it is 16 by 16 pixels, too small to show); it is removed", 5 },
        { "while the feed is on its way", "/houseads/true\" size: ", 3 },
        { "as the feed comes, before it is cached", "/houseads/true\" Time passed: ", 0 },
        { "as a picture comes, before it is cached", "/img/a.png\" Time passed: ", 0 },
        { "between runs", "", 0 },
    };

    /// <summary>
    /// The cache folder swapped for a link to a folder of the user's while a play runs, whenever the swap comes:
    /// the game goes on in the folder it opened (its pictures fetched, its old ones swept and a refused one
    /// removed there), and the user's folder is left byte for byte as it was, even at the cache's own names.
    /// The moment is a step of the seeded play, the same on any machine.
    /// </summary>
    [Theory]
    [MemberData(nameof(SwapMoments))]
    public void ACacheFolderSwappedForALinkDuringAPlayChangesNothingWhereTheLinkLeads(string moment, string line, int frames)
    {
        ServeFeed(interstitial: true, answerHead: true);
        string feed = "<feed>" + Ad("ENDOFLEVEL1", 1, "com.other.a", m_Server.Url("/img/a.png")) + Ad("INTERSTITIAL1", 1, "com.other.b", m_Server.Url("/img/b.png")) + "</feed>";
        // What an earlier play left: the feed, a picture cut short on the disk to one too small to show, an old
        // picture and a side file no feed names, and a more-games document that is a link.
        Put(CacheFolder, ("advertCache.xml", Encoding.ASCII.GetBytes(feed)), ("ENDOFLEVEL1.1.png", Png(16)), ("ENDOFLEVEL1.0.png", Png(32)),
            ("advertCache.xml.3f09c2a7d1e4.tmp", "<fe"u8.ToArray()));
        File.CreateSymbolicLink(Path.Combine(CacheFolder, "moreGames.json"), "/dev/null");
        var users = Put(UsersFolder, ("holiday.png", Png(40)), ("advertCache.xml", "<my>list</my>"u8.ToArray()), ("ENDOFLEVEL1.1.png", Png(40)),
            ("ENDOFLEVEL1.0.png", Png(48)), ("ENDOFLEVEL1.1.png.0123456789ab.tmp", "mine"u8.ToArray()), ("moreGames.json", "{\"mine\":1}"u8.ToArray()));
        string moved = CacheFolder + "-moved";
        bool swapped = false;
        void Swap()
        {
            if (swapped) return;
            swapped = true;
            Directory.Move(CacheFolder, moved);
            Directory.CreateSymbolicLink(CacheFolder, UsersFolder);
        }
        // Called on the game's thread, in the middle of whatever logged the line.
        void Heard(LogEntry e)
        {
            if (swapped || line.Length == 0 || !e.Message.Contains(line, StringComparison.Ordinal)) return;
            if (frames == 0) Swap();
            else HeadlessHost.AddFrameHook(new AfterFrames(frames, Swap));
        }
        Log.Written += Heard;
        try
        {
            PlayCommandTests.Reset();
            var session = new PlaySession(new PlayOptions
            {
                Runs = 2, Seed = 2, Pilot = PilotKind.Crash, MaxRunSeconds = 20f, Store = Player(), DataFolder = m_Data,
                Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
            });
            Assert.True(session.Boot(), session.Failure);
            Stepping.Until(session.Host, PicturesIn, what: "the pictures");
            Assert.True(session.PlayRun(1), session.Failure);
            if (moment == "between runs") Swap();
            Assert.True(session.PlayRun(2), session.Failure);
        }
        finally { Log.Written -= Heard; }

        Assert.True(swapped, "the play never came to the moment " + moment);
        AssertUnchanged(UsersFolder, users);
        Assert.Equal(users.Keys.Order(StringComparer.Ordinal), Directory.GetFileSystemEntries(UsersFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(new[] { "ENDOFLEVEL1.1.png", "INTERSTITIAL1.1.png", "advertCache.xml", "moreGames.json" },
            Directory.GetFileSystemEntries(moved).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal(Png(32).Length, new FileInfo(Path.Combine(moved, "ENDOFLEVEL1.1.png")).Length);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>Acts once, at the end of the frame that many frames on.</summary>
    sealed class AfterFrames(int frames, Action act) : IFrameHook
    {
        int m_Left = frames;

        public void EarlyFrame() { }

        public void LateFrame()
        {
            if (--m_Left == 0) act();
        }
    }

    /// <summary>
    /// What stands at a name of the cache and is no file (a pipe, a link to a device) is not opened: a pipe would hold
    /// the play in the open for good, a device fill the memory, and no link is followed out of the folder. It is told
    /// once, the feed and its pictures are fetched and put in its place, and the play goes on. The play runs on a task
    /// so that a wait is bounded.
    /// </summary>
    [Theory]
    [InlineData("advertCache.xml", "a pipe")]
    [InlineData("ENDOFLEVEL1.1.png", "a pipe")]
    [InlineData("ENDOFLEVEL1.1.png", "/dev/zero")]
    [InlineData("moreGames.json", "/dev/zero")]
    public void WhatIsNoFileInTheAdvertCacheIsNotReadAndThePlayGoesOn(string name, string what)
    {
        ServeFeed(interstitial: true, answerHead: true);
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.MoreGamesAddressVariable, m_Server.Url("/ad/71.json"));
        m_Server.Serve("/ad/71.json", "{\"slots\":[{\"active\":true,\"updatetime\":1,\"slotid\":\"MG1\",\"adurl\":\"com.other.c\",\"imgurl\":\"" + m_Server.Url("/img/a.png") + "\"}]}");
        string at = Path.Combine(CacheFolder, name);
        Directory.CreateDirectory(CacheFolder);
        if (what == "a pipe") Scamperoo.Tests.Support.SpecialFiles.MakePipe(at);
        else File.CreateSymbolicLink(at, what);

        var play = Task.Run(() => Play(Player(), () => PicturesIn() && File.Exists(Path.Combine(CacheFolder, "moreGames.json")) && RegularFileAt(at)));
        if (!play.Wait(Stepping.HangGuard))
        {
            // Lets a play held in the open go and end, so it runs into no later test.
            if (what == "a pipe") new Thread(() => { using var writer = new FileStream(at, FileMode.Open, FileAccess.Write); }) { IsBackground = true }.Start();
            try { play.Wait(Stepping.HangGuard); }
            catch (AggregateException) { }
            Assert.Fail("the play was held by " + what + " at " + at);
        }

        string told = what == "a pipe" ? "it is not a regular file: a device, a pipe or a socket" : "it is a link, and the cache reads nothing through one";
        Assert.Single(Log.Warnings, e => e.Message.Contains(at, StringComparison.Ordinal) && e.Message.Contains(told, StringComparison.Ordinal));
        Assert.Equal(0, Log.ErrorCount);
    }

    static bool RegularFileAt(string path) => new FileInfo(path) is { Exists: true, LinkTarget: null };

    /// <summary>
    /// A folder where the feed's cache file goes: the write fails as on a full device, and the game's box comes
    /// over a first start's age page and pauses the tutorial run under it. The player answers it, resumes the run
    /// and plays on; so does every later play (the box comes at each start), and the summary lists the answers.
    /// </summary>
    [Fact]
    public void TheGamesMessageBoxOverAFreshStartIsAnsweredAndThePlayGoesOn()
    {
        ServeFeed(interstitial: true, answerHead: true);
        Directory.CreateDirectory(Path.Combine(m_Data, "HouseAds", "advertCache.xml"));
        IKeyValueStore store = new MemoryKeyValueStore();
        const string Box = "\"WARNING! Not enough space on device. Some data may not be saved.\"";
        for (int start = 1; start <= 2; start++)
        {
            PlayCommandTests.Reset();
            var output = new StringWriter();
            var session = new PlaySession(new PlayOptions { Runs = 2, Seed = 3, Store = store, DataFolder = m_Data, MaxRunSeconds = 20f, Out = output });

            Assert.True(session.Play(), session.Failure + "\n" + output);
            Assert.Equal(2, session.Results.Count);
            Assert.True(session.Tally.Get(PlayTally.BoxAnswered + Box.Trim('"')) >= 1, output.ToString());
            session.PrintSummary(0);
            Assert.Matches("(?m)^message boxes     answered " + System.Text.RegularExpressions.Regex.Escape(Box), output.ToString());
            if (start == 1) Assert.True(session.Results[0].Tutorial && SaveData.CompletedTutorial, output.ToString());
            store = ((MemoryKeyValueStore)store).Reopen();
        }
    }
}
