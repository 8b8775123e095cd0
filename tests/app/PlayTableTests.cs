using System.Text.RegularExpressions;
using Microsoft.Extensions.Time.Testing;
using Scamperoo.App;
using Scamperoo.App.Habits;

namespace Scamperoo.Tests.AppPlay;

/// <summary>What a play prints is read by a person: short lines, a row a day with its events under it, and every coin the pilot spent told.</summary>
public sealed class PlayTableTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-table-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(m_Dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A week from a fresh folder, as the command prints it: the tutorial's run line, the days' many events and the
    /// services line all ran far past a screen's width (a day's row to 682 characters); now none passes 200, and a
    /// day is one row of figures with what happened that day listed under it.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(2)]
    public void NoLineOfAWeeksPlayIsLongerThan200CharactersAndEachDaysEventsAreListedUnderItsRow(int seed)
    {
        PlayCommandTests.Reset();
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(PlayClockFile.PathIn(m_Dir), new ClockLeft(new DateTimeOffset(2100, 1, 3, 20, 0, 0, TimeSpan.Zero), DayGoesOn: false).Text + "\n");
        var output = new StringWriter();
        int code = Program.Play(["--days", "7", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", m_Dir], output);
        string text = output.ToString();
        Assert.True(code == 0, text);

        Assert.All(DayTable.Lines(text), l => Assert.True(l.Length <= 200, l.Length + " characters: " + l));
        var days = DayTable.Days(text);
        Assert.Equal(Enumerable.Range(1, 7), days.Select(d => int.Parse(d.Row.Split(' ', StringSplitOptions.RemoveEmptyEntries)[0])));
        Assert.All(days, d => Assert.Matches(@"^ +\d+( +\d+){10}$", d.Row));
        // The events are all there, in the game's words: each day's login gift, and each word its row counts with what it paid.
        Assert.All(days.Select((d, i) => (d.Events, Day: i + 1)), d => Assert.Contains("login day " + d.Day + ": ", d.Events));
        Assert.All(days, d => Assert.Equal(int.Parse(d.Row.Split(' ', StringSplitOptions.RemoveEmptyEntries)[8]), Regex.Count(d.Events, @"word [A-Z]+ completed: ")));
        Assert.Contains("services: adverts shown ", text);
        Assert.EndsWith("consent answers 1", DayTable.SummaryLine(text, "services: "));
    }

    /// <summary>
    /// The pilot spends coins on upgrades, dogs and chests between runs, and nothing told it: the balance could not
    /// be followed from the output. Each purchase is now in its day's events with what it cost, and the summary lists
    /// them with what they came to.
    /// </summary>
    [Fact]
    public void EveryUpgradeDogAndChestBoughtIsToldWithItsPriceInTheDaysEventsAndTheSummary()
    {
        PlayCommandTests.Reset();
        var store = new MemoryKeyValueStore();
        store.SetInt("Coins", 20000);
        var output = new StringWriter();
        // Without the videos, the wheel and the weekly prizes, the coins come from the runs, the login gift and the boxes.
        var habits = HubHabits.All().Where(h => h is not (WatchFreeCoinsVideoHabit or WheelSpinHabit or WeeklyClaimHabit)).ToList();
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 6, 1, 9, 0, 0, TimeSpan.Zero));
        var session = new PlaySession(new PlayOptions { Runs = 2, Days = 2, Seed = 3, Store = store, MaxRunSeconds = 20f, Out = output, Habits = habits, Clock = clock });
        Assert.True(session.Play(), session.Failure);
        session.PrintSummary(0);
        string text = output.ToString();

        var bought = DayTable.Days(text).SelectMany(d => Regex.Matches(d.Events, @"bought ([^;]+?) for (\d+) coins").Select(m => (What: m.Groups[1].Value, Coins: int.Parse(m.Groups[2].Value)))).ToList();
        Assert.Equal(session.Tally.Get("upgrades bought"), bought.Count(b => b.What.Contains(" level ", StringComparison.Ordinal)));
        Assert.Equal(session.Tally.Get("dogs bought"), bought.Count(b => b.What.StartsWith("dog ", StringComparison.Ordinal)));
        Assert.Equal(session.Tally.Get("chests bought"), bought.Count(b => b.What == "standard chest"));
        Assert.Contains(bought, b => b.What.StartsWith("dog ", StringComparison.Ordinal));
        Assert.Contains(bought, b => b.What == "magnet level 2");
        // Each at the game's own price: an upgrade's of the level it was bought from, a dog's, a chest's.
        foreach (var (what, coins) in bought)
        {
            int price = what.StartsWith("dog ", StringComparison.Ordinal) ? DogCatalogue.Dogs.Single(d => d.Name == what[4..]).CoinPrice
                : what == "standard chest" ? ChestManager.instance!.chestUI!.standardChestPrice
                : ShopPowerUpPanel.PriceAt(Upgrade(what[..what.IndexOf(" level ", StringComparison.Ordinal)]), int.Parse(what[(what.LastIndexOf(' ') + 1)..]) - 1);
            Assert.True(price == coins, what + " told for " + coins + " coins, priced " + price);
        }

        string summary = DayTable.SummaryLine(text, "bought            ");
        foreach (var (what, coins) in bought) Assert.Contains(what + " for " + coins + " coins", summary);
        Assert.EndsWith("; " + bought.Sum(b => b.Coins) + " coins spent in all", summary);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Error);
    }

    static MenuShop.PowerUpType Upgrade(string name) => name switch
    {
        "magnet" => MenuShop.PowerUpType.Magnet,
        "double jump" => MenuShop.PowerUpType.DoubleJump,
        "coin boost" => MenuShop.PowerUpType.CoinBoost,
        "score boost" => MenuShop.PowerUpType.DoubleScore,
        _ => throw new ArgumentException("no upgrade " + name),
    };
}
