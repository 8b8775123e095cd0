using System.Collections;
using System.Globalization;

/// <summary>
/// The single front of the rewarded video for everything a player can earn by watching one, except the revive
/// (which drives the rewarded advert itself and only borrows the loading overlay and the last-purpose fields).
/// A screen asks through one request per purpose; the request checks the network and the advert, shows the
/// loading overlay and starts the video; a watched video pays the purpose's reward, here or through the screen
/// stack's screen that owns it, so a reward is paid also when the asking screen was closed meanwhile.
/// </summary>
/// <remarks>
/// Rewards that belong to other screens are handed over in the partial methods at the end of this class. Each is
/// written next to the screen it calls (for instance <c>partial void SpinWheel(NMenuManager menus)</c> beside the
/// wheel), so a purpose whose screen is not there yet pays nothing and logs it.
/// </remarks>
public partial class VideoRewardHelper : Singleton<VideoRewardHelper>
{
    public const string FreeCoinsKey = "FreeCoinsVideoAmount";
    public const string FreeGemsKey = "FreeGemsVideoAmount";
    public const long DefaultFreeCoins = 1000;
    public const long DefaultFreeGems = 1;
    const string LoadingText = "Video Loading\n. ";

    /// <summary>The purpose of the video being shown; the revive offer reads it back.</summary>
    public static RewardType lastVideoRewardType = RewardType.Coins;
    /// <summary>The revive offer stores its purpose here and passes it on.</summary>
    public static RewardType lastRequestedVideo = RewardType.Coins;
    /// <summary>The loading overlay is up; the revive countdown holds meanwhile.</summary>
    public static bool isLoadingVideo;
    /// <summary>The overlay hid the bottom banner and shows it again when it closes.</summary>
    public static bool hasBanner;

    public AudioManager? audioManager;
    public SceneObject? videoWatchedObject;
    public Text? rewardText;
    public Button? okButton, closeButton;
    public float loadScreenDuration = 7f;
    public SceneObject? videoLoadingScreen;
    public Text? videoLoadingText;

    /// <summary>
    /// One asked video and what it pays. A doubling takes the run's coins and which run of the session they are
    /// when it is asked for: its answer may come after the game-over screen was left (leaving it sets the run's
    /// coins to nothing), even once Play has started the next run. Each asked video is paid once, by its own
    /// answer, whatever was asked after it meanwhile.
    /// </summary>
    sealed class Asked(RewardType purpose, int runCoins, int run)
    {
        public readonly RewardType Purpose = purpose;
        public readonly int RunCoins = runCoins;
        public readonly int Run = run;
        public bool Answered;
    }

    // The latest asked video: the loading overlay is its own.
    Asked? m_Asked;
    // The run of the session whose coins a doubling paid: two doublings asked for one run pay it once.
    int m_DoubledRun = -1;
    Sequence? m_Overlay;

    /// <summary>Videos paid in this process, by purpose, and the coins they paid (the play summary reads these).</summary>
    public static readonly Dictionary<RewardType, int> VideosPaid = new();
    public static long CoinsPaid;

    static VideoRewardHelper() => HeadlessHost.EngineReset += () =>
    {
        lastVideoRewardType = lastRequestedVideo = RewardType.Coins;
        isLoadingVideo = false;
        hasBanner = false;
        VideosPaid.Clear();
        CoinsPaid = 0;
    };

    protected override void Start()
    {
        if (okButton != null) okButton.onClick.AddListener(WatchLastVideoAgain);
        if (closeButton != null) closeButton.onClick.AddListener(CloseVideoWatchedBox);
    }

    // ----- requests -----

    public void WatchVideoCoins() => Request(RewardType.Coins, VideoIncomplete);
    public void WatchVideoGems() => Request(RewardType.Gems, VideoIncomplete);
    public void WatchVideoDeathDoubleCoins() => Request(RewardType.DeathDoubleCoins, VideoIncomplete);
    public void WatchVideoCharacterUnlock() => Request(RewardType.CharacterVideoUnlock, VideoIncomplete);
    public void WatchWheel() => Request(RewardType.Wheel, null);
    public void WatchChestDouble() => Request(RewardType.DoubleChest, null);
    public void WatchVideoDoubleDailyLogin() => Request(RewardType.DoubleDailyLogin, VideoIncomplete);
    public void WatchVideoDoubleChallenge() => Request(RewardType.DoubleChallenge, VideoIncomplete);
    public void WatchVideoChest() => Request(RewardType.BasicChest, VideoIncomplete);
    public void WatchLastVideoAgain() => Request(lastVideoRewardType, VideoIncomplete);
    public void RetryLastVideoAgain() => Request(lastVideoRewardType, VideoIncomplete, retry: true);

