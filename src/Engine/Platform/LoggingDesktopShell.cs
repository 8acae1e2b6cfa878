/*
 * Remembers the last copied text but logs only its length, so the content itself stays out of the
 * log.
 */
namespace TugOfWool.Engine.Platform;

/// <summary>Headless shell: writes what it would do to the log.</summary>
public sealed class LoggingDesktopShell : IDesktopShell
{
    private readonly Log _log;

    public LoggingDesktopShell(Log log)
    {
        _log = log;
    }

    public string LastCopied { get; private set; } = string.Empty;

    public void CopyText(string text)
    {
        // Null is stored as empty, which keeps the length below valid.
        LastCopied = text ?? string.Empty;
        _log.Info("Copy text (" + LastCopied.Length + " characters)");
    }

    public void OpenFolder(string folder) => _log.Info("Open folder " + folder);
}
