using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Scene;

public sealed partial class SceneRefs
{
    /// <summary>The bottom side, the local player.</summary>
    public PlayerManager Player { get; internal set; } = null!;

    /// <summary>The top side: the second player or the computer.</summary>
    public EnemyManager Enemy { get; internal set; } = null!;

    /// <summary>Both sides' strips; shown with the play panel.</summary>
    public GameObject SidesHud { get; internal set; } = null!;
}
