/*
 * Copies text through Raylib's clipboard and shows a folder by starting the process the platform
 * object describes.
 */
using System.Diagnostics;
using Raylib_cs;
using TugOfWool.Engine.Platform;

namespace TugOfWool.Desktop;

/// <summary>The window's clipboard and the file manager, for the share dialog.</summary>
public sealed class DesktopShell : IDesktopShell
{
    private readonly Log _log;
    private readonly DesktopPlatform _platform;

    public DesktopShell(Log log, DesktopPlatform platform)
    {
        _log = log;
        _platform = platform;
    }

    public void CopyText(string text)
    {
        // The clipboard belongs to Raylib's window, which must be open by now; null is sent as
        // empty text.
        Raylib.SetClipboardText(text ?? string.Empty);
        _log.Info("Share text copied to the clipboard");
    }

    public void OpenFolder(string folder)
    {
        // Directory.Exists is also false for a path to a file, so that ends here too.
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            _log.Warning("Cannot open the folder " + folder);
            return;
        }

        // Disposing the Process frees only its handle, and the started program runs on. A program
        // that cannot be started gives a Win32Exception, logged below; other exception types reach
        // the caller.
        try
        {
            // One argument, no shell: the folder name cannot change what runs.
            using var p = Process.Start(_platform.FolderStart(Path.GetFullPath(folder)));
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning("Cannot open the folder " + folder + ": " + ex.Message);
        }
    }
}
