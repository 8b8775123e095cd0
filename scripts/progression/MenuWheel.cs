using System.Collections;
using System.Globalization;
using static LXUtility;

/// <summary>
/// The prize wheel. A spin costs a rewarded video (or nothing, from the free-spin button, which draws from the
/// better table); the prize is drawn and paid before the wheel starts to turn, so it is the player's whatever
/// happens to the screen afterwards. The wheel then turns five full turns plus the prize's stop angle, slowing
/// down in four bands, lights the won segment and offers the prize for collection and another spin.
/// </summary>
public class MenuWheel : IMenu
{
    public const float FullTurns = 1800f;
    public const float StartSpeed = 500f;
    public const float FadeTarget = 0.6f;
    public const float CollectSeconds = 1.8f;
    public const float TickSeconds = 0.3f;

    /// <summary>The prize draw: what the last spin won, as the five texts the wheel shows and stops by.</summary>
    [Serializable]
    public class SpinnerReward
    {
        /// <summary>[0] picture number, [1] prize name, [2] amount, [3] stop angle in degrees, [4] mask number.</summary>
        public string[] rewardValArray = new string[5];

        public sealed record Row(string Picture, string Name, string Amount, string StopAngle, string Mask, Action Award);

        public static readonly Row Coins750 = new("0", "Coins", "750", "345", "0", () => AddCoins(750));
        public static readonly Row Coins1250 = new("1", "Coins", "1250", "295", "1", () => AddCoins(1250));
        public static readonly Row Coins5000 = new("2", "Coins", "5000", "245", "2", () => AddCoins(5000));
        public static readonly Row OneGem = new("3", "Gem", "1", "205", "3", () => SaveData.PayGems(1));
        public static readonly Row FiveGems = new("4", "Gem", "5", "165", "4", () => SaveData.PayGems(5));
        public static readonly Row HeadStart = new("5", "Boost", "1", "115", "5", () => SaveData.PayHeadStarts(1));
        public static readonly Row Shields = new("6", "Shield", "3", "65", "6", () => SaveData.PayShields(3));
        public static readonly Row TreatToken = new("7", "Treat Token", "1", "25", "7", () => SaveData.PayTokens(1, 1));
        public static readonly Row YarnToken = new("8", "Yarn Token", "1", "25", "7", () => SaveData.PayTokens(2, 1));
        public static readonly Row FishToken = new("9", "Fish Token", "1", "25", "7", () => SaveData.PayTokens(3, 1));

        // A coin prize is a rise of the balance, which only the coin save makes durable.
        static void AddCoins(int amount)
        {
            SaveData.PayCoins(amount);
            SaveData.SaveCoins();
        }

        public string[] GetRewardVals() => rewardValArray;

        /// <summary>Which prize a draw gives; the free spin draws only from the top three numbers.</summary>
        public static Row Draw(bool goodReward)
        {
            int r = GameRandom.Range(0, 25);
            if (goodReward) r = GameRandom.Range(22, 25);
            if (r is 22 or 23) return FiveGems;
            if (r == 24) return Coins5000;
            switch (GameRandom.Range(0, 6))
            {
                case 0: return Coins750;
                case 1: return Shields;
                case 2: return HeadStart;
                case 3: return OneGem;
                case 4:
                    return GameRandom.Range(0, 3) switch { 0 => TreatToken, 1 => YarnToken, _ => FishToken };
                default: return Coins1250;
            }
        }

        /// <summary>Draws a prize, pays it and makes it durable.</summary>
        public void RandomReward(bool goodReward)
        {
            var row = Draw(goodReward);
            rewardValArray = new[] { row.Picture, row.Name, row.Amount, row.StopAngle, row.Mask };
            row.Award();
            if (row.Name == "Coins") Analytics.LogEarnedCurrency("coins", row.Amount);
            SaveData.SaveAll();
            PrizesPaid++;
        }

        /// <summary>Prizes paid since the engine started (the play summary reads it).</summary>
        public static int PrizesPaid;

        static SpinnerReward() => HeadlessHost.EngineReset += () => PrizesPaid = 0;
    }

    public Button? HomeBtn, TapToSpin, freeSpinBtn, noPopUpBtn, CollectBtn, backBtn, spinAgainBtn;
    public SpinnerReward Prize = new();
    public SceneObject? LXMessageGO, collectPopUp, collectHolder, spinAgainPopup;
    public Text? PrizeText;
    public ParticleSystem? wheelParticles;
    public Image? fade;
    public Color fadeColour;
    public float spinnerOffset;
    public SceneObject? rewardGOHolder, spinnerGOHolder, popUpPrizeBox;
    public SceneObject?[] rewardSpriteArray = new SceneObject?[10];
    public SceneObject?[] maskArray = new SceneObject?[8];
    public ParticleSystem? spinnerParticles, spinnerParticles2;
    public ParticleSystem? collectParticles, collectParticles2, collectParticles3, collectParticles4;
    public Vector3 coinRot = new(294f, 270f, 90f), gemRot = new(276f, 270f, 270f);
    public SceneObject? spinner, pointer;
    public Transform? spinnerPos;
    public float totalDistance;
    public float distanceTraveled;
    public int distanceToSpin;
    public bool hadFirstSpin;
    public bool fromDeath, assignedPos;
    public Vector3 AdIconStart, AdIconEnd;
    public bool spinning;
    public int selectedMask;

