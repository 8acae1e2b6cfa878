/*
 * Translates key names into key codes, and key codes into the characters they type. TryParse looks
 * in the named table first, then tries single letters, then Digit0 to Digit9, ignoring case
 * throughout. ScriptPlayer passes each key it taps to TypedChar, so that letter, digit and space
 * keys also enter text.
 */
using TugOfWool.Engine.Input;

namespace TugOfWool.Engine.Hosting;

/// <summary>Key names a script may press, mapped to key codes.</summary>
internal static class ScriptKeys
{
    /// <summary>
    /// Written by hand, so a key added to Named must be added here too; aliases such as Enter and
    /// LeftArrow are accepted but not listed.
    /// </summary>
    public const string Known = "Escape, Return, Backspace, Tab, Space, Delete, Home, End, Left, Right, Up, Down, F11, A to Z, Digit0 to Digit9";

    private static readonly Dictionary<string, KeyCode> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Escape"] = KeyCode.Escape,
        ["Return"] = KeyCode.Return,
        ["Enter"] = KeyCode.Return,
        ["Backspace"] = KeyCode.Backspace,
        ["Tab"] = KeyCode.Tab,
        ["Space"] = KeyCode.Space,
        ["Delete"] = KeyCode.Delete,
        ["Home"] = KeyCode.Home,
        ["End"] = KeyCode.End,
        ["Left"] = KeyCode.LeftArrow,
        ["LeftArrow"] = KeyCode.LeftArrow,
        ["Right"] = KeyCode.RightArrow,
        ["RightArrow"] = KeyCode.RightArrow,
        ["Up"] = KeyCode.UpArrow,
        ["UpArrow"] = KeyCode.UpArrow,
        ["Down"] = KeyCode.DownArrow,
        ["DownArrow"] = KeyCode.DownArrow,
        ["F11"] = KeyCode.F11,
    };

    public static bool TryParse(string name, out KeyCode key)
    {
        if (Named.TryGetValue(name, out key))
        {
            return true;
        }

        if (name.Length == 1 && char.IsAsciiLetter(name[0]))
        {
            // Relies on the letter codes being consecutive: "c" gives 'C' - 'A' = 2, hence
            // KeyCode.A + 2.
            key = KeyCode.A + (char.ToUpperInvariant(name[0]) - 'A');
            return true;
        }

        // A bare "7" is refused; only the six-character form "Digit7" gives Alpha0 + 7.
        if (name.Length == 6 && name.StartsWith("Digit", StringComparison.OrdinalIgnoreCase) && char.IsAsciiDigit(name[5]))
        {
            key = KeyCode.Alpha0 + (name[5] - '0');
            return true;
        }

        key = KeyCode.None;
        return false;
    }

    /// <summary>The character a keyboard types with that key, or '\0' for keys that type nothing.</summary>
    public static char TypedChar(KeyCode key)
    {
        if (key >= KeyCode.A && key <= KeyCode.Z)
        {
            // Letters come out in lower case, as no shift state is considered.
            return (char)('a' + (key - KeyCode.A));
        }

        if (key >= KeyCode.Alpha0 && key <= KeyCode.Alpha9)
        {
            return (char)('0' + (key - KeyCode.Alpha0));
        }

        // ScriptPlayer queues no character on '\0', so Return, Tab and Backspace arrive only as
        // key presses.
        return key == KeyCode.Space ? ' ' : '\0';
    }
}
