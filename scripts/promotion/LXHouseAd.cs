/// <summary>Which rotation an advert request draws from; only <see cref="Small"/> and <see cref="FullScreen"/> rotate.</summary>
public enum AdvertType { Small = 0, FullScreen = 1, Inactive = 2 }

/// <summary>One advert of a cross-promotion feed (the house-advert feed or the more-games page).</summary>
public class LXHouseAd
{
    public bool HD;
    public bool active;
    public bool defaultAd;
    /// <summary>The advertised game was installed when the feed was read.</summary>
    public bool gameInstalled;
    public int updateTime;
    public float x, y;
    public string slotId = "";
    /// <summary>Store package id of the advertised game.</summary>
    public string adURL = "";
    public string imageURL = "";
    /// <summary>The advert's picture; none until it has been loaded or downloaded.</summary>
    public Texture? image;

    /// <summary>Opens the advertised game's store page.</summary>
    public void AdvertPressed() => LXHouseAdInterface.OpenHouseAdUrl(adURL, slotId);
}
