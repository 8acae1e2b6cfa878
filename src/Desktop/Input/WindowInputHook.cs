using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TugOfWool.Desktop.Input;

/// <summary>Which inputs reach the game as the window system's own events rather than through Raylib's per-frame state.</summary>
[Flags]
public enum HookedInput
{
    None = 0,
    Mouse = 1,
    Keys = 2,
    Chars = 4,
}

/// <summary>
/// Records every press, release and typed character the window system delivers into <see cref="WindowEventLog"/>,
/// so a click or key made between two frames is not lost. Raylib reads input as a state per frame and keeps no queue
/// for the mouse; its toolkit's callbacks (or, on Windows, the window procedure) see each event. Raylib's own handlers
/// are still called, so its state keeps working.
/// </summary>
public static unsafe partial class WindowInputHook
{
    private const int GlfwRelease = 0;
    private const int GlfwPress = 1;
    private const int GlfwRepeat = 2;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_button;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_key;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_char;
    private static nint s_windowProc;

    /// <summary>Hooks the open window; <paramref name="how"/> says what was hooked or why nothing could be.</summary>
    public static HookedInput Install(out string how)
    {
        WindowEventLog.Clear();
        var hooked = HookedInput.None;
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                hooked = InstallGlfw(out how);
            }
            else if (OperatingSystem.IsWindows())
            {
                hooked = InstallWindowProc(out how);
            }
            else
            {
                how = "no window event hook on this system";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException)
        {
            how = "no window event hook (" + e.GetType().Name + ")";
        }

        if ((hooked & HookedInput.Mouse) == 0)
        {
            how += "; mouse buttons read once a frame";
        }

        if ((hooked & (HookedInput.Keys | HookedInput.Chars)) != (HookedInput.Keys | HookedInput.Chars))
        {
            how += "; keys and characters from Raylib's queues";
        }

