using System.Collections;

/// <summary>The rewarded-video flow: which reward was asked for and the loading overlay.</summary>
public static class VideoRewardHelper
{
    public static RewardType lastRequestedVideo;
    public static RewardType lastVideoRewardType;
    public static bool isLoadingVideo;
    /// <summary>How long the loading overlay stays up.</summary>
    public static float LoadingDisplayTime = 2f;
    public static SceneObject? LoadingOverlay;
    public static Text? LoadingText;
    static bool s_HidBanner;

    static VideoRewardHelper() => HeadlessHost.EngineReset += () =>
    {
        lastRequestedVideo = lastVideoRewardType = RewardType.Resurrection;
        isLoadingVideo = false;
        s_HidBanner = false;
        LoadingOverlay = null;
        LoadingText = null;
    };

    public static IEnumerator SetVideoLoadingScreen()
    {
        isLoadingVideo = true;
        var banner = PluginInterface.AdsInstance.Banner;
        s_HidBanner = banner.isShowing;
        if (s_HidBanner) banner.Hide();
        if (LoadingOverlay != null) LoadingOverlay.SetActive(true);
        string text = "Video Loading\n. ";
        float shown = 0f;
        int step = 0;
        var wait = new WaitForSecondsRealtime(0.5f);
        while (isLoadingVideo && shown < LoadingDisplayTime)
        {
            if (LoadingText != null) LoadingText.text = text;
            yield return wait;
            shown += 0.5f;
            step++;
            text = step % 3 == 0 ? "Video Loading\n. " : text + ". ";
        }
        DisableVideoLoadingScreen();
    }

    public static void DisableVideoLoadingScreen()
    {
        isLoadingVideo = false;
        if (LoadingOverlay != null) LoadingOverlay.SetActive(false);
        if (s_HidBanner) PluginInterface.AdsInstance.Banner.Show(PluginInterface.BannerPosition.Bottom);
        s_HidBanner = false;
    }

    /// <summary>Focus left the game (a full-screen video takes it): the overlay closes and the revive offer stops waiting.</summary>
    public static void OnFocusLost()
    {
        if (isLoadingVideo) DisableVideoLoadingScreen();
        var m = NMenuManager.Manager;
        if (m != null && m.m_MenuResurrection != null) m.m_MenuResurrection.watchingVideo = false;
    }

    public static void WatchVideoDeathDoubleCoins()
    {
        lastRequestedVideo = RewardType.DeathDoubleCoins;
        var ads = PluginInterface.AdsInstance.Rewarded;
        if (Network.internetReachability == NetworkReachability.NotReachable)
        {
            if (!LXMsgBox.IsShowingDialog()) LXMsgBox.Show("Video Advert", "No Internet Connection", false);
            return;
        }
        if (!ads.IsReady())
        {
            if (!LXMsgBox.IsShowingDialog()) LXMsgBox.Show("Video Advert", "No Video Available", false);
            return;
        }
        ads.Show(RewardType.DeathDoubleCoins, () =>
        {
            if (lastVideoRewardType != RewardType.DeathDoubleCoins) return;
            int coins = TempData.CoinsCollectedOnRun;
            SaveData.BankRunCoins(coins);
            LXMsgBox.Show("DOUBLE COINS", "You've earned " + (coins * 2) + " coins!", false);
            var m = NMenuManager.Manager;
            if (m != null && m.m_MenuDeath != null) m.m_MenuDeath.PlayButtonOnClick();
        }, null);
    }
}

