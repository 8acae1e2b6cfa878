namespace TugOfWool.Engine.Scene;

/// <summary>A picture known by name and size; the desktop draws it, headless runs carry only the name and size.</summary>
public sealed class Sprite
{
    public Sprite(string name, float width, float height, float pixelsPerUnit = 100f)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.pixelsPerUnit = pixelsPerUnit;
    }

    public string name { get; }

    public float width { get; private set; }

    public float height { get; private set; }

    /// <summary>Changes the size of a picture made at run time.</summary>
    public void Resize(float newWidth, float newHeight)
    {
        width = newWidth;
        height = newHeight;
    }

    public float pixelsPerUnit { get; }

    /// <summary>Set by a host that renders: its texture or picture for this sprite.</summary>
    public object? Native { get; set; }

    /// <summary>Pixels of a picture made at run time (a video frame), RGBA, row 0 at the top.</summary>
    public byte[]? Pixels { get; set; }

    /// <summary>An encoded picture (PNG or JPEG bytes, as downloaded) that a renderer decodes.</summary>
    public byte[]? Encoded { get; set; }

    /// <summary>Bumped whenever <see cref="Pixels"/> or <see cref="Encoded"/> change, so a renderer re-uploads.</summary>
    public int Version { get; set; }

    public override string ToString() => name;
}
