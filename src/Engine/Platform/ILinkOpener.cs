namespace TugOfWool.Engine.Platform;

/// <summary>Opens an address in the store or the browser.</summary>
public interface ILinkOpener
{
    void Open(string url);
}
