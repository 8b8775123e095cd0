using System.Collections;
using System.Globalization;

/// <summary>
/// The in-run overlay: score, coins and multiplier, the pause button and the 3-2-1 resume, the head-start and
/// death-rocket buttons, shields, power-up bars, the coin-sprint bar, drop-down notifications, tutorial prompts
/// and the challenge star bar.
/// </summary>
public partial class MenuPlay : IMenu
{
    public Text? ScoreText, CoinText, ScoreMultiplierText;
    public Button? PauseButton;
    public Image? ResumeCountdownLabel;
    public Sprite? numberThree, numberTwo, numberOne;
    public Button? SuperBoostButton;
    public Image? boostBarSprite, boostArrow;
    public SceneObject? boostTxt;
    public Sprite? boostbarOne, boostbarTwo, boostbarThree;
    public float[] arrowPositions = { -2.5f, 0f, 2.55f };
    /// <summary>Game-clock time of the last accepted head-start press.</summary>
    public double lastClick = double.NegativeInfinity;
    public ParticleSystem? m_Smoke;
    public SceneObject? DeathRocketButtonObject;
    public Button? DeathRocketButton;
    public SceneObject? shields;
    public Text? shieldTxt;
    public SceneObject? powerBarHolder;
    public PowerBar? powerBar1, powerBar2, powerBar3, powerBar4;
    public SceneObject? staminaBarHolder;
    public Image? staminaBar;
    public SceneObject? CoinBoostTxt;
    public ParticleSystem? StarBar;
    public SceneObject? CenterPanel, ScorePanel, adIcon;
    public Vector3 PauseStart, ScorePanelStart, CenterPanelStart, adStart;
    public Vector3 PauseEnd, ScorePanelEnd, CenterPanelEnd, AdIconEnd;
    public bool assignedPos;
    public GamePlayer? m_PlayerObject;

    /// <summary>Times the countdown digits were shown, for the resume's rhythm.</summary>
    public int CountdownStep { get; private set; }

    protected override void Start()
    {
        TakeNotificationPositions();
        Wire(PauseButton, PauseButtonOnClick);
        Wire(SuperBoostButton, SuperBoostButtonOnClick);
        Wire(DeathRocketButton, DeathRocketButtonOnClick);
        m_PlayerObject = SceneManager.FindObjectOfType<GamePlayer>();
        if (PauseButton != null) PauseStart = PauseButton.transform.localPosition;
        if (ScorePanel != null) ScorePanelStart = ScorePanel.transform.localPosition;
        if (CenterPanel != null) CenterPanelStart = CenterPanel.transform.localPosition;
        if (adIcon != null) adStart = adIcon.transform.localPosition;
    }

    public override void Show()
    {
        SetStarsOff();
        base.Show();
        Analytics.LogEvent("InGame");
        ResetNotifications();
        if (TempData.SuperBoostLevel == 0)
        {
            SetActive(boostArrow, false);
            SetActive(boostBarSprite, false);
            if (boostTxt != null) boostTxt.SetActive(false);
        }
        UpdateCoinDisplay();
        UpdateMultiplier();
        if (TempData.GameState == GameState.Playing && TempData.DistanceThisRun >= 20) ShowPause();
        SetActive(ResumeCountdownLabel, false);
        var run = csBrollyhop.Instance;
        bool challenge = run != null && run.isChallengeMode;
        SetActive(SuperBoostButton, SaveData.SuperBoost >= 1 && SaveData.CompletedTutorial && TempData.DistanceThisRun <= 30 && !challenge);
        if (challengeObject != null) challengeObject.SetActive(challenge);
        if (powerBarHolder != null) powerBarHolder.SetActive(!challenge);
        if (staminaBarHolder != null) staminaBarHolder.SetActive(!challenge);
    }

    public override void Hide() => base.Hide();

    public override void OnBackButtonPressed() => PauseButtonOnClick();

    public void PauseButtonOnClick()
    {
        if (m_PlayerObject == null) m_PlayerObject = SceneManager.FindObjectOfType<GamePlayer>();
        if (m_PlayerObject != null && m_PlayerObject.currentPlayerState == PlayerState.Dead) return;
        if (TempData.GameState != GameState.Playing) return;
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayPauseMenu();
    }

