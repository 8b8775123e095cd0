using Scamperoo.Tests.Support;
using Lumbrix.IO;
using Scamperoo.Content;

namespace Scamperoo.Tests.Bench;

/// <summary>
/// A run on the shipped content past the speed ramp must not make garbage frame after frame: the frames that only
/// move the world allocate nothing at all, and the frames that change the track stay within a small budget.
/// </summary>
public class SteadyFrameGarbageTests
{
    const float Dt = 1f / 60f;

    static HeadlessHost StartRun(int seed)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, FrameTime = Dt });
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

    static int s_Notifications;
    static void CountNotification(string title, string body) => s_Notifications++;

    static void ClearRecords()
    {
        AudioLog.Clear();
        AnimationLog.Clear();
        ParticleLog.Clear();
        Analytics.Clear();
        Log.Clear();
    }

    sealed record Tally(long QuietBytes, int QuietFrames, int QuietAllocating, string FirstQuietAllocation,
        long ChangeBytes, int Changes, long EventBytes, int Events);

    static Tally Measure(HeadlessHost host, int frames, int offset)
    {
        var run = csBrollyhop.Instance!;
        long quiet = 0, change = 0, events = 0;
        int quietFrames = 0, quietAllocating = 0, changes = 0, eventFrames = 0;
        string first = "";
        for (int f = 0; f < frames; f++)
        {
            int ids = stCell.idIndex;
            var head = run.m_cells[0];
            var theme = TempData.CurrentSubTheme;
            int sequences = Sequencer.RunningCount;
            int analytics = Analytics.Events.Count;
            int notes = s_Notifications;
            float sinceRing = GamePlayer.m_GamePlayer!.timeSinceLastCoin;

            long before = GC.GetAllocatedBytesForCurrentThread();
            Steer(offset + f);
            host.Step(Dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

            bool trackChanged = stCell.idIndex != ids || !ReferenceEquals(run.m_cells[0], head) || TempData.CurrentSubTheme != theme
                || GamePlayer.m_GamePlayer!.timeSinceLastCoin < sinceRing;
            // An event costs its record once: a timed sequence started for a spring or a speed lane (routine and
            // handle), an analytics event (its parameters), a finished mission (its message).
            bool startedSequence = Sequencer.RunningCount > sequences || Analytics.Events.Count > analytics || s_Notifications > notes;
            if (trackChanged) { change += bytes; changes++; }
            else if (startedSequence) { events += bytes; eventFrames++; }
            else
            {
                quiet += bytes;
                quietFrames++;
                if (bytes > 0 && quietAllocating++ == 0) first = $"frame {offset + f}: {bytes} B";
            }
        }
        return new Tally(quiet, quietFrames, quietAllocating, first, change, changes, events, eventFrames);
    }

    [Theory]
    [InlineData(2026)]
    [InlineData(31)]
    public void FramesPastTheSpeedRampMakeNoGarbage(int seed)
    {
        var host = StartRun(seed);
        // Past the 240 s ramp; pools, lists and first-use caches have grown to their working size by then.
        int warm = (int)((GameConstants.TimeTillMaxSpeed + 10f) / Dt);
        for (int f = 0; f < warm; f++) { Steer(f); host.Step(Dt); }
        Assert.Equal(GameState.Playing, TempData.GameState);
        // The headless engine records every sound, animation, particle burst, event and log line for the tests to
        // read; emptied here (their capacity stays) so that their growth is not taken for the game's garbage.
        ClearRecords();

        Mission.NotificationRequested += CountNotification;
        Tally t;
        try { t = Measure(host, 3600, warm); }
        finally { Mission.NotificationRequested -= CountNotification; }

        Assert.Equal(GameState.Playing, TempData.GameState);
        Assert.True(t.Changes > 10, "only " + t.Changes + " track changes in a minute at top speed");
        Assert.True(t.QuietBytes == 0,
            $"{t.QuietAllocating} of {t.QuietFrames} frames that changed nothing on the track allocated {t.QuietBytes} B (first {t.FirstQuietAllocation})");
        // Obstacles, pick-up records and ring holders are reused; attaching a cell still makes the cell record and
        // its lists. The budget holds that at its present size so that new garbage in a cell change shows.
        double perChange = t.ChangeBytes / (double)t.Changes;
        Assert.True(perChange < 1600, $"track changes allocate {perChange:0} B each ({t.ChangeBytes} B over {t.Changes})");
        Assert.True(t.EventBytes < 1024L * Math.Max(1, t.Events), $"event frames allocate {t.EventBytes} B over {t.Events}");
    }
}
