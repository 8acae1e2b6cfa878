using TugOfWool.Game.Match;
using TugOfWool.Game.Screens;

namespace TugOfWool.Game.Scene;

/// <summary>Arms a match of a type the way a mode button and its matching screen would, without their waits.</summary>
public static class MatchStarter
{
    /// <param name="names">Two-player games: the names typed in, instead of what the screen offers or the stand-ins.</param>
    public static void Arm(SceneRefs refs, GameType type, (string Bottom, string Top)? names = null)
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
            if (names is { } typed)
            {
                setUp.playerInput.text = typed.Bottom;
                setUp.enemyInput.text = typed.Top;
            }

            setUp.ReadyNow("Player", "Player 2");
            setUp.Disable();
        }

        // Home and mode selection go at once instead of a second later.
        ui.CancelInvoke(nameof(UIManager.DisableHome));
        ui.DisableHome();
    }

    /// <summary>What an online game calls the other player while their names do not travel.</summary>
    public const string OnlineOpponentName = "Friend";

    /// <summary>
    /// Arms an online match as <see cref="Arm"/> does, with the players' names in place of the stand-ins. The host is
    /// the bottom side on both games; the guest's own profile keeps its name, and each game names its own player
    /// on its own strip, and the other player on the other.
    /// </summary>
    public static void ArmOnline(SceneRefs refs, GameType type, bool isHost)
    {
        string own = Data.PlayerName;
        if (isHost)
        {
            Arm(refs, type, (own, OnlineOpponentName));
            return;
        }

        Arm(refs, type, (OnlineOpponentName, own));

        // The two-player set-up took the bottom side's name as this profile's: the guest's name stays its own, and
        // the result panel, which this game shows from the top side, names the host as the opponent.
        Data.PlayerName = own;
        var gm = GameManager.instance!;
        gm.currentOpponentName = OnlineOpponentName;
        var hostAvatar = gm.currentOpponentSprite;
        refs.Player.MainProfileImage.sprite = hostAvatar;
        refs.Enemy.MainProfileImage.sprite = PlayerAvatar.At(Data.PlayerImageId, refs.Scene.Log);
    }
}
