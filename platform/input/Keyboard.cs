namespace Scamperoo.Engine;

/// <summary>
/// Keyboard shorthand over <see cref="Input"/>: the key state itself lives there, and presses are fed through
/// <see cref="ScriptedInput"/> so they land in the next frame like any other input.
/// </summary>
public static class Keyboard
{
    /// <summary>Presses and holds the key from the next frame on.</summary>
    public static void Press(KeyCode key) => ScriptedInput.KeyDown(key);
    public static void Release(KeyCode key) => ScriptedInput.KeyUp(key);
    /// <summary>Presses the key for the next frame only.</summary>
    public static void Tap(KeyCode key) => ScriptedInput.KeyPress(key);
    public static bool GetKeyDown(KeyCode key) => Input.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => Input.GetKeyUp(key);
    public static bool GetKey(KeyCode key) => Input.GetKey(key);
}
