namespace Scamperoo.Engine;

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>
/// What the device tells about itself: model text, density, orientation and the rotations the game allows, and
/// the quality level. Headless values are fixed defaults that tests change; the host reset restores them.
/// </summary>
public static class DeviceInfo
{
    public const string DefaultModel = "Headless Device";

    public static string model { get; set; } = DefaultModel;
    /// <summary>Screen dots per inch as the device reports them (0 when it reports none).</summary>
    public static float dpi { get => Screen.dpi; set => Screen.dpi = value; }
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }

    /// <summary>Quality level, 0 being the lowest.</summary>
    public static int qualityLevel { get; set; } = QualityLevels - 1;
    public const int QualityLevels = 3;

    static DeviceInfo() => HeadlessHost.EngineReset += Reset;

    /// <summary>Call once before a host is made when the defaults matter from the first frame.</summary>
    public static void Reset()
    {
        model = DefaultModel;
        Screen.dpi = 420f;
        orientation = ScreenOrientation.Portrait;
        autorotateToPortrait = true;
        autorotateToPortraitUpsideDown = false;
        autorotateToLandscapeLeft = false;
        autorotateToLandscapeRight = false;
        qualityLevel = QualityLevels - 1;
    }
}
