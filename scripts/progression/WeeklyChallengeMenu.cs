/*
 * Fills the weekly challenge screen from saved data each time it is shown: days left, the week's
 * coins, the progress bar and the state of the prize rows. The rows belong to
 * WeeklyChallengeManager, which is looked up when first needed and only asked to refresh them;
 * starting a new week is that manager's work. Once the screen is filled, a short coroutine fits
 * the banner backdrop.
 */
using System.Collections;
using System.Globalization;

/// <summary>The weekly challenge screen: the days left, the week's coins against the ladder, and the thirty prize rows.</summary>
public class WeeklyChallengeMenu : IMenu
{
    /// <summary>The bar is full a little past the last tier.</summary>
    public const float BarPerCoin = 0.00011049724f;

    public Text? daysRemaining;
    public Text? weeklyScore;
    public Image? scoreProgressBar;
    public ParticleSystem? confettiParticles;
    public Button? closeButton;
    public WeeklyChallengeManager? weeklyChallengeManager;
    public bool assignedPos;
    public Vector3 AdIconStart, AdIconEnd;

    protected override void Start() => Wire(closeButton, ReturnToMain);

    public override void Show()
    {
        base.Show();
        GC.Collect();
        Resources.UnloadUnusedAssets();
        // Part days are cut off, not rounded: 1 day 20 hours shows 1, and less than 24 hours shows
        // 0 while the week is still on.
        int days = WeeklyChallengeManager.DaysLeft();
        if (daysRemaining != null) daysRemaining.text = days.ToString(CultureInfo.InvariantCulture) + " Days";
        int count = SaveData.WeeklyScore;
        if (weeklyScore != null) weeklyScore.text = count.ToString(CultureInfo.InvariantCulture);
        // The factor is about 1/9050, so the last threshold of 9000 coins gives roughly 0.994.
        if (scoreProgressBar != null) scoreProgressBar.fillAmount = count * BarPerCoin;
        var manager = Manager();
        if (manager != null) manager.UpdateWeeklyObjects();
        Analytics.LogEvent("Weekly_Visited");
        StartSequence(BannerStep());
    }

    WeeklyChallengeManager? Manager()
    {
        if (weeklyChallengeManager == null) weeklyChallengeManager = SceneManager.FindObjectOfType<WeeklyChallengeManager>(true);
        return weeklyChallengeManager;
    }

    public void ReturnToMain()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.ClearToMainMenu();
    }

    /// <summary>Sizes the banner's backdrop once, the first time the screen shows over a banner.</summary>
    IEnumerator BannerStep()
    {
        yield return Wait.FixedStep;
        var banner = PluginInterface.AdsInstance.Banner;
        // With no banner showing yet the flag stays false, so the next Show tries again.
        if (banner.isShowing && !assignedPos && Panel != null && Panel.activeInHierarchy)
        {
            if (BannerBottom != null)
                RectTransform.Of(BannerBottom).sizeDelta = new Vector2(csBrollyhop.PaddedBannerWidth, csBrollyhop.PaddedBannerHeight);
            assignedPos = true;
        }
    }
}
