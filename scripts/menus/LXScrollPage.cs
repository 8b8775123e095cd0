/// <summary>Raised with the page nearest the centre and its index.</summary>
public class EventNearestObject : UiEvent<Transform, int> { }

/// <summary>Raised with a tapped page and its index.</summary>
public class EventObjectSelected : UiEvent<Transform, int> { }

/// <summary>
/// Turns its own object into a horizontally swiped strip of pages in world space: the strip follows a finger that
/// starts on the drag region, glides on after a flick, snaps to the page nearest the centre and reports the
/// nearest page and tapped pages through its two events. The pages, drag region and camera are content.
/// </summary>
public class LXScrollPage : Behaviour
{
    public const float EnableGrace = 0.2f;
    public const float RayLength = 100f;
    public const float MaxSwipeSpeed = 0.65f;

    public Transform?[] selectableObjects = Array.Empty<Transform?>();
    public BoxCollider? draggableRegion;
    public bool EnableScroll = true;
    /// <summary>
    /// Speed lost per second of glide. At 50 and 1/60 s a frame the loss is about 0.83, more than
    /// MaxSwipeSpeed, so a glide ends on its first step; lower values let it run on.
    /// </summary>
    public float swipeResistance = 50f;
    public float objSpacing = 2.8f;
    public bool hasStarted;
    public float distanceToScroll = 0.1f;
    public float timeToScroll = 1f;
    public bool touchActive;
    public bool touchAccepted;
    public bool touchHasScrolled;
    public float previousLayerXPos;
    public Vector3 previousTouchPosition;
    public Vector3 touchOrigin;
    public float targetXPosition;
    public float animationOriginXPosition;
    public double animationTime = 0.5;
    /// <summary>
    /// Clock of the snap, which runs while this is at or below animationTime: setting it to 0
    /// starts a snap, and a value past the end means none is running.
    /// </summary>
    public double animateTimePlayed;
    public int previousClosestObj;
    public double touchTimeBegun;
    public bool autoScrollActive;
    public float lastSwipeSpeed;
    public float speedBeforeSnap = 0.02f;
    public float maxOverScroll = 2f;
    /// <summary>
    /// Strip positions that centre the first and the last page. The strip moves left to show later
    /// pages, so the "min" point is the larger number: five pages at spacing 2.8 give 0 and -11.2,
    /// and the overscroll limits become 2 and -13.2.
    /// </summary>
    public float minManualScrollPoint, maxManualScrollPoint;
    public float minScrollPoint, maxScrollPoint;
    public float onEnableTime;

    public EventNearestObject nearestObjectChanged = new();
    public EventObjectSelected objectSelected = new();

    bool m_ReportedNoPages;

