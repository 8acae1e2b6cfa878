namespace TugOfWool.Engine.Platform;

/// <summary>A file open for writing through <see cref="ISettingsFileSystem"/>.</summary>
internal interface ISettingsFileWriter : IDisposable
{
    void Write(ReadOnlySpan<byte> data);

    /// <summary>fsync: the file's bytes reach the disk before this returns.</summary>
    void FlushToDisk();
}
