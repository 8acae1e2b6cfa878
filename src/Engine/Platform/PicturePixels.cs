namespace TugOfWool.Engine.Platform;

/// <summary>RGBA pixels of a picture, row 0 at the top.</summary>
public sealed record PicturePixels(byte[] Rgba, int Width, int Height);
