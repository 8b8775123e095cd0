namespace Scamperoo.Engine;

public enum NetworkReachabilityKind
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>Whether the device has a network. Headless it is whatever a test sets; a fresh engine has none.</summary>
public static class NetworkReachability
{
    static NetworkReachability() => HeadlessHost.EngineReset += () => Current = NetworkReachabilityKind.NotReachable;

    public static NetworkReachabilityKind Current { get; set; } = NetworkReachabilityKind.NotReachable;

    public static bool IsReachable => Current != NetworkReachabilityKind.NotReachable;
}
