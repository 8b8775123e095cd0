/*
 * Runs the adverts and the two pages a player may meet first, the age page and the consent form. A
 * rewarded video goes from VideoRewardHelper to MFRewarded.Show, which answers through one of two
 * callbacks and then loads the next advert. The static fields of VideoRewardHelper are shared
 * state: they tell which reward is in play and whether the loading overlay is up, and an engine
 * reset clears them. The age page stores the age before it asks for the consent form, because
 * ShouldShow reads that age.
 */
using System.Collections;

/// <summary>The rewards a rewarded video can grant.</summary>
public enum RewardType
{
    Resurrection = 0, Coins = 1, Gems = 2, DeathDoubleCoins = 3, CharacterVideoUnlock = 4, Wheel = 5,
    DoubleDailyLogin = 6, DoubleChallenge = 7, BasicChest = 8, DoubleChest = 9,
}

public static partial class PluginInterface
{
    /// <summary>The interstitial advert: shown when one has loaded, else nothing.</summary>
    public class MFInterstitial
    {
        public int ShowRequests;

        /// <summary>
        /// Counts the request even when no advert has loaded, so ShowRequests can exceed the
        /// adverts shown.
        /// </summary>
        public void Show()
        {
            ShowRequests++;
            if (Adverts.Interstitial.IsLoaded) Adverts.Interstitial.Show();
        }
    }

    /// <summary>The rewarded advert: the reward's callbacks are answered after the advert closes.</summary>
    public class MFRewarded
    {
        public bool IsReady() => Adverts.Rewarded.IsReady();

        public void Show(RewardType rewardType, Action? onComplete, Action? onFail)
        {
            // Set before the readiness check, so the field names the latest request even when that
            // request fails at once.
            VideoRewardHelper.lastVideoRewardType = rewardType;
            if (!Adverts.Rewarded.IsReady())
            {
                onFail?.Invoke();
                Adverts.Rewarded.Load();
                return;
            }
            Adverts.Rewarded.Show(earned =>
            {
                // An exception from a reward callback is logged here, so the load below still runs
                // and a next advert can become ready.
                try
                {
                    if (earned) onComplete?.Invoke();
                    else onFail?.Invoke();
                }
                catch (Exception ex) { Log.Exception(ex); }
                Adverts.Rewarded.Load();
            });
        }
    }
}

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
    /// <summary>
    /// True only while the overlay keeps down a banner that was showing, so closing it never brings
    /// up a banner that was not there.
    /// </summary>
    static bool s_HidBanner;

    static VideoRewardHelper() => HeadlessHost.EngineReset += () =>
    {
        lastRequestedVideo = lastVideoRewardType = RewardType.Resurrection;
        isLoadingVideo = false;
        s_HidBanner = false;
        LoadingOverlay = null;
        LoadingText = null;
    };

    /// <summary>
    /// Run as a sequence. It waits in real time, so a stopped game clock does not hold the overlay
    /// up. With 2 seconds and steps of 0.5 it waits four times, then closes the overlay itself.
    /// </summary>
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
            // The dots go one, two, three and back to one: steps 1 and 2 add a dot, step 3 starts
            // over.
            text = step % 3 == 0 ? "Video Loading\n. " : text + ". ";
        }
        DisableVideoLoadingScreen();
    }

    /// <summary>
    /// May run twice for one overlay: OnFocusLost calls it, then the sequence wakes, leaves its
    /// loop and calls it again. Clearing s_HidBanner keeps the second call from showing the banner
    /// again.
    /// </summary>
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
        // Set even when the checks below refuse the video, whereas lastVideoRewardType changes
        // only once MFRewarded.Show is reached.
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
            // A later Show for another reward overwrites this field, and then this callback pays
            // nothing.
            if (lastVideoRewardType != RewardType.DeathDoubleCoins) return;
            // With 25 coins collected, 25 are banked here and the message names 50.
            int coins = TempData.CoinsCollectedOnRun;
            SaveData.BankRunCoins(coins);
            LXMsgBox.Show("DOUBLE COINS", "You've earned " + (coins * 2) + " coins!", false);
            var m = NMenuManager.Manager;
            if (m != null && m.m_MenuDeath != null) m.m_MenuDeath.PlayButtonOnClick();
        }, null);
    }
}

/// <summary>
/// The advert-consent form, shown and hidden without a push. The location lookup decides whether it is needed.
/// </summary>
public class LXConsentForm : IMenu
{
    public static bool showing;
    public static bool downloadedEEALocation;
    public static bool isInEEAOrUnknown;
    public bool fromAge;
    public Button? AcceptButton;

    static LXConsentForm() => HeadlessHost.EngineReset += () => { showing = false; downloadedEEALocation = false; isInEEAOrUnknown = false; };

    public static bool isGermany
    {
        get => KeyValueStore.GetInt("isGermany", 0) > 0;
        set => KeyValueStore.SetInt("isGermany", value ? 1 : 0);
    }

    protected override void Start() => Wire(AcceptButton, Close);

    /// <summary>
    /// True only for a player of 13 or over, in the area or unplaced, with no stored choice and no
    /// adverts created yet. With justAds true it never asks for the form.
    /// </summary>
    public bool ShouldShow(bool justAds)
    {
        if (!downloadedEEALocation) return false;
        if (!justAds && !PluginInterface.AdsCreated && isInEEAOrUnknown && csBrollyhop.hasPickedAge && csBrollyhop.PlayersAge >= 13
            && !KeyValueStore.HasKey("ConsentChoice"))
            return true;
        // Read only for the effect of its getter; the value is dropped.
        _ = PluginInterface.AdsInstance;
        return false;
    }

    public override void Show() => base.Show();
    public override void Hide() => base.Hide();

    /// <summary>
    /// The stored key stops ShouldShow from asking again. After the age page, closing also goes on
    /// to the main menu's play action.
    /// </summary>
    public void Close()
    {
        KeyValueStore.SetInt("ConsentChoice", 1);
        Hide();
        NMenuManager.RestoreTopBar();
        showing = false;
        if (!fromAge) return;
        var m = NMenuManager.Manager;
        if (m != null && m.m_MenuMain2 != null) m.m_MenuMain2.TapToPlayOnClick();
    }

    public override void OnBackButtonPressed() { }
}

/// <summary>The age page shown on the first launch; its OK button stores the age and leads on to the consent form.</summary>
public class SliderAgePage : Behaviour
{
    public int age = 18;
    public Button? OkButton;
    public SceneObject? Panel;

    protected override void Start()
    {
        if (OkButton != null) OkButton.onClick.AddListener(OkOnClick);
        // The page asks only once: after an age is stored the stack opens the hub itself.
        if (Panel != null) Panel.SetActive(!KeyValueStore.HasKey("HasSetAge"));
    }

    public void OkOnClick()
    {
        csBrollyhop.hasPickedAge = true;
        csBrollyhop.PlayersAge = age;
        KeyValueStore.SetInt("PlayersAge", age);
        // Start looks for this key and keeps the panel hidden on later launches.
        KeyValueStore.SetInt("HasSetAge", 1);
        if (Panel != null) Panel.SetActive(false);
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayConsentForm(false, true);
    }
}
