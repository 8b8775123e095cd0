/*
 * Draws the daily word hunt from DailyTaskManager, which holds the word, the letter index and the
 * streak counts. MenuMissions calls UpdateLetters and UpdateTabs when it opens, a pause or resume
 * of the application repeats UpdateTabs, and the per-frame Update touches only the countdown
 * label. UpdateTabs first resets the prize area and then goes through the days, so later steps
 * deliberately overwrite earlier ones and their order matters. UI references may be null, and each
 * is then skipped.
 */
using System.Globalization;
using static LXUtility;

/// <summary>
/// The word-hunt tab of the missions screen: the day's word with the letters found so far, the five day tabs of
/// the streak with their prizes, the next prize and a countdown to midnight. It only reads the word hunt.
/// </summary>
public class DailyTaskPanel : Behaviour
{
    [Serializable]
    public class RewardTab
    {
        public SceneObject? ParentObject;
        public Text? TabDayLabel;

        public void SetAsComplete(string text)
        {
            if (TabDayLabel != null) TabDayLabel.text = text;
        }

        public void SetAsTodayIncomplete()
        {
            if (TabDayLabel != null) TabDayLabel.text = "TODAY";
        }

        public void SetAsIncomplete(string text)
        {
            if (TabDayLabel != null) TabDayLabel.text = text;
        }
    }

    [Serializable]
    public class DayTab
    {
        public Image? back, icon, coin;
        public Text? dayText, prizeText;

        public static readonly Color Grey = new(0.7f, 0.7f, 0.7f, 1f);

        public void GreyOut() => Tint(Grey);
        public void UnGreyOut() => Tint(Color.white);

        /// <summary>
        /// The background's alpha goes to the whole tab and only the colour changes: with a
        /// background alpha of 0.5, Grey becomes (0.7, 0.7, 0.7, 0.5) on icon, coin and texts
        /// alike. Without a background the alpha is 1.
        /// </summary>
        void Tint(Color c)
        {
            float alpha = back != null ? back.color.a : 1f;
            var tint = new Color(c.r, c.g, c.b, alpha);
            if (back != null) back.color = tint;
            if (icon != null) icon.color = tint;
            if (coin != null) coin.color = tint;
            if (dayText != null) dayText.color = tint;
            if (prizeText != null) prizeText.color = tint;
        }
    }

    [Serializable]
    public class RewardImage
    {
        public SceneObject? parent;
        public Image? image;
    }

    public RewardTab Day1 = new(), Day2 = new(), Day3 = new(), Day4 = new(), Day5 = new();
    public DayTab DayTab1 = new(), DayTab2 = new(), DayTab3 = new(), DayTab4 = new();
    public RewardImage Reward1 = new(), Reward2 = new(), Reward3 = new(), Reward4 = new(), Reward5 = new();
    public Text? TimeRemainingLabel;
    public int m_PreviousSecond;
    public Text? LettersLabel;
    public Text? wordBack;
    public Text? RewardTitleText;
    public Text? prizeText;
    public SceneObject? lettersHold;
    public SceneObject? tommorow;
    public SceneObject? rewardHold;

    /// <summary>
    /// Index i stands for day i + 1. Each read builds a new array, but its elements are the field
    /// objects themselves, so changes made through it reach the fields.
    /// </summary>
    RewardTab[] Days => new[] { Day1, Day2, Day3, Day4, Day5 };
    /// <summary>
    /// Four entries against five days: day 5 has no coin tab, hence the d &lt;= 4 checks in
    /// UpdateTabs.
    /// </summary>
    DayTab[] DayTabs => new[] { DayTab1, DayTab2, DayTab3, DayTab4 };
    RewardImage[] RewardImages => new[] { Reward1, Reward2, Reward3, Reward4, Reward5 };

    protected override void Update() => UpdateCountdown();

    /// <summary>
    /// Called on pausing and on resuming, so a streak that changed while the game was in the
    /// background is redrawn on return.
    /// </summary>
    protected override void OnApplicationPause(bool paused) => UpdateTabs();

    public void UpdateLetters()
    {
        bool today = DailyTaskManager.SpawningLetters;
        if (LettersLabel != null) LettersLabel.sceneObject.SetActive(today);
        if (lettersHold != null) lettersHold.SetActive(today);
        if (tommorow != null) tommorow.SetActive(!today);
        if (today) ConstructWord();
    }

