using System.Text;

namespace TugOfWool.Engine.Input;

/// <summary>
/// What the host saw this frame: touches, the primary pointer, keys and typed characters.
/// A mouse press is a touch that began this frame and ends the next, and mouse button 0 down.
/// </summary>
public sealed class InputState
{
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _nextTouches = new();
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _down = new();
    private readonly HashSet<KeyCode> _up = new();
    private readonly List<KeyCode> _queuedDown = new();
    private readonly List<KeyCode> _queuedUp = new();
    private readonly StringBuilder _typed = new();
    private readonly StringBuilder _queuedTyped = new();
    private bool _mouseHeld;
    private bool _queuedMouseDown;
    private bool _queuedMouseUp;
    private int _nextFinger = 1;

    public int touchCount => _touches.Count;

    public Touch GetTouch(int index) => _touches[index];

    public Vector2 mousePosition { get; private set; }

    public bool mouseDownThisFrame { get; private set; }

    public bool mouseUpThisFrame { get; private set; }

    public string inputString { get; private set; } = string.Empty;

    public bool GetMouseButtonDown(int button) => button == 0 && mouseDownThisFrame;

    public bool GetMouseButtonUp(int button) => button == 0 && mouseUpThisFrame;

    public bool GetMouseButton(int button) => button == 0 && _mouseHeld;

    public bool GetKeyDown(KeyCode key) => _down.Contains(key);

    public bool GetKeyUp(KeyCode key) => _up.Contains(key);

    public bool GetKey(KeyCode key) => _held.Contains(key);

    /// <summary>The back key (Escape or the mouse's back button) went down this frame.</summary>
    public bool BackDown => _down.Contains(KeyCode.Escape) || _down.Contains(KeyCode.Mouse3);

    /// <summary>An overlay took the back key: nothing else sees it go down this frame.</summary>
    internal void ConsumeBack()
    {
        _down.Remove(KeyCode.Escape);
        _down.Remove(KeyCode.Mouse3);
    }

    public bool BackUp => _up.Contains(KeyCode.Escape) || _up.Contains(KeyCode.Mouse3);

    // Host side: queue what happened since the last frame, then BeginFrame publishes it.
    public void QueuePointerMove(Vector2 screen) => mousePosition = screen;

    /// <summary>A press of the primary pointer (a touch that begins this frame).</summary>
    public void QueuePress(Vector2 screen)
    {
        mousePosition = screen;
        _queuedMouseDown = true;
        _nextTouches.Add(new Touch(_nextFinger++, screen, TouchPhase.Began));
    }

    public void QueueRelease(Vector2 screen)
    {
        mousePosition = screen;
        _queuedMouseUp = true;
    }

    /// <summary>A tap: pressed this frame, released the next.</summary>
    public void QueueTap(Vector2 screen)
    {
        QueuePress(screen);
        _pendingRelease = true;
    }

    private bool _pendingRelease;

    public void QueueKeyDown(KeyCode key) => _queuedDown.Add(key);

    public void QueueKeyUp(KeyCode key) => _queuedUp.Add(key);

    /// <summary>A key press and release spread over two frames, as a person makes it.</summary>
    public void QueueKeyTap(KeyCode key)
    {
        _queuedDown.Add(key);
        _pendingKeyUps.Add(key);
    }

    private readonly List<KeyCode> _pendingKeyUps = new();
    private readonly List<KeyCode> _releaseNextFrame = new();

    public void QueueText(string text) => _queuedTyped.Append(text);

    public void QueueChar(char c) => _queuedTyped.Append(c);

    internal void BeginFrame()
    {
        _touches.Clear();
        _down.Clear();
        _up.Clear();
        mouseDownThisFrame = false;
        mouseUpThisFrame = false;

        // Releases deferred from a tap made last frame.
        if (_releasePointerNow)
        {
            _releasePointerNow = false;
            mouseUpThisFrame = true;
            _mouseHeld = false;
            _touches.Add(new Touch(0, mousePosition, TouchPhase.Ended));
        }

        for (int i = 0; i < _releaseNextFrame.Count; i++)
        {
            _up.Add(_releaseNextFrame[i]);
            _held.Remove(_releaseNextFrame[i]);
        }

        _releaseNextFrame.Clear();

        for (int i = 0; i < _nextTouches.Count; i++)
        {
            _touches.Add(_nextTouches[i]);
        }

        _nextTouches.Clear();
        if (_queuedMouseDown)
        {
            mouseDownThisFrame = true;
            _mouseHeld = true;
            _queuedMouseDown = false;
        }

        if (_queuedMouseUp)
        {
            mouseUpThisFrame = true;
            _mouseHeld = false;
            _queuedMouseUp = false;
        }

        if (_pendingRelease)
        {
            _pendingRelease = false;
            _releasePointerNow = true;
        }

        for (int i = 0; i < _queuedDown.Count; i++)
        {
            _down.Add(_queuedDown[i]);
            _held.Add(_queuedDown[i]);
        }

        _queuedDown.Clear();
        for (int i = 0; i < _queuedUp.Count; i++)
        {
            _up.Add(_queuedUp[i]);
            _held.Remove(_queuedUp[i]);
        }

        _queuedUp.Clear();
        for (int i = 0; i < _pendingKeyUps.Count; i++)
        {
            _releaseNextFrame.Add(_pendingKeyUps[i]);
        }

        _pendingKeyUps.Clear();
        if (_queuedTyped.Length > 0)
        {
            inputString = _queuedTyped.ToString();
            _queuedTyped.Clear();
            _typed.Clear();
        }
        else if (inputString.Length > 0)
        {
            inputString = string.Empty;
        }
    }

    private bool _releasePointerNow;
}
