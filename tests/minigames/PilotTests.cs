/*
 * Lets the pilots play whole games and checks the scores, the payments and what reaches the store.
 * A Recorder sits between the pilot and its touches and notes each one with its game time. Replay
 * then gives the same list to a fresh host at another frame length, without the pilot, and must
 * arrive at the same score and coins. This works only if both runs start from the same state, so
 * every host comes from MinigameFixture.Start with its default seed, except in the one test that
 * needs a particular seed.
 */
using Scamperoo.App;

namespace Scamperoo.Tests.Minigames;

/// <summary>The touch pilots, and the same touches replayed at another frame rate.</summary>
public class PilotTests
{
    /// <summary>Passes the pilot's touches on and writes down when each was given.</summary>
    sealed class Recorder : IMinigameTouches
    {
        /// <summary>
        /// At is in scaled game time, the same clock that Replay compares with. Fields that a kind
        /// of touch does not use hold defaults.
        /// </summary>
        public readonly List<(double At, string Kind, Vector2 Where, float Seconds, string Button)> Touches = new();
        readonly IMinigameTouches m_Inner;
        public Recorder(IMinigameTouches inner) => m_Inner = inner;
        public void Tap(Vector2 at) { Touches.Add((Time.time, "tap", at, 0f, "")); m_Inner.Tap(at); }
        public void Hold(Vector2 at, float seconds) { Touches.Add((Time.time, "hold", at, seconds, "")); m_Inner.Hold(at, seconds); }
        /// <summary>
        /// Keeps the button's name and not the object, because a replay runs in another scene with
        /// its own buttons.
        /// </summary>
        public void Press(Button? b) { Touches.Add((Time.time, "press", default, 0f, b!.name)); m_Inner.Press(b); }
    }

    static (MinigamePilot Pilot, Recorder Touches) Pilot(HeadlessHost host, int target)
    {
        var pilot = new MinigamePilot(host) { TargetScore = target };
        // Wraps the touches that the pilot already has before replacing them, so they still reach
        // the game.
        var recorder = new Recorder(pilot.Touches);
        pilot.Touches = recorder;
        return (pilot, recorder);
    }

    [Fact]
    public void PilotPlaysEveryGameToARealScoreAndBanksIt()
    {
        var store = new MemoryKeyValueStore();
        var host = MinigameFixture.Start(store: store);
        int before = SaveData.Coins;
        var (pilot, _) = Pilot(host, 8);
        Assert.True(pilot.PlayAll(), pilot.Failure);
        var r = pilot.Results.ToDictionary(x => x.Game);
        Assert.Equal(new[] { "flappy", "plank walk", "hoppy" }, pilot.Results.Select(x => x.Game));
        Assert.Equal(8, r["flappy"].Score);
        Assert.Equal(8, r["plank walk"].Score);
        // Hoppy gets only a lower bound, as it runs until its timer ends and does not stop at the
        // target of 8 as the other two do.
        Assert.True(r["hoppy"].Score >= 40, "hoppy scored " + r["hoppy"].Score);
        Assert.True(r["plank walk"].Coins >= 40);
        // Holds because the store starts empty, so each game's first score is also its best.
        Assert.All(pilot.Results, x => Assert.Equal(x.Score, x.HighScore));
        int won = pilot.Results.Sum(x => x.Coins);
        Assert.Equal(before + won, SaveData.Coins);
        Assert.Empty(Log.Errors);

        // What a restarted game reads: the winnings and the bests were written when they were made.
        var reopened = store.Reopen();
        Assert.Equal(before + won, Saved(reopened, "Coins"));
        Assert.Equal(8, Saved(reopened, "FlappyHighScore"));
        Assert.Equal(8, Saved(reopened, "PlankHighScore"));
        Assert.Equal(r["hoppy"].Score, Saved(reopened, "HoppyHighScore"));
    }

    /// <summary>
    /// On this seed the dog hops into a coin in the pause after hoppy's timer ends, which the game pays with the
    /// rest: the table tells it too.
    /// </summary>
    [Fact]
    public void HoppysFigureHoldsACoinCaughtAfterItsTimerEnded()
    {
        var host = MinigameFixture.Start(seed: 19);
        int before = SaveData.Coins;
        var (pilot, _) = Pilot(host, 8);
        Assert.True(pilot.PlayHoppy(), pilot.Failure);
        // Taken from the balance and not from the pilot, which makes it an independent figure to
        // hold the pilot's result and the printed table against.
        int paid = SaveData.Coins - before;
        Assert.Equal(paid, pilot.Results.Single().Coins);
        var table = new StringWriter();
        pilot.PrintSummary(table, 1, MinigamePilot.Bests.Take());
        // The pattern finds the line that starts with hoppy, skips the score column and expects
        // the paid coins in the next one.
        Assert.Matches(@"(?m)^hoppy +\d+ +" + paid + " ", table.ToString());
    }

    /// <summary>
    /// A missing key reads as 0, so a value that was never written fails the comparison with the
    /// expected score.
    /// </summary>
    static int Saved(MemoryKeyValueStore store, string key) => store.TryGetInt(key, out int v) ? v : 0;

    public static TheoryData<string> Games => new() { "flappy", "plank walk", "hoppy" };

