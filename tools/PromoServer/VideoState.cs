namespace TugOfWool.PromoServer;

public enum VideoState
{
    /// <summary>No clip for this id (no source, or ffmpeg is missing).</summary>
    None,

    /// <summary>ffmpeg is still making it.</summary>
    Pending,

    Ready,

    Failed,
}
