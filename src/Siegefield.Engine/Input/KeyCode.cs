/*
 * Numbers the keys so that a key's value doubles as an index into InputState's per-key arrays, and
 * turns key names into those values. The name lookup does arithmetic on the enum, so it depends on
 * the declaration order.
 */
namespace Siegefield.Engine.Input;

/// <summary>Keys the game can ask about. Names for lookups by name are lower case ("a", "space", "left shift").</summary>
public enum KeyCode
{
    /// <summary>
    /// PressKey and ReleaseKey ignore this value, so asking about an unknown name reads as not
    /// held.
    /// </summary>
    None = 0,
    /// <summary>
    /// Letters, digits and F-keys must each stay consecutive: Parse adds an offset to A, Alpha0 or
    /// F1.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Return, Tab, Backspace, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    /// <summary>
    /// F12 must stay last, because InputState sizes its key arrays as F12 + 1.
    /// </summary>
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public static class KeyNames
{
    /// <summary>The key for a name, or <see cref="KeyCode.None"/> for a name no key has.</summary>
    public static KeyCode Parse(string name)
    {
        if (string.IsNullOrEmpty(name))
            return KeyCode.None;
        if (name.Length == 1)
        {
            char c = name[0];
            // For example, "c" gives A + 2, which is C.
            if (c is >= 'a' and <= 'z')
                return KeyCode.A + (c - 'a');
            if (c is >= '0' and <= '9')
                return KeyCode.Alpha0 + (c - '0');
        }
        // Matching is case-sensitive; "f12" parses 12 and gives F1 + 11.
        return name switch
        {
            "space" => KeyCode.Space,
            "escape" => KeyCode.Escape,
            "return" or "enter" => KeyCode.Return,
            "tab" => KeyCode.Tab,
            "backspace" => KeyCode.Backspace,
            "delete" => KeyCode.Delete,
            "left" => KeyCode.LeftArrow,
            "right" => KeyCode.RightArrow,
            "up" => KeyCode.UpArrow,
            "down" => KeyCode.DownArrow,
            "left shift" => KeyCode.LeftShift,
            "right shift" => KeyCode.RightShift,
            "left ctrl" => KeyCode.LeftControl,
            "right ctrl" => KeyCode.RightControl,
            "left alt" => KeyCode.LeftAlt,
            "right alt" => KeyCode.RightAlt,
            _ when name.Length is 2 or 3 && name[0] == 'f' && int.TryParse(name.AsSpan(1), out var n) && n is >= 1 and <= 12 => KeyCode.F1 + (n - 1),
            _ => KeyCode.None,
        };
    }
}
