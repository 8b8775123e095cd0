namespace Scamperoo.Bench;

/// <summary>
/// Steers the dog with real swipes: each frame it probes the dog's lane a few units ahead with the same obstacle test
/// the dog uses, and when something is there it swipes to a free lane, or jumps or slides when no lane is free.
/// Nothing here allocates once a run is going.
/// </summary>
public sealed class Pilot
{
    static readonly float[] Ahead = { 3f, 5f, 7f };
    const float Low = 0.1f, High = 1.0f;

    int m_BusyFrames;

    public int Swipes { get; private set; }

    public void Steer()
    {
        if (m_BusyFrames > 0) { m_BusyFrames--; return; }
        // Looking every other frame is plenty at run speed: an obstacle three units ahead is a dozen frames away.
        if ((Time.frameCount & 1) != 0) return;
        var player = GamePlayer.m_GamePlayer;
        if (player == null || player.PlayerTransform == null || TempData.GameState != GameState.Playing) return;
        if (player.currentPlayerState != PlayerState.Running) return;

        var p = player.PlayerTransform.position;
        float lane = player.m_TargetTilt;
        Probe(p, 0f, out bool low, out bool high);
        if (!low && !high) return;

        if (lane > -PlayerMovement.LaneWidth * 0.5f && !Blocked(p, -PlayerMovement.LaneWidth))
            Swipe(new Vector2(-1f, 0f));
        else if (lane < PlayerMovement.LaneWidth * 0.5f && !Blocked(p, PlayerMovement.LaneWidth))
            Swipe(new Vector2(1f, 0f));
        else if (!high) Swipe(new Vector2(0f, 1f));
        else Swipe(new Vector2(0f, -1f));
    }

    // The obstacle boxes of the dog's cell and the next hold everything a few units ahead; asking them directly
    // skips the physics overlap that the run controller's test starts with, which keeps the pilot's cost small
    // beside the frame it steers.
    bool Blocked(Vector3 p, float side)
    {
        Probe(p, side, out bool low, out bool high);
        return low || high;
    }

    // Both heights of a lane in one pass over the look-ahead points.
    static void Probe(Vector3 p, float side, out bool low, out bool high)
    {
        low = high = false;
        var cell = TempData.PlayerCurrentCell;
        if (cell is null) return;
        var next = cell.GetNextCell();
        foreach (float d in Ahead)
        {
            if (!low) low = Hits(cell, next, new Vector3(p.x + side, p.y + Low, p.z + d));
            if (!high) high = Hits(cell, next, new Vector3(p.x + side, p.y + High, p.z + d));
            if (low && high) return;
        }
    }

    static bool Hits(stCell cell, stCell? next, Vector3 probe) =>
        cell.CheckIfCollideWithAnObstacle(probe) != null || (next is not null && next.CheckIfCollideWithAnObstacle(probe) != null);

    void Swipe(Vector2 direction)
    {
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        m_BusyFrames = ScriptedInput.Swipe(centre, centre + direction * 150f, movedFrames: 1) + 6;
        Swipes++;
    }
}
