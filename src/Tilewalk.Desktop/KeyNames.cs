/*
 * Translates raylib key codes into the strings the scene compares, through one stateless switch
 * that gives null for a key outside its list, so callers must handle null.
 */
using Raylib_cs;

namespace Tilewalk.Desktop;

/// <summary>The names the scene knows keys by ("F1".."F12", "A".."Z", "0".."9", "Space", "Escape", "Left"...).</summary>
internal static class KeyNames
{
    /// <summary>
    /// Letters, digits and function keys are computed by their distance from the first of the
    /// range, so F1 plus 4 gives "F5"; this relies on raylib numbering each range without gaps.
    /// Keypad twins share the main key's name.
    /// </summary>
    public static string? Of(KeyboardKey key) => key switch
    {
        >= KeyboardKey.A and <= KeyboardKey.Z => ((char)('A' + (key - KeyboardKey.A))).ToString(),
        >= KeyboardKey.Zero and <= KeyboardKey.Nine => ((char)('0' + (key - KeyboardKey.Zero))).ToString(),
        >= KeyboardKey.F1 and <= KeyboardKey.F12 => "F" + (1 + (key - KeyboardKey.F1)),
        KeyboardKey.Space => "Space",
        KeyboardKey.Escape => "Escape",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "Enter",
        KeyboardKey.Tab => "Tab",
        KeyboardKey.Backspace => "Backspace",
        KeyboardKey.Delete => "Delete",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.Home => "Home",
        KeyboardKey.End => "End",
        KeyboardKey.PageUp => "PageUp",
        KeyboardKey.PageDown => "PageDown",
        KeyboardKey.Minus or KeyboardKey.KpSubtract => "Minus",
        KeyboardKey.Equal or KeyboardKey.KpAdd => "Plus",
        KeyboardKey.Back => "Escape", // Android's back button means what Escape means here
        _ => null,
    };
}
