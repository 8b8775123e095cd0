namespace Scamperoo.Engine;

/// <summary>
/// Queues device input for coming frames: the tests' and the autopilot's fingers and keys. Delays count frames from
/// the next one (delay 0 is the next frame stepped). Positions are screen pixels, origin bottom-left, y up.
/// The gesture helpers return how many frames from now their last event is delivered, so stepping that many frames
/// plays the whole gesture.
/// </summary>
public static class ScriptedInput
{
    static readonly List<(InputEvent Event, long Order)> s_Pending = new();
    static long s_Order;
    static int s_NextContact = 1;
    // The earliest frame any queued event is due: most frames come before it and need not look at the queue.
    static int s_FirstDue = int.MaxValue;

    internal static void ResetQueue()
    {
        s_Pending.Clear();
        s_FirstDue = int.MaxValue;
        s_Order = 0;
        s_NextContact = 1;
    }

    /// <summary>Nothing is queued any more.</summary>
    public static bool IsIdle => s_Pending.Count == 0;
    public static int PendingEvents => s_Pending.Count;

    /// <summary>Drops everything queued; fingers still down are cancelled and keys still held are released next frame.</summary>
    public static void Clear()
    {
        s_Pending.Clear();
        s_FirstDue = int.MaxValue;
        var contacts = new List<int>();
        var keys = new List<KeyCode>();
        Input.CollectHeld(contacts, keys);
        foreach (int c in contacts) Add(0, InputEventKind.TouchCancel, c, Vector3.zero);
        foreach (var k in keys) Add(0, InputEventKind.KeyUp, 0, Vector3.zero, k);
    }

    // ----- single finger events -----

    /// <summary>A finger goes down; the returned contact identifies it in later calls (its finger id is given on arrival).</summary>
    public static int TouchDown(Vector2 position, int delayFrames = 0)
    {
        Input.EnsureHooked(); // first use resets the queue, so hook up before taking a contact number
        int contact = s_NextContact++;
        Add(delayFrames, InputEventKind.TouchDown, contact, position);
        return contact;
    }

    public static void TouchMove(int contact, Vector2 position, int delayFrames = 0) =>
        Add(delayFrames, InputEventKind.TouchMove, contact, position);

    public static void TouchUp(int contact, Vector2 position, int delayFrames = 0) =>
        Add(delayFrames, InputEventKind.TouchUp, contact, position);

    public static void TouchCancel(int contact, int delayFrames = 0) =>
        Add(delayFrames, InputEventKind.TouchCancel, contact, Vector3.zero);

    // ----- gestures -----

    /// <summary>Began at from, then movedFrames frames of equal steps ending on to, then Ended at to.</summary>
    public static int Swipe(Vector2 from, Vector2 to, int movedFrames = 5, int delayFrames = 0)
    {
        movedFrames = Math.Max(1, movedFrames);
        delayFrames = Math.Max(0, delayFrames);
        int c = TouchDown(from, delayFrames);
        for (int k = 1; k <= movedFrames; k++)
            TouchMove(c, Vector2.Lerp(from, to, k / (float)movedFrames), delayFrames + k);
        TouchUp(c, to, delayFrames + movedFrames + 1);
        return delayFrames + movedFrames + 2;
    }

    /// <summary>Began, held still for holdFrames - 1 frames, Ended on the same spot.</summary>
    public static int Tap(Vector2 position, int delayFrames = 0, int holdFrames = 1)
    {
        holdFrames = Math.Max(1, holdFrames);
        delayFrames = Math.Max(0, delayFrames);
        int c = TouchDown(position, delayFrames);
        TouchUp(c, position, delayFrames + holdFrames);
        return delayFrames + holdFrames + 1;
    }

    /// <summary>Two taps; the second goes down gapFrames frames after the first ended.</summary>
    public static int DoubleTap(Vector2 position, int gapFrames = 6, int delayFrames = 0)
    {
        gapFrames = Math.Max(1, gapFrames);
        Tap(position, delayFrames);
        return Tap(position, Math.Max(0, delayFrames) + 1 + gapFrames);
    }

    /// <summary>A finger resting on one spot for the given frames, then lifted.</summary>
    public static int Hold(Vector2 position, int frames, int delayFrames = 0) => Tap(position, delayFrames, frames);

    // ----- keys, mouse, sensors -----

