using TugOfWool.Engine.Platform;
using TugOfWool.Game.Match;

namespace TugOfWool.Game.Screens;

/// <summary>The avatar picture for a stored index. A stored index outside the list (a settings file edited by hand) shows the first avatar instead of failing the screen.</summary>
internal static class PlayerAvatar
{
    public static Sprite? At(int index, Log log)
    {
        var sprites = GameManager.instance!.opponentSprites;
        if (index >= 0 && index < sprites.Count)
        {
            return sprites[index];
        }

        log.Warning("Avatar index " + index + " is not one of the " + sprites.Count + " avatars; showing the first one");
        return sprites.Count > 0 ? sprites[0] : null;
    }
}
