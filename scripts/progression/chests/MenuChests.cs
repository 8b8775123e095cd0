/*
 * Runs the chest screen on top of state kept by ChestManager.instance: the held chests, the one
 * unlocking and the one opening next. Button handlers wired in Start change that state or pass a
 * chest to OpenChest, which pays and reveals it, and then AssignChestInfo derives the slots, the
 * main picture and the next chest again. Update repaints buttons, countdowns and the early-opening
 * price every frame while the panel shows. It does not redraw the slots, so code that changes the
 * held list has to call AssignChestInfo itself. TutorialCheck switches a mode that blocks leaving
 * and loops a short animation.
 */
using System.Collections;
using System.Globalization;

/// <summary>
/// The chest screen: the held chests, buying a standard chest for coins or a premium chest for gems, a free chest
/// for a video, starting the unlock of the first held chest, opening it when ready or early for gems. It is not
/// put on the screen stack: it hides the hub, shows itself, and leaves through a clear to the hub. The opening of a
/// chest and its reward draw are the other half of this class.
/// </summary>
public partial class MenuChests : IMenu
{
    public Button? openWindow;
    public Button? back;
    public SceneObject? lowerPanel, topStuff, rayEffect;
    public Image? mainChestIcon;
    public Image? firstChest, secondChest, thirdChest;
    public int standardChestPrice = 1500;
    public int ultimateChestPrice = 30;
    public Text? standardChestAmount, ultimateChestAmount;
    public Button? paidChestUnlockBtn, gemsChestUnlockBtn;
    public Button? freeChestBttn;
    public Text? freeChestBttnText;
    public Image? freeChestBttnImage;
    public Button? openNowButton;
    public Text? openNowText;
    public Button? openEarlyNonPopupButton;
    public Text? openEarlyNonPupupText;
    public SceneObject? popUpFade;
    public Button? openEarlyButton, closePopUpbtn;
    public Text? openEarlyAmountText;
    public Button? unlockNowBtn, unlockEarlyBtn;
    /// <summary>
    /// Either overlay restricts the buttons Update manages. With mask active only unlockEarlyBtn
    /// and openNowButton respond; with homeMask alone only back does. When both are active, mask
    /// decides.
    /// </summary>
    public SceneObject? mask, homeMask;
    /// <summary>
    /// While true, back stays hidden and BackButtonPressed returns at once, which covers the Escape
    /// key too.
    /// </summary>
    public bool chestTutorial;
    public SceneObject?[] chestTutorialAnimation = new SceneObject?[3];

    /// <summary>
    /// Derived by CheckEarlyUnlockCost and overwritten by it, so a value set by hand does not last.
    /// </summary>
    public int earlyUnlockCost;
    public int baseEarlyUnlockCost = 50;

    /// <summary>
    /// Kept so that TutorialCheck(false) can stop the animation, which never ends by itself.
    /// </summary>
    Sequence? m_TutorialSequence;

    static ChestManager? Keeper => ChestManager.instance;

    protected override void Start()
    {
        // Sets the saved flag as the screen starts, so ButtonOpenChest and OpenChest take their
        // tutorial-finished paths from here on.
        CompleteChestTutorial();
        Wire(back, OnBackButtonPressed);
        Wire(openWindow, OpenChestsWindow);
        Wire(openNowButton, ButtonOpenChest);
        Wire(openEarlyNonPopupButton, OpenEarlyPopup);
        Wire(closePopUpbtn, CloseEarlyPopup);
        Wire(openEarlyButton, OpenChestEarly);
        Wire(freeChestBttn, WatchVideoForChest);
        Wire(paidChestUnlockBtn, BuyStandardChest);
        Wire(gemsChestUnlockBtn, BuyPremiumChest);
        Wire(clickToContinueButton, CloseChestOpeningWindow);
        Wire(doubleBtn, DoubleButtonPressed);
        // A tap must not advance the reveal before a card is out; ShowChestRewards enables this
        // button together with the first card.
        if (clickToContinueButton != null) clickToContinueButton.interactable = false;
        if (tapToContinue != null) tapToContinue.SetActive(false);
    }

