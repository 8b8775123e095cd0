namespace Scamperoo.App;

/// <summary>What one run gave.</summary>
public sealed record RunResult(int Index, int Distance, int Coins, long Score, double SimSeconds, double WallSeconds, int Swipes)
{
    /// <summary>How the run ended, as the run line tells it ("crashed into …", "pilot let go after 90 s, then …").</summary>
    public string Ending { get; init; } = "";
    /// <summary>The run was the tutorial; how many of its lessons were met and passed.</summary>
    public bool Tutorial { get; init; }
    public int LessonsReached { get; init; }
    public int LessonsPassed { get; init; }
    /// <summary>What became of the lesson left unanswered on purpose; empty when none was.</summary>
    public string Unanswered { get; init; } = "";
    /// <summary>Letters of the day's word caught, words completed (and the coins they paid) and gift boxes picked up in the run.</summary>
    public int Letters { get; init; }
    public int Words { get; init; }
    public int WordCoins { get; init; }
    public int Boxes { get; init; }
}