    public void ConstructWord()
    {
        var hunt = DailyTaskManager.Manager;
        if (hunt == null) return;
        string word = hunt.m_CurrentWord.ToUpper(CultureInfo.CurrentCulture);
        if (wordBack != null) wordBack.text = word;
        // The clamp keeps the slice inside the word: index 2 of a five-letter word shows its first
        // two letters, and an index of 9 shows all five instead of throwing.
        if (LettersLabel != null) LettersLabel.text = word[..Math.Clamp(hunt.m_WordLetterIndex, 0, word.Length)];
    }

    public void UpdateTabs()
    {
        var hunt = DailyTaskManager.Manager;
        if (hunt == null) return;
        // c is how many days are drawn as done, and day s + 1 is the one labelled TODAY. With c =
        // 1 and s = 1, day 1 is grey and day 2 reads TODAY; with c = 1 and s = 0, day 1 is grey
        // but still reads TODAY.
        int c = hunt.CurrentDay, s = hunt.DaysSinceStarting;
        var rewards = DailyTaskManager.Rewards;
        var days = Days;
        var tabs = DayTabs;
        var images = RewardImages;

        foreach (var r in images) SetShown(r.parent, false);
        if (prizeText != null) prizeText.sceneObject.SetActive(true);
        SetShown(rewardHold, true);
        // Needs at least as many rewards as there are tabs, since the index is not checked.
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].prizeText != null) tabs[i].prizeText!.text = Coins(rewards[i]);
        SetTitle("Win:");
        SetPrize(rewards[0]);

        // Each pass replaces the prize shown by the one before, so the last stands: c = 2 ends
        // with images[2] and rewards[2], the prize of day 3. The cap of 4 keeps images[d] within
        // its five entries.
        for (int d = 1; d <= Math.Min(c, 4); d++)
        {
            if (d >= 2) SetShown(images[d - 1].parent, false);
            SetShown(images[d].parent, true);
            SetTitle("Come back and win:");
            // Once day 4 is done the next prize is day 5's, which is shown by its picture alone,
            // without a coin amount.
            if (d <= 3) SetPrize(rewards[d]);
            else if (prizeText != null) prizeText.sceneObject.SetActive(false);
            if (s == d - 1) days[d - 1].SetAsTodayIncomplete();
            else days[d - 1].SetAsComplete("DAY " + d.ToString(CultureInfo.InvariantCulture));
            tabs[d - 1].GreyOut();
        }

        if (c >= 5)
        {
            if (s == 4)
            {
                days[4].SetAsTodayIncomplete();
                SetShown(rewardHold, false);
            }
            else days[4].SetAsComplete("DAY 5");
            return;
        }

        // With no day done the loop above has not run, so day 1 is set up here. That is why the
        // loop below starts at 2 even when c + 1 is 1.
        if (c <= 0)
        {
            SetTitle("Win:");
            days[0].SetAsTodayIncomplete();
            SetShown(images[0].parent, true);
            tabs[0].UnGreyOut();
        }

        for (int d = Math.Max(c + 1, 2); d <= 5; d++)
        {
            if (s == d - 1)
            {
                days[d - 1].SetAsTodayIncomplete();
                if (d <= 4) SetShown(images[d - 1].parent, true);
            }
            else
            {
                SetTitle("Win:");
                days[d - 1].SetAsIncomplete("DAY " + d.ToString(CultureInfo.InvariantCulture));
                if (d <= 4) tabs[d - 1].UnGreyOut();
            }
        }
    }

    /// <summary>Shows the time left until midnight when its seconds changed.</summary>
    public void UpdateCountdown()
    {
        var now = GameClock.Now;
        var left = now.Date.AddDays(1) - now;
        // Update runs each frame, so this limits the label to one rewrite per change of the
        // seconds.
        if (left.Seconds == m_PreviousSecond) return;
        m_PreviousSecond = left.Seconds;
        if (TimeRemainingLabel != null) TimeRemainingLabel.text = Countdown(left);
    }

    /// <summary>
    /// Fractions of a second are dropped: at 21:58:30 the text is 02:01:30. Exactly at midnight a
    /// whole day is left, whose Hours part is 0, so it reads 00:00:00.
    /// </summary>
    public static string Countdown(TimeSpan left) =>
        Two(left.Hours) + ":" + Two(left.Minutes) + ":" + Two(left.Seconds);

    static string Two(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    static string Coins(int n) => n.ToString(CultureInfo.InvariantCulture);

    void SetTitle(string title)
    {
        if (RewardTitleText != null) RewardTitleText.text = title;
    }

    void SetPrize(int coins)
    {
        if (prizeText != null) prizeText.text = Coins(coins);
    }
}
