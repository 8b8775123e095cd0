/// <summary>
/// How many picture downloads for adverts of a cached feed (one this start did not download) may fail before the
/// rest wait for the next start. A cached feed names the hosts of an earlier start, which the player may no longer
/// be pointed at: one that is down or trickles would otherwise hold every later start up by a request's limit for
/// each picture, again after each failure. Pictures of a feed downloaded in this start are not counted: that host
/// is the one the game is pointed at now. Shared by both feeds.
/// </summary>
public static class CachedFeedPictures
{
    /// <summary>Failed downloads of cached feeds' pictures a start allows, both feeds together.</summary>
    public const int MaxFailures = 2;

    static int s_Failures;

    static CachedFeedPictures() => HeadlessHost.EngineReset += () => s_Failures = 0;

    /// <summary>A picture of a cached feed may still be downloaded in this start.</summary>
    public static bool Open => s_Failures < MaxFailures;

    /// <summary>Counts a failed download of a cached feed's picture; the last one allowed is told.</summary>
    public static void Failed(string logPrefix)
    {
        if (++s_Failures != MaxFailures) return;
        Log.Warning(logPrefix + MaxFailures + " pictures that the cached advert feeds name have failed to download in this start; " +
                    "the others wait for the next start, or for a feed downloaded in this one");
    }
}
