/// <summary>One prize row of the weekly ladder with its claim button, its rays while claimable and its tick once claimed.</summary>
public class WeeklyChallengeObject : Behaviour
{
    /// <summary>The chest keeper's rarity of a standard chest.</summary>
    public const int StandardChestRarity = 2;

    public Button? pressBtn;
    /// <summary>
    /// Zero-based tier, also the index of its saved claim flag. The manager fills this and the next
    /// three fields from its ladder on every weekly check, so a new week reuses the same row.
    /// </summary>
    public int ID;
    public int scoreRequired;
    public int type;
    public int quantity;
    public SceneObject? claimHolder;
    public Button? claimButton;
    public Image? rewardSprite;
    public Text? rewardQuantityText;
    public Text? scoreRequiredText;
    public SceneObject? ray;
    public SceneObject? tick;

    protected override void Start()
    {
        if (claimButton != null) claimButton.onClick.AddListener(ClaimPressed);
    }

    /// <summary>
    /// Claimable wins over claimed, so rays and tick are never on together; with both false the row
    /// is locked and all three parts are off.
    /// </summary>
    public void ShowState(bool claimable, bool claimed)
    {
        if (claimHolder != null) claimHolder.SetActive(claimable);
        if (ray != null) ray.SetActive(claimable);
        if (tick != null) tick.SetActive(claimed && !claimable);
    }

    /// <summary>
    /// The week's score is read again from the save at each press and must exceed the threshold:
    /// with 300 required, 300 coins are not enough and 301 are.
    /// </summary>
    public void ClaimPressed()
    {
        // A second press on a claimed tier, or a press before its coins are in, pays nothing.
        if (!WeeklyChallengeManager.IsClaimable(scoreRequired, ID)) return;
        // Marked before paying, so a press arriving during the payout stops at the check above. A
        // path that cannot deliver has to clear the flag again, as both chest cases do, or the
        // tier is spent for nothing.
        SaveData.SetWeeklyChallengeClaimed(ID, 1);
        ShowState(false, true);

        bool refused = false;
        // Kinds 0 to 9 each have a case, and the manager's ladder reader rejects anything above 9.
        // A new kind needs a case here too: without one the tier would stay claimed, pay nothing
        // and still be celebrated.
        switch (type)
        {
            case WeeklyChallengeManager.Coins:
            case WeeklyChallengeManager.BigCoins:
                SaveData.PayCoins(quantity);
                SaveData.SaveCoins();
                Prize(type == WeeklyChallengeManager.Coins ? "COINS" : "BIG COINS");
                break;
            case WeeklyChallengeManager.Gems:
            case WeeklyChallengeManager.BigGems:
                SaveData.PayGems(quantity);
                Prize(type == WeeklyChallengeManager.Gems ? "GEM" : "BIG GEM");
                break;
            case WeeklyChallengeManager.TokensOne:
                SaveData.PayTokens(1, quantity);
                Prize("FISH");
                break;
            case WeeklyChallengeManager.ScratchCards:
                SaveData.PayScratchCards(quantity);
                Prize("SCRATCH");
                NMenuManager.DisplayScratchCard();
                break;
            case WeeklyChallengeManager.RainbowShields:
                SaveData.PayShields(quantity);
                Prize("SHIELD");
                break;
            case WeeklyChallengeManager.SuperBoosts:
                SaveData.PayHeadStarts(quantity);
                Prize("BOOST");
                break;
            case WeeklyChallengeManager.StandardChest:
            {
                var chests = ChestManager.instance;
                // AddChest silently adds nothing when four chests are held, so room is checked
                // first: with three held this one takes the last slot, with four the claim is
                // undone.
                if (chests != null && chests.curChests.Count < ChestManager.MaxChests)
                {
                    chests.AddChest(StandardChestRarity);
                    Prize("MEDIUM CHEST");
                }
                else
                {
                    if (chests == null) Log.Error("WeeklyChallengeObject: no chest keeper in the scene; the chest tier stays open");
                    Unclaim();
                    refused = true;
                }
                break;
            }
            case WeeklyChallengeManager.UltraChest:
            {
                var chests = ChestManager.instance;
                if (chests == null)
                {
                    Log.Error("WeeklyChallengeObject: no chest keeper in the scene; the chest tier stays open");
                    SaveData.SetWeeklyChallengeClaimed(ID, 0);
                    ShowState(true, false);
                    return;
                }
                // This chest opens directly and takes no slot, so the number held does not matter.
                // The branch saves and returns by itself, so the events, sound and confetti below
                // do not run for it.
                chests.ImmediateUltraChest();
                Prize("ULTRA CHEST");
                SaveData.SaveAll();
                return;
            }
        }
        // Comes after both the claim flag and the payment, so one save covers them. A refused
        // chest passes here too, with its flag already cleared.
        SaveData.SaveAll();
        // A refused chest is no prize: nothing to celebrate and nothing to count.
        if (refused) return;

        Analytics.LogEvent("Event_Prize_Earned");
        // IDs count from 0, so ID 29 is tier 30.
        int tier = ID + 1;
        if (tier == 10 || tier == 20 || tier == 30) Analytics.LogEvent("Event_Prize_Earned_" + tier);
        if (AudioManager.Manager != null) AudioManager.Manager.PlayVideoRewardSound();
        var menus = NMenuManager.Manager;
        if (menus != null && menus.m_WeeklyChallengeMenu != null && menus.m_WeeklyChallengeMenu.confettiParticles != null)
            menus.m_WeeklyChallengeMenu.confettiParticles.Play();
    }

    void Prize(string word) => Log.Info("WEEKLY REWARD: " + word + ", " + quantity);

    /// <summary>Undoes a claim whose chest could not be taken: the tier can be claimed again later.</summary>
    public void Unclaim()
    {
        SaveData.SetWeeklyChallengeClaimed(ID, 0);
        if (tick != null) tick.SetActive(false);
        if (ray != null) ray.SetActive(true);
        if (claimHolder != null) claimHolder.SetActive(true);
        LXMsgBox.Show("Too many chests", "Open more chests before claiming a new one", LXMsgBoxType.OK, false);
    }
}
