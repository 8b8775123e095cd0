using System.Globalization;

namespace Scamperoo.Engine;

public enum LastFetchStatus { NoFetchYet, Success, Failure, Pending }
public enum FetchFailureReason { Unknown, Error, Throttled }

/// <summary>How the next remote fetch ends (tests script these).</summary>
public enum FetchOutcome
{
    /// <summary>The fetch completes and takes the remote values.</summary>
    Success,
    /// <summary>The fetch completes, the last-fetch information reads failure for an error.</summary>
    Failure,
    /// <summary>The fetch completes, the information reads failure, throttled until a time.</summary>
    Throttled,
    /// <summary>The fetch completes while the service still works on it: the information reads pending.</summary>
    Pending,
    /// <summary>The task is cancelled; the information stays as it was.</summary>
    Cancelled,
    /// <summary>The task faults with an error text; the information reads failure for an error.</summary>
    Faulted,
}

/// <summary>One scripted fetch: its outcome, after how many frames it completes, its error text, how long a throttle lasts.</summary>
public sealed record FetchScript(FetchOutcome Outcome, int Frames = 1, string ErrorText = "fetch failed", double ThrottleSeconds = 3600);

/// <summary>What the service tells about its last fetch.</summary>
public readonly record struct RemoteConfigInfo(LastFetchStatus LastFetchStatus, FetchFailureReason LastFetchFailureReason,
    DateTime ThrottledEndTime, DateTime FetchTime);

/// <summary>
/// Remote configuration values by key. Headless: registered defaults plus active values. Values a test puts "on
/// the server" (<see cref="SetRemoteValue"/>) are taken by a successful fetch and become readable only after
/// activation; <see cref="SetValue"/> sets an active value directly. A key with neither an active value nor a
/// default reads as 0 / the empty text. A text that is not a number fails the number reads with a
/// <see cref="FormatException"/>, as the service does; callers catch and fall back.
/// Fetches complete in the frame loop a scripted number of frames later (one by default), succeed unless scripted
/// otherwise, fail for an error while the device is offline, and read as throttled while an earlier throttle lasts.
/// The time of the last success comes from <see cref="GameClock"/>; before any it is the Unix epoch.
/// </summary>
public static class RemoteConfig
{
    static readonly Dictionary<string, object> s_Defaults = new(StringComparer.Ordinal);
    static readonly List<string> s_DefaultOrder = new();
    static readonly Dictionary<string, object> s_Values = new(StringComparer.Ordinal);
    static readonly Dictionary<string, object> s_Remote = new(StringComparer.Ordinal);
    static Dictionary<string, object>? s_Fetched;
    static readonly Queue<FetchScript> s_Scripts = new();
    static RemoteConfigInfo s_Info;

    static RemoteConfig()
    {
        HeadlessHost.EngineReset += Reset;
        Reset();
    }

    /// <summary>When set, every read throws it (a service that is not ready or has failed).</summary>
    public static Exception? ReadFailure { get; set; }

    /// <summary>Fetches asked of the server (cached answers not counted).</summary>
    public static int FetchCount { get; private set; }

    public static RemoteConfigInfo Info => s_Info;

    /// <summary>Registers defaults; keys keep the position of their first registration.</summary>
    public static void SetDefaults(IDictionary<string, object> defaults)
    {
        if (defaults is null) return;
        foreach (var kv in defaults)
        {
            if (kv.Key is null) continue;
            if (!s_Defaults.ContainsKey(kv.Key)) s_DefaultOrder.Add(kv.Key);
            s_Defaults[kv.Key] = kv.Value;
        }
    }

    /// <summary>Default keys in the order they were registered.</summary>
    public static IReadOnlyList<string> DefaultKeys => s_DefaultOrder;

    public static object? GetDefault(string key) => s_Defaults.TryGetValue(key, out var v) ? v : null;

    /// <summary>Sets an active value directly (tests).</summary>
    public static void SetValue(string key, object value) => s_Values[key] = value;
    public static void ClearValue(string key) => s_Values.Remove(key);
    public static bool HasValue(string key) => s_Values.ContainsKey(key) || s_Defaults.ContainsKey(key);

    /// <summary>Puts a value on the server: a later successful fetch takes it, activation makes it readable.</summary>
    public static void SetRemoteValue(string key, object value) => s_Remote[key] = value;
    public static void ClearRemoteValues() => s_Remote.Clear();

    /// <summary>Queues the outcome of the next fetch that reaches the server; without scripts fetches succeed after a frame.</summary>
    public static void ScriptFetch(FetchScript script) { if (script is not null) s_Scripts.Enqueue(script); }
    public static void ScriptFetch(FetchOutcome outcome, int frames = 1) => ScriptFetch(new FetchScript(outcome, frames));

