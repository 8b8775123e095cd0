/// <summary>One entry of the more-games feed, as the document spells it.</summary>
[Serializable]
public class MFHouseAd
{
    public bool hd;
    public bool active;
    public bool defaultad;
    public int updatetime;
    public float x, y;
    public string slotid = "";
    public string adurl = "";
    public string imgurl = "";
    /// <summary>Not part of the document; always empty after reading.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public Texture? image;
}
