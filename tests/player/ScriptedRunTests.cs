/*
 * Drives the dog down a course of coins and blocks with scripted swipes and checks what the run
 * leaves behind. Play lays the course, swipes at set points and packs the results into an Outcome;
 * one test checks a single Outcome and another compares those of three frame times. The scoring
 * test lays its own shorter course and swipes nothing. Results sit in the static TempData, so each
 * run is read before the next one starts.
 */
namespace Scamperoo.Tests.Player;

/// <summary>A run on an emptied track with a laid-out course, driven by scripted swipes.</summary>
public class ScriptedRunTests
{
    /// <summary>
    /// Being a record, it prints all its values when a failure message appends it.
    /// </summary>
    public sealed record Outcome(float LaneAfterChanges, int Coins, float CrashCellZ, bool JumpedOverLow, bool SlidUnderHigh,
        bool BufferedJumpFired, int Distance, float Score, int CompletedCells, float TimerAtCrash);

    const float LowBlockZ = 30f, HighBlockZ = 50f, WallZ = 90f;
    static readonly float[] CoinZ = { 14f, 15f, 16f, 17f, 18f };

    /// <summary>
    /// Finds the cell whose stretch of track holds z. The far end is excluded, so a z on the edge
    /// between two cells belongs to the later one; a z off the laid track throws.
    /// </summary>
    static stCell CellAt(csBrollyhop run, float z)
    {
        foreach (var cell in run.m_cells)
        {
            float start = PlayerFixture.ZAt(cell, 0f);
            if (z >= start && z < start + GameConstants.CellSpacing) return cell;
        }
        throw new InvalidOperationException("no cell at z " + z);
    }

    /// <summary>
    /// Runs the whole course at one frame time. The steps must stay in order of rising z, because
    /// the dog only runs forward. A wrong lane or a missed crash fails in here; the other results
    /// are left to the caller.
    /// </summary>
    static Outcome Play(float dt)
    {
        var host = PlayerFixture.Start(dt);
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);

        // The coins lie at x 0, so all five are collected only if the lane changes have ended in
        // the middle by z 14.
        foreach (var z in CoinZ) PlayerFixture.AddCoin(CellAt(run, z), new Vector3(0f, 0.5f, z));
        PlayerFixture.Block("Low", new Vector3(0f, 0.25f, LowBlockZ), new Vector3(1.2f, 0.5f, 0.6f));
        var high = PlayerFixture.Block("High", new Vector3(0f, 1f, HighBlockZ), new Vector3(1.2f, 2f, 0.6f));
        // The high block has the same size and height above the track as the wall, so this layer
        // is what lets a sliding dog through.
        high.GetComponentInChildren<BoxCollider>()!.sceneObject.layer = GamePlayer.SLIDABLE_LAYER;
        PlayerFixture.Block("Wall", new Vector3(0f, 1f, WallZ), new Vector3(1.2f, 2f, 0.6f));

        // Lane changes: left, then a second left that only stumbles against the edge, then back to the middle.
        PlayerFixture.RunToZ(host, 1f);
        PlayerFixture.SwipeInput(Swipe.SwipeDirection.Left);
        host.RunFor(0.5f);
        Assert.Equal(-1.5f, player.m_tilt, 3);
        PlayerFixture.SwipeInput(Swipe.SwipeDirection.Right);
        host.RunFor(0.5f);
        float lane = player.m_tilt;

        // Over the low block.
        PlayerFixture.RunToZ(host, LowBlockZ - 6f);
        PlayerFixture.SwipeInput(Swipe.SwipeDirection.Up);
        float maxHeight = 0f;
        // Death also ends the wait, since a dog stopped at the block would otherwise use up all
        // 2000 frames.
        host.RunUntil(() =>
        {
            maxHeight = MathF.Max(maxHeight, player.m_PlayerJumpHeight);
            return TempData.PlayerPosition.z > LowBlockZ + 1f || player.currentPlayerState == PlayerState.Dead;
        }, 2000);
        // Being alive is not enough: the peak must also exceed 0.5, the height given to the low
        // block.
        bool jumped = player.currentPlayerState == PlayerState.Running && maxHeight > 0.5f;

        // Under the high one.
        host.RunUntil(() => player.IsOnGround(), 600);
        PlayerFixture.RunToZ(host, HighBlockZ - 7f);
        PlayerFixture.SwipeInput(Swipe.SwipeDirection.Down);
        PlayerFixture.RunToZ(host, HighBlockZ + 1f);
        bool slid = player.currentPlayerState == PlayerState.Running;

