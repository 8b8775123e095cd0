/*
 * Checks the mission rules without any screens: the three active slots, progress reports, ranks,
 * saved keys and descriptions. Mission keeps its state in static members, so tests begin with
 * GameFixture.Start and then load or update the active set. AddProgressToMissions offers a report
 * to slots A, B and C in turn; when the three missions are complete, the set is replaced and the
 * rank rises. The slots are also kept in KeyValueStore, and the stored values win over the fields
 * at the next update or report. A second class covers the separate path on which single missions
 * earn stars towards a rank.
 */
using System.Globalization;
using Scamperoo.Tests.Save;

namespace Scamperoo.Tests.Progression;

public class MissionTests
{
    /// <summary>
    /// The returned list keeps filling as notices are raised, so call this before the report whose
    /// notices are wanted and read the list afterwards.
    /// </summary>
    static List<(string Title, string Text)> Notices()
    {
        var list = new List<(string, string)>();
        Mission.NotificationRequested += (t, d) => list.Add((t, d));
        return list;
    }

    /// <summary>
    /// Writes only the stored slots. The fields in Mission follow at the next
    /// UpdateCurrentMissionSet or progress report.
    /// </summary>
    static void SetActive(int a, int b, int c)
    {
        KeyValueStore.SetInt("CurrentMissionA", a);
        KeyValueStore.SetInt("CurrentMissionB", b);
        KeyValueStore.SetInt("CurrentMissionC", c);
    }

    /// <summary>
    /// Reads the fields of Mission, not the store; tests that care about what was written compare
    /// the stored keys separately.
    /// </summary>
    static (int, int, int) Active => (Mission.CurrentMissionA, Mission.CurrentMissionB, Mission.CurrentMissionC);

    [Fact]
    public void AFreshInstallStartsAtRankOneWithTheFirstThreeMissions()
    {
        GameFixture.Start();
        Mission.LoadAll();
        Mission.UpdateCurrentMissionSet();
        Assert.Equal((0, 1, 2), Active);
        Assert.Equal(1, Mission.CurrentRank);
        // Rank counts from 1 and the multiplier from 0, and completing a set raises both by one.
        Assert.Equal(0, Mission.CurrentMultiplier);
        Assert.Equal(61, Mission.MissionList.Length);
        Assert.Equal(61, Mission.m_MissionList.Count);
        Assert.Equal(99, Mission.Ranks.Length);
        Assert.Equal("RANK 99", Mission.Ranks[98].Name);
    }

    [Fact]
    public void TheActiveSetIsReadAfreshAfterAnyWriteOrWhenTheStoreIsReplaced()
    {
        GameFixture.Start();
        Mission.LoadAll();
        SetActive(3, 4, 5);
        Mission.UpdateCurrentMissionSet();
        Assert.Equal((3, 4, 5), Active);

        // Unrelated and related writes between reports, a deleted slot, then a store reopened from what was saved.
        KeyValueStore.SetInt("SomethingElse", 1);
        KeyValueStore.SetInt("CurrentMissionB", 7);
        // A report of amount 0 adds no progress, but it is enough to make Mission read the slots
        // again and pick up the 7.
        Mission.AddProgressToMissions(MissionType.Crash, 0);
        Assert.Equal((3, 7, 5), Active);
        // A missing slot falls back to its own default, which is 2 for slot C.
        KeyValueStore.DeleteKey("CurrentMissionC");
        Mission.UpdateCurrentMissionSet();
        Assert.Equal((3, 7, 2), Active);
        SetActive(8, 9, 10);
        // Only 8, 9 and 10 are saved. The later 11, 12 and 13 stay in memory and are lost on
        // Reopen, so finding them afterwards would mean that stale slots had been kept.
        KeyValueStore.Save();
        SetActive(11, 12, 13);
        KeyValueStore.Backend = ((MemoryKeyValueStore)KeyValueStore.Backend).Reopen();
        Mission.UpdateCurrentMissionSet();
        Assert.Equal((8, 9, 10), Active);
    }

