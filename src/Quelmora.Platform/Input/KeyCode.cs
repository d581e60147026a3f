/*
 * Gives keys fixed numeric codes and translates between those codes and their text names. One
 * table, built once when the name class is first used and only read afterwards, serves both
 * directions: parsing looks a name up directly, while naming scans the table for the code. Part of
 * the table is computed by adding offsets to enum values, so the numbering of letters, digits,
 * keypad digits and function keys is part of the logic.
 */
namespace Quelmora.Platform.Input;

/// <summary>Keyboard keys. Printable keys carry their ASCII code (lower-case letters), so Space is 32 and A is 97.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Return = 13,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Alpha0 = 48,
    Alpha1 = 49,
    Alpha2 = 50,
    Alpha3 = 51,
    Alpha4 = 52,
    Alpha5 = 53,
    Alpha6 = 54,
    Alpha7 = 55,
    Alpha8 = 56,
    Alpha9 = 57,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97,
    B = 98,
    C = 99,
    D = 100,
    E = 101,
    F = 102,
    G = 103,
    H = 104,
    I = 105,
    J = 106,
    K = 107,
    L = 108,
    M = 109,
    N = 110,
    /// <summary>
    /// Alpha0 to Alpha9 must stay consecutive, because Build reaches each digit by adding it to
    /// Alpha0.
    /// </summary>
    O = 111,
    P = 112,
    Q = 113,
    R = 114,
    S = 115,
    T = 116,
    U = 117,
    V = 118,
    W = 119,
    X = 120,
    Y = 121,
    Z = 122,
    Delete = 127,
    /// <summary>
    /// Keypad0 to Keypad9 must also stay consecutive for Build.
    /// </summary>
    Keypad0 = 256,
    Keypad1 = 257,
    Keypad2 = 258,
    Keypad3 = 259,
    Keypad4 = 260,
    Keypad5 = 261,
    Keypad6 = 262,
    Keypad7 = 263,
    Keypad8 = 264,
    Keypad9 = 265,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    /// <summary>
    /// F1 to F12 must stay consecutive: Build computes F12 as 282 + 11 = 293.
    /// </summary>
    F1 = 282,
    F2 = 283,
    F3 = 284,
    F4 = 285,
    F5 = 286,
    F6 = 287,
    F7 = 288,
    F8 = 289,
    F9 = 290,
    F10 = 291,
    F11 = 292,
    F12 = 293,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
}

/// <summary>Key names as the system writes them ("space", "escape", "a", "left shift", "f1").</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> ByName = Build();

    /// <summary>
    /// Ignores case and surrounding white space, so " Left Shift " gives LeftShift. Null or an
    /// unknown name returns false with key set to None. A lone " " trims to nothing and is not
    /// found; the space bar is written "space".
    /// </summary>
    public static bool TryParse(string? name, out KeyCode key)
    {
        // Needed for a null name, where the lookup that would otherwise set key is skipped.
        key = KeyCode.None;
        return name is not null && ByName.TryGetValue(name.Trim().ToLowerInvariant(), out key);
    }

    /// <summary>
    /// Scans linearly, since the table is keyed by name. Return has two entries, "return" and
    /// "enter", and the first one enumerated is used.
    /// </summary>
    public static string NameOf(KeyCode key)
    {
        foreach ((string name, KeyCode code) in ByName)
        {
            if (code == key)
            {
                return name;
            }
        }

        // Codes without an entry get their lower-cased enum name, such as "keypadplus", which
        // TryParse does not accept.
        return key.ToString().ToLowerInvariant();
    }

    private static Dictionary<string, KeyCode> Build()
    {
        // Ordinal comparison is case-sensitive, so names added here must be lower-case to match
        // what TryParse looks up.
        var map = new Dictionary<string, KeyCode>(StringComparer.Ordinal)
        {
            ["backspace"] = KeyCode.Backspace,
            ["tab"] = KeyCode.Tab,
            ["return"] = KeyCode.Return,
            ["enter"] = KeyCode.Return,
            ["escape"] = KeyCode.Escape,
            ["space"] = KeyCode.Space,
            ["'"] = KeyCode.Quote,
            [","] = KeyCode.Comma,
            ["-"] = KeyCode.Minus,
            ["."] = KeyCode.Period,
            ["/"] = KeyCode.Slash,
            [";"] = KeyCode.Semicolon,
            ["="] = KeyCode.Equals,
            ["["] = KeyCode.LeftBracket,
            ["\\"] = KeyCode.Backslash,
            ["]"] = KeyCode.RightBracket,
            ["`"] = KeyCode.BackQuote,
            ["delete"] = KeyCode.Delete,
            ["up"] = KeyCode.UpArrow,
            ["down"] = KeyCode.DownArrow,
            ["right"] = KeyCode.RightArrow,
            ["left"] = KeyCode.LeftArrow,
            ["insert"] = KeyCode.Insert,
            ["home"] = KeyCode.Home,
            ["end"] = KeyCode.End,
            ["page up"] = KeyCode.PageUp,
            ["page down"] = KeyCode.PageDown,
            ["right shift"] = KeyCode.RightShift,
            ["left shift"] = KeyCode.LeftShift,
            ["right ctrl"] = KeyCode.RightControl,
            ["left ctrl"] = KeyCode.LeftControl,
            ["right alt"] = KeyCode.RightAlt,
            ["left alt"] = KeyCode.LeftAlt,
            ["enter [keypad]"] = KeyCode.KeypadEnter,
        };
        for (char c = 'a'; c <= 'z'; c++)
        {
            // The cast works because letter codes equal their lower-case character values: 'c' is
            // 99, as is KeyCode.C.
            map[c.ToString()] = (KeyCode)c;
        }

        for (int d = 0; d <= 9; d++)
        {
            map[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] = KeyCode.Alpha0 + d;
            // Brackets separate the keypad from the top row: "7" is Alpha7 (55), "[7]" is Keypad7
            // (263).
            map[$"[{d}]"] = KeyCode.Keypad0 + d;
        }

        for (int f = 1; f <= 12; f++)
        {
            map[$"f{f}"] = KeyCode.F1 + (f - 1);
        }

        return map;
    }
}
