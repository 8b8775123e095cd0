/*
 * Runs the missions screen in a headless host and checks its texts, buttons and layout against the
 * static state of Mission and SaveData. Boot starts the host on a given store and loads the main
 * scene, and OpenMissions then brings up the screen whose missionPanel the tests read. Skips go
 * through the panel, which takes the coins, completes the mission and, after the third one, shows
 * the next set. Restarting on a reopened store shows what such a skip had saved.
 */
using System.Globalization;
using Scamperoo.Tests.Menus;

namespace Scamperoo.Tests.Progression;

public class MissionPanelTests
{
    /// <summary>
    /// The coins are written after the host has taken over the store and before the main scene
    /// loads, so the menus start with that balance. A negative amount leaves the stored balance
    /// alone, which a restart on an existing save needs.
    /// </summary>
    static (HeadlessHost Host, NMenuManager Menus) Boot(IKeyValueStore store, int coins)
    {
        var host = ShellFixture.Start(store: store);
        if (coins >= 0) KeyValueStore.SetInt("Coins", coins);
        var menus = ShellFixture.LoadMain(host);
        host.RunFor(0.5f);
        return (host, menus);
    }

    /// <summary>
    /// The step after the call lets the screen set itself up before its panel is read.
    /// </summary>
    static MenuMissions OpenMissions(HeadlessHost host, NMenuManager menus)
    {
        menus.DisplayMissionsMenu();
        host.Step();
        return menus.m_MenuMissions!;
    }

    /// <summary>
    /// Looks the slot up anew on each call, so after a set is replaced the same slot number gives a
    /// different mission. Keep the returned object if the old mission is still needed. Numbers
    /// other than 0 and 1 give the third slot.
    /// </summary>
    static Mission Active(int slot) => Mission.MissionList[slot switch { 0 => Mission.CurrentMissionA, 1 => Mission.CurrentMissionB, _ => Mission.CurrentMissionC }];

    [Fact]
    public void AFreshPanelShowsTheFirstSetAndItsRank()
    {
        var (host, menus) = Boot(new MemoryKeyValueStore(), 0);
        var panel = OpenMissions(host, menus).missionPanel!;
        Assert.Equal("Set 1 - Complete:", panel.MissionSetText!.text);
        Assert.Equal("0/3", panel.ProgressToNext!.text);
        // The text starts at x1, although Mission.CurrentMultiplier is 0 on a fresh install; after
        // the first completed set it reads x2 while that field is 1.
        Assert.Equal("x1", panel.CurrentMultiplier!.text);
        for (int i = 0; i < 3; i++)
        {
            var tab = panel.MissionTabs[i];
            var m = Active(i);
            // The tab must hold the very object from the catalogue, not an equal copy, or later
            // progress would not reach it.
            Assert.Same(m, tab.currentMission);
            Assert.Equal(Mission.GenerateDescriptionFromMission(m), tab.Description!.text);
            Assert.Equal("SKIP", tab.Skip!.text);
            Assert.Equal(m.Cost.ToString(CultureInfo.InvariantCulture), tab.costTxt!.text);
            Assert.True(tab.SkipMissionButton!.sceneObject.activeSelf);
        }
    }

    [Fact]
    public void ASkipWithTooFewCoinsSpendsNothingAndOffersTheMissingCoins()
    {
        // Ten coins are too few for the first mission, so the click has to end in the offer, which
        // asks for the cost less 10.
        var (host, menus) = Boot(new MemoryKeyValueStore(), 10);
        var panel = OpenMissions(host, menus).missionPanel!;
        var mission = Active(0);
        float before = mission.Progress;
        Assert.True(ShellFixture.Click(panel.MissionTabs[0].SkipMissionButton));
        host.Step();
        Assert.Equal(10, SaveData.Coins);
        Assert.Equal(before, mission.Progress);
        var offer = menus.m_MenuNotEnoughCoins!;
        Assert.True(offer.IsPanelShowing());
        Assert.Equal("you need " + (mission.Cost - 10).ToString(CultureInfo.InvariantCulture) + " more coins", offer.needAmountTxt!.text);
        // The three price labels belong to packs 0, 2 and 5, in that order. When the store is not
        // ready the labels are expected to be empty, so the test holds in both cases.
        int[] packs = { 0, 2, 5 };
        var prices = new[] { offer.cost1, offer.cost2, offer.cost3 };
        for (int i = 0; i < 3; i++)
            Assert.Equal(MenuPurchases.StoreReady ? MenuPurchases.LocalizedPrice(packs[i]) : "", prices[i]!.text);
        Assert.Equal("SKIP", panel.MissionTabs[0].Skip!.text);
    }

