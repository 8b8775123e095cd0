using System.Globalization;
using System.Text.RegularExpressions;
using Scamperoo.App;

namespace Scamperoo.Tests.AppPlay;

/// <summary>
/// Saves a person edited by hand to a value out of its range, written through the store so their entry count and
/// checksum are right and the game reads them as sound: a play on them goes to its end.
/// </summary>
public sealed partial class PlayEditedSaveTests : IDisposable
{
    readonly string m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-edited-" + Guid.NewGuid().ToString("N"));
    string SavePath => Path.Combine(m_Dir, "settings.kv");

    public void Dispose()
    {
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    /// <summary>A first play of one run on a pinned clock, and then the edit, written through the store.</summary>
    void PlayOnceAndEdit(Action<FileKeyValueStore> edit)
    {
        Directory.CreateDirectory(m_Dir);
        File.WriteAllText(Path.Combine(m_Dir, "play-clock.txt"), "2100-01-04T09:00:00+00:00\n");
        PlayCommandTests.Reset();
        var first = new StringWriter();
        Assert.True(Program.Run(new[] { "play", "--runs", "1", "--seed", "1", "--data", m_Dir }, first, new StringWriter()) == 0, first.ToString());
        using var store = new FileKeyValueStore(SavePath);
        edit(store);
        store.Save();
    }

    /// <summary>The next play on the edited save, of <paramref name="runs"/> runs.</summary>
    (int Code, string Output, string Error) PlayOn(int runs)
    {
        PlayCommandTests.Reset();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(new[] { "play", "--runs", runs.ToString(CultureInfo.InvariantCulture), "--seed", "1", "--data", m_Dir }, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [GeneratedRegex(@"^run \d+: .*?, score (-?\d+), best (-?\d+),", RegexOptions.Multiline)]
    private static partial Regex RunLine();

    [GeneratedRegex(@"^best score +(-?\d+)$", RegexOptions.Multiline)]
    private static partial Regex BestLine();

    [Theory]
    // The shop sells nothing at a negative level: the wish list passes over it to the next wish.
    [InlineData("Magnet", -1)]
    [InlineData("CoinBoost", -5)]
    // A held chest of no kind the game has is not held; the unlock the save counts as running stays running.
    [InlineData("firstChest", -1)]
    [InlineData("firstChest", int.MaxValue)]
    // The rank multiplies every score, and a doubled score at such a rank would pass the largest int.
    [InlineData("CurrentRank", int.MaxValue)]
    [InlineData("CurrentRank", 1 << 30)]
    public void APlayOnASaveEditedOutOfRangeGoesToItsEndWithEveryScoreWholeAndTheBestAsStored(string key, int value)
    {
        // The first play leaves a standard chest unlocking in the first slot and the upgrades bought.
        PlayOnceAndEdit(store =>
        {
            Assert.Equal(2, store.Live["firstChest"].Int);
            store.SetInt(key, value);
        });

        var (code, text, error) = PlayOn(2);
        Assert.True(code == 0, text + error);
        Assert.Equal("", error);

        var runs = RunLine().Matches(text);
        Assert.Equal(2, runs.Count);
        int stored = SavedStore.Read(SavePath).Live["BestScore"].Int;
        foreach (Match run in runs)
        {
            long score = long.Parse(run.Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(score, 0L, int.MaxValue);
            Assert.InRange(score, 0L, long.Parse(run.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        Assert.Equal(stored.ToString(CultureInfo.InvariantCulture), runs[1].Groups[2].Value);
        Assert.Equal(stored.ToString(CultureInfo.InvariantCulture), BestLine().Match(text).Groups[1].Value);
        Assert.DoesNotContain(text.Split('\n'), l => l.StartsWith("upgrade levels", StringComparison.Ordinal) && l.Contains('-', StringComparison.Ordinal));
    }

    [Theory]
    // A lifetime total an earlier version let wrap around past the largest value is read as that value.
    [InlineData("TotalRuns", "runs ever         2147483647,")]
    [InlineData("TotalCoins", "lifetime coins    2147483647")]
    [InlineData("TotalDistance", "lifetime distance 2147483647 m")]
    public void ALifetimeTotalWrappedBelowZeroIsToldAndKeptAsTheLargestValue(string key, string told)
    {
        PlayOnceAndEdit(store => store.SetInt(key, int.MinValue));

        var (code, output, error) = PlayOn(1);
        Assert.True(code == 0, output + error);
        Assert.Contains("\n" + told, output, StringComparison.Ordinal);
        // Written back as it is read, the run count too, which stops there.
        Assert.Equal(int.MaxValue, SavedStore.Read(SavePath).Live[key].Int);
    }

    [Theory]
    // The word hunt's last look, unreadable as a text, empty, or not a text at all.
    [InlineData("abc")]
    [InlineData("")]
    [InlineData(null)]
    public void AnUnreadableWordHuntLookIsToldByOnePlayAndTheNextPlaysClean(string? look)
    {
        PlayOnceAndEdit(store =>
        {
            if (look is null) store.SetInt(DailyTaskManager.TimeOfLastCheckKey, 7);
            else store.SetString(DailyTaskManager.TimeOfLastCheckKey, look);
        });

        string told = "error: DailyTaskManager: stored date TimeOfLastCheck '" + (look ?? "") + "' does not read as a date; using now";
        for (int play = 0; play < 2; play++)
        {
            var (code, output, error) = PlayOn(1);
            Assert.True(code == (play == 0 ? 1 : 0), output + error);
            Assert.Equal(play == 0 ? told + "\n" : "", error.Replace("\r", "", StringComparison.Ordinal));
            Assert.True(RewardDates.TryParse(SavedStore.Read(SavePath).Live[DailyTaskManager.TimeOfLastCheckKey].Text ?? "", out _));
        }
    }
}
