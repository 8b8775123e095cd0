/*
 * Drives the debug helpers through a headless host: a test builds scene objects, taps keys, steps
 * frames and then reads the time scale, the run, the files or the transforms. Taps come before the
 * step because the components see them only when a frame runs. Much of the state involved is
 * static (cheat setting, screenshot index and folder, current run, log), so the constructor sets
 * it to a known start and Dispose puts part of it back. xUnit builds a new instance for each test
 * and each theory row, so the two bracket every case.
 */
using LXUtils;

namespace Scamperoo.Tests.Utility;

public sealed class DebugBehaviourTests : IDisposable
{
    readonly HeadlessHost m_Host;
    readonly string m_Dir;

    public DebugBehaviourTests()
    {
        m_Host = new HeadlessHost();
        m_Dir = Path.Combine(Path.GetTempPath(), "scamperoo-shots-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Dir);
        // Screenshots land in this test's own folder, which lets tests prove by listing it that
        // none was taken.
        ScreenCapture.BaseFolder = m_Dir;
        // The index is static and would carry over from an earlier test; the screenshot test
        // counts on starting at 0.
        ScreenShotUtility.index = 0;
        // On by default here because the keys are dead without it; the test of the off state
        // switches it off itself.
        DebugSettings.CheatsEnabled = true;
        csBrollyhop.Instance = null;
        Log.Clear();
    }

    public void Dispose()
    {
        DebugSettings.CheatsEnabled = false;
        csBrollyhop.Instance = null;
        if (Directory.Exists(m_Dir)) Directory.Delete(m_Dir, true);
    }

    /// <summary>
    /// The scale does not follow the digit: 2 gives 2, 8 gives 40, and 5 gives 0.00001, which
    /// nearly stops time where 0 stops it fully.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.Keypad2 }, 2f)]
    [InlineData(new[] { KeyCode.Keypad8 }, 40f)]
    [InlineData(new[] { KeyCode.Keypad5 }, 0.00001f)]
    [InlineData(new[] { KeyCode.Keypad9, KeyCode.Keypad3 }, 20f)] // two digits in one frame: the higher wins
    [InlineData(new[] { KeyCode.Keypad0 }, 0f)]
    public void KeypadDigitsSetTheTimeScale(KeyCode[] keys, float expected)
    {
        new SceneObject("debug").AddComponent<TimeScaleChanger>();
        foreach (var k in keys) Keyboard.Tap(k);
        m_Host.Step();
        Assert.Equal(expected, Time.timeScale);
    }

    [Fact]
    public void DebugKeysDoNothingWhileTheSettingIsOff()
    {
        DebugSettings.CheatsEnabled = false;
        new SceneObject("debug").AddComponent<TimeScaleChanger>();
        var run = new SceneObject("run").AddComponent<csBrollyhop>();
        csBrollyhop.Instance = run;
        var shortcuts = new SceneObject("keys").AddComponent<ShortcutManager>();
        shortcuts.shortcuts.Add(new ShortcutManager.Shortcuts { keyCode = KeyCode.I, type = ShortcutManager.ShortcutType.Invincibility });
        new SceneObject("shots").AddComponent<ScreenShotUtility>();
        Keyboard.Tap(KeyCode.Keypad8); Keyboard.Tap(KeyCode.I); Keyboard.Tap(KeyCode.A);
        m_Host.Step();
        // Called directly, without a key press, so the setting must also hold inside the shortcut
        // and not only where keys are read.
        shortcuts.shortcuts[0].RunShortcut();
        Assert.Equal(1f, Time.timeScale);
        Assert.False(run.IsInvincible);
        // An empty listing also rules out a Screenshots folder created without a picture in it.
        Assert.Empty(Directory.GetFileSystemEntries(m_Dir));
    }

    [Fact]
    public void ShortcutsOnOneKeyRunInListOrder()
    {
        var run = new SceneObject("run").AddComponent<csBrollyhop>();
        var player = new SceneObject("player").AddComponent<GamePlayer>();
        run.m_GamePlayer = player;
        csBrollyhop.Instance = run;
        var m = new SceneObject("keys").AddComponent<ShortcutManager>();
        m.shortcuts.Add(new ShortcutManager.Shortcuts { keyCode = KeyCode.T, type = ShortcutManager.ShortcutType.TimeScale, TimeScaleAmount = 3f });
        // Both T entries run in the same frame, 3 first and then 0.25, so the later one stands;
        // the reverse order would leave 3.
        m.shortcuts.Add(new ShortcutManager.Shortcuts { keyCode = KeyCode.T, type = ShortcutManager.ShortcutType.TimeScale, TimeScaleAmount = 0.25f });
        m.shortcuts.Add(new ShortcutManager.Shortcuts { keyCode = KeyCode.I, type = ShortcutManager.ShortcutType.Invincibility });
        m.shortcuts.Add(new ShortcutManager.Shortcuts { keyCode = KeyCode.K, type = ShortcutManager.ShortcutType.InstaDeath });
        Keyboard.Tap(KeyCode.T); Keyboard.Tap(KeyCode.I); Keyboard.Tap(KeyCode.K);
        m_Host.Step();
        Assert.Equal(0.25f, Time.timeScale);
        Assert.True(run.IsInvincible);
        Assert.Equal(PlayerState.Dead, player.currentPlayerState);
        // Invincibility is a toggle: the first tap turned it on, this one turns it off.
        Keyboard.Tap(KeyCode.I);
        m_Host.Step();
        Assert.False(run.IsInvincible);
    }

    /// <summary>
    /// The constructor leaves the current run null, so both shortcuts fire with nothing to act on
    /// and must log no error.
    /// </summary>
    [Fact]
    public void ShortcutsWithoutARunDoNothing()
    {
        var m = new SceneObject("keys").AddComponent<ShortcutManager>();
        m.shortcuts.Add(new ShortcutManager.Shortcuts { keyCode = KeyCode.I, type = ShortcutManager.ShortcutType.Invincibility });
        m.shortcuts.Add(new ShortcutManager.Shortcuts { keyCode = KeyCode.I, type = ShortcutManager.ShortcutType.InstaDeath });
        Keyboard.Tap(KeyCode.I);
        m_Host.Step();
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void ScreenshotStepsPastAnExistingFileOnceAndReplacesTheNext()
    {
        string shots = Path.Combine(m_Dir, "Screenshots");
        Directory.CreateDirectory(shots);
        File.WriteAllText(Path.Combine(shots, "Screenshot-0.png"), "old0");
        File.WriteAllText(Path.Combine(shots, "Screenshot-1.png"), "old1");
        new SceneObject("shots").AddComponent<ScreenShotUtility>();
        // A known colour lets the pixel check below tell the new picture from the old text.
        ScreenCapture.FillColor = Color.green;
        Keyboard.Tap(KeyCode.A);
        m_Host.Step();

        // Number 0 is taken, so the index moves to 1; that file exists too, yet it is overwritten
        // and not skipped.
        Assert.Equal(1, ScreenShotUtility.index);
        Assert.Equal("old0", File.ReadAllText(Path.Combine(shots, "Screenshot-0.png")));
        var png = new Texture2D(1, 1);
        Assert.True(png.LoadImage(File.ReadAllBytes(Path.Combine(shots, "Screenshot-1.png"))));
        Assert.Equal((Screen.width, Screen.height), (png.width, png.height));
        Assert.Equal(Color.green, png.GetPixel(0, 0));
    }

    /// <summary>
    /// Each menu flips on its own, so a mixed list stays mixed. Neither object has a parent, so its
    /// own flag equals its hierarchy state.
    /// </summary>
    [Fact]
    public void QTogglesTheMenusByTheirHierarchyState()
    {
        var shown = new SceneObject("shown");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var u = new SceneObject("shots").AddComponent<ScreenShotUtility>();
        u.menus.Add(shown); u.menus.Add(hidden);
        Keyboard.Tap(KeyCode.Q);
        m_Host.Step();
        Assert.False(shown.activeSelf);
        Assert.True(hidden.activeSelf);
    }

    [Fact]
    public void CompileTimeCheckerOnlyReportsAndWritesNothing()
    {
        string cwd = Directory.GetCurrentDirectory();
        var before = Directory.GetFileSystemEntries(cwd).Length;
        var c = new CompileTimeChecker();
        Assert.True(c.IsStale);
        Assert.Equal(before, Directory.GetFileSystemEntries(cwd).Length);
        Assert.False(Directory.Exists(Path.Combine(cwd, "Assets")));
        Assert.Equal("04/20/2015 10:27:40", CurrentCompileTime.Time);
    }

    [Fact]
    public void MeshFloatStaysStillForTwoSecondsThenBobsOverItsParent()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(4, 0, 7);
        var child = new SceneObject("mesh");
        child.transform.SetParent(parent.transform, false);
        child.transform.position = new Vector3(4.5f, 1f, 7.5f);
        child.AddComponent<MeshFloat>();
        // Stops just short of two seconds; the next 0.2 s brings the total to 2.15 s, past the
        // delay.
        m_Host.RunFor(1.95f);
        Assert.Equal(new Vector3(4.5f, 1f, 7.5f), child.transform.position);
        m_Host.RunFor(0.2f);
        var p = child.transform.position;
        // Once it bobs, x and z snap from 4.5 and 7.5 to the parent's 4 and 7, while y stays
        // within 0.02 of its starting 1.
        Assert.Equal((4f, 7f), (p.x, p.z));
        Assert.InRange(p.y, 0.98f, 1.02f);
    }

    [Fact]
    public void RotateSpinsAboutZByFrameTime()
    {
        var o = new SceneObject("spinner");
        o.AddComponent<Rotate>().rotationSpeed = 90f;
        m_Host.StepFrames(30);
        // 45 degrees at 90 a second is half a second, so 30 steps rely on frames of 1/60 s.
        Assert.Equal(45f, o.transform.localEulerAngles.z, 2);
        o.SetActive(false);
        m_Host.StepFrames(30);
        Assert.Equal(45f, o.transform.localEulerAngles.z, 2);
    }
}
