using System.Globalization;

namespace Scamperoo.App.Habits;

/// <summary>
/// Once a day the player opens the word hunt from the hub, reads the word of the day and the letters found so far,
/// and goes back; the word goes into the day's events.
/// </summary>
public sealed class WordOfTheDayHabit : HubHabit
{
    int m_LastDay;

    public override string Name => "word of the day";

    public override bool Visit(PlayVisit visit)
    {
        var menus = visit.Menus;
        var hub = menus.m_MenuMain2;
        var screen = menus.m_MenuMissions;
        if (visit.Day == m_LastDay || hub == null || screen == null || hub.rewardBtnLeft == null) return false;
        if (!visit.HubIdle || !hub.rewardBtnLeft.sceneObject.activeInHierarchy) return false;
        m_LastDay = visit.Day;

        PlayVisit.Click(hub.rewardBtnLeft);
        if (!visit.StepUntil(() => screen.IsPanelShowing() && screen.SelectedTab == "Daily_Tasks", 120)) throw new InvalidOperationException("the word hunt did not open");
        var panel = screen.dailyTaskPanel;
        string note;
        if (panel != null && panel.lettersHold != null && panel.lettersHold.activeSelf)
            note = string.Format(CultureInfo.InvariantCulture, "word of the day: {0}, {1} of {2} letters found",
                panel.wordBack?.text, panel.LettersLabel?.text.Length ?? 0, panel.wordBack?.text.Length ?? 0);
        else note = "word of the day: done, come back tomorrow";
        visit.Tally.Note(visit.Day, note);
        visit.StepUntil(() => false, 30);
        PlayVisit.Click(screen.Back);
        if (!visit.BackOnHub()) throw new InvalidOperationException("the word hunt did not lead back to the hub");
        return true;
    }

    /// <summary>
    /// Where the five-day streak stands and today's word as the game holds them now: the day into the streak, the
    /// words completed in it, and the word with its letters found while one is to be had, with the date the hunt plays.
    /// </summary>
    public readonly record struct Figures(int IntoStreak, int Done, bool Available, string Word, int Letters, DateTime Today);

    /// <summary>Null before the word hunt is there.</summary>
    public static Figures? Take()
    {
        var hunt = DailyTaskManager.Manager;
        if (hunt == null) return null;
        return new Figures(hunt.GetCurrentDayIntoStreak(), hunt.GetDaysCompleted(), hunt.WordAvailable, hunt.GetCurrentWord(),
            hunt.GetNumLettersCollected(), hunt.Today);
    }

    /// <summary>
    /// Where the five-day streak stands and today's word: its letters found so far, or, once it is completed, the
    /// word and what it paid. The game draws the next word as soon as one is completed, so the word it holds then
    /// is not the one completed; <paramref name="lastCompleted"/> is the session's last completed word.
    /// </summary>
    public static void PrintSummary(TextWriter o, Figures? figures, WordCompleted? lastCompleted)
    {
        if (figures is not { } f) return;
        string today;
        if (f.Available)
            today = string.Format(CultureInfo.InvariantCulture, "word of the day {0}, {1} of {2} letters found",
                f.Word.ToUpperInvariant(), f.Letters, f.Word.Length);
        else if (lastCompleted != null && lastCompleted.Date == f.Today)
            today = "word of the day " + lastCompleted.Word.ToUpperInvariant() + " completed, paid " + Paid(lastCompleted);
        else today = "word of the day completed in an earlier play";
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "word hunt         day {0} of the 5-day streak, {1} word{2} completed in it; {3}",
            f.IntoStreak + 1, f.Done, f.Done == 1 ? "" : "s", today));
    }

    /// <summary>What a completed word paid: "500 coins", or on the streak's fifth day "a mega gift box".</summary>
    public static string Paid(WordCompleted word)
    {
        string coins = word.Coins.ToString(CultureInfo.InvariantCulture) + (word.Coins == 1 ? " coin" : " coins");
        if (!word.MegaBox) return coins;
        return word.Coins > 0 ? "a mega gift box and " + coins : "a mega gift box";
    }
}