    void Request(RewardType purpose, Action? onFail, bool retry = false)
    {
        // However the game-over screen was left and come back to, a run's coins are doubled once: a video asked
        // again (the watched panel's watch-again, the button once more) would have nothing to pay.
        if (purpose == RewardType.DeathDoubleCoins && TempData.RunCoinsDoubled)
        {
            Log.Info("VideoRewardHelper: this run's coins are doubled already; no video is asked for");
            if (!LXMsgBox.IsShowingDialog()) LXMsgBox.Show("DOUBLE COINS", "This run's coins have been doubled already!", LXMsgBoxType.OK, false);
            return;
        }
        if (Network.internetReachability == NetworkReachability.NotReachable)
        {
            if (!LXMsgBox.IsShowingDialog()) LXMsgBox.Show("Video Advert", "No Internet Connection", LXMsgBoxType.OK, false);
            if (retry) ClearReviveWait();
            return;
        }
        var rewarded = PluginInterface.AdsInstance.Rewarded;
        if (!rewarded.IsReady())
        {
            if (!LXMsgBox.IsShowingDialog()) LXMsgBox.Show("Video Advert", "No Video Available", LXMsgBoxType.OK, false);
            return;
        }
        if (m_Overlay is { IsRunning: true }) StopSequence(m_Overlay);
        m_Overlay = StartSequence(SetVideoLoadingScreen());
        lastVideoRewardType = purpose;
        var asked = new Asked(purpose, TempData.CoinsCollectedOnRun, TempData.runsThisSession);
        m_Asked = asked;
        Action? incomplete = null;
        if (onFail is not null) incomplete = () =>
        {
            // An earlier video's failure leaves the overlay to the one asked since.
            if (ReferenceEquals(asked, m_Asked)) onFail();
            else asked.Answered = true;
        };
        rewarded.Show(purpose, () => Watched(asked), incomplete);
    }

    // ----- the loading overlay -----

    /// <summary>The loading overlay; it closes by itself after <see cref="loadScreenDuration"/> seconds.</summary>
    public IEnumerator SetVideoLoadingScreen()
    {
        isLoadingVideo = true;
        var banner = PluginInterface.AdsInstance.Banner;
        if (banner.isShowing && banner.position == PluginInterface.BannerPosition.Bottom)
        {
            hasBanner = true;
            banner.Hide();
        }
        if (videoLoadingScreen != null) videoLoadingScreen.SetActive(true);
        string text = LoadingText;
        if (videoLoadingText != null) videoLoadingText.text = text;
        float timer = 0f;
        int steps = 0;
        var wait = new WaitForSeconds(0.5f);
        while (true)
        {
            // Closed by the video or by the player leaving: nothing more to show.
            if (!isLoadingVideo) yield break;
            if (timer >= loadScreenDuration)
            {
                DisableVideoLoadingScreen();
                yield break;
            }
            steps++;
            text += ". ";
            if (steps % 3 == 0) text = LoadingText;
            if (videoLoadingText != null) videoLoadingText.text = text;
            timer += 0.5f;
            yield return wait;
        }
    }

    public void DisableVideoLoadingScreen()
    {
        isLoadingVideo = false;
        if (m_Overlay is { IsRunning: true }) StopSequence(m_Overlay);
        m_Overlay = null;
        if (videoLoadingScreen != null) videoLoadingScreen.SetActive(false);
        if (!hasBanner) return;
        hasBanner = false;
        PluginInterface.AdsInstance.Banner.Show(PluginInterface.BannerPosition.Bottom);
    }

