using System.Globalization;

namespace Scamperoo.App;

/// <summary>
/// Plays the tutorial as a new player does: reads the prompt the run overlay shows on a lesson cell and, after a
/// short human-like pause, answers with the move it asks for (a swipe, or a double tap for the shield). It keeps
/// count of the lessons it met and passed. One lesson can be left unanswered on purpose, to show what the game
/// does then: on a lesson that slows the dog, the dog stands and waits for the move; on the others it runs on.
/// </summary>
public sealed class TutorialPilot
{
    /// <summary>The lessons of the shipped tutorial track, as a new player meets them (the play tests count them).</summary>
    public const int Lessons = 8;

    /// <summary>How long a lesson left unanswered on purpose is watched before the pilot answers it after all.</summary>
    public const float UnansweredSeconds = 8f;
    const float ReactionMin = 0.35f, ReactionSpread = 0.4f, RetrySeconds = 0.6f;

    enum Move { None, Left, Right, Up, Down, DoubleTap }

    // Its own generator, seeded from the play seed: the same pauses on every runtime, and the game's draws untouched.
    Pcg32 m_Reaction;
    readonly int m_FailLesson;
    stCell.Handle m_Lesson;
    bool m_LessonPassed;
    bool m_Failing;
    float m_AnswerAt;
    float m_WatchAt, m_WatchZ;
    string m_Prompt = "";

    /// <summary>Lessons whose prompt asked for a move, in the order met.</summary>
    public int Reached { get; private set; }
    public int Passed { get; private set; }
    /// <summary>What happened to the lesson left unanswered on purpose; empty when none was.</summary>
    public string Unanswered { get; private set; } = "";
    public int Moves { get; private set; }

    /// <param name="seed">Seeds the human-like pause before each answer.</param>
    /// <param name="failLesson">The lesson (counted from 1) to leave unanswered; 0 answers every one.</param>
    public TutorialPilot(int seed, int failLesson)
    {
        m_Reaction = new Pcg32(seed);
        m_FailLesson = failLesson;
    }

    /// <summary>Whether the dog is on a cell of the tutorial's own lessons (the free-move stretches are steered).</summary>
    public static bool OnLessonCell
    {
        get
        {
            if (SaveData.CompletedTutorial) return false;
            string name = TempData.PlayerCurrentCell?.TileDefinition?.Name ?? "";
            return name.StartsWith("Tutorial", StringComparison.Ordinal) && !name.Contains("FreeMove", StringComparison.Ordinal);
        }
    }

    /// <summary>The prompt on screen, or empty when the overlay shows none.</summary>
    public static string ShownPrompt(NMenuManager menus)
    {
        var overlay = menus.m_MenuPlay;
        if (overlay == null || overlay.tutorial == null || !overlay.tutorial.activeInHierarchy || overlay.tutorialText == null) return "";
        return overlay.tutorialText.text ?? "";
    }

    static Move MoveFor(string prompt)
    {
        if (prompt.StartsWith("Swipe Left", StringComparison.Ordinal)) return Move.Left;
        if (prompt.StartsWith("Swipe Right", StringComparison.Ordinal)) return Move.Right;
        if (prompt.StartsWith("Swipe Up", StringComparison.Ordinal)) return Move.Up;
        if (prompt.StartsWith("Swipe Down", StringComparison.Ordinal)) return Move.Down;
        if (prompt.StartsWith("Double Tap", StringComparison.Ordinal)) return Move.DoubleTap;
        return Move.None;
    }

    /// <summary>One frame of the pilot, before the frame is stepped.</summary>
    public void Update(NMenuManager menus)
    {
        float now = Time.time;
        var cell = TempData.PlayerCurrentCell;
        var lesson = m_Lesson.Cell;

        if (lesson is not null && !m_LessonPassed && lesson.LessonPassed)
        {
            m_LessonPassed = true;
            Passed++;
        }
        // Left behind without the move: only the lesson skipped on purpose is told about.
        if (m_Failing && !ReferenceEquals(cell, lesson) && Unanswered.Length == 0)
            Unanswered = Describe("the dog ran on without it");

        if (cell is null || TempData.GameState != GameState.Playing || TempData.IsPaused) return;
        var move = MoveFor(ShownPrompt(menus));
        if (move == Move.None) return;

        if (!ReferenceEquals(cell, lesson))
        {
            m_Lesson = cell.GetHandle();
            m_LessonPassed = cell.LessonPassed;
            m_Prompt = ShownPrompt(menus).Replace('\n', ' ');
            Reached++;
            m_Failing = Reached == m_FailLesson;
            // Where the dog is once a slowing lesson has brought it to its stop.
            m_WatchAt = now + UnansweredSeconds / 2f;
            m_WatchZ = float.NaN;
            m_AnswerAt = now + (m_Failing ? UnansweredSeconds : ReactionMin + m_Reaction.Next() / 4294967296f * ReactionSpread);
        }
        if (m_Failing && float.IsNaN(m_WatchZ) && now >= m_WatchAt) m_WatchZ = TempData.PlayerPosition.z;
        if (m_LessonPassed || now < m_AnswerAt) return;

        var player = GamePlayer.m_GamePlayer;
        if (player == null || player.currentPlayerState is not (PlayerState.Running or PlayerState.SuperBoost)) return;
        if (m_Failing && Unanswered.Length == 0)
        {
            float moved = float.IsNaN(m_WatchZ) ? float.PositiveInfinity : TempData.PlayerPosition.z - m_WatchZ;
            Unanswered = Describe(moved < 0.5f
                ? "the dog stood and waited for the move, which came " +
                  UnansweredSeconds.ToString("0", CultureInfo.InvariantCulture) + " s late"
                : "the dog ran on without it");
        }
        Answer(move);
        m_AnswerAt = now + RetrySeconds;
    }

    string Describe(string what) => "lesson " + Reached + " \"" + m_Prompt + "\" left unanswered: " + what;

    static Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    void Answer(Move move)
    {
        Moves++;
        switch (move)
        {
            case Move.Left: ScriptedInput.Swipe(Centre, Centre + new Vector2(-300f, 0f), movedFrames: 2); break;
            case Move.Right: ScriptedInput.Swipe(Centre, Centre + new Vector2(300f, 0f), movedFrames: 2); break;
            case Move.Up: ScriptedInput.Swipe(Centre, Centre + new Vector2(0f, 300f), movedFrames: 2); break;
            case Move.Down: ScriptedInput.Swipe(Centre, Centre + new Vector2(0f, -300f), movedFrames: 2); break;
            case Move.DoubleTap: ScriptedInput.DoubleTap(Centre); break;
        }
    }
}
