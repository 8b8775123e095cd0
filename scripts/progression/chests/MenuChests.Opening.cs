using System.Collections;
using System.Globalization;

/// <summary>
/// The opening half of the chest screen: one chest opens, four rewards of different kinds are drawn from its
/// weighted table and paid at once, the cards are revealed one tap at a time and the coin and gem counters count
/// each card in as it shows, and a video can pay all four once more.
/// </summary>
public partial class MenuChests
{
    public SceneObject? chestOpeningWindow;
    public Transform? chestSpawnArea;
    public SceneObject? chestOpeningFree, chestOpeningStandard, chestOpeningUltimate;
    public SceneObject? lightEffect;
    public SceneObject?[] rewardCardArray = new SceneObject?[4];
    public Text? chestRewardText, chestReward2Text, chestReward3Text, chestReward4Text;
    public Image? chestRewardIcon, chestReward2Icon, chestReward3Icon, chestReward4Icon;
    public List<RewardCollection.AnimationStyle> reward1Animations = new(), reward2Animations = new(),
        reward3Animations = new(), reward4Animations = new();
    public Button? clickToContinueButton;
    public SceneObject? tapToContinue;
    public Button? doubleBtn;
    public Sprite?[] tokenSprites = new Sprite?[3];
    public Image? chestToOpen;

    public SceneObject? thisSpawn;
    public int rewardNumber;
    public ChestReward? thisReward, thisReward2, thisReward3, thisReward4;
    public int thisRewardChance, thisRewardChance2, thisRewardChance3, thisRewardChance4;
    public int subRewardChance, subRewardChance2, subRewardChance3, subRewardChance4;
    public int amount, amount2, amount3, amount4;
    public int chosenToken;
    public Sprite? tokenSprite;
    /// <summary>What each reveal paid, in the order paid, so a doubling pays exactly that again.</summary>
    public readonly List<KeyValuePair<ChestReward.SubReward.SubRewardType, int>> storedRewards = new();
    public bool buttonIsAnimating;

    // Each opening is numbered as it pays; its rewards are doubled at most once, however often the doubling is
    // asked for.
    int m_Opening, m_DoubledOpening = -1;

    /// <summary>What a doubling asked for pays: taken at the ask, since the answer may come once the opening has ended.</summary>
    sealed record DoubleAsk(int Opening, KeyValuePair<ChestReward.SubReward.SubRewardType, int>[] Rewards, int Token, string Chest);
    DoubleAsk? m_DoubleAsked;
    /// <summary>
    /// Cards the coin and gem counters already count. All four are paid as the chest opens, so a kill keeps them;
    /// the counters still take each card in at the moment it shows, as the player watches the reveal.
    /// </summary>
    int m_CardsCounted = 4;
    static readonly List<float> s_Weights = new();

