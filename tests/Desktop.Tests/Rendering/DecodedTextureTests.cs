using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Desktop.Rendering;
using TugOfWool.Desktop.Tests.Window;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Tests.Rendering;

/// <summary>
/// Downloaded pictures in the window's texture store: decoded on a worker into the right pixels, and given back once
/// nothing draws them, so a long session of adverts holds only what it recently showed.
/// </summary>
public sealed class DecodedTextureTests : IClassFixture<VirtualDisplay>
{
    private readonly VirtualDisplay _display;

    public DecodedTextureTests(VirtualDisplay display)
    {
        _display = display;
    }

    [SkippableFact]
    public void A_picture_not_drawn_for_a_while_gives_its_texture_back_and_comes_back_when_drawn_again()
    {
        _display.Require();
        long now = 0;
        var log = new Log();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // A plain window: the window library keeps configuration flags across the windows of one process, so a
        // hidden one here would hide every later window test's window (and its key presses).
        Raylib.InitWindow(64, 64, "decoded textures");
        Assert.True(Raylib.IsWindowReady(), "no window on " + _display.Display);
        var store = new TextureStore(new SpriteArt(null), log, () => now);
        try
        {
            var first = ServerPicture.ToSprite("ad:first", TestPictures.Bytes("palette.png"), log);
            var second = ServerPicture.ToSprite("ad:second", TestPictures.Bytes("photo.jpg"), log);

            var shown = Ready(store, first);
            Assert.Equal((TestPictures.Side, TestPictures.Side), (shown.Width, shown.Height));
            AssertColour(shown);
            Assert.Equal(1, store.DecodedCount);

            // Drawn every frame, it stays; left undrawn past the limit, it goes at the next look.
            now += TextureStore.ReleaseAfterMs - 1;
            Assert.Same(shown, store.Get(first));
            now += TextureStore.ReleaseAfterMs / 2;
            var other = Ready(store, second);
            Assert.False(shown.Released);
            now += (TextureStore.ReleaseAfterMs / 2) + 1000;
            Assert.Same(other, store.Get(second));
            Assert.True(shown.Released);
            Assert.Equal(1, store.DecodedCount);

            // Asked for again, the first picture is decoded afresh.
            var again = Ready(store, first);
            Assert.NotSame(shown, again);
            AssertColour(again);
            Assert.Equal(2, store.DecodedCount);
        }
        finally
        {
            store.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The sprite's texture once its decode on the worker is done (nothing is drawn until then).</summary>
    private static SpriteTexture Ready(TextureStore store, Sprite sprite)
    {
        SpriteTexture? tex = null;
        Assert.True(SpinWait.SpinUntil(() => (tex = store.Get(sprite)) is not null, TimeSpan.FromSeconds(20)), sprite.name + " was never decoded");
        return tex!;
    }

    private static void AssertColour(SpriteTexture tex)
    {
        var img = Raylib.LoadImageFromTexture(tex.Texture);
        try
        {
            var c = Raylib.GetImageColor(img, img.Width / 2, img.Height / 2);
            var want = TestPictures.Colour;
            Assert.True(Colours.Near(c, want.R, want.G, want.B, 12), "the middle is " + c);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
