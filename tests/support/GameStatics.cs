using Lumbrix.IO;
using Scamperoo.Content;

namespace Scamperoo.Tests.Support;

/// <summary>
/// The game keeps its run, save and level state in statics that outlive a new engine; every test that plays on
/// the shipped content starts from this clean slate.
/// </summary>
internal static class GameStatics
{
    /// <summary>Clears every game static and registers the shipped content again (call after creating the host).</summary>
    public static void ResetAndRegisterContent()
    {
        // Stand-in documents and templates of earlier tests must not shadow the shipped ones.
        Resources.Reset(keepRegistrations: false);
        RemoteConfig.Reset();
        SaveData.ResetCaches();
        GameConstants.ResetToDefaults();
        TempData.ResetAll();
        Mission.ResetForTests();
        DrawingSettings.Reset();
        BHSegmentManager.ResetForTests();
        VantroEnvironmentManager.ResetForTests();
        NoJumpZone.JumpZones.Clear();
        stCell.ForgetFailures();
        stCell.idIndex = 0;
        DailyTaskManager.SpawningLetters = false;
        REMain.IsInTestingMode = false;
        REMain.IsIncrementingSpeed = false;
        LXFile.Clear();
        Analytics.Clear();
        csBrollyhop.isOnline = false;
        csBrollyhop.hasPickedAge = false;
        csBrollyhop.PlayersAge = 0;
        GamePlayer.highscoreCount = 0;
        ContentRegistry.RegisterAll();
        PlayerContent.RegisterAll();
    }
}
