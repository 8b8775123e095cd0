using System.Globalization;
using System.Text;

namespace LXPlugins
{
    /// <summary>
    /// Keeps the device reminding the player to come back. Each time the game loses focus the earlier reminders are
    /// cleared and a fresh set for the coming days is booked; opening the game from a "free coins" reminder after
    /// five days or more away pays a come-back reward that grows with the days away.
    /// </summary>
    public class NotificationsManager : Singleton<NotificationsManager>
    {
        public const string ChannelId = "channel_id";
        public const string Title = "Scamperoo";
        public const string SmallIcon = "notif_icon_sml";
        public const string ReturnTimeKey = "returnTime";
        public const int HighestId = 51;
        public static readonly Color32 Red = new(255, 68, 68, 255);

        public const string PlayText = "🐶🐕 Dogs needs your help! Play now! 🏃🏃";
        public const string WordText = "⏰ Get your daily word reward! 💰🐶";
        public const string SpinText = "🎁There's a SPIN waiting for you! 🙌";
        public const string CoinsText = "🐶🎁 Get {0} free coins now!💰🐕";
        static readonly System.Text.CompositeFormat s_CoinsFormat = System.Text.CompositeFormat.Parse(CoinsText);

        /// <summary>When the player last left the game, or last got the come-back reward.</summary>
        public DateTime returnTime;
        /// <summary>The game was opened from a prize-wheel reminder (5 or 6).</summary>
        public bool openedFromSpinWheel;

        /// <summary>The come-back reward for whole days away: nothing below 5 or above 45.</summary>
        public static int RewardForDays(int days)
        {
            if (days < 5 || days > 45) return 0;
            return days <= 13 ? 250 * days - 500 : 3000;
        }

        public override void Constructor()
        {
            CancelScheduledNotifications();
            EngineObject.DontDestroyOnLoad(sceneObject);
            returnTime = ReadReturnTime();
            SendFromNotification();
            CancelNotifications();
            SetUpNotificationChannels();
        }

        /// <summary>The stored leaving time; missing or unreadable text counts as now (stored again).</summary>
        DateTime ReadReturnTime()
        {
            string stored = KeyValueStore.GetString(ReturnTimeKey, "");
            if (stored.Length > 0 && (DateTime.TryParseExact(stored, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var read)
                                      || DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out read)))
                return read;
            if (stored.Length > 0) Log.Warning("MF_NOTIF: the stored return time '" + stored + "' cannot be read; counted as missing");
            var now = GameClock.Now;
            StoreReturnTime(now);
            return now;
        }

        void StoreReturnTime(DateTime at)
        {
            returnTime = at;
            // Round-trip text reads back the same under every language setting.
            KeyValueStore.SetString(ReturnTimeKey, at.ToString("o", CultureInfo.InvariantCulture));
        }

        protected override void OnApplicationFocus(bool hasFocus)
        {
            for (int id = 0; id <= HighestId; id++) CancelNotification(id);
            if (hasFocus)
            {
                SendFromNotification();
                return;
            }
            CancelNotifications();
            var now = GameClock.Now;
            BookSchedule(now);
            StoreReturnTime(now);
        }

        static readonly TimeSpan ReminderTime = new(8, 45, 0);

        /// <param name="left">When the player leaves: the return time the come-back reward counts from.</param>
        void BookSchedule(DateTime left)
        {
            var today = left.Date;
            for (int id = 0; id <= 3; id++)
                SetNotification(id, today.AddDays(id + 1) + ReminderTime, Title, CanHaveEmojis(PlayText), Red);

            var words = DailyTaskManager.Manager;
            // Whole dates: a word completed on this day of an earlier month is not today's.
            if (words == null || words.DateOfMostRecentTaskComplete.Date != today)
                SetNotification(4, today.AddHours(16), Title, CanHaveEmojis(WordText), Red);

            if (!openedFromSpinWheel)
            {
                SetNotification(5, today.AddDays(1).AddHours(10), Title, SpinText, Red);
                SetNotification(6, today.AddDays(2).AddHours(18), Title, SpinText, Red);
            }

            for (int id = 7; id <= 47; id++)
            {
                int days = id - 2;
                string text = string.Format(CultureInfo.InvariantCulture, s_CoinsFormat, RewardForDays(days));
                SetNotification(id, EarnedAt(left, days), Title, CanHaveEmojis(text), Red);
            }
        }

