namespace Scamperoo.Engine;

public sealed record NotificationChannel(string Id, string Name, string Description, int Importance,
    bool CanBypassDnd = false, bool CanShowBadge = false, bool EnableLights = false, bool EnableVibration = false);

/// <summary>A local notification.</summary>
public sealed class Notification
{
    public string Title { get; set; } = "";
    public string Text { get; set; } = "";
    /// <summary>Local time it fires; a time in the past is kept as it is.</summary>
    public DateTime FireTime { get; set; }
    public Color32? Color { get; set; }
    public string SmallIcon { get; set; } = "";
    public string LargeIcon { get; set; } = "";
    public bool BigTextStyle { get; set; }
}

/// <summary>A notification booked with the service.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, Notification Notification);

/// <summary>
/// The local-notification service. Headless: an in-memory book that tests read. Sending with an id replaces what
/// was booked under it; <see cref="Deliver"/> (a test hook) moves a booked notification to the displayed ones and
/// reports it as received.
/// </summary>
public static class LocalNotifications
{
    static readonly List<NotificationChannel> s_Channels = new();
    static readonly SortedDictionary<int, ScheduledNotification> s_Scheduled = new();
    static readonly SortedDictionary<int, ScheduledNotification> s_Displayed = new();

    /// <summary>The id of the notification that opened the application, if any (test hook).</summary>
    public static int? LastNotificationIntent { get; set; }
    /// <summary>The device's system level; 0 when it cannot be read (test hook).</summary>
    public static int SystemLevel { get; set; } = 33;

    public static event Action<ScheduledNotification>? onReceived;

    static LocalNotifications() => HeadlessHost.EngineReset += Reset;

    public static void Reset()
    {
        s_Channels.Clear(); s_Scheduled.Clear(); s_Displayed.Clear();
        LastNotificationIntent = null; SystemLevel = 33; onReceived = null;
    }

    public static IReadOnlyList<NotificationChannel> Channels => s_Channels;

    /// <summary>Registers a channel; a channel with the same id is replaced.</summary>
    public static void RegisterChannel(NotificationChannel channel)
    {
        if (channel is null || string.IsNullOrEmpty(channel.Id)) { Log.Warning("LocalNotifications: channel without an id ignored"); return; }
        s_Channels.RemoveAll(c => c.Id == channel.Id);
        s_Channels.Add(channel);
    }

    public static NotificationChannel? GetChannel(string id) => s_Channels.Find(c => c.Id == id);

    /// <summary>Booked notifications in id order.</summary>
    public static IReadOnlyList<ScheduledNotification> Scheduled => s_Scheduled.Values.ToList();
    public static IReadOnlyList<ScheduledNotification> Displayed => s_Displayed.Values.ToList();

    public static ScheduledNotification? Find(int id) => s_Scheduled.TryGetValue(id, out var n) ? n : null;

    /// <summary>Books the notification under the id (replacing one booked under it). Unknown channels are refused.</summary>
    public static bool SendWithExplicitId(Notification notification, string channelId, int id)
    {
        if (notification is null) return false;
        if (GetChannel(channelId) is null)
        {
            Log.Warning("LocalNotifications: no channel '" + channelId + "'; notification " + id + " not booked");
            return false;
        }
        s_Scheduled[id] = new ScheduledNotification(id, channelId, notification);
        return true;
    }

    /// <summary>Cancels the notification with that id, booked or displayed.</summary>
    public static void Cancel(int id) { s_Scheduled.Remove(id); s_Displayed.Remove(id); }
    public static void CancelAllScheduled() => s_Scheduled.Clear();
    public static void CancelAllDisplayed() => s_Displayed.Clear();
    public static void CancelAll() { s_Scheduled.Clear(); s_Displayed.Clear(); }

    /// <summary>Fires a booked notification now (test hook); false when none is booked under the id.</summary>
    public static bool Deliver(int id)
    {
        if (!s_Scheduled.Remove(id, out var n)) return false;
        s_Displayed[id] = n;
        onReceived?.Invoke(n);
        return true;
    }
}

public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailablePermission, UnavailableUpdating, UnavailableOther }

/// <summary>
/// The crash-report service. Its start checks (and if it can, repairs) the libraries it depends on; the answer
/// comes on a worker thread with the status a test set (available unless told otherwise). Creating the default
/// application switches reporting on. Nothing here touches the engine, so it is safe from any thread.
/// </summary>
public static class CrashReports
{
    static volatile bool s_ReportingEnabled;
    static int s_Checks;

    public static DependencyStatus NextStatus { get; set; } = DependencyStatus.Available;
    public static bool ReportingEnabled => s_ReportingEnabled;
    public static int Checks => s_Checks;

    static CrashReports() => HeadlessHost.EngineReset += Reset;

    public static void Reset()
    {
        NextStatus = DependencyStatus.Available;
        s_ReportingEnabled = false;
        s_Checks = 0;
    }

    /// <summary>Checks the dependencies; the task completes on the thread pool.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Interlocked.Increment(ref s_Checks);
        var status = NextStatus;
        return Task.Run(() => status);
    }

    /// <summary>Obtains the default application, which switches crash reporting on.</summary>
    public static void CreateDefaultApp() => s_ReportingEnabled = true;
}
