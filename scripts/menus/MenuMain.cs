/*
 * Start wires the buttons, and the first Show builds both dog models, places the camera and slides
 * three groups of controls into view. A dog tap stores the choice, waits in PlayTap for the pick
 * clip, removes the models and only then starts the run. Settings and a confirmed quit go through
 * AnimatedHide, which slides the controls away before it runs their callback. m_PlayTapStarted
 * admits one dog tap per full show, while m_Animating keeps the exit slides from overlapping.
 */
using System.Collections;

/// <summary>
/// The older title screen: two dogs side by side, and a tap on one starts a run with that dog. The game opens
/// the main hub instead; this screen still works when a scene places it and the stack shows it. A second show
/// hands over to the hub.
/// </summary>
public class MenuMain : IMenu
{
    public const float ADVERT_HEIGHT_OFFSET = 0f;
    /// <summary>
    /// Both numbers serve as the index given to GetCharacter and as the value stored in
    /// SaveData.CurrentCharacter, so a change must suit the character records and existing saves
    /// alike.
    /// </summary>
    public const int GirlDog = 4;
    public const int BoyDog = 0;

    /// <summary>
    /// Local positions: where a group waits before a show, where it rests and where it goes on
    /// hiding. The title, for example, drops from y 1 to y -0.5 and returns to 1.
    /// </summary>
    public static readonly Vector3 TitleReset = new(0f, 1f, 0f), TitleShown = new(0f, -0.5f, 0.2f), TitleHidden = new(0f, 1f, 0.2f);
    public static readonly Vector3 SettingsReset = new(3f, -0.15f, 0f), SettingsShown = new(-0.12f, -0.12f, 0.2f), SettingsHidden = new(3f, -0.15f, 0.2f);
    public static readonly Vector3 TapToPlayReset = new(0f, -1f, 0.6912702f), TapToPlayShown = new(0f, 0.5f, 0.6912702f), TapToPlayHidden = new(0f, -1f, 0.6912702f);
    public const string PickClip = "SelectYes";
    public static readonly Vector3 DogPosition = new(-0.177f, 0.018f, -5.89f);

    /// <summary>
    /// Set by the first full Show and left set by Hide, so a later Show takes the hand-over branch.
    /// </summary>
    public bool shown;
    public Tweener? wobbleTween;
    public bool m_Animating;
    public Button? TapToPlayLeft, TapToPlayRight, Title, Settings;
    public SceneObject? TapToPlayObject, TitleObject, SettingsObject;
    public bool createdCharacter;
    [NotCopied] public SceneObject? m_GirlObject, m_BoyObject;
    [NotCopied] public Transform? GirlTransform, BoyTransform;
    public VantroCharaceBikeManager? CharacterBikeManager;
    public SceneObject? smallExitHouseAd;
    public bool movingButtons;

    /// <summary>
    /// Cleared in Show rather than when the run begins, so further dog taps stay ignored while the
    /// controls slide away.
    /// </summary>
    bool m_PlayTapStarted;

    protected override void Start()
    {
        ResetPositions();
        if (TapToPlayRight != null) TapToPlayRight.onClick.AddListener(() => DogTap(girl: true));
        if (TapToPlayLeft != null) TapToPlayLeft.onClick.AddListener(() => DogTap(girl: false));
        if (Title != null) Title.onClick.AddListener(LogoTap);
        if (Settings != null) Settings.onClick.AddListener(SettingsTap);
    }

    void ResetPositions()
    {
        if (TitleObject != null) TitleObject.transform.localPosition = TitleReset;
        if (SettingsObject != null) SettingsObject.transform.localPosition = SettingsReset;
        if (TapToPlayObject != null) TapToPlayObject.transform.localPosition = TapToPlayReset;
    }

    static void Slide(SceneObject? group, Vector3 to)
    {
        if (group != null) LXUtility.TweenPositionEaseInOut(group, TWEEN_POSITION_TIME, to);
    }

    public override void Show()
    {
        if (shown)
        {
            // The pop must come before the hub is displayed, or it would act on the hub instead of
            // this screen.
            NMenuManager.PopMenu(false);
            var stack = NMenuManager.Manager;
            if (stack != null) stack.DisplayMainMenu();
            return;
        }
        if (!createdCharacter) CreateCharacters();
        createdCharacter = true;
        m_PlayTapStarted = false;
        StartCameraTransition();
        base.Show();
        // Putting the groups back at their start places first lets each slide cover its whole
        // distance, wherever the scene left them.
        ResetPositions();
        Slide(TitleObject, TitleShown);
        Slide(SettingsObject, SettingsShown);
        Slide(TapToPlayObject, TapToPlayShown);
        shown = true;
    }

    public override void StartCameraTransition()
    {
        var run = csBrollyhop.Instance;
        if (run != null) run.ApplyInstantCameraTransform(CutsceneCameraTransform.MAIN_MENU_FIRST_PLAY, true);
    }

    public override void Hide()
    {
        createdCharacter = false;
        base.Hide();
    }

    public void CreateCharacters()
    {
        // The old models go first because the assignments below overwrite the references needed to
        // destroy them.
        DestroyCharacters();
        m_GirlObject = MakeDog(GirlDog);
        m_BoyObject = MakeDog(BoyDog);
        GirlTransform = m_GirlObject != null ? m_GirlObject.transform : null;
        BoyTransform = m_BoyObject != null ? m_BoyObject.transform : null;
        PlayOn(m_GirlObject, "idle_anim");
        PlayOn(m_BoyObject, "idle_anim");
    }

