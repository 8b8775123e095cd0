using System.Globalization;

/// <summary>
/// The daily word hunt: one short dog word a day whose letters appear on the track one at a time. The last letter
/// pays the streak day's reward (coins on days 1 to 4, a mega gift box on day 5). The streak runs over five
/// consecutive calendar days; a missed day, or the day after a finished streak, starts a new one.
/// </summary>
public class DailyTaskManager : Behaviour
{
    public const string CompleteTitle = "Daily Task Complete";
    /// <summary>The word hunt's look at the day: the local time of the first check on the date it holds, without an offset.</summary>
    public const string TimeOfLastCheckKey = "TimeOfLastCheck";

    /// <summary>
    /// The date of the last word completed, kept beside the streak: whatever the streak's start holds (edited far
    /// back or ahead, which starts a new streak), a date whose word is paid places no letters again.
    /// </summary>
    public const string WordPaidKey = "LastWordDate";

    public static DailyTaskManager? Manager;

    /// <summary>Letters of the current word may be placed on the track today.</summary>
    public static bool SpawningLetters = true;

    /// <summary>The letter now on the track, or none.</summary>
    public static LXManagedObject? LetterObject;

    /// <summary>Coins for streak days 1 to 5, from the remote configuration.</summary>
    public static int[] Rewards = new int[5];

    public static readonly string[] Words =
    {
        "Dog", "Pup", "Run", "Pug", "Fur", "Pat", "Pet", "Beg", "Wag", "Coat", "Bark", "Chew", "Bite", "Mutt", "Fuzz",
        "Leap", "Howl", "Tail", "Play", "Bone", "Ball", "Woof", "Bowl", "Puppy", "Loyal", "Whine", "Pooch", "Agile",
        "Hound", "Canine",
    };

    static DailyTaskManager()
    {
        HeadlessHost.EngineReset += () =>
        {
            Manager = null;
            SpawningLetters = true;
            s_LetterTextures.Clear();
            LetterObject = null;
            Rewards = new int[5];
        };
    }

    /// <summary>The letter pick-up (content).</summary>
    public SceneObject? LetterPrefab;
    public Texture? m_CurrentTexture;
    public string m_CurrentWord = "";
    public int m_WordLetterIndex;
    /// <summary>Calendar days since the streak's start date, 0 on the start day; worked out, never stored.</summary>
    public int DaysSinceStarting;
    /// <summary>Words completed in the current streak, 0 to 5.</summary>
    public int CurrentDay;
    /// <summary>
    /// When the last word was completed, or at start-up the date of it the streak in the save tells; the reminders
    /// compare its date with today's. Before any word it is the first date there is.
    /// </summary>
    public DateTime DateOfMostRecentTaskComplete;
    public DateTime DateOfStartingTaskStreak;
    public bool m_WordDirty = true;
    public DateTime TimeOfLastCheck;

    /// <summary>
    /// The date the hunt is playing: that of its last check. The check runs every ten seconds or so, and until it
    /// sees midnight the word under way is the old date's: a letter caught in those seconds completes that date's
    /// word, and the new date's word and streak day start with the check that sees the new date.
    /// </summary>
    public DateTime Today => TimeOfLastCheck.Date;

    /// <summary>The date of the last word paid (<see cref="WordPaidKey"/>); none before the first, or in a save of an older build.</summary>
    DateTime? m_WordPaidDate;

    public LXManagedObject? LetterOnTrack => LetterObject;

