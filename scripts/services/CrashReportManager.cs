/// <summary>
/// Switches crash reporting on when the main scene starts. The service's dependency check answers on a worker
/// thread; the continuation only reads the status and talks to the crash service, never to the game.
/// </summary>
public class CrashReportManager : Behaviour
{
    /// <summary>The running check and its continuation (tests wait on it).</summary>
    public Task? Startup { get; private set; }

    protected override void Start()
    {
        Startup = CrashReports.CheckAndFixDependenciesAsync().ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result == DependencyStatus.Available)
            {
                CrashReports.CreateDefaultApp();
                return;
            }
            string status = t.IsCompletedSuccessfully ? t.Result.ToString() : "check failed: " + t.Exception?.GetBaseException().Message;
            Log.Error("CrashReportManager: crash reporting stays off, dependencies not available (" + status + ")");
        }, TaskScheduler.Default);
    }
}
