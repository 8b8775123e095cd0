// Stand-ins for types other parts of the game and engine are adding right now; this file goes when they land.

/// <summary>Stand-in: only the member the editor's statics read.</summary>
public static class GameConstants
{
    public static float MinSpeed = 0.3f;
}

