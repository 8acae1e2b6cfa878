using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Raylib_cs;
using TugOfWool.Assets.Art;
using TugOfWool.Engine.Platform;
using TugOfWool.Engine.Scene;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// Textures for sprites: drawn pictures (painted once, by name), decoded downloads and raw frames (re-uploaded when the
/// sprite's version changes). Needs the window's GL context; everything happens on the main thread except painting and decoding.
/// </summary>
public sealed class TextureStore : IDisposable
{
    private readonly SpriteArt _art;
    private readonly Log? _log;
    private readonly List<SpriteTexture> _all = new();
    private readonly Dictionary<(string, int, int), SpriteTexture> _painted = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    // Downloaded pictures come and go (each advert shown is a new sprite): their textures are given back once nothing
    // has drawn them for a while, so a long session holds only what it recently showed.
    private readonly List<SpriteTexture> _decoded = new();
    private readonly Func<long> _clock;
    private long _lastSweep;

    /// <summary>A decoded picture not drawn for this long gives its texture back (drawn again, it is decoded again).</summary>
    public const long ReleaseAfterMs = 30_000;

    public TextureStore(SpriteArt art, Log? log, Func<long>? clock = null)
    {
        _art = art;
        _log = log;
        _clock = clock ?? (() => Environment.TickCount64);
    }

    /// <summary>Textures of downloaded pictures held now.</summary>
    public int DecodedCount => _decoded.Count;

    public int Count => _all.Count;

    /// <summary>Counts every change of a texture's contents (made, updated, given back): a frame drawn before a change may no longer be right.</summary>
    public long Generation { get; private set; }

    // Large one-off buffers (a burst of uploads' pixels, a picture painted for sharing, a decoded download) are
    // garbage once used, and frames allocate nothing, so no collection would come by itself to give them back. After
    // this much has been allocated since the last full collection, one is made.
    private const long CollectAfterBytes = 16L << 20;
    private long _allocatedAtCollect = GC.GetTotalAllocatedBytes();
    private int _fullCollections = GC.CollectionCount(GC.MaxGeneration);
    private bool _uploadedThisFrame;

    /// <summary>
    /// Called once a frame, after drawing: when a burst of uploads has ended (a frame without any) and enough has been
    /// allocated since the last full collection, collects and gives the memory back to the system.
    /// </summary>
    public void EndFrame()
    {
        AdvanceAtlas();
        if ((_atlasDone || !UseAtlas) && AllPainted)
        {
            // What it gives back goes to the system at the window's next spare-time trim.
            PaintingIdle?.Invoke(_clock());
        }

        if (_uploadedThisFrame)
        {
            _uploadedThisFrame = false;
            return;
        }

        long allocated = GC.GetTotalAllocatedBytes();
        int full = GC.CollectionCount(GC.MaxGeneration);
        if (full != _fullCollections)
        {
            // One came by itself (or the painting's own): count from there.
            _fullCollections = full;
            _allocatedAtCollect = allocated;
            return;
        }

        if (allocated - _allocatedAtCollect < CollectAfterBytes || !AllPainted)
        {
            return;
        }

        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        MallocArenas.Trim();
        _fullCollections = GC.CollectionCount(GC.MaxGeneration);
        _allocatedAtCollect = GC.GetTotalAllocatedBytes();
    }

    // Painted ahead but not drawn yet; held deflated, since most screens are never opened in a session.
    private readonly ConcurrentDictionary<(string, int, int), Lazy<PackedPixels>> _pending = new();
    private Task? _background;

    /// <summary>
    /// Pictures are painted at the sprite's canvas size times this (the display rarely shows the full 1080×1920
    /// canvas at full size, so painting at the display's scale saves time and texture memory).
    /// </summary>
    public float PaintScale { get; set; } = 1f;

    /// <summary>
    /// Called at the end of each frame once every listed picture is painted and the atlas made, with the store's
    /// clock; returns true when it gave memory back (the fonts' glyph images, which only painting reads). The C heap's
    /// freed pages go back to the system at the window's spare-time housekeeping, which trims every 2 s.
    /// </summary>
    public Func<long, bool>? PaintingIdle { get; set; }

    /// <summary>True once every picture listed by <see cref="Prepare"/> has been painted.</summary>
    public bool AllPainted => _background is null || _background.IsCompleted;

