using System.Collections;
using LXUtils;

/// <summary>An event carrying the new reachability.</summary>
public class InternetReachabilityEvent
{
    readonly List<Action<NetworkReachability>> m_Listeners = new();
    public void AddListener(Action<NetworkReachability> a) { if (a is not null) m_Listeners.Add(a); }
    public void RemoveListener(Action<NetworkReachability> a) => m_Listeners.Remove(a);
    public void RemoveAllListeners() => m_Listeners.Clear();
    public int ListenerCount => m_Listeners.Count;

    public void Invoke(NetworkReachability state)
    {
        foreach (var a in m_Listeners.ToArray())
        {
            try { a(state); } catch (Exception ex) { Log.Exception(ex); }
        }
    }
}

/// <summary>
/// Watches the network reachability every 4 s of game time and tells listeners when it changed. A change that is
/// undone before the next look is never seen, so flickers raise nothing.
/// </summary>
public class InternetConnectionHandler : Singleton<InternetConnectionHandler>
{
    public const float CheckInterval = 4f;

    public NetworkReachability lastInternetStatus;
    public readonly InternetReachabilityEvent OnInternetChange = new();

    public static NetworkReachability internetStatus => Network.internetReachability;
    public static bool HasInternet => internetStatus != NetworkReachability.NotReachable;

    public override void Constructor()
    {
        sceneObject.name = "InternetConnectionHandler";
        DontDestroyOnLoad(sceneObject);
        lastInternetStatus = internetStatus;
        StopAllSequences();
        StartSequence(Watch());
    }

    IEnumerator Watch()
    {
        var wait = new WaitForSeconds(CheckInterval);
        while (true)
        {
            yield return wait;
            var now = internetStatus;
            if (now == lastInternetStatus) continue;
            FileLogger.LogToFile("Internet changed to: " + now);
            lastInternetStatus = now;
            OnInternetChange.Invoke(now);
        }
    }

    // Once the application quits no handler is made just to take a subscription.
    static InternetReachabilityEvent? Event()
    {
        if (Quitting) return null;
        var handler = Instance;
        return handler != null ? handler.OnInternetChange : null;
    }

    public static void AddListener(Action<NetworkReachability> action) => Event()?.AddListener(action);
    public static void RemoveListener(Action<NetworkReachability> action) => Event()?.RemoveListener(action);
    public static void RemoveAllListeners() => Event()?.RemoveAllListeners();
}
