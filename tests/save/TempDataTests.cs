/*
 * Pins the per-run state in TempData: what coins, distance and score add up to, which mission
 * progress they report, and how speed, multiplier and shopping delay are derived. TempData,
 * Mission, RemoteConfig and GamePlayer are all used through static members, so each test begins
 * with GameFixture.Start and then sets the values it depends on. Where reports matter, a Reports
 * object listens to Mission.ProgressReported while the TempData calls run, and its list is
 * compared in order. ResetData links this state to SaveData by reading the saved best score and
 * coin doubler.
 */
namespace Scamperoo.Tests.Save;

public class TempDataTests
{
    /// <summary>
    /// Records mission reports in the order they are raised. The event is static, so the object has
    /// to be disposed, or its handler would go on collecting during later tests.
    /// </summary>
    sealed class Reports : IDisposable
    {
        public readonly List<(MissionType Type, float Amount)> All = new();
        /// <summary>
        /// Kept in a field because removing a handler needs an equal delegate; a second lambda with
        /// the same body would not match the one that was added.
        /// </summary>
        readonly Action<MissionType, float> m_Handler;
        public Reports() { m_Handler = (t, a) => All.Add((t, a)); Mission.ProgressReported += m_Handler; }
        public void Dispose() => Mission.ProgressReported -= m_Handler;
    }

    [Theory]
    [InlineData(false, false, false, 40, 10)]   // plain coins, doubled and multiplied
    [InlineData(false, true, false, 40, 90)]    // on a tutorial cell the sprint counts 9 per pick-up
    [InlineData(false, false, true, 40, 0)]     // during a coin sprint the sprint does not advance
    [InlineData(true, false, false, 20, 0)]     // special coins: neither doubled nor counted
    [InlineData(true, true, false, 20, 0)]
    public void TenPickupsWithDoublerAndMultiplierTwo(bool shiny, bool tutorialCell, bool sprinting, int coins, int sprint)
    {
        GameFixture.Start();
        TempData.HasDoubleCoinsUpgrade = true;
        TempData.CoinMultiplier = 2;
        TempData.CoinSprintEnabled = sprinting;
        TempData.PlayerCurrentCell = new stCell { CellSubTheme = tutorialCell ? enCellSubTheme.Tutorial : enCellSubTheme.City1 };

        // Ten calls of one coin: 10 x 2 (doubler) x 2 (multiplier) = 40, or 20 for special coins,
        // which get the multiplier alone. The sprint ignores both factors and advances by 1 a
        // call, or by 9 on a tutorial cell, hence 10 and 90.
        for (int i = 0; i < 10; i++) TempData.AddCoinsToRun(1, shiny);

        Assert.Equal(coins, TempData.CoinsCollectedOnRun);
        Assert.Equal(sprint, TempData.CoinSprint);
    }

    [Fact]
    public void PickupReportsEveryRunningKindWithTheFinalAmount()
    {
        GameFixture.Start();
        TempData.HasDoubleCoinsUpgrade = true;
        TempData.CoinMultiplier = 3;
        TempData.MagnetTimeRemaining = 5f;
        TempData.CoinMultiplierTimeRemaining = 2f;
        TempData.PlayerCurrentCell = new stCell();
        using var reports = new Reports();

        TempData.AddCoinsToRun(5, false);

        // The amount is 5 x 2 x 3 = 30 and goes out in full with each kind. The magnet timer
        // accounts for two of the reports and the coin multiplier timer for one. The arrays are
        // compared by position, so the order of reporting counts too.
        Assert.Equal(new[]
        {
            (MissionType.CollectCoins, 30f), (MissionType.MagnetCoins, 30f),
            (MissionType.PickupWithMagnet, 30f), (MissionType.PickupWithCoinMultiplier, 30f),
        }, reports.All);
    }

    [Fact]
    public void TimersThatNeverRanOrRanOutReportOnlyTheCollection()
    {
        GameFixture.Start();
        TempData.PlayerCurrentCell = new stCell();
        TempData.MagnetTimeRemaining = 0f; // a timer runs only while above 0
        using var reports = new Reports();
        TempData.AddCoinsToRun(1, false);
        Assert.Equal(new[] { (MissionType.CollectCoins, 1f) }, reports.All);
    }

    [Fact]
    public void DistanceReportsWithoutPowerupAndWithoutCoinsOnlyWhileNoneWereCollected()
    {
        GameFixture.Start();
        using var reports = new Reports();
        TempData.AddDistanceToRun(25);
        Assert.Equal(new[] { (MissionType.RunDistance, 25f), (MissionType.DistanceWithoutPowerup, 25f), (MissionType.DistanceWithoutCoins, 25f) }, reports.All);

        // Without this the second comparison would still contain the first call's three reports.
        reports.All.Clear();
        // One power-up and three coins switch off the two "without" kinds, while the plain
        // distance is still reported and added up.
        TempData.PowerupsCollected = 1;
        TempData.CoinsCollectedOnRun = 3;
        TempData.AddDistanceToRun(25);
        Assert.Equal(new[] { (MissionType.RunDistance, 25f) }, reports.All);
        Assert.Equal(50, TempData.DistanceThisRun);
    }

