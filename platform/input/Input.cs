namespace Scamperoo.Engine;

/// <summary>
/// The device input of the current frame: touches, the accelerometer, keys and the mouse. Everything here is fixed
/// at the start of the frame (the engine's early frame hook), so every component sees the same values all frame.
/// Raw input arrives as queued events (see <see cref="ScriptedInput"/>); creating a host clears it all.
/// </summary>
public static class Input
{
    const int KeySlots = 512;

    sealed class Finger
    {
        public int Contact;
        public int FingerId;
        public Vector2 Position, StartPosition, Delta;
        public float MaxTravel;
        public TouchPhase Phase;
        public int TapCount;
        public double LastChange;
        public float DeltaTime;
        public bool Ending => Phase is TouchPhase.Ended or TouchPhase.Canceled;
    }

    static readonly List<Finger> s_Fingers = new(10);
    static readonly Stack<Finger> s_SpareFingers = new(10);
    static readonly HashSet<int> s_IgnoredContacts = new();
    static Touch[] s_Touches = new Touch[10];
    static int s_TouchCount;

    static readonly bool[] s_KeyHeld = new bool[KeySlots], s_KeyDown = new bool[KeySlots], s_KeyUp = new bool[KeySlots];
    static bool s_AnyKeyDown;
    // Some key went down or up since the last clear: only then do the per-frame key tables need clearing.
    static bool s_KeyEdges;
    static int s_KeysHeldCount;

    static Vector3 s_Acceleration;
    static Vector3 s_MousePosition;
    static Vector2 s_ScrollDelta;

    // The last short touch that ended, for counting repeated taps.
    static bool s_HasLastTap;
    static double s_LastTapEnd;
    static Vector2 s_LastTapPosition;
    static int s_LastTapCount;

    // Events that would end a touch or key in the frame it started are held back one frame, so the start is seen.
    static readonly List<InputEvent> s_Deferred = new();
    static readonly List<InputEvent> s_Due = new();

    static readonly Hook s_Hook = new();
    static readonly Vector3 s_RestingAcceleration = new(0f, 0f, -1f);

    static Input()
    {
        HeadlessHost.EngineReset += ResetState;
        ResetState();
    }

    /// <summary>Makes sure the frame hook is in place (the static constructor does the work).</summary>
    internal static void EnsureHooked() { }

    static void ResetState()
    {
        s_Fingers.Clear(); s_IgnoredContacts.Clear(); s_TouchCount = 0;
        Array.Clear(s_KeyHeld); Array.Clear(s_KeyDown); Array.Clear(s_KeyUp);
        s_AnyKeyDown = false; s_KeysHeldCount = 0;
        s_Acceleration = s_RestingAcceleration;
        s_MousePosition = Vector3.zero; s_ScrollDelta = Vector2.zero;
        s_HasLastTap = false; s_LastTapEnd = 0; s_LastTapPosition = Vector2.zero; s_LastTapCount = 0;
        s_Deferred.Clear(); s_Due.Clear();
        multiTouchEnabled = true;
        multiTapTime = DefaultMultiTapTime;
        multiTapDistance = DefaultMultiTapDistance;
        ScriptedInput.ResetQueue();
        HeadlessHost.AddFrameHook(s_Hook);
    }

    public const float DefaultMultiTapTime = 0.3f;
    public const float DefaultMultiTapDistance = 100f;

    // ----- touches -----

    public static int touchCount { get { EnsureHooked(); return s_TouchCount; } }

