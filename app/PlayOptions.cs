namespace Scamperoo.App;

public sealed class PlayOptions
{
    public int Runs = 3;
    public int Seed = 1;
    public PilotKind Pilot = PilotKind.Steer;
    /// <summary>The store; null keeps the progress in memory only.</summary>
    public IKeyValueStore? Store;
    /// <summary>The game's files (caches, logs) as on a device; null gives the host a temporary folder of its own.</summary>
    public string? DataFolder;
    /// <summary>Simulated seconds after which the pilot lets go, so a run always ends.</summary>
    public float MaxRunSeconds = 90f;
    public ExitPath Exit = ExitPath.Home;
    /// <summary>After the runs, play the three mini-games from the hub.</summary>
    public bool Minigames;
    /// <summary>In the tutorial, the lesson (counted from 1) the pilot leaves unanswered; 0 answers every one.</summary>
    public int FailLesson;
    /// <summary>Simulated seconds the tutorial may take before the session gives up on it.</summary>
    public float MaxTutorialSeconds = 600f;
    public TextWriter? Out;
    /// <summary>Days played one after another; each after the first starts the next morning.</summary>
    public int Days = 1;
    /// <summary>The wall clock the days move on from; the system's when not given.</summary>
    public TimeProvider? Clock;
    /// <summary>
    /// Where the last session on this save left the game's clock in its file; the session never starts before it,
    /// nor before the clock and the last looks the save itself holds.
    /// </summary>
    public ClockLeft? ClockEndedAt;
    /// <summary>
    /// Where the session starts, decided before it from <see cref="Clock"/>, <see cref="ClockEndedAt"/> and the store;
    /// when not given, the session decides it as it boots (the store's clock and looks only on a data folder).
    /// </summary>
    public PlayStart? Start;
    /// <summary>The session keeps its clock beside the save (in <see cref="DataFolder"/>) as it plays; false where it was told it cannot.</summary>
    public bool KeepClock = true;
    /// <summary>What the stand-in for the advert network's location service answers: in the consent area or not.</summary>
    public bool ConsentInArea = true;
    /// <summary>The hub habits, in order; all of <see cref="HubHabits.All"/> when not given.</summary>
    public IReadOnlyList<HubHabit>? Habits;
}
