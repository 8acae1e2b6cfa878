using System.Runtime.InteropServices;

namespace TugOfWool.Desktop;

/// <summary>The one message box a crashed window run on Windows shows: such a program has no console to print to.</summary>
internal static partial class WindowsMessageBox
{
    private const uint OkButton = 0x0;
    private const uint ErrorIcon = 0x10;
    private const uint TopMost = 0x40000;

    public static void Show(string caption, string text)
    {
        if (!OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            _ = MessageBoxW(0, text, caption, OkButton | ErrorIcon | TopMost);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A Windows without a desktop (Server Core): the log still has it.
        }
    }

    [LibraryImport("user32.dll", EntryPoint = "MessageBoxW", StringMarshalling = StringMarshalling.Utf16)]
    private static partial int MessageBoxW(nint owner, string text, string caption, uint type);
}
