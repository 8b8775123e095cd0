/// <summary>One touch being followed from its start, in screen pixels and game time.</summary>
public class Swipe
{
    /// <summary>
    /// None is 4, not 0, so an unset direction reads as Up; code that finds no swipe has to return
    /// None outright.
    /// </summary>
    public enum SwipeDirection
    {
        Up = 0,
        Down = 1,
        Left = 2,
        Right = 3,
        None = 4,
    }

    /// <summary>World distance, at the fixed probe depth, that a touch must travel to count as a swipe.</summary>
    public const float minSwipeDistance = 0.08f;

    /// <summary>
    /// Both ends keep z at 0; WorldDistance puts in the depth when it projects them.
    /// </summary>
    public Vector3 swipeStart;
    public Vector3 swipeEnd;
    public float swipeStartTime;
    public float swipeEndTime;
}

/// <summary>Turns the first listed touch into swipes, taps and double taps, once a frame.</summary>
public class SwipeController
{
    /// <summary>
    /// A second tap must come less than this many seconds after the first to raise a double tap.
    /// </summary>
    public const float doubleTapTime = 0.3f;
    /// <summary>Depth in front of the main camera at which both ends of a touch are compared.</summary>
    public const float ProbeDepth = 2f;

    /// <summary>
    /// Null once a swipe has fired, until the next Began, so the rest of that touch gives neither a
    /// second swipe nor a tap.
    /// </summary>
    public Swipe? currentSwipe;
    public float tapTime;
    // One swipe record reused for every touch, so that touching the screen costs no garbage.
    readonly Swipe m_SwipeRecord = new();

    public Swipe.SwipeDirection HandleControls(InputManager inputManager)
    {
        if (Input.touchCount == 0) return Swipe.SwipeDirection.None;
        var touch = Input.GetTouch(0);
        float now = Time.time;

        if (touch.phase == TouchPhase.Began)
        {
            currentSwipe = m_SwipeRecord;
            currentSwipe.swipeStart = new Vector3(touch.position.x, touch.position.y, 0f);
            currentSwipe.swipeStartTime = now;
            currentSwipe.swipeEnd = Vector3.zero;
            currentSwipe.swipeEndTime = 0f;
        }

        // A resting finger is not measured until it moves or lifts. A cancelled touch can still
        // complete a swipe, but never a tap.
        if (touch.phase is not (TouchPhase.Moved or TouchPhase.Ended or TouchPhase.Canceled)) return Swipe.SwipeDirection.None;
        if (currentSwipe is null) return Swipe.SwipeDirection.None;

        currentSwipe.swipeEndTime = now;
        currentSwipe.swipeEnd = new Vector3(touch.position.x, touch.position.y, 0f);

        float distance = WorldDistance(currentSwipe.swipeStart, currentSwipe.swipeEnd);
        // The swipe fires as soon as the touch has gone far enough, without waiting for the finger
        // to lift.
        if (distance >= Swipe.minSwipeDistance)
        {
            float dx = currentSwipe.swipeEnd.x - currentSwipe.swipeStart.x;
            float dy = currentSwipe.swipeEnd.y - currentSwipe.swipeStart.y;
            Swipe.SwipeDirection direction;
            // The longer axis wins and a tie counts as vertical. From (100, 200) to (160, 230), dx
            // is 60 and dy 30, so the swipe is Right.
            if (MathF.Abs(dx) > MathF.Abs(dy)) direction = dx > 0f ? Swipe.SwipeDirection.Right : Swipe.SwipeDirection.Left;
            else if (dy > 0f) direction = Swipe.SwipeDirection.Up;
            else if (dy < 0f) direction = Swipe.SwipeDirection.Down;
            else direction = Swipe.SwipeDirection.None;
            currentSwipe = null;
            return direction;
        }

        // A touch that lifts short of the swipe distance is a tap, however long it was held.
        if (touch.phase == TouchPhase.Ended)
        {
            inputManager.OnTouchTap(touch);
            // A double tap comes on top of the second single tap. As tapTime is renewed each time,
            // a third quick tap raises another one.
            if (now < tapTime + doubleTapTime) inputManager.OnTouchDoubleTap(touch);
            tapTime = now;
        }
        return Swipe.SwipeDirection.None;
    }

