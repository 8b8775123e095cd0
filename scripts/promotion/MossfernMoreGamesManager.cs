/// <summary>
/// The more-games page. Only what the run controller's online test reads is here so far: the page's adverts and
/// whether the last of them has its image.
/// </summary>
public class MossfernMoreGamesManager : Behaviour
{
    public List<LXHouseAd> adverts = new();

    public bool gotImages => adverts.Count > 0 && adverts[^1].image != null;
}
