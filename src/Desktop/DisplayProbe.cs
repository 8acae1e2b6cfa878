using System.Runtime.InteropServices;

namespace TugOfWool.Desktop;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library talks to an X server; without one it only
/// warns and then crashes in its first drawing call, so the game asks the X library first, as the window library
/// would, and stops with a clear line instead. The probe's connection is held until the window has its own: an X
/// server whose last client leaves resets, and a window opened during the reset finds no display.
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    public const string NoDisplay = "tugofwool: no display found; use --headless, or run under a virtual display (for example xvfb-run)";

    private nint _xlib;
    private nint _display;
    private nint _close;

    private DisplayProbe(nint xlib, nint display, nint close)
    {
        _xlib = xlib;
        _display = display;
        _close = close;
    }

    /// <summary>Null when a window can be tried (keep <paramref name="held"/> until it is open), else the line to print.</summary>
    public static string? Open(out DisplayProbe? held)
    {
        held = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have a desktop to open a window on.
            return null;
        }

        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return NoDisplay;
        }

        held = Connect();
        return held is null ? NoDisplay : null;
    }

    private static unsafe DisplayProbe? Connect()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib))
        {
            // The window library needs the same library: no Xlib, no window.
            return null;
        }

        if (NativeLibrary.TryGetExport(xlib, "XOpenDisplay", out var open) && NativeLibrary.TryGetExport(xlib, "XCloseDisplay", out var close))
        {
            // Null asks for $DISPLAY, exactly the server the window would use.
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display != 0)
            {
                return new DisplayProbe(xlib, display, close);
            }
        }

        NativeLibrary.Free(xlib);
        return null;
    }

    public unsafe void Dispose()
    {
        if (_display != 0)
        {
            _ = ((delegate* unmanaged<nint, int>)_close)(_display);
            _display = 0;
        }

        if (_xlib != 0)
        {
            NativeLibrary.Free(_xlib);
            _xlib = 0;
        }
    }
}
