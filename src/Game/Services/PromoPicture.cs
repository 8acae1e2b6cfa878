using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Services;

/// <summary>Turns a downloaded picture into a sprite the renderer decodes (a plain tile when the picture is refused).</summary>
public static class PromoPicture
{
    public static Sprite FromBytes(string name, byte[] bytes, Log log) => ServerPicture.ToSprite(name, bytes, log);
}
