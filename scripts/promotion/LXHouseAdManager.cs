/// <summary>One advert of a cross-promotion feed.</summary>
public class LXHouseAd
{
    public string Name = "";
    /// <summary>The advert's picture; none until it has downloaded.</summary>
    public Texture? image;
}

public static partial class PluginInterface
{
    static LXHouseAdManager? s_HouseAds;

    static partial void ForgetHouseAds() => s_HouseAds = null;

    /// <summary>The house-advert feed service, made on first use.</summary>
    public static LXHouseAdManager HouseAdInstance
    {
        get
        {
            if (s_HouseAds == null)
            {
                var holder = new SceneObject("LXHouseAdManager");
                EngineObject.DontDestroyOnLoad(holder);
                s_HouseAds = holder.AddComponent<LXHouseAdManager>();
            }
            return s_HouseAds;
        }
    }

    /// <summary>
    /// The house-advert feed. The feed itself is not fetched yet: a request is counted, and <see cref="downloaded"/>
    /// is set by whoever completes it.
    /// </summary>
    public class LXHouseAdManager : Behaviour
    {
        /// <summary>The feed's leading adverts are inactive or have their images; never cleared.</summary>
        public bool downloaded;
        /// <summary>Two-letter country of the last feed reply; "XX" until one arrives.</summary>
        public string m_CountryCode = "XX";
        public int ForcedRequests;
        public int Requests;

        public void GetXMLFromServer(bool force)
        {
            Requests++;
            if (force) ForcedRequests++;
        }
    }
}
