using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

public class EndOfRunRewardsTests
{
    [Fact]
    public void ACardWaitingComesFirstThenTheMegaBoxAndTheBoxAtTheNextRunAndTheDayRowShowsWhatTheyPaid()
    {
        PlayCommandTests.Reset();
        var store = new MemoryKeyValueStore();
        store.SetInt("ScratchCardTotal", 1);
        store.SetInt("UnopenedBoxes", 1);
        store.SetInt("UnopenedMegaBoxes", 1);
        store.Save();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 5, 4, 18, 30, 0, TimeSpan.Zero));
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 2, Days = 1, Seed = 3, Store = store, MaxRunSeconds = 20f, Clock = clock, Out = output,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Play(), session.Failure);

        // Boxes picked up in the runs are opened beside the one that waited.
        Assert.Equal((1, 1), (session.Tally.Get("scratch prizes noted"), session.Tally.Get("mega boxes opened")));
        Assert.True(session.Tally.Get("gift boxes opened") >= 1);
        Assert.Equal((0, 0, 0), (SaveData.ScratchCardTotal, SaveData.UnopenedBoxes, SaveData.UnopenedMegaBoxes));
        session.PrintSummary(0);
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd()).ToList();
        string row = lines[lines.IndexOf(PlaySession.DayTableHeader) + 1];
        // The first run ends on the card (the boxes wait); the second opens the mega box, then the box beneath it.
        Assert.Matches(@"scratch card: [^;]+; .*mega box: [^;]+, [^;]+, [^;]+; gift box: \w", row);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EveryWaitingMegaBoxIsOpenedOrToldAsStillWaiting(int cards)
    {
        // Three mega boxes from word streaks whose runs ended on scratch cards; a card waiting keeps them waiting.
        PlayCommandTests.Reset();
        var store = PlayCommandTests.ReturningPlayer();
        store.SetInt("UnopenedMegaBoxes", 3);
        store.SetInt("ScratchCardTotal", cards);
        store.Save();
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 1, Seed = 3, Store = store, Pilot = PilotKind.Crash, Out = output,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Play(), session.Failure);
        session.PrintSummary(0);
        string text = output.ToString();

        int opened = cards == 0 ? 3 : 0;
        Assert.Equal((opened, 3 - opened), (session.Tally.Get("mega boxes opened"), SaveData.UnopenedMegaBoxes));
        string caught = text.Split('\n').Single(l => l.StartsWith("caught in runs", StringComparison.Ordinal)).TrimEnd();
        Assert.EndsWith(", " + opened + " mega gift boxes" + (cards == 0 ? "" : "; 3 mega gift boxes still waiting (they open at the end of the next ordinary run)"), caught);
        Assert.Equal(opened, text.Split("mega box: ").Length - 1);
    }

    /// <summary>
    /// Twenty cards take over a minute of play at the end of the first run, and twenty boxes that waited behind them
    /// open at the end of the second: each card and box has its own wait, and both runs reach their game-over screen.
    /// </summary>
    [Fact]
    public void TwentyCardsAndTwentyBoxesAreAllMetBeforeTheGameOverScreen()
    {
        PlayCommandTests.Reset();
        var store = PlayCommandTests.ReturningPlayer();
        store.SetInt("ScratchCardTotal", 20);
        store.SetInt("UnopenedBoxes", 20);
        store.Save();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 2, Seed = 3, Store = store, MaxRunSeconds = 20f, Pilot = PilotKind.Crash,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Play(), session.Failure);

        Assert.Equal(2, session.Results.Count);
        Assert.Equal(20, session.Tally.Get("scratch prizes noted"));
        Assert.True(session.Tally.Get("gift boxes opened") >= 20);
        Assert.Equal((0, 0), (SaveData.ScratchCardTotal, SaveData.UnopenedBoxes));
    }
}
