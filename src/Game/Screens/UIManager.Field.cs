/*
 * Implements the partial hooks that pausing, going home and restarting call, forwarding each to
 * the side managers and lanes held in these fields.
 */
using TugOfWool.Game.Lanes;
using TugOfWool.Game.Sides;

namespace TugOfWool.Game.Screens;

// The field the screen controller resets: both sides and the five lanes.
public sealed partial class UIManager
{
    public PlayerManager _playerManager = null!;
    public EnemyManager _enemyManager = null!;
    public LineScript[] _lines = Array.Empty<LineScript>();

    partial void CloseEmoteMenus()
    {
        _playerManager.isSmilyOpen = false;
        _enemyManager.isSmilyOpen = false;
    }

    partial void ResetEnemySide() => _enemyManager.ResetEnemy();

    partial void ResetPlayerSide() => _playerManager.ResetPlayer();

    partial void ResetLines()
    {
        // With the initial empty array this resets nothing; a null entry would throw and leave
        // later lanes unreset.
        for (int i = 0; i < _lines.Length; i++)
        {
            _lines[i].ResetLine();
        }
    }
}
