using Raylib_cs;

namespace TugOfWool.Desktop.Rendering;

/// <summary>Reads back what has been drawn this frame (before the buffers swap): the whole window or the game view.</summary>
public static class ScreenCapture
{
    /// <summary>Saves the window as a PNG; false when Raylib could not write it.</summary>
    public static bool SaveWindow(string path)
    {
        // Drawing still waiting in the batch is not on the screen yet.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            return Raylib.ExportImage(img, path);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>RGBA pixels of the game view, row 0 at the top; null when nothing could be read.</summary>
    public static unsafe byte[]? CaptureView(Viewport view, out int width, out int height)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            width = 0;
            height = 0;
            if (img.Width <= 0 || img.Height <= 0)
            {
                return null;
            }

            // The screen image can be larger than the window on scaled displays.
            float kx = img.Width / (float)Math.Max(1, Raylib.GetScreenWidth());
            float ky = img.Height / (float)Math.Max(1, Raylib.GetScreenHeight());
            var crop = new Rectangle(view.X * kx, view.Y * ky, view.Width * kx, view.Height * ky);
            Raylib.ImageCrop(ref img, crop);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            }

            width = img.Width;
            height = img.Height;
            var px = new byte[width * height * 4];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            // The screen has no transparency: keep the picture opaque.
            for (int i = 3; i < px.Length; i += 4)
            {
                px[i] = 255;
            }

            return px;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