    [Fact]
    public void ASetLeftAsReadIsStillCheckedWhenSlotsOrCompletionChangeWithoutAStoreWrite()
    {
        GameFixture.Start();
        Mission.UpdateCurrentMissionSet();
        Mission.AddProgressToMissions(MissionType.Slide, 1f);

        // A slot changed by hand is read back from the store at the next report.
        Mission.CurrentMissionB = 9;
        // The store still says 1 for slot B, so the 9 is overwritten. To change a slot for good,
        // write its key.
        Mission.AddProgressToMissions(MissionType.Slide, 1f);
        Assert.Equal((0, 1, 2), Active);

        // Missions completed by hand (nothing written) still finish the set at the next report.
        Mission.M_IsRankDirty = false;
        // Setting IsComplete directly leaves the store untouched, so a check that waited for a
        // store write would miss that the set is finished.
        for (int i = 0; i < 3; i++) Mission.MissionList[i].IsComplete = true;
        Mission.AddProgressToMissions(MissionType.Slide, 1f);
        Assert.Equal((3, 4, 5), Active);
        Assert.Equal(2, Mission.CurrentRank);
        Assert.True(Mission.M_IsRankDirty);

        // A new catalogue is checked afresh: slot C now lies outside it and is refilled.
        KeyValueStore.SetInt("CurrentMissionC", 60);
        Mission.AddProgressToMissions(MissionType.Slide, 1f);
        // The shortened catalogue has indexes 0 to 59, so the stored 60, valid a moment ago, now
        // points past its end.
        Mission.MissionList = Mission.MissionList[..60];
        Mission.AddProgressToMissions(MissionType.Slide, 1f);
        Assert.NotEqual(60, Mission.CurrentMissionC);
        Assert.InRange(Mission.CurrentMissionC, 0, 59);
    }

    [Fact]
    public void AReportOfAnotherKindChangesNoProgressButMarksTheRank()
    {
        GameFixture.Start();
        Mission.UpdateCurrentMissionSet();
        Mission.M_IsRankDirty = false;
        // None of the first three missions counts slides, so the report finds no taker; the rank
        // is marked for saving all the same.
        Mission.AddProgressToMissions(MissionType.Slide, 5f);
        Assert.All(Mission.MissionList, m => Assert.Equal(0f, m.Progress));
        Assert.True(Mission.M_IsRankDirty);
    }

    [Fact]
    public void ProgressIsClippedAtTheGoalAndAReachedGoalIgnoresMore()
    {
        GameFixture.Start();
        var notices = Notices();
        Mission.UpdateCurrentMissionSet();

        // The goal is 500, so 100 of the 600 coins are dropped, not carried over to another
        // mission.
        Mission.AddProgressToMissions(MissionType.CollectCoins, 600f);
        var first = Mission.MissionList[0];
        Assert.Equal(500f, first.Progress);
        Assert.True(first.IsComplete);
        Assert.Equal(new[] { (Mission.CompleteTitle, "Collect 500  coins.") }, notices);
        // Completion is written at once (not flushed).
        Assert.Equal(500, KeyValueStore.GetInt("MMission 1"));
        // The keys are built from the mission's name: "M" before it for the progress, and
        // "CompletedM" for the flag.
        Assert.True(SaveData.GetBool("CompletedMMission 1", false));

        // The mission is done but still in its slot, as the set is not finished. The report must
        // neither move its progress nor raise a second notice.
        Mission.AddProgressToMissions(MissionType.CollectCoins, 50f);
        Assert.Equal(500f, first.Progress);
        Assert.Single(notices);
    }

