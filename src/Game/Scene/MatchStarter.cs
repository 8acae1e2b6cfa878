using TugOfWool.Engine.UI;
using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

/// <summary>Arms a match of a type the way a mode button and its matching screen would, without their waits.</summary>
public static class MatchStarter
{
    public static void Arm(SceneRefs refs, GameType type)
    {
        var gm = refs.GameManager;
        gm.SetGameType(type);
        if (type.NameContains("RESCUE"))
        {
            gm.StartCreateFood();
        }
        else if (type.NameContains("CRAZY"))
        {
            gm.StartCreatePowerUp();
        }

        // The opponent the matching screens would have drawn or taken from the typed names.
        if (type.NameContains("1") && gm.opponentSprites.Count > 0)
        {
            var rng = refs.Scene.Rng;
            int index = rng.Range(0, gm.opponentSprites.Count);
            var names = index > 8 ? gm.opponentGirlsName : gm.opponentBoysName;
            gm.currentOpponentSprite = gm.opponentSprites[index];
            gm.currentOpponentName = names.Count > 0 ? names[rng.Range(0, names.Count)] : "Computer";
        }
        else if (string.IsNullOrEmpty(gm.currentOpponentName))
        {
            gm.currentOpponentName = "Player 2";
        }

        var hand = gm.handHintImg;
        hand.SetActive(true);
        var img = hand.GetComponent<Image>();
        if (img is not null)
        {
            img.color = new Color(1f, 1f, 1f, 0.5f);
        }

        GameManager.currentState = State.START;
        gm.EnableRoapLines();
        var ui = refs.UIManager;
        ui.homePanel.SetActive(false);
        ui.selectModePanel.SetActive(false);
        ui.playPanel.SetActive(true);
    }
}
