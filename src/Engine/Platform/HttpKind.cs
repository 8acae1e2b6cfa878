namespace TugOfWool.Engine.Platform;

/// <summary>What a request fetches; each kind has its own size cap and overall timeout (<see cref="HttpLimits"/>).</summary>
public enum HttpKind
{
    /// <summary>The promotion catalogue and other small JSON replies: 1 MiB, 20 s.</summary>
    Catalogue,

    /// <summary>Icons and pictures: 4 MiB, 20 s.</summary>
    Picture,

    /// <summary>Promotion videos: 64 MiB, 120 s.</summary>
    Video,

    /// <summary>Plain text replies: 1 MiB, 20 s.</summary>
    Text,
}
