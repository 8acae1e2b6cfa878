namespace TugOfWool.Engine.UI;

// Driving the UI by name, for the input script and tests: buttons by handler, sliders and text fields by object name.
public sealed partial class EventSystem
{
    private readonly List<Button> _queuedClicks = new();
    private readonly List<Button> _clicksNow = new();

    /// <summary>The first active, interactable button bound to <paramref name="handler"/> (and to <paramref name="argument"/> when given), in tree order.</summary>
    public static Button? FindButton(GameScene scene, string handler, object? argument = null)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var b = FindButtonIn(roots[i], handler, argument, true);
            if (b is not null)
            {
                return b;
            }
        }

        return null;
    }

    /// <summary>The slider on the active object of that name, or null.</summary>
    public static Slider? FindSlider(GameScene scene, string objectName) => scene.Find(objectName)?.GetComponent<Slider>();

    /// <summary>The text field on the active object of that name, or null.</summary>
    public static InputField? FindInputField(GameScene scene, string objectName) => scene.Find(objectName)?.GetComponent<InputField>();

    /// <summary>
    /// A press and release on the button at the next UI step, as a person's click: the handlers fire, the button holds
    /// the selection for that frame, and a focused text field loses focus.
    /// </summary>
    public void QueueClick(Button button) => _queuedClicks.Add(button);

    /// <summary>Queues a click on the button bound to that handler; false when no active, interactable button is.</summary>
    public bool QueueClick(string handler, object? argument = null)
    {
        var b = FindButton(_scene, handler, argument);
        if (b is null)
        {
            return false;
        }

        QueueClick(b);
        return true;
    }

    /// <summary>Moves the slider named <paramref name="objectName"/> now (value-changed fires if it changes); false when there is no usable one.</summary>
    public bool SetSlider(string objectName, float value)
    {
        var s = FindSlider(_scene, objectName);
        if (s is null || !IsUsable(s))
        {
            return false;
        }

        s.value = value;
        return true;
    }

    /// <summary>Focuses the text field named <paramref name="objectName"/> and replaces its text; it stays focused. False when there is no usable one.</summary>
    public bool TypeText(string objectName, string text)
    {
        var f = FindInputField(_scene, objectName);
        if (f is null || !IsUsable(f))
        {
            return false;
        }

        if (!f.isFocused)
        {
            f.Focus();
        }

        f.ReplaceText(text ?? string.Empty);
        return true;
    }

    private void RunQueuedClicks()
    {
        if (_queuedClicks.Count == 0)
        {
            return;
        }

        // Clicks queued by a handler run at the next step, not in this walk.
        _clicksNow.AddRange(_queuedClicks);
        _queuedClicks.Clear();
        for (int i = 0; i < _clicksNow.Count; i++)
        {
            PerformClick(_clicksNow[i]);
        }

        _clicksNow.Clear();
    }

    private void PerformClick(Button button)
    {
        if (!IsUsable(button) || !UiLayout.TryGetFrame(button.gameObject, out var frame) || !frame.Interactable)
        {
            _scene.Log.Warning("Click on '" + SafeName(button) + "' skipped: the button is no longer active");
            return;
        }

        PressOverUi = true;
        SetSelectedGameObject(button.gameObject);
        button.IsPressed = true;
        try
        {
            button.OnPointerDown(frame.Size * 0.5f, frame.Size);
        }
        catch (Exception ex)
        {
            Report(button, "OnPointerDown", ex);
        }

        button.IsPressed = false;
        try
        {
            button.OnPointerUp(true);
        }
        catch (Exception ex)
        {
            Report(button, "OnPointerUp", ex);
        }

        MarkReleased(button);
    }

    private static Button? FindButtonIn(GameObject go, string handler, object? argument, bool groupInteractable)
    {
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return null;
        }

        if (go.GetComponent<CanvasGroup>() is { interactable: false })
        {
            groupInteractable = false;
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (groupInteractable && comps[i] is Button b && IsUsable(b) && b.IsBoundTo(handler, argument))
            {
                return b;
            }
        }

        var kids = go.transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            var found = FindButtonIn(kids[i].gameObject, handler, argument, groupInteractable);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static string SafeName(Component c) => c.IsDestroyed ? "(destroyed)" : c.gameObject.name;
}