    /// <summary>
    /// Returns a new instance of the dog's template, or null with a warning when there is no
    /// manager, no record or no model after loading. The callers accept null, so one missing dog
    /// does not keep the other from appearing.
    /// </summary>
    SceneObject? MakeDog(int dog)
    {
        var data = CharacterBikeManager != null ? CharacterBikeManager.GetCharacter(dog, 0) : null;
        if (data is null)
        {
            Log.Warning("MenuMain: no model record for dog " + dog);
            return null;
        }
        if (!data.IsLoaded())
        {
            // The manager cannot be null here, since a record was obtained from it above.
            CharacterBikeManager!.ClearCharacters();
            data.Load();
        }
        var template = data.ObjectData;
        if (template == null)
        {
            Log.Warning("MenuMain: the model of dog " + dog + " could not be loaded");
            return null;
        }
        // The scene gets a copy, so DestroyCharacters removes that copy and not the template held
        // by the record.
        var model = Instantiate(template);
        model.transform.position = DogPosition;
        return model;
    }

    void DestroyCharacters()
    {
        if (m_GirlObject != null) Destroy(m_GirlObject);
        if (m_BoyObject != null) Destroy(m_BoyObject);
        m_GirlObject = m_BoyObject = null;
        GirlTransform = BoyTransform = null;
    }

    /// <summary>
    /// Searches inactive children too. A missing model or one without an Animation gives null,
    /// which PlayOn and PlayTap both accept.
    /// </summary>
    static Animation? ClipsOf(SceneObject? model) => model != null ? model.GetComponentInChildren<Animation>(true) : null;

    static void PlayOn(SceneObject? model, string clip)
    {
        var clips = ClipsOf(model);
        if (clips != null) clips.Play(clip);
    }

    public void LogoTap()
    {
        if (wobbleTween == null) return;
        wobbleTween.enabled = true;
        wobbleTween.Play();
    }

    public void DogTap(bool girl)
    {
        // One tap starts the run; a second dog tapped while the first plays its pick would start another.
        if (m_PlayTapStarted) return;
        m_PlayTapStarted = true;
        var chosen = girl ? m_GirlObject : m_BoyObject;
        var other = girl ? m_BoyObject : m_GirlObject;
        PlayOn(chosen, PickClip);
        PlayOn(other, "SelectNo");
        // Stored before PlayTap starts, so the choice is in place by the time PlayGame is called.
        SaveData.CurrentCharacter = girl ? GirlDog : BoyDog;
        TempData.CurrentCharacterCostume = 0;
        StartSequence(PlayTap(ClipsOf(chosen)));
    }

    IEnumerator PlayTap(Animation? chosen)
    {
        // The pick clip itself is waited for: a dog whose model lacks it, or loops its idle, must not hold the run.
        while (TempData.GameState != GameState.Playing && chosen != null && chosen.IsPlaying(PickClip))
            yield return Wait.EndOfFrame;
        DestroyCharacters();
        var stack = NMenuManager.Manager;
        if (stack != null) stack.PlayGame();
        // A settings or quit slide may have begun while the pick clip played. The controls are
        // then already leaving, so no second slide or sound starts; PlayGame has been called
        // either way.
        if (!m_Animating)
        {
            StartSequence(AnimatedHide(null));
            var cues = GameAudioController.Instance;
            var audio = AudioManager.Manager;
            if (cues != null && audio != null) audio.PlaySound(cues.MenuBongoTry);
        }
    }

    public void SettingsTap()
    {
        if (m_Animating) return;
        StartSequence(AnimatedHide(() =>
        {
            var stack = NMenuManager.Manager;
            if (stack != null) stack.DisplaySettingsMenu();
        }));
    }

    /// <summary>
    /// The callback runs once the slide time has passed but before m_Animating is cleared, so a
    /// settings tap during it is still refused. A null callback just hides the controls, as PlayTap
    /// needs.
    /// </summary>
    IEnumerator AnimatedHide(Action? then)
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        if (TapToPlayObject != null) TweenAlpha.Begin(TapToPlayObject, TWEEN_POSITION_TIME, 0f);
        Slide(TitleObject, TitleHidden);
        Slide(SettingsObject, SettingsHidden);
        Slide(TapToPlayObject, TapToPlayHidden);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        then?.Invoke();
        m_Animating = false;
    }

    public void MoveBottomButtons(Vector3 position)
    {
        // A call made during a move is dropped, not queued. Of the control groups, just the
        // settings one is moved.
        if (movingButtons) return;
        StartSequence(MoveButtons(position));
    }

    IEnumerator MoveButtons(Vector3 position)
    {
        movingButtons = true;
        Slide(SettingsObject, position);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        movingButtons = false;
    }

    public override void OnBackButtonPressed()
    {
        if (LXMsgBox.IsShowingDialog()) return;
        if (smallExitHouseAd != null && Network.internetReachability != NetworkReachability.NotReachable)
            smallExitHouseAd.SetActive(true);
        // Saving comes before the question, so progress is stored whichever answer is given.
        SaveData.SaveAll();
        LXMsgBox.Show("Are You Sure?", "Wubbet still needs you to help her!\nAre you sure you want to quit?",
            LXMsgBoxType.YES_NO, OnQuitAnswer, false);
    }

    void OnQuitAnswer(LXMsgBoxResponse answer)
    {
        switch (answer)
        {
            case LXMsgBoxResponse.NO:
                if (smallExitHouseAd != null) smallExitHouseAd.SetActive(false);
                break;
            case LXMsgBoxResponse.YES:
                if (m_Animating) break;
                // The pop is passed as the callback, so the screen leaves the stack after its
                // controls have slid away.
                StartSequence(AnimatedHide(() =>
                {
                    var stack = NMenuManager.Manager;
                    if (stack != null) stack.PopMenu();
                }));
                break;
        }
    }
}
