using System.Text.Json.Nodes;
using Lumbrix.IO;
using Scamperoo.Content;
using Scamperoo.Tests.Level;

namespace Scamperoo.Tests.Editor;

/// <summary>A fresh engine with the editor's statics at their start values and one editor main in the scene.</summary>
internal sealed class EditorFixture
{
    public readonly HeadlessHost Host;
    public readonly REMain Main;

    public EditorFixture(HostOptions? options = null)
    {
        Host = new HeadlessHost(options);
        LevelFixture.ResetStatics();
        GameConstants.MinSpeed = 0.3f;
        GameConstants.MaxSpeed = 0.5f;
        REMain.TestingSpeed = GameConstants.MinSpeed;
        // Whatever the machine's settings say, tests never talk to a real level store.
        REDataStore.ServiceAddress = "";
        REDataStore.AccessToken = "";
        Main = new SceneObject("Editor").AddComponent<REMain>();
        REMain.Instance = Main;
    }

    /// <summary>Clicks the control that showed this text in the last frame, then steps until its queued work has run.</summary>
    public void Click(string text, GuiControlKind kind = GuiControlKind.Button, int frames = 3)
    {
        var c = ImmediateGui.Find(text, kind);
        Assert.True(c is not null, "nothing showed \"" + text + "\"; shown: " + string.Join(" | ", ImmediateGui.LastFrameControls.Select(x => x.Text).Where(t => t.Length > 0).Distinct()));
        ScriptedInput.MouseClick(c!.ScreenCenter);
        Host.StepFrames(frames);
    }

    /// <summary>Focuses the text field at that index and types into it.</summary>
    public void TypeInto(int field, string text)
    {
        var c = ImmediateGui.FindAll(GuiControlKind.TextArea).ElementAt(field);
        ScriptedInput.MouseClick(c.ScreenCenter);
        Host.StepFrames(2);
        ImmediateGui.Type(text);
        Host.StepFrames(2);
    }

    /// <summary>
    /// Steps until the condition holds. Replies from loopback servers arrive on other threads, so only a generous
    /// wall-clock guard (a busy machine can be slow) ends a wait that would otherwise hang.
    /// </summary>
    public static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            host.Step();
            if (guard.Elapsed > Stepping.HangGuard) break;
            Thread.Yield();
        }
        Assert.True(condition(), "timed out waiting for " + what);
    }

    public void Until(Func<bool> condition, string what) => Until(Host, condition, what);

    public static bool Shows(string text) => ImmediateGui.LastFrameControls.Any(c => c.Text == text);

    public static JsonNode Node(string json) => JsonNode.Parse(json.Replace('\'', '"'))!;

    /// <summary>A tile record shown by one tile object, so that record callbacks reach an object.</summary>
    public static (RETileData Data, RETileInstance Tile) ShownTile(string name = "T")
    {
        var data = new RETileData { Name = name };
        var tile = new RETileInstance(data);
        data.IsDirty = false;
        return (data, tile);
    }

    /// <summary>The shipped document's text, whatever stand-ins earlier tests registered under its path.</summary>
    public static string ShippedText(string name)
    {
        Resources.UnregisterAll("JSON/LevelData/");
        Resources.Unload("JSON/LevelData/" + name);
        ContentRegistry.RegisterAll();
        var asset = Resources.Load<TextAsset>("JSON/LevelData/" + name);
        Assert.NotNull(asset);
        return asset!.text;
    }

    public static void ClearFileTable() => LXFile.Clear();
}
