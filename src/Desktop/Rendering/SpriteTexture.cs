using Raylib_cs;

namespace TugOfWool.Desktop.Rendering;

/// <summary>The GPU picture of one sprite, kept on the sprite (<c>Sprite.Native</c>) with the version it was made from.</summary>
public sealed class SpriteTexture
{
    internal SpriteTexture(Texture2D texture, int version, bool fromPixels)
    {
        Texture = texture;
        Version = version;
        FromPixels = fromPixels;
        Source = new Rectangle(0, 0, texture.Width, texture.Height);
    }

    /// <summary>A picture inside a shared texture (the atlas): <paramref name="source"/> is its part, in texels.</summary>
    internal SpriteTexture(Texture2D texture, Rectangle source)
    {
        Texture = texture;
        Source = source;
    }

    public Texture2D Texture { get; internal set; }

    /// <summary>The sprite's <c>Version</c> this texture shows.</summary>
    public int Version { get; internal set; }

    /// <summary>Made from raw pixels (a video frame), so later frames of the same size update it in place.</summary>
    public bool FromPixels { get; }

    /// <summary>When it was last asked for, in the store's clock (milliseconds).</summary>
    internal long LastUsed { get; set; }

    /// <summary>Given back to the GPU: whoever still holds it must ask the store again.</summary>
    public bool Released { get; internal set; }

    /// <summary>Every pixel fully opaque, so whatever the picture covers never shows.</summary>
    public bool Opaque { get; internal set; }

    /// <summary>A box of fully opaque texels inside the picture (from its own corner), or empty: what it hides when drawn enlarged.</summary>
    public Rectangle OpaqueInside { get; internal set; }

    /// <summary>The picture's part of <see cref="Texture"/> in texels: all of it, unless the texture is shared.</summary>
    public Rectangle Source { get; }

    public int Width => (int)Source.Width;

    public int Height => (int)Source.Height;
}
