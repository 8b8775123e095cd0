using System.Globalization;

namespace Scamperoo.App;

/// <summary>
/// One thing a typical player does on the hub between runs. At every hub visit (and once at start-up, where the
/// age page or the consent screen may be up) the session offers the visit to each habit of
/// <see cref="HubHabits.All"/> in turn; a habit looks at what is on screen, acts or passes, and leaves the
/// screen as it found it (back on the hub) when it is done.
/// </summary>
public abstract class HubHabit
{
    /// <summary>Short name, as the service line and failures tell it.</summary>
    public abstract string Name { get; }

    /// <summary>Acts when the habit applies now; true when it did something.</summary>
    public abstract bool Visit(PlayVisit visit);

    /// <summary>
    /// A once-a-day habit remembers its day with the progress (under a key of its own), so a later play on the same
    /// data that same day knows it was done; the game's next save, the one that keeps what the habit earned, keeps it.
    /// </summary>
    protected static bool DoneToday(string key) => KeyValueStore.GetString(key, "") == Today;

    protected static void MarkDoneToday(string key) => KeyValueStore.SetString(key, Today);

    static string Today => GameClock.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>What a habit gets to work with on a visit: the engine, the screens, the day, and the session's tallies.</summary>
public sealed class PlayVisit
{
    public required HeadlessHost Host { get; init; }
    public required int Day { get; init; }
    public required PlayTally Tally { get; init; }

    /// <summary>Where the session hears of what <see cref="Recorded"/> tells.</summary>
    public Action<long>? OnRecorded { get; init; }

    /// <summary>
    /// What the habit just counted and noted is of an action the game saved as it acted, after
    /// <paramref name="savesBefore"/> saves (<see cref="KeyValueStore.SavesAsked"/> before the action): a play that
    /// a later failed save stops tells it with those saves, as the disk holds it.
    /// </summary>
    public void Recorded(long savesBefore) => OnRecorded?.Invoke(savesBefore);

    public NMenuManager Menus => NMenuManager.Manager ?? throw new InvalidOperationException("no screen stack in the scene");

    /// <summary>Presses a button as a finger would; one that does not take the press is a failure of the session.</summary>
    public static void Click(Button? b)
    {
        if (b == null || !b.Click()) throw new UnexpectedScreenException("button " + (b == null ? "(missing)" : b.name) + " did not take the press");
    }

    /// <summary>
    /// Steps frames until the condition holds; false after the frame limit. The limit is in frames only, so what a
    /// habit does never depends on the machine's speed (web replies arrive at fixed frames, see the session's host).
    /// </summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Host.Step();
        }
        return condition();
    }

    /// <summary>The hub on top and still: where a habit starts from.</summary>
    public bool HubIdle => Menus.Top is MenuMain2 hub && hub.IsPanelShowing() && !hub.m_Animating;

    /// <summary>
    /// Steps until the screens have led back to the hub; false after the frame limit. A day that begins while the
    /// player is in a screen has the hub open that day's login popup as it comes back, as on the first hub visit
    /// of any day: that is back on the hub too, and the login habit takes the gift in the visit's next round.
    /// </summary>
    public bool BackOnHub(int maxFrames = 600) => StepUntil(() => HubIdle || LoginGiftWaiting, maxFrames);

    /// <summary>The login popup up with the day's gift still to take (a popup whose gift was paid is on its way out).</summary>
    bool LoginGiftWaiting => Menus.Top is MenuDailyLogin login && login.IsPanelShowing() && !login.m_Animating
        && SaveData.GetRewardCollected(SaveData.CurrentDay) == 0;

    /// <summary>Answers the message box, each one that follows too, until none shows (or the limit passes).</summary>
    public bool AnswerMessages(int maxFrames = 60) => StepUntil(() =>
    {
        if (!LXMsgBox.IsShowingDialog()) return true;
        AnswerMessageBox();
        return false;
    }, maxFrames);

    /// <summary>
    /// Answers the message box on screen as a person would, with its button: OK, or on a question No, the answer
    /// that leaves things as they are (the player stays in the game and in the run, and watches no further video).
    /// The summary lists each box answered. True when its button took the press.
    /// </summary>
    public bool AnswerMessageBox()
    {
        var box = LXMsgBox._Instance;
        var message = box?.m_CurrentMessage;
        if (box == null || message == null) return false;
        var button = message.MsgType == LXMsgBoxType.YES_NO ? box.ButtonNo : box.ButtonOk;
        if (button == null || !button.sceneObject.activeInHierarchy || !button.Click()) return false;
        Tally.Add(PlayTally.BoxAnswered + BoxText(message));
        return true;
    }

    /// <summary>A message box as the player reads it: its title, then its text.</summary>
    public static string BoxText(LXMsgBox.LXMsgBoxMessage message) =>
        message.Title.Length == 0 ? message.Message : message.Title + " " + message.Message;
}

