namespace Scamperoo.Engine;

public enum LogLevel { Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception);

/// <summary>
/// The engine log: one thread-safe sink. Game code logs through its own front-ends, which end here.
/// Tests capture entries; the app echoes them to the console and counts errors.
/// </summary>
public static class Log
{
    static readonly object s_Lock = new();
    static readonly List<LogEntry> s_Entries = new();
    static bool s_Capture = true;

    /// <summary>Raised for every entry, on the logging thread.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Keep entries in memory (tests). Off in long app runs so memory stays flat.</summary>
    public static bool Capture { get { lock (s_Lock) return s_Capture; } set { lock (s_Lock) s_Capture = value; } }

    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.GetType().FullName + ": " + ex.Message, ex);

    public static void Write(LogLevel level, string message, Exception? ex)
    {
        // A secret the game was given, or one in an address a message quotes, is kept by no entry, so no reader of
        // the log can show it.
        var e = new LogEntry(level, OutsideText.Masked(message), ex);
        Action<LogEntry>? handler;
        lock (s_Lock)
        {
            if (level >= LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
            if (s_Capture) { Records.MakeRoom(s_Entries); s_Entries.Add(e); }
            handler = Written;
        }
        handler?.Invoke(e);
    }

    public static IReadOnlyList<LogEntry> Entries { get { lock (s_Lock) return s_Entries.ToArray(); } }

    public static bool Contains(string message) { lock (s_Lock) return s_Entries.Exists(e => e.Message == message); }
    public static bool ContainsPart(string part) { lock (s_Lock) return s_Entries.Exists(e => e.Message.Contains(part, StringComparison.Ordinal)); }
    public static int Count(string message) { lock (s_Lock) return s_Entries.FindAll(e => e.Message == message).Count; }
    public static IReadOnlyList<LogEntry> Errors { get { lock (s_Lock) return s_Entries.FindAll(e => e.Level >= LogLevel.Error); } }
    public static IReadOnlyList<LogEntry> Warnings { get { lock (s_Lock) return s_Entries.FindAll(e => e.Level == LogLevel.Warning); } }

    internal static void Reserve(int entries) { lock (s_Lock) s_Entries.EnsureCapacity(entries); }

    public static void Clear()
    {
        lock (s_Lock) { s_Entries.Clear(); ErrorCount = 0; WarningCount = 0; }
    }
}
