namespace Scamperoo.Tests.Progression;

public class WordHuntTests
{
    [Fact]
    public void PickedLettersCountTowardsTheWordAndAFinishedWordStopsTheLetters()
    {
        new HeadlessHost();
        var reports = new List<(MissionType, float)>();
        void Record(MissionType t, float p) => reports.Add((t, p));
        Mission.ProgressReported += Record;
        try
        {
            var words = new SceneObject("DailyTaskManager").AddComponent<DailyTaskManager>();
            words.m_CurrentWord = "DOG";
            DailyTaskManager.SpawningLetters = true;

            DailyTaskManager.AwardLetter();
            DailyTaskManager.AwardLetter();
            Assert.Equal("DO", words.GetCurrentProgress());
            Assert.True(DailyTaskManager.SpawningLetters);
            Assert.Equal(2, KeyValueStore.GetInt("NumLetters"));

            DailyTaskManager.AwardLetter();
            Assert.False(DailyTaskManager.SpawningLetters);
            Assert.Equal("", words.m_CurrentWord);
            Assert.Equal(3, reports.Count(r => r.Item1 == MissionType.CollectLetters));
            Assert.Equal(1, reports.Count(r => r.Item1 == MissionType.DailyTask));
            Assert.Equal(1, Analytics.Count("daily_word_collected"));
        }
        finally
        {
            Mission.ProgressReported -= Record;
            DailyTaskManager.SpawningLetters = false;
        }
    }
}
