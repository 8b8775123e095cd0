using System.Text;
using Scamperoo.App;
using static Scamperoo.Tests.Promotion.PromotionFixture;

namespace Scamperoo.Tests.AppPlay;

/// <summary>
/// Sessions pointed at a loopback house-advert host with something harmless wrong with it: the game carries on
/// with what it has, tells it as a warning, and the session ends without an error (so play exits 0). A feed the
/// game cannot keep puts up a message box, and a play that stops under it says so.
/// </summary>
public sealed class FeedHostPlayTests : IDisposable
{
    readonly LoopbackServer m_Server = new();
    readonly string m_Data = Path.Combine(Path.GetTempPath(), "scamperoo-feedhost-" + Guid.NewGuid().ToString("N"));
    readonly string? m_Before = Environment.GetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable);

    public FeedHostPlayTests() =>
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, m_Server.Url("/houseads"));

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(PluginInterface.LXHouseAdManager.HouseAdUrls.FeedAddressVariable, m_Before);
        m_Server.Dispose();
        if (Directory.Exists(m_Data)) Directory.Delete(m_Data, true);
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

    [Fact]
    public void APlayThatStopsUnderTheGamesMessageBoxNamesTheBox()
    {
        ServeFeed(interstitial: true, answerHead: true);
        // A folder where the feed's cache file goes: the write fails as on a full device, and a first start's
        // tutorial run pauses under the box.
        Directory.CreateDirectory(Path.Combine(m_Data, "HouseAds", "advertCache.xml"));
        PlayCommandTests.Reset();
        var session = new PlaySession(new PlayOptions { Runs = 1, Seed = 3, Store = new MemoryKeyValueStore(), DataFolder = m_Data });

        Assert.False(session.Play());
        Assert.StartsWith("the age page led nowhere (top MenuPause", session.Failure);
        Assert.EndsWith("; the game showed the message box \"WARNING! Not enough space on device. Some data may not be saved.\" and paused the run under it, which the pilot does not answer",
            session.Failure);
    }
}
