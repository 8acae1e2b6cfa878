namespace TugOfWool.Engine.Platform;

/// <summary>Pixels of a drawn picture and of the screen, for saving as PNG. Headless hosts give plain pictures of the right size.</summary>
public interface IPictureSource
{
    /// <summary>RGBA pixels of a sprite, row 0 at the top; null when the picture cannot be read.</summary>
    byte[]? SpritePixels(Sprite sprite, out int width, out int height);

    /// <summary>
    /// The same pixels, made off the main thread where making them is slow (a window paints its pictures); a host
    /// whose pictures are at hand returns a finished task.
    /// </summary>
    Task<PicturePixels?> SpritePixelsAsync(Sprite sprite)
    {
        var rgba = SpritePixels(sprite, out int w, out int h);
        return Task.FromResult(rgba is null ? null : new PicturePixels(rgba, w, h));
    }

    /// <summary>RGBA pixels of the current screen, row 0 at the top; null when it cannot be captured.</summary>
    byte[]? CaptureScreen(out int width, out int height);
}
