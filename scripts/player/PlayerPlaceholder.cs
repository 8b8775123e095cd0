// Stand-ins for the sound shell and for screen-stack members the run needs before their own code lands.

public static class AudioManager
{
    public static bool SFXMuted;
}

public static class GameAudioController
{
    public static void PlayMainMusic() { }
    public static void PlayCoin(bool rising) { }
}

public static class NMenuManagerPlaceholderMembers
{
    extension(NMenuManager)
    {
        public static void UpdateCoinDisplay() { }
    }
}
