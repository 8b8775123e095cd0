using System.Runtime;
using Scamperoo.Bench;
using Scamperoo.Content;

namespace Scamperoo.Tests.Bench;

/// <summary>
/// A run on the shipped content past the speed ramp must not make garbage frame after frame: the frames that only
/// move the world allocate nothing at all, and the frames that change the track stay within a small budget. Every run
/// here is on the bench's host, whose wall clock moves on with the frames, so what the game does when wall seconds
/// pass falls on the same frames however fast the machine steps them.
/// </summary>
public class SteadyFrameGarbageTests
{
    const float Dt = RunDriver.FrameTime;

    static HeadlessHost StartRun(int seed)
    {
        var host = RunDriver.NewHost(seed);
        GameStatics.ResetAndRegisterContent();
        NMenuManager.FlowCalls.Clear();
        SaveData.CompletedTutorial = true;
        SaveData.CompletedResTutorial = true;
        // The log keeps every line in memory; a quiet run must not depend on it being off, but a line per frame
        // would show here as garbage, which is the point.
        Log.Clear();

        SceneManager.LoadScene(MainScene.Name);
        host.Step();
        var run = csBrollyhop.Instance;
        Assert.True(run != null, "the main scene has no run controller");
        run!.IsInvincible = true;
        // The word hunt's letters are a few events a day, each with its notice and its save; these frames measure
        // the track, so the hunt places none.
        DailyTaskManager.Manager!.enabled = false;
        DailyTaskManager.SpawningLetters = false;
        run.StartNewGame();
        return host;
    }

    static readonly Vector2[] Swipes = { new(-150f, 0f), new(150f, 0f), new(150f, 0f), new(-150f, 0f), new(0f, 150f), new(0f, -150f) };

    /// <summary>Swipes every 45 frames through the touch input, so lane changes, jumps and slides are in the mix.</summary>
    static void Steer(int frame)
    {
        if (frame % 45 != 0) return;
        var centre = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        ScriptedInput.Swipe(centre, centre + Swipes[frame / 45 % Swipes.Length], movedFrames: 1);
    }

    /// <summary>More entries than any record gets in a measured stretch (a minute of play, a coin sprint).</summary>
    const int RecordRoom = 4096;

    static void ClearRecords()
    {
        AudioLog.Clear();
        AnimationLog.Clear();
        ParticleLog.Clear();
        Analytics.Clear();
        Log.Clear();
        // Their capacity outlives the host, so how far they would still grow depends on what ran before in this
        // process; making room here gives the same count whether the test runs alone or after others.
        Records.Reserve(RecordRoom);
    }

    /// <summary>Room for all that a measured stretch allocates (event records, rings made the first time), many times over.</summary>
    const long MeasuredRoom = 32L << 20;

    /// <summary>
    /// Holds the collector off while the frames of a measurement are stepped. A collection that runs during a frame,
    /// the collector's background thread pausing this one included, retires this thread's allocation buffer, and the
    /// unused rest of it stays counted by GC.GetAllocatedBytesForCurrentThread as though the frame had allocated it
    /// (up to 8 KB on a frame that made nothing). When a collection comes depends on the machine's speed and on what
    /// the process did before, so none may come inside a measurement.
    /// </summary>
    sealed class CollectorHeldOff : IDisposable
    {
        public CollectorHeldOff() => Assert.True(GC.TryStartNoGCRegion(MeasuredRoom), "the collector could not be held off");

        public void Dispose()
        {
            bool held = GCSettings.LatencyMode == GCLatencyMode.NoGCRegion;
            if (held) GC.EndNoGCRegion();
            Assert.True(held, $"a collection ran inside the measurement (more than {MeasuredRoom >> 20} MB allocated?), so its counts cannot be trusted");
        }
    }

    sealed record Tally(long QuietBytes, int QuietFrames, int QuietAllocating, string FirstQuietAllocation,
        long ChangeBytes, int Changes, long EventBytes, int Events,
        long ReusingChangeBytes, int ReusingChanges, string FirstReusingAllocation);

