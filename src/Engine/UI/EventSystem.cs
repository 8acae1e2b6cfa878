namespace TugOfWool.Engine.UI;

/// <summary>
/// Holds the selected control and routes the pointer to the UI (frame step 2). A press that lands on an interactive
/// control goes to it and it holds the selection for that frame (a released control gives it up at the start of the
/// next frame); a focused text field keeps it while focused; a press anywhere else clears it, and unfocuses the
/// field, before any component reads it.
/// </summary>
public sealed partial class EventSystem
{
    private readonly GameScene _scene;
    private readonly List<Canvas> _canvases = new();
    private Canvas[] _sorted = new Canvas[4];
    private int _sortedCount;
    private InputField? _focused;

    // A control released last frame: it gives the selection up at the next step.
    private GameObject? _releasedSelection;

    internal EventSystem(GameScene scene)
    {
        _scene = scene;
    }

    public GameObject? currentSelectedGameObject { get; private set; }

    /// <summary>True while a UI control holds the selection this frame.</summary>
    public bool IsControlSelected => currentSelectedGameObject.Alive() && currentSelectedGameObject.activeInHierarchy;

    /// <summary>The text field that has the keyboard, if any.</summary>
    public InputField? FocusedField => _focused;

    /// <summary>Selects an object (or nothing); a focused text field other than it loses focus.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        currentSelectedGameObject = go;
        var f = _focused;
        if (f is not null && !ReferenceEquals(f.gameObject, go))
        {
            _focused = null;
            f.Unfocus();
        }
    }

    /// <summary>Root canvases that are active, lowest sorting order first (ties in creation order): the drawing order.</summary>
    public void CollectCanvases(List<Canvas> results)
    {
        SortCanvases();
        for (int i = 0; i < _sortedCount; i++)
        {
            results.Add(_sorted[i]);
        }
    }

    internal void Process()
    {
        PressOverUi = false;
        if (_releasedSelection is not null)
        {
            if (ReferenceEquals(currentSelectedGameObject, _releasedSelection) && (_focused is null || !ReferenceEquals(_focused.gameObject, _releasedSelection)))
            {
                currentSelectedGameObject = null;
            }

            _releasedSelection = null;
        }

        RunQueuedClicks();
        ProcessPointer();
        RouteBackKey();
    }

    internal void RegisterCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    internal void UnregisterCanvas(Canvas canvas) => _canvases.Remove(canvas);

    internal void FieldFocused(InputField field)
    {
        var old = _focused;
        _focused = field;
        currentSelectedGameObject = field.gameObject;
        if (old is not null && !ReferenceEquals(old, field))
        {
            old.Unfocus();
        }
    }

    internal void FieldUnfocused(InputField field)
    {
        if (ReferenceEquals(_focused, field))
        {
            _focused = null;
        }

        if (ReferenceEquals(currentSelectedGameObject, field.gameObject))
        {
            currentSelectedGameObject = null;
        }
    }

    private void SortCanvases()
    {
        _sortedCount = 0;
        if (_sorted.Length < _canvases.Count)
        {
            _sorted = new Canvas[_canvases.Count * 2];
        }

        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.gameObject.activeInHierarchy || !UiLayout.IsRootCanvas(c))
            {
                continue;
            }

            // Insertion keeps equal orders in creation order.
            int j = _sortedCount++;
            while (j > 0 && _sorted[j - 1].sortingOrder > c.sortingOrder)
            {
                _sorted[j] = _sorted[j - 1];
                j--;
            }

            _sorted[j] = c;
        }
    }

    private void Report(Selectable control, string what, Exception ex) => _scene.ReportException(control, what, ex);
}
