using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Rendering;

/// <summary>The window's pictures for the game: a sprite's drawn pixels, and the game view as drawn this frame.</summary>
public sealed class RaylibPictureSource : IPictureSource
{
    private readonly TextureStore _textures;
    private readonly Func<Viewport> _view;
    private readonly Action? _ensureDrawn;

    /// <param name="ensureDrawn">Draws the frame now if the window left it undrawn (its picture unchanged), so a capture reads it.</param>
    public RaylibPictureSource(TextureStore textures, Func<Viewport> view, Action? ensureDrawn = null)
    {
        _textures = textures;
        _view = view;
        _ensureDrawn = ensureDrawn;
    }

    public byte[]? SpritePixels(Sprite sprite, out int width, out int height) => _textures.PixelsOf(sprite, out width, out height);

    /// <summary>A drawn picture is painted on a worker thread (a large one takes seconds); others are at hand.</summary>
    public Task<PicturePixels?> SpritePixelsAsync(Sprite sprite)
    {
        if (!TextureStore.IsPaintedOnly(sprite))
        {
            var rgba = SpritePixels(sprite, out int w, out int h);
            return Task.FromResult(rgba is null ? null : new PicturePixels(rgba, w, h));
        }

        return Task.Run(() =>
        {
            var rgba = _textures.PaintedPixels(sprite, out int w, out int h);
            return rgba is null ? null : new PicturePixels(rgba, w, h);
        });
    }

    /// <summary>Call from the end of a frame (after drawing), as a routine waiting for the end of the frame does.</summary>
    public byte[]? CaptureScreen(out int width, out int height)
    {
        _ensureDrawn?.Invoke();
        return ScreenCapture.CaptureView(_view(), out width, out height);
    }
}
