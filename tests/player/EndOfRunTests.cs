namespace Scamperoo.Tests.Player;

public class EndOfRunTests
{
    static GamePlayer RunUntilEnd(HeadlessHost host, csBrollyhop run, int coins, float wallZ)
    {
        var player = PlayerFixture.StartRun(host, run);
        PlayerFixture.RunToZ(host, 2f);
        var cell = TempData.PlayerCurrentCell!;
        for (int i = 0; i < coins; i++) PlayerFixture.AddCoin(cell, new Vector3(0f, 0.5f, TempData.PlayerPosition.z + 3f + i));
        PlayerFixture.Block("Wall", new Vector3(0f, 1f, wallZ), new Vector3(1.2f, 2f, 0.6f));
        Assert.True(host.RunUntil(() => player.currentPlayerState == PlayerState.Dead, 6000), "the dog did not crash");
        host.RunFor(1.7f);
        Assert.True(player.m_IsInResurrectionMenu);
        player.SendToDeathMenu();
        return player;
    }

    [Fact]
    public void TheEndOfARunAddsEveryTotalAndBestOnce()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = RunUntilEnd(host, run, 3, 20f);
        int distance = TempData.DistanceThisRun;
        float score = TempData.ScoreThisRun;

        Assert.Equal(GameState.Death, TempData.GameState);
        Assert.Equal(PlayerState.Dead, player.currentPlayerState);
        Assert.True(player.m_PlayerObject == null);
        Assert.Equal(distance, SaveData.TotalDistance);
        Assert.Equal(3, SaveData.TotalCoins);
        Assert.Equal(3, SaveData.MostCoins);
        Assert.Equal(distance, SaveData.FurthestDistance);
        Assert.Equal((int)score, (int)SaveData.BestScore);
        Assert.True(TempData.HitHighscore);
        Assert.Equal(1, Analytics.Count("highscore"));
        Assert.Equal(0, GamePlayer.highscoreCount);
        // The run's coins are banked and the run counted by the end of the run; the blackboard keeps them to show.
        Assert.Equal((3, 1), (SaveData.Coins, SaveData.TotalRuns));
        Assert.Equal(3, TempData.CoinsCollectedOnRun);

        // The store was flushed: the totals are there after the store is reopened.
        ((MemoryKeyValueStore)KeyValueStore.Backend).Reopen();
        SaveData.ResetCaches();
        Assert.Equal((distance, 3, 1), (SaveData.TotalDistance, SaveData.Coins, SaveData.TotalRuns));

