namespace TugOfWool.Engine.UI;

/// <summary>A button bound to handlers by name; a click fires when a press is released over it.</summary>
public sealed class Button : Selectable
{
    private readonly List<HandlerBinding> _onClick = new();

    public IReadOnlyList<HandlerBinding> OnClick => _onClick;

    public Button Bind(Behaviour target, string handler, object? argument = null)
    {
        _onClick.Add(new HandlerBinding(target, handler, argument));
        return this;
    }

    public bool IsBoundTo(string handler, object? argument)
    {
        for (int i = 0; i < _onClick.Count; i++)
        {
            var b = _onClick[i];
            if (b.MethodName == handler && (argument is null || Equals(b.Argument, argument)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Fires the handlers as a click does.</summary>
    public void Click()
    {
        if (!interactable)
        {
            return;
        }

        for (int i = 0; i < _onClick.Count; i++)
        {
            _onClick[i].Invoke();
        }
    }

    protected internal override void OnPointerUp(bool inside)
    {
        if (inside)
        {
            Click();
        }
    }
}
