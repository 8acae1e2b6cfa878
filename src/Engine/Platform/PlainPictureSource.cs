/*
 * Builds a new opaque white RGBA buffer on each call, asking for the screen size anew at every
 * capture.
 */
namespace TugOfWool.Engine.Platform;

/// <summary>For runs without a window: pictures are plain white of the sprite's or screen's size.</summary>
public sealed class PlainPictureSource : IPictureSource
{
    private readonly Func<(int W, int H)> _screen;

    public PlainPictureSource(Func<(int W, int H)> screen)
    {
        _screen = screen;
    }

    public byte[]? SpritePixels(Sprite sprite, out int width, out int height)
    {
        // The cast drops the fraction and the floor keeps one pixel: 64.9 gives 64, 0.5 gives 1.
        width = Math.Max(1, (int)sprite.width);
        height = Math.Max(1, (int)sprite.height);
        return Plain(width, height);
    }

    public byte[]? CaptureScreen(out int width, out int height)
    {
        (width, height) = _screen();
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        return Plain(width, height);
    }

    private static byte[] Plain(int w, int h)
    {
        // Four bytes per pixel; filling alpha with 255 too makes the white opaque.
        var px = new byte[w * h * 4];
        Array.Fill(px, (byte)255);
        return px;
    }
}
