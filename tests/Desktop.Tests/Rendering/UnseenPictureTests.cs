using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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

    [SkippableFact]
    public void Atlas_pictures_stay_while_unseen_textures_are_given_back_and_still_draw_the_same()
    {
        _display.Require();
        long now = 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(64, 64, "unseen atlas pictures");
        Assert.True(Raylib.IsWindowReady(), "no window on " + _display.Display);
        var store = new TextureStore(new SpriteArt(null), new Log(), () => now);
        try
        {
            // Two sheep and a picture at the atlas's largest side go into it; one a pixel wider keeps its own texture.
            var sheep = new Sprite("black3", 128f, 128f);
            var other = new Sprite("pink2", 96f, 96f);
            var edge = new Sprite("emote4", SpriteAtlas.MaxSide, SpriteAtlas.MaxSide);
            var over = new Sprite("emote5", SpriteAtlas.MaxSide + 1, SpriteAtlas.MaxSide);
            var shown = new Sprite("meadow", 200f, 340f);
            store.Prepare([sheep, other, edge, over, shown]);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (store.Atlas is null && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
                store.EndFrame();
                Thread.Sleep(10);
            }

            Assert.True(store.Atlas is not null, "no atlas after " + waited.Elapsed);
            uint atlas = store.Atlas!.Texture.Id;
            Assert.Equal(new[] { atlas, atlas, atlas }, new[] { sheep, other, edge }.Select(s => store.Get(s)!.Texture.Id));
            Assert.NotEqual(atlas, store.Get(over)!.Texture.Id);
            var sheepTexture = store.Get(sheep)!;
            var otherTexture = store.Get(other)!;
            var overTexture = store.Get(over)!;
            byte[] sheepBefore = Drawn(sheepTexture), otherBefore = Drawn(otherTexture);
            byte[] painted = store.PaintedPixels(sheep, out int pw, out int ph)!;
            Assert.Equal((128, 128), (pw, ph));
            AssertOpaqueSame(painted, sheepBefore, pw, ph);

            // Only the meadow is drawn on: every other picture goes unseen past the release time.
            now += TextureStore.ReleaseAfterMs / 2;
            store.Get(shown);
            now += (TextureStore.ReleaseAfterMs / 2) + 1000;
            int readBacks = CountReadBacks(() => store.Get(shown));
            Assert.True(overTexture.Released, "the unseen picture with its own texture kept it");

            // Only that one texture is read back: not the whole atlas once for every picture in it, every second.
            Assert.Equal(1, readBacks);
            Assert.False(store.Atlas.Released);
            Assert.False(sheepTexture.Released, "an atlas picture was given back");
            Assert.False(otherTexture.Released, "an atlas picture was given back");
            Assert.Same(sheepTexture, store.Get(sheep));
            Assert.Equal(atlas, store.Get(edge)!.Texture.Id);

            // The shared texture is still there and whole: both pictures draw as they did.
            Assert.Equal(sheepBefore, Drawn(store.Get(sheep)!));
            Assert.Equal(otherBefore, Drawn(store.Get(other)!));
        }
        finally
        {
            store.Dispose();
            Raylib.CloseWindow();
        }
    }

    private static int _readBacks;

    /// <summary>Textures read back from the GPU while <paramref name="run"/> runs, as Raylib reports them.</summary>
    private static unsafe int CountReadBacks(Action run)
    {
        _readBacks = 0;
        Raylib.SetTraceLogCallback(&OnTraceLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        try
        {
            run();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetTraceLogCallback(null);
        }

        return _readBacks;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static unsafe void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        if (new string(text).StartsWith("TEXTURE: [ID %i] Pixel data retrieved", StringComparison.Ordinal))
        {
            _readBacks++;
        }
    }

    /// <summary>The picture drawn at its own size into a cleared render target, as the window would draw it; rows from the top.</summary>
    private static unsafe byte[] Drawn(SpriteTexture tex)
    {
        int w = tex.Width, h = tex.Height;
        var target = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
            Raylib.DrawTexturePro(tex.Texture, tex.Source, new Rectangle(0, 0, w, h), System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(target.Texture);
            try
            {
                // A render target's rows run from the bottom.
                var rows = new ReadOnlySpan<byte>(img.Data, w * h * 4);
                var top = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                {
                    rows.Slice((h - 1 - y) * w * 4, w * 4).CopyTo(top.AsSpan(y * w * 4));
                }

                return top;
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static void AssertOpaqueSame(byte[] painted, byte[] drawn, int w, int h)
    {
        int opaque = 0;
        for (int i = 0; i < w * h * 4; i += 4)
        {
            if (painted[i + 3] != 255)
            {
                continue;
            }

            opaque++;
            for (int c = 0; c < 3; c++)
            {
                Assert.True(Math.Abs(painted[i + c] - drawn[i + c]) <= 2, "pixel " + (i / 4 % w, i / 4 / w) + " drawn " + drawn[i + c] + " for " + painted[i + c]);
            }
        }

        Assert.True(opaque > w * h / 4, opaque + " opaque pixels of the sheep");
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
