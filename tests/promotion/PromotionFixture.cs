using System.Text;
using LXUtils;
using Microsoft.Extensions.Time.Testing;

namespace Scamperoo.Tests.Promotion;

/// <summary>
/// A fresh engine with a temporary data folder, a fake wall clock, an empty web queue and a loopback feed host
/// whose addresses the shipped service keys point at.
/// </summary>
public sealed class PromotionFixture : IDisposable
{
    public const string OwnPackage = "com.example.scamperoo";

    public HeadlessHost Host { get; private set; }
    public readonly LoopbackServer Server = new();
    public readonly FakeTimeProvider Clock = new(new DateTimeOffset(2026, 3, 2, 9, 0, 0, TimeSpan.Zero));
    public readonly string Data = Path.Combine(Path.GetTempPath(), "scamperoo-promo-" + Guid.NewGuid().ToString("N"));

    public PromotionFixture(bool withFeeds = true)
    {
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = Data, Clock = Clock });
        Singleton<WebRequest>.ResetForTests();
        WebRequest.ClearQueue();
        Keys(withFeeds
            ? "{\"BaseLibrary\":{\"AndroidPackage\":\"" + OwnPackage + "\"},\"HouseAds\":{\"AndroidLink\":\"" + Server.Url("/houseads") +
              "\",\"MoreGamesLink\":\"" + Server.Url("/ad/71.json") + "\"}}"
            : "{\"BaseLibrary\":{\"AndroidPackage\":\"" + OwnPackage + "\"}}");
    }

    /// <summary>A new run of the game on the same data folder, clock and service keys.</summary>
    public void Restart()
    {
        var keys = Resources.Load<TextAsset>("Keys")!.text;
        Host = new HeadlessHost(new HostOptions { PersistentDataPath = Data, Clock = Clock });
        Singleton<WebRequest>.ResetForTests();
        WebRequest.ClearQueue();
        Keys(keys);
    }

    public static void Keys(string json)
    {
        Resources.Register("Keys", () => new TextAsset(json, "Keys"));
        PluginInterface.LoadKeys();
    }

    public string CacheFolder => Path.Combine(Data, "HouseAds");

    public void Dispose()
    {
        Server.Dispose();
        WebRequest.ClearQueue();
        Resources.Unload("Keys");
        if (Directory.Exists(Data)) Directory.Delete(Data, true);
    }

    /// <summary>GET requests the server saw for a path (the queue's size probes are HEAD requests).</summary>
    public int Gets(string path) => Server.Log.Count(r => r.Method == "GET" && r.Path == path);

    public void Until(Func<bool> condition, string what) => Stepping.Until(Host, condition, what: what);

    /// <summary>Steps until the house-advert download sequence has run to its end.</summary>
    public void FeedSettles(PluginInterface.LXHouseAdManager feed)
    {
        Host.Step();
        Until(() => !feed.m_IsDownloadingNewXML, "the feed download to end");
    }

    public void ServeFeed(string xml, string? country = null)
    {
        var reply = new LoopbackServer.Reply { Body = Encoding.Latin1.GetBytes(xml) };
        if (country != null) reply.Headers["IP_COUNTRY"] = country;
        Server.Serve("/houseads/true", reply);
    }

    public static string Ad(string slot, int update, string package, string img = "", bool active = true, string extra = "") =>
        "<ad updatetime=\"" + update + "\" slotid=\"" + Esc(slot) + "\" adurl=\"" + Esc(package) + "\" imgurl=\"" + Esc(img) +
        "\" x=\"1.5\" y=\"\" active=\"" + (active ? "1" : "0") + "\"" + extra + " />";

    static string Esc(string s) => System.Security.SecurityElement.Escape(s);

    public static byte[] Png(int side)
    {
        var t = new Texture2D(side, side);
        t.Fill(new Color(1f, 0f, 0f, 1f));
        return t.EncodeToPNG();
    }

    public static byte[] Jpeg(int side)
    {
        var raw = new byte[side * side * 3];
        for (int i = 0; i < raw.Length; i += 3) raw[i] = 200;
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(raw, side, side, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, 90);
        return ms.ToArray();
    }
}
