/*
 * Checks the daily word hunt panel: its five day tabs, the current word and the countdown to the
 * next day. Open starts the game with known rewards and walks through the missions menu to the
 * panel. The tests then set the manager's state directly and call the panel's update methods, or
 * move the clock and run a frame, before reading what is shown.
 */
namespace Scamperoo.Tests.Progression;

public class WordHuntPanelTests
{
    static (PrizeFixture F, DailyTaskPanel Panel, DailyTaskManager Hunt) Open()
    {
        // The rewards are set in the before callback so that they are in place when the game
        // starts. The list has one amount per day, and the 0 on day five stands for no coin
        // amount.
        var f = new PrizeFixture(() =>
            RemoteConfig.SetDefaults(new Dictionary<string, object> { { "WordHuntDayRewards", "500, 750, 1050, 1500, 0" } }));
        f.Menus.DisplayMissionsMenu();
        f.Menus.m_MenuMissions!.DailyTaskClick();
        f.Host.Step();
        return (f, f.Menus.m_MenuMissions.dailyTaskPanel!, DailyTaskManager.Manager!);
    }

    static string[] Labels(DailyTaskPanel p) => new[] { p.Day1, p.Day2, p.Day3, p.Day4, p.Day5 }.Select(d => d.TabDayLabel!.text).ToArray();
    static bool[] Images(DailyTaskPanel p) => new[] { p.Reward1, p.Reward2, p.Reward3, p.Reward4, p.Reward5 }.Select(r => r.parent!.activeSelf).ToArray();
    /// <summary>
    /// A tab counts as grey when the red part of its background is below 0.9. The fifth tab is left
    /// out, so the strings in the cases have four digits.
    /// </summary>
    static bool[] Grey(DailyTaskPanel p) => new[] { p.DayTab1, p.DayTab2, p.DayTab3, p.DayTab4 }.Select(t => t.back!.color.r < 0.9f).ToArray();

    /// <summary>
    /// Words done choose the prize, the image and the grey tabs, while the day into the streak
    /// moves the TODAY label. Rows two and three show this: one word done gives 750 on both days,
    /// and the labels alone differ.
    /// </summary>
    public static TheoryData<int, int, string, string, string, string, string, bool> Layouts => new()
    {
        // words done, day into streak, labels, reward images shown, greyed days, title, prize (or "-" hidden), reward holder
        { 0, 0, "TODAY DAY 2 DAY 3 DAY 4 DAY 5", "10000", "0000", "Win:", "500", true },
        { 1, 0, "TODAY DAY 2 DAY 3 DAY 4 DAY 5", "01000", "1000", "Win:", "750", true },
        { 1, 1, "DAY 1 TODAY DAY 3 DAY 4 DAY 5", "01000", "1000", "Win:", "750", true },
        { 4, 4, "DAY 1 DAY 2 DAY 3 DAY 4 TODAY", "00001", "1111", "Come back and win:", "-", true },
        { 5, 4, "DAY 1 DAY 2 DAY 3 DAY 4 TODAY", "00001", "1111", "Come back and win:", "-", false },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheDayTabsFollowTheStreak(int done, int dayInto, string labels, string images, string grey, string title, string prize, bool holder)
    {
        var (_, panel, hunt) = Open();
        hunt.CurrentDay = done;
        hunt.DaysSinceStarting = dayInto;
        panel.UpdateTabs();
        Assert.Equal(labels, string.Join(" ", Labels(panel)));
        Assert.Equal(images, string.Concat(Images(panel).Select(b => b ? '1' : '0')));
        Assert.Equal(grey, string.Concat(Grey(panel).Select(b => b ? '1' : '0')));
        Assert.Equal(title, panel.RewardTitleText!.text);
        if (prize == "-") Assert.False(panel.prizeText!.sceneObject.activeSelf);
        else Assert.Equal(prize, panel.prizeText!.text);
        Assert.Equal(holder, panel.rewardHold!.activeSelf);
        Assert.Equal("1500", panel.DayTab4.prizeText!.text);
    }

    [Fact]
    public void TheWordShowsInCapitalsWithTheLettersFoundAndAfterItTheComeBackNotice()
    {
        var (f, panel, hunt) = Open();
        hunt.m_CurrentWord = "Bone";
        // The index counts the letters already found, so 2 shows "BO" in front of the full "BONE".
        hunt.m_WordLetterIndex = 2;
        panel.UpdateLetters();
        Assert.Equal(("BONE", "BO"), (panel.wordBack!.text, panel.LettersLabel!.text));
        Assert.True(panel.lettersHold!.activeSelf);
        Assert.False(panel.tommorow!.activeSelf);

        DailyTaskManager.SpawningLetters = false;
        panel.UpdateLetters();
        Assert.False(panel.lettersHold.activeSelf);
        Assert.True(panel.tommorow.activeSelf);
    }

    [Fact]
    public void TheCountdownRunsToMidnight()
    {
        var (f, panel, _) = Open();
        Assert.Equal("03:05:09", DailyTaskPanel.Countdown(new TimeSpan(3, 5, 9)));
        // The fixture's clock stands at 10:00:00 and moves on with the frames.
        f.Clock.Advance(TimeSpan.FromSeconds(1.5));
        f.Host.Step();
        Assert.StartsWith("13:59:", panel.TimeRemainingLabel!.text);
    }
}