    public void OpenChest(Chest? chestType)
    {
        // The price the caller took, the chest leaving and its four cards are one save: the token counts save by
        // themselves, and a save between two cards would restart into a chest half paid.
        using var whole = SaveData.HoldSaves();
        SetShown(doubleBtn, false);
        storedRewards.Clear();
        if (lightEffect != null) lightEffect.SetActive(false);
        var k = Keeper;
        if (chestType == null)
        {
            Log.Info("CHEST TYPE = NULL");
            if (k != null && k.curChests.Count > 0)
            {
                k.curChests.RemoveAt(0);
                k.SaveNow();
            }
            return;
        }
        Log.Info("CHEST TYPE = NOT NULL");
        if (k == null) return;
        // The chest asked for is the one opening unless a caller named another; without this a chest opened from a
        // screen that was already showing would leave its timer running for the next chest in line.
        if (k.currentOpeningChest == null) k.currentOpeningChest = chestType;
        if (chestType.thisChestType == Chest.ChestType.Standard && SaveData.CompletedChestTutorial && !k.isOpening)
        {
            k.SelectedChestToOpen();
            k.isOpening = true;
            k.SaveNow();
            return;
        }
        if (!k.readyToOpen && k.currentUnlockingChest != null)
        {
            if (k.currentUnlockingChest.minutesToOpen < 1) k.readyToOpen = true;
            else k.CheckIfCanOpen();
        }
        for (int i = 0; i < k.curChests.Count; i++)
        {
            if (!ReferenceEquals(k.curChests[i], chestType)) continue;
            k.curChests.RemoveAt(i);
            break;
        }
        ResetCards();
        StartSequence(ShowChestRewards(chestType.thisChestType));
        SpawnModel(k.currentOpeningChest);
        Analytics.LogEvent("ChestOpen", "type", chestType.name ?? "");
        if (chestOpeningWindow != null) chestOpeningWindow.SetActive(true);
        if (Panel != null) Panel.SetActive(false);

        thisReward = GetReward(out subRewardChance, out thisRewardChance, chestType, null, null, null);
        thisReward2 = GetReward(out subRewardChance2, out thisRewardChance2, chestType, thisReward, null, null);
        thisReward3 = GetReward(out subRewardChance3, out thisRewardChance3, chestType, thisReward, thisReward2, null);
        thisReward4 = GetReward(out subRewardChance4, out thisRewardChance4, chestType, thisReward, thisReward2, thisReward3);
        amount = Amount(thisReward, subRewardChance);
        amount2 = Amount(thisReward2, subRewardChance2);
        amount3 = Amount(thisReward3, subRewardChance3);
        amount4 = Amount(thisReward4, subRewardChance4);
        SetText(chestRewardText, Plus(amount));
        SetText(chestReward2Text, Plus(amount2));
        SetText(chestReward3Text, Plus(amount3));
        SetText(chestReward4Text, Plus(amount4));
        ChooseToken();
        SetIcon(chestRewardIcon, thisReward, subRewardChance);
        SetIcon(chestReward2Icon, thisReward2, subRewardChance2);
        SetIcon(chestReward3Icon, thisReward3, subRewardChance3);
        SetIcon(chestReward4Icon, thisReward4, subRewardChance4);
        if (chestType.thisChestType == Chest.ChestType.Tutorial && k.tutorialPanel != null) k.tutorialPanel.SetActive(false);
        PayOpening();
        AssignChestInfo();
        k.SaveNow();
    }

    /// <summary>
    /// Pays all four draws of the chest being opened at the moment it leaves the held list, so the chest gone and
    /// what it gave reach the disk in one write: a kill during the reveal finds the chest opened and paid once. The
    /// cards then only show what was paid, and the counters take each card in as it shows.
    /// </summary>
    void PayOpening()
    {
        m_Opening++;
        storedRewards.Clear();
        PayDraw(thisReward, subRewardChance, amount);
        PayDraw(thisReward2, subRewardChance2, amount2);
        PayDraw(thisReward3, subRewardChance3, amount3);
        PayDraw(thisReward4, subRewardChance4, amount4);
        m_CardsCounted = 0;
        ClearOpenedTimer();
    }

    /// <summary>What the cards still to show paid of a kind: the counters leave it out until they show.</summary>
    public static int NotYetShown(ChestReward.SubReward.SubRewardType kind)
    {
        var screen = ChestManager.instance != null ? ChestManager.instance.chestUI : null;
        if (screen == null || screen.m_CardsCounted >= 4 || screen.chestOpeningWindow == null || !screen.chestOpeningWindow.activeInHierarchy) return 0;
        int sum = 0;
        for (int card = screen.m_CardsCounted; card < 4; card++)
        {
            var (row, index, value) = card switch
            {
                0 => (screen.thisReward, screen.subRewardChance, screen.amount),
                1 => (screen.thisReward2, screen.subRewardChance2, screen.amount2),
                2 => (screen.thisReward3, screen.subRewardChance3, screen.amount3),
                _ => (screen.thisReward4, screen.subRewardChance4, screen.amount4),
            };
            if (Sub(row, index) is { } sub && sub.thisReward == kind) sum += value;
        }
        return sum;
    }

