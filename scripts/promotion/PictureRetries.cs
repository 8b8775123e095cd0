/// <summary>
/// When each advert picture that failed may be fetched again (<see cref="RetryWait"/>, one per advert), and which
/// adverts' pictures were refused.
/// </summary>
public sealed class PictureRetries
{
    readonly Dictionary<LXHouseAd, RetryWait> m_Failed = new(ReferenceEqualityComparer.Instance);
    readonly HashSet<LXHouseAd> m_Refused = new(ReferenceEqualityComparer.Instance);

    /// <summary>The picture was not refused, and has not failed or its wait is over.</summary>
    public bool IsDue(LXHouseAd ad) => !m_Refused.Contains(ad) && (!m_Failed.TryGetValue(ad, out var wait) || wait.IsDue);

    /// <summary>Counts a failure and gives the seconds until the next try.</summary>
    public float Failed(LXHouseAd ad)
    {
        if (!m_Failed.TryGetValue(ad, out var wait)) m_Failed[ad] = wait = new RetryWait();
        return wait.Failed();
    }

    public void Succeeded(LXHouseAd ad) => m_Failed.Remove(ad);

    /// <summary>
    /// The advert's picture is one the game does not show. The same host would give it again, so it is not asked
    /// for until the feed changes the advert (which makes a new advert record); told once, as a warning, since the
    /// game carries on without it.
    /// </summary>
    public void Refuse(LXHouseAd ad, string told)
    {
        m_Failed.Remove(ad);
        if (m_Refused.Add(ad)) Log.Warning(told);
    }

    public bool IsRefused(LXHouseAd ad) => m_Refused.Contains(ad);

    /// <summary>A new feed: every failed picture gets a fresh start; a refused one waits for its advert to change.</summary>
    public void Clear() => m_Failed.Clear();
}
