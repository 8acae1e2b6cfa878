using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Input;

namespace TugOfWool.Desktop.Input;

/// <summary>
/// Plays the window's recorded events into the game's input in the order they came. A press and its release in one
/// frame reach the game together, as a tap; a second press of the same button or key (or a press after its release)
/// waits, with everything after it, for the next frame, because a frame tells the game only once that an input went
/// down. A click after a key or a typed character waits too, as the game reads the pointer first.
/// </summary>
public sealed class InputReplay
{
    private const int LeftSlot = -1;
    private const int BackSlot = -2;

    private readonly List<WindowEvent> _waiting = new();
    private readonly HashSet<int> _touched = new();
    private readonly HashSet<int> _keysDown = new();
    private readonly HashSet<int> _backDown = new();
    private readonly Dictionary<int, int> _entryOfKey = new();
    private bool _pressInside;
    private bool _keyed;

    public InputReplay()
    {
        var entries = KeyMap.Entries;
        for (int i = 0; i < entries.Count; i++)
        {
            foreach (var k in entries[i].Keys)
            {
                _entryOfKey[(int)k] = i;
            }
        }
    }

    /// <summary>Events left over for the next frame.</summary>
    public int Waiting => _waiting.Count;

    public void Add(in WindowEvent e) => _waiting.Add(e);

    public void AddRange(List<WindowEvent> events) => _waiting.AddRange(events);

    /// <summary>Queues this frame's share of the events into <paramref name="input"/>.</summary>
    public void Replay(InputState input, Viewport view)
    {
        _touched.Clear();
        _keyed = false;
        int used = 0;
        while (used < _waiting.Count && Apply(_waiting[used], input, view))
        {
            used++;
        }

        _waiting.RemoveRange(0, used);
    }

    private bool Apply(in WindowEvent e, InputState input, Viewport view)
    {
        switch (e.Kind)
        {
            case WindowEventKind.ButtonDown or WindowEventKind.ButtonUp when e.Code == WindowEvent.LeftButton && _keyed:
                // A frame reads the pointer before keys and text: a click after typing waits, or it would act first.
                return false;
            case WindowEventKind.ButtonDown when e.Code == WindowEvent.LeftButton:
                if (!_touched.Add(LeftSlot))
                {
                    return false;
                }

                // A press in the bars beside the game is not a touch; its release still ends a press made inside.
                if (view.ContainsWindowPoint(e.Window))
                {
                    _pressInside = true;
                    input.QueuePress(view.WindowToScreen(e.Window));
                }

                return true;
            case WindowEventKind.ButtonUp when e.Code == WindowEvent.LeftButton:
                _touched.Add(LeftSlot);
                if (_pressInside)
                {
                    _pressInside = false;
                    input.QueueRelease(view.WindowToScreen(e.Window));
                }

                return true;
            case WindowEventKind.ButtonDown or WindowEventKind.ButtonUp:
                return !IsBack(e.Code) || Back(e, input);
            case WindowEventKind.KeyDown or WindowEventKind.KeyRepeat or WindowEventKind.KeyUp:
                return !_entryOfKey.TryGetValue(e.Code, out int entry) || Key(e, entry, input);
            case WindowEventKind.Char:
                Char(e.Code, input);
                _keyed = true;
                return true;
            default:
                return true;
        }
    }

    // The mouse's back button (the toolkit's fourth) is the back key, like Escape.
    private static bool IsBack(int button) => button == WindowEvent.BackButton || button == 6;

    private bool Back(in WindowEvent e, InputState input)
    {
        if (e.Kind == WindowEventKind.ButtonDown)
        {
            if (!_touched.Add(BackSlot))
            {
                return false;
            }

            if (_backDown.Count == 0)
            {
                input.QueueKeyDown(KeyCode.Mouse3);
            }

            _backDown.Add(e.Code);
            return true;
        }

        _touched.Add(BackSlot);
        if (_backDown.Remove(e.Code) && _backDown.Count == 0)
        {
            input.QueueKeyUp(KeyCode.Mouse3);
        }

        return true;
    }

    private bool Key(in WindowEvent e, int entry, InputState input)
    {
        var key = KeyMap.Entries[entry].Key;
        if (e.Kind == WindowEventKind.KeyUp)
        {
            _touched.Add(entry);
            _keyed = true;
            if (_keysDown.Remove(e.Code) && !AnyDown(entry))
            {
                input.QueueKeyUp(key);
            }

            return true;
        }

        if (e.Kind == WindowEventKind.KeyRepeat && !InputPump.Repeats(key))
        {
            return true;
        }

        if (!_touched.Add(entry))
        {
            return false;
        }

        _keysDown.Add(e.Code);
        input.QueueKeyDown(key);
        _keyed = true;
        return true;
    }

    private bool AnyDown(int entry)
    {
        foreach (var k in KeyMap.Entries[entry].Keys)
        {
            if (_keysDown.Contains((int)k))
            {
                return true;
            }
        }

        return false;
    }

    internal static void Char(int c, InputState input)
    {
        if (c > 0 && c < 0x10000)
        {
            input.QueueChar((char)c);
        }
        else if (c >= 0x10000 && c <= 0x10FFFF)
        {
            input.QueueText(char.ConvertFromUtf32(c));
        }
    }
}
