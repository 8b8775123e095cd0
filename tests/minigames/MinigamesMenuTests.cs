/*
 * Checks what the picker does around the games: which objects it shows, how it counts play time,
 * when an interstitial may appear, and how music and banner change while a game is open. Tests
 * press real buttons or call the picker's closing methods, then run frames, as much of this is
 * updated per frame. The play-time tests use half-second frames because those add up without
 * rounding. Adverts, remote values and music are set through static classes after the host has
 * started.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Minigames;

/// <summary>The picker: opening and closing the games, the play-time count behind the interstitial gate, the music.</summary>
public class MinigamesMenuTests
{
    [Fact]
    public void HubOpensThePickerAndAGameHidesTheHubUntilItCloses()
    {
        var host = MinigameFixture.Start();
        var hub = NMenuManager.Manager!.m_MenuMain2!;
        var picker = MinigameFixture.Picker;
        // The hub's button only opens the panel. The high scores are read after a further step,
        // once the panel has had a frame to fill in its texts.
        Assert.True(ShellFixture.Click(hub.minigamesBttn));
        Assert.True(picker.Panel!.activeSelf);
        Assert.Contains(Analytics.Events, e => e.Name == "MainMenuButtons");
        host.Step();
        Assert.Equal("HIGHSCORE: 0", picker.HoppyHighscoreText!.text);
        Assert.Equal("HIGHSCORE: 0", picker.PlankHighscoreText!.text);
        Assert.Equal("HIGHSCORE: 0", picker.FlappyDogHighscoreText!.text);

        Assert.True(ShellFixture.Click(picker.PlankWalkBttn));
        Assert.False(picker.Panel.activeSelf);
        Assert.True(picker.PlankParent!.activeSelf && picker.CameraManager!.activeSelf);
        // The hub's objects are hidden as a group when a game opens and must all return when it
        // closes, or the player would come back to an incomplete hub.
        Assert.All(picker.ObjectsToDisable, o => Assert.False(o!.activeSelf));

        picker.ClosedPlank();
        Assert.False(picker.PlankParent.activeSelf || picker.CameraManager.activeSelf);
        Assert.All(picker.ObjectsToDisable, o => Assert.True(o!.activeSelf));
        // Closing a game leads back to the hub and not to the picker, so the panel has to be
        // opened again from there.
        Assert.False(picker.Panel.activeSelf);
        Assert.True(ShellFixture.Click(hub.minigamesBttn));
        Assert.True(ShellFixture.Click(picker.CloseBttn));
        Assert.False(picker.Panel.activeSelf);
    }

    [Fact]
    public void PlayTimeOpensTheGateOnlyPastSixtySecondsAndNotWhilePaused()
    {
        // Half-second frames add up exactly, so the count lands on 60 itself.
        var host = MinigameFixture.Start(frameTime: 0.5f);
        var picker = MinigameFixture.Picker;
        MinigameFixture.Open<FlappyMinigame>(host, p => p.FlappyDogBttn);
        float start = picker.TimePlayed;
        picker.SetPaused(true);
        host.RunFor(10f);
        // Ten seconds pass while paused and the count must not move at all, hence the exact
        // comparison.
        Assert.Equal(start, picker.TimePlayed);
        picker.SetPaused(false);
        while (picker.TimePlayed < 59.9f) host.Step();
        Assert.Equal(60f, picker.TimePlayed);
        Assert.False(picker.canShowInterstitial);
        host.Step();
        Assert.True(picker.canShowInterstitial);
        picker.ClosedFlappy();
        host.RunFor(5f);
        // The count stands still once the game is closed, but it is kept: only the end of a game
        // sets it back to zero.
        Assert.Equal(60.5f, picker.TimePlayed);
    }

    [Theory]
    [InlineData(70f, true, 1)]   // past a minute with an advert ready: shown behind the blocker
    [InlineData(70f, false, 0)]  // past a minute but nothing loaded: nothing shown, the count still starts again
    [InlineData(30f, true, 0)]   // under a minute: no advert
    public void EndOfGameGateShowsAtMostOneAdvertAndStartsTheCountAgain(float played, bool loaded, int shown)
    {
        var host = MinigameFixture.Start(frameTime: 0.5f);
        var picker = MinigameFixture.Picker;
        var game = MinigameFixture.Open<FlappyMinigame>(host, p => p.FlappyDogBttn);
        if (loaded) MinigameFixture.LoadInterstitial(host);
        // Time counts as played as soon as the game is open, so no tap is needed to get past the
        // minute.
        host.RunFor(played);
        int before = Adverts.InterstitialsShown;
        game.EndGame(false);
        Assert.Equal(shown, Adverts.InterstitialsShown - before);
        Assert.Equal(0f, picker.TimePlayed);
        Assert.False(picker.canShowInterstitial);
        // The blocker covers the screen only when an advert was really shown, and it must clear by
        // itself within 2.5 seconds or the result panel could not be used.
        Assert.Equal(shown == 1, game.screenBlock!.activeSelf);
        host.RunFor(2.5f);
        Assert.False(game.screenBlock.activeSelf);
        // A second end straight after has nothing to offer.
        game.EndGame(false);
        Assert.Equal(shown, Adverts.InterstitialsShown - before);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MusicDucksToAQuarterDuringAGameAndComesBackAfter(bool muted)
    {
        var host = MinigameFixture.Start();
        var music = AudioManager.MusicSource!;
        // Volume and mute flag are set together before the game opens, so that the level to come
        // back to is known: 1, or 0 when muted.
        music.volume = muted ? 0f : 1f;
        AudioManager.MusicMuted = muted;
        var picker = MinigameFixture.Picker;
        MinigameFixture.Open<HoppyManager>(host, p => p.HoppyBttn);
        host.RunFor(6f);
        // Six seconds give the volume time to settle. The muted case proves that ducking does not
        // lift a silent source to 0.25.
        Assert.Equal(muted ? 0f : 0.25f, music.volume, 3);
        picker.ClosedHoppy();
        host.RunFor(6f);
        Assert.Equal(muted ? 0f : 1f, music.volume, 3);
    }

    [Theory]
    [InlineData(1L, true)]
    [InlineData(0L, false)]
    public void TheHubShowsTheMiniGamesButtonOnlyWhenTheRemoteValueIsOne(long value, bool shown)
    {
        var host = MinigameFixture.Start();
        // Despite the key's name, 1 shows the button and 0 hides it. The value is set before Show,
        // so that the hub takes it into account.
        RemoteConfig.SetValue("mini_games_disabled", value);
        var hub = NMenuManager.Manager!.m_MenuMain2!;
        hub.Show();
        host.Step();
        Assert.Equal(shown, hub.minigamesBttn!.sceneObject.activeSelf);
    }

    [Fact]
    public void AGameShowsTheBannerAtTheTopAndKeepsItsScoreBarBelowIt()
    {
        var host = MinigameFixture.Start();
        var banner = Scamperoo.Tests.Services.AdvertFixture.LoadedBanner(host);
        var game = MinigameFixture.Open<PlankWalkMinigame>(host, p => p.PlankWalkBttn);
        host.Step();
        Assert.True(banner.isShowing);
        Assert.Equal(PluginInterface.BannerPosition.Top, banner.position);
        float h = csBrollyhop.PaddedBannerHeight;
        // With a height of zero the position checks below would hold even if nothing had moved.
        Assert.True(h > 0f);
        Assert.True(game.assignedPos);
        // Positions are compared with the stored starting places minus the banner height, so the
        // shift is measured from the original layout and cannot add up over repeated calls.
        Assert.Equal(game.ScoreBar.Starts[0].y - h, RectTransform.Of(game.ScoreTxtObject!).anchoredPosition.y, 3);
        Assert.Equal(game.ScoreBar.Starts[2].y - h, RectTransform.Of(game.PauseBttn!).anchoredPosition.y, 3);
        Assert.True(game.adIcon!.activeSelf && game.BannerTop!.activeSelf);
        Assert.Equal(new Vector3(0f, -h, 0f), game.adIcon.transform.localPosition);

        banner.Hide();
        host.Step();
        Assert.False(game.adIcon.activeSelf);
        Assert.False(game.assignedPos);
        // Hiding the banner removes its icon and clears assignedPos, yet the score bar stays
        // lowered and does not jump during play.
        Assert.Equal(game.ScoreBar.Starts[0].y - h, RectTransform.Of(game.ScoreTxtObject!).anchoredPosition.y, 3);
    }

    [Theory]
    [InlineData("flappy")]
    [InlineData("plank walk")]
    [InlineData("hoppy")]
    public void AGameBringsTheHubsBottomBannerBackAtTheTop(string name)
    {
        var host = MinigameFixture.Start();
        var banner = PluginInterface.AdsInstance.Banner;
        banner.Create("minigames-test-banner");
        host.Step();
        PluginInterface.MossfernAdManager.AdsCreated = true;
        // Puts the banner where the hub has it, so the test covers moving one that is already
        // showing and not only a first display.
        banner.Show(PluginInterface.BannerPosition.Bottom);

        Func<MinigamesMenu, Button?> button = name switch { "flappy" => p => p.FlappyDogBttn, "plank walk" => p => p.PlankWalkBttn, _ => p => p.HoppyBttn };
        Scamperoo.App.MinigamePilot.Open(button);
        host.Step();
        Assert.True(banner.isShowing);
        Assert.Equal(PluginInterface.BannerPosition.Top, banner.position);
        // The wrapper's own position and that of the banner view are separate values, and both
        // must have changed.
        Assert.Equal(Scamperoo.Engine.BannerPosition.Top, banner.bannerView!.Position);
    }
}
