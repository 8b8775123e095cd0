public static partial class PluginInterface
{
    /// <summary>
    /// The Android form. Notifications are booked through the notification service directly and store pages are
    /// opened by the screens, so only the rate call does anything here.
    /// </summary>
    public class NativeManagerAndroid : NativeManager
    {
        /// <summary>An Android object reference; nothing sets or reads it.</summary>
        public object? nativeManager;

        protected override void Awake() => Log.Info("NativeManagerAndroid: created");

        public override void CancelNotifications() { }
        public override void SetNotification(int id, DateTime when, string title, string contents) { }
        public override void OpenStoreToApp(string app) { }

        public override void OpenStoreToRate()
        {
            Log.Info("RATED");
            hasRated = true;
        }

        public override void SetNotificationRepeating(int id, DateTime when, int hoursRepeat, string title, string content) { }

        /// <summary>Seconds from 1970-01-01 00:00:00 UTC to the moment, read as universal time.</summary>
        public double GetTime(DateTime when) => (when.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
    }
}
