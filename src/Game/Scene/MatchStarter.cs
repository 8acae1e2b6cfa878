using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

/// <summary>Arms a match of a type the way a mode button and its matching screen would, without their waits.</summary>
public static class MatchStarter
{
    public static void Arm(SceneRefs refs, GameType type)
    {
        // The real mode button: game type, spawner, music and the screen it opens.
        var ui = refs.UIManager;
        switch (type)
        {
            case GameType.NORMAL_1_PLAYER: ui.OnNormal_1_Player(); break;
            case GameType.NORMAL_2_PLAYER: ui.OnNormal_2_Player(); break;
            case GameType.QUICKMATCH_1_PLAYER: ui.OnQuickMatch_1_Player(); break;
            case GameType.QUICKMATCH_2_PLAYER: ui.OnQuickMatch_2_Player(); break;
            case GameType.RESCUE_1_PLAYER: ui.OnRescue_1_Player(); break;
            case GameType.RESCUE_2_PLAYER: ui.OnRescue_2_Player(); break;
            case GameType.CRAZY_1_PLAYER: ui.OnCrazy_1_Player(); break;
            case GameType.CRAZY_2_PLAYER: ui.OnCrazy_2_Player(); break;
            default: return;
        }

        // The screen's own hand-over, now: the drawn opponent, or the typed names (stand-ins when blank).
        if (ModeRules.For(type).IsOnePlayer)
        {
            var matching = refs.MatchingScreenManager;
            matching.FinishNow();
            matching.Disable();
        }
        else
        {
            var setUp = refs.MatchingPlayerVSPlayer;
            setUp.ReadyNow("Player", "Player 2");
            setUp.Disable();
        }

        // Home and mode selection go at once instead of a second later.
        ui.CancelInvoke(nameof(UIManager.DisableHome));
        ui.DisableHome();
    }
}