    Sequence? m_TapPulse, m_CollectPulse, m_Ticks;
    bool m_Collecting;

    protected override void Start()
    {
        fadeColour = new Color(0f, 0f, 0f, 0f);
        if (fade != null) fade.color = fadeColour;
        spinning = false;
        Wire(HomeBtn, BackButtonOnClick);
        Wire(TapToSpin, TapToSpinOnClick);
        Wire(spinAgainBtn, TapToSpinOnClick);
        Wire(freeSpinBtn, FreeSpin);
        Wire(CollectBtn, CollectFunction);
        Wire(backBtn, BackBtn);
    }

    public override void Show()
    {
        Analytics.LogEvent("Wheel_Visited");
        if (wheelParticles != null)
        {
            wheelParticles.Clear();
            wheelParticles.Pause();
        }
        if (m_TapPulse is { IsRunning: true }) StopSequence(m_TapPulse);
        if (m_CollectPulse is { IsRunning: true }) StopSequence(m_CollectPulse);
        if (TapToSpin != null) m_TapPulse = StartWhileShown(AdPulse(TapToSpin.sceneObject));
        if (collectHolder != null) m_CollectPulse = StartWhileShown(AdPulse(collectHolder));
        SetShown(PrizeText, false);
        SetShown(rewardGOHolder, false);
        foreach (var mask in maskArray) SetShown(mask, false);
        if (fade != null) fade.alpha = 0f;
        if (spinner != null && spinnerPos != null) spinner.transform.rotation = spinnerPos.rotation;
        // A spin hides the home button and only the spin-again offer's own back brings it again; left by the device
        // back instead, the next visit would have no way out but another spin.
        SetShown(HomeBtn, !spinning);
        base.Show();
    }

    public override void OnBackButtonPressed()
    {
        if (LXMsgBox.IsShowingDialog())
        {
            SetShown(LXMessageGO, false);
            return;
        }
        if (collectPopUp != null && collectPopUp.activeSelf)
        {
            CollectFunction();
            return;
        }
        if (spinAgainPopup != null && spinAgainPopup.activeSelf)
        {
            spinAgainPopup.SetActive(false);
            SetShown(TapToSpin, true);
            GameAudioController.PlayMenuBack();
            NMenuManager.Manager?.ClearToMainMenu();
            return;
        }
        if (!spinning && HomeBtn != null && HomeBtn.sceneObject.activeSelf) BackButtonOnClick();
        // Otherwise the wheel is turning: the back button waits for it.
    }

    public void BackButtonOnClick()
    {
        if (wheelParticles != null)
        {
            wheelParticles.Clear();
            wheelParticles.Stop();
        }
        GameAudioController.PlayMenuBack();
        NMenuManager.Manager?.ClearToMainMenu();
        StopAllSequences();
        // The prize of a spin cut short was paid at the draw; the wheel is free for the next visit.
        spinning = false;
        m_Collecting = false;
    }

    public void BackButtonPressed()
    {
        if (IsPanelShowing()) NMenuManager.Manager?.ClearToMainMenu();
    }

    public void TapToSpinOnClick()
    {
        if (spinning) return;
        SetShown(spinAgainBtn, false);
        SetShown(spinAgainPopup, false);
        GameAudioController.PlayMenuForward();
        var videos = VideoRewardHelper.Instance;
        if (videos != null) videos.WatchWheel();
    }

    public void FreeSpin() => StartSequence(Spin(true));

    public void BackBtn()
    {
        if (fade != null) fade.color = fadeColour;
        SetShown(HomeBtn, true);
        SetShown(spinAgainPopup, false);
        SetShown(TapToSpin, true);
    }

    public void CollectFunction()
    {
        if (m_Collecting) return;
        StartSequence(Collect());
    }

    /// <summary>
    /// One spin: draws and pays the prize and turns the wheel to it. The wheel is taken from the first moment, so
    /// whatever is pressed (or a video that completes) while it turns starts no second spin and pays nothing more.
    /// </summary>
    public IEnumerator Spin(bool goodReward)
    {
        if (spinning)
        {
            Log.Warning("MenuWheel: a spin was asked for while the wheel turns; it is ignored");
            yield break;
        }
        spinning = true;
        yield return null;
        if (wheelParticles != null)
        {
            wheelParticles.Clear();
            wheelParticles.Pause();
        }
        StartSequence(Fade());
        GameAudioController.PlayMenuForward();
        SetShown(rewardGOHolder, false);
        SetShown(freeSpinBtn, false);
        SetShown(TapToSpin, false);
        SetShown(HomeBtn, false);

        Prize.RandomReward(goodReward);

        var vals = Prize.rewardValArray;
        if (spinner != null) spinner.transform.localRotation = Quaternion.identity;
        SetShown(PrizeText, false);
        selectedMask = Number(vals[4]);
        int picture = Number(vals[0]);
        foreach (var p in rewardSpriteArray) SetShown(p, false);
        int stopAngle = Number(vals[3]);
        if (PrizeText != null) PrizeText.text = vals[1] + " x" + vals[2];
        spinnerOffset = distanceToSpin;
        StartSequence(RotateCentreSpinner(stopAngle, picture));
        hadFirstSpin = true;
    }

