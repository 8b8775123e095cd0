namespace Scamperoo.Engine;

// Stand-in with the same shape as the device information layer that is on its way; removed when it lands.

public enum ScreenOrientation { Unknown, Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

/// <summary>The orientation the screen takes and the rotations the game allows.</summary>
public static class DeviceInfo
{
    public static ScreenOrientation orientation { get; set; } = ScreenOrientation.Portrait;
    public static bool autorotateToPortrait { get; set; } = true;
    public static bool autorotateToPortraitUpsideDown { get; set; }
    public static bool autorotateToLandscapeLeft { get; set; }
    public static bool autorotateToLandscapeRight { get; set; }

    static DeviceInfo() => HeadlessHost.EngineReset += Reset;

    public static void Reset()
    {
        orientation = ScreenOrientation.Portrait;
        autorotateToPortrait = true;
        autorotateToPortraitUpsideDown = false;
        autorotateToLandscapeLeft = false;
        autorotateToLandscapeRight = false;
    }
}