    float StripX
    {
        get => transform.localPosition.x;
        set
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(value, p.y, p.z);
        }
    }

    /// <summary>
    /// One missing page fails the whole strip, since later code dereferences the entries without a
    /// check. Update asks again each frame, so the error is logged only once.
    /// </summary>
    bool HasPages()
    {
        if (selectableObjects.Length > 0 && Array.TrueForAll(selectableObjects, t => t != null)) return true;
        if (!m_ReportedNoPages) Log.Error("LXScrollPage: " + name + " has no pages (or a missing one); the strip stays still");
        m_ReportedNoPages = true;
        return false;
    }

    protected override void OnEnable() => onEnableTime = Time.time;

    protected override void Start()
    {
        if (!hasStarted) Layout();
    }

    void Layout()
    {
        if (!HasPages()) return;
        for (int i = 0; i < selectableObjects.Length; i++)
            selectableObjects[i]!.localPosition = new Vector3(i * objSpacing, 0f, 0f);
        touchActive = false;
        previousLayerXPos = 0f;
        // Page 0 counts as already reported, so the first event comes when another page becomes
        // nearest.
        previousClosestObj = 0;
        minManualScrollPoint = -selectableObjects[0]!.localPosition.x;
        maxManualScrollPoint = -selectableObjects[^1]!.localPosition.x;
        minScrollPoint = minManualScrollPoint + maxOverScroll;
        maxScrollPoint = maxManualScrollPoint - maxOverScroll;
        hasStarted = true;
    }

    /// <summary>Centres page <paramref name="index"/>, by a snap or at once.</summary>
    public void MoveToIndex(int index, bool animated)
    {
        // A caller may come before Start; laying out here makes the page positions valid, and
        // Start then skips it. If hasStarted is still false, pages are missing.
        if (!hasStarted) Layout();
        if (!hasStarted) return;
        if (index < 0 || index >= selectableObjects.Length)
        {
            Log.Warning("LXScrollPage: no page " + index + " to move to");
            return;
        }
        autoScrollActive = false;
        // Disowns a finger that is still down: the rest of that touch neither drags nor taps, and
        // an animated move waits until it lifts.
        touchAccepted = false;
        targetXPosition = -selectableObjects[index]!.localPosition.x;
        if (animated)
        {
            animationOriginXPosition = StripX;
            animateTimePlayed = 0;
        }
        else
        {
            StripX = targetXPosition;
            animateTimePlayed = animationTime + 1;
        }
    }

    public virtual void NearestObjectChanged(Transform page, int index)
    {
        if (nearestObjectChanged.listenerCount > 0) nearestObjectChanged.Invoke(page, index);
    }

    public virtual void ObjectSelected(Transform page, int index) => objectSelected.Invoke(page, index);

    protected override void Update()
    {
        if (!EnableScroll || Time.time < onEnableTime + EnableGrace) return;
        if (!hasStarted || !HasPages()) return;

        if (Input.touchCount > 0) TouchUpdate(Input.GetTouch(0).position);
        else if (touchActive) TouchRelease();

        if (autoScrollActive) Glide();
        else if (!touchActive && animateTimePlayed <= animationTime)
        {
            animateTimePlayed += Time.deltaTime;
            double f = animateTimePlayed / animationTime;
            // A quarter sine eases out: halfway through the time about 71% of the way is covered,
            // so going from 0 to -2.8 the strip is at -1.98. Past the end it lands exactly on the
            // target.
            StripX = f <= 1.0
                ? animationOriginXPosition + (float)Math.Sin(f * Math.PI / 2.0) * (targetXPosition - animationOriginXPosition)
                : targetXPosition;
        }

        int nearest = NearestIndex();
        if (nearest != previousClosestObj)
        {
            previousClosestObj = nearest;
            NearestObjectChanged(selectableObjects[nearest]!, nearest);
        }
    }

    /// <summary>The page nearest the centre; the first one on ties.</summary>
    public int NearestIndex()
    {
        float x = StripX, best = 999999f;
        int index = 0;
        for (int i = 0; i < selectableObjects.Length; i++)
        {
            // A page is centred when the strip stands at minus its x. At -3 with pages at 0, 2.8
            // and 5.6 the distances are 3, 0.2 and 2.6, so page 1 wins.
            float d = Math.Abs(x + selectableObjects[i]!.localPosition.x);
            if (d < best) { best = d; index = i; }
        }
        return index;
    }

    void Glide()
    {
        // Added once per frame without deltaTime, because the speed is a distance per update. Only
        // the slowing depends on time, and it stops at zero so that it cannot reverse the strip.
        StripX += lastSwipeSpeed;
        float slow = swipeResistance * Time.deltaTime;
        if (lastSwipeSpeed > 0f) lastSwipeSpeed = Math.Max(0f, lastSwipeSpeed - slow);
        else if (lastSwipeSpeed < 0f) lastSwipeSpeed = Math.Min(0f, lastSwipeSpeed + slow);

        float x = StripX;
        if (Math.Abs(lastSwipeSpeed) <= speedBeforeSnap
            || (lastSwipeSpeed >= 0f && x > minScrollPoint)
            || (lastSwipeSpeed < 0f && x < maxScrollPoint))
            EndGlide();
    }

    void EndGlide()
    {
        autoScrollActive = false;
        touchAccepted = false;
        animationOriginXPosition = StripX;
        targetXPosition = -selectableObjects[NearestIndex()]!.localPosition.x;
        animateTimePlayed = 0;
    }

    static bool RayHits(Camera cam, Vector3 screen, SceneObject? target, out RaycastHit[] hits)
    {
        hits = Physics.RaycastAll(cam.ScreenPointToRay(screen), RayLength);
        // The hits are filled in even with no target, which TouchRelease uses. With no target the
        // answer is false, so a strip without a drag region accepts no touch.
        if (target == null) return false;
        foreach (var h in hits)
            if (h.sceneObject == target) return true;
        return false;
    }

    void TouchUpdate(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = new Vector3(screen.x, screen.y, 0f);
        var w = cam.ScreenToWorldPoint(p);

        if (!touchActive)
        {
            // Set before the region test, so a finger that lands outside and slides in stays
            // refused until it lifts.
            touchActive = true;
            touchAccepted = false;
            touchHasScrolled = false;
            var region = draggableRegion != null ? draggableRegion.sceneObject : null;
            if (!RayHits(cam, p, region, out _)) return;
            previousLayerXPos = StripX;
            touchOrigin = w;
            touchTimeBegun = Time.time;
            touchAccepted = true;
        }
        else if (!touchAccepted) return;

        lastSwipeSpeed = Mathx.Clamp(w.x - previousTouchPosition.x, -MaxSwipeSpeed, MaxSwipeSpeed);
        previousTouchPosition = w;

        if (!touchHasScrolled)
        {
            // Until one limit is reached the strip holds still and the touch remains a tap: with
            // the defaults, 0.05 units after 0.3 s is a tap, while a finger held still for 1 s is
            // a drag.
            if (Math.Abs(w.x - touchOrigin.x) >= distanceToScroll || Time.time - touchTimeBegun >= timeToScroll)
                touchHasScrolled = true;
            else return;
        }

        float x = previousLayerXPos + (w.x - touchOrigin.x);
        // Beyond an end page the strip follows at half rate: with ends at 0 and -11.2, a drag to 1
        // gives 0.5 and a drag to -12.2 gives -11.7.
        if (x > minManualScrollPoint) x = minManualScrollPoint + (x - minManualScrollPoint) / 2f;
        if (x < maxManualScrollPoint) x = maxManualScrollPoint + (x - maxManualScrollPoint) / 2f;
        StripX = x;
    }

    void TouchRelease()
    {
        touchActive = false;
        if (!touchAccepted) return;
        if (touchHasScrolled)
        {
            autoScrollActive = true;
            return;
        }

        var cam = Camera.main;
        if (cam == null) return;
        // The finger is gone, so its last known position is projected back to the screen. No
        // target is given because only the hits matter; the first hit that is a page is reported,
        // and no other.
        RayHits(cam, cam.WorldToScreenPoint(previousTouchPosition), null, out var hits);
        foreach (var hit in hits)
            for (int i = 0; i < selectableObjects.Length; i++)
                if (hit.sceneObject != null && hit.sceneObject == selectableObjects[i]!.sceneObject)
                {
                    ObjectSelected(selectableObjects[i]!, i);
                    return;
                }
    }
}
