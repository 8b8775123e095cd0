/// <summary>
/// When an advert picture that failed may be fetched again. The wait doubles from <see cref="FirstWaitSeconds"/>
/// with each failure up to <see cref="LongestWaitSeconds"/>, so one unfetchable picture costs a request now and
/// then instead of one a frame. Counted in unscaled game time, so a paused game still comes back to it.
/// </summary>
public sealed class PictureRetries
{
    public const float FirstWaitSeconds = 5f;
    public const float LongestWaitSeconds = 300f;

    readonly Dictionary<LXHouseAd, (int Failures, double NotBefore)> m_Failed = new(ReferenceEqualityComparer.Instance);

    /// <summary>The picture has not failed, or its wait is over.</summary>
    public bool IsDue(LXHouseAd ad) => !m_Failed.TryGetValue(ad, out var f) || Time.unscaledTimeAsDouble >= f.NotBefore;

    /// <summary>Counts a failure and gives the seconds until the next try.</summary>
    public float Failed(LXHouseAd ad)
    {
        int failures = m_Failed.TryGetValue(ad, out var f) ? f.Failures + 1 : 1;
        float wait = WaitAfter(failures);
        m_Failed[ad] = (failures, Time.unscaledTimeAsDouble + wait);
        return wait;
    }

    public void Succeeded(LXHouseAd ad) => m_Failed.Remove(ad);

    /// <summary>A new feed: every picture gets a fresh start.</summary>
    public void Clear() => m_Failed.Clear();

    public static float WaitAfter(int failures)
    {
        float wait = FirstWaitSeconds;
        for (int i = 1; i < failures && wait < LongestWaitSeconds; i++) wait *= 2f;
        return Math.Min(wait, LongestWaitSeconds);
    }
}
