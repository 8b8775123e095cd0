/// <summary>
/// Holds the fixed English wording for a prompt asking players to rate.
/// </summary>
public static class RatingsTextValues
{
    public const string Title = "Rate This App";
    public const string Enjoying = "Are You Enjoying This App?";
    public const string WouldRate = "Would You Like To Rate This App?";
}