    [Fact]
    public void ATabShowsProgressWithSeparatorsAndItsBarAndACompleteMissionHasNoSkip()
    {
        var (host, menus) = Boot(new MemoryKeyValueStore(), 0);
        var panel = OpenMissions(host, menus).missionPanel!;
        var tab = panel.MissionTabs[0];
        var m = new Mission();
        // The goal is the second number of the row, here 5000. Using a mission made by hand keeps
        // the figures independent of the catalogue.
        m.goalsAndStars = new[,] { { 1, 5000 } };
        m.m_Progress = 1234.6f;
        m.m_MissionType = MissionType.CollectCoins;
        tab.UpdateWithMission(m, true);
        // The text rounds 1234.6 to 1,235 and groups the digits, and the bar shows 1234.6 / 5000,
        // which is 0.247 to three places.
        Assert.Equal("1,235 / 5,000", tab.Progress!.text);
        Assert.Equal(0.247f, tab.progressBar!.fillAmount, 3);

        // Progress equal to the goal is enough for the tab to show completion; the test does not
        // set IsComplete.
        m.m_Progress = 5000f;
        tab.UpdateWithMission(m, true);
        Assert.Equal("COMPLETE", tab.Skip!.text);
        Assert.True(tab.completeTick!.activeSelf);
        Assert.False(tab.SkipMissionButton!.sceneObject.activeSelf);
        Assert.False(tab.costTxt!.sceneObject.activeSelf);

        // The closing placeholder has no goal to reach or pay for, so the tab hides its bar as
        // well as the skip button and the cost.
        var closing = Mission.MissionList.First(x => x.Type == MissionType.NoMoreMissions);
        tab.UpdateWithMission(closing, true);
        Assert.False(tab.SkipMissionButton.sceneObject.activeSelf);
        Assert.False(tab.costTxt.sceneObject.activeSelf);
        Assert.False(tab.barHolder!.activeSelf);
        Assert.StartsWith("More Missions Coming Soon", tab.Description!.text);
    }

    [Fact]
    public void SkippingTheLastOpenMissionOfASetRaisesTheRankAndTheRankSurvivesAKill()
    {
        var store = new MemoryKeyValueStore();
        var (host, menus) = Boot(store, 1_000_000);
        var panel = OpenMissions(host, menus).missionPanel!;
        var set = new[] { Mission.CurrentMissionA, Mission.CurrentMissionB, Mission.CurrentMissionC };
        // The costs are added up before the first skip, because after the third one Active returns
        // the missions of the new set.
        int cost = Active(0).Cost + Active(1).Cost + Active(2).Cost;
        panel.SkipMission(Active(0));
        panel.SkipMission(Active(1));
        // Two finished missions leave the rank alone; only the third completes the set.
        Assert.Equal(1, Mission.CurrentRank);
        panel.SkipMission(Active(2));
        host.Step();

        Assert.Equal(1_000_000 - cost, SaveData.Coins);
        Assert.Equal(2, Mission.CurrentRank);
        Assert.Equal("x2", panel.CurrentMultiplier!.text);
        Assert.Equal("Set 2 - Complete:", panel.MissionSetText!.text);
        var newSet = new[] { Mission.CurrentMissionA, Mission.CurrentMissionB, Mission.CurrentMissionC };
        // None of the new missions may come from the finished set, and the tabs below must already
        // point at the new ones.
        Assert.Empty(newSet.Intersect(set));
        for (int i = 0; i < 3; i++) Assert.Same(Active(i), panel.MissionTabs[i].currentMission);

        // Killed right after the skip: the new set and its rank come back together.
        var reopened = store.Reopen();
        // The -1 keeps the stored balance, so the coins checked below are what the skips
        // themselves saved; the test makes no save of its own.
        Boot(reopened, -1);
        Assert.Equal(newSet, new[] { Mission.CurrentMissionA, Mission.CurrentMissionB, Mission.CurrentMissionC });
        Assert.Equal((2, 1), (Mission.CurrentRank, Mission.CurrentMultiplier));
        Assert.Equal(1_000_000 - cost, SaveData.Coins);
    }

