using System.Globalization;

namespace Scamperoo.Engine;

/// <summary>
/// Remote configuration values by key. Headless: in-code defaults plus values a test (or a later fetch) sets.
/// A key with neither reads as 0 / the empty text. A text that is not a number fails the number reads with a
/// <see cref="FormatException"/>, as the service does; callers catch and fall back.
/// </summary>
public static class RemoteConfig
{
    static readonly Dictionary<string, object> s_Defaults = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> s_Values = new(StringComparer.Ordinal);

    static RemoteConfig() => HeadlessHost.EngineReset += Reset;

    /// <summary>When set, every read throws it (a service that is not ready or has failed).</summary>
    public static Exception? ReadFailure { get; set; }

    public static void SetDefaults(IDictionary<string, object> defaults)
    {
        foreach (var kv in defaults) s_Defaults[kv.Key] = kv.Value;
    }

    /// <summary>Sets a fetched value (tests, and the fetch stand-in).</summary>
    public static void SetValue(string key, object value) => s_Values[key] = value;
    public static void ClearValue(string key) => s_Values.Remove(key);
    public static bool HasValue(string key) => s_Values.ContainsKey(key) || s_Defaults.ContainsKey(key);

    public static void Reset()
    {
        s_Defaults.Clear();
        s_Values.Clear();
        ReadFailure = null;
    }

    static object? Raw(string key)
    {
        if (ReadFailure is not null) throw ReadFailure;
        if (s_Values.TryGetValue(key, out var v)) return v;
        return s_Defaults.TryGetValue(key, out var d) ? d : null;
    }

    public static long GetLong(string key)
    {
        switch (Raw(key))
        {
            case null: return 0;
            case bool b: return b ? 1 : 0;
            case string s:
                if (long.TryParse(s.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var l)) return l;
                if (double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
                    return (long)d;
                throw new FormatException("Remote value '" + key + "' is not a whole number: " + s);
            case IConvertible c: return (long)Convert.ToDouble(c, CultureInfo.InvariantCulture);
            default: throw new FormatException("Remote value '" + key + "' is not a number");
        }
    }

    public static double GetDouble(string key)
    {
        switch (Raw(key))
        {
            case null: return 0;
            case bool b: return b ? 1 : 0;
            case string s:
                if (double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
                throw new FormatException("Remote value '" + key + "' is not a number: " + s);
            case IConvertible c: return Convert.ToDouble(c, CultureInfo.InvariantCulture);
            default: throw new FormatException("Remote value '" + key + "' is not a number");
        }
    }

    public static string GetString(string key)
    {
        var v = Raw(key);
        return v switch
        {
            null => "",
            string s => s,
            bool b => b ? "true" : "false",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
    }
}
