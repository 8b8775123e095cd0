namespace LXUtils;

/// <summary>
/// The file logger's front-end. Messages go to the engine log through <see cref="EditorDebug"/>; no log file is
/// written. The file name rules are kept so that the name stays the same for the whole process, should one ever be
/// written.
/// </summary>
public static class FileLogger
{
    public enum FileLoggerClassification
    {
        LOG = 0,
        WARNING = 1,
        ERROR = 2,
    }

    /// <summary>The date part of the log file name, fixed on first use.</summary>
    static string logDate = "";

    static FileLogger()
    {
        // A fresh engine restarts the clock the date is taken from.
        HeadlessHost.EngineReset += () => logDate = "";
    }

    public static bool LogToFile(string data) { EditorDebug.Log(data); return true; }
    public static bool LogWarningToFile(string data) { EditorDebug.LogWarning(data); return true; }
    public static bool LogErrorToFile(string data) { EditorDebug.LogError(data); return true; }

    public static bool LogToFile(string data, params object?[] args) { EditorDebug.Log(EditorDebug.Format(data, args)); return true; }
    public static bool LogWarningToFile(string data, params object?[] args) { EditorDebug.LogWarning(EditorDebug.Format(data, args)); return true; }
    public static bool LogErrorToFile(string data, params object?[] args) { EditorDebug.LogError(EditorDebug.Format(data, args)); return true; }

    /// <summary>Writes nothing.</summary>
    public static bool LogToFile(FileLoggerClassification classification, string path, string data) => true;

    /// <summary>Formats the text (a broken format throws) and writes nothing.</summary>
    public static bool LogToFile(FileLoggerClassification classification, string path, string data, params object?[] args)
    {
        _ = EditorDebug.Format(data, args);
        return true;
    }

    public static string LogPath => Path.Combine(Application.persistentDataPath, string.Format("Logs/{0}", LogFileName));

    public static string LogDirectory => Path.GetDirectoryName(LogPath) ?? Application.persistentDataPath;

    public static string LogFileName => string.Format("Log {0}.txt", LogDate);

    public static string LogDate
    {
        get
        {
            if (!string.IsNullOrEmpty(logDate)) return logDate;
            logDate = ApplicationStartTime.ToString("yyyy-MMM-dd HH-mm-ss", GameClock.Culture);
            return logDate;
        }
    }

    /// <summary>Local wall-clock time at which the application started.</summary>
    public static DateTime ApplicationStartTime => GameClock.Now - TimeSpan.FromSeconds(Time.realtimeSinceStartup);

    /// <summary>
    /// Deletes the files directly in <see cref="LogDirectory"/> created more than 24 hours ago; subfolders stay.
    /// Nothing happens when the folder does not exist.
    /// </summary>
    public static void ClearOldLogs()
    {
        string dir = LogDirectory;
        if (!Directory.Exists(dir)) return;
        DateTime now = GameClock.UtcNow;
        foreach (var file in Directory.GetFiles(dir))
        {
            if (File.GetCreationTimeUtc(file) + TimeSpan.FromHours(24) < now)
                File.Delete(file);
        }
    }
}
