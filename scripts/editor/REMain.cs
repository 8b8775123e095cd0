/// <summary>
/// The level editor's main behaviour. Its statics outlive the editor scene: the level loaders and the runner's
/// speed read them during a test run of the edited levels.
/// </summary>
public class REMain : Behaviour
{
    /// <summary>Base name of the documents handed to the runner for a test run.</summary>
    public const string TempFileName = "tempeditorfile";

    public static REMain? Instance;

    /// <summary>Fixed run speed of a test run, set from the editor's speed bar.</summary>
    public static float TestingSpeed = GameConstants.MinSpeed;

    /// <summary>A test run of the edited levels is under way; set once and never cleared.</summary>
    public static bool IsInTestingMode;

    /// <summary>The test run ramps its speed as in play instead of holding <see cref="TestingSpeed"/>.</summary>
    public static bool IsIncrementingSpeed;
}
