
namespace Scamperoo.Tests.Services;

/// <summary>A fresh engine with the shipped content and a player of the given age, without any scene.</summary>
internal static class AdvertFixture
{
    public static HeadlessHost Start(int age = 20, bool picked = true)
    {
        var host = new HeadlessHost();
        GameStatics.ResetAndRegisterContent();
        csBrollyhop.PlayersAge = age;
        csBrollyhop.hasPickedAge = picked;
        Log.Clear();
        return host;
    }

    /// <summary>The advert manager with a loaded banner, hidden as creation leaves it, and adverts counted as made.</summary>
    public static PluginInterface.MossfernAdManager.MFBanner LoadedBanner(HeadlessHost host)
    {
        var banner = PluginInterface.AdsInstance.Banner;
        banner.Create("test-banner");
        Assert.True(host.RunUntil(() => banner.bannerLoaded, 10));
        PluginInterface.MossfernAdManager.AdsCreated = true;
        Assert.False(banner.isShowing);
        return banner;
    }

    /// <summary>The advert manager with a loaded rewarded video.</summary>
    public static PluginInterface.MossfernAdManager.MFRewarded LoadedRewarded(HeadlessHost host)
    {
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        rewarded.Create("test-rewarded");
        host.Step();
        Assert.True(rewarded.IsReady());
        return rewarded;
    }
}

/// <summary>Records focus changes with the frame they came in.</summary>
internal sealed class FocusWatcher : Behaviour
{
    public readonly List<(int Frame, bool Focus)> Seen = new();
    protected internal override void OnApplicationFocus(bool hasFocus) => Seen.Add((Time.frameCount, hasFocus));
}
