namespace Scamperoo.Engine;

/// <summary>
/// The analytics service. Headless it records every event with its parameters, in order, so that tests can read
/// what would have been sent. Cleared when a new host resets the engine.
/// </summary>
public static class Analytics
{
    public sealed record Event(string Name, IReadOnlyDictionary<string, object> Parameters);

    static readonly List<Event> s_Events = new();

    static Analytics() => HeadlessHost.EngineReset += Clear;

    public static IReadOnlyList<Event> Events => s_Events;

    public static void LogEvent(string name) => LogEvent(name, new Dictionary<string, object>());

    public static void LogEvent(string name, string parameter, object value)
        => LogEvent(name, new Dictionary<string, object> { [parameter] = value });

    public static void LogEvent(string name, IDictionary<string, object> parameters)
    {
        if (string.IsNullOrEmpty(name)) return;
        s_Events.Add(new Event(name, new Dictionary<string, object>(parameters)));
    }

    public static int Count(string name)
    {
        int n = 0;
        foreach (var e in s_Events) if (e.Name == name) n++;
        return n;
    }

    public static void Clear() => s_Events.Clear();
}
