namespace Scamperoo.App;

/// <summary>
/// Steers the dog: looks ahead in each lane with the run controller's obstacle test and forward physics rays at
/// the height the dog's own forward test uses, and swipes up, down or to a free lane with scripted touches. With
/// nothing to dodge it plays like a person after the pick-ups: it moves into the lane of the next letter, gift box
/// or power-up it can reach, and jumps for a letter (which floats above a jump's lowest reach) when the lane is
/// clear until well after it lands. The crash pilot never swipes.
/// </summary>
public sealed class Autopilot
{
    const float Reach = 7f;
    const float LowProbe = 0.1f, HighProbe = 1.4f;
    const int CooldownFrames = 14;
    /// <summary>How far ahead the pilot looks for something to pick up.</summary>
    const float PickupReach = 26f;
    /// <summary>Seconds a lane change takes, with room to settle in the new lane.</summary>
    const float LaneChangeSeconds = 0.4f;
    /// <summary>Frames between a scripted swipe and the dog's answer to it.</summary>
    const int SwipeFrames = 3;
    /// <summary>Pick-ups are taken within this height of the dog's feet (the game's own pick-up test).</summary>
    const float PickupHeight = 1f;
    /// <summary>Metres after a jump's landing the dog needs to jump or slide again.</summary>
    const float AfterLanding = 3f;

    enum Ahead { Clear, Jump, Slide, Wall, Water }

    static readonly float[] s_RightFirst = { 1f, -1f }, s_LeftFirst = { -1f, 1f };

    PilotKind m_Kind;
    int m_Cooldown;
    Vector3 m_LastPosition;
    float m_LastTime = -1f;
    float m_Speed;
    public int Swipes { get; private set; }
    /// <summary>Lane changes and jumps made to reach a pick-up rather than to dodge.</summary>
    public int PickupMoves { get; private set; }

    // Whether a pond lies on the dog's cell or the two after it, read once per look: only then are water rays cast.
    bool m_WaterNear;

    public Autopilot(PilotKind kind) => m_Kind = kind;

    /// <summary>Stops steering so the run ends at the next obstacle.</summary>
    public void LetGo() => m_Kind = PilotKind.Crash;

    static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    void Swipe(Vector2 delta)
    {
        ScriptedInput.Swipe(Centre, Centre + delta, movedFrames: 2);
        Swipes++;
        m_Cooldown = CooldownFrames;
    }

    public void Update()
    {
        if (m_Kind == PilotKind.Crash) return;
        var player = GamePlayer.m_GamePlayer;
        var run = csBrollyhop.Instance;
        if (player == null || run == null || player.PlayerTransform == null) return;
        TrackSpeed(player);
        if (m_Cooldown > 0) { m_Cooldown--; return; }
        if (TempData.GameState != GameState.Playing || TempData.IsPaused || TempData.InCutscene) return;
        if (player.currentPlayerState is not (PlayerState.Running or PlayerState.SuperBoost)) return;
        if (player.m_PlayerJumpHeight > 0.05f || player.m_PlayerSlide > 0f) return;
        // A person looks again every twentieth of a second or so, not every frame; its runs go as far as when it looked
        // every other frame.
        if (Time.frameCount % 3 != 0) return;

        float lane = player.m_TargetTilt;
        m_WaterNear = WaterNear();
        var ahead = Look(run, player, lane, Reach, out float near);
        if (ahead == Ahead.Clear)
        {
            GoForPickup(run, player, lane);
            return;
        }
        if (ahead == Ahead.Slide && player.canSlide) { Swipe(new Vector2(0f, -300f)); return; }

        // A free neighbouring lane beats a jump; a wall leaves no other way.
        foreach (float side in lane <= 0f ? s_RightFirst : s_LeftFirst)
        {
            float target = lane + side * PlayerMovement.LaneWidth;
            if (!OnTrack(target)) continue;
            if (side > 0f ? !player.canSwipeRight : !player.canSwipeLeft) continue;
            if (Look(run, player, target, Reach, out _) != Ahead.Clear) continue;
            if (ahead is Ahead.Jump or Ahead.Water && near > 4f) break;
            Swipe(new Vector2(side * 300f, 0f));
            return;
        }
        if (ahead == Ahead.Water && near <= 2f && player.canJump) Swipe(new Vector2(0f, 300f));
        else if (ahead == Ahead.Jump && near <= 4f && player.canJump) Swipe(new Vector2(0f, 300f));
        else if (ahead == Ahead.Wall && player.canJump && near <= 3f) Swipe(new Vector2(0f, 300f));
    }

