// Stand-ins for types the device utilities and the audio shell define; removed when those land.

public static class DeviceProfiles
{
    public static float GetDeviceDPI() => Screen.dpi;
}

/// <summary>Stand-in: whether sound effects are muted.</summary>
public static class AudioManager
{
    public static bool SFXMuted;
}

/// <summary>Stand-in: the sound cues the run world plays.</summary>
public static class GameAudioController
{
    public static void PlayMainMusic() { }
    public static void PlayCoin(bool rising) { }
}
