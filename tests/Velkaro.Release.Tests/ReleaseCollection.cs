namespace Velkaro.Release.Tests;

/// <summary>The release tests share one build of the downloads.</summary>
[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleaseArchives>
{
    public const string Name = "release";
}
