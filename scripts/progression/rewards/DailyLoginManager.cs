/// <summary>
/// The seven-day login calendar: one gift a day of play, claimed once; the day after a claim the calendar moves on
/// one step, and after the seventh day it starts again with every day unclaimed. Missed days cost nothing.
/// </summary>
public class DailyLoginManager : Singleton<DailyLoginManager>
{
    const string Tag = "MF_DAILYLOGIN: ";

    /// <summary>
    /// The date of the last claim, kept beside its deadline: whatever the deadline holds (edited, or unreadable and
    /// so taken as now), the calendar moves on from a claim only on a later date, so no date pays two gifts.
    /// </summary>
    public const string ClaimDateKey = "LoginGiftDate";

    /// <summary>
    /// The latest date a gift was ever claimed for. A clock set back after a claim takes the set-back day as the
    /// claim's (<see cref="ClaimDateKey"/>), and the calendar goes on from there; this keeps the claim's own date from
    /// paying a second gift once the clock comes back to it.
    /// </summary>
    public const string LatestClaimDateKey = "LoginGiftLatestDate";

    public int currentDay;

    /// <summary>
    /// The date the calendar's last check held: the gift the popup then offered is that date's, and its claim counts
    /// for it even where the clock has passed midnight since (the next date's gift then opens at the next check).
    /// </summary>
    DateTime? m_CheckedDate;

    public Sprite? coinSprite, gemSprite, shieldSprite, tokenSprite;
    public List<RewardDay> rewards = new();
    public DateTime endOfDay;

    /// <summary>One day of the calendar: its gift and its tile on the popup.</summary>
    [Serializable]
    public class RewardDay
    {
        public enum RewardType { Coins = 0, Gems = 1, CharacterTokens = 2, Shields = 3 }

        public string name = "";
        public RewardType type;
        public int amount;
        /// <summary>Coins given in place of tokens once every token dog is owned.</summary>
        public int backupAmount;
        public bool isBackup;
        public bool complete;
        public RewardDayObject menuObject;

        /// <summary>The widgets of a day's tile.</summary>
        [Serializable]
        public struct RewardDayObject
        {
            public Text? dayText;
            public Text? amountText;
            public Image? icon;
            public Image? tick;
            public SceneObject? starburst;
        }

        public RewardDay() { }

        public RewardDay(string name, RewardType type, int amount, int backupAmount = 0)
        {
            this.name = name;
            this.type = type;
            this.amount = amount;
            this.backupAmount = backupAmount;
        }

        /// <summary>The amount and picture the tile shows (and the claim view copies).</summary>
        public (int Amount, Sprite? Icon) Shown()
        {
            var m = InstanceExists ? Instance : null;
            return type switch
            {
                RewardType.Coins => (amount, m?.coinSprite),
                RewardType.Gems => (amount, m?.gemSprite),
                RewardType.Shields => (amount, m?.shieldSprite),
                _ => UseTokens() ? (amount, m?.tokenSprite) : (backupAmount, m?.coinSprite),
            };
        }

        public void SetUp(int currentDay)
        {
            var (shown, icon) = Shown();
            var o = menuObject;
            if (o.icon != null) o.icon.sprite = icon;
            if (o.amountText != null) o.amountText.text = shown.ToString(System.Globalization.CultureInfo.CurrentCulture);
            bool today = currentDay == SaveData.CurrentDay;
            if (o.dayText != null) o.dayText.text = today ? "TODAY" : name;
            if (o.starburst != null) o.starburst.SetActive(today);
            if (o.tick != null) o.tick.sceneObject.SetActive(!today && currentDay < SaveData.CurrentDay);
        }

        /// <summary>
        /// Pays the gift, twice its amount when doubled. The record itself never changes, so a later claim of the
        /// same day pays its own amount again and doublings never compound. The caller flushes the store.
        /// </summary>
        public void GiveReward(bool doubled)
        {
            int paid = doubled ? amount * 2 : amount;
            switch (type)
            {
                case RewardType.Coins:
                    SaveData.PayCoins(paid);
                    SaveData.SaveCoins();
                    break;
                case RewardType.Gems:
                    SaveData.PayGems(paid);
                    break;
                case RewardType.Shields:
                    SaveData.PayShields(paid);
                    break;
                case RewardType.CharacterTokens:
                    int r = GameRandom.Range(0, 3);
                    if (r == 1 && !SaveData.CharacterFifteenUnlocked) WinTokenTwo(paid);
                    else if (r == 0 && !SaveData.CharacterFourteenUnlocked) WinTokenOne(paid);
                    else if (!SaveData.CharacterEightUnlocked) WinTokenThree(paid);
                    else if (!SaveData.CharacterFourteenUnlocked) WinTokenOne(paid);
                    else if (SaveData.CharacterFifteenUnlocked)
                    {
                        SaveData.PayCoins(doubled ? backupAmount * 2 : backupAmount);
                        SaveData.SaveCoins();
                    }
                    else WinTokenTwo(paid);
                    break;
            }
        }

