using System.Collections;
using System.Text;

/// <summary>
/// The more-games page: a grid of tiles for the studio's other games, from a JSON feed of its own that is cached
/// on disk. A good cached document is used for good; without one the feed is fetched once per run of the game.
/// Pictures share the house-advert feed's cache folder.
/// </summary>
public class MossfernMoreGamesManager : IMenu
{
    const string Prefix = "MFMGManager: ";

    /// <summary>
    /// The most entries the page takes from a feed, of games other than this one (its own entries are not shown,
    /// and take no place); the rest are left out. The page lays two tiles a row, a row every 275 units down from the
    /// top, and a screen of the 960-unit reference height shows three and a half rows: 24 entries are twelve rows,
    /// over three screens to scroll through, more than a player looks at, and 24 cached pictures at most.
    /// </summary>
    public const int MaxEntries = 24;

    /// <summary>The largest feed document taken: the web queue's own limit on a reply, which its download keeps to.</summary>
    public const long MaxFeedBytes = HttpRequest.DefaultMaxReplyBytes;

    /// <summary>The game's own store id: entries for it are not shown. Empty takes the build's package id.</summary>
    public string packageName = "";
    public SceneObject? houseAdTemplate;
    public SceneObject? houseAdTemplateNew;
    public List<LXHouseAd> adverts = new();
    public SceneObject? adParent;
    public Button? Back;
    public MFHouseAd[]? m_AdList;
    public List<MFHouseAd> tempAdList = new();
    public float adPosX;
    public float adPosY = 825f;
    public bool downloadedJson;
    public bool cacheExists;
    public string cachePath = "";
    public string jsonCacheFilePath = "";
    public string adString = "";
    public bool isDownloadingNew;
    public bool isDownloadingImg;
    public int imgDownloadAttempts;
    public bool settingUp;
    /// <summary>The last advert of the page has its picture (worked out every frame).</summary>
    public bool gotImages;
    public event PluginInterface.LXHouseAdManager.EventAdImage? advertImageDownloaded;
    /// <summary>Pictures that failed and when each may be fetched again.</summary>
    public PictureRetries PictureRetries { get; } = new("more-games");

    // The feed is tried once per run of the game, even when the main scene (and this page with it) is built again.
    static bool s_DownloadTried;
    static MossfernMoreGamesManager() => HeadlessHost.EngineReset += () => s_DownloadTried = false;

    static readonly WaitForSeconds s_OneSecond = new(1f);
    static readonly WaitForSeconds s_BeforeDownload = new(2f);

    protected override void Awake()
    {
        StartSequence(Poll());
    }

    protected override void Start() => Wire(Back, BackButtonOnClick);

    public override void Show()
    {
        base.Show();
        Analytics.LogEvent("Page_View", "More_Games", 0L);
    }

    public void BackButtonOnClick() => NMenuManager.Manager?.PopMenu();

    public virtual void AdvertImageDownloaded(string slotId) => advertImageDownloaded?.Invoke(slotId);

    string PackageName => packageName.Length > 0 ? packageName : (PluginInterface.GetPackageName() ?? "");

    IEnumerator Poll()
    {
        Log.Info(Prefix + "gotAds = " + downloadedJson);
        Log.Info(Prefix + "gotImages = " + gotImages);
        while (true)
        {
            if (downloadedJson)
            {
                // The hub waits for the last advert's picture, but every advert's picture is asked for: those of a
                // cached document until this start has let enough of those fail (CachedFeedPictures).
                if (gotImages && !adverts.Exists(ad => ad.active && ad.image == null)) yield break;
                foreach (var ad in adverts)
                    if (ad.image == null && !isDownloadingImg && PictureRetries.IsDue(ad) && (!cacheExists || CachedFeedPictures.Open))
                        StartSequence(DownloadImageForAdvert(ad));
            }
            else if (!gotImages && Network.internetReachability != NetworkReachability.NotReachable && !settingUp)
            {
                GetMoreGames(true);
            }
            yield return s_OneSecond;
        }
    }

    protected override void Update()
    {
        // The flag follows the last advert's picture.
        if (adverts.Count > 0) gotImages = adverts[^1].image != null;
    }

    public void GetMoreGames(bool force)
    {
        LoadFromCache();
        if (force) StartSequence(DownloadFromServer());
    }

    void EnsureCachePath()
    {
        if (cachePath.Length == 0) cachePath = HouseAdCache.CacheFolder();
        jsonCacheFilePath = cachePath + HouseAdCache.MoreGamesFile;
    }

