using System.Globalization;
using Scamperoo.App.Habits;

namespace Scamperoo.App;

/// <summary>
/// The play's summary as the game stood at one moment, in figures: what the store held (the totals, the rank, the
/// dogs and upgrades, the week, the stars, the word hunt, the boxes waiting), what the run being played had caught by
/// then, the services' counts, and where the play's own records stood (the runs told, the tally, the days done). It
/// is told in words only when printed, so one taken at every save costs a few dozen reads.
/// </summary>
public sealed record PlaySummary
{
    public long Best { get; init; }
    public int Furthest { get; init; }
    public int Distance { get; init; }
    public int LifetimeCoins { get; init; }
    public int Coins { get; init; }
    public int RunsEver { get; init; }
    public int Gems { get; init; }
    /// <summary>The mission rank the store holds: the game writes a new rank to it only at its own times.</summary>
    public int Rank { get; init; }
    public int MissionsDone { get; init; }
    public required MissionLine[] Missions { get; init; }
    public ShopWishHabit.Figures Shop { get; init; }
    public WeeklyClaimHabit.Figures Weekly { get; init; }
    public ChallengeHabit.Figures? Stars { get; init; }
    public WordOfTheDayHabit.Figures? Word { get; init; }
    /// <summary>The session's last word of the day completed by then (the game keeps only the word drawn after it).</summary>
    public WordCompleted? LastWord { get; init; }
    public int CardsWaiting { get; init; }
    public int BoxesWaiting { get; init; }
    public int MegaBoxesWaiting { get; init; }
    /// <summary>What the run being played had caught by then; nothing between runs (a run told counts in its line).</summary>
    public RunCaught Catching { get; init; }
    public required ServiceFigures Services { get; init; }
    public double Simulated { get; init; }
    public double Wall { get; init; }
    /// <summary>The runs told by then.</summary>
    public int Runs { get; init; }
    /// <summary>The tally as it stood then (<see cref="PlayTally.Mark"/>).</summary>
    public int TallyMark { get; init; }
    /// <summary>The days whose rows were done by then, and the day being played (null between days).</summary>
    public int DaysDone { get; init; }
    public DayBegun? Today { get; init; }
    /// <summary>The run whose end the moment came after while its line was not told yet (0 for none).</summary>
    public int EndOf { get; init; }
    /// <summary>The mini-games told by then, and the bests the store held.</summary>
    public int Minigames { get; init; }
    public MinigamePilot.Bests MinigameBests { get; init; }

    /// <summary>One mission of the active set: done, or its progress towards its goal, and what it asks.</summary>
    public readonly record struct MissionLine(bool Done, double Progress, int Goal, string What);

    /// <summary>
    /// What a run caught so far: letters of the word hunt, words completed and what they paid, gift boxes picked up;
    /// and once it has ended (<see cref="EndOf"/>), the coins it picked up and its score.
    /// </summary>
    public readonly record struct RunCaught(int Letters, int Words, int WordCoins, int Boxes, int Coins = 0, long Score = 0);

    /// <summary>The day being played: where its runs begin, the boxes opened before it, and its come-back reward.</summary>
    public readonly record struct DayBegun(int Day, int FirstRun, int OpenedBefore, int Comeback);

    /// <summary>The advert service's counts, the videos paid by purpose and the coins they paid, and the more-games pages shown.</summary>
    public sealed record ServiceFigures(int Banner, int Interstitials, int Rewarded, KeyValuePair<RewardType, int>[] Paid, long CoinsPaid,
        int MoreGames, bool Started);