/// <summary>
/// What the habits did over the whole session, by name (the service line prints it). Each count and note is kept in
/// order too, so the tally as it stood at any earlier moment (<see cref="Mark"/>) can be told again
/// (<see cref="AsOf"/>): a play stopped by a failed save tells only what its last save in place came after.
/// </summary>
public sealed class PlayTally
{
    readonly Dictionary<string, int> m_Counts = new(StringComparer.Ordinal);
    readonly Dictionary<int, List<string>> m_DayNotes = new();
    readonly List<(string What, int N, int? Day)> m_InOrder = new();

    public void Add(string what, int n = 1)
    {
        m_Counts[what] = Get(what) + n;
        m_InOrder.Add((what, n, null));
    }

    /// <summary>Where the tally stands now: what was counted and noted so far.</summary>
    public int Mark => m_InOrder.Count;

    /// <summary>The tally as it stood at <paramref name="mark"/>.</summary>
    public PlayTally AsOf(int mark)
    {
        var then = new PlayTally();
        foreach (var (what, n, day) in m_InOrder.Take(mark))
        {
            if (day is { } noted) then.Note(noted, what);
            else then.Add(what, n);
        }
        return then;
    }

    /// <summary>The start of the tally of a message box answered; the box's text follows.</summary>
    public const string BoxAnswered = "message box answered: ";

    /// <summary>The tally of coins a rewarded video of that purpose paid through a screen of its own (the login doubling, the wheel, a free chest).</summary>
    public static string VideoCoins(RewardType purpose) => "video coins " + purpose;

    /// <summary>The start of the tally of a purchase with coins; what was bought follows, and it counts the coins it cost.</summary>
    public const string Bought = "bought ";

    /// <summary>A purchase with coins, counted and told in the day's events with what it cost.</summary>
    public void Buy(int day, string what, int coins)
    {
        Add(Bought + what, coins);
        Note(day, Bought + what + " for " + coins.ToString(CultureInfo.InvariantCulture) + " coins");
    }

    /// <summary>The purchases with coins in the order they were made, each with what it cost.</summary>
    public IEnumerable<(string What, int Coins)> Purchases =>
        m_InOrder.Where(e => e.Day == null && e.What.StartsWith(Bought, StringComparison.Ordinal)).Select(e => (e.What[Bought.Length..], e.N));

    /// <summary>Every tally whose name starts so, by the rest of its name.</summary>
    public IEnumerable<(string Name, int Count)> Starting(string prefix) =>
        m_Counts.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal)).Select(kv => (kv.Key[prefix.Length..], kv.Value));
    public int Get(string what) => m_Counts.TryGetValue(what, out int n) ? n : 0;

    /// <summary>Something a habit did on a day, shown under that day's row of the day table.</summary>
    public void Note(int day, string note)
    {
        if (!m_DayNotes.TryGetValue(day, out var notes)) m_DayNotes[day] = notes = new List<string>();
        notes.Add(note);
        m_InOrder.Add((note, 0, day));
    }

    public string DayNotes(int day) => DayNotes(day, DayNoteCount(day));

    /// <summary>The first <paramref name="count"/> notes of the day, as <see cref="DayNotes(int)"/> tells them.</summary>
    public string DayNotes(int day, int count) => m_DayNotes.TryGetValue(day, out var notes) ? string.Join("; ", notes.Take(count)) : "";

    public int DayNoteCount(int day) => m_DayNotes.TryGetValue(day, out var notes) ? notes.Count : 0;
}
