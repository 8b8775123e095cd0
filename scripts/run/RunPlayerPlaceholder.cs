// Stand-ins for types the device utilities and the audio shell define; removed when those land.

public static class DeviceProfiles
{
    public static float GetDeviceDPI() => Screen.dpi;
}

public static class GameAudioController
{
    public static void PlayMainMusic() { }
}
