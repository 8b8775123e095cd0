namespace Scamperoo.Engine;

/// <summary>
/// Captures of the screen. Headless there is no picture, so a capture is the screen size filled with
/// <see cref="FillColor"/>; the file is a real PNG that any image viewer opens.
/// </summary>
public static class ScreenCapture
{
    public static Color FillColor { get; set; } = Color.black;
    /// <summary>Where relative capture paths are written; the working folder unless a test moves it.</summary>
    public static string BaseFolder { get; set; } = Directory.GetCurrentDirectory();
    /// <summary>Full paths written since the last reset.</summary>
    public static readonly List<string> Written = new();

    static ScreenCapture() => HeadlessHost.EngineReset += () =>
    {
        FillColor = Color.black; BaseFolder = Directory.GetCurrentDirectory(); Written.Clear();
    };

    public static Texture2D CaptureScreenshotAsTexture()
    {
        var t = new Texture2D(Screen.width, Screen.height);
        t.Fill(FillColor);
        t.Apply();
        return t;
    }

    /// <summary>Writes the PNG; errors of the file system reach the caller.</summary>
    public static string CaptureScreenshot(string path)
    {
        string full = Path.IsPathRooted(path) ? path : Path.Combine(BaseFolder, path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Replaced whole beside its name like every file the game writes: never through a link left there. The
        // capture is the only writer of its names, so a side file a killed capture left is its own to remove.
        SideFiles.RemoveLeftovers(full);
        SideFiles.Replace(full, CaptureScreenshotAsTexture().EncodeToPNG());
        Written.Add(full);
        return full;
    }
}
