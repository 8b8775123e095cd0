namespace Scamperoo.Tests.Promotion;

/// <summary>The advert cache inside a data folder a play's store holds.</summary>
public sealed class HouseAdCacheFolderTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-cache-held-" + Guid.NewGuid().ToString("N"));
    string Gone => m_Dir + "-gone";

    public void Dispose()
    {
        foreach (var dir in new[] { m_Dir, Gone })
            try { Directory.Delete(dir, true); }
            catch (DirectoryNotFoundException) { }
    }

    static string[] Names(string folder) => Directory.GetFileSystemEntries(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The data folder swapped for another player's between the store's taking it and the cache's first use: the
    /// cache is opened through the folder held, so the other player's cache gets nothing of this one, and loses no
    /// picture of its own.
    /// </summary>
    [Fact]
    public void AFolderSwappedBeforeTheCachesFirstUseGetsNothingOfIt()
    {
        if (!HeldFolder.Supported) return;
        using var store = new FileKeyValueStore(Path.Combine(m_Dir, "settings.kv"), holdFolder: true);
        using var host = new HeadlessHost(new HostOptions { PersistentDataPath = m_Dir, PersistentDataFolder = store.Folder, Store = store });
        Directory.Move(m_Dir, Gone);
        string theirs = Path.Combine(m_Dir, "HouseAds");
        Directory.CreateDirectory(theirs);
        File.WriteAllText(Path.Combine(theirs, "ENDOFLEVEL1.3.png"), "their picture");

        string cache = HouseAdCache.CacheFolder();
        HouseAdCache.RemovePicturesNotNamed(cache, [], "test: ");
        Assert.False(HouseAdCache.WriteText(cache + HouseAdCache.HouseFeedFile, "<feed/>", "test: "));

        Assert.Equal(["ENDOFLEVEL1.3.png"], Names(theirs));
        Assert.Equal(["settings.kv.lock"], Names(Gone));
    }
}