    static string Plus(int value) => string.Format(CultureInfo.CurrentCulture, "+{0}", value);

    static ChestReward.SubReward? Sub(ChestReward? row, int index) =>
        row != null && index >= 0 && index < row.subRewards.Count ? row.subRewards[index] : null;

    static int Amount(ChestReward? row, int index) => Sub(row, index)?.rewardValue ?? 0;

    void SetIcon(Image? icon, ChestReward? row, int index)
    {
        if (icon == null || Sub(row, index) is not { } sub) return;
        icon.sprite = sub.thisReward == ChestReward.SubReward.SubRewardType.CharacterToken1 ? tokenSprite : sub.rewardIcon;
    }

    void ResetCards()
    {
        rewardNumber = 0;
        ShowCardFace(chestRewardText, chestRewardIcon, true);
        ShowCardFace(chestReward2Text, chestReward2Icon, false);
        ShowCardFace(chestReward3Text, chestReward3Icon, false);
    }

    static void ShowCardFace(Text? text, Image? icon, bool shown)
    {
        if (text != null) text.sceneObject.SetActive(shown);
        if (icon != null) icon.sceneObject.SetActive(shown);
    }

    void SpawnModel(Chest? opening)
    {
        if (opening == null) return;
        SceneObject? template; Vector3 at; Vector3 turn; float scale;
        switch (opening.thisChestType)
        {
            case Chest.ChestType.Free: template = chestOpeningFree; at = new(0f, -70f, -25f); turn = new(340f, 0f, 0f); scale = 35f; break;
            case Chest.ChestType.Standard:
            case Chest.ChestType.Tutorial: template = chestOpeningStandard; at = new(0f, -68f, -62f); turn = new(340f, 0f, 0f); scale = 35f; break;
            case Chest.ChestType.Premium: template = chestOpeningUltimate; at = new(0f, -65f, -90f); turn = new(27f, 180f, 0f); scale = 30f; break;
            default: return;
        }
        if (template == null) return;
        if (thisSpawn != null) EngineObject.Destroy(thisSpawn);
        thisSpawn = EngineObject.Instantiate(template, chestSpawnArea);
        thisSpawn.transform.localPosition = at;
        thisSpawn.transform.rotation = Quaternion.Euler(turn.x, turn.y, turn.z);
        thisSpawn.transform.localScale = new Vector3(scale, scale, scale);
    }

    /// <summary>
    /// One draw from the chest's table that repeats no kind drawn before. The weight of the rows already drawn is
    /// spread in equal parts over the rest, so the total stays the table's total.
    /// </summary>
    public ChestReward? GetReward(out int _subRewardChance, out int _thisRewardChance, Chest _chest,
        ChestReward? _lastReward, ChestReward? _lastReward2, ChestReward? _lastReward3)
    {
        _subRewardChance = -1;
        _thisRewardChance = -1;
        var rows = _chest.rewards;
        int n = rows.Count;
        if (n == 0)
        {
            Log.Error("Chests: chest " + _chest.name + " has no reward rows");
            return null;
        }
        int m = _lastReward3 != null ? 3 : _lastReward2 != null ? 2 : _lastReward != null ? 1 : 0;
        var earlier = new[] { _lastReward, _lastReward2, _lastReward3 };
        float share = 0f;
        for (int j = 0; j < m; j++) share += n - m > 0 ? earlier[j]!.rewardChance / (n - m) : 0f;
        var excluded = new int[] { -1, -1, -1 };
        s_Weights.Clear();
        for (int i = 0; i < n; i++)
        {
            float w = rows[i].rewardChance;
            for (int j = 0; j < m; j++)
            {
                if (rows[i].thisReward != earlier[j]!.thisReward) continue;
                w = 0f;
                excluded[j] = i;
            }
            s_Weights.Add(w);
        }
        for (int i = 0; i < n; i++)
            if (m > 0 && i != excluded[0] && i != excluded[1] && i != excluded[2]) s_Weights[i] += share;
        _thisRewardChance = Draw(s_Weights);
        var row = rows[_thisRewardChance];
        s_Weights.Clear();
        foreach (var sub in row.subRewards) s_Weights.Add(sub.subRewardTypeChance);
        if (s_Weights.Count == 0) Log.Error("Chests: a " + row.thisReward + " row of chest " + _chest.name + " has nothing to give");
        else _subRewardChance = Draw(s_Weights);
        return row;
    }

