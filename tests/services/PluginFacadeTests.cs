/*
 * Exercises the static PluginInterface: slash-path lookups in a JSON text resource, the advert and
 * native managers it makes on demand, and the native calls. Each test begins with
 * AdvertFixture.Start, and the lookup tests then set up the keys resource before their first
 * lookup, because that lookup loads the document and later ones reuse the result. The manager test
 * keeps the returned host so that it can step a frame after destroying an object.
 */
namespace Scamperoo.Tests.Services;

public class PluginFacadeTests
{
    const string Doc = "{\"BaseLibrary\":{\"AndroidPackage\":\"com.example.runner\"},\"HouseAds\":{\"AndroidLink\":\"http://127.0.0.1:9/houseads\"},"
        + "\"Numbers\":{\"Count\":3,\"On\":true,\"List\":[\"a\",\"b\"]}}";

    [Fact]
    public void KeysAreParsedOnceAndLookedUpBySlashPaths()
    {
        AdvertFixture.Start();
        Resources.Register(PluginInterface.KeysResource, () => new TextAsset(Doc, "Keys"));
        // Registering the resource parses nothing; the document is loaded by the first GetKey
        // below.
        Assert.Null(PluginInterface.Keys);

        Assert.Equal("http://127.0.0.1:9/houseads", PluginInterface.GetKey("HouseAds/AndroidLink"));
        Assert.Equal("com.example.runner", PluginInterface.GetPackageName());
        Assert.Equal(1, PluginInterface.KeyLoads);
        Assert.Equal(1, Resources.LoadCount(PluginInterface.KeysResource));

        Assert.Equal("3", PluginInterface.GetKey("Numbers/Count"));
        Assert.Equal("true", PluginInterface.GetKey("Numbers/On"));
        Assert.Equal(2, PluginInterface.GetArray("Numbers/List")!.Count);
        Assert.Null(PluginInterface.GetKey("HouseAds/Missing"));
        // AndroidPackage holds a string, so there is nothing to descend into, and the extra path
        // step gives null instead of throwing.
        Assert.Null(PluginInterface.GetKey("BaseLibrary/AndroidPackage/Deeper"));
        Assert.Null(PluginInterface.GetArray("Numbers/Count"));

        // An explicit LoadKeys parses again even though the keys are already held, so the counter
        // goes from 1 to 2.
        PluginInterface.LoadKeys();
        Assert.Equal(2, PluginInterface.KeyLoads);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    public void WithoutAReadableDocumentEveryLookupIsNone(string? doc)
    {
        AdvertFixture.Start();
        // Dropping the registrations leaves no resource to find, while the other case finds one
        // whose text cannot be parsed.
        if (doc is null) Resources.Reset(keepRegistrations: false);
        else Resources.Register(PluginInterface.KeysResource, () => new TextAsset(doc, "Keys"));
        Assert.Null(PluginInterface.GetKey("HouseAds/AndroidLink"));
        Assert.Null(PluginInterface.GetPackageName());
        // A failed load is remembered too: the second lookup does not try again.
        Assert.Equal(1, PluginInterface.KeyLoads);
    }

    [Fact]
    public void TheShippedDocumentConfiguresTheAdvertUnitsAndNoHosts()
    {
        AdvertFixture.Start();
        var ads = PluginInterface.AdsInstance;
        Assert.All(new[] { ads.BannerKey, ads.VideoInterstitialKey, ads.RewardedKey }, k => Assert.False(string.IsNullOrEmpty(k)));
        Assert.Equal("", PluginInterface.GetKey("Consent/Host"));
    }

    [Fact]
    public void ManagersAreMadeOnceAndAgainAfterTheirObjectIsDestroyed()
    {
        var host = AdvertFixture.Start();
        Assert.Empty(PluginInterface.products);
        var first = PluginInterface.AdsInstance;
        Assert.Same(first, PluginInterface.AdsInstance);
        Assert.Single(SceneManager.FindObjectsOfType<PluginInterface.MossfernAdManager>(true));
        Assert.Same(PluginInterface.NativeInstance, PluginInterface.NativeInstance);
        Assert.IsType<PluginInterface.NativeManagerAndroid>(PluginInterface.NativeInstance);

        first.Rewarded.Create("unit");
        EngineObject.Destroy(first.sceneObject);
        host.Step();
        var second = PluginInterface.AdsInstance;
        Assert.NotSame(first, second);
        Assert.NotSame(first.Banner, second.Banner);
        // The rewarded advert created on the first manager does not carry over to its successor.
        Assert.Null(second.Rewarded.rewardedAd);
        Assert.Equal("MossfernAdManager", second.sceneObject.name);
    }

    [Fact]
    public void NativeCallsDoNothingButRateAndTheBridgeSaysNotSupported()
    {
        AdvertFixture.Start();
        var native = (PluginInterface.NativeManagerAndroid)PluginInterface.NativeInstance;
        native.SetNotification(1, new DateTime(2026, 1, 1), "t", "c");
        Assert.False(native.hasRated);
        native.OpenStoreToRate();
        Assert.True(native.hasRated);
        Assert.True(Log.Contains("RATED"));
        // One day after the Unix epoch, in seconds: 24 * 60 * 60 = 86400.
        Assert.Equal(86400, native.GetTime(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc)));
        Assert.Throws<NotSupportedException>(() => PluginInterface.Instance.CallStaticNativeCode<int>("a.B", "c"));
    }
}
