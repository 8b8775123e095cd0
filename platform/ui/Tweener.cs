namespace Scamperoo.Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum TweenMethod
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
}

/// <summary>
/// Base of the widget tweens: a component on the tweened object that moves one local value from its <c>from</c>
/// to its <c>to</c> over <see cref="duration"/> seconds and then disables itself. Tweens advance in the frame's
/// per-frame step by scaled time (the game never changes the time scale, and a pause is a game state, not a slower
/// clock); set <see cref="ignoreTimeScale"/> for a tween that must run on unscaled time. Starting a tween of a kind
/// that the object already carries reuses that component, so a new tween replaces a running one.
/// </summary>
public abstract class Tweener : Behaviour
{
    public TweenMethod method = TweenMethod.Linear;
    public float duration = 1f;
    public float delay;
    public bool ignoreTimeScale;

    float m_Elapsed;
    bool m_Finished = true;

    /// <summary>Called once when the tween reaches its end.</summary>
    public Action<Tweener>? onFinished;

    /// <summary>Progress 0..1 along the duration, before the curve.</summary>
    public float rawFactor => duration <= 0f ? 1f : Mathx.Clamp01((m_Elapsed - delay) / duration);
    public bool isFinished => m_Finished;

    /// <summary>Applies the curve to a linear progress value.</summary>
    public static float Evaluate(TweenMethod method, float t)
    {
        t = Mathx.Clamp01(t);
        const float TwoPi = MathF.PI * 2f;
        return method switch
        {
            TweenMethod.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - t)),
            TweenMethod.EaseOut => MathF.Sin(0.5f * MathF.PI * t),
            // Slow at both ends, the same speed curve the screens have always used for their slides.
            TweenMethod.EaseInOut => t - MathF.Sin(t * TwoPi) / TwoPi,
            _ => t,
        };
    }

    /// <summary>Restarts the tween from the beginning (the caller has set from and to).</summary>
    public void Play()
    {
        m_Elapsed = 0f;
        m_Finished = false;
        enabled = true;
        if (duration <= 0f && delay <= 0f) Finish();
    }

    /// <summary>Jumps to the end value now.</summary>
    public void Finish()
    {
        if (m_Finished && !enabled) return;
        m_Elapsed = delay + Math.Max(duration, 0f);
        Sample(1f);
        m_Finished = true;
        enabled = false;
        onFinished?.Invoke(this);
    }

    public void Sample(float linear) => OnSample(Evaluate(method, linear));

    protected abstract void OnSample(float factor);

    protected internal override void Update()
    {
        if (m_Finished) { enabled = false; return; }
        m_Elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (m_Elapsed < delay) return;
        if (duration <= 0f || m_Elapsed - delay >= duration) { Finish(); return; }
        Sample(rawFactor);
    }

    /// <summary>Finds or adds the tween of type T on the object, sets its duration and curve and leaves it to the caller.</summary>
    public static T Prepare<T>(SceneObject target, float duration, TweenMethod method) where T : Tweener, new()
    {
        var tw = target.GetComponent<T>() ?? target.AddComponent<T>();
        tw.duration = duration;
        tw.delay = 0f;
        tw.method = method;
        tw.onFinished = null;
        return tw;
    }
}

/// <summary>Tweens the local position.</summary>
public sealed class TweenPosition : Tweener
{
    public Vector3 from, to;
    protected override void OnSample(float factor) => transform.localPosition = Vector3.LerpUnclamped(from, to, factor);

    public static TweenPosition Begin(SceneObject target, float duration, Vector3 localPosition, TweenMethod method = TweenMethod.Linear)
    {
        var tw = Prepare<TweenPosition>(target, duration, method);
        tw.from = target.transform.localPosition;
        tw.to = localPosition;
        tw.Play();
        return tw;
    }
}

/// <summary>Tweens the local scale.</summary>
public sealed class TweenScale : Tweener
{
    public Vector3 from = Vector3.one, to = Vector3.one;
    protected override void OnSample(float factor) => transform.localScale = Vector3.LerpUnclamped(from, to, factor);

    public static TweenScale Begin(SceneObject target, float duration, Vector3 localScale, TweenMethod method = TweenMethod.Linear)
    {
        var tw = Prepare<TweenScale>(target, duration, method);
        tw.from = target.transform.localScale;
        tw.to = localScale;
        tw.Play();
        return tw;
    }
}

/// <summary>Tweens the local rotation between two sets of Euler angles (degrees).</summary>
public sealed class TweenRotation : Tweener
{
    public Vector3 from, to;
    protected override void OnSample(float factor) => transform.localRotation = Quaternion.Euler(Vector3.LerpUnclamped(from, to, factor));

    public static TweenRotation Begin(SceneObject target, float duration, Quaternion localRotation, TweenMethod method = TweenMethod.Linear)
    {
        var tw = Prepare<TweenRotation>(target, duration, method);
        tw.from = target.transform.localEulerAngles;
        tw.to = localRotation.eulerAngles;
        tw.Play();
        return tw;
    }
}

/// <summary>Something with an opacity a tween can drive (widgets, panels).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}

/// <summary>Opacity of an object and its children, for objects that have no widget of their own.</summary>
public sealed class AlphaGroup : Component, IAlphaTarget
{
    public float alpha { get; set; } = 1f;
}

/// <summary>Tweens the opacity of the first <see cref="IAlphaTarget"/> on the object (an <see cref="AlphaGroup"/> is added when none).</summary>
public sealed class TweenAlpha : Tweener
{
    public float from = 1f, to = 1f;
    IAlphaTarget? m_Target;

    public float value
    {
        get => Target.alpha;
        set => Target.alpha = value;
    }

    IAlphaTarget Target
    {
        get
        {
            if (m_Target is Component c && c.IsAlive) return m_Target;
            m_Target = sceneObject.GetComponent<IAlphaTarget>() ?? sceneObject.AddComponent<AlphaGroup>();
            return m_Target;
        }
    }

    protected override void OnSample(float factor) => value = Mathx.LerpUnclamped(from, to, factor);

    public static TweenAlpha Begin(SceneObject target, float duration, float alpha, TweenMethod method = TweenMethod.Linear)
    {
        var tw = Prepare<TweenAlpha>(target, duration, method);
        tw.from = tw.value;
        tw.to = alpha;
        tw.Play();
        return tw;
    }
}
