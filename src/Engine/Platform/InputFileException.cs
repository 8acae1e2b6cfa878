namespace TugOfWool.Engine.Platform;

/// <summary>An input file refused before or while reading it: not a regular file, or past its size cap.</summary>
public sealed class InputFileException : IOException
{
    public InputFileException(string message, bool tooLarge)
        : base(message)
    {
        TooLarge = tooLarge;
    }

    /// <summary>True when the file is larger than the cap; false when it is not a regular file.</summary>
    public bool TooLarge { get; }
}
