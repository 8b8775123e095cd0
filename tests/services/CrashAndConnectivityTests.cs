/*
 * Checks two small services: crash reporting, which is switched on only after its dependency check
 * succeeds, and the connection handler, which compares the network state at intervals and tells
 * its listeners of a change. The handler is a singleton made on demand, so calling AddListener is
 * what brings it to life.
 */
namespace Scamperoo.Tests.Services;

public class CrashAndConnectivityTests
{
    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    public void CrashReportingStartsOnlyWhenItsDependenciesAreThere(DependencyStatus status, bool on)
    {
        var host = AdvertFixture.Start();
        // Set before the component is added, since the check begins from there and runs only once.
        CrashReports.NextStatus = status;
        var manager = new SceneObject("crash").AddComponent<CrashReportManager>();
        host.Step();
        Assert.True(manager.Startup!.Wait(Stepping.HangGuard)); // answered on the thread pool, which a busy machine may be slow to run
        Assert.Equal(on, CrashReports.ReportingEnabled);
        Assert.Equal(on ? 0 : 1, Log.Errors.Count(e => e.Message.Contains(status.ToString())));
        Assert.Equal(1, CrashReports.Checks);
    }

    [Fact]
    public void AChangeOfNetworkRaisesOneEventWithinFourSeconds()
    {
        var host = AdvertFixture.Start();
        var seen = new List<NetworkReachability>();
        InternetConnectionHandler.AddListener(seen.Add);
        Assert.Equal("InternetConnectionHandler", InternetConnectionHandler.Instance!.sceneObject.name);
        host.RunFor(0.5f);
        Network.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // With the network changed at 0.5 s, this runs to 4.1 s, just past the look at four
        // seconds. The further 8 s cover two more looks, which must not repeat the event.
        host.RunFor(3.6f);
        Assert.Equal(new[] { NetworkReachability.ReachableViaCarrierDataNetwork }, seen);
        Assert.True(Log.Contains("Internet changed to: ReachableViaCarrierDataNetwork"));
        host.RunFor(8f);
        Assert.Single(seen);
    }

    [Fact]
    public void AChangeUndoneWithinOneWatchRaisesNothing()
    {
        var host = AdvertFixture.Start();
        var seen = new List<NetworkReachability>();
        InternetConnectionHandler.AddListener(seen.Add);
        // With a look about every four seconds, the network is lost at 4.5 s and back at 6.5 s,
        // between the looks at about 4 and 8. The handler compares states only when it looks, so
        // it sees no difference.
        host.RunFor(4.5f);
        Network.internetReachability = NetworkReachability.NotReachable;
        host.RunFor(2f);
        Network.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        host.RunFor(10f);
        Assert.Empty(seen);
        Assert.True(InternetConnectionHandler.HasInternet);
    }

    [Fact]
    public void AfterQuittingNoHandlerIsMadeToListen()
    {
        AdvertFixture.Start();
        // Must be set before AddListener, which otherwise makes the handler object.
        Singleton<InternetConnectionHandler>.Quitting = true;
        InternetConnectionHandler.AddListener(_ => { });
        Assert.False(Singleton<InternetConnectionHandler>.InstanceExists);
        Assert.Empty(SceneManager.FindObjectsOfType<InternetConnectionHandler>(true));
    }
}