    protected override void Awake()
    {
        Manager = this;
        ReadRewards();
        var now = GameClock.Now;
        TimeOfLastCheck = ReadDate(TimeOfLastCheckKey, now);
        m_StoredCheckDay = KeyValueStore.HasKey(TimeOfLastCheckKey) ? TimeOfLastCheck.Date : default;
        m_WordLetterIndex = KeyValueStore.GetInt("NumLetters", 0);
        m_CurrentWord = KeyValueStore.GetString("CurrentWord", "");
        CurrentDay = KeyValueStore.GetInt("CurrentDay", 0);
        DateOfStartingTaskStreak = ReadDate("StartingDate", now);
        if (CurrentDay < 0 || CurrentDay > Rewards.Length)
        {
            Log.Error("DailyTaskManager: stored streak day " + CurrentDay + " is outside 0 to 5; starting a new streak");
            CurrentDay = 0;
            DateOfStartingTaskStreak = now;
        }
        if (m_WordLetterIndex < 0 || m_WordLetterIndex > m_CurrentWord.Length) m_WordLetterIndex = 0;
        m_WordPaidDate = ReadWordPaidDate();
        LoadLetterTextures();
        CheckForWordReset();
        CheckForStreakReset();
        // The streak's words are one a day from its start (a missed day starts a new one), so the last was completed
        // on the day the count of them reached; a restart on a day whose word is done knows it so.
        if (CurrentDay > 0) DateOfMostRecentTaskComplete = DateOfStartingTaskStreak.Date.AddDays(CurrentDay - 1);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Manager, this)) Manager = null;
    }

    protected override void Update() => CheckForWordReset();

    /// <summary>Reads "WordHuntDayRewards": up to five comma-separated coin amounts; a part that is no number counts 0.</summary>
    public static void ReadRewards()
    {
        Rewards = new int[5];
        string text;
        try { text = RemoteConfig.GetString("WordHuntDayRewards"); }
        catch (Exception e)
        {
            Log.Error("DailyTaskManager: the day rewards could not be read: " + e.Message);
            return;
        }
        var parts = text.Split(',');
        for (int i = 0; i < parts.Length && i < Rewards.Length; i++)
        {
            var part = parts[i].Trim();
            if (part.Length == 0) continue;
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int coins)) Rewards[i] = coins;
            else Log.Error("DailyTaskManager: day reward " + (i + 1) + " '" + part + "' is not a whole number; it pays 0");
        }
    }

    // Dates are stored in the form every language reads (RewardDates). One an older build wrote in the device
    // language is read as it always was and written again in that form, so a later change of language keeps the
    // streak; a damaged one counts as missing (now), so a bad entry never stops the game, and now is written in its
    // place, so the damage is told by the one start that found it and not by every later start of that day.
    static DateTime ReadDate(string key, DateTime missing)
    {
        if (!KeyValueStore.HasKey(key)) return missing;
        string text = KeyValueStore.GetString(key, "");
        if (!RewardDates.TryParse(text, out var date))
        {
            Log.Error("DailyTaskManager: stored date " + key + " '" + text + "' does not read as a date; using now");
            date = missing;
        }
        KeyValueStore.SetString(key, RewardDates.Write(date));
        return date;
    }

    /// <summary>
    /// The date of the last word paid as the save holds it. One that does not read cannot tell whether today's word
    /// was paid: today (the date the first check holds) is taken as its date, so no date pays a second word; it is
    /// told once, and written so. One that lies after today is the streak check's to judge.
    /// </summary>
    DateTime? ReadWordPaidDate()
    {
        if (!KeyValueStore.HasKey(WordPaidKey)) return null;
        string text = KeyValueStore.GetString(WordPaidKey, "");
        if (RewardDates.TryParse(text, out var paid)) return paid.Date;
        var now = GameClock.Now;
        var today = CheckDue(now) ? now.Date : TimeOfLastCheck.Date;
        Log.Error("DailyTaskManager: stored date " + WordPaidKey + " '" + text + "' does not read as a date; today's word counts as paid");
        KeyValueStore.SetString(WordPaidKey, RewardDates.Write(today));
        return today;
    }

    public string GetCurrentProgress()
    {
        int n = Math.Clamp(m_WordLetterIndex, 0, m_CurrentWord.Length);
        return m_CurrentWord[..n];
    }

    public int GetCurrentDayIntoStreak() => DaysSinceStarting;
    public int GetDaysCompleted() => CurrentDay;
    public string GetCurrentWord() => m_CurrentWord;
    public int GetNumLettersCollected() => m_WordLetterIndex;
    public bool WordAvailable => SpawningLetters;

    public bool LettersCollectedSinceLastCheck()
    {
        bool dirty = m_WordDirty;
        m_WordDirty = false;
        return dirty;
    }

    /// <summary>
    /// Draws a new word when none is held or the date changed since the last check. A clock behind the last check
    /// (set back, or a flight west) is a check all the same: waiting for the clock to catch up would hold the hunt
    /// on one day's word for as long as the clock was set back.
    /// </summary>
    public void CheckForWordReset()
    {
        var now = GameClock.Now;
        bool due = CheckDue(now);
        bool newDay = due && now.Date != TimeOfLastCheck.Date;
        // The check moves the hunt's date first: the word drawn and the streak judged are the new date's.
        if (due) TimeOfLastCheck = now;
        // Only the stored check's calendar day is ever compared, so it is written when the day moves on; the
        // check itself runs every frame and must not make a new text each time.
        if (due && now.Date != m_StoredCheckDay)
        {
            m_StoredCheckDay = now.Date;
            KeyValueStore.SetString(TimeOfLastCheckKey, RewardDates.Write(now));
        }
        if (m_CurrentWord.Length == 0) ResetWord();
        else if (newDay)
        {
            ResetWord();
            CheckForStreakReset();
        }
    }

    DateTime m_StoredCheckDay;

    /// <summary>More than ten seconds since the last check, or a clock behind it.</summary>
    bool CheckDue(DateTime now) => now < TimeOfLastCheck || (now - TimeOfLastCheck).TotalSeconds > 10.0;

    public void CheckForStreakReset()
    {
        var now = TimeOfLastCheck;
        // Whole dates: a start a year ago on this day of the month is a year ago, not today.
        int days = (now.Date - DateOfStartingTaskStreak.Date).Days;
        // A start more than nine days back (a long time away) or ahead of today (a clock set back) counts as a
        // missed day, so the hunt starts a new streak instead of staying without letters for good.
        DaysSinceStarting = days is >= 0 and <= 9 ? days : Math.Max(days, CurrentDay + 1);

        if (CurrentDay < DaysSinceStarting)
        {
            StartNewStreak(now);
            return;
        }
        if (DaysSinceStarting < CurrentDay) SpawningLetters = false;
        if (DaysSinceStarting > 4 && CurrentDay == DaysSinceStarting) StartNewStreak(now);
        if (m_WordPaidDate is { } paid && paid >= now.Date)
        {
            // A date paid after the one played (a clock set back since, or an edit) cannot tell whether today's
            // word was paid: today is taken as its date, so no date pays a second word, and tomorrow's comes as usual.
            if (paid > now.Date)
            {
                Log.Warning("DailyTaskManager: stored date " + WordPaidKey + " '" + KeyValueStore.GetString(WordPaidKey, "") + "' lies after today; today's word counts as paid");
                m_WordPaidDate = now.Date;
                KeyValueStore.SetString(WordPaidKey, RewardDates.Write(now.Date));
            }
            SpawningLetters = false;
        }
    }

    void StartNewStreak(DateTime now)
    {
        CurrentDay = 0;
        DateOfStartingTaskStreak = now;
        ResetWord();
        CheckForStreakReset();
    }

    /// <summary>Draws the day's word; an unfinished word is thrown away with its letters.</summary>
    public void ResetWord()
    {
        SaveData.ShowingNewDailyMissionTag = true;
        m_CurrentWord = WordOfDay(TimeOfLastCheck);
        m_WordLetterIndex = 0;
        SpawningLetters = true;
        LoadLetterTextures();
        CheckForStreakReset();
        Save();
    }

    /// <summary>Places the next letter on the cell, unless letters are not wanted or one is already out.</summary>
    public static void SpawnLetter(stCell cell, Vector3 position)
    {
        var m = Manager;
        if (m == null || !SpawningLetters || LetterObject is not null) return;
        if (m.m_WordLetterIndex < 0 || m.m_WordLetterIndex >= m.m_CurrentWord.Length) return;
        var letter = PoolingManager.Create(m.LetterPrefab, position + new Vector3(0f, 1f, 0f), Quaternion.identity);
        if (letter is null) return;
        var obj = letter.sceneObject!;
        obj.transform.localScale = new Vector3(0.7f, 0.7f, 0.7f);

        m.m_CurrentTexture = LetterTexture(m.m_CurrentWord[m.m_WordLetterIndex]);
        var look = obj.GetComponentInChildren<LetterMaterial>(true);
        if (m.m_CurrentTexture is not null && look != null && look.letterMat is not null) look.letterMat.SetTexture("_MainTex", m.m_CurrentTexture);

        LetterObject = letter;
        cell.PowerUps.Add(PowerUpObject.Obtain(letter, PowerUpType.DailyTaskLetter));
        float yaw = cell.CellDirection switch
        {
            enCellDir.North => 180f,
            enCellDir.East => 270f,
            enCellDir.West => 90f,
            _ => 0f,
        };
        obj.transform.rotation = Quaternion.Euler(0f, yaw, 0f);
    }

    // The words share a few dozen letters and the track places them during runs: each letter's texture (or its
    // absence) is looked up once and kept, so placing a letter makes nothing new in a run frame.
    static readonly Dictionary<char, Texture?> s_LetterTextures = new();

    static Texture? LetterTexture(char letter)
    {
        if (!s_LetterTextures.TryGetValue(letter, out var texture))
        {
            texture = Resources.Load<Texture>("Letters/" + letter);
            s_LetterTextures[letter] = texture;
        }
        return texture;
    }

    /// <summary>Takes the letter on the track back, so that a later spawn may place the next one.</summary>
    public static void KillLetter()
    {
        if (LetterObject is null) return;
        PoolingManager.Recycle(LetterObject);
        LetterObject = null;
    }

    /// <summary>The dog picked up the letter on the track; the last letter of the word pays the streak day's reward.</summary>
    public static void AwardLetter()
    {
        Mission.AddProgressToMissions(MissionType.CollectLetters, 1);
        KillLetter();
        var m = Manager;
        if (m == null) return;
        m.m_WordDirty = true;
        m.m_WordLetterIndex++;
        if (m.m_WordLetterIndex < m.m_CurrentWord.Length)
        {
            NMenuManager.SendLetterNotification();
            Save();
            return;
        }

        Mission.AddProgressToMissions(MissionType.DailyTask, 1);
        m.m_CurrentWord = "";
        SpawningLetters = false;
        // The word is the date's the check holds, even where the clock has passed midnight since.
        m.DateOfMostRecentTaskComplete = m.TimeOfLastCheck;
        m.m_WordPaidDate = m.Today;
        KeyValueStore.SetString(WordPaidKey, RewardDates.Write(m.Today));
        int day = Math.Clamp(m.CurrentDay, 0, Rewards.Length - 1);
        int coins = Rewards[day];
        SaveData.PayCoins(coins);
        SaveData.SaveCoins();
        Log.Info("Current Day = " + m.CurrentDay.ToString(CultureInfo.InvariantCulture));
        string value;
        if (m.CurrentDay < 4)
        {
            NMenuManager.SendNotification(CompleteTitle, coins.ToString(CultureInfo.InvariantCulture) + " coin reward!");
            value = string.Format(CultureInfo.InvariantCulture, "day_{0}", m.CurrentDay + 1);
        }
        else
        {
            GrantMegaGiftBox();
            NMenuManager.SendNotification(CompleteTitle, "Mega gift box reward!");
            value = "day_5";
        }
        Analytics.LogEvent("daily_word_collected", "dailyword", value);
        m.CurrentDay++;
        Save();
    }

    /// <summary>The fifth day's prize: one more mega gift box waits for the end of the run.</summary>
    static void GrantMegaGiftBox() => SaveData.PayMegaGiftBoxes(1);

    public static void Save()
    {
        var m = Manager;
        if (m == null) return;
        KeyValueStore.SetString("CurrentWord", m.m_CurrentWord);
        KeyValueStore.SetInt("CurrentDay", m.CurrentDay);
        KeyValueStore.SetInt("NumLetters", m.m_WordLetterIndex);
        // Saved after every letter picked up in a run: the start date's text is made once per start date.
        if (m.m_StartingDateText is null || m.m_StartingDateTextOf != m.DateOfStartingTaskStreak)
        {
            m.m_StartingDateTextOf = m.DateOfStartingTaskStreak;
            m.m_StartingDateText = RewardDates.Write(m.DateOfStartingTaskStreak);
        }
        KeyValueStore.SetString("StartingDate", m.m_StartingDateText);
    }

    string? m_StartingDateText;
    DateTime m_StartingDateTextOf;

    /// <summary>
    /// A uniform draw over the word list from a stream of the word hunt's own, seeded by the calendar day of the
    /// draw on the game clock. The day's word never moves the game's shared random sequence, so runs and mini-games
    /// play the same with or without a new word; and the same day gives the same word at any hour, so a session
    /// played again on the same days draws the same words.
    /// </summary>
    public static string WordOfDay(DateTime when)
    {
        var draw = new Pcg32((ulong)DateOnly.FromDateTime(when).DayNumber, 0x5744);
        return Words[draw.Below((uint)Words.Length)];
    }

    /// <summary>Looks up the word's letter textures now, while no run frame waits on it.</summary>
    void LoadLetterTextures()
    {
        foreach (char letter in m_CurrentWord) LetterTexture(letter);
    }
}

/// <summary>The letter pick-up's model: its material shows the letter.</summary>
public class LetterMaterial : Behaviour
{
    public Material? letterMat;
}
