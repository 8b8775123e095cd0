/// <summary>
/// Put on a prop that plays clip animations of its own, so that its clips freeze during a pause and follow the
/// tutorial's slow-down. Registers its animation states with <see cref="AnimationSpeedController"/> at its start step.
/// </summary>
public class AnimationSpeed : Behaviour
{
    public class InternalAnimationStates
    {
        public bool animationPaused;
        public float animationSpeed;
        public AnimationState? state;
        /// <summary>
        /// The speed to go back to after a pause or slow-down. It is 0 until one of the methods
        /// below records a speed, and UpdateNormalSpeed reads 0 as "not recorded yet".
        /// </summary>
        public float prevSpeed;
    }

    [NotCopied] Animation? m_Animation;
    [NotCopied] public List<InternalAnimationStates> animationStates = new();

    public Animation? Animation
    {
        get
        {
            if (m_Animation == null) m_Animation = GetComponent<Animation>();
            return m_Animation;
        }
    }

    protected override void Start()
    {
        var anim = Animation;
        if (anim != null)
            foreach (AnimationState state in anim)
                animationStates.Add(new InternalAnimationStates { state = state });
        AnimationSpeedController.AnimationPauseList.Add(this);
    }

    protected override void OnDestroy()
    {
        AnimationSpeedController.AnimationPauseList.Remove(this);
    }

    public void PauseAnimations()
    {
        foreach (var entry in animationStates)
        {
            // Skipping an entry that is already paused matters: a second pass would read the
            // frozen speed 0 into prevSpeed, and the clip would stay still after the resume.
            if (entry.animationPaused || entry.state is null) continue;
            entry.animationPaused = true;
            // While the tutorial slows the game the state runs slowed; keep the speed it had before that.
            if (TempData.TutorialSpeed == 1f) entry.prevSpeed = entry.state.speed;
            entry.state.speed = 0f;
        }
    }

    public void ResumeAnimations()
    {
        foreach (var entry in animationStates)
        {
            if (!entry.animationPaused || entry.state is null) continue;
            entry.animationPaused = false;
            // This is the full speed even in a slowed tutorial; the controller's next frame
            // applies the slow-down again through UpdateTutorialSpeed.
            entry.state.speed = entry.prevSpeed;
        }
    }

    public void SlowMoAnimations()
    {
        foreach (var entry in animationStates)
        {
            if (entry.state is null) continue;
            // Recorded for paused and stopped clips too, so a paused one resumes at the new speed.
            // A clip standing at 0 is not started here.
            entry.prevSpeed = TempData.UpdateTimeMultiplier;
            if (!entry.animationPaused && entry.state.speed != 0f) entry.state.speed = entry.prevSpeed;
        }
    }

    public void UpdateTutorialSpeed()
    {
        // Multiplies the recorded speed, not the current one, so running every frame does not
        // compound: with prevSpeed 1 and TutorialSpeed 0.5 the clip stays at 0.5.
        foreach (var entry in animationStates)
            if (entry.state is not null) entry.state.speed = entry.prevSpeed * TempData.TutorialSpeed;
    }

    public void UpdateNormalSpeed()
    {
        foreach (var entry in animationStates)
        {
            if (entry.state is null) continue;
            // The first pass records the clip's own speed; later passes write it back, which ends
            // a tutorial slow-down.
            if (entry.prevSpeed != 0f) entry.state.speed = entry.prevSpeed;
            else entry.prevSpeed = entry.state.speed;
        }
    }
}

/// <summary>Sets the playback speed of every registered prop animation from the game state, once per frame.</summary>
public class AnimationSpeedController : Behaviour
{
    public static List<AnimationSpeed> AnimationPauseList = new();

    static AnimationSpeedController()
    {
        // The list is static and would otherwise carry its props over an engine reset.
        HeadlessHost.EngineReset += () => AnimationPauseList.Clear();
    }

    public bool paused;
    /// <summary>
    /// The multiplier last handed to the props; SlowMoAnimations runs only when the game's value
    /// differs from it.
    /// </summary>
    public float currentSpeed = 1f;

    protected override void Update()
    {
        var list = AnimationPauseList;
        if (TempData.GameState == GameState.Pause)
        {
            if (paused) return;
            paused = true;
            for (int i = 0; i < list.Count; i++) list[i].PauseAnimations();
            return;
        }

        // One branch runs per frame. A multiplier that changed during the pause still differs from
        // currentSpeed after the resume, so it is applied one frame later.
        if (paused)
        {
            paused = false;
            for (int i = 0; i < list.Count; i++) list[i].ResumeAnimations();
        }
        else if (currentSpeed != TempData.UpdateTimeMultiplier)
        {
            currentSpeed = TempData.UpdateTimeMultiplier;
            for (int i = 0; i < list.Count; i++) list[i].SlowMoAnimations();
        }
        else if (!SaveData.CompletedTutorial)
        {
            bool normal = TempData.TutorialSpeed == 1f;
            for (int i = 0; i < list.Count; i++)
            {
                if (normal) list[i].UpdateNormalSpeed();
                else list[i].UpdateTutorialSpeed();
            }
        }
    }
}
