using System.Globalization;

namespace Scamperoo.Tests.Menus;

/// <summary>The coin and gem strip follows the screen on top, and the scenes' shared settings button.</summary>
public class TopBarTests
{
    static bool StripShows(NMenuManager m) => m.m_MenuMain2!.topBar!.panel!.activeInHierarchy;

    [Fact]
    public void TheStripShowsOnTheHubAndGoesAwayForTheRunSoItsStoreCannotOpenOverIt()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        Assert.True(StripShows(m));
        Assert.True(ShellFixture.Shows("CoinPlus"));

        ShellFixture.Press("TapToPlay");
        host.Step();
        Assert.False(StripShows(m));
        Assert.False(ShellFixture.Shows("CoinPlus"));
        Assert.False(m.m_MenuMain2!.topBar!.CoinBtn!.Click());
        Assert.Equal(new[] { "MenuMain2", "MenuPlay" }, ShellFixture.Stack(m));

        host.RunFor(1f);
        host.SetFocus(false);
        host.SetFocus(true);
        host.Step();
        Assert.Equal("MenuPause", ShellFixture.Stack(m)[^1]);
        Assert.False(StripShows(m));

        ShellFixture.Press("Home");
        host.Step();
        ShellFixture.Press("ButtonYes");
        host.RunFor(0.6f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(m));
        Assert.True(StripShows(m));
        Assert.Equal("", ShellFixture.Problems());
    }

    /// <summary>
    /// Coins, gems and shields that changed while a run hid the hub are on its counters as it comes back, and a
    /// change made on the hub shows on the next frame.
    /// </summary>
    [Fact]
    public void TheCountersCatchUpWithWhatChangedWhileARunHidThem()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        var hub = m.m_MenuMain2!;
        var bar = hub.topBar!;
        (string, string, string) Shown() => (bar.coinsTxt!.text, bar.gemsTxt!.text, hub.shieldTxt!.text);
        (string, string, string) Held() => (S(SaveData.Coins), S(SaveData.Gems), S(SaveData.Helmet));
        Assert.Equal(Held(), Shown());

        ShellFixture.Press("TapToPlay");
        host.RunFor(1f);
        SaveData.Coins += 123;
        SaveData.Gems += 7;
        SaveData.Helmet += 2;
        host.SetFocus(false);
        host.SetFocus(true);
        host.Step();
        ShellFixture.Press("Home");
        host.Step();
        ShellFixture.Press("ButtonYes");
        Assert.True(host.RunUntil(() => StripShows(m) && hub.IsPanelShowing(), 60));
        Assert.Equal(Held(), Shown());

        SaveData.Gems += 1;
        host.Step();
        Assert.Equal(Held(), Shown());
        SaveData.Coins -= 10;
        SaveData.Helmet -= 1;
        host.Step();
        Assert.Equal(Held(), Shown());
    }

    static string S(int n) => n.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void TheGameOverScreenBringsTheStripBack()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        ShellFixture.Press("TapToPlay");
        host.RunFor(1f);
        GamePlayer.m_GamePlayer!.currentPlayerState = PlayerState.Dead;
        NMenuManager.OpenResurrectionMenu();
        Assert.False(StripShows(m));
        Assert.True(host.RunUntil(() => ShellFixture.Stack(m)[^1] == "MenuDeath", 60 * 6));
        Assert.True(StripShows(m));
    }

    /// <summary>
    /// The fourth game over shows a house advert over the screen when the feed has one with its picture; without
    /// one there is nothing to show, and the screen carries on as when the feed has no pictures at all.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFullScreenHouseAdvertOfTheFourthGameOverTakesTheStripAwayUntilItIsClosed(bool advert)
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        var feed = PluginInterface.HouseAdInstance;
        // What a feed download leaves behind: an interstitial advert with its picture in, or only a small one.
        feed.m_AdvertList = new List<LXHouseAd>
        {
            new() { slotId = advert ? "INTERSTITIAL1" : "ENDOFLEVEL1", adURL = "com.other.game", active = true, image = new Texture2D(4, 4) },
        };
        feed.downloaded = true;
        var death = m.m_MenuDeath!;
        death.GameCount = 3;
        ShellFixture.Press("TapToPlay");
        host.RunFor(1f);
        GamePlayer.m_GamePlayer!.currentPlayerState = PlayerState.Dead;
        NMenuManager.OpenResurrectionMenu();
        Assert.True(host.RunUntil(() => ShellFixture.Stack(m)[^1] == "MenuDeath", 60 * 6));
        Assert.Equal(advert, death.fullScreenHouseAd!.activeInHierarchy);
        Assert.Equal(!advert, StripShows(m));
        if (!advert) return;

        Assert.Same(feed.m_AdvertList[0], death.fullScreenAdRenderer!.advert);
        Assert.True(ShellFixture.Click(death.fullScreenAdCloseButton));
        Assert.False(death.fullScreenHouseAd.activeInHierarchy);
        Assert.True(StripShows(m));
        Assert.True(ShellFixture.Shows("CoinPlus"));
    }

    [Fact]
    public void ASceneSettingsButtonOpensTheSettingsWithItsCueAndEvent()
    {
        var host = ShellFixture.Start();
        var m = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        // A settings button as a scene carries it, bound to the shared handler.
        var hubPanel = m.m_MenuMain2!.Panel!;
        var button = new SceneObject("SharedSettings");
        button.transform.SetParent(hubPanel.transform, false);
        button.AddComponent<Button>().onClick.AddListener(Mossfern.MFHelpers.SettingsButtonOnClick);
        AudioLog.Clear();
        Analytics.Clear();

        ShellFixture.Press("SharedSettings");
        Assert.Equal(new[] { "MenuMain2", "MenuOptions" }, ShellFixture.Stack(m));
        Assert.Contains(Analytics.Events, e => e.Name == "Settings" && e.Parameters.Count == 0);
        Assert.Equal(2, AudioLog.PlayCount(GameAudioController.Instance!.MenuForward!.name));
    }
}
