using System.Numerics;
using Raylib_cs;
using TugOfWool.Desktop.Rendering;

namespace TugOfWool.Bench;

/// <summary>
/// The drawn frame's peer: a plain Raylib-cs program's frame with the quads and texts of one game frame, the quads
/// all from one mipmapped texture (filtered as the game's pictures are), the texts in the same faces and sizes.
/// </summary>
internal sealed class PeerFrame : IDisposable
{
    private const int Side = 1024;

    private readonly FontSet _fonts;
    private readonly Texture2D _texture;
    private DrawTally.KeptQuad[] _quads = Array.Empty<DrawTally.KeptQuad>();
    private DrawTally.KeptText[] _texts = Array.Empty<DrawTally.KeptText>();

    public PeerFrame(FontSet fonts)
    {
        _fonts = fonts;

        // Soft discs side by side: the same kind of picture as the game's, in one texture.
        var disc = SoftShapes.DiscPixels(Side / 4);
        var px = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
        {
            for (int x = 0; x < Side; x++)
            {
                int from = ((y % (Side / 4)) * (Side / 4) + (x % (Side / 4))) * 4;
                disc.AsSpan(from, 4).CopyTo(px.AsSpan((y * Side + x) * 4, 4));
            }
        }

        _texture = MipChain.Upload(px, Side, Side);
        Raylib.SetTextureWrap(_texture, TextureWrap.Clamp);
    }

    public int QuadCount { get; private set; }

    public int TextCount => _texts.Length;

    /// <summary>Takes the quads and texts of a game frame to draw from now on.</summary>
    public void Keep(DrawTally tally)
    {
        _quads = tally.KeptQuads!.ToArray();
        _texts = tally.KeptTexts!.ToArray();
        QuadCount = _quads.Length;
    }

    public unsafe void Frame()
    {
        Raylib.BeginDrawing();
        foreach (var q in _quads)
        {
            // A source of the quad's own size: about one texel a pixel, as the game's pictures are painted.
            var src = new Rectangle(0, 0, Math.Clamp(q.Dest.Width, 1f, Side), Math.Clamp(q.Dest.Height, 1f, Side));
            Raylib.DrawTexturePro(_texture, src, q.Dest, q.Origin, q.Rotation, q.Colour);
        }

        foreach (var t in _texts)
        {
            fixed (byte* p = t.Utf8)
            {
                Raylib.DrawTextEx(_fonts.For(t.Bold), (sbyte*)p, t.At, t.Size, 0f, t.Colour);
            }
        }

        Raylib.EndDrawing();
    }

    public void Dispose() => Raylib.UnloadTexture(_texture);
}