    /// <summary>
    /// A weighted draw that always lands on a row it may give: a draw that runs past the end (a random number of
    /// exactly 1, or rounding in the running remainder) takes the last row with any weight.
    /// </summary>
    static int Draw(List<float> weights)
    {
        int i = (int)Mossfern.MFHelpers.Choose(weights);
        if (i >= 0 && i < weights.Count && weights[i] > 0f) return i;
        for (int j = weights.Count - 1; j >= 0; j--)
            if (weights[j] > 0f) return j;
        return Math.Clamp(i, 0, weights.Count - 1);
    }

    public bool CheckLastReward(ChestReward row, ChestReward last) => row.thisReward != last.thisReward;
    public bool CheckLastReward2(ChestReward row, ChestReward last, ChestReward last2) => CheckLastReward(row, last) && CheckLastReward(row, last2);
    public bool CheckLastReward3(ChestReward row, ChestReward last, ChestReward last2, ChestReward last3) => CheckLastReward2(row, last, last2) && CheckLastReward(row, last3);
    public bool CheckLastReward4(ChestReward row, ChestReward last2, ChestReward last3) => CheckLastReward2(row, last2, last3);
    public bool CheckLastReward5(ChestReward row, ChestReward last3) => CheckLastReward(row, last3);

    public void ChooseToken()
    {
        chosenToken = GameRandom.Range(0, 3);
        tokenSprite = chosenToken < tokenSprites.Length ? tokenSprites[chosenToken] : null;
    }

    static RewardCollection.AnimationStyle? First(List<RewardCollection.AnimationStyle> styles) => styles.Count > 0 ? styles[0] : null;

    void PayDraw(ChestReward? row, int subIndex, int value)
    {
        if (Sub(row, subIndex) is { } sub) GiveReward(sub.thisReward, value, false);
    }

    void ShowCard(int index)
    {
        if (index < rewardCardArray.Length && rewardCardArray[index] is { } card) card.SetActive(true);
    }

    public IEnumerator ShowChestRewards(Chest.ChestType _chestType)
    {
        Log.Info("SHOW CHEST REWARDS");
        if (chestOpeningWindow != null) chestOpeningWindow.SetActive(true);
        if (Panel != null) Panel.SetActive(false);
        yield return new WaitForSeconds(1.65f);
        if (lightEffect != null) lightEffect.SetActive(true);
        ShowCard(0);
        m_CardsCounted = Math.Max(m_CardsCounted, 1);
        First(reward1Animations)?.PerformAnimation();
        if (clickToContinueButton != null) clickToContinueButton.interactable = true;
        if (tapToContinue != null) tapToContinue.SetActive(true);
        ClearOpenedTimer();
    }

    /// <summary>The opened chest is done with the timer: nothing is ready, and a timed chest stops unlocking.</summary>
    void ClearOpenedTimer()
    {
        var k = Keeper;
        if (k == null) return;
        k.readyToOpen = false;
        if (k.currentOpeningChest != null && k.currentOpeningChest.OwnsTimer) k.isOpening = false;
    }

    public void CloseChestOpeningWindow()
    {
        if (clickToContinueButton != null) clickToContinueButton.interactable = false;
        ShowCardFace(chestRewardText, chestRewardIcon, true);
        ShowCardFace(chestReward2Text, chestReward2Icon, true);
        ShowCardFace(chestReward3Text, chestReward3Icon, true);
        ClearOpenedTimer();
        StartSequence(PerformAnim());
        GameAudioController.PlayMenuBack();
    }

