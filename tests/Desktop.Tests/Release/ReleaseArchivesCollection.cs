namespace TugOfWool.Desktop.Tests.Release;

/// <summary>The release tests share one packaging run.</summary>
[CollectionDefinition(ReleaseArchives.Collection)]
public sealed class ReleaseArchivesCollection : ICollectionFixture<ReleaseArchives>
{
}
