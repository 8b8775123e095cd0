/// <summary>When each advert picture that failed may be fetched again (<see cref="RetryWait"/>, one per advert).</summary>
public sealed class PictureRetries
{
    readonly Dictionary<LXHouseAd, RetryWait> m_Failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>The picture has not failed, or its wait is over.</summary>
    public bool IsDue(LXHouseAd ad) => !m_Failed.TryGetValue(ad, out var wait) || wait.IsDue;

    /// <summary>Counts a failure and gives the seconds until the next try.</summary>
    public float Failed(LXHouseAd ad)
    {
        if (!m_Failed.TryGetValue(ad, out var wait)) m_Failed[ad] = wait = new RetryWait();
        return wait.Failed();
    }

    public void Succeeded(LXHouseAd ad) => m_Failed.Remove(ad);

    /// <summary>A new feed: every picture gets a fresh start.</summary>
    public void Clear() => m_Failed.Clear();
}
