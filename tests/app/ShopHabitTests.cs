using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public class ShopHabitTests
{
    [Fact]
    public void BetweenRunsThePlayerBuysTheAffordableWishesAndRunsAsTheChosenDog()
    {
        PlayCommandTests.Reset();
        var store = new MemoryKeyValueStore();
        store.SetInt("Coins", 2000);
        var output = new StringWriter();
        // Without the free-coins video, the chests, the wheel and the weekly prizes the wishes are bought from the 2000 coins alone.
        var habits = HubHabits.All().Where(h => h is not (Scamperoo.App.Habits.WatchFreeCoinsVideoHabit or Scamperoo.App.Habits.ChestHabit
            or Scamperoo.App.Habits.WheelSpinHabit or Scamperoo.App.Habits.WeeklyClaimHabit)).ToList();
        var session = new PlaySession(new PlayOptions { Runs = 2, Seed = 3, Store = store, MaxRunSeconds = 20f, Out = output, Habits = habits });
        Assert.True(session.Play(), session.Failure);

        // The first five upgrades and Harper cost 2000 coins; Magnet's third level and Coco stay wishes.
        Assert.Equal((5, 1, 0), (session.Tally.Get("upgrades bought"), session.Tally.Get("dogs chosen"), session.Tally.Get("dogs bought")));
        Assert.Equal(8, TempData.CharacterUsedOnRun);
        Assert.Equal(session.Results.Sum(r => r.Coins) + session.Tally.Get(Scamperoo.App.Habits.DailyLoginHabit.CoinsPaid), SaveData.Coins);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);

        session.PrintSummary(0);
        Assert.Contains("dogs owned        Max, Harper (running as Harper)", output.ToString());
        Assert.Contains("upgrade levels    magnet 2, double jump 1, coin boost 1, score boost 1", output.ToString());
    }
}
