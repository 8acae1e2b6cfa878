namespace TugOfWool.Engine.Platform;

/// <summary>The platform's share sheet: a body text, a file, a link, a subject, a MIME type and an optional chooser.</summary>
public interface IShareSheet
{
    void Share(string body, string filePath, string link, string subject, string mimeType, bool chooser, string chooserTitle);
}
