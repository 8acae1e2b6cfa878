using System.Runtime.InteropServices;

namespace TugOfWool.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library talks to an X server; without one it only
/// warns and then crashes in its first drawing call, so the game asks the X library first, as the window library
/// would, and stops with a clear line instead.
/// </summary>
internal static class DisplayProbe
{
    public const string NoDisplay = "tugofwool: no display found; use --headless, or run under a virtual display (for example xvfb-run)";

    /// <summary>Null when a window can be tried, else the line to print.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have a desktop to open a window on.
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return NoDisplay;
        }

        return CanOpenXDisplay() ? null : NoDisplay;
    }

    private static unsafe bool CanOpenXDisplay()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
        {
            // The window library needs the same library: no Xlib, no window.
            return false;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
            {
                return false;
            }

            // Null asks for $DISPLAY, exactly the server the window would use.
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0)
            {
                return false;
            }

            _ = ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }
}
