namespace Scamperoo.App;

/// <summary>
/// What a play stopped by a failed save tells: the summary as the game stood when it asked for the newest save whose
/// file is in place, which the next play reads. One summary is taken at every save, as the save begins and before
/// its entries are taken (the store's before-save hook), so it holds what that save holds, however many saves a frame
/// asks for and however fast the disk writes them; those not in place yet wait, and the newest in place is kept.
/// What the play records of an action after the game saved it (a tier claimed, a run or a mini-game told) is put with the saves
/// that action made (<see cref="Recorded"/>).
/// </summary>
public sealed class SavedSummaries(Func<PlaySummary> take)
{
    /// <summary>The number of the save the kept summary was taken at (0 for the play's start).</summary>
    long m_KeptSave;
    PlaySummary? m_Kept;

    /// <summary>The summaries of the saves not known to be in place, by the save's number, oldest first.</summary>
    readonly List<(long Save, PlaySummary Summary)> m_Waiting = new();

    /// <summary>
    /// The before-save hook: the save about to be taken is the next the store counts. Those the writer has put in
    /// place since are settled first, so no more wait than the writer has in hand. Saves before the play began
    /// (the start-up's) are the store's as the play finds it.
    /// </summary>
    public void AtSave()
    {
        if (m_Kept == null) return;
        long number = KeyValueStore.SavesAsked + 1;
        Settle(KeyValueStore.SavesInPlace);
        m_Waiting.Add((number, take()));
    }

    /// <summary>The play begins: what the store held then is kept until a save of this play is in place.</summary>
    public void Begin()
    {
        m_Waiting.Clear();
        m_KeptSave = KeyValueStore.SavesAsked;
        m_Kept = take();
    }

    /// <summary>
    /// The play recorded what the saves asked after <paramref name="since"/> hold (a run told, a tier claimed): each
    /// of those saves' summaries tells the records as they stand now, the store's figures as they were at its save.
    /// </summary>
    public void Recorded(long since, int runs, int tallyMark, int minigames)
    {
        for (int i = 0; i < m_Waiting.Count; i++)
            if (m_Waiting[i].Save > since) m_Waiting[i] = (m_Waiting[i].Save, WithRecords(m_Waiting[i].Summary, runs, tallyMark, minigames));
        if (m_Kept != null && m_KeptSave > since) m_Kept = WithRecords(m_Kept, runs, tallyMark, minigames);
    }

    /// <summary>A run told since counts what it caught in its line, no longer as the run being played.</summary>
    static PlaySummary WithRecords(PlaySummary summary, int runs, int tallyMark, int minigames) =>
        summary with { Runs = runs, TallyMark = tallyMark, Minigames = minigames, Catching = runs > summary.Runs ? default : summary.Catching };

    /// <summary>The summary of the newest save in place (or of the play's start when none is); null before the play began.</summary>
    public PlaySummary? Kept
    {
        get
        {
            Settle(KeyValueStore.SavesInPlace);
            return m_Kept;
        }
    }

    void Settle(long inPlace)
    {
        int reached = -1;
        for (int i = 0; i < m_Waiting.Count && m_Waiting[i].Save <= inPlace; i++) reached = i;
        if (reached < 0) return;
        (m_KeptSave, m_Kept) = m_Waiting[reached];
        m_Waiting.RemoveRange(0, reached + 1);
    }
}
