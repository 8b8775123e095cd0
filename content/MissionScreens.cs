/*
 * Builds the missions screen as a tree of scene objects and stores each widget in the field of the
 * behaviour that drives it. BuildMissions lays out the tab buttons and their content holders, then
 * has Panel fill the missions holder and WordHunt the daily task holder, and adds the badges
 * beside the screen. Panel needs just a parent object, so another screen can call it for a
 * separate copy. The code sets up structure and starting visibility.
 */
using static Scamperoo.Content.Screens;

namespace Scamperoo.Content;

/// <summary>
/// The missions screen with its three tabs (missions, word hunt, shopping list), the mission panel that the pause
/// screen shows too, and the rank badges.
/// </summary>
public static class MissionScreens
{
    public static MenuMissions BuildMissions(SceneObject root, MenuTopBar bar)
    {
        var m = Screen<MenuMissions>(root, "MenuMissions", bar, out var panel);
        m.showTopBar = true;
        m.mainPanel = Obj(panel, "MainPanel");
        m.bottomPanel = Obj(panel, "BottomPanel");
        m.bottomPanel.transform.localPosition = new Vector3(0f, -530f, 0f);
        m.Back = Btn(m.bottomPanel, "Back");
        m.Missions = Btn(m.bottomPanel, "MissionsTab");
        m.DailyTask = Btn(m.bottomPanel, "DailyTaskTab");
        m.shoppingList = Btn(m.bottomPanel, "ShoppingTab");
        m.MissionBtn = m.Missions.sceneObject.AddComponent<Image>();
        m.DailyTaskBtn = m.DailyTask.sceneObject.AddComponent<Image>();
        m.shoppingListBtn = m.shoppingList.sceneObject.AddComponent<Image>();
        m.pushedBtn = Sprite("tab_pushed");
        m.unPushedBtn = Sprite("tab_unpushed");
        // This holder starts visible and the next two start inactive, so the contents of the three
        // tabs don't overlap before a tab is chosen.
        m.MissionTab = Obj(m.mainPanel, "Missions");
        m.DailyTaskTab = Obj(m.mainPanel, "DailyTask", active: false);
        m.ShoppingTab = Obj(m.mainPanel, "Shopping", active: false);
        m.missionPanel = Panel(m.MissionTab);
        m.dailyTaskPanel = WordHunt(m.DailyTaskTab);
        m.adIcon = Obj(m.bottomPanel, "AdIcon", active: false);
        // Read straight after the icon is created, so it records the resting place. Reading it
        // after something has moved the icon would store the wrong start.
        m.adStart = m.adIcon.transform.localPosition;

        var badges = Obj(root, "MissionBadges").AddComponent<MissionBadges>();
        badges.MoreComingSoon = Obj(badges.sceneObject, "MoreComingSoon", active: false);
        // Badge i covers five levels from 1 + i * 5: badge 0 has 1 to 5, badge 4 has 21 to 25. The
        // lambda creates scene objects, so ToArray matters: it runs the query once, and running it
        // again would add a second set.
        badges.AllBadges = Enumerable.Range(0, 5).Select(i => new MissionBadges.Badge
        {
            LevelsShownAt = Enumerable.Range(1 + i * 5, 5).ToArray(),
            BadgeIcon = Obj(badges.sceneObject, "Badge" + i, active: false),
        }).ToArray();
        return m;
    }

    /// <summary>A mission panel with its three rank texts and three tabs under the parent.</summary>
    public static MissionPanel Panel(SceneObject parent)
    {
        var p = parent.AddComponent<MissionPanel>();
        p.CurrentMultiplier = Txt(parent, "Multiplier");
        p.ProgressToNext = Txt(parent, "ProgressToNext");
        p.MissionSetText = Txt(parent, "SetText");
        // The count comes from the component's own array. Its entries must exist already, because
        // the loop fills them in and creates none.
        for (int i = 0; i < p.MissionTabs.Length; i++)
        {
            var root = Obj(parent, "Tab" + (char)('A' + i));
            // Tabs are stacked 150 apart from the top down: 150, 0, then -150 for the third.
            root.transform.localPosition = new Vector3(0f, 150f - 150f * i, 0f);
            var tab = p.MissionTabs[i];
            tab.ParentObject = root;
            tab.Description = Txt(root, "Description");
            tab.barHolder = Obj(root, "BarHolder");
            tab.progressBar = Img(tab.barHolder, "Bar");
            tab.progressBar.type = Image.Type.Filled;
            tab.Progress = Txt(tab.barHolder, "Progress");
            tab.SkipMissionButton = Btn(root, "SkipButton");
            tab.Skip = Txt(tab.SkipMissionButton.sceneObject, "SkipText");
            tab.costTxt = Txt(root, "Cost");
            tab.Stars = Enumerable.Range(0, 3).Select(s => (SceneObject?)Obj(root, "Star" + s, active: false)).ToArray();
            tab.completeTick = Obj(root, "Tick", active: false);
        }
        return p;
    }

    static DailyTaskPanel WordHunt(SceneObject parent)
    {
        var w = parent.AddComponent<DailyTaskPanel>();
        // The array holds the same objects as the numbered fields, so what the loops set through
        // it is seen through w.Day1 to w.Day5.
        var tabs = new[] { w.Day1, w.Day2, w.Day3, w.Day4, w.Day5 };
        for (int i = 0; i < tabs.Length; i++)
        {
            tabs[i].ParentObject = Obj(parent, "Day" + (i + 1));
            tabs[i].TabDayLabel = Txt(tabs[i].ParentObject!, "Label");
        }
        // Four entries against five days: the fifth day gets a label and a reward but none of
        // these widgets. The index is shared with tabs, so the loop above must have set
        // ParentObject first.
        var days = new[] { w.DayTab1, w.DayTab2, w.DayTab3, w.DayTab4 };
        for (int i = 0; i < days.Length; i++)
        {
            var o = tabs[i].ParentObject!;
            days[i].back = Img(o, "Back");
            days[i].icon = Img(o, "Icon");
            days[i].coin = Img(o, "Coin");
            days[i].dayText = Txt(o, "DayText");
            days[i].prizeText = Txt(o, "Prize");
        }
        var rewards = new[] { w.Reward1, w.Reward2, w.Reward3, w.Reward4, w.Reward5 };
        for (int i = 0; i < rewards.Length; i++)
        {
            rewards[i].parent = Obj(tabs[i].ParentObject!, "Reward", active: false);
            rewards[i].image = Img(rewards[i].parent!, "Image");
        }
        w.TimeRemainingLabel = Txt(parent, "TimeRemaining");
        w.lettersHold = Obj(parent, "LettersHold");
        w.wordBack = Txt(w.lettersHold, "WordBack");
        w.LettersLabel = Txt(w.lettersHold, "Letters");
        w.tommorow = Obj(parent, "ComeBackTomorrow", active: false);
        w.rewardHold = Obj(parent, "RewardHold");
        w.RewardTitleText = Txt(w.rewardHold, "Title");
        w.prizeText = Txt(w.rewardHold, "Prize");
        return w;
    }
}
