/*
 * Builds one flat table, once per process, that pairs engine key codes with raylib key numbers;
 * keys without a regular run are listed by hand, and letters, digits and function keys are counted
 * up from a first key.
 */
namespace HostEngine.Raylib;

/// <summary>The engine's key codes and the raylib key numbers they stand for.</summary>
internal static class KeyMap
{
    /// <summary>Pairs of (engine key, raylib key number).</summary>
    public static readonly (KeyCode Key, int Raylib)[] Keys = Build();

    private static (KeyCode, int)[] Build()
    {
        // A list accepts repeated pairs silently, so check a new entry against the ranges the
        // loops below add.
        var keys = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46),
            (KeyCode.Slash, 47), (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91),
            (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96),
            (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.CapsLock, 280), (KeyCode.ScrollLock, 281),
            (KeyCode.Numlock, 282), (KeyCode.Print, 283), (KeyCode.Pause, 284),
            (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332),
            (KeyCode.KeypadMinus, 333), (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335), (KeyCode.KeypadEquals, 336),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342), (KeyCode.LeftCommand, 343),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346), (KeyCode.RightCommand, 347),
            (KeyCode.Menu, 348),
        };
        // Adding i to the enum needs KeyCode.A to Z to be consecutive; i = 2 pairs KeyCode.C with
        // 67, ASCII 'C'.
        for (int i = 0; i < 26; i++)
        {
            keys.Add((KeyCode.A + i, 65 + i));
        }

        for (int i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, 48 + i));
            // Keypad digits take 320 to 329, ending just before KeypadPeriod at 330.
            keys.Add((KeyCode.Keypad0 + i, 320 + i));
        }

        for (int i = 0; i < 12; i++)
        {
            // F1 to F12 become 290 to 301, so the KeyCode members must be consecutive here too.
            keys.Add((KeyCode.F1 + i, 290 + i));
        }

        return [.. keys];
    }
}
