namespace Scamperoo.Engine;

// Stand-in with the same shape as the network layer that is on its way (platform/net); removed when it lands.

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Whether the device has a network. Headless a test sets it; a fresh engine is online.</summary>
public static class Network
{
    public static NetworkReachability internetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    static Network() => HeadlessHost.EngineReset += () => internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
}