    public static void Reset()
    {
        s_Defaults.Clear();
        s_DefaultOrder.Clear();
        s_Values.Clear();
        s_Remote.Clear();
        s_Fetched = null;
        s_Scripts.Clear();
        ReadFailure = null;
        FetchCount = 0;
        s_Info = new RemoteConfigInfo(LastFetchStatus.NoFetchYet, FetchFailureReason.Unknown, DateTime.UnixEpoch, DateTime.UnixEpoch);
    }

    /// <summary>The default cache age of a fetch without one (twelve hours).</summary>
    public static readonly TimeSpan DefaultCacheAge = TimeSpan.FromHours(12);

    public static ServiceTask FetchAsync() => FetchAsync(DefaultCacheAge);

    /// <summary>
    /// Fetches the remote values unless the last successful fetch is younger than the cache age (zero always
    /// fetches). The task completes in a later frame; a fetch that reaches the server sets the status to pending
    /// until then.
    /// </summary>
    public static ServiceTask FetchAsync(TimeSpan maxCacheAge)
    {
        var task = new ServiceTask();
        var now = GameClock.UtcNow;
        if (s_Info.LastFetchStatus == LastFetchStatus.Success && maxCacheAge > TimeSpan.Zero && now - s_Info.FetchTime < maxCacheAge)
        {
            ServiceClock.After(1, () => task.Finish(ServiceTaskStatus.Completed));
            return task;
        }
        FetchCount++;
        var script = s_Scripts.Count > 0 ? s_Scripts.Dequeue() : new FetchScript(FetchOutcome.Success);
        var outcome = script.Outcome;
        if (outcome == FetchOutcome.Success)
        {
            if (Network.internetReachability == NetworkReachability.NotReachable) outcome = FetchOutcome.Failure;
            else if (s_Info.ThrottledEndTime > now) outcome = FetchOutcome.Throttled;
        }
        var before = s_Info;
        s_Info = s_Info with { LastFetchStatus = LastFetchStatus.Pending };
        ServiceClock.After(script.Frames, () => EndFetch(task, script, outcome, before));
        return task;
    }

    static void EndFetch(ServiceTask task, FetchScript script, FetchOutcome outcome, RemoteConfigInfo before)
    {
        var now = GameClock.UtcNow;
        switch (outcome)
        {
            case FetchOutcome.Success:
                s_Fetched = new Dictionary<string, object>(s_Remote, StringComparer.Ordinal);
                s_Info = s_Info with { LastFetchStatus = LastFetchStatus.Success, LastFetchFailureReason = FetchFailureReason.Unknown, FetchTime = now };
                task.Finish(ServiceTaskStatus.Completed);
                break;
            case FetchOutcome.Failure:
                s_Info = s_Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                task.Finish(ServiceTaskStatus.Completed);
                break;
            case FetchOutcome.Throttled:
                var end = s_Info.ThrottledEndTime > now ? s_Info.ThrottledEndTime : now.AddSeconds(Math.Max(0, script.ThrottleSeconds));
                s_Info = s_Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Throttled, ThrottledEndTime = end };
                task.Finish(ServiceTaskStatus.Completed);
                break;
            case FetchOutcome.Pending:
                task.Finish(ServiceTaskStatus.Completed);
                break;
            case FetchOutcome.Cancelled:
                s_Info = before;
                task.Finish(ServiceTaskStatus.Canceled);
                break;
            default:
                s_Info = s_Info with { LastFetchStatus = LastFetchStatus.Failure, LastFetchFailureReason = FetchFailureReason.Error };
                task.Finish(ServiceTaskStatus.Faulted, script.ErrorText);
                break;
        }
    }

    /// <summary>Makes the last fetched values the active ones; the result tells whether there were any to activate.</summary>
    public static ServiceTask<bool> ActivateAsync()
    {
        var task = new ServiceTask<bool>();
        ServiceClock.After(1, () => task.Finish(Activate()));
        return task;
    }

    static bool Activate()
    {
        if (s_Fetched is null) return false;
        foreach (var kv in s_Fetched) s_Values[kv.Key] = kv.Value;
        s_Fetched = null;
        return true;
    }

    /// <summary>Fetch (cache age zero is not implied: the default age applies) and, when it succeeded, activate.</summary>
    public static ServiceTask<bool> FetchAndActivateAsync()
    {
        var task = new ServiceTask<bool>();
        FetchAsync().ContinueWith(f =>
        {
            if (f.IsCanceled) { task.Finish(ServiceTaskStatus.Canceled); return; }
            if (f.IsFaulted) { task.Finish(ServiceTaskStatus.Faulted, f.ErrorText); return; }
            task.Finish(Activate());
        });
        return task;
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
