/*
 * Drives what the player sees and can do between the end of a run and the next screen. Show
 * chooses the advert or prompt, opens the base screen, ends the run world and then either starts
 * CountUp or, if this run's screen was already seen to the end, writes the final figures at once.
 * Both take the run's figures from TempData. Button handlers and the back key leave navigation to
 * NMenuManager. While the screen is up, Update ties the doubling button to whether a rewarded
 * video is ready.
 */
using System.Collections;

/// <summary>
/// The game-over screen of a normal run. On show it counts the death, decides between an interstitial, the rate
/// prompt and a house advert, resets the run world behind it and counts up the run. The end of the run has already
/// counted it and banked its coins; the count-up shows the balance rising by them all the same, and no exit banks
/// them again.
/// </summary>
public class MenuDeath : IMenu
{
    public static readonly string[] DeathLines = { "That was fun!", "Again!", "I'm so fast!", "So awesome!", "Loved It!", "That hurt!" };

    public Text? ScoreValue, CoinsValue, DistanceValue, TotalCoins, TotalGems, DeathText, FreeCoinsAmount, DoubleCoinsAmount;
    public Button? HomeButton, ShopButton, CharactersButton, PlayButton, freeCoinsButton, DoubleCoinsBtn, fullScreenAdCloseButton;
    public SceneObject? fullScreenHouseAd;
    public LXAdRenderer? fullScreenAdRenderer;
    public SceneObject? screenBlock, videoWatchedObject, Rate1;
    public Image? petPortait;
    public List<Sprite?> portraits = new();
    public bool m_Animating;
    public int GameCount;
    /// <summary>
    /// Counts presses of the play button, not deaths; leaving by another exit does not change it.
    /// </summary>
    public int deathsSinceCharSelect;

    /// <summary>Whether the last count-up has finished writing the final values.</summary>
    public bool CountUpDone { get; private set; }

    protected override void Start()
    {
        Wire(HomeButton, HomeButtonOnClick);
        Wire(CharactersButton, CharactersButton_OnClick);
        Wire(ShopButton, ShopButtonOnClick);
        Wire(DoubleCoinsBtn, DoubleCoins_OnClick);
        Wire(freeCoinsButton, SingleCoins_OnClick);
        Wire(fullScreenAdCloseButton, CloseAd);
        // The play button is the content's to bind; the built screens bind it here.
        Wire(PlayButton, PlayButtonOnClick);
    }

    /// <summary>
    /// Reading a remote value may throw, and the screen must still open, so the fallback stands in
    /// and a warning is logged.
    /// </summary>
    static int RemoteInt(string key, int fallback)
    {
        try { return (int)RemoteConfig.GetLong(key); }
        catch (Exception ex)
        {
            Log.Warning("MenuDeath: remote value \"" + key + "\" unreadable (" + ex.Message + ")");
            return fallback;
        }
    }

    static string N0(long v) => v.ToString("N0", GameClock.Culture);

    public override void Show()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayConsentForm(false, false);
        Analytics.LogEvent("PlayerDeath");
        SaveData.JustRun = false;
        SaveData.DeathCount = SaveData.SaturatingAdd(SaveData.DeathCount, 1);
        showTopBar = true;
        GameCount += 1;

        int coins = TempData.CoinsCollectedOnRun;
        if (FreeCoinsAmount != null) FreeCoinsAmount.text = N0(coins);
        // The 2L makes the product a long: 1,500,000,000 coins double to 3,000,000,000, which an
        // int cannot hold.
        if (DoubleCoinsAmount != null) DoubleCoinsAmount.text = N0(coins * 2L);

        int totalRuns = SaveData.TotalRuns;
        int firstAd = RemoteInt("FirstAdDeath", 1);
        var ads = PluginInterface.AdsInstance;
        // The third run is a case of its own, whatever GameCount is, as long as FirstAdDeath is
        // below 3.
        if (totalRuns == 3 && firstAd < totalRuns)
        {
            ads.Interstitial.Show();
            // The comparisons are strict and totalRuns is 3 here, so the prompt needs a rateRuns
            // of 2 or less.
            if (SaveData.AskedToRate == 0 && TempData.rateRuns < totalRuns && TempData.rateOpens < SaveData.NumTimesPlayed)
            {
                var rate = Rate1 != null ? Rate1.GetComponent<Rate1>() : null;
                if (rate != null) rate.Open();
            }
        }
        else if (GameCount % 4 != 0)
        {
            // Three showings out of four come here. With FirstAdDeath at 1 there is no
            // interstitial at one total run, and there is one at two.
            if (firstAd < totalRuns) ads.Interstitial.Show();
        }
        else
        {
            if (Rate1 != null) Rate1.SetActive(false);
            if (screenBlock != null) screenBlock.SetActive(false);
            showTopBar = false;
            ShowHouseAd();
        }

        base.Show();
        Analytics.LogEvent("Death_Menu");
        if (ScoreValue != null) ScoreValue.text = "0";
        if (CoinsValue != null) CoinsValue.text = "0";
        if (DistanceValue != null) DistanceValue.text = "0m";

