namespace HostEngine;

/// <summary>Keyboard keys and mouse buttons, with the conventional numeric values.</summary>
public enum KeyCode
{
    /// <summary>No key (an unset binding).</summary>
    None = 0,
    /// <summary>Backspace.</summary>
    Backspace = 8,
    /// <summary>Tab.</summary>
    Tab = 9,
    /// <summary>Clear (on some keypads).</summary>
    Clear = 12,
    /// <summary>Return (Enter on the main keyboard).</summary>
    Return = 13,
    /// <summary>Pause.</summary>
    Pause = 19,
    /// <summary>Escape.</summary>
    Escape = 27,
    /// <summary>Space bar.</summary>
    Space = 32,
    /// <summary>The ! key (or the key that types it).</summary>
    Exclaim = 33,
    /// <summary>The " key (or the key that types it).</summary>
    DoubleQuote = 34,
    /// <summary>The # key (or the key that types it).</summary>
    Hash = 35,
    /// <summary>The $ key (or the key that types it).</summary>
    Dollar = 36,
    /// <summary>The % key (or the key that types it).</summary>
    Percent = 37,
    /// <summary>The &amp; key (or the key that types it).</summary>
    Ampersand = 38,
    /// <summary>The ' key (or the key that types it).</summary>
    Quote = 39,
    /// <summary>The ( key (or the key that types it).</summary>
    LeftParen = 40,
    /// <summary>The ) key (or the key that types it).</summary>
    RightParen = 41,
    /// <summary>The * key (or the key that types it).</summary>
    Asterisk = 42,
    /// <summary>The + key (or the key that types it).</summary>
    Plus = 43,
    /// <summary>The , key (or the key that types it).</summary>
    Comma = 44,
    /// <summary>The - key (or the key that types it).</summary>
    Minus = 45,
    /// <summary>The . key (or the key that types it).</summary>
    Period = 46,
    /// <summary>The / key (or the key that types it).</summary>
    Slash = 47,
    /// <summary>The 0 key on the main row.</summary>
    Alpha0 = 48,
    /// <summary>The 1 key on the main row.</summary>
    Alpha1 = 49,
    /// <summary>The 2 key on the main row.</summary>
    Alpha2 = 50,
    /// <summary>The 3 key on the main row.</summary>
    Alpha3 = 51,
    /// <summary>The 4 key on the main row.</summary>
    Alpha4 = 52,
    /// <summary>The 5 key on the main row.</summary>
    Alpha5 = 53,
    /// <summary>The 6 key on the main row.</summary>
    Alpha6 = 54,
    /// <summary>The 7 key on the main row.</summary>
    Alpha7 = 55,
    /// <summary>The 8 key on the main row.</summary>
    Alpha8 = 56,
    /// <summary>The 9 key on the main row.</summary>
    Alpha9 = 57,
    /// <summary>The : key (or the key that types it).</summary>
    Colon = 58,
    /// <summary>The ; key (or the key that types it).</summary>
    Semicolon = 59,
    /// <summary>The &lt; key (or the key that types it).</summary>
    Less = 60,
    /// <summary>The = key (or the key that types it).</summary>
    Equals = 61,
    /// <summary>The &gt; key (or the key that types it).</summary>
    Greater = 62,
    /// <summary>The ? key (or the key that types it).</summary>
    Question = 63,
    /// <summary>The @ key (or the key that types it).</summary>
    At = 64,
    /// <summary>The [ key (or the key that types it).</summary>
    LeftBracket = 91,
    /// <summary>The \ key (or the key that types it).</summary>
    Backslash = 92,
    /// <summary>The ] key (or the key that types it).</summary>
    RightBracket = 93,
    /// <summary>The ^ key (or the key that types it).</summary>
    Caret = 94,
    /// <summary>The _ key (or the key that types it).</summary>
    Underscore = 95,
    /// <summary>The ` key (or the key that types it).</summary>
    BackQuote = 96,
    /// <summary>The A key.</summary>
    A = 97,
    /// <summary>The B key.</summary>
    B = 98,
    /// <summary>The C key.</summary>
    C = 99,
    /// <summary>The D key.</summary>
    D = 100,
    /// <summary>The E key.</summary>
    E = 101,
    /// <summary>The F key.</summary>
    F = 102,
    /// <summary>The G key.</summary>
    G = 103,
    /// <summary>The H key.</summary>
    H = 104,
    /// <summary>The I key.</summary>
    I = 105,
    /// <summary>The J key.</summary>
    J = 106,
    /// <summary>The K key.</summary>
    K = 107,
    /// <summary>The L key.</summary>
    L = 108,
    /// <summary>The M key.</summary>
    M = 109,
    /// <summary>The N key.</summary>
    N = 110,
    /// <summary>The O key.</summary>
    O = 111,
    /// <summary>The P key.</summary>
    P = 112,
    /// <summary>The Q key.</summary>
    Q = 113,
    /// <summary>The R key.</summary>
    R = 114,
    /// <summary>The S key.</summary>
    S = 115,
    /// <summary>The T key.</summary>
    T = 116,
    /// <summary>The U key.</summary>
    U = 117,
    /// <summary>The V key.</summary>
    V = 118,
    /// <summary>The W key.</summary>
    W = 119,
    /// <summary>The X key.</summary>
    X = 120,
    /// <summary>The Y key.</summary>
    Y = 121,
    /// <summary>The Z key.</summary>
    Z = 122,
    /// <summary>The { key (or the key that types it).</summary>
    LeftCurlyBracket = 123,
    /// <summary>The | key (or the key that types it).</summary>
    Pipe = 124,
    /// <summary>The } key (or the key that types it).</summary>
    RightCurlyBracket = 125,
    /// <summary>The ~ key (or the key that types it).</summary>
    Tilde = 126,
    /// <summary>Delete (forward delete).</summary>
    Delete = 127,
    /// <summary>0 on the numeric keypad.</summary>
    Keypad0 = 256,
    /// <summary>1 on the numeric keypad.</summary>
    Keypad1 = 257,
    /// <summary>2 on the numeric keypad.</summary>
    Keypad2 = 258,
    /// <summary>3 on the numeric keypad.</summary>
    Keypad3 = 259,
    /// <summary>4 on the numeric keypad.</summary>
    Keypad4 = 260,
    /// <summary>5 on the numeric keypad.</summary>
    Keypad5 = 261,
    /// <summary>6 on the numeric keypad.</summary>
    Keypad6 = 262,
    /// <summary>7 on the numeric keypad.</summary>
    Keypad7 = 263,
    /// <summary>8 on the numeric keypad.</summary>
    Keypad8 = 264,
    /// <summary>9 on the numeric keypad.</summary>
    Keypad9 = 265,
    /// <summary>Decimal point on the numeric keypad.</summary>
    KeypadPeriod = 266,
    /// <summary>/ on the numeric keypad.</summary>
    KeypadDivide = 267,
    /// <summary>* on the numeric keypad.</summary>
    KeypadMultiply = 268,
    /// <summary>- on the numeric keypad.</summary>
    KeypadMinus = 269,
    /// <summary>+ on the numeric keypad.</summary>
    KeypadPlus = 270,
    /// <summary>Enter on the numeric keypad.</summary>
    KeypadEnter = 271,
    /// <summary>= on the numeric keypad.</summary>
    KeypadEquals = 272,
    /// <summary>Up arrow.</summary>
    UpArrow = 273,
    /// <summary>Down arrow.</summary>
    DownArrow = 274,
    /// <summary>Right arrow.</summary>
    RightArrow = 275,
    /// <summary>Left arrow.</summary>
    LeftArrow = 276,
    /// <summary>Insert.</summary>
    Insert = 277,
    /// <summary>Home.</summary>
    Home = 278,
    /// <summary>End.</summary>
    End = 279,
    /// <summary>Page Up.</summary>
    PageUp = 280,
    /// <summary>Page Down.</summary>
    PageDown = 281,
    /// <summary>Function key F1.</summary>
    F1 = 282,
    /// <summary>Function key F2.</summary>
    F2 = 283,
    /// <summary>Function key F3.</summary>
    F3 = 284,
    /// <summary>Function key F4.</summary>
    F4 = 285,
    /// <summary>Function key F5.</summary>
    F5 = 286,
    /// <summary>Function key F6.</summary>
    F6 = 287,
    /// <summary>Function key F7.</summary>
    F7 = 288,
    /// <summary>Function key F8.</summary>
    F8 = 289,
    /// <summary>Function key F9.</summary>
    F9 = 290,
    /// <summary>Function key F10.</summary>
    F10 = 291,
    /// <summary>Function key F11.</summary>
    F11 = 292,
    /// <summary>Function key F12.</summary>
    F12 = 293,
    /// <summary>Function key F13.</summary>
    F13 = 294,
    /// <summary>Function key F14.</summary>
    F14 = 295,
    /// <summary>Function key F15.</summary>
    F15 = 296,
    /// <summary>Num Lock.</summary>
    Numlock = 300,
    /// <summary>Caps Lock.</summary>
    CapsLock = 301,
    /// <summary>Scroll Lock.</summary>
    ScrollLock = 302,
    /// <summary>Right Shift.</summary>
    RightShift = 303,
    /// <summary>Left Shift.</summary>
    LeftShift = 304,
    /// <summary>Right Control.</summary>
    RightControl = 305,
    /// <summary>Left Control.</summary>
    LeftControl = 306,
    /// <summary>Right Alt (Option on a Mac).</summary>
    RightAlt = 307,
    /// <summary>Left Alt (Option on a Mac).</summary>
    LeftAlt = 308,
    /// <summary>Right Command (Mac).</summary>
    RightCommand = 309,
    /// <summary>Left Command (Mac).</summary>
    LeftCommand = 310,
    /// <summary>Left Windows key.</summary>
    LeftWindows = 311,
    /// <summary>Right Windows key.</summary>
    RightWindows = 312,
    /// <summary>AltGr.</summary>
    AltGr = 313,
    /// <summary>Help.</summary>
    Help = 315,
    /// <summary>Print Screen.</summary>
    Print = 316,
    /// <summary>SysRq.</summary>
    SysReq = 317,
    /// <summary>Break.</summary>
    Break = 318,
    /// <summary>Menu (context menu key).</summary>
    Menu = 319,
    /// <summary>Left (primary) mouse button; mouse button 0.</summary>
    Mouse0 = 323,
    /// <summary>Right (secondary) mouse button; mouse button 1.</summary>
    Mouse1 = 324,
    /// <summary>Middle mouse button (wheel click); mouse button 2.</summary>
    Mouse2 = 325,
    /// <summary>Extra mouse button 3 (side buttons on most mice).</summary>
    Mouse3 = 326,
    /// <summary>Extra mouse button 4 (side buttons on most mice).</summary>
    Mouse4 = 327,
    /// <summary>Extra mouse button 5 (side buttons on most mice).</summary>
    Mouse5 = 328,
    /// <summary>Extra mouse button 6 (side buttons on most mice).</summary>
    Mouse6 = 329,
}