    /// <summary>
    /// Everything the track keeps for reuse that was ever made: pooled scene objects, coins, and the plain records
    /// of cells, obstacles, pick-ups and rings. A frame that raises it made something new to keep (a pool reaching
    /// a size it never needed before), which is not garbage; every other track change must reuse only.
    /// </summary>
    static long KeptObjects()
    {
        long n = stCell.Constructed + BHObstacle.Constructed + PowerUpObject.Constructed + CoinCircleGenerator.Constructed;
        var pools = PoolingManager.Manager;
        if (pools != null)
            foreach (var pool in pools.m_ManagedObjectPools.Values) n += pool.Objects.Count;
        var coins = GameCoinManager.GetInstance();
        if (coins != null)
            n += coins.Coins.Count + coins.InactiveCoins.Count + coins.SpecialCoins.Count + coins.InactiveSpecialCoins.Count;
        return n;
    }

    static Tally Measure(HeadlessHost host, int frames, int offset)
    {
        var run = csBrollyhop.Instance!;
        long quiet = 0, change = 0, events = 0, reusing = 0;
        int quietFrames = 0, quietAllocating = 0, changes = 0, eventFrames = 0, reusingChanges = 0;
        string first = "", firstReusing = "";
        using var heldOff = new CollectorHeldOff();
        for (int f = 0; f < frames; f++)
        {
            long kept = KeptObjects();
            // Told apart as the bench tells its frames apart.
            var watch = FrameWatch.Before(run);

            long before = GC.GetAllocatedBytesForCurrentThread();
            Steer(offset + f);
            host.Step(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            var kind = watch.After();
            bool trackChanged = kind is FrameKind.AreaTransition or FrameKind.CellChange or FrameKind.Ring;
            if (trackChanged)
            {
                change += bytes;
                changes++;
                if (KeptObjects() == kept)
                {
                    reusing += bytes;
                    reusingChanges++;
                    if (bytes > 0 && firstReusing.Length == 0) firstReusing = $"frame {offset + f}: {bytes} B";
                }
            }
            // An event costs its record once: a timed sequence started for a spring or a speed lane (routine and
            // handle), an analytics event (its parameters), a notice (a finished mission's message, a gift box's).
            else if (kind == FrameKind.Event) { events += bytes; eventFrames++; }
            else
            {
                quiet += bytes;
                quietFrames++;
                if (bytes > 0 && quietAllocating++ == 0) first = $"frame {offset + f}: {bytes} B";
            }
        }
        return new Tally(quiet, quietFrames, quietAllocating, first, change, changes, events, eventFrames,
            reusing, reusingChanges, firstReusing);
    }

    /// <summary>
    /// Plays the same seeded run twice, each in a new host, and gives what the second measured. A few paths make
    /// something the first time any run in the process takes them (a cached delegate, a type's statics), which is kept,
    /// not garbage; the first play takes them, so the count is the same whether the test runs alone or after others.
    /// </summary>
    static T SecondPlay<T>(Func<T> play)
    {
        play();
        return play();
    }

    [Theory]
    [InlineData(2025)]
    [InlineData(2027)]
    public void FramesPastTheSpeedRampMakeNoGarbage(int seed)
    {
        var (t, rings) = SecondPlay(() =>
        {
            var host = StartRun(seed);
            // Past the 240 s ramp; pools, lists and first-use caches have grown to their working size by then.
            int warm = (int)((GameConstants.TimeTillMaxSpeed + 10f) / Dt);
            for (int f = 0; f < warm; f++) { Steer(f); host.Step(Dt); }
            Assert.Equal(GameState.Playing, TempData.GameState);
            // The headless engine records every sound, animation, particle burst, event and log line for the tests
            // to read; emptied here, with room for what follows, so that their growth is not taken for the game's
            // garbage.
            ClearRecords();
            var minute = Measure(host, 3600, warm);
            Assert.Equal(GameState.Playing, TempData.GameState);

            // A coin sprint places a ring every 0.9 s. The first sprint fills the free lists of rings, holders and
            // coin arrays; the rings of the next come from them without a byte.
            CoinSprint(host, warm);
            ClearRecords();
            return (minute, CoinSprint(host, warm));
        });

        Assert.True(t.Changes > 10, "only " + t.Changes + " track changes in a minute at top speed");
        Assert.True(t.QuietBytes == 0,
            $"{t.QuietAllocating} of {t.QuietFrames} frames that changed nothing on the track allocated {t.QuietBytes} B (first {t.FirstQuietAllocation})");
        // Cells, obstacles, pick-up records and rings come from free lists and pooled objects, so a track change
        // that needed nothing new allocates nothing at all. What is left is the keeping kind: a pool that reaches a
        // size it never needed before makes its new objects once, and pools still grow now and then in the first
        // ten minutes (more so as the areas change every 30 s, each bringing models the pool has not made yet);
        // the budget for all changes together holds that below its present size.
        Assert.True(t.ReusingChanges > 10, "only " + t.ReusingChanges + " track changes made nothing new");
        Assert.True(t.ReusingChangeBytes == 0,
            $"track changes that made nothing new allocated {t.ReusingChangeBytes} B over {t.ReusingChanges} (first {t.FirstReusingAllocation})");
        double perChange = t.ChangeBytes / (double)t.Changes;
        Assert.True(perChange < 1500, $"track changes allocate {perChange:0} B each ({t.ChangeBytes} B over {t.Changes})");
        Assert.True(t.EventBytes < 1024L * Math.Max(1, t.Events), $"event frames allocate {t.EventBytes} B over {t.Events}");
        Assert.True(rings.Placed > 5, "only " + rings.Placed + " rings placed in a coin sprint");
        Assert.True(rings.Bytes == 0, $"ring frames that made nothing new allocated {rings.Bytes} B over {rings.Placed}");
    }

    [Theory]
    [InlineData(2025)]
    [InlineData(2027)]
    public void TrackChangesInTheFirstMinuteMakeNoGarbage(int seed)
    {
        // The pools were filled while the track was first built, so from the start a track change only reuses.
        static string Parts() => $"cells {stCell.Constructed}, obstacles {BHObstacle.Constructed}, pick-ups {PowerUpObject.Constructed}, rings {CoinCircleGenerator.Constructed}, pooled {PoolingManager.Manager!.m_ManagedObjectPools.Values.Sum(p => p.Objects.Count)}";
        var (t, made, before, after) = SecondPlay(() =>
        {
            var host = StartRun(seed);
            for (int f = 0; f < 60; f++) { Steer(f); host.Step(Dt); }
            ClearRecords();
            long kept = KeptObjects();
            string partsBefore = Parts();
            var minute = Measure(host, 3600, 60);
            return (minute, KeptObjects() - kept, partsBefore, Parts());
        });

        Assert.True(t.Changes > 10, "only " + t.Changes + " track changes in the first minute");
        Assert.True(made == 0, $"the track made {made} new objects to keep in its first minute: {before} -> {after}");
        Assert.True(t.ChangeBytes == 0, $"track changes in the first minute allocated {t.ChangeBytes} B over {t.Changes} (first {t.FirstReusingAllocation})");
    }

    [Theory]
    [InlineData(2025)]
    [InlineData(2027)]
    public void TenMinutesAcrossSeveralAreasMakeNoGarbageOutsideEvents(int seed)
    {
        // The bench's pilot dodges as a player does, so the run goes on through area after area; the minute the
        // test above covers is played first, then ten more. Coin sprints come and go in between (their rings are
        // made the first time they are needed, on ring frames, which this test does not count).
        var t = SecondPlay(() => TenMinutesPastTheFirst(seed));

        Assert.True(t.Transitions >= 5, "only " + t.Transitions + " area transitions in ten minutes");
        Assert.True(t.TransitionBytes == 0 && t.ChangeBytes == 0,
            $"{t.Transitions} area transitions allocated {t.TransitionBytes} B and {t.Changes} cell changes {t.ChangeBytes} B (first {t.First})");
        Assert.True(t.QuietBytes == 0, $"{t.QuietFrames} quiet frames allocated {t.QuietBytes} B (first {t.FirstQuiet})");
    }

    sealed record AreasTally(int Transitions, long TransitionBytes, int Changes, long ChangeBytes, int QuietFrames, long QuietBytes,
        string First, string FirstQuiet);

    /// <summary>The bench's run past its first minute, ten more minutes of it told apart frame by frame.</summary>
    static AreasTally TenMinutesPastTheFirst(int seed)
    {
        var d = RunDriver.StartRun(seed);
        d.Frames(3600);
        RunDriver.ClearRecords();
        Records.Reserve(RecordRoom);
        var run = d.Run;
        long transitionBytes = 0, changeBytes = 0, quietBytes = 0;
        int transitions = 0, changes = 0, quietFrames = 0;
        string first = "", firstQuiet = "";
        using var heldOff = new CollectorHeldOff();
        for (int f = 0; f < 10 * 3600; f++)
        {
            var watch = FrameWatch.Before(run);
            long before = GC.GetAllocatedBytesForCurrentThread();
            d.Frame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var kind = watch.After();
            // An event that falls on the same frame (a spring, a speed lane, an analytics record, a notice) costs
            // its record, and a sprint's ring placed on a cell change is a ring frame.
            if (watch.HadEvent || watch.PlacedRing) continue;
            if (kind == FrameKind.Quiet)
            {
                quietFrames++;
                quietBytes += bytes;
                if (bytes > 0 && firstQuiet.Length == 0) firstQuiet = $"frame {f}: {bytes} B";
                continue;
            }
            bool transition = kind == FrameKind.AreaTransition;
            if (transition)
            {
                transitions++;
                transitionBytes += bytes;
            }
            else
            {
                changes++;
                changeBytes += bytes;
            }
            if (bytes > 0 && first.Length == 0) first = $"frame {f}: {bytes} B{(transition ? ", an area transition" : "")}";
        }
        Assert.Equal(GameState.Playing, TempData.GameState);
        return new AreasTally(transitions, transitionBytes, changes, changeBytes, quietFrames, quietBytes, first, firstQuiet);
    }

    [Fact]
    public void QuietFramesOfTheBenchsSteadyStateMakeNoGarbage()
    {
        // What the bench's quick mode measures: its run and its pilot past the ramp, each frame told apart by the bench
        // itself. A minute of it holds gift boxes (a notice each, one of them queued behind another) and the
        // first-session run-time events.
        var stats = SecondPlay(() =>
        {
            var d = RunDriver.StartRun();
            d.PastSpeedRamp();
            RunDriver.ClearRecords();
            Records.Reserve(RecordRoom);
            var minute = new FrameStats();
            using (new CollectorHeldOff())
                for (int f = 0; f < 3600; f++) minute.Step(d);
            return minute;
        });

        Assert.True(stats.Count(FrameKind.Quiet) > 3000, "only " + stats.Count(FrameKind.Quiet) + " quiet frames in a minute");
        Assert.True(stats.Bytes(FrameKind.Quiet) == 0,
            $"{stats.QuietAllocatingFrames} of {stats.Count(FrameKind.Quiet)} quiet frames allocated {stats.Bytes(FrameKind.Quiet)} B");
        // The events were told apart, not left out: each costs its record, within the budget above.
        Assert.True(stats.Count(FrameKind.Event) >= 3, "only " + stats.Count(FrameKind.Event) + " event frames in a minute");
        Assert.True(stats.Bytes(FrameKind.Event) < 1024L * stats.Count(FrameKind.Event),
            $"event frames allocate {stats.Bytes(FrameKind.Event)} B over {stats.Count(FrameKind.Event)}");
    }

    /// <summary>Plays one coin sprint to its end; the bytes of the ring frames that needed nothing new.</summary>
    static (int Placed, long Bytes) CoinSprint(HeadlessHost host, int offset)
    {
        var player = GamePlayer.m_GamePlayer!;
        TempData.CoinSprint = TempData.CoinSprintValue;
        host.Step(Dt);
        int placed = 0;
        long bytes = 0;
        using var heldOff = new CollectorHeldOff();
        for (int f = 0; f < 60 * 60 && TempData.CoinSprintTime > 0f; f++)
        {
            float sinceRing = player.timeSinceLastCoin;
            int ids = stCell.idIndex;
            long kept = KeptObjects();
            long before = GC.GetAllocatedBytesForCurrentThread();
            Steer(offset + f);
            host.Step(Dt);
            long b = GC.GetAllocatedBytesForCurrentThread() - before;
            if (player.timeSinceLastCoin >= sinceRing || stCell.idIndex != ids || KeptObjects() != kept) continue;
            placed++;
            bytes += b;
        }
        Assert.True(TempData.CoinSprintTime <= 0f, "the coin sprint did not end");
        return (placed, bytes);
    }
}
