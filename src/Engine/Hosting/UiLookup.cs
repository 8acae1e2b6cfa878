using TugOfWool.Engine.UI;

namespace TugOfWool.Engine.Hosting;

/// <summary>Finds the controls a script names. Used only when a command runs, never per frame.</summary>
internal static class UiLookup
{
    /// <summary>
    /// The first button in tree order that is active and enabled and bound to <paramref name="handler"/>
    /// (with <paramref name="argument"/>, when given); an interactable one wins over one that is not.
    /// </summary>
    public static Button? FindActiveButton(GameScene scene, string handler, int? argument)
    {
        object? boxed = argument;
        Button? fallback = null;
        var buttons = new List<Button>();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            roots[i].GetComponentsInChildren(buttons);
        }

        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.isActiveAndEnabled || !b.IsBoundTo(handler, boxed))
            {
                continue;
            }

            if (b.interactable)
            {
                return b;
            }

            fallback ??= b;
        }

        return fallback;
    }
}
