namespace Scamperoo.App;

/// <summary>What the runs of a play from one of them on add up to, caught up with the runs told since it was last asked.</summary>
public sealed class RunTotals(int firstRun)
{
    int m_Counted = firstRun;

    public int Runs { get; private set; }
    public int Coins { get; private set; }
    public long Best { get; private set; }
    public int Letters { get; private set; }
    public int Words { get; private set; }
    public int WordCoins { get; private set; }
    public int Boxes { get; private set; }

    /// <summary>Adds the runs told since the last call, up to the first <paramref name="count"/>; the list only ever grows.</summary>
    public RunTotals CatchUp(IReadOnlyList<RunResult> results, int count)
    {
        for (; m_Counted < count; m_Counted++)
        {
            var r = results[m_Counted];
            Best = Runs == 0 ? r.Score : Math.Max(Best, r.Score);
            Runs++;
            Coins += r.Coins;
            Letters += r.Letters;
            Words += r.Words;
            WordCoins += r.WordCoins;
            Boxes += r.Boxes;
        }
        return this;
    }
}