        /// <summary>
        /// The first quarter to nine by which the player who left at <paramref name="left"/> has been away
        /// <paramref name="days"/> whole days. The reward counts whole days since leaving, so a reminder for the day's
        /// morning would come hours too early for the amount it names whenever the player left after a quarter to
        /// nine: it comes the morning after instead, and pays what it says.
        /// </summary>
        static DateTime EarnedAt(DateTime left, int days)
        {
            var earned = left.AddDays(days);
            var morning = earned.Date + ReminderTime;
            return morning >= earned ? morning : morning.AddDays(1);
        }

        /// <summary>The come-back check for the notification that opened the game, if one did.</summary>
        public void SendFromNotification()
        {
            if (LocalNotifications.LastNotificationIntent is int id) SendFromNotification(id);
            else openedFromSpinWheel = false;
        }

        public void SendFromNotification(int id)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "MF_NOTIF: Opened From Notification || id = {0}", id));
            if (id == 5 || id == 6)
            {
                openedFromSpinWheel = true;
                return;
            }
            openedFromSpinWheel = false;
            if (id < 7) return;
            int days = (int)Math.Floor((GameClock.Now - returnTime).TotalDays);
            int amount = RewardForDays(days);
            if (amount == 0) return;
            LXMsgBox.Show("DOG'S REWARD!", "You have been awarded " + amount.ToString(CultureInfo.InvariantCulture) + " coins for returning!", LXMsgBoxType.OK, null, false);
            SaveData.PayCoins(amount);
            // The reward reaches the store before the return time moves on, so a quit now cannot lose it.
            SaveData.SaveCoins();
            Analytics.LogEvent("notification_reward", "coins", amount.ToString(CultureInfo.InvariantCulture));
            Log.Info("MF_REWARDNOTIF: paid " + amount.ToString(CultureInfo.InvariantCulture) + " coins for " + days.ToString(CultureInfo.InvariantCulture) + " days away");
            StoreReturnTime(GameClock.Now);
            KeyValueStore.Save();
        }

        public void CancelScheduledNotifications() => LocalNotifications.CancelAllScheduled();

        public void CancelNotifications()
        {
            LocalNotifications.CancelAllDisplayed();
            LocalNotifications.CancelAllScheduled();
            LocalNotifications.CancelAll();
        }

        public void CancelNotification(int id) => LocalNotifications.Cancel(id);

        public void SetUpNotificationChannels()
        {
            var existing = LocalNotifications.Channels;
            Log.Info("MF_NOTIF: " + existing.Count.ToString(CultureInfo.InvariantCulture) + " notification channels found");
            LocalNotifications.onReceived -= NotificationReceivedCallback;
            LocalNotifications.onReceived += NotificationReceivedCallback;
            LocalNotifications.RegisterChannel(new NotificationChannel(ChannelId, "Default", "Default notifications", 4));
        }

        public void SetNotification(int id, DateTime time, string title, string text, Color32 color)
        {
            var n = new Notification
            {
                Title = title,
                Text = text,
                FireTime = time,
                Color = color,
                SmallIcon = SmallIcon,
                BigTextStyle = true,
            };
            LocalNotifications.SendWithExplicitId(n, ChannelId, id);
        }

        /// <summary>Older systems (level 22 and below) cannot draw characters outside the basic plane: drop them.</summary>
        public string CanHaveEmojis(string stringWithEmojis)
        {
            if (getSDKInt() > 22) return stringWithEmojis;
            var sb = new StringBuilder(stringWithEmojis.Length);
            foreach (char c in stringWithEmojis)
                if (!char.IsSurrogate(c)) sb.Append(c);
            return sb.ToString();
        }

        public int getSDKInt() => Math.Max(0, LocalNotifications.SystemLevel);

        public void NotificationReceivedCallback(ScheduledNotification data) =>
            Log.Info("MF_NOTIF: Notification received: id = " + data.Id.ToString(CultureInfo.InvariantCulture) + ", title = " +
                     data.Notification.Title + ", channel = " + data.ChannelId);
    }
}
