/*
 * Pairs window keys with engine key codes in one table, built once when the type is first used.
 * RaylibBackend.PollInput walks it on each poll and queues a press or release under the engine
 * code, so a key with no pair here never reaches the game as a key event.
 */
namespace Engine.Raylib;

using Raylib_cs;

/// <summary>The window's keys as the engine names them.</summary>
internal static class KeyMap
{
    /// <summary>
    /// The order of the pairs is the order in which key events of the same poll are queued. A
    /// window key listed twice would queue its events twice.
    /// </summary>
    public static readonly (KeyboardKey window, KeyCode engine)[] Keys = Build();

    private static (KeyboardKey, KeyCode)[] Build()
    {
        // Keys whose names or order differ between the two enums are paired by hand; the regular
        // runs follow in loops.
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod),
            (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
        };
        // The loops count both enums up in step, so each run must have consecutive values on both
        // sides: i = 3 pairs Kp3 with Keypad3.
        for (int i = 0; i < 10; i++)
            keys.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        for (int i = 0; i < 26; i++)
            keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        // Twelve steps, F1 + 0 to F1 + 11, end at F12.
        for (int i = 0; i < 12; i++)
            keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return [.. keys];
    }
}
