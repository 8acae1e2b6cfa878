using TugOfWool.Game.Lanes;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Scene;

public sealed partial class GameSceneBuilder
{
    partial void WireScreenSides()
    {
        var root = _refs.Root;
        _ui._playerManager = root.GetComponentInChildren<PlayerManager>(includeInactive: true)!;
        _ui._enemyManager = root.GetComponentInChildren<EnemyManager>(includeInactive: true)!;

        // The five lanes in lane order, RopeLines1 to RopeLines5.
        var lines = new List<LineScript>();
        root.GetComponentsInChildren(lines, includeInactive: true);
        lines.Sort(static (a, b) => string.CompareOrdinal(a.gameObject.name, b.gameObject.name));
        _ui._lines = lines.ToArray();

        // Home and Restart clear the lane hints of the bottom side.
        _ui.hintContainer = _ui._playerManager.SheepHintContainer;
    }
}