        // A second, shorter run with fewer coins adds to the totals and keeps the bests.
        run.RunAgain();
        PlayerFixture.ClearTrack(run);
        RunUntilEnd(host, run, 1, 12f);
        Assert.Equal(distance + TempData.DistanceThisRun, SaveData.TotalDistance);
        Assert.Equal(4, SaveData.TotalCoins);
        Assert.Equal((4, 2), (SaveData.Coins, SaveData.TotalRuns));
        Assert.Equal(3, SaveData.MostCoins);
        Assert.Equal(distance, SaveData.FurthestDistance);
        Assert.Equal((int)score, (int)SaveData.BestScore);
        Assert.False(TempData.HitHighscore);
        Assert.Equal(1, Analytics.Count("highscore"));
    }

    [Fact]
    public void TheGamesPlayedTheDeathsAndTheWeeksCoinsStopAtTheLargestValue()
    {
        var host = PlayerFixture.Start();
        SaveData.NumTimesPlayed = int.MaxValue;
        var run = RunScene.Load(host);
        // Set once the scene is in: a fresh save starts its week as the scene loads.
        SaveData.WeeklyScore = int.MaxValue;
        SaveData.DeathCount = int.MaxValue;
        RunUntilEnd(host, run, 2, 20f);
        host.Step();

        Assert.IsType<MenuDeath>(NMenuManager.Manager!.Top);
        Assert.Equal(2, TempData.CoinsCollectedOnRun);
        // As stored, not only as read.
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue),
            (KeyValueStore.GetInt("TimesPlayed", 0), KeyValueStore.GetInt("DeathCount", 0), KeyValueStore.GetInt("WeeklyScore", 0)));
    }

    [Fact]
    public void ASecondEndOfTheSameRunDoesNothingAndTheNextRunEndsAgain()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = RunUntilEnd(host, run, 2, 20f);
        host.Step();
        string Screens() => string.Join(",", NMenuManager.Manager!.MenuStack.Select(s => s.GetType().Name));
        var ended = (Screens(), SaveData.TotalRuns, SaveData.TotalDistance, SaveData.TotalCoins);
        Assert.StartsWith("MenuDeath", ended.Item1);
        Assert.Equal((1, TempData.DistanceThisRun, 2), (ended.TotalRuns, ended.TotalDistance, ended.TotalCoins));

        player.SendToDeathMenu();
        host.Step();
        Assert.Equal(ended, (Screens(), SaveData.TotalRuns, SaveData.TotalDistance, SaveData.TotalCoins));
        Assert.True(Log.ContainsPart("a second end is ignored"));

        run.RunAgain();
        PlayerFixture.ClearTrack(run);
        RunUntilEnd(host, run, 1, 12f);
        Assert.Equal((ended.TotalDistance + TempData.DistanceThisRun, 3), (SaveData.TotalDistance, SaveData.TotalCoins));
    }

    [Theory]
    [InlineData(1, 0, 0, false, "PopMenu(False),DisplayScratchCard")]
    [InlineData(0, 0, 0, false, "OnDeathMenuShow")]
    [InlineData(0, 0, 0, true, "DisplayChallengesFinishedMenu")]
    // A challenge's stars are taken on its result screen: what waits is kept for the next ordinary run.
    [InlineData(1, 2, 1, true, "DisplayChallengesFinishedMenu")]
    [InlineData(0, 2, 0, true, "DisplayChallengesFinishedMenu")]
    [InlineData(0, 3, 0, false, "PopMenu(False),PushDeathMenu,PushGiftBoxMenu(False),PushGiftBoxMenu(False),PushGiftBoxMenu(True)")]
    [InlineData(0, 1, 1, false, "PopMenu(False),PushDeathMenu,showing mega?,PushGiftBoxMenu(False),PushMegaGiftBoxMenu(True)")]
    // Each waiting mega box has its screen, the last one shown.
    [InlineData(0, 0, 2, false, "PopMenu(False),PushDeathMenu,showing mega?,PushMegaGiftBoxMenu(False),PushMegaGiftBoxMenu(True)")]
    public void TheNextScreenIsScratchCardThenGiftBoxesThenTheResult(int scratch, int boxes, int mega, bool challenge, string expected)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        PlayerFixture.StartRun(host, run);
        SaveData.ScratchCardTotal = scratch;
        SaveData.UnopenedBoxes = boxes;
        SaveData.UnopenedMegaBoxes = mega;
        run.isChallengeMode = challenge;
        var screens = ScreenRecorder.Install();

        PlayerFixture.Player.SendToDeathMenu();

        var calls = string.Join(",", screens.Calls);
        Assert.Equal(expected.Replace("showing mega?,", ""), calls);
        Assert.Equal(mega > 0 && !challenge, Log.Contains("showing mega"));
        // Putting the boxes up opens none of them: they wait until each is paid on its screen.
        Assert.Equal((boxes, mega, scratch), (SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes, SaveData.ScratchCardTotal));
    }

    [Theory]
    // gift boxes and mega gift boxes the save holds, as stored (a negative one an earlier version wrapped)
    [InlineData(int.MaxValue, 0)]
    [InlineData(0, int.MaxValue)]
    [InlineData(11, 12)]
    [InlineData(-2_147_483_645, -2_147_483_648)]
    public void ARunsEndShowsAHandfulOfEachKindOfBoxAndTheRestWait(int boxes, int mega)
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        PlayerFixture.StartRun(host, run);
        KeyValueStore.SetInt("UnopenedBoxes", boxes);
        KeyValueStore.SetInt("UnopenedMegaBoxes", mega);
        var screens = ScreenRecorder.Install();

        PlayerFixture.Player.SendToDeathMenu();

        int Shown(string call) => screens.Calls.Count(c => c.StartsWith(call, StringComparison.Ordinal));
        int Expected(int held) => held == 0 ? 0 : GamePlayer.BoxesShownAtRunEnd;
        Assert.Equal((Expected(boxes), Expected(mega)), (Shown("PushGiftBoxMenu"), Shown("PushMegaGiftBoxMenu")));
        // None is opened by being put up; a wrapped count reads as the most a count holds.
        int Held(int stored) => stored < 0 ? int.MaxValue : stored;
        Assert.Equal((Held(boxes), Held(mega)), (SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes));
    }

    [Fact]
    public void TheRatePromptOpensOnTheFifthNewBestAfterTheFirst()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.Player;
        player.Rate1 = new SceneObject("Rate");
        player.Rate1.AddComponent<Rate1>();
        SaveData.TotalRuns = 11;
        SaveData.NumTimesPlayed = 5;

        // The first best ever counts nothing; each later one counts, and the fifth of those opens the prompt,
        // which starts the count again.
        var counts = new List<int>();
        for (int best = 1; best <= 7; best++)
        {
            TempData.ScoreThisRun = best * 100f;
            player.SavePlayerData();
            counts.Add(GamePlayer.highscoreCount);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 0, 1 }, counts);

        // With the remote run threshold not yet passed, the fifth does not open it.
        GamePlayer.highscoreCount = 4;
        TempData.rateRuns = 20;
        TempData.ScoreThisRun = 800f;
        player.SavePlayerData();
        Assert.Equal(5, GamePlayer.highscoreCount);

        // A score equal to the best is not a new best.
        TempData.ScoreThisRun = 600f;
        TempData.HitHighscore = false;
        player.SavePlayerData();
        Assert.False(TempData.HitHighscore);
    }
}
