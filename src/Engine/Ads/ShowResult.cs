namespace TugOfWool.Engine.Ads;

/// <summary>How a video advert ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}
