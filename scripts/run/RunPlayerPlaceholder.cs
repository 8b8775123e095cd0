// Stand-ins for types the audio shell defines; removed when it lands.

public static class GameAudioController
{
    public static void PlayMainMusic() { }
}