    public override void Show()
    {
        if (!chestTutorial && back != null) back.sceneObject.SetActive(true);
        base.Show();
    }

    public override void OnBackButtonPressed()
    {
        if (!chestTutorial) BackButtonPressed(false);
    }

    public void CompleteChestTutorial()
    {
        SaveData.CompletedChestTutorial = true;
        Log.Info("chest tutorial set = " + SaveData.CompletedChestTutorial);
    }

    public void OpenChestsWindow()
    {
        if (SaveData.TotalRuns == 1) Analytics.LogEvent("menu_tutorials", "step", "Chests");
        Analytics.LogEvent("MainMenuButtons", "ButtonClicked", "Lootboxes");
        var k = Keeper;
        // FinishOpening clears both fields before it calls this method, so a chest just revealed
        // is not carried over as the next to open.
        if (k != null && k.currentUnlockingChest != null) k.currentOpeningChest = k.currentUnlockingChest;
        if (standardChestAmount != null) standardChestAmount.text = standardChestPrice.ToString(CultureInfo.CurrentCulture);
        if (ultimateChestAmount != null) ultimateChestAmount.text = ultimateChestPrice.ToString(CultureInfo.CurrentCulture);
        GameAudioController.PlayMenuForward();
        var m = NMenuManager.Manager;
        if (m != null && m.m_MenuMain2 != null) m.m_MenuMain2.Hide();
        Show();
        AssignChestInfo();
    }

    /// <summary>Refreshes the held chests and derives which chest unlocks and which one opens next.</summary>
    public void AssignChestInfo()
    {
        var k = Keeper;
        if (lowerPanel != null) lowerPanel.SetActive(true);
        if (k == null) return;
        var held = k.curChests;
        if (held.Count == 0)
        {
            Tint(firstChest, false, null);
        }
        else
        {
            if (topStuff != null) topStuff.SetActive(true);
            var first = held[0];
            if (mainChestIcon != null) mainChestIcon.sprite = first.chestSprite;
            // Free and premium chests are replaced by the manager's own freeChest or premiumChest,
            // while a standard or tutorial chest is used as the held object itself and becomes the
            // unlocking one.
            if (first.thisChestType == Chest.ChestType.Free) k.currentOpeningChest = k.freeChest;
            else if (first.thisChestType == Chest.ChestType.Premium) k.currentOpeningChest = k.premiumChest;
            else k.currentUnlockingChest = first;
            var u = k.currentUnlockingChest;
            // With no hours and no minutes there is nothing to wait for, so the unlocking chest is
            // also the next to open.
            if (u != null && u.hoursToOpen == 0 && u.minutesToOpen == 0) k.currentOpeningChest = u;
        }
        // Slot n is lit when more than n chests are held and shows the chest queued there.
        Tint(firstChest, held.Count >= 2, held.Count >= 2 ? held[1].chestSprite : null);
        // The first held chest has the large picture, so the small slots start at held[1]. With
        // three chests held, the first two slots show held[1] and held[2], and the third is black.
        Tint(secondChest, held.Count >= 3, held.Count >= 3 ? held[2].chestSprite : null);
        Tint(thirdChest, held.Count >= 4, held.Count >= 4 ? held[3].chestSprite : null);

        // A held chest that opens at once keeps the top block (shown above) and open-now opens it; an unlock running
        // for a chest behind it runs on meanwhile.
        if (k.FirstHeldOpeningAtOnce != null)
        {
            // Leaving after this label keeps the first held chest's picture; the steps below would
            // replace it with that of the unlocking chest.
            SetText(openNowText, "OPEN NOW FREE!");
            return;
        }
        var unlocking = k.currentUnlockingChest;
        if (unlocking == null)
        {
            if (topStuff != null) topStuff.SetActive(false);
            if (rayEffect != null) rayEffect.SetActive(false);
            return;
        }
        if (topStuff != null) topStuff.SetActive(true);
        if (mainChestIcon != null) mainChestIcon.sprite = unlocking.chestSprite;
        // A finished wait also raises readyToOpen, which Update reads to swap the countdown button
        // for the open-now button.
        if (unlocking.minutesToOpen <= 0)
        {
            SetText(openNowText, "OPEN NOW FREE!");
            k.readyToOpen = true;
        }
        else SetText(openNowText, "START OPENING!");

        var standard = k.standardChest;
        // Whole division of the total in minutesToOpen, which itself is not reduced: 150 minutes
        // gives 2 hours and still reads 150. At 60 minutes or fewer the hours are left as they
        // are.
        if (!(!k.isOpening && unlocking.minutesToOpen <= 0) && standard != null && standard.minutesToOpen > 60)
            standard.hoursToOpen = standard.minutesToOpen / 60;
    }

