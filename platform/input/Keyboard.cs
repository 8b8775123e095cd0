namespace Scamperoo.Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305,
}

/// <summary>
/// Key states by frame. A press given between frames counts as "went down" in the next frame; a key stays held
/// until released. Desktop builds feed it from the window; tests call <see cref="Press"/> and <see cref="Release"/>.
/// </summary>
public static class Keyboard
{
    static readonly Dictionary<KeyCode, int> s_DownFrame = new();
    static readonly Dictionary<KeyCode, int> s_UpFrame = new();
    static readonly HashSet<KeyCode> s_Held = new();

    static Keyboard() => HeadlessHost.EngineReset += Reset;

    public static void Reset() { s_DownFrame.Clear(); s_UpFrame.Clear(); s_Held.Clear(); }

    /// <summary>Presses and holds the key from the next frame on.</summary>
    public static void Press(KeyCode key)
    {
        if (!s_Held.Add(key)) return;
        s_DownFrame[key] = Time.frameCount + 1;
    }

    public static void Release(KeyCode key)
    {
        if (!s_Held.Remove(key)) return;
        s_UpFrame[key] = Time.frameCount + 1;
    }

    /// <summary>Presses the key for the next frame only (down that frame, up in the one after).</summary>
    public static void Tap(KeyCode key)
    {
        s_Held.Remove(key);
        s_DownFrame[key] = Time.frameCount + 1;
        s_UpFrame[key] = Time.frameCount + 2;
    }

    public static bool GetKeyDown(KeyCode key) => s_DownFrame.TryGetValue(key, out var f) && f == Time.frameCount;
    public static bool GetKeyUp(KeyCode key) => s_UpFrame.TryGetValue(key, out var f) && f == Time.frameCount;
    public static bool GetKey(KeyCode key) =>
        s_Held.Contains(key) ? s_DownFrame[key] <= Time.frameCount : GetKeyDown(key);
}
