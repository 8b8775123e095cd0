/// <summary>One tile of the more-games page: its advert's picture, and the store page when tapped.</summary>
public class MossfernMoreGamesRenderer : Behaviour
{
    public string slotName = "";
    public LXHouseAd? advert;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button != null) button.onClick.AddListener(Click);
    }

    protected override void OnEnable()
    {
        if (advert?.image == null) return;
        var picture = GetComponent<RawImage>() ?? GetComponentInChildren<RawImage>(true);
        if (picture != null) picture.texture = advert.image;
    }

    /// <summary>
    /// Only stores the advert. The picture is copied to the tile in OnEnable, so an advert set
    /// while the tile is already enabled shows at its next enable.
    /// </summary>
    public void SetAdvert(LXHouseAd ad)
    {
        advert = ad;
        slotName = ad.slotId;
    }

    public void Click()
    {
        Log.Info("MORE GAMES CLICKED");
        // An offline tap ends here, before it is counted or passed to the advert, so the analytics
        // hold only taps made with a network and an advert.
        if (Network.internetReachability == NetworkReachability.NotReachable) return;
        if (advert == null) return;
        Analytics.LogEvent("MoreGames", "Clicked", advert.slotId);
        advert.AdvertPressed();
    }
}
