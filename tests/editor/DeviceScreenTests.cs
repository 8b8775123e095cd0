
/*
 * Drives the editor's device screen frame by frame, with a LevelStoreServer answering on loopback,
 * and reads the outcome from the texts and controls drawn and from static state. The screen tests
 * point REDataStore at the server before the first Host.Step, as that step already asks for the
 * level data. Later steps let replies arrive and carry ScriptedInput clicks to the controls. The
 * scene test does without a server and loads the editor scene itself.
 */
namespace Scamperoo.Tests.Editor;

/// <summary>The phone's launcher screen, from "Download" to "Play!", against a level store on loopback.</summary>
public class DeviceScreenTests
{
    [Fact]
    public void TheScreenDownloadsThenOffersTheSpeedAndTheTestRun()
    {
        // Replies in lockstep: a loopback reply on a fast machine could otherwise land in the very frame it was asked in.
        var f = new EditorFixture(new HostOptions { WorkerReplyFrames = 2 });
        using var server = new LevelStoreServer();
        REDataStore.ServiceAddress = server.Address;
        REDataStore.AccessToken = LevelStoreServer.Token;
        server.Tiles.Add(new("A", "{\"Name\":\"A\",\"Type\":\"Run\"}"));

        // The editor starts and asks for everything; the reply is read two frames later.
        f.Host.Step();
        Assert.True(EditorFixture.Shows("Downloading"));
        // The two texts share a beginning, so this also relies on Shows matching a whole text.
        Assert.False(EditorFixture.Shows("Download"));
        EditorFixture.Until(f.Host, () => EditorFixture.Shows("Speed: Incrementing"), what: "the ready screen");
        Assert.True(REMain.IsIncrementingSpeed);
        Assert.Single(f.Main.m_MasterTiles);
        Assert.NotNull(ImmediateGui.FindAll(GuiControlKind.Button).SingleOrDefault(b => b.Text.StartsWith("Play! ")));

        // Halfway along the bar: 0.3 + 0.5 * (0.6 - 0.3) = 0.45.
        var bar = ImmediateGui.FindAll(GuiControlKind.Scrollbar).Single();
        ScriptedInput.MouseClick(bar.ScreenCenter);
        f.Host.StepFrames(2);
        Assert.Equal(0.45f, REMain.TestingSpeed, 3);
        Assert.True(EditorFixture.Shows("Speed: 0.450"));
        Assert.False(REMain.IsIncrementingSpeed);

        var play = ImmediateGui.FindAll(GuiControlKind.Button).Single(b => b.Text.StartsWith("Play! "));
        ScriptedInput.MouseClick(play.ScreenCenter);
        f.Host.StepFrames(3);
        Assert.True(REMain.IsInTestingMode);
        // Starting the run takes the editor down, and the downloaded tiles are left in the
        // temporary file read below.
        Assert.Null(REMain.Instance);
        Assert.Contains("\"Name\":\"A\"", Lumbrix.IO.LXFile.ReadAllText("tempeditorfile_tiles.json"));
        // The flag is static and would outlast this test.
        REMain.IsInTestingMode = false;
    }

    [Fact]
    public void AnEmptyDownloadReturnsToTheDownloadButtonWhichTriesAgain()
    {
        var f = new EditorFixture();
        using var server = new LevelStoreServer();
        REDataStore.ServiceAddress = server.Address;
        REDataStore.AccessToken = LevelStoreServer.Token;
        f.Host.Step();
        EditorFixture.Until(f.Host, () => EditorFixture.Shows("Download"), what: "the download button");
        Assert.Single(server.Requests);

        // Set before the click so that the second reply is held back and "Downloading" stays up
        // long enough to be seen; Release lets it go at the end.
        server.Next = LevelStoreServer.Fault.Hold;
        f.Click("Download", frames: 2);
        f.Host.Step();
        Assert.True(EditorFixture.Shows("Downloading"));
        EditorFixture.Until(f.Host, () => server.Functions.Count == 2, what: "the second load");
        Assert.Equal(new[] { "level/loadAll", "level/loadAll" }, server.Functions);
        server.Release();
    }
}

/// <summary>The editor's own scene.</summary>
public class EditorSceneTests
{
    [Fact]
    public void TheEditorSceneStartsOnTheDeviceScreenWithItsCameraRig()
    {
        var f = new EditorFixture();
        // The fixture brings its own REMain, which has to go first, or the Instance found below
        // might not be the scene's.
        EngineObject.DestroyImmediate(f.Main.sceneObject);
        Scamperoo.Content.ContentRegistry.RegisterAll();
        SceneManager.LoadScene(Scamperoo.Content.EditorScene.Name);
        f.Host.StepFrames(2);
        Assert.NotNull(REMain.Instance);
        Assert.NotNull(REMain.Instance!.m_SmoothFollowCamera);
        Assert.NotNull(SceneObject.Find("Camera Target"));
        Assert.True(EditorFixture.Shows("Download"));
    }
}
