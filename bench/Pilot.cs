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
        bool low = Blocked(p, 0f, Low), high = Blocked(p, 0f, High);
        if (!low && !high) return;

        if (lane > -PlayerMovement.LaneWidth * 0.5f && !Blocked(p, -PlayerMovement.LaneWidth, Low) && !Blocked(p, -PlayerMovement.LaneWidth, High))
            Swipe(new Vector2(-1f, 0f));
        else if (lane < PlayerMovement.LaneWidth * 0.5f && !Blocked(p, PlayerMovement.LaneWidth, Low) && !Blocked(p, PlayerMovement.LaneWidth, High))
            Swipe(new Vector2(1f, 0f));
        else if (!high) Swipe(new Vector2(0f, 1f));
        else Swipe(new Vector2(0f, -1f));
    }

    // The obstacle boxes of the dog's cell and the next hold everything a few units ahead; asking them directly
    // skips the physics overlap that the run controller's test starts with, which keeps the pilot's cost small
    // beside the frame it steers.
    bool Blocked(Vector3 p, float side, float height)
    {
        var cell = TempData.PlayerCurrentCell;
        if (cell is null) return false;
        var next = cell.GetNextCell();
        foreach (float d in Ahead)
        {
            var probe = new Vector3(p.x + side, p.y + height, p.z + d);
            if (cell.CheckIfCollideWithAnObstacle(probe) != null) return true;
            if (next is not null && next.CheckIfCollideWithAnObstacle(probe) != null) return true;
        }
        return false;
    }

    void Swipe(Vector2 direction)
    {
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        m_BusyFrames = ScriptedInput.Swipe(centre, centre + direction * 150f, movedFrames: 1) + 6;
        Swipes++;
    }
}
