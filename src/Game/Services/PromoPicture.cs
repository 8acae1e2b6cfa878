using TugOfWool.Engine.Platform;

namespace TugOfWool.Game.Services;

/// <summary>Turns a downloaded picture into a sprite the renderer decodes.</summary>
public static class PromoPicture
{
    public static Sprite FromBytes(string name, byte[] bytes)
    {
        ImageInfo.TryReadSize(bytes, out int w, out int h);
        var s = new Sprite(name, Math.Max(1, w), Math.Max(1, h)) { Encoded = bytes };
        s.Version++;
        return s;
    }
}
