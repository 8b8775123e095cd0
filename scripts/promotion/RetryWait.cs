/// <summary>
/// When one download that failed may be tried again. The wait doubles from <see cref="FirstWaitSeconds"/> with each
/// failure in a row up to <see cref="LongestWaitSeconds"/>, so a host that is down or a picture it cannot give costs
/// a request now and then instead of one a frame or a second. Counted in unscaled game time, so a paused game
/// still comes back to it.
/// </summary>
public sealed class RetryWait
{
    public const float FirstWaitSeconds = 5f;
    public const float LongestWaitSeconds = 300f;

    double m_NotBefore;

    /// <summary>Failures since the last success.</summary>
    public int Failures { get; private set; }

    /// <summary>Nothing has failed since the last success, or the wait is over.</summary>
    public bool IsDue => Failures == 0 || Time.unscaledTimeAsDouble >= m_NotBefore;

    /// <summary>Counts a failure and gives the seconds until the next try.</summary>
    public float Failed()
    {
        Failures++;
        float wait = WaitAfter(Failures);
        m_NotBefore = Time.unscaledTimeAsDouble + wait;
        return wait;
    }

    public void Succeeded() => Failures = 0;

    public static float WaitAfter(int failures)
    {
        float wait = FirstWaitSeconds;
        for (int i = 1; i < failures && wait < LongestWaitSeconds; i++) wait *= 2f;
        return Math.Min(wait, LongestWaitSeconds);
    }
}
