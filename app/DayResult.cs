namespace Scamperoo.App;

/// <summary>What one day gave.</summary>
public sealed record DayResult(int Day, int Runs, int Coins, int Gems, long Best)
{
    /// <summary>Coins of the come-back reward paid when the day started.</summary>
    public int Comeback { get; init; }
    /// <summary>Reminders booked when the phone was put away at the end of the day.</summary>
    public int Reminders { get; init; }
    /// <summary>Letters of the word hunt caught and words completed in the day's runs.</summary>
    public int Letters { get; init; }
    public int Words { get; init; }
    /// <summary>Gift boxes and mega gift boxes opened over the day, whichever way they came.</summary>
    public int BoxesOpened { get; init; }
    /// <summary>The mission rank at the end of the day.</summary>
    public int Rank { get; init; }
}
