/*
 * Moves and scales a reward widget from a start to an end over a set time, with events and
 * particle effects at both ends. A screen's AnimationStyle copies its settings into the widget and
 * calls the widget's PerformAnimation, which places it at the start, raises onEnter, shows the
 * start effect and starts PerformPopup. That sequence advances the widget once per frame, then
 * raises onExit and shows the end effect. The public fields are the shared state between preset,
 * reset methods and sequence, so they must be set before a flight starts.
 */
using System.Collections;

/// <summary>
/// The reward icon of the reward screens: it flies from a start point to an end point along a bent path while it
/// grows or shrinks, with a burst where it starts and another where it lands. Screens start a flight through one of
/// their <see cref="AnimationStyle"/> presets.
/// </summary>
public class RewardCollection : Behaviour
{
    Transform? _rectTransform;
    Image? _rewardImage;
    public Vector2 startSize;
    public Vector2 endSize;
    public Vector3 startPosition;
    public Vector3 endPosition = new(-640f, 1255f, 0f);
    /// <summary>How long one flight lasts, in seconds.</summary>
    public float speed = 1f;
    /// <summary>
    /// Distance by which the path's control point is pushed sideways; the sign picks the side, zero
    /// gives a straight path, and the path itself bends by half this amount at its middle.
    /// </summary>
    public float curveStrength = 0.5f;
    public ParticleSystem? startParticleSystem;
    public UIParticleEffect? startParticleSystemCont;
    public Vector3 particleSystemStartSize = new(300f, 300f, 0f);
    public ParticleSystem? endParticleSystem;
    public UIParticleEffect? endParticleSystemCont;
    public Vector3 particleSystemEndSize = new(150f, 150f, 0f);
    public readonly UiEvent onEnter = new();
    public readonly UiEvent onExit = new();
#pragma warning disable CS0414, IDE0051 // kept with the widget's settings; nothing reads it
    float _t;
#pragma warning restore CS0414, IDE0051

    /// <summary>
    /// Fetched on first use and then kept, so the per-frame steps of a flight do not look it up
    /// again.
    /// </summary>
    public Transform RectTransform => _rectTransform ??= transform;
    public Image? RewardImage => _rewardImage ??= GetComponent<Image>();

    /// <summary>One flight preset of a screen: which widget, where from and to, how big and how fast.</summary>
    [Serializable]
    public class AnimationStyle
    {
        public RewardCollection? rewardAnimationObject;
        public Vector2 startSize = new(1f, 1f);
        public Vector2 endSize = new(0.1f, 0.1f);
        public Transform? startTarget;
        public Transform? endTarget;
        /// <summary>The flight's length in seconds; screens also wait this long before they pay.</summary>
        public float speed = 0.75f;
        public float curveStrength = -500f;
        public Sprite? sprite;
        public ParticleSystem? startParticleSystem;
        public UIParticleEffect? startParticleSystemCont;
        public Vector3 particleSystemStartSize = new(300f, 300f, 0f);
        public ParticleSystem? endParticleSystem;
        public UIParticleEffect? endParticleSystemCont;
        public Vector3 particleSystemEndSize = new(150f, 150f, 0f);

        /// <summary>Hands the preset to its widget and starts the flight; the targets are read now, not followed.</summary>
        public void PerformAnimation()
        {
            var w = rewardAnimationObject;
            if (w == null) return;
            // A missing target leaves the widget's own position in force, which may come from its
            // settings or from an earlier preset.
            if (startTarget != null) w.startPosition = startTarget.position;
            if (endTarget != null) w.endPosition = endTarget.position;
            w.startSize = startSize;
            w.endSize = endSize;
            w.speed = speed;
            w.curveStrength = curveStrength;
            w.particleSystemStartSize = particleSystemStartSize;
            w.particleSystemEndSize = particleSystemEndSize;
            // Must come last: the call reads the fields copied above to place the widget and start
            // the flight.
            w.PerformAnimation();
        }
    }

    public void PerformAnimation()
    {
        if (!sceneObject.activeSelf) sceneObject.SetActive(true);
        // PerformPopup takes its starting position and scale from the transform, so the widget has
        // to be put at the start before the sequence runs.
        ResetToStart();
        onEnter.Invoke();
        PlayParticleSystem(true);
        // Despite its name, speed is passed as the duration, so a larger value makes a slower
        // flight.
        StartSequence(PerformPopup(speed, endPosition, new Vector3(endSize.x, endSize.y, 0f)));
    }

