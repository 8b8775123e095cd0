public static partial class PluginInterface
{
    /// <summary>
    /// Platform-specific calls behind one set of operations. The base does nothing; each platform's form decides
    /// what it can do.
    /// </summary>
    public class NativeManager : Behaviour
    {
        public bool hasRated;

        public virtual void RequestNotificationPermission() { }
        public virtual void CancelNotifications() { }
        public virtual void SetNotification(int id, DateTime when, string title, string contents) { }
        public virtual void OpenStoreToApp(string app) { }
        public virtual void OpenStoreToRate() { }
        public virtual void SetNotificationRepeating(int id, DateTime when, int hoursRepeat, string title, string content) { }
    }
}
