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
    public PictureRetries PictureRetries { get; } = new();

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
                if (gotImages) yield break;
                foreach (var ad in adverts)
                    if (ad.image == null && !isDownloadingImg && PictureRetries.IsDue(ad)) StartSequence(DownloadImageForAdvert(ad));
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
        jsonCacheFilePath = cachePath + "moreGames.json";
    }

    public void LoadFromCache()
    {
        EnsureCachePath();
        if (HouseAdCache.ReadText(jsonCacheFilePath, Prefix) is { } cached) adString = cached;
        if (string.IsNullOrEmpty(adString))
        {
            Log.Info(Prefix + "JSON Cache Not Found");
            return;
        }
        downloadedJson = true;
        cacheExists = true;
        Log.Info(Prefix + "CACHED BRO!");
        if (!SetUp())
        {
            // A broken cache would keep the page empty for good: count it as missing so the feed is fetched.
            Log.Error(Prefix + "the cached more-games document could not be read; it will be downloaded again");
            downloadedJson = false;
            cacheExists = false;
            adString = "";
            return;
        }
        foreach (var ad in adverts)
        {
            ad.image = GetLocalImage(ad, HouseAdCache.PathFor(cachePath, ad.slotId, ad.updateTime)) ?? ad.image;
            AdvertImageDownloaded(ad.slotId);
        }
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
        if (!string.IsNullOrEmpty(adString)) SetUp();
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
        // Only a readable document is kept: a broken one in the cache would block the page until removed.
        if (MGJsonHelper.FromJson<MFHouseAd>(text) == null)
        {
            Log.Error(Prefix + "the more-games feed from " + fileName + " could not be read");
            yield break;
        }
        downloadedJson = true;
        adString = text;
        Log.Info("JSON = " + text);
        EnsureCachePath();
        HouseAdCache.WriteText(jsonCacheFilePath, adString, Prefix);
    }

    static string DecodeText(byte[]? body)
    {
        var s = Encoding.UTF8.GetString(body ?? Array.Empty<byte>());
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }

    /// <summary>Builds one tile per entry that is not for this game; false when the document cannot be read.</summary>
    public bool SetUp()
    {
        Log.Info("AD STRING: - : " + adString);
        m_AdList = MGJsonHelper.FromJson<MFHouseAd>(adString);
        if (m_AdList == null) return false;
        string own = PackageName;
        int first = tempAdList.Count;
        foreach (var entry in m_AdList)
            if (entry.adurl != own) tempAdList.Add(entry);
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
        var local = GetLocalImage(advert, savePath);
        if (local != null || PictureRetries.IsRefused(advert))
        {
            advert.image = local;
            isDownloadingImg = false;
            yield break;
        }
        Log.Info(Prefix + "Download Images = " + advert.adURL);
        yield return DownloadImageToAd(advert, savePath);
        isDownloadingImg = false;
    }

    public IEnumerator DownloadImageToAd(LXHouseAd advert, string? savePath)
    {
        string error;
        // An unreachable picture is the host's passing trouble; a feed that names no picture is its fault.
        bool hostTrouble = false;
        if (!HouseAdCache.IsWebAddress(advert.imageURL)) error = "the picture address is not an http or https address";
        else
        {
            var fetch = new PluginInterface.LXHouseAdManager.Fetch(HttpRequest.Get(advert.imageURL));
            while (!fetch.Done) yield return null;
            var texture = fetch.Failed ? null : HouseAdCache.Decode(fetch.Body);
            if (texture != null && HouseAdCache.Refusal(texture) is { } refusal)
            {
                PictureRetries.Refuse(advert, Prefix + "the picture of '" + advert.slotId + "' from " + advert.imageURL + " " + refusal +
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
            hostTrouble = fetch.Failed;
            error = fetch.Failed ? fetch.Error : "the reply is not a PNG or JPEG picture";
        }
        float wait = PictureRetries.Failed(advert);
        Log.Info(Prefix + "imgDownloadAttempts = " + imgDownloadAttempts + ", next try in " + wait.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s");
        imgDownloadAttempts++;
        if (imgDownloadAttempts > 10)
        {
            string told = Prefix + "Image Download Error: " + error;
            if (hostTrouble) Log.Warning(told);
            else Log.Error(told);
            imgDownloadAttempts = 0;
        }
    }

    /// <summary>An advert's cached picture; one refused is dropped from the cache and refused as a download would be.</summary>
    public Texture2D? GetLocalImage(LXHouseAd advert, string? path)
    {
        var picture = HouseAdCache.Load(path, Prefix + "MFMGManager.GetLocalImage() - Error loading image: ", out string? refusal);
        if (refusal != null)
            PictureRetries.Refuse(advert, Prefix + "the cached picture " + path + " " + refusal + "; it is dropped, and fetched again once the feed changes the advert");
        return picture;
    }
}
