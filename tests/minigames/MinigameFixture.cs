/*
 * Builds the state that the mini-game tests start from: a shell host with the main scene loaded
 * and half a second run, after which Open presses a picker button and returns the game. Start must
 * come first, since the other helpers search the loaded scene.
 */
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Minigames;

/// <summary>The main scene with the hub showing, and shortcuts into the mini-games.</summary>
internal static class MinigameFixture
{
    public static readonly Vector2 PlayTouch = new(540f, 600f);

    public static HeadlessHost Start(float frameTime = 1f / 60f, IKeyValueStore? store = null, int seed = 5)
    {
        var host = ShellFixture.Start(seed: seed, store: store);
        // Set before the main scene loads, so that its first frames already have the chosen
        // length.
        host.Options.FrameTime = frameTime;
        ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        return host;
    }

    /// <summary>An interstitial loaded and ready to show.</summary>
    public static void LoadInterstitial(HeadlessHost host)
    {
        var interstitial = PluginInterface.AdsInstance.Interstitial;
        interstitial.Create("minigames-test-unit");
        Assert.True(host.RunUntil(() => interstitial.IsReady(), 10));
    }

    public static MinigamesMenu Picker => SceneManager.FindObjectOfType<MinigamesMenu>(true)!;

    public static T Open<T>(HeadlessHost host, Func<MinigamesMenu, Button?> button) where T : Behaviour
    {
        Scamperoo.App.MinigamePilot.Open(button);
        host.Step();
        // Unlike Picker, this search leaves out inactive objects, so it gives null if the game did
        // not open.
        return SceneManager.FindObjectOfType<T>()!;
    }
}