    public IEnumerator PerformAnim()
    {
        switch (rewardNumber)
        {
            case 0:
            case 1:
            {
                bool second = rewardNumber == 0;
                First(second ? reward2Animations : reward3Animations)?.PerformAnimation();
                rewardNumber = second ? 1 : 2;
                StartSequence(WaitAndEnable());
                ShowCard(second ? 1 : 2);
                if (tapToContinue != null) tapToContinue.SetActive(false);
                yield return new WaitForSeconds(0.5f);
                m_CardsCounted = Math.Max(m_CardsCounted, rewardNumber + 1);
                if (tapToContinue != null) tapToContinue.SetActive(true);
                break;
            }
            case 2:
                First(reward4Animations)?.PerformAnimation();
                rewardNumber = 3;
                StartSequence(WaitAndEnable());
                ShowCard(3);
                if (tapToContinue != null) tapToContinue.SetActive(false);
                PlayClose();
                yield return new WaitForSeconds(1.5f);
                m_CardsCounted = 4;
                if (tapToContinue != null) tapToContinue.SetActive(true);
                SetShown(doubleBtn, true);
                break;
            default:
                FinishOpening();
                break;
        }
    }

    void PlayClose()
    {
        if (thisSpawn == null || thisSpawn.transform.childCount == 0) return;
        var anim = thisSpawn.transform.GetChild(0).sceneObject.GetComponent<Animation>();
        if (anim != null) anim.Play("Close");
    }

    void FinishOpening()
    {
        storedRewards.Clear();
        m_CardsCounted = 4;
        var k = Keeper;
        if (k != null)
        {
            k.currentOpeningChest = null;
            k.currentUnlockingChest = null;
        }
        if (chestOpeningWindow != null) chestOpeningWindow.SetActive(false);
        OpenChestsWindow();
        if (tapToContinue != null) tapToContinue.SetActive(false);
        if (clickToContinueButton != null) clickToContinueButton.interactable = false;
        AssignChestInfo();
        foreach (var card in rewardCardArray)
        {
            if (card == null) continue;
            card.transform.localPosition = Vector3.zero;
            card.transform.localScale = Vector3.one;
            card.SetActive(false);
        }
        if (thisSpawn != null) EngineObject.Destroy(thisSpawn);
        thisSpawn = null;
    }

    public IEnumerator WaitAndEnable()
    {
        yield return new WaitForSeconds(0.5f);
        if (clickToContinueButton != null) clickToContinueButton.interactable = true;
    }

    public void GiveReward(ChestReward.SubReward.SubRewardType _thisReward, int _amount, bool _isDouble) =>
        GiveReward(_thisReward, _amount, _isDouble, chosenToken);

    void GiveReward(ChestReward.SubReward.SubRewardType _thisReward, int _amount, bool _isDouble, int token)
    {
        if (!_isDouble) storedRewards.Add(new(_thisReward, _amount));
        switch (_thisReward)
        {
            case ChestReward.SubReward.SubRewardType.Coins:
                SaveData.PayCoins(_amount);
                SaveData.SaveCoins();
                Analytics.LogEarnedCurrency("coins", _amount);
                Log.Info("GOLD");
                break;
            case ChestReward.SubReward.SubRewardType.Gems:
                SaveData.PayGems(_amount);
                Analytics.LogEarnedCurrency("gems", _amount);
                Log.Info("GEMS");
                break;
            case ChestReward.SubReward.SubRewardType.Shields:
                SaveData.PayShields(_amount);
                Log.Info("HELMET");
                break;
            case ChestReward.SubReward.SubRewardType.HeadStarts:
                SaveData.PayHeadStarts(_amount);
                Log.Info("BOOST");
                break;
            case ChestReward.SubReward.SubRewardType.CharacterToken1:
                // Chests add tokens but never unlock a dog themselves.
                if (token == 0) SaveData.PayTokens(1, _amount);
                else if (token == 1) SaveData.PayTokens(2, _amount);
                else SaveData.PayTokens(3, _amount);
                break;
        }
    }