    public static int KeyPress(KeyCode key, int delayFrames = 0, int holdFrames = 1)
    {
        holdFrames = Math.Max(1, holdFrames);
        delayFrames = Math.Max(0, delayFrames);
        KeyDown(key, delayFrames);
        KeyUp(key, delayFrames + holdFrames);
        return delayFrames + holdFrames + 1;
    }

    public static void KeyDown(KeyCode key, int delayFrames = 0) => Add(delayFrames, InputEventKind.KeyDown, 0, Vector3.zero, key);
    public static void KeyUp(KeyCode key, int delayFrames = 0) => Add(delayFrames, InputEventKind.KeyUp, 0, Vector3.zero, key);

    public static void MouseMove(Vector2 position, int delayFrames = 0) => Add(delayFrames, InputEventKind.MouseMove, 0, position);

    /// <summary>Moves the pointer to the position and presses and releases a button there (0 left, 1 right, 2 middle).</summary>
    public static int MouseClick(Vector2 position, int button = 0, int delayFrames = 0, int holdFrames = 1)
    {
        if (button is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 to 2");
        MouseMove(position, delayFrames);
        return KeyPress(KeyCode.Mouse0 + button, delayFrames, holdFrames);
    }

    /// <summary>Presses a button at from, moves the pointer in movedFrames equal steps to to, then lets go there.</summary>
    public static int MouseDrag(Vector2 from, Vector2 to, int movedFrames = 5, int button = 0, int delayFrames = 0)
    {
        if (button is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(button), button, "mouse buttons are 0 to 2");
        movedFrames = Math.Max(1, movedFrames);
        delayFrames = Math.Max(0, delayFrames);
        MouseMove(from, delayFrames);
        KeyDown(KeyCode.Mouse0 + button, delayFrames);
        for (int k = 1; k <= movedFrames; k++) MouseMove(Vector2.Lerp(from, to, k / (float)movedFrames), delayFrames + k);
        KeyUp(KeyCode.Mouse0 + button, delayFrames + movedFrames + 1);
        return delayFrames + movedFrames + 2;
    }

    /// <summary>The wheel turns by this much in that frame (y positive: away from the user).</summary>
    public static void Scroll(Vector2 delta, int delayFrames = 0) => Add(delayFrames, InputEventKind.Scroll, 0, delta);

    /// <summary>The accelerometer reads this from that frame on.</summary>
    public static void SetAcceleration(Vector3 value, int delayFrames = 0) => Add(delayFrames, InputEventKind.Acceleration, 0, value);

    // ----- queue -----

    static void Add(int delayFrames, InputEventKind kind, int contact, Vector3 vector, KeyCode key = KeyCode.None)
    {
        Input.EnsureHooked();
        var e = new InputEvent
        {
            Frame = Time.frameCount + 1 + Math.Max(0, delayFrames), Kind = kind, Contact = contact, Vector = vector, Key = key,
        };
        s_Pending.Add((e, s_Order++));
        if (e.Frame < s_FirstDue) s_FirstDue = e.Frame;
    }

    static readonly List<(InputEvent Event, long Order)> s_Taken = new();

    /// <summary>Moves the events due by that frame into the list, earliest frame first, then in the order they were queued.</summary>
    internal static void TakeDue(int frame, List<InputEvent> into)
    {
        if (frame < s_FirstDue) return;
        s_Taken.Clear();
        foreach (var p in s_Pending) if (p.Event.Frame <= frame) s_Taken.Add(p);
        if (s_Taken.Count == 0) return;
        // A hand-written sweep: a lambda capturing the frame would allocate on every call, due or not.
        int w = 0;
        int first = int.MaxValue;
        for (int r = 0; r < s_Pending.Count; r++)
        {
            var p = s_Pending[r];
            if (p.Event.Frame <= frame) continue;
            s_Pending[w++] = p;
            if (p.Event.Frame < first) first = p.Event.Frame;
        }
        s_Pending.RemoveRange(w, s_Pending.Count - w);
        s_FirstDue = first;
        s_Taken.Sort((a, b) => a.Event.Frame != b.Event.Frame ? a.Event.Frame.CompareTo(b.Event.Frame) : a.Order.CompareTo(b.Order));
        foreach (var p in s_Taken) into.Add(p.Event);
        s_Taken.Clear();
    }
}
