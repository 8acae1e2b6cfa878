namespace TugOfWool.Engine.Platform;

/// <summary>A picture downloaded from a server, checked on arrival: one line for a picture the game will not draw.</summary>
public static class ServerPicture
{
    /// <summary>A tile of this size stands in for a refused picture.</summary>
    private const int StandInSide = 128;

    /// <summary>True when the picture may be decoded; otherwise one warning names <paramref name="what"/> and why not.</summary>
    public static bool Accept(byte[] bytes, string what, Log log, int maxSide = PictureDecoder.MaxServerSide)
    {
        ArgumentNullException.ThrowIfNull(log);
        string? refused = PictureDecoder.Refusal(bytes, maxSide, out _, out _);
        if (refused is null)
        {
            return true;
        }

        log.Warning("Picture " + SettingsFile.Printable(what ?? string.Empty) + " refused: " + refused + " (" + (bytes?.Length ?? 0) + " bytes)");
        return false;
    }

    /// <summary>
    /// A sprite for a downloaded picture, decoded by the renderer; a refused picture gets a plain stand-in tile of
    /// the same name, so whatever showed it goes on as if it had a picture.
    /// </summary>
    public static Sprite ToSprite(string name, byte[] bytes, Log log, int maxSide = PictureDecoder.MaxServerSide)
    {
        if (!Accept(bytes, name, log, maxSide))
        {
            return new Sprite(name, StandInSide, StandInSide);
        }

        PictureDecoder.TryReadSize(bytes, out int w, out int h);
        var s = new Sprite(name, w, h) { Encoded = bytes };
        s.Version++;
        return s;
    }
}