    /// <summary>
    /// The video takes the screen: the overlay goes. The revive offer keeps waiting: its countdown stays frozen
    /// until the video's own outcome (watched, skipped or failed) reaches it, however long the video plays.
    /// </summary>
    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        if (isLoadingVideo) DisableVideoLoadingScreen();
        isLoadingVideo = false;
    }

    static void ClearReviveWait()
    {
        var m = NMenuManager.Manager;
        if (m != null && m.m_MenuResurrection != null) m.m_MenuResurrection.watchingVideo = false;
    }

    public void CloseVideoWatchedBox()
    {
        if (videoWatchedObject != null) videoWatchedObject.SetActive(false);
    }

    // ----- outcomes -----

    /// <summary>The latest asked video was not watched to the end: the overlay closes, nothing is paid.</summary>
    public void VideoIncomplete()
    {
        if (m_Asked is not null) m_Asked.Answered = true;
        DisableVideoLoadingScreen();
    }

    /// <summary>The latest asked video was watched: pays its reward, once.</summary>
    public void VideoWatched() => Watched(m_Asked);

    void Watched(Asked? asked)
    {
        if (asked is null || asked.Answered)
        {
            Log.Warning("VideoRewardHelper: a second completion for one " + (asked?.Purpose ?? lastVideoRewardType) + " video is ignored");
            return;
        }
        asked.Answered = true;
        var purpose = asked.Purpose;
        // An earlier video's answer leaves the overlay to the one asked since.
        if (ReferenceEquals(asked, m_Asked)) DisableVideoLoadingScreen();
        if (purpose == RewardType.DeathDoubleCoins && asked.Run == m_DoubledRun)
        {
            Log.Info("VideoRewardHelper: this run's coins were doubled by another video; this one pays nothing");
            return;
        }
        Analytics.LogEvent("RewardedVideo", purpose.ToString(), "watched");
        VideosPaid[purpose] = (VideosPaid.TryGetValue(purpose, out int n) ? n : 0) + 1;
        var menus = NMenuManager.Manager;
        switch (purpose)
        {
            case RewardType.Coins:
            {
                long amount = RemoteAmount(FreeCoinsKey, DefaultFreeCoins);
                PayPanel(purpose);
                SaveData.PayCoins((int)amount);
                SaveData.SaveCoins();
                SaveData.SaveAll();
                CoinsPaid += amount;
                if (rewardText != null) rewardText.text = "You earned " + amount + " coins";
                break;
            }
            case RewardType.Gems:
            {
                long amount = RemoteAmount(FreeGemsKey, DefaultFreeGems);
                PayPanel(purpose);
                SaveData.PayGems((int)amount);
                SaveData.SaveAll();
                if (rewardText != null) rewardText.text = "You earned " + amount + "  gems";
                break;
            }
            case RewardType.DeathDoubleCoins:
            {
                // The end of the run banked the run's coins once; the video pays them once more, as they were when
                // the doubling was asked for.
                int coins = asked.RunCoins;
                m_DoubledRun = asked.Run;
                // Only the run it was asked for is doubled; a run started since keeps its own doubling.
                if (asked.Run == TempData.runsThisSession) TempData.RunCoinsDoubled = true;
                SaveData.BankRunCoins(coins);
                SaveData.SaveCoins();
                CoinsPaid += coins;
                LXMsgBox.Show("DOUBLE COINS", "You've earned " + (coins * 2L).ToString("N0", CultureInfo.CurrentCulture) + " coins!", false);
                // The player plays on from the game-over screen, and only from it: one already left stays left.
                var death = menus != null ? menus.m_MenuDeath : null;
                if (death != null && ReferenceEquals(menus!.Top, death) && death.IsPanelShowing()) death.PlayButtonOnClick();
                break;
            }
            case RewardType.CharacterVideoUnlock:
                UnlockLadderVideo();
                if (menus != null) RefreshDogSelect(menus);
                break;
            case RewardType.Resurrection:
                break;
            default:
                if (menus == null || !HandOver(purpose, menus))
                    Log.Warning("VideoRewardHelper: no screen takes the " + purpose + " reward");
                break;
        }
    }

    void PayPanel(RewardType purpose)
    {
        Log.Info("Video reward: " + purpose);
        var audio = audioManager != null ? audioManager : AudioManager.Manager;
        if (audio != null) audio.PlayVideoRewardSound();
        if (videoWatchedObject != null) videoWatchedObject.SetActive(true);
    }

    // A remote amount that is missing, unreadable, negative or too large pays the start-up default instead.
    static long RemoteAmount(string key, long fallback)
    {
        try
        {
            if (!RemoteConfig.HasValue(key)) return fallback;
            long amount = RemoteConfig.GetLong(key);
            if (amount >= 0 && amount <= 1_000_000) return amount;
            Log.Error("VideoRewardHelper: remote value " + key + " = " + amount + " is out of range; paying " + fallback);
        }
        catch (FormatException ex)
        {
            Log.Error("VideoRewardHelper: " + ex.Message + "; paying " + fallback);
        }
        return fallback;
    }

    // ----- the dog-unlock ladder -----

    /// <summary>One step of the ladder: the videos it needs and the dog flag it sets.</summary>
    public sealed record LadderStep(int Videos, string Flag, Func<bool> Owned, Action Unlock);

    /// <summary>The dog-unlock ladder, checked from the top; the 25-video step unlocks a flag no dog select reads.</summary>
    public static readonly LadderStep[] UnlockLadder =
    {
        new(10, "CharacterTwoUnlocked", () => SaveData.CharacterTwoUnlocked, () => SaveData.CharacterTwoUnlocked = true),
        new(15, "CharacterTenUnlocked", () => SaveData.CharacterTenUnlocked, () => SaveData.CharacterTenUnlocked = true),
        new(20, "CharacterThreeUnlocked", () => SaveData.CharacterThreeUnlocked, () => SaveData.CharacterThreeUnlocked = true),
        new(25, "CharacterElevenUnlocked", () => SaveData.CharacterElevenUnlocked, () => SaveData.CharacterElevenUnlocked = true),
        new(30, "CharacterFourUnlocked", () => SaveData.CharacterFourUnlocked, () => SaveData.CharacterFourUnlocked = true),
        new(35, "CharacterTwelveUnlocked", () => SaveData.CharacterTwelveUnlocked, () => SaveData.CharacterTwelveUnlocked = true),
        new(40, "CharacterFiveUnlocked", () => SaveData.CharacterFiveUnlocked, () => SaveData.CharacterFiveUnlocked = true),
        new(45, "CharacterThirteenUnlocked", () => SaveData.CharacterThirteenUnlocked, () => SaveData.CharacterThirteenUnlocked = true),
    };

    /// <summary>
    /// Counts one dog-unlock video and unlocks at most one dog; returns the flag set, or null. The count and the
    /// dog reach the disk together at once, as the coins of a coin video do.
    /// </summary>
    public static string? CountUnlockVideo()
    {
        using var whole = SaveData.HoldSaves();
        csBrollyhop.CharVideosWatched = SaveData.SaturatingAdd(csBrollyhop.CharVideosWatched, 1);
        KeyValueStore.SetInt("CharVideosWatched", csBrollyhop.CharVideosWatched);
        SaveData.SaveAll();
        foreach (var step in UnlockLadder)
        {
            if (csBrollyhop.CharVideosWatched < step.Videos || step.Owned()) continue;
            step.Unlock();
            return step.Flag;
        }
        return null;
    }

    void UnlockLadderVideo()
    {
        if (CountUnlockVideo() is not null)
        {
            LXMsgBox.Show("CHARACTER VIDEO", "You've unlocked a new character!", false);
            return;
        }
        LXMsgBox.Show("CHARACTER VIDEO", "Would you like to watch another video?", LXMsgBoxType.YES_NO, response =>
        {
            if (response == LXMsgBoxResponse.YES) WatchVideoCharacterUnlock();
        }, true);
    }

    // ----- rewards that other screens pay -----

    bool HandOver(RewardType purpose, NMenuManager menus)
    {
        bool taken = false;
        switch (purpose)
        {
            case RewardType.Wheel: SpinWheel(menus, ref taken); break;
            case RewardType.DoubleDailyLogin: DoubleDailyLoginReward(menus, ref taken); break;
            case RewardType.DoubleChallenge: DoubleChallengeReward(menus, ref taken); break;
            case RewardType.BasicChest: GiveFreeChest(menus, ref taken); break;
            case RewardType.DoubleChest: DoubleChest(menus, ref taken); break;
        }
        return taken;
    }

    /// <summary>Starts the wheel's free spin (<c>MenuWheel.Spin(false)</c>) as a sequence on this object; sets taken.</summary>
    partial void SpinWheel(NMenuManager menus, ref bool taken);
    /// <summary>The daily login screen gives today's reward doubled (<c>MenuDailyLogin.GiveReward(true)</c>).</summary>
    partial void DoubleDailyLoginReward(NMenuManager menus, ref bool taken);
    /// <summary>The challenge result pays doubled (<c>MenuChallengeFinish.CollectMenuShow(true)</c>).</summary>
    partial void DoubleChallengeReward(NMenuManager menus, ref bool taken);
    /// <summary>The chest screen gives its free chest (<c>MenuChests.GiveFreeChest()</c>).</summary>
    partial void GiveFreeChest(NMenuManager menus, ref bool taken);
    /// <summary>The chest manager doubles the opened chest (<c>ChestManager.DoubleChest()</c>).</summary>
    partial void DoubleChest(NMenuManager menus, ref bool taken);
    /// <summary>The dog select refreshes its buttons after a ladder video (<c>MenuCharacterSelect.UpdateButtons()</c>).</summary>
    partial void RefreshDogSelect(NMenuManager menus);
}
