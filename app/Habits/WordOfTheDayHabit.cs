using System.Globalization;

namespace Scamperoo.App.Habits;

/// <summary>
/// Once a day the player opens the word hunt from the hub, reads the word of the day and the letters found so far,
/// and goes back; the word goes into the day's row.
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
        if (!hub.IsPanelShowing() || hub.m_Animating || !hub.rewardBtnLeft.sceneObject.activeInHierarchy) return false;
        m_LastDay = visit.Day;

        PlayVisit.Click(hub.rewardBtnLeft);
        if (!visit.StepUntil(() => screen.IsPanelShowing() && screen.SelectedTab == "Daily_Tasks", 120)) throw new InvalidOperationException("the word hunt did not open");
        var panel = screen.dailyTaskPanel;
        string note;
        if (panel != null && panel.lettersHold != null && panel.lettersHold.activeSelf)
            note = string.Format(CultureInfo.InvariantCulture, "word of the day: {0} ({1} of {2} letters)",
                panel.wordBack?.text, panel.LettersLabel?.text.Length ?? 0, panel.wordBack?.text.Length ?? 0);
        else note = "word of the day: done, come back tomorrow";
        visit.Tally.Note(visit.Day, note);
        visit.StepUntil(() => false, 30);
        PlayVisit.Click(screen.Back);
        if (!visit.StepUntil(() => hub.IsPanelShowing() && !hub.m_Animating, 600)) throw new InvalidOperationException("the word hunt did not lead back to the hub");
        return true;
    }

    public static void PrintSummary(TextWriter o)
    {
        var hunt = DailyTaskManager.Manager;
        if (hunt == null) return;
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "word hunt         streak day {0}, {1} of 5 words found, word {2} ({3} letters found)",
            hunt.GetCurrentDayIntoStreak() + 1, hunt.GetDaysCompleted(), hunt.GetCurrentWord().ToUpperInvariant(), hunt.GetNumLettersCollected()));
    }
}
