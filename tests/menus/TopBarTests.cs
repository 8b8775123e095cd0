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