    /// <summary>
    /// Prints the summary: the table of the runs told by then, the totals, the day table (the rows done by then, with
    /// each day's notes as far as the tally had come, and the day being played as it stood) and the services line.
    /// </summary>
    public void Print(TextWriter o, IReadOnlyList<RunResult> results, IReadOnlyList<DayResult> days, PlayTally tally, int startRank, int startBoxesWaiting,
        MinigamePilot? minigames)
    {
        var then = TallyMark == tally.Mark ? tally : tally.AsOf(TallyMark);
        o.WriteLine();
        o.WriteLine("run  distance  coins      score");
        for (int i = 0; i < Runs; i++)
        {
            var r = results[i];
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,3}  {1,8}  {2,5}  {3,9}", r.Index, r.Distance, r.Coins, r.Score));
        }
        // The totals' lines carry on under their values, past the label column.
        var totals = new StringWriter();
        PrintTotals(totals, results, then, startRank, startBoxesWaiting, minigames);
        foreach (var line in totals.ToString().Split('\n').SkipLast(1)) LineWrap.Write(o, line.TrimEnd('\r'), LineWrap.ReadingWidth, LabelWidth);
        o.WriteLine();
        o.WriteLine(PlaySession.DayTableHeader);
        for (int i = 0; i < DaysDone; i++) PrintDay(o, days[i], then.DayNotes(days[i].Day));
        if (Today != null) PrintDay(o, DayRow(results, then), then.DayNotes(Today.Value.Day));
        LineWrap.Write(o, ServiceLine(then), LineWrap.ReadingWidth, "services: ".Length);
    }

    /// <summary>The totals' label column ("coin balance      "), under which a long value carries on.</summary>
    const int LabelWidth = 18;

    /// <summary>The day's events are listed under its row, indented so.</summary>
    const int EventsIndent = 6;

    void PrintTotals(TextWriter o, IReadOnlyList<RunResult> results, PlayTally tally, int startRank, int startBoxesWaiting, MinigamePilot? minigames)
    {
        o.WriteLine();
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "best score        {0}", Best));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "furthest          {0} m", Furthest));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "lifetime distance {0} m", Distance));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "lifetime coins    {0}", LifetimeCoins));
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "coin balance      {0}", Coins));
        // The game counts the runs of the endless track over the save's life; it keeps no count of challenge runs, so
        // those are this play's.
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "runs ever         {0}, challenge runs in this play {1}", RunsEver, tally.Get(ChallengeHabit.Runs)));
        // A finished mission stays in the active set until all three are finished, so the set is told apart from
        // the missions it replaced. Those stay complete in the save; the game's own count of completions is never
        // saved, so it would start again from nothing with each play.
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "missions          rank {0}{1}, {2} completed before this set", Rank,
            Rank != startRank ? " (from " + startRank.ToString(CultureInfo.InvariantCulture) + ")" : "", MissionsDone));
        foreach (var m in Missions)
        {
            string state = m.Done ? "done" : string.Format(CultureInfo.InvariantCulture, "{0:0} of {1}", m.Progress, m.Goal);
            o.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,-15} {1}", state, m.What));
        }
        ShopWishHabit.PrintSummary(o, Shop);
        o.WriteLine("bought            " + PurchasesLine(tally));
        WeeklyClaimHabit.PrintSummary(o, Weekly, tally);
        ChallengeHabit.PrintSummary(o, Stars);
        WordOfTheDayHabit.PrintSummary(o, Word, LastWord);
        // Boxes wait in the save when a scratch card or a challenge result came first, and cards and boxes past the
        // handful a run's end shows; the end of a later run opens them.
        var waiting = new List<string>();
        if (CardsWaiting > 0) waiting.Add(Count(CardsWaiting, "scratch card", "scratch cards"));
        if (BoxesWaiting > 0) waiting.Add(Count(BoxesWaiting, "gift box", "gift boxes"));
        if (MegaBoxesWaiting > 0) waiting.Add(Count(MegaBoxesWaiting, "mega gift box", "mega gift boxes"));
        var runs = new RunTotals(results, 0, Runs);
        int picked = runs.Boxes + Catching.Boxes;
        int opened = tally.Get(EndOfRunRewards.BoxesOpened);
        o.WriteLine("caught in runs    " + Count(runs.Letters + Catching.Letters, "word-hunt letter") + ", " + Count(runs.Words + Catching.Words, "word")
            + " of the day completed (" + Count(runs.WordCoins + Catching.WordCoins, "coin") + " paid), " + Count(picked, "gift box", "gift boxes")
            + " picked up; opened " + Count(opened, "gift box", "gift boxes") + BoxesFrom(picked, opened, startBoxesWaiting) + ", "
            + Count(tally.Get(EndOfRunRewards.MegaBoxesOpened), "mega gift box", "mega gift boxes")
            + (waiting.Count > 0 ? "; " + string.Join(", ", waiting) + " still waiting (they open at the end of the next ordinary run)" : ""));
        o.WriteLine("message boxes     " + MessageBoxesAnsweredLine(tally));
        minigames?.PrintSummary(o, Minigames, MinigameBests);
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "time              {0:0.0} s simulated, {1:0.00} s wall", Simulated, Wall));
    }

    /// <summary>
    /// Where the gift boxes opened came from, when not all were picked up in this play's runs: the rest waited from
    /// an earlier play, or were rewards (a challenge result, a weekly tier, a scratch card). Only boxes opened are
    /// counted here; those still waiting are told apart. Boxes left by an earlier play are the first to open (at the
    /// end of the first ordinary run), then those of this play.
    /// </summary>
    static string BoxesFrom(int picked, int opened, int startBoxesWaiting)
    {
        int waitingAtStart = Math.Max(0, startBoxesWaiting);
        int fromEarlier = Math.Min(waitingAtStart, opened);
        int pickedOpened = Math.Min(picked, opened - fromEarlier);
        int rewards = opened - fromEarlier - pickedOpened;
        var from = new List<string> { pickedOpened.ToString(CultureInfo.InvariantCulture) + " picked up" };
        if (rewards > 0) from.Add(Count(rewards, "reward"));
        if (fromEarlier > 0) from.Add(fromEarlier.ToString(CultureInfo.InvariantCulture) + " left waiting by an earlier play");
        return from.Count == 1 ? "" : " (" + string.Join(", ", from) + ")";
    }

    /// <summary>The game's message boxes the player answered, each with how often: "answered "FREE CHESTS Your timer …" twice".</summary>
    static string MessageBoxesAnsweredLine(PlayTally tally)
    {
        var answered = tally.Starting(PlayTally.BoxAnswered).OrderBy(b => b.Name, StringComparer.Ordinal)
            .Select(b => "\"" + b.Name + "\"" + (b.Count == 1 ? "" : b.Count == 2 ? " twice" : " " + b.Count.ToString(CultureInfo.InvariantCulture) + " times")).ToList();
        return answered.Count == 0 ? "none answered" : "answered " + string.Join(", ", answered);
    }

    /// <summary>What the player bought with coins in the play, each with what it cost, and what that came to.</summary>
    static string PurchasesLine(PlayTally tally)
    {
        var bought = tally.Purchases.ToList();
        if (bought.Count == 0) return "nothing";
        long spent = bought.Sum(b => (long)b.Coins);
        // A chest is bought again and again at one price: the same purchase is told once, with how often.
        var told = bought.GroupBy(b => b).Select(g => g.Key.What + " for " + Count(g.Key.Coins, "coin")
            + (g.Count() == 1 ? "" : " each (" + g.Count().ToString(CultureInfo.InvariantCulture) + " bought)"));
        return string.Join(", ", told) + "; " + spent.ToString(CultureInfo.InvariantCulture) + " coins spent in all";
    }

    static string Count(int n, string one, string? many = null) =>
        n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many ?? one + "s");

    /// <summary>The row of the day being played, as far as it had come: its runs told, and the letters and words of the run being played too.</summary>
    public DayResult DayRow(IReadOnlyList<RunResult> results, PlayTally tally)
    {
        var today = Today ?? throw new InvalidOperationException("no day is being played");
        var runs = new RunTotals(results, today.FirstRun, Runs);
        // A run whose end the save holds, its line not told as the play stopped at a later save, counts in its day
        // as the save counts it: its coins banked and the run counted, as its letters and boxes are.
        bool ended = EndOf > Runs;
        long best = !ended ? runs.Best : runs.Runs == 0 ? Catching.Score : Math.Max(runs.Best, Catching.Score);
        return new DayResult(today.Day, runs.Runs + (ended ? 1 : 0), runs.Coins + (ended ? Catching.Coins : 0), Gems, best)
        {
            Comeback = today.Comeback, Letters = runs.Letters + Catching.Letters, Words = runs.Words + Catching.Words,
            BoxesOpened = BoxesOpened(tally) - today.OpenedBefore, Rank = Rank,
        };
    }

    /// <summary>The gift boxes and mega gift boxes opened by then.</summary>
    public static int BoxesOpened(PlayTally tally) => tally.Get(EndOfRunRewards.BoxesOpened) + tally.Get(EndOfRunRewards.MegaBoxesOpened);

    /// <summary>The day's row of figures, and under it what happened that day, in order.</summary>
    static void PrintDay(TextWriter o, DayResult d, string events)
    {
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0,3} {1,4} {2,5} {3,4} {4,6} {5,8} {6,9} {7,7} {8,5} {9,5} {10,4}",
            d.Day, d.Runs, d.Coins, d.Gems, d.Best, d.Comeback, d.Reminders, d.Letters, d.Words, d.BoxesOpened, d.Rank));
        if (events.Length > 0) LineWrap.Write(o, new string(' ', EventsIndent) + events, LineWrap.ReadingWidth, EventsIndent);
    }

    /// <summary>
    /// What the advert service showed, what the videos paid (each purpose, also those paid through a screen of their
    /// own), the house adverts and more-games pages shown, and what the habits answered over the session.
    /// </summary>
    string ServiceLine(PlayTally tally)
    {
        var s = Services;
        var coins = new SortedDictionary<string, long>(StringComparer.Ordinal);
        // The free-coins video and the doubled run coins pay through the reward helper itself.
        if (s.CoinsPaid > 0) coins["Coins"] = s.CoinsPaid;
        foreach (var (purpose, n) in tally.Starting(PlayTally.VideoCoins(RewardType.Coins)[..^"Coins".Length]))
            if (n > 0) coins[purpose] = coins.GetValueOrDefault(purpose) + n;
        return string.Format(CultureInfo.InvariantCulture,
            "services: adverts shown {0} (banner {1}, interstitial {2}), rewarded videos watched {3} (paid: {4}), coins paid by videos {5}{6}, house adverts shown {7}, more-games pages shown {8}, adverts started {9}, consent answers {10}",
            s.Banner + s.Interstitials, s.Banner, s.Interstitials, s.Rewarded,
            s.Paid.Length == 0 ? "none" : string.Join(", ", s.Paid.Select(kv => kv.Key + " " + kv.Value)), coins.Values.Sum(),
            coins.Count == 0 ? "" : " (" + string.Join(", ", coins.Select(kv => kv.Key + " " + kv.Value.ToString(CultureInfo.InvariantCulture))) + ")",
            tally.Get(PlaySession.HouseAdverts), s.MoreGames, s.Started ? "yes" : "no", tally.Get("consent answers"));
    }
}
