namespace TugOfWool.Engine.UI;

// The back key goes to the topmost overlay that takes it, ahead of every frame step.
public sealed partial class EventSystem
{
    private Behaviour? _backTarget;

    /// <summary>The overlay that would take the back key now (the last in drawing order), if any.</summary>
    public IBackKeyOverlay? TopmostBackKeyOverlay()
    {
        SortCanvases();
        _backTarget = null;
        for (int i = 0; i < _sortedCount; i++)
        {
            FindBackTarget(_sorted[i].gameObject);
        }

        var found = _backTarget as IBackKeyOverlay;
        _backTarget = null;
        return found;
    }

    private void RouteBackKey()
    {
        var input = _scene.Input;
        if (!input.BackDown)
        {
            return;
        }

        var overlay = TopmostBackKeyOverlay();
        if (overlay is null)
        {
            return;
        }

        input.ConsumeBack();
        try
        {
            overlay.OnBackKey();
        }
        catch (Exception ex)
        {
            _scene.ReportException((Behaviour)overlay, "OnBackKey", ex);
        }
    }

    private void FindBackTarget(GameObject go)
    {
        if (go.IsDestroyed || !go.activeInHierarchy)
        {
            return;
        }

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b and IBackKeyOverlay o && !b.IsDestroyed && b.isActiveAndEnabled && o.TakesBackKey)
            {
                _backTarget = b;
            }
        }

        var kids = go.transform.ChildList;
        for (int i = 0; i < kids.Count; i++)
        {
            FindBackTarget(kids[i].gameObject);
        }
    }
}
