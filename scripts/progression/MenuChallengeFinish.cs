using System.Collections;
using System.Globalization;
using static LXUtility;
using RewardKind = ChallengeObjectClass.Challenge.RewardType;

/// <summary>
/// The result of a challenge run: the stars earned grow in, a better result is stored, and a first three-star
/// result offers the level's reward, plain or doubled after a video. The end of the run has banked its coins. A
/// first three stars are stored only in the save that pays their reward: a claim (or the doubling video's answer)
/// pays it at once, before the collect animation shows it, and so does leaving the screen any other way; a game
/// killed before that finds the reward still to earn. From here the player retries, goes back to the level list or
/// to the hub.
/// </summary>
public class MenuChallengeFinish : IMenu
{
    public SceneObject? collectPopUpMenu, loseHolder, winHolder;
    public Button? claimButton, doubleButton, retryButton, exitButton;
    public Image?[] emptyStarArray = new Image?[3];
    public Image?[] fullStarArray = new Image?[3];
    public Text? rewardText, rewardDesc, title, headerText;
    public Image?[] rewardImage = new Image?[4];
    public Text? collectRewardText;
    public Image? collectRewardImage;
    public RewardCollection.AnimationStyle? coinRewardAnimation, gemRewardAnimation, otherRewardAnimation;
    /// <summary>Coins paid when a token reward finds every token dog owned.</summary>
    public int backupRewardValue;

    public int id;
    public int rewardType;
    public int rewardValue;
    public int coinValue;
    // The gift boxes the paid reward left waiting, each to get its screen over the level list.
    int m_BoxesToOpen;
    public bool shouldOpenGiftBox => m_BoxesToOpen > 0;

    // One claim per result: a claim pressed while the doubling video plays, and then the video's reward, pay once.
    bool m_Claimed;
    // A first three-star result whose stars and reward are not yet saved.
    bool m_RewardOwed;

    protected override void Start()
    {
        Wire(claimButton, () => CollectMenuShow(false));
        Wire(doubleButton, DoublePress);
        Wire(retryButton, PlayOnClick);
        Wire(exitButton, MenuOnClick);
    }

    public override void Show()
    {
        if (collectPopUpMenu != null) collectPopUpMenu.SetActive(false);
        m_BoxesToOpen = 0;
        m_Claimed = false;
        m_RewardOwed = false;
        TempData.speedOveride = false;
        var keeper = ChallengeObjectClass.Instance;
        id = keeper != null ? keeper.currentID : -1;
        rewardType = keeper != null ? keeper.currentRewardType : 0;
        ShowStars();
        base.Show();
        if (doubleButton != null) StartSequence(ButtonPulse(doubleButton.sceneObject, true, 1.3f, 1.4f, 0.02f));
        var run = csBrollyhop.Instance;
        if (run != null) run.isChallengeMode = false;
    }

    /// <summary>However the result is left (back, retry, a screen put over it), a reward on offer or still counting up is paid.</summary>
    public override void Hide()
    {
        StopAllSequences();
        PayOwedReward();
        base.Hide();
    }

    public override void OnBackButtonPressed() => BackButtonOnClick();

    /// <summary>Whether the shown result offers its reward (a first three-star result not yet claimed).</summary>
    public bool ClaimOffered => !m_Claimed && claimButton != null && claimButton.sceneObject.activeInHierarchy;

