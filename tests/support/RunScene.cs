using Scamperoo.Content;

namespace Scamperoo.Tests.Support;

/// <summary>The main scene with its run controller, as the run's and the dog's tests load it.</summary>
internal static class RunScene
{
    /// <summary>Loads the main scene and runs its first frame (every start step).</summary>
    public static csBrollyhop Load(HeadlessHost host)
    {
        SceneManager.LoadScene(MainScene.Name);
        host.Step();
        Assert.True(csBrollyhop.Instance != null, "the main scene has no run controller");
        return csBrollyhop.Instance!;
    }

    /// <summary>Every warning and error logged so far, one a line, for a failing assertion to show.</summary>
    public static string Problems()
        => string.Join("\n", Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Level + ": " + e.Message));
}