    Sequence? m_ResumeCountdown;

    /// <summary>Starts the resume countdown; one already under way gives way to it, so only one hands the run back.</summary>
    public void StartResumeCountdown()
    {
        StopResumeCountdown();
        m_ResumeCountdown = StartSequence(WaitForPauseResume());
    }

    /// <summary>Stops a resume countdown under way, leaving the run frozen; false when none was.</summary>
    public bool StopResumeCountdown()
    {
        if (m_ResumeCountdown is not { IsRunning: true } countdown) return false;
        StopSequence(countdown);
        m_ResumeCountdown = null;
        SetActive(ResumeCountdownLabel, false);
        return true;
    }

    public IEnumerator WaitForPauseResume()
    {
        SetActive(PauseButton, false);
        SetActive(ResumeCountdownLabel, true);
        var digits = new[] { numberThree, numberTwo, numberOne };
        var wait = new WaitForSeconds(0.7f);
        CountdownStep = 0;
        for (int i = 0; i < digits.Length; i++)
        {
            CountdownStep = i + 1;
            if (ResumeCountdownLabel != null)
            {
                ResumeCountdownLabel.sprite = digits[i];
                StartSequence(DigitFade(ResumeCountdownLabel));
                ResumeCountdownLabel.transform.localScale = Vector3.zero;
                LXUtility.TweenScaleEaseInOut(ResumeCountdownLabel.sceneObject, 0.6f, Vector3.one);
            }
            yield return wait;
        }
        GameAudioController.PlayCountdownGo();
        SetActive(ResumeCountdownLabel, false);
        if (TempData.DistanceThisRun >= 20) ShowPause();
        TempData.IsPaused = false;
        TempData.GameState = GameState.Playing;
        var audio = AudioManager.Manager;
        if (audio != null) audio.ResumeAll();
        var run = csBrollyhop.Instance;
        if (run != null) run.PauseObstacleAudio(false);
    }

    static IEnumerator DigitFade(Image label)
    {
        var c = label.color;
        c.a = 1f;
        label.color = c;
        yield return new WaitForSeconds(0.5f);
        while (label != null && label.color.a > 0f)
        {
            c = label.color;
            c.a -= Time.deltaTime / 0.18f;
            if (c.a <= 0f) c.a = 0f;
            label.color = c;
            yield return null;
        }
    }

    public static double GetTime() => (GameClock.UtcNow - DateTime.UnixEpoch).TotalSeconds;

    /// <summary>
    /// The head-start guard's clock: the game's own, never the wall clock, so that the same presses give the same
    /// run whether the game runs slow, fast or with the device clock changed.
    /// </summary>
    static double GuardTime() => Time.realtimeSinceStartup;

    public void SuperBoostButtonOnClick()
    {
        double now = GuardTime();
        if (!(now > lastClick + 0.3) || SaveData.SuperBoost < 1 || TempData.IsSuperBoosting) return;
        lastClick = now;
        SaveData.SuperBoost -= 1;
        TempData.SuperBoostLevel += 1;
        int level = TempData.SuperBoostLevel;
        Analytics.LogEvent("Boost", "Used", "Level " + level);
        Mission.AddProgressToMissions(MissionType.PurchaseAndUseSuperBoost, 1);
        SetActive(boostBarSprite, true);
        SetActive(boostArrow, true);
        if (boostTxt != null) boostTxt.SetActive(true);
        if (boostArrow != null)
        {
            var p = boostArrow.transform.localPosition;
            if (level == 1)
            {
                StartSequence(BarRemoval());
                boostArrow.transform.localPosition = new Vector3(arrowPositions[0], p.y, p.z);
            }
            else
            {
                float x = level == 2 ? arrowPositions[1] : arrowPositions[2];
                TweenPosition.Begin(boostArrow.sceneObject, 0.3f, new Vector3(x, p.y, p.z));
            }
        }
        if (boostBarSprite != null)
            boostBarSprite.sprite = level switch { 1 => boostbarOne, 2 => boostbarTwo, 3 => boostbarThree, _ => boostBarSprite.sprite };
        if (level == 3 || SaveData.SuperBoost == 0) SetActive(SuperBoostButton, false);
        if (m_Smoke != null) m_Smoke.Play();
        StartSequence(RaiseBoostFlag());
    }

