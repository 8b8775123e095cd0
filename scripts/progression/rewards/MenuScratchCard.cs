using System.Collections;

/// <summary>
/// The scratch cards: a row of cards is dealt with one prize under all of them; the player rubs one card, the
/// others slide away, the prize flies out and is paid, and the next row is dealt until no card is left. Opened at
/// the end of a run, it leads on to the game-over screen; opened anywhere else, it returns to where it came from.
/// </summary>
public class MenuScratchCard : IMenu
{
    public static readonly string[] Captions = { "Gem x1", "Coins x1250", "Shield x3", "Boost x1", "Fish Token x1" };

    public List<SceneObject?> itemsToEnable = new();
    public List<Transform?> images = new();
    public float appearSpeed = 1f;
    public float appearDelay = 0.5f;
    public float downShift = 800f;
    public Transform? completeCardPosition;
    public AnimationCurve appearCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve disappearCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve moveToCompleteCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public Image?[] rewardSprites = new Image?[5];
    public Image?[] rewardAnimationSprites = new Image?[3];
    public Text? rewardText;
    public ParticleSystem? confettiParticles;
    public SceneObject?[] scratchAnimation = new SceneObject?[3];
    public Text? scratchCardNum;

    public Vector3[] defaultRewardPositions = new Vector3[3];
    public Vector3[] gemRewardPositions = new Vector3[3];
    public int rewardID;
    public IEnumerator? ScratchCardTutorialAnimation;
    Sequence? m_Tutorial;
    Sequence? m_Dealing;
    bool m_FromRunEnd;
    bool m_CardCompleted;
    // The prize of a card already scratched and counted but not yet paid; -1 when nothing is owed.
    int m_Owed = -1;

    /// <summary>Set by the end of a run just before it opens this screen; the next showing takes it.</summary>
    public static bool OpenedByRunEnd;

    static MenuScratchCard() => HeadlessHost.EngineReset += () => OpenedByRunEnd = false;

    /// <summary>Prizes paid on this screen, in order (the tools report them).</summary>
    public readonly List<int> Paid = new();

    int m_PaidAtShow;

    /// <summary>The prizes paid since the screen last showed.</summary>
    public int PaidSinceShown => Paid.Count - m_PaidAtShow;

    protected override void Start()
    {
        for (int i = 0; i < 3 && i < rewardAnimationSprites.Length; i++)
            if (rewardAnimationSprites[i] is { } icon) defaultRewardPositions[i] = icon.transform.localPosition;
        gemRewardPositions = new[] { new Vector3(-68f, -134f, 0f), new Vector3(-116f, -233f, 0f), new Vector3(-168f, -331f, 0f) };
        ScratchCardTutorialAnimation = TutorialHand();
    }

    public override void Show()
    {
        base.Show();
        m_PaidAtShow = Paid.Count;
        UpdateTotalCardNumber();
        var m = NMenuManager.Manager;
        if (m != null && m.m_MenuResurrection != null) m.m_MenuResurrection.Hide();
        if (topBar != null) topBar.SetShouldShow(true, showPlusButtons);
        // Only the end of a run leads on to the game-over screen; anywhere else (the game may still be in its death
        // state after the run's coins were collected) the screen returns to its caller.
        m_FromRunEnd = OpenedByRunEnd && TempData.GameState == GameState.Death;
        OpenedByRunEnd = false;
        StopSequence(m_Dealing);
        m_Dealing = StartSequence(ShowCard());
    }