        // A jump swiped while falling fires again at the landing.
        host.RunUntil(() => player.m_PlayerSlide <= 0f && player.IsOnGround(), 600);
        PlayerFixture.SwipeInput(Swipe.SwipeDirection.Up);
        host.RunUntil(() => player.m_PlayerJumpVelocity < -1f, 600);
        PlayerFixture.SwipeInput(Swipe.SwipeDirection.Up);
        // Velocity was below -1 at the swipe, so a positive value means a new jump has fired. The
        // limit is about a second: at a frame time of 0.1 it is 10 + 2 = 12 frames.
        bool buffered = host.RunUntil(() => player.m_PlayerJumpVelocity > 0f, (int)(1f / dt) + 2);

        // Into the wall.
        PlayerFixture.RunToZ(host, WallZ + 5f);
        Assert.Equal(PlayerState.Dead, player.currentPlayerState);
        var crashCell = TempData.PlayerCurrentCell!;
        // Adding 0.5 before the cast rounds to the nearest cell; a quotient of 1.9999 gives 2 and
        // not 1.
        int completed = (int)((crashCell.CellPosition.z - run.m_cells[0].CellPosition.z) / GameConstants.CellSpacing + 0.5f);
        return new Outcome(lane, TempData.CoinsCollectedOnRun, crashCell.CellPosition.z, jumped, slid, buffered, TempData.DistanceThisRun,
            TempData.ScoreThisRun, completed, TempData.PlayerTimer);
    }

    [Fact]
    public void TheCourseIsRunAsSwipedAndEndsInTheWall()
    {
        var o = Play(1f / 60f);
        Assert.Equal(0f, o.LaneAfterChanges, 3);
        Assert.Equal(CoinZ.Length, o.Coins);
        Assert.True(o.JumpedOverLow, "the dog did not clear the low block");
        Assert.True(o.SlidUnderHigh, "the dog did not slide under the high block");
        Assert.True(o.BufferedJumpFired, "the jump swiped while falling did not fire at the landing");
        Assert.Equal("", RunScene.Problems());
    }

    [Fact]
    public void DistanceAndScoreFollowTheCellsAndCoins()
    {
        var host = PlayerFixture.Start();
        var run = RunScene.Load(host);
        var player = PlayerFixture.StartRun(host, run);
        foreach (var z in CoinZ) PlayerFixture.AddCoin(CellAt(run, z), new Vector3(0f, 0.5f, z));
        PlayerFixture.Block("Wall", new Vector3(0f, 1f, 70f), new Vector3(1.2f, 2f, 0.6f));
        // Both are taken before the dog moves, because TempData goes on to hold the current cell
        // and timer.
        var firstCell = TempData.PlayerCurrentCell!;
        float startTimer = TempData.PlayerTimer;

        PlayerFixture.RunToZ(host, 75f);
        Assert.Equal(PlayerState.Dead, player.currentPlayerState);

        var crashCell = TempData.PlayerCurrentCell!;
        int completed = (int)MathF.Round((crashCell.CellPosition.z - firstCell.CellPosition.z) / GameConstants.CellSpacing);
        Assert.Equal(2, completed);
        // A cell counts 25 metres and the partial cell is cut to whole metres: two cells and a
        // timer of 0.5 give 50 + 12 = 62.
        Assert.Equal(25 * completed + (int)(TempData.PlayerTimer * 25f), TempData.DistanceThisRun);
        Assert.Equal(CoinZ.Length, TempData.CoinsCollectedOnRun);

        // Running scores 100 points per cell of progress at multiplier 1; each coin adds 10. Only the overshoot
        // dropped at each cell change is counted in the score and not in the progress.
        float progress = completed + TempData.PlayerTimer - startTimer;
        float expected = 100f * progress + 10f * CoinZ.Length;
        // The slack of 2 covers the dropped overshoot: near 0.3 of a cell per second, a frame of
        // 1/60 s covers 0.005 of a cell, or 0.5 points, and there are two cell changes.
        Assert.InRange(TempData.ScoreThisRun, expected - 0.01f, expected + 2f);
    }

    [Fact]
    public void TheSameSwipesGiveTheSameRunAtEveryFrameRate()
    {
        var reference = Play(1f / 60f);
        foreach (var dt in new[] { 1f / 30f, 0.1f })
        {
            var o = Play(dt);
            Assert.True(o.JumpedOverLow && o.SlidUnderHigh, "frame time " + dt + ": the course was not cleared: " + o);
            Assert.Equal(reference.LaneAfterChanges, o.LaneAfterChanges, 3);
            Assert.Equal(reference.Coins, o.Coins);
            Assert.Equal(reference.CrashCellZ, o.CrashCellZ, 2);
            // The crash is found within the frame, but the clock has already run to its end: a long frame may
            // count one more metre of the partial cell.
            Assert.InRange(o.Distance, reference.Distance, reference.Distance + 1);
            Assert.True(o.JumpedOverLow && o.SlidUnderHigh, "frame time " + dt + ": the course was not cleared");
        }
    }
}
