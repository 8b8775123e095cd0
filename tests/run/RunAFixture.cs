using Scamperoo.Tests.Support;
using Lumbrix.IO;
using Scamperoo.Content;

namespace Scamperoo.Tests.Run;

/// <summary>A fresh engine and game statics, with the shipped content registered and nothing else.</summary>
internal static class RunAFixture
{
    public static HeadlessHost Start(bool tutorialDone = true, int seed = 4242)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed });
        KeyValueStore.Backend = new MemoryKeyValueStore();
        GameStatics.ResetAndRegisterContent();
        SaveData.CompletedTutorial = tutorialDone;
        Log.Clear();
        return host;
    }

    /// <summary>Loads the main scene and runs its first frame (every start step).</summary>
    public static csBrollyhop LoadMain(HeadlessHost host)
    {
        SceneManager.LoadScene(MainScene.Name);
        host.Step();
        Assert.True(csBrollyhop.Instance != null, "the main scene has no run controller");
        return csBrollyhop.Instance!;
    }

    /// <summary>Puts the player on a cell of the chain at a progress through it.</summary>
    public static void PlaceOn(csBrollyhop run, int index, float timer)
    {
        TempData.PlayerCurrentCell = run.m_cells[index];
        TempData.PlayerTimer = timer;
    }

    public static string Problems()
        => string.Join("\n", Log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Level + ": " + e.Message));
}
