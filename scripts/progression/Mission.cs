/// <summary>Missions and the mission rank; the rank is the score multiplier of every run.</summary>
public class Mission
{
    /// <summary>The mission rank, at least 1.</summary>
    public static int CurrentRank = 1;

    /// <summary>Raised for every progress report, before it is applied (overlays, analytics, tests).</summary>
    public static event Action<MissionType, float>? ProgressReported;

    /// <summary>The one sink of mission progress.</summary>
    public static void AddProgressToMissions(MissionType type, float progress)
    {
        ProgressReported?.Invoke(type, progress);
    }

    internal static void ResetForTests()
    {
        CurrentRank = 1;
        ProgressReported = null;
    }
}
