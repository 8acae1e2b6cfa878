using TugOfWool.Engine.Scene;

namespace TugOfWool.Engine.UI;

/// <summary>
/// Holds the selected control. Each frame a press that lands on an interactive control goes to it and it holds
/// the selection for the frame; a focused text field keeps it while focused; a press anywhere else clears it.
/// </summary>
public sealed partial class EventSystem
{
    private readonly GameScene _scene;

    internal EventSystem(GameScene scene)
    {
        _scene = scene;
    }

    public GameObject? currentSelectedGameObject { get; private set; }

    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    /// <summary>True while a UI control holds the selection this frame.</summary>
    public bool IsControlSelected => currentSelectedGameObject.Alive() && currentSelectedGameObject.activeInHierarchy;

    internal void Process()
    {
        ProcessPointer();
    }

    partial void ProcessPointerCore();

    private void ProcessPointer() => ProcessPointerCore();
}
