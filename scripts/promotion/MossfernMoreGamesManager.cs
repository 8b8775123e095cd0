/// <summary>The more-games page: a screen of the cross-promotion feed's adverts.</summary>
public class MossfernMoreGamesManager : IMenu
{
    public List<LXHouseAd> adverts = new();
    public Button? CloseButton;

    public bool gotImages => adverts.Count > 0 && adverts[^1].image != null;

    protected override void Start() => Wire(CloseButton, OnBackButtonPressed);

    public override void Show() => base.Show();

    public virtual void AdvertImageDownloaded(string slotId) { }
}
