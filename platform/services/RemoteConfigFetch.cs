namespace Scamperoo.Engine;

/// <summary>
/// Asks the remote-configuration service to fetch and activate its values. Headless a fetch completes at once
/// and changes nothing: the values are whatever <see cref="RemoteConfig"/> holds. Requests are counted for tests.
/// </summary>
public static class RemoteConfigFetch
{
    static RemoteConfigFetch() => HeadlessHost.EngineReset += () => RequestCount = 0;

    public static int RequestCount { get; private set; }

    public static void FetchAndActivate() => RequestCount++;
}
