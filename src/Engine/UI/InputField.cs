using System.Text;
using TugOfWool.Engine.Input;

namespace TugOfWool.Engine.UI;

/// <summary>A one-line text field: placeholder, caret, typing (printable characters, Backspace, Enter), a character limit and focus.</summary>
public sealed class InputField : Selectable
{
    private readonly List<HandlerBinding> _onValueChanged = new();
    private readonly List<HandlerBinding> _onEndEdit = new();
    private readonly StringBuilder _edit = new();
    private string _text = string.Empty;

    public Text? textComponent { get; set; }

    public Text? placeholder { get; set; }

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
            value ??= string.Empty;
            if (characterLimit > 0 && value.Length > characterLimit)
            {
                value = value[..characterLimit];
            }

            if (value == _text)
            {
                return;
            }

            _text = value;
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

    public void Focus()
    {
        isFocused = true;
        allSelected = _text.Length > 0;
        caretPosition = _text.Length;
        Scene.EventSystem.SetSelectedGameObject(gameObject);
        Refresh();
    }

    public void Unfocus()
    {
        if (!isFocused)
        {
            return;
        }

        isFocused = false;
        allSelected = false;
        if (ReferenceEquals(Scene.EventSystem.currentSelectedGameObject, gameObject))
        {
            Scene.EventSystem.SetSelectedGameObject(null);
        }

        Refresh();
        Fire(_onEndEdit);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        if (isFocused)
        {
            Unfocus();
        }
    }

    protected internal override void OnPointerDown(Vector2 local, Vector2 rectSize) => Focus();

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
                _edit.Remove(caretPosition - 1, 1);
                caretPosition--;
            }

            allSelected = false;
            changed = true;
        }

        if (Input.GetKeyDown(KeyCode.LeftArrow) && caretPosition > 0)
        {
            caretPosition--;
            allSelected = false;
        }

        if (Input.GetKeyDown(KeyCode.RightArrow) && caretPosition < _edit.Length)
        {
            caretPosition++;
            allSelected = false;
        }

        string typed = Input.inputString;
        for (int i = 0; i < typed.Length; i++)
        {
            char c = typed[i];
            if (char.IsControl(c))
            {
                continue;
            }

            if (allSelected)
            {
                _edit.Clear();
                caretPosition = 0;
                allSelected = false;
            }

            if (characterLimit > 0 && _edit.Length >= characterLimit)
            {
                break;
            }

            _edit.Insert(caretPosition, c);
            caretPosition++;
            changed = true;
        }

        if (changed)
        {
            var next = _edit.ToString();
            int caret = caretPosition;
            text = next;
            caretPosition = Math.Min(caret, _text.Length);
        }
    }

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
        for (int i = 0; i < handlers.Count; i++)
        {
            handlers[i].Invoke();
        }
    }
}
