using TugOfWool.Engine.Platform;
using TugOfWool.Engine.UI;

namespace TugOfWool.Game.Services;

/// <summary>The desktop's share sheet: an in-game dialog with the picture and the text, "Copy text", "Open folder" and "Close".</summary>
public sealed class ShareDialog : Behaviour, IShareSheet, IBackKeyOverlay
{
    public GameObject panel = null!;
    public Image picture = null!;
    public Text body = null!;
    public Text title = null!;

    /// <summary>The "getting the picture ready" card shown while a share is on its way; the dialog replaces it.</summary>
    public GameObject? preparing;

    public string LastText { get; private set; } = string.Empty;

    public string LastFile { get; private set; } = string.Empty;

    public string LastSubject { get; private set; } = string.Empty;

    public string LastMimeType { get; private set; } = string.Empty;

    public string LastChooserTitle { get; private set; } = string.Empty;

    public int ShareCount { get; private set; }

    public void Share(string bodyText, string filePath, string link, string subject, string mimeType, bool chooser, string chooserTitle)
    {
        LastText = bodyText ?? string.Empty;
        LastFile = filePath ?? string.Empty;
        LastSubject = subject ?? string.Empty;
        LastMimeType = mimeType ?? string.Empty;
        LastChooserTitle = chooserTitle ?? string.Empty;
        ShareCount++;
        Log.Info("Share sheet: " + LastFile);
        title.text = chooser && !string.IsNullOrEmpty(chooserTitle) ? chooserTitle : (string.IsNullOrEmpty(subject) ? "Share" : subject);
        body.text = LastText;
        try
        {
            var bytes = File.ReadAllBytes(LastFile);
            // Our own capture of the game view: it may be taller than a server picture.
            picture.sprite = ServerPicture.ToSprite("share:" + Path.GetFileName(LastFile), bytes, Log, PictureDecoder.MaxDecodeSide);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning("Share picture could not be read: " + ex.Message);
            picture.sprite = null;
        }

        preparing?.SetActive(false);
        panel.SetActive(true);
        panel.GetComponent<Animator>()?.SetTrigger("Enable");
    }

    public void OnCopyText() => Scene.Services.Get<IDesktopShell>()?.CopyText(LastText);

    public void OnOpenFolder()
    {
        var folder = Path.GetDirectoryName(LastFile);
        if (!string.IsNullOrEmpty(folder))
        {
            Scene.Services.Get<IDesktopShell>()?.OpenFolder(folder);
        }
    }

    public void OnCloseShare() => panel.SetActive(false);

    /// <summary>While the dialog is open it takes the back key and closes; the screen beneath never sees it.</summary>
    public bool TakesBackKey => panel.activeSelf;

    public void OnBackKey() => OnCloseShare();
}