    /// <summary>The touch at that index of this frame's list (in the order the fingers went down).</summary>
    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_TouchCount)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"only {s_TouchCount} touches this frame");
        return s_Touches[index];
    }

    public static TouchList touches => new(s_Touches, s_TouchCount);

    /// <summary>When false only the first finger down is listed; fingers that land while it is held are ignored.</summary>
    public static bool multiTouchEnabled { get; set; } = true;
    public static bool touchSupported => true;

    /// <summary>Longest pause (unscaled seconds) between the end of a tap and the next touch for it to count as a repeat.</summary>
    public static float multiTapTime { get; set; } = DefaultMultiTapTime;
    /// <summary>In pixels: how far a tap may travel, and how far from the previous tap a repeat may land.</summary>
    public static float multiTapDistance { get; set; } = DefaultMultiTapDistance;

    // ----- accelerometer -----

    /// <summary>Device acceleration in g; a phone lying face up reads (0, 0, -1).</summary>
    public static Vector3 acceleration { get { EnsureHooked(); return s_Acceleration; } }

    // ----- keys and mouse -----

    public static bool GetKey(KeyCode key) => Slot(key) is int i && s_KeyHeld[i];
    public static bool GetKeyDown(KeyCode key) => Slot(key) is int i && s_KeyDown[i];
    public static bool GetKeyUp(KeyCode key) => Slot(key) is int i && s_KeyUp[i];
    public static bool anyKey => s_KeysHeldCount > 0;
    public static bool anyKeyDown => s_AnyKeyDown;

    public static Vector3 mousePosition { get { EnsureHooked(); return s_MousePosition; } }
    public static Vector2 mouseScrollDelta => s_ScrollDelta;
    public static bool GetMouseButton(int button) => MouseKey(button) is KeyCode k && GetKey(k);
    public static bool GetMouseButtonDown(int button) => MouseKey(button) is KeyCode k && GetKeyDown(k);
    public static bool GetMouseButtonUp(int button) => MouseKey(button) is KeyCode k && GetKeyUp(k);

    static KeyCode? MouseKey(int button) => button is >= 0 and <= 2 ? KeyCode.Mouse0 + button : null;

    static int? Slot(KeyCode key)
    {
        EnsureHooked();
        int i = (int)key;
        return i > 0 && i < KeySlots ? i : null;
    }

    // ----- the frame -----

    sealed class Hook : IFrameHook
    {
        public void EarlyFrame() => BeginFrame();
        public void LateFrame() { }
    }

    static void BeginFrame()
    {
        double now = Time.s_UnscaledTime;

        // Touches that ended last frame leave the list; their records wait for the next touch.
        int kept = 0;
        for (int r = 0; r < s_Fingers.Count; r++)
        {
            var f = s_Fingers[r];
            if (f.Ending) s_SpareFingers.Push(f); else s_Fingers[kept++] = f;
        }
        s_Fingers.RemoveRange(kept, s_Fingers.Count - kept);
        foreach (var f in s_Fingers) { f.Delta = Vector2.zero; f.Phase = TouchPhase.Stationary; }

        if (s_KeyEdges) { Array.Clear(s_KeyDown); Array.Clear(s_KeyUp); s_KeyEdges = false; }
        s_AnyKeyDown = false;
        s_ScrollDelta = Vector2.zero;

        s_Due.Clear();
        s_Due.AddRange(s_Deferred);
        s_Deferred.Clear();
        ScriptedInput.TakeDue(Time.frameCount, s_Due);
        foreach (var e in s_Due) Apply(e, now);
        s_Due.Clear();

        if (s_Touches.Length < s_Fingers.Count) s_Touches = new Touch[s_Fingers.Count * 2];
        s_TouchCount = 0;
        foreach (var f in s_Fingers)
        {
            bool changed = f.Phase is TouchPhase.Began or TouchPhase.Moved || (f.Ending && f.Delta != Vector2.zero);
            f.DeltaTime = f.Phase == TouchPhase.Began ? 0f : (float)(now - f.LastChange);
            if (changed) f.LastChange = now;
            s_Touches[s_TouchCount++] = new Touch
            {
                fingerId = f.FingerId, position = f.Position, deltaPosition = f.Delta,
                phase = f.Phase, tapCount = f.TapCount, deltaTime = f.DeltaTime,
            };
        }
    }

    static void Apply(in InputEvent e, double now)
    {
        switch (e.Kind)
        {
            case InputEventKind.TouchDown: Press(e, now); break;
            case InputEventKind.TouchMove:
            {
                var f = Find(e.Contact);
                if (f is null || f.Ending) break;
                MoveTo(f, e.Vector);
                break;
            }
            case InputEventKind.TouchUp:
            case InputEventKind.TouchCancel:
            {
                if (s_IgnoredContacts.Remove(e.Contact)) break;
                var f = Find(e.Contact);
                if (f is null || f.Ending) break;
                if (f.Phase == TouchPhase.Began) { s_Deferred.Add(e); break; }
                bool cancel = e.Kind == InputEventKind.TouchCancel;
                if (!cancel) MoveTo(f, e.Vector);
                f.Phase = cancel ? TouchPhase.Canceled : TouchPhase.Ended;
                RememberTap(f, cancel, now);
                break;
            }
            case InputEventKind.KeyDown:
            {
                int i = (int)e.Key;
                if (i <= 0 || i >= KeySlots || s_KeyHeld[i]) break;
                s_KeyHeld[i] = true; s_KeyDown[i] = true; s_AnyKeyDown = true; s_KeyEdges = true; s_KeysHeldCount++;
                break;
            }
            case InputEventKind.KeyUp:
            {
                int i = (int)e.Key;
                if (i <= 0 || i >= KeySlots || !s_KeyHeld[i]) break;
                if (s_KeyDown[i]) { s_Deferred.Add(e); break; }
                s_KeyHeld[i] = false; s_KeyUp[i] = true; s_KeyEdges = true; s_KeysHeldCount--;
                break;
            }
            case InputEventKind.MouseMove: s_MousePosition = new Vector3(e.Vector.x, e.Vector.y, 0f); break;
            case InputEventKind.Scroll: s_ScrollDelta += (Vector2)e.Vector; break;
            case InputEventKind.Acceleration:
                // A broken sensor reading must not poison the game's steering.
                if (float.IsFinite(e.Vector.x) && float.IsFinite(e.Vector.y) && float.IsFinite(e.Vector.z)) s_Acceleration = e.Vector;
                else Log.Warning("Input: ignored a non-finite accelerometer reading");
                break;
        }
    }

    static void Press(in InputEvent e, double now)
    {
        var existing = Find(e.Contact);
        if (existing is not null) { if (!existing.Ending) MoveTo(existing, e.Vector); return; }
        if (s_IgnoredContacts.Contains(e.Contact)) return;
        if (!multiTouchEnabled && s_Fingers.Exists(f => !f.Ending)) { s_IgnoredContacts.Add(e.Contact); return; }

        Vector2 pos = e.Vector;
        int taps = 1;
        if (s_HasLastTap && now - s_LastTapEnd <= multiTapTime + 1e-6 && Vector2.Distance(pos, s_LastTapPosition) <= multiTapDistance)
            taps = s_LastTapCount + 1;
        var finger = s_SpareFingers.Count > 0 ? s_SpareFingers.Pop() : new Finger();
        finger.Contact = e.Contact;
        finger.FingerId = FreeFingerId();
        finger.Position = pos;
        finger.StartPosition = pos;
        finger.Delta = Vector2.zero;
        finger.MaxTravel = 0f;
        finger.Phase = TouchPhase.Began;
        finger.TapCount = taps;
        finger.LastChange = now;
        finger.DeltaTime = 0f;
        s_Fingers.Add(finger);
    }

    static void MoveTo(Finger f, Vector2 pos)
    {
        if (pos == f.Position) return;
        if (f.Phase != TouchPhase.Began)
        {
            f.Delta += pos - f.Position;
            if (!f.Ending) f.Phase = TouchPhase.Moved;
        }
        else f.StartPosition = pos; // moved within the frame it began: it began there
        f.Position = pos;
        f.MaxTravel = MathF.Max(f.MaxTravel, Vector2.Distance(pos, f.StartPosition));
    }

    static void RememberTap(Finger f, bool canceled, double now)
    {
        if (canceled || f.MaxTravel > multiTapDistance) { s_HasLastTap = false; return; }
        s_HasLastTap = true;
        s_LastTapEnd = now;
        s_LastTapPosition = f.StartPosition;
        s_LastTapCount = f.TapCount;
    }

    static Finger? Find(int contact)
    {
        foreach (var f in s_Fingers) if (f.Contact == contact) return f;
        return null;
    }

    static int FreeFingerId()
    {
        // A plain scan: a lambda over the id would allocate a closure for every touch.
        for (int id = 0; ; id++)
        {
            bool used = false;
            foreach (var f in s_Fingers) if (f.FingerId == id) { used = true; break; }
            if (!used) return id;
        }
    }

    /// <summary>Contacts still down and keys still held, so a reset of the script can lift them.</summary>
    internal static void CollectHeld(List<int> contacts, List<KeyCode> keys)
    {
        foreach (var f in s_Fingers) if (!f.Ending) contacts.Add(f.Contact);
        for (int i = 1; i < KeySlots; i++) if (s_KeyHeld[i]) keys.Add((KeyCode)i);
    }
}

internal enum InputEventKind { TouchDown, TouchMove, TouchUp, TouchCancel, KeyDown, KeyUp, MouseMove, Scroll, Acceleration }

internal struct InputEvent
{
    public int Frame;
    public InputEventKind Kind;
    public int Contact;
    public Vector3 Vector;
    public KeyCode Key;
}
