namespace LXUtils
{
    /// <summary>The library's own log lines; they end in the engine log like the public logging front-ends.</summary>
    internal static class LibraryLog
    {
        internal static void Info(string message) => global::Scamperoo.Engine.Log.Info(message);
        internal static void Warning(string message) => global::Scamperoo.Engine.Log.Warning(message);
        internal static void Error(string message) => global::Scamperoo.Engine.Log.Error(message);
    }
}