    [Fact]
    public void SkippingAMissionAlreadyDoneSpendsNothing()
    {
        var (host, menus) = Boot(new MemoryKeyValueStore(), 1_000_000);
        var panel = OpenMissions(host, menus).missionPanel!;
        var m = Active(1);
        // Reaching the goal completes the mission. SkipMission is then called directly, as the tab
        // of a completed mission shows no button to click.
        m.Progress = m.Goal;
        panel.SkipMission(m);
        Assert.Equal(1_000_000, SaveData.Coins);
    }

    [Fact]
    public void ABannerLiftsTheBottomPanelAboveItAndShowsItsBackdrop()
    {
        var (host, menus) = Boot(new MemoryKeyValueStore(), 0);
        var screen = OpenMissions(host, menus);
        host.RunFor(0.5f);
        // Without a banner there is no backdrop, and the panel rests at its original position once
        // the opening animation has had its half second.
        Assert.False(screen.BannerBottom!.activeSelf);
        Assert.Equal(screen.origBottomPanelPos, screen.bottomPanel!.transform.localPosition);

        // Back on the screen once a banner has loaded: the screen brings it.
        var banner = Scamperoo.Tests.Services.AdvertFixture.LoadedBanner(host);
        // The screen is left and opened again because it brings up the banner when it opens.
        menus.PopMenu();
        OpenMissions(host, menus);
        host.RunFor(0.5f);
        Assert.True(banner.isShowing);
        Assert.True(csBrollyhop.PaddedBannerHeight > 0f);
        // The banner height is divided by 100 to get scene units, so a padded height of 90 would
        // raise the panel by 0.9.
        float lifted = screen.origBottomPanelPos.y + csBrollyhop.PaddedBannerHeight / 100f;
        Assert.Equal(lifted, screen.bottomPanel.transform.localPosition.y, 3);
        Assert.True(screen.BannerBottom.activeSelf && screen.adIcon!.activeSelf);

        banner.Hide();
        host.Step();
        Assert.False(screen.BannerBottom.activeSelf || screen.adIcon.activeSelf);
        // Hiding the banner removes backdrop and icon, but the open screen keeps its raised panel,
        // so the layout does not jump under the player's finger.
        Assert.Equal(lifted, screen.bottomPanel.transform.localPosition.y, 3);
    }

    [Fact]
    public void TheWordHuntButtonOpensTheWordHuntTabAndClearsTheBadge()
    {
        var (host, menus) = Boot(new MemoryKeyValueStore(), 0);
        Assert.True(SaveData.ShowingNewDailyMissionTag);
        // Drops the events logged while booting, so that the order checked below starts with the
        // opening of the screen.
        Analytics.Clear();
        menus.DisplayMissionsMenu();
        menus.m_MenuMissions!.DailyTaskClick();
        host.Step();
        var screen = menus.m_MenuMissions;
        Assert.Equal("Daily_Tasks", screen.SelectedTab);
        // Opening the screen logs "Missions" first, and the tab click adds "Daily_Tasks"; other
        // event names are filtered out.
        Assert.Equal(new[] { "Missions", "Daily_Tasks" }, Analytics.Events.Select(e => e.Name).Where(n => n is "Missions" or "Daily_Tasks").ToArray());
        Assert.Same(screen.pushedBtn, screen.DailyTaskBtn!.sprite);
        Assert.Same(screen.unPushedBtn, screen.MissionBtn!.sprite);
        Assert.False(SaveData.ShowingNewDailyMissionTag);

        // Back is ignored while the hide animation runs, and then leads to the hub.
        Assert.True(ShellFixture.Click(screen.Back));
        // The first Back has started the hide animation. A second Back or a gem tap acted on now
        // would pop or push another screen, and the stack below would not be the hub alone.
        screen.BackButtonOnClick();
        screen.GemClick();
        host.RunFor(0.6f);
        Assert.Equal(new[] { "MenuMain2" }, ShellFixture.Stack(menus));
    }
}