    [Fact]
    public void CompletingTheThirdMissionReplacesTheSetAndRaisesTheRank()
    {
        GameFixture.Start();
        // Clears the badge first, so that finding it set later can only come from the new set.
        KeyValueStore.SetInt("ShowingNewMissionTag", 0);
        Mission.UpdateCurrentMissionSet();

        Mission.AddProgressToMissions(MissionType.CollectCoins, 500f);
        // One short of the goal of 1000: the next report, of 1, is what completes the mission.
        Mission.AddProgressToMissions(MissionType.RunDistance, 999f);
        Assert.Equal((0, 1, 2), Active);
        Mission.AddProgressToMissions(MissionType.RunDistance, 1f);
        Assert.Equal((0, 1, 2), Active);
        Assert.Equal(1, Mission.CurrentRank);

        // Completes the last of the three, and the new set is in place when this call returns,
        // without a separate update.
        Mission.AddProgressToMissions(MissionType.DailyTask, 1f);

        Assert.Equal((3, 4, 5), Active);
        Assert.Equal((3, 4, 5), (KeyValueStore.GetInt("CurrentMissionA"), KeyValueStore.GetInt("CurrentMissionB"), KeyValueStore.GetInt("CurrentMissionC")));
        Assert.Equal(2, Mission.CurrentRank);
        Assert.Equal(1, Mission.CurrentMultiplier);
        Assert.True(SaveData.ShowingNewMissionTag);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Mission.MissionList[i].IsComplete);      // replaced missions stay complete...
            Assert.Equal(1, Mission.MissionList[i].TimesCompleted); // ...and count one completion
        }
        // The rank is the run's score multiplier.
        TempData.ScoreMultiplier = 2;
        // With rank 2, the 2 assigned above reads back as 4: the getter multiplies the stored
        // value by the rank.
        Assert.Equal(4, TempData.ScoreMultiplier);
    }

    [Fact]
    public void AReportThatReplacesTheSetOnTheFirstTurnCountsForTheNewSecondAndThird()
    {
        GameFixture.Start();
        // Leave open only the coin missions 0, 7, 23 and 39 (and the closing placeholders).
        var open = new HashSet<int> { 0, 7, 23, 39, 58, 59, 60 };
        // Completed missions are passed over when a set is refilled, which makes the next set
        // predictable: 7, 23 and 39.
        for (int i = 0; i < Mission.MissionList.Length; i++)
            if (!open.Contains(i)) Mission.MissionList[i].IsComplete = true;
        Mission.UpdateCurrentMissionSet(); // 0, 1, 2 with 1 and 2 complete

        // Slot A takes the report first: mission 0 reaches 500, and as 1 and 2 are already
        // complete the set changes at once. The same report then goes on to slots B and C, which
        // now hold 23 and 39, so both receive the full 600.
        Mission.AddProgressToMissions(MissionType.CollectCoins, 600f);

        Assert.Equal((7, 23, 39), Active);
        Assert.Equal(2, Mission.CurrentRank);
        Assert.Equal(0f, Mission.MissionList[7].Progress);   // A's turn was already over
        Assert.Equal(600f, Mission.MissionList[23].Progress);
        Assert.Equal(600f, Mission.MissionList[39].Progress);
    }

    [Fact]
    public void OneRunMissionsBelowTheirGoalStartAgainAtTheEndOfARun()
    {
        GameFixture.Start();
        SetActive(3, 6, 12); // jumps 20 (one run), score 10000 (one run), jumps 250 (over many runs)
        Mission.UpdateCurrentMissionSet();
        // Both jump missions are active, so the 12 jumps count for each of them; only the one-run
        // mission will lose them.
        Mission.AddProgressToMissions(MissionType.Jumps, 12f);
        Mission.AddProgressToMissions(MissionType.GainPoints, 20000f);
        // Clears the mark left by the report, so the check below shows that the reset itself does
        // not mark the mission as changed.
        Mission.MissionList[3].m_IsDirty = false;

        Mission.ResetOneRunMissions();

        Assert.Equal(0f, Mission.MissionList[3].Progress);
        Assert.False(Mission.MissionList[3].m_IsDirty);
        // The score mission was clipped at its goal of 10000 and completed, and a completed
        // one-run mission keeps its progress.
        Assert.Equal(10000f, Mission.MissionList[6].Progress);
        Assert.True(Mission.MissionList[6].IsComplete);
        Assert.Equal(12f, Mission.MissionList[12].Progress);
    }

    /// <summary>
    /// The first number is an index into the catalogue, not the number in the mission's name.
    /// Spacing and capitals are part of the expected text, including the double space after some
    /// goals.
    /// </summary>
    [Theory]
    [InlineData(0, "Collect 500  coins.")]
    [InlineData(56, "Collect 6 letters.")]
    [InlineData(6, "Score 10,000  points in one run.")]
    [InlineData(26, "Score 250,000  points.")]
    [InlineData(2, "Complete a daily word.")]
    [InlineData(18, "Run as Devavoz.")]
    [InlineData(44, "Crash in the first 100m in one run.")]
    [InlineData(48, "Have 2 powers active at once.")]
    [InlineData(8, "use 1 headstart.")]
    [InlineData(27, "Collect 500 coins with the magnet.")]
    [InlineData(45, "Earn 5,000 coins from gift boxes.")]
    [InlineData(58, "More Missions Coming Soon.")]
    public void DescriptionsOfTheCatalogue(int index, string expected)
    {
        GameFixture.Start();
        Assert.Equal(expected, Mission.GenerateDescriptionFromMission(Mission.MissionList[index]));
    }

    /// <summary>
    /// A kind without wording falls back to its enum name and the ungrouped goal, so an undefined
    /// value such as 99 prints as its number. JumpSlide yields no text of its own, which leaves
    /// just the one-run ending.
    /// </summary>
    [Theory]
    [InlineData(MissionType.JumpsRabbit, 7, false, "JumpsRabbit: 7 units.")]
    [InlineData(MissionType.JumpSlide, 7, true, " in one run.")]
    [InlineData((MissionType)99, 1234, false, "99: 1234 units.")]
    [InlineData(MissionType.PlayGame, 3, false, "Play the game3 times.")]
    public void DescriptionsOfKindsWithoutWordingOfTheirOwn(MissionType type, int goal, bool oneRun, string expected)
    {
        GameFixture.Start();
        var mission = new Mission { m_MissionType = type, goalsAndStars = new[,] { { 1, goal } }, m_OneRun = oneRun };
        Assert.Equal(expected, Mission.GenerateDescriptionFromMission(mission));
        // Puts the static mission state back after a mission was created outside the catalogue.
        Mission.ResetForTests();
    }

    [Fact]
    public void GoalsAreGroupedInThePlayersCulture()
    {
        GameFixture.Start();
        // The culture is static and other tests expect grouping by commas, so the finally block
        // sets it back to en-US.
        GameClock.Culture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("Score 10.000  points in one run.", Mission.GenerateDescriptionFromMission(Mission.MissionList[6]));
        }
        finally { GameClock.Culture = CultureInfo.GetCultureInfo("en-US"); }
    }

    [Fact]
    public void WhenTheCatalogueIsUsedUpThePlaceholdersStayActiveForGood()
    {
        GameFixture.Start();
        // Indexes 58 to 60 are the closing placeholders and are left open, so they are the only
        // ones a refill can still choose.
        for (int i = 0; i <= 57; i++) Mission.MissionList[i].IsComplete = true;
        SetActive(55, 56, 57);
        Mission.UpdateCurrentMissionSet();
        Assert.Equal((58, 59, 60), Active);
        // Replacing the last real set still counts as one completed set, hence rank 2; nothing
        // after that may raise it again.
        Assert.Equal(2, Mission.CurrentRank);

        // Sends 1000 of each kind except the placeholders' own, which no mission in the slots
        // should accept.
        foreach (MissionType type in Enum.GetValues<MissionType>())
            if (type != MissionType.NoMoreMissions) Mission.AddProgressToMissions(type, 1000f);
        Mission.UpdateCurrentMissionSet();

        Assert.Equal((58, 59, 60), Active);
        Assert.Equal(2, Mission.CurrentRank);
        Assert.False(Mission.MissionList[58].IsComplete);
    }

    [Fact]
    public void ProgressAndRankSurviveASaveAndRestart()
    {
        GameFixture.Start();
        Mission.LoadAll();
        Mission.UpdateCurrentMissionSet();
        // Progress is stored as a whole number, so 2.7 comes back as 2 after the restart.
        Mission.AddProgressToMissions(MissionType.CollectCoins, 2.7f);
        Mission.AddProgressToMissions(MissionType.RunDistance, 1000f);
        Mission.CurrentRank = 4;
        Mission.CurrentMultiplier = 3;
        // Empties the log so that the "SAVE RANK" entry must come from the SaveAll below.
        Log.Clear();

        // The order matters: Mission.SaveAll puts progress and rank into the store, and
        // SaveData.SaveAll then saves the store for the restart.
        Mission.SaveAll();
        Assert.True(Log.Contains("SAVE RANK"));
        SaveData.SaveAll();

        GameFixture.Restart();
        // Forgets the missions held in memory, so the values checked below can only come from
        // LoadAll.
        Mission.ResetForTests();
        Mission.LoadAll();
        Mission.UpdateCurrentMissionSet();

        Assert.Equal(2f, Mission.MissionList[0].Progress); // the fraction is dropped
        Assert.False(Mission.MissionList[0].IsComplete);
        Assert.Equal(1000f, Mission.MissionList[1].Progress);
        Assert.True(Mission.MissionList[1].IsComplete);
        Assert.Equal(4, Mission.CurrentRank);
        Assert.Equal(3, Mission.CurrentMultiplier);
        Assert.Equal((0, 1, 2), Active);
    }

    [Fact]
    public void SaveAllWritesOnlyChangedMissionsAndAnUnchangedRankNotAtAll()
    {
        GameFixture.Start();
        Mission.SaveAll();
        // Nothing has changed since the start, so not even defaults may be written.
        Assert.Empty(GameFixture.Store.Live);

        Mission.MissionList[4].Progress = 3f;
        Mission.SaveAll();
        // A changed mission writes its three keys together. Index 4 is "Mission 5", so a
        // neighbour's key in this list would mean that unchanged missions are written too.
        Assert.Equal(new[] { "CompletedMMission 5", "MMission 5", "TimesCompletedMMission 5" }, GameFixture.Store.Live.Keys.Order());
    }

    [Fact]
    public void EveryMissionHasItsOwnNameSoNoTwoShareSavedKeys()
    {
        GameFixture.Start();
        Assert.Equal(61, Mission.MissionList.Select(m => m.Name).Distinct().Count());
        // Near the end of the catalogue the name is no longer the index plus one: index 56 is
        // "Mission 59". Saved progress depends on the name, so renaming a mission would cut it off
        // from its keys.
        Assert.Equal("Mission 59", Mission.MissionList[56].Name);
        Assert.Equal("Mission 60", Mission.MissionList[57].Name);

        SetActive(56, 57, 2);
        Mission.UpdateCurrentMissionSet();
        Mission.AddProgressToMissions(MissionType.CollectLetters, 4f);
        Mission.AddProgressToMissions(MissionType.CollectCoins, 9000f);
        Mission.SaveAll();
        Assert.Equal(4, KeyValueStore.GetInt("MMission 59"));
        Assert.Equal(9000, KeyValueStore.GetInt("MMission 60"));
    }

    /// <summary>
    /// The catalogue has 61 entries, so 60 is the last valid index and 61 the first that is
    /// refilled. Valid slots keep their value: 1000, 5, 6 becomes 0, 5, 6, as only the first slot
    /// is outside.
    /// </summary>
    [Theory]
    [InlineData(61, -4, 2, 0, 1, 2)]
    [InlineData(1000, 5, 6, 0, 5, 6)]
    [InlineData(-1, -1, -1, 0, 1, 2)]
    [InlineData(60, 61, 59, 60, 1, 59)]  // 0 cannot be stored for the second slot: it reads back as 1
    [InlineData(3, 4, 99, 3, 4, 1)]
    public void AStoredIndexOutsideTheCatalogueIsRefilledNeverUsed(int a, int b, int c, int ea, int eb, int ec)
    {
        GameFixture.Start();
        SetActive(a, b, c);

        Mission.UpdateCurrentMissionSet();
        Mission.AddProgressToMissions(MissionType.CollectCoins, 1f);

        Assert.Equal((ea, eb, ec), Active);
        Assert.Equal((ea, eb, ec), (KeyValueStore.GetInt("CurrentMissionA"), KeyValueStore.GetInt("CurrentMissionB"), KeyValueStore.GetInt("CurrentMissionC")));
        // A refill looks much like a new set, but it must not raise the rank or count a completion
        // for any mission.
        Assert.Equal(1, Mission.CurrentRank); // refilling is not a completed set
        Assert.True(Log.ContainsPart("outside the catalogue"));
        Assert.All(Mission.MissionList, m => Assert.Equal(0, m.TimesCompleted));
    }

    [Fact]
    public void ADamagedRankBelowOneLoadsAsOne()
    {
        GameFixture.Start();
        // Ranks start at 1, and the rank multiplies the score, so a stored 0 must not get through
        // to a run.
        KeyValueStore.SetInt("CurrentRank", 0);
        Mission.LoadAll();
        Assert.Equal(1, Mission.CurrentRank);
    }

    [Fact]
    public void RunCoinsDistanceAndScoreReachTheActiveMissions()
    {
        GameFixture.Start();
        Mission.LoadAll();
        Mission.UpdateCurrentMissionSet();
        TempData.PlayerCurrentCell = new stCell();
        TempData.CoinMultiplier = 2;

        TempData.AddCoinsToRun(5, false);
        TempData.AddDistanceToRun(25);

        // The five coins are doubled by the coin multiplier before they are reported, so the
        // mission gets 10; the distance of 25 is reported as it is.
        Assert.Equal(10f, Mission.MissionList[0].Progress);
        Assert.Equal(25f, Mission.MissionList[1].Progress);
    }
}