    public void LoadFromCache()
    {
        EnsureCachePath();
        if (HouseAdCache.ReadText(jsonCacheFilePath, MaxFeedBytes, Prefix) is { } cached) adString = cached;
        if (string.IsNullOrEmpty(adString))
        {
            Log.Info(Prefix + "JSON Cache Not Found");
            return;
        }
        downloadedJson = true;
        cacheExists = true;
        Log.Info(Prefix + "CACHED BRO!");
        string read = adString;
        if (!SetUp())
        {
            // A broken cache would keep the page empty for good: count it as missing so the feed is fetched. Only a
            // readable download is cached, so it was damaged on the disk or kept by an earlier build; it is removed,
            // so no later start reads it again, the host down or not.
            FeedWarnings.Once(jsonCacheFilePath, "unreadable", Prefix + "the cached more-games document could not be read; " +
                                                               HouseAdCache.SetAside(jsonCacheFilePath, Prefix) + ", and it will be downloaded again");
            downloadedJson = false;
            cacheExists = false;
            adString = "";
            return;
        }
        // Kept whole by an earlier build: the entries the page takes replace it, so later starts read only those.
        if (!string.Equals(adString, read, StringComparison.Ordinal)) HouseAdCache.WriteText(jsonCacheFilePath, adString, Prefix);
        foreach (var ad in adverts)
        {
            ad.image = GetLocalImage(HouseAdCache.PathFor(cachePath, ad.slotId, ad.updateTime)) ?? ad.image;
            AdvertImageDownloaded(ad.slotId);
        }
        HouseAdCache.RemovePicturesNotNamed(cachePath, adverts, Prefix);
    }

    public IEnumerator DownloadFromServer()
    {
        if (cacheExists) yield break;
        Log.Info(Prefix + "YO DOWNLOAD FROM SERVER BRO!");
        if (isDownloadingNew) yield break;
        isDownloadingNew = true;
        yield return s_BeforeDownload;
        Log.Info(Prefix + "settingUp = " + settingUp);
        string link = PluginInterface.LXHouseAdManager.HouseAdUrls.GetMoreGamesUrl();
        bool tried = false;
        if (!settingUp)
        {
            settingUp = true;
            if (!s_DownloadTried)
            {
                s_DownloadTried = tried = true;
                yield return DownloadJSON(link);
            }
        }
        if (!string.IsNullOrEmpty(adString))
        {
            // Pictures of entries the feed no longer names leave the cache.
            if (SetUp() && tried) HouseAdCache.RemovePicturesNotNamed(cachePath, adverts, Prefix);
        }
        // Why nothing came has been told already; the page simply stays empty for this run.
        else if (tried && link.Length > 0) Log.Warning(Prefix + "JSON Source was empty! From link: " + link);
        isDownloadingNew = false;
    }

    public IEnumerator DownloadJSON(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
        {
            // A build without a more-games feed simply has an empty page.
            Log.Info(Prefix + "Json download string was empty");
            yield break;
        }
        var fetch = new PluginInterface.LXHouseAdManager.Fetch(HttpRequest.Get(fileName));
        while (!fetch.Done) yield return null;
        if (fetch.Failed)
        {
            Log.Warning(Prefix + "the more-games feed from " + fileName + " could not be downloaded: " + fetch.Error + "; the page stays empty until the next start");
            yield break;
        }
        string text = DecodeText(fetch.Body);
        // Only a readable document is kept: a broken one in the cache would block the page until removed. The cache
        // keeps what the page takes, so a start that reads it pays for no more.
        if (MoreGamesDocument.Read(text, PackageName) is not { } reading)
        {
            Log.Warning(Prefix + "the more-games feed from " + fileName + " could not be read; the page stays empty until the next start");
            yield break;
        }
        downloadedJson = true;
        adString = text;
        Log.Info("JSON = " + OutsideText.Quoted(text));
        EnsureCachePath();
        if (HouseAdCache.FolderReady(cachePath, Prefix)) HouseAdCache.WriteText(jsonCacheFilePath, MoreGamesDocument.Cached(reading.Entries), Prefix);
    }

