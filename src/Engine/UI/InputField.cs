using System.Text;
using TugOfWool.Engine.Input;

namespace TugOfWool.Engine.UI;

/// <summary>
/// A one-line text field: placeholder, caret, typing (printable characters, Backspace, Enter), a character limit and
/// focus. The caret, deletions and the limit move by whole text elements, and what the name filter takes out
/// (<see cref="NameText"/>) never enters the text.
/// </summary>
public sealed class InputField : Selectable
{
    private readonly List<HandlerBinding> _onValueChanged = new();
    private readonly List<HandlerBinding> _onEndEdit = new();
    private readonly StringBuilder _edit = new();
    private string _text = string.Empty;
    /// <summary>
    /// Scene time at which the current blink cycle began.
    /// </summary>
    private float _blinkStart;

    public Text? textComponent { get; set; }

    public Text? placeholder { get; set; }

    /// <summary>The longest text in UTF-16 units; a text element that would cross it is left out whole.</summary>
    public int characterLimit { get; set; }

    public bool isFocused { get; private set; }

    /// <summary>Caret position in characters.</summary>
    public int caretPosition { get; private set; }

    /// <summary>All text selected (as after focusing by a click): the next typed character replaces it.</summary>
    public bool allSelected { get; private set; }

    public string text
    {
        get => _text;
        set
        {
            value = NameText.Strip(value);
            if (characterLimit > 0)
            {
                value = TextCut.ToFit(value, characterLimit);
            }

            // Compared after the cut: with a limit of 3, assigning "abcd" over "abc" changes
            // nothing and fires nothing.
            if (value == _text)
            {
                return;
            }

            _text = value;
            // The caret is pulled inside the new text before the handlers run, so they never see
            // it past the end.
            caretPosition = Math.Min(caretPosition, _text.Length);
            Refresh();
            Fire(_onValueChanged);
        }
    }

    public InputField BindValueChanged(Behaviour target, string handler)
    {
        _onValueChanged.Add(new HandlerBinding(target, handler));
        return this;
    }

    public InputField BindEndEdit(Behaviour target, string handler)
    {
        _onEndEdit.Add(new HandlerBinding(target, handler));
        return this;
    }

    /// <summary>Seconds of one caret blink cycle: visible for the first half.</summary>
    public float caretBlinkPeriod { get; set; } = 1f;

    /// <summary>Whether the renderer shows the caret now: only while focused, blinking, and solid right after each edit.</summary>
    public bool CaretVisible
    {
        get
        {
            if (!isFocused || !IsLiveComponent)
            {
                return false;
            }

            // A zero or negative period would make the remainder below meaningless, so it falls
            // back to one second. With a period of 1, the caret shows 1.3 s after an edit (phase
            // 0.3) and is hidden at 1.7 s (phase 0.7).
            float period = caretBlinkPeriod <= 0f ? 1f : caretBlinkPeriod;
            float phase = (Scene.Time.time - _blinkStart) % period;
            return phase < period * 0.5f;
        }
    }

    /// <summary>Takes the keyboard: the field holds the selection until it loses focus; all text is selected.</summary>
    public void Focus()
    {
        isFocused = true;
        allSelected = _text.Length > 0;
        caretPosition = _text.Length;
        RestartBlink();
        Scene.EventSystem.FieldFocused(this);
        Refresh();
    }

    /// <summary>Ends editing: drops the selection if it holds it and fires the end-edit handlers.</summary>
    public void Unfocus()
    {
        if (!isFocused)
        {
            return;
        }

        // Cleared before anyone is notified, so a nested call to Unfocus from the event system or
        // a handler stops at the guard above and end-edit fires once.
        isFocused = false;
        allSelected = false;
        Scene.EventSystem.FieldUnfocused(this);
        Refresh();
        Fire(_onEndEdit);
    }

    /// <summary>Replaces the whole text as typing would (limit applies, value-changed fires) and puts the caret at the end.</summary>
    public void ReplaceText(string value)
    {
        // Handlers fire inside this assignment, before the caret moves to the end; equal text
        // fires nothing but still moves the caret.
        text = value;
        caretPosition = _text.Length;
        allSelected = false;
        RestartBlink();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (isFocused)
        {
            Unfocus();
        }
    }

