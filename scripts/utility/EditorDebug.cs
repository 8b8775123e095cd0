namespace LXUtils;

/// <summary>Thin front-end over the engine log; the library's own code logs through here.</summary>
public static class EditorDebug
{
    public static void Log(string message) => Scamperoo.Engine.Log.Info(message ?? "Null");
    public static void Log(object? message) => Scamperoo.Engine.Log.Info(Text(message));
    public static void Log(string format, params object?[] args) => Scamperoo.Engine.Log.Info(Format(format, args));

    public static void LogWarning(string message) => Scamperoo.Engine.Log.Warning(message ?? "Null");
    public static void LogWarning(object? message) => Scamperoo.Engine.Log.Warning(Text(message));
    public static void LogWarning(string format, params object?[] args) => Scamperoo.Engine.Log.Warning(Format(format, args));

    public static void LogError(string message) => Scamperoo.Engine.Log.Error(message ?? "Null");
    public static void LogError(object? message) => Scamperoo.Engine.Log.Error(Text(message));
    public static void LogError(string format, params object?[] args) => Scamperoo.Engine.Log.Error(Format(format, args));

    /// <summary>Assertions are not reported in the game.</summary>
    public static void LogAssertion(string message) { }
    public static void LogAssertion(object? message) { }

    /// <summary>Still formats, so a broken format text shows up in development, but reports nothing.</summary>
    public static void LogAssertion(string format, params object?[] args) => _ = Format(format, args);

    /// <summary>Composite formatting in the game's culture; a format that does not fit its arguments throws.</summary>
    internal static string Format(string format, object?[]? args) =>
        string.Format(GameClock.Culture, format, args ?? Array.Empty<object?>());

    static string Text(object? message) => message?.ToString() ?? "Null";
}