    static bool OnTrack(float lane) => lane >= -PlayerMovement.LaneWidth - 0.01f && lane <= PlayerMovement.LaneWidth + 0.01f;

    /// <summary>The dog's speed along the track, from its own movement between frames.</summary>
    void TrackSpeed(GamePlayer player)
    {
        var position = player.PlayerTransform!.position;
        float now = Time.time;
        if (m_LastTime >= 0f && now > m_LastTime)
        {
            float along = Vector3.Dot(position - m_LastPosition, player.Vec3Forward) / (now - m_LastTime);
            // A restart or a revive moves the dog at once; such a jump is no speed.
            if (along >= 0f && along < 60f) m_Speed = m_Speed <= 0f ? along : m_Speed + (along - m_Speed) * 0.2f;
        }
        m_LastPosition = position;
        m_LastTime = now;
    }

    /// <summary>
    /// With the lane ahead clear: steps toward the lane of the nearest pick-up ahead when the way there is clear and
    /// there is time to get there, or, in its lane, jumps for a letter so that the dog is high enough as it passes.
    /// </summary>
    void GoForPickup(csBrollyhop run, GamePlayer player, float lane)
    {
        if (m_Speed < 1f || !NearestPickup(player, out float targetLane, out float ahead, out float lift)) return;
        float latency = SwipeFrames * Time.deltaTime;
        float lanes = MathF.Abs(targetLane - lane) / PlayerMovement.LaneWidth;
        if (lanes > 0.5f)
        {
            float side = MathF.Sign(targetLane - lane);
            float next = lane + side * PlayerMovement.LaneWidth;
            if (side > 0f ? !player.canSwipeRight : !player.canSwipeLeft) return;
            if (ahead < m_Speed * (lanes * LaneChangeSeconds + latency)) return;
            if (Look(run, player, next, Reach, out _) != Ahead.Clear) return;
            Swipe(new Vector2(side * 300f, 0f));
            PickupMoves++;
            return;
        }
        // Low pick-ups are taken running through; a letter floats out of reach of a dog on the ground.
        if (lift <= 0f || !player.canJump || !JumpWindow(lift, out float rise, out float fall, out float landing)) return;
        float arrive = ahead / m_Speed - latency;
        if (arrive > (rise + fall) * 0.5f || arrive < rise) return;
        // Nothing to dodge in the air; after landing, room to jump or slide again, or a full look-ahead's room for
        // what needs a lane change.
        float down = m_Speed * (landing + latency);
        var after = Look(run, player, lane, down + Reach, out float near);
        if (after != Ahead.Clear && !(after is Ahead.Jump or Ahead.Slide && near > down + AfterLanding)) return;
        Swipe(new Vector2(0f, 300f));
        PickupMoves++;
    }

    /// <summary>
    /// The seconds after take-off between which a jump holds the dog at least <paramref name="lift"/> above the
    /// ground, and when it lands; false when a jump never gets that high.
    /// </summary>
    static bool JumpWindow(float lift, out float rise, out float fall, out float landing)
    {
        // Height over time: v t + g t² / 2 on the jump's own clock, which runs JumpSpeedMod times the game's.
        float v = GameConstants.PlayerJumpForce, g = GameConstants.PlayerJumpGravity, k = GameConstants.JumpSpeedMod;
        rise = fall = landing = 0f;
        if (g >= 0f || k <= 0f) return false;
        float disc = v * v + 2f * g * lift;
        if (disc <= 0f) return false;
        float root = MathF.Sqrt(disc);
        rise = (-v + root) / g / k;
        fall = (-v - root) / g / k;
        landing = -2f * v / g / k;
        return fall > rise;
    }

