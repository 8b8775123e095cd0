using System.Globalization;

namespace Scamperoo.Engine;

/// <summary>One event parameter: a name with a text, whole-number or real value.</summary>
public readonly struct Parameter
{
    public enum Kind { Text, Long, Double }

    public string Name { get; }
    public Kind ValueKind { get; }
    public string? Text { get; }
    public long Long { get; }
    public double Double { get; }

    public Parameter(string name, string value) { Name = name ?? ""; ValueKind = Kind.Text; Text = value ?? ""; Long = 0; Double = 0; }
    public Parameter(string name, long value) { Name = name ?? ""; ValueKind = Kind.Long; Text = null; Long = value; Double = 0; }
    public Parameter(string name, double value) { Name = name ?? ""; ValueKind = Kind.Double; Text = null; Long = 0; Double = value; }

    /// <summary>The value as text (numbers in invariant form).</summary>
    public string ValueText => ValueKind switch
    {
        Kind.Text => Text ?? "",
        Kind.Long => Long.ToString(CultureInfo.InvariantCulture),
        _ => Double.ToString("R", CultureInfo.InvariantCulture),
    };

    public override string ToString() => Name + "=" + ValueText;
}

/// <summary>An event's parameters in order; also readable by name, giving the boxed value (null when absent).</summary>
public sealed class ParameterList : IReadOnlyList<Parameter>
{
    readonly Parameter[] m_Items;

    public ParameterList(IEnumerable<Parameter> items) => m_Items = items.ToArray();

    public int Count => m_Items.Length;
    public Parameter this[int index] => m_Items[index];

    public object? this[string name]
    {
        get
        {
            foreach (var p in m_Items)
                if (p.Name == name)
                    return p.ValueKind switch { Parameter.Kind.Text => p.Text, Parameter.Kind.Long => p.Long, _ => p.Double };
            return null;
        }
    }

    public IEnumerator<Parameter> GetEnumerator() => ((IEnumerable<Parameter>)m_Items).GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => m_Items.GetEnumerator();
    public override string ToString() => string.Join(", ", m_Items);
}

/// <summary>One logged event.</summary>
public sealed record AnalyticsEvent(string Name, ParameterList Parameters)
{
    /// <summary>The parameter of that name, if the event has one.</summary>
    public Parameter? this[string name]
    {
        get
        {
            foreach (var p in Parameters) if (p.Name == name) return p;
            return null;
        }
    }

    public override string ToString() => Parameters.Count == 0 ? Name : Name + " {" + string.Join(", ", Parameters) + "}";
}

/// <summary>
/// Analytics events. Headless they are recorded in order for tests to read; the recorder is cleared with the
/// engine.
/// </summary>
public static class Analytics
{
    /// <summary>The service's standard event for currency the player earned, with its two parameters.</summary>
    public const string EarnVirtualCurrency = "earn_virtual_currency";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterValue = "value";

    static readonly List<AnalyticsEvent> s_Events = new();

    static Analytics() => HeadlessHost.EngineReset += () => { Clear(); LoggedCount = 0; Logged = null; };

    public static IReadOnlyList<AnalyticsEvent> Events => s_Events;

    /// <summary>
    /// Events logged since the engine was reset. Unlike <see cref="Events"/> it is never trimmed or emptied by a
    /// caller, so a frame that raises it logged an event (and made its record), whatever else emptied the record.
    /// </summary>
    public static long LoggedCount { get; private set; }

    /// <summary>
    /// Told of every event as it is logged, so a count of some kind of event need not walk the record (which keeps
    /// only the newest entries). Those told are let go with the engine.
    /// </summary>
    public static event Action<AnalyticsEvent>? Logged;

    public static void LogEvent(string name) => Record(name, Array.Empty<Parameter>());
    public static void LogEvent(string name, string parameterName, string value) => Record(name, new[] { new Parameter(parameterName, value) });
    public static void LogEvent(string name, string parameterName, long value) => Record(name, new[] { new Parameter(parameterName, value) });
    public static void LogEvent(string name, string parameterName, double value) => Record(name, new[] { new Parameter(parameterName, value) });
    public static void LogEvent(string name, params Parameter[] parameters) => Record(name, parameters ?? Array.Empty<Parameter>());

    /// <summary>Currency the player earned; the value goes as text, the way the game reports amounts.</summary>
    public static void LogEarnedCurrency(string currencyName, string value) =>
        LogEvent(EarnVirtualCurrency, new Parameter(ParameterVirtualCurrencyName, currencyName), new Parameter(ParameterValue, value));

    public static void LogEarnedCurrency(string currencyName, long value) =>
        LogEvent(EarnVirtualCurrency, new Parameter(ParameterVirtualCurrencyName, currencyName), new Parameter(ParameterValue, value));

    static void Record(string name, Parameter[] parameters)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("Analytics: event without a name ignored"); return; }
        Records.MakeRoom(s_Events);
        var logged = new AnalyticsEvent(name, new ParameterList(parameters));
        s_Events.Add(logged);
        LoggedCount++;
        Logged?.Invoke(logged);
    }

    public static int Count(string name)
    {
        int n = 0;
        foreach (var e in s_Events) if (e.Name == name) n++;
        return n;
    }

    /// <summary>The last event of that name, or null.</summary>
    public static AnalyticsEvent? Last(string name)
    {
        for (int i = s_Events.Count - 1; i >= 0; i--) if (s_Events[i].Name == name) return s_Events[i];
        return null;
    }

    public static void Clear() => s_Events.Clear();
    internal static void Reserve(int entries) => s_Events.EnsureCapacity(entries);
}