    public void DoubleButtonPressed()
    {
        var videos = VideoRewardHelper.Instance;
        if (videos == null) return;
        m_DoubleAsked = AskNow();
        videos.WatchChestDouble();
    }

    DoubleAsk AskNow()
    {
        var opened = Keeper != null ? Keeper.currentOpeningChest : null;
        return new DoubleAsk(m_Opening, storedRewards.ToArray(), chosenToken, opened != null ? opened.name ?? "" : "");
    }

    /// <summary>
    /// Pays what the opening paid once more: the opening as it was when the doubling was asked for, even when the
    /// player has tapped on and the opening has ended since (an answer without an ask doubles the opening now on
    /// screen). A second answer for one opening, or one after an opening that paid nothing, pays nothing.
    /// </summary>
    public void DoubleChests()
    {
        SetShown(doubleBtn, false);
        var ask = m_DoubleAsked ?? AskNow();
        m_DoubleAsked = null;
        if (ask.Opening == m_DoubledOpening || ask.Rewards.Length == 0) return;
        m_DoubledOpening = ask.Opening;
        using (SaveData.HoldSaves())
        {
            foreach (var paid in ask.Rewards) GiveReward(paid.Key, paid.Value, true, ask.Token);
            Keeper?.SaveNow();
        }
        bool onScreen = ask.Opening == m_Opening && storedRewards.Count > 0;
        foreach (var card in rewardCardArray)
        {
            var widget = onScreen && card != null ? card.GetComponent<RewardCollection>() : null;
            if (widget != null) widget.QuickPlayParticle();
        }
        GameAudioController.PlayBuyIAP();
        switch (ask.Chest)
        {
            case "Free": Analytics.LogEvent("Ad_Chest_Double"); break;
            case "Coins": Analytics.LogEvent("Coin_Chest_Double"); break;
            case "Gem": Analytics.LogEvent("Gem_Chest_Double"); break;
        }
    }

    /// <summary>
    /// Opens the first held chest whatever its timer says when forced (no new draw: the cards keep what they
    /// showed last); otherwise starts its unlock.
    /// </summary>
    public void OpenChest(bool _force)
    {
        using var whole = SaveData.HoldSaves();
        var k = Keeper;
        if (k == null) return;
        if (k.curChests.Count > 0)
        {
            k.currentUnlockingChest = k.curChests[0];
            if (k.currentUnlockingChest.minutesToOpen <= 0 && k.currentUnlockingChest.hoursToOpen <= 0) k.currentOpeningChest = k.currentUnlockingChest;
        }
        k.SelectedChestToOpen();
        ResetCards();
        var opening = k.currentOpeningChest;
        if (opening != null && opening.thisChestType == Chest.ChestType.Standard && !k.isOpening) k.SelectedChestToOpen();
        if (_force || k.readyToOpen)
        {
            if (k.curChests.Count > 0) k.curChests.RemoveAt(0);
            StartSequence(ShowChestRewards(opening != null ? opening.thisChestType : Chest.ChestType.Standard));
            SpawnModel(opening);
            Analytics.LogEvent("ChestOpen", "type", opening != null ? opening.name ?? "" : "");
            if (chestOpeningWindow != null) chestOpeningWindow.SetActive(true);
            if (chestToOpen != null && opening != null) chestToOpen.sprite = opening.chestSprite;
            if (opening != null && opening.thisChestType == Chest.ChestType.Tutorial)
            {
                KeyValueStore.SetInt("OpenedFirstChest", 1);
                k.openedFirstChest = KeyValueStore.GetInt("OpenedFirstChest", 0);
            }
            if (k.timeRemaining.Minutes == 0 && k.timeRemaining.Hours == 0) k.currentUnlockingChest = null;
            PayOpening();
        }
        else k.SelectedChestToOpen();
        AssignChestInfo();
        k.SaveNow();
    }
}