    static string DecodeText(byte[]? body)
    {
        var s = Encoding.UTF8.GetString(body ?? Array.Empty<byte>());
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    /// <summary>
    /// Builds one tile per entry the page takes (<see cref="MoreGamesDocument.Read"/>); false when the document cannot
    /// be read. The document is held from then on as what the page took of it (<see cref="MoreGamesDocument.Cached"/>).
    /// </summary>
    public bool SetUp()
    {
        var reading = MoreGamesDocument.Read(adString, PackageName);
        m_AdList = reading?.Entries;
        if (reading != null) adString = MoreGamesDocument.Cached(reading.Entries);
        Log.Info("AD STRING: - : " + OutsideText.Quoted(adString));
        if (reading == null) return false;
        if (reading.TooLong > 0)
            FeedWarnings.Once("the more-games feed", "too long", Prefix + "an entry of the more-games feed holds a text over " + MoreGamesDocument.MaxTextLength +
                                                                 " characters, longer than any slot id, store id or picture address; the page leaves out every such entry (" +
                                                                 reading.TooLong + " of " + reading.Named + ")");
        if (reading.NotLookedAt > 0)
            FeedWarnings.Once("the more-games feed", "too many", Prefix + "the more-games feed names " + reading.Named + " games; the page takes the first " +
                                                                 MaxEntries + " and leaves the rest out");
        int first = tempAdList.Count;
        tempAdList.AddRange(reading.Entries);
        for (int i = first; i < tempAdList.Count; i++)
        {
            var e = tempAdList[i];
            var ad = new LXHouseAd
            {
                HD = e.hd, active = e.active, defaultAd = e.defaultad, updateTime = e.updatetime, x = e.x, y = e.y,
                slotId = e.slotid ?? "", adURL = e.adurl ?? "", imageURL = e.imgurl ?? "", image = e.image,
            };
            adverts.Add(ad);
            PlaceTile(i, ad);
        }
        return true;
    }

    void PlaceTile(int i, LXHouseAd ad)
    {
        if (i % 2 == 0)
        {
            adPosX = -140f;
            adPosY -= 275f;
        }
        else adPosX = 140f;
        var template = i == 0 ? houseAdTemplateNew : houseAdTemplate;
        if (template == null) return;
        var tile = adParent != null ? EngineObject.Instantiate(template, adParent.transform) : EngineObject.Instantiate(template);
        if (tile == null) return;
        tile.transform.localPosition = new Vector3(adPosX, adPosY, 0f);
        tile.transform.localScale = new Vector3(2.5f, 2.5f, 1f);
        var renderer = tile.GetComponentInChildren<MossfernMoreGamesRenderer>(true);
        if (renderer != null) renderer.SetAdvert(ad);
    }

    // ----- pictures -----

    public IEnumerator DownloadImageForAdvert(LXHouseAd advert)
    {
        if (isDownloadingImg || !advert.active || advert.image != null) yield break;
        isDownloadingImg = true;
        EnsureCachePath();
        string? savePath = HouseAdCache.PathFor(cachePath, advert.slotId, advert.updateTime);
        var local = GetLocalImage(savePath);
        if (local != null || PictureRetries.IsRefused(advert))
        {
            advert.image = local;
            isDownloadingImg = false;
            yield break;
        }
        Log.Info(Prefix + "Download Images = " + OutsideText.Quoted(advert.adURL));
        yield return DownloadImageToAd(advert, savePath);
        isDownloadingImg = false;
    }

    public IEnumerator DownloadImageToAd(LXHouseAd advert, string? savePath)
    {
        if (!HouseAdCache.IsWebAddress(advert.imageURL))
        {
            PictureRetries.Refuse(advert, "address", Prefix + "the picture address of '" + OutsideText.Quoted(advert.slotId) +
                                                     "' is not an http or https address; it is not opened, and the entry shows no picture");
            yield break;
        }
        var fetch = new PluginInterface.LXHouseAdManager.Fetch(HttpRequest.Get(advert.imageURL));
        while (!fetch.Done) yield return null;
        string? problem = null;
        var texture = fetch.Failed ? null : HouseAdCache.Decode(fetch.Body, out problem);
        if (texture != null && HouseAdCache.Refusal(texture) is { } refusal)
        {
            PictureRetries.Refuse(advert, refusal, Prefix + "the picture of '" + OutsideText.Quoted(advert.slotId) + "' from " + OutsideText.Quoted(advert.imageURL) + " " + refusal +
                                                   "; it is not kept, and fetched again once the feed changes the advert");
            yield break;
        }
        if (texture != null)
        {
            PictureRetries.Succeeded(advert);
            advert.image = texture;
            HouseAdCache.Save(savePath, texture, Prefix);
            yield break;
        }
        string error = fetch.Failed ? fetch.Error : "the reply from " + OutsideText.Quoted(advert.imageURL) + " is no picture the game shows (" + problem + ")";
        if (cacheExists) CachedFeedPictures.Failed(Prefix);
        float wait = PictureRetries.Failed(advert, error, seconds => Prefix + "Image Download Error: " + error + "; the picture of '" + OutsideText.Quoted(advert.slotId) +
                                                                   "' is tried again in " + PluginInterface.LXHouseAdManager.Seconds(seconds));
        Log.Info(Prefix + "imgDownloadAttempts = " + imgDownloadAttempts + ", next try in " + PluginInterface.LXHouseAdManager.Seconds(wait));
        imgDownloadAttempts++;
        // Each advert's trouble was told when it first came; the count only marks how long it goes on.
        if (imgDownloadAttempts > 10)
        {
            Log.Info(Prefix + "Image Download Error: " + error);
            imgDownloadAttempts = 0;
        }
    }

    /// <summary>
    /// An advert's cached picture; one that does not decode or is refused is removed from the cache, and the
    /// picture is then fetched again.
    /// </summary>
    public Texture2D? GetLocalImage(string? path) => HouseAdCache.Load(path, Prefix + "MFMGManager.GetLocalImage() - Error loading image: ");
}