    /// <summary>
    /// Starts painting every drawn picture of the catalogue on background threads. A picture that a frame needs
    /// before its turn is painted at once on the main thread (each picture is painted once either way), so the
    /// first frame waits only for what it shows.
    /// </summary>
    public void Prepare(IEnumerable<Sprite> sprites)
    {
        var todo = new List<Lazy<PackedPixels>>();
        _atlasCandidates.Clear();
        foreach (var s in sprites)
        {
            if (s.Pixels is not null || s.Encoded is not null)
            {
                continue;
            }

            // A picture drawn in pieces is painted as its pieces.
            bool pieces = PieceKeys(s, out var rayKey, out var glowKey);
            var (sw, sh) = ScaledSize(s);
            foreach (var key in pieces ? [rayKey, glowKey] : new[] { (s.name, sw, sh) })
            {
                if (_painted.ContainsKey(key) || _pending.ContainsKey(key))
                {
                    continue;
                }

                var (name, w, h) = key;
                var lazy = new Lazy<PackedPixels>(() => PackedPixels.Pack(PaintSafely(name, w, h)), LazyThreadSafetyMode.ExecutionAndPublication);
                _pending[key] = lazy;
                todo.Add(lazy);
                if (!pieces && SpriteAtlas.Fits(w, h))
                {
                    _atlasCandidates.Add(key);
                }
            }
        }

        _background = Task.Run(() =>
        {
            // A quarter of the cores: the first frame's own pictures, the window and the software renderer's threads
            // come first, and fewer float canvases are alive at once.
            var workers = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) };
            Parallel.ForEach(todo, workers, l => _ = l.Value);

            // Painting leaves large float canvases behind; hand that memory back once.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            MallocArenas.Trim();
        });
    }

    // The small painted pictures go into one texture once all painting is done; until then each has its own.
    private readonly List<(string Name, int W, int H)> _atlasCandidates = new();
    private Task<AtlasPixels?>? _atlasWork;
    private bool _atlasDone;

    /// <summary>Put the small painted pictures into one texture once they are all painted (on by default).</summary>
    public bool UseAtlas { get; set; } = true;

    /// <summary>The shared texture of the small pictures, once made.</summary>
    public SpriteTexture? Atlas { get; private set; }

    /// <summary>Starts the atlas on a worker when painting is done, and puts it in use once it is ready.</summary>
    private void AdvanceAtlas()
    {
        if (_atlasDone || !UseAtlas || !AllPainted)
        {
            return;
        }

        if (_atlasWork is null)
        {
            if (_atlasCandidates.Count < 2)
            {
                _atlasDone = true;
                return;
            }

            var keys = _atlasCandidates.ToArray();
            _atlasWork = Task.Run(() => BuildAtlas(keys));
            return;
        }

        if (!_atlasWork.IsCompleted)
        {
            return;
        }

        _atlasDone = true;
        var built = _atlasWork.IsCompletedSuccessfully ? _atlasWork.Result : null;
        _atlasWork = null;
        if (built is not null)
        {
            UploadAtlas(built);
        }
    }

    // The atlas and its chain are built outside the managed heap and freed once uploaded: thirteen megabytes of large
    // arrays would otherwise stay committed until some later collection.
    private unsafe AtlasPixels? BuildAtlas((string Name, int W, int H)[] keys)
    {
        var sizes = new (int, int)[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            sizes[i] = (keys[i].W, keys[i].H);
        }

        var at = SpriteAtlas.Pack(sizes, out int height);
        int bytes = SpriteAtlas.Width * height * 4;
        byte* atlas = (byte*)NativeMemory.AllocZeroed((nuint)bytes);
        var pixels = new Span<byte>(atlas, bytes);
        var opaque = new bool[keys.Length];
        var inside = new Rectangle[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            var (name, w, h) = keys[i];
            // Painted again rather than kept: the same pixels, as painting is repeatable.
            byte[] rgba = _pending.TryGetValue(keys[i], out var lazy) ? lazy.Value.Unpack() : PaintSafely(name, w, h);
            SpriteAtlas.Put(pixels, height, rgba, w, h, at[i].X, at[i].Y);
            opaque[i] = IsOpaque(rgba, w * h);
            inside[i] = OpaqueBox(rgba, w, h);
        }

        long chainBytes = MipChain.ChainBytes(SpriteAtlas.Width, height, 4);
        byte* chain = (byte*)NativeMemory.Alloc((nuint)chainBytes);
        int levels = MipChain.Build(pixels, SpriteAtlas.Width, height, 4, new Span<byte>(chain, checked((int)chainBytes)));
        NativeMemory.Free(atlas);
        return new AtlasPixels(keys, at, opaque, inside, (nint)chain, levels, height);
    }

    private unsafe void UploadAtlas(AtlasPixels built)
    {
        var img = new Image { Data = (void*)built.Chain, Width = SpriteAtlas.Width, Height = built.Height, Mipmaps = built.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(img);
        NativeMemory.Free((void*)built.Chain);

        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var owner = new SpriteTexture(tex, 0, fromPixels: false);
        _all.Add(owner);
        Atlas = owner;
        for (int i = 0; i < built.Keys.Length; i++)
        {
            var key = built.Keys[i];
            if (_painted.Remove(key, out var own))
            {
                // Whoever holds the picture's own texture asks again and gets its part of the atlas.
                Raylib.UnloadTexture(own.Texture);
                own.Released = true;
                _all.Remove(own);
            }

            _pending.TryRemove(key, out _);
            var (x, y) = built.At[i];
            _painted[key] = new SpriteTexture(tex, new Rectangle(x, y, key.W, key.H)) { Opaque = built.Opaque[i], OpaqueInside = built.Inside[i] };
        }

        _uploadedThisFrame = true;
        Generation++;
    }

    private sealed record AtlasPixels((string Name, int W, int H)[] Keys, (int X, int Y)[] At, bool[] Opaque, Rectangle[] Inside, nint Chain, int Levels, int Height);

    private (int W, int H) ScaledSize(Sprite s) => SpriteArt.PictureSize(s.width * PaintScale, s.height * PaintScale);

    /// <summary>The texture to draw for a sprite, made or refreshed as needed; null when it has no picture at all.</summary>
    public SpriteTexture? Get(Sprite sprite)
    {
        long now = _clock();
        if (now - _lastSweep >= 1000)
        {
            ReleaseUnused(now);
        }

        if (sprite.Native is SpriteTexture known && known.Version == sprite.Version && !known.Released)
        {
            known.LastUsed = now;
            return known;
        }

        SpriteTexture? made;
        if (sprite.Pixels is not null)
        {
            made = FromPixels(sprite, sprite.Native as SpriteTexture);
        }
        else if (sprite.Encoded is not null)
        {
            made = Decode(sprite);
        }
        else
        {
            made = Painted(sprite);
        }

        if (made is not null)
        {
            made.Version = sprite.Version;
            made.LastUsed = now;
            sprite.Native = made;
        }
        else if (sprite.Native is PendingDecode pending)
        {
            return pending.Shown is { Released: false } shown ? shown : null;
        }

        return made;
    }

    /// <summary>RGBA pixels (row 0 at the top) of a sprite's picture as the renderer draws it.</summary>
    public byte[]? PixelsOf(Sprite sprite, out int width, out int height)
    {
        if (sprite.Pixels is not null && sprite.Pixels.Length >= (int)sprite.width * (int)sprite.height * 4)
        {
            width = (int)sprite.width;
            height = (int)sprite.height;
            return sprite.Pixels;
        }

        if (sprite.Encoded is not null)
        {
            var px = PictureDecoder.DecodeRgba(sprite.Encoded, PictureDecoder.MaxDecodeSide, out width, out height, out _);
            if (px is not null)
            {
                return px;
            }
        }

        return PaintedPixels(sprite, out width, out height);
    }

    /// <summary>A sprite with neither pixels nor encoded bytes: its picture is painted from its name.</summary>
    public static bool IsPaintedOnly(Sprite sprite) =>
        sprite.Encoded is null && (sprite.Pixels is null || sprite.Pixels.Length < (int)sprite.width * (int)sprite.height * 4);

    /// <summary>Paints the sprite's picture; safe on any thread, as the start-up painting runs on workers.</summary>
    public byte[]? PaintedPixels(Sprite sprite, out int width, out int height)
    {
        (width, height) = SpriteArt.PictureSize(sprite.width, sprite.height);
        return PaintSafely(sprite.name, width, height);
    }

    private SpriteTexture Painted(Sprite sprite)
    {
        var (w, h) = ScaledSize(sprite);
        return Painted((sprite.name, w, h));
    }

    private SpriteTexture Painted((string Name, int W, int H) key)
    {
        if (!_painted.TryGetValue(key, out var tex))
        {
            byte[] pixels = _pending.TryRemove(key, out var lazy) ? lazy.Value.Unpack() : PaintSafely(key.Name, key.W, key.H);
            tex = Upload(pixels, key.W, key.H);
            _painted[key] = tex;
        }

        return tex;
    }

    /// <summary>
    /// For a picture drawn in pieces (the rays), the textures of its ray and its glow, painted at the store's scale;
    /// null for any other sprite. The whole picture is then never painted for the window.
    /// </summary>
    public (SpriteTexture Ray, SpriteTexture Glow)? Pieces(Sprite sprite)
    {
        if (!PieceKeys(sprite, out var ray, out var glow))
        {
            return null;
        }

        var pieces = (Ray: Painted(ray), Glow: Painted(glow));
        pieces.Ray.LastUsed = pieces.Glow.LastUsed = _clock();
        return pieces;
    }

    private bool PieceKeys(Sprite sprite, out (string, int, int) ray, out (string, int, int) glow)
    {
        if (!IsPaintedOnly(sprite) || !RayPieces.TryGet(sprite.name, out string rayName, out string glowName))
        {
            ray = glow = default;
            return false;
        }

        var (w, h) = ScaledSize(sprite);
        var (rw, rh) = RayPieces.RaySize(Math.Min(w, h));
        ray = (rayName, rw, rh);
        glow = (glowName, RayPieces.GlowSide, RayPieces.GlowSide);
        return true;
    }

    private SpriteTexture? FromPixels(Sprite sprite, SpriteTexture? old)
    {
        int w = (int)sprite.width, h = (int)sprite.height;
        var px = sprite.Pixels!;
        if (w <= 0 || h <= 0 || px.Length < w * h * 4)
        {
            WarnOnce(sprite.name, "Picture " + sprite.name + " has " + px.Length + " bytes for " + w + "x" + h + "; not drawn");
            return old;
        }

        if (old is not null && old.FromPixels && old.Width == w && old.Height == h)
        {
            Raylib.UpdateTexture(old.Texture, px);
            Generation++;
            old.Opaque = IsOpaque(px, w * h);
            return old;
        }

        var tex = Upload(px, w, h, mipmaps: false);
        return new SpriteTexture(tex.Texture, sprite.Version, fromPixels: true) { Opaque = tex.Opaque };
    }

    /// <summary>
    /// A downloaded picture is decoded on a worker thread, so a large one never stalls a frame; until it is ready the
    /// sprite's earlier texture (or nothing) is drawn. A picture that cannot be decoded is drawn as a plain tile.
    /// </summary>
    private SpriteTexture? Decode(Sprite sprite)
    {
        if (sprite.Native is not PendingDecode pending || pending.Version != sprite.Version)
        {
            var stale = sprite.Native as SpriteTexture ?? (sprite.Native as PendingDecode)?.Shown;
            stale = stale is { Released: false } ? stale : null;
            pending = new PendingDecode(sprite.Encoded!, sprite.Version, stale);
            sprite.Native = pending;
        }

        if (!pending.Work.IsCompleted)
        {
            return null;
        }

        var (px, w, h, problem) = pending.Work.Result;
        if (px is null)
        {
            WarnOnce(sprite.name, "Picture " + sprite.name + " could not be decoded (" + problem + "); drawn as a plain tile");
            return Painted(sprite);
        }

        var tex = Upload(px, w, h);
        _decoded.Add(tex);
        return tex;
    }

    private void ReleaseUnused(long now)
    {
        _lastSweep = now;
        ReleaseUnseenPictures(now);
        for (int i = _decoded.Count - 1; i >= 0; i--)
        {
            var t = _decoded[i];
            if (now - t.LastUsed < ReleaseAfterMs)
            {
                continue;
            }

            Raylib.UnloadTexture(t.Texture);
            Generation++;
            t.Released = true;
            _decoded.RemoveAt(i);
            _all.Remove(t);
        }
    }

    /// <summary>
    /// Painted pictures with a texture of their own (not in the atlas) that nothing has drawn for
    /// <see cref="ReleaseAfterMs"/>, the pictures of screens left a while ago, give their textures back. Their pixels
    /// are read back and held deflated, so showing the screen again uploads them at once without painting them again.
    /// </summary>
    private unsafe void ReleaseUnseenPictures(long now)
    {
        List<(string, int, int)>? unseen = null;
        foreach (var (key, t) in _painted)
        {
            if (now - t.LastUsed >= ReleaseAfterMs && !ReferenceEquals(t, Atlas) && t.Texture.Id != Atlas?.Texture.Id)
            {
                (unseen ??= new()).Add(key);
            }
        }

        foreach (var key in unseen ?? [])
        {
            var t = _painted[key];
            var img = Raylib.LoadImageFromTexture(t.Texture);
            byte[]? pixels = null;
            if (img.Format == PixelFormat.UncompressedR8G8B8A8 && img.Width == key.Item2 && img.Height == key.Item3)
            {
                pixels = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4).ToArray();
            }

            Raylib.UnloadImage(img);
            if (pixels is null)
            {
                // Kept: it could not be read back as it was uploaded.
                t.LastUsed = now;
                continue;
            }

            var lazy = new Lazy<PackedPixels>(() => PackedPixels.Pack(pixels), LazyThreadSafetyMode.ExecutionAndPublication);
            _pending[key] = lazy;
            _ = Task.Run(() => lazy.Value);
            Raylib.UnloadTexture(t.Texture);
            t.Released = true;
            _painted.Remove(key);
            _all.Remove(t);
            Generation++;
        }
    }

    /// <summary>A decode in flight, kept on the sprite so it goes with the sprite when nothing shows it any more.</summary>
    private sealed class PendingDecode
    {
        public PendingDecode(byte[] encoded, int version, SpriteTexture? shown)
        {
            Version = version;
            Shown = shown;
            Work = Task.Run(() =>
            {
                var px = PictureDecoder.DecodeRgba(encoded, PictureDecoder.MaxDecodeSide, out int w, out int h, out string problem);
                return (px, w, h, problem);
            });
        }

        public int Version { get; }

        /// <summary>What the sprite showed before, drawn until the new picture is ready.</summary>
        public SpriteTexture? Shown { get; }

        public Task<(byte[]? Pixels, int Width, int Height, string Problem)> Work { get; }
    }

    private byte[] PaintSafely(string name, int w, int h)
    {
        try
        {
            return _art.Paint(name, w, h).ToRgba8();
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            _log?.Warning("Could not draw the picture " + name + ": " + ex.Message);
            var plain = new PaintSurface(w, h);
            FallbackPainter.Paint(plain, new ArtText(null), name);
            return plain.ToRgba8();
        }
    }

    private unsafe SpriteTexture Upload(byte[] rgba, int w, int h, bool mipmaps = true)
    {
        _uploadedThisFrame = true;
        Generation++;
        Texture2D tex;
        if (mipmaps)
        {
            // Pictures are mostly drawn smaller than painted: mipmaps keep edges smooth.
            tex = MipChain.Upload(rgba, w, h);
        }
        else
        {
            fixed (byte* p = rgba)
            {
                var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }

            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }

        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        var entry = new SpriteTexture(tex, 0, fromPixels: false) { Opaque = IsOpaque(rgba, w * h), OpaqueInside = mipmaps ? OpaqueBox(rgba, w, h) : default };
        _all.Add(entry);
        return entry;
    }

    /// <summary>
    /// A box of fully opaque pixels round the picture's middle: the opaque run across its middle row, grown up and
    /// down while whole rows of that run stay opaque. Empty when the middle is not opaque.
    /// </summary>
    public static Rectangle OpaqueBox(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (w <= 0 || h <= 0 || rgba.Length < w * h * 4)
        {
            return default;
        }

        int mx = w / 2, my = h / 2;
        if (rgba[((my * w) + mx) * 4 + 3] != 255)
        {
            return default;
        }

        int x0 = mx, x1 = mx + 1;
        while (x0 > 0 && rgba[((my * w) + x0 - 1) * 4 + 3] == 255)
        {
            x0--;
        }

        while (x1 < w && rgba[((my * w) + x1) * 4 + 3] == 255)
        {
            x1++;
        }

        int y0 = my, y1 = my + 1;
        while (y0 > 0 && RowOpaque(rgba, w, y0 - 1, x0, x1))
        {
            y0--;
        }

        while (y1 < h && RowOpaque(rgba, w, y1, x0, x1))
        {
            y1++;
        }

        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    private static bool RowOpaque(ReadOnlySpan<byte> rgba, int w, int y, int x0, int x1)
    {
        for (int x = x0; x < x1; x++)
        {
            if (rgba[((y * w) + x) * 4 + 3] != 255)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True when none of the first <paramref name="pixels"/> RGBA pixels lets anything show through.</summary>
    public static bool IsOpaque(ReadOnlySpan<byte> rgba, int pixels)
    {
        for (int i = 3; i < pixels * 4; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }

    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key))
        {
            _log?.Warning(text);
        }
    }

    public void Dispose()
    {
        // Painting may still use the font the window is about to unload.
        try
        {
            _background?.Wait();
        }
        catch (AggregateException)
        {
        }

        foreach (var t in _all)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        _all.Clear();
        _painted.Clear();
        _decoded.Clear();
    }
}