    static float WorldDistance(Vector3 screenStart, Vector3 screenEnd)
    {
        // Both ends go through the same camera pose, so camera motion during the touch does not
        // count as finger travel.
        var camera = Camera.main;
        // On this path the 0.08 swipe distance means 32 pixels.
        if (camera == null)
        {
            // Without a camera there is no projection; fall back to a nominal pixels-per-unit so touches still work.
            return Vector3.Distance(screenStart, screenEnd) / 400f;
        }
        // With a 60 degree perspective view, the plane 2 units out is about 2.31 units high, so
        // 0.08 is some 3.5 percent of the screen height.
        var a = camera.ScreenToWorldPoint(new Vector3(screenStart.x, screenStart.y, ProbeDepth));
        var b = camera.ScreenToWorldPoint(new Vector3(screenEnd.x, screenEnd.y, ProbeDepth));
        return Vector3.Distance(a, b);
    }
}

public delegate void TouchSwipeEventHandler(object sender, Swipe.SwipeDirection direction);
public delegate void TouchTapEventHandler(object sender, Touch touch);
public delegate void TouchDoubleTapEventHandler(object sender, Touch touch);
public delegate void TouchEventHandler(object sender, Touch touch);

/// <summary>The game's touch gestures: swipes, taps and double taps, raised as events once a frame.</summary>
public class InputManager : Behaviour
{
    /// <summary>
    /// The latest Awake wins, and an older manager being destroyed does not clear it.
    /// </summary>
    public static InputManager? Instance;

    static InputManager()
    {
        HeadlessHost.EngineReset += () => Instance = null;
    }

    public SwipeController swipeController = new();

    public event TouchSwipeEventHandler? TouchSwipe;
    public event TouchTapEventHandler? TouchTap;
    public event TouchDoubleTapEventHandler? TouchDoubleTap;
    public event TouchEventHandler? TouchBegin;
    public event TouchEventHandler? TouchMoved;
    public event TouchEventHandler? TouchEnded;

    public List<Swipe.SwipeDirection> m_SwipeQueue = new();
    public bool m_HasDoubleTapped;
    public Vector2 m_Tracking;

    protected override void Awake()
    {
        Instance = this;
        swipeController = new SwipeController();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Update()
    {
        // Taps are raised inside HandleControls and a swipe comes back as its result, so one frame
        // raises a swipe or a tap, not both.
        var direction = swipeController.HandleControls(this);
        if (direction != Swipe.SwipeDirection.None) OnTouchSwipe(direction);
    }

    /// <summary>
    /// An override of these methods must call the base, or the event is not raised. Without
    /// listeners they do nothing.
    /// </summary>
    public virtual void OnTouchBegin(Touch touch) => TouchBegin?.Invoke(this, touch);
    public virtual void OnTouchMoved(Touch touch) => TouchMoved?.Invoke(this, touch);
    public virtual void OnTouchEnded(Touch touch) => TouchEnded?.Invoke(this, touch);
    public virtual void OnTouchSwipe(Swipe.SwipeDirection direction) => TouchSwipe?.Invoke(this, direction);
    public virtual void OnTouchTap(Touch touch) => TouchTap?.Invoke(this, touch);
    public virtual void OnTouchDoubleTap(Touch touch) => TouchDoubleTap?.Invoke(this, touch);

    /// <summary>
    /// Hands out queued swipes oldest first, removing each; an empty queue gives None.
    /// </summary>
    public Swipe.SwipeDirection GetSwipeData()
    {
        if (m_SwipeQueue.Count == 0) return Swipe.SwipeDirection.None;
        var first = m_SwipeQueue[0];
        m_SwipeQueue.RemoveAt(0);
        return first;
    }

    public int SwipeDataAvailable() => m_SwipeQueue.Count;

    public void ClearSwipeData() => m_SwipeQueue.Clear();

    /// <summary>
    /// Reading clears the flag, so a double tap is reported to one caller only.
    /// </summary>
    public bool HasDoubleTapped()
    {
        bool tapped = m_HasDoubleTapped;
        m_HasDoubleTapped = false;
        return tapped;
    }

    public void ResetTracking() => m_Tracking = Vector2.zero;
}
