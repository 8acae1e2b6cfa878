/*
 * Pins the table that ties the engine's key codes to Raylib's keyboard keys. One test walks the
 * whole enum for gaps and repeats, and the theories look up single entries to check the exact keys
 * behind them.
 */
using Raylib_cs;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Input;

namespace TugOfWool.Desktop.Tests.Rendering;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_game_key_but_the_mouse_button_has_keyboard_keys_once()
    {
        var mapped = KeyMap.Entries.Select(e => e.Key).ToList();
        Assert.Equal(mapped.Count, mapped.Distinct().Count());
        foreach (KeyCode k in Enum.GetValues<KeyCode>())
        {
            // Both directions are checked: None and Mouse3 must be absent and every other code
            // present, so a new KeyCode member fails here until it has an entry.
            bool expected = k is not KeyCode.None and not KeyCode.Mouse3;
            Assert.True(expected == mapped.Contains(k), k.ToString());
        }
    }

    [Theory]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero, KeyboardKey.Kp0)]
    [InlineData(KeyCode.Alpha5, KeyboardKey.Five, KeyboardKey.Kp5)]
    [InlineData(KeyCode.Alpha9, KeyboardKey.Nine, KeyboardKey.Kp9)]
    [InlineData(KeyCode.Return, KeyboardKey.Enter, KeyboardKey.KpEnter)]
    public void Digits_and_enter_come_from_the_top_row_and_the_keypad(KeyCode key, KeyboardKey main, KeyboardKey pad)
    {
        var keys = KeyMap.Entries.Single(e => e.Key == key).Keys;
        Assert.Contains(main, keys);
        Assert.Contains(pad, keys);
    }

    [Theory]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.Z, KeyboardKey.Z)]
    [InlineData(KeyCode.Escape, KeyboardKey.Escape)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    [InlineData(KeyCode.F11, KeyboardKey.F11)]
    public void Named_keys_map_one_to_one(KeyCode key, KeyboardKey raylib)
    {
        // Comparing whole sequences means a second keyboard key on one of these entries fails,
        // unlike the Contains checks for digits and enter.
        Assert.Equal(new[] { raylib }, KeyMap.Entries.Single(e => e.Key == key).Keys);
    }
}