        int id = SaveData.CurrentCharacter;
        // Ids 0 to 9 use their own slot and 11 to 15 move down one, to slots 10 to 14, as id 10
        // has none. Other ids give -1 and leave the picture as it is.
        int slot = id is >= 0 and <= 9 ? id : id is >= 11 and <= 15 ? id - 1 : -1;
        if (petPortait != null && slot >= 0 && slot < portraits.Count) petPortait.sprite = portraits[slot];

        if (DeathText != null) DeathText.text = DeathLines[GameRandom.Range(0, DeathLines.Length)];

        var run = csBrollyhop.Instance;
        if (run != null) run.EndGame();

        m_Animating = false;
        CountUpDone = false;
        // The flag is set at the very end of CountUp, so a screen reopened before that counts
        // again.
        if (!TempData.HasSeenDeathScreenThisRun) StartSequence(CountUp());
        else WriteFinalValues();
    }

    void WriteFinalValues()
    {
        if (ScoreValue != null) ScoreValue.text = N0((long)TempData.ScoreThisRun);
        if (DistanceValue != null) DistanceValue.text = N0(TempData.DistanceThisRun) + "m";
        if (CoinsValue != null) CoinsValue.text = N0(TempData.CoinsCollectedOnRun);
        CountUpDone = true;
    }

    IEnumerator CountUp()
    {
        yield return new WaitForSeconds(0.4f);
        // Copied once, since an exit button can zero the run's coins while the count is under way.
        int runCoins = TempData.CoinsCollectedOnRun;
        // The balance holds the run's coins already: the count rises from what it was without them.
        long saved = Math.Max(0L, (long)SaveData.Coins - runCoins);
        if (TotalCoins != null) TotalCoins.text = N0(saved);
        if (TotalGems != null) TotalGems.text = N0(SaveData.Gems);
        int shown = 0;
        GameAudioController.PlayScoreTally();
        while (shown < runCoins)
        {
            // Adds 1.5 times the total per second, but at least 1 a frame: at 1/60 s, 300 coins
            // give 7.5, cut to 7, and 10 coins give 1. Min stops the count at the total, and
            // summing as long avoids an overflow before that.
            shown = (int)Math.Min(runCoins, shown + (long)MathF.Max(1f, Time.deltaTime * 1.5f * runCoins));
            if (CoinsValue != null) CoinsValue.text = N0(shown);
            if (TotalCoins != null) TotalCoins.text = N0(saved + shown);
            yield return Wait.EndOfFrame;
        }
        GameAudioController.StopScoreTally();
        Log.Info("Distance: " + TempData.DistanceThisRun);
        GameAudioController.PlayScoreTally();
        int distance = TempData.DistanceThisRun;
        shown = 0;
        while (shown < distance)
        {
            shown = (int)Math.Min(distance, shown + (long)MathF.Max(1f, Time.deltaTime * 1.5f * distance));
            if (DistanceValue != null) DistanceValue.text = N0(shown) + "m";
            yield return Wait.EndOfFrame;
        }
        GameAudioController.StopScoreTally();
        GameAudioController.PlayScoreTally();
        long target = (long)TempData.ScoreThisRun;
        long score = 0;
        while (score < target)
        {
            score += (long)MathF.Max(1f, TempData.ScoreThisRun * Time.deltaTime * 1.5f);
            // Ends the count on the exact score, catching an overshoot as well as the last single
            // point. With a target of 5 and steps of 1, the values shown are 1, 2, 3 and 5.
            if (score > target - 2) score = target;
            if (ScoreValue != null) ScoreValue.text = N0(score);
            yield return Wait.EndOfFrame;
        }
        GameAudioController.StopScoreTally();
        if (TempData.HitHighscore)
        {
            float t = 0f;
            while (t < 0.6f)
            {
                // A high score delays the end of the sequence by 0.6 s. Time spent paused is not
                // counted, but the loop still yields each frame.
                if (TempData.GameState != GameState.Pause) t += Time.deltaTime;
                yield return null;
            }
        }
        TempData.HasSeenDeathScreenThisRun = true;
        CountUpDone = true;
    }

    public void ShowHouseAd()
    {
        var feed = PluginInterface.HouseAdInstance;
        if (Network.internetReachability != NetworkReachability.NotReachable && feed.downloaded)
        {
            showTopBar = false;
            if (fullScreenAdRenderer != null) fullScreenAdRenderer.Enable();
            // A slot with no advert to give would leave an empty panel over the screen, and the coin strip gone.
            if (fullScreenAdRenderer != null && fullScreenAdRenderer.advert != null)
            {
                if (fullScreenHouseAd != null) fullScreenHouseAd.SetActive(true);
                return;
            }
        }
        // Being offline, having no download and having no advert all end here, which also gives
        // back the top bar that Show turned off.
        if (fullScreenHouseAd != null) fullScreenHouseAd.SetActive(false);
        showTopBar = true;
    }

    public void CloseAd()
    {
        if (fullScreenHouseAd != null) fullScreenHouseAd.SetActive(false);
        if (screenBlock != null) screenBlock.SetActive(false);
        showTopBar = true;
        ResetTopBar();
    }

    public void EnableScreenBlock()
    {
        if (screenBlock != null) screenBlock.SetActive(true);
    }

    public void DisableScreenBlock()
    {
        if (screenBlock != null) screenBlock.SetActive(false);
    }

    public static void MoveToLayer(Transform root, int layer)
    {
        root.sceneObject.layer = layer;
        // Children of children are reached too, so a whole subtree changes layer together.
        for (int i = 0; i < root.childCount; i++) MoveToLayer(root.GetChild(i), layer);
    }

    protected override void Update()
    {
        if (Panel == null || !Panel.activeInHierarchy) return;
        // Offline, or before the feed has downloaded, the doubling button keeps its last state and
        // the banner is left alone.
        if (Network.internetReachability == NetworkReachability.NotReachable || !PluginInterface.HouseAdInstance.downloaded) return;
        var ads = PluginInterface.AdsInstance;
        if (DoubleCoinsBtn != null) DoubleCoinsBtn.sceneObject.SetActive(ads.Rewarded.IsReady());
        if (ads.Banner.isShowing) ads.Banner.Hide();
    }

    public void PlayButtonOnClick()
    {
        var cues = GameAudioController.Instance;
        var audio = AudioManager.Manager;
        if (cues != null && audio != null) audio.PlaySound(cues.MenuBongoTry);
        TempData.ResetData();
        var m = NMenuManager.Manager;
        if (m == null) return;
        m.EndGame();
        m.PopMenu();
        deathsSinceCharSelect += 1;
        // With a setting of 3, presses 1 and 2 restart at once, and press 3 opens the character
        // select and starts the count again. With 0, each press opens it.
        if (deathsSinceCharSelect < RemoteInt("DeathsBeforeCharSelect", 0)) m.RestartGame();
        else
        {
            deathsSinceCharSelect = 0;
            m.DisplayCharacterSelect();
        }
    }

    public void HomeButtonOnClick()
    {
        // Left: a doubling asked for after this (a video asked again for the last purpose) has no run's coins to pay.
        TempData.CoinsCollectedOnRun = 0;
        var m = NMenuManager.Manager;
        if (m == null) return;
        m.EndGame();
        m.ClearToMainMenu();
    }

    public void CharactersButton_OnClick()
    {
        var m = NMenuManager.Manager;
        if (m == null) return;
        m.EndGame();
        m.PopMenu();
        m.DisplayCharacterSelect();
    }

    public void ShopButtonOnClick()
    {
        var m = NMenuManager.Manager;
        if (m == null) return;
        m.EndGame();
        m.PopMenu();
        m.DisplayShopMenu();
    }

    public void SingleCoins_OnClick()
    {
        // Banked with the end of the run; a doubling video coming back late must not pay them once more.
        int coins = TempData.CoinsCollectedOnRun;
        TempData.CoinsCollectedOnRun = 0;
        // Navigation sits in the callback, so the screen stays until the player answers. If the
        // box exists but cannot show, LXMsgBox answers OK itself and the move still happens.
        LXMsgBox.Show("Coins earned", string.Format(GameClock.Culture, "You earned {0} coins!", coins), LXMsgBoxType.OK, _ =>
        {
            var m = NMenuManager.Manager;
            if (m == null) return;
            if (SaveData.TotalRuns == 1) m.ClearToMainMenu();
            else m.DisplayCharacterSelect();
        }, false);
    }

    public void DoubleCoins_OnClick()
    {
        var videos = VideoRewardHelper.Instance;
        if (videos != null) videos.WatchVideoDeathDoubleCoins();
    }

    public override void GemClick() => StoreExit();
    public override void CoinClick() => StoreExit();

    void StoreExit()
    {
        // Coin and gem clicks share this exit. The sequence raises the flag, so repeated clicks
        // during its wait do nothing.
        if (!showPlusButtons || m_Animating) return;
        StartSequence(StoreExitSequence());
    }

    IEnumerator StoreExitSequence()
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        var m = NMenuManager.Manager;
        if (m != null)
        {
            // This exit does not call PopMenu, as the shop and character exits do, before it opens
            // the next menu.
            m.EndGame();
            m.DisplayPurchaseMenu("Level Complete");
        }
        m_Animating = false;
    }

    public override void Hide() => base.Hide();

    public override void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        // Each press deals with one layer, in this order: an open consent form swallows it, then
        // the house advert, the video notice or the rate prompt closes. With none of them open it
        // acts as the home button, which also zeroes the run's coins.
        if (m != null && m.m_ConsentForm != null && m.m_ConsentForm.Panel != null && m.m_ConsentForm.Panel.activeInHierarchy) return;
        if (fullScreenHouseAd != null && fullScreenHouseAd.activeSelf) { CloseAd(); return; }
        if (videoWatchedObject != null && videoWatchedObject.activeSelf) { videoWatchedObject.SetActive(false); return; }
        if (Rate1 != null && Rate1.activeSelf) { Rate1.SetActive(false); return; }
        HomeButtonOnClick();
    }
}