        return hooked;
    }

    /// <summary>
    /// The toolkit (GLFW) is linked into the Raylib library without exports; its setters are found in the library's
    /// symbol table and placed by the distance of an exported function from its own table entry.
    /// </summary>
    private static HookedInput InstallGlfw(out string how)
    {
        string prefix = OperatingSystem.IsMacOS() ? "_" : string.Empty;
        string anchor = prefix + "GetWindowHandle", check = prefix + "PollInputEvents", context = prefix + "glfwGetCurrentContext";
        string setButton = prefix + "glfwSetMouseButtonCallback", setKey = prefix + "glfwSetKeyCallback", setChar = prefix + "glfwSetCharCallback";
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var lib)
            || !NativeLibrary.TryGetExport(lib, "GetWindowHandle", out var anchorAt)
            || !NativeLibrary.TryGetExport(lib, "PollInputEvents", out var checkAt))
        {
            how = "no window event hook (the Raylib library is not found)";
            return HookedInput.None;
        }

        string? path = LibraryFile(anchorAt);
        var symbols = path is null ? null : SymbolTable.Read(path, new[] { anchor, check, context, setButton, setKey, setChar });
        if (symbols is null || !symbols.ContainsKey(anchor) || !symbols.ContainsKey(check) || !symbols.ContainsKey(context))
        {
            how = "no window event hook (no symbol table in " + (path is null ? "the Raylib library" : Path.GetFileName(path)) + ")";
            return HookedInput.None;
        }

        // Both exports must agree on where the library was placed, or the table is not this library's.
        ulong slide = (ulong)anchorAt - symbols[anchor];
        if ((ulong)checkAt - symbols[check] != slide || (slide & 0xFFF) != 0)
        {
            how = "no window event hook (the symbol table does not match the loaded library)";
            return HookedInput.None;
        }

        var current = (delegate* unmanaged[Cdecl]<nint>)(nint)(slide + symbols[context]);
        nint window = current();

        // On Linux Raylib's window handle is the toolkit's window itself: a second proof that the addresses are right.
        if (window == 0 || (OperatingSystem.IsLinux() && window != (nint)Raylib.GetWindowHandle()))
        {
            how = "no window event hook (the window is not the current one)";
            return HookedInput.None;
        }

        var hooked = HookedInput.None;
        if (symbols.TryGetValue(setButton, out ulong b))
        {
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(nint)(slide + b);
            s_button = set(window, &OnButton);
            hooked |= HookedInput.Mouse;
        }

        if (symbols.TryGetValue(setKey, out ulong k))
        {
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>>)(nint)(slide + k);
            s_key = set(window, &OnKey);
            hooked |= HookedInput.Keys;
        }

        if (symbols.TryGetValue(setChar, out ulong c))
        {
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)(nint)(slide + c);
            s_char = set(window, &OnChar);
            hooked |= HookedInput.Chars;
        }

        how = hooked == HookedInput.None ? "no window event hook (no callback setters in the symbol table)" : "window events hooked (" + Describe(hooked) + ") through the toolkit's callbacks";
        return hooked;
    }

    private static string Describe(HookedInput hooked)
    {
        var parts = new List<string>(3);
        if ((hooked & HookedInput.Mouse) != 0)
        {
            parts.Add("mouse");
        }

        if ((hooked & HookedInput.Keys) != 0)
        {
            parts.Add("keys");
        }

        if ((hooked & HookedInput.Chars) != 0)
        {
            parts.Add("characters");
        }

        return string.Join(", ", parts);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (s_button != null)
        {
            s_button(window, button, action, mods);
        }

        if (action == GlfwPress || action == GlfwRelease)
        {
            WindowEventLog.Record(new WindowEvent(action == GlfwPress ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, button, Raylib.GetMousePosition()));
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        if (s_key != null)
        {
            s_key(window, key, scancode, action, mods);
        }

        var kind = action switch
        {
            GlfwPress => WindowEventKind.KeyDown,
            GlfwRepeat => WindowEventKind.KeyRepeat,
            _ => WindowEventKind.KeyUp,
        };
        WindowEventLog.Record(new WindowEvent(kind, key, Vector2.Zero));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(nint window, uint codepoint)
    {
        if (s_char != null)
        {
            s_char(window, codepoint);
        }

        WindowEventLog.Record(new WindowEvent(WindowEventKind.Char, (int)codepoint, Vector2.Zero));
    }

    /// <summary>The file a loaded native function came from.</summary>
    private static string? LibraryFile(nint function)
    {
        string[] libraries = OperatingSystem.IsMacOS() ? new[] { "/usr/lib/libSystem.B.dylib" } : new[] { "libc.so.6", "libdl.so.2" };
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var libc) && NativeLibrary.TryGetExport(libc, "dladdr", out var dladdr))
            {
                DlInfo info;
                if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(function, &info) != 0 && info.FileName != 0)
                {
                    return Marshal.PtrToStringUTF8(info.FileName);
                }
            }
        }

        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    // Windows: the Raylib build there has no toolkit symbols at all; the window's procedure is wrapped instead.
    private const int GwlpWndProc = -4;
    private const uint WmLButtonDown = 0x0201;
    private const uint WmLButtonUp = 0x0202;
    private const uint WmLButtonDblClk = 0x0203;
    private const uint WmXButtonDown = 0x020B;
    private const uint WmXButtonUp = 0x020C;
    private const uint WmXButtonDblClk = 0x020D;

    private static HookedInput InstallWindowProc(out string how)
    {
        nint hwnd = (nint)Raylib.GetWindowHandle();
        if (hwnd == 0)
        {
            how = "no window event hook (no window handle)";
            return HookedInput.None;
        }

        nint proc = (nint)(delegate* unmanaged[Stdcall]<nint, uint, nint, nint, nint>)&WindowProc;
        nint previous = IntPtr.Size == 8 ? SetWindowLongPtrW(hwnd, GwlpWndProc, proc) : SetWindowLongW(hwnd, GwlpWndProc, proc);
        if (previous == 0)
        {
            how = "no window event hook (the window procedure could not be replaced)";
            return HookedInput.None;
        }

        // The window is still the one wrapped before (a second window of the same process): keep the real original.
        if (previous != proc)
        {
            s_windowProc = previous;
        }

        how = "window events hooked (mouse) through the window procedure";
        return HookedInput.Mouse;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvStdcall) })]
    private static nint WindowProc(nint hwnd, uint message, nint wParam, nint lParam)
    {
        switch (message)
        {
            case WmLButtonDown or WmLButtonDblClk:
                WindowEventLog.Record(new WindowEvent(WindowEventKind.ButtonDown, WindowEvent.LeftButton, ClientPoint(lParam)));
                break;
            case WmLButtonUp:
                WindowEventLog.Record(new WindowEvent(WindowEventKind.ButtonUp, WindowEvent.LeftButton, ClientPoint(lParam)));
                break;
            case WmXButtonDown or WmXButtonUp or WmXButtonDblClk:
                // The first extra button is the back button, as the toolkit numbers it (its fourth).
                int button = ((int)((long)wParam >> 16) & 0xFFFF) == 1 ? WindowEvent.BackButton : WindowEvent.BackButton + 1;
                var kind = message == WmXButtonUp ? WindowEventKind.ButtonUp : WindowEventKind.ButtonDown;
                WindowEventLog.Record(new WindowEvent(kind, button, ClientPoint(lParam)));
                break;
        }

        return CallWindowProcW(s_windowProc, hwnd, message, wParam, lParam);
    }

    private static Vector2 ClientPoint(nint lParam)
    {
        long l = lParam;
        return new Vector2((short)(l & 0xFFFF), (short)((l >> 16) & 0xFFFF));
    }

    [LibraryImport("user32", EntryPoint = "SetWindowLongPtrW")]
    private static partial nint SetWindowLongPtrW(nint hwnd, int index, nint value);

    [LibraryImport("user32", EntryPoint = "SetWindowLongW")]
    private static partial nint SetWindowLongW(nint hwnd, int index, nint value);

    [LibraryImport("user32", EntryPoint = "CallWindowProcW")]
    private static partial nint CallWindowProcW(nint previous, nint hwnd, uint message, nint wParam, nint lParam);
}
