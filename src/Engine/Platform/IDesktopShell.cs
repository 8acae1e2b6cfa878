namespace TugOfWool.Engine.Platform;

/// <summary>Clipboard and file-manager access for the share dialog.</summary>
public interface IDesktopShell
{
    void CopyText(string text);

    void OpenFolder(string folder);
}
