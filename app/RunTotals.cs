namespace Scamperoo.App;

/// <summary>What a stretch of a play's runs adds up to.</summary>
public sealed class RunTotals
{
    public int Runs { get; }
    public int Coins { get; }
    public long Best { get; }
    public int Letters { get; }
    public int Words { get; }
    public int WordCoins { get; }
    public int Boxes { get; }

    /// <summary>The totals of the runs told from the one at <paramref name="from"/> up to the first <paramref name="count"/>.</summary>
    public RunTotals(IReadOnlyList<RunResult> results, int from, int count)
    {
        for (int i = from; i < count; i++)
        {
            var r = results[i];
            Best = Runs == 0 ? r.Score : Math.Max(Best, r.Score);
            Runs++;
            Coins += r.Coins;
            Letters += r.Letters;
            Words += r.Words;
            WordCoins += r.WordCoins;
            Boxes += r.Boxes;
        }
    }
}
