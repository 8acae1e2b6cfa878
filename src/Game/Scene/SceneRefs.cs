using TugOfWool.Engine.Input;
using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Scene;

/// <summary>Handles on what the scene builder made, for hosts, tools and tests. Each area of the builder adds its own.</summary>
public sealed partial class SceneRefs
{
    public GameScene Scene { get; internal set; } = null!;

    public Camera Camera { get; internal set; } = null!;

    public GameObject UICanvas { get; internal set; } = null!;

    public Canvas Canvas { get; internal set; } = null!;

    public GameObject Root { get; internal set; } = null!;

    public GameManager GameManager { get; internal set; } = null!;

    /// <summary>Every panel of the screen flow, for the state dump (name and active flag).</summary>
    public List<GameObject> Panels { get; } = new();
}