    /// <summary>Leaving pays a prize already revealed, and leads where the last card would have led.</summary>
    public override void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        if (m == null) return;
        if (m.m_ConsentForm != null && m.m_ConsentForm.IsPanelShowing()) return;
        StopSequence(m_Dealing);
        m_Dealing = null;
        PayOwed();
        Leave();
    }

    /// <summary>A phone may end a game in the background without warning: a prize already shown is paid first.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PayOwed();
    }

    public int RandomReward() => GameRandom.Range(0, rewardSprites.Length);

    // The card being revealed is used already, though the store counts it until its prize is paid with it.
    int CardsHeld => SaveData.ScratchCardTotal - (m_Owed >= 0 ? 1 : 0);

    public void UpdateTotalCardNumber()
    {
        int n = CardsHeld - 1;
        if (scratchCardNum == null) return;
        scratchCardNum.sceneObject.SetActive(n > 0);
        if (n > 0) scratchCardNum.text = "+" + n;
    }

    ScratchOffImage? Layer(int k)
    {
        var card = k < images.Count ? images[k] : null;
        return card != null ? card.sceneObject.GetComponentInChildren<ScratchOffImage>(true) : null;
    }

    static void SetAlpha(Image? image, float a)
    {
        if (image == null) return;
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, a);
    }

    void ShowItems(bool shown)
    {
        foreach (var o in itemsToEnable)
            if (o != null) o.SetActive(shown);
    }

    public IEnumerator ShowCard()
    {
        foreach (var icon in rewardAnimationSprites) SetAlpha(icon, 0f);
        foreach (var picture in rewardSprites) SetAlpha(picture, 1f);
        foreach (var hand in scratchAnimation)
            if (hand != null) hand.SetActive(false);
        Analytics.LogEvent("ScratchCard_Claimed");
        var places = new Vector3[images.Count];
        for (int k = 0; k < images.Count; k++) places[k] = images[k] != null ? images[k]!.position : Vector3.zero;
        var shown = new WaitForSeconds(2.5f);
        var between = new WaitForSeconds(0.8f);
        while (true)
        {
            if (SaveData.ScratchCardTotal <= 0)
            {
                m_Dealing = null;
                Leave();
                yield break;
            }
            if (rewardText != null)
            {
                rewardText.sceneObject.SetActive(false);
                rewardText.text = "Scratch to reveal your prize!";
            }
            foreach (var picture in rewardSprites)
                if (picture != null) picture.sceneObject.SetActive(false);
            int p = RandomReward();
            rewardID = p;
            if (p < rewardSprites.Length && rewardSprites[p] is { } prize) prize.sceneObject.SetActive(true);
            ShowItems(false);
            m_CardCompleted = false;
            for (int k = 0; k < images.Count; k++)
            {
                var card = images[k];
                if (card == null) continue;
                StartSequence(Move(card, places[k] + Vector3.down * downShift, places[k], k, appearCurve, null));
                var layer = Layer(k);
                if (layer == null) continue;
                layer.inputEnabled = true;
                layer.Clear();
                layer.onScratchStarted.RemoveAllListeners();
                layer.onScratchCompleted.RemoveAllListeners();
                int mine = k;
                layer.onScratchStarted.AddListener(() =>
                {
                    for (int j = 0; j < images.Count; j++)
                        if (j != mine && Layer(j) is { } other) other.inputEnabled = false;
                    DisableTutorial();
                });
                layer.onScratchCompleted.AddListener(() => CardCompleted(mine));
            }
            while (!m_CardCompleted) yield return null;

            // The card is taken from the store only with its prize (paid after the reveal, on leaving or on a trip
            // to the background): any other save during the reveal still finds the card waiting.
            m_Owed = p;
            UpdateTotalCardNumber();
            Log.Info("SCRATCH: cards left " + CardsHeld);
            GameAudioController.PlayPowerUp();
            if (confettiParticles != null) confettiParticles.Play();
            SetRewardSprite(p < rewardSprites.Length ? rewardSprites[p] : null);
            ScratchCardReveal(p < rewardSprites.Length ? rewardSprites[p] : null);
            if (p == 0)
            {
                for (int i = 0; i < rewardAnimationSprites.Length && i < gemRewardPositions.Length; i++)
                    if (rewardAnimationSprites[i] is { } icon) icon.transform.localPosition = gemRewardPositions[i];
            }
            if (rewardText != null) rewardText.text = p < Captions.Length ? Captions[p] : "";
            yield return shown;
            PayOwed();
            yield return between;
        }
    }

    void CardCompleted(int k)
    {
        m_CardCompleted = true;
        var card = k < images.Count ? images[k] : null;
        if (card != null && completeCardPosition != null)
            StartSequence(Move(card, card.position, completeCardPosition.position, 0, moveToCompleteCurve, null));
        for (int j = 0; j < images.Count; j++)
        {
            if (j == k || images[j] is not { } other) continue;
            StartSequence(Move(other, other.position, other.position + Vector3.down * downShift, 0, disappearCurve, () => ShowItems(true)));
        }
    }

    /// <summary>Uses the card just scratched and pays its prize, once, in one save.</summary>
    void PayOwed()
    {
        int p = m_Owed;
        if (p < 0) return;
        m_Owed = -1;
        // The token counts save by themselves; the card and its prize are one save all the same.
        using var whole = SaveData.HoldSaves();
        SaveData.ScratchCardTotal -= 1;
        switch (p)
        {
            case 0: SaveData.PayGems(1); break;
            case 1: SaveData.PayCoins(1250); SaveData.SaveCoins(); break;
            case 2: SaveData.PayShields(3); break;
            case 3: SaveData.PayHeadStarts(1); break;
            case 4: SaveData.PayTokens(1, 1); break; // a scratch-card token never unlocks a dog by itself
        }
        SaveData.SaveAll();
        Paid.Add(p);
    }

    /// <summary>Where the screen goes when it is done.</summary>
    void Leave()
    {
        var m = NMenuManager.Manager;
        if (m == null) return;
        if (m.m_MenuDailyLogin != null && m.m_MenuDailyLogin.IsPanelShowing())
        {
            Hide();
            return;
        }
        if (m_FromRunEnd)
        {
            Log.Info("SCRATCH: FROM LEVEL END");
            if (ReferenceEquals(m.Top, this)) NMenuManager.PopMenu(false);
            Hide();
            m.DisplayLevelEndMenu();
            return;
        }
        if (ReferenceEquals(m.Top, this)) NMenuManager.PopMenu(true);
        else Hide();
    }

    public IEnumerator Move(Transform item, Vector3 initialPosition, Vector3 targetPosition, int itemIndex, AnimationCurve curve, Action? onComplete)
    {
        item.position = initialPosition;
        yield return new WaitForSeconds(appearDelay * itemIndex);
        GameAudioController.PlayJump();
        float t = 0f;
        while (t < 1f)
        {
            if (item == null) yield break;
            item.position = Vector3.LerpUnclamped(initialPosition, targetPosition, curve.Evaluate(Math.Clamp(t, 0f, 1f)));
            t += Time.deltaTime * appearSpeed;
            yield return null;
            if (!(appearSpeed > 0f)) yield break;
        }
        if (item == null) yield break;
        if (rewardText != null) rewardText.sceneObject.SetActive(true);
        item.position = Vector3.LerpUnclamped(initialPosition, targetPosition, curve.Evaluate(1f));
        GameAudioController.PlayEquip();
        onComplete?.Invoke();
    }

    public void SetRewardSprite(Image? image)
    {
        for (int i = 0; i < rewardAnimationSprites.Length; i++)
        {
            if (rewardAnimationSprites[i] is not { } icon) continue;
            icon.sprite = image != null ? image.sprite : null;
            SetAlpha(icon, 0f);
            StartSequence(AnimationClass.RewardTrailAnimation(icon, 1.7f + 0.2f * i));
        }
    }

    public void ScratchCardReveal(Image? image)
    {
        if (image != null) StartSequence(AnimationClass.RewardVanishAnimation(image, 2.5f));
        ShowItems(true);
        for (int i = 0; i < rewardAnimationSprites.Length && i < defaultRewardPositions.Length; i++)
            if (rewardAnimationSprites[i] is { } icon) icon.transform.localPosition = defaultRewardPositions[i];
    }

    public void DisableTutorial()
    {
        if (!TempData.scratchCardFirst) return;
        StopSequence(m_Tutorial);
        m_Tutorial = null;
        TempData.scratchCardFirst = false;
        foreach (var hand in scratchAnimation)
            if (hand != null) hand.SetActive(false);
    }

    IEnumerator TutorialHand()
    {
        var f0 = scratchAnimation.Length > 0 ? scratchAnimation[0] : null;
        var f1 = scratchAnimation.Length > 1 ? scratchAnimation[1] : null;
        var f2 = scratchAnimation.Length > 2 ? scratchAnimation[2] : null;
        var rest = f2 != null ? f2.transform.localPosition : Vector3.zero;
        yield return new WaitForSeconds(0.2f);
        while (true)
        {
            if (f2 != null) f2.transform.localPosition = rest;
            yield return new WaitForSeconds(0.5f);
            foreach (var (frame, wait) in new[] { (f0, 0.1f), (f1, 0.1f), (f2, 0.4f) })
            {
                foreach (var f in new[] { f0, f1, f2 })
                    if (f != null) f.SetActive(ReferenceEquals(f, frame));
                yield return new WaitForSeconds(wait);
            }
            while (f2 != null && f2.transform.localPosition.y > -150f)
            {
                var p = f2.transform.localPosition;
                f2.transform.localPosition = new Vector3(p.x, p.y - 400f * Time.deltaTime, p.z);
                yield return Wait.FixedStep;
            }
            yield return new WaitForSeconds(0.7f);
            if (f2 != null) f2.SetActive(false);
        }
    }
}