    static IEnumerator RaiseBoostFlag()
    {
        yield return new WaitForSeconds(0.3f);
        TempData.IsSuperBoosting = true;
    }

    IEnumerator BarRemoval()
    {
        yield return new WaitForSeconds(0.5f);
        while (TempData.SuperBoostTime > 2.5f) yield return null;
        SetActive(boostBarSprite, false);
        SetActive(boostArrow, false);
        if (boostTxt != null) boostTxt.SetActive(false);
        SetActive(SuperBoostButton, false);
    }

    public void DeathRocketButtonOnClick()
    {
        if (SaveData.DeathRocket < 1 || TempData.ShouldDeathRocket) return;
        SaveData.DeathRocket -= 1;
        TempData.ShouldDeathRocket = true;
    }

    public void UpdateCoinDisplay()
    {
        if (CoinText != null) CoinText.SetNumber(TempData.CoinsCollectedOnRun, "N0", GameClock.Culture);
    }

    // Multiplier labels are few; they are made once so a power-up pick-up does not make a string mid-run.
    static readonly string?[] s_MultiplierLabels = new string?[128];

    static string MultiplierLabel(int multiplier)
    {
        if ((uint)multiplier >= (uint)s_MultiplierLabels.Length) return "X" + multiplier.ToString(CultureInfo.InvariantCulture);
        return s_MultiplierLabels[multiplier] ??= "X" + multiplier.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateMultiplier()
    {
        if (ScoreMultiplierText == null) return;
        if (TempData.ScoreMultiplier < 2) ScoreMultiplierText.sceneObject.SetActive(false);
        else
        {
            ScoreMultiplierText.sceneObject.SetActive(true);
            ScoreMultiplierText.text = MultiplierLabel(TempData.ScoreMultiplier);
        }
    }

    public void ShowPause()
    {
        // Switching on a button whose own flag is already on changes nothing, so the flag alone decides.
        if (PauseButton != null) PauseButton.sceneObject.SetActive(true);
    }

    public void HidePauseButton() => SetActive(PauseButton, false);

    public void ShowPowerups()
    {
        SetActive(PauseButton, false);
        if (DeathRocketButtonObject != null) DeathRocketButtonObject.SetActive(true);
        SetActive(SuperBoostButton, true);
    }

    public void UpdateGliderBar() => TempData.GliderPower = Mathx.Clamp01(TempData.GliderPower - 0.1f * Time.deltaTime);

    protected override void Update()
    {
        BannerLayout();
        RunButtons();

        if (SuperBoostButton != null && SuperBoostButton.sceneObject.activeSelf && TempData.SuperBoostLevel == 0 && TempData.DistanceThisRun >= 30)
            SuperBoostButton.sceneObject.SetActive(false);

        if (shields != null)
        {
            if (SaveData.Helmet < 1) shields.SetActive(false);
            else
            {
                int helmets = SaveData.Helmet;
                if (shieldTxt != null && helmets != m_ShownHelmets)
                {
                    m_ShownHelmets = helmets;
                    shieldTxt.text = helmets.ToString(CultureInfo.InvariantCulture);
                }
                float cd = TempData.InvincibilityCooldown;
                float frac = cd - MathF.Floor(cd);
                bool blinkOff = cd > 0f && (frac < 0.25f || (frac > 0.5f && frac < 0.75f));
                shields.SetActive(!blinkOff);
            }
        }

        if (ScoreText != null) ScoreText.SetNumber(MathF.Round(TempData.ScoreThisRun), "N0", GameClock.Culture);

        CoinSprintBar();
        PowerBars();

        if (LXMsgBox.IsShowingDialog()) PauseButtonOnClick();

        TutorialPrompts();
    }

    // The pause button comes once the run is 20 units long, as a showing of the overlay would give it, and the
    // death rocket is offered whenever one is owned and none is armed; the back key pauses like the button.
    void RunButtons()
    {
        var m = NMenuManager.Manager;
        bool onTop = m != null && ReferenceEquals(m.Top, this);
        bool running = onTop && TempData.GameState == GameState.Playing && !TempData.IsPaused;
        if (running && TempData.DistanceThisRun >= 20 && !IsActive(ResumeCountdownLabel)) ShowPause();
        if (DeathRocketButtonObject != null)
        {
            bool offer = running && SaveData.DeathRocket >= 1 && !TempData.ShouldDeathRocket;
            if (DeathRocketButtonObject.activeSelf != offer) DeathRocketButtonObject.SetActive(offer);
        }
        if (onTop && Input.anyKeyDown && Input.GetKeyDown(KeyCode.Escape) && !LXMsgBox.IsShowingDialog()) OnBackButtonPressed();
    }

    static bool IsActive(Component? c) => c != null && c.sceneObject.activeSelf;

    void BannerLayout()
    {
        var banner = PluginInterface.AdsInstance.Banner;
        if (Panel != null && Panel.activeInHierarchy && banner.isShowing)
        {
            if (!assignedPos)
            {
                float h = csBrollyhop.PaddedBannerHeight;
                PauseEnd = new Vector3(PauseStart.x, PauseStart.y - (h / 100f + 0.1f), PauseStart.z);
                ScorePanelEnd = new Vector3(ScorePanelStart.x, ScorePanelStart.y - (h / 100f + 0.1f), ScorePanelStart.z);
                CenterPanelEnd = new Vector3(CenterPanelStart.x, CenterPanelStart.y - (h / 100f + 0.1f), CenterPanelStart.z);
                AdIconEnd = new Vector3(adStart.x, -h / 100f, adStart.z);
                assignedPos = true;
                m_MovedBelowBanner = false;
                if (BannerTop != null)
                {
                    BannerTop.SetActive(true);
                    RectTransform.Of(BannerTop).sizeDelta = new Vector2(csBrollyhop.PaddedBannerWidth, h);
                }
            }
            if (m_MovedBelowBanner) return;
            MoveBelow(PauseButton != null ? PauseButton.sceneObject : null, PauseStart, PauseEnd);
            MoveBelow(ScorePanel, ScorePanelStart, ScorePanelEnd);
            MoveBelow(CenterPanel, CenterPanelStart, CenterPanelEnd);
            if (adIcon != null)
            {
                adIcon.SetActive(true);
                MoveBelow(adIcon, adStart, AdIconEnd);
            }
            m_MovedBelowBanner = true;
            return;
        }
        if (adIcon != null) adIcon.SetActive(false);
        if (BannerTop != null) BannerTop.SetActive(false);
        assignedPos = false;
        if (PauseButton != null) PauseButton.transform.localPosition = PauseStart;
        if (ScorePanel != null) ScorePanel.transform.localPosition = ScorePanelStart;
        if (CenterPanel != null) CenterPanel.transform.localPosition = CenterPanelStart;
    }

    // Only this overlay places these panels and switches its advert icon, so once they are moved for a showing
    // banner they stay put: the moves are made again only after the banner went or the layout was worked out anew.
    [NotCopied] bool m_MovedBelowBanner;

    static void MoveBelow(SceneObject? o, Vector3 start, Vector3 end)
    {
        if (o == null) return;
        var p = o.transform.localPosition;
        if (p.y < start.y - end.y) o.transform.localPosition = new Vector3(p.x, end.y, p.z);
    }

    void CoinSprintBar()
    {
        if (TempData.CoinSprintEnabled)
        {
            var times = SaveData.CoinBoostTimes;
            int lvl = Math.Clamp(SaveData.CoinBoost, 0, times.Length - 1);
            float full = times.Length > 0 ? times[lvl] : 0f;
            if (staminaBar != null) staminaBar.fillAmount = full > 0f ? TempData.CoinSprintTime / full : 0f;
            if (StarBar != null)
            {
                StarBar.sceneObject.SetActive(true);
                if (!StarBar.isPlaying) StarBar.Play();
            }
        }
        else
        {
            // Once put away it stays away: stopping it again each frame would gather its particles anew for nothing.
            if (StarBar != null && StarBar.sceneObject.activeSelf)
            {
                StarBar.Stop();
                StarBar.sceneObject.SetActive(false);
            }
            if (staminaBar != null) staminaBar.fillAmount = TempData.CoinSprintValue > 0 ? (float)TempData.CoinSprint / TempData.CoinSprintValue : 0f;
        }
        if (CoinBoostTxt != null) CoinBoostTxt.SetActive(TempData.CoinSprintEnabled);
    }

    static float Fraction(float left, float[] lengths, int level)
    {
        if (left <= 0f || lengths.Length == 0) return 0f;
        float full = lengths[Math.Clamp(level, 0, lengths.Length - 1)];
        return full > 0f ? left / full : 0f;
    }

    // Only this overlay sets its bars, and a bar given what it already shows is left as it is: once four separate
    // bars were given nothing, giving the same four nothing again changes nothing until a power-up runs.
    [NotCopied] readonly PowerBar?[] m_EmptyBars = new PowerBar?[4];
    [NotCopied] bool m_BarsEmpty;

    static bool DistinctOrMissing(PowerBar?[] bars)
    {
        for (int i = 0; i < bars.Length; i++)
            for (int j = i + 1; j < bars.Length; j++)
                if (bars[i] is not null && ReferenceEquals(bars[i], bars[j])) return false;
        return true;
    }

    [NotCopied] readonly (PowerBar.PowerType type, float value)[] m_PowerOrder = new (PowerBar.PowerType, float)[4];
    // The helmet count is formatted only when it changes: a new string every frame is garbage on a phone.
    [NotCopied] int m_ShownHelmets = int.MinValue;

    void PowerBars()
    {
        // Most frames of a run have no power-up running: every bar then gets nothing, in the order the sort below
        // gives four equal shares, and no level or length needs reading.
        if (TempData.MagnetTimeRemaining <= 0f && TempData.ScoreMultiplierTimeRemaining <= 0f
            && TempData.DoubleJumpTimeRemaining <= 0f && !(TempData.InvincibilityTimeRemaining > 0f))
        {
            if (m_BarsEmpty && ReferenceEquals(m_EmptyBars[0], powerBar1) && ReferenceEquals(m_EmptyBars[1], powerBar2)
                && ReferenceEquals(m_EmptyBars[2], powerBar3) && ReferenceEquals(m_EmptyBars[3], powerBar4))
                return;
            Set(powerBar1, (PowerBar.PowerType.X2, 0f));
            Set(powerBar2, (PowerBar.PowerType.Shield, 0f));
            Set(powerBar3, (PowerBar.PowerType.DoubleJump, 0f));
            Set(powerBar4, (PowerBar.PowerType.Magnet, 0f));
            m_EmptyBars[0] = powerBar1;
            m_EmptyBars[1] = powerBar2;
            m_EmptyBars[2] = powerBar3;
            m_EmptyBars[3] = powerBar4;
            m_BarsEmpty = DistinctOrMissing(m_EmptyBars);
            return;
        }
        m_BarsEmpty = false;
        float magnet = Fraction(TempData.MagnetTimeRemaining, SaveData.MagnetLengths, SaveData.Magnet);
        float x2 = Fraction(TempData.ScoreMultiplierTimeRemaining, SaveData.ScoreMultiplierLengths, SaveData.DoubleScore);
        float shield = TempData.InvincibilityTimeRemaining > 0f && SaveData.InvincibilityTime > 0f ? TempData.InvincibilityTimeRemaining / SaveData.InvincibilityTime : 0f;
        float jump = Fraction(TempData.DoubleJumpTimeRemaining, SaveData.DoubleJumpLengths, SaveData.DoubleJump);
        int running = (magnet > 0f ? 1 : 0) + (jump > 0f ? 1 : 0) + (x2 > 0f ? 1 : 0);
        if (running >= 2) Mission.AddProgressToMissions(MissionType.MultPowerUps, 1);

        // Stable sort: equal fractions keep the order magnet, double jump, shield, multiplier. A fixed buffer
        // and an insertion sort, because this runs every frame of a run.
        var sorted = m_PowerOrder;
        sorted[0] = (PowerBar.PowerType.Magnet, magnet);
        sorted[1] = (PowerBar.PowerType.DoubleJump, jump);
        sorted[2] = (PowerBar.PowerType.Shield, shield);
        sorted[3] = (PowerBar.PowerType.X2, x2);
        for (int i = 1; i < sorted.Length; i++)
        {
            var item = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].value > item.value) { sorted[j + 1] = sorted[j]; j--; }
            sorted[j + 1] = item;
        }
        Set(powerBar1, sorted[3]);
        Set(powerBar2, sorted[2]);
        Set(powerBar3, sorted[1]);
        Set(powerBar4, sorted[0]);

