using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;
using Scamperoo.App.Habits;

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
        string row = DayTable.Day(output.ToString(), 1);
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
        string caught = DayTable.SummaryLine(text, "caught in runs ");
        Assert.EndsWith(", " + opened + " mega gift boxes" + (cards == 0 ? "" : "; 3 mega gift boxes still waiting (they open at the end of the next ordinary run)"), caught);
        Assert.Equal(opened, string.Join("\n", DayTable.Days(text).Select(d => d.Events)).Split("mega box: ").Length - 1);
    }

    /// <summary>
    /// Twenty cards and twenty boxes are met ten a visit: the cards at the ends of the first two runs (the boxes wait
    /// behind them), the boxes at the ends of the next two; each card and box has its own wait, and every run
    /// reaches its game-over screen.
    /// </summary>
    [Fact]
    public void TwentyCardsAndTwentyBoxesAreMetTenAVisitBeforeEachGameOverScreen()
    {
        PlayCommandTests.Reset();
        var store = PlayCommandTests.ReturningPlayer();
        store.SetInt("ScratchCardTotal", 20);
        store.SetInt("UnopenedBoxes", 20);
        store.Save();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 4, Seed = 3, Store = store, MaxRunSeconds = 20f, Pilot = PilotKind.Crash,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Play(), session.Failure);

        Assert.Equal(4, session.Results.Count);
        Assert.Equal(20, session.Tally.Get("scratch prizes noted"));
        Assert.True(session.Tally.Get("gift boxes opened") >= 20);
        Assert.Equal((0, 0), (SaveData.ScratchCardTotal, SaveData.UnopenedBoxes));
    }

    /// <summary>
    /// A save holding the most cards, gift boxes or mega gift boxes a count holds plays its two runs in the usual
    /// time: each run's end meets ten of them, the count stops at its limit rather than wrapping negative, and the
    /// summary tells the rest as still waiting.
    /// </summary>
    [Theory]
    [InlineData("ScratchCardTotal", "scratch cards")]
    [InlineData("UnopenedBoxes", "gift boxes")]
    [InlineData("UnopenedMegaBoxes", "mega gift boxes")]
    public void APlayOnASaveHoldingTheMostOfOneKindEndsWithEveryCountWhole(string key, string words)
    {
        PlayCommandTests.Reset();
        var store = PlayCommandTests.ReturningPlayer();
        store.SetInt(key, int.MaxValue);
        store.Save();
        var output = new StringWriter();
        var session = new PlaySession(new PlayOptions
        {
            Runs = 2, Seed = 3, Store = store, MaxRunSeconds = 20f, Out = output,
            Habits = new HubHabit[] { new Scamperoo.App.Habits.GiveAgeHabit(), new Scamperoo.App.Habits.AnswerConsentHabit(), new Scamperoo.App.Habits.DailyLoginHabit() },
        });
        Assert.True(session.Play(), session.Failure);
        session.PrintSummary(0);

        Assert.Equal(2, session.Results.Count);
        int met = key switch
        {
            "ScratchCardTotal" => session.Tally.Get("scratch prizes noted"),
            "UnopenedBoxes" => session.Tally.Get("gift boxes opened"),
            _ => session.Tally.Get("mega boxes opened"),
        };
        Assert.Equal(2 * EndOfRunRewards.CardsAVisit, met);
        foreach (var k in new[] { "ScratchCardTotal", "UnopenedBoxes", "UnopenedMegaBoxes" }) Assert.True(KeyValueStore.GetInt(k, 0) >= 0, k);
        // Boxes picked up in the runs go onto a full count, which stays full less the ones opened.
        Assert.Equal(int.MaxValue - met, KeyValueStore.GetInt(key, 0));
        Assert.Contains((int.MaxValue - met).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + words, output.ToString());
    }
}
