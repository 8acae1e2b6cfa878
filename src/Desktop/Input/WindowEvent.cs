using System.Numerics;

namespace TugOfWool.Desktop.Input;

public enum WindowEventKind : byte
{
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyUp,
    KeyRepeat,
    Char,
}

/// <summary>
/// One press, release, key repeat or typed character as the window system reported it. <see cref="Code"/> is the
/// mouse button (0 left, 3 back), the Raylib key or the Unicode code point; <see cref="Window"/> is the pointer in
/// window pixels when it happened.
/// </summary>
public readonly record struct WindowEvent(WindowEventKind Kind, int Code, Vector2 Window)
{
    public const int LeftButton = 0;
    public const int BackButton = 3;
}

/// <summary>What the window hook recorded since the pump last took it, in the order it came.</summary>
public static class WindowEventLog
{
    // Far more than a frame can bring; only a window nobody reads fills it, and then the newest are dropped.
    private const int Capacity = 1024;
    private static readonly List<WindowEvent> Events = new(64);

    public static void Record(in WindowEvent e)
    {
        if (Events.Count < Capacity)
        {
            Events.Add(e);
        }
    }

    /// <summary>Hands every recorded event to <paramref name="take"/> in order and forgets them.</summary>
    public static void Drain(List<WindowEvent> take)
    {
        take.AddRange(Events);
        Events.Clear();
    }

    public static void Clear() => Events.Clear();
}
