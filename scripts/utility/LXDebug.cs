namespace LXSharedScripts;

/// <summary>
/// Categorised logging. Most categories are switched off in the game; network errors are reported as warnings.
/// </summary>
public static class LXDebug
{
    public static void Log(string output) { }
    public static void LogUIAction(string output) { }
    public static void LogIOAction(string output) { }
    public static void LogUnitTest(string output) { }
    public static void LogNetworkAction(string output) { }

    public static void LogNetworkAction(string output, bool error)
    {
        if (error) Scamperoo.Engine.Log.Warning("[Network]" + output);
    }

    /// <summary>The exception itself, then its details, then those of its inner exception if there is one.</summary>
    public static void DumpException(Exception exception)
    {
        if (exception is null) return;
        Scamperoo.Engine.Log.Exception(exception);
        Scamperoo.Engine.Log.Warning("--------- Outer Exception Data ---------");
        WriteExceptionInfo(exception);
        if (exception.InnerException is { } inner)
        {
            Scamperoo.Engine.Log.Warning("--------- Inner Exception Data ---------");
            WriteExceptionInfo(inner);
        }
    }

    // The method's name is only written to the log; a build that trimmed its metadata logs it as empty.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "TargetSite is only logged; missing metadata gives an empty name, not a fault.")]
    public static void WriteExceptionInfo(Exception exception)
    {
        if (exception is null) return;
        Scamperoo.Engine.Log.Error(
            "Message: " + exception.Message + "\n" +
            "Exception Type: " + exception.GetType().FullName + "\n" +
            "Source: " + exception.Source + "\n" +
            "StrackTrace: " + exception.StackTrace + "\n" +
            "TargetSite: " + exception.TargetSite);
    }
}