/// <summary>
/// Covers Mission.UpdateIndividualMission, which gives stars for one mission at a time, whereas the
/// tests above raise the rank by completing a set of three.
/// </summary>
public class MissionStarPathTests
{
    [Fact]
    public void ThreeStarsInARankRaiseTheMultiplierAndPayTheRankReward()
    {
        GameFixture.Start();
        var reports = new List<MissionType>();
        Mission.ProgressReported += (t, _) => reports.Add(t);
        KeyValueStore.SetInt("Coins", 50);
        Mission.UpdateCurrentMissionSet();
        // The mission is completed by hand, so the calls below have a finished mission to give
        // stars for.
        Mission.MissionList[0].IsComplete = true;

        // Each call adds a star. The third fills the rank: the stars go back to 0, the multiplier
        // rises from 0 to 1, and 200 coins are added to the 50.
        for (int i = 0; i < 3; i++) Mission.UpdateIndividualMission(0);

        Assert.Equal(1, Mission.CurrentMultiplier);
        Assert.Equal(0, Mission.StarsInRank);
        Assert.Equal(250, KeyValueStore.GetInt("Coins"));
        // The list must match exactly, so GainRank is reported once, and the 200 coins are not
        // reported as progress of their own.
        Assert.Equal(new[] { MissionType.GainRank }, reports);
        Assert.Equal(1, KeyValueStore.GetInt("CurrentMultiplier"));
    }
}
