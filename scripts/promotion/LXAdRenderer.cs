/// <summary>A button that shows the next house advert of its slot and opens its store page when tapped.</summary>
public class LXAdRenderer : Behaviour
{
    public string slotName = "";
    public LXHouseAd? advert;
    public AdvertType advertType = AdvertType.Inactive;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(Click);
    }

    /// <summary>Takes the slot's next advert (or the fallback slot's), skipping adverts for this game itself.</summary>
    public void Enable()
    {
        string own = (PluginInterface.GetPackageName() ?? "");
        var feed = PluginInterface.HouseAdInstance;
        var next = feed.GetAdFromSlot(slotName, advertType);
        if (next == null || next.adURL == own)
        {
            string fallback = advertType == AdvertType.FullScreen ? "INTERSTITIAL" : "ENDOFLEVEL";
            next = feed.GetAdFromSlot(fallback, advertType);
            if (next == null)
            {
                advert = null;
                return;
            }
        }
        if (next.adURL == own) advert = null;
        else SetAdvert(next);
    }

    /// <summary>
    /// Shows an advert with its picture. One whose picture has not loaded is not shown: the button keeps the advert
    /// it has, so the picture on it and the store page a tap opens are always the same game's.
    /// </summary>
    public void SetAdvert(LXHouseAd ad)
    {
        var parent = transform.parent;
        Log.Info("Setting image " + ad.image + " , " + OutsideText.Quoted(ad.slotId) + " " + (parent != null ? parent.sceneObject.name : ""));
        if (ad.image == null) return;
        advert = ad;
        Log.Info("Setting image " + ad.image);
        var picture = transform.childCount > 0 ? transform.GetChild(0).GetComponent<RawImage>() : null;
        if (picture != null) picture.texture = ad.image;
    }

    public void Close() => sceneObject.SetActive(false);

    public void Click()
    {
        if (Network.internetReachability == NetworkReachability.NotReachable) return;
        Log.Info("Advert clicked");
        if (advert == null) return;
        Analytics.LogEvent("HouseAd", "Clicked", advert.slotId);
        LXHouseAdInterface.OpenHouseAdUrl(advert.adURL, advert.slotId);
    }
}
