/// <summary>
/// When each advert picture that failed may be fetched again (<see cref="RetryWait"/>, one per advert), and which
/// adverts' pictures were refused. What went wrong is told once per advert and reason (<see cref="FeedWarnings"/>).
/// </summary>
public sealed class PictureRetries
{
    readonly Dictionary<LXHouseAd, RetryWait> m_Failed = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<LXHouseAd> m_Refused = new(ReferenceEqualityComparer.Instance);
    readonly string m_Feed;

    /// <param name="feed">Which feed the adverts come from, so the two feeds' adverts of one slot id are told apart.</param>
    public PictureRetries(string feed) => m_Feed = feed;

    /// <summary>The picture was not refused, and has not failed or its wait is over.</summary>
    public bool IsDue(LXHouseAd ad) => !m_Refused.Contains(ad) && (!m_Failed.TryGetValue(ad, out var wait) || wait.IsDue);

    /// <summary>
    /// Counts a failure, gives the seconds until the next try, and tells the failure unless this advert failed
    /// for this reason before; <paramref name="told"/> gets the wait to end its line with.
    /// </summary>
    public float Failed(LXHouseAd ad, string reason, Func<float, string> told)
    {
        if (!m_Failed.TryGetValue(ad, out var wait)) m_Failed[ad] = wait = new RetryWait();
        float seconds = wait.Failed();
        FeedWarnings.Once(Key(ad), reason, told(seconds));
        return seconds;
    }

    public void Succeeded(LXHouseAd ad) => m_Failed.Remove(ad);

    /// <summary>
    /// The host gave the advert a picture the game does not show, or an address it does not fetch. The same host
    /// would give it again, so it is not asked for until the feed changes the advert (which makes a new advert
    /// record); told once.
    /// </summary>
    public void Refuse(LXHouseAd ad, string reason, string told)
    {
        m_Failed.Remove(ad);
        m_Refused.Add(ad);
        FeedWarnings.Once(Key(ad), reason, told);
    }

    public bool IsRefused(LXHouseAd ad) => m_Refused.Contains(ad);

    /// <summary>A new feed: every failed picture gets a fresh start; a refused one waits for its advert to change.</summary>
    public void Clear() => m_Failed.Clear();

    string Key(LXHouseAd ad) => m_Feed + " " + ad.slotId + " " + ad.updateTime.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + ad.imageURL;
}