        static void Set(PowerBar? bar, (PowerBar.PowerType type, float value) p)
        {
            if (bar != null) bar.SetValues(p.type, p.value);
        }
    }

    static void SetActive(Component? c, bool on)
    {
        if (c != null) c.sceneObject.SetActive(on);
    }
}

/// <summary>One power-up bar of the overlay: an icon per kind and a row of segments.</summary>
public class PowerBar : Behaviour
{
    public enum PowerType { Magnet = 0, Shield = 1, DoubleJump = 2, X2 = 3 }

    public SceneObject?[] bars = Array.Empty<SceneObject?>();
    public SceneObject? Magnet, Shield, DoubleJump, X2;
    public PowerType ShownType { get; private set; }

    // The bar is set every frame of a run but its look changes seldom: the icons only when another power-up takes
    // the bar, the segments only when one more or one fewer is lit. Only this bar switches itself, its icons and
    // its segments, so what it set last is what they show; a fresh or copied bar sets them all once.
    [NotCopied] bool m_IconsShown;
    [NotCopied] int m_LitSegments = -1;
    [NotCopied] int m_ShownValueBits;

    public void SetValues(PowerType type, float value)
    {
        // The same power-up at the same value (most often none at nothing) leaves the bar as it is.
        int valueBits = BitConverter.SingleToInt32Bits(value);
        if (m_IconsShown && type == ShownType && valueBits == m_ShownValueBits) return;
        m_ShownValueBits = valueBits;
        if (!m_IconsShown || type != ShownType)
        {
            if (Magnet != null) Magnet.SetActive(type == PowerType.Magnet);
            if (Shield != null) Shield.SetActive(type == PowerType.Shield);
            if (DoubleJump != null) DoubleJump.SetActive(type == PowerType.DoubleJump);
            if (X2 != null) X2.SetActive(type == PowerType.X2);
            m_IconsShown = true;
        }
        ShownType = type;
        if (value <= 0f)
        {
            sceneObject.SetActive(false);
            return;
        }
        sceneObject.SetActive(true);
        // Segment i is lit while i / n is below the value; that share grows with i, so the lit ones are a run
        // from the first, and its end is looked for from where it was (the value moves little between frames).
        int n = bars.Length;
        int lit = m_LitSegments < 0 ? 0 : Math.Min(m_LitSegments, n);
        while (lit < n && (float)lit / n < value) lit++;
        while (lit > 0 && !((float)(lit - 1) / n < value)) lit--;
        if (lit == m_LitSegments) return;
        m_LitSegments = lit;
        for (int i = 0; i < n; i++)
            if (bars[i] != null) bars[i]!.SetActive(i < lit);
    }
}

/// <summary>Pulses an overlay text while the score multiplier runs.</summary>
public class TextPulse : Behaviour
{
    public Text? textMesh;
    public Color startColor;
    public Color pulseColor = Color.white;
    public float pulse;
    public SceneObject? particles;

    protected override void Start()
    {
        if (textMesh != null) startColor = textMesh.color;
    }

    protected override void Update()
    {
        if (TempData.ScoreMultiplierTimeRemaining > 0f)
        {
            pulse += Time.deltaTime;
            if (textMesh != null) textMesh.color = pulseColor;
            float s = 1f + 0.2f * MathF.Sin(pulse);
            transform.localScale = new Vector3(s, s, 1f);
            if (particles != null) particles.SetActive(true);
            return;
        }
        if (particles != null) particles.SetActive(false);
        if (textMesh != null) textMesh.color = startColor;
        pulse = 0f;
        transform.localScale = Vector3.one;
    }
}