    protected internal override void OnPointerDown(Vector2 local, Vector2 rectSize)
    {
        // A press on the field being edited keeps the edit as it is.
        if (!isFocused)
        {
            Focus();
        }
    }

    protected internal override void Update()
    {
        if (!isFocused || !interactable)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Return))
        {
            Unfocus();
            return;
        }

        bool changed = false;
        _edit.Clear().Append(_text);
        if (Input.GetKeyDown(KeyCode.Backspace))
        {
            if (allSelected)
            {
                _edit.Clear();
                caretPosition = 0;
            }
            else if (caretPosition > 0)
            {
                int start = TextCut.PreviousBoundary(_edit.ToString(), caretPosition);
                _edit.Remove(start, caretPosition - start);
                caretPosition = start;
            }

            allSelected = false;
            changed = true;
        }

        if (Input.GetKeyDown(KeyCode.Delete))
        {
            if (allSelected)
            {
                _edit.Clear();
                caretPosition = 0;
                changed = true;
            }
            else if (caretPosition < _edit.Length)
            {
                _edit.Remove(caretPosition, TextCut.NextBoundary(_edit.ToString(), caretPosition) - caretPosition);
                changed = true;
            }

            allSelected = false;
        }

        int caretBefore = caretPosition;
        // Backspace and Delete above moved the caret within the edit; arrows step over whole elements of it.
        string current = _edit.ToString();
        if (Input.GetKeyDown(KeyCode.LeftArrow) && caretPosition > 0)
        {
            caretPosition = TextCut.PreviousBoundary(current, caretPosition);
            allSelected = false;
        }

        if (Input.GetKeyDown(KeyCode.RightArrow) && caretPosition < _edit.Length)
        {
            caretPosition = TextCut.NextBoundary(current, caretPosition);
            allSelected = false;
        }

        if (Input.GetKeyDown(KeyCode.Home))
        {
            caretPosition = 0;
            allSelected = false;
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            caretPosition = _edit.Length;
            allSelected = false;
        }

        if (caretPosition != caretBefore)
        {
            RestartBlink();
        }

        string typed = NameText.Strip(Input.inputString);
        if (typed.Length > 0)
        {
            if (allSelected)
            {
                _edit.Clear();
                caretPosition = 0;
                allSelected = false;
            }

            // Whole elements while they fit: an emoji or a letter with its marks is typed whole or not at all.
            int at = 0;
            while (at < typed.Length)
            {
                int length = TextCut.NextBoundary(typed, at) - at;
                if (characterLimit > 0 && _edit.Length + length > characterLimit)
                {
                    break;
                }

                _edit.Insert(caretPosition, typed.AsSpan(at, length));
                caretPosition += length;
                at += length;
                changed = true;
            }

            if (changed)
            {
                // The filter looks at whole elements: what was typed may join (or part) with what was there.
                string all = _edit.ToString();
                string before = NameText.Strip(all[..caretPosition]);
                string joined = NameText.Strip(all);
                _edit.Clear().Append(joined);
                caretPosition = Math.Min(before.Length, joined.Length);
            }
        }

        if (changed)
        {
            var next = _edit.ToString();
            int caret = caretPosition;
            text = next;
            caretPosition = Math.Min(caret, _text.Length);
            RestartBlink();
        }
    }

    /// <summary>
    /// Scene time is read only while the component is live; otherwise the cycle starts from 0.
    /// </summary>
    private void RestartBlink() => _blinkStart = IsLiveComponent ? Scene.Time.time : 0f;

    private void Refresh()
    {
        if (textComponent is not null)
        {
            textComponent.text = _text;
        }

        if (placeholder is not null)
        {
            placeholder.enabled = _text.Length == 0 && !isFocused;
        }
    }

    private static void Fire(List<HandlerBinding> handlers)
    {
        // Indexing with a fresh Count lets a handler bind another one during the loop, which would
        // make a foreach throw.
        for (int i = 0; i < handlers.Count; i++)
        {
            handlers[i].Invoke();
        }
    }
}
