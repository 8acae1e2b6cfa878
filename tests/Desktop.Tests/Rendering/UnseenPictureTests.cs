using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// Painted pictures of screens left a while ago give their textures back and come back the same when shown again;
/// those in the atlas and those still drawn stay.
/// </summary>
public sealed class UnseenPictureTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public UnseenPictureTests(VirtualDisplay display)
    {
        _display = display;
    }

    [SkippableFact]
    public void A_painted_picture_not_drawn_for_a_while_gives_its_texture_back_and_comes_back_the_same()
    {
        _display.Require();
        long now = 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "unseen pictures");
        Assert.True(Raylib.IsWindowReady(), "no window on " + _display.Display);
        var store = new TextureStore(new SpriteArt(null), new Log(), () => now);
        try
        {
            var left = new Sprite("popup_win", 300f, 380f);
            var shown = new Sprite("meadow", 200f, 340f);
            var first = store.Get(left)!;
            byte[] pixels = Pixels(first);
            Assert.Same(store.Get(shown), store.Get(shown));

            // The one screen stays on; the other was left.
            now += TextureStore.ReleaseAfterMs / 2;
            store.Get(shown);
            now += (TextureStore.ReleaseAfterMs / 2) + 1000;
            var still = store.Get(shown)!;
            Assert.True(first.Released, "the picture nothing drew kept its texture");
            Assert.False(still.Released);
            Assert.Equal(1, store.Count);

            // Shown again: uploaded from what was read back, the same to the pixel.
            var again = store.Get(left)!;
            Assert.NotSame(first, again);
            Assert.False(again.Released);
            Assert.Equal(pixels, Pixels(again));
            Assert.Equal(2, store.Count);
        }
        finally
        {
            store.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static unsafe byte[] Pixels(SpriteTexture tex)
    {
        var img = Raylib.LoadImageFromTexture(tex.Texture);
        try
        {
            return new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