    [Fact]
    public void ScoreWithTheMultiplierRunningAlsoCountsForTheMultiplierMission()
    {
        GameFixture.Start();
        using var reports = new Reports();
        TempData.AddScoreToRun(12.5f);
        // The running timer adds a second report but does not scale the score: 12.5 + 10 = 22.5.
        TempData.ScoreMultiplierTimeRemaining = 1f;
        TempData.AddScoreToRun(10f);
        Assert.Equal(22.5f, TempData.ScoreThisRun);
        Assert.Equal(new[] { (MissionType.GainPoints, 12.5f), (MissionType.GainPoints, 10f), (MissionType.GainPointsWithMultiplier, 10f) }, reports.All);
    }

    [Fact]
    public void ARunsScoreStopsWhereTheSavedBestStillHoldsItWhole()
    {
        GameFixture.Start();
        TempData.AddScoreToRun(2e9f);
        // Far more than the cap allows, and added twice, so the score must stop at MaxRunScore and
        // stay there.
        TempData.AddScoreToRun(10f * int.MaxValue);
        TempData.AddScoreToRun(10f * int.MaxValue);
        Assert.Equal(TempData.MaxRunScore, TempData.ScoreThisRun);
        // Compared as whole numbers, because int.MaxValue has no exact float: it rounds up to
        // 2147483648, one more than an int can hold. The cap must lie at or below int.MaxValue for
        // the saved int to keep it whole.
        Assert.InRange((long)TempData.ScoreThisRun, 2_000_000_000L, int.MaxValue);
        SaveData.BestScore = TempData.ScoreThisRun;
        Assert.Equal((long)TempData.ScoreThisRun, (long)SaveData.BestScore);
        // A best an earlier build kept at the largest value reads back as it is stored, not rounded past it.
        SaveData.SetInt("BestScore", int.MaxValue);
        Assert.Equal(int.MaxValue, (long)SaveData.BestScore);
    }

    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 5, 10)]
    [InlineData(3, 1, 3)]
    // A rank at or near the most it counts: the product stops at the largest value rather than wrapping negative.
    [InlineData(2, int.MaxValue, int.MaxValue)]
    [InlineData(2, 1 << 30, int.MaxValue)]
    public void ScoreMultiplierIsTheInnerMultiplierTimesTheRank(int inner, int rank, int expected)
    {
        GameFixture.Start();
        Mission.CurrentRank = rank;
        // The setter stores the inner value, while the getter returns it times the rank, so
        // reading and writing back would multiply twice. With inner 2 and rank 1 << 30 the product
        // is 2147483648, one past the largest int, and is held at int.MaxValue.
        TempData.ScoreMultiplier = inner;
        Assert.Equal(inner, TempData.InnerScoreMultiplier);
        Assert.Equal(expected, TempData.ScoreMultiplier);
    }

    [Theory]
    [InlineData("0", 30f)]
    [InlineData("1", 22.5f)]
    [InlineData("2", 15f)]
    [InlineData("3", 30f)]
    [InlineData("-1", 30f)]
    [InlineData("fast", 30f)]
    [InlineData("", 30f)]
    public void ShoppingDelayFromTheRemoteValue(string remote, float expected)
    {
        GameFixture.Start();
        RemoteConfig.SetDefaults(new Dictionary<string, object> { ["Shopping_list"] = 0L });
        // The value arrives as text. Only 1 and 2 shorten the delay, to 22.5 and 15 seconds; 0,
        // numbers outside that range and text that is no number give 30.
        RemoteConfig.SetValue("Shopping_list", remote);
        TempData.SetShoppingItemDelay();
        Assert.Equal(expected, TempData.shoppingItemDelay);
    }

    [Fact]
    public void ShoppingDelayIsThirtySecondsWhenTheServiceFails()
    {
        GameFixture.Start();
        // A readable 2 would give 15 seconds, so the 30 below can only come from the failed read.
        RemoteConfig.SetValue("Shopping_list", 2L);
        RemoteConfig.ReadFailure = new InvalidOperationException("not initialised");
        TempData.SetShoppingItemDelay();
        Assert.Equal(30f, TempData.shoppingItemDelay);
        Assert.True(Log.ContainsPart("Shopping_list"));
    }

    [Fact]
    public void ShoppingDelayWithOnlyTheDefaultRegistered()
    {
        GameFixture.Start();
        // With no fetched value the registered default is used like a remote one: 2 gives 15
        // seconds.
        RemoteConfig.SetDefaults(new Dictionary<string, object> { ["Shopping_list"] = 2L });
        TempData.SetShoppingItemDelay();
        Assert.Equal(15f, TempData.shoppingItemDelay);
    }

    [Fact]
    public void ResetDataPutsRunValuesBackAndLeavesTheRestAlone()
    {
        GameFixture.Start();
        SaveData.BestScore = 1234.9f;
        SaveData.CoinDoubler = 1;
        // Values unlike the starting ones, so the checks below can tell a field that was reset
        // from one that was left alone.
        TempData.CoinsCollectedOnRun = 77; TempData.DistanceThisRun = 500; TempData.ScoreThisRun = 9000f;
        TempData.MagnetTimeRemaining = 3f; TempData.CoinMultiplierTimeRemaining = 4f; TempData.CoinMultiplier = 2;
        TempData.PlayerRunSpeed = 0.45f; TempData.CoinSprintEnabled = true; TempData.InCutscene = true;
        TempData.GameState = GameState.Death; TempData.IsResurrectionActive = true;

        TempData.ResetData();

        Assert.Equal(0, TempData.CoinsCollectedOnRun);
        Assert.Equal(0, TempData.DistanceThisRun);
        Assert.Equal(0f, TempData.ScoreThisRun);
        Assert.Equal(0f, TempData.MagnetTimeRemaining);
        Assert.Equal(0.3f, TempData.PlayerRunSpeed);
        Assert.False(TempData.CoinSprintEnabled);
        Assert.False(TempData.InCutscene);
        Assert.Equal(4f, TempData.ResurrectionCooldownLeft);
        // Read back from the save, where 1234.9 was cut to 1234; the doubler below likewise comes
        // from the saved entry of 1.
        Assert.Equal(1234, TempData.BestScore);
        Assert.True(TempData.HasDoubleCoinsUpgrade);
        Assert.Equal(30f, TempData.shoppingItemDelay);
        // Owned by the player's own reset or by the flow.
        Assert.Equal(4f, TempData.CoinMultiplierTimeRemaining);
        Assert.Equal(2, TempData.CoinMultiplier);
        Assert.Equal(GameState.Death, TempData.GameState);
        Assert.True(TempData.IsResurrectionActive);
    }

    [Fact]
    public void DoublerIsOwnedOnlyWhenTheEntryIsExactlyOne()
    {
        GameFixture.Start();
        // Any number other than 1 means not owned, so the entry must not be treated as a count or
        // as "not zero".
        SaveData.CoinDoubler = 2;
        TempData.ResetData();
        Assert.False(TempData.HasDoubleCoinsUpgrade);
    }

    [Fact]
    public void SpeedOverrideFollowsTheRunClockClampedAndScaledByTheTutorialFactor()
    {
        var host = GameFixture.Start();
        var player = new SceneObject("player").AddComponent<GamePlayer>();
        // The speed override takes its clock and tutorial factor from this static player. It is
        // cleared in the finally block, so a failed check does not leave it set for other tests.
        GamePlayer.m_GamePlayer = player;
        try
        {
            player.timeRunning = 120f;
            TempData.speedOveride = true;
            // 120 of 240 seconds is half the ramp: 0.3 + 0.5 x (0.5 - 0.3) = 0.4.
            Assert.Equal(0.4f, TempData.PlayerRunSpeed, 5);

            // The challenge bonus is added before the clamp, so it never goes past the maximum.
            player.timeRunning = 240f;
            TempData.challengeSpeedMod = 0.1f;
            player.tutorialMult = 0.5f;
            TempData.speedOveride = true;
            // 0.5 + 0.1 is clamped to 0.5 and then halved to 0.25. The order matters: scaling
            // before the clamp would give 0.3.
            Assert.Equal(0.25f, TempData.PlayerRunSpeed, 5);

            TempData.PlayerRunSpeed = 0.33f;
            // Switching the override off leaves the speed as last set, with no return to an
            // earlier value.
            TempData.speedOveride = false;
            Assert.False(TempData.speedOveride);
            Assert.Equal(0.33f, TempData.PlayerRunSpeed);
        }
        finally { GamePlayer.m_GamePlayer = null; }
    }

    [Fact]
    public void SpeedOverrideWithoutAPlayerUsesTheStartOfTheRamp()
    {
        GameFixture.Start();
        TempData.challengeSpeedMod = 0.05f;
        TempData.speedOveride = true;
        Assert.True(TempData.speedOveride);
        // With no player there is no clock, so the ramp stands at its 0.3 start; the challenge
        // bonus is still added, giving 0.35.
        Assert.Equal(0.35f, TempData.PlayerRunSpeed, 5);
    }
}
