/// <summary>
/// The older reminder scheduler, through the native manager. On this platform the native calls do nothing; the
/// reminders the player gets come from <see cref="LXPlugins.NotificationsManager"/>.
/// </summary>
public class ShowNotification : Behaviour
{
    public string Title = "Scamperoo";
    /// <summary>
    /// The first three entries are read by index, so keep at least three; extras join only the
    /// random pick.
    /// </summary>
    public string[] Texts =
    {
        "Lets run! Dog is missing you.",
        "Come and play! Take Dog to the park.",
        "Dog is bored! Take it out for some fun.",
    };
    public bool notifsSet;

    protected override void Start()
    {
        var native = PluginInterface.NativeInstance;
        native.RequestNotificationPermission();
        native.CancelNotifications();
    }

    /// <summary>
    /// Call this after Start, whose cancel would otherwise drop the reminders while notifsSet still
    /// blocks scheduling them again.
    /// </summary>
    public void SetUpNotifications()
    {
        if (notifsSet) return;
        // Delays count in hours from now: 24, 72 and 168 give days 1, 3 and 7.
        SetTimedNotification(1, 24, Title, Texts[0]);
        SetTimedNotification(2, 72, Title, Texts[1]);
        SetTimedNotification(3, 168, Title, Texts[2]);
        // Starts on day 10 (240 hours) with a 72-hour repeat; the text is drawn once, here, not
        // per repeat.
        SetRepeatingNotification(4, 240, 72, Title, Texts[GameRandom.Range(0, Texts.Length)]);
        notifsSet = true;
    }

    public void SetTimedNotification(int id, int hoursDelay, string title, string content) =>
        PluginInterface.NativeInstance.SetNotification(id, GameClock.Now.AddHours(hoursDelay), title, content);

    public void SetRepeatingNotification(int id, int hoursDelay, int hoursRepeat, string title, string content) =>
        PluginInterface.NativeInstance.SetNotificationRepeating(id, GameClock.Now.AddHours(hoursDelay), hoursRepeat, title, content);
}