        /// <summary>While any of the three top token dogs is still locked, a token gift is paid in tokens.</summary>
        public bool UseTokens() => !SaveData.CharacterEightUnlocked || !SaveData.CharacterFourteenUnlocked || !SaveData.CharacterFifteenUnlocked;

        public void WinTokenOne(int amount) => DogCatalogue.GiveTokens(1, amount);
        public void WinTokenTwo(int amount) => DogCatalogue.GiveTokens(2, amount);
        public void WinTokenThree(int amount) => DogCatalogue.GiveTokens(3, amount);
    }

    protected override void Start() => Initialize();

    protected override void OnApplicationFocus(bool hasFocus)
    {
        SaveData.LastSignInDate = RewardDates.Write(GameClock.Now);
        SaveData.SaveAll();
        Log.Info(Tag + "Last Sign In | Day " + SaveData.LastSignInDate);
    }

    /// <summary>Today's record; a saved day outside the calendar (a damaged store) counts as the first day.</summary>
    public RewardDay? Today
    {
        get
        {
            int day = SaveData.CurrentDay;
            if (rewards.Count == 0) return null;
            if (day < 0 || day >= rewards.Count)
            {
                Log.Warning(Tag + "saved day " + day + " is outside the calendar; starting again at day 0");
                SaveData.CurrentDay = day = 0;
            }
            return rewards[day];
        }
    }

    public void Initialize()
    {
        Log.Info(string.Format(Tag + "currentDay = {0} || SaveData.CurrentDay = {1}", currentDay, SaveData.CurrentDay));
        currentDay = SaveData.CurrentDay;
        string now = RewardDates.Write(GameClock.Now);
        SaveData.DailyStartDate = Settled(SaveData.DailyStartDate, now);
        SaveData.LastSignInDate = Settled(SaveData.LastSignInDate, now);
        SaveData.NextRewardDeadline = Settled(SaveData.NextRewardDeadline, now);
        CheckMoveForward();
        LogDay();
    }

    /// <summary>
    /// A date that is missing or cannot be read starts from now, as on a first start. One that reads is written
    /// again as read, so a text an older build wrote in the device language is held from now on in the form every
    /// language reads, and a later change of language moves no claim.
    /// </summary>
    static string Settled(string stored, string now) => RewardDates.TryRead(stored, out var when) ? RewardDates.Write(when) : now;

    void LogDay()
    {
        Log.Info(string.Format(Tag + "Current Day = {0}", currentDay) + string.Format("|| Current Day Redeemed = {0}", SaveData.GetRewardCollected(SaveData.CurrentDay))
            + string.Format("|| Now Date = {0}", GameClock.Now) + "|| Start Date = " + SaveData.DailyStartDate + "|| Last Sign In Date = " + SaveData.LastSignInDate);
    }

    DateTime Deadline()
    {
        if (RewardDates.TryRead(SaveData.NextRewardDeadline, out var deadline)) return deadline;
        return DateTime.MinValue;
    }

    static readonly TimeSpan LastSecond = new(23, 59, 59);

    /// <summary>
    /// When the stored deadline is over. A claim stores the last second of its day (23:59:59), and that day is over
    /// only at midnight: read as that second, a claim made within it would find its own day already over and open
    /// the next day's gift at once, then the next, the whole calendar paid in under a second. The calendar's last
    /// day has no midnight after it: it is over at its very end.
    /// </summary>
    DateTime DayOver()
    {
        var deadline = Deadline();
        if (deadline.TimeOfDay != LastSecond) return deadline;
        return deadline.Date == DateTime.MaxValue.Date ? DateTime.SpecifyKind(DateTime.MaxValue, deadline.Kind) : deadline.Date.AddDays(1);
    }

    /// <summary>
    /// A claim's deadline is the end of its own day, so one beyond the end of today was made on a clock that has
    /// since been set back (or a wrong clock set right). Waiting for it would stop the calendar for as long as the
    /// clock was wrong; today is taken as that claim's day instead: no gift today (the set-back earns nothing extra)
    /// and the calendar goes on tomorrow.
    /// </summary>
    void KeepDeadlineWithinToday()
    {
        var endOfToday = GameClock.Today + LastSecond;
        if (!RewardDates.TryParse(SaveData.NextRewardDeadline, out var deadline) || deadline <= endOfToday) return;
        Log.Info(Tag + "deadline " + SaveData.NextRewardDeadline + " lies beyond today; it is moved to the end of today");
        SaveData.NextRewardDeadline = RewardDates.Write(endOfToday);
    }

    /// <summary>Opens the popup when today's gift is unclaimed and the last claim's day is over.</summary>
    public void Show()
    {
        KeepDeadlineWithinToday();
        // A game left running past midnight moves on here too, not only at its next start.
        if (SaveData.GetRewardCollected(SaveData.CurrentDay) != 0 && GameClock.Now >= DayOver()) Initialize();
        if (SaveData.GetRewardCollected(SaveData.CurrentDay) != 0) return;
        if (!RewardDates.TryRead(SaveData.NextRewardDeadline, out _)) Initialize();
        if (GameClock.Now < DayOver()) return;
        Initialize();
        if (SaveData.GetRewardCollected(SaveData.CurrentDay) != 0) return;
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayDailyLoginMenu();
    }

