using System.Numerics;

using Raylib_cs;
using TugOfWool.Engine.Input;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Hands what Raylib saw since the last frame to the game's input: the left button as a press and release inside
/// the game view, the pointer, keys (held editing keys repeat) and typed characters.
/// </summary>
public sealed class InputPump
{
    private readonly bool[] _held;
    private readonly List<KeyboardKey> _queued = new();
    private bool _pressInside;
    private bool _backHeld;

    public InputPump()
    {
        _held = new bool[KeyMap.Entries.Count];
    }

    public void Poll(InputState input, Viewport view)
    {
        var window = Raylib.GetMousePosition();
        var screen = view.WindowToScreen(window);
        input.QueuePointerMove(screen);

        // A press in the bars beside the game is not a touch; its release still ends a press made inside.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && view.ContainsWindowPoint(window))
        {
            _pressInside = true;
            input.QueuePress(screen);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && _pressInside)
        {
            _pressInside = false;
            input.QueueRelease(screen);
        }

        // A key pressed and let go between two frames (a quick tap on a slow frame) is no longer down when the
        // frame looks, but Raylib's queue of presses still holds it.
        _queued.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            _queued.Add((KeyboardKey)k);
        }

        var entries = KeyMap.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            var (key, keys) = entries[i];
            bool down = false, pressed = false, repeat = false;
            for (int k = 0; k < keys.Length; k++)
            {
                down |= Raylib.IsKeyDown(keys[k]);
                pressed |= Raylib.IsKeyPressed(keys[k]) || _queued.Contains(keys[k]);
                repeat |= Raylib.IsKeyPressedRepeat(keys[k]);
            }

            if (pressed || (repeat && Repeats(key)))
            {
                input.QueueKeyDown(key);
                _held[i] = true;
            }
            else if (_held[i] && !down)
            {
                input.QueueKeyUp(key);
                _held[i] = false;
            }
        }

        // The mouse's back button (GLFW's fourth button) is the back key, like Escape.
        bool back = Raylib.IsMouseButtonDown(MouseButton.Side) || Raylib.IsMouseButtonDown(MouseButton.Back);
        if (back && !_backHeld)
        {
            input.QueueKeyDown(KeyCode.Mouse3);
        }
        else if (!back && _backHeld)
        {
            input.QueueKeyUp(KeyCode.Mouse3);
        }

        _backHeld = back;

        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c < 0x10000)
            {
                input.QueueChar((char)c);
            }
            else if (c <= 0x10FFFF)
            {
                input.QueueText(char.ConvertFromUtf32(c));
            }
        }
    }

    /// <summary>Keys that repeat while held, for editing typed names.</summary>
    private static bool Repeats(KeyCode key) =>
        key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow;
}
