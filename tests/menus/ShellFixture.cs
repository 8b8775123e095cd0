using Scamperoo.Content;

namespace Scamperoo.Tests.Menus;

/// <summary>
/// A fresh engine with the shipped content, and helpers to reach the shell's screens. An instance is the shipped
/// main scene already loaded, with its screen stack and hub, for the smaller screens to live in.
/// </summary>
internal sealed class ShellFixture
{
    public readonly HeadlessHost Host;
    public readonly NMenuManager Manager;
    public readonly MenuMain2 Hub;

    public ShellFixture()
    {
        Host = Start();
        Manager = LoadMain(Host);
        Hub = Manager.m_MenuMain2!;
        Host.RunFor(0.5f);
    }

    public string[] Screens => Stack(Manager);

    public static T Widget<T>(string name, SceneObject? parent = null) where T : Component, new()
    {
        var o = new SceneObject(name);
        if (parent != null) o.transform.SetParent(parent.transform, false);
        return o.AddComponent<T>();
    }

    public static HeadlessHost Start(bool tutorialDone = true, bool ageGiven = true, bool reviveTaught = true, int seed = 777,
        IKeyValueStore? store = null)
    {
        var host = new HeadlessHost(new HostOptions { Seed = seed, Store = store });
        GameStatics.ResetAndRegisterContent();
        SaveData.CompletedTutorial = tutorialDone;
        SaveData.CompletedResTutorial = reviveTaught;
        if (ageGiven) { KeyValueStore.SetInt("HasSetAge", 1); KeyValueStore.SetInt("PlayersAge", 20); }
        // The hub's login popup is not what these tests look at.
        RemoteConfig.SetDefaults(new Dictionary<string, object>());
        Log.Clear();
        return host;
    }

    /// <summary>Loads the main scene directly (defaults registered as the loader would) and runs its start steps.</summary>
    public static NMenuManager LoadMain(HeadlessHost host)
    {
        var defaults = new Dictionary<string, object>();
        foreach (var (k, v) in LoadGame.RemoteDefaults) defaults[k] = v;
        // The hub's login popup stays away unless a test asks for it.
        defaults["Daily_Login_Reward"] = 1;
        RemoteConfig.SetDefaults(defaults);
        SceneManager.LoadScene(MainScene.Name);
        host.Step();
        host.Step();
        Assert.True(NMenuManager.Manager != null, "the main scene has no screen stack");
        return NMenuManager.Manager!;
    }

    public static string[] Stack(NMenuManager m) => m.MenuStack.Reverse().Select(s => s.GetType().Name).ToArray();

    public static bool Click(Button? b)
    {
        Assert.NotNull(b);
        return b!.Click();
    }

    /// <summary>Presses the one button on screen with this object name, as a player's finger would.</summary>
    public static void Press(string name)
    {
        var shown = SceneManager.FindObjectsOfType<Button>().Where(b => b.name == name && b.sceneObject.activeInHierarchy).ToList();
        Assert.True(shown.Count == 1, shown.Count + " buttons named " + name + " on screen");
        Assert.True(shown[0].Click(), name + " did not take the press");
    }

    /// <summary>Whether a button with this object name is on screen.</summary>
    public static bool Shows(string name)
        => SceneManager.FindObjectsOfType<Button>().Any(b => b.name == name && b.sceneObject.activeInHierarchy);

    public static string Problems()
        => string.Join("\n", Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Level + ": " + e.Message));
}
