/// <summary>
/// One named slot's adverts in rotation. The cursors belong to the advert type, not the slot: asking two slots
/// for a small advert in turn moves one shared cursor.
/// </summary>
public class LXHouseAdSlot
{
    public static int[] currentAdIndex = new int[2];
    public static bool[] isFirstAdSet = new bool[2];

    static LXHouseAdSlot() => HeadlessHost.EngineReset += ResetCursors;

    static void ResetCursors()
    {
        currentAdIndex = new int[2];
        isFirstAdSet = new bool[2];
    }

    public string Name = "";
    public List<LXHouseAd> m_AdList = new();

    public LXHouseAdSlot() { }
    public LXHouseAdSlot(string name) { Name = name ?? ""; }

    public void AddAdvert(LXHouseAd ad) => m_AdList.Add(ad);

    public void Reverse() => m_AdList.Reverse();

    public LXHouseAd? GetNextAdvert(AdvertType type)
    {
        int t = (int)type;
        // Renderers left without a type have no rotation of their own and show nothing.
        if (t < 0 || t >= currentAdIndex.Length) return null;
        if (!isFirstAdSet[t])
        {
            isFirstAdSet[t] = true;
            currentAdIndex[t] = 0;
        }
        if (m_AdList.Count == 0)
        {
            // A feed without adverts for a slot is a choice of the feed's, not a fault: the caller shows nothing.
            Log.Warning("LXHouseAdSlot: Advert list was empty");
            return null;
        }
        if (currentAdIndex[t] >= m_AdList.Count || currentAdIndex[t] < 0) currentAdIndex[t] = 0;
        return m_AdList[currentAdIndex[t]++];
    }
}
