/*
 * Runs the settings screen from opening to closing. Start wires the buttons and records the
 * panel's resting place, which the slides in both directions are given. Show refreshes whatever
 * depends on current state: the sound picture, the version text and whether the consent button
 * appears. Closing goes through CloseSequence, which slides the panel out, waits and only then
 * pops the menu; m_Animating blocks a second close in the meantime.
 */
using System.Collections;

/// <summary>
/// The settings screen: one sound switch for music and effects, the terms and privacy pages, feedback mail, the
/// consent form again, and the version.
/// </summary>
public class MenuOptions : IMenu
{
    /// <summary>The brand's web site and the support address; set by the content.</summary>
    public string SiteAddress = "https://www.scamperoo.example";
    public string SupportAddress = "support@scamperoo.example";
    public const string MailSubject = "What I think of Scamperoo - Wagtail Derby";

    public Button? CloseButton, SoundToggle, TermsBtn, PrivacyBtn, ConsentButton;
    public Image? toggleImage;
    public Sprite? toggleOn, toggleOff;
    public Text? versionText;
    public SceneObject? bottomPanel;
    public Vector3 origBottomPanelPos;
    public bool m_Animating;

    protected override void Start()
    {
        // The saved music level applies only to audible music: a muted game stays silent.
        var music = AudioManager.MusicSource;
        if (music != null) music.volume = AudioManager.MusicMuted ? 0f : SaveData.Music;
        Wire(CloseButton, CloseButtonOnClick);
        Wire(SoundToggle, Sound_OnToggle);
        Wire(TermsBtn, TermsClick);
        Wire(PrivacyBtn, PrivacyClick);
        Wire(ConsentButton, ConsentClick);
        if (bottomPanel != null) origBottomPanelPos = bottomPanel.transform.localPosition;
    }

    public override void Show()
    {
        base.Show();
        Analytics.LogEvent("Settings");
        ShowFace(AudioManager.MusicMuted);
        SlideIn(bottomPanel, origBottomPanelPos, RightOffset);
        if (versionText != null) versionText.text = "v " + Application.version;
        // All three conditions must hold: a player aged 13 passes the age test, one aged 12 does
        // not. They are read only here, so a location that arrives while the screen is open
        // changes the button at the next Show.
        if (ConsentButton != null)
            ConsentButton.sceneObject.SetActive(csBrollyhop.PlayersAge >= 13 && LXConsentForm.downloadedEEALocation && LXConsentForm.isInEEAOrUnknown);
    }

    void ShowFace(bool muted)
    {
        if (toggleImage != null) toggleImage.sprite = muted ? toggleOff : toggleOn;
    }

    /// <summary>
    /// The new state comes from the music flag alone and goes to music, effects and obstacles
    /// alike. If music is muted while effects are on, one press gives muted = false and switches
    /// both on.
    /// </summary>
    public void Sound_OnToggle()
    {
        bool muted = !AudioManager.MusicMuted;
        AudioManager.MuteSFX(muted, false);
        AudioManager.MuteMusic(muted, false);
        var run = csBrollyhop.Instance;
        if (run != null) run.MuteObstacles(muted);
        ShowFace(muted);
    }

    public void TermsClick() => Application.OpenURL(SiteAddress + "/tos");

    public void PrivacyClick() => Application.OpenURL(SiteAddress + "/familyfocusedprivacypolicy/");

    public void EmailClick() => Application.OpenURL(MailLink());

    public string MailLink()
    {
        string body = "\n\n\n\n\n\n\nmodel:" + DeviceInfo.model + "\nversion:" + Application.version;
        return "mailto:" + SupportAddress + "?subject=" + MyEscapeURL(MailSubject) + "&body=" + MyEscapeURL(body);
    }

    /// <summary>
    /// UrlEncode writes a space as "+", which mail programs may show as a plus sign. A real plus
    /// has already become %2B by then, so the replacement touches only spaces: "a b+c" gives
    /// "a%20b%2Bc". Null gives an empty string.
    /// </summary>
    public static string MyEscapeURL(string url) => System.Net.WebUtility.UrlEncode(url ?? "").Replace("+", "%20", StringComparison.Ordinal);

    public void ConsentClick()
    {
        var m = NMenuManager.Manager;
        if (m != null) m.DisplayConsentForm(true, false);
    }

    public override void StartCameraTransition()
    {
        var run = csBrollyhop.Instance;
        if (run != null) run.ApplyCameraTransform(CutsceneCameraTransform.BHT2_OPTIONS, 0.5f);
    }

    public override void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        // While the consent form is visible the key is swallowed, so the settings do not close
        // underneath it.
        if (m != null && m.m_ConsentForm != null && m.m_ConsentForm.Panel != null && m.m_ConsentForm.Panel.activeInHierarchy) return;
        CloseButtonOnClick();
    }

    public void CloseButtonOnClick()
    {
        // A second press during the slide would start another sequence and pop one more menu.
        if (m_Animating) return;
        StartSequence(CloseSequence());
    }

    IEnumerator CloseSequence()
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        SlideOut(bottomPanel, origBottomPanelPos, LeftOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        var m = NMenuManager.Manager;
        if (m != null) m.PopMenu();
        m_Animating = false;
    }
}
