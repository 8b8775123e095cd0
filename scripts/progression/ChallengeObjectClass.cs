/// <summary>The chosen challenge level: its index, its kind and its three star targets (−1 where a star is unused).</summary>
public class ChallengeObjectClass : Singleton<ChallengeObjectClass>
{
    public const int Score = 0, Coins = 1, Jump = 2, Slide = 3, Catch = 4, Tokens = 5, Distance = 6;

    public int currentID;
    public int currentChallengeType;
    public float[] currentChallengeValue = { -1f, -1f, -1f };
}