    static int Number(string text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;

    void Turn(float speed)
    {
        float step = speed * Time.deltaTime;
        if (spinner != null) spinner.transform.Rotate(0f, 0f, -step, Space.Self);
        distanceTraveled += step;
    }

    void ResetPointer()
    {
        if (pointer != null) pointer.transform.localRotation = Quaternion.identity;
    }

    public IEnumerator RotateCentreSpinner(float distance, int winningSpriteIndex)
    {
        distanceTraveled = 0f;
        totalDistance = distance + FullTurns + spinnerOffset;
        ResetPointer();
        MaskArray(-1);
        m_Ticks = StartSequence(WheelSound(TickSeconds));

        while (distanceTraveled <= totalDistance - 150f) { Turn(StartSpeed); yield return null; }
        while (distanceTraveled >= totalDistance - 150f && distanceTraveled <= totalDistance - 75f) { Turn(StartSpeed / 2f); yield return null; }
        ResetPointer();
        while (distanceTraveled >= totalDistance - 75f && distanceTraveled <= totalDistance - 25f) { Turn(StartSpeed / 3f); yield return null; }
        if (wheelParticles != null) wheelParticles.Play();
        while (distanceTraveled >= totalDistance - 25f && distanceTraveled <= totalDistance - 1f) { Turn(StartSpeed / 4f); yield return null; }

        if (m_Ticks is { IsRunning: true }) StopSequence(m_Ticks);
        if (winningSpriteIndex >= 0 && winningSpriteIndex < rewardSpriteArray.Length) SetShown(rewardSpriteArray[winningSpriteIndex], true);
        MaskArray(selectedMask);
        spinnerOffset = distance;
        GameAudioController.PlayMissionComplete();
        SetShown(PrizeText, true);
        spinning = false;
        SetShown(rewardGOHolder, true);
        if (spinnerParticles != null) spinnerParticles.Play();
        if (spinnerParticles2 != null) spinnerParticles2.Play();
        SetShown(popUpPrizeBox, true);
        SetShown(collectPopUp, true);
    }

    /// <summary>Darkens every segment but the won one; -1 darkens all eight.</summary>
    public void MaskArray(int index)
    {
        for (int i = 0; i < maskArray.Length; i++) SetShown(maskArray[i], i != index);
    }

    public IEnumerator WheelSound(float seconds)
    {
        var wait = new WaitForSeconds(seconds);
        while (true)
        {
            GameAudioController.PlayDodge();
            yield return wait;
        }
    }

    public IEnumerator Fade()
    {
        while (fade != null && fade.alpha < FadeTarget)
        {
            fade.alpha += 0.02f;
            yield return Wait.FixedStep;
        }
    }

    public IEnumerator Collect()
    {
        m_Collecting = true;
        string name = Prize.rewardValArray[1] ?? "";
        if (name == "Gem") SetShown(collectParticles, true);
        if (name == "Coins") SetShown(collectParticles2, true);
        SetShown(collectParticles3, true);
        SetShown(collectParticles4, true);
        GameAudioController.PlayEquip();
        yield return new WaitForSeconds(CollectSeconds);
        GameAudioController.PlayMissionComplete();
        DelayedExit();
        m_Collecting = false;
    }

    public void DelayedExit()
    {
        if (spinning) return;
        SetShown(collectPopUp, false);
        if (spinnerParticles != null) spinnerParticles.Stop();
        if (spinnerParticles2 != null) spinnerParticles2.Stop();
        SetShown(PrizeText, true);
        SetShown(spinAgainBtn, true);
        SetShown(spinAgainPopup, true);
        SetShown(collectParticles, false);
        SetShown(collectParticles2, false);
        SetShown(collectParticles3, false);
        SetShown(collectParticles4, false);
    }

    public IEnumerator AnimatedShow(Action finishAction)
    {
        yield return new WaitForSeconds(0.05f);
        yield return new WaitForSeconds(0.25f);
        finishAction();
    }

    public IEnumerator AnimatedHide(Action finishAction)
    {
        yield return new WaitForSeconds(0.3f);
        finishAction();
    }

    public void ChangeParticleRot(string name)
    {
        var rot = Quaternion.Euler(name == "Coins" ? coinRot : gemRot);
        foreach (var p in new[] { collectParticles, collectParticles2, collectParticles3, collectParticles4 })
            if (p != null) p.transform.localRotation = rot;
    }
}

public partial class VideoRewardHelper
{
    // The watched wheel video spins on this object, so the spin goes on even when the wheel's screen is left.
    partial void SpinWheel(NMenuManager menus, ref bool taken)
    {
        if (menus.m_wheel == null) return;
        StartSequence(menus.m_wheel.Spin(false));
        taken = true;
    }
}