    public void ResetToStart()
    {
        RectTransform.position = startPosition;
        RectTransform.localScale = new Vector3(startSize.x, startSize.y, 0f);
    }

    public void ResetToEnd()
    {
        RectTransform.position = endPosition;
        RectTransform.localScale = new Vector3(endSize.x, endSize.y, 0f);
    }

    public void PlayParticleSystem(bool _start)
    {
        var effect = _start ? startParticleSystemCont : endParticleSystemCont;
        if (effect == null) return;
        var at = _start ? startPosition : endPosition;
        // Only x and y follow the flight's endpoint; depth is set to 0 whatever the widget's own z
        // is.
        effect.transform.position = new Vector3(at.x, at.y, 0f);
        effect.transform.localScale = _start ? particleSystemStartSize : particleSystemEndSize;
        effect.sceneObject.SetActive(true);
    }

    public void QuickPlayParticle()
    {
        var effect = startParticleSystemCont;
        if (effect == null) return;
        // Switched off during activation so that enabling the object does not start the effect as
        // well; the explicit Play below then starts it once, and the flag is on again for later
        // activations.
        effect.playOnEnable = false;
        effect.sceneObject.SetActive(true);
        effect.playOnEnable = true;
        effect.Play();
    }

    public IEnumerator PerformPopup(float _duration, Vector3 _targetPosition, Vector3 _targetSize)
    {
        float t = 0f;
        var p0 = RectTransform.position;
        var p1 = p0 + (_targetPosition - p0) * 0.5f;
        // Pushes the midpoint at right angles to the target's position vector within the XY plane.
        // From (0, 0, 0) to (0, 1000, 0) with a strength of -500, the midpoint (0, 500, 0) moves
        // to (-500, 500, 0), and the widget passes through (-250, 500, 0) halfway.
        p1 += Vector3.Cross(_targetPosition.normalized, new Vector3(0f, 0f, 1f)) * curveStrength;
        var s0 = RectTransform.localScale;
        var s1 = new Vector3(_targetSize.x, _targetSize.y, 1f);
        while (true)
        {
            // Tested before each step, so the frame that reaches the end is drawn first, and
            // onExit and the end effect come on the next one. A duration of zero or less finishes
            // on the first step without moving the widget.
            if (!(t < _duration))
            {
                onExit.Invoke();
                PlayParticleSystem(false);
                yield break;
            }
            t += Time.deltaTime;
            RectTransform.position = QuadraticLinearInterpolation(p0, p1, _targetPosition, t / _duration);
            RectTransform.localScale = Vector3.Lerp(s0, s1, t / _duration);
            yield return null;
        }
    }

    /// <summary>
    /// Quadratic Bezier curve by repeated interpolation: it starts at _a, ends at _c and is pulled
    /// towards _b without touching it. Here _speed is the fraction of the path covered; at 0.5 the
    /// weights are 1/4, 1/2 and 1/4.
    /// </summary>
    public static Vector3 QuadraticLinearInterpolation(Vector3 _a, Vector3 _b, Vector3 _c, float _speed) =>
        Vector3.Lerp(Vector3.Lerp(_a, _b, _speed), Vector3.Lerp(_b, _c, _speed), _speed);

    // Placing the widget while laying out a screen.
    public void DisplayStartPosition() => RectTransform.position = startPosition;
    public void DisplayEndPosition() => RectTransform.position = endPosition;
    /// <summary>
    /// Reverse of DisplayStartPosition: stores where the widget stands now as the start of later
    /// flights.
    /// </summary>
    public void SetStartPosition() => startPosition = RectTransform.position;
    public void SetEndPosition() => endPosition = RectTransform.position;
    public void DisplayStartSize() => RectTransform.localScale = new Vector3(startSize.x, startSize.y, 0f);
    public void DisplayEndSize() => RectTransform.localScale = new Vector3(endSize.x, endSize.y, 0f);
    /// <summary>
    /// Keeps only x and y of the current scale, since sizes are two-dimensional; the methods that
    /// apply a size write 0 for z.
    /// </summary>
    public void SetStartSize() => startSize = new Vector2(RectTransform.localScale.x, RectTransform.localScale.y);
    public void SetEndSize() => endSize = new Vector2(RectTransform.localScale.x, RectTransform.localScale.y);

    public void SetSprite(Sprite? _sprite)
    {
        // A widget without an Image ignores the sprite, so callers need not check for one.
        var image = RewardImage;
        if (image != null) image.sprite = _sprite;
    }
}
