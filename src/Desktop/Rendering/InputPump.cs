using Raylib_cs;
using TugOfWool.Desktop.Input;
using TugOfWool.Engine.Input;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Hands what the window saw since the last frame to the game's input: the left button as a press and release inside
/// the game view, the pointer, keys (held editing keys repeat) and typed characters. What the window hook recorded
/// is played in order (<see cref="InputReplay"/>); what it could not hook is read from Raylib: its key and character
/// queues keep presses made between two frames, its mouse state does not.
/// </summary>
public sealed class InputPump
{
    private readonly bool[] _held;
    private readonly HookedInput _hooked;
    private readonly InputReplay _replay = new();
    private readonly List<WindowEvent> _events = new();
    private bool _pressInside;
    private bool _backHeld;

    /// <summary>A pump for a window whose <paramref name="hooked"/> inputs arrive through <see cref="WindowInputHook"/>.</summary>
    public InputPump(HookedInput hooked)
    {
        _hooked = hooked;
        _held = new bool[KeyMap.Entries.Count];
    }

    public void Poll(InputState input, Viewport view)
    {
        var window = Raylib.GetMousePosition();
        input.QueuePointerMove(view.WindowToScreen(window));
        if (_hooked != HookedInput.None)
        {
            WindowEventLog.Drain(_events);
            _replay.AddRange(_events);
            _events.Clear();
            _replay.Replay(input, view);
        }

        if ((_hooked & HookedInput.Mouse) == 0)
        {
            PollMouse(input, view, window);
        }

        if ((_hooked & HookedInput.Keys) == 0)
        {
            PollKeys(input);
        }

        if ((_hooked & HookedInput.Chars) == 0)
        {
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                InputReplay.Char(c, input);
            }
        }
    }

    /// <summary>Keys that repeat while held, for editing typed names.</summary>
    internal static bool Repeats(KeyCode key) =>
        key is KeyCode.Backspace or KeyCode.Delete or KeyCode.LeftArrow or KeyCode.RightArrow;

    private void PollMouse(InputState input, Viewport view, System.Numerics.Vector2 window)
    {
        var screen = view.WindowToScreen(window);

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
    }

    // Raylib's key queue holds every press of the frame, also one already released again.
    private void PollKeys(InputState input)
    {
        var entries = KeyMap.Entries;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            int i = EntryOf((KeyboardKey)k);
            if (i >= 0)
            {
                input.QueueKeyDown(entries[i].Key);
                _held[i] = true;
            }
        }

        for (int i = 0; i < entries.Count; i++)
        {
            var (key, keys) = entries[i];
            bool down = false, repeat = false;
            for (int k = 0; k < keys.Length; k++)
            {
                down |= Raylib.IsKeyDown(keys[k]);
                repeat |= Raylib.IsKeyPressedRepeat(keys[k]);
            }

            if (repeat && Repeats(key))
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
    }

    private static int EntryOf(KeyboardKey key)
    {
        var entries = KeyMap.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            if (Array.IndexOf(entries[i].Keys, key) >= 0)
            {
                return i;
            }
        }

        return -1;
    }
}
