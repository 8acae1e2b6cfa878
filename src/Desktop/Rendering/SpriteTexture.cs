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

    public int Width => Texture.Width;

    public int Height => Texture.Height;
}
