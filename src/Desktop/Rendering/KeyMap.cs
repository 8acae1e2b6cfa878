using Raylib_cs;
using TugOfWool.Engine.Input;

namespace TugOfWool.Desktop.Rendering;

/// <summary>Which Raylib keys stand for each game key: digits from the top row and the keypad, letters, arrows, editing keys.</summary>
public static class KeyMap
{
    /// <summary>Every game key with the keyboard keys that press it (the back button of the mouse is handled apart).</summary>
    public static IReadOnlyList<(KeyCode Key, KeyboardKey[] Keys)> Entries { get; } = Build();

    private static (KeyCode, KeyboardKey[])[] Build()
    {
        var list = new List<(KeyCode, KeyboardKey[])>
        {
            (KeyCode.Escape, new[] { KeyboardKey.Escape }),
            (KeyCode.Backspace, new[] { KeyboardKey.Backspace }),
            (KeyCode.Return, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }),
            (KeyCode.Tab, new[] { KeyboardKey.Tab }),
            (KeyCode.Space, new[] { KeyboardKey.Space }),
            (KeyCode.Delete, new[] { KeyboardKey.Delete }),
            (KeyCode.LeftArrow, new[] { KeyboardKey.Left }),
            (KeyCode.RightArrow, new[] { KeyboardKey.Right }),
            (KeyCode.UpArrow, new[] { KeyboardKey.Up }),
            (KeyCode.DownArrow, new[] { KeyboardKey.Down }),
            (KeyCode.Home, new[] { KeyboardKey.Home }),
            (KeyCode.End, new[] { KeyboardKey.End }),
            (KeyCode.F11, new[] { KeyboardKey.F11 }),
        };
        for (int d = 0; d <= 9; d++)
        {
            list.Add((KeyCode.Alpha0 + d, new[] { KeyboardKey.Zero + d, KeyboardKey.Kp0 + d }));
        }

        for (int c = 0; c < 26; c++)
        {
            list.Add((KeyCode.A + c, new[] { KeyboardKey.A + c }));
        }

        return list.ToArray();
    }
}