    [Theory]
    [MemberData(nameof(Games))]
    public void SameTouchesGiveTheSameScoreAtThirtyAndSixtyFramesASecond(string name)
    {
        // Recorded at the lower rate on purpose: each moment at 30 frames a second is also a frame
        // at 60, so every touch can be replayed on time. The other way round, touches could fall
        // between two frames.
        var host = MinigameFixture.Start(frameTime: 1f / 30f);
        var (pilot, recorder) = Pilot(host, 6);
        Assert.True(Play(pilot, name), pilot.Failure);
        var first = pilot.Results.Single();
        // Keeps the comparison meaningful, since two games that both ended at zero would also
        // agree.
        Assert.True(first.Score >= 5, name + " scored " + first.Score);

        foreach (float frameTime in new[] { 1f / 60f, 1f / 30f })
        {
            var again = MinigameFixture.Start(frameTime: frameTime);
            var replay = new MinigamePilot(again);
            var touches = new ScriptedTouches(again);
            // Each replay uses up its queue, so it gets its own copy of the recorded list.
            var script = new Queue<(double At, string Kind, Vector2 Where, float Seconds, string Button)>(recorder.Touches);
            var result = Replay(again, name, script, touches);
            Assert.Equal((first.Score, first.Coins), result);
        }
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void AGameLeftFromItsResultPanelOpensFreshTheNextTime(string name)
    {
        var host = MinigameFixture.Start();
        var (pilot, _) = Pilot(host, 2);
        // The pilot ends the game and quits from the pause menu over the result panel.
        Assert.True(Play(pilot, name), pilot.Failure);

        Func<MinigamesMenu, Button?> open = name switch { "flappy" => p => p.FlappyDogBttn, "plank walk" => p => p.PlankWalkBttn, _ => p => p.HoppyBttn };
        // Only a second opening can show a panel left over from the first game.
        MinigamePilot.Open(open);
        host.Step();
        var result = name switch
        {
            "flappy" => SceneManager.FindObjectOfType<FlappyMinigame>()!.ResetGame,
            "plank walk" => SceneManager.FindObjectOfType<PlankWalkMinigame>()!.ResetMenu,
            _ => SceneManager.FindObjectOfType<HoppyManager>()!.player!.ResetMenu,
        };
        Assert.False(result!.activeSelf);
    }

    static bool Play(MinigamePilot pilot, string name) => name switch
    {
        "flappy" => pilot.PlayFlappy(),
        "plank walk" => pilot.PlayPlankWalk(),
        _ => pilot.PlayHoppy(),
    };

    /// <summary>Opens the game and gives every recorded touch at the moment it was first given.</summary>
    static (int Score, int Coins) Replay(HeadlessHost host, string name, Queue<(double At, string Kind, Vector2 Where, float Seconds, string Button)> script, ScriptedTouches touches)
    {
        Func<MinigamesMenu, Button?> open = name switch { "flappy" => p => p.FlappyDogBttn, "plank walk" => p => p.PlankWalkBttn, _ => p => p.HoppyBttn };
        int balance = SaveData.Coins;
        MinigamePilot.Open(open);
        // The search finds active objects only, so just the opened game is set and the other two
        // stay null, which is what the checks in the loop rely on.
        var flappy = SceneManager.FindObjectOfType<FlappyMinigame>();
        var plank = SceneManager.FindObjectOfType<PlankWalkMinigame>();
        var hoppy = SceneManager.FindObjectOfType<HoppyManager>();
        int score = 0;
        // At most 18000 frames, which is five minutes at 60 frames a second and ten at 30.
        for (int f = 0; f < 60 * 300; f++)
        {
            // The small tolerance absorbs rounding in the summed frame times. The loop gives all
            // touches due in this frame, and before the step, so that the game reads them in the
            // same frame as when they were recorded.
            while (script.Count > 0 && script.Peek().At <= Time.time + 1e-4)
            {
                var t = script.Dequeue();
                // A touch given late would change the game without any other sign, so a drift of a
                // millisecond or more fails here and not as a puzzling score.
                Assert.True(Math.Abs(t.At - Time.time) < 1e-3, "a touch at " + t.At + " came due at " + Time.time);
                switch (t.Kind)
                {
                    case "tap": touches.Tap(t.Where); break;
                    case "hold": touches.Hold(t.Where, t.Seconds); break;
                    // Only hoppy is played with buttons, so a press can count on that game being
                    // open. Any name but Single means the double hop.
                    default: touches.Press(t.Button == "Single" ? hoppy!.player!.singleBtn : hoppy!.player!.doubleBtn); break;
                }
            }
            host.Step();
            // What the game paid is in the balance once its result panel is up.
            if (flappy != null) { score = flappy.score; if (flappy.ResetGame!.activeSelf) break; }
            if (plank != null) { score = plank.score; if (plank.ResetMenu!.activeSelf) break; }
            // The end clears hoppy's score as it pays: it is the one the timer ended at.
            if (hoppy != null) { if (!hoppy.player!.complete) score = hoppy.Score; if (hoppy.player.ResetMenu!.activeSelf) break; }
        }
        return (score, SaveData.Coins - balance);
    }
}
