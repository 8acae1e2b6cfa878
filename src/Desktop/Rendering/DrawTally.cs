using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TugOfWool.Desktop.Rendering;

/// <summary>
/// What one frame handed to Raylib: quads, texts and texture switches (each switch ends one of the GPU's draw calls),
/// and, when asked, every quad and text as drawn, so a peer program can draw the same again.
/// </summary>
public sealed class DrawTally
{
    private uint _bound;

    public DrawTally(bool keep = false)
    {
        if (keep)
        {
            KeptQuads = new List<KeptQuad>();
            KeptTexts = new List<KeptText>();
        }
    }

    /// <summary>Quads drawn (a glyph is one quad).</summary>
    public int Quads { get; private set; }

    /// <summary>Times the texture changed from one quad to the next, the first one included.</summary>
    public int Switches { get; private set; }

    /// <summary>Texture-less draws that Raylib makes with its own white texture (plain rectangles, gradients, circles).</summary>
    public int PlainQuads { get; private set; }

    public int Texts { get; private set; }

    public List<KeptQuad>? KeptQuads { get; }

    public List<KeptText>? KeptTexts { get; }

    /// <summary>Starts counting a new frame.</summary>
    public void Reset()
    {
        Quads = 0;
        Switches = 0;
        PlainQuads = 0;
        Texts = 0;
        _bound = 0;
        KeptQuads?.Clear();
        KeptTexts?.Clear();
    }

    internal void Quad(uint texture, bool plain, Rectangle dest, Vector2 origin, float rotation, RColor colour, int count = 1)
    {
        Bind(texture);
        Quads += count;
        if (plain)
        {
            PlainQuads += count;
        }

        KeptQuads?.Add(new KeptQuad(dest, origin, rotation, colour, count));
    }

    internal unsafe void Text(uint texture, bool bold, sbyte* text, Vector2 at, float size, RColor colour)
    {
        Bind(texture);
        Texts++;
        int glyphs = 0;
        int length = 0;
        while (text[length] != 0)
        {
            // A glyph starts at every byte that does not continue a UTF-8 sequence; spaces draw nothing.
            byte b = (byte)text[length];
            if ((b & 0xC0) != 0x80 && b != (byte)' ')
            {
                glyphs++;
            }

            length++;
        }

        Quads += glyphs;
        KeptTexts?.Add(new KeptText(new ReadOnlySpan<byte>(text, length + 1).ToArray(), bold, at, size, colour));
    }

    private void Bind(uint texture)
    {
        if (texture != _bound)
        {
            Switches++;
            _bound = texture;
        }
    }

    /// <summary>One quad (or <see cref="Count"/> quads over the same rectangle, as a circle's segments) in window pixels.</summary>
    public readonly record struct KeptQuad(Rectangle Dest, Vector2 Origin, float Rotation, RColor Colour, int Count);

    /// <summary>One text: zero-ended UTF-8, its face, where and how large.</summary>
    public readonly record struct KeptText(byte[] Utf8, bool Bold, Vector2 At, float Size, RColor Colour);
}