    /// <summary>
    /// An unlit slot is only blackened and keeps its last sprite, so the picture argument matters
    /// only when lit.
    /// </summary>
    static void Tint(Image? slot, bool lit, Sprite? picture)
    {
        if (slot == null) return;
        slot.color = lit ? Color.white : Color.black;
        if (lit) slot.sprite = picture;
    }

    static void SetText(Text? t, string value)
    {
        if (t != null) t.text = value;
    }

    static void SetInteractable(Button? b, bool on)
    {
        if (b != null) b.interactable = on;
    }

    static void SetShown(Button? b, bool on)
    {
        if (b != null) b.sceneObject.SetActive(on);
    }

    /// <summary>Two digits each for hours, minutes and seconds, joined by colons; a wait that has passed reads zero.</summary>
    public static string FormatCountdown(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        // Hours come from the whole span and not from its hour part, so a wait of one day, two
        // hours and five minutes reads 26:05:00 and not 02:05:00.
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    /// <summary>A countdown label's text, formatted again only when the second it shows changes.</summary>
    sealed class Countdown
    {
        /// <summary>
        /// Below any second Text can compute, since that is clamped at zero, so the first call
        /// always formats.
        /// </summary>
        long m_Second = -1;
        string m_Text = "";

        /// <summary>
        /// Each label needs its own instance: two waits sharing one would replace each other's
        /// second and format again on every call.
        /// </summary>
        public string Text(TimeSpan left)
        {
            // Cuts off the fraction just as FormatCountdown does, so the kept text stays right for
            // the whole second: 61.2 and 61.9 seconds both give 61 and read 00:01:01.
            long second = Math.Max(0L, left.Ticks) / TimeSpan.TicksPerSecond;
            if (second != m_Second)
            {
                m_Second = second;
                m_Text = FormatCountdown(left);
            }
            return m_Text;
        }
    }

    // The screen redraws its labels every frame while it shows; the clock they show moves once a second.
    readonly Countdown m_FreeChestCountdown = new(), m_OpeningCountdown = new();

    protected override void Update()
    {
        // Labels and buttons matter only while the screen shows; a run under a hidden screen makes no garbage here.
        if (!IsPanelShowing()) return;
        var k = Keeper;
        bool masked = mask != null && mask.activeSelf;
        bool homeMasked = homeMask != null && homeMask.activeSelf;
        if (masked || homeMasked)
        {
            SetInteractable(freeChestBttn, false);
            SetInteractable(paidChestUnlockBtn, false);
            SetInteractable(gemsChestUnlockBtn, false);
            SetInteractable(unlockNowBtn, false);
            SetInteractable(unlockEarlyBtn, masked);
            SetInteractable(openNowButton, masked);
            SetInteractable(back, !masked);
        }
        else
        {
            SetInteractable(freeChestBttn, true);
            SetInteractable(paidChestUnlockBtn, true);
            SetInteractable(gemsChestUnlockBtn, true);
            SetInteractable(unlockNowBtn, true);
            SetInteractable(unlockEarlyBtn, true);
            SetInteractable(openNowButton, true);
            SetInteractable(back, true);
            if (k != null && k.freeBlock)
            {
                // Undoes the enabling a few lines up within the same frame, so a blocked free
                // chest cannot be asked for.
                SetInteractable(freeChestBttn, false);
                SetText(freeChestBttnText, m_FreeChestCountdown.Text(k.nextFreeChestTimeRemaining));
                if (freeChestBttnImage != null) freeChestBttnImage.sceneObject.SetActive(false);
            }
            else
            {
                SetText(freeChestBttnText, "FREE!");
                if (freeChestBttnImage != null) freeChestBttnImage.sceneObject.SetActive(true);
            }
        }

        if (k != null)
        {
            // Ready is tested before isOpening because both can hold: a chest that opens at once
            // may stand in front of one whose timer is running.
            if (k.readyToOpen || k.FirstHeldOpeningAtOnce != null)
            {
                SetShown(openEarlyNonPopupButton, false);
                SetShown(openNowButton, true);
                // Replaces the text AssignChestInfo wrote; in the other two cases that text stays.
                SetText(openNowText, "OPEN NOW!");
                SetText(openEarlyNonPupupText, "READY!");
            }
            else if (k.isOpening)
            {
                SetShown(openNowButton, false);
                SetShown(openEarlyNonPopupButton, true);
                SetText(openEarlyNonPupupText, m_OpeningCountdown.Text(k.timeRemaining));
            }
            else
            {
                SetShown(openEarlyNonPopupButton, false);
                SetShown(openNowButton, true);
                SetText(openEarlyNonPupupText, "Start Opening");
            }
            if (k.currentUnlockingChest != null) CheckEarlyUnlockCost();
        }

        // Reached only while the panel shows, because of the return at the top. The tutorial, mask
        // and reveal checks are left to BackButtonPressed.
        if (Input.GetKeyDown(KeyCode.Escape)) BackButtonPressed(false);
    }

    /// <summary>
    /// Gems to open now: the share of the unlock still to run, times 20, rounded to the nearest whole gem (halves
    /// to even). A chest whose timer has not started still has all of it to run; a standard chest that opens at once
    /// costs nothing.
    /// </summary>
    public void CheckEarlyUnlockCost()
    {
        var k = Keeper;
        // The total is the divisor below, so a zero or missing one has to end here with a price of
        // zero.
        if (k == null || k.standardChest == null || k.standardChest.minutesToOpen <= 0)
        {
            earlyUnlockCost = 0;
        }
        else
        {
            // A running timer counts with its fractions of a minute, and one past its end counts
            // as zero. Before the start, the unlocking chest's full minutes are used.
            float left = k.isOpening
                ? (float)Math.Max(0.0, k.timeRemaining.TotalMinutes)
                : Math.Max(0, k.currentUnlockingChest != null ? k.currentUnlockingChest.minutesToOpen : 0);
            // For a 240-minute standard chest, an untouched timer costs 20 gems and 60 minutes
            // left cost 5. With 30 minutes left the result is 2.5, which rounds to 2, and the last
            // 6 minutes cost nothing.
            earlyUnlockCost = (int)MathF.Round(left / k.standardChest.minutesToOpen * 20f, MidpointRounding.ToEven);
        }
        // The cost moves about once a minute of the unlock, so the label is written only when it (or its culture) changes.
        var culture = CultureInfo.CurrentCulture;
        // The check trusts that only this method writes the label; text set elsewhere would stay
        // until the cost or culture changes.
        if (earlyUnlockCost == m_ShownUnlockCost && ReferenceEquals(culture, m_ShownUnlockCulture)) return;
        SetText(openEarlyAmountText, earlyUnlockCost.ToString(culture));
        m_ShownUnlockCost = earlyUnlockCost;
        m_ShownUnlockCulture = culture;
    }

    /// <summary>
    /// A value no cost reaches, so the first call always writes the label.
    /// </summary>
    int m_ShownUnlockCost = int.MinValue;
    CultureInfo? m_ShownUnlockCulture;

    public void BuyStandardChest()
    {
        var k = Keeper;
        if (k == null) return;
        // Room is checked before coins, so with a full list nothing is charged and the player is
        // told about space even when coins are short too.
        if (k.curChests.Count < ChestManager.MaxChests)
        {
            if (SaveData.Coins < standardChestPrice)
            {
                LXMsgBox.Show("NOT ENOUGH COINS", "You don't have enough coins purchase this chest.", LXMsgBoxType.OK, false);
            }
            else
            {
                k.AddChest(2);
                SaveData.Coins -= standardChestPrice;
                // AssignChestInfo below points this at the first held chest instead when that one
                // is standard or tutorial; behind a free or premium chest it stays as set here.
                k.currentUnlockingChest = k.standardChest;
                // The chest and its price reach the disk in one write.
                k.SaveNow();
                Analytics.LogEvent("Coin_Chest_Bought");
            }
        }
        else
        {
            LXMsgBox.Show("NOT ENOUGH SPACE", "You need to unlock some of your chests you already have!", LXMsgBoxType.OK, false);
        }
        AssignChestInfo();
    }

    public void BuyPremiumChest()
    {
        var k = Keeper;
        if (k == null) return;
        // There is no limit check as for the standard chest, because this one is opened at once
        // and never joins the held list.
        if (SaveData.Gems < ultimateChestPrice)
        {
            LXMsgBox.Show("NOT ENOUGH GEMS", "You don't have enough Gems to open this chest.", LXMsgBoxType.OK, false);
            return;
        }
        SaveData.Gems -= ultimateChestPrice;
        // Has to be set before OpenChest, which fills this field only when it is null and picks
        // the spawned model from it; an older value would show the wrong chest.
        k.currentOpeningChest = k.premiumChest;
        OpenChest(k.premiumChest);
        AssignChestInfo();
        Analytics.LogEvent("Gem_Chest_Bought");
    }

    public void WatchVideoForChest()
    {
        // Only asks for the video; the chest itself comes through GiveFreeChest.
        Analytics.LogEvent("RewardedVideo", "slot_name", "free_chest");
        var videos = VideoRewardHelper.Instance;
        if (videos != null) videos.WatchVideoChest();
    }

    /// <summary>The free-chest video has been watched.</summary>
    public void GiveFreeChest()
    {
        Analytics.LogEvent("Ad_Chest_Bought");
        AwardFreeChest();
    }

    public void AwardFreeChest()
    {
        var k = Keeper;
        if (k == null) return;
        k.freeChestsOpened++;
        // Equality, not at least: the third chest counted starts the block, and a fourth would not
        // start it again.
        if (k.freeChestsOpened == 3) k.StartFreeChestBlock();
        // Set ahead of OpenChest for the same reason as in BuyPremiumChest.
        k.currentOpeningChest = k.freeChest;
        OpenChest(k.freeChest);
        AssignChestInfo();
    }

    public void ButtonOpenChest()
    {
        Analytics.LogEvent("menu_tutorials_1", "step", "OpenNow");
        var k = Keeper;
        if (k == null) return;
        var unlocking = k.currentUnlockingChest;
        // A chest that opens at once goes first, even when another one is unlocking.
        if (k.FirstHeldOpeningAtOnce is { } atOnce)
        {
            k.currentOpeningChest = atOnce;
            OpenChest(atOnce);
        }
        else if (unlocking != null)
        {
            if (unlocking.minutesToOpen <= 0 || !SaveData.CompletedChestTutorial) k.currentOpeningChest = unlocking;
            // This call does not always open the chest. For a standard chest with the tutorial
            // completed and no unlock running, OpenChest starts the timer and returns without a
            // reveal.
            OpenChest(unlocking);
        }
        Log.Info("chest tutorial = " + SaveData.CompletedChestTutorial);
        AssignChestInfo();
    }

    public void OpenEarlyPopup()
    {
        if (popUpFade != null) popUpFade.SetActive(true);
    }

    public void CloseEarlyPopup()
    {
        if (popUpFade != null) popUpFade.SetActive(false);
    }

    public void OpenChestEarly()
    {
        var k = Keeper;
        if (k == null || k.currentUnlockingChest == null) return;
        // The price is taken as it stands at the tap, not as the last frame showed it.
        k.CheckIfCanOpen();
        CheckEarlyUnlockCost();
        // Too few gems leaves the popup open and takes nothing; exactly the price is enough.
        if (SaveData.Gems < earlyUnlockCost) return;
        CloseEarlyPopup();
        GameAudioController.PlayPickupLetter();
        SaveData.Gems -= earlyUnlockCost;
        // ClearOpenedTimer looks at this chest to decide whether isOpening ends, so it must name
        // the chest whose timer is being cut short.
        k.currentOpeningChest = k.currentUnlockingChest;
        OpenChest(k.currentUnlockingChest);
    }

    bool OpeningWindowShown => chestOpeningWindow != null && chestOpeningWindow.activeSelf;

    public void BackButtonPressed(bool _fromButton)
    {
        if (chestTutorial) return;
        bool masked = (mask != null && mask.activeSelf) || (homeMask != null && homeMask.activeSelf);
        // A shown reveal blocks closing in both cases. With a mask active only a call passing true
        // closes, and it skips the panel test; with no mask the argument makes no difference and
        // the panel must be showing.
        bool close = _fromButton && masked
            ? !OpeningWindowShown
            : !masked && !OpeningWindowShown && IsPanelShowing();
        if (!close) return;
        if (homeMask != null) homeMask.SetActive(false);
        GameAudioController.PlayMenuBack();
        var m = NMenuManager.Manager;
        if (m != null) m.ClearToMainMenu();
        // Hidden directly because this screen is not on the menu stack, and also when there is no
        // menu manager.
        if (Panel != null) Panel.SetActive(false);
    }

    public void TutorialCheck(bool _tutorial)
    {
        if (_tutorial)
        {
            chestTutorial = true;
            if (back != null) back.sceneObject.SetActive(false);
            Log.Info("chest tutorial started");
            KeyValueStore.SetInt("firstChest", 0);
            var k = Keeper;
            if (k != null)
            {
                // Runs before standardChestCount is read below, so the decision rests on a fresh
                // count.
                k.CheckChestCounts();
                if (k.standardChestCount == 0)
                {
                    k.AddChest(2);
                    // Marks the added chest ready, so the tutorial's opening step has no timer to
                    // wait for.
                    k.readyToOpen = true;
                }
            }
            m_TutorialSequence = StartSequence(ChestTutorialAnimation());
        }
        else
        {
            chestTutorial = false;
            if (back != null) back.sceneObject.SetActive(true);
            StopSequence(m_TutorialSequence);
            m_TutorialSequence = null;
        }
    }

    public IEnumerator ChestTutorialAnimation()
    {
        // A short array or an empty entry gives null, and the steps below skip that frame while
        // keeping the timing.
        var f0 = chestTutorialAnimation.Length > 0 ? chestTutorialAnimation[0] : null;
        var f1 = chestTutorialAnimation.Length > 1 ? chestTutorialAnimation[1] : null;
        var f2 = chestTutorialAnimation.Length > 2 ? chestTutorialAnimation[2] : null;
        // Read once before the loop and put back at the start of each round, so any movement of
        // the third frame does not add up.
        var rest = f2 != null ? f2.transform.localPosition : Vector3.zero;
        var pause = new WaitForSeconds(0.2f);
        yield return new WaitForSeconds(0.4f);
        // Runs until stopped from outside. One round lasts 2.2 seconds: 0.8 of pause, 0.2 for each
        // of the first two frames and 1 for the third.
        while (true)
        {
            if (f2 != null) f2.transform.localPosition = rest;
            yield return new WaitForSeconds(0.8f);
            ShowOnly(f0, f0, f1, f2);
            yield return pause;
            ShowOnly(f1, f0, f1, f2);
            yield return pause;
            ShowOnly(f2, f0, f1, f2);
            yield return new WaitForSeconds(1f);
            if (f2 != null) f2.SetActive(false);
        }
    }

    /// <summary>
    /// When the frame to show is null, the others are still hidden, so a missing frame leaves a
    /// blank step and not the previous picture.
    /// </summary>
    static void ShowOnly(SceneObject? shown, params SceneObject?[] frames)
    {
        foreach (var f in frames)
            if (f != null) f.SetActive(ReferenceEquals(f, shown));
    }
}