    /// <summary>
    /// The nearest pick-up ahead on the dog's cell and the two after it: its lane, how far ahead it is, and how far
    /// the dog must rise to take it (0 for one taken running).
    /// </summary>
    static bool NearestPickup(GamePlayer player, out float lane, out float ahead, out float lift)
    {
        lane = ahead = lift = 0f;
        var position = player.PlayerTransform!.position;
        var forward = player.Vec3Forward;
        var right = player.Vec3Right;
        float feet = position.y - player.m_PlayerJumpHeight;
        bool found = false;
        var cell = TempData.PlayerCurrentCell;
        for (int c = 0; c < 3 && cell is not null; c++, cell = cell.GetNextCell())
        {
            var pickups = cell.PowerUps;
            for (int i = 0; i < pickups.Count; i++)
            {
                var obj = pickups[i].mesh?.sceneObject;
                if (obj == null || !obj.activeInHierarchy) continue;
                var offset = obj.transform.position - position;
                float along = Vector3.Dot(offset, forward);
                if (along < 0.5f || along > PickupReach || (found && along >= ahead)) continue;
                float across = player.m_tilt + Vector3.Dot(offset, right);
                float snapped = MathF.Round(across / PlayerMovement.LaneWidth) * PlayerMovement.LaneWidth;
                if (MathF.Abs(across - snapped) > 0.4f || !OnTrack(snapped)) continue;
                found = true;
                lane = snapped;
                ahead = along;
                lift = MathF.Max(0f, obj.transform.position.y - feet - PickupHeight + 0.05f);
            }
        }
        return found;
    }

    /// <summary>What stands ahead in the lane at that offset and how far, by the tests the dog's own crash uses.</summary>
    Ahead Look(csBrollyhop run, GamePlayer player, float laneOffset, float reach, out float distance)
    {
        var forward = player.Vec3Forward;
        var basePos = player.PlayerTransform!.position + player.Vec3Right * (laneOffset - player.m_tilt);
        basePos.y -= player.m_PlayerJumpHeight;
        distance = reach;
        var low = basePos + new Vector3(0f, LowProbe, 0f);
        Collider? lowHit = null;
        if (Physics.Raycast(low, forward, out var hit, reach, GamePlayer.m_ForwardCollisionMask, QueryTriggerInteraction.Ignore)
            && hit.collider is not null && IsHarmful(hit.collider))
        {
            lowHit = hit.collider;
            distance = hit.distance;
        }
        // A test each metre: the low ray already meets what stands across the lane, and the pilot's runs came
        // out the same as with a test every half metre.
        for (float d = 0.5f; d <= reach && lowHit is null; d += 1f)
        {
            var t = run.CheckIfCollides(low + forward * d);
            if (t != null)
            {
                distance = d;
                return Tall(basePos, forward, d) ? Ahead.Wall : Ahead.Jump;
            }
        }
        if (lowHit is null)
        {
            // Water under the lane ahead drowns the dog unless it jumps across.
            for (float d = 1f; m_WaterNear && d <= reach; d += 0.5f)
            {
                var top = basePos + forward * d + new Vector3(0f, 2f, 0f);
                if (Physics.Raycast(top, Vector3.down, out var ground, 4f, GamePlayer.m_BreakableLayerMask, QueryTriggerInteraction.Ignore)
                    && ground.collider is not null && ground.collider.sceneObject.tag == "Water")
                {
                    distance = d;
                    return Ahead.Water;
                }
            }
            return Ahead.Clear;
        }
        // Slide-under pieces sit on their own layer, which the dog's sliding test leaves out.
        if (lowHit.sceneObject.layer == GamePlayer.SLIDABLE_LAYER) return Ahead.Slide;
        // Tunnels and slide starts are entered sliding.
        var parent = lowHit.transform.parent;
        if (parent != null && parent.sceneObject.tag is "Pipe" or "SlideStart") return Ahead.Slide;
        return Tall(basePos, forward, distance) ? Ahead.Wall : Ahead.Jump;
    }

    static bool WaterNear()
    {
        var cell = TempData.PlayerCurrentCell;
        for (int c = 0; c < 3 && cell is not null; c++, cell = cell.GetNextCell())
        {
            var obstacles = cell.m_ObstacleList;
            for (int i = 0; i < obstacles.Count; i++)
                if (obstacles[i].ObstacleDefinition is { Type: BHObstacleType.POND }) return true;
        }
        return false;
    }

    static bool IsHarmful(Collider c)
    {
        string tag = c.sceneObject.tag;
        if (tag is "HarmlessObstacle" or "Grind" or "Spring") return false;
        var parent = c.transform.parent;
        return parent != null;
    }

    static bool Tall(Vector3 basePos, Vector3 forward, float near)
    {
        var high = basePos + new Vector3(0f, HighProbe, 0f);
        return Physics.Raycast(high, forward, out var hit, near + 1.5f, GamePlayer.m_ForwardCollisionMask, QueryTriggerInteraction.Ignore)
            && hit.collider is not null && IsHarmful(hit.collider);
    }
}