    public void ShowStars()
    {
        int earned = Math.Clamp(TempData.starsEarned, 0, 3);
        int before = id >= 0 ? SaveData.GetChallengeProgress(id) : 0;
        var keeper = ChallengeObjectClass.Instance;
        int levelReward = keeper?.currentRewardValue ?? 0;
        // A level chosen while a token dog was still to win may end with them all owned: it then pays its row's own
        // backup coins, as the level list shows it by now, and the result shows and pays those coins.
        if (rewardType == (int)RewardKind.CharToken && !ChallengeObjectClass.UseTokens())
        {
            rewardType = (int)RewardKind.Coins;
            levelReward = BackupCoins(keeper);
        }
        SetShown(loseHolder, false);
        SetShown(winHolder, false);
        SetShown(exitButton, true);
        if (earned == 3 && before < 3)
        {
            m_RewardOwed = id >= 0;
            rewardValue = levelReward;
            SetText(rewardText, rewardValue.ToString(CultureInfo.InvariantCulture));
            SetShown(winHolder, true);
            SetText(rewardDesc, "Reward");
            SetText(title, "CHALLENGE COMPLETE");
            SetShown(exitButton, false);
            SetShown(claimButton, true);
            SetShown(doubleButton, true);
        }
        else if (earned == 3)
        {
            SetText(rewardText, "");
            SetShown(winHolder, true);
            SetText(rewardDesc, "Reward already Earned!");
            SetText(title, "CHALLENGE COMPLETE");
            SetShown(claimButton, false);
            SetShown(doubleButton, false);
        }
        else
        {
            rewardValue = levelReward;
            SetText(rewardText, rewardValue.ToString(CultureInfo.InvariantCulture));
            SetShown(loseHolder, true);
            SetText(rewardDesc, before == 3 ? "Reward already Earned!" : "Gain 3 Stars to earn...");
            SetText(title, "CHALLENGE FAILED");
        }
        for (int i = 0; i < rewardImage.Length; i++) SetShown(rewardImage[i], i == rewardType);

        for (int i = 0; i < 3; i++)
        {
            SetShown(emptyStarArray[i], false);
            SetShown(fullStarArray[i], false);
        }
        if (earned == 0)
            for (int i = 0; i < 3; i++) SetShown(emptyStarArray[i], true);
        else
        {
            Grow(fullStarArray[0], 0.1f);
            Grow(earned >= 2 ? fullStarArray[1] : emptyStarArray[1], 0.5f);
            Grow(earned == 3 ? fullStarArray[2] : emptyStarArray[2], 0.9f);
        }

        if (id >= 0 && before < earned && !m_RewardOwed) SaveData.SetChallengeProgress(id, earned);
    }

    /// <summary>The backup coins of the level's row; the screen's own when the level has no row.</summary>
    int BackupCoins(ChallengeObjectClass? keeper)
    {
        if (keeper != null)
            foreach (var row in keeper.challenges)
                if (row.id == id) return row.backupRewardValue;
        return backupRewardValue;
    }

    /// <summary>Stores the first three stars and pays their reward (as it stands, plain or doubled), once, in one save.</summary>
    void PayOwedReward()
    {
        if (!m_RewardOwed) return;
        m_RewardOwed = false;
        // The token counts save by themselves; the stars and the reward are one save all the same.
        using var whole = SaveData.HoldSaves();
        SaveData.SetChallengeProgress(id, 3);
        Pay((RewardKind)rewardType);
        SaveData.SaveAll();
        ChallengeObjectClass.Instance?.ReportProgress();
    }

    void Grow(Image? star, float delay)
    {
        if (star != null) StartSequence(StarGrowAnimation(star.sceneObject, 0f, 1f, delay, 0, false));
    }

    public IEnumerator StarGrowAnimation(SceneObject star, float startScale, float endScale, float startDelay, int reward, bool threeStars)
    {
        star.transform.localScale = new Vector3(startScale, startScale, 1f);
        star.SetActive(true);
        yield return new WaitForSeconds(startDelay);
        while (star.transform.localScale.x < endScale)
        {
            star.transform.localScale += new Vector3(0.08f, 0.08f, 0f);
            yield return Wait.FixedStep;
        }
        star.transform.localScale = new Vector3(endScale, endScale, 1f);
        if (threeStars) GameAudioController.PlayMissionComplete();
    }

    /// <summary>Asks for the doubling video; the video flow calls <see cref="CollectMenuShow"/> with true once watched.</summary>
    public void DoublePress()
    {
        if (m_Claimed) return;
        var videos = VideoRewardHelper.Instance;
        if (videos != null) videos.WatchVideoDoubleChallenge();
    }

    /// <summary>The claim, plain or (from the doubling video's answer) doubled: paid and saved here; the animation only shows it.</summary>
    public void CollectMenuShow(bool _double)
    {
        if (m_Claimed) return;
        m_Claimed = true;
        if (_double)
        {
            rewardValue *= 2;
            SetText(rewardText, rewardValue.ToString(CultureInfo.InvariantCulture));
        }
        if (collectRewardImage != null)
        {
            var picture = rewardType >= 0 && rewardType < rewardImage.Length ? rewardImage[rewardType] : null;
            if (picture != null) collectRewardImage.sprite = picture.sprite;
            collectRewardImage.sceneObject.SetActive(true);
        }
        PayOwedReward();
        if (rewardValue <= 0) MenuOnClick();
        else StartSequence(CollectAnimation(_double));
    }