    public void CheckMoveForward()
    {
        LogDay();
        m_CheckedDate = GameClock.Today;
        KeepDeadlineWithinToday();
        if (SaveData.GetRewardCollected(SaveData.CurrentDay) == 0) return;
        // Read at every check after a claim, the day's deadline still on too: a claim date the clock was set back
        // behind is taken as today's on the day the clock went back, as the deadline is, and the calendar goes on
        // tomorrow.
        bool claimedToday = ClaimedFor(GameClock.Today);
        if (GameClock.Now < DayOver() || claimedToday) return;
        if (currentDay < 6)
        {
            currentDay++;
            SaveData.CurrentDay = currentDay;
            Log.Info(string.Format(Tag + "Move To Next Day | Day {0}", currentDay));
        }
        else
        {
            currentDay = 0;
            SaveData.CurrentDay = 0;
            for (int i = 0; i < rewards.Count; i++) SaveData.SetRewardCollected(i, 0);
            SaveData.DailyStartDate = RewardDates.Write(GameClock.Now);
            Log.Info(Tag + "Move To Day 0");
        }
    }

    /// <summary>
    /// Marks the gift claimed for the date the last check held, with a deadline at the end of that date. The caller
    /// flushes the store.
    /// </summary>
    public void CompleteDay()
    {
        Log.Info(Tag + "COMPLETEDAY");
        var today = Today;
        if (today != null) today.complete = true;
        SaveData.SetRewardCollected(SaveData.CurrentDay, 1);
        var date = m_CheckedDate ?? GameClock.Today;
        endOfDay = date + LastSecond;
        SaveData.NextRewardDeadline = RewardDates.Write(endOfDay);
        KeyValueStore.SetString(ClaimDateKey, RewardDates.Write(date));
        if (!RewardDates.TryParse(KeyValueStore.GetString(LatestClaimDateKey, ""), out var latest) || latest.Date < date)
            KeyValueStore.SetString(LatestClaimDateKey, RewardDates.Write(date));
        Log.Info(Tag + "SaveData.NextRewardDeadline = " + SaveData.NextRewardDeadline);
        LogDay();
    }

    /// <summary>
    /// Whether a gift was claimed for <paramref name="today"/>: the last claim's date or the latest one ever (none in
    /// a save of a build that kept neither: the deadline alone tells then). A date that does not read, or a last
    /// claim that lies after today (a clock set back since, or an edit), cannot tell whether today's gift was
    /// claimed: today is taken as its date, so no date pays a second gift (today pays nothing, and the calendar goes
    /// on tomorrow). It is told once: the dates are written so.
    /// </summary>
    static bool ClaimedFor(DateTime today)
    {
        var latest = ReadClaimDate(LatestClaimDateKey, today);
        var last = ReadClaimDate(ClaimDateKey, today);
        // The latest date is no earlier than the last claim: a save of a build that did not keep it, or that claimed
        // without moving it on, has its last claim as the latest one known.
        if (last is { } claimed && !(latest >= claimed))
        {
            latest = claimed;
            KeyValueStore.SetString(LatestClaimDateKey, RewardDates.Write(claimed));
        }
        if (last > today)
        {
            Log.Warning(Tag + "stored date " + ClaimDateKey + " '" + KeyValueStore.GetString(ClaimDateKey, "") + "' lies after today" + TakenAsToday);
            KeyValueStore.SetString(ClaimDateKey, RewardDates.Write(today));
            return true;
        }
        return last == today || latest == today;
    }

    const string TakenAsToday = "; today's gift counts as claimed";

    /// <summary>A claim date as stored; none when there is none, today (told, and written so) when it does not read.</summary>
    static DateTime? ReadClaimDate(string key, DateTime today)
    {
        if (!KeyValueStore.HasKey(key)) return null;
        string text = KeyValueStore.GetString(key, "");
        if (RewardDates.TryParse(text, out var claimed)) return claimed.Date;
        Log.Error(Tag + "stored date " + key + " '" + text + "' does not read as a date" + TakenAsToday);
        KeyValueStore.SetString(key, RewardDates.Write(today));
        return today;
    }

    public void ResetData()
    {
        currentDay = 0;
        SaveData.CurrentDay = 0;
        SaveData.DailyStartDate = "";
        SaveData.LastSignInDate = "";
        SaveData.NextRewardDeadline = "";
        for (int i = 0; i < rewards.Count; i++)
        {
            SaveData.SetRewardCollected(i, 0);
            Log.Info(string.Format(Tag + "Day {0} Redeemed = {1}", i, SaveData.GetRewardCollected(i)));
        }
        Log.Info(Tag + "reset || NextRewardDeadline = " + SaveData.NextRewardDeadline);
    }
}
