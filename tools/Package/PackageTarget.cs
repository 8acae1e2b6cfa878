namespace TugOfWool.Package;

/// <summary>One downloadable build: a runtime identifier and the archive it goes into.</summary>
public sealed record PackageTarget(string Rid)
{
    public static readonly PackageTarget[] All =
    {
        new("linux-x64"), new("win-x64"), new("osx-x64"), new("osx-arm64"),
    };

    public bool IsWindows => Rid.StartsWith("win-", StringComparison.Ordinal);

    public bool IsMac => Rid.StartsWith("osx-", StringComparison.Ordinal);

    public bool IsLinux => Rid.StartsWith("linux-", StringComparison.Ordinal);

    public string ExecutableName => IsWindows ? "tugofwool.exe" : "tugofwool";

    /// <summary>The folder inside the archive (and the archive's name without its extension).</summary>
    public string TopFolder(string version) => "TugOfWool-" + version + "-" + Rid;

    public string ArchiveName(string version) => TopFolder(version) + (IsWindows || IsMac ? ".zip" : ".tar.gz");
}