    public IEnumerator CollectAnimation(bool _double)
    {
        if (collectPopUpMenu != null) collectPopUpMenu.SetActive(true);
        SetText(collectRewardText, rewardValue.ToString(CultureInfo.InvariantCulture));
        yield return new WaitForSeconds(0.6f);
        var kind = (RewardKind)rewardType;
        var style = kind switch
        {
            RewardKind.Coins => coinRewardAnimation,
            RewardKind.Gems => gemRewardAnimation,
            RewardKind.CharToken or RewardKind.GiftBox => otherRewardAnimation,
            _ => null,
        };
        if (style != null)
        {
            style.PerformAnimation();
            yield return new WaitForSeconds(style.speed);
        }
        GameAudioController.PlayMissionComplete();
        yield return new WaitForSeconds(0.6f);
        MenuOnClick();
    }

    void Pay(RewardKind kind)
    {
        switch (kind)
        {
            case RewardKind.Coins:
                SaveData.PayCoins(rewardValue);
                SaveData.SaveCoins();
                break;
            case RewardKind.Gems:
                SaveData.PayGems(rewardValue);
                break;
            case RewardKind.GiftBox:
                // The boxes the claim shows (two for a doubled one) wait with the stars' save: opened over the level
                // list each leaves the waiting count as it pays; a result left otherwise, or a game killed first, has
                // the next ordinary run's end open them.
                if (rewardValue >= 1)
                {
                    m_BoxesToOpen = rewardValue;
                    SaveData.PayGiftBoxes(rewardValue);
                }
                break;
            case RewardKind.CharToken:
                GiveTokens(rewardValue, GameRandom.Range(0, 3));
                break;
        }
    }

    /// <summary>Gives the tokens to a kind whose dogs are not all owned yet; draw is 0, 1 or 2.</summary>
    public void GiveTokens(int amount, int draw)
    {
        bool zezaz = DogCatalogue.IsOwned(13), rerovivo = DogCatalogue.IsOwned(14), divaz = DogCatalogue.IsOwned(7);
        if (draw == 1 && !rerovivo) WinTokenTwo(amount);
        else if (draw == 0 && !zezaz) WinTokenOne(amount);
        else if (!divaz) WinTokenThree(amount);
        else if (zezaz)
        {
            if (rerovivo)
            {
                SaveData.PayCoins(backupRewardValue);
                SaveData.SaveCoins();
            }
            else WinTokenTwo(amount);
        }
        else WinTokenOne(amount);
    }

    public void WinTokenOne(int amount) => DogCatalogue.GiveTokens(1, amount);
    public void WinTokenTwo(int amount) => DogCatalogue.GiveTokens(2, amount);
    public void WinTokenThree(int amount) => DogCatalogue.GiveTokens(3, amount);

    /// <summary>Retries the level.</summary>
    public void PlayOnClick()
    {
        ResetChallengeVars();
        MenuChallenges.StartChallengeRun();
    }

    /// <summary>Back to the level list, with a gift box screen on top for each box the reward was.</summary>
    public void MenuOnClick()
    {
        StopAllSequences();
        PayOwedReward();
        ResetChallengeVars();
        var m = NMenuManager.Manager;
        if (m == null) return;
        m.EndGame();
        m.DisplayChallengesMenu();
        if (!shouldOpenGiftBox) return;
        int boxes = m_BoxesToOpen;
        m_BoxesToOpen = 0;
        MenuGiftBox.StackedWaitingBoxes += boxes;
        m.DisplayGiftBoxMenu();
        // One screen shows them all in turn: each continue uncovers it again for the next box.
        for (int i = 1; i < boxes; i++) NMenuManager.PushGiftBoxMenu(false);
    }

    public void BackButtonOnClick()
    {
        var m = NMenuManager.Manager;
        if (m == null) return;
        m.EndGame();
        GameAudioController.PlayMenuBack();
        m.ClearToMainMenu();
    }

    public static void ResetChallengeVars()
    {
        TempData.ClearChallengeProgress();
        TempData.PlayerRunSpeed = GameConstants.MinSpeed;
        GameConstants.PlayerJumpGravity = -7.38f;
        GameConstants.PlayerFallGravity = -5.4f;
        GameConstants.PlayerJumpForce = 3.96f;
    }

    static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}

public partial class VideoRewardHelper
{
    partial void DoubleChallengeReward(NMenuManager menus, ref bool taken)
    {
        // A video that comes back after the result was left pays nothing: the result is no longer on offer.
        var finish = menus.m_MenuChallengesFinish;
        if (finish == null || !finish.IsPanelShowing()) return;
        finish.CollectMenuShow(true);
        taken = true;
    }
}
