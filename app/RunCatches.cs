namespace Scamperoo.App;

/// <summary>
/// What the dog picked up in one run that the run line and the day table tell: letters of the day's word, words
/// completed, gift boxes. Read from the game's own state once a frame: at most one letter is on the track, so a frame
/// catches at most one, and a completed word moves the word hunt's streak day on.
/// </summary>
public sealed class RunCatches
{
    string m_Word = "";
    int m_Index, m_Streak, m_Boxes;

    public int Letters { get; private set; }
    public int Words { get; private set; }
    public int Boxes { get; private set; }
    /// <summary>Coins the completed words paid (they go to the balance, not to the run's coins).</summary>
    public int WordCoins { get; private set; }
    /// <summary>The words completed in the run, each with what it paid; the game empties a word as it completes it.</summary>
    public readonly List<WordCompleted> Completed = new();

    public RunCatches() => Remember();

    public void Sample()
    {
        var hunt = DailyTaskManager.Manager;
        if (hunt != null)
        {
            if (hunt.CurrentDay == m_Streak + 1)
            {
                Letters++;
                Words++;
                int coins = DailyTaskManager.Rewards[Math.Clamp(m_Streak, 0, DailyTaskManager.Rewards.Length - 1)];
                WordCoins += coins;
                // The fifth day of the streak pays a mega gift box beside its coins.
                Completed.Add(new WordCompleted(m_Word, coins, m_Streak >= DailyTaskManager.Rewards.Length - 1, hunt.DateOfMostRecentTaskComplete.Date));
            }
            else if (hunt.m_CurrentWord == m_Word && hunt.m_WordLetterIndex > m_Index) Letters += hunt.m_WordLetterIndex - m_Index;
        }
        // Each box opened at the end of a run takes itself off the waiting count; only a rise is a box picked up.
        int boxes = m_WaitingBoxes.Value;
        if (boxes > m_Boxes) Boxes += boxes - m_Boxes;
        Remember(boxes);
    }

    void Remember() => Remember(m_WaitingBoxes.Value);

    // The count is read again only when the store may have changed: a look-up every frame cost as much as the rest.
    readonly StoreRead<int> m_WaitingBoxes = new(() => SaveData.UnopenedBoxes);

    void Remember(int boxes)
    {
        var hunt = DailyTaskManager.Manager;
        m_Word = hunt?.m_CurrentWord ?? "";
        m_Index = hunt?.m_WordLetterIndex ?? 0;
        m_Streak = hunt?.CurrentDay ?? 0;
        m_Boxes = boxes;
    }
}

/// <summary>A word of the day completed in a run: the word, the coins it paid, whether it paid a mega gift box, the date it counts for.</summary>
public sealed record WordCompleted(string Word, int Coins, bool MegaBox, DateTime Date);
